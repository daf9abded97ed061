/*
 * Checks the waits a coroutine can yield: timed ones, button clicks, action invocations and task
 * ends. The timed tests start YieldTwice through VelmoRx.RunCoroutine inside host.Invoke, note the
 * starting frame, step frames by hand and compare the frames at which the coroutine resumed. The
 * other tests skip the coroutine and read KeepWaiting directly, where true means keep waiting and
 * false means done. Work that touches the engine runs inside host.Invoke, and expected error lines
 * are announced through LogExpect before a LogCapture counts them.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tests.Support;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

public class FrameWaitTests
{
    /// <summary>
    /// Yields the same wait object twice, so the second entry is right only if the wait rearms
    /// itself after it ends. Each entry is the frame at which the coroutine resumed.
    /// </summary>
    private static IEnumerator YieldTwice(IFrameWait wait, List<int> resumed)
    {
        yield return wait;
        resumed.Add(Clock.FrameCount);
        yield return wait;
        resumed.Add(Clock.FrameCount);
    }

    public static TheoryData<string, float, float> Timed => new()
    {
        // kind, time scale, seconds; frames of 1/60 s
        { "app", 1f, 0.255f },
        { "app", 0.5f, 0.255f },
        { "unscaledApp", 0.5f, 0.255f },
        { "unscaled", 0.25f, 0.255f },
    };

    /// <summary>
    /// The discard arm serves "unscaled", and would also take a misspelled kind without complaint.
    /// </summary>
    private static IFrameWait Make(string kind, float seconds) => kind switch
    {
        "app" => new WaitForSecondsAppTime(seconds),
        "unscaledApp" => new WaitForSecondsUnscaledAppTime(seconds),
        _ => new WaitForSecondsUnscaledTime(seconds),
    };

    [Theory]
    [MemberData(nameof(Timed))]
    public void ATimedWaitYieldedTwiceWaitsItsFullTimeBothTimesOnItsOwnClock(string kind, float timeScale, float seconds)
    {
        using var host = new HeadlessHost();
        var resumed = new List<int>();
        int start = host.Invoke(() =>
        {
            Clock.TimeScale = timeScale;
            VelmoRx.RunCoroutine(YieldTwice(Make(kind, seconds), resumed));
            return Clock.FrameCount;
        });
        host.RunFrames(200);
        // Only the "app" kind follows the time scale; the other two count at full rate whatever
        // the scale is.
        float rate = kind == "app" ? timeScale : 1f;
        // Armed at the first poll (the frame after the yield); ends at the first poll at or after the due time.
        int span = (int)Math.Ceiling(seconds * 60f / rate);
        // With a span of 16 the entries are start + 17 and start + 34; with 31 they are start + 32
        // and start + 64, well inside the 200 frames run. The second + 1 is the rearming poll one
        // frame after the second yield.
        Assert.Equal(new[] { start + 1 + span, start + 1 + span + 1 + span }, resumed);
    }

    [Fact]
    public void AppTimeWaitsStandStillWhilePausedAndSkipTheFirstFrameAfterResume()
    {
        using var host = new HeadlessHost();
        var app = new List<int>();
        var real = new List<int>();
        int start = host.Invoke(() =>
        {
            VelmoRx.RunCoroutine(YieldTwice(new WaitForSecondsAppTime(0.105f), app));
            VelmoRx.RunCoroutine(YieldTwice(new WaitForSecondsUnscaledTime(0.105f), real));
            return Clock.FrameCount;
        });
        // The pause begins while both waits are running, as 3 frames are fewer than the 8 the
        // real-time wait needs. That wait then ends during the pause, so coroutines must still be
        // polled while paused.
        host.RunFrames(3);
        host.SetPaused(true);
        host.RunFrames(10);
        host.SetPaused(false);
        host.RunFrames(30);
        // 0.105 s is 6.3 frames: the real-time wait ends 7 frames after its first poll; the app-time wait also
        // loses the 10 paused frames and the first frame after resume.
        Assert.Equal(start + 1 + 7, real[0]);
        Assert.Equal(start + 1 + 7 + 11, app[0]);
    }

    [Fact]
    public void AZeroOrNegativeWaitEndsAtItsFirstPollAndRearms()
    {
        // Needs no host frames: the first read arms and ends the wait at once, and the second read
        // shows that the rearmed wait ends just as quickly.
        foreach (var w in new FrameWaitInstruction[] { new WaitForSecondsAppTime(0), new WaitForSecondsUnscaledTime(-1), new WaitForSecondsUnscaledAppTime(0) })
        {
            Assert.False(w.KeepWaiting);
            Assert.False(w.KeepWaiting);
        }
    }

    [Fact]
    public void ButtonClickWaitCountsClicksAndLetsGoOfTheButton()
    {
        using var expectedErrors = LogExpect.Errors("Button to wait is null!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var button = new SceneObject("b").AddComponent<Button>();
            int others = 0;
            var wait = new WaitForButtonClick(button, 3);
            // This separate listener must survive the wait letting go of the button: it counts 4
            // clicks, including the one made after the wait had ended at 3.
            button.OnClick += () => others++;
            button.Click(); button.Click();
            Assert.True(wait.KeepWaiting);
            button.Click();
            Assert.False(wait.KeepWaiting);
            button.Click();
            Assert.False(wait.KeepWaiting);
            Assert.Equal(4, others);

            var single = new WaitForButtonClick(button);
            Assert.True(single.KeepWaiting);
            // Destroying the button ends a wait that could otherwise never get its click.
            EngineObject.DestroyImmediate(button.SceneObject);
            Assert.False(single.KeepWaiting);

            // Neither a null nor an already destroyed button can be waited on, so both waits are
            // over at once. The error count of two below covers this pair.
            Assert.False(new WaitForButtonClick(null).KeepWaiting);
            Assert.False(new WaitForButtonClick(button, 2).KeepWaiting);
        });
        Assert.Equal(2, log.Count(LogLevel.Error, "Button to wait is null!"));
    }

    [Fact]
    public void ActionInvokeWaitEndsOnceTheVariableWasInvokedFromAnyThread()
    {
        Action? hook = null;
        // The constructor writes its own handler into the variable passed by ref, which is why
        // hook is no longer null afterwards.
        var wait = new WaitForActionInvoke(ref hook);
        Assert.NotNull(hook);
        Assert.True(wait.KeepWaiting);
        RxTestKit.OnOtherThread(() => hook!());
        Assert.False(wait.KeepWaiting);
    }

    [Fact]
    public void TaskEndWaitReportsCancelsAndKeepsFaults()
    {
        using var expectedErrors = LogExpect.Errors("Task Canceled");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            // A task handed over without startTask is left unstarted, so this wait stays open.
            var notStarted = new WaitForTaskEnd(new Task(() => { }));
            Assert.True(notStarted.KeepWaiting);
            var started = new WaitForTaskEnd(new Task(() => { }), startTask: true);
            // Blocking on the task first makes the next check independent of thread pool timing.
            started.task.Wait();
            Assert.False(started.KeepWaiting);

            var ran = new WaitForTaskEnd(() => { });
            ran.task.Wait();
            Assert.False(ran.KeepWaiting);
            Assert.Null(ran.Exception);

            var faulted = new WaitForTaskEnd(Task.FromException(new InvalidOperationException("x")));
            Assert.False(faulted.KeepWaiting);
            // Exception is the task's AggregateException, so the thrown one sits in
            // InnerException.
            Assert.IsType<InvalidOperationException>(faulted.Exception!.InnerException);

            var canceled = new WaitForTaskEnd(Task.FromCanceled(new CancellationToken(true)));
            Assert.False(canceled.KeepWaiting);
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "Task Canceled"));
        // Cancellation is the sole outcome that writes to the log; the fault is kept in Exception
        // without a line.
        Assert.Single(log.Entries);
    }
}
