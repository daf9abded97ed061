using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench.Rendering;

/// <summary>
/// Frame rate of the game on a level at full resolution, and on a board four times larger, each beside a bare
/// Raylib-cs program drawing as many cubes as the game draws meshes. Every side runs in its own fresh process.
/// </summary>
public static partial class RenderBench
{
    public static int Run(string[] args)
    {
        if (!SideBySide.HasDisplay())
        {
            Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1080x1920x24\".");
            return 2;
        }
        int level = SideBySide.Arg(args, "--level", 30);
        string size = SideBySide.ArgText(args, "--size", "1080x1920"), frames = SideBySide.ArgText(args, "--frames", "600");
        var (self, prefix) = SideBySide.Self();
        Console.WriteLine($"frames at {size}, uncapped, after 120 warm-up frames; {Environment.ProcessorCount} cores (software GL shares them with the rest of the machine)");
        Stats? level1 = null;
        foreach (int board in new[] { 1, 4 })
        {
            var gs = Side(self, $"{prefix}game-frames --level {level} --board {board} --size {size} --frames {frames}", "game");
            if (gs == null) return 1;
            level1 ??= gs;
            // Beside two peers: the same number of cubes drawn as one batch, and as many separate meshes as the game.
            var ps = Side(self, $"{prefix}peer-cubes --cubes {gs.Value.draws} --size {size} --frames {frames}", "peer");
            var ms = Side(self, $"{prefix}peer-meshes --meshes {gs.Value.draws} --triangles {gs.Value.triangles} --size {size} --frames {frames}", "peer");
            if (ps == null || ms == null) return 1;
            string name = board == 1 ? $"level {level}" : $"level {level}, board x{board}";
            Console.WriteLine($"  {name,-22} game:        {gs.Value.line}");
            Console.WriteLine($"  {"",-22} peer cubes:  {ps.Value.line}");
            Console.WriteLine($"  {"",-22} peer meshes: {ms.Value.line}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"",-22} game/peer fps: cubes {gs.Value.fps / ps.Value.fps:F2}, meshes {gs.Value.fps / ms.Value.fps:F2}; game p95 {gs.Value.p95:F2} ms (bound 16.7) {(gs.Value.p95 <= 16.7 ? "ok" : "OVER")}"));
        }
        // The interface-heavy screens, each beside a bare program drawing the same fill and glyphs.
        // Home as a returning player sees it: a first visit in the data folder has closed its one-time popups, and
        // this visit's own are closed too before the timing starts (and before Settings is tapped open).
        foreach (var (name, extra) in new[] { ("home", ""), ("home, settings open", " --open-settings") })
        {
            var dump = Path.Combine(Path.GetTempPath(), "bench-ui-" + Guid.NewGuid().ToString("N") + ".txt");
            var data = Path.Combine(Path.GetTempPath(), "bench-home-" + Guid.NewGuid().ToString("N"));
            try
            {
                var seed = SideBySide.SpawnRetrying(self, $"{prefix}game-frames --scene Home --level {level} --seed --data-dir \"{data}\"");
                if (seed.exit != 0) { Console.Error.WriteLine($"The seeding run failed ({seed.exit}):\n{seed.output}"); return 1; }
                var gs = Side(self, $"{prefix}game-frames --scene Home --level {level} --size {size} --frames {frames} --close-popups --data-dir \"{data}\" --ui-dump \"{dump}\"{extra}", "game");
                if (gs == null) return 1;
                var ps = Side(self, $"{prefix}peer-ui --dump \"{dump}\" --size {size} --frames {frames}", "peer");
                if (ps == null) return 1;
                Console.WriteLine($"  {name,-22} game:        {gs.Value.line}");
                Console.WriteLine($"  {"",-22} peer ui:     {ps.Value.line}");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {"",-22} game/peer fps {gs.Value.fps / ps.Value.fps:F2}, cpu {gs.Value.cpu / ps.Value.cpu:F2}; against level {level}: cpu {gs.Value.cpu / level1!.Value.cpu:F2}, p95 {gs.Value.p95 / level1.Value.p95:F2}"));
            }
            finally
            {
                File.Delete(dump);
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        return 0;
    }

    private record struct Stats(string line, double fps, double p95, double cpu, int draws, int triangles);

    private static Stats? Side(string self, string arguments, string who)
    {
        var r = SideBySide.SpawnRetrying(self, arguments);
        var s = Parse(r.output);
        if (r.exit != 0 || s == null) Console.Error.WriteLine($"The {who} run failed ({r.exit}):\n{r.output}");
        return r.exit == 0 ? s : null;
    }

    private static Stats? Parse(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            var m = StatsLine().Match(line);
            if (!m.Success) continue;
            var ci = CultureInfo.InvariantCulture;
            return new Stats(line.Trim(), double.Parse(m.Groups[1].Value, ci), double.Parse(m.Groups[2].Value, ci), double.Parse(m.Groups[3].Value, ci),
                int.Parse(m.Groups[4].Value, ci), int.Parse(m.Groups[5].Value, ci));
        }
        return null;
    }

    [GeneratedRegex(@"^frames \d+ fps ([\d.]+) .* p95 ([\d.]+) ms .* cpu ([\d.]+) ms/frame draws (\d+) triangles (\d+)")]
    private static partial Regex StatsLine();
}
