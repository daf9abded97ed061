using Kq.Json;

namespace Velmo.SaveGameSystem;

/// <summary>
/// The JSON form of records. A root record is {"nIdSeq":n,"cSeq":n,"childs":{...}}, a node record
/// {"cSeq":n,"childs":{...}}; each child entry is {"nType":k[,"nId":id][,"val":v]}. Missing members read as
/// their defaults; null, an empty text and a value without members read as an empty record.
/// </summary>
public static partial class SGRecordJson
{
    /// <summary>The record a parsed JSON value gives. Throws a format error for a big integer that is no integer.</summary>
    public static SGRecord FromJsonNode(JNode? json, bool isRoot)
    {
        if (json == null || json.Count == 0) return SGRecord.Empty();
        var record = new SGRecord
        {
            NodeIdSeq = isRoot ? json.GetLong(KeyDefine.nodeIdSequence, SGConstant.defaultNodeIdSeq) : SGConstant.defaultNodeIdSeq,
            ChildKeySeq = json.GetLong(KeyDefine.childKeySeq, SGConstant.defaultChildKeySeq),
        };
        if (json[KeyDefine.listChild] is JObject childs)
        {
            foreach (var (key, entry) in childs.Members)
            {
                if (entry is not JObject)
                {
                    record.Children.Add(new SGRecordEntry(key, NodeType.Undefined, SGConstant.defaultNodeId, SGValue.None));
                    continue;
                }
                var kind = (NodeType)entry.GetInt(KeyDefine.nodeType, (int)NodeType.Undefined);
                var id = entry.GetLong(KeyDefine.nodeId, SGConstant.defaultNodeId);
                var value = entry[KeyDefine.value] is { } v ? NodeTypeHandler.ReadValue(v, kind) : SGValue.None;
                record.Children.Add(new SGRecordEntry(key, kind, id, value));
            }
        }
        return record;
    }

    /// <summary>The record read from its text. Throws <see cref="JsonParseException"/> for text that does not read.</summary>
    public static SGRecord FromJson(string? text, bool isRoot) =>
        FromJsonNode(string.IsNullOrEmpty(text) ? null : JNode.Parse(text), isRoot);

    /// <summary>The record as a JSON object, members in record order.</summary>
    public static JObject ToJsonNode(SGRecord record, bool isRoot)
    {
        var json = new JObject();
        if (isRoot) json[KeyDefine.nodeIdSequence] = record.NodeIdSeq;
        json[KeyDefine.childKeySeq] = record.ChildKeySeq;
        var childs = new JObject();
        foreach (var entry in record.Children)
        {
            var jChild = new JObject();
            jChild[KeyDefine.nodeType] = (int)entry.NodeType;
            if (entry.NodeId > 0) jChild[KeyDefine.nodeId] = entry.NodeId;
            if (entry.NodeType > NodeType.Object) NodeTypeHandler.WriteValue(entry.NodeType, entry.Value, jChild);
            childs[entry.Key] = jChild;
        }
        json[KeyDefine.listChild] = childs;
        return json;
    }

    /// <summary>The compact text of the record.</summary>
    public static string ToJson(SGRecord record, bool isRoot) => ToJsonNode(record, isRoot).ToJson();
}
