using Engine;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Halvern.Core.Mission;

/// <summary>What a mission counts; <see cref="Random"/> as the next kind draws one of the other two.</summary>
public enum MissionType
{
    Box = 0,
    Bottle = 1,
    Random = 2,
}

/// <summary>
/// The mission line's save: the line's start, the running mission (kind, colour, progress) and the last claim.
/// The key "currentMisison" is spelt as stored saves have it.
/// </summary>
public static class MissionDI
{
    public const string mission_key = "mission";
    public const string activeTime_key = "activeTime";
    public const string currentMission_key = "currentMisison";
    public const string missionType_key = "missionType";
    public const string missionTypeIndex_key = "missionTypeIndex";
    public const string progress_key = "progress";
    public const string oldProgress_key = "oldProgress";
    public const string missionClaimed_key = "missionClaimed";
    public const string introduce_key = "introduce";
    public const string isFirstShowTutorial_key = "isFirstShowTutorial";

    /// <summary>The feature shows from this selected level.</summary>
    public const int FeatureUnlocked = 20;
    public const int missionCount = 30;
    public const int DefaultColor = (int)ColorType.Blue;

    public static readonly DateTime DefaultActiveTime = new(2024, 1, 1, 0, 0, 0);

    private static SGNode Node => SaveGame.Default[mission_key];

    public static DateTime ActiveTime
    {
        get => Node[activeTime_key].GetDateTime(DefaultActiveTime);
        set => Node[activeTime_key].SetDateTime(value);
    }

    public static MissionType MissionType
    {
        get => (MissionType)Node[missionType_key].GetInt(0);
        set => Node[missionType_key].SetInt((int)value);
    }

    /// <summary>The colour value the mission counts.</summary>
    public static int MissionTypeIndex
    {
        get => Node[missionTypeIndex_key].GetInt(DefaultColor);
        set => Node[missionTypeIndex_key].SetInt(value);
    }

    public static int MissionClaimedCount
    {
        get => Node[missionClaimed_key].GetInt(0);
        set => Node[missionClaimed_key].SetInt(value);
    }

    /// <summary>The running mission's index; <see cref="missionCount"/> once every mission is done.</summary>
    public static int CurrentMission
    {
        get => Node[currentMission_key].GetInt(0);
        set => Node[currentMission_key].SetInt(value);
    }

    public static int Progress
    {
        get => Node[progress_key].GetInt(0);
        set => Node[progress_key].SetInt(value);
    }

    public static int OldProgress
    {
        get => Node[oldProgress_key].GetInt(0);
        set => Node[oldProgress_key].SetInt(value);
    }

    /// <summary>The feature was introduced; only then do levels count.</summary>
    public static bool Introduce
    {
        get => Node[introduce_key].GetBool(false);
        set => Node[introduce_key].SetBool(value);
    }

    public static bool FirstShowTutorial
    {
        get => Node[isFirstShowTutorial_key].GetBool(true);
        set => Node[isFirstShowTutorial_key].SetBool(value);
    }

    /// <summary>The running mission's goal: that of the last entry once all are done.</summary>
    public static int Target
    {
        get
        {
            var items = MissionData.Main.items;
            if (items.Count == 0) return 0;
            return items[Math.Min(CurrentMission, items.Count - 1)].Target;
        }
    }

    public static bool IsFeatureUnlocked() => CampaignDI.LevelSelected >= FeatureUnlocked;

    public static bool IsSureUnlocked() => CampaignDI.LevelSelected > FeatureUnlocked;

    public static bool IsFinish() => CurrentMission >= missionCount;

    /// <summary>Seconds since the line started (negative with a clock set back before it).</summary>
    public static double SecondsSinceStart() => (WallClock.Now - ActiveTime).TotalSeconds;
}
