using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The box-bottle balloon: the player taps a box still on the board and a balloon flies it to a free parking slot,
/// no way out needed. The balloon is used up when the flight starts.
/// </summary>
public sealed class BoosterBalloonManager : BalloonBoosterManager<BoosterBalloonManager, CarCell, Car, ParkSlot>
{
    public static readonly Subject<int> OnUseBoosterBalloon = new();
    public static readonly Subject OnBuyBoosterBalloon = new();

    public ButtonBoosterBalloon? btnBallon;
    public CarCell? carCellSelected;
    public Car? car;

    public BoosterBalloonManager() : base(1 << GameInput.BoxLayer) { }

    protected override CarCell? SelectedCell { get => carCellSelected; set => carCellSelected = value; }
    protected override Car? SelectedPiece => carCellSelected?.GetCar();

    protected override void SetBoardInput(bool on) => BoxBottleBoosterMode.SetInput(on);
    protected override void EmitUse() => OnUseBoosterBalloon.Emit(1);
    protected override ParkSlot? FreeSlot() => PackManager.Instance?.GetPackSlotEmpty();
    public const float BoxLandHeight = 0.21f;
    protected override float LandHeight => BoxLandHeight;
    protected override void PlayEffectOnLanding(Car piece) => piece.PlayEffectOnLanding();

    public override void OnChooseCar()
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

    protected override void Lifted(CarCell cell, Car box, ParkSlot slot)
    {
        box.OnSetCarMoved();
        slot.SetCar(box);
        slot.ChangeState(PackSlotState.Waiting);
    }

    protected override void Landed(CarCell cell, Car box, ParkSlot slot)
    {
        box.RemoveCover();
        // the cell was left at the lift: its tunnel and glue follow-up ran then and must not run again
        Car.onBeforeSelected.Emit();
        cell.RemoveCoverOfNeighbor();
        Car.onSelect.Emit();
        Car.onAfterSelected.Emit();
        CarManager.Instance?.BreakIfStuck();
        box.RemoveAllEffect();
        box.boxParent.PlayAnimOpen();
        slot.ChangeState(PackSlotState.Ready);
    }

    protected override void Arrived() => Car.onMoveToPackFinish.Emit();
}
