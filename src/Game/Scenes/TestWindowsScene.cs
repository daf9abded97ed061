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
        var bar = UIFactory.CreateRect("Bar", canvas.Transform, new Vector2(0, 170));
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.AnchoredPosition = new Vector2(0, 60);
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
