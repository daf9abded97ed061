using System.Collections;
using Engine;
using Engine.UI;
using GameItemSystem;
using Velmo.RxSystem;
using Velmo.SceneTransitionerSystem;
using Velmo.ToastSystem;
using Velmo.UserEventHistorySystem;
using Velmo.WindowSystem;

namespace Velmo.AdsSystem;

/// <summary>
/// Shows an app-open ad once the game has opened (within <see cref="showWhenOpenAppTimeout"/> seconds, the wait for the
/// ads manager included) and on every resume that is not the return from a full-screen ad or from a tapped banner.
/// One per run.
/// </summary>
public class AutoShowAppOpenAds : Component
{
    public const string TimeoutLine = "Auto Show AppOpenAds When Open App Timeout";

    public bool showWhenOpenApp = true;
    public float showWhenOpenAppTimeout = 10f;
    public bool showEveryTimeResumeApp = true;
    private FrameRoutine? openAppRoutine;
    private FrameRoutine? resumeRoutine;

    public static AutoShowAppOpenAds? Instance { get; private set; }
    /// <summary>The next resume shows no app-open ad (the player is coming back from a tapped ad).</summary>
    public bool IgnoreShowOnce { get; set; }

    internal static void ResetForNewRuntime() => Instance = null;

    protected override void OnCreated()
    {
        if (Instance && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        if (Transform.Parent == null) SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFirstRun()
    {
        if (!ReferenceEquals(Instance, this)) return;
        VelmoRx.onApplicationPause.SubscribeUntilDestroy(OnPause, this);
        BannerAdsManager.Events.OnClicked.SubscribeUntilDestroy(_ => IgnoreShowOnce = true, this);
        CollapsibleBannerAdsManager.Events.OnClicked.SubscribeUntilDestroy(_ => IgnoreShowOnce = true, this);
        MRecAdsManager.Events.OnClicked.SubscribeUntilDestroy(_ => IgnoreShowOnce = true, this);
        if (showWhenOpenApp) openAppRoutine = StartRoutine(OpenAppTimeline());
    }

    private IEnumerator OpenAppTimeline()
    {
        float start = Clock.UnscaledTime;
        var half = new WaitRealSeconds(0.5f);
        while (true)
        {
            if (AdsManager.Instance && AdsManager.IsInitialized && AdsManager.AppOpen.IsAnyReady())
            {
                openAppRoutine = null;
                AdsManager.AppOpen.Show();
                yield break;
            }
            if (Clock.UnscaledTime - start > showWhenOpenAppTimeout)
            {
                openAppRoutine = null;
                EngineLog.Info(TimeoutLine);
                yield break;
            }
            yield return half;
        }
    }

    private void OnPause(bool paused)
    {
        if (paused)
        {
            if (showEveryTimeResumeApp)
            {
                StopRoutine(openAppRoutine);
                openAppRoutine = null;
            }
            StopRoutine(resumeRoutine);
            resumeRoutine = null;
            return;
        }
        if (IgnoreShowOnce)
        {
            IgnoreShowOnce = false;
            return;
        }
        if (!showEveryTimeResumeApp || AdsManager.IsApplicationResumeFromFullScreenAds()) return;
        StopRoutine(resumeRoutine);
        resumeRoutine = StartRoutine(ResumeTimeline());
    }

    private IEnumerator ResumeTimeline()
    {
        for (int i = 0; i < 3; i++) yield return null;
        yield return new WaitRealSeconds(0.25f);
        resumeRoutine = null;
        if (!AdsManager.Instance) yield break;
        var appOpen = AdsManager.AppOpen;
        if (!appOpen.IsEnoughConditionShow() || !appOpen.IsAnyReady()) yield break;
        AdsManager.Banner.TempHideAll();
        yield return appOpen.Show();
        if (AdsManager.Instance) AdsManager.Banner.ResumeFromTempHideAll();
    }
}

/// <summary>Shows the banner once per run, in the first scene whose component gets it on screen.</summary>
public class AutoShowBannerAds : Component
{
    public const string Reason = "auto_show";

    public static bool showed;

    internal static void ResetForNewRuntime() => showed = false;

    protected override void OnFirstRun()
    {
        if (!showed) StartRoutine(ShowTimeline());
    }

    private IEnumerator ShowTimeline()
    {
        var half = new WaitRealSeconds(0.5f);
        while (!(AdsManager.Instance && AdsManager.IsInitialized)) yield return half;
        AdsManager.Banner.Show(AdsSystemUtility.CurrentSceneNameToWhereParameter(), Reason).OnFinish(t =>
        {
            if (t.HasResulted && t.Result == ShowBannerResult.Success) showed = true;
        });
    }
}

/// <summary>
/// An MRec while its window is open (or while its object is active, without a window); banners give way to it.
/// An MRec never comes back within 1.5 s of the last one going.
/// </summary>
public class AutoShowMRecAds : Component
{
    public const float GapAfterHide = 1.5f;

    public MRecPosition position = MRecPosition.BottomCenter;
    private FrameRoutine? showRoutine;
    private Window? window;

    public static float lastTimeEndShowMRec = -999f;

    internal static void ResetForNewRuntime() => lastTimeEndShowMRec = -999f;

    protected override void OnCreated()
    {
        window = GetComponent<Window>();
        if (window)
        {
            window.WindowEvents.onOpen.AddListener(_ => Show());
            window.WindowEvents.onClose.AddListener(_ => Hide());
        }
        SceneTransitioner.Events.OnTransitionStart.SubscribeUntilDestroy(_ => Hide(), this);
    }

    protected override void OnEnabled()
    {
        if (!window) Show();
    }

    protected override void OnDisabled()
    {
        if (!window) Hide();
    }

    protected override void OnDestroyed() => Hide();

    private void Show()
    {
        StopRoutine(showRoutine);
        showRoutine = null;
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        showRoutine = StartRoutine(ShowTimeline());
    }

    private IEnumerator ShowTimeline()
    {
        float wait = lastTimeEndShowMRec + GapAfterHide - Clock.RealTimeSinceStart;
        if (wait > 0f) yield return new WaitRealSeconds(wait);
        showRoutine = null;
        if (!AdsManager.Instance) yield break;
        AdsManager.Banner.TempHideAll();
        AdsManager.CollapsibleBanner.TempHideAll();
        AdsManager.MRec.Show(position, AdsSystemUtility.CurrentSceneNameToWhereParameter(), AutoShowBannerAds.Reason);
    }

    private void Hide()
    {
        StopRoutine(showRoutine);
        showRoutine = null;
        lastTimeEndShowMRec = Clock.RealTimeSinceStart;
        if (!AdsManager.Instance) return;
        AdsManager.MRec.HideAll();
        AdsManager.Banner.ResumeFromTempHideAll();
        AdsManager.CollapsibleBanner.ResumeFromTempHideAll();
    }
}

/// <summary>Takes banners off screen as soon as ads are removed.</summary>
public class HideBannerWhenRemoveAds : Component
{
    protected override void OnCreated()
    {
        AdsDI.onRemoveAdsForeverChanged.SubscribeUntilDestroy(d =>
        {
            if (d.removedAdsForever) Check();
        }, this);
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(_ => Check(), this);
    }

    protected override void OnFirstRun() => AdsManager.bannerSlotFree = AdsDI.IsRemovedAdsForever();

    private static void Check()
    {
        AdsManager.bannerSlotFree = AdsDI.IsRemovedAdsForever();
        if (!AdsManager.bannerSlotFree || !AdsManager.Instance) return;
        AdsManager.Banner.HideAll();
        AdsManager.CollapsibleBanner.HideAll();
    }
}

/// <summary>Counts watched ads per day: an interstitial that was skipped or finished, a rewarded ad only when finished.</summary>
public class RecordTotalAdsWatched : Component
{
    protected override void OnFirstRun()
    {
        InterstitialAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(d =>
        {
            if (d.showResult is ShowInterstitialResult.Skipped or ShowInterstitialResult.Finished) UEHistory.PlusAmountToday(UEHLibrary.watch_inter_ads, 1);
        }, this);
        RewardedAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(d =>
        {
            if (d.showResult == ShowRewardedResult.Finished) UEHistory.PlusAmountToday(UEHLibrary.watch_rewarded_ads, 1);
        }, this);
    }
}

/// <summary>Tells the player when a rewarded ad could not be had.</summary>
public class ToastWhenShowRewardAdsFailed : Component
{
    public string message = "Ads not available now, please try again later";

    protected override void OnFirstRun() => RewardedAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(d =>
    {
        if (d.showResult is ShowRewardedResult.NoAdsServiceReady or ShowRewardedResult.Failed) ToastMultiple.Show(message);
    }, this);
}

/// <summary>
/// Keeps an interface piece clear of the bottom banner's room: one standing on the bottom edge is lifted above it, one
/// stretched over the screen gives up that much of its bottom.
/// </summary>
public class KeepAboveBottomBanner : Component
{
    private RectTransform? rect;
    private float baseY;
    private float lift;

    protected override void OnCreated()
    {
        rect = Transform as RectTransform;
        if (rect != null) baseY = Stretched ? rect.OffsetMin.Y : rect.AnchoredPosition.Y;
    }

    /// <summary>Where the piece stands (or its bottom edge ends) with no banner, in canvas units.</summary>
    public float BaseY
    {
        get => baseY;
        set
        {
            baseY = value;
            lift = float.NaN; // placed again at the next late update
        }
    }

    private bool Stretched => rect != null && rect.AnchorMin.Y != rect.AnchorMax.Y;

    protected override void OnLateUpdate()
    {
        if (rect == null) return;
        var canvas = Canvas.Of(SceneObject)?.RootCanvas;
        float scale = canvas == null ? 1f : Math.Max(0.0001f, canvas.ScaleFactor);
        float next = AdsManager.BottomBannerPoints() * AdsManager.PixelsPerPoint(Screen.Width, Screen.Height) / scale;
        if (next == lift) return;
        lift = next;
        if (Stretched) rect.OffsetMin = new System.Numerics.Vector2(rect.OffsetMin.X, baseY + lift);
        else rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, baseY + lift);
    }
}
