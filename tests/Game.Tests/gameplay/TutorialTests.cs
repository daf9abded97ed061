/*
 * Plays the first levels headless with the tutorial not yet done, and checks when it holds the
 * board and when it lets go. Each test builds its own session, advances it by game seconds or
 * taps, then compares the overlay, the HUD canvas and the moved flag of single boxes. State is
 * read through Get and signals are raised through Invoke, so the order of running, tapping and
 * reading decides what a check sees.
 */
using Engine;
using Halvern.Core;
using Quandrel;

namespace Game.Tests.Gameplay;

public class TutorialTests
{
    [Fact]
    public void LevelOneDimsTheBoardLiftsItsBoxAndEndsForGoodOnTheFirstMove()
    {
        using var play = new PlaySession(1, tutorialDone: false);
        play.Host.RunSeconds(1.1f);
        var t = play.Get(() => TutorialIngameManager.Instance!);
        Assert.True(play.Get(() => t.IsArmed && t.spBlackBackground!.ActiveSelf && !HUD.Instance!.canvas!.Enabled));
        Assert.Equal(TutorialIngameManager.LiftedBox, play.Get(() => play.CarAt(1, 1).Transform.LocalPosition));
        play.WaitForStart();
        play.Host.RunSeconds(0.6f);
        Assert.Equal(TutorialIngameManager.HintPlaces[0], play.Get(() => t.bottle1!.Transform.LocalPosition));
        Assert.True(play.Get(() => t.scaleTween3!.IsActive));

        // only the lifted box may go
        play.Tap(0, 1);
        Assert.False(play.Get(() => play.CarAt(0, 1).carCell.moved));
        play.Tap(1, 1);
        Assert.True(play.Get(() => TutorialDI.IsTutorialLevel1Completed && !t.IsArmed));
        Assert.True(play.Get(() => !t.spBlackBackground!.ActiveSelf && HUD.Instance!.canvas!.Enabled));
        Assert.False(play.Get(() => t.scaleTween1!.IsActive));
        Assert.NotEqual(TutorialIngameManager.HintPlaces[0], play.Get(() => t.bottle1!.Transform.LocalPosition));
        play.Settle();
        // This box was refused before the first move; sending it now shows that the hold has ended
        // and that nothing else was blocking it.
        play.Tap(0, 1);
        Assert.True(play.Get(() => play.CarAt(0, 1).carCell.moved));
    }

    [Fact]
    public void AMoveBeforeTheOverlayKeepsItHidden()
    {
        using var play = new PlaySession(1, tutorialDone: false);
        // The test above finds the overlay up at 1.1 seconds, so the signal at 0.5 comes ahead of
        // it and the checks at 1.5 come after it would have shown.
        play.Host.RunSeconds(0.5f);
        // a booster's move raises the same signal as a tap
        play.Host.Invoke(() => Car.onSelect.Emit());
        play.Host.RunSeconds(1f);
        Assert.False(play.Get(() => TutorialIngameManager.Instance!.spBlackBackground!.ActiveSelf));
        Assert.True(play.Get(() => HUD.Instance!.canvas!.Enabled));
    }

    [Fact]
    public void ALevelOneWithoutTheTutorialBoxOrAHintBottleIsPlayedFreely()
    {
        // no box at (1, 1) and only two lines: nothing is held and nothing fails
        var lv = TestLevels.Make(new[] { "RB" }, "RRR", "BBB");
        using var play = TestLevels.Play(lv, number: 1, tutorialDone: false);
        play.WaitForStart();
        play.Host.RunSeconds(0.6f);
        Assert.False(play.Get(() => TutorialIngameManager.Instance!.IsArmed));
        play.Tap(0, 0);
        Assert.True(play.Get(() => play.CarAt(0, 0).carCell.moved));
        Assert.Empty(play.Errors);
    }

    [Fact]
    public void AfterTheTutorialOrPastLevelOneAnyFreeBoxMayGo()
    {
        using var play = new PlaySession(2, tutorialDone: false);
        play.WaitForStart();
        Assert.False(play.Get(() => TutorialIngameManager.Instance!.IsArmed));
        // The solver's first step for three slots is a box that can go with no move before it.
        var order = new BoxBottleSolver(LevelJson.Load("Levels/Level_2")!, 3).Solve()!;
        play.Tap(order[0].x, order[0].y);
        Assert.True(play.Get(() => play.CarAt(order[0].x, order[0].y).carCell.moved));
    }
}
