using System.Buffers;
using System.Globalization;
using System.Text;

namespace Kq.Json;

/// <summary>
/// Writes nodes as compact JSON text: no blanks, members in order, 15 significant digits. The text is built in a
/// pooled buffer with an explicit stack, so writing allocates only the result and deep trees cannot overflow.
/// </summary>
internal static class JsonWriter
{
    private const string Hex = "0123456789ABCDEF";

    // Two vector searches instead of a character set: a set is slow to make at start-up, where saves are first written.
    // Each search goes on from where it last stopped, so a text full of quotes is still read once.
    private static int NextQuote(ReadOnlySpan<char> text, int from)
    {
        int i = text[from..].IndexOfAny('"', '\\');
        return i < 0 ? -1 : from + i;
    }

    private static int NextControl(ReadOnlySpan<char> text, int from)
    {
        int i = text[from..].IndexOfAnyInRange('\u0000', '\u001F');
        return i < 0 ? -1 : from + i;
    }

    public static string ToJson(JNode node)
    {
        var w = new Buffer();
        try
        {
            Write(ref w, node);
            return w.Written.ToString();
        }
        finally
        {
            w.Release();
        }
    }

    public static void Write(StringBuilder sb, JNode node)
    {
        var w = new Buffer();
        try
        {
            Write(ref w, node);
            sb.Append(w.Written);
        }
        finally
        {
            w.Release();
        }
    }

    [ThreadStatic] private static Frame[]? keptFrames;

    private struct Frame
    {
        public JNode Container;
        public int Next;
    }

    private static void Write(ref Buffer w, JNode node)
    {
        if (!Open(ref w, node)) return;
        var frames = keptFrames ?? new Frame[16];
        keptFrames = null;
        var depth = 0;
        frames[depth++] = new Frame { Container = node };
        try
        {
            while (depth > 0)
            {
                ref var top = ref frames[depth - 1];
                JNode value;
                if (top.Container is JObject obj)
                {
                    var members = obj.LoadedMembers(out var count);
                    if (top.Next == count)
                    {
                        w.Append('}');
                        frames[--depth] = default;
                        continue;
                    }
                    if (top.Next > 0) w.Append(',');
                    ref readonly var member = ref members[top.Next++];
                    WriteString(ref w, member.Key);
                    w.Append(':');
                    value = member.Value;
                }
                else
                {
                    var items = ((JArray)top.Container).Items;
                    if (top.Next == items.Count)
                    {
                        w.Append(']');
                        frames[--depth] = default;
                        continue;
                    }
                    if (top.Next > 0) w.Append(',');
                    value = items[top.Next++];
                }
                if (!Open(ref w, value)) continue;
                if (depth == frames.Length) Array.Resize(ref frames, depth * 2);
                frames[depth++] = new Frame { Container = value };
            }
        }
        finally
        {
            if (frames.Length <= 1024)
            {
                Array.Clear(frames);
                keptFrames = frames;
            }
        }
    }

    /// <summary>Writes a value, or the opening bracket of a container; true when a container was opened.</summary>
    private static bool Open(ref Buffer w, JNode node)
    {
        switch (node)
        {
            case JObject:
                w.Append('{');
                return true;
            case JArray:
                w.Append('[');
                return true;
            case JString s:
                WriteString(ref w, s.Value);
                return false;
            case JNumber n:
                WriteNumber(ref w, n.Value);
                return false;
            case JBool b:
                w.Append(b.Value ? "true" : "false");
                return false;
            default:
                w.Append("null");
                return false;
        }
    }

    /// <summary>
    /// At most 15 significant digits, trailing zeros dropped, plain notation for powers of ten from -4 to 14,
    /// otherwise d.ddE+XX; NaN, Infinity and -Infinity as words.
    /// </summary>
    public static string FormatNumber(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    private static void WriteNumber(ref Buffer w, double value)
    {
        var span = w.Reserve(32);
        int written;
        // Whole numbers under 10^15 are their digits (negative zero keeps its sign through the general form).
        if (Math.Abs(value) < 1e15 && value == Math.Floor(value) && (value != 0 || !double.IsNegative(value)))
            ((long)value).TryFormat(span, out written, default, CultureInfo.InvariantCulture);
        else
            value.TryFormat(span, out written, "G15", CultureInfo.InvariantCulture);
        w.Advance(written);
    }

    private static void WriteString(ref Buffer w, string text)
    {
        w.Append('"');
        var all = text.AsSpan();
        int pos = 0;
        int quote = NextQuote(all, 0), control = NextControl(all, 0);
        while (true)
        {
            var at = quote < 0 ? control : control < 0 ? quote : Math.Min(quote, control);
            if (at < 0)
            {
                w.Append(all[pos..]);
                break;
            }
            w.Append(all[pos..at]);
            var c = all[at];
            pos = at + 1;
            if (at == quote) quote = NextQuote(all, pos);
            else control = NextControl(all, pos);
            switch (c)
            {
                case '"': w.Append("\\\""); break;
                case '\\': w.Append("\\\\"); break;
                case '\b': w.Append("\\b"); break;
                case '\t': w.Append("\\t"); break;
                case '\n': w.Append("\\n"); break;
                case '\f': w.Append("\\f"); break;
                case '\r': w.Append("\\r"); break;
                default:
                    var e = w.Reserve(6);
                    "\\u00".CopyTo(e);
                    e[4] = Hex[c >> 4];
                    e[5] = Hex[c & 0xF];
                    w.Advance(6);
                    break;
            }
        }
        w.Append('"');
    }

    /// <summary>
    /// A growing text buffer from the shared pool. Each thread keeps its last buffer (up to a save-sized one) for the
    /// next write, so steady writing allocates only the result text.
    /// </summary>
    private struct Buffer
    {
        private const int MaxKept = 1 << 20;

        [ThreadStatic] private static char[]? kept;

        private char[] chars;
        private int length;

        public Buffer()
        {
            chars = kept ?? ArrayPool<char>.Shared.Rent(256);
            kept = null;
        }

        public readonly ReadOnlySpan<char> Written => chars.AsSpan(0, length);

        public void Append(char c)
        {
            if (length == chars.Length) Grow(1);
            chars[length++] = c;
        }

        public void Append(ReadOnlySpan<char> text)
        {
            if (chars.Length - length < text.Length) Grow(text.Length);
            text.CopyTo(chars.AsSpan(length));
            length += text.Length;
        }

        public Span<char> Reserve(int size)
        {
            if (chars.Length - length < size) Grow(size);
            return chars.AsSpan(length);
        }

        public void Advance(int count) => length += count;

        public void Release()
        {
            if (chars.Length <= MaxKept && kept == null) kept = chars;
            else ArrayPool<char>.Shared.Return(chars);
            chars = [];
        }

        private void Grow(int more)
        {
            var bigger = ArrayPool<char>.Shared.Rent(Math.Max(chars.Length * 2, length + more));
            chars.AsSpan(0, length).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(chars);
            chars = bigger;
        }
    }
}
