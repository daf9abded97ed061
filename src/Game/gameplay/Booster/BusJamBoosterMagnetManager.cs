using System.Collections;
using GameItemSystem;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The bus-jam magnet: the bus at the stop takes passengers of its colour from anywhere on the board. One magnet is
/// used whenever a bus stands there, even when nobody of its colour is left to board. A revive runs it forced.
/// </summary>
public sealed class BusJamBoosterMagnetManager : SingletonBind<BusJamBoosterMagnetManager>
{
    public static readonly Subject OnUseBoosterMagnet = new();
    public static readonly Subject OnBuyBoosterMagnet = new();

    public const float BusyTime = 0.1f;

    public BusJamButtonBoosterMagnet? btnMagnet;

    public void StartApply(bool isForce) => StartRoutine(Apply(isForce));

    private IEnumerator Apply(bool isForce)
    {
        BusJamBoosterMode.SetInput(false);
        BoxBottleBoosterMode.LockInterface(true);
        if (BusManager.Instance?.CurrentBus is { } bus)
        {
            bus.AutoGetCustomer();
            if (!isForce) InventoryDI.MinusAmount(GameItemIdDefine.booster_1, 1);
            OnUseBoosterMagnet.Emit();
        }
        yield return Yielder.Wait(BusyTime);
        BusJamBoosterMode.SetInput(true);
        BoxBottleBoosterMode.LockInterface(false);
    }
}
