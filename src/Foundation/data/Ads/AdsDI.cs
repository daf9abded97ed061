using GameItemSystem;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

public readonly record struct RemoveAdsForeverChangedData(bool removedAdsForever);

/// <summary>The remove-ads-forever flag, kept as the inventory item "remove_ads_forever" (amount 1 = removed).</summary>
public static class AdsDI
{
    public const string remove_ads_forever = GameItemIdDefine.remove_ads_forever;

    public static readonly Subject<RemoveAdsForeverChangedData> onRemoveAdsForeverChanged = new();

    public static bool IsRemovedAdsForever() => InventoryDI.HasInInventory(remove_ads_forever);

    /// <summary>Stores the flag and announces it, on every call, also when it did not change.</summary>
    public static void SetRemovedAdsForeverStatus(bool status)
    {
        InventoryDI.SetAmount(remove_ads_forever, status ? 1L : 0L);
        onRemoveAdsForeverChanged.Emit(new RemoveAdsForeverChangedData(status));
    }
}
