using System.Collections;
using Engine;

namespace Velmo.AdsSystem;

/// <summary>
/// The ad entry point: one manager kept across scenes over an ordered list of network services and one manager per
/// format. It starts every network, then keeps every placement loaded with a reload pass every
/// <see cref="adsCheckingInterval"/> seconds, and answers the game's show requests.
/// </summary>
public class AdsManager : Component
{
    public List<AdsService?> listAdsService = new();
    public float adsCheckingInterval = 10f;
    public bool autoInitializeOnStart = true;

    public readonly BannerAdsManager banner = new();
    public readonly InterstitialAdsManager interstitial = new();
    public readonly RewardedAdsManager rewarded = new();
    public readonly AppOpenAdsManager appOpen = new();
    public readonly NativeAdsManager native = new();
    public readonly MRecAdsManager mRec = new();
    public readonly CollapsibleBannerAdsManager collapsibleBanner = new();

    private List<SubAdsManager>? listSubAdsManager;
    private static WaitToken? wtHasInstance;
    private static WaitToken? wtInitialized;

    public bool IsInitializing { get; private set; }

    public static AdsManager? Instance { get; private set; }
    public static bool IsInitialized { get; private set; }
    public static readonly AdsManagerEvents Events = new();

    public static InterstitialAdsManager Interstitial => Instance!.interstitial;
    public static RewardedAdsManager Rewarded => Instance!.rewarded;
    public static AppOpenAdsManager AppOpen => Instance!.appOpen;
    public static BannerAdsManager Banner => Instance!.banner;
    public static NativeAdsManager Native => Instance!.native;
    public static MRecAdsManager MRec => Instance!.mRec;
    public static CollapsibleBannerAdsManager CollapsibleBanner => Instance!.collapsibleBanner;
    public static List<AdsService?> ListAdsService => Instance!.listAdsService;

    public static float CurrentRealTime => Clock.RealTimeSinceStart;
    /// <summary>Stands still while the application is paused, so paused time never counts toward a capping.</summary>
    public static float CurrentUnscaledAppTime => VelmoRx.UnscaledAppTime;
    public static int CurrentFrame => Clock.FrameCount;

    internal static void ResetForNewRuntime()
    {
        bannerSlotFree = false;
        Instance = null;
        IsInitialized = false;
        wtHasInstance = null;
        wtInitialized = null;
    }

    public List<SubAdsManager> GetAllSubAdsManager() => listSubAdsManager ??= [banner, interstitial, rewarded, appOpen, native, mRec, collapsibleBanner];

    public void InjectForAllSubAdsManager()
    {
        foreach (var sub in GetAllSubAdsManager()) sub.AdsManager = this;
    }

    protected override void OnCreated()
    {
        if (Instance && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        Transform.SetParent(null, true);
        SceneObject.KeepAcrossLoads();
        InjectForAllSubAdsManager();
        if (wtHasInstance is { IsFinished: false }) wtHasInstance.SetResult();
    }

    protected override void OnFirstRun()
    {
        if (ReferenceEquals(Instance, this) && autoInitializeOnStart) Initialize();
    }

    public void Initialize()
    {
        if (IsInitialized) { EngineLog.Error("AdsManager đã được init rồi, không cần init lại"); return; }
        if (IsInitializing) { EngineLog.Error("AdsManager đang init, đừng init nữa"); return; }
        StartRoutine(InitializeRoutine());
    }

    private IEnumerator InitializeRoutine()
    {
        IsInitializing = true;
        InjectForAllSubAdsManager();
        for (int i = 0; i < 5; i++) yield return null;
        var tokens = new List<WaitToken>();
        foreach (var service in listAdsService)
        {
            if (!service)
            {
                EngineLog.Error("There is null ads service in the list");
                continue;
            }
            tokens.Add(service.Initialize());
        }
        foreach (var token in tokens) yield return token;
        IsInitialized = true;
        IsInitializing = false;
        if (wtInitialized is { IsFinished: false }) wtInitialized.SetResult();
        yield return new WaitRealSeconds(1f);
        LoadAllAdsNotReady();
        StartRoutine(ReloadLoop());
    }

    private IEnumerator ReloadLoop()
    {
        var second = new WaitRealSeconds(1f);
        var interval = new WaitRealSeconds(adsCheckingInterval);
        while (true)
        {
            yield return adsCheckingInterval < 1f ? second : interval;
            LoadAllAdsNotReady();
        }
    }

    protected override void OnUpdate()
    {
        if (!IsInitialized) return;
        foreach (var sub in GetAllSubAdsManager()) sub.OnUpdate();
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(Instance, this)) return;
        if (IsInitialized) UnInitialize();
        Instance = null;
        wtHasInstance = null;
        wtInitialized = null;
    }

    private void UnInitialize()
    {
        foreach (var service in listAdsService)
            if (service) service.UnInitialize();
    }

    public static void LoadAllAdsNotReady()
    {
        var manager = Instance;
        if (!manager) return;
        foreach (var sub in manager.GetAllSubAdsManager())
            if (sub.autoLoadAllPlacementNotReady) sub.LoadAllPlacementNotReady();
    }

    public static bool IsShowingAnyFullScreenAds()
    {
        var manager = Instance;
        if (!manager) return false;
        foreach (var sub in manager.GetAllSubAdsManager())
            if (sub is SubFullScreenAdsManager { IsShowing: true }) return true;
        return false;
    }

    /// <summary>True while a full-screen ad shows, or within 30 frames of one that ended well: that ad caused the resume.</summary>
    public static bool IsApplicationResumeFromFullScreenAds()
    {
        if (IsShowingAnyFullScreenAds()) return true;
        var manager = Instance;
        if (!manager) return false;
        foreach (var sub in manager.GetAllSubAdsManager())
            if (sub is SubFullScreenAdsManager full && CurrentFrame - full.LastFrameEndShowSuccess < 30f) return true;
        return false;
    }

    public static AdsService? GetAdsService(string serviceId)
    {
        var manager = Instance;
        if (!manager) return null;
        foreach (var s in manager.listAdsService)
            if (s && s.ServiceId == serviceId) return s;
        return null;
    }

    public static T? GetAdsService<T>() where T : AdsService
    {
        var manager = Instance;
        if (!manager) return null;
        foreach (var s in manager.listAdsService)
            if (s is T t && t) return t;
        return null;
    }

    public static T? GetAdsService<T>(string serviceId) where T : AdsService => GetAdsService(serviceId) as T;

    public static WaitToken WaitHasInstance() => SharedToken(ref wtHasInstance, Instance);

    public static WaitToken WaitInitialized() => SharedToken(ref wtInitialized, IsInitialized);

    private static WaitToken SharedToken(ref WaitToken? token, bool done)
    {
        token ??= new WaitToken();
        if (done && !token.IsFinished) token.SetResult();
        else if (!done && token.IsFinished) token = new WaitToken();
        return token;
    }

    public static void OnHasInstance(Action? callback)
    {
        if (callback != null) WaitHasInstance().OnFinish(_ => callback());
    }

    public static void OnInitialized(Action? callback)
    {
        if (callback != null) WaitInitialized().OnFinish(_ => callback());
    }

    /// <summary>An interstitial with no placement and no parameters; the token finishes when it closed or was refused.</summary>
    public WaitToken<ShowInterstitialResult> ShowInterAds() => interstitial.Show();

    /// <summary>The height of the standard bottom banner, in points.</summary>
    public const float StandardBannerPoints = 50f;

    /// <summary>Set once ads are removed: the bottom edge keeps no room for a banner.</summary>
    public static bool bannerSlotFree;

    /// <summary>
    /// How many points of the screen's bottom edge the game keeps for banners: a standard banner's room whether or
    /// not one shows yet (so nothing jumps when it arrives), more while a taller one shows, none once ads are removed
    /// or where no banner can come (no network serving banners in this build, offline).
    /// MRecs are left out: the game asks for those over its content.
    /// </summary>
    public static float BottomBannerPoints()
    {
        var manager = Instance;
        bool can = manager ? BannerCanCome(manager) : Engine.Application.InternetReachable;
        float points = bannerSlotFree || !can ? 0f : StandardBannerPoints;
        if (!manager) return points;
        var services = manager.listAdsService;
        for (int i = 0; i < services.Count; i++)
        {
            var s = services[i];
            if (!s) continue;
            points = Math.Max(points, Math.Max(s.Banner.ShowingBottomPoints(), s.CollapsibleBanner.ShowingBottomPoints()));
        }
        return points;
    }

    /// <summary>
    /// Whether a bottom banner can come at all: some network that serves in this build (the test network is off in
    /// release builds) has a banner format, and the device is online (no network starts without it).
    /// </summary>
    private static bool BannerCanCome(AdsManager manager)
    {
        if (!Engine.Application.InternetReachable) return false;
        var services = manager.listAdsService;
        for (int i = 0; i < services.Count; i++)
        {
            var s = services[i];
            if (s && s.Serves && (s.Banner is not BannerAdsService_NotSupport || s.CollapsibleBanner is not CollapsibleBannerAdsService_NotSupport)) return true;
        }
        return false;
    }

    /// <summary>Screen pixels per ad point: phones are about 360 points across their short side.</summary>
    public static float PixelsPerPoint(int width, int height) => Math.Min(width, height) / 360f;

    /// <summary>A banner at the default spot; popups call it as they open.</summary>
    public static void ShowBanner()
    {
        if (Instance) Banner.Show();
    }

    /// <summary>Takes banners and collapsible banners off screen; popups call it as they close.</summary>
    public static void HideBanner()
    {
        if (!Instance) return;
        Banner.HideAll();
        CollapsibleBanner.HideAll();
    }

    /// <summary>After ad removal: banners hidden, collapsible banners destroyed.</summary>
    public static void DestroyBanner()
    {
        if (!Instance) return;
        Banner.HideAll();
        CollapsibleBanner.DestroyAll();
    }
}
