using System.Diagnostics;
using System.Globalization;
using Bench.Rendering;
using Bench.Startup;

namespace Bench;

/// <summary>
/// Runs that measure the game beside a bare peer in the same run and print the ratio. Each mode that needs a
/// fresh process starts this program again in one of the child modes.
/// </summary>
public static class SideBySide
{
    public static readonly Dictionary<string, Func<string[], int>> Modes = new()
    {
        ["startup"] = StartupBench.Run,
        ["render"] = RenderBench.Run,
        ["peer-window"] = BarePeer.OneFrame,
        ["peer-cubes"] = BarePeer.Cubes,
        ["peer-meshes"] = BarePeer.Meshes,
        ["peer-ui"] = UiPeer.Run,
        ["game-frames"] = GameFrames.Run,
        ["compare"] = ImageCompare.Run,
        ["play-frame"] = Gameplay.PlayFrameCheck.Run,
        ["bus-jam-build"] = Gameplay.BusJamBuild.Run,
    };

    /// <summary>This bench program, as a command line that starts it again.</summary>
    public static (string file, string prefix) Self()
    {
        var exe = Environment.ProcessPath!;
        var dll = typeof(SideBySide).Assembly.Location;
        return Path.GetFileNameWithoutExtension(exe) == "dotnet" ? (exe, $"\"{dll}\" ") : (exe, "");
    }

    /// <summary>Runs a child to its end; returns its wall time and standard output.</summary>
    public static (double seconds, string output, int exit) Spawn(string file, string arguments, string? workDir = null)
    {
        var r = SpawnMarked(file, arguments, workDir, null);
        return (r.toExit, r.output, r.exit);
    }

    /// <summary>
    /// Runs a child to its end, noting when it prints the line <paramref name="mark"/> (NaN when it never does), as
    /// seconds from its launch.
    /// </summary>
    public static (double toMark, double toExit, string output, int exit) SpawnMarked(string file, string arguments, string? workDir, string? mark)
    {
        var psi = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        psi.Environment["GAME_FIRST_FRAME_MARK"] = "1";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        double toMark = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (mark != null && double.IsNaN(toMark) && line == mark) toMark = sw.Elapsed.TotalSeconds;
            output.AppendLine(line);
        }
        p.WaitForExit();
        sw.Stop();
        _ = err.Result;
        return (toMark, sw.Elapsed.TotalSeconds, output.ToString(), p.ExitCode);
    }

    /// <summary>
    /// Raylib now and then dies opening a window under Xvfb (a GL function it did not load, or the display refused
    /// for a moment), peer and game alike: such a run is reported and run once more.
    /// </summary>
    public static (double seconds, string output, int exit) SpawnRetrying(string file, string arguments, string? dir = null)
    {
        var r = SpawnMarkedRetrying(file, arguments, dir, null);
        return (r.toExit, r.output, r.exit);
    }

    public static (double toMark, double toExit, string output, int exit) SpawnMarkedRetrying(string file, string arguments, string? dir, string? mark)
    {
        var r = SpawnMarked(file, arguments, dir, mark);
        if (r.exit != 139) return r;
        Console.Error.WriteLine($"{Path.GetFileName(file)} {arguments}: crashed opening the window; run again");
        return SpawnMarked(file, arguments, dir, mark);
    }

    public static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static double Percentile(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>The repository root (the folder holding Game.slnx), from the working directory up.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        foreach (var start in new[] { AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new InvalidOperationException("Run from inside the repository.");
    }

    public static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    public static string ArgText(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
