using System.Globalization;
using GameItemSystem;

namespace Velmo.DataTableSystem;

/// <summary>
/// The authoring command that fills a table asset from a spreadsheet saved as CSV: it imports the sheet into the
/// table read from its current file (so the table's other stored fields stay) and writes the file back. Only the
/// tables registered here can be imported; the command line names a table path, never a type.
/// </summary>
public static class TableImportCommand
{
    /// <summary>Imports the sheet; on success also gives what writes the table file.</summary>
    private delegate (CsvImportResult result, Action<TextWriter>? write) Importer(string csvText, ImportFromCsvOption option, Func<string?> currentJson);

    private static readonly SortedDictionary<string, Importer> tables = new(StringComparer.Ordinal);

    static TableImportCommand()
    {
        Register<GameItemTable, GameItemRow>(GameItemTable.MAIN_PATH);
        Register<TestTable, TestRow>(TestTable.MAIN_PATH);
        Register<TestTableSo, TestRowSo>(TestTableSo.MAIN_PATH);
        Register<TestTableCombine, TestRowCombine>(TestTableCombine.MAIN_PATH);
    }

    /// <summary>Makes a table importable under its resource path.</summary>
    public static void Register<TTable, TRow>(string mainPath) where TTable : SoTable<TTable, TRow>, new() =>
        tables[mainPath] = (csv, option, current) =>
        {
            // The rows are replaced whole: the current file is read only for a table that stores more than its rows.
            var keepsMore = TableAssetFile.StoredFields(typeof(TTable)).Any(f => f.Name != "listRow");
            var json = keepsMore ? current() : null;
            var table = json != null ? TableAssetFile.FromJson<TTable>(json) : new TTable();
            var result = table.ImportFromCsvI(csv, option);
            if (result.IsSuccess) CheckForWrite(table, result);
            return (result, result.IsSuccess ? w => TableAssetFile.WriteJsonLines(table, w) : null);
        };

    /// <summary>Most row faults listed for one sheet; the rest are counted.</summary>
    private const int MaxRowErrors = 10;

    // The import itself keeps what the sheet says (a number no member has, a blank key); a table file written from
    // it would fail in play, so the command refuses to write one.
    private static void CheckForWrite<TTable, TRow>(SoTable<TTable, TRow> table, CsvImportResult result)
        where TTable : SoTable<TTable, TRow>, new()
    {
        var rows = table.RowsI;
        if (rows.Count == 0)
        {
            result.Error("The sheet has no data rows; an empty table is not written");
            return;
        }
        int faults = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            if ((table.CheckRowI(rows[i]) ?? CsvRowConverter.UndefinedEnumValue(rows[i]!)) is not { } problem) continue;
            if (++faults <= MaxRowErrors)
                result.Error(string.Format(CultureInfo.InvariantCulture, "Row {0} of the sheet cannot be stored: {1}", i + 2, problem));
        }
        if (faults > MaxRowErrors)
            result.Error(string.Format(CultureInfo.InvariantCulture, "and {0} more rows that cannot be stored", faults - MaxRowErrors));
    }

    /// <summary>The line of the first NUL character of a text, or 0 when it has none.</summary>
    private static int LineOfNul(string text)
    {
        var at = text.IndexOf('\0', StringComparison.Ordinal);
        return at < 0 ? 0 : text.AsSpan(0, at).Count('\n') + 1;
    }

    public static IEnumerable<string> TablePaths => tables.Keys;

    /// <summary>Largest sheet read (a million rows of a few cells take about 40 MB).</summary>
    public const long MaxSheetBytes = 64L << 20;

    public const string Usage =
        "usage: TableImport <table path> <sheet.csv> [--assets <folder>] [--separator <char>] [--quote <char>] [--no-trim]\n" +
        "       TableImport --list\n" +
        "Writes <assets>/<table path>.json (assets: ./assets by default).";

    /// <summary>Runs the command; 0 when the table file was written.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 1 && args[0] == "--list")
        {
            foreach (var path in tables.Keys) output.WriteLine(path);
            return 0;
        }
        var positional = new List<string>();
        var option = new ImportFromCsvOption();
        var assets = "assets";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--assets" when i + 1 < args.Length: assets = args[++i]; break;
                case "--separator" when i + 1 < args.Length && args[i + 1].Length == 1: option.fieldSeparator = args[++i][0]; break;
                case "--quote" when i + 1 < args.Length && args[i + 1].Length == 1: option.quoteCharacter = args[++i][0]; break;
                case "--no-trim": option.trimField = false; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail(error, "unknown or incomplete option " + args[i]);
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2) return Fail(error, null);
        var (tablePath, csvFile) = (positional[0], positional[1]);
        if (!tables.TryGetValue(tablePath, out var import))
            return Fail(error, "no importable table '" + tablePath + "'; --list shows them");
        if (!Directory.Exists(assets)) return Fail(error, "no assets folder at " + Path.GetFullPath(assets));
        if (!File.Exists(csvFile)) return Fail(error, "no sheet at " + Path.GetFullPath(csvFile));

        var target = Path.Combine(Path.GetFullPath(assets), tablePath + ".json");
        string csvText;
        try { csvText = Kq.SmallFile.ReadText(csvFile, MaxSheetBytes); }
        catch (IOException ex) { return Fail(error, ex.Message); }
        if (LineOfNul(csvText) is > 0 and var nulLine)
        {
            error.WriteLine(string.Format(CultureInfo.InvariantCulture, "error: The sheet holds a NUL character on line {0}", nulLine));
            error.WriteLine("nothing written");
            return 1;
        }
        string? Current() => File.Exists(target) ? File.ReadAllText(target) : null;
        (CsvImportResult result, Action<TextWriter>? write) outcome;
        try
        {
            outcome = import(csvText, option, Current);
        }
        catch (Exception ex) when (ex is FormatException or Kq.Json.JsonParseException or OverflowException or InvalidOperationException)
        {
            return Fail(error, "cannot read the current table file " + target + ": " + ex.Message);
        }
        foreach (var warning in outcome.result.Warnings) error.WriteLine("warning: " + warning);
        if (!outcome.result.IsSuccess)
        {
            foreach (var message in outcome.result.Errors) error.WriteLine("error: " + message);
            error.WriteLine("nothing written");
            return 1;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Written aside first, so a failed write never leaves half a table.
        var temp = target + ".tmp";
        using (var file = new StreamWriter(temp, false, new System.Text.UTF8Encoding(false))) outcome.write!(file);
        File.Move(temp, target, overwrite: true);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} rows written to {2}", tablePath, outcome.result.RowCount, target));
        return 0;
    }

    private static int Fail(TextWriter error, string? message)
    {
        if (message != null) error.WriteLine("error: " + message);
        error.WriteLine(Usage);
        return 2;
    }
}
