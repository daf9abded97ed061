/*
 * Decides when the no-ads bundle is offered, sells it, and shows it as a popup, a buy-in-place
 * button and an opening button. RemoveAdsBundleDI holds the saved state and the one purchase path,
 * which the popup and the buy button share along with FillRewards. The home queue calls
 * TryShowRecommend, which either reports completion at once or records the showing and opens the
 * popup. A purchase removes the ads and is counted before the caller's own action, such as closing
 * the popup, runs.
 */
using System.Numerics;
using AnalyticsSystem;
using Engine;
using Engine.UI;
using Halvern.Core.Home;
using Halvern.Core.RemoveAds;
using Halvern.Core.Shop;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Halvern.Core.Offers;

/// <summary>When the no-ads bundle is offered, under "removeAdsBundle" of the default save.</summary>
public static class RemoveAdsBundleDI
{
    public const string removeAdsBundle_key = "removeAdsBundle";
    public const string isFirstTime_key = "isFirstTime";
    public const string nextAppearAtInterCount_key = "nextAppearAtInterCount";

    /// <summary>
    /// Inclusive: level 6 passes the check in CanShowRecommend, level 5 does not.
    /// </summary>
    public const int levelUnlockAt = 6;
    public const int appearPerInterTimes = 15;
    public const string removeAdsBundleIapKey = "pack_noads_bundle";

    private static SGNode Node => SaveGame.Default[removeAdsBundle_key];

    public static bool IsFirstTime
    {
        // A save without this key reads as true, so a new player gets the first offer without
        // regard to the interstitial count.
        get => Node[isFirstTime_key].GetBool(true);
        set => Node[isFirstTime_key].SetBool(value);
    }

    public static int NextAppearAtInterCount
    {
        // The default of 0 has no effect on a new save, because IsFirstTime is tested first and
        // TryShowRecommend writes both values together.
        get => Node[nextAppearAtInterCount_key].GetInt(0);
        set => Node[nextAppearAtInterCount_key].SetInt(value);
    }

    /// <summary>From level 6: the first time, then only at exactly the stored interstitial count.</summary>
    public static bool CanShowRecommend()
    {
        if (CampaignDI.LevelSelected < levelUnlockAt) return false;
        if (IsFirstTime) return true;
        return TrackingDI.InterDisplayedCount == NextAppearAtInterCount;
    }

    /// <summary>
    /// Buys the bundle: its shop row's items and the ad removal are paid with the purchase; then ads go away and
    /// the purchase is counted.
    /// </summary>
    public static void Buy(Action? onSuccess)
    {
        var row = ShopTable.GetRowByIdWithLog(removeAdsBundleIapKey);
        // The whole grant, ad removal included, is put together before the purchase starts and
        // handed over with it. A missing row passes null for its items.
        var grant = ShopPurchase.WithRemoveAds(row?.ListItemClaim);
        ShopPurchase.Buy(removeAdsBundleIapKey, ShopCellBase.Where, removeAdsBundleIapKey, grant, true, () =>
        {
            // Runs only from the purchase's callback. The caller's action comes last, so by the
            // time the popup closes the ads are removed and the count is set.
            ShopPurchase.ApplyRemoveAds(false);
            ShopDI.SetBuyCount(removeAdsBundleIapKey);
            onSuccess?.Invoke();
        });
    }

    /// <summary>Reward cell i shows item i of the bundle's row.</summary>
    public static void FillRewards(IReadOnlyList<RewardCellinShop>? cells)
    {
        var row = ShopTable.GetRowByIdWithLog(removeAdsBundleIapKey);
        if (row == null || cells == null) return;
        var items = row.ListItemClaim;
        // Stops at the shorter list: with 3 cells and 2 items, cells 0 and 1 are filled and cell 2
        // is left as it was.
        for (int i = 0; i < cells.Count && i < items.Count; i++) cells[i].UpdateUI(items[i]);
    }
}

/// <summary>Offers the no-ads bundle; a member of the home popup queue.</summary>
public sealed class PopupRemoveAdsBundle : UIBase<PopupRemoveAdsBundle>, IRecommendable
{
    public ButtonBase? btnClose;
    public ButtonBase? btnBuyPack;
    public Text? txtPrice;
    public RewardCellinShop[] rewardCells = Array.Empty<RewardCellinShop>();

    public void TryShowRecommend(Action onCompleted)
    {
        if (!RemoveAdsBundleDI.CanShowRecommend())
        {
            // The queue's callback has to be called on this path too, since no popup opens whose
            // closing could report back.
            onCompleted();
            return;
        }
        RemoveAdsBundleDI.IsFirstTime = false;
        // Recorded before opening, so a showing counts even if the player buys nothing. Shown at 4
        // displayed interstitials, the bundle is next due at 19: a count of 18 or 20 does not
        // match.
        RemoveAdsBundleDI.NextAppearAtInterCount = TrackingDI.InterDisplayedCount + RemoveAdsBundleDI.appearPerInterTimes;
        // Set before Open, so the callback is in place for however the popup is closed.
        actionOnClosePopup = onCompleted;
        Open();
    }

    public override void AddEvent()
    {
        btnClose?.AddEvent(BtnClose_OnClick);
        btnBuyPack?.AddEvent(BtnBuyPack_OnClick);
    }

    public override void Open()
    {
        base.Open();
        AdsHiding.Show();
    }

    public override void Close()
    {
        base.Close();
        // In play the banner stays.
        if (!GameManager.Initialized) AdsHiding.Hide();
    }

    public override void UpdateUI()
    {
        if (txtPrice != null) txtPrice.Value = ShopPurchase.PriceText(RemoveAdsBundleDI.removeAdsBundleIapKey);
        UpdateRewardUI();
    }

    public void UpdateRewardUI() => RemoveAdsBundleDI.FillRewards(rewardCells);

    public void BtnClose_OnClick() => Close();

    /// <summary>
    /// Close is passed as the success action, so the popup stays open until the purchase goes
    /// through.
    /// </summary>
    public void BtnBuyPack_OnClick() => RemoveAdsBundleDI.Buy(Close);

    public static PopupRemoveAdsBundle Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupRemoveAdsBundle>(uiRoot, "PopupRemoveAdsBundle", "No Ads Bundle", new Vector2(940, 1000), ButtonStyle.Danger, 32);
        var p = panel.Transform;
        // The frame's close button moves to btnClose, whose click AddEvent wires to this class's
        // Close, and the frame's own field is cleared so the button has one owner.
        popup.btnClose = popup.btnTab2Hide;
        popup.btnTab2Hide = null;
        Styles.Icon(p, ShopIcons.NoAds, new Vector2(200, 200), new Vector2(0, 270));
        Styles.Label(p, "No more ads, for ever!", new Vector2(820, 90), new Vector2(0, 120), FontSizes.Heading, bold: true);
        // Three cells, which FillRewards matches by position to the items of the bundle's row.
        popup.rewardCells = ShopLayout.RewardRow(p, 3, new Vector2(0, -80), 30, new Vector2(220, 240)).ToArray();
        popup.btnBuyPack = ShopLayout.PriceButton<ButtonBase>(p, new Vector2(420, 150), new Vector2(0, -340), out popup.txtPrice);
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>Buys the no-ads bundle in place, showing its price and items.</summary>
public sealed class ButtonBuyRemoveAdsBundle : ButtonBase
{
    public Text? txtPrice;
    public RewardCellinShop[] rewardCells = Array.Empty<RewardCellinShop>();
    public ShopRow? shopRow;

    /// <summary>
    /// Fills the price and the rewards once at the start; later changes need a call to UpdateUI.
    /// </summary>
    protected override void OnFirstRun()
    {
        base.OnFirstRun();
        shopRow = ShopTable.GetRowByIdWithLog(RemoveAdsBundleDI.removeAdsBundleIapKey);
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (txtPrice != null) txtPrice.Value = ShopPurchase.PriceText(RemoveAdsBundleDI.removeAdsBundleIapKey);
        UpdateRewardUI();
    }

    public void UpdateRewardUI() => RemoveAdsBundleDI.FillRewards(rewardCells);

    public override void InvokeOnClick()
    {
        base.InvokeOnClick();
        // There is no popup to close here, so no success action is passed; the ad removal and the
        // count still happen inside Buy.
        RemoveAdsBundleDI.Buy(null);
    }

    /// <summary>The bundle's three rewards in a row and the price button below them.</summary>
    public static ButtonBuyRemoveAdsBundle Build(Transform parent, Vector2 rewardsCentre, Vector2 buttonPosition)
    {
        var cells = ShopLayout.RewardRow(parent, 3, rewardsCentre, 30);
        // The price label comes back through a local because the button whose field will hold it
        // doesn't exist until this call returns.
        var button = ShopLayout.PriceButton<ButtonBuyRemoveAdsBundle>(parent, new Vector2(360, 130), buttonPosition, out var price);
        button.txtPrice = price;
        button.rewardCells = cells.ToArray();
        return button;
    }
}

/// <summary>Opens the no-ads bundle (the home screen and the in-game interface carry one).</summary>
public sealed class ButtonOpenPopupRemoveAdsBundle : ButtonOpenRemoveAdsOffer
{
    protected override string PopupType => "remove_ads_bundle_button";

    /// <summary>
    /// Does nothing in a scene where the bundle popup hasn't been built.
    /// </summary>
    protected override void OpenOffer()
    {
        if (PopupRemoveAdsBundle.Initialized) PopupRemoveAdsBundle.Instance!.Open();
    }

    /// <summary>A round "No Ads" button.</summary>
    public static ButtonOpenPopupRemoveAdsBundle Build(Transform parent, Vector2 position) =>
        Placed(HomeLayout.SideButton<ButtonOpenPopupRemoveAdsBundle>(parent, ShopIcons.NoAds, "No Ads"), position);

    /// <summary>
    /// Hands back the same button with its own type, which lets Build stay a single expression.
    /// </summary>
    private static T Placed<T>(T button, Vector2 position) where T : ButtonBase
    {
        ((RectTransform)button.Transform).AnchoredPosition = position;
        return button;
    }
}
