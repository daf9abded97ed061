using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Game.Scenes;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Bench.Gameplay;

/// <summary>Steady frames of the play scene on the largest shipped level, play started.</summary>
[MemoryDiagnoser]
public class PlaySceneBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        // a save of its own, so the run leaves the player's data alone
        dataDir = Path.Combine(Path.GetTempPath(), "bench-play-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(dataDir: dataDir);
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
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredFrames() => host.Invoke(() =>
    {
        for (int i = 0; i < 100; i++) host.Runtime.StepFrameForTests();
    });
}
