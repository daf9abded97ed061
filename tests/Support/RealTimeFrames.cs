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
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= until) return false;
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        return true;
    }
}
