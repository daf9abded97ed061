using System.Collections;
using Engine;

namespace Velmo.FirebaseSystem;

public enum InitStatus { NotInit = 0, Initing = 1, InitSuccess = 2, InitFailed = 3 }

/// <summary>
/// Starts the analytics and remote-configuration backend once and hands every caller the same token of that start.
/// A failed attempt is forgotten, so the next caller starts a fresh one.
/// </summary>
public class FirebaseManager : Component
{
    // A check that was canceled or faulted counts as this status.
    private const DependencyStatus CheckBroken = DependencyStatus.UnavailableOther;

    private static FirebaseManager? instance;
    private WaitToken<InitStatus>? wtInit;

    /// <summary>The backend SDK the bridge talks to; the desktop game's is offline.</summary>
    public static IBackendSdk Sdk { get; set; } = new OfflineBackend();

    public BackendApp? App { get; private set; }
    public InitStatus InitStatus { get; private set; }
    public bool Initialized => InitStatus == InitStatus.InitSuccess;

    /// <summary>The live bridge, made on its own scene object when there is none.</summary>
    public static FirebaseManager Instance
    {
        get
        {
            if (instance) return instance!;
            new SceneObject("Firebase Manager").AddComponent<FirebaseManager>();
            return instance!;
        }
    }

    internal static void ResetForNewRuntime() => instance = null;

    protected override void OnCreated()
    {
        if (instance && !ReferenceEquals(instance, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        // Waiters rely on the token finishing; a bridge that goes away mid-attempt ends it as a failure.
        if (wtInit is { IsFinished: false } open) Fail(open);
    }

    protected override void OnFirstRun()
    {
        if (ReferenceEquals(instance, this)) Initialize();
    }

    /// <summary>The token of the attempt under way or done; always finishes with success or failure.</summary>
    public WaitToken<InitStatus> Initialize()
    {
        if (wtInit != null) return wtInit;
        var token = wtInit = new WaitToken<InitStatus>();
        var routine = StartRoutine(InitTimeline(token));
        if (routine.IsDone && !token.IsFinished) Fail(token);
        return token;
    }

    private IEnumerator InitTimeline(WaitToken<InitStatus> token)
    {
        InitStatus = InitStatus.Initing;
        EngineLog.Info("FirebaseManager init...");
        var check = new WaitToken<DependencyStatus>();
        yield return CheckDependencies(check);
        var status = check.Result;
        if (status != DependencyStatus.Available)
        {
            Fail(token);
            yield break;
        }
        for (int i = 0; i < 5; i++) yield return null;
        try
        {
            App = Sdk.GetDefaultApp();
        }
        catch (Exception ex)
        {
            EngineLog.Error("FirebaseManager get DefaultInstance failed: " + MessageOf(ex));
            Fail(token);
            yield break;
        }
        InitStatus = InitStatus.InitSuccess;
        EngineLog.Info("FirebaseManager initialize success");
        token.SetResult(InitStatus.InitSuccess);
    }

    private IEnumerator CheckDependencies(WaitToken<DependencyStatus> check)
    {
        Task<DependencyStatus> task;
        try { task = Sdk.CheckAndFixDependenciesAsync(); }
        catch (Exception ex) { task = Task.FromException<DependencyStatus>(ex); }
        while (!task.IsCompleted) yield return null;
        if (task.IsCanceled)
        {
            EngineLog.Error("FirebaseManager CheckAndFixDependenciesAsync task is canceled");
            check.SetResult(CheckBroken);
        }
        else if (task.IsFaulted)
        {
            EngineLog.Error("FirebaseManager CheckAndFixDependenciesAsync task is faulted: " + MessageOf(task.Exception?.GetBaseException()));
            check.SetResult(CheckBroken);
        }
        else
        {
            if (task.Result != DependencyStatus.Available)
                EngineLog.Error("FirebaseManager CheckAndFixDependenciesAsync not available: " + task.Result);
            check.SetResult(task.Result);
        }
    }

    private void Fail(WaitToken<InitStatus> token)
    {
        InitStatus = InitStatus.InitFailed;
        if (ReferenceEquals(wtInit, token)) wtInit = null;
        token.SetResult(InitStatus.InitFailed);
    }

    private static string MessageOf(Exception? ex) =>
        string.IsNullOrEmpty(ex?.Message) ? "unknown error message" : ex!.Message;
}

public static class FirebaseExceptionUtility
{
    /// <summary>The first backend exception inside the aggregate, depth first, or null.</summary>
    public static BackendException? GetFirebaseException(AggregateException? aggregateException, int deQuyCount = 0)
    {
        if (aggregateException == null) return null;
        foreach (var inner in aggregateException.InnerExceptions)
        {
            switch (inner)
            {
                case null: continue;
                case BackendException found: return found;
                case AggregateException nested when deQuyCount <= 49:
                    var deeper = GetFirebaseException(nested, deQuyCount + 1);
                    if (deeper != null) return deeper;
                    break;
            }
        }
        return null;
    }
}
