/*
 * Resizes a headless game to several window shapes and checks that the board, the booster bar and
 * the result popups stay where they can be seen, then repeats part of this on a screenshot from a
 * real window. The headless tests set the size through Invoke and run frames before measuring, so
 * the layout has time to follow. ContentPoints gives world points that the game camera projects,
 * while ScreenRect turns interface rects into the same top-left pixel space, which lets the two be
 * compared directly. The window test has only pixels to go by, so it finds the ribbon, the ad and
 * the booster buttons by colour.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core.Ingame;
using Quandrel;
using Tests.Support;

namespace Game.Tests.Gameplay;

/// <summary>The board and the interface at window shapes from a tall phone (9:21) to a wide monitor (21:9).</summary>
public class WindowFitTests
{
    /// <summary>
    /// Each pair is width, then height: 540x960 and 411x960 are portrait, the other three
    /// landscape.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 411, 960 }, { 1680, 720 }, { 1920, 1080 } };

    /// <summary>
    /// Six columns by seven rows with five long lines, to press on the fit from every side; the
    /// small board beside it in the first test covers the other end.
    /// </summary>
    private static ScriptableLevel BigLevel() => TestLevels.Make(
        ["RBYGPR", "BYGPRB", "YGPRBY", "GPRBYG", "PRBYGP", "RBYGPR", "BYGPRB"],
        "RRRRRRRRRRRRRRRRRRRRRRRRR", "BBBBBBBBBBBBBBBBBBBBBBBBB", "YYYYYYYYYYYYYYYYYYYYYYYYY", "GGGGGGGGGGGGGGGGGGGGGGGGG", "PPPPPPPPPPPPPPPPPPPPPPPPP");

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheBoardSlotsAndLinesStayWholeAndBelowTheBannerAfterAResize(int width, int height)
    {
        foreach (var level in new[] { TestLevels.Make(["RBY", "YRB"], "RRRYY", "BYYRB", "BBYYR"), BigLevel() })
        {
            // The session runs two frames at its starting size first, so the resize has to refit a
            // board that is already laid out.
            using var play = TestLevels.Play(level);
            play.Host.RunFrames(2);
            play.Host.Invoke(() => Screen.SetSize(width, height));
            play.Host.RunFrames(2);
            play.Host.Invoke(() =>
            {
                var cam = GameInput.Instance!.usingCam!;
                var banner = BannerRect();
                var outside = new List<string>();
                // The extremes start reversed so that the first projected point replaces both.
                var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
                foreach (var (what, p) in ContentPoints())
                {
                    var s = cam.WorldToScreenPoint(p);
                    (min, max) = (Vector2.Min(min, new Vector2(s.X, s.Y)), Vector2.Max(max, new Vector2(s.X, s.Y)));
                    if (s.X < 0 || s.X > width || s.Y > height || s.Y < 0) outside.Add($"{what} at ({s.X:0}, {s.Y:0})");
                }
                // below the level banner in portrait, beside it where it stands in the corner
                if (min.X < banner.Max.X && banner.Min.X < max.X && min.Y < banner.Max.Y && banner.Min.Y < max.Y)
                    outside.Add($"the content at {min:0}..{max:0} meets the banner at {banner.Min:0}..{banner.Max:0}");
                Assert.True(outside.Count == 0, $"{width}x{height}: " + string.Join("; ", outside.Take(5)));
            });
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheBoosterBarAndItsHintsStandAboveTheBannersRoom(int width, int height)
    {
        using var play = TestLevels.Play(BigLevel());
        play.Host.Invoke(() => Screen.SetSize(width, height));
        play.Host.RunFrames(2);
        play.Host.Invoke(() =>
        {
            // The guide is switched on after the resize and given two frames before its rect is
            // read.
            GamePlayUI.Instance!.switchGuide!.SetActive(true);
        });
        play.Host.RunFrames(2);
        play.Host.Invoke(() =>
        {
            // Rows count downwards, so this is the first row of the banner's room. A banner of 50
            // points at 2 pixels a point in a 960 high window would give 960 - 100 = 860, and both
            // parts must end by there, give or take half a pixel.
            float room = height - Velmo.AdsSystem.AdsManager.BottomBannerPoints() * Velmo.AdsSystem.AdsManager.PixelsPerPoint(width, height);
            foreach (var part in new[] { "BoosterBar", "SwitchGuide" })
            {
                var r = ScreenRect((RectTransform)GamePlayUI.Instance!.Transform.Find(part)!);
                Assert.True(r.Max.Y <= room + 0.5f, $"{width}x{height}: {part} down to {r.Max.Y:0}, the banner's room from {room:0}");
            }
        });
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheResultPopupsFitTheWindow(int width, int height)
    {
        using var play = TestLevels.Play(TestLevels.Make(["R"], "RRR"));
        play.Host.Invoke(() => Screen.SetSize(width, height));
        play.Host.RunFrames(2);
        play.Host.Invoke(() => { PopupWin.Instance!.Open(); PopupLose.Instance!.Open(); PopupLevelFail.Instance!.Open(); });
        // The rects are read well after opening, not on the opening frame.
        play.Host.RunSeconds(2.5f);
        play.Host.Invoke(() =>
        {
            foreach (var (popup, parts) in new (Transform, string[])[]
            {
                (PopupWin.Instance!.Transform, ["Panel", "Panel/Title", "Panel/ButtonNext", "CoinCounter", "PiggyInfo"]),
                (PopupLose.Instance!.Transform, ["Panel", "Panel/TitleBar", "Panel/TitleBar/Title", "Panel/BtnWatch"]),
                (PopupLevelFail.Instance!.Transform, ["Panel", "Panel/TitleBar", "Panel/TitleBar/Title"]),
            })
                foreach (var part in parts)
                {
                    var r = ScreenRect((RectTransform)popup.Find(part)!);
                    Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= width && r.Max.Y <= height,
                        $"{popup.SceneObject.Name} {part} at {r.Min}..{r.Max} in {width}x{height}");
                }
        });
    }

    [WindowFact]
    public void InTheRealWindowTheBannerIsAtTheFittedScaleAndTheBoosterBarStaysClearOfTheBannerAd()
    {
        foreach (var (width, height, level) in new[] { (1280, 720, 15), (540, 960, 15) })
        {
            using var folder = new TempFolder();
            Host.WindowRunTests.RunScene(folder, Game.Scenes.GameScene.Name, 300, "--size", $"{width}x{height}", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var shot = PngPixels.Read(folder.File("shot.png"));
            string at = $"{width}x{height}";
            // Turns interface units into pixels for this window; the expected places and sizes
            // below are multiplied by it.
            float scale = Halvern.Core.FitReference.ScaleFor(width, height);

            // the ribbon's width along its middle row, where the fitted interface puts it: in the middle, or in the
            // top-left corner where the board takes the height
            int ribbonY = (int)((GamePlayUI.BannerBottom - 65f) * scale);
            int ribbonX = Halvern.Core.FitReference.Landscape(width, height) ? (int)(IngameLayout.CornerBannerX * scale) : width / 2;
            // within reach of its middle only: the settings button in the corner shares the row
            int reach = (int)(300f * scale);
            var blue = Enumerable.Range(ribbonX - reach, 2 * reach).Where(x => shot[x, ribbonY] is { R: < 130, G: > 90 and < 200, B: > 200 }).ToList();
            Assert.True(blue.Count > 0, $"{at}: no ribbon on row {ribbonY}");
            // The width runs from the first blue pixel to the last, so lettering that breaks the
            // blue does not matter. At a scale of 0.5 the expected 260 pixels may come out as 221
            // to 299.
            Assert.InRange((blue[^1] - blue[0] + 1) / (520f * scale), 0.85f, 1.15f);

            // the bar's cream faces, and the ad's strip along the bottom when it shows
            var ad = Enumerable.Range(height / 2, height / 2).Where(y => shot[width / 2, y] is { R: < 70, G: < 80, B: > 70 and < 120 }).ToList();
            // Starts at the lowest strip-coloured row and climbs while the rows are unbroken, so a
            // stray match higher up is not taken for the ad. Rows 700 and 900 to 959 give 900;
            // with no match the limit is the window's height.
            int adTop = ad.Count == 0 ? height : ad[^1];
            while (ad.Contains(adTop - 1)) adTop--;
            // along the bottom's middle in portrait, in the column at the left side in landscape
            bool wide = Halvern.Core.FitReference.Landscape(width, height);
            int half = (int)(2.2f * GamePlayUI.BarButton * scale);
            var (left, across) = wide ? (0, (int)(IngameLayout.SideColumn * scale)) : (width / 2 - half, 2 * half);
            // A row counts as soon as one pixel across the searched span is cream. Portrait
            // searches the lower half only, landscape the full height of the side column.
            var cream = Enumerable.Range(wide ? 0 : height / 2, wide ? height : height / 2).Where(y =>
                Enumerable.Range(left, across).Any(x => shot[x, y] is { R: > 240, G: > 230, B: > 195 and < 240 })).ToList();
            Assert.True(cream.Count > 0, $"{at}: no booster button shows (ad from row {adTop}, {shot[width / 2, height - 10]} near the bottom)");
            // The cream rows must span most of a button's height, so a few stray pixels do not
            // pass, and the last must lie above the ad.
            Assert.True(cream[^1] - cream[0] >= 0.7f * GamePlayUI.BarButton * scale && cream[^1] < adTop,
                $"{at}: booster faces on rows {cream[0]}..{cream[^1]}, ad from row {adTop}");
        }
    }

    /// <summary>A rect's extent in screen pixels (top-left origin; the interface counts y upwards).</summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rt)
    {
        // Flipping y swaps the ends: in a 960 high window, corners at y 800 and 900 become rows 60
        // to 160, the higher corner giving the smaller row.
        var c = rt.GetWorldCorners();
        var min = new Vector2(c.Min(p => p.X), Screen.Height - c.Max(p => p.Y));
        var max = new Vector2(c.Max(p => p.X), Screen.Height - c.Min(p => p.Y));
        return (min, max);
    }

    private static (Vector2 Min, Vector2 Max) BannerRect() =>
        ScreenRect((RectTransform)GamePlayUI.Instance!.Transform.Find("LevelRibbon")!);

    /// <summary>Corners of every board tile, slot plate and belt, and the top of every shown bottle and box.</summary>
    private static IEnumerable<(string, Vector3)> ContentPoints()
    {
        foreach (var cell in CarManager.Instance!.cars)
        {
            // Cell corners go through the cell's own transform, so its scale and rotation count;
            // the slot, belt and bottle offsets below are added in world units.
            yield return ($"cell ({cell.data.x}, {cell.data.y})", cell.Transform.TransformPoint(new Vector3(-0.7f, 0, -0.7f)));
            yield return ($"cell ({cell.data.x}, {cell.data.y})", cell.Transform.TransformPoint(new Vector3(0.7f, 0.7f, 0.7f)));
        }
        foreach (var slot in PackManager.Instance!.packSlots)
        {
            yield return ("slot", slot.Transform.Position + new Vector3(-0.65f, 0, -0.65f));
            yield return ("slot", slot.Transform.Position + new Vector3(0.65f, 0.2f, 0.65f));
        }
        // Hidden belts and bottles are left out, as they would stretch the measured extent without
        // being seen.
        foreach (var chain in BeltManager.Instance!.chains.Where(c => c.SceneObject.ActiveInHierarchy))
        {
            yield return ("belt", chain.Transform.Position + new Vector3(-0.475f, 0, -3.2f));
            yield return ("belt", chain.Transform.Position + new Vector3(0.475f, 0, 3.2f));
        }
        foreach (var b in CustomerManager.Instance!.customers.Where(b => b.SceneObject.ActiveInHierarchy))
            yield return ("bottle", b.Transform.Position + new Vector3(0, 0.95f, 0));
    }
}
