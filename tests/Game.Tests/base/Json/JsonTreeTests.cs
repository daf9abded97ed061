/*
 * Checks the tree behind the JSON reader where size, sharing or depth could break it. The first
 * test follows a large object through duplicate names, removal, re-adding and changes during
 * enumeration. The second lets several threads write one freshly parsed tree, and the third writes
 * a tree far deeper than the reader would accept.
 */
using System.Text;
using Kq.Json;

namespace Game.Tests.Base.Json;

/// <summary>Parsed trees build their nodes on first use; large objects index their keys.</summary>
public class JsonTreeTests
{
    [Fact]
    public void ALargeObjectKeepsFirstPlacesLastValuesAndFindsKeysAfterChanges()
    {
        var sb = new StringBuilder("{");
        // Thirty entries share twenty names, so k0 to k9 occur twice and end with 20 to 29, while
        // k10 to k19 keep 10 to 19. The trailing comma is harmless to the reader.
        for (var i = 0; i < 30; i++) sb.Append($"\"k{i % 20}\":{i},");
        sb.Append('}');
        var obj = (JObject)JNode.Parse(sb.ToString());

        Assert.Equal(20, obj.Count);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "k" + i), obj.Keys);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i < 10 ? i + 20 : i), obj.Children.Select(n => n.AsInt));

        // Removing k3 moves every later member one place forward, so lookups by name must follow:
        // k4 now sits at 3 and k19 at 18.
        Assert.True(obj.Remove("k3"));
        Assert.False(obj.HasKey("k3"));
        Assert.Equal(24, obj["k4"]!.AsInt);
        Assert.Equal(19, obj["k19"]!.AsInt);
        // A name that was removed counts as new and goes to the end, index 19, whereas setting k0
        // leaves it at the front.
        obj["k3"] = "back";
        obj["k0"] = "first";
        Assert.Equal("back", obj[19]!.AsString);
        Assert.Equal("first", obj["k0"]!.AsString);
        Assert.Equal(0, obj.Keys.ToList().IndexOf("k0"));
        Assert.Equal(obj.ToJson(), JNode.Parse(obj.ToJson()).ToJson());

        // Replacing values while enumerating Members is allowed; adding a name during the loop is
        // not, as the next check shows.
        foreach (var (key, value) in obj.Members) obj[key] = value.AsString + "!";
        Assert.Equal("first!", obj["k0"]!.AsString);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var (key, _) in obj.Members) obj[key + "x"] = 1;
        });
    }

    [Fact]
    public void AParsedTreeReadFromManyThreadsAtOnceReadsTheSame()
    {
        var sb = new StringBuilder("{\"childs\":{");
        for (var i = 0; i < 2000; i++) sb.Append($"\"{i}\":{{\"nType\":20,\"val\":[{i},\"v{i}\"]}},");
        sb.Append("}}");
        var text = sb.ToString();
        var expected = JNode.Parse(text).ToJson();

        for (var round = 0; round < 20; round++)
        {
            // Each round needs a tree nobody has read yet, since nodes are built on first use and
            // a second write would find them ready. For the same reason the expected text comes
            // from a separate tree.
            var tree = JNode.Parse(text);
            var texts = new string[8];
            Parallel.For(0, texts.Length, t => texts[t] = tree.ToJson());
            Assert.All(texts, written => Assert.Equal(expected, written));
        }
    }

    [Fact]
    public void ATreeDeeperThanTheCallStackAllowsIsWritten()
    {
        JNode node = new JArray();
        // Built from the inside out in code, because Parse refuses nesting this deep. Each level
        // adds six characters, {"a": and }, around the innermost [].
        for (var i = 0; i < 200_000; i++) node = new JObject().Add("a", node);
        var text = node.ToJson();
        Assert.Equal(200_000 * 6 + 2, text.Length);
        Assert.StartsWith("{\"a\":{\"a\":", text);
        Assert.EndsWith("[]" + new string('}', 200_000), text);
    }
}
