using System.Globalization;
using Engine.UI;

namespace Quandrel;

/// <summary>The countdown texts of the live features' timers.</summary>
public static partial class Constant
{
    /// <summary>Characters enough for any countdown text (days up to the largest int).</summary>
    internal const int TimeTextLength = 32;

    private static (int d, int h, int m, int s) Split(float seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return ((int)t.TotalDays, t.Hours, t.Minutes, t.Seconds);
    }

    /// <summary>"1d 5h", "01:02:03" or "02:03".</summary>
    public static string TimeFormat3(float seconds) => TimeText(0, seconds);

    /// <summary>"1d 5h", "01h 02m" or "02:03".</summary>
    public static string TimeFormat2(float seconds) => TimeText(1, seconds);

    /// <summary>"1d 05h 06m", "01h 02m 03s" or "02m 03s".</summary>
    public static string TimeFormat4(float seconds) => TimeText(2, seconds);

    private static string TimeText(int type, float seconds)
    {
        Span<char> text = stackalloc char[TimeTextLength];
        return new string(text[..FormatTime(type, seconds, text)]);
    }

    /// <summary>
    /// Writes the countdown text of <see cref="TimeFormat3"/> (type 0), <see cref="TimeFormat2"/> (1) or
    /// <see cref="TimeFormat4"/> (2) into <paramref name="dest"/> (<see cref="TimeTextLength"/> long) without
    /// allocating, and returns its length.
    /// </summary>
    internal static int FormatTime(int type, float seconds, Span<char> dest)
    {
        var w = new TimeWriter(dest);
        if (seconds <= 0) { w.Add("00:00"); return w.Length; }
        var (d, h, m, s) = Split(seconds);
        if (type == 2)
        {
            if (d >= 1) { w.Add(d, 1); w.Add("d "); w.Add(h, 2); w.Add("h "); w.Add(m, 2); w.Add("m"); }
            else if (h >= 1) { w.Add(h, 2); w.Add("h "); w.Add(m, 2); w.Add("m "); w.Add(s, 2); w.Add("s"); }
            else { w.Add(m, 2); w.Add("m "); w.Add(s, 2); w.Add("s"); }
            return w.Length;
        }
        if (d >= 1) { w.Add(d, 1); w.Add("d "); w.Add(h, 1); w.Add("h"); }
        else if (h >= 1 && type == 1) { w.Add(h, 2); w.Add("h "); w.Add(m, 2); w.Add("m"); }
        else if (h >= 1) { w.Add(h, 2); w.Add(":"); w.Add(m, 2); w.Add(":"); w.Add(s, 2); }
        else { w.Add(m, 2); w.Add(":"); w.Add(s, 2); }
        return w.Length;
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> and the countdown text in <paramref name="text"/>, making a new string only when
    /// it reads differently: a timer that shows days and hours refreshes every second with the same words.
    /// </summary>
    internal static void ShowTime(Text text, string prefix, int type, float seconds)
    {
        if (prefix.Length > 256)
        {
            text.Value = prefix + TimeText(type, seconds);
            return;
        }
        Span<char> shown = stackalloc char[prefix.Length + TimeTextLength];
        prefix.AsSpan().CopyTo(shown);
        int n = prefix.Length + FormatTime(type, seconds, shown[prefix.Length..]);
        if (!text.Value.AsSpan().SequenceEqual(shown[..n])) text.Value = new string(shown[..n]);
    }

    private ref struct TimeWriter
    {
        private readonly Span<char> dest;
        public int Length;

        public TimeWriter(Span<char> dest) => this.dest = dest;

        public void Add(string s)
        {
            s.AsSpan().CopyTo(dest[Length..]);
            Length += s.Length;
        }

        /// <summary>A whole number with at least <paramref name="digits"/> digits (1 or 2).</summary>
        public void Add(int value, int digits)
        {
            value.TryFormat(dest[Length..], out int n, digits == 2 ? "D2" : "D1", CultureInfo.InvariantCulture);
            Length += n;
        }
    }
}
