/*
 * Gives the bus-jam mode its three booster buttons on top of BoosterButton, which decides what a
 * tap does. Each button supplies its item id, its usability test and the bus-jam manager to start,
 * and that manager's use and buy events bring back UpdateUI.
 */
using GameItemSystem;
using Velmo.AnalyticsSystem;
using Velmo.RxSystem;

namespace Quandrel;

public sealed class BusJamButtonBoosterMagnet : BoosterButton
{
    public BusJamButtonBoosterMagnet() : base(GameItemIdDefine.booster_1) { }

    public override BoosterType Kind => BoosterType.Magnet;

    /// <summary>
    /// Leaves activeGroup and amountGroup untouched on an unlocked refresh; txtValue and plusGroup
    /// still follow the count.
    /// </summary>
    protected override bool ShowsAmountGroups => false;

    protected override void SubscribeRefresh()
    {
        BusJamBoosterMagnetManager.OnUseBoosterMagnet.SubscribeUntilDestroy(UpdateUI, this);
        BusJamBoosterMagnetManager.OnBuyBoosterMagnet.SubscribeUntilDestroy(UpdateUI, this);
    }

    /// <summary>Not while the queue moves up nor once the bus at the stop is full.</summary>
    public override bool TryApply() => BusManager.Instance is { IsMovingNext: false, CurrentBus: { } bus } && !bus.IsFull();

    /// <summary>A refused magnet shows nothing.</summary>
    protected override void OnUnusable() { }

    protected override void StartBooster()
    {
        // Not forced, so the manager takes one magnet from the inventory if a bus stands at the
        // stop.
        BusJamBoosterMagnetManager.Instance?.StartApply(false);
        UpdateUI();
        AnalyticsLogEventLibrary.UseBooster("Magnet");
    }
}

public sealed class BusJamButtonBoosterSwitch : BoosterButton
{
    public BusJamButtonBoosterSwitch() : base(GameItemIdDefine.booster_3) { }

    public override BoosterType Kind => BoosterType.Switch;

    protected override bool ShowsAmountGroups => false;

    protected override void SubscribeRefresh()
    {
        BusJamBoosterSwitchManager.OnUseBoosterSwitch.SubscribeUntilDestroy(OnUseBoosterSwitch, this);
        BusJamBoosterSwitchManager.OnBuyBoosterSwitch.SubscribeUntilDestroy(UpdateUI, this);
    }

    public void OnUseBoosterSwitch(int amount) => UpdateUI();

    /// <summary>
    /// Aiming turns the board input off, so a second tap while passengers are being marked fails
    /// this test.
    /// </summary>
    public override bool TryApply() => BusJamBoosterMode.InputOn && !BusJamBoosterMode.GameEnded;

    protected override void StartBooster()
    {
        // Only aiming starts here; the count drops when the exchange begins, and the use event
        // refreshes the button then.
        UpdateUI();
        BusJamBoosterSwitchManager.Instance?.OnClick();
    }
}

public sealed class BusJamButtonBoosterBalloon : BoosterButton
{
    public BusJamButtonBoosterBalloon() : base(GameItemIdDefine.booster_4) { }

    public override BoosterType Kind => BoosterType.Balloon;

    protected override bool ShowsAmountGroups => false;

    protected override void SubscribeRefresh()
    {
        BusJamBoosterBalloonManager.OnUseBoosterBalloon.SubscribeUntilDestroy(OnUseBoosterBalloon, this);
        BusJamBoosterBalloonManager.OnBuyBoosterBalloon.SubscribeUntilDestroy(UpdateUI, this);
    }

    public void OnUseBoosterBalloon(int amount) => UpdateUI();

    /// <summary>
    /// A free waiting slot is required up front because the balloon sets its passenger down in one.
    /// </summary>
    public override bool TryApply() =>
        BusJamBoosterMode.InputOn
        && !(BusJamBoosterMode.GameEnded && BusJamBoosterBalloonManager.Instance is { state: not BoosterBalloonState.Idle })
        && BusJamBoosterMode.HasFreeSlot;

    protected override void StartBooster()
    {
        UpdateUI();
        BusJamBoosterBalloonManager.Instance?.StartApply();
    }
}
