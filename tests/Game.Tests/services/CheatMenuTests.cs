/*
 * Tests the debug menu in full play sessions: the hidden corner target, the password window, the
 * menu entries, the level jump, the in-game debug frame and the colour window. A test starts a
 * PlaySession, waits until the level or scene is up, and then acts on scene objects and reads them
 * through Host.Invoke and Get. The flags in CheatDI and the password override are static and
 * outlive a session, so the class resets them before and after each test.
 */
using CheatSystem;
using Game.Tests.Gameplay;
using GameItemSystem;
using Halvern.Core.Piggy;
using Quandrel;
using Velmo.ToastSystem;
using Velmo.WindowSystem;

namespace Game.Tests.Services;

public class CheatMenuTests : IDisposable
{
    // a password of the tests' own: the game's setting is never read or written here
    private const string TestPassword = "testpass";

    /// <summary>
    /// The test framework builds a new instance per test, so each test begins with the known
    /// password and with flags that no earlier test has touched.
    /// </summary>
    public CheatMenuTests()
    {
        CheatPassword.Override(TestPassword);
        CheatDI.ResetAll();
    }

    public void Dispose()
    {
        // Null takes the test password away again, so that later tests don't run with it.
        CheatPassword.Override(null);
        CheatDI.ResetAll();
    }

    /// <summary>
    /// Looks the target up anew on each call, since every session and scene has its own; call it
    /// inside Host.Invoke, as it reads the running scene.
    /// </summary>
    private static ButtonOpenPopupEnableCheat Target() => Engine.SceneManager.FindFirst<ButtonOpenPopupEnableCheat>()!;

    /// <summary>The toasts on screen now, oldest first.</summary>
    private static List<string> Toasts(PlaySession play) => play.Get(() =>
        ToastMultiple.Instance!.m_listViewMessageShowing.Select(r => r.SceneObject.GetComponentInChildren<Engine.UI.Text>()!.Value).ToList());

    /// <summary>
    /// The rows differ only in the last gap: 0.2 s still completes the series, while 0.3 s makes
    /// the fifth tap count as a new beginning.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.2f, 0.2f, 0.2f }, true)]
    [InlineData(new[] { 0.2f, 0.2f, 0.2f, 0.3f }, false)]
    public void FiveQuickTapsOpenThePasswordWindowAndAPauseStartsTheSeriesAgain(float[] gaps, bool opens)
    {
        using var play = new PlaySession(12);
        play.WaitForStart();
        // The first tap comes before the loop, so four gaps make five taps.
        play.Host.Invoke(() => Target().OnClick());
        foreach (var gap in gaps)
        {
            play.Host.RunSeconds(gap);
            // Checked before every further tap, which shows that the first four taps never open
            // the window by themselves.
            Assert.False(play.Get(() => WindowManager.IsWindowOpeningOrOpened(PopupEnableCheat.Path)));
            play.Host.Invoke(() => Target().OnClick());
        }
        Assert.Equal(opens, play.Get(() => WindowManager.IsWindowOpeningOrOpened(PopupEnableCheat.Path)));
    }

    /// <summary>
    /// The hidden target holds the window's very corner in both modes and covers none of what stands there: the
    /// bus-jam coin counter and the box-bottle no-ads button.
    /// </summary>
    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 540, 960)]
    [InlineData(true, 1280, 720)]
    public void TheHiddenTargetKeepsToTheCornerClearOfTheCoinCounterAndTheNoAdsButton(bool busJam, int width, int height)
    {
        using var play = new PlaySession(12, scene: busJam ? Game.Scenes.BusJamScene.Name : Game.Scenes.GameScene.Name);
        // The bus-jam scene has a manager with its own start flag, so it is waited for here
        // directly, for at most 600 frames.
        if (busJam) Assert.True(play.Host.RunUntil(() => Engine.SceneManager.FindFirst<BusJamGameManager>() is { IsStart: true }, 600));
        else play.WaitForStart();
        play.Host.Invoke(() => Engine.Screen.SetSize(width, height));
        // A few frames let the layout follow the new screen size before corners are measured.
        play.Host.RunFrames(3);
        play.Host.Invoke(() =>
        {
            // Takes the smallest and largest coordinates of the corners, so the result doesn't
            // depend on the order in which the corners are listed.
            static (float X0, float Y0, float X1, float Y1) Box(Engine.Component c)
            {
                var p = ((Engine.UI.RectTransform)c.Transform).GetWorldCorners();
                return (p.Min(v => v.X), p.Min(v => v.Y), p.Max(v => v.X), p.Max(v => v.Y));
            }
            // One pixel of slack is allowed: at height 960 the target's top edge has to reach at
            // least 959 and its left edge may lie at 1 at most.
            var target = Box(Target());
            // the interface counts up from the bottom: the corner pixel is at the window's height
            Assert.True(target.X0 <= 1 && target.Y1 >= height - 1, $"the target at {target} misses the corner");
            var ui = Halvern.Core.Ingame.GamePlayUI.Instance!;
            foreach (var piece in new Engine.Component[] { ui.currencyInfo!, ui.btnRemoveAds! })
            {
                var b = Box(piece);
                // Two boxes meet only if they overlap on both axes. The comparisons are strict, so
                // boxes that merely share an edge pass.
                bool meets = b.X0 < target.X1 && target.X0 < b.X1 && b.Y0 < target.Y1 && target.Y0 < b.Y1;
                Assert.False(meets, $"{piece.SceneObject.Name} at {b} under the target at {target}");
            }
        });
    }

    [Fact]
    public void HomeHasTheHiddenTargetTooAndALevelJumpMovesItsPlayButtonAtOnce()
    {
        using var home = new PlaySession(3, scene: Game.Scenes.HomeScene.Name);
        // The play button serves as the sign that the home scene is up; the target is looked for
        // only after that.
        Assert.True(home.Host.RunUntil(() => Engine.SceneManager.FindFirst<Halvern.Core.Home.ButtonPlayGame>() != null, 600));
        // Five taps 0.1 s apart, well inside the pace that opens the window in a level.
        for (int i = 0; i < 5; i++)
        {
            home.Host.Invoke(() => Target().OnClick());
            home.Host.RunSeconds(0.1f);
        }
        Assert.True(home.Get(() => WindowManager.IsWindowOpeningOrOpened(PopupEnableCheat.Path)));

        home.Host.Invoke(() =>
        {
            // Does by hand the two steps the label depends on: the level is stored first, then the
            // event tells listeners to read it. Emitting first would let them read the old level.
            CampaignDI.LevelSelected = 7;
            ButtonCheat_SelectLevel.onLevelSelected.Emit();
        });
        // Read without running a frame in between, so the label has to change inside the event
        // itself.
        Assert.Equal("Level 7", home.Get(() => Engine.SceneManager.FindFirst<Halvern.Core.Home.ButtonPlayGame>()!.txtLevel!.Value));
    }

    [Fact]
    public void OnlyTheExactPasswordEnablesTheMenuAndTheFieldIsMaskedAndCleared()
    {
        using var play = new PlaySession(12);
        play.WaitForStart();
        // Opens the window directly, as the taps are tested elsewhere, and gives it half a second
        // before it is used.
        play.Host.Invoke(() => WindowManager.OpenWindow(PopupEnableCheat.Path));
        play.Host.RunSeconds(0.5f);
        var popup = play.Get(() => PopupEnableCheat.GetWindow()!);
        Assert.Equal(Engine.UI.ContentType.Password, play.Get(() => popup.ipfPassword!.ContentType));
        Assert.False(play.Get(() => popup.buttonOpenPopupCheat!.SceneObject.ActiveSelf));
        // Wrong in case, one letter short, with a trailing space, and empty: the comparison may
        // neither ignore case nor trim.
        foreach (var wrong in new[] { "TESTPASS", "testpas", "testpass ", "" })
        {
            play.Host.Invoke(() => { popup.ipfPassword!.Value = wrong; popup.Enable(); });
            Assert.False(CheatDI.cheatEnabled, wrong);
        }
        // Expects one toast per failed try, all four still on screen, so repeated messages must
        // not be merged into one.
        Assert.Equal(Enumerable.Repeat(PopupEnableCheat.WrongToast, 4), Toasts(play));
        // The field's Value keeps the plain text while DisplayText shows one dot per character,
        // here seven for "testpas".
        Assert.Equal("testpas", play.Get(() => { popup.ipfPassword!.Value = "testpas"; return popup.ipfPassword.Value; }));
        Assert.Equal("•••••••", play.Get(() => popup.ipfPassword!.DisplayText));
        play.Host.Invoke(() => { popup.ipfPassword!.Value = TestPassword; popup.Enable(); });
        Assert.True(CheatDI.cheatEnabled);
        Assert.Equal(PopupEnableCheat.RightToast, Toasts(play)[^1]);
        // The field is emptied after the right password, so the text doesn't stay behind in the
        // window.
        Assert.Equal("", play.Get(() => popup.ipfPassword!.Value));
        Assert.True(play.Get(() => popup.buttonOpenPopupCheat!.SceneObject.ActiveSelf));
        // Looks through the logged errors too, since the password must not end up in a message.
        Assert.DoesNotContain(play.Errors, e => e.Message.Contains(TestPassword, StringComparison.Ordinal));
        // closed and opened again, the way to the menu shows at once
        play.Host.Invoke(() => popup.window!.CloseImmediate());
        play.Host.Invoke(() => WindowManager.OpenWindowImmediate(PopupEnableCheat.Path));
        // Reads the same popup reference as before the closing. No password is typed this time;
        // the button shows because the menu is already enabled.
        Assert.True(play.Get(() => popup.buttonOpenPopupCheat!.SceneObject.ActiveSelf));
        play.Host.Invoke(popup.OpenPopupCheat);
        play.Host.RunSeconds(0.5f);
        // Asks for opened rather than opening, hence the half second run before it.
        Assert.True(play.Get(() => WindowManager.IsWindowOpened(PopupCheatManager.Path)));
    }

    [Fact]
    public void TheMenuEntriesShowTheirLabelsAndTheTogglesFlipThem()
    {
        // Announces the one error this test causes on purpose, by clicking the purchase entry
        // without a manager.
        using var expectedErrors = LogExpect.Errors("IAPManager instance not exist");
        using var play = new PlaySession(12);
        play.WaitForStart();
        play.Host.Invoke(() => WindowManager.OpenWindowImmediate(PopupCheatManager.Path));
        // Finds the entry again on every call and reads its text at that moment, so a label is
        // compared as it stands after the latest click.
        string Label<T>() where T : ButtonCheatBase => play.Get(() => Engine.SceneManager.FindFirst<T>()!.textButton!.Value);
        Assert.Equal("Add 100 Booster", Label<ButtonCheat_AddBooster>());
        // no purchase manager in this scene: the entry says so and a click only logs it
        Assert.Equal(ButtonCheat_ChangeIapTestMode.NoManager, Label<ButtonCheat_ChangeIapTestMode>());
        play.Host.Invoke(() => Engine.SceneManager.FindFirst<ButtonCheat_ChangeIapTestMode>()!.Button_OnClick());
        Assert.Contains(play.Errors, e => e.Message == ButtonCheat_ChangeIapTestMode.NoManager);
        Assert.Equal("Enable Cheat UI InGame", Label<ButtonCheat_EnableDisableCheatUiInGame>());
        Assert.Equal("Show Cheat InGame", Label<ButtonCheat_ShowCheatIngame>());
        Assert.Equal("Hide UI Game Scene", Label<ButtonCheat_ShowHideGameUI>());
        // The same component type serves coins and gems, so FindAll is needed; FindFirst would
        // return one of the two only.
        var money = play.Get(() => Engine.SceneManager.FindAll<ButtonCheat_AddMoney>().Select(m => m.textButton!.Value).ToArray());
        Assert.Equal(["Add 100000 Coin", "Add 100000 Gem"], money);
        // Goes through the button's click event rather than calling the handler, so the wiring
        // between the two is tested as well.
        play.Host.Invoke(() => Engine.SceneManager.FindFirst<ButtonCheat_ShowCheatIngame>()!.button!.InvokeOnClick());
        Assert.True(CheatDI.showCheatIngame);
        Assert.Equal("Hide Cheat InGame", Label<ButtonCheat_ShowCheatIngame>());
        play.Host.RunSeconds(0.2f);
        play.Host.Invoke(() => WindowManager.OpenWindowImmediate(PopupCheatAdsManager.Path));
        // Read before AdsSetup.Place has run, so the entry has no ads manager to show the state
        // of.
        Assert.Equal(ButtonCheatFakeAds.NoManager, Label<ButtonCheat_ChangeAdsFakeActiveMode>());
        play.Host.Invoke(() => WindowManager.CloseWindowImmediate(PopupCheatAdsManager.Path));
        play.Host.Invoke(() => Velmo.AdsSystem.AdsSetup.Place());
        // The window was closed before the manager was placed and is opened again here, so that
        // the labels are read with the manager present.
        play.Host.Invoke(() => WindowManager.OpenWindowImmediate(PopupCheatAdsManager.Path));
        Assert.Equal("Enable", Label<ButtonCheat_ChangeAdsFakeActiveMode>());
        Assert.Equal("Disable Silent", Label<ButtonCheat_ChangeAdsFakeShowMode>());
        play.Host.Invoke(() => Engine.SceneManager.FindFirst<ButtonCheat_ChangeAdsFakeActiveMode>()!.button!.InvokeOnClick());
        // The label names the state and not the action: it read "Enable" before the click and
        // turns to "Disable" after it.
        Assert.Equal("Disable", Label<ButtonCheat_ChangeAdsFakeActiveMode>());
    }

    [Fact]
    public void AddBoosterAddsItsAmountOfEachAndTheLevelJumpTakesOnlyWholeLevels()
    {
        using var play = new PlaySession(12);
        play.WaitForStart();
        play.Host.Invoke(() => WindowManager.OpenWindowImmediate(PopupCheatManager.Path));
        play.Host.Invoke(() =>
        {
            var add = Engine.SceneManager.FindFirst<ButtonCheat_AddBooster>()!;
            // Changing amount leaves the text as it was, so UpdateLabel is called before the label
            // is checked.
            add.amount = 5;
            add.UpdateLabel();
            Assert.Equal("Add 5 Booster", add.textButton!.Value);
            add.Button_OnClick();
            // Six after adding five: the session held one of each booster before the click.
            foreach (var id in new[] { "booster_1", "booster_2", "booster_3", "booster_4" }) Assert.Equal(6, InventoryDI.GetAmount(id));
            Assert.Equal("6", Halvern.Core.Ingame.GamePlayUI.Instance!.btnMagnet!.txtValue!.Value);
        });
        var jump = play.Get(() => Engine.SceneManager.FindFirst<ButtonCheat_SelectLevel>()!);
        // The field is filled with the level being played, 12 as given to the PlaySession.
        Assert.Equal("12", play.Get(() => jump.txtLevel!.Value));
        // Text that is no number and a number below the first level are both refused with a toast,
        // and the selected level stays 12.
        foreach (var bad in new[] { "abc", "0" })
        {
            play.Host.Invoke(() => { jump.txtLevel!.Value = bad; jump.Button_OnClick(); });
            Assert.Equal(12, play.Get(() => CampaignDI.LevelSelected));
        }
        Assert.Equal(Enumerable.Repeat(ButtonCheat_SelectLevel.Invalid, 2), Toasts(play));
        play.Host.Invoke(() => { jump.txtLevel!.Value = "25"; jump.Button_OnClick(); });
        Assert.Equal(25, play.Get(() => CampaignDI.LevelSelected));
        // The level text on the game screen has to follow the jump as well, not just the stored
        // number.
        Assert.Equal("Level 25", play.Get(() => Halvern.Core.Ingame.GamePlayUI.Instance!.txtLevel!.Value));
    }

    /// <summary>
    /// 1 and 600 are the inclusive limits, with 0 and 601 just outside. Signs, spaces and decimals
    /// are refused although some number parsers accept them, and 99999999999, too large for an int,
    /// must give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("600", 600)]
    [InlineData("25", 25)]
    [InlineData("abc", null)]
    [InlineData("0", null)]
    [InlineData("601", null)]
    [InlineData("-3", null)]
    [InlineData("2.5", null)]
    [InlineData(" 25", null)]
    [InlineData("+25", null)]
    [InlineData("", null)]
    [InlineData("99999999999", null)]
    public void TheLevelJumpTakesOnlyWholeNumbersFrom1To600(string text, int? level) =>
        Assert.Equal(level, ButtonCheat_SelectLevel.Parse(text));

    [Fact]
    public void TheDebugFrameShowsOnlyWhileItsFlagIsOnAndItsPiggyButtonStopsAtTheTarget()
    {
        using var play = new PlaySession(12);
        play.WaitForStart();
        var frame = play.Get(() => Engine.SceneManager.FindFirst<GamePlay_CheatFrame>()!);
        var fps = play.Get(() => FPSRuntimeCounter.Instance!);
        // Asserting an "or" as false demands that both are off; the "and" below demands that both
        // are on.
        Assert.False(play.Get(() => frame.mainGroup!.ActiveSelf || fps.SceneObject.ActiveSelf));
        play.Host.Invoke(() => CheatDI.SetShowCheatIngame(true));
        Assert.True(play.Get(() => frame.mainGroup!.ActiveSelf && fps.SceneObject.ActiveSelf));
        // Starts 50 below the target, and the click must land on exactly 700, not beyond it.
        play.Host.Invoke(() => { PiggyDI.Progress = 650; frame.btnPiggyUp!.InvokeOnClick(); });
        Assert.Equal(700, play.Get(() => PiggyDI.Progress));
        play.Host.RunSeconds(0.2f);
        // Moving on to the next phase from this level switches the manager to the bus-jam mode.
        play.Host.Invoke(() => frame.btnNextPhase!.InvokeOnClick());
        Assert.Equal(GameMode.BusJam, play.Get(() => GameManager.Instance!.gameMode));
        play.Host.Invoke(() => CheatDI.SetShowCheatIngame(false));
        Assert.False(play.Get(() => frame.mainGroup!.ActiveSelf || fps.SceneObject.ActiveSelf));
    }

    [Fact]
    public void EveryStartOfTheGameBeginsWithTheDebugFlagsOff()
    {
        // Sets the static flags before any session exists, as if they were left from an earlier
        // run; starting the game has to clear them.
        CheatDI.EnableCheat();
        CheatDI.SetShowCheatIngame(true);
        CheatDI.SetHideGameUI(true);
        CheatDI.spinUnlimited = true;
        using var play = new PlaySession(12);
        play.WaitForStart();
        Assert.False(CheatDI.cheatEnabled || CheatDI.showCheatIngame || CheatDI.hideGameUI || CheatDI.spinUnlimited);
        Assert.False(play.Get(() => Engine.SceneManager.FindFirst<GamePlay_CheatFrame>()!.mainGroup!.ActiveSelf));
    }

    [Fact]
    public void TheColourCellsStepRoundAndApplyStoresThePairsOfTheLevelsColours()
    {
        // The first check is the wrap from DarkBlue back to Red, the second an ordinary step to
        // the next colour.
        Assert.Equal(ColorType.Red, CustomColorCell.Next(ColorType.DarkBlue));
        Assert.Equal(ColorType.Orange, CustomColorCell.Next(ColorType.Red));
        using var play = new PlaySession(12);
        play.WaitForStart();
        play.Host.Invoke(() => CheatDI.SetShowCheatIngame(true));
        play.Host.Invoke(() => Engine.SceneManager.FindFirst<GamePlay_CheatFrame>()!.btnCustomColor!.InvokeOnClick());
        play.Host.RunFrames(2);
        var popup = play.Get(() => PopupCheatChangeColor.Instance!);
        // Cells are numbered from 0 while the colour values used here begin at 4, so a field of
        // colour value 6 belongs to cell 2. Distinct and sorted, the list can be compared directly
        // with the indices of the visible cells.
        var used = play.Get(() => LevelManager.Instance!.GetCurrentLevelData()!.level.o_level.o_top_grid.Select(f => (int)f.fieldColorType - 4).Distinct().OrderBy(c => c).ToList());
        Assert.Equal(used, play.Get(() => popup.cells.Select((c, i) => (c, i)).Where(x => x.c.SceneObject.ActiveSelf).Select(x => x.i).ToList()));
        play.Host.Invoke(() =>
        {
            // Only the first used colour is changed; the others keep their own value, which the
            // last check relies on.
            popup.cells[used[0]].BtnChange_OnClick();
            popup.BtnApply_OnClick();
            Assert.True(CustomColorDI.Unlocked);
            // A pair is stored for every colour of the level, unchanged ones included.
            Assert.Equal(used.Count, CustomColorDI.CustomColor.ChildCount);
            var first = (ColorType)(used[0] + 4);
            Assert.Equal(CustomColorCell.Next(first), CustomColorDI.GetCustomColorIndex(first));
            // The last colour must still map to itself. This needs a level with at least two
            // colours: with one, it would contradict the check before it.
            Assert.Equal((ColorType)(used[^1] + 4), CustomColorDI.GetCustomColorIndex((ColorType)(used[^1] + 4)));
        });
    }
}
