using Engine;
using Engine.Tweening;
using Engine.UI;
using Kq;

namespace Halvern.Core;

/// <summary>What the popup bases tell the layers above them (analytics counts the popups shown).</summary>
public static class PopupEvents
{
    /// <summary>A named popup has started to open.</summary>
    public static event Action<string>? Shown;

    internal static void RaiseShown(string uiName) => Shown?.Invoke(uiName);
}

/// <summary>Timings shared by the popup bases.</summary>
public static class PopupFade
{
    /// <summary>Seconds of real time of a popup's fade in or out.</summary>
    public const float Duration = 0.3f;

    internal static Tween Alpha(CanvasGroup group, float to, Action onComplete) =>
        Tween.To(() => group.Alpha, a => group.Alpha = a, to, Duration)
            .SetTarget(group)
            .SetIgnoreTimeScale()
            .OnComplete(onComplete);
}

/// <summary>
/// The popup base: one popup of type <typeparamref name="T"/> per scene, reached through <c>Instance</c>, with its own
/// canvas and canvas group. It fades in and out on real time, reports its opening to analytics under
/// <see cref="uiName"/>, and runs <see cref="actionOnClosePopup"/> once when a close fade has finished.
/// </summary>
/// <remarks>Subclasses that override <c>OnFirstRun</c> call the base so the close button and events are wired.</remarks>
public abstract class UIBase<T> : SingletonBind<T> where T : UIBase<T>
{
    public string uiName = string.Empty;
    public bool EnableCanvasOnAwake;
    public Canvas? canvas;
    public CanvasGroup? Group;
    public ButtonBase? btnTab2Hide;
    public Action? actionOnClosePopup;
    public bool Opening;

    private bool registered;
    private Action? closeFinished;

    protected override void OnAwake()
    {
        registered = true;
        if (canvas != null) canvas.Enabled = EnableCanvasOnAwake;
        if (Group != null) Group.Alpha = EnableCanvasOnAwake ? 1f : 0f;
    }

    protected override void OnFirstRun()
    {
        btnTab2Hide?.AddEvent(() => Close());
        AddEvent();
    }

    protected override void HandleDestroyed()
    {
        // A duplicate that destroyed itself at creation never subscribed.
        if (registered) RemoveEvent();
        base.HandleDestroyed();
    }

    public virtual void AddEvent() { }

    public virtual void RemoveEvent() { }

    public virtual void UpdateUI() { }

    public virtual void Open()
    {
        if (canvas != null) canvas.Enabled = true;
        Opening = true;
        Transform.SetAsLastSibling();
        if (Group != null)
        {
            Group.BlocksRaycasts = true;
            // Dropping a close fade still under way also drops its completion step.
            Tween.Kill(Group);
            Group.Alpha = 0f;
            PopupFade.Alpha(Group, 1f, static () => { });
        }
        UpdateUI();
        if (!string.IsNullOrEmpty(uiName)) PopupEvents.RaiseShown(uiName);
    }

    public virtual void Close()
    {
        Opening = false;
        if (Group == null)
        {
            CloseFinished();
            return;
        }
        Tween.Kill(Group);
        PopupFade.Alpha(Group, 0f, closeFinished ??= CloseFinished);
    }

    private void CloseFinished()
    {
        if (Group != null) Group.BlocksRaycasts = false;
        var action = actionOnClosePopup;
        if (action != null)
        {
            // A failing continuation must not leave the popup drawn.
            try { action(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            actionOnClosePopup = null;
        }
        if (canvas != null) canvas.Enabled = false;
    }

    protected override void OnCloned(Component source)
    {
        registered = false;
        closeFinished = null;
        actionOnClosePopup = null;
    }
}

/// <summary>
/// The popup base for a popup that is not a singleton. Its fades are never cut short: a fade still running when the
/// opposite one starts runs on and still finishes its step. It blocks pointer hits only once faded in.
/// </summary>
public abstract class UIBase : Component
{
    public string uiName = string.Empty;
    public Canvas? canvas;
    public CanvasGroup? Group;
    public ButtonBase? btnTab2Hide;
    public bool Opening;

    protected override void OnFirstRun()
    {
        btnTab2Hide?.AddEvent(() => Close());
        AddEvent();
    }

    protected override void OnDestroyed() => RemoveEvent();

    public virtual void AddEvent() { }

    public virtual void RemoveEvent() { }

    public virtual void UpdateUI() { }

    public virtual void Open()
    {
        if (canvas != null) canvas.Enabled = true;
        Opening = true;
        Transform.SetAsLastSibling();
        if (Group != null)
        {
            var group = Group;
            PopupFade.Alpha(group, 1f, () => group.BlocksRaycasts = true);
        }
        UpdateUI();
    }

    public virtual void Close()
    {
        Opening = false;
        if (Group != null)
        {
            var group = Group;
            PopupFade.Alpha(group, 0f, () =>
            {
                group.BlocksRaycasts = false;
                if (canvas != null) canvas.Enabled = false;
            });
        }
        else if (canvas != null) canvas.Enabled = false;
    }
}
