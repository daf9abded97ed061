using Engine;

namespace Quandrel;

/// <summary>The visible box: its open and closed states, its highlight and its colour.</summary>
public sealed class BoxParent : Component
{
    public const string StateIdleClose = "Idle Close";
    public const string StateOpen = "Open";
    public const string StateClose = "Close";

    /// <summary>The animator state last asked for.</summary>
    public string animatorState = StateIdleClose;
    public bool highlight;
    public ColorType color;
    /// <summary>Where the first, second and third bottle land.</summary>
    public Transform[] targetPos = Array.Empty<Transform>();
    public bool opened;

    /// <summary>Raised when the box's look changes (state, highlight or colour); the view follows it.</summary>
    public event Action? Changed;

    public bool IsOpen => opened;

    protected override void OnEnabled() => opened = false;

    public void Idle()
    {
        opened = false;
        animatorState = StateIdleClose;
        highlight = false;
        Changed?.Invoke();
    }

    public void PlayAnimOpen()
    {
        if (opened) return;
        animatorState = StateOpen;
        highlight = true;
        opened = true;
        Changed?.Invoke();
    }

    public void PlayAnimClose()
    {
        animatorState = StateClose;
        highlight = false;
        Changed?.Invoke();
    }

    public void TurnHighlight(bool isOn)
    {
        highlight = isOn;
        Changed?.Invoke();
    }

    public void SetBoxColor(ColorType colorType)
    {
        color = colorType;
        Changed?.Invoke();
    }
}
