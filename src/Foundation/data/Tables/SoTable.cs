using Engine;

namespace Velmo.DataTableSystem;

/// <summary>Common base of every data table asset.</summary>
public abstract class SoTable : DataAsset
{
    protected SoTable() : base(string.Empty) { Name = GetType().Name; }
}

/// <summary>
/// A data table asset: an ordered list of rows, with one main instance per table type loaded from
/// <see cref="MainPath"/> on first use. Operations ending in "I" act on the instance; the same name without it acts
/// on the main instance.
/// </summary>
public abstract partial class SoTable<TTable, TRow> : SoTable
    where TTable : SoTable<TTable, TRow>, new()
{
    [StoredField] protected List<TRow> listRow;

    private static TTable? main;

    static SoTable()
    {
        // Every table type reads its asset from the one table file form.
        Resources.RegisterLoader<TTable>(TableAssetFile.Load<TTable>);
    }

    protected SoTable() { listRow = new List<TRow>(); }

    /// <summary>Resource path of the table type's main asset ("Database/Game Item").</summary>
    protected abstract string MainPath { get; }

    /// <summary>Loads the asset of this table type at <see cref="MainPath"/>; none when there is none.</summary>
    protected virtual TTable? LoadMain() => Resources.Load<TTable>(MainPath);

    /// <summary>This instance's row list itself, not a copy.</summary>
    public List<TRow> RowsI
    {
        get => listRow;
        set => listRow = value ?? new List<TRow>();
    }

    /// <summary>Replaces the row list; a key index is not rebuilt until <see cref="UpdateAfterListRowChangeI"/>.</summary>
    public void SetListRowI(List<TRow> newListRow) => RowsI = newListRow;

    /// <summary>Call after the row list changed; key tables rebuild their index.</summary>
    public virtual void UpdateAfterListRowChangeI() { }

    /// <summary>Why a row must not be stored in this table (checked before an imported table is written), or null.</summary>
    public virtual string? CheckRowI(TRow row) => null;

    /// <summary>The main instance, loaded on first use; none (after an error log) when the asset is missing.</summary>
    public static TTable? Main
    {
        get
        {
            if (main) return main;
            main = null;
            var transient = new TTable();
            var loaded = transient.LoadMain();
            if (!ReferenceEquals(loaded, transient)) EngineObject.DestroyImmediate(transient);
            if (loaded) main = loaded;
            else EngineLog.Error("Load main table failed!");
            return main;
        }
    }

    public static void PreloadMain() => _ = Main;

    /// <summary>Replaces the main instance; with none the next <see cref="Main"/> loads again.</summary>
    public static void SetMain(TTable? newMain) => main = newMain;

    /// <summary>The row list of the main instance; an empty list when the main asset failed to load.</summary>
    public static List<TRow> Rows => Main?.listRow ?? new List<TRow>();

    public static void SetListRow(List<TRow> newListRow) => Main?.SetListRowI(newListRow);

    public static void UpdateAfterListRowChange() => Main?.UpdateAfterListRowChangeI();
}

/// <summary>A data table whose rows are looked up by one key, through an index built from the rows on first use.</summary>
public abstract class SoTableOneId<TTable, TRow, TId> : SoTable<TTable, TRow>
    where TTable : SoTableOneId<TTable, TRow, TId>, new()
    where TId : notnull
{
    private Dictionary<TId, TRow>? dictRow;

    protected SoTableOneId() { }

    /// <summary>The key of a row (one of its fields).</summary>
    protected abstract TId GetRowId(TRow row);

    /// <summary>The key index; built first when absent.</summary>
    public Dictionary<TId, TRow> DictRowI
    {
        get
        {
            if (dictRow == null) BuildIndex();
            return dictRow!;
        }
    }

    public override void UpdateAfterListRowChangeI() => BuildIndex();

    // every lookup goes by the key, so a row without one could never be found
    public override string? CheckRowI(TRow row) => GetRowId(row) switch
    {
        null => "it has no key",
        string text when text.Trim().Length == 0 => "its key is empty",
        _ => null,
    };

    /// <summary>
    /// Refills the index in row order. A duplicate or missing key stops the build with an error; the rows before it
    /// stay indexed and are what later lookups answer from until the next rebuild.
    /// </summary>
    private void BuildIndex()
    {
        if (dictRow == null) dictRow = new Dictionary<TId, TRow>();
        else dictRow.Clear();
        foreach (var row in listRow)
        {
            var id = GetRowId(row);
            if (id is null)
                throw new InvalidOperationException($"Row without a key in table {GetType().Name}");
            if (!dictRow.TryAdd(id, row))
                throw new InvalidOperationException($"Duplicate key '{id}' in table {GetType().Name}");
        }
    }

    /// <summary>The row with that key, or none; nothing is logged.</summary>
    public TRow? GetRowByIdI(TId? id)
    {
        var index = DictRowI;
        if (id is null) return default;
        return index.TryGetValue(id, out var row) ? row : default;
    }

    /// <summary>The row with that key; on a miss logs "Cannot find row with id: " and the key.</summary>
    public TRow? GetRowByIdWithLogI(TId? id)
    {
        var index = DictRowI;
        if (id is not null && index.TryGetValue(id, out var row)) return row;
        EngineLog.Error("Cannot find row with id: " + Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture));
        return default;
    }

    /// <summary>The key index of the main instance; empty when the main asset failed to load.</summary>
    public static Dictionary<TId, TRow> DictRow => Main?.DictRowI ?? new Dictionary<TId, TRow>();

    public static TRow? GetRowById(TId? id) => Main is { } m ? m.GetRowByIdI(id) : default;

    public static TRow? GetRowByIdWithLog(TId? id)
    {
        if (Main is { } m) return m.GetRowByIdWithLogI(id);
        EngineLog.Error("Cannot find row with id: " + Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture));
        return default;
    }
}

/// <summary>Marks a non-public field that is stored in a data asset file (public instance fields always are).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredFieldAttribute : Attribute { }
