using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Kq;

/// <summary>
/// A light band that sweeps once across an interface graphic: <see cref="Play"/> runs it from the left edge
/// (<see cref="Location"/> 0) to past the right one (1). The graphic's object clips it to its rectangle; with a
/// <see cref="shape"/> the band lights only the graphic's own outline, rounded corners included.
/// </summary>
public sealed class ShinyEffect : Component
{
    /// <summary>Width of the band against the graphic's width.</summary>
    public float width = 0.25f;
    public Color color = new(1f, 1f, 1f, 0.45f);
    /// <summary>The graphic's outline as a white nine-sliced sprite, or none for its whole rectangle.</summary>
    public Sprite? shape;

    private Image? band;
    /// <summary>With a shape: the lit outline inside the band, which clips it to the band's width.</summary>
    private Image? lit;
    private Tween? sweep;
    private float location;

    public float Location
    {
        get => location;
        set
        {
            location = value;
            Place();
        }
    }

    protected override void OnCreated()
    {
        if (SceneObject.GetComponent<RectClip>() == null && SceneObject.GetComponent<Mask>() == null) SceneObject.AddComponent<RectClip>();
        band = UIFactory.CreateImage("Shine", Transform, null, Vector2.Zero, color);
        band.RaycastTarget = false;
        var rect = (RectTransform)band.Transform;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        band.SceneObject.SetActive(false);
    }

    /// <summary>One sweep of <paramref name="duration"/> seconds of real time; a sweep under way starts again.</summary>
    public void Play(float duration)
    {
        sweep?.Kill();
        Location = 0f;
        if (band) band!.SceneObject.SetActive(true);
        sweep = Tween.To(() => location, v => Location = v, 1f, Math.Max(0.01f, duration)).SetIgnoreTimeScale()
            .OnComplete(() => { if (band) band!.SceneObject.SetActive(false); });
    }

    protected override void OnDestroyed() => sweep?.Kill();

    private void Place()
    {
        if (!band || Transform is not RectTransform own) return;
        float w = own.Rect.Width;
        var rect = (RectTransform)band!.Transform;
        rect.SizeDelta = new Vector2(w * width, 0);
        // From just left of the graphic to its far edge plus the band's own width.
        float right = location * w * (1f + width);
        rect.AnchoredPosition = new Vector2(right, 0);
        if (shape == null) return;
        if (lit == null)
        {
            // the band becomes a clear window over the outline, which stays put on the graphic as the window moves
            band.Color = new Color(1, 1, 1, 0);
            band.SceneObject.AddComponent<RectClip>();
            lit = UIFactory.CreateImage("Lit", band.Transform, shape, Vector2.Zero, color);
            lit.Type = ImageType.Sliced;
            lit.RaycastTarget = false;
            var l = (RectTransform)lit.Transform;
            l.AnchorMin = l.AnchorMax = l.Pivot = new Vector2(0, 0.5f);
        }
        var litRect = (RectTransform)lit.Transform;
        litRect.SizeDelta = own.Rect.Size;
        litRect.AnchoredPosition = new Vector2(-(right - w * width), 0);
    }
}

/// <summary>Plays a shine on its graphic every <see cref="deltaCall"/> seconds of real time while enabled.</summary>
public sealed class AutoStartShinyEffect : Component
{
    public ShinyEffect? shinyEffect;
    /// <summary>Seconds one shine takes.</summary>
    public float duration = 1f;
    /// <summary>Seconds between two shines; the first comes this long after the enable.</summary>
    public float deltaCall = 3f;
    public Tween? curTween;

    protected override void OnEnabled()
    {
        if (curTween != null)
        {
            curTween.Kill();
            if (shinyEffect) shinyEffect!.Location = 0f;
        }
        Schedule();
    }

    protected override void OnDisabled() => curTween?.Kill();

    // One delayed call after another, so each shine comes a full interval after the previous one started.
    private void Schedule() => curTween = Tween.DelayedCall(deltaCall, () =>
    {
        if (!this) return;
        if (shinyEffect) shinyEffect!.Play(duration);
        Schedule();
    }, ignoreTimeScale: true);
}
