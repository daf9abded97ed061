/*
 * Runs initialisation and the fetch of remote values, and answers typed reads from static
 * dictionaries. On its first run the component starts InitTimeline, which waits for the service
 * and, if autoFetchConfig is set, calls FetchConfig; callers follow both stages through shared
 * wait tokens. Status, tokens and dictionaries are static, so they outlast the component and start
 * over only in ResetForNewRuntime. Defaults must be registered before GetValue is called for their
 * key, because a default also declares the key's type.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Velmo.RemoteConfigSystem;

/// <summary>
/// Typed configuration values by key: a default registered by code for every key, replaced by the remote value
/// once the run's one fetch has succeeded. Lives across scenes; a later duplicate removes itself.
/// </summary>
public class RemoteConfigManager : Component
{
    public RemoteConfigService? remoteConfigService;
    public bool autoFetchConfig = true;

    public static RemoteConfigManager? Instance { get; private set; }
    public static InitStatus InitStatus { get; private set; }
    public static FetchConfigStatus FetchConfigStatus { get; private set; }

    private static WaitToken<InitStatus> wtInit = new();
    /// <summary>
    /// Shared by everyone waiting for the fetch and finished once, by FinishFetch; only a new
    /// engine run replaces it.
    /// </summary>
    private static WaitToken<FetchConfigStatus> wtFetchConfig = new();
    private static readonly Dictionary<string, object> defaultConfig = new(StringComparer.Ordinal);
    /// <summary>
    /// Values settled by the first read after a successful fetch. An entry must go whenever its
    /// default goes, since the default fixes the type it is read as.
    /// </summary>
    private static readonly Dictionary<string, object> finalConfig = new(StringComparer.Ordinal);

    /// <summary>Finishes with <see cref="InitStatus.InitSuccess"/> or <see cref="InitStatus.InitFailed"/>.</summary>
    public static WaitToken<InitStatus> WaitTokenInit => wtInit;

    // Each engine run is a fresh start of the game: no manager, no defaults, nothing fetched.
    internal static void ResetForNewRuntime()
    {
        Instance = null;
        InitStatus = InitStatus.NotInit;
        FetchConfigStatus = FetchConfigStatus.NotFetch;
        wtInit = new WaitToken<InitStatus>();
        wtFetchConfig = new WaitToken<FetchConfigStatus>();
        defaultConfig.Clear();
        finalConfig.Clear();
    }

    protected override void OnCreated()
    {
        // A duplicate leaves before it touches any static state, so the first manager and its
        // progress stay untouched.
        if (Instance && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        // The removal of a duplicate must not clear the live instance or fail its initialisation.
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        // The initialisation routine dies with the component; its waiters still get an answer.
        if (InitStatus == InitStatus.Initing)
        {
            EngineLog.Info("RemoteConfigManager init failed");
            FinishInit(InitStatus.InitFailed);
        }
    }

    protected override void OnFirstRun() => Init();

    /// <summary>
    /// Starts work only from NotInit. The status is static, so a manager created later in the same
    /// run does not initialise again, even after a failure.
    /// </summary>
    public void Init()
    {
        switch (InitStatus)
        {
            case InitStatus.NotInit: StartRoutine(InitTimeline()); break;
            case InitStatus.Initing: EngineLog.Info("RemoteConfigManager initing before"); break;
            case InitStatus.InitFailed: EngineLog.Info("RemoteConfigManager init failed before"); break;
            case InitStatus.InitSuccess: EngineLog.Info("RemoteConfigManager init success before"); break;
        }
    }

    private IEnumerator InitTimeline()
    {
        InitStatus = InitStatus.Initing;
        EngineLog.Info("RemoteConfigManager init...");
        if (!remoteConfigService)
        {
            EngineLog.Error("RemoteConfigManager init failed: remoteConfigService is null");
            FinishInit(InitStatus.InitFailed);
            yield break;
        }
        var token = remoteConfigService.Initialize();
        // A token that is already finished, as FakeRemoteConfigService returns, is used without a
        // yield, so the timeline carries straight on.
        if (!token.IsFinished) yield return token;
        if (token.HasResulted && token.Result)
        {
            EngineLog.Info("RemoteConfigManager init success");
            FinishInit(InitStatus.InitSuccess);
            // Comes after FinishInit, so InitStatus already reads InitSuccess when the fetch
            // begins.
            if (autoFetchConfig) FetchConfig();
        }
        else
        {
            EngineLog.Info("RemoteConfigManager init failed");
            FinishInit(InitStatus.InitFailed);
        }
    }

    private static void FinishInit(InitStatus status)
    {
        // The status is set before the token finishes, so code woken by the token reads the final
        // value.
        InitStatus = status;
        wtInit.SetResult(status);
    }

    /// <summary>Starts the run's one fetch, or gives the token of the fetch under way or done.</summary>
    public static WaitToken<FetchConfigStatus> FetchConfig()
    {
        var manager = Instance;
        if (!manager)
        {
            EngineLog.Error("FetchConfigManager Instance not exist");
            // These early exits return a token of their own and leave the status at NotFetch, so a
            // later call can still start the fetch once a manager and service exist.
            return WaitToken<FetchConfigStatus>.CreateHasResulted(FetchConfigStatus.FetchFailed);
        }
        if (!manager!.remoteConfigService)
        {
            EngineLog.Error("FetchConfigManager remoteConfigService is null");
            return WaitToken<FetchConfigStatus>.CreateHasResulted(FetchConfigStatus.FetchFailed);
        }
        // Covers a finished fetch too: after a failure the same token comes back and no second
        // attempt is made.
        if (FetchConfigStatus != FetchConfigStatus.NotFetch) return wtFetchConfig;
        // Must precede the call to the service. A service may answer at once, and setting Fetching
        // afterwards would overwrite the final status.
        FetchConfigStatus = FetchConfigStatus.Fetching;
        EngineLog.Info("RemoteConfigManager fetching...");
        // Captured so the callback can show which run it belongs to; after a reset wtFetchConfig
        // is another object and FinishFetch ignores the late answer.
        var fetch = wtFetchConfig;
        try
        {
            manager.remoteConfigService!.FetchConfig().OnFinish(t =>
            {
                if (t.HasResulted && t.Result)
                {
                    EngineLog.Info("RemoteConfigManager fetch success");
                    FinishFetch(fetch, FetchConfigStatus.FetchSuccess);
                }
                else
                {
                    EngineLog.Error("RemoteConfigManager fetch failed");
                    FinishFetch(fetch, FetchConfigStatus.FetchFailed);
                }
            });
        }
        catch (Exception ex)
        {
            // A service that throws instead of returning a token ends the fetch as failed, so
            // waiters are still answered.
            EngineLog.Exception(ex);
            FinishFetch(fetch, FetchConfigStatus.FetchFailed);
        }
        return fetch;
    }

    private static void FinishFetch(WaitToken<FetchConfigStatus> fetch, FetchConfigStatus status)
    {
        // A token of an earlier engine run has no say over this run's status.
        if (!ReferenceEquals(fetch, wtFetchConfig)) return;
        FetchConfigStatus = status;
        fetch.SetResult(status);
    }

    public static WaitToken<FetchConfigStatus> GetWaitTokenFetchConfig() => wtFetchConfig;

    /// <summary>Finishes when the fetch ends or <paramref name="secondsTimeout"/> has passed (then with the status of that moment).</summary>
    public static WaitToken<FetchConfigStatus> GetWaitTokenFetchConfig(float secondsTimeout)
    {
        // A fetch that has ended needs no routine; NotFetch and Fetching both go on to the timed
        // wait.
        if (FetchConfigStatus is FetchConfigStatus.FetchSuccess or FetchConfigStatus.FetchFailed)
            return WaitToken<FetchConfigStatus>.CreateHasResulted(FetchConfigStatus);
        // Each caller gets a separate token, so one caller's timeout does not finish the shared
        // one that others wait on.
        var token = new WaitToken<FetchConfigStatus>();
        VelmoRx.RunCoroutine(WaitFetchTimeline(token, secondsTimeout));
        return token;
    }

    private static IEnumerator WaitFetchTimeline(WaitToken<FetchConfigStatus> token, float secondsTimeout)
    {
        // The clock starts after five frame ends, so the timeout excludes them; even a timeout of
        // 0 takes that long to finish.
        for (int i = 0; i < 5; i++) yield return WaitEndOfFrame.Instance;
        double start = Clock.UnscaledTimeAsDouble;
        while (true)
        {
            var status = FetchConfigStatus;
            // The small tolerance absorbs rounding in the subtraction: with a timeout of 3, an
            // elapsed time of 2.9999995 already counts as passed.
            if (status is FetchConfigStatus.FetchSuccess or FetchConfigStatus.FetchFailed
                || Clock.UnscaledTimeAsDouble - start >= secondsTimeout - 1e-6)
            {
                // On a timeout this is NotFetch or Fetching. The fetch itself is not stopped, and
                // a later success still changes what GetValue returns.
                token.SetResult(status);
                yield break;
            }
            yield return null;
        }
    }

    public static bool AddDefaultConfig(string configKey, object? defaultConfigValue)
    {
        if (defaultConfigValue == null)
        {
            EngineLog.Error("Default config value cannot null: " + configKey);
            return false;
        }
        // The first registration wins; a repeated key is refused and its old value kept.
        if (!defaultConfig.TryAdd(configKey, defaultConfigValue))
        {
            EngineLog.Error("ConfigKey already exists in list default config: " + configKey);
            return false;
        }
        return true;
    }

    public static void AddDefaultConfigCollection(IEnumerable<KeyValuePair<string, object?>> defaultConfigCollection)
    {
        // A refused entry is logged and skipped, and the rest are still added.
        foreach (var entry in defaultConfigCollection) AddDefaultConfig(entry.Key, entry.Value);
    }

    /// <summary>
    /// Replaces the whole set, unlike AddDefaultConfigCollection, and lets a later duplicate key
    /// overwrite an earlier one. Settled values are dropped too, so the next reads are resolved
    /// against the new defaults.
    /// </summary>
    public static void SetDefaultConfigCollection(IEnumerable<KeyValuePair<string, object?>> defaultConfigCollection)
    {
        defaultConfig.Clear();
        finalConfig.Clear();
        foreach (var entry in defaultConfigCollection)
        {
            if (entry.Value == null) EngineLog.Error("Default config value cannot null: " + entry.Key);
            else defaultConfig[entry.Key] = entry.Value;
        }
    }

    public static bool RemoveDefaultConfig(string configKey)
    {
        // Otherwise a key registered again with another type would meet the old value in GetValue
        // and fail the cast.
        finalConfig.Remove(configKey);
        return defaultConfig.Remove(configKey);
    }

    /// <summary>The key's remote value after a successful fetch (fixed on first read), else its default.</summary>
    public static T GetValue<T>(string configKey)
    {
        if (!defaultConfig.TryGetValue(configKey, out var declared))
            throw new KeyNotFoundException("The default value has not been declared for this key: " + configKey);
        // No numeric conversion takes place: a default of 3 is a boxed int, so GetValue<long>
        // throws for it while GetValue<int> returns 3.
        if (declared is not T defaultValue)
            throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Incorrect value type of key: {0}  -  The type declared in default is: {1}", configKey, declared.GetType()));
        // The default is returned without being stored, so a read made before the fetch ends does
        // not block the remote value later.
        if (FetchConfigStatus != FetchConfigStatus.FetchSuccess) return defaultValue;
        if (finalConfig.TryGetValue(configKey, out var cached)) return (T)cached;
        var service = Instance ? Instance.remoteConfigService : null;
        // The default steps in when the service is gone, lacks the key or gives null. That outcome
        // is stored as well, so the service is not asked again for this key.
        T value = service && service.TryGetValue<T>(configKey, out T remote) && remote is not null ? remote : defaultValue;
        finalConfig[configKey] = value!;
        return value;
    }
}
