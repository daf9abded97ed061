/*
 * Tests price parsing from JSON, the counters behind prices paid by watching ads, and the record
 * of game starts. The ad counters exist in a saved form, checked down to its node layout, and an
 * in-memory form that is expected to behave alike. The saved counters and game starts run inside a
 * headless host with a save fixture, and the start tests also move a fake clock between calls.
 */
using Engine.Hosting;
using Game.Tests.Savegame;
using Velmo.OpenGameSystem;
using Velmo.PriceSystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Data;

public class PriceTests
{
    [Fact]
    public void APriceListParsesEveryKindAndKeepsANoneForAnUnknownOne()
    {
        // One bad entry logs twice: first the name is not recognised, then the resulting Null type
        // cannot be parsed.
        using var expectedErrors = LogExpect.Errors("Chưa code FromString cho loại price type này: Game_Item", "Chưa code parse cho price type này: Null");
        using var log = new LogCapture();
        var list = PriceDataParser.ParseListFromJson("""
            [{"priceType": "game_item", "gameItemId": "coin", "amount": 300},
             {"priceType": "ads", "amount": 2},
             {"priceType": "ads"},
             {"priceType": "Game_Item", "gameItemId": "coin", "amount": 1},
             {"priceType": "iap", "productId": "pack_1"},
             {"priceType": "free"},
             {"priceType": "game_item", "gameItemId": "gem"}]
            """);
        // Seven entries give seven slots, so an index in the list matches the position in the
        // JSON.
        var coin = Assert.IsType<PriceData_GameItem>(list[0]);
        Assert.Equal((PriceType.GameItem, "coin", 300L), (coin.priceType, coin.gameItemId, coin.amount));
        Assert.Equal(2, Assert.IsType<PriceData_Ads>(list[1]).amount);
        // Without an amount, ads default to 1, while a game item defaults to 0, as list[6] shows.
        Assert.Equal(1, Assert.IsType<PriceData_Ads>(list[2]).amount);
        // "Game_Item" differs from "game_item" in case alone, which is enough to make it unknown.
        // Its slot holds null, so users of the list must check for that.
        Assert.Null(list[3]);
        Assert.Equal("pack_1", Assert.IsType<PriceData_IAP>(list[4]).productId);
        Assert.Equal(PriceType.Free, Assert.IsType<PriceData_Free>(list[5]).priceType);
        Assert.Equal(0L, Assert.IsType<PriceData_GameItem>(list[6]).amount);
        Assert.Equal(new[] { "Chưa code FromString cho loại price type này: Game_Item", "Chưa code parse cho price type này: Null" }, log.Errors);

        Assert.Equal(3, Assert.IsType<PriceData_Ads>(PriceDataParser.ParseFromJson("""{"priceType": "ads", "amount": 3}""")).amount);
        // Broken JSON throws, unlike an unknown price type, which is logged.
        Assert.ThrowsAny<Exception>(() => PriceDataParser.ParseFromJson("{\"priceType\": "));
    }

    [Fact]
    public void SavedWatchAdsCountersKeepTheirLayoutAndReadsCreateNothing()
    {
        using var host = new HeadlessHost();
        using var save = new SaveFixture();
        host.Invoke(() =>
        {
            Assert.Equal(0, PriceAdsDI.GetNumberOfAdsWatched("bundle"));
            Assert.Equal(0, PriceAdsDI.GetNumberOfTimesPurchased("bundle"));
            // Confirms that the two reads above returned 0 without adding a node to the save.
            Assert.False(PriceAdsDI.ListBuyWithAdsDataNode.TryGetChild("bundle", out _));

            // Array elements are evaluated left to right, so each call returns the new running
            // total.
            Assert.Equal(new[] { 1, 2, 3 }, new[] { PriceAdsDI.IncreaseNumberOfAdsWatched("bundle", 1), PriceAdsDI.IncreaseNumberOfAdsWatched("bundle", 1), PriceAdsDI.IncreaseNumberOfAdsWatched("bundle", 1) });
            // Passing true also resets the ads watched, from 3 to 0, as the node check below
            // shows.
            Assert.Equal(1, PriceAdsDI.IncreaseNumberOfTimesPurchased("bundle", 1, true));
            // Adds 2 to the earlier 1 and returns the total, 3.
            Assert.Equal(3, PriceAdsDI.IncreaseNumberOfTimesPurchased("bundle", 2));
            PriceAdsDI.IncreaseNumberOfAdsWatched("wheel", 4);

            var offer = SaveGame.Default["priceSystem"]["priceAds"]["listBuyWithAdsData"]["bundle"];
            // After the reset the node remains as an Int 0; it is not removed.
            Assert.Equal((NodeType.Int, 0), (offer["adsWatched"].NodeType, offer["adsWatched"].IntValue));
            Assert.Equal((NodeType.Int, 3), (offer["purchased"].NodeType, offer["purchased"].IntValue));
            Assert.Equal(4, PriceAdsDI.GetNumberOfAdsWatched("wheel"));

            PriceAdsDI.ResetAllBuyWithAdsInfo();
            Assert.Equal(0, PriceAdsDI.GetNumberOfTimesPurchased("bundle"));
            // The reset drops the entries of both offers, not just their counts.
            Assert.Empty(PriceAdsDI.ListBuyWithAdsDataNode.ToList());
        });
    }

    [Fact]
    public void InMemoryCountersMatchTheSavedOnes()
    {
        var dm = new PriceAdsDM();
        Assert.Equal(0, dm.GetNumberOfAdsWatched("a"));
        // Reading an unknown id must not add an entry to the list.
        Assert.Empty(dm.listBuyWithAdsInfo);
        Assert.Equal(1, dm.IncreaseNumberOfAdsWatched("a", 1));
        Assert.Equal(2, dm.IncreaseNumberOfAdsWatched("a", 1));
        Assert.Equal(1, dm.IncreaseNumberOfTimesPurchased("a", 1, true));
        // The purchase with true cleared the two watched ads, as in the saved version.
        Assert.Equal(0, dm.GetNumberOfAdsWatched("a"));
        // The purchase count comes before the ads count, so 5 is purchases and 6 is ads.
        dm.SetBuyWithAdsInfo("b", 5, 6);
        Assert.Equal((5, 6), (dm.GetNumberOfTimesPurchased("b"), dm.GetNumberOfAdsWatched("b")));
        // Returns the stored entry itself, so changing it changes the list. "a" was added first
        // and sits at index 0.
        Assert.Same(dm.GetBuyWithAdsInfoForce("a"), dm.listBuyWithAdsInfo[0]);
        dm.ResetAllBuyWithAdsInfo();
        Assert.Empty(dm.listBuyWithAdsInfo);
    }
}

public class OpenGameTests
{
    [Fact]
    public void StartsCountTimesAndCalendarDaysAndKeepTheFirstStart()
    {
        using var host = new HeadlessHost();
        using var save = new SaveFixture();
        // The extra 700 ms shows that start times are kept in whole seconds: the first start reads
        // back as 08:15:30 exactly.
        using var clock = new FakeClock(new DateTime(2026, 12, 27, 8, 15, 30).AddMilliseconds(700));
        host.Invoke(() =>
        {
            Assert.True(OpenGameDI.IsFirstTimeOpenGameUndefined);
            Assert.False(OpenGameDI.IsIn24hFromFirstTimeOpenGame());
            // Before the first start the time reads as MinValue, and the 24-hour check is false
            // instead of failing.
            Assert.Equal(DateTime.MinValue, OpenGameDI.FirstTimeOpenGame);

            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            clock.Set(new DateTime(2026, 12, 27, 12, 0, 0));
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            clock.Set(new DateTime(2026, 12, 27, 23, 59, 59));
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            // Three starts on one date count as three times but one day, with retention 0.
            Assert.Equal((3, 1, 0), (OpenGameDI.NumberOfTimeOpenGame, OpenGameDI.NumberOfDayOpenGame, OpenGameDI.GetRetention()));
            var node = SaveGame.Default["openGame"];
            Assert.Equal("27-12-2026 08:15:30", node["firstTimeOpenGame"].StringValue);
            Assert.Equal("27-12-2026 23:59:59", node["lastTimeOpenGame"].StringValue);
            Assert.Equal(NodeType.Int, node["numberOfTimeOpenGame"].NodeType);

            clock.Set(new DateTime(2026, 12, 28, 0, 0, 0));
            // Retention compares calendar dates, not elapsed hours: midnight is under 16 hours
            // after the first start and already counts as 1. It follows the clock, before any new
            // start is recorded.
            Assert.Equal(1, OpenGameDI.GetRetention());
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            Assert.Equal((4, 2), (OpenGameDI.NumberOfTimeOpenGame, OpenGameDI.NumberOfDayOpenGame));
            Assert.Equal(new DateTime(2026, 12, 27, 8, 15, 30), OpenGameDI.FirstTimeOpenGame);

            clock.Set(new DateTime(2027, 1, 5, 9, 0, 0));
            // From 27 December to 5 January is 9 days, though the game was started on just two
            // dates.
            Assert.Equal(9, OpenGameDI.GetRetention());

            // A clock set back to an earlier day counts no day and moves the latest start back.
            clock.Set(new DateTime(2026, 12, 20, 9, 0, 0));
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            Assert.Equal((5, 2), (OpenGameDI.NumberOfTimeOpenGame, OpenGameDI.NumberOfDayOpenGame));
            Assert.Equal(new DateTime(2026, 12, 20, 9, 0, 0), OpenGameDI.LastTimeOpenGame);
        });
    }

    [Fact]
    public void TheFirstDayWindowEndsExactly24HoursAfterTheFirstStart()
    {
        using var host = new HeadlessHost();
        using var save = new SaveFixture();
        using var clock = new FakeClock(new DateTime(2026, 3, 7, 10, 0, 0));
        host.Invoke(() =>
        {
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            clock.Set(new DateTime(2026, 3, 8, 10, 0, 0));
            // The limit is inclusive: exactly 24 hours is still inside, and one second more is
            // outside.
            Assert.True(OpenGameDI.IsIn24hFromFirstTimeOpenGame());
            clock.Set(new DateTime(2026, 3, 8, 10, 0, 1));
            Assert.False(OpenGameDI.IsIn24hFromFirstTimeOpenGame());
        });
    }
}
