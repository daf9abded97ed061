/*
 * Solves the levels of both modes in parallel, then writes one file of winning and losing tap
 * orders and one Markdown table of difficulty. Run lists the level numbers, and each job turns one
 * number into a Row through BoxBottle or BusJam, with null standing for a level that gave no win.
 * Jobs share only the two row arrays, and the reports and files come after all jobs have ended.
 * Curve and Section turn the finished rows into text without searching again.
 */
using System.Globalization;
using System.Text;
using LevelSolvers;
using Quandrel;

namespace LevelTool;

/// <summary>
/// Proves every shipped level of both modes (a winning and a losing tap order, kept by the file's hash for the tests)
/// and measures how hard each plays, written out as the difficulty curve.
/// </summary>
public static class Prove
{
    /// <summary>
    /// Relative to the current directory, as is CurvePath, so the command has to start at the
    /// repository root.
    /// </summary>
    public const string ProofPath = "tests/Game.Tests/gameplay/" + LevelProofs.FileName;
    public const string CurvePath = "tools/LevelTool/Curve.md";
    private const int CasualRuns = 120;

    /// <summary>
    /// Casual is a share from 0 to 1, while DeadEnds counts games out of CasualRuns. LosingFirst
    /// and UndecidedFirst are separate parts of FirstTaps, so a tap is never in both.
    /// </summary>
    private sealed record Row(LevelProofs.Proof Proof, double Casual, int DeadEnds, int FirstTaps, int LosingFirst, int UndecidedFirst, int Search, string Board);

    public static int Run()
    {
        var box = Enumerable.Range(1, CampaignList.Load().Count).ToArray();
        // Numbers without a file are skipped, so a position in this array need not be the level
        // number minus one; that is why jobs carry both n and i.
        var bus = Enumerable.Range(1, BusJamGenerator.Last).Where(n => File.Exists(BusJamGenerator.Path(n))).ToArray();
        var boxRows = new Row?[box.Length];
        var busRows = new Row?[bus.Length];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // one pool over both modes, the later (larger) levels first, so no core idles at the end
        var jobs = box.Select((n, i) => (n, i, bus: false)).Concat(bus.Select((n, i) => (n, i, bus: true))).OrderByDescending(j => j.n).ToArray();
        // Each job writes only the element at its own index, so no lock is needed and the rows
        // stay in level order whichever job ends first.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
        {
            if (j.bus) busRows[j.i] = BusJam(j.n);
            else boxRows[j.i] = BoxBottle(j.n);
        });
        // Only a missing win counts as failed. An empty losing order is printed as a notice and
        // its proof is still kept.
        int failed = 0;
        foreach (var (mode, rows, numbers) in new[] { ("box", boxRows, box), ("bus", busRows, bus) })
            for (int i = 0; i < rows.Length; i++)
                if (rows[i] == null) { failed++; Console.WriteLine($"{mode} {numbers[i]}: no win found"); }
                else if (rows[i]!.Proof.Lose.Count == 0) Console.WriteLine($"{mode} {numbers[i]}: won by every order found");
        var all = boxRows.Concat(busRows).Where(r => r != null).Select(r => LevelProofs.Line(r!.Proof));
        File.WriteAllText(ProofPath, string.Join("\n", all) + "\n");
        File.WriteAllText(CurvePath, Curve(boxRows!, busRows!));
        Console.WriteLine($"{box.Length} box-bottle and {bus.Length} bus-jam levels, {failed} without a win, in {clock.Elapsed.TotalSeconds:F0} s on {Environment.ProcessorCount} cores; proofs in {ProofPath}, curve in {CurvePath}");
        return failed == 0 ? 0 : 1;
    }

    private static Row? BoxBottle(int n)
    {
        string path = Path.Combine(Engine.Resources.Root, "Levels", $"Level_{n}.json");
        var level = LevelJson.Parse(File.ReadAllText(path))!;
        var solver = new BoxBottleSolver(level, ParkSlotLayout.UnlockedAt(n));
        var win = solver.Solve();
        if (win == null) return null;
        // Read before the same solver is put to further searches, so the number belongs to the
        // first win alone.
        int search = solver.Visits;
        var lose = solver.FindLosingOrder() ?? [];
        var start = solver.Start();
        var (first, losing, undecided) = Measure.FirstTaps(solver);
        var d = level.level.o_level;
        // Grid positions count from zero, so a highest x of 6 gives a width of 7. Colours are
        // counted only over cells whose mechanic is Color.
        string board = $"{d.o_bottom_grid.Max(f => f.x) + 1}x{d.o_bottom_grid.Max(f => f.y) + 1} colours{d.o_bottom_grid.Where(f => f.fieldMechanicType == MechanicType.Color).Select(f => f.fieldColorType).Distinct().Count()} lines{d.o_top_grid.Max(f => f.x) + 1} {Generator.Describe(level)}";
        // The level number is the random seed, so an unchanged level gets the same casual games on
        // every run.
        var (won, dead) = Measure.CasualGames(solver, CasualRuns, n);
        return new Row(new LevelProofs.Proof("box", n, LevelProofs.Hash(path), win, lose), (double)won / CasualRuns, dead, first, losing, undecided, search, board.TrimEnd());
    }

    /// <summary>
    /// Gives null both for a level that can't be read and for one without a win; Run reports the
    /// two alike.
    /// </summary>
    private static Row? BusJam(int n)
    {
        string path = BusJamGenerator.Path(n);
        var level = BusJamLevelJson.Read(File.ReadAllText(path), out _);
        if (level == null) return null;
        int slots = BusJamGenerator.UsableSlots(n);
        var solver = new BusJamSolver(level, slots);
        var win = solver.Solve();
        if (win == null) return null;
        int search = solver.Visited;
        // This search and the two measurements below each get a new solver, so none starts from
        // state left by another.
        var lose = new BusJamSolver(level, slots).FindLosingOrder() ?? [];
        var (first, losing, undecided) = new BusJamSolver(level, slots).FirstTaps();
        var (won, dead) = new BusJamSolver(level, slots).CasualGames(CasualRuns, n);
        return new Row(new LevelProofs.Proof("bus", n, LevelProofs.Hash(path), win, lose), (double)won / CasualRuns, dead, first, losing, undecided, search, BusJamGenerator.Describe(level));
    }

    private static string Curve(Row[] box, Row[] bus)
    {
        var sb = new StringBuilder();
        sb.Append("# Difficulty curve\n\n");
        sb.Append("Written by `dotnet run --project tools/LevelTool -- prove`. Per level: the share of games a casual player\n");
        sb.Append("wins (random taps, matching a line head or a passenger the bus takes when it can), the first taps that\n");
        sb.Append("leave the level lost (proven by an exhaustive search; a tap whose search ran out of its budget is counted\n");
        sb.Append("apart as undecided, \"u\"), and the states the solver entered before its first win (its search size).\n");
        sb.Append("Lower wins and more losing first taps and states make a harder level. The bar is the casual loss share,\n");
        sb.Append("one mark per 5 %. Dead ends are the casual games that stopped neither won nor lost, with nothing left\n");
        sb.Append("that a tap could send; play never stands so, and every level must show 0.\n\n");
        Section(sb, "Box-bottle", box);
        Section(sb, "Bus jam", bus);
        return sb.ToString();
    }

    private static void Section(StringBuilder sb, string title, Row[] rows)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"## {title}\n\n");
        // the averages of each ten show the long rise under the waves
        sb.Append("| levels | casual wins | dead ends | losing first taps | search states |\n|---|---|---|---|---|\n");
        // Integer division groups by fifty: levels 1 to 50 give 0, 51 to 100 give 1. The label
        // shows the lowest and highest level present, so 80 levels end with 51-80. The losing
        // share is averaged per level, with undecided taps not counted as losing, and a level
        // without first taps counts as 0 to avoid dividing zero by zero.
        foreach (var g in rows.GroupBy(r => (r.Proof.Level - 1) / 50))
            sb.Append(inv, $"| {g.Min(r => r.Proof.Level)}-{g.Max(r => r.Proof.Level)} | {g.Average(r => r.Casual):P0} | {g.Sum(r => r.DeadEnds)} | {g.Average(r => r.FirstTaps == 0 ? 0 : (double)r.LosingFirst / r.FirstTaps):P0} | {g.Average(r => r.Search):F0} |\n");
        sb.Append("\n| level | casual wins | dead ends | losing first taps | search states | casual losses | board |\n|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            // Twenty marks stand for losing every game: 90 wins in 120 give 0.25 * 20 = 5 marks.
            // Math.Round takes halves to the even number, so 15 losses in 120, or 2.5, give 2
            // marks.
            string bar = new('#', (int)Math.Round((1 - r.Casual) * 20));
            string undecided = r.UndecidedFirst > 0 ? string.Create(inv, $" +{r.UndecidedFirst}u") : "";
            sb.Append(inv, $"| {r.Proof.Level} | {r.Casual:P0} | {r.DeadEnds} | {r.LosingFirst}/{r.FirstTaps}{undecided} | {r.Search} | `{bar,-20}` | {r.Board} |\n");
        }
        sb.Append('\n');
    }
}
