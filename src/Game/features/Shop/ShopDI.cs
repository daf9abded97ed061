using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.Shop;

/// <summary>Purchase counts of the shop's packs and the offline-play grant, under "shop" of the default save.</summary>
public static class ShopDI
{
    public const string shop_key = "shop";
    public const string buyCount_key = "buyCount_";
    public const string isPlayOffline_key = "isPlayOffline";

    /// <summary>A limited pack or bundle was bought.</summary>
    public static readonly Subject onPurchasePack = new();

    private static SGNode Node => SaveGame.Default[shop_key];

    public static int GetBuyCount(string packId) => Node[buyCount_key + packId].GetInt(0);

    public static bool IsBuyablePack(string packId, int max) => GetBuyCount(packId) < max;

    public static void SetBuyCount(string packId) => Node[buyCount_key + packId].SetInt(GetBuyCount(packId) + 1);

    public static void OnPurchasePack() => onPurchasePack.Emit();

    public static bool IsPlayOffline
    {
        get => Node[isPlayOffline_key].GetBool(false);
        set => Node[isPlayOffline_key].SetBool(value);
    }
}
