using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.SceneTransitionerSystem;
using Velmo.SceneTransitionerSystem.Demo;

namespace Game.Scenes;

/// <summary>
/// The transition test scene "TestTransition", and "TransitionTour": the play scene that goes there behind the
/// loading window and comes back by itself.
/// </summary>
public static class TestTransitionScene
{
    public const string Name = "TestTransition";
    public const string TourName = "TransitionTour";
    public static readonly Color Background = Color.FromBytes(255, 236, 200);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Styles.Canvas("Test Transition", 0);
        var background = UIFactory.CreateImage("Background", canvas.Transform, null, Vector2.Zero, Background);
        ((RectTransform)background.Transform).Stretch();
        Styles.Title(canvas.Transform, "Test scene", FontSizes.Title * 1.5f, new Vector2(900, 160), new Vector2(0, 620));
        var panel = Styles.Panel(canvas.Transform, new Vector2(900, 820), new Vector2(0, -40));
        Styles.TitleBar(panel, "Scene transitions");
        Styles.Label(panel.Transform, "This scene was loaded behind the loading window.", new Vector2(760, 200), new Vector2(0, 210));
        var back = Styles.PrimaryButton(panel.Transform, "Back to play", new Vector2(560, 150), new Vector2(0, 10));
        back.AddEvent(() => SceneTransitioner.Default?.LoadSceneAsync(GameScene.Name));

        var demoObj = new SceneObject("DemoSceneTransitioner");
        demoObj.SetActive(false);
        var demo = demoObj.AddComponent<DemoSceneTransitioner>();
        demo.sceneName = GameScene.Name;
        demo.buttonLoad = Styles.SecondaryButton(panel.Transform, "Load, held", Styles.SmallButtonSize, new Vector2(0, -200));
        // "Allow" releases a held load, so it stays above the loading window that covers the scene meanwhile, below
        // the window's bar and text.
        var over = Styles.Canvas("Test Transition Allow", SceneTransitionerTemplate.SortingOrder + 1);
        demo.buttonAllowActivation = Styles.RewardButton(over.Transform, "Allow", Styles.SmallButtonSize, new Vector2(0, -560));
        // A landscape canvas is only 1440 high: there the button stands beside the window's bar, above the banner.
        ShapeAnchors.Add((RectTransform)demo.buttonAllowActivation.Transform, new Vector2(0.5f, 0.5f), new Vector2(640, -360));
        demoObj.SetActive(true);
    }

    [SceneBuilder(TourName)]
    public static void BuildTour(Scene scene)
    {
        GameScene.Build(scene);
        var tour = new SceneObject("TransitionTour");
        tour.SetActive(false);
        var t = tour.AddComponent<TransitionTour>();
        t.targetScene = Name;
        t.returnScene = GameScene.Name;
        tour.SetActive(true);
    }
}
