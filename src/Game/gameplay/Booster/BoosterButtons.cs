/*
 * Runs the booster buttons of the box-bottle mode and the base class they share with the bus-jam
 * buttons. A tap goes through InvokeOnClick, which checks the lock, then the count, then TryApply,
 * and only then calls StartBooster, which hands over to the booster's manager. The count is read
 * from InventoryDI and the lock from BoosterDI, so a button stores neither and has to be redrawn
 * by UpdateUI when they change; the managers' use and buy events trigger that. The Undo button
 * stands outside the base class and keeps itself switched off.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core;
using Velmo.AnalyticsSystem;
using Velmo.RxSystem;
using Velmo.ToastSystem;

namespace Quandrel;

/// <summary>
/// A booster button: locked until the booster's level, the buy popup when none is left, a toast when it cannot be
/// used now, else the booster starts. Each mode's buttons give their own usability test and start; the bus-jam
/// buttons show no count badge or unlocked look.
/// </summary>
public abstract class BoosterButton : ButtonBase
{
    public const string UnlockToast = "Unlock at level {0}!";
    public const string UnusableToast = "Unusable!";

    /// <summary>Every booster toast, for whoever listens (the toast itself shows on screen).</summary>
    public static readonly Subject<string> onToast = new();

    /// <summary>
    /// Inventory item whose amount this button counts; it has to belong to the same booster as
    /// Kind, which decides the lock, the toast's level and the popup.
    /// </summary>
    public string boosterId;
    public Text? txtValue;
    public SceneObject? plusGroup;
    public SceneObject? amountGroup;
    public SceneObject? lockGroup;
    public SceneObject? activeGroup;
    private bool subscribed;

    protected BoosterButton(string boosterId) => this.boosterId = boosterId;

    public abstract BoosterType Kind { get; }

    /// <summary>The box-bottle buttons show the count badge and the unlocked look.</summary>
    protected virtual bool ShowsAmountGroups => true;

    public bool IsLocked => !BoosterDI.IsUnlocked(Kind, CampaignDI.LevelSelected);

    public long Count => InventoryDI.GetAmount(boosterId);

    protected override void OnEnabled()
    {
        // OnEnabled can run again each time the button is enabled, while a subscription lasts
        // until the button is destroyed, so the flag keeps repeated enabling from stacking
        // refreshes.
        if (!subscribed)
        {
            subscribed = true;
            SubscribeRefresh();
        }
        UpdateUI();
    }

    /// <summary>Refreshes on the manager's use and buy events, for as long as the button lives.</summary>
    protected abstract void SubscribeRefresh();

    /// <summary>Whether the booster can be used right now.</summary>
    public abstract bool TryApply();

    protected abstract void StartBooster();

    /// <summary>What a refused tap shows.</summary>
    protected virtual void OnUnusable() => Toast(UnusableToast);

    public virtual void UpdateUI()
    {
        bool locked = IsLocked;
        lockGroup?.SetActive(locked);
        if (ShowsAmountGroups) activeGroup?.SetActive(!locked);
        if (locked)
        {
            // Locked hides both badges and leaves before the count is read, so txtValue keeps its
            // earlier text until the next unlocked refresh.
            plusGroup?.SetActive(false);
            amountGroup?.SetActive(false);
            return;
        }
        long count = Count;
        // A count of 3 writes "3" and hides the plus; 0 writes an empty text and shows the plus.
        // The amount group mirrors the plus only where ShowsAmountGroups is true.
        if (txtValue != null) txtValue.Value = count <= 0 ? "" : count.ToString(CultureInfo.InvariantCulture);
        plusGroup?.SetActive(count <= 0);
        if (ShowsAmountGroups) amountGroup?.SetActive(count > 0);
    }

    public override void InvokeOnClick()
    {
        // The lock is tested before the count, so a locked booster with none left shows the toast,
        // for the magnet "Unlock at level 5!", and not the buy popup.
        if (IsLocked) Toast(string.Format(CultureInfo.InvariantCulture, UnlockToast, BoosterDI.UnlockLevel(Kind)));
        else if (Count <= 0) OpenPopupBuyBooster();
        else if (!TryApply()) OnUnusable();
        else StartBooster();
        base.InvokeOnClick();
    }

    public void OpenPopupBuyBooster() => PlayHooks.OpenBuyBooster?.Invoke(Kind);

    public static void Toast(string text)
    {
        onToast.Emit(text);
        ToastMultiple.Show(text);
    }
}

public sealed class ButtonBoosterMagnet : BoosterButton
{
    public ButtonBoosterMagnet() : base(GameItemIdDefine.booster_1) { }

    public override BoosterType Kind => BoosterType.Magnet;

    protected override void SubscribeRefresh()
    {
        BoosterMagnetManager.OnUseBoosterMagnet.SubscribeUntilDestroy(UpdateUI, this);
        BoosterMagnetManager.OnBuyBoosterMagnet.SubscribeUntilDestroy(UpdateUI, this);
    }

    public override bool TryApply() => true;

    protected override void StartBooster()
    {
        // Not forced and one round: the manager takes one magnet from the inventory only if its
        // single pull succeeds.
        BoosterMagnetManager.Instance?.StartApply(false, 1);
        UpdateUI();
        AnalyticsLogEventLibrary.UseBooster("Magnet");
    }
}

public sealed class ButtonBoosterSwitch : BoosterButton
{
    public ButtonBoosterSwitch() : base(GameItemIdDefine.booster_3) { }

    public override BoosterType Kind => BoosterType.Switch;

    protected override void SubscribeRefresh()
    {
        BoosterSwitchManager.OnUseBoosterSwitch.SubscribeUntilDestroy(OnUseBoosterSwitch, this);
        BoosterSwitchManager.OnBuyBoosterSwitch.SubscribeUntilDestroy(UpdateUI, this);
    }

    /// <summary>
    /// Adapts the use event, which carries an amount, to the parameterless refresh; the count is
    /// read afresh from the inventory, so the amount is not needed.
    /// </summary>
    public void OnUseBoosterSwitch(int amount) => UpdateUI();

    public override bool TryApply() => BoxBottleBoosterMode.InputOn && !BoxBottleBoosterMode.GameEnded;

    protected override void StartBooster()
    {
        // Starting only opens the aiming. The switch is deducted and logged by the manager once
        // two boxes are marked, and its use event then refreshes the count.
        UpdateUI();
        BoosterSwitchManager.Instance?.OnClick();
    }
}

public sealed class ButtonBoosterBalloon : BoosterButton
{
    public ButtonBoosterBalloon() : base(GameItemIdDefine.booster_4) { }

    public override BoosterType Kind => BoosterType.Balloon;

    protected override void SubscribeRefresh()
    {
        BoosterBalloonManager.OnUseBoosterBalloon.SubscribeUntilDestroy(OnUseBoosterBalloon, this);
        BoosterBalloonManager.OnBuyBoosterBalloon.SubscribeUntilDestroy(UpdateUI, this);
    }

    public void OnUseBoosterBalloon(int amount) => UpdateUI();

    public override bool TryApply() =>
        BoxBottleBoosterMode.InputOn
        && !(BoxBottleBoosterMode.GameEnded && BoosterBalloonManager.Instance is { state: not BoosterBalloonState.Idle })
        && BoxBottleBoosterMode.HasFreeSlot;

    protected override void StartBooster()
    {
        UpdateUI();
        BoosterBalloonManager.Instance?.StartApply();
    }
}

/// <summary>The Undo booster is shown greyed with its count: the button turns itself off and never acts.</summary>
public sealed class ButtonBoosterUndo : ButtonBase
{
    public string boosterId = GameItemIdDefine.booster_2;
    public Text? txtValue;
    public SceneObject? plusGroup;
    public SceneObject? grayGroup;
    private bool subscribed;

    protected override void OnEnabled()
    {
        if (!subscribed)
        {
            subscribed = true;
            Car.onMoveToPackFinish.SubscribeUntilDestroy(UpdateUIGrayGroup, this);
        }
        UpdateUI();
    }

    public void UpdateUI()
    {
        long count = InventoryDI.GetAmount(boosterId);
        if (txtValue != null) txtValue.Value = count < 1 ? "" : count.ToString(CultureInfo.InvariantCulture);
        plusGroup?.SetActive(count < 1);
        UpdateUIGrayGroup();
    }

    public void UpdateUIGrayGroup()
    {
        // UpdateUI ends here too, so enabling the button or a finished move to a slot turns it off
        // again, whatever the count.
        interactable = false;
        grayGroup?.SetActive(true);
    }

    public override void InvokeOnClick()
    {
        if (InventoryDI.GetAmount(boosterId) <= 0) PlayHooks.OpenBuyBooster?.Invoke(BoosterType.Undo);
        else
        {
            UpdateUI();
            AnalyticsLogEventLibrary.UseBooster("Undo");
        }
        base.InvokeOnClick();
    }

    public static bool TryApplyBoosterUndo() => true;
}
