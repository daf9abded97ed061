/*
 * Checks which feature the game introduces when a level starts, how that delays play, and whether
 * the introduction list agrees with the campaign's levels. The play tests start a PlaySession at a
 * level, wait through Introduced for either the popup or the start of play, then close the popup
 * and wait for play to begin. What was already introduced is remembered between starts of one
 * session, so the order of StartGame calls matters. A second class covers the cheat flags, which
 * are static and outlive a single run of the game.
 */
using CheatSystem;
using Engine;
using Engine.Hosting;
using Game.Tests.Gameplay;
using Halvern.Core.Ingame;
using Halvern.Core.Notification;
using Quandrel;

namespace Game.Tests.Features;

public class IntroduceTests
{
    /// <summary>
    /// Reads the flag through the session's Get. It needs the game manager to exist already.
    /// </summary>
    private static bool Started(PlaySession play) => play.Get(() => BoxBottleGameManager.Instance!.IsStart);

    /// <summary>
    /// Runs the game until it has decided, then returns the feature on show, or null when play
    /// began without an introduction. Waiting for the popup alone would run out of time on a level
    /// that has nothing to introduce.
    /// </summary>
    private static FeatureInGame? Introduced(PlaySession play)
    {
        Assert.True(play.Host.RunUntil(() => BoxBottleGameManager.Instance!.IsStart || PopupIntroduceBooster.Instance!.Opening, 300));
        return play.Get(() => PopupIntroduceBooster.Instance!.Opening ? PopupIntroduceBooster.Instance.currentFeature?.feature : (FeatureInGame?)null);
    }

    /// <summary>
    /// Level 6 stands for a level without an entry: the expected feature is null and play begins
    /// unprompted.
    /// </summary>
    [Theory]
    [InlineData(5, FeatureInGame.BoosterMagnet)]
    [InlineData(11, FeatureInGame.BoosterSwitch)]
    [InlineData(16, FeatureInGame.BoosterBalloon)]
    [InlineData(31, FeatureInGame.BoxBomb)]
    [InlineData(49, FeatureInGame.Tunnel)]
    [InlineData(6, null)]
    public void AFreshSaveMeetsEachFeatureAtItsLevel(int level, FeatureInGame? expected)
    {
        using var play = new PlaySession(level);
        Assert.Equal(expected, Introduced(play));
        // With nothing introduced, Introduced returned because play had begun, so there is no
        // popup to close.
        if (expected == null) return;
        Assert.False(Started(play));
        // input is locked for the first half second, then the popup shows
        play.Host.Invoke(() => PopupIntroduceBooster.Instance!.Close());
        // Closing the popup is what lets the level begin, so a start that never comes fails here.
        play.WaitForStart();
    }

    [Fact]
    public void TheMagnetAtLevelFiveFliesToItsButtonThenPlayBeginsAndALaterStartOfTheLevelShowsNothing()
    {
        using var play = new PlaySession(5);
        Assert.Equal(FeatureInGame.BoosterMagnet, Introduced(play));
        // The booster is unlocked while its introduction is still open, not after it is closed.
        Assert.True(play.Get(() => BoosterDI.IsMagnetUnlocked));
        // the player has seen no interstitial yet: no remove-ads offer in play
        Assert.False(play.Get(() => GamePlayUI.Instance!.btnRemoveAds!.SceneObject.ActiveSelf));
        play.Host.Invoke(() => PopupIntroduceBooster.Instance!.Close());
        play.Host.RunFrames(2);
        // One notification item is alive two frames after the close: the magnet on its way to its
        // button.
        Assert.Equal(1, play.Get(() => NotificationUI.Instance!.GetComponentsInChildren<NotiItem>().Length));
        // These two waits bracket the start: not yet at about 0.9 seconds after the close, but
        // begun by about 1.05.
        play.Host.RunSeconds(0.9f);
        Assert.False(Started(play));
        play.Host.RunSeconds(0.15f);
        Assert.True(Started(play));

        // the level again (after a loss): nothing to introduce, play begins half a second after the check;
        // an interstitial seen meanwhile brings the remove-ads offer
        play.Host.Invoke(() => { AnalyticsSystem.TrackingDI.InterDisplayedCount = 1; GameManager.Instance!.StartGame(); });
        // The offer is expected straight after StartGame, with no frame between, so the
        // interstitial count has to be raised before that call.
        Assert.True(play.Get(() => GamePlayUI.Instance!.btnRemoveAds!.SceneObject.ActiveSelf));
        // Stops 0.05 seconds short of the two delays added together; the next wait ends 0.05
        // seconds past them. A change to either constant moves the window with it.
        play.Host.RunSeconds(PopupIntroduceBooster.CheckDelay + PopupIntroduceBooster.StartDelay - 0.05f);
        Assert.False(Started(play));
        play.Host.RunSeconds(0.1f);
        Assert.True(Started(play));
        Assert.False(play.Get(() => PopupIntroduceBooster.Instance!.Opening));
    }

    [Fact]
    public void AFeatureWhoseLevelWasSkippedIsMarkedAndNeverShown()
    {
        // Level 33 lies past the box bomb's level, 31, so the start marks that feature as met
        // without showing it.
        using var play = new PlaySession(33);
        Assert.Null(Introduced(play));
        Assert.True(play.Get(() => IntroduceDI.IsUnlockFeature("BoxBomb")));
        // The marking does not spread to the whole list: this feature stays unmarked at level 33.
        Assert.False(play.Get(() => IntroduceDI.IsUnlockFeature("BoxHiden")));
        // Going back to level 31, where a fresh save would see the box bomb, shows nothing,
        // because the mark decides and not the level alone.
        play.Host.Invoke(() => { CampaignDI.LevelSelected = 31; GameManager.Instance!.StartGame(); });
        Assert.Null(Introduced(play));
    }

    [Fact]
    public void TwoEntriesForOneLevelShowOnePerStart()
    {
        // Two entries compete for level 7 in the mode being played; the third has the same level
        // but another mode and must be ignored.
        var list = new List<IntroduceFeatureInfo>
        {
            new() { feature = FeatureInGame.BoxGlue, gameMode = GameMode.BoxBottle, LevelUnlock = 7 },
            new() { feature = FeatureInGame.BoxChain, gameMode = GameMode.BoxBottle, LevelUnlock = 7 },
            new() { feature = FeatureInGame.BottleHiden, gameMode = GameMode.BusJam, LevelUnlock = 7 },
        };
        using var play = new PlaySession(7);
        // The popup must exist before its list can be replaced, and the replacement must land
        // before the level asks what to introduce.
        Assert.True(play.Host.RunUntil(() => PopupIntroduceBooster.Initialized, 10));
        play.Host.Invoke(() => PopupIntroduceBooster.Instance!.features = list);
        // List order breaks the tie: BoxGlue stands first, and BoxChain waits for the next start.
        Assert.Equal(FeatureInGame.BoxGlue, Introduced(play));
        play.Host.Invoke(() => PopupIntroduceBooster.Instance!.Close());
        play.WaitForStart();
        play.Host.Invoke(() => GameManager.Instance!.StartGame());
        Assert.Equal(FeatureInGame.BoxChain, Introduced(play));
        play.Host.Invoke(() => PopupIntroduceBooster.Instance!.Close());
        play.WaitForStart();
        // the bus-jam entry is not the box-bottle mode's
        play.Host.Invoke(() => GameManager.Instance!.StartGame());
        Assert.Null(Introduced(play));
    }

    /// <summary>
    /// Works out from the level data where each board feature first appears and compares that with
    /// the list, so moving a feature to another level without updating its entry fails here.
    /// </summary>
    [Fact]
    public void EveryBoardFeatureIsIntroducedAtTheFirstCampaignLevelThatHoldsIt()
    {
        var list = IntroduceFeatureList.Load();
        var first = new Dictionary<FeatureInGame, int>();
        var levels = CampaignList.Load();
        // Levels are numbered from 1 and the list from 0. They are walked upwards so that the
        // first level recorded for a feature is the lowest.
        for (int n = 1; n <= levels.Count; n++)
        {
            var level = LevelJson.Load(levels[n - 1])!;
            foreach (var f in level.level.o_level.o_bottom_grid)
            {
                // TryAdd keeps the value already there, so a feature seen at levels 7 and 12 stays
                // at 7.
                void Seen(bool on, FeatureInGame feature) { if (on) first.TryAdd(feature, n); }
                Seen(f.bombTimer > 0, FeatureInGame.BoxBomb);
                Seen(f.b_is_cover, FeatureInGame.BoxHiden);
                Seen(f.b_is_curtain, FeatureInGame.BoxCurtain);
                Seen(f.b_is_rope, FeatureInGame.BoxChain);
                Seen(f.b_is_ice, FeatureInGame.BoxFrozen);
                Seen(f.b_is_glue, FeatureInGame.BoxGlue);
                Seen(f.fieldMechanicType == MechanicType.Multi, FeatureInGame.Tunnel);
            }
            // A cover means a different feature on the top grid, where it hides a bottle, than on
            // the bottom grid, where it hides a box.
            if (level.level.o_level.o_top_grid.Any(f => f.b_is_cover)) first.TryAdd(FeatureInGame.BottleHiden, n);
        }
        // ToDictionary throws on a repeated key, so a board feature with two entries fails here.
        var boardEntries = list.Where(e => !IntroduceFeatureInfo.IsBooster(e.feature)).ToDictionary(e => e.feature, e => e.LevelUnlock);
        // Both sides are sorted by feature because dictionaries promise no order. The match goes
        // both ways: a feature without an entry fails, and so does an entry that no level uses.
        Assert.Equal(first.OrderBy(p => p.Key), boardEntries.OrderBy(p => p.Key));
        // This comparison is not sorted, so the list must name the boosters in this order.
        Assert.Equal(
            [(FeatureInGame.BoosterMagnet, BoosterDI.LevelUnlockMagnet), (FeatureInGame.BoosterSwitch, BoosterDI.LevelUnlockSwitch), (FeatureInGame.BoosterBalloon, BoosterDI.LevelUnlockBalloon)],
            list.Where(e => IntroduceFeatureInfo.IsBooster(e.feature)).Select(e => (e.feature, e.LevelUnlock)));
        Assert.All(list, e => Assert.NotNull(Engine.UI.IconAtlas.Get(e.icon)));
        // each board feature has a picture of its own, the same on its introduction and on the win popup's bar
        var board = list.Where(e => !IntroduceFeatureInfo.IsBooster(e.feature)).ToList();
        // The two lists are joined by name: an entry's title must equal a FeatureName on the bar,
        // or the lookup throws.
        var bar = NewFeatureUnlockData.Load().features.ToDictionary(f => f.FeatureName, f => f.Icon);
        Assert.All(board, e => Assert.Equal(e.icon, bar[e.title]));
        // Equal counts mean that no two board features share a picture.
        Assert.Equal(board.Count, board.Select(e => e.icon).Distinct().Count());
        Assert.DoesNotContain(board, e => Halvern.Core.GameIcons.Names.Contains(e.icon));
    }
}

/// <summary>
/// Guards the cheat flags: they start afresh with the game, and hiding the interface works on the
/// running level.
/// </summary>
public class CheatFlagsTests
{
    [Fact]
    public void EveryStartOfTheGameBeginsFromTheInitialFlags()
    {
        // Moves five flags away from their initial values first, so that a start which resets
        // nothing cannot pass.
        CheatDI.EnableCheat();
        CheatDI.SetHideGameUI(true);
        CheatDI.SetShowCheatIngame(true);
        CheatDI.spinUnlimited = true;
        CheatDI.cheatUiInGame_Content_IsOn = false;
        // Creating the host is the start that is meant to reset the static flags; nothing else
        // happens between the changes and the check.
        using (var host = new HeadlessHost())
        {
            Assert.Equal((false, false, false, false, true, true, false),
                (CheatDI.cheatEnabled, CheatDI.hideGameUI, CheatDI.spinUnlimited, CheatDI.showCheatIngame,
                 CheatDI.cheatUiInGame_Content_IsOn, CheatDI.cheatUiInGame_Content_IsVisible, CheatDI.cheatUiInGame_IsOn));
        }
    }

    [Fact]
    public void HidingTheGameInterfaceFadesItsPlayAndBoosterGroups()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            CheatDI.SetHideGameUI(true);
            // Hiding takes effect inside the same call, before any frame runs.
            Assert.Equal((0f, 0f), (GamePlayUI.Instance!.gameGroup!.Alpha, GamePlayUI.Instance.boosterGroup!.Alpha));
        });
        // Half a second later the booster group must still be hidden, so nothing that runs in the
        // frames may bring it back.
        play.Host.RunSeconds(0.5f);
        Assert.Equal(0f, play.Get(() => GamePlayUI.Instance!.boosterGroup!.Alpha));
        play.Host.Invoke(() => CheatDI.SetHideGameUI(false));
        // Showing is given half a second, unlike hiding, before both groups must be fully visible.
        play.Host.RunSeconds(0.5f);
        Assert.Equal((1f, 1f), play.Get(() => (GamePlayUI.Instance!.gameGroup!.Alpha, GamePlayUI.Instance.boosterGroup!.Alpha)));
    }
}
