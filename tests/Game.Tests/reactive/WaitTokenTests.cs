/*
 * Drives the wait tokens through their whole life: finishing by result, cancel or fault, refusing
 * a second outcome, passing the outcome to children, and waking whoever waits by callback,
 * time-out, coroutine or await. Tests that need frames or a main thread create a HeadlessHost, do
 * token work inside host.Invoke, and then step it with RunFrames or DrainPosted. Callbacks write
 * into local lists or counters, and the assertions read those before and after such a step, so the
 * order of the calls is itself what is tested. Expected error logs are announced through LogExpect
 * and then counted in a LogCapture.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Tests.Support;

namespace Game.Tests.Reactive;

/// <summary>
/// Finishes a token from inside OnCreated and leaves the evidence in static fields, because the
/// test never holds the component instance itself.
/// </summary>
public sealed class EarlyFinisher : Component
{
    public static readonly List<string> Seen = new();
    /// <summary>
    /// False when SetResult returned before the callback had run. It is worked out from Seen being
    /// non-empty, so an entry left in Seen would turn it true.
    /// </summary>
    public static bool RanInsideSetResult;

    protected override void OnCreated()
    {
        var t = new WaitToken();
        t.OnFinish(_ => Seen.Add($"finished:{VelmoRx.IsMainThread}"));
        t.SetResult();
        // Has to be read directly after SetResult: one step later a posted callback could no
        // longer be told from one that ran inside the call.
        RanInsideSetResult = Seen.Count > 0;
    }
}

public class WaitTokenTests
{
    /// <summary>
    /// The scene name has to be registered before a host is built with "RxEarlyToken". A static
    /// constructor does so once, ahead of the tests in this class.
    /// </summary>
    static WaitTokenTests()
    {
        SceneManager.Register("RxEarlyToken", _ => new SceneObject("finisher").AddComponent<EarlyFinisher>());
    }

    /// <summary>
    /// The first outcome wins. After SetResult(1) the three later calls leave value and state alone
    /// and run no callback again, which is why the pair compared is (1, 1) and not (2, 1) or (1,
    /// 2).
    /// </summary>
    [Fact]
    public void AFinishedTokenRefusesEveryFurtherOutcomeWithItsOwnMessage()
    {
        // Only the refused result and the refused fault are listed, because a refused cancel is
        // logged as a warning, as the counts at the end show.
        using var expectedErrors = LogExpect.Errors("WaitToken finished, cannot set fault!", "WaitToken finished, cannot set result!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var t = new WaitToken<int>();
            int calls = 0;
            t.OnFinish(_ => calls++);
            t.SetResult(1);
            t.SetResult(2);
            t.Cancel();
            t.SetFault("late");
            Assert.Equal((1, 1), (t.Result, calls));
            Assert.True(t.HasResulted && !t.IsCanceled && !t.IsFaulted);
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "WaitToken finished, cannot set result!"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "WaitToken finished, cannot cancel!"));
        Assert.Equal(1, log.Count(LogLevel.Error, "WaitToken finished, cannot set fault!"));
    }

    /// <summary>
    /// Holds a label for the test output, the step that ends the token, the exact message and the
    /// exact exception type. The last row shows a fault without an exception of its own: its code 5
    /// and text "bad" are put together into the message.
    /// </summary>
    public static TheoryData<string, Action<WaitToken<int>>, string, Type> ResultFailures => new()
    {
        { "unfinished", _ => { }, "WaitToken is not finished. Please wait!", typeof(WaitTokenNotFinishedException) },
        { "canceled", t => t.Cancel(), "No result because was canceled", typeof(OperationCanceledException) },
        { "faulted", t => t.SetFault(new TimeoutException("took too long")), "took too long", typeof(TimeoutException) },
        { "fault text", t => t.SetFault(5, "bad"), "Error Code: 5\nError Message: bad\n", typeof(WaitTokenFaultException) },
    };

    [Theory]
    [MemberData(nameof(ResultFailures))]
    public void ReadingAMissingResultThrows(string _, Action<WaitToken<int>> finish, string message, Type kind)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var t = new WaitToken<int>();
            finish(t);
            // Assert.Throws wants exactly this type and accepts no subclass, so the kinds in the
            // table cannot stand in for one another.
            var ex = Assert.Throws(kind, () => t.Result);
            Assert.Equal(message, ex.Message);
            // A faulted token throws the same exception object on a second read, so it must keep
            // the object and not build a new one per read.
            if (t.IsFaulted) Assert.Same(ex, Assert.Throws(kind, () => t.Result));
        });
    }

    [Fact]
    public void CallbacksRunInOrderOnTheMainThreadAndAThrowDoesNotStopTheRest()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: Operation is not valid due to the current state of the object.");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var seen = new List<string>();
        var child = new WaitToken();
        // Kept in a variable so that the very same delegate can be registered twice. It must then
        // run twice, so callbacks may not be merged by equality.
        Action<WaitToken> twice = _ => seen.Add("twice");
        var t = new WaitToken();
        // OnFinish hands back the token, which allows the chain. The throwing callback stands in
        // the middle so that the two after it prove the rest still runs.
        t.OnFinish(_ => seen.Add("a")).OnFinish(_ => throw new InvalidOperationException()).OnFinish(twice).OnFinish(twice);
        t.AddChild(child);
        child.OnFinish(_ => seen.Add($"child:{VelmoRx.IsMainThread}"));

        // Finished on a worker thread: the child at once, the callbacks on the main thread later.
        RxTestKit.OnOtherThread(t.SetResult);
        Assert.True(child.HasResulted);
        // Nothing has run yet although the token is finished: off the main thread SetResult only
        // queues the callbacks, and DrainPosted runs them.
        Assert.Empty(seen);
        host.DrainPosted();
        Assert.Equal(new[] { "a", "twice", "twice", "child:True" }, seen);
        // The exception from the second callback ends up as one log entry at exception level and
        // does not reach the code that drains the queue.
        Assert.Equal(1, log.CountLevel(LogLevel.Exception));

        // On a finished token: at once on the main thread, posted from elsewhere.
        host.Invoke(() =>
        {
            t.OnFinish(_ => seen.Add("late-main"));
            Assert.Equal("late-main", seen[^1]);
        });
        RxTestKit.OnOtherThread(() => t.OnFinish(_ => seen.Add($"late-other:{VelmoRx.IsMainThread}")));
        // The last entry is still the old one, because a callback added from another thread waits
        // for the next drain even when the token has long finished.
        Assert.Equal("late-main", seen[^1]);
        host.DrainPosted();
        Assert.Equal("late-other:True", seen[^1]);
    }

    /// <summary>
    /// The scene's component finishes its token while the host is being built. Its callback must be
    /// posted even though this happens on the main thread, and then run there during the drain,
    /// giving "finished:True".
    /// </summary>
    [Fact]
    public void BeforeTheRunnerStartsEvenAMainThreadFinishPostsItsCallbacks()
    {
        // Seen is static and outlives a host, so leftovers would spoil both the list comparison
        // and the flag derived from its count.
        EarlyFinisher.Seen.Clear();
        using var host = new HeadlessHost("RxEarlyToken");
        Assert.False(EarlyFinisher.RanInsideSetResult);
        host.DrainPosted();
        Assert.Equal(new[] { "finished:True" }, EarlyFinisher.Seen);
    }

    /// <summary>
    /// The last two columns are whether the steps finish the token and which error they log.
    /// Setting the same half twice logs an error and does not count as the other half, so "1 twice"
    /// stays unfinished.
    /// </summary>
    public static TheoryData<string, Action<WaitToken<int, string>>, bool, string?> PairCases => new()
    {
        { "1 then 2", t => { t.SetResult1(1); t.SetResult2("b"); }, true, null },
        { "2 then 1", t => { t.SetResult2("b"); t.SetResult1(1); }, true, null },
        { "only 1", t => t.SetResult1(1), false, null },
        { "1 twice", t => { t.SetResult1(1); t.SetResult1(9); }, false, "Result 1 has been set, cannot set again!" },
        { "2 twice", t => { t.SetResult2("b"); t.SetResult2("z"); }, false, "Result 2 has been set, cannot set again!" },
    };

    [Theory]
    [MemberData(nameof(PairCases))]
    public void APairFinishesOnceBothHalvesAreThere(string _, Action<WaitToken<int, string>> steps, bool finished, string? error)
    {
        using var expectedErrors = LogExpect.Errors("Result 1 has been set, cannot set again!", "Result 2 has been set, cannot set again!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var t = new WaitToken<int, string>();
            int calls = 0;
            t.OnFinish(_ => calls++);
            steps(t);
            Assert.Equal(finished, t.IsFinished);
            Assert.Equal(finished ? 1 : 0, calls);
            if (finished) Assert.Equal((1, "b"), (t.Result1, t.Result2));
            else
            {
                // ThrowsAny also accepts subclasses. Reading a half before the pair is finished
                // throws even if that half is already set, as in "only 1".
                Assert.Equal("WaitToken is not finished. Please wait!", Assert.ThrowsAny<NullReferenceException>(() => t.Result1).Message);
                Assert.ThrowsAny<NullReferenceException>(() => t.Result2);
            }
            if (error != null) Assert.Equal(1, log.Count(LogLevel.Error, error));
            if (finished) return;
            // A token with one half set can still be canceled, and reading a half then reports the
            // cancel instead of the missing result.
            t.Cancel();
            Assert.Equal("No result because was canceled", Assert.Throws<OperationCanceledException>(() => t.Result2).Message);
        });
    }

    /// <summary>
    /// Moves the moment of AddChild across the two SetResult calls. With 1, Result1 is set before
    /// the child exists and Result2 after, so the child must still receive the earlier half.
    /// </summary>
    [Theory]
    [InlineData(0)] // child added before any half
    [InlineData(1)] // after the first half: it must still finish with its parent
    [InlineData(2)] // after both
    public void APairsChildFinishesWithItsParentWheneverItWasAdded(int halvesBefore)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var parent = new WaitToken<int, string>();
            var child = new WaitToken<int, string>();
            if (halvesBefore >= 1) parent.SetResult1(4);
            if (halvesBefore >= 2) parent.SetResult2("x");
            parent.AddChild(child);
            if (halvesBefore < 1) parent.SetResult1(4);
            if (halvesBefore < 2) parent.SetResult2("x");
            Assert.True(child.HasResulted);
            Assert.Equal((4, "x"), (child.Result1, child.Result2));
            Assert.Equal((4, "x"), WaitToken<int, string>.CreateHasResulted(4, "x") is var c ? (c.Result1, c.Result2) : default);
        });
        // An empty log shows that the child was not given a half twice, which would have logged
        // "has been set, cannot set again!".
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Two threads race over the same 200 tokens, one setting first halves and one second halves.
    /// Whichever comes second must finish the token, and exactly one of them may do so: a lost
    /// finish gives fewer than 200 calls, a doubled one more.
    /// </summary>
    [Fact]
    public void APairsHalvesSetFromTwoThreadsAtOnceFinishItExactlyOnce()
    {
        using var host = new HeadlessHost();
        var tokens = Enumerable.Range(0, 200).Select(_ => new WaitToken<int, int>()).ToArray();
        var children = tokens.Select(t => t.CreateChild()).ToArray();
        int calls = 0;
        // The plain increment needs no lock, because the workers only post these callbacks and
        // DrainPosted runs them after both threads have been joined.
        foreach (var t in tokens) t.OnFinish(_ => calls++);
        // Holds both threads until the other is ready, so that their loops overlap instead of
        // running one after the other.
        using var go = new Barrier(2);
        var a = new Thread(() => { go.SignalAndWait(); foreach (var t in tokens) t.SetResult1(1); });
        var b = new Thread(() => { go.SignalAndWait(); foreach (var t in tokens) t.SetResult2(2); });
        a.Start(); b.Start(); a.Join(); b.Join();
        host.DrainPosted();
        Assert.Equal(tokens.Length, calls);
        Assert.All(children, c => Assert.Equal((1, 2), (c.Result1, c.Result2)));
    }

    public static TheoryData<string, Action<WaitToken>> Outcomes => new()
    {
        { "result", t => t.SetResult() },
        { "cancel", t => t.Cancel() },
        { "fault", t => t.SetFault(42, "msg", new InvalidOperationException("raw")) },
    };

    /// <summary>
    /// Checks a child made before the finish, a grandchild reached through it, and a child made
    /// afterwards. All three must end with the same flags, code, text and exception object as the
    /// parent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ChildrenTakeOverExactlyTheParentsOutcome(string name, Action<WaitToken> finish)
    {
        using var expectedErrors = LogExpect.Errors("WaitToken finished, cannot set fault!", "WaitToken finished, cannot set result!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var parent = new WaitToken();
            var early = parent.CreateChild();
            // The child already belongs to this parent, so adding it again must be silent and must
            // not register it twice. A double entry would deliver the outcome twice and log a
            // second refusal.
            parent.AddChild(early);
            var grandChild = early.CreateChild();
            var selfDone = new WaitToken();
            parent.AddChild(selfDone);
            // This child finishes by itself first, so the parent's outcome is refused there. That
            // is the single log entry expected below, and its text depends on the kind of outcome.
            selfDone.SetResult();
            finish(parent);
            var late = parent.CreateChild();
            foreach (var c in new[] { early, grandChild, late })
            {
                Assert.Equal((parent.HasResulted, parent.IsCanceled, parent.IsFaulted), (c.HasResulted, c.IsCanceled, c.IsFaulted));
                Assert.Equal(parent.ErrorCode, c.ErrorCode);
                Assert.Equal(parent.ErrorMessage, c.ErrorMessage);
                Assert.Same(parent.Exception, c.Exception);
            }
            string expected = name switch
            {
                "result" => "WaitToken finished, cannot set result!",
                "cancel" => "WaitToken finished, cannot cancel!",
                _ => "WaitToken finished, cannot set fault!",
            };
            Assert.Single(log.Entries);
            Assert.Equal(expected, log.Entries[0].Message);
        });
    }

    /// <summary>
    /// Both refused calls leave the tokens usable. c stays with a, its first parent, so it takes 3
    /// from a and nothing from b's 8.
    /// </summary>
    [Fact]
    public void AddChildRefusesItselfAndAChildOfAnotherParent()
    {
        using var expectedErrors = LogExpect.Errors("Cannot add self is child", "This child already has parent");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var a = new WaitToken<int>();
            var b = new WaitToken<int>();
            var c = new WaitToken<int>();
            a.AddChild(a);
            c.SetParent(a);
            b.AddChild(c);
            a.SetResult(3);
            b.SetResult(8);
            Assert.Equal(3, c.Result);
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "Cannot add self is child"));
        Assert.Equal(1, log.Count(LogLevel.Error, "This child already has parent"));
    }

    /// <summary>
    /// Parts that are null are left out, but an empty message still gets its line: (null, "")
    /// yields "Error Message: \n", while (null, null) yields an empty text.
    /// </summary>
    public static TheoryData<long?, string?, bool, string> FaultTexts => new()
    {
        { 42, "x", false, "Error Code: 42\nError Message: x\n" },
        { -7, null, false, "Error Code: -7\n" },
        { null, "", false, "Error Message: \n" },
        { null, null, false, "" },
        { null, null, true, "Exception: System.InvalidOperationException: raw\n" },
    };

    [Theory]
    [MemberData(nameof(FaultTexts))]
    public void TheFaultTextListsThePartsThatArePresent(long? code, string? message, bool withException, string expected)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var raw = withException ? new InvalidOperationException("raw") : null;
            var t = WaitToken.CreateFaulted(code, message, raw);
            Assert.Equal(expected, t.FaultToString());
            // A given exception is returned as it is. Without one, the token makes an exception
            // whose message is the fault text and returns that same object on later reads.
            if (raw != null) Assert.Same(raw, t.Exception);
            else
            {
                Assert.Equal(expected, t.Exception!.Message);
                Assert.Same(t.Exception, t.Exception);
            }
        });
    }

    [Fact]
    public void FaultQueriesOnATokenThatIsNotFaulted()
    {
        using var expectedErrors = LogExpect.Errors("Cannot get fault string because wait token is not fault", "Cannot get fault string because wait token is not finished");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var open = new WaitToken();
            Assert.Null(open.FaultToString());
            Assert.Null(open.Exception);
            var done = WaitToken.CreateHasResulted();
            Assert.Null(done.FaultToString());
            var other = new WaitToken<string>();
            // The source token is not faulted, yet the target still becomes faulted, with no code,
            // no message and an empty text.
            done.SetFaultToOther(other);
            Assert.True(other.IsFaulted);
            Assert.Equal((null, null), (other.ErrorCode, other.ErrorMessage));
            Assert.Equal("", other.FaultToString());
            Assert.True(WaitToken<int>.CreateCanceled().IsCanceled);
            Assert.Equal(3, WaitToken<int>.CreateFaulted(3).ErrorCode);
            Assert.Equal("m", WaitToken<int>.CreateFaulted(3, "m").ErrorMessage);
            Assert.Equal("n", WaitToken<int>.CreateFaulted("n").ErrorMessage);
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "Cannot get fault string because wait token is not finished"));
        Assert.Equal(1, log.Count(LogLevel.Error, "Cannot get fault string because wait token is not fault"));
    }

    /// <summary>
    /// A token built with false does not count as waiting until StartWait. A cancel then turns off
    /// the waiting flags together, HasResultedOrUnfinished included. No host is needed, since no
    /// callback is registered.
    /// </summary>
    [Fact]
    public void StateQueriesFollowTheOutcome()
    {
        var lazy = new WaitToken(false);
        Assert.False(lazy.IsWaiting);
        lazy.StartWait();
        Assert.True(lazy.IsWaiting && lazy.IsStartedWait && lazy.IsUnfinished && lazy.HasResultedOrUnfinished && lazy.KeepWaiting);
        lazy.Cancel();
        Assert.False(lazy.IsWaiting || lazy.HasResultedOrUnfinished || lazy.KeepWaiting);
        Assert.True(lazy.IsFaultedOrCanceled);
    }

    /// <summary>
    /// The frames fit a step of 1/60 s. For 2.99 s, frame 179 is at 2.983 and frame 180 at 3.0, so
    /// 180 is the first beyond it. At half speed 0.99 s takes 1.98 s of real time, or 118.8 frames,
    /// hence 119.
    /// </summary>
    public static TheoryData<bool, float, float, int?, int> TimeOuts => new()
    {
        // unscaled, time scale, time-out, frame at which the token finishes (null: never), expected callback frame
        { true, 1f, 2.99f, null, 180 },   // first frame with more than 2.99 s since the routine's first frame
        { true, 0.25f, 2.99f, null, 180 },
        { false, 0.5f, 0.99f, null, 119 }, // 0.99 s of game time at half speed
        { true, 1f, 3f, 60, 61 },      // finished after 1 s: the next frame, with the token finished
        { true, 1f, 0f, null, 1 },     // strict: a time-out of 0 fires once the clock has moved
        { false, 0f, -1f, null, 1 },   // negative fires at the first test in any case
    };

    [Theory]
    [MemberData(nameof(TimeOuts))]
    public void TheTimeOutCallbackComesOnceWhicheverHappensFirst(bool unscaled, float timeScale, float timeOut, int? finishAt, int expectedFrame)
    {
        using var host = new HeadlessHost();
        var calls = new List<(int frame, bool finished)>();
        var token = new WaitToken();
        int startFrame = host.Invoke(() =>
        {
            Clock.TimeScale = timeScale;
            token.OnFinishTimeOut(t => calls.Add((Clock.FrameCount, t.IsFinished)), timeOut, unscaled);
            return Clock.FrameCount;
        });
        for (int i = 1; i <= 200; i++)
        {
            host.RunFrames(1);
            // The token finishes after frame i has run, so the callback is due in frame i + 1:
            // finishing at 60 gives 61.
            if (finishAt == i) host.Invoke(token.SetResult);
        }
        // Where the time-out has already fired, finishing the token now must not bring a second
        // callback. The three extra frames give one the chance to show up.
        if (finishAt == null) host.Invoke(token.SetResult);
        host.RunFrames(3);
        Assert.Equal(new[] { (startFrame + expectedFrame, finishAt != null) }, calls);
    }

    /// <summary>
    /// The increments 1, 10 and 100 tell the callbacks apart in a single sum. The finished token
    /// calls back at once (10), the other two wait on the stopped clock, and finishing the token
    /// releases both: 10 + 1 + 100 = 111.
    /// </summary>
    [Fact]
    public void OnAStoppedScaledClockATimeOutOfZeroOrMoreNeverExpires()
    {
        using var host = new HeadlessHost();
        int calls = 0;
        var token = new WaitToken<int>();
        host.Invoke(() =>
        {
            Clock.TimeScale = 0f;
            token.OnFinishTimeOutScaledTime(_ => calls++, 0f);
            WaitToken<int>.CreateHasResulted(1).OnFinishTimeOutUnscaledTime(_ => calls += 10, 5f);
        });
        Assert.Equal(10, calls);
        host.RunFrames(100);
        Assert.Equal(10, calls);
        RxTestKit.OnOtherThread(() => token.OnFinishTimeOut(_ => calls += 100, 0f, false));
        // The registration made on the other thread needs the main thread to start it, so the
        // queue is drained before checking that it has not expired.
        host.DrainPosted(3);
        Assert.Equal(10, calls);
        host.Invoke(() => token.SetResult(2));
        host.RunFrames(2);
        Assert.Equal(111, calls);
    }

    /// <summary>
    /// Takes the base type, so tokens with and without a result can be yielded, and notes the frame
    /// in which the routine went on.
    /// </summary>
    private static IEnumerator WaitFor(WaitTokenBase token, List<int> resumedAt)
    {
        yield return token;
        resumedAt.Add(Clock.FrameCount);
    }

    [Fact]
    public void ARoutineYieldingATokenResumesInTheFirstFrameAfterItFinished()
    {
        using var host = new HeadlessHost();
        var resumed = new List<int>();
        var token = new WaitToken<string>();
        host.Invoke(() => VelmoRx.RunCoroutine(WaitFor(token, resumed)));
        host.RunFrames(5);
        Assert.Empty(resumed);
        int finishedAt = host.Invoke(() => { token.SetResult("ok"); return Clock.FrameCount; });
        host.RunFrames(2);
        // One entry only: the routine resumes in the frame after the finish, and the second frame
        // run adds nothing.
        Assert.Equal(new[] { finishedAt + 1 }, resumed);
    }

    /// <summary>
    /// Awaiting gives back the token itself, not its value, also through the base type. No frame is
    /// run and no queue drained here, so the awaits have to complete without the host's help.
    /// </summary>
    [Fact]
    public async Task AwaitingATokenResumesWithTheFinishedToken()
    {
        using var host = new HeadlessHost();
        var token = new WaitToken<int>();
        Assert.Same(token.WaitTask(), token.WaitTask());
        Assert.Same(token.WaitTaskBase(), token.WaitTaskBase());
        // The worker may reach its await before or after SetResult(5), and both orders must
        // complete. The ten-second limit turns a lost wake-up into a failure instead of a hang.
        var pending = Task.Run(async () => await token);
        var pendingBase = Task.Run(async () => await (WaitTokenBase)token);
        RxTestKit.OnOtherThread(() => token.SetResult(5));
        var done = await pending.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(5, done.Result);
        Assert.Same(token, await pendingBase.WaitAsync(TimeSpan.FromSeconds(10)));

        var pair = WaitToken<int, int>.CreateHasResulted(1, 2);
        Assert.Equal(2, (await pair.WaitTask().WaitAsync(TimeSpan.FromSeconds(10))).Result2);
        Assert.True((await WaitToken.CreateHasResulted().WaitTask().WaitAsync(TimeSpan.FromSeconds(10))).HasResulted);
    }
}
