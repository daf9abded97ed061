namespace Engine;

/// <summary>
/// The one source of the calendar date and time of day (timers that span sessions, stamps in saved texts).
/// Frame time stays on <see cref="Clock"/>; this is the wall clock, swapped for a fake one in tests.
/// </summary>
#pragma warning disable RS0030 // the one place that reads the system clock
public static class WallClock
{
    private static TimeProvider provider = TimeProvider.System;

    /// <summary>The provider every read goes through; set a fake one in tests, reset with <see cref="Reset"/>.</summary>
    public static TimeProvider Provider
    {
        get => Volatile.Read(ref provider);
        set => Volatile.Write(ref provider, value ?? TimeProvider.System);
    }

    /// <summary>Local date and time, in the provider's local time zone.</summary>
    public static DateTime Now => Provider.GetLocalNow().DateTime;

    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    public static DateTime Today => Now.Date;

    public static DateTimeOffset OffsetNow => Provider.GetLocalNow();

    public static void Reset() => Provider = TimeProvider.System;
}
#pragma warning restore RS0030
