using System.Collections.Concurrent;

namespace Engine.Backend;

/// <summary>
/// The platform services of the running host (window, 2D and 3D drawing, audio ...), by interface.
/// The desktop host installs the raylib implementations that registered a factory for it; the headless host installs
/// none, so code asks <see cref="Get{T}"/> and treats null as "nothing to draw or play".
/// </summary>
public static class Platform
{
    private static readonly ConcurrentDictionary<Type, Func<object>> desktopFactories = new();
    private static readonly ConcurrentDictionary<Type, object> services = new();

    /// <summary>Registers how the desktop host makes a service (call from a module initialiser).</summary>
    public static void RegisterDesktop<T>(Func<T> factory) where T : class => desktopFactories[typeof(T)] = factory;

    public static T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public static void Set<T>(T? service) where T : class
    {
        if (service == null) services.TryRemove(typeof(T), out _);
        else services[typeof(T)] = service;
    }

    internal static void InstallDesktop()
    {
        foreach (var (type, factory) in desktopFactories) services[type] = factory();
    }

    internal static void Clear()
    {
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        services.Clear();
    }
}
