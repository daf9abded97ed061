using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;
using Velmo.AdsSystem.Examples;

namespace Game.Scenes;

/// <summary>
/// The ads test scene "TestAds": a button per ad operation over the test network, and two native-ad panels; every
/// outcome goes to the log.
/// </summary>
public static class TestAdsScene
{
    public const string Name = "TestAds";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (!AdsManager.Instance) AdsSetup.Place();
        var canvas = Styles.Canvas("TestAds", 10);
        var panel = Styles.Panel(canvas.Transform, new Vector2(1040, 1800)).Transform;
        Styles.Title(panel, "Ads test", FontSizes.Title, new Vector2(900, 110), new Vector2(0, 820));
        var obj = new SceneObject("Test Ads System");
        obj.SetActive(false);
        var test = obj.AddComponent<TestAdsSystem>();
        (string label, Action act)[] ops =
        [
            ("Inter", test.ShowInterstitial), ("Inter delay", test.ShowInterstitialDelay),
            ("Rewarded", test.ShowRewarded), ("App open", test.ShowAppOpen),
            ("Banner", test.ShowBanner), ("Banner top", test.ShowBannerTop),
            ("Banner bottom left", test.ShowBannerBottomLeft), ("Hide banner", test.HideBanner),
            ("Destroy banner top", test.DestroyBannerTop), ("Collapsible", test.ShowCollapsibleBanner),
            ("Collapsible top", test.ShowCollapsibleBannerTop), ("Collapsible bottom left", test.ShowCollapsibleBannerBottomLeft),
            ("Hide collapsible", test.HideCollapsibleBanner), ("Destroy collapsible top", test.DestroyCollapsibleBannerTop),
            ("MRec", test.ShowMRec), ("MRec top center", test.ShowMRec_TopCenter),
            ("MRec bottom left", test.ShowMRec_BottomLeft), ("Hide MRec", test.HideMRec),
            ("Native", test.ShowNative),
        ];
        for (int i = 0; i < ops.Length; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -250 : 250, 680 - i / 2 * 118);
            Styles.Button(panel, ops[i].label, i % 2 == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary, new Vector2(470, 100), at).AddEvent(ops[i].act);
        }
        test.nativePanel = Native(panel, "Native1", new Vector2(-250, -700));
        test.nativePanel2 = Native(panel, "Native2", new Vector2(250, -700));
        obj.SetActive(true);
        new SceneObject("TestNetworkOn").AddComponent<TestNetworkOn>();
        new SceneObject("TestAdsConditions").AddComponent<OwnConditions>();
    }

    /// <summary>A native-ad panel in the game's own views, transparent until an ad fills it.</summary>
    private static NativePanel Native(Transform parent, string name, Vector2 at)
    {
        var inset = Styles.Inset(parent, new Vector2(470, 200), at, name);
        // Built inactive: an enabled panel would fill itself before the Native button is pressed.
        inset.SceneObject.SetActive(false);
        var native = inset.SceneObject.AddComponent<NativePanel>();
        native.autoShowOnEnable = false;
        native.canvasGroup = inset.SceneObject.AddComponent<CanvasGroup>();
        native.canvasGroup.Alpha = 0f;
        native.textHeadline = Styles.Label(inset.Transform, "", new Vector2(440, 60), new Vector2(0, 55), FontSizes.Small, bold: true);
        native.textBody = Styles.Label(inset.Transform, "", new Vector2(440, 60), new Vector2(0, 0), FontSizes.Small);
        native.textCallToAction = Styles.Label(inset.Transform, "", new Vector2(440, 60), new Vector2(0, -55), FontSizes.Small);
        inset.SceneObject.SetActive(true);
        return native;
    }

    /// <summary>Once the ads manager is up, the test network serves every format.</summary>
    private sealed class TestNetworkOn : Component
    {
        protected override void OnFirstRun() => AdsManager.OnInitialized(() =>
        {
            if (AdsManager.GetAdsService<FakeAdsService>() is { } fake) fake.ActiveMode = FakeAdsActiveMode.On;
        });
    }

    /// <summary>
    /// While the scene is up every format answers to ad removal only: the game's capping, start delay, start level and
    /// open counts would refuse most presses on a fresh data folder. The game's lists come back when the scene goes.
    /// </summary>
    private sealed class OwnConditions : Component
    {
        private List<AdsCondition?>[]? kept;

        protected override void OnFirstRun()
        {
            var m = AdsManager.Instance;
            if (!m) return;
            var removed = m!.GetComponent<AdsCondition_RemovedAdsForever>() ?? m.SceneObject.AddComponent<AdsCondition_RemovedAdsForever>();
            kept = Swap(m, () => [removed]);
        }

        protected override void OnDestroyed()
        {
            var m = AdsManager.Instance;
            if (!m || kept == null) return;
            int i = 0;
            Swap(m!, () => kept[i++]);
        }

        /// <summary>Gives every format the lists <paramref name="next"/> makes, in a fixed order; returns the old ones.</summary>
        private static List<AdsCondition?>[] Swap(AdsManager m, Func<List<AdsCondition?>> next)
        {
            var old = new[]
            {
                m.interstitial.listCondition, m.rewarded.listCondition, m.appOpen.listCondition, m.banner.listCondition,
                m.collapsibleBanner.listCondition, m.mRec.listCondition, m.native.listCondition,
            };
            m.interstitial.listCondition = next();
            m.rewarded.listCondition = next();
            m.appOpen.listCondition = next();
            m.banner.listCondition = next();
            m.collapsibleBanner.listCondition = next();
            m.mRec.listCondition = next();
            m.native.listCondition = next();
            return old;
        }
    }
}
