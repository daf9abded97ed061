/*
 * Guards against memory leaks by playing many games in one headless session and comparing the
 * managed heap early and late in the run. Each test first plays a few games so that one-time
 * allocations are already counted, takes a reading through HeapAfterCollection, plays on, and
 * reads again at the same point of the cycle. Growth of Slack or more fails the test.
 */
using Engine;
using Game.Scenes;
using Halvern.Core.Ingame;
using Quandrel;
using Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>What a level left behind keeps alive, read as the heap after a full collection.</summary>
public class PlayMemoryTests(ITestOutputHelper output)
{
    /// <summary>
    /// Repeats the restart so a leak adds up: 25 kept boards of half a MiB would come to some 12.5
    /// MiB against the 1 MiB of Slack.
    /// </summary>
    private const int Restarts = 25;
    /// <summary>Level 600's board is about 0.5 MiB of scene objects: one kept level a restart shows far above this.</summary>
    private const long Slack = 1 << 20;

    /// <summary>
    /// The test compares these texts: "tester next" picks the level tester scene, the other value
    /// replays level 600.
    /// </summary>
    public static TheoryData<string> Ways() => ["restart", "tester next"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void TwentyFiveRestartsWithoutATapKeepTheHeapFlat(string way)
    {
        bool tester = way == "tester next";
        // beforeLoad runs after the save is in place and before the scene loads, so LevelTest is
        // already 1 when the tester scene comes up.
        using var play = tester
            ? new PlaySession(1, scene: LevelTesterScene.Name, beforeLoad: () => CampaignDI.LevelTest = 1)
            : new PlaySession(600);
        play.WaitForStart();
        void Restart(int i) => play.Host.Invoke(() =>
        {
            // Even i presses Next and odd i presses Prev, so the tester alternates rather than
            // climbing through the campaign.
            if (!tester) GameManager.Instance!.StartGame();
            else if (i % 2 == 0) ((GameTestLevelManager)LevelManager.Instance!).BtnNext_OnClick();
            else ((GameTestLevelManager)LevelManager.Instance!).BtnPrev_OnClick();
        });
        // The first restarts fill what is made once (pools, caches).
        for (int i = 0; i < 4; i++) { Restart(i); play.WaitForStart(); }
        // Read with a started game, as the later reading is, so the difference is not just a board
        // half built.
        long before = HeapAfterCollection(play);
        for (int i = 0; i < Restarts; i++) { Restart(i); play.WaitForStart(); }
        long after = HeapAfterCollection(play);
        output.WriteLine($"{way}: heap after a full collection {before / 1024} KiB before {Restarts} restarts, {after / 1024} KiB after");
        Assert.True(after - before < Slack, $"{way}: heap {before / 1024} KiB before {Restarts} restarts, {after / 1024} KiB after");
        Assert.Empty(play.Errors);
    }

    [Fact]
    public void ThirtyLevelsWonWithHomeBetweenThemKeepTheHeapFlat()
    {
        const int Levels = 30, Settled = 5;
        // Home waits for remote configuration, which a play session does not place, and says so.
        using var expectedErrors = LogExpect.Errors("GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout");
        using var play = new PlaySession(1);
        long settled = 0;
        for (int n = 1; n <= Levels; n++)
        {
            var path = Engine.Resources.ResolveFile("Levels/Level_" + n, ".json")!;
            // A kept proof counts only while its hash matches the level file; otherwise the level
            // is solved afresh.
            var win = LevelAssetTests.KeptProofs.Value.TryGetValue(("box", n), out var kept) && kept.Hash == LevelProofs.Hash(path)
                ? kept.Win
                : new BoxBottleSolver(LevelJson.Load("Levels/Level_" + n)!, ParkSlotLayout.UnlockedAt(n)).Solve()!;
            play.WaitForStart();
            // A win raises LevelSelected at once, so an ended game reads one too high: level 3
            // shows 3 in play and 4 once won.
            Assert.Equal(n, play.Get(() => CampaignDI.LevelSelected - (BoxBottleGameManager.Instance!.IsEnd ? 1 : 0)));
            foreach (var (x, y) in win)
            {
                play.Tap(x, y);
                play.Settle();
            }
            Assert.True(play.Host.RunUntil(() => PopupWin.Instance is { Opening: true }, 300), $"level {n} not won");
            // Home between levels, as a player goes back to it, then the next level's scene.
            play.Host.Invoke(() => SceneManager.LoadScene(HomeScene.Name));
            play.Host.RunSeconds(1f);
            play.Host.Invoke(() => SceneManager.LoadScene(GameScene.Name));
            // Taken just after the next game scene is requested, the same point at which the last
            // level leaves the loop.
            if (n == Settled) settled = HeapAfterCollection(play);
        }
        long after = HeapAfterCollection(play);
        output.WriteLine($"heap after a full collection {settled / 1024} KiB after {Settled} levels, {after / 1024} KiB after {Levels}");
        Assert.True(after - settled < Slack, $"heap {settled / 1024} KiB after {Settled} levels, {after / 1024} KiB after {Levels}");
        // The session records the expected configuration errors too, so they are filtered out here
        // by their prefix.
        Assert.DoesNotContain(play.Errors, e => !e.Message.StartsWith("GameConfigManager.Init - Wait RemoteConfigManager", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// frees what they held.
    /// </summary>
    internal static long HeapAfterCollection(PlaySession play)
    {
        play.Host.RunFrames(2); // deferred destroys take effect
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
