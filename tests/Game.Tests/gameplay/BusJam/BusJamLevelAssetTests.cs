/*
 * Checks the bus-jam level files that ship with the game: that they can be read, won and (past the
 * first) lost, and that new mechanics arrive one at a time. The shipped levels are read from the
 * test's output directory, while two tests go through the scene's own lazy loader. Winning and
 * losing tap orders come from stored proofs when the file's hash still matches, otherwise from a
 * fresh search, and BusJamSolver replays them either way.
 */
using Game.Scenes;
using Quandrel;

namespace Game.Tests.Gameplay.BusJam;

public class BusJamLevelAssetTests
{
    /// <summary>
    /// One case per level number, starting at 1, so a failing level is named by the test run.
    /// </summary>
    public static TheoryData<int> Shipped()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= ShippedCount; n++) data.Add(n);
        return data;
    }

    private const int ShippedCount = CampaignDI.MaxLevel;
    /// <summary>Levels made by hand; the generator makes the rest.</summary>
    public const int HandMade = 30;

    public static string FilePath(int n) => Path.Combine(AppContext.BaseDirectory, "assets", "BusJam", $"Level_{n}.json");

    private static string Text(int n) => File.ReadAllText(FilePath(n));

    /// <summary>
    /// A slot is usable from its unlock level on, that level included. The solver needs this count,
    /// because the same board can be winnable with seven slots and not with five.
    /// </summary>
    public static int UsableSlots(int level) => BusJamScene.SlotUnlockAtLevel.Count(u => u <= level);

    /// <summary>
    /// Reads the level, checks that passengers and seats match for every bus colour, and then
    /// proves by replay that one order wins and, after the first level, another loses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped))]
    public void EveryShippedLevelReadsAndCanBeWon(int n)
    {
        var level = BusJamLevelJson.Read(Text(n), out var problem);
        Assert.True(level != null, problem);
        // every colour's passengers fill exactly its buses, reserved seats by reserved passengers
        var people = level!.cellMatrix.SelectMany(r => r.cellArray).SelectMany(c => c.passengers).ToList();
        foreach (var colour in level.busConfigs.Select(b => b.color).Distinct())
        {
            var buses = level.busConfigs.Where(b => b.color == colour).ToList();
            // A bus seats three: two buses of a colour need exactly six passengers of it, and as
            // many reserved ones as those buses have reserved seats.
            Assert.Equal(3 * buses.Count, people.Count(p => p.color == colour));
            Assert.Equal(buses.Sum(b => b.reservedCount), people.Count(p => p.color == colour && p.isReserved));
        }
        // the kept orders when the file is the one they were found for, else a fresh search
        int slots = UsableSlots(n);
        // A hash that differs means the file was edited, so its stored orders are dropped. When
        // the search finds no losing order, the null becomes an empty list, which the count check
        // further down reports.
        var (win, lose) = LevelAssetTests.KeptProofs.Value.TryGetValue(("bus", n), out var kept) && kept.Hash == LevelProofs.Hash(FilePath(n))
            ? (kept.Win, kept.Lose)
            : (new BusJamSolver(level, slots).Solve(), new BusJamSolver(level, slots).FindLosingOrder() ?? []);
        Assert.True(win != null, $"level {n} cannot be won");
        Assert.Equal(BusJamSolver.Outcome.Won, new BusJamSolver(level, slots).Play(win));
        if (n <= PlaysItself) return;
        Assert.True(lose.Count > 0, $"level {n} is won by every order of taps");
        Assert.Equal(BusJamSolver.Outcome.Lost, new BusJamSolver(level, slots).Play(lose));
    }

    /// <summary>The first level teaches the taps: no order loses it.</summary>
    public const int PlaysItself = 1;

    /// <summary>
    /// The count is known before anything is read. Asking for the last text three times reads one
    /// file and returns the same string object.
    /// </summary>
    [Fact]
    public void TheModeCountsALevelForEveryCampaignLevelAndReadsOnlyTheOneAskedFor()
    {
        var texts = Assert.IsType<BusJamScene.LevelTexts>(BusJamScene.LoadTexts());
        Assert.Equal(CampaignDI.MaxLevel, texts.Count);
        Assert.Equal(0, texts.ReadCount);
        Assert.Equal(CampaignDI.MaxLevel, BusJamLevelJson.Read(texts[CampaignDI.MaxLevel - 1], out _)!.ID);
        Assert.Same(texts[CampaignDI.MaxLevel - 1], texts[CampaignDI.MaxLevel - 1]);
        Assert.Equal(1, texts.ReadCount);
    }

    [Fact]
    public void ALevelFilePastTheSizeCapIsRefusedBeforeItIsReadWithTheReason()
    {
        var dir = Directory.CreateTempSubdirectory("busjam-");
        // The resource root is shared by the whole process, so it is put back in the finally block
        // even when a check fails.
        var before = Engine.Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "BusJam"));
            File.WriteAllText(Path.Combine(dir.FullName, "BusJam", "Level_1.json"), "{\"pad\":\"" + new string('x', BusJamLevelJson.MaxFileBytes) + "\"}");
            Engine.Resources.Root = dir.FullName;
            var texts = Assert.IsType<BusJamScene.LevelTexts>(BusJamScene.LoadTexts());
            Assert.Null(texts[0]);
            Assert.Contains("more than the 1048576 allowed", texts.Problem(0));
        }
        finally
        {
            Engine.Resources.Root = before;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Collects the mechanics of each level and removes those seen earlier; what is left is new and
    /// may be one at most. A level with ice and chains passes if ice came before and fails if both
    /// are new.
    /// </summary>
    [Fact]
    public void TheLevelsBringOneNewMechanicAtATimeAndTheHandMadeOnesGrow()
    {
        var levels = Enumerable.Range(1, ShippedCount).Select(n => BusJamLevelJson.Read(Text(n), out _)!).ToList();
        var seen = new HashSet<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var cells = l.cellMatrix.SelectMany(r => r.cellArray).ToList();
            var people = cells.SelectMany(c => c.passengers).ToList();
            var found = new HashSet<string>();
            if (cells.Any(c => c.isDisabled)) found.Add("hole");
            if (people.Any(p => p.isSecret)) found.Add("secret");
            if (people.Any(p => p.curtainState)) found.Add("curtain");
            if (people.Any(p => p.isFrozen)) found.Add("frozen");
            if (people.Any(p => p.isChained)) found.Add("chain");
            if (people.Any(p => p.bombTimer > 0)) found.Add("bomb");
            if (people.Any(p => p.isReserved)) found.Add("reserved");
            if (cells.Any(c => c.isTunnel)) found.Add("tunnel");
            found.ExceptWith(seen);
            Assert.True(found.Count <= 1, $"level {i + 1} brings {string.Join(", ", found)} at once");
            seen.UnionWith(found);
            // Applies to levels 2 to 30. An equal number of buses is allowed.
            if (i > 0 && i < HandMade) Assert.True(l.busConfigs.Count >= levels[i - 1].busConfigs.Count, $"level {i + 1} has fewer buses than the one before");
        }
        Assert.Equal(8, seen.Count);
    }
}
