using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>
/// A node of a save tree: an object node with children under ordered keys, a primitive node with one typed value,
/// or an Undefined node that was created but never given a value. Guarded by its database's lock.
/// An object node has a node id and a record of its own; its children are loaded on first touch.
/// </summary>
public partial class SGNode : IEnumerable<SGNode>, IChildContainer
{
    internal long childKeySeq = SGConstant.defaultChildKeySeq;
    private ChildTable? table;
    internal SGValue value;

    /// <summary>Top-level node read from the root record: its own root.</summary>
    public SGNode(string key, Database database, SGNode? parent, NodeType nodeType, long nodeId)
    {
        Key = key;
        Database = database;
        Root = this;
        Parent = parent;
        NodeType = nodeType;
        NodeId = nodeId;
    }

    /// <summary>Top-level node created by the database's indexer.</summary>
    public SGNode(string key, Database database, SGNode? parent, NodeType nodeType)
        : this(key, database, parent, nodeType, SGConstant.defaultNodeId) { }

    /// <summary>Child read from a node record.</summary>
    public SGNode(string key, Database database, SGNode root, SGNode? parent, NodeType nodeType, long nodeId)
    {
        Key = key;
        Database = database;
        Root = root;
        Parent = parent;
        NodeType = nodeType;
        NodeId = nodeId;
    }

    /// <summary>Child created by a node's indexer.</summary>
    public SGNode(string key, Database database, SGNode root, SGNode? parent, NodeType nodeType)
        : this(key, database, root, parent, nodeType, SGConstant.defaultNodeId) { }

    public string Key { get; }
    public Database Database { get; }
    public SGNode Root { get; }
    public SGNode? Parent { get; }
    public NodeType NodeType { get; internal set; }
    public long NodeId { get; internal set; }
    public bool IsInitialized { get; internal set; }
    public bool IsDeleted { get; internal set; }

    /// <summary>Child keys in creation order; null until initialised.</summary>
    internal List<string>? listChildKey => table?.Keys;
    internal Dictionary<string, SGNode>? dictChildNode => table?.Map;

    public static readonly DateTime DefaultDateTime = DateTime.MinValue;
    public static readonly DateTime DefaultDate = DateTime.MinValue.Date;
    public static readonly DateTime DefaultTime = DateTime.MinValue.Date;

    public bool IsRoot => ReferenceEquals(Root, this);
    /// <summary>True for every kind but Object; an Undefined node counts as primitive.</summary>
    public bool IsPrimitive => NodeType != NodeType.Object;
    public bool IsNumber => NodeType is NodeType.Int or NodeType.Float or NodeType.Long or NodeType.Decimal
        or NodeType.Double or NodeType.BigInteger;
    public bool HasNodeId => NodeId > 0;

    public int ChildCount
    {
        get { InitializeIfNot(); return table!.Keys.Count; }
    }

    public long ChildKeySeq
    {
        get { InitializeIfNot(); return childKeySeq; }
        set => childKeySeq = value;
    }

    public void SetupDefault()
    {
        childKeySeq = SGConstant.defaultChildKeySeq;
        table = new ChildTable();
    }

    /// <summary>Loads the node's children from its record once (a node without id gets the defaults).</summary>
    public void InitializeIfNot()
    {
        lock (Database)
        {
            if (IsInitialized) return;
            if (HasNodeId)
            {
                FromRecord(Database.StorageService.LoadNodeDataJson(this), false);
            }
            else
            {
                SetupDefault();
                IsInitialized = true;
            }
        }
    }

    /// <summary>Marks the record that lists this node: the parent's record, or the root record for a top-level node.</summary>
    internal void MarkListingRecord()
    {
        if (Parent != null) Database.StorageService.SetNodeChanged(Parent);
        else Database.StorageService.SetDatabaseChanged(Database);
    }

    // ---- children ----

    /// <summary>
    /// The child of the key, created (Undefined) when missing. A node that is not an object node becomes one first,
    /// getting a node id when it has none. Null after a logged error for an empty key.
    /// </summary>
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

    /// <summary>A new child under the next free automatic key ("0", "1", ...).</summary>
    public SGNode AddChild() => ChildOps.AddChildAuto(this);

    public bool HasChild(string key) => ChildOps.HasChild(this, key);

    public bool TryGetChild(string key, [NotNullWhen(true)] out SGNode? child) => ChildOps.TryGetChild(this, key, out child);

    public bool TryGetChild(object key, [NotNullWhen(true)] out SGNode? child) => ChildOps.TryGetChild(this, ChildOps.KeyText(key), out child);

    /// <summary>Follows a key path without creating anything.</summary>
    public bool TryGetChild([NotNullWhen(true)] out SGNode? child, params string[] keys) => ChildOps.TryGetPath(this, keys, true, out child);

    public bool TryGetChild([NotNullWhen(true)] out SGNode? child, params object[] keys) => ChildOps.TryGetPath(this, ChildOps.KeyTexts(keys), true, out child);

    public SGNode GetChildAt(int index) => ChildOps.GetChildAt(this, index);

    public void DeleteChild(string key) => ChildOps.DeleteChild(this, key);

    public void DeleteChildAt(int index) => ChildOps.DeleteChildAt(this, index);

    public void DeleteAllChild() => ChildOps.DeleteAllChild(this);

    public int DeleteAllChild(Func<SGNode, bool> match) => ChildOps.DeleteAllChild(this, match);

    /// <summary>Children in map order, holding the database lock until the enumeration ends or is disposed.</summary>
    public virtual IEnumerator<SGNode> GetEnumerator() => ChildOps.EnumerateMapOrder(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Children in key order; each enumeration starts afresh and holds the lock while it runs.</summary>
    public IEnumerable<SGNode> GetEnumerableExactOrder() => ChildOps.EnumerateKeyOrder(this);

    /// <summary>Loads the records of the children at positions fromIndex (inclusive) to toIndex (exclusive) in parallel.</summary>
    public void InitializeChildRange(int fromIndex, int toIndex) => ChildOps.InitializeChildRange(this, fromIndex, toIndex);

    public void InitializeAllChild() => ChildOps.InitializeAllChild(this);

    /// <summary>Takes this node out of its container.</summary>
    public void Delete()
    {
        lock (Database)
        {
            // A detached node (already deleted) must not take a newer sibling of the same key with it.
            bool attached = Parent != null
                ? Parent.dictChildNode != null && Parent.dictChildNode.TryGetValue(Key, out var p) && ReferenceEquals(p, this)
                : Database.HasChild(Key) && ReferenceEquals(Database.dictChildNode[Key], this);
            if (!attached)
            {
                DeleteInternal();
                return;
            }
            if (Parent != null) Parent.DeleteChild(Key);
            else Database.DeleteChild(Key);
        }
    }

    /// <summary>Marks this node and its subtree deleted (loading unloaded records so every descendant is known).</summary>
    public void DeleteInternal()
    {
        lock (Database)
        {
            if (IsDeleted) return;
            InitializeIfNot();
            var t = table!;
            if (t.Keys.Count > 0)
            {
                foreach (var child in t.Map.Values) child.DeleteInternal();
                t.Keys.Clear();
                t.Map.Clear();
                t.Version++;
                IsDeleted = true;
                Database.StorageService.SetNodeChanged(this);
            }
            else
            {
                IsDeleted = true;
                if (HasNodeId) Database.StorageService.SetNodeChanged(this);
            }
        }
    }

    /// <summary>No effect: every change is marked for writing when it happens.</summary>
    public void BeginTransaction() { }

    /// <summary>No effect: every change is marked for writing when it happens.</summary>
    public void Commit() { }

    // ---- container plumbing ----

    Database IChildContainer.OwnerDatabase => Database;
    ChildTable IChildContainer.Table => table!;
    long IChildContainer.KeySeq { get => childKeySeq; set => childKeySeq = value; }
    void IChildContainer.MarkChildrenRecord() => Database.StorageService.SetNodeChanged(this);
    SGNode IChildContainer.GetOrAddChild(string key) => GetOrAddChild(key);

    internal ChildTable? Table => table;

    private SGNode GetOrAddChild(string key)
    {
        lock (Database)
        {
            InitializeIfNot();
            var t = table!;
            if (NodeType == NodeType.Object)
            {
                if (t.Map.TryGetValue(key, out var existing)) return existing;
                var child = NewChild(key, t);
                Database.StorageService.SetNodeChanged(this);
                return child;
            }
            if (HasNodeId)
            {
                // Back to an object node: the children its record held are still here.
                NodeType = NodeType.Object;
                MarkListingRecord();
                if (t.Map.TryGetValue(key, out var existing)) return existing;
                var child = NewChild(key, t);
                Database.StorageService.SetNodeChanged(this);
                return child;
            }
            NodeType = NodeType.Object;
            NodeId = Database.TakeNodeId();
            var created = NewChild(key, t);
            MarkListingRecord();
            Database.StorageService.SetNodeChanged(this);
            return created;
        }
    }

    private SGNode NewChild(string key, ChildTable t)
    {
        var child = new SGNode(key, Database, Root, this, NodeType.Undefined);
        t.Add(child);
        return child;
    }

    public override string ToString() => $"SGNode {Key} ({NodeType}, id {NodeId})";
}
