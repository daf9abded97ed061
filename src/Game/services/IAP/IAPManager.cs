/*
 * Runs purchases, restores and subscription checks against one selected IAPService. A request
 * emits its before event, then is either refused with a finished token or stores a pending token
 * and starts a routine on the live manager. That routine starts the service if needed, waits for
 * its answer, emits the after event and completes the token. The three static pending tokens
 * together act as the lock behind IsBusy, and each routine frees its own in a finally block.
 * Purchases also store the items to be paid before the service is asked and pay them through
 * IAPHistoryDI.Credit.
 */
using System.Collections;
using Engine;
using GameItemSystem;

namespace Velmo.IAPSystem;

/// <summary>
/// Initialized means that the start-up attempt is over, not that it worked: InitTimeline sets it
/// after a failure and without a service too. Requests therefore ask the service itself, through
/// StartIfNeeded and IsReady.
/// </summary>
public enum InitializationStatus { WaitToInitialization = 0, Initializing = 1, Initialized = 2 }

public sealed class TestModeConfig
{
    /// <summary>
    /// Only OnAll switches to the test service; None and OnlyOnEditor both lead SelectServiceI to
    /// the manager's own iapService.
    /// </summary>
    public enum TestMode { None = 0, OnlyOnEditor = 1, OnAll = 2 }

    public TestMode testMode = TestMode.OnlyOnEditor;
    public IAPService? iapService;
}

/// <summary>
/// The game's one door to in-app purchases: purchases, restores and subscription checks by the game's product id,
/// one at a time, forwarded to the selected back end, with before and after events and the purchase history.
/// Lives across scenes; a later duplicate removes itself.
/// </summary>
public partial class IAPManager : Component
{
    /// <summary>
    /// Static and independent of Instance, so listeners can subscribe before a manager exists and
    /// also hear of requests refused for lack of one.
    /// </summary>
    public static readonly IAPEvents Events = new();

    public IAPService? iapService;
    public TestModeConfig testModeConfig = new();
    public InitializationStatus initializationStatus = InitializationStatus.WaitToInitialization;

    public static IAPManager? Instance { get; private set; }

    private static WaitToken<OnAfterPurchaseData>? pendingPurchase;
    private static WaitToken<OnAfterRestorePurchasesData>? pendingRestore;
    private static WaitToken<OnAfterCheckSubscriptionValidData>? pendingCheck;

    /// <summary>
    /// Gives the manager's configured service even under OnAll, where SelectService returns the
    /// test service instead.
    /// </summary>
    public static IAPService? IAPService => Instance ? Instance.iapService : null;
    public static TestModeConfig? TestModeConfig => Instance ? Instance.testModeConfig : null;
    public static bool IsInitialized => Instance && Instance.initializationStatus == InitializationStatus.Initialized;
    /// <summary>
    /// One lock for all three kinds of request: a running restore also refuses a purchase or a
    /// check.
    /// </summary>
    public static bool IsBusy => pendingPurchase != null || pendingRestore != null || pendingCheck != null;

    /// <summary>
    /// Statics outlive the manager. A token left from a run whose routine no longer exists would
    /// keep IsBusy true and refuse every later request.
    /// </summary>
    internal static void ResetForNewRuntime()
    {
        Instance = null;
        pendingPurchase = null;
        pendingRestore = null;
        pendingCheck = null;
    }

    protected override void OnCreated()
    {
        if (Instance && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        // Detached first, so the object does not go down with a parent that belongs to the scene.
        SceneObject.Transform.SetParent(null);
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        // A duplicate that removes itself in OnCreated comes through here too and must not clear
        // the reference to the surviving manager.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnFirstRun()
    {
        if (ReferenceEquals(Instance, this)) StartRoutine(InitTimeline());
    }

    /// <summary>
    /// Lets five frame ends pass before the service starts. A request made earlier does not wait
    /// for this routine; it starts the service itself through StartIfNeeded.
    /// </summary>
    private IEnumerator InitTimeline()
    {
        for (int i = 0; i < 5; i++) yield return WaitEndOfFrame.Instance;
        initializationStatus = InitializationStatus.Initializing;
        var service = SelectService();
        if (!service)
        {
            EngineLog.Error("No IAPService found to use");
            initializationStatus = InitializationStatus.Initialized;
            yield break;
        }
        // A request may have started the service already, so Initialize has to accept a repeated
        // call; FakeIAPService answers one with a finished true token.
        var token = service.Initialize();
        if (!token.IsFinished) yield return token;
        initializationStatus = InitializationStatus.Initialized;
        // HasResulted is tested first because a token can finish without a result. After a failure
        // the retry comes from StartIfNeeded, at the next request that finds the service
        // uninitialized.
        if (token.HasResulted && token.Result) EngineLog.Info("IAPManager init success!");
        else EngineLog.Error("IAPService initialize failed -> will auto re-init in next time");
    }

    /// <summary>
    /// Evaluated on every call, so a changed testMode takes effect with the next request or query.
    /// A value outside the enum is logged and treated like the normal mode.
    /// </summary>
    private IAPService? SelectServiceI()
    {
        switch (testModeConfig.testMode)
        {
            case TestModeConfig.TestMode.None:
            case TestModeConfig.TestMode.OnlyOnEditor: return iapService;
            case TestModeConfig.TestMode.OnAll: return testModeConfig.iapService;
            default:
                EngineLog.Error("Chưa code loại test mode này: " + testModeConfig.testMode);
                return iapService;
        }
    }

    public static IAPService? SelectService() => Instance ? Instance.SelectServiceI() : null;

    /// <summary>
    /// Creates the dictionary only when there is something to put in it: where "shop" with an empty
    /// reason gives one entry, and two empty values give null. The keys are those IAPEventData
    /// reads back.
    /// </summary>
    private static Dictionary<object, object>? Parameters(string? where, string? reason)
    {
        Dictionary<object, object>? parameters = null;
        if (!string.IsNullOrEmpty(where)) (parameters ??= new())["where"] = where;
        if (!string.IsNullOrEmpty(reason)) (parameters ??= new())["reason"] = reason;
        return parameters;
    }

    // ---- purchase ----

    public static WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId) => PurchaseProduct(productId, (Dictionary<object, object>?)null);

    public static WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId, string? where, string? reason) =>
        PurchaseProduct(productId, Parameters(where, reason));

    /// <summary>
    /// Passes no grant, so a success is written to the history but pays no items.
    /// </summary>
    public static WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId, Dictionary<object, object>? parameters) =>
        PurchaseProduct(productId, parameters, null);

    /// <summary>
    /// Buys the product; on success the history and <paramref name="grant"/> are written as one change of the save,
    /// so the items are paid exactly once (the caller does not add them itself).
    /// </summary>
    public static WaitToken<OnAfterPurchaseData> PurchaseProduct(string productId, Dictionary<object, object>? parameters, IReadOnlyList<ItemClaim>? grant)
    {
        // Emitted before the busy check, so listeners get both a before and an after event for a
        // refused request as well.
        Events.OnBeforePurchase.Emit(new OnBeforePurchaseData { productId = productId, parameters = parameters });
        var result = new OnAfterPurchaseData { productId = productId, parameters = parameters, success = false };
        var manager = Instance;
        if (IsBusy || !manager)
        {
            if (IsBusy) EngineLog.Error("Đang trong tiến trình khác!");
            else EngineLog.Error("No IAPService found to use");
            result.SetError(IsBusy ? IAPError.InAnotherProcess : IAPError.NotInitialized);
            Events.OnAfterPurchase.Emit(result);
            return WaitToken<OnAfterPurchaseData>.CreateHasResulted(result);
        }
        var pending = new WaitToken<OnAfterPurchaseData>();
        // Must be set before the routine starts: if the routine finished straight away, its
        // finally block would already have run, and an assignment after it would leave IsBusy
        // true.
        pendingPurchase = pending;
        // The service is picked once here, so a change of testMode during the purchase does not
        // move it to another back end.
        manager!.StartRoutine(manager.PurchaseTimeline(manager.SelectServiceI(), productId, parameters, grant, result, pending));
        return pending;
    }

    /// <summary>The start a service still needs before use; null when it is ready, or when there is none.</summary>
    private static WaitToken<bool>? StartIfNeeded(IAPService? service) =>
        service && !service.IsInitialized ? service.Initialize() : null;

    /// <summary>Whether the service can be used once the start <see cref="StartIfNeeded"/> gave is over.</summary>
    private static bool IsReady(IAPService? service, WaitToken<bool>? init) =>
        init == null ? service && service.IsInitialized : init.HasResulted && init.Result;

    private IEnumerator PurchaseTimeline(IAPService? service, string productId, Dictionary<object, object>? parameters,
        IReadOnlyList<ItemClaim>? grant, OnAfterPurchaseData result, WaitToken<OnAfterPurchaseData> pending)
    {
        try
        {
            // Null means either that the service is ready or that there is none; IsReady tells the
            // two apart below.
            var init = StartIfNeeded(service);
            if (init is { IsFinished: false }) yield return init;
            if (!IsReady(service, init))
            {
                result.SetError(IAPError.NotInitialized);
                Events.OnAfterPurchase.Emit(result);
                pending.SetResult(result);
                yield break;
            }
            // Written before the service is asked, because a back end that credits the delivery
            // itself pays the items it finds here through Credit. The call also drops items left
            // by an earlier attempt at the same product, even when grant is null.
            IAPHistoryDI.SetPendingGrant(productId, grant);
            var purchase = service!.PurchaseProduct(productId, parameters);
            if (!purchase.IsFinished) yield return purchase;
            // Finished without a result means faulted or canceled. Listeners get an ordinary
            // result with Unknown, while the caller's token is faulted, so code waiting on it has
            // to handle both endings.
            if (!purchase.HasResulted)
            {
                IAPHistoryDI.ClearPendingGrant(productId);
                result.SetError(IAPError.Unknown);
                Events.OnAfterPurchase.Emit(result);
                if (purchase.IsFaulted) pending.SetFault(purchase.Exception);
                else pending.SetFault("The purchase was canceled");
                yield break;
            }
            // A null answer from the service falls back to the prepared result, whose success is
            // false.
            var outcome = purchase.Result ?? result;
            // Credit writes the history, pays the items and clears them. A success the back end
            // has already credited must not pass through it again, so that case, like a failure,
            // only clears what is pending.
            if (outcome.success && !outcome.credited) IAPHistoryDI.Credit(productId, outcome.transactionId);
            else IAPHistoryDI.ClearPendingGrant(productId);
            // Comes after the crediting, so listeners already find the new history and items. The
            // lock is still held at this point: a request made directly from a listener is refused
            // with InAnotherProcess.
            Events.OnAfterPurchase.Emit(outcome);
            pending.SetResult(outcome);
        }
        finally
        {
            // Runs on each way out of the routine, exceptions included. The comparison protects a
            // newer purchase that may own the field after ResetForNewRuntime.
            if (ReferenceEquals(pendingPurchase, pending)) pendingPurchase = null;
        }
    }

    // ---- restore ----

    public static WaitToken<OnAfterRestorePurchasesData> RestorePurchases() => RestorePurchases(null);

    /// <summary>
    /// Takes the same refuse-or-start path as PurchaseProduct but holds pendingRestore; asked for
    /// during a purchase, it returns a finished token with InAnotherProcess.
    /// </summary>
    public static WaitToken<OnAfterRestorePurchasesData> RestorePurchases(Dictionary<object, object>? parameters)
    {
        Events.OnBeforeRestorePurchases.Emit(new OnBeforeRestorePurchasesData { parameters = parameters });
        var result = new OnAfterRestorePurchasesData { parameters = parameters, success = false };
        var manager = Instance;
        if (IsBusy || !manager)
        {
            EngineLog.Info(IsBusy ? "Đang trong tiến trình khác" : "No IAPService found to use");
            result.SetError(IsBusy ? IAPError.InAnotherProcess : IAPError.NotInitialized);
            Events.OnAfterRestorePurchases.Emit(result);
            return WaitToken<OnAfterRestorePurchasesData>.CreateHasResulted(result);
        }
        var pending = new WaitToken<OnAfterRestorePurchasesData>();
        pendingRestore = pending;
        manager!.StartRoutine(manager.RestoreTimeline(manager.SelectServiceI(), parameters, result, pending));
        return pending;
    }

    /// <summary>
    /// Hands the service's own result to the listeners and the caller and writes nothing to the
    /// history itself.
    /// </summary>
    private IEnumerator RestoreTimeline(IAPService? service, Dictionary<object, object>? parameters,
        OnAfterRestorePurchasesData result, WaitToken<OnAfterRestorePurchasesData> pending)
    {
        try
        {
            var init = StartIfNeeded(service);
            if (init is { IsFinished: false }) yield return init;
            if (!IsReady(service, init))
            {
                result.SetError(IAPError.NotInitialized);
                Events.OnAfterRestorePurchases.Emit(result);
                pending.SetResult(result);
                yield break;
            }
            var restore = service!.RestorePurchases(parameters);
            if (!restore.IsFinished) yield return restore;
            // Unlike a purchase, a restore that faults or is canceled still completes the caller's
            // token, with success false and Unknown.
            if (!restore.HasResulted)
            {
                result.SetError(IAPError.Unknown);
                Events.OnAfterRestorePurchases.Emit(result);
                pending.SetResult(result);
                yield break;
            }
            Events.OnAfterRestorePurchases.Emit(restore.Result);
            pending.SetResult(restore.Result);
        }
        finally
        {
            if (ReferenceEquals(pendingRestore, pending)) pendingRestore = null;
        }
    }

    // ---- subscription check ----

    public static WaitToken<OnAfterCheckSubscriptionValidData> CheckSubscriptionValid(string productId, Dictionary<object, object>? parameters)
    {
        Events.OnBeforeCheckSubscriptionValid.Emit(new OnBeforeCheckSubscriptionValidData { productId = productId, parameters = parameters });
        var result = new OnAfterCheckSubscriptionValidData { productId = productId, parameters = parameters, isValid = false };
        var manager = Instance;
        if (IsBusy || !manager)
        {
            EngineLog.Error(IsBusy ? "Đang trong tiến trình khác!" : "No IAPService found to use");
            result.SetError(IsBusy ? IAPError.InAnotherProcess : IAPError.NotInitialized);
            Events.OnAfterCheckSubscriptionValid.Emit(result);
            return WaitToken<OnAfterCheckSubscriptionValidData>.CreateHasResulted(result);
        }
        var pending = new WaitToken<OnAfterCheckSubscriptionValidData>();
        // Set before the routine starts for the same reason as pendingPurchase.
        pendingCheck = pending;
        manager!.StartRoutine(manager.CheckTimeline(manager.SelectServiceI(), productId, parameters, result, pending));
        return pending;
    }

    private IEnumerator CheckTimeline(IAPService? service, string productId, Dictionary<object, object>? parameters,
        OnAfterCheckSubscriptionValidData result, WaitToken<OnAfterCheckSubscriptionValidData> pending)
    {
        try
        {
            var init = StartIfNeeded(service);
            if (init is { IsFinished: false }) yield return init;
            if (!IsReady(service, init))
            {
                result.SetError(IAPError.NotInitialized);
                Events.OnAfterCheckSubscriptionValid.Emit(result);
                pending.SetResult(result);
                yield break;
            }
            // With FakeIAPService this returns a finished token, so the routine does not wait and
            // passes on isValid false with MethodNotImplemented.
            var check = service!.CheckSubscriptionValid(productId, parameters);
            if (!check.IsFinished) yield return check;
            if (!check.HasResulted)
            {
                result.SetError(IAPError.Unknown);
                Events.OnAfterCheckSubscriptionValid.Emit(result);
                pending.SetFault(check.Exception);
                yield break;
            }
            Events.OnAfterCheckSubscriptionValid.Emit(check.Result);
            pending.SetResult(check.Result);
        }
        finally
        {
            if (ReferenceEquals(pendingCheck, pending)) pendingCheck = null;
        }
    }

    // ---- queries, forwarded to the selected back end ----

    public static float GetPrice(string productId) => SelectService()?.GetPrice(productId) ?? -1;
    /// <summary>
    /// Gives an empty string when there is no manager or no service, so callers can show the text
    /// without a null check.
    /// </summary>
    public static string GetPriceText(string productId, bool thousandsSeparator, bool reverseCurrencyUnit) =>
        SelectService()?.GetPriceText(productId, thousandsSeparator, reverseCurrencyUnit) ?? "";
    public static string GetPriceText(string productId) => GetPriceText(productId, true, false);
    public static string GetCurrencyUnit() => SelectService()?.GetCurrencyUnit() ?? "";
    public static string GetIsoCurrencyCode(string productId) => SelectService()?.GetIsoCurrencyCode(productId) ?? "";
    public static string? GetProductSlug(string productId) => SelectService()?.GetProductSlug(productId);
    public static string? GetProductCategory(string productId) => SelectService()?.GetProductCategory(productId);
    /// <summary>
    /// The fallback matters to IAPHistoryDI.RecordPurchase: as NonConsumable, a product's count is
    /// set to 1 rather than raised, so two purchases recorded without a service leave a count of 1.
    /// </summary>
    public static ProductType GetProductType(string productId) => SelectService()?.GetProductType(productId) ?? ProductType.NonConsumable;
    /// <summary>
    /// Null without a service; GetListNonConsumableProductPurchased then keeps each product whose
    /// count is above 0, whatever its type.
    /// </summary>
    public static ProductTable? GetProductTable() => SelectService()?.GetProductTable();
}
