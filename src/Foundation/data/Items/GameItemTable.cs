using Engine;
using Engine.UI;
using Kq.Json;
using Velmo.DataTableSystem;

namespace GameItemSystem;

/// <summary>The item catalogue: one row per item id, loaded from "Database/Game Item".</summary>
public sealed class GameItemTable : SoTableOneId<GameItemTable, GameItemRow, string>
{
    public const string MAIN_PATH = "Database/Game Item";

    protected override string MainPath => MAIN_PATH;

    protected override string GetRowId(GameItemRow row) => row.id;

    // the handler is made on first use, deep in play: an unknown class name must not get that far
    public override string? CheckRowI(GameItemRow row) => base.CheckRowI(row)
        ?? (!string.IsNullOrEmpty(row.dataHandlerClass) && !GameItemDataHandlerRegistry.IsRegistered(row.dataHandlerClass)
            ? $"its handler class '{row.dataHandlerClass}' is not registered"
            : null);

    private static Exception NoRow(string? id) => new KeyNotFoundException("Cannot find GameItem row with id: " + id);

    private static GameItemRow RowOrFail(string? id) => GetRowByIdWithLog(id) ?? throw NoRow(id);

    /// <summary>The row's kind; an unknown id fails without a table log.</summary>
    public static GameItemType GetType(string? id) => (GetRowById(id) ?? throw NoRow(id)).type;

    public static AmountType GetAmountType(string? id) => (GetRowById(id) ?? throw NoRow(id)).amountType;

    /// <summary>False (after the table's log) for an unknown id.</summary>
    public static bool IsSingleton(string? id) => GetRowByIdWithLog(id)?.isSingleton ?? false;

    public static bool IsNested(string? id) => RowOrFail(id).isNested;

    public static bool IsConsumable(string? id) => RowOrFail(id).isConsumable;

    public static Sprite? GetIcon(string? id) => GetRowByIdWithLog(id)?.Icon;

    public static void SetIcon(string? id, Sprite? sprite) => GetRowByIdWithLog(id)?.SetIcon(sprite);

    public static GameItemDataHandler GetDataHandler(string? id) => RowOrFail(id).DataHandler;

    public static GameItemData CreateDataInstance(string? id) => GetDataHandler(id).CreateGameItemDataInstance();

    /// <summary>One item from the JSON text of one item object.</summary>
    public static GameItemData CreateDataInstanceFromJson(string json) => CreateDataInstanceFromJsonNode(JNode.Parse(json));

    public static GameItemData CreateDataInstanceFromJsonNode(JNode node)
    {
        if (!node.IsObject) throw new FormatException("An item must be a JSON object");
        var idNode = node[GameItemDataField.id];
        if (idNode == null || idNode.IsNull) throw new FormatException("An item needs an \"id\"");
        return GetDataHandler(idNode.AsString).CreateGameItemDataInstance_FromJsonNode(node);
    }

    /// <summary>Items from the JSON text of an array of item objects, in array order.</summary>
    public static List<GameItemData> CreateListDataInstanceFromJson(string json)
    {
        var node = JNode.Parse(json);
        if (!node.IsArray) throw new FormatException("An item list must be a JSON array");
        var list = new List<GameItemData>(node.Count);
        foreach (var element in node) list.Add(CreateDataInstanceFromJsonNode(element));
        return list;
    }

    /// <summary>64-bit items straight from reward records, without a table lookup.</summary>
    public static List<GameItemData> CreateListDataInstanceFromItemClaim(IEnumerable<ItemClaim> claims)
    {
        var list = new List<GameItemData>();
        foreach (var claim in claims)
        {
            var data = new GameItemData(AmountType.Long, claim.id);
            data.SetAmount((long)claim.amount);
            list.Add(data);
        }
        return list;
    }
}
