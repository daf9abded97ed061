/*
 * Times headless frames over a scene filled with one small component. Setup creates the objects
 * inside the host and runs a few frames, then the benchmark steps the same scene on, so component
 * state carries over between invocations.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;

namespace Bench.Engine;

public sealed class BenchSpinner : Component
{
    public float Angle;
    protected internal override void OnUpdate() => Angle += Clock.DeltaTime * 90f;
}

/// <summary>One headless frame with 1,000 updating components.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Invoke(() =>
        {
            for (int i = 0; i < 1000; i++) new SceneObject("s" + i).AddComponent<BenchSpinner>();
        });
        // Keeps the first frames after creation out of the timings.
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredFrames() => host.Invoke(() =>
    {
        for (int i = 0; i < 100; i++) host.Runtime.StepFrameForTests();
    });
}
