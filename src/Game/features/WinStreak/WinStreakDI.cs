using System.Globalization;
using Engine;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Halvern.Core.WinStreak;

/// <summary>
/// The win streak: once joined, every won level adds one up to 80 and a lost or abandoned one sets it back to 0.
/// Streak, joining and claims last 270,000 seconds from the period's start, then start over.
/// </summary>
public static class WinStreakDI
{
    public const string streak_key = "streak";
    public const string progress_key = "progress";
    public const string oldProgress_key = "oldProgress";
    public const string isJoining_key = "isJoining";
    public const string isShowIntro_key = "isShowIntro";
    public const string activeTime_key = "activeTime";
    public const string claim_key = "claim";

    public const int MaxStreak = 80;
    public const int PeriodSeconds = 270000;

    public static readonly DateTime DefaultActiveTime = new(2024, 1, 1, 0, 0, 0);

    /// <summary>One automatic opening of the popup and its play-now button per run.</summary>
    public static bool CanShowButtonPlayNow = true;

    private static SGNode Node => SaveGame.Default[streak_key];

    public static int Progress
    {
        get => Node[progress_key].GetInt(0);
        set => Node[progress_key].SetInt(value);
    }

    /// <summary>The streak already shown by the button and the popup's balloon.</summary>
    public static int OldProgress
    {
        get => Node[oldProgress_key].GetInt(0);
        set => Node[oldProgress_key].SetInt(value);
    }

    public static bool IsJoining
    {
        get => Node[isJoining_key].GetBool(false);
        set => Node[isJoining_key].SetBool(value);
    }

    public static bool IsShowIntro
    {
        get => Node[isShowIntro_key].GetBool(false);
        set => Node[isShowIntro_key].SetBool(value);
    }

    public static DateTime ActiveTime
    {
        get => Node[activeTime_key].GetDateTime(DefaultActiveTime);
        set => Node[activeTime_key].SetDateTime(value);
    }

    public static bool IsFeatureUnlocked() => CampaignDI.LevelSelected >= Velmo.RemoteConfigSystem.GameConfigLibrary.UnlockWinstreakAtLevel;

    public static void AddProgress()
    {
        if (IsJoining && Progress < MaxStreak) Progress += 1;
    }

    public static void ResetProgress() => Progress = 0;

    public static void ResetAllProgress()
    {
        Progress = 0;
        OldProgress = 0;
    }

    public static void ResetAllData()
    {
        ResetAllProgress();
        IsJoining = false;
        Node[claim_key].DeleteAllChild();
        ActiveTime = WallClock.Now;
    }

    /// <summary>Whole seconds since the period started (negative with a clock set back before it).</summary>
    public static long SecondsSinceStart() => (long)(WallClock.Now - ActiveTime).TotalSeconds;

    /// <summary>Starts a new period once the last one has run its 270,000 seconds.</summary>
    public static void LoadData()
    {
        if (PeriodSeconds - SecondsSinceStart() <= 0) ResetAllData();
    }

    private static string Key(int mile) => mile.ToString(CultureInfo.InvariantCulture);

    public static bool IsClaimed(int mile) => Node[claim_key][Key(mile)].GetBool(false);

    public static void SetClaimed(int mile, bool status) => Node[claim_key][Key(mile)].SetBool(status);

    public static bool IsFinish() => Progress >= MaxStreak;
}
