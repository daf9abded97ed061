namespace Engine.Backend;

/// <summary>
/// The installed file decoders. Without any (a program that installed no back end) fonts have no metrics and sounds
/// do not decode; both are reported where they are read.
/// </summary>
public static class Decoders
{
    private static IFileDecoders? installed;

    /// <summary>Installs the decoders; the back end does this once per process.</summary>
    public static void Use(IFileDecoders decoders) => installed = decoders;

    internal static Dictionary<int, float>? GlyphAdvances(byte[] ttf, int pixelSize, int[] codepoints) =>
        installed?.GlyphAdvances(ttf, pixelSize, codepoints);

    internal static (short[] samples, int channels, int rate)? DecodeOgg(byte[] file) => installed?.DecodeOgg(file);

    internal static bool WritePng(byte[] rgba, int width, int height, string path) => installed?.WritePng(rgba, width, height, path) ?? false;
}
