/*
 * Collects the item ids of the shipped prize tables into one list and checks that none is an item
 * the player has no use for, and that each has an icon. The tables are read inside a LiveRig, and
 * each id keeps the name of its table so that a failure shows where it came from.
 */
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.BattlePass;
using Halvern.Core.Mission;
using Halvern.Core.WinStreak;
using Halvern.LuckyWheel;

namespace Game.Tests.Features;

public class PrizeTableTests
{
    /// <summary>Nothing in the game spends gems, and the undo booster's button stays greyed for good.</summary>
    private static readonly string[] Unusable = ["gem", "booster_2"];

    [Fact]
    public void TheShippedPrizeTablesPayOnlyItemsThePlayerCanUse()
    {
        using var rig = new LiveRig(new DateTime(2026, 12, 27, 10, 0, 0));
        rig.Run(() =>
        {
            var prizes = new List<(string table, string id)>();
            void Add(string table, IEnumerable<string> ids) => prizes.AddRange(ids.Select(id => (table, id)));
            var wheel = LuckyWheelData.Main;
            // The normal and the super wheel are checked together under one name.
            Add("lucky wheel", wheel.rewards.Concat(wheel.SuperReward).Select(r => r.id));
            Add("win streak", WinStreakData.Main.Cells.SelectMany(c => c.rewards).Select(r => r.id));
            Add("missions", MissionData.Main.items.Select(m => m.reward.id));
            // Both tracks of the pass count, the free and the purchased one.
            Add("season pass", PomelPassTable.Rows.SelectMany(r => r.reward_free.Concat(r.reward_purchased)).Select(r => r.id));
            Add("season pass bonus", PomelPassTable.Main!.bonusReward.Select(r => r.id));
            Add("daily gifts", DailyRewardTable.Main!.RowsI.Select(r => r.Reward.id));
            // The two checks below would also pass on an empty list, so this makes sure the tables
            // were really loaded.
            Assert.True(prizes.Count > 50);
            Assert.DoesNotContain(prizes, p => Unusable.Contains(p.id));
            Assert.All(prizes, p => Assert.NotNull(GameItemTable.GetIcon(p.id)));
        });
    }
}
