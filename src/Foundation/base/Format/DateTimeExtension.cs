using System.Globalization;
using Engine;

/// <summary>Calendar helpers on local dates.</summary>
public static class DateTimeExtension
{
    /// <summary>Whether a "dd-MM-yyyy" text is today's local date; a text of another shape throws.</summary>
    public static bool IsToday(this string date) => VFormat.StringToDateTime(date, VFormat.DateTimeFormat.OnlyDate).IsToday();

    public static bool IsToday(this DateTime date) => (int)(WallClock.Now.Date - date.Date).TotalDays == 0;

    /// <summary>The week number in the current culture's calendar, week rule and first day of the week.</summary>
    public static int GetWeekOfYear(this DateTime date)
    {
        var culture = CultureInfo.CurrentCulture;
        var rule = culture.DateTimeFormat;
        return culture.Calendar.GetWeekOfYear(date, rule.CalendarWeekRule, rule.FirstDayOfWeek);
    }

    /// <summary>Midnight of the latest <paramref name="firstDay"/> on or before the date.</summary>
    public static DateTime GetStartOfWeek(this DateTime date, DayOfWeek firstDay)
    {
        int back = ((int)date.DayOfWeek - (int)firstDay + 7) % 7;
        return date.Date.AddDays(-back);
    }
}
