/*
 * Checks the number and colour tweens of Text by stepping a HeadlessHost with a fixed frame time
 * and reading the label after a known number of frames. Labels are created, changed and read
 * inside host.Invoke, while the RunFrames calls between those blocks move time forward. Elapsed
 * time is therefore frames times fixedStep, and the expected values follow from it by arithmetic.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Game.Tests.Base;

public class TextTweenTests
{
    private static readonly Color A = new(1, 0, 0, 1), B = new(0, 0, 1, 1);

    private static Text MakeText(string initial)
    {
        var canvas = UIFactory.CreateCanvas();
        return UIFactory.CreateText("label", canvas.Transform, initial, 20, Color.White, new Vector2(100, 30));
    }

    [Fact]
    public void NumberTweensStartFromTheGivenValueOnTheirClock()
    {
        using var _ = new CultureScope("");
        using var host = new HeadlessHost(fixedStep: 0.25f);
        Text plain = null!, formatted = null!, floating = null!, formattedFloat = null!;
        host.Invoke(() =>
        {
            // Neither "999" nor the empty text is a value these tweens produce, so the equality
            // checks below can pass only on text that a tween wrote.
            plain = MakeText("999");
            formatted = MakeText("999");
            floating = MakeText("");
            formattedFloat = MakeText("");
            plain.DoTextNumber(0, 100, 1f);
            formatted.DoTextNumber("{0} coins", 0, 10, 1f);
            floating.DoTextNumber(0f, 1f, 1f);
            formattedFloat.DoTextNumber("x{0}", 0f, 2f, 1f);
            // Stopped in the block that starts the tweens, before a frame has run, so the next two
            // frames (0.5 s) add nothing to the scaled clock.
            Clock.TimeScale = 0f;
        });
        host.RunFrames(2);
        host.Invoke(() =>
        {
            // Scaled clock stopped: the plain forms have not moved; the format forms run on unscaled time.
            Assert.NotEqual("50", plain.Value);
            Assert.Equal("5 coins", formatted.Value);
            Clock.TimeScale = 1f;
        });
        host.RunFrames(1);
        host.Invoke(() => Assert.Equal("7 coins", formatted.Value)); // 7.5 truncated
        // Eight frames add 2 s, more than the 1 s duration, so the tweens on both clocks reach
        // their end values.
        host.RunFrames(8);
        host.Invoke(() =>
        {
            Assert.Equal("100", plain.Value);
            Assert.Equal("10 coins", formatted.Value);
            Assert.Equal("1", floating.Value);
            Assert.Equal("x2", formattedFloat.Value);
        });
    }

    [Fact]
    public void BlinkAlternatesBAndAThenEndsOnA()
    {
        using var host = new HeadlessHost(fixedStep: 0.125f);
        Text text = null!;
        host.Invoke(() =>
        {
            text = MakeText("!");
            text.DoBlinkColor(A, B, 0.75f, 3);
        });
        // seen[i] holds the colour after (i + 1) * 0.125 s, so seen[1] is taken at 0.25 s and
        // seen[5] at 0.75 s, the end of the blink.
        var seen = new List<Color>();
        for (int i = 0; i < 7; i++)
        {
            host.RunFrames(1);
            host.Invoke(() => seen.Add(text.Color));
        }
        // Steps of 0.25 s: to B, back to A, to B again (half-way at 0.625 s), then colour A once complete.
        Assert.Equal(B, seen[1]);
        Assert.Equal(A, seen[3]);
        Assert.Equal(Color.Lerp(A, B, 0.5f), seen[4]);
        Assert.Equal(A, seen[5]);
        Assert.Equal(A, seen[6]);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(3f, true)]
    public void BlinkRestoresColourAWhenKilledOrEmpty(float vibrato, bool kill)
    {
        using var host = new HeadlessHost(fixedStep: 0.25f);
        Text text = null!;
        host.Invoke(() =>
        {
            text = MakeText("!");
            // White is neither A nor B, so finding A later proves that the blink set it.
            text.Color = Color.White;
            var blink = text.DoBlinkColor(A, B, 3f, vibrato);
            if (kill) blink.Kill();
        });
        // This is 0.75 s of a 3 s blink. Had the kill not worked, the first 1 s step would still
        // be on its way to B.
        host.RunFrames(3);
        host.Invoke(() => Assert.Equal(A, text.Color));
    }
}
