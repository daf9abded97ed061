using Engine;
using Velmo.SaveGameSystem;

namespace Game.Tests.Savegame;

/// <summary>In-memory storage that records every mark it receives, in order.</summary>
public sealed class RecordingStorage : StorageService_Memory
{
    public RecordingStorage(MemoryStorage storage) : base(storage) { }

    public List<string> Marks { get; } = new();
    public int Saves { get; private set; }
    public bool Closed { get; private set; }
    /// <summary>Thrown by the next loads when set (storage failure injection).</summary>
    public Exception? FailLoads { get; set; }

    public override void SetDatabaseChanged(Database database)
    {
        lock (Marks) Marks.Add("db");
        base.SetDatabaseChanged(database);
    }

    public override void SetNodeChanged(SGNode node)
    {
        lock (Marks) Marks.Add("node:" + node.NodeId);
        base.SetNodeChanged(node);
    }

    public override SGRecord? LoadNodeDataJsonNoLock(long nodeId)
    {
        if (FailLoads != null) throw FailLoads;
        return base.LoadNodeDataJsonNoLock(nodeId);
    }

    public override void SaveAllChangesImmediately()
    {
        Saves++;
        base.SaveAllChangesImmediately();
    }

    public override void CloseService()
    {
        Closed = true;
        base.CloseService();
    }

    public string[] TakeMarks()
    {
        lock (Marks)
        {
            var copy = Marks.ToArray();
            Marks.Clear();
            return copy;
        }
    }
}

/// <summary>
/// Clean save facade over a fresh in-memory store, with the engine log captured. Dispose restores the defaults.
/// </summary>
public sealed class SaveFixture : IDisposable
{
    public readonly MemoryStorage Store = new();
    public readonly List<RecordingStorage> Services = new();
    public readonly List<LogEntry> Logs = new();
    private readonly Action<LogEntry> onLog;

    public SaveFixture()
    {
        SaveGame.ResetState();
        StorageServiceProvider.Factory = () =>
        {
            var s = new RecordingStorage(Store);
            Services.Add(s);
            return s;
        };
        onLog = e => { lock (Logs) Logs.Add(e); };
        EngineLog.MessageLogged += onLog;
    }

    /// <summary>A new opened database of the id on the fixture's store (outside the facade).</summary>
    public (Database db, RecordingStorage storage) Open(string id = "t")
    {
        var storage = new RecordingStorage(Store);
        var db = new Database(id, storage);
        db.OpenDatabase();
        return (db, storage);
    }

    public string[] Messages(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    public void ClearLogs()
    {
        lock (Logs) Logs.Clear();
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= onLog;
        StorageServiceProvider.Factory = null;
        SaveGame.ResetState();
    }
}
