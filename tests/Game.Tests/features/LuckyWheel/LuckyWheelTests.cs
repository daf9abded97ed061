/*
 * Checks the lucky wheel from its charge and weighted draw to the popups that pay out free and
 * bought spins. Tests that need a known prize put Rigged data in through LuckyWheelData.SetMain
 * and clear it in a finally block, because that data is static and would otherwise reach later
 * tests. A free spin empties the charge, pays its slot, then opens the super wheel, and the home
 * queue goes on only when that one closes. A bought spin waits for a purchase result that the test
 * hands over itself.
 */
using Engine;
using Game.Tests.Services;
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.LuckySpin;
using Halvern.LuckyWheel;
using Velmo.IAPSystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Features;

public class LuckyWheelTests
{
    private static readonly DateTime Now = new(2026, 3, 4, 12, 0, 0);

    /// <summary>Wheels that always land on <paramref name="slot"/>, with prizes of 10 x (slot + 1) coins.</summary>
    private static LuckyWheelData Rigged(int slot)
    {
        // The whole weight of 100 sits on one slot, so a roll from 0 to 99 can land nowhere else.
        var percents = Enumerable.Range(0, 8).Select(i => i == slot ? 100 : 0).ToList();
        // Slots count from 0 and amounts from 10, so slot 2 pays 30 coins and slot 5 pays 60. The
        // coin total alone then tells which slot was paid.
        string prizes = "[" + string.Join(",", Enumerable.Range(1, 8).Select(n => "{\"id\":\"coin\",\"amount\":" + n * 10 + "}")) + "]";
        // The super table gets its own copy of the percents, so a change to one wheel's list
        // cannot alter the other.
        return new LuckyWheelData
        {
            percent = new PercentInfo { percents = percents },
            superPercent = new PercentInfo { percents = percents.ToList() },
            listGameItemData = prizes,
            superSpinData = prizes,
        };
    }

    [Fact]
    public void AFreshSaveCanSpinAtOnceAndWinsNeverChargePastTheTarget()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            // A new save begins at the target of 10, which makes the first spin available without
            // a win.
            Assert.Equal(10, LuckyWheelDI.Progress);
            Assert.True(LuckyWheelDI.IsSpinable());
            LuckyWheelDI.AddProgress();
            Assert.Equal(10, LuckyWheelDI.Progress);
            LuckyWheelDI.Progress = 0;
            // Nine wins from zero stop one short of the target, so the tenth marks the exact edge
            // where a spin becomes available.
            for (int i = 0; i < 9; i++) LuckyWheelDI.AddProgress();
            Assert.False(LuckyWheelDI.IsSpinable());
            LuckyWheelDI.AddProgress();
            Assert.True(LuckyWheelDI.IsSpinable());
        });
    }

    [Fact]
    public void TheShippedWheelsHaveEightSlotsSummingTo100AndASoldSuperSpin()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            var data = LuckyWheelData.Main;
            // The sum matters because rolls beyond a short table fall to slot 0, which would
            // quietly raise that slot's odds.
            foreach (var table in new[] { data.percent, data.superPercent })
                Assert.Equal((8, 100), (table.percents.Count, table.percents.Sum()));
            Assert.Equal((8, 8), (data.rewards.Count, data.SuperReward.Count));
            Assert.All(data.rewards.Concat(data.SuperReward), r => Assert.True(r.AmountLong > 0));
            // The super spin can only be sold if its product key has a row in the shop's product
            // table.
            Assert.Contains(Velmo.IAPSystem.ProductTable.Rows, r => r.productId == data.superSpinProductKy);
        });
    }

    /// <summary>
    /// The draw adds up percents until the total passes the roll. With 30, 20, 50 a roll of 37 is
    /// past 30 but below 50, so slot 1 wins; 29 is still in slot 0. A slot with 0 percent is
    /// stepped over.
    /// </summary>
    [Theory]
    [InlineData(37, new[] { 30, 20, 50 }, 1)]
    [InlineData(29, new[] { 30, 20, 50 }, 0)]
    [InlineData(99, new[] { 30, 20, 50 }, 2)]
    [InlineData(95, new[] { 30, 20, 40 }, 0)] // a table short of 100 gives slot 0 for the rest
    [InlineData(10, new[] { 0, 0, 100 }, 2)]
    public void TheDrawWalksTheTableInSlotOrder(int roll, int[] percents, int slot) =>
        Assert.Equal(slot, new PercentInfo { percents = percents.ToList() }.GetIndex(roll));

    [Fact]
    public void EverySpinLandsOnItsDrawnSlotAfterItsRunTime()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            // Covers the 64 pairs of start and target slot, including runs that end where they
            // began.
            for (int from = 0; from < 8; from++)
                for (int to = 0; to < 8; to++)
                {
                    var wheel = new SpinWheel(8);
                    int landed = -1;
                    wheel.AddCallback(i => landed = i);
                    // The first run only brings the wheel to its start slot. The wheel remembers
                    // where it stopped, and the second run sets off from there.
                    Drain(wheel.StartNewRun(from));
                    Assert.Equal(from, landed);
                    int steps = 0;
                    var run = wheel.StartNewRun(to);
                    while (run.MoveNext()) steps++;
                    // Slots to move forward; adding 8 keeps the remainder from going negative.
                    // From 6 to 1 it is (1 - 6 + 8) % 8 = 3.
                    int k = (to - from + 8) % 8;
                    Assert.Equal(to, landed);
                    Assert.Equal(to, wheel.oldIndex);
                    // The run should last 2.880194 seconds plus 0.045 for each slot moved, ending
                    // at the first step that reaches it, so the excess lies within one step. For k
                    // = 3 that is 3.015194 seconds.
                    Assert.InRange(steps * SpinWheel.StepSeconds - (2.880194 + 0.045 * k), 0, SpinWheel.StepSeconds);
                }
            // The wheel turns one way only: from 5 to 2 is five steps forward through 0, not three
            // back.
            Assert.Equal(5, SpinWheel.StepsBetween(5, 2));
        });
    }

    /// <summary>
    /// Runs a coroutine to its end at once, ignoring what it yields, so the spin needs neither a
    /// host nor real frames.
    /// </summary>
    private static void Drain(System.Collections.IEnumerator e)
    {
        while (e.MoveNext()) { }
    }

    [Fact]
    public void AFreeSpinPaysItsSlotEmptiesTheChargeAndHandsTheQueueToTheSuperWheel()
    {
        // Level 12 is past the unlock at level 11; on a lower level the popup would pass the queue
        // on without opening.
        using var rig = new LiveRig(Now, level: 12);
        PopupLuckyWheel lucky = null!;
        ButtonOpenLuckySpin button = null!;
        bool queueWentOn = false;
        rig.Run(() =>
        {
            LuckyWheelData.SetMain(Rigged(2));
            var screen = rig.Screen();
            lucky = PopupLuckyWheel.Build(screen);
            PopupSuperSpinWheel.Build(screen);
            button = ButtonOpenLuckySpin.Build(Styles.Canvas("Home").Transform);
            // The charge the home button last showed. The difference from the emptied charge, 0 -
            // 10, is what it displays as "-10" further down.
            LuckyWheelDI.OldProgress = 10;
        });
        rig.Host.RunFrames(2);
        try
        {
            rig.Run(() =>
            {
                Assert.Equal("10/10", button.txtProgress!.Value);
                // The callback stands for the rest of the home queue, which must wait until both
                // wheels are done.
                lucky.TryShowRecommend(() => queueWentOn = true);
                Assert.True(lucky.Opening);
                Assert.Equal("10/10", lucky.txtProgress!.Value);
                lucky.btnSpin!.onClick!.Invoke();
                // The close button is hidden during the spin, so the player cannot leave before
                // the wheel stops.
                Assert.False(lucky.btnClose!.SceneObject.ActiveSelf);
            });
            Assert.True(rig.Host.RunUntil(() => !lucky.wheel.Spinning, 1200));
            rig.Run(() =>
            {
                // Both halves of the payout: the charge is gone and slot 2 has paid its 30 coins.
                Assert.Equal((0, 30L), (LuckyWheelDI.Progress, InventoryDI.GetAmount("coin")));
                // The won prize stands under the needle.
                var top = lucky.items.OrderByDescending(i => i.Transform.Position.Y).First();
                // The needle is at the top, so the item highest on screen is the one it points to.
                // This ties the picture to the slot that was paid.
                Assert.Same(lucky.items[2], top);
                // With no charge left, the active button gives way to the gray one and the label
                // shows the empty charge.
                Assert.Equal((false, true, "0/10"), (lucky.btnSpin!.interactable, lucky.btnSpinGray!.ActiveSelf, lucky.txtProgress!.Value));
            });
            Assert.True(rig.Host.RunUntil(() => PopupSuperSpinWheel.Instance!.Opening, 600));
            rig.Run(() =>
            {
                Assert.False(lucky.Opening);
                // The free wheel has closed, but the queue is still held, now by the super wheel.
                Assert.False(queueWentOn);
                PopupSuperSpinWheel.Instance!.Close();
            });
            rig.Host.RunFrames(30);
            Assert.True(queueWentOn);
            // The spin's prize redrew the button: the charge it showed falls by 10.
            rig.Run(() => Assert.Equal("-10", button.txtUpValue!.Value));
            // Gives the home button time to finish its change, after which the text and the bar
            // must both be at zero.
            rig.Host.RunSeconds(1.5f);
            rig.Run(() => Assert.Equal(("0/10", 0f), (button.txtProgress!.Value, button.imgProgress!.FillAmount)));
        }
        finally
        {
            LuckyWheelData.SetMain(null);
        }
    }

    /// <summary>
    /// Opening needs both a full charge and the unlock level. The second and third rows each miss
    /// just one of them.
    /// </summary>
    [Theory]
    [InlineData(10, 12, true)]
    [InlineData(9, 12, false)]
    [InlineData(10, 10, false)]
    public void TheQueueOpensTheWheelOnlyUnlockedAndCharged(int charge, int level, bool opens)
    {
        using var rig = new LiveRig(Now, level);
        rig.Run(() =>
        {
            LuckyWheelDI.Progress = charge;
            var popup = PopupLuckyWheel.Build(rig.Screen());
            bool completed = false;
            popup.TryShowRecommend(() => completed = true);
            // Exactly one of the two happens: the popup opens, or the callback runs at once so
            // that the queue does not stall.
            Assert.Equal((opens, !opens), (popup.Opening, completed));
            // The locked wheel names the level it opens at.
            Assert.Equal("Unlock at level 11!", ButtonOpenLuckySpin.LockedText());
        });
    }

    /// <summary>The rim is painted as finely as the face, so its edge is not a small circle's pixels stretched.</summary>
    [Fact]
    public void TheWheelsRimIsPaintedAsFinelyAsItsFace()
    {
        using var rig = new LiveRig(Now, 12);
        rig.Run(() =>
        {
            var popup = PopupLuckyWheel.Build(rig.Screen());
            // Includes inactive objects, and Single fails if the rim is missing or there is more
            // than one.
            var rim = popup.Transform.SceneObject.GetComponentsInChildren<Engine.UI.Image>(true).Single(i => i.SceneObject.Name == "Rim");
            var face = (Engine.UI.Image)popup.spin!.SceneObject.GetComponent<Engine.UI.Image>()!;
            // texture pixels per interface unit, the rim against the face
            float rimDensity = rim.Sprite!.Rect.Width / ((Engine.UI.RectTransform)rim.Transform).SizeDelta.X;
            float faceDensity = face.Sprite!.Rect.Width / ((Engine.UI.RectTransform)face.Transform).SizeDelta.X;
            // The rim may fall a tenth short of the face. A 512 pixel face drawn 256 units wide
            // has 2 pixels a unit, so the rim would need at least 1.8.
            Assert.True(rimDensity >= faceDensity * 0.9f, $"the rim has {rimDensity:0.00} texture pixels a unit, the face {faceDensity:0.00}");
        });
    }

    [Fact]
    public void ASuperSpinIsPaidWithItsPrizeAndAFailedPurchaseLeavesTheWheelIdle()
    {
        using var iap = new IAPRig();
        // The scripted store leaves each purchase pending until the test sets its result, so
        // failure and success can be played in turn.
        var service = iap.Place<ScriptedIAPService>(s => s.table = IAPRig.Table(("super_spin", ProductType.Consumable, 1.99f)));
        PopupSuperSpinWheel popup = null!;
        iap.Run(() =>
        {
            LuckyWheelData.SetMain(Rigged(5));
            popup = PopupSuperSpinWheel.Build(Styles.Canvas("UI").Transform);
            // A part charge that is not enough for a free spin: the bought spin must work without
            // it, and it is expected to end at 0 as well.
            LuckyWheelDI.Progress = 7;
        });
        try
        {
            iap.Host.RunFrames(2);
            iap.Run(() =>
            {
                popup.Open();
                popup.btnSpin!.onClick!.Invoke();
            });
            iap.Host.RunFrames(2);
            // The label takes its price from the store's table and not from the wheel's data.
            Assert.Equal("1.99$", iap.Run(() => popup.txtPrice!.Value));
            // Answers the first purchase with a failure. The button must come back with no coins
            // paid and no spin begun, so the player can try again.
            iap.Run(() => service.purchases[0].SetResult(new OnAfterPurchaseData { productId = "super_spin", success = false }));
            iap.Host.RunFrames(2);
            iap.Run(() =>
            {
                Assert.Equal((false, true, 0L), (popup.wheel.Spinning, popup.btnSpin!.SceneObject.ActiveSelf, InventoryDI.GetAmount("coin")));
                popup.btnSpin!.onClick!.Invoke();
            });
            iap.Host.RunFrames(2);
            // The second click made a new purchase, so its result goes to index 1.
            iap.Run(() => service.purchases[1].SetResult(ScriptedIAPService.Success("super_spin", "t1")));
            iap.Host.RunFrames(2);
            // The prize is credited with the purchase, before the wheel stops.
            iap.Run(() => Assert.Equal((true, 60L), (popup.wheel.Spinning, InventoryDI.GetAmount("coin"))));
            Assert.True(iap.Host.RunUntil(() => !popup.wheel.Spinning, 1200));
            // The super wheel closes by itself after the spin; nothing here clicks a close button.
            Assert.True(iap.Host.RunUntil(() => !popup.Opening, 600));
            // Still 60 coins after the wheel has stopped, so the end of the spin does not pay the
            // prize a second time.
            iap.Run(() => Assert.Equal((0, 60L), (LuckyWheelDI.Progress, InventoryDI.GetAmount("coin"))));
        }
        finally
        {
            LuckyWheelData.SetMain(null);
        }
    }
}
