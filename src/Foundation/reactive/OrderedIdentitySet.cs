namespace Velmo.RxSystem;

/// <summary>
/// A set by object identity walked in slot order: a new member takes the slot freed most recently, else a new
/// slot at the end; when the set empties, numbering starts afresh. Walking the slots allocates nothing.
/// It holds plain objects, not a type parameter: every subject has one, and a generic set would make the runtime
/// build a list, a dictionary and their interfaces for each kind of observer at start-up.
/// </summary>
internal sealed class OrderedIdentitySet
{
    private readonly List<object?> slots = new();
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> index = new(ReferenceEqualityComparer.Instance);

    public int Count => index.Count;

    /// <summary>Slots in walk order; empty slots are null.</summary>
    public List<object?> Slots => slots;

    public bool Contains(object item) => index.ContainsKey(item);

    public bool Add(object item)
    {
        if (index.ContainsKey(item)) return false;
        int at;
        if (free.Count > 0) { at = free.Pop(); slots[at] = item; }
        else { at = slots.Count; slots.Add(item); }
        index[item] = at;
        return true;
    }

    public bool Remove(object item)
    {
        if (!index.Remove(item, out int at)) return false;
        if (index.Count == 0) { Clear(); return true; }
        slots[at] = null;
        free.Push(at);
        return true;
    }

    public void Clear()
    {
        slots.Clear();
        free.Clear();
        index.Clear();
    }
}
