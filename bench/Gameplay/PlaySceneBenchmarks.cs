using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backend;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Scenes;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Bench.Gameplay;

/// <summary>
/// Steady frames of the play scene on the largest shipped level, play started, as a player's frame costs on the
/// main thread: the frame itself, the interface layout, and the draw step of the world and the canvases into
/// back ends that only count (the GPU's share is measured by the "render" run).
/// </summary>
[MemoryDiagnoser]
public class PlaySceneBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = null!;
    private readonly Counting3D world = new();
    private readonly Counting2D ui = new();
    private IFrameSystem[] drawStep = Array.Empty<IFrameSystem>();

    [GlobalSetup]
    public void Setup()
    {
        // a save of its own, so the run leaves the player's data alone
        dataDir = Path.Combine(Path.GetTempPath(), "bench-play-" + Guid.NewGuid().ToString("N"));
        // the services a start of the game places (remote configuration, analytics, ads, purchases), with the test
        // ad network on as in the game `dotnet run` starts (a debug build; this one is built for release)
        global::Game.GameHost.RegisterServices(remoteConfigFile: null, fakeAdsSilent: true);
        Velmo.AdsSystem.AdsSetup.FakeAdsActive = Velmo.AdsSystem.AdsServices.Fake.FakeAdsActiveMode.On;
        host = new HeadlessHost(dataDir: dataDir);
        host.Invoke(() =>
        {
            CampaignDI.LevelSelected = CampaignList.Load().Count;
            SceneManager.LoadScene(GameScene.Name);
        });
        host.RunUntil(() => BoxBottleGameManager.Instance is { IsStart: true }, 600);
        host.Invoke(() =>
        {
            Platform.Set<IGraphics3D>(world);
            Platform.Set<IGraphics2D>(ui);
            // the draw step as the frame table orders it
            drawStep = new IFrameSystem?[]
            {
                host.Runtime.GetSystem<WorldRenderSystem>(), host.Runtime.GetSystem<UIRenderer>(), host.Runtime.GetSystem<GuiDraw>(),
            }.OfType<IFrameSystem>().ToArray();
        });
        for (int i = 0; i < 60; i++) Frame();
    }

    /// <summary>One frame, then the draw step the headless host leaves out.</summary>
    private void Frame() => host.Invoke(Step);

    private void Step()
    {
        host.Runtime.StepFrameForTests();
        foreach (var s in drawStep) s.Run();
    }

    /// <summary>Bytes the main thread allocates over that many frames.</summary>
    public long MainThreadBytes(int frames) => host.Invoke(() =>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    });

    /// <summary>What a steady frame asks the back ends to draw.</summary>
    public (long draws, long triangles, long uiTriangles, long glyphs) LastFrameCounts()
    {
        world.Draws = world.Triangles = ui.Triangles = ui.Glyphs = 0;
        Frame();
        return (world.Draws, world.Triangles, ui.Triangles, ui.Glyphs);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Invoke(() => { Platform.Set<IGraphics3D>(null); Platform.Set<IGraphics2D>(null); });
        host.Dispose();
        SaveGame.Logout();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredFrames() => host.Invoke(() =>
    {
        for (int i = 0; i < 100; i++) Step();
    });
}

/// <summary>Side-by-side mode "play-frame": a quick look at the play-scene frame's time, allocations and draw counts.</summary>
public static class PlayFrameCheck
{
    public static int Run(string[] args)
    {
        int frames = SideBySide.Arg(args, "--frames", 2000);
        var b = new PlaySceneBenchmarks();
        b.Setup();
        try
        {
            for (int i = 0; i < 5; i++) b.HundredFrames();
            var counts = b.LastFrameCounts();
            long before = GC.GetTotalAllocatedBytes(true);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames / 100; i++) b.HundredFrames();
            sw.Stop();
            long bytes = GC.GetTotalAllocatedBytes(true) - before;
            int n = frames / 100 * 100;
            long mainBytes = b.MainThreadBytes(n);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"play-scene frame with layout and draw preparation: {sw.Elapsed.TotalMilliseconds * 1000 / n:F1} us, {mainBytes / (double)n:F2} bytes a frame on the main thread ({bytes / (double)n:F1} with every thread) over {n} frames; " +
                $"{counts.draws} world draws ({counts.triangles} triangles), {counts.uiTriangles} interface triangles, {counts.glyphs} glyphs"));
        }
        finally { b.Cleanup(); }
        return 0;
    }
}
