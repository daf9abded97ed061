/*
 * Drives the life of one ad network as a component: creation hands the service to its format
 * sub-services, Initialize makes the first start attempt, and a background routine takes over when
 * that attempt fails or finds no network. Subclasses supply the Execute methods, whose bool token
 * decides whether the retry loop is entered or left. wtInitialize and reInitializer are the shared
 * state that keeps a second start or a second loop from running beside the first.
 */
using System.Collections;
using Engine;
using Kq;

namespace Velmo.AdsSystem;

/// <summary>Base of every per-format sub-service: the network service that owns it.</summary>
public abstract class SubAdsService
{
    public AdsService? AdsService { get; set; }
}

/// <summary>
/// One ad network. It starts its SDK once (the token is cached), retries in the background while the network is
/// unreachable or the SDK refuses, and exposes one sub-service per format; a format it does not override is served
/// by a "not supported" stub that is never ready.
/// </summary>
public abstract class AdsService : Component
{
    protected WaitToken? wtInitialize;
    private FrameRoutine? reInitializer;
    private List<SubAdsService>? listSubAdsService;
    private readonly InterstitialAdsService notSupportInterstitial = new InterstitialAdsService_NotSupport();
    private readonly RewardedAdsService notSupportRewarded = new RewardedAdsService_NotSupport();
    private readonly AppOpenAdsService notSupportAppOpen = new AppOpenAdsService_NotSupport();
    private readonly BannerAdsService notSupportBanner = new BannerAdsService_NotSupport();
    private readonly MRecAdsService notSupportMRec = new MRecAdsService_NotSupport();
    private readonly CollapsibleBannerAdsService notSupportCollapsibleBanner = new CollapsibleBannerAdsService_NotSupport();
    private readonly NativeAdsService notSupportNative = new NativeAdsService_NotSupport();

    public abstract string ServiceId { get; }

    /// <summary>False for a network switched off in this build: it will never have an ad to give.</summary>
    public virtual bool Serves => true;
    public virtual void Reset() { }
    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected abstract WaitToken<bool> ExecuteInitialize();
    protected abstract WaitToken<bool> ExecuteReInitialize();
    protected abstract void ExecuteUnInitialize();

    public virtual InterstitialAdsService Interstitial => notSupportInterstitial;
    public virtual RewardedAdsService Rewarded => notSupportRewarded;
    public virtual AppOpenAdsService AppOpen => notSupportAppOpen;
    public virtual BannerAdsService Banner => notSupportBanner;
    public virtual MRecAdsService MRec => notSupportMRec;
    public virtual CollapsibleBannerAdsService CollapsibleBanner => notSupportCollapsibleBanner;
    public virtual NativeAdsService Native => notSupportNative;

    public bool IsReInitializing => reInitializer != null;

    protected override void OnCreated()
    {
        InjectForAllSubAdsService();
        OnAwake();
    }

    protected override void OnFirstRun() => OnStart();

    public WaitToken Initialize()
    {
        if (wtInitialize != null) return wtInitialize;
        wtInitialize = new WaitToken();
        StartRoutine(InitializeRoutine(wtInitialize));
        return wtInitialize;
    }

    private IEnumerator InitializeRoutine(WaitToken token)
    {
        InjectForAllSubAdsService();
        if (HasNetwork())
        {
            var started = ExecuteInitialize();
            yield return started;
            if (!(started.HasResulted && started.Result)) RunReInitializer();
        }
        else RunReInitializer();
        // Set after a failed or offline attempt too, so a waiter must not read it as a working
        // network; IsReInitializing tells whether retries are still going.
        token.SetResult();
    }

    public void UnInitialize()
    {
        // An SDK that throws while shutting down is logged here and does not break off the
        // caller's own teardown.
        try { ExecuteUnInitialize(); }
        catch (Exception ex) { EngineLog.Error(ex.ToString()); }
    }

    public void RunReInitializer()
    {
        if (reInitializer != null) return;
        reInitializer = StartRoutine(ReInitializer());
    }

    /// <summary>
    /// Offline time is spent in the one-second network poll, so the five-second pause only follows
    /// an attempt that ran and failed. Online and refused twice, the attempts begin at about 1 s, 6
    /// s and 11 s, plus the time each one takes.
    /// </summary>
    private IEnumerator ReInitializer()
    {
        // This wait also puts the clearing of reInitializer below well after RunReInitializer has
        // stored the routine; a success before that would be overwritten and leave
        // IsReInitializing true.
        yield return new WaitRealSeconds(1f);
        var pause = new WaitRealSeconds(5f);
        while (true)
        {
            yield return WaitUntilReachNetwork();
            var again = ExecuteReInitialize();
            yield return again;
            if (again.HasResulted && again.Result)
            {
                reInitializer = null;
                yield break;
            }
            yield return pause;
        }
    }

    public bool HasNetwork() => Networker.IsInternetAvaiable;

    public FrameRoutine WaitUntilReachNetwork() => StartRoutine(WaitNetworkRoutine());

    private IEnumerator WaitNetworkRoutine()
    {
        var second = new WaitRealSeconds(1f);
        while (!HasNetwork()) yield return second;
    }

    /// <summary>
    /// Built at the first call and kept, so it holds whatever the properties return then; an
    /// override has to return the same object each time, or a later one would get no AdsService.
    /// </summary>
    public List<SubAdsService> GetAllSubAdsService() => listSubAdsService ??= [Banner, Interstitial, Rewarded, AppOpen, MRec, Native, CollapsibleBanner];

    public void InjectForAllSubAdsService()
    {
        foreach (var sub in GetAllSubAdsService()) sub.AdsService = this;
    }
}
