/*
 * Runs purchases, restores and price queries against the platform's store library and hands the
 * outcomes over as WaitTokens. Initialize must succeed first, as its callback supplies the
 * controller and extensions the rest depends on. PurchaseProduct then parks one token and its
 * result until ProcessPurchase or OnPurchaseFailed settles them, while a delivery that nobody
 * waits for is credited and announced as an event. Restores have a token of their own, and prices
 * fall back to the product table when the store has none.
 */
using System.Globalization;
using Engine;
using Velmo.SaveGameSystem;

namespace Velmo.IAPSystem.StoreIAP;

public sealed class StoreOnAfterPurchaseData : OnAfterPurchaseData
{
    /// <summary>
    /// Filled in when the store answers, on success or failure. It stays null when PurchaseProduct
    /// refuses the request before asking the store.
    /// </summary>
    public StoreProduct? product;
}

public sealed class StoreOnProcessPurchaseData : OnProcessPurchaseData
{
    public StorePurchaseEvent? purchaseEventArgs;
}

/// <summary>The purchase back end over the platform's store library.</summary>
public class StoreIAPService : IAPService, IStoreListener
{
    public ProductTable? googlePlayProductTable;
    /// <summary>The store library; the desktop build has none, so it gets the offline one.</summary>
    public IStoreLibrary store = new OfflineStoreLibrary();

    /// <summary>
    /// Static, so every instance shares one store connection. Both fields are set and cleared
    /// together, and they outlive the component until ResetForNewRuntime or a failed initialization
    /// clears them.
    /// </summary>
    private static IStoreController? storeController;
    private static IStoreExtensions? storeExtensions;

    /// <summary>
    /// One request of each kind runs at a time. wtInit is kept after it finishes and judged by
    /// IsFinished; wtPurchase and wtRestore go back to null, so for them non-null means busy.
    /// </summary>
    private WaitToken<bool>? wtInit;
    private WaitToken<OnAfterPurchaseData>? wtPurchase;
    private WaitToken<OnAfterRestorePurchasesData>? wtRestore;
    /// <summary>
    /// The object the buyer will receive, set and cleared together with wtPurchase.
    /// </summary>
    private StoreOnAfterPurchaseData? currentResult;

    internal static void ResetForNewRuntime()
    {
        storeController = null;
        storeExtensions = null;
    }

    /// <summary>
    /// Settled at first use and then kept, so a table assigned later is seen only if nothing has
    /// read this before.
    /// </summary>
    private ProductTable Table => googlePlayProductTable ??= TableOr(null);

    public override string ServiceId => IAPServiceIdDefine.store;

    public override bool IsInitialized => storeController != null && storeExtensions != null;

    /// <summary>
    /// Calls join up: a ready store gives a finished true token, a running request hands its own
    /// token to further callers, and after a failure the next call starts afresh.
    /// </summary>
    public override WaitToken<bool> Initialize()
    {
        if (IsInitialized) return WaitToken<bool>.CreateHasResulted(true);
        if (wtInit is { IsFinished: false }) return wtInit;
        // Stored before the library is called, so a callback arriving inside store.Initialize
        // already finds its token.
        var token = wtInit = new WaitToken<bool>();
        var products = new List<(string, StoreProductType)>();
        // Products are registered under their slug, the id the store uses in its answers.
        // Subscription rows match neither branch and are not sent.
        foreach (var row in Table.RowsI)
        {
            if (row.productType == ProductType.Consumable) products.Add((row.productSlug, StoreProductType.Consumable));
            else if (row.productType == ProductType.NonConsumable) products.Add((row.productSlug, StoreProductType.NonConsumable));
        }
        store.Initialize(this, products);
        return token;
    }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        EngineLog.Info("StoreIAPService initialized");
        storeController = controller;
        storeExtensions = extensions;
        FinishInit(true);
    }

    public void OnInitializeFailed(StoreInitializationFailureReason reason)
    {
        EngineLog.Info("StoreIAPService initialize failed: " + reason);
        // Cleared even if an earlier initialization had worked, so IsInitialized turns false and
        // purchases are refused until the store is ready again.
        storeController = null;
        storeExtensions = null;
        FinishInit(false);
    }

    public void OnInitializeFailed(StoreInitializationFailureReason reason, string? message)
    {
        EngineLog.Info("StoreIAPService initialize failed: " + message);
        storeController = null;
        storeExtensions = null;
        FinishInit(false);
    }

    private void FinishInit(bool ok)
    {
        var token = wtInit;
        // A finished token is left alone, so a repeated callback can update the store fields
        // without setting a second result.
        if (token is { IsFinished: false }) token.SetResult(ok);
    }

    /// <summary>
    /// A reason without its own case becomes Unknown, so a new one needs a line here before callers
    /// can tell it apart.
    /// </summary>
    public static IAPError TransformError(StorePurchaseFailureReason reason) => reason switch
    {
        StorePurchaseFailureReason.PurchasingUnavailable => IAPError.NotInitialized,
        StorePurchaseFailureReason.ExistingPurchasePending => IAPError.ExistingPurchasePending,
        StorePurchaseFailureReason.ProductUnavailable => IAPError.ProductUnavailable,
        StorePurchaseFailureReason.UserCancelled => IAPError.UserCancelled,
        StorePurchaseFailureReason.DuplicateTransaction => IAPError.DuplicateTransaction,
        _ => IAPError.Unknown,
    };

    private StoreProduct? StoreProductOf(string? slug) => string.IsNullOrEmpty(slug) ? null : storeController?.GetProduct(slug);

    /// <summary>
    /// Refusals come back as finished tokens with success false, so callers handle them like a late
    /// answer. The order of the checks decides the error: an unknown product requested during
    /// another purchase reports ProductUnavailable, not ExistingPurchasePending.
    /// </summary>
    public override WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId, Dictionary<object, object>? parameters)
    {
        var result = new StoreOnAfterPurchaseData { productId = productId, parameters = parameters, success = false };
        if (!IsInitialized)
        {
            result.SetError(IAPError.NotInitialized);
            return WaitToken<OnAfterPurchaseData>.CreateHasResulted(result);
        }
        var slug = Table.GetRowByProductId(productId)?.productSlug;
        var product = string.IsNullOrWhiteSpace(slug) ? null : StoreProductOf(slug);
        if (product is not { availableToPurchase: true })
        {
            result.SetError(IAPError.ProductUnavailable);
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ProductID này không khả dụng: {0}", productId));
            return WaitToken<OnAfterPurchaseData>.CreateHasResulted(result);
        }
        if (wtPurchase != null)
        {
            result.SetError(IAPError.ExistingPurchasePending);
            EngineLog.Info("Đang thanh toán 1 mặt hàng khác, vui lòng đợi!");
            return WaitToken<OnAfterPurchaseData>.CreateHasResulted(result);
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Tiến hành thanh toán product: {0}", product.id));
        // Result and token are in place before InitiatePurchase, so a callback made inside that
        // call finds them. Stored afterwards, such a delivery would go the passive way and leave
        // the token open.
        currentResult = result;
        var token = wtPurchase = new WaitToken<OnAfterPurchaseData>();
        storeController!.InitiatePurchase(product);
        // The local is returned because a callback inside InitiatePurchase may already have set
        // wtPurchase to null.
        return token;
    }

    /// <summary>
    /// A delivery pays the pending request only when it is that request's product; any other goes the passive way.
    /// Either way it is credited (history and items in one save change) before the store hears "complete", and
    /// only once per transaction, so a repeated delivery or one replayed after a quit pays nothing twice.
    /// </summary>
    public virtual StoreProcessingResult ProcessPurchase(StorePurchaseEvent purchaseEvent)
    {
        var product = purchaseEvent.purchasedProduct;
        var pending = wtPurchase;
        var current = currentResult;
        // The request holds the game's id but the delivery carries the store's, so the slug is
        // looked up before comparing. Case is ignored, as in GetFirstRowByProductSlug.
        var pendingSlug = current?.productId == null ? null : Table.GetRowByIdI(current.productId)?.productSlug;
        if (pending != null && current != null && string.Equals(pendingSlug, product.id, StringComparison.OrdinalIgnoreCase))
        {
            // Returning Pending withholds the "complete" when the credit could not be made. The
            // request stays open too, so its caller keeps waiting and other purchases are refused
            // until a later callback settles it.
            if (IAPHistoryDI.Credit(current.productId!, product.transactionID) == CreditResult.Failed) return StoreProcessingResult.Pending;
            current.success = true;
            current.SetError(IAPError.None);
            current.receipt = product.receipt;
            current.transactionId = product.transactionID;
            // Tells the receiver of the result that Credit has already booked this purchase.
            current.credited = true;
            current.product = product;
            // Cleared before SetResult, so a listener that starts the next purchase from this
            // result isn't refused as ExistingPurchasePending.
            wtPurchase = null;
            currentResult = null;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Thanh toán thành công: {0}", product.id));
            pending.SetResult(current);
            return StoreProcessingResult.Complete;
        }
        // Reached when no request is open or the delivery is for another product, such as one
        // replayed after a restart; an open request is left waiting. A slug without a row has no
        // product id, so there is nothing to credit.
        var productId = Table.GetFirstRowByProductSlug(product.id)?.productId;
        if (!string.IsNullOrEmpty(productId) && IAPHistoryDI.Credit(productId, product.transactionID) == CreditResult.Failed)
            return StoreProcessingResult.Pending;
        // The full name is needed because ProcessPurchase alone means this method here.
        Velmo.IAPSystem.ProcessPurchase.Process(productId ?? "", false);
        // What the delivery set (the remove-ads flag) is on disk before the store forgets it.
        if (SaveGame.Default.HasChangesNeedWriteToStorage()) SaveGame.Default.SaveAllChangesImmediately();
        // Sent after the save, so listeners run once the flag is stored. productId is null when no
        // row has the delivered slug.
        IAPManager.Events.OnProcessPurchasePassive.Emit(new StoreOnProcessPurchaseData
        {
            productSlug = product.id, productId = productId, purchaseEventArgs = purchaseEvent,
        });
        return StoreProcessingResult.Complete;
    }

    public void OnPurchaseFailed(StoreProduct product, StorePurchaseFailureReason reason)
    {
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<color=red>Thanh toán thất bại: ProductID: {0}</color>\nLý do: {1}", product.id, reason));
        var pending = wtPurchase;
        var current = currentResult;
        // With no request waiting, the failure is only logged.
        if (pending == null || current == null) return;
        current.product = product;
        current.success = false;
        current.SetError(TransformError(reason));
        wtPurchase = null;
        currentResult = null;
        pending.SetResult(current);
    }

    public override WaitToken<OnAfterRestorePurchasesData> RestorePurchases(Dictionary<object, object>? parameters)
    {
        var result = new OnAfterRestorePurchasesData { parameters = parameters, success = false };
        if (!IsInitialized || wtRestore != null)
        {
            EngineLog.Info(!IsInitialized ? "RestorePurchases failed: not initialized" : "RestorePurchases failed: another restore is running");
            result.SetError(IAPError.NotInitialized);
            return WaitToken<OnAfterRestorePurchasesData>.CreateHasResulted(result);
        }
        // The first two platforms ask the store and answer through a callback. Android reads the
        // receipts the store already holds and finishes at once, and any other platform is
        // refused.
        switch (store.Platform)
        {
            case StorePlatform.IPhonePlayer:
            case StorePlatform.OSXPlayer:
                var token = wtRestore = new WaitToken<OnAfterRestorePurchasesData>();
                EngineLog.Info("RestorePurchases started ...");
                storeExtensions!.RestoreTransactions(ok =>
                {
                    EngineLog.Info("RestorePurchases continuing: " + ok + ". If no further messages, no purchases available to restore.");
                    if (ok)
                    {
                        // An empty list still counts as success: the restore worked, but nothing
                        // was owned.
                        result.success = true;
                        result.listProductId = GetListProductIdNonConsumablePurchased();
                    }
                    else result.SetError(IAPError.Unknown);
                    // Cleared first, so a listener can start another restore at once; the captured
                    // token still reaches this caller.
                    wtRestore = null;
                    token.SetResult(result);
                });
                return token;
            case StorePlatform.Android:
                result.success = true;
                result.listProductId = GetListProductIdNonConsumablePurchased();
                return WaitToken<OnAfterRestorePurchasesData>.CreateHasResulted(result);
            default:
                result.SetError(IAPError.NotSupportCurrentPlatform);
                EngineLog.Info("RestorePurchases failed: Not supported on this platform: " + store.Platform);
                return WaitToken<OnAfterRestorePurchasesData>.CreateHasResulted(result);
        }
    }

    /// <summary>
    /// Ownership is read from store receipts, not from the game's purchase history. Each slug is
    /// turned back into the first product id that has it.
    /// </summary>
    public List<string> GetListProductIdNonConsumablePurchased()
    {
        var list = new List<string>();
        foreach (var slug in Table.GetListProductSlug(ProductType.NonConsumable))
            if (HasReceipt(slug) && Table.GetFirstProductId(slug) is { } id) list.Add(id);
        return list;
    }

    /// <summary>
    /// An empty slug, an unknown product or a missing controller gives false, so nothing counts as
    /// owned before initialization.
    /// </summary>
    public bool HasReceipt(string? productSlug) => StoreProductOf(productSlug) is { hasReceipt: true };

    public override bool IsOwnedNonConsumableProduct(string productId)
    {
        var row = Table.GetRowByIdI(productId);
        if (row == null) return false;
        if (row.productType == ProductType.NonConsumable) return HasReceipt(row.productSlug);
        EngineLog.Error("Product is not non-consumable");
        return false;
    }

    /// <summary>
    /// Answers at once with isValid false for any product, so read the error: the false says
    /// nothing about the subscription itself.
    /// </summary>
    public override WaitToken<OnAfterCheckSubscriptionValidData> CheckSubscriptionValid(string productId, Dictionary<object, object>? parameters)
    {
        EngineLog.Error("StoreIAPService not implemented CheckSubscriptionValid");
        var result = new OnAfterCheckSubscriptionValidData { productId = productId, parameters = parameters, isValid = false };
        result.SetError(IAPError.MethodNotImplemented);
        return WaitToken<OnAfterCheckSubscriptionValidData>.CreateHasResulted(result);
    }

    // The store's own price of a product, when it has one to give.
    private StoreProduct? PricedProduct(string productId)
    {
        // A store that isn't ready is an ordinary case: null without an error, and the caller uses
        // the table's price.
        if (!IsInitialized) return null;
        var slug = Table.GetRowByIdI(productId)?.productSlug;
        if (string.IsNullOrWhiteSpace(slug))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ProductID này không khả dụng: {0}", productId));
            return null;
        }
        // A blank price text counts as no price, so GetPrice and GetPriceText switch to the table
        // together.
        return StoreProductOf(slug) is { } p && !string.IsNullOrWhiteSpace(p.localizedPriceString) ? p : null;
    }

    public override float GetPrice(string productId) =>
        PricedProduct(productId) is { } p ? (float)p.localizedPrice : Table.GetPriceByProductId(productId);

    /// <summary>
    /// The store's text keeps its own currency and layout, so both flags affect only the table's
    /// text. Non-breaking spaces become plain ones; PricedProduct has already ruled out a null
    /// text.
    /// </summary>
    public override string GetPriceText(string productId, bool thousandsSeparator, bool reverseCurrencyUnit) =>
        PricedProduct(productId) is { } p ? p.localizedPriceString!.Replace('\u00A0', ' ')
            : Table.GetPriceTextByProductId(productId, thousandsSeparator, reverseCurrencyUnit);

    public override string GetIsoCurrencyCode(string productId)
    {
        if (!IsInitialized) return Table.isoCurrencyCode;
        var slug = Table.GetRowByIdI(productId)?.productSlug;
        if (string.IsNullOrWhiteSpace(slug))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ProductID này không khả dụng: {0}", productId));
            return Table.isoCurrencyCode;
        }
        // A missing product or a blank code falls back to the table's currency code.
        return StoreProductOf(slug)?.isoCurrencyCode is { } code && !string.IsNullOrWhiteSpace(code) ? code : Table.isoCurrencyCode;
    }

    /// <summary>
    /// These details come from the table alone, so they can be read before the store is
    /// initialized.
    /// </summary>
    public override ProductTable GetProductTable() => Table;
    public override string GetCurrencyUnit() => Table.currencyUnit;
    public override string? GetProductSlug(string productId) => Table.GetProductSlug(productId);
    public override string? GetProductCategory(string productId) => Table.GetProductCategory(productId);
    public override ProductType GetProductType(string productId) => Table.GetProductType(productId);
}
