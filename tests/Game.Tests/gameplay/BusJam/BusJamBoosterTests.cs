/*
 * Runs the magnet, switch and balloon boosters in a headless bus-jam game and checks their effect
 * on passengers, buses, waiting slots and the player's stock. A test builds a small board from
 * text through Session, acts by a button click, a screen tap or a direct call on a booster
 * manager, and then reads the game back through s.Get. Game time moves on when a test runs frames
 * or seconds or settles, so a check placed before such a call sees the immediate effect, and one
 * placed after it sees where the passengers ended up.
 */
using System.Numerics;
using Game.Tests.Services;
using GameItemSystem;
using Halvern.Core.Ingame;
using Quandrel;

namespace Game.Tests.Gameplay.BusJam;

/// <summary>
/// The tests count on a starting stock of one per booster: an unspent one reads 1 and a used one 0.
/// The ids are booster_1 for the magnet, booster_3 for the switch and booster_4 for the balloon.
/// </summary>
public class BusJamBoosterTests
{
    /// <summary>Level 20: every booster unlocked and all seven waiting slots usable.</summary>
    private const int Level = 20;

    /// <summary>
    /// Level N plays the text at index N - 1, so the same board is repeated 20 times to have one at
    /// index 19.
    /// </summary>
    private static BusJamSession Session(string text) => new(Level, Enumerable.Repeat(text, Level).ToArray());

    /// <summary>
    /// The count is a long, which is why the tuple checks further down compare with 0L and 1L.
    /// </summary>
    private static long Amount(BusJamSession s, string id) => s.Get(() => InventoryDI.GetAmount(id));

    /// <summary>
    /// Returns a list that goes on filling after the call, so it must be asked for before the
    /// action whose messages are checked. The subscription is bound to the play UI.
    /// </summary>
    private static List<string> Toasts(BusJamSession s)
    {
        var seen = new List<string>();
        s.Play.Host.Invoke(() => BoosterButton.onToast.SubscribeUntilDestroy(seen.Add, GamePlayUI.Instance));
        return seen;
    }

    /// <summary>
    /// Searches the play UI's children afresh at every call instead of keeping a reference, so a
    /// test can use it after the mode or the level changes.
    /// </summary>
    private static BusJamBoosterBar Bar(BusJamSession s) => s.Get(() => GamePlayUI.Instance!.Transform.GetComponentInChildren<BusJamBoosterBar>()!);

    /// <summary>A real tap on a cell through the input.</summary>
    private static void TapScreen(BusJamSession s, int r, int c)
    {
        // The camera projection is read inside Get, and the tap itself is sent afterwards from
        // outside it.
        var at = s.Get(() =>
        {
            // Aims half a unit above the cell's origin, then drops the depth, since a tap needs
            // only x and y.
            var p = BusJamGameInput.Instance!.usingCam!.WorldToScreenPoint(s.Cell(r, c).Transform.Position + new Vector3(0, 0.5f, 0));
            return new Vector2(p.X, p.Y);
        });
        s.Play.TapScreen(at);
    }

    /// <summary>
    /// Raises the button's click event directly, with no screen position involved, unlike
    /// TapScreen. It also moves the game on by 0.2 s, so checks after a click see the state that
    /// much later.
    /// </summary>
    private static void Click(BusJamSession s, Func<BusJamBoosterBar, BoosterButton?> button)
    {
        s.Play.Host.Invoke(() => button(Bar(s))!.InvokeOnClick());
        // the shared click gate reopens
        s.Play.Host.RunSeconds(0.2f);
    }

    /// <summary>
    /// The tap seats one passenger of colour 0, which leaves two seats and two passengers of that
    /// colour: (0, 1) in front and the frozen (2, 2), shut in behind two rows. The magnet has to
    /// take both, so neither ice nor a missing way out may stop it.
    /// </summary>
    [Fact]
    public void TheMagnetFillsTheBusWithItsColourFromAnywhereAndAFrozenOneLosesItsIce()
    {
        using var s = Session(BusJamText.Level(["0 0 1", "1 1 1", "1 1 0f"], (0, 0), (1, 0)));
        s.TapAndSettle(0, 0);
        var frozen = s.Figure(2, 2);
        Click(s, b => b.btnMagnet);
        // These checks come before Settle: the stock, the ice and the cells change with the click,
        // while the seats are counted only after the walk.
        Assert.Equal(0, Amount(s, "booster_1"));
        Assert.Equal(0, s.Get(() => frozen.frozenHp));
        Assert.False(s.Get(() => frozen.frozenGroup!.ActiveSelf));
        Assert.True(s.Get(() => s.Cell(0, 1).moved && s.Cell(2, 2).moved));
        s.Settle();
        Assert.Equal(3, s.Get(() => s.BusAt(0).customers.Count));
        Assert.Contains(frozen, s.Get(() => s.BusAt(0).customers.ToList()));
        // The third passenger fills the first bus, so the queue has moved on to index 1.
        Assert.Equal(1, s.Get(() => BusManager.Instance!.currentBusIndex));
        // A stock of 0 shows as a blank label, not as "0".
        Assert.Equal("", s.Get(() => Bar(s).btnMagnet!.txtValue!.Value));
        Assert.Contains(AnalyticsKit.Events(), e => e.StartsWith("booster_use_Magnet(", StringComparison.Ordinal));
        Assert.Empty(s.Play.Errors);
    }

    /// <summary>
    /// "T0100" is a tunnel facing direction 0 with the queue 1, 0, 0; its first passenger stands on
    /// the exit cell (0, 0) and the other two are counted on the label. The bus needs three of
    /// colour 0, so the magnet takes the one at (0, 1) and then reaches past the exit passenger for
    /// the two behind it.
    /// </summary>
    [Fact]
    public void TheMagnetTakesTheStandingOneFirstThenBothRedsQueuedBehindABlueOnATunnelExit()
    {
        using var s = Session(BusJamText.Level([". 0 1", "T0100 1 1"], (0, 0), (1, 0)));
        Assert.Equal("2", s.Get(() => s.Cell(0, 0).txtTunnel!.Text));
        var standing = s.Figure(0, 1);
        var exitFigure = s.Figure(0, 0);
        s.Play.Host.Invoke(() => BusJamBoosterMagnetManager.Instance!.StartApply(false));
        s.Settle();
        var seated = s.Get(() => s.BusAt(0).customers.ToList());
        Assert.Equal(3, seated.Count);
        Assert.Same(standing, seated[0]);
        Assert.All(seated, f => Assert.Equal(0, f.colorType));
        // The passenger on the exit is the same object as before, so the two queued ones left
        // without pushing it out or rebuilding it.
        Assert.Same(exitFigure, s.Figure(0, 0));
        Assert.Equal(1, s.Get(() => s.Figure(0, 0).colorType));
        Assert.False(s.Get(() => s.Cell(0, 0).moved));
        Assert.Equal("", s.Get(() => s.Cell(0, 0).txtTunnel!.Text));
        // The cache still holds the passenger standing on the exit, while the label leaves that
        // one out and is therefore blank.
        Assert.Single(s.Get(() => s.Cell(0, 0).passengerCache.ToList()));
    }

    /// <summary>
    /// Colour 0 stands at (0, 1) and (0, 2), and the tunnel queue is 1, 0 with a bomb, 0. Standing
    /// passengers go first, so the third seat falls to the bomb carrier and the last 0 stays in the
    /// queue.
    /// </summary>
    [Fact]
    public void AQueuedBombPassengerTheMagnetBoardsNeverExplodesFromTheBus()
    {
        // the second in the exit's queue carries a bomb at 1: were it still counted on the board, the next tap would lose
        using var s = Session(BusJamText.Level([". 0 0 1 1", "T010b10 1 1 1 1"], (0, 0), (1, 0)));
        s.Play.Host.Invoke(() => BusJamBoosterMagnetManager.Instance!.StartApply(false));
        s.Settle();
        Assert.Equal(3, s.Get(() => s.BusAt(0).customers.Count));
        // Boarding through the magnet must mark a passenger as selected and hide its bomb, just as
        // a normal tap would take it out of the countdown.
        Assert.All(s.Get(() => s.BusAt(0).customers.ToList()), f => Assert.True(s.Get(() => f.isSelected && !f.bombTimerGroup!.ActiveSelf)));
        // A bomb timer of 1 starts its counter at 2, so these two selections would be enough to
        // bring a bomb that still counted down to 0.
        s.TapAndSettle(0, 0);
        s.TapAndSettle(0, 3);
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
    }

    /// <summary>
    /// The bus wants colour 0 and the board has only 1 and 2. The click still takes one from the
    /// stock and raises the use event once, nobody boards, and the input must be free again
    /// afterwards.
    /// </summary>
    [Fact]
    public void TheMagnetIsUsedUpEvenWhenNobodyOfTheBusColourIsLeft()
    {
        // kept as the game has it: a magnet tapped at a bus nobody can fill is still spent
        using var s = Session(BusJamText.Level(["1 1 1 2"], (0, 0), (1, 0)));
        int used = 0;
        s.Play.Host.Invoke(() => BusJamBoosterMagnetManager.OnUseBoosterMagnet.SubscribeUntilDestroy(() => used++, GamePlayUI.Instance));
        Click(s, b => b.btnMagnet);
        Assert.Equal((0L, 1), (Amount(s, "booster_1"), used));
        Assert.Empty(s.Get(() => s.BusAt(0).customers.ToList()));
        Assert.True(s.Get(() => BusJamGameInput.Instance!.interacable));
    }

    /// <summary>
    /// The blocking states are forced into the managers instead of being played up to. The first
    /// adds the same figure from (0, 3) until IsFull reports true, as only the number of customers
    /// matters; the second sets the moving flag without any bus driving.
    /// </summary>
    public static TheoryData<string, Action<BusJamSession>> RefusedMagnets() => new()
    {
        { "the bus at the stop is full", s => s.Play.Host.Invoke(() => { var b = s.BusAt(0); while (!b.IsFull()) b.customers.Add(s.Figure(0, 3)); }) },
        { "the queue moves up", s => s.Play.Host.Invoke(() => BusManager.Instance!.IsMovingNext = true) },
    };

    /// <summary>
    /// Unlike the balloon button, which explains a refusal with a toast, the magnet button stays
    /// silent. The stock, the toast list and the cell at (0, 0) together show that the click had no
    /// effect.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedMagnets))]
    public void TheMagnetButtonDoesNothingAndShowsNothingWhile(string why, Action<BusJamSession> arrange)
    {
        using var s = Session(BusJamText.Level(["0 0 0 1"], (0, 0), (1, 0)));
        var toasts = Toasts(s);
        arrange(s);
        Click(s, b => b.btnMagnet);
        Assert.Equal(1, Amount(s, "booster_1"));
        Assert.Empty(toasts);
        Assert.False(s.Get(() => s.Cell(0, 0).moved), why);
    }

    /// <summary>
    /// The front row holds no colour 0 and the back row holds six of them, shut in. That makes
    /// exactly two bus loads once the forced magnet has filled the first bus.
    /// </summary>
    [Fact]
    public void AReviveRunsAForcedMagnetThatUsesNone()
    {
        using var s = Session(BusJamText.Level(["1 1 2 2 3 3 4 4", "0 0 0 0 0 0 4 4"], (0, 0), (0, 0), (1, 0)));
        // Seven front passengers of colours 1 to 4 take all seven slots while the bus waits for
        // colour 0, which is the loss.
        for (int c = 0; c < 7; c++) s.TapAndSettle(0, c);
        Assert.True(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        s.Play.Host.Invoke(() => GameManager.Instance!.Revive());
        s.Settle();
        // The forced magnet leaves the stock at 1.
        Assert.Equal(1, Amount(s, "booster_1"));
        // the revive filled the first bus and the one that came next took the other three
        Assert.Equal(3, s.Get(() => s.BusAt(0).customers.Count));
        Assert.Equal(3, s.Get(() => s.BusAt(1).customers.Count));
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
    }

    /// <summary>
    /// The same seven-slot loss as in the test above, but revived through the lose popup, which
    /// holds back the booster bar for a while. With aiming set, a switch is started after the loss,
    /// and the revive has to end it too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a switch still aimed at the loss
    public void TheLosePopupsReviveKeepsTheBoosterBarHiddenUntilPlayHasSettled(bool aiming)
    {
        using var s = Session(BusJamText.Level(["1 1 2 2 3 3 4 4", "0 0 0 0 0 0 4 4"], (0, 0), (0, 0), (1, 0)));
        for (int c = 0; c < 7; c++) s.TapAndSettle(0, c);
        Assert.True(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        if (aiming) s.Play.Host.Invoke(() => BusJamBoosterSwitchManager.Instance!.OnClick());
        s.Play.Host.Invoke(() => PopupLose.Instance!.OnReviveSuccess());
        s.Play.Host.RunFrames(3);
        // Three frames after the revive the bar is still off and the switch is already back to
        // idle, whether or not it was aiming.
        Assert.False(s.Get(() => GamePlayUI.Instance!.boosterOn));
        Assert.False(s.Get(() => BusJamBoosterSwitchManager.Instance!.state != BoosterSwitchState.Idle));
        // 2 s at double speed, then 2 s more
        s.Play.Host.RunSeconds(2.5f);
        Assert.False(s.Get(() => GamePlayUI.Instance!.boosterOn));
        Assert.True(s.Play.Host.RunUntil(() => GamePlayUI.Instance!.boosterOn, 600));
    }

    /// <summary>
    /// The first cell starts with colour 0 and the second with 1, so the colours after the exchange
    /// are 1 and 0 in every row. In the second row the reserved mark goes along with colour 0 to
    /// the second cell. Ice, cover, curtain and chain do not go along: both passengers lose them.
    /// </summary>
    public static TheoryData<string, string, int, bool, int, bool> Exchanges() => new()
    {
        // first cell, second cell -> the first cell's colour and reserved flag after, the second's after
        { "0f", "1", 1, false, 0, false },
        { "0r", "1", 1, false, 0, true },
        { "0sck", "1c", 1, false, 0, false },
    };

    /// <summary>
    /// The first passenger stands in the front row at (0, 1) and the second right behind it at (1,
    /// 1) with no way out, so the switch must work on locked and shut-in passengers alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exchanges))]
    public void TwoTappedPassengersExchangeColourAndReservedSeatAndComeOutFree(string a, string b, int colourA, bool reservedA, int colourB, bool reservedB)
    {
        using var s = Session(BusJamText.Level([$"2 {a} 2 2", $"3 {b} 3 3"], (2, 0), (3, 0)));
        Click(s, x => x.btnSwitch);
        Assert.True(s.Get(() => Bar(s).switchGuide!.ActiveSelf && !BusJamGameInput.Instance!.interacable));
        TapScreen(s, 0, 1);
        Assert.True(s.Get(() => s.Figure(0, 1).switchGroup!.ActiveSelf));
        // The first choice only marks the passenger; the stock drops with the second one.
        Assert.Equal(1, Amount(s, "booster_3"));
        TapScreen(s, 1, 1);
        s.Play.Host.RunSeconds(0.6f);
        Assert.Equal(0, Amount(s, "booster_3"));
        // The figures are looked up by cell after the exchange, because colour and reserved mark
        // change places while the cells stay as they were.
        foreach (var (r, colour, reserved) in new[] { (0, colourA, reservedA), (1, colourB, reservedB) })
        {
            var f = s.Figure(r, 1);
            Assert.Equal(colour, s.Get(() => f.colorType));
            Assert.Equal(reserved, s.Get(() => f.IsReversed()));
            Assert.False(s.Get(() => f.IsLockSelect()));
            Assert.False(s.Get(() => f.switchGroup!.ActiveSelf || f.frozenGroup!.ActiveSelf || f.curtainGroup!.ActiveSelf || f.chainGroup!.ActiveSelf || f.secretGroup!.ActiveSelf));
        }
        Assert.True(s.Get(() => BusJamGameInput.Instance!.interacable && !Bar(s).switchGuide!.ActiveSelf && GamePlayUI.Instance!.boosterOn));
        Assert.Contains(AnalyticsKit.Events(), e => e.StartsWith("booster_use_Switch(", StringComparison.Ordinal));
        // the freed front passenger now goes as a tap sends it
        s.TapAndSettle(0, 1);
        Assert.True(s.Get(() => s.Cell(0, 1).moved));
    }

    /// <summary>
    /// Calls the switch manager directly, as one of the choices is a cell whose passenger has
    /// already left.
    /// </summary>
    [Fact]
    public void TheSameFirstPassengerAgainStartsTheAimOverAndALeftCellWobbles()
    {
        using var s = Session(BusJamText.Level(["0 1 2", "3 3 3"], (3, 0), (1, 0)));
        s.TapAndSettle(0, 0);
        var sw = s.Get(() => BusJamBoosterSwitchManager.Instance!);
        Click(s, x => x.btnSwitch);
        // The passenger of (0, 0) is gone, so the choice is refused: the state still waits for a
        // first passenger and the figure only plays its wobble tween.
        s.Play.Host.Invoke(() => sw.ChooseFirst(s.Cell(0, 0)));
        Assert.Equal(BoosterSwitchState.ChooseCar1, s.Get(() => sw.state));
        Assert.NotNull(s.Get(() => s.Figure(0, 0).spamTween));
        // Choosing (0, 1) as both first and second takes the choice back: the marker goes off,
        // carCell1 is null and the state waits for a first passenger again.
        s.Play.Host.Invoke(() => { sw.ChooseFirst(s.Cell(0, 1)); sw.ChooseSecond(s.Cell(0, 1)); });
        Assert.Equal(BoosterSwitchState.ChooseCar1, s.Get(() => sw.state));
        Assert.False(s.Get(() => s.Figure(0, 1).switchGroup!.ActiveSelf));
        Assert.Null(s.Get(() => sw.carCell1));
        // Leaving the aim without an exchange costs nothing and hands the input back to the board.
        s.Play.Host.Invoke(() => sw.Cancel());
        Assert.Equal(1, Amount(s, "booster_3"));
        Assert.True(s.Get(() => BusJamGameInput.Instance!.interacable));
    }

    /// <summary>
    /// Timer 3 starts the counter at 4, and the exchange is no selection, so the figure at (0, 0)
    /// has its new colour 1 with the counter still at 4 and the bomb hidden. The tap on (0, 2) is a
    /// selection: the counter goes to 3 and the bomb shows again.
    /// </summary>
    [Fact]
    public void ASwitchedBombKeepsItsCounterOnItsCellAndShowsAgainAtTheNextTap()
    {
        // as the game has it: the exchange hides the bomb's look but the counter stays with the figure
        using var s = Session(BusJamText.Level(["0b3 1 2 2"], (2, 0), (1, 0)));
        var sw = s.Get(() => BusJamBoosterSwitchManager.Instance!);
        Click(s, x => x.btnSwitch);
        s.Play.Host.Invoke(() => { sw.ChooseFirst(s.Cell(0, 0)); sw.ChooseSecond(s.Cell(0, 1)); });
        s.Play.Host.RunSeconds(0.6f);
        var bomber = s.Figure(0, 0);
        Assert.Equal((1, 4, false), s.Get(() => (bomber.colorType, bomber.currentBombTimerValue, bomber.bombTimerGroup!.ActiveSelf)));
        s.TapAndSettle(0, 2);
        Assert.Equal((3, true), s.Get(() => (bomber.currentBombTimerValue, bomber.bombTimerGroup!.ActiveSelf)));
    }

    /// <summary>
    /// The frozen passenger of colour 0 at (1, 1) is shut in by the others. The lift puts it into
    /// slot 0 within 0.3 s, its ice is gone and it has boarded from the slot 1.5 s after the tap,
    /// and 0.5 s later the balloon is idle again.
    /// </summary>
    [Fact]
    public void ALiftedPassengerOfTheBusColourBoardsFromTheSlotAndALockedOneCanBeLifted()
    {
        using var s = Session(BusJamText.Level(["1 1 1", "1 0f 1"], (0, 0), (1, 0)));
        var lifted = s.Figure(1, 1);
        Click(s, x => x.btnBalloon);
        Assert.True(s.Get(() => Bar(s).balloonGuide!.ActiveSelf));
        TapScreen(s, 1, 1);
        // The stock drops as soon as a passenger is chosen, before the lift has finished.
        Assert.Equal(0, Amount(s, "booster_4"));
        Assert.True(s.Get(() => BusJamBoosterBalloonManager.Instance!.useVisual!.SceneObject.ActiveSelf));
        s.Play.Host.RunSeconds(0.3f);
        Assert.Same(lifted, s.Get(() => s.Slot(0).customer));
        Assert.True(s.Get(() => s.Cell(1, 1).moved));
        s.Play.Host.RunSeconds(1.2f);
        Assert.Equal(0, s.Get(() => lifted.frozenHp));
        Assert.Null(s.Get(() => s.Slot(0).customer));
        Assert.Same(lifted, s.Get(() => s.BusAt(0).customers.Single()));
        s.Play.Host.RunSeconds(0.5f);
        Assert.Equal(BoosterBalloonState.Idle, s.Get(() => BusJamBoosterBalloonManager.Instance!.state));
        Assert.True(s.Get(() => BusJamGameInput.Instance!.interacable && !Bar(s).balloonGuide!.ActiveSelf));
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        Assert.Contains(AnalyticsKit.Events(), e => e.StartsWith("booster_use_Balloon(", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counter starts at 2, the tap on (0, 2) takes it to 1, and the lift takes it to 0. The
    /// level is lost and the balloon is spent all the same.
    /// </summary>
    [Fact]
    public void LiftingAMovablePassengerWhoseBombStandsAt1ExplodesItAndLosesTheLevel()
    {
        // kept as the game has it: the lift counts as a selection for the lifted passenger's own bomb
        using var s = Session(BusJamText.Level(["0b1 1 2 2"], (2, 0), (1, 0)));
        s.TapAndSettle(0, 2);
        Assert.Equal(1, s.Get(() => s.Figure(0, 0).currentBombTimerValue));
        var balloon = s.Get(() => BusJamBoosterBalloonManager.Instance!);
        Click(s, x => x.btnBalloon);
        s.Play.Host.Invoke(() => balloon.Choose(s.Cell(0, 0)));
        s.Play.Host.RunSeconds(0.3f);
        Assert.True(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        Assert.Equal(0, Amount(s, "booster_4"));
    }

    /// <summary>
    /// Two of the three seats are filled first, so a single further selection wins the level while
    /// the balloon and the switch are both in use.
    /// </summary>
    [Fact]
    public void AWinWhileAimingCancelsTheSwitchAndTheBalloonWithoutUsingThem()
    {
        using var s = Session(BusJamText.Level(["0 0 0 1"], (0, 0)));
        s.TapAndSettle(0, 0);
        s.TapAndSettle(0, 1);
        Click(s, x => x.btnBalloon);
        s.Play.Host.Invoke(() => BusJamBoosterSwitchManager.Instance!.OnClick());
        s.Play.Host.Invoke(() => BusJamBoosterSwitchManager.Instance!.ChooseFirst(s.Cell(0, 3)));
        // Selects the figure directly, since an aiming booster takes the board's input away and a
        // tap on the screen would not get through.
        s.Play.Host.Invoke(() => s.Figure(0, 2).Select());
        Assert.True(s.Play.Host.RunUntil(() => BusJamGameManager.Instance!.IsEnd, 300));
        Assert.Equal(BoosterBalloonState.Idle, s.Get(() => BusJamBoosterBalloonManager.Instance!.state));
        Assert.Equal(BoosterSwitchState.Idle, s.Get(() => BusJamBoosterSwitchManager.Instance!.state));
        Assert.False(s.Get(() => s.Figure(0, 3).switchGroup!.ActiveSelf));
        // Aiming alone uses nothing: both boosters keep their one, although the switch had already
        // marked its first passenger.
        Assert.Equal((1L, 1L), (Amount(s, "booster_3"), Amount(s, "booster_4")));
    }

    /// <summary>
    /// The button is clicked while slots are free and they are taken only afterwards, so the
    /// refusal has to come at the choice. It must end the aim, keep the stock and leave the
    /// passenger at (1, 0) in place.
    /// </summary>
    [Fact]
    public void ABalloonWhoseSlotWentWhileAimingUsesNothingAndGivesTheBoardBack()
    {
        using var s = Session(BusJamText.Level(["1 1 2 2 3 3 4 4", "0 5 5 5 5 5 5 5"], (0, 0), (1, 0)));
        Click(s, x => x.btnBalloon);
        // every slot taken under the aim
        s.Play.Host.Invoke(() => { foreach (var slot in BusJamPackManager.Instance!.packSlots) slot.customer = s.Figure(1, 7); });
        s.Play.Host.Invoke(() => BusJamBoosterBalloonManager.Instance!.Choose(s.Cell(1, 0)));
        s.Frames(3);
        Assert.Equal(1, Amount(s, "booster_4"));
        Assert.Equal(BoosterBalloonState.Idle, s.Get(() => BusJamBoosterBalloonManager.Instance!.state));
        Assert.True(s.Get(() => BusJamGameInput.Instance!.interacable && !Bar(s).balloonGuide!.ActiveSelf));
        Assert.False(s.Get(() => s.Cell(1, 0).moved));
    }

    /// <summary>
    /// Every slot is taken in both cases. At level 15 the booster is locked as well, and the toast
    /// shows that the lock is reported before the lack of a slot.
    /// </summary>
    [Theory]
    [InlineData(15, "Unlock at level 16!")]
    [InlineData(20, "Unusable!")]
    public void TheBalloonButtonRefusesWhileLockedOrWithNoFreeSlot(int level, string toast)
    {
        var text = BusJamText.Level(["0 0 0 1"], (0, 0), (1, 0));
        using var s = new BusJamSession(level, Enumerable.Repeat(text, level).ToArray());
        var toasts = Toasts(s);
        s.Play.Host.Invoke(() => { foreach (var slot in BusJamPackManager.Instance!.packSlots) slot.customer = s.Figure(0, 3); });
        Click(s, x => x.btnBalloon);
        Assert.Equal(new[] { toast }, toasts);
        Assert.Equal(BoosterBalloonState.Idle, s.Get(() => BusJamBoosterBalloonManager.Instance!.state));
        Assert.Equal(1, Amount(s, "booster_4"));
    }

    /// <summary>
    /// The bus-jam bar and the play UI's own booster group must not show together, and starting the
    /// ordinary game switches the bus-jam bar off again.
    /// </summary>
    [Fact]
    public void TheBusJamBarShowsOnlyInItsModeAndABuyRefreshesItsCount()
    {
        using var s = Session(BusJamText.Level(["0 0 0 1"], (0, 0), (1, 0)));
        s.Frames(2);
        Assert.True(s.Get(() => Bar(s).boosterGroup!.SceneObject.ActiveInHierarchy));
        Assert.False(s.Get(() => GamePlayUI.Instance!.boosterGroup!.SceneObject.ActiveSelf));
        s.Play.Host.Invoke(() =>
        {
            // The starting one plus two bought make 3. The stock is raised first and the event
            // sent second, so the label is refreshed from the new count.
            InventoryDI.Add(GameItemIdDefine.booster_3, 2);
            PopupBuyBooster.onBought.Emit(BoosterType.Switch);
        });
        Assert.Equal("3", s.Get(() => Bar(s).btnSwitch!.txtValue!.Value));
        s.Play.Host.Invoke(() => GameManager.Instance!.StartGame());
        s.Frames(2);
        Assert.False(s.Get(() => Bar(s).boosterGroup!.SceneObject.ActiveSelf));
    }
}
