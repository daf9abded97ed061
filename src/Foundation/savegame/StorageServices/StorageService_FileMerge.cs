using System.Globalization;
using System.Text;
using Engine;
using Kq.Json;
using Velmo.SaveGameSystem.Security;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// Storage services that keep all records of a database in one file ("db.dat"): read whole at opening, held in
/// memory as entries "db" and "n.{id}", and rewritten whole when a flush changed an entry. The variants differ in
/// how the file and its entries are encoded and in their writer's timing. One lock guards the merged content and
/// its writing, and entries carry snapshot numbers, so concurrent flushes never corrupt it or let older content win.
/// </summary>
public abstract class MergedStorageService : WritingStorageService
{
    public const string dbFileNameNoExtension = "db";
    public const string nodeFileNameFormatNoExtension = "n.{0}";

    /// <summary>The merged content: entry key to encoded record, in entry order.</summary>
    protected JObject dictFileContent = new();
    private readonly object contentLock = new();
    private readonly Dictionary<string, long> entrySeq = new();
    private bool fileOwed;

    protected override ulong QuietThreshold => 15;
    protected override ulong ForcedThreshold => 160;
    protected override bool ForcedInclusive => true;
    protected override int Tick => 16;
    protected override string LoadWithoutNodeIdMessage => "Không thể load datajson cho node không có nodeId";

    /// <summary>The whole file's text for the merged content, and back.</summary>
    protected abstract string EncodeFile(JObject content);
    protected abstract JObject DecodeFile(string text);
    /// <summary>An entry's stored value for a record's JSON text, and back.</summary>
    protected abstract string EncodeEntry(string recordJson);
    protected abstract string DecodeEntry(string value);

    /// <summary>Merged files are read whole at opening; one that cannot be decoded fails the opening.</summary>
    protected override void OnOpened()
    {
        var text = SaveFiles.ReadText(filePath_Database!);
        if (text == null) return;
        dictFileContent = string.IsNullOrEmpty(text) ? new JObject() : DecodeFile(text);
    }

    protected virtual bool LockRootLoad => false;

    public override SGRecord? LoadDatabaseDataJson(Database database)
    {
        if (LockRootLoad) { lock (database) return LoadEntry(dbFileNameNoExtension, true); }
        return LoadEntry(dbFileNameNoExtension, true);
    }

    public override SGRecord? LoadNodeDataJson(SGNode node)
    {
        lock (Db)
        {
            RequireNodeIdForLoad(node);
            return LoadEntry(NodeKey(node.NodeId), false);
        }
    }

    private SGRecord? LoadEntry(string key, bool isRoot)
    {
        string? value;
        lock (contentLock) value = dictFileContent[key]?.AsString;
        if (value == null) return null;
        return SGRecordJson.FromJson(DecodeEntry(value), isRoot);
    }

    protected static string NodeKey(long id) => string.Format(CultureInfo.InvariantCulture, nodeFileNameFormatNoExtension, id);

    /// <summary>Updates the entries from a snapshot and writes the whole file when an entry changed, under one lock.</summary>
    protected override void FlushPass()
    {
        if (database == null) return;
        var s = TakeSnapshot();
        lock (contentLock)
        {
            // Content changed by a flush whose file write failed is still owed to the file.
            bool changed = fileOwed;
            if (s.IsEmpty && !changed) return;
            if (s.Root != null) changed |= SetEntry(dbFileNameNoExtension, SGRecordJson.ToJson(s.Root, true), s.Seq);
            if (s.Written != null)
                foreach (var (_, id, record) in s.Written)
                {
                    try { changed |= SetEntry(NodeKey(id), SGRecordJson.ToJson(record, false), s.Seq); }
                    catch (Exception ex) { EngineLog.Exception(ex); }
                }
            if (s.Deleted != null)
                foreach (var (_, id) in s.Deleted)
                {
                    var key = NodeKey(id);
                    if (entrySeq.TryGetValue(key, out var last) && last > s.Seq) continue;
                    entrySeq[key] = s.Seq;
                    changed |= dictFileContent.Remove(key);
                }
            if (!changed) return;
            fileOwed = true;
            SaveFiles.ReplaceAtomically(filePath_Database!, EncodeFile(dictFileContent));
            fileOwed = false;
        }
    }

    private bool SetEntry(string key, string json, long seq)
    {
        if (entrySeq.TryGetValue(key, out var last) && last > seq) return false; // a newer snapshot is already in
        entrySeq[key] = seq;
        dictFileContent[key] = new JString(EncodeEntry(json));
        return true;
    }

    // ---- shared encodings ----
    protected string Encrypt(string text) => SGAesEncrypt.EncryptString(text, dbPassBytes!) ?? string.Empty;
    protected string Decrypt(string text) => SGAesEncrypt.DecryptString(text, dbPassBytes!) ?? string.Empty;

    /// <summary>"key,value,key,value"; an empty map gives the empty text.</summary>
    public static string ParseDictToString(JObject map)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in map.Members)
        {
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
        if (parts.Length % 2 != 0) throw new FormatException("Số lượng phần tử không chẵn -> check lại");
        for (int i = 0; i < parts.Length; i += 2)
        {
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
    protected override JObject DecodeFile(string text) => JNode.Parse(Decrypt(text)) as JObject ?? new JObject();
    protected override string EncodeEntry(string recordJson) => recordJson;
    protected override string DecodeEntry(string value) => value;
    public override bool HasRunningProcess() => isUpdatingAllChangesToDisk;
}

/// <summary>File: plain key,value text; entries: Base64 of each encrypted record.</summary>
public class StorageService_FileMerge2 : MergedStorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileMerge2/db.{0}";
    protected override string RootFolderPathFormat => rootFolderPathFormat;
    protected override string EncodeFile(JObject content) => ParseDictToString(content);
    protected override JObject DecodeFile(string text) => ParseTextToDictionary(text);
    protected override string EncodeEntry(string recordJson) => Encrypt(recordJson);
    protected override string DecodeEntry(string value) => Decrypt(value);
}

/// <summary>File: Base64 of the encrypted key,value text; entries: plain Base64 of each record.</summary>
public class StorageService_FileMerge3 : MergedStorageService
{
    public const string rootFolderPathFormat = "SaveGame/FileMerge3/db.{0}";
    protected override string RootFolderPathFormat => rootFolderPathFormat;
    protected override string EncodeFile(JObject content) => Encrypt(ParseDictToString(content));
    protected override JObject DecodeFile(string text) => ParseTextToDictionary(Decrypt(text));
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
    protected override string EncodeFile(JObject content) => content.ToJson();
    protected override JObject DecodeFile(string text) => JNode.Parse(text) as JObject ?? new JObject();
    protected override string EncodeEntry(string recordJson) => Encrypt(recordJson);
    protected override string DecodeEntry(string value) => Decrypt(value);
}
