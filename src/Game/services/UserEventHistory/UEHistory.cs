/*
 * Keeps a saved tally of named user events and answers sums over a day, a range of days or the
 * whole history. Writes and queries first normalise the event name and parameter, so differently
 * cased or padded spellings reach the same stored entry. A write updates the day's entry, moves
 * the running total by the same difference and only then emits the change. Totals are therefore
 * read directly, while range queries collect the stored days that fall in the range and add up
 * their entries.
 */
using System.Globalization;
using Engine;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Velmo.UserEventHistorySystem;

/// <summary>The game's user-event names.</summary>
public static class UEHLibrary
{
    /// <summary>
    /// These names are already trimmed and lower-case, so normalising leaves them unchanged and
    /// they match the stored keys. Changing a value starts a new tally and leaves amounts saved
    /// under the old name behind.
    /// </summary>
    public const string plus_gem = "plus_gem";
    public const string plus_coin = "plus_coin";
    public const string minus_gem = "minus_gem";
    public const string minus_coin = "minus_coin";
    public const string online = "online";
    public const string watch_rewarded_ads = "watch_rewarded_ads";
    public const string watch_inter_ads = "watch_inter_ads";
    public const string purchase_iap = "purchase_iap";
    public const string minus_energy = "minus_energy";
}

/// <summary>An event and parameter of the history changed (both in their stored form).</summary>
public readonly record struct OnUEHChangedData(string eventName, string eventParameter);

/// <summary>One term of a multi-event query; the queries normalise it in place.</summary>
public sealed class UEHSearchData
{
    /// <summary>
    /// A field rather than a property because SumOf passes it by ref. After a query has processed
    /// the entry, a null parameter holds "_empty" and the name is in its stored form.
    /// </summary>
    public string? name;
    public string? parameter;

    public UEHSearchData() { }

    public UEHSearchData(string? name, string? parameter = null)
    {
        this.name = name;
        this.parameter = parameter;
    }
}

/// <summary>The money transactions and the history's changes, reached from one place.</summary>
public static class GlobalStream
{
    public static class Money
    {
        public static Observable<Velmo.MoneySystem.MoneyTransactionData> onTransaction => Velmo.MoneySystem.MoneyDI.onTransaction;
    }

    public static class UserEventHistory
    {
        public static Observable<OnUEHChangedData> onChanged => UEHistory.onChanged;
    }
}

/// <summary>
/// How much of each user event happened per local calendar day and in total, under "userEventHistory" of the
/// default save database: "date"/dd-MM-yyyy/name/parameter and "total"/name/parameter, floats.
/// </summary>
public static class UEHistory
{
    public const string userEventHistory_key = "userEventHistory";
    public const string date_key = "date";
    public const string total_key = "total";
    /// <summary>
    /// Fills the parameter level when none is given, so an amount always sits at the same depth. A
    /// caller passing "_empty" explicitly reaches the same entry.
    /// </summary>
    public const string empty_parameter = "_empty";
    public const string DecimalWarning = "Nên code thêm UEH lưu trữ với decimal";

    public static readonly Subject<OnUEHChangedData> onChanged = new();

    private static SGNode Root => SaveGame.Default[userEventHistory_key];

    /// <summary>
    /// The time of day is dropped, so all moments of one date share a key. The key starts with the
    /// day, so text order is not date order: 01-02 sorts before 31-01. Range queries therefore
    /// parse keys instead of comparing them as text.
    /// </summary>
    public static string DateToString(DateTime date) => date.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);

    public static DateTime StringToDate(string text) => VFormat.StringToDateTime(text, VFormat.DateTimeFormat.OnlyDate);

    /// <summary>
    /// Reports failure through its result instead of throwing, which lets DaysInRange skip an
    /// unreadable key. The second attempt accepts exactly the format DateToString writes.
    /// </summary>
    private static bool TryStringToDate(string text, out DateTime date) =>
        VFormat.TryReadStoredDate(text, false, out date)
        || DateTime.TryParseExact(text, "dd-MM-yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Trims and lower-cases both; a blank parameter becomes "_empty". False (logged) for a blank name.</summary>
    public static bool ValidateAndTryFixNameAndParameter(ref string? name, ref string? parameter)
    {
        if (!ValidateAndTryFixName(ref name)) return false;
        parameter = string.IsNullOrEmpty(parameter) ? empty_parameter : parameter.Trim().ToLowerInvariant();
        // A parameter of spaces only passes the IsNullOrEmpty test above and is trimmed to
        // nothing, so it needs this second check.
        if (parameter.Length == 0) parameter = empty_parameter;
        return true;
    }

    public static bool ValidateAndTryFixName(ref string? name)
    {
        if (name == null)
        {
            EngineLog.Error("EventName cannot null!");
            return false;
        }
        name = name.Trim().ToLowerInvariant();
        if (name.Length != 0) return true;
        EngineLog.Error("EventName cannot empty!");
        return false;
    }

    /// <summary>
    /// A negative amount lowers both the day and the total. With 2 stored for the day and 10 in
    /// total, adding 3 gives 5 and 13.
    /// </summary>
    public static void PlusAmountOfDate(DateTime date, string? eventName, string? eventParameter, float amount)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return;
        var day = Root[date_key][DateToString(date)][eventName!][eventParameter!];
        day.SetFloat(day.GetFloat(0) + amount);
        var total = Root[total_key][eventName!][eventParameter!];
        total.SetFloat(total.GetFloat(0) + amount);
        // Emitted after both writes, so a handler that queries the history sees the new day amount
        // and the new total.
        onChanged.Emit(new OnUEHChangedData(eventName!, eventParameter!));
    }

    public static void PlusAmountOfDate(DateTime date, string? eventName, float amount) => PlusAmountOfDate(date, eventName, null, amount);

    /// <summary>Sets the day's amount; the total moves by the difference.</summary>
    public static void SetAmountOfDate(DateTime date, string? eventName, string? eventParameter, float amount)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return;
        var day = Root[date_key][DateToString(date)][eventName!][eventParameter!];
        float old = day.GetFloat(0);
        day.SetFloat(amount);
        var total = Root[total_key][eventName!][eventParameter!];
        // Only the difference reaches the total, which keeps the other days' share intact:
        // changing a day from 5 to 3 takes a total of 12 to 10.
        total.SetFloat(total.GetFloat(0) + (amount - old));
        onChanged.Emit(new OnUEHChangedData(eventName!, eventParameter!));
    }

    public static void SetAmountOfDate(DateTime date, string? eventName, float amount) => SetAmountOfDate(date, eventName, null, amount);

    public static void PlusAmountToday(string? eventName, float amount) => PlusAmountOfDate(WallClock.Today, eventName, null, amount);

    public static void PlusAmountToday(string? eventName, string? eventParameter, float amount) =>
        PlusAmountOfDate(WallClock.Today, eventName, eventParameter, amount);

    public static void PlusAmountToday(string? eventName, int amount)
    {
        EngineLog.Warning(DecimalWarning);
        // The cast selects the float overload; without it the call would bind to this same method
        // and recurse endlessly.
        PlusAmountToday(eventName, (float)amount);
    }

    public static void PlusAmountToday(string? eventName, decimal amount)
    {
        EngineLog.Warning(DecimalWarning);
        PlusAmountToday(eventName, (float)amount);
    }

    /// <summary>The day's amount; 0 without creating anything when the day has no data.</summary>
    public static float GetAmountOfDate(DateTime date, string? eventName, string? eventParameter)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return 0;
        if (!TryGetDay(date, out var day)) return 0;
        return day[eventName!][eventParameter!].GetFloat(0);
    }

    public static float GetAmountOfDate(DateTime date, string? eventName) => GetAmountOfDate(date, eventName, null);

    /// <summary>The day's sum of the entries, each normalised in place; invalid entries count 0.</summary>
    public static float GetAmountOfDate(DateTime date, List<UEHSearchData> listKeyToSearch)
    {
        // A day without data ends the query here, before the entries are looked at, so they are
        // not normalised in that case.
        if (!TryGetDay(date, out var day)) return 0;
        return SumOf(day, listKeyToSearch);
    }

    public static float GetAmountOfDate(DateTime date, List<string> listEventName)
    {
        if (!TryGetDay(date, out var day)) return 0;
        float sum = 0;
        foreach (var n in listEventName)
        {
            // Copies are normalised because a foreach variable cannot be passed by ref; the
            // caller's list stays as it was.
            string? name = n, parameter = null;
            if (ValidateAndTryFixNameAndParameter(ref name, ref parameter)) sum += day[name!][parameter!].GetFloat(0);
        }
        return sum;
    }

    /// <summary>The sum over every day from the date of <paramref name="fromDate"/> to that of <paramref name="toDate"/>, both included.</summary>
    public static float GetAmountInDateRange(DateTime fromDate, DateTime toDate, string? eventName, string? eventParameter)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return 0;
        float sum = 0;
        foreach (var day in DaysInRange(fromDate, toDate)) sum += day[eventName!][eventParameter!].GetFloat(0);
        return sum;
    }

    public static float GetAmountInDateRange(DateTime fromDate, DateTime toDate, string? eventName) =>
        GetAmountInDateRange(fromDate, toDate, eventName, null);

    public static float GetAmountInDateRange(DateTime fromDate, DateTime toDate, List<UEHSearchData> listKeyToSearch)
    {
        float sum = 0;
        foreach (var day in DaysInRange(fromDate, toDate)) sum += SumOf(day, listKeyToSearch);
        return sum;
    }

    public static float GetAmountInDateRange(DateTime fromDate, DateTime toDate, List<string> listEventName)
    {
        float sum = 0;
        // Each name scans the stored days again, and a name listed twice is counted twice.
        foreach (var name in listEventName) sum += GetAmountInDateRange(fromDate, toDate, name);
        return sum;
    }

    public static float GetTotalAmount(string? eventName, string? eventParameter)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return 0;
        return Root[total_key][eventName!][eventParameter!].GetFloat(0);
    }

    /// <summary>
    /// Reads only the amount stored without a parameter; amounts recorded under named parameters
    /// are not added in.
    /// </summary>
    public static float GetTotalAmount(string? eventName) => GetTotalAmount(eventName, null);

    public static float GetTotalAmount(List<UEHSearchData> listKeyToSearch) => SumOf(Root[total_key], listKeyToSearch);

    public static float GetTotalAmount(List<string> listEventName)
    {
        float sum = 0;
        foreach (var name in listEventName) sum += GetTotalAmount(name);
        return sum;
    }

    private static bool TryGetDay(DateTime date, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SGNode? day) =>
        Root[date_key].TryGetChild(DateToString(date), out day) && day != null;

    private static float SumOf(SGNode node, List<UEHSearchData> entries)
    {
        float sum = 0;
        foreach (var e in entries)
        {
            // Normalising again is harmless, as stored forms map to themselves, so a range query
            // can pass the same entries for each day. An entry with a blank name is logged anew
            // for each of those days.
            if (e == null || !ValidateAndTryFixNameAndParameter(ref e.name, ref e.parameter)) continue;
            sum += node[e.name!][e.parameter!].GetFloat(0);
        }
        return sum;
    }

    // A day key that is not a date (nothing here writes one) is passed over, not a failed query.
    private static List<SGNode> DaysInRange(DateTime fromDate, DateTime toDate)
    {
        // Comparing whole dates makes both ends inclusive whatever their times: 23:00 to 01:00 the
        // next day covers two days.
        var from = fromDate.Date;
        var to = toDate.Date;
        var days = new List<SGNode>();
        // Reversed bounds are not swapped; the empty list makes the sum 0.
        if (from > to) return days;
        // Walks the stored days rather than the calendar, so the cost follows the number of saved
        // days, not the width of the range.
        foreach (var child in Root[date_key])
            if (TryStringToDate(child.Key, out var d) && d >= from && d <= to) days.Add(child);
        return days;
    }
}
