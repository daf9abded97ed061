/*
 * Keeps windows findable by name and drives their opening and closing through static calls. Those
 * that touch the registry or the callback list go through Instance, which creates the manager
 * object on first use. GetWindow tries the registry first and only on a miss spawns a template and
 * registers the result, so a second request returns the same window. Scene callbacks wait in a
 * list until the engine's SceneLoaded event reaches OnSceneLoaded. The wait types at the end are
 * independent of the registry: they read the state of the window given to them each time they are
 * polled.
 */
using System.Globalization;
using Engine;

namespace Velmo.WindowSystem;

/// <summary>A callback run once when a scene (any scene, or the named one) has loaded.</summary>
public class ActionOnSceneLoaded
{
    /// <summary>
    /// A null action is skipped when its turn comes, but the record is still used up.
    /// </summary>
    public Action? action;
    /// <summary>
    /// Null or empty matches any scene. Otherwise the match with the scene's name is exact and
    /// case-sensitive, unlike window names.
    /// </summary>
    public string? sceneName;
}

/// <summary>
/// The one registry of named windows (names compare lower-cased). Asked for a name, it returns the registered window
/// or makes one from the template "Window/&lt;name&gt;" and registers it; it opens and closes windows by name, answers
/// state questions and runs callbacks once when a scene has loaded. It survives scene loads.
/// </summary>
public sealed class WindowManager : Component
{
    public string rootFolderResources = "Window";
    /// <summary>
    /// Set in OnCreated and cleared in OnDestroyed, both only for the manager that owns the slot.
    /// </summary>
    private static WindowManager? instance;
    private bool initialized;
    /// <summary>
    /// Keys must have gone through Key(). This class never removes an entry; one whose window
    /// compares equal to null counts as absent and is overwritten by the next registration of that
    /// name.
    /// </summary>
    private readonly Dictionary<string, Window> dictWindowInstance = new();
    /// <summary>
    /// Holds the delegate that was subscribed, so that OnDestroyed removes exactly that one.
    /// </summary>
    private Action<Scene>? onSceneLoadedAction;
    private readonly List<ActionOnSceneLoaded> listActionOnceOnSceneLoaded = new();

    /// <summary>
    /// This is the live dictionary, not a copy. A key added here with capitals would never be
    /// found, because lookups lower-case the name first.
    /// </summary>
    public Dictionary<string, Window> DictWindowInstance => dictWindowInstance;

    public static WindowManager Instance
    {
        get
        {
            // The new component is not assigned here: the getter relies on OnCreated having filled
            // the field by the time AddComponent returns.
            if (instance == null) new SceneObject("Window Manager").AddComponent<WindowManager>();
            return instance!;
        }
    }

    protected override void OnCreated()
    {
        if (instance == null || instance == this)
        {
            instance = this;
            SceneObject.KeepAcrossLoads();
            // Keeps a repeated OnCreated on the same manager from subscribing twice, which would
            // call OnSceneLoaded twice per load.
            if (!initialized)
            {
                initialized = true;
                onSceneLoadedAction = OnSceneLoaded;
                SceneManager.SceneLoaded += onSceneLoadedAction;
            }
            return;
        }
        EngineLog.Info("Chỉ có một Window Manager được tồn tại ---> Xóa");
        // Destroys the whole scene object, so other components placed beside a second manager go
        // with it.
        Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        // A rejected second manager also ends up here and must not clear the first one's slot or
        // subscription. The reference comparison asks only whether this is the same object.
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (onSceneLoadedAction != null) SceneManager.SceneLoaded -= onSceneLoadedAction;
        onSceneLoadedAction = null;
    }

    /// <summary>
    /// Null becomes the empty string, which RegisterWindow refuses. Invariant casing gives the same
    /// key under every culture: "Shop" and "SHOP" both become "shop".
    /// </summary>
    private static string Key(string? windowName) => (windowName ?? string.Empty).ToLowerInvariant();

    // ---- registry ----

    public static bool RegisterWindow(Window? window, string? windowName)
    {
        if (window == null)
        {
            EngineLog.Error("Window want to register is null");
            return false;
        }
        if (string.IsNullOrEmpty(windowName))
        {
            EngineLog.Error("Window name cannot empty");
            return false;
        }
        var key = Key(windowName);
        var dict = Instance.dictWindowInstance;
        // A live entry blocks the name even when it is the very same window, so registering twice
        // logs an error and returns false.
        if (dict.TryGetValue(key, out var existing) && existing != null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Cannot register window <color=red>{0}</color> because it already exists", key));
            return false;
        }
        dict[key] = window;
        return true;
    }

    /// <summary>
    /// Turns a window that compares equal to null into a plain null. Callers depend on this, since
    /// "?." and "is" patterns ignore an overloaded equality operator.
    /// </summary>
    public static Window? GetRegisteredWindow(string? windowName) =>
        Instance.dictWindowInstance.TryGetValue(Key(windowName), out var w) && w != null ? w : null;

    public static Window? GetRegisteredWindowWithLog(string? windowName)
    {
        var w = GetRegisteredWindow(windowName);
        if (w == null) EngineLog.Error("Window not found: " + Key(windowName));
        return w;
    }

    /// <summary>
    /// A name that would leave the window folder (a path separator, "..") or is empty is refused: only templates
    /// directly under the window folder are ever loaded.
    /// </summary>
    internal static bool IsSafeName(string name) =>
        name.Length > 0 && name.Trim().Length > 0 && name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>
    /// Spawns a new copy on every call and does not register it; GetWindow adds the registration.
    /// </summary>
    public static Window? GetWindowInResources(string? windowName, Transform? container = null)
    {
        var key = Key(windowName);
        if (!IsSafeName(key))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Window name <color=red>{0}</color> is not allowed", key));
            return null;
        }
        // The path uses the lower-cased key: with the default root, "Shop" is looked up as
        // "Window/shop".
        var path = Instance.rootFolderResources + "/" + key;
        var template = Resources.LoadTemplate(path);
        if (template == null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Window <color=red>{0}</color> not found at path: Resources/{1}", key, path));
            return null;
        }
        var obj = WindowTemplates.Spawn(template, container);
        var window = obj.GetComponent<Window>();
        if (window == null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Window <color=red>{0}</color> not found at path: Resources/{1}", key, path));
            // Without a Window component the spawned object is of no use to the caller, so it is
            // removed instead of being left in the scene.
            Destroy(obj);
        }
        return window;
    }

    public static Window? GetWindow(string? windowName) => GetWindow(windowName, null);

    public static Window? GetWindow(string? windowName, Transform? container)
    {
        var registered = GetRegisteredWindow(windowName);
        // The container matters only when a window is made; a registered window is returned where
        // it is.
        if (registered != null) return registered;
        var made = GetWindowInResources(windowName, container);
        if (made != null) RegisterWindow(made, windowName);
        return made;
    }

    // ---- opening and closing by name ----

    public static Window? OpenWindow(string? windowName) => OpenWindow(windowName, null);

    public static Window? OpenWindow(string? windowName, Transform? container)
    {
        var w = GetWindow(windowName, container);
        w?.OpenWithOption(w.CreateDefaultOpenOption());
        return w;
    }

    /// <summary>
    /// Never loads a template: an unregistered name is logged and gives null.
    /// </summary>
    public static Window? OpenExistingWindow(string? windowName)
    {
        var w = GetRegisteredWindowWithLog(windowName);
        w?.OpenWithOption(w.CreateDefaultOpenOption());
        return w;
    }

    public static Window? OpenWindowImmediate(string? windowName) => OpenWindowImmediate(windowName, null);

    public static Window? OpenWindowImmediate(string? windowName, Transform? container)
    {
        var w = GetWindow(windowName, container);
        w?.OpenImmediate();
        return w;
    }

    public static Window? OpenExistingWindowImmediate(string? windowName)
    {
        var w = GetRegisteredWindowWithLog(windowName);
        w?.OpenImmediate();
        return w;
    }

    /// <summary>
    /// In all these overloads the name is resolved when the scene loads, not now. The record is not
    /// returned, so the caller cannot unregister the request.
    /// </summary>
    public static void OpenWindowOnSceneLoaded(string? windowName) => RegisterActionOnceOnSceneLoaded(() => OpenWindow(windowName));
    public static void OpenWindowOnSceneLoaded(string? windowName, string? sceneName) => RegisterActionOnceOnSceneLoaded(() => OpenWindow(windowName), sceneName);
    public static void OpenWindowOnSceneLoaded(string? windowName, Transform? container) => RegisterActionOnceOnSceneLoaded(() => OpenWindow(windowName, container));
    public static void OpenWindowOnSceneLoaded(string? windowName, Transform? container, string? sceneName) =>
        RegisterActionOnceOnSceneLoaded(() => OpenWindow(windowName, container), sceneName);
    public static void OpenWindowImmediateOnSceneLoaded(string? windowName) => RegisterActionOnceOnSceneLoaded(() => OpenWindowImmediate(windowName));
    public static void OpenWindowImmediateOnSceneLoaded(string? windowName, string? sceneName) =>
        RegisterActionOnceOnSceneLoaded(() => OpenWindowImmediate(windowName), sceneName);

    /// <summary>
    /// Unlike OpenExistingWindow, a missing window is not logged; there is simply nothing to close.
    /// </summary>
    public static Window? CloseWindow(string? windowName)
    {
        var w = GetRegisteredWindow(windowName);
        w?.CloseWithOption(w.CreateDefaultCloseOption());
        return w;
    }

    public static Window? CloseWindowImmediate(string? windowName)
    {
        var w = GetRegisteredWindow(windowName);
        w?.CloseImmediate();
        return w;
    }

    /// <summary>Makes the window exist, registered and hidden, without firing any event.</summary>
    public static Window? PreLoadWindow(string? windowName)
    {
        var w = GetWindow(windowName);
        // A window that was already registered and open is hidden as well.
        w?.CloseImmediateSilent();
        return w;
    }

    // ---- questions ----

    public static bool IsWindowRegistered(string? windowName) => GetRegisteredWindow(windowName) != null;

    /// <summary>
    /// The null check comes first because an unknown name also yields null, and null == null would
    /// answer true.
    /// </summary>
    public static bool IsWindowRegistered(string? windowName, Window? window) =>
        window != null && GetRegisteredWindow(windowName) == window;

    public static bool IsWindowOpeningOrOpened(string? windowName) => GetRegisteredWindow(windowName) is { IsOpeningOrOpened: true };

    public static bool IsWindowOpened(string? windowName) => GetRegisteredWindow(windowName) is { IsOpened: true };

    public static int CountWindowOpen() => CountWindowOpen(null);

    public static int CountWindowOpen(string? ignoreWindow)
    {
        // Null stays null rather than becoming an empty key, so nothing is left out. With "shop"
        // and "map" open, ignoring "Shop" gives 1.
        var ignore = ignoreWindow == null ? null : Key(ignoreWindow);
        int count = 0;
        foreach (var (key, w) in Instance.dictWindowInstance)
            if (w != null && w.IsOpeningOrOpened && key != ignore) count++;
        return count;
    }

    // ---- once on scene loaded ----

    public static ActionOnSceneLoaded RegisterActionOnceOnSceneLoaded(Action action) => RegisterActionOnceOnSceneLoaded(action, null);

    /// <summary>
    /// The returned record is the handle for unregistering. Registering the same action twice makes
    /// two records, and it runs twice.
    /// </summary>
    public static ActionOnSceneLoaded RegisterActionOnceOnSceneLoaded(Action action, string? sceneName)
    {
        var record = new ActionOnSceneLoaded { action = action, sceneName = sceneName };
        Instance.listActionOnceOnSceneLoaded.Add(record);
        return record;
    }

    /// <summary>
    /// Returns false once the record's scene has loaded, because records leave the list before
    /// their actions run.
    /// </summary>
    public static bool UnRegisterActionOnceOnSceneLoaded(ActionOnSceneLoaded record) => Instance.listActionOnceOnSceneLoaded.Remove(record);

    private void OnSceneLoaded(Scene scene)
    {
        if (listActionOnceOnSceneLoaded.Count == 0) return;
        // Due records are taken out before any action runs, so an action may register another one
        // without disturbing the loop; the new one waits for the next load.
        var due = new List<ActionOnSceneLoaded>();
        for (int i = 0; i < listActionOnceOnSceneLoaded.Count; i++)
        {
            var r = listActionOnceOnSceneLoaded[i];
            if (string.IsNullOrEmpty(r.sceneName) || r.sceneName == scene.Name)
            {
                due.Add(r);
                // Stepping back keeps the next record from being skipped: after removing index 0,
                // i becomes -1 and the loop returns to 0, where the next record now sits.
                listActionOnceOnSceneLoaded.RemoveAt(i--);
            }
        }
        foreach (var r in due)
        {
            if (r.action == null) continue;
            // A failing action is logged and the rest still run. It is not retried, since its
            // record is already gone.
            try { r.action(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>Registers a window placed in a scene under a name when it is created.</summary>
public sealed class RegisterWindowRuntime : Component
{
    public string? windowName;
    public Window? window;

    public void Reset()
    {
        window = GetComponent<Window>();
        if (window != null) windowName = SceneObject.Name;
    }

    /// <summary>
    /// Both fields must be set before creation. If the name is already held by a live window, that
    /// window stays registered and this one is only reported in the log.
    /// </summary>
    protected override void OnCreated() => WindowManager.RegisterWindow(window, windowName);
}

/// <summary>Lets a button open or close a window by name.</summary>
public sealed class WindowManagerMethodShortcut : Component
{
    public void OpenWindow(string windowName) => WindowManager.OpenWindow(windowName);
    public void CloseWindow(string windowName) => WindowManager.CloseWindow(windowName);
}

/// <summary>Base of the waits on a window state: a frame routine yields one and resumes once the state holds.</summary>
public abstract class WaitWindowState : IFrameWait
{
    protected WaitWindowState(Window? window)
    {
        this.window = window;
        // Only logged, not thrown: KeepWaiting is then false, so the routine goes on at once.
        if (window == null) EngineLog.Error("Window to wait is null!");
    }

    public readonly Window? window;

    /// <summary>
    /// Judges only the state at the moment of polling; a state entered and left between two polls
    /// goes unnoticed.
    /// </summary>
    protected abstract bool Holds(WindowState state);

    // Without a window (or once it is gone) there is nothing to wait for.
    public bool KeepWaiting => window != null && !Holds(window.WindowState);
}

/// <summary>
/// Only Closed ends this wait, so a window still in the Null state keeps the routine waiting.
/// </summary>
public sealed class WaitUntilWindowClosed(Window? window) : WaitWindowState(window)
{
    protected override bool Holds(WindowState state) => state == WindowState.Closed;
}

public sealed class WaitUntilWindowClosingOrClosed(Window? window) : WaitWindowState(window)
{
    protected override bool Holds(WindowState state) => state is WindowState.Closing or WindowState.Closed;
}

/// <summary>
/// If the opening is interrupted by a close, the wait goes on until some later opening completes.
/// </summary>
public sealed class WaitUntilWindowOpened(Window? window) : WaitWindowState(window)
{
    protected override bool Holds(WindowState state) => state == WindowState.Opened;
}

public sealed class WaitUntilWindowOpeningOrOpened(Window? window) : WaitWindowState(window)
{
    protected override bool Holds(WindowState state) => state is WindowState.Opening or WindowState.Opened;
}
