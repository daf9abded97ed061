using System.Collections;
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
/// The bus-jam switch: the player marks two passengers, locked or not; they pulse and exchange colours and
/// reserved flags, and both come out free of every lock. Nothing is used up until the exchange starts.
/// </summary>
public sealed class BusJamBoosterSwitchManager : SingletonBind<BusJamBoosterSwitchManager>
{
    public static readonly Subject<int> OnUseBoosterSwitch = new();
    public static readonly Subject OnBuyBoosterSwitch = new();

    public BusJamButtonBoosterSwitch? btnSwitch;
    public Camera? mainCamera;
    public SceneObject? guide;
    public int carLayerMask = 1 << BusJamGameInput.CellLayer;
    public BoosterSwitchState state;
    public ButtonBase? btnClose;
    public BusCustomer? carCell1, carCell2;
    public BusCustomerModel? car1, car2;
    public RaycastHit hit;

    protected override void OnFirstRun() => btnClose?.AddListener(Cancel);

    public void StartApply() => OnClick();

    public void OnClick()
    {
        guide?.SetActive(true);
        state = BoosterSwitchState.ChooseCar1;
        BusJamBoosterMode.SetInput(false);
        BoxBottleBoosterMode.ShowBars(false);
    }

    protected override void OnUpdate()
    {
        switch (state)
        {
            case BoosterSwitchState.Finish:
                OnFinish();
                break;
            case BoosterSwitchState.ChooseCar2:
                if (carCell1 == null) state = BoosterSwitchState.ChooseCar1;
                else OnChooseCar2();
                break;
            case BoosterSwitchState.ChooseCar1:
                OnChooseCar1();
                break;
        }
    }

    public void OnFinish()
    {
        state = BoosterSwitchState.Idle;
        StartRoutine(Exchange());
    }

    public void OnChooseCar1()
    {
        if (!BusJamBoosterMode.BoardPressed(needStart: true)) return;
        if (BusJamBoosterMode.PickCell(mainCamera, carLayerMask, out hit) is { } cell) ChooseFirst(cell);
    }

    public void OnChooseCar2()
    {
        if (!BusJamBoosterMode.BoardPressed(needStart: false)) return;
        if (BusJamBoosterMode.PickCell(mainCamera, carLayerMask, out hit) is { } cell) ChooseSecond(cell);
    }

    public void ChooseFirst(BusCustomer cell)
    {
        if (BusJamBoosterMode.Aim(cell) is not { } figure) return;
        carCell1 = cell;
        car1 = figure;
        figure.UpdateSwitchGroup(true);
        state = BoosterSwitchState.ChooseCar2;
    }

    /// <summary>The first passenger again unmarks it and aiming starts over.</summary>
    public void ChooseSecond(BusCustomer cell)
    {
        var figure = cell.customerModel;
        if (figure == null || figure.colorType == -1) return;
        if (figure == car1)
        {
            car1.UpdateSwitchGroup(false);
            carCell1 = carCell2 = null;
            car1 = car2 = null;
            state = BoosterSwitchState.ChooseCar1;
            return;
        }
        if (BusJamBoosterMode.Aim(cell) is null) return;
        carCell2 = cell;
        car2 = figure;
        figure.UpdateSwitchGroup(true);
        state = BoosterSwitchState.Finish;
    }

    private IEnumerator Exchange()
    {
        var cellA = carCell1;
        var cellB = carCell2;
        var a = car1;
        var b = car2;
        if (cellA == null || cellB == null || a == null || b == null) yield break;
        BoxBottleBoosterMode.LockInterface(true);
        InventoryDI.MinusAmount(GameItemIdDefine.booster_3, 1);
        OnUseBoosterSwitch.Emit(1);
        yield return Yielder.Wait(0.1f);
        a.Transform.TweenScale(0.8f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        b.Transform.TweenScale(0.8f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        yield return Yielder.Wait(0.4f);
        a.PlayEffectOnLanding();
        b.PlayEffectOnLanding();
        BusCustomerModel.Switch(a, b);
        a.UpdateSwitchGroup(false);
        b.UpdateSwitchGroup(false);
        cellA.AutoCheckMovable();
        cellB.AutoCheckMovable();
        BusJamBoosterMode.SetInput(true);
        BoxBottleBoosterMode.LockInterface(false);
        guide?.SetActive(false);
        carCell1 = carCell2 = null;
        car1 = car2 = null;
        BoxBottleBoosterMode.ShowBars(true);
        AnalyticsLogEventLibrary.UseBooster("Switch");
    }

    /// <summary>Leaves aiming without using a switch.</summary>
    public void Cancel()
    {
        state = BoosterSwitchState.Idle;
        guide?.SetActive(false);
        BusJamBoosterMode.SetInput(true);
        if (carCell1 != null) car1?.UpdateSwitchGroup(false);
        if (carCell2 != null) car2?.UpdateSwitchGroup(false);
        carCell1 = carCell2 = null;
        car1 = car2 = null;
        BoxBottleBoosterMode.ShowBars(true);
    }
}
