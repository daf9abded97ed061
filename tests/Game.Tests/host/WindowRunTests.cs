using Tests.Support;

namespace Game.Tests.Host;

/// <summary>The game started as its own process, the way a player or CI starts it.</summary>
public class WindowRunTests
{
    [Fact]
    public void AnUnreachableDisplayGivesTheNoDisplayMessageAndExitCodeBeforeAnyWindowOpens()
    {
        if (!OperatingSystem.IsLinux()) return; // the display is an X connection only there
        using var data = new TempFolder();
        var run = GameProcess.Run(["--frames", "1", "--no-audio", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = ":987" }); // no server listens there
        Assert.Equal(3, run.ExitCode);
        Assert.Contains(Engine.Hosting.DesktopHost.NoDisplayMessage, run.Output);
    }

    /// <summary>Runs one scene in a real window and checks the run ended well and left a picture of its last frame.</summary>
    internal static WindowRun RunScene(TempFolder folder, string scene, int frames, params string[] more) => Launch(folder, scene, frames, null, more);

    /// <summary>As <see cref="RunScene"/>, with the test ad network serving (a release build keeps it off).</summary>
    internal static WindowRun RunSceneWithTestAds(TempFolder folder, string scene, int frames, params string[] more) =>
        Launch(folder, scene, frames, Ads.TestNetwork.InChildGame, more);

    private static WindowRun Launch(TempFolder folder, string scene, int frames, IReadOnlyDictionary<string, string?>? environment, string[] more)
    {
        var shot = folder.File("shot.png");
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        var run = GameProcess.Run(["--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--no-audio", "--data-dir", data, "--screenshot", shot, .. more], environment);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; log:\n{run.Output}");
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, "no picture of the last frame");
        return new WindowRun(run, data);
    }
}

/// <summary>A finished window run: its log, and the analytics events it recorded in its data folder.</summary>
internal sealed record WindowRun(GameRun Run, string DataDir)
{
    public string Output => Run.Output;
    public string[] Lines => Run.Lines;

    /// <summary>The events one analytics service received, in order, each as "name" or "name key=value ...".</summary>
    public List<string> Events()
    {
        var file = Path.Combine(DataDir, Velmo.AnalyticsSystem.AnalyticsRecorder.FileName);
        if (!File.Exists(file)) return [];
        var events = new List<(string service, string text)>();
        foreach (var line in File.ReadLines(file))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("name", out var name)) continue; // a user property
            var text = name.GetString()!;
            if (root.TryGetProperty("parameters", out var ps))
                foreach (var p in ps.EnumerateObject()) text += " " + p.Name + "=" + p.Value.GetString();
            events.Add((root.GetProperty("service").GetString()!, text));
        }
        // Every service gets the same events; one is enough.
        return events.Count == 0 ? [] : events.Where(e => e.service == events[0].service).Select(e => e.text).ToList();
    }
}
