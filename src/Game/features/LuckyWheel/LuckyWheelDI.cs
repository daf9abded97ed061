using Quandrel;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.LuckyWheel
{
    /// <summary>Lucky-wheel charge: one point per won level up to the spin target; a full charge allows one spin.</summary>
    public static class LuckyWheelDI
    {
        public const string luckyWheel_key = "luckyWheel";
        public const string progress_key = "lw_progress";
        public const string oldProgress_key = "oldProgress";
        public const int DefaultTarget = 10;

        public static int Target = DefaultTarget;

        /// <summary>Emitted with 1 when a spin starts on either wheel.</summary>
        public static readonly Subject<int> onSpin = new();

        private static SGNode Node => SaveGame.Default[luckyWheel_key];

        /// <summary>The charge; a fresh save starts full so the first spin is there at once. Values above the target are ignored.</summary>
        public static int Progress
        {
            get => Node[progress_key].GetInt(DefaultTarget);
            set { if (value <= Target) Node[progress_key].SetInt(value); }
        }

        /// <summary>The charge the home button last showed.</summary>
        public static int OldProgress
        {
            get => Node[oldProgress_key].GetInt(0);
            set => Node[oldProgress_key].SetInt(value);
        }

        public static bool IsFeatureUnlock() => CampaignDI.LevelSelected >= Velmo.RemoteConfigSystem.GameConfigLibrary.UnlockLuckySpinAtLevel;

        public static bool IsSpinable() => Progress >= Target;

        public static void AddProgress() => Progress += 1;

        public static void ReloadTarget() => Target = DefaultTarget;
    }
}
