using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>Turns a spinner on unscaled time, so it keeps turning while the game is paused by time scale.</summary>
internal static class Spinner
{
    public static void Turn(Transform? icon, float degreesPerSecond)
    {
        if (icon == null) return;
        icon.Rotate(new Vector3(0, 0, -degreesPerSecond * Clock.UnscaledDeltaTime));
    }
}

/// <summary>The countdown text of a delayed ad: the full time first, then each frame, then 0.</summary>
internal static class AdsCountdown
{
    public static string Format(string format, float seconds) => string.Format(CultureInfo.InvariantCulture, format, seconds);

    public static IEnumerator Run(Text? text, string format, float duration)
    {
        float left = duration;
        if (text) text.Value = Format(format, left);
        while (true)
        {
            yield return null;
            left -= Clock.UnscaledDeltaTime;
            if (left <= 0f) break;
            if (text) text.Value = Format(format, left);
        }
        if (text) text.Value = string.Format(CultureInfo.InvariantCulture, format, 0);
    }
}

/// <summary>Covers the game while a full-screen ad is about to show.</summary>
public class ShowingAdsOverlayUI : Component
{
    public Transform? loadingIcon;
    public float rotateSpeed = 180f;

    public void Open() => SceneObject.SetActive(true);
    public void Close() => SceneObject.SetActive(false);
    protected override void OnUpdate() => Spinner.Turn(loadingIcon, rotateSpeed);
}

/// <summary>Tells the player an interstitial is coming, with the seconds left.</summary>
public class NotifyShowAdsDelayOverlayUI : Component
{
    public Text? textTime;
    public string textTimeFormat = "Ads after {0:0.0}";
    public Transform? loadingIcon;
    public float rotateSpeed = 180f;
    private FrameRoutine? countdown;

    public void Open(float duration)
    {
        SceneObject.SetActive(true);
        StopRoutine(countdown);
        countdown = StartRoutine(AdsCountdown.Run(textTime, textTimeFormat, duration));
    }

    public void Close()
    {
        StopRoutine(countdown);
        countdown = null;
        SceneObject.SetActive(false);
    }

    protected override void OnUpdate() => Spinner.Turn(loadingIcon, rotateSpeed);
}

/// <summary>A small in-place notice of a coming interstitial, placed in a scene's own layout.</summary>
public class NotifyShowAdsDelaySmallUI : Component
{
    public SceneObject? panel;
    public Text? textTime;
    public string textTimeFormat = "Ads after {0:0.0}";
    private FrameRoutine? countdown;

    protected override void OnFirstRun()
    {
        panel?.SetActive(false);
        AdsManager.OnHasInstance(() =>
        {
            if (IsDestroyed) return;
            InterstitialAdsManager.PhaseEvents.OnStartDelayShow.SubscribeUntilDestroy(d =>
            {
                panel?.SetActive(true);
                StopRoutine(countdown);
                countdown = StartRoutine(AdsCountdown.Run(textTime, textTimeFormat, d.delayDuration));
            }, this);
            InterstitialAdsManager.PhaseEvents.OnEndDelayShow.SubscribeUntilDestroy(_ =>
            {
                panel?.SetActive(false);
                StopRoutine(countdown);
                countdown = null;
            }, this);
        });
    }
}

/// <summary>Makes an overlay view from its template on first use, as a child of its controller.</summary>
internal static class OverlayInstance
{
    public static T? Get<T>(Component owner, ref T? instance, Template? template, string missingLine) where T : Component
    {
        if (instance) return instance;
        if (template == null)
        {
            EngineLog.Error(missingLine);
            return null;
        }
        var obj = template.Instantiate(owner.Transform);
        instance = obj.GetComponent<T>();
        if (!instance)
        {
            EngineLog.Error(missingLine);
            EngineObject.Destroy(obj);
        }
        return instance;
    }
}

/// <summary>Opens the showing overlay from a validated interstitial or rewarded ad until it ended.</summary>
public class ShowingAdsOverlay : Component
{
    public const string MissingLine = "Showing Ads Overlay UI is empty";

    public Template? template = AdsOverlayTemplates.Showing;
    public ShowingAdsOverlayUI? overlayUI;

    private ShowingAdsOverlayUI? UI => OverlayInstance.Get(this, ref overlayUI, template, MissingLine);

    protected override void OnFirstRun()
    {
        InterstitialAdsManager.PhaseEvents.OnAfterValidate.SubscribeUntilDestroy(d => { if (d.validateResult == ValidateInterstitialResult.Success) UI?.Open(); }, this);
        InterstitialAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(_ => overlayUI?.Close(), this);
        RewardedAdsManager.PhaseEvents.OnAfterValidate.SubscribeUntilDestroy(d => { if (d.validateResult == ValidateRewardedResult.Success) UI?.Open(); }, this);
        RewardedAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(_ => overlayUI?.Close(), this);
    }
}

/// <summary>Opens the delay notice for a delayed interstitial's countdown.</summary>
public class NotifyShowAdsDelayOverlay : Component
{
    public const string MissingLine = "Notify Show Ads Delay Overlay UI prefab is empty";

    public Template? template = AdsOverlayTemplates.Delay;
    public NotifyShowAdsDelayOverlayUI? overlayUI;

    protected override void OnFirstRun() => AdsManager.OnHasInstance(() =>
    {
        if (IsDestroyed) return;
        InterstitialAdsManager.PhaseEvents.OnStartDelayShow.SubscribeUntilDestroy(d => OverlayInstance.Get(this, ref overlayUI, template, MissingLine)?.Open(d.delayDuration), this);
        InterstitialAdsManager.PhaseEvents.OnEndDelayShow.SubscribeUntilDestroy(_ => overlayUI?.Close(), this);
    });
}

/// <summary>
/// The delay notice and the showing overlay in one: a delayed interstitial keeps its notice up from the countdown until
/// the ad ended; an interstitial without delay, and a rewarded ad, get the showing overlay.
/// </summary>
public class HybridShowAdsOverlay : Component
{
    public Template? showingTemplate = AdsOverlayTemplates.Showing;
    public Template? delayTemplate = AdsOverlayTemplates.Delay;
    public ShowingAdsOverlayUI? showingAdsOverlayUi;
    public NotifyShowAdsDelayOverlayUI? notifyShowAdsDelayOverlayUi;
    public bool isDelayShow;

    private ShowingAdsOverlayUI? Showing => OverlayInstance.Get(this, ref showingAdsOverlayUi, showingTemplate, ShowingAdsOverlay.MissingLine);
    private NotifyShowAdsDelayOverlayUI? Delay => OverlayInstance.Get(this, ref notifyShowAdsDelayOverlayUi, delayTemplate, NotifyShowAdsDelayOverlay.MissingLine);

    protected override void OnFirstRun()
    {
        var inter = InterstitialAdsManager.PhaseEvents;
        inter.OnStartDelayShow.SubscribeUntilDestroy(d =>
        {
            isDelayShow = true;
            Delay?.Open(d.delayDuration);
        }, this);
        inter.OnAfterValidate.SubscribeUntilDestroy(d =>
        {
            if (d.validateResult == ValidateInterstitialResult.Success && !isDelayShow) Showing?.Open();
        }, this);
        inter.OnAfterShow.SubscribeUntilDestroy(_ =>
        {
            isDelayShow = false;
            notifyShowAdsDelayOverlayUi?.Close();
            showingAdsOverlayUi?.Close();
        }, this);
        RewardedAdsManager.PhaseEvents.OnAfterValidate.SubscribeUntilDestroy(d => { if (d.validateResult == ValidateRewardedResult.Success) Showing?.Open(); }, this);
        RewardedAdsManager.PhaseEvents.OnAfterShow.SubscribeUntilDestroy(_ => showingAdsOverlayUi?.Close(), this);
    }
}

/// <summary>The overlay views in the game's style: a dim over everything with a turning ring, and the countdown card.</summary>
public static class AdsOverlayTemplates
{
    /// <summary>Over windows and toasts, under the ads themselves.</summary>
    public const int SortingOrder = 950;

    public static readonly Template Showing = new("Showing Ads Overlay UI", BuildShowing);
    public static readonly Template Delay = new("Notify Show Ads Delay Overlay UI", BuildDelay);

    private static (SceneObject root, RectTransform icon) Cover(string name)
    {
        var root = Styles.Canvas(name, SortingOrder).SceneObject;
        root.SetActive(false);
        Styles.Dim(root.Transform);
        var ring = UIFactory.CreateImage("Loading", root.Transform, StyleSprites.Rounded, new Vector2(140, 140), Palette.White);
        ring.RaycastTarget = false;
        // A white square with a notch reads as turning.
        var notch = UIFactory.CreateImage("Notch", ring.Transform, StyleSprites.Rounded, new Vector2(46, 46), Palette.Dim, new Vector2(36, 36));
        notch.RaycastTarget = false;
        return (root, (RectTransform)ring.Transform);
    }

    private static SceneObject BuildShowing()
    {
        var (root, icon) = Cover("Showing Ads Overlay UI");
        root.AddComponent<ShowingAdsOverlayUI>().loadingIcon = icon;
        return root;
    }

    private static SceneObject BuildDelay()
    {
        var (root, icon) = Cover("Notify Show Ads Delay Overlay UI");
        icon.AnchoredPosition = new Vector2(0, 120);
        var ui = root.AddComponent<NotifyShowAdsDelayOverlayUI>();
        ui.loadingIcon = icon;
        ui.textTime = Styles.Title(root.Transform, "", FontSizes.Heading, new Vector2(900, 140), new Vector2(0, -80));
        return root;
    }
}
