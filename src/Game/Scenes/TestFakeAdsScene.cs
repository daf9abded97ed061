using Engine;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;

namespace Game.Scenes;

/// <summary>
/// The scene "TestFakeAds": the play scene with the test network's banner at the bottom, its collapsible banner at the
/// top and, half a second later, its interstitial placeholder over everything.
/// </summary>
public static class TestFakeAdsScene
{
    public const string SceneName = "TestFakeAds";

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        new SceneObject("TestAdsOverrides").AddComponent<AdsTestOverrides>().networkOnly = true;
        new SceneObject("Fake Ads Demo").AddComponent<FakeAdsDemo>();
    }

    /// <summary>Once the ads manager is up, switches the test network on and shows its interstitial screen.</summary>
    public sealed class FakeAdsDemo : Component
    {
        protected override void OnFirstRun() => AdsManager.OnInitialized(() =>
        {
            var fake = AdsManager.GetAdsService<FakeAdsService>();
            if (!fake) return;
            fake.ActiveMode = FakeAdsActiveMode.On;
            fake.ShowMode = FakeAdsShowMode.Normal;
            var banner = new BannerSize();
            if (fake.Banner.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(BannerPosition.BottomCenter, banner) is { } b)
                fake.Banner.Show(b, BannerPosition.BottomCenter, banner, null);
            var strip = new CollapsibleBannerSize();
            if (fake.CollapsibleBanner.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(CollapsibleBannerPosition.TopCenter, strip) is { } c)
                fake.CollapsibleBanner.Show(c, CollapsibleBannerPosition.TopCenter, strip, null);
            fake.Interstitial.Show(AdsPlacement.defaultName, ParametersWhereReason.Create("test_scene", "fake_ads_demo"));
        });
    }
}
