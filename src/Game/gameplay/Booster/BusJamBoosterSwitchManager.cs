using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The bus-jam switch: the player marks two passengers, locked or not; they pulse and exchange colours and
/// reserved flags, and both come out free of every lock. Nothing is used up until the exchange starts.
/// </summary>
public sealed class BusJamBoosterSwitchManager : SwitchBoosterManager<BusJamBoosterSwitchManager, BusCustomer, BusCustomerModel>
{
    public static readonly Subject<int> OnUseBoosterSwitch = new();
    public static readonly Subject OnBuyBoosterSwitch = new();

    public BusJamButtonBoosterSwitch? btnSwitch;

    public BusJamBoosterSwitchManager() : base(1 << BusJamGameInput.CellLayer) { }

    protected override void SetBoardInput(bool on) => BusJamBoosterMode.SetInput(on);

    protected override void Mark(BusCustomerModel piece, bool on) => piece.UpdateSwitchGroup(on);

    protected override void EmitUse() => OnUseBoosterSwitch.Emit(1);

    public override void OnChooseCar1()
    {
        if (!BusJamBoosterMode.BoardPressed(needStart: true)) return;
        if (BusJamBoosterMode.PickCell(mainCamera, carLayerMask, out hit) is { } cell) ChooseFirst(cell);
    }

    public override void OnChooseCar2()
    {
        if (!BusJamBoosterMode.BoardPressed(needStart: false)) return;
        if (BusJamBoosterMode.PickCell(mainCamera, carLayerMask, out hit) is { } cell) ChooseSecond(cell);
    }

    public void ChooseFirst(BusCustomer cell)
    {
        if (BusJamBoosterMode.Aim(cell) is { } figure) SetFirst(cell, figure);
    }

    /// <summary>The first passenger again unmarks it and aiming starts over.</summary>
    public void ChooseSecond(BusCustomer cell)
    {
        var figure = cell.customerModel;
        if (figure == null || figure.colorType == -1) return;
        if (figure == car1) StartOver();
        else if (BusJamBoosterMode.Aim(cell) is not null) SetSecond(cell, figure);
    }

    protected override void PlayEffectOnLanding(BusCustomerModel piece) => piece.PlayEffectOnLanding();

    protected override void Swap(BusCustomer cellA, BusCustomer cellB, BusCustomerModel a, BusCustomerModel b) => BusCustomerModel.Switch(a, b);

    protected override void Recheck(BusCustomer cell, BusCustomerModel piece) => cell.AutoCheckMovable();
}
