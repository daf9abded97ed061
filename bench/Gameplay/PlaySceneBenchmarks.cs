using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Bench.Gameplay;

/// <summary>Steady frames of the play scene on the largest shipped level, play started.</summary>
[MemoryDiagnoser]
public class PlaySceneBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Invoke(() =>
        {
            CampaignDI.LevelSelected = CampaignList.Load().Count;
            SceneManager.LoadScene(GameScene.Name);
        });
        host.RunUntil(() => BoxBottleGameManager.Instance is { IsStart: true }, 600);
        host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        SaveGame.Logout();
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredFrames() => host.Invoke(() =>
    {
        for (int i = 0; i < 100; i++) host.Runtime.StepFrameForTests();
    });
}
