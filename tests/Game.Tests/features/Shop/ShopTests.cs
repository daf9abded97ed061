/*
 * Checks the shipped shop and product tables against each other, then the prices, purchases,
 * limits and ticket scrolling of the shop screen built on them. Apart from the table check, the
 * tests drive a ShopRig, where Buy clicks a cell and answers for the store, and then read the
 * inventory and the buy counts. Two tests swap the shared main ShopTable and must set it back to
 * null in a finally, or the replacement would reach later tests.
 */
using Engine.UI;
using Game.Tests.Savegame;
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.Offers;
using Halvern.Core.Shop;
using Halvern.Core.TicketSystem;
using Quandrel;
using Velmo.DataTableSystem;

namespace Game.Tests.Features.Shop;

public class ShopTests
{
    /// <summary>
    /// Finds a cell by id and type, hidden ones included, so that sold-out packs can still be
    /// inspected. Single throws when no cell matches or when two share the id; ShopCellBase as T
    /// matches any kind of cell.
    /// </summary>
    private static T Cell<T>(string id) where T : ShopCellBase =>
        ShopPopup.Instance!.GetComponentsInChildren<T>(true).Single(c => c.id == id);

    [Fact]
    public void TheShippedShopSellsEveryStoreRowThroughItsOwnProductWithMoreForTheMoneyInBiggerPacks()
    {
        var shop = TableAssetFile.Load<ShopTable>(ShopTable.MAIN_PATH)!;
        var products = TableAssetFile.Load<Velmo.IAPSystem.ProductTable>(Velmo.IAPSystem.ProductTable.MAIN_PATH)!;
        foreach (var row in shop.RowsI)
        {
            // Each row must be sold through a product with the row's own id; a row without a store
            // price gives null here and fails too.
            Assert.Equal(row.id, row.PriceIAP?.productId);
            Assert.NotNull(products.GetRowByIdI(row.id));
            Assert.NotEmpty(row.ListGameItemData);
        }
        Assert.Equal(1, shop.GetRowByIdI("pack_1")!.buyCount);
        Assert.Equal(1, shop.GetRowByIdI("pack_noads_bundle")!.buyCount);
        foreach (var kind in new[] { "coin_pack_", "ticket_pack_" })
        {
            // Works out the amount per unit of price for each pack, in table order, so the table
            // must list packs from worst to best value.
            var perDollar = shop.RowsI.Where(r => r.id.StartsWith(kind, StringComparison.Ordinal))
                .Select(r => r.FirstGameItemData!.AmountLong / products.GetPriceByProductId(r.id)).ToList();
            // Keeps the checks below from passing on an empty list if no id has the prefix.
            Assert.True(perDollar.Count >= 3);
            Assert.Equal(perDollar.OrderBy(v => v), perDollar);
            // Sorting alone lets equal values through: 100, 100, 120 is in order but has only 2
            // distinct values out of 3, so the rise has to be strict.
            Assert.Equal(perDollar.Count, perDollar.Distinct().Count());
        }
    }

    [Fact]
    public void PricesRead199DollarsUntilTheStoreNamesThemAndARowWithoutAStorePriceSellsNothing()
    {
        // With store: false no purchase service is placed, so the cells have only their fallback
        // price to show.
        using var rig = new ShopRig(store: false);
        rig.Run(() =>
        {
            Assert.Equal("$1.99", Cell<CoinPackCellUI>("coin_pack_1").txtPrice!.Value);
            Assert.Equal("$1.99", Cell<ShopStarterPack>("pack_1").txtPrice!.Value);
        });
        rig.PlaceStore();
        rig.Run(() =>
        {
            // The shop is opened after the service arrives, and the texts must then show the
            // store's prices.
            ShopPopup.Instance!.Open();
            Assert.Equal("0.99$", Cell<CoinPackCellUI>("coin_pack_1").txtPrice!.Value);
            Assert.Equal("1.99$", Cell<ShopStarterPack>("pack_1").txtPrice!.Value);
            Assert.Equal("4.99$", ShopPopup.Instance.GetComponentsInChildren<ButtonBuyRemoveAdsBundle>(true).Single().txtPrice!.Value);
        });
        // A row priced in coins is not a store row.
        var table = new ShopTable();
        // The id is still that of a store pack, but the price is 5 of a game item, so there is no
        // product to buy or to take a price from.
        table.SetListRowI([new ShopRow { id = "coin_pack_1", listPriceData = """[{"priceType":"game_item","gameItemId":"gem","amount":5}]""", listGameItemData = """[{"id":"coin","amount":10}]""" }]);
        ShopTable.SetMain(table);
        try
        {
            rig.Run(() =>
            {
                var cell = Cell<CoinPackCellUI>("coin_pack_1");
                // The cell was filled from the earlier table, so it has to be refreshed by hand
                // after the swap.
                cell.UpdateUI();
                Assert.Equal(("$1.99", "10"), (cell.txtPrice!.Value, cell.txtAmount!.Value));
                cell.OnClick();
            });
            // Gives a wrongly started purchase two frames to reach the service before the list is
            // checked for being empty.
            rig.Iap.Host.RunFrames(2);
            Assert.Empty(rig.Service!.purchases);
        }
        finally { ShopTable.SetMain(null); }
    }

    [Theory]
    [InlineData("coin_pack_3", "coin", 2600)]
    [InlineData("ticket_pack_2", "skip_ticket", 10)]
    [InlineData("pack_2", "coin", 5000)]
    public void ACellBuysItsRowFromTheShopPaidOnceByTheStoreAndAFailedPurchaseChangesNothing(string id, string item, long amount)
    {
        using var rig = new ShopRig();
        // The failed purchase comes first, so that anything it paid or counted shows up as a
        // non-zero value in the next line.
        rig.Buy(() => Cell<ShopCellBase>(id).OnClick(), success: false);
        Assert.Equal((0L, 0), rig.Run(() => (InventoryDI.GetAmountLong(item), ShopDI.GetBuyCount(id))));
        rig.Buy(() => Cell<ShopCellBase>(id).OnClick());
        // Two clicks but one success: coin_pack_3 must give 2600, not 5200, and a count of 1.
        Assert.Equal((amount, 1), rig.Run(() => (InventoryDI.GetAmountLong(item), ShopDI.GetBuyCount(id))));
        Assert.All(rig.Asked, p => Assert.Equal(new Dictionary<object, object> { ["where"] = "shop", ["reason"] = "buy_" + id }, p));
        // Both attempts are reported, the failed one included. The count also matters because
        // Assert.All would accept an empty list.
        Assert.Equal(2, rig.Asked.Count);
    }

    [Fact]
    public void AStarterPackWithALimitOfOneIsGoneEverywhereAfterOneBuyAlsoAfterARestart()
    {
        // Declared outside the block because the save outlives the first rig and starts the second
        // one.
        SaveFixture save;
        using (var rig = new ShopRig())
        {
            var button = rig.Run(() => Styles.Canvas("Home", 5).SceneObject.AddComponent<ButtonRecommendStarterPack>());
            rig.Iap.Host.RunFrames(2);
            Assert.True(rig.Run(() => button.SceneObject.ActiveSelf));
            rig.Buy(() => Cell<ShopStarterPack>("pack_1").OnClick());
            rig.Run(() =>
            {
                Assert.Equal(1000L, InventoryDI.GetAmountLong("coin"));
                Assert.False(Cell<ShopStarterPack>("pack_1").SceneObject.ActiveSelf);
                Assert.False(PopupRecommend.Instance!.shopStarterPack!.SceneObject.ActiveSelf);
                Assert.False(button.SceneObject.ActiveSelf);
            });
            // Quit also marks the rig as finished, so the Dispose at the end of the using does
            // nothing more.
            save = rig.Quit();
        }
        using var next = new ShopRig(save);
        next.Run(() =>
        {
            // Level 3 is high enough and the recommendation was never used, so only the saved
            // purchase can keep the popup shut.
            CampaignDI.LevelSelected = 3;
            bool done = false;
            PopupRecommend.Instance!.TryShowRecommend(() => done = true);
            Assert.True(done);
            Assert.False(PopupRecommend.Instance.Opening);
            ShopPopup.Instance!.Open();
            Assert.False(Cell<ShopStarterPack>("pack_1").SceneObject.ActiveSelf);
            // The pack that was not bought must still be on sale after the restart.
            Assert.True(Cell<ShopExtraBundle>("pack_2").SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void ALimitedRowPricedByAnotherProductIsCountedUnderItsOwnIdSoItRunsOut()
    {
        // The replacement table holds a single row, so looking up the other cells' ids logs this
        // error, which is expected here.
        using var expectedErrors = LogExpect.Errors("Cannot find row with id: ");
        var table = new ShopTable();
        table.SetListRowI([new ShopRow { id = "pack_2", title = "Deal", buyCount = 1, listPriceData = """[{"priceType":"iap","productId":"pack_1"}]""", listGameItemData = """[{"id":"coin","amount":7}]""" }]);
        // Set before the rig is created so that the shop is built from this table. The rig lives
        // inside the try and is disposed before the finally resets the table.
        ShopTable.SetMain(table);
        try
        {
            using var rig = new ShopRig();
            rig.Buy(() => Cell<ShopExtraBundle>("pack_2").OnClick());
            rig.Run(() =>
            {
                // The limit is checked against the row, so the count must go to pack_2 and not to
                // pack_1, the product that was charged.
                Assert.Equal((1, 0), (ShopDI.GetBuyCount("pack_2"), ShopDI.GetBuyCount("pack_1")));
                Assert.False(Cell<ShopExtraBundle>("pack_2").IsStatus());
                Assert.False(Cell<ShopExtraBundle>("pack_2").SceneObject.ActiveSelf);
            });
        }
        finally { ShopTable.SetMain(null); }
    }

    [Fact]
    public void TheTicketCounterScrollsTheOpenShopToItsTicketsAndOtherwiseOpensTheMoreTicketsPopup()
    {
        using var rig = new ShopRig();
        var widget = rig.Run(() => TicketInfo.Build(Styles.Canvas("Bar", 40).Transform, System.Numerics.Vector2.Zero));
        rig.Iap.Host.RunFrames(2);
        // The shop is closed at this point, so the button has to open the separate ticket popup.
        rig.Run(() => widget.btnMore!.InvokeOnClick());
        Assert.True(rig.Run(() => PopupMoreTicket.Instance!.Opening));
        rig.Run(() =>
        {
            PopupMoreTicket.Instance!.Close();
            ShopPopup.Instance!.Open();
        });
        rig.Iap.Host.RunFrames(2);
        float top = rig.Run(() => ShopPopup.Instance!.scroll!.VerticalNormalizedPosition);
        rig.Run(() => widget.btnMore!.InvokeOnClick());
        // Lets the scroll animation finish, with 0.1 s to spare.
        rig.Iap.Host.RunSeconds(ShopPopup.FocusDuration + 0.1f);
        rig.Run(() =>
        {
            // A position of 1 is the top of the list and 0 the bottom, so the shop opened at the
            // top and the click moved it down to the tickets.
            Assert.Equal(1f, top, 3);
            Assert.True(ShopPopup.Instance!.scroll!.VerticalNormalizedPosition < 0.2f);
            Assert.False(PopupMoreTicket.Instance!.Opening);
            InventoryDI.Add("skip_ticket", 3L);
            Assert.Equal("3", widget.txtValue!.Value);
        });
    }
}
