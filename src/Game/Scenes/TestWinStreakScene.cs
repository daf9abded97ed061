/*
 * Opens the win streak popup over the play scene with a prepared streak. Build places the popup on
 * its own canvas with Script, whose routine waits, writes the shared streak values and only then
 * opens it.
 */
using System.Collections;
using Engine;
using Halvern.Core;
using Halvern.Core.WinStreak;
using Quandrel;

namespace Game.Scenes;

/// <summary>The win streak popup over the play scene, joined with a streak of 6 that has just grown, for pictures of it.</summary>
public static class TestWinStreakScene
{
    public const string Name = "TestWinStreak";
    public const float OpenAt = 0.3f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        var layer = Styles.Canvas("Win Streak", 20);
        PopupWinStreak.Build(layer.Transform);
        layer.SceneObject.AddComponent<Script>();
    }

    private sealed class Script : Component
    {
        protected override void OnFirstRun() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitRealSeconds(OpenAt);
            if (!WinStreakDI.IsFeatureUnlocked()) CampaignDI.LevelSelected = 20;
            // Runs before the assignments below, so loaded data cannot overwrite them.
            WinStreakDI.LoadData();
            WinStreakDI.IsJoining = true;
            WinStreakDI.IsShowIntro = true;
            WinStreakDI.Progress = 6;
            // One less than Progress, which leaves a step from 5 to 6 as the new growth.
            WinStreakDI.OldProgress = 5;
            WinStreakDI.SetClaimed(3, true);
            WinStreakDI.CanShowButtonPlayNow = false;
            PopupWinStreak.Instance?.Open();
        }
    }
}
