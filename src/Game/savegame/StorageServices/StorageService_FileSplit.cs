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
/// Every file is replaced atomically; node files are written before the root record that lists them; snapshots are
/// numbered so an older one never overwrites a newer one; a record that could not be built or written is marked again.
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

    protected override byte[] OpenKey()
    {
        try
        {
            return ReadKey();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            EngineLog.Error("Get DB Pass Error -> Delete database and re-create");
            // The old records cannot be read without their password, but they are the player's: keep them aside.
            var backup = SaveFiles.MoveAside(rootFolderPath!);
            if (backup != null) EngineLog.Warning("Unreadable save folder kept as a backup: " + backup);
            Directory.CreateDirectory(rootFolderPath!);
            return ReadKey();
        }
    }

    // ---- the contract ----
    public override SGRecord? LoadDatabaseDataJson(Database database)
    {
        lock (database)
        {
            if (filePath_Database == null || !File.Exists(filePath_Database)) return null;
            return ParseRecord(File_ReadAllText(filePath_Database), isRoot: true);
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
        if (!File.Exists(path)) return null;
        return ParseRecord(File_ReadAllText(path), isRoot: false);
    }

    public override bool HasRunningProcess() => isUpdatingAllChangesToDisk;

    public override bool HasChangesNeedWriteToStorage()
    {
        lock (Db) return databaseChanged || hashSetNodeChanged.Count > 0;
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

    private void Write(Snapshot s)
    {
        if (s.IsEmpty) return;
        List<SGNode>? remark = null;
        bool remarkRoot = false;

        // Node files first, so the root never lists a node whose file is not there yet.
        if (s.Written != null)
        {
            lock (objLockUpdateNodeToDisk)
            {
                foreach (var (node, id, record) in s.Written)
                {
                    if (writtenNodeSeq.TryGetValue(id, out var last) && last > s.Seq) continue; // a newer snapshot is on disk
                    if (WriteRecord(GetFilePath_Node(id), SGRecordJson.ToJson(record, isRoot: false))) writtenNodeSeq[id] = s.Seq;
                    else (remark ??= new()).Add(node);
                }
            }
        }

        // Then the root record.
        if (s.Root != null)
        {
            lock (objLockUpdateDatabaseToDisk)
            {
                if (writtenRootSeq <= s.Seq)
                {
                    string? text = null;
                    try { text = SGRecordJson.ToJson(s.Root, isRoot: true); }
                    catch (Exception ex) { PostLog(ex); remarkRoot = true; }
                    if (text != null)
                    {
                        if (WriteRecord(filePath_Database!, text)) writtenRootSeq = s.Seq;
                        else remarkRoot = true;
                    }
                }
            }
        }

        // Last, the files of deleted nodes, which the root no longer lists.
        if (s.Deleted != null)
        {
            lock (objLockUpdateNodeToDisk)
            {
                foreach (var (_, id) in s.Deleted)
                {
                    if (writtenNodeSeq.TryGetValue(id, out var last) && last > s.Seq) continue;
                    var path = GetFilePath_Node(id);
                    try
                    {
                        if (File.Exists(path)) File.Delete(path);
                        writtenNodeSeq[id] = s.Seq;
                    }
                    catch (Exception ex) { EngineLog.Exception(ex); }
                }
            }
        }

        Remark(remarkRoot, remark);
    }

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
}
