/*
 * Checks how CSV text is split into rows and cells, how sheet titles become field names, and how
 * one line end is taken off a text. The parsing cases are pairs of input and expected sheet, run
 * through one method that joins the parsed rows into a single string, so a whole sheet is compared
 * at once. Bad input is reported through the result's IsSuccess, Rows and Error and does not
 * throw.
 */
using Velmo.DataTableSystem;

namespace Game.Tests.Data;

public class CsvUtilityTests
{
    // Expected sheets are written as rows joined by " / ", cells by " ; " (no case below has those in a cell).
    private static string Sheet(List<List<string>> rows) => string.Join(" / ", rows.Select(r => string.Join(" ; ", r)));

    /// <summary>
    /// A quote opens a quoted cell only as the cell's first character, so the space in a, "b,c"
    /// turns both quotes into text and the comma splits. One final line end adds no row, while an
    /// empty line in the middle keeps its place. A lone \r is text, and \r\n inside a quoted cell
    /// is stored as \n.
    /// </summary>
    [Theory]
    [InlineData("a,b\nc,d", "a ; b / c ; d")]
    [InlineData("a,b\r\nc,d\r\n", "a ; b / c ; d")]
    [InlineData("a,b,", "a ; b ; ")]
    [InlineData("a,b,\nc", "a ; b ;  / c")]
    [InlineData("a\n\nb", "a /  / b")]
    [InlineData("a\n\n", "a / ")]
    [InlineData("\"x,y\",w", "x,y ; w")]
    [InlineData("\"say\"\"hi\"\"\",2", "say\"hi\" ; 2")]
    [InlineData("\"\"", "")]
    [InlineData("\"\"\"\",x", "\" ; x")]
    [InlineData("\"ab\"cd,e", "ab ; d ; e")]
    [InlineData("a, \"b,c\"", "a ; \"b ; c\"")]
    [InlineData("ab\"\"c", "ab\"c")]
    [InlineData("  a  ,\tb\t", "a ; b")]
    [InlineData("a\rb", "a\rb")]
    [InlineData("\"x\",", "x ; ")]
    // Spreadsheet exports: a byte-order mark, CRLF rows and a line break inside a quoted cell.
    [InlineData("\uFEFFid,text\r\n1,\"two\r\nlines\"\r\n2,\"say \"\"hi\"\"\"\r\n", "id ; text / 1 ; two\nlines / 2 ; say \"hi\"")]
    [InlineData("id,note\n7,\"a, b\nand c\"", "id ; note / 7 ; a, b\nand c")]
    public void ReadsTheSheetGrammar(string csv, string expected)
    {
        var result = CsvUtility.ConvertCsvToListCsvRow(csv, new ImportFromCsvOption());
        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(expected, Sheet(result.Rows!));
    }

    [Fact]
    public void OptionsChangeTrimmingAndTheQuoteCharacter()
    {
        var untrimmed = CsvUtility.ConvertCsvToListCsvRow(" a , b ", ',', '"', false);
        Assert.Equal(new[] { " a ", " b " }, untrimmed.Rows![0]);
        // With single quotes a double quote is text, but a doubled one still collapses.
        var single = CsvUtility.ConvertCsvToListCsvRow("'x;y';\"q\"\"r\"", ';', '\'', true);
        // The second cell starts with a character that is plain text here, so its outer quotes
        // stay and only the inner pair shrinks to one.
        Assert.Equal(new[] { "x;y", "\"q\"r\"" }, single.Rows![0]);
    }

    /// <summary>
    /// Row and column in the message count from 1. In the last case the two quotes after x are one
    /// escaped quote, so the cell opened in row 3 is still open when the text ends.
    /// </summary>
    [Theory]
    [InlineData(null, "The CSV text is empty")]
    [InlineData("", "The CSV text is empty")]
    [InlineData("\uFEFF", "The CSV text is empty")]
    [InlineData("a,\"open", "The quoted cell at row 1, column 2 is never closed")]
    [InlineData("id\n1\n\"x\"\"", "The quoted cell at row 3, column 1 is never closed")]
    public void UnreadableTextGivesAnErrorAndNoSheet(string? csv, string error)
    {
        var result = CsvUtility.ConvertCsvToListCsvRow(csv, ',', '"', true);
        Assert.False(result.IsSuccess);
        Assert.Null(result.Rows);
        Assert.Equal(error, result.Error);
    }

    [Fact]
    public void TitlesBecomeFieldNames()
    {
        // The first flag capitalises the letter after a separator and the second drops the
        // separators, where a run such as "  __" counts as one. The first letter keeps its case,
        // and a null list gives an empty one.
        var titles = new List<string> { "power level", "list_reward", "des 1", "Power Level", "a  __b", "id" };
        Assert.Equal(new[] { "powerLevel", "listReward", "des1", "PowerLevel", "aB", "id" }, CsvUtility.ConvertListColumnNameToListFieldName(titles, true, true));
        Assert.Equal(new[] { "power Level", "list_Reward" }, CsvUtility.ConvertListColumnNameToListFieldName(titles.Take(2).ToList(), true, false));
        Assert.Equal(new[] { "powerlevel" }, CsvUtility.ConvertListColumnNameToListFieldName(titles.Take(1).ToList(), false, true));
        Assert.Empty(CsvUtility.ConvertListColumnNameToListFieldName(null, true, true));
    }

    /// <summary>
    /// \n, \r, \r\n and \n\r each count as one line end, so "ab\n\n" loses just its last \n.
    /// </summary>
    [Theory]
    [InlineData("\n", "")]
    [InlineData("\r", "")]
    [InlineData("ab\n\r", "ab")]
    [InlineData("ab\r\n", "ab")]
    [InlineData("ab\n", "ab")]
    [InlineData("ab\n\n", "ab\n")]
    [InlineData("ab", "ab")]
    public void OneFinalLineEndIsRemoved(string text, string expected) => Assert.Equal(expected, CsvUtility.RemoveEndOfLine(text));
}
