using System.Collections;
using Engine;
using Halvern.Core.Ingame;
using Halvern.Core.WinStreak;
using Quandrel;

namespace Game.Scenes;

/// <summary>
/// The result screens over the play scene, for pictures: "TestWin" wins the level at once and claims the reward
/// once it shows (the coins fly), "TestLose" loses it with a joined win streak of 7, "TestBuyBooster" opens the
/// magnet's buy popup.
/// </summary>
public static class TestResultsScene
{
    public const string Win = "TestWin", Lose = "TestLose", BuyBooster = "TestBuyBooster";
    /// <summary>Real seconds between the reveal of the win popup and its claim.</summary>
    public const float ClaimAfter = 0.6f;

    [SceneBuilder(Win)]
    public static void BuildWin(Scene scene)
    {
        PastTheTutorial();
        Build(scene, WinRun);
    }

    [SceneBuilder(Lose)]
    public static void BuildLose(Scene scene)
    {
        PastTheTutorial();
        Build(scene, LoseRun);
    }

    /// <summary>
    /// The level-1 tutorial hides the canvas the result popups sit on: these scenes count it as done, so a fresh data
    /// folder plays level 1 without it.
    /// </summary>
    private static void PastTheTutorial() => TutorialDI.IsTutorialLevel1Completed = true;

    [SceneBuilder(BuyBooster)]
    public static void BuildBuyBooster(Scene scene) => Build(scene, BuyRun);

    private static void Build(Scene scene, Func<IEnumerator> run)
    {
        GameScene.Build(scene);
        new SceneObject("ResultsScript").AddComponent<Script>().run = run;
    }

    private static IEnumerator Started()
    {
        while (BoxBottleGameManager.Instance is not { IsStart: true }) yield return null;
    }

    private static IEnumerator WinRun()
    {
        yield return Started();
        BoxBottleGameManager.Instance!.Win();
        while (PopupWin.Instance is not { Revealed: true }) yield return null;
        yield return new WaitRealSeconds(ClaimAfter);
        PopupWin.Instance!.BtnNext_OnClick();
    }

    private static IEnumerator LoseRun()
    {
        WinStreakDI.ActiveTime = WallClock.Now;
        WinStreakDI.IsJoining = true;
        WinStreakDI.Progress = 7;
        yield return Started();
        BoxBottleGameManager.Instance!.Lose();
    }

    private static IEnumerator BuyRun()
    {
        yield return Started();
        PopupBuyBooster.Open(BoosterType.Magnet);
    }

    private sealed class Script : Component
    {
        public Func<IEnumerator>? run;

        protected override void OnFirstRun()
        {
            if (run != null) StartRoutine(run());
        }
    }
}
