/*
 * Drives a scroll view through simulated pointer and wheel input and checks where its content ends
 * up. Build creates the view and its ten rows, Drag plays a gesture over several frames, and the
 * tests read the content's position or its normalised value through Invoke. The content's y is 0
 * at the top of the list and grows to 752 at the end, while the normalised position runs the other
 * way, from 1 to 0.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollTests
{
    // A 600x400 view (572x372 inside) over ten 100-high rows: 1124 of content, 752 of it hidden.
    private static (ScrollRect scroll, Button first) Build(MovementType movement, bool inertia)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView("List", canvas.Transform, new Vector2(600, 400));
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        Button? first = null;
        for (int i = 0; i < 10; i++)
        {
            var row = UIFactory.CreateButton("Row" + i, scroll.Content!, "Row " + i, null, new Vector2(0, 100));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
            first ??= row;
        }
        // The content gets its height from the rows, so the layout is rebuilt before the view is
        // handed out; the hidden length of 752 holds only after that.
        LayoutRebuilder.ForceRebuild();
        return (scroll, first!);
    }

    /// <summary>
    /// Plays hover, press, a number of even moves and, unless told otherwise, the release, with one
    /// frame after each so that the interface sees them as separate events. With release false the
    /// pointer stays down and the caller has to let it go.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps, bool release = true)
    {
        host.Input.MovePointer(from);
        host.RunFrames(1);
        host.Input.PressPointer();
        host.RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            host.Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            host.RunFrames(1);
        }
        if (release) { host.Input.ReleasePointer(); host.RunFrames(1); }
    }

    [Fact]
    public void NormalisedPositionMapsTheHiddenLength()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        host.Invoke(() =>
        {
            var (scroll, _) = Build(MovementType.Clamped, false);
            Assert.Equal(1, scroll.VerticalNormalizedPosition, 0.001f);
            scroll.VerticalNormalizedPosition = 0.5f;
            // y = (1 - normalised) * 752, so 0.5 gives 376 and 0 gives the full 752.
            Assert.Equal(376, scroll.Content!.AnchoredPosition.Y, 0.1f);
            scroll.VerticalNormalizedPosition = 0;
            Assert.Equal(752, scroll.Content!.AnchoredPosition.Y, 0.1f);
        });
    }

    [Theory]
    [InlineData(-600f, 0f)]   // pulled far past the end: stops at the bottom
    [InlineData(600f, 1f)]    // pulled down at the top: stays at the top
    public void ClampedDragStopsAtTheEnds(float screenDy, float expected)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        ScrollRect? scroll = null;
        host.Invoke(() => scroll = Build(MovementType.Clamped, false).scroll);
        // The upward pull is doubled to 1200 pixels, well beyond the 752 that can scroll. The
        // downward one needs no such length, because the list already stands at its top.
        if (expected == 0f) Drag(host, new(540, 1100), new(540, 1100 + screenDy * 2), 20);
        else Drag(host, new(540, 900), new(540, 900 + screenDy), 20);
        host.RunFrames(30);
        Assert.Equal(expected, host.Invoke(() => scroll!.VerticalNormalizedPosition), 0.001f);
    }

    [Fact]
    public void ElasticOvershootSpringsBack()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        ScrollRect? scroll = null;
        host.Invoke(() => scroll = Build(MovementType.Elastic, true).scroll);
        Drag(host, new(540, 900), new(540, 1050), 10, release: false);
        // Pulling down at the top takes y below zero. The pointer moves 150 pixels, so a value
        // strictly between -150 and -1 shows that the content follows, but with resistance.
        float during = host.Invoke(() => scroll!.Content!.AnchoredPosition.Y);
        Assert.True(during < -1, $"elastic drag should pull past the top, was {during}");
        Assert.True(during > -150, "the pull is damped");
        host.Input.ReleasePointer();
        // The spring works over frames once the pointer is up; 90 of them must bring the content
        // back to within half a unit of the top.
        host.RunFrames(90);
        Assert.Equal(0, host.Invoke(() => scroll!.Content!.AnchoredPosition.Y), 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InertiaCarriesAFlingOn(bool inertia)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        ScrollRect? scroll = null;
        host.Invoke(() => scroll = Build(MovementType.Clamped, inertia).scroll);
        // Moves 30 pixels a frame for five frames. The 150 in all stay far from the end at 752, so
        // clamping can't be what stops a fling without inertia.
        Drag(host, new(540, 1100), new(540, 950), 5);
        float atRelease = host.Invoke(() => scroll!.Content!.AnchoredPosition.Y);
        host.RunFrames(20);
        float later = host.Invoke(() => scroll!.Content!.AnchoredPosition.Y);
        if (inertia) Assert.True(later > atRelease + 20, $"{atRelease} -> {later}");
        else Assert.Equal(atRelease, later, 0.01f);
        host.RunFrames(600);
        // The velocity must reach exactly zero and not just become small, with or without inertia.
        Assert.Equal(Vector2.Zero, host.Invoke(() => scroll!.Velocity));
    }

    [Fact]
    public void WheelScrollsDownAndClampsAtTheEnd()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        ScrollRect? scroll = null;
        host.Invoke(() => scroll = Build(MovementType.Clamped, false).scroll);
        host.Input.MovePointer(540, 960);
        host.RunFrames(1);
        host.Input.Scroll(-2);
        host.RunFrames(1);
        // Two notches down move the content by 120, so one notch is worth 60 units.
        Assert.Equal(120, host.Invoke(() => scroll!.Content!.AnchoredPosition.Y), 0.5f);
        host.Input.Scroll(-100);
        host.RunFrames(2);
        // A hundred notches would be 6000 units; the position is clamped to the end.
        Assert.Equal(0, host.Invoke(() => scroll!.VerticalNormalizedPosition), 0.001f);
        host.Input.Scroll(3);
        host.RunFrames(1);
        // The way back starts from the clamped end and not from the overshoot: 752 less 3 * 60.
        Assert.Equal(752 - 180, host.Invoke(() => scroll!.Content!.AnchoredPosition.Y), 0.5f);
    }

    [Fact]
    public void DraggingFromAButtonScrollsWithoutClicking()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        int clicks = 0, releases = 0;
        ScrollRect? scroll = null;
        host.Invoke(() =>
        {
            var (s, first) = Build(MovementType.Clamped, false);
            scroll = s;
            first.OnClick.AddListener(() => clicks++);
            first.OnRelease.AddListener(() => releases++);
        });
        // The first row sits at the top of the view (screen y about 784..884).
        Drag(host, new(540, 830), new(540, 700), 6);
        // A drag that begins on the button still reports its release but no click, so a list can
        // be scrolled from its rows without setting them off.
        Assert.Equal((0, 1), (clicks, releases));
        Assert.True(host.Invoke(() => scroll!.Content!.AnchoredPosition.Y) > 100);
        // A plain tap on a row still clicks.
        host.Invoke(() => scroll!.VerticalNormalizedPosition = 1);
        // The view was put back to the top so that the first row is under the pointer again. A
        // move of 2 pixels is small enough to count as a tap.
        Drag(host, new(540, 830), new(540, 832), 1);
        Assert.Equal(1, clicks);
    }
}
