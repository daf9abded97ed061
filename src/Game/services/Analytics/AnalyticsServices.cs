/*
 * Adapts the manager's calls to particular back ends. The manager calls Initialize, waits on the
 * returned token, and afterwards passes on events whose names and values it has already checked
 * for being empty. The backend and engine services convert parameters to the form their back end
 * takes, drop the whole event when a value's type is unsupported, and look up AnalyticsBackends at
 * each call; the third service only writes to the log.
 */
using System.Collections;
using Engine;

namespace Velmo.AnalyticsSystem;

/// <summary>One analytics back end behind the manager.</summary>
public abstract class AnalyticsService : Component
{
    /// <summary>
    /// The token must finish even when the start fails: the manager waits for it without a limit
    /// and refuses sends until then.
    /// </summary>
    public abstract WaitToken Initialize();
    public abstract void LogEvent(string eventName);
    public abstract void LogEvent(string eventName, ParameterObject parameter);
    public abstract void LogEvent(string eventName, List<ParameterObject> listParameter);
    public abstract void SetUserProperty(string propertyName, string propertyValue);
}

/// <summary>The analytics backend SDK's events and user properties.</summary>
public class FirebaseAnalyticsService : AnalyticsService
{
    /// <summary>
    /// The backend bridge's start, shared with the remote configuration; this service waits for it to end either way.
    /// </summary>
    public static Func<WaitTokenBase>? BackendInitialize { get; set; } = DefaultBackendInitialize;

    public static WaitTokenBase DefaultBackendInitialize() => Velmo.FirebaseSystem.FirebaseManager.Instance.Initialize();

    /// <summary>
    /// Doubles as the "already started" mark: a repeated Initialize returns this token and starts
    /// no second timeline.
    /// </summary>
    private WaitToken? token;

    public override WaitToken Initialize()
    {
        if (token != null) return token;
        token = new WaitToken();
        StartRoutine(InitTimeline(token));
        return token;
    }

    private IEnumerator InitTimeline(WaitToken own)
    {
        var backend = BackendInitialize?.Invoke();
        // Only the end of the backend's start matters; its outcome is not read. A null delegate or
        // a null token means there is nothing to wait for.
        if (backend != null) yield return backend;
        // Finished before collection is switched on, so an exception from that call cannot hold up
        // the manager's start.
        own.SetResult();
        AnalyticsBackends.Backend.SetAnalyticsCollectionEnabled(true);
        EngineLog.Info("Enable FirebaseAnalytics");
    }

    public override void LogEvent(string eventName) => AnalyticsBackends.Backend.LogEvent(eventName);

    public override void LogEvent(string eventName, ParameterObject parameter)
    {
        // An unsupported value drops the event rather than sending it without its parameter.
        if (!TryConvert(parameter, out var converted))
        {
            EngineLog.Error(Unsupported(parameter));
            return;
        }
        AnalyticsBackends.Backend.LogEvent(eventName, [converted]);
    }

    public override void LogEvent(string eventName, List<ParameterObject> listParameter)
    {
        // Lists of none and one go to the simpler overloads, so the array below holds at least two
        // parameters.
        if (listParameter.Count == 0)
        {
            LogEvent(eventName);
            return;
        }
        if (listParameter.Count == 1)
        {
            LogEvent(eventName, listParameter[0]);
            return;
        }
        var array = new BackendParameter[listParameter.Count];
        for (int i = 0; i < array.Length; i++)
        {
            // Converts straight into the array slot. The first unsupported value ends the send:
            // with an int, a bool and a string, the bool stops it and nothing reaches the backend.
            if (TryConvert(listParameter[i], out array[i])) continue;
            EngineLog.Info(Unsupported(listParameter[i]));
            return;
        }
        AnalyticsBackends.Backend.LogEvent(eventName, array);
    }

    public override void SetUserProperty(string propertyName, string propertyValue) => AnalyticsBackends.Backend.SetUserProperty(propertyName, propertyValue);

    /// <summary>
    /// A null value has no type name, so the message then ends after the colon.
    /// </summary>
    private static string Unsupported(ParameterObject p) => "FirebaseAnalyticsServices do not support valueType: " + p.value?.GetType().Name;

    private static bool TryConvert(ParameterObject p, out BackendParameter converted)
    {
        switch (p.value)
        {
            // The overloads of Of do the widening: int joins long, and float joins double.
            case int i: converted = BackendParameter.Of(p.name, i); return true;
            case long l: converted = BackendParameter.Of(p.name, l); return true;
            case float f: converted = BackendParameter.Of(p.name, f); return true;
            case double d: converted = BackendParameter.Of(p.name, d); return true;
            case string s: converted = BackendParameter.Of(p.name, s); return true;
            // A null matches no type pattern and lands here too; the out value is then an unusable
            // default.
            default: converted = default; return false;
        }
    }
}

/// <summary>The engine's analytics module: custom events with a dictionary; it has no user properties.</summary>
public class EngineAnalyticsService : AnalyticsService
{
    public override WaitToken Initialize() => WaitToken.CreateHasResulted();

    public override void LogEvent(string eventName) => AnalyticsBackends.Engine.CustomEvent(eventName);

    /// <summary>
    /// Goes through the list overload so that the type check lives in one place.
    /// </summary>
    public override void LogEvent(string eventName, ParameterObject parameter) => LogEvent(eventName, [parameter]);

    public override void LogEvent(string eventName, List<ParameterObject> listParameter)
    {
        var data = new Dictionary<string, object>(listParameter.Count);
        foreach (var p in listParameter)
        {
            // Null fails this test as well. Accepted values keep their own type, so an int stays
            // an int here, unlike in the backend service.
            if (p.value is not (int or long or float or double or string))
            {
                EngineLog.Info("EngineAnalyticsService do not support valueType: " + p.value?.GetType().Name);
                return;
            }
            // The indexer lets a repeated name overwrite the earlier one instead of throwing: a=1
            // followed by a=2 sends a=2.
            data[p.name] = p.value;
        }
        AnalyticsBackends.Engine.CustomEvent(eventName, data);
    }

    /// <summary>
    /// Logs instead of throwing, so the refusal stays a single log line per property.
    /// </summary>
    public override void SetUserProperty(string propertyName, string propertyValue) =>
        EngineLog.Error("EngineAnalyticsService do not support SetUserProperty");
}

/// <summary>Writes every event and user property to the log only.</summary>
public class FakeAnalyticsService : AnalyticsService
{
    public override WaitToken Initialize() => WaitToken.CreateHasResulted();

    public override void LogEvent(string eventName) => Log(eventName);

    /// <summary>
    /// Only the event name is logged; the parameters are left out, here and in the list overload.
    /// </summary>
    public override void LogEvent(string eventName, ParameterObject parameter) => Log(eventName);

    public override void LogEvent(string eventName, List<ParameterObject> listParameter) => Log(eventName);

    public override void SetUserProperty(string propertyName, string propertyValue) =>
        EngineLog.Info("[FakeAnalyticsService] SetUserProperty: " + propertyName + " - " + propertyValue);

    private static void Log(string eventName) => EngineLog.Info("[FakeAnalyticsService] LogEvent: " + eventName);
}
