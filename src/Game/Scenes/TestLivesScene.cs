using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.EnergySystem;

namespace Game.Scenes;

/// <summary>
/// The lives widget in a header over the play scene (first level, interface hidden by its tutorial) and, after a moment, the refill popup with two of five lives,
/// for pictures of both.
/// </summary>
public static class TestLivesScene
{
    public const string Name = "TestLives";
    public const float OpenAt = 0.3f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        var header = Styles.Canvas("Lives Header", 15);
        var widget = EnergyInfo.Build(header.Transform, Vector2.Zero);
        var rect = (RectTransform)widget.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-250, -300);
        // The play interface stays hidden during the first level's tutorial; the popup draws over the header here.
        var popup = SceneManager.FindFirst<PopupRefillEnergy>(includeInactive: true);
        if (popup != null)
        {
            popup.Transform.SetParent(header.Transform, false);
            popup.canvas!.SortingOrder = 20;
        }
        header.SceneObject.AddComponent<Script>();
    }

    private sealed class Script : Component
    {
        protected override void OnFirstRun() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitRealSeconds(OpenAt);
            EnergyDI.CurrentLife = 2;
            EnergyDI.LastTimeReceived = WallClock.Now.AddMinutes(-12);
            EnergyDI.OnLifeChanged.Emit();
            PopupRefillEnergy.Instance?.Open();
        }
    }
}
