/*
 * Defines the interfaces through which analytics leaves the game, and the static slots holding the
 * implementation in use. The slots begin with recording versions, which turn each event or
 * property into name and value pairs and pass them to AnalyticsRecorder under their own service
 * name, so one stream of records tells the back ends apart. Replacing a slot redirects every later
 * call made through it.
 */
namespace Velmo.AnalyticsSystem;

/// <summary>A parameter as the analytics backend takes it: an integer, a double or a string.</summary>
public readonly struct BackendParameter
{
    /// <summary>
    /// Private, so a filled parameter can only come from an Of overload, which keeps Value to the
    /// three types. The default struct has a null Name and Value and must not be sent.
    /// </summary>
    private BackendParameter(string name, object value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }
    /// <summary>A long, a double or a string.</summary>
    public object Value { get; }

    /// <summary>
    /// An int argument binds here rather than to the double overload, so 5 is stored as the long 5.
    /// </summary>
    public static BackendParameter Of(string name, long value) => new(name, value);
    /// <summary>
    /// A float argument widens to this overload: 0.1f is stored as roughly 0.100000001490116.
    /// </summary>
    public static BackendParameter Of(string name, double value) => new(name, value);
    public static BackendParameter Of(string name, string value) => new(name, value);
}

/// <summary>The analytics part of the analytics and remote-configuration backend SDK.</summary>
public interface IBackendAnalytics
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, BackendParameter[] parameters);
    void SetUserProperty(string name, string value);
}

/// <summary>The engine's own analytics module.</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name);
    void CustomEvent(string name, IReadOnlyDictionary<string, object> data);
}

/// <summary>The attribution SDK: named events with a text map, and ad revenue records.</summary>
public interface IAttributionSdk
{
    void LogEvent(string name, IReadOnlyDictionary<string, string>? values);
    void LogAdRevenue(string monetizationNetwork, int mediationNetwork, double revenue, string currency, IReadOnlyDictionary<string, string> extra);
}

/// <summary>The back ends the analytics services and the event vocabulary reach; the desktop game records them.</summary>
public static class AnalyticsBackends
{
    public static IBackendAnalytics Backend { get; set; } = new RecordingBackendAnalytics();
    public static IEngineAnalytics Engine { get; set; } = new RecordingEngineAnalytics();
    public static IAttributionSdk Attribution { get; set; } = new RecordingAttribution();

    /// <summary>Puts the recording back ends back (tests swap in their own doubles).</summary>
    public static void Reset()
    {
        // Fresh objects also bring CollectionEnabled back to false; records already held by
        // AnalyticsRecorder stay until its Clear is called.
        Backend = new RecordingBackendAnalytics();
        Engine = new RecordingEngineAnalytics();
        Attribution = new RecordingAttribution();
    }
}

public sealed class RecordingBackendAnalytics : IBackendAnalytics
{
    public const string Service = "backend";

    public bool CollectionEnabled { get; private set; }

    /// <summary>
    /// The flag is kept only to be read back; recording events does not depend on it.
    /// </summary>
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => AnalyticsRecorder.Event(Service, name, []);

    public void LogEvent(string name, BackendParameter[] parameters) =>
        AnalyticsRecorder.Event(Service, name, Array.ConvertAll(parameters, p => new KeyValuePair<string, object>(p.Name, p.Value)));

    public void SetUserProperty(string name, string value) => AnalyticsRecorder.UserProperty(Service, name, value);
}

public sealed class RecordingEngineAnalytics : IEngineAnalytics
{
    public const string Service = "engine";

    public void CustomEvent(string name) => AnalyticsRecorder.Event(Service, name, []);

    /// <summary>
    /// Copies the pairs, so later changes to the caller's dictionary do not reach the record.
    /// </summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> data) => AnalyticsRecorder.Event(Service, name, data.ToArray());
}

public sealed class RecordingAttribution : IAttributionSdk
{
    public const string Service = "attribution";
    public const string AdRevenueEvent = "ad_revenue";

    /// <summary>
    /// A null map is recorded as an event without parameters.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? values) =>
        AnalyticsRecorder.Event(Service, name, values?.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)).ToArray() ?? []);

    public void LogAdRevenue(string monetizationNetwork, int mediationNetwork, double revenue, string currency, IReadOnlyDictionary<string, string> extra)
    {
        // A list rather than a dictionary, so an extra key equal to a fixed one does not throw
        // here. The fixed pairs come first, and the record's lookup by key returns the first
        // match, so the fixed value wins.
        var values = new List<KeyValuePair<string, object>>
        {
            new("monetization_network", monetizationNetwork),
            new("mediation_network", mediationNetwork),
            new("revenue", revenue),
            new("currency", currency),
        };
        values.AddRange(extra.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)));
        AnalyticsRecorder.Event(Service, AdRevenueEvent, values.ToArray());
    }
}
