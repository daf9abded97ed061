using System.Collections;
using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Engine.Tweening;
using GameItemSystem;
using Halvern.Core;
using Kq;
using Velmo.AnalyticsSystem;

namespace Quandrel;

public enum BoosterBalloonState
{
    Idle = 0,
    ChooseCar = 1,
    Finish = 2,
    Ending = 3,
}

/// <summary>
/// The balloon of either mode: one aiming tap, then a balloon lifts the piece, flies it to a free slot and lands it.
/// The balloon is used up when the flight starts. Each mode says how a tap picks a piece, where the free slot is and
/// what the lift and the landing do to the board.
/// </summary>
public abstract class BalloonBoosterManager<TSelf, TCell, TPiece, TSlot> : SingletonBind<TSelf>
    where TSelf : BalloonBoosterManager<TSelf, TCell, TPiece, TSlot>
    where TCell : Component
    where TPiece : Component
    where TSlot : Component
{
    public const float RiseHeight = 1.5f;
    public const float RiseSeconds = 0.2f, FlySeconds = 1f, LowerSeconds = 0.2f, OpenSeconds = 0.4f;
    public const float FlightSeconds = RiseSeconds + FlySeconds + LowerSeconds + OpenSeconds;

    public Camera? mainCamera;
    public SceneObject? guide;
    public Transform? useVisual;
    public int carLayerMask;
    public BoosterBalloonState state;
    public ButtonBase? btnClose;
    public RaycastHit hit;

    protected BalloonBoosterManager(int layerMask) => carLayerMask = layerMask;

    protected override void OnFirstRun() => btnClose?.AddListener(Cancel);

    /// <summary>The chosen cell and its piece.</summary>
    protected abstract TCell? SelectedCell { get; set; }
    protected abstract TPiece? SelectedPiece { get; }

    protected abstract void SetBoardInput(bool on);
    protected abstract void EmitUse();
    protected abstract TSlot? FreeSlot();
    /// <summary>The height the piece is lowered to over its slot.</summary>
    protected abstract float LandHeight { get; }
    public abstract void OnChooseCar();

    /// <summary>The piece is up: it leaves its cell and takes the slot.</summary>
    protected abstract void Lifted(TCell cell, TPiece piece, TSlot slot);

    /// <summary>The piece is down in the slot: what the mode does there.</summary>
    protected abstract void Landed(TCell cell, TPiece piece, TSlot slot);

    /// <summary>The flight is over: the mode's landing event.</summary>
    protected abstract void Arrived();

    protected abstract void PlayEffectOnLanding(TPiece piece);

    public void StartApply() => OnClick();

    public void OnClick()
    {
        SetBoardInput(false);
        state = BoosterBalloonState.ChooseCar;
        guide?.SetActive(true);
        BoxBottleBoosterMode.ShowBars(false);
    }

    public bool Applyable() => state == BoosterBalloonState.Idle;

    protected override void OnUpdate()
    {
        if (state == BoosterBalloonState.ChooseCar) OnChooseCar();
        if (state == BoosterBalloonState.Finish) OnFinish();
    }

    public void OnFinish()
    {
        state = BoosterBalloonState.Ending;
        StartRoutine(Flight());
    }

    private IEnumerator Flight()
    {
        var cell = SelectedCell;
        var piece = SelectedPiece;
        var slot = FreeSlot();
        if (cell == null || piece == null || slot == null)
        {
            // the slot went while aiming: nothing is used and play goes on as after a cancel
            Cancel();
            SelectedCell = null;
            yield break;
        }
        BoxBottleBoosterMode.LockInterface(true);
        InventoryDI.MinusAmount(GameItemIdDefine.booster_4, 1);
        EmitUse();
        if (useVisual != null)
        {
            useVisual.Position = cell.Transform.Position;
            useVisual.SceneObject.SetActive(true);
            useVisual.SetParent(piece.Transform, true);
        }
        piece.Transform.TweenMoveY(RiseHeight, RiseSeconds);
        yield return Yielder.Wait(RiseSeconds);

        Lifted(cell, piece, slot);
        piece.Transform.TweenMove(slot.Transform.Position + Vector3.UnitY, FlySeconds).SetEase(Ease.Linear);
        yield return Yielder.Wait(FlySeconds);

        useVisual?.SetParent(Transform, true);
        piece.Transform.TweenMoveY(LandHeight, LowerSeconds);
        yield return Yielder.Wait(LowerSeconds);

        PlayEffectOnLanding(piece);
        useVisual?.SceneObject.SetActive(false);
        Landed(cell, piece, slot);
        yield return Yielder.Wait(OpenSeconds);

        Arrived();
        BoardSounds.Play(static b => b.boxLanding);
        SetBoardInput(true);
        BoxBottleBoosterMode.LockInterface(false);
        guide?.SetActive(false);
        SelectedCell = null;
        state = BoosterBalloonState.Idle;
        BoxBottleBoosterMode.ShowBars(true);
        AnalyticsLogEventLibrary.UseBooster("Balloon");
    }

    /// <summary>Leaves aiming without using a balloon; a flight under way still ends by itself.</summary>
    public void Cancel()
    {
        state = BoosterBalloonState.Idle;
        useVisual?.SceneObject.SetActive(false);
        guide?.SetActive(false);
        SetBoardInput(true);
        BoxBottleBoosterMode.ShowBars(true);
    }
}
