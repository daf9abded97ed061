using System.Buffers;
using System.Globalization;
using System.Numerics;

namespace Kq.Json;

/// <summary>
/// One entry of a parsed text: an object or array (at its opening bracket) or a value, with the member name it
/// was added under. Entries are in text order, so a container's contents are the entries up to its end.
/// </summary>
internal struct JsonRecord
{
    public const int KindMask = 3;
    public const int Value = 0;
    public const int Object = 1;
    public const int Array = 2;
    public const int Quoted = 4;
    public const int ValueBuilt = 8; // the value's text is in the built list, not a slice of the source
    public const int NameSlice = 16;
    public const int NameBuilt = 32;

    public int NameStart;
    public int NameLength;
    /// <summary>Value slice start or built index; for a container the number of values added to it.</summary>
    public int ValueStart;
    /// <summary>Value slice length; for a container the index just past its last entry.</summary>
    public int ValueLength;
    public int Flags;
}

/// <summary>
/// A parsed text that objects and arrays read their members from the first time they are used, so a parse
/// costs one pass and a compact table, and parts never read cost nothing more.
/// </summary>
internal sealed class JsonSource(string text, JsonRecord[] records, string[] built)
{
    private const int NameCacheSize = 128;
    private const int MaxCachedName = 24;

    // Member names repeat across a document ("nType" in every entry): one string each.
    private string?[]? names;

    public KeyValuePair<string, JNode>[] ReadObject(int at, out int count)
    {
        ref readonly var container = ref records[at];
        var added = container.ValueStart;
        var end = container.ValueLength;
        count = 0;
        if (added == 0) return [];
        var members = new KeyValuePair<string, JNode>[added];
        // A repeated name keeps its first place and takes the last value; big objects find repeats by a hash table.
        int[]? table = null;
        var mask = 0;
        if (added > 8)
        {
            var size = (int)BitOperations.RoundUpToPowerOf2((uint)added * 2);
            table = ArrayPool<int>.Shared.Rent(size);
            System.Array.Clear(table, 0, size);
            mask = size - 1;
        }
        try
        {
            for (var i = at + 1; i < end;)
            {
                ref readonly var r = ref records[i];
                var key = Name(in r);
                var value = Node(i, out i);
                if (table == null)
                {
                    var found = -1;
                    for (var k = 0; k < count; k++)
                    {
                        if (string.Equals(members[k].Key, key))
                        {
                            found = k;
                            break;
                        }
                    }
                    if (found >= 0) members[found] = new(members[found].Key, value);
                    else members[count++] = new(key, value);
                    continue;
                }
                var slot = key.GetHashCode() & mask;
                while (true)
                {
                    var held = table[slot];
                    if (held == 0)
                    {
                        table[slot] = count + 1;
                        members[count++] = new(key, value);
                        break;
                    }
                    if (string.Equals(members[held - 1].Key, key))
                    {
                        members[held - 1] = new(members[held - 1].Key, value);
                        break;
                    }
                    slot = (slot + 1) & mask;
                }
            }
        }
        finally
        {
            if (table != null) ArrayPool<int>.Shared.Return(table);
        }
        return members;
    }

    public List<JNode> ReadArray(int at)
    {
        ref readonly var container = ref records[at];
        var end = container.ValueLength;
        var items = new List<JNode>(container.ValueStart);
        for (var i = at + 1; i < end;) items.Add(Node(i, out i));
        return items;
    }

    /// <summary>The node of entry <paramref name="at"/>; <paramref name="next"/> is the entry after it and its contents.</summary>
    private JNode Node(int at, out int next)
    {
        ref readonly var r = ref records[at];
        switch (r.Flags & JsonRecord.KindMask)
        {
            case JsonRecord.Object:
                next = r.ValueLength;
                return new JObject(this, at);
            case JsonRecord.Array:
                next = r.ValueLength;
                return new JArray(this, at);
            default:
                next = at + 1;
                if ((r.Flags & JsonRecord.ValueBuilt) != 0)
                {
                    var s = built[r.ValueStart];
                    return (r.Flags & JsonRecord.Quoted) != 0 ? new JString(s) : TokenValue(s, s);
                }
                var span = text.AsSpan(r.ValueStart, r.ValueLength);
                return (r.Flags & JsonRecord.Quoted) != 0 ? new JString(span.ToString()) : TokenValue(span, null);
        }
    }

    private string Name(in JsonRecord r)
    {
        if ((r.Flags & JsonRecord.NameBuilt) != 0) return built[r.NameStart];
        if ((r.Flags & JsonRecord.NameSlice) == 0 || r.NameLength == 0) return "";
        var span = text.AsSpan(r.NameStart, r.NameLength);
        if (span.Length > MaxCachedName) return span.ToString();
        names ??= new string?[NameCacheSize];
        var slot = (span[0] * 31 + span[^1] * 7 + span[span.Length >> 1] + span.Length) & (NameCacheSize - 1);
        if (names[slot] is { } cached && span.SequenceEqual(cached)) return cached;
        return names[slot] = span.ToString();
    }

    /// <summary>An unquoted token: bool and null words in any case, an invariant number, otherwise text.</summary>
    internal static JNode TokenValue(ReadOnlySpan<char> token, string? text)
    {
        if (token.Length is 4 or 5)
        {
            if (token.Equals("true", StringComparison.OrdinalIgnoreCase)) return JBool.True;
            if (token.Equals("false", StringComparison.OrdinalIgnoreCase)) return JBool.False;
            if (token.Equals("null", StringComparison.OrdinalIgnoreCase)) return JNull.Instance;
        }
        if (TryInteger(token, out var node)) return node;
        return double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? new JNumber(d)
            : new JString(text ?? token.ToString());
    }

    /// <summary>Plain integers of up to 15 digits, which a double holds exactly (the common case, read without the parser).</summary>
    private static bool TryInteger(ReadOnlySpan<char> token, out JNode node)
    {
        node = null!;
        var negative = token.Length > 1 && token[0] == '-';
        var digits = negative ? token[1..] : token;
        if (digits.Length is 0 or > 15) return false;
        long v = 0;
        foreach (var c in digits)
        {
            var d = c - '0';
            if ((uint)d > 9) return false;
            v = v * 10 + d;
        }
        node = negative ? new JNumber(-(double)v) : JNumber.Of(v);
        return true;
    }
}
