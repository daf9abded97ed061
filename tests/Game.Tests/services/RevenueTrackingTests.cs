/*
 * Checks which events ad and store purchase tracking sends to the recording analytics and
 * attribution services. The event tests open a save fixture, a headless host and an analytics kit
 * built on that host, then fire the tracking handlers through host.Invoke. Afterwards they read
 * the recorded events back as text of the form name(arguments). The kit needs the host, and using
 * declarations unwind in reverse, so the kit is disposed before the host and the host before the
 * save. The revenue theory checks a returned decimal and needs no host.
 */
using AnalyticsSystem;
using Engine.Hosting;
using Game.Tests.Savegame;
using Velmo.AdsSystem;
using Velmo.AnalyticsSystem;
using Velmo.IAPSystem;
using Velmo.IAPSystem.StoreIAP;

namespace Game.Tests.Services;

public class RevenueTrackingTests
{
    /// <summary>
    /// Cuts an event at its first '(' so that just the name is left, and keeps the recorded order,
    /// so the asserts below pin the order of milestones too. An event without '(' would throw,
    /// because IndexOf gives -1.
    /// </summary>
    private static string[] Milestones(string service, string prefix) =>
        AnalyticsKit.Events(service).Select(e => e[..e.IndexOf('(')]).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void DisplayAndPaidCountsRaiseTheirMilestonesAndNoneAfterTheLast()
    {
        using var expectedErrors = LogExpect.Errors("Attribution ad revenue: BANNER 9", "Attribution ad revenue: INTER 0.5 USD", "Attribution ad revenue: REWARDED 0.5 USD", "Not code for adsServiceId:");
        using var save = new SaveFixture();
        using var host = new HeadlessHost();
        using var kit = new AnalyticsKit(host);
        host.Invoke(() =>
        {
            // Sixteen displays go one past the last expected milestone, 15, which shows that 16
            // raises nothing.
            for (int i = 0; i < 16; i++) Mervo_Tracking_Ads.Interstitial_OnDisplayed();
            for (int i = 0; i < 11; i++) Mervo_Tracking_Ads.Rewarded_OnDisplayed("win", "x3");
            // Even indexes pay INTER (7 times) and odd ones REWARDED (6 times). Both feed one
            // counter, so it reaches 13 and the revenue is 13 x 0.5 = 6.5.
            for (int i = 0; i < 13; i++)
                Mervo_Tracking_Ads.OnAdsPaid(new OnAdsPaidData { adsFormat = i % 2 == 0 ? "INTER" : "REWARDED", revenue = 0.5, adsServiceName = "AppLovin", currency = "USD" });
            // Had the banner counted, the totals asserted last would be 14 paid ads and 15.5
            // revenue.
            Mervo_Tracking_Ads.OnAdsPaid(new OnAdsPaidData { adsFormat = "BANNER", revenue = 9 });
        });
        Assert.Equal(["watch_inter_3", "watch_inter_5", "watch_inter_7", "watch_inter_10", "watch_inter_12", "watch_inter_15"], Milestones(RecordingBackendAnalytics.Service, "watch_inter_"));
        Assert.Equal(["watch_rw_3", "watch_rw_5", "watch_rw_7", "watch_rw_10"], Milestones(RecordingBackendAnalytics.Service, "watch_rw_"));
        Assert.Equal(["watch_ads_3", "watch_ads_5", "watch_ads_7", "watch_ads_10", "watch_ads_12"], Milestones(RecordingBackendAnalytics.Service, "watch_ads_"));
        Assert.Equal(["watch_ads_3", "watch_ads_5", "watch_ads_7", "watch_ads_10", "watch_ads_12"], Milestones(RecordingAttribution.Service, "watch_ads_"));
        // The banner sends its impression but moves no counter.
        Assert.Equal(14, AnalyticsKit.Events().Count(e => e.StartsWith("ad_impression(", StringComparison.Ordinal)));
        Assert.Equal((16, 11, 13, 6.5), host.Invoke(() => (TrackingDI.InterDisplayedCount, TrackingDI.RewardedDisplayedCount, TrackingDI.InterRewardPaidCount, TrackingDI.InterRewardRevenue)));
    }

    [Theory]
    [InlineData(ValidateInterstitialResult.NotEnoughCondition, 0)]
    [InlineData(ValidateInterstitialResult.Pending, 0)]
    [InlineData(ValidateInterstitialResult.NoAdsServiceReady, 1)]
    [InlineData(ValidateInterstitialResult.SuccessButFailedOnShow, 1)]
    public void AnInterstitialAttemptCountsOnlyOnceANetworkCouldBeAsked(ValidateInterstitialResult result, int attempts)
    {
        using var save = new SaveFixture();
        using var host = new HeadlessHost();
        using var kit = new AnalyticsKit(host);
        host.Invoke(() => Mervo_Tracking_Ads.Interstitial_OnAfterValidate(result));
        // The '(' in the prefix keeps longer event names that begin the same way out of the count.
        Assert.Equal(attempts, AnalyticsKit.Events().Count(e => e.StartsWith("inter_attempt(", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Prices are strings because an attribute argument cannot be a decimal. The text comparison
    /// also pins the digits: 4.99 x 0.67 must print as 3.3433, with no binary rounding tail.
    /// </summary>
    [Theory]
    [InlineData("4.99", 0.67, "3.3433")]
    [InlineData("0.99", 0.67, "0.6633")]
    [InlineData("5", 0.67, "3.35")]
    public void AStorePurchaseReportsItsShareOfThePriceAsAnExactDecimal(string price, double share, string revenue) =>
        Assert.Equal(revenue, Mervo_Tracking_Iap.Revenue(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture), share).ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void OnlyASuccessfulStorePurchaseReachesTheAttributionService()
    {
        using var save = new SaveFixture();
        using var host = new HeadlessHost();
        using var kit = new AnalyticsKit(host);
        var product = new StoreProduct { id = "coin_pack_1", localizedPrice = 4.99m, isoCurrencyCode = "EUR" };
        host.Invoke(() =>
        {
            Mervo_Tracking_Iap.OnAfterPurchase(new StoreOnAfterPurchaseData { success = false, product = product });
            // This succeeds but carries the base data type, with no store product to report.
            Mervo_Tracking_Iap.OnAfterPurchase(new OnAfterPurchaseData { success = true });
            Mervo_Tracking_Iap.OnAfterPurchase(new StoreOnAfterPurchaseData { success = true, product = product });
        });
        // Comparing the whole sequence also proves that the first two calls sent no af_iap. The
        // revenue is 4.99 x 0.67.
        Assert.Equal(["af_iap(af_revenue=3.3433,af_content_id=coin_pack_1,af_currency=EUR)"],
            AnalyticsKit.Events(RecordingAttribution.Service).Where(e => e.StartsWith("af_iap", StringComparison.Ordinal)));
    }
}
