/*
 * Inspects a loaded level and returns the first problem found as a short text, or null when no
 * check fails; LevelJson.Load logs that text and returns no level. Problem tests the level as a
 * whole, then passes the board and the bottles to Grid and the tunnels to Tubes. The order
 * matters: Grid turns away null cells and repeated coordinates, and Glue and Tubes read the cells
 * relying on that. Nothing is changed or kept between calls.
 */
using System.Globalization;

namespace Quandrel;

/// <summary>
/// Checks a level's content before play builds it: the board and the lines are sized from the largest
/// coordinates, so one stray cell far out would build a board of millions of cells.
/// </summary>
public static class LevelValidator
{
    /// <summary>Largest board, and largest bottle grid, in either direction.</summary>
    public const int MaxSide = 50;

    /// <summary>Largest bomb count: the counter shows two digits.</summary>
    public const int MaxBombTimer = 99;

    /// <summary>Longest time limit, in seconds (the editor writes 180).</summary>
    public const int MaxTime = 3600;

    /// <summary>Why the level cannot be played, or null when it can.</summary>
    public static string? Problem(ScriptableLevel? asset)
    {
        var data = asset?.level?.o_level;
        if (data == null) return "it has no level content";
        if (data.o_bottom_grid == null || data.o_top_grid == null) return "a grid is missing";
        // Null cells are stepped over here because Grid, which reports them, has not run yet.
        if (!data.o_bottom_grid.Exists(f => f != null && f.fieldMechanicType == MechanicType.Color)) return "the board has no box";
        if (data.o_top_grid.Count == 0) return "there are no bottles";
        if (data.i_time < 0 || data.i_time > MaxTime) return $"the time limit {data.i_time} is outside 0..{MaxTime} seconds";
        // Zero passes the range check above, since an untimed level may go without a limit; a
        // timed one needs at least 1.
        if (data.b_is_time_level && data.i_time == 0) return "it is a timed level without a time limit";
        if (data.i_ease_activate_after_attempts < 0) return $"the easier level comes after {data.i_ease_activate_after_attempts} attempts";
        // Each ?? goes on only when the check before it returned null, so Tubes never meets a null
        // cell.
        return Grid(data.o_bottom_grid, "board", board: true)
            ?? Grid(data.o_top_grid, "bottle", board: false)
            ?? Tubes(data, data.o_tubes);
    }

    private static string? Grid(List<Field> grid, string what, bool board)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var f in grid)
        {
            if (f == null) return $"a {what} cell is empty";
            string at = string.Format(CultureInfo.InvariantCulture, "{0} cell ({1}, {2})", what, f.x, f.y);
            if (!Inside(f.x, f.y)) return at + $" is outside 0..{MaxSide - 1}";
            if (!seen.Add((f.x, f.y))) return at + " is listed twice";
            // LevelJson casts enumeration numbers without looking them up, so a mechanic of 7 in a
            // file gets this far and is caught here.
            if (!Enum.IsDefined(f.fieldMechanicType)) return at + $" has an unknown mechanic {(int)f.fieldMechanicType}";
            if (!Enum.IsDefined(f.fieldColorType)) return at + $" has an unknown colour {(int)f.fieldColorType}";
            // A bottle needs a colour whatever its mechanic; on the board only a box does, so a
            // wall may keep NULL.
            bool needsColour = !board || f.fieldMechanicType == MechanicType.Color;
            if (needsColour && f.fieldColorType == ColorType.NULL) return at + " has no colour";
            if (!Enum.IsDefined(f.glueDirection)) return at + $" has an unknown glue direction {(int)f.glueDirection}";
            if (!Enum.IsDefined(f.curtainState)) return at + $" has an unknown curtain state {(int)f.curtainState}";
            if (f.bombTimer < 0) return at + " has a negative bomb timer";
            if (f.bombTimer > MaxBombTimer) return at + $" has a bomb timer above {MaxBombTimer}";
            if (board && f.fieldMechanicType != MechanicType.Color
                && (f.b_is_cover || f.b_is_ice || f.b_is_rope || f.b_is_curtain || f.bombTimer > 0 || f.b_is_glue))
                return at + " has an obstacle but no box";
        }
        // Glue waits for the whole board to pass, because a partner may be listed after the cell
        // that is glued to it.
        return board ? Glue(grid) : null;
    }

    // glue is followed without checks in play: its partner must be a box on the board
    private static string? Glue(List<Field> grid)
    {
        var kinds = new Dictionary<(int, int), MechanicType>();
        foreach (var f in grid) kinds[(f.x, f.y)] = f.fieldMechanicType;
        foreach (var f in grid)
        {
            if (!f.b_is_glue) continue;
            // A cell at (2, 3) glued to the Front looks for its partner at (2, 4). The last arm is
            // Left, as Grid has already refused undefined directions.
            var (px, py) = f.glueDirection switch
            {
                Direction.Front => (f.x, f.y + 1),
                Direction.Back => (f.x, f.y - 1),
                Direction.Right => (f.x + 1, f.y),
                _ => (f.x - 1, f.y),
            };
            // No bounds check is needed: (0, 0) glued to the Left looks up (-1, 0), which is in no
            // valid board and so is not found.
            if (!kinds.TryGetValue((px, py), out var kind) || kind != MechanicType.Color)
                return string.Format(CultureInfo.InvariantCulture, "board cell ({0}, {1}) is glued to no box", f.x, f.y);
        }
        return null;
    }

    private static string? Tubes(LevelData data, List<Tube>? tubes)
    {
        if (tubes == null) return null;
        // The board's extent is the highest used coordinate plus one: with x running up to 6, w is
        // 7. NULL and EMPTY cells do not widen it.
        int w = 0, d = 0;
        foreach (var f in data.o_bottom_grid)
            if (f.fieldMechanicType is not (MechanicType.NULL or MechanicType.EMPTY))
            {
                w = Math.Max(w, f.x + 1);
                d = Math.Max(d, f.y + 1);
            }
        var kinds = new Dictionary<(int, int), MechanicType>();
        foreach (var f in data.o_bottom_grid) kinds[(f.x, f.y)] = f.fieldMechanicType;
        var taken = new HashSet<(int, int)>();
        foreach (var t in tubes)
        {
            if (t == null) return "a tunnel is empty";
            string at = string.Format(CultureInfo.InvariantCulture, "tunnel ({0}, {1})", t.x, t.y);
            if (t.x < 0 || t.y < 0 || t.x >= w || t.y >= d) return at + " is off the board";
            if (t.insideX < 0 || t.insideY < 0 || t.insideX >= w || t.insideY >= d) return at + " feeds a cell off the board";
            if (!Enum.IsDefined((Direction)t.direction)) return at + $" has an unknown direction {t.direction}";
            // The tunnel must stand on a Multi cell; the cell it feeds only has to lie within w
            // and d.
            if (!kinds.TryGetValue((t.x, t.y), out var kind) || kind != MechanicType.Multi) return at + " is not on a tunnel cell";
            if (!taken.Add((t.x, t.y))) return at + " is listed twice";
            var dir = (Direction)t.direction;
            // The fed cell is stored as well as the direction, so the two must agree: a tunnel at
            // (3, 2) facing Right has to feed (4, 2).
            if (t.insideX != ScriptableLevel.GetInsidePosXViaDirection(dir, t.x) || t.insideY != ScriptableLevel.GetInsidePosYViaDirection(dir, t.y))
                return at + " does not feed the cell on its side";
            // A missing colour list counts as an empty one. NULL is a defined member, so it needs
            // its own test beside IsDefined.
            foreach (var c in t.tube_colors ?? [])
                if (c == ColorType.NULL || !Enum.IsDefined(c)) return at + $" releases an unknown colour {(int)c}";
        }
        return null;
    }

    private static bool Inside(int x, int y) => x >= 0 && y >= 0 && x < MaxSide && y < MaxSide;
}
