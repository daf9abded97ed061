using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.Ingame;
using Quandrel;

namespace Game.Scenes;

/// <summary>
/// The "LevelTester" scene: the play scene on the stored test levels, one after another, whatever the campaign
/// progress; a bar under the level banner shows the level's number, colour count and badge with Previous and Next.
/// </summary>
public static class LevelTesterScene
{
    public const string Name = "LevelTester";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameTestLevelManager? tester = null;
        GameScene.Build(scene, o => tester = o.AddComponent<GameTestLevelManager>());
        // test levels are played as they are: no campaign tutorial over them
        EngineObject.DestroyImmediate(TutorialIngameManager.Instance!.SceneObject);
        var ui = GamePlayUI.Instance!;
        var root = (RectTransform)ui.Transform;
        // In the level banner's place: the campaign level means nothing here. A tall window has it across the top
        // middle; a landscape one, where the bottle lines rise to the top, in the corner the banner takes there, in
        // two rows.
        ui.levelBanner?.SceneObject.SetActive(false);
        var bar = Styles.Panel(root, new Vector2(960, 150), null, "LevelTesterBar");
        var rt = (RectTransform)bar.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0, -GamePlayUI.BannerBottom + 65);
        const float wideHeight = 230f;
        ShapeAnchors.Add(rt, new Vector2(0f, 1f), new Vector2(IngameLayout.CornerBannerX, -(IngameLayout.BannerTop + wideHeight / 2)));
        ShapeAnchors.Size(rt, new Vector2(IngameLayout.BannerWidth + 60, wideHeight));
        Place(tester!.btnPrev = Styles.SecondaryButton(bar.Transform, "Prev", new Vector2(160, 110), new Vector2(-380, 0)), new Vector2(-190, 50));
        Place(tester.btnNext = Styles.SecondaryButton(bar.Transform, "Next", new Vector2(160, 110), new Vector2(380, 0)), new Vector2(190, 50));
        Place(tester.txtLevel = Styles.Label(bar.Transform, "", new Vector2(120, 70), new Vector2(-230, 0), FontSizes.Heading, bold: true), new Vector2(0, 50));
        Place(tester.txtNumberColor = Styles.Label(bar.Transform, "", new Vector2(360, 50), new Vector2(20, 25), FontSizes.Small), new Vector2(0, -40));
        Place(tester.txtDiff = Styles.Label(bar.Transform, "", new Vector2(360, 50), new Vector2(20, -25), FontSizes.Small), new Vector2(0, -85));
    }

    private static void Place(Component piece, Vector2 wideAt) => ShapeAnchors.Add((RectTransform)piece.Transform, new Vector2(0.5f, 0.5f), wideAt);
}
