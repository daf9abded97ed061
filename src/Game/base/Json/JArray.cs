/*
 * Holds an ordered, growable list of nodes in which a C# null is stored as JNull.Instance, so
 * readers and the writer never meet a null element.
 */
namespace Kq.Json;

/// <summary>A JSON array.</summary>
public sealed class JArray : JNode
{
    private readonly List<JNode> items = [];

    public JArray() { }

    public JArray(IEnumerable<JNode?> values)
    {
        foreach (var v in values) Add(v);
    }

    public override JsonKind Kind => JsonKind.Array;
    public override int Count => items.Count;

    public override JNode? this[int index]
    {
        // The cast turns a negative index into a huge value (-1 becomes 4294967295), so one
        // comparison covers both ends; null here means no such element.
        get => (uint)index < (uint)items.Count ? items[index] : null;
        set
        {
            if ((uint)index >= (uint)items.Count) throw new ArgumentOutOfRangeException(nameof(index));
            items[index] = value ?? JNull.Instance;
        }
    }

    /// <summary>Appends a value (null as the null literal). Returns this array for chaining.</summary>
    public JArray Add(JNode? value)
    {
        items.Add(value ?? JNull.Instance);
        return this;
    }

    public void RemoveAt(int index) => items.RemoveAt(index);

    public void Clear() => items.Clear();

    public override IEnumerable<JNode> Children => items;
}
