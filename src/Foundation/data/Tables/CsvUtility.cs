using System.Globalization;
using System.Text;

namespace Velmo.DataTableSystem;

/// <summary>How a CSV sheet is read and how its column titles become field names.</summary>
public sealed class ImportFromCsvOption
{
    public char fieldSeparator = ',';
    public char quoteCharacter = '"';
    public bool trimField = true;
    public bool upperCaseAfterWordSeparator = true;
    public bool removeWordSeparator = true;
}

/// <summary>A read sheet (rows of cells), or why the text could not be read; never both.</summary>
public sealed class CsvReadResult
{
    public List<List<string>>? Rows { get; }
    public string? Error { get; }
    public bool IsSuccess => Error == null;

    private CsvReadResult(List<List<string>>? rows, string? error)
    {
        Rows = rows;
        Error = error;
    }

    internal static CsvReadResult Ok(List<List<string>> rows) => new(rows, null);
    internal static CsvReadResult Fail(string error) => new(null, error);
}

/// <summary>
/// Turns a sheet saved as CSV into rows of cells. A cell that starts with the quote character runs to the first
/// quote that is neither followed by a quote nor preceded by an odd run of them, so doubled quotes and line breaks
/// stay inside it; the character after its closing quote ends it, whatever it is. Doubled double quotes become one
/// in every cell. CRLF counts as LF, a byte-order mark at the start is dropped, and a trailing separator adds one
/// empty cell.
/// </summary>
public static class CsvUtility
{
    public const char lineSeparator = '\n';
    private const char ByteOrderMark = '\uFEFF';

    public static CsvReadResult ConvertCsvToListCsvRow(string? csvText, ImportFromCsvOption option) =>
        ConvertCsvToListCsvRow(csvText, option.fieldSeparator, option.quoteCharacter, option.trimField);

    public static CsvReadResult ConvertCsvToListCsvRow(string? csvText, char fieldSeparator, char quoteCharacter, bool trimField)
    {
        var text = Prepare(csvText);
        if (text.Length == 0) return CsvReadResult.Fail(EmptyText);
        try { return CsvReadResult.Ok(ReadRows(text, fieldSeparator, quoteCharacter, trimField).ToList()); }
        catch (FormatException ex) { return CsvReadResult.Fail(ex.Message); }
    }

    internal const string EmptyText = "The CSV text is empty";

    /// <summary>The text as the reader sees it: without a leading byte-order mark, CRLF as LF.</summary>
    internal static string Prepare(string? csvText)
    {
        var text = csvText ?? string.Empty;
        if (text.Length > 0 && text[0] == ByteOrderMark) text = text.Substring(1);
        return text.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows of a prepared, non-empty text one at a time, so a large sheet is never held as cells all at once.
    /// An unclosed quoted cell throws <see cref="FormatException"/> when the reading reaches it.
    /// </summary>
    internal static IEnumerable<List<string>> ReadRows(string text, char fieldSeparator, char quoteCharacter, bool trimField)
    {
        var length = text.Length;
        var position = 0;
        var rowCount = 0;
        while (position < length)
        {
            var row = new List<string>();
            while (true)
            {
                string cell;
                int terminator;
                if (text[position] == quoteCharacter)
                {
                    var start = position + 1;
                    var end = FindEndIndexQuote(text, start, fieldSeparator, quoteCharacter);
                    if (end >= length)
                        throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                            "The quoted cell at row {0}, column {1} is never closed", rowCount + 1, row.Count + 1));
                    cell = text.Substring(start, end - start);
                    terminator = end + 1;
                }
                else
                {
                    terminator = FindEndIndexNormal(text, position, fieldSeparator);
                    cell = text.Substring(position, terminator - position);
                }
                if (cell.Contains("\"\"", StringComparison.Ordinal)) cell = cell.Replace("\"\"", "\"", StringComparison.Ordinal);
                if (trimField) cell = cell.Trim();
                row.Add(cell);
                if (terminator >= length)
                {
                    position = length;
                    break;
                }
                position = terminator + 1;
                if (text[terminator] == lineSeparator || position >= length) break;
            }
            rowCount++;
            if (position >= length && text[length - 1] == fieldSeparator) row.Add(string.Empty);
            yield return row;
        }
    }

    private static int FindEndIndexNormal(string csvText, int startIndex, char fieldSeparator)
    {
        for (var i = startIndex; i < csvText.Length; i++)
            if (csvText[i] == fieldSeparator || csvText[i] == lineSeparator) return i;
        return csvText.Length;
    }

    private static int FindEndIndexQuote(string csvText, int startIndex, char fieldSeparator, char quoteCharacter)
    {
        for (var i = startIndex; i < csvText.Length; i++)
        {
            if (csvText[i] != quoteCharacter) continue;
            var previous = CountPreviousQuoteCharacter(csvText, i, quoteCharacter, startIndex);
            if (previous >= 0 && previous % 2 == 0) return i;
        }
        return csvText.Length;
    }

    /// <summary>-1 when a quote follows the index; else how many quotes stand right before it, back to the limit.</summary>
    private static int CountPreviousQuoteCharacter(string csvText, int index, char quoteCharacter, int previousLimitIndex)
    {
        if (index + 1 < csvText.Length && csvText[index + 1] == quoteCharacter) return -1;
        var count = 0;
        for (var i = index - 1; i >= previousLimitIndex && csvText[i] == quoteCharacter; i--) count++;
        return count;
    }

    /// <summary>
    /// Column titles to field names: spaces and underscores separate words, the letter after a separator is
    /// upper-cased and the separators dropped (by default). The first letter is kept as written.
    /// </summary>
    public static List<string> ConvertListColumnNameToListFieldName(List<string>? listColumnName, bool upperCaseAfterWordSeparator, bool removeWordSeparator)
    {
        var names = new List<string>();
        if (listColumnName == null) return names;
        var sb = new StringBuilder();
        foreach (var title in listColumnName)
        {
            sb.Clear();
            var upperNext = false;
            foreach (var c in title ?? string.Empty)
            {
                if (c == ' ' || c == '_')
                {
                    if (upperCaseAfterWordSeparator) upperNext = true;
                    if (!removeWordSeparator) sb.Append(c);
                    continue;
                }
                sb.Append(upperNext ? char.ToUpperInvariant(c) : c);
                upperNext = false;
            }
            names.Add(sb.ToString());
        }
        return names;
    }

    /// <summary>The text without one final line end (LF, CR, LF CR or CR LF).</summary>
    public static string? RemoveEndOfLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (text.EndsWith("\n\r", StringComparison.Ordinal) || text.EndsWith("\r\n", StringComparison.Ordinal)) return text[..^2];
        if (text[^1] == '\n' || text[^1] == '\r') return text[..^1];
        return text;
    }
}
