using Engine;
using Velmo.SaveGameSystem;

namespace Velmo.HapticSystem;

/// <summary>
/// The player's vibration switch, the top-level bool "enableHaptic" of the default save database (true when missing).
/// The first read is cached for the rest of the run.
/// </summary>
public static class HapticSettingDI
{
    public const string hapticSetting_key = "hapticSetting";
    public const string enableHaptic_key = "enableHaptic";

    private static bool? enableHapticCached;

    /// <summary>The "hapticSetting" node; the switch itself is not stored under it.</summary>
    public static SGNode HapticSettingNode => SaveGame.Default[hapticSetting_key]!;

    public static bool EnableHaptic
    {
        get
        {
            enableHapticCached ??= SaveGame.Default[enableHaptic_key]!.GetBool(true);
            return enableHapticCached.Value;
        }
        set
        {
            SaveGame.Default[enableHaptic_key]!.SetBool(value);
            enableHapticCached = value;
        }
    }

    // A new run starts without the cache, so it reads what the last run stored.
    internal static void ResetCache() => enableHapticCached = null;
}
