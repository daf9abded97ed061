using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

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
    /// <summary>The box model (body and hinged lid); its colour is the box's.</summary>
    public SceneObject? boxMesh;
    public Transform? lidPivot;
    /// <summary>Plays the lid's states "Idle Close", "Open" and "Close".</summary>
    public Animator? animator;
    public Outline? outline;

    /// <summary>Raised when the box's look changes (state, highlight or colour); the view follows it.</summary>
    public event Action? Changed;

    public bool IsOpen => opened;

    protected override void OnEnabled() => opened = false;

    public void Idle()
    {
        opened = false;
        highlight = false;
        Play(StateIdleClose);
    }

    public void PlayAnimOpen()
    {
        if (opened) return;
        highlight = true;
        opened = true;
        Play(StateOpen);
    }

    public void PlayAnimClose()
    {
        highlight = false;
        Play(StateClose);
    }

    // The animator alone moves the lid: it samples its state after the tweens every frame, so a lid tween
    // beside it would be overwritten by the held "Idle Close" pose.
    private void Play(string state)
    {
        animatorState = state;
        animator?.Play(state);
        ShowHighlight();
    }

    public void TurnHighlight(bool isOn)
    {
        highlight = isOn;
        ShowHighlight();
    }

    private void ShowHighlight()
    {
        outline?.SetOn(highlight);
        Changed?.Invoke();
    }

    public void SetBoxColor(ColorType colorType)
    {
        color = colorType;
        if (boxMesh != null && colorType != ColorType.NULL) ArtKit.SetBoxColor(boxMesh, (int)colorType - 4);
        Changed?.Invoke();
    }
}
