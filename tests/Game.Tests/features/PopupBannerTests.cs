using Engine;
using Game.Scenes;
using Game.Tests.Ads;
using Game.Tests.Features.Home;
using Game.Tests.Gameplay;
using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Halvern.Core.LuckySpin;
using Halvern.Core.Shop;
using Velmo.AdsSystem;

namespace Game.Tests.Features;

/// <summary>Home popups that show the banner while they are open.</summary>
public class PopupBannerTests
{
    private static PlaySession HomeWithAds(int level)
    {
        var s = new PlaySession(level, beforeLoad: HomeTestKit.QuietDailyGifts, scene: HomeScene.Name);
        s.Host.Invoke(() => TestNetwork.Place());
        Assert.True(s.Host.RunUntil(() => AdsManager.IsInitialized && PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));
        // the home panel itself keeps the banner down
        s.Host.Invoke(() => PanelHome.Instance!.UpdateUI());
        s.Host.RunFrames(5);
        return s;
    }

    private static bool BannerUp(PlaySession s) => s.Get(() => AdsManager.Banner.IsAnyShowing());

    [Fact]
    public void TheRefillPopupShowsTheBannerWhileOpenAtHome()
    {
        using var s = HomeWithAds(4);
        s.Host.RunSeconds(0.5f);
        Assert.False(BannerUp(s));
        s.Host.Invoke(() => PopupRefillEnergy.Instance!.Open());
        Assert.True(s.Host.RunUntil(() => BannerUp(s), 300));
        s.Host.Invoke(() => PopupRefillEnergy.Instance!.Close());
        s.Host.RunSeconds(0.5f);
        Assert.False(BannerUp(s));
    }

    [Fact]
    public void TheSuperWheelOpensWithTheBannerAfterTheFreeSpin()
    {
        using var s = HomeWithAds(12);
        // the streak introduction comes first at this level
        for (int i = 0; i < 10 && !s.Get(() => PopupLuckyWheel.Instance!.Opening); i++)
        {
            s.Host.Invoke(() =>
            {
                foreach (var c in SceneManager.FindAll<Component>())
                    if (c is not PanelHome && c is not PopupLuckyWheel && c.GetType().GetField("Opening")?.GetValue(c) is true)
                        c.GetType().GetMethod("Close", Type.EmptyTypes)!.Invoke(c, null);
            });
            s.Host.RunSeconds(0.5f);
        }
        Assert.True(s.Get(() => PopupLuckyWheel.Instance!.Opening));
        Assert.True(s.Host.RunUntil(() => BannerUp(s), 300));
        s.Host.Invoke(() => PopupLuckyWheel.Instance!.btnSpin!.onClick!.Invoke());
        Assert.True(s.Host.RunUntil(() => PopupSuperSpinWheel.Instance!.Opening, 1200));
        s.Host.RunSeconds(1f);
        Assert.False(s.Get(() => PopupLuckyWheel.Instance!.Opening));
        Assert.True(BannerUp(s));
    }

    /// <summary>
    /// The shop is a tab of home: coming back from it (its close button or the home tab) refreshes the home panel,
    /// and the banner that was up stays up at once instead of waiting for the next popup. A banner that was down stays down.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LeavingTheShopKeepsTheBannerAsItWas(bool bannerUp, bool byCloseButton)
    {
        using var s = HomeWithAds(4);
        if (bannerUp)
        {
            s.Host.Invoke(() => AdsManager.ShowBanner());
            Assert.True(s.Host.RunUntil(() => BannerUp(s), 300));
        }
        s.Host.Invoke(() => ToolbarManager.Instance!.OpenStore());
        s.Host.RunSeconds(0.5f);
        Assert.True(s.Get(() => ShopPopup.Instance!.Opening));
        Assert.Equal(bannerUp, BannerUp(s));
        s.Host.Invoke(() =>
        {
            if (byCloseButton) ShopPopup.Instance!.BtnClose_OnClick();
            else ToolbarManager.Instance!.OpenHome();
        });
        s.Host.RunFrames(2);
        Assert.False(s.Get(() => ShopPopup.Instance!.Opening));
        Assert.Equal(bannerUp, BannerUp(s));
        s.Host.RunSeconds(1f);
        Assert.Equal(bannerUp, BannerUp(s));
        Assert.Empty(s.Errors);
    }
}
