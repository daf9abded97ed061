/*
 * Opens the demo popups in a headless host and checks their layout against the window size and the
 * wiring of the close button. Windows are opened and read inside host.Invoke, and the layout test
 * runs frames between opening and measuring.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Velmo.WindowSystem;
using Velmo.WindowSystem.Demo;

namespace Game.Tests.UI;

public class StylesTests
{
    /// <summary>A rect's extent in screen pixels (top-left origin).</summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        // World corners count Y from the bottom, so Y is flipped against Screen.Height and the
        // highest corner gives Min.Y. In a window 960 high, corners at Y 100 and 300 become 660
        // and 860.
        return (new Vector2(c.Min(p => p.X), Screen.Height - c.Max(p => p.Y)), new Vector2(c.Max(p => p.X), Screen.Height - c.Min(p => p.Y)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(411, 960)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void AStyledPopupFitsWholeInPortraitAndLandscapeWindows(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var window = host.Invoke(() => WindowManager.OpenWindowImmediate(DemoWindows.PopupA)!);
        host.RunFrames(2);
        host.Invoke(() =>
        {
            foreach (var part in new[] { "Content/Panel", "Content/Panel/TitleBar", "Content/Panel/Close", "Content/Panel/ButtonPopup B" })
            {
                var r = ScreenRect((RectTransform)window.Transform.Find(part)!);
                Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= width && r.Max.Y <= height, $"{part} at {r.Min}..{r.Max} in {width}x{height}");
            }
            // The dim covers the whole window.
            var dim = ScreenRect((RectTransform)window.Transform.Find("Dim")!);
            // The comparisons are the reverse of those above: the dim may overhang the window but
            // must leave no edge uncovered.
            Assert.True(dim.Min.X <= 0 && dim.Min.Y <= 0 && dim.Max.X >= width && dim.Max.Y >= height);
        });
    }

    [Fact]
    public void TheCloseButtonOfAStyledPopupClosesItsWindow()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var window = WindowManager.OpenWindowImmediate(DemoWindows.PopupB)!;
            window.Transform.Find("Content/Panel/Close")!.SceneObject.GetComponent<Halvern.Core.ButtonBase>()!.onClick!.Invoke();
            // No frame runs after the click, so the window is checked for closing, not closed.
            Assert.True(window.IsClosing);
        });
    }
}
