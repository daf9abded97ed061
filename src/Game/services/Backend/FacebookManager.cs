/*
 * Connects the game to the social-platform SDK held in Platform, giving callers tokens that finish
 * when a login or avatar download does. The component that claims Instance starts the SDK on its
 * first run if autoInit is set, and OnInitComplete then applies ad-tracking flags requested too
 * early. Login requires InitStatus to be InitSuccess, while the avatar calls check only
 * IsLoggedIn. Platform, ApiHost and the pending tracking request are static, so they can be set
 * before a component exists.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Velmo.FacebookSystem;

public enum InitStatus { WaitInit = 0, Initializing = 1, InitSuccess = 2, InitFailed = 3 }

public sealed class LoginResultData
{
    public ISocialLoginResult? result;
    public string? customError;
    public bool Success;

    /// <summary>
    /// An SDK answer takes precedence even when its own Error is null; customError is read only
    /// when no answer came, as with "Not Initialize". A login that was already in place has
    /// neither, so this gives null.
    /// </summary>
    public string? Error => result != null ? result.Error : customError;
}

/// <summary>
/// The social-platform bridge: starts the SDK, applies the ad-tracking flags the start-up decides, and offers login,
/// the user's id and token, and the user's avatar. Lives across scenes; a later duplicate removes itself.
/// </summary>
public class FacebookManager : Component
{
    public bool autoInit = true;

    public static FacebookManager? Instance { get; private set; }
    public InitStatus InitStatus { get; private set; }
    /// <summary>
    /// Null means the SDK's interface has not paused the game; otherwise it holds the time scale to
    /// restore.
    /// </summary>
    private float? oldTimeScale;
    private static bool needSetNecessariesForAdsTrackingAfterInit;
    private static bool enableSetNecessariesForAdsTracking;

    /// <summary>The social-platform SDK; the desktop game's is offline.</summary>
    public static ISocialPlatform Platform { get; set; } = new OfflineSocialPlatform();

    /// <summary>Host of the platform's web API, from which avatars are downloaded over HTTPS.</summary>
    public static string ApiHost { get; set; } = "graph.facebook.com";

    private const string AvatarQuery = "type=square&width=100&height=100";

    internal static void ResetForNewRuntime()
    {
        Instance = null;
        needSetNecessariesForAdsTrackingAfterInit = false;
        enableSetNecessariesForAdsTracking = false;
    }

    protected override void OnCreated()
    {
        // A duplicate leaves before taking Instance, so the reference check in OnDestroyed keeps
        // the first component registered.
        if (Instance && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    /// <summary>
    /// Avatar tokens still unfinished, kept so that OnDestroyed can fault them instead of leaving
    /// callers waiting.
    /// </summary>
    private readonly List<WaitToken<UITexture>> downloading = new();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        // Finishing a token can run the handler that removes it from this list, so the loop walks
        // a copy.
        foreach (var token in downloading.ToArray()) if (!token.IsFinished) token.SetFault("The social platform bridge was removed");
    }

    protected override void OnFirstRun()
    {
        if (ReferenceEquals(Instance, this) && autoInit) Initialize();
    }

    public void Initialize()
    {
        // Only WaitInit passes, so a second call neither starts the SDK again nor registers its
        // callbacks twice.
        if (InitStatus != InitStatus.WaitInit)
        {
            EngineLog.Info("Cannot init because current is not waitInit: " + InitStatus);
            return;
        }
        if (Platform.IsInitialized)
        {
            InitStatus = InitStatus.InitSuccess;
            return;
        }
        // Set before Init because a platform may call back inside it, as the offline one does;
        // setting it afterwards could overwrite InitSuccess.
        InitStatus = InitStatus.Initializing;
        // The SDK may answer on any thread; game state changes only on the main thread.
        Platform.Init(() => VelmoRx.RunAction(OnInitComplete), covered => VelmoRx.RunAction(() => OnHideGame(covered)));
    }

    private void OnInitComplete()
    {
        InitStatus = InitStatus.InitSuccess;
        if (needSetNecessariesForAdsTrackingAfterInit)
        {
            // Cleared before the call, since SetNecessariesForAdsTracking raises the flag again if
            // the platform still reports that it is not initialised.
            needSetNecessariesForAdsTrackingAfterInit = false;
            SetNecessariesForAdsTracking(enableSetNecessariesForAdsTracking);
        }
        Platform.ActivateApp();
        EngineLog.Info("FacebookManager init completed");
        VelmoRx.RunAction(RemoveDuplicateEventSystems);
    }

    // The SDK may bring an event system of its own that outlives scene loads; keep one, and let it die with its scene.
    private static void RemoveDuplicateEventSystems()
    {
        var active = SceneManager.FindAll<EventSystem>().Where(e => e.IsActiveAndEnabled).ToList();
        var kept = SceneManager.KeptAcrossLoadsScene;
        var persistent = active.Where(e => ReferenceEquals(e.SceneObject.Scene, kept)).ToList();
        if (persistent.Count == 0) return;
        // With 3 active systems of which 1 is persistent, from is 0 and the persistent one goes,
        // as a scene has its own. With 2 active and both persistent, from is 1: the first stays
        // and is moved to the active scene.
        int from = persistent.Count < active.Count ? 0 : 1;
        for (int i = from; i < persistent.Count; i++)
        {
            EngineLog.Info("FacebookManager destroy duplicate event system: " + persistent[i].Name);
            Destroy(persistent[i].SceneObject);
        }
        if (from == 1) persistent[0].SceneObject.MoveToScene(SceneManager.ActiveScene);
    }

    private void OnHideGame(bool covered)
    {
        if (covered)
        {
            // Only the first cover saves the scale. If a second one in a row saved it too, it
            // would store 0 and the game would stay frozen after uncovering.
            oldTimeScale ??= Clock.TimeScale;
            Clock.TimeScale = 0f;
        }
        else if (oldTimeScale is { } saved)
        {
            Clock.TimeScale = saved;
            oldTimeScale = null;
        }
    }

    /// <summary>Sets the advertiser-id collection and tracking flags now, or once the SDK is ready (the last request wins).</summary>
    public static void SetNecessariesForAdsTracking(bool enable)
    {
        if (Platform.IsInitialized)
        {
            EngineLog.Info("SetNecessariesForAdsTracking: " + enable);
            Platform.AdvertiserIdCollectionEnabled = enable;
            Platform.SetAdvertiserTrackingEnabled(enable);
            return;
        }
        enableSetNecessariesForAdsTracking = enable;
        needSetNecessariesForAdsTrackingAfterInit = true;
    }

    /// <summary>
    /// A missing token or an empty user id counts as logged out, which is what lets the code below
    /// use CurrentAccessToken without a null check.
    /// </summary>
    public static bool IsLoggedIn => Platform.IsLoggedIn && !string.IsNullOrEmpty(Platform.CurrentAccessToken?.UserId);

    public static string? UserID
    {
        get
        {
            if (IsLoggedIn) return Platform.CurrentAccessToken!.UserId;
            EngineLog.Error("Cannot get UserId because not logged in facebook");
            return null;
        }
    }

    public static SocialAccessToken? AccessToken
    {
        get
        {
            if (IsLoggedIn) return Platform.CurrentAccessToken;
            EngineLog.Error("Cannot get access token because not logged in facebook");
            return null;
        }
    }

    public static string? AccessTokenString => AccessToken?.TokenString;

    /// <summary>
    /// Failures arrive as a result with Success false, not as a faulted token. Without
    /// initialisation, or when already logged in, the returned token is finished at once.
    /// </summary>
    public WaitToken<LoginResultData> Login(IReadOnlyList<string>? listPermission = null)
    {
        var token = new WaitToken<LoginResultData>();
        if (InitStatus != InitStatus.InitSuccess)
        {
            EngineLog.Error("Can't login because it hasn't been initialized successfully: " + InitStatus);
            token.SetResult(new LoginResultData { Success = false, customError = "Not Initialize" });
            return token;
        }
        if (IsLoggedIn)
        {
            EngineLog.Info("You are already logged in");
            token.SetResult(new LoginResultData { Success = true });
            return token;
        }
        // An empty list is passed on as null, the same as no list.
        var permissions = listPermission is { Count: > 0 } ? listPermission : null;
        Platform.LogInWithReadPermissions(permissions, result => VelmoRx.RunAction(() =>
        {
            // Success comes from the platform's login state, not from the answer; the answer is
            // kept only for its Error.
            bool success = IsLoggedIn;
            token.SetResult(new LoginResultData { Success = success, result = result });
            EngineLog.Info("Facebook Login: " + success);
        }));
        return token;
    }

    /// <summary>The address of the user's square 100 x 100 picture; the user id is escaped into one path segment.</summary>
    public static Uri AvatarAddress(string userId) =>
        new UriBuilder(Uri.UriSchemeHttps, ApiHost) { Path = "/" + Uri.EscapeDataString(userId) + "/picture", Query = AvatarQuery }.Uri;

    public WaitToken<UITexture> GetAvatarTexture()
    {
        if (!IsLoggedIn) return WaitToken<UITexture>.CreateFaulted("Fb not logged in");
        var token = new WaitToken<UITexture>();
        // Added before the routine starts, because the routine may finish the token straight away
        // and the removal must find it in the list.
        downloading.Add(token);
        token.OnFinish(t => downloading.Remove(t));
        var routine = StartRoutine(AvatarTimeline(Platform.CurrentAccessToken!.UserId, token));
        // A routine that is done while its token is open never reached an outcome, so the token is
        // faulted here.
        if (routine.IsDone && !token.IsFinished) token.SetFault("The social platform bridge is not active");
        return token;
    }

    private IEnumerator AvatarTimeline(string userId, WaitToken<UITexture> token)
    {
        Task<UITexture> task;
        // An exception thrown by the call itself becomes a faulted task, so it is logged and
        // reported like a failed download.
        try { task = Platform.DownloadTextureAsync(AvatarAddress(userId)); }
        catch (Exception ex) { task = Task.FromException<UITexture>(ex); }
        while (!task.IsCompleted) yield return null;
        if (task.IsCompletedSuccessfully && task.Result != null)
        {
            token.SetResult(task.Result);
            yield break;
        }
        // A task that succeeded with a null texture has no Exception and ends with the last
        // message.
        string error = task.IsCanceled ? "The download was canceled"
            : task.Exception?.GetBaseException().Message ?? "The download gave no picture";
        // The address carries the user id, which stays out of the log.
        string shown = "https://" + ApiHost + "/<user>/picture?" + AvatarQuery;
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Get Avatar error : {0}\nError: {1}", shown, error));
        token.SetFault(error);
    }

    public WaitToken<Sprite> GetAvatarSprite()
    {
        var token = new WaitToken<Sprite>();
        GetAvatarTexture().OnFinish(t =>
        {
            // Cancellation is passed on like a fault, so Result is read only after a successful
            // download.
            if (t.IsFaulted || t.IsCanceled) t.SetFaultToOther(token);
            else token.SetResult(Sprite.Create(t.Result));
        });
        return token;
    }
}
