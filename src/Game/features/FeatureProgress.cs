/*
 * Keeps the lucky wheel's points in the default save node, with no cached copy in memory.
 */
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
            // A value above Target is dropped, not clamped: at 10, AddProgress offers 11 and 10
            // stays.
            set { if (value <= Target) SaveGame.Default[luckyWheel_key][progress_key].SetInt(value); }
        }

        public static void AddProgress() => Progress += 1;
    }
}
