/*
 * Checks when the purchase offers open, what buying them pays and how the popups, buttons and
 * banners around them react. OffersTests and RestoreNoAdsTests use small rigs whose purchase
 * service the test answers by hand, while CoinShortageTests and HomeOffersTests load a whole play
 * or home scene through a PlaySession. The usual path is to set static game state, run a click,
 * let the store answer, advance frames or seconds, and then assert. State and screens are reached
 * inside Run, Invoke or Get, and every rig is held by a using so that it is disposed even when an
 * assertion fails.
 */
using System.Numerics;
using AnalyticsSystem;
using Engine;
using Game.Tests.Ads;
using Game.Tests.Services;
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Halvern.Core.Offers;
using Halvern.Core.RemoveAds;
using Halvern.Core.Shop;
using Quandrel;
using Velmo.AdsSystem;

namespace Game.Tests.Features.Shop;

public class OffersTests
{
    /// <summary>
    /// Level 5 is refused even on the first offer, and level 6 accepts the first offer whatever the
    /// counts. After that the interstitial count must equal the stored one: with 15 stored, both 14
    /// and 16 are refused.
    /// </summary>
    [Theory]
    [InlineData(5, true, 0, 0, false)]
    [InlineData(6, true, 0, 0, true)]
    [InlineData(6, false, 15, 15, true)]
    [InlineData(6, false, 15, 14, false)]
    [InlineData(6, false, 15, 16, false)]
    [InlineData(40, false, 30, 30, true)]
    public void TheBundleIsOfferedFromLevelSixTheFirstTimeThenAtExactlyTheStoredInterstitialCount(int level, bool first, int next, int count, bool offered)
    {
        using var rig = new ShopRig();
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = level;
            RemoveAdsBundleDI.IsFirstTime = first;
            RemoveAdsBundleDI.NextAppearAtInterCount = next;
            TrackingDI.InterDisplayedCount = count;
            Assert.Equal(offered, RemoveAdsBundleDI.CanShowRecommend());
        });
    }

    [Fact]
    public void OfferingTheBundleSetsTheNextOfferFifteenInterstitialsOnAndClosingItContinuesTheQueue()
    {
        using var rig = new ShopRig();
        int continued = 0;
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = 6;
            TrackingDI.InterDisplayedCount = 4;
            // The callback is what lets the home queue go on. It must run once per call: after the
            // close if the popup opened, or straight away if it was refused.
            PopupRemoveAdsBundle.Instance!.TryShowRecommend(() => continued++);
            Assert.True(PopupRemoveAdsBundle.Instance.Opening);
            // Opening uses up the first-time flag and books the next offer from the current count:
            // 4 + 15 = 19.
            Assert.Equal((false, 19), (RemoveAdsBundleDI.IsFirstTime, RemoveAdsBundleDI.NextAppearAtInterCount));
            PopupRemoveAdsBundle.Instance.BtnClose_OnClick();
        });
        // Waits out the closing fade, with 0.1 s to spare, before the callback is counted.
        rig.Iap.Host.RunSeconds(PopupFade.Duration + 0.1f);
        Assert.Equal(1, continued);
        rig.Run(() =>
        {
            // The count went past 19 without a home visit at exactly 19.
            TrackingDI.InterDisplayedCount = 20;
            // 20 is not 19 and the first-time flag is gone, so the popup stays shut and the
            // callback runs without any fade, taking the total from 1 to 2.
            PopupRemoveAdsBundle.Instance!.TryShowRecommend(() => continued++);
            Assert.False(PopupRemoveAdsBundle.Instance.Opening);
        });
        Assert.Equal(2, continued);
    }

    [Fact]
    public void BuyingTheBundlePaysItsItemsRemovesAdsCountsItAndHidesTheOpenButtonsAtOnce()
    {
        using var rig = new ShopRig();
        // The first button is a component on the bar's own scene object, while the bundle button
        // is built with the bar as its parent. The checks below read ActiveSelf, each object's own
        // flag, so hiding the bar alone does not satisfy the one for the bundle button.
        var (open, openBundle) = rig.Run(() =>
        {
            var bar = Styles.Canvas("Bar", 5).Transform;
            return (bar.SceneObject.AddComponent<ButtonOpenPopupRemoveAds>(), ButtonOpenPopupRemoveAdsBundle.Build(bar, Vector2.Zero));
        });
        rig.Iap.Host.RunFrames(2);
        rig.Run(() => PopupRemoveAdsBundle.Instance!.Open());
        // Buy runs the click, then has the scripted service answer the latest purchase with
        // success and runs three more frames, so the payout is complete when the next block reads
        // it.
        rig.Buy(() => PopupRemoveAdsBundle.Instance!.BtnBuyPack_OnClick());
        rig.Run(() =>
        {
            Assert.True(AdsDI.IsRemovedAdsForever());
            Assert.Equal((1500L, 3L, 3L), (InventoryDI.GetAmountLong("coin"), InventoryDI.GetAmountLong("booster_1"), InventoryDI.GetAmountLong("booster_3")));
            Assert.Equal(1, ShopDI.GetBuyCount(RemoveAdsBundleDI.removeAdsBundleIapKey));
            Assert.False(PopupRemoveAdsBundle.Instance!.Opening);
            Assert.False(open.SceneObject.ActiveSelf);
            Assert.False(openBundle.SceneObject.ActiveSelf);
            // Passing true includes inactive cells. Without it the hidden cells would be left out
            // of the search, and Assert.All passes on an empty list.
            Assert.All(ShopPopup.Instance!.GetComponentsInChildren<RemoveAdsPackCellUI>(true), c => Assert.False(c.SceneObject.ActiveSelf));
        });
        // Single also proves that the one click asked the store for exactly one purchase.
        Assert.Equal(new Dictionary<object, object> { ["where"] = "shop", ["reason"] = "pack_noads_bundle" }, rig.Asked.Single());
    }

    [Theory]
    [InlineData("remove")]
    [InlineData("special")]
    public void TheRemoveAdsAndSpecialOffersRemoveAdsAndCloseOnlyOnSuccess(string offer)
    {
        using var rig = new ShopRig();
        int closed = 0;
        // The popup instances are looked up when these delegates run, not here, so the delegates
        // can be created outside Run.
        Action buy = offer == "remove" ? () => PopupRemoveAdsOffer.Instance!.BtnBuy_OnClick() : () => PopupSpecialOffer.Instance!.BtnBuy_OnClick();
        Func<bool> opening = offer == "remove" ? () => PopupRemoveAdsOffer.Instance!.Opening : () => PopupSpecialOffer.Instance!.Opening;
        rig.Run(() =>
        {
            // The close callback is attached to the special offer in both rows, although the test
            // opens that popup only in the "special" one.
            PopupSpecialOffer.Instance!.AddOnClose(() => closed++);
            if (offer == "remove") PopupRemoveAdsOffer.Instance!.Open();
            else PopupSpecialOffer.Instance.Open();
        });
        // The failed answer carries a UserCancelled error. The popup has to stay open and ads have
        // to stay on, so that the second Buy can be made from the same popup.
        rig.Buy(buy, success: false);
        Assert.True(rig.Run(opening));
        Assert.False(rig.Run(AdsDI.IsRemovedAdsForever));
        rig.Buy(buy);
        rig.Run(() =>
        {
            Assert.False(opening());
            Assert.True(AdsDI.IsRemovedAdsForever());
            // Only the special offer also turns on offline play and pays 2500 coins; the plain
            // remove-ads offer must leave the coins at 0.
            Assert.Equal(offer == "special", ShopDI.IsPlayOffline);
            Assert.Equal(offer == "special" ? 2500L : 0L, InventoryDI.GetAmountLong("coin"));
            PopupSpecialOffer.Instance!.Close();
        });
        // By now the special offer has been closed by the purchase, by the explicit Close, or by
        // both, and the callback must still have run only once.
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Row by row: level 2 is too low, level 3 opens the pack, an earlier recommendation blocks it,
    /// and so does having bought the pack already.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, false)]
    [InlineData(3, false, false, true)]
    [InlineData(3, true, false, false)]
    [InlineData(3, false, true, false)]
    public void TheStarterPackIsRecommendedOnceAboveLevelTwoWhileItCanBeBought(int level, bool recommended, bool bought, bool opens)
    {
        using var rig = new ShopRig();
        int continued = 0;
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = level;
            RecommendDI.IsRecommendStarterPack = recommended;
            if (bought) ShopDI.SetBuyCount("pack_1");
            PopupRecommend.Instance!.TryShowRecommend(() => continued++);
            Assert.Equal(opens, PopupRecommend.Instance.Opening);
            // The flag is set for any level above 2, even when nothing opens: in the last row the
            // pack is already bought, yet the recommendation still counts as made.
            Assert.Equal(level > 2, RecommendDI.IsRecommendStarterPack);
            Assert.Equal(opens ? 0 : 1, continued);
            PopupRecommend.Instance.Close();
            // A second try must stay shut in every row, at level 2 because of the level and
            // otherwise because the flag is now set.
            PopupRecommend.Instance.TryShowRecommend(() => continued++);
            Assert.False(PopupRecommend.Instance.Opening);
        });
    }

    [Fact]
    public void BuyingTheStarterPackFromTheRecommendationClosesItAndContinuesTheQueue()
    {
        using var rig = new ShopRig();
        int continued = 0;
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = 3;
            PopupRecommend.Instance!.TryShowRecommend(() => continued++);
        });
        // Clicks the pack cell that sits inside the recommendation popup, so the purchase itself
        // has to close the popup; the test never calls Close.
        rig.Buy(() => PopupRecommend.Instance!.shopStarterPack!.OnClick());
        rig.Iap.Host.RunSeconds(PopupFade.Duration + 0.1f);
        Assert.Equal(1, continued);
        rig.Run(() =>
        {
            Assert.False(PopupRecommend.Instance!.Opening);
            Assert.Equal(1000L, InventoryDI.GetAmountLong("coin"));
        });
    }

    [Fact]
    public void TheLifeOfferSellsAnHourOfUnlimitedLivesAndAFinishedAdGivesOneLife()
    {
        using var rig = new ShopRig();
        rig.Run(() =>
        {
            // GlobalData is added only when none is initialized yet, so the scene does not end up
            // with a second one.
            if (!GlobalData.Initialized) new SceneObject("GlobalData").AddComponent<GlobalData>();
            EnergyDI.CurrentLife = 2;
            PopupLifeOffer.Instance!.Open();
            PopupLifeOffer.Instance.BtnWatch_OnClick();
            // The life is credited within the same Run as the click: 2 + 1 = 3.
            Assert.Equal(3, EnergyDI.CurrentLife);
        });
        rig.Iap.Host.RunFrames(2);
        rig.Buy(() => PopupLifeOffer.Instance!.BtnBuyIap_OnClick());
        rig.Run(() =>
        {
            Assert.False(PopupLifeOffer.Instance!.Opening);
            Assert.True(EnergyDI.IsInfinityEnergy());
            // The comparison can be exact because the rig replaces the wall clock with a fake one,
            // so no real time slips in between the purchase and the check.
            Assert.Equal(WallClock.Now.AddMinutes(60), EnergyDI.InfinityEnergyTime);
            // The hour is turned into an end time at once, and none of the unlimited-lives item
            // may be left in the inventory.
            Assert.Equal(0L, InventoryDI.GetAmountLong(GlobalData.InfinityEnergyId));
        });
        // The first recorded event is "before " followed by the product id; the range cuts the
        // prefix off and leaves the id.
        Assert.Equal("life_offer", rig.Iap.Events[0]["before ".Length..]);
    }

    /// <summary>
    /// The limit is a fixed five lives: 4 of 5 shows the ad group, while 6 of 8 hides it although
    /// lives are still missing.
    /// </summary>
    [Theory]
    [InlineData(0, 5, true)]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, false)]
    [InlineData(6, 8, false)]
    public void TheLifeOffersAdGroupShowsOnlyBelowFiveLivesWhateverTheMaximum(int lives, int max, bool shown)
    {
        using var rig = new ShopRig();
        // MaxEnergy is static, so the finally restores the default even after a failed assertion;
        // otherwise a maximum of 8 would leak into later tests.
        try
        {
            rig.Run(() =>
            {
                EnergyDI.MaxEnergy = max;
                EnergyDI.CurrentLife = lives;
                PopupLifeOffer.Instance!.Open();
                Assert.Equal(shown, PopupLifeOffer.Instance.adsGroup!.ActiveSelf);
                Assert.Equal("0.99$", PopupLifeOffer.Instance.txtPriceIap!.Value);
            });
        }
        finally { EnergyDI.MaxEnergy = EnergyDI.DefaultMaxEnergy; }
    }

    [Fact]
    public void EachHomeOfferButtonLogsItsPopupTypeAndOpensItsPopup()
    {
        using var rig = new ShopRig();
        using var analytics = new AnalyticsKit(rig.Iap.Host);
        // The order of this array fixes the order of both expected lists below.
        var buttons = rig.Run(() =>
        {
            var bar = Styles.Canvas("Bar", 5).Transform;
            return new ButtonBase[]
            {
                bar.SceneObject.AddComponent<ButtonRecommendStarterPack>(),
                HomeLayout.SideButton<ButtonRecommendUltraPack>(bar, "star", "Ultra"),
                HomeLayout.SideButton<ButtonOpenLifeOffer>(bar, "heart", "Lives"),
                HomeLayout.SideButton<ButtonOpenPopupRemoveAds>(bar, "close", "No Ads"),
                ButtonOpenPopupRemoveAdsBundle.Build(bar, Vector2.Zero),
                HomeLayout.SideButton<ButtonOpenPopupShop>(bar, "coin", "Shop"),
            };
        });
        rig.Iap.Host.RunFrames(2);
        var opened = new List<string>();
        foreach (var button in buttons)
        {
            rig.Run(() =>
            {
                // After each click all five popups are looked at, so a button that opened a second
                // popup would add an extra entry. They are then closed so that none is counted
                // again for the next button.
                button.InvokeOnClick();
                if (PopupRecommend.Instance!.Opening) opened.Add("recommend");
                if (PopupLifeOffer.Instance!.Opening) opened.Add("life");
                if (PopupRemoveAdsOffer.Instance!.Opening) opened.Add("remove ads");
                if (PopupRemoveAdsBundle.Instance!.Opening) opened.Add("bundle");
                if (ShopPopup.Instance!.Opening) opened.Add("shop");
                PopupRecommend.Instance.Close();
                PopupLifeOffer.Instance.Close();
                PopupRemoveAdsOffer.Instance.Close();
                PopupRemoveAdsBundle.Instance.Close();
                ShopPopup.Instance.Close();
            });
        }
        // The starter and ultra buttons share one popup, which is why "recommend" comes twice.
        Assert.Equal(["recommend", "recommend", "life", "remove ads", "bundle", "shop"], opened);
        // Six buttons give five events, since the shop button logs no IAP_home_click. The type is
        // cut out as the text after "popup_type=" up to the next comma or closing bracket.
        Assert.Equal(
        [
            "starter_pack_button", "ultra_pack_button", "life_offer_button", "no_ads_button", "remove_ads_bundle_button",
        ], AnalyticsKit.Events().Where(e => e.StartsWith("IAP_home_click(", StringComparison.Ordinal))
            .Select(e => e[(e.IndexOf("popup_type=", StringComparison.Ordinal) + "popup_type=".Length)..].Split(',', ')')[0]));
    }
}

/// <summary>
/// Restores purchases on a bare IAPRig, without the shop screens, to show that removing ads does
/// not depend on an open popup.
/// </summary>
public class RestoreNoAdsTests
{
    [Theory]
    [InlineData("remove_ads_forever")]
    [InlineData("pack_noads_bundle")]
    public void RestoringEitherNoAdsProductRemovesAdsWithoutPayingTheBundleAgain(string productId)
    {
        using var rig = new IAPRig();
        var service = rig.Place<ScriptedIAPService>();
        rig.Run(Velmo.IAPSystem.RestorePurchase.Restore);
        // The frame lets the request reach the service, since restores[0] must exist before it can
        // be answered.
        rig.Host.RunFrames(1);
        rig.Run(() => service.restores[0].SetResult(new Velmo.IAPSystem.OnAfterRestorePurchasesData { success = true, listProductId = [productId] }));
        rig.Host.RunFrames(3);
        Assert.True(rig.Run(AdsDI.IsRemovedAdsForever));
        // Buying the bundle pays 1500 coins, so a balance of 0 shows that the restore did not go
        // through the payout.
        Assert.Equal(0L, rig.Run(() => InventoryDI.GetAmountLong("coin")));
    }
}

public class CoinShortageTests
{
    [Fact]
    public void CoinsShortInPlayOpenTheCoinPacksOverTheBoosterWindowAndTheLosePopup()
    {
        using var play = new Game.Tests.Gameplay.PlaySession(20);
        play.WaitForStart();
        var popup = play.Get(() =>
        {
            var p = Halvern.Core.Ingame.PopupBuyBooster.SetType(BoosterType.Balloon)!;
            p.SimpleOpen();
            return p;
        });
        play.Host.RunSeconds(0.5f);
        play.Host.Invoke(() =>
        {
            // No coins are granted in this session, so Buy falls short and has to open the coin
            // packs instead.
            popup.Buy();
            Assert.True(PopupMoreCoin.Instance!.Opening);
            Assert.True(PopupMoreCoin.Instance.canvas!.SortingOrder > popup.GetComponent<Engine.UI.Canvas>()!.SortingOrder);
            // Closed again so that the next check can only be met by the lose popup opening it
            // anew.
            PopupMoreCoin.Instance.Close();
            Halvern.Core.Ingame.PopupLose.Instance!.Open();
            Halvern.Core.Ingame.PopupLose.Instance.BtnKeepPlaying();
            Assert.True(PopupMoreCoin.Instance.Opening);
            // The lose popup must stay open underneath, so the player returns to it after the coin
            // window.
            Assert.True(Halvern.Core.Ingame.PopupLose.Instance.Opening);
        });
    }

    [Fact]
    public void ThePlayNoAdsButtonOpensTheBundleAndGoesOnceAdsAreRemoved()
    {
        using var play = new Game.Tests.Gameplay.PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            TrackingDI.InterDisplayedCount = 1;
            var ui = Halvern.Core.Ingame.GamePlayUI.Instance!;
            // The button's visibility is worked out in this call, so the interstitial count has to
            // be set before it.
            ui.UpdateRemoveAdsButton();
            Assert.True(ui.btnRemoveAds!.SceneObject.ActiveSelf);
            ui.btnRemoveAds.InvokeOnClick();
            Assert.True(PopupRemoveAdsBundle.Instance!.Opening);
            AdsDI.SetRemovedAdsForeverStatus(true);
            // No frame passes and UpdateRemoveAdsButton is not called again, so the button must
            // react to the status change itself.
            Assert.False(ui.btnRemoveAds.SceneObject.ActiveSelf);
        });
    }
}

public class HomeOffersTests
{
    /// <summary>
    /// Starts a session in the home scene. State that decides what the queue offers must be set in
    /// before, which runs ahead of the load, because the queue starts by itself.
    /// </summary>
    private static Game.Tests.Gameplay.PlaySession Home(int level, Action? before = null) =>
        new(level, beforeLoad: before, scene: Game.Scenes.HomeScene.Name);

    /// <summary>
    /// Initialized is tested first so that Instance is read only once the panel exists. RunUntil
    /// returns false when its limit runs out, which fails the test here rather than in a later,
    /// less clear check.
    /// </summary>
    private static void WaitForQueue(Game.Tests.Gameplay.PlaySession s) =>
        Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));

    /// <summary>
    /// At level 6 both offers qualify, but only the starter pack may open; the bundle gets its turn
    /// when the pack was recommended before. Level 2 is too low for either.
    /// </summary>
    [Theory]
    [InlineData(3, false, "recommend")]
    [InlineData(6, true, "bundle")]
    [InlineData(6, false, "recommend")]
    [InlineData(2, false, "")]
    public void AReturnHomeOffersTheStarterPackThenTheBundleFromTheQueue(int level, bool recommended, string opened)
    {
        using var s = Home(level, () =>
        {
            RecommendDI.IsRecommendStarterPack = recommended;
            Game.Tests.Features.Home.HomeTestKit.QuietDailyGifts();
        });
        WaitForQueue(s);
        s.Host.RunFrames(2);
        s.Host.Invoke(() =>
        {
            var open = new List<string>();
            if (PopupRecommend.Instance!.Opening) open.Add("recommend");
            if (PopupRemoveAdsBundle.Instance!.Opening) open.Add("bundle");
            // Joining the names also catches both popups being open at once, which would read
            // "recommend,bundle" and match no row.
            Assert.Equal(opened, string.Join(",", open));
        });
    }

    [Fact]
    public void TheShopIsTheToolbarsStoreTabWithTheToolbarOverItAndItsCloseGoesHome()
    {
        using var s = Home(2);
        WaitForQueue(s);
        s.Host.Invoke(() =>
        {
            var toolbar = ToolbarManager.Instance!;
            toolbar.OpenStore();
            var shop = ShopPopup.Instance!;
            Assert.True(shop.Opening);
            Assert.True(toolbar.GetComponent<Engine.UI.Canvas>()!.SortingOrder > shop.canvas!.SortingOrder);
            // Closing the shop by its own button must move the toolbar back to Home, or the tab
            // would point at a closed screen.
            shop.BtnClose_OnClick();
            Assert.False(shop.Opening);
            Assert.Equal(ToolbarType.Home, toolbar.currentTab);
            // Opened from a home button, the tab follows.
            ShopPopup.Show();
            Assert.Equal(ToolbarType.Store, toolbar.currentTab);
            Assert.True(shop.Opening);
            toolbar.OpenHome();
            Assert.False(shop.Opening);
        });
        Assert.Empty(s.Errors);
    }

    /// <summary>Back from the shop tab, home brings back the banner that was up before it, of the same kind.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackFromTheShopTheBannerThatWasUpComesBackAsItWas(bool collapsible)
    {
        using var s = Home(2);
        WaitForQueue(s);
        s.Host.Invoke(() => Game.Tests.Ads.TestNetwork.Place());
        // the home scene's own banner first, then the one the test asks for in its place
        Assert.True(s.Host.RunUntil(() => Velmo.AdsSystem.AutoShowBannerAds.showed, 600));
        s.Host.Invoke(() =>
        {
            // The home scene's own banner is taken down first. Left up, it would fail the last
            // check of the collapsible row, where no plain banner may be showing.
            Velmo.AdsSystem.AdsManager.HideBanner();
            if (collapsible) Velmo.AdsSystem.AdsManager.CollapsibleBanner.Show(Velmo.AdsSystem.CollapsibleBannerPosition.BottomCenter, new Velmo.AdsSystem.CollapsibleBannerSize(), "test", "test");
            else Velmo.AdsSystem.AdsManager.ShowBanner();
        });
        // True asks about the collapsible banner, false about the plain one, so Up(!collapsible)
        // always means the other kind.
        bool Up(bool folded) => s.Get(() => folded ? Velmo.AdsSystem.AdsManager.CollapsibleBanner.IsAnyShowing() : Velmo.AdsSystem.AdsManager.Banner.IsAnyShowing());
        Assert.True(s.Host.RunUntil(() => Up(collapsible), 600));
        s.Host.Invoke(() => ToolbarManager.Instance!.OpenStore());
        s.Host.RunSeconds(0.5f);
        s.Host.Invoke(() => ToolbarManager.Instance!.OpenHome());
        Assert.True(s.Host.RunUntil(() => Up(collapsible), 600), "the banner did not come back");
        // One more second gives a late banner of the wrong kind time to appear before the final
        // checks.
        s.Host.RunSeconds(1f);
        Assert.True(Up(collapsible));
        Assert.False(Up(!collapsible), "the other kind of banner came up");
        Assert.Empty(s.Errors);
    }
}
