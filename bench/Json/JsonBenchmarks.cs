using BenchmarkDotNet.Attributes;
using Kq.Json;

namespace Bench.Json;

/// <summary>Reading and compact writing of a save-sized document: 120 level entries of 8 text members each.</summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private string text = "";
    private JNode document = JNull.Instance;

    [GlobalSetup]
    public void Setup()
    {
        var root = new JObject();
        for (var i = 0; i < 120; i++)
        {
            var level = new JObject().Add("isCompleted", "1").Add("starReached", "3");
            for (var k = 1; k <= 6; k++) level.Add("data_" + k, "hello các bạn");
            root.Add("level_" + i, level);
        }
        document = root;
        text = root.ToJson();
    }

    [Benchmark]
    public JNode Parse() => JNode.Parse(text);

    [Benchmark]
    public string Write() => document.ToJson();
}
