/*
 * Runs the UI buttons (plain, setting, tab, toolbar and hold) in a headless engine host and checks
 * their scale, their event counts and the gate that throttles clicks. Tests build their objects
 * inside host.Invoke, then call the component methods directly or send taps through Ui.Tap, and
 * run frames or seconds where an animation or timer has to advance. MakeButton hands the
 * plain-button tests a Probe whose counters are raised by listeners on the button. The gate,
 * ButtonBase.clickable, is static, so a click on one button can block another. AddHud supplies the
 * HUD that the throttle depends on; call it after the canvas is made, because it reads
 * EventSystem.Current.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Halvern.Core;

namespace Game.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// One default-built event object serves all the direct handler calls, so no test here depends
    /// on a pointer position or id passed this way.
    /// </summary>
    private static readonly PointerData Pointer = new();

    /// <summary>
    /// Pairs a button with the counts of its events. The counters are fields because the listeners
    /// added in MakeButton capture the probe and raise them in place, so a test reads live numbers
    /// at any moment.
    /// </summary>
    internal sealed class Probe
    {
        public ButtonBase Button = null!;
        public int Clicks, Downs, Ups;
    }

    /// <summary>
    /// Builds an image with a ButtonBase on it and wires three counting listeners. Without a scale
    /// argument the image keeps the scale it was created with, which the tests expect to be one.
    /// </summary>
    internal static Probe MakeButton(Transform parent, string name, Vector2 position, Vector3? scale = null)
    {
        var img = Ui.Image(name, parent, new Vector2(100, 60), position);
        // The object stays inactive until the scale and listeners are in place, so the button is
        // first enabled fully set up. Activating earlier could let it take the wrong resting
        // scale, the one a release goes back to.
        img.SceneObject.SetActive(false);
        if (scale is { } s) img.Transform.LocalScale = s;
        var probe = new Probe { Button = img.SceneObject.AddComponent<ButtonBase>() };
        probe.Button.AddEvent(() => probe.Clicks++);
        probe.Button.OnDown(() => probe.Downs++);
        probe.Button.OnUp(() => probe.Ups++);
        img.SceneObject.SetActive(true);
        return probe;
    }

    /// <summary>
    /// Adds a HUD wired to the canvas and to the current event system. The HUD lock works through
    /// that eventSystem reference, so it has to be set for Ignore to have an effect.
    /// </summary>
    private static HUD AddHud(Canvas canvas)
    {
        var hud = canvas.SceneObject.AddComponent<HUD>();
        hud.canvas = canvas;
        hud.eventSystem = EventSystem.Current;
        return hud;
    }

    /// <summary>
    /// The click scale is a factor on the button's own scale, not an absolute size: origin 2 with
    /// 0.95 must settle at 1.9, and origin 1 with 0.8 at 0.8. The cases with origin 2 would fail if
    /// the target were taken as 0.95 itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.95f)]
    [InlineData(2f, 0.95f)]
    [InlineData(1f, 0.8f)]
    public void PressShrinksByFixedStepsToTheClickScaleAndReleaseRestoresAtOnce(float origin, float clickScale)
    {
        using var host = new HeadlessHost();
        var p = host.Invoke(() => MakeButton(Ui.Canvas().Transform, "B", Vector2.Zero, new Vector3(origin)));
        host.Invoke(() =>
        {
            p.Button.clickScale = clickScale;
            p.Button.OnPointerDown(Pointer);
            Assert.Equal(1, p.Downs);
            // The first step runs at once: one fixed step of the 0.1 s press.
            float t = Clock.FixedDeltaTime / p.Button.ZoomOutTime;
            // Linear step from the origin towards the target. For origin 2 and click scale 0.95
            // the value is 2 - 0.1 * t, where t is the share of the press that one fixed step
            // covers.
            Assert.Equal(origin + (origin * clickScale - origin) * t, p.Button.Transform.LocalScale.X, 4);
        });
        // Number of fixed steps in the whole press. The small subtraction keeps a ratio that float
        // error lifts just above a whole number, such as 5.00001, from being rounded up to 6.
        int steps = host.Invoke(() => (int)Math.Ceiling(p.Button.ZoomOutTime / Clock.FixedDeltaTime - 1e-4));
        // Two spare frames make sure the last step has run, since the next check compares the
        // scale exactly.
        host.RunFrames(steps + 2);
        host.Invoke(() =>
        {
            Assert.Equal(new Vector3(origin * clickScale), p.Button.Transform.LocalScale);
            p.Button.OnPointerUp(Pointer);
            // Read in the same call as the release, with no frame in between, so the restore
            // cannot be an animation.
            Assert.Equal(new Vector3(origin), p.Button.Transform.LocalScale);
            Assert.Equal(1, p.Ups);
            Assert.False(p.Button.pointerDown);
        });
    }

    [Fact]
    public void ReleaseMidPressStopsTheAnimation()
    {
        using var host = new HeadlessHost();
        var p = host.Invoke(() => MakeButton(Ui.Canvas().Transform, "B", Vector2.Zero));
        host.Invoke(() => p.Button.OnPointerDown(Pointer));
        // One frame leaves the press under way when the release arrives.
        host.RunFrames(1);
        host.Invoke(() => p.Button.OnPointerUp(Pointer));
        // If the press animation survived the release, these frames would let it pull the scale
        // below one again.
        host.RunFrames(5);
        host.Invoke(() => Assert.Equal(Vector3.One, p.Button.Transform.LocalScale));
    }

    [Fact]
    public void ClickScaleOfOneFiresTheEventsWithoutAnyScaleChange()
    {
        // A bare host has no sound bank, so the click sound reports itself missing.
        using var expectedErrors = LogExpect.Errors("Cannot play because audio asset is empty!");
        using var host = new HeadlessHost();
        var p = host.Invoke(() => MakeButton(Ui.Canvas().Transform, "B", Vector2.Zero));
        host.Invoke(() =>
        {
            p.Button.clickScale = 1f;
            p.Button.OnPointerDown(Pointer);
        });
        // Gives a press animation time to show itself, should one have been started despite the
        // scale of one.
        host.RunFrames(3);
        host.Invoke(() =>
        {
            Assert.Equal(Vector3.One, p.Button.Transform.LocalScale);
            p.Button.OnPointerUp(Pointer);
            p.Button.OnPointerClick(Pointer);
            Assert.Equal((1, 1, 1), (p.Downs, p.Ups, p.Clicks));
        });
    }

    [Fact]
    public void ANonInteractableButtonStartsNothingButItsReleaseStillFiresAndResets()
    {
        using var host = new HeadlessHost();
        var p = host.Invoke(() => MakeButton(Ui.Canvas().Transform, "B", Vector2.Zero));
        host.Invoke(() =>
        {
            p.Button.SetState(false);
            // A scale that neither the press nor the rest state would produce. If it is still 0.5
            // after some frames, no animation ran; if it is one after the release, the release did
            // reset it.
            p.Button.Transform.LocalScale = new Vector3(0.5f);
            p.Button.OnPointerDown(Pointer);
            // The press is recorded even though its event is withheld, so pointerDown alone does
            // not mean that OnDown listeners ran.
            Assert.True(p.Button.pointerDown);
            Assert.Equal(0, p.Downs);
        });
        host.RunFrames(3);
        host.Invoke(() =>
        {
            Assert.Equal(new Vector3(0.5f), p.Button.Transform.LocalScale);
            p.Button.OnPointerUp(Pointer);
            p.Button.OnPointerClick(Pointer);
            Assert.Equal(1, p.Ups);
            // The reset goes to the resting scale taken before the 0.5 was written, not to the
            // scale found at the press.
            Assert.Equal(Vector3.One, p.Button.Transform.LocalScale);
            Assert.Equal(0, p.Clicks);
        });
    }

    [Fact]
    public void WithTwoTouchesOnTheScreenNothingHappens()
    {
        using var host = new HeadlessHost();
        var p = host.Invoke(() => MakeButton(Ui.Canvas().Transform, "B", Vector2.Zero));
        // The touch count is set on the host's input and a frame is run before the handlers are
        // called, so they meet a screen that already has two touches.
        host.Input.SetTouchCount(2);
        host.RunFrames(1);
        host.Invoke(() =>
        {
            p.Button.OnPointerDown(Pointer);
            p.Button.OnPointerUp(Pointer);
            p.Button.OnPointerClick(Pointer);
            // Unlike the press on a non-interactable button, this one is not even recorded, and
            // the release fires nothing either.
            Assert.False(p.Button.pointerDown);
            Assert.Equal((0, 0, 0), (p.Downs, p.Ups, p.Clicks));
            // A click that was ignored must not close the shared gate, or it would block later
            // clicks.
            Assert.True(ButtonBase.clickable);
        });
        host.RunFrames(2);
        host.Invoke(() => Assert.Equal(Vector3.One, p.Button.Transform.LocalScale));
    }

    /// <summary>
    /// Only a HUD together with a positive deltaClick closes the gate. Without a HUD the 0.1 s
    /// throttle has no effect, and zero or negative values turn it off even when a HUD exists.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, false)]
    [InlineData(false, 0.1f, true)]
    [InlineData(true, 0f, true)]
    [InlineData(true, -1f, true)]
    public void ASecondButtonRightAfterAClickIsDroppedOnlyInAHudSceneWithAThrottle(bool hud, float deltaClick, bool secondFires)
    {
        // A bare host has no sound bank, so the click sound reports itself missing.
        using var expectedErrors = LogExpect.Errors("Cannot play because audio asset is empty!");
        using var host = new HeadlessHost();
        var (a, b) = host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            if (hud) AddHud(canvas);
            return (MakeButton(canvas.Transform, "A", new Vector2(-100, 0)), MakeButton(canvas.Transform, "B", new Vector2(100, 0)));
        });
        host.Invoke(() =>
        {
            // The wait belongs to the button that is clicked: A's deltaClick decides how long B is
            // blocked, while B keeps its default.
            a.Button.deltaClick = deltaClick;
            a.Button.OnPointerDown(Pointer);
            a.Button.OnPointerUp(Pointer);
            a.Button.OnPointerClick(Pointer);
            Assert.Equal(1, a.Clicks);
            // Closed in the same call as the click, so B's press just below already meets the shut
            // gate.
            Assert.Equal(secondFires, ButtonBase.clickable);

            b.Button.OnPointerDown(Pointer);
            Assert.Equal(secondFires ? 1 : 0, b.Downs);
            b.Button.OnPointerUp(Pointer);
            b.Button.OnPointerClick(Pointer);
            Assert.Equal(secondFires ? 1 : 0, b.Clicks);
            // The release is not gated: B reports it in all four cases, even where its press was
            // dropped.
            Assert.Equal(1, b.Ups);
            Clock.TimeScale = 0f; // the gate opens on real time
        });
        // A little longer than A's 0.1 s wait. With the time scale at zero, a timer on scaled time
        // would never finish and the gate would stay shut.
        host.RunSeconds(0.12f);
        host.Invoke(() =>
        {
            Assert.True(ButtonBase.clickable);
            b.Button.OnPointerClick(Pointer);
            // One more than B had before: 1 becomes 2 where its first click fired, and 0 becomes 1
            // where it was dropped.
            Assert.Equal(secondFires ? 2 : 1, b.Clicks);
        });
    }

    /// <summary>
    /// Same throttle as above, but with the buttons' default deltaClick and with taps that go
    /// through the event system rather than direct handler calls.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void TwoQuickTapsThroughThePointerFireOnceInAHudSceneAndTwiceWithout(bool hud, int clicks)
    {
        // A bare host has no sound bank, so the click sound reports itself missing.
        using var expectedErrors = LogExpect.Errors("Cannot play because audio asset is empty!");
        using var host = new HeadlessHost();
        var (a, b) = host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            if (hud) AddHud(canvas);
            return (MakeButton(canvas.Transform, "A", new Vector2(-100, 0)), MakeButton(canvas.Transform, "B", new Vector2(100, 0)));
        });
        // The button centres are 200 apart and each button is 100 wide, so a tap on one centre
        // cannot hit the other.
        Ui.Tap(host, Ui.ScreenPoint(new Vector2(-100, 0)));
        Ui.Tap(host, Ui.ScreenPoint(new Vector2(100, 0)));
        host.Invoke(() =>
        {
            Assert.Equal(clicks, a.Clicks + b.Clicks);
            // With the HUD the second tap is stopped at the press already, so B neither counts a
            // down nor starts to shrink.
            Assert.Equal(hud ? 0 : 1, b.Downs);
            Assert.Equal(Vector3.One, b.Button.Transform.LocalScale);
        });
    }

    /// <summary>
    /// A closes the gate at 0 s for 0.3 s, B clicks at 0.1 s, and the check comes at 0.35 s. If B's
    /// click started A's 0.3 s wait over again, the gate would stay shut until 0.4 s and the test
    /// would fail.
    /// </summary>
    [Fact]
    public void OverlappingThrottlesOpenTheGateAfterTheEarliestClick()
    {
        using var host = new HeadlessHost();
        var (a, b) = host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            AddHud(canvas);
            return (MakeButton(canvas.Transform, "A", new Vector2(-100, 0)), MakeButton(canvas.Transform, "B", new Vector2(100, 0)));
        });
        host.Invoke(() =>
        {
            a.Button.deltaClick = 0.3f;
            a.Button.InvokeOnClick();
        });
        host.RunSeconds(0.1f);
        host.Invoke(() => b.Button.InvokeOnClick()); // from code: the gate does not stop it
        host.RunSeconds(0.25f);
        host.Invoke(() => Assert.True(ButtonBase.clickable));
        Assert.Equal((1, 1), (a.Clicks, b.Clicks));
    }

    /// <summary>
    /// AddListener skips a handler that is already listed, while AddEvent adds it again. After one
    /// click X has therefore run once and Y twice.
    /// </summary>
    [Fact]
    public void ListenersAreNeverListedTwiceThroughAddListenerAndResetAllDropsTheOthers()
    {
        using var host = new HeadlessHost();
        var p = host.Invoke(() => MakeButton(Ui.Canvas().Transform, "B", Vector2.Zero));
        host.Invoke(() =>
        {
            int x = 0, y = 0;
            void X() => x++;
            void Y() => y++;
            p.Button.AddListener(X);
            p.Button.AddListener(X);
            p.Button.AddEvent(Y);
            p.Button.AddEvent(Y);
            p.Button.InvokeOnClick();
            Assert.Equal((1, 2, 1), (x, y, p.Clicks));
            // The reset clears Y and the probe's own counter as well, then lists X alone. On the
            // next click only x moves, from 1 to 2.
            p.Button.AddListener(X, resetAll: true);
            // Y is already gone by now, so this also shows that removing an unlisted handler is
            // harmless.
            p.Button.RemoveEvent(Y);
            p.Button.InvokeOnClick();
            Assert.Equal((2, 2, 1), (x, y, p.Clicks));
            p.Button.onClick = null; // left unset by its builder: skipped
            p.Button.InvokeOnClick();
            p.Button.SetColor(new Color(1, 0, 0));
            Assert.Equal(new Color(1, 0, 0), p.Button.GetComponent<Image>()!.Color);
        });
    }

    /// <summary>
    /// Counts are read as (downs, ups, clicks), so a tap that is only partly blocked would show up
    /// as uneven numbers.
    /// </summary>
    [Fact]
    public void HudLockIsASwitchNotACounterAndStopsEveryPointerEvent()
    {
        // A bare host has no sound bank, so the click sound reports itself missing.
        using var expectedErrors = LogExpect.Errors("Cannot play because audio asset is empty!");
        using var host = new HeadlessHost();
        var (hud, p) = host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            return (AddHud(canvas), MakeButton(canvas.Transform, "B", Vector2.Zero));
        });
        var at = Ui.ScreenPoint(Vector2.Zero);
        Ui.Tap(host, at);
        // Lets the throttle from the first tap run out. Otherwise the next tap could be dropped by
        // the gate and the lock would not be what is tested.
        host.RunSeconds(0.15f);
        Assert.Equal((1, 1, 1), host.Invoke(() => (p.Downs, p.Ups, p.Clicks)));

        host.Invoke(() => hud.Ignore(true));
        Ui.Tap(host, at);
        Assert.Equal((1, 1, 1), host.Invoke(() => (p.Downs, p.Ups, p.Clicks)));

        // With the lock set above, three calls with true have now been made. A counter would need
        // three calls with false to open; the switch opens with one.
        host.Invoke(() => { hud.Ignore(true); hud.Ignore(true); hud.Ignore(false); });
        Ui.Tap(host, at);
        Assert.Equal((2, 2, 2), host.Invoke(() => (p.Downs, p.Ups, p.Clicks)));

        host.Invoke(() =>
        {
            hud.eventSystem = null;
            hud.Ignore(true); // nothing to switch
            // Without an event system the call returns quietly and dispatching stays on.
            Assert.True(EventSystem.IsDispatching);
        });
    }

    [Fact]
    public void SettingButtonFlipsItsLookOnEachClick()
    {
        // A bare host has no sound bank, so the click sound reports itself missing.
        using var expectedErrors = LogExpect.Errors("Cannot play because audio asset is empty!");
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var root = new SceneObject("Setting");
            // Inactive while the four parts are assigned, so the component is not enabled with its
            // references still null.
            root.SetActive(false);
            var b = root.AddComponent<ButtonSetting>();
            SceneObject Part(string n) { var o = new SceneObject(n); o.Transform.SetParent(root.Transform, false); return o; }
            b.activeFrame = Part("OnFrame"); b.activeIcon = Part("OnIcon");
            b.deActiveFrame = Part("OffFrame"); b.deActiveIcon = Part("OffIcon");
            root.SetActive(true);
            // Sets a known starting look, so the click below has to turn it from on to off.
            b.SetStatus(true);
            Assert.True(b.activeFrame.ActiveSelf && b.activeIcon.ActiveSelf && !b.deActiveFrame.ActiveSelf && !b.deActiveIcon.ActiveSelf);
            int clicks = 0;
            b.AddEvent(() => clicks++);
            b.OnPointerClick(Pointer);
            // The flip comes in addition to the normal click event and does not replace it.
            Assert.Equal(1, clicks);
            Assert.False(b.isActive);
            Assert.True(!b.activeFrame.ActiveSelf && !b.activeIcon.ActiveSelf && b.deActiveFrame.ActiveSelf && b.deActiveIcon.ActiveSelf);
        });
    }

    [Fact]
    public void TabButtonTintsItsGraphicsAndShowsItsSelectedObject()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            var img = Ui.Image("Tab", canvas.Transform, new Vector2(50, 50));
            var tab = img.SceneObject.AddComponent<TabButton>();
            var mark = new SceneObject("Mark");
            tab.graphic = new Graphic[] { img };
            tab.objectActiveOnSelect = mark;
            // The flag means selected: it picks one of the tab's two colours for the graphics and
            // switches the marker object with it.
            tab.SetColor(true);
            Assert.Equal(tab.onSelectColor, img.Color);
            Assert.True(mark.ActiveSelf);
            tab.SetColor(false);
            Assert.Equal(tab.onUnselectColor, img.Color);
            Assert.False(mark.ActiveSelf);
        });
    }

    /// <summary>
    /// The two tabs share one frame object. Selecting a tab takes the frame over as a child, then
    /// slides it to the tab's centre.
    /// </summary>
    [Fact]
    public void ToolbarFrameMovesUnderTheSelectedTabAndSlidesToItsCentre()
    {
        using var host = new HeadlessHost();
        var (first, second, frame) = host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            TabToolbar Tab(string n, float x)
            {
                var t = Ui.Rect(n, canvas.Transform, new Vector2(100, 100), new Vector2(x, 0)).AddComponent<TabToolbar>();
                t.mainIcon = Ui.Image("Icon", t.Transform, new Vector2(60, 60));
                t.txtTitle = UIFactory.CreateText("Title", t.Transform, n, 20, Color.White, new Vector2(100, 30));
                return t;
            }
            var a = Tab("A", -200);
            var b = Tab("B", 200);
            var f = Ui.Rect("Frame", a.Transform, new Vector2(110, 110)).Transform;
            // Both tabs must point to the same frame, or selecting B would have nothing to take
            // from A.
            a.frameSelected = b.frameSelected = f;
            return (a, b, f);
        });
        host.Invoke(() =>
        {
            first.SetColor(false);
            second.SetColor(true);
            Assert.Same(second.Transform, frame.Parent);
            // First among the children, ahead of the icon and title that were created before it.
            Assert.Equal(0, frame.GetSiblingIndex());
            // The frame sat at A's centre, x = -200. Measured from B at x = 200 that is -200 - 200
            // = -400, so the change of parent causes no jump on the screen.
            Assert.Equal(-400f, frame.LocalPosition.X, 2); // kept where it was on the screen
            Assert.True(second.txtTitle!.SceneObject.ActiveSelf);
            Assert.False(first.txtTitle!.SceneObject.ActiveSelf);
        });
        // Long enough for the frame to finish its slide and for both icons to reach their heights.
        host.RunSeconds(0.25f);
        host.Invoke(() =>
        {
            Assert.Equal(Vector3.Zero, frame.LocalPosition);
            Assert.Equal(TabToolbar.SelectedIconY, second.mainIcon!.Transform.LocalPosition.Y, 3);
            Assert.Equal(TabToolbar.UnselectedIconY, first.mainIcon!.Transform.LocalPosition.Y, 3);
        });
    }

    /// <summary>
    /// A click counts once until ResetInvokeState is called or the object is enabled again, whereas
    /// holds and releases have no such limit.
    /// </summary>
    [Fact]
    public void HoldButtonClicksOncePerEnablingAndHoldsAndReleasesEveryTime()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var root = new SceneObject("Hold");
            var b = root.AddComponent<HoldButton>();
            int clicks = 0, holds = 0, releases = 0;
            b.AddListener(() => clicks++);
            b.AddHoldEvent(() => holds++);
            b.AddReleaseEvent(() => releases++);
            // Two full press cycles give two holds and two releases but a single click.
            for (int i = 0; i < 2; i++)
            {
                b.OnPointerDown(Pointer);
                b.OnPointerUp(Pointer);
                b.OnPointerClick(Pointer);
            }
            b.OnPointerUp(Pointer); // no press before it
            Assert.Equal((1, 2, 2), (clicks, holds, releases));
            // Makes the button ready for its second counted click; switching the object off and on
            // does the same for the third.
            b.ResetInvokeState();
            b.OnPointerClick(Pointer);
            root.SetActive(false);
            root.SetActive(true);
            b.OnPointerClick(Pointer);
            Assert.Equal(3, clicks);
            b.SetState(false);
            b.OnPointerDown(Pointer);
            // Clears the once-only state, so the disabled state alone must be what stops the next
            // click.
            b.ResetInvokeState();
            b.OnPointerClick(Pointer);
            Assert.Equal((3, 2), (clicks, holds));
        });
    }
}
