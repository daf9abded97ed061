/*
 * Keeps a toggle and the saved vibration switch in step: OnEnabled copies the stored value to the
 * toggle, and a listener held from OnCreated to OnDestroyed carries flips back to HapticSettingDI.
 */
using Engine;
using Velmo.ToggleSystem;

namespace Velmo.HapticSystem;

/// <summary>Shows the vibration switch on a toggle and writes it back when the player flips the toggle.</summary>
public class HapticSettingToggle : Component
{
    public VToggle? toggle;
    private Action<bool>? onChanged;

    protected override void OnCreated()
    {
        if (toggle?.OnValueChanged == null) return;
        onChanged = Toggle_OnValueChanged;
        toggle.OnValueChanged.AddListener(onChanged);
    }

    protected override void OnEnabled() => toggle?.SetIsOn(HapticSettingDI.EnableHaptic, false, true);

    protected override void OnDestroyed()
    {
        if (onChanged != null && toggle != null) toggle.OnValueChanged?.RemoveListener(onChanged);
        onChanged = null;
    }

    private static void Toggle_OnValueChanged(bool isOn) => HapticSettingDI.EnableHaptic = isOn;

    /// <summary>
    /// With the field null, OnDestroyed removes no listener on the copy's behalf.
    /// </summary>
    protected override void OnCloned(Component source) => onChanged = null;
}
