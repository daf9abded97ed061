using System.Globalization;
using Engine;
using Game.Tests.Host;
using Halvern.Core.Ingame;
using Quandrel;
using Tests.Support;

namespace Game.Tests.Gameplay;

/// <summary>Plays in a real window, in a child process.</summary>
public class WindowPlayTests
{
    /// <summary>Frames the window run may lag the headless one at a tap (its start-up differs a little).</summary>
    private const int Slack = 20;

    [WindowFact]
    public void LevelOneIsWonBySyntheticTapsInTheRealWindow()
    {
        // The taps come from a headless run of the same level at the same size: where each box shows and on
        // which frame the board has settled. The window's frames are never shorter than the headless step, so
        // the board there is at least as far along at each tap.
        var taps = new List<string>();
        int last;
        using (var s = new PlaySession(1, tutorialDone: false))
        {
            int loadedAt = s.Get(() => Clock.FrameCount);
            s.WaitForStart();
            var order = new BoxBottleSolver(LevelJson.Load("Levels/Level_1")!, ParkSlotLayout.UnlockedAt(1)).Solve()!
                .OrderBy(p => p == (1, 1) ? 0 : 1).ToList(); // the tutorial box goes first
            foreach (var (x, y) in order)
            {
                s.Settle();
                s.Host.RunFrames(Slack);
                var at = s.ScreenOf(x, y);
                int frame = s.Get(() => Clock.FrameCount) - loadedAt + 1;
                taps.Add("--tap");
                taps.Add(string.Create(CultureInfo.InvariantCulture, $"{at.X:0.#},{at.Y:0.#}@{frame}"));
                s.TapScreen(at);
            }
            Assert.True(s.Host.RunUntil(() => PopupWin.Instance is { Opening: true }, 2000), "the headless run was not won");
            last = s.Get(() => Clock.FrameCount) - loadedAt + Slack;
        }

        using var folder = new TempFolder();
        var run = WindowRunTests.RunSceneWithTestAds(folder, Game.Scenes.GameScene.Name, last + Slack, [.. taps]);
        Assert.Contains("popup_show popup_type=PopupWin", run.Events());
    }
}
