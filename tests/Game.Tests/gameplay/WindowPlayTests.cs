using System.Globalization;
using System.Numerics;
using Engine;
using Game.Tests.Host;
using Halvern.Core.Ingame;
using Quandrel;
using Tests.Support;

namespace Game.Tests.Gameplay;

/// <summary>Plays in a real window, in a child process.</summary>
public class WindowPlayTests
{
    /// <summary>Frames the window run may lag the headless one at a tap (its start-up differs a little).</summary>
    private const int Slack = 20;

    [WindowFact]
    public void LevelOneIsWonBySyntheticTapsInTheRealWindow()
    {
        // The taps come from a headless run of the same level at the same size: where each box shows and on
        // which frame the board has settled. The window's frames are never shorter than the headless step, so
        // the board there is at least as far along at each tap.
        var taps = new List<string>();
        int last;
        using (var s = new PlaySession(1, tutorialDone: false))
        {
            int loadedAt = s.Get(() => Clock.FrameCount);
            s.WaitForStart();
            var order = new BoxBottleSolver(LevelJson.Load("Levels/Level_1")!, ParkSlotLayout.UnlockedAt(1)).Solve()!
                .OrderBy(p => p == (1, 1) ? 0 : 1).ToList(); // the tutorial box goes first
            foreach (var (x, y) in order)
            {
                s.Settle();
                s.Host.RunFrames(Slack);
                var at = s.ScreenOf(x, y);
                int frame = s.Get(() => Clock.FrameCount) - loadedAt + 1;
                taps.Add("--tap");
                taps.Add(string.Create(CultureInfo.InvariantCulture, $"{at.X:0.#},{at.Y:0.#}@{frame}"));
                s.TapScreen(at);
            }
            Assert.True(s.Host.RunUntil(() => PopupWin.Instance is { Opening: true }, 2000), "the headless run was not won");
            last = s.Get(() => Clock.FrameCount) - loadedAt + Slack;
        }

        using var folder = new TempFolder();
        var run = WindowRunTests.RunSceneWithTestAds(folder, Game.Scenes.GameScene.Name, last + Slack, [.. taps]);
        Assert.Contains("popup_show popup_type=PopupWin", run.Events());
    }

    /// <summary>One tap on a piece: where on the screen, and whether it should send the piece away.</summary>
    private sealed record PieceTap(string What, Vector2 At, int Frame, Vector2 Look, bool Leaves);

    [WindowFact]
    public void ATapOnTheTopTheFrontOrTheSideOfABoxOrAPassengerSendsItAndOneJustOutsideSendsNothing()
    {
        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            // box-bottle level 3: the four front boxes stand open, lids up
            var boxes = Plan(width, height, 3, null, s =>
            {
                static Vector3 On(int x, int y, Vector3 local) => CarManager.Instance!.boardCar[x, y]!.GetCar()!.Transform.TransformPoint(local);
                var lid = CarManager.Instance!.boardCar[0, 2]!.GetCar()!.boxParent.lidPivot!.Find("Lid")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
                Vector3 Look(int x) => On(x, 2, new Vector3(0, 0.7f, 0.2f));
                return
                [
                    ("the lid standing on top of box (0, 2)", lid.WorldBounds.Center, Look(0), true),
                    ("the front of box (1, 2)", On(1, 2, new Vector3(0, 0.3f, -0.5f)), Look(1), true),
                    ("the side of box (2, 2)", On(2, 2, new Vector3(-0.46f, 0.35f, -0.5f)), Look(2), true),
                    ("just beside box (3, 2)", On(3, 2, new Vector3(0.62f, 0.35f, -0.5f)), Look(3), false),
                ];
            });
            Check(width, height, 3, null, boxes);

            // bus-jam level 1: one passenger in front, three behind, two of them free beside empty cells
            var passengers = Plan(width, height, 1, Game.Scenes.BusJamScene.Name, s =>
            {
                static Vector3 Part(int r, int c, string path) => BusCustomerManager.Instance!.boardCustomer[r, c].customerModel.Transform.Find(path)!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.WorldBounds.Center;
                static Vector3 Cell(int r, int c, Vector3 local) => BusCustomerManager.Instance!.boardCustomer[r, c].Transform.TransformPoint(local);
                return
                [
                    ("the head of passenger (0, 1)", Part(0, 1, "Main/Body/Head"), Part(0, 1, "Main/Body/Torso"), true),
                    ("the chest of passenger (1, 0)", Part(1, 0, "Main/Body/Torso"), Part(1, 0, "Main/Body/Torso"), true),
                    ("the arm of passenger (1, 2)", Part(1, 2, "Main/Body/ArmR"), Part(1, 2, "Main/Body/Torso"), true),
                    ("just beside the board next to (1, 2)", Cell(1, 2, new Vector3(0.75f, 0.5f, 0)), Part(1, 1, "Main/Body/Torso"), false),
                ];
            });
            Check(width, height, 1, Game.Scenes.BusJamScene.Name, passengers);
        }
    }

    /// <summary>
    /// Where each tap goes, from a headless run of the same level at the same size, tapped there too: each tap must
    /// find its piece (or, outside, none), and the frame it comes on in the window leaves the board at rest.
    /// </summary>
    private static List<PieceTap> Plan(int width, int height, int level, string? scene, Func<PlaySession, (string, Vector3, Vector3, bool)[]> points)
    {
        var taps = new List<PieceTap>();
        using var s = scene == null ? new PlaySession(level) : new PlaySession(level, scene: scene);
        int loadedAt = s.Get(() => Clock.FrameCount);
        s.Host.Invoke(() => Screen.SetSize(width, height));
        if (scene == null) s.WaitForStart();
        else Assert.True(s.Host.RunUntil(() => BusJamGameManager.Instance is { IsStart: true } && GameManager.Instance!.gameMode == GameMode.BusJam, 600));
        s.Host.RunFrames(3 * Slack);
        var cam = s.Get(() => scene == null ? GameInput.Instance!.usingCam! : BusJamGameInput.Instance!.usingCam!);
        Vector2 Screen2(Vector3 w) => s.Get(() => { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); });
        foreach (var (what, at, look, leaves) in s.Get(() => points(s)))
        {
            var screen = Screen2(at);
            object? found = s.Get<object?>(() => scene == null ? GameInput.Instance!.Pick(screen) : BusJamGameInput.Instance!.Pick(screen) is { } c && c.CanSelect() ? c : null);
            Assert.True((found != null) == leaves, $"{width}x{height}: a tap on {what} at {screen} finds {(found == null ? "nothing" : "a piece")}");
            taps.Add(new PieceTap(what, screen, s.Get(() => Clock.FrameCount) - loadedAt + 1 + Slack, Screen2(look), leaves));
            s.TapScreen(screen);
            s.Host.RunFrames(Slack);
        }
        return taps;
    }

    /// <summary>The window plays the same taps; in its last picture the pieces tapped are gone and the others stand.</summary>
    private static void Check(int width, int height, int level, string? scene, List<PieceTap> taps)
    {
        using var folder = new TempFolder();
        var args = new List<string> { "--size", $"{width}x{height}", "--level", level.ToString(CultureInfo.InvariantCulture) };
        foreach (var t in taps) args.AddRange(["--tap", string.Create(CultureInfo.InvariantCulture, $"{t.At.X:0.#},{t.At.Y:0.#}@{t.Frame}")]);
        args.AddRange(["--scene", scene ?? Game.Scenes.GameScene.Name, "--frames", (taps[^1].Frame + 6 * Slack).ToString(CultureInfo.InvariantCulture),
            "--no-audio", "--data-dir", Directory.CreateDirectory(folder.File("data")).FullName, "--screenshot", folder.File("shot.png")]);
        // the test network's banner on, as in the headless run, also in a Release build: the board sits where it was planned
        var run = GameProcess.Run(args, new Dictionary<string, string?> { [global::Game.CommandLine.TestAdsVariable] = "1" });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; log:\n{run.Output}");
        var shot = PngPixels.Read(folder.File("shot.png"));
        foreach (var t in taps)
        {
            var (r, g, b) = shot[(int)t.Look.X, (int)t.Look.Y];
            // a box or a passenger is strongly coloured; the floor left behind is pale grey, the sky pale blue
            bool coloured = Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 60 && Math.Min(r, Math.Min(g, b)) < 140;
            Assert.True(coloured != t.Leaves, $"{width}x{height}: after a tap on {t.What} the picture shows ({r}, {g}, {b}) where it stood");
        }
    }
}
