using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>
/// What a database and its nodes share as containers of children: child access, deletion, enumeration, preload and
/// child value lists. The work itself is done by the shared child operations on the container.
/// </summary>
public abstract partial class SGContainer : IEnumerable<SGNode>
{
    private protected SGContainer() { }

    private protected IChildContainer Self => (IChildContainer)this;

    /// <summary>Whether a path of text keys with no keys at all is logged as an error.</summary>
    private protected abstract bool LogsEmptyKeyPath { get; }

    // ---- children ----

    /// <summary>
    /// The child of the key, created (Undefined) when missing (a node that is not an object node becomes one first,
    /// getting a node id when it has none). Null after a logged error for an empty key.
    /// </summary>
    public SGNode this[string key]
    {
        get
        {
            if (string.IsNullOrEmpty(key))
            {
                EngineLog.Error(ChildOps.EmptyKey);
                return null!;
            }
            return Self.GetOrAddChild(key);
        }
    }

    /// <summary>The string indexer with the key's invariant text form.</summary>
    public SGNode this[object key]
    {
        get
        {
            var text = ChildOps.KeyText(key);
            if (string.IsNullOrEmpty(text))
            {
                EngineLog.Error(ChildOps.EmptyKey);
                return null!;
            }
            return Self.GetOrAddChild(text);
        }
    }

    public SGNode AddChild(string key) => this[key];

    /// <summary>A new child under the next free automatic key ("0", "1", ...).</summary>
    public SGNode AddChild() => ChildOps.AddChildAuto(Self);

    public bool HasChild(string key) => ChildOps.HasChild(Self, key);

    public bool TryGetChild(string key, [NotNullWhen(true)] out SGNode? child) => ChildOps.TryGetChild(Self, key, out child);

    public bool TryGetChild(object key, [NotNullWhen(true)] out SGNode? child) => ChildOps.TryGetChild(Self, ChildOps.KeyText(key), out child);

    /// <summary>Follows a key path without creating anything.</summary>
    public bool TryGetChild([NotNullWhen(true)] out SGNode? child, params string[] keys) => ChildOps.TryGetPath(Self, keys, LogsEmptyKeyPath, out child);

    public bool TryGetChild([NotNullWhen(true)] out SGNode? child, params object[] keys) => ChildOps.TryGetPath(Self, ChildOps.KeyTexts(keys), true, out child);

    public SGNode GetChildAt(int index) => ChildOps.GetChildAt(Self, index);

    public void DeleteChild(string key) => ChildOps.DeleteChild(Self, key);

    public void DeleteChildAt(int index) => ChildOps.DeleteChildAt(Self, index);

    public void DeleteAllChild() => ChildOps.DeleteAllChild(Self);

    public int DeleteAllChild(Func<SGNode, bool> match) => ChildOps.DeleteAllChild(Self, match);

    /// <summary>Children in map order, holding the database lock until the enumeration ends or is disposed.</summary>
    public virtual IEnumerator<SGNode> GetEnumerator() => ChildOps.EnumerateMapOrder(Self);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Children in key order; each enumeration starts afresh and holds the lock while it runs.</summary>
    public IEnumerable<SGNode> GetEnumerableExactOrder() => ChildOps.EnumerateKeyOrder(Self);

    /// <summary>Loads the records of the children at positions fromIndex (inclusive) to toIndex (exclusive) in parallel.</summary>
    public void InitializeChildRange(int fromIndex, int toIndex) => ChildOps.InitializeChildRange(Self, fromIndex, toIndex);

    public void InitializeAllChild() => ChildOps.InitializeAllChild(Self);
}
