namespace Velmo.IAPSystem.StoreIAP;

/// <summary>The device the store runs on, as far as restoring goes.</summary>
public enum StorePlatform { Other = 0, Android = 1, IPhonePlayer = 2, OSXPlayer = 3 }

public enum StoreProductType { Consumable = 0, NonConsumable = 1 }

/// <summary>Why the store refused or ended a purchase (its own numbers).</summary>
public enum StorePurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

public enum StoreInitializationFailureReason { PurchasingUnavailable = 0, NoProductsAvailable = 1, AppNotKnown = 2 }

public enum StoreProcessingResult { Complete = 0, Pending = 1 }

/// <summary>A product as the store knows it.</summary>
public sealed class StoreProduct
{
    public string id = "";
    public bool availableToPurchase = true;
    public string? receipt;
    /// <summary>The store's id of the last delivery of this product.</summary>
    public string? transactionID;
    public decimal localizedPrice;
    public string? localizedPriceString;
    public string? isoCurrencyCode;

    public bool hasReceipt => !string.IsNullOrEmpty(receipt);
}

public sealed class StorePurchaseEvent
{
    public StorePurchaseEvent(StoreProduct purchasedProduct) => this.purchasedProduct = purchasedProduct;

    public StoreProduct purchasedProduct { get; }
}

/// <summary>What the store calls back; all calls come on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(StoreInitializationFailureReason reason);
    void OnInitializeFailed(StoreInitializationFailureReason reason, string? message);
    StoreProcessingResult ProcessPurchase(StorePurchaseEvent purchaseEvent);
    void OnPurchaseFailed(StoreProduct product, StorePurchaseFailureReason reason);
}

public interface IStoreController
{
    StoreProduct? GetProduct(string id);
    void InitiatePurchase(StoreProduct product);
}

public interface IStoreExtensions
{
    /// <summary>The Apple extension's restore; the callback tells whether it went through.</summary>
    void RestoreTransactions(Action<bool> callback);
}

/// <summary>The store library: configure products by store id and type, then initialise with a listener.</summary>
public interface IStoreLibrary
{
    StorePlatform Platform { get; }
    void Initialize(IStoreListener listener, IReadOnlyList<(string id, StoreProductType type)> products);
}

/// <summary>
/// The store of a desktop build: there is no platform store, so it starts with the products it was given, none of
/// them for sale, and reports the platform as "other".
/// </summary>
public sealed class OfflineStoreLibrary : IStoreLibrary, IStoreController, IStoreExtensions
{
    private readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);

    public StorePlatform Platform => StorePlatform.Other;

    public void Initialize(IStoreListener listener, IReadOnlyList<(string id, StoreProductType type)> list)
    {
        foreach (var (id, _) in list) products[id] = new StoreProduct { id = id, availableToPurchase = false };
        listener.OnInitialized(this, this);
    }

    public StoreProduct? GetProduct(string id) => products.GetValueOrDefault(id);

    public void InitiatePurchase(StoreProduct product) { }

    public void RestoreTransactions(Action<bool> callback) => callback(false);
}
