/*
 * Extends the data tables to rows addressed by two, three or four keys, held in nested
 * dictionaries with the row at the innermost level. GetRowId splits a row into its keys,
 * BuildIndex files the rows through MultiKeyIndex, and lookups walk down one key at a time with
 * Step, which can log the level that missed. The index is built on first use and does not follow
 * later changes to listRow: call UpdateAfterListRowChangeI after them, or lookups keep answering
 * from the old entries. The static members forward to the main instance.
 */
using System.Globalization;
using Engine;

namespace Velmo.DataTableSystem;

/// <summary>Index steps shared by the tables keyed by several ids.</summary>
internal static class MultiKeyIndex
{
    /// <summary>The inner map under a key, added empty when missing (index build).</summary>
    public static TInner Inner<TKey, TInner>(Dictionary<TKey, TInner> map, TKey key, SoTable table)
        where TKey : notnull where TInner : new()
    {
        // The notnull constraint is only a compile-time warning, so a null key can still arrive
        // here. Checking first gives an error that names the table instead of the dictionary's own
        // ArgumentNullException.
        if (key is null) throw MissingKey(table);
        if (map.TryGetValue(key, out var inner)) return inner;
        inner = new TInner();
        // The map is stored while still empty and the caller fills the same object, so rows keyed
        // (1, 5) and (1, 6) end up in one inner map under 1.
        map.Add(key, inner);
        return inner;
    }

    /// <summary>Adds the row under its last key; a path that is taken already stops the build.</summary>
    public static void AddRow<TKey, TRow>(Dictionary<TKey, TRow> map, TKey key, TRow row, SoTable table, params object?[] path)
        where TKey : notnull
    {
        if (key is null) throw MissingKey(table);
        // TryAdd leaves the earlier row in place when the key is taken. The path plays no part in
        // the comparison; it only lets the message show all the keys, as in "Duplicate key (1,
        // 5)".
        if (!map.TryAdd(key, row))
            throw new InvalidOperationException($"Duplicate key ({string.Join(", ", path.Select(Text))}) in table {table.GetType().Name}");
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the key is not null
    /// after the check.
    /// </summary>
    private static InvalidOperationException MissingKey(SoTable table) => new($"Row without a key in table {table.GetType().Name}");

    /// <summary>
    /// One level of a lookup: the value under the key, or false at a missing key (an absent key is missing too),
    /// logging "Id{position} not exist: " and the key when asked.
    /// </summary>
    public static bool Step<TKey, TValue>(Dictionary<TKey, TValue>? map, TKey? key, int position, bool log, out TValue value)
        where TKey : notnull
    {
        // The null tests must come before TryGetValue, which throws on a null key.
        if (map != null && key is not null && map.TryGetValue(key, out value!)) return true;
        // Position counts from 1: a miss on key 7 at the second level logs "Id2 not exist: 7". A
        // null key leaves the end of the message blank.
        if (log) EngineLog.Error("Id" + position.ToString(CultureInfo.InvariantCulture) + " not exist: " + Text(key));
        // Callers may use the value only after a true result; on a miss it is merely the type's
        // default.
        value = default!;
        return false;
    }

    /// <summary>
    /// The invariant culture keeps numbers in messages the same on every machine, so 1.5 is never
    /// written as 1,5.
    /// </summary>
    public static string Text(object? key) => Convert.ToString(key, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>
    /// Of the three overloads the compiler takes the one that matches the deepest nesting, so
    /// nested maps are flattened into rows and not listed as maps. The list is new, so adding to it
    /// or removing from it leaves the index alone.
    /// </summary>
    public static List<TRow> Rows<TK, TRow>(Dictionary<TK, TRow> map) where TK : notnull => new(map.Values);

    public static List<TRow> Rows<TK1, TK2, TRow>(Dictionary<TK1, Dictionary<TK2, TRow>> map)
        where TK1 : notnull where TK2 : notnull
    {
        var list = new List<TRow>();
        // Rows that share a first key come out together, even if other rows stood between them in
        // the table.
        foreach (var inner in map.Values) list.AddRange(inner.Values);
        return list;
    }

    public static List<TRow> Rows<TK1, TK2, TK3, TRow>(Dictionary<TK1, Dictionary<TK2, Dictionary<TK3, TRow>>> map)
        where TK1 : notnull where TK2 : notnull where TK3 : notnull
    {
        var list = new List<TRow>();
        foreach (var middle in map.Values)
            foreach (var inner in middle.Values)
                list.AddRange(inner.Values);
        return list;
    }
}

/// <summary>A data table whose rows are found by two keys, through nested maps built from the rows on first use.</summary>
public abstract class SoTableTwoId<TTable, TRow, TId1, TId2> : SoTable<TTable, TRow>
    where TTable : SoTableTwoId<TTable, TRow, TId1, TId2>, new()
    where TId1 : notnull where TId2 : notnull
{
    /// <summary>
    /// Null only until the first build; later rebuilds reuse the same outer dictionary.
    /// </summary>
    private Dictionary<TId1, Dictionary<TId2, TRow>>? dictRow;

    protected SoTableTwoId() { }

    /// <summary>
    /// The order of the ids is the order of nesting and of the GetRowByIdI arguments. Only the pair
    /// must be unique: (1, 5) and (1, 6) can coexist, a second (1, 5) stops the build.
    /// </summary>
    protected abstract void GetRowId(TRow row, out TId1 id1, out TId2 id2);

    /// <summary>
    /// Hands out the live index, not a copy, so a change made to it shows up in later lookups.
    /// </summary>
    public Dictionary<TId1, Dictionary<TId2, TRow>> DictRowI
    {
        get
        {
            if (dictRow == null) BuildIndex();
            return dictRow!;
        }
    }

    /// <summary>
    /// Rebuilds at once, so a duplicate or missing key throws here and not at the next lookup.
    /// </summary>
    public override void UpdateAfterListRowChangeI() => BuildIndex();

    private void BuildIndex()
    {
        // The field is set before the loop, so a build that throws leaves the rows before the bad
        // one indexed, and lookups use them until the next rebuild. Clear empties only the outer
        // map: an inner map handed out earlier is cut loose and keeps its old rows.
        if (dictRow == null) dictRow = new();
        else dictRow.Clear();
        foreach (var row in listRow)
        {
            GetRowId(row, out var id1, out var id2);
            MultiKeyIndex.AddRow(MultiKeyIndex.Inner(dictRow, id1, this), id2, row, this, id1, id2);
        }
    }

    /// <summary>
    /// DictRowI is read first, so even a lookup with a null key builds the index. The &amp;&amp;
    /// stops at the first missing key, so at most one level is logged.
    /// </summary>
    private TRow? Find(TId1? id1, TId2? id2, bool log) =>
        MultiKeyIndex.Step(DictRowI, id1, 1, log, out var inner) && MultiKeyIndex.Step(inner, id2, 2, log, out var row) ? row : default;

    public TRow? GetRowByIdI(TId1? id1, TId2? id2) => Find(id1, id2, false);
    public TRow? GetRowByIdWithLogI(TId1? id1, TId2? id2) => Find(id1, id2, true);

    /// <summary>
    /// Returns the inner map held by the index itself, or null when the key is missing; use
    /// GetListRowByIdI for a list that can be changed freely.
    /// </summary>
    public Dictionary<TId2, TRow>? GetDictRowByIdI(TId1? id1) => MultiKeyIndex.Step(DictRowI, id1, 1, false, out var inner) ? inner : null;
    public Dictionary<TId2, TRow>? GetDictRowByIdWithLogI(TId1? id1) => MultiKeyIndex.Step(DictRowI, id1, 1, true, out var inner) ? inner : null;

    /// <summary>The rows under the first key as a new list; none when it is missing.</summary>
    public List<TRow>? GetListRowByIdI(TId1? id1) => GetDictRowByIdI(id1) is { } inner ? MultiKeyIndex.Rows(inner) : null;
    public List<TRow>? GetListRowByIdWithLogI(TId1? id1) => GetDictRowByIdWithLogI(id1) is { } inner ? MultiKeyIndex.Rows(inner) : null;

    /// <summary>
    /// With no main instance each read gives a new empty map that is kept nowhere.
    /// </summary>
    public static Dictionary<TId1, Dictionary<TId2, TRow>> DictRow => Main?.DictRowI ?? new();
    public static TRow? GetRowById(TId1? id1, TId2? id2) => Main is { } m ? m.GetRowByIdI(id1, id2) : default;
    /// <summary>
    /// With no main instance the result is the default and no id is logged; the error from Main
    /// about the failed load is the only message.
    /// </summary>
    public static TRow? GetRowByIdWithLog(TId1? id1, TId2? id2) => Main is { } m ? m.GetRowByIdWithLogI(id1, id2) : default;
    public static Dictionary<TId2, TRow>? GetDictRowById(TId1? id1) => Main?.GetDictRowByIdI(id1);
    public static Dictionary<TId2, TRow>? GetDictRowByIdWithLog(TId1? id1) => Main?.GetDictRowByIdWithLogI(id1);
    public static List<TRow>? GetListRowById(TId1? id1) => Main?.GetListRowByIdI(id1);
    public static List<TRow>? GetListRowByIdWithLog(TId1? id1) => Main?.GetListRowByIdWithLogI(id1);
}

/// <summary>A data table whose rows are found by three keys.</summary>
public abstract class SoTableThreeId<TTable, TRow, TId1, TId2, TId3> : SoTable<TTable, TRow>
    where TTable : SoTableThreeId<TTable, TRow, TId1, TId2, TId3>, new()
    where TId1 : notnull where TId2 : notnull where TId3 : notnull
{
    private Dictionary<TId1, Dictionary<TId2, Dictionary<TId3, TRow>>>? dictRow;

    protected SoTableThreeId() { }

    /// <summary>
    /// The triple must be unique, while any one or two of its keys may repeat across rows.
    /// </summary>
    protected abstract void GetRowId(TRow row, out TId1 id1, out TId2 id2, out TId3 id3);

    public Dictionary<TId1, Dictionary<TId2, Dictionary<TId3, TRow>>> DictRowI
    {
        get
        {
            if (dictRow == null) BuildIndex();
            return dictRow!;
        }
    }

    /// <summary>The index of the main instance, whichever instance it is read on.</summary>
    public Dictionary<TId1, Dictionary<TId2, Dictionary<TId3, TRow>>> DictRow => Main?.DictRowI ?? new();

    public override void UpdateAfterListRowChangeI() => BuildIndex();

    private void BuildIndex()
    {
        // Reuses the outer dictionary and drops its entries; the middle and inner maps are created
        // anew for the rows that follow.
        if (dictRow == null) dictRow = new();
        else dictRow.Clear();
        foreach (var row in listRow)
        {
            GetRowId(row, out var id1, out var id2, out var id3);
            // For keys (1, 5, 9) this finds or adds the map under 1; the next line finds or adds
            // the map under 5 inside it and files the row there under 9.
            var middle = MultiKeyIndex.Inner(dictRow, id1, this);
            MultiKeyIndex.AddRow(MultiKeyIndex.Inner(middle, id2, this), id3, row, this, id1, id2, id3);
        }
    }

    /// <summary>
    /// Each level runs only if the one above was found, so the logged position names the first key
    /// that failed, not the later ones.
    /// </summary>
    private TRow? Find(TId1? id1, TId2? id2, TId3? id3, bool log) =>
        MultiKeyIndex.Step(DictRowI, id1, 1, log, out var middle) && MultiKeyIndex.Step(middle, id2, 2, log, out var inner)
        && MultiKeyIndex.Step(inner, id3, 3, log, out var row) ? row : default;

    /// <summary>
    /// Stops one level above the row and returns the live map of third keys, or null when either
    /// key is missing.
    /// </summary>
    private Dictionary<TId3, TRow>? FindDict(TId1? id1, TId2? id2, bool log) =>
        MultiKeyIndex.Step(DictRowI, id1, 1, log, out var middle) && MultiKeyIndex.Step(middle, id2, 2, log, out var inner) ? inner : null;

    public TRow? GetRowByIdI(TId1? id1, TId2? id2, TId3? id3) => Find(id1, id2, id3, false);
    public TRow? GetRowByIdWithLogI(TId1? id1, TId2? id2, TId3? id3) => Find(id1, id2, id3, true);

    /// <summary>
    /// With one key the result still has two levels below it; the two-key overload goes one level
    /// deeper.
    /// </summary>
    public Dictionary<TId2, Dictionary<TId3, TRow>>? GetDictRowByIdI(TId1? id1) => MultiKeyIndex.Step(DictRowI, id1, 1, false, out var m) ? m : null;
    public Dictionary<TId2, Dictionary<TId3, TRow>>? GetDictRowByIdWithLogI(TId1? id1) => MultiKeyIndex.Step(DictRowI, id1, 1, true, out var m) ? m : null;
    public Dictionary<TId3, TRow>? GetDictRowByIdI(TId1? id1, TId2? id2) => FindDict(id1, id2, false);
    public Dictionary<TId3, TRow>? GetDictRowByIdWithLogI(TId1? id1, TId2? id2) => FindDict(id1, id2, true);

    /// <summary>Rows under the keys as a new list, grouped by the keys that follow; none when a key is missing.</summary>
    public List<TRow>? GetListRowByIdI(TId1? id1) => GetDictRowByIdI(id1) is { } m ? MultiKeyIndex.Rows(m) : null;
    /// <summary>
    /// The values of a single innermost map, so no flattening is needed here.
    /// </summary>
    public List<TRow>? GetListRowByIdI(TId1? id1, TId2? id2) => GetDictRowByIdI(id1, id2) is { } inner ? MultiKeyIndex.Rows(inner) : null;

    /// <summary>
    /// The default result can mean a missing key or no main instance; only the log tells them
    /// apart.
    /// </summary>
    public static TRow? GetRowById(TId1? id1, TId2? id2, TId3? id3) => Main is { } m ? m.GetRowByIdI(id1, id2, id3) : default;
    public static TRow? GetRowByIdWithLog(TId1? id1, TId2? id2, TId3? id3) => Main is { } m ? m.GetRowByIdWithLogI(id1, id2, id3) : default;
    public static Dictionary<TId2, Dictionary<TId3, TRow>>? GetDictRowById(TId1? id1) => Main?.GetDictRowByIdI(id1);
    public static Dictionary<TId2, Dictionary<TId3, TRow>>? GetDictRowByIdWithLog(TId1? id1) => Main?.GetDictRowByIdWithLogI(id1);
    public static Dictionary<TId3, TRow>? GetDictRowById(TId1? id1, TId2? id2) => Main?.GetDictRowByIdI(id1, id2);
    public static Dictionary<TId3, TRow>? GetDictRowByIdWithLog(TId1? id1, TId2? id2) => Main?.GetDictRowByIdWithLogI(id1, id2);
    public static List<TRow>? GetListRowById(TId1? id1) => Main?.GetListRowByIdI(id1);
    /// <summary>
    /// Null both when a key is missing and when there is no main instance, so callers must check
    /// before looping.
    /// </summary>
    public static List<TRow>? GetListRowById(TId1? id1, TId2? id2) => Main?.GetListRowByIdI(id1, id2);
}

/// <summary>A data table whose rows are found by four keys; a row is reached through the innermost map.</summary>
public abstract class SoTableFourId<TTable, TRow, TId1, TId2, TId3, TId4> : SoTable<TTable, TRow>
    where TTable : SoTableFourId<TTable, TRow, TId1, TId2, TId3, TId4>, new()
    where TId1 : notnull where TId2 : notnull where TId3 : notnull where TId4 : notnull
{
    private Dictionary<TId1, Dictionary<TId2, Dictionary<TId3, Dictionary<TId4, TRow>>>>? dictRow;

    protected SoTableFourId() { }

    /// <summary>
    /// The four ids run from the outermost to the innermost map, and all four together must be
    /// unique.
    /// </summary>
    protected abstract void GetRowId(TRow row, out TId1 id1, out TId2 id2, out TId3 id3, out TId4 id4);

    public Dictionary<TId1, Dictionary<TId2, Dictionary<TId3, Dictionary<TId4, TRow>>>> DictRowI
    {
        get
        {
            if (dictRow == null) BuildIndex();
            return dictRow!;
        }
    }

    /// <summary>The index of the main instance, whichever instance it is read on.</summary>
    public Dictionary<TId1, Dictionary<TId2, Dictionary<TId3, Dictionary<TId4, TRow>>>> DictRow => Main?.DictRowI ?? new();

    public override void UpdateAfterListRowChangeI() => BuildIndex();

    private void BuildIndex()
    {
        // As the field is assigned first, a build that fails part way is not repeated by the next
        // lookup; only UpdateAfterListRowChangeI starts it again.
        if (dictRow == null) dictRow = new();
        else dictRow.Clear();
        foreach (var row in listRow)
        {
            GetRowId(row, out var id1, out var id2, out var id3, out var id4);
            // Each step takes the map found by the one before, so the order must follow the ids. A
            // row (1, 5, 9, 2) passes through the maps under 1, 5 and 9 and is stored under 2.
            var second = MultiKeyIndex.Inner(dictRow, id1, this);
            var third = MultiKeyIndex.Inner(second, id2, this);
            MultiKeyIndex.AddRow(MultiKeyIndex.Inner(third, id3, this), id4, row, this, id1, id2, id3, id4);
        }
    }

    /// <summary>
    /// Covers the first two levels, for the two-key lookups and as the start of Find3.
    /// </summary>
    private Dictionary<TId3, Dictionary<TId4, TRow>>? Find2(TId1? id1, TId2? id2, bool log) =>
        MultiKeyIndex.Step(DictRowI, id1, 1, log, out var second) && MultiKeyIndex.Step(second, id2, 2, log, out var third) ? third : null;

    /// <summary>
    /// A null from Find2 ends the search before the third step, so a miss already logged there is
    /// not followed by a second message.
    /// </summary>
    private Dictionary<TId4, TRow>? Find3(TId1? id1, TId2? id2, TId3? id3, bool log) =>
        Find2(id1, id2, log) is { } third && MultiKeyIndex.Step(third, id3, 3, log, out var inner) ? inner : null;

    public Dictionary<TId2, Dictionary<TId3, Dictionary<TId4, TRow>>>? GetDictRowByIdI(TId1? id1) => MultiKeyIndex.Step(DictRowI, id1, 1, false, out var m) ? m : null;
    public Dictionary<TId2, Dictionary<TId3, Dictionary<TId4, TRow>>>? GetDictRowByIdWithLogI(TId1? id1) => MultiKeyIndex.Step(DictRowI, id1, 1, true, out var m) ? m : null;
    public Dictionary<TId3, Dictionary<TId4, TRow>>? GetDictRowByIdI(TId1? id1, TId2? id2) => Find2(id1, id2, false);
    public Dictionary<TId3, Dictionary<TId4, TRow>>? GetDictRowByIdWithLogI(TId1? id1, TId2? id2) => Find2(id1, id2, true);
    /// <summary>
    /// To get a single row, look up the fourth key in this map; the build allows one row per key
    /// there.
    /// </summary>
    public Dictionary<TId4, TRow>? GetDictRowByIdI(TId1? id1, TId2? id2, TId3? id3) => Find3(id1, id2, id3, false);
    public Dictionary<TId4, TRow>? GetDictRowByIdWithLogI(TId1? id1, TId2? id2, TId3? id3) => Find3(id1, id2, id3, true);

    /// <summary>Rows under the keys as a new list, grouped by the keys that follow; empty when a key is missing.</summary>
    public List<TRow> GetListRowByIdI(TId1? id1) => GetDictRowByIdI(id1) is { } m ? MultiKeyIndex.Rows(m) : new List<TRow>();
    public List<TRow> GetListRowByIdI(TId1? id1, TId2? id2) => GetDictRowByIdI(id1, id2) is { } m ? MultiKeyIndex.Rows(m) : new List<TRow>();
    /// <summary>
    /// The empty list on a miss is new for each call, so a caller may loop over it or add to it
    /// without a null check.
    /// </summary>
    public List<TRow> GetListRowByIdI(TId1? id1, TId2? id2, TId3? id3) => GetDictRowByIdI(id1, id2, id3) is { } m ? MultiKeyIndex.Rows(m) : new List<TRow>();

    public static Dictionary<TId2, Dictionary<TId3, Dictionary<TId4, TRow>>>? GetDictRowById(TId1? id1) => Main?.GetDictRowByIdI(id1);
    public static Dictionary<TId2, Dictionary<TId3, Dictionary<TId4, TRow>>>? GetDictRowByIdWithLog(TId1? id1) => Main?.GetDictRowByIdWithLogI(id1);
    public static Dictionary<TId3, Dictionary<TId4, TRow>>? GetDictRowById(TId1? id1, TId2? id2) => Main?.GetDictRowByIdI(id1, id2);
    public static Dictionary<TId3, Dictionary<TId4, TRow>>? GetDictRowByIdWithLog(TId1? id1, TId2? id2) => Main?.GetDictRowByIdWithLogI(id1, id2);
    public static Dictionary<TId4, TRow>? GetDictRowById(TId1? id1, TId2? id2, TId3? id3) => Main?.GetDictRowByIdI(id1, id2, id3);
    public static Dictionary<TId4, TRow>? GetDictRowByIdWithLog(TId1? id1, TId2? id2, TId3? id3) => Main?.GetDictRowByIdWithLogI(id1, id2, id3);
    /// <summary>
    /// The fallback covers a missing main instance, so the result is never null and an unknown key
    /// looks the same as a failed load.
    /// </summary>
    public static List<TRow> GetListRowById(TId1? id1) => Main?.GetListRowByIdI(id1) ?? new List<TRow>();
    public static List<TRow> GetListRowById(TId1? id1, TId2? id2) => Main?.GetListRowByIdI(id1, id2) ?? new List<TRow>();
    public static List<TRow> GetListRowById(TId1? id1, TId2? id2, TId3? id3) => Main?.GetListRowByIdI(id1, id2, id3) ?? new List<TRow>();
}
