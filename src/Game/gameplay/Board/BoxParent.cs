using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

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
    public Outline? outline;

    /// <summary>Lid angle of an open box, in degrees about the hinge.</summary>
    public const float OpenLidDegrees = 105f;

    /// <summary>Raised when the box's look changes (state, highlight or colour); the view follows it.</summary>
    public event Action? Changed;

    public bool IsOpen => opened;

    protected override void OnEnabled() => opened = false;

    public void Idle()
    {
        opened = false;
        animatorState = StateIdleClose;
        highlight = false;
        if (lidPivot != null)
        {
            lidPivot.KillTweens();
            lidPivot.LocalEulerAngles = Vector3.Zero;
        }
        ShowHighlight();
    }

    public void PlayAnimOpen()
    {
        if (opened) return;
        animatorState = StateOpen;
        highlight = true;
        opened = true;
        if (lidPivot != null)
        {
            lidPivot.KillTweens();
            lidPivot.TweenLocalRotate(new Vector3(OpenLidDegrees, 0, 0), 0.25f).SetEase(Ease.OutBack);
        }
        ShowHighlight();
    }

    public void PlayAnimClose()
    {
        animatorState = StateClose;
        highlight = false;
        if (lidPivot != null)
        {
            lidPivot.KillTweens();
            lidPivot.TweenLocalRotate(Vector3.Zero, 0.2f).SetEase(Ease.InQuad);
        }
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
