/*
 * Opens the season pass popup in a prepared state over the play scene. Build creates both pass
 * popups on one canvas and attaches Script, whose routine waits, writes the shared pass and
 * campaign values, and opens the popup last so that it shows them.
 */
using System.Collections;
using Engine;
using Halvern.Core;
using Halvern.Core.BattlePass;
using Quandrel;

namespace Game.Scenes;

/// <summary>The season pass popup over the play scene, a few rows into a season with two rows claimed, for pictures of it.</summary>
public static class TestSeasonPassScene
{
    public const string Name = "TestSeasonPass";
    public const float OpenAt = 0.3f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        var layer = Styles.Canvas("Season Pass", 20);
        PopupPomelPass.Build(layer.Transform);
        PopupBuyPomelPass.Build(layer.Transform);
        layer.SceneObject.AddComponent<Script>();
    }

    private sealed class Script : Component
    {
        protected override void OnFirstRun() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitRealSeconds(OpenAt);
            // Raises only a level at or below the unlock: with an unlock at 10, level 10 becomes
            // 15 and level 11 stays.
            if (CampaignDI.LevelSelected <= PomelPassDI.UnlockAtLevel) CampaignDI.LevelSelected = PomelPassDI.UnlockAtLevel + 5;
            PomelPassDI.UpdateStatus();
            PomelPassDI.IsFirstShowInfo = true;
            PomelPassDI.ProgressAll = 23;
            // Equal to ProgressAll, so no progress counts as newly gained.
            PomelPassDI.OldProgressAll = 23;
            PomelPassDI.SetStatusFreeClaim("0", true);
            PomelPassDI.SetStatusFreeClaim("1", true);
            PopupPomelPass.Instance?.Open();
        }
    }
}
