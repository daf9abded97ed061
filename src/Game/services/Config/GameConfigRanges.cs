using Velmo.FirebaseSystem;

namespace Velmo.RemoteConfigSystem;

/// <summary>
/// The values each numeric key of <see cref="GameConfigLibrary"/> may sensibly take: a negative interval or a
/// count near the type's end would turn a capping rule or a reward into nonsense, so such a file is refused.
/// Level keys reach past the last level, where they mean "never".
/// </summary>
public static class GameConfigRanges
{
    private static readonly ConfigRange Seconds = new(0, 86400, "seconds, at most a day");
    private static readonly ConfigRange Level = new(0, 100000, "a level number");
    private static readonly ConfigRange Count = new(0, 1000000, "a count");

    public static readonly IReadOnlyDictionary<string, ConfigRange> Ranges = new Dictionary<string, ConfigRange>(StringComparer.Ordinal)
    {
        ["connection_enable_start_level"] = Level,
        ["inter_capping"] = Seconds,
        ["inter_rw_interval"] = Seconds,
        ["inter_capping_seconds_from_aoa"] = Seconds,
        ["inter_start_level"] = Level,
        ["inter_start_show"] = Seconds,
        ["aoa_capping_seconds_from_aoa"] = Seconds,
        ["aoa_capping_seconds_from_inter"] = Seconds,
        ["aoa_capping_seconds_from_rewarded"] = Seconds,
        ["aoa_condition_number_open_app"] = Count,
        ["iap_processed_percent"] = new(0, 1, "a share of the price"),
        ["ios_inter_capping"] = Seconds,
        ["ios_inter_rw_interval"] = Seconds,
        ["ios_inter_start_level"] = Level,
        ["ios_inter_start_show"] = Seconds,
        ["return_to_home_at_level"] = Level,
        ["unlock_luckyspin_at_level"] = Level,
        ["unlock_winstreak_at_level"] = Level,
        ["unlock_bottlePass_at_level"] = Level,
        ["unlock_breakAds_at_level"] = Level,
        ["remote_breakAds_reward_amount"] = Count,
        ["remote_breakAds_capping_time"] = Seconds,
    };
}
