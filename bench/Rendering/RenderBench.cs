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
        Console.WriteLine($"frames at {size}, uncapped, after 120 warm-up frames");
        foreach (int board in new[] { 1, 4 })
        {
            var g = SideBySide.SpawnRetrying(self, $"{prefix}game-frames --level {level} --board {board} --size {size} --frames {frames}");
            var gs = Parse(g.output);
            if (g.exit != 0 || gs == null) { Console.Error.WriteLine($"The game run failed ({g.exit}):\n{g.output}"); return 1; }
            var p = SideBySide.SpawnRetrying(self, $"{prefix}peer-cubes --cubes {gs.Value.draws} --size {size} --frames {frames}");
            var ps = Parse(p.output);
            if (p.exit != 0 || ps == null) { Console.Error.WriteLine($"The peer run failed ({p.exit}):\n{p.output}"); return 1; }
            string name = board == 1 ? $"level {level}" : $"level {level}, board x{board}";
            Console.WriteLine($"  {name,-20} game: {gs.Value.line}");
            Console.WriteLine($"  {"",-20} peer: {ps.Value.line}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {"",-20} game/peer fps {gs.Value.fps / ps.Value.fps:F2}; game p95 {gs.Value.p95:F2} ms (bound 16.7) {(gs.Value.p95 <= 16.7 ? "ok" : "OVER")}"));
        }
        return 0;
    }

    private static (string line, double fps, double p95, int draws)? Parse(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            var m = StatsLine().Match(line);
            if (!m.Success) continue;
            var ci = CultureInfo.InvariantCulture;
            return (line.Trim(), double.Parse(m.Groups[1].Value, ci), double.Parse(m.Groups[2].Value, ci), int.Parse(m.Groups[3].Value, ci));
        }
        return null;
    }

    [GeneratedRegex(@"^frames \d+ fps ([\d.]+) .* p95 ([\d.]+) ms .* draws (\d+)")]
    private static partial Regex StatsLine();
}
