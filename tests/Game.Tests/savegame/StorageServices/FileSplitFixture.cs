/*
 * Gives each storage test a temp data folder, save state put back to its start, and a list of the
 * entries logged meanwhile. It must be created before a database is opened, since it sets the data
 * path. That path and the WriterTicks hooks are static, so two fixtures must not be alive at once.
 */
using Engine;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.StorageServices;

namespace Game.Tests.Savegame.StorageServices;

/// <summary>A fresh data folder, a clean save facade, writer passes driven by the test, and the engine log captured.</summary>
public sealed class FileSplitFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "sg-" + Guid.NewGuid().ToString("N"));
    public readonly List<LogEntry> Logs = new();
    private readonly Action<LogEntry> onLog;

    public FileSplitFixture(bool manualWriter = true)
    {
        Directory.CreateDirectory(DataDir);
        SaveGame.ResetState();
        Application.SetPersistentDataPath(DataDir);
        WriterTicks.Manual = manualWriter;
        // Entries can come from the writer's thread, so adding here and reading in Messages take
        // the same lock.
        onLog = e => { lock (Logs) Logs.Add(e); };
        EngineLog.MessageLogged += onLog;
    }

    public string Folder(string id = "0") => Path.Combine(DataDir, "SaveGame", "FileSplit", "db." + id);

    public (Database db, StorageService_FileSplit storage) Open(string id = "0")
    {
        var storage = new StorageService_FileSplit();
        var db = new Database(id, storage);
        db.OpenDatabase();
        return (db, storage);
    }

    public string[] Messages(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= onLog;
        WriterTicks.Manual = false;
        // A hook left set would fire in the next test, so each one is cleared.
        WriterTicks.HoldApply = false;
        WriterTicks.PassFault = null;
        WriterTicks.WriteFault = null;
        WriterTicks.SnapshotTaken = null;
        SaveGame.ResetState();
        Application.SetPersistentDataPath(null);
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
