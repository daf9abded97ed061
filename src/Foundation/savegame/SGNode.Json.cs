using Engine;
using Kq.Json;

namespace Velmo.SaveGameSystem;

public partial class SGNode
{
    /// <summary>Builds the node's children from its parsed record; refused when the node is already initialised.</summary>
    public void FromJsonNodeInternal(JNode? record, bool setChanged)
    {
        lock (Database)
        {
            if (IsInitialized)
            {
                EngineLog.Error(Database.AlreadyInitialized);
                return;
            }
            // Converted before anything changes: a record that fails to read leaves the node uninitialised.
            FromRecord(SGRecordJson.FromJsonNode(record, isRoot: false), setChanged);
        }
    }

    public void FromJsonNode(JNode? record) => FromJsonNodeInternal(record, true);

    /// <summary>A null or empty text counts as a missing record; other text is parsed outside the lock.</summary>
    public void FromJsonInternal(string? text, bool setChanged) =>
        FromJsonNodeInternal(string.IsNullOrEmpty(text) ? null : JNode.Parse(text), setChanged);

    public void FromJson(string? text) => FromJsonNodeInternal(JNode.Parse(text), true);

    /// <summary>The node's record as JSON; before initialisation what storage holds (null when nothing is stored).</summary>
    public JObject? ToJsonNode() => ToRecord() is { } record ? SGRecordJson.ToJsonNode(record, isRoot: false) : null;

    /// <summary>The compact text of <see cref="ToJsonNode"/>; "null" when there is no record.</summary>
    public string ToJson() => ToJsonNode()?.ToJson() ?? "null";
}
