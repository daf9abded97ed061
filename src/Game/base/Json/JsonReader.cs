using System.Text;

namespace Kq.Json;

/// <summary>
/// Lenient JSON reader. Blanks and tabs outside strings are skipped, "//" comments run to the end of the line,
/// raw line breaks and U+FEFF are dropped everywhere, unquoted tokens are bools, null, numbers or else text,
/// and a repeated member name keeps its first position with the last value. A text that ends inside an object or
/// array is a parse error. Works with an explicit stack,
/// so deep input cannot overflow the call stack; nesting beyond <see cref="MaxDepth"/> is a parse error.
/// </summary>
internal static class JsonReader
{
    public const int MaxDepth = 512;

    public static JNode Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return JNull.Instance;

        var stack = new List<JNode>();
        JNode? root = null;
        string? name = null;
        var token = new StringBuilder();
        var quoted = false;
        var n = text.Length;

        for (var i = 0; i < n; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '{':
                case '[':
                {
                    if (stack.Count >= MaxDepth) throw new JsonParseException(JsonParseException.NestingTooDeep);
                    JNode container = c == '{' ? new JObject() : new JArray();
                    if (stack.Count > 0) AddTo(stack[^1], name, container);
                    else root ??= container; // later top-level values are read and dropped
                    stack.Add(container);
                    name = null;
                    token.Clear();
                    quoted = false;
                    break;
                }
                case '}':
                case ']':
                    if (stack.Count == 0) throw new JsonParseException(JsonParseException.TooManyClosingBrackets);
                    Flush(stack[^1], ref name, token, ref quoted);
                    stack.RemoveAt(stack.Count - 1);
                    break;
                case ':':
                    if (stack.Count > 0 && stack[^1] is JObject)
                    {
                        name = token.ToString();
                        token.Clear();
                        quoted = false;
                    }
                    else token.Append(c);
                    break;
                case ',':
                    if (stack.Count > 0) Flush(stack[^1], ref name, token, ref quoted);
                    else token.Append(c);
                    break;
                case '"':
                    i = ReadString(text, i + 1, token);
                    quoted = true;
                    break;
                case '/':
                    if (i + 1 < n && text[i + 1] == '/')
                    {
                        i += 2;
                        while (i < n && text[i] != '\n' && text[i] != '\r') i++;
                    }
                    else token.Append(c);
                    break;
                case ' ':
                case '\t':
                case '\r':
                case '\n':
                case '\uFEFF':
                    break;
                default:
                    token.Append(c);
                    break;
            }
        }

        // A text cut short is refused rather than read in part: a partly read save record would be written back
        // and the lost part would be gone for good.
        if (stack.Count > 0) throw new JsonParseException(JsonParseException.UnclosedContainer);
        if (root != null) return root;
        return token.Length > 0 || quoted ? TokenValue(token.ToString(), quoted) : JNull.Instance;
    }

    /// <summary>Reads a quoted string from just after its opening quote; returns the index of the closing quote.</summary>
    private static int ReadString(string text, int i, StringBuilder sb)
    {
        var n = text.Length;
        for (; i < n; i++)
        {
            var c = text[i];
            if (c == '"') return i;
            if (c is '\r' or '\n' or '\uFEFF') continue;
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            // The escaped character is the next one that is not dropped.
            do i++;
            while (i < n && text[i] is '\r' or '\n' or '\uFEFF');
            if (i >= n) break;
            var e = text[i];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (i + 4 < n && TryHex4(text, i + 1, out var code))
                    {
                        sb.Append(code);
                        i += 4;
                    }
                    else sb.Append('u');
                    break;
                default: sb.Append(e); break;
            }
        }
        throw new JsonParseException(JsonParseException.UnclosedQuotation);
    }

    private static bool TryHex4(string text, int at, out char code)
    {
        var v = 0;
        for (var k = 0; k < 4; k++)
        {
            var d = HexDigit(text[at + k]);
            if (d < 0)
            {
                code = '\0';
                return false;
            }
            v = (v << 4) | d;
        }
        code = (char)v;
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Adds the pending token (if any) to the open container and resets the member name.</summary>
    private static void Flush(JNode container, ref string? name, StringBuilder token, ref bool quoted)
    {
        if (token.Length > 0 || quoted) AddTo(container, name, TokenValue(token.ToString(), quoted));
        token.Clear();
        quoted = false;
        name = null;
    }

    private static void AddTo(JNode container, string? name, JNode value)
    {
        if (container is JArray arr) arr.Add(value);
        else ((JObject)container)[name ?? ""] = value;
    }

    private static JNode TokenValue(string text, bool quoted)
    {
        if (quoted) return new JString(text);
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return JBool.True;
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return JBool.False;
        if (text.Equals("null", StringComparison.OrdinalIgnoreCase)) return JNull.Instance;
        return JNode.TryParseDouble(text, out var d) ? new JNumber(d) : new JString(text);
    }
}
