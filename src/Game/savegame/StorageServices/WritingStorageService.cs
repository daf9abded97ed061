using System.Globalization;
using Engine;
using Velmo.RxSystem;
using Velmo.SaveGameSystem.Security;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// What the file storage services share: the database folder and key, the marks of changed records, the background
/// writer with its tick counter and fault restart, the flush on pause and quit, and the numbered snapshots taken under
/// the database lock. Subclasses decide how a snapshot reaches the disk.
/// </summary>
public abstract class WritingStorageService : StorageService
{
    public const string dbFileName = "db.dat";
    public const string dbPassFileName = "dbp.dat";

    protected byte[]? dbPassBytes;
    protected string? rootFolderPath;
    protected string? filePath_Database;
    protected string? filePath_DatabasePass;
    protected volatile bool isServiceClosed;
    protected bool databaseChanged;
    protected Database? database;
    protected readonly HashSet<SGNode> hashSetNodeChanged = new(ReferenceEqualityComparer.Instance);
    protected volatile bool m_continueThreadUpdateToDisk = true;
    protected Task? m_taskUpdateToDisk;
    protected readonly Disposables disposables = new();
    protected long currentMillisecond;
    protected long lastTimeSetChanges;
    protected long lastTimeUpdateAllChangesToDisk;
    protected volatile bool isUpdatingAllChangesToDisk;
    private long snapshotSeq;

    /// <summary>The database folder below the data folder, with {0} for the database id.</summary>
    protected abstract string RootFolderPathFormat { get; }
    /// <summary>A pass flushes when the last mark is more than this many units old.</summary>
    protected virtual ulong QuietThreshold => 20;
    /// <summary>A pass flushes anyway when the last flush is this old (more than it, or at least it when inclusive).</summary>
    protected virtual ulong ForcedThreshold => 100;
    protected virtual bool ForcedInclusive => false;
    /// <summary>Sleep of one pass in milliseconds, and what one pass adds to the tick counter.</summary>
    protected virtual int Tick => 20;
    /// <summary>The message of a load refused for a node without a node id.</summary>
    protected abstract string LoadWithoutNodeIdMessage { get; }

    public string? RootFolderPath => rootFolderPath;
    public bool IsServiceClosed => isServiceClosed;
    public ulong CurrentMillisecond => (ulong)Interlocked.Read(ref currentMillisecond);
    public bool IsTaskUpdateToDiskFinished => m_taskUpdateToDisk?.IsCompleted ?? true;
    public bool IsTaskUpdateToDiskFaulted => m_taskUpdateToDisk?.IsFaulted ?? false;

    protected Database Db => database ?? throw new InvalidOperationException("Storage service is not open");

    // ---- opening and closing ----
    public override void OpenService(Database database)
    {
        this.database = database;
        rootFolderPath = Path.GetFullPath(Path.Combine(SaveGame.persistentDataPath,
            string.Format(CultureInfo.InvariantCulture, RootFolderPathFormat, database.DatabaseId)));
        if (!SaveFiles.IsUnderSaveRoot(rootFolderPath))
            throw new InvalidOperationException("Database folder lies outside the save folder: " + database.DatabaseId);
        filePath_Database = Path.Combine(rootFolderPath, dbFileName);
        filePath_DatabasePass = Path.Combine(rootFolderPath, dbPassFileName);
        Directory.CreateDirectory(rootFolderPath);
        SaveFiles.RemoveTempFiles(rootFolderPath);
        dbPassBytes = OpenKey();
        OnOpened();
        if (!WriterTicks.Manual) StartThreadUpdateToDisk();
        VelmoRx.onApplicationPause.Subscribe(OnApplicationPause)?.AddTo(disposables);
        VelmoRx.onApplicationQuit.Subscribe(OnApplicationQuit)?.AddTo(disposables);
    }

    /// <summary>The database key from its password file; subclasses may add a recovery path.</summary>
    protected virtual byte[] OpenKey() => ReadKey();

    protected byte[] ReadKey() => SGAesEncrypt.GetKeyBytes(SgPassManager.GetOrCreateDbPassInFile(filePath_DatabasePass, Db.DatabaseId));

    /// <summary>After the key is known, before the writer starts.</summary>
    protected virtual void OnOpened() { }

    public override void CloseService()
    {
        lock (Db)
        {
            if (isServiceClosed) return;
            isServiceClosed = true;
            disposables.Dispose();
            m_continueThreadUpdateToDisk = false;
            SaveAllChangesImmediately();
            if (m_taskUpdateToDisk is { IsFaulted: true } t && t.Exception != null) EngineLog.Exception(t.Exception);
        }
    }

    public override void SaveAllChangesImmediately() => FlushPass();

    // ---- marks ----
    public override void SetDatabaseChanged(Database database)
    {
        lock (database)
        {
            databaseChanged = true;
            Interlocked.Exchange(ref lastTimeSetChanges, Interlocked.Read(ref currentMillisecond));
        }
    }

    public override void SetNodeChanged(SGNode node)
    {
        lock (Db)
        {
            if (!node.HasNodeId) throw new InvalidOperationException("Không thể set changed cho node không có nodeId");
            hashSetNodeChanged.Add(node);
            Interlocked.Exchange(ref lastTimeSetChanges, Interlocked.Read(ref currentMillisecond));
        }
    }

    protected void RequireNodeIdForLoad(SGNode node)
    {
        if (!node.HasNodeId) throw new InvalidOperationException(LoadWithoutNodeIdMessage);
    }

    // ---- the writer ----
    public void StartThreadUpdateToDisk()
    {
        m_continueThreadUpdateToDisk = true;
        var task = new Task(ThreadUpdateToDisk, TaskCreationOptions.LongRunning);
        m_taskUpdateToDisk = task;
        task.ContinueWith(OnWriterEnded, TaskScheduler.Default);
        task.Start();
    }

    public void StopThreadUpdateToDisk() => m_continueThreadUpdateToDisk = false;

    private void OnWriterEnded(Task t)
    {
        if (!t.IsFaulted || isServiceClosed) return;
        var error = t.Exception;
        VelmoRx.RunAction(() => { if (error != null) EngineLog.Exception(error); });
        VelmoRx.RunAction(() =>
        {
            // A close between the fault and this moment must not bring a writer back.
            if (isServiceClosed) return;
            EngineLog.Info("Thread Update To Disk error -> restart...");
            StartThreadUpdateToDisk();
            EngineLog.Info("Thread Update To Disk restart success");
        });
    }

    public void ThreadUpdateToDisk()
    {
        if (!m_continueThreadUpdateToDisk) return;
        while (true)
        {
            WriterPassBody();
            Thread.Sleep(Tick);
            bool carryOn = m_continueThreadUpdateToDisk;
            Interlocked.Add(ref currentMillisecond, Tick);
            if (!carryOn) return;
        }
    }

    /// <summary>One writer pass without the sleep: flush when quiet or overdue, then the counter moves one tick.</summary>
    internal void RunWriterPass()
    {
        WriterPassBody();
        Interlocked.Add(ref currentMillisecond, Tick);
    }

    private void WriterPassBody()
    {
        WriterTicks.PassFault?.Invoke(this);
        ulong now = (ulong)Interlocked.Read(ref currentMillisecond);
        ulong sinceChange = now - (ulong)Interlocked.Read(ref lastTimeSetChanges);
        ulong sinceFlush = now - (ulong)Interlocked.Read(ref lastTimeUpdateAllChangesToDisk);
        bool forced = ForcedInclusive ? sinceFlush >= ForcedThreshold : sinceFlush > ForcedThreshold;
        if (sinceChange > QuietThreshold || forced)
        {
            isUpdatingAllChangesToDisk = true;
            try { FlushPass(); }
            finally { isUpdatingAllChangesToDisk = false; }
            Interlocked.Exchange(ref lastTimeUpdateAllChangesToDisk, Interlocked.Read(ref currentMillisecond));
        }
    }

    /// <summary>Writes what is marked: the writer's flush, and every immediate save.</summary>
    protected abstract void FlushPass();

    // ---- snapshots ----
    /// <summary>The records of one flush, taken together under the database lock and numbered in taking order.</summary>
    protected sealed class Snapshot
    {
        public long Seq;
        public SGRecord? Root;
        public List<(SGNode node, long id, SGRecord record)>? Written;
        public List<(SGNode node, long id)>? Deleted;
        public bool IsEmpty => Root == null && Written == null && Deleted == null;
    }

    /// <summary>
    /// Takes the marked records. A record that cannot be built is logged on the main thread and stays marked, so the
    /// next pass tries again.
    /// </summary>
    protected Snapshot TakeSnapshot(bool root = true, bool nodes = true)
    {
        var s = new Snapshot();
        var db = Db;
        lock (db)
        {
            s.Seq = ++snapshotSeq;
            if (root && databaseChanged)
            {
                try
                {
                    s.Root = db.ToRecord() ?? SGRecord.Empty();
                    databaseChanged = false;
                }
                catch (Exception ex) { PostLog(ex); }
            }
            if (nodes && hashSetNodeChanged.Count > 0)
            {
                List<SGNode>? failed = null;
                var seen = new HashSet<long>();
                foreach (var node in hashSetNodeChanged)
                {
                    try
                    {
                        if (!seen.Add(node.NodeId)) throw new InvalidOperationException("Duplicate node id in one flush: " + node.NodeId);
                        if (node.IsDeleted) (s.Deleted ??= new()).Add((node, node.NodeId));
                        else (s.Written ??= new()).Add((node, node.NodeId, node.ToRecord() ?? SGRecord.Empty()));
                    }
                    catch (Exception ex)
                    {
                        PostLog(ex);
                        (failed ??= new()).Add(node);
                    }
                }
                hashSetNodeChanged.Clear();
                if (failed != null) foreach (var n in failed) hashSetNodeChanged.Add(n);
            }
        }
        return s;
    }

    /// <summary>Marks records again after a failed write (takes the database lock; never call it under a write lock).</summary>
    protected void Remark(bool root, List<SGNode>? nodes)
    {
        if (!root && nodes == null) return;
        lock (Db)
        {
            if (root) databaseChanged = true;
            if (nodes != null) foreach (var n in nodes) hashSetNodeChanged.Add(n);
        }
    }

    protected static void PostLog(Exception ex) => VelmoRx.RunAction(() => EngineLog.Exception(ex));

    // ---- application events ----
    public virtual void OnApplicationPause(bool pause)
    {
        if (pause) SaveAllChangesImmediately();
    }

    /// <summary>Quitting flushes like a pause, so nothing marked is lost when the window closes.</summary>
    public virtual void OnApplicationQuit() => SaveAllChangesImmediately();
}
