/*
 * Reuses copies of scene objects and components instead of instantiating and destroying them each
 * time. PoolManager maps an id to a pool, and its static helpers forward to PoolBase<T>, which
 * does the bookkeeping; Pool and Pool<TComp> supply only how to copy, test and reach the scene
 * object. A copy cycles between GetOut and PutIn as one list node moved between two lists. Delayed
 * put-ins wait in static maps keyed by the copy, which PoolManager.OnUpdate drains, while getting
 * a copy out or parking it cancels its entry.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Velmo.PoolSystem;

/// <summary>What the registry asks of every pool when scenes load.</summary>
public interface IPoolMaintainable
{
    /// <summary>
    /// True makes the scene-load pass drop the pool from the registry; false sends it on to
    /// CheckAndRemoveAllNullObject.
    /// </summary>
    bool IsModelNull();
    void CheckAndRemoveAllNullObject();
    void Dispose();
}

/// <summary>A put-in waiting for its delay, on the clock it was made on.</summary>
public sealed class ActionDelayData
{
    /// <summary>
    /// Has to come from the same clock as the map the entry is stored in, because RunDue subtracts
    /// it from that clock's current time.
    /// </summary>
    public float timeStart;
    public float delay;
    public Action action;

    public ActionDelayData(float timeStart, float delay, Action action)
    {
        this.timeStart = timeStart;
        this.delay = delay;
        this.action = action;
    }
}

/// <summary>Text ids compare by their text; every other id (a template, typically) by identity.</summary>
internal sealed class PoolIdComparer : IEqualityComparer<object>
{
    public static readonly PoolIdComparer Instance = new();

    /// <summary>
    /// A string never matches a non-string. The comparison is case-sensitive, so ignoring case
    /// depends on PoolManager lower-casing text ids before they reach the map.
    /// </summary>
    public new bool Equals(object? a, object? b) => a is string sa && b is string sb ? string.Equals(sa, sb, StringComparison.Ordinal) : ReferenceEquals(a, b);

    /// <summary>
    /// Follows the same split as Equals: two string instances with equal text must hash alike,
    /// while a template hashes by identity even if its type overrides GetHashCode.
    /// </summary>
    public int GetHashCode(object o) => o is string s ? s.GetHashCode(StringComparison.Ordinal) : RuntimeHelpers.GetHashCode(o);
}

/// <summary>
/// Copies of one template: handed out (in use) or parked (not in use, oldest put-in first). A destroyed copy is
/// forgotten the next time it is met; a disposed pool refuses everything and destroys what is put into it.
/// </summary>
public abstract class PoolBase<T> : IPoolMaintainable where T : EngineObject
{
    /// <summary>
    /// Maps each known copy to its one list node. The node's List property then tells in use from
    /// parked without a search, and moving it takes constant time. Keys compare by reference, so a
    /// destroyed copy can still be found and removed.
    /// </summary>
    private readonly Dictionary<T, LinkedListNode<T>> listAll = new(ReferenceEqualityComparer.Instance);
    private readonly LinkedList<T> listNotUsing = new();
    private readonly LinkedList<T> listUsing = new();
    protected readonly T model;
    private Transform? parentWhenInstantiate;
    private bool isDisposed;
    public bool defaultActiveWhenGetOut = true;
    public bool defaultDeactiveWhenPutIn = true;

    protected PoolBase(object id, T model)
    {
        if (!model) throw new ArgumentException("Model of pool cannot null");
        Id = id;
        this.model = model;
    }

    public object Id { get; }
    public T Model => model;
    public bool IsDisposed => isDisposed;
    public int CountAll => listUsing.Count + listNotUsing.Count;
    public int CountUsing => listUsing.Count;
    public int CountNotUsing => listNotUsing.Count;

    protected abstract SceneObject? ObjectOf(T copy);
    protected abstract bool Alive(T copy);
    protected abstract T MakeCopy(Transform? parent);

    private void SetActive(T copy, bool active) => ObjectOf(copy)?.SetActive(active);

    public T? GetOut() => GetOut(defaultActiveWhenGetOut);

    /// <summary>
    /// Takes the oldest parked copy, or makes one when none is parked. Each pass that meets a
    /// destroyed copy drops it and tries again, so with two destroyed copies parked the third pass
    /// makes a new one. Null comes back only from a disposed pool.
    /// </summary>
    public T? GetOut(bool active)
    {
        while (!isDisposed)
        {
            if (listNotUsing.Count == 0)
            {
                var made = MakeCopy(parentWhenInstantiate);
                listAll[made] = listUsing.AddLast(made);
                SetActive(made, active);
                return made;
            }
            var node = listNotUsing.First!;
            listNotUsing.RemoveFirst();
            var copy = node.Value;
            if (Alive(copy))
            {
                // The same node is relinked, so the entry in listAll stays right without an
                // update.
                listUsing.AddLast(node);
                SetActive(copy, active);
                // Cancels a delayed put-in left from earlier, which would otherwise park the copy
                // while its new user holds it.
                PoolManager.RemoveActionDelay(copy);
                return copy;
            }
            listAll.Remove(copy);
        }
        EngineLog.Error("Cannot get out because pool has been disposed");
        return null;
    }

    public T? GetOut(Transform? parent) => Place(GetOut(), null, null, parent, true);
    public T? GetOut(Vector3 position) => Place(GetOut(), position, null, null, false);
    public T? GetOut(Vector3 position, Quaternion rotation) => Place(GetOut(), position, rotation, null, false);
    public T? GetOut(Vector3 position, Quaternion rotation, Transform? parent) => Place(GetOut(), position, rotation, parent, true);

    /// <summary>
    /// Applies only what the caller gave: a null position or rotation leaves that of the copy as it
    /// is. The separate reparent flag is needed because a null parent is a real request, passed on
    /// to SetParent, and not the same as asking for no change.
    /// </summary>
    private T? Place(T? copy, Vector3? position, Quaternion? rotation, Transform? parent, bool reparent)
    {
        var obj = copy == null ? null : ObjectOf(copy);
        if (obj == null) return copy;
        if (position.HasValue) obj.Transform.Position = position.Value;
        if (rotation.HasValue) obj.Transform.Rotation = rotation.Value;
        if (reparent) obj.Transform.SetParent(parent, true);
        return copy;
    }

    public void PutIn(T obj) => PutIn(obj, defaultDeactiveWhenPutIn);

    /// <summary>
    /// Parks a copy that is in use. One the pool does not know, such as a copy from another pool,
    /// is destroyed and not adopted, so the lists hold only copies made here.
    /// </summary>
    public void PutIn(T obj, bool deactive)
    {
        if (isDisposed)
        {
            EngineLog.Error("Cannot put in because pool has been disposed -> destroy obj");
            DestroyCopy(obj);
            return;
        }
        if (obj is null || !listAll.TryGetValue(obj, out var node))
        {
            EngineLog.Error("Cannot put in because object not in list of pool -> destroy object");
            DestroyCopy(obj);
            return;
        }
        // Already parked: a second put-in changes nothing, so one copy can never be handed to two
        // users from a double entry.
        if (node.List != listUsing) return;
        // A linked-list node must be detached before it can join another list; AddLast throws on a
        // node that still belongs to one.
        listUsing.Remove(node);
        if (!Alive(obj))
        {
            listAll.Remove(obj);
            return;
        }
        listNotUsing.AddLast(node);
        // With deactive false the copy is switched on, not left in the state it had.
        SetActive(obj, !deactive);
        PoolManager.RemoveActionDelay(obj);
    }

    /// <summary>Parks the copy after <paramref name="delay"/> seconds, unless it is got out or put in before.</summary>
    public void PutIn(T obj, float delay, bool ignoreTimeScale)
    {
        if (isDisposed)
        {
            EngineLog.Error("Cannot put in because pool has been disposed -> destroy obj");
            DestroyCopy(obj);
            return;
        }
        // The start time and the map chosen by AddActionDelay both follow ignoreTimeScale, and
        // must keep doing so for the due test to hold.
        float start = ignoreTimeScale ? Clock.UnscaledTime : Clock.Time;
        // The copy stays in use until the action runs. Membership in the pool is checked only
        // then, and defaultDeactiveWhenPutIn is read then too, so a change made during the wait
        // counts. Even a delay of 0 waits for the manager's next OnUpdate.
        PoolManager.AddActionDelay(obj, new ActionDelayData(start, delay, () => PutIn(obj, defaultDeactiveWhenPutIn)), ignoreTimeScale);
    }

    private void DestroyCopy(T? obj)
    {
        // Destroys the whole scene object, also when the copy is known by a component.
        if (obj is not null && Alive(obj)) EngineObject.Destroy(ObjectOf(obj));
    }

    /// <summary>
    /// The number is a target for all copies, those in use included: with 3 in use and 2 parked,
    /// Prewarm(8) makes 3 more. A target at or below the present count does nothing.
    /// </summary>
    public void Prewarm(int number)
    {
        if (isDisposed)
        {
            EngineLog.Error("Cannot prewarm because pool has been disposed");
            return;
        }
        for (int i = listAll.Count; i < number; i++)
        {
            var made = MakeCopy(parentWhenInstantiate);
            SetActive(made, false);
            listAll[made] = listNotUsing.AddLast(made);
        }
    }

    /// <summary>
    /// Affects copies made later by GetOut or Prewarm; existing ones keep their parent.
    /// </summary>
    public void SetParentWhenInstantiate(Transform? parent) => parentWhenInstantiate = parent;

    public bool IsModelNull() => !model;

    public void CheckAndRemoveAllNullObject()
    {
        int used = RemoveDestroyed(listUsing);
        if (used > 0) EngineLog.Info("Pool(listUsing) remove all null object count: " + used);
        int parked = RemoveDestroyed(listNotUsing);
        if (parked > 0) EngineLog.Info("Pool(listNotUsing) remove all null object count: " + parked);
    }

    private int RemoveDestroyed(LinkedList<T> list)
    {
        int removed = 0;
        for (var node = list.First; node != null;)
        {
            // Read before the removal, which clears the node's links and would end the walk early.
            var next = node.Next;
            if (!Alive(node.Value))
            {
                list.Remove(node);
                listAll.Remove(node.Value);
                removed++;
            }
            node = next;
        }
        return removed;
    }

    /// <summary>Forgets every copy, destroying them too when asked; delayed put-ins stay registered (they then destroy nothing).</summary>
    public void RemoveAll(bool alsoDestroy)
    {
        // Without alsoDestroy the copies live on but are strangers to the pool: putting one in
        // later, directly or through a delay still pending, takes the unknown-object path and
        // destroys it.
        if (alsoDestroy)
            foreach (var copy in listAll.Keys) DestroyCopy(copy);
        listAll.Clear();
        listUsing.Clear();
        listNotUsing.Clear();
    }

    /// <summary>
    /// Parked copies can still be active after a put-in with deactive false; this switches them off
    /// without moving them.
    /// </summary>
    public void DeactiveAllNotUsing()
    {
        foreach (var copy in listNotUsing) SetActive(copy, false);
    }

    public void Dispose()
    {
        // Set before the copies are destroyed, so a GetOut or PutIn reached during the destruction
        // is already refused. The flag is never reset.
        isDisposed = true;
        RemoveAll(true);
    }
}

/// <summary>A pool of whole scene-object copies.</summary>
public sealed class Pool : PoolBase<SceneObject>
{
    private Pool(object id, SceneObject model) : base(id, model) { }

    public static Pool CreateInstance(object id, SceneObject model) => new(id, model);

    protected override SceneObject? ObjectOf(SceneObject copy) => copy;
    protected override bool Alive(SceneObject copy) => copy;
    protected override SceneObject MakeCopy(Transform? parent) => EngineObject.Instantiate(model, parent);
}

/// <summary>A pool of copies known by one component of theirs.</summary>
public sealed class Pool<TComp> : PoolBase<TComp> where TComp : Component
{
    private Pool(object id, TComp model) : base(id, model) { }

    public static Pool<TComp> CreateInstance(object id, TComp model) => new(id, model);

    /// <summary>
    /// Null for a destroyed component makes SetActive, Place and DestroyCopy skip the copy instead
    /// of reaching through it.
    /// </summary>
    protected override SceneObject? ObjectOf(TComp copy) => copy.IsDestroyed ? null : copy.SceneObject;
    /// <summary>
    /// Both halves count: a copy whose component or scene object is gone cannot be reused.
    /// </summary>
    protected override bool Alive(TComp copy) => copy && copy.SceneObject;
    protected override TComp MakeCopy(Transform? parent) => EngineObject.Instantiate(model, parent);
}

/// <summary>
/// The registry of id-keyed pools. Text ids are lower-cased; any other id (a template) is compared by identity. Its
/// component runs the delayed put-ins and, when a scene loads, drops pools whose template is gone. Main thread only.
/// </summary>
public sealed class PoolManager : Component
{
    /// <summary>
    /// Static, like the delay maps, so pools and waiting put-ins outlive the component; a manager
    /// made later carries on with them.
    /// </summary>
    private static readonly Dictionary<object, IPoolMaintainable> dictPool = new(PoolIdComparer.Instance);
    private static readonly Dictionary<object, ActionDelayData> dictActionDelayTimeScale = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<object, ActionDelayData> dictActionDelayRealtime = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch map for RunDue, filled and emptied within one call and kept between frames to avoid
    /// a new allocation.
    /// </summary>
    private static readonly Dictionary<object, ActionDelayData> dictActionDelayTimeScaleNeedInvoked = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<object, ActionDelayData> dictActionDelayRealtimeNeedInvoked = new(ReferenceEqualityComparer.Instance);
    private static PoolManager? instance;
    private Action<Scene>? onSceneLoadedAction;

    /// <summary>
    /// Yields null for an instance that fails its bool test, so callers can rely on a plain null
    /// check.
    /// </summary>
    public static PoolManager? Instance => instance ? instance : null;

    /// <summary>Made when the first pool or delayed put-in needs it, not at every start-up: nothing in the game uses these pools yet.</summary>
    internal static void EnsureInstance()
    {
        // Without a running engine no component is made. The pool or delay is registered all the
        // same, and a later call made once the engine runs creates the manager.
        if (instance || Runtime.Current == null) return;
        EngineLog.Info("Pool Manager -> Auto Init");
        instance = new SceneObject("Pool Manager").AddComponent<PoolManager>();
    }

    protected override void OnCreated()
    {
        // A second manager destroys its own scene object and returns before subscribing, so one
        // scene load is handled once.
        if (instance && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
        onSceneLoadedAction = OnSceneLoaded;
        SceneManager.SceneLoaded += onSceneLoadedAction;
    }

    protected override void OnDestroyed()
    {
        // Stops a rejected duplicate from clearing the live instance or its subscription when it
        // is destroyed.
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (onSceneLoadedAction != null) SceneManager.SceneLoaded -= onSceneLoadedAction;
        onSceneLoadedAction = null;
    }

    protected override void OnUpdate()
    {
        RunDue(dictActionDelayTimeScale, dictActionDelayTimeScaleNeedInvoked, Clock.Time);
        RunDue(dictActionDelayRealtime, dictActionDelayRealtimeNeedInvoked, Clock.UnscaledTime);
    }

    // A throwing put-in is logged and the others still run; the scratch map is always left empty.
    private static void RunDue(Dictionary<object, ActionDelayData> pending, Dictionary<object, ActionDelayData> due, float now)
    {
        if (pending.Count == 0) return;
        // Due entries are copied out first because the actions change pending: PutIn removes its
        // own key, and other code it triggers may add one. An entry started at 10 with delay 2
        // becomes due once now reaches 12.
        foreach (var (key, data) in pending)
            if (data.delay <= now - data.timeStart) due[key] = data;
        if (due.Count == 0) return;
        try
        {
            foreach (var (key, data) in due)
            {
                try { data.action(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
                // A parked copy has already removed its key, which makes this harmless. It matters
                // when the action threw or left early, as the entry would otherwise run again
                // every frame.
                pending.Remove(key);
            }
        }
        finally { due.Clear(); }
    }

    private static void OnSceneLoaded(Scene scene)
    {
        // Ids are gathered first, since the map must not be changed in the loop that reads it.
        List<object>? gone = null;
        foreach (var (id, pool) in dictPool)
        {
            if (pool.IsModelNull()) (gone ??= new()).Add(id);
            else pool.CheckAndRemoveAllNullObject();
        }
        if (gone == null) return;
        // Only the registry entry goes. The pool is not disposed, so copies that are still alive
        // are not destroyed here.
        foreach (var id in gone) dictPool.Remove(id);
        EngineLog.Info("PoolManager remove pool has model null: " + gone.Count);
    }

    /// <summary>
    /// Every lookup and registration goes through here, so "Enemy" and "ENEMY" reach one pool.
    /// Invariant casing keeps the key independent of the user's language.
    /// </summary>
    private static object Normalise(object? id)
    {
        if (id is null) throw new ArgumentException("Pool id cannot null");
        return id is string s ? s.ToLowerInvariant() : id;
    }

    public static Pool? GetPool(object id) => Find<Pool>(id);
    public static Pool<TComp>? GetPool<TComp>(object id) where TComp : Component => Find<Pool<TComp>>(id);

    /// <summary>
    /// An unknown id gives null, but an id registered for another pool type throws: asking for
    /// Pool&lt;TComp&gt; where a Pool is stored is an error, not a miss.
    /// </summary>
    private static TPool? Find<TPool>(object id) where TPool : class, IPoolMaintainable
    {
        if (!dictPool.TryGetValue(Normalise(id), out var pool)) return null;
        return pool as TPool ?? throw new InvalidOperationException("PoolStorage type not correct");
    }

    public static Pool CreatePool(object id, SceneObject model) => Add(id, model, Pool.CreateInstance);
    public static Pool CreatePool(SceneObject model) => CreatePool(model, model);
    public static Pool<TComp> CreatePool<TComp>(object id, TComp model) where TComp : Component => Add(id, model, Pool<TComp>.CreateInstance);
    public static Pool<TComp> CreatePool<TComp>(TComp model) where TComp : Component => CreatePool(model, model);

    private static TPool Add<TPool, T>(object id, T model, Func<object, T, TPool> create) where TPool : IPoolMaintainable where T : EngineObject
    {
        if (id is null) throw new ArgumentException("Pool id cannot null");
        if (!model) throw new ArgumentException("Pool model cannot null");
        var key = Normalise(id);
        if (dictPool.ContainsKey(key)) throw new ArgumentException("Storage already exists!");
        // The pool receives the normalised key, so the Id of one created as "Enemy" reads "enemy".
        // Creation comes before registration, and a constructor that throws leaves the map
        // unchanged.
        var pool = create(key, model);
        dictPool[key] = pool;
        EnsureInstance();
        return pool;
    }

    /// <summary>
    /// When the id is already known, the existing pool is returned with its own template and the
    /// model passed here is ignored.
    /// </summary>
    public static Pool GetOrCreatePool(object id, SceneObject model) => GetPool(id) ?? CreatePool(id, model);
    public static Pool GetOrCreatePool(SceneObject model) => GetOrCreatePool(model, model);
    public static Pool<TComp> GetOrCreatePool<TComp>(object id, TComp model) where TComp : Component => GetPool<TComp>(id) ?? CreatePool(id, model);
    public static Pool<TComp> GetOrCreatePool<TComp>(TComp model) where TComp : Component => GetOrCreatePool(model, model);

    public static SceneObject? GetOut(object id, SceneObject model) => GetOrCreatePool(id, model).GetOut();
    public static SceneObject? GetOut(object id, SceneObject model, out Pool pool) => (pool = GetOrCreatePool(id, model)).GetOut();
    public static SceneObject? GetOut(SceneObject model) => GetOut(model, model);
    public static SceneObject? GetOut(SceneObject model, out Pool pool) => GetOut(model, model, out pool);
    public static TComp? GetOut<TComp>(object id, TComp model) where TComp : Component => GetOrCreatePool(id, model).GetOut();
    public static TComp? GetOut<TComp>(object id, TComp model, out Pool<TComp> pool) where TComp : Component => (pool = GetOrCreatePool(id, model)).GetOut();
    public static TComp? GetOut<TComp>(TComp model) where TComp : Component => GetOut(model, model);
    public static TComp? GetOut<TComp>(TComp model, out Pool<TComp> pool) where TComp : Component => GetOut(model, model, out pool);

    /// <summary>
    /// The id must name an existing pool, as no template is at hand to create one. A missing pool
    /// throws, whereas an object the pool does not know is logged and destroyed by the pool.
    /// </summary>
    public static Pool PutIn(object id, SceneObject obj)
    {
        var pool = GetPool(id) ?? throw new KeyNotFoundException("Cannot find this pool to PutIn: " + id);
        pool.PutIn(obj, pool.defaultDeactiveWhenPutIn);
        return pool;
    }

    public static Pool<TComp> PutIn<TComp>(object id, TComp obj) where TComp : Component
    {
        var pool = GetPool<TComp>(id) ?? throw new KeyNotFoundException("Cannot find this pool to PutIn: " + id);
        pool.PutIn(obj, pool.defaultDeactiveWhenPutIn);
        return pool;
    }

    public static Pool<TComp> PutIn<TComp>(object id, TComp obj, float delay, bool ignoreTimeScale) where TComp : Component
    {
        var pool = GetPool<TComp>(id) ?? throw new KeyNotFoundException("Cannot find this pool to PutIn: " + id);
        pool.PutIn(obj, delay, ignoreTimeScale);
        return pool;
    }

    public static void DisposeAllPool()
    {
        foreach (var pool in dictPool.Values) pool.Dispose();
        // Entries left here would later run against disposed pools, logging errors and destroying
        // their copies.
        dictActionDelayTimeScale.Clear();
        dictActionDelayRealtime.Clear();
        dictActionDelayTimeScaleNeedInvoked.Clear();
        dictActionDelayRealtimeNeedInvoked.Clear();
        dictPool.Clear();
    }

    /// <summary>A key with a pending put-in on that clock already throws, as a second delayed put-in of one copy is a fault.</summary>
    internal static void AddActionDelay(object key, ActionDelayData data, bool ignoreTimeScale)
    {
        (ignoreTimeScale ? dictActionDelayRealtime : dictActionDelayTimeScale).Add(key, data);
        // Pending entries run only from the component's OnUpdate, so one has to exist. Each clock
        // has its own map, so a copy may wait on both; whichever parks it first cancels the other.
        EnsureInstance();
    }

    /// <summary>
    /// Clears both maps because callers do not know which clock a delay was made on; a missing key
    /// is no error.
    /// </summary>
    internal static void RemoveActionDelay(object key)
    {
        dictActionDelayTimeScale.Remove(key);
        dictActionDelayRealtime.Remove(key);
    }
}
