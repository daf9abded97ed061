using Engine.Hosting;

namespace Tests.Support;

public static class RealTimeFrames
{
    /// <summary>
    /// Runs frames until the condition (checked on the test thread) holds, leaving worker threads, which wait in wall-clock
    /// time, a few milliseconds between frames; false once the real-time bound has passed.
    /// </summary>
    public static bool RunUntilInRealTime(this HeadlessHost host, Func<bool> condition, int milliseconds = 20_000)
    {
        // A monotonic timer: the wait is real time elapsed, not a reading of the calendar clock.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.ElapsedMilliseconds >= milliseconds) return false;
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        return true;
    }
}
