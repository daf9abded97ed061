/*
 * Builds one panel of purchase buttons and hands them to a TestIAPSystem, which does the work
 * behind them. The component's object stays inactive while its fields are filled.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.IAPSystem;

namespace Game.Scenes;

/// <summary>The purchase test scene "TestIAP": three buttons, and a purchase that opens the fake store's dialog.</summary>
public static class TestIAPScene
{
    [SceneBuilder(TestIAPSystem.SceneName)]
    public static void Build(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // An existing purchase manager is kept, so opening this scene again does not place a
        // second one.
        if (!IAPManager.Instance) IAPSetup.Place();
        var canvas = Styles.Canvas("Purchases", 10);
        var panel = Styles.Panel(canvas.Transform, new Vector2(900, 1100)).Transform;
        Styles.Title(panel, "Purchases", FontSizes.Title, new Vector2(800, 120), new Vector2(0, 420));
        var obj = new SceneObject("Test IAP System");
        // Inactive until the three button fields are set, so the component does not start with
        // them still null.
        obj.SetActive(false);
        var test = obj.AddComponent<TestIAPSystem>();
        test.buttonPrice = Styles.SecondaryButton(panel, "Price", Styles.ButtonSize, new Vector2(0, 180));
        test.buttonPurchase = Styles.PrimaryButton(panel, "Buy", Styles.ButtonSize, new Vector2(0, -20));
        test.buttonRestore = Styles.RewardButton(panel, "Restore", Styles.ButtonSize, new Vector2(0, -220));
        obj.SetActive(true);
    }
}
