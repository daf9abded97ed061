/*
 * Feeds level files with broken content to the loader and checks that they are refused with a
 * logged reason. The files are put together as raw JSON text, since many of the faults could not
 * be written through the level classes. LoadFile places the text in a temporary folder, points the
 * engine's resource root there for one load and collects the errors. A last test runs the game
 * itself to see which level is played in place of a refused one.
 */
using Engine;
using Quandrel;

namespace Game.Tests.Gameplay;

public class LevelCheckTests
{
    private const string Box = "{\"x\":0,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}";
    private const string Bottles = "{\"x\":0,\"y\":0,\"fieldColorType\":4},{\"x\":0,\"y\":1,\"fieldColorType\":4},{\"x\":0,\"y\":2,\"fieldColorType\":4}";

    /// <summary>
    /// Plain joining of text, with no check or escaping, so a caller can pass a null, a bare number
    /// or a malformed cell as an entry. Bottles and tubes have valid defaults, which keeps the
    /// fault in the part the caller writes.
    /// </summary>
    private static string Level(string bottom, string top = Bottles, string tubes = "") =>
        "{\"level\":{\"o_level\":{\"o_bottom_grid\":[" + bottom + "],\"o_top_grid\":[" + top + "],\"o_tubes\":[" + tubes + "]}}}";

    /// <summary>
    /// The first value names the fault and is shown when a level gets through. Some cases sit right
    /// on a limit: x = 50 means a board 51 wide, one more than allowed. Others would turn harmless
    /// if the reader were careless: 4294967296 is 2 to the power of 32 and would become 0 when cut
    /// to 32 bits, a perfectly good coordinate. Cases made with Replace depend on the exact text
    /// Level produces, so a change of its layout could leave them valid.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        { "a cell far out", Level(Box + ",{\"x\":9999,\"y\":9999,\"fieldMechanicType\":2,\"fieldColorType\":4}") },
        { "a negative cell", Level(Box + ",{\"x\":-1,\"y\":0,\"fieldMechanicType\":3}") },
        { "a board 51 wide", Level(Box + ",{\"x\":50,\"y\":0,\"fieldMechanicType\":3}") },
        { "a bottle line far out", Level(Box, Bottles + ",{\"x\":0,\"y\":70000,\"fieldColorType\":4}") },
        { "a number past 32 bits", Level("{\"x\":4294967296,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}") },
        { "a huge number", Level("{\"x\":1e300,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}") },
        { "a fraction", Level("{\"x\":0.5,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}") },
        { "an unknown colour number", Level("{\"x\":0,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":3}") },
        { "an unknown colour name", Level("{\"x\":0,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":\"Magenta\"}") },
        { "a box without colour", Level("{\"x\":0,\"y\":0,\"fieldMechanicType\":2}") },
        { "a bottle without colour", Level(Box, Bottles + ",{\"x\":1,\"y\":0}") },
        { "an unknown mechanic", Level(Box + ",{\"x\":1,\"y\":0,\"fieldMechanicType\":9}") },
        { "an unknown glue direction", Level("{\"x\":0,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4,\"glueDirection\":7}") },
        { "an empty board", Level("") },
        { "a board of walls only", Level("{\"x\":0,\"y\":0,\"fieldMechanicType\":3}") },
        { "no bottles", Level(Box, "") },
        { "a cell listed twice", Level(Box + "," + Box) },
        { "a bottle listed twice", Level(Box, Bottles + ",{\"x\":0,\"y\":2,\"fieldColorType\":8}") },
        { "a tunnel off the board", Level(Box, Bottles, "{\"x\":3,\"y\":0,\"insideX\":0,\"insideY\":0,\"tube_colors\":[4]}") },
        { "a bomb on a wall", Level(Box + ",{\"x\":1,\"y\":0,\"fieldMechanicType\":3,\"bombTimer\":2}") },
        { "a bomb count of three digits", Level("{\"x\":0,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4,\"bombTimer\":100}") },
        { "glue off the board", Level("{\"x\":0,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4,\"b_is_glue\":true,\"glueDirection\":3}") },
        { "glue to a wall", Level(Box.Replace("}", ",\"b_is_glue\":true,\"glueDirection\":1}") + ",{\"x\":1,\"y\":0,\"fieldMechanicType\":3}") },
        { "a tunnel on a box", Level(Box + ",{\"x\":1,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}", Bottles, "{\"x\":1,\"y\":0,\"direction\":3,\"insideX\":0,\"insideY\":0,\"tube_colors\":[4]}") },
        { "a tunnel feeding a cell off its side", Level(Box + ",{\"x\":1,\"y\":0,\"fieldMechanicType\":4}", Bottles, "{\"x\":1,\"y\":0,\"direction\":1,\"insideX\":0,\"insideY\":0,\"tube_colors\":[4]}") },
        { "a coordinate that is no number", Level("{\"x\":\"abc\",\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}") },
        { "a coordinate that is true", Level("{\"x\":true,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}") },
        { "a null board cell", Level(Box + ",null") },
        { "a number among the bottles", Level(Box, Bottles + ",7") },
        { "a null tunnel", Level(Box, Bottles, "null") },
        { "a grid that is no list", Level(Box).Replace("\"o_top_grid\":[" + Bottles + "]", "\"o_top_grid\":{}") },
        { "a negative time limit", Level(Box).Replace("\"o_level\":{", "\"o_level\":{\"i_time\":-1,") },
        { "the largest time limit", Level(Box).Replace("\"o_level\":{", "\"o_level\":{\"i_time\":2147483647,") },
        { "a negative attempt count", Level(Box).Replace("\"o_level\":{", "\"o_level\":{\"i_ease_activate_after_attempts\":-5,") },
        { "a null coordinate", Level("{\"x\":null,\"y\":0,\"fieldMechanicType\":2,\"fieldColorType\":4}") },
        { "a null time limit on a timed level", Level(Box).Replace("\"o_level\":{", "\"o_level\":{\"b_is_time_level\":true,\"i_time\":null,") },
        { "a timed level without a time limit", Level(Box).Replace("\"o_level\":{", "\"o_level\":{\"b_is_time_level\":true,") },
        { "a file past the size cap", Level(Box).Replace("{\"level\"", "{\"pad\":\"" + new string('x', LevelJson.MaxFileBytes) + "\",\"level\"") },
        { "a tunnel of an unknown colour", Level(Box + ",{\"x\":1,\"y\":0,\"fieldMechanicType\":4}", Bottles, "{\"x\":1,\"y\":0,\"direction\":3,\"insideX\":0,\"insideY\":0,\"tube_colors\":[99]}") },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void ALevelFileWithInvalidContentIsRefusedAndLogged(string why, string text)
    {
        // A refusal logs under one of two openings: content that breaks a rule is refused, text
        // that cannot be turned into a level cannot be read.
        using var expectedErrors = LogExpect.Errors("Level file 'CustomLevel/Level_5' is refused: ", "Level file 'CustomLevel/Level_5' cannot be read: ");
        var errors = LoadFile(text, out var level);
        Assert.True(level == null, why);
        // A null level is not enough, as a missing file gives that too. The log must name the file
        // and give a reason: a broken rule, a JSON failure or the size cap of 1048576 bytes.
        Assert.Contains(errors, e => e.Contains("CustomLevel/Level_5") && (e.Contains("refused") || e.Contains("JSON") || e.Contains("more than the 1048576 allowed")));
    }

    /// <summary>
    /// The wall at (49, 49) is the farthest cell allowed and makes the board 50 by 50, so this is
    /// the accepted side of the limit that the 51 wide board breaks. Empty cells between the box
    /// and the wall are no fault.
    /// </summary>
    [Fact]
    public void ASmallValidLevelFileLoads()
    {
        var errors = LoadFile(Level(Box + ",{\"x\":49,\"y\":49,\"fieldMechanicType\":3}", Bottles, ""), out var level);
        Assert.NotNull(level);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Goes through the same file lookup as the game, with the text saved as custom level 5. It
    /// returns the errors logged during the load and hands out the level, or null when it was
    /// refused.
    /// </summary>
    private static List<string> LoadFile(string text, out ScriptableLevel? level)
    {
        var dir = Directory.CreateTempSubdirectory("levels-");
        var before = Resources.Root;
        var errors = new List<string>();
        // Warnings and plain messages are left out, so a valid file can be expected to give an
        // empty list.
        void OnLog(LogEntry e) { if (e.Level is LogLevel.Error) errors.Add(e.Message); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "CustomLevel"));
            File.WriteAllText(Path.Combine(dir.FullName, "CustomLevel", "Level_5.json"), text);
            Resources.Root = dir.FullName;
            level = ScriptableLevel.LoadCustom(5);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            // The root and the log event are static and outlive this call. Left as they are, later
            // loads would look in a folder that no longer exists and their errors would land in
            // this list.
            Resources.Root = before;
            dir.Delete(true);
        }
        return errors;
    }

    [Fact]
    public void ARefusedLevelPlaysTheFirstPlayableOneAndLaterThePreviousOne()
    {
        using var expectedErrors = LogExpect.Errors("Level 2 is refused: board cell (9999, 9999) is outside 0..49; the first playable level is played instead.", "Level 4 is refused: board cell (9999, 9999) is outside 0..49; the previous level is played instead.");
        var good = TestLevels.Make(["RB"], "RRR", "BBB");
        var other = TestLevels.Make(["RRB"], "RRRRRR", "BBB");
        var bad = TestLevels.Make(["RB"], "RRR", "BBB");
        // The board and the bottles are those of the good level; this one cell is the only reason
        // for the refusal, and its position appears in the expected message.
        bad.level.o_level.o_bottom_grid.Add(new Field { x = 9999, y = 9999, fieldMechanicType = MechanicType.Color, fieldColorType = ColorType.Red });
        using var play = new PlaySession(2, true, () =>
        {
            var g = new SceneObject("GlobalData").AddComponent<GlobalData>();
            // Slot n - 1 holds level n, so levels 2 and 4 are the bad ones. Filling the array by
            // hand keeps the shipped files out of the test.
            g.newlLevelData = [good, bad, other, bad];
        });
        play.WaitForStart();
        Assert.Same(good, play.Get(() => CarManager.Instance!.levelData));
        // The size comes from the level that was put in: a row of two boxes gives 2 by 1. Had the
        // refused cell been counted, it would be 10000 each way.
        Assert.Equal((2, 1), play.Get(() => (CarManager.Instance!.maxX, CarManager.Instance.maxY)));
        Assert.Contains(play.Errors, e => e.Message.Contains("Level 2 is refused") && e.Message.Contains("first playable"));

        // Level 3 has to be started in between: it is the previous level that the refusal of level
        // 4 falls back on, and it differs from the first playable one so that the two rules can be
        // told apart.
        play.Host.Invoke(() => { CampaignDI.LevelSelected = 3; GameManager.Instance!.StartGame(); });
        Assert.Same(other, play.Get(() => CarManager.Instance!.levelData));
        play.Host.Invoke(() => { CampaignDI.LevelSelected = 4; GameManager.Instance!.StartGame(); });
        Assert.Same(other, play.Get(() => CarManager.Instance!.levelData));
        Assert.Contains(play.Errors, e => e.Message.Contains("Level 4 is refused") && e.Message.Contains("previous"));
        // The level kept after the refusal must also reach its start, not merely be set as the
        // board's data.
        play.WaitForStart();
    }
}
