using System.Text;
using Engine;

namespace Velmo.RxSystem;

/// <summary>
/// What every completion token shares, whatever its family: the lock, the cancel and fault outcomes, finish
/// callbacks run once on the main thread, the polling task and the links to tokens that take over the outcome.
/// A token kind adds only its success (its result fields, setters and how a result is handed on).
/// </summary>
public abstract class CompletionCore : FrameWaitInstruction
{
    private protected readonly object objectLock = new();
    private volatile bool isStartedWait;
    private protected volatile bool isCanceled;
    private protected volatile bool isFaulted;
    private long? errorCode;
    private string? errorMessage;
    private Exception? rawException;
    private Exception? faultStringException;
    // Each an Action of the concrete token type; see InvokeTyped.
    private List<Delegate>? listOnFinish;
    private List<CompletionCore>? listChild;

    private protected CompletionCore(bool startWaitNow) { isStartedWait = startWaitNow; }

    /// <summary>The keep-waiting poll of frame routines.</summary>
    public override bool KeepWaiting => !IsFinished;

    public abstract bool IsFinished { get; }
    public bool IsCanceled => isCanceled;
    public bool IsFaulted => isFaulted;
    public bool IsFaultedOrCanceled => isFaulted || isCanceled;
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
            Interlocked.CompareExchange(ref faultStringException, new WaitTokenFaultException(FaultToString()), null);
            return faultStringException;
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
            isCanceled = true;
        }
        Finished();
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
            this.errorMessage = errorMessage;
            this.errorCode = errorCode;
            this.rawException = rawException;
            isFaulted = true;
        }
        Finished();
    }

    public void SetFault(Exception? exception) => SetFault(null, null, exception);
    public void SetFault(long errorCode) => SetFault(errorCode, null, null);
    public void SetFault(string? errorMessage) => SetFault(null, errorMessage, null);
    public void SetFault(long errorCode, string? errorMessage) => SetFault(errorCode, errorMessage, null);

    /// <summary>Passes this token's fault fields, whatever they hold, to another token.</summary>
    private protected void PassFaultTo(CompletionCore other) => other.SetFault(errorCode, errorMessage, rawException);

    /// <summary>
    /// Once the outcome is recorded (outside the lock): runs the finish callbacks, then hands the outcome to the
    /// linked tokens in link order. The lists no longer change: nothing is added to a finished token.
    /// </summary>
    private protected void Finished()
    {
        RunFinishCallbacks();
        var list = listChild;
        if (list == null) return;
        foreach (var c in list) GiveOutcomeTo(c);
    }

    private void GiveOutcomeTo(CompletionCore other)
    {
        if (isCanceled) other.Cancel();
        else if (isFaulted) PassFaultTo(other);
        else PassSuccessTo(other);
    }

    /// <summary>Gives a finished, successful token's outcome to a linked one.</summary>
    private protected abstract void PassSuccessTo(CompletionCore other);

    /// <summary>Calls a callback of the concrete token type with this token.</summary>
    private protected abstract void InvokeTyped(Delegate callback);

    /// <summary>Registers a finish callback, or runs it on the main thread when the token is already finished.</summary>
    private protected void AddFinishCallback(Delegate callback)
    {
        lock (objectLock)
        {
            if (!IsFinished)
            {
                (listOnFinish ??= new List<Delegate>()).Add(callback);
                return;
            }
        }
        InvokeInMainThread(callback);
    }

    private protected void InvokeInMainThread(Delegate callback)
    {
        if (VelmoRx.IsMainThread) TryInvoke(callback);
        else VelmoRx.RunAction(() => TryInvoke(callback));
    }

    private void TryInvoke(Delegate callback)
    {
        try { InvokeTyped(callback); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>
    /// Runs the finish callbacks on the main thread (at once when already on it). Called once the token is finished,
    /// so the list no longer grows; it is released, so callbacks that capture the token do not keep it alive.
    /// </summary>
    private protected void RunFinishCallbacks()
    {
        var list = listOnFinish;
        if (list == null) return;
        listOnFinish = null;
        if (VelmoRx.IsMainThread) RunList(list);
        else VelmoRx.RunAction(() => RunList(list));
    }

    private void RunList(List<Delegate> list)
    {
        for (int i = 0; i < list.Count; i++) TryInvoke(list[i]);
    }

    /// <summary>
    /// Links <paramref name="other"/> so that it takes over this token's outcome: at once when this token is finished,
    /// else when it finishes. A token already linked is not linked twice.
    /// </summary>
    private protected void Link(CompletionCore other)
    {
        bool finished;
        Action? handOver = null;
        lock (objectLock)
        {
            finished = IsFinished;
            if (!finished)
            {
                var list = listChild ??= new List<CompletionCore>();
                if (!list.Contains(other))
                {
                    list.Add(other);
                    handOver = HeldPartsFor(other);
                }
            }
            OnLinkedUnderLock(other);
        }
        if (finished) GiveOutcomeTo(other);
        handOver?.Invoke();
    }

    /// <summary>Under the lock of <see cref="Link"/>, whether or not this token is finished.</summary>
    private protected virtual void OnLinkedUnderLock(CompletionCore other) { }

    /// <summary>
    /// Under the lock, when a token is linked before this one finished: what of the result is already held and must be
    /// handed over after the lock (a half of a pair), or null.
    /// </summary>
    private protected virtual Action? HeldPartsFor(CompletionCore other) => null;

    /// <summary>The linked tokens as they stand now; for setters that hand on a part before the token is finished.</summary>
    private protected CompletionCore[]? SnapshotLinks()
    {
        lock (objectLock) return listChild?.ToArray();
    }

    /// <summary>A poller task (one test every 16 ms) that ends with the token once it is finished.</summary>
    private protected static Task<TToken> Poll<TToken>(TToken token) where TToken : CompletionCore => Task.Run(async () =>
    {
        while (!token.IsFinished) await Task.Delay(16).ConfigureAwait(false);
        return token;
    });

    private protected void ThrowIfNoResult()
    {
        if (!IsFinished) throw new WaitTokenNotFinishedException();
        if (isCanceled) throw new OperationCanceledException("No result because was canceled");
        if (isFaulted) throw Exception!;
    }

    private protected static TToken MakeCanceled<TToken>() where TToken : CompletionCore, new()
    {
        var t = new TToken();
        t.Cancel();
        return t;
    }

    private protected static TToken MakeFaulted<TToken>(long? errorCode, string? errorMessage, Exception? exception) where TToken : CompletionCore, new()
    {
        var t = new TToken();
        t.SetFault(errorCode, errorMessage, exception);
        return t;
    }
}
