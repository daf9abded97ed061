/*
 * Runs the Home screen headless and checks the level path, the popup queue, the play button, the
 * toolbar and the choice of first scene. Most tests create a session on the Home scene, wait for
 * the queue to start, then act through the live panel instances. State that a visit depends on,
 * such as lives or piggy progress, is set in the callback before the scene loads. Tests that
 * replace static handlers or remote config put them back in a finally block.
 */
using Engine;
using Game.Scenes;
using Game.Tests.Gameplay;
using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Halvern.Core.Ingame;
using Halvern.Core.Piggy;
using Quandrel;
using Velmo.RemoteConfigSystem;

namespace Game.Tests.Features.Home;

public class HomeScreenTests
{
    /// <summary>
    /// Cell 0 is the top one. Normally the selected level takes the bottom cell, so 7 gives 7 + 4 =
    /// 11 at the top. From 597 on, 600 stays in the second cell and the selected level climbs
    /// instead; only one level below it is still shown, so 599 keeps 598 but hides 597.
    /// </summary>
    [Theory]
    [InlineData(1, "5,4,3,2,1")]
    [InlineData(7, "11,10,9,8,7")]
    [InlineData(596, "600,599,598,597,596")]
    [InlineData(597, "-,600,599,598,597")] // a cell past the last level stays hidden
    [InlineData(599, "-,600,599,598,-")]
    [InlineData(600, "-,600,599,-,-")]
    public void ThePathShowsTheNextLevelAtTheBottomAndNothingPastTheLastLevel(int selected, string cells)
    {
        // A cell level of 0 means hidden and is written as a dash.
        var shown = Enumerable.Range(0, 5).Select(i => LevelPath.LevelOfCell(selected, 5, i)).Select(l => l == 0 ? "-" : l.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(cells, string.Join(",", shown));
    }

    /// <summary>
    /// The before callback runs ahead of the scene load, so Home sees its state from the first
    /// frame.
    /// </summary>
    private static PlaySession Home(int level, Action? before = null) => new(level, beforeLoad: before, scene: HomeScene.Name);

    private static void WaitForQueue(PlaySession s) => Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));

    [Fact]
    public void TheScreenHoldsInputForASecondThenRunsTheQueueAndShowsThePathAndBadge()
    {
        using var s = Home(1);
        int ended = 0;
        s.Host.RunFrames(2);
        // Subscribed while input is still held, since at level 1 the queue ends as soon as it
        // starts and a later subscriber would miss the signal.
        var sub = s.Get(() => RecommendSystem.OnQueueEnded.Subscribe(() => ended++));
        s.Host.RunSeconds(0.5f);
        // Half a second in, the event system is still off and the queue has not ended.
        Assert.False(s.Get(() => SceneManager.FindFirst<Engine.UI.EventSystem>()!.Enabled));
        Assert.Equal(0, ended);
        WaitForQueue(s);
        s.Host.RunFrames(1);
        Assert.True(s.Get(() => SceneManager.FindFirst<Engine.UI.EventSystem>()!.Enabled));
        Assert.Equal(1, ended); // nothing to show: the queue ends at once
        s.Host.Invoke(() =>
        {
            var path = PanelHome.Instance!.levelSelector!;
            Assert.Equal(["5", "4", "3", "2", "1"], path.cellList.Select(c => c.txtLevel!.Value));
            // only the next level wears the finished look
            Assert.Equal([false, false, false, false, true], path.cellList.Select(c => c.backgroundLevelFinished!.SceneObject.ActiveSelf));
            Assert.Equal("Level 1", PanelHome.Instance.btnPlay!.txtLevel!.Value);
            sub?.Dispose();
        });
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AFullPiggyBankOpensFromTheQueueOnlyOnTheFirstVisitOfTheRun()
    {
        using var s = Home(4, () =>
        {
            // The bank must be full before Home loads, because the queue asks its members during
            // the visit.
            PiggyDI.Progress = PiggyDI.Target;
            HomeTestKit.QuietDailyGifts();
        });
        WaitForQueue(s);
        Assert.True(s.Get(() => PopupPiggyBankManager.Instance!.Opening));
        // Loads Home again within the same run. The test does not change the bank's progress, so
        // only the repeated visit keeps the popup shut.
        s.Host.Invoke(() => SceneManager.LoadScene(HomeScene.Name));
        WaitForQueue(s);
        Assert.False(s.Get(() => PopupPiggyBankManager.Instance!.Opening));
    }

    /// <summary>The popups now open over the home panel, by type name.</summary>
    private static string[] OpenPopups() => SceneManager.FindAll<Component>()
        .Where(c => c is not PanelHome && c.GetType().GetField("Opening")?.GetValue(c) is true)
        .Select(c => c.GetType().Name).ToArray();

    [Fact]
    public void OneVisitRunsEveryMemberInTurnEachAfterThePreviousPopupHasClosed()
    {
        // a first visit at level 20: the streak intro, the missions intro and the daily gifts all have something
        using var s = Home(20);
        int ended = 0;
        s.Host.RunFrames(2);
        var sub = s.Get(() => RecommendSystem.OnQueueEnded.Subscribe(() => ended++));
        WaitForQueue(s);
        var seen = new List<string>();
        // Seven popups are expected, so twelve rounds leave five spare for moments when none is
        // open.
        for (int i = 0; i < 12 && ended == 0; i++)
        {
            s.Host.RunFrames(3);
            var open = s.Get(OpenPopups);
            Assert.True(open.Length <= 1, string.Join(",", open)); // one at a time
            // Nothing is open between two popups, so wait and look again instead of recording an
            // entry.
            if (open.Length == 0) { s.Host.RunSeconds(0.5f); continue; }
            seen.Add(open[0]);
            s.Host.Invoke(() =>
            {
                var popup = SceneManager.FindAll<Component>().First(c => c.GetType().Name == open[0]);
                // Called by reflection because the popups are known here only by type name; the
                // empty type list selects the Close without parameters.
                popup.GetType().GetMethod("Close", Type.EmptyTypes)!.Invoke(popup, null);
            });
            s.Host.RunSeconds(0.5f);
        }
        Assert.Equal(1, ended);
        // The list fixes both the order and the count, so a new or moved queue member changes it.
        Assert.Equal(["PopupWinStreak", "PopupIntroductRushHour", "PopupPomelPass", "DailyRewardPopup", "PopupLuckyWheel", "PopupRecommend", "PopupRemoveAdsBundle"], seen);
        s.Host.Invoke(() =>
        {
            Assert.True(Halvern.Core.Mission.MissionDI.Introduce);
            sub?.Dispose();
        });
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void PlayWithNoLivesOffersLivesAndWithLivesGoesToPlay()
    {
        using var s = Home(3, () =>
        {
            EnergyDI.CurrentLife = 0;
            // Counts the refill from the present, so that no earlier waiting time gives lives back
            // before the press.
            EnergyDI.LastTimeReceived = WallClock.Now;
        });
        WaitForQueue(s);
        s.Host.Invoke(() =>
        {
            // With no lives the press opens the refill popup and stays on Home; after lives are
            // set to 2 the same button starts play.
            PanelHome.Instance!.btnPlay!.BtnPlay_OnClick();
            Assert.True(PopupRefillEnergy.Instance!.Opening);
            Assert.Equal(0, EnergyDI.CurrentLife);
            PopupRefillEnergy.Instance.Close();
            EnergyDI.CurrentLife = 2;
            PanelHome.Instance.btnPlay.BtnPlay_OnClick();
        });
        s.WaitForStart();
        Assert.Equal(GameScene.Name, s.Get(() => SceneManager.ActiveScene.Name));
        Assert.Equal((3, 2), s.Get(() => (CampaignDI.LevelSelected, EnergyDI.CurrentLife))); // no life spent to start
    }

    [Fact]
    public void TheStoreTabOpensTheShopOnceAndTheHomeTabClosesIt()
    {
        using var s = Home(2);
        WaitForQueue(s);
        var calls = new List<string>();
        var (open, close) = (ToolbarManager.OpenShop, ToolbarManager.CloseShop);
        ToolbarManager.OpenShop = () => calls.Add("open");
        ToolbarManager.CloseShop = () => calls.Add("close");
        try
        {
            s.Host.Invoke(() =>
            {
                var bar = ToolbarManager.Instance!;
                bar.OpenHome(); // already home: nothing
                bar.tabStore!.InvokeOnClick();
                // The tab click has already opened the store, so this call and the lives widget's
                // link below add no second open.
                bar.OpenStore();
                Assert.Equal(ToolbarType.Store, bar.currentTab);
                EnergyInfo.OpenStoreHandler!(); // the lives widget's shop link goes through the bar too
                bar.OpenHome();
                Assert.Equal(ToolbarType.Home, bar.currentTab);
            });
            // Six requests leave two calls: the first OpenHome and the repeated store requests do
            // nothing.
            Assert.Equal(["open", "close"], calls);
        }
        finally
        {
            (ToolbarManager.OpenShop, ToolbarManager.CloseShop) = (open, close);
        }
    }

    [Fact]
    public void HomeToAWinAtLevelOneAndBackHomeMovesThePathOn()
    {
        using var s = Home(1);
        // Rebuilds the default config with one value changed, so that a win at level 1 already
        // returns to Home; the other entries pass through as they are.
        s.Host.Invoke(() => RemoteConfigManager.SetDefaultConfigCollection(
            GameConfigLibrary.defaultConfigForRemoteConfig.Select(kv => kv.Key == "return_to_home_at_level" ? new KeyValuePair<string, object?>(kv.Key, 1) : kv)));
        try
        {
            WaitForQueue(s);
            s.Host.Invoke(() => PanelHome.Instance!.btnPlay!.BtnPlay_OnClick());
            s.WaitForStart();
            // Plays the real level by replaying the solver's taps, computed with the slots
            // unlocked at level 1.
            foreach (var (x, y) in new BoxBottleSolver(LevelJson.Load("Levels/Level_1")!, ParkSlotLayout.UnlockedAt(1)).Solve()!)
            {
                s.Tap(x, y);
                // Lets each tap finish its moves before the next, as the solution assumes that
                // order.
                s.Settle();
            }
            // The next button is pressed only once the win popup has been revealed.
            Assert.True(s.Host.RunUntil(() => PopupWin.Initialized && PopupWin.Instance!.Revealed, 900));
            s.Host.Invoke(() => PopupWin.Instance!.BtnNext_OnClick());
            Assert.True(s.Host.RunUntil(() => SceneManager.ActiveScene.Name == HomeScene.Name, 900));
            WaitForQueue(s);
            s.Host.Invoke(() =>
            {
                Assert.Equal(HomeScene.Name, SceneManager.ActiveScene.Name);
                var path = PanelHome.Instance!.levelSelector!;
                // The path now starts from level 2, so the top cell is 2 + 4 = 6.
                Assert.Equal(["6", "5", "4", "3", "2"], path.cellList.Select(c => c.txtLevel!.Value));
                Assert.Equal("Level 2", PanelHome.Instance.btnPlay!.txtLevel!.Value);
            });
        }
        finally
        {
            // Puts the unchanged defaults back, as the config is shared beyond this session.
            s.Host.Invoke(() => RemoteConfigManager.SetDefaultConfigCollection(GameConfigLibrary.defaultConfigForRemoteConfig));
        }
    }

    /// <summary>
    /// Either sign of earlier play is enough: a finished tutorial at level 1, or level 4 without
    /// the tutorial flag. Only level 1 with neither goes straight to the game.
    /// </summary>
    [Theory]
    [InlineData(1, false, "Game")]
    [InlineData(1, true, "Home")]
    [InlineData(4, false, "Home")]
    public void AStartGoesHomeOnceThePlayerHasPlayed(int level, bool tutorialDone, string scene)
    {
        using var s = new PlaySession(level, tutorialDone, scene: StartScene.Name);
        // The start scene moves on by itself, so the test only waits for another scene to become
        // active.
        Assert.True(s.Host.RunUntil(() => SceneManager.ActiveScene.Name != StartScene.Name, 60));
        Assert.Equal(scene, s.Get(() => SceneManager.ActiveScene.Name));
    }
}
