/*
 * Builds one CSV text in memory during setup and gives that same text to each benchmark: the
 * baseline split, the parse into rows, and the import into a fresh table.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmo.DataTableSystem;

namespace Bench.Data;

/// <summary>
/// Reading and importing a 10,000-row sheet, against a plain split of the same text (no quotes handled) as the peer.
/// </summary>
[MemoryDiagnoser]
public class CsvBenchmarks
{
    private string csv = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("id,type,power level,range,list_reward,des 1,des 2\r\n");
        // Row 7 becomes enemy_7, Boss, 7 and a range cell with min 1 and max 9 (7 % 9 + 2).
        for (var i = 0; i < 10_000; i++)
            sb.Append(CultureInfo.InvariantCulture, $"enemy_{i},{(i % 7 == 0 ? "Boss" : "Monster")},{i % 500},\"{{\"\"min\"\": 1, \"\"max\"\": {i % 9 + 2}}}\",\"[\"\"coin\"\", \"\"gem\"\"]\",Enemy number {i},\"Says \"\"hi\"\", then leaves\"\r\n");
        csv = sb.ToString();
    }

    [Benchmark(Baseline = true)]
    public int PlainSplit()
    {
        var cells = 0;
        // Commas inside quoted cells split too, so each seven-column data row counts as 10 pieces.
        foreach (var line in csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries)) cells += line.Split(',').Length;
        return cells;
    }

    [Benchmark]
    public int Read() => CsvUtility.ConvertCsvToListCsvRow(csv, new ImportFromCsvOption()).Rows!.Count;

    [Benchmark]
    public int Import()
    {
        var table = new TestTable();
        return table.ImportFromCsvI(csv).RowCount;
    }
}
