/*
 * Tests the bridges to the backend, its remote configuration and the social platform against
 * scripted SDKs whose tasks and callbacks the test completes by hand. Each fixture swaps its SDK
 * into a static property before it creates the host, and puts the old one back after the host is
 * gone. A test then lets the game ask for something, answers it, often from another thread, and
 * runs frames or drains posted work until the manager has taken the answer in. Several checks
 * depend on exact frame counts, so a change in the managers' waiting steps shows up here.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.FacebookSystem;
using Velmo.FirebaseSystem;
using Velmo.RemoteConfigSystem;
using FbInit = Velmo.FirebaseSystem.InitStatus;
using SocialInit = Velmo.FacebookSystem.InitStatus;

namespace Game.Tests.Services;

/// <summary>A backend whose tasks the test completes, from any thread; it records what the game asked.</summary>
public sealed class ScriptedBackend : IBackendSdk
{
    /// <summary>
    /// Gets one entry per dependency check, so its length counts the attempts and checks[1] belongs
    /// to the second one.
    /// </summary>
    public readonly List<TaskCompletionSource<DependencyStatus>> checks = new();
    public TaskCompletionSource fetch = new();
    public TaskCompletionSource<bool> activate = new();
    /// <summary>
    /// A delegate, so that a test can make the default application throw instead of being returned.
    /// </summary>
    public Func<BackendApp> app = () => new BackendApp("test");
    public readonly Dictionary<string, LocalConfigValue> values = new();
    public readonly List<TimeSpan> fetchExpirations = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Continuations run asynchronously, so SetResult does not execute the game's follow-up
        // code inside the test's own call.
        var c = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        checks.Add(c);
        return c.Task;
    }

    public BackendApp GetDefaultApp() => app();

    public Task FetchConfigAsync(TimeSpan cacheExpiration)
    {
        fetchExpirations.Add(cacheExpiration);
        return fetch.Task;
    }

    public LastFetchStatus LastFetchStatus { get; set; } = LastFetchStatus.Success;
    public string LastFetchFailureReason { get; set; } = "";
    public Task<bool> ActivateFetchedAsync() => activate.Task;
    public IReadOnlyCollection<string> ConfigKeys => values.Keys;
    /// <summary>
    /// The indexer throws for a key that was not stored; ConfigKeys lists the ones that are there.
    /// </summary>
    public IBackendConfigValue GetConfigValue(string key) => values[key];
}

public sealed class BackendFixture : IDisposable
{
    /// <summary>
    /// Read by a field initialiser, which runs before the constructor body replaces the static SDK;
    /// otherwise the fixture would save its own one.
    /// </summary>
    private readonly IBackendSdk oldSdk = FirebaseManager.Sdk;
    public readonly ScriptedBackend Sdk = new();
    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host;

    public BackendFixture(IBackendSdk? sdk = null)
    {
        // Set before the host exists, so nothing that runs on the host can meet the previous SDK.
        FirebaseManager.Sdk = sdk ?? Sdk;
        Host = new HeadlessHost();
    }

    public void Dispose()
    {
        // The host goes first, while the scripted SDK is still in place, and only then is the old
        // one restored.
        Host.Dispose();
        Log.Dispose();
        FirebaseManager.Sdk = oldSdk;
    }
}

public class FirebaseManagerTests
{
    /// <summary>
    /// Three calls before the end yield the same token and cause a single dependency check.
    /// </summary>
    [Fact]
    public void ThreeCallersBeforeTheEndShareOneTokenThatFinishesOnTheMainThread()
    {
        using var fx = new BackendFixture();
        var (t1, t2, t3, manager) = fx.Host.Invoke(() =>
        {
            var m = FirebaseManager.Instance;
            return (m.Initialize(), m.Initialize(), FirebaseManager.Instance.Initialize(), m);
        });
        Assert.Same(t1, t2);
        Assert.Same(t1, t3);
        Assert.Equal("Firebase Manager", manager.Name);
        fx.Host.RunFrames(3);
        Assert.Single(fx.Sdk.checks);
        Assert.Equal(FbInit.Initing, manager.InitStatus);
        // The answer comes from another thread, but the token must not finish there. It is still
        // open after five frames and finished after the sixth.
        RxTestKit.OnOtherThread(() => fx.Sdk.checks[0].SetResult(DependencyStatus.Available));
        fx.Host.RunFrames(5);
        Assert.False(t1.IsFinished);
        fx.Host.RunFrames(1);
        Assert.Equal(FbInit.InitSuccess, t1.Result);
        Assert.True(manager.Initialized);
        Assert.Equal("test", manager.App!.Name);
        // A call after success returns the same finished token and starts no further check.
        Assert.Same(t1, fx.Host.Invoke(manager.Initialize));
        Assert.Single(fx.Sdk.checks);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "FirebaseManager initialize success"));
    }

    /// <summary>
    /// Pairs each way a check can go wrong with its log line: a status other than Available, a
    /// cancelled task, and a faulted task with and without a message. An empty message is logged as
    /// "unknown error message".
    /// </summary>
    public static TheoryData<Action<TaskCompletionSource<DependencyStatus>>, string> BrokenChecks => new()
    {
        { c => c.SetResult(DependencyStatus.UnavailableMissing), "FirebaseManager CheckAndFixDependenciesAsync not available: UnavailableMissing" },
        { c => c.SetCanceled(), "FirebaseManager CheckAndFixDependenciesAsync task is canceled" },
        { c => c.SetException(new BackendException("no play services")), "FirebaseManager CheckAndFixDependenciesAsync task is faulted: no play services" },
        { c => c.SetException(new BackendException("")), "FirebaseManager CheckAndFixDependenciesAsync task is faulted: unknown error message" },
    };

    [Theory]
    [MemberData(nameof(BrokenChecks))]
    public void ABrokenDependencyCheckFailsTheAttemptAndTheNextCallStartsANewOne(Action<TaskCompletionSource<DependencyStatus>> answer, string error)
    {
        using var expectedErrors = LogExpect.Errors("FirebaseManager CheckAndFixDependenciesAsync not available: UnavailableMissing", "FirebaseManager CheckAndFixDependenciesAsync task is canceled", "FirebaseManager CheckAndFixDependenciesAsync task is faulted: no play services", "FirebaseManager CheckAndFixDependenciesAsync task is faulted: unknown error message");
        using var fx = new BackendFixture();
        var manager = fx.Host.Invoke(() => FirebaseManager.Instance);
        var first = fx.Host.Invoke(manager.Initialize);
        RxTestKit.OnOtherThread(() => answer(fx.Sdk.checks[0]));
        // A failure is taken in after one frame, whereas the success further down is given seven.
        fx.Host.RunFrames(1);
        Assert.Equal(FbInit.InitFailed, first.Result);
        Assert.Equal(FbInit.InitFailed, manager.InitStatus);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, error));
        // A failed attempt is not kept: the next call hands out a new token, returns the status to
        // Initing and asks for a second check, which can then succeed.
        var second = fx.Host.Invoke(manager.Initialize);
        Assert.NotSame(first, second);
        Assert.Equal(FbInit.Initing, manager.InitStatus);
        fx.Sdk.checks[1].SetResult(DependencyStatus.Available);
        fx.Host.RunFrames(7);
        Assert.Equal(FbInit.InitSuccess, second.Result);
    }

    [Fact]
    public void AMissingDefaultApplicationFailsTheAttemptAndTheBridgeStartsItself()
    {
        using var expectedErrors = LogExpect.Errors("FirebaseManager get DefaultInstance failed: no config file");
        using var fx = new BackendFixture();
        // The dependency check itself will succeed, so the failure comes only from fetching the
        // application afterwards.
        fx.Sdk.app = () => throw new BackendException("no config file");
        var manager = fx.Host.Invoke(() => new SceneObject("placed").AddComponent<FirebaseManager>());
        fx.Host.RunFrames(1);
        // Nobody has called Initialize here; a bridge placed in the scene asks for its check
        // within its first frame.
        Assert.Single(fx.Sdk.checks);
        fx.Sdk.checks[0].SetResult(DependencyStatus.Available);
        fx.Host.RunFrames(8);
        Assert.Equal(FbInit.InitFailed, manager.InitStatus);
        Assert.Null(manager.App);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "FirebaseManager get DefaultInstance failed: no config file"));
        // A second bridge removes itself; the first is still the one handed out.
        fx.Host.Invoke(() =>
        {
            var dup = new SceneObject("dup").AddComponent<FirebaseManager>();
            Assert.True(dup.IsDestroyed);
            Assert.Same(manager, FirebaseManager.Instance);
        });
    }

    /// <summary>
    /// Tokens have to finish even when their owner is destroyed, or the code waiting on them would
    /// hang.
    /// </summary>
    [Fact]
    public void TokensStillFinishWhenTheBridgeOrTheServiceGoesAwayMidWay()
    {
        using var fx = new BackendFixture();
        var (manager, service) = FirebaseRemoteConfigServiceTests.Place(fx);
        fx.Host.RunFrames(1);
        var backend = fx.Host.Invoke(() => FirebaseManager.Instance);
        var init = fx.Host.Invoke(backend.Initialize);
        // The dependency check is never answered, so only the destruction can end the token. The
        // remote configuration manager, which depends on the bridge, then fails its own start.
        fx.Host.Invoke(() => EngineObject.Destroy(backend.SceneObject));
        fx.Host.RunFrames(2);
        Assert.Equal(FbInit.InitFailed, init.Result);
        Assert.Equal(Velmo.RemoteConfigSystem.InitStatus.InitFailed, RemoteConfigManager.WaitTokenInit.Result);

        var fetch = fx.Host.Invoke(service.FetchConfig);
        // The service sits on the same scene object as the manager, so this removes both while the
        // fetch is open; the fetch ends with false.
        fx.Host.Invoke(() => EngineObject.Destroy(manager.SceneObject));
        fx.Host.RunFrames(2);
        Assert.False(fetch.Result);
    }

    [Fact]
    public void TheBackendExceptionIsFoundDepthFirstInNestedAggregatesUpToFiftyLevels()
    {
        var wanted = new BackendException("wanted");
        // "wanted" lies two aggregates deeper than "later" but comes before it, so a depth-first
        // search finds "wanted" where a breadth-first one would return "later".
        var tree = new AggregateException(new InvalidOperationException(), new AggregateException(new AggregateException(wanted)), new BackendException("later"));
        Assert.Same(wanted, FirebaseExceptionUtility.GetFirebaseException(tree));
        Exception deep = new BackendException("deep");
        // Wraps the exception 52 times, which is beyond the depth limit, so the search gives up
        // and returns null instead of going on.
        for (int i = 0; i < 52; i++) deep = new AggregateException(deep);
        Assert.Null(FirebaseExceptionUtility.GetFirebaseException((AggregateException)deep));
        Assert.Null(FirebaseExceptionUtility.GetFirebaseException(new AggregateException()));
    }
}

public class FirebaseRemoteConfigServiceTests
{
    /// <summary>
    /// Puts the service and the manager on one scene object and links them before any frame runs.
    /// Dependency check, fetch and activation are left for the caller to answer.
    /// </summary>
    internal static (RemoteConfigManager, FirebaseRemoteConfigService) Place(BackendFixture fx) => fx.Host.Invoke(() =>
    {
        var go = new SceneObject("remote");
        var service = go.AddComponent<FirebaseRemoteConfigService>();
        // Reaches the backend as the cache expiry of the fetch, which a test below compares with
        // 12 minutes.
        service.expiredMinutes = 12;
        var manager = go.AddComponent<RemoteConfigManager>();
        manager.remoteConfigService = service;
        return (manager, service);
    });

    [Fact]
    public void ValuesComeFromTheBackendAfterFetchAndActivationConvertedByTheAskedType()
    {
        using var expectedErrors = LogExpect.Errors("FirebaseRemoteConfigService not code for value type: Decimal");
        using var fx = new BackendFixture();
        fx.Sdk.values["inter_start_level"] = LocalConfigValue.Of(5);
        fx.Sdk.values["iap_processed_percent"] = LocalConfigValue.Of(0.5);
        fx.Sdk.values["game_config_id"] = LocalConfigValue.Of("ab_test_2");
        fx.Sdk.values["connection_enable"] = LocalConfigValue.Of(false);
        // Differs from the real key only in its capitals, so this 1 must not be picked up: the
        // capping read below stays at 60.
        fx.Sdk.values["Inter_Capping"] = LocalConfigValue.Of(1);
        var (_, service) = Place(fx);
        fx.Host.RunFrames(1);
        fx.Sdk.checks[0].SetResult(DependencyStatus.Available);
        // Leaves enough frames for the bridge to finish and for the fetch to begin by itself.
        fx.Host.RunFrames(8);
        Assert.Equal(FetchConfigStatus.Fetching, RemoteConfigManager.FetchConfigStatus);
        Assert.Equal([TimeSpan.FromMinutes(12)], fx.Sdk.fetchExpirations);
        // Fetch and activation are answered one after the other, each from another thread and each
        // followed by one frame, because activation is only waited for once the fetch has ended.
        RxTestKit.OnOtherThread(() => fx.Sdk.fetch.SetResult());
        fx.Host.RunFrames(1);
        RxTestKit.OnOtherThread(() => fx.Sdk.activate.SetResult(true));
        fx.Host.RunFrames(1);
        Assert.Equal(FetchConfigStatus.FetchSuccess, RemoteConfigManager.FetchConfigStatus);
        var read = fx.Host.Invoke(() => (GameConfigLibrary.Inter_Start_Level, GameConfigLibrary.Iap_DefaultProcessPercent,
            GameConfigLibrary.gameConfigId, GameConfigLibrary.Connection_Enable, GameConfigLibrary.Inter_CappingSeconds_From_Inter));
        // Key look-up is exact: "Inter_Capping" is not "inter_capping".
        Assert.Equal((5, 0.5, "ab_test_2", false, 60), read);
        fx.Host.Invoke(() =>
        {
            // The caller's type decides the conversion: the stored 5 can be read as long and the
            // stored 0.5 as float. A decimal is not supported, so TryGetValue returns false and
            // logs an error.
            Assert.True(service.TryGetValue("inter_start_level", out long asLong) && asLong == 5);
            Assert.True(service.TryGetValue("iap_processed_percent", out float asFloat) && asFloat == 0.5f);
            Assert.False(service.TryGetValue("inter_start_level", out decimal _));
        });
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "FirebaseRemoteConfigService not code for value type: Decimal"));
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "<color=green>FirebaseRemoteConfigService active success!</color>"));
    }

    /// <summary>
    /// The second value is the expected error line. It is empty for "fault", where the exception
    /// itself is logged and is looked for by its message.
    /// </summary>
    public static TheoryData<string, string> FailedFetches => new() { { "fault", "" }, { "cancel", "FirebaseRemoteConfigService fetchTask is canceled" },
        { "failure", "FirebaseRemoteConfig fetch failed: throttled" }, { "activation", "ActivateTask Canceled" } };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void AFetchOrActivationThatFailsFinishesTheFetchFailed(string how, string error)
    {
        using var expectedErrors = LogExpect.Errors("ActivateTask Canceled", "BackendException: server error", "FirebaseRemoteConfig fetch failed: throttled", "FirebaseRemoteConfigService fetchTask is canceled", "GameConfigManager.Init - RemoteConfigManager fetch failed", "RemoteConfigManager fetch failed", "Task Canceled");
        using var fx = new BackendFixture();
        Place(fx);
        fx.Host.RunFrames(1);
        fx.Sdk.checks[0].SetResult(DependencyStatus.Available);
        fx.Host.RunFrames(8);
        switch (how)
        {
            case "fault": fx.Sdk.fetch.SetException(new BackendException("server error")); break;
            case "cancel": fx.Sdk.fetch.SetCanceled(); break;
            // The task completes normally here; only the fetch status tells of the failure, so a
            // check of the task alone would miss it.
            case "failure": fx.Sdk.LastFetchStatus = LastFetchStatus.Failure; fx.Sdk.LastFetchFailureReason = "throttled"; fx.Sdk.fetch.SetResult(); break;
            // The fetch succeeds and the activation after it is cancelled, which must still end as
            // a failed fetch.
            case "activation": fx.Sdk.fetch.SetResult(); fx.Sdk.activate.SetCanceled(); break;
        }
        fx.Host.RunFrames(3);
        Assert.Equal(FetchConfigStatus.FetchFailed, RemoteConfigManager.FetchConfigStatus);
        if (error.Length > 0) Assert.Equal(1, fx.Log.Count(LogLevel.Error, error));
        else Assert.Contains(fx.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("server error"));
    }

    [Fact]
    public void APendingFetchIsRecheckedUntilItEnds()
    {
        using var fx = new BackendFixture();
        Place(fx);
        fx.Host.RunFrames(1);
        fx.Sdk.checks[0].SetResult(DependencyStatus.Available);
        fx.Host.RunFrames(8);
        // Both tasks are completed below, so the Pending status is the only thing that keeps the
        // fetch open.
        fx.Sdk.LastFetchStatus = LastFetchStatus.Pending;
        fx.Sdk.fetch.SetResult();
        fx.Sdk.activate.SetResult(true);
        fx.Host.RunSeconds(1f);
        Assert.Equal(FetchConfigStatus.Fetching, RemoteConfigManager.FetchConfigStatus);
        // The wait goes on for a second but is logged once, not on each recheck.
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "FirebaseRemoteConfigService fetch pending by unknown another -> wait end pending"));
        fx.Sdk.LastFetchStatus = LastFetchStatus.Success;
        // The status is looked at again within 0.4 seconds, after which the fetch ends as a
        // success.
        fx.Host.RunSeconds(0.4f);
        Assert.Equal(FetchConfigStatus.FetchSuccess, RemoteConfigManager.FetchConfigStatus);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "FirebaseRemoteConfigService end pending -> check fetch result"));
    }

    [Fact]
    public void TheOfflineBackendFetchesTheLocalFileAndKeysItLacksKeepTheirDefaults()
    {
        // A random name keeps runs that share the temporary folder from using each other's file.
        var file = Path.Combine(Path.GetTempPath(), "remote-config-" + Guid.NewGuid().ToString("N") + ".json");
        // Leaves out the key for the inter start level on purpose, so that value has to come from
        // its default, 3, while the other three come from the file.
        File.WriteAllText(file, """{ "return_to_home_at_level": 4, "iap_processed_percent": 0.8, "game_config_id": "local_file" }""");
        var old = OfflineBackend.ConfigFile;
        OfflineBackend.ConfigFile = file;
        try
        {
            // The offline backend takes the place of the fixture's scripted one and answers by
            // itself, so there is no check or fetch to complete here.
            using var fx = new BackendFixture(new OfflineBackend());
            Place(fx);
            fx.Host.RunFrames(10);
            Assert.Equal(FetchConfigStatus.FetchSuccess, RemoteConfigManager.FetchConfigStatus);
            Assert.Equal((4, 0.8, "local_file", 3), fx.Host.Invoke(() =>
                (GameConfigLibrary.ReturnToHomeAtLevel, GameConfigLibrary.Iap_DefaultProcessPercent, GameConfigLibrary.gameConfigId, GameConfigLibrary.Inter_Start_Level)));
        }
        finally
        {
            OfflineBackend.ConfigFile = old;
            File.Delete(file);
        }
    }
}

/// <summary>A social platform whose callbacks the test fires, from any thread; it records the flags and logins.</summary>
public sealed class ScriptedSocial : ISocialPlatform
{
    public bool initialized;
    public Action? complete;
    public Action<bool>? hide;
    public readonly List<string> calls = new();
    public SocialAccessToken? token;
    public Action<ISocialLoginResult>? loginCallback;
    public Uri? downloaded;
    public TaskCompletionSource<UITexture> download = new();

    public bool IsInitialized => initialized;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        calls.Add("init");
        // Marks the platform as initialised before calling back, so the game finds IsInitialized
        // true inside its callback.
        complete = () => { initialized = true; onInitComplete(); };
        hide = onHideGame;
    }

    public void ActivateApp() => calls.Add("activate");
    public bool AdvertiserIdCollectionEnabled { set => calls.Add("collect " + value); }
    public void SetAdvertiserTrackingEnabled(bool enabled) => calls.Add("track " + enabled);
    /// <summary>
    /// Being logged in depends only on the token, so a test logs a user in by setting it.
    /// </summary>
    public bool IsLoggedIn => token != null;
    public SocialAccessToken? CurrentAccessToken => token;

    public void LogInWithReadPermissions(IReadOnlyList<string>? permissions, Action<ISocialLoginResult> callback)
    {
        // Null permissions are recorded as "none", which tells them apart from an empty list.
        calls.Add("login " + (permissions == null ? "none" : string.Join(",", permissions)));
        loginCallback = callback;
    }

    public Task<UITexture> DownloadTextureAsync(Uri address)
    {
        downloaded = address;
        return download.Task;
    }
}

public sealed class SocialFixture : IDisposable
{
    /// <summary>
    /// This field and the next are set before the constructor body runs, so they hold the values
    /// from before the test.
    /// </summary>
    private readonly ISocialPlatform oldPlatform = FacebookManager.Platform;
    private readonly string oldHost = FacebookManager.ApiHost;
    public readonly ScriptedSocial Sdk = new();
    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host;
    public readonly FacebookManager Manager;

    public SocialFixture(ISocialPlatform? platform = null)
    {
        FacebookManager.Platform = platform ?? Sdk;
        Host = new HeadlessHost();
        Manager = Host.Invoke(() => new SceneObject("Facebook Manager").AddComponent<FacebookManager>());
        // Gives the manager the frame in which it starts itself; the tests begin with the status
        // at Initializing.
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        FacebookManager.Platform = oldPlatform;
        FacebookManager.ApiHost = oldHost;
        // The time scale is static too, and a test that covers the game changes it, so it is set
        // back to 1 for whatever runs next.
        Clock.TimeScale = 1f;
    }
}

public class FacebookManagerTests
{
    [Fact]
    public void TrackingFlagsSetBeforeInitialisationApplyTheLastOneOnceOnCompletion()
    {
        using var fx = new SocialFixture();
        Assert.Equal(SocialInit.Initializing, fx.Manager.InitStatus);
        fx.Host.Invoke(() =>
        {
            FacebookManager.SetNecessariesForAdsTracking(false);
            FacebookManager.SetNecessariesForAdsTracking(true);
            fx.Manager.Initialize();
        });
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "Cannot init because current is not waitInit: Initializing"));
        // The two flag calls have not reached the platform yet; they are held back until
        // initialisation completes.
        Assert.Equal(["init"], fx.Sdk.calls);
        RxTestKit.OnOtherThread(() => fx.Sdk.complete!());
        // The callback came from another thread and only posted its work, so the status changes
        // when the host drains it.
        Assert.Equal(SocialInit.Initializing, fx.Manager.InitStatus);
        fx.Host.DrainPosted();
        Assert.Equal(SocialInit.InitSuccess, fx.Manager.InitStatus);
        // Only the last flag is applied, once, and before the app is activated.
        Assert.Equal(["init", "collect True", "track True", "activate"], fx.Sdk.calls);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "SetNecessariesForAdsTracking: True"));
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "FacebookManager init completed"));
        fx.Host.Invoke(() => FacebookManager.SetNecessariesForAdsTracking(false));
        // After initialisation a flag goes to the platform at once; the first four calls are those
        // compared above.
        Assert.Equal(["collect False", "track False"], fx.Sdk.calls.Skip(4));
        fx.Host.Invoke(fx.Manager.Initialize);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "Cannot init because current is not waitInit: InitSuccess"));
    }

    [Fact]
    public void CoveringTheGameTwiceAndUncoveringOnceRestoresTheFirstSavedTimeScale()
    {
        using var fx = new SocialFixture();
        fx.Host.Invoke(() =>
        {
            Clock.TimeScale = 0.5f;
            fx.Sdk.hide!(true);
            // The scale is already 0 at this point. If the second cover saved it again, uncovering
            // would bring back 0 and the game would stay frozen.
            fx.Sdk.hide!(true);
            Assert.Equal(0f, Clock.TimeScale);
            fx.Sdk.hide!(false);
            Assert.Equal(0.5f, Clock.TimeScale);
            // An uncover with nothing saved must leave the scale as it is.
            fx.Sdk.hide!(false);
            Assert.Equal(0.5f, Clock.TimeScale);
        });
    }

    [Fact]
    public void LoginBeforeInitialisationIsRefusedAndAfterItFollowsThePlatform()
    {
        using var expectedErrors = LogExpect.Errors("Can't login because it hasn't been initialized successfully: Initializing");
        using var fx = new SocialFixture();
        // The refusal is a finished result with an error text, so the caller can read it without
        // waiting.
        var early = fx.Host.Invoke(() => fx.Manager.Login());
        Assert.Equal((false, "Not Initialize"), (early.Result.Success, early.Result.Error));
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "Can't login because it hasn't been initialized successfully: Initializing"));
        fx.Sdk.complete!();
        fx.Host.DrainPosted();
        // An empty permission list is passed on as null, hence "login none".
        var login = fx.Host.Invoke(() => fx.Manager.Login([]));
        Assert.Equal("login none", fx.Sdk.calls.Last());
        // The token has to be there before the callback fires, because the answer itself carries
        // no more than the absence of an error.
        fx.Sdk.token = new SocialAccessToken("1234", "secret-token");
        RxTestKit.OnOtherThread(() => fx.Sdk.loginCallback!(new OfflineLoginAnswer()));
        Assert.False(login.IsFinished);
        fx.Host.DrainPosted();
        Assert.True(login.Result.Success);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "Facebook Login: True"));
        var again = fx.Host.Invoke(() => fx.Manager.Login(["email"]));
        // The user is already logged in, so the login succeeds without a platform answer and its
        // result stays null.
        Assert.True(again.Result.Success && again.Result.result == null);
        Assert.Equal(("1234", "secret-token"), fx.Host.Invoke(() => (FacebookManager.UserID, FacebookManager.AccessTokenString)));
        // Neither the user id nor the access token may show up in a log entry.
        Assert.DoesNotContain(fx.Log.Entries, e => e.Message.Contains("1234") || e.Message.Contains("secret-token"));
    }

    private sealed class OfflineLoginAnswer : ISocialLoginResult { public string? Error => null; }

    [Fact]
    public void LoggedOutTheIdTokenAndAvatarAreRefused()
    {
        using var expectedErrors = LogExpect.Errors("Cannot get UserId because not logged in facebook", "Cannot get access token because not logged in facebook");
        using var fx = new SocialFixture();
        // The id and the token come back as null with an error logged, while the avatar request
        // reports the problem through its faulted token.
        var (id, token, sprite) = fx.Host.Invoke(() => (FacebookManager.UserID, FacebookManager.AccessTokenString, fx.Manager.GetAvatarSprite()));
        Assert.Null(id);
        Assert.Null(token);
        fx.Host.RunFrames(1);
        Assert.True(sprite.IsFaulted);
        Assert.Equal("Fb not logged in", sprite.ErrorMessage);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "Cannot get UserId because not logged in facebook"));
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "Cannot get access token because not logged in facebook"));
    }

    [Fact]
    public void TheAvatarIsAskedOfTheConfiguredHostWithTheUserIdEscaped()
    {
        using var fx = new SocialFixture();
        FacebookManager.ApiHost = "graph.example.test";
        // The id contains characters that mean something in an address. Escaping turns
        // "../me?x=1#" into "..%2Fme%3Fx%3D1%23", so it stays one path segment and cannot change
        // the path, the query or the host.
        fx.Sdk.token = new SocialAccessToken("../me?x=1#", "t");
        var sprite = fx.Host.Invoke(fx.Manager.GetAvatarSprite);
        fx.Host.RunFrames(1);
        Assert.Equal("https://graph.example.test/..%2Fme%3Fx%3D1%23/picture?type=square&width=100&height=100", fx.Sdk.downloaded!.AbsoluteUri);
        Assert.Equal("graph.example.test", fx.Sdk.downloaded.Host);
        RxTestKit.OnOtherThread(() => fx.Sdk.download.SetResult(new UITexture(100, 80)));
        fx.Host.RunFrames(2);
        var s = sprite.Result;
        // The sprite covers the whole 100 by 80 texture and has its pivot in the centre, even
        // though a square picture was asked for.
        Assert.Equal((0f, 0f, 100f, 80f), (s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), s.Pivot);
    }

    [Fact]
    public void TheOfflinePlatformInitialisesNeverLogsInAndItsDownloadFaultsWithoutNamingTheUser()
    {
        var offline = new OfflineSocialPlatform();
        using var fx = new SocialFixture(offline);
        // The offline platform completes its initialisation on its own; draining the posted work
        // is all it needs.
        fx.Host.DrainPosted();
        Assert.Equal(SocialInit.InitSuccess, fx.Manager.InitStatus);
        var login = fx.Host.Invoke(() => fx.Manager.Login());
        fx.Host.DrainPosted();
        Assert.False(login.Result.Success);
        Assert.Equal("The offline social platform cannot log in", login.Result.Error);
        var download = offline.DownloadTextureAsync(FacebookManager.AvatarAddress("42"));
        // The whole message is compared, so the id "42" from the address cannot be part of it.
        Assert.Equal("The offline social platform has no network access", download.Exception!.GetBaseException().Message);
    }

    [Fact]
    public void AFailedAvatarDownloadFaultsWithTheErrorAndLogsTheAddressWithoutTheUserId()
    {
        using var expectedErrors = LogExpect.Errors("Get Avatar error : https://graph.facebook.com/<user>/picture?type=square&width=100&height=100");
        using var fx = new SocialFixture();
        fx.Sdk.token = new SocialAccessToken("777001", "t");
        var texture = fx.Host.Invoke(fx.Manager.GetAvatarTexture);
        // The caller gets the message of this exception as the token's error, while the log also
        // names the address, with "<user>" in place of the id.
        fx.Sdk.download.SetException(new HttpRequestException("404 Not Found"));
        fx.Host.RunFrames(2);
        Assert.Equal("404 Not Found", texture.ErrorMessage);
        var error = Assert.Single(fx.Log.Entries, e => e.Message.StartsWith("Get Avatar error : "));
        Assert.Equal("Get Avatar error : https://graph.facebook.com/<user>/picture?type=square&width=100&height=100\nError: 404 Not Found", error.Message);
        Assert.DoesNotContain(fx.Log.Entries, e => e.Message.Contains("777001"));
    }

    [Fact]
    public void OnCompletionAKeptEventSystemBesideASceneOneIsRemovedAndALoneKeptOneJoinsTheScene()
    {
        using var fx = new SocialFixture();
        var (kept, sceneOne) = fx.Host.Invoke(() =>
        {
            var k = new SceneObject("sdk events");
            k.AddComponent<EventSystem>();
            // One event system is kept across loads and one belongs to the scene. Completion
            // removes the kept one, because the scene already has its own.
            k.KeepAcrossLoads();
            var s = new SceneObject("scene events");
            s.AddComponent<EventSystem>();
            return (k, s);
        });
        fx.Sdk.complete!();
        fx.Host.DrainPosted(2);
        Assert.True(kept.IsDestroyed);
        Assert.False(sceneOne.IsDestroyed);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "FacebookManager destroy duplicate event system: sdk events"));
    }

    /// <summary>
    /// With no event system in the scene, one of the kept ones has to stay: the first is moved into
    /// the active scene and the second is destroyed.
    /// </summary>
    [Fact]
    public void OnCompletionOnlyKeptEventSystemsLeaveTheFirstMovedIntoTheActiveScene()
    {
        using var fx = new SocialFixture();
        var (first, second) = fx.Host.Invoke(() =>
        {
            var a = new SceneObject("events a");
            a.AddComponent<EventSystem>();
            a.KeepAcrossLoads();
            var b = new SceneObject("events b");
            b.AddComponent<EventSystem>();
            b.KeepAcrossLoads();
            return (a, b);
        });
        fx.Sdk.complete!();
        fx.Host.DrainPosted(2);
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        // Surviving is not enough; the first must also belong to the active scene rather than stay
        // among the kept objects.
        Assert.True(fx.Host.Invoke(() => ReferenceEquals(first.Scene, SceneManager.ActiveScene)));
    }
}
