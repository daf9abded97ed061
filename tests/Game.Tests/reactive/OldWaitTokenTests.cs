/*
 * Pins down the behaviour of the older wait tokens: finishing once, passing an outcome on to
 * linked tokens, and running callbacks on the main thread. A token ends through SetSuccess,
 * SetResult or Cancel, or is created already ended, and later attempts to end it change nothing
 * but the log. Most tests run inside host.Invoke so that callbacks run directly; one finishes a
 * token on a worker thread and needs DrainPosted before its callback runs. The last test also
 * holds the newer WaitToken to the same rule on releasing callbacks.
 */
using Engine;
using Engine.Hosting;
using Tests.Support;
using Old = Velmo.RxSystem.OldWaitToken;

namespace Game.Tests.Reactive;

public class OldWaitTokenTests
{
    [Fact]
    public void SuccessIsSetOnceAndSecondCallsAreLogged()
    {
        using var expectedErrors = LogExpect.Errors("WaitToken finished, cannot set success!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var t = new Old.WaitToken();
            int calls = 0;
            t.OnFinish(_ => calls++);
            t.SetSuccess();
            // The first outcome stands: a second success is logged as an error, a late cancel
            // merely as a warning, and the callback count stays at one.
            t.SetSuccess();
            t.Cancel();
            Assert.True(t.IsSucceeded && t.IsFinished && !t.KeepWaiting);
            Assert.Equal(1, calls);
            Assert.True(Old.WaitToken.CreateSucceeded().IsSucceeded);
            Assert.Equal(4, Old.WaitToken<int>.CreateSucceeded(4).Result);
            // Reading Result without a result throws, and the type tells why: canceled here, not
            // finished yet in the next line.
            Assert.Equal("No result because was canceled", Assert.Throws<OperationCanceledException>(() => Old.WaitToken<int>.CreateCanceled().Result).Message);
            Assert.Equal("WaitToken is not finished. Please wait!", Assert.ThrowsAny<NullReferenceException>(() => new Old.WaitToken<int>().Result).Message);
            // Each part of the text ends with a line break, the last one included.
            Assert.Equal("Error Code: 2\nError Message: m\n", Old.WaitToken.CreateFaulted(2, "m").FaultToString());
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "WaitToken finished, cannot set success!"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "WaitToken finished, cannot cancel!"));
    }

    [Fact]
    public void ALinkedTokenTakesOverTheOutcomeAfterTheSourcesCallbacks()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var order = new List<string>();
            var a = new Old.WaitToken<string>();
            var b = new Old.WaitToken<string>();
            a.OnFinish(t => order.Add($"a:{t.Result}"));
            b.OnFinish(t => order.Add($"b:{t.Result}"));
            // Here a follows b. The callback of b was registered before the link, so it runs first
            // and a finishes after it.
            a.WaitOtherFinished(b);
            b.SetResult("x");
            Assert.Equal(new[] { "b:x", "a:x" }, order);

            var raw = new InvalidOperationException("raw");
            var faulted = Old.WaitToken.CreateFaulted(7, "bad", raw);
            var follower = new Old.WaitToken();
            // The source has already ended when the link is made, so the follower takes the
            // outcome at once: code, message and the very same exception object.
            follower.WaitOtherFinished(faulted);
            Assert.True(follower.IsFaulted);
            Assert.Equal((7L, "bad"), (follower.ErrorCode!.Value, follower.ErrorMessage));
            Assert.Same(raw, follower.Exception);

            var canceledFollower = new Old.WaitToken();
            // The same link made from the other side: here the source is told whom to notify.
            Old.WaitToken.CreateCanceled().NotifyOtherWhenFinished(canceledFollower);
            Assert.True(canceledFollower.IsCanceled);
        });
    }

    [Fact]
    public void ATokenLinkedToItselfFinishesOnceAndLogsOnce()
    {
        using var expectedErrors = LogExpect.Errors("WaitToken finished, cannot set success!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var t = new Old.WaitToken();
            int calls = 0;
            t.OnFinish(_ => calls++);
            // The token becomes its own follower. Finishing it runs the callback once, then the
            // link tries to finish it again, which is refused with one logged error and no endless
            // loop.
            t.NotifyOtherWhenFinished(t);
            t.SetSuccess();
            Assert.Equal(1, calls);
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "WaitToken finished, cannot set success!"));
    }

    /// <summary>
    /// The number is how many of the two results are set before linking: 0 links first, 1 links
    /// between them, 2 links to a finished pair.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)] // linked after the first half: still finishes with its source
    [InlineData(2)]
    public void APairLinkedAtAnyPointFinishesWithItsSource(int halvesBefore)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var source = new Old.WaitToken<int, string>();
            var linked = new Old.WaitToken<int, string>();
            if (halvesBefore >= 1) source.SetResult1(1);
            if (halvesBefore >= 2) source.SetResult2("two");
            source.NotifyOtherWhenFinished(linked);
            if (halvesBefore < 1) source.SetResult1(1);
            // With one half missing the linked token must not have succeeded; with 2 the source
            // was complete, so the check lets success through.
            Assert.False(linked.IsSucceeded && halvesBefore < 2);
            if (halvesBefore < 2) source.SetResult2("two");
            Assert.True(linked.IsSucceeded);
            Assert.Equal((1, "two"), (linked.Result1, linked.Result2));
            var made = Old.WaitToken<int, string>.CreateSucceeded(3, "c");
            Assert.True(made.IsSucceeded && made.Result2 == "c");
        });
        // An empty log shows that no half was set twice on the linked token, which would be the
        // likely slip when linking after the first half.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public async Task CallbacksOfAWorkerThreadFinishRunOnTheMainThreadAndTheTaskEnds()
    {
        using var host = new HeadlessHost();
        // Passing false creates the token idle, so IsWaiting turns true only with StartWait.
        var t = new Old.WaitToken<int>(false);
        Assert.False(t.IsWaiting);
        t.StartWait();
        Assert.True(t.IsWaiting);
        // Three states: null until the callback has run, then whether it ran on the main thread.
        bool? onMain = null;
        t.OnFinish(_ => onMain = VelmoRx.IsMainThread);
        var task = t.WaitTask();
        // Repeated calls share one task.
        Assert.Same(task, t.WaitTask());
        RxTestKit.OnOtherThread(() => t.SetResult(1));
        // SetResult has returned on the worker by now, yet the callback was only posted; it runs
        // in the frame that DrainPosted steps.
        Assert.Null(onMain);
        host.DrainPosted();
        Assert.True(onMain);
        // The time limit turns a task that never ends into a failed test instead of a hang.
        Assert.Same(t, await task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void BothFamiliesReleaseTheirCallbacksOnceTheyRan()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var legacy = new Old.WaitToken<int>();
            var current = new WaitToken<int>();
            // Registration happens in a separate method so that no local here keeps the captured
            // object alive.
            var legacyHeld = Register(legacy);
            var currentHeld = Register(current);
            legacy.SetResult(1);
            current.SetResult(1);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The tokens live on; what their callbacks captured no longer does.
            Assert.False(legacyHeld.IsAlive);
            Assert.False(currentHeld.IsAlive);
            // Keeps both tokens reachable past the checks, so the captured objects can only have
            // gone because the tokens dropped their callbacks.
            GC.KeepAlive(legacy);
            GC.KeepAlive(current);
        });
    }

    /// <summary>
    /// Without NoInlining the captured object could become a local of the calling test and survive
    /// the collection. The callback mentions it so that the closure really holds it, and the caller
    /// gets just a weak reference.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Register(Old.WaitToken<int> token)
    {
        var captured = new object();
        token.OnFinish(_ => GC.KeepAlive(captured));
        return new WeakReference(captured);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Register(WaitToken<int> token)
    {
        var captured = new object();
        token.OnFinish(_ => GC.KeepAlive(captured));
        return new WeakReference(captured);
    }
}
