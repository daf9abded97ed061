namespace Velmo.AdsSystem.AdsServices.AppLovin;

/// <summary>The mediation SDK's ad formats, as its calls and callbacks name them.</summary>
public enum SdkAdFormat { Banner = 0, Interstitial = 1, Rewarded = 2, AppOpen = 3, MRec = 4, RewardedInterstitial = 5 }

/// <summary>The SDK's screen spots for banner and MRec views, with the SDK's own numbers.</summary>
public enum SdkViewPosition { TopLeft = 0, TopCenter = 1, TopRight = 2, Centered = 3, CenterLeft = 4, CenterRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

/// <summary>Whether the SDK thinks a consent question applies to this player.</summary>
public enum SdkConsentDialogState { Unknown = 0, Applies = 1, DoesNotApply = 2 }

/// <summary>What the SDK hands over once it started.</summary>
public sealed class SdkConfiguration
{
    public bool isSuccessfullyInitialized;
    public SdkConsentDialogState consentDialogState;
}

public sealed class SdkErrorInfo
{
    public int code;
    public string message = string.Empty;
}

/// <summary>One shown ad as the SDK describes it, with the revenue it paid.</summary>
public sealed class SdkAdInfo
{
    public string adUnitIdentifier = string.Empty;
    public string adFormat = string.Empty;
    public string networkName = string.Empty;
    public double revenue;
}

public sealed class SdkReward
{
    public string label = string.Empty;
    public int amount;
}

/// <summary>
/// The handlers one cell registers for a format. The SDK calls every registered set for every event of the format,
/// whatever the unit, so each handler checks the unit id it is given.
/// </summary>
public sealed class SdkAdCallbacks
{
    public Action<string>? onLoaded;
    public Action<string, SdkErrorInfo>? onLoadFailed;
    public Action<string>? onDisplayed;
    public Action<string, SdkErrorInfo>? onDisplayFailed;
    public Action<string, SdkReward>? onReceivedReward;
    public Action<string>? onHidden;
    public Action<string>? onExpanded;
    public Action<string>? onCollapsed;
    public Action<string>? onClicked;
}

/// <summary>
/// What the game asks of the ad-mediation SDK. The SDK may call back from its own threads; the adapter copes.
/// The desktop game has no such SDK and does not place the adapter.
/// </summary>
public interface IMediationSdk
{
    void AddSdkInitializedCallback(Action<SdkConfiguration> callback);
    void RemoveSdkInitializedCallback(Action<SdkConfiguration> callback);
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void SetHasUserConsent(bool hasUserConsent);
    void AddRevenuePaidCallback(SdkAdFormat format, Action<string, SdkAdInfo> callback);
    void RemoveRevenuePaidCallback(SdkAdFormat format, Action<string, SdkAdInfo> callback);
    void AddAdCallbacks(SdkAdFormat format, SdkAdCallbacks callbacks);
    void RemoveAdCallbacks(SdkAdFormat format, SdkAdCallbacks callbacks);
    void LoadAd(SdkAdFormat format, string adUnitId);
    void ShowAd(SdkAdFormat format, string adUnitId);
    void CreateView(SdkAdFormat format, string adUnitId, SdkViewPosition position);
    void ShowView(SdkAdFormat format, string adUnitId);
    void HideView(SdkAdFormat format, string adUnitId);
    void DestroyView(SdkAdFormat format, string adUnitId);
}
