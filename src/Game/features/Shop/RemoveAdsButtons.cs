using Halvern.Core;
using Halvern.Core.Shop;
using Velmo.AdsSystem;
using Velmo.AnalyticsSystem;

namespace Halvern.Core.RemoveAds;

/// <summary>Buys the ad removal on its own.</summary>
public sealed class ButtonBuyRemoveAds : ButtonBase
{
    public Engine.UI.Text? txtPrice;
    public string packId = AdsDI.remove_ads_forever;

    protected override void OnFirstRun()
    {
        base.OnFirstRun();
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (txtPrice != null) txtPrice.Value = ShopPurchase.PriceText(packId);
    }

    public override void InvokeOnClick()
    {
        base.InvokeOnClick();
        ShopPurchase.Buy(packId, null, null, ShopPurchase.WithRemoveAds(null), false, () => ShopPurchase.ApplyRemoveAds(false));
    }
}

/// <summary>
/// A button shown while ads are not removed that logs its tap under "IAP_home_click" and opens an offer; once ads
/// are removed it hides itself.
/// </summary>
public abstract class ButtonOpenRemoveAdsOffer : ButtonBase
{
    protected abstract string PopupType { get; }

    protected abstract void OpenOffer();

    protected override void OnCreated()
    {
        base.OnCreated();
        AdsDI.onRemoveAdsForeverChanged.SubscribeUntilDestroy(d => { if (d.removedAdsForever) SceneObject.SetActive(false); }, this);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (AdsDI.IsRemovedAdsForever()) SceneObject.SetActive(false);
    }

    public override void InvokeOnClick()
    {
        base.InvokeOnClick();
        if (!RemoveAdsOffers.Click(PopupType, OpenOffer)) SceneObject.SetActive(false);
    }
}

public static class RemoveAdsOffers
{
    /// <summary>Logs the tap under "IAP_home_click"; opens the offer unless ads are already removed (then false: the button should go).</summary>
    public static bool Click(string popupType, Action open)
    {
        AnalyticsLogEventLibrary.IapHomeClick(popupType);
        if (AdsDI.IsRemovedAdsForever()) return false;
        open();
        return true;
    }
}

public sealed class ButtonOpenPopupRemoveAds : ButtonOpenRemoveAdsOffer
{
    protected override string PopupType => "no_ads_button";

    protected override void OpenOffer()
    {
        if (Offers.PopupRemoveAdsOffer.Initialized) Offers.PopupRemoveAdsOffer.Instance!.Open();
    }
}
