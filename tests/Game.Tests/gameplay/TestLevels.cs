using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>Small levels drawn as text: board rows front first ('R' a red box, '#' a wall, '.' no field), one string per line, head first.</summary>
public static class TestLevels
{
    private static readonly Dictionary<char, ColorType> Colors = new()
    {
        ['R'] = ColorType.Red, ['B'] = ColorType.Blue, ['Y'] = ColorType.Yellow, ['G'] = ColorType.Lime, ['P'] = ColorType.Pink, ['E'] = ColorType.Grey,
        ['O'] = ColorType.Orange,
    };

    public static ScriptableLevel Make(string[] board, params string[] lines)
    {
        var lv = new ScriptableLevel();
        lv.EditorInitialize(1, LevelDifficulty.Normal);
        int depth = board.Length;
        for (int r = 0; r < depth; r++)
            for (int x = 0; x < board[r].Length; x++)
            {
                char c = board[r][x];
                if (c == '.') continue;
                lv.level.o_level.o_bottom_grid.Add(new Field
                {
                    x = x, y = depth - 1 - r,
                    fieldMechanicType = c == '#' ? MechanicType.Block : MechanicType.Color,
                    fieldColorType = c == '#' ? ColorType.NULL : Colors[c],
                });
            }
        for (int i = 0; i < lines.Length; i++)
            for (int j = 0; j < lines[i].Length; j++)
                lv.level.o_level.o_top_grid.Add(new Field { x = i, y = j, fieldMechanicType = MechanicType.Color, fieldColorType = Colors[lines[i][j]] });
        return lv;
    }

    /// <summary>The board field at (x, y), to give it obstacles.</summary>
    public static Field At(ScriptableLevel level, int x, int y) => level.level.o_level.o_bottom_grid.Single(f => f.x == x && f.y == y);

    /// <summary>Turns the field at (x, y) into a tunnel opening on <paramref name="side"/> with a queue of colours.</summary>
    public static void Tunnel(ScriptableLevel level, int x, int y, Direction side, params ColorType[] queue)
    {
        var f = At(level, x, y);
        f.fieldMechanicType = MechanicType.Multi;
        f.fieldColorType = ColorType.NULL;
        level.level.o_level.o_tubes.Add(new Tube
        {
            x = x, y = y, direction = (int)side, tube_colors = queue,
            insideX = ScriptableLevel.GetInsidePosXViaDirection(side, x), insideY = ScriptableLevel.GetInsidePosYViaDirection(side, y),
        });
    }

    /// <summary>A session that plays the given level as campaign level <paramref name="number"/>.</summary>
    public static PlaySession Play(ScriptableLevel level, int number = 20, float step = 1f / 60f, bool tutorialDone = true) => new(number, tutorialDone, () =>
    {
        var g = new Engine.SceneObject("GlobalData").AddComponent<GlobalData>();
        g.newlLevelData = Enumerable.Repeat<ScriptableLevel?>(level, number).ToArray();
    }, step);
}
