using Engine;
using Engine.UI;

namespace Velmo.WindowSystem;

public enum WindowState
{
    Null = -1,
    Opening = 0,
    Opened = 1,
    Closing = 2,
    Closed = 3,
}

/// <summary>The fields of an open or close request. The parameter map is shared by reference with the events it causes.</summary>
public abstract class WindowOption<TSelf> where TSelf : WindowOption<TSelf>, new()
{
    public float duration = 0.35f;
    public float delay;
    public bool fireEvent = true;
    public Dictionary<object, object?>? parameters;

    /// <summary>A new record with the same values and the same parameter map (not copied).</summary>
    public TSelf Clone() => new() { duration = duration, delay = delay, fireEvent = fireEvent, parameters = parameters };
}

/// <summary>Options of one open request.</summary>
public class OpenOption : WindowOption<OpenOption>
{
    public OpenOption() { }

    public OpenOption(float duration, float delay, bool fireEvent)
    {
        this.duration = duration;
        this.delay = delay;
        this.fireEvent = fireEvent;
    }
}

/// <summary>Options of one close request.</summary>
public class CloseOption : WindowOption<CloseOption>
{
    public CloseOption() { }

    public CloseOption(float duration, float delay, bool fireEvent)
    {
        this.duration = duration;
        this.delay = delay;
        this.fireEvent = fireEvent;
    }
}

/// <summary>What every window event listener receives.</summary>
public class WindowEventData
{
    public WindowEventData() { }

    public WindowEventData(Window? window, Dictionary<object, object?>? parameters)
    {
        this.window = window;
        this.parameters = parameters;
    }

    public Window? window { get; set; }
    public Dictionary<object, object?>? parameters { get; set; }

    public static WindowEventData CloneEventData(WindowEventData eventData, Window? newWindow) => new(newWindow, eventData.parameters);
}

/// <summary>A window event with listeners bound when the window is built and added at run time, called in order.</summary>
public sealed class WindowBindableEvent
{
    private readonly UIEvent<WindowEventData> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action<WindowEventData> listener) => listeners.AddListener(listener);
    public void RemoveListener(Action<WindowEventData> listener) => listeners.RemoveListener(listener);
    public void RemoveAllListeners() => listeners.RemoveAllListeners();
    public void Invoke(WindowEventData data) => listeners.Invoke(data);
}

/// <summary>The four lifecycle events of a window.</summary>
public class WindowEvents
{
    public readonly WindowBindableEvent onOpen = new();
    public readonly WindowBindableEvent onOpened = new();
    public readonly WindowBindableEvent onClose = new();
    public readonly WindowBindableEvent onClosed = new();

    public WindowBindableEvent OnOpen => onOpen;
    public WindowBindableEvent OnOpened => onOpened;
    public WindowBindableEvent OnClose => onClose;
    public WindowBindableEvent OnClosed => onClosed;
}

/// <summary>One-shot callbacks: each slot is emptied whenever its event fires.</summary>
public class WindowEventsOnce
{
    public Action<WindowEventData>? OnOpen;
    public Action<WindowEventData>? OnOpened;
    public Action<WindowEventData>? OnClose;
    public Action<WindowEventData>? OnClosed;
}

/// <summary>What a window does by itself when it comes into a scene and nobody has opened or closed it yet.</summary>
public class FirstAction
{
    public enum WhenType
    {
        Created = 0,
        FirstEnable = 1,
        Start = 2,
    }

    public enum ActionType
    {
        Open = 0,
        OpenImmediate = 1,
        Close = 2,
        CloseImmediate = 3,
    }

    public WhenType when = WhenType.Start;
    public ActionType actionType = ActionType.Open;
    public bool fireEvent = true;
    public float delay;
}

/// <summary>What happens to the window object at the end of a close.</summary>
public class ActionWhenClosed
{
    public enum ActionType
    {
        None = 0,
        DeactiveWindowObject = 1,
        TurnOffCanvas = 2,
    }

    public ActionType actionType = ActionType.DeactiveWindowObject;
    public Canvas? canvas;
}

public class WindowRegisterConfig
{
    public bool registerWithWindowManager;
    public string? windowName;
}

/// <summary>Whether a window orders its canvas among the open windows of a sorting layer, and which layer.</summary>
public class WindowSortingConfig
{
    public bool useWindowSorting;
    public int windowSortingLayerId;

    public bool UseWindowSorting => useWindowSorting;
    public int WindowSortingLayerId => windowSortingLayerId;
}
