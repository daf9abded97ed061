/*
 * Listens to ad and store events and forwards them to the analytics and attribution libraries.
 * Mervo_Tracking_Ads subscribes once the ads manager is initialized, and its static handlers keep
 * running counts in TrackingDI that decide when a milestone event is due. Mervo_Tracking_Iap
 * subscribes on creation and turns store purchases into revenue events. Subscriptions are tied to
 * their component and end when it is destroyed.
 */
using System.Globalization;
using Engine;
using Velmo.AdsSystem;
using Velmo.AnalyticsSystem;
using Velmo.IAPSystem;
using Velmo.IAPSystem.StoreIAP;
using Velmo.RemoteConfigSystem;

namespace AnalyticsSystem;

/// <summary>
/// Turns ad activity into analytics and attribution events once the ads manager is up: every paid ad an impression,
/// shown interstitials, rewarded and app-open ads display events, show attempts, and display milestones.
/// </summary>
public class Mervo_Tracking_Ads : Component
{
    /// <summary>
    /// Display counts that trigger an extra event. They are matched exactly, so counts past the
    /// last entry trigger none.
    /// </summary>
    public static readonly int[] InterMilestones = [3, 5, 7, 10, 12, 15];
    public static readonly int[] RewardedMilestones = [3, 5, 7, 10];
    public static readonly int[] InterRewardMilestones = [3, 5, 7, 10, 12];

    protected override void OnFirstRun() => AdsManager.OnInitialized(() =>
    {
        // Initialization may finish long after this callback was registered. If the component was
        // destroyed meanwhile, subscribing would tie handlers to a dead owner.
        if (IsDestroyed) return;
        AdsManager.Events.OnAdsPaid.SubscribeUntilDestroy(OnAdsPaid, this);
        InterstitialAdsManager.PhaseEvents.OnAfterValidate.SubscribeUntilDestroy(d => Interstitial_OnAfterValidate(d.validateResult), this);
        InterstitialAdsManager.Events.OnLoaded.SubscribeUntilDestroy(_ => AnalyticsLogEventLibrary.Firebase_Inter_SuccessfullyLoaded(), this);
        InterstitialAdsManager.Events.OnDisplayed.SubscribeUntilDestroy(_ => Interstitial_OnDisplayed(), this);
        RewardedAdsManager.PhaseEvents.OnAfterValidate.SubscribeUntilDestroy(d => Rewarded_OnAfterValidate(d.validateResult), this);
        RewardedAdsManager.Events.OnLoaded.SubscribeUntilDestroy(_ => AnalyticsLogEventLibrary.Firebase_Rewarded_SuccessfullyLoaded(), this);
        RewardedAdsManager.Events.OnDisplayed.SubscribeUntilDestroy(d => Rewarded_OnDisplayed(d.Where, d.Reason), this);
        AppOpenAdsManager.Events.OnDisplayed.SubscribeUntilDestroy(_ => AppOpenAds_OnDisplayed(), this);
    });

    /// <summary>
    /// Impressions are sent for whatever format was paid; only the milestone step afterwards
    /// filters by format.
    /// </summary>
    public static void OnAdsPaid(OnAdsPaidData data)
    {
        AnalyticsLogEventLibrary.Firebase_AdImpression(data);
        AnalyticsLogEventLibrary.Attribution_AdImpression(data);
        Interstitial_Reward_OnAdsPaid_X_Times(data);
    }

    public static void Interstitial_Reward_OnAdsPaid_X_Times(OnAdsPaidData data)
    {
        // Runs before the filter and the addition, so it logs other formats too, and the revenue
        // shown is the total without this ad.
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "InterReward: adformat= {0}, revenue = {1}", data.adsFormat, TrackingDI.InterRewardRevenue));
        var format = data.adsFormat.ToLowerInvariant();
        // Matches parts of the lowercased name, so "INTER", "Rewarded" and "RW" pass while
        // "banner" stops here. A name holding two of the words, such as "rewarded_inter", is still
        // counted once.
        if (!format.Contains("inter", StringComparison.Ordinal) && !format.Contains("reward", StringComparison.Ordinal) && !format.Contains("rw", StringComparison.Ordinal)) return;
        // Interstitial and rewarded ads share this counter, so two of one and one of the other
        // reach the milestone of 3. The assignment yields the stored value, and the step of one
        // matters because a jump could pass over a milestone.
        int count = TrackingDI.InterRewardPaidCount += 1;
        // Added before the milestone test, so ads between milestones also enter the total.
        TrackingDI.InterRewardRevenue += data.revenue;
        if (Array.IndexOf(InterRewardMilestones, count) < 0) return;
        AnalyticsLogEventLibrary.Firebase_Inter_Reward_Displayed_X_Times(data, count);
        AnalyticsLogEventLibrary.Attribution_Inter_Reward_Displayed_X_Times(data, count);
    }

    // A refusal before any network was asked is no attempt.
    private static bool IsAttempt(int result) => result is not (0 or 1);

    public static void Interstitial_OnAfterValidate(ValidateInterstitialResult result)
    {
        if (IsAttempt((int)result)) AnalyticsLogEventLibrary.Firebase_Inter_CallShow();
    }

    public static void Rewarded_OnAfterValidate(ValidateRewardedResult result)
    {
        // The cast relies on Pending being 0 and NotEnoughCondition being 1. NoAdsServiceReady is
        // 2, so it is logged as a call to show although no ad appears.
        if (IsAttempt((int)result)) AnalyticsLogEventLibrary.Firebase_Rewarded_CallShow();
    }

    public static void Interstitial_OnDisplayed()
    {
        // Counted on display, separately from the paid count, so the two can differ when an ad is
        // shown without a paid event.
        int count = TrackingDI.InterDisplayedCount += 1;
        AnalyticsLogEventLibrary.Firebase_Inter_Displayed();
        AnalyticsLogEventLibrary.Attribution_Inter_Displayed();
        Interstitial_OnDisplayed_X_Times(count);
    }

    public static void Interstitial_OnDisplayed_X_Times(int count)
    {
        // A count of 5 sends the event and 6 does not, since IndexOf returns -1 for a value
        // outside the list.
        if (Array.IndexOf(InterMilestones, count) >= 0) AnalyticsLogEventLibrary.Firebase_Inter_Displayed_X_Times(count);
    }

    public static void Rewarded_OnDisplayed(string? where, string? reason)
    {
        // Raised once per display, although each library is then called twice: once plain and once
        // with the place and reason, either of which may be null.
        int count = TrackingDI.RewardedDisplayedCount += 1;
        AnalyticsLogEventLibrary.Firebase_Rewarded_Displayed();
        AnalyticsLogEventLibrary.Firebase_Rewarded_Displayed(where, reason);
        AnalyticsLogEventLibrary.Attribution_Rewarded_Displayed();
        AnalyticsLogEventLibrary.Attribution_Rewarded_Displayed(where, reason);
        Rewarded_OnDisplayed_X_Times(count);
    }

    public static void Rewarded_OnDisplayed_X_Times(int count)
    {
        if (Array.IndexOf(RewardedMilestones, count) >= 0) AnalyticsLogEventLibrary.Firebase_Rewarded_Displayed_X_Times(count);
    }

    public static void AppOpenAds_OnDisplayed()
    {
        // App-open ads keep no count here and so have no milestones.
        AnalyticsLogEventLibrary.Firebase_AOA_Displayed();
        AnalyticsLogEventLibrary.Attribution_AOA_Displayed();
    }
}

/// <summary>Reports each store purchase's revenue to the attribution service, scaled by the configured share.</summary>
public class Mervo_Tracking_Iap : Component
{
    public const string EventName = "af_iap";

    protected override void OnCreated()
    {
        IAPManager.Events.OnAfterPurchase.SubscribeUntilDestroy(OnAfterPurchase, this);
        IAPManager.Events.OnProcessPurchasePassive.SubscribeUntilDestroy(OnProcessPurchasePassive, this);
    }

    public static void OnAfterPurchase(OnAfterPurchaseData data)
    {
        // Sends nothing for a failed purchase, for data from something other than the store, or
        // for a null product.
        if (data.success && data is StoreOnAfterPurchaseData { product: { } product }) AttributionPurchaseEvent(product);
    }

    public static void OnProcessPurchasePassive(OnProcessPurchaseData data)
    {
        // Passive purchases carry no success test here; store data with non-null event arguments
        // is enough.
        if (data is StoreOnProcessPurchaseData { purchaseEventArgs: { } e }) AttributionPurchaseEvent(e.purchasedProduct);
    }

    /// <summary>The share of a price the game keeps, as an exact decimal (4.99 x 0.67 is 3.3433).</summary>
    public static decimal Revenue(decimal localizedPrice, double share) => localizedPrice * (decimal)share;

    /// <summary>
    /// Values go out as strings, and the invariant culture keeps the decimal point: a price of 9.99
    /// at a share of 0.5 gives "4.995" even where the device writes a comma. The revenue stays in
    /// the product's own currency, so the currency code must travel with it; a null code becomes an
    /// empty string.
    /// </summary>
    public static void AttributionPurchaseEvent(StoreProduct product) =>
        AnalyticsBackends.Attribution.LogEvent(EventName, new Dictionary<string, string>
        {
            ["af_revenue"] = Revenue(product.localizedPrice, GameConfigLibrary.Iap_DefaultProcessPercent).ToString(CultureInfo.InvariantCulture),
            ["af_content_id"] = product.id,
            ["af_currency"] = product.isoCurrencyCode ?? string.Empty,
        });

    /// <summary>
    /// Uses the same event name and keys as the attribution event, but sends revenue as a double.
    /// It multiplies in binary floating point, so the last digits may differ from the exact decimal
    /// sent there.
    /// </summary>
    public static void FirebasePurchaseEvent(StoreProduct product) =>
        AnalyticsManager.LogEvent(EventName, new List<ParameterObject>
        {
            new("af_revenue", (double)product.localizedPrice * GameConfigLibrary.Iap_DefaultProcessPercent),
            new("af_content_id", product.id),
            new("af_currency", product.isoCurrencyCode ?? string.Empty),
        });
}
