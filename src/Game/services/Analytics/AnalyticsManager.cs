/*
 * Gates analytics sends and fans them out. Static sends look up the single live manager, require
 * that its start ended in success, check names and values, then hand the event to the services in
 * the list. Init runs a coroutine that starts the services in list order, waits for their tokens
 * and settles one status, which the sends, the timed wait and WhenStarted all read. The list must
 * be filled before the first run, because Init walks it then. A send made too early is logged as
 * an error and dropped, not queued.
 */
using System.Collections;
using Engine;
using Velmo.RxSystem;

namespace Velmo.AnalyticsSystem;

/// <summary>
/// The one entry point for analytics events and user properties: initialises its services once, in list order, and
/// hands every accepted event to each of them. Until initialisation has succeeded every send is refused.
/// </summary>
public class AnalyticsManager : Component
{
    /// <summary>
    /// An empty entry fails the whole start, yet is merely skipped by Each once the start has
    /// succeeded.
    /// </summary>
    public List<AnalyticsService?> listAnalyticsService = new();

    public static AnalyticsManager? Instance { get; private set; }

    /// <summary>
    /// Moves from NotInit to Initing, then to InitSuccess or InitFailed, and stays there: Init
    /// starts work only from NotInit, so a failed start is not tried again.
    /// </summary>
    public InitStatus InitStatus { get; private set; } = InitStatus.NotInit;

    /// <summary>
    /// Finished once, by Finish, with the same status that InitStatus holds.
    /// </summary>
    private readonly WaitToken<InitStatus> wtInit = new();

    /// <summary>
    /// A static outlives the runtime that filled it; clearing it lets the next manager claim the
    /// slot instead of taking itself for a duplicate.
    /// </summary>
    internal static void ResetForNewRuntime() => Instance = null;

    protected override void OnCreated()
    {
        if (Instance && !ReferenceEquals(Instance, this))
        {
            // A second manager removes its whole scene object, with the services attached to it,
            // and returns before it can claim Instance.
            DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        // Leaves its parent before being kept, so that surviving a load does not hang on a parent
        // the load may remove.
        Transform.SetParent(null, true);
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        // Only the owner clears the slot; a duplicate being destroyed must leave the live manager
        // in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFirstRun() => Init();

    public void Init()
    {
        // Repeated calls only log, so services are not started twice and wtInit is not given a
        // second result.
        switch (InitStatus)
        {
            case InitStatus.NotInit: StartRoutine(InitTimeline()); break;
            case InitStatus.Initing: EngineLog.Info("AnalyticsManager initing before"); break;
            case InitStatus.InitSuccess: EngineLog.Info("AnalyticsManager init success before"); break;
            default: EngineLog.Info("AnalyticsManager init failed before"); break;
        }
    }

    private IEnumerator InitTimeline()
    {
        InitStatus = InitStatus.Initing;
        EngineLog.Info("AnalyticsManager init...");
        var tokens = new List<WaitToken>(listAnalyticsService.Count);
        // Every service is started before any token is waited for, so the starts overlap: two that
        // take 1 s and 3 s hold the manager for about 3 s, not 4.
        foreach (var service in listAnalyticsService)
        {
            if (!service)
            {
                EngineLog.Error("AnalyticsManager init failed: list service contains null service");
                // Services ahead of the empty entry have already been started and are not stopped,
                // but with InitFailed all sends are refused.
                Finish(InitStatus.InitFailed);
                yield break;
            }
            tokens.Add(service.Initialize());
        }
        // A service whose own start failed still counts: its token only says it is done trying.
        foreach (var token in tokens) yield return token;
        Finish(InitStatus.InitSuccess);
        EngineLog.Info("AnalyticsManager init success");
    }

    private void Finish(InitStatus status)
    {
        // The status is set before the token finishes, so a listener that sends an event in
        // response already passes Ready.
        InitStatus = status;
        wtInit.SetResult(status);
    }

    /// <summary>
    /// Has no time limit: it stays open for as long as any service's token does.
    /// </summary>
    public WaitToken<InitStatus> GetWaitTokenInit() => wtInit;

    /// <summary>A token that finishes with the outcome, or with the status of the moment once the time-out has passed.</summary>
    public WaitToken<InitStatus> GetWaitTokenInit(float secondsTimeout)
    {
        if (InitStatus is InitStatus.InitSuccess or InitStatus.InitFailed) return WaitToken<InitStatus>.CreateHasResulted(InitStatus);
        var token = new WaitToken<InitStatus>();
        VelmoRx.RunCoroutine(TimeOutTimeline(token, secondsTimeout));
        return token;
    }

    private IEnumerator TimeOutTimeline(WaitToken<InitStatus> token, float secondsTimeout)
    {
        // These five frames come before the clock starts and so are not counted in the time-out; a
        // status settled during them is noticed only afterwards.
        for (int i = 0; i < 5; i++) yield return WaitEndOfFrame.Instance;
        float start = Clock.UnscaledTime;
        // Unscaled time keeps the limit independent of game speed. With 2 s, a start that succeeds
        // after 0.5 s yields InitSuccess; one still running at 2 s yields Initing. A limit of zero
        // skips the loop and reports the status as it stands.
        while (secondsTimeout > Clock.UnscaledTime - start)
        {
            if (InitStatus is InitStatus.InitSuccess or InitStatus.InitFailed)
            {
                token.SetResult(InitStatus);
                yield break;
            }
            yield return null;
        }
        token.SetResult(InitStatus);
    }

    /// <summary>
    /// Runs the action once analytics has started or failed (at most the time-out later), at once when it already has
    /// or when there is no manager: what the boot's analytics step holds the first scene back for.
    /// </summary>
    public static void WhenStarted(Action action, float secondsTimeout)
    {
        var manager = Instance;
        if (!manager || manager.InitStatus is InitStatus.InitSuccess or InitStatus.InitFailed)
        {
            action();
            return;
        }
        // The status is ignored: the action runs after success, failure or time-out alike, so a
        // send inside it can still be refused.
        manager.GetWaitTokenInit(secondsTimeout).OnFinish(_ => action());
    }

    // ---- sends ----

    private static AnalyticsManager? Ready()
    {
        // Both refusals log an error and return null, which callers treat as "drop this send".
        var manager = Instance;
        if (!manager)
        {
            EngineLog.Error("AnalyticsManager Instance not exist");
            return null;
        }
        if (manager.InitStatus != InitStatus.InitSuccess)
        {
            EngineLog.Error("AnalyticsManager not init success");
            return null;
        }
        return manager;
    }

    private static AnalyticsManager? ReadyForEvent(string? eventName)
    {
        // Readiness is checked before the name, so a bad name sent too early reports only the
        // manager's state.
        var manager = Ready();
        return manager != null && AnalyticsUtility.IsValidEventName(eventName) ? manager : null;
    }

    public static void LogEvent(string? eventName)
    {
        var manager = ReadyForEvent(eventName);
        // A non-null manager implies the name passed its check, which is what makes the
        // null-forgiving mark valid.
        manager?.Each(s => s.LogEvent(eventName!));
    }

    public static void LogEvent(string? eventName, ParameterObject? parameter)
    {
        var manager = ReadyForEvent(eventName);
        if (manager == null || !AnalyticsUtility.IsValidParameter(parameter)) return;
        manager.Each(s => s.LogEvent(eventName!, parameter!));
    }

    /// <summary>
    /// These overloads wrap one value and share the checks of the ParameterObject overload. A null
    /// or empty string value therefore drops the whole event instead of sending it without the
    /// parameter.
    /// </summary>
    public static void LogEvent(string? eventName, string parameterName, string? parameterValue) => LogEvent(eventName, new ParameterObject(parameterName, parameterValue));
    public static void LogEvent(string? eventName, string parameterName, int parameterValue) => LogEvent(eventName, new ParameterObject(parameterName, parameterValue));
    public static void LogEvent(string? eventName, string parameterName, long parameterValue) => LogEvent(eventName, new ParameterObject(parameterName, parameterValue));
    public static void LogEvent(string? eventName, string parameterName, double parameterValue) => LogEvent(eventName, new ParameterObject(parameterName, parameterValue));
    public static void LogEvent(string? eventName, string parameterName, float parameterValue) => LogEvent(eventName, new ParameterObject(parameterName, parameterValue));

    public static void LogEvent(string? eventName, List<ParameterObject>? listParameter)
    {
        var manager = ReadyForEvent(eventName);
        // An empty list passes this check and the event still goes out, unlike an empty
        // dictionary, which converts to null and ends the send.
        if (manager == null || !AnalyticsUtility.IsValidListParameter(listParameter)) return;
        manager.Each(s => s.LogEvent(eventName!, listParameter!));
    }

    public static void LogEvent(string? eventName, Dictionary<string, object?>? dictParameter)
    {
        var manager = ReadyForEvent(eventName);
        if (manager == null) return;
        // Converted once, and the same list goes to each service, so a service must not change it.
        var list = AnalyticsUtility.CheckValidAndConvertDictParameterToListParameter(dictParameter);
        if (list == null) return;
        manager.Each(s => s.LogEvent(eventName!, list));
    }

    public static void SetUserProperty(string? propertyName, string? propertyValue)
    {
        var manager = Ready();
        if (manager == null) return;
        if (string.IsNullOrEmpty(propertyName))
        {
            EngineLog.Error("AnalyticsManager - UserProperty name cannot empty");
            return;
        }
        if (string.IsNullOrEmpty(propertyValue))
        {
            EngineLog.Error("AnalyticsManager - UserProperty value cannot empty: " + propertyName);
            return;
        }
        manager.Each(s => s.SetUserProperty(propertyName, propertyValue));
    }

    // One failing service must not keep the event from the others.
    private void Each(Action<AnalyticsService> send)
    {
        foreach (var service in listAnalyticsService)
        {
            // The list is public and can change after the start, so entries are tested again on
            // each send.
            if (!service) continue;
            try { send(service!); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
