using GameItemSystem;
using Velmo.DataTableSystem;

namespace Halvern.Core.BattlePass;

/// <summary>One rung of the season pass: the points that fill it and its free and premium rewards.</summary>
public sealed class PomelPassRow
{
    /// <summary>Shown on the row; also its key under "free" and "purchase".</summary>
    public string id = string.Empty;
    public int target;
    public List<ItemClaim> reward_free = new();
    public List<ItemClaim> reward_purchased = new();

    public void ClaimFreeReward() => InventoryDI.AddList(reward_free);

    public void ClaimPurchasedReward() => InventoryDI.AddList(reward_purchased);
}

/// <summary>The season pass ladder in order, with the bonus paid to a premium pass past the last row.</summary>
public sealed class PomelPassTable : SoTableOneId<PomelPassTable, PomelPassRow, string>
{
    public const string MAIN_PATH = "Database/Pomel Pass Table";

    public List<ItemClaim> bonusReward = new();

    protected override string MainPath => MAIN_PATH;

    protected override string GetRowId(PomelPassRow row) => row.id;
}
