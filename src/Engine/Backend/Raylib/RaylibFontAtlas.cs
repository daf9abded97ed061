using System.Collections.Concurrent;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// The CPU half of a font's drawing atlas: every glyph rasterised and packed into one image. It needs no window, so
/// the desktop host starts it on workers while the window opens, and the first text drawn only uploads the image.
/// </summary>
internal static unsafe class RaylibFontAtlas
{
    /// <summary>Pixels kept around each glyph in the atlas (raylib's own for fonts it loads).</summary>
    internal const int Padding = 4;

    internal sealed class Packed
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
    }

    private static readonly ConcurrentDictionary<(FontAsset font, int size), Lazy<Packed?>> packing = new();

    /// <summary>Packs the atlas now (on a worker) for a later <see cref="Take"/>.</summary>
    public static void Prepare(FontAsset font, int size) => _ = Slot(font, size).Value;

    /// <summary>The packed atlas, waiting for one being packed or packing it now; null when the font cannot be read. The caller owns it.</summary>
    public static Packed? Take(FontAsset font, int size)
    {
        var packed = Slot(font, size).Value;
        packing.TryRemove((font, size), out _);
        return packed;
    }

    private static Lazy<Packed?> Slot(FontAsset font, int size) =>
        packing.GetOrAdd((font, size), static key => new Lazy<Packed?>(() => Pack(key.font, key.size), LazyThreadSafetyMode.ExecutionAndPublication));

    private static Packed? Pack(FontAsset font, int size)
    {
        if (font.Data.Length == 0) return null;
        var codepoints = font.AtlasCodepoints();
        // Tall accented capitals make raylib warn about glyph sizes; the atlas is fine, so keep the console quiet.
        using var quiet = RaylibLog.Quiet(TraceLogLevel.Error);
        fixed (byte* data = font.Data)
        fixed (int* cp = codepoints)
        {
            var glyphs = RL.LoadFontData(data, font.Data.Length, size, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // As raylib's own loader leaves them: each glyph's image cut from the atlas.
            for (int i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            return new Packed { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
        }
    }
}
