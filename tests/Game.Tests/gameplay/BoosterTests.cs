/*
 * Follows the boosters from their stored counts, unlocking and purchase, by coins or by a rewarded
 * ad, to what the magnet, switch and balloon do to a running level. Tests start a session, pass
 * the start gate, then press the booster's button or call its manager directly and let the host
 * run until the effect is over. The switch and the balloon are small state machines: a click
 * leaves Idle for choosing, a choice starts the move, and the end returns to Idle and gives input
 * back. Counts are read from the inventory around these steps, since a cancelled or impossible use
 * must leave them as they were.
 */
using Engine;
using Game.Tests.Ads;
using Game.Tests.Reactive;
using GameItemSystem;
using Halvern.Core.Ingame;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Gameplay;

public class BoosterTests
{
    /// <summary>
    /// Reads the live board, so call it inside Host.Invoke or play.Get. The cell must exist: an
    /// empty one fails at the caller's first use.
    /// </summary>
    private static CarCell Cell(int x, int y) => CarManager.Instance!.boardCar[x, y]!;
    /// <summary>
    /// The tests below tie booster_1 to the magnet, booster_3 to the switch and booster_4 to the
    /// balloon.
    /// </summary>
    private static long Amount(string id) => InventoryDI.GetAmount(id);

    /// <summary>
    /// Returns a live list that keeps filling as toasts appear. Subscribe before the click under
    /// test, and after the session has loaded, because the subscription lives as long as the
    /// current GamePlayUI.
    /// </summary>
    private static List<string> Toasts(PlaySession play)
    {
        var seen = new List<string>();
        play.Host.Invoke(() => BoosterButton.onToast.SubscribeUntilDestroy(seen.Add, GamePlayUI.Instance));
        return seen;
    }

    [Fact]
    public void ANewSaveGetsOneOfEachBoosterOnceAndTheRecordDefaults()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            foreach (var id in new[] { "booster_1", "booster_2", "booster_3", "booster_4" }) Assert.Equal(1, Amount(id));
            Assert.False(BoosterDI.IsFreeReward);
            // Loading a second time must not hand out the starting boosters again, so the count
            // stays at 1.
            BoosterDI.LoadData();
            Assert.Equal(1, Amount("booster_3"));
            Assert.Equal(1, SaveGame.Default["booster"]["magnetMulti"].GetInt(1));
            Assert.Equal((1, 1, 1), (BoosterDI.MagnetMulti, BoosterDI.SwitchMulti, BoosterDI.BalloonMulti));
            // These flags record that a booster was introduced, not that the level is high enough:
            // at level 20 all three are still false, though a level past the introduction unlocks
            // the button by itself.
            Assert.False(BoosterDI.IsMagnetUnlocked || BoosterDI.IsSwitchUnlocked || BoosterDI.IsBalloonUnlocked);
            // the undo shows its count greyed and takes no tap
            var undo = GamePlayUI.Instance!.btnUndo!;
            Assert.Equal("1", undo.txtValue!.Value);
            Assert.False(undo.interactable);
            Assert.True(undo.grayGroup!.ActiveSelf);
        });
    }

    /// <summary>
    /// The rows surround the switch's level, 11: below it locked, at it unlocked only if already
    /// introduced, and from 12 on unlocked even without the flag.
    /// </summary>
    [Theory]
    [InlineData(10, false, false)]
    [InlineData(11, false, false)]
    [InlineData(11, true, true)]
    [InlineData(12, false, true)]
    public void TheSwitchUnlocksAtItsIntroductionOrTheLevelAfter(int level, bool introduced, bool unlocked)
    {
        // The flag has to be set before the scene loads, so that the button finds it when it is
        // first drawn.
        using var play = new PlaySession(level, beforeLoad: () => BoosterDI.IsSwitchUnlocked = introduced);
        var toasts = Toasts(play);
        play.Host.RunFrames(2);
        // the start gate introduces the switch at 11; look before it runs
        Assert.Equal(unlocked, play.Get(() => !GamePlayUI.Instance!.btnSwitch!.IsLocked));
        play.Host.Invoke(() =>
        {
            var b = GamePlayUI.Instance!.btnSwitch!;
            Assert.Equal(!unlocked, b.lockGroup!.ActiveSelf);
            b.InvokeOnClick();
        });
        // A locked button answers with exactly one toast, an unlocked one with none.
        if (!unlocked) Assert.Equal(new[] { "Unlock at level 11!" }, toasts);
        else Assert.Empty(toasts);
        // the shared click gate reopens before the next test
        play.Host.RunSeconds(0.2f);
    }

    [Fact]
    public void LevelFiveIntroducesTheMagnetAndAnEmptyKindOpensItsBuyPopup()
    {
        using var play = new PlaySession(5);
        // Passing the start gate is what introduces the magnet; the flag checked next is set by
        // then.
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            Assert.True(BoosterDI.IsMagnetUnlocked);
            var b = GamePlayUI.Instance!.btnMagnet!;
            Assert.False(b.IsLocked);
            InventoryDI.SetAmount("booster_1", 0);
            // The amount was set directly in the inventory, so the button is redrawn by hand
            // before its text is read. Zero shows as an empty text and a plus sign, not as "0".
            b.UpdateUI();
            Assert.Equal("", b.txtValue!.Value);
            Assert.True(b.plusGroup!.ActiveSelf);
            Assert.False(b.amountGroup!.ActiveSelf);
            b.InvokeOnClick();
            Assert.Equal(BoosterType.Magnet, PopupBuyBooster.type);
            Assert.True(PopupBuyBooster.GetWindow()!.window!.IsOpeningOrOpened);
        });
        // Lets the shared click gate reopen, so that the next test's click is not swallowed.
        play.Host.RunSeconds(0.2f);
    }

    [Fact]
    public void BuyingChargesMultiplierTimesPriceThenRaisesTheMultiplierToThree()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            // The 400 coins cover 80 + 240 = 320 and leave 80 plus whatever the new save held.
            // That rest must stay below 120, or the balloon purchase at the end would go through.
            Velmo.MoneySystem.MoneyDI.PlusMoney("coin", 400, "test", "setup");
            decimal coins = Velmo.MoneySystem.MoneyDI.GetAmount(Velmo.MoneySystem.MoneyType.Coin);
            // The multiplier scales both the price and the number received: at 1 it costs 80 and
            // gives one, which makes two.
            PopupBuyBooster.SetType(BoosterType.Switch)!.Buy();
            Assert.Equal(coins - 80, Velmo.MoneySystem.MoneyDI.GetAmount(Velmo.MoneySystem.MoneyType.Coin));
            Assert.Equal(2, Amount("booster_3"));
            Assert.Equal(3, BoosterDI.SwitchMulti);
            Assert.Equal("2", GamePlayUI.Instance!.btnSwitch!.txtValue!.Value);
            // At multiplier 3 the same purchase costs 3 × 80 = 240 and gives three, so the count
            // goes from 2 to 5.
            PopupBuyBooster.SetType(BoosterType.Switch)!.Buy();
            Assert.Equal(coins - 80 - 240, Velmo.MoneySystem.MoneyDI.GetAmount(Velmo.MoneySystem.MoneyType.Coin));
            Assert.Equal(5, Amount("booster_3"));
            // not enough for the balloon's 120: nothing changes
            PopupBuyBooster.SetType(BoosterType.Balloon)!.Buy();
            Assert.Equal(1, Amount("booster_4"));
            Assert.Equal(1, BoosterDI.BalloonMulti);
        });
    }

    // ---- buying by a rewarded ad ----

    private static PopupBuyBooster OpenBuy(PlaySession play, BoosterType kind)
    {
        // The kind is chosen before opening, because the popup draws its price, amount and ad
        // button for the kind last set.
        var popup = play.Get(() => { var p = PopupBuyBooster.SetType(kind)!; p.SimpleOpen(); return p; });
        // Gives the window time to finish opening before its buttons are used.
        play.Host.RunSeconds(0.5f);
        return popup;
    }

    /// <summary>
    /// Counts the active children only, so a cell switched off after its flight no longer counts.
    /// Without a fly layer in the scene the sum is 0; a layer that exists must have a "Cells"
    /// child.
    /// </summary>
    private static int FlyingCells() => SceneManager.FindAll<Engine.UI.Canvas>().Where(c => c.SceneObject.Name == "Item Fly Layer")
        .Sum(c => c.Transform.Find("Cells")!.Children.Count(x => x.SceneObject.ActiveSelf));

    [Fact]
    public void AFinishedAdGivesOneBoosterOnceFliesItToItsButtonAndKeepsThePopupOpen()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        // the desktop game's own setup: its test network answers Finished at once
        play.Host.Invoke(() => TestNetwork.Place());
        // The network has to be initialized before the popup opens, since the ad button is
        // expected to show at once.
        Assert.True(play.Host.RunUntil(() => AdsManager.IsInitialized, 600));
        play.Host.RunSeconds(2f);
        var popup = OpenBuy(play, BoosterType.Balloon);
        play.Host.Invoke(() =>
        {
            Assert.True(popup.btnAdsBuy!.SceneObject.ActiveSelf);
            popup.btnAdsBuy.InvokeOnClick();
        });
        play.Host.RunFrames(3);
        play.Host.Invoke(() =>
        {
            // The ad gives one booster, but it also raises the multiplier as a coin purchase does.
            // The popup therefore now offers three for 3 × 120 = 360 coins.
            Assert.Equal(2, Amount("booster_4"));
            Assert.Equal(3, BoosterDI.BalloonMulti);
            Assert.Equal("2", GamePlayUI.Instance!.btnBalloon!.txtValue!.Value);
            Assert.False(popup.isCanBuyBalloonByAds);
            Assert.False(popup.btnAdsBuy!.SceneObject.ActiveSelf);
            Assert.True(popup.window!.IsOpeningOrOpened);
            Assert.Equal("x3", popup.txtAmount!.Value);
            Assert.Equal("360", popup.txtPrice!.Value);
            Assert.Equal(1, FlyingCells());
        });
        play.Host.RunSeconds(2f);
        // The flying icon is gone after two seconds, while the count was already raised when it
        // took off.
        Assert.Equal(0, play.Get(FlyingCells));
        // the ad is used up: the button's action again grants nothing
        play.Host.Invoke(popup.BuyByAds);
        Assert.Equal(2, play.Get(() => Amount("booster_4")));
    }

    /// <summary>
    /// False closes the ad without any reward reported, as when a player skips it; true makes the
    /// showing fail.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASkippedOrFailedAdGivesNothingAndKeepsTheOffer(bool failed)
    {
        // The failed case logs this error; the word "broken" in it is the reason passed to
        // SetAdsDisplayFailed below.
        using var expectedErrors = LogExpect.Errors("scripted rewarded ads show failed: broken. Ads Placement: main");
        // The override is static and outlives the session, so the old value is kept here and put
        // back in the finally block even when an assertion throws.
        bool? reachable = Application.InternetReachableOverride;
        Application.InternetReachableOverride = true;
        try
        {
            using var play = new PlaySession(20);
            play.WaitForStart();
            var net = play.Get(() =>
            {
                var obj = new SceneObject("ads");
                var m = obj.AddComponent<AdsManager>();
                m.adsCheckingInterval = 1000f;
                var s = obj.AddComponent<Game.Tests.Ads.ScriptedAdsService>();
                m.listAdsService.Add(s);
                return s;
            });
            // Initialization alone is not enough: a rewarded load must have been requested, or
            // there would be no loading cell to complete.
            Assert.True(play.Host.RunUntil(() => AdsManager.IsInitialized && net.Script.Count("load rewarded main") > 0, 600));
            // ToArray takes the list of loading cells inside the host call, so that the loop does
            // not walk the live collection while callbacks change it. The callbacks are then
            // raised from another thread, as an ad network may do.
            foreach (var cell in play.Get(() => net.Script.Cells.Where(c => c.StatusCode == FullScreenAdsCell.Loading).ToArray()))
                RxTestKit.OnOtherThread(cell.SetAdsLoaded);
            // Runs the work those callbacks posted to the host; until then the game has not acted
            // on the loaded ads.
            play.Host.DrainPosted();
            var popup = OpenBuy(play, BoosterType.Magnet);
            play.Host.Invoke(popup.btnAdsBuy!.InvokeOnClick);
            var shown = play.Get(net.Cell<RewardedAdsCell>);
            RxTestKit.OnOtherThread(failed ? () => shown.SetAdsDisplayFailed(5, "broken") : shown.SetAdsClosed);
            play.Host.DrainPosted();
            play.Host.RunFrames(3);
            play.Host.Invoke(() =>
            {
                // Neither the count nor the multiplier moves, and the flag stays true, so the same
                // offer can be tried again.
                Assert.Equal(1, Amount("booster_1"));
                Assert.Equal(1, BoosterDI.MagnetMulti);
                Assert.True(popup.isCanBuyMagnetByAds);
                Assert.True(popup.btnAdsBuy!.SceneObject.ActiveSelf);
                Assert.Equal(0, FlyingCells());
            });
        }
        finally { Application.InternetReachableOverride = reachable; }
    }

    [Fact]
    public void ANewGameOffersTheAdAgainForEveryKindNotBoughtYetAndClosesThePopup()
    {
        // A multiplier of 3 is the saved trace of an earlier purchase, and it is what withholds
        // the ad offer for the switch.
        using var play = new PlaySession(20, beforeLoad: () => BoosterDI.SwitchMulti = 3);
        play.WaitForStart();
        var popup = OpenBuy(play, BoosterType.Magnet);
        play.Host.Invoke(() =>
        {
            Assert.Equal((true, false, true), (popup.isCanBuyMagnetByAds, popup.isCanBuySwitchByAds, popup.isCanBuyBalloonByAds));
            // Stands for an ad used up in this game. The magnet's multiplier is still 1, so the
            // next game must turn the flag back on, while the switch's stays off.
            popup.isCanBuyMagnetByAds = false;
            GameManager.Instance!.NextLevel();
            Assert.Equal((true, false, true), (popup.isCanBuyMagnetByAds, popup.isCanBuySwitchByAds, popup.isCanBuyBalloonByAds));
        });
        play.Host.RunSeconds(1f);
        Assert.False(play.Get(() => popup.window!.IsOpeningOrOpened));
        // the switch, bought in an earlier game, sells for coins only
        play.Host.Invoke(() => Assert.False(PopupBuyBooster.SetType(BoosterType.Switch)!.btnAdsBuy!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheBalloonButtonRefusesWithoutAFreeSlot()
    {
        var lv = TestLevels.Make(new[] { "RBYGP" }, "RRR");
        using var play = TestLevels.Play(lv);
        var toasts = Toasts(play);
        play.WaitForStart();
        // Ready slots are not free, even with no box in them, so the balloon has nowhere to land.
        play.Host.Invoke(() => { foreach (var s in PackManager.Instance!.packSlots) s.ChangeState(PackSlotState.Ready); });
        play.Host.Invoke(() => GamePlayUI.Instance!.btnBalloon!.InvokeOnClick());
        Assert.Equal(new[] { "Unusable!" }, toasts);
        // The click is refused before any choosing starts, so no booster is spent.
        Assert.Equal(BoosterBalloonState.Idle, play.Get(() => BoosterBalloonManager.Instance!.state));
        Assert.Equal(1, play.Get(() => Amount("booster_4")));
        play.Host.RunSeconds(0.2f);
    }

    // ---- magnet ----

    [Fact]
    public void TheMagnetPullsIntoAParkedBoxAndUsesOneOnlyWhenAStepWorks()
    {
        // The line's head is blue, so the parked red box can take nothing by itself; its three
        // bottles stand right behind. Once the magnet pulls them out, BBB remains, which is just
        // what the last box needs.
        var lv = TestLevels.Make(new[] { "R", "B" }, "BRRRBB");
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        play.Tap(0, 1);
        play.Settle();
        var red = play.CarAt(0, 1);
        play.Host.Invoke(() => GamePlayUI.Instance!.btnMagnet!.InvokeOnClick());
        play.Host.RunSeconds(0.05f);
        // Input is blocked while the magnet works and must be back once the board has settled.
        Assert.False(play.Get(() => GameInput.Instance!.interacable));
        play.Settle();
        Assert.Equal(0, play.Get(() => Amount("booster_1")));
        Assert.Equal("", play.Get(() => GamePlayUI.Instance!.btnMagnet!.txtValue!.Value));
        Assert.True(play.Get(() => GameInput.Instance!.interacable));
        // the red box pulled its three from behind the blue head and left
        Assert.True(play.Get(() => !red.SceneObject.ActiveSelf || red.isMovedToPack));
        Assert.True(play.Get(() => PackManager.Instance!.packSlots.All(s => s.car != red)));
        play.Tap(0, 0);
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 900));
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below. "curtain" runs through the
    /// default branch, so a name added here without its own case would silently test the curtain
    /// again.
    /// </summary>
    public static TheoryData<string> Obstacles => new() { "chain", "ice", "bomb", "curtain" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void TheMagnetsDriveStripsEveryObstacleOfTheBoxItSends(string obstacle)
    {
        // the magnet looks at the front row from the right: the blue box goes, locked or not
        var lv = TestLevels.Make(new[] { "RB" }, "RRR", "BBB");
        var f = TestLevels.At(lv, 1, 0);
        switch (obstacle)
        {
            case "chain": f.b_is_rope = true; break;
            case "ice": f.b_is_ice = true; break;
            case "bomb": f.bombTimer = 3; break;
            default: f.b_is_curtain = true; f.curtainState = OnOff.On; break;
        }
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var blue = play.CarAt(1, 0);
        play.Host.Invoke(() => GamePlayUI.Instance!.btnMagnet!.InvokeOnClick());
        play.Host.RunSeconds(0.05f);
        // Checked 0.05 seconds after the click, while the box is still under way: the obstacles
        // must be gone at the start of the drive, not on landing.
        Assert.True(play.Get(() => blue.isMovedToPack && blue.isMoving));
        Assert.False(play.Get(() => blue.IsLockBoxAnim()));
        // A property pattern does not match null, so a box that never had the obstacle passes too.
        // Every case can therefore check all four kinds together.
        Assert.False(play.Get(() =>
            blue.ChainIfAny is { chainGroup.ActiveSelf: true } || blue.ChainIfAny is { chainHp: > 0 }
            || blue.FrozenIfAny is { SceneObject.ActiveSelf: true } || blue.BombIfAny is { SceneObject.ActiveSelf: true }
            || blue.curtainGroup!.ActiveSelf || blue.curtainIcon!.ActiveSelf));
        play.Settle();
        // The red box still works after the forced drive, and its three bottles finish the level.
        play.Tap(0, 0);
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 900));
    }

    [Fact]
    public void AMagnetWithNothingToPullAndNoBoxWithAWayOutUsesNothing()
    {
        var lv = TestLevels.Make(new[] { "R" }, "RRR");
        TestLevels.At(lv, 0, 0).b_is_curtain = true;
        TestLevels.At(lv, 0, 0).curtainState = OnOff.On;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        int used = 0;
        // Counts the magnet steps that worked, which is separate from the clicks on the button.
        play.Host.Invoke(() => BoosterMagnetManager.OnUseBoosterMagnet.SubscribeUntilDestroy(() => used++, GamePlayUI.Instance));
        // The obstacle test shows that a curtain does not stop the magnet from sending a box; with
        // every slot locked there is nowhere to send it.
        play.Host.Invoke(() => { foreach (var s in PackManager.Instance!.packSlots) s.IsLocked = true; });
        play.Host.Invoke(() => GamePlayUI.Instance!.btnMagnet!.InvokeOnClick());
        play.Host.RunSeconds(0.3f);
        Assert.Equal(0, used);
        Assert.Equal(1, play.Get(() => Amount("booster_1")));
        // The analytics event is logged for the click, although no step worked and nothing was
        // used.
        Assert.Contains(Game.Tests.Services.AnalyticsKit.Events(), e => e.StartsWith("booster_use_Magnet(", StringComparison.Ordinal));
    }

    [Fact]
    public void AReviveRunsTwoFreeMagnetStepsATenthOfASecondApart()
    {
        var lv = TestLevels.Make(new[] { "RB" }, "RRR", "BBB");
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var at = new List<float>();
        // Notes the game time of each step, so that the gap between the two can be measured.
        play.Host.Invoke(() => BoosterMagnetManager.OnUseBoosterMagnet.SubscribeUntilDestroy(() => at.Add(Clock.Time), GamePlayUI.Instance));
        play.Host.Invoke(() => GameManager.Instance!.Revive());
        play.Host.RunSeconds(0.5f);
        Assert.Equal(2, at.Count);
        // The steps are due 0.1 seconds apart; the range leaves room because they run on whole
        // frames.
        Assert.InRange(at[1] - at[0], 0.09f, 0.12f);
        // Steps given by a revive leave the player's own magnet untouched.
        Assert.Equal(1, play.Get(() => Amount("booster_1")));
        play.Settle();
        // Each step sends one of the two boxes, so the level is won without a single tap.
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 900));
    }

    // ---- switch ----

    [Fact]
    public void TheSwitchResetsOnTheSameBoxTwiceRefusesAGluedBoxAndExchangesTwoBoxes()
    {
        // The first row is the front: red is at (0, 1), the covered G box behind it at (0, 0), and
        // the glued box at (2, 0).
        var lv = TestLevels.Make(new[] { "RBY", "GPO" }, "RRR");
        TestLevels.At(lv, 2, 0).b_is_glue = true;
        TestLevels.At(lv, 2, 0).glueDirection = Direction.Front;
        TestLevels.At(lv, 0, 0).b_is_cover = true;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var m = play.Get(() => BoosterSwitchManager.Instance!);
        play.Host.Invoke(() => GamePlayUI.Instance!.btnSwitch!.InvokeOnClick());
        play.Host.Invoke(() =>
        {
            Assert.Equal(BoosterSwitchState.ChooseCar1, m.state);
            Assert.False(GameInput.Instance!.interacable);
            Assert.False(GamePlayUI.Instance!.boosterOn);
            Assert.True(m.guide!.ActiveSelf);
            // A glued box is refused with a wobble and the switch goes on waiting for a first box.
            m.ChooseFirst(Cell(2, 0));
            Assert.Equal(BoosterSwitchState.ChooseCar1, m.state);
            Assert.NotNull(Cell(2, 0).GetCar()!.spamTween);
            m.ChooseFirst(Cell(0, 1));
            Assert.Equal(BoosterSwitchState.ChooseCar2, m.state);
            // Choosing the same box again undoes the first choice rather than ending the aiming.
            m.ChooseSecond(Cell(0, 1));
            Assert.Equal(BoosterSwitchState.ChooseCar1, m.state);
            Assert.Null(m.carCell1);
            m.ChooseFirst(Cell(0, 1));
            m.ChooseSecond(Cell(0, 0));
            Assert.Equal(BoosterSwitchState.Finish, m.state);
            // The state is already Finish, but the booster is counted only once the exchange is
            // over: the amount is 0 after the 0.7 seconds below.
            Assert.Equal(1, Amount("booster_3"));
        });
        play.Host.RunSeconds(0.7f);
        play.Host.Invoke(() =>
        {
            Assert.Equal(BoosterSwitchState.Idle, m.state);
            Assert.Equal(0, Amount("booster_3"));
            Assert.Equal(ColorType.Red, Cell(0, 0).GetCar()!._ColorType);
            // The level letter G stands for Lime.
            Assert.Equal(ColorType.Lime, Cell(0, 1).GetCar()!._ColorType);
            // the cover moved to the front box, which is uncovered at once: it has a way out
            Assert.False(Cell(0, 0).GetCar()!.IsSecret && Cell(0, 1).GetCar()!.IsSecret);
            Assert.True(GameInput.Instance!.interacable);
            Assert.True(GamePlayUI.Instance!.boosterOn);
            Assert.False(m.guide!.ActiveSelf);
        });
        Assert.Contains(Game.Tests.Services.AnalyticsKit.Events(), e => e.StartsWith("booster_use_Switch(", StringComparison.Ordinal));
    }

    [Fact]
    public void WinningWhileAimingTheSwitchCancelsItWithoutUsingOne()
    {
        var lv = TestLevels.Make(new[] { "RB" }, "RRR");
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var m = play.Get(() => BoosterSwitchManager.Instance!);
        play.Host.Invoke(() =>
        {
            // Enters the aiming directly through the manager and stops with one box chosen, the
            // half-done state that a win has to clear.
            m.OnClick();
            m.ChooseFirst(Cell(1, 0));
            BoxBottleGameManager.Instance!.Win();
            Assert.Equal(BoosterSwitchState.Idle, m.state);
            Assert.Null(m.carCell1);
            Assert.False(m.guide!.ActiveSelf);
        });
        play.Host.RunSeconds(1f);
        // Read a second later, so a charge that came late would be noticed as well.
        Assert.Equal(1, play.Get(() => Amount("booster_3")));
    }

    // ---- balloon ----

    [Fact]
    public void TheBalloonParksALastRowBoxWithoutAWayOutAndUncoversAHiddenOneOnLanding()
    {
        // The blue box sits behind the red one and its bottles come first in the line, so without
        // a booster it could not leave before red.
        var lv = TestLevels.Make(new[] { "R", "B" }, "BBBRRR");
        TestLevels.At(lv, 0, 0).b_is_cover = true;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var m = play.Get(() => BoosterBalloonManager.Instance!);
        var blue = play.CarAt(0, 0);
        Assert.True(play.Get(() => blue.IsSecret));
        // A null path means no way out, which makes this a box that a plain tap could not move.
        Assert.Null(play.Get(() => CarManager.Instance!.FindPath(blue)));
        play.Host.Invoke(() => GamePlayUI.Instance!.btnBalloon!.InvokeOnClick());
        Assert.Equal(BoosterBalloonState.ChooseCar, play.Get(() => m.state));
        // a real tap on the box behind
        play.TapScreen(play.ScreenOf(0, 0));
        Assert.Equal(BoosterBalloonState.Ending, play.Get(() => m.state));
        // Unlike the switch, the balloon is paid for as the flight starts, before the box has
        // landed.
        Assert.Equal(0, play.Get(() => Amount("booster_4")));
        // The three waits add up to FlightSeconds + 0.05. The box is still covered 0.5 seconds
        // before the end of the flight, uncovered 0.35 seconds before it, and all is over just
        // after it.
        play.Host.RunSeconds(BoosterBalloonManager.FlightSeconds - 0.5f);
        Assert.True(play.Get(() => blue.IsSecret));
        play.Host.RunSeconds(0.15f);
        Assert.False(play.Get(() => blue.IsSecret));
        // lowered to its landing height over the slot
        Assert.Equal(BoosterBalloonManager.BoxLandHeight, play.Get(() => blue.Transform.Position.Y), 3);
        play.Host.RunSeconds(0.4f);
        play.Host.Invoke(() =>
        {
            Assert.Equal(BoosterBalloonState.Idle, m.state);
            Assert.True(GameInput.Instance!.interacable);
            // The flight ends with the box owned by the first slot, as if it had driven there.
            Assert.True(PackManager.Instance!.packSlots[0].car == blue);
            Assert.False(m.useVisual!.SceneObject.ActiveSelf);
        });
        // after the landing the slot pulls its bottles; the red box then wins the level
        Assert.True(play.Host.RunUntil(() => !blue.SceneObject.ActiveSelf, 600));
        play.Settle();
        play.Tap(0, 1);
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 900));
        Assert.Contains(Game.Tests.Services.AnalyticsKit.Events(), e => e.StartsWith("booster_use_Balloon(", StringComparison.Ordinal));
    }

    [Fact]
    public void ABalloonThatFindsNoSlotWhenItStartsGivesTheBoardBackAndUsesNothing()
    {
        var lv = TestLevels.Make(new[] { "R", "B" }, "BBBRRR");
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var m = play.Get(() => BoosterBalloonManager.Instance!);
        // Choosing and filling the slots happen in one host call, so no frame passes in between.
        // The flight, which starts later, must look for a slot again instead of relying on the one
        // that was free at the click.
        play.Host.Invoke(() =>
        {
            m.OnClick();
            m.Choose(Cell(0, 0));
            // the last slot is taken between the tap and the flight
            foreach (var s in PackManager.Instance!.packSlots) s.ChangeState(PackSlotState.Ready);
        });
        play.Host.RunFrames(2);
        play.Host.Invoke(() =>
        {
            // An abandoned flight has to undo everything the aiming changed: state, input, the
            // booster buttons and the guide.
            Assert.Equal(BoosterBalloonState.Idle, m.state);
            Assert.True(GameInput.Instance!.interacable);
            Assert.True(GamePlayUI.Instance!.boosterOn);
            Assert.False(m.guide!.ActiveSelf);
            Assert.Equal(1, Amount("booster_4"));
        });
    }

    [Fact]
    public void ABoxLiftedFromATunnelCellReleasesOneTunnelBox()
    {
        var lv = TestLevels.Make(new[] { "ER" }, "RRRBBBYYY");
        // The tunnel at (0, 0) faces right and feeds (1, 0), where the red box stands; blue and
        // then yellow wait inside.
        TestLevels.Tunnel(lv, 0, 0, Direction.Right, ColorType.Blue, ColorType.Yellow);
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var m = play.Get(() => BoosterBalloonManager.Instance!);
        // Single also checks that the level made exactly one tunnel.
        var tube = play.Get(() => TubeManager.Instance!.cells.Single());
        play.Host.Invoke(() => { m.OnClick(); m.Choose(Cell(1, 0)); });
        play.Host.RunSeconds(BoosterBalloonManager.FlightSeconds + 0.3f);
        play.Host.Invoke(() =>
        {
            // Lifting red counts as leaving the cell, so blue comes out and the tunnel's text
            // drops from two waiting boxes to "1".
            Assert.Equal(1, Cell(1, 0).currentCar);
            Assert.Equal("1", tube.Text);
            Assert.Equal(ColorType.Blue, Cell(1, 0).GetCar()!._ColorType);
        });
        play.Settle();
        // Both taps hit the same cell: the first sends blue, and Settle gives yellow time to come
        // out before the second.
        play.Tap(1, 0);
        play.Settle();
        play.Tap(1, 0);
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 900));
    }

    [Fact]
    public void ALevelIsWonWithTheSwitch()
    {
        // the blue box behind blocks nothing once switched to the front
        var lv = TestLevels.Make(new[] { "R", "B" }, "BBBRRR");
        using var play = TestLevels.Play(lv, number: 2);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            // With one slot left the order decides the level. Red parked first would hold that
            // slot while blue bottles head the line, and blue could never follow.
            foreach (var s in PackManager.Instance!.packSlots.Skip(1)) s.IsLocked = true;
            var m = BoosterSwitchManager.Instance!;
            GamePlayUI.Instance!.btnSwitch!.InvokeOnClick();
            m.ChooseFirst(Cell(0, 1));
            m.ChooseSecond(Cell(0, 0));
        });
        play.Host.RunSeconds(0.7f);
        Assert.Equal(ColorType.Blue, play.Get(() => play.CarAt(0, 1)._ColorType));
        // Blue now stands in front, fills with BBB and frees the only slot, so that red can go
        // next.
        play.Tap(0, 1);
        play.Settle();
        play.Tap(0, 0);
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 900));
    }
}
