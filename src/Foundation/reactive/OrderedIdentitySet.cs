namespace Velmo.RxSystem;

/// <summary>
/// A set by object identity walked in slot order: a new member takes the slot freed most recently, else a new
/// slot at the end; when the set empties, numbering starts afresh. Walking the slots allocates nothing.
/// </summary>
internal sealed class OrderedIdentitySet<T> where T : class
{
    private readonly List<T?> slots = new();
    private readonly Stack<int> free = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

    public int Count => index.Count;

    /// <summary>Slots in walk order; empty slots are null.</summary>
    public List<T?> Slots => slots;

    public bool Contains(T item) => index.ContainsKey(item);

    public bool Add(T item)
    {
        if (index.ContainsKey(item)) return false;
        int at;
        if (free.Count > 0) { at = free.Pop(); slots[at] = item; }
        else { at = slots.Count; slots.Add(item); }
        index[item] = at;
        return true;
    }

    public bool Remove(T item)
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
