using Velmo.SaveGameSystem;

namespace AnalyticsSystem;

/// <summary>
/// Ad display counters and once-per-install level milestones, under the "tracking" save node. They only grow.
/// </summary>
public static class TrackingDI
{
    public const string tracking_key = "tracking";
    public const string inter_displayed_count_key = "inter_displayed_count";
    public const string rewarded_displayed_count_key = "rewarded_displayed_count";
    public const string inter_reward_displayed_count_key = "inter_reward_displayed_count";
    public const string inter_reward_revenue_key = "inter_reward_revenue";
    public const string start_mix_count_key = "start_mix_count";

    /// <summary>The levels whose first start is reported once.</summary>
    public static readonly string[] levelOneTime = ["5", "10", "20", "30", "40", "50", "60", "70", "80", "90", "100"];

    public static SGNode TrackingNode => SaveGame.Default[tracking_key];

    public static int InterDisplayedCount
    {
        get => TrackingNode[inter_displayed_count_key].GetInt(0);
        set => TrackingNode[inter_displayed_count_key].SetInt(value);
    }

    public static int RewardedDisplayedCount
    {
        get => TrackingNode[rewarded_displayed_count_key].GetInt(0);
        set => TrackingNode[rewarded_displayed_count_key].SetInt(value);
    }

    public static int InterRewardPaidCount
    {
        get => TrackingNode[inter_reward_displayed_count_key].GetInt(0);
        set => TrackingNode[inter_reward_displayed_count_key].SetInt(value);
    }

    public static double InterRewardRevenue
    {
        get => TrackingNode[inter_reward_revenue_key].GetDouble(0);
        set => TrackingNode[inter_reward_revenue_key].SetDouble(value);
    }

    public static int StartMixCount
    {
        get => TrackingNode[start_mix_count_key].GetInt(0);
        set => TrackingNode[start_mix_count_key].SetInt(value);
    }

    /// <summary>True once per install for a milestone level (and marks it); false for other levels, writing nothing.</summary>
    public static bool IsLevelNeedLog(string level)
    {
        if (Array.IndexOf(levelOneTime, level) < 0) return false;
        var flag = TrackingNode["level_" + level];
        if (flag.GetBool(false)) return false;
        flag.SetBool(true);
        return true;
    }
}
