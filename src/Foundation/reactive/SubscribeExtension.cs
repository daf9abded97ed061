/*
 * Connects callbacks to streams and, where a subscription must end by itself, puts a small private
 * record between the two. Such a helper builds the record, subscribes its OnEmit through an
 * observer action, and only then stores the returned handle in the record, so that OnEmit can end
 * its own subscription. The SubscribeUntilDestroy and SubscribeOnceUntilDestroy helpers also
 * register the handle with VelmoRx, while the wait helpers look at the object only when an
 * emission arrives. Methods and records come in pairs, without and with a value, and the two sides
 * follow the same steps, so a change to one usually belongs in the other.
 */
using Engine;
using Velmo.RxSystem;

/// <summary>
/// Subscribe helpers for the kit's streams: plain, once, bound to a scene object's lifetime, and the next emit as a
/// completion token. "Destroyed" is the engine's null test.
/// </summary>
public static class SubscribeExtension
{
    private const string NullObjectError = "Cannot subscribe with object null!";

    /// <summary>
    /// Each call wraps the callback in a new observer, so passing the same callback twice gives two
    /// subscriptions and it runs twice per emission.
    /// </summary>
    public static Disposable? Subscribe(this Observable observable, Action onEmit) =>
        observable.Subscribe(new ObserverAction(onEmit));

    public static Disposable? Subscribe<T>(this Observable<T> observable, Action<T> onEmit) =>
        observable.Subscribe(new ObserverAction<T>(onEmit));

    public static Disposable? SubscribeOnce(this Observable observable, Action onEmit)
    {
        var record = new Once(onEmit, null);
        record.disposable = observable.Subscribe(new ObserverAction(record.OnEmit));
        return record.disposable;
    }

    public static Disposable? SubscribeOnce<T>(this Observable<T> observable, Action<T> onEmit)
    {
        var record = new Once<T>(onEmit, null);
        record.disposable = observable.Subscribe(new ObserverAction<T>(record.OnEmit));
        return record.disposable;
    }

    public static Disposable? SubscribeUntilDestroy(this Observable observable, Action onEmit, EngineObject? obj)
    {
        // The engine's test catches a null reference and a destroyed object alike; nothing is
        // subscribed then, and the caller gets null.
        if (!obj) { EngineLog.Error(NullObjectError); return null; }
        var record = new UntilDestroy(onEmit, obj!);
        record.disposable = observable.Subscribe(new ObserverAction(record.OnEmit));
        VelmoRx.DisposeWhenObjectDestroyed(record.disposable, obj);
        return record.disposable;
    }

    public static Disposable? SubscribeUntilDestroy<T>(this Observable<T> observable, Action<T> onEmit, EngineObject? obj)
    {
        if (!obj) { EngineLog.Error(NullObjectError); return null; }
        var record = new UntilDestroy<T>(onEmit, obj!);
        record.disposable = observable.Subscribe(new ObserverAction<T>(record.OnEmit));
        VelmoRx.DisposeWhenObjectDestroyed(record.disposable, obj);
        return record.disposable;
    }

    public static Disposable? SubscribeOnceUntilDestroy(this Observable observable, Action onEmit, EngineObject? obj)
    {
        if (!obj) { EngineLog.Error(NullObjectError); return null; }
        // A non-null obj is what makes the record bound. Null would mean a plain once, which the
        // guard above rules out.
        var record = new Once(onEmit, obj);
        record.disposable = observable.Subscribe(new ObserverAction(record.OnEmit));
        VelmoRx.DisposeWhenObjectDestroyed(record.disposable, obj);
        return record.disposable;
    }

    public static Disposable? SubscribeOnceUntilDestroy<T>(this Observable<T> observable, Action<T> onEmit, EngineObject? obj)
    {
        if (!obj) { EngineLog.Error(NullObjectError); return null; }
        var record = new Once<T>(onEmit, obj);
        record.disposable = observable.Subscribe(new ObserverAction<T>(record.OnEmit));
        VelmoRx.DisposeWhenObjectDestroyed(record.disposable, obj);
        return record.disposable;
    }

    public static WaitToken WaitEmit(this Observable observable)
    {
        var record = new Wait(null, bound: false);
        record.disposable = observable.Subscribe(new ObserverAction(record.OnEmit));
        return record.waitToken;
    }

    public static WaitToken<T> WaitEmit<T>(this Observable<T> observable)
    {
        var record = new Wait<T>(null, bound: false);
        record.disposable = observable.Subscribe(new ObserverAction<T>(record.OnEmit));
        return record.waitToken;
    }

    /// <summary>The next emit as a token; canceled instead when the object is destroyed by then.</summary>
    public static WaitToken WaitEmitUntilDestroy(this Observable observable, EngineObject? obj)
    {
        // There is no guard and no VelmoRx registration here, so destroying the object does not by
        // itself complete the token; the next emission does. A null obj is accepted and cancels
        // the token at the first emission.
        var record = new Wait(obj, bound: true);
        record.disposable = observable.Subscribe(new ObserverAction(record.OnEmit));
        return record.waitToken;
    }

    public static WaitToken<T> WaitEmitUntilDestroy<T>(this Observable<T> observable, EngineObject? obj)
    {
        var record = new Wait<T>(obj, bound: true);
        record.disposable = observable.Subscribe(new ObserverAction<T>(record.OnEmit));
        return record.waitToken;
    }

    // ---- per-subscription records ----
    // A once or wait record fires at most once: an emit queued during the emission that ended it, ahead of its
    // own queued removal, would otherwise reach it again.

    private sealed class UntilDestroy
    {
        private readonly Action onEmit;
        private readonly EngineObject obj;
        public Disposable? disposable;

        public UntilDestroy(Action onEmit, EngineObject obj) { this.onEmit = onEmit; this.obj = obj; }

        public void OnEmit()
        {
            // The object can be gone while the subscription is still in place, so it is tested at
            // each emission. A dead one ends the subscription and the callback is not run.
            if (!obj)
            {
                VelmoRx.CancelDisposeWhenObjectDestroyed(disposable);
                disposable?.Dispose();
                return;
            }
            onEmit();
        }
    }

    private sealed class UntilDestroy<T>
    {
        private readonly Action<T> onEmit;
        private readonly EngineObject obj;
        public Disposable? disposable;

        public UntilDestroy(Action<T> onEmit, EngineObject obj) { this.onEmit = onEmit; this.obj = obj; }

        public void OnEmit(T value)
        {
            if (!obj)
            {
                VelmoRx.CancelDisposeWhenObjectDestroyed(disposable);
                disposable?.Dispose();
                return;
            }
            onEmit(value);
        }
    }

    private sealed class Once
    {
        private readonly Action onEmit;
        private readonly EngineObject? obj;
        private bool fired;
        public Disposable? disposable;

        // obj null: plain once; else bound to that object.
        public Once(Action onEmit, EngineObject? obj) { this.onEmit = onEmit; this.obj = obj; }

        public void OnEmit()
        {
            // Example: an earlier observer emits again, then this one fires. The subject's queue
            // holds that emission first and the removal second, so the emission still finds this
            // observer and stops here.
            if (fired) return;
            fired = true;
            // The pattern checks the bare reference, the second test asks the engine. Null means
            // unbound and goes on to the callback; a destroyed object is a non-null reference that
            // fails the engine's test, and it ends here without the callback.
            if (obj is not null && !obj)
            {
                VelmoRx.CancelDisposeWhenObjectDestroyed(disposable);
                disposable?.Dispose();
                return;
            }
            // Disposed before the callback, so a callback that throws does not leave the
            // subscription behind, and one that emits again on a subject queues that emission
            // after the removal.
            disposable?.Dispose();
            onEmit();
        }
    }

    private sealed class Once<T>
    {
        private readonly Action<T> onEmit;
        private readonly EngineObject? obj;
        private bool fired;
        public Disposable? disposable;

        public Once(Action<T> onEmit, EngineObject? obj) { this.onEmit = onEmit; this.obj = obj; }

        public void OnEmit(T value)
        {
            if (fired) return;
            fired = true;
            if (obj is not null && !obj)
            {
                VelmoRx.CancelDisposeWhenObjectDestroyed(disposable);
                disposable?.Dispose();
                return;
            }
            disposable?.Dispose();
            onEmit(value);
        }
    }

    private sealed class Wait
    {
        private readonly EngineObject? obj;
        /// <summary>
        /// Tells an unbound wait from one bound to a null object, since obj is null in both cases.
        /// </summary>
        private readonly bool bound;
        private bool fired;
        public readonly WaitToken waitToken = new();
        public Disposable? disposable;

        public Wait(EngineObject? obj, bool bound) { this.obj = obj; this.bound = bound; }

        public void OnEmit()
        {
            if (fired) return;
            fired = true;
            // The subscription is given up before the token completes, so whatever the completion
            // sets off comes after the request to unsubscribe.
            disposable?.Dispose();
            if (bound && !obj) waitToken.Cancel();
            else waitToken.SetResult();
        }
    }

    private sealed class Wait<T>
    {
        private readonly EngineObject? obj;
        private readonly bool bound;
        private bool fired;
        public readonly WaitToken<T> waitToken = new();
        public Disposable? disposable;

        public Wait(EngineObject? obj, bool bound) { this.obj = obj; this.bound = bound; }

        public void OnEmit(T value)
        {
            if (fired) return;
            fired = true;
            disposable?.Dispose();
            // When the bound object is gone, the emitted value is dropped and the token ends as
            // canceled.
            if (bound && !obj) waitToken.Cancel();
            else waitToken.SetResult(value);
        }
    }
}
