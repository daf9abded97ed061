using System.Globalization;
using Engine;
using Kq.Json;
using Velmo.RxSystem;
using Velmo.SaveGameSystem.Security;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// One folder per database under the data folder, one encrypted file per record, and one background writer that
/// writes marked records shortly after they change (about two 20 ms passes after the last change of a burst, at least
/// every sixth pass while changes never stop, and everything at once when the application pauses or quits).
/// <para>
/// Every file is replaced atomically; node files are written before the root record that lists them; snapshots are
/// numbered so an older one never overwrites a newer one; a record that could not be built or written is marked again.
/// </para>
/// </summary>
public class StorageService_FileSplit : StorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileSplit/db.{0}";
    public const string dbFileName = "db.dat";
    public const string dbPassFileName = "dbp.dat";
    public const string nodeFileNameFormat = "n.{0}.dat";
    public const ulong checkPerMillisecond = 20;
    public const ulong maxMillisecondIgnoreSave = 100;

    private byte[]? dbPassBytes;
    private string? rootFolderPath;
    private string? filePath_Database;
    private string? filePath_DatabasePass;
    private volatile bool isServiceClosed;
    private bool databaseChanged;
    private Database? database;
    private readonly HashSet<SGNode> hashSetNodeChanged = new(ReferenceEqualityComparer.Instance);
    private volatile bool m_continueThreadUpdateToDisk = true;
    private Task? m_taskUpdateToDisk;
    private readonly object objLockUpdateNodeToDisk = new();
    private readonly object objLockUpdateDatabaseToDisk = new();
    private readonly Disposables disposables = new();
    private long currentMillisecond;
    private long lastTimeSetChanges;
    private long lastTimeUpdateAllChangesToDisk;
    private volatile bool isUpdatingAllChangesToDisk;

    // Snapshot numbers, taken under the database lock; the last number written per record, under its write lock.
    private long snapshotSeq;
    private long writtenRootSeq;
    private readonly Dictionary<long, long> writtenNodeSeq = new();

    public string? RootFolderPath => rootFolderPath;
    public bool IsServiceClosed => isServiceClosed;
    public ulong CurrentMillisecond => (ulong)Interlocked.Read(ref currentMillisecond);
    public bool IsTaskUpdateToDiskFinished => m_taskUpdateToDisk?.IsCompleted ?? true;
    public bool IsTaskUpdateToDiskFaulted => m_taskUpdateToDisk?.IsFaulted ?? false;

    private Database Db => database ?? throw new InvalidOperationException("Storage service is not open");

    // ---- opening and closing ----
    public override void OpenService(Database database)
    {
        this.database = database;
        rootFolderPath = Path.GetFullPath(Path.Combine(SaveGame.persistentDataPath,
            string.Format(CultureInfo.InvariantCulture, rootFolderPathFormat, database.DatabaseId)));
        if (!SaveFiles.IsUnderSaveRoot(rootFolderPath))
            throw new InvalidOperationException("Database folder lies outside the save folder: " + database.DatabaseId);
        filePath_Database = Path.Combine(rootFolderPath, dbFileName);
        filePath_DatabasePass = Path.Combine(rootFolderPath, dbPassFileName);
        Directory.CreateDirectory(rootFolderPath);
        SaveFiles.RemoveTempFiles(rootFolderPath);

        try
        {
            dbPassBytes = ReadKey();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            EngineLog.Error("Get DB Pass Error -> Delete database and re-create");
            // The old records cannot be read without their password, but they are the player's: keep them aside.
            var backup = SaveFiles.MoveAside(rootFolderPath);
            if (backup != null) EngineLog.Warning("Unreadable save folder kept as a backup: " + backup);
            Directory.CreateDirectory(rootFolderPath);
            dbPassBytes = ReadKey();
        }

        if (!WriterTicks.Manual) StartThreadUpdateToDisk();
        VelmoRx.onApplicationPause.Subscribe(OnApplicationPause)?.AddTo(disposables);
        VelmoRx.onApplicationQuit.Subscribe(OnApplicationQuit)?.AddTo(disposables);
    }

    private byte[] ReadKey() => SGAesEncrypt.GetKeyBytes(SgPassManager.GetOrCreateDbPassInFile(filePath_DatabasePass, Db.DatabaseId));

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

    // ---- the contract ----
    public override void SaveAllChangesImmediately() => FlushAll();

    public override SGRecord? LoadDatabaseDataJson(Database database)
    {
        lock (database)
        {
            if (filePath_Database == null || !File.Exists(filePath_Database)) return null;
            return ParseRecord(File_ReadAllText(filePath_Database), isRoot: true);
        }
    }

    public override void SetDatabaseChanged(Database database)
    {
        lock (database)
        {
            databaseChanged = true;
            Interlocked.Exchange(ref lastTimeSetChanges, Interlocked.Read(ref currentMillisecond));
        }
    }

    public override SGRecord? LoadNodeDataJson(SGNode node)
    {
        lock (Db)
        {
            if (!node.HasNodeId) throw new InvalidOperationException("Không thể load dataJson cho node không có nodeId");
            return LoadNodeDataJsonNoLock(node.NodeId);
        }
    }

    public override SGRecord? LoadNodeDataJsonNoLock(long nodeId)
    {
        var path = GetFilePath_Node(nodeId);
        if (!File.Exists(path)) return null;
        return ParseRecord(File_ReadAllText(path), isRoot: false);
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

    public override bool HasRunningProcess() => isUpdatingAllChangesToDisk;

    public override bool HasChangesNeedWriteToStorage()
    {
        lock (Db) return databaseChanged || hashSetNodeChanged.Count > 0;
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
            Thread.Sleep((int)checkPerMillisecond);
            bool carryOn = m_continueThreadUpdateToDisk;
            Interlocked.Add(ref currentMillisecond, (long)checkPerMillisecond);
            if (!carryOn) return;
        }
    }

    /// <summary>One writer pass without the sleep: flush when quiet or overdue, then the counter moves one tick.</summary>
    internal void RunWriterPass()
    {
        WriterPassBody();
        Interlocked.Add(ref currentMillisecond, (long)checkPerMillisecond);
    }

    private void WriterPassBody()
    {
        WriterTicks.PassFault?.Invoke(this);
        ulong now = (ulong)Interlocked.Read(ref currentMillisecond);
        ulong sinceChange = now - (ulong)Interlocked.Read(ref lastTimeSetChanges);
        ulong sinceFlush = now - (ulong)Interlocked.Read(ref lastTimeUpdateAllChangesToDisk);
        if (sinceChange > checkPerMillisecond || sinceFlush > maxMillisecondIgnoreSave)
        {
            isUpdatingAllChangesToDisk = true;
            try { FlushAll(); }
            finally { isUpdatingAllChangesToDisk = false; }
            Interlocked.Exchange(ref lastTimeUpdateAllChangesToDisk, Interlocked.Read(ref currentMillisecond));
        }
    }

    // ---- flushes ----
    private readonly struct NodeSnapshot
    {
        public NodeSnapshot(SGNode node, long id, SGRecord? record) { Node = node; Id = id; Record = record; }
        public SGNode Node { get; }
        public long Id { get; }
        public SGRecord? Record { get; }
    }

    /// <summary>Root record only.</summary>
    public void UpdateDatabaseToDisk() => Flush(root: true, nodes: false);

    /// <summary>Node records only.</summary>
    public void UpdateNodeToDisk() => Flush(root: false, nodes: true);

    private void FlushAll() => Flush(root: true, nodes: true);

    private void Flush(bool root, bool nodes)
    {
        if (database == null) return;
        SGRecord? rootRecord = null;
        List<NodeSnapshot>? written = null;
        List<NodeSnapshot>? deleted = null;
        long seq;

        // 1. Snapshots, all under one hold of the database lock, so root and nodes agree.
        lock (database)
        {
            seq = ++snapshotSeq;
            if (root && databaseChanged)
            {
                try
                {
                    rootRecord = database.ToRecord() ?? SGRecord.Empty();
                    databaseChanged = false;
                }
                catch (Exception ex) { PostLog(ex); } // the mark stays; the next pass tries again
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
                        if (node.IsDeleted) (deleted ??= new()).Add(new NodeSnapshot(node, node.NodeId, null));
                        else (written ??= new()).Add(new NodeSnapshot(node, node.NodeId, node.ToRecord() ?? SGRecord.Empty()));
                    }
                    catch (Exception ex)
                    {
                        PostLog(ex);
                        (failed ??= new()).Add(node);
                    }
                }
                hashSetNodeChanged.Clear();
                // A record that could not be built is marked again, like the root record.
                if (failed != null) foreach (var n in failed) hashSetNodeChanged.Add(n);
            }
        }

        List<SGNode>? remark = null;
        bool remarkRoot = false;

        // 2. Node files first, so the root never lists a node whose file is not there yet.
        if (written != null)
        {
            lock (objLockUpdateNodeToDisk)
            {
                foreach (var s in written)
                {
                    if (writtenNodeSeq.TryGetValue(s.Id, out var last) && last > seq) continue; // a newer snapshot is on disk
                    if (WriteRecord(GetFilePath_Node(s.Id), SGRecordJson.ToJson(s.Record!, isRoot: false))) writtenNodeSeq[s.Id] = seq;
                    else (remark ??= new()).Add(s.Node);
                }
            }
        }

        // 3. Then the root record.
        if (rootRecord != null)
        {
            lock (objLockUpdateDatabaseToDisk)
            {
                if (writtenRootSeq <= seq)
                {
                    string? text = null;
                    try { text = SGRecordJson.ToJson(rootRecord, isRoot: true); }
                    catch (Exception ex) { PostLog(ex); remarkRoot = true; }
                    if (text != null)
                    {
                        if (WriteRecord(filePath_Database!, text)) writtenRootSeq = seq;
                        else remarkRoot = true;
                    }
                }
            }
        }

        // 4. Last, the files of deleted nodes, which the root no longer lists.
        if (deleted != null)
        {
            lock (objLockUpdateNodeToDisk)
            {
                foreach (var s in deleted)
                {
                    if (writtenNodeSeq.TryGetValue(s.Id, out var last) && last > seq) continue;
                    var path = GetFilePath_Node(s.Id);
                    try
                    {
                        if (File.Exists(path)) File.Delete(path);
                        writtenNodeSeq[s.Id] = seq;
                    }
                    catch (Exception ex) { EngineLog.Exception(ex); }
                }
            }
        }

        // Failed writes are marked again (the database lock is taken after the write locks are released).
        if (remark != null || remarkRoot)
        {
            lock (database)
            {
                if (remarkRoot) databaseChanged = true;
                if (remark != null) foreach (var n in remark) hashSetNodeChanged.Add(n);
            }
        }
    }

    private static void PostLog(Exception ex) => VelmoRx.RunAction(() => EngineLog.Exception(ex));

    // ---- files ----
    public string GetFilePath_Node(long nodeId) =>
        Path.Combine(rootFolderPath!, string.Format(CultureInfo.InvariantCulture, nodeFileNameFormat, nodeId));

    /// <summary>Reads and decrypts a record file; a file that does not decrypt is logged and reads as empty text.</summary>
    public string File_ReadAllText(string filePath)
    {
        var bytes = File.ReadAllBytes(filePath);
        if (bytes.Length == 0) return string.Empty;
        try
        {
            return new System.Text.UTF8Encoding(false, false).GetString(SGAesEncrypt.DecryptBytes(bytes, dbPassBytes!));
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return string.Empty;
        }
    }

    /// <summary>Encrypts and writes a record file; a failure is logged on this thread.</summary>
    public void File_WriteAllText(string filePath, string contents) => WriteRecord(filePath, contents);

    private bool WriteRecord(string filePath, string contents)
    {
        try
        {
            var bytes = SGAesEncrypt.EncryptStringToBytes(contents, dbPassBytes!) ?? Array.Empty<byte>();
            SaveFiles.ReplaceAtomically(filePath, bytes);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return false;
        }
    }

    private static SGRecord? ParseRecord(string text, bool isRoot)
    {
        try { return SGRecordJson.FromJson(text, isRoot); }
        catch (Exception ex) when (ex is JsonParseException or FormatException or OverflowException)
        {
            EngineLog.Exception(ex);
            return SGRecord.Empty();
        }
    }

    // ---- application events ----
    public virtual void OnApplicationPause(bool pause)
    {
        if (pause) SaveAllChangesImmediately();
    }

    /// <summary>Quitting flushes like a pause, so nothing marked is lost when the window closes.</summary>
    public virtual void OnApplicationQuit() => SaveAllChangesImmediately();
}
