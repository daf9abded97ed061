/*
 * Turns game moments into named events and sends them along two routes. The LogEvent overloads
 * optionally refresh the user properties and then hand over to AnalyticsManager, while the
 * attribution events and the ad impression and watch_ads events call AnalyticsBackends directly.
 * The class keeps no state of its own: the level and the inter/reward revenue are read from
 * CampaignDI and TrackingDI at the moment of the call, so callers must log before those values
 * move on. Popup events arrive through a subscription made when the module loads; the others are
 * sent by direct calls.
 */
using System.Globalization;
using AnalyticsSystem;
using Engine;
using Quandrel;
using Velmo.AdsSystem;

namespace Velmo.AnalyticsSystem;

/// <summary>
/// Every analytics and attribution event of the game under one name. Most events first refresh the user properties,
/// so each is stamped with current ones; ad revenue and milestones go straight to the backend or attribution SDK.
/// </summary>
public static class AnalyticsLogEventLibrary
{
    /// <summary>
    /// Numbers become part of event names and values, so they must not follow the device language:
    /// 0.5 has to stay "0.5" and never turn into "0,5".
    /// </summary>
    private static CultureInfo Invariant => CultureInfo.InvariantCulture;

    /// <summary>
    /// The runtime runs this once, before other code of the module is used, so no start-up code has
    /// to call it. A second call by hand would add a second handler and log each popup twice.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Subscribe() => Halvern.Core.PopupEvents.Shown += PopupShow;

    // ---- shared senders ----

    public static void LogEvent(string eventName, bool setAllUserProperty)
    {
        Refresh(setAllUserProperty);
        AnalyticsManager.LogEvent(eventName);
    }

    public static void LogEvent(string eventName, List<ParameterObject> listParameter, bool setAllUserProperty)
    {
        Refresh(setAllUserProperty);
        AnalyticsManager.LogEvent(eventName, listParameter);
    }

    public static void LogEvent(string eventName, ParameterObject parameter, bool setAllUserProperty)
    {
        Refresh(setAllUserProperty);
        AnalyticsManager.LogEvent(eventName, parameter);
    }

    /// <summary>
    /// Wraps the single pair in a ParameterObject and goes through the overload above, which does
    /// the refresh; refreshing here as well would do it twice.
    /// </summary>
    public static void LogEvent(string eventName, string parameterName, object? parameterValue, bool setAllUserProperty) =>
        LogEvent(eventName, new ParameterObject(parameterName, parameterValue), setAllUserProperty);

    public static void LogEvent(string eventName, Dictionary<string, object?> dictParameter, bool setAllUserProperty)
    {
        Refresh(setAllUserProperty);
        AnalyticsManager.LogEvent(eventName, dictParameter);
    }

    /// <summary>
    /// Must run before the send, because properties set afterwards would miss that event. With
    /// false the event still goes out, under whatever properties were set last.
    /// </summary>
    private static void Refresh(bool setAllUserProperty)
    {
        if (setAllUserProperty) AnalyticsSetUserProperty.SetAll();
    }

    /// <summary>The level as four digits ("0007").</summary>
    public static string LevelToString(int level) => NumberToString(level, 4);

    /// <summary>
    /// Padding only lengthens and never cuts: 7 with width 4 gives "0007", 12345 stays "12345". A
    /// minus sign counts as a character and ends up behind the zeros, so -5 with width 3 gives
    /// "0-5".
    /// </summary>
    public static string NumberToString(int number, int padLeft) => number.ToString(Invariant).PadLeft(padLeft, '0');

    /// <summary>The level as three digits ("007"; "1000" stays as it is).</summary>
    private static string Padded(int level) => NumberToString(level, 3);

    private static string Plain(int level) => level.ToString(Invariant);

    /// <summary>
    /// A null part becomes empty but the underscore stays, so "shop" with a null reason gives
    /// "shop_" and two nulls give "_".
    /// </summary>
    private static string WhereReason(string? where, string? reason) => (where ?? "") + "_" + (reason ?? "");

    private static List<ParameterObject> Parameters(params (string name, object value)[] items) =>
        items.Select(p => new ParameterObject(p.name, p.value)).ToList();

    private static void Attribution(string eventName, Dictionary<string, string>? values, bool setAllUserProperty)
    {
        Refresh(setAllUserProperty);
        AnalyticsBackends.Attribution.LogEvent(eventName, values);
    }

    /// <summary>The attribution SDK's code of the mediation network.</summary>
    public static int ConvertAdsServiceIdToEnum(string? adsServiceId)
    {
        // The match is exact and case-sensitive; null and unlisted ids fall to the default branch.
        switch (adsServiceId)
        {
            case "applovin": return 3;
            case "admob": return 1;
            default:
                // Logs and then returns the same code as "applovin" instead of throwing, so
                // Attribution_AdImpression still reports the revenue of an unlisted service.
                EngineLog.Error("Not code for adsServiceId: " + adsServiceId);
                return 3;
        }
    }

    // ---- ads ----

    public static void Firebase_AdImpression(OnAdsPaidData data) =>
        AnalyticsBackends.Backend.LogEvent("ad_impression",
        [
            BackendParameter.Of("ad_platform", data.adsServiceName),
            BackendParameter.Of("ad_source", data.adsNetworkName),
            BackendParameter.Of("ad_unit_name", data.adsUnitId),
            BackendParameter.Of("ad_format", data.adsFormat),
            BackendParameter.Of("placement", data.adsPlacementKey),
            BackendParameter.Of("value", data.revenue),
            BackendParameter.Of("currency", data.currency),
        ]);

    public static void Attribution_AdImpression(OnAdsPaidData data)
    {
        AnalyticsBackends.Attribution.LogAdRevenue(data.adsNetworkName, ConvertAdsServiceIdToEnum(data.adsServiceId), data.revenue, data.currency,
            new Dictionary<string, string>
            {
                ["ad_type"] = data.adsFormat,
                ["ad_unit"] = data.adsUnitId,
                ["placement"] = data.adsPlacementKey,
            });
        EngineLog.Error(string.Format(Invariant, "Attribution ad revenue: {0} {1} {2}", data.adsFormat, data.revenue, data.currency));
    }

    public static void Firebase_Inter_Displayed() => LogEvent("af_inters", true);
    public static void Attribution_Inter_Displayed() => Attribution("af_inters", null, true);
    public static void Firebase_Inter_CallShow() => LogEvent("inter_attempt", true);
    /// <summary>
    /// The count is part of the event name, so 5 sends "watch_inter_5" and each count is a separate
    /// event.
    /// </summary>
    public static void Firebase_Inter_Displayed_X_Times(int x) => LogEvent("watch_inter_" + x.ToString(Invariant), true);

    public static void Firebase_Rewarded_Displayed(string? where, string? reason) =>
        LogEvent("af_rewarded", Parameters(("reward_type", WhereReason(where, reason)), ("level", Padded(CampaignDI.LevelSelected))), true);

    /// <summary>
    /// The parameter key is "Reward Type" here but "reward_type" in the Firebase event; the two are
    /// separate names, and reports built on either depend on its exact spelling.
    /// </summary>
    public static void Attribution_Rewarded_Displayed(string? where, string? reason)
    {
        Refresh(true);
        AnalyticsBackends.Attribution.LogEvent("af_rewarded", new Dictionary<string, string>
        {
            ["Reward Type"] = WhereReason(where, reason),
            ["level"] = Padded(CampaignDI.LevelSelected),
        });
    }

    public static void Firebase_Rewarded_CallShow() => LogEvent("reward_attempt", true);
    public static void Firebase_Rewarded_Displayed_X_Times(int x) => LogEvent("watch_rw_" + x.ToString(Invariant), true);
    public static void Firebase_AOA_Displayed() => LogEvent("af_AOA", true);
    public static void Attribution_AOA_Displayed() => Attribution("af_AOA", null, true);

    public static void Firebase_Inter_Reward_Displayed_X_Times(OnAdsPaidData data, int x)
    {
        // The value sent comes from TrackingDI, not from data.revenue. Reading it once keeps the
        // event and the log line below on the same number.
        double revenue = TrackingDI.InterRewardRevenue;
        AnalyticsBackends.Backend.LogEvent("watch_ads_" + x.ToString(Invariant),
            Array.ConvertAll(InterRewardValues(data, revenue), p => BackendParameter.Of(p.Key, p.Value)));
        EngineLog.Info(string.Format(Invariant, "InterReward: watch_ads_{0}, value = {1}", x, revenue));
    }

    public static void Attribution_Inter_Reward_Displayed_X_Times(OnAdsPaidData data, int x) =>
        AnalyticsBackends.Attribution.LogEvent("watch_ads_" + x.ToString(Invariant),
            InterRewardValues(data, TrackingDI.InterRewardRevenue).ToDictionary(p => p.Key, p => p.Value));

    /// <summary>
    /// Shared by both watch_ads events, so a change here reaches both. Values are strings because
    /// the attribution call takes a string dictionary, and keys must stay unique or ToDictionary
    /// throws.
    /// </summary>
    private static KeyValuePair<string, string>[] InterRewardValues(OnAdsPaidData data, double revenue) =>
    [
        new("ad_platform", data.adsServiceName),
        new("ad_source", data.adsNetworkName),
        new("ad_unit_name", data.adsUnitId),
        new("ad_format", data.adsFormat),
        new("placement", data.adsPlacementKey),
        new("value", revenue.ToString(Invariant)),
        new("currency", data.currency),
    ];

    // Hooks kept at their call sites; they send nothing.
    public static void Firebase_Inter_SuccessfullyLoaded() { }
    public static void Attribution_Inter_SuccessfullyLoaded() { }
    public static void Firebase_Inter_LogicGame() { }
    public static void Attribution_Inter_LogicGame() { }
    /// <summary>
    /// A call without arguments binds to this empty overload and sends nothing; only the overload
    /// with where and reason logs "af_rewarded".
    /// </summary>
    public static void Firebase_Rewarded_Displayed() { }
    public static void Attribution_Rewarded_Displayed() { }
    public static void Firebase_Rewarded_SuccessfullyLoaded() { }
    public static void Attribution_Rewarded_SuccessfullyLoaded() { }
    public static void Firebase_Rewarded_LogicGame() { }
    public static void Attribution_Reward_LogicGame() { }

    // ---- play ----

    /// <summary>A game starts: phase "1" for the box-bottle mode, "2" for bus jam.</summary>
    public static void PlayGame(string phase)
    {
        int level = CampaignDI.LevelSelected;
        // For level 7 in phase "1" this sends level "007" and phase "7_1"; the next line sends
        // "start_level_007".
        LogEvent("start_level", Parameters(("level", Padded(level)), ("phase", Plain(level) + "_" + phase)), true);
        LogEvent("start_level_" + Padded(level), true);
        // The level check and this event name use the unpadded number, "play_level_7". The user
        // properties were already refreshed by the two events above.
        if (TrackingDI.IsLevelNeedLog(Plain(level))) AnalyticsBackends.Attribution.LogEvent("play_level_" + Plain(level), null);
    }

    public static void LoseGame() => LogEvent("lose_level", Parameters(("level", Padded(CampaignDI.LevelSelected))), true);

    public static void IapHomeClick(string buttonName) => LogEvent("IAP_home_click", Parameters(("popup_type", buttonName)), true);

    /// <summary>
    /// Also the handler of PopupEvents.Shown, so its signature must keep fitting that event.
    /// </summary>
    public static void PopupShow(string popupName) => LogEvent("popup_show", Parameters(("popup_type", popupName)), true);

    /// <summary>A booster is used: "Magnet", "Undo", "Switch" or "Balloon".</summary>
    public static void UseBooster(string boosterName)
    {
        // Sends one event with the booster as a parameter and one with it in the name, such as
        // "booster_use_Magnet". The level is unpadded here, "7" rather than the "007" of
        // lose_level.
        LogEvent("booster_use", Parameters(("level", Plain(CampaignDI.LevelSelected)), ("booster_type", boosterName)), true);
        LogEvent("booster_use_" + boosterName, true);
    }

    // ---- money ----

    public static void PlusCoin(decimal amount, string? where, string? reason) => LogEvent("plus_coin", Money(amount, where, reason), true);
    /// <summary>
    /// Passing false skips the refresh, so this event and the two gem events carry the user
    /// properties set last, unlike plus_coin.
    /// </summary>
    public static void MinusCoin(decimal amount, string? where, string? reason) => LogEvent("minus_coin", Money(amount, where, reason), false);
    public static void PlusGem(decimal amount, string? where, string? reason) => LogEvent("plus_gem", Money(amount, where, reason), false);
    public static void MinusGem(decimal amount, string? where, string? reason) => LogEvent("minus_gem", Money(amount, where, reason), false);

    /// <summary>
    /// Null where and reason are passed on as null, not as empty text, and the amount is sent as
    /// converted by ToInt rather than as the decimal.
    /// </summary>
    private static Dictionary<string, object?> Money(decimal amount, string? where, string? reason) => new()
    {
        ["where"] = where,
        ["reason"] = reason,
        ["amount"] = AnalyticsUtility.ToInt(amount),
    };

    public static void OpenApp() => LogEvent("open_app", true);
}
