/*
 * Plays shipped levels in the headless game and checks winning, losing, saving, result popups,
 * frame allocations and reviving. Where a whole game is needed, BoxBottleSolver supplies the taps
 * and the test settles the board after each one, so the solver's rules are checked against the
 * running game. Other tests call Win or Lose directly to reach a result quickly. Each test owns a
 * PlaySession; game state is read through Get and changed through Host.Invoke, and WaitForStart
 * comes before the first move.
 */
using Engine;
using Halvern.Core.EnergySystem;
using Halvern.Core.Ingame;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Game.Tests.Gameplay;

public class PlayTests
{
    private static ScriptableLevel Level(int n) => LevelJson.Load("Levels/Level_" + n)!;

    /// <summary>
    /// Plays the solver's whole order, checking before each tap that the game is still open, so the
    /// win has to come with the last tap and not earlier. It then checks the saved level and the
    /// board of the next game.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(30)]
    // the solver's obstacle rules against the game's: bombs, glue, tunnels, and all of them mixed
    [InlineData(33)]
    [InlineData(46)]
    [InlineData(49)]
    [InlineData(80)]
    [InlineData(600)]
    public void AShippedLevelIsWonByTapsAndTheRaisedLevelIsKeptAcrossASaveRestart(int n)
    {
        var order = new BoxBottleSolver(Level(n), ParkSlotLayout.UnlockedAt(n)).Solve()!;
        using var play = new PlaySession(n);
        play.WaitForStart();
        foreach (var (x, y) in order)
        {
            Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
            play.Tap(x, y);
            play.Settle();
        }
        Assert.True(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 300));
        Assert.False(play.Get(() => PopupLose.Instance!.Opening));
        Assert.Empty(play.Errors);

        play.Host.Invoke(() =>
        {
            // Logging out drops the loaded save, so the read below has to come from the session's
            // storage. Winning level 12 must give 13, while level 600 stays at the cap.
            SaveGame.Default.SaveAllChangesImmediately();
            SaveGame.Logout();
            Assert.Equal(Math.Min(n + 1, CampaignDI.MaxLevel), SaveGame.Default[CampaignDI.campaign_key][CampaignDI.levelSelected_key].GetInt(0));
        });

        // what the loading window runs after the claim: the next level
        play.Host.Invoke(() => GameManager.Instance!.StartGame());
        // StartGame clears both flags at once: the new board is built, but play has not started
        // yet.
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd || BoxBottleGameManager.Instance.IsStart));
        int boxes = play.Get(() => CarManager.Instance!.cars.Count(c => c.data.fieldMechanicType == MechanicType.Color));
        // past the last shipped level the last one stands in
        Assert.Equal(Level(Math.Min(n + 1, CampaignList.Load().Count)).level.o_level.o_bottom_grid.Count(f => f.fieldMechanicType == MechanicType.Color), boxes);
        play.WaitForStart();
    }

    /// <summary>
    /// Replays a fixed order in the solver, lets the solver finish from there, then plays both
    /// parts in the game. A cell may appear more than once, as 2,1 does three times in level 104's
    /// order, because another box can come to stand there.
    /// </summary>
    [Theory]
    // a closed curtain the last free box's move shut, in front of the boxes behind it
    [InlineData(104, "1,4;5,4;3,4;2,4;4,4;4,3;5,3;0,4;4,2;3,2;1,3;0,3;2,2;2,1;2,1;4,1;4,0;5,2;3,1;5,1;2,3;3,0;1,2;3,3;2,1;0,2;0,1")]
    // an iced box, melting only while moves are made, in front of a plain one
    [InlineData(529, "1,6;5,6;1,5;2,6;1,4;5,5;1,3;4,5;2,5;2,4;4,4;5,4;0,6;3,4;2,3;0,4;3,3;0,3;4,3;5,3;4,2;1,2;2,2;2,1;1,1;3,2;4,1;4,1;0,2;0,5;2,0;3,1;3,0;0,1;1,0;3,5;0,0;4,1;5,2;4,1;3,6")]
    public void AnOrderThatOnceLeftNoBoxToTapWithASlotFreePlaysOnToTheEnd(int n, string order)
    {
        // "1,4;5,4" becomes the taps (1, 4) and (5, 4).
        var taps = order.Split(';').Select(t => t.Split(',')).Select(t => (int.Parse(t[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(t[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var solver = new BoxBottleSolver(Level(n), ParkSlotLayout.UnlockedAt(n));
        var s = solver.Start();
        // Tap moves s on and returns false for a tap it refuses, so the whole order must be legal.
        foreach (var t in taps) Assert.True(solver.Tap(s, t));
        // the last tap left every box held or shut in behind held ones, with a slot free
        Assert.False(solver.IsWon(s) || solver.IsLost(s));
        // Adds up what is still closed, iced or chained; the sum must be zero, or boxes are still
        // held after the last tap.
        Assert.True(s.Closed.Count + s.Ice.Values.Count(v => v > 0) + s.Chain.Values.Count(v => v > 0) == 0, "the held boxes were not freed");
        var rest = solver.SolveFrom(s);
        Assert.NotNull(rest);
        // The game starts from a fresh board and must be won after exactly the taps of both parts.
        Assert.Equal((GameReplay.Outcome.Won, taps.Count + rest.Count), GameReplay.PlayBox(n, [.. taps, .. rest]));
    }

    [Fact]
    public void FillingEverySlotWithBoxesNoBottleFitsLosesAndTheLosePopupOffersARetry()
    {
        const int n = 2;
        var solver = new BoxBottleSolver(Level(n), ParkSlotLayout.UnlockedAt(n));
        var order = solver.FindLosingOrder()!;
        Assert.NotNull(order);
        using var play = new PlaySession(n);
        // Read before play, as the loss below must cost exactly one life.
        int lives = play.Get(() => EnergyDI.CurrentLife);
        play.WaitForStart();
        foreach (var (x, y) in order)
        {
            play.Tap(x, y);
            play.Settle();
        }
        Assert.True(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        Assert.Equal(lives - 1, play.Get(() => EnergyDI.CurrentLife));
        // A loss leaves the selected level where it was, so the retry plays the same one.
        Assert.Equal(n, play.Get(() => CampaignDI.LevelSelected));
        Assert.True(play.Host.RunUntil(() => PopupLose.Instance!.Opening, 300));
        Assert.False(play.Get(() => PopupWin.Instance!.Opening));

        play.GiveUpAndReplay();
        Assert.True(play.Get(() => CarManager.Instance!.cars.All(c => !c.moved)));
        Assert.True(play.Get(() => PackManager.Instance!.packSlots.All(s => s.state == PackSlotState.Empty)));
        play.WaitForStart();
    }

    /// <summary>
    /// Calls Win twice with no frame between, then Lose. The level must rise from 5 to 6, not 7,
    /// the win popup must open once, and the late loss must show nothing.
    /// </summary>
    [Fact]
    public void ASecondWinOfTheSameGameIsIgnored()
    {
        using var play = new PlaySession(5);
        play.WaitForStart();
        int opened = 0;
        play.Host.Invoke(() =>
        {
            // Subscribed before the first Win so that no opening is missed.
            PopupWin.onOpened.Subscribe(() => opened++);
            BoxBottleGameManager.Instance!.Win();
            BoxBottleGameManager.Instance!.Win();
        });
        play.Host.RunSeconds(3);
        Assert.Equal(6, play.Get(() => CampaignDI.LevelSelected));
        Assert.Equal(1, opened);
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Lose());
        play.Host.RunSeconds(2);
        Assert.False(play.Get(() => PopupLose.Instance!.Opening));
    }

    /// <summary>
    /// The popup is due about two seconds after the win. At double speed a wait on scaled time
    /// would end after about one, so the check at 1.9 seconds would fail; by 2.1 seconds it must be
    /// showing.
    /// </summary>
    [Fact]
    public void ResultPopupsWaitOnRealTimeWhileTheGameRunsOnScaledTime()
    {
        using var play = new PlaySession(3);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            Clock.TimeScale = 2f;
            BoxBottleGameManager.Instance!.Win();
        });
        play.Host.RunSeconds(1.9f);
        Assert.False(play.Get(() => PopupWin.Instance!.Showing));
        play.Host.RunSeconds(0.2f);
        Assert.True(play.Get(() => PopupWin.Instance!.Showing));
        play.Host.Invoke(() => Clock.TimeScale = 1f);
    }

    [Fact]
    public void WinningLevel600KeepsItAt600()
    {
        using var play = new PlaySession(600);
        play.WaitForStart();
        Assert.Empty(play.Errors);
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Win());
        Assert.Equal(600, play.Get(() => CampaignDI.LevelSelected));
    }

    /// <summary>
    /// 750 is cut to 600 as the campaign level but kept as the test level; 12 lies under the cap
    /// and stays 12 in both.
    /// </summary>
    [Theory]
    [InlineData(750, 600, 750)]
    [InlineData(12, 12, 12)]
    public void CampaignLevelIsCappedAndTheTestLevelIsNot(int set, int selected, int test)
    {
        using var play = new PlaySession(1);
        play.Host.Invoke(() =>
        {
            CampaignDI.LevelSelected = set;
            CampaignDI.LevelTest = set;
            Assert.Equal((selected, test), (CampaignDI.LevelSelected, CampaignDI.LevelTest));
        });
    }
}

public class PlayFrameAllocationTests
{
    /// <summary>
    /// Runs 120 frames first so that start-up work is over, then measures 300 steps together, where
    /// a single allocated byte fails the test.
    /// </summary>
    [Fact]
    public void ASteadyFrameOfTheLargestLevelAllocatesNothingInPlay()
    {
        int largest = CampaignList.Load().Count;
        using var play = new PlaySession(largest);
        play.WaitForStart();
        play.Host.RunFrames(120);
        // the engine's measuring step is internal to it
        var step = (Action)Delegate.CreateDelegate(typeof(Action), play.Host.Runtime,
            typeof(Runtime).GetMethod("StepFrameForTests", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
        // The counter covers only the calling thread, so the steps and both readings share one
        // Invoke. The delegate is made beforehand to keep its own allocation out of the count.
        long allocated = play.Host.Invoke(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}

public class ReviveTests
{
    /// <summary>
    /// At double speed one second of game time lasts half a second of host time. After 0.45 seconds
    /// 0.9 has passed and the speed is still 2; after 0.55 seconds 1.1 has passed and it is back to
    /// 1.
    /// </summary>
    [Fact]
    public void AReviveGivesTheLifeBackAndPlaysOnAtDoubleSpeedForASecondOfGameTime()
    {
        using var play = new PlaySession(4);
        play.WaitForStart();
        int lives = play.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife);
        play.Host.Invoke(() => BoxBottleGameManager.Instance!.Lose());
        // The revive is taken from the open popup, so the test waits for it before calling
        // OnReviveSuccess.
        Assert.True(play.Host.RunUntil(() => Halvern.Core.Ingame.PopupLose.Instance!.Opening, 200));
        Assert.Equal(lives - 1, play.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife));
        play.Host.Invoke(() => Halvern.Core.Ingame.PopupLose.Instance!.OnReviveSuccess());
        Assert.Equal(lives, play.Get(() => Halvern.Core.EnergySystem.EnergyDI.CurrentLife));
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsEnd));
        Assert.Equal(2f, play.Get(() => Clock.TimeScale));
        play.Host.RunSeconds(0.45f);
        Assert.Equal(2f, play.Get(() => Clock.TimeScale));
        play.Host.RunSeconds(0.1f);
        Assert.Equal(1f, play.Get(() => Clock.TimeScale));
    }
}
