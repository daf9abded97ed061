/*
 * Drives IngameConsole through a HeadlessHost, partly by calling its members and partly by feeding
 * pointer input and running frames. It covers the tap gesture that opens the window, the recording
 * and filtering of log lines, and the window's rectangles, buttons and dragging. Input is only
 * seen when a frame runs, so the order of pointer calls and RunFrames is part of each test. Click
 * positions are worked out from the window layout, so changing margins or row heights means
 * changing them too.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Kq;

namespace Game.Tests.Base;

public class IngameConsoleTests
{
    /// <summary>
    /// Press and release both fall before the last frame, so successive releases are exactly the
    /// given number of frames apart. The count must be at least 1.
    /// </summary>
    private static void TapAfter(HeadlessHost host, int frames)
    {
        host.RunFrames(frames - 1);
        host.Input.PressPointer();
        host.Input.ReleasePointer();
        host.RunFrames(1);
    }

    private static bool Shown(HeadlessHost host) => host.Invoke(() => IngameConsole.Instance!.show);

    /// <summary>
    /// A frame lasts 0.05 s, so gaps of 3 frames (0.15 s) count as quick and gaps of 5 (0.25 s) do
    /// not. A late tap restarts the count at one: in 3, 3, 6, 3, 3 the last three taps reach only
    /// three, while two more quick ones make five and open the window.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3, 3 }, true)]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, true)]
    [InlineData(new[] { 3, 3, 3, 3 }, false)]
    [InlineData(new[] { 3, 3, 6, 3, 3 }, false)]
    [InlineData(new[] { 3, 3, 6, 3, 3, 3, 3 }, true)]
    [InlineData(new[] { 5, 5, 5, 5, 5 }, false)]
    public void FiveQuickReleasesOpenTheWindow(int[] framesBetween, bool opens)
    {
        using var host = new HeadlessHost(fixedStep: 0.05f);
        // Reading Instance brings the console into being before the first frame, so that it is
        // there to see the taps.
        host.Invoke(() => _ = IngameConsole.Instance);
        host.RunFrames(1);
        foreach (int frames in framesBetween) TapAfter(host, frames);
        Assert.Equal(opens, Shown(host));
    }

    [Fact]
    public void TheGestureIsNotWatchedWhileShownAndCountRestartsAfterOpening()
    {
        using var host = new HeadlessHost(fixedStep: 0.05f);
        host.Invoke(() => _ = IngameConsole.Instance);
        host.RunFrames(1);
        for (int i = 0; i < 5; i++) TapAfter(host, 2);
        Assert.True(Shown(host));
        // Opening sets the count back to zero, and the taps made while the window is shown leave
        // it there, so hiding it does not leave a half-finished gesture behind.
        host.Invoke(() => Assert.Equal(0, IngameConsole.Instance!.clickCount));
        for (int i = 0; i < 3; i++) TapAfter(host, 2);
        host.Invoke(() =>
        {
            Assert.Equal(0, IngameConsole.Instance!.clickCount);
            IngameConsole.Instance.Hide();
        });
        Assert.False(Shown(host));
    }

    [Fact]
    public void EveryEngineLogLineIsRecordedAndCountedByCategory()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: worse", "bad", "never");
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            // Clears whatever was logged while the host started, so that the exact list and counts
            // below hold.
            console.ClearLog();
            EngineLog.Info("one");
            EngineLog.Warning("careful");
            EngineLog.Error("bad");
            EngineLog.Exception(new InvalidOperationException("worse"));
            EngineLog.Assert(false, "never");
            Assert.Equal(new[] { "one", "careful", "bad", "InvalidOperationException: worse", "never" }, console.logs.Select(l => l.message));
            // Error, Exception and the failed Assert all count as errors, which makes three. The
            // warning is counted and recorded even though it is not listed.
            Assert.Equal((1, 1, 3), (console.normalLogCount, console.warningLogCount, console.errorLogCount));
            // Scrolled to the end of what is listed: warnings are off by default.
            Assert.Equal(400f, console.scrollPosition.Y);
            Assert.Equal(" WARNING (1)", console.WarningToggleText);
            Assert.DoesNotContain(console.VisibleLogs(), l => l.type == LogLevel.Warning);
            Assert.False(string.IsNullOrEmpty(console.logs[0].time));

            console.ClearLog();
            Assert.Empty(console.logs);
            Assert.Equal((0, 0, 0, 0f), (console.normalLogCount, console.warningLogCount, console.errorLogCount, console.scrollPosition.Y));
            Assert.Equal(" NORMAL (0)", console.NormalToggleText);
        });
    }

    [Fact]
    public void ADisabledConsoleRecordsNothing()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            console.ClearLog();
            // Lines logged while disabled are lost, not held back: enabling the console again does
            // not bring them in.
            console.Enabled = false;
            EngineLog.Info("unseen");
            console.Enabled = true;
            EngineLog.Info("seen");
            Assert.Equal(new[] { "seen" }, console.logs.Select(l => l.message));
        });
    }

    [Fact]
    public void CollapseHidesAMessageRepeatedByTheNextEntry()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            console.ClearLog();
            // Warnings are hidden by default, and the fourth entry would be missing from the lists
            // below.
            console.showWarning = true;
            console.RecordLog("A", "", LogLevel.Info);
            console.RecordLog("A", "s1", LogLevel.Info);
            console.RecordLog("B", "", LogLevel.Error);
            console.RecordLog("A", "", LogLevel.Warning);
            // Of a run with the same message the last entry is kept, so the A with trace s1 stays
            // and the one before it goes. Only the message decides, not the trace, and only
            // neighbours are compared: the A after B is listed again.
            console.collapse = true;
            Assert.Equal(new[] { ("A", "s1"), ("B", ""), ("A", "") }, console.VisibleLogs().Select(l => (l.message, l.stackTrace)));
            console.collapse = false;
            Assert.Equal(4, console.VisibleLogs().Count());
            console.showError = false;
            Assert.Equal(new[] { "A", "A", "A" }, console.VisibleLogs().Select(l => l.message));
        });
    }

    [Fact]
    public void WindowRectanglesFollowTheScreen()
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            // The corner window starts 120 px from the right edge, 800 - 120 = 680. The full
            // window leaves 20 px on each side, giving 760 by 560.
            Assert.Equal(new Rect(680, 20, 100, 50), console.windowRect);
            console.Show();
            Assert.True(console.show);
            Assert.Equal(14, console.guiFontSize); // 17 × 600 / 720
            Assert.Equal("CONSOLE", console.ModeButtonText);
            console.ToggleScreenMode();
            Assert.True(console.screenFulling);
            Assert.Equal(new Rect(20, 20, 760, 560), console.windowRect);
            Assert.Equal("MINIMIZE", console.ModeButtonText);
            console.ToggleScreenMode();
            Assert.Equal(new Rect(680, 20, 100, 50), console.windowRect);
            // screenFulling stays false here; in this test only ToggleScreenMode turns it on. The
            // Show that follows puts the corner rectangle back.
            console.ShowFullScreen();
            Assert.False(console.screenFulling);
            console.Show();
            Assert.Equal(new Rect(680, 20, 100, 50), console.windowRect);
            Assert.False(console.screenFulling);
        });
    }

    [Fact]
    public void TheConsoleIsNotPlacedInTheHeadlessHost()
    {
        // ConsoleEnabled is static, so its old value is restored in the finally. Even with it on,
        // running a frame in this host does not create the console.
        bool old = IngameConsole.ConsoleEnabled;
        IngameConsole.ConsoleEnabled = true;
        try
        {
            using var host = new HeadlessHost();
            host.RunFrames(1);
            host.Invoke(() => Assert.False(IngameConsole.Initialized));
        }
        finally { IngameConsole.ConsoleEnabled = old; }
    }

    /// <summary>
    /// Press and release get a frame each, so the window sees the button go down and then up at the
    /// same spot.
    /// </summary>
    private static void Click(HeadlessHost host, float x, float y)
    {
        host.Input.MovePointer(x, y);
        host.Input.PressPointer();
        host.RunFrames(1);
        host.Input.ReleasePointer();
        host.RunFrames(1);
    }

    [Fact]
    public void TheWindowButtonsSwitchModesClearAndHide()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            console.Show();
            console.ClearLog();
            EngineLog.Info("hello");
        });
        // Lets the window be drawn once at its new place before it is clicked; the same is done
        // after each change of mode.
        host.RunFrames(1);
        // The corner window is one "CONSOLE" button.
        Click(host, 540 - 120 + 50, 45);
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            Assert.True(console.screenFulling);
            Assert.Equal(new Rect(20, 20, 500, 920), console.windowRect);
        });
        host.RunFrames(1);
        // Bottom row of the full window: MINIMIZE, HIDE, CLEAR side by side.
        float third = (540 - 56) / 3f, rowY = 960 - 53;
        // The row is 540 - 56 = 484 px wide, so each button has about 161 px. The factors 0.5, 1.5
        // and 2.5 hit the middles of MINIMIZE, HIDE and CLEAR at about x = 109, 270 and 431.
        Click(host, 28 + third * 2.5f, rowY);
        host.Invoke(() => Assert.Empty(IngameConsole.Instance!.logs));
        Click(host, 28 + third * 0.5f, rowY);
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            Assert.False(console.screenFulling);
            Assert.Equal(new Rect(420, 20, 100, 50), console.windowRect);
            // HIDE exists only in the full window, so it is opened again before the last click.
            console.ToggleScreenMode();
        });
        host.RunFrames(1);
        Click(host, 28 + third * 1.5f, rowY);
        host.Invoke(() => Assert.False(IngameConsole.Instance!.show));
    }

    [Fact]
    public void TheCornerWindowCanBeDragged()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Invoke(() => IngameConsole.Instance!.Show());
        host.RunFrames(1);
        // Grab the window's edge (outside its button), then move the pointer while held.
        host.Input.MovePointer(540 - 120 + 3, 22);
        host.Input.PressPointer();
        // This frame lets the drag begin at the grab point; moving the pointer before it would
        // lose the offset.
        host.RunFrames(1);
        host.Input.MovePointer(200, 300);
        host.RunFrames(1);
        host.Input.ReleasePointer();
        host.RunFrames(1);
        host.Invoke(() =>
        {
            var r = IngameConsole.Instance!.windowRect;
            // The window was grabbed at (423, 22) with its corner at (420, 20), an offset of (3,
            // 2). Moving the pointer to (200, 300) therefore puts the corner at (197, 298), and
            // the size stays as it was.
            Assert.Equal(new Vector2(197, 298), new Vector2(r.X, r.Y));
            Assert.Equal((100f, 50f), (r.Width, r.Height));
        });
    }

    [Fact]
    public void AWindowTooNarrowForTheFourTogglesTakesThemTwoByTwoEachAnsweringItsOwnClick()
    {
        // 540 px wide, opened by the gesture: the font stays at 20, and one row of four would need about 690 px.
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            // Set directly because Show() would also recompute the font size from the screen
            // height.
            console.show = true;
            console.ToggleScreenMode();
        });
        host.RunFrames(2);
        // The window's content starts 28 px in: COLLAPSE and NORMAL in the first 30 px row, ERROR and WARNING in the
        // second, 10 px below.
        Click(host, 40, 43);
        // The first row spans 28 to 58 and the second 68 to 98, so y = 43 and y = 83 are their
        // middles.
        Click(host, 40, 83);
        host.Invoke(() =>
        {
            var console = IngameConsole.Instance!;
            // The two clicked toggles have flipped. The other two keep their defaults, which shows
            // that no click reached a neighbour.
            Assert.True(console.collapse);
            Assert.False(console.showError);
            Assert.True(console.showNormal);
            Assert.False(console.showWarning);
        });
    }
}
