/*
 * Checks how bottles leave their lines, how slots are chosen and unlocked, and when a game is won
 * or lost. Several tests build a small level from letter rows, start a session, tap boxes and
 * advance the host, so timings are in game seconds and not real ones. Live game state is read and
 * changed inside callbacks handed to the session or its host. The first board row has the highest
 * y and is the front.
 */
using Engine;
using Quandrel;

namespace Game.Tests.Gameplay;

public class LinesAndSlotsTests
{
    /// <summary>
    /// The readings straddle the 0.21 second marks: nothing has left at 0.20, one bottle by 0.23, a
    /// second by 0.44, just past 0.42. Time counts from the slot becoming Ready, so that wait must
    /// come first.
    /// </summary>
    [Fact]
    public void EachLineFeedsOneBottleEvery021SecondsOfGameTime()
    {
        // line 0 holds the red box's three bottles in a row
        using var play = TestLevels.Play(TestLevels.Make(["RB"], "RRRB", "BBY", "YY"));
        play.WaitForStart();
        play.Tap(0, 0);
        var slot = play.Get(() => PackManager.Instance!.packSlots[0]);
        Assert.True(play.Host.RunUntil(() => slot.state == PackSlotState.Ready, 100));
        int Left() => play.Get(() => CustomerManager.Instance!.lines[0].customers.Count);
        Assert.Equal(3, Left());
        play.Host.RunSeconds(0.2f);
        Assert.Equal(3, Left());
        play.Host.RunSeconds(0.03f);
        Assert.Equal(2, Left());
        play.Host.RunSeconds(0.21f);
        Assert.Equal(1, Left());
        // the blue head finds no box: the line stops
        play.Host.RunSeconds(0.5f);
        Assert.Equal(1, Left());
        Assert.False(play.Get(() => CustomerManager.Instance!.lines[0].IsChecking));
    }

    /// <summary>
    /// Three lines of one bottle each are empty while bottles still fly, so empty lines alone must
    /// not end the game. At the win the slot is Empty again and no move is still counted.
    /// </summary>
    [Fact]
    public void TheWinComesWhenTheLastFullBoxLeavesItsSlot()
    {
        using var play = TestLevels.Play(TestLevels.Make(["R"], "R", "R", "R"));
        play.WaitForStart();
        play.Tap(0, 0);
        var slot = play.Get(() => PackManager.Instance!.packSlots[0]);
        // all three bottles leave their lines at the landing; the win waits for the third to land
        Assert.True(play.Host.RunUntil(() => CustomerManager.Instance!.lines.All(l => l.customers.Count == 0), 100));
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        Assert.True(play.Host.RunUntil(() => BoxBottleGameManager.Instance!.IsEnd, 100));
        Assert.Equal(PackSlotState.Empty, play.Get(() => slot.state));
        Assert.Equal(0, play.Get(() => Customer.MoveCount));
    }

    [Fact]
    public void TheLossNeedsEverySlotParkedAndNothingMoving()
    {
        // A purple bottle heads each line and the board has no purple box, so the tapped boxes
        // stay unfilled and keep their slots.
        using var play = TestLevels.Play(TestLevels.Make(["RBYG", "RBYG"], "PRRRRRR", "PBBBBBBYYY", "PYYYYYGGGGGG"), 3);
        play.WaitForStart();
        play.Tap(0, 1);
        play.Tap(1, 1);
        play.Settle();
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        play.Tap(2, 1);
        // the third box is on its way: not lost yet
        play.Host.Invoke(() => CustomerManager.Instance!.ForceCheckEndGame());
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        play.Settle();
        Assert.True(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
    }

    public static TheoryData<int[], int> SlotChoices => new()
    {
        // bottles already given per red slot (-1: not a ready red slot) -> chosen slot
        { [0, 0, -1], 0 },
        { [0, 1, -1], 1 },
        { [1, 0, 1], 2 },
        { [-1, 2, 0], 1 },
        { [-1, -1, 0], 2 },
        { [-1, -1, -1], -1 },
    };

    [Theory]
    [MemberData(nameof(SlotChoices))]
    public void AHeadGoesToTheLastReadySlotHoldingBottlesElseTheFirst(int[] given, int expected)
    {
        using var play = TestLevels.Play(TestLevels.Make(["RRR", "BBB"], "BBBBBBBBB", "RRRRRRRRR"), 3);
        play.Host.Invoke(() =>
        {
            var pm = PackManager.Instance!;
            var bottles = CustomerManager.Instance!.customers;
            for (int i = 0; i < 3; i++)
            {
                var s = pm.packSlots[i];
                // The front row is red and the back row blue, so -1 parks a blue box and other
                // values a red one. For [-1, 2, 0] slot 1 wins, because slot 2 is red but holds
                // nothing.
                s.car = CarManager.Instance!.boardCar[i, given[i] < 0 ? 0 : 1]!.GetCar();
                s.state = PackSlotState.Ready;
                // Slots may share bottles: [1, 0, 1] puts bottles[0] in both slot 0 and slot 2.
                for (int k = 0; k < Math.Max(0, given[i]); k++) s.customerList.Add(bottles[k]);
            }
            var chosen = pm.GetPackSlotWithColor(ColorType.Red);
            Assert.Equal(expected, chosen == null ? -1 : Array.IndexOf(pm.packSlots, chosen));
            // a slot whose box is still on its way is never chosen
            foreach (var s in pm.packSlots) s.state = PackSlotState.Waiting;
            Assert.Null(pm.GetPackSlotWithColor(ColorType.Red));
        });
    }

    /// <summary>
    /// 10 units would take 0.7 seconds and are held to 0.3. Half a unit gives 0.04, not the plain
    /// product 0.035.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.14f)]
    [InlineData(10f, 0.3f)]
    [InlineData(0.5f, 0.04f)]
    public void ABottleFlies007SecondsAUnitAtMost03(float distance, float seconds) =>
        Assert.Equal(seconds, Customer.FlightSeconds(distance), 4);

    [Theory]
    [InlineData(1, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(15, 5)]
    [InlineData(600, 5)]
    public void SlotsUnlockByLevel(int level, int unlocked)
    {
        Assert.Equal(unlocked, ParkSlotLayout.UnlockedAt(level));
        // Level 600 is played as level 30, so the count below is compared with the smaller of the
        // two unlock results.
        using var play = new PlaySession(Math.Min(level, 30));
        play.Host.Invoke(() =>
        {
            var slots = PackManager.Instance!.packSlots;
            Assert.Equal(Math.Min(unlocked, ParkSlotLayout.UnlockedAt(Math.Min(level, 30))), slots.Count(s => !s.IsLocked));
            foreach (var s in slots.Where(s => s.IsLocked))
            {
                Assert.Equal("LVL " + s.UnlockAtLevel, s.txtUnlockAt);
                Assert.True(s.lockGroup!.ActiveSelf);
            }
        });
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 50f)]
    [InlineData(1f / 144f)]
    public void WaitingBottlesStepToTheirOwnPlacesHoweverTheFramesFall(float step)
    {
        // nine red boxes empty a line of 27 bottles one step after another
        using var play = TestLevels.Play(TestLevels.Make(["RRR", "RRR", "RRR"], new string('R', 27) + "BBBBB", "B"), 20, step);
        play.WaitForStart();
        // The front row, y = 2, goes first, since a box behind another has no way out yet. Waiting
        // for an empty slot, and then for moved, keeps the next tap from coming too early.
        for (int y = 2; y >= 0; y--)
            for (int x = 0; x < 3; x++)
            {
                Assert.True(play.Host.RunUntil(() => PackManager.Instance!.GetPackSlotEmpty() != null, 600));
                play.Tap(x, y);
                Assert.True(play.Host.RunUntil(() => CarManager.Instance!.boardCar[x, y]!.moved, 60));
            }
        play.Settle();
        play.Host.RunSeconds(0.5f);
        play.Host.Invoke(() =>
        {
            var line = CustomerManager.Instance!.lines[0].customers;
            Assert.Equal(5, line.Count);
            for (int j = 0; j < line.Count; j++) Assert.Equal(Customer.PlaceZ(j), line[j].Transform.LocalPosition.Z, 3);
        });
    }
}
