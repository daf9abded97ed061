/*
 * Holds the offer popups of the home screen, the buttons that open them and two small saved
 * values. A button's tap is logged where it has a type, then OpenOffer hands the popup to
 * OfferButtons or shows the shop. A popup's static Build creates its controls and assigns them
 * before activating it; AddEvent connects the buttons, and UpdateUI fills in prices and state.
 * Purchases go through ShopPurchase.Buy with a callback that closes the popup. The starter pack is
 * also tied to ShopDI.onPurchasePack, which closes its popup and updates its button once it can no
 * longer be bought.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Halvern.Core.Shop;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.AnalyticsSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.Offers;

/// <summary>Whether the starter pack was recommended once, under "recommend" of the default save.</summary>
public static class RecommendDI
{
    /// <summary>
    /// Both keys form the path in the save. Renaming either makes existing saves read false, so the
    /// pack could be recommended a second time.
    /// </summary>
    public const string recommend_key = "recommend";
    public const string starterPack_key = "starterPack";

    public static bool IsRecommendStarterPack
    {
        get => SaveGame.Default[recommend_key][starterPack_key].GetBool(false);
        set => SaveGame.Default[recommend_key][starterPack_key].SetBool(value);
    }
}

/// <summary>A count kept under "offer" of the default save; no screen reads it yet.</summary>
public static class OfferDI
{
    public const string offer_key = "offer";
    public const string interCount_key = "interCount";

    public static int InterCount
    {
        // A save without the entry reads as 0.
        get => SaveGame.Default[offer_key][interCount_key].GetInt(0);
        set => SaveGame.Default[offer_key][interCount_key].SetInt(value);
    }
}

/// <summary>An offer that shows the banner ad while it is open.</summary>
public abstract class BannerOfferPopup<T> : UIBase<T> where T : UIBase<T>
{
    /// <summary>
    /// Open and Close are a pair around the banner, so a subclass overriding either must call base
    /// or the banner gets out of step with the popup.
    /// </summary>
    public override void Open()
    {
        base.Open();
        AdsHiding.Show();
    }

    public override void Close()
    {
        base.Close();
        AdsHiding.Hide();
    }
}

/// <summary>Recommends the starter pack once, above level 2; a member of the home popup queue.</summary>
public sealed class PopupRecommend : BannerOfferPopup<PopupRecommend>, IRecommendable
{
    public const string PackId = ShopPopup.StarterPackId;

    public ShopStarterPack? shopStarterPack;

    public override void UpdateUI() => shopStarterPack?.UpdateUI();

    /// <summary>
    /// Each path must pass the turn on: onComplete is either called here or stored for the popup's
    /// close. Dropping it would leave the home queue waiting.
    /// </summary>
    public void TryShowRecommend(Action onComplete)
    {
        // Strictly above 2, so level 3 is the first at which the pack can be recommended.
        if (CampaignDI.LevelSelected > 2 && !RecommendDI.IsRecommendStarterPack)
        {
            // Set before the row is checked, so a pack that is missing or no longer buyable also
            // uses up the single recommendation.
            RecommendDI.IsRecommendStarterPack = true;
            var row = ShopTable.GetRowByIdWithLog(PackId);
            if (row != null && ShopDI.IsBuyablePack(row.id, row.buyCount))
            {
                // Stored before Open, so it is in place however soon the popup is closed.
                actionOnClosePopup = onComplete;
                Open();
                return;
            }
        }
        onComplete();
    }

    public override void AddEvent() => ShopDI.onPurchasePack.SubscribeUntilDestroy(OnPurchasePack, this);

    /// <summary>
    /// Runs on any pack purchase, not only this one. An open popup closes only if its own row is
    /// gone or has reached its purchase limit; if the pack can be bought again, it stays.
    /// </summary>
    public void OnPurchasePack()
    {
        if (!Opening) return;
        var row = ShopTable.GetRowById(PackId);
        if (row == null || !ShopDI.IsBuyablePack(row.id, row.buyCount)) Close();
    }

    public static PopupRecommend Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupRecommend>(uiRoot, "PopupRecommend", "Special Deal", new Vector2(960, 900), ButtonStyle.Reward, 32);
        var p = panel.Transform;
        var cellRect = UIFactory.CreateRect("StarterPack", p, new Vector2(900, 700), new Vector2(0, -40));
        var cell = cellRect.SceneObject.AddComponent<ShopStarterPack>();
        // The cell must carry the same id that TryShowRecommend and OnPurchasePack look up, or the
        // popup would show one pack and check another.
        cell.id = PackId;
        cell.txtTitle = Styles.Title(cellRect, "", FontSizes.Title, new Vector2(800, 110), new Vector2(0, 250));
        cell.rewards = ShopLayout.RewardRow(cellRect, 5, new Vector2(0, 30));
        cell.btnBuy = ShopLayout.PriceButton<ButtonBase>(cellRect, new Vector2(420, 150), new Vector2(0, -230), out cell.txtPrice, ButtonStyle.Primary);
        popup.shopStarterPack = cell;
        // Comes last, when the cell and its controls are all in place.
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>Sixty minutes of unlimited lives for a small price, or one life for a rewarded ad below five lives.</summary>
public sealed class PopupLifeOffer : BannerOfferPopup<PopupLifeOffer>
{
    public const string DefaultIapKey = "life_offer";
    /// <summary>
    /// The amount granted by the purchase. Build writes "1h" and "for an hour" as fixed text, so a
    /// new value here needs new wording there.
    /// </summary>
    public const int UnlimitedMinutes = 60;
    /// <summary>The ad's life is offered below this many lives, whatever the maximum.</summary>
    public const int AdsBelowLives = 5;
    public const string AdsWhere = "popup_life_offer";
    public const string AdsReason = "add_life";

    /// <summary>
    /// UpdateUI prices this key and the buy button buys it, so the shown price and the product stay
    /// together.
    /// </summary>
    public string iapKey = DefaultIapKey;
    public ButtonBase? btnBuyIap;
    public AdsButton? btnWatch;
    public Text? txtPriceIap;
    public SceneObject? adsGroup;
    /// <summary>Stands where the ad's life would be while lives are full.</summary>
    public SceneObject? fullNote;

    public override void AddEvent()
    {
        // Connected with ?., so a button not yet assigned when this runs would stay dead without
        // an error.
        btnBuyIap?.AddEvent(BtnBuyIap_OnClick);
        btnWatch?.AddListener(BtnWatch_OnClick);
    }

    public override void UpdateUI()
    {
        if (txtPriceIap != null) txtPriceIap.Value = ShopPurchase.PriceText(iapKey);
        // With 4 lives the ad is offered; with 5 the note replaces it. The two groups share one
        // place in the layout, so exactly one of them may be active.
        bool ads = EnergyDI.CurrentLife < AdsBelowLives;
        adsGroup?.SetActive(ads);
        fullNote?.SetActive(!ads);
    }

    /// <summary>
    /// Close is passed as the callback, so the popup stays open until the purchase code calls it.
    /// </summary>
    public void BtnBuyIap_OnClick() =>
        ShopPurchase.Buy(iapKey, null, null, new[] { new ItemClaim(GlobalData.InfinityEnergyId, UnlimitedMinutes) }, false, Close);

    public void BtnWatch_OnClick()
    {
        // Adds the life without checking the ad here; that is left to the button that calls this.
        EnergyDI.ForceAddEnergy(1);
        // The new life may reach the limit: going from 4 to 5 swaps the ad group for the note at
        // once.
        UpdateUI();
    }

    public static PopupLifeOffer Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupLifeOffer>(uiRoot, "PopupLifeOffer", "Unlimited Lives", new Vector2(900, 1060), ButtonStyle.Danger, 32);
        var p = panel.Transform;
        Styles.Icon(p, "heart", new Vector2(280, 280), new Vector2(0, 250));
        Styles.Title(p, "1h", FontSizes.Title, new Vector2(200, 110), new Vector2(0, 250));
        Styles.Label(p, "Play as much as you like for an hour!", new Vector2(800, 90), new Vector2(0, 60));
        popup.btnBuyIap = ShopLayout.PriceButton<ButtonBase>(p, new Vector2(420, 150), new Vector2(0, -90), out popup.txtPriceIap);
        // Placed at the same point as fullNote below; UpdateUI shows one or the other.
        var ads = UIFactory.CreateRect("AdsGroup", p, new Vector2(800, 300), new Vector2(0, -330));
        popup.adsGroup = ads.SceneObject;
        Styles.Label(ads, "or watch an ad for a life", new Vector2(760, 80), new Vector2(0, 90), FontSizes.Small, Palette.InkSoft);
        popup.btnWatch = Styles.AdButton<AdsButton>(ads, "+1 Life", ButtonStyle.Reward, new Vector2(380, 140), new Vector2(0, -30), "BtnWatch");
        popup.btnWatch.where = AdsWhere;
        popup.btnWatch.reason = AdsReason;
        popup.fullNote = Styles.Label(p, "Your lives are full: keep them for later!", new Vector2(760, 120), new Vector2(0, -330), FontSizes.Body, Palette.InkSoft).SceneObject;
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>Sells the ad removal; opened by the remove-ads button.</summary>
public sealed class PopupRemoveAdsOffer : UIBase<PopupRemoveAdsOffer>
{
    public string productId = AdsDI.remove_ads_forever;
    public ButtonBase? btnBuy;
    public Text? txtPrice;

    public override void AddEvent() => btnBuy?.AddEvent(BtnBuy_OnClick);

    public override void UpdateUI()
    {
        if (txtPrice != null) txtPrice.Value = ShopPurchase.PriceText(productId);
    }

    /// <summary>
    /// WithRemoveAds(null) builds the claim from no other items, so the removal is all that is
    /// sold. It is applied in the callback, before the popup closes.
    /// </summary>
    public void BtnBuy_OnClick() =>
        ShopPurchase.Buy(productId, null, null, ShopPurchase.WithRemoveAds(null), false, () =>
        {
            ShopPurchase.ApplyRemoveAds(destroyBanner: true);
            Close();
        });

    public static PopupRemoveAdsOffer Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupRemoveAdsOffer>(uiRoot, "PopupRemoveAdsOffer", "Remove Ads", new Vector2(880, 860), ButtonStyle.Danger, 32);
        var p = panel.Transform;
        Styles.Icon(p, ShopIcons.NoAds, new Vector2(240, 240), new Vector2(0, 170));
        Styles.Label(p, "Play without ads between levels, for ever.", new Vector2(780, 130), new Vector2(0, -40));
        popup.btnBuy = ShopLayout.PriceButton<ButtonBase>(p, new Vector2(420, 150), new Vector2(0, -250), out popup.txtPrice);
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>The special offer: its shop row's items, play without a connection and no more ads.</summary>
public sealed class PopupSpecialOffer : UIBase<PopupSpecialOffer>
{
    /// <summary>
    /// Serves both as the store product and as the id of the shop row that lists the items.
    /// </summary>
    public const string DefaultProductId = "special_offer";

    public string productId = DefaultProductId;
    public ButtonBase? btnBuy;
    public Text? txtPrice;
    public Action? onClosed;
    public RewardCellinShop[] rewardCells = Array.Empty<RewardCellinShop>();

    public override void AddEvent() => btnBuy?.AddEvent(BtnBuy_OnClick);

    public override void UpdateUI()
    {
        if (txtPrice != null) txtPrice.Value = ShopPurchase.PriceText(productId);
        var items = ShopTable.GetRowById(productId)?.ListItemClaim;
        // Stops at the shorter of cells and items: with 4 cells and 6 items the first four are
        // shown, with 3 items the fourth cell is left untouched. An unknown row gives null and
        // fills nothing.
        for (int i = 0; items != null && i < rewardCells.Length && i < items.Count; i++) rewardCells[i].UpdateUI(items[i]);
    }

    public void BtnBuy_OnClick()
    {
        // The whole item list goes into the purchase, including items beyond the visible cells.
        // Without a row, items is null and the claim is built from the ad removal alone.
        var items = ShopTable.GetRowByIdWithLog(productId)?.ListItemClaim;
        ShopPurchase.Buy(productId, null, null, ShopPurchase.WithRemoveAds(items), true, () =>
        {
            // Playing offline is a saved setting rather than an item in the claim, so it is
            // switched on here, in the purchase callback.
            ShopDI.IsPlayOffline = true;
            ShopPurchase.ApplyRemoveAds(destroyBanner: true);
            Close();
        });
    }

    /// <summary>
    /// Replaces the stored callback instead of adding to it, so only the last one given before a
    /// close is run.
    /// </summary>
    public void AddOnClose(Action onClosed) => this.onClosed = onClosed;

    public override void Close()
    {
        base.Close();
        // Taken out and cleared before it is called, so it runs once. A callback that reopens the
        // popup and registers a new one does not have that one wiped afterwards.
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
    }

    public static PopupSpecialOffer Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupSpecialOffer>(uiRoot, "PopupSpecialOffer", "Special Offer", new Vector2(960, 860), ButtonStyle.Reward, 32);
        var p = panel.Transform;
        Styles.Label(p, "Everything you need, no ads and play offline!", new Vector2(860, 120), new Vector2(0, 210));
        popup.rewardCells = ShopLayout.RewardRow(p, 4, new Vector2(0, 20)).ToArray();
        popup.btnBuy = ShopLayout.PriceButton<ButtonBase>(p, new Vector2(420, 150), new Vector2(0, -240), out popup.txtPrice);
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>The coin packs outside the shop: what opens when coins run short.</summary>
public sealed class PopupMoreCoin : UIBase<PopupMoreCoin>
{
    public CoinPackUI? coinPack;

    /// <summary>
    /// Handed to AboveOpenWindows on every Open, since the open windows differ each time. Build
    /// gives its frame the same 33, one more than the 32 used by the other offers here.
    /// </summary>
    public const int LeastOrder = 33;

    public override void Open()
    {
        // It opens over whatever ran short of coins, windows of the window manager included.
        if (canvas != null) canvas.SortingOrder = OfferLayering.AboveOpenWindows(LeastOrder);
        base.Open();
    }

    public override void UpdateUI() => ShopLayout.RefreshPrices(this);

    public static PopupMoreCoin Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupMoreCoin>(uiRoot, "PopupMoreCoin", "More Coins", new Vector2(1040, 1120), ButtonStyle.Reward, 33);
        popup.coinPack = ShopPopup.BuildCoinPacks(panel.Transform, new Vector2(0, -40));
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>A home button that logs its tap under "IAP_home_click" and opens an offer.</summary>
public abstract class ButtonOpenOffer : ButtonBase
{
    /// <summary>
    /// The type logged with the tap; null means the tap is not logged.
    /// </summary>
    protected abstract string? PopupType { get; }

    protected abstract void OpenOffer();

    public override void InvokeOnClick()
    {
        base.InvokeOnClick();
        // Logged before the offer opens, so a tap counts even when there is no popup to show.
        if (PopupType != null) AnalyticsLogEventLibrary.IapHomeClick(PopupType);
        OpenOffer();
    }
}

/// <summary>The starter pack's home button, shown while the pack can be bought.</summary>
public sealed class ButtonRecommendStarterPack : ButtonOpenOffer
{
    public string packId = ShopPopup.StarterPackId;
    public ShopRow? shopRow;

    protected override string PopupType => "starter_pack_button";

    protected override void OnCreated()
    {
        base.OnCreated();
        // Lasts until the button is destroyed, not just while it is active, so a button that has
        // hidden itself still reacts to later purchases.
        ShopDI.onPurchasePack.SubscribeUntilDestroy(UpdateVisibility, this);
    }

    protected override void OnFirstRun()
    {
        base.OnFirstRun();
        UpdateVisibility();
    }

    public void UpdateVisibility()
    {
        // The row is kept once found; while it is missing, each call looks it up again.
        shopRow ??= ShopTable.GetRowByIdWithLog(packId);
        // Hides the whole button, both when the pack has no row and when its purchase limit is
        // reached.
        SceneObject.SetActive(shopRow != null && ShopDI.IsBuyablePack(shopRow.id, shopRow.buyCount));
    }

    /// <summary>
    /// Instance is read only once the popup exists; before that OfferButtons.Open receives null and
    /// has to deal with it.
    /// </summary>
    protected override void OpenOffer() => OfferButtons.Open(PopupRecommend.Initialized ? PopupRecommend.Instance : null);
}

public sealed class ButtonRecommendUltraPack : ButtonOpenOffer
{
    protected override string PopupType => "ultra_pack_button";

    protected override void OpenOffer() => OfferButtons.Open(PopupRecommend.Initialized ? PopupRecommend.Instance : null);
}

public sealed class ButtonOpenLifeOffer : ButtonOpenOffer
{
    protected override string PopupType => "life_offer_button";

    protected override void OpenOffer() => OfferButtons.Open(PopupLifeOffer.Initialized ? PopupLifeOffer.Instance : null);
}

public sealed class ButtonOpenPopupShop : ButtonOpenOffer
{
    /// <summary>
    /// No type, so InvokeOnClick opens the shop without logging a home click.
    /// </summary>
    protected override string? PopupType => null;

    protected override void OpenOffer() => ShopPopup.Show();
}
