using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The bus-jam balloon: the player taps a passenger still on the board, locked or not, and a balloon flies it to a
/// free waiting slot, no way out needed. The lift counts as a selection for the board, so curtains, ice and bombs
/// react as for a tap, the lifted passenger's own included: a bomb at 1 on a movable passenger explodes.
/// </summary>
public sealed class BusJamBoosterBalloonManager : BalloonBoosterManager<BusJamBoosterBalloonManager, BusCustomer, BusCustomerModel, BusJamPackSlot>
{
    public static readonly Subject<int> OnUseBoosterBalloon = new();
    public static readonly Subject OnBuyBoosterBalloon = new();

    public BusJamButtonBoosterBalloon? btnBallon;
    public BusCustomer? busCustomerSelected;
    public BusCustomerModel? busCustomerModel;

    public BusJamBoosterBalloonManager() : base(1 << BusJamGameInput.CellLayer) { }

    protected override BusCustomer? SelectedCell { get => busCustomerSelected; set => busCustomerSelected = value; }
    protected override BusCustomerModel? SelectedPiece => busCustomerModel;

    protected override void SetBoardInput(bool on) => BusJamBoosterMode.SetInput(on);
    protected override void EmitUse() => OnUseBoosterBalloon.Emit(1);
    protected override BusJamPackSlot? FreeSlot() => BusJamPackManager.Instance?.GetPackSlotEmpty();
    public const float FigureLandHeight = 0.11f;
    protected override float LandHeight => FigureLandHeight;
    protected override void PlayEffectOnLanding(BusCustomerModel piece) => piece.PlayEffectOnLanding();

    public override void OnChooseCar()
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

    protected override void Lifted(BusCustomer cell, BusCustomerModel figure, BusJamPackSlot slot)
    {
        // the board sees a selection while the cell still holds the lifted passenger
        BusCustomerModel.onBeforeSelected.Emit();
        BusCustomerModel.onSelected.Emit();
        cell.RemoveCoverOfNeighbor();
        BusCustomerModel.onAfterSelected.Emit();
        figure.SetStateAfterSelected();
        BusCustomerManager.Instance?.BreakIfStuck();
        slot.customer = figure;
        slot.isWaiting = true;
    }

    protected override void Landed(BusCustomer cell, BusCustomerModel figure, BusJamPackSlot slot)
    {
        figure.RemoveAllEffect();
        figure.TurnHighlight(true);
        slot.isWaiting = false;
        if (!figure.TryJumpToBus()) return;
        slot.customer = null;
        slot.OnAfterAddCustomer();
    }

    protected override void Arrived() => BusCustomerModel.onJumpToParkComplete.Emit();
}
