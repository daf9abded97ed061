/*
 * Checks how long observers of `Subject` and `Subject<int>` stay attached: until disposed, until
 * their first emission, or until the object they are bound to is destroyed. Each test starts a
 * `HeadlessHost`, touches scene objects inside `host.Invoke`, and lets its observers fill a list
 * or counter that is then compared with the exact expected outcome. The wait forms follow the same
 * rules, except that they end as tokens holding a result or a cancellation. Refused calls show up
 * as null returns and as errors counted in a `LogCapture`.
 */
using Engine;
using Engine.Hosting;
using Tests.Support;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

public class SubscribeExtensionTests
{
    static SubscribeExtensionTests() => SceneManager.Register("RxSubscribeNext", _ => { });

    [Fact]
    public void PlainAndOnceSubscriptions()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var s = new Subject<int>();
            var plain = new Subject();
            var seen = new List<string>();
            // Subscribing can return null, as it does for a disposed subject, hence the
            // null-forgiving mark.
            var all = s.Subscribe(v => seen.Add($"all{v}"))!;
            s.SubscribeOnce(v => seen.Add($"once{v}"));
            // Disposed before the first emission, so "never" must be missing from the list.
            s.SubscribeOnce(v => seen.Add("never"))!.Dispose();
            plain.Subscribe(() => seen.Add("plain"));
            plain.SubscribeOnce(() => seen.Add("plainOnce"));
            // Emission 1 reaches both observers and uses up the once form; emission 2 reaches
            // `all` alone.
            s.Emit(1); s.Emit(2);
            plain.Emit(); plain.Emit();
            all.Dispose();
            s.Emit(3);
            Assert.Equal(new[] { "all1", "once1", "all2", "plain", "plainOnce", "plain" }, seen);
        });
    }

    [Fact]
    public void OnceAndWaitFormsFireOnlyOnceWhenAnEmitWasQueuedAheadOfTheirRemoval()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var s = new Subject<int>();
            var plain = new Subject();
            var seen = new List<string>();
            // The first observer re-emits during emission 1, so emit 2 is queued before the once removals.
            s.Subscribe(v => { if (v == 1) s.Emit(2); });
            // Lets the nested emit happen a single time; without the flag each delivery to this
            // observer would emit again without end.
            bool plainAgain = false;
            plain.Subscribe(() => { if (!plainAgain) { plainAgain = true; seen.Add("first"); plain.Emit(); } });
            // The owner stays alive during the emits, so the bound forms must end because they
            // fired, not because of a destruction.
            var owner = new SceneObject("owner");
            s.SubscribeOnce(v => seen.Add($"once{v}"));
            s.SubscribeOnceUntilDestroy(v => seen.Add($"bound{v}"), owner);
            plain.SubscribeOnce(() => seen.Add("plainOnce"));
            plain.SubscribeOnceUntilDestroy(() => seen.Add("plainBound"), owner);
            var wait = s.WaitEmit();
            var waitBound = s.WaitEmitUntilDestroy(owner);
            var plainWait = plain.WaitEmit();
            var plainWaitBound = plain.WaitEmitUntilDestroy(owner);
            // Emission 1 first runs the re-emitting observer, which queues 2, and then gives 1 to
            // the once and wait forms. Emission 2 is delivered ahead of their removals, so each
            // form has to ignore it by itself: "once2" may not appear and both results stay 1.
            s.Emit(1);
            plain.Emit();
            Assert.Equal(new[] { "once1", "bound1", "first", "plainOnce", "plainBound" }, seen);
            Assert.Equal((1, 1), (wait.Result, waitBound.Result));
            Assert.True(plainWait.HasResulted && plainWaitBound.HasResulted);
        });
        // Setting a result on a finished token logs an error, so a log without errors shows that
        // the waits ignored the repeated emission too.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void UntilDestroyRefusesADeadObjectAndEndsAtTheNextEmitAfterDestruction()
    {
        using var expectedErrors = LogExpect.Errors("Cannot subscribe with object null!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var s = new Subject<int>();
            var dead = new SceneObject("dead");
            EngineObject.DestroyImmediate(dead);
            int calls = 0;
            Assert.Null(s.SubscribeUntilDestroy(_ => calls++, dead));
            Assert.Null(s.SubscribeUntilDestroy(_ => calls++, null));
            Assert.Null(new Subject().SubscribeOnceUntilDestroy(() => calls++, dead));
            Assert.Null(s.SubscribeOnceUntilDestroy(_ => calls++, dead));
            Assert.Null(new Subject().SubscribeUntilDestroy(() => calls++, dead));
            // Shows that the null returns left no observer attached.
            s.Emit(1);
            Assert.Equal(0, calls);

            // One subscription is bound to a component and the other to its scene object;
            // destroying the scene object must end both.
            var owner = new SceneObject("owner").AddComponent<Probe>();
            var seen = new List<int>();
            var sub = s.SubscribeUntilDestroy(seen.Add, owner)!;
            var plainSeen = 0;
            var plain = new Subject();
            var plainSub = plain.SubscribeUntilDestroy(() => plainSeen++, owner.SceneObject)!;
            Assert.True(VelmoRx.IsRegistered(sub) && VelmoRx.IsRegistered(plainSub));
            s.Emit(2); plain.Emit();
            EngineObject.DestroyImmediate(owner.SceneObject);
            s.Emit(3); plain.Emit();
            s.Emit(4); plain.Emit();
            Assert.Equal(new[] { 2 }, seen);
            Assert.Equal(1, plainSeen);
            Assert.False(VelmoRx.IsRegistered(sub) || VelmoRx.IsRegistered(plainSub));
        });
        // One error for each of the five refused calls, whether the object was destroyed or null.
        Assert.Equal(5, log.Count(LogLevel.Error, "Cannot subscribe with object null!"));
    }

    [Fact]
    public void ASubscriptionWhoseObjectDiedWithoutAnEmitEndsWhenTheDestroyTakesEffect()
    {
        using var host = new HeadlessHost();
        var s = new Subject<int>();
        var seen = new List<string>();
        Disposable? sub = null, onceSub = null;
        // Just a weak reference leaves the lambda, so no local of the test keeps the owner alive
        // when its collection is checked.
        var owner = host.Invoke(() =>
        {
            var o = new SceneObject("owner");
            var part = o.AddComponent<Probe>();
            sub = s.SubscribeUntilDestroy(v => seen.Add($"u{v}"), o);
            onceSub = s.SubscribeOnceUntilDestroy(v => seen.Add($"o{v}"), o);
            s.SubscribeUntilDestroy(v => seen.Add($"c{v}"), part); // its component, destroyed with it
            s.Emit(1); // the once form is spent but stays registered
            // `Destroy` does not take effect inside the call, so a frame has to run before the
            // registry is checked.
            EngineObject.Destroy(o);
            return new WeakReference(o);
        });
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.False(VelmoRx.IsRegistered(sub!) || VelmoRx.IsRegistered(onceSub!));
            // Covers the component's subscription as well, whose handle was not kept.
            Assert.Equal(0, VelmoRx.RegistryCount);
            s.Emit(2);
        });
        Assert.Equal(new[] { "u1", "o1", "c1" }, seen);
        // Nothing of the subject's keeps the owner alive, with no emit and no scene load since.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(owner.IsAlive);
        // Keeps the subject reachable during the collections. Otherwise the owner could vanish
        // together with the subject, which would prove nothing about references held by it.
        GC.KeepAlive(s);
    }

    [Fact]
    public void WaitFormsGiveTheFirstValueOrCancelForADeadObject()
    {
        using var expectedErrors = LogExpect.Errors("Cannot Emit because disposed", "WaitToken finished, cannot set result!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var s = new Subject<string>();
            var first = s.WaitEmit();
            var owner = new SceneObject("owner");
            var bound = s.WaitEmitUntilDestroy(owner);
            var other = new SceneObject("other");
            var boundPlain = new Subject();
            var canceled = boundPlain.WaitEmitUntilDestroy(other);
            var neverEmitted = s.WaitEmitUntilDestroy(other);
            EngineObject.DestroyImmediate(other);
            boundPlain.Emit();
            Assert.True(canceled.IsCanceled);

            // Canceling does not detach the wait from the subject: emission "a" still tries to set
            // its result and logs the one error counted at the end, while "b" adds no second one.
            var finishedEarly = s.WaitEmit();
            finishedEarly.Cancel();
            s.Emit("a");
            s.Emit("b");
            Assert.Equal(("a", "a"), (first.Result, bound.Result));
            Assert.True(neverEmitted.IsCanceled); // its object died before the emit
            Assert.True(finishedEarly.IsCanceled);

            // Destruction alone does not finish a bound wait. With no emission afterwards the
            // token stays pending, whereas `canceled` had an emission after its object died.
            var untouched = new Subject<int>().WaitEmitUntilDestroy(owner);
            EngineObject.DestroyImmediate(owner);
            Assert.False(untouched.IsFinished);

            // Both calls on the disposed subject log the "Cannot Emit" error although neither
            // emits, which gives the count of two. `Subscribe` returns null, but `WaitEmit`
            // returns a token that stays unfinished.
            var disposed = new Subject<int>();
            disposed.Dispose();
            Assert.Null(disposed.Subscribe(_ => { }));
            Assert.False(disposed.WaitEmit().IsFinished);
        });
        Assert.Equal(1, log.Count(LogLevel.Error, "WaitToken finished, cannot set result!"));
        Assert.Equal(2, log.Count(LogLevel.Error, "Cannot Emit because disposed"));
    }

    /// <summary>
    /// Empty component that lets a subscription be bound to a component instead of a scene object.
    /// </summary>
    public sealed class Probe : Component { }
}
