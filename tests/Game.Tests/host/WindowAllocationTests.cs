using System.Globalization;
using Engine.Hosting;
using Game.Scenes;
using Tests.Support;

namespace Game.Tests.Host;

/// <summary>
/// What a steady frame allocates on the main thread in the built game's real window (the desktop host, the raylib
/// back end and the scene as a player sees it), read from the game's own report after a warm-up.
/// </summary>
public class WindowAllocationTests
{
    // The warm-up runs past the start's one-off work: the ads' reload pass, every 10 s, loads one more placement of each
    // view format until each has its cell (the third some 21 s after the start), and making a cell allocates. Then at
    // least 20 s at 60 frames a second are read, longer than the longest period in the game (that pass).
    private const int WarmUp = 1800, Read = 1200, Frames = WarmUp + Read;

    [WindowFact]
    public void ASteadyFrameAllocatesNothingInPlayOnHomeAndWithAPopupOpen()
    {
        var cases = new (string name, string[] args)[]
        {
            ("play", ["--scene", GameScene.Name, "--level", "30"]),
            ("home", ["--scene", HomeScene.Name]),
            // The settings button, tapped early so the popup has opened before the warm-up ends.
            ("home with settings open", ["--scene", HomeScene.Name, "--tap", "65,290@30"]),
        };
        foreach (var (name, args) in cases)
        {
            using var data = new TempFolder();
            var run = GameProcess.Run([.. args, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--no-audio", "--data-dir", data.Path],
                new Dictionary<string, string?>(Ads.TestNetwork.InChildGame) { ["GAME_ALLOC_REPORT"] = WarmUp.ToString(CultureInfo.InvariantCulture) });
            Assert.True(run.ExitCode == 0, $"{name}: exit code {run.ExitCode}; log:\n{run.Output}");
            var report = run.Lines.Single(l => l.StartsWith(DesktopHost.AllocReportMark + " ", StringComparison.Ordinal));
            Assert.True(report == $"{DesktopHost.AllocReportMark} frames={Read} total=0 max=0 at=0", $"{name}: {report}");
        }
    }
}
