/*
 * Checks the window of received rewards and the cells and rows that show reward amounts. The
 * window tests call GetWindow, then Show with a list of claims, and go on to close it or press the
 * ad button. Showing and closing leave the balance alone; in the doubling test, coins and boosters
 * are added after a rewarded ad that was earned. EconomyRig carries the display tests, while
 * AdsRig plays the ad network for the doubling.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Ads;
using Game.Tests.Data;
using GameItemSystem;
using Halvern.Core;
using Velmo.AdsSystem;
using Velmo.MoneySystem;

namespace Game.Tests.UI.Rewards;

public class RewardsWindowTests
{
    /// <summary>
    /// The fixture's table starts with coin and gem, so the other ids used in claims are added
    /// before a window or cell shows them.
    /// </summary>
    private static void AddItems(ItemFixture items)
    {
        items.Add("infinity_energy", GameItemType.Energy, AmountType.Long);
        items.Add("booster_3", GameItemType.Normal, AmountType.Long);
    }

    /// <summary>
    /// Reads the amounts in row order; a row without its text object makes it throw.
    /// </summary>
    private static string[] Rows(PopupRewardsReceivedManager m) => m.listItemUI.Select(r => r.textAmount!.Value).ToArray();

    [Fact]
    public void LivesReadAsMinutesOrHoursInTheWindowAndWholeHoursInAShopCell()
    {
        using var eco = new EconomyRig();
        AddItems(eco.Items);
        var (window, shop) = eco.Run(() =>
        {
            var m = PopupRewardsReceivedManager.GetWindow()!;
            m.Show([new ItemClaim("infinity_energy", 30), new ItemClaim("infinity_energy", 120), new ItemClaim("infinity_energy", 90), new ItemClaim("coin", 0)], false);
            var cells = new[] { 30, 120, 90, 0 }.Select(minutes =>
            {
                var c = new SceneObject("cell", new RectTransform()).AddComponent<RewardCellinShop>();
                c.txtAmount = UIFactory.CreateText("t", c.Transform, "", 30, Color.White, new Vector2(100, 40));
                // Zero is paired with coin, since that case is about the "x" form of ordinary
                // items; the other three are minutes of energy.
                c.UpdateUI(new ItemClaim(minutes == 0 ? "coin" : "infinity_energy", minutes));
                return c.txtAmount.Value;
            }).ToArray();
            return (Rows(m), cells);
        });
        // Both show minutes below an hour, but 90 minutes is "1.5h" in the window and cut to "1h"
        // in the shop cell. Neither uses the "1h30m" form of RewardText.
        Assert.Equal(["30m", "2h", "1.5h", "0"], window);
        Assert.Equal(["30m", "2h", "1h", "x0"], shop);
    }

    [Fact]
    public void ZeroAmountsLeaveTheCellsEmptyAndAStaticShopAmountIsKept()
    {
        using var eco = new EconomyRig();
        var texts = eco.Run(() =>
        {
            // Each text starts as "scene", so an empty result proves that it was cleared and
            // "scene" that it was left alone.
            Text T(Transform p) => UIFactory.CreateText("t", p, "scene", 30, Color.White, new Vector2(100, 40));
            var root = new SceneObject("r", new RectTransform()).Transform;
            var cell = root.SceneObject.AddComponent<RewardCellUI>();
            cell.txtAmount = T(root);
            cell.UpdateUI(new ItemClaim("coin", 0));
            var view = new SceneObject("v", new RectTransform()).AddComponent<RewardItemView>();
            view.txtAmount = T(view.Transform);
            var data = new GameItemData("coin");
            data.SetAmount(0L);
            // The multiplier does not matter at zero: three times nothing still leaves the text
            // empty.
            view.UpdateUI(data, 3);
            var row = new SceneObject("row", new RectTransform()).AddComponent<RewardItemUI>();
            row.textAmount = T(row.Transform);
            row.UpdateUI(new ItemClaim("coin", 0));
            var shop = new SceneObject("s", new RectTransform()).AddComponent<RewardCellinShop>();
            shop.txtAmount = T(shop.Transform);
            // With this flag the cell keeps the text it already has, although the claim carries 5.
            shop.isUseStaticAmount = true;
            shop.UpdateUI(new ItemClaim("coin", 5));
            var tripled = new SceneObject("x", new RectTransform()).AddComponent<RewardCellUI>();
            tripled.txtAmount = T(tripled.Transform);
            // The same data object is changed only after the zero case has been read into its
            // view; 7 times 3 gives the 21 expected last.
            data.SetAmount(7L);
            tripled.UpdateUI(data, 3);
            return new[] { cell.txtAmount.Value, view.txtAmount.Value, row.textAmount.Value, shop.txtAmount.Value, tripled.txtAmount.Value };
        });
        Assert.Equal(["", "", "", "scene", "21"], texts);
    }

    [Fact]
    public void ClosingCallsBackOnceAddsNothingAndFliesTheCoinsToTheCoinCounter()
    {
        using var eco = new EconomyRig(1f / 60f);
        AddItems(eco.Items);
        int closed = 0;
        var (m, counter) = eco.Run(() =>
        {
            var canvas = Ui.Canvas(false);
            var layer = UIFactory.CreateRect("Fly", canvas.Transform, new Vector2(540, 960));
            var coins = CurrencyInfo.Build(canvas.Transform, new Vector2(-100, 400), layer);
            var w = PopupRewardsReceivedManager.GetWindow()!;
            w.Show([new ItemClaim("coin", 500), new ItemClaim("booster_3", 2)], false);
            w.AddOnClosed(() => closed++);
            return (w, coins);
        });
        eco.Host.RunSeconds(0.5f);
        // Closing twice must run the callback once, so the second call has to find the window
        // already closing.
        eco.Run(() => { m.Close(); m.Close(); });
        Assert.Equal(1, closed);
        eco.Host.RunFrames(2);
        // Five coin cells fly on the counter's layer (beside its hidden template); the booster has no target here.
        Assert.Equal(10, eco.Run(() => counter.flyEffect!.cellContainer!.Transform.ChildCount - 1));
        // Long enough for the flights to end, so that PlayingCount is back at zero.
        eco.Host.RunSeconds(2f);
        Assert.Equal(0, eco.Run(() => counter.flyEffect!.PlayingCount));
        // The 500 coins only flew for show: the balance is still 0, so whoever opens the window
        // has to do the granting.
        Assert.Equal(0m, eco.Run(() => MoneyDI.GetAmount(MoneyType.Coin)));
        Assert.True(eco.Run(() => m.Window!.IsClosingOrClosed));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DoublingGrantsTheRewardsAgainOnlyAfterAFinishedRewardedAd(bool watched)
    {
        using var rig = new AdsRig();
        using var items = new ItemFixture();
        AddItems(items);
        rig.RunFirstPass();
        // The ads are loaded before the window opens, since the button is expected to be active
        // two frames after Show.
        rig.NetworkLoadsAll();
        var m = rig.Run(() =>
        {
            var w = PopupRewardsReceivedManager.GetWindow()!;
            // True offers the doubling; the tests that pass false do not touch the ad button.
            w.Show([new ItemClaim("coin", 50), new ItemClaim("booster_3", 2)], true);
            return w;
        });
        rig.Host.RunFrames(2);
        Assert.True(rig.Run(() => m.buttonWatchAdsToX2!.SceneObject.ActiveSelf));
        rig.Run(m.buttonWatchAdsToX2!.InvokeOnClick);
        var cell = rig.Run(rig.Net.Cell<RewardedAdsCell>);
        // The reward signal comes before the close signal, and an unwatched ad sends only the
        // close. Both go through FromNetworkThread, so frames are run before the outcome is read.
        if (watched) rig.FromNetworkThread(cell.SetEarnedReward);
        rig.FromNetworkThread(cell.SetAdsClosed);
        rig.Host.RunFrames(3);
        rig.Host.RunSeconds(0.6f);
        // The inventory may hold no entry for a booster that was not granted; the fallback counts
        // that as 0.
        var (coins, boosters, rows, shown) = rig.Run(() => (MoneyDI.GetAmount(MoneyType.Coin), InventoryDI.GetDataById("booster_3")?.AmountLong ?? 0,
            Rows(m), m.buttonWatchAdsToX2!.SceneObject.ActiveSelf));
        // Show granted nothing, so a watched ad adds one share (50 coins, 2 boosters) while the
        // rows read double, 100 and 4. After an unwatched ad the button stays, so the player can
        // try again.
        Assert.Equal(watched ? (50m, 2L, false) : (0m, 0L, true), (coins, boosters, shown));
        Assert.Equal(watched ? ["100", "4"] : ["50", "2"], rows);
        // A second press after the doubling grants nothing more.
        if (watched)
        {
            // The doubling hid the button, so it is switched on by force to get a second press
            // through.
            rig.Run(() => m.buttonWatchAdsToX2!.SceneObject.SetActive(true));
            rig.Run(m.buttonWatchAdsToX2!.InvokeOnClick);
            rig.NetworkLoadsAll();
            rig.Host.RunFrames(5);
            Assert.Equal(50m, rig.Run(() => MoneyDI.GetAmount(MoneyType.Coin)));
        }
    }
}
