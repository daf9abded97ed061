/*
 * Gives a test scene one parameterless method per ad action, so buttons can call them directly.
 * The show methods for managed formats pass their token to LogResult, which writes one line when
 * the token finishes: a rewarded ad closed early gives "Show rewarded: Skipped", and a token that
 * ends without a result gives "Canceled". Hide and destroy calls, and the native panels, log
 * nothing here.
 */
using Engine;
using Velmo.RxSystem;

namespace Velmo.AdsSystem.Examples;

/// <summary>
/// The ads test scene's buttons: each drives one ad format by hand and logs the outcome with its prefix.
/// </summary>
public sealed class TestAdsSystem : Component
{
    public NativePanel? nativePanel;
    public NativePanel? nativePanel2;

    protected override void OnCreated()
    {
        // The lambdas are static and capture nothing, so the callbacks do not keep this component
        // alive. Each prints the state as it is when the callback runs, not when it is registered.
        AdsManager.OnHasInstance(static () => EngineLog.Info("AdsManager On Has Instance: " + YesNo(AdsManager.Instance != null)));
        AdsManager.OnInitialized(static () => EngineLog.Info("AdsManager On Initialized: " + YesNo(AdsManager.IsInitialized)));
    }

    private static string YesNo(bool v) => v ? "True" : "False";

    /// <summary>Logs the prefix and the result's name when the show ends.</summary>
    private static void LogResult<T>(WaitToken<T> token, string prefix) =>
        token.OnFinish(t => EngineLog.Info(prefix + (t.HasResulted ? t.Result!.ToString() : "Canceled")));

    public void ShowInterstitial() => LogResult(AdsManager.Interstitial.Show(), "Show inter: ");
    public void ShowInterstitialDelay() => LogResult(AdsManager.Interstitial.ShowDelay(), "Show inter delay: ");
    public void ShowRewarded() => LogResult(AdsManager.Rewarded.Show(), "Show rewarded: ");
    public void ShowBanner() => LogResult(AdsManager.Banner.Show(), "Show banner: ");
    /// <summary>
    /// Uses the same position as DestroyBannerTop, which destroys by position; change both together
    /// or the destroy button will miss this banner.
    /// </summary>
    public void ShowBannerTop() => LogResult(AdsManager.Banner.Show(BannerPosition.TopCenter, BannerSize.SmartBanner), "Show banner top: ");
    public void ShowBannerBottomLeft() => LogResult(AdsManager.Banner.Show(BannerPosition.BottomLeft, BannerSize.SmartBanner), "Show banner bottom left: ");
    public void HideBanner() => AdsManager.Banner.HideAll();
    public void DestroyBannerTop() => AdsManager.Banner.Destroy(BannerPosition.TopCenter);
    public void ShowCollapsibleBanner() => LogResult(AdsManager.CollapsibleBanner.Show(), "Show collapsibleBanner: ");
    /// <summary>
    /// Paired by position with DestroyCollapsibleBannerTop, in the same way as the plain banner.
    /// </summary>
    public void ShowCollapsibleBannerTop() =>
        LogResult(AdsManager.CollapsibleBanner.Show(CollapsibleBannerPosition.TopCenter, CollapsibleBannerSize.SmartCollapsibleBanner), "Show collapsibleBanner top: ");
    public void ShowCollapsibleBannerBottomLeft() =>
        LogResult(AdsManager.CollapsibleBanner.Show(CollapsibleBannerPosition.BottomLeft, CollapsibleBannerSize.SmartCollapsibleBanner), "Show collapsibleBanner bottom left: ");
    public void HideCollapsibleBanner() => AdsManager.CollapsibleBanner.HideAll();
    public void DestroyCollapsibleBannerTop() => AdsManager.CollapsibleBanner.Destroy(CollapsibleBannerPosition.TopCenter);

    public void ShowNative()
    {
        // Either panel may be left null, and the other is still shown.
        nativePanel?.Show();
        nativePanel2?.Show();
    }

    public void ShowAppOpen() => LogResult(AdsManager.AppOpen.Show(), "Show AppOpen: ");
    public void ShowMRec() => LogResult(AdsManager.MRec.Show(), "Show mrec: ");
    public void ShowMRec_TopCenter() => LogResult(AdsManager.MRec.Show(MRecPosition.TopCenter), "Show mrec top center: ");
    public void ShowMRec_BottomLeft() => LogResult(AdsManager.MRec.Show(MRecPosition.BottomLeft), "Show mrec bottom left: ");
    public void HideMRec() => AdsManager.MRec.HideAll();
}
