using Game.Scenes;
using Game.Tests.Gameplay;
using Tests.Support;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;
using Velmo.AdsSystem.Examples;

namespace Game.Tests.Ads;

public class TestAdsSceneTests
{
    private static (PlaySession play, TestAdsSystem test) Open()
    {
        var play = new PlaySession(1, scene: TestAdsScene.Name);
        Assert.True(play.Host.RunUntil(() => AdsManager.IsInitialized && Engine.EngineObject.IsAlive(TestAds()), 600));
        return (play, play.Get(TestAds));
    }

    private static TestAdsSystem TestAds() => Engine.SceneManager.FindFirst<TestAdsSystem>()!;

    [Fact]
    public void AQuickSecondRewardedPressIsPendingAtOnceAndTheFirstEndsWhenItsAdCloses()
    {
        using var log = new LogCapture(quiet: true);
        var (play, test) = Open();
        using var _ = play;
        Assert.Contains("AdsManager On Has Instance: True", log.Infos);
        Assert.Contains("AdsManager On Initialized: True", log.Infos);
        Assert.True(play.Host.RunUntil(() => AdsManager.Rewarded.IsShowing == false && AdsManager.GetAdsService<FakeAdsService>()!.Rewarded.IsAnyReady(), 600));
        // the test network's ad stays on screen until its button is pressed
        play.Host.Invoke(() => AdsManager.GetAdsService<FakeAdsService>()!.ShowMode = FakeAdsShowMode.Normal);
        string[] Lines() => log.Infos.Where(m => m.StartsWith("Show rewarded: ", StringComparison.Ordinal)).ToArray();
        play.Host.Invoke(() => { test.ShowRewarded(); test.ShowRewarded(); });
        Assert.Equal(["Show rewarded: Pending"], Lines());
        Assert.True(play.Host.RunUntil(() => Engine.SceneManager.FindFirst<FakeAdsFullScreenUI>() is { IsActiveAndEnabled: true }, 300));
        play.Host.Invoke(() => Engine.SceneManager.FindFirst<FakeAdsFullScreenUI>()!.OnFinish());
        Assert.True(play.Host.RunUntil(() => Lines().Length == 2, 600));
        Assert.Equal("Show rewarded: Finished", Lines()[1]);
    }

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
