using Velmo.DataTableSystem;

namespace Game.Tests.Data;

public class NamedRow
{
    /// <summary>
    /// Nullable so that a test can list a row that has no key.
    /// </summary>
    public string? id;
    public int level;
    public List<int> values = new();
}

public class NumberRow
{
    public int id;
    public string label = "";
}

public sealed class NamedTable : SoTableOneId<NamedTable, NamedRow, string>
{
    public string title = "";
    /// <summary>
    /// No asset is expected at this path, so the main table can only come from SetMain and a load
    /// attempt fails.
    /// </summary>
    protected override string MainPath => "Test/No Such Named Table";
    /// <summary>
    /// The null-forgiving mark only quiets the compiler; a null id still reaches the index build,
    /// which must refuse it.
    /// </summary>
    protected override string GetRowId(NamedRow row) => row.id!;
}

public sealed class NumberTable : SoTableOneId<NumberTable, NumberRow, int>
{
    protected override string MainPath => "Test/No Such Number Table";
    protected override int GetRowId(NumberRow row) => row.id;
}

public class SoTableTests
{
    /// <summary>
    /// Adds rows straight to the list without the change hook, which suffices because a new table
    /// has not built its index yet.
    /// </summary>
    private static NamedTable Named(params string?[] ids)
    {
        var table = new NamedTable();
        foreach (var id in ids) table.RowsI.Add(new NamedRow { id = id });
        return table;
    }

    [Fact]
    public void LookupsHandOutTheListedRowObjectsByExactKey()
    {
        var table = Named("coin", "Coin");
        Assert.Same(table.RowsI[0], table.GetRowByIdI("coin"));
        Assert.Same(table.RowsI[1], table.GetRowByIdI("Coin"));
        Assert.Null(table.GetRowByIdI("COIN"));
        Assert.Null(table.GetRowByIdI(null));
        Assert.Equal(new[] { "coin", "Coin" }, table.DictRowI.Keys);
    }

    [Fact]
    public void AMissIsLoggedOnlyByTheWithLogForms()
    {
        // The expected texts are declared as 7 then x, but the captured list below holds x then 7,
        // the order of the calls.
        using var expectedErrors = LogExpect.Errors("Cannot find row with id: 7", "Cannot find row with id: x");
        using var log = new LogCapture();
        var named = Named();
        Assert.Null(named.GetRowByIdI("x"));
        Assert.Empty(log.Errors);
        Assert.Null(named.GetRowByIdWithLogI("x"));
        Assert.Null(new NumberTable().GetRowByIdWithLogI(7));
        Assert.Equal(new[] { "Cannot find row with id: x", "Cannot find row with id: 7" }, log.Errors);
    }

    [Fact]
    public void ADuplicateKeyFailsTheBuildAndKeepsTheRowsBeforeIt()
    {
        // The build adds a and b, then throws on the second a, so c is never reached. Later
        // lookups use that partial index instead of throwing again.
        var table = Named("a", "b", "a", "c");
        Assert.Throws<InvalidOperationException>(() => table.GetRowByIdI("a"));
        Assert.Same(table.RowsI[0], table.GetRowByIdI("a"));
        Assert.NotNull(table.GetRowByIdI("b"));
        Assert.Null(table.GetRowByIdI("c"));
    }

    [Fact]
    public void ARowWithoutAKeyFailsTheBuild()
    {
        var table = Named("a", null, "b");
        // Reading the index triggers the build, which stops at the null key: a is already in and
        // b, listed after it, stays unfound.
        Assert.Throws<InvalidOperationException>(() => table.DictRowI);
        Assert.NotNull(table.GetRowByIdI("a"));
        Assert.Null(table.GetRowByIdI("b"));
    }

    [Fact]
    public void ANewRowListIsSeenOnlyAfterTheChangeHook()
    {
        var table = Named("old");
        Assert.NotNull(table.GetRowByIdI("old"));
        // Replacing the list leaves the built index alone, so old is still found and new is not
        // until the hook runs.
        table.SetListRowI(new List<NamedRow> { new() { id = "new" } });
        Assert.NotNull(table.GetRowByIdI("old"));
        Assert.Null(table.GetRowByIdI("new"));
        var index = table.DictRowI;
        table.UpdateAfterListRowChangeI();
        // The hook refills the same dictionary object, so code holding a reference to it sees the
        // new rows.
        Assert.Same(index, table.DictRowI);
        Assert.Null(table.GetRowByIdI("old"));
        Assert.NotNull(table.GetRowByIdI("new"));

        // An index never built is built from the list set last.
        var fresh = Named("first");
        fresh.RowsI = new List<NamedRow> { new() { id = "second" } };
        Assert.NotNull(fresh.GetRowByIdI("second"));
    }

    [Fact]
    public void AMissingAssetLogsOnEveryAccessAndTheClassWideFormsReadEmpty()
    {
        using var expectedErrors = LogExpect.Errors("Load main table failed!");
        // Clears the static main table so that the next access has to try a load.
        NamedTable.SetMain(null);
        using var log = new LogCapture();
        Assert.Null(NamedTable.Main);
        Assert.Null(NamedTable.Main);
        // Two reads give two messages, because a failed load is not remembered.
        Assert.Equal(new[] { "Load main table failed!", "Load main table failed!" }, log.Errors);
        log.Errors.Clear();
        Assert.Empty(NamedTable.Rows);
        Assert.Empty(NamedTable.DictRow);
        Assert.Null(NamedTable.GetRowById("x"));
        NamedTable.UpdateAfterListRowChange();
        // This checks the text of whatever was logged, not how many messages there were.
        Assert.All(log.Errors, e => Assert.Equal("Load main table failed!", e));
    }

    [Fact]
    public void TheMainInstanceIsKeptUntilReplacedOrDestroyed()
    {
        using var expectedErrors = LogExpect.Errors("Load main table failed!");
        var table = Named("a");
        try
        {
            NamedTable.SetMain(table);
            Assert.Same(table, NamedTable.Main);
            Assert.Same(table.RowsI, NamedTable.Rows);
            Assert.Same(table.RowsI[0], NamedTable.GetRowByIdWithLog("a"));
            NamedTable.SetListRow(new List<NamedRow> { new() { id = "b" } });
            // Needed because the lookup of a has already built the index from the former list.
            NamedTable.UpdateAfterListRowChange();
            Assert.NotNull(NamedTable.GetRowById("b"));

            // A destroyed main table counts as missing, so the next read tries to load, logs once
            // and gives null.
            Engine.EngineObject.DestroyImmediate(table);
            using var log = new LogCapture();
            Assert.Null(NamedTable.Main);
            // The main table is static and would otherwise carry over into other tests.
            Assert.Equal(new[] { "Load main table failed!" }, log.Errors);
        }
        finally { NamedTable.SetMain(null); }
    }

    [Fact]
    public void TheFileFormRoundTripsRowsAndTableFields()
    {
        var table = Named("a", "b");
        table.title = "Tiêu đề";
        table.RowsI[1].level = 3;
        table.RowsI[1].values.AddRange(new[] { 4, 5 });
        var json = TableAssetFile.ToJson(table);
        var back = TableAssetFile.FromJson<NamedTable>(json);
        Assert.Equal("Tiêu đề", back.title);
        Assert.Equal(new[] { "a", "b" }, back.RowsI.Select(r => r.id));
        Assert.Equal(3, back.GetRowByIdI("b")!.level);
        Assert.Equal(new[] { 4, 5 }, back.GetRowByIdI("b")!.values);
        // Rows are written first under listRow, ahead of the table's own title field.
        Assert.StartsWith("{\"listRow\":", json);
    }

    public sealed class MapHolder
    {
        public Dictionary<string, int> map = new();
    }

    [Fact]
    public void FieldsWithoutAFileFormAreRefusedBothWays()
    {
        // A dictionary field is refused with a different exception in each direction:
        // InvalidOperationException on writing, FormatException on reading.
        Assert.Throws<InvalidOperationException>(() => TableAssetFile.ToJson(new MapHolder()));
        Assert.Throws<FormatException>(() => TableAssetFile.FromJson<MapHolder>("{\"map\": {\"a\": 1}}"));
    }

    /// <summary>
    /// The wrong shape sits one level deeper in each case: an array as the root, a number as the
    /// row list, then an object where a row's values need an array.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"listRow\": 5}")]
    [InlineData("{\"listRow\": [{\"id\": \"a\", \"values\": {\"x\": 1}}]}")]
    public void MalformedAssetTextIsRefused(string json)
    {
        Assert.Throws<FormatException>(() => TableAssetFile.FromJson<NamedTable>(json));
    }
}
