using System.Globalization;
using System.Text.Json;
using Engine;

namespace Velmo.FirebaseSystem;

/// <summary>A remote value read from the local configuration file.</summary>
public sealed class LocalConfigValue : IBackendConfigValue
{
    private readonly JsonValueKind kind;
    private readonly bool boolean;
    private readonly double number;
    private readonly string text;

    private LocalConfigValue(JsonValueKind kind, bool boolean, double number, string text)
    {
        this.kind = kind; this.boolean = boolean; this.number = number; this.text = text;
    }

    public static LocalConfigValue Of(bool value) => new(JsonValueKind.True, value, value ? 1 : 0, value ? "true" : "false");
    public static LocalConfigValue Of(double value) => new(JsonValueKind.Number, value != 0, value, value.ToString("R", CultureInfo.InvariantCulture));
    public static LocalConfigValue Of(string value) => new(JsonValueKind.String, false, 0, value);

    public bool IsBoolean => kind == JsonValueKind.True;
    public bool IsNumber => kind == JsonValueKind.Number;
    public bool IsText => kind == JsonValueKind.String;

    public bool BooleanValue => kind == JsonValueKind.String ? bool.TryParse(text, out var b) && b : boolean;

    public long LongValue => kind == JsonValueKind.String
        ? (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0)
        : (long)Math.Clamp(Math.Truncate(number), long.MinValue, long.MaxValue);

    public double DoubleValue => kind == JsonValueKind.String
        ? (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0)
        : number;

    public string StringValue => text;
}

/// <summary>The values a numeric configuration key may take, both ends included.</summary>
public readonly record struct ConfigRange(double Min, double Max, string Unit)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "from {0} to {1} ({2})", Min, Max, Unit);
}

/// <summary>
/// Reads the local remote-configuration file: one JSON object whose members are booleans, numbers or texts.
/// Values of the game's own keys must fit the key's type, so a typing slip is caught before the game runs.
/// </summary>
public static class LocalRemoteConfigFile
{
    /// <summary>The file the desktop game reads when no other is named.</summary>
    public static string DefaultPath => Path.Combine(Resources.Root, "Settings", "remote-config.json");

    /// <summary>Largest file read: the game's keys take a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <param name="declared">Key to the type of its built-in default, for the type check.</param>
    /// <param name="ranges">Key to the lowest and highest value it may take, for keys that are numbers.</param>
    /// <exception cref="FormatException">The file cannot be read or does not hold such an object.</exception>
    public static Dictionary<string, LocalConfigValue> Read(string path, IEnumerable<KeyValuePair<string, object?>>? declared = null,
        IReadOnlyDictionary<string, ConfigRange>? ranges = null)
    {
        string text;
        try { text = Kq.SmallFile.ReadText(path, MaxBytes); }
        catch (IOException ex) { throw new FormatException(ex.Message); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { throw new FormatException($"'{path}' is not valid JSON: {ex.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"'{path}' must hold one JSON object of keys and values");
            var types = new Dictionary<string, Type>(StringComparer.Ordinal);
            if (declared != null) foreach (var d in declared) if (d.Value != null) types[d.Key] = d.Value.GetType();
            var values = new Dictionary<string, LocalConfigValue>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var e = member.Value;
                LocalConfigValue v = e.ValueKind switch
                {
                    JsonValueKind.True => LocalConfigValue.Of(true),
                    JsonValueKind.False => LocalConfigValue.Of(false),
                    JsonValueKind.Number => LocalConfigValue.Of(e.GetDouble()),
                    JsonValueKind.String => LocalConfigValue.Of(e.GetString()!),
                    _ => throw new FormatException($"'{path}': the value of '{member.Name}' must be true, false, a number or a text"),
                };
                if (types.TryGetValue(member.Name, out var type) && !Fits(e, type))
                    throw new FormatException($"'{path}': the value of '{member.Name}' must be {Describe(type)}, not {e.GetRawText()}");
                if (ranges != null && ranges.TryGetValue(member.Name, out var range) && e.ValueKind == JsonValueKind.Number
                    && !(e.GetDouble() >= range.Min && e.GetDouble() <= range.Max))
                    throw new FormatException($"'{path}': the value of '{member.Name}' must be {range}, not {e.GetRawText()}");
                if (!values.TryAdd(member.Name, v)) throw new FormatException($"'{path}': the key '{member.Name}' is given twice");
            }
            return values;
        }
    }

    private static bool Fits(JsonElement e, Type type)
    {
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (type == typeof(int)) return e.TryGetInt32(out _);
        if (type == typeof(long)) return e.TryGetInt64(out _);
        return true;
    }

    private static string Describe(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(string) ? "a text"
        : type == typeof(int) || type == typeof(long) ? "a whole number"
        : "a number";
}

/// <summary>
/// The desktop game's backend: no network. Its dependencies are always there, and a fetch gives the values of the
/// local configuration file (none when there is no file).
/// </summary>
public sealed class OfflineBackend : IBackendSdk
{
    private Dictionary<string, LocalConfigValue> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, LocalConfigValue> active = new(StringComparer.Ordinal);

    /// <summary>The configuration file; null reads <see cref="LocalRemoteConfigFile.DefaultPath"/> when it exists.</summary>
    public static string? ConfigFile { get; set; }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Failure;
    public string LastFetchFailureReason { get; private set; } = "no fetch yet";

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public BackendApp GetDefaultApp() => new("offline");

    public Task FetchConfigAsync(TimeSpan cacheExpiration)
    {
        var path = ConfigFile ?? LocalRemoteConfigFile.DefaultPath;
        if (ConfigFile == null && !File.Exists(path))
        {
            fetched = new(StringComparer.Ordinal);
            LastFetchStatus = LastFetchStatus.Success;
            return Task.CompletedTask;
        }
        try
        {
            fetched = LocalRemoteConfigFile.Read(path);
            LastFetchStatus = LastFetchStatus.Success;
        }
        catch (FormatException ex)
        {
            LastFetchStatus = LastFetchStatus.Failure;
            LastFetchFailureReason = ex.Message;
        }
        return Task.CompletedTask;
    }

    public Task<bool> ActivateFetchedAsync()
    {
        active = fetched;
        return Task.FromResult(true);
    }

    public IReadOnlyCollection<string> ConfigKeys => active.Keys;

    public IBackendConfigValue GetConfigValue(string key) => active[key];
}
