using System.Globalization;

namespace Quandrel;

/// <summary>One cell of a level grid: a board cell (bottom grid) or a bottle (top grid).</summary>
public sealed class Field
{
    public int x;
    public int y;
    public MechanicType fieldMechanicType;
    public ColorType fieldColorType;
    public bool b_is_cover;
    public bool b_is_ice;
    public bool b_is_rope;
    public bool b_is_curtain;
    public int bombTimer;
    public bool b_is_glue;
    public Direction glueDirection;
    public OnOff curtainState;

    public Field Clone() => (Field)MemberwiseClone();
}

/// <summary>A tunnel at (x, y) that feeds the cell (insideX, insideY) with boxes of the listed colours.</summary>
public sealed class Tube
{
    public int x;
    public int y;
    /// <summary>A <see cref="Direction"/> value: the side the tunnel opens on.</summary>
    public int direction;
    public int insideX;
    public int insideY;
    public ColorType[] tube_colors = null!;
}

/// <summary>The content of a level: the board, the bottle lines and the tunnels.</summary>
public sealed class LevelData
{
    public bool b_is_time_level;
    public int i_time;
    public int i_ease_activate_after_attempts;
    public List<Field> o_bottom_grid = null!;
    public List<Field> o_top_grid = null!;
    public List<Tube> o_tubes = null!;
}

/// <summary>The level record of a level asset.</summary>
public sealed class Level
{
    public string s_level_id = null!;
    public LevelDifficulty i_difficulty_badge;
    public Design i_level_design;
    public LevelData o_level = null!;
    public bool b_ease_activated;
    public List<LevelData> o_ease_level = null!;
}

/// <summary>
/// A box-bottle level asset. Campaign levels come from <c>GlobalData</c>; editor and tester levels load from
/// "CustomLevel/Level_" + n. Play builds only levels that pass <see cref="LevelValidator"/>.
/// </summary>
public sealed class ScriptableLevel
{
    public const string CustomLevelPath = "CustomLevel/Level_";

    public Level level = null!;
    /// <summary>Resource path of the board preview picture (not read in play).</summary>
    public string? spr_bottom;
    /// <summary>Resource path of the bottle preview picture (not read in play).</summary>
    public string? spr_top;

    /// <summary>The editor or tester level of a number; null when there is none.</summary>
    public static ScriptableLevel? LoadCustom(int levelNumber) =>
        Engine.Resources.Load<ScriptableLevel>(CustomLevelPath + levelNumber.ToString(CultureInfo.InvariantCulture));

    /// <summary>Replaces the level record with a fresh one, as the editor saves a new level.</summary>
    public void EditorInitialize(int levelIndex, LevelDifficulty levelDifficulty)
    {
        level = new Level
        {
            s_level_id = levelIndex.ToString(CultureInfo.InvariantCulture),
            i_difficulty_badge = levelDifficulty,
            i_level_design = Design.Car,
            b_ease_activated = false,
            o_ease_level = new List<LevelData>(),
            o_level = new LevelData
            {
                b_is_time_level = false,
                i_time = 180,
                i_ease_activate_after_attempts = 0,
                o_bottom_grid = new List<Field>(),
                o_top_grid = new List<Field>(),
                o_tubes = new List<Tube>(),
            },
        };
    }

    /// <summary>The editor's board as the bottom grid, cell by cell in list order.</summary>
    public void CreateBoxData(List<CreateLevel.EditorBoxCell> boxes)
    {
        var grid = level.o_level.o_bottom_grid;
        grid.Clear();
        foreach (var b in boxes)
            grid.Add(new Field
            {
                x = b.PosX,
                y = b.PosY,
                fieldMechanicType = b.mechanicType,
                fieldColorType = b.colorType,
                b_is_cover = b.isHiden,
                b_is_ice = b.isFrozen,
                b_is_rope = b.isChain,
                b_is_curtain = b.isCurtain,
                curtainState = b.curtainState,
                bombTimer = b.bombTimer,
                b_is_glue = b.isGlue,
                glueDirection = b.glueDirection,
            });
    }

    /// <summary>The editor's bottles as the top grid: a field's x is the bottle's line, its y the place in the line.</summary>
    public void CreateBottleData(List<CreateLevel.EditorBottleCell> bottles)
    {
        var grid = level.o_level.o_top_grid;
        grid.Clear();
        foreach (var b in bottles)
            grid.Add(new Field { x = b.posY, y = b.posX, fieldMechanicType = b.mechanicType, fieldColorType = b.colorType, b_is_cover = b.isHiden });
    }

    /// <summary>One tube per board cell with queued tunnel colours, feeding the neighbour it faces.</summary>
    public void CreateTubeData(List<CreateLevel.EditorBoxCell> boxes)
    {
        var tubes = level.o_level.o_tubes;
        tubes.Clear();
        foreach (var b in boxes)
        {
            if (b.tunnelColorTypes.Count == 0) continue;
            var d = (Direction)b.TunnelDirection;
            tubes.Add(new Tube
            {
                x = b.PosX,
                y = b.PosY,
                direction = b.TunnelDirection,
                insideX = GetInsidePosXViaDirection(d, b.PosX),
                insideY = GetInsidePosYViaDirection(d, b.PosY),
                tube_colors = b.tunnelColorTypes.ToArray(),
            });
        }
    }

    public static int GetInsidePosXViaDirection(Direction direction, int defaultValue) => direction switch
    {
        Direction.Left => defaultValue - 1,
        Direction.Right => defaultValue + 1,
        _ => defaultValue,
    };

    public static int GetInsidePosYViaDirection(Direction direction, int defaultValue) => direction switch
    {
        Direction.Back => defaultValue - 1,
        Direction.Front => defaultValue + 1,
        _ => defaultValue,
    };
}
