/*
 * Keeps a save database in one merged file: opening decodes the file into memory, loads answer
 * from that copy, and changes are only marked until a flush picks them up. A flush first copies
 * the marked root and nodes into records under the database lock, then puts them into the merged
 * content and rewrites the file under a second lock. Flushes come from a background writer loop,
 * from pause and quit events and from closing, so two can overlap. OpenService has to run before
 * loading, marking or closing. The concrete services supply folder, timing and two encode/decode
 * pairs, and each decoder must undo its encoder or existing saves stop loading.
 */
using System.Globalization;
using System.Text;
using Engine;
using Kq.Json;
using Velmo.RxSystem;
using Velmo.SaveGameSystem.Security;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// Storage services that keep all records of a database in one file ("db.dat"): read whole at opening, held in
/// memory as entries "db" and "n.{id}", and rewritten whole when a flush changed an entry. The variants differ in
/// how the file and its entries are encoded and in their writer's timing. One lock guards the merged content and
/// its writing, and entries carry snapshot numbers, so concurrent flushes never corrupt it or let older content win.
/// </summary>
public abstract class MergedStorageService : StorageService
{
    public const string dbFileName = "db.dat";
    public const string dbPassFileName = "dbp.dat";
    public const string dbFileNameNoExtension = "db";
    public const string nodeFileNameFormatNoExtension = "n.{0}";

    protected byte[]? dbPassBytes;
    protected string? rootFolderPath, filePath_Database, filePath_DatabasePass;
    /// <summary>The merged content: entry key to encoded record, in entry order.</summary>
    protected JObject dictFileContent = new();
    protected volatile bool isServiceClosed;
    /// <summary>
    /// Read and written under the database lock, as is hashSetNodeChanged, so a mark set during a
    /// flush lands either in that snapshot or in the next one.
    /// </summary>
    protected bool databaseChanged;
    protected Database? database;
    /// <summary>
    /// Holds nodes by identity. Marking one node repeatedly leaves one entry, while a deleted node
    /// and its successor under the same key stay two entries, so one flush can remove the old
    /// record and write the new one.
    /// </summary>
    protected readonly HashSet<SGNode> hashSetNodeChanged = new(ReferenceEqualityComparer.Instance);
    protected volatile bool m_continueThreadUpdateToDisk = true;
    protected Task? m_taskUpdateToDisk;
    protected readonly Disposables disposables = new();
    /// <summary>
    /// A logical clock, not wall time: currentMillisecond grows by Tick once per writer pass, and
    /// the other two are copies of it taken at the last mark and the last writer flush. Time spent
    /// inside a flush is not counted.
    /// </summary>
    protected long currentMillisecond, lastTimeSetChanges, lastTimeUpdateAllChangesToDisk;
    protected volatile bool isUpdatingAllChangesToDisk;

    /// <summary>
    /// Guards dictFileContent, entrySeq and the file write. Code here that needs both locks takes
    /// the database lock first; taking them the other way round could deadlock with CloseService,
    /// which flushes while holding the database lock.
    /// </summary>
    private readonly object contentLock = new();
    /// <summary>
    /// Number of the snapshot that last set or removed each entry. Removed keys stay listed, so an
    /// older snapshot arriving late cannot bring a deleted record back.
    /// </summary>
    private readonly Dictionary<string, long> entrySeq = new();
    /// <summary>
    /// Raised only under the database lock, so a higher number means a later view of the tree.
    /// </summary>
    private long snapshotSeq;

    /// <summary>"SaveGame/FileMerge…/db.{0}".</summary>
    protected abstract string RootFolderPathFormat { get; }
    protected abstract ulong QuietThreshold { get; }
    protected abstract ulong ForcedThreshold { get; }
    /// <summary>True: the forced flush needs a difference of at least the threshold; false: more than it.</summary>
    protected abstract bool ForcedInclusive { get; }
    protected abstract int Tick { get; }

    /// <summary>The whole file's text for the merged content, and back.</summary>
    protected abstract string EncodeFile(JObject content);
    protected abstract JObject DecodeFile(string text);
    /// <summary>An entry's stored value for a record's JSON text, and back.</summary>
    protected abstract string EncodeEntry(string recordJson);
    protected abstract string DecodeEntry(string value);

    private Database Db => database ?? throw new InvalidOperationException("Storage service is not open");
    /// <summary>
    /// Also true when no writer task was started, as with manual ticks.
    /// </summary>
    public bool IsTaskUpdateToDiskFinished => m_taskUpdateToDisk?.IsCompleted ?? true;
    public bool IsTaskUpdateToDiskFaulted => m_taskUpdateToDisk?.IsFaulted ?? false;
    public string? RootFolderPath => rootFolderPath;

    public override void OpenService(Database database)
    {
        this.database = database;
        rootFolderPath = Path.GetFullPath(Path.Combine(SaveGame.persistentDataPath,
            string.Format(CultureInfo.InvariantCulture, RootFolderPathFormat, database.DatabaseId)));
        // Checked before the folder is created, so an id that leads out of the save root, for
        // example through "..", leaves nothing on disk.
        if (!SaveFiles.IsUnderSaveRoot(rootFolderPath))
            throw new InvalidOperationException("Database folder lies outside the save folder: " + database.DatabaseId);
        filePath_Database = Path.Combine(rootFolderPath, dbFileName);
        filePath_DatabasePass = Path.Combine(rootFolderPath, dbPassFileName);
        Directory.CreateDirectory(rootFolderPath);
        SaveFiles.RemoveTempFiles(rootFolderPath);
        // The key must be ready before the file is read, because some variants decrypt in
        // DecodeFile.
        dbPassBytes = SGAesEncrypt.GetKeyBytes(SgPassManager.GetOrCreateDbPassInFile(filePath_DatabasePass, database.DatabaseId));
        if (File.Exists(filePath_Database))
        {
            var text = File.ReadAllText(filePath_Database);
            // A decoding error leaves this method before the writer starts and before the events
            // are subscribed, so neither can overwrite the file that could not be read.
            dictFileContent = string.IsNullOrEmpty(text) ? new JObject() : DecodeFile(text);
        }
        // Started only after the content is loaded; an earlier flush could rewrite the file from a
        // still empty map.
        if (!WriterTicks.Manual) StartThreadUpdateToDisk();
        VelmoRx.onApplicationPause.Subscribe(OnApplicationPause)?.AddTo(disposables);
        VelmoRx.onApplicationQuit.Subscribe(OnApplicationQuit)?.AddTo(disposables);
    }

    public override void CloseService()
    {
        // The lock is re-entrant, so the flush below can take it again on this thread. Holding it
        // throughout keeps other threads from marking changes between the final snapshot and the
        // end of closing.
        lock (Db)
        {
            if (isServiceClosed) return;
            // Set before the final flush so that a writer fault from here on is not answered with
            // a restart. A second call returns at the check above.
            isServiceClosed = true;
            disposables.Dispose();
            m_continueThreadUpdateToDisk = false;
            SaveAllChangesImmediately();
            if (m_taskUpdateToDisk is { IsFaulted: true } t && t.Exception != null) EngineLog.Exception(t.Exception);
        }
    }

    public override void SaveAllChangesImmediately() => FlushPass();

    protected virtual bool LockRootLoad => false;

    /// <summary>
    /// Returns null when the file holds no "db" entry, as for a new database.
    /// </summary>
    public override SGRecord? LoadDatabaseDataJson(Database database)
    {
        if (LockRootLoad) { lock (database) return LoadEntry(dbFileNameNoExtension, true); }
        return LoadEntry(dbFileNameNoExtension, true);
    }

    public override void SetDatabaseChanged(Database database)
    {
        lock (database)
        {
            databaseChanged = true;
            // Restarts the quiet period: the writer measures it from the latest mark, so a steady
            // run of changes is gathered into fewer writes until the forced threshold is met.
            Interlocked.Exchange(ref lastTimeSetChanges, Interlocked.Read(ref currentMillisecond));
        }
    }

    public override SGRecord? LoadNodeDataJson(SGNode node)
    {
        lock (Db)
        {
            if (!node.HasNodeId) throw new InvalidOperationException("Không thể load datajson cho node không có nodeId");
            // Reads the merged content only; a change still waiting in hashSetNodeChanged is not
            // visible here.
            return LoadEntry(NodeKey(node.NodeId), false);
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

    private SGRecord? LoadEntry(string key, bool isRoot)
    {
        string? value;
        // Only the lookup needs the lock; the string is immutable, so decoding runs outside it and
        // does not hold up a file write.
        lock (contentLock) value = dictFileContent[key]?.AsString;
        if (value == null) return null;
        return SGRecordJson.FromJson(DecodeEntry(value), isRoot);
    }

    protected static string NodeKey(long id) => string.Format(CultureInfo.InvariantCulture, nodeFileNameFormatNoExtension, id);

    // ---- writer ----
    public void StartThreadUpdateToDisk()
    {
        m_continueThreadUpdateToDisk = true;
        // LongRunning asks for a thread of its own, since the loop sleeps between passes and would
        // otherwise tie up a pool thread.
        var task = new Task(ThreadUpdateToDisk, TaskCreationOptions.LongRunning);
        m_taskUpdateToDisk = task;
        // Attached before the task starts. An exception escaping a pass ends the loop, and this
        // continuation hands the logging and the restart to VelmoRx.RunAction; a normal stop does
        // nothing.
        task.ContinueWith(t =>
        {
            if (!t.IsFaulted || isServiceClosed) return;
            var error = t.Exception;
            VelmoRx.RunAction(() => { if (error != null) EngineLog.Exception(error); });
            VelmoRx.RunAction(() =>
            {
                // Checked again because the service may have closed between queueing this action
                // and running it.
                if (isServiceClosed) return;
                EngineLog.Info("Thread Update To Disk error -> restart...");
                StartThreadUpdateToDisk();
                EngineLog.Info("Thread Update To Disk restart success");
            });
        }, TaskScheduler.Default);
        task.Start();
    }

    public void StopThreadUpdateToDisk() => m_continueThreadUpdateToDisk = false;

    public void ThreadUpdateToDisk()
    {
        if (!m_continueThreadUpdateToDisk) return;
        while (true)
        {
            WriterPassBody();
            Thread.Sleep(Tick);
            // The flag is read after the sleep, so a stop request lets the current pass finish and
            // the loop ends up to one Tick later. Marks made after that pass need another flush,
            // which CloseService provides.
            bool carryOn = m_continueThreadUpdateToDisk;
            Interlocked.Add(ref currentMillisecond, Tick);
            if (!carryOn) return;
        }
    }

    /// <summary>
    /// One pass without the sleep, moving the clock by the same Tick, so the thresholds behave as
    /// they do in the background loop.
    /// </summary>
    internal void RunWriterPass()
    {
        WriterPassBody();
        Interlocked.Add(ref currentMillisecond, Tick);
    }

    private void WriterPassBody()
    {
        WriterTicks.PassFault?.Invoke(this);
        ulong now = (ulong)Interlocked.Read(ref currentMillisecond);
        // The subtraction is unsigned and must not go below zero. It holds because the stamps are
        // copies of this clock, which only moves forward.
        ulong sinceChange = now - (ulong)Interlocked.Read(ref lastTimeSetChanges);
        ulong sinceFlush = now - (ulong)Interlocked.Read(ref lastTimeUpdateAllChangesToDisk);
        bool forced = ForcedInclusive ? sinceFlush >= ForcedThreshold : sinceFlush > ForcedThreshold;
        // With Tick 20, quiet 20 and forced "more than 100", a change stamped at 200 is not due at
        // 220 (20 is not above 20) but is at 240. If marks keep coming, a last flush at 200 forces
        // the next at 320. With Tick 16, quiet 15 and forced "at least 160", a change stamped at
        // 160 is due at 176. When idle the condition also holds, and FlushPass returns without
        // writing.
        if (sinceChange > QuietThreshold || forced)
        {
            isUpdatingAllChangesToDisk = true;
            try { FlushPass(); }
            finally { isUpdatingAllChangesToDisk = false; }
            // Skipped when the flush throws, so the forced period still counts from the last flush
            // that completed.
            Interlocked.Exchange(ref lastTimeUpdateAllChangesToDisk, Interlocked.Read(ref currentMillisecond));
        }
    }

    /// <summary>Takes the snapshots, updates the entries, and writes the whole file when an entry changed.</summary>
    private void FlushPass()
    {
        // A flush before opening does nothing, unlike the members that go through Db and throw.
        if (database == null) return;
        SGRecord? root = null;
        List<(long id, SGRecord record)>? nodes = null;
        List<long>? deleted = null;
        long seq;
        lock (database)
        {
            seq = ++snapshotSeq;
            if (databaseChanged)
            {
                // The flag is cleared only after the record is built, so a failure leaves the root
                // marked for the next flush.
                try { root = database.ToRecord() ?? SGRecord.Empty(); databaseChanged = false; }
                catch (Exception ex) { VelmoRx.RunAction(() => EngineLog.Exception(ex)); }
            }
            if (hashSetNodeChanged.Count > 0)
            {
                List<SGNode>? failed = null;
                foreach (var node in hashSetNodeChanged)
                {
                    try
                    {
                        // IsDeleted decides between removing and writing. The record is built
                        // here, under the lock, so that the slower encoding and file work below
                        // can run without blocking users of the tree.
                        if (node.IsDeleted) (deleted ??= new()).Add(node.NodeId);
                        else (nodes ??= new()).Add((node.NodeId, node.ToRecord() ?? SGRecord.Empty()));
                    }
                    catch (Exception ex)
                    {
                        VelmoRx.RunAction(() => EngineLog.Exception(ex));
                        (failed ??= new()).Add(node);
                    }
                }
                hashSetNodeChanged.Clear();
                // Nodes whose record could not be built are marked again; they are gathered in a
                // separate list because the set cannot be changed while it is enumerated.
                if (failed != null) foreach (var n in failed) hashSetNodeChanged.Add(n);
            }
        }
        if (root == null && nodes == null && deleted == null) return;

        lock (contentLock)
        {
            bool changed = false;
            // The compound |= evaluates its right side even when changed is already true; a
            // short-circuiting || would skip later entries.
            if (root != null) changed |= SetEntry(dbFileNameNoExtension, SGRecordJson.ToJson(root, true), seq);
            if (nodes != null)
                foreach (var (id, record) in nodes)
                {
                    try { changed |= SetEntry(NodeKey(id), SGRecordJson.ToJson(record, false), seq); }
                    catch (Exception ex) { EngineLog.Exception(ex); }
                }
            if (deleted != null)
                foreach (var id in deleted)
                {
                    var key = NodeKey(id);
                    // Suppose flush 4 still holds node 7 as live and flush 5 sees it deleted. If 5
                    // gets contentLock first, it records 5 for "n.7" and removes the entry;
                    // SetEntry then finds 5 > 4 and drops the older record. This check covers the
                    // opposite case.
                    if (entrySeq.TryGetValue(key, out var last) && last > seq) continue;
                    entrySeq[key] = seq;
                    changed |= dictFileContent.Remove(key);
                }
            // Encoding and writing stay inside contentLock, so files reach the disk in the order
            // the content changed. A removal of an entry that was not there triggers no write.
            if (changed) SaveFiles.ReplaceAtomically(filePath_Database!, EncodeFile(dictFileContent));
        }
    }

    /// <summary>
    /// Returns true whenever it stores, even if the text equals the old one. The sequence is noted
    /// before encoding; the caller must hold contentLock.
    /// </summary>
    private bool SetEntry(string key, string json, long seq)
    {
        if (entrySeq.TryGetValue(key, out var last) && last > seq) return false; // a newer snapshot is already in
        entrySeq[key] = seq;
        dictFileContent[key] = new JString(EncodeEntry(json));
        return true;
    }

    public virtual void OnApplicationPause(bool pause)
    {
        if (pause) SaveAllChangesImmediately();
    }

    public virtual void OnApplicationQuit() => SaveAllChangesImmediately();

    // ---- shared encodings ----
    protected string Encrypt(string text) => SGAesEncrypt.EncryptString(text, dbPassBytes!) ?? string.Empty;
    protected string Decrypt(string text) => SGAesEncrypt.DecryptString(text, dbPassBytes!) ?? string.Empty;

    /// <summary>"key,value,key,value"; an empty map gives the empty text.</summary>
    public static string ParseDictToString(JObject map)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in map.Members)
        {
            // Nothing is escaped, so keys and values must be free of commas. The keys "db" and
            // "n.{id}" are, and the variants using this format store Base64 values, whose alphabet
            // has no comma.
            if (sb.Length > 0) sb.Append(',');
            sb.Append(k).Append(',').Append(v.AsString);
        }
        return sb.ToString();
    }

    public static JObject ParseTextToDictionary(string text)
    {
        var map = new JObject();
        if (string.IsNullOrEmpty(text)) return map;
        var parts = text.Split(',');
        // Each key needs its value: "db,QQ==,n.7,Qg==" splits into 4 parts and gives two entries,
        // while a text cut after "n.7" gives 3 and is rejected.
        if (parts.Length % 2 != 0) throw new FormatException("Số lượng phần tử không chẵn -> check lại");
        for (int i = 0; i < parts.Length; i += 2)
        {
            // A repeated key is refused rather than letting the later value silently replace the
            // earlier one.
            if (map.HasKey(parts[i])) throw new FormatException("Duplicate key in merged save content: " + parts[i]);
            map[parts[i]] = new JString(parts[i + 1]);
        }
        return map;
    }
}

/// <summary>File: Base64 of the encrypted JSON object; entries: the record's JSON text as a string member.</summary>
public class StorageService_FileMerge : MergedStorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileMerge/db.{0}";
    public const ulong checkPerMillisecond = 20;
    public const ulong maxMillisecondIgnoreSave = 100;
    protected override string RootFolderPathFormat => rootFolderPathFormat;
    protected override ulong QuietThreshold => checkPerMillisecond;
    protected override ulong ForcedThreshold => maxMillisecondIgnoreSave;
    protected override bool ForcedInclusive => false;
    protected override int Tick => (int)checkPerMillisecond;
    protected override bool LockRootLoad => true;
    protected override string EncodeFile(JObject content) => Encrypt(content.ToJson());
    /// <summary>
    /// Valid JSON whose root is not an object counts as empty content.
    /// </summary>
    protected override JObject DecodeFile(string text) => JNode.Parse(Decrypt(text)) as JObject ?? new JObject();
    /// <summary>
    /// Stored as is, because JSON string escaping copes with the quotes and commas of the record
    /// and the whole file is encrypted anyway.
    /// </summary>
    protected override string EncodeEntry(string recordJson) => recordJson;
    protected override string DecodeEntry(string value) => value;
    /// <summary>
    /// True only during a flush made by the writer pass; a direct SaveAllChangesImmediately does
    /// not set the flag.
    /// </summary>
    public override bool HasRunningProcess() => isUpdatingAllChangesToDisk;
}

/// <summary>File: plain key,value text; entries: Base64 of each encrypted record.</summary>
public class StorageService_FileMerge2 : MergedStorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileMerge2/db.{0}";
    protected override string RootFolderPathFormat => rootFolderPathFormat;
    protected override ulong QuietThreshold => 15;
    protected override ulong ForcedThreshold => 160;
    protected override bool ForcedInclusive => true;
    protected override int Tick => 16;
    protected override string EncodeFile(JObject content) => ParseDictToString(content);
    protected override JObject DecodeFile(string text) => ParseTextToDictionary(text);
    /// <summary>
    /// Only entries being set are encrypted; the others go into the rewritten file with their
    /// stored text.
    /// </summary>
    protected override string EncodeEntry(string recordJson) => Encrypt(recordJson);
    protected override string DecodeEntry(string value) => Decrypt(value);
}

/// <summary>File: Base64 of the encrypted key,value text; entries: plain Base64 of each record.</summary>
public class StorageService_FileMerge3 : MergedStorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileMerge3/db.{0}";
    protected override string RootFolderPathFormat => rootFolderPathFormat;
    protected override ulong QuietThreshold => 15;
    protected override ulong ForcedThreshold => 160;
    protected override bool ForcedInclusive => true;
    protected override int Tick => 16;
    protected override string EncodeFile(JObject content) => Encrypt(ParseDictToString(content));
    protected override JObject DecodeFile(string text) => ParseTextToDictionary(Decrypt(text));
    /// <summary>
    /// Base64 here keeps the commas of the record's JSON from splitting the key,value text;
    /// encryption is applied to the file as a whole.
    /// </summary>
    protected override string EncodeEntry(string recordJson) => ContentToBase64(recordJson);
    protected override string DecodeEntry(string value) => Base64ToContent(value);
    public static string ContentToBase64(string content) => Convert.ToBase64String(new UTF8Encoding(false).GetBytes(content));
    public static string Base64ToContent(string base64) => new UTF8Encoding(false).GetString(Convert.FromBase64String(base64));
}

/// <summary>File: the plain JSON object; entries: Base64 of each encrypted record as a string member.</summary>
public class StorageService_FileMerge4 : MergedStorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileMerge4/db.{0}";
    protected override string RootFolderPathFormat => rootFolderPathFormat;
    protected override ulong QuietThreshold => 15;
    protected override ulong ForcedThreshold => 160;
    protected override bool ForcedInclusive => true;
    protected override int Tick => 16;
    protected override string EncodeFile(JObject content) => content.ToJson();
    protected override JObject DecodeFile(string text) => JNode.Parse(text) as JObject ?? new JObject();
    /// <summary>
    /// Loading decrypts one entry at a time, when its node is first touched, so opening only parses
    /// the outer JSON.
    /// </summary>
    protected override string EncodeEntry(string recordJson) => Encrypt(recordJson);
    protected override string DecodeEntry(string value) => Decrypt(value);
}
