/*
 * Plays the ads test scenes in a real PlaySession with the fake ads service and reads the outcome
 * mostly from captured log lines. A test presses the scene's buttons by calling TestAdsSystem
 * methods through Host.Invoke, then runs the host until the matching "Show ..." line appears. The
 * last class goes from the game scene to an ads test scene and back, and compares the managers'
 * condition lists and the fake service's modes before, during and after. LogCapture has to exist
 * before the session, or the start-up lines are lost.
 */
using Game.Scenes;
using Game.Tests.Gameplay;
using Tests.Support;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;
using Velmo.AdsSystem.Examples;

namespace Game.Tests.Ads;

public class TestAdsSceneTests
{
    /// <summary>
    /// The caller owns the session and must dispose it. Initialization and scene loading finish
    /// independently, so both are awaited before the scene's test object is fetched.
    /// </summary>
    private static (PlaySession play, TestAdsSystem test) Open()
    {
        var play = new PlaySession(1, scene: TestAdsScene.Name);
        Assert.True(play.Host.RunUntil(() => AdsManager.IsInitialized && Engine.EngineObject.IsAlive(TestAds()), 600));
        return (play, play.Get(TestAds));
    }

    /// <summary>
    /// Finds nothing while the scene is still loading, in spite of the null-forgiving mark; that is
    /// why Open checks the result with IsAlive first.
    /// </summary>
    private static TestAdsSystem TestAds() => Engine.SceneManager.FindFirst<TestAdsSystem>()!;

    [Fact]
    public void AQuickSecondRewardedPressIsPendingAtOnceAndTheFirstEndsWhenItsAdCloses()
    {
        using var log = new LogCapture(quiet: true);
        var (play, test) = Open();
        using var _ = play;
        Assert.Contains("AdsManager On Has Instance: True", log.Infos);
        Assert.Contains("AdsManager On Initialized: True", log.Infos);
        // Waits until no rewarded ad is up and one is ready, so that the first press really shows
        // an ad.
        Assert.True(play.Host.RunUntil(() => AdsManager.Rewarded.IsShowing == false && AdsManager.GetAdsService<FakeAdsService>()!.Rewarded.IsAnyReady(), 600));
        // the test network's ad stays on screen until its button is pressed
        play.Host.Invoke(() => AdsManager.GetAdsService<FakeAdsService>()!.ShowMode = FakeAdsShowMode.Normal);
        // Filters the log afresh at each call, so later calls see the lines added since.
        string[] Lines() => log.Infos.Where(m => m.StartsWith("Show rewarded: ", StringComparison.Ordinal)).ToArray();
        // Both presses go in one Invoke, so no frame passes between them. The second is refused at
        // once and logs Pending, and its line therefore comes before that of the first press.
        play.Host.Invoke(() => { test.ShowRewarded(); test.ShowRewarded(); });
        Assert.Equal(["Show rewarded: Pending"], Lines());
        Assert.True(play.Host.RunUntil(() => Engine.SceneManager.FindFirst<FakeAdsFullScreenUI>() is { IsActiveAndEnabled: true }, 300));
        // Stands in for the press of the ad's own button, which ends the first show as Finished.
        play.Host.Invoke(() => Engine.SceneManager.FindFirst<FakeAdsFullScreenUI>()!.OnFinish());
        Assert.True(play.Host.RunUntil(() => Lines().Length == 2, 600));
        Assert.Equal("Show rewarded: Finished", Lines()[1]);
    }

    /// <summary>
    /// Switching the fake service off takes away the only answer to a request, so both formats
    /// report NoAdsServiceReady within a few frames.
    /// </summary>
    [Fact]
    public void WithNoNetworkReadyTheFullScreenShowsLogNoAdsServiceReady()
    {
        using var log = new LogCapture(quiet: true);
        var (play, test) = Open();
        using var _ = play;
        play.Host.Invoke(() => AdsManager.GetAdsService<FakeAdsService>()!.ActiveMode = FakeAdsActiveMode.Off);
        play.Host.Invoke(() =>
        {
            test.ShowRewarded();
            test.ShowAppOpen();
        });
        play.Host.RunFrames(5);
        foreach (var prefix in new[] { "Show rewarded: ", "Show AppOpen: " })
            Assert.Contains(prefix + "NoAdsServiceReady", log.Infos);
    }
}

public class TestAdsSceneConditionTests
{
    /// <summary>
    /// Covers the paths that depend on ad readiness and conditions: an interstitial, a delayed one
    /// straight after it, and the native panels, which must stay hidden until asked for.
    /// </summary>
    [Fact]
    public void OnAFreshDataFolderInterAndInterDelayShowAndTheNativePanelsWaitForTheirButton()
    {
        using var log = new LogCapture(quiet: true);
        using var play = new PlaySession(1, scene: TestAdsScene.Name);
        Assert.True(play.Host.RunUntil(() => AdsManager.IsInitialized && Engine.SceneManager.FindFirst<TestAdsSystem>() != null, 600));
        var test = play.Get(() => Engine.SceneManager.FindFirst<TestAdsSystem>()!);
        // Native ads must be ready before the two quiet seconds below, or hidden panels would
        // prove only that no ad had loaded.
        Assert.True(play.Host.RunUntil(() => AdsManager.Interstitial.IsAnyReady() && AdsManager.Native.IsAnyReady(), 600));
        play.Host.RunSeconds(2f);
        Assert.Equal(0f, play.Get(() => test.nativePanel!.canvasGroup!.Alpha));
        Assert.DoesNotContain("Show Native Ads Success", log.Infos);

        string[] Lines(string prefix) => log.Infos.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        play.Host.Invoke(test.ShowInterstitial);
        Assert.True(play.Host.RunUntil(() => Lines("Show inter: ").Length == 1, 600));
        // The show mode is not set here, so either way of ending counts; a refusal such as
        // NotEnoughCondition does not match.
        Assert.Matches("^Show inter: (Skipped|Finished)$", Lines("Show inter: ")[0]);
        // The test scene has no capping between two presses.
        Assert.True(play.Host.RunUntil(() => AdsManager.Interstitial.IsAnyReady(), 900));
        play.Host.Invoke(test.ShowInterstitialDelay);
        Assert.True(play.Host.RunUntil(() => Lines("Show inter delay: ").Length == 1, 900));
        Assert.Matches("^Show inter delay: (Skipped|Finished)$", Lines("Show inter delay: ")[0]);

        play.Host.Invoke(test.ShowNative);
        // One press fills both panels, and each logs its own success line, hence the count of two.
        Assert.True(play.Host.RunUntil(() => test.nativePanel!.canvasGroup!.Alpha == 1f && test.nativePanel2!.canvasGroup!.Alpha == 1f, 300));
        Assert.Equal(2, log.Infos.Count(m => m == "Show Native Ads Success"));
    }
}

public class AdsTestScenesRestoreTests
{
    /// <summary>
    /// Compares conditions by type name and in list order. An empty entry becomes "null" instead of
    /// being dropped, so a gap that moves or disappears is noticed as well.
    /// </summary>
    private static string[] Kinds(List<AdsCondition?> l) => l.Select(c => c?.GetType().Name ?? "null").ToArray();

    /// <summary>
    /// The order matters to the theory below, which takes index 0 as the interstitial and index 1
    /// as the rewarded list.
    /// </summary>
    private static string[][] AllLists() =>
    [
        Kinds(AdsManager.Interstitial.listCondition), Kinds(AdsManager.Rewarded.listCondition), Kinds(AdsManager.AppOpen.listCondition),
        Kinds(AdsManager.Banner.listCondition), Kinds(AdsManager.CollapsibleBanner.listCondition), Kinds(AdsManager.MRec.listCondition),
        Kinds(AdsManager.Native.listCondition),
    ];

    /// <summary>Which lists a scene drives: every format's, the interstitial's, or none (it shows its ads itself).</summary>
    [Theory]
    [InlineData(TestAdsScene.Name, "all")]
    [InlineData("TestBreakAds", "interstitial")]
    [InlineData("TestMRecAds", "none")]
    [InlineData("TestFakeAds", "none")]
    public void AnAdsTestSceneTakesOutOnlyTheHoldsBackWhileItIsUpAndPutsAllBackWhenItGoes(string scene, string drives)
    {
        using var log = new LogCapture(quiet: true);
        // The ads manager with the game's lists, as the start places it before the first scene.
        using var play = new PlaySession(1, beforeLoad: () => AdsSetup.Place(), scene: GameScene.Name);
        Assert.True(play.Host.RunUntil(() => AdsManager.IsInitialized, 600));
        // Lists and modes are noted while the game scene is up, because the return to it has to
        // bring back exactly these.
        var game = play.Get(AllLists);
        var network = play.Get(() => AdsManager.GetAdsService<FakeAdsService>()!.ActiveMode);
        var show = play.Get(() => AdsManager.GetAdsService<FakeAdsService>()!.ShowMode);
        play.Host.Invoke(() => Engine.SceneManager.LoadScene(scene));
        Assert.True(play.Host.RunUntil(() => Engine.SceneManager.ActiveScene.Name == scene, 300));
        // Gives the scene some frames to make its changes before they are read.
        play.Host.RunFrames(30);
        var during = play.Get(AllLists);
        Assert.Equal(FakeAdsActiveMode.On, play.Get(() => AdsManager.GetAdsService<FakeAdsService>()!.ActiveMode));
        for (int i = 0; i < game.Length; i++)
        {
            // The break drives only the interstitial; the ads scene every format, none gaining a condition.
            bool driven = drives == "all" || (drives == "interstitial" && i == 0);
            // A driven list loses only the kinds named here and keeps the rest in order:
            // RemovedAdsForever followed by CappingTime would become RemovedAdsForever alone. In
            // TestBreakAds this applies to list 0, and lists 1 to 6 must equal the game's.
            var expected = driven ? game[i].Where(k => k is not (nameof(InterstitialCondition_CappingTime) or nameof(InterstitialCondition_FisrtTime)
                or nameof(InterstitialCondition_StartAtLevel) or nameof(AdsCondition_NumberTimeOpenGame) or nameof(AOACondition_CappingTime)
                or nameof(AOACondition_NumberTimeOpenGame))).ToArray() : game[i];
            Assert.Equal(expected, during[i]);
        }
        // Guards against a scene that simply empties the list: the condition for removed ads must
        // survive, so a player without ads sees none here either.
        Assert.Contains(nameof(AdsCondition_RemovedAdsForever), during[0]);
        Assert.Empty(during[1]);

        play.Host.Invoke(() => Engine.SceneManager.LoadScene(GameScene.Name));
        Assert.True(play.Host.RunUntil(() => Engine.SceneManager.ActiveScene.Name == GameScene.Name, 300));
        play.Host.RunFrames(5);
        // Reading the lists again after the change back shows that the scene undid its own edits;
        // the two modes are checked the same way.
        Assert.Equal(game, play.Get(AllLists));
        Assert.Equal(network, play.Get(() => AdsManager.GetAdsService<FakeAdsService>()!.ActiveMode));
        Assert.Equal(show, play.Get(() => AdsManager.GetAdsService<FakeAdsService>()!.ShowMode));
    }
}
