using GameItemSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.Piggy;

/// <summary>The piggy bank: coins dropped in by won levels up to the target, paid out when the bank is broken.</summary>
public static class PiggyDI
{
    public const string piggy_key = "piggy";
    public const string progress_key = "progress";
    public const string oldProgress_key = "oldProgress";
    public const int Target = 700;

    /// <summary>The home queue offers a full bank once per run of the game.</summary>
    public static bool CanShowAtHome = true;

    /// <summary>What breaking the bank pays.</summary>
    public static readonly ItemClaim PiggyReward = new("coin", Target);

    /// <summary>Coins in the bank; gains past the target are lost.</summary>
    public static int Progress
    {
        get => SaveGame.Default[piggy_key][progress_key].GetInt(0);
        set => SaveGame.Default[piggy_key][progress_key].SetInt(Math.Clamp(value, 0, Target));
    }

    /// <summary>What the home button last showed.</summary>
    public static int OldProgress
    {
        get => SaveGame.Default[piggy_key][oldProgress_key].GetInt(0);
        set => SaveGame.Default[piggy_key][oldProgress_key].SetInt(value);
    }

    public static bool IsFull => Progress >= Target;

    /// <summary>The once-per-run flag starts again with every run.</summary>
    internal static void ResetRun() => CanShowAtHome = true;
}
