/*
 * Holds the widget base and the toggle, toggle group and slider that go with it. Pointer and
 * selection handlers in Selectable set flags, CurrentState ranks them into one state, and
 * UpdateTint fades the target graphic to that state's colour; OnUpdate polls for changes that no
 * handler reported. Toggle and Slider each funnel their changes through a private Set that stores
 * the value, refreshes the visuals and then raises the event. A toggle that turns on calls its
 * group, which turns the other members off through their own setters. The overrides of OnEnabled,
 * OnCloned and OnPointerDown call the base first, so the tint logic keeps running.
 */
using System.Numerics;

namespace Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum Transition { None, ColorTint }

/// <summary>Tints for the states of a selectable.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White, Highlighted = new(0.96f, 0.96f, 0.96f), Pressed = new(0.78f, 0.78f, 0.78f),
        Selected = new(0.96f, 0.96f, 0.96f), Disabled = new(0.78f, 0.78f, 0.78f, 0.5f), ColorMultiplier = 1f, FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the widgets: interactable switch (also gated by canvas groups above), a target graphic tinted by the
/// state (normal, hovered, pressed, disabled), and pointer enter/exit/down/up handling.
/// </summary>
public abstract class Selectable : Component, IHoverEnterHandler, IHoverExitHandler, IPressHandler, IReleaseHandler, ISelectedHandler, IDeselectedHandler
{
    private bool interactable = true;
    private SelectionState shown = (SelectionState)(-1);

    public bool Interactable { get => interactable; set { interactable = value; UpdateTint(false); } }
    private Graphic? targetGraphic;

    /// <summary>The graphic tinted by the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        // The found graphic is cached; while none is found, or after setting null, the next read
        // looks again.
        get => targetGraphic != null ? targetGraphic : targetGraphic = sceneObject?.GetComponent<Graphic>();
        set => targetGraphic = value;
    }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable itself and under canvas groups that allow interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Evaluate(SceneObject).interactable;

    /// <summary>
    /// The first match wins. A press that slides off the widget stays Pressed until the release,
    /// since leaving clears only IsPointerInside; a widget that is not interactable shows Disabled
    /// whatever the flags say.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown ? SelectionState.Pressed :
        IsPointerInside ? SelectionState.Highlighted :
        HasSelection ? SelectionState.Selected : SelectionState.Normal;

    protected internal override void OnEnabled() => UpdateTint(true);

    protected internal override void OnDisabled()
    {
        // Cleared before the tint is worked out, or the widget would still look pressed or hovered
        // when it is enabled again.
        IsPointerDown = IsPointerInside = HasSelection = false;
        UpdateTint(true);
    }

    protected internal override void OnUpdate()
    {
        // Canvas groups may change interactable without telling us.
        if (CurrentState != shown) UpdateTint(false);
    }

    protected void UpdateTint(bool instant)
    {
        var st = CurrentState;
        // Recorded even when there is nothing to tint, otherwise OnUpdate would call back every
        // frame.
        shown = st;
        if (Transition != Transition.ColorTint || TargetGraphic == null) return;
        var c = Colors;
        var tint = st switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        } * c.ColorMultiplier;
        TargetGraphic.CrossFadeColor(tint, instant ? 0 : c.FadeDuration);
    }

    public virtual void OnPointerEnter(PointerData e) { IsPointerInside = true; UpdateTint(false); }
    public virtual void OnPointerExit(PointerData e) { IsPointerInside = false; UpdateTint(false); }
    public virtual void OnPointerDown(PointerData e) { if (e.Button == 0) { IsPointerDown = true; UpdateTint(false); } }
    public virtual void OnPointerUp(PointerData e) { if (e.Button == 0) { IsPointerDown = false; UpdateTint(false); } }
    public virtual void OnSelect() { HasSelection = true; UpdateTint(false); }
    public virtual void OnDeselect() { HasSelection = false; UpdateTint(false); }

    /// <summary>
    /// A value outside the enum matches no state, so the next OnUpdate repaints the clone.
    /// </summary>
    protected internal override void OnCloned(Component source) => shown = (SelectionState)(-1);
}

/// <summary>Keeps at most one toggle of a set on (optionally allowing none).</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>
    /// Kept up by Toggle: its Group setter adds and removes, and OnDestroyed removes.
    /// </summary>
    internal readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // Works on a copy because listeners called by t.IsOn may change the membership. Setting
        // false does not call NotifyOn, so this does not recurse.
        foreach (var t in toggles.ToArray()) if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // AllowSwitchOff is not consulted here; it is a click that honours it.
        foreach (var t in toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
    }
}

/// <summary>An on/off switch with a check graphic shown while on.</summary>
public sealed class Toggle : Selectable, IClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private UIEvent<bool> onValueChanged = new();

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<bool>(); }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.toggles.Remove(this);
            group = value;
            if (group != null && !group.toggles.Contains(this)) group.toggles.Add(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises nothing, which also ends loops between listeners that set each
        // other.
        if (isOn == value) return;
        isOn = value;
        // Runs after isOn is stored and before this toggle's own event. With A on, switching B on
        // raises A's event (false) first, then B's (true); A's is raised even when B is set
        // without notifying.
        if (value) group?.NotifyOn(this);
        Refresh();
        if (notify) onValueChanged.Invoke(isOn);
    }

    private void Refresh()
    {
        if (Graphic != null) Graphic.Color = Graphic.Color.WithAlpha(isOn ? 1f : 0f);
    }

    /// <summary>
    /// Assigning Graphic does not refresh it, so enabling brings its alpha into line with isOn.
    /// </summary>
    protected internal override void OnEnabled() { base.OnEnabled(); Refresh(); }

    public void OnPointerClick(PointerData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        // In a group that must keep one on, tapping the one that is on leaves it on.
        if (isOn && group != null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    protected internal override void OnDestroyed() => group?.toggles.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        onValueChanged = new UIEvent<bool>();
        // Going through the setter puts the clone into the group's list, which the field alone
        // would not do. A clone that is on then turns the other members off.
        var g = group; group = null; Group = g;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum set by dragging or clicking along the slider; drives a fill and a handle.</summary>
public sealed class Slider : Selectable, IDragMoveHandler, IDragReadyHandler
{
    private float min, max = 1, value;
    private UIEvent<float> onValueChanged = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<float>(); }

    /// <summary>
    /// Changing a limit clamps the value again: with 8 held, lowering MaxValue to 5 makes it 5 and
    /// raises the event.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => max == min ? 0 : MathX.InverseLerp(min, max, value);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // The limits may be given in reverse; Math.Clamp throws when its lower bound is above the
        // upper one, hence the ordering.
        v = Math.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != value;
        value = v;
        // Needed even when the value is unchanged: raising MaxValue from 10 to 20 with 5 held
        // moves the handle from 0.5 to 0.25 without an event.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // A Filled image is cropped by FillAmount and keeps full anchors; other fills are
            // resized by their anchors. At n = 0.25 the fill spans 0..0.25 of its parent, or
            // 0.75..1 when reversed.
            if (FillRect.SceneObject.GetComponent<Image>() is { Type: ImageType.Filled } img) img.FillAmount = n;
            else if (Reversed) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            FillRect.AnchorMin = amin; FillRect.AnchorMax = amax;
        }
        if (HandleRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = Reversed ? 1 - n : n;
            if (axis == 0) { amin.X = amax.X = p; } else { amin.Y = amax.Y = p; }
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    protected internal override void OnEnabled() { base.OnEnabled(); UpdateVisuals(); }

    public override void OnPointerDown(PointerData e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0 && IsInteractable()) SetFromPointer(e);
    }

    /// <summary>
    /// Lets the value follow the pointer from the smallest movement on.
    /// </summary>
    public void OnDragReady(PointerData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerData e)
    {
        if (e.Button == 0 && IsInteractable()) SetFromPointer(e);
    }

    private void SetFromPointer(PointerData e)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the parent of the
        // handle, or else of the fill, to make both agree.
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? Transform as RectTransform;
        if (area == null) return;
        var cam = Canvas.Of(SceneObject)?.EventCamera;
        if (!RectSpace.ScreenPointToLocalPointInRectangle(area, e.Position, cam, out var local)) return;
        var r = area.Rect;
        // With r from -100 to 100, a pointer at -50 gives 50 / 200 = 0.25, or 0.75 when reversed.
        // The lower bound on the size keeps a collapsed area from dividing by zero.
        float n = Vertical ? (local.Y - r.YMin) / MathF.Max(1e-5f, r.Height) : (local.X - r.XMin) / MathF.Max(1e-5f, r.Width);
        if (Reversed) n = 1 - n;
        NormalizedValue = Math.Clamp(n, 0f, 1f);
    }

    /// <summary>
    /// With an event of its own, the clone does not call listeners added to the source.
    /// </summary>
    protected internal override void OnCloned(Component source) { base.OnCloned(source); onValueChanged = new UIEvent<float>(); }
}
