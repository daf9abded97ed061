/*
 * Simulates a bus-jam level tap by tap and searches the resulting tree of states. Start builds the
 * opening State from the level data, and Tap changes a State in place: it removes a passenger,
 * updates the locks around it, then seats the passenger or puts it in a waiting slot. Search and
 * Lose try each tap on a copy and use Key to skip positions already seen, while Play and
 * CasualGames run Tap directly on one State. The searches share the seen set, and the solving ones
 * also share CutShort, so one instance can run only one search at a time.
 */
using System.Text;
using Quandrel;

namespace LevelSolvers;

/// <summary>
/// The bus-jam rules on plain data, played with every move settled before the next tap: finds a winning order of
/// taps (cells as row, column) by depth-first search, or null when the level cannot be won. As in play, the last
/// passenger on the board, and every passenger when a selection leaves none that a tap can send, loses its mechanics.
/// </summary>
public sealed class BusJamSolver
{
    private sealed class Figure
    {
        public BusJamLevelCellPassengerData rec = null!;
        /// <summary>
        /// The curtain flag marks a passenger whose locked flag flips with every accepted tap;
        /// locked alone says whether it is shut now. Secret and locked each refuse a tap, curtain
        /// by itself does not.
        /// </summary>
        public bool secret, locked, curtain, gone;
        /// <summary>
        /// Countdowns where zero means no effect. Ice and chain refuse a tap while above zero; a
        /// bomb does not, but loses the level when it reaches zero.
        /// </summary>
        public int bomb, ice, chain;
        public Figure Copy() => (Figure)MemberwiseClone();
    }

    private sealed class Cell
    {
        public bool disabled, tunnel, moved, movable;
        /// <summary>
        /// Shared by all copies of the cell, so it must not be changed in place once Start has
        /// finished; progress through it is kept in current.
        /// </summary>
        public List<BusJamLevelCellPassengerData> queue = new();
        public int current;
        public Figure? fig;
        /// <summary>
        /// The figure is copied because Tap changes its flags and counters, while the queue is only
        /// read and can be shared.
        /// </summary>
        public Cell Copy() => new() { disabled = disabled, tunnel = tunnel, moved = moved, movable = movable, queue = queue, current = current, fig = fig?.Copy() };
    }

    private sealed class State
    {
        public Cell[,] cells = null!;
        /// <summary>
        /// Seated counts everyone on the current bus, and reserved counts its reserved seats still
        /// unfilled, so it falls as they are taken.
        /// </summary>
        public int bus, seated, reserved;
        /// <summary>
        /// An emptied slot stays in the list with colour -1 and is reused by index; the list grows
        /// only when no such gap exists, up to slotCount.
        /// </summary>
        public List<(int colour, bool reserved)> slots = new();
        public bool lost, won;

        public State Copy()
        {
            var s = new State { bus = bus, seated = seated, reserved = reserved, slots = new(slots), lost = lost, won = won };
            s.cells = new Cell[cells.GetLength(0), cells.GetLength(1)];
            for (int r = 0; r < cells.GetLength(0); r++)
                for (int c = 0; c < cells.GetLength(1); c++) s.cells[r, c] = cells[r, c].Copy();
            return s;
        }
    }

    private readonly BusJamLevelData level;
    private readonly int slotCount;
    private readonly int rows, cols;
    /// <summary>
    /// Keys of the positions met by the latest search. It is cleared before each search, and its
    /// size is what the state bound is measured against.
    /// </summary>
    private readonly HashSet<string> seen = new();
    public int Visited => seen.Count;

    public BusJamSolver(BusJamLevelData level, int usableSlots)
    {
        this.level = level;
        slotCount = usableSlots;
        rows = level.gridY;
        cols = level.gridX;
    }

    /// <summary>
    /// A bomb starts one above its timer because the tap that makes it reachable already counts:
    /// with a timer of 8 it starts at 9 and stands at 8 after that tap. Ice needs four taps made
    /// while its cell is movable, and a chain needs two taps on neighbouring cells.
    /// </summary>
    private static Figure NewFigure(BusJamLevelCellPassengerData rec) => new()
    {
        rec = rec, secret = rec.isSecret, locked = rec.curtainState, curtain = rec.curtainState,
        bomb = rec.bombTimer > 0 ? rec.bombTimer + 1 : 0, ice = rec.isFrozen ? 4 : 0, chain = rec.isChained ? 2 : 0,
    };

    private State Start()
    {
        var s = new State { cells = new Cell[rows, cols] };
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var d = level.cellMatrix[r].cellArray[c];
                s.cells[r, c] = new Cell { disabled = d.isDisabled, tunnel = d.isTunnel, queue = d.passengers.ToList() };
            }
        // Joins each tunnel's passengers to the queue of its exit cell, behind the exit's own, so
        // the rest of the solver needs no tunnel logic. This needs its own pass, since an exit may
        // lie anywhere in the grid and its cell must exist first. The exit must be on the board.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var d = level.cellMatrix[r].cellArray[c];
                if (!d.isTunnel) continue;
                var (er, ec) = BusJamLevelJson.TunnelExit(r, c, d.cellOrientation);
                s.cells[er, ec].queue = s.cells[er, ec].queue.Concat(s.cells[r, c].queue).ToList();
                s.cells[r, c].queue = new();
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var cell = s.cells[r, c];
                if (!cell.disabled && !cell.tunnel && cell.queue.Count > 0) cell.fig = NewFigure(cell.queue[0]);
            }
        s.reserved = level.busConfigs[0].reservedCount;
        // Runs after all figures are placed, because whether one cell is movable depends on which
        // others are empty.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) CheckMovable(s, r, c);
        return s;
    }

    /// <summary>
    /// A cell that held passengers opens only when the last of its queue has left, since moved is
    /// set back to false while another steps up.
    /// </summary>
    private static bool Walkable(Cell c) => !c.disabled && !c.tunnel && (c.moved || c.queue.Count == 0);

    /// <summary>
    /// Breadth-first search through walkable cells to row 0, the way out. The starting cell is not
    /// tested for being walkable, as the passenger itself stands there.
    /// </summary>
    private bool HasPath(State s, int r0, int c0)
    {
        if (r0 == 0) return true;
        var seenCells = new bool[rows, cols];
        var q = new Queue<(int, int)>();
        q.Enqueue((r0, c0));
        seenCells[r0, c0] = true;
        while (q.Count > 0)
        {
            var (r, c) = q.Dequeue();
            if (r == 0) return true;
            foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            {
                int nr = r + dr, nc = c + dc;
                if (nr < 0 || nc < 0 || nr >= rows || nc >= cols || seenCells[nr, nc] || !Walkable(s.cells[nr, nc])) continue;
                seenCells[nr, nc] = true;
                q.Enqueue((nr, nc));
            }
        }
        return false;
    }

    private IEnumerable<(int r, int c)> Neighbours(int r, int c)
    {
        if (r > 0) yield return (r - 1, c);
        if (r < rows - 1) yield return (r + 1, c);
        if (c > 0) yield return (r, c - 1);
        if (c < cols - 1) yield return (r, c + 1);
    }

    /// <summary>
    /// Works out afresh whether the cell has a way out, and reveals a secret passenger behind the
    /// front row once it does. Locks play no part: a frozen passenger can be movable, and its ice
    /// melts only then.
    /// </summary>
    private void CheckMovable(State s, int r, int c)
    {
        var cell = s.cells[r, c];
        cell.movable = false;
        if (cell.disabled || cell.queue.Count == 0) return;
        if (r == 0) { cell.movable = true; return; }
        foreach (var (nr, nc) in Neighbours(r, c))
            if (Walkable(s.cells[nr, nc]) && HasPath(s, r, c))
            {
                cell.movable = true;
                if (cell.fig != null) cell.fig.secret = false;
                return;
            }
    }

    // once a selection has run its course: when no passenger left can be tapped away, all of them lose their
    // mechanics (a bomb keeps counting, as for the last passenger)
    private void Unstick(State s)
    {
        bool any = false;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var o = s.cells[r, c];
                if (o.fig == null || o.fig.gone || o.moved) continue;
                // One passenger that can be tapped is enough to leave all the locks as they are.
                if (!Locked(o.fig) && HasPath(s, r, c)) return;
                any = true;
            }
        if (!any) return;
        foreach (var o in s.cells)
            if (o.fig is { gone: false } g && !o.moved) { g.secret = false; g.locked = false; g.curtain = false; g.ice = 0; g.chain = 0; }
    }

    private static bool Locked(Figure f) => f.secret || f.locked || f.ice > 0 || f.chain > 0;

    private BusJamBusConfig? Bus(State s) => s.bus < level.busConfigs.Count ? level.busConfigs[s.bus] : null;

    /// <summary>
    /// Only tests the current bus and changes nothing. A reserved passenger needs an unfilled
    /// reserved seat as well as the right colour.
    /// </summary>
    private bool Accepts(State s, int colour, bool reserved)
    {
        var b = Bus(s);
        if (b == null || s.seated >= 3) return false;
        if (reserved) return s.reserved >= 1 && s.seated <= 2 && colour == b.color;
        // Ordinary passengers must leave room for the reserved seats: with one still unfilled and
        // two seated, 2 + 1 is not below 3, so an ordinary passenger is refused while a reserved
        // one still fits.
        return (s.reserved <= 0 || s.seated + s.reserved < 3) && colour == b.color;
    }

    /// <summary>
    /// Seats one passenger that Accepts has already approved; calling it without that check would
    /// upset the seat counts.
    /// </summary>
    private void Board(State s, bool reserved)
    {
        if (reserved) s.reserved--;
        s.seated++;
        // A loop, because three waiting passengers can fill the next bus at once and send it off
        // too.
        while (s.seated == 3 && !s.won)
        {
            s.bus++;
            // The level is won when the last bus fills. The bus index is then past the end of the
            // list, so nothing may index busConfigs with it.
            if (s.bus >= level.busConfigs.Count) { s.won = true; return; }
            s.seated = 0;
            s.reserved = level.busConfigs[s.bus].reservedCount;
            // the slots empty into the new bus in order, each once
            for (int i = 0; i < s.slots.Count; i++)
            {
                var (colour, res) = s.slots[i];
                if (colour < 0 || !Accepts(s, colour, res)) continue;
                s.slots[i] = (-1, false);
                if (res) s.reserved--;
                s.seated++;
            }
        }
    }

    /// <summary>The tap of one cell; false when it is refused.</summary>
    private bool Tap(State s, int r, int c)
    {
        // Every refusal comes before the first change, so a refused tap leaves the state as it
        // was.
        var cell = s.cells[r, c];
        var f = cell.fig;
        if (f == null || f.gone || cell.moved || Locked(f)) return false;
        int free = s.slots.FindIndex(x => x.colour < 0);
        if (free < 0 && s.slots.Count >= slotCount) return false;
        if (!HasPath(s, r, c)) return false;
        // curtains toggle
        foreach (var o in s.cells) if (o.fig is { curtain: true, gone: false } g && !o.moved) g.locked = !g.locked;
        f.gone = true;
        cell.moved = true;
        // The next in the queue steps up after the curtains have flipped, so a curtained newcomer
        // starts shut.
        if (cell.current < cell.queue.Count - 1)
        {
            cell.current++;
            cell.fig = NewFigure(cell.queue[cell.current]);
            cell.moved = false;
            CheckMovable(s, r, c);
        }
        // One departure can open routes for distant cells, so the whole board is checked, and
        // before the bombs and ice below that rely on movable.
        for (int rr = 0; rr < rows; rr++)
            for (int cc = 0; cc < cols; cc++) CheckMovable(s, rr, cc);
        Figure? last = null;
        int count = 0;
        foreach (var o in s.cells)
            if (o.fig != null && !o.moved && !o.fig.gone) { count++; last = o.fig; }
        // Counts standing passengers only, so one with others queued behind it is also the last;
        // its bomb is kept.
        if (count == 1) { last!.secret = false; last.locked = false; last.curtain = false; last.ice = 0; last.chain = 0; }
        foreach (var (nr, nc) in Neighbours(r, c))
        {
            var n = s.cells[nr, nc];
            if (n.fig == null || n.fig.gone || n.moved) continue;
            n.fig.secret = false;
            // Tests the record and not the counter, which may therefore drop below zero; Locked
            // treats that as unchained.
            if (n.fig.rec.isChained)
            {
                n.fig.chain--;
                if (n.fig.chain == 0) CheckMovable(s, nr, nc);
            }
        }
        f.locked = false;
        f.curtain = false;
        for (int rr = 0; rr < rows; rr++)
            for (int cc = 0; cc < cols; cc++)
            {
                var o = s.cells[rr, cc];
                if (o.fig == null || o.fig.gone || o.moved || !o.movable) continue;
                // Only movable bombs tick, and the tapped passenger is already gone, so tapping a
                // bomb at 1 saves the level.
                if (o.fig.bomb > 0 && --o.fig.bomb == 0) s.lost = true;
                if (o.fig.ice > 0 && --o.fig.ice == 0) CheckMovable(s, rr, cc);
            }
        // A bomb that runs out loses even if this passenger would have filled the last bus.
        if (s.lost) return true;
        Unstick(s);
        if (Accepts(s, f.rec.color, f.rec.isReserved)) Board(s, f.rec.isReserved);
        else
        {
            if (free >= 0) s.slots[free] = (f.rec.color, f.rec.isReserved);
            else { free = s.slots.Count; s.slots.Add((f.rec.color, f.rec.isReserved)); }
            if (Accepts(s, f.rec.color, f.rec.isReserved))
            {
                s.slots[free] = (-1, false);
                Board(s, f.rec.isReserved);
            }
        }
        // Filling the last usable slot loses at once: with five slots, the fifth waiting passenger
        // ends the game.
        if (!s.won && s.slots.Count >= slotCount && s.slots.All(x => x.colour >= 0)) s.lost = true;
        return true;
    }

    /// <summary>
    /// Two states with the same text are treated as the same position. Won and lost are left out
    /// because both searches test them before asking for a key. Any new state that affects later
    /// taps must be added here, or searches will skip positions that differ.
    /// </summary>
    private string Key(State s)
    {
        var sb = new StringBuilder();
        sb.Append(s.bus).Append(',').Append(s.seated).Append(',').Append(s.reserved).Append('|');
        // Sorted, so the same waiting passengers in other slots give the same key. Colour 3
        // becomes 6, or 7 when reserved, and an emptied slot becomes -2.
        foreach (var x in s.slots.Select(x => x.colour * 2 + (x.reserved ? 1 : 0)).OrderBy(x => x)) sb.Append(x).Append(',');
        sb.Append('|');
        foreach (var c in s.cells)
        {
            sb.Append(c.current).Append(c.moved ? 'm' : '-').Append(c.movable ? 'v' : '-');
            if (c.fig is { } f) sb.Append(f.secret ? 's' : '-').Append(f.locked ? 'l' : '-').Append(f.curtain ? 'c' : '-').Append(f.bomb).Append('.').Append(f.ice).Append('.').Append(f.chain);
            sb.Append(';');
        }
        return sb.ToString();
    }

    /// <summary>Taps in order that win the level, or null.</summary>
    public List<(int row, int column)>? Solve(int maxStates = 60_000) => SolveFrom(Start(), maxStates);

    /// <summary>The last search stopped at its bound somewhere, so a failure is not a proof that no win exists.</summary>
    public bool CutShort { get; private set; }

    private List<(int row, int column)>? SolveFrom(State start, int maxStates)
    {
        seen.Clear();
        CutShort = false;
        var path = new List<(int, int)>();
        return Search(start, path, maxStates) ? path : null;
    }

    public enum Outcome { Won, Lost, Open, Refused }

    /// <summary>Plays taps in order: won, lost, neither, or refused when a tap cannot be made.</summary>
    public Outcome Play(IEnumerable<(int row, int column)> taps)
    {
        var s = Start();
        foreach (var (r, c) in taps)
        {
            // The range is tested before Tap, which indexes the grid directly. Any tap after the
            // game has ended is also refused.
            if (s.won || s.lost || r < 0 || c < 0 || r >= rows || c >= cols || !Tap(s, r, c)) return Outcome.Refused;
        }
        return s.won ? Outcome.Won : s.lost ? Outcome.Lost : Outcome.Open;
    }

    /// <summary>
    /// The taps that can open the level, how many of them leave it lost or unwinnable, and how many the search could
    /// not decide within its bound.
    /// </summary>
    public (int taps, int losing, int undecided) FirstTaps(int maxStates = 60_000)
    {
        int taps = 0, losing = 0, undecided = 0;
        var start = Start();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var next = start.Copy();
                if (!Tap(next, r, c)) continue;
                taps++;
                // Each opening tap gets a fresh search with its own full bound, since SolveFrom
                // clears the seen set.
                if (next.won || (!next.lost && SolveFrom(next, maxStates) != null)) continue;
                // CutShort belongs to the search just made for this tap; a tap that lost outright
                // made none, so lost is tested first.
                if (next.lost || !CutShort) losing++;
                else undecided++;
            }
        return (taps, losing, undecided);
    }

    /// <summary>
    /// The share of games won by a casual player: taps a random free passenger the waiting bus takes (its colour, and a
    /// seat its reserved mark may use) when there is one, else any random free passenger.
    /// </summary>
    public double CasualShare(int runs, int seed) => (double)CasualGames(runs, seed).Won / runs;

    /// <summary>
    /// Casual games as <see cref="CasualShare"/> plays them: how many were won, and how many stopped neither won nor
    /// lost, with no passenger left that a tap can send (a dead end).
    /// </summary>
    public (int Won, int DeadEnds) CasualGames(int runs, int seed)
    {
        // One generator serves all the runs, so they differ from each other while the same seed
        // repeats the whole set.
        var rng = new Random(seed);
        int won = 0, dead = 0;
        var free = new List<(int r, int c)>();
        var matching = new List<(int r, int c)>();
        for (int run = 0; run < runs; run++)
        {
            var s = Start();
            while (!s.won && !s.lost)
            {
                free.Clear();
                matching.Clear();
                for (int r = 0; r < rows; r++)
                    for (int c = 0; c < cols; c++)
                    {
                        var cell = s.cells[r, c];
                        // Matches the conditions Tap uses for the passenger and its route, so the
                        // random choice is made among taps that can be played.
                        if (cell.fig is not { gone: false } f || cell.moved || Locked(f) || !HasPath(s, r, c)) continue;
                        free.Add((r, c));
                        if (Accepts(s, f.rec.color, f.rec.isReserved)) matching.Add((r, c));
                    }
                var pick = matching.Count > 0 ? matching : free;
                if (pick.Count == 0) break;
                var (pr, pc) = pick[rng.Next(pick.Count)];
                if (!Tap(s, pr, pc)) break;
            }
            if (s.won) won++;
            else if (!s.lost) dead++;
        }
        return (won, dead);
    }

    /// <summary>A tap order that loses, the passengers of the latest buses first, or null when none is found.</summary>
    public List<(int row, int column)>? FindLosingOrder(int maxStates = 60_000)
    {
        // Does not touch CutShort, so that flag says nothing about this search; null may just mean
        // the bound was reached.
        seen.Clear();
        var path = new List<(int, int)>();
        return Lose(Start(), path, maxStates) ? path : null;
    }

    private bool Lose(State s, List<(int, int)> path, int maxStates)
    {
        if (s.lost) return true;
        if (s.won || seen.Count > maxStates || !seen.Add(Key(s))) return false;
        var moves = new List<(int r, int c, int score)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var f = s.cells[r, c].fig;
                if (f == null || f.gone || s.cells[r, c].moved) continue;
                int next = level.busConfigs.FindIndex(s.bus, b => b.color == f.rec.color);
                // Sorted ascending, so the furthest bus comes first: a colour next wanted by bus 9
                // scores -9 and goes before bus 4 at -4. Colours no remaining bus takes go first
                // of all with -99.
                moves.Add((r, c, next < 0 ? -99 : -next));
            }
        foreach (var (r, c, _) in moves.OrderBy(m => m.score))
        {
            var next = s.Copy();
            if (!Tap(next, r, c)) continue;
            path.Add((r, c));
            if (Lose(next, path, maxStates)) return true;
            // Undone after a failed branch, so path always holds the taps leading to the current
            // state and is empty when the whole search fails.
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }

    private bool Search(State s, List<(int, int)> path, int maxStates)
    {
        if (s.won) return true;
        if (s.lost) return false;
        // Marks the result as undecided instead of unwinnable. The test is for more than
        // maxStates, so a bound of 5000 lets 5001 states be recorded.
        if (seen.Count > maxStates) { CutShort = true; return false; }
        // A position seen before either failed already or is still being explored further up, so
        // it is not tried again.
        if (!seen.Add(Key(s))) return false;
        var moves = new List<(int r, int c, int score)>();
        var bus = Bus(s);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var f = s.cells[r, c].fig;
                if (f == null || f.gone || s.cells[r, c].moved) continue;
                // the colours of the next buses first: a passenger that waits long blocks a slot
                int next = level.busConfigs.FindIndex(s.bus, b => b.color == f.rec.color);
                // The lowest score is tried first, and bus distance outweighs reach. At bus 4, a
                // colour next wanted by bus 6 scores 4 with a way out and 5 without, while one for
                // the waiting bus scores 0 or 1. Blocked passengers stay in the list because Tap
                // refuses them anyway.
                moves.Add((r, c, (next < 0 ? 99 : next - s.bus) * 2 + (HasPath(s, r, c) ? 0 : 1)));
            }
        foreach (var (r, c, _) in moves.OrderBy(m => m.score))
        {
            var next = s.Copy();
            if (!Tap(next, r, c)) continue;
            path.Add((r, c));
            if (Search(next, path, maxStates)) return true;
            path.RemoveAt(path.Count - 1);
        }
        return false;
    }
}
