using Engine;

namespace Velmo.SaveGameSystem;

public partial class SGNode
{
    /// <summary>
    /// Builds the node's children from its record (null or empty: the defaults). Refused with a logged error when
    /// the node is already initialised. With <paramref name="setChanged"/> the listing record and the node's own record are marked.
    /// </summary>
    public void FromRecord(SGRecord? record, bool setChanged)
    {
        lock (Database)
        {
            if (IsInitialized)
            {
                EngineLog.Error(Database.AlreadyInitialized);
                return;
            }
            if (record == null || record.IsEmpty)
            {
                SetupDefault();
            }
            else
            {
                childKeySeq = record.ChildKeySeq;
                table = BuildTable(record);
            }
            IsInitialized = true;
            if (setChanged)
            {
                MarkListingRecord();
                if (HasNodeId) Database.StorageService.SetNodeChanged(this);
            }
        }
    }

    private ChildTable BuildTable(SGRecord record)
    {
        var built = new ChildTable(record.Children.Count);
        foreach (var entry in record.Children)
            built.Add(new SGNode(entry.Key, Database, Root, this, entry.NodeType, entry.NodeId) { value = entry.Value });
        return built;
    }

    /// <summary>The children a record gives this node, built apart from the tree (without the database lock).</summary>
    internal readonly record struct Built(ChildTable? Table, long ChildKeySeq);

    /// <summary>Builds what <see cref="FromRecord"/> would set, without the lock; <see cref="Publish"/> sets it.</summary>
    internal Built Build(SGRecord? record) =>
        record == null || record.IsEmpty ? default : new Built(BuildTable(record), record.ChildKeySeq);

    /// <summary>Under the database lock: sets what <see cref="Build"/> made, unless the node was initialised meanwhile.</summary>
    internal void Publish(in Built built)
    {
        if (IsInitialized) return;
        if (built.Table == null) SetupDefault();
        else
        {
            childKeySeq = built.ChildKeySeq;
            table = built.Table;
        }
        IsInitialized = true;
    }

    /// <summary>The node's own record of the current state. Not initialised yet: what storage holds.</summary>
    public SGRecord? ToRecord()
    {
        lock (Database)
        {
            if (!IsInitialized)
            {
                EngineLog.Warning("Chưa initialize, to json sẽ lấy từ disk");
                EngineLog.Info("NodeId: " + NodeId);
                EngineLog.Info("Key: " + Key);
                return Database.StorageService.LoadNodeDataJson(this);
            }
            var record = new SGRecord { ChildKeySeq = childKeySeq };
            var t = table!;
            foreach (var key in t.Keys) record.Children.Add(t.Map[key].ToEntry());
            return record;
        }
    }

    /// <summary>How the container's record lists this node: values only for primitive kinds.</summary>
    internal SGRecordEntry ToEntry() =>
        new(Key, NodeType, NodeId, NodeType > NodeType.Object ? value : SGValue.None);
}
