namespace Engine.Backend.Raylib;

/// <summary>Installs raylib as the engine's desktop back end and file decoders.</summary>
public sealed class RaylibBackend : IDesktopBackend, IFileDecoders
{
    private static readonly RaylibBackend Instance = new();

    private RaylibBackend() { }

    /// <summary>Makes raylib the back end of this process: the desktop window, drawing, sound and decoders.</summary>
    public static void Install()
    {
        Platform.Desktop = Instance;
        Decoders.Use(Instance);
    }

    public void Prepare()
    {
        // The fonts' metrics and atlases are made on workers while the window library sets up.
        foreach (var size in RaylibGraphics2D.AtlasSizes)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => RaylibFontAtlas.Prepare(Rendering.FontAsset.BoldFont, s), size, preferLocal: false);
            ThreadPool.UnsafeQueueUserWorkItem(static s => RaylibFontAtlas.Prepare(Rendering.FontAsset.Regular, s), size, preferLocal: false);
        }
    }

    public IWindow CreateWindow() => new RaylibWindow();

    public void InstallServices()
    {
#pragma warning disable CA2000 // the registry owns them from here; Platform.Clear disposes them
        Platform.Set<IGraphics3D>(new RaylibGraphics3D());
        Platform.Set<IGraphics2D>(new RaylibGraphics2D());
        Platform.Set<IAudioBackend>(new RaylibAudio());
#pragma warning restore CA2000
    }

    public Dictionary<int, float>? GlyphAdvances(byte[] ttf, int pixelSize, int[] codepoints) =>
        RaylibDecoders.GlyphAdvances(ttf, pixelSize, codepoints);

    public (short[] samples, int channels, int rate)? DecodeOgg(byte[] file) => RaylibDecoders.DecodeOgg(file);

    public bool WritePng(byte[] rgba, int width, int height, string path) => RaylibDecoders.WritePng(rgba, width, height, path);
}
