/*
 * Runs work on the engine's main thread and drives the frame from one surviving component. Other
 * threads put work into the lists of DataTransferCrossThread under its lock; FrameStep moves it to
 * scratch lists and calls it outside that lock, between advancing the clocks and emitting
 * onUpdate. Init has to run first, because it records the thread that IsMainThread compares with,
 * and until then callers on any thread are sent to the queues. The subscription registry has no
 * lock of its own: registering and withdrawing are routed to the main thread, and its entries end
 * with their owner, by withdrawal or in the sweep after a scene load.
 */
using System.Collections;
using Engine;
using Velmo.RxSystem;

/// <summary>
/// The kit's main-thread runner: one persistent component that owns the main-thread test, posting work to the main
/// thread (at once or after a delay on either clock), frame routines from any thread, the two pause-aware
/// application clocks, the update, pause and quit streams and the registry of subscriptions bound to scene objects.
/// All state is static.
/// </summary>
public class VelmoRx : Component
{
    /// <summary>
    /// Written by Init and read without a lock from any thread, hence volatile.
    /// </summary>
    private static volatile Thread? mainThread;
    protected static VelmoRx? Instance;
    /// <summary>
    /// Keyed by reference, so two subscriptions that compare equal still have separate entries.
    /// </summary>
    private static readonly Dictionary<Disposable, Binding> dictDisposableWhenObjectDestroyed = new(ReferenceEqualityComparer.Instance);
    private static bool applicationPauseStatus;
    private static bool skipUpdateAppTimeOnce;
    /// <summary>
    /// Not cleared by a runtime reset, because the static scene handler stays attached and a second
    /// attachment would run the sweep twice per load.
    /// </summary>
    private static bool sceneLoadedRegistered;
    // Set when a fresh engine runtime begins; its runner then adopts the worker that is already serving.
    private static bool freshRuntime;

    /// <summary>
    /// Both scratch lists are reused from frame to frame to save allocations. A posted action must
    /// therefore not call FrameStep itself, since the inner step would work on the list the outer
    /// one is still walking.
    /// </summary>
    private static readonly List<Action?> actionsScratch = new();
    private static readonly List<DelayAction> dueScratch = new();

    public static float AppTime { get; private set; }
    public static float UnscaledAppTime { get; private set; }

    public static readonly Subject onUpdate = new();
    public static readonly Subject<bool> onApplicationPause = new();
    public static readonly Subject onApplicationQuit = new();

    /// <summary>True on the main thread once the runner has started; false on every thread before.</summary>
    public static bool IsMainThread
    {
        get
        {
            var t = mainThread;
            return t != null && ReferenceEquals(Thread.CurrentThread, t);
        }
    }

    internal static int RegistryCount => dictDisposableWhenObjectDestroyed.Count;
    internal static bool IsRegistered(Disposable d) => dictDisposableWhenObjectDestroyed.ContainsKey(d);
    internal static VelmoRx? Runner => Instance;

    internal static void AutoInitialize()
    {
        var go = new SceneObject("VelmoRx");
        go.AddComponent<VelmoRx>();
        EngineLog.Info("Auto Initialize VelmoRx");
    }

    /// <summary>
    /// Each engine runtime runs on its own main thread: forget the previous runtime's thread, runner, clocks, queues,
    /// registry and stream observers before anything of the new one runs.
    /// </summary>
    internal static void ResetForNewRuntime()
    {
        mainThread = null;
        Instance = null;
        AppTime = 0f;
        UnscaledAppTime = 0f;
        applicationPauseStatus = false;
        skipUpdateAppTimeOnce = false;
        dictDisposableWhenObjectDestroyed.Clear();
        DataTransferCrossThread.ClearQueues();
        onUpdate.ResetForNewRuntime();
        onApplicationPause.ResetForNewRuntime();
        onApplicationQuit.ResetForNewRuntime();
        freshRuntime = true;
    }

    protected override void OnCreated()
    {
        var current = Instance;
        // The last test is the engine object's own truth value: a runner that is still referenced
        // but already destroyed does not count, and the new component takes its place.
        if (current != null && !ReferenceEquals(current, this) && current)
        {
            // A surplus runner removes its whole scene object and leaves before Init, so the
            // recorded thread and the worker stay with the first one.
            DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        // Made a root first, so that no parent destroyed with its scene takes the runner along.
        Transform.SetParent(null, true);
        SceneObject.KeepAcrossLoads();
        Init();
    }

    private static void Init()
    {
        mainThread = Thread.CurrentThread;
        // StartWork is skipped just when a reset came before and the worker reports Running. A
        // first start calls it, and so does a replacement runner within the same runtime, because
        // freshRuntime is cleared below.
        if (!(freshRuntime && DataTransferCrossThread.Flag == WorkerFlag.Running)) DataTransferCrossThread.StartWork();
        freshRuntime = false;
        if (!sceneLoadedRegistered)
        {
            sceneLoadedRegistered = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    protected override void OnUpdate() => FrameStep();

    /// <summary>The runner's frame step: clocks, posted actions, due delayed actions, then the update stream.</summary>
    internal static void FrameStep()
    {
        // The clocks go first, so that actions and update observers read this frame's time.
        UpdateAppTime();
        ExecuteListActionExecuteInMainThread();
        ExecuteListDelayActionExecuteInMainThread();
        onUpdate.Emit();
    }

    private static void UpdateAppTime()
    {
        if (applicationPauseStatus) return;
        // The first step after a resume adds nothing, because its delta may span the pause. If
        // that step reports 30 s and the next one 0.02 s, the clocks advance by 0.02 s in total.
        if (skipUpdateAppTimeOnce)
        {
            skipUpdateAppTimeOnce = false;
            return;
        }
        AppTime += Clock.DeltaTime;
        UnscaledAppTime += Clock.UnscaledDeltaTime;
    }

    internal static void ExecuteListActionExecuteInMainThread()
    {
        var run = actionsScratch;
        // Held just long enough to empty the shared list, so other threads can go on posting while
        // the actions run; what they post meanwhile waits for the next step.
        lock (DataTransferCrossThread.objLock_MainThread)
        {
            var shared = DataTransferCrossThread.listAction_MainThread;
            if (shared.Count == 0) return;
            run.AddRange(shared);
            shared.Clear();
        }
        try
        {
            for (int i = 0; i < run.Count; i++) Guarded(run[i]);
        }
        finally
        {
            run.Clear();
        }
    }

    internal static void ExecuteListDelayActionExecuteInMainThread()
    {
        var due = dueScratch;
        lock (DataTransferCrossThread.objLock_MainThread)
        {
            var shared = DataTransferCrossThread.listDelayAction_MainThread;
            int i = 0;
            while (i < shared.Count)
            {
                var d = shared[i];
                // An entry met uninitialised is only initialised in this pass and is tested for
                // the first time in the next step. When a due entry is removed the index stays,
                // because its successor moves into its place: with a due in [a, b, c], b is tested
                // next at index 0.
                if (!d.initialized) { d.Initialize(); i++; }
                else if (d.IsTimeToExecute()) { due.Add(d); shared.RemoveAt(i); }
                else i++;
            }
        }
        if (due.Count == 0) return;
        try
        {
            // Actions that come due in the same step run in list order, not by the moment each was
            // due.
            for (int i = 0; i < due.Count; i++) Guarded(due[i].action);
        }
        finally
        {
            due.Clear();
        }
    }

    /// <summary>
    /// Logs what an action throws and returns normally, so one failure does not keep the rest of
    /// the step from running. Null actions can be queued and are dropped here.
    /// </summary>
    private static void Guarded(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    protected override void OnApplicationPause(bool paused)
    {
        applicationPauseStatus = paused;
        if (!paused) skipUpdateAppTimeOnce = true;
        onApplicationPause.Emit(paused);
    }

    protected override void OnApplicationQuit() => onApplicationQuit.Emit();

    protected override void OnDestroyed()
    {
        // A surplus runner that is being destroyed must not clear the reference to the one in
        // charge.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- posting ----

    public static void RunAction(Action? action)
    {
        // From another thread the action waits for a frame step. On the main thread it has run, or
        // its exception has been logged, by the time this returns.
        if (!IsMainThread)
        {
            DataTransferCrossThread.AddActionFromOtherThread(action);
            return;
        }
        Guarded(action);
    }

    public static void RunActionDelay(Action? action, float delayTime, bool useUnscaledTime)
    {
        if (IsMainThread)
        {
            // The shortcut is for the main thread alone. From another thread even a delay of 0
            // goes through the delayed queue, so that caller does not see the action run inline.
            if (delayTime <= 0f) { Guarded(action); return; }
            DataTransferCrossThread.AddDelayActionFromMainThread(new DelayAction(action, delayTime, useUnscaledTime));
            return;
        }
        DataTransferCrossThread.AddDelayActionFromOtherThread(new DelayAction(action, delayTime, useUnscaledTime));
    }

    public static void RunActionDelayScaledTime(Action? action, float delayTime) => RunActionDelay(action, delayTime, false);

    public static void RunActionDelayUnscaledTime(Action? action, float delayTime) => RunActionDelay(action, delayTime, true);

    /// <summary>
    /// On the main thread the returned token is already finished, faulted if func threw. From
    /// another thread it is returned unfinished and ends when a frame step runs the posted call.
    /// </summary>
    public static WaitToken<T> RunFunc<T>(Func<T> func)
    {
        if (IsMainThread) return CallNow(func);
        var token = new WaitToken<T>();
        RunAction(CallInto(func, token));
        return token;
    }

    public static WaitToken<T> RunFuncDelay<T>(Func<T> func, float delay, bool ignoreTimeScale)
    {
        if (delay <= 0f && IsMainThread) return CallNow(func);
        var token = new WaitToken<T>();
        // ignoreTimeScale is handed on as useUnscaledTime, so true counts the delay on the
        // unscaled clock.
        RunActionDelay(CallInto(func, token), delay, ignoreTimeScale);
        return token;
    }

    private static WaitToken<T> CallNow<T>(Func<T> func)
    {
        T value;
        try { value = func(); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return WaitToken<T>.CreateFaulted(ex);
        }
        return WaitToken<T>.CreateHasResulted(value);
    }

    private static Action CallInto<T>(Func<T> func, WaitToken<T> token) => () =>
    {
        // An exception from func becomes the token's fault, so whoever waits on the token is
        // released instead of waiting for a result that cannot come.
        try { token.SetResult(func()); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            token.SetFault(ex);
        }
    };

    // ---- frame routines ----

    public static FrameRoutine? RunCoroutine(IEnumerator routine)
    {
        var runner = Instance;
        if (!runner)
        {
            // Instance is read when the action runs and not captured now, because there is no live
            // runner at this moment. The caller gets null and so has no handle to stop the routine
            // with.
            RunAction(() => Instance!.StartRoutine(routine));
            return null;
        }
        if (IsMainThread) return runner.StartRoutine(routine);
        EngineLog.Error("Only call RunCoroutine in main thread, use RunCoroutineAsync instead");
        return null;
    }

    public static void StopRunCoroutine(FrameRoutine? handle)
    {
        if (handle == null) return;
        if (IsMainThread) { Instance?.StopRoutine(handle); return; }
        RunAction(() => Instance?.StopRoutine(handle));
    }

    /// <summary>
    /// The token delivers the routine's handle: it finishes when the routine has been started, not
    /// when the routine ends.
    /// </summary>
    public static WaitToken<FrameRoutine> RunCoroutineAsync(IEnumerator routine)
    {
        if (IsMainThread) return WaitToken<FrameRoutine>.CreateHasResulted(Instance!.StartRoutine(routine));
        var token = new WaitToken<FrameRoutine>();
        RunAction(() => token.SetResult(Instance!.StartRoutine(routine)));
        return token;
    }

    // ---- destroyed-object registry ----

    public static void DisposeWhenObjectDestroyed(Disposable? disposable, EngineObject? obj)
    {
        if (disposable == null) return;
        if (IsMainThread) Register(disposable, obj);
        else RunAction(() => Register(disposable, obj));
    }

    public static void CancelDisposeWhenObjectDestroyed(Disposable? disposable)
    {
        if (disposable == null) return;
        if (IsMainThread) Withdraw(disposable);
        else RunAction(() => Withdraw(disposable));
    }

    private static void Register(Disposable disposable, EngineObject? obj)
    {
        // A null owner is accepted. No destroy will then end the binding, and the next scene load
        // disposes the subscription, because a missing owner tests the same as a destroyed one.
        var binding = new Binding(disposable, obj);
        // Add throws for a subscription that is already registered, so withdraw it before binding
        // it to another owner.
        dictDisposableWhenObjectDestroyed.Add(disposable, binding);
        // The owner ends it when its destroy takes effect; the sweep at the next scene load is left for the rest.
        obj?.DisposeOnDestroy(binding);
    }

    private static void Withdraw(Disposable disposable)
    {
        // Withdrawn, the subscription goes on: its binding is dropped, not disposed.
#pragma warning disable CA2000
        if (dictDisposableWhenObjectDestroyed.Remove(disposable, out var binding)) binding.Owner?.CancelDisposeOnDestroy(binding);
#pragma warning restore CA2000
    }

    private static void OnSceneLoaded(Scene scene) => CheckAndDisposeIfObjectDestroyed();

    internal static void CheckAndDisposeIfObjectDestroyed()
    {
        if (dictDisposableWhenObjectDestroyed.Count == 0) return;
        // Entries are collected here and removed after the loop, so that the sweep itself does not
        // change the dictionary while walking it.
        List<Disposable>? gone = null;
        foreach (var pair in dictDisposableWhenObjectDestroyed)
        {
            if (pair.Value.Owner) continue;
            // A subscription whose Dispose throws is logged and still dropped, so it is not tried
            // again at the next load.
            try { pair.Key.Dispose(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            (gone ??= new List<Disposable>()).Add(pair.Key);
        }
        if (gone == null) return;
        foreach (var d in gone) dictDisposableWhenObjectDestroyed.Remove(d);
    }

    /// <summary>A registered subscription and its owner; the owner disposes it when destroyed.</summary>
    private sealed class Binding(Disposable subscription, EngineObject? owner) : IDisposable
    {
        public readonly EngineObject? Owner = owner;

        /// <summary>
        /// Runs when the owner is destroyed. The entry goes before the subscription is disposed, so
        /// a withdrawal made from within that Dispose finds nothing left to do.
        /// </summary>
        public void Dispose()
        {
            // Only this registration's entry: a later registration of the same subscription is its own.
            if (dictDisposableWhenObjectDestroyed.TryGetValue(subscription, out var current) && ReferenceEquals(current, this))
                dictDisposableWhenObjectDestroyed.Remove(subscription);
            subscription.Dispose();
        }
    }
}
