/*
 * Covers the search for the next stored level and the tester scene that plays it and shows its
 * figures. Step takes the existence check as a delegate, so the theory needs no session. The other
 * tests load the tester scene, which is what lets them cast LevelManager.Instance to
 * GameTestLevelManager.
 */
using Game.Scenes;
using Quandrel;

namespace Game.Tests.Gameplay.Cheat;

public class LevelTesterTests
{
    public static TheoryData<int, int, int[], int> Steps() => new()
    {
        // from, direction, levels present (empty: all), where the tester lands
        { 300, +1, [], 1 },
        { 150, +1, [161], 161 },
        { 1, -1, [199], 199 },
        { 200, +1, [1], 1 },
        // Previous searches down from above 200 too, never jumping to 1
        { 251, -1, [240], 240 },
        { 260, -1, [1, 255], 255 },
        // nothing found within the tries: the last number tried
        { 5, +1, [-1], 107 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void NextAndPreviousFindTheNearestStoredLevelAndWrap(int from, int direction, int[] present, int expected)
    {
        // Because an empty array stands for all levels, the row with no match passes [-1], which
        // the search never reaches: from 5 it tries 6 to 107, which is 102 numbers.
        bool Exists(int n) => present.Length == 0 || present.Contains(n);
        Assert.Equal(expected, GameTestLevelManager.Step(from, direction, Exists));
    }

    [Fact]
    public void TheTesterPlaysTheStoredLevelsAndKeepsTheBoardWhenTheNextIsMissing()
    {
        using var expectedErrors = LogExpect.Errors("Test level 104 is missing: nothing is built.");
        // The tutorial is left undone so that the null check on TutorialIngameManager below can't
        // pass merely because it was already finished.
        using var play = new PlaySession(1, tutorialDone: false, scene: LevelTesterScene.Name, beforeLoad: () => CampaignDI.LevelTest = 1);
        play.WaitForStart();
        var tester = play.Get(() => (GameTestLevelManager)LevelManager.Instance!);
        var first = ScriptableLevel.LoadCustom(1)!;
        Assert.Same(first, play.Get(() => tester.playing));
        play.Host.RunSeconds(0.2f);
        Assert.Equal("1", play.Get(() => tester.txtLevel!.Value));
        Assert.Equal("Color Count: " + GameTestLevelManager.ColorCount(first), play.Get(() => tester.txtNumberColor!.Value));
        Assert.Equal("Diff: " + first.level.i_difficulty_badge, play.Get(() => tester.txtDiff!.Value));
        // no campaign tutorial over a test level
        Assert.Null(play.Get(() => TutorialIngameManager.Instance));

        play.Host.Invoke(() => tester.BtnNext_OnClick());
        Assert.Equal(2, play.Get(() => CampaignDI.LevelTest));
        Assert.Same(ScriptableLevel.LoadCustom(2), play.Get(() => tester.playing));
        var boxes = play.Get(() => CarManager.Instance!.cars.Select(c => c.GetCar()).ToList());

        // Drops earlier errors, so the message matched below must come from the second click.
        play.Errors.Clear();
        play.Host.Invoke(() => tester.BtnNext_OnClick());
        // From 2 the search tries 3 to 104 without a match, so LevelTest still moves to 104
        // although the boxes stay. Storing a level in that range would break these assertions.
        Assert.Equal(104, play.Get(() => CampaignDI.LevelTest));
        Assert.Equal(boxes, play.Get(() => CarManager.Instance!.cars.Select(c => c.GetCar()).ToList()));
        Assert.Contains(play.Errors, e => e.Message.Contains("Test level 104 is missing"));
    }

    [Fact]
    public void TheColourCountCountsEachBoxColourOnce()
    {
        using var play = new PlaySession(1, scene: LevelTesterScene.Name);
        play.WaitForStart();
        // Three coloured boxes share two colours, so counting boxes instead of distinct colours
        // would give 3.
        var level = TestLevels.Make(["RBR", "###"], "RRR", "BBB");
        play.Host.Invoke(() => ((GameTestLevelManager)LevelManager.Instance!).UpdateUI(level));
        Assert.Equal("Color Count: 2", play.Get(() => ((GameTestLevelManager)LevelManager.Instance!).txtNumberColor!.Value));
    }
}
