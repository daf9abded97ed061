using System.Globalization;
using System.Text;
using Engine;
using Kq.Json;

namespace Velmo.AnalyticsSystem;

/// <summary>One event or user property as a back end received it.</summary>
public sealed record AnalyticsRecord(DateTime Time, string Service, string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters, bool IsUserProperty)
{
    /// <summary>The value of a parameter (the property's value for a user property), or null.</summary>
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;

    public override string ToString() =>
        Service + ":" + Name + "(" + string.Join(",", Parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ")";
}

/// <summary>
/// Keeps what the recording back ends received, for tests and the debug tools, and in the desktop game appends each
/// record as one JSON line to "analytics.jsonl" in the player's data folder.
/// </summary>
public static class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The most recent records kept in memory; older ones are dropped.</summary>
    public const int MemoryCapacity = 2000;

    private static readonly object gate = new();
    private static readonly Queue<AnalyticsRecord> records = new();
    private static bool writeFailed;
    // One JSON object per line; a byte-order mark would make the first line no JSON.
    private static readonly UTF8Encoding Utf8NoMark = new(false);

    /// <summary>On in the desktop game: records also go to the data folder.</summary>
    public static bool WriteToDataFolder { get; set; }

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static event Action<AnalyticsRecord>? Recorded;

    public static void Event(string service, string name, KeyValuePair<string, object>[] parameters) =>
        Add(new AnalyticsRecord(WallClock.UtcNow, service, name, parameters, false));

    public static void UserProperty(string service, string name, string value) =>
        Add(new AnalyticsRecord(WallClock.UtcNow, service, name, [new("value", value)], true));

    public static AnalyticsRecord[] Snapshot()
    {
        lock (gate) return records.ToArray();
    }

    public static void Clear()
    {
        lock (gate) records.Clear();
    }

    private static void Add(AnalyticsRecord record)
    {
        lock (gate)
        {
            if (records.Count == MemoryCapacity) records.Dequeue();
            records.Enqueue(record);
        }
        if (WriteToDataFolder) Append(record);
        Recorded?.Invoke(record);
    }

    private static void Append(AnalyticsRecord record)
    {
        try
        {
            // Only a regular file, opened without waiting: a pipe or a link in its place is refused (said once below).
            using (var fs = Engine.RegularFile.OpenReadWrite(FilePath, noFollow: true))
            {
                // A last line cut off (a crash, a full disk) is closed first, so this record starts a line of its own.
                bool cutOff = false;
                if (fs.Length > 0)
                {
                    fs.Seek(-1, SeekOrigin.End);
                    cutOff = fs.ReadByte() != '\n';
                }
                fs.Seek(0, SeekOrigin.End);
                var line = Utf8NoMark.GetBytes((cutOff ? "\n" : "") + ToJsonLine(record) + "\n");
                fs.Write(line);
            }
            writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The game goes on without its report; say so once, not on every event.
            if (!writeFailed) EngineLog.Warning("Analytics records cannot be written to " + FileName + ": " + ex.Message);
            writeFailed = true;
        }
    }

    public static string ToJsonLine(AnalyticsRecord record)
    {
        var o = new JObject();
        o.Add("time", new JString(record.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)));
        o.Add("service", new JString(record.Service));
        if (record.IsUserProperty)
        {
            o.Add("user_property", new JString(record.Name));
            o.Add("value", Value(record["value"]));
        }
        else
        {
            o.Add("name", new JString(record.Name));
            var ps = new JObject();
            foreach (var (key, value) in record.Parameters) ps.Add(key, Value(value));
            o.Add("parameters", ps);
        }
        return JsonWriter.ToJson(o);
    }

    // JSON has no NaN or infinities.
    private static JNode Number(double d) => double.IsFinite(d) ? new JNumber(d) : JNull.Instance;

    private static JNode Value(object? value) => value switch
    {
        null => JNull.Instance,
        string s => new JString(s),
        int i => JNumber.Of(i),
        long l => JNumber.Of(l),
        float f => Number(f),
        double d => Number(d),
        _ => new JString(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };
}
