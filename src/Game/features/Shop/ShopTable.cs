using GameItemSystem;
using Velmo.DataTableSystem;
using Velmo.PriceSystem;

namespace Halvern.Core.Shop;

/// <summary>One offer of the shop: its store price and the items a purchase grants.</summary>
public sealed class ShopRow
{
    /// <summary>Store rows use their store product id as id, so a row can be found from a purchase.</summary>
    public string id = "";
    public string category = "";
    public string title = "";
    /// <summary>Purchase limit of a limited pack or bundle.</summary>
    public int buyCount;
    public string listPriceData = "[]";
    public string listGameItemData = "[]";

    private List<PriceData?>? prices;
    private List<GameItemData>? items;
    private List<ItemClaim>? claims;

    public List<PriceData?> ListPriceData => prices ??= PriceDataParser.ParseListFromJson(listPriceData);

    public List<GameItemData> ListGameItemData => items ??= GameItemTable.CreateListDataInstanceFromJson(listGameItemData);

    /// <summary>The granted items as plain claims (what a purchase pays through the store).</summary>
    public List<ItemClaim> ListItemClaim => claims ??= ListGameItemData.Select(d => new ItemClaim(d.id, checked((int)d.AmountLong))).ToList();

    public PriceData? FirstPriceData => ListPriceData.Count > 0 ? ListPriceData[0] : null;

    public GameItemData? FirstGameItemData => ListGameItemData.Count > 0 ? ListGameItemData[0] : null;

    /// <summary>The store price of a store row; none for a row sold otherwise.</summary>
    public PriceData_IAP? PriceIAP => FirstPriceData as PriceData_IAP;
}

/// <summary>The shop's catalogue, keyed by row id, from "Database/Shop".</summary>
public sealed class ShopTable : SoTableOneId<ShopTable, ShopRow, string>
{
    public const string MAIN_PATH = "Database/Shop";

    protected override string MainPath => MAIN_PATH;

    protected override string GetRowId(ShopRow row) => row.id;

    public static List<PriceData?>? GetListPriceData(string? id) => GetRowByIdWithLog(id)?.ListPriceData;

    public static PriceData? GetFirstPriceData(string? id) => GetRowByIdWithLog(id)?.FirstPriceData;

    public static List<GameItemData>? GetListGameItemData(string? id) => GetRowByIdWithLog(id)?.ListGameItemData;

    public static GameItemData? GetFirstGameItemData(string? id) => GetRowByIdWithLog(id)?.FirstGameItemData;
}
