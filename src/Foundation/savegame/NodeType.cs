namespace Velmo.SaveGameSystem;

/// <summary>The kind of a save node. The numbers are written to the save files and must never change.</summary>
public enum NodeType
{
    Undefined = 0,
    Object = 1,
    String = 10,
    Int = 20,
    Float = 21,
    Long = 22,
    Decimal = 23,
    Double = 24,
    Bool = 50,
    BigInteger = 80,
}

/// <summary>Defaults shared by the database and its nodes.</summary>
public static class SGConstant
{
    public const long defaultChildKeySeq = -1;
    public const long defaultNodeIdSeq = 100;
    /// <summary>A node id of 0 means the node has no record of its own.</summary>
    public const long defaultNodeId = 0;
}
