/*
 * Checks a mixed set of helpers: transform searches and scales, scroll and camera geometry,
 * countdowns and timed destruction, colours, JSON reads, timers, volumes and pointer input. Tests
 * that touch scene objects build their own headless host, do the work inside Invoke on its main
 * thread, and step time or frames between checks. The input tests set the pointer first and then
 * run a frame, because the new state is read only from that frame on.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.UI;
using Kq;
using Kq.Json;
using Velmo.Extensions;

namespace Game.Tests.Base;

public class ExtensionTests
{
    /// <summary>
    /// Gives a parent whose children are named by prefix and index, such as C0 to C4. It creates
    /// scene objects, so call it inside Invoke.
    /// </summary>
    private static Transform Parent(int children, string prefix = "C")
    {
        var p = new SceneObject("P").Transform;
        for (int i = 0; i < children; i++) new SceneObject(prefix + i).Transform.SetParent(p, false);
        return p;
    }

    /// <summary>
    /// Zero and negative numbers mean all children. Everything is switched off first, so the count
    /// shows only what SetActiveChild turned on.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 5)]
    [InlineData(-1, 5)]
    public void SetActiveChildReachesTheFirstNumberOrAll(int number, int active)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var p = Parent(5);
            p.SetActiveAllChild(false);
            p.SetActiveChild(true, number);
            Assert.Equal(active, p.CountChildActiveSelf());
        });
    }

    [Fact]
    public void PathsAndPrefixesFindChildrenDepthFirst()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var root = new SceneObject("Root").Transform;
            var a = new SceneObject("A").Transform;
            a.SetParent(root, false);
            var b = new SceneObject("B").Transform;
            b.SetParent(a, false);
            var hidden = new SceneObject("Btn hidden").Transform;
            hidden.SetParent(root, false);
            hidden.SceneObject.SetActive(false);
            Assert.Null(root.FindChildByPath("A/X"));
            Assert.Same(b, root.FindChildByPath("A/B"));
            // The lenient search passes over a segment that matches nothing, such as x or an empty
            // one, and goes on from the last match. The strict search above gives null for a
            // missing segment.
            Assert.Same(b, root.FindChildByPath_IgnoreCase("a/x/b"));
            Assert.Same(b, root.FindChildByPath_IgnoreCase("a//b"));
            // The flag says whether inactive objects count. "Btn hidden" also starts with B, but
            // it is inactive, and the search goes down through A to B.
            Assert.Same(b, root.FindChildRecursive_StartWithName("B", false));
            Assert.Null(root.FindChild_StartWithName("Btn", false));
            Assert.Same(hidden, root.FindChild_StartWithName("Btn", true));
            var all = new List<SceneObject>();
            root.GetAllChildRecursive(false, all);
            // A parent comes before its children, and the inactive object is left out.
            Assert.Equal(new[] { "A", "B" }, all.Select(o => o.Name));
        });
    }

    [Fact]
    public void ScaleInAnotherSpaceAndASetLossyScaleOverAFlatParent()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var top = new SceneObject("Top").Transform;
            top.LocalScale = new Vector3(2, 2, 2);
            var mid = new SceneObject("Mid").Transform;
            mid.SetParent(top, false);
            mid.LocalScale = new Vector3(0, 3, 1);
            var t = new SceneObject("T").Transform;
            t.SetParent(mid, false);
            t.LocalScale = new Vector3(5, 1, 1);
            Assert.Equal(t.LocalScale, t.GetScaleInTransformSpace(mid));
            // Scales multiply up to the given ancestor but leave out its own: 5 * 0, 1 * 3 and 1 *
            // 1, without the 2 of Top.
            Assert.Equal(new Vector3(0, 3, 1), t.GetScaleInTransformSpace(top));
            var stranger = new SceneObject("S").Transform;
            Assert.Equal("Parent of scale is not parent of transform", Assert.Throws<ArgumentException>(() => t.GetScaleInTransformSpace(stranger)).Message);
            t.SetLossyScale(new Vector3(4, 12, 1));
            // The parent's total scale is (0, 6, 2). Y becomes 12 / 6 = 2 and Z becomes 1 / 2 =
            // 0.5. X cannot be divided by 0, so it keeps its old 5.
            Assert.Equal(new Vector3(5, 2, 0.5f), t.LocalScale);
        });
    }

    /// <summary>
    /// The columns are the point's x, the anchor and the expected position. The content is 200
    /// wider than the view, so the result is (x - anchor * 100) / 200: (150 - 50) / 200 = 0.5. It
    /// is not clamped, as (20 - 50) / 200 = -0.15 shows.
    /// </summary>
    public static TheoryData<float, float, float> Scrolls => new()
    {
        { 150, 0.5f, 0.5f }, { 0, 0, 0 }, { 300, 1, 1 }, { 20, 0.5f, -0.15f },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void TheHorizontalScrollPositionPutsThePointAtTheAnchor(float x, float anchor, float expected)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var view = UIFactory.CreateRect("View", null, new Vector2(100, 100));
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Viewport = view;
            var content = UIFactory.CreateRect("Content", view, new Vector2(300, 100));
            // With the pivot on the left edge, x in the table counts from the start of the
            // content.
            content.Pivot = new Vector2(0, 0.5f);
            scroll.Content = content;
            Assert.Equal(expected, scroll.CalculateHorizontalNormalizedPos(new Vector2(x, 0), anchor), 4);
            // Content as wide as the view leaves nothing to scroll, so the answer is 0 and not a
            // division by zero.
            content.SizeDelta = new Vector2(100, 100);
            Assert.Equal(0f, scroll.CalculateHorizontalNormalizedPos(new Vector2(x, 0), anchor));
        });
    }

    /// <summary>
    /// At distance 5 the visible height is 2 * 5 * tan(45°) = 10, and the aspect of 200 / 100
    /// doubles it to a width of 20. The negative argument still gives positive sizes.
    /// </summary>
    [Fact]
    public void APerspectiveCameraSeesTwentyByTenAtFiveWithNinetyDegreesAndAspectTwo()
    {
        using var host = new HeadlessHost(width: 200, height: 100);
        host.Invoke(() =>
        {
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            cam.FieldOfView = 90;
            var size = cam.GetScreenSizeInWorldCoords(-5);
            Assert.Equal(20f, size.X, 3);
            Assert.Equal(10f, size.Y, 3);
        });
    }

    [Fact]
    public void CountdownerKeepsItsOvershootUntilTimeIsAdded()
    {
        var c = new Countdowner();
        c.StartCd(1);
        // The steps go 0.6, 0.2, -0.2. The last one is not clamped to zero, and once the countdown
        // is out further steps change nothing, so added time first pays off the overshoot: -0.2 +
        // 0.5 = 0.3.
        for (int i = 0; i < 3; i++) c.Cd(0.4f);
        Assert.Equal(-0.2f, c.Countdown, 5);
        Assert.True(c.IsOut() && !c.IsCd());
        c.Cd(0.4f);
        Assert.Equal(-0.2f, c.Countdown, 5);
        c.Addtime(0.5f);
        Assert.Equal(0.3f, c.Countdown, 5);
        Assert.True(c.IsCd());
        c.EndImmediate();
        Assert.Equal(0f, c.Countdown);
    }

    [Fact]
    public void AutoDestroyEndsOnScaledTimeAndADisabledOneRestartsItsLifetime()
    {
        using var host = new HeadlessHost();
        var (gone, hide, idle) = host.Invoke(() =>
        {
            var a = new SceneObject("Gone");
            // The object is inactive while the component is set up, so that enabling it later
            // starts the countdown with a lifetime of 2 already in place.
            a.SetActive(false);
            var ad = a.AddComponent<AutoDestroy>();
            ad.timeLife = 2;
            ad.activeOnEnable = true;
            a.SetActive(true);
            var b = new SceneObject("Hide").AddComponent<AutoDestroy>();
            b.StartAutoDestroy(1, AutoDestroy.HideType.Disable);
            var c = new SceneObject("Idle").AddComponent<AutoDestroy>();
            // A lifetime without activeOnEnable or a start call does nothing, so this object must
            // survive the whole test.
            c.timeLife = 1;
            return (a, b, c);
        });
        host.RunSeconds(1.5f);
        Assert.Equal((false, false), host.Invoke(() => (gone.IsDestroyed, hide.SceneObject.ActiveSelf)));
        // 1.5 of the 2 seconds are used up. Two more seconds at time scale 0 add nothing, and the
        // next 0.6 finish the lifetime.
        host.Invoke(() => Clock.TimeScale = 0);
        host.RunSeconds(2);
        Assert.False(host.Invoke(() => gone.IsDestroyed));
        host.Invoke(() => Clock.TimeScale = 1);
        host.RunSeconds(0.6f);
        Assert.True(host.Invoke(() => gone.IsDestroyed));
        Assert.False(host.Invoke(() => idle.SceneObject.IsDestroyed));
        // Enabling the object again begins a fresh second: it is still active after 0.9 and hidden
        // after 1.1.
        host.Invoke(() => hide.SceneObject.SetActive(true));
        host.RunSeconds(0.9f);
        Assert.True(host.Invoke(() => hide.SceneObject.ActiveSelf));
        host.RunSeconds(0.2f);
        Assert.False(host.Invoke(() => hide.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ColoursDarkenAndReadFromAndWriteToHex()
    {
        using var expectedErrors = LogExpect.Errors("Invalid hex string");
        using var logs = new LogCapture();
        var c = new Color(1, 0.5f, 0.2f, 0.7f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.1f, 0.7f), ColorDarker.DarkenColor(c, 0.5f));
        // The amount is held between 0 and 1, so -1 leaves the colour as it is and 2 gives black.
        // Alpha is kept either way.
        Assert.Equal(c, ColorDarker.DarkenColor(c, -1));
        Assert.Equal(new Color(0, 0, 0, 0.7f), ColorDarker.DarkenColor(c, 2));
        Assert.Equal(new Color(1, 0, 0, 1), ColorDarker.HexToColor("#FF0000"));
        // Unreadable text gives opaque black and logs one error instead of throwing.
        Assert.Equal(new Color(0, 0, 0, 1), ColorDarker.HexToColor("zz"));
        Assert.Equal("#FF0000", ColorDarker.ColorToHex(new Color(1, 0, 0, 1)));
        Assert.Equal(new[] { "Invalid hex string" }, logs.Errors);
    }

    [Fact]
    public void JsonReadsTakeDefaultsAndEmptyNodesDoNotExist()
    {
        var node = JNode.Parse("{\"a\":{},\"b\":{\"x\":1},\"s\":\"\",\"n\":3}");
        // An empty object and an empty string count as absent, just like a missing key.
        Assert.False(JK.Exist(node["a"]));
        Assert.True(JK.Exist(node["b"]));
        Assert.False(JK.Exist(node["s"]));
        Assert.False(JK.Exist(node["missing"]));
        Assert.Equal(7, JK.Get(node, "missing", 7));
        Assert.Equal(3, JK.Get(node, "n", 7));
    }

    [Fact]
    public void TimersVolumesAndIsolatedSubscribers()
    {
        using var expectedErrors = LogExpect.Errors("System.InvalidOperationException: second");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var (ran, runner) = host.Invoke(() =>
        {
            var r = new SceneObject("Runner").AddComponent<Marker>();
            var list = new List<string>();
            // A time of 0 calls back at once, before StartTimer returns, so the list can be
            // checked on the next line.
            r.StartTimer(0, () => list.Add("now"), false);
            Assert.Equal(new[] { "now" }, list);
            r.StartTimer(2, () => list.Add("later"), true);
            // The second timer was started with true, which makes it run on unscaled time, so it
            // ends although the scale is 0.
            Clock.TimeScale = 0;
            return (list, r);
        });
        host.RunSeconds(2.1f);
        host.Invoke(() => Clock.TimeScale = 1);
        Assert.Equal(new[] { "now", "later" }, ran);

        var mixer = new AudioMixer("Mixer");
        mixer.ExposeVolume("Music", mixer.AddGroup("Music"));
        mixer.SetVolume("Music", 0);
        // Silence has no finite decibel value, so volume 0 is stored as -80 and read back as
        // exactly 0.
        Assert.True(mixer.GetFloat("Music", out var db) && db == -80);
        Assert.Equal(0f, mixer.GetVolume("Music"));
        mixer.SetVolume("Music", 0.5f);
        Assert.Equal(0.5f, mixer.GetVolume("Music"));
        mixer.SetVolume("Music", 2);
        // Volumes above 1 are held at 1, which is 0 dB.
        Assert.True(mixer.GetFloat("Music", out db) && db == 0);

        var calls = new List<int>();
        Action<int> action = v => calls.Add(v);
        action += _ => throw new InvalidOperationException("second");
        action += v => calls.Add(v * 10);
        // Each subscriber is called on its own: the second throws and is logged, yet the third
        // still adds 30.
        host.Invoke(() => action.TryInvoke(3));
        Assert.Equal(new[] { 3, 30 }, calls);
        // Only the first line of the entry is compared, which leaves out any stack trace after it.
        Assert.Equal(new[] { "System.InvalidOperationException: second" }, logs.Errors.Select(e => e.Split('\n')[0].Trim()));

        var items = new List<int> { 9 };
        items.RandomIndex();
        Assert.Equal(new[] { 9 }, items);
        // An empty list must be accepted without an exception.
        new List<int>().RandomIndex();
    }

    /// <summary>
    /// StartTimer needs a component to run on, and this one brings no behaviour of its own.
    /// </summary>
    private sealed class Marker : Component { }
}

public class InputUtilsTests
{
    [Fact]
    public void APressCountsForTheWorldOnlyAwayFromInterfaceElements()
    {
        using var host = new HeadlessHost();
        host.Invoke(() => Ui.Image("Button", Ui.Canvas().Transform, new Vector2(100, 100)));
        host.Input.MovePointer(Ui.ScreenPoint(Vector2.Zero));
        host.Input.PressPointer();
        host.RunFrames(1);
        // The button went down in this frame, but over an interface element, so MouseButtonDown
        // answers false.
        Assert.Equal((false, false, true), host.Invoke(() => (InputUtils.MouseButtonDown(), InputUtils.PointerHoldOverNothing(), InputUtils.IsPointerOverUIObject())));
        host.Input.MovePointer(Ui.ScreenPoint(new Vector2(200, 300)));
        host.RunFrames(1);
        // Only the present position matters: a press begun on the button counts for the world once
        // the pointer has moved off it.
        Assert.Equal((true, true), host.Invoke(() => (InputUtils.MouseButton(), InputUtils.PointerHoldOverNothing())));
        host.Input.ReleasePointer();
        host.RunFrames(1);
        Assert.True(host.Invoke(() => InputUtils.MouseButtonUp() && InputUtils.PointerUpOverNothing()));
    }

    [Fact]
    public void TheMouseIsTheOneTouchBeganHeldAndEndedAwayFromTheInterface()
    {
        using var host = new HeadlessHost();
        host.Invoke(() => Ui.Image("Button", Ui.Canvas().Transform, new Vector2(100, 100)));
        (bool down, bool up, bool scrollDown, bool scrollUp, int count, TouchPhase phase) Read() => host.Invoke(() =>
            (InputUtils.PointerDown(), InputUtils.PointerUp(), InputUtils.ScrollDown(), InputUtils.ScrollUp(), InputUtils.TouchCount, InputUtils.GetTouch(0).Phase));

        host.RunFrames(1);
        // Read also asks for touch 0, so GetTouch has to answer even when there is no touch.
        Assert.Equal(0, Read().count);
        host.Input.MovePointer(Ui.ScreenPoint(new Vector2(200, 300)));
        host.Input.PressPointer();
        host.RunFrames(1);
        Assert.Equal((true, false, true, false, 1, TouchPhase.Began), Read());
        Assert.True(host.Invoke(() => InputUtils.PointerOverNothing(TouchPhase.Began) && InputUtils.PointerOverNothing(InputUtils.GetTouch(0), TouchPhase.Began)));
        host.RunFrames(1);
        Assert.Equal((false, false, false, false, 1, TouchPhase.Stationary), Read());
        host.Input.ReleasePointer();
        host.RunFrames(1);
        // The touch is still counted in the frame of its release, so that its Ended phase can be
        // seen.
        Assert.Equal((false, true, false, true, 1, TouchPhase.Ended), Read());

        // Over an interface element, or with a second finger down, the world gets nothing.
        host.Input.MovePointer(Ui.ScreenPoint(Vector2.Zero));
        host.Input.PressPointer();
        host.RunFrames(1);
        // The touch itself is still reported with its phase; only the four world checks are held
        // back.
        Assert.Equal((false, false, false, false, 1, TouchPhase.Began), Read());
        Assert.False(host.Invoke(() => InputUtils.PointerOverNothing(TouchPhase.Began) || InputUtils.PointerOverNothing(InputUtils.GetTouch(0))));
        // The release needs a frame of its own, or the next press would not count as a new Began.
        host.Input.ReleasePointer();
        host.RunFrames(1);
        host.Input.MovePointer(Ui.ScreenPoint(new Vector2(200, 300)));
        host.Input.SetTouchCount(2);
        host.Input.PressPointer();
        host.RunFrames(1);
        Assert.Equal((false, false, false, false, 2, TouchPhase.Began), Read());
    }

    /// <summary>
    /// No canvas is made here, so there is no event system to ask what lies under the pointer. The
    /// pointer checks then answer false, while ScrollDown still answers true.
    /// </summary>
    [Fact]
    public void WithoutAnEventSystemAScrollStillStartsButNoPointerDoes()
    {
        using var host = new HeadlessHost();
        host.Input.MovePointer(10, 10);
        host.Input.PressPointer();
        host.RunFrames(1);
        Assert.Null(host.Invoke(() => EventSystem.Current));
        Assert.Equal((true, false, false), host.Invoke(() => (InputUtils.ScrollDown(), InputUtils.PointerDown(), InputUtils.PointerOverNothing(TouchPhase.Began))));
    }
}
