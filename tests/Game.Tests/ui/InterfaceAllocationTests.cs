using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Game.Tests.UI;

public class InterfaceAllocationTests
{
    // The sample popup scene of the game (layout groups, fitter, scroll view, masks, texts, buttons) under a resting pointer:
    // 100 frames and 400 frames must allocate the same (only the call itself allocates).
    [Fact]
    public void SteadyInterfaceFramesAllocateNothing()
    {
        using var host = new HeadlessHost("TestUI", width: 540, height: 960);
        host.Input.MovePointer(270, 480);
        host.RunFrames(120);
        long Measure(int frames) => host.Invoke(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Measure(10);
        long shortRun = Measure(100), longRun = Measure(400);
        Assert.Equal(shortRun, longRun);
    }
}
