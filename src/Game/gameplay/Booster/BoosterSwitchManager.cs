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

public enum BoosterSwitchState
{
    Idle = 0,
    ChooseCar1 = 1,
    ChooseCar2 = 2,
    Finish = 3,
}

/// <summary>
/// The box-bottle switch: the player marks two boxes, they pulse and exchange colour and cover (other obstacles go).
/// Nothing is used up until the exchange starts.
/// </summary>
public sealed class BoosterSwitchManager : SingletonBind<BoosterSwitchManager>
{
    public static readonly Subject<int> OnUseBoosterSwitch = new();
    public static readonly Subject OnBuyBoosterSwitch = new();

    public const float ExchangeSeconds = 0.5f;

    public ButtonBoosterSwitch? btnSwitch;
    public Camera? mainCamera;
    public SceneObject? guide;
    public int carLayerMask = 1 << GameInput.BoxLayer;
    public BoosterSwitchState state;
    public ButtonBase? btnClose;
    public CarCell? carCell1, carCell2;
    public Car? car1, car2;
    public RaycastHit hit;

    protected override void OnFirstRun() => btnClose?.AddListener(Cancel);

    public void StartApply() => OnClick();

    public void OnClick()
    {
        guide?.SetActive(true);
        state = BoosterSwitchState.ChooseCar1;
        BoxBottleBoosterMode.SetInput(false);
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
        if (!BoxBottleBoosterMode.BoardPressed(needStart: true)) return;
        var cell = BoxBottleBoosterMode.PickCell(mainCamera, carLayerMask, out var car, out hit);
        if (cell != null) ChooseFirst(cell, car);
    }

    public void OnChooseCar2()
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
        if (car == null) return;
        if (Refuses(cell, car)) return;
        carCell1 = cell;
        car1 = car;
        car.UpdateSwitchGroup(true);
        state = BoosterSwitchState.ChooseCar2;
    }

    /// <summary>The second choice: the first box again unmarks it and aiming starts over.</summary>
    public void ChooseSecond(CarCell cell, Car? car = null)
    {
        if (!BoxBottleBoosterMode.IsBoxCell(cell)) return;
        car ??= cell.GetCar();
        if (car == null) return;
        if (car == car1)
        {
            car1.UpdateSwitchGroup(false);
            carCell1 = carCell2 = null;
            car1 = car2 = null;
            state = BoosterSwitchState.ChooseCar1;
            return;
        }
        if (Refuses(cell, car)) return;
        carCell2 = cell;
        car2 = car;
        car.UpdateSwitchGroup(true);
        state = BoosterSwitchState.Finish;
    }

    private static bool Refuses(CarCell cell, Car car)
    {
        if (!car.isMovedToPack && !cell.moved && cell.carGlue == null) return false;
        car.ShowSpamGroup();
        return true;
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
        cellA.SwitchCar(cellB);
        a.UpdateSwitchGroup(false);
        b.UpdateSwitchGroup(false);
        a.readyToMove = b.readyToMove = false;
        cellA.AutoCheckMovable();
        cellB.AutoCheckMovable();
        BoxBottleBoosterMode.SetInput(true);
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
        BoxBottleBoosterMode.SetInput(true);
        if (carCell1 != null) car1?.UpdateSwitchGroup(false);
        if (carCell2 != null) car2?.UpdateSwitchGroup(false);
        carCell1 = carCell2 = null;
        car1 = car2 = null;
        BoxBottleBoosterMode.ShowBars(true);
    }
}
