/*
 * Drives the three toast kinds (multiple, single and fly-up) in a headless host and checks where
 * they stand, how long they live and what is left afterwards. Each test shows messages through the
 * static Show calls, advances the host's clock with RunSeconds or RunFrames, then reads the toast
 * instance's own fields inside host.Invoke. The waits are sums of message durations and
 * ToastTemplates.MessageCloseDuration, so a change to either moves the moment at which a check
 * holds.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.ToastSystem;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Toasts;

public class ToastTests
{
    private static ToastMultiple.Message Multiple(string text, float duration)
    {
        var m = ToastMultiple.CreateMessage()!;
        m.message = text;
        m.duration = duration;
        return m;
    }

    /// <summary>
    /// Heights come in the order of the showing list, oldest message first, so index 0 is the top
    /// of a full stack.
    /// </summary>
    private static float[] ShownYs() => ToastMultiple.Instance!.m_listViewMessageShowing.Select(r => r.AnchoredPosition.Y).ToArray();

    [Fact]
    public void MultipleToastsStackUpwardFromTheModelsPlaceWithGapsOfTwenty()
    {
        using var host = new HeadlessHost();
        var (y, h) = host.Invoke(() =>
        {
            var model = (RectTransform)ToastMultiple.Instance!.m_messageModel!.Transform;
            ToastMultiple.Show(Multiple("one", 5));
            ToastMultiple.Show(Multiple("two", 5));
            ToastMultiple.Show(Multiple("three", 5));
            return (model.AnchoredPosition.Y, model.Rect.Height);
        });
        Assert.Equal(ToastTemplates.MultipleY, y);
        host.RunSeconds(0.1f);
        // Index 0 is "one", whose final place is two steps above the model. After 0.1 s it must
        // still be below that; the next wait brings the total to 0.35 s, when the slide has to be
        // over.
        Assert.True(host.Invoke(() => ShownYs()[0]) < y + 2 * (h + 20), "the stack slides, it does not jump");
        host.RunSeconds(0.25f);
        Assert.Equal(new[] { y + 2 * (h + 20), y + h + 20, y }, host.Invoke(ShownYs));
        Assert.Equal(new[] { "one", "two", "three" }, host.Invoke(() =>
            ToastMultiple.Instance!.m_listViewMessageShowing.Select(r => r.GetComponentInChildren<Text>()!.Value).ToArray()));
    }

    [Fact]
    public void AClosedToastLeavesAGapUntilTheNextShowAndTheCanvasGoesOffWithTheLast()
    {
        using var host = new HeadlessHost();
        float y = 0, step = 0;
        host.Invoke(() =>
        {
            var model = (RectTransform)ToastMultiple.Instance!.m_messageModel!.Transform;
            y = model.AnchoredPosition.Y;
            // One step is a toast's height plus the gap: a height of 60 with a gap of 20 would put
            // neighbours 80 apart.
            step = model.Rect.Height + ToastMultiple.Gap;
            ToastMultiple.Show(Multiple("a", 3));
            ToastMultiple.Show(Multiple("b", 0.5f));
            ToastMultiple.Show(Multiple("c", 3));
        });
        var canvas = host.Invoke(() => ToastMultiple.Instance!.m_canvas!.SceneObject);
        // "b" closes after its 0.5 s and its window's close time.
        host.RunSeconds(0.5f + ToastTemplates.MessageCloseDuration + 0.1f);
        // "a" and "c" last 3 s and are still up. "a" keeps its place two steps up although "b"
        // between them is gone, because closing alone does not restack.
        Assert.Equal(new[] { y + 2 * step, y }, host.Invoke(ShownYs));
        host.Invoke(() => ToastMultiple.Show(Multiple("d", 3f)));
        host.RunSeconds(0.4f);
        // Showing "d" restacks the list: "a" stays two steps up, "c" moves to one step and "d"
        // takes the model's place.
        Assert.Equal(new[] { y + 2 * step, y + step, y }, host.Invoke(ShownYs));
        // "a" and "c" are now 3.5 s plus the close time old, so both are gone, while "d" has had
        // 2.9 of its 3 s. That is why exactly one toast remains and the canvas is still active.
        host.RunSeconds(2.5f);
        Assert.True(host.Invoke(() => canvas.ActiveSelf));
        Assert.Single(host.Invoke(ShownYs));
        // The extra second takes "d" past its 3 s and its close time, which empties the container
        // and switches the canvas off.
        host.RunSeconds(1f);
        Assert.False(host.Invoke(() => canvas.ActiveSelf));
        Assert.Equal(0, host.Invoke(() => ToastMultiple.Instance!.m_container!.ChildCount));
    }

    [Fact]
    public void MessagesTakeTheDefaultsAndAHiddenBackgroundIsTransparent()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var toast = ToastMultiple.Instance!;
            var plain = ToastMultiple.CreateMessage(false)!;
            Assert.Equal(new Color(0, 0, 0, 0), plain.backgroundColor);
            Assert.Equal(toast.m_defaultDuration, plain.duration);
            Assert.Equal(toast.m_defaultTextColor, plain.textColor);
            // The overload that takes only text fills in the defaults, so the toast's background
            // must carry the default colour, unlike the message made with false above.
            ToastMultiple.Show("Not enough coin");
            Assert.Equal(toast.m_defaultBGColor, toast.m_background!.Color);
            Assert.Equal("Not enough coin", toast.m_textMessage!.Value);
        });
    }

    [Fact]
    public void SingleToastsShowOneAfterAnotherInCallOrderEachForItsOwnDuration()
    {
        using var host = new HeadlessHost();
        var opens = new List<(string text, float at)>();
        host.Invoke(() =>
        {
            var toast = ToastSingle.Instance!;
            // The listener goes on before the first Show, otherwise the opening of "first" could
            // be missed. It reads the text at the moment of opening, since one window serves the
            // messages in turn.
            toast.m_windowMessage!.WindowEvents.onOpen.AddListener(_ => opens.Add((toast.m_textMessage!.Value, Clock.UnscaledTime)));
            foreach (var (text, duration) in new[] { ("first", 1f), ("second", 2f), ("third", 1f) })
            {
                var m = ToastSingle.CreateMessage()!;
                m.message = text;
                m.duration = duration;
                ToastSingle.Show(m);
            }
        });
        // Six seconds cover the durations 1 + 2 + 1 and the close time after each message.
        host.RunSeconds(6f);
        Assert.Equal(new[] { "first", "second", "third" }, opens.Select(o => o.text));
        float close = ToastTemplates.MessageCloseDuration;
        // A queued message opens once the one before it has used up its duration and its close
        // time. The comparison is to one decimal place, which leaves room for frame steps.
        Assert.Equal(1f + close, opens[1].at - opens[0].at, 1);
        Assert.Equal(2f + close, opens[2].at - opens[1].at, 1);
        Assert.Null(host.Invoke(() => ToastSingle.Instance!.m_messageShowing));
    }

    [Fact]
    public void AFlyUpToastKeepsTheTargetsOffsetFromItsCanvasCentreAndRises()
    {
        using var host = new HeadlessHost();
        var (copy, start) = host.Invoke(() =>
        {
            var other = Ui.Canvas(withEventSystem: false);
            var target = UIFactory.CreateRect("Coin", other.Transform, new Vector2(50, 50), new Vector2(100, -50));
            ToastFlyUp.Show("+5", target);
            var container = ToastFlyUp.Instance!.m_container!;
            // The newest copy is the container's last child. Its position is read in the same
            // Invoke as Show, before a frame can move it.
            var c = (RectTransform)container.GetChild(container.ChildCount - 1);
            var p = c.LocalPosition;
            return (c, new Vector2(p.X, p.Y));
        });
        Assert.Equal(100f, start.X, 2);
        Assert.Equal(-50f, start.Y, 2);
        float total = 2f + ToastTemplates.MessageCloseDuration;
        host.RunSeconds(total / 2);
        // Half-way through its life the copy has risen 25 units from -50, compared to the nearest
        // whole unit.
        Assert.Equal(-50f + 25f, host.Invoke(() => copy.LocalPosition.Y), 0);
        host.RunSeconds(total / 2 + 0.1f);
        // The variable still holds a reference, so it is the engine's own == that reports a
        // destroyed object as null.
        Assert.True(host.Invoke(() => copy == null));
        Assert.False(host.Invoke(() => ToastFlyUp.Instance!.m_canvas!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ASecondToastOfAKindDestroysItselfWithItsLogLine()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var first = ToastSingle.Instance;
            WindowTemplates.Spawn(Resources.LoadTemplate(ToastTemplates.PathOf<ToastSingle>())!, null);
            Assert.Same(first, ToastSingle.Instance);
        });
        // The duplicate's destruction is given a frame to take effect before the instances are
        // counted, inactive ones included.
        host.RunFrames(1);
        Assert.Single(host.Invoke(() => SceneManager.FindAll<ToastSingle>(includeInactive: true)));
        Assert.Equal(1, logs.Count(LogLevel.Info, "<color=red>Chỉ được có 1 Toast Single Instance tồn tại ---> Xóa</color>"));
    }
}
