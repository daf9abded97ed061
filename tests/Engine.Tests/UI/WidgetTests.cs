/*
 * Checks input fields, toggles and sliders by acting on them as a user would, with simulated taps,
 * typing and drags. Each test builds its widget inside Invoke, attaches listeners that collect the
 * events in lists, then sends input and runs frames so that it takes effect. Both the final state
 * and the collected events are compared, since a widget can hold the right value and still report
 * it wrongly or twice. Widgets sit around the canvas centre, which is pixel (540, 960) on the
 * 1080x1920 screen.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The text component is a separate child that the field writes its display text into. A limit
    /// of 0 leaves the length open, as the unlimited cases show.
    /// </summary>
    private static InputField Field(ContentType type, int limit = 0)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var c = UIFactory.CreateCanvas();
        var box = UIFactory.CreateImage("Field", c.Transform, null, new Vector2(600, 120));
        var t = UIFactory.CreateText("Text", box.Transform, "", 40, Color.Black, new Vector2(560, 100), null, TextAnchor.MiddleLeft);
        var f = box.SceneObject.AddComponent<InputField>();
        f.TextComponent = t;
        f.ContentType = type;
        f.CharacterLimit = limit;
        return f;
    }

    private static void Tap(HeadlessHost host, float x, float y)
    {
        // Press and release get a frame each, so they arrive as two events rather than cancelling
        // out within one.
        host.Input.MovePointer(x, y); host.Input.PressPointer(); host.RunFrames(1);
        host.Input.ReleasePointer(); host.RunFrames(1);
    }

    [Theory]
    [InlineData(ContentType.Standard, 0, "Hi <b>x</b>", "Hi <b>x</b>", "Hi <b>x</b>")]
    [InlineData(ContentType.Password, 0, "s3cret", "s3cret", "••••••")]
    [InlineData(ContentType.Pin, 4, "12a345", "1234", "••••")]
    [InlineData(ContentType.IntegerNumber, 0, "-4x2-", "-42", "-42")]
    [InlineData(ContentType.Standard, 3, "abcdef", "abc", "abc")]
    public void TypingFiltersMasksAndReportsChanges(ContentType type, int limit, string typed, string value, string shown)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var changes = new List<string>();
        var ends = new List<string>();
        InputField? f = null;
        host.Invoke(() =>
        {
            f = Field(type, limit);
            f.OnValueChanged.AddListener(changes.Add);
            f.OnEndEdit.AddListener(ends.Add);
        });
        // The field accepts typing only once it has focus, which this tap on its centre gives it.
        Tap(host, 540, 960);
        Assert.True(host.Invoke(() => f!.IsFocused));
        host.Input.Type(typed);
        host.RunFrames(1);
        // Characters that don't fit the type are dropped one by one: the pin "12a345" loses the
        // letter and then stops at four digits, giving 1234, and "-4x2-" keeps its minus only at
        // the start.
        Assert.Equal(value, host.Invoke(() => f!.Value));
        Assert.Equal(shown, host.Invoke(() => f!.DisplayText));
        // Markup is off in the field's text, so a typed tag is shown as it stands instead of
        // changing the style.
        Assert.False(host.Invoke(() => f!.TextComponent!.RichText));
        Assert.Equal(value, changes.Last());
        Assert.Empty(ends);

        host.Input.PressKey(Key.Backspace);
        host.RunFrames(1);
        host.Input.ReleaseKey(Key.Backspace);
        Assert.Equal(value[..^1], host.Invoke(() => f!.Value));

        host.Input.PressKey(Key.Enter);
        host.RunFrames(1);
        host.Input.ReleaseKey(Key.Enter);
        // Typing and Backspace report changes only; the end of the edit is reported once, on
        // Enter, with the final value.
        Assert.Equal(new[] { value[..^1] }, ends);
        Assert.False(host.Invoke(() => f!.IsFocused));
        // Enter has taken the focus away, so these letters must not reach the field.
        host.Input.Type("zz");
        host.RunFrames(1);
        Assert.Equal(value[..^1], host.Invoke(() => f!.Value));
    }

    [Fact]
    public void TappingElsewhereEndsTheEditAndEscapeRestores()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var ends = new List<string>();
        InputField? f = null;
        host.Invoke(() => { f = Field(ContentType.Standard); f.Value = "old"; f.OnEndEdit.AddListener(ends.Add); });
        Tap(host, 540, 960);
        host.Input.Type("er");
        host.RunFrames(1);
        // The point is far outside the field, so the tap takes its focus away and commits the
        // text, with the typed letters added after "old".
        Tap(host, 20, 20);
        Assert.Equal(new[] { "older" }, ends);

        Tap(host, 540, 960);
        host.Input.Type("!!");
        host.RunFrames(1);
        host.Input.PressKey(Key.Escape);
        host.RunFrames(1);
        // Escape goes back to the value the field had when this edit began, not to the first one.
        Assert.Equal("older", host.Invoke(() => f!.Value));
        // A cancelled edit is reported as ended too, which makes the second entry.
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var log = new List<string>();
        host.Invoke(() =>
        {
            var c = UIFactory.CreateCanvas();
            var group = c.SceneObject.AddComponent<ToggleGroup>();
            var toggles = new Toggle[3];
            for (int i = 0; i < 3; i++)
            {
                var img = UIFactory.CreateImage("T" + i, c.Transform, null, new Vector2(100, 100), null, new Vector2(-200 + i * 200, 0));
                toggles[i] = img.SceneObject.AddComponent<Toggle>();
                // The listener needs its own copy: the loop variable is shared by the closures and
                // would read 3 by the time they run.
                int k = i;
                toggles[i].OnValueChanged.AddListener(on => log.Add($"{k}:{on}"));
                toggles[i].Group = group;
            }
            toggles[0].IsOn = true;
        });
        // The toggles stand 200 apart around the centre, so this is the third one.
        Tap(host, 540 + 200, 960);
        Tap(host, 540 + 200, 960); // tapping the one that is on keeps it on
        // The old toggle goes off before the new one reports on, and the second tap adds nothing.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, log);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 740f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, false, 740f, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, true, 710f, 7f)] // 0.7125 of 10, rounded
    public void SliderFollowsThePointer(SliderDirection dir, bool whole, float x, float expected)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        Slider? s = null;
        var values = new List<float>();
        host.Invoke(() =>
        {
            var c = UIFactory.CreateCanvas();
            var back = UIFactory.CreateImage("Slider", c.Transform, null, new Vector2(800, 60));
            var fill = UIFactory.CreateImage("Fill", back.Transform, null, Vector2.Zero);
            s = back.SceneObject.AddComponent<Slider>();
            s.Direction = dir;
            s.FillRect = (RectTransform)fill.Transform;
            if (whole) { s.WholeNumbers = true; s.MaxValue = 10; }
            s.OnValueChanged.AddListener(values.Add);
        });
        // The slider is 800 wide around x = 540, so it runs from 140 to 940 and the press lands on
        // its left end. Moving to 740 gives (740 - 140) / 800 = 0.75, or 0.25 when counted from
        // the right.
        host.Input.MovePointer(140, 960); host.Input.PressPointer(); host.RunFrames(1);
        host.Input.MovePointer(x, 960); host.RunFrames(1);
        host.Input.ReleasePointer(); host.RunFrames(1);
        Assert.Equal(expected, host.Invoke(() => s!.Value), 0.01f);
        Assert.Equal(expected, values.Last(), 0.01f);
        // The fill's anchor is a fraction of the width, which equals the value only while the
        // range is 0 to 1; with a maximum of 10 the two differ.
        if (!whole && dir == SliderDirection.LeftToRight) Assert.Equal(expected, host.Invoke(() => s!.FillRect!.AnchorMax.X), 0.01f);
    }
}
