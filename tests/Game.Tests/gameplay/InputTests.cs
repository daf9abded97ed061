/*
 * Drives the headless game with a real pointer instead of calling the box's code.
 * PlaySession.ScreenOf turns a board cell into a screen point, the pointer is pressed and released
 * there, and the board's moved flags show whether the tap got through. The tests cover the start
 * gate, release as the moment of action, an open popup covering the board, and a whole level won
 * by taps alone. WaitForStart has to come before a tap that is meant to count.
 */
using Halvern.Core.Ingame;
using Quandrel;

namespace Game.Tests.Gameplay;

public class InputTests
{
    [Fact]
    public void ATapOnABoxSelectsItThroughTheBoardCameraOnReleaseOnly()
    {
        using var play = new PlaySession(1);
        var at = play.ScreenOf(1, 1);
        // Picking works before the start, so the refused tap that follows is down to the gate and
        // not to a point that misses the box.
        Assert.Same(play.CarAt(1, 1), play.Get(() => GameInput.Instance!.Pick(at)));
        // before the start gate opens nothing is read
        play.TapScreen(at);
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[1, 1]!.moved));
        play.WaitForStart();
        play.Host.Input.MovePointer(at);
        play.Host.Input.PressPointer();
        // Three frames with the pointer held down leave the box where it is; the single frame
        // after the release moves it.
        play.Host.RunFrames(3);
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[1, 1]!.moved));
        play.Host.Input.ReleasePointer();
        play.Host.RunFrames(1);
        Assert.True(play.Get(() => CarManager.Instance!.boardCar[1, 1]!.moved));
    }

    [Fact]
    public void LevelOneIsWonByScreenTapsAlone()
    {
        var order = new BoxBottleSolver(LevelJson.Load("Levels/Level_1")!, ParkSlotLayout.UnlockedAt(1)).Solve()!;
        using var play = new PlaySession(1, tutorialDone: false);
        play.WaitForStart();
        // the tutorial box goes first
        foreach (var (x, y) in order.OrderBy(p => p == (1, 1) ? 0 : 1))
        {
            // OrderBy is stable, so after (1, 1) the other taps keep the solver's order. The
            // screen point is worked out afresh for each tap, after the board has settled.
            play.TapScreen(play.ScreenOf(x, y));
            play.Settle();
        }
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 300));
        Assert.Equal(2, play.Get(() => CampaignDI.LevelSelected));
        // the popup's button, pressed on screen once revealed, plays level 2
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Revealed, 300));
        var next = play.Get(() => Engine.UI.RectSpace.CanvasWorldToScreen(PopupWin.Instance!.btnNext!.Transform.Position));
        play.TapScreen(next);
        Assert.True(play.Host.RunUntil(() => !PopupWin.Instance!.Opening && !BoxBottleGameManager.Instance!.IsEnd, 600));
        Assert.Equal(9, play.Get(() => CarManager.Instance!.cars.Count));
    }

    [Fact]
    public void ATapOverTheInterfaceIsIgnoredAndAWallWobbles()
    {
        using var play = TestLevels.Play(TestLevels.Make(["R#B"], "RRR", "BBB", "RB"));
        play.WaitForStart();
        var box = play.ScreenOf(0, 0);
        play.Host.Invoke(() => PopupLose.Instance!.Open());
        play.TapScreen(box);
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[0, 0]!.moved));
        play.Host.Invoke(() => PopupLose.Instance!.Close());
        play.Host.RunSeconds(0.35f);
        play.TapScreen(play.ScreenOf(1, 0));
        Assert.True(play.Get(() => play.CarAt(1, 0).spamTween is { IsActive: true }));
        play.TapScreen(box);
        Assert.True(play.Get(() => CarManager.Instance!.boardCar[0, 0]!.moved));
    }
}
