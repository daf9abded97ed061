/*
 * Provides completion tokens with no, one or two results on top of CompletionCore. A setter stores
 * its value and flag under objectLock, then leaves the lock before callbacks and children are
 * served; a setter that comes after the end logs an error and changes nothing. Consumers wait
 * through main-thread callbacks, a routine, or a cached poller task, which is also what the
 * awaiter extensions use. A parent hands its success to children through SetResultFromThisToOther,
 * and the two-value token also forwards each half as soon as it is set.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Velmo.RxSystem;

/// <summary>
/// A single-assignment handle on the outcome of an asynchronous operation: a result, a cancel or a fault (code,
/// message, exception). Finish callbacks run on the main thread; children take over the outcome; a routine can
/// yield the token to wait for it.
/// </summary>
public abstract class WaitTokenBase : CompletionCore
{
    private Task<WaitTokenBase>? waitTaskBase;

    protected WaitTokenBase() : base(true) { }

    protected WaitTokenBase(bool startWaitNow) : base(startWaitNow) { }

    public abstract bool HasResulted { get; }
    /// <summary>
    /// False just when the token has ended without a result, by cancel or fault; a pending token
    /// still gives true.
    /// </summary>
    public bool HasResultedOrUnfinished => HasResulted || !IsFinished;
    public bool IsUnfinished => !IsFinished;

    /// <summary>Passes this token's fault fields, whatever they hold, to a token of another type.</summary>
    public void SetFaultToOther(WaitTokenBase other) => PassFaultTo(other);

    /// <summary>A poller task (one test every 16 ms) that ends with this token once it is finished.</summary>
    public Task<WaitTokenBase> WaitTaskBase()
    {
        // The lock makes sure that callers arriving together share one poller instead of each
        // starting their own.
        lock (objectLock)
        {
            return waitTaskBase ??= Poll<WaitTokenBase>(this);
        }
    }
}

/// <summary>The typed callbacks, children and poller of a token type.</summary>
public abstract class WaitTokenBase<TWaitToken> : WaitTokenBase where TWaitToken : WaitTokenBase<TWaitToken>, new()
{
    /// <summary>
    /// Kept apart from waitTaskBase because Task is not covariant: a task of the concrete token
    /// cannot serve as a Task of WaitTokenBase. A token waited for in both ways has two pollers.
    /// </summary>
    private Task<TWaitToken>? waitTask;
    /// <summary>
    /// Set while the parent links this token, and read by AddChild without taking a lock, hence
    /// volatile.
    /// </summary>
    private volatile TWaitToken? parent;

    protected WaitTokenBase() { }

    protected WaitTokenBase(bool startWaitNow) : base(startWaitNow) { }

    /// <summary>
    /// The cast holds as long as a token type passes itself, or a base of itself, as TWaitToken;
    /// the compiler does not enforce this.
    /// </summary>
    private TWaitToken Self => (TWaitToken)this;

    /// <summary>
    /// The core handles callbacks as plain delegates, so a callback handed to it must be of exactly
    /// this action type.
    /// </summary>
    private protected override void InvokeTyped(Delegate callback) => ((Action<TWaitToken>)callback)(Self);

    private protected override void PassSuccessTo(CompletionCore other) => SetResultFromThisToOther((TWaitToken)other);

    public TWaitToken OnFinish(Action<TWaitToken> callback)
    {
        AddFinishCallback(callback);
        return Self;
    }

    /// <summary>Calls back once: in the first frame after the token finished, or once more than <paramref name="timeOut"/> seconds passed.</summary>
    public TWaitToken OnFinishTimeOut(Action<TWaitToken> callback, float timeOut, bool useUnscaledTime)
    {
        if (IsFinished)
        {
            InvokeInMainThread(callback);
            return Self;
        }
        var routine = TimeOutRoutine(callback, timeOut, useUnscaledTime);
        // RunCoroutine refuses other threads while a runner exists, so from there the start is
        // posted instead.
        if (VelmoRx.IsMainThread) VelmoRx.RunCoroutine(routine);
        else VelmoRx.RunCoroutineAsync(routine);
        return Self;
    }

    public TWaitToken OnFinishTimeOutScaledTime(Action<TWaitToken> callback, float timeOut) => OnFinishTimeOut(callback, timeOut, false);

    public TWaitToken OnFinishTimeOutUnscaledTime(Action<TWaitToken> callback, float timeOut) => OnFinishTimeOut(callback, timeOut, true);

    private IEnumerator TimeOutRoutine(Action<TWaitToken> callback, float timeOut, bool useUnscaledTime)
    {
        // An iterator body begins with its first step, so the time counts from when the routine
        // starts. For a call from another thread that is later than the call itself.
        float start = useUnscaledTime ? Clock.UnscaledTime : Clock.Time;
        // Yields before the first test, so that even a timeout of 0 waits for another step.
        yield return null;
        while (true)
        {
            float now = useUnscaledTime ? Clock.UnscaledTime : Clock.Time;
            // The comparison is strict: started at 10 with a timeout of 2, the routine still waits
            // at 12 and calls back at 12.1.
            if (IsFinished || now - start > timeOut)
            {
                // A timeout leaves the token as it is, so the callback has to look at IsFinished
                // to tell which case it got. If the token finishes later, this callback is not
                // called again.
                InvokeInMainThread(callback);
                yield break;
            }
            yield return null;
        }
    }

    public void AddChild(TWaitToken child)
    {
        if (ReferenceEquals(child, this))
        {
            EngineLog.Error("Cannot add self is child");
            return;
        }
        var p = child.parent;
        // Adding a child to the parent it already has does nothing and logs nothing; a different
        // parent is refused, since a child takes over one outcome.
        if (ReferenceEquals(p, this)) return;
        if (p != null)
        {
            EngineLog.Error("This child already has parent");
            return;
        }
        Link(child);
    }

    private protected override void OnLinkedUnderLock(CompletionCore other) => ((TWaitToken)other).parent = Self;

    public TWaitToken CreateChild()
    {
        var child = new TWaitToken();
        AddChild(child);
        return child;
    }

    public void SetParent(TWaitToken parent) => parent.AddChild(Self);

    public Task<TWaitToken> WaitTask()
    {
        lock (objectLock)
        {
            return waitTask ??= Poll(Self);
        }
    }

    public static TWaitToken CreateCanceled() => MakeCanceled<TWaitToken>();

    public static TWaitToken CreateFaulted(long? errorCode, string? errorMessage, Exception? rawException) => MakeFaulted<TWaitToken>(errorCode, errorMessage, rawException);
    public static TWaitToken CreateFaulted(Exception? exception) => CreateFaulted(null, null, exception);
    public static TWaitToken CreateFaulted(long errorCode) => CreateFaulted(errorCode, null, null);
    public static TWaitToken CreateFaulted(string? errorMessage) => CreateFaulted(null, errorMessage, null);
    public static TWaitToken CreateFaulted(long errorCode, string? errorMessage) => CreateFaulted(errorCode, errorMessage, null);

    protected abstract void SetResultFromThisToOther(TWaitToken other);
}

/// <summary>A completion token without a value.</summary>
public class WaitToken : WaitTokenBase<WaitToken>
{
    /// <summary>
    /// Volatile because the state properties are read without the lock, for example by
    /// TimeOutRoutine.
    /// </summary>
    private volatile bool hasResult;

    public WaitToken() { }

    public WaitToken(bool startWaitNow) : base(startWaitNow) { }

    public override bool IsFinished => hasResult || isCanceled || isFaulted;
    public override bool HasResulted => hasResult;

    public void SetResult()
    {
        // Test and set share one hold of the lock, so of two threads that set a result at once one
        // wins, and the other logs and returns before Finished.
        lock (objectLock)
        {
            if (IsFinished)
            {
                EngineLog.Error("WaitToken finished, cannot set result!");
                return;
            }
            hasResult = true;
        }
        // Called after the lock is released, because callbacks and children run other code that
        // may take locks of its own.
        Finished();
    }

    protected override void SetResultFromThisToOther(WaitToken other) => other.SetResult();

    public static WaitToken CreateHasResulted()
    {
        var t = new WaitToken();
        t.SetResult();
        return t;
    }
}

/// <summary>A completion token with one result value.</summary>
public class WaitToken<T> : WaitTokenBase<WaitToken<T>>
{
    private T result = default!;
    private volatile bool hasResult;

    public WaitToken() { }

    public WaitToken(bool startWaitNow) : base(startWaitNow) { }

    public override bool IsFinished => hasResult || isCanceled || isFaulted;
    public override bool HasResulted => hasResult;

    public T Result
    {
        get
        {
            // Checked before the field is read, so that the default it holds until SetResult is
            // not taken for a result.
            ThrowIfNoResult();
            return result;
        }
    }

    public void SetResult(T result)
    {
        lock (objectLock)
        {
            if (IsFinished)
            {
                EngineLog.Error("WaitToken finished, cannot set result!");
                return;
            }
            // Written before the volatile flag, so a thread that sees hasResult as true also sees
            // the value.
            this.result = result;
            hasResult = true;
        }
        Finished();
    }

    protected override void SetResultFromThisToOther(WaitToken<T> other) => other.SetResult(result);

    public static WaitToken<T> CreateHasResulted(T result)
    {
        var t = new WaitToken<T>();
        t.SetResult(result);
        return t;
    }
}

/// <summary>A completion token with two result values set separately; finished when both are there.</summary>
public class WaitToken<T1, T2> : WaitTokenBase<WaitToken<T1, T2>>
{
    private T1 result1 = default!;
    private T2 result2 = default!;
    private volatile bool hasResult1;
    private volatile bool hasResult2;

    public WaitToken() { }

    public WaitToken(bool startWaitNow) : base(startWaitNow) { }

    /// <summary>
    /// One half alone leaves the token unfinished. A cancel or fault ends it even then, and a half
    /// that arrives afterwards is refused.
    /// </summary>
    public override bool IsFinished => (hasResult1 && hasResult2) || isCanceled || isFaulted;
    public override bool HasResulted => hasResult1 && hasResult2;

    public T1 Result1
    {
        get
        {
            ThrowIfNoResult();
            return result1;
        }
    }

    public T2 Result2
    {
        get
        {
            ThrowIfNoResult();
            return result2;
        }
    }

    public void SetResult1(T1 result1)
    {
        bool completed;
        CompletionCore[]? children;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            if (hasResult1) { EngineLog.Error("Result 1 has been set, cannot set again!"); return; }
            this.result1 = result1;
            hasResult1 = true;
            // Read under the same lock that sets the flags, so exactly one setter finds the other
            // half present. If half 2 came first, SetResult2 got false here and SetResult1 now
            // gets true and runs the callbacks.
            completed = hasResult2;
            // Children added from here on are handed this half by AddChild; these ones get it below.
            children = SnapshotLinks();
        }
        if (completed) RunFinishCallbacks();
        // Children receive the single half, whether or not it completed this token, and each
        // finishes by itself once it holds both.
        if (children != null) foreach (var c in children) ((WaitToken<T1, T2>)c).SetResult1(result1);
    }

    public void SetResult2(T2 result2)
    {
        bool completed;
        CompletionCore[]? children;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            if (hasResult2) { EngineLog.Error("Result 2 has been set, cannot set again!"); return; }
            this.result2 = result2;
            hasResult2 = true;
            // Mirrors SetResult1. The two setters rely on each other's flag to decide who
            // completes the token, so a change to one belongs in both.
            completed = hasResult1;
            children = SnapshotLinks();
        }
        if (completed) RunFinishCallbacks();
        if (children != null) foreach (var c in children) ((WaitToken<T1, T2>)c).SetResult2(result2);
    }

    // A child added after one half was set still finishes with its parent.
    private protected override Action? HeldPartsFor(CompletionCore other)
    {
        bool give1 = hasResult1, give2 = hasResult2;
        if (!give1 && !give2) return null;
        var child = (WaitToken<T1, T2>)other;
        T1 held1 = result1;
        T2 held2 = result2;
        // Flags and values were copied above, so the caller can run this later without the
        // parent's lock. With just half 1 set, it gives the child that half, and half 2 follows
        // when the parent's SetResult2 serves its children.
        return () =>
        {
            if (give1) child.SetResult1(held1);
            if (give2) child.SetResult2(held2);
        };
    }

    protected override void SetResultFromThisToOther(WaitToken<T1, T2> other)
    {
        // Expects both halves to be set here. The second call is the one that completes a fresh
        // target, so its callbacks find both values.
        other.SetResult1(result1);
        other.SetResult2(result2);
    }

    public static WaitToken<T1, T2> CreateHasResulted(T1 result1, T2 result2)
    {
        var t = new WaitToken<T1, T2>();
        t.SetResult1(result1);
        t.SetResult2(result2);
        return t;
    }
}

/// <summary>Lets a token be awaited directly; the await resumes with the finished token.</summary>
public static class CustomAwaiterWaitToken
{
    /// <summary>
    /// The overload follows the static type, so a variable of the base type awaits the base poller.
    /// An await gives back the token and not its value: take t from the await, check how it ended,
    /// then read t.Result.
    /// </summary>
    public static TaskAwaiter<WaitTokenBase> GetAwaiter(this WaitTokenBase waitToken) => waitToken.WaitTaskBase().GetAwaiter();
    public static TaskAwaiter<WaitToken> GetAwaiter(this WaitToken waitToken) => waitToken.WaitTask().GetAwaiter();
    public static TaskAwaiter<WaitToken<T>> GetAwaiter<T>(this WaitToken<T> waitToken) => waitToken.WaitTask().GetAwaiter();
    public static TaskAwaiter<WaitToken<T1, T2>> GetAwaiter<T1, T2>(this WaitToken<T1, T2> waitToken) => waitToken.WaitTask().GetAwaiter();
}
