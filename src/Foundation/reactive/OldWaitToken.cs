/*
 * Completion tokens that end once, as succeeded, canceled or faulted, and carry that outcome to
 * callbacks and linked tokens. A generic base adds typed callbacks, links and factories to the
 * untyped core, and the three token kinds differ in what counts as success: a bare flag, one value
 * or two. Setters check and store under objectLock, then leave the lock before they start
 * callbacks or touch linked tokens. The two-value token takes its halves in either order and
 * passes each one on as it comes.
 */
using Engine;

namespace Velmo.RxSystem.OldWaitToken;

/// <summary>
/// The typed layer of the older completion tokens over the shared token core: finish callbacks, the polling task
/// and links. Each token kind adds its own success.
/// </summary>
public abstract class LegacyWaitTokenCore<TSelf> : CompletionCore where TSelf : LegacyWaitTokenCore<TSelf>, new()
{
    /// <summary>
    /// Created by the first WaitTask call and reused after that; read and written under objectLock.
    /// </summary>
    private Task<TSelf>? waitTask;

    private protected LegacyWaitTokenCore(bool startWaitNow) : base(startWaitNow) { }

    /// <summary>
    /// The cast holds only when a token names itself as TSelf. The constraint alone would also let
    /// a class name a sibling, and that would throw InvalidCastException here.
    /// </summary>
    private TSelf Self => (TSelf)this;

    public abstract bool IsSucceeded { get; }

    private protected override void InvokeTyped(Delegate callback) => ((Action<TSelf>)callback)(Self);

    private protected override void PassSuccessTo(CompletionCore other) => PassSuccessTo((TSelf)other);

    /// <summary>Gives a finished, successful token's outcome to a linked one.</summary>
    private protected abstract void PassSuccessTo(TSelf other);

    public TSelf OnFinish(Action<TSelf> callback)
    {
        AddFinishCallback(callback);
        return Self;
    }

    public Task<TSelf> WaitTask()
    {
        // The lock keeps two simultaneous first calls from each starting a polling task.
        lock (objectLock)
        {
            return waitTask ??= Poll(Self);
        }
    }

    /// <summary>Links <paramref name="other"/> so that it takes over this token's outcome.</summary>
    public void NotifyOtherWhenFinished(TSelf other) => Link(other);

    /// <summary>This token takes over <paramref name="other"/>'s outcome.</summary>
    public void WaitOtherFinished(TSelf other) => other.NotifyOtherWhenFinished(Self);

    public static TSelf CreateCanceled() => MakeCanceled<TSelf>();

    public static TSelf CreateFaulted(long? errorCode, string? errorMessage, Exception? exception) => MakeFaulted<TSelf>(errorCode, errorMessage, exception);
    public static TSelf CreateFaulted(Exception? exception) => CreateFaulted(null, null, exception);
    public static TSelf CreateFaulted(long errorCode) => CreateFaulted(errorCode, null, null);
    public static TSelf CreateFaulted(string? errorMessage) => CreateFaulted(null, errorMessage, null);
    public static TSelf CreateFaulted(long errorCode, string? errorMessage) => CreateFaulted(errorCode, errorMessage, null);
}

/// <summary>An older completion token, kept beside the current family; links instead of parent and child.</summary>
public class WaitToken : LegacyWaitTokenCore<WaitToken>
{
    private volatile bool isSucceeded;

    public WaitToken() : base(true) { }

    public WaitToken(bool startWaitNow) : base(startWaitNow) { }

    public override bool IsFinished => isSucceeded || isCanceled || isFaulted;
    public override bool IsSucceeded => isSucceeded;

    public void SetSuccess()
    {
        // Check and set share one lock, so of two racing calls one sets the flag and the other
        // logs an error and returns.
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set success!"); return; }
            isSucceeded = true;
        }
        Finished();
    }

    /// <summary>
    /// The target applies its own check: if it has already finished, it logs an error and keeps its
    /// outcome.
    /// </summary>
    private protected override void PassSuccessTo(WaitToken other) => other.SetSuccess();

    public static WaitToken CreateSucceeded()
    {
        var t = new WaitToken();
        t.SetSuccess();
        return t;
    }
}

/// <summary>An older completion token, kept beside the current family; links instead of parent and child.</summary>
public class WaitToken<T> : LegacyWaitTokenCore<WaitToken<T>>
{
    private T result = default!;
    /// <summary>
    /// Kept apart from result because default(T), such as 0 or null, can be a real result.
    /// </summary>
    private volatile bool hasResult;

    public WaitToken() : base(true) { }

    public WaitToken(bool startWaitNow) : base(startWaitNow) { }

    public override bool IsFinished => hasResult || isCanceled || isFaulted;
    public override bool IsSucceeded => hasResult;

    public T Result
    {
        get
        {
            ThrowIfNoResult();
            return result;
        }
    }

    public void SetResult(T result)
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            // Stored before the volatile flag, so a thread that sees hasResult true without the
            // lock also sees the value.
            this.result = result;
            hasResult = true;
        }
        Finished();
    }

    private protected override void PassSuccessTo(WaitToken<T> other) => other.SetResult(result);

    public static WaitToken<T> CreateSucceeded(T result)
    {
        var t = new WaitToken<T>();
        t.SetResult(result);
        return t;
    }
}

/// <summary>An older completion token, kept beside the current family; links instead of parent and child.</summary>
public class WaitToken<T1, T2> : LegacyWaitTokenCore<WaitToken<T1, T2>>
{
    private T1 result1 = default!;
    private T2 result2 = default!;
    private volatile bool hasResult1;
    private volatile bool hasResult2;

    public WaitToken() : base(true) { }

    public WaitToken(bool startWaitNow) : base(startWaitNow) { }

    /// <summary>
    /// One half alone finishes nothing. If the token is canceled or faulted at that point, it is
    /// finished without success and the missing half is refused.
    /// </summary>
    public override bool IsFinished => (hasResult1 && hasResult2) || isCanceled || isFaulted;
    public override bool IsSucceeded => hasResult1 && hasResult2;

    public T1 Result1 { get { ThrowIfNoResult(); return result1; } }

    public T2 Result2 { get { ThrowIfNoResult(); return result2; } }

    private protected override void PassSuccessTo(WaitToken<T1, T2> other)
    {
        other.SetResult1(result1);
        other.SetResult2(result2);
    }

    // A token linked after one half was set still finishes with its source.
    private protected override Action? HeldPartsFor(CompletionCore token)
    {
        var other = (WaitToken<T1, T2>)token;
        // Flags are read before values, so a half marked as held has its value. With only half 1
        // set, to 5, the returned action hands over 5 and leaves half 2 to a later SetResult2,
        // which reaches the token through the links.
        bool give1 = hasResult1, give2 = hasResult2;
        if (!give1 && !give2) return null;
        T1 held1 = result1;
        T2 held2 = result2;
        return () =>
        {
            if (give1) other.SetResult1(held1);
            if (give2) other.SetResult2(held2);
        };
    }

    public void SetResult1(T1 result1)
    {
        bool completed;
        CompletionCore[]? linked;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            if (hasResult1) { EngineLog.Error("Result 1 has been set, cannot set again!"); return; }
            this.result1 = result1;
            hasResult1 = true;
            // True only for the call that supplies the missing half. Setting 1 and then 2 gives
            // false, then true, so the callbacks are started once.
            completed = hasResult2;
            // Tokens linked from here on are handed this half by the link itself.
            linked = SnapshotLinks();
        }
        // The other tokens call Finished here. This one runs just the callbacks, because links get
        // each half separately below.
        if (completed) RunFinishCallbacks();
        if (linked != null) foreach (var c in linked) ((WaitToken<T1, T2>)c).SetResult1(result1);
    }

    public void SetResult2(T2 result2)
    {
        bool completed;
        CompletionCore[]? linked;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            if (hasResult2) { EngineLog.Error("Result 2 has been set, cannot set again!"); return; }
            this.result2 = result2;
            hasResult2 = true;
            completed = hasResult1;
            linked = SnapshotLinks();
        }
        if (completed) RunFinishCallbacks();
        // Passed on even when half 1 is still missing. A linked token that already has this half
        // logs an error and keeps its value.
        if (linked != null) foreach (var c in linked) ((WaitToken<T1, T2>)c).SetResult2(result2);
    }

    public static WaitToken<T1, T2> CreateSucceeded(T1 result1, T2 result2)
    {
        var t = new WaitToken<T1, T2>();
        t.SetResult1(result1);
        t.SetResult2(result2);
        return t;
    }
}
