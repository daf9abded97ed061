/*
 * Checks the popup that announces an ad break: when it is armed, how it counts down, when it pays
 * and what it does if no ad is ready. Place sets the level and ad status and builds the popup, and
 * the tests then shorten deltaShowTime and run the host to reach the break. The scripted ad
 * network decides whether an ad is available and when it closes.
 */
using Engine;
using Engine.UI;
using Game.Tests.Ads;
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.Offers;
using Quandrel;
using Velmo.AdsSystem;

namespace Game.Tests.Features.Shop;

public class BreakAdsTests
{
    /// <summary>
    /// The level and the removed status are set before Build, so that the popup already finds them
    /// when it decides whether to arm itself.
    /// </summary>
    private static PopupBreakAds Place(AdsRig rig, int level, bool removed = false)
    {
        var popup = rig.Run(() =>
        {
            CampaignDI.LevelSelected = level;
            if (removed) AdsDI.SetRemovedAdsForeverStatus(true);
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            return PopupBreakAds.Build(Styles.Canvas("UI", 10).Transform);
        });
        rig.Host.RunFrames(2);
        return popup;
    }

    [Theory]
    [InlineData(15, false, false)]
    [InlineData(16, false, true)]
    [InlineData(16, true, false)]
    public void BreakAdsAreArmedOnlyAboveLevelFifteenWhileAdsAreNotRemoved(int level, bool removed, bool armed)
    {
        using var rig = new AdsRig();
        var popup = Place(rig, level, removed);
        Assert.Equal((armed, 90), rig.Run(() => (popup.active, popup.deltaShowTime)));
    }

    [Fact]
    public void AfterTheCappingTimeItCountsThreeTwoOneZeroShowsTheAdAndPaysFifteenCoinsOnlyOnceItClosed()
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        var popup = Place(rig, 16);
        rig.Run(() => popup.deltaShowTime = 2);
        var lines = new List<string>();
        Assert.True(rig.Host.RunUntil(() =>
        {
            var line = popup.txtCooldown!.Value;
            // The text is polled many times a second, so a line is kept only when it differs from
            // the last one.
            if (line.Length > 0 && (lines.Count == 0 || lines[^1] != line)) lines.Add(line);
            return rig.Net.Script.Count("show interstitial main") > 0;
        }, 600));
        Assert.Equal(["Ad will show in 3 second", "Ad will show in 2 second", "Ad will show in 1 second", "Ad will show in 0 second"], lines);
        Assert.Equal("+15", rig.Run(() => popup.txtRewardAmount!.Value));
        rig.Host.RunFrames(30);
        // The ad is still open here: the popup has closed and is not armed, and no coins have been
        // paid.
        Assert.Equal((false, false, 0L), rig.Run(() => (popup.Opening, popup.active, InventoryDI.GetAmountLong("coin"))));
        rig.FromNetworkThread(rig.Net.Cell<InterstitialAdsCell>().SetAdsClosed);
        rig.Host.RunFrames(3);
        Assert.Equal((true, 15L), rig.Run(() => (popup.active, InventoryDI.GetAmountLong("coin"))));
        // The wait for the next break counts from the closing of the ad, not from its start.
        Assert.True(rig.Run(() => Clock.RealTimeSinceStart - popup.startTime) < 0.2f);
    }

    [Fact]
    public void AnOpenTheAdsRefuseIsTriedAgainTenSecondsLater()
    {
        using var rig = new AdsRig();
        rig.RunFirstPass();
        var popup = Place(rig, 20);
        rig.Run(() => popup.deltaShowTime = 1);
        rig.Host.RunSeconds(1.1f);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "BreakAds: Ads Not ready"));
        Assert.True(rig.Run(() => popup.active));
        rig.NetworkLoadsAll();
        // The refusal came about 1 second in, so the retry is due at about 11. This stops at 1.1 +
        // 9.8 = 10.9, just before it, and the next 0.3 seconds pass it.
        rig.Host.RunSeconds(9.8f);
        Assert.False(rig.Run(() => popup.Opening));
        rig.Host.RunSeconds(0.3f);
        Assert.True(rig.Run(() => popup.Opening));
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "BreakAds: Ads Not ready"));
    }
}
