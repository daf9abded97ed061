using Engine;
using GameItemSystem;
using Velmo.DataTableSystem;

namespace Halvern.Core.WinStreak;

/// <summary>A milestone of the streak: the wins in a row it needs and its chest.</summary>
public sealed class WinStreakCellData
{
    public int Mile;
    public List<ItemClaim> rewards = new();

    public bool Claimable() => WinStreakDI.Progress >= Mile && !WinStreakDI.IsClaimed(Mile);

    /// <summary>Pays the chest once; the items fly from <paramref name="from"/> to where they now live.</summary>
    public bool Claim(Transform? from)
    {
        if (!Claimable()) return false;
        WinStreakDI.SetClaimed(Mile, true);
        InventoryDI.AddList(rewards);
        ClaimFlights.Play(rewards, from);
        return true;
    }
}

/// <summary>The streak's milestones in rising order and the hours its countdowns show.</summary>
public sealed class WinStreakData : DataAsset
{
    public const string MAIN_PATH = "Database/Win Streak Data";

    public int TimeLife = 75;
    public List<WinStreakCellData> Cells = new();

    public WinStreakData() : base(nameof(WinStreakData)) { }

    private static WinStreakData? main;

    /// <summary>The shipped data, read once; empty (after an error log) when the file is missing or broken.</summary>
    public static WinStreakData Main
    {
        get => main ??= TableAssetFile.Load<WinStreakData>(MAIN_PATH) ?? Missing();
    }

    /// <summary>Replaces the data; with none the next read loads the shipped file again.</summary>
    public static void SetMain(WinStreakData? data) => main = data;

    private static WinStreakData Missing()
    {
        EngineLog.Error("Load main table failed!");
        return new WinStreakData();
    }

    public int GetRemainTimeAsSecond() => (int)((long)TimeLife * Quandrel.Constant.HourToSecond - WinStreakDI.SecondsSinceStart());

    public bool Claimable() => Cells.Any(c => c.Claimable());
}
