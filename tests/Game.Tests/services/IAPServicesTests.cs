/*
 * Tests the two purchase back ends, the fake one with its dialog and the store one over a scripted
 * store library, inside a headless game. A test builds an IAPRig, places a service with its
 * product table on it, then starts a purchase or restore and gets a token back. It steps frames or
 * lets the store deliver, and then compares the token's result with the purchase history, the
 * inventory and the log. Placing has to come first, because IAPManager's static calls work through
 * the manager that it creates. Expected errors are declared ahead of the rig, so that scope is
 * disposed after it.
 */
using Engine;
using Engine.Backend;
using Engine.Hosting;
using Game.Tests.UI;
using GameItemSystem;
using Velmo.IAPSystem;
using Velmo.IAPSystem.FakeIAP;
using Velmo.IAPSystem.StoreIAP;

namespace Game.Tests.Services;

public class FakeIAPServiceTests
{
    /// <summary>
    /// Places the fake service with one consumable and one non-consumable. The caller's setup runs
    /// after the table is filled, so it can override what is set here, and still before the manager
    /// is added.
    /// </summary>
    private static FakeIAPService PlaceFake(IAPRig rig, Action<FakeIAPService>? setup = null) =>
        rig.Place<FakeIAPService>(s =>
        {
            s.productTable = IAPRig.Table(("life_offer", ProductType.Consumable, 0.99f), ("remove_ads_forever", ProductType.NonConsumable, 2.99f));
            setup?.Invoke(s);
        });

    /// <summary>
    /// Steps the game until the condition holds and returns the frames it took: 0 if it held at
    /// once, 600 if it did not come true in ten seconds at 60 frames a second. Reaching the cap
    /// throws nothing, so a caller that ignores the count relies on its later assertions to notice.
    /// </summary>
    private static int FramesUntil(IAPRig rig, Func<bool> condition)
    {
        int frames = 0;
        while (!rig.Run(condition) && frames < 600)
        {
            rig.Host.RunFrames(1);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void TheDialogShowsThePriceAfterHalfASecondAndBuyingEndsInSuccessWithTheFakeReceipt()
    {
        using var rig = new IAPRig();
        var fake = PlaceFake(rig);
        var ui = fake.FakeIAPUI!;
        // The dialog has to be closed here, or the frame count below would not measure the opening
        // delay.
        Assert.True(rig.Run(() => ui.window!.IsClosed));
        var token = rig.Run(() => IAPManager.PurchaseProduct("life_offer", "offer", null));
        // 0.5 s at 60 frames a second.
        Assert.InRange(FramesUntil(rig, () => ui.window!.IsOpeningOrOpened), 29, 32);
        // The slug on the dialog comes from IAPRig.Table, which puts "store." before the product
        // id: life_offer becomes store.life_offer.
        Assert.Equal(("0.99$", "life_offer", "store.life_offer"), rig.Run(() => (ui.textPrice!.Value, ui.textProductId!.Value, ui.textProductSlug!.Value)));

        rig.Run(() => ui.buttonBuy!.InvokeOnClick());
        rig.Host.RunFrames(1);
        Assert.True(rig.Run(() => ui.popupPaymentProcessing!.IsOpeningOrOpened));
        // Counted from the frame after the click, so the processing popup stays for about another
        // half second before the notice replaces it.
        Assert.InRange(FramesUntil(rig, () => ui.popupPurchaseNotify!.IsOpeningOrOpened), 28, 32);
        Assert.Equal("Purchase Success!", rig.Run(() => ui.textNotify!.Value));
        Assert.False(token.IsFinished); // done only once the tester closes the notice
        rig.Run(() => ui.popupPurchaseNotify!.Close());
        Assert.True(FramesUntil(rig, () => token.IsFinished) < 60);
        Assert.Equal((true, "fake receipt", IAPError.None), (token.Result.success, token.Result.receipt, token.Result.error));
        // The second argument of PurchaseProduct comes back unchanged in the result as the place
        // the purchase was made from.
        Assert.Equal("offer", token.Result.where);
        Assert.Equal(1, rig.Run(() => IAPHistoryDI.CountPurchased("life_offer")));
        // The token may finish before the dialog has closed, so the window gets 40 more frames
        // before it is checked.
        rig.Host.RunFrames(40);
        Assert.True(rig.Run(() => ui.window!.IsClosed));
        Assert.False(IAPManager.IsBusy);
    }

    [Fact]
    public void ClosingTheDialogCancelsAndABoughtNonConsumableIsOwnedAndRestored()
    {
        using var rig = new IAPRig();
        var fake = PlaceFake(rig);
        var ui = fake.FakeIAPUI!;
        var cancelled = rig.Run(() => IAPManager.PurchaseProduct("remove_ads_forever"));
        FramesUntil(rig, () => ui.window!.IsOpened);
        rig.Run(() => ui.buttonClose!.InvokeOnClick());
        // One frame after the close click the token already holds its result; cancelling has no
        // processing delay and no notice to close.
        rig.Host.RunFrames(1);
        Assert.Equal((false, IAPError.UserCancelled), (cancelled.Result.success, cancelled.Result.error));
        Assert.False(rig.Run(() => fake.IsOwnedNonConsumableProduct("remove_ads_forever")));

        // Starting again right after a cancel also shows that the manager was released. The claim
        // names what the purchase puts in the inventory, which is checked below together with
        // ownership.
        var bought = rig.Run(() => IAPManager.PurchaseProduct("remove_ads_forever", null, [new ItemClaim("remove_ads_forever", 1)]));
        FramesUntil(rig, () => ui.window!.IsOpened);
        rig.Run(() => ui.buttonBuy!.InvokeOnClick());
        FramesUntil(rig, () => ui.popupPurchaseNotify!.IsOpened);
        // The token waits for the notice to close, so without this step the next wait would run to
        // its cap.
        rig.Run(() => ui.popupPurchaseNotify!.Close());
        FramesUntil(rig, () => bought.IsFinished);
        Assert.True(bought.Result.success);
        Assert.True(rig.Run(() => fake.IsOwnedNonConsumableProduct("remove_ads_forever") && InventoryDI.HasInInventory("remove_ads_forever")));
        var restore = rig.Run(() => IAPManager.RestorePurchases());
        rig.Host.RunFrames(2);
        // The cancelled first attempt leaves no trace here: the product is listed once, from the
        // completed purchase.
        Assert.Equal(["remove_ads_forever"], restore.Result.listProductId);
    }

    [Fact]
    public void AProductMissingFromTheTableOrAMissingDialogEndsProductUnavailableAndFreesTheManager()
    {
        using var expectedErrors = LogExpect.Errors("Cannot found FakeIAPUI at path: Resources/Velmo/IAPSystem/FakeIAP", "FakeIAPUI missing -> purchase ends as ProductUnavailable: life_offer", "Product id unavailable!");
        using var rig = new IAPRig();
        // Overrides the dialog path with one that holds no dialog. The load error is logged while
        // the service is being placed, before a purchase is made.
        PlaceFake(rig, s => s.dialogPath = "Velmo/IAPSystem/FakeIAP/none");
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Cannot found FakeIAPUI at path: Resources/Velmo/IAPSystem/FakeIAP"));
        // life_offer is in the table but has no dialog to show, while not_sold is missing from the
        // table. Both must end with the same error after the usual half second.
        foreach (var id in new[] { "life_offer", "not_sold" })
        {
            var token = rig.Run(() => IAPManager.PurchaseProduct(id));
            Assert.InRange(FramesUntil(rig, () => token.IsFinished), 29, 33);
            Assert.Equal((false, IAPError.ProductUnavailable), (token.Result.success, token.Result.error));
            // Checked inside the loop because the second purchase needs a manager that the first
            // has released.
            Assert.False(IAPManager.IsBusy);
        }
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Product id unavailable!"));
        Assert.Equal(0, rig.Run(() => IAPHistoryDI.CountPurchased("life_offer")));
    }

    [Fact]
    public void UnderADisplayTheTestSceneShowsTheFakeDialogWithThePrice()
    {
        // On a machine without a display the test returns here and counts as passed.
        if (!DisplayProbe.HasDisplay()) return;
        using var save = new SaveScope();
        // The process id in the name keeps test processes running at the same time from writing to
        // the same picture.
        var shot = Path.Combine(Path.GetTempPath(), $"iap-dialog-{Environment.ProcessId}.png");
        string? price = null;
        var host = new DesktopHost(new HostOptions { Scene = TestIAPSystem.SceneName, Frames = 200, NoAudio = true, ScreenshotPath = shot })
        {
            Script = (frame, _) =>
            {
                var ui = SceneManager.FindAll<FakeIAPUI>().FirstOrDefault();
                // The null check makes this act once, on the first frame where the window is fully
                // open. If the window does not open during the run, price stays null and the
                // comparison below fails.
                if (price == null && ui?.window is { IsOpened: true })
                {
                    price = ui.textPrice!.Value;
                    Application.Quit();
                }
            },
        };
        Assert.Equal(0, host.Run());
        Assert.Equal("0.99$", price);
        // The size floor rejects a picture file that is empty or nearly so; it does not check what
        // the picture shows.
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000);
        // A failed assertion above skips this line and leaves the picture in the temp folder.
        File.Delete(shot);
    }
}

public class StoreIAPServiceTests
{
    /// <summary>
    /// Places the store service over a scripted store and returns both. Passing in a store from an
    /// earlier rig keeps its products and unfinished deliveries, which is how a restart is played
    /// out.
    /// </summary>
    private static (StoreIAPService service, ScriptedStore store) PlaceStore(IAPRig rig, ScriptedStore? store = null)
    {
        store ??= new ScriptedStore();
        var service = rig.Place<StoreIAPService>(s =>
        {
            s.store = store;
            s.googlePlayProductTable = IAPRig.Table(("remove_ads_forever", ProductType.NonConsumable, 2.99f),
                ("coin_pack_1", ProductType.Consumable, 0.99f), ("pomel_pass", ProductType.Subscription, 4.99f), ("blank", ProductType.Consumable, 1f));
            // Index 3 is the "blank" row, so the order of the rows above matters. Table had given
            // it the slug store.blank; a single space stands for a product with no usable slug.
            s.googlePlayProductTable.RowsI[3].productSlug = " ";
        });
        return (service, store);
    }

    /// <summary>
    /// A cast from int to an enum is not range-checked in C#, so 42 and -1 reach TransformError
    /// like the other values and must come back as Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, IAPError.NotInitialized)]
    [InlineData(1, IAPError.ExistingPurchasePending)]
    [InlineData(2, IAPError.ProductUnavailable)]
    [InlineData(3, IAPError.Unknown)]
    [InlineData(4, IAPError.UserCancelled)]
    [InlineData(5, IAPError.Unknown)]
    [InlineData(6, IAPError.DuplicateTransaction)]
    [InlineData(7, IAPError.Unknown)]
    [InlineData(42, IAPError.Unknown)]
    [InlineData(-1, IAPError.Unknown)]
    public void StoreFailureReasonsMapToPurchaseErrors(int reason, IAPError expected) =>
        Assert.Equal(expected, StoreIAPService.TransformError((StorePurchaseFailureReason)reason));

    [Fact]
    public void TheStoreRegistersTableProductsRefusesBlankAndSecondPurchasesAndReportsAFailure()
    {
        using var expectedErrors = LogExpect.Errors("ProductID này không khả dụng: blank");
        using var rig = new IAPRig();
        var (service, store) = PlaceStore(rig);
        // The store is given slugs, not product ids, in table order. The subscription pomel_pass
        // is left out, while the blank row is still registered under its single space.
        Assert.Equal("init store.remove_ads_forever:NonConsumable,store.coin_pack_1:Consumable, :Consumable", store.calls[0]);
        // Called on the service itself, not through the manager. The refusal is in the token at
        // once, with no frame run.
        var blank = rig.Run(() => service.PurchaseProduct("blank", null));
        Assert.Equal(IAPError.ProductUnavailable, blank.Result.error);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "ProductID này không khả dụng: blank"));
        // The initialisation is still the one recorded call, so the refusal happened before the
        // store was asked.
        Assert.Single(store.calls);

        var token = rig.Run(() => IAPManager.PurchaseProduct("coin_pack_1"));
        rig.Host.RunFrames(1);
        Assert.Equal("buy store.coin_pack_1", store.calls[^1]);
        // Asks the service directly while coin_pack_1 is still pending, so it is the service's own
        // one-at-a-time rule that answers.
        Assert.Equal(IAPError.ExistingPurchasePending, rig.Run(() => service.PurchaseProduct("remove_ads_forever", null)).Result.error);
        rig.Run(() => store.listener!.OnPurchaseFailed(store.products["store.coin_pack_1"], StorePurchaseFailureReason.PaymentDeclined));
        rig.Host.RunFrames(2);
        // The store's exact reason is lost in the result, which carries the mapped error and its
        // name; PaymentDeclined appears in the log line checked next.
        Assert.Equal((false, IAPError.Unknown, "Unknown"), (token.Result.success, token.Result.error, token.Result.errorMessage));
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "<color=red>Thanh toán thất bại: ProductID: store.coin_pack_1</color>\nLý do: PaymentDeclined"));
        Assert.Equal(0, rig.Run(() => IAPHistoryDI.CountPurchased("coin_pack_1")));
    }

    [Fact]
    public void ADeliveryOfAnotherProductGoesThePassiveWayAndThePendingPurchaseWaitsForItsOwn()
    {
        using var rig = new IAPRig();
        var (_, store) = PlaceStore(rig);
        var token = rig.Run(() => IAPManager.PurchaseProduct("coin_pack_1", null, [new ItemClaim("coin", 100)]));
        rig.Host.RunFrames(1);
        // Delivers a product nobody is waiting for while coin_pack_1 is pending. It must be
        // granted by itself and leave the pending token open.
        rig.Run(() => store.Deliver(store.products["store.remove_ads_forever"], "t-ads"));
        Assert.False(token.IsFinished);
        Assert.Equal("passive remove_ads_forever store.remove_ads_forever", rig.Events[^1]);
        Assert.True(rig.Run(() => Velmo.AdsSystem.AdsDI.IsRemovedAdsForever() && IAPHistoryDI.CountPurchased("remove_ads_forever") == 1));
        // The 100 coins belong to the pending purchase's claim, so the other product's delivery
        // must not pay them out.
        Assert.Equal(0L, rig.Run(() => InventoryDI.GetAmount("coin")));

        rig.Run(() => store.Deliver(store.products["store.coin_pack_1"], "t-coin"));
        rig.Host.RunFrames(2);
        Assert.Equal((true, "receipt t-coin"), (token.Result.success, token.Result.receipt));
        Assert.Equal((100L, 1), rig.Run(() => (InventoryDI.GetAmount("coin"), IAPHistoryDI.CountPurchased("coin_pack_1"))));
        Assert.Equal([StoreProcessingResult.Complete, StoreProcessingResult.Complete], store.answers);
        // The save has to be written before the store hears Complete. After that answer the store
        // drops the delivery, so a crash with unwritten changes would lose a paid purchase.
        Assert.False(store.unwrittenAtAnswer);
    }

    [Fact]
    public void APurchaseIsPaidOnceWhenTheStoreDeliversItTwiceOrAgainAfterTheGameQuit()
    {
        using var expectedErrors = LogExpect.Errors("Not code for process productId: coin_pack_1");
        // Not a using declaration, because Quit ends this rig below and hands its save on to the
        // next one.
        var rig = new IAPRig();
        var (_, store) = PlaceStore(rig);
        rig.Run(() => IAPManager.PurchaseProduct("coin_pack_1", null, [new ItemClaim("coin", 250)]));
        rig.Host.RunFrames(1);
        // The store took the payment; the game quits before the store tells it.
        var save = rig.Quit();
        // The payment details are set on the product directly, since no game is running to receive
        // a delivery. The store has held this product as unfinished since the buy call.
        var product = store.products["store.coin_pack_1"];
        product.transactionID = "t-1";
        product.receipt = "receipt t-1";

        using var next = new IAPRig(save);
        PlaceStore(next, store); // the store replays what it still holds once it starts
        // The 250 coins come from the claim given in the first run. The second run makes no
        // purchase of its own, so the claim must have survived in the save.
        Assert.Equal((250L, 1), next.Run(() => (InventoryDI.GetAmount("coin"), IAPHistoryDI.CountPurchased("coin_pack_1"))));
        Assert.Contains("passive coin_pack_1 store.coin_pack_1", next.Events);
        // Both calls repeat the product with transaction t-1, which was already paid during
        // start-up, so the coins must stay at 250 and the count at 1.
        next.Run(() => store.Deliver(product));
        next.Run(() => store.Deliver(product));
        Assert.Equal((250L, 1), next.Run(() => (InventoryDI.GetAmount("coin"), IAPHistoryDI.CountPurchased("coin_pack_1"))));
        // Repeats must also be answered Complete, although they pay nothing, or the store would
        // keep them and replay them at the next start.
        Assert.All(store.answers, a => Assert.Equal(StoreProcessingResult.Complete, a));
        Assert.Empty(store.unfinished);
        Assert.False(store.unwrittenAtAnswer);
        save.Dispose();
    }

    [Theory]
    [InlineData(StorePlatform.Other, false, IAPError.NotSupportCurrentPlatform)]
    [InlineData(StorePlatform.Android, true, IAPError.None)]
    [InlineData(StorePlatform.IPhonePlayer, true, IAPError.None)]
    public void RestoreAnswersByPlatformWithTheNonConsumablesThatHaveAReceipt(StorePlatform platform, bool success, IAPError error)
    {
        using var rig = new IAPRig();
        var (_, store) = PlaceStore(rig, new ScriptedStore { platform = platform });
        // Receipts can be set after placing because the store creates its product objects while it
        // initialises.
        store.products["store.remove_ads_forever"].receipt = "r";
        store.products["store.coin_pack_1"].receipt = "r";
        var token = rig.Run(() => IAPManager.RestorePurchases());
        rig.Host.RunFrames(2);
        Assert.Equal((success, error), (token.Result.success, token.Result.error));
        // coin_pack_1 has a receipt too but is a consumable, so it must not be listed. On the
        // unsupported platform the list is empty, not null.
        Assert.Equal(success ? ["remove_ads_forever"] : [], token.Result.listProductId);
    }

    [Fact]
    public void PricesComeFromTheStoreWhenItHasThemWithNoBreakSpacesMadePlain()
    {
        using var expectedErrors = LogExpect.Errors("StoreIAPService not implemented CheckSubscriptionValid");
        using var rig = new IAPRig();
        var (service, store) = PlaceStore(rig);
        var p = store.products["store.coin_pack_1"];
        // The store has no localised values yet, so the price and currency fall back to the
        // product table.
        Assert.Equal(("0.99$", "USD"), rig.Run(() => (IAPManager.GetPriceText("coin_pack_1"), IAPManager.GetIsoCurrencyCode("coin_pack_1"))));
        p.localizedPrice = 25000m;
        p.localizedPriceString = "25\u00A0000\u00A0₫";
        p.isoCurrencyCode = "VND";
        Assert.Equal(("25 000 ₫", 25000f, "VND"), rig.Run(() => (IAPManager.GetPriceText("coin_pack_1"), IAPManager.GetPrice("coin_pack_1"), IAPManager.GetIsoCurrencyCode("coin_pack_1"))));
        // Ownership follows the receipt on the store's product: false without one, and true as
        // soon as the next line sets it.
        Assert.False(rig.Run(() => service.IsOwnedNonConsumableProduct("remove_ads_forever")));
        store.products["store.remove_ads_forever"].receipt = "r";
        Assert.True(rig.Run(() => service.IsOwnedNonConsumableProduct("remove_ads_forever")));
        Assert.Equal(IAPError.MethodNotImplemented, rig.Run(() => IAPManager.CheckSubscriptionValid("pomel_pass", null)).Result.error);
    }
}
