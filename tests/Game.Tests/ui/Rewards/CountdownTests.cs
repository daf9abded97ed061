/*
 * Checks countdown text at three levels: the formatters on Constant, ShowTime writing into a text,
 * and two components that refresh a text by themselves. The component tests build their objects
 * inside HeadlessHost.Invoke, set the fields, call Active(true) last and then read the text.
 * UITimeReset is measured against a FakeClock that holds the wall time, while
 * UITimeResetUnderOneDay follows game time, so its tests step the host.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Data;
using Halvern.Core;
using Quandrel;

namespace Game.Tests.UI.Rewards;

public class CountdownTests
{
    /// <summary>
    /// The expected texts come in the order format 3, 2, 4. Parts are cut, not rounded: 129599 s is
    /// 1 day 11:59:59 and reads "1d 11h" or "1d 11h 59m". A negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00", "00:00", "00:00")]
    [InlineData(-5f, "00:00", "00:00", "00:00")]
    [InlineData(59f, "00:59", "00:59", "00m 59s")]
    [InlineData(3599f, "59:59", "59:59", "59m 59s")]
    [InlineData(3723f, "01:02:03", "01h 02m", "01h 02m 03s")]
    [InlineData(90061f, "1d 1h", "1d 1h", "1d 01h 01m")]
    [InlineData(129599f, "1d 11h", "1d 11h", "1d 11h 59m")]
    [InlineData(86400f * 12 + 3600f * 5 + 60f, "12d 5h", "12d 5h", "12d 05h 01m")]
    public void TheThreeFormats(float seconds, string f3, string f2, string f4)
    {
        Assert.Equal(f3, Constant.TimeFormat3(seconds));
        Assert.Equal(f2, Constant.TimeFormat2(seconds));
        Assert.Equal(f4, Constant.TimeFormat4(seconds));
    }

    [Fact]
    public void ACountdownInDaysAndHoursKeepsItsTextUntilItReadsDifferently()
    {
        using var host = new HeadlessHost();
        var (first, second, third) = host.Invoke(() =>
        {
            var t = NewText();
            // The first two calls fall 10 s and 9 s past 3 days 2 hours, so both read "3d 2h"; the
            // third is 3 days 1:59:59 and reads "3d 1h".
            Constant.ShowTime(t, "Ends in ", 0, 3 * 86400f + 2 * 3600f + 10f);
            var a = t.Value;
            Constant.ShowTime(t, "Ends in ", 0, 3 * 86400f + 2 * 3600f + 9f);
            var b = t.Value;
            Constant.ShowTime(t, "Ends in ", 0, 3 * 86400f + 3600f + 3599f);
            return (a, b, t.Value);
        });
        Assert.Equal("Ends in 3d 2h", first);
        // Compares references, not letters: the second call has to leave the same string object in
        // the text instead of assigning an equal new one.
        Assert.Same(first, second);
        Assert.Equal("Ends in 3d 1h", third);
    }

    private static Text NewText() => UIFactory.CreateText("Time", new SceneObject("Row", new RectTransform()).Transform, "", 40, Color.White, new Vector2(200, 50));

    /// <summary>
    /// The countdown shows one second less than the time to midnight: at 12:00 it reads 11:59:59.
    /// Day 2 adds 24 hours, giving 1 day 11:59:59, which is shortened to "1d 11h".
    /// </summary>
    [Theory]
    [InlineData(1, 12, 0, "11:59:59")]
    [InlineData(2, 12, 0, "1d 11h")]
    [InlineData(1, 23, 59, "00:59")]
    public void TheDayCountdownReadsTheWallClock(int day, int hour, int minute, string shown)
    {
        using var clock = new FakeClock(new DateTime(2026, 3, 10, hour, minute, 0));
        using var host = new HeadlessHost();
        var text = host.Invoke(() =>
        {
            var t = NewText();
            var cd = t.SceneObject.AddComponent<UITimeReset>();
            cd.timeValue = t;
            cd.deltaTime = 1;
            // Day 1 goes without SetDay, so those rows also pin the component's default.
            if (day > 1) cd.SetDay(day);
            cd.Active(true);
            return t;
        });
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void ADayCountdownThatReachedZeroKeepsShowingZeroAfterMidnightUntilActivatedAgain()
    {
        // 1.5 s before midnight lies within the last second counted, so the text already reads
        // zero on activation.
        using var clock = new FakeClock(new DateTime(2026, 3, 10, 23, 59, 58, 500));
        using var host = new HeadlessHost();
        var (text, cd) = host.Invoke(() =>
        {
            var t = NewText();
            var c = t.SceneObject.AddComponent<UITimeReset>();
            c.timeValue = t;
            c.deltaTime = 1;
            c.Active(true);
            return (t, c);
        });
        Assert.Equal("00:00", text.Value);
        // Midnight passes while the component stays active. The three seconds of frames give it
        // time to refresh, and it must not start on the new day by itself.
        clock.Set(new DateTime(2026, 3, 11, 0, 0, 30));
        host.RunSeconds(3f);
        Assert.Equal("00:00", text.Value);
        // Activating again measures from the new day: 00:00:30 leaves 23:59:29.
        host.Invoke(() => cd.Active(true));
        Assert.Equal("23:59:29", text.Value);
    }

    [Fact]
    public void TheSecondsCountdownShowsEachSecondAndCompletesOnceAt61Seconds()
    {
        // No remote configuration service runs here, so the configuration's wait for a first fetch times out after a minute.
        using var expectedErrors = LogExpect.Errors("GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout");
        // A step of 1/64 s is exact in binary floating point, so adding up thousands of frames
        // brings no drift into the second boundaries checked below.
        using var host = new HeadlessHost(fixedStep: 1f / 64f);
        int completed = 0;
        float? completedAt = null;
        var text = host.Invoke(() =>
        {
            var t = NewText();
            var cd = t.SceneObject.AddComponent<UITimeResetUnderOneDay>();
            cd.txtCurrentTime = t;
            cd.SetCurrentTime(60);
            cd.AddOnComplete(() => { completed++; completedAt = Clock.Time; });
            cd.Active(true);
            return t;
        });
        Assert.Equal("01:00", text.Value);
        host.RunSeconds(1f);
        Assert.Equal("00:59", text.Value);
        // Now 60 s have run: the text is at zero, yet the completion callback comes a full second
        // later.
        host.RunSeconds(59f);
        Assert.Equal("00:00", text.Value);
        Assert.Equal(0, completed);
        host.RunSeconds(1f);
        Assert.Equal(1, completed);
        // The upper bound leaves room for one frame past 61 s, which is 61.016 at this step.
        Assert.InRange(completedAt!.Value, 60.99f, 61.02f);
        // Running on shows that the callback does not repeat and the text does not go below zero.
        host.RunSeconds(5f);
        Assert.Equal(1, completed);
        Assert.Equal("00:00", text.Value);
    }

    [Fact]
    public void StoppedGameTimeFreezesTheSecondsCountdown()
    {
        using var host = new HeadlessHost();
        var text = host.Invoke(() =>
        {
            var t = NewText();
            var cd = t.SceneObject.AddComponent<UITimeResetUnderOneDay>();
            cd.txtCurrentTime = t;
            cd.SetCurrentTime(30);
            cd.Active(true);
            // Set in the same Invoke as the activation, before the host is run on, so the text is
            // still at its full 30 s.
            Clock.TimeScale = 0;
            return t;
        });
        host.RunSeconds(5f);
        Assert.Equal("00:30", text.Value);
    }
}
