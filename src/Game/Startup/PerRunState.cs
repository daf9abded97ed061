namespace Game;

/// <summary>
/// The statics a run of the game starts from. A process starts with them; a new engine run in the same process (the
/// tests start many) sets them back here, the first step of the start-up table.
/// </summary>
public static class PerRunState
{
    public static void Reset()
    {
        // The reactive kit and the singletons first: later resets may touch what they hold.
        global::VelmoRx.ResetForNewRuntime();
        Kq.Private.SingletonStatics.ResetAll();

        // Services: no manager of an earlier run, nothing initialised or fetched.
        Velmo.RemoteConfigSystem.RemoteConfigManager.ResetForNewRuntime();
        Velmo.AnalyticsSystem.AnalyticsManager.ResetForNewRuntime();
        Velmo.FacebookSystem.FacebookManager.ResetForNewRuntime();
        Velmo.FirebaseSystem.FirebaseManager.ResetForNewRuntime();
        Velmo.IAPSystem.StoreIAP.StoreIAPService.ResetForNewRuntime();
        Velmo.IAPSystem.IAPManager.ResetForNewRuntime();
        Velmo.AnalyticsSystem.AnalyticsSetUserProperty.StartRun();
        GdprSystem.PopupGDPRManager.ResetForNewRuntime();
        CheatSystem.CheatDI.ResetAll();
        Quandrel.CampaignDI.ResetForNewRuntime();

        // Interface: the click gate open, no sources, the haptic setting read again, no queued overlay.
        Halvern.Core.ButtonBase.ResetGate();
        Velmo.AudioSystem.AudioSourceControllerPool.ResetForNewRun();
        Velmo.HapticSystem.HapticSettingDI.ResetCache();
        Halvern.Core.PopupOverlayAll.showQueueCount = 0;

        // Ads: no manager, no banner or app-open ad shown yet this run, no consent until the save says so.
        Velmo.AdsSystem.AdsManager.ResetForNewRuntime();
        Velmo.AdsSystem.AutoShowAppOpenAds.ResetForNewRuntime();
        Velmo.AdsSystem.AutoShowBannerAds.ResetForNewRuntime();
        Velmo.AdsSystem.AutoShowMRecAds.ResetForNewRuntime();
        Velmo.AdsSystem.MRecAdsManager.ResetForNewRuntime();
        Velmo.AdsSystem.AdsServices.AppLovin.AppLovinAdsService.ResetForNewRuntime();

        // Features: the once-per-run popups may show again; values the save's load sets start from their defaults.
        Halvern.Core.DailyReward.DailyRewardDI.ResetRun();
        Halvern.Core.Piggy.PiggyDI.ResetRun();
        Halvern.Core.EnergySystem.EnergyDI.MaxEnergy = Halvern.Core.EnergySystem.EnergyDI.DefaultMaxEnergy;
        Halvern.Core.BattlePass.PomelPassDI.UnlockAtLevel = Halvern.Core.BattlePass.PomelPassDI.DefaultUnlockAtLevel;
        Halvern.Core.WinStreak.WinStreakDI.CanShowButtonPlayNow = true;
        Halvern.Core.ProfileSystem.ProfileDI.IsGoldenFrame = false;

        // Boot: no fake loading bar of an earlier run.
        BootGameSystem.RunProgressFake.ResetForNewRuntime();
    }
}
