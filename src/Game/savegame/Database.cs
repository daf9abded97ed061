using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>
/// One open save database: a tree of named nodes whose records are loaded and written through its
/// <see cref="StorageService"/>. The object itself is the re-entrant lock of its whole tree.
/// </summary>
public partial class Database : IEnumerable<SGNode>, IChildContainer
{
    private long nodeIdSeq = SGConstant.defaultNodeIdSeq;
    private long childKeySeq = SGConstant.defaultChildKeySeq;
    private ChildTable table = new();

    public Database(string databaseId, StorageService storageService)
    {
        DatabaseId = databaseId;
        StorageService = storageService;
    }

    public string DatabaseId { get; }
    public bool IsInitialized { get; private set; }
    public bool IsDatabaseClosed { get; private set; }
    public StorageService StorageService { get; }

    /// <summary>Top-level keys in creation order.</summary>
    internal List<string> listChildKey => table.Keys;
    internal Dictionary<string, SGNode> dictChildNode => table.Map;

    public void OpenDatabase()
    {
        lock (this)
        {
            StorageService.OpenService(this);
            InitializeIfNot();
        }
    }

    public void CloseDatabase()
    {
        if (IsDatabaseClosed) return;
        IsDatabaseClosed = true;
        StorageService.CloseService();
    }

    public void InitializeIfNot()
    {
        lock (this)
        {
            if (IsInitialized) return;
            FromRecord(StorageService.LoadDatabaseDataJson(this), false);
        }
    }

    public void SetupDefault()
    {
        nodeIdSeq = SGConstant.defaultNodeIdSeq;
        childKeySeq = SGConstant.defaultChildKeySeq;
        table = new ChildTable();
    }

    public void IncreaseNodeIdSeq()
    {
        lock (this)
        {
            InitializeIfNot();
            nodeIdSeq++;
            StorageService.SetDatabaseChanged(this);
        }
    }

    public long NodeIdSeq
    {
        get { InitializeIfNot(); return nodeIdSeq; }
        set => nodeIdSeq = value;
    }

    public long ChildKeySeq
    {
        get { InitializeIfNot(); return childKeySeq; }
        set => childKeySeq = value;
    }

    public int ChildCount
    {
        get { InitializeIfNot(); return table.Keys.Count; }
    }

    public void SaveAllChangesImmediately()
    {
        if (IsDatabaseClosed)
        {
            EngineLog.Error("Cannot save because database closed");
            return;
        }
        StorageService.SaveAllChangesImmediately();
    }

    public bool IsStorageServiceHasRunningProcess() => StorageService.HasRunningProcess();

    public bool HasChangesNeedWriteToStorage() => StorageService.HasChangesNeedWriteToStorage();

    /// <summary>No effect: every change is marked for writing when it happens.</summary>
    public void BeginTransaction() { }

    /// <summary>No effect: every change is marked for writing when it happens.</summary>
    public void Commit() { }

    // ---- top-level children ----

    /// <summary>The top-level node of the key, created (Undefined) when missing; null after a logged error for an empty key.</summary>
    public SGNode this[string key]
    {
        get
        {
            if (string.IsNullOrEmpty(key))
            {
                EngineLog.Error(ChildOps.EmptyKey);
                return null!;
            }
            return GetOrAddChild(key);
        }
    }

    /// <summary>The string indexer with the key's invariant text form.</summary>
    public SGNode this[object key]
    {
        get
        {
            var text = ChildOps.KeyText(key);
            if (string.IsNullOrEmpty(text))
            {
                EngineLog.Error(ChildOps.EmptyKey);
                return null!;
            }
            return GetOrAddChild(text);
        }
    }

    public SGNode AddChild(string key) => this[key];

    /// <summary>A new top-level node under the next free automatic key ("0", "1", ...).</summary>
    public SGNode AddChild() => ChildOps.AddChildAuto(this);

    public bool HasChild(string key) => ChildOps.HasChild(this, key);

    public bool TryGetChild(string key, [NotNullWhen(true)] out SGNode? child) => ChildOps.TryGetChild(this, key, out child);

    public bool TryGetChild(object key, [NotNullWhen(true)] out SGNode? child) => ChildOps.TryGetChild(this, ChildOps.KeyText(key), out child);

    /// <summary>Follows a key path without creating anything.</summary>
    public bool TryGetChild([NotNullWhen(true)] out SGNode? child, params string[] keys) => ChildOps.TryGetPath(this, keys, false, out child);

    public bool TryGetChild([NotNullWhen(true)] out SGNode? child, params object[] keys) => ChildOps.TryGetPath(this, ChildOps.KeyTexts(keys), true, out child);

    public SGNode GetChildAt(int index) => ChildOps.GetChildAt(this, index);

    public void DeleteChild(string key) => ChildOps.DeleteChild(this, key);

    public void DeleteChildAt(int index) => ChildOps.DeleteChildAt(this, index);

    public void DeleteAllChild() => ChildOps.DeleteAllChild(this);

    public int DeleteAllChild(Func<SGNode, bool> match) => ChildOps.DeleteAllChild(this, match);

    /// <summary>Top-level nodes in map order, holding the database lock until the enumeration ends or is disposed.</summary>
    public virtual IEnumerator<SGNode> GetEnumerator() => ChildOps.EnumerateMapOrder(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Top-level nodes in key order; each enumeration starts afresh and holds the lock while it runs.</summary>
    public IEnumerable<SGNode> GetEnumerableExactOrder() => ChildOps.EnumerateKeyOrder(this);

    /// <summary>Loads the records of the top-level nodes at positions fromIndex (inclusive) to toIndex (exclusive) in parallel.</summary>
    public void InitializeChildRange(int fromIndex, int toIndex) => ChildOps.InitializeChildRange(this, fromIndex, toIndex);

    public void InitializeAllChild() => ChildOps.InitializeAllChild(this);

    // ---- container plumbing ----

    Database IChildContainer.OwnerDatabase => this;
    ChildTable IChildContainer.Table => table;
    long IChildContainer.KeySeq { get => childKeySeq; set => childKeySeq = value; }
    void IChildContainer.MarkChildrenRecord() => StorageService.SetDatabaseChanged(this);

    /// <summary>Hands out the next node id and marks the root record for the raised sequence.</summary>
    internal long TakeNodeId()
    {
        lock (this)
        {
            InitializeIfNot();
            long id = nodeIdSeq + 1;
            IncreaseNodeIdSeq();
            return id;
        }
    }

    SGNode IChildContainer.GetOrAddChild(string key) => GetOrAddChild(key);

    private SGNode GetOrAddChild(string key)
    {
        lock (this)
        {
            InitializeIfNot();
            if (table.Map.TryGetValue(key, out var child)) return child;
            child = new SGNode(key, this, null, NodeType.Undefined);
            table.Add(child);
            StorageService.SetDatabaseChanged(this);
            return child;
        }
    }

    public override string ToString() => "Database " + DatabaseId;
}
