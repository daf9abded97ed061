using System.Collections.Concurrent;
using Engine.Backend.Raylib;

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

    /// <summary>The desktop window (not yet open).</summary>
    internal static IWindow CreateDesktopWindow() => new RaylibWindow();

    /// <summary>
    /// Starts on workers what the desktop's first frame needs and the window does not: the fonts' metrics and
    /// atlases. Called before the window opens, so it runs while the window library sets up.
    /// </summary>
    internal static void PrepareDesktop()
    {
        foreach (var size in RaylibGraphics2D.AtlasSizes)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => RaylibFontAtlas.Prepare(Rendering.FontAsset.BoldFont, s), size, preferLocal: false);
            ThreadPool.UnsafeQueueUserWorkItem(static s => RaylibFontAtlas.Prepare(Rendering.FontAsset.Regular, s), size, preferLocal: false);
        }
    }

    /// <summary>Installs the desktop's drawing and sound, once its window is open.</summary>
    internal static void InstallDesktop()
    {
#pragma warning disable CA2000 // the registry owns them from here; Clear disposes them
        Set<IGraphics3D>(new RaylibGraphics3D());
        Set<IGraphics2D>(new RaylibGraphics2D());
        Set<IAudioBackend>(new RaylibAudio());
#pragma warning restore CA2000
    }

    internal static void Clear()
    {
        foreach (var s in services.Values) (s as IDisposable)?.Dispose();
        services.Clear();
    }
}
