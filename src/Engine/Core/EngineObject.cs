using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null
/// (<c>obj == null</c> is true and <c>if (obj)</c> is false), which is the engine's null test.
/// Use <c>== null</c> or the bool conversion, not <c>is null</c>, when an object may have been destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;
    private string name;

    protected EngineObject(string name)
    {
        this.name = name;
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public virtual string Name { get => name; set => name = value ?? string.Empty; }

    /// <summary>Unique per process; never reused.</summary>
    public int InstanceId { get; private set; }

    internal void NewIdentity()
    {
        InstanceId = Interlocked.Increment(ref nextId);
        IsDestroyed = false;
        IsDestroyPending = false;
        bound = null; // a copy's list would be the original's
    }

    private bool destroyed;
    private List<IDisposable>? bound;

    /// <summary>True once the destroy has taken effect (end of frame, or at once for an immediate destroy).</summary>
    public bool IsDestroyed
    {
        get => destroyed;
        internal set
        {
            destroyed = value;
            if (value && bound != null) DisposeBound();
        }
    }

    /// <summary>
    /// Disposed when this object's destroy takes effect, for what must not outlive it (subscriptions bound to it):
    /// a destroyed object then holds nothing and nothing holds it. False, and nothing kept, when it is already destroyed.
    /// </summary>
    public bool DisposeOnDestroy(IDisposable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (destroyed) return false;
        (bound ??= new List<IDisposable>()).Add(item);
        return true;
    }

    /// <summary>Withdraws an item given to <see cref="DisposeOnDestroy"/> without disposing it.</summary>
    public void CancelDisposeOnDestroy(IDisposable item) => bound?.Remove(item);

    private void DisposeBound()
    {
        var items = bound!;
        bound = null;
        foreach (var item in items)
        {
            try { item.Dispose(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>True between a deferred destroy request and its effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool([NotNullWhen(true)] EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is DataAsset asset && delay <= 0) { asset.MarkDestroyed(); return; }
        Runtime.Require().RequestDestroy(obj, delay);
    }

    /// <summary>Destroys at once: hooks run now and the null test is true on return.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is DataAsset asset) { asset.MarkDestroyed(); return; }
        Runtime.Require().DestroyNow(obj);
    }

    /// <summary>A deep copy of a scene object (or of the object that holds a component), placed under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)Cloner.Clone(so, parent, worldPositionStays);
            case Component c:
            {
                var copy = Cloner.Clone(c.SceneObject, parent, worldPositionStays);
                int index = c.SceneObject.IndexOfComponent(c);
                return (T)(EngineObject)copy.ComponentAt(index);
            }
            default:
                throw new ArgumentException($"Cannot instantiate {original.GetType().Name}");
        }
    }
}
