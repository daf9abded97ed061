using Engine.Backend.Raylib;

namespace Engine.Backend;

/// <summary>The file decoders the engine reads fonts and sounds with, on the CPU (no window or sound device needed).</summary>
internal static class Decoders
{
    /// <summary>The advance width of each codepoint at a pixel size, or null when the font cannot be read.</summary>
    public static Dictionary<int, float>? GlyphAdvances(byte[] ttf, int pixelSize, int[] codepoints) =>
        RaylibDecoders.GlyphAdvances(ttf, pixelSize, codepoints);

    /// <summary>16-bit samples (interleaved), channels and rate of an Ogg Vorbis file, or null when it cannot be read.</summary>
    public static (short[] samples, int channels, int rate)? DecodeOgg(byte[] file) => RaylibDecoders.DecodeOgg(file);
}
