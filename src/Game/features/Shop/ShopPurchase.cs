using Engine;
using Engine.UI;
using GameItemSystem;
using Velmo.AdsSystem;
using Velmo.AudioSystem;
using Velmo.IAPSystem;

namespace Halvern.Core.Shop;

/// <summary>
/// The one way the shop and the offers buy: the store pays the items with the purchase (so they are paid exactly
/// once, also after a restart), then the screen shows them, plays the purchase sound and runs its own step.
/// A failed or cancelled purchase changes nothing.
/// </summary>
public static class ShopPurchase
{
    public const string RemoveAdsItem = AdsDI.remove_ads_forever;

    public static WaitToken<OnAfterPurchaseData> Buy(string productId, string? where, string? reason,
        IReadOnlyList<ItemClaim>? grant, bool showRewards, Action? onSuccess)
    {
        var parameters = new Dictionary<object, object>();
        if (!string.IsNullOrEmpty(where)) parameters["where"] = where;
        if (!string.IsNullOrEmpty(reason)) parameters["reason"] = reason;
        var token = IAPManager.PurchaseProduct(productId, parameters.Count > 0 ? parameters : null, grant);
        token.OnFinish(t =>
        {
            if (!t.HasResulted || !t.Result.success) return;
            if (showRewards && grant != null) ShowRewards(grant);
            PlaySuccessSound();
            onSuccess?.Invoke();
        });
        return token;
    }

    /// <summary>The received items, less the ad removal (a flag, not something to collect).</summary>
    public static void ShowRewards(IReadOnlyList<ItemClaim> items)
    {
        var shown = items.Where(i => i.id != RemoveAdsItem).ToList();
        if (shown.Count == 0 || PopupRewardsReceivedManager.GetWindow() is not { } window) return;
        window.Show(shown, false);
        Offers.OfferLayering.KeepAbove(window.GetComponent<Canvas>());
    }

    public static void PlaySuccessSound()
    {
        if (SoundManager.HasInstance) AudioAsset.PlayIfNotNull(SoundManager.Instance?.purchaseSuccess);
    }

    /// <summary>The row's items with the ad removal added, for products that remove ads.</summary>
    public static List<ItemClaim> WithRemoveAds(IEnumerable<ItemClaim>? items)
    {
        var list = items?.ToList() ?? new List<ItemClaim>();
        if (!list.Exists(i => i.id == RemoveAdsItem)) list.Add(new ItemClaim(RemoveAdsItem, 1));
        return list;
    }

    /// <summary>Ads are gone for good: the flag is announced, MRecs and the banner go away.</summary>
    public static void ApplyRemoveAds(bool destroyBanner)
    {
        AdsDI.SetRemovedAdsForeverStatus(true);
        AdsHiding.HideAfterRemoval(destroyBanner);
    }

    /// <summary>"$1.99" until the store names its price.</summary>
    public const string DefaultPriceText = "$1.99";

    public static string PriceText(string? productId)
    {
        if (string.IsNullOrEmpty(productId)) return DefaultPriceText;
        var text = IAPManager.GetPriceText(productId);
        return string.IsNullOrEmpty(text) ? DefaultPriceText : text;
    }
}

/// <summary>The view ads (banner, MRec) as the offers use them: shown while an offer is open, gone once ads are removed.</summary>
public static class AdsHiding
{
    public static void Show() => AdsManager.ShowBanner();

    public static void Hide() => AdsManager.HideBanner();

    /// <summary>Every MRec hidden, and the banner hidden or, when asked, destroyed.</summary>
    public static void HideAfterRemoval(bool destroyBanner)
    {
        if (!AdsManager.Instance) return;
        AdsManager.MRec.HideAll();
        if (destroyBanner) AdsManager.DestroyBanner();
        else AdsManager.HideBanner();
    }
}
