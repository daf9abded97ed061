using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>The desktop window through raylib.</summary>
internal sealed class RaylibWindow : IWindow
{
    private static readonly (KeyboardKey rl, Key key)[] KeyMap = BuildKeyMap();
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool open;

    public bool Open(int width, int height, string title)
    {
        RaylibLog.Normal();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        open = true;
        if (!RL.IsWindowReady()) return false;
        RL.SetExitKey(KeyboardKey.Null);
        return true;
    }

    public (int width, int height) ScreenSize
    {
        get
        {
            int monitor = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
    }

    public int RefreshRate => RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
    public void SetTargetFrameRate(int framesPerSecond) => RL.SetTargetFPS(framesPerSecond);
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool ShouldClose => RL.WindowShouldClose();
    public bool IsFocused => RL.IsWindowFocused();
    public bool WasResized => RL.IsWindowResized();

    public void PollInput(InputFeed feed)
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

    public void BeginDraw(Color clear)
    {
        RL.BeginDrawing();
        // The interface may have left its flat program in place at the end of the last frame.
        RaylibGraphics2D.UseDefaultShader();
        RL.ClearBackground(RaylibConvert.ToRl(clear));
    }

    public bool SaveScreenshot(string path)
    {
        var img = LoadScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        return ok;
    }

    /// <summary>The frame drawn so far, as RGBA bytes row by row.</summary>
    internal unsafe byte[] ReadScreen()
    {
        var img = LoadScreen();
        var pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        RL.UnloadImage(img);
        return pixels;
    }

    private static Image LoadScreen()
    {
        // Draw calls are batched; flush them so the picture holds everything drawn this frame.
        Rlgl.DrawRenderBatchActive();
        return RL.LoadImageFromScreen();
    }

    public void EndDraw() => RL.EndDrawing();

    public void Close()
    {
        if (!open) return;
        open = false;
        RL.CloseWindow();
    }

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
}
