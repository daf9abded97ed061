/*
 * Turns a string with optional markup into placed glyphs and draws them inside a rectangle. The
 * parser flattens the string into elements that each carry their own style, the layout step breaks
 * these into lines and positions them from the rectangle's top-left with y down, and the component
 * flips y when it draws. Auto-size runs the layout several times over one parsed list. Layout and
 * preferred size are cached separately, and both keys hold a version number that the layout
 * setters raise, so a new setting that affects layout must raise it too.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The order matters: Layout takes the column from the value modulo 3 and the row from the value
/// divided by 3. MiddleRight is 5, so 5 % 3 = 2 (right) and 5 / 3 = 1 (middle).
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

public enum TextElementKind { Character, Sprite, LineBreak }

/// <summary>One parsed piece of text: a character or an inline sprite with the style in force where it stands.</summary>
public readonly record struct TextElement(TextElementKind Kind, int Codepoint, Color? Color, float? Size, bool SizeIsRelative, bool Bold, Sprite? Sprite, string? SpriteName);

/// <summary>
/// Rich-text markup: &lt;color=#RRGGBB&gt; or named colours, &lt;size=N&gt; or &lt;size=N%&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;br&gt;, and inline sprites &lt;sprite="set" index=N&gt;, &lt;sprite name="x"&gt;, &lt;sprite=N&gt;.
/// A tag that is not understood stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Looked up without regard to case, and only for colour values that do not begin with '#'.
    /// </summary>
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green, ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["orange"] = new(1f, 0.5f, 0f),
        ["purple"] = new(0.63f, 0.13f, 0.94f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
    };

    /// <summary>Splits text into elements; with <paramref name="rich"/> off every character is literal.</summary>
    public static List<TextElement> Parse(string? text, bool rich = true)
    {
        var list = new List<TextElement>();
        if (string.IsNullOrEmpty(text)) return list;
        // Stacks let a closing tag bring back the enclosing value when colour or size tags are
        // nested.
        var colors = new Stack<Color>();
        // The flag tells whether the number is a factor of the base size (true) or a size of its
        // own.
        var sizes = new Stack<(float, bool)>();
        // A depth rather than a flag, so the inner closing tag of two nested bold tags leaves the
        // text bold.
        int bold = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                // Without a closing '>' the result is -1, the test below fails and '<' is added as
                // an ordinary character. The same happens when TryTag refuses the content.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, sizes, ref bold, list, Current()))
                {
                    i = close + 1;
                    continue;
                }
            }
            if (ch == '\n') { list.Add(new TextElement(TextElementKind.LineBreak, '\n', null, null, false, false, null, null)); i++; continue; }
            // Dropped so that "\r\n" gives one line break, not two.
            if (ch == '\r') { i++; continue; }
            int cp = ch;
            // A surrogate pair becomes one element. The extra step here and the one at the end of
            // the loop together consume both halves.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            var st = Current();
            list.Add(new TextElement(TextElementKind.Character, cp, st.color, st.size, st.rel, st.bold, null, null));
            i++;
        }
        return list;

        (Color? color, float? size, bool rel, bool bold) Current() =>
            (colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek().Item1 : null, sizes.Count > 0 && sizes.Peek().Item2, bold > 0);
    }

    /// <summary>
    /// Returns true when the tag is consumed and false when it must stay as literal text. The
    /// stacks, the bold depth and the list change only on paths that return true, so a refused tag
    /// leaves no trace in the style.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<(float, bool)> sizes, ref int bold, List<TextElement> list,
        (Color? color, float? size, bool rel, bool bold) st)
    {
        var t = tag.Trim();
        if (t.Length == 0) return false;
        if (t.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        // A closing tag with nothing open is still swallowed, and the depth does not go below
        // zero.
        if (t.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        // Italic tags are removed from the text but set no style, as elements have no italic
        // field.
        if (t.Equals("i", StringComparison.OrdinalIgnoreCase) || t.Equals("/i", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("br", StringComparison.OrdinalIgnoreCase) || t.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            list.Add(new TextElement(TextElementKind.LineBreak, '\n', null, null, false, false, null, null));
            return true;
        }
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.Pop(); return true; }
        if (t.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes.Count > 0) sizes.Pop(); return true; }
        if (StartsWithKey(t, "color", out var cval))
        {
            var v = Unquote(cval);
            // Both branches assign c: a leading '#' selects hex parsing, anything else the table
            // of names.
            if (v.Length > 0 && v[0] == '#' ? Color.TryParseHex(v.ToString(), out var c) : named.TryGetValue(v.ToString(), out c))
            {
                colors.Push(c);
                return true;
            }
            return false;
        }
        if (StartsWithKey(t, "size", out var sval))
        {
            var v = Unquote(sval);
            bool pct = v.EndsWith("%");
            if (pct) v = v[..^1];
            // Invariant culture keeps '.' as the decimal mark whatever the system language. Zero
            // and negative sizes leave the tag as text.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            // "150%" is stored as (1.5, true) and scales with the base size during auto-size,
            // while "20" is stored as (20, false) and stays fixed.
            sizes.Push(pct ? (n / 100f, true) : (n, false));
            return true;
        }
        // Only the prefix is tested here; ParseSprite judges the rest. For "sprites=1" it reads
        // the key "s", which it does not know, so the tag stays as text.
        if (t.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            if (!ParseSprite(t[6..], out var asset, out var index, out var name)) return false;
            var sprite = SpriteAsset.Resolve(asset, index, name);
            // An element is added even when the sprite is null: layout then reserves a square for
            // it and drawing skips it.
            list.Add(new TextElement(TextElementKind.Sprite, 0, st.color, st.size, st.rel, st.bold, sprite, name ?? asset));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Matches "key = value" with optional blanks around '='. The first non-blank after the key
    /// must be '=', so "colorful=1" is not taken for a colour.
    /// </summary>
    private static bool StartsWithKey(ReadOnlySpan<char> t, string key, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!t.StartsWith(key, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = t[key.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Quotes are removed only as a matching pair; the length test keeps a lone quote from
        // counting as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    // Forms: ="set" index=N | =N | name="x" | ="set" name="x"
    private static bool ParseSprite(ReadOnlySpan<char> rest, out string? asset, out int index, out string? name)
    {
        // Index stays 0 when the tag gives only a set or a name.
        asset = null; index = 0; name = null;
        var s = rest.ToString();
        int pos = 0;
        bool any = false;
        while (pos < s.Length)
        {
            while (pos < s.Length && s[pos] == ' ') pos++;
            if (pos >= s.Length) break;
            string key = "";
            // A pair that starts directly with '=' keeps the empty key, which is the short form
            // right after the word "sprite".
            if (s[pos] != '=')
            {
                int k = pos;
                while (pos < s.Length && char.IsLetter(s[pos])) pos++;
                key = s[k..pos].ToLowerInvariant();
                while (pos < s.Length && s[pos] == ' ') pos++;
            }
            // Also ends the parse for a character that is neither a letter nor '=', since the key
            // loop does not move past it.
            if (pos >= s.Length || s[pos] != '=') return false;
            pos++;
            while (pos < s.Length && s[pos] == ' ') pos++;
            string val;
            if (pos < s.Length && (s[pos] == '"' || s[pos] == '\''))
            {
                char q = s[pos];
                int end = s.IndexOf(q, pos + 1);
                // An unclosed quote refuses the whole tag.
                if (end < 0) return false;
                val = s[(pos + 1)..end];
                pos = end + 1;
            }
            else
            {
                int v = pos;
                while (pos < s.Length && s[pos] != ' ') pos++;
                val = s[v..pos];
            }
            switch (key)
            {
                // For ="ui" index=3 the first pair has an empty key and "ui" is no integer, so it
                // becomes the set; the second pair then sets the index to 3. With =3 alone, the
                // number goes straight to the index.
                case "": if (int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) index = n; else asset = val; break;
                case "index": if (!int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out index)) return false; break;
                case "name": name = val; break;
                // Accepted so the tag still parses, but the value is not used.
                case "tint": case "color": break;
                default: return false;
            }
            any = true;
        }
        // False for a bare "sprite" with no pairs, which therefore stays as text.
        return any;
    }

    /// <summary>The text without markup (what a reader sees).</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        // Sprites add nothing to the result, and tags the parser refuses remain in it.
        foreach (var e in Parse(text))
        {
            if (e.Kind == TextElementKind.Character) sb.Append(char.ConvertFromUtf32(e.Codepoint));
            else if (e.Kind == TextElementKind.LineBreak) sb.Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>A character or sprite placed by layout, in text space (origin at the rectangle's top-left, y down).</summary>
public readonly record struct PlacedGlyph(TextElementKind Kind, int Codepoint, Vector2 TopLeft, float Width, float LineHeight, float EmSize, Color Color, bool Bold, Sprite? Sprite, int Line);

/// <summary>
/// Text hands out the same cached instance until its key changes, so callers should read it and not
/// alter it.
/// </summary>
public sealed class TextLayoutResult
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public int LineCount;
    /// <summary>Width of the widest line and height of all lines, in local units.</summary>
    public Vector2 Size;
    public float FontSize;
}

/// <summary>Settings of one layout run.</summary>
public struct TextSettings
{
    /// <summary>
    /// Base size: used by elements without a size, multiplied by relative ones, and the source of
    /// the minimum line height.
    /// </summary>
    public float FontSize;
    public Color Color;
    public TextAnchor Alignment;
    public bool Wrap;
    public float LineSpacing;
    public bool Bold;
    public FontAsset Regular;
    public FontAsset BoldFont;
}

/// <summary>Places parsed text into lines: word wrapping at spaces (or anywhere inside a word longer than a line) and alignment.</summary>
public static class TextLayout
{
    /// <summary>
    /// Works in two passes. The first fills lines with x counted from 0 and breaks them; the
    /// second, once all line heights are known, sets y and shifts each line for alignment. A width
    /// of zero or less turns wrapping off.
    /// </summary>
    public static TextLayoutResult Layout(List<TextElement> elements, TextSettings s, float width, float height)
    {
        var result = new TextLayoutResult { FontSize = s.FontSize };
        var lines = new List<List<PlacedGlyph>>();
        var line = new List<PlacedGlyph>();
        float x = 0;
        int lastSpace = -1; // index in line after which a break may go
        bool wrap = s.Wrap && width > 0;

        float EmOf(in TextElement e) => e.Size is { } z ? (e.SizeIsRelative ? s.FontSize * z : z) : s.FontSize;

        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            // The last space is an index into the current line, so it must be forgotten when a new
            // line begins.
            if (e.Kind == TextElementKind.LineBreak) { lines.Add(line); line = new List<PlacedGlyph>(); x = 0; lastSpace = -1; continue; }
            float em = EmOf(e);
            bool bold = e.Bold || s.Bold;
            var font = bold ? s.BoldFont : s.Regular;
            float lh = em * font.LineHeightPerEm;
            float w;
            int cp = e.Codepoint;
            if (e.Kind == TextElementKind.Sprite)
            {
                float sh = lh * 0.9f;
                // A sprite is 0.9 of the line height and keeps its proportions: with a line height
                // of 50 it is 45 high, and a 64x32 rectangle gives a width of 90. A missing or
                // zero-height sprite counts as square.
                w = e.Sprite == null || e.Sprite.Rect.Height <= 0 ? sh : sh * e.Sprite.Rect.Width / e.Sprite.Rect.Height;
                // Side padding of 0.08 em in total. DrawPass subtracts the same amount and shifts
                // by half of it, so the constants must change together.
                w += em * 0.08f;
            }
            else w = font.Advance(cp, em);
            var color = e.Color ?? s.Color;
            // A space does not start a new line; it hangs past the edge. The count test places a
            // glyph wider than the whole line on an empty line instead of breaking again.
            if (wrap && x + w > width && line.Count > 0 && cp != ' ')
            {
                // Example with width 100 and glyphs of 20: in "ab cde" the letters c and d end at
                // 100, so e would reach 120. The last space is at index 2, c and d move to x 0 and
                // 20 of the next line, and e follows at 40.
                if (lastSpace >= 0 && lastSpace < line.Count - 1)
                {
                    // Move the word after the last space onto the next line.
                    var carry = line.GetRange(lastSpace + 1, line.Count - lastSpace - 1);
                    line.RemoveRange(lastSpace + 1, line.Count - lastSpace - 1);
                    lines.Add(line);
                    line = new List<PlacedGlyph>();
                    x = 0;
                    foreach (var g in carry) { line.Add(g with { TopLeft = new Vector2(x, 0) }); x += g.Width; }
                }
                else if (lastSpace == line.Count - 1 && lastSpace >= 0) { lines.Add(line); line = new List<PlacedGlyph>(); x = 0; }
                else { lines.Add(line); line = new List<PlacedGlyph>(); x = 0; }
                // The new line is empty or holds only the carried word, which has no space in it.
                lastSpace = -1;
            }
            line.Add(new PlacedGlyph(e.Kind, cp, new Vector2(x, 0), w, lh, em, color, bold, e.Sprite, 0));
            // Sprites have codepoint 0, so they are not break points.
            if (cp == ' ') lastSpace = line.Count - 1;
            x += w;
        }
        // Added even when empty, so there is at least one line, and a text ending in a line break
        // counts the blank line after it.
        lines.Add(line);

        // Vertical placement and alignment.
        float y = 0, maxW = 0;
        var lineHeights = new float[lines.Count];
        for (int li = 0; li < lines.Count; li++)
        {
            // The base size is the floor: blank lines keep their height and small text does not
            // shrink a line, while a larger glyph or sprite raises it.
            float lh = s.FontSize * s.Regular.LineHeightPerEm;
            foreach (var g in lines[li]) lh = MathF.Max(lh, g.LineHeight);
            lineHeights[li] = lh;
        }
        float total = 0;
        // Spacing is not applied to the last line. Three lines of 50 with a spacing of 1.2 give 60
        // + 60 + 50 = 170. The placement loop below must step in the same way.
        for (int li = 0; li < lines.Count; li++) total += lineHeights[li] * (li == lines.Count - 1 ? 1 : s.LineSpacing);
        int h = (int)s.Alignment % 3, v = (int)s.Alignment / 3;
        // When the text is taller than the rectangle the start is negative for middle and lower
        // anchors, so centred text spills over both edges and bottom-aligned text over the top.
        float y0 = v == 0 ? 0 : v == 1 ? (height - total) / 2 : height - total;
        y = y0;
        for (int li = 0; li < lines.Count; li++)
        {
            var ln = lines[li];
            float lw = 0;
            for (int k = 0; k < ln.Count; k++) lw = ln[k].TopLeft.X + ln[k].Width;
            // Trailing spaces do not count for alignment.
            float visible = lw;
            // Walks back over the trailing spaces; the left edge of the first of them is where the
            // visible part ends.
            for (int k = ln.Count - 1; k >= 0 && ln[k].Codepoint == ' '; k--) visible = ln[k].TopLeft.X;
            maxW = MathF.Max(maxW, visible);
            float x0 = h == 0 ? 0 : h == 1 ? (width - visible) / 2 : width - visible;
            foreach (var g in ln)
            {
                // Glyphs of a smaller size sit on the line's baseline.
                float dy = lineHeights[li] - g.LineHeight;
                // Moves a smaller glyph down by 0.8 of the height difference: 16 units for a
                // height of 30 in a line of 50. The line index is stored because truncation needs
                // it when drawing.
                result.Glyphs.Add(g with { TopLeft = new Vector2(x0 + g.TopLeft.X, y + dy * 0.8f), Line = li });
            }
            y += lineHeights[li] * (li == lines.Count - 1 ? 1 : s.LineSpacing);
        }
        result.LineCount = lines.Count;
        result.Size = new Vector2(maxW, total);
        return result;
    }
}

/// <summary>
/// Text in a rectangle with a TrueType font: size, colour, alignment, wrapping, auto-size between a minimum and a maximum,
/// line spacing and rich text (switch it off for text a player typed, so markup in it is shown as typed).
/// </summary>
public sealed class Text : Graphic
{
    private string text = string.Empty;
    private TextLayoutResult? cached;
    private (string, float, Vector2, int) cacheKey;
    /// <summary>
    /// Part of both cache keys. Setting the text does not raise it because the string itself is
    /// compared in the keys.
    /// </summary>
    private int settingsVersion;

    private float fontSize = 36;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode hwrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode vwrap = VerticalWrapMode.Overflow;
    private bool rich = true, autoSize, bold;
    private float minSize = 10, maxSize = 72, lineSpacing = 1f;
    private FontAsset? font, boldFont;

    public string Value { get => text; set { text = value ?? string.Empty; } }
    /// <summary>Same as <see cref="Value"/>.</summary>
    public string Content { get => text; set => Value = value; }
    public float FontSize { get => fontSize; set { fontSize = MathF.Max(1, value); settingsVersion++; } }
    public TextAnchor Alignment { get => alignment; set { alignment = value; settingsVersion++; } }
    public HorizontalWrapMode HorizontalOverflow { get => hwrap; set { hwrap = value; settingsVersion++; } }
    public VerticalWrapMode VerticalOverflow { get => vwrap; set { vwrap = value; settingsVersion++; } }
    public bool RichText { get => rich; set { rich = value; settingsVersion++; } }
    /// <summary>Shrinks (or grows) the size between the minimum and maximum so the text fits its rectangle.</summary>
    public bool AutoSize { get => autoSize; set { autoSize = value; settingsVersion++; } }
    public float MinSize { get => minSize; set { minSize = value; settingsVersion++; } }
    public float MaxSize { get => maxSize; set { maxSize = value; settingsVersion++; } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; settingsVersion++; } }
    public bool Bold { get => bold; set { bold = value; settingsVersion++; } }
    /// <summary>
    /// The default font is looked up on first use and kept until another is set.
    /// </summary>
    public FontAsset Font { get => font ??= FontAsset.Regular; set { font = value; settingsVersion++; } }
    public FontAsset BoldFont { get => boldFont ??= FontAsset.BoldFont; set { boldFont = value; settingsVersion++; } }

    /// <summary>An outline around every character (0: none), in local units.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>A drop shadow offset in local units (zero: none); y up.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.4f);

    public Text() { RaycastTarget = false; }

    /// <summary>
    /// Takes the size as an argument because auto-size and the preferred size lay out with sizes
    /// other than the font size.
    /// </summary>
    private TextSettings Settings(float size) => new()
    {
        FontSize = size, Color = Color, Alignment = alignment, Wrap = hwrap == HorizontalWrapMode.Wrap,
        LineSpacing = lineSpacing, Bold = bold, Regular = Font, BoldFont = BoldFont,
    };

    /// <summary>The layout for the current rectangle (recomputed only when text, settings or size change).</summary>
    public TextLayoutResult GetLayout()
    {
        // Without a rect transform the size is zero, which also turns wrapping off.
        var size = RectTransform?.Rect.Size ?? Vector2.Zero;
        // Colour takes part because every placed glyph stores its final colour.
        var key = (text, Color.R + Color.G * 3 + Color.B * 7 + Color.A * 11, size, settingsVersion);
        if (cached != null && cacheKey == key) return cached;
        // The full name is needed because the RichText property hides the class of that name here.
        var elements = global::Engine.UI.RichText.Parse(text, rich);
        TextLayoutResult r;
        if (autoSize)
        {
            // Accepts the two limits in either order. The ordinary font size plays no part in
            // auto-size.
            float lo = MathF.Min(minSize, maxSize), hi = MathF.Max(minSize, maxSize);
            r = TextLayout.Layout(elements, Settings(hi), size.X, size.Y);
            if (!Fits(r, size))
            {
                // The smallest size is the fallback and is used even if the text does not fit at
                // that size.
                var best = TextLayout.Layout(elements, Settings(lo), size.X, size.Y);
                // Bisection: lo is the minimum or a size that fitted, hi one that did not, and
                // best belongs to lo. The default range of 10 to 72 shrinks from 62 to under 0.5
                // in seven rounds; the limit of 12 bounds the work for very large ranges.
                for (int iter = 0; iter < 12 && hi - lo > 0.5f; iter++)
                {
                    float mid = (lo + hi) / 2;
                    var m = TextLayout.Layout(elements, Settings(mid), size.X, size.Y);
                    if (Fits(m, size)) { lo = mid; best = m; } else hi = mid;
                }
                r = best;
            }
        }
        else r = TextLayout.Layout(elements, Settings(fontSize), size.X, size.Y);
        cached = r; cacheKey = key;
        return r;
    }

    /// <summary>
    /// The 0.01 allowance keeps float rounding from rejecting a text that fits exactly. Both wrap
    /// modes compare the widest line with the rectangle's width.
    /// </summary>
    private bool Fits(TextLayoutResult r, Vector2 size) =>
        r.Size.Y <= size.Y + 0.01f && (hwrap == HorizontalWrapMode.Overflow ? r.Size.X <= size.X + 0.01f : NoWordBroken(r, size));

    private static bool NoWordBroken(TextLayoutResult r, Vector2 size) => r.Size.X <= size.X + 0.01f;

    /// <summary>The size the text needs without wrapping (width) and with wrapping at the current width (height).</summary>
    private (string, int, float) preferredKey;
    private Vector2 preferred;

    public override Vector2 PreferredSize
    {
        get
        {
            float curWidth = RectTransform?.Rect.Width ?? 0;
            // The width matters only when wrapping, so otherwise 0 stands in and resizing costs no
            // new layout. Colour is left out because it does not change the size.
            var key = (text, settingsVersion, hwrap == HorizontalWrapMode.Wrap ? curWidth : 0);
            // A null string in the key means nothing has been computed yet, as the text itself is
            // not null.
            if (preferredKey == key && preferredKey.Item1 != null) return preferred;
            preferredKey = key;
            preferred = ComputePreferred();
            return preferred;
        }
    }

    private Vector2 ComputePreferred()
    {
        {
            var elements = global::Engine.UI.RichText.Parse(text, rich);
            // With auto-size the text asks for the room it needs at the maximum size.
            var s = Settings(autoSize ? maxSize : fontSize);
            float w = TextLayout.Layout(elements, s with { Wrap = false }, 0, 0).Size.X;
            float width = RectTransform?.Rect.Width ?? 0;
            // A height of 0 is harmless here: it moves the glyphs but does not enter the measured
            // size.
            float h = TextLayout.Layout(elements, s, hwrap == HorizontalWrapMode.Wrap && width > 0 ? width : 0, 0).Size.Y;
            // Rounded up so a rectangle given this size is not a fraction too small: 100.2 becomes
            // 101.
            return new Vector2(MathF.Ceiling(w), MathF.Ceiling(h));
        }
    }

    public float PreferredWidth => PreferredSize.X;
    public float PreferredHeight => PreferredSize.Y;

    protected internal override void Draw(UIDrawContext ctx)
    {
        if (text.Length == 0 || RectTransform is not { } rt) return;
        var layout = GetLayout();
        var r = rt.Rect;
        // Shadows, then outlines, then the characters: no outline covers a character next to it.
        if (ShadowOffset != Vector2.Zero) DrawPass(ctx, layout, r, Pass.Shadow);
        if (OutlineWidth > 0) DrawPass(ctx, layout, r, Pass.Outline);
        DrawPass(ctx, layout, r, Pass.Fill);
    }

    private enum Pass { Shadow, Outline, Fill }

    private void DrawPass(UIDrawContext ctx, TextLayoutResult layout, Rect r, Pass pass)
    {
        var tint = Tint;
        foreach (var g in layout.Glyphs)
        {
            // Drops glyphs whose bottom lies more than half a unit below the rectangle, but keeps
            // the first line however small the rectangle is. With a height of 100 and lines of 40
            // the bottoms are 40, 80 and 120, so the third line goes.
            if (vwrap == VerticalWrapMode.Truncate && g.TopLeft.Y + g.LineHeight > r.Height + 0.5f && g.Line > 0) continue;
            // Layout counts y down from the top, the rectangle counts it up, hence the subtraction
            // from YMax.
            var tl = new Vector2(r.XMin + g.TopLeft.X, r.YMax - g.TopLeft.Y);
            if (g.Kind == TextElementKind.Sprite)
            {
                // Sprites get no shadow or outline.
                if (g.Sprite == null || pass != Pass.Fill) continue;
                float sh = g.LineHeight * 0.9f;
                float sw = g.Width - g.EmSize * 0.08f;
                // Puts 0.55 of the spare height above the sprite: for a line of 50 and a sprite of
                // 45, that is 2.75.
                float top = tl.Y - (g.LineHeight - sh) * 0.55f;
                var rect = new Rect(tl.X + g.EmSize * 0.04f, top - sh, sw, sh);
                var s = g.Sprite; var t = s.Texture;
                // Turns the sprite's pixel rectangle into fractions of the texture size.
                var uv = new Rect(s.Rect.X / t.Width, s.Rect.Y / t.Height, s.Rect.Width / t.Width, s.Rect.Height / t.Height);
                // Sprites keep their own colours unless a colour tag tints them.
                ctx.Rect(t, rect, uv, new Color(1, 1, 1, Color.A) * tint);
                continue;
            }
            if (g.Codepoint == ' ') continue;
            var font = g.Bold ? BoldFont : Font;
            int cp = font.DrawnCodepoint(g.Codepoint);
            switch (pass)
            {
                case Pass.Shadow:
                    // The glyph's own alpha scales the shadow, so half-transparent text with a
                    // shadow alpha of 0.4 casts one of 0.2. Outlines follow the same rule.
                    ctx.Glyph(font, cp, tl + ShadowOffset, g.LineHeight, ShadowColor.WithAlpha(ShadowColor.A * g.Color.A) * tint);
                    break;
                case Pass.Outline:
                    ctx.GlyphOutline(font, cp, tl, g.LineHeight, OutlineWidth, OutlineColor.WithAlpha(OutlineColor.A * g.Color.A) * tint);
                    break;
                default:
                    ctx.Glyph(font, cp, tl, g.LineHeight, g.Color * tint);
                    break;
            }
        }
    }
}
