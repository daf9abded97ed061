using Game.Scenes;
using Quandrel;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay;

/// <summary>What a level left behind by a restart keeps alive, read as the heap after a full collection.</summary>
public class RestartMemoryTests(ITestOutputHelper output)
{
    private const int Restarts = 25;
    /// <summary>Level 600's board is about 0.5 MiB of scene objects: one kept level a restart shows far above this.</summary>
    private const long Slack = 1 << 20;

    public static TheoryData<string> Ways() => ["restart", "tester next"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void TwentyFiveRestartsWithoutATapKeepTheHeapFlat(string way)
    {
        bool tester = way == "tester next";
        using var play = tester
            ? new PlaySession(1, scene: LevelTesterScene.Name, beforeLoad: () => CampaignDI.LevelTest = 1)
            : new PlaySession(600);
        play.WaitForStart();
        void Restart(int i) => play.Host.Invoke(() =>
        {
            if (!tester) GameManager.Instance!.StartGame();
            else if (i % 2 == 0) ((GameTestLevelManager)LevelManager.Instance!).BtnNext_OnClick();
            else ((GameTestLevelManager)LevelManager.Instance!).BtnPrev_OnClick();
        });
        // The first restarts fill what is made once (pools, caches).
        for (int i = 0; i < 4; i++) { Restart(i); play.WaitForStart(); }
        long before = HeapAfterCollection(play);
        for (int i = 0; i < Restarts; i++) { Restart(i); play.WaitForStart(); }
        long after = HeapAfterCollection(play);
        output.WriteLine($"{way}: heap after a full collection {before / 1024} KiB before {Restarts} restarts, {after / 1024} KiB after");
        Assert.True(after - before < Slack, $"{way}: heap {before / 1024} KiB before {Restarts} restarts, {after / 1024} KiB after");
        Assert.Empty(play.Errors);
    }

    internal static long HeapAfterCollection(PlaySession play)
    {
        play.Host.RunFrames(2); // deferred destroys take effect
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
