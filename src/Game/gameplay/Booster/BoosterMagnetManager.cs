using System.Collections;
using GameItemSystem;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The box-bottle magnet: a parked box pulls its bottles, or, with none parked, a box with a way out drives into a
/// free slot and pulls them. A revive runs it forced, without using a booster.
/// </summary>
public sealed class BoosterMagnetManager : SingletonBind<BoosterMagnetManager>
{
    public static readonly Subject OnUseBoosterMagnet = new();
    public static readonly Subject OnBuyBoosterMagnet = new();

    public const float StepGap = 0.1f;

    public ButtonBoosterMagnet? btnMagnet;

    public void StartApply(bool isForce, int count) => StartRoutine(Apply(isForce, count));

    private IEnumerator Apply(bool isForce, int count)
    {
        BoxBottleBoosterMode.SetInput(false);
        BoxBottleBoosterMode.LockInterface(true);
        for (int i = 0; i < count; i++)
        {
            if (Step())
            {
                if (!isForce) InventoryDI.MinusAmount(GameItemIdDefine.booster_1, 1);
                OnUseBoosterMagnet.Emit();
            }
            yield return Yielder.Wait(StepGap);
        }
        BoxBottleBoosterMode.SetInput(true);
        BoxBottleBoosterMode.LockInterface(false);
    }

    /// <summary>One pull; false when neither a parked box nor a free slot with a movable box exists.</summary>
    public static bool Step()
    {
        var packs = PackManager.Instance;
        if (packs == null) return false;
        if (packs.GetPackSlotWithCarRandom() is { } parked)
        {
            parked.AutoGetCustomer();
            return true;
        }
        var slot = packs.GetPackSlotEmpty();
        return slot != null && CarManager.Instance is { } board && board.AutoMoveRandomCarInFistRowToPark(slot);
    }
}
