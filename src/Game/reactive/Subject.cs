/*
 * Sends values, or bare signals, to subscribed observers, one emission at a time. Emit walks the
 * observers while holding gate, so other threads wait; a call from an observer on the same thread
 * re-enters the lock, finds isEmitting set and queues its request. InternalEmit works the queue
 * off once the walk has ended. The two classes follow the same steps, and the one without a value
 * reuses stored delegates for its queued emits and disposal.
 */
using Engine;

namespace Velmo.RxSystem;

/// <summary>
/// An event stream with a value. Observers are called in set order; operations requested while an emission runs
/// (emit, subscribe, unsubscribe, dispose) are queued and carried out in order right after it, so emissions never
/// nest and the set is walked in place. By default an emission requested off the main thread is handed to the
/// main thread through <see cref="VelmoRx"/>.
/// </summary>
public class Subject<T> : ISubject<T>
{
    private static readonly string disposedErrorMessage = "Cannot Emit because disposed";

    public readonly bool onlyEmitOnMainThread;
    /// <summary>
    /// Null after Dispose, so isDisposed has to be tested before it is used.
    /// </summary>
    private protected OrderedIdentitySet<Observer<T>>? listObserver = new();
    protected bool isDisposed;
    protected bool isEmitting;
    private readonly Queue<Action> actionWhileEmittingQueue = new();
    private bool handingActionWhileEmittingQueue;
    // Re-entrant (Monitor); used for nothing else.
    private readonly object gate = new();

    public Subject() : this(true) { }

    public Subject(bool onlyEmitOnMainThread) { this.onlyEmitOnMainThread = onlyEmitOnMainThread; }

    public virtual void Emit(T value)
    {
        lock (gate)
        {
            if (isDisposed) { EngineLog.Error(disposedErrorMessage); return; }
            // Comes before the thread test. Since gate is held during a walk, a caller that sees
            // isEmitting set is the emitting thread itself, and its value takes its place in the
            // queue behind earlier requests.
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(Later(this, value)); return; }
            if (onlyEmitOnMainThread && !VelmoRx.IsMainThread)
            {
                VelmoRx.RunAction(HandOver(this, value));
                return;
            }
            InternalEmit(value);
        }
    }

    // Built outside Emit so that an emission that needs no closure allocates none.
    private static Action Later(Subject<T> s, T value) => () => s.Emit(value);
    private static Action HandOver(Subject<T> s, T value) => () => s.HandedOverEmit(value);

    private void HandedOverEmit(T value)
    {
        lock (gate)
        {
            // A value handed over before Dispose is dropped without an error, unlike a direct Emit
            // on a disposed stream.
            if (isDisposed) return;
            // The runner never calls this from inside an emission; if it ever is, keep the no-nesting rule.
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(HandOver(this, value)); return; }
            InternalEmit(value);
        }
    }

    public virtual Disposable? Subscribe(Observer<T> observer)
    {
        lock (gate)
        {
            if (isDisposed) { EngineLog.Error(disposedErrorMessage); return null; }
            // During a walk the observer joins later and misses the current value, but the handle
            // is returned at once. Disposing that handle in the same walk queues the removal
            // behind the subscription, so the observer ends up removed.
            if (isEmitting) actionWhileEmittingQueue.Enqueue(() => Subscribe(observer));
            else if (!listObserver!.Add(observer))
            {
                EngineLog.Error("Cannot add an observer twice");
                return null;
            }
            return new DisposableAction(() => UnSubscribe(observer));
        }
    }

    private static Action LaterUnSubscribe(Subject<T> s, Observer<T> o) => () => s.UnSubscribe(o);

    public void UnSubscribe(Observer<T> observer)
    {
        lock (gate)
        {
            if (isDisposed) return;
            // A removed observer still gets the value now being sent if the walk has not reached
            // it, because the removal waits for the walk to end.
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(LaterUnSubscribe(this, observer)); return; }
            listObserver!.Remove(observer);
        }
    }

    public virtual void Dispose()
    {
        lock (gate)
        {
            // From inside an emission the remaining observers are still served. Emissions queued
            // behind the dispose then reach a disposed stream and log the error.
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(Dispose); return; }
            listObserver = null;
            isDisposed = true;
        }
    }

    /// <summary>The observer walk and the working off of the queue; entered with the lock held.</summary>
    protected void InternalEmit(T value)
    {
        isEmitting = true;
        try
        {
            var slots = listObserver!.Slots;
            for (int i = 0; i < slots.Count; i++)
            {
                var o = slots[i];
                if (o == null) continue;
                // Caught per observer so that one failure doesn't keep the value from the rest.
                try { o.Emit(value); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            // Must be cleared before the queue is worked off: the entries call Emit or Subscribe
            // again, and with the flag still set they would put themselves back in the queue
            // without end.
            isEmitting = false;
        }
        // Only the outermost call drains the queue. If an observer emits 2 while 1 is being sent,
        // the walk for 1 finishes first, then the queued entry starts a walk for 2, which returns
        // here and leaves the outer loop to go on.
        if (handingActionWhileEmittingQueue) return;
        handingActionWhileEmittingQueue = true;
        try
        {
            // Count is read anew on each pass, so requests queued by a nested walk are handled in
            // this same loop.
            while (actionWhileEmittingQueue.Count > 0)
            {
                var entry = actionWhileEmittingQueue.Dequeue();
                try { entry(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            handingActionWhileEmittingQueue = false;
        }
    }

    /// <summary>Drops every observer and queued request: a new engine runtime starts with a clean stream.</summary>
    internal void ResetForNewRuntime()
    {
        lock (gate)
        {
            // A disposed stream stays disposed. Otherwise the subject remains usable, but earlier
            // subscriptions are gone.
            if (isDisposed) return;
            listObserver!.Clear();
            actionWhileEmittingQueue.Clear();
            isEmitting = handingActionWhileEmittingQueue = false;
        }
    }
}

/// <summary>An event stream without a value; see <see cref="Subject{T}"/>.</summary>
public class Subject : ISubject
{
    private static readonly string disposedErrorMessage = "Cannot Emit because disposed";

    public readonly bool onlyEmitOnMainThread;
    private protected OrderedIdentitySet<Observer>? listObserver = new();
    protected bool isDisposed;
    protected bool isEmitting;
    private readonly Queue<Action> actionWhileEmittingQueue = new();
    private bool handingActionWhileEmittingQueue;
    private readonly object gate = new();
    /// <summary>
    /// Created once in the constructor, so queued or handed-over signals don't allocate a delegate
    /// per call; there is no value to capture.
    /// </summary>
    private readonly Action handedOverEmit;
    private readonly Action queuedEmit;
    private readonly Action queuedDispose;

    public Subject() : this(true) { }

    public Subject(bool onlyEmitOnMainThread)
    {
        this.onlyEmitOnMainThread = onlyEmitOnMainThread;
        handedOverEmit = HandedOverEmit;
        queuedEmit = Emit;
        queuedDispose = Dispose;
    }

    public virtual void Emit()
    {
        lock (gate)
        {
            if (isDisposed) { EngineLog.Error(disposedErrorMessage); return; }
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(queuedEmit); return; }
            if (onlyEmitOnMainThread && !VelmoRx.IsMainThread)
            {
                VelmoRx.RunAction(handedOverEmit);
                return;
            }
            InternalEmit();
        }
    }

    private void HandedOverEmit()
    {
        lock (gate)
        {
            if (isDisposed) return;
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(handedOverEmit); return; }
            InternalEmit();
        }
    }

    public virtual Disposable? Subscribe(Observer observer)
    {
        lock (gate)
        {
            if (isDisposed) { EngineLog.Error(disposedErrorMessage); return null; }
            if (isEmitting) actionWhileEmittingQueue.Enqueue(() => Subscribe(observer));
            else if (!listObserver!.Add(observer))
            {
                EngineLog.Error("Cannot add an observer twice");
                return null;
            }
            return new DisposableAction(() => UnSubscribe(observer));
        }
    }

    private static Action LaterUnSubscribe(Subject s, Observer o) => () => s.UnSubscribe(o);

    public void UnSubscribe(Observer observer)
    {
        lock (gate)
        {
            if (isDisposed) return;
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(LaterUnSubscribe(this, observer)); return; }
            listObserver!.Remove(observer);
        }
    }

    public virtual void Dispose()
    {
        lock (gate)
        {
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(queuedDispose); return; }
            listObserver = null;
            isDisposed = true;
        }
    }

    protected void InternalEmit()
    {
        isEmitting = true;
        try
        {
            var slots = listObserver!.Slots;
            for (int i = 0; i < slots.Count; i++)
            {
                var o = slots[i];
                if (o == null) continue;
                try { o.Emit(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            // Cleared in a finally block so an error that escapes the walk can't leave the stream
            // queueing requests that nothing works off.
            isEmitting = false;
        }
        if (handingActionWhileEmittingQueue) return;
        handingActionWhileEmittingQueue = true;
        try
        {
            while (actionWhileEmittingQueue.Count > 0)
            {
                var entry = actionWhileEmittingQueue.Dequeue();
                try { entry(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            handingActionWhileEmittingQueue = false;
        }
    }

    internal void ResetForNewRuntime()
    {
        lock (gate)
        {
            if (isDisposed) return;
            listObserver!.Clear();
            actionWhileEmittingQueue.Clear();
            // The flags matter as much as the lists: a leftover isEmitting would send later
            // emissions to the queue instead of the observers.
            isEmitting = handingActionWhileEmittingQueue = false;
        }
    }
}
