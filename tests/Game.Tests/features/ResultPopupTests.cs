/*
 * Checks the popups that follow a won or lost level and the popup that sells boosters. Most tests
 * start a PlaySession, wait for the level to start, end it with Win or Lose and then run frames
 * until the popup is up, because popups open some time after the call. State such as coins, streak
 * or window size is mostly put in through beforeLoad, ahead of the scene. PlayWithAds and
 * AssertPanelClearOfTheBottomBanner belong to the win tests but also serve the lose tests. Tests
 * on payments read balances before and after, so they do not depend on the starting amount.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Ads;
using Game.Tests.Gameplay;
using Halvern.Core;
using Halvern.Core.Ingame;
using Halvern.Core.Notification;
using Halvern.Core.Piggy;
using Halvern.Core.WinStreak;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.MoneySystem;
using Velmo.RxSystem;
using Velmo.ToastSystem;

namespace Game.Tests.Features;

public class WinPopupTests
{
    private static decimal Coins() => MoneyDI.GetAmount(MoneyType.Coin);

    /// <summary>The play scene with the desktop's ad setup: its test network answers every ad at once as watched.</summary>
    internal static PlaySession PlayWithAds(int level, Action? beforeLoad = null)
    {
        // beforeLoad runs ahead of the scene, so a window size or a piggy bank amount given there
        // is already in place when the popups are built.
        var play = new PlaySession(level, beforeLoad: beforeLoad);
        play.WaitForStart();
        play.Host.Invoke(() => TestNetwork.Place());
        // Ads start up over several frames. Without this wait the banner heights and the ad
        // buttons would be tested before the ads are ready.
        Assert.True(play.Host.RunUntil(() => AdsManager.IsInitialized, 600));
        return play;
    }

    /// <summary>
    /// The won popup's coin and piggy counters stand clear of the dimmed level banner in every shape, and its panel clear
    /// of the bottom banner.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheWinPopupsCountersStandClearOfTheLevelBanner(int width, int height)
    {
        using var play = PlayWithAds(6, () => Screen.SetSize(width, height));
        // Positions are measured after the reveal, when the popup has stopped moving.
        WinAndReveal(play);
        play.Host.Invoke(() =>
        {
            var banner = Box(GamePlayUI.Instance!.levelBanner!);
            foreach (var counter in new Transform[] { PopupWin.Instance!.currencyInfo!.Transform, PopupWin.Instance.piggyInfo!.Transform })
            {
                var b = Box(counter);
                // Two boxes are apart when a gap separates them on at least one axis. Touching
                // edges pass: a counter ending at x 100 is clear of a banner starting at x 100.
                bool apart = b.X1 <= banner.X0 || b.X0 >= banner.X1 || b.Y1 <= banner.Y0 || b.Y0 >= banner.Y1;
                Assert.True(apart, $"{width}x{height}: {counter.SceneObject.Name} at x {b.X0:0}..{b.X1:0}, y {b.Y0:0}..{b.Y1:0} over the banner at x {banner.X0:0}..{banner.X1:0}, y {banner.Y0:0}..{banner.Y1:0}");
                // Being clear of the banner is not enough, since a counter pushed out of the
                // window would pass that check too.
                Assert.True(b.X0 >= 0 && b.X1 <= width && b.Y0 >= 0 && b.Y1 <= height, $"{width}x{height}: {counter.SceneObject.Name} outside the window");
            }
            AssertPanelClearOfTheBottomBanner(PopupWin.Instance.Transform, width, height);
        });
        Assert.Empty(play.Errors);
    }

    /// <summary>A rect's screen extent, up from the bottom.</summary>
    private static (float X0, float X1, float Y0, float Y1) Box(Transform t)
    {
        // The smallest and largest corner values give the upright box around the rect. The
        // transform must be a RectTransform, or the cast throws.
        var c = ((RectTransform)t).GetWorldCorners();
        return (c.Min(p => p.X), c.Max(p => p.X), c.Min(p => p.Y), c.Max(p => p.Y));
    }

    /// <summary>A result popup's panel stands inside the window and above the bottom banner; a phone keeps it as built.</summary>
    internal static void AssertPanelClearOfTheBottomBanner(Transform popup, int width, int height)
    {
        var panel = (RectTransform)popup.Find("Panel")!;
        var (x0, x1, y0, y1) = Box(panel);
        // The banner's height is given in points, so it is scaled to pixels of this window before
        // it is compared with the panel's corners.
        float bottomBanner = AdsManager.BottomBannerPoints() * AdsManager.PixelsPerPoint(width, height);
        // With a height of zero the check below would prove nothing, so a missing banner fails the
        // test.
        Assert.True(bottomBanner > 0, $"{width}x{height}: no bottom banner");
        // Half a pixel of overlap is allowed for rounding.
        Assert.True(y0 >= bottomBanner - 0.5f && y1 <= height && x0 >= 0 && x1 <= width,
            $"{width}x{height}: {popup.SceneObject.Name}'s panel spans y {y0:0}..{y1:0} (up from the bottom), the banner {bottomBanner:0} px");
        // Applies to upright windows such as 540x960. In wide ones the panel may be moved or
        // scaled to make room.
        if (height > width) Assert.Equal((new Vector2(0, 0), 1f), (panel.AnchoredPosition, panel.LocalScale.X));
    }

    private static void WinAndReveal(PlaySession play)
    {
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Win());
        // Revealed comes later than Opening: it marks the end of the entry animation, when the
        // buttons can be used.
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Revealed, 600));
    }

    /// <summary>
    /// The piggy bank takes five for each coin claimed, so 5 coins give 25 and 15 give 75. It stops
    /// at 700: from 690 both claims end there instead of at 715 or 765.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 5, 25)]
    [InlineData(true, 0, 15, 75)]
    [InlineData(true, 690, 15, 700)]
    [InlineData(false, 690, 5, 700)]
    public void AClaimPaysItsCoinsAndFeedsThePiggyBankOnce(bool triple, int piggyBefore, int coins, int piggyAfter)
    {
        using var play = PlayWithAds(6, () => PiggyDI.Progress = piggyBefore);
        WinAndReveal(play);
        // Read after the reveal and before the tap, so the difference below is the claim alone.
        decimal before = play.Get(Coins);
        play.Host.Invoke(() =>
        {
            var popup = PopupWin.Instance!;
            // the triple goes through the rewarded ad, which the test network finishes
            if (triple) popup.btnNextWithX3!.InvokeOnClick();
            else popup.btnNext!.InvokeOnClick();
        });
        play.Host.RunFrames(3);
        // a second tap while the claim runs takes nothing
        play.Host.Invoke(() => { PopupWin.Instance!.BtnNext_OnClick(); PopupWin.Instance.BtnNextWithX3Coin_OnClick(); });
        // One claim's worth of coins, although both buttons were called again after the first tap.
        Assert.Equal(before + coins, play.Get(Coins));
        Assert.Equal(piggyAfter, play.Get(() => PiggyDI.Progress));
        // five coins fly to each of the two wallets
        Assert.True(play.Host.RunUntil(() => NotificationUI.Instance!.GetComponentsInChildren<NotiItem>().Length == 2 * NotificationUI.IconsPerFlight, 30));
    }

    [Fact]
    public void InputStaysLockedFromTheWinUntilThePopupIsRevealedAndANewGameDropsPopupAndLock()
    {
        using var play = new PlaySession(3);
        play.WaitForStart();
        // The lock is the event system being switched off, which stops input for the whole
        // interface and not just for the popup.
        bool Locked() => play.Get(() => !HUD.Instance!.eventSystem!.Enabled);
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Win());
        // before the popup, while it waits for its interstitial, and during its reveal
        foreach (var step in new[] { 1.9f, 0.6f, 0.7f })
        {
            // The steps add up to 1.9, 2.5 and 3.2 s after the win, one check for each phase.
            play.Host.RunSeconds(step);
            Assert.True(Locked());
        }
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Revealed, 300));
        Assert.False(Locked());
        Assert.True(play.Get(() => PopupWin.Instance!.canPlayAnimTitle));

        play.Host.Invoke(() => GameManager.Instance!.StartGame());
        play.WaitForStart();
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Win());
        // At 2.5 s the popup is showing but not yet revealed, so the new game below interrupts it
        // halfway.
        play.Host.RunSeconds(2.5f);
        Assert.True(play.Get(() => PopupWin.Instance!.Showing));
        play.Host.Invoke(() => GameManager.Instance!.StartGame());
        // The interrupted reveal can no longer release the lock, so starting the game has to do
        // it, and at once.
        Assert.False(Locked());
        Assert.False(play.Get(() => PopupWin.Instance!.Showing || PopupWin.Instance.canPlayAnimTitle));
        // Two more seconds give any leftover part of the old reveal the time to run; it must not
        // open the popup over the new game.
        play.Host.RunSeconds(2f);
        Assert.False(play.Get(() => PopupWin.Instance!.Opening));
    }

    [Theory]
    [InlineData(9, false, 1)]
    [InlineData(10, true, 2)]
    public void PastTheConfiguredLevelTheClaimGoesHomeAfterAnInterstitialElseTheNextLevelPlaysInPlace(int won, bool home, int interstitials)
    {
        // until the home screen exists, a stand-in scene takes its name
        if (!SceneManager.IsRegistered(LevelExit.HomeScene))
            SceneManager.Register(LevelExit.HomeScene, _ => new SceneObject("HomeStandIn"));
        using var play = PlayWithAds(won);
        int asked = 0;
        // Counts the interstitials after they were shown. The subscription is tied to the
        // AdsManager instance, so it has to come after the ads are set up.
        play.Host.Invoke(() => InterstitialAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(_ => asked++, AdsManager.Instance));
        WinAndReveal(play);
        // The first interstitial comes between the win and the reveal, whichever way the claim
        // leads later.
        Assert.Equal(1, asked);
        // From level 10 on the claim leads home and asks for a second interstitial on the way.
        // After level 9 the next level starts in the same scene with no further ad.
        play.Host.Invoke(() => PopupWin.Instance!.BtnNext_OnClick());
        if (home)
        {
            Assert.True(play.Host.RunUntil(() => SceneManager.ActiveScene.Name == LevelExit.HomeScene, 900));
            Assert.Equal(interstitials, asked);
            return;
        }
        // Both conditions are needed: the popup has to be gone and a new game has to be running,
        // which IsEnd shows by turning false.
        Assert.True(play.Host.RunUntil(() => !PopupWin.Instance!.Opening && BoxBottleGameManager.Instance!.IsEnd == false, 900));
        Assert.Equal("Game", play.Get(() => SceneManager.ActiveScene.Name));
        Assert.Equal(won + 1, play.Get(() => CampaignDI.LevelSelected));
        Assert.Equal(interstitials, asked);
        play.WaitForStart();
    }

    /// <summary>
    /// The range of Magnet goes from level 1 to 5, so each level is worth a quarter: level 2 runs
    /// from 0% to 25%, and level 5 still belongs to Magnet and fills it. Fractions are cut and not
    /// rounded, which is why two thirds read 66%. Past the last feature, at level 53, there is no
    /// item.
    /// </summary>
    [Theory]
    // the level about to be played -> the bar's feature, from and to
    [InlineData(2, "Magnet", "0%", "25%")]
    [InlineData(5, "Magnet", "75%", "100%")]
    [InlineData(6, "Switch", "0%", "16%")]
    [InlineData(49, "Tunnel", "66%", "100%")]
    [InlineData(50, "Hidden Bottle", "0%", "33%")]
    [InlineData(53, null, null, null)]
    public void TheBarRunsFromTheLevelBeforeTheWinToTheLevelAfterIt(int level, string? feature, string? from, string? to)
    {
        var item = NewFeatureUnlockData.Load().GetCurrentFeature(level);
        Assert.Equal(feature, item?.FeatureName);
        // The row without a feature ends here, as there is no bar to measure.
        if (item == null) return;
        Assert.Equal((from, to), (NewFeatureUnlockItem.Percent(item.GetOldRatio(level)), NewFeatureUnlockItem.Percent(item.GetRatio(level))));
    }

    [Fact]
    public void TheFeatureListRisesAndEachRangeEndsWhereTheNextStarts()
    {
        var f = NewFeatureUnlockData.Load().features;
        Assert.NotEmpty(f);
        // Together with the joined ranges below, a start at level 1 leaves no level without a
        // feature up to the last unlock.
        Assert.Equal(1, f[0].LevelStart);
        for (int i = 0; i < f.Count; i++)
        {
            Assert.True(f[i].LevelStart < f[i].LevelUnlock, f[i].FeatureName);
            // The unlock level of one feature is the start of the next, where the new bar stands
            // at 0%.
            if (i > 0) Assert.Equal(f[i - 1].LevelUnlock, f[i].LevelStart);
            Assert.NotNull(IconAtlas.Get(f[i].Icon));
        }
    }
}

/// <summary>
/// Covers the two screens after a loss. PopupLose offers a revive for coins or an ad, and closing
/// it leads to PopupLevelFail, which goes home or replays the level.
/// </summary>
public class LosePopupTests
{
    private static decimal Coins() => MoneyDI.GetAmount(MoneyType.Coin);

    [Theory]
    [InlineData(LossCause.OutOfSpace, false, "Out of Space!")]
    [InlineData(LossCause.Bomb, false, "Bomb Exploded!")]
    [InlineData(LossCause.OutOfSpace, true, "Out of Space!")]
    public void TheLoseScreensSayWhatEndedTheGameAndSpeakOfALifeOnlyWhenOneWasTaken(LossCause cause, bool unlimited, string title)
    {
        // Unlimited lives are granted before the scene loads, so the loss already happens under
        // them.
        using var play = new PlaySession(4, beforeLoad: () => { if (unlimited) Halvern.Core.EnergySystem.EnergyDI.AddInfinityEnergy(30); });
        play.WaitForStart();
        // Read before the loss, so the change can be told without knowing how many lives a new
        // player has.
        int lives = play.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife);
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Lose(cause));
        Assert.True(play.Host.RunUntil(() => PopupLose.Instance!.Opening, 200));
        Assert.Equal(title, play.Get(() => PopupLose.Instance!.txtTitle!.Value));
        // The life goes with the loss itself and not when the popup is closed; under unlimited
        // lives the number stays.
        Assert.Equal(lives - (unlimited ? 0 : 1), play.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife));
        play.Host.Invoke(() => PopupLose.Instance!.BtnClose_OnClick());
        // "-1 You lost a life." only for a life that went
        Assert.Equal(!unlimited, play.Get(() => PopupLevelFail.Instance!.Opening && PopupLevelFail.Instance.lifeLostGroup!.ActiveSelf));
        // The check above would also accept a closed screen under unlimited lives. This one asks
        // for the screen to be open with the life message hidden.
        Assert.Equal(unlimited, play.Get(() => PopupLevelFail.Instance!.Opening && !PopupLevelFail.Instance.lifeLostGroup!.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReviveGivesBackTheLifeTheLossTookAndNoneUnderUnlimitedLives(bool unlimited)
    {
        using var play = new PlaySession(4, beforeLoad: () => { if (unlimited) Halvern.Core.EnergySystem.EnergyDI.AddInfinityEnergy(30); });
        play.WaitForStart();
        // With lives the loss takes the 3 to 2 and the revive brings it back to 3. With unlimited
        // lives nothing is taken, so a revive that always added one would end on 4.
        play.Host.Invoke(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife = 3);
        LoseAndOpen(play);
        play.Host.Invoke(() => PopupLose.Instance!.BtnAds_OnClick());
        // The same game goes on after the revive; no new level is started.
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        Assert.Equal(3, play.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife));
    }

    /// <summary>The lose popup and the level-failed screen behind it stand clear of the bottom banner in every shape.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheLoseScreensStandClearOfTheBottomBanner(int width, int height)
    {
        using var play = WinPopupTests.PlayWithAds(4, () => Screen.SetSize(width, height));
        LoseAndOpen(play);
        // The popup counts as open before it has settled, so the panel is measured some frames
        // later.
        play.Host.RunFrames(30);
        play.Host.Invoke(() => WinPopupTests.AssertPanelClearOfTheBottomBanner(PopupLose.Instance!.Transform, width, height));
        // The level-failed screen opens from this close button, so it can be measured only after
        // the lose popup.
        play.Host.Invoke(() => PopupLose.Instance!.BtnClose_OnClick());
        Assert.True(play.Host.RunUntil(() => PopupLevelFail.Instance!.Opening, 200));
        play.Host.RunFrames(30);
        play.Host.Invoke(() => WinPopupTests.AssertPanelClearOfTheBottomBanner(PopupLevelFail.Instance!.Transform, width, height));
        Assert.Empty(play.Errors);
    }

    private static void LoseAndOpen(PlaySession play)
    {
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Lose());
        // Opening follows some time after Lose, so callers can use the popup right after this
        // method returns.
        Assert.True(play.Host.RunUntil(() => PopupLose.Instance!.Opening, 200));
    }

    /// <summary>
    /// Reads the offer as the player sees it: the price text for coins, and whether the ad button
    /// is there.
    /// </summary>
    private static (string price, bool ad) Offer(PlaySession play) =>
        play.Get(() => (PopupLose.Instance!.txtPrice!.Value, PopupLose.Instance.btnWatch!.SceneObject.ActiveSelf));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstReviveCostsOneHundredOrAnAdTheNextTwoHundredAndTheNextLevelResetsBoth(bool firstByAd)
    {
        // 1000 extra coins are more than enough for the 100 and 200 spent below, so no revive
        // fails for lack of money.
        using var play = new PlaySession(4, beforeLoad: () => MoneyDI.PlusMoney("coin", 1000, "test", "setup"));
        play.WaitForStart();
        decimal start = play.Get(Coins);
        LoseAndOpen(play);
        Assert.Equal(("100", true), Offer(play));
        play.Host.Invoke(() => { if (firstByAd) PopupLose.Instance!.BtnAds_OnClick(); else PopupLose.Instance!.BtnKeepPlaying(); });
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        // The ad revive costs no coins, but it counts as the first one just the same.
        Assert.Equal(start - (firstByAd ? 0 : 100), play.Get(Coins));
        play.Host.RunSeconds(1f);

        LoseAndOpen(play);
        // The price has gone up and the ad is gone whichever way the first revive was paid.
        Assert.Equal(("200", false), Offer(play));
        // without the ad button the coin revive stands in the middle
        Assert.Equal(0f, play.Get(() => ((RectTransform)PopupLose.Instance!.btnKeepPlaying!.Transform).AnchoredPosition.X));
        play.Host.Invoke(() => PopupLose.Instance!.BtnKeepPlaying());
        // In total 300 coins are spent after two paid revives, and 200 when the first was by ad.
        Assert.Equal(start - (firstByAd ? 0 : 100) - 200, play.Get(Coins));
        play.Host.RunSeconds(1f);

        // The count of revives belongs to one level, so a new start brings back both the low price
        // and the ad.
        play.Host.Invoke(() => GameManager.Instance!.StartGame());
        play.WaitForStart();
        LoseAndOpen(play);
        Assert.Equal(("100", true), Offer(play));
        // With both buttons back the coin button moves from the middle to its place on the left.
        Assert.Equal(-PopupLose.ButtonsApart, play.Get(() => ((RectTransform)PopupLose.Instance!.btnKeepPlaying!.Transform).AnchoredPosition.X));
    }

    [Fact]
    public void WithoutTheCoinsTheReviveOffersMoreCoinsOverThePopupAndNothingElseChanges()
    {
        using var play = new PlaySession(4);
        play.WaitForStart();
        LoseAndOpen(play);
        play.Host.Invoke(() =>
        {
            // Exactly the whole balance is taken, so even the first price of 100 cannot be paid.
            MoneyDI.MinusMoney("coin", Coins(), "test", "test");
            PopupLose.Instance!.BtnKeepPlaying();
            Assert.True(PopupLose.Instance.Opening);
            Assert.True(Halvern.Core.Offers.PopupMoreCoin.Instance!.Opening);
            Assert.True(BoxBottleGameManager.Instance!.IsEnd);
            // The failed attempt does not count as a revive: the price stays at 100 and the ad is
            // still on offer.
            Assert.Equal(("100", true), (PopupLose.Instance.txtPrice!.Value, PopupLose.Instance.btnWatch!.SceneObject.ActiveSelf));
        });
    }

    /// <summary>
    /// A streak of 7 shows "-7", but one of 0 still shows "-1", so the label never promises a loss
    /// of nothing. Without a joined streak the label is not checked, as its group is hidden.
    /// </summary>
    [Theory]
    [InlineData(false, 3, null)]
    [InlineData(true, 0, "-1")]
    [InlineData(true, 7, "-7")]
    public void AJoinedStreakShowsWhatALossCosts(bool joining, int progress, string? label)
    {
        using var play = new PlaySession(4, beforeLoad: () => { WinStreakDI.ActiveTime = WallClock.Now; WinStreakDI.IsJoining = joining; WinStreakDI.Progress = progress; });
        play.WaitForStart();
        LoseAndOpen(play);
        play.Host.Invoke(() =>
        {
            var popup = PopupLose.Instance!;
            // Exactly one of the two groups is visible, so the popup never shows both texts or
            // neither.
            Assert.Equal(!joining, popup.normalGroup!.ActiveSelf);
            Assert.Equal(joining, popup.winStreakGroup!.ActiveSelf);
            if (label != null) Assert.Equal(label, popup.txtWinStreakLost!.Value);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GivingUpLeadsToTheLevelFailScreenWhoseHomeOrReplayResetsTheStreakAfterOneInterstitial(bool home)
    {
        using var play = WinPopupTests.PlayWithAds(4, () => { WinStreakDI.ActiveTime = WallClock.Now; WinStreakDI.IsJoining = true; WinStreakDI.Progress = 5; });
        int asked = 0;
        // Counts the interstitials from here on, so a double tap that asks twice would show up at
        // the end.
        play.Host.Invoke(() => InterstitialAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(_ => asked++, AdsManager.Instance));
        LoseAndOpen(play);
        play.Host.Invoke(() => PopupLose.Instance!.BtnClose_OnClick());
        Assert.False(play.Get(() => PopupLose.Instance!.Opening));
        Assert.True(play.Get(() => PopupLevelFail.Instance!.Opening));
        // a double tap leaves once
        play.Host.Invoke(() =>
        {
            var fail = PopupLevelFail.Instance!;
            for (int i = 0; i < 2; i++)
                if (home) fail.BtnClose_OnClick();
                else fail.BtnReplay_OnClick();
        });
        // The streak is lost as soon as the choice is made, before the scene changes or the level
        // restarts.
        Assert.Equal(0, play.Get(() => WinStreakDI.Progress));
        if (home) Assert.True(play.Host.RunUntil(() => SceneManager.ActiveScene.Name == LevelExit.HomeScene, 900));
        else
        {
            Assert.True(play.Host.RunUntil(() => !BoxBottleGameManager.Instance!.IsEnd, 600));
            Assert.False(play.Get(() => PopupLevelFail.Instance!.Opening));
            // A replay stays on the lost level.
            Assert.Equal(4, play.Get(() => CampaignDI.LevelSelected));
        }
        Assert.Equal(1, asked);
    }

    [Fact]
    public void OnlyABoxBottleStartBringsTheAdReviveBackABusJamStartClosesThePopupAndKeepsItUsed()
    {
        using var play = new PlaySession(4);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            var lose = PopupLose.Instance!;
            // Marks the ad revive as used, so it can be seen which of the two starts gives it
            // back.
            lose.isCanReviveByAds = false;
            lose.Open();
            // The bus jam start shares the popup but not the right to the ad revive: it closes the
            // popup and leaves the flag as it was.
            GamePlayUI.Instance!.OnStartGameBusJam();
            Assert.False(lose.isCanReviveByAds);
            Assert.False(lose.Opening);
            GamePlayUI.Instance.OnStartGame();
            Assert.True(lose.isCanReviveByAds);
        });
    }
}

/// <summary>
/// Covers buying boosters with coins: the small first offer, the larger one after it, and a
/// purchase the player cannot afford.
/// </summary>
public class BuyBoosterPopupTests
{
    private static decimal Coins() => MoneyDI.GetAmount(MoneyType.Coin);

    /// <summary>
    /// Gathers the texts of the toasts now on screen. Before any toast system exists the list is
    /// empty and not null, so it can be searched directly.
    /// </summary>
    private static List<string> ToastTexts() =>
        ToastMultiple.Instance?.m_listViewMessageShowing.SelectMany(r => r.SceneObject.GetComponentsInChildren<Text>()).Select(t => t.Value).ToList() ?? new();

    [Fact]
    public void TheFirstMagnetIsOneForFiftyThenThreeForOneHundredFiftyAndThePopupStaysOpen()
    {
        // The 200 coins cover the two purchases of 50 and 150. The third then finds too little.
        using var play = new PlaySession(20, beforeLoad: () => MoneyDI.PlusMoney("coin", 200, "test", "setup"));
        play.WaitForStart();
        decimal start = play.Get(Coins);
        // The booster is chosen before the popup opens, since its amount and price depend on the
        // type.
        var popup = play.Get(() => { var p = PopupBuyBooster.SetType(BoosterType.Magnet)!; p.SimpleOpen(); return p; });
        play.Host.RunSeconds(0.5f);
        // The player may already own magnets, so the purchases are checked as differences from
        // this number.
        long magnets = play.Get(() => GameItemSystem.InventoryDI.GetAmount("booster_1"));
        play.Host.Invoke(() =>
        {
            Assert.Equal(("x1", "50"), (popup.txtAmount!.Value, popup.txtPrice!.Value));
            popup.Buy();
            Assert.Equal(magnets + 1, GameItemSystem.InventoryDI.GetAmount("booster_1"));
            Assert.Equal(start - 50, Coins());
            Assert.True(popup.window!.IsOpeningOrOpened);
            // The offer changes in the open popup right after the first purchase, without closing
            // it.
            Assert.Equal(("x3", "150"), (popup.txtAmount!.Value, popup.txtPrice!.Value));
            Assert.False(popup.btnAdsBuy!.SceneObject.ActiveSelf);
            popup.Buy();
            // One from the first purchase and three from the second.
            Assert.Equal(magnets + 4, GameItemSystem.InventoryDI.GetAmount("booster_1"));
            Assert.Equal(start - 200, Coins());
            // The failed purchase changes neither the magnets nor the open popup; it brings up the
            // offer for more coins on top.
            popup.Buy();
            Assert.Equal(magnets + 4, GameItemSystem.InventoryDI.GetAmount("booster_1"));
            Assert.True(popup.window!.IsOpeningOrOpened);
            Assert.True(Halvern.Core.Offers.PopupMoreCoin.Instance!.Opening);
        });
        // The toast is looked for half a second later, while it is still on screen.
        play.Host.RunSeconds(0.5f);
        Assert.Contains(PopupBuyBooster.NotEnoughCoin, play.Get(ToastTexts));
    }
}
