/*
 * Keeps the top level of the save tree: a child table, two sequences and the open and closed
 * flags. OpenDatabase opens the storage service and then loads the root record through FromRecord;
 * node lookups and the public counters call InitializeIfNot, so the same load also happens on
 * first use. Adding a node or taking an id changes the state in memory and marks the root record
 * with the storage service.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>
/// One open save database: a tree of named nodes whose records are loaded and written through its
/// <see cref="StorageService"/>. The object itself is the re-entrant lock of its whole tree.
/// </summary>
public partial class Database : SGContainer, IChildContainer
{
    /// <summary>
    /// The last id handed out, not the next one: from the default 100, the first TakeNodeId returns
    /// 101.
    /// </summary>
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
            // Opened before initialising, because InitializeIfNot loads the root record through
            // this service.
            StorageService.OpenService(this);
            InitializeIfNot();
        }
    }

    public void CloseDatabase()
    {
        if (IsDatabaseClosed) return;
        // Raised before the service closes, so a repeated call returns at once and
        // SaveAllChangesImmediately refuses from here on.
        IsDatabaseClosed = true;
        StorageService.CloseService();
    }

    public void InitializeIfNot()
    {
        lock (this)
        {
            // Tested under the lock, so threads racing to the first use load once. FromRecord
            // takes the same lock again, which a re-entrant lock allows.
            if (IsInitialized) return;
            // False, because state just read from storage does not need writing back.
            FromRecord(StorageService.LoadDatabaseDataJson(this), false);
        }
    }

    /// <summary>
    /// Replaces the sequences and the table together, but neither sets IsInitialized nor marks the
    /// root record; FromRecord does both.
    /// </summary>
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
        // Stores the number only: no load, no mark on the root record.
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


    private protected override bool LogsEmptyKeyPath => false;

    // ---- container plumbing ----

    Database IChildContainer.OwnerDatabase => this;
    ChildTable IChildContainer.Table => table;
    /// <summary>
    /// Goes straight to the field, without the load that the public ChildKeySeq getter does first.
    /// </summary>
    long IChildContainer.KeySeq { get => childKeySeq; set => childKeySeq = value; }
    void IChildContainer.MarkChildrenRecord() => StorageService.SetDatabaseChanged(this);

    /// <summary>Hands out the next node id and marks the root record for the raised sequence.</summary>
    internal long TakeNodeId()
    {
        lock (this)
        {
            InitializeIfNot();
            // Read and raise share one lock, so two threads cannot get the same id.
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
            // An existing child returns unmarked; only a new one changes the root record.
            if (table.Map.TryGetValue(key, out var child)) return child;
            child = new SGNode(key, this, null, NodeType.Undefined);
            table.Add(child);
            StorageService.SetDatabaseChanged(this);
            return child;
        }
    }

    public override string ToString() => "Database " + DatabaseId;
}
