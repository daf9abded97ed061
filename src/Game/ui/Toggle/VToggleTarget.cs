using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Velmo.ToggleSystem;

/// <summary>A view of a <see cref="VToggle"/>'s state.</summary>
public abstract class VToggleTarget : Component
{
    /// <summary>Shows the toggle's state, animated where the view animates.</summary>
    public abstract void UpdateTarget(VToggle toggle);

    /// <summary>Shows the toggle's state at once.</summary>
    public abstract void UpdateTargetImmediate(VToggle toggle);

    /// <summary>Authoring reset hook.</summary>
    public virtual void Reset() { }
}

/// <summary>Swaps the image's sprite: <see cref="onSprite"/> while on, <see cref="offSprite"/> while off.</summary>
public class VToggleTargetImageChangeSprite : VToggleTarget
{
    public Image? image;
    public Engine.UI.Sprite? offSprite;
    public Engine.UI.Sprite? onSprite;

    public override void UpdateTarget(VToggle toggle) => Show(toggle.IsOn);

    public override void UpdateTargetImmediate(VToggle toggle) => Show(toggle.IsOn);

    private void Show(bool on)
    {
        if (image != null) image.Sprite = on ? onSprite : offSprite;
    }
}

/// <summary>
/// Cross-fades two images: the off image's alpha is 1 − progress, the on image's alpha is the progress.
/// The fade runs on real time so a paused game does not freeze it.
/// </summary>
public class VToggleTargetImageFade : VToggleTarget
{
    public Image? imageOff;
    public Image? imageOn;
    public float transitionDuration = 0.25f;
    public float isOnVisualProgress;
    public Tween? currentTween;

    public override void UpdateTarget(VToggle toggle)
    {
        StopTween();
        float target = toggle.IsOn ? 1f : 0f;
        // A fade reversed half-way takes only the time it needs to go back.
        float duration = transitionDuration * MathF.Abs(target - isOnVisualProgress);
        currentTween = Tween.To(() => isOnVisualProgress, SetProgress, target, duration)
            .SetIgnoreTimeScale()
            .OnComplete(() => currentTween = null);
    }

    public override void UpdateTargetImmediate(VToggle toggle)
    {
        StopTween();
        SetProgress(toggle.IsOn ? 1f : 0f);
    }

    private void SetProgress(float value)
    {
        isOnVisualProgress = value;
        float v = Math.Clamp(value, 0f, 1f);
        if (imageOff != null) imageOff.Color = imageOff.Color.WithAlpha(1f - v);
        if (imageOn != null) imageOn.Color = imageOn.Color.WithAlpha(v);
    }

    public void StopTween()
    {
        currentTween?.Kill();
        currentTween = null;
    }

    protected override void OnDestroyed() => StopTween();

    protected override void OnCloned(Component source) => currentTween = null;
}

/// <summary>
/// Slides a knob between two points at one speed: a knob half-way there takes half the time.
/// The move runs on real time.
/// </summary>
public class VToggleTargetTwoPoint : VToggleTarget
{
    public Transform? targetMove;
    public Transform? pointOff;
    public Transform? pointOn;
    public float transitionDuration = 0.25f;
    public Tween? currentTween;

    public override void UpdateTarget(VToggle toggle)
    {
        StopTween();
        var point = toggle.IsOn ? pointOn : pointOff;
        if (targetMove == null || point == null || pointOff == null || pointOn == null) return;
        var to = point.LocalPosition;
        float span = Vector3.Distance(pointOff.LocalPosition, pointOn.LocalPosition);
        float left = Vector3.Distance(targetMove.LocalPosition, to);
        float duration = span > 0f ? transitionDuration * left / span : 0f;
        currentTween = targetMove.TweenLocalMove(to, duration)
            .SetEase(Ease.Linear)
            .SetIgnoreTimeScale()
            .OnComplete(() => currentTween = null);
    }

    public override void UpdateTargetImmediate(VToggle toggle)
    {
        StopTween();
        var point = toggle.IsOn ? pointOn : pointOff;
        if (targetMove == null || point == null) return;
        targetMove.LocalPosition = point.LocalPosition;
    }

    public void StopTween()
    {
        currentTween?.Kill();
        currentTween = null;
    }

    protected override void OnCloned(Component source) => currentTween = null;
}
