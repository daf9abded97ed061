using System.Globalization;
using Engine;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Velmo.UserEventHistorySystem;

/// <summary>The game's user-event names.</summary>
public static class UEHLibrary
{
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

/// <summary>
/// How much of each user event happened per local calendar day and in total, under "userEventHistory" of the
/// default save database: "date"/dd-MM-yyyy/name/parameter and "total"/name/parameter, floats. Only the writes the
/// money needs and the plain reads are here so far; the date-range and multi-event queries come with analytics.
/// </summary>
public static class UEHistory
{
    public const string userEventHistory_key = "userEventHistory";
    public const string date_key = "date";
    public const string total_key = "total";
    public const string empty_parameter = "_empty";
    public const string DecimalWarning = "Nên code thêm UEH lưu trữ với decimal";

    public static readonly Subject<OnUEHChangedData> onChanged = new();

    private static SGNode Root => SaveGame.Default[userEventHistory_key];

    public static string DateToString(DateTime date) => date.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);

    public static DateTime StringToDate(string text) => DateTime.ParseExact(text, "dd-MM-yyyy", CultureInfo.InvariantCulture);

    /// <summary>Trims and lower-cases both; a blank parameter becomes "_empty". False (logged) for a blank name.</summary>
    public static bool ValidateAndTryFixNameAndParameter(ref string? name, ref string? parameter)
    {
        if (!ValidateAndTryFixName(ref name)) return false;
        parameter = string.IsNullOrEmpty(parameter) ? empty_parameter : parameter.Trim().ToLowerInvariant();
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

    public static void PlusAmountOfDate(DateTime date, string? eventName, string? eventParameter, float amount)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return;
        var day = Root[date_key][DateToString(date)][eventName!][eventParameter!];
        day.SetFloat(day.GetFloat(0) + amount);
        var total = Root[total_key][eventName!][eventParameter!];
        total.SetFloat(total.GetFloat(0) + amount);
        onChanged.Emit(new OnUEHChangedData(eventName!, eventParameter!));
    }

    public static void PlusAmountOfDate(DateTime date, string? eventName, float amount) => PlusAmountOfDate(date, eventName, null, amount);

    public static void PlusAmountToday(string? eventName, float amount) => PlusAmountOfDate(WallClock.Today, eventName, null, amount);

    public static void PlusAmountToday(string? eventName, string? eventParameter, float amount) =>
        PlusAmountOfDate(WallClock.Today, eventName, eventParameter, amount);

    public static void PlusAmountToday(string? eventName, int amount)
    {
        EngineLog.Warning(DecimalWarning);
        PlusAmountToday(eventName, (float)amount);
    }

    public static void PlusAmountToday(string? eventName, decimal amount)
    {
        EngineLog.Warning(DecimalWarning);
        PlusAmountToday(eventName, (float)amount);
    }

    /// <summary>The day's amount; 0 without creating anything when the day has no data.</summary>
    public static float GetAmountOfDate(DateTime date, string? eventName, string? eventParameter = null)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return 0;
        if (!Root[date_key].TryGetChild(DateToString(date), out var day) || day == null) return 0;
        return day[eventName!][eventParameter!].GetFloat(0);
    }

    public static float GetTotalAmount(string? eventName, string? eventParameter = null)
    {
        if (!ValidateAndTryFixNameAndParameter(ref eventName, ref eventParameter)) return 0;
        return Root[total_key][eventName!][eventParameter!].GetFloat(0);
    }
}
