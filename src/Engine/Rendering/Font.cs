using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Rendering;

/// <summary>
/// A TrueType font from the assets folder and the advance widths of every character the game's texts use
/// (Latin, Vietnamese, common punctuation and symbols). Metrics are read on the CPU, so layout works without a window.
/// </summary>
public sealed class FontAsset
{
    /// <summary>Height in pixels at which metrics are read.</summary>
    internal const int MetricSize = 64;
    private static readonly Dictionary<string, FontAsset> loaded = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private readonly Dictionary<int, float> advances = new();
    private readonly HashSet<int> reportedMissing = new();
    private static int[]? codepoints;

    private FontAsset(string name, string path, bool bold) { Name = name; FilePath = path; Bold = bold; }

    public string Name { get; }
    public string FilePath { get; }
    public bool Bold { get; }
    /// <summary>File bytes (the backend builds its atlas from them).</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    /// <summary>Line height per em (ascent minus descent over units per em).</summary>
    public float LineHeightPerEm { get; private set; } = 1.164f;
    public bool IsValid { get; private set; }

    public static FontAsset Regular => Load("Fonts/DejaVuSans.ttf", false);
    public static FontAsset BoldFont => Load("Fonts/DejaVuSans-Bold.ttf", true);

    /// <summary>
    /// Every character loaded into fonts: printable ASCII, Latin-1, Latin Extended A and B parts, Vietnamese,
    /// punctuation and symbols. A fixed list: reading the text assets for more at start-up cost tens of
    /// milliseconds; the game's tests check that its shipped texts stay within it.
    /// </summary>
    public static IReadOnlyList<int> Codepoints => codepoints ??= BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var set = new SortedSet<int>();
        void Range(int a, int b) { for (int i = a; i <= b; i++) set.Add(i); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        foreach (var c in new[] { 0x1A0, 0x1A1, 0x1AF, 0x1B0 }) set.Add(c); // Ơ ơ Ư ư
        Range(0x300, 0x303); set.Add(0x309); set.Add(0x323); // combining marks used in decomposed Vietnamese
        Range(0x1EA0, 0x1EF9); // Vietnamese letters with tone marks
        Range(0x2010, 0x2027); Range(0x2030, 0x203A);
        foreach (var c in new[] { 0x20AB, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265,
                     0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716, 0xFFFD })
            set.Add(c);
        return set.ToArray();
    }

    /// <summary>Loads (once) a font by its path under the assets folder.</summary>
    public static FontAsset Load(string assetPath, bool bold)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(assetPath, out var f)) return f;
            var full = Path.Combine(Resources.Root, assetPath);
            f = new FontAsset(Path.GetFileNameWithoutExtension(assetPath), full, bold);
            f.ReadMetrics();
            loaded[assetPath] = f;
            return f;
        }
    }

    private void ReadMetrics()
    {
        if (!File.Exists(FilePath))
        {
            EngineLog.Error($"Font file not found: {FilePath}");
            return;
        }
        try { Data = RegularFile.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Font file could not be read: {FilePath} ({ex.Message})");
            return;
        }
        if (!ReadLineMetrics(Data, out var perEm))
        {
            EngineLog.Error($"Not a TrueType font: {FilePath}");
            return;
        }
        LineHeightPerEm = perEm;
        var widths = Backend.Decoders.GlyphAdvances(Data, MetricSize, (int[])Codepoints);
        if (widths == null)
        {
            EngineLog.Error($"Font could not be read: {FilePath}");
            return;
        }
        foreach (var (cp, advance) in widths) advances[cp] = advance;
        IsValid = advances.Count > 0;
    }

    /// <summary>Reads ascent, descent and units per em from the 'hhea' and 'head' tables.</summary>
    internal static bool ReadLineMetrics(ReadOnlySpan<byte> ttf, out float lineHeightPerEm)
    {
        lineHeightPerEm = 1.164f;
        if (ttf.Length < 12) return false;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttf.Slice(4));
        int head = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > ttf.Length) return false;
            var tag = Encoding.ASCII.GetString(ttf.Slice(rec, 4));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.Slice(rec + 8));
            if (tag == "head") head = off;
            else if (tag == "hhea") hhea = off;
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 10 > ttf.Length) return false;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf.Slice(head + 18));
        short ascent = BinaryPrimitives.ReadInt16BigEndian(ttf.Slice(hhea + 4));
        short descent = BinaryPrimitives.ReadInt16BigEndian(ttf.Slice(hhea + 6));
        if (unitsPerEm <= 0 || ascent - descent <= 0) return false;
        lineHeightPerEm = (ascent - descent) / (float)unitsPerEm;
        return true;
    }

    /// <summary>The codepoints to load into a drawing atlas.</summary>
    internal int[] AtlasCodepoints() => (int[])Codepoints;

    public bool HasGlyph(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>The advance of a character for a font size in em units (the drawn line height is size times <see cref="LineHeightPerEm"/>).</summary>
    public float Advance(int codepoint, float emSize)
    {
        float px = emSize * LineHeightPerEm;
        if (!advances.TryGetValue(codepoint, out var a))
        {
            if (IsValid && codepoint > 0x20 && reportedMissing.Add(codepoint))
                EngineLog.Warning($"Font {Name} has no glyph for U+{codepoint:X4}; drawn as '?'.");
            advances.TryGetValue('?', out a);
        }
        return a * px / MetricSize;
    }

    /// <summary>The character drawn for a codepoint ('?' for one the font does not hold).</summary>
    public int DrawnCodepoint(int codepoint) => advances.ContainsKey(codepoint) ? codepoint : '?';
}
