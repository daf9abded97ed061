/*
 * Plays small levels to check bombs, curtains, chains, ice, tunnels, glue and covers, and the
 * waiting park that takes a glued box when no slot is free. A test builds the board, sets obstacle
 * flags on its cells before Play, waits for the start, then taps and reads the result. The first
 * board string is the front and has the highest y: in "RBY", "G##" the G stands at (0, 0) behind
 * the R at (0, 1). Checks right after a tap look at what the move changes at once, while Settle
 * first lets the moving boxes and bottles come to rest.
 */
using Engine;
using Quandrel;

namespace Game.Tests.Gameplay;

public class ObstacleTests
{
    /// <summary>
    /// Puts the boxes side by side in one row, so none stands behind another and only the obstacle
    /// under test can hold a box back.
    /// </summary>
    private static ScriptableLevel Row(string row, params string[] lines) => TestLevels.Make(new[] { row }, lines);

    /// <summary>
    /// The running value starts one above bombTimer: 2 gives 3, the first move shows "2", the
    /// second a blinking "1", and the third ends the game.
    /// </summary>
    [Fact]
    public void ABombSetToTwoShowsTwoThenABlinkingOneAndLosesOnTheThirdMove()
    {
        var lv = Row("RBYG", "RRR", "BBB", "YYY", "GGG");
        TestLevels.At(lv, 3, 0).bombTimer = 2;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var bomb = play.Get(() => play.CarAt(3, 0).BombIfAny!);
        Assert.Equal(3, play.Get(() => bomb.currentBombTimerValue));
        play.Tap(0, 0);
        Assert.Equal(("2", false), play.Get(() => (bomb.Text, bomb.IsBlinking)));
        play.Tap(1, 0);
        Assert.Equal(("1", true), play.Get(() => (bomb.Text, bomb.IsBlinking)));
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        play.Tap(2, 0);
        Assert.True(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupLose.Instance!.Opening, 300));
        // the popup says what ended the game
        Assert.Equal("Bomb Exploded!", play.Get(() => Halvern.Core.Ingame.PopupLose.Instance!.txtTitle!.Value));
    }

    [Fact]
    public void TappingTheBombBoxAwayDefusesItAndABombWithoutAWayOutDoesNotCount()
    {
        // the back box carries the bomb: it counts only once its front neighbour has gone
        var lv = TestLevels.Make(new[] { "RBY", "G##" }, "RRR", "BBB", "YYY", "GGG");
        TestLevels.At(lv, 0, 0).bombTimer = 1;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var bomb = play.Get(() => play.CarAt(0, 0).BombIfAny!);
        // Blue leaves while red still blocks the bomb box, so the value stays at 2, which is
        // bombTimer 1 plus one.
        play.Tap(1, 1);
        Assert.Equal(2, play.Get(() => bomb.currentBombTimerValue));
        // The move that opens the way already counts, from 2 to 1. The next move would use up the
        // bomb, but it is the bomb box itself that goes, and that defuses it.
        play.Tap(0, 1);
        Assert.Equal(1, play.Get(() => bomb.currentBombTimerValue));
        play.Tap(0, 0);
        Assert.False(play.Get(() => bomb.SceneObject.ActiveSelf));
        play.Tap(2, 1);
        play.Settle();
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance!.Opening, 600));
    }

    /// <summary>
    /// OnOff.OnOff starts open and OnOff.On starts closed. Each move flips the state, so after two
    /// moves the curtain is back where it began, and the third tap takes the box only in the case
    /// that started open.
    /// </summary>
    [Theory]
    [InlineData(OnOff.OnOff, false)]
    [InlineData(OnOff.On, true)]
    public void ACurtainStartsInItsStateAndTurnsAtEveryMove(OnOff start, bool closedAtStart)
    {
        // the plain box at the end keeps the breaker from freeing the curtain
        var lv = Row("RBYG", "RRR", "BBB", "YYY", "GGG");
        var f = TestLevels.At(lv, 2, 0);
        f.b_is_curtain = true;
        f.curtainState = start;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var car = play.CarAt(2, 0);
        Assert.Equal(closedAtStart, play.Get(() => car.IsLockBoxAnim()));
        Assert.Equal((closedAtStart, true), play.Get(() => (car.curtainGroup!.ActiveSelf, car.curtainIcon!.ActiveSelf)));
        play.Tap(0, 0);
        Assert.Equal(!closedAtStart, play.Get(() => car.IsLockBoxAnim()));
        // the frame stands only while the curtain is closed; the rolled-up cloth stays
        Assert.Equal((!closedAtStart, true), play.Get(() => (car.curtainGroup!.ActiveSelf, car.curtainIcon!.ActiveSelf)));
        play.Tap(1, 0);
        Assert.Equal(closedAtStart, play.Get(() => car.IsLockBoxAnim()));
        Assert.Equal(closedAtStart, play.Get(() => car.curtainGroup!.ActiveSelf));
        // a closed curtain refuses the tap
        play.Tap(2, 0);
        Assert.Equal(closedAtStart, !play.Get(() => car.carCell.moved));
    }

    /// <summary>
    /// The chain counts only departures next to it: red at (0, 1) and yellow at (2, 1) bring it
    /// from 2 to 0. The ice counts moves anywhere on the board: red, yellow and blue are not beside
    /// (4, 1), yet they take it from 4 to 1.
    /// </summary>
    [Fact]
    public void AChainBreaksAfterTwoNeighboursLeaveAndIceMeltsAfterFourFreeMoves()
    {
        var lv = TestLevels.Make(new[] { "RBYGP", "OEEEE" }, "RRRBBB", "YYYGGG", "PPPOOO", "EEEEEEEEEEEE");
        TestLevels.At(lv, 1, 1).b_is_rope = true;
        TestLevels.At(lv, 4, 1).b_is_ice = true;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var chained = play.CarAt(1, 1);
        var iced = play.CarAt(4, 1);
        Assert.True(play.Get(() => chained.IsLockBoxAnim() && iced.IsLockBoxAnim()));
        play.Tap(0, 1);
        Assert.Equal(1, play.Get(() => chained.ChainIfAny!.chainHp));
        Assert.Equal(3, play.Get(() => iced.FrozenIfAny!.frozenHp));
        play.Tap(2, 1);
        Assert.Equal(0, play.Get(() => chained.ChainIfAny!.chainHp));
        Assert.False(play.Get(() => chained.IsLockBoxAnim()));
        Assert.Equal(2, play.Get(() => iced.FrozenIfAny!.frozenHp));
        play.Tap(1, 1);
        Assert.Equal(1, play.Get(() => iced.FrozenIfAny!.frozenHp));
        Assert.True(play.Get(() => iced.IsLockBoxAnim()));
        // Three boxes have been sent by now; settling gives them time to fill and leave before the
        // fourth is tapped.
        play.Settle();
        play.Tap(3, 1);
        Assert.Equal(0, play.Get(() => iced.FrozenIfAny!.frozenHp));
        Assert.False(play.Get(() => iced.IsLockBoxAnim()));
    }

    /// <summary>
    /// The text gives the boxes still inside and drops with the departure, before the next box is
    /// shown: "2", then "1", then empty instead of "0". The checks at 0.45 and 0.55 seconds enclose
    /// the half second delay.
    /// </summary>
    [Fact]
    public void ATunnelCountsDownAndSendsItsNextBoxHalfASecondAfterEachDeparture()
    {
        var lv = Row("ER", "RRRRRR", "BBB");
        TestLevels.Tunnel(lv, 0, 0, Direction.Right, ColorType.Red, ColorType.Blue);
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var tube = play.Get(() => TubeManager.Instance!.cells.Single());
        Assert.Equal("2", play.Get(() => tube.Text));
        play.Tap(1, 0);
        Assert.Equal("1", play.Get(() => tube.Text));
        play.Host.RunSeconds(0.45f);
        Assert.False(play.Get(() => play.CarAt(1, 0).SceneObject.ActiveSelf));
        play.Host.RunSeconds(0.1f);
        // The first box out is red like the one before it, so colour alone would prove nothing;
        // ActiveSelf shows that it has arrived.
        Assert.True(play.Get(() => play.CarAt(1, 0).SceneObject.ActiveSelf && play.CarAt(1, 0)._ColorType == ColorType.Red));
        play.Settle();
        play.Tap(1, 0);
        Assert.Equal("", play.Get(() => tube.Text));
        play.Host.RunSeconds(0.6f);
        Assert.Equal(ColorType.Blue, play.Get(() => play.CarAt(1, 0)._ColorType));
        play.Settle();
        play.Tap(1, 0);
        play.Settle();
        Assert.True(play.Get(() => play.Get(() => CarManager.Instance!.boardCar[1, 0]!.moved)));
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance!.Opening, 600));
    }

    [Fact]
    public void AGluedPartnerWithNoWayOutStaysAndItsGlueGoes()
    {
        // the tunnel refills the glued box's cell at once, so its partner behind finds no way out
        var lv = TestLevels.Make(new[] { "ER", "#G" }, "RRRBBB", "GGG");
        TestLevels.Tunnel(lv, 0, 1, Direction.Right, ColorType.Blue);
        var glued = TestLevels.At(lv, 1, 1);
        glued.b_is_glue = true;
        glued.glueDirection = Direction.Back;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        // Glue is set on one cell only, yet the partner also points back to it once the game has
        // started, so either box can find the other.
        Assert.True(play.Get(() => CarManager.Instance!.boardCar[1, 0]!.carGlue == CarManager.Instance.boardCar[1, 1]));
        play.Tap(1, 1);
        // This is long enough for a pull to have happened: where a partner is free to go, the park
        // test below finds it moved after 0.15 seconds.
        play.Host.RunSeconds(0.2f);
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[1, 0]!.moved));
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[1, 1]!.glueGroup!.ActiveSelf));
    }

    [Fact]
    public void AGluedPartnerThatFindsEverySlotTakenWaitsInTheParkAndTakesTheFirstFreedSlot()
    {
        // Green's bottles stand behind the red ones in the same line, so green can be filled only
        // after red has been served.
        var lv = Row("RBYG", "RRRGGG", "BBB", "YYY");
        var f = TestLevels.At(lv, 2, 0);
        f.b_is_glue = true;
        f.glueDirection = Direction.Right;
        using var play = TestLevels.Play(lv, number: 2);
        play.WaitForStart();
        play.Tap(0, 0);
        play.Tap(1, 0);
        play.Tap(2, 0);
        play.Host.RunSeconds(0.15f);
        var g = play.CarAt(3, 0);
        // Red, blue and yellow hold the three slots, so green, pulled by yellow, goes to the park.
        // It counts as moved from then on, although it has no slot yet.
        Assert.Equal(g, play.Get(() => PackManager.Instance!.parkWaiting!.car));
        Assert.True(play.Get(() => g.carCell.moved));
        Assert.True(play.Host.RunUntil(() => PackManager.Instance!.packSlots.Any(s => s.car == g), 600));
        Assert.Null(play.Get(() => PackManager.Instance!.parkWaiting!.car));
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance!.Opening, 900));
    }

    [Fact]
    public void ASecondGluedBoxThatFindsTheParkTakenStaysOnItsCellAndTheLevelIsStillWon()
    {
        // glue runs A-B-C-D along the row: after X, A and B take the three slots, C waits in the park
        var lv = Row("RBYGP", "BBBRRR", "YYYPPP", "GGG");
        for (int x = 1; x <= 3; x++)
        {
            TestLevels.At(lv, x, 0).b_is_glue = true;
            TestLevels.At(lv, x, 0).glueDirection = Direction.Right;
        }
        using var play = TestLevels.Play(lv, number: 2);
        play.WaitForStart();
        play.Tap(0, 0);
        play.Tap(1, 0);
        // Time for the pulls to pass from box to box: blue takes yellow along, yellow takes green,
        // and green tries purple, which finds the park occupied.
        play.Host.RunSeconds(0.35f);
        var c = play.CarAt(3, 0);
        var d = play.CarAt(4, 0);
        Assert.Equal(c, play.Get(() => PackManager.Instance!.parkWaiting!.car));
        Assert.False(play.Get(() => d.carCell.moved));
        play.Settle();
        // A box left on its cell for want of room is no loss. It can be tapped by itself once
        // slots are free again.
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        play.Tap(4, 0);
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance!.Opening, 900));
    }

    [Fact]
    public void TheWaitingParkIsEmptiedAtEveryGameStart()
    {
        var lv = Row("RBYG", "RRRGGG", "BBB", "YYY");
        using var play = TestLevels.Play(lv, number: 2);
        play.WaitForStart();
        // The park is filled by hand and the game started again in the same session, so a box left
        // from the game before would show up here.
        play.Host.Invoke(() =>
        {
            var park = PackManager.Instance!.parkWaiting!;
            park.SetCar(CarManager.Instance!.boardCar[3, 0]!.GetCar());
            park.ChangeState(PackSlotState.Ready);
            GameManager.Instance!.OnStartGame();
        });
        Assert.Equal((PackSlotState.Empty, false), play.Get(() => (PackManager.Instance!.parkWaiting!.state, (bool)PackManager.Instance.parkWaiting.car)));
    }

    [Fact]
    public void WhenTheLastFreeBoxIsPulledAwayByGlueTheHeldBoxesAreFreed()
    {
        // Red glued to Blue, Grey chained, two slots: Blue's pull is the last departure and leaves Grey held
        var lv = Row("RBE", "RRR", "BBB", "EEE");
        TestLevels.At(lv, 0, 0).b_is_glue = true;
        TestLevels.At(lv, 0, 0).glueDirection = Direction.Right;
        TestLevels.At(lv, 2, 0).b_is_rope = true;
        using var play = TestLevels.Play(lv, number: 2);
        // Locked before the start, so red and blue together fill the slots that are left.
        play.Host.Invoke(() => PackManager.Instance!.packSlots[2].IsLocked = true);
        play.WaitForStart();
        play.Tap(0, 0);
        play.Settle();
        var grey = play.CarAt(2, 0);
        Assert.True(play.Get(() => grey.CanSelect()));
        play.Tap(2, 0);
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance!.Opening, 900));
    }

    [Fact]
    public void WhenEveryBoxLeftIsHeldTheNextMoveFreesThemAll()
    {
        var lv = TestLevels.Make(new[] { "RBY" }, "RRR", "BBB", "YYY");
        TestLevels.At(lv, 1, 0).b_is_curtain = true;
        TestLevels.At(lv, 2, 0).b_is_ice = true;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        // One move would take the ice only from 4 to 3, so a yellow box that can be selected right
        // after it has been freed by the rule and not by the countdown.
        play.Tap(0, 0);
        Assert.True(play.Get(() => play.CarAt(1, 0).CanSelect() && play.CarAt(2, 0).CanSelect()));
    }

    /// <summary>
    /// An open curtain would close with yellow's move, leaving blue held and red blocked behind it,
    /// so it is stripped. With "BYG" green is still free, so the ice just counts from 4 to 3.
    /// </summary>
    [Theory]
    // the plain red box stands behind the held blue one: once yellow has gone, no box could be tapped
    [InlineData("ice", "BY", true)]
    [InlineData("open curtain", "BY", true)]
    // a curtain that opens with the move, or another free box, leaves play going: nothing is stripped
    [InlineData("closed curtain", "BY", false)]
    [InlineData("ice", "BYG", false)]
    public void AMoveThatLeavesNoBoxToTapFreesTheHeldOnesSoPlayGoesOn(string hold, string front, bool stripped)
    {
        var lines = front.Select(c => new string(c, 3)).Append("RRR").ToArray();
        // Only red stands in the back row, behind blue at x = 0; the other places are filled with
        // '#' to the front row's width.
        var lv = TestLevels.Make(new[] { front, "R".PadRight(front.Length, '#') }, lines);
        var held = TestLevels.At(lv, 0, 1);
        if (hold == "ice") held.b_is_ice = true;
        else
        {
            held.b_is_curtain = true;
            held.curtainState = hold == "closed curtain" ? OnOff.On : OnOff.OnOff;
        }
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var blue = play.CarAt(0, 1);
        play.Tap(1, 1);
        // Blue can be selected for two different reasons: its hold was stripped, or its closed
        // curtain opened with the move.
        Assert.Equal(stripped || hold == "closed curtain", play.Get(() => blue.CanSelect()));
        if (hold == "ice") Assert.Equal(stripped ? 0 : 3, play.Get(() => blue.FrozenIfAny!.frozenHp));
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        // the rest, front to back: the last free box's move frees blue where it was still held
        for (int x = 2; x < front.Length; x++) Tap(x, 1);
        Tap(0, 1);
        Tap(0, 0);
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance!.Opening, 900));
        Assert.Empty(play.Errors);

        // Settles first so that slots can free up, then checks the box before tapping. A box that
        // is still held thus fails with its own position, not later as a win that does not come.
        void Tap(int x, int y)
        {
            play.Settle();
            Assert.True(play.Get(() => play.CarAt(x, y).CanSelect()), $"({x}, {y}) cannot be tapped");
            play.Tap(x, y);
        }
    }

    [Fact]
    public void ACoveredBoxShowsItsCoverUntilItHasAWayOut()
    {
        var lv = TestLevels.Make(new[] { "RB", "YG" }, "RRR", "BBB", "YYYGGG");
        TestLevels.At(lv, 0, 0).b_is_cover = true;
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var hidden = play.CarAt(0, 0);
        Assert.True(play.Get(() => hidden.IsSecret && hidden.CoverIfAny!.SceneObject.ActiveSelf && !hidden.boxParent.SceneObject.ActiveSelf));
        // Red leaves the cell in front, and the cover goes with that same move, without any time
        // being run.
        play.Tap(0, 1);
        Assert.True(play.Get(() => !hidden.IsSecret && !hidden.CoverIfAny!.SceneObject.ActiveSelf && hidden.boxParent.SceneObject.ActiveSelf));
    }
}

/// <summary>
/// Covers a slot that comes free while the box bound for the park is still driving there. The park
/// state is Waiting during that drive, and the box must still get the slot on arrival, or it would
/// stay in the park beside an empty slot.
/// </summary>
public class WaitingParkTests
{
    [Fact]
    public void ASlotFreedWhileTheGluedPartnerStillDrivesToTheParkIsTakenWhenItGetsThere()
    {
        var lv = TestLevels.Make(new[] { "RBY", "G##" }, "BBB", "YYY", "RRR", "GGG");
        TestLevels.At(lv, 0, 1).b_is_glue = true;
        TestLevels.At(lv, 0, 1).glueDirection = Direction.Back;
        using var play = TestLevels.Play(lv, number: 2);
        play.WaitForStart();
        play.Tap(1, 1);
        play.Tap(2, 1);
        // Blue, yellow and red take the three slots, so red's glued partner, green at (0, 0), has
        // only the park to go to.
        play.Tap(0, 1);
        var g = play.CarAt(0, 0);
        Assert.True(play.Host.RunUntil(() => PackManager.Instance!.parkWaiting!.car == g, 60));
        Assert.Equal(PackSlotState.Waiting, play.Get(() => PackManager.Instance!.parkWaiting!.state));
        // a full box leaves while the partner is still on its way
        play.Host.Invoke(() => PackManager.Instance!.packSlots[0].Run());
        Assert.True(play.Host.RunUntil(() => PackManager.Instance!.packSlots[0].car == g, 60));
        Assert.Null(play.Get(() => PackManager.Instance!.parkWaiting!.car));
    }
}
