namespace Velmo.SaveGameSystem;

public partial class Database
{
    /// <summary>The time deletion under its older name.</summary>
    public int DeleteAllChildValue(Func<DateTime, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Time, match);
}
