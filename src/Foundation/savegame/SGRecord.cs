namespace Velmo.SaveGameSystem;

/// <summary>
/// A parsed record as the tree reads and writes it: the root record of a database (with its node-id sequence)
/// or the record of one object node. Storage back ends turn it into stored text and back; the tree never sees text.
/// </summary>
public sealed class SGRecord
{
    /// <summary>Record with no members: the container gets its defaults.</summary>
    public bool IsEmpty { get; set; }

    /// <summary>Root record only: the last node id handed out.</summary>
    public long NodeIdSeq { get; set; } = SGConstant.defaultNodeIdSeq;

    public long ChildKeySeq { get; set; } = SGConstant.defaultChildKeySeq;

    /// <summary>The children in key order.</summary>
    public List<SGRecordEntry> Children { get; } = new();

    public static SGRecord Empty() => new() { IsEmpty = true };
}

/// <summary>One child as its container's record lists it: key, kind, node id and (for primitive kinds) value.</summary>
public readonly record struct SGRecordEntry(string Key, NodeType NodeType, long NodeId, SGValue Value);
