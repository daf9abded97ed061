using Engine;

namespace Velmo.RxSystem;

/// <summary>Base of the framework's component singletons: three start-up and tear-down hooks.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    protected virtual void SingletonAwake() { }
    protected virtual void SingletonStart() { }
    protected virtual void SingletonOnDestroy() { }

    protected virtual void HandleCreated() { }
    protected virtual void HandleFirstRun() { }
    protected virtual void HandleDestroyed() { }

    protected sealed override void OnCreated() => HandleCreated();
    protected sealed override void OnFirstRun() => HandleFirstRun();
    protected sealed override void OnDestroyed() => HandleDestroyed();

    // Shared steps; each concrete base keeps its own static slot and passes it by reference.
    internal bool Claim(ref T? slot, bool persistent)
    {
        if (slot != null && !ReferenceEquals(slot, this))
        {
            Destroy(SceneObject);
            return false;
        }
        slot = (T)this;
        if (persistent) SceneObject.KeepAcrossLoads();
        SingletonAwake();
        return true;
    }

    internal void StartIfOwner(T? slot)
    {
        if (ReferenceEquals(slot, this)) SingletonStart();
    }

    internal void ReleaseIfOwner(ref T? slot)
    {
        if (!ReferenceEquals(slot, this)) return;
        try { SingletonOnDestroy(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        slot = null;
    }
}

/// <summary>A framework singleton that makes itself through <see cref="CreateInstance"/> when first asked for.</summary>
public abstract class Singleton_AutoSpawn<T> : Singleton<T> where T : Singleton_AutoSpawn<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null) instance = Internal_CreateInstance();
            return instance;
        }
    }

    /// <summary>Makes the live instance; called on a throw-away object that is never attached to a scene.</summary>
    protected abstract T CreateInstance();

    public static T Internal_CreateInstance() => new T().CreateInstance();

    protected override void HandleCreated() => Claim(ref instance, persistent: false);
    protected override void HandleFirstRun() => StartIfOwner(instance);
    protected override void HandleDestroyed() => ReleaseIfOwner(ref instance);
}

/// <summary>A <see cref="Singleton_AutoSpawn{T}"/> whose object moves to the root and survives scene loads.</summary>
public abstract class Singleton_AutoSpawn_Persistent<T> : Singleton<T> where T : Singleton_AutoSpawn_Persistent<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (instance == null) instance = Internal_CreateInstance();
            return instance;
        }
    }

    protected abstract T CreateInstance();

    public static T Internal_CreateInstance() => new T().CreateInstance();

    protected override void HandleCreated() => Claim(ref instance, persistent: true);
    protected override void HandleFirstRun() => StartIfOwner(instance);
    protected override void HandleDestroyed() => ReleaseIfOwner(ref instance);
}

/// <summary>A framework singleton that must be placed in a scene; <see cref="Instance"/> never creates.</summary>
public abstract class Singleton_ManualSpawn<T> : Singleton<T> where T : Singleton_ManualSpawn<T>
{
    private static T? instance;

    public static T? Instance => instance;

    protected override void HandleCreated() => Claim(ref instance, persistent: false);
    protected override void HandleFirstRun() => StartIfOwner(instance);
    protected override void HandleDestroyed() => ReleaseIfOwner(ref instance);
}

/// <summary>A <see cref="Singleton_ManualSpawn{T}"/> whose object moves to the root and survives scene loads.</summary>
public abstract class Singleton_ManualSpawn_Persistent<T> : Singleton<T> where T : Singleton_ManualSpawn_Persistent<T>
{
    private static T? instance;

    public static T? Instance => instance;

    protected override void HandleCreated() => Claim(ref instance, persistent: true);
    protected override void HandleFirstRun() => StartIfOwner(instance);
    protected override void HandleDestroyed() => ReleaseIfOwner(ref instance);
}
