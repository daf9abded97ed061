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

/// <summary>
/// The bus-jam balloon: the player taps a passenger still on the board, locked or not, and a balloon flies it to a
/// free waiting slot, no way out needed. The lift counts as a selection for the board, so curtains, ice and bombs
/// react as for a tap, the lifted passenger's own included: a bomb at 1 on a movable passenger explodes.
/// </summary>
public sealed class BusJamBoosterBalloonManager : SingletonBind<BusJamBoosterBalloonManager>
{
    public static readonly Subject<int> OnUseBoosterBalloon = new();
    public static readonly Subject OnBuyBoosterBalloon = new();

    public const float RiseHeight = 1.5f;
    public const float RiseSeconds = 0.2f, FlySeconds = 1f, LowerSeconds = 0.2f, LandSeconds = 0.4f;

    public BusJamButtonBoosterBalloon? btnBallon;
    public Camera? mainCamera;
    public SceneObject? guide;
    public Transform? useVisual;
    public int carLayerMask = 1 << BusJamGameInput.CellLayer;
    public BoosterBalloonState state;
    public ButtonBase? btnClose;
    public BusCustomer? busCustomerSelected;
    public BusCustomerModel? busCustomerModel;
    public RaycastHit hit;

    protected override void OnFirstRun() => btnClose?.AddListener(Cancel);

    public void StartApply() => OnClick();

    public void OnClick()
    {
        BusJamBoosterMode.SetInput(false);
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
        if (!BusJamBoosterMode.BoardPressed(needStart: true)) return;
        if (BusJamBoosterMode.PickCell(mainCamera, carLayerMask, out hit) is { } cell) Choose(cell);
    }

    public void Choose(BusCustomer cell)
    {
        if (BusJamBoosterMode.Aim(cell) is not { } figure) return;
        busCustomerSelected = cell;
        busCustomerModel = figure;
        state = BoosterBalloonState.Finish;
    }

    private IEnumerator Flight()
    {
        var cell = busCustomerSelected;
        var figure = busCustomerModel;
        var slot = BusJamPackManager.Instance?.GetPackSlotEmpty();
        if (cell == null || figure == null || slot == null)
        {
            // the slot went while aiming: nothing is used and play goes on as after a cancel
            Cancel();
            busCustomerSelected = null;
            yield break;
        }
        BoxBottleBoosterMode.LockInterface(true);
        InventoryDI.MinusAmount(GameItemIdDefine.booster_4, 1);
        OnUseBoosterBalloon.Emit(1);
        if (useVisual != null)
        {
            useVisual.Position = cell.Transform.Position;
            useVisual.SceneObject.SetActive(true);
            useVisual.SetParent(figure.Transform, true);
        }
        figure.Transform.TweenMoveY(RiseHeight, RiseSeconds);
        yield return Yielder.Wait(RiseSeconds);

        // the board sees a selection while the cell still holds the lifted passenger
        BusCustomerModel.onBeforeSelected.Emit();
        BusCustomerModel.onSelected.Emit();
        cell.RemoveCoverOfNeighbor();
        BusCustomerModel.onAfterSelected.Emit();
        figure.SetStateAfterSelected();
        slot.customer = figure;
        slot.isWaiting = true;
        figure.Transform.TweenMove(slot.Transform.Position + Vector3.UnitY, FlySeconds).SetEase(Ease.Linear);
        yield return Yielder.Wait(FlySeconds);

        useVisual?.SetParent(Transform, true);
        figure.Transform.TweenMoveY(slot.Transform.Position.Y, LowerSeconds);
        yield return Yielder.Wait(LowerSeconds);

        figure.PlayEffectOnLanding();
        figure.RemoveAllEffect();
        figure.TurnHighlight(true);
        slot.isWaiting = false;
        if (figure.TryJumpToBus())
        {
            slot.customer = null;
            slot.OnAfterAddCustomer();
        }
        yield return Yielder.Wait(LandSeconds);

        BusCustomerModel.onJumpToParkComplete.Emit();
        BoardSounds.Play(static b => b.boxLanding);
        BusJamBoosterMode.SetInput(true);
        BoxBottleBoosterMode.LockInterface(false);
        useVisual?.SceneObject.SetActive(false);
        guide?.SetActive(false);
        busCustomerSelected = null;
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
        BusJamBoosterMode.SetInput(true);
        BoxBottleBoosterMode.ShowBars(true);
    }
}
