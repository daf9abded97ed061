/*
 * Carries the outcome of an operation from the code that produces it to callbacks, child tokens,
 * frame routines and awaiting tasks. A setter tests IsFinished and stores the outcome under
 * objectLock, then, with the lock released, starts the finish callbacks and calls the same setter
 * on the children. WaitTokenBase holds the cancel and fault part, its generic subclass the typed
 * callbacks and children, and the concrete tokens define what counts as a result. Later setters
 * are refused, so the first outcome stands. Await and WaitTask rest on a background poll, not on
 * the callbacks.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

/// <summary>
/// A single-assignment handle on the outcome of an asynchronous operation: a result, a cancel or a fault (code,
/// message, exception). Finish callbacks run on the main thread; children take over the outcome; a routine can
/// yield the token to wait for it.
/// </summary>
public abstract class WaitTokenBase : FrameWaitInstruction
{
    /// <summary>
    /// Guards the finish test together with the write that follows it, and the adding of callbacks
    /// and children. It is released before callbacks or other tokens are called, so this code does
    /// not hold two tokens' locks together.
    /// </summary>
    protected readonly object objectLock = new();
    private volatile bool isStartedWait;
    protected volatile bool isCanceled;
    protected volatile bool isFaulted;
    private long? errorCode;
    private string? errorMessage;
    private Exception? rawException;
    private Exception? faultStringException;
    private Task<WaitTokenBase>? waitTaskBase;

    protected WaitTokenBase() { isStartedWait = true; }

    /// <summary>
    /// The start flag has no say in finishing: a token made with false can still be settled, it
    /// just doesn't report IsWaiting until StartWait is called.
    /// </summary>
    protected WaitTokenBase(bool startWaitNow) { isStartedWait = startWaitNow; }

    /// <summary>The keep-waiting poll of frame routines.</summary>
    public override bool KeepWaiting => !IsFinished;

    public abstract bool IsFinished { get; }
    public abstract bool HasResulted { get; }
    public bool IsCanceled => isCanceled;
    public bool IsFaulted => isFaulted;
    public bool IsFaultedOrCanceled => isFaulted || isCanceled;
    public bool HasResultedOrUnfinished => HasResulted || !IsFinished;
    public bool IsUnfinished => !IsFinished;
    public bool IsStartedWait => isStartedWait;
    public bool IsWaiting => isStartedWait && !IsFinished;
    public long? ErrorCode => isFaulted ? errorCode : null;
    public string? ErrorMessage => isFaulted ? errorMessage : null;

    public void StartWait() => isStartedWait = true;

    /// <summary>The fault as an exception: the producer's own, else one built once from the fault text.</summary>
    public Exception? Exception
    {
        get
        {
            if (!IsFinished || !isFaulted) return null;
            if (rawException != null) return rawException;
            var built = Volatile.Read(ref faultStringException);
            if (built != null) return built;
            // Callers that race here return the same instance: CompareExchange keeps the first
            // exception stored and drops the others.
            Interlocked.CompareExchange(ref faultStringException, new Exception(FaultToString()), null);
            return faultStringException;
        }
    }

    /// <summary>
    /// Joins whichever parts are present, one per line. Code 404 with message "gone" gives "Error
    /// Code: 404" and "Error Message: gone"; a fault with no parts gives an empty string. On an
    /// unfinished, canceled or successful token it logs an error and returns null.
    /// </summary>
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
        if (rawException != null) sb.Append("Exception: ").Append(rawException).Append('\n');
        return sb.ToString();
    }

    public void Cancel()
    {
        lock (objectLock)
        {
            if (IsFinished)
            {
                EngineLog.Warning("WaitToken finished, cannot cancel!");
                return;
            }
            // From here the outcome is fixed, and that is what lets the two calls below read the
            // callback and child lists without the lock.
            isCanceled = true;
        }
        InvokeListActionInMainThread();
        CancelForListChild();
    }

    public void SetFault(long? errorCode, string? errorMessage, Exception? rawException)
    {
        lock (objectLock)
        {
            if (IsFinished)
            {
                EngineLog.Error("WaitToken finished, cannot set fault!");
                return;
            }
            // Stored before the volatile isFaulted, so ErrorCode and ErrorMessage, which read
            // without the lock, find them complete.
            this.errorMessage = errorMessage;
            this.errorCode = errorCode;
            this.rawException = rawException;
            isFaulted = true;
        }
        // On the main thread the callbacks finish before the children are settled. From another
        // thread they are only queued, so children may be settled first.
        InvokeListActionInMainThread();
        SetFaultForListChild(errorCode, errorMessage, rawException);
    }

    public void SetFault(Exception? exception) => SetFault(null, null, exception);
    public void SetFault(long errorCode) => SetFault(errorCode, null, null);
    public void SetFault(string? errorMessage) => SetFault(null, errorMessage, null);
    public void SetFault(long errorCode, string? errorMessage) => SetFault(errorCode, errorMessage, null);

    /// <summary>Passes this token's fault fields, whatever they hold, to a token of another type.</summary>
    public void SetFaultToOther(WaitTokenBase other) => other.SetFault(errorCode, errorMessage, rawException);

    /// <summary>A poller task (one test every 16 ms) that ends with this token once it is finished.</summary>
    public Task<WaitTokenBase> WaitTaskBase()
    {
        lock (objectLock)
        {
            return waitTaskBase ??= Poll<WaitTokenBase>(this);
        }
    }

    /// <summary>
    /// Runs on the thread pool, so code awaiting it resumes up to about a poll interval after the
    /// finish rather than at once. Cancel and fault end the task normally too; the token it returns
    /// has to be asked for the outcome.
    /// </summary>
    private protected static Task<TToken> Poll<TToken>(TToken token) where TToken : WaitTokenBase => Task.Run(async () =>
    {
        while (!token.IsFinished) await Task.Delay(16).ConfigureAwait(false);
        return token;
    });

    // Outcome of a finished parent given to a child added later.
    private protected void GiveOutcomeTo(WaitTokenBase child)
    {
        // A successful parent falls through with nothing done; AddChild sends results by
        // SetResultFromThisToOther instead.
        if (isCanceled) child.Cancel();
        else if (isFaulted) child.SetFault(errorCode, errorMessage, rawException);
    }

    protected abstract void CancelForListChild();
    protected abstract void SetFaultForListChild(long? errorCode, string? errorMessage, Exception? rawException);
    protected abstract void InvokeListActionInMainThread();
}

/// <summary>The callbacks, children and poller of a token type.</summary>
public abstract class WaitTokenBase<TWaitToken> : WaitTokenBase where TWaitToken : WaitTokenBase<TWaitToken>, new()
{
    private List<Action<TWaitToken>>? listOnFinish;
    private Task<TWaitToken>? waitTask;
    private protected List<TWaitToken>? listChild;
    /// <summary>
    /// Set by AddChild and not cleared, so a child stays bound to its parent even after that parent
    /// has finished.
    /// </summary>
    private volatile TWaitToken? parent;

    protected WaitTokenBase() { }

    protected WaitTokenBase(bool startWaitNow) : base(startWaitNow) { }

    /// <summary>
    /// Holds because a token type names itself as TWaitToken; a subclass that named another type
    /// would fail in this cast.
    /// </summary>
    private TWaitToken Self => (TWaitToken)this;

    public TWaitToken OnFinish(Action<TWaitToken> callback)
    {
        lock (objectLock)
        {
            if (!IsFinished)
            {
                (listOnFinish ??= new List<Action<TWaitToken>>()).Add(callback);
                return Self;
            }
        }
        InvokeActionInMainThread(callback);
        return Self;
    }

    /// <summary>Calls back once: in the first frame after the token finished, or once more than <paramref name="timeOut"/> seconds passed.</summary>
    public TWaitToken OnFinishTimeOut(Action<TWaitToken> callback, float timeOut, bool useUnscaledTime)
    {
        // A finished token needs no timer. Otherwise the routine calls back a single time and
        // leaves the token untouched on a timeout, so the callback must read IsFinished to tell
        // the two cases apart.
        if (IsFinished)
        {
            InvokeActionInMainThread(callback);
            return Self;
        }
        var routine = TimeOutRoutine(callback, timeOut, useUnscaledTime);
        if (VelmoRx.IsMainThread) VelmoRx.RunCoroutine(routine);
        else VelmoRx.RunCoroutineAsync(routine);
        return Self;
    }

    public TWaitToken OnFinishTimeOutScaledTime(Action<TWaitToken> callback, float timeOut) => OnFinishTimeOut(callback, timeOut, false);

    public TWaitToken OnFinishTimeOutUnscaledTime(Action<TWaitToken> callback, float timeOut) => OnFinishTimeOut(callback, timeOut, true);

    private IEnumerator TimeOutRoutine(Action<TWaitToken> callback, float timeOut, bool useUnscaledTime)
    {
        // An iterator body starts at its first step, so time counts from there and not from the
        // call to OnFinishTimeOut. The clock chosen here must match the one read in the loop.
        float start = useUnscaledTime ? Clock.UnscaledTime : Clock.Time;
        yield return null;
        while (true)
        {
            float now = useUnscaledTime ? Clock.UnscaledTime : Clock.Time;
            // The limit is exclusive: with start 10 and timeOut 2, a frame at 12 goes on waiting
            // and one at 12.1 calls back.
            if (IsFinished || now - start > timeOut)
            {
                InvokeActionInMainThread(callback);
                yield break;
            }
            yield return null;
        }
    }

    public void AddChild(TWaitToken child)
    {
        // As its own child a token would try to settle itself a second time when it finishes.
        if (ReferenceEquals(child, this))
        {
            EngineLog.Error("Cannot add self is child");
            return;
        }
        var p = child.parent;
        // Adding the same child again is accepted quietly, while a child that belongs to another
        // parent is refused with an error.
        if (ReferenceEquals(p, this)) return;
        if (p != null)
        {
            EngineLog.Error("This child already has parent");
            return;
        }
        bool finished;
        object? heldHalves;
        lock (objectLock)
        {
            // Noted under the lock: an unfinished parent keeps the child in its list and settles
            // it later, while a finished one won't walk that list again, so the child gets the
            // outcome below.
            finished = IsFinished;
            heldHalves = null;
            if (!finished)
            {
                var list = listChild ??= new List<TWaitToken>();
                if (!list.Contains(child)) list.Add(child);
                heldHalves = NoteHeldForNewChild();
            }
            child.parent = Self;
        }
        if (finished)
        {
            if (isCanceled || isFaulted) GiveOutcomeTo(child);
            else SetResultFromThisToOther(child);
        }
        else if (heldHalves != null) GiveHeldToNewChild(child, heldHalves);
    }

    /// <summary>Under the lock: what a child added while unfinished must still be given (the half of a pair already held).</summary>
    private protected virtual object? NoteHeldForNewChild() => null;

    /// <summary>
    /// Does nothing by default, matching the null from NoteHeldForNewChild; a token with separately
    /// set halves overrides both.
    /// </summary>
    private protected virtual void GiveHeldToNewChild(TWaitToken child, object held) { }

    public TWaitToken CreateChild()
    {
        // The child begins in the started state, and on a finished parent it comes back already
        // settled.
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

    public static TWaitToken CreateCanceled()
    {
        var t = new TWaitToken();
        t.Cancel();
        return t;
    }

    public static TWaitToken CreateFaulted(long? errorCode, string? errorMessage, Exception? rawException)
    {
        var t = new TWaitToken();
        t.SetFault(errorCode, errorMessage, rawException);
        return t;
    }

    public static TWaitToken CreateFaulted(Exception? exception) => CreateFaulted(null, null, exception);
    public static TWaitToken CreateFaulted(long errorCode) => CreateFaulted(errorCode, null, null);
    public static TWaitToken CreateFaulted(string? errorMessage) => CreateFaulted(null, errorMessage, null);
    public static TWaitToken CreateFaulted(long errorCode, string? errorMessage) => CreateFaulted(errorCode, errorMessage, null);

    protected void TryInvokeAction(Action<TWaitToken> callback)
    {
        try { callback(Self); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    protected void InvokeActionInMainThread(Action<TWaitToken> onFinish)
    {
        if (VelmoRx.IsMainThread) TryInvokeAction(onFinish);
        else VelmoRx.RunAction(() => TryInvokeAction(onFinish));
    }

    protected override void InvokeListActionInMainThread()
    {
        // Only called once the token is finished: the list no longer grows. It is released after it ran, so
        // callbacks that capture the token do not keep it alive.
        var list = listOnFinish;
        if (list == null) return;
        if (VelmoRx.IsMainThread) RunList(list);
        else VelmoRx.RunAction(() => RunList(list));
    }

    private void RunList(List<Action<TWaitToken>> list)
    {
        // The local list goes on being walked after the field is dropped. Callbacks registered
        // from inside one of these find the token finished and run directly, not through this
        // list.
        listOnFinish = null;
        for (int i = 0; i < list.Count; i++) TryInvokeAction(list[i]);
    }

    /// <summary>The children as they stand now; taken under the lock by setters of a pair.</summary>
    private protected TWaitToken[]? SnapshotChildren() => listChild?.ToArray();

    protected override void CancelForListChild()
    {
        // Needs no copy, because AddChild stops adding once the token is finished. A child that
        // was settled on its own refuses the call, logs it and keeps its outcome.
        var list = listChild;
        if (list == null) return;
        foreach (var c in list) c.Cancel();
    }

    protected override void SetFaultForListChild(long? errorCode, string? errorMessage, Exception? rawException)
    {
        var list = listChild;
        if (list == null) return;
        foreach (var c in list) c.SetFault(errorCode, errorMessage, rawException);
    }

    protected abstract void SetResultFromThisToOther(TWaitToken other);
}

/// <summary>A completion token without a value.</summary>
public class WaitToken : WaitTokenBase<WaitToken>
{
    private volatile bool hasResult;

    public WaitToken() { }

    public WaitToken(bool startWaitNow) : base(startWaitNow) { }

    public override bool IsFinished => hasResult || isCanceled || isFaulted;
    public override bool HasResulted => hasResult;

    public void SetResult()
    {
        lock (objectLock)
        {
            if (IsFinished)
            {
                EngineLog.Error("WaitToken finished, cannot set result!");
                return;
            }
            hasResult = true;
        }
        InvokeListActionInMainThread();
        SetResultForListChild();
    }

    private void SetResultForListChild()
    {
        var list = listChild;
        if (list == null) return;
        foreach (var c in list) c.SetResult();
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
            // Checked in this order so that the caller learns why there is no value: not finished,
            // canceled, or faulted. A fault throws the producer's exception, or the built one when
            // there was none.
            if (!IsFinished) throw new NullReferenceException("WaitToken is not finished. Please wait!");
            if (isCanceled) throw new Exception("No result because was canceled");
            if (isFaulted) throw Exception!;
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
            // Written before hasResult, whose volatile write makes the value visible to threads
            // that read Result without the lock.
            this.result = result;
            hasResult = true;
        }
        InvokeListActionInMainThread();
        SetResultForListChild(result);
    }

    private void SetResultForListChild(T value)
    {
        var list = listChild;
        if (list == null) return;
        foreach (var c in list) c.SetResult(value);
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
    /// A single half does not finish the token. A cancel or fault may still come between the
    /// halves, and the second half is then refused.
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

    private void ThrowIfNoResult()
    {
        if (!IsFinished) throw new NullReferenceException("WaitToken is not finished. Please wait!");
        if (isCanceled) throw new Exception("No result because was canceled");
        if (isFaulted) throw Exception!;
    }

    public void SetResult1(T1 result1)
    {
        bool completed;
        WaitToken<T1, T2>[]? children;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            // A half is also single-assignment: a repeat is refused even while the other half is
            // missing.
            if (hasResult1) { EngineLog.Error("Result 1 has been set, cannot set again!"); return; }
            this.result1 = result1;
            hasResult1 = true;
            // Decided under the lock, so one of the two setters sees the pair complete. If result
            // 2 is set first, its call gets false and this one gets true, and callbacks run a
            // single time.
            completed = hasResult2;
            // Children added from here on are handed this half by AddChild; these ones get it below.
            children = SnapshotChildren();
        }
        if (completed) InvokeListActionInMainThread();
        // Passed on as soon as it arrives, complete or not, so children fill up along with their
        // parent.
        if (children != null) foreach (var c in children) c.SetResult1(result1);
    }

    public void SetResult2(T2 result2)
    {
        bool completed;
        WaitToken<T1, T2>[]? children;
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            if (hasResult2) { EngineLog.Error("Result 2 has been set, cannot set again!"); return; }
            this.result2 = result2;
            hasResult2 = true;
            completed = hasResult1;
            // Taken in the same lock as the flag, which splits the children: those already listed
            // get this half below, later ones through NoteHeldForNewChild, none by both ways.
            children = SnapshotChildren();
        }
        if (completed) InvokeListActionInMainThread();
        if (children != null) foreach (var c in children) c.SetResult2(result2);
    }

    private sealed class Held
    {
        /// <summary>
        /// Tell a half that was set from a default value: a held result of 0 and an unset int look
        /// the same in R1.
        /// </summary>
        public bool Has1, Has2;
        public T1 R1 = default!;
        public T2 R2 = default!;
    }

    private protected override object? NoteHeldForNewChild()
    {
        if (!hasResult1 && !hasResult2) return null;
        // A copy is needed because it is used after the lock is gone, when a setter may already
        // have added the other half; that half reaches the child through the setter.
        return new Held { Has1 = hasResult1, R1 = result1, Has2 = hasResult2, R2 = result2 };
    }

    private protected override void GiveHeldToNewChild(WaitToken<T1, T2> child, object held)
    {
        var h = (Held)held;
        if (h.Has1) child.SetResult1(h.R1);
        if (h.Has2) child.SetResult2(h.R2);
    }

    protected override void SetResultFromThisToOther(WaitToken<T1, T2> other)
    {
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
    /// Chosen when the token is typed as the base class; the overloads below return the concrete
    /// type. A cancel or fault does not throw at the await, so check the token before reading a
    /// result.
    /// </summary>
    public static TaskAwaiter<WaitTokenBase> GetAwaiter(this WaitTokenBase waitToken) => waitToken.WaitTaskBase().GetAwaiter();
    public static TaskAwaiter<WaitToken> GetAwaiter(this WaitToken waitToken) => waitToken.WaitTask().GetAwaiter();
    public static TaskAwaiter<WaitToken<T>> GetAwaiter<T>(this WaitToken<T> waitToken) => waitToken.WaitTask().GetAwaiter();
    public static TaskAwaiter<WaitToken<T1, T2>> GetAwaiter<T1, T2>(this WaitToken<T1, T2> waitToken) => waitToken.WaitTask().GetAwaiter();
}
