using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>
/// A search over tap orders under the game's rules, with every move played out until nothing moves:
/// a tapped box needs a way out and a free slot; each line then feeds its head to a parked box of that
/// colour (the slot already holding bottles last in slot order, else the first), one bottle per line per
/// round in line order; a box with three bottles leaves. All lines empty wins; no free slot left loses.
/// </summary>
public sealed class BoxBottleSolver
{
    public readonly int Width, Depth;
    public readonly Dictionary<(int x, int y), ColorType> Boxes = new();
    public readonly List<ColorType>[] Lines;
    public readonly int Slots;
    private readonly HashSet<string> dead = new();
    private int visits;

    public BoxBottleSolver(ScriptableLevel level, int slots)
    {
        var d = level.level.o_level;
        int maxX = 0, maxY = 0;
        foreach (var f in d.o_bottom_grid)
        {
            if (f.fieldMechanicType is MechanicType.NULL or MechanicType.EMPTY) continue;
            maxX = Math.Max(maxX, f.x); maxY = Math.Max(maxY, f.y);
            if (f.fieldMechanicType == MechanicType.Color) Boxes[(f.x, f.y)] = f.fieldColorType;
        }
        Width = maxX + 1; Depth = maxY + 1;
        int lines = d.o_top_grid.Count == 0 ? 0 : d.o_top_grid.Max(f => f.x) + 1;
        Lines = Enumerable.Range(0, lines).Select(_ => new List<ColorType>()).ToArray();
        foreach (var f in d.o_top_grid) Lines[f.x].Add(f.fieldColorType);
        Slots = slots;
    }

    public sealed class State
    {
        public HashSet<(int, int)> Emptied = new();
        public int[] Heads = null!;
        public (ColorType color, int given)?[] Slots = null!;

        public State Copy() => new() { Emptied = new(Emptied), Heads = (int[])Heads.Clone(), Slots = ((ColorType, int)?[])Slots.Clone() };
    }

    public State Start() => new() { Heads = new int[Lines.Length], Slots = new (ColorType, int)?[Slots] };

    public bool IsWon(State s) => Enumerable.Range(0, Lines.Length).All(i => s.Heads[i] >= Lines[i].Count);

    public bool CanLeave(State s, (int x, int y) box) =>
        !s.Emptied.Contains(box) && PathFinder.FindPath(Width, Depth, (x, y) => s.Emptied.Contains((x, y)), new PathFinder.Node(box.x, box.y, null)) != null;

    /// <summary>Plays one tap to rest; false when the tap is refused (no way out or no free slot).</summary>
    public bool Tap(State s, (int x, int y) box)
    {
        int free = Array.FindIndex(s.Slots, x => x == null);
        if (free < 0 || !Boxes.ContainsKey(box) || !CanLeave(s, box)) return false;
        s.Emptied.Add(box);
        s.Slots[free] = (Boxes[box], 0);
        var active = Enumerable.Repeat(true, Lines.Length).ToArray();
        while (active.Any(a => a))
        {
            for (int i = 0; i < Lines.Length; i++)
            {
                if (!active[i]) continue;
                if (s.Heads[i] >= Lines[i].Count) { active[i] = false; continue; }
                var c = Lines[i][s.Heads[i]];
                int pick = -1, firstReady = -1;
                for (int k = 0; k < s.Slots.Length; k++)
                {
                    if (s.Slots[k] is not { } sl || sl.color != c || sl.given >= 3) continue;
                    if (firstReady < 0) firstReady = k;
                    if (sl.given >= 1) pick = k;
                }
                if (pick < 0) pick = firstReady;
                if (pick < 0) { active[i] = false; continue; }
                s.Slots[pick] = (c, s.Slots[pick]!.Value.given + 1);
                s.Heads[i]++;
            }
            for (int k = 0; k < s.Slots.Length; k++) if (s.Slots[k] is { given: 3 }) s.Slots[k] = null;
        }
        return true;
    }

    /// <summary>A winning tap order, or null when the level cannot be won.</summary>
    public List<(int x, int y)>? Solve(int maxVisits = 2_000_000)
    {
        dead.Clear(); visits = 0;
        var order = new List<(int, int)>();
        return Search(Start(), order, maxVisits) ? order : null;
    }

    /// <summary>Tells whether a state is lost: lines left, no free slot.</summary>
    public bool IsLost(State s) => !IsWon(s) && s.Slots.All(x => x != null);

    /// <summary>A tap order that fills every slot while bottles are left, or null.</summary>
    public List<(int x, int y)>? FindLosingOrder()
    {
        var order = new List<(int, int)>();
        return Lose(Start(), order) ? order : null;

        bool Lose(State s, List<(int, int)> taken)
        {
            if (IsLost(s)) return true;
            if (IsWon(s)) return false;
            var heads = Enumerable.Range(0, Lines.Length).Where(i => s.Heads[i] < Lines[i].Count).Select(i => Lines[i][s.Heads[i]]).ToHashSet();
            foreach (var b in Boxes.Keys.Where(b => CanLeave(s, b)).OrderBy(b => heads.Contains(Boxes[b]) ? 1 : 0))
            {
                var next = s.Copy();
                if (!Tap(next, b)) continue;
                taken.Add(b);
                if (Lose(next, taken)) return true;
                taken.RemoveAt(taken.Count - 1);
            }
            return false;
        }
    }

    private bool Search(State s, List<(int, int)> order, int maxVisits)
    {
        if (IsWon(s)) return true;
        if (++visits > maxVisits) return false;
        var key = Key(s);
        if (dead.Contains(key)) return false;
        var heads = Enumerable.Range(0, Lines.Length).Where(i => s.Heads[i] < Lines[i].Count).Select(i => Lines[i][s.Heads[i]]).ToHashSet();
        var candidates = Boxes.Keys.Where(b => CanLeave(s, b)).OrderBy(b => heads.Contains(Boxes[b]) ? 0 : 1).ToList();
        foreach (var b in candidates)
        {
            var next = s.Copy();
            if (!Tap(next, b)) continue;
            order.Add(b);
            if (Search(next, order, maxVisits)) return true;
            order.RemoveAt(order.Count - 1);
        }
        dead.Add(key);
        return false;
    }

    private static string Key(State s) =>
        string.Join(",", s.Emptied.OrderBy(e => e)) + "|" + string.Join(",", s.Heads) + "|" +
        string.Join(",", s.Slots.Select(x => x == null ? "-" : $"{(int)x.Value.color}:{x.Value.given}"));
}
