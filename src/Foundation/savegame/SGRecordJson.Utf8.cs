using System.Text.Json;
using Kq.Json;

namespace Velmo.SaveGameSystem;

public static partial class SGRecordJson
{
    /// <summary>
    /// The record read straight from the UTF-8 text of a record file, without building a JSON tree first; null when
    /// the text is anything but the plain form the writer makes (comments, duplicate or nested members, very long
    /// numbers, invalid UTF-8...), so the caller reads it with <see cref="FromJson"/> and gets exactly its result.
    /// Throws what <see cref="FromJson"/> throws for a value that does not read (a big integer that is no integer).
    /// </summary>
    public static SGRecord? TryFromUtf8(ReadOnlySpan<byte> utf8, bool isRoot)
    {
        List<SGRecordEntry>? children;
        long nodeIdSeq = SGConstant.defaultNodeIdSeq, childKeySeq = SGConstant.defaultChildKeySeq;
        int members = 0;
        try
        {
            var r = new Utf8JsonReader(utf8);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            bool seenIdSeq = false, seenKeySeq = false, seenChilds = false;
            children = null;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                members++;
                if (r.ValueTextEquals(KeyDefine.nodeIdSequence))
                {
                    if (seenIdSeq || !r.Read() || !Whole(ref r, out long v)) return null;
                    seenIdSeq = true;
                    if (isRoot) nodeIdSeq = v;
                }
                else if (r.ValueTextEquals(KeyDefine.childKeySeq))
                {
                    if (seenKeySeq || !r.Read() || !Whole(ref r, out childKeySeq)) return null;
                    seenKeySeq = true;
                }
                else if (r.ValueTextEquals(KeyDefine.listChild))
                {
                    if (seenChilds || !r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
                    seenChilds = true;
                    children = ReadChildren(ref r);
                    if (children == null) return null;
                }
                else if (!r.Read() || !Scalar(ref r, out _)) return null; // an unknown member is ignored
            }
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return null;
        }
        catch (JsonException) { return null; }
        if (members == 0) return SGRecord.Empty();
        var record = new SGRecord { NodeIdSeq = nodeIdSeq, ChildKeySeq = childKeySeq };
        if (children != null) record.Children.AddRange(children);
        return record;
    }

    private static List<SGRecordEntry>? ReadChildren(ref Utf8JsonReader r)
    {
        var list = new List<SGRecordEntry>();
        HashSet<string>? keys = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            keys ??= new HashSet<string>(StringComparer.Ordinal);
            if (!keys.Add(key) || !r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            long kind = (long)NodeType.Undefined, id = SGConstant.defaultNodeId;
            JNode? value = null;
            bool seenKind = false, seenId = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals(KeyDefine.nodeType))
                {
                    if (seenKind || !r.Read() || !Whole(ref r, out kind) || kind is < int.MinValue or > int.MaxValue) return null;
                    seenKind = true;
                }
                else if (r.ValueTextEquals(KeyDefine.nodeId))
                {
                    if (seenId || !r.Read() || !Whole(ref r, out id)) return null;
                    seenId = true;
                }
                else if (r.ValueTextEquals(KeyDefine.value))
                {
                    if (value != null || !r.Read() || !Scalar(ref r, out value)) return null;
                }
                else if (!r.Read() || !Scalar(ref r, out _)) return null;
            }
            if (r.TokenType != JsonTokenType.EndObject) return null;
            var type = (NodeType)(int)kind;
            list.Add(new SGRecordEntry(key, type, id, value != null ? NodeTypeHandler.ReadValue(value, type) : SGValue.None));
        }
        return r.TokenType == JsonTokenType.EndObject ? list : null;
    }

    /// <summary>A plain whole number of up to 15 digits, which the general reader also reads exactly.</summary>
    private static bool Whole(ref Utf8JsonReader r, out long value)
    {
        value = 0;
        if (r.TokenType != JsonTokenType.Number || r.HasValueSequence) return false;
        var s = r.ValueSpan;
        int digits = s.Length - (s[0] == '-' ? 1 : 0);
        if (digits is 0 or > 15 || s.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0) return false;
        return r.TryGetInt64(out value) && !(value == 0 && s[0] == '-');
    }

    /// <summary>The node the general reader makes of a string, number, true, false or null; false for a container.</summary>
    private static bool Scalar(ref Utf8JsonReader r, out JNode? node)
    {
        node = null;
        switch (r.TokenType)
        {
            case JsonTokenType.String: node = new JString(r.GetString()!); return true;
            case JsonTokenType.True: node = JBool.True; return true;
            case JsonTokenType.False: node = JBool.False; return true;
            case JsonTokenType.Null: node = JNull.Instance; return true;
            case JsonTokenType.Number:
                var s = r.ValueSpan;
                if (r.HasValueSequence || s.Length > 64) return false;
                Span<char> token = stackalloc char[s.Length];
                for (int i = 0; i < s.Length; i++) token[i] = (char)s[i];
                node = JsonSource.TokenValue(token, null);
                return true;
            default: return false;
        }
    }
}
