/*
 * Tests RemoteConfigManager and the typed GameConfigLibrary properties that read through it. The
 * defaults are registered when the host starts; a successful fetch lets remote values replace
 * them, and without one the defaults stay. RemoteConfigFixture runs the game and, if asked, places
 * a manager over ScriptedRemoteService, whose answers the test gives. The usual path is
 * InitFromWorker, then FinishFetchFromWorker, which expects the fetch to be running. The manager's
 * status is static, so it is read without an instance, while config values are read on the host
 * through Read.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.RemoteConfigSystem;

namespace Game.Tests.Services;

/// <summary>A remote-configuration service that answers when the test says, with the values the test gives.</summary>
public sealed class ScriptedRemoteService : RemoteConfigService
{
    /// <summary>
    /// One token for the life of the service: repeated calls get the same one, and setting its
    /// result answers them together.
    /// </summary>
    public readonly WaitToken<bool> init = new();
    public readonly WaitToken<bool> fetch = new();
    public readonly Dictionary<string, object> remote = new();
    public int fetchCalls;

    public override WaitToken<bool> Initialize() => init;

    public override WaitToken<bool> FetchConfig()
    {
        fetchCalls++;
        return fetch;
    }

    public override bool TryGetValue<T>(string key, out T value)
    {
        // The stored type has to match, with no numeric conversion: an int 5 is found when read as
        // int, but reading it as double or long returns false with the default value.
        if (remote.TryGetValue(key, out var v) && v is T t) { value = t; return true; }
        value = default!;
        return false;
    }
}

public sealed class RemoteConfigFixture : IDisposable
{
    /// <summary>
    /// Declared before the host, and so created before it, which lets tests count messages logged
    /// while the host starts.
    /// </summary>
    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host = new();
    public RemoteConfigManager Manager = null!;
    public ScriptedRemoteService Service = null!;

    public RemoteConfigFixture(bool withManager = true)
    {
        // Without a manager, Manager and Service stay null and the test works with the registered
        // defaults or adds its own manager.
        if (!withManager) return;
        Host.Invoke(() =>
        {
            var go = new SceneObject("remote config");
            Service = go.AddComponent<ScriptedRemoteService>();
            Manager = go.AddComponent<RemoteConfigManager>();
            // Assigned before the first frame runs, because the manager's start-up reports a
            // missing service as a failed initialisation.
            Manager.remoteConfigService = Service;
        });
        Host.RunFrames(1);
    }

    public T Read<T>(Func<T> read) => Host.Invoke(read);

    /// <summary>Initialisation succeeds (answered from a worker thread) and the fetch starts.</summary>
    public void InitFromWorker()
    {
        // The answer comes from another thread and takes effect on the main thread, so the status
        // is checked after the posted work has been drained.
        RxTestKit.OnOtherThread(() => Service.init.SetResult(true));
        Host.DrainPosted(2);
        Assert.Equal(InitStatus.InitSuccess, RemoteConfigManager.InitStatus);
        Assert.Equal(FetchConfigStatus.Fetching, RemoteConfigManager.FetchConfigStatus);
    }

    /// <summary>
    /// Needs a running fetch, so InitFromWorker has to come first; the status check before the
    /// drain fails otherwise.
    /// </summary>
    public void FinishFetchFromWorker(bool ok)
    {
        RxTestKit.OnOtherThread(() => Service.fetch.SetResult(ok));
        // The status changes on the main thread only.
        Assert.Equal(FetchConfigStatus.Fetching, RemoteConfigManager.FetchConfigStatus);
        Host.DrainPosted();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}

public class RemoteConfigTests
{
    /// <summary>
    /// The expected keys in registration order. The C# type of a value counts as much as the value:
    /// 60 is an int and 0.67 a double, and the first test compares both.
    /// </summary>
    public static TheoryData<string, object> Keys => new()
    {
        { "game_config_id", "local" }, { "connection_enable", true }, { "connection_enable_start_level", 1 },
        { "inter_capping", 60 }, { "inter_rw_interval", 30 }, { "inter_capping_seconds_from_aoa", 5 },
        { "inter_start_level", 3 }, { "inter_start_show", 20 }, { "aoa_capping_seconds_from_aoa", 5 },
        { "aoa_capping_seconds_from_inter", 5 }, { "aoa_capping_seconds_from_rewarded", 5 },
        { "aoa_condition_number_open_app", 1 }, { "iap_processed_percent", 0.67 }, { "ios_inter_capping", 60 },
        { "ios_inter_rw_interval", 30 }, { "ios_inter_start_level", 3 }, { "ios_inter_start_show", 20 },
        { "return_to_home_at_level", 10 }, { "unlock_luckyspin_at_level", 11 }, { "unlock_winstreak_at_level", 12 },
        { "unlock_bottlePass_at_level", 15 }, { "unlock_breakAds_at_level", 15 }, { "remote_breakAds_reward_amount", 15 },
        { "remote_breakAds_capping_time", 90 },
    };

    [Fact]
    public void The24KeysAreRegisteredInOrderWithTheirExactTypesAndDefaultsAndEveryPropertyReadsItsKey()
    {
        var expected = Keys.Select(row => ((string)row[0], row[1])).ToArray();
        Assert.Equal(expected, GameConfigLibrary.defaultConfigForRemoteConfig.Select(e => (e.Key, e.Value!)));
        // Types are compared separately because a read must ask for the declared type; the next
        // test shows that reading an int key as double throws.
        Assert.Equal(expected.Select(e => e.Item2.GetType()), GameConfigLibrary.defaultConfigForRemoteConfig.Select(e => e.Value!.GetType()));
        using var fx = new RemoteConfigFixture(withManager: false);
        // Reads the properties in the same order as Keys, since the two lists are compared
        // position by position. A new config key needs an entry in both.
        var read = fx.Read(() => new object[]
        {
            GameConfigLibrary.gameConfigId, GameConfigLibrary.Connection_Enable, GameConfigLibrary.Connection_Enable_Start_Level,
            GameConfigLibrary.Inter_CappingSeconds_From_Inter, GameConfigLibrary.Inter_CappingSeconds_From_Rewarded,
            GameConfigLibrary.Inter_CappingSeconds_From_AOA, GameConfigLibrary.Inter_Start_Level, GameConfigLibrary.Inter_Start_Show,
            GameConfigLibrary.AOA_CappingSeconds_From_AOA, GameConfigLibrary.AOA_CappingSeconds_From_Inter,
            GameConfigLibrary.AOA_CappingSeconds_From_Rewarded, GameConfigLibrary.AOA_Condition_NumberOpenApp,
            GameConfigLibrary.Iap_DefaultProcessPercent, GameConfigLibrary.IOS_Inter_CappingSeconds_From_Inter,
            GameConfigLibrary.IOS_Inter_CappingSeconds_From_Rewarded, GameConfigLibrary.IOS_Inter_Start_Level,
            GameConfigLibrary.IOS_Inter_Start_Show, GameConfigLibrary.ReturnToHomeAtLevel, GameConfigLibrary.UnlockLuckySpinAtLevel,
            GameConfigLibrary.UnlockWinstreakAtLevel, GameConfigLibrary.UnlockBottlePassAtLevel, GameConfigLibrary.UnlockBreakAdsAtLevel,
            GameConfigLibrary.RemoteBreakAdsRewardAmount, GameConfigLibrary.RemoteBreakAdsCappingTime,
        });
        Assert.Equal(expected.Select(e => e.Item2), read);
        Assert.Equal(60f, GameConfigLibrary.waitStartFetchConfigTimeOut);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "GameConfigManager.Init - Add default config to remote config"));
    }

    [Fact]
    public void ReadingAnUndeclaredKeyOrWithTheWrongTypeThrowsItsText()
    {
        using var fx = new RemoteConfigFixture(withManager: false);
        var undeclared = Assert.Throws<KeyNotFoundException>(() => fx.Read(() => RemoteConfigManager.GetValue<int>("no_such_key")));
        Assert.Equal("The default value has not been declared for this key: no_such_key", undeclared.Message);
        // inter_capping is declared as an int, and a read as double is refused instead of
        // converted. The message names the declared type.
        var wrong = Assert.Throws<InvalidCastException>(() => fx.Read(() => RemoteConfigManager.GetValue<double>("inter_capping")));
        Assert.Equal("Incorrect value type of key: inter_capping  -  The type declared in default is: System.Int32", wrong.Message);
    }

    [Fact]
    public void DefaultsThatAreNullOrAlreadyRegisteredAreRefusedAndTheFirstStays()
    {
        using var expectedErrors = LogExpect.Errors("ConfigKey already exists in list default config: inter_capping", "Default config value cannot null: gone", "Default config value cannot null: nothing");
        using var fx = new RemoteConfigFixture(withManager: false);
        fx.Host.Invoke(() =>
        {
            // The refusal must leave the first default in place, so the read further down still
            // gives 60 and not 99.
            Assert.False(RemoteConfigManager.AddDefaultConfig("inter_capping", 99));
            Assert.False(RemoteConfigManager.AddDefaultConfig("nothing", null));
            Assert.True(RemoteConfigManager.AddDefaultConfig("extra", 2L));
            Assert.Equal(60, GameConfigLibrary.Inter_CappingSeconds_From_Inter);
            Assert.Equal(2L, RemoteConfigManager.GetValue<long>("extra"));
            Assert.True(RemoteConfigManager.RemoveDefaultConfig("extra"));
            // The second removal returns false because the first has already taken the key out.
            Assert.False(RemoteConfigManager.RemoveDefaultConfig("extra"));
            // Replaces the whole collection and does not add to it. The null entry is skipped with
            // an error, "only" remains, and a built-in key such as Inter_Start_Level now throws as
            // undeclared.
            RemoteConfigManager.SetDefaultConfigCollection([new("only", "x"), new("gone", null)]);
            Assert.Equal("x", RemoteConfigManager.GetValue<string>("only"));
            Assert.Throws<KeyNotFoundException>(() => GameConfigLibrary.Inter_Start_Level);
        });
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "ConfigKey already exists in list default config: inter_capping"));
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "Default config value cannot null: nothing"));
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "Default config value cannot null: gone"));
    }

    [Fact]
    public void ASuccessfulFetchFixesRemoteValuesOnFirstReadAndKeysItLacksKeepTheirDefaults()
    {
        using var fx = new RemoteConfigFixture();
        // The remote side holds this value from the start, yet the read before the fetch has
        // finished must still give the default 3.
        fx.Service.remote["inter_start_level"] = 5;
        fx.InitFromWorker();
        Assert.Equal((3, 0.67), fx.Read(() => (GameConfigLibrary.Inter_Start_Level, GameConfigLibrary.Iap_DefaultProcessPercent)));
        fx.FinishFetchFromWorker(true);
        Assert.Equal(FetchConfigStatus.FetchSuccess, RemoteConfigManager.FetchConfigStatus);
        // 5 comes from the remote side; 10 is the default, since the remote side lacks that key.
        // The earlier read of 3 did not fix the value, because it was made before the fetch
        // succeeded.
        Assert.Equal((5, 10), fx.Read(() => (GameConfigLibrary.Inter_Start_Level, GameConfigLibrary.ReturnToHomeAtLevel)));
        // Fixed for the run: later changes on the remote side are not seen.
        fx.Service.remote["inter_start_level"] = 8;
        // This key was first read when the remote side lacked it. Its default was fixed by that
        // read, so adding the key now changes nothing.
        fx.Service.remote["return_to_home_at_level"] = 20;
        Assert.Equal((5, 10), fx.Read(() => (GameConfigLibrary.Inter_Start_Level, GameConfigLibrary.ReturnToHomeAtLevel)));
        Assert.Equal(1, fx.Service.fetchCalls);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "RemoteConfigManager fetch success"));
        Assert.True(RemoteConfigManager.GetWaitTokenFetchConfig().HasResulted);
        // The start-up routine follows the fetch in its own frames, so its success line is checked
        // after a few of them have run.
        fx.Host.RunFrames(8);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "GameConfigManager.Init - RemoteConfigManager fetch success"));
    }

    [Fact]
    public void WaitingOnASilentBackendEndsWithFetchingFiveFramesAndTheTimeOutAfterTheCall()
    {
        using var fx = new RemoteConfigFixture();
        fx.InitFromWorker();
        var token = fx.Read(() => RemoteConfigManager.GetWaitTokenFetchConfig(3f));
        int frames = 0;
        // The cap of 400 frames lies well above the 185 or so expected, so a wait that does not
        // end fails the range check instead of hanging the test run.
        while (!token.IsFinished && frames < 400)
        {
            fx.Host.RunFrames(1);
            frames++;
        }
        // 5 frames, then 3 s at 60 frames a second.
        Assert.InRange(frames, 5 + 180, 5 + 181);
        // A time-out is not reported as a failure: the token returns the status at that moment,
        // which is still Fetching.
        Assert.Equal(FetchConfigStatus.Fetching, token.Result);
        // The fetch goes on: a late success still counts for keys read after it.
        fx.Service.remote["inter_capping"] = 45;
        fx.FinishFetchFromWorker(true);
        // The key had not been read in this run before the late success, so its first read picks
        // up the remote 45.
        Assert.Equal(45, fx.Read(() => GameConfigLibrary.Inter_CappingSeconds_From_Inter));
    }

    [Fact]
    public void AFailedFetchKeepsTheDefaultsIsNotRetriedAndLaterWaitsEndAtOnce()
    {
        using var expectedErrors = LogExpect.Errors("GameConfigManager.Init - RemoteConfigManager fetch failed", "RemoteConfigManager fetch failed");
        using var fx = new RemoteConfigFixture();
        fx.Service.remote["inter_start_level"] = 5;
        fx.InitFromWorker();
        var waiting = fx.Read(() => RemoteConfigManager.GetWaitTokenFetchConfig(3f));
        fx.FinishFetchFromWorker(false);
        Assert.Equal(FetchConfigStatus.FetchFailed, RemoteConfigManager.FetchConfigStatus);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "RemoteConfigManager fetch failed"));
        // The wait runs five frames before it looks at the status, so six are enough for it to see
        // the failure.
        fx.Host.RunFrames(6);
        Assert.Equal(FetchConfigStatus.FetchFailed, waiting.Result);
        var late = fx.Read(() => RemoteConfigManager.GetWaitTokenFetchConfig(3f));
        // Once the fetch has ended, a new wait is finished when it is returned, with no frame run,
        // unlike the one started earlier.
        Assert.True(late.IsFinished);
        Assert.Equal(FetchConfigStatus.FetchFailed, late.Result);
        // Asking for a fetch again returns the existing token, which is why the call count below
        // stays at 1 after a failure.
        Assert.Same(RemoteConfigManager.GetWaitTokenFetchConfig(), fx.Read(RemoteConfigManager.FetchConfig));
        Assert.Equal(1, fx.Service.fetchCalls);
        // The remote side holds 5 for this key, but a failed fetch means its values are not used.
        Assert.Equal(3, fx.Read(() => GameConfigLibrary.Inter_Start_Level));
        fx.Host.RunFrames(2);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "GameConfigManager.Init - RemoteConfigManager fetch failed"));
    }

    [Fact]
    public void FailedInitialisationFetchesNothingAndASecondInitOnlySaysSo()
    {
        using var fx = new RemoteConfigFixture();
        // A faulted token has to count as a failed initialisation, just like a result of false.
        fx.Service.init.SetFault("down");
        fx.Host.RunFrames(2);
        Assert.Equal(InitStatus.InitFailed, RemoteConfigManager.InitStatus);
        Assert.Equal(InitStatus.InitFailed, RemoteConfigManager.WaitTokenInit.Result);
        Assert.Equal(0, fx.Service.fetchCalls);
        // A repeated Init after a failure logs that fact and does not start over.
        fx.Host.Invoke(fx.Manager.Init);
        Assert.Equal(1, fx.Log.Count(LogLevel.Info, "RemoteConfigManager init failed before"));
        var wait = fx.Read(() => RemoteConfigManager.GetWaitTokenFetchConfig(1f));
        // Five frames and one second make about 65 frames, so 70 are enough for the wait to time
        // out. The result is NotFetch because no fetch was started.
        fx.Host.RunFrames(70);
        Assert.Equal(FetchConfigStatus.NotFetch, wait.Result);
    }

    [Fact]
    public void FetchingWithoutAManagerOrAServiceFailsAtOnceAndLeavesTheStatus()
    {
        using var expectedErrors = LogExpect.Errors("FetchConfigManager Instance not exist", "FetchConfigManager remoteConfigService is null", "RemoteConfigManager init failed: remoteConfigService is null");
        using var fx = new RemoteConfigFixture(withManager: false);
        // With no manager in the game, the call returns a token that has already failed instead of
        // throwing.
        var none = fx.Read(RemoteConfigManager.FetchConfig);
        Assert.Equal(FetchConfigStatus.FetchFailed, none.Result);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "FetchConfigManager Instance not exist"));
        // Adds a manager with no service and asks for a fetch in the same call, before its own
        // start-up has had a frame to run.
        var noService = fx.Host.Invoke(() =>
        {
            new SceneObject("bare").AddComponent<RemoteConfigManager>();
            return RemoteConfigManager.FetchConfig();
        });
        Assert.Equal(FetchConfigStatus.FetchFailed, noService.Result);
        // Both tokens say FetchFailed, yet the shared status stays NotFetch: a request that could
        // not start a fetch is not recorded as a failed one.
        Assert.Equal(FetchConfigStatus.NotFetch, RemoteConfigManager.FetchConfigStatus);
        // Now the manager's own start-up runs, finds no service and reports the failed
        // initialisation.
        fx.Host.RunFrames(2);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "RemoteConfigManager init failed: remoteConfigService is null"));
        Assert.Equal(InitStatus.InitFailed, RemoteConfigManager.InitStatus);
    }

    [Fact]
    public void WithTheFakeServiceTheFetchSucceedsRightAfterInitialisationAndEveryKeyKeepsItsDefault()
    {
        using var fx = new RemoteConfigFixture(withManager: false);
        fx.Host.Invoke(() =>
        {
            var go = new SceneObject("fake");
            // The manager is added first and gets its service in the same statement, so both are
            // in place before the frame below starts them.
            go.AddComponent<RemoteConfigManager>().remoteConfigService = go.AddComponent<FakeRemoteConfigService>();
        });
        // One frame is enough because the fake service answers without a wait, so initialisation
        // and fetch finish together.
        fx.Host.RunFrames(1);
        Assert.Equal((InitStatus.InitSuccess, FetchConfigStatus.FetchSuccess), (RemoteConfigManager.InitStatus, RemoteConfigManager.FetchConfigStatus));
        Assert.Equal((3, "local"), fx.Read(() => (GameConfigLibrary.Inter_Start_Level, GameConfigLibrary.gameConfigId)));
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstLivesAcrossScenes()
    {
        using var fx = new RemoteConfigFixture();
        fx.InitFromWorker();
        fx.Host.Invoke(() =>
        {
            // The duplicate is destroyed while it is being added, so it is already gone when
            // AddComponent returns and Instance still points to the first.
            var second = new SceneObject("second").AddComponent<RemoteConfigManager>();
            Assert.True(second.IsDestroyed);
            Assert.Same(fx.Manager, RemoteConfigManager.Instance);
            SceneManager.LoadScene("RxPlainServices");
        });
        fx.Host.RunFrames(2);
        // The cast asks the engine object whether it is still alive; a null check on the reference
        // would pass even after the object was destroyed.
        Assert.True(fx.Read(() => (bool)fx.Manager));
        // The fetch begun before the scene change is still running, so the state was carried over
        // as well as the object.
        Assert.Equal(FetchConfigStatus.Fetching, RemoteConfigManager.FetchConfigStatus);
        Assert.Equal(0, fx.Log.Count(LogLevel.Info, "RemoteConfigManager initing before"));
    }

    [Fact]
    public void TheWatchRoutineLogsOneTimeOutWhenNoFetchStartsWithinAMinute()
    {
        using var expectedErrors = LogExpect.Errors("GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout");
        using var fx = new RemoteConfigFixture(withManager: false);
        // 59 seconds and then 61 enclose the limit of 60 seconds held in
        // waitStartFetchConfigTimeOut.
        fx.Host.RunSeconds(59f);
        Assert.Equal(0, fx.Log.CountLevel(LogLevel.Error));
        fx.Host.RunSeconds(2f);
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "GameConfigManager.Init - Wait RemoteConfigManager start fetch -> timeout"));
        // Ten more seconds must add no further error, which shows that the routine stops after its
        // time-out.
        fx.Host.RunSeconds(10f);
        Assert.Equal(1, fx.Log.CountLevel(LogLevel.Error));
        Assert.Equal(1, fx.Read(() => GameConfigLibrary.Connection_Enable_Start_Level));
    }

    [Fact]
    public void TheExampleComponentReadsItsOwnKeyBeforeAndAfterTheFetchWait()
    {
        using var fx = new RemoteConfigFixture();
        // This key is not among the 24 in Keys; the component under test brings it with its own
        // default of 3.
        fx.Service.remote["level_enable_inter"] = 9;
        fx.Host.Invoke(() => new SceneObject("example").AddComponent<TestRemoteConfigSystem>());
        // Lets the component log its first read and begin waiting before initialisation is
        // answered, which gives the order of the lines below.
        fx.Host.RunFrames(1);
        fx.InitFromWorker();
        fx.FinishFetchFromWorker(true);
        fx.Host.RunFrames(8);
        // Keeps the component's own lines. The manager's "fetch success" message has neither of
        // the two texts and drops out.
        var lines = fx.Log.Entries.Select(e => e.Message).Where(m => m.Contains("fetch config") || m.StartsWith("Level enable")).ToArray();
        // The read of 3 before the fetch must not fix the value, or the last line would repeat 3
        // instead of the remote 9.
        Assert.Equal(["Level enable inter: 3", "Start wait fetch config", "End wait fetch config - Level enable inter: 9"], lines);
    }

    /// <summary>
    /// A static constructor runs once, before the first test instance is created, so the empty
    /// scene is known by the time a test loads it.
    /// </summary>
    static RemoteConfigTests() => SceneManager.Register("RxPlainServices", _ => { });
}

/// <summary>Reads a key when it starts (allowed) and notes whether reading at creation failed.</summary>
public sealed class ConfigReader : Component
{
    /// <summary>
    /// Static because the scene creates the component itself and the test has no reference to it.
    /// </summary>
    public static string? CreatedError;
    public static int CreatedValue, StartedValue;

    protected override void OnCreated()
    {
        // The exception is kept as text instead of escaping into the scene build, so the test can
        // show it in its assertion. A successful read clears an older text.
        try { CreatedValue = GameConfigLibrary.Inter_Start_Show; CreatedError = null; }
        catch (KeyNotFoundException ex) { CreatedError = ex.Message; }
    }

    protected override void OnFirstRun() => StartedValue = GameConfigLibrary.Inter_Start_Show;
}

public class GameConfigStartupTests
{
    /// <summary>
    /// Registers the scene before the test body runs, because the host is given its name as the
    /// first scene to build.
    /// </summary>
    static GameConfigStartupTests() => SceneManager.Register("ConfigReaderScene", _ => new SceneObject("reader").AddComponent<ConfigReader>());

    [Fact]
    public void TheDefaultsExistBeforeTheFirstSceneIsBuiltSoItsObjectsReadThemAsTheyAreMade()
    {
        // Clears values an earlier run may have left, so a 20 below must come from this host. If a
        // callback did not run, its value would stay 0 and fail the test.
        ConfigReader.CreatedValue = ConfigReader.StartedValue = 0;
        using var host = new HeadlessHost("ConfigReaderScene");
        // Reading in OnFirstRun may need a frame, while OnCreated runs when the scene is built.
        host.RunFrames(1);
        Assert.Null(ConfigReader.CreatedError);
        // 20 is the registered default of inter_start_show; with no manager in this scene there is
        // no remote value to replace it.
        Assert.Equal(20, ConfigReader.CreatedValue);
        Assert.Equal(20, ConfigReader.StartedValue);
    }
}
