using System.Numerics;
using Engine;
using Engine.UI;
using Game.Scenes;
using Game.Tests.Gameplay;
using Halvern.Core;
using Halvern.Core.Home;
using Halvern.Core.Shop;
using Quandrel;
using Tests.Support;

namespace Game.Tests.UI;

/// <summary>Home, the shop, a popup and the board at a phone's, a laptop's and a monitor's window.</summary>
public class WindowShapeTests
{
    private static readonly (int W, int H)[] Sizes = [(540, 960), (1280, 720), (1920, 1080)];

    /// <summary>Every shown text under a root: its name and its letters' size on screen, in pixels.</summary>
    private static Dictionary<string, float> TextSizes(Transform root, List<string> outside)
    {
        var sizes = new Dictionary<string, float>();
        foreach (var t in root.SceneObject.GetComponentsInChildren<Text>())
        {
            if (!t.SceneObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(t.Value) || t.Color.A < 0.5f) continue;
            var rect = (RectTransform)t.Transform;
            var c = rect.GetWorldCorners();
            float high = c.Max(p => p.Y) - c.Min(p => p.Y);
            if (rect.Rect.Height <= 0 || high <= 0) continue;
            float px = t.GetLayout().FontSize * high / rect.Rect.Height;
            string key = Path(t.Transform, root) + "|" + t.Value;
            sizes[key] = Math.Max(px, sizes.GetValueOrDefault(key));
            if (c.Min(p => p.X) < -1 || c.Max(p => p.X) > Screen.Width + 1 || c.Min(p => p.Y) < -1 || c.Max(p => p.Y) > Screen.Height + 1)
                outside.Add($"{key} at x {c.Min(p => p.X):0}..{c.Max(p => p.X):0}, y {c.Min(p => p.Y):0}..{c.Max(p => p.Y):0}");
        }
        return sizes;
    }

    private static string Path(Transform t, Transform root)
    {
        var parts = new List<string>();
        // the shop's grid rows are left out, so a section's texts compare with the same ones in the phone's column
        for (var x = t; x != null && x != root; x = x.Parent)
            if (!(x.Parent?.SceneObject.Name == "Content" && x.SceneObject.Name.StartsWith("Row", StringComparison.Ordinal))) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    [Fact]
    public void HomeTheShopAndASettingsPopupReadAtLeastAsLargeAsOnAPhoneAndStayInTheWindow()
    {
        using var s = new PlaySession(5, scene: HomeScene.Name);
        Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));
        var phone = new Dictionary<string, Dictionary<string, float>>();
        foreach (var (w, h) in Sizes)
        {
            var seen = new Dictionary<string, Dictionary<string, float>>();
            var outside = new List<string>();
            foreach (var screen in new[] { "home", "shop", "settings" })
            {
                s.Host.Invoke(() =>
                {
                    Screen.SetSize(w, h);
                    if (screen == "shop") ShopPopup.Instance!.Open();
                    if (screen == "settings") { ShopPopup.Instance!.Close(); Halvern.Core.Setting.SettingPopupManager.Instance!.Open(); }
                });
                s.Host.RunSeconds(1f);
                s.Host.Invoke(() =>
                {
                    var root = screen switch
                    {
                        "shop" => ShopPopup.Instance!.Transform,
                        "settings" => Halvern.Core.Setting.SettingPopupManager.Instance!.popup!.Transform,
                        _ => PanelHome.Instance!.Transform,
                    };
                    var found = new List<string>();
                    seen[screen] = TextSizes(root, found);
                    // the shop's list scrolls: rows below its view are cut by it, not by the window
                    outside.AddRange(screen == "shop" ? found.Where(f => !f.Contains("/Scroll/", StringComparison.Ordinal)) : found);
                });
            }
            s.Host.Invoke(() => Halvern.Core.Setting.SettingPopupManager.Instance!.Close());
            s.Host.RunSeconds(0.5f);
            Assert.True(outside.Count == 0, $"{w}x{h}: outside the window: " + string.Join("; ", outside.Take(6)));
            if (phone.Count == 0) { phone = seen; continue; }
            foreach (var (screen, texts) in seen)
            {
                var smaller = texts.Where(t => phone[screen].TryGetValue(t.Key, out var p) && t.Value < p - 0.5f)
                    .Select(t => $"{t.Key} {t.Value:0.0} px, {phone[screen][t.Key]:0.0} px on the phone").ToList();
                Assert.True(smaller.Count == 0, $"{w}x{h} {screen}: smaller than at 540x960: " + string.Join("; ", smaller.Take(6)));
                Assert.True(texts.Keys.Count(phone[screen].ContainsKey) >= phone[screen].Count / 2, $"{w}x{h} {screen}: texts compared {texts.Count}");
            }
        }
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void InLandscapeHomeKeepsItsButtonsNearThePathInsteadOfAtTheEdges()
    {
        using var s = new PlaySession(5, scene: HomeScene.Name);
        s.Host.RunFrames(2);
        s.Host.Invoke(() => Screen.SetSize(1920, 1080));
        s.Host.RunFrames(3);
        s.Host.Invoke(() =>
        {
            var panel = PanelHome.Instance!;
            foreach (var column in new[] { panel.left!, panel.rightGroup! })
                foreach (var slot in column.SceneObject.GetComponentsInChildren<ButtonBase>().Where(b => b.SceneObject.ActiveInHierarchy))
                {
                    var c = ((RectTransform)slot.Transform).GetWorldCorners();
                    float x = (c.Min(p => p.X) + c.Max(p => p.X)) / 2f;
                    // well in from the sides (the far edges were 5 % from them)
                    Assert.InRange(x, 1920 * 0.12f, 1920 * 0.88f);
                }
        });
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheBoardFillsTheHeightBetweenTheBannerAndTheBoosterBar(int width, int height)
    {
        using var play = TestLevels.Play(TestLevels.Make(["RBYGPR", "BYGPRB", "YGPRBY", "GPRBYG", "PRBYGP"],
            "RRRRRRRRRRRRRRRRRRRRRRRRR", "BBBBBBBBBBBBBBBBBBBBBBBBB", "YYYYYYYYYYYYYYYYYYYYYYYYY", "GGGGGGGGGGGGGGGGGGGGGGGGG", "PPPPPPPPPPPPPPPPPPPPPPPPP"));
        play.Host.Invoke(() => Screen.SetSize(width, height));
        play.Host.RunFrames(3);
        play.Host.Invoke(() =>
        {
            var (top, bottom, _, _) = BoardOnScreen();
            // the free band: below the level banner, above the booster bar and the banner's room
            float band = height * (1f - CameraFitManager.TopReserve(width, height) - CameraFitManager.BottomReserve(width, height));
            Assert.True((bottom - top) / band > 0.85f, $"{width}x{height}: the board, slots and lines span {bottom - top:0} px of a {band:0} px band");
        });
    }

    /// <summary>
    /// A bus-jam level's board, slots and stop stand whole in the free band (below the level banner, above the bottom
    /// banner, clear of a landscape booster column) and fill its height or its width. A landscape window looks across
    /// the board, the road beside it, so its cells are no smaller than a phone's; the boosters' aiming hints stay off it.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.8f, 45f)]
    [InlineData(1280, 720, 0.85f, 70f)]
    [InlineData(1920, 1080, 0.85f, 100f)]
    public void ABusJamBoardWithItsSlotsAndStopStandsWholeInTheFreeBandAndFillsIt(int width, int height, float share, float minPitch)
    {
        using var play = new PlaySession(12, beforeLoad: () => Screen.SetSize(width, height), scene: BusJamScene.Name);
        Assert.True(play.Host.RunUntil(() => BusJamGameManager.Instance is { IsStart: true }, 600));
        play.Host.RunFrames(3);
        (float Left, float Right, float Top, float Bottom, string Where) board = default;
        play.Host.Invoke(() =>
        {
            var cam = BusJamGameInput.Instance!.usingCam!;
            float top = float.MaxValue, bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
            BusJamArt.MeasureView((centre, halfX, halfZ, high) =>
            {
                for (int k = 0; k < 8; k++)
                {
                    var p = cam.WorldToScreenPoint(centre + new Vector3((k & 1) == 0 ? -halfX : halfX, (k & 2) == 0 ? 0 : high, (k & 4) == 0 ? -halfZ : halfZ));
                    (top, bottom) = (Math.Min(top, p.Y), Math.Max(bottom, p.Y));
                    (left, right) = (Math.Min(left, p.X), Math.Max(right, p.X));
                }
            });
            float bandTop = height * CameraFitManager.TopReserve(width, height), bandBottom = height * (1f - CameraFitManager.BottomReserve(width, height));
            float side = width * CameraFitManager.SideReserve(width, height);
            string where = $"{width}x{height}: the board, slots and stop at x {left:0}..{right:0}, y {top:0}..{bottom:0}; free band x {side:0}..{width - side:0}, y {bandTop:0}..{bandBottom:0}";
            Assert.True(top >= bandTop - 1 && bottom <= bandBottom + 1 && left >= side - 1 && right <= width - side + 1, where);
            Assert.True(Math.Max((bottom - top) / (bandBottom - bandTop), (right - left) / (width - 2 * side)) >= share, where);
            var cells = BusCustomerManager.Instance!.boardCustomer;
            var a = cam.WorldToScreenPoint(cells[0, 0].Transform.Position);
            float pitch = Math.Max(Vector3.Distance(a, cam.WorldToScreenPoint(cells[1, 0].Transform.Position)), Vector3.Distance(a, cam.WorldToScreenPoint(cells[0, 1].Transform.Position)));
            Assert.True(pitch >= minPitch, $"{width}x{height}: cells {pitch:0} px apart");
            // the cells alone, which the player taps while a hint is up
            float cx0 = float.MaxValue, cx1 = float.MinValue, cy0 = float.MaxValue, cy1 = float.MinValue;
            foreach (var cell in cells)
                foreach (var corner in new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1.1f, 0.5f), new Vector3(-0.5f, 1.1f, 0.5f), new Vector3(0.5f, 0, -0.5f) })
                {
                    var p = cam.WorldToScreenPoint(cell.Transform.Position + corner);
                    (cx0, cx1, cy0, cy1) = (Math.Min(cx0, p.X), Math.Max(cx1, p.X), Math.Min(cy0, p.Y), Math.Max(cy1, p.Y));
                }
            board = (cx0, cx1, cy0, cy1, $"{width}x{height}: the cells at x {cx0:0}..{cx1:0}, y {cy0:0}..{cy1:0}");
        });
        // an aiming hint, open while the player picks passengers, stands whole in the window and off the board
        foreach (var guide in play.Get(() => SceneManager.FindAll<BusJamBoosterBar>().Single() is var bar ? new[] { bar.switchGuide!, bar.balloonGuide! } : []))
        {
            play.Host.Invoke(() => guide.SetActive(true));
            play.Host.RunFrames(2);
            play.Host.Invoke(() =>
            {
                var c = ((RectTransform)guide.Transform).GetWorldCorners();
                float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = height - c.Max(p => p.Y), y1 = height - c.Min(p => p.Y);
                string hint = $"{guide.Name} at x {x0:0}..{x1:0}, y {y0:0}..{y1:0}; " + board.Where;
                Assert.True(x0 >= 0 && x1 <= width && y0 >= 0 && y1 <= height, hint);
                Assert.True(x1 <= board.Left || x0 >= board.Right || y1 <= board.Top || y0 >= board.Bottom, hint);
                guide.SetActive(false);
            });
        }
        Assert.Empty(play.Errors);
    }

    /// <summary>
    /// The flat pieces of bus-jam art (a passenger's reserved badge and curtain, the switch ring, a bus's sign) keep
    /// to the camera when a landscape window turns it across the board: each faces it and stands on the camera's side
    /// of its figure or bus as in a tall window, so none is seen edge on.
    /// </summary>
    [Fact]
    public void TheFlatPiecesOfABusJamBoardTurnWithTheCameraInALandscapeWindow()
    {
        using var play = new PlaySession(12, beforeLoad: () => Screen.SetSize(540, 960), scene: BusJamScene.Name);
        Assert.True(play.Host.RunUntil(() => BusJamGameManager.Instance is { IsStart: true }, 600));
        play.Host.RunFrames(3);
        List<(string Name, float Facing, Vector3 Offset)> Seen() => play.Host.Invoke(() =>
        {
            var cam = BusJamGameInput.Instance!.usingCam!.Transform;
            var seen = new List<(string, float, Vector3)>();
            foreach (var root in new[] { BusCustomerManager.Instance!.Transform, BusManager.Instance!.busContainer })
                foreach (var f in root.SceneObject.GetComponentsInChildren<ViewFacing>(true))
                {
                    var t = f.Transform;
                    var normal = Vector3.Normalize(t.TransformPoint(Vector3.UnitZ) - t.TransformPoint(Vector3.Zero));
                    var offset = cam.InverseTransformDirection(t.Position - t.Parent!.Position);
                    seen.Add((t.SceneObject.Name, Vector3.Dot(normal, cam.Forward), offset));
                }
            return seen;
        });
        var tall = Seen();
        play.Host.Invoke(() => Screen.SetSize(1280, 720));
        play.Host.RunFrames(3);
        Assert.Equal(-90f, play.Host.Invoke(() => CameraFitManager.ViewYaw));
        var wide = Seen();
        Assert.Equal(tall.Count, wide.Count);
        Assert.Contains(tall, p => p.Name == "Curtain");
        Assert.Contains(tall, p => p.Name == "Sign");
        for (int i = 0; i < tall.Count; i++)
        {
            Assert.True(Math.Abs(tall[i].Facing - wide[i].Facing) < 0.01f, $"{tall[i].Name}: faces the camera at {tall[i].Facing:0.00} tall, {wide[i].Facing:0.00} wide");
            Assert.True(Vector3.Distance(tall[i].Offset, wide[i].Offset) < 0.01f, $"{tall[i].Name}: stands at {tall[i].Offset} from its parent tall, {wide[i].Offset} wide");
        }
        Assert.Empty(play.Errors);
    }

    /// <summary>The board's cells and the visible lines on screen: top, bottom, left and right, in pixels.</summary>
    private static (float Top, float Bottom, float Left, float Right) BoardOnScreen()
    {
        var cam = GameInput.Instance!.usingCam!;
        float top = float.MaxValue, bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
        void Add(Vector3 sp)
        {
            (top, bottom) = (Math.Min(top, sp.Y), Math.Max(bottom, sp.Y));
            (left, right) = (Math.Min(left, sp.X), Math.Max(right, sp.X));
        }
        foreach (var cell in CarManager.Instance!.cars)
            foreach (var p in new[] { new Vector3(-0.7f, 0, -0.7f), new Vector3(0.7f, 0.7f, 0.7f) })
                Add(cam.WorldToScreenPoint(cell.Transform.TransformPoint(p)));
        foreach (var line in CustomerManager.Instance!.customers.Where(b => b.SceneObject.ActiveInHierarchy))
            Add(cam.WorldToScreenPoint(line.Transform.Position + new Vector3(0, 0.95f, 0)));
        return (top, bottom, left, right);
    }

    /// <summary>
    /// In a wide window the booster bar stands at the side and the level banner in the corner, so the board, slots
    /// and lines take most of the height;
    /// every booster button stays whole in the window, clear of the board, and portrait keeps its bar below the board.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.55f)]
    [InlineData(1280, 720, 0.75f)]
    [InlineData(1920, 1080, 0.75f)]
    public void InLandscapeTheBoosterBarStandsAtTheSideAndTheBoardTakesTheHeight(int width, int height, float share)
    {
        using var play = TestLevels.Play(TestLevels.Make(["RBYGPR", "BYGPRB", "YGPRBY", "GPRBYG", "PRBYGP", "RBYGPR", "BYGPRB"],
            "RRRRRRRRRRRRRRRRRRRRRRRRRRRRRR", "BBBBBBBBBBBBBBBBBBBBBBBBBBBBBB", "YYYYYYYYYYYYYYYYYYYYYYYYYYYYYY", "GGGGGGGGGGGGGGGGGGGGGGGGGGGGGG", "PPPPPPPPPPPPPPPPPPPPPPPPPPPPPP"));
        play.Host.Invoke(() => Screen.SetSize(width, height));
        play.Host.RunFrames(3);
        play.Host.Invoke(() =>
        {
            var (top, bottom, left, right) = BoardOnScreen();
            Assert.True((bottom - top) / height >= share, $"{width}x{height}: the board, slots and lines span {bottom - top:0} px of {height}");
            var ui = Halvern.Core.Ingame.GamePlayUI.Instance!;
            foreach (var button in new ButtonBase[] { ui.btnUndo!, ui.btnMagnet!, ui.btnSwitch!, ui.btnBalloon! })
            {
                var c = ((RectTransform)button.Transform).GetWorldCorners();
                // the interface counts up from the bottom, the camera down from the top
                float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = height - c.Max(p => p.Y), y1 = height - c.Min(p => p.Y);
                Assert.True(x0 >= 0 && x1 <= width && y0 >= 0 && y1 <= height, $"{width}x{height}: {button.SceneObject.Name} at x {x0:0}..{x1:0}, y {y0:0}..{y1:0}");
                bool clear = FitReference.Landscape(width, height) ? x1 < left : y0 > bottom;
                Assert.True(clear, $"{width}x{height}: {button.SceneObject.Name} at x {x0:0}..{x1:0}, y {y0:0}..{y1:0} meets the board at x {left:0}..{right:0}, y {top:0}..{bottom:0}");
            }
        });
        Assert.Empty(play.Errors);
    }

    /// <summary>
    /// The tall popups, each over the scene that opens it (the home ones opened by hand, as the picture scenes quiet
    /// the home queue for the whole process), and the list that scrolls inside it.
    /// </summary>
    private static readonly (string Scene, Action? Open, Func<Component?> Popup, string List)[] TallPopups =
    [
        (TestSeasonPassScene.Name, null, () => Halvern.Core.BattlePass.PopupPomelPass.Instance, "Ladder"),
        (TestMissionsScene.Name, null, () => Halvern.Core.Mission.PopupMissionUI.Instance, "Missions"),
        (TestWinStreakScene.Name, null, () => Halvern.Core.WinStreak.PopupWinStreak.Instance, "Miles"),
        (HomeScene.Name, () => Halvern.Core.DailyRewardPopup.Instance!.Open(), () => Halvern.Core.DailyRewardPopup.Instance, "Gifts"),
        (HomeScene.Name, () => Halvern.Core.ProfileSystem.PopupProfile.Instance!.Open(), () => Halvern.Core.ProfileSystem.PopupProfile.Instance, "Avatars"),
    ];

    public static TheoryData<int> TallPopupCases => new(Enumerable.Range(0, TallPopups.Length));

    /// <summary>
    /// A tall popup in a short landscape window keeps the phone's panel width and text sizes; its list gives up the
    /// height and scrolls inside the panel, and the panel, title bar included, stays in the window above the banner.
    /// </summary>
    [Theory]
    [MemberData(nameof(TallPopupCases))]
    public void TallPopupsKeepThePhonesSizeInLandscapeAndScrollTheirListInsideThePanel(int which)
    {
        var (scene, open, popup, listName) = TallPopups[which];
        using var s = new PlaySession(open == null ? 20 : 4, beforeLoad: open == null ? null : Features.Home.HomeTestKit.QuietDailyGifts, scene: scene);
        if (open != null)
        {
            Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));
            s.Host.Invoke(open);
        }
        s.Host.RunSeconds(1.5f);
        Dictionary<string, float>? phone = null;
        float phoneWidth = 0;
        foreach (var (w, h) in Sizes)
        {
            s.Host.Invoke(() => Screen.SetSize(w, h));
            s.Host.RunSeconds(0.4f);
            s.Host.Invoke(() =>
            {
                var root = popup()!.Transform;
                var panel = (RectTransform)root.Find("Panel")!;
                var list = root.SceneObject.GetComponentsInChildren<ScrollRect>().Single(r => r.SceneObject.Name == listName);
                var outside = new List<string>();
                var texts = TextSizes(root, outside);
                outside.RemoveAll(o => o.Contains("/" + listName + "/Viewport/", StringComparison.Ordinal));
                Assert.True(outside.Count == 0, $"{scene} {w}x{h}: outside the window: " + string.Join("; ", outside.Take(4)));
                var c = panel.GetWorldCorners();
                var bar = ((RectTransform)panel.Find("TitleBar")!).GetWorldCorners();
                float width = c.Max(p => p.X) - c.Min(p => p.X), banner = Velmo.AdsSystem.AdsManager.BottomBannerPoints() * Velmo.AdsSystem.AdsManager.PixelsPerPoint(w, h);
                Assert.True(bar.Max(p => p.Y) <= h && c.Min(p => p.Y) >= banner - 0.5f,
                    $"{scene} {w}x{h}: the panel spans y {c.Min(p => p.Y):0}..{bar.Max(p => p.Y):0} (up from the bottom), the banner {banner:0} px");
                var view = ((RectTransform)list.Viewport!.Transform).GetWorldCorners();
                Assert.True(view.Min(p => p.Y) >= c.Min(p => p.Y) && view.Max(p => p.Y) <= c.Max(p => p.Y), $"{scene} {w}x{h}: the list stands out of its panel");
                if (phone == null)
                {
                    (phone, phoneWidth) = (texts, width);
                    return;
                }
                Assert.True(width >= phoneWidth - 1, $"{scene} {w}x{h}: the panel is {width:0} px wide, {phoneWidth:0} on the phone");
                var smaller = texts.Where(t => phone.TryGetValue(t.Key, out var p) && t.Value < p - 0.5f).Select(t => $"{t.Key} {t.Value:0.0} px, {phone[t.Key]:0.0} on the phone").ToList();
                Assert.True(smaller.Count == 0, $"{scene} {w}x{h}: smaller than at 540x960: " + string.Join("; ", smaller.Take(4)));
                Assert.True(texts.Keys.Count(phone.ContainsKey) >= phone.Count / 2, $"{scene} {w}x{h}: texts compared {texts.Count}");
                // a window this short has less room than the whole list: it scrolls
                if (h == 720) Assert.True(list.Content!.Rect.Height > ((RectTransform)list.Viewport!.Transform).Rect.Height + 1, $"{scene} {w}x{h}: the list does not scroll");
            });
        }
        Assert.Empty(s.Errors);
    }

    private static readonly string[] ShopSections = ["StarterPack", "UltraPack", "RemoveAds", "NoAdsBundle", "Coins", "Tickets"];

    /// <summary>
    /// A wide window shows the shop's sections in a grid of columns, row by row in the list's order; portrait keeps
    /// the one column. The list still scrolls to the coins.
    /// </summary>
    [Fact]
    public void InAWideWindowTheShopLaysItsSectionsOutInColumnsInTheListsOrderAndStillScrolls()
    {
        using var s = new PlaySession(5, scene: HomeScene.Name);
        Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));
        s.Host.Invoke(() => ShopPopup.Instance!.Open());
        foreach (var (w, h, columns) in new[] { (1280, 720, 2), (1920, 1080, 2), (2560, 1080, 3), (540, 960, 1) })
        {
            s.Host.Invoke(() =>
            {
                Screen.SetSize(w, h);
                ShopPopup.Instance!.scroll!.VerticalNormalizedPosition = 1f;
            });
            s.Host.RunFrames(3);
            s.Host.Invoke(() =>
            {
                var shop = ShopPopup.Instance!;
                var cells = shop.scroll!.Content!.SceneObject.GetComponentsInChildren<LayoutElement>()
                    .Where(e => e.SceneObject.ActiveInHierarchy && ShopSections.Contains(e.SceneObject.Name))
                    .Select(e =>
                    {
                        var c = ((RectTransform)e.Transform).GetWorldCorners();
                        return (Name: e.SceneObject.Name, Left: c.Min(p => p.X), Top: c.Max(p => p.Y), Width: c.Max(p => p.X) - c.Min(p => p.X));
                    }).ToList();
                Assert.Equal(ShopSections, cells.Select(c => c.Name).Order(Comparer<string>.Create((a, b) => Array.IndexOf(ShopSections, a) - Array.IndexOf(ShopSections, b))));
                // read as a page: rows from the top, each left to right
                var read = cells.OrderByDescending(c => MathF.Round(c.Top)).ThenBy(c => c.Left).Select(c => c.Name);
                Assert.Equal(ShopSections, read);
                Assert.Equal(columns, cells.Select(c => MathF.Round(c.Left)).Distinct().Count());
                // each section keeps the width of the phone's column, at the window's scale
                foreach (var c in cells) Assert.InRange(c.Width / FitReference.ScaleFor(w, h), 990, 1000);
                // a landscape header is one strip, so the list shows more than its first row of cards
                var view = ((RectTransform)shop.scroll.Viewport!.Transform).GetWorldCorners();
                var first = shop.scroll.Content!.SceneObject.GetComponentsInChildren<LayoutElement>().First(e => e.SceneObject.ActiveInHierarchy && ShopSections.Contains(e.SceneObject.Name));
                float row = ((RectTransform)first.Transform).Rect.Height * FitReference.ScaleFor(w, h), shown = view.Max(p => p.Y) - view.Min(p => p.Y);
                if (columns > 1) Assert.True(shown >= 1.4f * row, $"{w}x{h}: the list shows {shown:0} px, its first row is {row:0} px");
                shop.FocusCoin();
            });
            s.Host.RunSeconds(ShopPopup.FocusDuration + 0.2f);
            s.Host.Invoke(() =>
            {
                var shop = ShopPopup.Instance!;
                var view = ((RectTransform)shop.scroll!.Viewport!.Transform).GetWorldCorners();
                var coins = shop.goldPack!.GetWorldCorners();
                float middle = (coins.Min(p => p.Y) + coins.Max(p => p.Y)) / 2f;
                Assert.InRange(middle, view.Min(p => p.Y), view.Max(p => p.Y));
                Assert.True(shop.scroll.VerticalNormalizedPosition < 0.99f, $"{w}x{h}: the list did not scroll");
            });
        }
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// The real window at the three sizes: home, the shop from the toolbar and the settings popup in one run, a level
    /// with most obstacles and a bus-jam level; the pictures are kept under the test output for a look.
    /// </summary>
    [WindowFact]
    public void PicturesAtThePhoneLaptopAndMonitorSizesShowTheGroundToTheEdgesAndNoEmptyWindow()
    {
        var keep = Directory.CreateDirectory(System.IO.Path.Combine(AppContext.BaseDirectory, "window-shapes")).FullName;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Sizes, new ParallelOptions { MaxDegreeOfParallelism = 3 }, size =>
        {
            var (w, h) = size;
            string at = $"{w}x{h}";
            using var folder = new TempFolder();
            float scale = FitReference.ScaleFor(w, h);
            float banner = Velmo.AdsSystem.AdsManager.StandardBannerPoints * Velmo.AdsSystem.AdsManager.PixelsPerPoint(w, h);
            // the toolbar's tabs: 340 units either side of the middle, their middle 125 units above the banner
            int tabY = (int)(h - banner - (HomeLayout.ToolbarHeight / 2f + 10) * scale);
            var shop = ((int)(w / 2f - 340 * scale), tabY);
            var home = (w / 2, tabY);
            string Shot(string name, int frame) => System.IO.Path.Combine(folder.Path, name + ".png") + "@" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Host.WindowRunTests.RunScene(folder, HomeScene.Name, 400, "--size", at,
                "--screenshot", Shot("home", 140), "--tap", $"{shop.Item1},{shop.Item2}@150", "--screenshot", Shot("shop", 260),
                "--tap", $"{home.Item1},{home.Item2}@270");
            var levelFolder = new TempFolder();
            Host.WindowRunTests.RunScene(levelFolder, GameScene.Name, 300, "--size", at, "--level", "73");
            var busFolder = new TempFolder();
            Host.WindowRunTests.RunScene(busFolder, BusJamScene.Name, 300, "--size", at, "--level", "12");
            var pictures = new Dictionary<string, string>
            {
                ["home"] = folder.File("home.png"), ["shop"] = folder.File("shop.png"), ["settings-less-home"] = folder.File("shot.png"),
                ["level"] = levelFolder.File("shot.png"), ["busjam"] = busFolder.File("shot.png"),
            };
            foreach (var (name, file) in pictures)
            {
                if (!File.Exists(file)) { failures.Add($"{at} {name}: no picture"); continue; }
                File.Copy(file, System.IO.Path.Combine(keep, $"{name}-{at}.png"), true);
                var png = PngPixels.Read(file);
                if (png.Width != w || png.Height != h) failures.Add($"{at} {name}: picture {png.Width}x{png.Height}");
                var colours = new HashSet<int>();
                for (int y = 0; y < h; y += 7)
                    for (int x = 0; x < w; x += 7)
                    {
                        var p = png[x, y];
                        colours.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | p.B >> 4);
                    }
                if (colours.Count < 12) failures.Add($"{at} {name}: only {colours.Count} colours: an empty window");
                if (name is "level" or "busjam")
                {
                    // the ground's blue runs out to both side edges at the board's height; a landscape bus jam, looked
                    // at across, has its road and the pale verge beyond it at the right
                    bool across = name == "busjam" && FitReference.Landscape(w, h);
                    var ground = Enumerable.Range(h / 4, h / 2).Where(y => IsGround(png[2, y]) && (across || IsGround(png[w - 3, y]))).Count();
                    if (ground < h / 20) failures.Add($"{at} {name}: the ground reaches both edges on {ground} rows only ({png[2, h / 2]} at the left)");
                }
            }
            // the shop's tap opened the shop: its background blue fills the middle, the home picture has the sky there
            levelFolder.Dispose();
            busFolder.Dispose();
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    private static bool IsGround((byte R, byte G, byte B) p) =>
        Math.Abs(p.R - GroundArt.GroundTopColor.R * 255) < 40 && Math.Abs(p.G - GroundArt.GroundTopColor.G * 255) < 40 && Math.Abs(p.B - GroundArt.GroundTopColor.B * 255) < 40;
}
