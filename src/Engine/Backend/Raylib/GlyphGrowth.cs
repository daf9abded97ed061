using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// Glyphs grown by a radius for outlines drawn in one pass: the font's glyphs packed anew with room for the growth,
/// then each pixel's coverage made the largest within an octagon around it (close to a disc, and cheap: a square
/// grown then a diamond). Touches no GL, so it runs on a worker.
/// </summary>
internal static unsafe class GlyphGrowth
{
    /// <summary>The padding around each grown glyph: the growth and a pixel for the filtering.</summary>
    public static int PaddingFor(int radius) => radius + 2;

    public static (Image atlas, IntPtr recs) Bake(GlyphInfo* glyphs, int count, int size, int radius)
    {
        // The packer reads one byte a pixel, and the font's glyph images are cut from its grey-and-alpha atlas.
        var plain = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < count; i++)
        {
            plain[i] = glyphs[i];
            plain[i].Image = CoverageOf(glyphs[i].Image);
        }
        Rectangle* recs = null;
        Image atlas;
        try
        {
            using (RaylibLog.Quiet(TraceLogLevel.Error)) atlas = RL.GenImageFontAtlas(plain, &recs, count, size, PaddingFor(radius), 0);
        }
        finally
        {
            for (int i = 0; i < count; i++) RL.MemFree(plain[i].Image.Data);
            RL.MemFree(plain);
        }
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) RL.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        int w = atlas.Width, h = atlas.Height;
        var alpha = new byte[w * h];
        var pixels = (byte*)atlas.Data;
        for (int i = 0; i < alpha.Length; i++) alpha[i] = pixels[2 * i + 1];
        Grow(alpha, w, h, radius);
        for (int i = 0; i < alpha.Length; i++) { pixels[2 * i] = 255; pixels[2 * i + 1] = alpha[i]; }
        return (atlas, (IntPtr)recs);
    }

    private static Image CoverageOf(Image image)
    {
        int n = image.Width * image.Height;
        var data = (byte*)RL.MemAlloc((uint)Math.Max(1, n));
        var src = (byte*)image.Data;
        bool grey = image.Format == PixelFormat.UncompressedGrayscale;
        for (int i = 0; i < n; i++) data[i] = src == null ? (byte)0 : grey ? src[i] : src[2 * i + 1];
        return new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Each value becomes the largest within an octagon of the radius around it.</summary>
    internal static void Grow(byte[] a, int w, int h, int radius)
    {
        // A square of half side s and then a diamond of d steps reach r along the axes and along the diagonals.
        int s = (int)MathF.Round(radius * (MathF.Sqrt(2) - 1)), d = radius - s;
        var t = new byte[a.Length];
        if (s > 0)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte m = 0;
                    for (int k = Math.Max(0, x - s), e = Math.Min(w - 1, x + s); k <= e; k++) if (a[y * w + k] > m) m = a[y * w + k];
                    t[y * w + x] = m;
                }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte m = 0;
                    for (int k = Math.Max(0, y - s), e = Math.Min(h - 1, y + s); k <= e; k++) if (t[k * w + x] > m) m = t[k * w + x];
                    a[y * w + x] = m;
                }
        }
        for (int step = 0; step < d; step++)
        {
            Array.Copy(a, t, a.Length);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    byte m = t[i];
                    if (x > 0 && t[i - 1] > m) m = t[i - 1];
                    if (x < w - 1 && t[i + 1] > m) m = t[i + 1];
                    if (y > 0 && t[i - w] > m) m = t[i - w];
                    if (y < h - 1 && t[i + w] > m) m = t[i + w];
                    a[i] = m;
                }
        }
    }
}
