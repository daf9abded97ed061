using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Halvern.Core;

/// <summary>An on/off setting button: each click flips its state and swaps the active and inactive looks.</summary>
public class ButtonSetting : ButtonBase
{
    public SceneObject? activeFrame;
    public SceneObject? deActiveFrame;
    public SceneObject? activeIcon;
    public SceneObject? deActiveIcon;
    public bool isActive;

    public void SetStatus(bool isActive)
    {
        this.isActive = isActive;
        UpdateUI();
    }

    public void UpdateUI()
    {
        activeFrame?.SetActive(isActive);
        activeIcon?.SetActive(isActive);
        deActiveFrame?.SetActive(!isActive);
        deActiveIcon?.SetActive(!isActive);
    }

    public override void InvokeOnClick()
    {
        base.InvokeOnClick();
        isActive = !isActive;
        UpdateUI();
    }
}

/// <summary>A tab: its graphics take the selected or unselected colour, and an optional object shows while selected.</summary>
public class TabButton : ButtonBase
{
    public Graphic[] graphic = Array.Empty<Graphic>();
    public Color onSelectColor = Color.White;
    public Color onUnselectColor = new(0.6f, 0.6f, 0.6f);
    public SceneObject? objectActiveOnSelect;

    public void SetColor(bool isSelect)
    {
        foreach (var g in graphic)
            if (g != null) g.Color = isSelect ? onSelectColor : onUnselectColor;
        objectActiveOnSelect?.SetActive(isSelect);
    }
}

/// <summary>
/// A tab of the home screen's bottom bar: the selected tab lifts its icon and takes the shared selection frame,
/// which slides over from the tab that had it.
/// </summary>
public class TabToolbar : ButtonBase
{
    public Graphic[] graphic = Array.Empty<Graphic>();
    public Image? mainIcon;
    public Text? txtTitle;
    public Transform? frameSelected;
    public Engine.UI.Sprite? iconOnSelect;
    public Engine.UI.Sprite? iconOnUnselect;
    public Color onSelectColor = Color.White;
    public Color onUnselectColor = new(0.6f, 0.6f, 0.6f);
    public Tween? scaleTweener;
    public Tween? moveTweener;

    public const float SelectedIconY = 70f;
    public const float UnselectedIconY = 3f;
    public const float Duration = 0.2f;

    public void SetColor(bool isSelect)
    {
        if (mainIcon != null) mainIcon.Sprite = isSelect ? iconOnSelect : iconOnUnselect;
        txtTitle?.SceneObject.SetActive(isSelect);
        if (isSelect) ScaleUp();
        else ScaleDown();
    }

    public void ScaleUp()
    {
        KillTweens();
        if (mainIcon != null) moveTweener = mainIcon.Transform.TweenLocalMoveY(SelectedIconY, Duration);
        if (frameSelected != null)
        {
            frameSelected.SetParent(Transform, true);
            frameSelected.SetAsFirstSibling();
            frameSelected.TweenLocalMove(System.Numerics.Vector3.Zero, Duration);
        }
    }

    public void ScaleDown()
    {
        KillTweens();
        if (mainIcon == null) return;
        scaleTweener = mainIcon.Transform.TweenScale(1f, Duration);
        moveTweener = mainIcon.Transform.TweenLocalMoveY(UnselectedIconY, Duration);
    }

    private void KillTweens()
    {
        scaleTweener?.Kill();
        moveTweener?.Kill();
        scaleTweener = null;
        moveTweener = null;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        scaleTweener = moveTweener = null;
    }
}

/// <summary>
/// A plain press-and-release button: <see cref="onHold"/> on each press, <see cref="onRelease"/> on the release that
/// follows, and <see cref="onClick"/> at most once per enabling (or re-arming). No animation, sound or throttle.
/// </summary>
public class HoldButton : Component, IPressHandler, IReleaseHandler, IClickHandler
{
    public bool interactable = true;
    public UIEvent? onClick = new();
    public UIEvent? onHold = new();
    public UIEvent? onRelease = new();
    public bool invoked;
    public bool pointerDown;

    protected override void OnEnabled() => invoked = false;

    public void AddListener(Action action, bool resetAll = false)
    {
        onClick ??= new UIEvent();
        if (resetAll) onClick.RemoveAllListeners();
        else onClick.RemoveListener(action);
        onClick.AddListener(action);
    }

    public void AddHoldEvent(Action action) => (onHold ??= new UIEvent()).AddListener(action);

    public void AddReleaseEvent(Action action) => (onRelease ??= new UIEvent()).AddListener(action);

    public virtual void SetState(bool enable) => interactable = enable;

    /// <summary>Arms the one-shot click again.</summary>
    public void ResetInvokeState() => invoked = false;

    public virtual void OnPointerDown(PointerData eventData)
    {
        if (!interactable) return;
        pointerDown = true;
        InvokeOnHold();
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        if (!interactable || !pointerDown) return;
        pointerDown = false;
        InvokeOnRelease();
    }

    public virtual void OnPointerClick(PointerData eventData)
    {
        if (!interactable || invoked) return;
        invoked = true;
        InvokeOnClick();
    }

    public virtual void InvokeOnClick() => onClick?.Invoke();

    public virtual void InvokeOnHold() => onHold?.Invoke();

    public virtual void InvokeOnRelease() => onRelease?.Invoke();

    protected override void OnCloned(Component source)
    {
        onClick = new UIEvent();
        onHold = new UIEvent();
        onRelease = new UIEvent();
    }
}
