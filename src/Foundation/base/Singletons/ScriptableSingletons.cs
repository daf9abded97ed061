/*
 * Gives each closed type T one lazily made asset, held in static fields that every T has for
 * itself. The first read of Instance builds it, in memory with new T() or as a copy of a loaded
 * resource, registers it and then runs Initialize. Dispose clears the registration, so a later
 * read builds again, until HandleApplicationQuit sets the flag that stops creation.
 */
using System.Globalization;
using Engine;

namespace Kq;

/// <summary>A data-asset singleton made in memory on first use.</summary>
public abstract class SingletonScriptable<T> : DataAsset, IDisposable where T : SingletonScriptable<T>, new()
{
    protected static T? __instance;
    protected static bool __destroying;

    protected SingletonScriptable() : base(typeof(T).Name) { }

    public static T? Instance
    {
        get
        {
            if (__instance == null && !__destroying)
            {
                __instance = new T();
                // Runs after the field is set, so an override may read Instance and gets this
                // object instead of starting a second construction.
                __instance.Initialize();
                Logs.Log("[SingletonScriptable][" + typeof(T).Name + "] Initialized.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
            }
            return __instance;
        }
    }

    /// <summary>
    /// Looks only at the field, so asking never creates the instance.
    /// </summary>
    public static bool Initialized => __instance != null;

    /// <summary>Unregisters the instance (the asset itself stays); a later <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose()
    {
        if (__instance == null) return;
        __instance = null;
        GC.SuppressFinalize(this);
        Logs.Log("[SingletonScriptable][" + typeof(T).Name + "] Destroyed.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
    }

    protected virtual void Initialize() { }

    /// <summary>
    /// Stops creation only: a registered instance is still returned, but after a Dispose the getter
    /// gives null.
    /// </summary>
    protected virtual void HandleApplicationQuit() => __destroying = true;

    ~SingletonScriptable()
    {
        // Only the registered instance may unregister; a stray copy finalizes quietly.
        if (ReferenceEquals(__instance, this)) Dispose();
    }
}

/// <summary>A data-asset singleton loaded from "Scriptable/{T}/{T}" in the resources and copied.</summary>
public abstract class SingletonResourcesScriptable<T> : DataAsset, IDisposable where T : SingletonResourcesScriptable<T>
{
    protected static T? __instance;
    protected static bool __destroying;

    protected SingletonResourcesScriptable() : base(typeof(T).Name) { }

    /// <summary>
    /// Folder and asset share the type's name: a type Shop is loaded from "Scriptable/Shop/Shop".
    /// </summary>
    public static string ResourcePath => string.Format(CultureInfo.InvariantCulture, "Scriptable/{0}/{1}", typeof(T).Name, typeof(T).Name);

    public static T? Instance
    {
        get
        {
            if (__instance == null && !__destroying)
            {
                string path = ResourcePath;
                var loaded = Resources.Load<T>(path);
                if (loaded == null)
                {
                    Logs.LogError("[SingletonResourcesScriptable][" + typeof(T).Name + "] Wrong resources path: " + path + "!");
                    // Nothing was registered, so this returns null, and the next read tries the
                    // load and logs the error again.
                    return __instance;
                }
                // The copy is registered, not the loaded asset, and before Initialize, so an
                // override can read Instance.
                __instance = DataAssetCopy.Copy(loaded);
                __instance.Initialize();
                Logs.Log("[SingletonResourcesScriptable][" + typeof(T).Name + "] Initialized.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
            }
            return __instance;
        }
    }

    public static bool Initialized => __instance != null;

    public virtual void Dispose()
    {
        if (__instance == null) return;
        __instance = null;
        GC.SuppressFinalize(this);
        Logs.Log("[SingletonResourcesScriptable][" + typeof(T).Name + "] Destroyed.", Logs.Settings.CoreLogEnable, Logs.Color.Green);
    }

    protected virtual void Initialize() { }

    public virtual void Preload() { }

    protected virtual void HandleApplicationQuit() => __destroying = true;

    ~SingletonResourcesScriptable()
    {
        if (ReferenceEquals(__instance, this)) Dispose();
    }
}
