using System.Text;

namespace Engine;

/// <summary>
/// Log lines may carry rich-text markup for the in-game console (&lt;color=green&gt;, &lt;b&gt;, &lt;size=30&gt;...);
/// a terminal or a log file shows it as noise, so it gets the text without the tags. Only tags of known names go:
/// "List&lt;int&gt;" or "a &lt; b" stay as written.
/// </summary>
public static class PlainLogText
{
    private static readonly HashSet<string> tagNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "b", "i", "u", "s", "color", "size", "sprite", "alpha", "mark", "font", "material", "sup", "sub", "link",
        "style", "noparse", "nobr", "lowercase", "uppercase", "smallcaps", "voffset", "cspace", "mspace", "indent",
        "line-height", "align", "width", "pos", "margin", "rotate", "strikethrough", "underline",
    };

    /// <summary>
    /// The line a terminal or a log file gets: the text without its tags, and every control character (line breaks,
    /// escape sequences, the C1 range) and line or paragraph separator written as a visible escape, so one entry
    /// stays one line and a logged value can neither forge another line nor drive the terminal.
    /// </summary>
    public static string ForTerminal(string text) => EscapeControls(Strip(text));

    public static string EscapeControls(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public static string Strip(string text)
    {
        int open = text.IndexOf('<');
        if (open < 0) return text;
        StringBuilder? sb = null;
        int copied = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('>', open + 1);
            if (close < 0) break;
            // Another '<' before the '>' starts the next candidate tag.
            int inner = text.IndexOf('<', open + 1, close - open - 1);
            if (inner >= 0) { open = inner; continue; }
            var tag = text.AsSpan(open + 1, close - open - 1);
            if (IsTag(tag, out bool lineBreak))
            {
                sb ??= new StringBuilder(text.Length);
                sb.Append(text, copied, open - copied);
                if (lineBreak) sb.Append('\n');
                copied = close + 1;
            }
            open = text.IndexOf('<', close + 1);
        }
        if (sb == null) return text;
        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> tag, out bool lineBreak)
    {
        lineBreak = false;
        if (tag.Length > 0 && tag[0] == '/') tag = tag[1..];
        if (tag.Length == 0) return false;
        if (tag[0] == '#') return tag.Length is 4 or 5 or 7 or 9 && IsHex(tag[1..]);
        int end = 0;
        while (end < tag.Length && (char.IsAsciiLetter(tag[end]) || tag[end] == '-')) end++;
        if (end == 0) return false;
        var name = tag[..end];
        var rest = tag[end..];
        if (name.Equals("br", StringComparison.OrdinalIgnoreCase))
        {
            lineBreak = rest.Length == 0 || rest is "/" || rest is " /";
            return lineBreak;
        }
        if (rest.Length > 0 && rest[0] != '=' && rest[0] != ' ') return false;
        return tagNames.GetAlternateLookup<ReadOnlySpan<char>>().Contains(name);
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char ch in s) if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }
}
