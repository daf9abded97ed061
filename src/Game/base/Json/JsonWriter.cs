/*
 * Turns a node tree into JSON text by appending to the caller's StringBuilder. Write picks a
 * branch by node type and calls itself for the children of objects and arrays, so each nesting
 * level uses a stack frame. Keys and string values share WriteString, and numbers go through
 * FormatNumber, which ignores the machine's culture.
 */
using System.Globalization;
using System.Text;

namespace Kq.Json;

/// <summary>Writes nodes as compact JSON text: no blanks, members in order, 15 significant digits.</summary>
internal static class JsonWriter
{
    private const string Hex = "0123456789ABCDEF";

    public static void Write(StringBuilder sb, JNode node)
    {
        switch (node)
        {
            case JObject obj:
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in obj.Members)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, key);
                    sb.Append(':');
                    Write(sb, value);
                }
                sb.Append('}');
                break;
            case JArray arr:
                sb.Append('[');
                for (var i = 0; i < arr.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    // The index is below Count and JArray stores nulls as JNull.Instance, so the
                    // indexer cannot return null here.
                    Write(sb, arr[i]!);
                }
                sb.Append(']');
                break;
            case JString s:
                WriteString(sb, s.Value);
                break;
            case JNumber n:
                sb.Append(FormatNumber(n.Value));
                break;
            case JBool b:
                sb.Append(b.Value ? "true" : "false");
                break;
            // JNull lands here, as does a null reference or a node type without a case above.
            default:
                sb.Append("null");
                break;
        }
    }

    /// <summary>
    /// At most 15 significant digits, trailing zeros dropped, plain notation for powers of ten from -4 to 14,
    /// otherwise d.ddE+XX; NaN, Infinity and -Infinity as words.
    /// </summary>
    public static string FormatNumber(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    public static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= ' ' && c != '"' && c != '\\') continue;
            // Copies the run of plain characters before the escaped one in a single append. For
            // a"b, i is 1: "a" is copied, start becomes 2, the escape follows, and the append
            // after the loop writes "b".
            sb.Append(text, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    sb.Append("\\u00").Append(Hex[c >> 4]).Append(Hex[c & 0xF]);
                    break;
            }
        }
        sb.Append(text, start, text.Length - start);
        sb.Append('"');
    }
}
