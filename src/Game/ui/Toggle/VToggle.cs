using Engine;
using Engine.UI;

namespace Velmo.ToggleSystem;

/// <summary>The toggle's change event: listeners receive the new state. One that throws is logged and the rest still run.</summary>
public sealed class VToggleBindableEvent_Bool
{
    private readonly UIEvent<bool> inner = new();

    public int Count => inner.Count;
    public void AddListener(Action<bool> listener) => inner.AddListener(listener);
    public void RemoveListener(Action<bool> listener) => inner.RemoveListener(listener);
    public void RemoveAllListeners() => inner.RemoveAllListeners();
    public void Invoke(bool value) => inner.Invoke(value);
}

/// <summary>
/// An on/off switch: one state, an optional button that flips it, views that show it and one change event.
/// Setting the state it already has does nothing at all.
/// </summary>
public class VToggle : Component
{
    public bool isOn;
    public Button? button;
    public List<VToggleTarget> listToggleTarget = new();
    public VToggleBindableEvent_Bool? onValueChanged = new();
    private Action? button_OnClick;

    public bool IsOn
    {
        get => isOn;
        set { if (value != isOn) SetIsOn(value); }
    }

    public VToggleBindableEvent_Bool? OnValueChanged => onValueChanged;

    public void SetIsOn(bool value) => SetIsOn(value, true, false);

    public void SetIsOn(bool value, bool fireEvent) => SetIsOn(value, fireEvent, false);

    public void SetIsOn(bool value, bool fireEvent, bool updateAllTargetImmediate)
    {
        if (value == isOn) return;
        Apply(value, fireEvent, updateAllTargetImmediate);
    }

    /// <summary>Stores a different state and animates the views, without the event.</summary>
    public void SetIsOnSilent(bool value)
    {
        if (value == isOn) return;
        Apply(value, false, false);
    }

    private void Apply(bool value, bool fireEvent, bool immediate)
    {
        isOn = value;
        if (immediate) UpdateAllTargetImmediate();
        else UpdateAllTarget();
        if (fireEvent) onValueChanged?.Invoke(isOn);
    }

    public void UpdateAllTarget() => ForEachTarget(static (t, toggle) => t.UpdateTarget(toggle));

    public void UpdateAllTargetImmediate() => ForEachTarget(static (t, toggle) => t.UpdateTargetImmediate(toggle));

    private void ForEachTarget(Action<VToggleTarget, VToggle> update)
    {
        for (int i = 0; i < listToggleTarget.Count; i++)
        {
            var target = listToggleTarget[i];
            if (target == null) continue;
            // One broken view must not keep the others from showing the state.
            try { update(target, this); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    protected override void OnCreated()
    {
        if (button == null) return;
        button_OnClick = Button_OnClick;
        button.OnClick.AddListener(button_OnClick);
    }

    protected override void OnEnabled() => UpdateAllTargetImmediate();

    protected override void OnDestroyed()
    {
        if (button_OnClick != null && button != null) button.OnClick.RemoveListener(button_OnClick);
        button_OnClick = null;
    }

    private void Button_OnClick() => SetIsOn(!isOn, true, false);

    /// <summary>Authoring reset: takes the button on the same object.</summary>
    public void Reset() => button = GetComponent<Button>();

    protected override void OnCloned(Component source)
    {
        button_OnClick = null;
        onValueChanged = new VToggleBindableEvent_Bool();
    }
}
