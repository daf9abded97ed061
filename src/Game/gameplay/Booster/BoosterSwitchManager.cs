using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The box-bottle switch: the player marks two boxes, they pulse and exchange colour and cover (other obstacles go).
/// Nothing is used up until the exchange starts.
/// </summary>
public sealed class BoosterSwitchManager : SwitchBoosterManager<BoosterSwitchManager, CarCell, Car>
{
    public static readonly Subject<int> OnUseBoosterSwitch = new();
    public static readonly Subject OnBuyBoosterSwitch = new();

    public ButtonBoosterSwitch? btnSwitch;

    public BoosterSwitchManager() : base(1 << GameInput.BoxLayer) { }

    protected override void SetBoardInput(bool on) => BoxBottleBoosterMode.SetInput(on);

    protected override void Mark(Car piece, bool on) => piece.UpdateSwitchGroup(on);

    protected override void EmitUse() => OnUseBoosterSwitch.Emit(1);

    public override void OnChooseCar1()
    {
        if (!BoxBottleBoosterMode.BoardPressed(needStart: true)) return;
        var cell = BoxBottleBoosterMode.PickCell(mainCamera, carLayerMask, out var car, out hit);
        if (cell != null) ChooseFirst(cell, car);
    }

    public override void OnChooseCar2()
    {
        if (!BoxBottleBoosterMode.BoardPressed(needStart: false)) return;
        var cell = BoxBottleBoosterMode.PickCell(mainCamera, carLayerMask, out var car, out hit);
        if (cell != null) ChooseSecond(cell, car);
    }

    /// <summary>The first choice: a moved or glued box wobbles; any other box gets the switch mark.</summary>
    public void ChooseFirst(CarCell cell, Car? car = null)
    {
        if (!BoxBottleBoosterMode.IsBoxCell(cell)) return;
        car ??= cell.GetCar();
        if (car == null || Refuses(cell, car)) return;
        SetFirst(cell, car);
    }

    /// <summary>The second choice: the first box again unmarks it and aiming starts over.</summary>
    public void ChooseSecond(CarCell cell, Car? car = null)
    {
        if (!BoxBottleBoosterMode.IsBoxCell(cell)) return;
        car ??= cell.GetCar();
        if (car == null) return;
        if (car == car1) StartOver();
        else if (!Refuses(cell, car)) SetSecond(cell, car);
    }

    private static bool Refuses(CarCell cell, Car car)
    {
        if (!car.isMovedToPack && !cell.moved && cell.carGlue == null) return false;
        car.ShowSpamGroup();
        return true;
    }

    protected override void PlayEffectOnLanding(Car piece) => piece.PlayEffectOnLanding();

    protected override void Swap(CarCell cellA, CarCell cellB, Car a, Car b) => cellA.SwitchCar(cellB);

    protected override void Recheck(CarCell cell, Car piece)
    {
        piece.readyToMove = false;
        cell.AutoCheckMovable();
    }
}
