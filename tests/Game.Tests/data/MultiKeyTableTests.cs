/*
 * Tests tables that index rows by two, three or four keys as nested maps. The table classes here
 * supply just a path and the keys of a row; the Table helper fills RowsI from short strings, and
 * the index is built on the first lookup. The tests cover single rows, groups, logging and silent
 * lookups, duplicate or null keys, and the class-wide forms, which need a main instance set
 * through SetMain. That instance is static, so tests that set it clear it again.
 */
using Velmo.DataTableSystem;

namespace Game.Tests.Data;

public class KeyedRow
{
    public string? a;
    public string? b;
    public int c;
    public int d;
    /// <summary>
    /// Joins the keys without separators, so the row "a,x,1" reads "ax10" in the expected arrays.
    /// </summary>
    public override string ToString() => $"{a}{b}{c}{d}";
}

public sealed class TwoKeyTable : SoTableTwoId<TwoKeyTable, KeyedRow, string, string>
{
    protected override string MainPath => "Test/No Such Two Key Table";
    protected override void GetRowId(KeyedRow row, out string id1, out string id2) { id1 = row.a!; id2 = row.b!; }
}

public sealed class ThreeKeyTable : SoTableThreeId<ThreeKeyTable, KeyedRow, string, string, int>
{
    protected override string MainPath => "Test/No Such Three Key Table";
    protected override void GetRowId(KeyedRow row, out string id1, out string id2, out int id3) { id1 = row.a!; id2 = row.b!; id3 = row.c; }
}

public sealed class FourKeyTable : SoTableFourId<FourKeyTable, KeyedRow, string, string, int, int>
{
    /// <summary>
    /// No asset exists at this path, which the last test relies on to make loading the main table
    /// fail.
    /// </summary>
    protected override string MainPath => "Test/No Such Four Key Table";
    protected override void GetRowId(KeyedRow row, out string id1, out string id2, out int id3, out int id4) { id1 = row.a!; id2 = row.b!; id3 = row.c; id4 = row.d; }
}

public class MultiKeyTableTests
{
    /// <summary>Rows written as "a,x,1,0" (a, b, c, d).</summary>
    private static T Table<T>(params string[] rows) where T : SoTable<T, KeyedRow>, new()
    {
        var table = new T();
        foreach (var r in rows)
        {
            var p = r.Split(',');
            // Omitted numbers become 0, so "a,x" yields a row that prints as "ax00". Adding to
            // RowsI does not touch the index.
            table.RowsI.Add(new KeyedRow { a = p[0], b = p[1], c = p.Length > 2 ? int.Parse(p[2]) : 0, d = p.Length > 3 ? int.Parse(p[3]) : 0 });
        }
        return table;
    }

    private static string[] Texts(IEnumerable<KeyedRow>? rows) => rows!.Select(r => r.ToString()).ToArray();

    [Fact]
    public void TwoKeysFindRowsAndGroupsAndLogOnlyTheFirstMissingKey()
    {
        using var expectedErrors = LogExpect.Errors("Id1 not exist: c", "Id1 not exist: z", "Id2 not exist: q");
        using var log = new LogCapture();
        var table = Table<TwoKeyTable>("a,x", "a,y", "b,x");
        Assert.Same(table.RowsI[1], table.GetRowByIdI("a", "y"));
        Assert.Same(table.RowsI[2], table.GetRowByIdWithLogI("b", "x"));
        Assert.Equal(new[] { "ax00", "ay00" }, Texts(table.GetListRowByIdI("a")));
        // Each call returns a new list, so callers may change it without harming the table.
        Assert.NotSame(table.GetListRowByIdI("a"), table.GetListRowByIdI("a"));
        // This is the index's own inner map, not a copy, so a change made to it would show in
        // later lookups.
        Assert.Same(table.DictRowI["a"], table.GetDictRowByIdI("a"));
        Assert.Null(table.GetListRowByIdI("c"));
        Assert.Null(table.GetRowByIdI("a", "q"));
        Assert.Null(table.GetRowByIdI(null, "x"));
        // The forms without "WithLog" report a missing or null key by returning null and log
        // nothing.
        Assert.Empty(log.Errors);

        Assert.Null(table.GetListRowByIdWithLogI("c"));
        Assert.Null(table.GetRowByIdWithLogI("a", "q"));
        Assert.Null(table.GetRowByIdWithLogI("c", "q"));
        Assert.Null(table.GetDictRowByIdWithLogI("z"));
        // The lookup stops at the first key that fails: ("c", "q") logs Id1 for c and says nothing
        // about q. The single Id2 entry comes from ("a", "q").
        Assert.Equal(new[] { "Id1 not exist: c", "Id2 not exist: q", "Id1 not exist: c", "Id1 not exist: z" }, log.Errors);
    }

    [Fact]
    public void ThreeKeysListRowsGroupedByTheFollowingKeysInFirstSeenOrder()
    {
        using var expectedErrors = LogExpect.Errors("Id2 not exist: q", "Id3 not exist: 7");
        using var log = new LogCapture();
        var table = Table<ThreeKeyTable>("a,x,1", "a,y,1", "a,x,2");
        // Rows are grouped by the second key, so the third row "ax20" moves ahead of "ay10",
        // although it was added later.
        Assert.Equal(new[] { "ax10", "ax20", "ay10" }, Texts(table.GetListRowByIdI("a")));
        Assert.Equal(new[] { "ax10", "ax20" }, Texts(table.GetListRowByIdI("a", "x")));
        Assert.Null(table.GetListRowByIdI("a", "q"));
        Assert.Same(table.RowsI[2], table.GetRowByIdI("a", "x", 2));
        Assert.Equal(new[] { 1, 2 }, table.GetDictRowByIdI("a", "x")!.Keys);
        Assert.Null(table.GetRowByIdWithLogI("a", "x", 7));
        Assert.Null(table.GetDictRowByIdWithLogI("a", "q"));
        Assert.Equal(new[] { "Id3 not exist: 7", "Id2 not exist: q" }, log.Errors);
    }

    [Fact]
    public void FourKeysReachRowsThroughTheInnermostMapAndAMissingKeyListsNothing()
    {
        var table = Table<FourKeyTable>("a,x,1,1", "a,x,1,2", "a,y,3,1", "b,x,1,1");
        Assert.Equal(new[] { 1, 2 }, table.GetDictRowByIdI("a", "x", 1)!.Keys);
        // The innermost map is keyed by the fourth id, so [2] means d = 2 and not a position.
        Assert.Same(table.RowsI[1], table.GetDictRowByIdI("a", "x", 1)![2]);
        Assert.Equal(new[] { "ax11", "ax12", "ay31" }, Texts(table.GetListRowByIdI("a")));
        Assert.Equal(new[] { "ax11", "ax12" }, Texts(table.GetListRowByIdI("a", "x")));
        Assert.Equal(new[] { "bx11" }, Texts(table.GetListRowByIdI("b", "x", 1)));
        // Four-key lists come back empty for a missing key, where the two- and three-key tables
        // return null. The map lookup below still returns null.
        Assert.Empty(table.GetListRowByIdI("c"));
        Assert.Empty(table.GetListRowByIdI("a", "x", 9));
        Assert.Null(table.GetDictRowByIdI("a", "q"));
    }

    [Fact]
    public void ARepeatedKeyPathStopsTheBuildAndLaterLookupsUseThePartialIndex()
    {
        var table = Table<TwoKeyTable>("a,x", "b,y", "a,x", "c,z");
        // The third row repeats the path (a, x). The build throws there, with the first two rows
        // already indexed and "c,z" not reached.
        var ex = Assert.Throws<InvalidOperationException>(() => table.GetRowByIdI("a", "x"));
        Assert.Contains("(a, x)", ex.Message);
        // The second lookup does not throw again, because it uses the partial index instead of
        // rebuilding.
        Assert.Same(table.RowsI[0], table.GetRowByIdI("a", "x"));
        Assert.Null(table.GetRowByIdI("c", "z"));

        table.RowsI.RemoveAt(2);
        // Removing the duplicate is not enough; the old index stays in use until
        // UpdateAfterListRowChangeI is called.
        Assert.Null(table.GetRowByIdI("c", "z"));
        table.UpdateAfterListRowChangeI();
        // After the removal "c,z" has moved from position 3 to position 2.
        Assert.Same(table.RowsI[2], table.GetRowByIdI("c", "z"));

        var three = Table<ThreeKeyTable>("a,x,1", "a,x,1");
        Assert.Throws<InvalidOperationException>(() => three.DictRowI);
        var missing = new FourKeyTable();
        missing.RowsI.Add(new KeyedRow { a = "a", b = null });
        // A null key part fails the build with the same exception type as a duplicate.
        Assert.Throws<InvalidOperationException>(() => missing.GetListRowByIdI("a"));
    }

    [Fact]
    public void ClassWideFormsActOnTheMainInstance()
    {
        using var expectedErrors = LogExpect.Errors("Id1 not exist: q", "Load main table failed!");
        using var log = new LogCapture();
        var table = Table<TwoKeyTable>("a,x");
        TwoKeyTable.SetMain(table);
        try
        {
            Assert.Same(table.RowsI[0], TwoKeyTable.GetRowById("a", "x"));
            Assert.Same(table.DictRowI, TwoKeyTable.DictRow);
            Assert.Null(TwoKeyTable.GetListRowByIdWithLog("q"));
            Assert.Equal(new[] { "Id1 not exist: q" }, log.Errors);
        }
        finally { TwoKeyTable.SetMain(null); }

        var three = Table<ThreeKeyTable>("a,x,1");
        ThreeKeyTable.SetMain(three);
        // DictRow is read through an instance here, yet an empty new table still returns the index
        // of the main one.
        try { Assert.Same(three.DictRowI, new ThreeKeyTable().DictRow); }
        finally { ThreeKeyTable.SetMain(null); }

        // No asset at all: the load failure is logged and the four-key list still comes back empty.
        log.Errors.Clear();
        Assert.Empty(FourKeyTable.GetListRowById("a"));
        Assert.Equal(new[] { "Load main table failed!" }, log.Errors);
    }
}
