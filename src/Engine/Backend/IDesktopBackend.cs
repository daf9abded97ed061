namespace Engine.Backend;

/// <summary>
/// What the desktop host needs of a windowing back end. The engine knows no drawing library; a program installs
/// one (the game installs raylib's) before it starts a desktop host.
/// </summary>
public interface IDesktopBackend
{
    /// <summary>Starts on workers what the first frame needs and the window does not. Called before the window opens.</summary>
    void Prepare();

    /// <summary>The desktop window, not yet open.</summary>
    IWindow CreateWindow();

    /// <summary>Places the back end's drawing and sound in <see cref="Platform"/> once the window is open.</summary>
    void InstallServices();
}

/// <summary>
/// The file decoders the engine reads fonts and sounds with, and the picture writer, on the CPU (no window or sound
/// device needed).
/// </summary>
public interface IFileDecoders
{
    /// <summary>The advance width of each codepoint at a pixel size, or null when the font cannot be read.</summary>
    Dictionary<int, float>? GlyphAdvances(byte[] ttf, int pixelSize, int[] codepoints);

    /// <summary>16-bit samples (interleaved), channels and rate of an Ogg Vorbis file, or null when it cannot be read.</summary>
    (short[] samples, int channels, int rate)? DecodeOgg(byte[] file);

    /// <summary>Writes RGBA pixels, row by row from the top, to a PNG file; false when it cannot.</summary>
    bool WritePng(byte[] rgba, int width, int height, string path);
}
