/*
 * Drives a fake ad network through the static AdsManager on a simulated host and checks what a
 * caller gets back: results, placements, screens, counters and log lines. Tests begin with Rig,
 * which registers the fake, waits until the manager is initialised and returns both. Calls into
 * the game then go through rig.Run, while RunUntil, RunSeconds and RunFrames move time on, so a
 * pending show advances only when the test lets it. Where errors are expected, the LogExpect scope
 * is opened before the rig, which covers start-up, and closes after the rig is disposed.
 */
using AnalyticsSystem;
using Engine;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;

namespace Game.Tests.Ads;

/// <summary>The test ad network through the ads manager: its placements, modes, placeholder screens and results.</summary>
public class FakeAdsServiceTests
{
    /// <summary>
    /// Simulated seconds per frame. 1/64 is exact in binary floating point, so adding up frames
    /// brings in no rounding drift, and timing checks can allow exactly one frame of lateness.
    /// </summary>
    private const float Step = 1f / 64f;

    /// <summary>A fake whose placeholder templates cannot be found.</summary>
    public sealed class FakeWithoutTemplates : FakeAdsService
    {
        /// <summary>
        /// Both paths lead nowhere, so the failure shows up when a Normal show needs its screen,
        /// not during initialisation.
        /// </summary>
        protected override string FullScreenTemplatePath => "Velmo/AdsSystem/FakeAds/missing";
        protected override string AppOpenTemplatePath => "Velmo/AdsSystem/FakeAds/missing";
    }

    /// <summary>
    /// Builds a host whose ad network is the fake. The arrange callback sets mode and reachability
    /// before the manager initialises, because placements are filled according to the network state
    /// at start. The callback also assigns the captured variable, which is why the return can rely
    /// on it being non-null.
    /// </summary>
    private static (AdsRig rig, FakeAdsService fake) Rig(FakeAdsShowMode mode, bool withTemplates = true, bool online = true)
    {
        FakeAdsService? fake = null;
        var rig = new AdsRig(networks: 0, step: Step, runUntilInitialized: false, arrange: m =>
        {
            fake = withTemplates ? m.SceneObject.AddComponent<FakeAdsService>() : m.SceneObject.AddComponent<FakeWithoutTemplates>();
            fake.activeMode = FakeAdsActiveMode.On;
            fake.showMode = mode;
            m.listAdsService.Add(fake);
            Application.InternetReachableOverride = online;
        });
        // The rig was told not to wait for initialisation, so the wait happens here. It must
        // succeed offline as well, since the offline test uses the same helper.
        Assert.True(rig.Host.RunUntil(() => AdsManager.IsInitialized, 600));
        return (rig, fake!);
    }

    /// <summary>
    /// Flattens the placements into one string per format, in the order interstitial, rewarded, app
    /// open. Entries keep list order as name=key, and a cleared list gives an empty string.
    /// </summary>
    private static string[] AllPlacements(AdsRig rig, FakeAdsService fake) => rig.Run(() => new[]
    {
        string.Join(",", fake.Interstitial.GetListPlacement().Select(p => p.name + "=" + p.key)),
        string.Join(",", fake.Rewarded.GetListPlacement().Select(p => p.name + "=" + p.key)),
        string.Join(",", fake.AppOpen.GetListPlacement().Select(p => p.name + "=" + p.key)),
    });

    /// <summary>
    /// What each format holds after a start with the network reachable.
    /// </summary>
    private const string Filled = "default=default_key,fake_2=fake_2_key,fake_3=fake_3_key";

    [Fact]
    public void InitialisationGivesEveryFormatThreePlacementsAndTheirListOperationsWork()
    {
        // The Vietnamese message says that a placement with this name already exists.
        using var expectedErrors = LogExpect.Errors("Đã tồn tại placement với name: fake_2");
        var (rig, fake) = Rig(FakeAdsShowMode.Silent);
        using var _ = rig;
        Assert.Equal([Filled, Filled, Filled], AllPlacements(rig, fake));
        rig.Run(() =>
        {
            // The name alone decides what counts as a duplicate: fake_2 is refused although the
            // key differs, and the stored key stays fake_2_key.
            Assert.False(fake.Interstitial.AddPlacement("fake_2", "other"));
            Assert.True(fake.Interstitial.AddPlacement("fake_4", "k4"));
            Assert.True(fake.Rewarded.RemovePlacement("fake_3"));
            // Removing an unknown name just returns false; unlike the duplicate add, no error is
            // expected for it.
            Assert.False(fake.Rewarded.RemovePlacement("nowhere"));
            fake.AppOpen.ClearListPlacement();
        });
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Đã tồn tại placement với name: fake_2"));
        // Each format owns its list: fake_4 appears only under interstitial, fake_3 is gone only
        // from rewarded, and only app open is empty.
        Assert.Equal([Filled + ",fake_4=k4", "default=default_key,fake_2=fake_2_key", ""], AllPlacements(rig, fake));
    }

    [Fact]
    public void AnOfflineStartKeepsTheOneDefaultPlacementAlsoAfterTheNetworkReturns()
    {
        using var expectedErrors = LogExpect.Errors("Placement key empty");
        var (rig, fake) = Rig(FakeAdsShowMode.Silent, online: false);
        using var _ = rig;
        const string single = "default=fake_placement_id_default";
        Assert.Equal([single, single, single], AllPlacements(rig, fake));
        // The one placement is enough for the full-screen formats, which do not look at its name.
        Assert.Equal(ShowRewardedResult.Finished, rig.Run(() => AdsManager.Rewarded.Show()).Result);

        // Re-initialising once the network is back succeeds and leaves the placements alone.
        Application.InternetReachableOverride = true;
        // Placements are compared only once re-initialisation is over, so a refill at that point
        // would show up as the longer three-entry string.
        Assert.True(rig.Host.RunUntil(() => !fake.IsReInitializing, 2000));
        Assert.Equal([single, single, single], AllPlacements(rig, fake));
        Assert.Equal(ShowRewardedResult.Finished, rig.Run(() => AdsManager.Rewarded.Show()).Result);
    }

    [Fact]
    public void SilentModeAnswersEachFormatWithinTheCallWithItsSuccessAndShowsNothing()
    {
        var (rig, fake) = Rig(FakeAdsShowMode.Silent);
        using var _ = rig;
        // The counter is static, so tests compare it with a reading taken beforehand and not with
        // zero.
        int before = rig.Run(() => TrackingDI.InterDisplayedCount);
        rig.Run(() =>
        {
            // Results are read inside the same Run as the calls, so no frame passes in between; an
            // answer that needed a later frame would not be there yet.
            Assert.Equal(ShowInterstitialResult.Skipped, AdsManager.Interstitial.Show("popup_win", "home").Result);
            Assert.Equal(ShowRewardedResult.Finished, AdsManager.Rewarded.Show("popup_win", "x3").Result);
            Assert.Equal(ShowAppOpenResult.Success, AdsManager.AppOpen.Show("boot_game", "boot_game").Result);
        });
        // The order matters too: each format validates before it reports its show.
        Assert.Equal(
            ["interstitial validate Success", "interstitial show Skipped", "rewarded validate Success", "rewarded show Finished",
             "appOpen validate Success", "appOpen show Success"],
            rig.Phases);
        Assert.Equal(0, rig.Run(() => fake.Transform.ChildCount));
        // A silent interstitial ends as Skipped, and a skipped one does not count as displayed.
        Assert.Equal(before, rig.Run(() => TrackingDI.InterDisplayedCount));
    }

    /// <summary>
    /// The last value is how much the displayed counter must grow: only a finished interstitial
    /// adds one, while a skipped or failed one adds nothing.
    /// </summary>
    [Theory]
    [InlineData("finish", ShowInterstitialResult.Finished, 1)]
    [InlineData("skip", ShowInterstitialResult.Skipped, 0)]
    [InlineData("fail", ShowInterstitialResult.Failed, 0)]
    public void ANormalInterstitialOpensItsScreenHalfASecondLaterAndItsButtonDecides(string button, ShowInterstitialResult expected, int counted)
    {
        var (rig, fake) = Rig(FakeAdsShowMode.Normal);
        using var _ = rig;
        int before = rig.Run(() => TrackingDI.InterDisplayedCount);
        float start = rig.Run(() => Clock.RealTimeSinceStart);
        var token = rig.Run(() => AdsManager.Interstitial.Show());
        Assert.False(token.IsFinished);
        // Right after the call the show is only pending; the screen object does not exist until
        // the delay has run out.
        Assert.Equal(0, rig.Run(() => fake.Transform.ChildCount));

        Assert.True(rig.Host.RunUntil(() => fake.Transform.ChildCount == 1 && fake.FakeAdsFullScreenUI!.SceneObject.ActiveSelf, 100));
        // The opening is noticed on a frame boundary, so it may come up to one Step after
        // delayShowAds but never before it.
        Assert.InRange(rig.Run(() => Clock.RealTimeSinceStart) - start, fake.delayShowAds, fake.delayShowAds + Step);
        var ui = rig.Run(() => fake.FakeAdsFullScreenUI!);
        Assert.Equal(FakeAdsService.InterstitialTitle, ui.textTitleAds!.Value);
        // With autoFinishSeconds left untouched nothing ends the ad by itself; five idle seconds
        // must leave the token open.
        rig.Host.RunSeconds(5f);
        Assert.False(token.IsFinished);

        rig.Run(() => (button switch { "finish" => ui.buttonFinish, "skip" => ui.buttonSkip, _ => ui.buttonFail })!.InvokeOnClick());
        Assert.True(token.IsFinished);
        Assert.Equal(expected, token.Result);
        Assert.False(rig.Run(() => ui.SceneObject.ActiveSelf));
        Assert.Equal(before + counted, rig.Run(() => TrackingDI.InterDisplayedCount));
        Assert.Contains("interstitial show " + expected, rig.Phases);

        // The screen is kept; with its callbacks used up, a button only closes it.
        rig.Run(() => ui.SceneObject.SetActive(true));
        rig.Run(() => ui.buttonFinish!.InvokeOnClick());
        Assert.False(rig.Run(() => ui.SceneObject.ActiveSelf));
        Assert.Equal(before + counted, rig.Run(() => TrackingDI.InterDisplayedCount));
    }

    [Fact]
    public void GivenATimeEachPlaceholderCountsDownAndEndsAsWatchedUnlessAButtonComesFirst()
    {
        var (rig, fake) = Rig(FakeAdsShowMode.Normal);
        using var _ = rig;
        // Set before the show, since the countdown starts from this value once the screen opens.
        rig.Run(() => fake.autoFinishSeconds = 3f);
        var rewarded = rig.Run(() => AdsManager.Rewarded.Show("popup_win", "x3"));
        Assert.True(rig.Host.RunUntil(() => fake.FakeAdsFullScreenUI!.SceneObject.ActiveSelf, 100));
        var label = rig.Run(() => fake.FakeAdsFullScreenUI!.countdown!.text!);
        Assert.Equal("Ends by itself in 3 s", rig.Run(() => label.Value));
        Assert.True(rig.Run(() => label.SceneObject.ActiveInHierarchy));
        rig.Host.RunSeconds(1.5f);
        // About 1.5 s are left here, and the label says 2: the remainder is not cut down to whole
        // seconds, which would give 1.
        Assert.Equal("Ends by itself in 2 s", rig.Run(() => label.Value));
        Assert.False(rewarded.IsFinished);
        // Brings the total to 3.1 s, just past the 3 s limit, so the countdown has to have ended
        // the ad as watched.
        rig.Host.RunSeconds(1.6f);
        Assert.True(rewarded.IsFinished);
        Assert.Equal(ShowRewardedResult.Finished, rewarded.Result);
        Assert.False(rig.Run(() => fake.FakeAdsFullScreenUI!.SceneObject.ActiveSelf));

        var appOpen = rig.Run(() => AdsManager.AppOpen.Show());
        Assert.True(rig.Host.RunUntil(() => fake.FakeAdsAppOpenUI!.SceneObject.ActiveSelf, 100));
        // App open has a screen of its own, and the same time setting must end that one too, with
        // Success as its watched result.
        rig.Host.RunSeconds(3.2f);
        Assert.True(appOpen.IsFinished);
        Assert.Equal(ShowAppOpenResult.Success, appOpen.Result);

        // A button before the time decides, and the countdown does not answer again.
        var inter = rig.Run(() => AdsManager.Interstitial.Show());
        Assert.True(rig.Host.RunUntil(() => fake.FakeAdsFullScreenUI!.SceneObject.ActiveSelf, 100));
        rig.Run(() => fake.FakeAdsFullScreenUI!.buttonSkip!.InvokeOnClick());
        Assert.Equal(ShowInterstitialResult.Skipped, inter.Result);
        Assert.False(rig.Run(() => fake.FakeAdsFullScreenUI!.countdown!.Running));
        // Four seconds outlast the 3 s countdown, so one that was still running would have tried
        // to turn Skipped into Finished.
        rig.Host.RunSeconds(4f);
        Assert.Equal(ShowInterstitialResult.Skipped, inter.Result);
    }

    [Fact]
    public void ANormalRewardedAdSharesTheScreenAndAnAppOpenAdNamesTheGame()
    {
        var (rig, fake) = Rig(FakeAdsShowMode.Normal);
        using var _ = rig;
        var rewarded = rig.Run(() => AdsManager.Rewarded.Show("popup_win", "x3"));
        Assert.True(rig.Host.RunUntil(() => fake.FakeAdsFullScreenUI!.SceneObject.ActiveSelf, 100));
        var ui = rig.Run(() => fake.FakeAdsFullScreenUI!);
        // Interstitial and rewarded use the same screen property, so the title has to be set for
        // each show to tell them apart.
        Assert.Equal(FakeAdsService.RewardedTitle, ui.textTitleAds!.Value);
        rig.Run(() => ui.buttonFinish!.InvokeOnClick());
        Assert.Equal(ShowRewardedResult.Finished, rewarded.Result);

        var appOpen = rig.Run(() => AdsManager.AppOpen.Show());
        Assert.True(rig.Host.RunUntil(() => rig.Run(() => fake.FakeAdsAppOpenUI) is { } a && a.SceneObject.ActiveSelf, 100));
        var screen = rig.Run(() => fake.FakeAdsAppOpenUI!);
        // The name is read one frame after the screen is seen active, so the test does not demand
        // it at the moment of opening.
        rig.Host.RunFrames(1);
        Assert.Equal(Application.ProductName, screen.textAppName!.Value);
        rig.Run(() => screen.buttonSuccess!.InvokeOnClick());
        Assert.Equal(ShowAppOpenResult.Success, appOpen.Result);
    }

    [Fact]
    public void AMissingPlaceholderTemplateEndsTheShowFailedAndIsLookedForAgainNextTime()
    {
        // The logged path is the overridden template path with Resources/ in front; changing
        // either override means changing these strings.
        using var expectedErrors = LogExpect.Errors("Cannot found AdsFullScreenFakeUI at path: Resources/Velmo/AdsSystem/FakeAds/missing", "Cannot found FakeAdsAppOpenUI at path: Resources/Velmo/AdsSystem/FakeAds/missing");
        var (rig, _) = Rig(FakeAdsShowMode.Normal, withTemplates: false);
        using var __ = rig;
        var first = rig.Run(() => AdsManager.Interstitial.Show());
        Assert.True(rig.Host.RunUntil(() => first.IsFinished, 100));
        Assert.Equal(ShowInterstitialResult.Failed, first.Result);
        // A failed show must not stay registered as on screen, and this is checked before the
        // app-open show begins.
        Assert.False(rig.Run(AdsManager.IsShowingAnyFullScreenAds));
        var appOpen = rig.Run(() => AdsManager.AppOpen.Show());
        Assert.True(rig.Host.RunUntil(() => appOpen.IsFinished, 100));
        Assert.Equal(ShowAppOpenResult.Failed, appOpen.Result);
        // Each format made one show, so exactly one error per template is expected.
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Cannot found AdsFullScreenFakeUI at path: Resources/Velmo/AdsSystem/FakeAds/missing"));
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Cannot found FakeAdsAppOpenUI at path: Resources/Velmo/AdsSystem/FakeAds/missing"));
    }

    /// <summary>
    /// Covers each way readiness can be decided, including 7, a cast number that the service
    /// reports as not handled and treats as not ready.
    /// </summary>
    [Theory]
    [InlineData(FakeAdsActiveMode.Off, false)]
    [InlineData(FakeAdsActiveMode.On, true)]
    // No editor here: a debug build (the tests') counts as one.
    [InlineData(FakeAdsActiveMode.OnlyOnEditor, FakeAdsService.IsEditorBuild)]
    [InlineData((FakeAdsActiveMode)7, false)]
    public void TheActiveModeDecidesReadiness(FakeAdsActiveMode mode, bool ready)
    {
        // The Vietnamese text says that this ActiveMode is not coded yet. The scope is open for
        // all cases, but only the case with 7 asserts the entry, at the end.
        using var expectedErrors = LogExpect.Errors("Chưa code ActiveMode này: 7");
        var (rig, fake) = Rig(FakeAdsShowMode.Silent);
        using var _ = rig;
        // The rig started with On, so changing the mode now proves that readiness is judged at the
        // time of the show and not fixed at initialisation.
        rig.Run(() => fake.ActiveMode = mode);
        var result = rig.Run(() => AdsManager.Interstitial.Show().Result);
        // In Silent mode a ready interstitial answers Skipped, so that result stands for ready
        // here.
        Assert.Equal(ready ? ShowInterstitialResult.Skipped : ShowInterstitialResult.NoAdsServiceReady, result);
        Assert.Equal(ready, rig.Run(() => AdsManager.Rewarded.IsAnyReady()));
        if (mode == (FakeAdsActiveMode)7) Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Chưa code ActiveMode này: 7");
    }

    [Fact]
    public void AFakeSwitchedOffWhileItsScreenWaitsEndsTheShowFailed()
    {
        using var expectedErrors = LogExpect.Errors("rewarded ads show ended because its network stopped: ads");
        var (rig, fake) = Rig(FakeAdsShowMode.Normal);
        using var _ = rig;
        var token = rig.Run(() => AdsManager.Rewarded.Show());
        Assert.True(rig.Host.RunUntil(() => fake.FakeAdsFullScreenUI!.SceneObject.ActiveSelf, 100));
        // Destroys the component while its ad waits for a button. No callback from the screen can
        // be counted on any more, so the token must be ended as Failed without one, or the caller
        // would wait forever.
        rig.Run(() => EngineObject.Destroy(fake));
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 5));
        Assert.Equal(ShowRewardedResult.Failed, token.Result);
        Assert.False(rig.Run(AdsManager.IsShowingAnyFullScreenAds));
    }
}
