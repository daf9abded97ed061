namespace Engine.Backend;

/// <summary>
/// The desktop window a host runs in: opening and closing it, its size and focus, the player's input, and the
/// start and end of each frame's drawing. Calls come only from the host's main thread.
/// </summary>
public interface IWindow
{
    /// <summary>Opens a resizable window; false when it could not be opened.</summary>
    bool Open(int width, int height, string title);
    /// <summary>The size of the screen the window is on, in pixels (0x0 when it cannot be told).</summary>
    (int width, int height) ScreenSize { get; }
    /// <summary>The monitor's refresh rate, 0 when unknown.</summary>
    int RefreshRate { get; }
    void SetTargetFrameRate(int framesPerSecond);
    int Width { get; }
    int Height { get; }
    /// <summary>The player asked to close the window.</summary>
    bool ShouldClose { get; }
    bool IsFocused { get; }
    /// <summary>The size changed since the last frame.</summary>
    bool WasResized { get; }
    /// <summary>Writes this frame's changes of pointer, buttons, wheel, keys and typed text into the feed.</summary>
    void PollInput(InputFeed feed);
    void BeginDraw(Color clear);
    /// <summary>Writes what was drawn so far this frame to a PNG file; false when it could not be written.</summary>
    bool SaveScreenshot(string path);
    void EndDraw();
    void Close();
}
