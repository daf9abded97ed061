/*
 * Replaces the rows of a table with those of a CSV text, or leaves them alone if anything is
 * wrong. ImportFromCsvI either loads the whole sheet for the reshaping hook or streams it row by
 * row, and both ways end in ImportRows. That method matches columns to fields, builds new rows
 * aside, checks their keys and swaps them in last. CsvRowConverter finds the fields by reflection
 * and converts the cells, while CsvImportResult gathers the messages, a single error being enough
 * to stop the swap. The static methods do the same on the table's Main instance.
 */
using System.Globalization;
using System.Reflection;
using Engine;
using Kq.Json;

namespace Velmo.DataTableSystem;

/// <summary>How an import from a sheet ended. On failure the table was left exactly as it was.</summary>
public sealed class CsvImportResult
{
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    /// <summary>
    /// Counts data rows without the title row, and stays 0 after a failure because it is set after
    /// the swap.
    /// </summary>
    public int RowCount { get; internal set; }
    /// <summary>
    /// Warnings do not count. ImportRows tests this between its stages, so one call to Error is
    /// enough to keep the old rows.
    /// </summary>
    public bool IsSuccess => Errors.Count == 0;

    internal void Error(string message)
    {
        Errors.Add(message);
        EngineLog.Error(message);
    }

    // Not fatal (a column that names no field), but tables report it on the error log like every import message.
    internal void Warning(string message)
    {
        Warnings.Add(message);
        EngineLog.Error(message);
    }

    internal static CsvImportResult Failed(string message)
    {
        var result = new CsvImportResult();
        result.Error(message);
        return result;
    }
}

/// <summary>
/// Turns sheet cells into row objects. Fields are found by exact name on the row type itself (public or not, the
/// most derived first, stopping at the object or data-asset base); the sheet only ever names fields, never types.
/// </summary>
internal static class CsvRowConverter
{
    /// <summary>
    /// Built once per row type and kept. The outer dictionary is touched only under its lock; an
    /// inner one is complete before it is stored and not changed afterwards, so callers may read it
    /// outside the lock.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldsByType = new();

    public static FieldInfo? GetFieldOfRow(Type rowType, string fieldName) =>
        FieldsOfRow(rowType).TryGetValue(fieldName, out var field) ? field : null;

    /// <summary>The first enumeration field of the row holding a value that no member (or set of flags) has, as a reason.</summary>
    public static string? UndefinedEnumValue(object row)
    {
        foreach (var field in FieldsOfRow(row.GetType()).Values)
        {
            var type = field.FieldType;
            // Looks at fields whose own type is an enum; a nullable enum or a list of enums is
            // passed over.
            if (!type.IsEnum) continue;
            var value = field.GetValue(row)!;
            if (Enum.IsDefined(type, value)) continue;
            if (type.IsDefined(typeof(FlagsAttribute), false))
            {
                // Collects the bits of the members; a value passes when it has no bit outside
                // them. With members 1, 2 and 4 the mask is 7: 5 passes, 9 leaves bit 8 over and
                // is reported, and 0 passes even without a member for it.
                ulong all = 0;
                foreach (var member in Enum.GetValues(type)) all |= Convert.ToUInt64(member, CultureInfo.InvariantCulture);
                if ((Convert.ToUInt64(value, CultureInfo.InvariantCulture) & ~all) == 0) continue;
            }
            return string.Format(CultureInfo.InvariantCulture, "its {0} is {1}, which is no {2}", field.Name,
                Convert.ToInt64(value, CultureInfo.InvariantCulture), type.Name);
        }
        return null;
    }

    private static Dictionary<string, FieldInfo> FieldsOfRow(Type rowType)
    {
        Dictionary<string, FieldInfo>? fields;
        lock (fieldsByType)
        {
            if (!fieldsByType.TryGetValue(rowType, out fields))
            {
                fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
                // Fields of DataAsset and its bases stay out, so a column title cannot reach the
                // engine's own state.
                var stop = typeof(DataAsset).IsAssignableFrom(rowType) ? typeof(DataAsset) : typeof(object);
                // Climbs one class at a time because GetFields on a derived type leaves out the
                // private fields of its bases. TryAdd keeps the first field found, so a field that
                // hides a base field of the same name wins.
                for (var t = rowType; t != null && t != stop; t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        fields.TryAdd(f.Name, f);
                fieldsByType[rowType] = fields;
            }
        }
        return fields;
    }

    /// <summary>
    /// Gives the C# word for messages, where type.Name would say Int32. A type added here also
    /// needs a branch in TryParseInteger, whose final else parses a ulong.
    /// </summary>
    private static readonly (Type type, string word)[] Integers =
    {
        (typeof(byte), "byte"), (typeof(sbyte), "sbyte"), (typeof(short), "short"), (typeof(ushort), "ushort"),
        (typeof(int), "int"), (typeof(uint), "uint"), (typeof(long), "long"), (typeof(ulong), "ulong"),
    };

    private static string TypeMessage(string fieldName, string word, int rowInSheet) =>
        string.Format(CultureInfo.InvariantCulture, "Field {0} có kiểu là {1} nhưng data để import lại không phải - rowInSheet: {2}", fieldName, word, rowInSheet);

    /// <summary>The cell as the field's type; false with the message when it does not convert.</summary>
    public static bool TryConvert(FieldInfo field, string cell, int rowInSheet, out object? value, out string? message)
    {
        // The cell must not be empty, since several branches read cell[0]; ImportRows skips empty
        // cells before calling.
        var type = field.FieldType;
        var name = field.Name;
        var inv = CultureInfo.InvariantCulture;
        value = null;
        message = null;
        // Text is taken as it stands and returns before the JSON branch, so a string field can
        // hold JSON such as the array written by CsvDataTransformer_CombineColumn.
        if (type == typeof(string)) { value = cell; return true; }
        // Only the first character counts: "abc" gives 'a'.
        if (type == typeof(char)) { value = cell[0]; return true; }
        if (type.IsEnum)
        {
            if (TryParseEnum(type, cell, out value)) return true;
            message = TypeMessage(name, type.Name, rowInSheet);
            return false;
        }
        if (type == typeof(bool))
        {
            if (string.Equals(cell, "true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
            if (string.Equals(cell, "false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
            // Numbers work as flags: "0" is false, "1" and "-1" are true, while a word such as
            // "yes" is an error.
            if (int.TryParse(cell, NumberStyles.Integer, inv, out var n)) { value = n != 0; return true; }
            message = TypeMessage(name, "bool", rowInSheet);
            return false;
        }
        foreach (var (integerType, word) in Integers)
        {
            if (type != integerType) continue;
            if (TryParseInteger(type, cell, out value)) return true;
            message = TypeMessage(name, word, rowInSheet);
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // In the invariant culture a comma is a group separator and its position is not
            // checked, so "1,234.5" gives 1234.5 and "1,5" gives 15. Exponents such as "1e3" are
            // accepted.
            const NumberStyles floating = NumberStyles.Float | NumberStyles.AllowThousands;
            if (type == typeof(float) && float.TryParse(cell, floating, inv, out var f)) { value = f; return true; }
            if (type == typeof(double) && double.TryParse(cell, floating, inv, out var d)) { value = d; return true; }
            message = TypeMessage(name, type == typeof(float) ? "float" : "double", rowInSheet);
            return false;
        }
        if (type == typeof(decimal))
        {
            // Number allows group separators but no exponent, so "1e3" converts for a double field
            // and fails here.
            if (decimal.TryParse(cell, NumberStyles.Number, inv, out var m)) { value = m; return true; }
            message = TypeMessage(name, "decimal", rowInSheet);
            return false;
        }
        // Tested after the simple types, so the bracket matters for lists, objects and other
        // compound fields. It comes before the colour test, which lets a Color be given as JSON as
        // well as in hex.
        if (cell[0] == '{' || cell[0] == '[')
        {
            try
            {
                value = TableAssetFile.ReadValue(JNode.Parse(cell), type, name);
                return true;
            }
            catch (Exception ex) when (ex is JsonParseException or FormatException or OverflowException or InvalidOperationException or ArgumentException)
            {
                message = string.Format(inv, "Json sai định dạng ở field {0}, rowInSheet: {1}", name, rowInSheet);
                return false;
            }
        }
        if (type == typeof(Color))
        {
            if (TryParseHtmlColor(cell, out var color)) { value = color; return true; }
            message = string.Format(inv, "Color html string sai định dạng ở field {0}, rowInSheet: {1}", name, rowInSheet);
            return false;
        }
        // Reached by a type without a plain text form when the cell does not open with a bracket:
        // for a list field "1,2" ends here, while "[1,2]" takes the JSON branch.
        message = "Không hỗ trợ import field có kiểu là: " + type.Name;
        return false;
    }

    private static bool TryParseInteger(Type type, string cell, out object? value)
    {
        // Allows a sign and surrounding blanks but no separators or decimal point, so "1,000" and
        // "1.5" fail, as does 300 for a byte. Each branch boxes the exact field type, because
        // SetValue would refuse, for example, a long for an int field.
        const NumberStyles s = NumberStyles.Integer;
        var inv = CultureInfo.InvariantCulture;
        value = null;
        bool ok;
        if (type == typeof(byte)) { ok = byte.TryParse(cell, s, inv, out var v); value = v; }
        else if (type == typeof(sbyte)) { ok = sbyte.TryParse(cell, s, inv, out var v); value = v; }
        else if (type == typeof(short)) { ok = short.TryParse(cell, s, inv, out var v); value = v; }
        else if (type == typeof(ushort)) { ok = ushort.TryParse(cell, s, inv, out var v); value = v; }
        else if (type == typeof(int)) { ok = int.TryParse(cell, s, inv, out var v); value = v; }
        else if (type == typeof(uint)) { ok = uint.TryParse(cell, s, inv, out var v); value = v; }
        else if (type == typeof(long)) { ok = long.TryParse(cell, s, inv, out var v); value = v; }
        else { ok = ulong.TryParse(cell, s, inv, out var v); value = v; }
        return ok;
    }

    /// <summary>
    /// A member name, names joined by commas or a number (ignoring case); else a number naming a member; else the
    /// cell in Pascal case ("fire ball", "fire_ball" → FireBall).
    /// </summary>
    public static bool TryParseEnum(Type type, string cell, out object? value)
    {
        // Enum.TryParse also accepts numbers that no member has: "9" succeeds on an enum with
        // members 0 to 2. UndefinedEnumValue is the method that detects such values.
        if (Enum.TryParse(type, cell, true, out value)) return true;
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            && Enum.GetName(type, Enum.ToObject(type, n)) is { } memberName && Enum.TryParse(type, memberName, true, out value))
            return true;
        return Enum.TryParse(type, PascalCase(cell), true, out value);
    }

    /// <summary>
    /// Drops blanks and underscores and raises the letter after them, leaving other letters alone:
    /// "max_hp" gives "MaxHp", "FIRE_BALL" gives "FIREBALL". The caller ignores case, so removing
    /// the separators is what makes the match.
    /// </summary>
    private static string PascalCase(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        var upper = true;
        foreach (var c in text)
        {
            if (c == ' ' || c == '_')
            {
                upper = true;
                continue;
            }
            sb.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return sb.ToString();
    }

    /// <summary>#RGB, #RGBA, #RRGGBB or #RRGGBBAA ('#' optional), alpha 1 when absent.</summary>
    public static bool TryParseHtmlColor(string cell, out Color color)
    {
        color = default;
        var hex = cell[0] == '#' ? cell.Substring(1) : cell;
        // Short forms double each digit, and the missing alpha is added next: "#F80" becomes
        // "FF8800", then "FF8800FF".
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length == 6) hex += "FF";
        // Eight hex digits fill a uint exactly, so the parse fails on a wrong character and not on
        // overflow. Colour names are not known and give false.
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // The highest byte is red and the lowest alpha: FF8800FF gives 255, 136, 0, 255.
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

public abstract partial class SoTable<TTable, TRow>
{
    /// <summary>
    /// Replaces the rows with those of a CSV sheet (first row: column titles). The whole sheet is converted and the
    /// keys checked before anything changes: a text that cannot be read, a cell that does not convert, a cell beyond
    /// the last column or a repeated key fails the import and leaves the table as it was.
    /// </summary>
    public CsvImportResult ImportFromCsvI(string? csvText, ImportFromCsvOption importOption)
    {
        List<string> FieldNames(List<string> header) =>
            CsvUtility.ConvertListColumnNameToListFieldName(header, importOption.upperCaseAfterWordSeparator, importOption.removeWordSeparator);
        // The hook receives the header and the rows as whole lists, so an overriding table needs
        // the full sheet in memory first.
        if (TransformsSheet)
        {
            var read = CsvUtility.ConvertCsvToListCsvRow(csvText, importOption);
            if (!read.IsSuccess) return CsvImportResult.Failed(read.Error!);
            var sheet = read.Rows!;
            var header = sheet[0];
            sheet.RemoveAt(0);
            return ImportFromListCsvRowI(FieldNames(header), sheet);
        }
        // Without a reshaping hook the rows go straight from the text into row objects, one at a time.
        var text = CsvUtility.Prepare(csvText);
        // Empty text must be answered here, because the result of the first MoveNext below is not
        // looked at.
        if (text.Length == 0) return CsvImportResult.Failed(CsvUtility.EmptyText);
        using var rows = CsvUtility.ReadRows(text, importOption.fieldSeparator, importOption.quoteCharacter, importOption.trimField).GetEnumerator();
        List<string> first;
        try
        {
            // Rows are parsed as they are asked for, so a format error shows up in MoveNext: for
            // the title row here, for later rows inside ImportRows.
            rows.MoveNext();
            first = rows.Current;
        }
        catch (FormatException ex) { return CsvImportResult.Failed(ex.Message); }
        // The row count is unknown while streaming; 0 is merely the starting capacity of the list.
        // ImportRows finishes reading before it returns, so the enumerator is still open for Rest.
        return ImportRows(FieldNames(first), Rest(rows), 0);
    }

    /// <summary>
    /// Continues where the enumerator stands, after the title row, and can be walked once.
    /// Disposing the enumerator stays with the caller.
    /// </summary>
    private static IEnumerable<List<string>> Rest(IEnumerator<List<string>> rows)
    {
        while (rows.MoveNext()) yield return rows.Current;
    }

    /// <summary>
    /// GetMethod on the runtime type returns the most derived override, so the declaring type
    /// differs from this class exactly when a subclass overrides the hook. The lookup is by name
    /// alone: a second public overload would make it ambiguous and throw.
    /// </summary>
    private bool TransformsSheet =>
        GetType().GetMethod(nameof(TransformCsvDataToImportI))!.DeclaringType != typeof(SoTable<TTable, TRow>);

    public CsvImportResult ImportFromCsvI(string? csvText) => ImportFromCsvI(csvText, new ImportFromCsvOption());

    public CsvImportResult ImportFromListCsvRowI(List<string> listFieldName, List<List<string>> listCsvRow)
    {
        List<string> fields;
        List<List<string>> rows;
        try
        {
            // An ArgumentException or FormatException from the hook, such as a fold range outside
            // the header, becomes a failed result. Other exceptions reach the caller, still before
            // the rows have changed.
            TransformCsvDataToImportI(listFieldName, listCsvRow, out fields, out rows);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            return CsvImportResult.Failed(ex.Message);
        }
        return ImportFromListCsvRow_CoreI(fields, rows);
    }

    /// <summary>Reshapes the sheet before the import (folds columns ...); passes it through unchanged here.</summary>
    public virtual void TransformCsvDataToImportI(List<string> listFieldNameInput, List<List<string>> listCsvRowInput,
        out List<string> listFieldNameOutput, out List<List<string>> listCsvRowOutput)
    {
        listFieldNameOutput = listFieldNameInput;
        listCsvRowOutput = listCsvRowInput;
    }

    /// <summary>The import proper, without the reshaping hook.</summary>
    public CsvImportResult ImportFromListCsvRow_CoreI(List<string> listFieldName, List<List<string>> listCsvRow) =>
        ImportRows(listFieldName, listCsvRow, listCsvRow.Count);

    /// <summary>
    /// The order of the stages carries the all-or-nothing promise: nothing before the swap at the
    /// end may touch listRow. A new check belongs above that point and should report through
    /// result.Error.
    /// </summary>
    private CsvImportResult ImportRows(List<string> listFieldName, IEnumerable<List<string>> listCsvRow, int expectedRows)
    {
        var result = new CsvImportResult();
        var rowType = typeof(TRow);
        var assetRows = typeof(DataAsset).IsAssignableFrom(rowType);
        var columns = new FieldInfo?[listFieldName.Count];
        for (var i = 0; i < columns.Length; i++)
        {
            // A title without a field leaves null here: it is warned about once and its cells are
            // skipped in each row. Two titles for the same field are both applied, and the later
            // non-empty cell wins.
            columns[i] = CsvRowConverter.GetFieldOfRow(rowType, listFieldName[i]);
            if (columns[i] == null) result.Warning(string.Format(CultureInfo.InvariantCulture, "Field {0} not exist", listFieldName[i]));
        }

        var newRows = new List<TRow>(expectedRows);
        using var sheet = listCsvRow.GetEnumerator();
        for (var r = 0; ; r++)
        {
            try
            {
                if (!sheet.MoveNext()) break;
            }
            catch (FormatException ex)
            {
                // Unreadable text ends the loop, whereas a cell that does not convert lets it go
                // on, so one import can list many bad cells.
                result.Error(ex.Message);
                break;
            }
            // The sheet counts from 1 and the titles are row 1, so the first data row, r = 0, is
            // reported as row 2.
            var rowInSheet = r + 2;
            // Held as object so that SetValue writes into one boxed instance if TRow is a struct;
            // the cast after the cells takes the filled value out.
            object row;
            try { row = Activator.CreateInstance(rowType, nonPublic: true)!; }
            catch (MissingMethodException)
            {
                // A missing constructor already shows at the first data row, before newRows holds
                // anything to destroy.
                return CsvImportResult.Failed("Row type " + rowType.Name + " has no constructor without arguments");
            }
            var cells = sheet.Current;
            for (var c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                // An empty cell keeps whatever the row's constructor set, so a field initialized
                // to 5 stays 5. A row shorter than the header behaves the same for its missing
                // cells.
                if (string.IsNullOrEmpty(cell)) continue;
                // Empty cells past the titles were skipped above, so only text counts: with 3
                // titles, text in the fourth cell is reported as column 4.
                if (c >= columns.Length)
                {
                    result.Error(string.Format(CultureInfo.InvariantCulture, "Cell beyond the last column at rowInSheet: {0}, column {1}", rowInSheet, c + 1));
                    continue;
                }
                var field = columns[c];
                if (field == null) continue;
                if (CsvRowConverter.TryConvert(field, cell, rowInSheet, out var value, out var message)) field.SetValue(row, value);
                else result.Error(message!);
            }
            newRows.Add((TRow)row);
        }

        // Skipped after earlier errors, since a key cell that failed to convert keeps its default
        // and could look like a repeated key.
        if (result.IsSuccess) CheckKeys(newRows, result);
        if (!result.IsSuccess)
        {
            // Asset rows are engine objects, so those built for a failed import are destroyed
            // explicitly; the table's old ones stay in use.
            if (assetRows) foreach (var row in newRows) EngineObject.DestroyImmediate(row as EngineObject);
            EngineLog.Error("Import into " + GetType().Name + " failed; its rows are unchanged");
            return result;
        }

        // From here on the old rows are gone. Old asset rows are destroyed first, while listRow
        // still refers to them.
        if (assetRows) CleanUpOldListRow();
        listRow.Clear();
        listRow.AddRange(newRows);
        // Must follow the refill, so that what a table derives from its rows, such as a key index,
        // is built from the new ones.
        UpdateAfterListRowChangeI();
        result.RowCount = newRows.Count;
        return result;
    }

    // A key table would stop its index at a repeated key; find that on a scratch table before the rows change.
    private static void CheckKeys(List<TRow> newRows, CsvImportResult result)
    {
        // The scratch table shares the newRows list and does not copy it.
        // UpdateAfterListRowChangeI thus runs on the same rows twice in a successful import, here
        // and on the real table, and an override has to tolerate that.
        var scratch = new TTable();
        scratch.listRow = newRows;
        try { scratch.UpdateAfterListRowChangeI(); }
        catch (InvalidOperationException ex) { result.Error(ex.Message); }
        finally { EngineObject.DestroyImmediate(scratch); }
    }

    private void CleanUpOldListRow()
    {
        foreach (var row in listRow) EngineObject.DestroyImmediate(row as EngineObject);
        listRow.Clear();
    }

    public static CsvImportResult ImportFromCsv(string? csvText, ImportFromCsvOption importOption) => OnMain(m => m.ImportFromCsvI(csvText, importOption));
    public static CsvImportResult ImportFromCsv(string? csvText) => OnMain(m => m.ImportFromCsvI(csvText));
    public static CsvImportResult ImportFromListCsvRow(List<string> listField, List<List<string>> listCsvRow) => OnMain(m => m.ImportFromListCsvRowI(listField, listCsvRow));
    public static CsvImportResult ImportFromListCsvRow_Core(List<string> listField, List<List<string>> listCsvRow) => OnMain(m => m.ImportFromListCsvRow_CoreI(listField, listCsvRow));

    /// <summary>
    /// Without a Main instance the import is not run, and the caller gets a logged, failed result
    /// instead of an exception.
    /// </summary>
    private static CsvImportResult OnMain(Func<TTable, CsvImportResult> import) =>
        Main is { } main ? import(main) : CsvImportResult.Failed("No main " + typeof(TTable).Name + " to import into");
}
