/*
 * Times the tween engine on 500 transforms that setup creates and keeps in a shared array. One
 * benchmark steps frames while their endless moves play. The other starts and kills scale tweens
 * on the same transforms, then puts the moves back so that each invocation begins from the same
 * load.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Tweening;

namespace Bench.Engine;

/// <summary>Headless frames with 500 looping transform tweens, and the cost of starting and ending tweens.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost host = null!;
    private Transform[] targets = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        targets = host.Invoke(() =>
        {
            var list = new Transform[500];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = new SceneObject("t" + i).Transform;
                // With -1 loops the moves never finish, so the load stays constant however many
                // frames are run.
                list[i].TweenMove(new Vector3(i, 1, 2), 0.7f).SetLoops(-1, LoopType.Yoyo);
            }
            return list;
        });
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredFramesOf500Tweens() => host.Invoke(() =>
    {
        for (int i = 0; i < 100; i++) host.Runtime.StepFrameForTests();
    });

    [Benchmark(OperationsPerInvoke = 500)]
    public void StartAndKill500() => host.Invoke(() =>
    {
        foreach (var t in targets) t.TweenScale(2f, 1f).SetEase(Ease.OutBack);
        // A frame is stepped after the start and another after the kill, so the per-tween figure
        // includes both.
        host.Runtime.StepFrameForTests();
        foreach (var t in targets) t.KillTweens();
        host.Runtime.StepFrameForTests();
        foreach (var t in targets) t.TweenMove(Vector3.One, 0.7f).SetLoops(-1, LoopType.Yoyo);
    });
}
