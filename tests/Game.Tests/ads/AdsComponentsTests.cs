/*
 * Exercises the components that sit around the ad manager: the watched-ads counter, the show at
 * app start, the delay notice, the native panel and the background fitter. Most tests build a rig
 * without networks and emit the managers' phase events by hand or simply let time pass, so a
 * component is judged by its reaction alone. The native panel test adds the fake service instead,
 * because it needs an ad to fill from. Work on engine objects goes through the rig's Run, and
 * frames are advanced explicitly between steps.
 */
using Engine;
using Engine.UI;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;
using Velmo.RxSystem;
using Velmo.UserEventHistorySystem;

namespace Game.Tests.Ads;

public class AdsComponentsTests
{
    /// <summary>
    /// The two formats count differently: a skipped interstitial still adds one, while a skipped
    /// rewarded ad adds nothing, as the first row shows with 1 and 0. Failed or refused shows add
    /// to neither total.
    /// </summary>
    [Theory]
    [InlineData(ShowInterstitialResult.Skipped, ShowRewardedResult.Skipped, 1, 0)]
    [InlineData(ShowInterstitialResult.Finished, ShowRewardedResult.Finished, 1, 1)]
    [InlineData(ShowInterstitialResult.Failed, ShowRewardedResult.Failed, 0, 0)]
    [InlineData(ShowInterstitialResult.NotEnoughCondition, ShowRewardedResult.NoAdsServiceReady, 0, 0)]
    public void WatchedAdsCountInterstitialsSkippedOrFinishedAndRewardedOnlyFinished(ShowInterstitialResult inter, ShowRewardedResult rewarded, int inters, int rewardeds)
    {
        using var rig = new AdsRig(networks: 0, arrange: m => m.SceneObject.AddComponent<RecordTotalAdsWatched>());
        rig.Host.RunFrames(1);
        rig.Run(() =>
        {
            InterstitialAdsManager.PhaseEvents.OnAfterShow.Emit(new(inter, null, null, null));
            RewardedAdsManager.PhaseEvents.OnAfterShow.Emit(new(rewarded, null, null, null));
        });
        Assert.Equal(inters, rig.Run(() => UEHistory.GetTotalAmount(UEHLibrary.watch_inter_ads)));
        Assert.Equal(rewardeds, rig.Run(() => UEHistory.GetTotalAmount(UEHLibrary.watch_rewarded_ads)));
    }

    [Fact]
    public void WithNoAppOpenAdReadyTheOpenAppShowGivesUpAfterTenSecondsWithItsLine()
    {
        using var rig = new AdsRig(networks: 0, arrange: m => m.SceneObject.AddComponent<AutoShowAppOpenAds>());
        // The checks fall at 9.5, 11 and 16 seconds, on both sides of the ten-second limit. The
        // last one proves that the line is written once and not repeated.
        rig.Host.RunSeconds(9.5f);
        Assert.Equal(0, rig.Log.Count(LogLevel.Info, AutoShowAppOpenAds.TimeoutLine));
        rig.Host.RunSeconds(1.5f);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, AutoShowAppOpenAds.TimeoutLine));
        rig.Host.RunSeconds(5f);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, AutoShowAppOpenAds.TimeoutLine));
    }

    [Fact]
    public void TheDelayNoticeCountsDownEachFrameFromTheFullTimeToZeroAndStaysUpUntilTheAdEnded()
    {
        // Steps of 0.25 s divide the 1.5 s delay into six frames, which gives each frame a
        // predictable text.
        using var rig = new AdsRig(networks: 0, step: 0.25f, arrange: m => m.SceneObject.AddComponent<HybridShowAdsOverlay>());
        rig.Host.RunFrames(1);
        var overlay = rig.Run(() => rig.Manager.GetComponent<HybridShowAdsOverlay>()!);
        rig.Run(() => InterstitialAdsManager.PhaseEvents.OnStartDelayShow.Emit(new(1.5f, null)));
        var ui = overlay.notifyShowAdsDelayOverlayUi!;
        var seen = new List<string> { ui.textTime!.Value };
        // Seven frames, one more than the delay needs: 1.25 is written as 1.3 and 0.75 as 0.8, the
        // sixth frame reaches 0.0, and the seventh shows that the count does not go below zero.
        for (int i = 0; i < 7; i++)
        {
            rig.Host.RunFrames(1);
            seen.Add(ui.textTime.Value);
        }
        Assert.Equal(["Ads after 1.5", "Ads after 1.3", "Ads after 1.0", "Ads after 0.8", "Ads after 0.5", "Ads after 0.3", "Ads after 0.0", "Ads after 0.0"], seen);
        rig.Run(() =>
        {
            InterstitialAdsManager.PhaseEvents.OnEndDelayShow.Emit(new(1.5f, null));
            InterstitialAdsManager.PhaseEvents.OnAfterValidate.Emit(new(ValidateInterstitialResult.Success, "x", "y", null));
        });
        // Neither the end of the delay nor a successful validation takes the notice down or brings
        // up the second overlay; only the after-show event hides it.
        Assert.True(ui.SceneObject.ActiveSelf);
        Assert.Null(overlay.showingAdsOverlayUi);
        rig.Run(() => InterstitialAdsManager.PhaseEvents.OnAfterShow.Emit(new(ShowInterstitialResult.Skipped, "x", "y", null)));
        Assert.False(ui.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(4f, "4.0")]
    [InlineData(3.46f, "3.5")]
    [InlineData(4.5f, "4.5")]
    public void ANativeRatingIsWrittenWithOneDecimal(float rating, string text) => Assert.Equal(text, NativePanel.FormatRating(rating));

    [Fact]
    public void ANativePanelFillsFromTheTestNetworkOnceAndASecondShowMeanwhileDoesNothing()
    {
        FakeAdsService? fake = null;
        using var rig = new AdsRig(networks: 0, arrange: m =>
        {
            fake = m.SceneObject.AddComponent<FakeAdsService>();
            fake.activeMode = FakeAdsActiveMode.On;
            m.listAdsService.Add(fake);
        });
        var (panel, headline, rating) = rig.Run(() =>
        {
            var obj = new SceneObject("native", new RectTransform());
            // The object stays inactive until its fields are set, so the panel is fully wired when
            // activation sets it going. No explicit call starts this first show.
            obj.SetActive(false);
            var p = obj.AddComponent<NativePanel>();
            p.canvasGroup = obj.AddComponent<CanvasGroup>();
            p.imageMainBg = new SceneObject("bg", new RectTransform()).AddComponent<RawImage>();
            p.textHeadline = new SceneObject("headline", new RectTransform()).AddComponent<Text>();
            p.textStarRating = new SceneObject("rating", new RectTransform()).AddComponent<Text>();
            obj.SetActive(true);
            return (p, p.textHeadline, p.textStarRating);
        });
        Assert.True(rig.Host.RunUntil(() => panel.isShowing, 100));
        var shows = new List<ValidateNativeResult>();
        // Subscribed once the first show is under way, so an entry right after the extra Show call
        // would mean that this call got as far as validation.
        using var a = new DisposeAction(rig.Run(() => NativeAdsManager.PhaseEvents.OnAfterValidate.Subscribe(e => shows.Add(e.validateResult))));
        rig.Run(panel.Show);
        Assert.Empty(shows);
        // The panel stays transparent while it waits for the ad and turns opaque once the content
        // is in.
        Assert.Equal(0f, panel.canvasGroup!.Alpha);
        Assert.True(rig.Host.RunUntil(() => !panel.isShowing, 200));
        Assert.Equal(1f, panel.canvasGroup.Alpha);
        Assert.Equal("Fake Headline", headline.Value);
        Assert.Matches(@"^\d\.\d$", rating.Value);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "Show Native Ads Success"));
    }

    [Fact]
    public void AnAdBackgroundKeepsItsTexturesProportions()
    {
        using var rig = new AdsRig(networks: 0);
        var (keep, image) = rig.Run(() =>
        {
            var obj = new SceneObject("bg", new RectTransform());
            ((RectTransform)obj.Transform).SizeDelta = new System.Numerics.Vector2(100, 200);
            var img = obj.AddComponent<RawImage>();
            return (obj.AddComponent<KeepAdsBgAspect>(), img);
        });
        rig.Run(() => image.Texture = new UITexture(1024, 512));
        rig.Host.RunFrames(1);
        // 1024 / 512 gives a ratio of 2, and the height of 200 is kept, so the width grows from
        // 100 to 400.
        Assert.Equal(2f, keep.AspectRatio);
        Assert.Equal(400f, ((RectTransform)keep.Transform).SizeDelta.X);
        rig.Run(() => image.Texture = null);
        rig.Host.RunFrames(1);
        // Clearing the texture leaves the last ratio in place, so the layout does not collapse
        // between ads.
        Assert.Equal(2f, keep.AspectRatio);
    }
}
