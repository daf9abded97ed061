/*
 * Tests the conditions that decide whether an ad format may show: time cappings, level and
 * open-count thresholds, purchases in progress and the removed-ads flag. Conditions are added to
 * the rig's manager object and either asked directly or put in a format's condition list, which
 * its show consults. Time passes only as the host runs frames, so waits are checked just before
 * and just after their limit. Tests of fetched values use a scripted remote service whose
 * initialization and fetch are completed by hand, in that order.
 */
using Engine;
using Game.Tests.Data;
using Game.Tests.Services;
using GameItemSystem;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.IAPSystem;
using Velmo.OpenGameSystem;
using Velmo.RemoteConfigSystem;
using Velmo.RxSystem;

namespace Game.Tests.Ads;

public class AdsConditionTests
{
    // A step of 1/64 s adds up exactly on the float clocks, so a boundary lands on a frame.
    private const float ExactStep = 1f / 64f;

    /// <summary>
    /// Takes one interstitial from loading to its end. The network reports a close from its own
    /// thread, so the result is only read after frames have run and the token is finished. The
    /// manager's last successful end time, from which the capping counts, is set as a side effect.
    /// </summary>
    private static ShowInterstitialResult EndInterstitialSkipped(AdsRig rig)
    {
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var token = rig.Run(() => AdsManager.Interstitial.Show());
        rig.FromNetworkThread(rig.Run(rig.Net.Cell<InterstitialAdsCell>).SetAdsClosed);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 10));
        return token.Result;
    }

    /// <summary>
    /// In steps of 1/64 s, 60 s is 3840 frames and 59.90625 s is 3834. The second row therefore
    /// lands exactly on the limit, which already allows a show, and the first stops six frames
    /// short.
    /// </summary>
    [Theory]
    [InlineData(59.90625f, false)]
    [InlineData(60f, true)]
    public void AnInterstitialWaitsInterCappingSecondsAfterOneThatWasSkipped(float secondsAgo, bool allowed)
    {
        // No remote configuration service runs here, so the configuration's wait for a first fetch times out after a minute.
        using var expectedErrors = LogExpect.Errors("GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout");
        using var rig = new AdsRig(step: ExactStep);
        var capping = rig.Run(() => rig.Manager.SceneObject.AddComponent<InterstitialCondition_CappingTime>());
        // With no ad shown yet there is nothing to wait for, so the capping starts out open.
        Assert.True(rig.Run(capping.CanShow));
        Assert.Equal(ShowInterstitialResult.Skipped, EndInterstitialSkipped(rig));
        float end = rig.Run(() => AdsManager.Interstitial.LastUnscaledAppTimeEndShowSuccess);
        // Stops one frame early: for 60 s, 3839 frames give 59.984375 s, still refused. The single
        // frame below then reaches the limit. The differences are compared without tolerance,
        // which works only because the step is exact in binary.
        rig.Host.RunFrames((int)Math.Round(secondsAgo / ExactStep) - 1);
        Assert.Equal(secondsAgo - ExactStep, rig.Run(() => AdsManager.CurrentUnscaledAppTime) - end);
        Assert.False(rig.Run(capping.CanShow));
        rig.Host.RunFrames(1);
        Assert.Equal(secondsAgo, rig.Run(() => AdsManager.CurrentUnscaledAppTime) - end);
        Assert.Equal(allowed, rig.Run(capping.CanShow));
    }

    [Fact]
    public void PausedTimeDoesNotCountTowardACapping()
    {
        // No remote configuration service runs here, so the configuration's wait for a first fetch times out after a minute.
        using var expectedErrors = LogExpect.Errors("GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout");
        using var rig = new AdsRig(step: ExactStep);
        var capping = rig.Run(() => rig.Manager.SceneObject.AddComponent<InterstitialCondition_CappingTime>());
        EndInterstitialSkipped(rig);
        // Running time adds up to 30 + 20 = 50 s at the first check and 61 s at the second, around
        // the 60 s limit. If the 120 s pause counted, the first check would already allow a show.
        rig.Host.RunSeconds(30f);
        rig.Host.SetPaused(true);
        rig.Host.RunSeconds(120f);
        rig.Host.SetPaused(false);
        rig.Host.RunSeconds(20f);
        Assert.False(rig.Run(capping.CanShow));
        rig.Host.RunSeconds(11f);
        Assert.True(rig.Run(capping.CanShow));
    }

    [Fact]
    public void AFailedRewardedAdStartsNoCappingAndASkippedOneDoes()
    {
        // The failed show logs this error, and an undeclared one would fail the test.
        using var expectedErrors = LogExpect.Errors("net0 rewarded ads show failed: broken. Ads Placement: main");
        using var rig = new AdsRig();
        var capping = rig.Run(() => rig.Manager.SceneObject.AddComponent<InterstitialCondition_CappingTime>());
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var failed = rig.Run(() => AdsManager.Rewarded.Show());
        rig.FromNetworkThread(() => rig.Net.Cell<RewardedAdsCell>().SetAdsDisplayFailed(5, "broken"));
        Assert.True(rig.Host.RunUntil(() => failed.IsFinished, 10));
        Assert.Equal(ShowRewardedResult.Failed, failed.Result);
        Assert.True(rig.Run(capping.CanShow));
        // A failure moves only the general end time. The success time still reads -999, its value
        // while no show has counted, and the capping looks at that one.
        Assert.Equal(-999f, rig.Run(() => AdsManager.Rewarded.LastUnscaledAppTimeEndShowSuccess));
        Assert.NotEqual(-999f, rig.Run(() => AdsManager.Rewarded.LastUnscaledAppTimeEndShow));

        // The failed ad is used up, so the test waits for the second load request before letting
        // the network answer; the first request belongs to the ad that failed.
        Assert.True(rig.Host.RunUntil(() => rig.Net.Script.Count("load rewarded main") == 2, 400));
        rig.NetworkLoadsAll();
        var skipped = rig.Run(() => AdsManager.Rewarded.Show());
        rig.FromNetworkThread(rig.Net.Cell<RewardedAdsCell>().SetAdsClosed);
        // A close without a reward is held back for the grace period, so this wait is longer than
        // the one after the failure.
        Assert.True(rig.Host.RunUntil(() => skipped.IsFinished, 60));
        Assert.Equal(ShowRewardedResult.Skipped, skipped.Result);
        Assert.False(rig.Run(capping.CanShow));
        // A skipped rewarded ad also blocks interstitials, but for less time than the 60 s after
        // an interstitial: 30.1 s is enough.
        rig.Host.RunSeconds(30.1f);
        Assert.True(rig.Run(capping.CanShow));
    }

    /// <summary>
    /// The level has to be above 3, so 3 is refused and 4 passes.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void InterstitialsStartAboveInterStartLevel(int level, bool allowed)
    {
        using var rig = new AdsRig();
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = level;
            AdsManager.Interstitial.listCondition = [rig.Manager.SceneObject.AddComponent<InterstitialCondition_StartAtLevel>()];
            Assert.Equal(allowed, AdsManager.Interstitial.IsEnoughConditionShow());
            // No network has loaded an ad here, so a show that passes the condition still ends,
            // but with a different result. That tells a refusal by the condition from a missing
            // ad.
            var expected = allowed ? ShowInterstitialResult.NoAdsServiceReady : ShowInterstitialResult.NotEnoughCondition;
            Assert.Equal(expected, AdsManager.Interstitial.Show().Result);
        });
        // The condition is consulted twice, once directly and once through Show, yet a refusal
        // leaves a single line.
        Assert.Equal(allowed ? 0 : 1, rig.Log.Count(LogLevel.Info, "Not enough condition to show interstitial"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void OpenCountsGateAdsByTheNumberOfStarts(int opens, bool allowed)
    {
        using var rig = new AdsRig();
        rig.Run(() =>
        {
            OpenGameDI.NumberOfTimeOpenGame = opens;
            Assert.Equal(allowed, rig.Manager.SceneObject.AddComponent<AdsCondition_NumberTimeOpenGame>().CanShow());
            // App-open ads have their own threshold, which the very first start already meets.
            Assert.True(rig.Manager.SceneObject.AddComponent<AOACondition_NumberTimeOpenGame>().CanShow());
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void TheFirstInterstitialWaitFollowsInterStartShowAsFetchedAfterTheConditionStarted(int fetched)
    {
        ScriptedRemoteService remote = null!;
        using var rig = new AdsRig(arrange: m =>
        {
            remote = m.SceneObject.AddComponent<ScriptedRemoteService>();
            m.SceneObject.AddComponent<RemoteConfigManager>().remoteConfigService = remote;
        });
        var first = rig.Run(() => rig.Manager.SceneObject.AddComponent<InterstitialCondition_FisrtTime>());
        // Before its first frame the condition has no start time to count from and lets ads
        // through. The wait begins with the frame below.
        Assert.True(rig.Run(first.CanShow));
        rig.Host.RunFrames(1);
        float start = rig.Run(() => Clock.UnscaledTime);
        Assert.Equal(start, first.startTime, 3);
        rig.Host.RunSeconds(10f);
        // Ten seconds in, the default wait still holds, so the later change can only come from the
        // fetched value.
        Assert.False(rig.Run(first.CanShow));

        // The fetch ends after the start: its value applies to the very next check.
        remote.remote["inter_start_show"] = fetched;
        rig.Run(() => remote.init.SetResult(true));
        rig.Host.RunFrames(2);
        rig.Run(() => remote.fetch.SetResult(true));
        Assert.True(rig.Host.RunUntil(() => RemoteConfigManager.FetchConfigStatus == FetchConfigStatus.FetchSuccess, 10));
        // The wait is measured from the condition's start and not from the fetch: a value of 0
        // opens it at once, while 30 keeps it shut for the rest of the 30 s.
        Assert.Equal(fetched == 0, rig.Run(first.CanShow));
        // Subtracting the time already spent brings the 30 s case to about 29.9 s, still refused,
        // and the 0.2 s below carries it past the limit. For 0 the argument is negative and the
        // condition is open already.
        rig.Host.RunSeconds(fetched - (rig.Run(() => Clock.UnscaledTime) - start) - 0.1f);
        Assert.Equal(fetched == 0, rig.Run(first.CanShow));
        rig.Host.RunSeconds(0.2f);
        Assert.True(rig.Run(first.CanShow));
    }

    [Fact]
    public void AppOpenAdsOnResumeAreCappedByTheAoaKeysAndTheOpenCount()
    {
        ScriptedRemoteService remote = null!;
        using var rig = new AdsRig(arrange: m =>
        {
            remote = m.SceneObject.AddComponent<ScriptedRemoteService>();
            m.SceneObject.AddComponent<RemoteConfigManager>().remoteConfigService = remote;
            // Turned off so that only a return to the app can trigger a show and the counter
            // starts from zero.
            m.SceneObject.AddComponent<AutoShowAppOpenAds>().showWhenOpenApp = false;
            m.appOpen.listCondition = [m.SceneObject.AddComponent<AOACondition_CappingTime>(), m.SceneObject.AddComponent<AOACondition_NumberTimeOpenGame>()];
        });
        rig.RunFirstPass();
        int shows = 0;
        using var sub = new DisposeAction(rig.Run(() => AppOpenAdsManager.PhaseEvents.OnAfterValidate.Subscribe(_ => shows++)));
        // Plays one trip out of the app and back: an ad is made ready, the host pauses and
        // resumes, and half a second is left for the show to begin. An ad that did open is closed
        // from the network thread, which starts the capping anew. If a condition refuses, nothing
        // opens and the counter stays as it was.
        void Return(float awaySeconds)
        {
            rig.NetworkLoadsAll();
            rig.Host.SetPaused(true);
            rig.Host.RunSeconds(awaySeconds);
            rig.Host.SetPaused(false);
            rig.Host.RunSeconds(0.5f);
            if (rig.Run(() => AdsManager.AppOpen.IsShowing))
            {
                rig.FromNetworkThread(rig.Net.Cell<AppOpenAdsCell>().SetAdsClosed);
                Assert.True(rig.Host.RunUntil(() => !AdsManager.AppOpen.IsShowing, 10));
            }
            // Past the frames in which a resume counts as coming back from the ad itself.
            rig.Host.RunFrames(40);
        }

        rig.Run(() => OpenGameDI.NumberOfTimeOpenGame = 1);
        Return(1f);
        Assert.Equal(1, shows);
        // Three more returns within "aoa_capping_seconds_from_aoa" (5 s) of its end show nothing.
        Return(0.1f);
        Return(0.1f);
        Return(0.1f);
        Assert.Equal(1, shows);
        // The three refused returns ran at least 1.5 s, so 4 s more passes the 5 s capping.
        rig.Host.RunSeconds(4f);
        Return(0.1f);
        Assert.Equal(2, shows);

        // Fetched keys apply at once: a longer capping, and an open count the game has not reached.
        remote.remote["aoa_capping_seconds_from_aoa"] = 60;
        remote.remote["aoa_condition_number_open_app"] = 3;
        rig.Run(() => remote.init.SetResult(true));
        rig.Host.RunFrames(2);
        rig.Run(() => remote.fetch.SetResult(true));
        // 10 s would satisfy the old capping, but the fetched 60 s applies now. After the further
        // 60 s below only the open count, 1 against 3, still refuses, and raising it to 3 lets the
        // next return show.
        rig.Host.RunSeconds(10f);
        Return(0.1f);
        Assert.Equal(2, shows);
        rig.Host.RunSeconds(60f);
        Return(0.1f);
        Assert.Equal(2, shows);
        rig.Run(() => OpenGameDI.NumberOfTimeOpenGame = 3);
        Return(0.1f);
        Assert.Equal(3, shows);
    }

    [Fact]
    public void AppOpenAdsStayOffFromBeforeAPurchaseUntilTwoSecondsAfterIt()
    {
        using var rig = new AdsRig();
        var pause = rig.Run(() =>
        {
            var c = rig.Manager.SceneObject.AddComponent<AOACondition_IgnoreAfterIAP>();
            AdsManager.AppOpen.listCondition = [c];
            return c;
        });
        rig.Host.RunFrames(1);
        Assert.True(rig.Run(pause.CanShow));

        // From here the condition stays shut with no time limit of its own: 30 s later it still
        // refuses, because the purchase has not ended.
        rig.Run(() => IAPManager.Events.OnBeforePurchase.Emit(new OnBeforePurchaseData { productId = "remove_ads" }));
        Assert.False(rig.Run(pause.CanShow));
        Assert.Equal(ShowAppOpenResult.NotEnoughCondition, rig.Run(() => AdsManager.AppOpen.Show()).Result);
        rig.Host.RunSeconds(30f);
        Assert.False(rig.Run(pause.CanShow));

        // A failed purchase reopens them too, 2 s after it ended.
        rig.Run(() => IAPManager.Events.OnAfterPurchase.Emit(new OnAfterPurchaseData { success = false, error = IAPError.UserCancelled }));
        rig.Host.RunSeconds(1.9f);
        Assert.False(rig.Run(pause.CanShow));
        rig.Host.RunSeconds(0.2f);
        Assert.True(rig.Run(pause.CanShow));

        // A restore that starts during the wait blocks again; a second end restarts the 2 s.
        rig.Run(() => IAPManager.Events.OnBeforeRestorePurchases.Emit(new OnBeforeRestorePurchasesData()));
        rig.Run(() => IAPManager.Events.OnAfterRestorePurchases.Emit(new OnAfterRestorePurchasesData()));
        rig.Host.RunSeconds(1.5f);
        rig.Run(() => IAPManager.Events.OnBeforePurchase.Emit(new OnBeforePurchaseData()));
        rig.Host.RunSeconds(1f);
        // 2.5 s have passed since the restore ended, more than the wait, but the purchase begun in
        // between is still open and keeps ads off.
        Assert.False(rig.Run(pause.CanShow));
        rig.Run(() => IAPManager.Events.OnAfterPurchase.Emit(new OnAfterPurchaseData()));
        rig.Host.RunSeconds(1.5f);
        rig.Run(() => IAPManager.Events.OnAfterPurchase.Emit(new OnAfterPurchaseData()));
        rig.Host.RunSeconds(1.5f);
        // 3 s after the first end but only 1.5 s after the second, which is the one that counts.
        // Another 0.6 s makes 2.1 s and opens it.
        Assert.False(rig.Run(pause.CanShow));
        rig.Host.RunSeconds(0.6f);
        Assert.True(rig.Run(pause.CanShow));
    }

    [Fact]
    public void AMissingConditionIsLoggedAndSkippedAndARefusingOneEndsTheWalk()
    {
        using var expectedErrors = LogExpect.Errors("There is null rewarded condition in the list");
        using var rig = new AdsRig();
        rig.Run(() =>
        {
            // Behind the null entry stands a real condition, so the two walks show that a null
            // neither refuses nor stops the check: level 10 passes and level 1 is refused.
            var level = rig.Manager.SceneObject.AddComponent<InterstitialCondition_StartAtLevel>();
            AdsManager.Rewarded.listCondition = [null, level];
            CampaignDI.LevelSelected = 10;
            Assert.True(AdsManager.Rewarded.IsEnoughConditionShow());
            CampaignDI.LevelSelected = 1;
            Assert.False(AdsManager.Rewarded.IsEnoughConditionShow());
        });
        // One error per walk, whatever the outcome.
        Assert.Equal(2, rig.Log.Count(LogLevel.Error, "There is null rewarded condition in the list"));
    }

    [Fact]
    public void TheGamePlacesItsManagerWithTheChosenConditionsPerFormat()
    {
        // Uses a bare host because the game's own setup places the manager here, where the rig
        // would bring one of its own.
        using var host = new Engine.Hosting.HeadlessHost();
        host.Invoke(() =>
        {
            var m = AdsSetup.Place();
            // Joins the type names in list order, so a condition added, dropped or moved changes
            // the text and fails the test.
            string Names(List<AdsCondition?> l) => string.Join(",", l.Select(c => c!.GetType().Name));
            Assert.Equal("InterstitialCondition_CappingTime,InterstitialCondition_FisrtTime,InterstitialCondition_StartAtLevel,AdsCondition_NumberTimeOpenGame,AdsCondition_RemovedAdsForever,AOACondition_IgnoreAfterIAP", Names(m.interstitial.listCondition));
            Assert.Equal("AOACondition_CappingTime,AOACondition_NumberTimeOpenGame,AdsCondition_RemovedAdsForever,AOACondition_IgnoreAfterIAP", Names(m.appOpen.listCondition));
            Assert.Empty(m.rewarded.listCondition);
            var fake = Assert.IsType<Velmo.AdsSystem.AdsServices.Fake.FakeAdsService>(Assert.Single(m.listAdsService));
            Assert.Equal(Velmo.AdsSystem.AdsServices.Fake.FakeAdsShowMode.Silent, fake.ShowMode);
        });
    }
}

/// <summary>
/// Covers the removed-ads flag, which is stored as an inventory item, so the item has to be
/// registered before the flag is read or set.
/// </summary>
public class AdsDITests
{
    [Fact]
    public void TheFlagIsTheInventoryItemAndEverySetIsAnnounced()
    {
        using var rig = new AdsRig();
        using var items = new ItemFixture();
        items.Add(AdsDI.remove_ads_forever, GameItemType.Normal, AmountType.Long);
        var seen = new List<bool>();
        var ad = rig.Manager.SceneObject;
        rig.Run(() =>
        {
            AdsDI.onRemoveAdsForeverChanged.SubscribeUntilDestroy(e => seen.Add(e.removedAdsForever), ad);
            var removed = ad.AddComponent<AdsCondition_RemovedAdsForever>();
            Assert.False(AdsDI.IsRemovedAdsForever());
            Assert.True(removed.CanShow());
            AdsDI.SetRemovedAdsForeverStatus(true);
            // Setting the flag again must not add a second item: the amount stays 1. It is still
            // announced, which is why the list below holds true twice.
            AdsDI.SetRemovedAdsForeverStatus(true);
            Assert.True(AdsDI.IsRemovedAdsForever());
            Assert.Equal(1, InventoryDI.GetAmount(AdsDI.remove_ads_forever));
            Assert.False(removed.CanShow());
            AdsDI.SetRemovedAdsForeverStatus(false);
            Assert.False(AdsDI.IsRemovedAdsForever());
            Assert.Equal(0, InventoryDI.GetAmount(AdsDI.remove_ads_forever));
            Assert.True(removed.CanShow());
        });
        Assert.Equal([true, true, false], seen);
    }
}
