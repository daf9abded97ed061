using Engine;

namespace Velmo.RxSystem;

/// <summary>
/// What both subject kinds share: the observer set walked in place, the lock, and the one emit loop. Operations
/// requested while an emission runs (emit, subscribe, unsubscribe, dispose) are queued and carried out in order right
/// after it, so emissions never nest.
/// </summary>
public abstract class SubjectCore<TObserver> where TObserver : class
{
    private protected const string disposedErrorMessage = "Cannot Emit because disposed";

    public readonly bool onlyEmitOnMainThread;
    private protected OrderedIdentitySet? listObserver = new();
    protected bool isDisposed;
    protected bool isEmitting;
    private protected readonly Queue<Action> actionWhileEmittingQueue = new();
    private bool handingActionWhileEmittingQueue;
    // Re-entrant (Monitor); used for nothing else.
    private protected readonly object gate = new();
    private readonly Action queuedDispose;

    private protected SubjectCore(bool onlyEmitOnMainThread)
    {
        this.onlyEmitOnMainThread = onlyEmitOnMainThread;
        queuedDispose = Dispose;
    }

    public virtual Disposable? Subscribe(TObserver observer)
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

    private static Action LaterUnSubscribe(SubjectCore<TObserver> s, TObserver o) => () => s.UnSubscribe(o);

    public void UnSubscribe(TObserver observer)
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

    /// <summary>
    /// The observer walk and the working off of the queue; entered with the lock held. <paramref name="call"/> is a
    /// static lambda, so an emission allocates nothing.
    /// </summary>
    private protected void EmitLoop<TArg>(TArg arg, Action<TObserver, TArg> call)
    {
        isEmitting = true;
        try
        {
            var slots = listObserver!.Slots;
            for (int i = 0; i < slots.Count; i++)
            {
                // Only observers of this subject's kind are ever added.
                var o = System.Runtime.CompilerServices.Unsafe.As<TObserver?>(slots[i]);
                if (o == null) continue;
                try { call(o, arg); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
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

    /// <summary>Drops every observer and queued request: a new engine runtime starts with a clean stream.</summary>
    internal void ResetForNewRuntime()
    {
        lock (gate)
        {
            if (isDisposed) return;
            listObserver!.Clear();
            actionWhileEmittingQueue.Clear();
            isEmitting = handingActionWhileEmittingQueue = false;
        }
    }
}

/// <summary>
/// An event stream with a value. Observers are called in set order (see <see cref="SubjectCore{TObserver}"/>). By
/// default an emission requested off the main thread is handed to the main thread through <see cref="VelmoRx"/>.
/// </summary>
public class Subject<T> : SubjectCore<Observer<T>>, ISubject<T>
{
    public Subject() : this(true) { }

    public Subject(bool onlyEmitOnMainThread) : base(onlyEmitOnMainThread) { }

    public virtual void Emit(T value)
    {
        lock (gate)
        {
            if (isDisposed) { EngineLog.Error(disposedErrorMessage); return; }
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
            if (isDisposed) return;
            // The runner never calls this from inside an emission; if it ever is, keep the no-nesting rule.
            if (isEmitting) { actionWhileEmittingQueue.Enqueue(HandOver(this, value)); return; }
            InternalEmit(value);
        }
    }

    /// <summary>The observer walk and the working off of the queue; entered with the lock held.</summary>
    protected void InternalEmit(T value) => EmitLoop(value, static (o, v) => o.Emit(v));
}

/// <summary>An event stream without a value; see <see cref="Subject{T}"/>.</summary>
public class Subject : SubjectCore<Observer>, ISubject
{
    private readonly Action handedOverEmit;
    private readonly Action queuedEmit;

    public Subject() : this(true) { }

    public Subject(bool onlyEmitOnMainThread) : base(onlyEmitOnMainThread)
    {
        handedOverEmit = HandedOverEmit;
        queuedEmit = Emit;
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

    protected void InternalEmit() => EmitLoop<object?>(null, static (o, _) => o.Emit());
}
