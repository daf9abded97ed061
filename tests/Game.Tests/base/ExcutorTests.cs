/*
 * Checks the executor that runs scheduled callbacks and routines on the main thread, the cached
 * waits and task waits that routines yield, and the network probe. Most tests build a headless
 * host, schedule work inside Invoke, step frames by hand and compare the frame numbers at which
 * callbacks ran. Those numbers depend on the order within a frame and on the host's step, so a
 * change to either shifts the expected values. Worker-thread tests also wait for the cross-thread
 * transfer before they step frames.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Kq;

namespace Game.Tests.Base;

public class ExcutorTests
{
    /// <summary>Runs a routine that yields one wait on a scene object of its own.</summary>
    private sealed class Waiter : Component
    {
        /// <summary>
        /// These fields stay at false and 0 until the yielded wait ends, so a test can tell a
        /// routine that is still waiting from one that went on.
        /// </summary>
        public bool Resumed;
        public int ResumedFrame;
        public IEnumerator Wait(object wait)
        {
            yield return wait;
            Resumed = true;
            ResumedFrame = Clock.FrameCount;
        }
    }

    /// <summary>
    /// Work scheduled during a drain joins the end of the same queue, so the nested callback runs
    /// after b but still in frame 1. Null callbacks are ignored in both the plain and the typed
    /// form.
    /// </summary>
    [Fact]
    public void CallbacksRunInOrderInTheNextDrainAndNestedOnesInTheSameDrain()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Invoke(() =>
        {
            Excutor.Schedule(() =>
            {
                seen.Add("a@" + Clock.FrameCount);
                Excutor.Schedule(() => seen.Add("nested@" + Clock.FrameCount), 0f, false);
            }, 0f, false);
            Excutor.Schedule(v => seen.Add(v + "@" + Clock.FrameCount), "b", 0f, true);
            Excutor.Schedule<string>(null, "skipped", 0f, true);
            Excutor.Schedule(null, 0f, false);
            // Schedule only queues, even with no delay on the main thread, so nothing has run yet.
            Assert.Empty(seen);
            Assert.Equal("Excutor", Excutor.Instance!.Name);
            // The executor's object lives outside the active scene.
            Assert.NotSame(SceneManager.ActiveScene, Excutor.Instance.SceneObject.Scene);
        });
        host.RunFrames(2);
        Assert.Equal(new[] { "a@1", "b@1", "nested@1" }, seen);
    }

    /// <summary>
    /// The exception ends the drain of frame 1 and is logged once. The throwing entry is already
    /// off the queue by then, so the second callback runs in frame 2 and the first does not repeat.
    /// </summary>
    [Fact]
    public void AThrowingCallbackLeavesTheRestForTheNextFrame()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: bad");
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var frames = new List<int>();
        host.Invoke(() =>
        {
            Excutor.Schedule(() => throw new InvalidOperationException("bad"));
            Excutor.Schedule(() => frames.Add(Clock.FrameCount));
        });
        host.RunFrames(3);
        Assert.Equal(new[] { 2 }, frames);
        Assert.Single(log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void DelaysFollowTheChosenClock()
    {
        // With a step of 0.125 a delay of 0.5 takes exactly four frames, and these values add up
        // without rounding error.
        using var host = new HeadlessHost(fixedStep: 0.125f);
        var scaled = new List<int>();
        var real = new List<int>();
        host.Invoke(() =>
        {
            Clock.TimeScale = 0f;
            Excutor.Schedule(() => scaled.Add(Clock.FrameCount), 0.5f, false);
            Excutor.Schedule(v => real.Add(v + Clock.FrameCount), 0, 0.5f, true);
        });
        host.RunFrames(20);
        Assert.Empty(scaled);
        // Started in the drain of frame 1, reached in frame 5, run in the drain of the frame after.
        Assert.Equal(new[] { 6 }, real);
        // The scaled delay has gained nothing in 20 frames. It now counts through frames 21 to 24
        // and its callback runs in the drain of frame 25.
        host.Invoke(() => Clock.TimeScale = 1f);
        host.RunFrames(10);
        Assert.Equal(new[] { 25 }, scaled);
    }

    /// <summary>
    /// A delay of 0 runs in the drain of frame 1, but a negative one still takes the routine path:
    /// started in frame 1, run in frame 2.
    /// </summary>
    [Fact]
    public void ANegativeDelayRunsInTheDrainAfterTheRoutineStarts()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        host.Invoke(() => Excutor.Schedule(() => frames.Add(Clock.FrameCount), -1f, false));
        host.RunFrames(3);
        Assert.Equal(new[] { 2 }, frames);
    }

    [Fact]
    public void SchedulingFromAnotherThreadBeforeTheExecutorExistsMakesItOnTheMainThread()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        Thread? ranOn = null;
        var worker = new Thread(() =>
        {
            Excutor.Schedule(() => ranOn = Thread.CurrentThread);
            Excutor.Schedule(Routine());
        });
        bool routineRan = false;
        IEnumerator Routine() { routineRan = true; yield break; }
        worker.Start();
        worker.Join();
        // Scheduling from the worker must not build the executor there, so it is still absent
        // after the worker has ended.
        host.Invoke(() => Assert.False(Excutor.Initialized));
        // The handed-over work has to pass through the transfer first; stepping frames before that
        // could miss it.
        Assert.True(Velmo.RxSystem.DataTransferCrossThread.WaitForWorkerPass());
        Assert.True(host.RunUntil(() => ranOn != null && routineRan, 5));
        Assert.Same(host.MainThread, ranOn);
        Assert.Empty(log.Errors);

        // Once it exists, other threads add straight to its queue.
        ranOn = null;
        var again = new Thread(() => Excutor.Schedule(() => ranOn = Thread.CurrentThread));
        again.Start();
        again.Join();
        Assert.True(host.RunUntil(() => ranOn != null, 2));
        Assert.Same(host.MainThread, ranOn);
    }

    [Fact]
    public void OnceTheExecutorIsGoneAfterQuittingScheduledWorkIsDropped()
    {
        using var host = new HeadlessHost();
        // The executor has to exist before the quit, so that the test covers one that is gone and
        // not one that was never made.
        host.Invoke(() => _ = Excutor.Instance);
        host.SendPauseAndQuit();
        host.Invoke(() => Excutor.Instance!.Dispose());
        host.RunFrames(1);
        bool ran = false;
        host.Invoke(() =>
        {
            Excutor.Schedule(() => ran = true);
            Excutor.Schedule(v => ran = v, true, 0f, false);
            // Scheduling after the quit must not bring a new executor to life.
            Assert.False(Excutor.Initialized);
        });
        var worker = new Thread(() => Excutor.Schedule(() => ran = true));
        worker.Start();
        worker.Join();
        // The worker's callback gets its full chance to arrive, through the transfer and three
        // frames, before the test concludes that it was dropped.
        Assert.True(Velmo.RxSystem.DataTransferCrossThread.WaitForWorkerPass());
        host.RunFrames(3);
        Assert.False(ran);
    }

    /// <summary>
    /// Waits are cached by length and clock, and milliseconds are converted first, so 500 ms and
    /// 0.5 s share one object.
    /// </summary>
    [Fact]
    public void YielderHandsOutOneWaitPerDurationAndClock()
    {
        Assert.Same(Yielder.Wait(0.5f), Yielder.Wait(0.5f));
        Assert.Same(Yielder.Wait(0.5f), Yielder.WaitForMiliseconds(500));
        Assert.NotSame(Yielder.Wait(0.25f), Yielder.Wait(0.5f));
        Assert.Same(Yielder.WaitRealtime(0.5f), Yielder.WaitRealtime(0.5f));
        Assert.NotSame((object)Yielder.Wait(0.5f), Yielder.WaitRealtime(0.5f));
        Assert.Equal(0.5f, Yielder.WaitRealtime(0.5f).Seconds);
        Assert.Same(WaitEndOfFrame.Instance, Yielder.WaitForEndOfFrame);
        Assert.Same(WaitFixedStep.Instance, Yielder.WaitForFixedUpdate);
    }

    [Fact]
    public void RepeatedWaitsAllocateNothing()
    {
        // The first call may create and cache the wait, so it is kept out of the measurement. The
        // counter covers this thread only, which keeps tests running in parallel from disturbing
        // it.
        _ = Yielder.Wait(0.75f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _ = Yielder.Wait(0.75f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Progress must belong to the routine and not to the shared wait. Two steps of 0.125 make
    /// 0.25, so a, started before frame 1, resumes in frame 2, and b, started one frame later,
    /// resumes in frame 3.
    /// </summary>
    [Fact]
    public void ASharedWaitServesTwoRoutinesAtOnce()
    {
        using var host = new HeadlessHost(fixedStep: 0.125f);
        Waiter a = null!, b = null!;
        host.Invoke(() =>
        {
            a = new SceneObject("a").AddComponent<Waiter>();
            b = new SceneObject("b").AddComponent<Waiter>();
            a.StartRoutine(a.Wait(Yielder.Wait(0.25f)));
        });
        host.RunFrames(1);
        host.Invoke(() => b.StartRoutine(b.Wait(Yielder.Wait(0.25f))));
        host.RunFrames(5);
        Assert.Equal(2, a.ResumedFrame);
        Assert.Equal(3, b.ResumedFrame);
    }

    public static TheoryData<string> TaskOutcomes => new() { "ok", "throws", "canceled", "null" };

    [Theory]
    [MemberData(nameof(TaskOutcomes))]
    public void TaskWaitReportsTheOutcomeInALaterDrain(string outcome)
    {
        using var host = new HeadlessHost();
        var gate = new TaskCompletionSource();
        Task? task = outcome switch
        {
            "ok" => gate.Task,
            "throws" => gate.Task.ContinueWith(_ => throw new InvalidOperationException("disk full"), TaskScheduler.Default),
            "canceled" => gate.Task.ContinueWith(_ => { }, new CancellationToken(true)),
            _ => null,
        };
        int completed = 0;
        var failures = new List<string>();
        int failedFrame = -1, completedFrame = -1;
        Waiter waiter = null!;
        host.Invoke(() =>
        {
            waiter = new SceneObject("w").AddComponent<Waiter>();
            var wait = new Yielder.WaitForTaskCompletion(task,
                () => { completed++; completedFrame = Clock.FrameCount; },
                text => { failures.Add(text); failedFrame = Clock.FrameCount; });
            waiter.StartRoutine(waiter.Wait(wait));
        });
        host.RunFrames(2);
        // A null or cancelled task lets the routine go on at once; the other two are held until
        // the gate opens.
        Assert.Equal(outcome is "null" or "canceled", waiter.Resumed);
        gate.SetResult();
        // The throwing continuation runs on a pool thread, so its end has to be awaited.
        Assert.True(SpinWait.SpinUntil(() => task == null || task.IsCompleted, 5000));
        host.RunUntil(() => waiter.Resumed, 5);
        int resumed = waiter.ResumedFrame;
        // The callbacks are queued when the wait ends, so they need a further drain after the
        // routine has resumed.
        host.RunFrames(2);
        switch (outcome)
        {
            case "ok":
                Assert.Equal(1, completed);
                Assert.True(completedFrame > resumed);
                Assert.Empty(failures);
                break;
            case "throws":
                // The text is the inner exception's message, not that of the AggregateException
                // around it.
                Assert.Equal(new[] { "disk full" }, failures);
                Assert.True(failedFrame > resumed);
                Assert.Equal(0, completed);
                break;
            case "canceled":
                Assert.Equal(new[] { Yielder.TaskCanceledText }, failures);
                Assert.Equal(0, completed);
                break;
            default:
                // The untyped wait treats a null task as nothing to report, whereas the typed wait
                // below calls its failure callback.
                Assert.Empty(failures);
                Assert.Equal(0, completed);
                break;
        }
    }

    [Fact]
    public void TypedTaskWaitPassesTheResultOrSaysTheTaskIsNull()
    {
        using var host = new HeadlessHost();
        var results = new List<int>();
        var failures = new List<string>();
        host.Invoke(() =>
        {
            var w = new SceneObject("w").AddComponent<Waiter>();
            w.StartRoutine(w.Wait(new Yielder.WaitForTaskCompletion<int>(Task.FromResult(42), results.Add, failures.Add)));
            var n = new SceneObject("n").AddComponent<Waiter>();
            n.StartRoutine(n.Wait(new Yielder.WaitForTaskCompletion<int>(null, results.Add, failures.Add)));
            var q = new SceneObject("q").AddComponent<Waiter>();
            // Both callbacks are optional.
            q.StartRoutine(q.Wait(new Yielder.WaitForTaskCompletion<int>(Task.FromResult(1), null, null)));
        });
        host.RunFrames(3);
        Assert.Equal(new[] { 42 }, results);
        Assert.Equal(new[] { "Task is null" }, failures);
    }

    [Fact]
    public void NetworkProbeReportsThePlatformReachability()
    {
        // These settings are static and outlive the test, so they are saved here and put back in
        // the finally block even when an assertion fails.
        bool? old = Application.InternetReachableOverride;
        var oldProbe = Application.ReachabilityProbe;
        try
        {
            Application.InternetReachable = false;
            Assert.False(Networker.IsInternetAvaiable);
            Application.InternetReachable = true;
            Assert.True(Networker.IsInternetAvaiable);
            // Without a forced answer the probe decides.
            Application.InternetReachableOverride = null;
            Application.ReachabilityProbe = () => false;
            Assert.False(Networker.IsInternetAvaiable);
            Application.ReachabilityProbe = () => true;
            Assert.True(Networker.IsInternetAvaiable);
        }
        finally
        {
            Application.InternetReachableOverride = old;
            Application.ReachabilityProbe = oldProbe;
        }
    }
}
