using System.Numerics;
using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine in a raylib window: a portrait window (resizable), the frame loop at the target rate,
/// window focus mapped to pause(true)/pause(false), and on close pause(true) then quit so nothing pending is lost.
/// </summary>
public sealed class DesktopHost
{
    private readonly HostOptions options;
    private readonly InputFeed feed = new();
    private Vector2 lastMouse = new(float.NaN, float.NaN);

    public DesktopHost(HostOptions options) { this.options = options; }

    /// <summary>Scripted input, called before each frame with the frame number (from 1); for synthetic taps.</summary>
    public Action<int, InputFeed>? Script { get; set; }

    /// <summary>Called once the window is open and the first scene has loaded.</summary>
    public Action? Started { get; set; }

    /// <summary>
    /// Called once the window is open with the screen's size in pixels (0x0 when the backend cannot tell it);
    /// false closes the window at once and <see cref="Run"/> returns <see cref="RefusedExit"/>.
    /// </summary>
    public Func<int, int, bool>? AcceptScreen { get; set; }

    public const int RefusedExit = 2;

    public const string NoDisplayMessage =
        "No display is available to open the game window. Run with --headless to play without a window, " +
        "or start it under a virtual display (xvfb-run -a dotnet run --project src/Game).";

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached. Returns the exit code.</summary>
    public int Run()
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 3;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.Width, options.Height, Application.ProductName);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened.");
            return 4;
        }
        int monitor = RL.GetCurrentMonitor();
        // The screen's size is known only once the window is open.
        if (AcceptScreen != null && !AcceptScreen(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor)))
        {
            RL.CloseWindow();
            return RefusedExit;
        }
        RL.SetExitKey(KeyboardKey.Null);
        int hz = RL.GetMonitorRefreshRate(monitor);
        Screen.RefreshRate = hz > 0 ? hz : 60;
        RL.SetTargetFPS(Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Screen.RefreshRate);

        Application.IsHeadless = false;
        Application.AudioDisabled = options.NoAudio;
        Application.IsFocused = true;
        if (options.DataDir != null) Application.SetPersistentDataPath(options.DataDir);
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Platform.InstallDesktop();

        var runtime = new Runtime(new StopwatchClockSource(), feed, canDraw: true, FrameTable.Systems);
        int exit = 0;
        try
        {
            StartupHooks.Run(StartupPhase.BeforeFirstScene);
            if (options.Scene != null) SceneManager.LoadScene(options.Scene);
            StartupHooks.Run(StartupPhase.AfterFirstScene);
            Started?.Invoke();
            runtime.AdvanceRealTimeBaseline();

            int frame = 0;
            bool focused = true;
            while (true)
            {
                if (RL.WindowShouldClose() || runtime.QuitRequested) break;
                if (options.Frames > 0 && frame >= options.Frames) break;
                frame++;
                bool last = options.Frames > 0 && frame == options.Frames;

                bool nowFocused = RL.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    Application.IsFocused = focused;
                    runtime.BroadcastPause(!focused);
                }
                if (RL.IsWindowResized()) Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
                PollInput();
                Script?.Invoke(frame, feed);

                runtime.StepFrame(
                    beginDraw: static () =>
                    {
                        RL.BeginDrawing();
                        RL.ClearBackground(RaylibConvertClear);
                    },
                    endDraw: () =>
                    {
                        if ((last || runtime.QuitRequested) && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
                        RL.EndDrawing();
                    });
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            exit = 1;
        }
        finally
        {
            runtime.BroadcastPause(true);
            runtime.BroadcastQuit();
            runtime.Shutdown();
            Platform.Clear();
            RL.CloseWindow();
        }
        return exit;
    }

    private static readonly Raylib_cs.Color RaylibConvertClear = new(24, 26, 38, 255);

    private static void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Draw calls are batched; flush them so the picture holds everything drawn this frame.
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (!ok) EngineLog.Error($"Screenshot could not be written to {full}");
            else EngineLog.Info($"Screenshot written to {full}");
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static readonly (KeyboardKey rl, Key key)[] KeyMap = BuildKeyMap();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            // Our key numbers follow the same table as raylib's.
            list.Add(((KeyboardKey)(int)k, k));
        }
        return list.ToArray();
    }

    private void PollInput()
    {
        // Only real changes are written, so scripted input is not overwritten by an idle mouse.
        var mouse = RL.GetMousePosition();
        if (mouse != lastMouse) { lastMouse = mouse; feed.MovePointer(mouse); }
        if (RL.IsMouseButtonPressed(MouseButton.Left)) feed.PressPointer(0);
        if (RL.IsMouseButtonReleased(MouseButton.Left)) feed.ReleasePointer(0);
        if (RL.IsMouseButtonPressed(MouseButton.Right)) feed.PressPointer(1);
        if (RL.IsMouseButtonReleased(MouseButton.Right)) feed.ReleasePointer(1);
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) feed.Scroll(wheel);
        foreach (var (rl, key) in KeyMap)
        {
            if (RL.IsKeyPressed(rl)) feed.PressKey(key);
            else if (RL.IsKeyReleased(rl)) feed.ReleaseKey(key);
        }
        int ch;
        while ((ch = RL.GetCharPressed()) != 0) feed.Type(char.ConvertFromUtf32(ch));
    }
}
