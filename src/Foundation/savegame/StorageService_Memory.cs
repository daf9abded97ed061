using System.Collections.Concurrent;

namespace Velmo.SaveGameSystem;

/// <summary>Records of databases kept in memory, one folder per database id. Lives as long as the object.</summary>
public sealed class MemoryStorage
{
    /// <summary>The store used when no other back end is chosen; it lasts for the process.</summary>
    public static readonly MemoryStorage Process = new();

    private readonly ConcurrentDictionary<string, Folder> folders = new();

    public Folder GetFolder(string databaseId) => folders.GetOrAdd(databaseId, _ => new Folder());

    public bool HasFolder(string databaseId) => folders.ContainsKey(databaseId);

    /// <summary>The records of one database.</summary>
    public sealed class Folder
    {
        public SGRecord? Root { get; set; }
        public ConcurrentDictionary<long, SGRecord> Nodes { get; } = new();
    }
}

/// <summary>
/// A storage service that keeps records in a <see cref="MemoryStorage"/>. Marked records are written when
/// <see cref="SaveAllChangesImmediately"/> or <see cref="CloseService"/> runs; there is no background writer.
/// </summary>
public class StorageService_Memory : StorageService
{
    private readonly MemoryStorage storage;
    private readonly HashSet<SGNode> changedNodes = new(ReferenceEqualityComparer.Instance);
    private readonly object marksLock = new();
    private bool rootChanged;
    private bool closed;

    public StorageService_Memory(MemoryStorage storage) { this.storage = storage; }

    public Database? Database { get; private set; }
    public MemoryStorage.Folder? Folder { get; private set; }

    public override void OpenService(Database database)
    {
        if (Database != null) throw new InvalidOperationException("Storage service is already open");
        Database = database;
        Folder = storage.GetFolder(database.DatabaseId);
    }

    public override void CloseService()
    {
        if (closed) return;
        SaveAllChangesImmediately();
        closed = true;
    }

    public override void SaveAllChangesImmediately()
    {
        if (closed || Database == null || Folder == null) return;
        // Snapshot under the database lock so each record matches one consistent state of its container.
        lock (Database)
        {
            bool root;
            SGNode[] nodes;
            lock (marksLock)
            {
                root = rootChanged;
                nodes = changedNodes.ToArray();
                rootChanged = false;
                changedNodes.Clear();
            }
            if (root) Folder.Root = Database.ToRecord();
            foreach (var node in nodes)
            {
                if (node.IsDeleted) Folder.Nodes.TryRemove(node.NodeId, out _);
                else Folder.Nodes[node.NodeId] = node.ToRecord() ?? SGRecord.Empty();
            }
        }
    }

    public override SGRecord? LoadDatabaseDataJson(Database database) => Folder?.Root;

    public override void SetDatabaseChanged(Database database)
    {
        lock (marksLock) rootChanged = true;
    }

    public override SGRecord? LoadNodeDataJson(SGNode node)
    {
        RequireNodeId(node);
        return LoadNodeDataJsonNoLock(node.NodeId);
    }

    public override SGRecord? LoadNodeDataJsonNoLock(long nodeId) =>
        Folder != null && Folder.Nodes.TryGetValue(nodeId, out var record) ? record : null;

    public override void SetNodeChanged(SGNode node)
    {
        RequireNodeId(node);
        lock (marksLock) changedNodes.Add(node);
    }

    public override bool HasChangesNeedWriteToStorage()
    {
        lock (marksLock) return rootChanged || changedNodes.Count > 0;
    }

    private static void RequireNodeId(SGNode node)
    {
        if (!node.HasNodeId) throw new InvalidOperationException("Node has no node id: " + node.Key);
    }
}
