using System.Globalization;

namespace Quandrel;

/// <summary>The countdown texts of the live features' timers.</summary>
public static partial class Constant
{
    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static (int d, int h, int m, int s) Split(float seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return ((int)t.TotalDays, t.Hours, t.Minutes, t.Seconds);
    }

    private static string? DayHours(float seconds, out (int d, int h, int m, int s) p)
    {
        p = Split(seconds);
        if (seconds <= 0) return "00:00";
        if (p.d >= 1) return p.h < 10 ? F("{0:D1}d {1:D1}h", p.d, p.h) : F("{0:D1}d {1:D2}h", p.d, p.h);
        return null;
    }

    /// <summary>"1d 5h", "01:02:03" or "02:03".</summary>
    public static string TimeFormat3(float seconds) =>
        DayHours(seconds, out var p) ?? (p.h >= 1 ? F("{0:D2}:{1:D2}:{2:D2}", p.h, p.m, p.s) : F("{0:D2}:{1:D2}", p.m, p.s));

    /// <summary>"1d 5h", "01h 02m" or "02:03".</summary>
    public static string TimeFormat2(float seconds) =>
        DayHours(seconds, out var p) ?? (p.h >= 1 ? F("{0:D2}h {1:D2}m", p.h, p.m) : F("{0:D2}:{1:D2}", p.m, p.s));

    /// <summary>"1d 05h 06m", "01h 02m 03s" or "02m 03s".</summary>
    public static string TimeFormat4(float seconds)
    {
        if (seconds <= 0) return "00:00";
        var (d, h, m, s) = Split(seconds);
        if (d >= 1) return d < 10 ? F("{0:D1}d {1:D2}h {2:D2}m", d, h, m) : F("{0:D2}d {1:D2}h {2:D2}m", d, h, m);
        return h >= 1 ? F("{0:D2}h {1:D2}m {2:D2}s", h, m, s) : F("{0:D2}m {1:D2}s", m, s);
    }
}
