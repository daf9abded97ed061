using System.Diagnostics;

namespace Engine;

/// <summary>Where real time comes from: a stopwatch in the desktop host, a fake that tests drive in the headless host.</summary>
public interface IClockSource
{
    /// <summary>Seconds since the source started.</summary>
    double Now { get; }
}

public sealed class StopwatchClockSource : IClockSource
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClockSource : IClockSource
{
    private long ticks;
    public double Now => Interlocked.Read(ref ticks) / (double)TimeSpan.TicksPerSecond;
    public void Advance(double seconds) => Interlocked.Add(ref ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}

/// <summary>
/// The one time source of the engine. Values are frozen for a whole frame (read them any number of times);
/// only <see cref="RealTimeSinceStart"/> reads the source live.
/// </summary>
public static class Clock
{
    private static float timeScale = 1f;
    internal static IClockSource Source = new StopwatchClockSource();

    /// <summary>Scaled seconds since start, at the start of this frame.</summary>
    public static float Time { get; internal set; }
    /// <summary>Unscaled seconds since start, at the start of this frame.</summary>
    public static float UnscaledTime { get; internal set; }
    public static double TimeAsDouble { get; internal set; }
    public static double UnscaledTimeAsDouble { get; internal set; }
    /// <summary>Scaled seconds of the last frame (capped by <see cref="MaximumDeltaTime"/>); in a fixed step, the fixed interval.</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float FixedTime { get; internal set; }
    /// <summary>Longest frame the clocks accept; a longer stall is cut to this (frame catch-up cap).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }

    /// <summary>Multiplier of scaled time; never below 0 (0 stops scaled time).</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Real seconds since start, read now.</summary>
    public static float RealTimeSinceStart => (float)Source.Now;
    public static double RealTimeSinceStartAsDouble => Source.Now;

    internal static void Reset(IClockSource source)
    {
        Source = source;
        timeScale = 1f;
        Time = UnscaledTime = DeltaTime = UnscaledDeltaTime = FixedTime = 0f;
        TimeAsDouble = UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
    }
}
