using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench.Startup;

/// <summary>
/// Start to first frame: the built game (the program `dotnet run --project src/Game` starts) run for one frame, in
/// its window and headless, beside a bare Raylib-cs program that opens a window and draws one frame. A window run is
/// timed from its launch to the line it prints once its first frame is on screen (and to its exit); the headless
/// run from launch to exit. Alternating, after one untimed run of each.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = SideBySide.Arg(args, "--runs", 7);
        // Release by default: that build is the precompiled one a player starts.
        string config = SideBySide.ArgText(args, "--config", "Release");
        var root = SideBySide.RepoRoot();
        var game = Path.Combine(root, "src", "Game", "bin", config, "net10.0", "Game");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"No built game at {game}: run `dotnet build src/Game -c {config}` first.");
            return 2;
        }
        bool window = SideBySide.HasDisplay();
        if (!window) Console.Error.WriteLine("No display: only the headless start is measured (run under xvfb-run for the window).");
        var (self, prefix) = SideBySide.Self();
        var dataDir = Path.Combine(Path.GetTempPath(), "bench-start-" + Guid.NewGuid().ToString("N"));
        var gameDir = Path.GetDirectoryName(game)!;
        string windowArgs = $"--frames 1 --data-dir \"{dataDir}\"", headlessArgs = $"--headless --frames 1 --data-dir \"{dataDir}\"";
        var peer = new List<double>(); var windowed = new List<double>(); var headless = new List<double>(); var home = new List<double>();
        var headlessCpu = new List<double>();
        // A second start goes through the boot to home; the first (untimed) run below makes the data folder warm.
        string homeArgs = $"--frames 400 --data-dir \"{dataDir}\"";
        var peerExit = new List<double>(); var windowedExit = new List<double>();
        const string mark = global::Engine.Hosting.DesktopHost.FirstFrameMark;
        try
        {
            for (int i = -1; i < runs; i++)
            {
                if (window)
                {
                    var p = SideBySide.SpawnMarkedRetrying(self, prefix + "peer-window", null, mark);
                    var g = SideBySide.SpawnMarkedRetrying(game, windowArgs, gameDir, mark);
                    Check(p.exit, "peer"); Check(g.exit, "game");
                    if (double.IsNaN(p.toMark) || double.IsNaN(g.toMark)) throw new InvalidOperationException("A window run did not report its first frame.");
                    if (i >= 0) { peer.Add(p.toMark); windowed.Add(g.toMark); peerExit.Add(p.toExit); windowedExit.Add(g.toExit); }
                }
                double cpuBefore = ChildCpu.Seconds();
                var h = SideBySide.Spawn(game, headlessArgs, gameDir);
                double cpu = ChildCpu.Seconds() - cpuBefore;
                Check(h.exit, "headless game");
                if (i >= 0) { headless.Add(h.seconds); headlessCpu.Add(cpu); }
                if (window)
                {
                    var m = SideBySide.SpawnMarkedRetrying(game, homeArgs, gameDir, global::Game.Scenes.HomeScene.FirstHomeFrame.Mark);
                    Check(m.exit, "game to home");
                    if (i >= 0 && !double.IsNaN(m.toMark)) home.Add(m.toMark);
                }
            }
        }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"start to first frame, median of {runs} ({config} build {game})");
        if (window)
        {
            double pm = SideBySide.Median(peer), gm = SideBySide.Median(windowed);
            double pe = SideBySide.Median(peerExit), ge = SideBySide.Median(windowedExit);
            Console.WriteLine(string.Create(ci, $"  bare Raylib-cs window, first frame: {pm:F3} s   (to exit {pe:F3} s)"));
            Console.WriteLine(string.Create(ci, $"  game window, first frame:           {gm:F3} s   (to exit {ge:F3} s)   ratio {gm / pm:F2}x (bound 2x) {(gm / pm <= 2 ? "ok" : "OVER")}; to exit {ge / pe:F2}x"));
            double hmf = SideBySide.Median(home);
            Console.WriteLine(string.Create(ci, $"  game window, boot to first home frame (warm data): {hmf:F3} s   ratio to the bare window {hmf / pm:F2}x (aim about 1 s) {(hmf <= 1.2 ? "ok" : "OVER")}"));
        }
        double hm = SideBySide.Median(headless);
        Console.WriteLine(string.Create(ci, $"  game --headless --frames 1, launch to exit: {hm:F3} s   (bound 0.25 s) {(hm <= 0.25 ? "ok" : "OVER")}"));
        if (OperatingSystem.IsLinux())
        {
            double hc = SideBySide.Median(headlessCpu);
            Console.WriteLine(string.Create(ci, $"  game --headless --frames 1, processor time (all threads): {hc:F3} s   (bound 0.25 s) {(hc <= 0.25 ? "ok" : "OVER")}; {Environment.ProcessorCount} cores"));
        }
        return 0;
    }

    private static void Check(int exit, string what)
    {
        if (exit != 0) throw new InvalidOperationException($"The {what} run ended with exit code {exit}.");
    }
}

/// <summary>Processor time (user and system) of the children this process has waited for, from the system.</summary>
internal static partial class ChildCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        // The rest of the record, unread.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    private const int Children = -1;

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, out RUsage usage);

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || GetRUsage(Children, out var u) != 0) return double.NaN;
        return u.UserSeconds + u.SystemSeconds + (u.UserMicros + u.SystemMicros) / 1e6;
    }
}
