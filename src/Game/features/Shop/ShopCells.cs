using System.Globalization;
using Engine;
using Engine.UI;
using Velmo.AdsSystem;
using Velmo.PriceSystem;

namespace Halvern.Core.Shop;

/// <summary>A cell that sells one row of the shop through the store.</summary>
public abstract class ShopCellBase : Component
{
    public const string Where = "shop";

    public string id = "";
    public Text? txtPrice;
    public ShopRow? shopRow;
    /// <summary>The row's first price when it is a store price; none otherwise (the cell then sells nothing).</summary>
    public PriceData_IAP? priceDataIAP;

    public virtual void UpdateUI()
    {
        shopRow = ShopTable.GetRowByIdWithLog(id);
        priceDataIAP = shopRow?.PriceIAP;
        if (txtPrice == null) return;
        txtPrice.Value = ShopPurchase.DefaultPriceText;
        if (priceDataIAP != null) txtPrice.Value = ShopPurchase.PriceText(priceDataIAP.productId);
    }

    public void OnClick()
    {
        if (priceDataIAP == null || shopRow == null) return;
        var row = shopRow;
        ShopPurchase.Buy(priceDataIAP.productId, Where, "buy_" + id, row.ListItemClaim, true, () =>
        {
            // Counted under the row's id: that is what the limit is read under.
            ShopDI.SetBuyCount(row.id);
            OnPurchased();
        });
    }

    protected virtual void OnPurchased() { }
}

/// <summary>A limited pack or bundle: shown, with its title and rewards, only while it can still be bought.</summary>
public abstract class LimitedPackCell : ShopCellBase
{
    public ButtonBase? btnBuy;
    public Text? txtTitle;
    public List<RewardCellinShop> rewards = new();

    protected override void OnFirstRun() => btnBuy?.AddEvent(OnClick);

    protected override void OnEnabled() => UpdateUI();

    public bool IsStatus() => shopRow != null && ShopDI.IsBuyablePack(shopRow.id, shopRow.buyCount);

    public override void UpdateUI()
    {
        base.UpdateUI();
        if (txtTitle != null && shopRow != null) txtTitle.Value = shopRow.title;
        bool buyable = IsStatus();
        if (SceneObject.ActiveSelf != buyable) SceneObject.SetActive(buyable);
        if (!buyable || shopRow == null) return;
        var items = shopRow.ListItemClaim;
        for (int i = 0; i < rewards.Count; i++)
        {
            rewards[i].SceneObject.SetActive(i < items.Count);
            if (i < items.Count) rewards[i].UpdateUI(items[i]);
        }
    }

    protected override void OnPurchased()
    {
        ShopDI.OnPurchasePack();
        UpdateUI();
    }
}

/// <summary>The starter pack; it also hides when the pack is bought elsewhere (the recommendation).</summary>
public sealed class ShopStarterPack : LimitedPackCell
{
    protected override void OnCreated() => ShopDI.onPurchasePack.SubscribeUntilDestroy(OnPurchasePack, this);

    public void OnPurchasePack()
    {
        if (shopRow != null && !IsStatus()) SceneObject.SetActive(false);
    }
}

public sealed class ShopExtraBundle : LimitedPackCell;

/// <summary>An unlimited pack of one item (coins, tickets): its amount and price.</summary>
public abstract class AmountPackCell : ShopCellBase
{
    public ButtonBase? btnClick;
    public Text? txtAmount;

    protected override void OnFirstRun()
    {
        btnClick?.AddEvent(OnClick);
        UpdateUI();
    }

    public override void UpdateUI()
    {
        base.UpdateUI();
        if (txtAmount != null && shopRow?.FirstGameItemData is { } first)
            txtAmount.Value = first.AmountLong.ToString("#,##0", CultureInfo.InvariantCulture);
    }
}

public sealed class CoinPackCellUI : AmountPackCell;

/// <summary>The ad removal on sale in the shop, shown while ads are not removed.</summary>
public sealed class RemoveAdsPackCellUI : Component
{
    protected override void OnCreated() =>
        AdsDI.onRemoveAdsForeverChanged.SubscribeUntilDestroy(d => SceneObject.SetActive(!d.removedAdsForever), this);

    protected override void OnEnabled()
    {
        if (AdsDI.IsRemovedAdsForever()) SceneObject.SetActive(false);
    }
}

public sealed class CoinPackUI : Component
{
    public List<CoinPackCellUI> coins = new();
}
