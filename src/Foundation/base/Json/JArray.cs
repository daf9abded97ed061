/*
 * Holds JSON elements either in a list from the start or, for a parsed array, as a source and
 * record number until first use. Members reach the elements through Items, which loads the list
 * once and then drops the source; until then the items field is null.
 */
namespace Kq.Json;

/// <summary>A JSON array.</summary>
public sealed class JArray : JNode
{
    private List<JNode> items;

    // A parsed array reads its elements from the parsed text on first use.
    private JsonSource? source;
    private readonly int record;

    public JArray() => items = [];

    public JArray(IEnumerable<JNode?> values)
    {
        items = [];
        foreach (var v in values) Add(v);
    }

    internal JArray(JsonSource source, int record)
    {
        items = null!;
        this.source = source;
        this.record = record;
    }

    public override JsonKind Kind => JsonKind.Array;
    public override int Count => Items.Count;

    public override JNode? this[int index]
    {
        get
        {
            var list = Items;
            // The cast turns -1 into 4294967295, so one comparison rejects both ends.
            return (uint)index < (uint)list.Count ? list[index] : null;
        }
        set
        {
            var list = Items;
            if ((uint)index >= (uint)list.Count) throw new ArgumentOutOfRangeException(nameof(index));
            list[index] = value ?? JNull.Instance;
        }
    }

    /// <summary>Appends a value (null as the null literal). Returns this array for chaining.</summary>
    public JArray Add(JNode? value)
    {
        Items.Add(value ?? JNull.Instance);
        return this;
    }

    public void RemoveAt(int index) => Items.RemoveAt(index);

    public void Clear() => Items.Clear();

    public override IEnumerable<JNode> Children => Items;

    internal List<JNode> Items
    {
        get
        {
            if (Volatile.Read(ref source) is { } src) LoadFrom(src);
            return items;
        }
    }

    private void LoadFrom(JsonSource src)
    {
        lock (src)
        {
            // Another thread may have loaded while this one waited; reading again would discard
            // edits made since.
            if (source == null) return;
            items = src.ReadArray(record);
            // Cleared last, so a reader that sees null without the lock also sees the filled list.
            Volatile.Write(ref source, null);
        }
    }
}
