using Quandrel;

namespace LevelSolvers;

/// <summary>
/// A search over tap orders under the game's rules, every tap made once the board is at rest and played out on the
/// game's clock until nothing moves: a tapped box needs a way out, no closed curtain, chain or ice, and a free slot;
/// it lands 0.07 s a node of its path plus 0.35 s after the tap. Each landing starts every idle line; a line feeds its
/// head to a parked box of that colour (the slot already holding bottles last in slot order, else the first) and
/// looks again 0.21 s later, until its head finds no box; a box leaves when its third bottle lands. All lines empty
/// wins; no free slot left, or a bomb run out, loses.
/// Obstacles as in play: curtains turn before every tap; an emptied cell breaks a chain piece of each neighbour;
/// after every tap each free bomb counts down and each free ice melts a piece; a glued partner sets off 0.1 s after
/// its box for a free slot or the empty waiting park, or stays; a tunnel refills its cell at once; when every box left
/// is held by a curtain, chain or ice, all are freed, and so are they when a move leaves no box that a tap can send.
/// Obstacles on a tunnel's fed cell are not modelled.
/// </summary>
public sealed class BoxBottleSolver
{
    public readonly int Width, Depth;
    /// <summary>The level's boxes by cell (the first box of a tunnel-fed cell).</summary>
    public readonly Dictionary<(int x, int y), ColorType> Boxes = new();
    public readonly List<ColorType>[] Lines;
    /// <summary>Lines whose head bottle is covered until the first box lands.</summary>
    public readonly bool[] HeadCoveredAtStart;
    public readonly int Slots;
    private readonly Dictionary<(int, int), Field> fields = new();
    private readonly Dictionary<(int, int), ColorType[]> queues = new();
    private readonly Dictionary<(int, int), (int, int)> glue = new();
    private readonly (int x, int y)[] cells;
    private readonly HashSet<string> dead = new();
    private int visits;
    private bool cutShort;
    /// <summary>States the last search entered.</summary>
    public int Visits => visits;
    /// <summary>The last search ran out of its budget somewhere, so a failure is not a proof that no win exists.</summary>
    public bool CutShort => cutShort;

    /// <summary>Seconds of the game's clock: a path node of the drive, the jump into the slot, a line's pause, a bottle's flight, the glue's delay.</summary>
    public const double SecondsPerNode = 0.07, JumpSeconds = 0.35, LineSeconds = 0.21, FlightSeconds = 0.3, GlueSeconds = 0.1;

    public BoxBottleSolver(ScriptableLevel level, int slots)
    {
        var d = level.level.o_level;
        int maxX = 0, maxY = 0;
        foreach (var f in d.o_bottom_grid)
        {
            if (f.fieldMechanicType is MechanicType.NULL or MechanicType.EMPTY) continue;
            maxX = Math.Max(maxX, f.x); maxY = Math.Max(maxY, f.y);
            if (f.fieldMechanicType != MechanicType.Color) continue;
            Boxes[(f.x, f.y)] = f.fieldColorType;
            fields[(f.x, f.y)] = f;
        }
        Width = maxX + 1; Depth = maxY + 1;
        cells = Boxes.Keys.ToArray();
        int lines = d.o_top_grid.Count == 0 ? 0 : d.o_top_grid.Max(f => f.x) + 1;
        Lines = Enumerable.Range(0, lines).Select(_ => new List<ColorType>()).ToArray();
        foreach (var f in d.o_top_grid) Lines[f.x].Add(f.fieldColorType);
        // a covered bottle shows its colour once it is looked at as its line's head: a line's first head after the first landing
        HeadCoveredAtStart = Enumerable.Range(0, lines).Select(i => d.o_top_grid.FirstOrDefault(f => f.x == i)?.b_is_cover == true).ToArray();
        foreach (var t in d.o_tubes ?? new())
        {
            var fed = (t.insideX, t.insideY);
            if (!Boxes.ContainsKey(fed)) continue;
            var ff = fields[fed];
            if (ff.b_is_curtain || ff.b_is_rope || ff.b_is_ice || ff.bombTimer > 0 || ff.b_is_glue)
                throw new NotSupportedException($"obstacles on the tunnel-fed cell {fed}");
            queues[fed] = t.tube_colors ?? [];
        }
        // links as the board makes them, in field order: a later link of a cell replaces its earlier one
        foreach (var f in d.o_bottom_grid)
        {
            if (!f.b_is_glue || f.fieldMechanicType != MechanicType.Color) continue;
            var p = f.glueDirection switch
            {
                Direction.Front => (f.x, f.y + 1),
                Direction.Back => (f.x, f.y - 1),
                Direction.Right => (f.x + 1, f.y),
                _ => (f.x - 1, f.y),
            };
            if (!Boxes.ContainsKey(p)) continue;
            glue[(f.x, f.y)] = p;
            glue[p] = (f.x, f.y);
        }
        Slots = slots;
    }

    public sealed class State
    {
        public HashSet<(int, int)> Emptied = new();
        public Dictionary<(int, int), int> Released = new();
        public HashSet<(int, int)> Closed = new();
        /// <summary>Curtain, chain, ice and bomb counts still on the board, by cell.</summary>
        public Dictionary<(int, int), int> Chain = new(), Ice = new(), Bomb = new();
        public HashSet<(int, int)> Curtains = new();
        public HashSet<(int, int)> Covered = new();
        public int[] Heads = null!;
        public (ColorType color, int given)?[] Slots = null!;
        public ColorType? Park;
        public bool Exploded;
        /// <summary>Emptied cells joined through emptied cells to the front row; null when it must be worked out again.</summary>
        public HashSet<(int, int)>? Exits;

        public State Copy() => new()
        {
            Emptied = new(Emptied), Released = new(Released), Closed = new(Closed), Chain = new(Chain), Ice = new(Ice),
            Bomb = new(Bomb), Curtains = new(Curtains), Covered = new(Covered), Heads = (int[])Heads.Clone(),
            Slots = ((ColorType, int)?[])Slots.Clone(), Park = Park, Exploded = Exploded,
        };
    }

    public State Start()
    {
        var s = new State { Heads = new int[Lines.Length], Slots = new (ColorType, int)?[Slots] };
        foreach (var (c, f) in fields)
        {
            if (f.b_is_curtain)
            {
                s.Curtains.Add(c);
                if (f.curtainState == OnOff.On) s.Closed.Add(c);
            }
            if (f.b_is_rope) s.Chain[c] = 2;
            if (f.b_is_ice) s.Ice[c] = 4;
            if (f.bombTimer > 0) s.Bomb[c] = f.bombTimer + 1;
            if (f.b_is_cover) s.Covered.Add(c);
        }
        return s;
    }

    public bool IsWon(State s) => !s.Exploded && Enumerable.Range(0, Lines.Length).All(i => s.Heads[i] >= Lines[i].Count);

    /// <summary>The colour of the box now standing in a cell.</summary>
    public ColorType ColorAt(State s, (int x, int y) cell) =>
        s.Released.TryGetValue(cell, out int r) && r > 0 ? queues[cell][r - 1] : Boxes[cell];

    /// <summary>The box has a way out: it stands in the front row, or beside an emptied cell joined to it.</summary>
    public bool HasPath(State s, (int x, int y) box)
    {
        if (s.Emptied.Contains(box)) return false;
        if (box.y == Depth - 1) return true;
        var exits = s.Exits ??= Exits(s);
        return exits.Contains((box.x - 1, box.y)) || exits.Contains((box.x + 1, box.y)) || exits.Contains((box.x, box.y - 1)) || exits.Contains((box.x, box.y + 1));
    }

    /// <summary>Nodes of the box's shortest way out, its own cell and the front-row cell included.</summary>
    public int PathNodes(State s, (int x, int y) box)
    {
        if (box.y == Depth - 1) return 1;
        var dist = new Dictionary<(int, int), int> { [box] = 1 };
        var queue = new Queue<(int x, int y)>();
        queue.Enqueue(box);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            int d = dist[c];
            if (c.y == Depth - 1) return d;
            foreach (var n in new[] { (c.x - 1, c.y), (c.x + 1, c.y), (c.x, c.y - 1), (c.x, c.y + 1) })
                if (s.Emptied.Contains(n) && dist.TryAdd(n, d + 1)) queue.Enqueue(n);
        }
        return 1;
    }

    private HashSet<(int, int)> Exits(State s)
    {
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<(int x, int y)>();
        foreach (var e in s.Emptied)
            if (e.Item2 == Depth - 1 && seen.Add(e)) queue.Enqueue(e);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var n in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                if (s.Emptied.Contains(n) && seen.Add(n)) queue.Enqueue(n);
        }
        return seen;
    }

    public bool IsHeld(State s, (int, int) box) =>
        s.Closed.Contains(box) || s.Chain.GetValueOrDefault(box) > 0 || s.Ice.GetValueOrDefault(box) > 0;

    /// <summary>A tap on this box would set it off (given a free slot).</summary>
    public bool CanLeave(State s, (int x, int y) box) => Boxes.ContainsKey(box) && !IsHeld(s, box) && HasPath(s, box);

    /// <summary>The boxes a tap can send now, in cell order.</summary>
    public IEnumerable<(int x, int y)> Movable(State s)
    {
        if (s.Exploded || IsWon(s) || Array.IndexOf(s.Slots, null) < 0) yield break;
        foreach (var c in cells) if (CanLeave(s, c)) yield return c;
    }

    /// <summary>Plays one tap to rest; false when the tap is refused (held, no way out or no free slot).</summary>
    public bool Tap(State s, (int x, int y) box)
    {
        int free = Array.IndexOf(s.Slots, null);
        if (s.Exploded || free < 0 || !CanLeave(s, box)) return false;
        var color = ColorAt(s, box);
        int nodes = PathNodes(s, box);
        // before the move: every curtain still on the board turns
        foreach (var c in s.Curtains)
            if (!s.Emptied.Contains(c) && !s.Closed.Remove(c)) s.Closed.Add(c);
        // the boxes parked before this tap are at rest and open for bottles
        var ready = s.Slots.Select(x => x != null).ToArray();
        var landings = new List<(double at, int slot)> { (nodes * SecondsPerNode + JumpSeconds, free) };
        s.Slots[free] = (color, 0);
        Leave(s, box);
        Pass(s);
        // after the move: free bombs count down, free ice melts
        foreach (var c in s.Bomb.Keys.ToList())
        {
            if (s.Emptied.Contains(c)) { s.Bomb.Remove(c); continue; }
            if (!HasPath(s, c)) continue;
            if (--s.Bomb[c] <= 0) { s.Exploded = true; return true; }
        }
        foreach (var c in s.Ice.Keys.ToList())
        {
            if (s.Emptied.Contains(c)) { s.Ice.Remove(c); continue; }
            if (s.Ice[c] > 0 && HasPath(s, c)) s.Ice[c]--;
        }
        Unstick(s);
        // a glued partner follows a moment later, into the first free slot or the waiting park; its own partner
        // (when a later link took it over) follows it the same way
        double parkAt = -1, after = 0;
        var from = box;
        while (glue.TryGetValue(from, out var partner) && !s.Emptied.Contains(partner) && HasPath(s, partner))
        {
            after += GlueSeconds;
            int pathNodes = PathNodes(s, partner);
            int slot = Array.IndexOf(s.Slots, null);
            if (slot >= 0)
            {
                s.Slots[slot] = (ColorAt(s, partner), 0);
                landings.Add((after + pathNodes * SecondsPerNode + JumpSeconds, slot));
            }
            else if (s.Park == null)
            {
                s.Park = ColorAt(s, partner);
                parkAt = after + (pathNodes > 1 ? pathNodes * SecondsPerNode : 0);
            }
            else break;
            Leave(s, partner);
            Pass(s);
            Unstick(s);
            from = partner;
        }
        Feed(s, ready, landings, parkAt);
        return true;
    }

    // a box leaves its cell: a tunnel refills it at once, its neighbours are uncovered and lose a chain piece
    private void Leave(State s, (int x, int y) c)
    {
        s.Curtains.Remove(c);
        s.Closed.Remove(c);
        s.Covered.Remove(c);
        s.Emptied.Add(c);
        s.Exits = null;
        if (queues.TryGetValue(c, out var q))
        {
            int r = s.Released.GetValueOrDefault(c);
            if (r < q.Length)
            {
                s.Released[c] = r + 1;
                s.Emptied.Remove(c);
                s.Exits = null;
            }
        }
        foreach (var n in new[] { (c.x - 1, c.y), (c.x + 1, c.y), (c.x, c.y - 1), (c.x, c.y + 1) })
        {
            s.Covered.Remove(n);
            if (s.Chain.TryGetValue(n, out int hp) && !s.Emptied.Contains(n)) s.Chain[n] = hp - 1;
        }
    }

    // the board's pass after a move: free boxes are uncovered; when every box left is held, all are freed
    private void Pass(State s)
    {
        foreach (var c in s.Covered.ToList()) if (HasPath(s, c)) s.Covered.Remove(c);
        bool allSpecial = true;
        foreach (var c in cells)
        {
            if (s.Emptied.Contains(c)) continue;
            var f = fields[c];
            bool special = !s.Released.ContainsKey(c) && (f.b_is_curtain || f.b_is_rope || f.b_is_ice);
            if (!special) { allSpecial = false; break; }
        }
        if (allSpecial) FreeAll(s);
    }

    // once a move has run its course: when no box left can be tapped away, all of them are freed
    private void Unstick(State s)
    {
        bool any = false;
        foreach (var c in cells)
        {
            if (s.Emptied.Contains(c)) continue;
            if (CanLeave(s, c)) return;
            any = true;
        }
        if (any) FreeAll(s);
    }

    private void FreeAll(State s)
    {
        foreach (var c in cells)
        {
            if (s.Emptied.Contains(c)) continue;
            s.Closed.Remove(c);
            s.Curtains.Remove(c);
            if (s.Chain.ContainsKey(c)) s.Chain[c] = 0;
            if (s.Ice.ContainsKey(c)) s.Ice[c] = 0;
            s.Bomb.Remove(c);
        }
    }

    private enum Happening { Landing, LineLook, BoxLeaves, ParkArrives }

    // the bottles of one tap on the game's clock: landings start idle lines, each line looks again 0.21 s after it
    // feeds, a box leaves as its third bottle lands, and the waiting park's box jumps into a slot as one frees
    private void Feed(State s, bool[] ready, List<(double at, int slot)> landings, double parkAt)
    {
        var queue = new PriorityQueue<(Happening what, int index), (double at, int seq)>();
        int seq = 0;
        void At(double t, Happening what, int index) => queue.Enqueue((what, index), (t, seq++));
        foreach (var (at, slot) in landings) At(at, Happening.Landing, slot);
        if (parkAt >= 0) At(parkAt, Happening.ParkArrives, 0);
        bool parkArrived = false;
        var checking = new bool[Lines.Length];
        while (queue.TryDequeue(out var e, out var when))
        {
            double t = when.at;
            switch (e.what)
            {
                case Happening.Landing:
                    ready[e.index] = true;
                    for (int i = 0; i < Lines.Length; i++)
                        if (!checking[i]) Look(i, t);
                    break;
                case Happening.LineLook:
                    Look(e.index, t);
                    break;
                case Happening.BoxLeaves:
                    s.Slots[e.index] = null;
                    ready[e.index] = false;
                    if (parkArrived) EnterFromPark(t);
                    break;
                case Happening.ParkArrives:
                    parkArrived = true;
                    EnterFromPark(t);
                    break;
            }
        }

        void Look(int i, double t)
        {
            checking[i] = false;
            if (s.Heads[i] >= Lines[i].Count) return;
            var c = Lines[i][s.Heads[i]];
            int pick = -1, firstReady = -1;
            for (int k = 0; k < s.Slots.Length; k++)
            {
                if (!ready[k] || s.Slots[k] is not { } sl || sl.color != c || sl.given >= 3) continue;
                if (firstReady < 0) firstReady = k;
                if (sl.given >= 1) pick = k;
            }
            if (pick < 0) pick = firstReady;
            if (pick < 0) return;
            int given = s.Slots[pick]!.Value.given + 1;
            s.Slots[pick] = (c, given);
            s.Heads[i]++;
            checking[i] = true;
            At(t + LineSeconds, Happening.LineLook, i);
            if (given == 3) At(t + FlightSeconds, Happening.BoxLeaves, pick);
        }

        void EnterFromPark(double t)
        {
            if (s.Park is not { } parked) return;
            int k = Array.IndexOf(s.Slots, null);
            if (k < 0) return;
            s.Slots[k] = (parked, 0);
            s.Park = null;
            At(t + JumpSeconds, Happening.Landing, k);
        }
    }

    /// <summary>A winning tap order, or null when the level cannot be won.</summary>
    public List<(int x, int y)>? Solve(int maxVisits = 2_000_000) => SolveFrom(Start(), maxVisits);

    /// <summary>A winning tap order from a state, or null.</summary>
    public List<(int x, int y)>? SolveFrom(State start, int maxVisits = 2_000_000)
    {
        dead.Clear(); visits = 0; cutShort = false;
        var order = new List<(int, int)>();
        return Search(start, order, maxVisits) ? order : null;
    }

    /// <summary>Tells whether a state is lost: a bomb ran out, or lines are left and no slot is free.</summary>
    public bool IsLost(State s) => s.Exploded || (!IsWon(s) && s.Slots.All(x => x != null));

    /// <summary>A tap order that fills every slot while bottles are left, or null.</summary>
    public List<(int x, int y)>? FindLosingOrder(int maxVisits = 200_000)
    {
        var order = new List<(int, int)>();
        int tried = 0;
        return Lose(Start(), order) ? order : null;

        bool Lose(State s, List<(int, int)> taken)
        {
            if (IsLost(s)) return true;
            if (IsWon(s) || ++tried > maxVisits) return false;
            var heads = HeadColors(s);
            foreach (var b in Movable(s).OrderBy(b => heads.Contains(ColorAt(s, b)) ? 1 : 0).ToList())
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

    /// <summary>The colours at the heads of the lines.</summary>
    public HashSet<ColorType> HeadColors(State s) =>
        Enumerable.Range(0, Lines.Length).Where(i => s.Heads[i] < Lines[i].Count).Select(i => Lines[i][s.Heads[i]]).ToHashSet();

    private bool Search(State s, List<(int, int)> order, int maxVisits)
    {
        if (IsWon(s)) return true;
        if (s.Exploded) return false;
        if (++visits > maxVisits) { cutShort = true; return false; }
        var key = Key(s);
        if (dead.Contains(key)) return false;
        var heads = HeadColors(s);
        var candidates = Movable(s).OrderBy(b => heads.Contains(ColorAt(s, b)) ? 0 : 1).ToList();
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
        string.Join(",", s.Emptied.OrderBy(e => e)) + "|" + string.Join(",", s.Released.OrderBy(e => e.Key).Select(e => e.Value)) + "|"
        + string.Join(",", s.Heads) + "|" + string.Join(",", s.Slots.Select(x => x == null ? "-" : $"{(int)x.Value.color}:{x.Value.given}"))
        + "|" + string.Join(",", s.Closed.OrderBy(e => e)) + "|" + string.Join(",", s.Chain.OrderBy(e => e.Key).Select(e => e.Value))
        + "|" + string.Join(",", s.Ice.OrderBy(e => e.Key).Select(e => e.Value)) + "|" + string.Join(",", s.Bomb.OrderBy(e => e.Key).Select(e => e.Value))
        + "|" + (s.Park is { } p ? (int)p : 0);
}
