/*
 * Builds bus-jam boards from short text tokens, opens them in a headless game and checks the rules
 * of play: paths, bombs, chains, ice, curtains, tunnels, reserved seats, bus timing, winning,
 * losing and reviving. BusJamText turns the tokens into level JSON, and BusJamSession plays it
 * through the real managers with one frame per 0.01 s. A test taps, then either settles to see the
 * outcome or runs a few frames to look at the state in between. The scene and tutorial tests at
 * the end start PlaySession directly on the bus-jam scene.
 */
using System.Numerics;
using Engine;
using Kq.Json;
using Quandrel;

namespace Game.Tests.Gameplay.BusJam;

/// <summary>Small bus-jam level texts built in code: rows of cells, each a string of passengers.</summary>
public static class BusJamText
{
    /// <summary>
    /// A cell per token: "." empty, "#" hole, "T0".."T3" a tunnel facing that way, otherwise passengers, each a
    /// colour digit followed by marks: s hidden, c curtain, f frozen, k chained, r reserved, b&lt;digit&gt; bomb (b-2 too).
    /// </summary>
    public static string Level(string[] rows, params (int colour, int reserved)[] buses) => Level(rows, buses, 3);

    /// <summary>
    /// The width written to gridX is the token count of the last row, so a playable board needs
    /// rows of equal length. The ID is 1 for every text, whatever its place in a list.
    /// </summary>
    public static string Level(string[] rows, (int colour, int reserved)[] buses, int capacity)
    {
        var matrix = new JArray();
        int width = 0;
        foreach (var row in rows)
        {
            var cells = new JArray();
            var tokens = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            width = tokens.Length;
            foreach (var t in tokens) cells.Add(Cell(t));
            matrix.Add(new JObject().Add("cellArray", cells));
        }
        var busList = new JArray();
        foreach (var (colour, reserved) in buses)
            busList.Add(new JObject().Add("color", colour).Add("passengerCapacity", capacity).Add("reservedCount", reserved));
        return new JObject().Add("ID", 1).Add("gridX", width).Add("gridY", rows.Length).Add("cellMatrix", matrix).Add("busConfigs", busList).ToJson();
    }

    /// <summary>
    /// Parses one token into a cell. The tunnel prefix is taken off first, so the rest is read as
    /// passengers in the same way for standing cells and tunnels.
    /// </summary>
    private static JObject Cell(string t)
    {
        var cell = new JObject().Add("cellOrientation", 0).Add("isDisabled", t == "#").Add("isTunnel", t.StartsWith('T'));
        var people = new JArray();
        // "T0100" gives direction 0 and leaves "100", a queue of three passengers with colours 1,
        // 0 and 0.
        if (t.StartsWith('T')) { cell.Add("cellOrientation", t[1] - '0'); t = t[2..]; }
        if (t is "." or "#") t = "";
        int i = 0;
        // A digit starts a passenger and the marks after it belong to that passenger until the
        // next digit. "0fs1" is a hidden, frozen 0 followed by a plain 1.
        while (i < t.Length)
        {
            var p = new JObject().Add("color", t[i++] - '0');
            while (i < t.Length && !char.IsDigit(t[i]))
            {
                char m = t[i++];
                switch (m)
                {
                    case 's': p.Add("isSecret", true); break;
                    case 'c': p.Add("curtainState", true); break;
                    case 'f': p.Add("isFrozen", true); break;
                    case 'k': p.Add("isChained", true); break;
                    case 'r': p.Add("isReserved", true); break;
                    case 'b':
                        // one digit, perhaps negative
                        int start = i;
                        // For "0b-2" the index passes the minus and the 2, so the slice is "-2".
                        // For "0b11" it stops after one digit, and the second 1 starts the next
                        // passenger.
                        if (t[i] == '-') i++;
                        i++;
                        p.Add("bombTimer", int.Parse(t[start..i], System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }
            people.Add(p);
        }
        cell.Add("passengers", people);
        return cell;
    }
}

/// <summary>A headless play scene with the bus-jam mode opened on given level texts.</summary>
public sealed class BusJamSession : IDisposable
{
    public readonly PlaySession Play;

    public BusJamSession(params string[] texts) : this(1, texts) { }

    /// <summary>
    /// Waits for the game manager before opening the mode, as Open depends on it. With texts given,
    /// a refused level fails the test right here; with none, the session stays in the ordinary
    /// mode, which the tests of refused levels use. The text at index level - 1 is the one played.
    /// </summary>
    public BusJamSession(int level, params string[] texts)
    {
        Play = new PlaySession(level, step: 0.01f);
        Assert.True(Play.Host.RunUntil(() => GameManager.Instance is { IsActiveAndEnabled: true }, 600));
        if (texts.Length > 0) Assert.True(Open(texts));
        // 120 frames are 1.2 s of game time.
        Play.Host.RunFrames(120); // the buses have arrived
    }

    /// <summary>
    /// Replaces the whole list and opens the current level from it. False means the text was
    /// refused; the new list stays in place even then.
    /// </summary>
    public bool Open(params string[] texts) => Play.Get(() =>
    {
        BusJamLevelManager.Instance!.textList = texts.ToList<string?>();
        return GameManager.Instance!.OpenBusJamMode();
    });

    public T Get<T>(Func<T> f) => Play.Get(f);
    public void Frames(int n) => Play.Host.RunFrames(n);
    public BusCustomer Cell(int r, int c) => Get(() => BusCustomerManager.Instance!.boardCustomer[r, c]);
    /// <summary>
    /// Gives whoever belongs to the cell now. On a cell with a queue this changes when a passenger
    /// leaves, so a test that follows one passenger must keep the reference from before the tap.
    /// </summary>
    public BusCustomerModel Figure(int r, int c) => Get(() => BusCustomerManager.Instance!.boardCustomer[r, c].customerModel);
    public Bus BusAt(int i) => Get(() => BusManager.Instance!.buses[i]);
    public BusJamPackSlot Slot(int i) => Get(() => BusJamPackManager.Instance!.packSlots[i]);
    /// <summary>
    /// Selects the passenger directly, without camera or input. A locked or hidden one refuses,
    /// which shows in isSelected staying false, not in an exception.
    /// </summary>
    public void Tap(int r, int c) => Play.Host.Invoke(() => BusCustomerManager.Instance!.boardCustomer[r, c].customerModel.Select());

    /// <summary>Nobody walks or jumps and no bus moves.</summary>
    public bool Settled() => Get(() => BusCustomerModel.MoveCount == 0 && BusManager.Instance!.buses.All(b => !b.isMoving || !b.SceneObject.ActiveSelf)
        && !BusManager.Instance.IsMovingNext && BusJamPackManager.Instance!.packSlots.All(s => !s.isWaiting));

    /// <summary>
    /// Fails the test if the game does not come to rest. As Settled also looks at the bus queue and
    /// the slots, a wait begun after a third boarding lasts until the next bus stands and has taken
    /// its colour from the slots.
    /// </summary>
    public void Settle() => Assert.True(Play.Host.RunUntil(Settled, 3000));

    /// <summary>
    /// For tests that need only the outcome. Those that check a state in between use Tap and then
    /// count frames.
    /// </summary>
    public void TapAndSettle(int r, int c)
    {
        Tap(r, c);
        Settle();
    }

    public void Dispose() => Play.Dispose();
}

public class BusJamPlayTests
{
    /// <summary>
    /// The three boards are 3, 4 and 5 cells wide, so the size tells which text was read: level 2
    /// must give 2 rows and 4 columns. Here maxX counts rows and maxY counts columns.
    /// </summary>
    [Fact]
    public void LevelNReadsTheTextAtNMinus1AndBuildsRowsAndColumns()
    {
        var texts = new[]
        {
            BusJamText.Level(["0 0 0"], (0, 0)),
            BusJamText.Level(["0 0 0 .", ". . . ."], (0, 0)),
            BusJamText.Level(["0 0 0 . ."], (0, 0)),
        };
        using var s = new BusJamSession(2, texts);
        Assert.Equal((2, 4), s.Get(() => (BusCustomerManager.Instance!.maxX, BusCustomerManager.Instance.maxY)));
        Assert.Equal(GameMode.BusJam, s.Get(() => GameManager.Instance!.gameMode));
        // cells stand at (c, 0, -1.5 r) in the board, which is centred on x
        Assert.Equal(new Vector3(3, 0, -1.5f), s.Get(() => s.Cell(1, 3).Transform.LocalPosition));
        // Four columns span 3 units, so the container is shifted by half of that, -1.5.
        Assert.Equal(-1.5f, s.Get(() => BusCustomerManager.Instance!.customerContainer.LocalPosition.X));
    }

    /// <summary>
    /// Most cases take a valid text and change one value with Replace, so they depend on the exact
    /// member order and spacing that ToJson writes. If those changed, Replace would find nothing
    /// and the text would stay valid. 4294967299 is 2^32 + 3, which would pass as the correct width
    /// 3 if it were cut down to 32 bits.
    /// </summary>
    public static TheoryData<string, string> RefusedTexts() => new()
    {
        { "missing", null! },
        { "not JSON", "{ \"gridX\": 3, " },
        { "not an object", "[1, 2]" },
        { "grid below 1", BusJamText.Level(["0 0 0"], (0, 0)).Replace("\"gridY\":1", "\"gridY\":0") },
        { "rows not matching", BusJamText.Level(["0 0 0"], (0, 0)).Replace("\"gridY\":1", "\"gridY\":2") },
        { "cells not matching", BusJamText.Level(["0 0 0"], (0, 0)).Replace("\"gridX\":3", "\"gridX\":4") },
        { "tunnel exit outside", BusJamText.Level(["T00 0 0"], (0, 0)) },
        { "tunnel facing left off the board", BusJamText.Level(["T30 0 0"], (0, 0)) },
        { "no bus", BusJamText.Level(["0 0 0"]) },
        { "wrong member type", BusJamText.Level(["0 0 0"], (0, 0)).Replace("\"isDisabled\":false", "\"isDisabled\":1") },
        { "50 x 50", BusJamText.Level(Board(50, 50, "0"), (0, 0)) },
        { "9 columns", BusJamText.Level(Board(9, 1, "0"), (0, 0)) },
        { "8 rows", BusJamText.Level(Board(1, 8, "0"), (0, 0)) },
        { "gridX past 32 bits", BusJamText.Level(["0 0 0"], (0, 0)).Replace("\"gridX\":3", "\"gridX\":4294967299") },
        { "more rows than the grid may have", BusJamText.Level(Board(3, 7, "0"), (0, 0)).Replace("\"cellMatrix\":[", "\"cellMatrix\":[" + string.Concat(Enumerable.Repeat("{},", 100000))) },
        { "passenger colour 99", BusJamText.Level(["0 1 2"], (0, 0)).Replace("\"color\":1}", "\"color\":99}") },
        { "passenger colour -1", BusJamText.Level(["0 1 2"], (0, 0)).Replace("\"color\":1}", "\"color\":-1}") },
        { "passenger colour 12", BusJamText.Level(["0 1 2"], (0, 0)).Replace("\"color\":1}", "\"color\":12}") },
        { "bus colour 99", BusJamText.Level(["0 0 0"], (0, 0)).Replace("\"color\":0,\"passengerCapacity\"", "\"color\":99,\"passengerCapacity\"") },
        { "bus colour -1", BusJamText.Level(["0 0 0"], (0, 0)).Replace("\"color\":0,\"passengerCapacity\"", "\"color\":-1,\"passengerCapacity\"") },
        { "ten passengers on a cell", BusJamText.Level(["0000000000 0 0"], (0, 0)) },
        { "101 buses", BusJamText.Level(["0 0 0"], Enumerable.Repeat((0, 0), 101).ToArray()) },
        { "a bomb timer that overflows its counter", BusJamText.Level(["0b1 0 0"], (0, 0)).Replace("\"bombTimer\":1", "\"bombTimer\":2147483647") },
        { "a bomb timer of three digits", BusJamText.Level(["0b1 0 0"], (0, 0)).Replace("\"bombTimer\":1", "\"bombTimer\":99") },
        { "more reserved seats than a bus has", BusJamText.Level(["0 0 0"], (0, 4)) },
        { "negative reserved seats", BusJamText.Level(["0 0 0"], (0, -1)) },
        { "a negative level time", BusJamText.Level(["0 0 0"], (0, 0)).Replace("{\"ID\":1", "{\"levelTime\":-5,\"ID\":1") },
        { "a bus of 2^31-1 seats", BusJamText.Level(["0 0 0"], [(0, 0)], int.MaxValue) },
        { "100,000 connection directions", BusJamText.Level(["0 0 0"], (0, 0)).Replace("{\"color\":0}", "{\"color\":0,\"connectionDirections\":[" + string.Join(",", Enumerable.Repeat("0", 100_000)) + "]}") },
        { "a connection direction of 7", BusJamText.Level(["0 0 0"], (0, 0)).Replace("{\"color\":0}", "{\"color\":0,\"connectionDirections\":[7]}") },
        { "a million obstacles", BusJamText.Level(["0 0 0"], (0, 0)).Replace("{\"ID\":1", "{\"obstacles\":[" + string.Join(",", Enumerable.Repeat("0", 1_000_000)) + "],\"ID\":1") },
    };

    /// <summary>Rows of the same token.</summary>
    private static string[] Board(int columns, int rows, string token) =>
        Enumerable.Repeat(string.Join(' ', Enumerable.Repeat(token, columns)), rows).ToArray();

    /// <summary>
    /// The counterpart to the refused sizes: a board at the limits for columns, rows, passengers
    /// per cell and buses has to be accepted. The buses run through the colours in turn by the
    /// remainder of their index.
    /// </summary>
    [Fact]
    public void TheLargestAllowedLevelIsRead()
    {
        var full = string.Concat(Enumerable.Repeat("0", BusJamLevelJson.MaxPassengersPerCell));
        var text = BusJamText.Level(Board(BusJamLevelJson.MaxColumns, BusJamLevelJson.MaxRows, full),
            Enumerable.Range(0, BusJamLevelJson.MaxBuses).Select(i => (i % BusJamLevelJson.Colours, 0)).ToArray());
        var level = BusJamLevelJson.Read(text, out var problem);
        Assert.True(level != null, problem);
        Assert.Equal((BusJamLevelJson.MaxColumns, BusJamLevelJson.MaxRows), (level.gridX, level.gridY));
    }

    /// <summary>
    /// Checks the reader alone first, which must return null with a reason, and then the game,
    /// which must stay in its first mode with no board and no buses.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedTexts))]
    public void ALevelTextThatCannotBePlayedIsRefusedBeforeAnythingIsBuilt(string why, string? text)
    {
        using var expectedErrors = LogExpect.Errors("Bus-jam level 1 is refused: ");
        Assert.Null(BusJamLevelJson.Read(text, out var problem));
        Assert.False(string.IsNullOrEmpty(problem), why);
        using var s = new BusJamSession();
        // Start-up messages are cleared, so the error found further down comes from the refused
        // level.
        s.Play.Errors.Clear();
        Assert.False(s.Get(() =>
        {
            BusJamLevelManager.Instance!.textList = [text];
            return GameManager.Instance!.OpenBusJamMode();
        }));
        Assert.Equal(GameMode.BoxBottle, s.Get(() => GameManager.Instance!.gameMode));
        Assert.Equal(0, s.Get(() => BusCustomerManager.Instance!.maxX));
        Assert.Empty(s.Get(() => BusManager.Instance!.buses.ToList()));
        Assert.Contains(s.Play.Errors, e => e.Message.Contains("Bus-jam level 1 is refused"));
        // a level beyond the list is refused the same way
        Assert.False(s.Get(() => { BusJamLevelManager.Instance!.textList = []; return GameManager.Instance!.OpenBusJamMode(); }));
    }

    /// <summary>
    /// The refusal must come before the running board is touched: mode and width are still those of
    /// the four-cell level after the bad text.
    /// </summary>
    [Fact]
    public void ARefusedLevelLeavesABusJamGameInPlayAsItWas()
    {
        using var expectedErrors = LogExpect.Errors("Bus-jam level 1 is refused: the text is not a JSON object; the game stays as it was.");
        using var s = new BusJamSession(BusJamText.Level(["0 0 0 1"], (0, 0)));
        Assert.False(s.Open("nonsense"));
        Assert.Equal(GameMode.BusJam, s.Get(() => GameManager.Instance!.gameMode));
        Assert.Equal(4, s.Get(() => BusCustomerManager.Instance!.maxY));
    }

    /// <summary>
    /// A timer above 0 starts the counter one higher, so 1 gives 2; 0 and -2 both give 0, which
    /// means no bomb. The extra one lets a timer of 1 survive the first selection.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void TheBombCounterStartsOneAboveBombTimerAndOnlyAboveZero(int bombTimer, int counter)
    {
        using var s = new BusJamSession(BusJamText.Level([$"0b{bombTimer} 1 1 1"], (1, 0), (0, 0)));
        Assert.Equal(counter, s.Get(() => s.Figure(0, 0).currentBombTimerValue));
    }

    /// <summary>
    /// The counter goes from 2 to 1 with the first tap and to 0 with the second. The end is checked
    /// without settling, so the loss must come with the selection and not after the walk.
    /// </summary>
    [Fact]
    public void AMovableBombOfTimer1CountsDownToTheLossAtTheSecondSelection()
    {
        using var s = new BusJamSession(BusJamText.Level(["0b1 1 1 1"], (1, 0), (0, 0)));
        s.TapAndSettle(0, 1);
        Assert.Equal(1, s.Get(() => s.Figure(0, 0).currentBombTimerValue));
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        s.Tap(0, 2);
        Assert.True(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        // A loss does not move the campaign on from level 1.
        Assert.Equal(1, s.Get(() => CampaignDI.LevelSelected));
    }

    /// <summary>
    /// The level text says five seats, yet the first bus leaves with three.
    /// </summary>
    [Fact]
    public void EveryBusSeatsThreeWhateverItsCapacitySays()
    {
        using var s = new BusJamSession(BusJamText.Level(["0 0 0 0"], [(0, 0), (0, 0)], capacity: 5));
        for (int c = 0; c < 4; c++) s.TapAndSettle(0, c);
        Assert.Equal(3, s.Get(() => s.BusAt(0).customers.Count));
        // the fourth waited in a slot and went onto the next bus when it came
        Assert.Equal(1, s.Get(() => s.BusAt(1).customers.Count));
        Assert.Null(s.Get(() => s.Slot(0).customer));
    }

    /// <summary>
    /// A path lists its cells from the passenger's own to the front row, both included. From (2, 0)
    /// that makes three cells, and a front-row passenger has a path of one. Null means there is no
    /// way out, as for (2, 1) with somebody standing at (1, 1).
    /// </summary>
    [Fact]
    public void APassengerTwoRowsBackBehindEmptyCellsWalksAThreeCellPath()
    {
        using var s = new BusJamSession(BusJamText.Level([". 1", ". 1", "0 1"], (0, 0)));
        var path = s.Get(() => BusCustomerManager.Instance!.FindPath(s.Cell(2, 0)))!;
        Assert.Equal([(2, 0), (1, 0), (0, 0)], path.Select(n => (n.x, n.y)));
        Assert.Single(s.Get(() => BusCustomerManager.Instance!.FindPath(s.Cell(0, 1)))!);
        // the one behind a standing passenger has no way out
        Assert.Null(s.Get(() => BusCustomerManager.Instance!.FindPath(s.Cell(2, 1))));
        s.TapAndSettle(2, 0);
        Assert.Single(s.Get(() => s.BusAt(0).customers));
    }

    /// <summary>
    /// The chained passenger stands in the middle at (1, 1). Its neighbours leave from above, left
    /// and right, and chainHp runs 2, 1, 0 and then -1.
    /// </summary>
    [Fact]
    public void AChainBreaksAfterTwoNeighboursLeaveAndAThirdChangesNothingMore()
    {
        using var s = new BusJamSession(BusJamText.Level([". 1 .", "1 0k 1", "0 0 1"], (1, 0), (0, 0)));
        Assert.Equal(2, s.Get(() => s.Figure(1, 1).chainHp));
        s.TapAndSettle(0, 1);
        Assert.Equal(1, s.Get(() => s.Figure(1, 1).chainHp));
        s.Tap(1, 1); // still chained: it wobbles
        Assert.False(s.Get(() => s.Figure(1, 1).isSelected));
        s.TapAndSettle(1, 0);
        Assert.Equal(0, s.Get(() => s.Figure(1, 1).chainHp));
        Assert.False(s.Get(() => s.Figure(1, 1).IsLockSelect()));
        s.TapAndSettle(1, 2);
        // The value goes on below 0, so a chain counts as broken at 0 or less; a test for exactly
        // 0 would lock the passenger again here.
        Assert.Equal(-1, s.Get(() => s.Figure(1, 1).chainHp));
        s.TapAndSettle(1, 1);
        Assert.True(s.Get(() => s.Figure(1, 1).isSelected));
    }

    /// <summary>
    /// The frozen, hidden and curtained passenger at (0, 3) could not be tapped, and nobody else
    /// would be left to free it. All three covers go with the selection itself, so they are checked
    /// before the walk ends.
    /// </summary>
    [Fact]
    public void WhenOnePassengerIsLeftItsIceCurtainAndCoverGo()
    {
        using var s = new BusJamSession(BusJamText.Level(["0 . . 0fsc"], (0, 0), (1, 0)));
        s.Tap(0, 0);
        var f = s.Get(() => (s.Figure(0, 3).frozenHp, s.Figure(0, 3).isSecret, s.Figure(0, 3).isLockState));
        Assert.Equal((0, false, false), f);
        s.Settle();
        s.TapAndSettle(0, 3);
        Assert.True(s.Get(() => s.Figure(0, 3).isSelected));
    }

    [Theory]
    // the plain passenger behind the frozen one is shut in: once the free one has gone nobody could be tapped
    [InlineData("0f 2", 0)]
    // another free passenger left on the board: the ice melts as usual
    [InlineData("0f 2 2", 3)]
    public void ASelectionThatLeavesNobodyToTapStripsTheMechanicsSoPlayGoesOn(string front, int iceLeft)
    {
        // Pads the back row with holes to the width of the front: "0f 2" gets "1 #" and "0f 2 2"
        // gets "1 # #". The passenger at (1, 0) can then leave only past the frozen one.
        string back = "1" + string.Concat(Enumerable.Repeat(" #", front.Split(' ').Length - 1));
        using var s = new BusJamSession(BusJamText.Level([front, back], (2, 0), (0, 0), (1, 0)));
        s.TapAndSettle(0, 1);
        Assert.Equal(iceLeft, s.Get(() => s.Figure(0, 0).frozenHp));
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        // In the second case this tap takes the last free passenger and so brings about the
        // situation of the first case; the frozen one at (0, 0) can be tapped next.
        if (iceLeft > 0) s.TapAndSettle(0, 2);
        s.TapAndSettle(0, 0);
        s.TapAndSettle(1, 0);
        Assert.True(s.Get(() => s.Figure(0, 0).isSelected && s.Figure(1, 0).isSelected));
        Assert.Empty(s.Play.Errors);
    }

    /// <summary>
    /// One of the three seats is kept, so plain passengers get two. The third plain one waits in
    /// slot 0 although a seat is empty, and the reserved passenger then takes that seat and fills
    /// the bus.
    /// </summary>
    [Fact]
    public void WithOneReservedSeatTwoBoardAThirdWaitsAndTheReservedOneFillsTheBus()
    {
        using var s = new BusJamSession(BusJamText.Level(["0 0 0 0r"], (0, 1), (0, 0)));
        Assert.True(s.Get(() => s.BusAt(0).reservedGroup!.ActiveSelf));
        Assert.Equal("E:1", s.Get(() => s.BusAt(0).txtReservedCount!.Text));
        s.TapAndSettle(0, 0);
        s.TapAndSettle(0, 1);
        Assert.Equal(2, s.Get(() => s.BusAt(0).customers.Count));
        s.Tap(0, 2);
        // 60 frames are 0.6 s, time for the walk to the slot.
        s.Frames(60);
        Assert.Equal(2, s.Get(() => s.BusAt(0).customers.Count));
        Assert.Same(s.Figure(0, 2), s.Get(() => s.Slot(0).customer));
        s.Tap(0, 3);
        // Stops after 0.7 s instead of settling, to see the bus full and the queue already moving
        // before the next bus takes the waiting passenger.
        s.Frames(70);
        Assert.Equal(3, s.Get(() => s.BusAt(0).customers.Count));
        Assert.True(s.Get(() => BusManager.Instance!.IsMovingNext));
        s.Settle();
        Assert.Same(s.Figure(0, 2), s.Get(() => s.BusAt(1).customers.Single()));
    }

    /// <summary>
    /// The colour matches, but the first bus has no reserved seat, so the passenger goes to slot 0
    /// and leaves the bus empty.
    /// </summary>
    [Fact]
    public void ABusWithoutReservedSeatsRefusesReservedPassengers()
    {
        using var s = new BusJamSession(BusJamText.Level(["0r 0 0 0"], (0, 0), (0, 1)));
        s.TapAndSettle(0, 0);
        Assert.Empty(s.Get(() => s.BusAt(0).customers));
        Assert.Same(s.Figure(0, 0), s.Get(() => s.Slot(0).customer));
    }

    /// <summary>
    /// Times are counted from the moment the third passenger is seated. The passenger of colour 1
    /// is parked in slot 0 first, so that the slot emptying into the second bus can be timed as
    /// well.
    /// </summary>
    [Fact]
    public void TheQueueMovesAt02TheNextBusStandsAt10TheSlotsFillAt14()
    {
        using var s = new BusJamSession(BusJamText.Level(["1 0 0 0"], (0, 0), (1, 0)));
        s.TapAndSettle(0, 0);
        Assert.NotNull(s.Get(() => s.Slot(0).customer));
        float seatedAt = -1;
        int seated = 0;
        // The count covers bus boardings only; the first passenger jumped into a slot and is not
        // among the three.
        s.Play.Host.Invoke(() => BusCustomerModel.onJumpToBusComplete.Subscribe(() => { if (++seated == 3) seatedAt = Clock.Time; }));
        s.TapAndSettle(0, 1);
        s.TapAndSettle(0, 2);
        s.Tap(0, 3);
        Assert.True(s.Play.Host.RunUntil(() => seatedAt >= 0, 300));
        var samples = new List<(float t, bool moving, float x, bool slotFull, bool firstShown)>();
        // 160 samples, one per frame, cover 1.6 s, which reaches past the last event at 1.4 s.
        for (int i = 0; i < 160; i++)
        {
            s.Frames(1);
            samples.Add(s.Get(() => (Clock.Time - seatedAt, s.BusAt(1).isMoving, s.BusAt(1).Transform.LocalPosition.X,
                s.Slot(0).customer != null, s.BusAt(0).SceneObject.ActiveSelf)));
        }
        // Checks the first sample taken at or after the given time.
        bool At(float t, Func<(float t, bool moving, float x, bool slotFull, bool firstShown), bool> check) => check(samples.First(x => x.t >= t));
        // Each event is bracketed from both sides by 0.02 to 0.03 s: the next bus waits at x = -7
        // until 0.2, reaches x = 0 at 1.0, and the slot empties at 1.4. A frame is 0.01 s, so
        // small rounding in the clock does not upset the checks.
        Assert.True(At(0.18f, x => !x.moving && x.x == -7f));
        Assert.True(At(0.22f, x => x.moving));
        Assert.True(At(0.97f, x => x.moving && x.x < 0));
        Assert.True(At(1.03f, x => !x.moving && x.x == 0));
        Assert.True(At(1.03f, x => !x.firstShown)); // the full bus drove off at 0.3 over 0.7 s
        Assert.True(At(1.37f, x => x.slotFull));
        Assert.True(At(1.43f, x => !x.slotFull));
    }

    /// <summary>
    /// The passenger of colour 1 stays on the board and does not prevent the win: filling the last
    /// bus decides it.
    /// </summary>
    [Fact]
    public void FillingTheLastBusWins02SAfterItsThirdPassengerAndASecondEndIsIgnored()
    {
        using var s = new BusJamSession(BusJamText.Level(["0 0 0 1"], (0, 0)));
        float seatedAt = -1;
        int seated = 0;
        s.Play.Host.Invoke(() => BusCustomerModel.onJumpToBusComplete.Subscribe(() => { if (++seated == 3) seatedAt = Clock.Time; }));
        s.TapAndSettle(0, 0);
        s.TapAndSettle(0, 1);
        s.Tap(0, 2);
        Assert.True(s.Play.Host.RunUntil(() => seatedAt >= 0, 300));
        Assert.True(s.Play.Host.RunUntil(() => BusJamGameManager.Instance!.IsEnd, 100));
        float wonAfter = s.Get(() => Clock.Time - seatedAt);
        // The win is due at 0.2 s; the range leaves room for the step of 0.01 s in which it is
        // noticed.
        Assert.InRange(wonAfter, 0.195f, 0.215f);
        Assert.Equal(2, s.Get(() => CampaignDI.LevelSelected));
        int lives = s.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife);
        // After the end neither call may count: a second win would move the level on again, and a
        // loss would cost a life.
        s.Play.Host.Invoke(() => { BusJamGameManager.Instance!.Win(); BusJamGameManager.Instance.Lose(); });
        Assert.Equal(2, s.Get(() => CampaignDI.LevelSelected));
        Assert.Equal(lives, s.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife));
        // the popup opens 1.5 s of real time after the win
        Assert.True(s.Play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance is { Showing: true }, 200));
    }

    /// <summary>
    /// Five slots are usable at level 1. The bus waits for colour 0, so four parked passengers of
    /// colours 1 and 2 are still no loss, and the fifth, of colour 3, takes the last slot and ends
    /// the level.
    /// </summary>
    [Fact]
    public void AllUsableSlotsTakenByOtherColoursLoseTheLevel()
    {
        using var s = new BusJamSession(BusJamText.Level(["1 1 2 2 3", "0 0 0 3 3"], (0, 0), (1, 0)));
        for (int c = 0; c < 4; c++) s.TapAndSettle(0, c);
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        s.TapAndSettle(0, 4);
        Assert.True(s.Get(() => BusJamGameManager.Instance!.IsEnd));
    }

    /// <summary>
    /// A revive clears the end but leaves the slots full at first, so the loss check has to be held
    /// back by IsReviving. Otherwise the next passenger to park would lose the level again at once.
    /// </summary>
    [Fact]
    public void AfterAReviveTheLossCheckWaitsAndALaterLossRunsInFullAgain()
    {
        using var s = new BusJamSession(BusJamText.Level(["1 1 2 2 3", "0 0 0 3 3"], (0, 0), (1, 0)));
        for (int c = 0; c < 5; c++) s.TapAndSettle(0, c);
        Assert.True(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        int lives = s.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife);
        s.Play.Host.Invoke(() => GameManager.Instance!.Revive());
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        Assert.True(s.Get(() => GameManager.Instance!.IsReviving));
        // still every slot taken, but no loss while reviving
        s.Play.Host.Invoke(() => BusJamPackManager.Instance!.OnCustomerJumpToParkComplete());
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        // The check is called by hand with the flag off. The slots are still full, so the second
        // loss must run completely, with its cost of a life.
        s.Play.Host.Invoke(() => { GameManager.Instance!.IsReviving = false; BusJamPackManager.Instance!.OnCustomerJumpToParkComplete(); });
        Assert.True(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        Assert.Equal(lives, s.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife)); // one given back, one lost again
    }

    [Fact]
    public void APassengerGoneFromItsCellKeepsItsBombQuietWhileTheNextOneStandsThere()
    {
        // the bomb passenger leaves first; the one queued behind it is movable on the same cell
        using var s = new BusJamSession(BusJamText.Level(["0b11 1 1 0 0"], (0, 0), (1, 0)));
        // Taken before the first tap, because Figure(0, 0) gives the next passenger in the queue
        // once this one has left.
        var bomber = s.Figure(0, 0);
        s.TapAndSettle(0, 0);
        s.TapAndSettle(0, 3);
        s.TapAndSettle(0, 4);
        Assert.False(s.Get(() => BusJamGameManager.Instance!.IsEnd));
        // The counter still reads its starting 2 after three selections, the passenger's own among
        // them. Were it tied to the cell, the movable passenger now standing there would have let
        // it run down to 0.
        Assert.Equal(2, s.Get(() => bomber.currentBombTimerValue));
        Assert.False(s.Get(() => bomber.bombTimerGroup!.ActiveSelf));
    }

    /// <summary>
    /// The passenger has a way out from the start, so being movable is not enough to reveal or
    /// select it. The tap at (0, 2) is two columns away and changes nothing; the one at (1, 0),
    /// right behind it, lifts the cover.
    /// </summary>
    [Fact]
    public void AHiddenFrontRowPassengerIsRevealedOnlyWhenANeighbourLeaves()
    {
        using var s = new BusJamSession(BusJamText.Level(["0s . 0 0", "1 . 1 1"], (0, 0), (1, 0)));
        Assert.True(s.Get(() => s.Figure(0, 0).isSecret && s.Cell(0, 0).IsMoveable));
        s.Tap(0, 0);
        Assert.False(s.Get(() => s.Figure(0, 0).isSelected));
        s.TapAndSettle(0, 2);
        Assert.True(s.Get(() => s.Figure(0, 0).isSecret)); // (0, 2) is no neighbour
        s.TapAndSettle(1, 0);
        Assert.False(s.Get(() => s.Figure(0, 0).isSecret));
    }

    /// <summary>
    /// Taps during the gap in which the full bus is leaving and the next is not yet at the stop.
    /// The passenger matches the coming bus but must not board while it drives.
    /// </summary>
    [Fact]
    public void APassengerSentOffWhileTheNextBusDrivesUpWaitsInASlotAndBoardsAtTheFill()
    {
        using var s = new BusJamSession(BusJamText.Level(["0 0 0 1"], (0, 0), (1, 0)));
        s.TapAndSettle(0, 0);
        s.TapAndSettle(0, 1);
        s.Tap(0, 2);
        // Waits for the index to change as well as the flag, so that the tap surely falls while
        // bus 1 is the current one.
        Assert.True(s.Play.Host.RunUntil(() => BusManager.Instance!.IsMovingNext && BusManager.Instance.currentBusIndex == 1, 300));
        s.Frames(20);
        s.Tap(0, 3);
        // The slot is taken at the moment of the tap, before the passenger has walked there.
        Assert.True(s.Get(() => s.Slot(0).customer == s.Figure(0, 3)));
        s.Settle();
        Assert.Same(s.Figure(0, 3), s.Get(() => s.BusAt(1).customers.Single()));
        Assert.Null(s.Get(() => s.Slot(0).customer));
    }

    /// <summary>
    /// The passenger walks over two empty rows while the height of its body is sampled for 0.2 s.
    /// After the walk the height must be exactly 0, or the figure would sit askew in the bus.
    /// </summary>
    [Fact]
    public void AWalkingPassengerBobsAndStandsStraightWhenItArrives()
    {
        using var s = new BusJamSession(BusJamText.Level([". .", ". .", "0 1"], (0, 0)));
        var f = s.Figure(2, 0);
        s.Tap(2, 0);
        var heights = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            heights.Add(s.Get(() => f.body!.LocalPosition.Y));
        }
        Assert.True(heights.Max() > 0.05f);
        s.Settle();
        Assert.Equal(0f, s.Get(() => f.body!.LocalPosition.Y));
        Assert.Same(f, s.Get(() => s.BusAt(0).customers.Single()));
    }

    /// <summary>
    /// The board has 4 rows and 5 columns. The side walls shrink along z to about 0.704 of their
    /// length and the bottom wall along x to about 0.852. The bottom wall moves in by 3, which
    /// equals two rows of 1.5, and the side walls move towards each other by 0.5. Scales and side
    /// offsets are compared to five decimals.
    /// </summary>
    [Fact]
    public void TheWallsOfA4By5BoardAreScaledAndMoved()
    {
        using var s = new BusJamSession(BusJamText.Level(["0 0 0 . .", ". . . . .", ". . . . .", ". . . . ."], (0, 0)));
        var w = s.Get(() => BusJamBoxGroundManager.Instance!);
        Assert.Equal(1f - 2f / 6.75f, s.Get(() => w.boxLeft!.LocalScale.Z), 5);
        Assert.Equal(1f - 2f / 6.75f, s.Get(() => w.boxRight!.LocalScale.Z), 5);
        Assert.Equal(1f - 1f / 6.75f, s.Get(() => w.boxBottom!.LocalScale.X), 5);
        Assert.Equal(new Vector3(0, 0, 3), s.Get(() => w.boxBottom!.LocalPosition));
        Assert.Equal(0.5f, s.Get(() => w.boxLeft!.LocalPosition.X), 5);
        Assert.Equal(-0.5f, s.Get(() => w.boxRight!.LocalPosition.X), 5);
    }

    /// <summary>
    /// "T0000" is direction 0 with three passengers of colour 0. One stands on the exit at (0, 0),
    /// so the label starts at 2, then shows 1, and goes blank when the last one steps out. The cell
    /// counts as left only after that last one has gone.
    /// </summary>
    [Fact]
    public void ATunnelHandsItsQueueToTheExitCellOneByOneWithTheCounter()
    {
        using var s = new BusJamSession(BusJamText.Level([". 0 0", "T0000 0 0"], (0, 0), (0, 0)));
        Assert.Equal("2", s.Get(() => s.Cell(0, 0).txtTunnel!.Text));
        Assert.True(s.Get(() => s.Cell(1, 0).tubeGroup!.ActiveSelf));
        s.TapAndSettle(0, 0);
        Assert.Equal("1", s.Get(() => s.Cell(0, 0).txtTunnel!.Text));
        Assert.False(s.Get(() => s.Cell(0, 0).moved));
        s.TapAndSettle(0, 0);
        Assert.Equal("", s.Get(() => s.Cell(0, 0).txtTunnel!.Text));
        s.TapAndSettle(0, 0);
        Assert.True(s.Get(() => s.Cell(0, 0).moved && s.Cell(0, 0).IsEmpty()));
    }

    /// <summary>
    /// The curtain is closed at first, opens with the first selection and closes with the second.
    /// The ice at (0, 3) takes one hit per selection: 4, 3, 2, 1, 0. The tap refused at 1 is no
    /// selection and hits nothing. The ice at (1, 1) starts to melt only with the tap that clears
    /// (0, 1) in front of it.
    /// </summary>
    [Fact]
    public void ACurtainTogglesAtEverySelectionAndIceNeedsFourWhileMovable()
    {
        using var s = new BusJamSession(BusJamText.Level(["0 0 0c 0f 1 1", "1 0f 1 1 1 1"], (0, 0), (1, 0), (1, 0), (0, 0)));
        Assert.True(s.Get(() => s.Figure(0, 2).isLockState));
        s.TapAndSettle(0, 0);
        Assert.False(s.Get(() => s.Figure(0, 2).isLockState));
        Assert.Equal(3, s.Get(() => s.Figure(0, 3).frozenHp));
        Assert.Equal(4, s.Get(() => s.Figure(1, 1).frozenHp)); // no way out yet
        s.TapAndSettle(0, 1);
        Assert.True(s.Get(() => s.Figure(0, 2).isLockState));
        Assert.Equal(2, s.Get(() => s.Figure(0, 3).frozenHp));
        s.TapAndSettle(0, 4);
        s.Tap(0, 3); // one hit of ice left: refused
        Assert.False(s.Get(() => s.Figure(0, 3).isSelected));
        s.TapAndSettle(0, 5);
        Assert.Equal(0, s.Get(() => s.Figure(0, 3).frozenHp));
        Assert.Equal(1, s.Get(() => s.Figure(1, 1).frozenHp)); // movable since (0, 1) left: three selections
    }
}

public class BusJamSceneTests
{
    /// <summary>
    /// Plays a shipped level from the scene's start to the win popup, sending the solver's winning
    /// order as real taps at projected screen positions. It therefore also shows that the solver
    /// and the game agree on the rules.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(600)]
    public void TheBusJamSceneOpensTheModeAndAShippedLevelIsWonByTapsOnTheScreen(int n)
    {
        // No remote configuration service runs here, so the configuration's wait for a first fetch times out after a minute.
        using var expectedErrors = LogExpect.Errors("GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout");
        using var play = new PlaySession(n, step: 1f / 60f, scene: Game.Scenes.BusJamScene.Name);
        Assert.True(play.Host.RunUntil(() => BusJamGameManager.Instance is { IsStart: true } && GameManager.Instance!.gameMode == GameMode.BusJam, 600));
        var level = play.Get(() => BusJamLevelManager.Instance!.levelData!);
        Assert.Equal(CampaignDI.MaxLevel, play.Get(() => BusJamLevelManager.Instance!.textList.Count));
        Assert.Equal(n, level.ID);
        // Checks that the command line accepts the bus-jam scene by name and keeps the level
        // number next to it.
        var command = CommandLine.Parse(["--scene", "BusJam", "--level", "12"], Engine.SceneManager.IsRegistered);
        Assert.Equal(("BusJam", 12), (command.Host.Scene, command.Level));
        // The solver gets the slot count of this level; with too many slots its order could lose
        // in the real game.
        var taps = new BusJamSolver(level, BusJamLevelAssetTests.UsableSlots(n)).Solve()!;
        // The next tap must wait until nobody walks, the queue stands and no slot is waiting,
        // because the solver plays every tap to rest before the next.
        bool Settled() => play.Get(() => BusCustomerModel.MoveCount == 0 && !BusManager.Instance!.IsMovingNext
            && BusJamPackManager.Instance!.packSlots.All(s => !s.isWaiting));
        foreach (var (r, c) in taps)
        {
            Assert.True(play.Host.RunUntil(Settled, 600));
            var at = play.Get(() =>
            {
                var cell = BusCustomerManager.Instance!.boardCustomer[r, c];
                var p = BusJamGameInput.Instance!.usingCam!.WorldToScreenPoint(cell.Transform.Position + new Vector3(0, 0.5f, 0));
                return new Vector2(p.X, p.Y);
            });
            play.TapScreen(at);
            // A plain cell is marked as moved, but a cell with a queue gets its next passenger
            // instead, so there a raised currentPassenger shows that the tap worked.
            Assert.True(play.Get(() => BusCustomerManager.Instance!.boardCustomer[r, c].moved || BusCustomerManager.Instance.boardCustomer[r, c].currentPassenger > 0),
                $"the tap at ({r}, {c}) did not send its passenger");
        }
        Assert.True(play.Host.RunUntil(() => BusJamGameManager.Instance!.IsEnd, 600));
        // A win unlocks the next level, but the last one stays selected when there is none after
        // it.
        Assert.Equal(Math.Min(n + 1, CampaignDI.MaxLevel), play.Get(() => CampaignDI.LevelSelected));
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupWin.Instance is { Opening: true }, 300));
        // a long level outlasts the wait for a remote config fetch this session never starts
        Assert.DoesNotContain(play.Errors, e => !e.Message.StartsWith("GameConfigManager.Init - Wait RemoteConfigManager", StringComparison.Ordinal));
    }
}

public class BusJamTutorialTests
{
    /// <summary>
    /// Starts with the tutorial not done, so it would be waiting to begin. Within 180 frames of the
    /// mode's start it must be disarmed with its dark background off and the HUD canvas on, or it
    /// would cover the bus-jam board.
    /// </summary>
    [Fact]
    public void OpeningTheModeAtLevel1LetsAWaitingBoxBottleTutorialGo()
    {
        using var play = new PlaySession(1, tutorialDone: false, scene: Game.Scenes.BusJamScene.Name);
        Assert.True(play.Host.RunUntil(() => BusJamGameManager.Instance is { IsStart: true }, 600));
        play.Host.RunFrames(180);
        Assert.False(play.Get(() => TutorialIngameManager.Instance!.IsArmed));
        Assert.False(play.Get(() => TutorialIngameManager.Instance!.spBlackBackground!.ActiveSelf));
        Assert.True(play.Get(() => Halvern.Core.HUD.Instance!.canvas!.Enabled));
    }
}
