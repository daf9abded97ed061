/*
 * Runs the level editor's scene without a window and works its popups as a user would, by filling
 * inputs and pressing buttons, then reads the board, the toasts and the level data. Editor starts
 * a fresh host for each test, and the managers and popups are reached through their Instance once
 * the scene is up. Most steps run inside host.Invoke; those that need time or pointer input
 * advance the host's frames between such calls. The later tests follow the edited cells into
 * ScriptableLevel.
 */
using CreateLevel;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Quandrel;
using Velmo.ToastSystem;

namespace Game.Tests.Gameplay;

/// <summary>The level editor scene on the headless host: board set-up, loading, bottles, colour swap and cell editing.</summary>
public class LevelEditorTests
{
    private static HeadlessHost Editor()
    {
        var host = new HeadlessHost(Game.Scenes.LevelEditorScene.Name, width: 1080, height: 1920);
        // Two frames are run before the host is handed out, so the tests find the scene's managers
        // and popups in place. The caller owns the host and disposes of it.
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Reads the text of the toasts still showing, so it has to be called before they fade. With no
    /// toast system there is an empty list, not null.
    /// </summary>
    private static List<string> Toasts() =>
        ToastMultiple.Instance?.m_listViewMessageShowing.SelectMany(r => r.SceneObject.GetComponentsInChildren<Text>()).Select(t => t.Value).ToList() ?? new();

    /// <summary>Fills the set-up popup; <paramref name="colours"/> are the chosen palette indexes.</summary>
    private static void SetUp(string row, string col, string lines, params int[] colours)
    {
        // The values go in as text, just as typed, so a test can also pass blanks and words.
        // Colours are chosen by pressing their buttons, and nothing is checked until Apply.
        var popup = EditorPopupSetupLevel.Instance!;
        popup.Open();
        popup.inputRow!.Value = row;
        popup.inputColumn!.Value = col;
        popup.bottleLine!.Value = lines;
        foreach (var i in colours) popup.btnColor[i].InvokeOnClick();
        popup.Apply();
    }

    /// <summary>
    /// Row, column, bottle lines, whether a colour is chosen, and the toast expected. Blank input
    /// and input that is no positive number have different toasts, and a lone space counts as
    /// blank.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> RefusedSetUps => new()
    {
        { "", "4", "2", true, "Row not empty, please!" },
        { "3", " ", "2", true, "Column not empty, please!" },
        { "3", "4", "", true, "Bottle Line not empty, please!" },
        { "0", "4", "2", true, "Row is invalid!" },
        { "3", "x", "2", true, "Column is invalid!" },
        { "3", "4", "-1", true, "Bottle Colume is invalid!" },
        { "3", "4", "2", false, "Please choose Box Color!" },
    };

    [Theory]
    [MemberData(nameof(RefusedSetUps))]
    public void ARefusedSetUpToastsItsReasonAndLeavesTheBoard(string row, string col, string lines, bool colour, string toast)
    {
        using var host = Editor();
        host.Invoke(() =>
        {
            SetUp(row, col, lines, colour ? [0] : []);
            Assert.Contains(toast, Toasts());
            // A refused set-up must stop before it makes any cell; a board built halfway would
            // show up here.
            Assert.Empty(EditorBoxManager.Instance!.boxCells);
            if (!colour) Assert.Empty(EditorPopupSetupLevel.Instance!.colorTypes);
        });
    }

    [Fact]
    public void ASetUpMakesARandomBoardOfThePaletteAndBottlesFillTheLinesInTurn()
    {
        using var host = Editor();
        host.Invoke(() =>
        {
            SetUp("3", "4", "2", 0, 4);
            var board = EditorBoxManager.Instance!;
            Assert.Equal(12, board.boxCells.Count);
            // The cells are listed with PosY running fastest: (0, 0) to (0, 3), then (1, 0) and so
            // on. Tests that pick a cell by its index rely on this.
            Assert.Equal(Enumerable.Range(0, 3).SelectMany(x => Enumerable.Range(0, 4).Select(y => (x, y))), board.boxCells.Select(c => (c.PosX, c.PosY)));
            Assert.All(board.boxCells, c => Assert.Contains(c.colorType, new[] { ColorType.Red, ColorType.Blue }));
            Assert.True(board.grid4!.ActiveSelf);
            Assert.Empty(EditorBottleManager.Instance!.bottleCells);

            // four boxes in two lines: twelve bottles at places 0 to 5 of each line
            SetUp("2", "2", "2");
            // The second set-up presses no colour and still gets its boxes, so the palette chosen
            // in the first one carries over.
            var bottles = EditorBottleManager.Instance!;
            bottles.CreateBottleCell();
            Assert.Equal(12, bottles.bottleCells.Count);
            Assert.Equal(Enumerable.Range(0, 12).Select(k => (k / 2, k % 2)), bottles.bottleCells.Select(b => (b.posX, b.posY)));
            foreach (var colour in board.boxCells.GroupBy(c => c.colorType))
                Assert.Equal(3 * colour.Count(), bottles.bottleCells.Count(b => b.colorType == colour.Key));

            // a tunnel adds its queued colours, not its own
            var tunnel = board.boxCells[0];
            // The cell stops counting as a box of its own colour. Three boxes are left and two
            // colours are queued, five in all, which gives the 15 bottles checked below.
            tunnel.SetTunnel();
            tunnel.tunnelColorTypes = [ColorType.Lime, ColorType.Pink];
            bottles.CreateBottleCell();
            Assert.Equal(3, bottles.bottleCells.Count(b => b.colorType == ColorType.Lime));
            Assert.Equal(3, bottles.bottleCells.Count(b => b.colorType == ColorType.Pink));
            Assert.Equal(15, bottles.bottleCells.Count);
        });
    }

    /// <summary>
    /// The path is turned away as not being a number, so typed text cannot lead the loader to
    /// another folder's file. 99999 is a proper index and fails only because there is no such
    /// level.
    /// </summary>
    [Theory]
    [InlineData(" ", "Please enter level index!")]
    [InlineData("abc", "Please enter level index > 0")]
    [InlineData("-3", "Please enter level index > 0")]
    [InlineData("../Levels/Level_1", "Please enter level index > 0")]
    [InlineData("99999", "This level not exist, please change level index!")]
    public void ARefusedLoadToastsItsReason(string text, string toast)
    {
        using var host = Editor();
        host.Invoke(() =>
        {
            var popup = EditorPopupLoadLevel.Instance!;
            popup.Open();
            popup.txtLevel!.Value = text;
            popup.Load();
            Assert.Contains(toast, Toasts());
            Assert.Null(EditorLevelManager.Instance!.model);
        });
    }

    [Fact]
    public void ALoadedLevelFillsTheBoardTheLinesAndThePaletteAndItsColoursCanBeSwapped()
    {
        using var host = Editor();
        host.Invoke(() =>
        {
            EditorPopupChangeColor.Instance!.Open();
            // Without a loaded level the colour swap has nothing to work on, so opening it only
            // gives a toast. This must be tried before the load below.
            Assert.Contains("Only use for exist level!", Toasts());

            var load = EditorPopupLoadLevel.Instance!;
            load.Open();
            load.txtLevel!.Value = "1";
            load.Load();
            var manager = EditorLevelManager.Instance!;
            var data = manager.model!.level.o_level;
            Assert.Equal(data.o_bottom_grid.Count, EditorBoxManager.Instance!.boxCells.Count);
            Assert.Equal(data.o_top_grid.Count, EditorBottleManager.Instance!.bottleCells.Count);
            // The level data holds no row count: it is the highest x plus one, as coordinates
            // start at 0. The line count follows in the same way, with 1 when there are no
            // bottles.
            Assert.Equal(1 + data.o_bottom_grid.Max(f => f.x), manager.Row);
            Assert.Equal(data.o_top_grid.Count == 0 ? 1 : 1 + data.o_top_grid.Max(f => f.x), EditorBottleManager.Instance.lineCount);

            var swap = EditorPopupChangeColor.Instance!;
            swap.Open();
            var from = swap.CurrentColor;
            // the replacement runs Red to DarkGreen and comes back after eleven presses
            for (int i = 0; i < 11; i++) swap.btnChangeColor!.InvokeOnClick();
            // Eleven replacement colours make a ring: ten presses lead from index 0 to index 10,
            // and the eleventh wraps back to 0.
            Assert.Equal(0, swap.changeColorIndex);
            for (int i = 0; i < 10; i++) swap.btnChangeColor!.InvokeOnClick();
            Assert.Equal(ColorType.DarkGreen, swap.ChangeColor);
            swap.Apply();
            Assert.Contains($"Change from {from} to DarkGreen", Toasts());
            // The data was fetched before the swap, so this shows that the loaded level itself was
            // changed. The next check does the same for the cells on the board; if only one of
            // them changed, the picture and the level would differ.
            Assert.DoesNotContain(data.o_bottom_grid.Concat(data.o_top_grid), f => f.fieldMechanicType == MechanicType.Color && f.fieldColorType == from);
            Assert.DoesNotContain(EditorBoxManager.Instance.boxCells, c => c.mechanicType == MechanicType.Color && c.colorType == from);
        });
    }

    [Fact]
    public void TheCellEditorRefusesWithItsToastsAndTogglesOneStateAtATime()
    {
        using var host = Editor();
        host.Invoke(() =>
        {
            SetUp("3", "3", "1", 0);
            var popup = EditorPopupChangeBoxType.Instance!;
            // With three columns, index 4 is the cell at (1, 1), in the middle of the board. It
            // has a neighbour above it, which the move at the end needs.
            var cell = EditorBoxManager.Instance!.boxCells[4];
            popup.Open(cell);
            Assert.True(cell.highlight!.On);

            // Four edits that lack what they need: a count for the bomb, a curtain, glue and a
            // tunnel to act on. For the last two, setting the input's value is enough to set off
            // the check. The toasts are compared in the order of the edits.
            popup.inputBombTimer!.Value = " ";
            popup.BtnBomb_OnClick();
            popup.btnCurtainOn!.InvokeOnClick();
            popup.inputGlueDirection!.Value = "2";
            popup.txtTunnelCount!.Value = "3";
            Assert.Equal(["Please enter bomb timer value!", "Please active Curtain", "Please click to Button Glue first!", "Please click to Tunnel Icon"],
                Toasts().Where(t => t.StartsWith("Please", StringComparison.Ordinal)));
            // None of the refused edits may leave a trace on the cell.
            Assert.False(cell.isBomb || cell.isCurtain || cell.isGlue || cell.isTunnel);

            // the wall twice is a plain box again
            popup.BtnBlock_OnClick();
            Assert.Equal((MechanicType.Block, true), (cell.mechanicType, cell.isBlock));
            popup.BtnBlock_OnClick();
            Assert.Equal(MechanicType.Color, cell.mechanicType);
            Assert.False(cell.isHiden || cell.isChain || cell.isCurtain || cell.isFrozen || cell.isBomb || cell.isBlock || cell.isTunnel || cell.isGlue);

            // a bomb of "abc" is a bomb with no count; a toggle clears the others
            popup.inputBombTimer.Value = "abc";
            // Blank input is refused, but text that is no number is taken as 0, and the cell then
            // shows an empty label in place of a zero.
            popup.BtnBomb_OnClick();
            Assert.Equal((true, 0, ""), (cell.isBomb, cell.bombTimer, cell.txtBombValue!.Text));
            // Turning on the chain must also put the bomb's count back to 0, or the old count
            // would stay on a cell without a bomb.
            popup.BtnChain_OnClick();
            Assert.Equal((false, 0, true), (cell.isBomb, cell.bombTimer, cell.isChain));

            // "Shut" starts the curtain closed (On), "Open" open (OnOff)
            popup.BtnCurtain_OnClick();
            // Single makes this fail if a button has no text or more than one, so the label
            // compared is surely the only one.
            static string Label(Halvern.Core.ButtonBase b) => b.SceneObject.GetComponentsInChildren<Text>().Single().Value;
            Assert.Equal(("Shut", "Open"), (Label(popup.btnCurtainOn!), Label(popup.btnCurtainOff!)));
            popup.btnCurtainOff!.InvokeOnClick();
            Assert.Equal(OnOff.OnOff, cell.curtainState);
            popup.btnCurtainOn.InvokeOnClick();
            Assert.Equal(OnOff.On, cell.curtainState);

            // the glue side takes any number
            popup.BtnGlue_OnClick();
            popup.inputGlueDirection.Value = "7";
            Assert.Equal((Direction)7, cell.glueDirection);

            // moving up swaps places with the neighbour; from the last row it does nothing
            var above = EditorBoxManager.Instance.boxCells.First(c => c.PosX == 1 && c.PosY == 2);
            // Up means a higher PosY. The neighbour at (1, 2) was looked up before the press,
            // because afterwards that position belongs to the edited cell.
            popup.btnMoveUp!.InvokeOnClick();
            Assert.Equal((1, 2, 1, 1), (cell.PosX, cell.PosY, above.PosX, above.PosY));
            // The cell is now at PosY 2, the last of three, so a second press finds no neighbour
            // to swap with and must not push it off the board.
            popup.btnMoveUp.InvokeOnClick();
            Assert.Equal((1, 2), (cell.PosX, cell.PosY));

            popup.Close();
            Assert.False(cell.highlight.On);
        });
    }

    /// <summary>
    /// One notch of the wheel moves the target by 5. A hundred notches would go far past either
    /// end, so the large scrolls show that the value is held at 20 and at 0.
    /// </summary>
    [Fact]
    public void TheWheelZoomWakesAfterTwoSecondsAndStaysWithinZeroToTwenty()
    {
        using var host = Editor();
        Transform target = host.Invoke(() => SceneManager.FindFirst<EditorScrollBoardManager>()!.target!);
        float Z() => host.Invoke(() => target.LocalPosition.Z);
        void Wheel(float amount)
        {
            // The scroll is only queued here; the frame that follows lets the editor read it, so
            // the position must be read after that.
            host.Input.Scroll(amount);
            host.RunFrames(1);
        }
        Wheel(1);
        Assert.Equal(0f, Z());
        // The first scroll came at once and was dropped, not saved up: after the wait one notch
        // gives 5, not 10.
        host.RunSeconds(2.1f);
        Wheel(1);
        Assert.Equal(5f, Z());
        Wheel(100);
        Assert.Equal(20f, Z());
        Wheel(-100);
        Assert.Equal(0f, Z());
    }

    [Fact]
    public void TheEditedBoardBecomesLevelDataWithCrossedBottlePlacesAndTubesFeedingTheCellTheyFace()
    {
        using var host = Editor();
        host.Invoke(() =>
        {
            SetUp("4", "5", "2", 0);
            var board = EditorBoxManager.Instance!;
            var asset = new ScriptableLevel();
            asset.EditorInitialize(7, LevelDifficulty.Hard);
            Assert.Equal(("7", LevelDifficulty.Hard, 180), (asset.level.s_level_id, asset.level.i_difficulty_badge, asset.level.o_level.i_time));
            // No cell has queued colours yet, so there is no tube. Giving the cell its colours
            // below is enough to make one.
            asset.CreateTubeData(board.boxCells);
            Assert.Empty(asset.level.o_level.o_tubes);

            var cell = board.boxCells.First(c => c.PosX == 3 && c.PosY == 4);
            cell.tunnelColorTypes = [ColorType.Red, ColorType.Blue];
            // The cell at (3, 4) facing 2 feeds (3, 3) and facing 3 feeds (2, 4). The unknown
            // direction 7 moves neither coordinate and leaves (3, 4) itself. Single also shows
            // that each call builds the list anew and does not add to it.
            foreach (var (direction, inside) in new[] { (2, (3, 3)), (3, (2, 4)), (7, (3, 4)) })
            {
                cell.TunnelDirection = direction;
                asset.CreateTubeData(board.boxCells);
                var tube = Assert.Single(asset.level.o_level.o_tubes);
                Assert.Equal(inside, (tube.insideX, tube.insideY));
                Assert.Equal([ColorType.Red, ColorType.Blue], tube.tube_colors);
            }

            cell.SetBomb(3);
            asset.CreateBoxData(board.boxCells);
            // Four rows of five give 20 fields, one for each cell, the tube's own cell included.
            Assert.Equal(20, asset.level.o_level.o_bottom_grid.Count);
            Assert.Equal(3, asset.level.o_level.o_bottom_grid.Single(f => f.x == 3 && f.y == 4).bombTimer);

            var bottles = EditorBottleManager.Instance!;
            bottles.CreateBottleCell();
            var bottle = bottles.bottleCells.First(b => b.posX == 2 && b.posY == 1);
            bottle.SetHide();
            asset.CreateBottleData(bottles.bottleCells);
            Assert.Contains(asset.level.o_level.o_top_grid, f => f.x == 1 && f.y == 2 && f.fieldColorType == bottle.colorType && f.b_is_cover);
        });
    }

    [Fact]
    public void ATapOnABoxOpensTheBoxEditorOnItAndATapOnABottleSwitchesToTheBottleEditor()
    {
        using var host = Editor();
        host.Invoke(() =>
        {
            var load = EditorPopupLoadLevel.Instance!;
            load.Open();
            load.txtLevel!.Value = "1";
            load.Load();
        });
        host.RunSeconds(1f);
        // Press and release fall in separate frames so that the editor sees both. It advances the
        // host itself and is therefore called outside host.Invoke.
        void Tap(System.Numerics.Vector3 world)
        {
            var at = host.Invoke(() => EditorGameInput.Instance!.usingCam!.WorldToScreenPoint(world));
            host.Input.MovePointer(at.X, at.Y);
            host.Input.PressPointer();
            host.RunFrames(1);
            host.Input.ReleasePointer();
            host.RunFrames(1);
        }
        var box = host.Invoke(() => EditorBoxManager.Instance!.boxCells.First(c => c.mechanicType == MechanicType.Color));
        // The point aimed at lies a little above the object's own position, on its body and not at
        // its base; the bottle below gets a slightly larger offset.
        Tap(host.Invoke(() => box.Transform.Position + new System.Numerics.Vector3(0, 0.7f, 0)));
        host.RunSeconds(0.5f);
        Assert.True(host.Invoke(() => EditorPopupChangeBoxType.Instance!.Opening && EditorPopupChangeBoxType.Instance.boxCell == box && box.highlight!.On));

        var bottle = host.Invoke(() => EditorBottleManager.Instance!.bottleCells[0]);
        Tap(host.Invoke(() => bottle.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0)));
        host.RunSeconds(0.5f);
        Assert.True(host.Invoke(() => EditorPopupChangeBottleType.Instance!.Opening && EditorPopupChangeBottleType.Instance.bottleCell == bottle));
        // The two editors must not be open together: switching to the bottle closes the box editor
        // and also takes the highlight off the box.
        Assert.False(host.Invoke(() => EditorPopupChangeBoxType.Instance!.Opening || box.highlight!.On));
    }
}
