using System.Collections;
using Engine;
using Quandrel;
using Velmo.IAPSystem;
using Velmo.OpenGameSystem;
using Velmo.RemoteConfigSystem;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>Seconds since a format's last well-ended show, on the pause-aware clock; at the threshold a show is allowed.</summary>
internal static class Capping
{
    public static bool Holds(SubFullScreenAdsManager format, int seconds) =>
        AdsManager.CurrentUnscaledAppTime - format.LastUnscaledAppTimeEndShowSuccess < seconds;
}

/// <summary>No interstitial too soon after an interstitial, a rewarded or an app-open ad.</summary>
public class InterstitialCondition_CappingTime : AdsCondition
{
    public override bool CanShow() =>
        !Capping.Holds(AdsManager.Interstitial, GameConfigLibrary.Inter_CappingSeconds_From_Inter)
        && !Capping.Holds(AdsManager.Rewarded, GameConfigLibrary.Inter_CappingSeconds_From_Rewarded)
        && !Capping.Holds(AdsManager.AppOpen, GameConfigLibrary.Inter_CappingSeconds_From_AOA);
}

/// <summary>No app-open ad too soon after an app-open, an interstitial or a rewarded ad.</summary>
public class AOACondition_CappingTime : AdsCondition
{
    public override bool CanShow() =>
        !Capping.Holds(AdsManager.AppOpen, GameConfigLibrary.AOA_CappingSeconds_From_AOA)
        && !Capping.Holds(AdsManager.Interstitial, GameConfigLibrary.AOA_CappingSeconds_From_Inter)
        && !Capping.Holds(AdsManager.Rewarded, GameConfigLibrary.AOA_CappingSeconds_From_Rewarded);
}

/// <summary>
/// No interstitial in the first "inter_start_show" seconds after the condition started. The key is read at each
/// check, not at the start: the condition starts with the ads manager, before the remote fetch has ended.
/// </summary>
public class InterstitialCondition_FisrtTime : AdsCondition
{
    /// <summary>Unscaled engine time when the condition started; until then it allows.</summary>
    public float startTime;
    private bool started;

    protected override void OnFirstRun()
    {
        startTime = Clock.UnscaledTime;
        started = true;
    }

    public override bool CanShow() => !started || Clock.UnscaledTime - startTime > GameConfigLibrary.Inter_Start_Show;
}

/// <summary>Interstitials only above level "inter_start_level".</summary>
public class InterstitialCondition_StartAtLevel : AdsCondition
{
    public override bool CanShow() => CampaignDI.LevelSelected > GameConfigLibrary.Inter_Start_Level;
}

/// <summary>App-open ads only from the "aoa_condition_number_open_app"-th start of the game.</summary>
public class AOACondition_NumberTimeOpenGame : AdsCondition
{
    public override bool CanShow() => OpenGameDI.NumberOfTimeOpenGame >= GameConfigLibrary.AOA_Condition_NumberOpenApp;
}

/// <summary>Ads only from the <see cref="minNumberTimeOpenGame"/>-th start of the game.</summary>
public class AdsCondition_NumberTimeOpenGame : AdsCondition
{
    public int minNumberTimeOpenGame = 2;

    public override bool CanShow() => OpenGameDI.NumberOfTimeOpenGame >= minNumberTimeOpenGame;
}

/// <summary>No ad once the player bought ad removal.</summary>
public class AdsCondition_RemovedAdsForever : AdsCondition
{
    public override bool CanShow() => !AdsDI.IsRemovedAdsForever();
}

/// <summary>
/// No ad from the start of a purchase or restore until 2 s after it ended (whatever its outcome), so coming back
/// from the store screen shows none.
/// </summary>
public class AOACondition_IgnoreAfterIAP : AdsCondition
{
    public bool canShow = true;
    private FrameRoutine? delayRoutine;

    protected override void OnFirstRun()
    {
        var events = IAPManager.Events;
        events.OnBeforePurchase.SubscribeUntilDestroy(_ => Block(), this);
        events.OnBeforeRestorePurchases.SubscribeUntilDestroy(_ => Block(), this);
        events.OnAfterPurchase.SubscribeUntilDestroy(_ => Release(), this);
        events.OnAfterRestorePurchases.SubscribeUntilDestroy(_ => Release(), this);
    }

    private void Block()
    {
        StopDelay();
        canShow = false;
    }

    private void Release()
    {
        StopDelay();
        delayRoutine = StartRoutine(Delay());
    }

    private void StopDelay()
    {
        if (delayRoutine == null) return;
        StopRoutine(delayRoutine);
        delayRoutine = null;
    }

    private IEnumerator Delay()
    {
        yield return new WaitForSecondsUnscaledTime(2f);
        delayRoutine = null;
        canShow = true;
    }

    public override bool CanShow() => canShow;
}
