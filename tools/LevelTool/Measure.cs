using LevelSolvers;
using Quandrel;

namespace LevelTool;

/// <summary>How hard a level plays: a casual player's win share, the first taps that lose, the fewest slots that win.</summary>
public readonly record struct Difficulty(double CasualShare, int FirstTaps, int LosingFirstTaps, int UndecidedFirstTaps, int FewestSlots);

public static class Measure
{
    public const int SearchVisits = 400_000;

    public static Difficulty Of(ScriptableLevel level, int slots, int runs, int seed)
    {
        var solver = new BoxBottleSolver(level, slots);
        double share = Casual(solver, runs, seed);
        var (first, losing, undecided) = FirstTaps(solver);
        int fewest = 0;
        for (int k = 1; k <= slots; k++)
            if (new BoxBottleSolver(level, k).Solve(SearchVisits) != null) { fewest = k; break; }
        return new Difficulty(share, first, losing, undecided, fewest);
    }

    /// <summary>
    /// The taps that can open the level, those proven to leave it lost (lost at once, or no win under an exhaustive
    /// search) and those whose search ran out of its budget before it could tell.
    /// </summary>
    public static (int taps, int losing, int undecided) FirstTaps(BoxBottleSolver solver)
    {
        var start = solver.Start();
        int first = 0, losing = 0, undecided = 0;
        foreach (var b in solver.Movable(start).ToList())
        {
            first++;
            var next = start.Copy();
            solver.Tap(next, b);
            if (solver.IsLost(next)) { losing++; continue; }
            if (solver.SolveFrom(next, SearchVisits) != null) continue;
            if (solver.CutShort) undecided++;
            else losing++;
        }
        return (first, losing, undecided);
    }

    /// <summary>
    /// The share of games won by a casual player: taps a random free box whose colour (when not covered) matches a
    /// line head it can see, else any random free box.
    /// </summary>
    public static double Casual(BoxBottleSolver solver, int runs, int seed) => (double)CasualGames(solver, runs, seed).Won / runs;

    /// <summary>
    /// Casual games as <see cref="Casual"/> plays them: how many were won, and how many stopped neither won nor lost,
    /// with no box left that a tap can send (a dead end).
    /// </summary>
    public static (int Won, int DeadEnds) CasualGames(BoxBottleSolver solver, int runs, int seed)
    {
        var rng = new Random(seed);
        int won = 0, dead = 0;
        for (int r = 0; r < runs; r++)
        {
            var s = solver.Start();
            while (!solver.IsWon(s) && !solver.IsLost(s))
            {
                var free = solver.Movable(s).ToList();
                if (free.Count == 0) break;
                var heads = solver.HeadColors(s);
                // before the first tap a covered head shows nothing
                if (s.Emptied.Count == 0 && s.Slots.All(x => x == null))
                    heads = Enumerable.Range(0, solver.Lines.Length).Where(i => !solver.HeadCoveredAtStart[i] && solver.Lines[i].Count > 0).Select(i => solver.Lines[i][0]).ToHashSet();
                var matching = free.Where(b => !s.Covered.Contains(b) && heads.Contains(solver.ColorAt(s, b))).ToList();
                var pick = matching.Count > 0 ? matching : free;
                solver.Tap(s, pick[rng.Next(pick.Count)]);
            }
            if (solver.IsWon(s)) won++;
            else if (!solver.IsLost(s)) dead++;
        }
        return (won, dead);
    }
}
