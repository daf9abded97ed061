namespace Kq.Json;

/// <summary>A JSON object: members keep the order in which their keys were first added.</summary>
public sealed class JObject : JNode
{
    private readonly OrderedDictionary<string, JNode> members = new(StringComparer.Ordinal);

    public JObject() { }

    public override JsonKind Kind => JsonKind.Object;
    public override int Count => members.Count;

    /// <summary>Setting a key that exists replaces its value in place; a null value is stored as the null literal.</summary>
    public override JNode? this[string key]
    {
        get => key != null && members.TryGetValue(key, out var v) ? v : null;
        set => members[key ?? throw new ArgumentNullException(nameof(key))] = value ?? JNull.Instance;
    }

    public override JNode? this[int index]
    {
        get => (uint)index < (uint)members.Count ? members.GetAt(index).Value : null;
        set
        {
            if ((uint)index >= (uint)members.Count) throw new ArgumentOutOfRangeException(nameof(index));
            members.SetAt(index, value ?? JNull.Instance);
        }
    }

    /// <summary>Adds a member, or replaces the value of an existing key in its place. Returns this object for chaining.</summary>
    public JObject Add(string key, JNode? value)
    {
        this[key] = value;
        return this;
    }

    public override bool HasKey(string key) => key != null && members.ContainsKey(key);

    public bool Remove(string key) => key != null && members.Remove(key);

    public void Clear() => members.Clear();

    public IEnumerable<string> Keys => members.Keys;

    /// <summary>Members in order.</summary>
    public IEnumerable<KeyValuePair<string, JNode>> Members => members;

    public override IEnumerable<JNode> Children => members.Values;
}
