using System.Collections.Concurrent;

namespace Engine.Backend;

/// <summary>
/// The platform services of the running host (2D and 3D drawing, audio ...), by interface.
/// The desktop host installs the desktop implementations; the headless host installs none, so code asks
/// <see cref="Get{T}"/> and treats null as "nothing to draw or play".
/// </summary>
public static class Platform
{
    private static readonly ConcurrentDictionary<Type, object> services = new();

    public static T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public static void Set<T>(T? service) where T : class
    {
        if (service == null) services.TryRemove(typeof(T), out _);
        else services[typeof(T)] = service;
    }

    /// <summary>The windowing back end a desktop host opens its window with; none until a program installs one.</summary>
    public static IDesktopBackend? Desktop { get; set; }

    internal static void Clear()
    {
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        services.Clear();
    }
}
