using Engine;
using Velmo.AdsSystem.AdsServices.Fake;

namespace Velmo.AdsSystem;

/// <summary>
/// The game's ads manager, kept across scenes, with the conditions of each format: interstitials wait for the
/// capping, the first seconds of the run, the start level and the second start of the game, and stop for ad
/// removal and around purchases; app-open ads wait for their own capping and open count, and stop for ad removal
/// and around purchases; rewarded ads, which the player asks for, have none. The desktop's network is the test
/// network "fake".
/// </summary>
public static class AdsSetup
{
    public const string ObjectName = "Ads Manager";

    /// <summary>Automated runs and tests: the test network's full-screen ads end at once without a screen.</summary>
    public static bool FakeAdsSilent = true;
    /// <summary>Seconds after which the test network's placeholders end by themselves as watched; 0 waits for a button.</summary>
    public static float FakeAdsAutoFinishSeconds;

    /// <summary>When the test network is on: in debug builds only, unless a run (the benchmarks, built for release) says so.</summary>
    public static FakeAdsActiveMode FakeAdsActive = FakeAdsActiveMode.OnlyOnEditor;

    public static AdsManager Place()
    {
        var obj = new SceneObject(ObjectName);
        var manager = obj.AddComponent<AdsManager>();
        var removed = obj.AddComponent<AdsCondition_RemovedAdsForever>();
        var purchase = obj.AddComponent<AOACondition_IgnoreAfterIAP>();
        manager.interstitial.listCondition =
        [
            obj.AddComponent<InterstitialCondition_CappingTime>(),
            obj.AddComponent<InterstitialCondition_FisrtTime>(),
            obj.AddComponent<InterstitialCondition_StartAtLevel>(),
            obj.AddComponent<AdsCondition_NumberTimeOpenGame>(),
            removed,
            purchase,
        ];
        manager.appOpen.listCondition =
        [
            obj.AddComponent<AOACondition_CappingTime>(),
            obj.AddComponent<AOACondition_NumberTimeOpenGame>(),
            removed,
            purchase,
        ];
        manager.banner.listCondition = [removed];
        manager.collapsibleBanner.listCondition = [removed];
        manager.mRec.listCondition = [removed];
        // The screen side of ads, kept with the manager across scenes.
        obj.AddComponent<HybridShowAdsOverlay>();
        // The boot's own step shows the app-open ad at start; this one covers the resumes.
        obj.AddComponent<AutoShowAppOpenAds>().showWhenOpenApp = false;
        obj.AddComponent<RecordTotalAdsWatched>();
        obj.AddComponent<ToastWhenShowRewardAdsFailed>();
        obj.AddComponent<HideBannerWhenRemoveAds>();
        // Revenue and attribution of ads and store purchases.
        obj.AddComponent<global::AnalyticsSystem.Mervo_Tracking_Ads>();
        obj.AddComponent<global::AnalyticsSystem.Mervo_Tracking_Iap>();
        var fake = obj.AddComponent<FakeAdsService>();
        fake.showMode = FakeAdsSilent ? FakeAdsShowMode.Silent : FakeAdsShowMode.Normal;
        fake.autoFinishSeconds = FakeAdsAutoFinishSeconds;
        fake.activeMode = FakeAdsActive;
        manager.listAdsService.Add(fake);
        return manager;
    }
}
