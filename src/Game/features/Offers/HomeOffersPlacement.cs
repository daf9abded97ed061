/*
 * Hooks the shop and the offers into the home screen as the module loads, before its other code
 * runs. PlaceOnHome hands over delegates, so each popup is looked up when a button, toolbar action
 * or queue entry is used, by which time BuildHome may have created it. The special offer's button
 * only supplies its type string and its opening action; the rest of the click comes from its base.
 */
using System.Runtime.CompilerServices;
using Halvern.Core.Home;
using Halvern.Core.RemoveAds;
using Halvern.Core.Shop;

namespace Halvern.Core.Offers;

/// <summary>Where the shop and the offers sit on the home screen: its store tab, side buttons and queue members.</summary>
public static class HomeOffersPlacement
{
    public const int PartOrder = 50;

    [ModuleInitializer]
    internal static void PlaceOnHome()
    {
        HomeScreen.AddPart("shop_offers", PartOrder, OfferScreens.BuildHome);
        // Initialized is tested at each call, so the toolbar does nothing in a scene that has no
        // shop popup.
        ToolbarManager.OpenShop = () => { if (ShopPopup.Initialized) ShopPopup.Instance!.Open(); };
        ToolbarManager.CloseShop = () => { if (ShopPopup.Initialized) ShopPopup.Instance!.Close(); };
        // Gives null while the scene has no such popup, so the queue entry can be registered
        // before one is built.
        HomeQueue.Register("starter_pack", HomeQueue.StarterPack, () => PopupRecommend.Initialized ? PopupRecommend.Instance : null);
        HomeQueue.Register("remove_ads_bundle", HomeQueue.RemoveAdsBundle, () => PopupRemoveAdsBundle.Initialized ? PopupRemoveAdsBundle.Instance : null);
        HomeScreen.AddButton("starter_pack", HomeSide.Left, 40, slot => HomeLayout.SideButton<ButtonRecommendStarterPack>(slot, "coin", "Starter").SceneObject);
        HomeScreen.AddButton("remove_ads_bundle", HomeSide.Left, 50, slot => HomeLayout.SideButton<ButtonOpenPopupRemoveAdsBundle>(slot, ShopIcons.NoAds, "No Ads").SceneObject);
        HomeScreen.AddButton("life_offer", HomeSide.Right, 40, slot => HomeLayout.SideButton<ButtonOpenLifeOffer>(slot, "heart", "Lives").SceneObject);
        HomeScreen.AddButton("special_offer", HomeSide.Right, 50, slot => HomeLayout.SideButton<ButtonOpenSpecialOffer>(slot, "star", "Offer").SceneObject);
    }
}

/// <summary>The special offer's home button; the offer removes ads, so the button goes with them.</summary>
public sealed class ButtonOpenSpecialOffer : ButtonOpenRemoveAdsOffer
{
    protected override string PopupType => "special_offer_button";

    protected override void OpenOffer() => OfferButtons.Open(PopupSpecialOffer.Initialized ? PopupSpecialOffer.Instance : null);
}
