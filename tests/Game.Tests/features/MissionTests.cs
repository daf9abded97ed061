/*
 * Checks the timed mission line: when it resets, what its shipped goals contain, how cars and wins
 * add to its progress, how a claim pays and moves on, and when the feature opens. The tests share
 * their state through the static MissionDI fields and MissionData.Main, so each one starts its own
 * LiveRig or PlaySession and sets the fields it needs after loading. Progress takes two steps:
 * MissionManager collects progressCount during a level, and a win moves that count into
 * MissionDI.Progress. Claiming a reward then advances CurrentMission and draws the next target.
 */
using Engine;
using Game.Tests.Gameplay;
using GameItemSystem;
using Halvern.Core.Mission;
using Quandrel;
using Velmo.MoneySystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Features;

public class MissionTests
{
    /// <summary>
    /// The rig's clock starts here, and the reset times in the first test are counted from this
    /// moment.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 5, 10, 0, 0);

    [Fact]
    public void TheFirstStartResetsTheLineAndALineIsKeptUntilItsHoursHavePassed()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            // Before the first load the start time reads as this fixed early date, which lies far
            // enough back for LoadData to treat the line as expired and start a new one.
            Assert.Equal(new DateTime(2024, 1, 1, 0, 0, 0), MissionDI.ActiveTime);
            MissionDI.CurrentMission = 7;
            MissionData.Main.LoadData();
            // The start time is saved as day-first text, so 5 March 2026 is stored as "05-03-2026
            // 10:00:00".
            Assert.Equal("05-03-2026 10:00:00", SaveGame.Default["mission"]["activeTime"].GetString(""));
            // The 7 written before the load is gone: a reset goes back to mission 0 and also sets
            // the type, the target index and the progress.
            Assert.Equal((0, MissionType.Box, 8, 0), (MissionDI.CurrentMission, MissionDI.MissionType, MissionDI.MissionTypeIndex, MissionDI.Progress));
            MissionDI.Progress = 5;
        });
        int hours = rig.Run(() => MissionData.Main.TimeLife);
        // One second short of the line's lifetime a reload must leave the progress of 5 alone.
        rig.Clock.Set(Now.AddHours(hours).AddSeconds(-1));
        rig.Run(() =>
        {
            MissionData.Main.LoadData();
            Assert.Equal(5, MissionDI.Progress);
        });
        // The limit itself counts as expired: at exactly TimeLife hours the reload clears the
        // progress and takes the current time as the new start.
        rig.Clock.Set(Now.AddHours(hours));
        rig.Run(() =>
        {
            MissionData.Main.LoadData();
            Assert.Equal(0, MissionDI.Progress);
            Assert.Equal(Now.AddHours(hours), MissionDI.ActiveTime);
        });
    }

    [Fact]
    public void TheShippedLineHasThirtyGoalsWithRewardsAndATargetIconForEveryDrawnColour()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            var data = MissionData.Main;
            Assert.False(data.IsLock);
            Assert.Equal(Enumerable.Range(0, 30), data.items.Select(i => i.Index));
            Assert.All(data.items, i => Assert.True(i.Target > 0 && i.reward.amount > 0 && GameItemTable.GetIcon(i.reward.id) != null));
            // Both ends of the colour range are included. GetTargetIcon takes no arguments and
            // reads the type and index from MissionDI, so both are set before each call.
            for (int colour = MissionData.FirstDrawnColor; colour <= MissionData.LastDrawnColor; colour++)
                foreach (var kind in new[] { MissionType.Box, MissionType.Bottle })
                {
                    MissionDI.MissionType = kind;
                    MissionDI.MissionTypeIndex = colour;
                    Assert.NotNull(data.GetTargetIcon());
                }
        });
    }

    /// <summary>
    /// The slot gets one box and three bottles coloured b1, b2, b1. A bottle mission counts
    /// matching bottles, so purple, red, purple gives 2 for purple. A box mission adds 1 for a
    /// matching box and ignores the bottles: three red bottles around a purple box give 0 for red.
    /// Before the introduction nothing counts, even with four matches.
    /// </summary>
    [Theory]
    [InlineData(MissionType.Bottle, ColorType.Purple, ColorType.Purple, ColorType.Purple, ColorType.Purple, true, 3)]
    [InlineData(MissionType.Bottle, ColorType.Purple, ColorType.Red, ColorType.Purple, ColorType.Red, true, 2)]
    [InlineData(MissionType.Box, ColorType.Purple, ColorType.Purple, ColorType.Red, ColorType.Red, true, 1)]
    [InlineData(MissionType.Box, ColorType.Red, ColorType.Purple, ColorType.Red, ColorType.Red, true, 0)]
    [InlineData(MissionType.Bottle, ColorType.Purple, ColorType.Purple, ColorType.Purple, ColorType.Purple, false, 0)]
    public void ALeavingBoxCountsForTheRunningMission(MissionType kind, ColorType wanted, ColorType box, ColorType b1, ColorType b2, bool introduced, int counted)
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            // The load comes first because a first load resets the mission type and index that are
            // set below.
            MissionData.Main.LoadData();
            MissionDI.Introduce = introduced;
            MissionDI.MissionType = kind;
            MissionDI.MissionTypeIndex = (int)wanted;
            var manager = new SceneObject("MissionManager").AddComponent<MissionManager>();
            var holder = new SceneObject("Slot");
            holder.SetActive(false);
            var slot = holder.AddComponent<ParkSlot>();
            slot.car = holder.AddComponent<Car>();
            slot.car._ColorType = box;
            foreach (var c in new[] { b1, b2, b1 })
            {
                var bottle = holder.AddComponent<Customer>();
                bottle.data = new Field { fieldColorType = c };
                slot.customerList.Add(bottle);
            }
            // The manager is never called directly; it learns of the car through this static
            // event, so it has to exist before the event is emitted.
            ParkSlot.onReadyToRun.Emit(slot);
            ParkSlot.onReadyToRun.Emit(new SceneObject("Empty").AddComponent<ParkSlot>()); // a slot without a box
            Assert.Equal(counted, manager.progressCount);
        });
    }

    [Fact]
    public void AWinAddsTheLevelSCountOnceAndABusJamLevelStartsFromZero()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            // Without the introduction the manager would count nothing for the mission.
            MissionDI.Introduce = true;
            MissionManager.Instance!.progressCount = 4;
            BoxBottleGameManager.Instance!.Win();
            // The win moves the 4 across and empties the manager's count, which is why the claim
            // below cannot add it twice.
            Assert.Equal((4, 0), (MissionDI.Progress, MissionManager.Instance.progressCount));
            MissionManager.Instance.ClaimProgress(); // a second claim has nothing left to add
            Assert.Equal(4, MissionDI.Progress);
            // These 2 are left over when the bus jam level opens. Opening it drops them, so the
            // bus jam win adds nothing and the progress stays at 4.
            MissionManager.Instance.progressCount = 2;
            Assert.True(GameManager.Instance!.OpenBusJamMode());
            Assert.Equal(0, MissionManager.Instance.progressCount);
            BusJamGameManager.Instance!.Win();
            Assert.Equal(4, MissionDI.Progress);
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ClaimingPaysTheRewardDrawsTheNextMissionAndAnOldEntryPaysNothing(int multi)
    {
        // The claim on an old entry at the end of the test logs this error on purpose.
        using var expectedErrors = LogExpect.Errors("reward do not claimable");
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            MissionData.Main.LoadData();
            var data = MissionData.Main;
            MissionDI.CurrentMission = 1;
            MissionDI.MissionClaimedCount = 0;
            // Three above the target shows that the surplus is not carried over: the progress
            // after the claim is 0, not 3.
            MissionDI.Progress = data.items[1].Target + 3;
            Assert.True(data.Claimable());
            var popup = MissionRewardUI.Build(rig.Screen());
            popup.SetReward(data.GetCurrentReward()!).Open();
            popup.Claim(multi);
            Assert.Equal(data.items[1].reward.amount * multi, (int)MoneyDI.Coin.Amount);
            Assert.Equal((2, 1, 0, 0), (MissionDI.CurrentMission, MissionDI.MissionClaimedCount, MissionDI.Progress, MissionDI.OldProgress));
            // The next target index is drawn at random, so just its range is checked, with 4 and
            // 10 both allowed.
            Assert.InRange(MissionDI.MissionTypeIndex, 4, 10);
            Assert.False(popup.Opening);
            // Mission 2 is current by now, so entry 0 refuses the claim and CurrentMission does
            // not move.
            Assert.False(data.items[0].ClaimReward(1)); // "reward do not claimable"
            Assert.Equal(2, MissionDI.CurrentMission);
        });
    }

    [Fact]
    public void AfterThe30thClaimTheBarIsFullAndNoRewardPopupOpens()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            MissionData.Main.LoadData();
            var data = MissionData.Main;
            var screen = rig.Screen();
            var reward = MissionRewardUI.Build(screen);
            var bar = MissionSliderUI.Build(screen, System.Numerics.Vector2.Zero);
            MissionDI.CurrentMission = 29;
            MissionDI.MissionClaimedCount = 28;
            MissionDI.Progress = data.items[29].Target;
            Assert.True(data.items[29].ClaimReward(1));
            // The entries run from 0 to 29, so 30 points past the end. Target and GetCurrentReward
            // fall back to the last entry instead of failing, while Claimable turns false.
            Assert.Equal(30, MissionDI.CurrentMission);
            Assert.Equal(data.items[29].Target, MissionDI.Target);
            Assert.Same(data.items[29], data.GetCurrentReward());
            Assert.False(data.Claimable());
            bar.UpdateUI();
            Assert.Equal(1f, bar.status.imgFill!.FillAmount);
            var target = data.items[29].Target.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // With the line finished the bar reads target over target, although no mission is left
            // to make progress on.
            Assert.Equal(target + "/" + target, bar.status.txtProgress!.Value);
            Assert.False(reward.Opening);
        });
    }

    [Theory]
    [InlineData("infinity_energy", 30, "30m")]
    [InlineData("coin", 30, "30")]
    public void RewardAmountsReadUnlimitedLivesInMinutes(string id, int amount, string shown) =>
        Assert.Equal(shown, new MissionItemData { reward = new ItemClaim(id, amount) }.GetAmountString());

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void TheFeatureOpensAtLevel20AndIntroducesItselfOnce(int level, bool unlocked)
    {
        using var rig = new LiveRig(Now, level);
        rig.Run(() =>
        {
            MissionData.Main.LoadData();
            var intro = PopupIntroductRushHour.Build(rig.Screen());
            int done = 0;
            // The callback stands for the next step in the queue. At level 19 nothing opens and it
            // runs at once, so done goes 1, 2. At level 20 the first call opens the popup and
            // holds the callback back, and the second finds Introduce set and runs its own, so
            // done goes 0, 1.
            intro.TryShowRecommend(() => done++);
            Assert.Equal(unlocked, MissionDI.IsFeatureUnlocked());
            Assert.Equal((unlocked, unlocked, unlocked ? 0 : 1), (intro.Opening, MissionDI.Introduce, done));
            intro.TryShowRecommend(() => done++);
            Assert.Equal(unlocked ? 1 : 2, done);
        });
    }
}
