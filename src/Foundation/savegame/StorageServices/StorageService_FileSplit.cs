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
/// A flush goes to the journal beside the folder as one synced batch (nodes, the root that lists them, deletions), and
/// then every record file is written in place before the flush returns; a crash at any point leaves every record old
/// or new, since the next opening writes the journal's batches again. The record files are synced and the journal
/// emptied in the background. Snapshots are numbered so an older one never overwrites a newer one; a record that
/// could not be built or written is marked again.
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
    /// Only a password file that is there and damaged, or blank or missing while records exist, sends the folder aside:
    /// the old records cannot be read without their password, but they are the player's. A password file that is there
    /// but cannot be read moves nothing: the game goes on without saving.
    /// </summary>
    protected override byte[] OpenKey()
    {
        // The journal is written back first: the folder is current before anything is read or moved.
        journaled = File.Exists(SaveJournal.PathFor(rootFolderPath!)) || File.Exists(Path.Combine(rootFolderPath!, SaveJournal.LegacyFileName));
        if (journal == null && !unreadable && Directory.Exists(rootFolderPath))
        {
            try { journal = SaveJournal.Acquire(rootFolderPath!); }
            catch (SaveFileUnreadableException ex) { OnUnreadable(ex.FilePath, ex.InnerException ?? ex); }
        }
        string? text = null;
        Exception? damage = null;
        // A link in the password file's place, or a file far too long for a password, is damage, not a file to follow.
        try { text = ReadPassText(); }
        catch (Exception ex) when (SaveFiles.IsLink(ex) || ex is FileTooLargeException) { damage = ex; }
        catch (Exception ex) when (SaveFiles.IsReadFailure(ex))
        {
            OnUnreadable(filePath_DatabasePass!, ex);
            return SessionKey();
        }
        if (damage != null) { }
        else if (string.IsNullOrWhiteSpace(text))
        {
            if (!HasRecordsOnDisk()) return unreadable ? SessionKey() : NewKey();
            damage = new InvalidDataException("The password file " + filePath_DatabasePass + (text == null ? " is missing" : " is blank")
                                              + ", but records written under a password exist");
        }
        else
        {
            try { return KeyFromPassText(text); }
            catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException) { damage = ex; }
        }
        // A session that writes nothing moves nothing either: the damage is for a session that may write to handle.
        if (unreadable) return SessionKey();
        // A link is said in the line itself: it has no stack worth showing.
        bool link = SaveFiles.IsLink(damage);
        if (!link) EngineLog.Exception(damage);
        journal?.Dispose();
        journal = null;
        // The old records cannot be read without their password, but they are the player's: moved aside, not deleted.
        var backup = SaveFiles.MoveAside(rootFolderPath!);
        EngineLog.Error((backup != null
            ? $"Get DB Pass Error -> the save folder is kept as a backup ({backup}) and a new database is made"
            : "Get DB Pass Error -> a new database is made") + (link ? ": " + damage.Message : ""));
        Directory.CreateDirectory(rootFolderPath!);
        maxNodeIdInFolder = 0; // the folder is empty now
        return NewKey();
    }

    private SaveJournal? journal;
    // The password could not be read: records are not read either (they read as defaults), and nothing is written.
    private bool keyUnknown;

    /// <summary>Nothing can be read without the password, and nothing is written: a key for this session only.</summary>
    private byte[] SessionKey()
    {
        keyUnknown = true;
        return SGAesEncrypt.GetKeyBytes(SgPassManager.RandomDbPass());
    }

    /// <summary>Another copy may be writing in the folder: one message (once per process), and this one writes nothing.</summary>
    protected override void OnLockRefused(SaveFileUnreadableException ex) => OnUnreadable(ex.FilePath, ex.InnerException ?? ex, SaveFolderLock.FirstRefusal());

    protected override void OnOpened()
    {
        nodeFilePrefix = Utf8.GetBytes(Path.Combine(rootFolderPath!, "n."));
        if (journal == null && !unreadable && Directory.Exists(rootFolderPath))
        {
            try { journal = SaveJournal.Acquire(rootFolderPath!); }
            catch (SaveFileUnreadableException ex) { OnUnreadable(ex.FilePath, ex.InnerException ?? ex); }
        }
    }

    protected override void OnClosed()
    {
        // Under the write locks: a write under way ends in this journal, a later one sees it gone.
        lock (objLockUpdateNodeToDisk)
            lock (objLockUpdateDatabaseToDisk)
            {
                journal?.Dispose();
                journal = null;
            }
    }

    /// <summary>
    /// Appends one batch (under the write locks). A write that comes after the close (a writer pass that had taken
    /// its records before) goes through a journal of its own, synced and closed at once, so a closed service leaves
    /// no journal open with a sync running on a folder it let go.
    /// </summary>
    private void AppendToJournal(IReadOnlyList<(string name, byte[]? bytes)> entries)
    {
        if (journal != null || !isServiceClosed)
        {
            Journal.Append(entries);
            return;
        }
        var once = SaveJournal.Acquire(rootFolderPath!);
        try { once.Append(entries); }
        finally { once.Dispose(); }
    }

    private SaveJournal Journal => journal ??= SaveJournal.Acquire(rootFolderPath!);
    private bool journaled;

    /// <summary>Quitting flushes, then syncs the record files and empties the journal, so the folder is current and on disk.</summary>
    public override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        try { journal?.SyncNow(emptyOnDisk: true); }
        catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { SaveFiles.ReportWriteProblem(rootFolderPath!, ex); }
    }

    /// <summary>For tests and benchmarks: the background work after the flushes (syncing the files, emptying the journal), done now.</summary>
    internal void FinishBackgroundWork() => journal?.SyncNow();

    /// <summary>For tests: how many times the journal synced the record files.</summary>
    internal long FileSyncs => journal?.FileSyncs ?? 0;

    // ---- files that are there but cannot be read ----
    private volatile bool unreadable;

    /// <summary>
    /// A save file that cannot be read (no right, a folder in its place): one message, and the game goes on without
    /// saving, so nothing of what is there is changed. Progress of this session stays in memory.
    /// </summary>
    private void OnUnreadable(string path, Exception ex, bool say = true)
    {
        lock (damageGate)
        {
            writesBlocked = true;
            if (unreadable) return;
            unreadable = true;
        }
        if (!say) return;
        EngineLog.Error($"The save file {path} cannot be read ({ex.Message}). The game goes on without saving and leaves the " +
                        "save folder as it is; give the file back to this user (or move it away) and start the game again.");
    }

    /// <summary>
    /// A record file's bytes, the newest journaled ones first; null when there is no such record. A link in its place
    /// is not followed: it is a damaged record. Anything else that does not read (a folder, a pipe, no right) leaves
    /// the folder as it is.
    /// </summary>
    private byte[]? ReadRecordBytes(string path)
    {
        if (journal != null && journal.TryGetPending(Path.GetFileName(path), out var pendingBytes)) return pendingBytes;
        // A first start has no files yet: asking first spares it a thrown and caught exception per file.
        if (!Path.Exists(path) && RegularFile.KindAt(path) == null) return null;
        try { return SaveFiles.ReadBytes(path); }
        catch (Exception ex) when (SaveFiles.IsLink(ex))
        {
            OnDamagedRecord(path, "is a symbolic link");
            return null;
        }
        catch (Exception ex) when (SaveFiles.IsReadFailure(ex))
        {
            OnUnreadable(path, ex);
            return null;
        }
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
        try
        {
            foreach (var f in Directory.EnumerateFiles(rootFolderPath!))
            {
                var name = Path.GetFileName(f.AsSpan());
                if (name.EndsWith(SaveFiles.TempSuffix)) SaveFiles.DeleteQuietly(f);
                else max = Math.Max(max, NodeIdOf(name));
            }
        }
        catch (Exception ex) when (SaveFiles.IsReadFailure(ex)) { OnUnreadable(rootFolderPath!, ex); }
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
            if (filePath_Database == null || keyUnknown) return null;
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
        if (keyUnknown) return null;
        var record = ReadNodeRecord(nodeId);
        // Listed by its container but not on disk: what there is stays aside before anything is written.
        if (record == null) OnDamagedRecord(GetFilePath_Node(nodeId), "is missing");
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
    /// kept aside and logged, as for a damaged password file, unless a copy made for this same damage is already there
    /// (a record the game has not rewritten since). The game then goes on with what reads.
    /// </summary>
    private void OnDamagedRecord(string path, string what)
    {
        lock (damageGate)
        {
            if (damageKept || unreadable) return;
            damageKept = true;
            var name = Path.GetFileName(path);
            if (!Directory.Exists(rootFolderPath))
            {
                EngineLog.Error($"The save record {name} {what}.");
                return;
            }
            try
            {
                var earlier = BackupWithSameDamage(name, path);
                if (earlier != null)
                {
                    EngineLog.Error($"The save record {name} {what}; the copy of the save folder kept when this was first found is {earlier}.");
                    return;
                }
                EngineLog.Error($"The save record {name} {what}; a copy of the save folder is kept before anything is written.");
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

    /// <summary>A backup of this folder that holds the damaged file as it is now (or lacks it too, when it is missing).</summary>
    private string? BackupWithSameDamage(string name, string path)
    {
        // A link is the same damage when the copy holds the same link; what is neither is compared by its bytes.
        var link = SaveFiles.LinkTarget(path);
        byte[]? now = null;
        if (link == null)
        {
            try { now = SaveFiles.ReadBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        foreach (var backup in SaveFiles.Backups(rootFolderPath!))
        {
            var kept = Path.Combine(backup, name);
            if (link != null)
            {
                if (SaveFiles.LinkTarget(kept) == link) return backup;
                continue;
            }
            var kind = RegularFile.KindAt(kept);
            if (now == null ? kind == null : kind == FileKind.Regular && SaveFiles.ReadBytes(kept) is { } old && old.AsSpan().SequenceEqual(now))
                return backup;
        }
        return null;
    }

    // Node records read this session (0 for the root), and the node ids that the records read list (each must have its file).
    private readonly IdSet readIds = new();
    private readonly IdSet listedIds = new();
    private bool verified;

    /// <summary>
    /// Before the first write of a session, every record file not read yet is read once, so a damaged one is found (and
    /// the folder copied aside) while the folder is still as the last session left it. Under the write locks.
    /// </summary>
    private void CheckFolderBeforeFirstWrite()
    {
        if (verified) return;
        verified = true;
        if (keyUnknown || unreadable || damageKept || !Directory.Exists(rootFolderPath)) return;
        var todo = new List<string>();
        try
        {
            foreach (var f in Directory.EnumerateFiles(rootFolderPath!, "*.dat"))
            {
                var name = Path.GetFileName(f);
                long id = name == dbFileName ? 0 : NodeIdOf(name);
                if ((id > 0 || name == dbFileName) && !readIds.Contains(id)) todo.Add(f);
            }
        }
        catch (Exception ex) when (SaveFiles.IsReadFailure(ex))
        {
            OnUnreadable(rootFolderPath!, ex);
            return;
        }
        if (todo.Count < 16) foreach (var f in todo) ReadRecord(f, Path.GetFileName(f) == dbFileName);
        else Parallel.ForEach(todo, f => ReadRecord(f, Path.GetFileName(f) == dbFileName));
        foreach (var id in listedIds.Items())
        {
            if (damageKept) break;
            if (readIds.Contains(id)) continue; // read, so there
            var file = GetFilePath_Node(id);
            if (RecordExists(file)) continue;
            // Not there as a file: perhaps as something else, which is no missing record.
            var kind = RegularFile.KindAt(file);
            if (kind == FileKind.Link) OnDamagedRecord(file, "is a symbolic link");
            else if (kind != null) OnUnreadable(file, new NotRegularFileException(file, kind.Value));
            else OnDamagedRecord(file, "is missing");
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
    /// Writes a snapshot as one group: one journal batch, then every node file, the root that lists them and the
    /// deletions in place (see <see cref="SaveJournal.Append"/>). The root is written only when every node it may list
    /// is on disk; files of deleted nodes go only after the root that no longer lists them. Whatever did not get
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
                if (!writesBlocked) CheckFolderBeforeFirstWrite();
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
                        AppendToJournal(entries);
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
        var plain = new byte[bytes.Length];
        int length = DecryptInto(bytes, plain, log: true, out damage);
        return length < 0 ? null : plain.AsSpan(0, length).ToArray();
    }

    /// <summary>Decrypts non-empty record bytes into a buffer as long as them; -1 (with the damage named) when they do not decrypt.</summary>
    private int DecryptInto(ReadOnlySpan<byte> bytes, byte[] plain, bool log, out string? damage)
    {
        damage = null;
        try
        {
            return SGAesEncrypt.DecryptInto(bytes, dbPassBytes!, plain);
        }
        catch (Exception ex)
        {
            if (log) EngineLog.Exception(ex);
            damage = "does not decrypt";
            return -1;
        }
    }

    /// <summary>A record read from its file; one that is empty, does not decrypt or does not parse reads as empty after its folder is copied aside.</summary>
    private SGRecord? ReadRecord(string path, bool isRoot)
    {
        var bytes = ReadRecordBytes(path);
        if (bytes == null) return null;
        return DecodeRecord(bytes, path, isRoot ? 0 : NodeIdOf(Path.GetFileName(path.AsSpan())), isRoot, reread: false);
    }

    /// <summary>
    /// A node's record, as <see cref="ReadRecord"/> reads it, without building its path: on Linux the file is read into
    /// this thread's buffer with a path made on the stack.
    /// </summary>
    private SGRecord? ReadNodeRecord(long nodeId)
    {
        if (!OperatingSystem.IsLinux() || nodeFilePrefix == null || (journal != null && journal.HasPending))
            return ReadRecord(GetFilePath_Node(nodeId), isRoot: false);
        var prefix = nodeFilePrefix;
        Span<byte> path = stackalloc byte[prefix.Length + 32];
        prefix.CopyTo(path);
        nodeId.TryFormat(path[prefix.Length..], out int digits, default, CultureInfo.InvariantCulture);
        int end = prefix.Length + digits;
        ".dat\0"u8.CopyTo(path[end..]);
        int length = SaveFiles.ReadSmallFile(path, out var buffer, out int errno);
        if (length == SaveFiles.NotRegular) return ReadRecord(GetFilePath_Node(nodeId), isRoot: false);
        if (length < 0)
        {
            var file = GetFilePath_Node(nodeId);
            var ex = SaveFiles.ReadError(file, errno);
            if (ex is FileNotFoundException or DirectoryNotFoundException) return null;
            if (SaveFiles.IsLink(ex)) OnDamagedRecord(file, "is a symbolic link");
            else OnUnreadable(file, ex);
            return null;
        }
        return DecodeRecord(buffer.AsSpan(0, length), null, nodeId, isRoot: false, reread: true);
    }

    // The node files' path up to the id, in UTF-8 ("…/n."), made when the folder is known.
    private byte[]? nodeFilePrefix;

    /// <summary>
    /// Decrypts and parses a record file's bytes. With <paramref name="reread"/> (bytes read the quick way), bytes that
    /// do not decrypt or parse are read again the ordinary way, and only what those give is logged and called damaged.
    /// Null when the file is gone by then.
    /// </summary>
    private SGRecord? DecodeRecord(ReadOnlySpan<byte> bytes, string? path, long id, bool isRoot, bool reread)
    {
        string? damage = "is empty";
        SGRecord record = SGRecord.Empty();
        if (bytes.Length > 0)
        {
            // A big record (a root of thousands of nodes) borrows its buffer rather than leave it to the thread.
            var rented = bytes.Length > KeptBufferBytes ? System.Buffers.ArrayPool<byte>.Shared.Rent(bytes.Length) : null;
            try
            {
                var plain = rented ?? PlainBuffer(bytes.Length);
                int length = DecryptInto(bytes, plain, log: !reread, out damage);
                if (length >= 0) record = ParseRecord(plain.AsSpan(0, length), isRoot, log: !reread, out damage);
            }
            finally
            {
                if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
        if (damage != null && reread)
        {
            path ??= id == 0 ? filePath_Database! : GetFilePath_Node(id);
            var again = ReadRecordBytes(path);
            return again == null ? null : DecodeRecord(again, path, id, isRoot, reread: false);
        }
        if (isRoot)
        {
            // Node ids are handed out from the root's sequence: the sets keep them as bits.
            readIds.Reserve(record.NodeIdSeq);
            listedIds.Reserve(record.NodeIdSeq);
        }
        readIds.Add(id);
        if (damage != null) OnDamagedRecord(path ?? GetFilePath_Node(id), damage);
        NoteListed(record);
        return record;
    }

    [ThreadStatic] private static byte[]? plainBuffer;
    private const int KeptBufferBytes = 64 << 10;

    private static byte[] PlainBuffer(int length)
    {
        var b = plainBuffer;
        if (b == null || b.Length < length) plainBuffer = b = new byte[Math.Max(length, 4096)];
        return b;
    }

    private void NoteListed(SGRecord record)
    {
        foreach (var child in record.Children)
            if (child.NodeId > 0) listedIds.Add(child.NodeId);
    }

    /// <summary>Encrypts and writes a record file; a failure is logged on this thread.</summary>
    public void File_WriteAllText(string filePath, string contents)
    {
        try
        {
            lock (objLockUpdateNodeToDisk)
                lock (objLockUpdateDatabaseToDisk)
                    AppendToJournal(new[] { (Path.GetFileName(filePath), (byte[]?)EncryptRecord(contents)) });
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static SGRecord ParseRecord(ReadOnlySpan<byte> utf8, bool isRoot, bool log, out string? damage)
    {
        damage = null;
        try
        {
            // The plain form the writer makes reads straight from the bytes; anything else through the text reader.
            return SGRecordJson.TryFromUtf8(utf8, isRoot) ?? SGRecordJson.FromJson(Utf8.GetString(utf8), isRoot);
        }
        catch (Exception ex) when (ex is JsonParseException or FormatException or OverflowException or InvalidDataException)
        {
            if (log) EngineLog.Exception(ex);
            damage = "does not parse";
            return SGRecord.Empty();
        }
    }
}
