using System.Globalization;
using Engine;

/// <summary>
/// Culture-invariant formatting and parsing of numbers, decimals and dates for storage and exchange;
/// <see cref="FormatTime"/> is for display and writes its numbers in the current culture.
/// </summary>
public static class VFormat
{
    public enum DateTimeFormat
    {
        /// <summary>"dd-MM-yyyy"</summary>
        OnlyDate = 0,
        /// <summary>"HH:mm:ss"</summary>
        OnlyTime = 1,
        /// <summary>"dd-MM-yyyy HH:mm:ss"</summary>
        DateAndTime = 2,
    }

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string Format(string format, params object?[] args) => string.Format(Invariant, format, args);

    /// <summary>Whole seconds as "mm:ss" or "hh:mm:ss"; the leading field is not wrapped (3725 s gives 62:05).</summary>
    public static string FormatTime(string format, long seconds)
    {
        var culture = CultureInfo.CurrentCulture;
        return format switch
        {
            "mm:ss" => string.Format(culture, "{0:00}:{1:00}", seconds / 60, seconds % 60),
            "hh:mm:ss" => string.Format(culture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60),
            _ => throw new FormatException("Format không hợp lệ hoặc chưa code"),
        };
    }

    private static string Pattern(DateTimeFormat kind) => kind switch
    {
        DateTimeFormat.OnlyDate => "dd-MM-yyyy",
        DateTimeFormat.OnlyTime => "HH:mm:ss",
        DateTimeFormat.DateAndTime => "dd-MM-yyyy HH:mm:ss",
        _ => throw new ArgumentException("Chưa code định dạng này"),
    };

    public static string DateTimeToString(DateTime value, DateTimeFormat kind) => value.ToString(Pattern(kind), Invariant);

    /// <summary>Reads exactly the kind's pattern; a text that does not match throws a <see cref="FormatException"/>.</summary>
    public static DateTime StringToDateTime(string text, DateTimeFormat kind) =>
        kind is DateTimeFormat.OnlyDate or DateTimeFormat.DateAndTime && TryReadStoredDate(text, kind == DateTimeFormat.DateAndTime, out var value)
            ? value
            : DateTime.ParseExact(text, Pattern(kind), Invariant);

    /// <summary>
    /// Reads "dd-MM-yyyy HH:mm:ss" (<paramref name="withTime"/>) or "dd-MM-yyyy" written exactly so, with ASCII digits
    /// and a real date and time, as the framework's exact parse would. The framework's date parser builds culture tables
    /// on its first use, which costs a start-up tens of milliseconds, and saved dates are read at start. False for any
    /// other text: the caller then asks the framework, so its answer for such a text stays the same.
    /// </summary>
    public static bool TryReadStoredDate(ReadOnlySpan<char> text, bool withTime, out DateTime value)
    {
        value = default;
        if (text.Length != (withTime ? 19 : 10) || text[2] != '-' || text[5] != '-') return false;
        if (!Digits(text, 0, 2, out int day) || !Digits(text, 3, 2, out int month) || !Digits(text, 6, 4, out int year)) return false;
        int hour = 0, minute = 0, second = 0;
        if (withTime && (text[10] != ' ' || text[13] != ':' || text[16] != ':'
                         || !Digits(text, 11, 2, out hour) || !Digits(text, 14, 2, out minute) || !Digits(text, 17, 2, out second)))
            return false;
        if (year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour > 23 || minute > 59 || second > 59)
            return false;
        value = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        return true;
    }

    private static bool Digits(ReadOnlySpan<char> text, int at, int count, out int number)
    {
        number = 0;
        for (int i = at; i < at + count; i++)
        {
            int d = text[i] - '0';
            if ((uint)d > 9) return false;
            number = number * 10 + d;
        }
        return true;
    }

    public static float StringToFloat(string text) => float.Parse(text, Invariant);

    public static bool TryStringToFloat(string? text, out float value)
    {
        try
        {
            value = StringToFloat(text!);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex);
            value = 0f;
            return false;
        }
    }

    public static string FloatToString(float value) => value.ToString(Invariant);

    /// <summary>No group separators, at most seven decimals, none when whole.</summary>
    public static string FormatMoney(float value) => Format("{0:0.#######}", value);

    public static decimal StringToDecimal(string text) => decimal.Parse(text, Invariant);

    public static bool TryStringToDecimal(string? text, out decimal value)
    {
        try
        {
            value = StringToDecimal(text!);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex);
            value = 0m;
            return false;
        }
    }

    public static string DecimalToString(decimal value) => value.ToString(Invariant);
}
