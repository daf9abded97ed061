using Engine.Backend;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine in a desktop window: a portrait window (resizable), the frame loop at the target rate,
/// window focus mapped to pause(true)/pause(false), and on close pause(true) then quit so nothing pending is lost.
/// </summary>
public sealed class DesktopHost
{
    private readonly HostOptions options;
    private readonly InputFeed feed = new();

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

    /// <summary>
    /// Printed on standard output once the first frame is on screen when GAME_FIRST_FRAME_MARK is set, so a start-up
    /// benchmark can time launch to first frame without counting the shutdown.
    /// </summary>
    public const string FirstFrameMark = "first frame drawn";
    private static readonly bool MarkFirstFrame = Environment.GetEnvironmentVariable("GAME_FIRST_FRAME_MARK") == "1";

    public const string UiDumpVariable = "GAME_UI_DUMP";

    public const string NoDisplayMessage =
        "No display is available to open the game window. Run with --headless to play without a window, " +
        "or start it under a virtual display (xvfb-run -a dotnet run --project src/Game).";

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached. Returns the exit code.</summary>
    public int Run()
    {
        // What the first frame needs and the window does not is made on workers while the window library sets up.
        Application.IsHeadless = false;
        var backend = Platform.Desktop ?? throw new InvalidOperationException("No desktop back end is installed (Platform.Desktop).");
        backend.Prepare();
        ThreadPool.UnsafeQueueUserWorkItem(static _ => UI.IconAtlas.EnsureRegistered(), null);
        // The window library does not notice a display it cannot reach and crashes inside its set-up, so connect first.
        if (!DisplayProbe.CanConnect(DisplayAttempts, DisplayRetryPause) || !DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 3;
        }

        var window = backend.CreateWindow();
        if (!window.Open(options.Width, options.Height, Application.ProductName))
        {
            Console.Error.WriteLine("The game window could not be opened.");
            return 4;
        }
        // The screen's size is known only once the window is open.
        var (screenWidth, screenHeight) = window.ScreenSize;
        if (AcceptScreen != null && !AcceptScreen(screenWidth, screenHeight))
        {
            window.Close();
            return RefusedExit;
        }
        int hz = window.RefreshRate;
        Screen.RefreshRate = hz > 0 ? hz : 60;
        window.SetTargetFrameRate(Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Screen.RefreshRate);

        Application.AudioDisabled = options.NoAudio;
        Application.IsFocused = true;
        if (options.DataDir != null) Application.SetPersistentDataPath(options.DataDir);
        Screen.SetSize(window.Width, window.Height);
        backend.InstallServices();
        // GAME_UI_DUMP names a file for the interface of the last frame (with --frames): its texts and panels.
        var uiDumpPath = Environment.GetEnvironmentVariable(UiDumpVariable);
        UI.InterfaceDump? uiDump = null;
#pragma warning disable CA2000 // the platform's services are disposed with the platform at the end
        if (!string.IsNullOrEmpty(uiDumpPath) && Platform.Get<IGraphics2D>() is { } graphics)
            Platform.Set<IGraphics2D>(uiDump = new UI.InterfaceDump(graphics));
#pragma warning restore CA2000

        // A run that writes down its interface is timed by its frames, not by the wall clock, so what it writes down
        // (a tween's phase, a popup halfway in) does not hang on how busy the machine is.
        var frameClock = uiDump != null ? new ManualClockSource() : null;
        var runtime = new Runtime(frameClock ?? (IClockSource)new StopwatchClockSource(), feed, canDraw: true, FrameTable.Systems);
        int exit = 0;
        try
        {
            Startup.Run(StartupPhase.BeforeFirstScene);
            if (options.Scene != null) SceneManager.LoadScene(options.Scene);
            Startup.Run(StartupPhase.AfterFirstScene);
            Started?.Invoke();
            runtime.AdvanceRealTimeBaseline();

            int frame = 0;
            bool last = false;
            bool focused = true;
            // Made once: a lambda written in the loop would make a closure and two delegates every frame.
            Action beginDraw = () => window.BeginDraw(ClearColor);
            Action endDraw = () =>
            {
                if ((last || runtime.QuitRequested) && options.ScreenshotPath != null) SaveScreenshot(window, options.ScreenshotPath);
                foreach (var (at, path) in options.ScreenshotsAt)
                    if (at == frame) SaveScreenshot(window, path);
                window.EndDraw();
                if (frame == 1 && MarkFirstFrame) Console.Out.WriteLine(FirstFrameMark);
            };
            var allocs = AllocReport.FromEnvironment();
            while (true)
            {
                if (window.ShouldClose || runtime.QuitRequested) break;
                if (options.Frames > 0 && frame >= options.Frames) break;
                frame++;
                last = options.Frames > 0 && frame == options.Frames;
                long before = allocs != null ? GC.GetAllocatedBytesForCurrentThread() : 0;

                bool nowFocused = window.IsFocused;
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    Application.IsFocused = focused;
                    runtime.BroadcastPause(!focused);
                }
                if (window.WasResized) Screen.SetSize(window.Width, window.Height);
                window.PollInput(feed);
                Script?.Invoke(frame, feed);

                if (last && uiDump != null) uiDump.Record(uiDumpPath!);
                frameClock?.Advance(1.0 / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Screen.RefreshRate));
                runtime.StepFrame(beginDraw, endDraw);
                if (last) uiDump?.Stop();
                allocs?.Add(frame, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            allocs?.Print();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            exit = 1;
        }
        finally
        {
            uiDump?.Stop();
            runtime.BroadcastPause(true);
            runtime.BroadcastQuit();
            runtime.Shutdown();
            Platform.Clear();
            window.Close();
        }
        return exit;
    }

    /// <summary>How often, and how far apart, the display is tried before the host gives up on it.</summary>
    internal static int DisplayAttempts = 5;
    internal static TimeSpan DisplayRetryPause = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Bytes the main thread allocates per frame in the real window, after a warm-up, when GAME_ALLOC_REPORT names the
    /// warm-up's frame count; printed once at the end as <see cref="AllocReportMark"/> frames=N total=B max=B at=FRAME.
    /// </summary>
    public const string AllocReportMark = "alloc-report";

    private sealed class AllocReport(int warmUp)
    {
        private int frames, maxAt;
        private long total, max;

        public static AllocReport? FromEnvironment() =>
            int.TryParse(Environment.GetEnvironmentVariable("GAME_ALLOC_REPORT"), out int warm) && warm >= 0 ? new AllocReport(warm) : null;

        public void Add(int frame, long bytes)
        {
            if (frame <= warmUp) return;
            frames++;
            total += bytes;
            if (bytes > max) { max = bytes; maxAt = frame; }
        }

        public void Print() => Console.Out.WriteLine($"{AllocReportMark} frames={frames} total={total} max={max} at={maxAt}");
    }

    private static readonly Color ClearColor = Color.FromBytes(24, 26, 38);

    private static void SaveScreenshot(IWindow window, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!window.SaveScreenshot(full)) EngineLog.Error($"Screenshot could not be written to {full}");
            else EngineLog.Info($"Screenshot written to {full}");
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
