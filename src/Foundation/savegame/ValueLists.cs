/*
 * Finds, appends and deletes the children of a container by their value, with one generic
 * algorithm for several value types. A ValueKind bundles the delegates that differ between types,
 * ValueKinds holds the ready instances, and ValueLists runs them over a container's Table.Map.
 * Searches read each child through the kind and stop at the first match, while appends create a
 * child and then write into it. Most operations hold the lock on OwnerDatabase themselves;
 * DeleteAll and TryGet go through ChildOps without taking it here.
 */
namespace Velmo.SaveGameSystem;

/// <summary>How one value type is read, compared and appended by the child value lists.</summary>
internal sealed class ValueKind<T>
{
    public required Func<SGNode, T, T> Read { get; init; }
    /// <summary>
    /// Passed to Read as the fallback while searching and deleting; TryGet passes the caller's
    /// default instead.
    /// </summary>
    public required T Default { get; init; }
    /// <summary>
    /// The child's value comes first and the searched value second; the order matters once the two
    /// sides are treated differently, as in the Date deletion.
    /// </summary>
    public required Func<T, T, bool> Matches { get; init; }
    /// <summary>Comparison of the first-match deletion, when it differs from the test.</summary>
    public Func<T, T, bool>? DeleteMatches { get; init; }
    /// <summary>Deletions look only at String children (text and date kinds).</summary>
    public bool StringChildrenOnly { get; init; }
    public required Action<SGNode, T> Write { get; init; }
}

/// <summary>The value kinds of the lists.</summary>
internal static class ValueKinds
{
    /// <summary>
    /// string.Equals compares ordinally, so "Gold" does not match "gold".
    /// </summary>
    public static readonly ValueKind<string> Text = new()
    {
        Read = (n, d) => n.GetString(d), Default = string.Empty, Matches = string.Equals,
        StringChildrenOnly = true, Write = (n, v) => n.SetString(v),
    };

    public static readonly ValueKind<int> Int = new()
    {
        Read = (n, d) => n.GetInt(d), Default = 0, Matches = (a, b) => a == b, Write = (n, v) => n.SetInt(v),
    };

    /// <summary>
    /// Matches with a relative tolerance: for 1000 it is about 0.001, so 1000.0005 matches and
    /// 1000.002 does not.
    /// </summary>
    public static readonly ValueKind<float> Float = new()
    {
        Read = (n, d) => n.GetFloat(d), Default = 0f, Matches = Approximately, Write = (n, v) => n.SetFloat(v),
    };

    public static readonly ValueKind<long> Long = new()
    {
        Read = (n, d) => n.GetLong(d), Default = 0L, Matches = (a, b) => a == b, Write = (n, v) => n.SetLong(v),
    };

    public static readonly ValueKind<decimal> Decimal = new()
    {
        Read = (n, d) => n.GetDecimal(d), Default = 0m, Matches = (a, b) => a == b, Write = (n, v) => n.SetDecimal(v),
    };

    /// <summary>
    /// Compared exactly, unlike Float: a stored 0.1 + 0.2 does not match 0.3, and NaN matches
    /// nothing.
    /// </summary>
    public static readonly ValueKind<double> Double = new()
    {
        Read = (n, d) => n.GetDouble(d), Default = 0d, Matches = (a, b) => a == b, Write = (n, v) => n.SetDouble(v),
    };

    // Appended as Int children holding 1 or 0.
    public static readonly ValueKind<bool> Bool = new()
    {
        Read = (n, d) => n.GetBool(d), Default = false, Matches = (a, b) => a == b, Write = (n, v) => n.SetInt(v ? 1 : 0),
    };

    /// <summary>
    /// Comparing Ticks leaves DateTime.Kind out, so a UTC and a local value with the same clock
    /// reading match.
    /// </summary>
    public static readonly ValueKind<DateTime> DateTime = new()
    {
        Read = (n, d) => n.GetDateTime(d), Default = SGNode.DefaultDateTime, Matches = (a, b) => a.Ticks == b.Ticks,
        StringChildrenOnly = true, Write = (n, v) => n.SetDateTime(v),
    };

    // The test compares with the argument as given; the deletion with its date part.
    public static readonly ValueKind<DateTime> Date = new()
    {
        Read = (n, d) => n.GetDate(d), Default = SGNode.DefaultDate, Matches = (a, b) => a.Ticks == b.Ticks,
        DeleteMatches = (a, b) => a.Ticks == b.Date.Ticks, StringChildrenOnly = true, Write = (n, v) => n.SetDate(v),
    };

    /// <summary>
    /// Date part and fractions of a second are ignored: 08:30:15.900 matches 08:30:15.100 of
    /// another day.
    /// </summary>
    public static readonly ValueKind<DateTime> Time = new()
    {
        Read = (n, d) => n.GetTime(d), Default = SGNode.DefaultTime,
        Matches = (a, b) => a.Hour == b.Hour && a.Minute == b.Minute && a.Second == b.Second,
        StringChildrenOnly = true, Write = (n, v) => n.SetTime(v),
    };

    /// <summary>Equal within a millionth of the larger magnitude, or within eight times the smallest float near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

/// <summary>The value-list operations shared by <see cref="Database"/> and <see cref="SGNode"/>.</summary>
internal static class ValueLists
{
    public static bool Has<T>(IChildContainer c, ValueKind<T> kind, T value)
    {
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            // Children of every node type are tested here, even for kinds with StringChildrenOnly,
            // so a hit does not guarantee that DeleteFirst finds something to delete.
            foreach (var child in c.Table.Map.Values)
                if (kind.Matches(kind.Read(child, kind.Default), value)) return true;
            return false;
        }
    }

    public static SGNode Add<T>(IChildContainer c, ValueKind<T> kind, T value)
    {
        lock (c.OwnerDatabase)
        {
            // Creation and write share one lock, so no other thread that takes it sees the child
            // before its value is set.
            var child = ChildOps.AddChildAuto(c);
            kind.Write(child, value);
            return child;
        }
    }

    public static void AddRange<T>(IChildContainer c, ValueKind<T> kind, IEnumerable<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lock (c.OwnerDatabase)
        {
            // Add takes the same lock again, which is reentrant, so the range goes in as one
            // block. If the sequence throws midway, the children already added stay.
            foreach (var v in values) Add(c, kind, v);
        }
    }

    /// <summary>Each element takes the lock by itself, as the int form of a single append.</summary>
    public static void AddRangeBool(IChildContainer c, IEnumerable<bool> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Between two elements another thread may append its own child, so the range need not end
        // up contiguous.
        foreach (var v in values) Add(c, ValueKinds.Int, v ? 1 : 0);
    }

    public static bool DeleteFirst<T>(IChildContainer c, ValueKind<T> kind, T value)
    {
        lock (c.OwnerDatabase)
        {
            c.InitializeIfNot();
            var matches = kind.DeleteMatches ?? kind.Matches;
            SGNode? found = null;
            foreach (var child in c.Table.Map.Values)
            {
                if (kind.StringChildrenOnly && child.NodeType != NodeType.String) continue;
                if (matches(kind.Read(child, kind.Default), value))
                {
                    // Only remembered here and deleted after the loop, so that Delete cannot
                    // change the Map while it is being enumerated.
                    found = child;
                    break;
                }
            }
            if (found == null) return false;
            found.Delete();
            return true;
        }
    }

    /// <summary>
    /// The caller's predicate decides alone; Matches and DeleteMatches play no part.
    /// </summary>
    public static int DeleteAll<T>(IChildContainer c, ValueKind<T> kind, Func<T, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        return ChildOps.DeleteAllChild(c, child =>
            (!kind.StringChildrenOnly || child.NodeType == NodeType.String) && match(kind.Read(child, kind.Default)));
    }

    /// <summary>
    /// True means that the key exists, not that the child held a readable value: the result can
    /// still equal defaultValue.
    /// </summary>
    public static bool TryGet<T>(IChildContainer c, ValueKind<T> kind, string childKey, T defaultValue, out T value)
    {
        if (ChildOps.TryGetChild(c, childKey, out var child))
        {
            value = kind.Read(child!, defaultValue);
            return true;
        }
        value = defaultValue;
        return false;
    }
}
