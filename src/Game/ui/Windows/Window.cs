/*
 * Moves a window through Null, Opening, Opened, Closing and Closed. The many shortcuts build an
 * option record and end in OpenWithOption or CloseWithOption, which postpone delayed requests,
 * drop repeated ones, set the state, fire the starting event and call Animate. Its completion
 * callback sets the final state and fires the finishing event. Deliver passes each event to
 * listeners, then to the one-shot slot, then to opened child windows. WindowAvatar overrides the
 * two request methods to forward them to another window and copies that window's state and events
 * back to itself.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Velmo.RxSystem;

namespace Velmo.WindowSystem;

/// <summary>
/// A named interface window: it keeps a state, opens and closes with an option record, lets its animation component
/// play the change, orders its canvas before every opening, registers itself by name when so configured, fires open,
/// opened, close and closed (bindable events, one-shot slots and open child windows), and hides itself when closed.
/// </summary>
public partial class Window : Component
{
    /// <summary>
    /// Used by requests that name no duration of their own. Zero or less skips the animation and
    /// shows the end pose at once.
    /// </summary>
    public float openDuration = 0.35f;
    public float closeDuration = 0.35f;
    /// <summary>
    /// Governs both the animation's clock and the wait of a delayed request.
    /// </summary>
    public bool ignoreTimeScale = true;
    public WindowAnim? windowAnim;
    public ActionWhenClosed actionWhenClosed = new();
    public WindowSortingConfig sortingConfig = new();
    public FirstAction firstAction = new();
    public WindowRegisterConfig registerConfig = new();
    /// <summary>
    /// Child windows receive this window's events while they are Opened. Their own state is not
    /// changed by that, so closing a parent does not close them.
    /// </summary>
    public List<Window> listChildWindow = new();
    public WindowEvents windowEvents = new();
    public WindowEventsOnce windowEventsOnce = new();
    /// <summary>
    /// Null means that no request has taken effect yet. The first action depends on it, and the
    /// first request uses it to set a starting pose.
    /// </summary>
    public WindowState windowState = WindowState.Null;
    /// <summary>
    /// Holds one step of history: Closing with Opening here is an opening that was cut short,
    /// Closing with Opened a normal close.
    /// </summary>
    public WindowState preWindowState = WindowState.Null;

    public float OpenDuration { get => openDuration; set => openDuration = value; }
    public float CloseDuration { get => closeDuration; set => closeDuration = value; }
    public bool IgnoreTimeScale { get => ignoreTimeScale; set => ignoreTimeScale = value; }
    public WindowAnim? WindowAnim => windowAnim;
    public ActionWhenClosed ActionWhenClosed => actionWhenClosed;
    public FirstAction FirstAction => firstAction;
    public WindowEvents WindowEvents => windowEvents;
    public WindowEventsOnce WindowEventsOnce => windowEventsOnce;
    public WindowState WindowState { get => windowState; set => windowState = value; }
    public WindowState PreWindowState { get => preWindowState; set => preWindowState = value; }

    public bool IsOpening => windowState == WindowState.Opening;
    public bool IsOpened => windowState == WindowState.Opened;
    public bool IsClosing => windowState == WindowState.Closing;
    public bool IsClosed => windowState == WindowState.Closed;
    public bool IsOpeningOrOpened => windowState is WindowState.Opening or WindowState.Opened;
    public bool IsClosingOrClosed => windowState is WindowState.Closing or WindowState.Closed;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        // The Null test gives way to a request made earlier: a window that was already told to
        // open or close skips its first action.
        if (windowState == WindowState.Null && firstAction.when == FirstAction.WhenType.Created) ExecuteFirstAction();
    }

    protected override void OnEnabled()
    {
        if (windowState == WindowState.Null && firstAction.when == FirstAction.WhenType.FirstEnable) ExecuteFirstAction();
        // The object must be active in the hierarchy for the routine to be started. The action
        // waits one frame, which leaves other code time to make its own request first.
        if (windowState == WindowState.Null && firstAction.when == FirstAction.WhenType.Start && SceneObject.ActiveInHierarchy)
            StartRoutine(FirstActionAfterOneFrame());
    }

    private IEnumerator FirstActionAfterOneFrame()
    {
        yield return null;
        // Tested again because an open or close request may have arrived during the frame; that
        // request then wins.
        if (windowState == WindowState.Null && firstAction.when == FirstAction.WhenType.Start) ExecuteFirstAction();
    }

    /// <summary>Fills the animation reference from this object, as a freshly placed window would.</summary>
    public virtual void Reset() => windowAnim = GetComponent<WindowAnim>();

    /// <summary>The scene object this window shows and hides.</summary>
    public virtual SceneObject GetWindowObject() => SceneObject;

    // A copy starts with no listeners of its own: the ones added in code belong to the original.
    protected override void OnCloned(Component source)
    {
        windowEvents = new WindowEvents();
        windowEventsOnce = new WindowEventsOnce();
        // The cached canvas is kept only if it is the one on this object. Otherwise the reference
        // and its flag are both cleared, so the copy does not go on using another object's canvas.
        canvasOfThis = GetComponent<Canvas>() == canvasOfThis ? canvasOfThis : null;
        if (canvasOfThis == null) isTryGetCanvas = false;
    }

    /// <summary>
    /// Goes through the normal request methods, so delays, events, sorting and registration work as
    /// for a request from code. The immediate kinds differ only in passing a duration of 0.
    /// </summary>
    private void ExecuteFirstAction()
    {
        switch (firstAction.actionType)
        {
            case FirstAction.ActionType.Open: OpenWithOption(new OpenOption(openDuration, firstAction.delay, firstAction.fireEvent)); break;
            case FirstAction.ActionType.OpenImmediate: OpenWithOption(new OpenOption(0, firstAction.delay, firstAction.fireEvent)); break;
            case FirstAction.ActionType.Close: CloseWithOption(new CloseOption(closeDuration, firstAction.delay, firstAction.fireEvent)); break;
            case FirstAction.ActionType.CloseImmediate: CloseWithOption(new CloseOption(0, firstAction.delay, firstAction.fireEvent)); break;
            default: EngineLog.Error("Not code for FirstAction.ActionType: " + (int)firstAction.actionType); break;
        }
    }

    // ---- request shortcuts ----

    public OpenOption CreateDefaultOpenOption() => new(openDuration, 0, true);
    public CloseOption CreateDefaultCloseOption() => new(closeDuration, 0, true);

    public void Open() => OpenWithOption(CreateDefaultOpenOption());
    public void Open(float duration, float delay, bool fireEvent) => OpenWithOption(new OpenOption(duration, delay, fireEvent));
    public void OpenWithParameter(object key, object? value) => OpenWithParameters(new Dictionary<object, object?> { [key] = value });
    /// <summary>
    /// Null parameters are accepted and reach the animation and the event data as null.
    /// </summary>
    public void OpenWithParameters(Dictionary<object, object?>? parameters) => OpenWithOption(new OpenOption(openDuration, 0, true) { parameters = parameters });
    public void OpenSilent() => Open(openDuration, 0, false);
    public void OpenImmediate() => Open(0, 0, true);
    public void OpenImmediateSilent() => Open(0, 0, false);
    public void OpenDelay(float delay) => Open(openDuration, delay, true);
    public void OpenDelaySilent(float delay) => Open(openDuration, delay, false);
    public void OpenImmediateDelay(float delay) => Open(0, delay, true);
    public void OpenImmediateDelaySilent(float delay) => Open(0, delay, false);
    public void OpenInDuration(float duration) => Open(duration, 0, true);
    public void OpenInDurationSilent(float duration) => Open(duration, 0, false);

    public void Close() => CloseWithOption(CreateDefaultCloseOption());
    public void Close(float duration, float delay, bool fireEvent) => CloseWithOption(new CloseOption(duration, delay, fireEvent));
    public void CloseWithParameter(object key, object? value) => CloseWithParameters(new Dictionary<object, object?> { [key] = value });
    public void CloseWithParameters(Dictionary<object, object?>? parameters) => CloseWithOption(new CloseOption(closeDuration, 0, true) { parameters = parameters });
    public void CloseSilent() => Close(closeDuration, 0, false);
    public void CloseImmediate() => Close(0, 0, true);
    public void CloseImmediateSilent() => Close(0, 0, false);
    public void CloseDelay(float delay) => Close(closeDuration, delay, true);
    public void CloseDelaySilent(float delay) => Close(closeDuration, delay, false);
    public void CloseImmediateDelay(float delay) => Close(0, delay, true);
    public void CloseImmediateDelaySilent(float delay) => Close(0, delay, false);
    public void CloseInDuration(float duration) => Close(duration, 0, true);
    public void CloseInDurationSilent(float duration) => Close(duration, 0, false);

    /// <summary>Opens a window that is not open or opening; closes one that is.</summary>
    public void Reverse()
    {
        switch (windowState)
        {
            case WindowState.Null:
            // A window still closing counts as closed here, so a second Reverse during the close
            // turns it back to opening.
            case WindowState.Closing:
            case WindowState.Closed:
                OpenWithOption(CreateDefaultOpenOption());
                break;
            case WindowState.Opening:
            case WindowState.Opened:
                CloseWithOption(CreateDefaultCloseOption());
                break;
            default:
                EngineLog.Error("Not code for windowState: " + (int)windowState);
                break;
        }
    }

    // ---- opening and closing ----

    public virtual void OpenWithOption(OpenOption option)
    {
        // The delay comes before any state check, so a delayed request leaves the state alone
        // until its time comes.
        if (Deferred(option, OpenWithOption)) return;
        // A window that was never opened or closed may stand in any pose. Putting it in the closed
        // pose first gives the opening animation its proper start.
        if (windowState == WindowState.Null) RunWindowAnim_CloseImmediate(option.parameters);
        // A repeated open ends here: no events fire, and its parameters are not delivered. Closing
        // passes, so a close under way can be turned round.
        if (windowState is WindowState.Opening or WindowState.Opened) return;

        var windowObject = GetWindowObject();
        // Must come before UndoClosedAction. Activating the object can run OnCreated and
        // OnEnabled, which would start the first action if the state were still Null. Listeners
        // also see Opening already, and an open request from one of them is ignored.
        SetState(WindowState.Opening);
        // Must come before Animate, which skips the animation for an object that is not active in
        // the hierarchy.
        UndoClosedAction(windowObject);
        ApplyWindowSortingBeforeOpen();
        RegisterOnOpening();
        if (option.fireEvent) FireEvent_OnOpen(new WindowEventData(this, option.parameters));
        // The callback may run inside this call, when the duration is 0, the object is not shown
        // or there is no animation component. onOpened has then fired before the method returns.
        Animate(true, windowObject, option.duration, option.parameters, () =>
        {
            SetState(WindowState.Opened);
            if (option.fireEvent) FireEvent_OnOpened(new WindowEventData(this, option.parameters));
        });
    }

    public virtual void CloseWithOption(CloseOption option)
    {
        if (Deferred(option, CloseWithOption)) return;
        // The mirror of opening: a window in state Null is put in the open pose, so its first
        // close has something to close from. It then passes through Closing and Closed and fires
        // the usual events.
        if (windowState == WindowState.Null) RunWindowAnim_OpenImmediate(option.parameters);
        if (windowState is WindowState.Closing or WindowState.Closed) return;

        var windowObject = GetWindowObject();
        SetState(WindowState.Closing);
        if (option.fireEvent) FireEvent_OnClose(new WindowEventData(this, option.parameters));
        Animate(false, windowObject, option.duration, option.parameters, () =>
        {
            SetState(WindowState.Closed);
            // Hides the window after the state is Closed but before the event, so closed listeners
            // find it already hidden. It waits for the animation to finish, as hiding earlier
            // would cut the animation off from view.
            DoClosedAction(windowObject);
            if (option.fireEvent) FireEvent_OnClosed(new WindowEventData(this, option.parameters));
        });
    }

    /// <summary>A delayed request runs later as a delay-free copy, judged against the state of that moment.</summary>
    private bool Deferred<T>(T option, Action<T> request) where T : WindowOption<T>, new()
    {
        // Returning false tells the caller to carry on now; true means the request has been
        // scheduled and the caller must stop.
        if (option.delay <= 0) return false;
        // The clone leaves the caller's option unchanged. Its delay must be 0, or the later call
        // would defer itself again without end.
        var later = option.Clone();
        later.delay = 0;
        // The request runs only if the window still tests true at that moment. It then goes
        // through the full method again, so an open delayed by 2 seconds does nothing if the
        // window is already open by then.
        VelmoRx.RunActionDelay(() => { if (this) request(later); }, option.delay, ignoreTimeScale);
        return true;
    }

    /// <summary>Plays the change, or shows its end pose at once when it has no duration or the object is not shown.</summary>
    private void Animate(bool opening, SceneObject windowObject, float duration, Dictionary<object, object?>? parameters, Action completed)
    {
        // ActiveInHierarchy also covers an inactive parent: the window's own object may be
        // switched on and still not be shown.
        if (duration > 0 && windowObject.ActiveInHierarchy)
        {
            if (opening) RunWindowAnim_Open(duration, ignoreTimeScale, parameters, completed);
            else RunWindowAnim_Close(duration, ignoreTimeScale, parameters, completed);
            return;
        }
        if (opening) RunWindowAnim_OpenImmediate(parameters);
        else RunWindowAnim_CloseImmediate(parameters);
        // The immediate poses take no callback, so completion is reported here; without it the
        // state would stay at Opening or Closing.
        completed();
    }

    private void SetState(WindowState state)
    {
        // The old state has to be saved before it is overwritten.
        preWindowState = windowState;
        windowState = state;
    }

    private void DoClosedAction(SceneObject windowObject)
    {
        switch (actionWhenClosed.actionType)
        {
            case ActionWhenClosed.ActionType.None: break;
            // With this action the whole object goes inactive, while TurnOffCanvas leaves it
            // active and stops only the drawing of the assigned canvas.
            case ActionWhenClosed.ActionType.DeactiveWindowObject: windowObject.SetActive(false); break;
            case ActionWhenClosed.ActionType.TurnOffCanvas: if (actionWhenClosed.canvas != null) actionWhenClosed.canvas.Enabled = false; break;
            default: EngineLog.Error("Not code for actionWhenClosed: " + (int)actionWhenClosed.actionType); break;
        }
    }

    private void UndoClosedAction(SceneObject windowObject)
    {
        var canvas = actionWhenClosed.canvas;
        switch (actionWhenClosed.actionType)
        {
            case ActionWhenClosed.ActionType.None: break;
            case ActionWhenClosed.ActionType.DeactiveWindowObject:
                // The canvas is switched on here too, since an active object with a disabled
                // canvas would still not be visible.
                if (canvas != null && !canvas.Enabled) canvas.Enabled = true;
                windowObject.SetActive(true);
                break;
            case ActionWhenClosed.ActionType.TurnOffCanvas:
                if (canvas != null) canvas.Enabled = true;
                // The object may have been deactivated by something other than the closed action,
                // so enabling the canvas alone would not be enough.
                if (!windowObject.ActiveSelf) windowObject.SetActive(true);
                break;
            default: EngineLog.Error("Not code for actionWhenClosed: " + (int)actionWhenClosed.actionType); break;
        }
    }

    private void RegisterOnOpening()
    {
        if (!registerConfig.registerWithWindowManager) return;
        var name = registerConfig.windowName;
        if (string.IsNullOrEmpty(name))
        {
            EngineLog.Error("Window name to register cannot empty");
            // Only the registration is given up; the opening itself goes on.
            return;
        }
        // The lookup uses the lower-case name, so "Popup A" and "popup a" count as the same window
        // name.
        var key = name.ToLowerInvariant();
        if (!WindowManager.Instance.DictWindowInstance.TryGetValue(key, out var registered))
        {
            WindowManager.RegisterWindow(this, name);
            return;
        }
        // Each opening comes through here, so finding itself is the normal case from the second
        // time on. A different window under the name keeps its place, and this one opens
        // unregistered after the error.
        if (registered == this) return;
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Window name <color>{0}</color> is already registered with another window", name));
    }

    // ---- animation helpers ----

    protected void RunWindowAnim_Open(float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action onFinished)
    {
        // Without an animation component the change ends at once, whatever the duration, so
        // Opening becomes Opened within the same call.
        if (windowAnim != null) windowAnim.Open(this, duration, ignoreTimeScale, parameters, onFinished);
        else onFinished();
    }

    protected void RunWindowAnim_Close(float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action onFinished)
    {
        if (windowAnim != null) windowAnim.Close(this, duration, ignoreTimeScale, parameters, onFinished);
        else onFinished();
    }

    protected void RunWindowAnim_OpenImmediate(Dictionary<object, object?>? parameters)
    {
        if (windowAnim != null) windowAnim.OpenImmediate(this, parameters);
    }

    protected void RunWindowAnim_CloseImmediate(Dictionary<object, object?>? parameters)
    {
        if (windowAnim != null) windowAnim.CloseImmediate(this, parameters);
    }

    // ---- events ----

    private enum EventKind { Open, Opened, Close, Closed }

    public void FireEvent_OnOpen(WindowEventData data) => Deliver(EventKind.Open, data);
    public void FireEvent_OnOpened(WindowEventData data) => Deliver(EventKind.Opened, data);
    public void FireEvent_OnClose(WindowEventData data) => Deliver(EventKind.Close, data);
    public void FireEvent_OnClosed(WindowEventData data) => Deliver(EventKind.Closed, data);

    /// <summary>
    /// Listeners run first, then the one-shot slot, then the children. Exceptions from the first
    /// two are logged, so a failing listener can't stop the state change or keep the event from the
    /// child windows.
    /// </summary>
    private void Deliver(EventKind kind, WindowEventData data)
    {
        var bindable = kind switch
        {
            EventKind.Open => windowEvents.onOpen,
            EventKind.Opened => windowEvents.onOpened,
            EventKind.Close => windowEvents.onClose,
            _ => windowEvents.onClosed,
        };
        try { bindable.Invoke(data); }
        catch (Exception ex) { EngineLog.Exception(ex); }

        // The slot is emptied before its action runs. An action that fills the slot again from
        // inside its own call is thus kept for the next event, and one that throws is not
        // repeated.
        Action<WindowEventData>? once;
        switch (kind)
        {
            case EventKind.Open: once = windowEventsOnce.OnOpen; windowEventsOnce.OnOpen = null; break;
            case EventKind.Opened: once = windowEventsOnce.OnOpened; windowEventsOnce.OnOpened = null; break;
            case EventKind.Close: once = windowEventsOnce.OnClose; windowEventsOnce.OnClose = null; break;
            default: once = windowEventsOnce.OnClosed; windowEventsOnce.OnClosed = null; break;
        }
        if (once != null)
        {
            try { once(data); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }

        for (int i = 0; i < listChildWindow.Count; i++)
        {
            var child = listChildWindow[i];
            if (child == null) continue;
            if (ReferenceEquals(child, this))
            {
                EngineLog.Error("Don't drag itself into the listChildWindow");
                continue;
            }
            // The pattern covers both closing kinds, and the state test applies to either. An
            // opening child gets no closing event, only this error, and the loop goes on with the
            // next child.
            if (kind is EventKind.Close or EventKind.Closed && child.windowState == WindowState.Opening)
            {
                EngineLog.Error("Forcing a child window to fire an " + (kind == EventKind.Close ? "OnClose" : "OnClosed")
                    + " event while it is open is unreasonable. And you should not close the parent window while the child window is opening");
                continue;
            }
            // Children in other states are passed over silently. The data is handed on unchanged,
            // so data.window in a child's listener is the parent that fired, not the child. The
            // child repeats the whole delivery for its own children.
            if (child.windowState == WindowState.Opened) child.Deliver(kind, data);
        }
    }
}

/// <summary>
/// A window that stands in for another one (to register it under a second name, or give it a second set of
/// listeners): requests go to the represented window, whose events the avatar repeats after its first request.
/// </summary>
public class WindowAvatar : Window
{
    public Window? originalWindow;
    public bool initialized;

    /// <summary>
    /// Without a represented window the avatar falls back to its own object.
    /// </summary>
    public override SceneObject GetWindowObject() => originalWindow != null ? originalWindow.SceneObject : SceneObject;

    /// <summary>
    /// The base method is not called, so the avatar runs no animation, sorting or closed action of
    /// its own. Without a represented window the request does nothing.
    /// </summary>
    public override void OpenWithOption(OpenOption option)
    {
        // Listening has to start before the request is forwarded, or the avatar would miss the
        // events of its very first opening.
        Initialize();
        originalWindow?.OpenWithOption(option);
    }

    public override void CloseWithOption(CloseOption option)
    {
        Initialize();
        originalWindow?.CloseWithOption(option);
    }

    public void SetWindowState(WindowState preWindowState, WindowState windowState)
    {
        this.preWindowState = preWindowState;
        this.windowState = windowState;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The flag may arrive as true from the source, whose listeners serve the source only.
        // Clearing it lets the copy attach its own at its first request.
        initialized = false;
    }

    private void Initialize()
    {
        // Runs once per avatar, as a second pass would make each event arrive twice. With no
        // represented window the flag stays false, so assigning one later still works.
        if (initialized || originalWindow == null) return;
        initialized = true;
        var events = originalWindow.windowEvents;
        events.onOpen.AddListener(d => Mirror(d, FireEvent_OnOpen));
        events.onOpened.AddListener(d => Mirror(d, FireEvent_OnOpened));
        events.onClose.AddListener(d => Mirror(d, FireEvent_OnClose));
        events.onClosed.AddListener(d => Mirror(d, FireEvent_OnClosed));
    }

    private void Mirror(WindowEventData data, Action<WindowEventData> fire)
    {
        // The state is copied before the event is repeated, so the avatar's listeners read
        // matching values from IsOpening, IsOpened and the rest. It changes only when an event
        // arrives, not in between.
        if (data.window != null) SetWindowState(data.window.preWindowState, data.window.windowState);
        fire(data);
    }
}
