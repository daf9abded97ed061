/*
 * Checks that the frame loop itself allocates nothing, with a thousand Spinner components that
 * each run an update and a late update per frame.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class Spinner : Component
{
    public float Angle;
    protected internal override void OnUpdate() => Angle += Clock.DeltaTime * 90f;
    protected internal override void OnLateUpdate() => Transform.LocalRotation = MathX.Euler(0, Angle, 0);
}

public class AllocationTests
{
    [Fact]
    public void SteadyFrameOfAThousandComponentsAllocatesNothing()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            for (int i = 0; i < 1000; i++) new SceneObject("s" + i).AddComponent<Spinner>();
        });
        // Warm-up, so that one-time allocations fall before the first reading.
        host.RunFrames(60);
        long allocated = host.Invoke(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Frames are stepped directly from the delegate, between two readings on one thread.
            for (int i = 0; i < 300; i++) host.Runtime.StepFrameForTests();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}
