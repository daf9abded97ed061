/*
 * Maps typed static properties onto string keys of the remote configuration and supplies the
 * built-in value of each key. DeclareDefaults hands the default table to RemoteConfigManager and
 * has to run before the properties are relied on; the properties keep no copy, so every read asks
 * the manager again. StartWatchingFetch launches a separate coroutine that only polls the
 * manager's fetch status and logs the outcome, so the properties do not depend on it.
 */
using System.Collections;
using Engine;

namespace Velmo.RemoteConfigSystem;

/// <summary>
/// The game's remotely tunable values: each property reads its key from the remote configuration, which gives the
/// fetched value after a successful fetch and the built-in default below until then.
/// </summary>
public static class GameConfigLibrary
{
    /// <summary>
    /// Seconds of unscaled time that WatchFetch waits for a fetch to begin. It is read again on
    /// every pass of the wait, so a change made meanwhile takes effect at once.
    /// </summary>
    public static float waitStartFetchConfigTimeOut = 60f;

    /// <summary>
    /// Keys compare ordinally, so case counts: "unlock_bottlePass_at_level" must be spelled the
    /// same here and in its property. Each value's type matches the type its property asks for,
    /// such as 0.67 for a double and 60 for an int. GameConfigRanges lists a range for every
    /// numeric key in this table, so a new numeric key belongs there too.
    /// </summary>
    public static readonly OrderedDictionary<string, object?> defaultConfigForRemoteConfig = new(StringComparer.Ordinal)
    {
        ["game_config_id"] = "local",
        ["connection_enable"] = true,
        ["connection_enable_start_level"] = 1,
        ["inter_capping"] = 60,
        ["inter_rw_interval"] = 30,
        ["inter_capping_seconds_from_aoa"] = 5,
        ["inter_start_level"] = 3,
        ["inter_start_show"] = 20,
        ["aoa_capping_seconds_from_aoa"] = 5,
        ["aoa_capping_seconds_from_inter"] = 5,
        ["aoa_capping_seconds_from_rewarded"] = 5,
        ["aoa_condition_number_open_app"] = 1,
        ["iap_processed_percent"] = 0.67,
        ["ios_inter_capping"] = 60,
        ["ios_inter_rw_interval"] = 30,
        ["ios_inter_start_level"] = 3,
        ["ios_inter_start_show"] = 20,
        ["return_to_home_at_level"] = 10,
        ["unlock_luckyspin_at_level"] = 11,
        ["unlock_winstreak_at_level"] = 12,
        ["unlock_bottlePass_at_level"] = 15,
        ["unlock_breakAds_at_level"] = 15,
        ["remote_breakAds_reward_amount"] = 15,
        ["remote_breakAds_capping_time"] = 90,
    };

    /// <summary>
    /// Evaluated on each access, so two reads can differ if a fetch succeeds between them; code
    /// that needs one steady value should keep its own copy.
    /// </summary>
    public static string gameConfigId => RemoteConfigManager.GetValue<string>("game_config_id");
    public static bool Connection_Enable => RemoteConfigManager.GetValue<bool>("connection_enable");
    public static int Connection_Enable_Start_Level => RemoteConfigManager.GetValue<int>("connection_enable_start_level");
    public static int Inter_CappingSeconds_From_Inter => RemoteConfigManager.GetValue<int>("inter_capping");
    public static int Inter_CappingSeconds_From_Rewarded => RemoteConfigManager.GetValue<int>("inter_rw_interval");
    public static int Inter_CappingSeconds_From_AOA => RemoteConfigManager.GetValue<int>("inter_capping_seconds_from_aoa");
    public static int Inter_Start_Level => RemoteConfigManager.GetValue<int>("inter_start_level");
    public static int Inter_Start_Show => RemoteConfigManager.GetValue<int>("inter_start_show");
    public static int AOA_CappingSeconds_From_AOA => RemoteConfigManager.GetValue<int>("aoa_capping_seconds_from_aoa");
    public static int AOA_CappingSeconds_From_Inter => RemoteConfigManager.GetValue<int>("aoa_capping_seconds_from_inter");
    public static int AOA_CappingSeconds_From_Rewarded => RemoteConfigManager.GetValue<int>("aoa_capping_seconds_from_rewarded");
    public static int AOA_Condition_NumberOpenApp => RemoteConfigManager.GetValue<int>("aoa_condition_number_open_app");
    /// <summary>
    /// A share rather than a figure out of 100: GameConfigRanges bounds it to 0 to 1, and the
    /// default is 0.67.
    /// </summary>
    public static double Iap_DefaultProcessPercent => RemoteConfigManager.GetValue<double>("iap_processed_percent");
    /// <summary>
    /// Nothing here switches by platform: the ios_ keys have properties of their own, so the reader
    /// must pick the right set. Both sets start from the same defaults (60, 30, 3 and 20).
    /// </summary>
    public static int IOS_Inter_CappingSeconds_From_Inter => RemoteConfigManager.GetValue<int>("ios_inter_capping");
    public static int IOS_Inter_CappingSeconds_From_Rewarded => RemoteConfigManager.GetValue<int>("ios_inter_rw_interval");
    public static int IOS_Inter_Start_Level => RemoteConfigManager.GetValue<int>("ios_inter_start_level");
    public static int IOS_Inter_Start_Show => RemoteConfigManager.GetValue<int>("ios_inter_start_show");
    /// <summary>After a win, a selected level above this returns to the home scene.</summary>
    public static int ReturnToHomeAtLevel => RemoteConfigManager.GetValue<int>("return_to_home_at_level");
    public static int UnlockLuckySpinAtLevel => RemoteConfigManager.GetValue<int>("unlock_luckyspin_at_level");
    public static int UnlockWinstreakAtLevel => RemoteConfigManager.GetValue<int>("unlock_winstreak_at_level");
    public static int UnlockBottlePassAtLevel => RemoteConfigManager.GetValue<int>("unlock_bottlePass_at_level");
    public static int UnlockBreakAdsAtLevel => RemoteConfigManager.GetValue<int>("unlock_breakAds_at_level");
    public static int RemoteBreakAdsRewardAmount => RemoteConfigManager.GetValue<int>("remote_breakAds_reward_amount");
    /// <summary>
    /// In seconds, with a range of 0 to 86400 in GameConfigRanges; the default is 90.
    /// </summary>
    public static int RemoteBreakAdsCappingTime => RemoteConfigManager.GetValue<int>("remote_breakAds_capping_time");

    /// <summary>Declares every key's built-in value; before the first scene, whose objects may read keys as they are made.</summary>
    internal static void DeclareDefaults()
    {
        EngineLog.Info("GameConfigManager.Init - Add default config to remote config");
        RemoteConfigManager.AddDefaultConfigCollection(defaultConfigForRemoteConfig);
    }

    /// <summary>Follows the run's fetch on the reactive runner, so it needs the runner in place.</summary>
    internal static void StartWatchingFetch() => VelmoRx.RunCoroutine(WatchFetch());

    // Diagnostic only: says how the run's fetch went; changes no value.
    private static IEnumerator WatchFetch()
    {
        EngineLog.Info("GameConfigManager.Init - Wait RemoteConfigManager start fetch");
        // Five frames pass before the clock is read, so they do not count towards the timeout.
        for (int i = 0; i < 5; i++) yield return null;
        double start = Clock.UnscaledTimeAsDouble;
        while (RemoteConfigManager.FetchConfigStatus == FetchConfigStatus.NotFetch)
        {
            // Unscaled time keeps this limit running while game time is slowed or stopped. With
            // the default 60, a wait begun at 10 s gives up on the first frame at or after 70 s.
            if (Clock.UnscaledTimeAsDouble - start >= waitStartFetchConfigTimeOut)
            {
                EngineLog.Error("GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout");
                // Ends the watch for good, so a fetch that begins later is not reported here.
                yield break;
            }
            yield return null;
        }
        // The clock restarts, so the fetch gets its own five seconds however long it took to
        // begin.
        start = Clock.UnscaledTimeAsDouble;
        while (RemoteConfigManager.FetchConfigStatus == FetchConfigStatus.Fetching && Clock.UnscaledTimeAsDouble - start < 5)
            yield return null;
        // The wait above ends on a changed status or on elapsed time, so the status is read
        // afresh; if it is still Fetching, the five seconds ran out. The fetch itself is not
        // cancelled here.
        switch (RemoteConfigManager.FetchConfigStatus)
        {
            case FetchConfigStatus.Fetching: EngineLog.Error("GameConfigManager.Init - Wait RemoteConfigManager fetch timeout"); break;
            case FetchConfigStatus.FetchFailed: EngineLog.Error("GameConfigManager.Init - RemoteConfigManager fetch failed"); break;
            case FetchConfigStatus.FetchSuccess: EngineLog.Info("GameConfigManager.Init - RemoteConfigManager fetch success"); break;
        }
    }
}
