using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.AdsSystem;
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
        var panelImage = Styles.Panel(canvas.Transform, new Vector2(1040, 1800));
        var panel = panelImage.Transform;
        // A landscape canvas is only 1440 high: the panel goes wide and the buttons stand in four columns.
        ShapeAnchors.Size((RectTransform)panel, new Vector2(2440, 1360));
        var title = Styles.Title(panel, "Ads test", FontSizes.Title, new Vector2(900, 110), new Vector2(0, 820));
        ShapeAnchors.Add((RectTransform)title.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 600));
        var obj = new SceneObject("Test Ads System");
        obj.SetActive(false);
        var test = obj.AddComponent<TestAdsSystem>();
        // Each button with its place in the tall layout (two columns) and in the wide one (four). The MRec buttons
        // and Native keep clear of where an MRec shows: in a tall window between the top and the bottom one, in a
        // wide window in the right-hand column, beside the centred ones and away from the bottom-left one.
        (string label, Action act, int tall, int wide)[] ops =
        [
            ("Inter", test.ShowInterstitial, 0, 0), ("Inter delay", test.ShowInterstitialDelay, 1, 1),
            ("Rewarded", test.ShowRewarded, 2, 2), ("App open", test.ShowAppOpen, 3, 18),
            ("Banner", test.ShowBanner, 4, 4), ("Banner top", test.ShowBannerTop, 5, 5),
            ("Banner\nbottom left", test.ShowBannerBottomLeft, 6, 6), ("Hide banner", test.HideBanner, 7, 11),
            ("Destroy\nbanner top", test.DestroyBannerTop, 8, 16), ("Collapsible", test.ShowCollapsibleBanner, 9, 8),
            ("Collapsible\ntop", test.ShowCollapsibleBannerTop, 15, 9), ("Collapsible\nbottom left", test.ShowCollapsibleBannerBottomLeft, 16, 10),
            ("Hide\ncollapsible", test.HideCollapsibleBanner, 17, 15), ("Destroy\ncollapsible top", test.DestroyCollapsibleBannerTop, 18, 17),
            ("MRec", test.ShowMRec, 10, 12), ("MRec\ntop center", test.ShowMRec_TopCenter, 13, 13),
            ("MRec\nbottom left", test.ShowMRec_BottomLeft, 14, 14), ("Hide MRec", test.HideMRec, 11, 3),
            ("Native", test.ShowNative, 12, 7),
        ];
        foreach (var (label, act, tall, wide) in ops)
        {
            var at = new Vector2(tall % 2 == 0 ? -250 : 250, 680 - tall / 2 * 130);
            var style = tall % 2 == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary;
            var button = Styles.Button(panel, label, style, new Vector2(470, 120), at, "Button" + label.Replace('\n', ' '));
            button.AddEvent(act);
            // One size for every label, on two lines where one would not fit.
            var text = button.GetComponentInChildren<Text>()!;
            text.AutoSize = false;
            text.FontSize = FontSizes.Small;
            ShapeAnchors.Add((RectTransform)button.Transform, new Vector2(0.5f, 0.5f), new Vector2(-900 + wide % 4 * 600, 470 - wide / 4 * 150));
        }
        test.nativePanel = Native(panel, "Native1", new Vector2(-250, -700), new Vector2(-300, -440));
        test.nativePanel2 = Native(panel, "Native2", new Vector2(250, -700), new Vector2(300, -440));
        obj.SetActive(true);
        new SceneObject("TestAdsOverrides").AddComponent<AdsTestOverrides>();
    }

    /// <summary>A native-ad panel in the game's own views, transparent until an ad fills it.</summary>
    private static NativePanel Native(Transform parent, string name, Vector2 at, Vector2 wideAt)
    {
        var inset = Styles.Inset(parent, new Vector2(470, 200), at, name);
        ShapeAnchors.Add((RectTransform)inset.Transform, new Vector2(0.5f, 0.5f), wideAt);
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
}
