/*
 * Names the members of saved JSON records; changing a string leaves data saved under the old name
 * unread.
 */
namespace Velmo.SaveGameSystem;

/// <summary>Member names of the JSON records.</summary>
public static class KeyDefine
{
    public static string nodeIdSequence = "nIdSeq";
    public static string listChild = "childs";
    public static string childKeySeq = "cSeq";
    public static string nodeType = "nType";
    public static string nodeId = "nId";
    public static string value = "val";
}
