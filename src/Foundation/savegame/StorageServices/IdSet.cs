using System.Collections.Concurrent;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// A set of node ids that many threads add to at once: one bit per id up to a reserved bound (the ids a database has
/// handed out, dense from its start), a dictionary past it. Ten thousand ids take a kilobyte and no allocation each.
/// </summary>
internal sealed class IdSet
{
    // Ids far above what the folder has handed out go to the dictionary, so a damaged sequence reserves nothing huge.
    private const long MaxBits = 1L << 22;
    private long[] bits = Array.Empty<long>();
    private readonly ConcurrentDictionary<long, byte> beyond = new();
    private readonly object gate = new();

    /// <summary>Makes room for ids up to <paramref name="maxId"/> as bits (ids added meanwhile are kept).</summary>
    public void Reserve(long maxId)
    {
        if (maxId < 0) return;
        maxId = Math.Min(maxId, MaxBits - 1);
        lock (gate)
        {
            var old = bits;
            if (maxId < (long)old.Length * 64) return;
            var grown = new long[(maxId >> 6) + 1];
            CopyBits(old, grown);
            Volatile.Write(ref bits, grown);
            // A bit set in the old array after the first copy: an adder that sees the new array sets it there too,
            // one that did not yet see it set it in the old one, which this copies again.
            CopyBits(old, grown);
        }
    }

    private static void CopyBits(long[] from, long[] to)
    {
        for (int i = 0; i < from.Length; i++) Interlocked.Or(ref to[i], Volatile.Read(ref from[i]));
    }

    public void Add(long id)
    {
        if (id < 0) return;
        while (true)
        {
            var b = Volatile.Read(ref bits);
            if (id >= (long)b.Length * 64)
            {
                beyond.TryAdd(id, 0);
                return;
            }
            Interlocked.Or(ref b[id >> 6], 1L << (int)(id & 63));
            if (ReferenceEquals(Volatile.Read(ref bits), b)) return;
        }
    }

    public bool Contains(long id)
    {
        if (id < 0) return false;
        var b = Volatile.Read(ref bits);
        if (id < (long)b.Length * 64 && (Volatile.Read(ref b[id >> 6]) & (1L << (int)(id & 63))) != 0) return true;
        return beyond.ContainsKey(id);
    }

    /// <summary>The ids in the set (a snapshot as it is read).</summary>
    public IEnumerable<long> Items()
    {
        var b = Volatile.Read(ref bits);
        for (int i = 0; i < b.Length; i++)
        {
            long word = Volatile.Read(ref b[i]);
            while (word != 0)
            {
                int bit = System.Numerics.BitOperations.TrailingZeroCount(word);
                yield return ((long)i << 6) + bit;
                word &= word - 1;
            }
        }
        foreach (var id in beyond.Keys) yield return id;
    }
}
