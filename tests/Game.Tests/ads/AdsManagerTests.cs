/*
 * Exercises the ads manager on a headless host, where frames and time move when a test runs them.
 * A typical test builds an AdsRig, runs to the first reload pass, lets the scripted network report
 * from another thread, drains the posted work, and then checks result tokens, the network's
 * recorded calls and the rig's phase list. The rig changes the static reachability override and
 * restores it in Dispose, so it sits in a using. Expected errors are declared before the rig
 * because usings end in reverse order, which keeps the expectation alive until the rig is gone.
 */
using Engine;
using Game.Tests.Reactive;
using Velmo.AdsSystem;

namespace Game.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// The wait token is taken before any frame runs, so it covers a caller that waits early; the
    /// second WaitInitialized covers one that asks late and must get a token that is already
    /// finished.
    /// </summary>
    [Fact]
    public void WithNoNetworkTheManagerIsInitialisedAfterFiveFramesAndEveryShowFindsNoAd()
    {
        using var rig = new AdsRig(networks: 0, runUntilInitialized: false);
        var waited = rig.Run(AdsManager.WaitInitialized);
        rig.Host.RunFrames(5);
        Assert.False(rig.Run(() => AdsManager.IsInitialized));
        // Five frames leave the manager uninitialised and the sixth completes it, so the two
        // checks pin the exact frame from both sides.
        rig.Host.RunFrames(1);
        Assert.True(rig.Run(() => AdsManager.IsInitialized));
        Assert.True(waited.IsFinished);
        Assert.True(rig.Run(AdsManager.WaitInitialized).IsFinished);

        // All three shows answer inside the call, so Result can be read without running a frame.
        // Each one raises its validate event before its show event, which is the order the phase
        // list is compared with.
        rig.Run(() =>
        {
            Assert.Equal(ShowInterstitialResult.NoAdsServiceReady, AdsManager.Interstitial.Show().Result);
            Assert.Equal(ShowRewardedResult.NoAdsServiceReady, AdsManager.Rewarded.Show("win", "x3").Result);
            Assert.Equal(ShowAppOpenResult.NoAdsServiceReady, AdsManager.AppOpen.Show().Result);
        });
        Assert.Equal(
            ["interstitial validate NoAdsServiceReady", "interstitial show NoAdsServiceReady", "rewarded validate NoAdsServiceReady",
             "rewarded show NoAdsServiceReady", "appOpen validate NoAdsServiceReady", "appOpen show NoAdsServiceReady"],
            rig.Phases);
        // Having no network is a normal outcome here: it is reported through the results and must
        // not be logged as an error.
        Assert.Equal(0, rig.Log.CountLevel(LogLevel.Error));
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndInitialisingTwiceIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("AdsManager đã được init rồi, không cần init lại");
        using var rig = new AdsRig();
        rig.Run(() =>
        {
            // The duplicate must not take over Instance even for the moment it exists, hence the
            // check straight after AddComponent.
            new SceneObject("other").AddComponent<AdsManager>();
            Assert.Same(rig.Manager, AdsManager.Instance);
            rig.Manager.Initialize();
        });
        // The frame lets the duplicate's destruction take effect before FindAll counts managers.
        // The error count of one comes from the explicit Initialize call, so the duplicate must
        // not log that message as well.
        rig.Host.RunFrames(1);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "AdsManager đã được init rồi, không cần init lại"));
        Assert.Single(rig.Run(() => SceneManager.FindAll<AdsManager>()));
    }

    [Fact]
    public void AShowDuringAnotherFullScreenAdAnswersPendingWithBothPhaseEventsAndLoadsNothing()
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        // This token stays unfinished because the scripted cell merely records the show and nobody
        // reports a close, which keeps a full-screen ad open for the rest of the test.
        var rewarded = rig.Run(() => AdsManager.Rewarded.Show("win", "x3"));
        Assert.False(rewarded.IsFinished);
        // Drops the events of the rewarded show, so the list compared below holds just those of
        // the two refused shows.
        rig.Phases.Clear();
        int calls = rig.Net.Script.Calls.Count;

        var inter = rig.Run(() => AdsManager.Interstitial.Show());
        var appOpen = rig.Run(() => AdsManager.AppOpen.Show());

        Assert.Equal(ShowInterstitialResult.Pending, inter.Result);
        Assert.Equal(ShowAppOpenResult.Pending, appOpen.Result);
        Assert.Equal(["interstitial validate Pending", "interstitial show Pending", "appOpen validate Pending", "appOpen show Pending"], rig.Phases);
        // An unchanged call count proves that a refused show neither loads nor shows anything on
        // the network.
        Assert.Equal(calls, rig.Net.Script.Calls.Count);
        Assert.Equal(2, rig.Log.Count(LogLevel.Info, "Another ads is showing"));
    }

    /// <summary>
    /// The second row shows the lower bound of the interval: 0.5 s still gives a pass every 1 s.
    /// The first pass comes 1 s after initialisation in both rows, whatever the interval.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(0.5f, 1f)]
    public void ReloadPassesComeOneSecondAfterInitialisationAndThenEveryInterval(float interval, float period)
    {
        using var expectedErrors = LogExpect.Errors("net0 interstitial ads load failed: no fill. Ads Placement: main");
        using var rig = new AdsRig(interval: interval);
        float initialisedAt = rig.Run(() => Clock.RealTimeSinceStart);
        // The network never loads: each pass finds the cell failed and makes a new one.
        for (int pass = 0; pass < 3; pass++)
        {
            // Pass 0 waits for the first load, pass 1 for the second and so on. Cell returns the
            // newest cell, so the failure goes to the one this pass has just made; without it the
            // cell would stay loading.
            Assert.True(rig.Host.RunUntil(() => rig.Net.Script.Count("load interstitial main") > pass, 2000));
            var cell = rig.Run(rig.Net.Cell<InterstitialAdsCell>);
            rig.FromNetworkThread(() => cell.SetAdsLoadFailed(3, "no fill"));
        }
        var loads = rig.Net.Script.Calls.Where(c => c.call == "load interstitial main").Select(c => c.realTime).ToArray();
        float step = rig.Host.Step;
        // Passes can land only on frame boundaries, so the range allows one step early and two
        // late. With a step of 1/60 s, a 1 s wait may measure from about 0.983 to 1.033 s.
        Assert.InRange(loads[0] - initialisedAt, 1f - step, 1f + 2 * step);
        Assert.InRange(loads[1] - loads[0], period - step, period + 2 * step);
        Assert.InRange(loads[2] - loads[1], period - step, period + 2 * step);
        Assert.Equal(3, rig.Log.Count(LogLevel.Error, "net0 interstitial ads load failed: no fill. Ads Placement: main"));
    }

    [Fact]
    public void AReadyCellIsNotLoadedAgainByTheReloadPasses()
    {
        using var rig = new AdsRig(interval: 10f);
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        // With a 10 s interval, 25 s covers two further passes, at about 10 and 20 s after the
        // first, and neither may load the ready cell again.
        rig.Host.RunSeconds(25f);
        Assert.Equal(1, rig.Net.Script.Count("load interstitial main"));
        Assert.True(rig.Run(() => AdsManager.Interstitial.IsReady("main")));
    }

    /// <summary>
    /// The rig's default interval of 1000 s keeps periodic passes out of this test, so the second
    /// load can come only from the end of the show.
    /// </summary>
    [Fact]
    public void AfterAShowThePlacementIsLoadedAgainTenFramesAndThreeSecondsLater()
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var token = rig.Run(() => AdsManager.Interstitial.Show());
        var cell = rig.Run(rig.Net.Cell<InterstitialAdsCell>);
        // Closing the interstitial ends the show as Skipped, and the used cell is destroyed once
        // before a new one is loaded.
        rig.FromNetworkThread(cell.SetAdsClosed);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 10));
        int endFrame = rig.Run(() => (int)AdsManager.Interstitial.LastFrameEndShow);
        Assert.Equal(ShowInterstitialResult.Skipped, token.Result);
        Assert.Equal(1, rig.Net.Script.Count("destroy interstitial main"));

        Assert.True(rig.Host.RunUntil(() => rig.Net.Script.Count("load interstitial main") == 2, 400));
        int reloadFrame = rig.Net.Script.Calls.Last(c => c.call == "load interstitial main").frame;
        // 10 frames, then 3 s of unscaled time at 60 frames a second.
        Assert.InRange(reloadFrame - endFrame, 10 + 180, 10 + 182);
    }

    /// <summary>
    /// The rows pin the limit: 29 frames after the end still counts as coming from the ad, 30 no
    /// longer does. While the ad is open the answer is true as well.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void AResumeWithinThirtyFramesOfASuccessfulShowComesFromThatAd(int frames, bool fromAd)
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var token = rig.Run(() => AdsManager.Interstitial.Show());
        Assert.True(rig.Run(AdsManager.IsApplicationResumeFromFullScreenAds));
        rig.FromNetworkThread(rig.Run(rig.Net.Cell<InterstitialAdsCell>).SetAdsClosed);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 10));
        int end = rig.Run(() => (int)AdsManager.Interstitial.LastFrameEndShowSuccess);
        // Some frames have already passed since the show ended, so they are subtracted to land
        // exactly on the wanted distance. If one has passed and the row asks for 29, 28 more are
        // run.
        rig.Host.RunFrames(frames - (rig.Run(() => AdsManager.CurrentFrame) - end));
        Assert.Equal(fromAd, rig.Run(AdsManager.IsApplicationResumeFromFullScreenAds));
    }

    [Fact]
    public void NetworkCallbacksFromAnotherThreadChangeTheCellOnlyOnTheMainThread()
    {
        using var expectedErrors = LogExpect.Errors("net0 rewarded ads cannot SetAdsLoaded because AdsStatus is not Loading. Ads Placement: main");
        using var rig = new AdsRig();
        rig.RunFirstPass();
        var cell = rig.Run(rig.Net.Cell<RewardedAdsCell>);
        var loaded = new List<string>();
        // The handler notes which thread it runs on, and the wrapper lets the subscription sit in
        // a using.
        using var sub = new DisposeAction(rig.Run(() => RewardedAdsManager.Events.OnLoaded.Subscribe(e => loaded.Add(e.adsService.ServiceId + " " + e.adsPlacement.name + (VelmoRx.IsMainThread ? " main" : " worker")))));

        // Uses OnOtherThread directly because FromNetworkThread also drains the posted work, which
        // would hide the moment when the report is made but the cell is still Loading.
        RxTestKit.OnOtherThread(cell.SetAdsLoaded);
        Assert.Equal(RewardedAdsCellStatus.Loading, cell.AdsStatus);
        Assert.Empty(loaded);
        rig.Host.DrainPosted();
        Assert.Equal(RewardedAdsCellStatus.WaitToShow, cell.AdsStatus);
        // The first "main" is the placement name and the second is the thread the handler ran on.
        Assert.Equal(["net0 main main"], loaded);

        // A second report in the wrong state changes nothing and is logged on the main thread.
        rig.FromNetworkThread(cell.SetAdsLoaded);
        Assert.Equal(RewardedAdsCellStatus.WaitToShow, cell.AdsStatus);
        var line = Assert.Single(rig.Log.Entries, e => e.Message == "net0 rewarded ads cannot SetAdsLoaded because AdsStatus is not Loading. Ads Placement: main");
        Assert.Equal(LogLevel.Error, line.Level);

        // A rewarded ad the network rewards and closes from its thread ends Finished.
        var token = rig.Run(() => AdsManager.Rewarded.Show("win", "x3"));
        rig.FromNetworkThread(cell.SetEarnedReward);
        rig.FromNetworkThread(cell.SetAdsClosed);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 10));
        Assert.Equal(ShowRewardedResult.Finished, token.Result);
        Assert.Contains("rewarded show Finished", rig.Phases);
    }

    /// <summary>
    /// The scripted format returns a finished Failed token instead of calling the base Show, so
    /// this covers a show whose end arrives before the caller has its token.
    /// </summary>
    [Fact]
    public void AShowTheNetworkFailsAtOnceIsValidatedAsFailedOnShowAndEndsBeforeShowReturns()
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        ((ScriptedInterstitials)rig.Net.Interstitial).failShowAtOnce = true;
        rig.Run(() =>
        {
            var token = AdsManager.Interstitial.Show("main", "popup_win", "");
            Assert.Equal(ShowInterstitialResult.Failed, token.Result);
            Assert.False(AdsManager.Interstitial.IsShowing);
            // A failed show moves LastFrameEndShow but leaves LastFrameEndShowSuccess at -999, so
            // the two must not be treated as one value.
            Assert.NotEqual(-999f, AdsManager.Interstitial.LastFrameEndShow);
            Assert.Equal(-999f, AdsManager.Interstitial.LastFrameEndShowSuccess);
        });
        Assert.Equal(["interstitial validate SuccessButFailedOnShow", "interstitial show Failed"], rig.Phases);
    }

    /// <summary>
    /// The rig's network already has "main", so adding it again is refused with an error and keeps
    /// the first key. A key of one space is accepted into the list, yet Load makes no network call
    /// for it.
    /// </summary>
    [Fact]
    public void PlacementsAreNamedOnceAndABlankKeyNeverLoads()
    {
        using var expectedErrors = LogExpect.Errors("Cannot add interstitial placement because exist: main");
        using var rig = new AdsRig();
        var inter = (ScriptedInterstitials)rig.Net.Interstitial;
        rig.Run(() =>
        {
            Assert.False(inter.AddPlacement("main", "other"));
            Assert.True(inter.AddPlacement("blank", " "));
            Assert.False(inter.RemovePlacement("nowhere"));
            inter.Load("blank");
            Assert.False(inter.IsReady("blank"));
            Assert.Equal(["main", "blank"], inter.GetListPlacementName());
            Assert.Empty(ParametersWhereReason.Create("", null));
        });
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Cannot add interstitial placement because exist: main"));
        Assert.DoesNotContain(rig.Net.Script.Calls, c => c.call == "load interstitial blank");
    }

    [Fact]
    public void ANetworkWithoutAFormatIsNeverReadyForIt()
    {
        // The bare service is added through arrange because the rig builds only scripted networks.
        // With networks at 0 the Networks array is empty, so rig.Net would throw here.
        using var rig = new AdsRig(networks: 0, arrange: m => m.listAdsService.Add(m.SceneObject.AddComponent<BareAdsService>()));
        rig.Run(() =>
        {
            var bare = AdsManager.GetAdsService<BareAdsService>("bare")!;
            Assert.Empty(bare.Interstitial.GetListPlacement());
            Assert.False(bare.Rewarded.AddPlacement("main", "key"));
            // Asked directly, the missing format answers Failed; asked through the manager, the
            // service is never picked and the answer is NoAdsServiceReady.
            Assert.Equal(ShowAppOpenResult.Failed, bare.AppOpen.Show("main", null).Result);
            Assert.Equal(ShowRewardedResult.NoAdsServiceReady, AdsManager.Rewarded.Show().Result);
        });
        Assert.Equal(0, rig.Log.CountLevel(LogLevel.Error));
    }

    [Fact]
    public void SelectionTakesTheFirstReadyPlacementAndLoadsThoseItPassed()
    {
        using var expectedErrors = LogExpect.Errors("net0 interstitial ads load failed: timeout. Ads Placement: main");
        using var rig = new AdsRig(networks: 2);
        // RunFirstPass watches the first network alone. The next step relies on the same pass
        // having made the second network's cell too, since Cell throws when there is none.
        rig.RunFirstPass();
        var second = rig.Networks[1];
        rig.FromNetworkThread(rig.Run(second.Cell<InterstitialAdsCell>).SetAdsLoaded);
        var first = rig.Run(rig.Net.Cell<InterstitialAdsCell>);
        rig.FromNetworkThread(() => first.SetAdsLoadFailed(null, "timeout"));

        var ready = rig.Run(() => AdsManager.Interstitial.SelectAdsReadyOrLoadIfNot(null));
        Assert.Same(second, ready!.adsService);
        // The first network's count goes from 1 to 2: one load from the pass and one from the
        // selection that found its cell failed and moved on to the second network.
        Assert.Equal(2, rig.Net.Script.Count("load interstitial main"));
        Assert.Null(rig.Run(() => AdsManager.Interstitial.SelectAdsReadyOrLoadIfNot("nowhere")));
        // An unknown placement is answered without loading anything, so the count below stays at
        // 2.
        Assert.Equal(ShowInterstitialResult.NoAdsServiceReady, rig.Run(() => AdsManager.Interstitial.Show("nowhere", (Dictionary<object, object>?)null)).Result);
        Assert.Equal(2, rig.Net.Script.Count("load interstitial main"));
    }

    [Fact]
    public void TheManagerWaitsForANetworkThatAnswersItsStartFromAnotherThread()
    {
        // A null StartsWith makes the scripted service hand out an unfinished token. It must be
        // set in arrange, before any frame lets the manager start its networks.
        using var rig = new AdsRig(runUntilInitialized: false, arrange: m => ((ScriptedAdsService)m.listAdsService[0]!).StartsWith = null);
        Assert.True(rig.Host.RunUntil(() => rig.Net.PendingStart != null, 20));
        // Five seconds without an answer must not make the manager go ahead by itself.
        rig.Host.RunSeconds(5f);
        Assert.False(rig.Run(() => AdsManager.IsInitialized));
        RxTestKit.OnOtherThread(() => rig.Net.PendingStart!.SetResult(true));
        Assert.True(rig.Host.RunUntil(() => AdsManager.IsInitialized, 10));
        Assert.Equal(0, rig.Net.Script.Count("reinitialize"));
        rig.RunFirstPass();
    }

    [Fact]
    public void ANetworkThatCannotStartDoesNotHoldTheManagerAndRetriesOnceReachable()
    {
        bool? old = Application.InternetReachableOverride;
        using var rig = new AdsRig(runUntilInitialized: false, arrange: m => ((ScriptedAdsService)m.listAdsService[0]!).StartsWith = false);
        // Set after the rig is built, because its constructor turns reachability on; no frame has
        // run yet, so the manager starts its networks offline.
        Application.InternetReachableOverride = false;
        Assert.True(rig.Host.RunUntil(() => AdsManager.IsInitialized, 600));
        rig.Host.RunSeconds(3f);
        Assert.Equal(0, rig.Net.Script.Count("reinitialize"));
        Application.InternetReachableOverride = true;
        // Once the network is reachable, the retry comes within 1.1 s. It succeeds because
        // ReStartsWith is true by default, so the next 10 s must bring no second retry.
        rig.Host.RunSeconds(1.1f);
        Assert.Equal(1, rig.Net.Script.Count("reinitialize"));
        rig.Host.RunSeconds(10f);
        Assert.Equal(1, rig.Net.Script.Count("reinitialize"));
        Assert.False(rig.Run(() => rig.Net.IsReInitializing));
    }
}

/// <summary>A network that supports no format.</summary>
public sealed class BareAdsService : AdsService
{
    public override string ServiceId => "bare";
    /// <summary>
    /// Both starts return tokens that already hold true, so the manager has nothing to wait for.
    /// </summary>
    protected override WaitToken<bool> ExecuteInitialize() => WaitToken<bool>.CreateHasResulted(true);
    protected override WaitToken<bool> ExecuteReInitialize() => WaitToken<bool>.CreateHasResulted(true);
    protected override void ExecuteUnInitialize() { }
}

/// <summary>
/// Adapts a subscription to IDisposable so that tests can hold it in a using; a null subscription
/// is accepted and disposes nothing.
/// </summary>
internal sealed class DisposeAction(Velmo.RxSystem.Disposable? d) : IDisposable
{
    public void Dispose() => d?.Dispose();
}
