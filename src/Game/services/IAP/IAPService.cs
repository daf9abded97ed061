/*
 * Sets the contract a purchase back end fulfils, so callers can buy, restore and read prices
 * without knowing which store answers. Operations that may take time return a WaitToken, while
 * product details and prices are answered directly. TableOr gives a back end a product table that
 * is never null.
 */
using Engine;

namespace Velmo.IAPSystem;

public static class IAPServiceIdDefine
{
    public const string fake = "fake";
    public const string store = "store";
}

/// <summary>One purchase back end: the platform's store or the fake test store.</summary>
public abstract class IAPService : Component
{
    public abstract string ServiceId { get; }
    public abstract bool IsInitialized { get; }
    public abstract WaitToken<bool> Initialize();
    public abstract WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId, Dictionary<object, object>? parameters);
    public abstract WaitToken<OnAfterRestorePurchasesData> RestorePurchases(Dictionary<object, object>? parameters);
    public abstract WaitToken<OnAfterCheckSubscriptionValidData> CheckSubscriptionValid(string productId, Dictionary<object, object>? parameters);
    public abstract ProductTable GetProductTable();
    public abstract string GetCurrencyUnit();
    public abstract string GetIsoCurrencyCode(string productId);
    public abstract string? GetProductSlug(string productId);
    public abstract string? GetProductCategory(string productId);
    public abstract ProductType GetProductType(string productId);
    public abstract float GetPrice(string productId);
    public abstract string GetPriceText(string productId, bool thousandsSeparator, bool reverseCurrencyUnit);
    public abstract bool IsOwnedNonConsumableProduct(string productId);

    /// <summary>
    /// Asks for grouped thousands with the currency unit after the number. A back end that has its
    /// own price text, as StoreIAPService may, can return that text instead and leave both choices
    /// unused.
    /// </summary>
    public string GetPriceText(string productId) => GetPriceText(productId, true, false);

    /// <summary>The table given on the scene object, else the shipped one, else an empty one (so look-ups only log).</summary>
    protected static ProductTable TableOr(ProductTable? table) => table ?? ProductTable.Main ?? new ProductTable();
}
