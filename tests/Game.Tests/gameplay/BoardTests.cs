/*
 * Plays small levels in a running game session and checks the box board: how it is laid out, when
 * a tapped box may leave, and how slots, lids, the start gate and the camera size answer. A test
 * builds a level with TestLevels.Make or opens a numbered one, lets the host run past the start
 * gate, taps cells, then reads the manager singletons inside play.Get or Host.Invoke. What a tap
 * does spreads over later frames, so Settle, RunSeconds or RunUntil must come between a tap and a
 * check of its outcome. The camera sizes are checked without a session.
 */
using System.Numerics;
using Engine;
using Quandrel;

namespace Game.Tests.Gameplay;

public class BoardTests
{
    [Fact]
    public void TheBoardIsBuiltFromTheBottomGridWithWallsInTheGaps()
    {
        // The first string is the front row, which has the highest y: the R of "RBY" is cell (0,
        // 2). The dot leaves (1, 1) empty, and the board fills it with a wall.
        using var play = TestLevels.Play(TestLevels.Make(["RBY", "R.B", "YBR"], "RRRRRRBBB", "BBBBBBYYY", "YYY"));
        play.Host.Invoke(() =>
        {
            var cm = CarManager.Instance!;
            Assert.Equal((3, 3, 1), (cm.maxX, cm.maxY, cm.offsetY));
            // Columns stand at x = 0, 1 and 2, so a container at x = -1 puts the middle one at 0.
            Assert.Equal(new Vector3(-1, 0, 1), cm.carContainer.LocalPosition);
            // level cells first, the filler wall last
            Assert.Equal(9, cm.cars.Count);
            var gap = cm.cars[^1];
            Assert.Same(gap, cm.boardCar[1, 1]);
            Assert.Equal(MechanicType.Block, gap.data.fieldMechanicType);
            Assert.Empty(gap.neighbor);
            Assert.False(gap.GetCar()!.canSelect);
            // neighbours in the order left, right, back, front; the gap is nobody's neighbour
            var mid = cm.boardCar[1, 0]!;
            // Cell (1, 0) has nothing behind it and the wall in front, which leaves just its left
            // and right cells.
            Assert.Equal([cm.boardCar[0, 0]!, cm.boardCar[2, 0]!], mid.neighbor);
            var side = cm.boardCar[0, 1]!;
            Assert.Equal([cm.boardCar[0, 0]!, cm.boardCar[0, 2]!], side.neighbor);
            // cell (x, y) at (x, 0, 1.5 y), scaled 0.9; the front row opens at once
            Assert.Equal(new Vector3(2, 0, 3), cm.boardCar[2, 2]!.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.9f), cm.boardCar[2, 2]!.Transform.LocalScale);
            for (int x = 0; x < 3; x++)
            {
                Assert.True(cm.boardCar[x, 2]!.GetCar()!.readyToMove);
                Assert.False(cm.boardCar[x, 0]!.GetCar()!.readyToMove);
            }
            // bottles: lines head first, container centred on the lines
            var lines = CustomerManager.Instance!;
            Assert.Equal((3, 9), (lines.maxX, lines.maxY));
            Assert.Equal(-1.076f, lines.customerContainer.LocalPosition.X, 4);
            var head = lines.board[1, 0]!;
            Assert.True(Vector3.Distance(new Vector3(1.07f, 0, -1.4f), head.Transform.LocalPosition) < 1e-5f);
            Assert.True(lines.board[0, 4]!.SceneObject.ActiveSelf);
            // The first line holds nine bottles, so index 5 exists but stays hidden: five of a
            // line show at a time.
            Assert.False(lines.board[0, 5]!.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void ATappedBoxDrivesItsPathAndLandsInTheFirstFreeSlotAfterNTimes007Plus035Seconds()
    {
        using var play = TestLevels.Play(TestLevels.Make(["RBY", "BRY", "RBY"], "RRRBBB", "RRRYYY", "BBBYYY"));
        play.WaitForStart();
        play.Tap(1, 2); // opens the way for (1, 1)
        play.Settle();
        // the first box has filled up and left: its slot is the first free one again
        var slot = play.Get(() => PackManager.Instance!.packSlots[0]);
        Assert.Equal(PackSlotState.Empty, play.Get(() => slot.state));
        play.Tap(1, 1);
        float start = play.Get(() => Clock.Time);
        // The slot is reserved by the tap itself, well before the box lands; a second tap can
        // therefore not claim it.
        Assert.Equal(PackSlotState.Waiting, play.Get(() => slot.state));
        Assert.True(play.Get(() => play.CarAt(1, 1).isMoving && CarManager.Instance!.boardCar[1, 1]!.moved));
        // two nodes: lands 2 × 0.07 + 0.35 = 0.49 s after the tap, in its slot
        play.Host.RunUntil(() => slot.state == PackSlotState.Ready, 200);
        float landed = play.Get(() => Clock.Time) - start;
        // to within a frame either way: waits resume on the first frame past their time
        Assert.InRange(landed, 0.49f - play.Host.Step - 1e-3f, 0.49f + play.Host.Step + 1e-3f);
        var car = play.CarAt(1, 1);
        Assert.Same(car, play.Get(() => slot.car));
        Assert.True(Vector3.Distance(play.Get(() => car.Transform.Position), play.Get(() => slot.Transform.Position)) < 1e-3f);
    }

    [Fact]
    public void ABoxThatCannotGoWobblesAndNothingMoves()
    {
        using var play = TestLevels.Play(TestLevels.Make(["RBY", "BRY", "RBY"], "RRRBBB", "RRRYYY", "BBBYYY"));
        play.WaitForStart();
        // Cell (1, 1) is the centre of a full 3 × 3 board, shut in on all four sides.
        play.Tap(1, 1); // no way out
        play.Host.RunFrames(2);
        Assert.True(play.Get(() => PackManager.Instance!.packSlots.All(s => s.state == PackSlotState.Empty)));
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[1, 1]!.moved));
        Assert.True(play.Get(() => play.CarAt(1, 1).spamTween is { IsActive: true }));
    }

    [Fact]
    public void WithEverySlotTakenAFreeBoxWobbles()
    {
        // four front boxes no bottle wants, three slots
        using var play = TestLevels.Play(TestLevels.Make(["RBYG", "RBYG"], "PPP", "RRRRRR", "BBBBBBYYYYYYGGGGGG"), 3);
        play.WaitForStart();
        // The taps follow one another without Settle, because a slot counts as taken from the tap
        // on. Red and blue both head a line here, so a pause could let one of those boxes fill,
        // leave and free its slot for the fourth.
        play.Tap(0, 1);
        play.Tap(1, 1);
        play.Tap(2, 1);
        play.Tap(3, 1);
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[3, 1]!.moved));
        Assert.True(play.Get(() => play.CarAt(3, 1).spamTween is { IsActive: true }));
    }

    [Fact]
    public void OnLevelOneOnlyTheTutorialBoxAnswersUntilTheTutorialIsDone()
    {
        using var play = new PlaySession(1, tutorialDone: false);
        play.WaitForStart();
        play.Tap(0, 1);
        play.Host.RunFrames(2);
        Assert.False(play.Get(() => CarManager.Instance!.boardCar[0, 1]!.moved));
        // No wobble either: the tutorial ignores the tap, whereas a blocked box answers with one.
        Assert.False(play.Get(() => play.CarAt(0, 1).spamTween is { IsActive: true }));
        play.Tap(1, 1);
        Assert.True(play.Get(() => CarManager.Instance!.boardCar[1, 1]!.moved && TutorialDI.IsTutorialLevel1Completed));
        play.Settle();
        play.Tap(0, 1);
        Assert.True(play.Get(() => CarManager.Instance!.boardCar[0, 1]!.moved));
    }

    [Fact]
    public void TapsCountOnlyAfterTheStartGateAboutOneAndAHalfRealSecondsAfterTheStart()
    {
        using var play = TestLevels.Play(TestLevels.Make(["RB"], "RRR", "BBB", "RRRBBB"));
        // WaitForStart would hide the moment being measured; the two runs bracket it between 1.4
        // and 1.6 seconds.
        play.Host.RunSeconds(1.4f);
        Assert.False(play.Get(() => BoxBottleGameManager.Instance!.IsStart));
        play.Host.RunSeconds(0.2f);
        Assert.True(play.Get(() => BoxBottleGameManager.Instance!.IsStart));
    }

    /// <summary>
    /// Size does not simply grow with the board: at depth 5 and aspect 0.5625, widths 4, 5 and 6
    /// give 10, 9 and 9.5. The wider aspect 0.75 takes one unit off both boards tried with it.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 0.5625f, 8.6f)]
    [InlineData(6, 3, 0.5625f, 10f)]
    [InlineData(5, 4, 0.5625f, 8.6f)]
    [InlineData(6, 4, 0.5625f, 10f)]
    [InlineData(5, 5, 0.5625f, 9f)]
    [InlineData(6, 5, 0.5625f, 9.5f)]
    [InlineData(6, 5, 0.75f, 8.5f)]
    [InlineData(4, 5, 0.5625f, 10f)]
    [InlineData(6, 6, 0.5625f, 10f)]
    [InlineData(3, 7, 0.5625f, 11f)]
    [InlineData(3, 7, 0.75f, 10f)]
    [InlineData(7, 2, 0.5625f, 11f)]
    public void CameraSizeFollowsTheBoard(int width, int depth, float aspect, float size) =>
        Assert.Equal(size, CameraFitManager.FitSize(width, depth, aspect), 4);

    [Fact]
    public void BoxLidsOpenForFreeBoxesAndCloseAsFullBoxesLeave()
    {
        using var play = TestLevels.Play(TestLevels.Make(["R", "B"], "RRR", "BBB"));
        float Lid(int x, int y) => LidAngle(play.CarAt(x, y));
        // A rotation's W is the cosine of half its angle, so W = 0.7071 gives 2 × 45 = 90 degrees.
        // Abs treats a quaternion and its negative as the same turn, and Min keeps a W rounded
        // just above 1 from making Acos return NaN.
        float LidAngle(Car car) => play.Get(() => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(car.boxParent.lidPivot!.LocalRotation.W))) * 180f / MathF.PI);
        play.WaitForStart();
        // the front box is free and open, the one behind it blocked and shut
        Assert.Equal(ArtKit.LidOpenAngle, Lid(0, 1), 1);
        Assert.Equal(0f, Lid(0, 0), 1);
        var back = play.CarAt(0, 0);
        play.Tap(0, 1);
        // the box behind has a way out now: its lid swings open within a quarter second
        play.Host.RunSeconds(0.3f);
        Assert.Equal(ArtKit.LidOpenAngle, Lid(0, 0), 1);
        var front = play.CarAt(0, 1);
        // full, it leaves its slot: the lid shuts 0.4 s later, in 0.2 s
        Assert.True(play.Host.RunUntil(() => PackManager.Instance!.packSlots.All(s => s.car != front), 300));
        Assert.Equal(ArtKit.LidOpenAngle, LidAngle(front), 1);
        // 0.4 + 0.2 = 0.6 seconds, so 0.65 leaves a small margin.
        play.Host.RunSeconds(0.65f);
        Assert.Equal(0f, LidAngle(front), 1);
    }
}
