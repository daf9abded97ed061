using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Hosting;
using Game.Scenes;
using Game.Tests.UI;
using Halvern.Core.Ingame;
using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>Plays in a real window, only when a display is there (for example under xvfb-run).</summary>
public class WindowPlayTests
{
    [Fact]
    public void Level_one_is_won_by_synthetic_taps_in_the_real_window()
    {
        if (!DisplayProbe.HasDisplay()) return; // no display: nothing to open
        using var save = new SaveScope();
        var order = new BoxBottleSolver(LevelJson.Load("Levels/Level_1")!, ParkSlotLayout.UnlockedAt(1)).Solve()!
            .OrderBy(p => p == (1, 1) ? 0 : 1).ToList(); // the tutorial box goes first
        var shot = Path.Combine(Path.GetTempPath(), $"win-level1-{Environment.ProcessId}.png");
        int next = 0, wonAt = -1, levelAfter = -1;
        bool pressed = false;
        var host = new DesktopHost(new HostOptions { Scene = GameScene.Name, Frames = 4000, NoAudio = true, ScreenshotPath = shot })
        {
            Script = (frame, feed) =>
            {
                if (pressed) { feed.ReleasePointer(); pressed = false; return; }
                if (BoxBottleGameManager.Instance is not { IsStart: true }) return;
                if (wonAt < 0 && PopupWin.Instance is { Opening: true }) { wonAt = frame; levelAfter = CampaignDI.LevelSelected; }
                if (wonAt >= 0)
                {
                    if (frame > wonAt + 40) Application.Quit(); // the popup has faded in: last frame, with its picture
                    return;
                }
                if (next >= order.Count || !PlaySession.SettledNow()) return;
                var (x, y) = order[next++];
                var car = CarManager.Instance!.boardCar[x, y]!.GetCar()!;
                var p = GameInput.Instance!.usingCam!.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.35f, 0));
                feed.MovePointer(p.X, p.Y);
                feed.PressPointer();
                pressed = true;
            },
        };
        Assert.Equal(0, host.Run());
        Assert.True(wonAt > 0, $"not won after {next} of {order.Count} taps");
        Assert.Equal(2, levelAfter);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000);
        File.Delete(shot);
    }
}
