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

public sealed class OnAfterPurchaseData : IAPEventData
{
    public bool success;
    public string? productId;
    public string? receipt;
    public IAPError error;
    public string errorMessage = "";
}

public sealed class OnBeforeRestorePurchasesData : IAPEventData;

public sealed class OnAfterRestorePurchasesData : IAPEventData
{
    public bool success;
    public List<string> listProductId = new();
    public IAPError error;
    public string errorMessage = "";
}

/// <summary>The purchase manager's event streams; the ad conditions pause app-open ads around them.</summary>
public sealed class IAPEvents
{
    public readonly Subject<OnBeforePurchaseData> OnBeforePurchase = new();
    public readonly Subject<OnAfterPurchaseData> OnAfterPurchase = new();
    public readonly Subject<OnBeforeRestorePurchasesData> OnBeforeRestorePurchases = new();
    public readonly Subject<OnAfterRestorePurchasesData> OnAfterRestorePurchases = new();
}

/// <summary>The purchase manager; so far only its event streams.</summary>
public partial class IAPManager : Component
{
    public static readonly IAPEvents Events = new();
}
