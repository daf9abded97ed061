/*
 * Checks how Subject and its valueless form deliver emissions, and how the handles returned by
 * Subscribe are collected and disposed. Most tests use subjects created with false, which deliver
 * on the calling thread, and record the calls in a list whose order is compared. The central rule
 * is that requests made by an observer during an emission, whether emit, subscribe or end, are
 * queued and carried out in order once the current emission is over. Subjects created with the
 * default instead hand their emissions to the main-thread runner, so those tests use a host and
 * DrainPosted.
 */
using Engine;
using Engine.Hosting;
using Tests.Support;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

public class SubjectTests
{
    /// <summary>
    /// The scene must be known by name before a host is created with it; a static constructor does
    /// this once, ahead of the tests in this class.
    /// </summary>
    static SubjectTests()
    {
        SceneManager.Register("RxEarlyEmit", _ => new SceneObject("emitter").AddComponent<EarlyEmitter>());
    }

    // Off-main-thread subjects need no runner; the main-thread default is covered with a host below.
    private static Subject<int> Free() => new(false);

    private sealed class Rec
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Records the call before running the extra action, so Seen shows the true call order even
        /// when that action emits again.
        /// </summary>
        public ObserverAction<int> Obs(string name, Action<int>? also = null) => new(v => { Seen.Add($"{name}{v}"); also?.Invoke(v); });
    }

    [Fact]
    public void ObserversAreCalledInSlotOrderAndANewcomerTakesTheFreedSlot()
    {
        var s = Free();
        var r = new Rec();
        s.Subscribe(r.Obs("A"));
        var b = s.Subscribe(r.Obs("B"))!;
        s.Subscribe(r.Obs("C"));
        s.Emit(1);
        b.Dispose();
        // A second Dispose of the same handle must do nothing. B's slot is then free exactly once,
        // and D takes it between A and C.
        b.Dispose();
        s.Subscribe(r.Obs("D"));
        s.Emit(2);
        Assert.Equal(new[] { "A1", "B1", "C1", "A2", "D2", "C2" }, r.Seen);

        // An emptied set starts numbering afresh.
        var t = Free();
        var seen = new List<string>();
        var x = t.Subscribe(new ObserverAction<int>(_ => seen.Add("x")))!;
        var y = t.Subscribe(new ObserverAction<int>(_ => seen.Add("y")))!;
        x.Dispose(); y.Dispose();
        t.Subscribe(new ObserverAction<int>(_ => seen.Add("p")));
        t.Subscribe(new ObserverAction<int>(_ => seen.Add("q")));
        t.Emit(0);
        // If freed slots were handed out last freed first, p would get y's slot and be called
        // after q.
        Assert.Equal(new[] { "p", "q" }, seen);
    }

    [Fact]
    public void AnEmitFromAnObserverIsDeliveredAfterTheCurrentOneAndNeverNested()
    {
        var s = Free();
        var r = new Rec();
        // The emission of 2 is asked for while B has not yet seen 1; it is queued, so B gets 1
        // before anyone gets 2.
        s.Subscribe(r.Obs("A", v => { if (v == 1) s.Emit(2); }));
        s.Subscribe(r.Obs("B"));
        s.Emit(1);
        Assert.Equal(new[] { "A1", "B1", "A2", "B2" }, r.Seen);

        // Self re-emitting observer: each value in turn, with a call depth that does not grow.
        var chain = Free();
        int depth = 0, maxDepth = 0;
        var values = new List<int>();
        chain.Subscribe(new ObserverAction<int>(v =>
        {
            depth++;
            maxDepth = Math.Max(maxDepth, depth);
            values.Add(v);
            // The last value emitted is 1000, which gives the 1001 values from 0 to 1000. With
            // nested calls maxDepth would grow with each value; queued, it stays at 1.
            if (v < 1000) chain.Emit(v + 1);
            depth--;
        }));
        chain.Emit(0);
        Assert.Equal(Enumerable.Range(0, 1001), values);
        Assert.Equal(1, maxDepth);
    }

    [Theory]
    [InlineData(true, new[] { "A1", "A2", "A3", "N3" })]  // emit 2, then subscribe N: N sees neither 1 nor 2
    [InlineData(false, new[] { "A1", "A2", "N2", "A3", "N3" })] // subscribe N, then emit 2: N sees 2
    public void ASubscriptionMadeDuringAnEmissionStartsWithTheRequestsAfterIt(bool emitFirst, string[] expected)
    {
        var s = Free();
        var r = new Rec();
        bool done = false;
        s.Subscribe(r.Obs("A", v =>
        {
            // Acts on the first 1 only, so N is subscribed once.
            if (v != 1 || done) return;
            done = true;
            // A handle comes back at once although the subscription itself still waits in the
            // queue behind the emission of 2.
            if (emitFirst) { s.Emit(2); Assert.NotNull(s.Subscribe(r.Obs("N"))); }
            else { Assert.NotNull(s.Subscribe(r.Obs("N"))); s.Emit(2); }
        }));
        s.Emit(1);
        s.Emit(3);
        Assert.Equal(expected, r.Seen);
    }

    [Fact]
    public void AnObserverThatEndsItselfStillGetsWhatWasQueuedBeforeItsRequest()
    {
        var s = Free();
        var seen = new List<int>();
        Disposable? handle = null;
        // Takes the earlier slot on purpose: its request to emit 2 is queued before the other
        // observer asks to be removed.
        s.Subscribe(new ObserverAction<int>(v => { if (v == 1) s.Emit(2); }));
        handle = s.Subscribe(new ObserverAction<int>(v =>
        {
            seen.Add(v);
            // The removal is queued behind the emission of 2, so this observer still sees 2 and is
            // gone when 3 is emitted. The handle is assigned by then, because observers run only
            // on Emit.
            if (v == 1) handle!.Dispose();
        }));
        s.Emit(1);
        s.Emit(3);
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public void AThrowingObserverIsLoggedAndTheOthersStillRun()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: observer");
        using var log = new LogCapture();
        var s = Free();
        var r = new Rec();
        s.Subscribe(r.Obs("A"));
        s.Subscribe(new ObserverAction<int>(_ => throw new InvalidOperationException("observer")));
        // This thrower is added after the emission of 1 has ended, and nothing is emitted later,
        // so it never runs and the exception count stays at 1.
        s.Subscribe(r.Obs("C", v => { if (v == 1) s.Subscribe(new ObserverAction<int>(_ => throw new InvalidOperationException("queued later"))); }));
        s.Emit(1);
        Assert.Equal(new[] { "A1", "C1" }, r.Seen);
        Assert.Equal(1, log.CountLevel(LogLevel.Exception));
    }

    [Fact]
    public void TheSameObserverTwiceIsRefusedIdleAndWhenItsQueuedRequestRuns()
    {
        using var expectedErrors = LogExpect.Errors("Cannot add an observer twice");
        using var log = new LogCapture();
        var s = Free();
        int calls = 0;
        var o = new ObserverAction<int>(_ => calls++);
        Assert.NotNull(s.Subscribe(o));
        // On an idle subject the duplicate is found during the call, so the caller gets null and
        // an error is logged.
        Assert.Null(s.Subscribe(o));
        Assert.Equal(1, log.Count(LogLevel.Error, "Cannot add an observer twice"));
        s.Emit(0);
        Assert.Equal(1, calls);

        var t = Free();
        int calls2 = 0;
        var o2 = new ObserverAction<int>(_ => calls2++);
        Disposable? h1 = null, h2 = null;
        // During an emission both calls return handles, since the duplicate is found when the
        // queued request runs. The log then holds its second error, and the observer is still
        // called once per emission.
        t.Subscribe(new ObserverAction<int>(v => { if (v == 0) { h1 = t.Subscribe(o2); h2 = t.Subscribe(o2); } }));
        t.Emit(0);
        Assert.NotNull(h1);
        Assert.NotNull(h2);
        Assert.Equal(2, log.Count(LogLevel.Error, "Cannot add an observer twice"));
        t.Emit(1);
        Assert.Equal(1, calls2);

        // Two observer objects around one callback are two observers.
        var u = Free();
        int shared = 0;
        Action<int> cb = _ => shared++;
        u.Subscribe(new ObserverAction<int>(cb));
        u.Subscribe(new ObserverAction<int>(cb));
        u.Emit(0);
        Assert.Equal(2, shared);
    }

    [Fact]
    public void ADisposeRequestedByAnObserverTakesEffectAfterTheEmissionAndRefusesLaterRequests()
    {
        using var expectedErrors = LogExpect.Errors("Cannot Emit because disposed");
        using var log = new LogCapture();
        var s = Free();
        var r = new Rec();
        // Dispose lets the running emission finish, so B still gets 1, but the emit and the
        // subscribe after it are refused right away with one error each.
        s.Subscribe(r.Obs("A", v => { if (v == 1) { s.Dispose(); s.Emit(2); s.Subscribe(new ObserverAction<int>(_ => { })); } }));
        var b = s.Subscribe(r.Obs("B"))!;
        s.Emit(1);
        Assert.Equal(new[] { "A1", "B1" }, r.Seen);
        Assert.Equal(2, log.Count(LogLevel.Error, "Cannot Emit because disposed"));

        s.Emit(3);
        Assert.Null(s.Subscribe(new ObserverAction<int>(_ => { })));
        Assert.Equal(4, log.Count(LogLevel.Error, "Cannot Emit because disposed"));
        // Disposing a handle, disposing the subject again and unsubscribing a stranger are silent
        // after disposal: the log stays at the four refused requests.
        b.Dispose();
        s.Dispose();
        s.UnSubscribe(new ObserverAction<int>(_ => { }));
        Assert.Equal(4, log.Entries.Length);
    }

    [Fact]
    public void TheValuelessSubjectBehavesTheSame()
    {
        using var expectedErrors = LogExpect.Errors("Cannot Emit because disposed");
        using var log = new LogCapture();
        var s = new Subject(false);
        var seen = new List<string>();
        int n = 0;
        // The text is built before n rises, so the first call records A0. Only that call emits
        // again, which ends the chain after A1.
        s.Subscribe(new ObserverAction(() => { seen.Add($"A{n}"); if (n++ == 0) s.Emit(); }));
        var b = s.Subscribe(new ObserverAction(() => seen.Add("B")))!;
        s.Emit();
        Assert.Equal(new[] { "A0", "B", "A1", "B" }, seen);
        b.Dispose();
        s.Emit();
        // Four entries from before plus one from A, as B has been removed.
        Assert.Equal(5, seen.Count);
        s.Dispose();
        s.Emit();
        Assert.Null(s.Subscribe(new ObserverAction(() => { })));
        Assert.Equal(2, log.Count(LogLevel.Error, "Cannot Emit because disposed"));
    }

    [Fact]
    public void MainThreadSubjectsHandOffMainEmissionsToTheRunner()
    {
        // The list is static and outlives a host, so it is emptied before the scene is loaded.
        EarlyEmitter.Seen.Clear();
        using var host = new HeadlessHost("RxEarlyEmit");
        // Emitted on the main thread before the runner started: delivered once it runs.
        Assert.Empty(EarlyEmitter.Seen);
        host.DrainPosted();
        Assert.Equal(new[] { "early:True" }, EarlyEmitter.Seen);

        var s = new Subject<int>();
        var onMain = new List<(int v, bool main)>();
        host.Invoke(() => s.Subscribe(new ObserverAction<int>(v => onMain.Add((v, VelmoRx.IsMainThread)))));
        RxTestKit.OnOtherThread(() => { s.Emit(1); s.Emit(2); });
        // Both emissions were made off the main thread and have only been handed over; the next
        // drain delivers them in the order they were made.
        Assert.Empty(onMain);
        host.DrainPosted();
        Assert.Equal(new[] { (1, true), (2, true) }, onMain);

        // Disposed before the runner's next frame: the handed-over emission does nothing, silently.
        using var log = new LogCapture();
        RxTestKit.OnOtherThread(() => s.Emit(3));
        host.Invoke(s.Dispose);
        host.DrainPosted();
        Assert.Equal(2, onMain.Count);
        Assert.Empty(log.Entries);

        var plain = new Subject();
        int plainCalls = 0;
        // Adds 100 for a call off the main thread, so a total of 1 proves both a single call and
        // the right thread.
        host.Invoke(() => plain.Subscribe(new ObserverAction(() => plainCalls += VelmoRx.IsMainThread ? 1 : 100)));
        RxTestKit.OnOtherThread(plain.Emit);
        host.DrainPosted();
        Assert.Equal(1, plainCalls);
    }

    [Fact]
    public void AnEmissionWithoutReentrancyAllocatesNothing()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var typed = new Subject<int>();
            var plain = new Subject();
            long sum = 0;
            for (int i = 0; i < 100; i++)
            {
                typed.Subscribe(new ObserverAction<int>(v => sum += v));
                plain.Subscribe(new ObserverAction(() => sum++));
            }
            // One emission of each kind before measuring keeps first-use allocations out of the
            // count.
            typed.Emit(1);
            plain.Emit();
            // The counter is per thread, so everything measured has to run within this one Invoke.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) { typed.Emit(i); plain.Emit(); }
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
            Assert.True(sum > 0);
        });
    }

    [Fact]
    public void DisposableActionRunsOnceAndIsRetriedAfterAThrow()
    {
        int runs = 0;
        bool fail = true;
        var d = new DisposableAction(() => { runs++; if (fail) throw new InvalidOperationException(); });
        // The throw passes through to the caller and leaves the action pending. The next Dispose
        // runs it again, and the one after that does nothing, giving two runs.
        Assert.Throws<InvalidOperationException>(d.Dispose);
        fail = false;
        d.Dispose();
        d.Dispose();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void DisposablesCollectsEachHandleOnceAndCanBeReused()
    {
        using var expectedErrors = LogExpect.Errors("Cannot Emit because disposed");
        var bag = new Disposables();
        int disposed = 0;
        var h = new DisposableAction(() => disposed++);
        Assert.True(bag.Add(h));
        // Add returns true only when the set grew, so a duplicate and a null are both refused
        // without throwing.
        Assert.False(bag.Add(h));
        Assert.False(bag.Add(null));
        Assert.True(bag.Contains(h));
        Assert.Equal(1, bag.Count);
        bag.Dispose();
        Assert.Equal((1, 0), (disposed, bag.Count));

        var s = Free();
        int calls = 0;
        // AddTo puts the handle into the set and also returns it, so the call can be chained.
        var again = s.Subscribe(new ObserverAction<int>(_ => calls++)).AddTo(bag);
        Assert.NotNull(again);
        // Remove succeeds only if AddTo had really added the handle, and the following Add puts it
        // back for the Dispose below.
        Assert.True(bag.Remove(again!) && bag.Add(again!));
        bag.Dispose();
        s.Emit(1);
        Assert.Equal(0, calls);

        s.Dispose();
        // A refused subscription gives a null handle, and AddTo passes it through without adding
        // anything.
        Disposable? refused = s.Subscribe(new ObserverAction<int>(_ => { })).AddTo(bag);
        Assert.Null(refused);
        Assert.Equal(0, bag.Count);

        // A throwing member stops the walk and leaves the set as it was.
        var bad = new Disposables();
        bad.Add(new DisposableAction(() => throw new InvalidOperationException()));
        bad.Add(new DisposableAction(() => { }));
        Assert.Throws<InvalidOperationException>(bad.Dispose);
        // Both members are still there, so the caller may dispose the set again.
        Assert.Equal(2, bad.Count);
    }

    [Fact]
    public void UnitValuesAreAllEqual()
    {
        Assert.True(Unit.Default == new Unit());
        Assert.False(Unit.Default != default);
        // A boxed Unit is equal too, but a boxed value of another type is not, even though both
        // hash to 0.
        Assert.True(Unit.Default.Equals((object)new Unit()));
        Assert.False(Unit.Default.Equals((object)0));
        Assert.Equal((0, "()"), (Unit.Default.GetHashCode(), Unit.Default.ToString()));
    }
}

/// <summary>
/// Subscribes and emits during its own creation, which happens on the main thread before the runner
/// has started, and records each value with the thread it arrived on. Its members are static so
/// that the test can read them without finding the component. The stream outlives the scene, so
/// each further emitter adds another observer to it.
/// </summary>
public sealed class EarlyEmitter : Component
{
    public static readonly List<string> Seen = new();
    private static readonly Subject<string> stream = new();

    protected override void OnCreated()
    {
        stream.Subscribe(new ObserverAction<string>(v => Seen.Add($"{v}:{VelmoRx.IsMainThread}")));
        stream.Emit("early");
    }
}
