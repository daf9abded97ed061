/*
 * Checks which object a screen point reaches and how a button answers the pointer, on a headless
 * 540x960 screen where a canvas unit is half a pixel. The hit tests build overlapping canvases and
 * query UIRaycaster in the same Invoke, without running a frame. The pointer tests build their
 * scene first, then change host.Input and run frames, since input takes effect only when a frame
 * processes it, and read the outcome afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests
{
    public enum Setup { Plain, BackInFront, FrontGroupPassesThrough, FrontNotRaycastTarget, FrontCanvasDisabled, FrontUnderMaskOutside, FrontAlphaZeroStillBlocks, FrontOnHigherLayer }

    // Two full-screen canvases overlap; the front one (order 10) normally takes the hit.
    [Theory]
    [InlineData(Setup.Plain, "Front")]
    [InlineData(Setup.BackInFront, "Back")]
    [InlineData(Setup.FrontGroupPassesThrough, "Back")]
    [InlineData(Setup.FrontNotRaycastTarget, "Back")]
    [InlineData(Setup.FrontCanvasDisabled, "Back")]
    [InlineData(Setup.FrontUnderMaskOutside, "Back")]
    [InlineData(Setup.FrontAlphaZeroStillBlocks, "Front")]
    [InlineData(Setup.FrontOnHigherLayer, "Front")]
    public void TopmostGraphicTakesTheHit(Setup setup, string expected)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var hit = host.Invoke(() =>
        {
            // The layer must exist before a canvas names it. It is added for all setups, though
            // only FrontOnHigherLayer uses it.
            SortingLayers.Add("Popups");
            var back = Ui.Canvas("BackCanvas", order: 0);
            Ui.FullScreen("Back", back.Transform);
            var front = Ui.Canvas("FrontCanvas", order: 10);
            // The holder sits between canvas and image so that groups and masks act on the image
            // from a parent, which shows that they reach down the hierarchy.
            var holder = Ui.Rect("Holder", front.Transform, Vector2.Zero);
            holder.Stretch();
            var img = Ui.FullScreen("Front", holder);
            switch (setup)
            {
                case Setup.BackInFront: back.SortingOrder = 20; break;
                case Setup.FrontGroupPassesThrough: holder.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case Setup.FrontNotRaycastTarget: img.RaycastTarget = false; break;
                case Setup.FrontCanvasDisabled: front.Enabled = false; break;
                case Setup.FrontUnderMaskOutside:
                    // The corner is 50x50 screen pixels, far from the tested point. The image is
                    // then enlarged well beyond it, so that only the mask, and not the image's own
                    // rectangle, can make the ray miss.
                    holder.Stretch(0, 0, 980, 1820); // a 100x100 corner at the bottom-left
                    holder.SceneObject.AddComponent<Mask>();
                    ((RectTransform)img.Transform).Stretch(-2000, -2000, -2000, -2000); // reaches the point, clipped away
                    break;
                // Being invisible does not let the pointer through; only BlocksRaycasts or
                // RaycastTarget does that.
                case Setup.FrontAlphaZeroStillBlocks: holder.SceneObject.AddComponent<CanvasGroup>().Alpha = 0; break;
                // The order of -100 would put this canvas behind the other, so a hit on it proves
                // that the layer is compared before the order.
                case Setup.FrontOnHigherLayer: front.SortingOrder = -100; front.SortingLayerName = "Popups"; break;
            }
            // The point is the centre of the screen, in screen pixels. The name is returned
            // instead of the object, so nothing of the scene is used after Invoke.
            return UIRaycaster.Raycast(new Vector2(270, 480)).SceneObject?.Name;
        });
        Assert.Equal(expected, hit);
    }

    [Fact]
    public void PointerOverInterfaceFollowsTheGraphics()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Invoke(() =>
        {
            var c = Ui.Canvas();
            Ui.Image("Box", c.Transform, new Vector2(200, 200)); // screen 220..320 at half scale
        });
        // The answer follows the last processed frame, so each move is followed by one frame
        // before asking.
        host.Input.MovePointer(270, 480);
        host.RunFrames(1);
        Assert.True(host.Invoke(() => EventSystem.IsPointerOverUI()));
        host.Input.MovePointer(10, 10);
        host.RunFrames(1);
        Assert.False(host.Invoke(() => EventSystem.IsPointerOverUI()));
    }

    private sealed class Counts { public int Press, Release, Click; }

    public enum Gesture { Tap, ReleaseOutside, NotInteractable, GroupNotInteractable, DispatcherOff, GlobalSwitchOff, SlideWithinButton }

    /// <summary>
    /// A button that is not interactable reports no press or click but still reports the release.
    /// Releasing outside goes to the button that was pressed, without a click. With dispatching
    /// off, nothing arrives at all.
    /// </summary>
    [Theory]
    [InlineData(Gesture.Tap, 1, 1, 1)]
    [InlineData(Gesture.ReleaseOutside, 1, 1, 0)]
    [InlineData(Gesture.NotInteractable, 0, 1, 0)]
    [InlineData(Gesture.GroupNotInteractable, 0, 1, 0)]
    [InlineData(Gesture.DispatcherOff, 0, 0, 0)]
    [InlineData(Gesture.GlobalSwitchOff, 0, 0, 0)]
    [InlineData(Gesture.SlideWithinButton, 1, 1, 1)]
    public void ButtonEvents(Gesture gesture, int press, int release, int click)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var counts = new Counts();
        Button? button = null;
        host.Invoke(() =>
        {
            var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
            var c = Ui.Canvas();
            var img = Ui.Image("Button", c.Transform, new Vector2(400, 200));
            button = img.SceneObject.AddComponent<Button>();
            button.OnPress.AddListener(() => counts.Press++);
            button.OnRelease += () => counts.Release++;
            button.OnClick.AddListener(() => counts.Click++);
            switch (gesture)
            {
                case Gesture.NotInteractable: button.Interactable = false; break;
                case Gesture.GroupNotInteractable: img.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
                case Gesture.DispatcherOff: es.Enabled = false; break;
                case Gesture.GlobalSwitchOff: EventSystem.GlobalEnabled = false; break;
            }
        });
        // The button covers x 170..370 and y 430..530 on screen, so this point is inside it. The
        // move gets a frame of its own before the press.
        host.Input.MovePointer(270, 480);
        host.RunFrames(1);
        host.Input.PressPointer();
        host.RunFrames(1);
        // Checked while the pointer is still held down, because the release ends the pressed
        // state.
        Assert.Equal(gesture is Gesture.Tap or Gesture.ReleaseOutside or Gesture.SlideWithinButton, host.Invoke(() => button!.CurrentState == SelectionState.Pressed));
        if (gesture == Gesture.ReleaseOutside) host.Input.MovePointer(10, 10);
        // Still within the button, so moving during a press does not by itself cancel the click.
        if (gesture == Gesture.SlideWithinButton) host.Input.MovePointer(300, 470);
        host.RunFrames(1);
        host.Input.ReleasePointer();
        host.RunFrames(1);
        // Comparing the three counts as one tuple also catches events raised twice, and a failure
        // shows all of them together.
        Assert.Equal((press, release, click), (counts.Press, counts.Release, counts.Click));
    }

    [Fact]
    public void PressedButtonTintsItsGraphicAndFadesBack()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        Image? img = null;
        host.Invoke(() =>
        {
            var c = Ui.Canvas();
            img = Ui.Image("Button", c.Transform, new Vector2(400, 200));
            var b = img.SceneObject.AddComponent<Button>();
            // Without a fade the tint reaches its target at once; with one, the checks after two
            // frames could meet a colour in between.
            b.Colors = ColorBlock.Default with { FadeDuration = 0 };
        });
        host.Input.MovePointer(270, 480);
        host.Input.PressPointer();
        host.RunFrames(2);
        Assert.Equal(ColorBlock.Default.Pressed, host.Invoke(() => img!.Tint));
        // The pointer leaves before it lets go, so neither hover nor press can explain the tint
        // that remains.
        host.Input.MovePointer(5, 5);
        host.Input.ReleasePointer();
        host.RunFrames(2);
        // The press selected it: the selected tint remains until something else is pressed.
        Assert.Equal(ColorBlock.Default.Selected, host.Invoke(() => img!.Tint));
    }
}

/// <summary>
/// Covers a canvas placed inside another: it sorts by its own order, but its visibility depends on
/// the root, and disabling it removes only its own graphics from the hit test.
/// </summary>
public class NestedCanvasTests
{
    [Theory]
    [InlineData(false, false, "Window")]  // nested canvas over its root's image
    [InlineData(true, false, "Root")]     // window canvas switched off: the root's image shows through
    [InlineData(false, true, null)]       // root switched off: the nested window goes with it
    public void NestedCanvasesFollowTheirRoot(bool windowOff, bool rootOff, string? expected)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var hit = host.Invoke(() =>
        {
            var root = Ui.Canvas("Root");
            Ui.FullScreen("Root", root.Transform);
            var win = Ui.Rect("WindowCanvas", root.Transform, Vector2.Zero);
            win.Stretch();
            var wc = win.SceneObject.AddComponent<Canvas>();
            // Gives the window a sorting order of its own, 55, in place of its position under the
            // root.
            wc.OverrideSorting = true;
            wc.SortingOrder = 55;
            Ui.Image("Window", win, new Vector2(400, 400));
            wc.Enabled = !windowOff;
            root.Enabled = !rootOff;
            Canvas.ForceUpdateCanvases();
            // The size is in canvas units, so the stretched window matches the root's 1080x1920
            // although the screen has half that. It must hold in all three cases, including those
            // with a canvas switched off.
            Assert.Equal(new Vector2(1080, 1920), win.Rect.Size); // never refitted as a root
            // With the root off no graphic is left to hit, so the result has no object and the
            // name comes back as null.
            return UIRaycaster.Raycast(new Vector2(270, 480)).SceneObject?.Name;
        });
        Assert.Equal(expected, hit);
    }
}
