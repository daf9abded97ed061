/*
 * Runs the ad break between levels as a small cycle around two fields, active (armed or not) and
 * startTime (where the wait is counted from). OnUpdate and the return to the foreground both lead
 * to Open, which either opens the popup or arms the next try. UpdateUI disarms it and starts the
 * countdown routine, which closes the popup, waits for the ad, pays the coins and arms the cycle
 * again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.Notification;
using Halvern.Core.Shop;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.RemoteConfigSystem;

namespace Halvern.Core.Offers;

/// <summary>
/// A short break between levels: past the configured level and while ads are not removed, after the capping time
/// (or on the return to the foreground) it counts down, shows an interstitial and pays a few coins once the ad has
/// closed. An open the ads refuse is tried again 10 s later.
/// </summary>
public sealed class PopupBreakAds : UIBase<PopupBreakAds>
{
    public const string CooldownFormat = "Ad will show in {0} second";
    public const float RetryDelay = 10f;

    public Text? txtCooldown;
    public Text? txtRewardAmount;
    public int cooldownTime = 3;
    public int deltaShowTime = 90;
    public bool useCappingTime = true;
    public bool useApplicationPause = true;
    public float timeActive;
    public bool active;
    public float startTime;

    private static float Now => Clock.RealTimeSinceStart;

    public override void AddEvent()
    {
        // The comparison is strict: with an unlock level of 5, level 5 has no breaks and level 6
        // has. It is worked out here once, not on each frame.
        active = CampaignDI.LevelSelected > GameConfigLibrary.UnlockBreakAdsAtLevel && !AdsDI.IsRemovedAdsForever();
        startTime = Now;
        // The configured capping time replaces the field's 90.
        deltaShowTime = GameConfigLibrary.RemoteBreakAdsCappingTime;
        VelmoRx.onApplicationPause.SubscribeUntilDestroy(TryShowAdsOnApplicationPause, this);
    }

    protected override void OnUpdate()
    {
        if (!useCappingTime || !active) return;
        timeActive = Now - startTime;
        if (timeActive > deltaShowTime)
        {
            // Disarmed before Open so that the next frames don't call it again; a refusal by the
            // ads arms it once more.
            active = false;
            Open();
        }
    }

    public void TryShowAdsOnApplicationPause(bool pause)
    {
        // A pause value of true means the game is leaving the foreground, so only the return gets
        // past this line.
        if (pause || !useApplicationPause || !active) return;
        EngineLog.Info("BreakAds: try show ad OnApplicationPause");
        Open();
    }

    public override void Open()
    {
        var ads = AdsManager.Instance;
        if (Opening || (ads != null && ads.interstitial.IsShowing)) return;
        bool ready = ads != null && ads.interstitial.IsAnyReady();
        if (ready && ads!.interstitial.IsEnoughConditionShow())
        {
            base.Open();
            return;
        }
        EngineLog.Info(ready ? "BreakAds: Ads Not Enough Condition" : "BreakAds: Ads Not ready");
        active = true;
        // Moves the start forward instead of resetting it. With a capping time of 90, a refusal
        // just after 90 s leaves about 80 s on the timer, so the next try comes 10 s later.
        startTime += RetryDelay;
    }

    /// <summary>
    /// Each call starts a countdown of its own, so this must run once per opening and not as a
    /// plain refresh.
    /// </summary>
    public override void UpdateUI()
    {
        // Keeps the timer and the foreground return from opening another break during the
        // countdown and the ad.
        active = false;
        ShowCooldown(cooldownTime);
        if (txtRewardAmount != null)
            txtRewardAmount.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", GameConfigLibrary.RemoteBreakAdsRewardAmount);
        StartRoutine(CountdownThenAd());
    }

    private void ShowCooldown(int seconds)
    {
        if (txtCooldown != null) txtCooldown.Value = string.Format(CultureInfo.InvariantCulture, CooldownFormat, seconds);
    }

    private IEnumerator CountdownThenAd()
    {
        var second = new WaitSeconds(1f);
        // The first figure is already on screen, so a cooldown of 3 shows 3, then 2, 1 and 0 a
        // second apart, and the popup closes as soon as 0 is set.
        for (int left = cooldownTime - 1; left >= 0; left--)
        {
            yield return second;
            ShowCooldown(left);
        }
        Close();
        if (AdsManager.Instance != null) yield return AdsManager.Instance.ShowInterAds();
        // Paid whatever the ad's result, and only once it has closed.
        InventoryDI.Add("coin", (long)GameConfigLibrary.RemoteBreakAdsRewardAmount);
        // The next wait is counted from the end of this ad, so the ad's own length doesn't use it
        // up.
        startTime = Now;
        active = true;
        // Only the flying coins depend on a coin counter being present; the coins themselves are
        // already in the inventory.
        if (RewardFlights.CoinCounter?.coinIcon is { } coinIcon) NotificationUI.Ensure().MoveCash(coinIcon);
    }

    public static PopupBreakAds Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupBreakAds>(uiRoot, "PopupBreakAds", "Break Time", new Vector2(860, 720), ButtonStyle.Reward, 34);
        var p = panel.Transform;
        // Nothing to close: the countdown runs to the ad.
        popup.btnTab2Hide!.SceneObject.SetActive(false);
        popup.btnTab2Hide = null;
        Styles.Label(p, "Thanks for playing! A reward for watching", new Vector2(760, 120), new Vector2(0, 170));
        Styles.Icon(p, "coin", new Vector2(170, 170), new Vector2(-80, 10));
        popup.txtRewardAmount = Styles.Title(p, "+15", FontSizes.Title, new Vector2(220, 120), new Vector2(110, 10));
        popup.txtCooldown = Styles.Label(p, "", new Vector2(760, 90), new Vector2(0, -190), FontSizes.Heading, bold: true);
        // Activated last, once the labels that UpdateUI writes to are in place.
        popup.SceneObject.SetActive(true);
        return popup;
    }
}
