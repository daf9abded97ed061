using System.Globalization;
using Engine;
using Engine.UI;
using GameItemSystem;
using Velmo.DataTableSystem;

namespace Halvern.Core.Mission;

/// <summary>One mission of the line: its goal, the kind of the mission after it, and its reward.</summary>
public sealed class MissionItemData
{
    public int Index;
    public int Target;
    /// <summary>The kind of the mission that follows this one.</summary>
    public MissionType missionType;
    public ItemClaim reward = new();

    /// <summary>Pays multi × the reward and draws the next mission; a mission already passed pays nothing.</summary>
    public bool ClaimReward(int multi)
    {
        if (Index < MissionDI.MissionClaimedCount)
        {
            EngineLog.Error("reward do not claimable");
            return false;
        }
        MissionDI.MissionClaimedCount = Index;
        MissionDI.Progress = 0;
        MissionDI.OldProgress = 0;
        reward.Claim(multi, false);
        var next = missionType == MissionType.Random ? (MissionType)MissionData.Rng.Next(2) : missionType;
        MissionDI.MissionType = next;
        MissionDI.MissionTypeIndex = MissionData.Rng.Next(MissionData.FirstDrawnColor, MissionData.LastDrawnColor + 1);
        MissionDI.CurrentMission += 1;
        return true;
    }

    /// <summary>The amount as shown; unlimited lives in minutes ("30m").</summary>
    public string GetAmountString() =>
        reward.id == "infinity_energy"
            ? string.Format(CultureInfo.InvariantCulture, "{0}m", reward.amount)
            : reward.amount.ToString(CultureInfo.InvariantCulture);

    public Sprite? GetRewardIcon() => reward.Icon;
}

/// <summary>
/// The mission line: 30 goals in order, the icons of their targets by colour, and the hours a line lasts. The
/// mission and its progress are in <see cref="MissionDI"/>.
/// </summary>
public sealed class MissionData : DataAsset
{
    public const string MAIN_PATH = "Database/Mission Data";
    /// <summary>The colours a new mission draws from (Red to Pink).</summary>
    public const int FirstDrawnColor = 4, LastDrawnColor = 10;

    /// <summary>When true the whole feature stays still.</summary>
    public bool IsLock;
    /// <summary>Icon names of the box targets, by colour value - 4.</summary>
    public string[] boxTargets = Array.Empty<string>();
    /// <summary>Icon names of the bottle targets, by colour value - 4.</summary>
    public string[] bottleTargets = Array.Empty<string>();
    public List<MissionItemData> items = new();
    /// <summary>Hours a mission line lasts.</summary>
    public int TimeLife = 72;

    public MissionData() : base(nameof(MissionData)) { }

    /// <summary>The draws of the next mission; tests set a seeded one.</summary>
    public static Random Rng = new();

    private static MissionData? main;

    public static MissionData Main
    {
        get => main ??= TableAssetFile.Load<MissionData>(MAIN_PATH) ?? Missing();
    }

    /// <summary>Replaces the data; with none the next read loads the shipped file again.</summary>
    public static void SetMain(MissionData? data) => main = data;

    private static MissionData Missing()
    {
        EngineLog.Error("Load main table failed!");
        return new MissionData { IsLock = true };
    }

    public int GetRemainTimeAsSecond() => (int)(TimeLife * (double)Quandrel.Constant.HourToSecond - MissionDI.SecondsSinceStart());

    public bool IsReset() => GetRemainTimeAsSecond() <= 0;

    /// <summary>At boot and when a countdown ends: a line whose time is up starts again from the first mission.</summary>
    public void LoadData()
    {
        if (!IsLock && IsReset()) ResetAllData();
    }

    public void ResetAllData()
    {
        MissionDI.ActiveTime = WallClock.Now;
        MissionDI.MissionType = MissionType.Box;
        MissionDI.MissionTypeIndex = MissionDI.DefaultColor;
        MissionDI.MissionClaimedCount = 0;
        MissionDI.CurrentMission = 0;
        MissionDI.Progress = 0;
        MissionDI.OldProgress = 0;
    }

    public void ForceResetData() => ResetAllData();

    public bool Claimable() => MissionDI.Progress >= MissionDI.Target && MissionDI.MissionClaimedCount < items.Count;

    /// <summary>The running mission's entry (the last one once all are done); none without entries.</summary>
    public MissionItemData? GetCurrentReward() =>
        items.Count == 0 ? null : items[Math.Min(MissionDI.CurrentMission, items.Count - 1)];

    public Sprite? GetRewardIcon() => GetCurrentReward()?.GetRewardIcon();

    public Sprite? GetTargetIcon()
    {
        var names = MissionDI.MissionType != MissionType.Box ? bottleTargets : boxTargets;
        int i = MissionDI.MissionTypeIndex - 4;
        return i >= 0 && i < names.Length ? IconAtlas.Find(names[i]) : null;
    }

    public float Ratio()
    {
        int target = MissionDI.Target;
        return target <= 0 ? 1f : (float)MissionDI.Progress / target;
    }

    public string RatioString() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", MissionDI.Progress, MissionDI.Target);
}
