/*
 * Settles an outcome once and passes it on, to callbacks and to linked tokens. A setter takes
 * objectLock, refuses if the token is finished, stores its data and then raises a flag; after the
 * lock is released it runs the finish callbacks and repeats the call on the linked tokens. The
 * generic core does this for cancel and fault, while the concrete tokens add success without a
 * value, with one value, or with two values that arrive separately. Getters read the volatile
 * flags without the lock, so data must be written before its flag.
 */
using System.Text;
using Engine;

namespace Velmo.RxSystem.OldWaitToken;

/// <summary>
/// What the older completion tokens share: cancel and fault states, finish callbacks run on the main thread,
/// a polling task, and links to tokens that take over the outcome. Each token kind adds its own success.
/// </summary>
public abstract class LegacyWaitTokenCore<TSelf> : FrameWaitInstruction where TSelf : LegacyWaitTokenCore<TSelf>, new()
{
    /// <summary>
    /// Volatile because IsFinished and the getters read these without the lock. At most one of the
    /// two becomes true, since both setters test IsFinished under objectLock first.
    /// </summary>
    private protected volatile bool isCanceled;
    private protected volatile bool isFaulted;
    private long? errorCode;
    private string? errorMessage;
    private Exception? exception;
    private Exception? exceptionFromErrorCodeAndMessage;
    private List<Action<TSelf>>? listOnFinish;
    private Task<TSelf>? waitTask;
    private protected List<TSelf>? listChild;
    private protected readonly object objectLock = new();

    private protected LegacyWaitTokenCore(bool startWaitNow) { IsStartedWait = startWaitNow; }

    private TSelf Self => (TSelf)this;

    public abstract bool IsFinished { get; }
    public abstract bool IsSucceeded { get; }

    public bool IsStartedWait { get; private set; }
    public bool IsCanceled => isCanceled;
    public bool IsFaulted => isFaulted;
    public bool IsFaultedOrCanceled => isCanceled || isFaulted;
    public bool IsWaiting => IsStartedWait && !IsFinished;
    public override bool KeepWaiting => !IsFinished;
    public long? ErrorCode => isFaulted ? errorCode : null;
    public string? ErrorMessage => isFaulted ? errorMessage : null;

    public void StartWait() => IsStartedWait = true;

    public Exception? Exception
    {
        get
        {
            if (!IsFinished || !isFaulted) return null;
            if (exception != null) return exception;
            var built = Volatile.Read(ref exceptionFromErrorCodeAndMessage);
            if (built != null) return built;
            // When two threads build the exception at once, the first one stored wins and both
            // return that instance. With error code 5 and message "x" its text is "Error Code: 5"
            // and "Error Message: x" on separate lines.
            Interlocked.CompareExchange(ref exceptionFromErrorCodeAndMessage, new Exception(FaultToString()), null);
            return exceptionFromErrorCodeAndMessage;
        }
    }

    public virtual string? FaultToString()
    {
        if (!IsFinished)
        {
            EngineLog.Error("Cannot get fault string because wait token is not finished");
            return null;
        }
        if (!isFaulted)
        {
            EngineLog.Error("Cannot get fault string because wait token is not fault");
            return null;
        }
        var sb = new StringBuilder();
        if (errorCode.HasValue) sb.Append("Error Code: ").Append(errorCode.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        if (errorMessage != null) sb.Append("Error Message: ").Append(errorMessage).Append('\n');
        if (exception != null) sb.Append("Exception: ").Append(exception).Append('\n');
        return sb.ToString();
    }

    public void Cancel()
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Warning("WaitToken finished, cannot cancel!"); return; }
            isCanceled = true;
        }
        // Outside the lock, because callbacks and linked tokens run foreign code that may call
        // back into this token or take other locks. A linked token that has already finished logs
        // a warning and keeps its own outcome.
        RunFinishCallbacks();
        var list = Linked();
        if (list != null) foreach (var c in list) c.Cancel();
    }

    public void SetFault(long? errorCode, string? errorMessage, Exception? exception)
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set fault!"); return; }
            // The details go in before isFaulted is raised, so a reader that sees the flag also
            // sees them.
            this.errorMessage = errorMessage;
            this.errorCode = errorCode;
            this.exception = exception;
            isFaulted = true;
        }
        RunFinishCallbacks();
        var list = Linked();
        if (list != null) foreach (var c in list) c.SetFault(errorCode, errorMessage, exception);
    }

    public void SetFault(Exception? exception) => SetFault(null, null, exception);
    public void SetFault(long errorCode) => SetFault(errorCode, null, null);
    public void SetFault(string? errorMessage) => SetFault(null, errorMessage, null);
    public void SetFault(long errorCode, string? errorMessage) => SetFault(errorCode, errorMessage, null);

    public TSelf OnFinish(Action<TSelf> callback)
    {
        lock (objectLock)
        {
            // Test and add share the setters' lock: a callback either gets into the list before
            // the token finishes, or finds it finished and is run below. Without the lock it could
            // be added after the list had run and be lost.
            if (!IsFinished)
            {
                (listOnFinish ??= new List<Action<TSelf>>()).Add(callback);
                return Self;
            }
        }
        InvokeActionInMainThread(callback);
        return Self;
    }

    public Task<TSelf> WaitTask()
    {
        lock (objectLock)
        {
            // One polling task is kept per token and shared by later callers. It looks about every
            // 16 ms and completes normally with the token even after a cancel or fault, so the
            // caller has to check the outcome.
            return waitTask ??= Task.Run(async () =>
            {
                while (!IsFinished) await Task.Delay(16).ConfigureAwait(false);
                return Self;
            });
        }
    }

    /// <summary>Links <paramref name="other"/> so that it takes over this token's outcome.</summary>
    public void NotifyOtherWhenFinished(TSelf other)
    {
        bool finished;
        Action? handOver = null;
        lock (objectLock)
        {
            finished = IsFinished;
            if (!finished)
            {
                var list = listChild ??= new List<TSelf>();
                // Linking the same token again while this one is unfinished has no effect, so it
                // isn't handed the outcome or a held half twice.
                if (!list.Contains(other)) { list.Add(other); handOver = HeldPartsFor(other); }
            }
        }
        // Passing the outcome takes the other token's lock, so it waits until this one is
        // released. Once finished, the token's outcome no longer changes, which makes these reads
        // valid without the lock.
        if (finished)
        {
            if (isCanceled) other.Cancel();
            else if (isFaulted) other.SetFault(errorCode, errorMessage, exception);
            else PassSuccessTo(other);
        }
        handOver?.Invoke();
    }

    /// <summary>This token takes over <paramref name="other"/>'s outcome.</summary>
    public void WaitOtherFinished(TSelf other) => other.NotifyOtherWhenFinished(Self);

    /// <summary>Gives a finished, successful token's outcome to a linked one.</summary>
    private protected abstract void PassSuccessTo(TSelf other);

    /// <summary>
    /// Called under the lock when a token is linked before this one finished: what of the result is already held and
    /// must be handed over after the lock, or null.
    /// </summary>
    private protected virtual Action? HeldPartsFor(TSelf other) => null;

    public static TSelf CreateCanceled()
    {
        var t = new TSelf();
        t.Cancel();
        return t;
    }

    public static TSelf CreateFaulted(long? errorCode, string? errorMessage, Exception? exception)
    {
        var t = new TSelf();
        t.SetFault(errorCode, errorMessage, exception);
        return t;
    }

    public static TSelf CreateFaulted(Exception? exception) => CreateFaulted(null, null, exception);
    public static TSelf CreateFaulted(long errorCode) => CreateFaulted(errorCode, null, null);
    public static TSelf CreateFaulted(string? errorMessage) => CreateFaulted(null, errorMessage, null);
    public static TSelf CreateFaulted(long errorCode, string? errorMessage) => CreateFaulted(errorCode, errorMessage, null);

    private void TryInvokeAction(Action<TSelf> action)
    {
        // A throwing callback is logged here so that the ones after it still run.
        try { action(Self); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void InvokeActionInMainThread(Action<TSelf> onFinish)
    {
        if (VelmoRx.IsMainThread) TryInvokeAction(onFinish);
        else VelmoRx.RunAction(() => TryInvokeAction(onFinish));
    }

    /// <summary>Runs the finish callbacks on the main thread (at once when already on it).</summary>
    private protected void RunFinishCallbacks()
    {
        // Read without the lock: callers come here after the token has finished, and OnFinish adds
        // to the list only before that. Off the main thread the run is queued, so linked tokens
        // may settle before these callbacks run.
        var list = listOnFinish;
        if (list == null) return;
        if (VelmoRx.IsMainThread) RunList(list);
        else VelmoRx.RunAction(() => RunList(list));
    }

    private void RunList(List<Action<TSelf>> list)
    {
        for (int i = 0; i < list.Count; i++) TryInvokeAction(list[i]);
    }

    /// <summary>The linked tokens, copied under the lock.</summary>
    private protected TSelf[]? Linked()
    {
        // The copy lets the caller walk the tokens without holding the lock.
        lock (objectLock) return listChild?.ToArray();
    }

    private protected void ThrowIfNoResult()
    {
        // An unfinished token gives a NullReferenceException, a canceled one a plain Exception, a
        // faulted one the stored or built fault. Exception is not null in that last case, because
        // the token is finished and faulted.
        if (!IsFinished) throw new NullReferenceException("WaitToken is not finished. Please wait!");
        if (isCanceled) throw new Exception("No result because was canceled");
        if (isFaulted) throw Exception!;
    }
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
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set success!"); return; }
            // Raised under the lock, so of two racing calls one wins and the other logs an error.
            isSucceeded = true;
        }
        RunFinishCallbacks();
        var list = Linked();
        if (list != null) foreach (var c in list) c.SetSuccess();
    }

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
    /// Raised after result is written; a getter that sees it true can read result without the lock.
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
            this.result = result;
            hasResult = true;
        }
        RunFinishCallbacks();
        var list = Linked();
        if (list != null) foreach (var c in list) c.SetResult(result);
    }

    /// <summary>
    /// Reads result directly, since the core calls this after a finish that was neither cancel nor
    /// fault.
    /// </summary>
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
    /// One half alone leaves the token unfinished, so it can still be canceled or faulted; after
    /// that the missing half is refused and IsSucceeded stays false.
    /// </summary>
    public override bool IsFinished => (hasResult1 && hasResult2) || isCanceled || isFaulted;
    public override bool IsSucceeded => hasResult1 && hasResult2;

    public T1 Result1 { get { ThrowIfNoResult(); return result1; } }

    public T2 Result2 { get { ThrowIfNoResult(); return result2; } }

    private protected override void PassSuccessTo(WaitToken<T1, T2> other)
    {
        // On a fresh token the first call leaves it half filled; the second completes it and runs
        // its callbacks.
        other.SetResult1(result1);
        other.SetResult2(result2);
    }

    // A token linked after one half was set still finishes with its source.
    private protected override Action? HeldPartsFor(WaitToken<T1, T2> other)
    {
        // Flags and values are copied while the lock is held, and the returned action runs after
        // it is released. A half set later reaches the linked token through the setter's own copy
        // of the list.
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
        WaitToken<T1, T2>[]? linked;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            if (hasResult1) { EngineLog.Error("Result 1 has been set, cannot set again!"); return; }
            this.result1 = result1;
            hasResult1 = true;
            // Read under the lock, so just the call that adds the second half sees true and
            // callbacks run once. Setting result 1 and then result 2 gives completed = false, then
            // true.
            completed = hasResult2;
            // Tokens linked from here on are handed this half by the link itself.
            linked = listChild?.ToArray();
        }
        if (completed) RunFinishCallbacks();
        // Sent on even when the token is not complete, so a linked token fills up half by half.
        if (linked != null) foreach (var c in linked) c.SetResult1(result1);
    }

    public void SetResult2(T2 result2)
    {
        bool completed;
        WaitToken<T1, T2>[]? linked;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            if (hasResult2) { EngineLog.Error("Result 2 has been set, cannot set again!"); return; }
            this.result2 = result2;
            hasResult2 = true;
            completed = hasResult1;
            // Copied in the same lock that raises the flag: a token linked earlier is in the copy,
            // one linked later gets this half from HeldPartsFor, and neither gets it twice.
            linked = listChild?.ToArray();
        }
        if (completed) RunFinishCallbacks();
        if (linked != null) foreach (var c in linked) c.SetResult2(result2);
    }

    public static WaitToken<T1, T2> CreateSucceeded(T1 result1, T2 result2)
    {
        var t = new WaitToken<T1, T2>();
        t.SetResult1(result1);
        t.SetResult2(result2);
        return t;
    }
}
