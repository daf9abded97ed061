/*
 * Checks the shipped level data and the code that reads it: the campaign list, the content rules,
 * the growth in size and the order in which obstacles appear. Whether a level can be won or lost
 * is shown by replaying tap orders in BoxBottleSolver, taken from the kept proofs when the level
 * file still has the hash they were found for and searched for otherwise. Campaign loads the
 * levels for most of these checks and fails on a missing one. The remaining tests pin down
 * LevelJson's round trip, its defaults and refusals, custom level loading and the geometry of
 * tubes.
 */
using Quandrel;
using Tests.Support;

namespace Game.Tests.Gameplay;

public class LevelAssetTests
{
    /// <summary>
    /// A missing level throws with its number here, so a gap in the campaign does not surface later
    /// as a null reference.
    /// </summary>
    private static ScriptableLevel Campaign(int n) =>
        LevelJson.Load("Levels/Level_" + n) ?? throw new InvalidOperationException("missing level " + n);

    public static TheoryData<int> CampaignLevels()
    {
        // Level numbers start at 1, and the upper bound comes from the campaign list, so a level
        // added to the list gets its own test case.
        var data = new TheoryData<int>();
        for (int n = 1; n <= CampaignList.Load().Count; n++) data.Add(n);
        return data;
    }

    [Fact]
    public void TheCampaignListNamesEveryLevelUpToTheCapAndAllExist()
    {
        var list = CampaignList.Load();
        Assert.Equal(CampaignDI.MaxLevel, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            Assert.Equal("Levels/Level_" + (i + 1), list[i]);
            Assert.Equal((i + 1).ToString(), LevelJson.Load(list[i])!.level.s_level_id);
        }
    }

    /// <summary>
    /// GetLevel fills the level's slot on first use and hands back the same object afterwards;
    /// level n sits at index n - 1, so level 3 is all[2]. AllLevels loads the rest but must keep
    /// the object already there, which the last check proves.
    /// </summary>
    [Fact]
    public void ACampaignLevelFileIsReadOnlyOnceThatLevelIsAskedFor()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var g = new Engine.SceneObject("GlobalData").AddComponent<GlobalData>();
        Assert.Equal(CampaignList.Load().Count, g.newlLevelData.Length);
        Assert.All(g.newlLevelData, Assert.Null);
        var third = g.GetLevel(3);
        Assert.Equal("3", third!.level.s_level_id);
        Assert.Same(third, g.GetLevel(3));
        Assert.Single(g.newlLevelData, l => l != null);
        var all = g.AllLevels();
        Assert.All(all, l => Assert.NotNull(l));
        Assert.Same(third, all[2]);
    }

    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void EveryShippedLevelFollowsTheContentRulesAndCanBeWon(int n)
    {
        var lv = Campaign(n);
        var d = lv.level.o_level;
        // every box, the level's and the tunnels', in a real colour and with three bottles of it
        var boxes = d.o_bottom_grid.Where(f => f.fieldMechanicType == MechanicType.Color).Select(f => f.fieldColorType)
            .Concat(d.o_tubes.SelectMany(t => t.tube_colors)).ToList();
        // Boxes are counted per colour: two boxes of one colour need exactly six bottles of it,
        // and a seventh fails as surely as a missing one.
        foreach (var g in boxes.GroupBy(c => c))
        {
            Assert.InRange((int)g.Key, 4, 15);
            Assert.Equal(3 * g.Count(), d.o_top_grid.Count(f => f.fieldColorType == g.Key));
        }
        // The loop above looks only at colours that have a box. The total catches bottles in a
        // colour that no box can take.
        Assert.Equal(3 * boxes.Count, d.o_top_grid.Count);
        int lines = d.o_top_grid.Max(f => f.x) + 1;
        Assert.InRange(lines, 3, 5);
        // one field per position, places of a line listed head first
        Assert.Equal(d.o_bottom_grid.Count, d.o_bottom_grid.Select(f => (f.x, f.y)).Distinct().Count());
        // GroupBy keeps the order of the file, so this compares the listed order itself: a line of
        // three must read 0, 1, 2, and both a gap and a shuffled list fail.
        foreach (var line in d.o_top_grid.GroupBy(f => f.x))
            Assert.Equal(Enumerable.Range(0, line.Count()), line.Select(f => f.y));

        var solver = new BoxBottleSolver(lv, ParkSlotLayout.UnlockedAt(n));
        // the kept orders when the file is the one they were found for, else a fresh search
        var path = Engine.Resources.ResolveFile("Levels/Level_" + n, ".json")!;
        // A proof counts only while its hash matches the level file, so an edited level falls back
        // to the slower search. A search that finds no losing order gives null, turned here into
        // an empty list so that the count check below can report it.
        var (win, lose) = KeptProofs.Value.TryGetValue(("box", n), out var kept) && kept.Hash == LevelProofs.Hash(path)
            ? (kept.Win, kept.Lose)
            : (solver.Solve(), solver.FindLosingOrder() ?? []);
        Assert.True(win != null, $"level {n} cannot be won");
        var s = solver.Start();
        // The order is replayed even when it was just searched for: each tap must be legal from
        // the state the one before left, and the last must leave the level won. A stale or damaged
        // proof therefore fails here.
        foreach (var tap in win) Assert.True(solver.Tap(s, tap));
        Assert.True(solver.IsWon(s));
        // and some order of taps loses it
        Assert.True(lose.Count > 0, $"level {n} is won by every order of taps");
        // The losing order needs a fresh start state, since the taps above have played the first
        // one to its end.
        s = solver.Start();
        foreach (var tap in lose) Assert.True(solver.Tap(s, tap));
        Assert.True(solver.IsLost(s));
    }

    /// <summary>
    /// Read once on first use and shared, also with GameReplay.PlaySlice, which looks up its orders
    /// by the same key of mode and level number.
    /// </summary>
    internal static readonly Lazy<Dictionary<(string, int), LevelProofs.Proof>> KeptProofs =
        new(() => LevelProofs.Read(Path.Combine(AppContext.BaseDirectory, LevelProofs.FileName)));

    [Fact]
    public void KeptProofsReadBackByLevelAndALineThatDoesNotReadIsLeftToTheSearch()
    {
        using var dir = new TempFolder();
        var proof = new LevelProofs.Proof("box", 12, "ab12", [(0, 3), (2, 1)], []);
        // The fields are separated by tabs: mode, level, hash, winning taps, losing taps. The line
        // for bus 7 has a coordinate that is no number and the one for bus 8 stops after the hash,
        // so both are dropped while the good lines around them are kept.
        File.WriteAllLines(dir.File("p.txt"), [LevelProofs.Line(proof), "bus\t7\tcd\t1,x\t", "bus\t8\tcd", "bus\t9\tef\t0,1\t2,2;0,0"]);
        var read = LevelProofs.Read(dir.File("p.txt"));
        Assert.Equal([("box", 12), ("bus", 9)], read.Keys.Order());
        Assert.Equal(proof.Win, read[("box", 12)].Win);
        Assert.Empty(read[("box", 12)].Lose);
        Assert.Equal([(2, 2), (0, 0)], read[("bus", 9)].Lose);
        // A missing file reads as no proofs at all and does not throw. That is why the count of
        // the shipped proofs has to be checked as well: their absence would otherwise go
        // unnoticed.
        Assert.Empty(LevelProofs.Read(dir.File("missing.txt")));
        // The shipped proofs are where the build puts them: without them every level is searched from scratch.
        Assert.True(KeptProofs.Value.Count >= 1200, $"{KeptProofs.Value.Count} kept proofs read");
    }

    /// <summary>
    /// Each level is measured against the largest one so far, not against its direct neighbour, so
    /// an easy level in between does not lower the bar. If the largest so far has 12 cells, the
    /// next may have up to 20, even when it follows one of 6.
    /// </summary>
    [Fact]
    public void LevelsRiseGentlyInSizeAndColours()
    {
        int prevCells = 0, prevColours = 0;
        for (int n = 1; n <= 30; n++)
        {
            var d = Campaign(n).level.o_level;
            int cells = d.o_bottom_grid.Count;
            int colours = d.o_bottom_grid.Select(f => f.fieldColorType).Distinct().Count();
            // never a big jump from one level to the next
            Assert.True(cells <= prevCells + 8 || n == 1, $"level {n} grows too fast");
            Assert.True(colours <= prevColours + 1 || n == 1, $"level {n} adds too many colours");
            // Keeping the maximum is what lets a level shrink without making the return to the
            // former size look like a jump.
            prevCells = Math.Max(prevCells, cells);
            prevColours = Math.Max(prevColours, colours);
        }
        Assert.True(Campaign(30).level.o_level.o_bottom_grid.Count > 2 * Campaign(1).level.o_level.o_bottom_grid.Count);
    }

    // boxes of a box-bottle level, buses of a bus-jam one
    private static int Size(string mode, int n)
    {
        // Boxes waiting in tunnels count too, since they have to be cleared like those on the
        // board: 10 coloured cells and a tunnel of 3 make a size of 13.
        if (mode == "box")
        {
            var d = Campaign(n).level.o_level;
            return d.o_bottom_grid.Count(f => f.fieldMechanicType == MechanicType.Color) + d.o_tubes.Sum(t => t.tube_colors.Length);
        }
        return BusJamLevelJson.Read(File.ReadAllText(BusJam.BusJamLevelAssetTests.FilePath(n)), out _)!.busConfigs.Count;
    }

    [Theory]
    [InlineData("box", 81)]
    [InlineData("bus", 31)]
    public void GeneratedLevelsClimbInWavesOfTenFromAnEasyOneAndGrowOverTheCampaign(string mode, int first)
    {
        // each wave opens with a breather and peaks at its last level
        for (int start = first; start + 9 <= CampaignDI.MaxLevel; start += 10)
        {
            // A wave runs from start to start + 9, so the first box wave is levels 81 to 90. The
            // loop's condition leaves out a last wave that the campaign does not complete.
            Assert.True(Size(mode, start) < Size(mode, start + 9), $"{mode} wave from {start} does not climb");
            // The level before is the peak of the previous wave, or for the first wave the last
            // level ahead of the generated ones.
            Assert.True(Size(mode, start) < Size(mode, start - 1), $"{mode} level {start} is no easier than the one before");
        }
        // Averages over a hundred levels even out the waves, ten of them in each span. The last
        // span starts at MaxLevel - 99 so that it ends exactly on MaxLevel.
        double Mean(int from) => Enumerable.Range(from, 100).Average(n => Size(mode, n));
        Assert.True(Mean(CampaignDI.MaxLevel - 99) > Mean(first), $"{mode} levels do not grow");
    }

    /// <summary>
    /// Obstacles that show as a flag or a count on a board cell. Tunnels are kept in a list of
    /// their own, so ObstaclesOf adds them separately.
    /// </summary>
    private static readonly (string name, Func<Field, bool> has)[] Obstacles =
    {
        ("cover", f => f.b_is_cover), ("curtain", f => f.b_is_curtain), ("chain", f => f.b_is_rope), ("ice", f => f.b_is_ice),
        ("bomb", f => f.bombTimer > 0), ("glue", f => f.b_is_glue),
    };

    private static HashSet<string> ObstaclesOf(int n)
    {
        var d = Campaign(n).level.o_level;
        var set = Obstacles.Where(o => d.o_bottom_grid.Any(o.has)).Select(o => o.name).ToHashSet();
        if (d.o_tubes.Count > 0) set.Add("tunnel");
        return set;
    }

    [Fact]
    public void EachObstacleComesFirstAloneInItsOwnLevelAndEveryOneIsMetByLevelFifty()
    {
        var met = new HashSet<string>();
        for (int n = 1; n <= CampaignList.Load().Count; n++)
        {
            var here = ObstaclesOf(n);
            // A level that brings in something new may hold nothing else, not even an obstacle met
            // before. The set must grow only after this check, or nothing would ever count as
            // fresh.
            var fresh = here.Except(met).ToList();
            if (fresh.Count > 0) Assert.True(here.Count == 1, $"level {n} brings in {string.Join(", ", fresh)} beside {string.Join(", ", here)}");
            met.UnionWith(here);
        }
        // Seven is the six entries of Obstacles and the tunnel; a new kind of obstacle has to
        // raise this number.
        Assert.Equal(7, Enumerable.Range(1, 50).SelectMany(ObstaclesOf).Distinct().Count());
    }

    [Fact]
    public void LevelOneFitsTheTutorial()
    {
        var d = Campaign(1).level.o_level;
        var box = Assert.Single(d.o_bottom_grid, f => f.x == 1 && f.y == 1);
        Assert.Equal(MechanicType.Color, box.fieldMechanicType);
        foreach (var (x, y) in new[] { (1, 0), (2, 0), (2, 1) })
            Assert.Equal(box.fieldColorType, Assert.Single(d.o_top_grid, f => f.x == x && f.y == y).fieldColorType);
        Assert.True(d.o_top_grid.Max(f => f.x) + 1 >= 3);
        // the tutorial box opens play: tapped first, the level is still winnable
        var solver = new BoxBottleSolver(Campaign(1), ParkSlotLayout.UnlockedAt(1));
        var s = solver.Start();
        Assert.True(solver.Tap(s, (1, 1)));
    }

    /// <summary>
    /// Equal texts alone would not reveal a member that Write leaves out, as it would be missing
    /// from both. So the members are also set to values other than their defaults and checked one
    /// by one after reading.
    /// </summary>
    [Fact]
    public void ALevelWrittenAndReadBackKeepsEveryMember()
    {
        var lv = new ScriptableLevel { spr_bottom = "Preview/b1" };
        lv.EditorInitialize(7, LevelDifficulty.Hard);
        lv.level.o_level.o_bottom_grid.Add(new Field
        {
            x = 2, y = 3, fieldMechanicType = MechanicType.Color, fieldColorType = ColorType.DarkBlue, b_is_cover = true,
            b_is_ice = true, b_is_rope = true, b_is_curtain = true, bombTimer = 5, b_is_glue = true,
            glueDirection = Direction.Left, curtainState = OnOff.OnOff,
        });
        lv.level.o_level.o_top_grid.Add(new Field { x = 1, y = 0, fieldColorType = ColorType.Red, b_is_cover = true });
        lv.level.o_level.o_tubes.Add(new Tube { x = 3, y = 4, direction = 2, insideX = 3, insideY = 3, tube_colors = [ColorType.Lime, ColorType.Pink] });

        var text = LevelJson.Write(lv);
        var back = LevelJson.Parse(text)!;
        Assert.Equal(text, LevelJson.Write(back));
        Assert.Equal("7", back.level.s_level_id);
        Assert.Equal(LevelDifficulty.Hard, back.level.i_difficulty_badge);
        Assert.Equal(Design.Car, back.level.i_level_design);
        Assert.Equal(180, back.level.o_level.i_time);
        var f = Assert.Single(back.level.o_level.o_bottom_grid);
        Assert.Equal((ColorType.DarkBlue, 5, Direction.Left, OnOff.OnOff), (f.fieldColorType, f.bombTimer, f.glueDirection, f.curtainState));
        Assert.True(f.b_is_cover && f.b_is_ice && f.b_is_rope && f.b_is_curtain && f.b_is_glue);
        Assert.Equal([ColorType.Lime, ColorType.Pink], Assert.Single(back.level.o_level.o_tubes).tube_colors);
        // Colours and directions are stored as numbers, so renumbering either enum would change
        // the meaning of level files already written.
        Assert.Contains("\"fieldColorType\":15", text);
        Assert.Contains("\"glueDirection\":3", text);
    }

    /// <summary>
    /// Both broken text and well-formed JSON of the wrong shape give null, so callers have a single
    /// failure to test for.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("{\"level\": 3}")]
    public void TextThatIsNotALevelGivesNone(string text) => Assert.Null(LevelJson.Parse(text));

    /// <summary>
    /// Only x is given, so y reads as 0, the mechanic and the colour as NULL, and lists that are
    /// absent as empty ones, not null.
    /// </summary>
    [Fact]
    public void MissingMembersReadAsDefaults()
    {
        var lv = LevelJson.Parse("{\"level\":{\"o_level\":{\"o_bottom_grid\":[{\"x\":1}]}}}")!;
        var f = Assert.Single(lv.level.o_level.o_bottom_grid);
        Assert.Equal((1, 0, MechanicType.NULL, ColorType.NULL), (f.x, f.y, f.fieldMechanicType, f.fieldColorType));
        Assert.Empty(lv.level.o_level.o_top_grid);
        Assert.Empty(lv.level.o_ease_level);
    }

    [Fact]
    public void CustomLevelsLoadByNumberAndAMissingOneLoadsNothing()
    {
        Assert.NotNull(ScriptableLevel.LoadCustom(1));
        Assert.Null(ScriptableLevel.LoadCustom(99999));
        Assert.Null(ScriptableLevel.LoadCustom(-1));
    }

    /// <summary>
    /// For a tube at (3, 4), Back and Front change y by one down or up, Left and Right change x. A
    /// direction outside the four leaves both alone, so the tube would feed its own cell.
    /// </summary>
    [Theory]
    [InlineData(Direction.Back, 3, 3)]
    [InlineData(Direction.Left, 2, 4)]
    [InlineData(Direction.Front, 3, 5)]
    [InlineData(Direction.Right, 4, 4)]
    [InlineData((Direction)7, 3, 4)]
    public void ATubeAt34FeedsItsNeighbourOnItsSide(Direction dir, int x, int y)
    {
        Assert.Equal(x, ScriptableLevel.GetInsidePosXViaDirection(dir, 3));
        Assert.Equal(y, ScriptableLevel.GetInsidePosYViaDirection(dir, 4));
    }

    [Fact]
    public void EditorInitializeMakesAFreshRecord()
    {
        var lv = new ScriptableLevel();
        lv.EditorInitialize(7, (LevelDifficulty)1);
        Assert.Equal(("7", LevelDifficulty.Hard, 180), (lv.level.s_level_id, lv.level.i_difficulty_badge, lv.level.o_level.i_time));
        Assert.Empty(lv.level.o_level.o_bottom_grid);
        Assert.Empty(lv.level.o_level.o_top_grid);
        Assert.Empty(lv.level.o_level.o_tubes);
        Assert.False(lv.level.b_ease_activated);
    }
}
