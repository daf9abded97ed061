using Quandrel;
using Velmo.SaveGameSystem;

namespace Halvern.LuckyWheel
{
    /// <summary>Lucky-wheel progress: one point per won level up to the spin target.</summary>
    public static class LuckyWheelDI
    {
        public const string luckyWheel_key = "luckyWheel";
        public const string progress_key = "lw_progress";
        public static int Target = 10;

        public static int Progress
        {
            get => SaveGame.Default[luckyWheel_key][progress_key].GetInt(0);
            set { if (value <= Target) SaveGame.Default[luckyWheel_key][progress_key].SetInt(value); }
        }

        public static void AddProgress() => Progress += 1;
    }
}

namespace Halvern.Core.BattlePass
{
    /// <summary>Season-pass points: one per won level while the pass is open.</summary>
    public static class PomelPassDI
    {
        public const string battlePass_key = "battlePass";
        public const string progressAll_key = "progressAll";
        public static int UnlockAtLevel = 15;

        public static int ProgressAll
        {
            get => SaveGame.Default[battlePass_key][progressAll_key].GetInt(0);
            set => SaveGame.Default[battlePass_key][progressAll_key].SetInt(value);
        }

        public static bool IsActive() => CampaignDI.LevelSelected >= UnlockAtLevel;

        public static void AddProgress()
        {
            if (IsActive()) ProgressAll += 1;
        }
    }
}

namespace Halvern.Core.WinStreak
{
    /// <summary>The win streak: grows by one per won level while the player has joined, up to 80.</summary>
    public static class WinStreakDI
    {
        public const string streak_key = "streak";
        public const string isJoining_key = "isJoining";
        public const string progress_key = "progress";
        public const int MaxStreak = 80;

        public static bool IsJoining
        {
            get => SaveGame.Default[streak_key][isJoining_key].GetBool(false);
            set => SaveGame.Default[streak_key][isJoining_key].SetBool(value);
        }

        public static int Progress
        {
            get => SaveGame.Default[streak_key][progress_key].GetInt(0);
            set => SaveGame.Default[streak_key][progress_key].SetInt(value);
        }

        public static void AddProgress()
        {
            if (IsJoining && Progress < MaxStreak) Progress += 1;
        }

        public static void ResetProgress() => Progress = 0;
    }
}
