using System.Globalization;
using System.Numerics;
using Engine;
using Kq.Json;

namespace Velmo.SaveGameSystem;

/// <summary>How a node's value is written into the "val" member of the entry that lists it, and read back.</summary>
public static class NodeTypeHandler
{
    internal const string NotCoded = "Chưa code cho value type này";

    /// <summary>Stores the value of a "val" member into the node by its kind.</summary>
    public static void ImportJChildValueIntoNode(JNode jChildValue, SGNode node, NodeType nodeType) =>
        node.value = ReadValue(jChildValue, nodeType);

    /// <summary>Sets "val" of the child entry from the node's value.</summary>
    public static void ImportNodeIntoJChild(SGNode node, JObject jChild) => WriteValue(node.NodeType, node.value, jChild);

    /// <summary>
    /// The value a "val" member gives a node of the kind. Numeric kinds also accept their number as text
    /// (unparsable text gives 0); a big integer that is no integer text throws a format error.
    /// </summary>
    public static SGValue ReadValue(JNode json, NodeType nodeType)
    {
        switch (nodeType)
        {
            case NodeType.Undefined: return SGValue.None;
            case NodeType.String: return SGValue.OfString(json.AsString);
            case NodeType.Int:
            case NodeType.Bool: return SGValue.OfInt(json.AsInt);
            case NodeType.Float: return SGValue.OfFloat((float)json.AsDouble);
            case NodeType.Long: return SGValue.OfLong(json.AsLong);
            case NodeType.Double: return SGValue.OfDouble(json.AsDouble);
            case NodeType.Decimal:
                return SGValue.OfDecimal(decimal.TryParse(json.AsString,
                    NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var m) ? m : 0m);
            case NodeType.BigInteger:
                return SGValue.OfBigInteger(BigInteger.Parse(json.AsString, NumberStyles.Integer, CultureInfo.InvariantCulture));
            default:
                EngineLog.Error(NotCoded);
                return SGValue.None;
        }
    }

    /// <summary>Writes "val" for a value of the kind; a kind without a written form logs an error and writes nothing.</summary>
    public static void WriteValue(NodeType nodeType, SGValue value, JObject jChild)
    {
        JNode json;
        switch (nodeType)
        {
            case NodeType.String: json = new JString(value.Text); break;
            case NodeType.Int:
            case NodeType.Bool: json = new JNumber(value.Int32); break;
            case NodeType.Float: json = new JNumber(value.Single); break;
            case NodeType.Long: json = new JNumber(value.Int64); break;
            case NodeType.Double: json = new JNumber(value.Double); break;
            case NodeType.Decimal: json = new JString(value.Decimal.ToString(CultureInfo.InvariantCulture)); break;
            case NodeType.BigInteger: json = new JString(value.BigInteger.ToString(CultureInfo.InvariantCulture)); break;
            default:
                EngineLog.Error(NotCoded + ": " + nodeType);
                return;
        }
        jChild[KeyDefine.value] = json;
    }
}
