using Engine;
using Velmo.RxSystem;

namespace Velmo.IAPSystem;

public enum IAPError
{
    None = 0,
    NotInitialized = 1,
    ProductUnavailable = 2,
    ExistingPurchasePending = 3,
    UserCancelled = 4,
    DuplicateTransaction = 6,
    InAnotherProcess = 7,
    NotSupportCurrentPlatform = 8,
    MethodNotImplemented = 9,
    Unknown = 999,
}

public enum IapEventId
{
    OnBeforePurchase = 0,
    OnAfterPurchase = 1,
    OnBeforeRestorePurchases = 2,
    OnAfterRestorePurchases = 3,
    OnBeforeCheckSubscriptionValid = 4,
    OnAfterCheckSubscriptionValid = 5,
}

/// <summary>Base of the purchase event payloads: the request's "where"/"reason" dictionary.</summary>
public abstract class IAPEventData
{
    public Dictionary<object, object>? parameters;

    public string? where
    {
        get => parameters != null && parameters.TryGetValue("where", out var v) ? v as string : null;
        set => (parameters ??= new())["where"] = value!;
    }

    public string? reason
    {
        get => parameters != null && parameters.TryGetValue("reason", out var v) ? v as string : null;
        set => (parameters ??= new())["reason"] = value!;
    }
}

public sealed class OnBeforePurchaseData : IAPEventData
{
    public string? productId;
}

public class OnAfterPurchaseData : IAPEventData
{
    public bool success;
    public string? productId;
    public string? receipt;
    /// <summary>The store's id of the delivery (null for back ends without one); a delivery is credited once per id.</summary>
    public string? transactionId;
    public IAPError error;
    public string errorMessage = "";
    /// <summary>The back end has already written the history and the items of this success.</summary>
    internal bool credited;

    public void SetError(IAPError value)
    {
        error = value;
        errorMessage = value.ToString();
    }
}

public sealed class OnBeforeRestorePurchasesData : IAPEventData;

public sealed class OnAfterRestorePurchasesData : IAPEventData
{
    public bool success;
    public List<string> listProductId = new();
    public IAPError error;
    public string errorMessage = "";

    public void SetError(IAPError value)
    {
        error = value;
        errorMessage = value.ToString();
    }
}

public sealed class OnBeforeCheckSubscriptionValidData : IAPEventData
{
    public string? productId;
}

public sealed class OnAfterCheckSubscriptionValidData : IAPEventData
{
    public bool isValid;
    public string? productId;
    public IAPError error;
    public string errorMessage = "";

    public void SetError(IAPError value)
    {
        error = value;
        errorMessage = value.ToString();
    }
}

/// <summary>A store purchase that arrived without a request of its own.</summary>
public class OnProcessPurchaseData
{
    public string? productId;
    public string? productSlug;
}

/// <summary>The purchase manager's event streams; the ad conditions pause app-open ads around them.</summary>
public sealed class IAPEvents
{
    public readonly Subject<OnBeforePurchaseData> OnBeforePurchase = new();
    public readonly Subject<OnAfterPurchaseData> OnAfterPurchase = new();
    public readonly Subject<OnBeforeRestorePurchasesData> OnBeforeRestorePurchases = new();
    public readonly Subject<OnAfterRestorePurchasesData> OnAfterRestorePurchases = new();
    public readonly Subject<OnBeforeCheckSubscriptionValidData> OnBeforeCheckSubscriptionValid = new();
    public readonly Subject<OnAfterCheckSubscriptionValidData> OnAfterCheckSubscriptionValid = new();
    public readonly Subject<OnProcessPurchaseData> OnProcessPurchasePassive = new();
}
