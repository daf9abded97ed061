using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kq.Json;
using Velmo.SaveGameSystem;

namespace Bench.Json;

/// <summary>
/// Reading and compact writing of the texts the game keeps, side by side with System.Text.Json's JsonNode
/// (the baseline of each category, so Ratio and Alloc Ratio are ours against it): a root record of 10,000
/// nodes, a node record of 99 values and the largest level file.
/// dotnet run -c Release --project bench -- --filter '*JsonBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class JsonBenchmarks
{
    // The same text as ours: only quotes, backslashes and control characters escaped.
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private string text = "";
    private JNode document = JNull.Instance;
    private JsonNode peerDocument = null!;

    [Params("root", "node", "level")]
    public string Text { get; set; } = "root";

    [GlobalSetup]
    public void Setup()
    {
        text = Text switch
        {
            "root" => RootRecord(),
            "node" => NodeRecord(),
            _ => File.ReadAllText(LevelPath()),
        };
        document = JNode.Parse(text);
        Read(document); // a tree to write is a whole tree, as one built in memory is
        peerDocument = ToPeer(document)!;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public JsonNode? ParseJsonNode() => JsonNode.Parse(text);

    [Benchmark, BenchmarkCategory("Parse")]
    public JNode Parse() => JNode.Parse(text);

    // JsonNode builds its nodes when they are first used, and so do ours: reading every value compares whole trees.
    [Benchmark(Baseline = true), BenchmarkCategory("ParseAndRead")]
    public double ParseAndReadJsonNode() => Read(JsonNode.Parse(text));

    [Benchmark, BenchmarkCategory("ParseAndRead")]
    public double ParseAndRead() => Read(JNode.Parse(text));

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public string WriteJsonNode() => peerDocument.ToJsonString(Relaxed);

    [Benchmark, BenchmarkCategory("Write")]
    public string Write() => document.ToJson();

    /// <summary>Visits every node and reads every value.</summary>
    private static double Read(JNode node)
    {
        double sum = 0;
        switch (node)
        {
            case JObject obj:
                foreach (var (key, value) in obj.Members) sum += key.Length + Read(value);
                break;
            case JArray arr:
                for (var i = 0; i < arr.Count; i++) sum += Read(arr[i]!);
                break;
            case JString s:
                sum += s.Value.Length;
                break;
            default:
                sum += node.AsDouble;
                break;
        }
        return sum;
    }

    private static double Read(JsonNode? node)
    {
        double sum = 0;
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj) sum += key.Length + Read(value);
                break;
            case JsonArray arr:
                for (var i = 0; i < arr.Count; i++) sum += Read(arr[i]);
                break;
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String: sum += v.GetValue<string>().Length; break;
                    case JsonValueKind.Number: sum += v.GetValue<double>(); break;
                    case JsonValueKind.True: sum += 1; break;
                }
                break;
        }
        return sum;
    }

    /// <summary>A save of 10,000 nodes straight under the root: values of each kind and object nodes with their ids.</summary>
    private static string RootRecord()
    {
        var record = new SGRecord { NodeIdSeq = 2_100, ChildKeySeq = 9_999 };
        for (var i = 0; i < 10_000; i++)
        {
            var entry = (i % 5) switch
            {
                0 => new SGRecordEntry(i.ToString(), NodeType.Int, 0, SGValue.OfInt(i)),
                1 => new SGRecordEntry(i.ToString(), NodeType.String, 0, SGValue.OfString("item_" + i)),
                2 => new SGRecordEntry(i.ToString(), NodeType.Float, 0, SGValue.OfFloat(i * 0.37f)),
                3 => new SGRecordEntry(i.ToString(), NodeType.Long, 0, SGValue.OfLong(1_700_000_000_000L + i)),
                _ => new SGRecordEntry(i.ToString(), NodeType.Object, 100 + i / 5, SGValue.None),
            };
            record.Children.Add(entry);
        }
        return SGRecordJson.ToJson(record, isRoot: true);
    }

    private static string NodeRecord()
    {
        var db = new Database("bench", new StorageService_Memory(new MemoryStorage()));
        db.OpenDatabase();
        var node = db.AddChild();
        for (var i = 0; i < 99; i++) node.AddChildValue(1000 + i);
        return node.ToJson();
    }

    private static string LevelPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "Levels", "Level_30.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("assets/Levels/Level_30.json not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The same tree built as JsonNode values, the way a writer of that library would build it.</summary>
    private static JsonNode? ToPeer(JNode node)
    {
        switch (node)
        {
            case JObject obj:
                var o = new JsonObject();
                foreach (var (key, value) in obj.Members) o[key] = ToPeer(value);
                return o;
            case JArray arr:
                var a = new JsonArray();
                foreach (var value in arr) a.Add(ToPeer(value));
                return a;
            case JString s: return JsonValue.Create(s.Value);
            case JNumber n: return JsonValue.Create(n.Value);
            case JBool b: return JsonValue.Create(b.Value);
            default: return null;
        }
    }
}
