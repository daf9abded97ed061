/*
 * Binds the ad framework to a mediation SDK reached through IMediationSdk. AppLovinAdsService
 * starts the SDK, passes on consent and forwards paid impressions, while its sub-services make the
 * cells. Each cell owns a link, FullScreenSdkLink or ViewSdkLink, that registers handlers with the
 * SDK on construction, sends the cell's requests out and turns the SDK's answers into calls on the
 * cell. The sdk field has to be set before the service starts or a cell is made, and a cell has to
 * be destroyed for its handlers to leave the SDK.
 */
using System.Collections;
using Engine;
using Velmo.RxSystem;

namespace Velmo.AdsSystem.AdsServices.AppLovin;

public enum AgeRestrictedUser { NotSet = 0, NonRestricted = 1, Restricted = 2 }

public sealed class AppLovinInitResultData
{
    public bool isSuccess;
    public SdkConfiguration? sdkConfiguration;
}

/// <summary>A paid impression of the mediation SDK as the ad framework reports it.</summary>
public static class AppLovin_OnAdsPaidData_Generator
{
    public static OnAdsPaidData Generator(SdkAdInfo adInfo) => new()
    {
        adsServiceId = AdsServiceIdDefine.applovin,
        adsServiceName = "AppLovin",
        adsNetworkName = adInfo.networkName,
        adsUnitId = adInfo.adUnitIdentifier,
        // Tracking reports the key as the placement: the unit id is the key of the cell that showed.
        adsPlacementKey = adInfo.adUnitIdentifier,
        adsFormat = adInfo.adFormat,
        revenue = adInfo.revenue,
        currency = "USD",
    };
}

/// <summary>
/// The mediation network "applovin" over the SDK port: five formats (no native, no collapsible banner), a start with
/// the player's consent answer, and the SDK's revenue callbacks turned into the framework's paid event.
/// </summary>
public class AppLovinAdsService : AdsService
{
    /// <summary>
    /// Registering and unregistering both walk this list, so a format added here is covered by
    /// both. RewardedInterstitial is listed for its revenue alone; no sub-service here makes cells
    /// of it.
    /// </summary>
    private static readonly SdkAdFormat[] PaidFormats = [SdkAdFormat.Banner, SdkAdFormat.Interstitial, SdkAdFormat.Rewarded, SdkAdFormat.AppOpen, SdkAdFormat.MRec, SdkAdFormat.RewardedInterstitial];

    /// <summary>The account's key: a setting of whoever places the service, never in code and never logged.</summary>
    public string sdkKey = string.Empty;
    public AgeRestrictedUser ageRestrictedUser;
    public IMediationSdk? sdk;
    public readonly AppLovinBannerAdsService banner = new();
    public readonly AppLovinInterstitialAdsService interstitial = new();
    public readonly AppLovinRewardedAdsService rewarded = new();
    public readonly AppLovinAppOpenAdsService appOpen = new();
    public readonly AppLovinMRecAdsService mRec = new();
    /// <summary>
    /// Null before the first start and again after a failed one. A failure clears the field before
    /// its token is resolved, so a token found here with a result stands for a successful start,
    /// which is what SetPlayerConsent tests.
    /// </summary>
    private WaitToken<AppLovinInitResultData>? wtInitSdk;
    private bool paidRegistered;
    /// <summary>
    /// Held as fields so that the remove calls hand the SDK the same delegate instance the add
    /// calls gave it.
    /// </summary>
    private readonly Action<SdkConfiguration> onSdkInitialized;
    private readonly Action<string, SdkAdInfo> onAdRevenuePaid;

    /// <summary>The player's consent answer (from the consent step or popup); nobody is taken as consenting unasked.</summary>
    public static bool PlayerConsent { get; private set; }

    public AppLovinAdsService()
    {
        onSdkInitialized = OnSdkInitialized;
        onAdRevenuePaid = OnAdRevenuePaidEvent;
    }

    internal static void ResetForNewRuntime() => PlayerConsent = false;

    /// <summary>
    /// Runs when the assembly is loaded, before any service is placed, so an answer given early is
    /// already in PlayerConsent when an SDK starts.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HearConsent() => global::GdprSystem.PopupGDPRManager.ConsentGiven += SetPlayerConsent;

    public override string ServiceId => AdsServiceIdDefine.applovin;
    public override InterstitialAdsService Interstitial => interstitial;
    public override RewardedAdsService Rewarded => rewarded;
    public override BannerAdsService Banner => banner;
    public override AppOpenAdsService AppOpen => appOpen;
    public override MRecAdsService MRec => mRec;

    /// <summary>
    /// Throws when the field is unset, so a missing SDK shows at the first start or cell;
    /// ExecuteUnInitialize reads the field itself and passes quietly without one.
    /// </summary>
    public IMediationSdk Sdk => sdk ?? throw new InvalidOperationException("The mediation SDK is not set on the applovin ad service.");

    /// <summary>Records the player's answer and tells every started SDK.</summary>
    public static void SetPlayerConsent(bool granted)
    {
        PlayerConsent = granted;
        var manager = AdsManager.Instance;
        if (!manager) return;
        // A service whose start is still running is passed over, because CheckAndAskGDPR reads the
        // value stored above once its SDK answers.
        foreach (var s in manager.listAdsService)
            if (s is AppLovinAdsService a && a && a.sdk != null && a.wtInitSdk is { HasResulted: true }) a.sdk.SetHasUserConsent(granted);
    }

    protected override WaitToken<bool> ExecuteInitialize()
    {
        RegisterSdkPaidEvent();
        return StartAsBool();
    }

    // An offline start only re-initialises: the revenue callbacks are registered here too, once.
    protected override WaitToken<bool> ExecuteReInitialize()
    {
        RegisterSdkPaidEvent();
        return StartAsBool();
    }

    /// <summary>
    /// Turns the detailed result into the bool the base class waits for: false, from a refused
    /// start or a token that ended without a result, sends AdsService into its retry loop or keeps
    /// it there.
    /// </summary>
    private WaitToken<bool> StartAsBool()
    {
        var token = new WaitToken<bool>();
        InitSdk().OnFinish(t => token.SetResult(t.HasResulted && t.Result.isSuccess));
        return token;
    }

    protected override void ExecuteUnInitialize()
    {
        sdk?.RemoveSdkInitializedCallback(onSdkInitialized);
        UnRegisterSdkPaidEvent();
    }

    public void RegisterSdkPaidEvent()
    {
        // ExecuteReInitialize comes here on every retry. After an online start and two retries the
        // flag still leaves one registration per format, where adding each time would make three.
        if (paidRegistered) return;
        paidRegistered = true;
        foreach (var f in PaidFormats) Sdk.AddRevenuePaidCallback(f, onAdRevenuePaid);
    }

    public void UnRegisterSdkPaidEvent()
    {
        if (!paidRegistered || sdk == null) return;
        paidRegistered = false;
        foreach (var f in PaidFormats) sdk.RemoveRevenuePaidCallback(f, onAdRevenuePaid);
    }

    /// <summary>
    /// The adUnitId argument is not used; the paid data takes the unit id from adInfo.
    /// </summary>
    public void OnAdRevenuePaidEvent(string adUnitId, SdkAdInfo adInfo) => AdsManager.Events.OnAdsPaid.Emit(AppLovin_OnAdsPaidData_Generator.Generator(adInfo));

    /// <summary>Starts the SDK once; every caller gets the same token until a start fails.</summary>
    public WaitToken<AppLovinInitResultData> InitSdk()
    {
        if (wtInitSdk != null) return wtInitSdk;
        wtInitSdk = new WaitToken<AppLovinInitResultData>();
        // The local keeps the token for the caller even if a failed start clears wtInitSdk before
        // ExecuteInitSdk returns.
        var token = wtInitSdk;
        ExecuteInitSdk();
        return token;
    }

    /// <summary>
    /// The callback is added before InitializeSdk so that an early answer is heard, and the key is
    /// set before the start that uses it. InitSdk is the guarded way in: a direct call here starts
    /// the SDK again and creates no token.
    /// </summary>
    public void ExecuteInitSdk()
    {
        Sdk.AddSdkInitializedCallback(onSdkInitialized);
        Sdk.SetSdkKey(sdkKey);
        Sdk.InitializeSdk();
    }

    /// <summary>May come on the SDK's thread: the rest runs on the main thread.</summary>
    public void OnSdkInitialized(SdkConfiguration sdkConfiguration) =>
        VelmoRx.RunAction(() => VelmoRx.RunCoroutine(HandleAfterSdkInitialized(sdkConfiguration)));

    /// <summary>
    /// Consent goes to the SDK before the token is resolved, so whoever waits on InitSdk resumes
    /// with it already passed on. The callback is removed first because every attempt adds it
    /// again.
    /// </summary>
    private IEnumerator HandleAfterSdkInitialized(SdkConfiguration sdkConfiguration)
    {
        Sdk.RemoveSdkInitializedCallback(onSdkInitialized);
        yield return VelmoRx.RunCoroutine(CheckAndAskGDPR(sdkConfiguration));
        var token = wtInitSdk;
        var result = new AppLovinInitResultData { isSuccess = sdkConfiguration.isSuccessfullyInitialized, sdkConfiguration = sdkConfiguration };
        // Cleared before SetResult, so a listener that calls InitSdk at once gets a new attempt
        // and not the failed token. Example: the first start fails, the field turns null, and
        // about a second later ExecuteReInitialize finds no token and starts the SDK anew.
        if (!result.isSuccess && ReferenceEquals(token, wtInitSdk)) wtInitSdk = null;
        token?.SetResult(result);
    }

    /// <summary>Where consent applies the SDK gets the player's own answer; not granted until the player says so.</summary>
    public IEnumerator CheckAndAskGDPR(SdkConfiguration sdkConfiguration)
    {
        // Only DoesNotApply sends the SDK no answer; any other state, an unknown one included,
        // gets PlayerConsent.
        if (sdkConfiguration.consentDialogState == SdkConsentDialogState.DoesNotApply) yield break;
        Sdk.SetHasUserConsent(PlayerConsent);
        yield return null;
    }

    /// <summary>The SDK's spot for a banner position; an unknown value is logged and placed at the bottom centre.</summary>
    public static SdkViewPosition ToSdk(BannerPosition position) => position switch
    {
        BannerPosition.TopCenter => SdkViewPosition.TopCenter,
        BannerPosition.BottomCenter => SdkViewPosition.BottomCenter,
        BannerPosition.TopLeft => SdkViewPosition.TopLeft,
        BannerPosition.TopRight => SdkViewPosition.TopRight,
        BannerPosition.BottomLeft => SdkViewPosition.BottomLeft,
        BannerPosition.BottomRight => SdkViewPosition.BottomRight,
        _ => Unknown("Not code for banner position: " + position),
    };

    public static SdkViewPosition ToSdk(MRecPosition position) => position switch
    {
        MRecPosition.TopLeft => SdkViewPosition.TopLeft,
        MRecPosition.TopCenter => SdkViewPosition.TopCenter,
        MRecPosition.TopRight => SdkViewPosition.TopRight,
        MRecPosition.CenterLeft => SdkViewPosition.CenterLeft,
        MRecPosition.Centered => SdkViewPosition.Centered,
        MRecPosition.CenterRight => SdkViewPosition.CenterRight,
        MRecPosition.BottomLeft => SdkViewPosition.BottomLeft,
        MRecPosition.BottomCenter => SdkViewPosition.BottomCenter,
        MRecPosition.BottomRight => SdkViewPosition.BottomRight,
        _ => Unknown("Not code for mRec position: " + position),
    };

    /// <summary>
    /// Returns a position so that it can stand as a switch arm: a bad value costs the ad its place,
    /// not its load.
    /// </summary>
    private static SdkViewPosition Unknown(string line)
    {
        EngineLog.Error(line);
        return SdkViewPosition.BottomCenter;
    }
}

/// <summary>The SDK handlers of one full-screen cell, registered from its making until it is destroyed.</summary>
internal sealed class FullScreenSdkLink
{
    private readonly IMediationSdk sdk;
    private readonly SdkAdFormat format;
    public readonly string adUnitId;
    public readonly SdkAdCallbacks callbacks;

    /// <summary>
    /// Callbacks are registered per format, not per unit, so each handler compares the id first:
    /// with interstitial units A and B, a loaded B that reaches A's onLoaded is ignored there. A
    /// null onReward, for formats without a reward, leaves onReceivedReward unset. Registering here
    /// puts the handlers in place before the first Load.
    /// </summary>
    public FullScreenSdkLink(AppLovinAdsService service, SdkAdFormat format, string adUnitId, FullScreenAdsCell cell, Action? onReward)
    {
        sdk = service.Sdk;
        this.format = format;
        this.adUnitId = adUnitId;
        callbacks = new SdkAdCallbacks
        {
            onLoaded = id => { if (id == adUnitId) cell.SetAdsLoaded(); },
            onLoadFailed = (id, e) => { if (id == adUnitId) cell.SetAdsLoadFailed(e.code, e.message); },
            onDisplayed = id => { if (id == adUnitId) cell.NotifyAdsDisplayed(); },
            onDisplayFailed = (id, e) => { if (id == adUnitId) cell.SetAdsDisplayFailed(e.code, e.message); },
            onReceivedReward = onReward == null ? null : (id, _) => { if (id == adUnitId) onReward(); },
            onHidden = id => { if (id == adUnitId) cell.SetAdsClosed(); },
        };
        sdk.AddAdCallbacks(format, callbacks);
    }

    public void Load() => sdk.LoadAd(format, adUnitId);
    public void Show() => sdk.ShowAd(format, adUnitId);
    public void Unregister() => sdk.RemoveAdCallbacks(format, callbacks);
}

/// <summary>
/// The placement key serves as the SDK's ad unit id. ExecuteShow only sends the request; displayed,
/// failed and closed come back through the link.
/// </summary>
public sealed class AppLovinInterstitialAdsCell : InterstitialAdsCell
{
    private readonly FullScreenSdkLink link;
    public AppLovinInterstitialAdsCell(AppLovinAdsService s, AdsPlacement p) : base(s, p) { link = new(s, SdkAdFormat.Interstitial, p.key, this, null); }
    public string adUnitId => link.adUnitId;
    public AppLovinAdsService CastedAdsService => (AppLovinAdsService)AdsService;
    protected override void ExecuteLoad() => link.Load();
    protected override void ExecuteShow() => link.Show();
    protected override void ExecuteDestroy() => link.Unregister();
}

public sealed class AppLovinAppOpenAdsCell : AppOpenAdsCell
{
    private readonly FullScreenSdkLink link;
    public AppLovinAppOpenAdsCell(AppLovinAdsService s, AdsPlacement p) : base(s, p) { link = new(s, SdkAdFormat.AppOpen, p.key, this, null); }
    public string adUnitId => link.adUnitId;
    public AppLovinAdsService CastedAdsService => (AppLovinAdsService)AdsService;
    protected override void ExecuteLoad() => link.Load();
    protected override void ExecuteShow() => link.Show();
    protected override void ExecuteDestroy() => link.Unregister();
}

/// <summary>
/// Passes SetEarnedReward to the link, so the reward is recorded by the SDK's reward callback and
/// not inferred from the ad closing.
/// </summary>
public sealed class AppLovinRewardedAdsCell : RewardedAdsCell
{
    private readonly FullScreenSdkLink link;
    public AppLovinRewardedAdsCell(AppLovinAdsService s, AdsPlacement p) : base(s, p) { link = new(s, SdkAdFormat.Rewarded, p.key, this, SetEarnedReward); }
    public string adUnitId => link.adUnitId;
    public AppLovinAdsService CastedAdsService => (AppLovinAdsService)AdsService;
    protected override void ExecuteLoad() => link.Load();
    protected override void ExecuteShow() => link.Show();
    protected override void ExecuteDestroy() => link.Unregister();
}

/// <summary>The SDK view of one banner or MRec cell: made on load, released on destroy before its handlers go.</summary>
internal sealed class ViewSdkLink
{
    private readonly IMediationSdk sdk;
    private readonly SdkAdFormat format;
    public readonly string adUnitId;
    public readonly SdkAdCallbacks callbacks;

    /// <summary>
    /// Takes plain delegates instead of a cell, which lets banner and MRec cells share it though
    /// their base classes differ. No displayed or hidden handler is set, so the cells report those
    /// themselves.
    /// </summary>
    public ViewSdkLink(AppLovinAdsService service, SdkAdFormat format, string adUnitId, Action loaded, Action<int?, string?> failed, Action clicked)
    {
        sdk = service.Sdk;
        this.format = format;
        this.adUnitId = adUnitId;
        callbacks = new SdkAdCallbacks
        {
            onLoaded = id => { if (id == adUnitId) loaded(); },
            onLoadFailed = (id, e) => { if (id == adUnitId) failed(e.code, e.message); },
            onExpanded = _ => { },
            onCollapsed = _ => { },
            onClicked = id => { if (id == adUnitId) clicked(); },
        };
        sdk.AddAdCallbacks(format, callbacks);
    }

    /// <summary>
    /// Making the view is the load: no LoadAd is sent, and the outcome arrives through onLoaded or
    /// onLoadFailed. The link passes a position only here, so showing again cannot move the ad.
    /// </summary>
    public void Create(SdkViewPosition position) => sdk.CreateView(format, adUnitId, position);
    public void Show() => sdk.ShowView(format, adUnitId);
    public void Hide() => sdk.HideView(format, adUnitId);

    public void Destroy()
    {
        sdk.DestroyView(format, adUnitId);
        sdk.RemoveAdCallbacks(format, callbacks);
    }
}

public sealed class AppLovinBannerAdsCell : BannerAdsCell
{
    private readonly ViewSdkLink link;
    public AppLovinBannerAdsCell(AppLovinAdsService s, AdsPlacement p, BannerPosition position, BannerSize size) : base(s, p, position, size)
    {
        link = new(s, SdkAdFormat.Banner, p.key, SetAdsLoaded, SetAdsLoadFailed, NotifyAdsClicked);
    }

    public string adsPlacementKey => link.adUnitId;
    public AppLovinAdsService CastedAdsService => (AppLovinAdsService)AdsService;
    protected override void ExecuteLoad() => link.Create(AppLovinAdsService.ToSdk(bannerPosition));
    /// <summary>
    /// The link listens for no display event, so the cell reports the display itself right after
    /// asking for it.
    /// </summary>
    protected override void ExecuteShow() { link.Show(); NotifyAdsDisplayed(); }
    /// <summary>
    /// Hiding does not destroy the SDK's view, so a later ExecuteShow needs no new Create; the view
    /// goes with ExecuteDestroy.
    /// </summary>
    protected override void ExecuteHide() { link.Hide(); NotifyAdsClosed(); }
    protected override void ExecuteDestroy() => link.Destroy();
}

public sealed class AppLovinMRecAdsCell : MRecAdsCell
{
    private readonly ViewSdkLink link;
    public readonly MRecPosition position;

    public AppLovinMRecAdsCell(AppLovinAdsService s, AdsPlacement p, MRecPosition position, MRecSize size) : base(s, p, position, size)
    {
        this.position = position;
        link = new(s, SdkAdFormat.MRec, p.key, SetAdsLoaded, SetAdsLoadFailed, NotifyAdsClicked);
    }

    public string adUnitId => link.adUnitId;
    public AppLovinAdsService CastedAdsService => (AppLovinAdsService)AdsService;
    protected override void ExecuteLoad() => link.Create(AppLovinAdsService.ToSdk(position));
    /// <summary>
    /// Reported by the cell as for banners, since the link acts only on load results and clicks.
    /// </summary>
    protected override void ExecuteShow() { link.Show(); NotifyAdsDisplayed(); }
    protected override void ExecuteHide() { link.Hide(); NotifyAdsClosed(); }
    protected override void ExecuteDestroy() => link.Destroy();
}

public sealed class AppLovinInterstitialAdsService : InterstitialAdsServiceQuickStart
{
    /// <summary>
    /// AdsService must have been injected, by OnCreated or Initialize, before the first cell is
    /// made: the cast lets null through and the failure only shows inside the cell's constructor.
    /// The cast also ties this sub-service to an AppLovinAdsService owner.
    /// </summary>
    public override InterstitialAdsCell CreateAdsCell(AdsPlacement placement) => new AppLovinInterstitialAdsCell((AppLovinAdsService)AdsService!, placement);
}

public sealed class AppLovinRewardedAdsService : RewardedAdsServiceQuickStart
{
    public override RewardedAdsCell CreateAdsCell(AdsPlacement placement) => new AppLovinRewardedAdsCell((AppLovinAdsService)AdsService!, placement);
}

public sealed class AppLovinAppOpenAdsService : AppOpenAdsServiceQuickStart
{
    public override AppOpenAdsCell CreateAdsCell(AdsPlacement placement) => new AppLovinAppOpenAdsCell((AppLovinAdsService)AdsService!, placement);
}

public sealed class AppLovinBannerAdsService : BannerAdsServiceQuickStart
{
    /// <summary>
    /// The position is used when ExecuteLoad places the view; the size goes to the base cell alone
    /// and is not passed to CreateView.
    /// </summary>
    public override BannerAdsCell CreateAdsCell(AdsPlacement placement, BannerPosition position, BannerSize size) => new AppLovinBannerAdsCell((AppLovinAdsService)AdsService!, placement, position, size);
}

public sealed class AppLovinMRecAdsService : MRecAdsServiceQuickStart
{
    public override MRecAdsCell CreateAdsCell(AdsPlacement placement, MRecPosition position, MRecSize size) => new AppLovinMRecAdsCell((AppLovinAdsService)AdsService!, placement, position, size);
}
