using System.Globalization;
using Engine;
using Kq.Json;

namespace Velmo.DataTableSystem;

/// <summary>
/// Folds a run of sheet columns into one JSON cell: an array with one {column name, cell} object per column, so a
/// row class can hold a variable list in one string field.
/// </summary>
public static class CsvDataTransformer_CombineColumn
{
    public sealed class CombineParameters
    {
        public List<string> inputListFieldName = new();
        public List<List<string>> inputListCsvRow = new();
        public List<string> outputListFieldName = new();
        public List<List<string>> outputListCsvRow = new();
        public int fromColumnIndex;
        public int toColumnIndex;
        public string alternateFieldName = string.Empty;
        public string jsonKeyForColumnName = string.Empty;
        public string jsonKeyForCellValue = string.Empty;
    }

    /// <summary>
    /// Fills the outputs. A column range outside the header, or a data row shorter than the header, is an
    /// <see cref="ArgumentException"/> naming the problem (an import reports it and changes nothing).
    /// </summary>
    public static void Combine(CombineParameters parameters)
    {
        var p = parameters;
        if (p.toColumnIndex < p.fromColumnIndex)
        {
            EngineLog.Error("ToColumnIndex cannot smaller fromColumnIndex");
            p.outputListFieldName = p.inputListFieldName;
            p.outputListCsvRow = p.inputListCsvRow;
            return;
        }
        var width = p.inputListFieldName.Count;
        if (p.fromColumnIndex < 0 || p.toColumnIndex >= width)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "Columns {0} to {1} to fold are outside the sheet's {2} columns", p.fromColumnIndex, p.toColumnIndex, width));
        p.outputListFieldName = CombineFieldNames(p.inputListFieldName, p.fromColumnIndex, p.toColumnIndex, p.alternateFieldName);
        var rows = new List<List<string>>(p.inputListCsvRow.Count);
        for (var r = 0; r < p.inputListCsvRow.Count; r++)
        {
            if (p.inputListCsvRow[r].Count < width)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                    "Row {0} has {1} cells, fewer than the sheet's {2} columns", r + 2, p.inputListCsvRow[r].Count, width));
            rows.Add(CombineCells(p.inputListFieldName, p.inputListCsvRow[r], p.fromColumnIndex, p.toColumnIndex, p.jsonKeyForColumnName, p.jsonKeyForCellValue));
        }
        p.outputListCsvRow = rows;
    }

    private static List<string> CombineFieldNames(List<string> inputListFieldName, int fromColumnIndex, int toColumnIndex, string alternateFieldName)
    {
        var names = new List<string>(inputListFieldName.Count - (toColumnIndex - fromColumnIndex));
        names.AddRange(inputListFieldName.Take(fromColumnIndex));
        names.Add(alternateFieldName);
        names.AddRange(inputListFieldName.Skip(toColumnIndex + 1));
        return names;
    }

    private static List<string> CombineCells(List<string> inputListFieldName, List<string> inputListCell, int fromColumnIndex, int toColumnIndex,
        string jsonKeyForColumnName, string jsonKeyForCellValue)
    {
        var cells = new List<string>();
        cells.AddRange(inputListCell.Take(fromColumnIndex));
        var array = new JArray();
        for (var c = fromColumnIndex; c <= toColumnIndex; c++)
            array.Add(new JObject().Add(jsonKeyForColumnName, inputListFieldName[c]).Add(jsonKeyForCellValue, inputListCell[c]));
        cells.Add(array.ToJson());
        // Cells beyond the header's width are dropped.
        for (var c = toColumnIndex + 1; c < inputListFieldName.Count; c++) cells.Add(inputListCell[c]);
        return cells;
    }
}
