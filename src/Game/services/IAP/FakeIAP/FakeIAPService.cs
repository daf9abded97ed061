/*
 * Answers store requests without a real store behind them. PurchaseProduct keeps one request's
 * token and result in wtPurchase and currentResult and starts a routine that waits, looks the
 * product up and opens the dialog. The routine then ends; a dialog callback later fills in the
 * result and Finish completes the token. Initialize has to run before a purchase, because it
 * attaches those callbacks. Restores and subscription checks answer at once, and the product
 * queries read the table.
 */
using System.Collections;
using Engine;

namespace Velmo.IAPSystem.FakeIAP;

/// <summary>
/// The store of tests and of the desktop game: a dialog in which the tester buys or cancels; ownership of
/// non-consumables is what the purchase history holds.
/// </summary>
public class FakeIAPService : IAPService
{
    /// <summary>
    /// May be set before first use to supply other rows; while null, the first read of Table fills
    /// it from TableOr and keeps it.
    /// </summary>
    public ProductTable? productTable;
    public float delayShow = 0.5f;
    /// <summary>Where the dialog's template is registered.</summary>
    public string dialogPath = FakeIAPUI.ResourcePath;

    /// <summary>
    /// Set together with currentResult in PurchaseProduct and cleared together in Finish, so null
    /// in both means no purchase awaits an answer.
    /// </summary>
    private WaitToken<OnAfterPurchaseData>? wtPurchase;
    private OnAfterPurchaseData? currentResult;
    private FakeIAPUI? fakeIAPUI;
    /// <summary>
    /// Marks the attempt, not its success: after a failed lookup Dialog keeps returning null
    /// without searching or logging again.
    /// </summary>
    private bool dialogLoaded;
    private bool isInitialized;

    private ProductTable Table => productTable ??= TableOr(null);

    public FakeIAPUI? FakeIAPUI => fakeIAPUI;

    public override string ServiceId => IAPServiceIdDefine.fake;

    public override bool IsInitialized => isInitialized;

    private FakeIAPUI? Dialog()
    {
        if (dialogLoaded) return fakeIAPUI;
        dialogLoaded = true;
        var template = Resources.LoadTemplate(dialogPath);
        if (template == null)
        {
            EngineLog.Error("Cannot found FakeIAPUI at path: Resources/Velmo/IAPSystem/FakeIAP");
            return null;
        }
        var obj = template.Instantiate(SceneObject.Transform);
        // The template's root is built inactive, so the instance has to be switched on here.
        obj.SetActive(true);
        fakeIAPUI = obj.GetComponent<FakeIAPUI>();
        return fakeIAPUI;
    }

    public override WaitToken<bool> Initialize()
    {
        // Besides saving work, this return keeps the handlers below from being attached twice,
        // which would run each of them twice per answer.
        if (isInitialized) return WaitToken<bool>.CreateHasResulted(true);
        isInitialized = true;
        var dialog = Dialog();
        if (dialog != null)
        {
            dialog.window?.CloseImmediateSilent();
            dialog.onUserCancel += OnUserCancel;
            dialog.onPopupPurchaseNotifyClose += OnPopupPurchaseNotifyClose;
        }
        return WaitToken<bool>.CreateHasResulted(true);
    }

    public override WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId, Dictionary<object, object>? parameters)
    {
        // A new request replaces the stored pair, so callers must keep to one purchase at a time,
        // as IAPManager does through IsBusy.
        var result = currentResult = new OnAfterPurchaseData { productId = productId, parameters = parameters, success = false };
        var token = wtPurchase = new WaitToken<OnAfterPurchaseData>();
        StartRoutine(PurchaseTimeline(productId, result, token));
        return token;
    }

    private IEnumerator PurchaseTimeline(string productId, OnAfterPurchaseData result, WaitToken<OnAfterPurchaseData> token)
    {
        // The cast cuts the delay to whole milliseconds: 0.5 gives 500 and waits 0.5 s, while
        // anything under 0.001 becomes 0.
        yield return new WaitRealSeconds((int)(delayShow * 1000) / 1000f);
        var row = Table.GetRowByIdI(productId);
        if (row == null) EngineLog.Error("Product id unavailable!");
        // Without its dialog nothing could ever confirm or cancel, so the purchase ends here instead of hanging.
        var dialog = row == null ? null : Dialog();
        if (row != null && dialog == null) EngineLog.Error("FakeIAPUI missing -> purchase ends as ProductUnavailable: " + productId);
        if (row == null || dialog == null)
        {
            result.SetError(IAPError.ProductUnavailable);
            Finish(token);
            yield break;
        }
        // The token stays open past this point; OnUserCancel or OnPopupPurchaseNotifyClose
        // completes it.
        dialog.Open(Table.GetPriceText(row.price), row.productId, row.productSlug);
    }

    /// <summary>
    /// Completes the token only if it still belongs to the current purchase. The fields are cleared
    /// before SetResult, so a purchase begun in response to the result does not have its own state
    /// wiped.
    /// </summary>
    private void Finish(WaitToken<OnAfterPurchaseData> token)
    {
        if (!ReferenceEquals(wtPurchase, token)) return;
        var result = currentResult!;
        wtPurchase = null;
        currentResult = null;
        token.SetResult(result);
    }

    private void OnUserCancel()
    {
        // Close also stops a running payment routine, so a cancel during processing prevents the
        // success notice from opening.
        fakeIAPUI?.Close();
        if (wtPurchase == null || currentResult == null) return;
        currentResult.success = false;
        currentResult.SetError(IAPError.UserCancelled);
        Finish(wtPurchase);
    }

    /// <summary>
    /// Success is decided here, when the notice closes, and not when Buy is tapped. With no
    /// purchase pending it only closes the dialog.
    /// </summary>
    private void OnPopupPurchaseNotifyClose()
    {
        fakeIAPUI?.Close();
        if (wtPurchase == null || currentResult == null) return;
        currentResult.success = true;
        // No transactionId is set, so IAPHistoryDI.Credit has no id to match against earlier
        // deliveries and records each success as a new purchase.
        currentResult.receipt = "fake receipt";
        currentResult.SetError(IAPError.None);
        Finish(wtPurchase);
    }

    public override WaitToken<OnAfterRestorePurchasesData> RestorePurchases(Dictionary<object, object>? parameters) =>
        WaitToken<OnAfterRestorePurchasesData>.CreateHasResulted(new OnAfterRestorePurchasesData
        {
            success = true, listProductId = IAPHistoryDI.GetListNonConsumableProductPurchased(), error = IAPError.None,
            errorMessage = nameof(IAPError.None), parameters = parameters,
        });

    public override WaitToken<OnAfterCheckSubscriptionValidData> CheckSubscriptionValid(string productId, Dictionary<object, object>? parameters)
    {
        EngineLog.Error("FakeIAPService not implemented CheckSubscriptionValid");
        var result = new OnAfterCheckSubscriptionValidData { productId = productId, parameters = parameters, isValid = false };
        // The refusal travels as a completed result, not a fault: the caller reads isValid false
        // and MethodNotImplemented.
        result.SetError(IAPError.MethodNotImplemented);
        return WaitToken<OnAfterCheckSubscriptionValidData>.CreateHasResulted(result);
    }

    public override bool IsOwnedNonConsumableProduct(string productId) => IAPHistoryDI.IsPurchasedProductAtLeastOne(productId);
    public override ProductTable GetProductTable() => Table;
    public override string GetCurrencyUnit() => Table.currencyUnit;
    public override string GetIsoCurrencyCode(string productId) => Table.isoCurrencyCode;
    public override string? GetProductSlug(string productId) => Table.GetProductSlug(productId);
    public override string? GetProductCategory(string productId) => Table.GetProductCategory(productId);
    public override ProductType GetProductType(string productId) => Table.GetProductType(productId);
    public override float GetPrice(string productId) => Table.GetPriceByProductId(productId);
    public override string GetPriceText(string productId, bool thousandsSeparator, bool reverseCurrencyUnit) =>
        Table.GetPriceTextByProductId(productId, thousandsSeparator, reverseCurrencyUnit);
}
