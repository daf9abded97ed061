/*
 * Drives the interstitial, rewarded and app-open cells by hand through an AdsRig, which holds the
 * ads manager, a scripted network and a log the tests read back. A test runs the first pass, lets
 * an ad load, calls Show or ShowDelay, and then plays the network's part by calling the cell's
 * SetAds methods. The cell's status changes first; the wait token of an ad that was on screen
 * finishes as the host runs on, so the tests poll it with RunUntil. Requests that are refused
 * carry their result at once.
 */
using Engine;
using Velmo.AdsSystem;
using Velmo.RxSystem;

namespace Game.Tests.Ads;

/// <summary>The ready-made cells of the three full-screen formats, the delayed interstitial and the app-open result, over a scripted network.</summary>
public class FullScreenFormatTests
{
    /// <summary>
    /// These names also appear in the cells' log lines, as in "net0 appOpen ads", so a changed
    /// spelling breaks the expected lines too.
    /// </summary>
    public static TheoryData<string> Formats => new() { "interstitial", "rewarded", "appOpen" };

    /// <summary>
    /// Any name but the first two falls through to the app-open cell, so a misspelt format tests
    /// the wrong cell instead of failing here. Last picks the newest cell of the type.
    /// </summary>
    private static FullScreenAdsCell CellOf(AdsRig rig, string format) => rig.Run(() => rig.Net.Script.Cells.Last(c => format switch
    {
        "interstitial" => c is InterstitialAdsCell,
        "rewarded" => c is RewardedAdsCell,
        _ => c is AppOpenAdsCell,
    }));

    /// <summary>
    /// The three tokens have different result types, so they are hidden behind two closures: the
    /// returned one polls for the end, and the out one gives the result as text. Call result only
    /// once the show has finished, since it reads the token at that moment.
    /// </summary>
    private static Func<bool> ShowOf(AdsRig rig, string format, out Func<string> result)
    {
        switch (format)
        {
            case "interstitial":
                var i = rig.Run(() => AdsManager.Interstitial.Show());
                result = () => i.Result.ToString();
                return () => i.IsFinished;
            case "rewarded":
                var r = rig.Run(() => AdsManager.Rewarded.Show());
                result = () => r.Result.ToString();
                return () => r.IsFinished;
            default:
                var a = rig.Run(() => AdsManager.AppOpen.Show());
                result = () => a.Result.ToString();
                return () => a.IsFinished;
        }
    }

    /// <summary>
    /// Walks one cell through Loading, WaitToShow, Showing and Failed, and at the first two stops
    /// sends it callbacks that belong to another state. A refused callback must leave the status
    /// alone and log one error naming the method and the state it needed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void ACellTakesEachCallbackOnlyInItsStateAndNamesTheFault(string format)
    {
        // The list covers the three formats, six lines each, while one run logs only the six of
        // its own format.
        using var expectedErrors = LogExpect.Errors("net0 appOpen ads cannot SetAdsClosed because AdsStatus is not Showing. Ads Placement: main", "net0 appOpen ads cannot SetAdsLoadFailed because AdsStatus is not Loading. Ads Placement: main", "net0 appOpen ads cannot SetAdsLoaded because AdsStatus is not Loading. Ads Placement: main", "net0 appOpen ads cannot SetAdsShowFailed because AdsStatus is not Showing. Ads Placement: main", "net0 appOpen ads cannot show because not wait to show. Ads Placement: main", "net0 appOpen ads show failed: timeout. Ads Placement: main", "net0 interstitial ads cannot SetAdsClosed because AdsStatus is not Showing. Ads Placement: main", "net0 interstitial ads cannot SetAdsLoadFailed because AdsStatus is not Loading. Ads Placement: main", "net0 interstitial ads cannot SetAdsLoaded because AdsStatus is not Loading. Ads Placement: main", "net0 interstitial ads cannot SetAdsShowFailed because AdsStatus is not Showing. Ads Placement: main", "net0 interstitial ads cannot show because not wait to show. Ads Placement: main", "net0 interstitial ads show failed: timeout. Ads Placement: main", "net0 rewarded ads cannot SetAdsClosed because AdsStatus is not Showing. Ads Placement: main", "net0 rewarded ads cannot SetAdsLoadFailed because AdsStatus is not Loading. Ads Placement: main", "net0 rewarded ads cannot SetAdsLoaded because AdsStatus is not Loading. Ads Placement: main", "net0 rewarded ads cannot SetAdsShowFailed because AdsStatus is not Showing. Ads Placement: main", "net0 rewarded ads cannot show because not wait to show. Ads Placement: main", "net0 rewarded ads show failed: timeout. Ads Placement: main");
        using var rig = new AdsRig();
        rig.RunFirstPass();
        var cell = CellOf(rig, format);
        string Line(string what) => $"net0 {format} ads {what}. Ads Placement: main";
        Assert.Equal(FullScreenAdsCell.Loading, cell.StatusCode);

        // Show needs WaitToShow, and the closed and display-failed callbacks need Showing, so
        // these three are refused while the ad is still loading. The display failure is logged
        // under the name SetAdsShowFailed.
        rig.Run(cell.Show);
        rig.Run(cell.SetAdsClosed);
        rig.Run(() => cell.SetAdsDisplayFailed(1, "x"));
        Assert.Equal(FullScreenAdsCell.Loading, cell.StatusCode);
        rig.Run(cell.SetAdsLoaded);
        Assert.Equal(FullScreenAdsCell.WaitToShow, cell.StatusCode);
        // With the ad loaded, a second result of the load is refused, whether good or bad. Load
        // itself leaves the waiting ad in place and logs no error, which the total of six at the
        // end confirms.
        rig.Run(cell.SetAdsLoaded);
        rig.Run(() => cell.SetAdsLoadFailed(2, "y"));
        rig.Run(cell.Load);
        Assert.Equal(FullScreenAdsCell.WaitToShow, cell.StatusCode);
        foreach (var line in new[]
        {
            "cannot show because not wait to show",
            "cannot SetAdsClosed because AdsStatus is not Showing",
            "cannot SetAdsShowFailed because AdsStatus is not Showing",
            "cannot SetAdsLoaded because AdsStatus is not Loading",
            "cannot SetAdsLoadFailed because AdsStatus is not Loading",
        })
            Assert.Equal(1, rig.Log.Count(LogLevel.Error, Line(line)));

        // Goes through the manager this time, not cell.Show, so that there is a token to carry the
        // failure back to the caller.
        var finished = ShowOf(rig, format, out var result);
        Assert.Equal(FullScreenAdsCell.Showing, cell.StatusCode);
        // The cell is already Failed when this call returns, but the token needs the host to run
        // on before it finishes.
        rig.FromNetworkThread(() => cell.SetAdsDisplayFailed(7, "timeout"));
        Assert.Equal(FullScreenAdsCell.Failed, cell.StatusCode);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, Line("show failed: timeout")));
        Assert.True(rig.Host.RunUntil(finished, 5));
        Assert.Equal("Failed", result());
        // Five refusals plus the one failed show make six; a seventh would mean that some step
        // above complained without being expected to.
        Assert.Equal(6, rig.Log.CountLevel(LogLevel.Error));
    }

    [Fact]
    public void AnAppOpenAdThatClosesEndsSuccessItsOnlyGoodResult()
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var token = rig.Run(() => AdsManager.AppOpen.Show("boot_game", "boot_game"));
        // An app-open ad has no reward or skip to report, so the close alone is enough for
        // Success.
        rig.FromNetworkThread(rig.Net.Cell<AppOpenAdsCell>().SetAdsClosed);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 5));
        Assert.Equal(ShowAppOpenResult.Success, token.Result);
        Assert.Equal(["appOpen validate Success", "appOpen show Success"], rig.Phases);
        // A value other than -999f shows that the close recorded its time, and the check after it
        // shows that the application still counts as coming back from a full-screen ad once the
        // token has finished.
        Assert.NotEqual(-999f, rig.Run(() => AdsManager.AppOpen.LastUnscaledAppTimeEndShowSuccess));
        Assert.True(rig.Run(AdsManager.IsApplicationResumeFromFullScreenAds));
    }

    /// <summary>
    /// The countdown holds the full-screen slot before there is an ad on screen: IsShowing is true
    /// and a rewarded request gets Pending, yet the start time of the show is still unset.
    /// Validation and the real show come only when the delay has run out.
    /// </summary>
    [Fact]
    public void ShowDelayCountsDownOneAndAHalfRealSecondsAsShowingThenShows()
    {
        // 1.5 s is exactly 96 steps of 1/64 s, so the elapsed time can be compared without a
        // tolerance.
        using var rig = new AdsRig(step: 1f / 64f);
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var delays = new List<string>();
        // The event is static, so the subscription has to be dropped with the test. Using
        // variables are disposed in reverse order, which ends it while the rig is still there.
        using var a = new DisposeAction(rig.Run(() => InterstitialAdsManager.PhaseEvents.OnStartDelayShow.Subscribe(e => delays.Add($"start {e.delayDuration} {e.Where}"))));
        using var b = new DisposeAction(rig.Run(() => InterstitialAdsManager.PhaseEvents.OnEndDelayShow.Subscribe(e => delays.Add($"end {e.delayDuration} {e.Where}"))));
        float start = rig.Run(() => Clock.RealTimeSinceStart);

        var token = rig.Run(() => AdsManager.Interstitial.ShowDelay("popup_win", "home"));
        Assert.Equal(["start 1.5 popup_win"], delays);
        Assert.True(rig.Run(() => AdsManager.Interstitial.IsShowing));
        Assert.Equal(ShowRewardedResult.Pending, rig.Run(() => AdsManager.Rewarded.Show()).Result);
        Assert.Equal(-999f, rig.Run(() => AdsManager.Interstitial.LastRealTimeStartShow));

        Assert.True(rig.Host.RunUntil(() => delays.Count == 2, 200));
        Assert.Equal(1.5f, rig.Run(() => Clock.RealTimeSinceStart) - start);
        Assert.Equal("end 1.5 popup_win", delays[1]);
        // The rewarded phases come first although the interstitial was asked for earlier, because
        // the interstitial is validated only after its countdown.
        Assert.Equal(["rewarded validate Pending", "rewarded show Pending", "interstitial validate Success"], rig.Phases);
        Assert.False(token.IsFinished);
        rig.FromNetworkThread(rig.Net.Cell<InterstitialAdsCell>().SetAdsClosed);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 5));
        Assert.Equal(ShowInterstitialResult.Skipped, token.Result);
    }

    /// <summary>
    /// Without a positive delay the countdown is left out altogether: the cell is Showing when the
    /// call returns, and no start event is raised.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ShowDelayOfZeroOrLessIsAPlainShow(float delay)
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        int delayEvents = 0;
        using var a = new DisposeAction(rig.Run(() => InterstitialAdsManager.PhaseEvents.OnStartDelayShow.Subscribe(_ => delayEvents++)));
        var token = rig.Run(() => AdsManager.Interstitial.ShowDelay(delay));
        Assert.Equal(["interstitial validate Success"], rig.Phases);
        Assert.Equal(FullScreenAdsCell.Showing, rig.Net.Cell<InterstitialAdsCell>().StatusCode);
        Assert.Equal(0, delayEvents);
        Assert.False(token.IsFinished);
    }

    /// <summary>
    /// Conditions are checked before the countdown starts, so a refused request has its result on
    /// return. It leaves an info line in the log but no phase and no delay event.
    /// </summary>
    [Fact]
    public void ShowDelayRefusedByAConditionAnswersAtOnceWithoutAnyEvent()
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        int delayEvents = 0;
        using var a = new DisposeAction(rig.Run(() => InterstitialAdsManager.PhaseEvents.OnStartDelayShow.Subscribe(_ => delayEvents++)));
        rig.Run(() => AdsManager.Interstitial.listCondition.Add(rig.Manager.SceneObject.AddComponent<Refuse>()));
        var token = rig.Run(() => AdsManager.Interstitial.ShowDelay(1.5f));
        Assert.Equal(ShowInterstitialResult.NotEnoughCondition, token.Result);
        Assert.Empty(rig.Phases);
        Assert.Equal(0, delayEvents);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "Not enough condition to show interstitial"));
    }

    /// <summary>
    /// Being a component, it has to be added to a scene object, and the manager asks it only once
    /// it is also in a listCondition.
    /// </summary>
    public sealed class Refuse : AdsCondition
    {
        public override bool CanShow() => false;
    }

    /// <summary>
    /// A network that is destroyed or switched off can no longer report a close, so the manager has
    /// to end the show itself. If it did not, the slot would stay taken and later requests would
    /// get Pending.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANetworkStoppedMidShowEndsTheShowFailedSoLaterRequestsAreNotPending(bool destroy)
    {
        using var expectedErrors = LogExpect.Errors("Frame routine could not start because the object 'ads' is inactive or destroyed.", "interstitial ads show ended because its network stopped: ads", "rewarded ads show ended because its network stopped: ads");
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var token = rig.Run(() => AdsManager.Rewarded.Show());
        rig.Run(() =>
        {
            if (destroy) EngineObject.Destroy(rig.Net);
            else rig.Net.SceneObject.SetActive(false);
        });
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 5));
        Assert.Equal(ShowRewardedResult.Failed, token.Result);
        Assert.False(rig.Run(AdsManager.IsShowingAnyFullScreenAds));
        // The result itself is left open here; what matters is that the slot is free again.
        Assert.NotEqual(ShowInterstitialResult.Pending, rig.Run(() => AdsManager.Interstitial.Show()).Result);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("rewarded ads show ended because its network stopped"));
    }
}
