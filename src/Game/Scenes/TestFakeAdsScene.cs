using Engine;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;

namespace Game.Scenes;

/// <summary>The scene "TestFakeAds": the play scene with the test network's interstitial placeholder over it.</summary>
public static class TestFakeAdsScene
{
    public const string SceneName = "TestFakeAds";

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        new SceneObject("Fake Ads Demo").AddComponent<FakeAdsDemo>();
    }

    /// <summary>Once the ads manager is up, switches the test network on and shows its interstitial screen.</summary>
    public sealed class FakeAdsDemo : Component
    {
        protected override void OnFirstRun() => AdsManager.OnInitialized(() =>
        {
            var fake = AdsManager.GetAdsService<FakeAdsService>();
            if (!fake) return;
            fake!.ActiveMode = FakeAdsActiveMode.On;
            fake.ShowMode = FakeAdsShowMode.Normal;
            fake.Interstitial.Show(AdsPlacement.defaultName, ParametersWhereReason.Create("test_scene", "fake_ads_demo"));
        });
    }
}
