/*
 * Plays the home scene and a level in a real session, closes the rewards window on a chosen
 * reward, and checks which on-screen element the reward reaches. ShowAndClose drives the window,
 * and Landing wraps it to catch the RewardFlights.ItemLanded event for one item id. Coins are
 * checked through the counter's flyEffect, items through the transform they land on, and unlimited
 * lives by finding the NotiItem that carries the heart sprite.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Features.Home;
using Game.Tests.Gameplay;
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.Home;
using Halvern.Core.Ingame;
using Halvern.Core.Notification;
using Quandrel;

namespace Game.Tests.Features;

/// <summary>Closing the rewards-received window flies each reward to where it now lives, in the home and play scenes.</summary>
public class RewardFlightTests
{
    /// <summary>
    /// Show and Close run in a single Invoke, so a flight belongs to this reward alone. The window
    /// must already exist, as GetWindow is not checked for null.
    /// </summary>
    private static void ShowAndClose(PlaySession s, string id, long amount) => s.Host.Invoke(() =>
    {
        var window = PopupRewardsReceivedManager.GetWindow()!;
        window.Show(id, amount, false);
        window.Close();
    });

    /// <summary>Runs until an item's icon has landed, and returns where.</summary>
    private static RectTransform? Landing(PlaySession s, string id, Action start)
    {
        RectTransform? landed = null;
        void OnLanded(string item, RectTransform at) { if (item == id) landed = at; }
        // Subscribes before start runs so that an early landing is not missed. The finally block
        // unsubscribes even when start throws, or the handler would stay on the static event.
        RewardFlights.ItemLanded += OnLanded;
        try
        {
            start();
            // The result of RunUntil is dropped: on a timeout landed stays null, and the caller's
            // Assert.Same then fails.
            s.Host.RunUntil(() => landed != null, 300);
        }
        finally { RewardFlights.ItemLanded -= OnLanded; }
        return landed;
    }

    [Fact]
    public void AtHomeCoinsFlyToTheCoinCounterLivesToTheLivesCounterAndItemsToThePlayButton()
    {
        using var s = new PlaySession(4, beforeLoad: HomeTestKit.QuietDailyGifts, scene: HomeScene.Name);
        Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));
        s.Host.RunSeconds(0.5f);

        ShowAndClose(s, "coin", 100);
        Assert.True(s.Get(() => PanelHome.Instance!.coinInfo!.flyEffect!.PlayingCount > 0));

        var play = s.Get(() => (RectTransform)PanelHome.Instance!.btnPlay!.btnPlay!.Transform);
        Assert.Same(play, Landing(s, "booster_1", () => ShowAndClose(s, "booster_1", 3)));

        ShowAndClose(s, GlobalData.InfinityEnergyId, 30);
        var heart = s.Get(() => GameItemTable.GetIcon(GlobalData.InfinityEnergyId));
        Assert.NotNull(heart);
        // NotiItem has no id to search by here, so the flight is recognised by its sprite being
        // the icon of the unlimited lives item.
        var flying = s.Get(() => SceneManager.FindAll<NotiItem>().Where(i => i.imageIcon?.Sprite == heart).ToArray());
        Assert.Single(flying);
        // the icon pops, then moves onto the lives counter's heart
        s.Host.RunSeconds(2 * NotiItem.PopDuration + NotiItem.MoveDuration + 0.05f);
        var lifeIcon = s.Get(() => PanelHome.Instance!.energyInfo!.lifeIcon!.Position);
        Assert.True(Vector3.Distance(lifeIcon, s.Get(() => flying[0].Transform.Position)) < 1f);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void InPlayCoinsFlyToTheInGameCounterAndBoostersToTheSwitchButtonWhoseCountsRefresh()
    {
        using var s = new PlaySession(20);
        s.WaitForStart();

        ShowAndClose(s, "coin", 100);
        Assert.True(s.Get(() => GamePlayUI.Instance!.currencyInfo!.flyEffect!.PlayingCount > 0));

        // the caller pays before showing; the window's close shows it on the buttons
        int before = s.Get(() => (int)(InventoryDI.GetDataById("booster_3")?.AmountLong ?? 0));
        // Adding to the inventory does not touch the button's text. With 3 owned it still reads
        // "3" here and "5" once the reward has landed; a count of 0 is shown as empty text.
        s.Host.Invoke(() => InventoryDI.Add("booster_3", 2L));
        string Shown() => s.Get(() => GamePlayUI.Instance!.btnSwitch!.txtValue!.Value);
        Assert.Equal(before == 0 ? "" : before.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown());
        var target = s.Get(() => (RectTransform)GamePlayUI.Instance!.btnSwitch!.Transform);
        Assert.Same(target, Landing(s, "booster_3", () => ShowAndClose(s, "booster_3", 2)));
        Assert.Equal((before + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown());

        // no lives counter in play: unlimited lives fly nowhere
        ShowAndClose(s, GlobalData.InfinityEnergyId, 30);
        var heart = s.Get(() => GameItemTable.GetIcon(GlobalData.InfinityEnergyId));
        Assert.Empty(s.Get(() => SceneManager.FindAll<NotiItem>().Where(i => i.imageIcon?.Sprite == heart).ToArray()));
        Assert.Empty(s.Errors);
    }
}
