using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.WindowSystem.Demo;

namespace Game.Scenes;

/// <summary>The window demonstration scene "TestWindows", over the play scene.</summary>
public static class TestWindowsScene
{
    /// <summary>The play scene with two demo buttons; by itself it opens and closes Popup A, then shows three toasts.</summary>
    [SceneBuilder(DemoWindows.SceneName)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        var canvas = Styles.Canvas("Demo Buttons", 15);
        // Under the level banner at the top: the bottom edge belongs to the ad banner, which grows with the screen.
        var bar = UIFactory.CreateRect("Bar", canvas.Transform, new Vector2(680, 170));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = new Vector2(0, -(Halvern.Core.Ingame.IngameLayout.BannerBottom + 30));
        // A landscape window has the bottle lines up to its top and the toasts over them: the buttons go to the right.
        ShapeAnchors.Add(bar, new Vector2(1, 1), new Vector2(-360, -520));
        var demoObj = bar.SceneObject;
        demoObj.SetActive(false);
        var demo = demoObj.AddComponent<TestWindowSystem>();
        demo.buttonOpenPopupA_ThroughWindowManager = Styles.PrimaryButton(bar, "Popup A", Styles.SmallButtonSize, new Vector2(-170, 0));
        demo.buttonOpenPopupB_ThroughWindowManager = Styles.SecondaryButton(bar, "Popup B", Styles.SmallButtonSize, new Vector2(170, 0));
        demo.rectTransform = bar;
        demoObj.AddComponent<DemoWindows.DemoScript>();
        demoObj.SetActive(true);
    }
}
