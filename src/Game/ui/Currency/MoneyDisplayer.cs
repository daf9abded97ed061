/*
 * Keeps a text in step with one balance of MoneyDI, either at once or by counting up while icons
 * land. A money change waits one frame before the text jumps to the balance; a ShowPlusEffect or
 * BeginCustomPlusEffect call in that time sets needShowPlusEffect and takes over the update. The
 * ShowPlusEffect overloads end in Fly, which hands the flight to EmissionAndFlyEffectUI and adds
 * each landed share to the text. EndEffect sets the text to the real balance when the last running
 * effect is over. Add the money first, then show the effect in the same frame.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameItemSystem;
using Kq;
using Velmo.MoneySystem;

namespace Halvern.Core;

/// <summary>
/// Shows one money balance; when money is gained it can fly icons from where the money came from and count the
/// number up as they land, instead of jumping to the new total first.
/// </summary>
public class MoneyDisplayer : Component
{
    public MoneyType moneyType = MoneyType.Coin;
    public Text? textAmount;
    public bool useAbbreviated;
    public EmissionAndFlyEffectUI? emissionAndFlyEffect;
    public RectTransform? destFlyPoint;
    /// <summary>
    /// The number last shown, kept even when there is no text; FlyDifference measures the amount
    /// still to fly against it.
    /// </summary>
    public decimal currentAnimateAmount;
    public bool needShowPlusEffect;
    public int countPlusEffectPlaying;

    public bool IsPlusEffectPlaying => countPlusEffectPlaying > 0;

    private decimal Balance => MoneyDI.GetAmount(moneyType);

    protected override void OnFirstRun()
    {
        MoneyDI.onTransaction.SubscribeUntilDestroy(t => { if (t.moneyType == moneyType) OnMoneyChanged(); }, this);
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(d =>
        {
            // The item id is lower-cased before the lookup, so the table's keys have to be lower
            // case to match.
            if (MoneyExtension.dictStringToType.TryGetValue(d.id.ToLowerInvariant(), out var type) && type == moneyType) OnMoneyChanged();
        }, this);
        if (!IsPlusEffectPlaying) SetAnimateAmount(Balance);
    }

    private void OnMoneyChanged()
    {
        if (SceneObject.ActiveInHierarchy && emissionAndFlyEffect != null) StartRoutine(IEShowAfterAFrame());
        else SetAnimateAmount(Balance);
    }

    // A ShowPlusEffect in the same frame as the change claims it and keeps the text where it is.
    private IEnumerator IEShowAfterAFrame()
    {
        // Drops a claim left by an earlier effect, so that only one made during the wait holds the
        // text back.
        needShowPlusEffect = false;
        yield return null;
        if (!needShowPlusEffect) SetAnimateAmount(Balance);
    }

    public void SetAnimateAmount(decimal amount)
    {
        currentAnimateAmount = amount;
        if (textAmount == null) return;
        textAmount.Value = useAbbreviated ? new BigInteger(decimal.Truncate(amount)).Abbreviated() : MoneyFormat.Format(amount);
    }

    public void PlusAnimationAmount(decimal amount) => SetAnimateAmount(currentAnimateAmount + amount);

    /// <summary>
    /// The cast drops any fraction, so 12.75 flies as 12 and the last 0.75 appears when EndEffect
    /// sets the balance.
    /// </summary>
    public void ShowPlusEffect(Transform emissionPoint, decimal amountPlussed, Action? onFinished) =>
        Fly(amountPlussed, onFinished, (cells, done) => emissionAndFlyEffect!.Play(emissionPoint, destFlyPoint!, (long)amountPlussed, cells, done));

    public void ShowPlusEffect(Transform emissionPoint, decimal amountPlussed) => ShowPlusEffect(emissionPoint, amountPlussed, null);

    public void ShowPlusEffect(Transform emissionPoint, Action? onFinished) => FlyDifference(onFinished, d => ShowPlusEffect(emissionPoint, d, onFinished));

    public void ShowPlusEffect(Transform emissionPoint) => ShowPlusEffect(emissionPoint, (Action?)null);

    public void ShowPlusEffect(Camera? cameraOfEmissionPoint, Vector3 emissionPoint, decimal amountPlussed, Action? onFinished) =>
        Fly(amountPlussed, onFinished, (cells, done) => emissionAndFlyEffect!.Play(cameraOfEmissionPoint, emissionPoint, destFlyPoint!, (long)amountPlussed, cells, done));

    public void ShowPlusEffect(Camera? cameraOfEmissionPoint, Vector3 emissionPoint, decimal amountPlussed) => ShowPlusEffect(cameraOfEmissionPoint, emissionPoint, amountPlussed, null);

    public void ShowPlusEffect(Camera? cameraOfEmissionPoint, Vector3 emissionPoint, Action? onFinished) =>
        FlyDifference(onFinished, d => ShowPlusEffect(cameraOfEmissionPoint, emissionPoint, d, onFinished));

    public void ShowPlusEffect(Camera? cameraOfEmissionPoint, Vector3 emissionPoint) => ShowPlusEffect(cameraOfEmissionPoint, emissionPoint, (Action?)null);

    private void FlyDifference(Action? onFinished, Action<decimal> fly)
    {
        // With 100 shown and a balance of 150, 50 flies. When nothing was gained there is no
        // flight and onFinished runs at once.
        var difference = Balance - currentAnimateAmount;
        if (difference > 0) fly(difference);
        else onFinished?.Invoke();
    }

    private void Fly(decimal amount, Action? onFinished, Action<Action<long>, Action> play)
    {
        if (amount <= 0 || emissionAndFlyEffect == null || destFlyPoint == null)
        {
            // Without an effect or a destination a gain is still shown, just without the flight.
            if (amount > 0) SetAnimateAmount(Balance);
            onFinished?.Invoke();
            return;
        }
        needShowPlusEffect = true;
        // Counted before play, because a flight with nothing to carry (0.5 cast to 0) finishes
        // inside that call; counting afterwards would leave the counter at 1 with no effect
        // running.
        countPlusEffectPlaying++;
        play(share => PlusAnimationAmount(share), () =>
        {
            EndEffect(null);
            onFinished?.Invoke();
        });
    }

    /// <summary>
    /// For a flight run by the caller: call this in the frame of the money change, add to the text
    /// with PlusAnimationAmount, then call EndCustomPlusEffect once for each begin.
    /// </summary>
    public void BeginCustomPlusEffect()
    {
        needShowPlusEffect = true;
        countPlusEffectPlaying++;
    }

    public void EndCustomPlusEffect() => EndEffect("countPlusEffectPlaying nhỏ hơn 0");

    // Settles rounding and changes made meanwhile once the last effect is over.
    private void EndEffect(string? belowZeroLog)
    {
        // With two effects overlapping, the first to end takes the count from 2 to 1 and leaves
        // the text alone, so the shares still in the air go on counting up.
        countPlusEffectPlaying--;
        if (countPlusEffectPlaying < 0)
        {
            if (belowZeroLog != null) EngineLog.Error(belowZeroLog);
            countPlusEffectPlaying = 0;
            SetAnimateAmount(Balance);
        }
        else if (countPlusEffectPlaying == 0) SetAnimateAmount(Balance);
    }
}
