using Velmo.SaveGameSystem;

namespace Halvern.Core.Piggy;

/// <summary>The piggy bank's coins under "piggy": each won level drops coins in, stored up to the target.</summary>
public static class PiggyDI
{
    public const string piggy_key = "piggy";
    public const string progress_key = "progress";
    public const string oldProgress_key = "oldProgress";
    public const int Target = 700;

    public static int Progress
    {
        get => SaveGame.Default[piggy_key][progress_key].GetInt(0);
        set => SaveGame.Default[piggy_key][progress_key].SetInt(Math.Min(value, Target));
    }

    /// <summary>What the home button last showed.</summary>
    public static int OldProgress
    {
        get => SaveGame.Default[piggy_key][oldProgress_key].GetInt(0);
        set => SaveGame.Default[piggy_key][oldProgress_key].SetInt(value);
    }
}
