using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core.Ingame;
using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>The board and the interface at window shapes from a tall phone (9:21) to a wide monitor (21:9).</summary>
public class WindowFitTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 411, 960 }, { 1680, 720 }, { 1920, 1080 } };

    private static ScriptableLevel BigLevel() => TestLevels.Make(
        ["RBYGPR", "BYGPRB", "YGPRBY", "GPRBYG", "PRBYGP", "RBYGPR", "BYGPRB"],
        "RRRRRRRRRRRRRRRRRRRRRRRRR", "BBBBBBBBBBBBBBBBBBBBBBBBB", "YYYYYYYYYYYYYYYYYYYYYYYYY", "GGGGGGGGGGGGGGGGGGGGGGGGG", "PPPPPPPPPPPPPPPPPPPPPPPPP");

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheBoardSlotsAndLinesStayWholeAndBelowTheBannerAfterAResize(int width, int height)
    {
        foreach (var level in new[] { TestLevels.Make(["RBY", "YRB"], "RRRYY", "BYYRB", "BBYYR"), BigLevel() })
        {
            using var play = TestLevels.Play(level);
            play.Host.RunFrames(2);
            play.Host.Invoke(() => Screen.SetSize(width, height));
            play.Host.RunFrames(2);
            play.Host.Invoke(() =>
            {
                var cam = GameInput.Instance!.usingCam!;
                float bannerBottom = BannerRect().Max.Y;
                var outside = new List<string>();
                foreach (var (what, p) in ContentPoints())
                {
                    var s = cam.WorldToScreenPoint(p);
                    if (s.X < 0 || s.X > width || s.Y > height || s.Y < bannerBottom) outside.Add($"{what} at ({s.X:0}, {s.Y:0})");
                }
                Assert.True(outside.Count == 0, $"{width}x{height}, banner to {bannerBottom:0}: " + string.Join("; ", outside.Take(5)));
            });
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheResultPopupsFitTheWindow(int width, int height)
    {
        using var play = TestLevels.Play(TestLevels.Make(["R"], "RRR"));
        play.Host.Invoke(() => Screen.SetSize(width, height));
        play.Host.RunFrames(2);
        play.Host.Invoke(() => { PopupWin.Instance!.Open(); PopupLose.Instance!.Open(); PopupLevelFail.Instance!.Open(); });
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

    /// <summary>A rect's extent in screen pixels (top-left origin; the interface counts y upwards).</summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rt)
    {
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
            yield return ($"cell ({cell.data.x}, {cell.data.y})", cell.Transform.TransformPoint(new Vector3(-0.7f, 0, -0.7f)));
            yield return ($"cell ({cell.data.x}, {cell.data.y})", cell.Transform.TransformPoint(new Vector3(0.7f, 0.7f, 0.7f)));
        }
        foreach (var slot in PackManager.Instance!.packSlots)
        {
            yield return ("slot", slot.Transform.Position + new Vector3(-0.65f, 0, -0.65f));
            yield return ("slot", slot.Transform.Position + new Vector3(0.65f, 0.2f, 0.65f));
        }
        foreach (var chain in BeltManager.Instance!.chains.Where(c => c.SceneObject.ActiveInHierarchy))
        {
            yield return ("belt", chain.Transform.Position + new Vector3(-0.475f, 0, -3.2f));
            yield return ("belt", chain.Transform.Position + new Vector3(0.475f, 0, 3.2f));
        }
        foreach (var b in CustomerManager.Instance!.customers.Where(b => b.SceneObject.ActiveInHierarchy))
            yield return ("bottle", b.Transform.Position + new Vector3(0, 0.95f, 0));
    }
}
