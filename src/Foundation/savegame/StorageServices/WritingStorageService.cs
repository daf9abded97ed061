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
        // Without the crypto settings nothing can be read or written: refuse before touching any folder.
        SaveCryptoSettings.EnsureValid();
        this.database = database;
        rootFolderPath = Path.GetFullPath(Path.Combine(SaveGame.persistentDataPath,
            string.Format(CultureInfo.InvariantCulture, RootFolderPathFormat, database.DatabaseId)));
        if (!SaveFiles.IsUnderSaveRoot(rootFolderPath))
            throw new InvalidOperationException("Database folder lies outside the save folder: " + database.DatabaseId);
        filePath_Database = Path.Combine(rootFolderPath, dbFileName);
        filePath_DatabasePass = Path.Combine(rootFolderPath, dbPassFileName);
        saveRoot = SaveFiles.SaveRoot;
        try
        {
            // The save's own folders are never reached through a link: what it points to is outside the save folder.
            if (SaveFiles.LinkOnTheWay(rootFolderPath) is { } link)
                throw new SaveFileUnreadableException(link, new NotRegularFileException(link, FileKind.Link));
            SaveFolderLock.HoldRoot(saveRoot);
        }
        catch (SaveFileUnreadableException ex) when (CanRunUnsaved)
        {
            // Without the one-copy guard another copy may be writing here, and behind a link lies what is not the
            // save folder: this one reads, and writes nothing at all.
            saveRoot = null;
            OnLockRefused(ex);
        }
        bool firstHere = SaveFolderLock.OpenFolder(rootFolderPath);
        try
        {
            bool writable = saveRoot != null;
            if (writable)
            {
                try { Directory.CreateDirectory(rootFolderPath); }
                catch (Exception ex) when (CanRunUnsaved && SaveFiles.IsWriteRefusal(ex))
                {
                    writable = false;
                    SaveFiles.ReportWriteProblem(rootFolderPath, ex);
                }
            }
            // Only the first service of this folder in the process may clear cut-off writes: nobody else writes here.
            if (writable && firstHere) RemoveTempFiles();
            dbPassBytes = OpenKey();
            OnOpened();
        }
        catch
        {
            SaveFolderLock.CloseFolder(rootFolderPath);
            if (saveRoot != null) SaveFolderLock.ReleaseRoot(saveRoot);
            saveRoot = null;
            throw;
        }
        if (!WriterTicks.Manual) StartThreadUpdateToDisk();
        VelmoRx.onApplicationPause.Subscribe(OnApplicationPause)?.AddTo(disposables);
        VelmoRx.onApplicationQuit.Subscribe(OnApplicationQuit)?.AddTo(disposables);
        lock (openServices) openServices.Add(this);
    }

    // Services open in this process: what is marked after the quit flush (by components that quit later, or on their
    // destruction) is still written, and synced, when the process ends normally.
    private static readonly HashSet<WritingStorageService> openServices = new(ReferenceEqualityComparer.Instance);

    static WritingStorageService() => AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAtExit();

    private static void FlushAtExit()
    {
        WritingStorageService[] all;
        lock (openServices) all = openServices.ToArray();
        foreach (var s in all)
        {
            try { s.OnApplicationQuit(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { }
        }
    }

    private string? saveRoot;
    // A new password that could not be written yet (the folder refused it); written before any record.
    private string? pendingPass;
    private long retryAfter;

    /// <summary>Whether the service may run on in memory when its folder cannot be written.</summary>
    protected virtual bool CanRunUnsaved => false;

    /// <summary>The save root's lock cannot be taken (something in its place): the service must write nothing.</summary>
    protected virtual void OnLockRefused(SaveFileUnreadableException ex) => throw ex;

    /// <summary>The database key from its password file; subclasses may add a recovery path.</summary>
    protected virtual byte[] OpenKey()
    {
        var text = ReadPassText();
        if (!string.IsNullOrWhiteSpace(text)) return KeyFromPassText(text);
        if (text != null && HasRecordsOnDisk())
            throw new InvalidDataException("The password file is blank, but records written under a password exist");
        return NewKey();
    }

    /// <summary>
    /// The password file's text, or null when there is none. Anything at the path that does not read (a folder, a
    /// pipe, a link, no right, too many open files) is an error, not absence, and is not caught.
    /// </summary>
    protected string? ReadPassText() => SaveFiles.ReadText(filePath_DatabasePass!, SaveFiles.MaxPassFileBytes);

    protected byte[] KeyFromPassText(string text) => SGAesEncrypt.GetKeyBytes(SgPassManager.DecryptDbPass(text, Db.DatabaseId));

    /// <summary>Whether the folder holds records, which only the current password can read.</summary>
    protected virtual bool HasRecordsOnDisk() => File.Exists(filePath_Database);

    /// <summary>A new password with its file on disk; when the folder refuses it, kept until a write gets through.</summary>
    protected byte[] NewKey()
    {
        var pass = SgPassManager.RandomDbPass();
        try { SgPassManager.WriteDbPassFile(filePath_DatabasePass!, Db.DatabaseId, pass); }
        catch (Exception ex) when (CanRunUnsaved && SaveFiles.IsWriteRefusal(ex))
        {
            pendingPass = pass;
            SaveFiles.ReportWriteProblem(rootFolderPath!, ex);
        }
        return SGAesEncrypt.GetKeyBytes(pass);
    }

    /// <summary>Writes a password that the folder refused at opening; records may be written only after it.</summary>
    protected void WritePendingPassFile()
    {
        var pass = pendingPass;
        if (pass == null) return;
        Directory.CreateDirectory(rootFolderPath!);
        SgPassManager.WriteDbPassFile(filePath_DatabasePass!, Db.DatabaseId, pass);
        pendingPass = null;
    }

    /// <summary>After a failed flush the writer waits about a second before it tries again (immediate saves still try).</summary>
    protected void DelayWriterRetry() => Interlocked.Exchange(ref retryAfter, Interlocked.Read(ref currentMillisecond) + 1000);

    /// <summary>Deletes what writes cut off by a crash left in the folder.</summary>
    protected virtual void RemoveTempFiles() => SaveFiles.RemoveTempFiles(rootFolderPath!);

    /// <summary>After the key is known, before the writer starts.</summary>
    protected virtual void OnOpened() { }

    /// <summary>After the closing flush, before the folder is let go.</summary>
    protected virtual void OnClosed() { }

    public override void CloseService()
    {
        WaitForWriterPass();
        lock (Db)
        {
            if (isServiceClosed) return;
            isServiceClosed = true;
            lock (openServices) openServices.Remove(this);
            disposables.Dispose();
            m_continueThreadUpdateToDisk = false;
            try
            {
                SaveAllChangesImmediately();
                if (m_taskUpdateToDisk is { IsFaulted: true } t && t.Exception != null) EngineLog.Exception(t.Exception);
            }
            finally
            {
                OnClosed();
                SaveFolderLock.CloseFolder(rootFolderPath!);
                if (saveRoot != null)
                {
                    SaveFolderLock.ReleaseRoot(saveRoot);
                    saveRoot = null;
                }
            }
        }
    }

    /// <summary>
    /// Stops the writer and lets a flush of its under way end first: what it took is written before the closing
    /// flush, not after the folder is let go. Not from the writer itself, nor under the database lock it may need.
    /// </summary>
    private void WaitForWriterPass()
    {
        m_continueThreadUpdateToDisk = false;
        var task = m_taskUpdateToDisk;
        if (task == null || task.IsCompleted || Task.CurrentId == task.Id || Monitor.IsEntered(Db)) return;
        // Bounded: a disk that hangs a write must not hang the quit as well (the late write still goes through).
        SpinWait.SpinUntil(() => !isUpdatingAllChangesToDisk, WriterPassWait);
    }

    private static readonly TimeSpan WriterPassWait = TimeSpan.FromSeconds(5);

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
        if ((long)now < Interlocked.Read(ref retryAfter)) return;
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
        /// <summary>Marked nodes whose record could not be built; they stay marked.</summary>
        public List<(SGNode node, long id)>? Failed;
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
                        (s.Failed ??= new()).Add((node, node.NodeId));
                    }
                }
                hashSetNodeChanged.Clear();
                if (failed != null) foreach (var n in failed) hashSetNodeChanged.Add(n);
            }
        }
        if (!s.IsEmpty) WriterTicks.SnapshotTaken?.Invoke(this);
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

    /// <summary>Marks every record of a snapshot again (its write did not get through).</summary>
    protected void Remark(Snapshot s)
    {
        List<SGNode>? nodes = null;
        if (s.Written != null) foreach (var w in s.Written) (nodes ??= new()).Add(w.node);
        if (s.Deleted != null) foreach (var d in s.Deleted) (nodes ??= new()).Add(d.node);
        Remark(s.Root != null, nodes);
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
