using Engine.UI;

namespace Velmo.FacebookSystem;

/// <summary>The logged-in user's access token as the social platform gives it.</summary>
public sealed class SocialAccessToken
{
    public SocialAccessToken(string userId, string tokenString) { UserId = userId; TokenString = tokenString; }
    public string UserId { get; }
    public string TokenString { get; }

    // Never the token or the user id in logs.
    public override string ToString() => "SocialAccessToken";
}

/// <summary>The platform's answer to a login.</summary>
public interface ISocialLoginResult
{
    string? Error { get; }
}

/// <summary>
/// What the game calls of the social-platform SDK. Callbacks may arrive on any thread; the bridge moves them to the
/// main thread.
/// </summary>
public interface ISocialPlatform
{
    bool IsInitialized { get; }

    /// <param name="onInitComplete">Called once the SDK is ready.</param>
    /// <param name="onHideGame">Called with true when the SDK's own interface covers the game, false when it leaves.</param>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void ActivateApp();

    bool AdvertiserIdCollectionEnabled { set; }

    void SetAdvertiserTrackingEnabled(bool enabled);

    bool IsLoggedIn { get; }

    SocialAccessToken? CurrentAccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string>? permissions, Action<ISocialLoginResult> callback);

    /// <summary>Downloads an image over HTTPS.</summary>
    Task<UITexture> DownloadTextureAsync(Uri address);
}

/// <summary>The desktop game's social platform: it initialises, is never logged in and reaches no network.</summary>
public sealed class OfflineSocialPlatform : ISocialPlatform
{
    private sealed class Refused : ISocialLoginResult
    {
        public string? Error => "The offline social platform cannot log in";
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { }

    public bool AdvertiserIdCollectionEnabled { set { } }

    public void SetAdvertiserTrackingEnabled(bool enabled) { }

    public bool IsLoggedIn => false;

    public SocialAccessToken? CurrentAccessToken => null;

    public void LogInWithReadPermissions(IReadOnlyList<string>? permissions, Action<ISocialLoginResult> callback) => callback(new Refused());

    public Task<UITexture> DownloadTextureAsync(Uri address) =>
        Task.FromException<UITexture>(new InvalidOperationException("The offline social platform has no network access"));
}
