using System.Numerics;
using Engine;

namespace Kq;

/// <summary>Templates that want to know when a copy is handed out or taken back implement this on their own object.</summary>
public interface IPoolable
{
    /// <summary>After a copy has been handed out and activated.</summary>
    void OnSpawnCallback();

    /// <summary>When a tracked copy is taken back, before it is deactivated.</summary>
    void OnRecycleCallback();
}

/// <summary>A component base for <see cref="IPoolable"/> with empty hooks.</summary>
public class Poolable : Component, IPoolable
{
    public virtual void OnRecycleCallback() { }
    public virtual void OnSpawnCallback() { }
}

/// <summary>
/// Reuses copies of templates. A recycled copy is parked, inactive, under the manager and handed out again on the next
/// spawn of its template, oldest parked copy first. Copies of templates the pool does not track are destroyed on recycle.
/// Made on first use as a persistent object named "PoolManager". Main thread only.
/// </summary>
public sealed class PoolManager : SingletonFreeAlive<PoolManager>
{
    // Keyed by reference: a destroyed template must not match another destroyed object.
    private readonly Dictionary<SceneObject, List<SceneObject>> pooledObjects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject> spawnedObjects = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> parked = new(ReferenceEqualityComparer.Instance);

    public void RegisterPool(SceneObject? template, int initialPoolSize)
    {
        if (template == null) return;
        var list = PoolOf(template);
        while (list.Count < initialPoolSize)
        {
            var copy = Instantiate(template, Transform);
            copy.SetActive(false);
            list.Add(copy);
            parked.Add(copy);
        }
    }

    private List<SceneObject> PoolOf(SceneObject template)
    {
        if (!pooledObjects.TryGetValue(template, out var list) || list == null)
        {
            list = new List<SceneObject>();
            pooledObjects[template] = list;
        }
        return list;
    }

    public SceneObject? Spawn(SceneObject? template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed)
    {
        if (template == null)
        {
            Logs.LogError("[PoolManager] Cannot spawn a null prefab!");
            return null;
        }
        bool track = createPoolIfNeed || template.GetComponent<IPoolable>() != null;
        bool createPool = track;
        SceneObject? copy = null;
        if (pooledObjects.TryGetValue(template, out var list) && list != null)
        {
            while (list.Count > 0 && copy == null)
            {
                var front = list[0];
                list.RemoveAt(0);
                parked.Remove(front);
                if (front != null) copy = front;
            }
            track = true;
            createPool = false;
        }
        return HandOut(template, copy, parent, position, scale, rotation, track, createPool);
    }

    public T? Spawn<T>(T? template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation) where T : Component
        => Spawn(template, parent, position, scale, rotation, true);

    public T? Spawn<T>(T? template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed) where T : Component
    {
        if (template == null || template.SceneObject == null)
        {
            Logs.LogError("[PoolManager] Cannot spawn a null object. Return value=null");
            return null;
        }
        var copy = Spawn(template.SceneObject, parent, position, scale, rotation, createPoolIfNeed);
        return copy != null ? copy.GetComponent<T>() : null;
    }

    private SceneObject HandOut(SceneObject template, SceneObject? copy, Transform? parent, Vector3 position, Vector3 scale,
        Quaternion rotation, bool track, bool createPool)
    {
        if (createPool) RegisterPool(template, 0);
        copy ??= Instantiate(template, parent);
        var t = copy.Transform;
        t.SetParent(parent, true);
        // A copy leaving the persistent manager for the scene root belongs to the active scene, not the manager's.
        if (parent == null) copy.MoveToScene(SceneManager.ActiveScene);
        t.Position = position;
        t.LocalScale = scale;
        t.Rotation = rotation;
        copy.SetActive(true);
        if (track) spawnedObjects.TryAdd(copy, template);
        copy.GetComponent<IPoolable>()?.OnSpawnCallback();
        return copy;
    }

    public void Recycle(SceneObject? copy)
    {
        if (copy is null) return;
        if (copy.IsDestroyed)
        {
            // Destroyed while handed out: nothing to park.
            spawnedObjects.Remove(copy);
            return;
        }
        if (spawnedObjects.Remove(copy, out var template))
        {
            PoolOf(template).Add(copy);
            parked.Add(copy);
            copy.Transform.SetParent(Transform, true);
            copy.GetComponent<IPoolable>()?.OnRecycleCallback();
            copy.SetActive(false);
            return;
        }
        // Already parked: the pool still lists it, so destroying it would leave a dead entry behind.
        if (parked.Contains(copy)) return;
        Logs.Log("[PoolManager] Destroy '" + copy.Name + "' cause of it never register with pooled.");
        Destroy(copy);
    }

    public void Recycle<T>(T? copy) where T : Component
    {
        if (copy is null || copy.IsDestroyed) return;
        Recycle(copy.SceneObject);
    }

    public void RecycleAll(SceneObject? template)
    {
        var snapshot = new List<SceneObject>();
        foreach (var (copy, of) in spawnedObjects)
            if (ReferenceEquals(of, template)) snapshot.Add(copy);
        foreach (var copy in snapshot) Recycle(copy);
    }

    public void RecycleAll<T>(T? template) where T : Component
    {
        if (template is null) return;
        RecycleAll(template.SceneObject);
    }

    public void RecycleAll()
    {
        var snapshot = spawnedObjects.Keys.ToArray();
        foreach (var copy in snapshot) Recycle(copy);
    }

    public bool IsRegistered(SceneObject? obj)
    {
        if (obj == null)
        {
            Logs.LogError("[PoolManager] Cannot check 'IsPoolable' with null game object.");
            return false;
        }
        return pooledObjects.ContainsKey(obj) || spawnedObjects.ContainsKey(obj) || obj.GetComponent<IPoolable>() != null;
    }

    public bool HasPooled(SceneObject? obj) => obj is not null && pooledObjects.ContainsKey(obj);

    public bool HasSpawned(SceneObject? obj) => obj is not null && spawnedObjects.ContainsKey(obj);

    public void UnRegisterPool(SceneObject? template)
    {
        if (!IsRegistered(template)) return;
        RecycleAll(template);
        DestroyPooled(template);
    }

    public void UnRegisterPool<T>(T? template) where T : Component => UnRegisterPool(template == null ? null : template.SceneObject);

    /// <summary>Destroys every parked copy of the template; the template stays registered.</summary>
    public void DestroyPooled(SceneObject? template)
    {
        if (template is null || !pooledObjects.TryGetValue(template, out var list) || list == null) return;
        foreach (var copy in list)
        {
            parked.Remove(copy);
            Destroy(copy);
        }
        list.Clear();
    }

    public void DestroyPooled<T>(T? template) where T : Component
    {
        if (template is null) return;
        DestroyPooled(template.SceneObject);
    }

    public void DestroyAll()
    {
        try
        {
            RecycleAll();
            foreach (var template in pooledObjects.Keys.ToArray()) DestroyPooled(template);
        }
        catch (Exception ex)
        {
            // Best effort: a broken copy must not stop a teardown, but it is reported.
            EngineLog.Exception(ex);
        }
    }
}
