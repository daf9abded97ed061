using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// File work done by raylib on the CPU (no window or sound device needed): glyph widths, Ogg Vorbis, and writing a
/// PNG.
/// </summary>
internal static class RaylibDecoders
{
    /// <summary>Writes RGBA pixels, row by row from the top, to a PNG file; false when it cannot.</summary>
    public static unsafe bool WritePng(byte[] rgba, int width, int height, string path)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return false;
        fixed (byte* px = rgba)
        {
            var img = new Raylib_cs.Image { Data = px, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            // Before a window, raylib would print a line for every file written.
            using var quiet = RaylibLog.Quiet(Raylib_cs.TraceLogLevel.Warning);
            return RL.ExportImage(img, path);
        }
    }

    /// <summary>The advance width of each codepoint at a pixel size, or null when the font cannot be read.</summary>
    public static unsafe Dictionary<int, float>? GlyphAdvances(byte[] ttf, int pixelSize, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (int* cp = codepoints)
        {
            var glyphs = RL.LoadFontData(data, ttf.Length, pixelSize, cp, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) return null;
            var advances = new Dictionary<int, float>(codepoints.Length);
            for (int i = 0; i < codepoints.Length; i++) advances[glyphs[i].Value] = glyphs[i].AdvanceX;
            RL.UnloadFontData(glyphs, codepoints.Length);
            return advances;
        }
    }

    /// <summary>16-bit samples (interleaved), channels and rate of an Ogg Vorbis file, or null when it is not one raylib reads.</summary>
    public static unsafe (short[] samples, int channels, int rate)? DecodeOgg(byte[] file)
    {
        fixed (byte* p = file)
        fixed (byte* type = ".ogg\0"u8)
        {
            var wave = RL.LoadWaveFromMemory((sbyte*)type, p, file.Length);
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2)
            {
                if (wave.Data != null) RL.UnloadWave(wave);
                return null;
            }
            try
            {
                int n = (int)(wave.SampleCount * wave.Channels);
                var floats = RL.LoadWaveSamples(wave);
                var samples = new short[n];
                for (int i = 0; i < n; i++) samples[i] = (short)Math.Clamp((int)(floats[i] * 32767f), short.MinValue, short.MaxValue);
                RL.UnloadWaveSamples(floats);
                return (samples, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { RL.UnloadWave(wave); }
        }
    }
}
