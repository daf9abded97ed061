/*
 * Tests in-app purchases: price texts, the product table, the rules of IAPManager, the purchase
 * history and the parts that listen to it. Most tests build an IAPRig and place a
 * ScriptedIAPService, whose requests stay open until the test settles them through purchases[i] or
 * restores[i]. The usual path is to start a request, run a frame so that it reaches the service,
 * set its result, then run two frames before reading events, history and tokens.
 */
using Engine;
using GameItemSystem;
using Velmo.AdsSystem;
using Velmo.DataTableSystem;
using Velmo.IAPSystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Services;

public class IAPManagerTests
{
    /// <summary>
    /// The rows cover grouping, the side the unit stands on, and rounding: at most two decimals and
    /// no trailing zeros, so 2.999 becomes "3$" and 1234.5 keeps a single decimal.
    /// </summary>
    [Theory]
    [InlineData(1234.5f, true, false, "1,234.5$")]
    [InlineData(0.99f, true, false, "0.99$")]
    [InlineData(1234.5f, false, false, "1234.5$")]
    [InlineData(1234.5f, true, true, "$1,234.5")]
    [InlineData(0.99f, false, true, "$0.99")]
    [InlineData(1000000f, true, false, "1,000,000$")]
    [InlineData(2.999f, true, false, "3$")]
    public void PriceTextsUseTheInvariantCultureAndTheTablesUnit(float price, bool thousands, bool reverse, string expected)
    {
        var table = IAPRig.Table();
        Assert.Equal(expected, table.GetPriceText(price, thousands, reverse));
        if (!thousands && !reverse) return;
        // The short call has to equal the one with grouping on and the unit behind the number.
        Assert.Equal(table.GetPriceText(price, true, false), table.GetPriceText(price));
    }

    [Fact]
    public void AProductMissingFromTheTableIsLoggedAndPricedMinusOne()
    {
        using var expectedErrors = LogExpect.Errors("Cannot find row with id: nope", "Product id does not exist in the database: nope");
        using var log = new global::Tests.Support.LogCapture();
        var table = IAPRig.Table(("a", ProductType.Consumable, 1f));
        // A missing product has the price -1, which is then formatted like any other instead of
        // throwing.
        Assert.Equal("-1$", table.GetPriceTextByProductId("nope"));
        Assert.Equal(1, log.Count(LogLevel.Error, "Product id does not exist in the database: nope"));
        // An unknown id falls back to NonConsumable, while its slug is null.
        Assert.Equal(ProductType.NonConsumable, table.GetProductType("nope"));
        Assert.Null(table.GetProductSlug("nope"));
        Assert.Equal("a", table.GetFirstProductId("STORE.A"));
        Assert.Equal("Không có loại product type này: x", Assert.Throws<ArgumentException>(() => ProductTypeExtension.FromString("x")).Message);
        Assert.Equal(ProductType.NonConsumable, ProductTypeExtension.FromString("non_consumable"));
    }

    [Fact]
    public void TheShippedProductTableSellsEveryProductTheGameNamesAtStoreTierPrices()
    {
        // Loads the table the game ships, so an edit to its data can fail this test without any
        // change in code.
        var table = TableAssetFile.Load<ProductTable>(ProductTable.MAIN_PATH);
        Assert.NotNull(table);
        Assert.Equal(("$", "USD"), (table!.currencyUnit, table.isoCurrencyCode));
        string[] named = ["remove_ads_forever", "pack_noads_bundle", "piggy_bank", "pomel_pass", "pomel_pass_ultimate", "pack_1"];
        foreach (var id in named) Assert.NotNull(table.GetRowByIdI(id));
        Assert.Equal(ProductType.NonConsumable, table.GetProductType("remove_ads_forever"));
        Assert.Equal(ProductType.NonConsumable, table.GetProductType("pack_noads_bundle"));
        Assert.Contains(table.RowsI, r => r.productCategory == "coin");
        Assert.Contains(table.RowsI, r => r.productCategory == "ticket");
        float[] tiers = [0.99f, 1.99f, 2.99f, 4.99f, 9.99f, 19.99f, 49.99f, 99.99f];
        // The floats are compared exactly, which works as long as a price is the same decimal as
        // one in the list; 4.98 would fail.
        Assert.All(table.RowsI, r => Assert.Contains(r.price, tiers));
        // Slugs are lowered first, so two that differ only in case count as duplicates.
        Assert.Equal(table.RowsI.Count, table.RowsI.Select(r => r.productSlug.ToLowerInvariant()).Distinct().Count());
        // As many dictionary entries as rows means that no two rows share a key.
        Assert.Equal(table.RowsI.Count, table.DictRowI.Count);
    }

    [Fact]
    public void APurchaseWhileARestoreRunsIsRefusedAtOnceWithBothEventsAndTheRestoreGoesOn()
    {
        using var expectedErrors = LogExpect.Errors("Đang trong tiến trình khác!");
        using var rig = new IAPRig();
        var service = rig.Place<ScriptedIAPService>();
        // The restore is left open on purpose: until its result is set, the manager counts as
        // busy.
        var restore = rig.Run(() => IAPManager.RestorePurchases());
        rig.Host.RunFrames(1);
        var refused = rig.Run(() => IAPManager.PurchaseProduct("gem_pack", "shop", "buy_gem_pack"));
        // No frame has run since the call, so a refusal is given at once and not queued behind the
        // restore.
        Assert.True(refused.HasResulted);
        Assert.Equal((false, IAPError.InAnotherProcess, "InAnotherProcess"), (refused.Result.success, refused.Result.error, refused.Result.errorMessage));
        Assert.Equal("shop", refused.Result.where);
        // A refused purchase still raises its before and after events, so a listener that pairs
        // them stays balanced.
        Assert.Equal(["before restore", "before gem_pack", "after gem_pack False InAnotherProcess"], rig.Events);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Đang trong tiến trình khác!"));
        // The refusal happens in the manager; the service never hears of the purchase.
        Assert.Empty(service.purchases);

        // Settles the restore after the refusal, to show that the refused purchase neither ended
        // it nor changed its result.
        rig.Run(() => service.restores[0].SetResult(new OnAfterRestorePurchasesData { success = true, listProductId = ["no_ads"] }));
        rig.Host.RunFrames(2);
        Assert.True(restore.HasResulted);
        Assert.Equal(["no_ads"], restore.Result.listProductId);
        Assert.Equal("after restore True None", rig.Events[^1]);
        Assert.False(IAPManager.IsBusy);
    }

    [Fact]
    public void APurchaseAskedForFromTheAfterEventOrTheFinishCallbackIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("Đang trong tiến trình khác!");
        using var rig = new IAPRig();
        var service = rig.Place<ScriptedIAPService>();
        var nested = new List<IAPError>();
        var sub = rig.Run(() => IAPManager.Events.OnAfterPurchase.Subscribe(d =>
        {
            // The id check prevents a loop: the refused "no_ads" purchase raises an after event of
            // its own, and without the check that event would start yet another one. Result can be
            // read straight away because a refusal is immediate.
            if (d.productId == "gem_pack") nested.Add(IAPManager.PurchaseProduct("no_ads").Result.error);
        }));
        var token = rig.Run(() => IAPManager.PurchaseProduct("gem_pack"));
        token.OnFinish(_ => nested.Add(IAPManager.PurchaseProduct("no_ads").Result.error));
        rig.Host.RunFrames(1);
        rig.Run(() => service.purchases[0].SetResult(ScriptedIAPService.Success("gem_pack")));
        rig.Host.RunFrames(2);
        rig.Run(() => sub?.Dispose());
        // Both attempts are refused, so the manager is still busy while the after event and the
        // finish callback run.
        Assert.Equal([IAPError.InAnotherProcess, IAPError.InAnotherProcess], nested);
        Assert.Single(service.purchases);
        // Only once everything has finished is the manager free for the next purchase.
        Assert.False(IAPManager.IsBusy);
    }

    [Fact]
    public void WhereAndReasonBecomeParametersOnlyWhenGiven()
    {
        using var expectedErrors = LogExpect.Errors("Đang trong tiến trình khác!");
        using var rig = new IAPRig();
        rig.Place<ScriptedIAPService>();
        var parameters = new List<Dictionary<object, object>?>();
        var sub = rig.Run(() => IAPManager.Events.OnBeforePurchase.Subscribe(d => parameters.Add(d.parameters)));
        // Empty strings count as not given, so the event carries null and not an empty dictionary.
        rig.Run(() => IAPManager.PurchaseProduct("gem_pack", "", ""));
        rig.Host.RunFrames(1);
        // This call and the next are refused, as the first purchase is still open, but they raise
        // the before event all the same, and that is all this test reads.
        rig.Run(() => IAPManager.PurchaseProduct("gem_pack", "shop", null));
        rig.Run(() => IAPManager.PurchaseProduct("gem_pack", "shop", "buy_x"));
        rig.Run(() => sub?.Dispose());
        Assert.Null(parameters[0]);
        Assert.Equal(new Dictionary<object, object> { ["where"] = "shop" }, parameters[1]);
        Assert.Equal(new Dictionary<object, object> { ["where"] = "shop", ["reason"] = "buy_x" }, parameters[2]);
    }

    [Fact]
    public void ABackEndThatCannotStartEndsThePurchaseNotInitializedOnceAndIsTriedAgainNextTime()
    {
        using var expectedErrors = LogExpect.Errors("IAPService initialize failed -> will auto re-init in next time");
        using var rig = new IAPRig();
        // The service starts uninitialized and its initialization is scripted to fail.
        var service = rig.Place<ScriptedIAPService>(s => { s.initialized = false; s.initializeWith = false; });
        // The first attempt is made while the service is being placed, before any purchase is
        // asked for.
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "IAPService initialize failed -> will auto re-init in next time"));
        var first = rig.Run(() => IAPManager.PurchaseProduct("gem_pack"));
        rig.Host.RunFrames(2);
        Assert.Equal(IAPError.NotInitialized, first.Result.error);
        Assert.Equal(1, rig.Events.Count(e => e == "after gem_pack False NotInitialized"));
        // One attempt at placing and one for the purchase; a failure is not retried within the
        // same purchase.
        Assert.Equal(2, service.initializeCalls);
        service.initializeWith = true;
        rig.Run(() => IAPManager.PurchaseProduct("gem_pack"));
        rig.Host.RunFrames(2);
        // The third attempt succeeds, and the same call goes on to the service without the caller
        // asking again.
        Assert.Equal(3, service.initializeCalls);
        Assert.Single(service.purchases);
    }

    [Fact]
    public void TheHistoryCountsConsumablesKeepsOneEntryForANonConsumableAndIgnoresFailures()
    {
        using var rig = new IAPRig();
        var service = rig.Place<ScriptedIAPService>();
        // Carries one purchase from start to end. It must run alone, as purchases[^1] is taken to
        // be the request just made.
        void Buy(string id, bool ok)
        {
            rig.Run(() => IAPManager.PurchaseProduct(id));
            rig.Host.RunFrames(1);
            rig.Run(() => service.purchases[^1].SetResult(ok ? ScriptedIAPService.Success(id)
                : new OnAfterPurchaseData { productId = id, error = IAPError.UserCancelled }));
            rig.Host.RunFrames(2);
        }
        Buy("no_ads", false);
        Assert.False(rig.Run(() => IAPHistoryDI.IsPurchasedProductAtLeastOne("no_ads")));
        // A failed purchase doesn't even create the list node in the save.
        Assert.False(rig.Run(() => rig.History.HasChild(IAPHistoryDI.listPurchaseData_key)));
        Buy("no_ads", true);
        // Moves the clock between the two "no_ads" purchases, so their times can be told apart.
        rig.Clock.Set(new DateTime(2025, 5, 3, 8, 15, 30));
        Buy("no_ads", true);
        Buy("gem_pack", true);
        Buy("gem_pack", true);
        rig.Run(() =>
        {
            var list = rig.History[IAPHistoryDI.listPurchaseData_key];
            // Bought twice but counted once, and the single time kept is that of the second
            // purchase.
            Assert.Equal(1, list["no_ads"]["count"].GetInt(0));
            Assert.Equal(1, list["no_ads"]["listTimePurchase"].ChildCount);
            Assert.Equal("03-05-2025 08:15:30", list["no_ads"]["listTimePurchase"]["0"].GetString(""));
            Assert.Equal(2, IAPHistoryDI.CountPurchased("gem_pack"));
            // A consumable gets one entry per purchase, with keys counting up from 0.
            Assert.Equal(["0", "1"], list["gem_pack"]["listTimePurchase"].GetEnumerableExactOrder().Select(n => n.Key));
            Assert.Equal(new DateTime(2025, 5, 3, 8, 15, 30), IAPHistoryDI.GetLastTimePurchased("gem_pack"));
            Assert.Null(IAPHistoryDI.GetLastTimePurchased("never"));
            Assert.Equal(0, IAPHistoryDI.CountPurchased("never"));
            // Asking about an unknown product must not leave an empty node behind in the save.
            Assert.False(list.HasChild("never"));
            Assert.Equal(["no_ads"], IAPHistoryDI.GetListNonConsumableProductPurchased());
        });
    }

    [Fact]
    public void TheItemsOfAPurchaseArePaidWithItsHistoryInOneWrittenChangeAndAFailurePaysNothing()
    {
        using var rig = new IAPRig();
        var service = rig.Place<ScriptedIAPService>();
        // 500 coins and 2 boosters, two claims in all, so the pending grant counted below has two
        // entries.
        ItemClaim[] grant = [new("coin", 500), new("booster_1", 2)];
        rig.Run(() => IAPManager.PurchaseProduct("gem_pack", null, grant));
        rig.Host.RunFrames(1);
        // The grant is stored while the purchase is still open, before the store has answered.
        Assert.Equal(2, rig.Run(() => IAPHistoryDI.GetPendingGrant("gem_pack").Count));
        rig.Run(() => service.purchases[0].SetResult(new OnAfterPurchaseData { productId = "gem_pack", error = IAPError.UserCancelled }));
        rig.Host.RunFrames(2);
        // Cancelling drops the pending grant and pays nothing, so a later success can't pay it as
        // well.
        Assert.Equal((0L, 0), rig.Run(() => (InventoryDI.GetAmount("coin"), IAPHistoryDI.GetPendingGrant("gem_pack").Count)));

        int savesBefore = rig.Save.Services.Sum(s => s.Saves);
        var amounts = new List<long>();
        // The amounts are read inside the finish callback, so items and history must already be in
        // place when the caller hears of the success.
        rig.Run(() => IAPManager.PurchaseProduct("gem_pack", null, grant).OnFinish(_ =>
            amounts.AddRange([InventoryDI.GetAmount("coin"), InventoryDI.GetAmount("booster_1"), IAPHistoryDI.CountPurchased("gem_pack")])));
        rig.Host.RunFrames(1);
        // Index 1, because the cancelled request stays in the list at index 0.
        rig.Run(() => service.purchases[1].SetResult(ScriptedIAPService.Success("gem_pack")));
        rig.Host.RunFrames(2);
        // 500 coins and 2 boosters show that the grant was paid once, and the count of 1 leaves
        // out the cancelled try.
        Assert.Equal([500L, 2L, 1L], amounts);
        Assert.True(rig.Save.Services.Sum(s => s.Saves) > savesBefore);
        // More saves alone would not prove that the payment was included, so this also demands
        // that no change is left unwritten.
        Assert.False(rig.Run(() => SaveGame.Default.HasChangesNeedWriteToStorage()));
        Assert.Empty(rig.Run(() => IAPHistoryDI.GetPendingGrant("gem_pack")));
    }

    [Fact]
    public void AFaultedBackEndPurchaseFaultsTheCallersTokenAndWritesNoHistory()
    {
        using var rig = new IAPRig();
        var service = rig.Place<ScriptedIAPService>();
        var token = rig.Run(() => IAPManager.PurchaseProduct("gem_pack"));
        rig.Host.RunFrames(1);
        // The service's task fails with an exception instead of returning a result with an error.
        rig.Run(() => service.purchases[0].SetFault(new InvalidOperationException("store broke")));
        rig.Host.RunFrames(2);
        Assert.True(token.IsFaulted);
        // The caller gets the service's own exception, while listeners still receive an after
        // event, marked Unknown.
        Assert.Equal("store broke", token.Exception!.Message);
        Assert.Equal("after gem_pack False Unknown", rig.Events[^1]);
        Assert.Equal(0, rig.Run(() => IAPHistoryDI.CountPurchased("gem_pack")));
        // A fault must release the manager too, otherwise every later purchase would be refused.
        Assert.False(IAPManager.IsBusy);
    }

    [Fact]
    public void RestoringRemoveAdsSetsTheFlagAndAnotherIdIsLogged()
    {
        using var expectedErrors = LogExpect.Errors("Not code for process productId: pomel_pass");
        using var rig = new IAPRig();
        var service = rig.Place<ScriptedIAPService>();
        rig.Run(RestorePurchase.Restore);
        rig.Host.RunFrames(1);
        // One id that the restore code handles and one that it doesn't: the first sets the flag,
        // the second is only logged.
        rig.Run(() => service.restores[0].SetResult(new OnAfterRestorePurchasesData { success = true, listProductId = ["remove_ads_forever", "pomel_pass"] }));
        rig.Host.RunFrames(2);
        Assert.True(rig.Run(AdsDI.IsRemovedAdsForever));
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Not code for process productId: pomel_pass"));
    }

    [Fact]
    public void TheOverlayShowsWhileARequestRunsAndEachSuccessCountsInTheUserEventHistory()
    {
        using var rig = new IAPRig();
        IapProcessOverlay overlay = null!;
        var service = rig.Place<ScriptedIAPService>(s =>
        {
            // Both listeners sit on the service's own scene object and react to the manager's
            // requests; the overlay is kept so that its view can be read later.
            overlay = s.SceneObject.AddComponent<IapProcessOverlay>();
            s.SceneObject.AddComponent<RecordSuccessPurchase>();
        });
        rig.Run(() => IAPManager.PurchaseProduct("gem_pack"));
        rig.Host.RunFrames(1);
        // The view is active and its text names the kind of request; a restore shows a different
        // one.
        Assert.Equal((true, "Transaction in progress..."), rig.Run(() => (overlay.View!.SceneObject.ActiveSelf, overlay.View.textNotify!.Value)));
        rig.Run(() => service.purchases[0].SetResult(ScriptedIAPService.Success("gem_pack")));
        rig.Host.RunFrames(2);
        Assert.False(rig.Run(() => overlay.View!.SceneObject.ActiveSelf));
        rig.Run(() => IAPManager.RestorePurchases());
        // Read without a frame in between, so the overlay has to appear as soon as the restore
        // begins.
        Assert.Equal((true, "Restoring purchase..."), rig.Run(() => (overlay.View!.SceneObject.ActiveSelf, overlay.View.textNotify!.Value)));
        // Stays at 1: the finished purchase counts, the restore still under way does not.
        Assert.Equal(1f, rig.Run(() => Velmo.UserEventHistorySystem.UEHistory.GetTotalAmount("purchase_iap")));
    }
}
