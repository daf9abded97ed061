/*
 * Checks the piggy bank: how progress fills it, when its popup sells the break, what a purchase
 * pays and how the home button shows a change. Build stores the current and the last shown
 * progress, creates the popup and the button, and runs two frames, after which the tests act
 * through ShopRig.Run. PiggyDI holds the state that popup, button and tests share. Purchases and
 * their events are read from the rig.
 */
using Engine;
using Game.Tests.Features.Shop;
using Halvern.Core;
using Halvern.Core.Piggy;
using Velmo.MoneySystem;

namespace Game.Tests.Features.Home;

public class PiggyBankTests
{
    /// <summary>
    /// Stores both progress values before building, because the button starts from the old one and
    /// then overwrites it with the current one. The caller owns the returned rig and must dispose
    /// it.
    /// </summary>
    private static (ShopRig rig, PopupPiggyBankManager popup, ButtonOpenPiggyBank button) Build(int progress, int old)
    {
        var rig = new ShopRig();
        var (popup, button) = rig.Run(() =>
        {
            PiggyDI.Progress = progress;
            PiggyDI.OldProgress = old;
            var ui = Styles.Canvas("Piggy", 20).Transform;
            var slot = Engine.UI.UIFactory.CreateRect("Slot", ui, new System.Numerics.Vector2(190, 190));
            return (PopupPiggyBankManager.Build(ui), ButtonOpenPiggyBank.Build(slot));
        });
        rig.Iap.Host.RunFrames(2);
        return (rig, popup, button);
    }

    /// <summary>
    /// The third case would reach 690 + 75 = 765 and is held at 700.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 25)]
    [InlineData(680, 25, 700)]
    [InlineData(690, 75, 700)] // past the target is lost
    public void WinsFeedTheBankUpToItsTarget(int before, int gain, int after)
    {
        using var rig = new ShopRig(store: false);
        rig.Run(() =>
        {
            PiggyDI.Progress = before;
            // The addition reads and writes through the property, so the limit has to hold without
            // help from the caller.
            PiggyDI.Progress += gain;
            Assert.Equal(after, PiggyDI.Progress);
        });
    }

    [Theory]
    [InlineData(680, "680/700", "Collect 20 coin more to break piggy bank.", false)]
    [InlineData(700, "700/700", "Collect 0 coin more to break piggy bank.", true)]
    public void ThePopupSellsTheBreakOnlyWhenFull(int progress, string shown, string notice, bool buyable)
    {
        var (rig, popup, button) = Build(progress, progress);
        using (rig)
        {
            rig.Run(() =>
            {
                popup.Open();
                Assert.Equal(shown, popup.txtProgress!.Value);
                Assert.Equal(notice, popup.txtNoti!.Value);
                Assert.Equal(buyable, popup.btnBuy!.interactable);
                Assert.Equal(!buyable, popup.groupBuyGray!.ActiveSelf);
                Assert.Equal(buyable, button.noti!.ActiveSelf);
                Assert.Contains("2.99", popup.txtPrice!.Value, StringComparison.Ordinal);
                // Calls the handler directly, past the disabled button, so at 680 the handler
                // itself has to refuse the purchase.
                popup.ButtonBuy_OnClick();
            });
            rig.Iap.Host.RunFrames(2);
            if (!buyable) Assert.Empty(rig.Service!.purchases); // nothing to break yet
        }
    }

    /// <summary>
    /// A failed purchase must leave the full bank at 700 and pay nothing; a successful one moves
    /// exactly the 700 coins.
    /// </summary>
    [Theory]
    [InlineData(false, 700, 0)]
    [InlineData(true, 0, 700)]
    public void BreakingPaysTheCoinsOnceAndEmptiesTheBankAndAFailedPurchaseChangesNothing(bool success, int bankAfter, int coinsAfter)
    {
        var (rig, popup, _) = Build(700, 700);
        using (rig)
        {
            rig.Run(popup.Open);
            rig.Buy(popup.ButtonBuy_OnClick, success);
            rig.Run(() =>
            {
                Assert.Equal(bankAfter, PiggyDI.Progress);
                Assert.Equal(coinsAfter, MoneyDI.GetAmount(MoneyType.Coin));
                Assert.Equal(bankAfter + "/700", popup.txtProgress!.Value);
            });
            // Cuts the "before " prefix off the last such event, leaving the product id. Last
            // throws if no purchase was announced at all.
            Assert.Equal("piggy_bank", rig.Iap.Events.Last(e => e.StartsWith("before ", StringComparison.Ordinal))["before ".Length..]);
        }
    }

    /// <summary>
    /// The label is the signed difference: 175 - 100 gives "+75" and 0 - 700 gives "-700".
    /// </summary>
    [Theory]
    [InlineData(100, 175, "+75")]
    [InlineData(700, 0, "-700")] // a broken bank falls; never "+-700"
    public void TheHomeButtonStartsAtWhatItLastShowedThenShowsTheChange(int old, int now, string label)
    {
        var (rig, _, button) = Build(now, old);
        using (rig)
        {
            rig.Run(() =>
            {
                // After the two frames in Build the button still shows the old amount, although
                // the stored old value has already moved on to the current one.
                Assert.Equal(old + "/700", button.txtProgress!.Value);
                // Compared to three decimals: 100 of 700 fills about 0.143.
                Assert.Equal(old / 700f, button.imgProgress!.FillAmount, 3);
                Assert.Equal(now, PiggyDI.OldProgress);
            });
            // Gives the change time to play out before the final label and fill are read.
            rig.Iap.Host.RunSeconds(1.2f);
            rig.Run(() =>
            {
                Assert.Equal(label, button.txtUpValue!.Value);
                Assert.Equal(now + "/700", button.txtProgress!.Value);
                Assert.Equal(now / 700f, button.imgProgress!.FillAmount, 3);
            });
        }
    }

    [Fact]
    public void TheQueueOffersAFullBankOncePerRun()
    {
        var (rig, popup, _) = Build(700, 700);
        using (rig)
        {
            int completed = 0;
            rig.Run(() =>
            {
                // This static flag allows the offer, so it is set here whatever an earlier test
                // left in it.
                PiggyDI.CanShowAtHome = true;
                popup.TryShowRecommend(() => completed++);
                Assert.True(popup.Opening);
                Assert.Equal(0, completed);
                popup.Close();
            });
            // The queue's callback is checked some time after the close: it must not come while
            // the popup is open, or the next offer would open on top.
            rig.Iap.Host.RunSeconds(0.5f);
            rig.Run(() =>
            {
                Assert.Equal(1, completed);
                // The second call has nothing to show, so it must call back at once; otherwise the
                // home queue would wait forever.
                popup.TryShowRecommend(() => completed++); // a second visit in the same run
                Assert.False(popup.Opening);
                Assert.Equal(2, completed);
            });
        }
    }
}
