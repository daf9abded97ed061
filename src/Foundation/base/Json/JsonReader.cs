using System.Buffers;
using System.Text;

namespace Kq.Json;

/// <summary>
/// Lenient JSON reader. Blanks and tabs outside strings are skipped, "//" comments run to the end of the line,
/// raw line breaks and U+FEFF are dropped everywhere, unquoted tokens are bools, null, numbers or else text,
/// and a repeated member name keeps its first position with the last value. A text that ends inside an object or
/// array is a parse error. Works with an explicit stack,
/// so deep input cannot overflow the call stack; nesting beyond <see cref="MaxDepth"/> is a parse error.
/// </summary>
/// <remarks>
/// One pass checks the whole text and records each value as a slice of it (a token cut by blanks, comments or
/// escapes is built as a string instead); objects and arrays make their nodes from the records when first used.
/// </remarks>
internal static class JsonReader
{
    public const int MaxDepth = 512;

    // Five characters: searched without a set built at start-up (a set holding U+FEFF costs milliseconds to make).
    private const string StringStops = "\"\\\r\n\uFEFF";

    public static JNode Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return JNull.Instance;
        var reader = new Reader(text, stackalloc int[MaxDepth]);
        try
        {
            return reader.Run();
        }
        finally
        {
            reader.Release();
        }
    }

    /// <summary>
    /// The record arrays the reader works in, kept per thread for the next parse. The shared array pool would do the
    /// same, but for this element type its code is compiled at run time, on the start's path.
    /// </summary>
    private static class RecordArrays
    {
        // Larger arrays are left to the collector, as the shared pool leaves them.
        private const int LargestKept = 1 << 20;

        [ThreadStatic] private static JsonRecord[]? spare;

        public static JsonRecord[] Rent(int minimum)
        {
            var s = spare;
            if (s != null && s.Length >= minimum)
            {
                spare = null;
                return s;
            }
            return new JsonRecord[minimum <= 16 ? 16 : (int)Math.Min((uint)Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)minimum))];
        }

        public static void Return(JsonRecord[] array)
        {
            if (array.Length > LargestKept) return;
            var s = spare;
            if (s == null || s.Length < array.Length) spare = array;
        }
    }

    private ref struct Reader
    {
        private readonly string text;
        private readonly Span<int> stack;
        private int depth;
        private JsonRecord[] records;
        private int recordCount;
        private List<string>? built;
        private StringBuilder? sb;

        // The pending token: a slice of the text until something cuts it, then the builder.
        private int tokenStart;
        private int tokenLength;
        private bool tokenBuilt;
        private bool quoted;

        // The pending member name (flags as in a record).
        private int nameFlags;
        private int nameStart;
        private int nameLength;

        public Reader(string text, Span<int> stack)
        {
            this.text = text;
            this.stack = stack;
            records = RecordArrays.Rent(Math.Max(16, text.Length / 12));
        }

        public void Release()
        {
            if (records.Length == 0) return;
            RecordArrays.Return(records);
            records = [];
        }

        public JNode Run()
        {
            var s = text;
            var n = s.Length;
            for (var i = 0; i < n; i++)
            {
                var c = s[i];
                switch (c)
                {
                    case '{':
                    case '[':
                        Open(c == '{' ? JsonRecord.Object : JsonRecord.Array);
                        break;
                    case '}':
                    case ']':
                        if (depth == 0) throw new JsonParseException(JsonParseException.TooManyClosingBrackets);
                        Flush();
                        depth--;
                        records[stack[depth]].ValueLength = recordCount;
                        break;
                    case ':':
                        if (depth > 0 && (records[stack[depth - 1]].Flags & JsonRecord.KindMask) == JsonRecord.Object)
                        {
                            TakeName();
                            ClearToken();
                        }
                        else Append(i, 1);
                        break;
                    case ',':
                        if (depth > 0) Flush();
                        else Append(i, 1);
                        break;
                    case '"':
                        i = ReadString(i + 1);
                        quoted = true;
                        break;
                    case '/':
                        if (i + 1 < n && s[i + 1] == '/')
                        {
                            var eol = s.AsSpan(i + 2).IndexOfAny('\n', '\r');
                            i = eol < 0 ? n : i + 2 + eol;
                        }
                        else Append(i, 1);
                        break;
                    case ' ':
                    case '\t':
                    case '\r':
                    case '\n':
                    case '\uFEFF':
                        break;
                    default:
                        var len = TokenLength(s, i);
                        Append(i, len);
                        i += len - 1;
                        break;
                }
            }

            // A text cut short is refused rather than read in part: a partly read save record would be written back
            // and the lost part would be gone for good.
            if (depth > 0) throw new JsonParseException(JsonParseException.UnclosedContainer);
            if (recordCount > 0)
            {
                // The first top-level value is the root; later ones were read and are dropped.
                var used = records[0].ValueLength;
                var source = new JsonSource(text, records.AsSpan(0, used).ToArray(), built?.ToArray() ?? []);
                return (records[0].Flags & JsonRecord.KindMask) == JsonRecord.Object ? new JObject(source, 0) : new JArray(source, 0);
            }
            if (!tokenBuilt && tokenLength == 0 && !quoted) return JNull.Instance;
            var token = tokenBuilt ? sb!.ToString() : text.Substring(tokenStart, tokenLength);
            return quoted ? new JString(token) : JsonSource.TokenValue(token, token);
        }

        private void Open(int kind)
        {
            if (depth >= MaxDepth) throw new JsonParseException(JsonParseException.NestingTooDeep);
            ref var r = ref NewRecord();
            r.Flags = kind | nameFlags;
            r.NameStart = nameStart;
            r.NameLength = nameLength;
            if (depth > 0) records[stack[depth - 1]].ValueStart++;
            stack[depth++] = recordCount - 1;
            nameFlags = 0;
            ClearToken();
        }

        /// <summary>Adds the pending token (if any) to the open container and resets the member name.</summary>
        private void Flush()
        {
            if (tokenLength > 0 || quoted || (tokenBuilt && sb!.Length > 0))
            {
                records[stack[depth - 1]].ValueStart++;
                ref var r = ref NewRecord();
                r.NameStart = nameStart;
                r.NameLength = nameLength;
                r.Flags = nameFlags | (quoted ? JsonRecord.Quoted : 0);
                if (tokenBuilt)
                {
                    r.Flags |= JsonRecord.ValueBuilt;
                    r.ValueStart = AddBuilt(sb!.ToString());
                }
                else
                {
                    r.ValueStart = tokenStart;
                    r.ValueLength = tokenLength;
                }
            }
            ClearToken();
            nameFlags = 0;
        }

        private void TakeName()
        {
            if (tokenBuilt)
            {
                nameFlags = JsonRecord.NameBuilt;
                nameStart = AddBuilt(sb!.ToString());
            }
            else
            {
                nameFlags = JsonRecord.NameSlice;
                nameStart = tokenStart;
                nameLength = tokenLength;
            }
        }

        private int AddBuilt(string value)
        {
            built ??= [];
            built.Add(value);
            return built.Count - 1;
        }

        private ref JsonRecord NewRecord()
        {
            if (recordCount == records.Length)
            {
                var bigger = RecordArrays.Rent(records.Length * 2);
                records.AsSpan(0, recordCount).CopyTo(bigger);
                RecordArrays.Return(records);
                records = bigger;
            }
            ref var r = ref records[recordCount++];
            r = default;
            return ref r;
        }

        private void ClearToken()
        {
            tokenLength = 0;
            tokenBuilt = false;
            quoted = false;
        }

        /// <summary>Appends text[start..start+length] to the token, keeping it a slice while it stays contiguous.</summary>
        private void Append(int start, int length)
        {
            if (tokenBuilt) sb!.Append(text, start, length);
            else if (tokenLength == 0)
            {
                tokenStart = start;
                tokenLength = length;
            }
            else if (tokenStart + tokenLength == start) tokenLength += length;
            else
            {
                StartBuilding();
                sb!.Append(text, start, length);
            }
        }

        private void Append(char c)
        {
            if (!tokenBuilt) StartBuilding();
            sb!.Append(c);
        }

        private void StartBuilding()
        {
            sb ??= new StringBuilder();
            sb.Clear();
            sb.Append(text, tokenStart, tokenLength);
            tokenLength = 0;
            tokenBuilt = true;
        }

        /// <summary>How long the unquoted token at i runs (to a structural character, a quote, a slash, a space or U+FEFF).</summary>
        private static int TokenLength(string s, int i)
        {
            int j = i + 1;
            // Tokens are short (numbers, true, false, null): a plain loop beats a vector search here.
            while (j < s.Length && s[j] is not ('{' or '}' or '[' or ']' or ':' or ',' or '"' or '/' or ' ' or '\t' or '\r' or '\n' or '\uFEFF')) j++;
            return j - i;
        }

        /// <summary>Reads a quoted string from just after its opening quote; returns the index of the closing quote.</summary>
        private int ReadString(int i)
        {
            var s = text;
            var n = s.Length;
            while (true)
            {
                var stop = s.AsSpan(i).IndexOfAny(StringStops);
                if (stop < 0) break;
                if (stop > 0) Append(i, stop);
                i += stop;
                var c = s[i];
                if (c == '"') return i;
                i++;
                if (c != '\\') continue; // a dropped line break or U+FEFF
                // The escaped character is the next one that is not dropped.
                while (i < n && s[i] is '\r' or '\n' or '\uFEFF') i++;
                if (i >= n) break;
                var e = s[i];
                switch (e)
                {
                    case 'b': Append('\b'); break;
                    case 'f': Append('\f'); break;
                    case 'n': Append('\n'); break;
                    case 'r': Append('\r'); break;
                    case 't': Append('\t'); break;
                    case 'u':
                        if (i + 4 < n && TryHex4(s, i + 1, out var code))
                        {
                            Append(code);
                            i += 4;
                        }
                        else Append('u');
                        break;
                    default: Append(i, 1); break;
                }
                i++;
            }
            throw new JsonParseException(JsonParseException.UnclosedQuotation);
        }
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
}
