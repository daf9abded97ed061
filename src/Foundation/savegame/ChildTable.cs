using System.Globalization;
using System.Runtime.ExceptionServices;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>Ordered child keys and the child map of a container (the database or an object node).</summary>
internal sealed class ChildTable
{
    public readonly List<string> Keys;
    public readonly Dictionary<string, SGNode> Map;
    /// <summary>Raised on every add and remove so open enumerations can tell that the children changed.</summary>
    public int Version;

    public ChildTable(int capacity = 0)
    {
        Keys = new List<string>(capacity);
        Map = new Dictionary<string, SGNode>(capacity, StringComparer.Ordinal);
    }

    public void Add(SGNode node)
    {
        if (Map.TryAdd(node.Key, node)) Keys.Add(node.Key);
        else Map[node.Key] = node;
        Version++;
    }
}

/// <summary>What the shared child operations need to know about their container.</summary>
internal interface IChildContainer
{
    Database OwnerDatabase { get; }
    /// <summary>The children; valid once the container is initialised.</summary>
    ChildTable Table { get; }
    long KeySeq { get; set; }
    void InitializeIfNot();
    /// <summary>Marks the record that holds this container's children.</summary>
    void MarkChildrenRecord();
    /// <summary>The string indexer: the child, created when missing.</summary>
    SGNode GetOrAddChild(string key);
}

/// <summary>Child-container operations shared by <see cref="Database"/> and <see cref="SGNode"/>.</summary>
internal static class ChildOps
{
    public const string EmptyKey = "Child key cannot empty";
    public const string EmptyKeys = "Child keys cannot empty";

    /// <summary>Key text of an object key; invariant so numbers name the same child everywhere.</summary>
    public static string? KeyText(object? key) => key switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static SGNode AddChildAuto(IChildContainer c)
    {
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var map = c.Table.Map;
            string key;
            do
            {
                c.KeySeq++;
                key = c.KeySeq.ToString(CultureInfo.InvariantCulture);
            } while (map.ContainsKey(key));
            return c.GetOrAddChild(key);
        }
    }

    public static bool HasChild(IChildContainer c, string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            return c.Table.Map.ContainsKey(key);
        }
    }

    public static bool TryGetChild(IChildContainer c, string? key, out SGNode? child)
    {
        child = null;
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Error(EmptyKey);
            return false;
        }
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            return c.Table.Map.TryGetValue(key, out child);
        }
    }

    public static bool TryGetPath(IChildContainer c, IReadOnlyList<string?>? keys, bool logEmptyList, out SGNode? child)
    {
        child = null;
        if (keys == null || keys.Count == 0)
        {
            if (logEmptyList) EngineLog.Error(EmptyKeys);
            return false;
        }
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var first = keys[0];
            if (string.IsNullOrEmpty(first))
            {
                EngineLog.Error(EmptyKey);
                return false;
            }
            if (!c.Table.Map.TryGetValue(first, out var current)) return false;
            for (int i = 1; i < keys.Count; i++)
            {
                var key = keys[i];
                if (string.IsNullOrEmpty(key))
                {
                    EngineLog.Error(EmptyKey);
                    return false;
                }
                current.InitializeIfNot();
                if (!current.Table!.Map.TryGetValue(key, out var next)) return false;
                current = next;
            }
            child = current;
            return true;
        }
    }

    public static string?[]? KeyTexts(object?[]? keys)
    {
        if (keys == null) return null;
        var texts = new string?[keys.Length];
        for (int i = 0; i < keys.Length; i++) texts[i] = KeyText(keys[i]);
        return texts;
    }

    public static SGNode GetChildAt(IChildContainer c, int index)
    {
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var keys = c.Table.Keys;
            if (index < 0 || index >= keys.Count) throw new ArgumentOutOfRangeException(nameof(index));
            return c.Table.Map[keys[index]];
        }
    }

    public static void DeleteChild(IChildContainer c, string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Error(EmptyKey);
            return;
        }
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var table = c.Table;
            if (!table.Map.TryGetValue(key, out var child))
            {
                EngineLog.Info("Has no child with this key to delete: " + key);
                return;
            }
            child.DeleteInternal();
            table.Map.Remove(key);
            table.Keys.Remove(key);
            table.Version++;
            c.MarkChildrenRecord();
        }
    }

    public static void DeleteChildAt(IChildContainer c, int index)
    {
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var keys = c.Table.Keys;
            if (index < 0 || index >= keys.Count) throw new ArgumentOutOfRangeException(nameof(index));
            DeleteChild(c, keys[index]);
        }
    }

    public static void DeleteAllChild(IChildContainer c)
    {
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var table = c.Table;
            if (table.Keys.Count == 0) return;
            foreach (var child in table.Map.Values) child.DeleteInternal();
            table.Keys.Clear();
            table.Map.Clear();
            table.Version++;
            c.MarkChildrenRecord();
        }
    }

    public static int DeleteAllChild(IChildContainer c, Func<SGNode, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var table = c.Table;
            if (table.Keys.Count == 0) return 0;
            // Ask the predicate about every child before deleting any, so a throwing predicate deletes nothing.
            var matched = new List<SGNode>();
            foreach (var child in table.Map.Values)
                if (match(child)) matched.Add(child);
            if (matched.Count > 0)
            {
                var removed = new HashSet<string>(StringComparer.Ordinal);
                foreach (var child in matched)
                {
                    child.DeleteInternal();
                    table.Map.Remove(child.Key);
                    removed.Add(child.Key);
                }
                table.Keys.RemoveAll(removed.Contains);
                table.Version++;
            }
            c.MarkChildrenRecord();
            return matched.Count;
        }
    }

    /// <summary>Children in map order; holds the database lock from the first step until the end or disposal.</summary>
    public static IEnumerator<SGNode> EnumerateMapOrder(IChildContainer c)
    {
        var db = c.OwnerDatabase;
        bool taken = false;
        try
        {
            Monitor.Enter(db, ref taken);
            c.InitializeIfNot();
            var table = c.Table;
            int version = table.Version;
            using var e = table.Map.Values.GetEnumerator();
            while (true)
            {
                if (table.Version != version) throw ChangedDuringEnumeration();
                if (!e.MoveNext()) break;
                yield return e.Current;
            }
        }
        finally
        {
            if (taken) Monitor.Exit(db);
        }
    }

    /// <summary>Children in key order; holds the database lock like <see cref="EnumerateMapOrder"/>.</summary>
    public static IEnumerable<SGNode> EnumerateKeyOrder(IChildContainer c)
    {
        var db = c.OwnerDatabase;
        bool taken = false;
        try
        {
            Monitor.Enter(db, ref taken);
            c.InitializeIfNot();
            var table = c.Table;
            int version = table.Version;
            for (int i = 0; ; i++)
            {
                if (table.Version != version) throw ChangedDuringEnumeration();
                if (i >= table.Keys.Count) break;
                yield return table.Map[table.Keys[i]];
            }
        }
        finally
        {
            if (taken) Monitor.Exit(db);
        }
    }

    private static InvalidOperationException ChangedDuringEnumeration() =>
        new("Collection was modified; enumeration operation may not execute.");

    public static void InitializeChildRange(IChildContainer c, int fromIndex, int toIndex)
    {
        c.InitializeIfNot();
        SGNode[] children;
        lock (c.OwnerDatabase)
        {
            var keys = c.Table.Keys;
            if (fromIndex < 0) throw new ArgumentOutOfRangeException(nameof(fromIndex));
            if (toIndex < fromIndex) throw new ArgumentException("FromIndex cannot larger toIndex");
            // The range is end-exclusive, so an end equal to the child count is the whole tail.
            if (toIndex > keys.Count) throw new ArgumentOutOfRangeException(nameof(toIndex));
            children = new SGNode[toIndex - fromIndex];
            for (int i = fromIndex; i < toIndex; i++) children[i - fromIndex] = c.Table.Map[keys[i]];
        }
        Preload(c.OwnerDatabase, children);
    }

    public static void InitializeAllChild(IChildContainer c)
    {
        c.InitializeIfNot();
        SGNode[] children;
        lock (c.OwnerDatabase) children = c.Table.Map.Values.ToArray();
        Preload(c.OwnerDatabase, children);
    }

    // Children a worker takes at a time: each chunk is published under one hold of the database lock.
    private const int PreloadChunk = 32;

    private static void Preload(Database db, SGNode[] children)
    {
        var storage = db.StorageService;
        int chunks = (children.Length + PreloadChunk - 1) / PreloadChunk;
        if (Monitor.IsEntered(db) || chunks <= 1)
        {
            // Under the lock, workers would wait for it while this thread waits for them: load here instead.
            LoadChunk(db, storage, children, 0, children.Length);
            return;
        }
        // Workers take the next chunk as they finish one, so a slow file holds up no fixed share of the rest.
        int next = -1;
        Exception? failure = null;
        int workers = Math.Min(Environment.ProcessorCount, chunks);
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
        {
            int chunk;
            while (Volatile.Read(ref failure) == null && (chunk = Interlocked.Increment(ref next)) < chunks)
            {
                int from = chunk * PreloadChunk;
                try { LoadChunk(db, storage, children, from, Math.Min(children.Length, from + PreloadChunk)); }
                catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
            }
        });
        if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>
    /// Reads and builds the children of a chunk without the database lock, then publishes them under one hold of it;
    /// a child initialised meanwhile keeps what it has.
    /// </summary>
    private static void LoadChunk(Database db, StorageService storage, SGNode[] children, int from, int to)
    {
        Span<int> picked = stackalloc int[PreloadChunk];
        var built = new SGNode.Built[Math.Min(PreloadChunk, to - from)];
        for (int start = from; start < to; start += PreloadChunk)
        {
            int end = Math.Min(to, start + PreloadChunk), count = 0;
            Exception? failure = null;
            for (int i = start; i < end; i++)
            {
                var child = children[i];
                if (!child.HasNodeId || child.IsInitialized) continue;
                try { built[count] = child.Build(storage.LoadNodeDataJsonNoLock(child.NodeId)); }
                catch (Exception ex)
                {
                    failure = ex;
                    break;
                }
                picked[count++] = i;
            }
            if (count > 0)
                lock (db)
                    for (int k = 0; k < count; k++) children[picked[k]].Publish(built[k]);
            if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }
}
