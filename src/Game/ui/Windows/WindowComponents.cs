using Engine;

namespace Velmo.WindowSystem;

/// <summary>Hooks of a component that follows one window's four events; all empty by default.</summary>
public abstract class WindowEventHooks : Component
{
    /// <summary>Calls the four window hooks from the window's events, for the life of the window.</summary>
    protected void Listen(Window target)
    {
        var events = target.WindowEvents;
        events.onOpen.AddListener(Window_OnOpen);
        events.onOpened.AddListener(Window_OnOpened);
        events.onClose.AddListener(Window_OnClose);
        events.onClosed.AddListener(Window_OnClosed);
    }

    protected override void OnFirstRun() => OnStart();

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void Window_OnOpen(WindowEventData data) { }
    public virtual void Window_OnOpened(WindowEventData data) { }
    public virtual void Window_OnClose(WindowEventData data) { }
    public virtual void Window_OnClosed(WindowEventData data) { }
}

/// <summary>
/// Base of a component on or under a window: its hooks follow that window's four events. Outside any window,
/// enabling the component stands for opening and disabling it for closing.
/// </summary>
public abstract class ComponentInsideWindow : WindowEventHooks
{
    public Window? window;

    protected override void OnCreated()
    {
        window = GetComponentInParent<Window>(includeInactive: true);
        if (window != null) Listen(window);
        OnAwake();
    }

    protected override void OnEnabled()
    {
        if (window != null) return;
        Window_OnOpen(new WindowEventData());
        Window_OnOpened(new WindowEventData());
    }

    protected override void OnDisabled()
    {
        if (window != null) return;
        Window_OnClose(new WindowEventData());
        Window_OnClosed(new WindowEventData());
    }
}

/// <summary>
/// Base of the one controller of a named window: hooks on the window's events, and opening and closing that window
/// by its registry name from anywhere through the static helpers.
/// </summary>
public abstract class WindowControllerBase<T> : WindowEventHooks where T : WindowControllerBase<T>, new()
{
    public Window? window;

    public Window? Window => window;

    /// <summary>The name the window is registered under and its template is found by.</summary>
    public abstract string WindowPath { get; }

    // The name is a property of the type; a bare instance (never placed in a scene) is enough to read it.
    private static string Path => new T().WindowPath;

    public void Reset() => window = GetComponent<Window>();

    protected override void OnCreated()
    {
        if (window != null) Listen(window);
        OnAwake();
    }

    public void SimpleOpen() => window?.Open();
    public void SimpleOpenImmediate() => window?.OpenImmediate();
    public void SimpleClose() => window?.Close();

    /// <summary>The controller of the registered window, or of a new one made from its template; none when neither exists.</summary>
    public static T? GetWindow() => WindowManager.GetWindow(Path)?.GetComponent<T>();

    public static T? SimpleStaticOpen()
    {
        var controller = GetWindow();
        controller?.window?.Open();
        return controller;
    }

    public static T? SimpleStaticOpenImmediate()
    {
        var controller = GetWindow();
        controller?.window?.OpenImmediate();
        return controller;
    }

    /// <summary>Closes the registered window only; nothing is loaded.</summary>
    public static void SimpleStaticClose() => WindowManager.CloseWindow(Path);

    public static void SimpleStaticCloseImmediate() => WindowManager.CloseWindowImmediate(Path);
}
