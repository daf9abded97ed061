using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>
/// A node of a save tree: an object node with children under ordered keys, a primitive node with one typed value,
/// or an Undefined node that was created but never given a value. Guarded by its database's lock.
/// An object node has a node id and a record of its own; its children are loaded on first touch.
/// </summary>
public partial class SGNode : SGContainer, IChildContainer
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

    private protected override bool LogsEmptyKeyPath => true;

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
