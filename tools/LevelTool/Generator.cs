using System.Globalization;
using LevelSolvers;
using Quandrel;

namespace LevelTool;

/// <summary>
/// Deterministic campaign levels: a board with the obstacles of its place in the campaign, a tap order that clears it
/// under the board's rules, and bottles dealt to the lines in that order with a measured amount of disorder, kept only
/// when the level measures as its place in the difficulty curve asks.
/// </summary>
public static class Generator
{
    public enum Kind { Cover, Curtain, Chain, Ice, Bomb, Glue, Tunnel }

    /// <summary>The level that brings in each obstacle on its own, gently; later levels mix those already met.</summary>
    public static readonly IReadOnlyDictionary<Kind, int> IntroLevel = new Dictionary<Kind, int>
    {
        [Kind.Bomb] = 31, [Kind.Cover] = 34, [Kind.Curtain] = 37, [Kind.Chain] = 40,
        [Kind.Ice] = 43, [Kind.Glue] = 46, [Kind.Tunnel] = 49,
    };

    public const double Tolerance = 0.08;
    public const int LastHandMade = 80;
    public const int Last = 600;

    // hardness within a wave of ten: a breather first, a dip in the middle, the peak last
    private static readonly double[] Wave = [0.0, 0.3, 0.45, 0.6, 0.75, 0.35, 0.6, 0.8, 0.9, 1.0];

    public static double Hardness(int n) => Wave[(n - LastHandMade - 1) % Wave.Length];

    /// <summary>How far a level past the hand-made ones stands towards the last, from 0 to 1.</summary>
    private static double Late(int n) => (n - LastHandMade - 1) / (double)(Last - LastHandMade - 1);
    public const int FirstGenerated = 8;
    /// <summary>Up to this level no first tap may lose.</summary>
    public const int LastForgiving = 9;
    private const int CasualRuns = 120;

    /// <summary>
    /// The casual win share a level aims at: falling from about 42 % at 31 to 20 % at 80 in waves of three (every
    /// third level harder, the next easier); an obstacle's first level is easier still.
    /// </summary>
    public static double Target(int n)
    {
        if (n > LastHandMade)
        {
            // past the hand-made levels: waves of ten around a share falling from about 32 % to 20 %
            double g = Late(n);
            return Math.Clamp(0.32 - 0.12 * g + 0.25 * (0.5 - Hardness(n)), 0.08, 0.6);
        }
        if (n < 31)
        {
            // before the obstacles: from about 95 % at 8 down to about 30 % by 28-30, in the same waves of three
            double b = 0.95 - (n - 8) * (0.65 / 22.0);
            // the trap levels (every third) are the hard step of each wave
            b += NeedsLosingFirstTap(n) ? -0.18 : n % 3 == 0 ? -0.08 : n % 3 == 1 ? 0.08 : 0;
            return Math.Clamp(b, 0.25, 0.95);
        }
        double t = Math.Clamp(0.42 - (n - 31) * (0.22 / 49.0), 0.2, 0.45);
        t += n % 3 == 0 ? -0.08 : n % 3 == 1 ? 0.1 : 0;
        if (IntroLevel.Values.Contains(n)) t = Math.Max(t + 0.2, 0.6);
        return Math.Clamp(t, 0.12, 0.9);
    }

    /// <summary>From level 10 to 80 every third level has a first tap that loses, later the peak of each wave.</summary>
    public static bool NeedsLosingFirstTap(int n) => n >= 10 && (n <= LastHandMade ? n % 3 == 0 : Hardness(n) >= 1);

    public static IReadOnlyList<Kind> Kinds(int n)
    {
        // later levels each mix two or three of the obstacles, more at the peak of a wave
        if (n > LastHandMade)
        {
            var pick = new Random(n * 31_337);
            return Enum.GetValues<Kind>().OrderBy(_ => pick.Next()).Take(2 + (int)Math.Round(Hardness(n))).ToList();
        }
        var intro = IntroLevel.Where(e => e.Value == n).Select(e => e.Key).ToList();
        if (intro.Count > 0) return intro;
        return IntroLevel.Where(e => e.Value < n).Select(e => e.Key).ToList();
    }

    public static void Run(int from, int to)
    {
        // the tutorial and the first easy levels are authored by hand
        if (from < FirstGenerated) throw new ArgumentOutOfRangeException(nameof(from), $"levels below {FirstGenerated} are not generated");
        void One(int n)
        {
            var (level, d) = Make(n);
            var text = LevelJson.Write(level);
            File.WriteAllText(Path.Combine(Engine.Resources.Root, "Levels", $"Level_{n}.json"), text + "\n");
            lock (Console.Out)
                Console.WriteLine($"{n,3}: target {Target(n),4:P0} casual {d.CasualShare,4:P0} losing-first {d.LosingFirstTaps}/{d.FirstTaps} fewest {d.FewestSlots}  {Describe(level)}");
        }
        // the early levels grow from the ones before them; from the obstacles on each stands alone
        int split = Math.Clamp(31, from, to + 1);
        for (int n = from; n < split; n++) One(n);
        Parallel.For(split, to + 1, One);
        int count = Math.Max(to, CampaignList.Load().Count);
        var lines = Enumerable.Range(1, count).Select(i => $"  \"Levels/Level_{i}\"");
        File.WriteAllText(Path.Combine(Engine.Resources.Root, "Levels", "Campaign.json"), "{\n \"levels\": [\n" + string.Join(",\n", lines) + "\n ]\n}\n");
    }

    /// <summary>
    /// Puts bombs on front boxes of a shipped level: of the placements that still win, the one whose casual share
    /// stays nearest the level's own; a trap (two bombs) must leave a losing first tap, a single bomb none.
    /// </summary>
    public static void AddBombs(int n, int bombs, int timer)
    {
        var path = Path.Combine(Engine.Resources.Root, "Levels", $"Level_{n}.json");
        var level = LevelJson.Parse(File.ReadAllText(path))!;
        int slots = ParkSlotLayout.UnlockedAt(n);
        double before = Measure.Casual(new BoxBottleSolver(level, slots), CasualRuns, n);
        int depth = level.level.o_level.o_bottom_grid.Max(f => f.y);
        var front = level.level.o_level.o_bottom_grid.Where(f => f.y == depth && f.fieldMechanicType == MechanicType.Color).ToList();
        // a trap: one bomb in front, one behind another front box; sending that box first frees both at once
        var behind = level.level.o_level.o_bottom_grid.Where(f => f.y == depth - 1 && f.fieldMechanicType == MechanicType.Color).ToList();
        var sets = bombs == 1 ? front.Select(f => new[] { f }).ToList()
            : front.SelectMany(a => behind.Where(b => b.x != a.x).Select(b => new[] { a, b })).ToList();
        Field[]? best = null;
        Difficulty bestD = default;
        foreach (var set in sets)
        {
            foreach (var f in set) f.bombTimer = timer;
            var d = Measure.Of(level, slots, CasualRuns, n);
            bool ok = d.FewestSlots > 0 && (bombs == 1 ? d.LosingFirstTaps == 0 : d.LosingFirstTaps > 0);
            if (ok && (best == null || Math.Abs(d.CasualShare - before) < Math.Abs(bestD.CasualShare - before))) { best = set; bestD = d; }
            foreach (var f in set) f.bombTimer = 0;
        }
        if (best == null) { Console.WriteLine($"{n}: no placement wins"); return; }
        foreach (var f in best) f.bombTimer = timer;
        File.WriteAllText(path, LevelJson.Write(level) + "\n");
        Console.WriteLine($"{n}: casual {before:P0} -> {bestD.CasualShare:P0}, losing first taps {bestD.LosingFirstTaps}/{bestD.FirstTaps}, bombs at {string.Join(" ", best.Select(f => $"({f.x}, {f.y})"))}");
    }

    /// <summary>The level that brings in covered bottles, alone; later levels mix them with the board's obstacles.</summary>
    public const int BottleCoverIntro = 52;

    /// <summary>
    /// Covers bottles behind the line heads: the first level has no other obstacle and a third of its bottles
    /// covered, and from there about two levels in five cover a quarter. Covers hide colours only, so the level's
    /// proofs stand; its file changes, so prove again afterwards.
    /// </summary>
    public static void AddCoveredBottles(int from, int to)
    {
        for (int n = Math.Max(from, BottleCoverIntro); n <= to; n++)
        {
            var pick = new Random(n * 7_919);
            bool intro = n == BottleCoverIntro;
            if (!intro && pick.NextDouble() >= 0.4) continue;
            string path = Path.Combine(Engine.Resources.Root, "Levels", $"Level_{n}.json");
            var level = LevelJson.Parse(File.ReadAllText(path))!;
            var d = level.level.o_level;
            if (intro)
                foreach (var f in d.o_bottom_grid)
                {
                    f.b_is_cover = f.b_is_curtain = f.b_is_rope = f.b_is_ice = f.b_is_glue = false;
                    f.bombTimer = 0;
                    f.curtainState = OnOff.On;
                    f.glueDirection = Direction.Front;
                }
            double share = intro ? 1 / 3.0 : 0.25;
            foreach (var f in d.o_top_grid) f.b_is_cover = f.y > 0 && pick.NextDouble() < share;
            File.WriteAllText(path, LevelJson.Write(level) + "\n");
            Console.WriteLine($"{n}: {d.o_top_grid.Count(f => f.b_is_cover)} of {d.o_top_grid.Count} bottles covered  {Describe(level)}");
        }
    }

    public static string Describe(ScriptableLevel level)
    {
        var d = level.level.o_level;
        var parts = new List<string>();
        void Count(string name, Func<Field, bool> has)
        {
            int c = d.o_bottom_grid.Count(has);
            if (c > 0) parts.Add($"{name}{c}");
        }
        Count("cover", f => f.b_is_cover);
        Count("curtain", f => f.b_is_curtain);
        Count("chain", f => f.b_is_rope);
        Count("ice", f => f.b_is_ice);
        Count("bomb", f => f.bombTimer > 0);
        Count("glue", f => f.b_is_glue);
        if (d.o_tubes.Count > 0) parts.Add($"tunnel{d.o_tubes.Count}");
        int covered = d.o_top_grid.Count(f => f.b_is_cover);
        if (covered > 0) parts.Add($"coveredbottles{covered}");
        return string.Join(" ", parts);
    }

    /// <summary>The level kept for number n, with how it measured.</summary>
    public static (ScriptableLevel level, Difficulty d) Make(int n)
    {
        int slots = ParkSlotLayout.UnlockedAt(n);
        double target = Target(n);
        bool intro = IntroLevel.Values.Contains(n);
        // disorder of the bottles: grows when a level comes out too easy, shrinks when too hard
        double disorder = intro ? 0.5 : n > LastHandMade ? 2 + 4 * Hardness(n) + 2 * Late(n) : 1.5 + (n - 31) / 20.0;
        ScriptableLevel? best = null;
        Difficulty bestD = default;
        double bestMiss = double.MaxValue;
        bool needsTrap = NeedsLosingFirstTap(n);
        // without obstacles a trap needs a board that is tight on slots: the disorder climbs until one appears
        bool earlyTrap = needsTrap && n < 31;
        if (earlyTrap) disorder = 1;
        // the early boards grow gently: at most a colour and eight cells beyond the biggest level before
        var before = Enumerable.Range(1, n < 31 ? n - 1 : 0).Select(Shipped).Where(l => l != null).Select(l => l!.level.o_level.o_bottom_grid).ToList();
        int maxColours = before.Count == 0 ? int.MaxValue : before.Max(g => g.Select(f => f.fieldColorType).Distinct().Count()) + 1;
        int maxCells = before.Count == 0 ? int.MaxValue : before.Max(g => g.Count) + 8;
        for (int attempt = 0; attempt < (earlyTrap ? 400 : needsTrap ? 120 : 60); attempt++)
        {
            var rng = new Random(n * 7919 + attempt);
            var level = Build(n, rng, disorder, needsTrap);
            if (level == null) continue;
            var grid = level.level.o_level.o_bottom_grid;
            if (grid.Count > maxCells || grid.Select(f => f.fieldColorType).Distinct().Count() > maxColours) continue;
            var solver = new BoxBottleSolver(level, slots);
            if (solver.Solve(Measure.SearchVisits) == null) { disorder = Math.Max(0, disorder - 0.3); continue; }
            double share = Measure.Casual(solver, CasualRuns, n);
            double miss = Math.Abs(share - target);
            if (!earlyTrap) { if (share > target) disorder += 0.35; else disorder = Math.Max(0, disorder - 0.35); }
            if (miss > Tolerance && miss >= bestMiss) continue;
            var d = Measure.Of(level, slots, CasualRuns, n);
            bool firstOk = NeedsLosingFirstTap(n) ? d.LosingFirstTaps > 0 : (!intro && n > LastForgiving) || d.LosingFirstTaps == 0;
            if (d.FewestSlots == 0) continue;
            // some order of taps must lose, or the level plays itself
            if (n > LastHandMade && solver.FindLosingOrder() == null) continue;
            if (!firstOk) { if (needsTrap) disorder += 0.3; continue; }
            if (earlyTrap && share < target) disorder = Math.Max(0, disorder - 0.2);
            if (miss < bestMiss)
            {
                best = level; bestD = d; bestMiss = miss;
            }
            if (miss <= Tolerance) break;
        }
        if (best == null) throw new InvalidOperationException($"no level {n} could be made");
        best.level.i_difficulty_badge = bestD.CasualShare < 0.2 ? LevelDifficulty.VeryHard : bestD.CasualShare < 0.3 ? LevelDifficulty.Hard : LevelDifficulty.Normal;
        return (best, bestD);
    }

    private static ScriptableLevel? Shipped(int n)
    {
        var path = Path.Combine(Engine.Resources.Root, "Levels", $"Level_{n}.json");
        return File.Exists(path) ? LevelJson.Parse(File.ReadAllText(path)) : null;
    }

    private static readonly ColorType[] Palette =
    {
        ColorType.Red, ColorType.Blue, ColorType.Yellow, ColorType.Lime, ColorType.Purple, ColorType.Orange,
        ColorType.Pink, ColorType.DarkGreen, ColorType.Brown, ColorType.White, ColorType.Grey, ColorType.DarkBlue,
    };

    private static ScriptableLevel? Build(int n, Random rng, double disorder, bool trap)
    {
        bool early = n < 31, late = n > LastHandMade;
        double hard = late ? Hardness(n) : 0;
        int w = late ? (hard < 0.3 ? 5 : 6) : early ? (trap ? 3 + rng.Next(0, 2) : 4 + Math.Min(1, (n - 8) / 6 + rng.Next(0, 2))) : n < 45 ? 5 : 6;
        // trap levels are a row deeper, so the opening has more to get wrong
        int d = late ? 4 + (int)Math.Round(2 * hard + Late(n)) : early ? (trap ? ParkSlotLayout.UnlockedAt(n) : Math.Min(5, 3 + (n - 8) / 8 + rng.Next(0, 2))) : Math.Min(7, 4 + (n - 31) / 14 + rng.Next(0, 2));
        int colours = late ? Math.Min(Palette.Length, 6 + (int)Math.Round(3 * hard + 3 * Late(n)))
            : early ? Math.Min(6, 3 + (n - 8) / 7 + rng.Next(0, 2)) : Math.Min(Palette.Length, 5 + (n - 31) / 10 + rng.Next(0, 2));
        int lines = late ? (hard < 0.3 ? 4 : 5) : early ? (n < 15 ? 3 : 4) : n < 45 ? 4 : 5;
        var kinds = Kinds(n);
        bool intro = IntroLevel.Values.Contains(n);

        var lv = new ScriptableLevel();
        lv.EditorInitialize(n, LevelDifficulty.Normal);
        var grid = lv.level.o_level.o_bottom_grid;
        var used = Palette.Take(colours).OrderBy(_ => rng.Next()).ToArray();
        for (int y = 0; y < d; y++)
            for (int x = 0; x < w; x++)
            {
                // the back corners are walls now and then, so boards are not all plain rectangles
                bool wall = y == 0 && (x == 0 || x == w - 1) && rng.NextDouble() < 0.35;
                grid.Add(new Field
                {
                    x = x, y = y,
                    fieldMechanicType = wall ? MechanicType.Block : MechanicType.Color,
                    fieldColorType = wall ? ColorType.NULL : used[rng.Next(used.Length)],
                });
            }
        var boxes = grid.Where(f => f.fieldMechanicType == MechanicType.Color).ToList();
        Field? Cell(int x, int y) => grid.FirstOrDefault(f => f.x == x && f.y == y);
        bool Plain(Field f) => !f.b_is_cover && !f.b_is_curtain && !f.b_is_rope && !f.b_is_ice && f.bombTimer == 0 && !f.b_is_glue;
        var fed = new HashSet<(int, int)>();

        int count = kinds.Count == 0 ? 0 : late ? 2 + (int)Math.Round(3 * hard + 2 * Late(n)) + rng.Next(0, 2)
            : intro ? 2 + rng.Next(0, 2) : 3 + rng.Next(0, 3) + (n - 50) / 10;
        for (int k = 0; k < count; k++)
        {
            var kind = kinds[rng.Next(kinds.Count)];
            var choices = boxes.Where(f => Plain(f) && !fed.Contains((f.x, f.y))).ToList();
            if (choices.Count == 0) break;
            switch (kind)
            {
                case Kind.Cover:
                    Pick(choices.Where(f => f.y < d - 1))?.Let(f => f.b_is_cover = true);
                    break;
                case Kind.Curtain:
                    Pick(choices)?.Let(f => { f.b_is_curtain = true; f.curtainState = rng.Next(2) == 0 ? OnOff.On : OnOff.OnOff; });
                    break;
                case Kind.Chain:
                    Pick(choices.Where(f => f.y < d - 1 && Neighbours(f).Count(c => c.fieldMechanicType == MechanicType.Color) >= 3))?.Let(f => f.b_is_rope = true);
                    break;
                case Kind.Ice:
                    Pick(choices)?.Let(f => f.b_is_ice = true);
                    break;
                case Kind.Bomb:
                    if (grid.Any(f => f.bombTimer > 0)) break;
                    Pick(choices.Where(f => f.y >= d - 3))?.Let(f => f.bombTimer = (intro ? 7 : 4) + rng.Next(0, 4));
                    break;
                case Kind.Glue:
                    var left = Pick(choices.Where(f => f.x < w - 1 && Cell(f.x + 1, f.y) is { } r && r.fieldMechanicType == MechanicType.Color
                        && Plain(r) && !fed.Contains((r.x, r.y)) && r.fieldColorType != f.fieldColorType));
                    if (left != null) { left.b_is_glue = true; left.glueDirection = Direction.Right; }
                    break;
                case Kind.Tunnel:
                    if (lv.level.o_level.o_tubes.Count >= 2) break;
                    // a back-row cell becomes the tunnel and feeds the cell in front of it
                    // and never one a neighbour is glued to: the refilled box would follow the glue a second time
                    var spot = Pick(choices.Where(f => f.y == 0 && Cell(f.x, 1) is { } t && t.fieldMechanicType == MechanicType.Color && Plain(t)
                        && !Neighbours(t).Any(g => g.b_is_glue && GluedTo(g) == (t.x, t.y))));
                    if (spot == null) break;
                    spot.fieldMechanicType = MechanicType.Multi;
                    spot.fieldColorType = ColorType.NULL;
                    boxes.Remove(spot);
                    var queue = Enumerable.Range(0, 2 + rng.Next(0, 2)).Select(_ => used[rng.Next(used.Length)]).ToArray();
                    lv.level.o_level.o_tubes.Add(new Tube { x = spot.x, y = 0, direction = (int)Direction.Front, insideX = spot.x, insideY = 1, tube_colors = queue });
                    fed.Add((spot.x, 1));
                    break;
            }
        }
        (int x, int y)? decoy = null;
        var dig = new List<(int x, int y)>();
        if (trap && early)
        {
            // no obstacles yet: the first bottles want a back-row box of a colour of its own, so the opening must dig
            // its column with every slot; a front box whose bottles come last, tapped first, leaves a slot short
            var spare = Palette.Except(used).ToArray();
            var deep = Pick(boxes.Where(f => f.y == 0 && f.x > 0 && f.x < w - 1));
            var spot = deep == null ? null : Pick(boxes.Where(f => f.y == d - 1 && f.x != deep.x));
            if (deep == null || spot == null) return null;
            deep.fieldColorType = spare[0];
            spot.fieldColorType = spare[1];
            decoy = (spot.x, spot.y);
            for (int y = d - 1; y >= 0; y--) dig.Add((deep.x, y));
            // each column box's colour differs from the boxes freed beside it, so the heads point the way once the
            // opening has found the column (colours of its own would add too many at once)
            for (int y = d - 1; y >= 1; y--)
            {
                var near = boxes.Where(f => f.x != deep.x && (f.y == d - 1 || Math.Abs(f.x - deep.x) == 1 && f.y >= y))
                    .Select(f => f.fieldColorType).Append(Cell(deep.x, y + 1)?.fieldColorType ?? ColorType.NULL).ToHashSet();
                var free = used.Where(c => !near.Contains(c)).ToList();
                if (free.Count > 0) Cell(deep.x, y)!.fieldColorType = free[rng.Next(free.Count)];
            }
        }
        else if (trap)
        {
            // two bombs of one move each in the front row: the opening must take them, or the second goes off
            var front = boxes.Where(f => f.y == d - 1 && Plain(f) && !fed.Contains((f.x, f.y))).OrderBy(_ => rng.Next()).Take(2).ToList();
            if (front.Count < 2) return null;
            foreach (var f in grid) f.bombTimer = 0;
            foreach (var f in front) f.bombTimer = 1;
        }
        if (LevelValidator.Problem(Stub(lv)) != null) return null;

        // a tap order that clears the board, by the board's own rules with room for every box
        var plan = Plan(lv, rng, dig);
        if (plan == null) return null;
        // three bottles per box, in that order, the groups shuffled by the disorder
        if (decoy is { } dc)
        {
            var last = plan.First(p => p.cell == dc);
            plan.Remove(last);
            plan.Add(last);
            // the deep box's bottles lead, then the column's from the front back, heads the opening can read
            var lead = plan.Take(dig.Count).ToList();
            lead.Insert(0, lead[^1]);
            lead.RemoveAt(lead.Count - 1);
            plan.RemoveRange(0, dig.Count);
            plan.InsertRange(0, lead);
        }
        var groups = plan.Select(p => p.color).ToList();
        int span = (int)Math.Round(disorder);
        // the trap's two bombs are cleared first, so their bottles stay at the heads
        int keep = trap ? 2 : 0;
        int end = decoy != null ? groups.Count - 1 : groups.Count;
        for (int i = keep; i < end; i++)
        {
            int j = Math.Min(end - 1, i + rng.Next(0, span + 1));
            (groups[i], groups[j]) = (groups[j], groups[i]);
        }
        var lineLists = Enumerable.Range(0, lines).Select(_ => new List<ColorType>()).ToArray();
        int next = 0;
        foreach (var c in groups)
            for (int b = 0; b < 3; b++)
            {
                // mostly dealt in turn; with disorder a bottle may land in any line
                int line = rng.NextDouble() < Math.Min(0.6, disorder * 0.12) ? rng.Next(lines) : next++ % lines;
                lineLists[line].Add(c);
            }
        if (lineLists.Any(l => l.Count == 0)) return null;
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < lineLists[i].Count; j++)
                lv.level.o_level.o_top_grid.Add(new Field { x = i, y = j, fieldMechanicType = MechanicType.Color, fieldColorType = lineLists[i][j] });
        // three bottles for every box, the tunnels' included
        var bottles = lv.level.o_level.o_top_grid.CountBy(f => f.fieldColorType).ToDictionary();
        var boxColours = grid.Where(f => f.fieldMechanicType == MechanicType.Color).Select(f => f.fieldColorType)
            .Concat(lv.level.o_level.o_tubes.SelectMany(t => t.tube_colors)).CountBy(c => c).ToList();
        if (boxColours.Count != bottles.Count || boxColours.Any(b => bottles.GetValueOrDefault(b.Key) != 3 * b.Value)) return null;
        return LevelValidator.Problem(lv) == null ? lv : null;

        Field? Pick(IEnumerable<Field> from)
        {
            var list = from.ToList();
            return list.Count == 0 ? null : list[rng.Next(list.Count)];
        }

        static (int, int) GluedTo(Field g) => g.glueDirection switch
        {
            Direction.Front => (g.x, g.y + 1),
            Direction.Back => (g.x, g.y - 1),
            Direction.Right => (g.x + 1, g.y),
            _ => (g.x - 1, g.y),
        };

        IEnumerable<Field> Neighbours(Field f)
        {
            foreach (var c in new[] { Cell(f.x - 1, f.y), Cell(f.x + 1, f.y), Cell(f.x, f.y - 1), Cell(f.x, f.y + 1) })
                if (c != null) yield return c;
        }
    }

    // the validator wants bottles; a stand-in line lets it check the board alone
    private static ScriptableLevel Stub(ScriptableLevel lv)
    {
        var copy = new ScriptableLevel();
        copy.EditorInitialize(1, LevelDifficulty.Normal);
        copy.level.o_level.o_bottom_grid = lv.level.o_level.o_bottom_grid;
        copy.level.o_level.o_tubes = lv.level.o_level.o_tubes;
        copy.level.o_level.o_top_grid = new() { new Field { fieldColorType = ColorType.Red, fieldMechanicType = MechanicType.Color } };
        return copy;
    }

    /// <summary>The colours of the boxes in the order they leave, for some legal tap order; null when the board sticks.</summary>
    private static List<((int x, int y) cell, ColorType color)>? Plan(ScriptableLevel lv, Random rng, IReadOnlyList<(int x, int y)> prefix)
    {
        var stub = Stub(lv);
        stub.level.o_level.o_top_grid = new();
        // no bottles: every box keeps its slot, and there are slots for all
        var solver = new BoxBottleSolver(stub, 200);
        var s = solver.Start();
        var order = new List<((int, int), ColorType)>();
        var all = solver.Boxes.Keys.ToList();
        while (true)
        {
            var free = all.Where(b => solver.CanLeave(s, b)).ToList();
            if (free.Count == 0) break;
            // a bomb about to go off is tapped away first
            var urgent = free.Where(b => s.Bomb.TryGetValue(b, out int left) && left <= 2).ToList();
            var tap = order.Count < prefix.Count ? prefix[order.Count]
                : urgent.Count > 0 ? urgent.OrderBy(b => s.Bomb[b]).First() : free[rng.Next(free.Count)];
            if (!free.Contains(tap)) return null;
            var before = all.ToDictionary(b => b, b => (solver.ColorAt(s, b), s.Emptied.Contains(b), s.Released.GetValueOrDefault(b)));
            order.Add((tap, solver.ColorAt(s, tap)));
            solver.Tap(s, tap);
            if (s.Exploded) return null;
            // glued partners that followed leave right after it
            foreach (var b in all)
            {
                if (b == tap) continue;
                var (color, wasEmpty, released) = before[b];
                if (!wasEmpty && (s.Emptied.Contains(b) || s.Released.GetValueOrDefault(b) != released)) order.Add((b, color));
            }
        }
        return all.All(b => s.Emptied.Contains(b)) ? order : null;
    }

    private static void Let<T>(this T value, Action<T> act) => act(value);
}
