namespace Velmo.SaveGameSystem;

// Child value lists: the children as a list or set of plain values.
public abstract partial class SGContainer
{
    // ---- text ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(string value) => ValueLists.Has(Self, ValueKinds.Text, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(string value) => ValueLists.Add(Self, ValueKinds.Text, value);

    public void AddChildValueRange(IEnumerable<string> values) => ValueLists.AddRange(Self, ValueKinds.Text, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(string value) => ValueLists.DeleteFirst(Self, ValueKinds.Text, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<string, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Text, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, string defaultValue, out string value) =>
        ValueLists.TryGet(Self, ValueKinds.Text, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out string value) =>
        ValueLists.TryGet(Self, ValueKinds.Text, childKey, ValueKinds.Text.Default, out value);

    // ---- int ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(int value) => ValueLists.Has(Self, ValueKinds.Int, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(int value) => ValueLists.Add(Self, ValueKinds.Int, value);

    public void AddChildValueRange(IEnumerable<int> values) => ValueLists.AddRange(Self, ValueKinds.Int, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(int value) => ValueLists.DeleteFirst(Self, ValueKinds.Int, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<int, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Int, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, int defaultValue, out int value) =>
        ValueLists.TryGet(Self, ValueKinds.Int, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out int value) =>
        ValueLists.TryGet(Self, ValueKinds.Int, childKey, ValueKinds.Int.Default, out value);

    // ---- float ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(float value) => ValueLists.Has(Self, ValueKinds.Float, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(float value) => ValueLists.Add(Self, ValueKinds.Float, value);

    public void AddChildValueRange(IEnumerable<float> values) => ValueLists.AddRange(Self, ValueKinds.Float, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(float value) => ValueLists.DeleteFirst(Self, ValueKinds.Float, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<float, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Float, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, float defaultValue, out float value) =>
        ValueLists.TryGet(Self, ValueKinds.Float, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out float value) =>
        ValueLists.TryGet(Self, ValueKinds.Float, childKey, ValueKinds.Float.Default, out value);

    // ---- long ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(long value) => ValueLists.Has(Self, ValueKinds.Long, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(long value) => ValueLists.Add(Self, ValueKinds.Long, value);

    public void AddChildValueRange(IEnumerable<long> values) => ValueLists.AddRange(Self, ValueKinds.Long, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(long value) => ValueLists.DeleteFirst(Self, ValueKinds.Long, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<long, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Long, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, long defaultValue, out long value) =>
        ValueLists.TryGet(Self, ValueKinds.Long, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out long value) =>
        ValueLists.TryGet(Self, ValueKinds.Long, childKey, ValueKinds.Long.Default, out value);

    // ---- decimal ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(decimal value) => ValueLists.Has(Self, ValueKinds.Decimal, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(decimal value) => ValueLists.Add(Self, ValueKinds.Decimal, value);

    public void AddChildValueRange(IEnumerable<decimal> values) => ValueLists.AddRange(Self, ValueKinds.Decimal, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(decimal value) => ValueLists.DeleteFirst(Self, ValueKinds.Decimal, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<decimal, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Decimal, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, decimal defaultValue, out decimal value) =>
        ValueLists.TryGet(Self, ValueKinds.Decimal, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out decimal value) =>
        ValueLists.TryGet(Self, ValueKinds.Decimal, childKey, ValueKinds.Decimal.Default, out value);

    // ---- double ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(double value) => ValueLists.Has(Self, ValueKinds.Double, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue(double value) => ValueLists.Add(Self, ValueKinds.Double, value);

    public void AddChildValueRange(IEnumerable<double> values) => ValueLists.AddRange(Self, ValueKinds.Double, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(double value) => ValueLists.DeleteFirst(Self, ValueKinds.Double, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<double, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Double, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, double defaultValue, out double value) =>
        ValueLists.TryGet(Self, ValueKinds.Double, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out double value) =>
        ValueLists.TryGet(Self, ValueKinds.Double, childKey, ValueKinds.Double.Default, out value);

    // ---- bool ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue(bool value) => ValueLists.Has(Self, ValueKinds.Bool, value);

    /// <summary>Appends an Int child holding 1 or 0 under the next automatic key.</summary>
    public SGNode AddChildValue(bool value) => ValueLists.Add(Self, ValueKinds.Int, value ? 1 : 0);

    public void AddChildValueRange(IEnumerable<bool> values) => ValueLists.AddRangeBool(Self, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue(bool value) => ValueLists.DeleteFirst(Self, ValueKinds.Bool, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue(Func<bool, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Bool, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue(string childKey, bool defaultValue, out bool value) =>
        ValueLists.TryGet(Self, ValueKinds.Bool, childKey, defaultValue, out value);

    public bool TryGetChildValue(string childKey, out bool value) =>
        ValueLists.TryGet(Self, ValueKinds.Bool, childKey, ValueKinds.Bool.Default, out value);

    // ---- datetime ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue_DateTime(DateTime value) => ValueLists.Has(Self, ValueKinds.DateTime, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue_DateTime(DateTime value) => ValueLists.Add(Self, ValueKinds.DateTime, value);

    public void AddChildValueRange_DateTime(IEnumerable<DateTime> values) => ValueLists.AddRange(Self, ValueKinds.DateTime, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue_DateTime(DateTime value) => ValueLists.DeleteFirst(Self, ValueKinds.DateTime, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue_DateTime(Func<DateTime, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.DateTime, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue_DateTime(string childKey, DateTime defaultValue, out DateTime value) =>
        ValueLists.TryGet(Self, ValueKinds.DateTime, childKey, defaultValue, out value);

    public bool TryGetChildValue_DateTime(string childKey, out DateTime value) =>
        ValueLists.TryGet(Self, ValueKinds.DateTime, childKey, ValueKinds.DateTime.Default, out value);

    // ---- date ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue_Date(DateTime value) => ValueLists.Has(Self, ValueKinds.Date, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue_Date(DateTime value) => ValueLists.Add(Self, ValueKinds.Date, value);

    public void AddChildValueRange_Date(IEnumerable<DateTime> values) => ValueLists.AddRange(Self, ValueKinds.Date, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue_Date(DateTime value) => ValueLists.DeleteFirst(Self, ValueKinds.Date, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue_Date(Func<DateTime, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Date, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue_Date(string childKey, DateTime defaultValue, out DateTime value) =>
        ValueLists.TryGet(Self, ValueKinds.Date, childKey, defaultValue, out value);

    public bool TryGetChildValue_Date(string childKey, out DateTime value) =>
        ValueLists.TryGet(Self, ValueKinds.Date, childKey, ValueKinds.Date.Default, out value);

    // ---- time ----

    /// <summary>Whether some child holds the value.</summary>
    public bool HasChildValue_Time(DateTime value) => ValueLists.Has(Self, ValueKinds.Time, value);

    /// <summary>Appends a child holding the value under the next automatic key.</summary>
    public SGNode AddChildValue_Time(DateTime value) => ValueLists.Add(Self, ValueKinds.Time, value);

    public void AddChildValueRange_Time(IEnumerable<DateTime> values) => ValueLists.AddRange(Self, ValueKinds.Time, values);

    /// <summary>Deletes the first child (map order) holding the value.</summary>
    public bool DeleteChildValue_Time(DateTime value) => ValueLists.DeleteFirst(Self, ValueKinds.Time, value);

    /// <summary>Deletes every child whose value satisfies the predicate; the number deleted.</summary>
    public int DeleteAllChildValue_Time(Func<DateTime, bool> match) => ValueLists.DeleteAll(Self, ValueKinds.Time, match);

    /// <summary>True when the child exists; its value read with the default, else the default. Creates nothing.</summary>
    public bool TryGetChildValue_Time(string childKey, DateTime defaultValue, out DateTime value) =>
        ValueLists.TryGet(Self, ValueKinds.Time, childKey, defaultValue, out value);

    public bool TryGetChildValue_Time(string childKey, out DateTime value) =>
        ValueLists.TryGet(Self, ValueKinds.Time, childKey, ValueKinds.Time.Default, out value);
}
