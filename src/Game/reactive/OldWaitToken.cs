using System.Text;
using Engine;

namespace Velmo.RxSystem.OldWaitToken;

internal static class LegacyFault
{
    public static string? Text(bool finished, bool faulted, long? code, string? message, Exception? exception)
    {
        if (!finished)
        {
            EngineLog.Error("Cannot get fault string because wait token is not finished");
            return null;
        }
        if (!faulted)
        {
            EngineLog.Error("Cannot get fault string because wait token is not fault");
            return null;
        }
        var sb = new StringBuilder();
        if (code.HasValue) sb.Append("Error Code: ").Append(code.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        if (message != null) sb.Append("Error Message: ").Append(message).Append('\n');
        if (exception != null) sb.Append("Exception: ").Append(exception).Append('\n');
        return sb.ToString();
    }
}

/// <summary>An older completion token, kept beside the current family; links instead of parent and child.</summary>
public class WaitToken : FrameWaitInstruction
{
    private volatile bool isSucceeded;

    private volatile bool isCanceled;
    private volatile bool isFaulted;
    private long? errorCode;
    private string? errorMessage;
    private Exception? exception;
    private Exception? exceptionFromErrorCodeAndMessage;
    private List<Action<WaitToken>>? listOnFinish;
    private Task<WaitToken>? waitTask;
    private List<WaitToken>? listChild;
    private readonly object objectLock = new();

    public WaitToken() { IsStartedWait = true; }

    public WaitToken(bool startWaitNow) { IsStartedWait = startWaitNow; }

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
            Interlocked.CompareExchange(ref exceptionFromErrorCodeAndMessage, new Exception(FaultToString()), null);
            return exceptionFromErrorCodeAndMessage;
        }
    }

    public virtual string? FaultToString() => LegacyFault.Text(IsFinished, isFaulted, errorCode, errorMessage, exception);

    public void Cancel()
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Warning("WaitToken finished, cannot cancel!"); return; }
            isCanceled = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        CancelForListChild();
    }

    public void SetFault(long? errorCode, string? errorMessage, Exception? exception)
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set fault!"); return; }
            this.errorMessage = errorMessage;
            this.errorCode = errorCode;
            this.exception = exception;
            isFaulted = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        SetFaultForListChild(errorCode, errorMessage, exception);
    }

    public void SetFault(Exception? exception) => SetFault(null, null, exception);
    public void SetFault(long errorCode) => SetFault(errorCode, null, null);
    public void SetFault(string? errorMessage) => SetFault(null, errorMessage, null);
    public void SetFault(long errorCode, string? errorMessage) => SetFault(errorCode, errorMessage, null);

    public WaitToken OnFinish(Action<WaitToken> callback)
    {
        lock (objectLock)
        {
            if (!IsFinished)
            {
                (listOnFinish ??= new List<Action<WaitToken>>()).Add(callback);
                return this;
            }
        }
        InvokeActionInMainThread(callback);
        return this;
    }

    public Task<WaitToken> WaitTask()
    {
        lock (objectLock)
        {
            return waitTask ??= Task.Run(async () =>
            {
                while (!IsFinished) await Task.Delay(16).ConfigureAwait(false);
                return this;
            });
        }
    }

    /// <summary>Links <paramref name="other"/> so that it takes over this token's outcome.</summary>
    public void NotifyOtherWhenFinished(WaitToken other)
    {
        bool finished;
        
        lock (objectLock)
        {
            finished = IsFinished;
            if (!finished)
            {
                var list = listChild ??= new List<WaitToken>();
                if (!list.Contains(other)) { list.Add(other); }
            }
        }
        if (finished)
        {
            if (isCanceled) other.Cancel();
            else if (isFaulted) other.SetFault(errorCode, errorMessage, exception);
            else other.SetSuccess();
        }
    }

    /// <summary>This token takes over <paramref name="other"/>'s outcome.</summary>
    public void WaitOtherFinished(WaitToken other) => other.NotifyOtherWhenFinished(this);

    public static WaitToken CreateCanceled()
    {
        var t = new WaitToken();
        t.Cancel();
        return t;
    }

    public static WaitToken CreateFaulted(long? errorCode, string? errorMessage, Exception? exception)
    {
        var t = new WaitToken();
        t.SetFault(errorCode, errorMessage, exception);
        return t;
    }

    public static WaitToken CreateFaulted(Exception? exception) => CreateFaulted(null, null, exception);
    public static WaitToken CreateFaulted(long errorCode) => CreateFaulted(errorCode, null, null);
    public static WaitToken CreateFaulted(string? errorMessage) => CreateFaulted(null, errorMessage, null);
    public static WaitToken CreateFaulted(long errorCode, string? errorMessage) => CreateFaulted(errorCode, errorMessage, null);

    private void TryInvokeAction(Action<WaitToken> action)
    {
        try { action(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void InvokeActionInMainThread(Action<WaitToken> onFinish)
    {
        if (VelmoRx.IsMainThread) TryInvokeAction(onFinish);
        else VelmoRx.RunAction(() => TryInvokeAction(onFinish));
    }

    private void InvokeListActionInMainThread(List<Action<WaitToken>>? list)
    {
        if (list == null) return;
        if (VelmoRx.IsMainThread) RunList(list);
        else VelmoRx.RunAction(() => RunList(list));
    }

    private void RunList(List<Action<WaitToken>> list)
    {
        for (int i = 0; i < list.Count; i++) TryInvokeAction(list[i]);
    }

    private WaitToken[]? Linked()
    {
        lock (objectLock) return listChild?.ToArray();
    }

    private void CancelForListChild()
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.Cancel();
    }

    private void SetFaultForListChild(long? errorCode, string? errorMessage, Exception? exception)
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.SetFault(errorCode, errorMessage, exception);
    }

    public bool IsFinished => isSucceeded || isCanceled || isFaulted;
    public bool IsSucceeded => isSucceeded;

    public void SetSuccess()
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set success!"); return; }
            isSucceeded = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        SetSuccessForListChild();
    }

    private void SetSuccessForListChild()
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.SetSuccess();
    }

    public static WaitToken CreateSucceeded()
    {
        var t = new WaitToken();
        t.SetSuccess();
        return t;
    }
}

/// <summary>An older completion token, kept beside the current family; links instead of parent and child.</summary>
public class WaitToken<T> : FrameWaitInstruction
{
    private T result = default!;
    private volatile bool hasResult;

    private volatile bool isCanceled;
    private volatile bool isFaulted;
    private long? errorCode;
    private string? errorMessage;
    private Exception? exception;
    private Exception? exceptionFromErrorCodeAndMessage;
    private List<Action<WaitToken<T>>>? listOnFinish;
    private Task<WaitToken<T>>? waitTask;
    private List<WaitToken<T>>? listChild;
    private readonly object objectLock = new();

    public WaitToken() { IsStartedWait = true; }

    public WaitToken(bool startWaitNow) { IsStartedWait = startWaitNow; }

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
            Interlocked.CompareExchange(ref exceptionFromErrorCodeAndMessage, new Exception(FaultToString()), null);
            return exceptionFromErrorCodeAndMessage;
        }
    }

    public virtual string? FaultToString() => LegacyFault.Text(IsFinished, isFaulted, errorCode, errorMessage, exception);

    public void Cancel()
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Warning("WaitToken finished, cannot cancel!"); return; }
            isCanceled = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        CancelForListChild();
    }

    public void SetFault(long? errorCode, string? errorMessage, Exception? exception)
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set fault!"); return; }
            this.errorMessage = errorMessage;
            this.errorCode = errorCode;
            this.exception = exception;
            isFaulted = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        SetFaultForListChild(errorCode, errorMessage, exception);
    }

    public void SetFault(Exception? exception) => SetFault(null, null, exception);
    public void SetFault(long errorCode) => SetFault(errorCode, null, null);
    public void SetFault(string? errorMessage) => SetFault(null, errorMessage, null);
    public void SetFault(long errorCode, string? errorMessage) => SetFault(errorCode, errorMessage, null);

    public WaitToken<T> OnFinish(Action<WaitToken<T>> callback)
    {
        lock (objectLock)
        {
            if (!IsFinished)
            {
                (listOnFinish ??= new List<Action<WaitToken<T>>>()).Add(callback);
                return this;
            }
        }
        InvokeActionInMainThread(callback);
        return this;
    }

    public Task<WaitToken<T>> WaitTask()
    {
        lock (objectLock)
        {
            return waitTask ??= Task.Run(async () =>
            {
                while (!IsFinished) await Task.Delay(16).ConfigureAwait(false);
                return this;
            });
        }
    }

    /// <summary>Links <paramref name="other"/> so that it takes over this token's outcome.</summary>
    public void NotifyOtherWhenFinished(WaitToken<T> other)
    {
        bool finished;
        
        lock (objectLock)
        {
            finished = IsFinished;
            if (!finished)
            {
                var list = listChild ??= new List<WaitToken<T>>();
                if (!list.Contains(other)) { list.Add(other); }
            }
        }
        if (finished)
        {
            if (isCanceled) other.Cancel();
            else if (isFaulted) other.SetFault(errorCode, errorMessage, exception);
            else other.SetResult(result);
        }
    }

    /// <summary>This token takes over <paramref name="other"/>'s outcome.</summary>
    public void WaitOtherFinished(WaitToken<T> other) => other.NotifyOtherWhenFinished(this);

    public static WaitToken<T> CreateCanceled()
    {
        var t = new WaitToken<T>();
        t.Cancel();
        return t;
    }

    public static WaitToken<T> CreateFaulted(long? errorCode, string? errorMessage, Exception? exception)
    {
        var t = new WaitToken<T>();
        t.SetFault(errorCode, errorMessage, exception);
        return t;
    }

    public static WaitToken<T> CreateFaulted(Exception? exception) => CreateFaulted(null, null, exception);
    public static WaitToken<T> CreateFaulted(long errorCode) => CreateFaulted(errorCode, null, null);
    public static WaitToken<T> CreateFaulted(string? errorMessage) => CreateFaulted(null, errorMessage, null);
    public static WaitToken<T> CreateFaulted(long errorCode, string? errorMessage) => CreateFaulted(errorCode, errorMessage, null);

    private void TryInvokeAction(Action<WaitToken<T>> action)
    {
        try { action(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void InvokeActionInMainThread(Action<WaitToken<T>> onFinish)
    {
        if (VelmoRx.IsMainThread) TryInvokeAction(onFinish);
        else VelmoRx.RunAction(() => TryInvokeAction(onFinish));
    }

    private void InvokeListActionInMainThread(List<Action<WaitToken<T>>>? list)
    {
        if (list == null) return;
        if (VelmoRx.IsMainThread) RunList(list);
        else VelmoRx.RunAction(() => RunList(list));
    }

    private void RunList(List<Action<WaitToken<T>>> list)
    {
        for (int i = 0; i < list.Count; i++) TryInvokeAction(list[i]);
    }

    private WaitToken<T>[]? Linked()
    {
        lock (objectLock) return listChild?.ToArray();
    }

    private void CancelForListChild()
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.Cancel();
    }

    private void SetFaultForListChild(long? errorCode, string? errorMessage, Exception? exception)
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.SetFault(errorCode, errorMessage, exception);
    }

    public bool IsFinished => hasResult || isCanceled || isFaulted;
    public bool IsSucceeded => hasResult;

    public T Result
    {
        get
        {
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
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set result!"); return; }
            this.result = result;
            hasResult = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        SetResultForListChild(result);
    }

    private void SetResultForListChild(T value)
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.SetResult(value);
    }

    public static WaitToken<T> CreateSucceeded(T result)
    {
        var t = new WaitToken<T>();
        t.SetResult(result);
        return t;
    }
}

/// <summary>An older completion token, kept beside the current family; links instead of parent and child.</summary>
public class WaitToken<T1, T2> : FrameWaitInstruction
{
    private T1 result1 = default!;
    private T2 result2 = default!;
    private volatile bool hasResult1;
    private volatile bool hasResult2;

    private volatile bool isCanceled;
    private volatile bool isFaulted;
    private long? errorCode;
    private string? errorMessage;
    private Exception? exception;
    private Exception? exceptionFromErrorCodeAndMessage;
    private List<Action<WaitToken<T1, T2>>>? listOnFinish;
    private Task<WaitToken<T1, T2>>? waitTask;
    private List<WaitToken<T1, T2>>? listChild;
    private readonly object objectLock = new();

    public WaitToken() { IsStartedWait = true; }

    public WaitToken(bool startWaitNow) { IsStartedWait = startWaitNow; }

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
            Interlocked.CompareExchange(ref exceptionFromErrorCodeAndMessage, new Exception(FaultToString()), null);
            return exceptionFromErrorCodeAndMessage;
        }
    }

    public virtual string? FaultToString() => LegacyFault.Text(IsFinished, isFaulted, errorCode, errorMessage, exception);

    public void Cancel()
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Warning("WaitToken finished, cannot cancel!"); return; }
            isCanceled = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        CancelForListChild();
    }

    public void SetFault(long? errorCode, string? errorMessage, Exception? exception)
    {
        lock (objectLock)
        {
            if (IsFinished) { EngineLog.Error("WaitToken finished, cannot set fault!"); return; }
            this.errorMessage = errorMessage;
            this.errorCode = errorCode;
            this.exception = exception;
            isFaulted = true;
        }
        InvokeListActionInMainThread(listOnFinish);
        SetFaultForListChild(errorCode, errorMessage, exception);
    }

    public void SetFault(Exception? exception) => SetFault(null, null, exception);
    public void SetFault(long errorCode) => SetFault(errorCode, null, null);
    public void SetFault(string? errorMessage) => SetFault(null, errorMessage, null);
    public void SetFault(long errorCode, string? errorMessage) => SetFault(errorCode, errorMessage, null);

    public WaitToken<T1, T2> OnFinish(Action<WaitToken<T1, T2>> callback)
    {
        lock (objectLock)
        {
            if (!IsFinished)
            {
                (listOnFinish ??= new List<Action<WaitToken<T1, T2>>>()).Add(callback);
                return this;
            }
        }
        InvokeActionInMainThread(callback);
        return this;
    }

    public Task<WaitToken<T1, T2>> WaitTask()
    {
        lock (objectLock)
        {
            return waitTask ??= Task.Run(async () =>
            {
                while (!IsFinished) await Task.Delay(16).ConfigureAwait(false);
                return this;
            });
        }
    }

    /// <summary>Links <paramref name="other"/> so that it takes over this token's outcome.</summary>
    public void NotifyOtherWhenFinished(WaitToken<T1, T2> other)
    {
        bool finished;
        bool give1 = false, give2 = false; T1 held1 = default!; T2 held2 = default!;
        lock (objectLock)
        {
            finished = IsFinished;
            if (!finished)
            {
                var list = listChild ??= new List<WaitToken<T1, T2>>();
                if (!list.Contains(other)) { list.Add(other); give1 = hasResult1; held1 = result1; give2 = hasResult2; held2 = result2; }
            }
        }
        if (finished)
        {
            if (isCanceled) other.Cancel();
            else if (isFaulted) other.SetFault(errorCode, errorMessage, exception);
            else { other.SetResult1(result1); other.SetResult2(result2); }
        }
        // A token linked after one half was set still finishes with its source.
        if (give1) other.SetResult1(held1);
        if (give2) other.SetResult2(held2);
    }

    /// <summary>This token takes over <paramref name="other"/>'s outcome.</summary>
    public void WaitOtherFinished(WaitToken<T1, T2> other) => other.NotifyOtherWhenFinished(this);

    public static WaitToken<T1, T2> CreateCanceled()
    {
        var t = new WaitToken<T1, T2>();
        t.Cancel();
        return t;
    }

    public static WaitToken<T1, T2> CreateFaulted(long? errorCode, string? errorMessage, Exception? exception)
    {
        var t = new WaitToken<T1, T2>();
        t.SetFault(errorCode, errorMessage, exception);
        return t;
    }

    public static WaitToken<T1, T2> CreateFaulted(Exception? exception) => CreateFaulted(null, null, exception);
    public static WaitToken<T1, T2> CreateFaulted(long errorCode) => CreateFaulted(errorCode, null, null);
    public static WaitToken<T1, T2> CreateFaulted(string? errorMessage) => CreateFaulted(null, errorMessage, null);
    public static WaitToken<T1, T2> CreateFaulted(long errorCode, string? errorMessage) => CreateFaulted(errorCode, errorMessage, null);

    private void TryInvokeAction(Action<WaitToken<T1, T2>> action)
    {
        try { action(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void InvokeActionInMainThread(Action<WaitToken<T1, T2>> onFinish)
    {
        if (VelmoRx.IsMainThread) TryInvokeAction(onFinish);
        else VelmoRx.RunAction(() => TryInvokeAction(onFinish));
    }

    private void InvokeListActionInMainThread(List<Action<WaitToken<T1, T2>>>? list)
    {
        if (list == null) return;
        if (VelmoRx.IsMainThread) RunList(list);
        else VelmoRx.RunAction(() => RunList(list));
    }

    private void RunList(List<Action<WaitToken<T1, T2>>> list)
    {
        for (int i = 0; i < list.Count; i++) TryInvokeAction(list[i]);
    }

    private WaitToken<T1, T2>[]? Linked()
    {
        lock (objectLock) return listChild?.ToArray();
    }

    private void CancelForListChild()
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.Cancel();
    }

    private void SetFaultForListChild(long? errorCode, string? errorMessage, Exception? exception)
    {
        var list = Linked();
        if (list == null) return;
        foreach (var c in list) c.SetFault(errorCode, errorMessage, exception);
    }

    public bool IsFinished => (hasResult1 && hasResult2) || isCanceled || isFaulted;
    public bool IsSucceeded => hasResult1 && hasResult2;

    public T1 Result1 { get { ThrowIfNoResult(); return result1; } }

    public T2 Result2 { get { ThrowIfNoResult(); return result2; } }

    private void ThrowIfNoResult()
    {
        if (!IsFinished) throw new NullReferenceException("WaitToken is not finished. Please wait!");
        if (isCanceled) throw new Exception("No result because was canceled");
        if (isFaulted) throw Exception!;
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
            completed = hasResult2;
            // Tokens linked from here on are handed this half by the link itself.
            linked = listChild?.ToArray();
        }
        if (completed) InvokeListActionInMainThread(listOnFinish);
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
            linked = listChild?.ToArray();
        }
        if (completed) InvokeListActionInMainThread(listOnFinish);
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
