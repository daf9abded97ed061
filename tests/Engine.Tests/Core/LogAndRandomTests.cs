/*
 * Checks two engine services. Log entries written on a worker thread are held until the host runs
 * a frame, then raised on its main thread in the order written. The random source must keep to its
 * bounds and repeat its numbers after the same seed or a restored state.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LogAndRandomTests
{
    [Fact]
    public void EntriesFromOtherThreadsAreRaisedOnTheMainThreadInOrder()
    {
        using var host = new HeadlessHost();
        var seen = new List<(string msg, bool main)>();
        // The event is static and may carry other entries, so the "bg" prefix picks out the ones
        // written here.
        void Listener(LogEntry e) { if (e.Message.StartsWith("bg", StringComparison.Ordinal)) seen.Add((e.Message, Thread.CurrentThread == host.MainThread)); }
        EngineLog.MessageLogged += Listener;
        try
        {
            var t = new Thread(() => { for (int i = 0; i < 5; i++) EngineLog.Warning("bg" + i); });
            t.Start();
            t.Join();
            // Join has returned, so all five writes are over; an empty list shows that writing
            // alone raises nothing.
            Assert.Empty(seen);
            host.RunFrames(1);
            Assert.Equal(Enumerable.Range(0, 5).Select(i => ("bg" + i, true)), seen);
        }
        finally { EngineLog.MessageLogged -= Listener; }
    }

    [Fact]
    public void RangesHonourTheirBoundsAndSeedsRepeat()
    {
        RandomSource.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 10)).ToArray();
        RandomSource.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => RandomSource.Range(0, 10)));

        var ints = Enumerable.Range(0, 2000).Select(_ => RandomSource.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints); // the maximum is excluded
        Assert.Equal(7, RandomSource.Range(7, 7));
        for (int i = 0; i < 2000; i++)
        {
            float f = RandomSource.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // The state is read before the draw; putting it back makes the next draw give the same
        // value.
        var state = RandomSource.State;
        float a = RandomSource.Value;
        RandomSource.State = state;
        Assert.Equal(a, RandomSource.Value);
    }
}
