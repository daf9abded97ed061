namespace Engine.UI;

/// <summary>
/// A push button: press, release and click events, an interactable switch (also gated by canvas groups), and tint
/// feedback. <see cref="OnClick"/> listeners may add or remove listeners (themselves included) while a click is
/// delivered; the change applies from the next click. A listener that throws is logged and the others still run.
/// <c>button.OnClick += action</c> and <c>-=</c> add and remove listeners.
/// </summary>
public class Button : Selectable, IClickHandler
{
    private UIEvent onClick = new(), onPress = new(), onRelease = new();

    /// <summary>Fired when the pointer is released over the button it pressed (and no drag took it away).</summary>
    public UIEvent OnClick { get => onClick; set => onClick = value ?? new UIEvent(); }
    /// <summary>Fired when an interactable button is pressed.</summary>
    public UIEvent OnPress { get => onPress; set => onPress = value ?? new UIEvent(); }
    /// <summary>Fired when a press of the button ends (over it or not).</summary>
    public UIEvent OnRelease { get => onRelease; set => onRelease = value ?? new UIEvent(); }

    public override void OnPointerDown(PointerData e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0 && IsInteractable()) onPress.Invoke();
    }

    public override void OnPointerUp(PointerData e)
    {
        bool was = IsPointerDown;
        base.OnPointerUp(e);
        if (was && e.Button == 0) onRelease.Invoke();
    }

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.Button != 0) return;
        Click();
    }

    /// <summary>Delivers one click (from pointer input, or from code and tests) while interactable, active and enabled.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        onClick = new UIEvent(); onPress = new UIEvent(); onRelease = new UIEvent();
    }
}
