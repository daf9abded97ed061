/*
 * Runs game actions on a headless host and compares the analytics they cause with expected text
 * such as "start_level(level=007,phase=7_1)". Most tests build a Rig, act through Run, and then
 * read what the recording back ends hold through AnalyticsKit or Attribution. Those records are
 * static, so Forget clears them between the steps of one test and disposal clears them at the end.
 * The ad revenue test does without a Rig, because its calls have to work while no analytics
 * manager is placed.
 */
using AnalyticsSystem;
using Engine.Hosting;
using Game.Tests.Base;
using Game.Tests.Data;
using Game.Tests.Savegame;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.AnalyticsSystem;
using Velmo.MoneySystem;
using Velmo.OpenGameSystem;
using Velmo.SaveGameSystem;
using Velmo.UserEventHistorySystem;

namespace Game.Tests.Services;

public class AnalyticsEventsTests
{
    /// <summary>A started analytics over a fresh in-memory save with coins and gems.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SaveFixture Save = new();
        public readonly ItemFixture Items = new();
        public readonly FakeClock Clock = new(new DateTime(2026, 12, 27, 10, 0, 0));
        public readonly Base.LogCapture Log = new();
        public readonly AnalyticsKit Analytics;

        /// <summary>
        /// Field initialisers run before this body, so the save, items, clock and log capture exist
        /// when the kit places the manager and runs it to InitSuccess.
        /// </summary>
        public Rig() => Analytics = new AnalyticsKit(Host);

        public void Run(Action a) => Host.Invoke(a);

        /// <summary>Forgets what the back ends received so far.</summary>
        public void Forget()
        {
            AnalyticsRecorder.Clear();
            Log.Clear();
        }

        public void Dispose()
        {
            // Releases in the reverse order of creation: the kit was built last, on top of the
            // host, so it goes first and the host goes last.
            Analytics.Dispose();
            Log.Dispose();
            Clock.Dispose();
            Items.Dispose();
            Save.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Reads the attribution service's records; AnalyticsKit.Events() without an argument reads
    /// only the backend's, so the two have to be compared separately.
    /// </summary>
    private static string[] Attribution() => AnalyticsKit.Events(RecordingAttribution.Service);

    [Theory]
    [InlineData("-5", "The saved level -5 is no campaign level (1 to 600): playing level 1.")]
    [InlineData("0", "The saved level 0 is no campaign level (1 to 600): playing level 1.")]
    [InlineData("abc", "The saved level \"abc\" is no campaign level (1 to 600): playing level 1.")]
    public void ASavedLevelBelowOneOrNoNumberIsSaidOnceAndLevelOneIsPlayed(string saved, string line)
    {
        using var expectedErrors = LogExpect.Errors(line);
        using var rig = new Rig();
        rig.Run(() =>
        {
            var node = CampaignDI.Campaign[CampaignDI.levelSelected_key];
            // Stores "-5" and "0" as numbers and "abc" as text, so the level getter meets both an
            // out-of-range number and a value that is no number.
            if (int.TryParse(saved, out int n)) node.SetInt(n);
            else node.SetString(saved);
            Assert.Equal(1, CampaignDI.LevelSelected);
            AnalyticsLogEventLibrary.PlayGame("1");
            Assert.Equal(1, CampaignDI.LevelSelected);
        });
        Assert.Equal(["start_level(level=001,phase=1_1)", "start_level_001()"], AnalyticsKit.Events());
        // The level is read before and after PlayGame, yet the message may occur only once.
        // Assert.Single with a value counts just the matching entries.
        Assert.Single(rig.Log.Errors, line);
    }

    /// <summary>
    /// The event name and the level parameter use three digits while the phase uses the plain
    /// number: level 7 with argument "1" gives "007" and "7_1". Level 7 is no milestone, so
    /// attribution gets nothing; level 10 is one and is reported there.
    /// </summary>
    [Fact]
    public void ALevelStartSendsThePaddedAndPlainLevelAndTheMilestoneOnceToAttribution()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = 7;
            AnalyticsLogEventLibrary.PlayGame("1");
        });
        Assert.Equal(["start_level(level=007,phase=7_1)", "start_level_007()"], AnalyticsKit.Events());
        Assert.Empty(Attribution());

        rig.Forget();
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = 10;
            // Two starts of level 10 send the backend four events but attribution a single
            // play_level_10.
            AnalyticsLogEventLibrary.PlayGame("2");
            AnalyticsLogEventLibrary.PlayGame("1");
        });
        Assert.Equal(["start_level(level=010,phase=10_2)", "start_level_010()", "start_level(level=010,phase=10_1)", "start_level_010()"], AnalyticsKit.Events());
        Assert.Equal(["play_level_10()"], Attribution());
        // The report leaves a flag in the tracking node, which is how a later start of the same
        // level can tell that it was already reported.
        Assert.True(rig.Host.Invoke(() => TrackingDI.TrackingNode["level_10"].GetBool(false)));
    }

    [Fact]
    public void BoosterLossPopupAndOfferEventsCarryTheirParameters()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            CampaignDI.LevelSelected = 42;
            // One booster use sends two events, one with parameters and one with the booster in
            // its name. Its level stays plain ("42"), unlike the padded "042" of lose_level.
            AnalyticsLogEventLibrary.UseBooster("Undo");
            AnalyticsLogEventLibrary.LoseGame();
            AnalyticsLogEventLibrary.PopupShow("PopupWin");
            AnalyticsLogEventLibrary.IapHomeClick("no_ads_button");
            AnalyticsLogEventLibrary.OpenApp();
            CampaignDI.LevelSelected = 600;
            AnalyticsLogEventLibrary.LoseGame();
        });
        Assert.Equal(
        [
            "booster_use(level=42,booster_type=Undo)", "booster_use_Undo()", "lose_level(level=042)", "popup_show(popup_type=PopupWin)",
            "IAP_home_click(popup_type=no_ads_button)", "open_app()", "lose_level(level=600)",
        ], AnalyticsKit.Events());
        // LevelToString pads to four digits, not to the three used in the events. NumberToString
        // only fills up to the width and does not cut: 1000 at width 3 stays "1000", and 7 at
        // width 2 becomes "07".
        Assert.Equal(("0007", "1000", "07"), (AnalyticsLogEventLibrary.LevelToString(7), AnalyticsLogEventLibrary.NumberToString(1000, 3), AnalyticsLogEventLibrary.NumberToString(7, 2)));
    }

    [Fact]
    public void MoneyEventsSendWhereReasonAndTheTruncatedAmountAndRefuseAMissingWhere()
    {
        using var expectedErrors = LogExpect.Errors("AnalyticsManager - Parameter string value cannot empty: where", "AnalyticsManager - Parameter value cannot null: where");
        using var rig = new Rig();
        rig.Run(() =>
        {
            // Amounts lose their fraction towards zero, so 12.9 becomes 12 and -3.7 becomes -3,
            // not -4. A value beyond the int range, here 1e20, is sent as int.MaxValue.
            AnalyticsLogEventLibrary.PlusCoin(12.9m, "shop", "pack");
            AnalyticsLogEventLibrary.MinusGem(-3.7m, "booster", "magnet");
            AnalyticsLogEventLibrary.PlusGem(1e20m, "cheat", "add");
        });
        Assert.Equal(["plus_coin(where=shop,reason=pack,amount=12)", "minus_gem(where=booster,reason=magnet,amount=-3)", $"plus_gem(where=cheat,reason=add,amount={int.MaxValue})"],
            AnalyticsKit.Events());

        rig.Forget();
        rig.Run(() =>
        {
            // A null and an empty where are refused with different messages, and the whole event
            // is dropped, not just the parameter.
            AnalyticsLogEventLibrary.PlusCoin(5, null, "pack");
            AnalyticsLogEventLibrary.MinusCoin(5, "", "pack");
        });
        Assert.Empty(AnalyticsKit.Events());
        Assert.Equal(["AnalyticsManager - Parameter value cannot null: where", "AnalyticsManager - Parameter string value cannot empty: where"], rig.Log.Errors);
    }

    [Fact]
    public void SuccessfulMoneyTransactionsBecomeEventsAndPropertiesFollowOnlyOnARefresh()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            // Setting the balance directly is no transaction: coin becomes 250 while coin_consumed
            // and total_coin stay 0.
            MoneyDI.Coin.Amount = 250;
            AnalyticsSetUserProperty.SetAll();
        });
        Assert.Equal(
        [
            "game_config_id=local", "number_time_open_game=1", "number_day_open_game=1", "coin=250", "coin_consumed=0", "total_coin=0",
            "rewarded_watched=0", "inter_watched=0",
        ], AnalyticsKit.UserProperties());
        rig.Forget();
        // A second refresh with unchanged values sends nothing, since each property goes out only
        // when its value differs from the last one sent.
        rig.Run(AnalyticsSetUserProperty.SetAll);
        Assert.Empty(AnalyticsKit.UserProperties());

        rig.Run(() =>
        {
            MoneyDI.Coin.Minus(50, "booster", "magnet");
            // Only 200 coins are left after the first minus, so taking 1000 fails and leaves no
            // event.
            MoneyDI.Coin.Minus(1000, "booster", "magnet");
            MoneyDI.Gem.Plus(20, "cheat", "add");
            MoneyDI.Gem.Minus(5, "shop", "pack");
        });
        Assert.Equal(["minus_coin(where=booster,reason=magnet,amount=50)", "plus_gem(where=cheat,reason=add,amount=20)", "minus_gem(where=shop,reason=pack,amount=5)"],
            AnalyticsKit.Events());
        // Neither the coin minus nor the gem transactions refresh the user properties, so the
        // spent 50 coins are still unreported here.
        Assert.Empty(AnalyticsKit.UserProperties());

        rig.Forget();
        // This plus brings the refresh: coin is 250 - 50 + 30 = 230, and the coin_consumed of 50
        // from the earlier minus goes out only now.
        rig.Run(() => MoneyDI.Coin.Plus(30, "win", "level"));
        // the plus refreshes before its own event, once the balance has already moved
        Assert.Equal(["coin=230", "coin_consumed=50", "total_coin=30"], AnalyticsKit.UserProperties());
        Assert.Equal(["plus_coin(where=win,reason=level,amount=30)"], AnalyticsKit.Events());
        // The gem total is kept in the event history (20 from the single plus), although no gem
        // property is sent.
        rig.Run(() => Assert.Equal(20f, UEHistory.GetTotalAmount(UEHLibrary.plus_gem)));
        Assert.DoesNotContain(AnalyticsKit.UserProperties(), p => p.StartsWith("gem", StringComparison.Ordinal) || p.StartsWith("total_gem", StringComparison.Ordinal));
    }

    [Fact]
    public void TrackingCountersStartAtZeroAndEachMilestoneLevelIsReportedOnce()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            Assert.Equal((0, 0, 0, 0.0, 0), (TrackingDI.InterDisplayedCount, TrackingDI.RewardedDisplayedCount, TrackingDI.InterRewardPaidCount, TrackingDI.InterRewardRevenue, TrackingDI.StartMixCount));
            Assert.False(TrackingDI.IsLevelNeedLog("15"));
            // Asking about level 15, which is no milestone, must not leave an entry in the save.
            Assert.False(TrackingDI.TrackingNode.HasChild("level_15"));
            // The first question about a milestone answers true and also marks it, so the call is
            // not a plain query: asking again answers false, and the padded "020" does not open a
            // second report.
            Assert.True(TrackingDI.IsLevelNeedLog("20"));
            Assert.False(TrackingDI.IsLevelNeedLog("20"));
            Assert.False(TrackingDI.IsLevelNeedLog("020"));
            TrackingDI.InterRewardRevenue = 0.125;
            TrackingDI.InterDisplayedCount = 3;
            Assert.Equal((0.125, 3), (TrackingDI.InterRewardRevenue, TrackingDI.InterDisplayedCount));
        });
    }

    [Fact]
    public void AdRevenueGoesStraightToTheSdksAndAnUnknownNetworkIsReported()
    {
        using var expectedErrors = LogExpect.Errors("Attribution ad revenue: Rewarded 0.5 USD", "Not code for adsServiceId: fake");
        using var host = new HeadlessHost();
        using var save = new SaveFixture();
        using var log = new Base.LogCapture();
        // No kit is built here to empty the static recorder, so the test clears it before and
        // after its work.
        AnalyticsRecorder.Clear();
        var data = new OnAdsPaidData
        {
            adsServiceId = "fake", adsServiceName = "Fake", adsPlacementKey = "win", adsNetworkName = "FakeNet", adsUnitId = "u1",
            adsFormat = "Rewarded", revenue = 0.5, currency = "USD",
        };
        // no analytics manager: these do not need one
        host.Invoke(() =>
        {
            // This running total is what the watch_ads_3 events carry as their value (1.25),
            // whereas the impression events carry the 0.5 of the ad itself.
            TrackingDI.InterRewardRevenue = 1.25;
            AnalyticsLogEventLibrary.Firebase_AdImpression(data);
            AnalyticsLogEventLibrary.Attribution_AdImpression(data);
            AnalyticsLogEventLibrary.Firebase_Inter_Reward_Displayed_X_Times(data, 3);
            AnalyticsLogEventLibrary.Attribution_Inter_Reward_Displayed_X_Times(data, 3);
            // Adds no record: the exact lists below hold only the events of the four calls above.
            AnalyticsLogEventLibrary.Firebase_Inter_LogicGame();
        });
        Assert.Equal(
        [
            "ad_impression(ad_platform=Fake,ad_source=FakeNet,ad_unit_name=u1,ad_format=Rewarded,placement=win,value=0.5,currency=USD)",
            "watch_ads_3(ad_platform=Fake,ad_source=FakeNet,ad_unit_name=u1,ad_format=Rewarded,placement=win,value=1.25,currency=USD)",
        ], AnalyticsKit.Events());
        Assert.Equal(
        [
            "ad_revenue(monetization_network=FakeNet,mediation_network=3,revenue=0.5,currency=USD,ad_type=Rewarded,ad_unit=u1,placement=win)",
            "watch_ads_3(ad_platform=Fake,ad_source=FakeNet,ad_unit_name=u1,ad_format=Rewarded,placement=win,value=1.25,currency=USD)",
        ], Attribution());
        Assert.Contains("Not code for adsServiceId: fake", log.Errors);
        Assert.Contains("InterReward: watch_ads_3, value = 1.25", log.Infos);
        // An unknown id and null both fall back to 3, the number for "applovin", which is why the
        // "fake" ad above is sent with mediation_network=3.
        Assert.Equal((3, 1, 3), (AnalyticsLogEventLibrary.ConvertAdsServiceIdToEnum("applovin"), AnalyticsLogEventLibrary.ConvertAdsServiceIdToEnum("admob"), AnalyticsLogEventLibrary.ConvertAdsServiceIdToEnum(null)));
        AnalyticsRecorder.Clear();
    }
}
