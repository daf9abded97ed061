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
        // The children go straight into the record; a text that turns out not to be the plain form drops it.
        var record = new SGRecord();
        long nodeIdSeq = SGConstant.defaultNodeIdSeq, childKeySeq = SGConstant.defaultChildKeySeq;
        int members = 0;
        try
        {
            var r = new Utf8JsonReader(utf8);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            bool seenIdSeq = false, seenKeySeq = false, seenChilds = false;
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
                    if (!ReadChildren(ref r, record.Children)) return null;
                }
                else if (!r.Read() || !Scalar(ref r, out _)) return null; // an unknown member is ignored
            }
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return null;
        }
        catch (JsonException) { return null; }
        if (members == 0) return SGRecord.Empty();
        record.NodeIdSeq = nodeIdSeq;
        record.ChildKeySeq = childKeySeq;
        return record;
    }

    // Up to this many children a duplicate key is looked for in the list itself; past it, in a set.
    private const int KeysScannedUpTo = 8;

    private static bool ReadChildren(ref Utf8JsonReader r, List<SGRecordEntry> list)
    {
        HashSet<string>? keys = null;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            if (IsDuplicate(list, ref keys, key) || !r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            long kind = (long)NodeType.Undefined, id = SGConstant.defaultNodeId;
            JNode? valueNode = null;
            SGValue value = SGValue.None;
            bool seenKind = false, seenId = false, seenValue = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals(KeyDefine.nodeType))
                {
                    if (seenKind || !r.Read() || !Whole(ref r, out kind) || kind is < int.MinValue or > int.MaxValue) return false;
                    seenKind = true;
                }
                else if (r.ValueTextEquals(KeyDefine.nodeId))
                {
                    if (seenId || !r.Read() || !Whole(ref r, out id)) return false;
                    seenId = true;
                }
                else if (r.ValueTextEquals(KeyDefine.value))
                {
                    if (seenValue || !r.Read()) return false;
                    seenValue = true;
                    // The kind comes first in what the writer makes: the common values are read without a node.
                    if (!(seenKind && TryDirectValue(ref r, (NodeType)(int)kind, out value)) && !Scalar(ref r, out valueNode)) return false;
                }
                else if (!r.Read() || !Scalar(ref r, out _)) return false;
            }
            if (r.TokenType != JsonTokenType.EndObject) return false;
            var type = (NodeType)(int)kind;
            if (valueNode != null) value = NodeTypeHandler.ReadValue(valueNode, type);
            list.Add(new SGRecordEntry(key, type, id, value));
        }
        return r.TokenType == JsonTokenType.EndObject;
    }

    private static bool IsDuplicate(List<SGRecordEntry> list, ref HashSet<string>? keys, string key)
    {
        if (keys == null)
        {
            if (list.Count < KeysScannedUpTo)
            {
                foreach (var e in list)
                    if (string.Equals(e.Key, key, StringComparison.Ordinal)) return true;
                return false;
            }
            keys = new HashSet<string>(list.Count * 2, StringComparer.Ordinal);
            foreach (var e in list) keys.Add(e.Key);
        }
        return !keys.Add(key);
    }

    /// <summary>
    /// The value of a string, int, bool or long node read straight from its token, exactly as
    /// <see cref="NodeTypeHandler.ReadValue"/> reads the node the general reader makes of it; false for anything else.
    /// </summary>
    private static bool TryDirectValue(ref Utf8JsonReader r, NodeType kind, out SGValue value)
    {
        value = SGValue.None;
        switch (kind)
        {
            case NodeType.String when r.TokenType == JsonTokenType.String:
                value = SGValue.OfString(r.GetString());
                return true;
            case NodeType.Int or NodeType.Bool when r.TokenType == JsonTokenType.Number && Whole(ref r, out long i) && i is >= int.MinValue and <= int.MaxValue:
                value = SGValue.OfInt((int)i);
                return true;
            case NodeType.Long when r.TokenType == JsonTokenType.Number && Whole(ref r, out long l):
                value = SGValue.OfLong(l);
                return true;
            default:
                return false;
        }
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
