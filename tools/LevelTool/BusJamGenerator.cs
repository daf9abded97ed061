using Game.Scenes;
using Kq.Json;
using LevelSolvers;
using Quandrel;

namespace LevelTool;

/// <summary>
/// Deterministic bus-jam levels past the hand-made ones: a board with holes, tunnels and queues, a tap order that
/// always has a way out, and passengers coloured along that order bus by bus with some local disorder. A layout is
/// kept only when the solver wins it and also finds an order that loses.
/// </summary>
public static class BusJamGenerator
{
    public const int FirstGenerated = 31;
    public const int Last = 600;
    private const int Attempts = 80;
    public const int SearchStates = 5_000;
    private const int CasualRuns = 120;

    public enum Mechanic { Secret, Curtain, Frozen, Chain, Bomb, Reserved }

    /// <summary>How a level is laid out; the numbers rise in waves of ten with an easy level at the start of each.</summary>
    public sealed record Shape(int Rows, int Cols, int Buses, int Colours, int Holes, int Empties, int Tunnels, int Queues,
        IReadOnlyDictionary<Mechanic, int> Mechanics, double Disorder);

    // hardness within a wave of ten: a breather first, a dip in the middle, the peak last
    private static readonly double[] Wave = [0.0, 0.3, 0.45, 0.6, 0.75, 0.35, 0.6, 0.8, 0.9, 1.0];

    public static double Hardness(int n) => Wave[(n - FirstGenerated) % Wave.Length];

    public static Shape ShapeOf(int n)
    {
        double s = Hardness(n), g = (n - FirstGenerated) / (double)(Last - FirstGenerated);
        var rng = new Random(n * 104_729);
        int rows = s < 0.3 ? 5 : 6, cols = s == 0 ? 5 : 6;
        // on from the hand-made levels, which end at fifteen buses
        int buses = 12 + (int)Math.Round(3 * s + 3 * g);
        int colours = Math.Min(12, 7 + (int)Math.Round(2 * s + 3 * g));
        // two to four kinds of lock meet on a level, more at the peak of a wave
        var kinds = Enum.GetValues<Mechanic>().OrderBy(_ => rng.Next()).Take(2 + (int)Math.Round(2 * s)).ToList();
        var mech = new Dictionary<Mechanic, int>();
        foreach (var k in kinds)
        {
            int count = 2 + (int)Math.Round(2 * s + g);
            mech[k] = k switch { Mechanic.Bomb => Math.Min(2, count - 1), Mechanic.Reserved => Math.Min(3, count), _ => count };
        }
        return new Shape(rows, cols, buses, colours, Holes: 1 + (int)Math.Round(2 * s), Empties: s == 0 ? 3 : 1,
            Tunnels: (int)Math.Round(1 + s), Queues: 2 + (int)Math.Round(2 * s + 2 * g), mech, Disorder: 0.2 + 0.25 * s + 0.15 * g);
    }

    public static int UsableSlots(int level) => BusJamScene.SlotUnlockAtLevel.Count(u => u <= level);

    public static string Path(int n) => System.IO.Path.Combine(Engine.Resources.Root, "BusJam", $"Level_{n}.json");

    public static void Run(int from, int to)
    {
        if (from < FirstGenerated) throw new ArgumentOutOfRangeException(nameof(from), $"bus-jam levels below {FirstGenerated} are made by hand");
        var lines = new string[to - from + 1];
        Parallel.For(from, to + 1, n =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (text, attempt, share) = Make(n);
            File.WriteAllText(Path(n), text + "\n");
            lines[n - from] = $"{n,3}: target {Target(n),4:P0} casual {share,4:P0} attempt {attempt} in {clock.Elapsed.TotalSeconds:F1} s  {Describe(BusJamLevelJson.Read(text, out _)!)}";
        });
        foreach (var l in lines) Console.WriteLine(l);
    }

    /// <summary>
    /// The casual win share a level aims at: falling from about 45 % to 20 % over the campaign, higher at the start
    /// of each wave of ten and lower at its peak.
    /// </summary>
    public static double Target(int n) =>
        Math.Clamp(0.45 - 0.25 * (n - FirstGenerated) / (Last - FirstGenerated) + 0.3 * (0.5 - Hardness(n)), 0.05, 0.8);

    /// <summary>The first hand-made level that is made again to the curve (its board, buses and locks kept).</summary>
    public const int FirstRetuned = 17;

    /// <summary>
    /// The casual win share of the late hand-made levels: from about 60 % at 17 down to the generated levels' 45 %
    /// at 31, every other level a little harder.
    /// </summary>
    public static double HandMadeTarget(int n) =>
        Math.Clamp(0.6 - 0.15 * (n - FirstRetuned) / (FirstGenerated - FirstRetuned) + (n % 2 == 0 ? -0.06 : 0.06), 0.3, 0.8);

    /// <summary>A hand-made level's layout as it stands: its size, buses, colours, holes, tunnels and locks.</summary>
    public static Shape ShapeOfHandMade(BusJamLevelData l)
    {
        var cells = l.cellMatrix.SelectMany(r => r.cellArray).ToList();
        var people = cells.SelectMany(c => c.passengers).ToList();
        var mech = new Dictionary<Mechanic, int>
        {
            [Mechanic.Secret] = people.Count(p => p.isSecret), [Mechanic.Curtain] = people.Count(p => p.curtainState),
            [Mechanic.Frozen] = people.Count(p => p.isFrozen), [Mechanic.Chain] = people.Count(p => p.isChained),
            [Mechanic.Bomb] = people.Count(p => p.bombTimer > 0), [Mechanic.Reserved] = people.Count(p => p.isReserved),
        };
        foreach (var k in mech.Where(e => e.Value == 0).Select(e => e.Key).ToList()) mech.Remove(k);
        return new Shape(l.gridY, l.gridX, l.busConfigs.Count, l.busConfigs.Select(b => b.color).Distinct().Count(),
            Holes: cells.Count(c => c.isDisabled), Empties: 2, Tunnels: cells.Count(c => c.isTunnel), Queues: 2, mech, Disorder: 0.2);
    }

    /// <summary>Makes the late hand-made levels again with their own layouts, each aimed at the curve.</summary>
    public static void Retune(int from, int to)
    {
        if (from < FirstRetuned || to >= FirstGenerated) throw new ArgumentOutOfRangeException(nameof(from), $"only levels {FirstRetuned} to {FirstGenerated - 1} are retuned");
        var lines = new string[to - from + 1];
        Parallel.For(from, to + 1, n =>
        {
            var shape = ShapeOfHandMade(BusJamLevelJson.Read(File.ReadAllText(Path(n)), out _)!);
            var (text, attempt, share) = Make(n, shape, HandMadeTarget(n));
            File.WriteAllText(Path(n), text + "\n");
            lines[n - from] = $"{n,3}: target {HandMadeTarget(n),4:P0} casual {share,4:P0} attempt {attempt}  {Describe(BusJamLevelJson.Read(text, out _)!)}";
        });
        foreach (var l in lines) Console.WriteLine(l);
    }

    /// <summary>The text kept for level n, the attempt that made it and its casual win share.</summary>
    public static (string text, int attempt, double share) Make(int n) => Make(n, ShapeOf(n), Target(n));

    private static (string text, int attempt, double share) Make(int n, Shape shape, double target)
    {
        (string text, int attempt, double share)? best = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var json = Build(n, shape, new Random(n * 7919 + attempt));
            if (json == null) continue;
            var text = json.ToJson();
            var level = BusJamLevelJson.Read(text, out _);
            if (level == null) continue;
            int slots = UsableSlots(n);
            // a layout the search cannot settle soon is dropped rather than waited for
            if (new BusJamSolver(level, slots).Solve(SearchStates) == null) continue;
            if (new BusJamSolver(level, slots).FindLosingOrder(SearchStates) == null) continue;
            double share = new BusJamSolver(level, slots).CasualShare(CasualRuns, n);
            // the passengers' disorder climbs when a level comes out too easy, and falls when too hard
            shape = shape with { Disorder = Math.Clamp(shape.Disorder + (share > target ? 0.06 : -0.06), 0, 0.9) };
            if (best == null || Math.Abs(share - target) < Math.Abs(best.Value.share - target)) best = (text, attempt, share);
            if (Math.Abs(share - target) <= Generator.Tolerance) break;
        }
        return best ?? throw new InvalidOperationException($"no bus-jam level {n} could be made");
    }

    public static string Describe(BusJamLevelData l)
    {
        var cells = l.cellMatrix.SelectMany(r => r.cellArray).ToList();
        var people = cells.SelectMany(c => c.passengers).ToList();
        var parts = new List<string> { $"{l.gridY}x{l.gridX}", $"buses{l.busConfigs.Count}", $"colours{l.busConfigs.Select(b => b.color).Distinct().Count()}" };
        void Count(string name, int c)
        {
            if (c > 0) parts.Add($"{name}{c}");
        }
        Count("hole", cells.Count(c => c.isDisabled));
        Count("tunnel", cells.Count(c => c.isTunnel));
        Count("secret", people.Count(p => p.isSecret));
        Count("curtain", people.Count(p => p.curtainState));
        Count("frozen", people.Count(p => p.isFrozen));
        Count("chain", people.Count(p => p.isChained));
        Count("bomb", people.Count(p => p.bombTimer > 0));
        Count("reserved", people.Count(p => p.isReserved));
        return string.Join(" ", parts);
    }

    private static readonly int[] Palette = [0, 4, 2, 3, 5, 1, 6, 9, 8, 10, 11, 7];

    private sealed class Person
    {
        public int Color;
        public bool Secret, Curtain, Frozen, Chained, Reserved;
        public int Bomb;
    }

    private static JObject? Build(int n, Shape sh, Random rng)
    {
        int rows = sh.Rows, cols = sh.Cols, total = 3 * sh.Buses;
        var colours = Palette.Take(sh.Colours).ToArray();
        var busColours = Enumerable.Range(0, sh.Buses).Select(i => colours[i % colours.Length]).OrderBy(_ => rng.Next()).ToArray();
        var reservedAt = new int[sh.Buses];
        var reservedColours = new List<int>();
        // reserved seats go to buses past the first, one per bus
        foreach (var b in Enumerable.Range(1, sh.Buses - 1).OrderBy(_ => rng.Next()).Take(Math.Min(sh.Mechanics.GetValueOrDefault(Mechanic.Reserved), sh.Buses - 1)))
        {
            reservedAt[b] = 1;
            reservedColours.Add(busColours[b]);
        }
        var disabled = new bool[rows, cols];
        var tunnel = new int[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) tunnel[r, c] = -1;
        var places = Enumerable.Range(0, rows * cols).Select(i => (r: i / cols, c: i % cols)).ToList();
        // holes never in the front row
        foreach (var (r, c) in places.Where(p => p.r > 0).OrderBy(_ => rng.Next()).Take(sh.Holes).ToList()) disabled[r, c] = true;
        var free = places.Where(p => !disabled[p.r, p.c]).ToList();
        // tunnels: in a back or side cell, facing a free neighbour
        var feeds = new List<((int r, int c) tunnel, (int r, int c) exit)>();
        for (int t = 0; t < sh.Tunnels; t++)
            for (int tries = 0; tries < 100; tries++)
            {
                var backFree = free.Where(p => p.r > 0).ToList();
                var (r, c) = backFree[rng.Next(backFree.Count)];
                int o = new[] { 0, 1, 3 }[rng.Next(3)];
                var (er, ec) = BusJamLevelJson.TunnelExit(r, c, o);
                if (er < 0 || ec < 0 || er >= rows || ec >= cols) continue;
                if (disabled[er, ec] || tunnel[er, ec] >= 0 || feeds.Any(f => f.exit == (er, ec) || f.exit == (r, c))) continue;
                tunnel[r, c] = o;
                free.Remove((r, c));
                feeds.Add(((r, c), (er, ec)));
                break;
            }
        var shuffled = free.OrderBy(_ => rng.Next()).ToList();
        var empty = shuffled.Take(sh.Empties).ToHashSet();
        var standing = shuffled.Where(p => !empty.Contains(p)).ToList();
        var counts = free.ToDictionary(p => p, _ => 0);
        int placed = 2 * feeds.Count;
        foreach (var p in standing)
            if (placed < total) { counts[p]++; placed++; }
        var queueCells = standing.Where(p => p.r > 0).OrderBy(_ => rng.Next()).ToList();
        for (int q = 0; q < sh.Queues && placed < total && queueCells.Count > 0; q++) { counts[queueCells[q % queueCells.Count]]++; placed++; }
        while (placed < total) { counts[standing[rng.Next(standing.Count)]]++; placed++; }
        if (counts.Values.Max() > 4) return null;

        // the queue of each standing place, a tunnel's passengers after the exit's own
        var queueLen = new Dictionary<(int r, int c), int>(counts);
        foreach (var (_, e) in feeds) queueLen[e] = queueLen.GetValueOrDefault(e) + 2;
        var left = queueLen.Where(kv => kv.Value > 0).ToDictionary(kv => kv.Key, kv => kv.Value);
        var moved = free.Where(p => queueLen.GetValueOrDefault(p) == 0).ToHashSet();
        bool Walkable((int r, int c) p) => moved.Contains(p) && tunnel[p.r, p.c] < 0 && !disabled[p.r, p.c];
        bool HasPath((int r, int c) start)
        {
            if (start.r == 0) return true;
            var seen = new HashSet<(int, int)> { start };
            var todo = new Stack<(int r, int c)>();
            todo.Push(start);
            while (todo.Count > 0)
            {
                var (r, c) = todo.Pop();
                if (r == 0) return true;
                foreach (var q in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
                    if (q.Item1 >= 0 && q.Item2 >= 0 && q.Item1 < rows && q.Item2 < cols && Walkable(q) && seen.Add(q)) todo.Push(q);
            }
            return false;
        }
        // a tap order that always has a way out
        var order = new List<((int r, int c) place, int index)>();
        while (left.Count > 0)
        {
            var ready = left.Keys.Where(HasPath).OrderBy(p => p).ToList();
            if (ready.Count == 0) return null;
            var p = ready[rng.Next(ready.Count)];
            order.Add((p, queueLen[p] - left[p]));
            if (--left[p] == 0) { left.Remove(p); moved.Add(p); }
        }
        // colours handed out along it bus by bus, some swapped a few places on
        var seq = Enumerable.Range(0, total).Select(k => busColours[k / 3]).ToArray();
        for (int k = 0; k < total - 1; k++)
            if (rng.NextDouble() < sh.Disorder)
            {
                int j = Math.Min(total - 1, k + rng.Next(1, 5));
                (seq[k], seq[j]) = (seq[j], seq[k]);
            }
        var people = new Dictionary<((int, int), int), Person>();
        var resLeft = new List<int>(reservedColours);
        for (int k = 0; k < order.Count; k++)
        {
            bool res = resLeft.Contains(seq[k]) && rng.NextDouble() < 0.6;
            if (res) resLeft.Remove(seq[k]);
            people[order[k]] = new Person { Color = seq[k], Reserved = res };
        }
        // reserved passengers not placed yet turn an ordinary one of their colour
        foreach (var colour in resLeft)
            foreach (var key in Enumerable.Reverse(order))
                if (people[key] is { Reserved: false } pp && pp.Color == colour) { pp.Reserved = true; break; }

        var cellPeople = new Dictionary<(int r, int c), List<Person>>();
        foreach (var p in free) cellPeople[p] = Enumerable.Range(0, counts[p]).Select(k => people[(p, k)]).ToList();
        foreach (var (t, e) in feeds) cellPeople[t] = Enumerable.Range(0, 2).Select(k => people[(e, counts[e] + k)]).ToList();

        // locks go on standing passengers outside the front row (curtains, ice and bombs may stand in it)
        var rank = order.Select((key, k) => (key, k)).ToDictionary(x => x.key, x => x.k);
        var pool = standing.Where(p => counts[p] > 0).OrderBy(p => rank[(p, 0)]).ToList();
        var used = new HashSet<(int, int)>();
        foreach (var (kind, count) in sh.Mechanics.OrderBy(m => m.Key))
        {
            if (kind == Mechanic.Reserved) continue;
            for (int i = 0; i < count; i++)
            {
                var cands = pool.Where(p => !used.Contains(p) && (kind is Mechanic.Curtain or Mechanic.Frozen or Mechanic.Bomb || p.r > 0)).ToList();
                if (cands.Count == 0) break;
                // the late kinds lock passengers tapped late; a bomb sits among the early ones
                var half = kind is Mechanic.Chain or Mechanic.Frozen or Mechanic.Secret ? cands.Skip(cands.Count / 2).ToList()
                    : kind == Mechanic.Bomb ? cands.Skip(2).Take(5).ToList()
                    : cands.Skip(2).Take(Math.Max(0, cands.Count / 2 - 2)).ToList();
                if (half.Count == 0) half = cands;
                var at = half[rng.Next(half.Count)];
                used.Add(at);
                var person = cellPeople[at][0];
                switch (kind)
                {
                    case Mechanic.Secret: person.Secret = true; break;
                    case Mechanic.Curtain: person.Curtain = true; break;
                    case Mechanic.Frozen: person.Frozen = true; break;
                    case Mechanic.Chain: person.Chained = true; break;
                    case Mechanic.Bomb: person.Bomb = rng.Next(8, 13); break;
                }
            }
        }

        var matrix = new JArray();
        for (int r = 0; r < rows; r++)
        {
            var row = new JArray();
            for (int c = 0; c < cols; c++)
            {
                var list = new JArray();
                foreach (var pp in cellPeople.GetValueOrDefault((r, c)) ?? [])
                    list.Add(new JObject().Add("color", pp.Color).Add("isSecret", pp.Secret).Add("isDisabled", false).Add("isFrozen", pp.Frozen)
                        .Add("isChained", pp.Chained).Add("bombTimer", pp.Bomb).Add("curtainState", pp.Curtain).Add("isReserved", pp.Reserved)
                        .Add("connectionDirections", new JArray()));
                row.Add(new JObject().Add("cellOrientation", Math.Max(0, tunnel[r, c])).Add("passengers", list)
                    .Add("isDisabled", disabled[r, c]).Add("isTunnel", tunnel[r, c] >= 0));
            }
            matrix.Add(new JObject().Add("cellArray", row));
        }
        var buses = new JArray();
        for (int b = 0; b < sh.Buses; b++)
            buses.Add(new JObject().Add("color", busColours[b]).Add("passengerCapacity", 3).Add("reservedCount", reservedAt[b]));
        static JObject Vec(int x, int y, int z) => new JObject().Add("x", x).Add("y", y).Add("z", z);
        return new JObject().Add("ID", n).Add("gridX", cols).Add("gridY", rows).Add("cellMatrix", matrix).Add("busConfigs", buses)
            .Add("cameraPreset", new JObject().Add("cameraPosition", Vec(0, 18, -9)).Add("cameraRotation", Vec(58, 0, 0)).Add("cameraFov", 40))
            .Add("levelTime", 0).Add("obstacles", new JArray());
    }
}
