/*
 * Tests a progress bar that holds a real value and a displayed one, and the views that draw it.
 * Make builds a bar and writes its four events down as text, so a test can compare which events
 * fired and in what order. Setting a value limits it to the range, raises the value and progress
 * events, then the pair for the displayed value, and updates the attached views. In Instant mode
 * the displayed value follows at once, while in Smooth mode it moves as frames run. The view tests
 * attach images, objects, anchors or texts and check what they show at given values.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Base;
using Velmo.ProgressSystem;

namespace Game.Tests.UI;

public class ProgressorTests
{
    /// <summary>A bar on its own object, created (and started when frames run), with its four events written as lines.</summary>
    private sealed class Rig
    {
        public Progressor Bar = null!;
        public readonly List<string> Events = new();
    }

    /// <summary>
    /// Settings and listeners go in while the object is inactive, so the bar wakes with its range
    /// and mode in place and an event on activation would be recorded. Pass active: false to keep
    /// it asleep.
    /// </summary>
    private static Rig Make(float min = 0, float max = 1, AnimateValueMode mode = AnimateValueMode.Instant, bool active = true, bool whole = false)
    {
        var rig = new Rig();
        var obj = new SceneObject("Bar");
        obj.SetActive(false);
        var bar = obj.AddComponent<Progressor>();
        bar.minValue = min;
        bar.maxValue = max;
        bar.animateValueMode = mode;
        bar.wholeNumbers = whole;
        bar.onValueChanged!.AddListener(v => rig.Events.Add("value:" + v));
        bar.onProgressChanged!.AddListener(v => rig.Events.Add("progress:" + v));
        bar.onAnimateValueChanged!.AddListener(v => rig.Events.Add("animateValue:" + v));
        bar.onAnimateProgressChanged!.AddListener(v => rig.Events.Add("animateProgress:" + v));
        obj.SetActive(active);
        rig.Bar = bar;
        return rig;
    }

    /// <summary>
    /// Values are cut to the range first: 1.7 as progress of 2 to 6 becomes 1 and reads 6. Whole
    /// numbers drop the fraction, so 2.7 reads 2, and 2 of 4 is 0.5. The limits are cut as well:
    /// 0.2 and 0.7 both become 0, which leaves no range. An inverse of 0.25 means progress 0.75, or
    /// 7.5 of 10.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float, float> Readings => new()
    {
        // setter, min, max, whole numbers, set to, value read, progress read
        { "Value", 0, 1, false, 5f, 1f, 1f },
        { "Progress", 0, 1, false, -0.3f, 0f, 0f },
        { "Progress", 2, 6, false, 1.7f, 6f, 1f },
        { "Value", 0, 4, true, 2.7f, 2f, 0.5f },
        { "Value", 0.2f, 0.7f, true, 0.5f, 0f, 0f },
        { "InverseProgress", 0, 10, false, 0.25f, 7.5f, 0.75f },
        { "InverseProgress", 0, 10, false, -1f, 10f, 1f },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void SettersLimitTheValueAndReadingsRoundWithWholeNumbers(string setter, float min, float max, bool whole, float set, float value, float progress)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var bar = Make(min, max, whole: whole).Bar;
            switch (setter)
            {
                case "Value": bar.Value = set; break;
                case "Progress": bar.Progress = set; break;
                case "InverseProgress": bar.InverseProgress = set; break;
            }
            Assert.Equal(value, bar.Value, 5);
            Assert.Equal(progress, bar.Progress, 5);
            // The bar is in Instant mode, so the displayed progress matches without running a
            // frame.
            Assert.Equal(progress, bar.AnimateProgress, 5);
            // A zero range (after rounding) reads 0 and its inverse 1.
            if (bar.MaxValue == bar.MinValue) Assert.Equal((0f, 1f, 1f), (bar.Progress, bar.InverseProgress, bar.InverseAnimateProgress));
            else Assert.Equal(1 - progress, bar.InverseProgress, 5);
        });
    }

    [Fact]
    public void EventsFireInPairsAndNotForAnUnchangedValueButASameMaximumStillNotifiesProgress()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var rig = Make(0, 4);
            rig.Bar.Value = 2;
            // The real pair comes before the displayed pair, and value before progress within
            // each: 2 of 0 to 4 is 0.5.
            Assert.Equal(new[] { "value:2", "progress:0.5", "animateValue:2", "animateProgress:0.5" }, rig.Events);
            rig.Events.Clear();
            rig.Bar.Value = 2;
            rig.Bar.MinValue = 0;
            Assert.Empty(rig.Events);
            // Setting the same maximum is not silent, unlike the same value or the same minimum.
            // It repeats the two progress events, but not the value events.
            rig.Bar.MaxValue = 4;
            Assert.Equal(new[] { "progress:0.5", "animateProgress:0.5" }, rig.Events);
            rig.Events.Clear();
            // Lowering the maximum below the value pulls both values down and names them.
            rig.Bar.MaxValue = 1;
            Assert.Equal(new[] { "value:1", "progress:1", "animateValue:1", "animateProgress:1" }, rig.Events);
            rig.Events.Clear();
            // The silent setters change the value without any event. The last one leaves 0.2,
            // which is the start for the next step.
            rig.Bar.SetValueSilent(0.5f);
            rig.Bar.SetProgressSilent(0.2f);
            Assert.Empty(rig.Events);
            Assert.Equal(0.2f, rig.Bar.Value, 5);
            // Switching to whole numbers turns the 0.2 into 0, and listeners are told although no
            // setter for the value was called.
            rig.Bar.WholeNumbers = true;
            Assert.Equal(new[] { "value:0", "progress:0", "animateValue:0", "animateProgress:0" }, rig.Events);
        });
    }

    [Fact]
    public void AThrowingListenerEndsItsPairAndAThrowingViewEndsThePass()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: listener", "InvalidOperationException: view");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var rig = Make();
            // Added after the recording listener, so "value:0.5" is written down before the throw;
            // the progress event that should follow it is dropped.
            rig.Bar.onValueChanged!.AddListener(_ => throw new InvalidOperationException("listener"));
            var broken = rig.Bar.AddComponent<ThrowingView>();
            var after = rig.Bar.AddComponent<ProgressTargetImage>();
            after.image = UIFactory.CreateImage("Fill", null!, null, Vector2.One);
            // A mark that differs from the new progress of 0.5: if it is still there at the end,
            // this view was not updated.
            after.image.FillAmount = 0.25f;
            // The throwing view comes first in the list, so the image view is reached only if the
            // pass goes on after an exception.
            rig.Bar.listProgressTarget.Add(broken);
            rig.Bar.listProgressTarget.Add(after);
            rig.Events.Clear();
            rig.Bar.Value = 0.5f;
            // The value pair stops at the throw; the displayed pair is its own notification.
            Assert.Equal(new[] { "value:0.5", "animateValue:0.5", "animateProgress:0.5" }, rig.Events);
            Assert.Equal(0.25f, after.image.FillAmount);
            // One exception from the listener and one from the view. Both are logged and do not
            // reach the code that set the value.
            Assert.Equal(2, logs.Entries.Count(e => e.Level == LogLevel.Exception));
        });
    }

    private sealed class ThrowingView : ProgressTarget
    {
        public override void UpdateTarget(Progressor progressor) => throw new InvalidOperationException("view");
    }

    [Fact]
    public void ASmoothBarGlidesOnGameTimeOnlyWhileActiveAndAnInstantOneShowsTheValue()
    {
        using var host = new HeadlessHost();
        var rig = host.Invoke(() => Make(mode: AnimateValueMode.Smooth, active: false));
        host.Invoke(() => rig.Bar.Progress = 1f);
        host.RunFrames(10);
        // While the object is inactive the real progress jumps to 1, but the displayed one stays
        // at 0 however many frames run.
        Assert.Equal((1f, 0f), host.Invoke(() => (rig.Bar.Progress, rig.Bar.AnimateProgress)));
        host.Invoke(() => rig.Bar.SceneObject.SetActive(true));
        host.RunSeconds(0.25f);
        // About half the range is covered in 0.25 s, so the further 0.35 s below is enough to
        // arrive at exactly 1 and stop.
        Assert.InRange(host.Invoke(() => rig.Bar.AnimateProgress), 0.4f, 0.55f);
        // Stopped game time stops the glide.
        host.Invoke(() => Clock.TimeScale = 0);
        float held = host.Invoke(() => rig.Bar.AnimateProgress);
        host.RunFrames(30);
        Assert.Equal(held, host.Invoke(() => rig.Bar.AnimateProgress));
        host.Invoke(() => Clock.TimeScale = 1);
        host.RunSeconds(0.35f);
        Assert.Equal(1f, host.Invoke(() => rig.Bar.AnimateProgress));
        Assert.False(host.Invoke(() => rig.Bar.IsAnimating));

        host.Invoke(() =>
        {
            var bar = Make().Bar;
            // Leaves an outdated displayed value of 0.8 behind. An Instant bar must show the real
            // 0.3 and not this.
            bar.animateValue = 0.8f;
            bar.SetValue_Editor(0.3f);
            Assert.Equal((0.3f, 0.3f), (bar.AnimateValue, bar.AnimateProgress));
            Assert.False(bar.IsAnimateProgressMin);
        });
    }

    /// <summary>
    /// The count is progress times five with the fraction dropped: 0.5 gives 2.5 and lights 2, and
    /// 0.79 gives 3.95 and lights 3. There are two exceptions. Anything above zero lights at least
    /// one, so 0.01 gives 1, and a value a hair below 1 counts as full and lights 5, not 4.
    /// </summary>
    public static TheoryData<float, int> Counts => new()
    {
        { 0f, 0 }, { 0.01f, 1 }, { 0.5f, 2 }, { 0.9999999f, 5 }, { 1f, 5 }, { 0.79f, 3 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void FiveImagesLightAsTheCountRuleSays(float progress, int filled)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var bar = Make().Bar;
            var colours = bar.AddComponent<ProgressTargetImageChangeColor>();
            var objects = bar.AddComponent<ProgressTargetSetActiveObject>();
            for (int i = 0; i < 5; i++)
            {
                colours.listImage.Add(UIFactory.CreateImage("Star" + i, bar.Transform, null, Vector2.One));
                objects.listObject.Add(new SceneObject("Lamp" + i));
            }
            bar.AddProgressTarget(colours);
            bar.AddProgressTarget(objects);
            bar.Progress = progress;
            Assert.Equal(filled, colours.listImage.Count(i => i.Color == colours.fillColor));
            // With the check above, this shows that no image is left in a third colour.
            Assert.Equal(5 - filled, colours.listImage.Count(i => i.Color == colours.emptyColor));
            // Compares position by position, so the lit objects must be the first ones in the list
            // and not just the right number.
            Assert.Equal(Enumerable.Range(0, 5).Select(i => i < filled), objects.listObject.Select(o => o.ActiveSelf));
        });
    }

    /// <summary>
    /// The fill covers a quarter of the parent from the named edge: from the right that is 0.75 to
    /// 1. Direction 9 is not defined, so it logs an error and the fill collapses to the corner at
    /// 0, 0.
    /// </summary>
    public static TheoryData<ProgressTargetChangeAnchor.Direction, Vector2, Vector2> Anchors => new()
    {
        { ProgressTargetChangeAnchor.Direction.LeftToRight, new(0, 0), new(0.25f, 1) },
        { ProgressTargetChangeAnchor.Direction.RightToLeft, new(0.75f, 0), new(1, 1) },
        { ProgressTargetChangeAnchor.Direction.BottomToTop, new(0, 0), new(1, 0.25f) },
        { ProgressTargetChangeAnchor.Direction.TopToBottom, new(0, 0.75f), new(1, 1) },
        { (ProgressTargetChangeAnchor.Direction)9, new(0, 0), new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void TheAnchorViewStretchesTheFillFromItsEdge(ProgressTargetChangeAnchor.Direction direction, Vector2 min, Vector2 max)
    {
        using var expectedErrors = LogExpect.Errors("Not code for direction: 9");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var bar = Make().Bar;
            // Starts with a size and an offset that are not zero, so the zeros checked below show
            // that the view clears them and leaves the shape to the anchors.
            var fill = UIFactory.CreateRect("Fill", null, new Vector2(40, 40), new Vector2(5, 5));
            var view = bar.AddComponent<ProgressTargetChangeAnchor>();
            view.direction = direction;
            view.fillRectTransform = fill;
            // Set before the view is attached, so the right anchors can only come from the update
            // made on adding it.
            bar.Progress = 0.25f;
            Assert.True(bar.AddProgressTarget(view), "a new view shows the bar at once");
            // The same view is refused the second time and the count stays at 1.
            Assert.False(bar.AddProgressTarget(view));
            Assert.Equal(1, bar.CountProgressTarget());
            Assert.Equal((min, max, Vector2.Zero, Vector2.Zero), (fill.AnchorMin, fill.AnchorMax, fill.SizeDelta, fill.AnchoredPosition));
        });
        // One error although the view was offered twice, so the refused call did not draw again.
        Assert.Equal((int)direction > 3 ? new[] { "Not code for direction: 9" } : Array.Empty<string>(), logs.Errors);
    }

    [Fact]
    public void TextViewsWriteThePercentAndTheValueOverTheMaximum()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // The texts are formatted by culture, so it is fixed for the comparison.
            using var culture = new CultureScope("en-US");
            var bar = Make(0, 10).Bar;
            var percent = bar.AddComponent<ProgressTargetText>();
            percent.textLabel = UIFactory.CreateText("P", null!, "", 20, Color.White, Vector2.One);
            var count = bar.AddComponent<ProgressTargetTextValueAndMaxValueSimple>();
            count.textLabel = UIFactory.CreateText("C", null!, "", 20, Color.White, Vector2.One);
            bar.AddProgressTarget(percent);
            bar.AddProgressTarget(count);
            bar.Value = 5.7f;
            // The value over maximum view rounds to the nearest number, so 5.7 shows as 6, while
            // the percent comes from the exact progress of 0.57.
            Assert.Equal(("57%", "6/10"), (percent.textLabel.Value, count.textLabel.Value));
            // The bar itself now cuts 5.7 down to 5, so both texts drop, and they are redrawn
            // without a new value being set.
            bar.WholeNumbers = true;
            Assert.Equal(("50%", "5/10"), (percent.textLabel.Value, count.textLabel.Value));
        });
    }
}
