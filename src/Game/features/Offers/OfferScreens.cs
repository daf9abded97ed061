using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core.EnergySystem;
using Halvern.Core.Ingame;
using Halvern.Core.RemoveAds;
using Halvern.Core.Shop;
using Halvern.Core.TicketSystem;
using Velmo.ToastSystem;

namespace Halvern.Core.Offers;

/// <summary>Opening a popup that may be missing from the scene, or already open.</summary>
public static class OfferButtons
{
    public static void Open<T>(T? popup) where T : UIBase<T>
    {
        if (popup == null) return;
        if (popup.Opening) popup.Transform.SetAsLastSibling();
        else popup.Open();
    }
}

/// <summary>Drawing orders of the offer popups among the window manager's windows.</summary>
public static class OfferLayering
{
    /// <summary>An order above every open window, and at least <paramref name="least"/>.</summary>
    public static int AboveOpenWindows(int least)
    {
        int top = least - 1;
        foreach (var window in SceneManager.FindAll<Velmo.WindowSystem.Window>())
            if (window.GetComponent<Canvas>() is { Enabled: true } c) top = Math.Max(top, c.SortingOrder);
        return top + 1;
    }

    /// <summary>A window opened from an offer (the rewards received) goes over the offer when the offer had to sit above the windows.</summary>
    public static void KeepAbove(Canvas? window)
    {
        if (window == null || !PopupMoreCoin.Initialized || PopupMoreCoin.Instance!.canvas is not { Enabled: true } offer) return;
        if (window.SortingOrder <= offer.SortingOrder) window.SortingOrder = offer.SortingOrder + 1;
    }
}

/// <summary>
/// Builds the shop and the offer popups into a scene's interface and joins the coin counter, the lives refill and
/// the coin shortages to them. The home screen builds all of them; play builds what play can open.
/// </summary>
public static class OfferScreens
{
    public const string NotEnoughCoin = "Not enough coin";

    public static void BuildHome(Transform uiRoot)
    {
        ShopPopup.Build(uiRoot);
        PopupMoreTicket.Build(uiRoot);
        PopupRecommend.Build(uiRoot);
        PopupLifeOffer.Build(uiRoot);
        PopupRemoveAdsOffer.Build(uiRoot);
        PopupSpecialOffer.Build(uiRoot);
        BuildPlay(uiRoot);
    }

    public static void BuildPlay(Transform uiRoot)
    {
        PopupMoreCoin.Build(uiRoot);
        PopupRemoveAdsBundle.Build(uiRoot);
        PopupBreakAds.Build(uiRoot);
        JoinHooks();
    }

    public static void JoinHooks()
    {
        CurrencyInfo.OpenShopHandler = OpenCoins;
        PopupRefillEnergy.OpenMoreCoinHandler = OpenMoreCoin;
        PopupLose.OpenMoreCoinHandler = OpenMoreCoin;
        // The booster popup shows its own toast.
        PopupBuyBooster.OpenMoreCoinHandler = () => OfferButtons.Open(PopupMoreCoin.Initialized ? PopupMoreCoin.Instance : null);
        GamePlayUI.OpenRemoveAdsHandler = OpenBundleFromPlay;
    }

    /// <summary>The in-game no-ads button: as the home's bundle button.</summary>
    public static void OpenBundleFromPlay()
    {
        RemoveAdsOffers.Click("remove_ads_bundle_button", () =>
        {
            if (PopupRemoveAdsBundle.Initialized) PopupRemoveAdsBundle.Instance!.Open();
        });
        if (GamePlayUI.Initialized) GamePlayUI.Instance!.UpdateRemoveAdsButton();
    }

    /// <summary>The coin counter's tap: the shop's coins when the shop is open, else the more-coins popup.</summary>
    public static void OpenCoins()
    {
        if (ShopPopup.Initialized && ShopPopup.Instance!.Opening) ShopPopup.Instance.FocusCoin();
        else OfferButtons.Open(PopupMoreCoin.Initialized ? PopupMoreCoin.Instance : null);
    }

    /// <summary>Coins ran short: the coin packs, or a toast where the scene has none.</summary>
    public static void OpenMoreCoin()
    {
        if (PopupMoreCoin.Initialized) OfferButtons.Open(PopupMoreCoin.Instance);
        else ToastMultiple.Show(NotEnoughCoin);
    }
}
