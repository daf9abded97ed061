using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Halvern.Core;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The level-1 tutorial: the board dims, the box at (1, 1) rises above the dark and is the only one a tap may send,
/// three bottles of the lines pulse above it; the first box that sets off ends the tutorial for good.
/// </summary>
public sealed class TutorialIngameManager : SingletonBind<TutorialIngameManager>
{
    public const float OverlayDelay = 1f;
    public const float OverlayAlpha = 0.8f;
    public const float HintDelay = 0.5f;
    public static readonly Vector3 LiftedBox = new(0, 3.28f, -3.28f);
    public static readonly Vector3[] HintPlaces = { new(1.07f, 2.4f, -3.74f), new(2.14f, 2.4f, -3.74f), new(2.14f, 2.4f, -2.74f) };

    /// <summary>The dark overlay over the board; placed by the scene, hidden until the tutorial shows it.</summary>
    public SceneObject? spBlackBackground;
    public Material? overlayMaterial;
    public Car? carSelected;
    public Customer? bottle1, bottle2, bottle3;
    public Tween? scaleTween1, scaleTween2, scaleTween3;
    private bool subscribed;
    private int generation;

    /// <summary>
    /// The tutorial waits for its one box: only then does a tap elsewhere do nothing. A level 1 without that box
    /// is never held, and neither is any level after the tutorial is done.
    /// </summary>
    public bool IsArmed { get; private set; }

    protected override void OnFirstRun()
    {
        if (CampaignDI.LevelSelected == 1) Subscribe();
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        Car.onSelect.SubscribeUntilDestroy(OnSelectCar, this);
    }

    public void OnStartGame() => CheckTutorialLevel1();

    /// <summary>Another mode takes the screen: a waiting tutorial lets go, and its dark and hidden interface go.</summary>
    public void Stop()
    {
        IsArmed = false;
        generation++;
        spBlackBackground?.SetActive(false);
        ShowInterface(true);
    }

    public void CheckTutorialLevel1()
    {
        IsArmed = false;
        int mine = ++generation;
        spBlackBackground?.SetActive(false);
        if (CampaignDI.LevelSelected != 1 || TutorialDI.IsTutorialLevel1Completed) return;
        var board = CarManager.Instance?.boardCar;
        var bottles = CustomerManager.Instance?.board;
        carSelected = board != null && board.GetLength(0) > 1 && board.GetLength(1) > 1 ? board[1, 1]?.GetCar() : null;
        if (carSelected is { isCar: false }) carSelected = null;
        bottle1 = At(bottles, 1, 0);
        bottle2 = At(bottles, 2, 0);
        bottle3 = At(bottles, 2, 1);
        if (carSelected == null) return;
        // a game restarted at level 1 from another level still hears the first move
        Subscribe();
        IsArmed = true;
        foreach (var cell in CarManager.Instance!.cars) cell.GetCar()?.TurnHighlightEffect(false);
        ShowInterface(false);
        VelmoRx.RunActionDelay(() =>
        {
            // the move may have come first (a booster, or a restart): then the board stays as it is
            if (!this || mine != generation || TutorialDI.IsTutorialLevel1Completed) return;
            ShowOverlay();
            if (carSelected) carSelected.Transform.LocalPosition = LiftedBox;
        }, OverlayDelay, true);
    }

    private void ShowOverlay()
    {
        if (spBlackBackground == null) return;
        spBlackBackground.SetActive(true);
        ShowSlotLabels(false);
        if (overlayMaterial == null) return;
        overlayMaterial.Color = overlayMaterial.Color.WithAlpha(0f);
        Tween.Fade(overlayMaterial, OverlayAlpha, 0.3f);
    }

    // the slots' lock labels are drawn over the world, so they would show through the dark
    private static void ShowSlotLabels(bool on)
    {
        if (PackManager.Instance is not { } packs) return;
        foreach (var s in packs.packSlots) s.unlockLabel?.SceneObject.SetActive(on);
    }

    private static void ShowInterface(bool on)
    {
        if (HUD.Initialized && HUD.Instance?.canvas is { } canvas) canvas.Enabled = on;
    }

    private static Customer? At(Customer?[,]? b, int x, int y) =>
        b != null && x < b.GetLength(0) && y < b.GetLength(1) ? b[x, y] : null;

    public void SetBottlePosition() => StartRoutine(BottleHint());

    private IEnumerator BottleHint()
    {
        yield return Yielder.Wait(HintDelay);
        if (TutorialDI.IsTutorialLevel1Completed) yield break;
        // a missing hint bottle is left out; the others still rise
        scaleTween1 = Lift(bottle1, 0);
        scaleTween2 = Lift(bottle2, 1);
        scaleTween3 = Lift(bottle3, 2);
    }

    private static Tween? Lift(Customer? bottle, int place)
    {
        if (bottle == null || !bottle) return null;
        bottle.Transform.KillTweens();
        bottle.Transform.LocalPosition = HintPlaces[place];
        return bottle.Transform.TweenScale(1.2f, 0.3f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void OnSelectCar()
    {
        if (TutorialDI.IsTutorialLevel1Completed) return;
        scaleTween1?.Kill();
        scaleTween2?.Kill();
        scaleTween3?.Kill();
        foreach (var b in new[] { bottle1, bottle2, bottle3 })
            if (b != null && b) b.UpdatePosition(b.data.x, b.data.y);
        TutorialDI.IsTutorialLevel1Completed = true;
        IsArmed = false;
        ShowInterface(true);
        spBlackBackground?.SetActive(false);
        ShowSlotLabels(true);
        if (CarManager.Instance is { } cm)
            foreach (var cell in cm.cars) cell.GetCar()?.TurnHighlightEffect(true);
    }
}
