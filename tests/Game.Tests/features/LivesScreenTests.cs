/*
 * Checks how lives are earned, shown, bought and used, through the lives widget, the refill popup
 * and the level-fail popup. Most tests write the state into EnergyDI and drive a ScreenRig; the
 * rewarded ad needs an AdsRig, and the retry of a lost level a whole PlaySession. The widget
 * credits waiting time when it starts, so tests of that store the lives before they call Build.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Ads;
using Game.Tests.Data;
using Game.Tests.Gameplay;
using Game.Tests.UI;
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.EnergySystem;
using Halvern.Core.Ingame;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.MoneySystem;

namespace Game.Tests.Features;

public class LivesScreenTests
{
    /// <summary>
    /// Fixed noon from which the waiting times are counted; tests move the clock by setting it
    /// relative to this.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 27, 12, 0, 0);

    /// <summary>The lives widget and the refill popup on a canvas of the live features' rig.</summary>
    private sealed class ScreenRig : IDisposable
    {
        private readonly LiveRig live = new(Noon, level: null);
        public HeadlessHost Host => live.Host;
        public FakeClock Clock => live.Clock;
        public PopupRefillEnergy Popup = null!;
        public EnergyInfo Widget = null!;

        /// <summary>
        /// Kept apart from the constructor so that a test can store lives first and have the widget
        /// read them as it starts. Popup and Widget are null until this has run.
        /// </summary>
        public void Build()
        {
            Host.Invoke(() =>
            {
                new SceneObject("EventSystem").AddComponent<EventSystem>();
                var canvas = Styles.Canvas("UI", 10);
                Widget = EnergyInfo.Build(canvas.Transform, new System.Numerics.Vector2(0, 800));
                Popup = PopupRefillEnergy.Build(canvas.Transform);
            });
            Host.RunFrames(2);
        }

        public T Run<T>(Func<T> f) => Host.Invoke(f);
        public void Run(Action a) => Host.Invoke(a);

        public void Dispose() => live.Dispose();
    }

    [Fact]
    public void TheWidgetCreditsTimeEarnedOnStartAndCountsDownToTheNextLife()
    {
        using var rig = new ScreenRig();
        rig.Run(() =>
        {
            EnergyDI.CurrentLife = 2;
            // A life takes 30 minutes, so 75 minutes give two, 2 + 2 = 4, with 15 minutes left
            // over towards the next.
            EnergyDI.LastTimeReceived = Noon.AddMinutes(-75);
        });
        rig.Build();
        rig.Run(() =>
        {
            Assert.Equal("4", rig.Widget.txtLife!.Value);
            Assert.False(rig.Widget.txtFull!.ActiveSelf);
            Assert.True(rig.Widget.refillCooldown!.active);
            Assert.Equal(15 * 60, rig.Widget.refillCooldown.currentTime); // 15 minutes into the next period
        });
    }

    [Fact]
    public void AfterAPauseTheWidgetCreditsTheLivesEarnedMeanwhileWithinASecond()
    {
        using var rig = new ScreenRig();
        rig.Run(() =>
        {
            EnergyDI.CurrentLife = 3;
            EnergyDI.LastTimeReceived = Noon;
        });
        rig.Build();
        // The clock moves while the game is paused, so no frame sees the time pass and the widget
        // has to catch up after it resumes.
        rig.Host.SetPaused(true);
        rig.Clock.Set(Noon.AddMinutes(70));
        rig.Host.SetPaused(false);
        // Just over a second, enough for one tick of a countdown that runs by the second. In 70
        // minutes two lives are earned, 3 + 2 = 5, which is full, so the countdown goes away.
        rig.Host.RunSeconds(1.1f);
        rig.Run(() =>
        {
            Assert.Equal(5, EnergyDI.CurrentLife);
            Assert.Equal("5", rig.Widget.txtLife!.Value);
            Assert.True(rig.Widget.txtFull!.ActiveSelf);
            Assert.False(rig.Widget.refillCooldown!.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// The price is the number of missing lives times 15: (5 - 2) * 15 = 45, (8 - 2) * 15 = 90 and
    /// (5 - 4) * 15 = 15.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "45")]
    [InlineData(2, 8, "90")]
    [InlineData(4, 5, "15")]
    public void ThePopupPricesTheMissingLivesAt15CoinsEach(int lives, int max, string price)
    {
        using var rig = new ScreenRig();
        rig.Build();
        rig.Run(() =>
        {
            EnergyDI.MaxEnergy = max;
            EnergyDI.CurrentLife = lives;
            // The last credit is set to the present, so no waiting time is due that would change
            // the count and with it the price.
            EnergyDI.LastTimeReceived = Noon;
            rig.Popup.Open();
            Assert.Equal(price, rig.Popup.txtPrice!.Value);
            Assert.Equal(lives.ToString(), rig.Popup.txtCurrentLife!.Value);
            Assert.True(rig.Popup.refillGroup!.ActiveSelf);
            Assert.False(rig.Popup.fullNotiGroup!.ActiveSelf);
        });
    }

    [Fact]
    public void PayingCoinsFillsTheLivesAndClosesAndTooFewCoinsChangesNothing()
    {
        using var rig = new ScreenRig();
        rig.Build();
        rig.Run(() =>
        {
            EnergyDI.CurrentLife = 0;
            EnergyDI.LastTimeReceived = Noon;
            // Five missing lives cost 75, so 70 coins fall five short and the first purchase must
            // be refused.
            InventoryDI.Add("coin", 70);
            rig.Widget.OpenRefillPopup(); // no lives: the widget opens the refill popup
            Assert.True(rig.Popup.Opening);
            rig.Popup.ButtonFillByCoin_OnClick();
            Assert.Equal(0, EnergyDI.CurrentLife);
            Assert.Equal(70m, MoneyDI.Coin.Amount);
            Assert.True(rig.Popup.Opening);
            EnergyDI.CurrentLife = 2;
            // The lives were changed behind the popup's back, so it is refreshed before buying.
            // Three missing lives now cost 45, which leaves 70 - 45 = 25 coins.
            rig.Popup.UpdateUI();
            rig.Popup.ButtonFillByCoin_OnClick();
            Assert.Equal(5, EnergyDI.CurrentLife);
            Assert.Equal(25m, MoneyDI.Coin.Amount);
            Assert.False(rig.Popup.Opening);
            Assert.Equal("5", rig.Widget.txtLife!.Value);
            // over the maximum (a pass bundle) there is nothing to buy
            EnergyDI.CurrentLife = 8;
            // At 8 of 5 lives the handler must neither charge coins nor cut the count back to the
            // maximum.
            rig.Popup.ButtonFillByCoin_OnClick();
            Assert.Equal((8, 25m), (EnergyDI.CurrentLife, MoneyDI.Coin.Amount));
        });
    }

    [Fact]
    public void UnlimitedLivesShowTheirCountdownInPlaceOfTheCount()
    {
        using var rig = new ScreenRig();
        rig.Run(() =>
        {
            EnergyDI.CurrentLife = 0;
            // The amount is in minutes: 20 shows as "20:00". It is granted with no lives left, so
            // the widget must put the unlimited state before the empty one.
            EnergyDI.AddInfinityEnergy(20);
        });
        rig.Build();
        rig.Run(() =>
        {
            Assert.True(rig.Widget.infinityGroup!.ActiveSelf);
            Assert.False(rig.Widget.normalGroup!.ActiveSelf);
            Assert.False(rig.Widget.btnMoreLife!.interactable);
            Assert.Equal("20:00", rig.Widget.infinityCooldown!.txtCurrentTime!.Value);
        });
    }

    [Fact]
    public void AFinishedRewardedAdGivesOneLife()
    {
        using var ads = new AdsRig();
        using var clock = new FakeClock(Noon);
        PopupRefillEnergy popup = null!;
        ads.Run(() =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            popup = PopupRefillEnergy.Build(Styles.Canvas("UI", 10).Transform);
        });
        // The ad has to be loaded before the button is tapped, so the rig's first pass and the
        // network's loads come first.
        ads.RunFirstPass();
        ads.NetworkLoadsAll();
        ads.Run(() =>
        {
            EnergyDI.CurrentLife = 1;
            EnergyDI.LastTimeReceived = Noon;
            popup.Open();
            popup.btnRefillByAds!.InvokeOnClick();
            // The tap only starts the ad; the life must not arrive before the reward does.
            Assert.Equal(1, EnergyDI.CurrentLife);
        });
        var cell = ads.Run(ads.Net.Cell<RewardedAdsCell>);
        // The network reports from its own thread, first the reward and then the close, so the
        // life has to find its way back to the game's side.
        ads.FromNetworkThread(cell.SetEarnedReward);
        ads.FromNetworkThread(cell.SetAdsClosed);
        // Waits out the grace period that the ad cell keeps for the reward, plus a small margin.
        ads.Host.RunSeconds(RewardedAdsCell.rewardGraceSeconds + 0.1f);
        Assert.Equal(2, ads.Run(() => EnergyDI.CurrentLife));
        Assert.True(ads.Run(() => popup.Opening)); // not full yet
    }

    [Fact]
    public void RetryingALostLevelWithNoLivesOpensTheRefillPopupAndARefillPlaysAgain()
    {
        using var play = new PlaySession(2);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            EnergyDI.CurrentLife = 0;
            // This test sets no clock of its own, so it uses the game's current time to keep
            // waiting time from adding a life.
            EnergyDI.LastTimeReceived = WallClock.Now;
            // The loss is staged by hand: the level is marked as ended before the fail popup
            // opens.
            BoxBottleGameManager.Instance!.IsEnd = true;
            PopupLevelFail.Instance!.Open();
            PopupLevelFail.Instance.BtnReplay_OnClick();
            Assert.True(PopupRefillEnergy.Instance!.Opening);
            // The fail popup stays open behind the refill popup, so a player who gets no life
            // still has it to return to.
            Assert.True(PopupLevelFail.Instance.Opening);
            PopupRefillEnergy.Instance.BtnTryAgain_OnClick(); // still no life: nothing
            Assert.True(PopupRefillEnergy.Instance.Opening);
            // Reports one refilled life directly, without coins or an ad. That brings up the
            // try-again group, and the same button that did nothing before now restarts.
            PopupRefillEnergy.Instance.OnRefillSuccess(1);
            Assert.True(PopupRefillEnergy.Instance.groupTryAgain!.ActiveSelf);
            PopupRefillEnergy.Instance.BtnTryAgain_OnClick();
        });
        // Both conditions are awaited: the refill popup has closed and the new attempt has cleared
        // the ended mark.
        Assert.True(play.Host.RunUntil(() => !PopupRefillEnergy.Instance!.Opening && !BoxBottleGameManager.Instance!.IsEnd, 600));
        Assert.False(play.Get(() => PopupLevelFail.Instance!.Opening));
        play.WaitForStart();
    }
}
