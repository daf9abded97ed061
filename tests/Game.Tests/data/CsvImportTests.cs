/*
 * Exercises the way from CSV text to table rows: converting single cells, matching titles to
 * fields, replacing a table's rows, folding columns into JSON, and the command that writes a table
 * file. Most in-memory tests create their own table and use its instance members, while the demo
 * test goes through static members and has to clear them afterwards. One rule runs through the
 * tests: a failed import changes nothing, neither the rows and index in memory nor the file on
 * disk. Row numbers in the messages count the title row as 1, so the first data row is 2.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using Velmo.DataTableSystem;

namespace Game.Tests.Data;

/// <summary>
/// The tests also import members by number: 1 gives Boss, while 5 belongs to no member.
/// </summary>
public enum EnemyKind { Monster = 0, Boss = 1, FireBall = 2 }

/// <summary>
/// Offers one field for each conversion under test. CellsConvertByTheFieldType looks the fields up
/// by exact name, so renaming one breaks its InlineData rows and the messages they expect.
/// </summary>
public class ConvRow
{
    public string s = "init";
    public char ch;
    public bool b;
    public byte by;
    public int i = -1;
    public ulong u;
    public float f;
    public double d;
    public decimal m;
    public EnemyKind e;
    public Color c;
    public List<int> list = new();
    /// <summary>
    /// The full name is needed because System.Range is in scope as well, and a plain Range would be
    /// ambiguous.
    /// </summary>
    public Velmo.DataTableSystem.Range? range;
    public Dictionary<string, int>? map;
    /// <summary>
    /// Being private, this field is filled only if the import reaches non-public fields. Hidden
    /// lets the test read it back.
    /// </summary>
    private int hidden = 0;
    public int Hidden => hidden;
}

/// <summary>
/// Keyed by the string field s. The test creates the table with new and imports straight into it,
/// without asking for the main table that MainPath names.
/// </summary>
public sealed class ConvTable : SoTableOneId<ConvTable, ConvRow, string>
{
    protected override string MainPath => "Test/No Such Conv Table";
    protected override string GetRowId(ConvRow row) => row.s;
}

public class CsvImportTests
{
    /// <summary>
    /// Turns a field value into text that an attribute can hold. Numbers use the invariant culture,
    /// so 1.5 keeps its point. A bool or a string is not IFormattable and reaches the last arm,
    /// which gives "True" for a bool. An enum value without a member prints as its number, hence
    /// the expected "5".
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        List<int> l => "[" + string.Join(",", l) + "]",
        Velmo.DataTableSystem.Range r => string.Create(CultureInfo.InvariantCulture, $"{r.min}..{r.max}"),
        Color col => col.ToHex(),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString()!,
    };

    /// <summary>
    /// A leading "!" in expected marks a cell that must be refused, and the exact message follows
    /// it. The rows fix these rules: a nonzero number is a true bool; commas in numbers are
    /// dropped, so "1,5" is 15; an exponent is accepted for a float but not for a decimal; enum
    /// names ignore case, spaces and underscores; an enum number is not checked against the
    /// members. A list needs JSON brackets.
    /// </summary>
    [Theory]
    [InlineData("s", "{a}", "{a}")]
    [InlineData("ch", "xyz", "x")]
    [InlineData("b", "TRUE", "True")]
    [InlineData("b", "False", "False")]
    [InlineData("b", "2", "True")]
    [InlineData("b", "0", "False")]
    [InlineData("b", "yes", "!Field b có kiểu là bool nhưng data để import lại không phải - rowInSheet: 2")]
    [InlineData("i", " -42 ", "-42")]
    [InlineData("i", "1.5", "!Field i có kiểu là int nhưng data để import lại không phải - rowInSheet: 2")]
    [InlineData("by", "300", "!Field by có kiểu là byte nhưng data để import lại không phải - rowInSheet: 2")]
    [InlineData("u", "18446744073709551615", "18446744073709551615")]
    [InlineData("f", "1,5", "15")]
    [InlineData("f", "1.5e2", "150")]
    [InlineData("d", "x", "!Field d có kiểu là double nhưng data để import lại không phải - rowInSheet: 2")]
    [InlineData("m", "1,234.5-", "-1234.5")]
    [InlineData("m", "1e2", "!Field m có kiểu là decimal nhưng data để import lại không phải - rowInSheet: 2")]
    [InlineData("e", "boss", "Boss")]
    [InlineData("e", "BOSS", "Boss")]
    [InlineData("e", "1", "Boss")]
    [InlineData("e", "5", "5")]
    [InlineData("e", "fire ball", "FireBall")]
    [InlineData("e", "fire_ball", "FireBall")]
    [InlineData("e", "big boss", "!Field e có kiểu là EnemyKind nhưng data để import lại không phải - rowInSheet: 2")]
    [InlineData("c", "ff0000", "FF0000FF")]
    [InlineData("c", "#f00", "FF0000FF")]
    [InlineData("c", "#f008", "FF000088")]
    [InlineData("c", "12345", "!Color html string sai định dạng ở field c, rowInSheet: 2")]
    [InlineData("c", "{\"R\": 1, \"A\": 1}", "FF0000FF")]
    [InlineData("list", "[1, 2, 3]", "[1,2,3]")]
    [InlineData("list", "1, 2", "!Không hỗ trợ import field có kiểu là: List`1")]
    [InlineData("list", "[1,", "!Json sai định dạng ở field list, rowInSheet: 2")]
    [InlineData("list", "{\"a\": 1}", "!Json sai định dạng ở field list, rowInSheet: 2")]
    [InlineData("range", "{\"min\": 1.5, \"max\": 3}", "1.5..3")]
    [InlineData("map", "{\"a\": 1}", "!Json sai định dạng ở field map, rowInSheet: 2")]
    [InlineData("hidden", "7", "7")]
    public void CellsConvertByTheFieldType(string field, string cell, string expected)
    {
        // One list serves all the cells, though a single case produces a few of these messages at
        // most and a good cell none.
        using var expectedErrors = LogExpect.Errors("Color html string sai định dạng ở field c, rowInSheet: 2", "Field b có kiểu là bool nhưng data để import lại không phải - rowInSheet: 2", "Field by có kiểu là byte nhưng data để import lại không phải - rowInSheet: 2", "Field d có kiểu là double nhưng data để import lại không phải - rowInSheet: 2", "Field e có kiểu là EnemyKind nhưng data để import lại không phải - rowInSheet: 2", "Field i có kiểu là int nhưng data để import lại không phải - rowInSheet: 2", "Field m có kiểu là decimal nhưng data để import lại không phải - rowInSheet: 2", "Import into ConvTable failed; its rows are unchanged", "Json sai định dạng ở field list, rowInSheet: 2", "Json sai định dạng ở field map, rowInSheet: 2", "Không hỗ trợ import field có kiểu là: List`1");
        using var log = new LogCapture();
        var table = new ConvTable();
        // The first column gives the row its key and the second is the one under test. When field
        // is "s", both columns carry the same title and the later one wins, so s ends as "{a}" and
        // not "row".
        var result = table.ImportFromListCsvRow_CoreI(new List<string> { "s", field }, new List<List<string>> { new() { "row", cell } });
        if (expected.StartsWith('!'))
        {
            Assert.False(result.IsSuccess);
            Assert.Equal(expected[1..], Assert.Single(result.Errors));
            Assert.Contains(expected[1..], log.Errors);
            Assert.Empty(table.RowsI);
            return;
        }
        Assert.True(result.IsSuccess, string.Join("; ", result.Errors));
        var row = Assert.Single(table.RowsI);
        // GetField without binding flags finds public fields only, so the private one is read
        // through its property.
        var value = field == "hidden" ? row.Hidden : typeof(ConvRow).GetField(field)!.GetValue(row);
        Assert.Equal(expected, Show(value));
    }

    [Fact]
    public void ASheetFillsTheRowsByItsTitles()
    {
        using var expectedErrors = LogExpect.Errors("Field notes not exist");
        using var log = new LogCapture();
        var table = new TestTable();
        // The sheet packs many cases together: a byte order mark before the first title, titles
        // with spaces or underscores (power level fills powerLevel, list_reward fills listReward),
        // doubled quotes inside JSON cells, a title without a field, and "des 1" twice. In row a
        // the later "des 1" wins, which gives "second".
        var result = table.ImportFromCsvI(
            "\uFEFFid,type,power level,range,list_reward,des 1,notes,des 1\r\n" +
            "a,boss,5,\"{\"\"min\"\": 1, \"\"max\"\": 2}\",\"[\"\"coin\"\"]\",first,x,second\r\n" +
            "\r\n" +
            "b,Monster,7,,,\"two\r\nlines\",,\r\n");
        Assert.True(result.IsSuccess, string.Join("; ", result.Errors));
        // Row a, the blank line and row b make three.
        Assert.Equal(3, result.RowCount);
        // A title without a field is a warning: it reaches the error log, yet the import succeeds
        // and the other columns are filled.
        Assert.Equal(new[] { "Field notes not exist" }, result.Warnings);
        Assert.Equal(new[] { "Field notes not exist" }, log.Errors);
        var a = table.GetRowByIdI("a")!;
        Assert.Equal((EnemyType.Boss, 5, 1f, 2f, "second"), (a.type, a.powerLevel, a.range.min, a.range.max, a.des1));
        Assert.Equal(new[] { "coin" }, a.listReward);
        // A blank line is a row of initial values; an empty cell keeps the initial value.
        Assert.Equal((string.Empty, 0), (table.RowsI[1].id, table.RowsI[1].powerLevel));
        // The line break inside the quotes arrives as \n although the text has \r\n. The second
        // "des 1" cell of this row is empty, so it does not overwrite the first.
        Assert.Equal("two\nlines", table.GetRowByIdI("b")!.des1);
        Assert.Empty(table.GetRowByIdI("b")!.listReward);
    }

    /// <summary>
    /// The faults come from different stages: converting a cell, counting cells, building the key
    /// index, and reading the CSV text itself. In the first sheet row a is good and row b, on sheet
    /// row 3, is not, so an import that stored rows as it went would leave a behind.
    /// </summary>
    public static TheoryData<string, string> BadSheets => new()
    {
        { "id,power level\na,1\nb,1.5\nc,3", "Field powerLevel có kiểu là int nhưng data để import lại không phải - rowInSheet: 3" },
        { "id,power level\na,1,extra", "Cell beyond the last column at rowInSheet: 2, column 3" },
        { "id,power level\na,1\na,2", "Duplicate key 'a' in table TestTable" },
        { "id,des 1\na,\"never closed", "The quoted cell at row 2, column 2 is never closed" },
        { "", "The CSV text is empty" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void AnImportThatFailsAnywhereLeavesTheTableAsItWas(string csv, string error)
    {
        using var expectedErrors = LogExpect.Errors("Cell beyond the last column at rowInSheet: 2, column 3", "Duplicate key 'a' in table TestTable", "Field powerLevel có kiểu là int nhưng data để import lại không phải - rowInSheet: 3", "Import into TestTable failed; its rows are unchanged", "The CSV text is empty", "The quoted cell at row 2, column 2 is never closed");
        using var log = new LogCapture();
        var table = new TestTable();
        table.RowsI.AddRange(new[] { new TestRow { id = "old", powerLevel = 9 }, new TestRow { id = "kept" } });
        // ToList copies the content, while index and list keep references. The import must
        // therefore leave the same list object with the same rows in it, and the same index
        // object.
        var before = table.RowsI.ToList();
        var index = table.DictRowI;
        var list = table.RowsI;

        var result = table.ImportFromCsvI(csv);

        Assert.False(result.IsSuccess);
        Assert.Contains(error, result.Errors);
        Assert.Same(list, table.RowsI);
        Assert.Equal(before, table.RowsI);
        Assert.Same(index, table.DictRowI);
        Assert.Equal(9, table.GetRowByIdI("old")!.powerLevel);
        // Row a of the first sheet converts before row b fails, and still must not turn up.
        Assert.Null(table.GetRowByIdI("a"));
    }

    [Fact]
    public void AssetRowsAreReplacedAndDestroyedOnlyWhenTheImportSucceeds()
    {
        using var expectedErrors = LogExpect.Errors("Field powerLevel có kiểu là int nhưng data để import lại không phải - rowInSheet: 2", "Import into TestTableSo failed; its rows are unchanged");
        using var log = new LogCapture();
        var table = new TestTableSo();
        // Shares its id with a row of the sheets below, which lets the test tell a replaced row
        // from one updated in place.
        var old = new TestRowSo { id = "enemy_2", powerLevel = 25 };
        table.RowsI.Add(old);

        Assert.False(table.ImportFromCsvI("id,power level\nenemy_2,x").IsSuccess);
        // An asset row converts to bool and gives false once it is destroyed, so this says that
        // the failed import left the old row alive.
        Assert.True(old);
        Assert.Same(old, table.GetRowByIdI("enemy_2"));

        Assert.True(table.ImportFromCsvI("id,power level\nenemy_2,40\nenemy_9,1").IsSuccess);
        // enemy_2 is in the new sheet too, but it gets a new object and the old one is destroyed.
        // Code that holds on to a row must look it up again after an import.
        Assert.False(old);
        Assert.Equal(40, table.GetRowByIdI("enemy_2")!.powerLevel);
        Assert.True(table.GetRowByIdI("enemy_9"));
    }

    [Fact]
    public void FoldingColumnsMakesOneCompactJsonCell()
    {
        using var expectedErrors = LogExpect.Errors("Row 2 has 3 cells, fewer than the sheet's 17 columns", "ToColumnIndex cannot smaller fromColumnIndex");
        using var log = new LogCapture();
        // Both column indexes count from 0 and are inclusive, so 1 to 2 folds the second and third
        // columns. The row has one cell more than there are titles, and that cell, "beyond", is
        // missing from the output.
        var p = new CsvDataTransformer_CombineColumn.CombineParameters
        {
            inputListFieldName = new() { "id", "a", "b \"q\"", "tail" },
            inputListCsvRow = new() { new() { "1", "x", "y\n", "t", "beyond" } },
            fromColumnIndex = 1,
            toColumnIndex = 2,
            alternateFieldName = "list",
            jsonKeyForColumnName = "name",
            jsonKeyForCellValue = "value",
        };
        CsvDataTransformer_CombineColumn.Combine(p);
        Assert.Equal(new[] { "id", "list", "tail" }, p.outputListFieldName);
        // Each folded column becomes an object with its title and its cell. The quotes in the
        // title and the line break in the cell are escaped, which keeps the new cell valid JSON.
        Assert.Equal(new[] { "1", "[{\"name\":\"a\",\"value\":\"x\"},{\"name\":\"b \\\"q\\\"\",\"value\":\"y\\n\"}]", "t" }, Assert.Single(p.outputListCsvRow));

        // Now the start, 3, lies past the end, 2. The call logs the error and hands back the input
        // lists themselves, not copies, so a later change to the output would also change the
        // input.
        p.fromColumnIndex = 3;
        CsvDataTransformer_CombineColumn.Combine(p);
        Assert.Same(p.inputListFieldName, p.outputListFieldName);
        Assert.Same(p.inputListCsvRow, p.outputListCsvRow);
        Assert.Equal(new[] { "ToColumnIndex cannot smaller fromColumnIndex" }, log.Errors);

        var combine = new TestTableCombine();
        // One key column and 16 shape columns make the 17 that the message for the short row
        // mentions. The title "shape 1" appears in the JSON as "shape1", and the rate is stored as
        // text.
        var header = "score threshold," + string.Join(",", Enumerable.Range(1, 16).Select(i => "shape " + i));
        var ok = combine.ImportFromCsvI(header + "\n100," + string.Join(",", Enumerable.Range(1, 16)));
        Assert.True(ok.IsSuccess, string.Join("; ", ok.Errors));
        Assert.StartsWith("[{\"shapeId\":\"shape1\",\"rate\":\"1\"},", combine.GetRowByIdI(100)!.listShapeRate);
        // A short row cannot be folded: the import fails and the table keeps its rows.
        var failed = combine.ImportFromCsvI(header + "\n200,1,2");
        Assert.Equal(new[] { "Row 2 has 3 cells, fewer than the sheet's 17 columns" }, failed.Errors);
        Assert.NotNull(combine.GetRowByIdI(100));
    }

    [Fact]
    public void TheDemoTablesLoadAndTheDemoReimportsItsSheet()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        try
        {
            Assert.Equal(new[] { "enemy_1", "enemy_2", "enemy_3" }, TestTable.Rows.Select(r => r.id));
            Assert.Equal("Slow\nbut strong", TestTable.GetRowById("enemy_3")!.des2);
            Assert.Equal(4, TestTableCombine.Rows.Count);
            host.Invoke(() =>
            {
                var demo = new SceneObject("demo").AddComponent<TestDataTableSystem>();
                demo.csv = new TextAsset("sheet", Resources.LoadText("Velmo/DataTableSystem Demo/Test So Update.csv")!);
                demo.rowSo = TestTableSo.GetRowById("enemy_1");
                demo.TestGetPath();
                demo.TestImportFromCsv();
                demo.TestDestroyDataAsset();
                Assert.False(demo.rowSo);
            });
            // Lines that start with "<" are left out. The rest must match in number and order, so
            // another log line in the demo would break this check.
            Assert.Equal(new[] { "abc", "Power: 25", "Power: 40", "Des: A small slime" }, log.Infos.Where(l => !l.StartsWith('<')));
            Assert.Empty(log.Errors);
        }
        finally
        {
            // The demo imports into tables and destroys a row reached through static members,
            // which outlive this test. Clearing them and the cache in finally keeps that state
            // away from later tests, even when an assertion above fails.
            TestTable.SetMain(null);
            TestTableSo.SetMain(null);
            TestTableCombine.SetMain(null);
            Resources.ClearCache();
        }
    }
}

/// <summary>
/// Runs the import command inside the test process on real files in a temporary folder. The exit
/// codes form the contract: 0 when the table was written, 1 when the sheet's content was refused,
/// and 2 when the arguments cannot be used, as with an unknown table, a missing assets folder or a
/// sheet that is no regular file.
/// </summary>
public class TableImportCommandTests
{
    [Fact]
    public void TheCommandWritesTheTableFileAndWritesNothingWhenTheSheetFails()
    {
        using var expectedErrors = LogExpect.Errors("Field amountType có kiểu là AmountType nhưng data để import lại không phải - rowInSheet: 2", "Import into GameItemTable failed; its rows are unchanged");
        using var folder = new ImportFolder();
        using var log = new LogCapture();
        var (dir, assets, sheet) = (folder.Dir, folder.Assets, folder.Sheet);
        // The two rows spell the same kinds of value differently: an amount type by name and by
        // number, a bool as TRUE and as 0. The quoted cell contains the separator, which must not
        // split it.
        File.WriteAllText(sheet, "id;type;amount type;is singleton;key name\ncoin;Money;Long;TRUE;Coin\nticket;normal;1;0;\"Ticket; gold\"\n");
        var (code, output, error) = Run("Database/Game Item", sheet, "--assets", assets, "--separator", ";");
        Assert.True(code == 0, error);
        var file = Path.Combine(assets, "Database", "Game Item.json");
        Assert.Contains("2 rows written to", output);
        var table = TableAssetFile.FromJson<GameItemSystem.GameItemTable>(File.ReadAllText(file));
        var ticket = table.GetRowByIdI("ticket")!;
        Assert.Equal((GameItemSystem.GameItemType.Normal, false, "Ticket; gold"), (ticket.type, ticket.isSingleton, ticket.keyName));
        // Each row starts a line of its own in the written file, so two rows give two such lines.
        Assert.Equal(2, File.ReadAllLines(file).Count(l => l.TrimStart().StartsWith("{\"id\"", StringComparison.Ordinal)));

        // Kept for comparison: "Huge" is no AmountType, so the next run must fail and leave the
        // file's text as it is here.
        var written = File.ReadAllText(file);
        File.WriteAllText(sheet, "id;amount type\ncoin;Huge\n");
        (code, _, error) = Run("Database/Game Item", sheet, "--assets", assets, "--separator", ";");
        Assert.Equal(1, code);
        Assert.Contains("error: Field amountType có kiểu là AmountType", error);
        Assert.Equal(written, File.ReadAllText(file));

        // A .NET type name is not accepted as a table, and an assets folder that does not exist is
        // refused as well. Both give 2, which sets them apart from the 1 of a bad sheet.
        Assert.Equal(2, Run("System.IO.File", sheet, "--assets", assets).code);
        Assert.Equal(2, Run("Database/Game Item", sheet, "--assets", Path.Combine(dir, "none")).code);
        Assert.Contains("Velmo/DataTableSystem Demo/Test So", Run("--list").output);
    }

    /// <summary>A temporary folder with an assets folder and the place of a sheet.</summary>
    private sealed class ImportFolder : IDisposable
    {
        /// <summary>
        /// The system adds a unique ending to the prefix, so tests do not meet each other's files.
        /// </summary>
        public readonly string Dir = Directory.CreateTempSubdirectory("table-import-").FullName;
        public string Assets => Path.Combine(Dir, "assets");
        public string Sheet => Path.Combine(Dir, "items.csv");
        /// <summary>
        /// The command derives this path from the table's name: "Database/Game Item" under the
        /// assets folder, with .json added.
        /// </summary>
        public string ItemTable => Path.Combine(Assets, "Database", "Game Item.json");

        /// <summary>
        /// Creates the assets folder but not "Database" inside it, so a successful import has to
        /// create that one. The sheet does not exist until a test puts it there.
        /// </summary>
        public ImportFolder() => Directory.CreateDirectory(Assets);

        /// <summary>
        /// true removes the content too; without it, deleting a folder that is not empty throws.
        /// </summary>
        public void Dispose() => Directory.Delete(Dir, true);
    }

    /// <summary>
    /// Each entry holds a label, a sheet and the reason expected in the error text. Cell conversion
    /// lets an enum number without a member through, as the "5" case above shows, so 99 and -1 have
    /// to be caught by a later check before the table is written. With 25 bad rows the last message
    /// counts 15 more, which leaves 10 reported one by one.
    /// </summary>
    public static TheoryData<string, string, string> HostileSheets => new()
    {
        { "header only", "id,type\n", "error: The sheet has no data rows; an empty table is not written" },
        { "an enumeration value no member has", "id,type\ncoin,Money\ngem,99\n", "error: Row 3 of the sheet cannot be stored: its type is 99, which is no GameItemType" },
        { "a negative enumeration value", "id,amount type\ncoin,-1\n", "error: Row 2 of the sheet cannot be stored: its amountType is -1, which is no AmountType" },
        { "an empty id", "id,type\ncoin,Money\n,Normal\n", "error: Row 3 of the sheet cannot be stored: its key is empty" },
        { "a blank id", "id,type\n\"  \",Normal\n", "error: Row 2 of the sheet cannot be stored: its key is empty" },
        { "a NUL byte", "id,key name\ncoin,Co\0in\n", "error: The sheet holds a NUL character on line 2" },
        { "a handler class that is not registered", "id,data handler class\ncoin,System.IO.File\n", "error: Row 2 of the sheet cannot be stored: its handler class 'System.IO.File' is not registered" },
        { "many bad rows", "id,type\n" + string.Concat(Enumerable.Range(0, 25).Select(i => $"item{i},99\n")), "error: and 15 more rows that cannot be stored" },
    };

    [Theory]
    [MemberData(nameof(HostileSheets))]
    public void AHostileSheetIsRefusedWithItsReasonAndNothingIsWritten(string why, string csv, string reason)
    {
        // These are fragments and not whole messages, because the row number and the value differ
        // from sheet to sheet.
        using var expectedErrors = LogExpect.Errors("The sheet has no data rows", "of the sheet cannot be stored", "more rows that cannot be stored");
        using var folder = new ImportFolder();
        using var log = new LogCapture();
        // A good import comes first, so that there is a file which a refused sheet could damage.
        // Comparing its text afterwards shows more than the absence of a new file would.
        File.WriteAllText(folder.Sheet, "id,type\ncoin,Money\n");
        Assert.Equal(0, Run("Database/Game Item", folder.Sheet, "--assets", folder.Assets).code);
        var written = File.ReadAllText(folder.ItemTable);

        File.WriteAllText(folder.Sheet, csv);
        var (code, output, error) = Run("Database/Game Item", folder.Sheet, "--assets", folder.Assets);
        Assert.True(code == 1, why);
        Assert.Contains(reason, error);
        Assert.Contains("nothing written", error);
        Assert.Empty(output);
        Assert.Equal(written, File.ReadAllText(folder.ItemTable));
    }

    [Fact]
    public void ASheetThatIsNoRegularFileIsRefusedWithoutWaitingOnIt()
    {
        // mkfifo is a Unix command, so on Windows the test returns without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new ImportFolder();
        // Opening a named pipe for reading normally blocks until a writer opens it, and here none
        // does. If the command opened the sheet before checking what it is, this test would hang.
        // WaitForExit makes sure the pipe exists before the command looks at it.
        System.Diagnostics.Process.Start("mkfifo", folder.Sheet)!.WaitForExit();
        var (code, _, error) = Run("Database/Game Item", folder.Sheet, "--assets", folder.Assets);
        Assert.Equal(2, code);
        Assert.Contains("is not a regular file", error);
        Assert.False(File.Exists(folder.ItemTable));
    }

    /// <summary>
    /// Calls the command directly with string writers as its two streams, so the exit code and both
    /// texts come back together and no process is started.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TableImportCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
