using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Halvern.Core;
using Velmo.AdsSystem;
using Velmo.SceneTransitionerSystem;

namespace Halvern.Loading;

/// <summary>
/// The play scene's short loading curtain: a level restarts or the next one starts behind it, in the same scene.
/// Input is locked while it fills; its completion action runs once, when it has started to close.
/// </summary>
public sealed class PanelLoading : UIBase<PanelLoading>
{
    /// <summary>Seconds from the opening to the start of the fill.</summary>
    public const float FillDelay = 0.5f;
    public const float FillSeconds = 0.8f;
    /// <summary>Seconds from the start of the fill to the close.</summary>
    public const float HoldSeconds = 1f;
    /// <summary>Over every popup of the play scene, under the scene loading window and the toasts.</summary>
    public const int SortingOrder = 400;

    public Image? progress;
    private Action? onCompleted;
    private Tween? fill;

    /// <summary>From the opening until the close has started.</summary>
    public bool Filling { get; private set; }

    /// <summary>The action run when the curtain closes; it replaces one still waiting.</summary>
    public PanelLoading SetOnCompleted(Action? action)
    {
        onCompleted = action;
        return this;
    }

    public override void Open()
    {
        base.Open();
        FillProgress();
    }

    /// <summary>The fill, close and completion, without the opening; a fill under way starts again.</summary>
    public void FillProgress()
    {
        StopAllRoutines();
        fill?.Kill();
        StartRoutine(FillRoutine());
    }

    // on real time: a paused game must not leave the curtain up with input locked
    private IEnumerator FillRoutine()
    {
        Filling = true;
        Lock(true);
        if (progress != null) progress.FillAmount = 0f;
        yield return new WaitRealSeconds(FillDelay);
        if (progress != null)
        {
            var image = progress;
            fill = Tween.To(() => image.FillAmount, v => image.FillAmount = v, 1f, FillSeconds)
                .SetEase(Ease.OutQuint).SetIgnoreTimeScale().SetTarget(this);
        }
        yield return new WaitRealSeconds(HoldSeconds);
        Close();
        Lock(false);
        Filling = false;
        var action = onCompleted;
        onCompleted = null;
        if (action == null) yield break;
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private static void Lock(bool locked)
    {
        if (HUD.Initialized) HUD.Instance?.Ignore(locked);
    }

    public static PanelLoading Build()
    {
        var canvas = Styles.Canvas("PanelLoading", SortingOrder);
        var obj = canvas.SceneObject;
        obj.SetActive(false);
        var panel = obj.AddComponent<PanelLoading>();
        // a curtain, not a popup: no popup-show event
        panel.canvas = canvas;
        panel.Group = obj.AddComponent<CanvasGroup>();
        var (_, content, bar) = SceneTransitionerTemplate.BuildArt(canvas.Transform);
        // the art stays clear of the bottom banner, which is drawn over the curtain
        content.SceneObject.AddComponent<KeepAboveBottomBanner>();
        panel.progress = bar;
        obj.SetActive(true);
        return panel;
    }
}
