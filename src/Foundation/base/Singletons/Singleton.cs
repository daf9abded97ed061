namespace Kq;

/// <summary>
/// A plain-object singleton made by its parameterless constructor on first use.
/// <see cref="Initialize"/> runs inside construction, before <see cref="Instance"/> is published: it must not read
/// <see cref="Instance"/> of its own type.
/// </summary>
public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
{
    private static T? __instance;
    private static bool destroying;

    public static T? Instance
    {
        get
        {
            if (__instance == null && !destroying) __instance = new T();
            return __instance;
        }
    }

    public static bool Initialized => __instance != null;

    protected Singleton()
    {
        Initialize();
        Logs.Log("[Singleton][" + typeof(T).Name + "] Initialized", Logs.Settings.CoreLogEnable, Logs.Color.Green);
    }

    ~Singleton()
    {
        // Only a registered instance is ever disposed here; a stray copy made by someone else finalizes quietly.
        if (ReferenceEquals(__instance, this)) Dispose();
    }

    public virtual void Dispose()
    {
        if (__instance == null) return;
        OnDispose();
        __instance = null;
        GC.SuppressFinalize(this);
        Logs.Log("[Singleton][" + typeof(T).Name + "] Destroyed.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
    }

    protected virtual void Initialize() { }

    public virtual void Preload() { }

    protected virtual void OnDispose() { }

    protected virtual void HandleApplicationQuit() => destroying = true;

    protected virtual void HandleDestroyed() => destroying = true;
}
