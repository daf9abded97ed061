using System.Globalization;
using Engine;
using Kq.Json;
using Velmo.SaveGameSystem.Security;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// One folder per database under the data folder, one encrypted file per record, and one background writer that
/// writes marked records shortly after they change (about two 20 ms passes after the last change of a burst, at least
/// every sixth pass while changes never stop, and everything at once when the application pauses or quits).
/// <para>
/// A flush goes to the folder's journal as one synced batch (nodes, the root that lists them, deletions), so when it
/// returns it is on disk whole, and a crash leaves every record old or new; the record files are then replaced
/// atomically behind it. Snapshots are numbered so an older one never overwrites a newer one; a record that could not
/// be built or written is marked again.
/// </para>
/// </summary>
public class StorageService_FileSplit : WritingStorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileSplit/db.{0}";
    public const string nodeFileNameFormat = "n.{0}.dat";
    public const ulong checkPerMillisecond = 20;
    public const ulong maxMillisecondIgnoreSave = 100;

    private readonly object objLockUpdateNodeToDisk = new();
    private readonly object objLockUpdateDatabaseToDisk = new();
    // The last snapshot number written per record, under that record's write lock.
    private long writtenRootSeq;
    private readonly Dictionary<long, long> writtenNodeSeq = new();

    protected override string RootFolderPathFormat => rootFolderPathFormat;
    protected override ulong QuietThreshold => checkPerMillisecond;
    protected override ulong ForcedThreshold => maxMillisecondIgnoreSave;
    protected override int Tick => (int)checkPerMillisecond;
    protected override string LoadWithoutNodeIdMessage => "Không thể load dataJson cho node không có nodeId";

    protected override bool CanRunUnsaved => true;

    /// <summary>
    /// Only a password file that is there and damaged (or blank while records exist) sends the folder aside: the old
    /// records cannot be read without their password, but they are the player's. A failing read moves nothing.
    /// </summary>
    protected override byte[] OpenKey()
    {
        var text = ReadPassText();
        Exception damage;
        if (string.IsNullOrWhiteSpace(text))
        {
            if (text == null || !HasRecordsOnDisk()) return NewKey();
            damage = new InvalidDataException("The password file " + filePath_DatabasePass + " is blank, but records written under a password exist");
        }
        else
        {
            try { return KeyFromPassText(text); }
            catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException) { damage = ex; }
        }
        EngineLog.Exception(damage);
        EngineLog.Error("Get DB Pass Error -> Delete database and re-create");
        var backup = SaveFiles.MoveAside(rootFolderPath!);
        if (backup != null) EngineLog.Warning("Unreadable save folder kept as a backup: " + backup);
        Directory.CreateDirectory(rootFolderPath!);
        maxNodeIdInFolder = 0; // the folder is empty now
        return NewKey();
    }

    private SaveJournal? journal;

    protected override void OnOpened()
    {
        // A folder written through the journal never holds node files newer than its root (a flush's nodes and root
        // land in one batch, and a cut-off update is finished from the journal), so only older folders need the look.
        journaled = File.Exists(Path.Combine(rootFolderPath!, SaveJournal.FileName));
        // The journal of an earlier run is applied before any record is read.
        if (Directory.Exists(rootFolderPath)) journal = SaveJournal.Acquire(rootFolderPath!);
    }

    protected override void OnClosed()
    {
        journal?.Dispose();
        journal = null;
    }

    private SaveJournal Journal => journal ??= SaveJournal.Acquire(rootFolderPath!);
    private bool journaled;

    /// <summary>Quitting flushes, then brings the record files up to date, so the folder is current when the game ends.</summary>
    public override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        try { journal?.ApplyPending(); }
        catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { SaveFiles.ReportWriteProblem(rootFolderPath!, ex); }
    }

    /// <summary>A record file's bytes, the newest journaled ones first; null when there is no such record.</summary>
    private byte[]? ReadRecordBytes(string path)
    {
        if (journal != null && journal.TryGetPending(Path.GetFileName(path), out var pendingBytes)) return pendingBytes;
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    private bool RecordExists(string path)
    {
        if (journal != null && journal.TryGetPending(Path.GetFileName(path), out var pendingBytes)) return pendingBytes != null;
        return File.Exists(path);
    }

    protected override bool HasRecordsOnDisk() => File.Exists(filePath_Database) || MaxNodeIdOnDisk() > 0;

    // The highest node id with a file, found by the one pass over the folder at opening (-1: not looked yet).
    private long maxNodeIdInFolder = -1;

    /// <summary>One pass over the folder: cut-off writes go, and the highest node id on disk is noted.</summary>
    protected override void RemoveTempFiles()
    {
        long max = 0;
        foreach (var f in Directory.EnumerateFiles(rootFolderPath!))
        {
            var name = Path.GetFileName(f.AsSpan());
            if (name.EndsWith(SaveFiles.TempSuffix)) SaveFiles.DeleteQuietly(f);
            else max = Math.Max(max, NodeIdOf(name));
        }
        maxNodeIdInFolder = max;
    }

    private static long NodeIdOf(ReadOnlySpan<char> name) =>
        name.StartsWith("n.") && name.EndsWith(".dat")
        && long.TryParse(name[2..^4], NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : 0;

    /// <summary>The highest node id that has a record file in the folder or in the journal (0 when none).</summary>
    private long MaxNodeIdOnDisk()
    {
        if (rootFolderPath == null || !Directory.Exists(rootFolderPath)) return 0;
        long max = maxNodeIdInFolder;
        if (max < 0)
        {
            max = 0;
            foreach (var f in Directory.EnumerateFiles(rootFolderPath, "n.*.dat")) max = Math.Max(max, NodeIdOf(Path.GetFileName(f.AsSpan())));
        }
        if (journal != null) foreach (var name in journal.KnownNames()) max = Math.Max(max, NodeIdOf(name));
        return max;
    }

    // ---- the contract ----
    public override SGRecord? LoadDatabaseDataJson(Database database)
    {
        lock (database)
        {
            if (filePath_Database == null) return null;
            SGRecord? record = ReadRecord(filePath_Database, isRoot: true);
            // Node ids are never handed out twice: after a root that is damaged, missing or older than its nodes,
            // the sequence starts above every node file still on disk, so none of them is overwritten.
            long onDisk = record is { IsEmpty: false } && journaled ? 0 : MaxNodeIdOnDisk();
            if (record == null && onDisk > 0) OnDamagedRecord(filePath_Database, "is missing while node records exist");
            long seq = record is { IsEmpty: false } ? record.NodeIdSeq : SGConstant.defaultNodeIdSeq;
            if (onDisk > seq)
            {
                if (record is not { IsEmpty: false }) record = new SGRecord();
                record.NodeIdSeq = onDisk;
            }
            return record;
        }
    }

    public override SGRecord? LoadNodeDataJson(SGNode node)
    {
        lock (Db)
        {
            RequireNodeIdForLoad(node);
            return LoadNodeDataJsonNoLock(node.NodeId);
        }
    }

    public override SGRecord? LoadNodeDataJsonNoLock(long nodeId)
    {
        var path = GetFilePath_Node(nodeId);
        var record = ReadRecord(path, isRoot: false);
        // Listed by its container but not on disk: what there is stays aside before anything is written.
        if (record == null) OnDamagedRecord(path, "is missing");
        return record;
    }

    public override bool HasRunningProcess() => isUpdatingAllChangesToDisk;

    public override bool HasChangesNeedWriteToStorage()
    {
        lock (Db) return databaseChanged || hashSetNodeChanged.Count > 0;
    }

    // ---- damaged records ----
    private readonly object damageGate = new();
    private bool damageKept;
    // Set when the copy of a damaged folder could not be made: nothing is written over it this session.
    private volatile bool writesBlocked;

    /// <summary>
    /// The first damaged record of a session: before anything can be written over it, a copy of the whole folder is
    /// kept aside and logged, as for a damaged password file. The game then goes on with what reads.
    /// </summary>
    private void OnDamagedRecord(string path, string what)
    {
        lock (damageGate)
        {
            if (damageKept) return;
            damageKept = true;
            EngineLog.Error($"The save record {Path.GetFileName(path)} {what}; a copy of the save folder is kept before anything is written.");
            if (!Directory.Exists(rootFolderPath)) return;
            try
            {
                var backup = SaveFiles.CopyAside(rootFolderPath!);
                EngineLog.Warning("Save folder with a damaged record kept as a backup: " + backup);
            }
            catch (Exception ex)
            {
                writesBlocked = true;
                EngineLog.Exception(ex);
                EngineLog.Error("The copy of the save folder could not be made; nothing is written over it until the game restarts.");
            }
        }
    }

    // ---- flushes ----
    /// <summary>Root record only.</summary>
    public void UpdateDatabaseToDisk() => Write(TakeSnapshot(root: true, nodes: false));

    /// <summary>Node records only.</summary>
    public void UpdateNodeToDisk() => Write(TakeSnapshot(root: false, nodes: true));

    protected override void FlushPass()
    {
        if (database != null) Write(TakeSnapshot());
    }

    /// <summary>
    /// Writes a snapshot as one group: every node file, then the root that lists them, each replaced atomically with
    /// the syncs done together (see <see cref="SaveFiles.Commit"/>). The root is written only when every node it may
    /// list is on disk; files of deleted nodes go only after the root that no longer lists them. Whatever did not get
    /// through is marked again.
    /// </summary>
    private void Write(Snapshot s)
    {
        if (s.IsEmpty) return;
        Exception? failure = null;
        bool remarkAll = false;
        List<SGNode>? remark = null;
        bool remarkRoot = false;

        lock (objLockUpdateNodeToDisk)
            lock (objLockUpdateDatabaseToDisk)
            {
                if (writesBlocked) { Remark(s); return; }
                try { WritePendingPassFile(); }
                catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { failure = ex; remarkAll = true; }

                if (failure == null)
                {
                    var nodes = new List<(SGNode node, long id, SGRecord record)>();
                    if (s.Written != null)
                        foreach (var w in s.Written)
                            if (!(writtenNodeSeq.TryGetValue(w.id, out var last) && last > s.Seq)) nodes.Add(w); // a newer snapshot is on disk

                    var encoded = Encode(nodes, out var unencodable);
                    // A node that could not be built or encoded and has no file yet must not be named by a new root.
                    bool rootBlocked = false;
                    if (s.Failed != null) foreach (var f in s.Failed) rootBlocked |= !RecordExists(GetFilePath_Node(f.id));
                    if (unencodable != null)
                        foreach (var n in unencodable) { (remark ??= new()).Add(n.node); rootBlocked |= !RecordExists(GetFilePath_Node(n.id)); }

                    PendingFile? root = null;
                    if (s.Root != null && writtenRootSeq <= s.Seq)
                    {
                        if (rootBlocked) remarkRoot = true;
                        else
                        {
                            try { root = new PendingFile(filePath_Database!, EncryptRecord(SGRecordJson.ToJson(s.Root, isRoot: true))); }
                            catch (Exception ex) { PostLog(ex); remarkRoot = true; rootBlocked = true; }
                        }
                    }

                    // One journal batch: the nodes, the root that lists them and the deletions land together or not at all.
                    var entries = new List<(string name, byte[]? bytes)>(encoded.Count + 1 + (s.Deleted?.Count ?? 0));
                    foreach (var e in encoded) entries.Add((Path.GetFileName(e.file.Path), e.file.Bytes));
                    if (root is { } r) entries.Add((dbFileName, r.Bytes));
                    var deleted = new List<long>();
                    if (s.Deleted != null)
                    {
                        if (rootBlocked) foreach (var d in s.Deleted) (remark ??= new()).Add(d.node);
                        else
                            foreach (var (_, id) in s.Deleted)
                            {
                                if (writtenNodeSeq.TryGetValue(id, out var last) && last > s.Seq) continue;
                                deleted.Add(id);
                                entries.Add((Path.GetFileName(GetFilePath_Node(id)), null));
                            }
                    }
                    try
                    {
                        foreach (var (name, _) in entries) WriterTicks.WriteFault?.Invoke(Path.Combine(rootFolderPath!, name));
                        Journal.Append(entries, WriterTicks.InlineApply);
                    }
                    catch (Exception ex) { failure = ex; }
                    if (failure == null)
                    {
                        foreach (var e in encoded) writtenNodeSeq[e.id] = s.Seq;
                        foreach (var id in deleted) writtenNodeSeq[id] = s.Seq;
                        if (root != null) writtenRootSeq = s.Seq;
                    }
                    else
                    {
                        foreach (var e in encoded) (remark ??= new()).Add(e.node);
                        if (root != null) remarkRoot = true;
                        if (s.Deleted != null && !rootBlocked) foreach (var d in s.Deleted) (remark ??= new()).Add(d.node);
                    }
                }
            }

        if (failure != null)
        {
            SaveFiles.ReportWriteProblem(rootFolderPath!, failure);
            DelayWriterRetry();
        }
        if (remarkAll) Remark(s);
        else Remark(remarkRoot, remark);
    }

    private List<(SGNode node, long id, PendingFile file)> Encode(List<(SGNode node, long id, SGRecord record)> nodes,
        out List<(SGNode node, long id)>? failed)
    {
        var files = new PendingFile[nodes.Count];
        var errors = new Exception?[nodes.Count];
        void One(int i)
        {
            var (_, id, record) = nodes[i];
            try { files[i] = new PendingFile(GetFilePath_Node(id), EncryptRecord(SGRecordJson.ToJson(record, isRoot: false))); }
            catch (Exception ex) { errors[i] = ex; }
        }
        if (nodes.Count < 16) for (int i = 0; i < nodes.Count; i++) One(i);
        else Parallel.For(0, nodes.Count, One);

        failed = null;
        var result = new List<(SGNode, long, PendingFile)>(nodes.Count);
        for (int i = 0; i < nodes.Count; i++)
        {
            if (errors[i] is { } ex) { PostLog(ex); (failed ??= new()).Add((nodes[i].node, nodes[i].id)); }
            else result.Add((nodes[i].node, nodes[i].id, files[i]));
        }
        return result;
    }

    private byte[] EncryptRecord(string json) => SGAesEncrypt.EncryptStringToBytes(json, dbPassBytes!) ?? Array.Empty<byte>();

    // ---- files ----
    public string GetFilePath_Node(long nodeId) =>
        Path.Combine(rootFolderPath!, string.Format(CultureInfo.InvariantCulture, nodeFileNameFormat, nodeId));

    /// <summary>Reads and decrypts a record file; a file that does not decrypt is logged and reads as empty text.</summary>
    public string File_ReadAllText(string filePath)
    {
        var plain = Decrypt(ReadRecordBytes(filePath) ?? throw new FileNotFoundException("No such record file", filePath), out _);
        return plain == null ? string.Empty : Utf8.GetString(plain);
    }

    private static readonly System.Text.UTF8Encoding Utf8 = new(false, false);

    /// <summary>The plain bytes of a record file; null (with the damage named) when it is empty or does not decrypt.</summary>
    private byte[]? Decrypt(byte[] bytes, out string? damage)
    {
        damage = null;
        if (bytes.Length == 0)
        {
            damage = "is empty";
            return null;
        }
        try
        {
            return SGAesEncrypt.DecryptBytes(bytes, dbPassBytes!);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            damage = "does not decrypt";
            return null;
        }
    }

    /// <summary>A record read from its file; one that is empty, does not decrypt or does not parse reads as empty after its folder is copied aside.</summary>
    private SGRecord? ReadRecord(string path, bool isRoot)
    {
        var bytes = ReadRecordBytes(path);
        if (bytes == null) return null;
        var plain = Decrypt(bytes, out var damage);
        SGRecord record = plain != null ? ParseRecord(plain, isRoot, out damage) : SGRecord.Empty();
        if (damage != null) OnDamagedRecord(path, damage);
        return record;
    }

    /// <summary>Encrypts and writes a record file; a failure is logged on this thread.</summary>
    public void File_WriteAllText(string filePath, string contents)
    {
        try { Journal.Append(new[] { (Path.GetFileName(filePath), (byte[]?)EncryptRecord(contents)) }, WriterTicks.InlineApply); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static SGRecord ParseRecord(byte[] utf8, bool isRoot, out string? damage)
    {
        damage = null;
        try
        {
            // The plain form the writer makes reads straight from the bytes; anything else through the text reader.
            return SGRecordJson.TryFromUtf8(utf8, isRoot) ?? SGRecordJson.FromJson(Utf8.GetString(utf8), isRoot);
        }
        catch (Exception ex) when (ex is JsonParseException or FormatException or OverflowException or InvalidDataException)
        {
            EngineLog.Exception(ex);
            damage = "does not parse";
            return SGRecord.Empty();
        }
    }
}
