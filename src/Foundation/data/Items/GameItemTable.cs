/*
 * Holds the item catalogue and answers questions about an item by its id. At load, TryReadFields
 * turns the "listRow" array into GameItemRow objects by hand, and CheckRowI reports a row that
 * names an unregistered handler class. Afterwards the static methods look a row up by id, and they
 * differ in whether an unknown id is logged, thrown or answered with a default. The creation
 * methods go from the id to its row, then to the row's DataHandler, which builds the item data;
 * only the ItemClaim path skips the row and its handler.
 */
using Engine;
using Engine.UI;
using Kq.Json;
using Velmo.DataTableSystem;

namespace GameItemSystem;

/// <summary>The item catalogue: one row per item id, loaded from "Database/Game Item".</summary>
public sealed class GameItemTable : SoTableOneId<GameItemTable, GameItemRow, string>, TableAssetFile.IReadsOwnFields
{
    public const string MAIN_PATH = "Database/Game Item";

    protected override string MainPath => MAIN_PATH;

    protected override string GetRowId(GameItemRow row) => row.id;

    // the handler is made on first use, deep in play: an unknown class name must not get that far
    public override string? CheckRowI(GameItemRow row) => base.CheckRowI(row)
        ?? (!string.IsNullOrEmpty(row.dataHandlerClass) && !GameItemDataHandlerRegistry.IsRegistered(row.dataHandlerClass)
            ? $"its handler class '{row.dataHandlerClass}' is not registered"
            : null);

    // Read on the first frame: the general reader's reflection is a good part of the start-up's first frame.
    bool TableAssetFile.IReadsOwnFields.TryReadFields(JNode node)
    {
        var rows = node["listRow"];
        // An absent list counts as read and leaves listRow as it was, while a "listRow" that is
        // not an array is reported as unread.
        if (rows == null) return true;
        if (!rows.IsArray) return false;
        // Rows gather in a local list and reach listRow only after the last one has parsed, so a
        // false return part-way never leaves a half-filled table.
        var list = new List<GameItemRow>(rows.Count);
        foreach (var item in rows)
        {
            if (!item.IsObject) return false;
            var row = new GameItemRow();
            // A new field on GameItemRow has to be added to this chain or below it, otherwise its
            // value in the JSON is dropped without any sign.
            if (!ReadText(item, "id", ref row.id) || !ReadText(item, "keyName", ref row.keyName)
                || !ReadText(item, "parentLinkIcon", ref row.parentLinkIcon) || !ReadText(item, "linkIcon", ref row.linkIcon)
                || !ReadText(item, "dataHandlerClass", ref row.dataHandlerClass)
                || !ReadFlag(item, "isSingleton", ref row.isSingleton) || !ReadFlag(item, "isNested", ref row.isNested)
                || !ReadFlag(item, "isConsumable", ref row.isConsumable))
                return false;
            // An absent type keeps the row's initial value. The text must equal a member name
            // exactly, so "Money" is read but "money" or a number makes the whole read return
            // false. A new enum member needs its own case here.
            if (item["type"] is { } type)
            {
                if (!type.IsString) return false;
                switch (type.AsString)
                {
                    case nameof(GameItemType.Null): row.type = GameItemType.Null; break;
                    case nameof(GameItemType.Normal): row.type = GameItemType.Normal; break;
                    case nameof(GameItemType.Money): row.type = GameItemType.Money; break;
                    case nameof(GameItemType.Energy): row.type = GameItemType.Energy; break;
                    default: return false;
                }
            }
            if (item["amountType"] is { } amount)
            {
                if (!amount.IsString) return false;
                switch (amount.AsString)
                {
                    case nameof(AmountType.Undefined): row.amountType = AmountType.Undefined; break;
                    case nameof(AmountType.Long): row.amountType = AmountType.Long; break;
                    case nameof(AmountType.Decimal): row.amountType = AmountType.Decimal; break;
                    case nameof(AmountType.BigInt): row.amountType = AmountType.BigInt; break;
                    default: return false;
                }
            }
            list.Add(row);
        }
        listRow = list;
        return true;
    }

    /// <summary>
    /// A missing name returns true and leaves the field at its initial value; only a value of the
    /// wrong kind returns false, which ends the whole read.
    /// </summary>
    private static bool ReadText(JNode item, string name, ref string field)
    {
        var value = item[name];
        if (value == null) return true;
        if (!value.IsString) return false;
        field = value.AsString;
        return true;
    }

    private static bool ReadFlag(JNode item, string name, ref bool field)
    {
        var value = item[name];
        if (value == null) return true;
        if (!value.IsBool) return false;
        field = value.AsBool;
        return true;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after "?? throw"
    /// within one expression.
    /// </summary>
    private static Exception NoRow(string? id) => new KeyNotFoundException("Cannot find GameItem row with id: " + id);

    /// <summary>
    /// An unknown id is both logged by the table and thrown, unlike IsSingleton and GetIcon, which
    /// log and carry on.
    /// </summary>
    private static GameItemRow RowOrFail(string? id) => GetRowByIdWithLog(id) ?? throw NoRow(id);

    /// <summary>The row's kind; an unknown id fails without a table log.</summary>
    public static GameItemType GetType(string? id) => (GetRowById(id) ?? throw NoRow(id)).type;

    /// <summary>
    /// InventoryDI uses this kind to read a stored amount when it tests whether an entry is above
    /// zero. An unknown id throws without a table log.
    /// </summary>
    public static AmountType GetAmountType(string? id) => (GetRowById(id) ?? throw NoRow(id)).amountType;

    /// <summary>False (after the table's log) for an unknown id.</summary>
    public static bool IsSingleton(string? id) => GetRowByIdWithLog(id)?.isSingleton ?? false;

    public static bool IsNested(string? id) => RowOrFail(id).isNested;

    public static bool IsConsumable(string? id) => RowOrFail(id).isConsumable;

    public static Sprite? GetIcon(string? id) => GetRowByIdWithLog(id)?.Icon;

    /// <summary>
    /// An unknown id is logged and the sprite is then ignored.
    /// </summary>
    public static void SetIcon(string? id, Sprite? sprite) => GetRowByIdWithLog(id)?.SetIcon(sprite);

    public static GameItemDataHandler GetDataHandler(string? id) => RowOrFail(id).DataHandler;

    public static GameItemData CreateDataInstance(string? id) => GetDataHandler(id).CreateGameItemDataInstance();

    /// <summary>One item from the JSON text of one item object.</summary>
    public static GameItemData CreateDataInstanceFromJson(string json) => CreateDataInstanceFromJsonNode(JNode.Parse(json));

    public static GameItemData CreateDataInstanceFromJsonNode(JNode node)
    {
        if (!node.IsObject) throw new FormatException("An item must be a JSON object");
        // The id is needed first because it selects the handler, which then receives the whole
        // node to read the rest.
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
        // One bad element throws out of the loop, so the caller gets all the items or none.
        foreach (var element in node) list.Add(CreateDataInstanceFromJsonNode(element));
        return list;
    }

    /// <summary>64-bit items straight from reward records, without a table lookup.</summary>
    public static List<GameItemData> CreateListDataInstanceFromItemClaim(IEnumerable<ItemClaim> claims)
    {
        var list = new List<GameItemData>();
        foreach (var claim in claims)
        {
            // The kind is Long whatever the row's amountType says, and the id is not checked here:
            // an unknown one fails only later, for example when InventoryDI.Add looks up its row.
            // A claim of 0 still yields an item, which InventoryDI.Add would refuse.
            var data = new GameItemData(AmountType.Long, claim.id);
            data.SetAmount((long)claim.amount);
            list.Add(data);
        }
        return list;
    }
}
