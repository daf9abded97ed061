/*
 * Checks the `VelmoRx` runner, which brings actions, functions, coroutines and registry changes
 * from any thread to the main thread, and also keeps the app clocks and the registry of
 * object-bound disposables. The test thread is not the main thread, so tests reach that one
 * through `host.Invoke` and imitate other callers with `RxTestKit.OnOtherThread`. Posted work
 * stays pending until `DrainPosted` or further frames deliver it, which is why many tests assert
 * both before and after that step. Logs are captured because failures inside posted work are
 * reported there and not thrown to the poster.
 */
using System.Collections;
using System.Collections.Concurrent;
using Engine;
using Engine.Hosting;
using Tests.Support;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

/// <summary>
/// Posts work from `OnCreated` while its scene is being built, before the runner has started.
/// Results go to static members because the test holds no reference to the component, so `Seen` has
/// to be cleared before a host is started with this scene.
/// </summary>
public sealed class EarlyPoster : Component
{
    public static readonly List<string> Seen = new();
    public static bool HandleWasNull;
    /// <summary>
    /// Starts as true so that the test's check for false also proves that `OnCreated` ran.
    /// </summary>
    public static bool MainThreadAtCreation = true;

    protected override void OnCreated()
    {
        // `IsMainThread` is still false here, so nothing below runs within its own call.
        // `RunCoroutine` returns null for the same reason, yet its routine is kept and later
        // starts between "first" and "second".
        MainThreadAtCreation = VelmoRx.IsMainThread;
        VelmoRx.RunAction(() => Seen.Add("first"));
        VelmoRx.RunActionDelay(() => Seen.Add("delayed"), 0.05f, false);
        HandleWasNull = VelmoRx.RunCoroutine(Routine()) == null;
        VelmoRx.RunAction(() => Seen.Add("second"));
    }

    private static IEnumerator Routine()
    {
        Seen.Add("routine");
        // Needed to make the method an iterator; the routine ends in its first step, so "routine"
        // marks the moment it started.
        yield break;
    }
}

public class VelmoRxTests
{
    /// <summary>
    /// Registers the scenes before any test of the class runs, as hosts and `LoadScene` refer to
    /// them by name.
    /// </summary>
    static VelmoRxTests()
    {
        SceneManager.Register("RxEarly", _ => new SceneObject("early").AddComponent<EarlyPoster>());
        SceneManager.Register("RxPlain", _ => { });
    }

    [Fact]
    public void StartsItselfOncePerHostAndSurvivesSceneLoads()
    {
        // Two hosts one after the other show that startup happens again for a new host and that
        // posting still works after the first one is gone.
        for (int round = 0; round < 2; round++)
        {
            // Created before the host, unlike in the other tests, because the message counted
            // below is logged while the host starts.
            using var log = new LogCapture();
            using var host = new HeadlessHost();
            Assert.Equal(1, log.Count(LogLevel.Info, "Auto Initialize VelmoRx"));
            Assert.Equal(0, log.CountLevel(LogLevel.Error));
            Assert.False(VelmoRx.IsMainThread);
            host.Invoke(() =>
            {
                Assert.True(VelmoRx.IsMainThread);
                var runner = VelmoRx.Runner!;
                Assert.True(runner);
                Assert.Equal("VelmoRx", runner.SceneObject.Name);
                Assert.Null(runner.Transform.Parent);
                SceneManager.LoadScene("RxPlain");
            });
            host.RunFrames(2);
            host.Invoke(() => Assert.True(VelmoRx.Runner));
            // The worker serves every host: a post from another thread arrives.
            int ran = 0;
            RxTestKit.OnOtherThread(() => VelmoRx.RunAction(() => ran++));
            host.DrainPosted();
            Assert.Equal(1, ran);
        }
    }

    [Fact]
    public void WorkPostedBeforeTheRunnerStartsRunsInOrderAfterwards()
    {
        EarlyPoster.Seen.Clear();
        using var host = new HeadlessHost("RxEarly");
        Assert.False(EarlyPoster.MainThreadAtCreation);
        Assert.True(EarlyPoster.HandleWasNull);
        Assert.Empty(EarlyPoster.Seen);
        // Draining delivers the plain posts and the coroutine in posting order; the delayed action
        // still has its 0.05 s to wait, which the 0.1 s run below covers.
        host.DrainPosted();
        Assert.Equal(new[] { "first", "routine", "second" }, EarlyPoster.Seen);
        host.RunSeconds(0.1f);
        Assert.Equal(new[] { "first", "routine", "second", "delayed" }, EarlyPoster.Seen);
    }

    [Fact]
    public void RunActionRunsAtOnceOnMainAndInPostingOrderFromOtherThreads()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        host.Invoke(() =>
        {
            VelmoRx.RunAction(() => seen.Add(0));
            Assert.Equal(new[] { 0 }, seen);
            // A null action must be accepted without throwing, here and on the other thread below,
            // where it must not disturb the five posts before it.
            VelmoRx.RunAction(null);
        });
        RxTestKit.OnOtherThread(() =>
        {
            // The copy `v` is needed because the closures share the loop variable: they run after
            // the loop has ended and would each add 6.
            for (int i = 1; i <= 5; i++) { int v = i; VelmoRx.RunAction(() => seen.Add(v)); }
            VelmoRx.RunAction(null);
        });
        Assert.Equal(new[] { 0 }, seen);
        host.DrainPosted();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, seen);
    }

    [Fact]
    public void PostsFromManyThreadsAtOnceAreAllDeliveredOnTheMainThreadInEachThreadsOrder()
    {
        using var host = new HeadlessHost();
        const int threads = 8, perThread = 2000;
        var seen = new List<(int thread, int seq)>();
        // `offMain` and `seen` have no lock, since they are changed just by the delivered actions,
        // which are expected to run one at a time on the main thread.
        int offMain = 0;
        // Releases the eight threads together so that their posts really compete.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                int seq = i;
                // Even numbers go as plain posts and odd ones as zero-delay posts. The two kinds
                // may overtake each other, so order is checked within each kind.
                if (i % 2 == 0) VelmoRx.RunAction(() => { if (!VelmoRx.IsMainThread) offMain++; seen.Add((t, seq)); });
                else VelmoRx.RunActionDelay(() => { if (!VelmoRx.IsMainThread) offMain++; seen.Add((t, seq)); }, 0f, false);
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        // More than a plain drain, because a zero delay posted from another thread runs a frame
        // after it has reached the main list.
        host.DrainPosted(3);
        Assert.Equal(0, offMain);
        Assert.Equal(threads * perThread, seen.Count);
        for (int t = 0; t < threads; t++)
        {
            // Filtering keeps the delivery order, so a thread's even numbers must read 0, 2, up to
            // 1998 and its odd ones 1, 3, up to 1999.
            var mine = seen.Where(s => s.thread == t).Select(s => s.seq).ToList();
            // Plain posts keep their order, and so do delayed ones among themselves.
            Assert.Equal(Enumerable.Range(0, perThread / 2).Select(i => i * 2), mine.Where(s => s % 2 == 0));
            Assert.Equal(Enumerable.Range(0, perThread / 2).Select(i => i * 2 + 1), mine.Where(s => s % 2 == 1));
        }
    }

    /// <summary>
    /// The last column is the delay in frames of the chosen clock, rounded up. At half speed 0.105
    /// s takes 12.6 frames and so runs in the 13th; at double speed it takes 3.15 and runs in the
    /// 4th.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.105f, 7)]   // 6.3 frames of 1/60 s
    [InlineData(false, 0.5f, 0.105f, 13)] // scaled time runs at half speed
    [InlineData(true, 0.5f, 0.105f, 7)]  // unscaled ignores the time scale
    [InlineData(false, 2f, 0.105f, 4)]
    public void DelayedActionsRunInTheFirstFrameTheirClockReachesTheDueTime(bool unscaled, float timeScale, float delay, int framesAfterFirstSeen)
    {
        using var host = new HeadlessHost();
        // -1 means not yet run, which is what the `RunUntil` condition waits on.
        int postedAt = 0, ranAt = -1;
        host.Invoke(() =>
        {
            Clock.TimeScale = timeScale;
            postedAt = Clock.FrameCount;
            VelmoRx.RunActionDelay(() => ranAt = Clock.FrameCount, delay, unscaled);
        });
        Assert.True(host.RunUntil(() => ranAt >= 0, 100));
        // The frame after the post fixes the due time; the entry runs framesAfterFirstSeen frames later.
        Assert.Equal(postedAt + 1 + framesAfterFirstSeen, ranAt);
    }

    [Fact]
    public void DelayedActionsOfOneFrameRunInListOrderAndLongerOnesDoNotHoldOthersBack()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Invoke(() =>
        {
            VelmoRx.RunActionDelayScaledTime(() => seen.Add("long"), 1f);
            VelmoRx.RunActionDelayScaledTime(() => seen.Add("a"), 0.01f);
            VelmoRx.RunActionDelayUnscaledTime(() => seen.Add("b"), 0.01f);
            // On the main thread a delay of zero or less runs inside the call, so both entries are
            // in the list before any frame has passed.
            VelmoRx.RunActionDelay(() => seen.Add("now"), 0f, false);
            VelmoRx.RunActionDelay(() => seen.Add("negative"), -1f, true);
        });
        Assert.Equal(new[] { "now", "negative" }, seen);
        // The first frame fixes the due times and the second, 1/60 s later, passes 0.01 s. "a" and
        // "b" use different clocks but still run in the order they were added, and "long", added
        // first, does not block them.
        host.RunFrames(2);
        Assert.Equal(new[] { "now", "negative", "a", "b" }, seen);
        host.RunSeconds(1.1f);
        Assert.Equal(new[] { "now", "negative", "a", "b", "long" }, seen);
    }

    [Fact]
    public void ADelayOfZeroFromAnotherThreadWaitsForTheFrameAfterItReachedTheMainList()
    {
        using var host = new HeadlessHost();
        int ran = 0;
        // The same call on the main thread would run at once; from here the entry must first be
        // moved to the main list, and the drain does no more than that.
        RxTestKit.OnOtherThread(() => VelmoRx.RunActionDelay(() => ran++, 0f, false));
        host.DrainPosted();
        Assert.Equal(0, ran);
        host.RunFrames(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void AThrowingActionIsLoggedAndTheRestOfTheFrameStillRuns()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: at once", "InvalidOperationException: delayed", "InvalidOperationException: posted");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var seen = new List<string>();
        // The exception is logged and does not leave `RunAction`, so `Invoke` returns normally.
        host.Invoke(() => VelmoRx.RunAction(() => throw new InvalidOperationException("at once")));
        Assert.Equal(1, log.CountLevel(LogLevel.Exception));
        RxTestKit.OnOtherThread(() =>
        {
            // Each kind of post has a throwing action followed by a good one: "b" and "c" arrive
            // only if the exception is caught per action and not per batch.
            VelmoRx.RunAction(() => seen.Add("a"));
            VelmoRx.RunAction(() => throw new InvalidOperationException("posted"));
            VelmoRx.RunAction(() => seen.Add("b"));
            VelmoRx.RunActionDelay(() => throw new InvalidOperationException("delayed"), 0f, true);
            VelmoRx.RunActionDelay(() => seen.Add("c"), 0f, true);
        });
        host.DrainPosted(2);
        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.Equal(3, log.CountLevel(LogLevel.Exception));
    }

    [Fact]
    public void ClocksStopWhilePausedAndSkipTheFirstFrameAfterResume()
    {
        using var host = new HeadlessHost();
        var pauses = new List<bool>();
        int quits = 0;
        host.Invoke(() =>
        {
            VelmoRx.onApplicationPause.Subscribe(new ObserverAction<bool>(pauses.Add));
            VelmoRx.onApplicationQuit.Subscribe(new ObserverAction(() => quits++));
            Clock.TimeScale = 0.5f;
        });
        host.RunFrames(3);
        float Read(bool unscaled) => host.Invoke(() => unscaled ? VelmoRx.UnscaledAppTime : VelmoRx.AppTime);
        // With the time scale at 0.5, three frames add 3 steps to the unscaled clock and 1.5 to
        // the scaled one.
        Assert.Equal(3 * host.Step, Read(true), 5);
        Assert.Equal(1.5f * host.Step, Read(false), 5);

        host.SetPaused(true);
        float scaled = Read(false), unscaledNow = Read(true);
        host.RunFrames(4);
        // Compared without tolerance, because a paused clock must not move at all.
        Assert.Equal(scaled, Read(false));
        Assert.Equal(unscaledNow, Read(true));
        host.SetPaused(false);
        // The first frame after resuming adds nothing to either clock; the next one adds a full
        // unscaled step and half a scaled one.
        host.RunFrames(1);
        Assert.Equal(scaled, Read(false));
        Assert.Equal(unscaledNow, Read(true));
        host.RunFrames(1);
        Assert.Equal(scaled + host.Step * 0.5f, Read(false), 5);
        Assert.Equal(unscaledNow + host.Step, Read(true), 5);

        // Adds the last true to `pauses`; the first true and the false come from the two
        // `SetPaused` calls.
        host.SendPauseAndQuit();
        Assert.Equal(new[] { true, false, true }, pauses);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void ASecondRunnerDestroysItselfAndASecondStartWorkIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("Cannot StartWork because it is not stopped");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var first = VelmoRx.Runner!;
            var extra = new SceneObject("extra");
            // The extra runner removes its whole scene object within this call, so `extra` tests
            // false right after it, and the first runner stays in place.
            extra.AddComponent<VelmoRx>();
            Assert.False(extra);
            Assert.Same(first, VelmoRx.Runner);
            Assert.True(VelmoRx.IsMainThread);
            DataTransferCrossThread.StartWork();
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "Cannot StartWork because it is not stopped"));
        // A post that still arrives shows that the refused start left the running worker intact.
        int ran = 0;
        RxTestKit.OnOtherThread(() => VelmoRx.RunAction(() => ran++));
        host.DrainPosted();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void TheRegistryEndsADestroyedObjectsSubscriptionsAndTheSceneLoadSweepsTheRest()
    {
        using var expectedErrors = LogExpect.Errors("ArgumentException: An item with the same key has already been added. Key: Velmo.RxSystem.DisposableAction");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        int keptDisposed = 0, goneDisposed = 0, lateDisposed = 0;
        var kept = new DisposableAction(() => keptDisposed++);
        var gone = new DisposableAction(() => goneDisposed++);
        var afterDeath = new DisposableAction(() => lateDisposed++);
        // Throws if it is ever disposed, so a cancellation that did not work would not go
        // unnoticed.
        var withdrawn = new DisposableAction(() => throw new InvalidOperationException("must not be disposed"));
        host.Invoke(() =>
        {
            var alive = new SceneObject("alive");
            // Keeps the object alive through the later scene load, so the sweep has to leave
            // `kept` alone.
            alive.KeepAcrossLoads();
            var doomed = new SceneObject("doomed");
            VelmoRx.DisposeWhenObjectDestroyed(kept, alive);
            VelmoRx.DisposeWhenObjectDestroyed(gone, doomed);
            VelmoRx.DisposeWhenObjectDestroyed(withdrawn, doomed);
            VelmoRx.DisposeWhenObjectDestroyed(null, doomed);
            VelmoRx.CancelDisposeWhenObjectDestroyed(withdrawn);
            // On the main thread a duplicate throws straight to the caller, and the first
            // registration stays valid.
            Assert.Throws<ArgumentException>(() => VelmoRx.DisposeWhenObjectDestroyed(kept, alive));
            EngineObject.DestroyImmediate(doomed);
            Assert.Equal(1, goneDisposed); // when the destroy takes effect
            Assert.False(VelmoRx.IsRegistered(gone));
            // Registered to an object already gone: the next scene load's sweep ends it.
            VelmoRx.DisposeWhenObjectDestroyed(afterDeath, doomed);
        });
        host.RunFrames(3);
        // Frames alone do not end this entry: its object was already dead when it was registered,
        // so no destruction is left to trigger it.
        Assert.Equal(0, lateDisposed);
        host.Invoke(() => SceneManager.LoadScene("RxPlain"));
        Assert.Equal((0, 1, 1), (keptDisposed, goneDisposed, lateDisposed));
        host.Invoke(() =>
        {
            Assert.True(VelmoRx.IsRegistered(kept));
            Assert.False(VelmoRx.IsRegistered(afterDeath));
        });

        // From another thread the registry changes are posted; a duplicate is logged by the runner.
        var late = new DisposableAction(() => { });
        var target = host.Invoke(() => new SceneObject("target"));
        // Off the main thread the duplicate cannot throw to its caller. The first post registers
        // `late`, and the second fails on the runner, which logs the single exception counted
        // below.
        RxTestKit.OnOtherThread(() =>
        {
            VelmoRx.DisposeWhenObjectDestroyed(late, target);
            VelmoRx.DisposeWhenObjectDestroyed(late, target);
        });
        host.DrainPosted();
        host.Invoke(() => Assert.True(VelmoRx.IsRegistered(late)));
        Assert.Equal(1, log.CountLevel(LogLevel.Exception));
        RxTestKit.OnOtherThread(() => VelmoRx.CancelDisposeWhenObjectDestroyed(late));
        host.DrainPosted();
        host.Invoke(() => Assert.False(VelmoRx.IsRegistered(late)));
    }

    /// <summary>
    /// Never ends by itself and adds a number at its start and after each resume, so a growing list
    /// means that the routine is still running.
    /// </summary>
    private static IEnumerator Counting(List<int> into)
    {
        for (int i = 0; ; i++) { into.Add(i); yield return null; }
    }

    [Fact]
    public void CoroutinesStartOnTheMainThreadOnlyOrThroughTheAsyncForm()
    {
        using var expectedErrors = LogExpect.Errors("Only call RunCoroutine in main thread, use RunCoroutineAsync instead");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var ticks = new List<int>();
        // Refused with null and an error, unlike the early call in `EarlyPoster`; the routine's
        // body is never entered, so `ticks` stays empty.
        var offMain = RxTestKit.OnOtherThread(() => VelmoRx.RunCoroutine(Counting(ticks)));
        Assert.Null(offMain);
        host.RunFrames(1); // entries logged off the main thread are raised in the next frame
        Assert.Equal(1, log.Count(LogLevel.Error, "Only call RunCoroutine in main thread, use RunCoroutineAsync instead"));
        Assert.Empty(ticks);

        // The token is finished with the coroutine handle once the main thread has started the
        // routine, so `Result` is read after the drain.
        var token = RxTestKit.OnOtherThread(() => VelmoRx.RunCoroutineAsync(Counting(ticks)));
        Assert.False(token.IsFinished);
        host.DrainPosted();
        Assert.True(token.HasResulted);
        host.RunFrames(2);
        int before = ticks.Count;
        // The stop is posted as well. An unchanged count means that it takes effect before the
        // routine's next step.
        RxTestKit.OnOtherThread(() => VelmoRx.StopRunCoroutine(token.Result));
        host.DrainPosted(3);
        Assert.Equal(before, ticks.Count);

        host.Invoke(() =>
        {
            var handle = VelmoRx.RunCoroutine(Counting(ticks));
            Assert.NotNull(handle);
            VelmoRx.StopRunCoroutine(handle);
            VelmoRx.StopRunCoroutine(null);
            // On the main thread the async form has its result at once. This routine is not
            // stopped, so it gets a list of its own.
            Assert.True(VelmoRx.RunCoroutineAsync(Counting(new List<int>())).HasResulted);
        });
    }

    [Fact]
    public void RunFuncCarriesTheValueOrTheFault()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: boom", "InvalidOperationException: later");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            Assert.Equal(7, VelmoRx.RunFunc(() => 7).Result);
            // The type argument is written out because a lambda that just throws gives nothing to
            // infer it from. The exception is stored in the token and also logged once.
            var faulted = VelmoRx.RunFunc<int>(() => throw new InvalidOperationException("boom"));
            Assert.True(faulted.IsFaulted);
            Assert.IsType<InvalidOperationException>(faulted.Exception);
            Assert.Equal(9, VelmoRx.RunFuncDelay(() => 9, 0f, false).Result);
        });
        Assert.Equal(1, log.CountLevel(LogLevel.Exception));

        // The function returns the flag as seen where it runs, so a true result proves that it ran
        // on the main thread and not on the posting one.
        var fromThread = RxTestKit.OnOtherThread(() => VelmoRx.RunFunc(() => VelmoRx.IsMainThread));
        var faultFromThread = RxTestKit.OnOtherThread(() => VelmoRx.RunFunc<int>(() => throw new InvalidOperationException("later")));
        Assert.False(fromThread.IsFinished || faultFromThread.IsFinished);
        host.DrainPosted();
        Assert.True(fromThread.Result);
        Assert.True(faultFromThread.IsFaulted);
        Assert.Equal("later", faultFromThread.Exception!.Message);

        // 0.1 s is about six frames of 1/60 s, so the token must still be open after three and
        // have its result after another 0.2 s.
        var delayed = host.Invoke(() => VelmoRx.RunFuncDelay(() => Clock.FrameCount, 0.1f, true));
        host.RunFrames(3);
        Assert.False(delayed.IsFinished);
        host.RunSeconds(0.2f);
        Assert.True(delayed.HasResulted);
    }
}
