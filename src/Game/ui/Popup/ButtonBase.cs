using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmo.AudioSystem;

namespace Halvern.Core;

/// <summary>Which click sound a button makes: only <see cref="Normal"/> plays one.</summary>
public enum ButtonType
{
    Normal = 0,
    Tab = 1,
    Other = 2,
    Purchase = 3,
}

/// <summary>
/// A pointer-driven button: it shrinks while pressed, plays a click sound, ignores multi-touch and, in scenes that
/// hold a <see cref="HUD"/>, closes one gate shared by every button for <see cref="deltaClick"/> seconds of real
/// time after each click, so a second tap right after the first is dropped.
/// </summary>
public class ButtonBase : Component, IPressHandler, IReleaseHandler, IClickHandler
{
    public float clickScale = 0.95f;
    public float deltaClick = 0.1f;
    public ButtonType buttonType = ButtonType.Normal;
    public bool interactable = true;
    public UIEvent? onClick = new();
    public UIEvent onDown = new();
    public UIEvent onUp = new();
    public float ZoomOutTime = 0.1f;
    public Vector3 originScale = Vector3.One;
    public bool pointerDown;

    /// <summary>The gate of every button; closed while a click throttle runs.</summary>
    public static bool clickable = true;

    // Made once: every throttle re-opens the gate with the same callback.
    private static readonly Action reopenGate = static () => clickable = true;

    private FrameRoutine? startClickRoutine;

    protected override void OnCreated() => originScale = Transform.LocalScale;

    // ---- listeners ----

    public void AddEvent(Action action)
    {
        onClick ??= new UIEvent();
        onClick.AddListener(action);
    }

    /// <summary>Adds a click listener so that it is listed once; <paramref name="resetAll"/> drops every other one first.</summary>
    public void AddListener(Action action, bool resetAll = false)
    {
        onClick ??= new UIEvent();
        if (resetAll) onClick.RemoveAllListeners();
        else onClick.RemoveListener(action);
        onClick.AddListener(action);
    }

    public void RemoveEvent(Action action) => onClick?.RemoveListener(action);

    public void OnDown(Action action) => onDown.AddListener(action);

    public void OnUp(Action action) => onUp.AddListener(action);

    public virtual void SetState(bool enable) => interactable = enable;

    public virtual void SetColor(Color color)
    {
        var image = GetComponent<Image>();
        if (image != null) image.Color = color;
    }

    // ---- pointer ----

    private static bool MultiTouch => Input.TouchCount > 1;

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (MultiTouch) return;
        pointerDown = true;
        if (!interactable || !clickable) return;
        StopPress();
        startClickRoutine = StartRoutine(StartClick());
        onDown.Invoke();
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        if (MultiTouch || !pointerDown) return;
        pointerDown = false;
        StopPress();
        onUp.Invoke();
        Transform.LocalScale = originScale;
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (MultiTouch || !interactable || !clickable) return;
        InvokeOnClick();
        PlaySound();
    }

    /// <summary>Fires the click listeners, then closes the shared gate when the scene holds a <see cref="HUD"/>.</summary>
    public virtual void InvokeOnClick()
    {
        onClick?.Invoke();
        if (!HUD.Initialized) return;
        if (deltaClick <= 0f) return;
        clickable = false;
        Tween.DelayedCall(deltaClick, reopenGate, ignoreTimeScale: true);
    }

    public void PlaySound()
    {
        if (buttonType != ButtonType.Normal) return;
        AudioManager.Play(SoundManager.Instance?.buttonClick);
    }

    /// <summary>
    /// The press animation: one fixed time step per displayed frame, so it lasts the same number of frames at any
    /// frame rate, ending at <c>originScale * clickScale</c>.
    /// </summary>
    public virtual IEnumerator StartClick()
    {
        if (clickScale == 1f) yield break;
        float counter = 0f;
        var pressed = originScale * clickScale;
        while (counter < ZoomOutTime)
        {
            counter += Clock.FixedDeltaTime;
            float t = Math.Clamp(counter / ZoomOutTime, 0f, 1f);
            Transform.LocalScale = originScale + (pressed - originScale) * t;
            yield return null;
        }
    }

    private void StopPress()
    {
        if (startClickRoutine == null) return;
        StopRoutine(startClickRoutine);
        startClickRoutine = null;
    }

    protected override void OnDisabled() => startClickRoutine = null;

    protected override void OnCloned(Component source)
    {
        onClick = new UIEvent();
        onDown = new UIEvent();
        onUp = new UIEvent();
        startClickRoutine = null;
        pointerDown = false;
    }

    // A new run starts with the gate open, whatever the last run left behind.
    internal static void ResetGate() => clickable = true;
}
