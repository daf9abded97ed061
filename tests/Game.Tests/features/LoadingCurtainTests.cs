/*
 * Plays real level sessions to check PanelLoading, the curtain that hides a restart, together with
 * the popups that lead to it. A test sets up lives, streak or piggy bank, clicks popup buttons
 * through Host.Invoke, advances the game with RunSeconds or RunUntil, and reads the result through
 * play.Get. On a restart the popups close, the curtain fills, and the new game starts once it has
 * closed, all in the same scene; only the home button leads to another scene. The last test
 * follows the piggy bank widget on the win popup.
 */
using Engine;
using Engine.Tweening;
using Game.Tests.Gameplay;
using Halvern.Core;
using Halvern.Core.EnergySystem;
using Halvern.Core.Ingame;
using Halvern.Core.Piggy;
using Halvern.Core.Setting;
using Halvern.Core.WinStreak;
using Halvern.Loading;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.SceneTransitionerSystem;

namespace Game.Tests.Features;

public class LoadingCurtainTests
{
    /// <summary>
    /// Input counts as locked when the HUD's event system is disabled, so this needs a HUD in the
    /// scene.
    /// </summary>
    private static bool Locked() => !HUD.Instance!.eventSystem!.Enabled;

    // the refill clock just started, so no life comes back by time during the test
    private static void SetLives(int lives)
    {
        EnergyDI.CurrentLife = lives;
        EnergyDI.LastTimeReceived = WallClock.Now;
    }

    [Fact]
    public void TheCurtainFillsClosesAndRunsItsLatestCompletionOnceWithInputLockedUntilTheClose()
    {
        using var play = new PlaySession(6);
        play.WaitForStart();
        int first = 0, second = 0;
        // The second SetOnCompleted replaces the first action instead of adding to it, so only the
        // second counter may rise.
        play.Host.Invoke(() => PanelLoading.Instance!.SetOnCompleted(() => first++).SetOnCompleted(() => second++).Open());
        (bool open, bool locked, float fill, int ran) State() => play.Get(() =>
        {
            var c = PanelLoading.Instance!;
            return (c.Opening, Locked(), c.progress!.FillAmount, second);
        });

        // The checks fall at 0.4, 0.7, 1.4 and 1.55 seconds after opening. At 0.4 the curtain is
        // up and input is locked, but the bar has not begun to fill.
        play.Host.RunSeconds(0.4f);
        Assert.Equal((true, true, 0f, 0), State());
        // out-quint: most of the bar within the first quarter of the fill
        play.Host.RunSeconds(0.3f);
        var mid = State();
        // A quarter of the way through, out-quint gives 1 - 0.75^5, about 0.76. The wide range
        // leaves room for frame timing, yet a linear fill near 0.25 would fail.
        Assert.InRange(mid.fill, 0.6f, 0.95f);
        play.Host.RunSeconds(0.7f);
        // The full bar is still not the end: the curtain stays up, input stays locked and the
        // action has not run until the close that follows.
        Assert.Equal((true, true, 1f, 0), State());
        play.Host.RunSeconds(0.15f);
        Assert.Equal((false, false, 1f, 1), State());
        Assert.Equal(0, first);

        // the completion was cleared with its run
        play.Host.Invoke(() => PanelLoading.Instance!.Open());
        // Longer than the whole 1.55 second run, so the curtain has closed again, and the count
        // staying at 1 shows the old action was not kept.
        play.Host.RunSeconds(1.6f);
        Assert.Equal((false, false, 1), (State().open, State().locked, State().ran));
        // a reopening mid-fill starts over and runs the action once
        play.Host.Invoke(() => PanelLoading.Instance!.Open());
        play.Host.RunSeconds(1f);
        // Adds 10 where the earlier action added 1, so the total tells which action ran and how
        // often.
        play.Host.Invoke(() => PanelLoading.Instance!.SetOnCompleted(() => second += 10).Open());
        play.Host.RunSeconds(1f);
        // Two seconds after the first opening that run would have been over. The curtain still
        // being up with the count at 1 shows the reopening cancelled it.
        Assert.Equal((true, true, 1), (State().open, State().locked, State().ran));
        play.Host.RunSeconds(1f);
        // 1 + 10 = 11: the new action ran exactly once. A leftover completion from the interrupted
        // run would have made it 21.
        Assert.Equal((false, false, 11), (State().open, State().locked, State().ran));
        Assert.Empty(play.Errors);
    }

    /// <summary>
    /// The ways into a restart that the test below walks through, each with its own chain of popups
    /// before the curtain.
    /// </summary>
    public enum Caller { Win, LevelFailReplay, RefillTryAgain, SettingsRestart }

    [Theory]
    [InlineData(Caller.Win, 7)]
    [InlineData(Caller.LevelFailReplay, 6)]
    [InlineData(Caller.RefillTryAgain, 6)]
    [InlineData(Caller.SettingsRestart, 6)]
    public void EachCallerRestartsPlayInTheSameSceneBehindTheCurtain(Caller caller, int levelAfter)
    {
        // The refill case begins with a single life, which the lost level uses up, so that Replay
        // leads to the refill popup and not straight to the curtain.
        using var play = WinPopupTests.PlayWithAds(6, () => SetLives(caller == Caller.RefillTryAgain ? 1 : 5));
        // Kept from before the restart and compared by reference at the end: a reloaded scene
        // would bring new objects even if the names matched.
        var (scene, manager) = play.Get(() => (SceneManager.ActiveScene, GameManager.Instance!));
        switch (caller)
        {
            case Caller.Win:
                play.Host.Invoke(() => BoxBottleGameManager.Instance!.Win());
                Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Revealed, 600));
                play.Host.Invoke(() => PopupWin.Instance!.BtnNext_OnClick());
                break;
            case Caller.LevelFailReplay:
            case Caller.RefillTryAgain:
                play.Host.Invoke(() => BoxBottleGameManager.Instance!.Lose());
                Assert.True(play.Host.RunUntil(() => PopupLose.Instance!.Opening, 200));
                // Closing the lose popup brings up the level fail popup, whose Replay button is
                // pressed in the same call.
                play.Host.Invoke(() => { PopupLose.Instance!.BtnClose_OnClick(); PopupLevelFail.Instance!.BtnReplay_OnClick(); });
                if (caller == Caller.RefillTryAgain)
                    play.Host.Invoke(() =>
                    {
                        // no life left: the refill popup, then one life for an ad and play again
                        Assert.True(PopupRefillEnergy.Instance!.Opening);
                        PopupRefillEnergy.Instance.ButtonFillByAds_OnClick();
                        Assert.True(PopupRefillEnergy.Instance.groupTryAgain!.ActiveSelf);
                        PopupRefillEnergy.Instance.BtnTryAgain_OnClick();
                    });
                break;
            case Caller.SettingsRestart:
                play.Host.Invoke(() => SettingPopupManager.Instance!.popup!.BtnRestart_OnClick());
                break;
        }
        bool transitioned = false;
        Assert.True(play.Host.RunUntil(() =>
        {
            // Collected on each check while waiting, because a transition that came and went
            // between two asserts would otherwise be missed.
            transitioned |= SceneTransitioner.Current != null;
            return PanelLoading.Instance!.Filling;
        }, 600));
        play.Host.Invoke(() =>
        {
            // By the time the bar is filling, the popups that led here must have closed, or they
            // would still be open over the new game.
            Assert.False(PopupWin.Instance!.Opening || PopupLose.Instance!.Opening || PopupLevelFail.Instance!.Opening || PopupRefillEnergy.Instance!.Opening);
            Assert.False(SettingPopupManager.Instance!.popup!.Opening);
        });
        // the new game starts when the curtain closes, not before
        Assert.True(play.Host.RunUntil(() =>
        {
            transitioned |= SceneTransitioner.Current != null;
            return !PanelLoading.Instance!.Filling;
        }, 600));
        // The new game is ready but not begun at this point: neither started nor ended.
        // WaitForStart then sees it begin.
        Assert.True(play.Get(() => BoxBottleGameManager.Instance is { IsStart: false, IsEnd: false }));
        play.WaitForStart();
        Assert.False(transitioned);
        Assert.True(play.Get(() => ReferenceEquals(scene, SceneManager.ActiveScene) && ReferenceEquals(manager, GameManager.Instance)));
        // Only a win moves on, from level 6 to 7; the other callers play level 6 again.
        Assert.Equal(levelAfter, play.Get(() => CampaignDI.LevelSelected));
    }

    [Theory]
    // what is tapped, lives before, infinite lives -> lives after, whether play restarts behind the curtain
    [InlineData("restart", 5, false, 4, true)]
    [InlineData("restart", 1, false, 1, false)]
    [InlineData("restart", 1, true, 1, true)]
    [InlineData("home", 5, false, 4, false)]
    public void TheSettingsButtonOpensThePlayFormWhoseHomeAndRestartCostALifeAndEndTheStreak(string tap, int lives, bool infinite, int livesAfter, bool curtain)
    {
        using var play = WinPopupTests.PlayWithAds(6, () =>
        {
            SetLives(lives);
            if (infinite) EnergyDI.AddInfinityEnergy(60);
            // Sets up a joined streak of 3, so that leaving the level has something to reset and a
            // refused restart has something to keep.
            WinStreakDI.ActiveTime = WallClock.Now;
            WinStreakDI.IsJoining = true;
            WinStreakDI.Progress = 3;
        });
        play.Host.Invoke(() =>
        {
            // Clicks the real settings button instead of opening the popup directly, since it is
            // this route that has to choose the play form.
            GamePlayUI.Instance!.GetComponentInChildren<ButtonOpenSetting>()!.InvokeOnClick();
            var popup = SettingPopupManager.Instance!.popup!;
            Assert.True(popup.Opening && popup.isOpenIngame && popup.ingameGroup!.ActiveSelf);
            // Restoring purchases is not offered in the play form.
            Assert.False(popup.btnRestorePurchase!.SceneObject.ActiveSelf);
            // a double tap leaves once
            for (int i = 0; i < 2; i++)
                if (tap == "home") popup.BtnHome_OnClick();
                else popup.BtnRestart_OnClick();
        });
        if (!curtain && tap == "restart")
        {
            // the restart would spend the last life: the refill popup, over the settings
            play.Host.Invoke(() =>
            {
                Assert.True(PopupRefillEnergy.Instance!.Opening);
                Assert.True(PopupRefillEnergy.Instance.canvas!.SortingOrder > SettingPopupManager.Instance!.popup!.canvas!.SortingOrder);
            });
            // Two seconds is longer than a full curtain run takes to open, so a curtain that was
            // merely late would be seen. The refused restart costs neither the life nor the
            // streak.
            play.Host.RunSeconds(2f);
            Assert.Equal((livesAfter, 3, false), play.Get(() => (EnergyDI.CurrentLife, WinStreakDI.Progress, PanelLoading.Instance!.Opening)));
            return;
        }
        // The double tap must charge once: 5 lives become 4, not 3. With unlimited time the life
        // stays, but the streak still falls to 0.
        Assert.Equal((livesAfter, 0), play.Get(() => (EnergyDI.CurrentLife, WinStreakDI.Progress)));
        if (tap == "home")
        {
            Assert.True(play.Host.RunUntil(() => SceneManager.ActiveScene.Name == LevelExit.HomeScene, 900));
            return;
        }
        Assert.True(play.Host.RunUntil(() => PanelLoading.Instance!.Filling, 600));
        // the level being left takes no tap behind the curtain
        var (x, y) = new BoxBottleSolver(LevelJson.Load("Levels/Level_6")!, ParkSlotLayout.UnlockedAt(6)).Solve()![0];
        // The solver's first move is one the level allows, so a box that stays put was held by the
        // input block and not by its neighbours.
        var box = play.CarAt(x, y);
        var at = play.Get(() => box.Transform.Position);
        play.TapScreen(play.ScreenOf(x, y));
        play.Host.RunSeconds(0.3f);
        Assert.Equal(at, play.Get(() => box.Transform.Position));
        play.WaitForStart();
        // Read again once the new game runs, to show that starting it does not take a second life.
        Assert.Equal(livesAfter, play.Get(() => EnergyDI.CurrentLife));
    }

    [Fact]
    public void ThePiggyWidgetFollowsTheBankOpensItsPopupAndTakesHalfTheClaimsCoins()
    {
        using var play = WinPopupTests.PlayWithAds(6, () => PiggyDI.Progress = 100);
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Win());
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Revealed, 600));
        // The widget is kept in a local because it is checked again after Next has been clicked.
        var piggy = play.Get(() => PopupWin.Instance!.piggyInfo!);
        Assert.Equal("100/700", play.Get(() => piggy.txtAmount!.Value));

        // Waits for a banner first; without one showing beforehand, the later check that it is
        // still up would prove nothing.
        Assert.True(play.Host.RunUntil(() => AdsManager.Banner.IsAnyShowing(), 600));
        play.Host.Invoke(() => piggy.btnInfo!.InvokeOnClick());
        Assert.True(play.Get(() => PopupPiggyBankManager.Instance!.Opening));
        // closed in play, the popup leaves the play scene's banner up
        play.Host.Invoke(() => PopupPiggyBankManager.Instance!.btnClose!.InvokeOnClick());
        play.Host.RunSeconds(0.5f);
        Assert.True(play.Get(() => AdsManager.Banner.IsAnyShowing()));

        play.Host.Invoke(() => PopupWin.Instance!.BtnNext_OnClick());
        // The bank goes from 100 to 125 with the click itself, so the label is already right
        // before the coins have flown to the piggy.
        Assert.Equal("125/700", play.Get(() => piggy.txtAmount!.Value));
        // the arriving coins pulse the piggy
        Assert.True(play.Host.RunUntil(() => Tween.IsTweening(piggy.Icon!), 90));
        // any coin change refreshes it, for as long as it lives
        play.Host.Invoke(() =>
        {
            PiggyDI.Progress = 300;
            // Adding the coin is what prompts the refresh. The label then reads exactly 300, so a
            // coin added this way does not itself go into the bank.
            GameItemSystem.InventoryDI.Add(GameItemSystem.GameItemIdDefine.coin, 1);
            Assert.Equal("300/700", piggy.txtAmount!.Value);
        });
    }
}
