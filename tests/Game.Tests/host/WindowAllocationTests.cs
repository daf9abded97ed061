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
    public void ASteadyFrameAllocatesNothingInPlayInBusJamOnHomeAndWithAPopupOpen()
    {
        var cases = new (string name, string[] args)[]
        {
            ("play", ["--scene", GameScene.Name, "--level", "30"]),
            ("bus jam", ["--scene", BusJamScene.Name, "--level", "12"]),
            ("home", ["--scene", HomeScene.Name]),
            // The settings button, tapped early so the popup has opened before the warm-up ends.
            ("home with settings open", ["--scene", HomeScene.Name, "--tap", "65,290@30"]),
        };
        // Each case is its own child game; side by side they take the time of one, and each still reads its own frames.
        var reports = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = cases.Length }, c =>
        {
            using var data = new TempFolder();
            var run = GameProcess.Run([.. c.args, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--no-audio", "--data-dir", data.Path],
                new Dictionary<string, string?>(Ads.TestNetwork.InChildGame) { ["GAME_ALLOC_REPORT"] = WarmUp.ToString(CultureInfo.InvariantCulture) });
            reports[c.name] = run.ExitCode != 0 ? $"exit code {run.ExitCode}; log:\n{run.Output}"
                : run.Lines.SingleOrDefault(l => l.StartsWith(DesktopHost.AllocReportMark + " ", StringComparison.Ordinal)) ?? "no report; log:\n" + run.Output;
        });
        foreach (var (name, _) in cases)
            Assert.True(reports[name] == $"{DesktopHost.AllocReportMark} frames={Read} total=0 max=0 at=0", $"{name}: {reports[name]}");
    }
}
