using Engine;

namespace Velmo.RxSystem;

public enum WorkerFlag
{
    Stopped = 0,
    Stopping = 1,
    Running = 2,
}

/// <summary>One delayed callback, measured on the engine's scaled or unscaled time since start.</summary>
public class DelayAction
{
    public readonly float delayTime;
    public readonly bool ignoreTimeScale;
    public bool initialized;
    public float timeExecute;
    public readonly Action? action;

    public DelayAction(Action? action, float delayTime, bool ignoreTimeScale)
    {
        this.action = action;
        this.delayTime = delayTime;
        this.ignoreTimeScale = ignoreTimeScale;
    }

    private float Now => ignoreTimeScale ? Clock.UnscaledTime : Clock.Time;

    /// <summary>Fixes the due time from the record's clock now.</summary>
    public void Initialize()
    {
        initialized = true;
        timeExecute = Now + delayTime;
    }

    public bool IsTimeToExecute() => Now >= timeExecute;
}

/// <summary>
/// Moves work posted by other threads onto the lists the main-thread runner empties once per frame. A background
/// worker makes one pass every 16 ms. Lock A guards the other-thread lists, lock B the main-thread lists; no thread
/// ever holds both.
/// </summary>
public static class DataTransferCrossThread
{
    internal static readonly object objLock_OtherThread = new();
    internal static readonly List<Action?> listAction_OtherThread = new();
    internal static readonly List<DelayAction> listDelayAction_OtherThread = new();
    internal static readonly object objLock_MainThread = new();
    internal static readonly List<Action?> listAction_MainThread = new();
    internal static readonly List<DelayAction> listDelayAction_MainThread = new();

    private static Task? workerTask;
    private static int workerFlag = (int)WorkerFlag.Stopped;

    // Completed passes, for tests and tools that need to wait for the worker rather than sleep.
    private static long passCount;
    private static readonly object passGate = new();

    internal static WorkerFlag Flag => (WorkerFlag)Volatile.Read(ref workerFlag);

    public static void StartWork()
    {
        if (Interlocked.CompareExchange(ref workerFlag, (int)WorkerFlag.Running, (int)WorkerFlag.Stopped) != (int)WorkerFlag.Stopped)
        {
            EngineLog.Error("Cannot StartWork because it is not stopped");
            return;
        }
        // A dedicated thread: the worker sleeps for the life of the process and should not hold a pool thread.
        workerTask = Task.Factory.StartNew(Worker, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public static void StopWork()
    {
        Interlocked.CompareExchange(ref workerFlag, (int)WorkerFlag.Stopping, (int)WorkerFlag.Running);
    }

    public static void AddActionFromOtherThread(Action? action)
    {
        lock (objLock_OtherThread) listAction_OtherThread.Add(action);
    }

    public static void AddDelayActionFromOtherThread(DelayAction delayAction)
    {
        lock (objLock_OtherThread) listDelayAction_OtherThread.Add(delayAction);
    }

    public static void AddDelayActionFromMainThread(DelayAction delayAction)
    {
        lock (objLock_MainThread) listDelayAction_MainThread.Add(delayAction);
    }

    private static void Worker()
    {
        while (true)
        {
            Thread.Sleep(16);
            if (Flag == WorkerFlag.Stopping) break;
            try { CheckAndTransfer(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            lock (passGate)
            {
                passCount++;
                Monitor.PulseAll(passGate);
            }
        }
        Volatile.Write(ref workerFlag, (int)WorkerFlag.Stopped);
    }

    private static void CheckAndTransfer()
    {
        Action?[]? actions = null;
        DelayAction[]? delayed = null;
        lock (objLock_OtherThread)
        {
            if (listAction_OtherThread.Count > 0)
            {
                actions = listAction_OtherThread.ToArray();
                listAction_OtherThread.Clear();
            }
            if (listDelayAction_OtherThread.Count > 0)
            {
                delayed = listDelayAction_OtherThread.ToArray();
                listDelayAction_OtherThread.Clear();
            }
        }
        if (actions == null && delayed == null) return;
        lock (objLock_MainThread)
        {
            if (actions != null) listAction_MainThread.AddRange(actions);
            if (delayed != null) listDelayAction_MainThread.AddRange(delayed);
        }
    }

    /// <summary>Moves what other threads queued at once, on the calling thread (tests and tools).</summary>
    internal static void TransferNow() => CheckAndTransfer();

    /// <summary>
    /// Waits until the worker has made a full pass that began after this call, so that everything posted before the
    /// call is on the main-thread lists. False when the bound ran out (no worker, or it is stuck).
    /// </summary>
    internal static bool WaitForWorkerPass(int timeoutMilliseconds = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        lock (passGate)
        {
            // The pass running now may have copied the lists before the caller's posts: wait for the one after it.
            long target = passCount + 2;
            while (passCount < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || Flag != WorkerFlag.Running) return false;
                Monitor.Wait(passGate, (int)Math.Min(left, 100));
            }
            return true;
        }
    }

    /// <summary>Drops everything queued: a new engine runtime starts with empty lists.</summary>
    internal static void ClearQueues()
    {
        lock (objLock_OtherThread)
        {
            listAction_OtherThread.Clear();
            listDelayAction_OtherThread.Clear();
        }
        lock (objLock_MainThread)
        {
            listAction_MainThread.Clear();
            listDelayAction_MainThread.Clear();
        }
    }
}
