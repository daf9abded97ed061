/*
 * Sample tables that exercise the table system with string and int keys, plain rows and rows that
 * are assets themselves. Each table class supplies a resource path and a row key; its base class
 * loads the main instance and builds the index on first use. TestTableCombine also overrides a
 * step that reshapes the sheet's columns. TestDataTableSystem runs lookups and an import on
 * TestTableSo and logs the results.
 */
using Engine;

namespace Velmo.DataTableSystem;

public enum EnemyType { Monster = 0, Boss = 1 }

public class Range
{
    public float min;
    public float max;
}

/// <summary>Demo row: the title rule, an enumeration, a JSON object and a JSON array cell.</summary>
public class TestRow
{
    public string id = string.Empty;
    public EnemyType type;
    /// <summary>
    /// Under the default title rule a column titled "power_level" or "power level" yields this
    /// name.
    /// </summary>
    public int powerLevel;
    public Range range = new();
    public List<string> listReward = new();
    public string des1 = string.Empty;
    public string des2 = string.Empty;
}

/// <summary>The same demo row as a data asset of its own.</summary>
public class TestRowSo : DataAsset
{
    public string id = string.Empty;
    public EnemyType type;
    public int powerLevel;
    public Range range = new();
    public List<string> listReward = new();
    public string des1 = string.Empty;
    public string des2 = string.Empty;

    public TestRowSo() : base(nameof(TestRowSo)) { }
}

public class TestRowCombine
{
    public int scoreThreshold;
    public string listShapeRate = string.Empty;
}

public sealed class TestTable : SoTableOneId<TestTable, TestRow, string>
{
    public const string MAIN_PATH = "Velmo/DataTableSystem Demo/Test";
    protected override string MainPath => MAIN_PATH;
    protected override string GetRowId(TestRow row) => row.id;
}

public sealed class TestTableSo : SoTableOneId<TestTableSo, TestRowSo, string>
{
    public const string MAIN_PATH = "Velmo/DataTableSystem Demo/Test So";
    protected override string MainPath => MAIN_PATH;
    protected override string GetRowId(TestRowSo row) => row.id;
}

/// <summary>Rows of a score threshold and sixteen shape columns, folded into one JSON list of shape rates.</summary>
public sealed class TestTableCombine : SoTableOneId<TestTableCombine, TestRowCombine, int>
{
    public const string MAIN_PATH = "Velmo/DataTableSystem Demo/Test Combine";
    protected override string MainPath => MAIN_PATH;
    /// <summary>
    /// An int key is never null or blank, so CheckRowI accepts every row here; two rows with the
    /// same threshold, 0 included, still stop the index build.
    /// </summary>
    protected override int GetRowId(TestRowCombine row) => row.scoreThreshold;

    public override void TransformCsvDataToImportI(List<string> listFieldNameInput, List<List<string>> listCsvRowInput,
        out List<string> listFieldNameOutput, out List<List<string>> listCsvRowOutput)
    {
        // Columns 1 to 16 are the sixteen shape columns, so index 0 stays outside the range. The
        // alternate name has to equal the TestRowCombine field that takes the JSON text.
        var parameters = new CsvDataTransformer_CombineColumn.CombineParameters
        {
            inputListFieldName = listFieldNameInput,
            inputListCsvRow = listCsvRowInput,
            fromColumnIndex = 1,
            toColumnIndex = 16,
            alternateFieldName = "listShapeRate",
            jsonKeyForColumnName = "shapeId",
            jsonKeyForCellValue = "rate",
        };
        // Combine leaves its result in the same parameters object, so the outputs are read only
        // after it.
        CsvDataTransformer_CombineColumn.Combine(parameters);
        listFieldNameOutput = parameters.outputListFieldName;
        listCsvRowOutput = parameters.outputListCsvRow;
    }
}

/// <summary>Hand-run demo of the tables: a demo scene binds its controls to these operations.</summary>
public class TestDataTableSystem : Component
{
    public TestTable? testTable;
    public TestRowSo? rowSo;
    public TextAsset? csv;

    /// <summary>
    /// Logs "abc": folders and extension are cut from the string, and no file is opened.
    /// </summary>
    public void TestGetPath() => EngineLog.Info(Path.GetFileNameWithoutExtension("Assets/Folder1/Folder2/abc.txt"));

    public void TestImportFromCsv()
    {
        // Logged before and after the import to show its effect. An unknown id logs an error, and
        // "Power: " then ends blank.
        EngineLog.Info("Power: " + TestTableSo.GetRowByIdWithLog("enemy_2")?.powerLevel);
        TestTableSo.ImportFromCsv(csv?.Text);
        EngineLog.Info("Power: " + TestTableSo.GetRowByIdWithLog("enemy_2")?.powerLevel);
    }

    public void TestDestroyDataAsset()
    {
        // The text is read before the asset is destroyed.
        EngineLog.Info("Des: " + rowSo?.des1);
        EngineObject.DestroyImmediate(rowSo);
    }
}
