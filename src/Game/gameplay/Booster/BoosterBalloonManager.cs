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
using Velmo.RxSystem;

namespace Quandrel;

public enum BoosterBalloonState
{
    Idle = 0,
    ChooseCar = 1,
    Finish = 2,
    Ending = 3,
}

/// <summary>
/// The box-bottle balloon: the player taps a box still on the board and a balloon flies it to a free parking slot,
/// no way out needed. The balloon is used up when the flight starts.
/// </summary>
public sealed class BoosterBalloonManager : SingletonBind<BoosterBalloonManager>
{
    public static readonly Subject<int> OnUseBoosterBalloon = new();
    public static readonly Subject OnBuyBoosterBalloon = new();

    public const float RiseHeight = 1.5f;
    public const float RiseSeconds = 0.2f, FlySeconds = 1f, LowerSeconds = 0.2f, OpenSeconds = 0.4f;
    public const float FlightSeconds = RiseSeconds + FlySeconds + LowerSeconds + OpenSeconds;

    public ButtonBoosterBalloon? btnBallon;
    public Camera? mainCamera;
    public SceneObject? guide;
    public Transform? useVisual;
    public int carLayerMask = 1 << GameInput.BoxLayer;
    public BoosterBalloonState state;
    public ButtonBase? btnClose;
    public CarCell? carCellSelected;
    public Car? car;
    public RaycastHit hit;

    protected override void OnFirstRun() => btnClose?.AddListener(Cancel);

    public void StartApply() => OnClick();

    public void OnClick()
    {
        BoxBottleBoosterMode.SetInput(false);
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

    public void OnChooseCar()
    {
        if (!BoxBottleBoosterMode.BoardPressed(needStart: true)) return;
        var cell = BoxBottleBoosterMode.PickCell(mainCamera, carLayerMask, out var picked, out hit);
        if (cell != null) Choose(cell, picked);
    }

    /// <summary>Any box still on the board can be lifted, whatever holds it; a moved one wobbles.</summary>
    public void Choose(CarCell cell, Car? picked = null)
    {
        if (!BoxBottleBoosterMode.IsBoxCell(cell)) return;
        car = picked ?? cell.GetCar();
        if (car == null) return;
        if (cell.moved || car.isMovedToPack)
        {
            car.ShowSpamGroup();
            return;
        }
        carCellSelected = cell;
        state = BoosterBalloonState.Finish;
    }

    private IEnumerator Flight()
    {
        var cell = carCellSelected;
        var slot = PackManager.Instance?.GetPackSlotEmpty();
        var box = cell?.GetCar();
        if (cell == null || slot == null || box == null)
        {
            // the slot went while aiming: nothing is used and play goes on as after a cancel
            Cancel();
            carCellSelected = null;
            yield break;
        }
        BoxBottleBoosterMode.LockInterface(true);
        InventoryDI.MinusAmount(GameItemIdDefine.booster_4, 1);
        OnUseBoosterBalloon.Emit(1);
        if (useVisual != null)
        {
            useVisual.Position = cell.Transform.Position;
            useVisual.SceneObject.SetActive(true);
            useVisual.SetParent(box.Transform, true);
        }
        box.Transform.TweenMoveY(RiseHeight, RiseSeconds);
        yield return Yielder.Wait(RiseSeconds);

        box.OnSetCarMoved();
        slot.SetCar(box);
        slot.ChangeState(PackSlotState.Waiting);
        box.Transform.TweenMove(slot.Transform.Position + Vector3.UnitY, FlySeconds).SetEase(Ease.Linear);
        yield return Yielder.Wait(FlySeconds);

        useVisual?.SetParent(Transform, true);
        box.Transform.TweenMoveY(slot.Transform.Position.Y, LowerSeconds);
        yield return Yielder.Wait(LowerSeconds);

        PlayEffectOnLanding(box);
        useVisual?.SceneObject.SetActive(false);
        box.RemoveCover();
        // the cell was left at the lift: its tunnel and glue follow-up ran then and must not run again
        Car.onBeforeSelected.Emit();
        cell.RemoveCoverOfNeighbor();
        Car.onSelect.Emit();
        Car.onAfterSelected.Emit();
        box.RemoveAllEffect();
        box.boxParent.PlayAnimOpen();
        slot.ChangeState(PackSlotState.Ready);
        yield return Yielder.Wait(OpenSeconds);

        Car.onMoveToPackFinish.Emit();
        BoardSounds.Play(static b => b.boxLanding);
        BoxBottleBoosterMode.SetInput(true);
        BoxBottleBoosterMode.LockInterface(false);
        guide?.SetActive(false);
        carCellSelected = null;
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
        BoxBottleBoosterMode.SetInput(true);
        BoxBottleBoosterMode.ShowBars(true);
    }

    private static void PlayEffectOnLanding(Car box) => box.PlayEffectOnLanding();
}
