/*
 * Holds the product catalogue and turns ids into slugs, categories, types and price texts.
 * Look-ups run from the game's product id to its row, or back from a store slug to the first
 * matching row, and a price text joins the row's price to the table's one currency unit. A missed
 * look-up shows up as null, NonConsumable or -1 depending on the method, so callers have to check.
 * A separate table maps languages to currency units.
 */
using System.Globalization;
using Engine;
using Velmo.DataTableSystem;

namespace Velmo.IAPSystem;

public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public static class ProductTypeExtension
{
    /// <summary>
    /// Matches the exact lower-case text; null, other casing or an unknown word throws
    /// ArgumentException.
    /// </summary>
    public static ProductType FromString(string text) => text switch
    {
        "consumable" => ProductType.Consumable,
        "non_consumable" => ProductType.NonConsumable,
        "subscription" => ProductType.Subscription,
        _ => throw new ArgumentException("Không có loại product type này: " + text),
    };
}

public sealed class ProductRow
{
    /// <summary>The game's id.</summary>
    public string productId = "";
    public ProductType productType;
    /// <summary>The store's id.</summary>
    public string productSlug = "";
    /// <summary>The built-in price, in the table's currency.</summary>
    public float price;
    public string productCategory = "";
}

/// <summary>The products the game sells, keyed by the game's product id.</summary>
public sealed class ProductTable : SoTableOneId<ProductTable, ProductRow, string>
{
    public const string MAIN_PATH = "Database/Product";

    public string currencyUnit = "$";
    public string isoCurrencyCode = "USD";

    protected override string MainPath => MAIN_PATH;

    protected override string GetRowId(ProductRow row) => row.productId;

    public ProductRow? GetRowByProductId(string? productId) => GetRowByIdWithLogI(productId);

    /// <summary>
    /// Case is ignored through the invariant culture, so "Pack_A" finds "pack_a". When several rows
    /// share a slug, the first in RowsI order wins.
    /// </summary>
    public ProductRow? GetFirstRowByProductSlug(string? productSlug)
    {
        if (productSlug == null) return null;
        var wanted = productSlug.ToLowerInvariant();
        return RowsI.FirstOrDefault(r => (r.productSlug ?? "").ToLowerInvariant() == wanted);
    }

    public string? GetProductSlug(string? productId) => GetRowByProductId(productId)?.productSlug;

    public string? GetProductCategory(string? productId) => GetRowByProductId(productId)?.productCategory;

    /// <summary>
    /// An unknown id also comes back as NonConsumable, so this result alone doesn't prove that the
    /// product exists.
    /// </summary>
    public ProductType GetProductType(string? productId) => GetRowByProductId(productId)?.productType ?? ProductType.NonConsumable;

    public string? GetFirstProductId(string? productSlug) => GetFirstRowByProductSlug(productSlug)?.productId;

    public List<string> GetListProductId(ProductType type) => RowsI.Where(r => r.productType == type).Select(r => r.productId).ToList();

    public List<string> GetListProductSlug(ProductType type) => RowsI.Where(r => r.productType == type).Select(r => r.productSlug).ToList();

    /// <summary>
    /// The -1 keeps a missing product apart from a row priced 0. With the default unit,
    /// GetPriceTextByProductId shows such a miss as "-1$".
    /// </summary>
    public float GetPriceByProductId(string? productId)
    {
        var row = GetRowByIdI(productId);
        if (row != null) return row.price;
        EngineLog.Error("Product id does not exist in the database: " + productId);
        return -1;
    }

    public string GetPriceText(float price, bool thousandsSeparator, bool reverseCurrencyUnit)
    {
        // At most two decimals are kept and trailing zeros drop: 1234.5 gives "1234.5$",
        // "$1234.5", "1,234.5$" and "$1,234.5", in the order of the cases.
        var format = (thousandsSeparator, reverseCurrencyUnit) switch
        {
            (false, false) => "{0:0.##}{1}",
            (false, true) => "{1}{0:0.##}",
            (true, false) => "{0:#,##0.##}{1}",
            (true, true) => "{1}{0:#,##0.##}",
        };
        // The invariant culture fixes '.' for decimals and ',' for thousands, whatever the
        // device's language.
        return string.Format(CultureInfo.InvariantCulture, format, price, currencyUnit).Trim();
    }

    public string GetPriceText(float price) => GetPriceText(price, true, false);

    public string GetPriceTextByProductId(string? productId, bool thousandsSeparator, bool reverseCurrencyUnit) =>
        GetPriceText(GetPriceByProductId(productId), thousandsSeparator, reverseCurrencyUnit);

    public string GetPriceTextByProductId(string? productId) => GetPriceTextByProductId(productId, true, false);
}

public sealed class CurrencyUnitRow
{
    public string languageId = "";
    public string currencyUnit = "";
}

/// <summary>Currency units by language; kept with the purchase data, nothing in the game reads it yet.</summary>
public sealed class CurrencyUnitTable : DataAsset
{
    public List<CurrencyUnitRow> listRow = new();

    public CurrencyUnitTable() : base(nameof(CurrencyUnitTable)) { }

    public CurrencyUnitRow? GetRowByLanguageId(string? languageId) => listRow.FirstOrDefault(r => r.languageId == languageId);

    /// <summary>
    /// An unknown language logs an error and yields an empty unit, so callers need no null check.
    /// </summary>
    public string GetCurrencyUnit(string? languageId)
    {
        var row = GetRowByLanguageId(languageId);
        if (row != null) return row.currencyUnit;
        EngineLog.Error("Language id does not exist in the database: " + languageId);
        return "";
    }
}
