using System.Collections;

namespace Kq.Json;

/// <summary>A JSON object: members keep the order in which their keys were first added.</summary>
public sealed class JObject : JNode
{
    // Up to this many members a key is found by a scan; past it a key index is built on the first lookup.
    private const int ScanLimit = 8;

    private KeyValuePair<string, JNode>[] members;
    private int count;
    private int version;
    private Dictionary<string, int>? index;

    // A parsed object reads its members from the parsed text on first use.
    private JsonSource? source;
    private readonly int record;

    public JObject() => members = [];

    internal JObject(JsonSource source, int record)
    {
        members = [];
        this.source = source;
        this.record = record;
    }

    public override JsonKind Kind => JsonKind.Object;

    public override int Count
    {
        get
        {
            Load();
            return count;
        }
    }

    /// <summary>Setting a key that exists replaces its value in place; a null value is stored as the null literal.</summary>
    public override JNode? this[string key]
    {
        get
        {
            if (key == null) return null;
            var at = IndexOf(key);
            return at >= 0 ? members[at].Value : null;
        }
        set => Set(key ?? throw new ArgumentNullException(nameof(key)), value ?? JNull.Instance);
    }

    public override JNode? this[int index]
    {
        get
        {
            Load();
            return (uint)index < (uint)count ? members[index].Value : null;
        }
        set
        {
            Load();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            members[index] = new(members[index].Key, value ?? JNull.Instance);
        }
    }

    /// <summary>Adds a member, or replaces the value of an existing key in its place. Returns this object for chaining.</summary>
    public JObject Add(string key, JNode? value)
    {
        this[key] = value;
        return this;
    }

    public override bool HasKey(string key) => key != null && IndexOf(key) >= 0;

    public bool Remove(string key)
    {
        if (key == null) return false;
        var at = IndexOf(key);
        if (at < 0) return false;
        count--;
        Array.Copy(members, at + 1, members, at, count - at);
        members[count] = default;
        index = null;
        version++;
        return true;
    }

    public void Clear()
    {
        Load();
        Array.Clear(members, 0, count);
        count = 0;
        index = null;
        version++;
    }

    public IEnumerable<string> Keys
    {
        get
        {
            foreach (var member in Members) yield return member.Key;
        }
    }

    /// <summary>Members in order.</summary>
    public MemberList Members
    {
        get
        {
            Load();
            return new MemberList(this);
        }
    }

    public override IEnumerable<JNode> Children
    {
        get
        {
            foreach (var member in Members) yield return member.Value;
        }
    }

    /// <summary>The members array and how many of its slots are used, for the writer.</summary>
    internal KeyValuePair<string, JNode>[] LoadedMembers(out int used)
    {
        Load();
        used = count;
        return members;
    }

    private void Load()
    {
        if (Volatile.Read(ref source) is { } src) LoadFrom(src);
    }

    private void LoadFrom(JsonSource src)
    {
        lock (src)
        {
            if (source == null) return;
            members = src.ReadObject(record, out count);
            Volatile.Write(ref source, null);
        }
    }

    private int IndexOf(string key)
    {
        Load();
        if (count <= ScanLimit)
        {
            for (var i = 0; i < count; i++)
                if (string.Equals(members[i].Key, key)) return i;
            return -1;
        }
        // Built whole before it is published, so readers on other threads never see a part of it.
        var map = Volatile.Read(ref index);
        if (map == null) Volatile.Write(ref index, map = BuildIndex());
        return map.TryGetValue(key, out var at) ? at : -1;
    }

    private Dictionary<string, int> BuildIndex()
    {
        var map = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++) map[members[i].Key] = i;
        return map;
    }

    private void Set(string key, JNode value)
    {
        var at = IndexOf(key);
        if (at >= 0)
        {
            members[at] = new(members[at].Key, value); // a new value for a key is no change to the member list
            return;
        }
        if (count == members.Length) Array.Resize(ref members, Math.Max(4, count * 2));
        members[count] = new(key, value);
        index?.Add(key, count);
        count++;
        version++;
    }

    /// <summary>The members of an object in order; enumerating allocates nothing.</summary>
    public readonly struct MemberList : IEnumerable<KeyValuePair<string, JNode>>
    {
        private readonly JObject owner;

        internal MemberList(JObject owner) => this.owner = owner;

        public int Count => owner.count;

        public Enumerator GetEnumerator() => new(owner);
        IEnumerator<KeyValuePair<string, JNode>> IEnumerable<KeyValuePair<string, JNode>>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<KeyValuePair<string, JNode>>
        {
            private readonly JObject owner;
            private readonly int version;
            private int at;

            internal Enumerator(JObject owner)
            {
                this.owner = owner;
                version = owner.version;
                at = -1;
            }

            public readonly KeyValuePair<string, JNode> Current => owner.members[at];
            readonly object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (version != owner.version) throw new InvalidOperationException("The object was changed while its members were enumerated");
                return ++at < owner.count;
            }

            public void Reset() => at = -1;
            public readonly void Dispose() { }
        }
    }
}
