using Engine;

namespace Velmo.SaveGameSystem;

public partial class Database
{
    internal const string AlreadyInitialized = "Do thời gian có hạn nên tính năng này hiện tại chỉ ở mức dùng để init";

    /// <summary>
    /// Builds the top level from the root record (null or empty: the defaults). Refused with a logged error when
    /// the database is already initialised: the state in memory wins. With <paramref name="setChanged"/> the root
    /// record is marked.
    /// </summary>
    public void FromRecord(SGRecord? record, bool setChanged)
    {
        lock (this)
        {
            if (IsInitialized)
            {
                EngineLog.Error(AlreadyInitialized);
                return;
            }
            if (record == null || record.IsEmpty)
            {
                SetupDefault();
            }
            else
            {
                nodeIdSeq = record.NodeIdSeq;
                childKeySeq = record.ChildKeySeq;
                var built = new ChildTable(record.Children.Count);
                foreach (var entry in record.Children)
                    built.Add(new SGNode(entry.Key, this, null, entry.NodeType, entry.NodeId) { value = entry.Value });
                table = built;
            }
            IsInitialized = true;
            if (setChanged) StorageService.SetDatabaseChanged(this);
        }
    }

    /// <summary>The root record of the current state. Not initialised yet: what storage holds.</summary>
    public SGRecord? ToRecord()
    {
        lock (this)
        {
            if (!IsInitialized)
            {
                EngineLog.Error("Chưa initialized, to json sẽ lấy từ disk");
                return StorageService.LoadDatabaseDataJson(this);
            }
            var record = new SGRecord { NodeIdSeq = nodeIdSeq, ChildKeySeq = childKeySeq };
            foreach (var key in table.Keys) record.Children.Add(table.Map[key].ToEntry());
            return record;
        }
    }
}
