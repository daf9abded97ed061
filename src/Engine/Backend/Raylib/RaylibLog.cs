using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// raylib's console level is one global, and quiet stretches (font atlases made on workers, the audio device's
/// set-up) can overlap the window's: the level is the quietest one asked for, and warnings once none is left.
/// </summary>
internal static class RaylibLog
{
    private static readonly object gate = new();
    private static readonly int[] active = new int[(int)TraceLogLevel.None + 1];

    public static Scope Quiet(TraceLogLevel level)
    {
        lock (gate)
        {
            active[(int)level]++;
            Apply();
        }
        return new Scope(level);
    }

    /// <summary>Warnings and worse, unless a quiet stretch is running.</summary>
    public static void Normal()
    {
        lock (gate) Apply();
    }

    private static void Apply()
    {
        var level = TraceLogLevel.Warning;
        for (int i = active.Length - 1; i > (int)level; i--)
            if (active[i] > 0) { level = (TraceLogLevel)i; break; }
        RL.SetTraceLogLevel(level);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly TraceLogLevel level;
        internal Scope(TraceLogLevel level) { this.level = level; }

        public void Dispose()
        {
            lock (gate)
            {
                active[(int)level]--;
                Apply();
            }
        }
    }
}
