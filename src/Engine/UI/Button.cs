namespace Engine.UI;

/// <summary>
/// A push button. <see cref="OnClick"/> listeners may add or remove listeners (themselves included) while a click
/// is delivered; the change applies from the next click. A listener that throws is logged and the others still run.
/// </summary>
public class Button : Component
{
    /// <summary>Raised on every click while the button is interactable, active and enabled.</summary>
    public event Action? OnClick;

    /// <summary>When false, clicks are ignored.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Delivers one click (from pointer input, or from code and tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var handlers = OnClick;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
