namespace Velmo.SaveGameSystem;

// Child value lists: the top-level nodes as a list or set of plain values.
public partial class Database
{
    // ---- text ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(string value) => ValueLists.Has(this, ValueKinds.Text, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(string value) => ValueLists.Add(this, ValueKinds.Text, value);

    public void AddChildValueRange(IEnumerable<string> values) => ValueLists.AddRange(this, ValueKinds.Text, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(string value) => ValueLists.DeleteFirst(this, ValueKinds.Text, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<string, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Text, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, string defaultValue, out string value) =>
        ValueLists.TryGet(this, ValueKinds.Text, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out string value) =>
        ValueLists.TryGet(this, ValueKinds.Text, childKey, ValueKinds.Text.Default, out value);

    // ---- int ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(int value) => ValueLists.Has(this, ValueKinds.Int, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(int value) => ValueLists.Add(this, ValueKinds.Int, value);

    public void AddChildValueRange(IEnumerable<int> values) => ValueLists.AddRange(this, ValueKinds.Int, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(int value) => ValueLists.DeleteFirst(this, ValueKinds.Int, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<int, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Int, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, int defaultValue, out int value) =>
        ValueLists.TryGet(this, ValueKinds.Int, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out int value) =>
        ValueLists.TryGet(this, ValueKinds.Int, childKey, ValueKinds.Int.Default, out value);

    // ---- float ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(float value) => ValueLists.Has(this, ValueKinds.Float, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(float value) => ValueLists.Add(this, ValueKinds.Float, value);

    public void AddChildValueRange(IEnumerable<float> values) => ValueLists.AddRange(this, ValueKinds.Float, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(float value) => ValueLists.DeleteFirst(this, ValueKinds.Float, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<float, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Float, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, float defaultValue, out float value) =>
        ValueLists.TryGet(this, ValueKinds.Float, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out float value) =>
        ValueLists.TryGet(this, ValueKinds.Float, childKey, ValueKinds.Float.Default, out value);

    // ---- long ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(long value) => ValueLists.Has(this, ValueKinds.Long, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(long value) => ValueLists.Add(this, ValueKinds.Long, value);

    public void AddChildValueRange(IEnumerable<long> values) => ValueLists.AddRange(this, ValueKinds.Long, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(long value) => ValueLists.DeleteFirst(this, ValueKinds.Long, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<long, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Long, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, long defaultValue, out long value) =>
        ValueLists.TryGet(this, ValueKinds.Long, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out long value) =>
        ValueLists.TryGet(this, ValueKinds.Long, childKey, ValueKinds.Long.Default, out value);

    // ---- decimal ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(decimal value) => ValueLists.Has(this, ValueKinds.Decimal, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(decimal value) => ValueLists.Add(this, ValueKinds.Decimal, value);

    public void AddChildValueRange(IEnumerable<decimal> values) => ValueLists.AddRange(this, ValueKinds.Decimal, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(decimal value) => ValueLists.DeleteFirst(this, ValueKinds.Decimal, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<decimal, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Decimal, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, decimal defaultValue, out decimal value) =>
        ValueLists.TryGet(this, ValueKinds.Decimal, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out decimal value) =>
        ValueLists.TryGet(this, ValueKinds.Decimal, childKey, ValueKinds.Decimal.Default, out value);

    // ---- double ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(double value) => ValueLists.Has(this, ValueKinds.Double, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(double value) => ValueLists.Add(this, ValueKinds.Double, value);

    public void AddChildValueRange(IEnumerable<double> values) => ValueLists.AddRange(this, ValueKinds.Double, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(double value) => ValueLists.DeleteFirst(this, ValueKinds.Double, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<double, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Double, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, double defaultValue, out double value) =>
        ValueLists.TryGet(this, ValueKinds.Double, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out double value) =>
        ValueLists.TryGet(this, ValueKinds.Double, childKey, ValueKinds.Double.Default, out value);

    // ---- bool ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(bool value) => ValueLists.Has(this, ValueKinds.Bool, value);

    /// <summary>Appends an Int child holding 1 or 0 under the next automatic key.</summary>
    public SGNode AddChildValue(bool value) => ValueLists.Add(this, ValueKinds.Int, value ? 1 : 0);

    public void AddChildValueRange(IEnumerable<bool> values) => ValueLists.AddRangeBool(this, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(bool value) => ValueLists.DeleteFirst(this, ValueKinds.Bool, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<bool, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Bool, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, bool defaultValue, out bool value) =>
        ValueLists.TryGet(this, ValueKinds.Bool, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out bool value) =>
        ValueLists.TryGet(this, ValueKinds.Bool, childKey, ValueKinds.Bool.Default, out value);

    // ---- datetime ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue_DateTime(DateTime value) => ValueLists.Has(this, ValueKinds.DateTime, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue_DateTime(DateTime value) => ValueLists.Add(this, ValueKinds.DateTime, value);

    public void AddChildValueRange_DateTime(IEnumerable<DateTime> values) => ValueLists.AddRange(this, ValueKinds.DateTime, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue_DateTime(DateTime value) => ValueLists.DeleteFirst(this, ValueKinds.DateTime, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue_DateTime(Func<DateTime, bool> match) => ValueLists.DeleteAll(this, ValueKinds.DateTime, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue_DateTime(string childKey, DateTime defaultValue, out DateTime value) =>
        ValueLists.TryGet(this, ValueKinds.DateTime, childKey, defaultValue, out value);

    public bool TryGetChildValue_DateTime(string childKey, out DateTime value) =>
        ValueLists.TryGet(this, ValueKinds.DateTime, childKey, ValueKinds.DateTime.Default, out value);

    // ---- date ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue_Date(DateTime value) => ValueLists.Has(this, ValueKinds.Date, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue_Date(DateTime value) => ValueLists.Add(this, ValueKinds.Date, value);

    public void AddChildValueRange_Date(IEnumerable<DateTime> values) => ValueLists.AddRange(this, ValueKinds.Date, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue_Date(DateTime value) => ValueLists.DeleteFirst(this, ValueKinds.Date, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue_Date(Func<DateTime, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Date, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue_Date(string childKey, DateTime defaultValue, out DateTime value) =>
        ValueLists.TryGet(this, ValueKinds.Date, childKey, defaultValue, out value);

    public bool TryGetChildValue_Date(string childKey, out DateTime value) =>
        ValueLists.TryGet(this, ValueKinds.Date, childKey, ValueKinds.Date.Default, out value);

    // ---- time ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue_Time(DateTime value) => ValueLists.Has(this, ValueKinds.Time, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue_Time(DateTime value) => ValueLists.Add(this, ValueKinds.Time, value);

    public void AddChildValueRange_Time(IEnumerable<DateTime> values) => ValueLists.AddRange(this, ValueKinds.Time, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue_Time(DateTime value) => ValueLists.DeleteFirst(this, ValueKinds.Time, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue_Time(Func<DateTime, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Time, match);

    /// <summary>The time deletion under its older name.</summary>
    public int DeleteAllChildValue(Func<DateTime, bool> match) => ValueLists.DeleteAll(this, ValueKinds.Time, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue_Time(string childKey, DateTime defaultValue, out DateTime value) =>
        ValueLists.TryGet(this, ValueKinds.Time, childKey, defaultValue, out value);

    public bool TryGetChildValue_Time(string childKey, out DateTime value) =>
        ValueLists.TryGet(this, ValueKinds.Time, childKey, ValueKinds.Time.Default, out value);
}
