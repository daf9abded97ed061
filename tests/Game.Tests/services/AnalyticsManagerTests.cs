/*
 * Exercises the analytics manager from its start to the delivery of events and user properties.
 * Most tests use a Rig, which puts the manager and ScriptedService components on one scene object;
 * a test finishes the services' tokens to let the start succeed, then sends through the manager's
 * static methods and reads each service's Calls. Sends made before success are refused and are not
 * delivered later. One test swaps in recording back ends instead, to check value conversion, and
 * has to restore the static hooks afterwards.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Base;
using Velmo.AnalyticsSystem;

namespace Game.Tests.Services;

/// <summary>A service whose start the test finishes, which records what it is sent and may throw.</summary>
public sealed class ScriptedService : AnalyticsService
{
    /// <summary>
    /// Returned by Initialize and left open until the test finishes it, which is what holds the
    /// manager in Initing.
    /// </summary>
    public readonly WaitToken Token = new();
    public readonly List<string> Calls = new();
    public int Initializes;
    public bool Throw;

    public override WaitToken Initialize()
    {
        Initializes++;
        return Token;
    }

    public override void LogEvent(string eventName) => Add(eventName + "()");
    /// <summary>
    /// A single parameter is written in round brackets and a list in square ones, so the text shows
    /// which overload the manager called: "x(n=5)" against "x[b=2,a=s]".
    /// </summary>
    public override void LogEvent(string eventName, ParameterObject parameter) => Add(eventName + "(" + parameter + ")");
    public override void LogEvent(string eventName, List<ParameterObject> listParameter) => Add(eventName + "[" + string.Join(",", listParameter) + "]");
    public override void SetUserProperty(string propertyName, string propertyValue) => Add(propertyName + "=" + propertyValue);

    private void Add(string call)
    {
        // Throws before recording, so a failed call leaves nothing in Calls.
        if (Throw) throw new InvalidOperationException("service down");
        Calls.Add(call);
    }
}

public class AnalyticsManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Log = new();
        public AnalyticsManager Manager = null!;
        /// <summary>
        /// Holds only the services that exist, so its indexes can differ from those of the
        /// manager's list: for (true, false, true), Services[1] is the third entry there.
        /// </summary>
        public readonly List<ScriptedService> Services = new();

        /// <summary>A manager over scripted services; a null entry leaves a hole in the list.</summary>
        public Rig(params bool[] present) => Host.Invoke(() =>
        {
            var obj = new SceneObject("Analytics");
            // The object stays inactive while the list is filled, so the manager does not start
            // with a partial list; SetActive(true) at the end lets it begin.
            obj.SetActive(false);
            Manager = obj.AddComponent<AnalyticsManager>();
            foreach (var p in present)
            {
                if (!p)
                {
                    Manager.listAnalyticsService.Add(null);
                    continue;
                }
                var s = obj.AddComponent<ScriptedService>();
                Services.Add(s);
                Manager.listAnalyticsService.Add(s);
            }
            obj.SetActive(true);
        });

        public void Run(Action a) => Host.Invoke(a);
        public InitStatus Status => Host.Invoke(() => Manager.InitStatus);

        /// <summary>Finishes every service's start and runs until the manager has succeeded.</summary>
        public void Start()
        {
            // A test may already have finished one of the tokens itself, so finished ones are
            // skipped.
            Run(() => Services.ForEach(s => { if (!s.Token.IsFinished) s.Token.SetResult(); }));
            Assert.True(Host.RunUntil(() => Manager.InitStatus == InitStatus.InitSuccess, 10));
        }

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The hole is found while the services are being started, not beforehand: the first service
    /// has been initialised once, the third not at all.
    /// </summary>
    [Fact]
    public void AMissingServiceFailsTheStartAndEveryLaterSendIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("AnalyticsManager init failed: list service contains null service", "AnalyticsManager not init success");
        using var rig = new Rig(true, false, true);
        rig.Host.RunFrames(2);
        Assert.Equal(InitStatus.InitFailed, rig.Status);
        // The token finishes on failure too, with InitFailed as its result, so whoever waits for
        // the start is not left hanging.
        Assert.Equal(InitStatus.InitFailed, rig.Host.Invoke(() => rig.Manager.GetWaitTokenInit().Result));
        Assert.Equal([1, 0], rig.Services.Select(s => s.Initializes));
        Assert.Contains("AnalyticsManager init failed: list service contains null service", rig.Log.Errors);
        rig.Log.Clear();
        rig.Run(() =>
        {
            AnalyticsManager.LogEvent("start_level", "level", "007");
            AnalyticsManager.SetUserProperty("coin", "5");
            // A failed start is not retried. Calling Init again only logs an info line, which is
            // why two errors are expected from these three calls.
            rig.Manager.Init();
        });
        Assert.Equal(["AnalyticsManager not init success", "AnalyticsManager not init success"], rig.Log.Errors);
        Assert.Contains("AnalyticsManager init failed before", rig.Log.Infos);
        Assert.All(rig.Services, s => Assert.Empty(s.Calls));
    }

    /// <summary>
    /// Both services are initialised within the first frame, before either token is finished; only
    /// the waiting is done one after the other.
    /// </summary>
    [Fact]
    public void ServicesStartInOrderAndTheManagerWaitsForEachBeforeItSucceeds()
    {
        using var expectedErrors = LogExpect.Errors("AnalyticsManager not init success");
        using var rig = new Rig(true, true);
        rig.Host.RunFrames(1);
        Assert.Equal(InitStatus.Initing, rig.Status);
        Assert.Equal([1, 1], rig.Services.Select(s => s.Initializes));
        // Asks for a token with a time limit of 0.5, to be compared below with a start that takes
        // longer.
        var bounded = rig.Host.Invoke(() => rig.Manager.GetWaitTokenInit(0.5f));
        rig.Run(() => AnalyticsManager.LogEvent("early"));
        // Finishing the second service alone does not help, because the first is still open and
        // the manager needs both.
        rig.Run(() => rig.Services[1].Token.SetResult());
        rig.Host.RunFrames(3);
        Assert.Equal(InitStatus.Initing, rig.Status);
        // five end-of-frame points and then half a second: the bounded token gives up with the status of the moment
        rig.Host.RunSeconds(0.4f);
        // After three frames and 0.4 seconds the limit has not run out; another 0.3 seconds passes
        // it, and the token ends with Initing although the start itself goes on.
        Assert.False(bounded.IsFinished);
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(InitStatus.Initing, bounded.Result);

        rig.Start();
        // Once the start has succeeded, a new token carries its result at once, with no frame run
        // in between.
        Assert.Equal(InitStatus.InitSuccess, rig.Host.Invoke(() => rig.Manager.GetWaitTokenInit(0.5f)).Result);
        rig.Run(() => AnalyticsManager.LogEvent("later"));
        // The "early" event was refused during the start and not queued, so each service sees only
        // "later".
        Assert.All(rig.Services, s => Assert.Equal(["later()"], s.Calls));
        Assert.Contains("AnalyticsManager init success", rig.Log.Infos);
    }

    [Fact]
    public void AnEmptyListSucceedsAtOnceAndOneThrowingServiceDoesNotStopTheOthers()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: service down");
        using (var empty = new Rig())
        {
            // With no services there is nothing to wait for: one frame is enough to succeed, and a
            // send then reaches nobody without being an error.
            empty.Host.RunFrames(1);
            Assert.Equal(InitStatus.InitSuccess, empty.Status);
            empty.Run(() => AnalyticsManager.LogEvent("x"));
            Assert.Empty(empty.Log.Errors);
        }
        using var rig = new Rig(true, true);
        rig.Start();
        // Set after the start and on the first service in the list, so the second one receives the
        // event only if the manager catches the exception and carries on.
        rig.Services[0].Throw = true;
        rig.Run(() => AnalyticsManager.LogEvent("x"));
        Assert.Equal(["x()"], rig.Services[1].Calls);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("service down"));
    }

    /// <summary>
    /// Each row holds a case name, the send, the text the service should receive and the error that
    /// should be logged, with null for none. An empty dictionary has both null, as it is dropped
    /// silently, while an empty list is delivered as "x[]". One bad parameter stops the whole
    /// event: the valid a=1 beside an empty where is not sent either.
    /// </summary>
    public static TheoryData<string, Action, string?, string?> Sends => new()
    {
        { "empty dictionary", () => AnalyticsManager.LogEvent("x", new Dictionary<string, object?>()), null, null },
        { "empty string value", () => AnalyticsManager.LogEvent("x", new Dictionary<string, object?> { ["a"] = 1, ["where"] = "" }), null, "AnalyticsManager - Parameter string value cannot empty: where" },
        { "null value", () => AnalyticsManager.LogEvent("x", new Dictionary<string, object?> { ["where"] = null }), null, "AnalyticsManager - Parameter value cannot null: where" },
        { "null dictionary", () => AnalyticsManager.LogEvent("x", (Dictionary<string, object?>?)null), null, "AnalyticsManager - DictParameter cannot null" },
        { "dictionary in order", () => AnalyticsManager.LogEvent("x", new Dictionary<string, object?> { ["b"] = 2, ["a"] = "s" }), "x[b=2,a=s]", null },
        { "empty list", () => AnalyticsManager.LogEvent("x", new List<ParameterObject>()), "x[]", null },
        { "list with a hole", () => AnalyticsManager.LogEvent("x", new List<ParameterObject> { new("a", 1), null! }), null, "AnalyticsManager - Parameter cannot null" },
        { "null list", () => AnalyticsManager.LogEvent("x", (List<ParameterObject>?)null), null, "AnalyticsManager - ListParameter cannot null" },
        { "empty parameter name", () => AnalyticsManager.LogEvent("x", "", 1), null, "AnalyticsManager - Parameter name cannot empty" },
        { "empty event name", () => AnalyticsManager.LogEvent(""), null, "AnalyticsManager - Event name cannot empty" },
        { "long shortcut", () => AnalyticsManager.LogEvent("x", "n", 5L), "x(n=5)", null },
        { "property", () => AnalyticsManager.SetUserProperty("coin", "5"), "coin=5", null },
        { "property without name", () => AnalyticsManager.SetUserProperty("", "5"), null, "AnalyticsManager - UserProperty name cannot empty" },
        { "property without value", () => AnalyticsManager.SetUserProperty("coin", ""), null, "AnalyticsManager - UserProperty value cannot empty: coin" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void SendsAreCheckedBeforeAnyServiceSeesThem(string _, Action send, string? delivered, string? error)
    {
        using var expectedErrors = LogExpect.Errors("AnalyticsManager - ");
        using var rig = new Rig(true);
        rig.Start();
        // Drops whatever the start logged, because the errors are compared as a complete list
        // below.
        rig.Log.Clear();
        rig.Run(send);
        Assert.Equal(delivered == null ? [] : [delivered], rig.Services[0].Calls);
        Assert.Equal(error == null ? [] : [error], rig.Log.Errors);
    }

    /// <summary>
    /// With no manager placed, the static send logs an error and returns instead of throwing.
    /// </summary>
    [Fact]
    public void WithoutAManagerEverySendIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("AnalyticsManager Instance not exist");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() => AnalyticsManager.LogEvent("x"));
        Assert.Equal(["AnalyticsManager Instance not exist"], log.Errors);
    }

    [Fact]
    public void AUserPropertyIsSentOncePerChangeAndARefusedValueStillCountsAsSent()
    {
        using var expectedErrors = LogExpect.Errors("AnalyticsManager not init success");
        using var rig = new Rig(true);
        // The second argument is the value taken as last sent, so the first change is measured
        // against -999.
        var property = new UserProperty<int>("coin", -999);
        // The manager has not started, so this send is refused, yet LastValue moves to 3. Setting
        // 3 again after the start therefore sends nothing, and the backend does not learn of that
        // value.
        rig.Run(() => property.SetIfChanged(3));
        Assert.Equal(3, property.LastValue);
        rig.Start();
        rig.Run(() =>
        {
            property.SetIfChanged(3);
            // The starting value is not special: the last value is 3 by now, so -999 counts as a
            // change and is sent once.
            property.SetIfChanged(-999);
            property.SetIfChanged(-999);
            property.SetIfChanged(5);
            property.SetIfChanged(5);
            new UserProperty<int>("level", 0).SetIfChanged_PadLeft(7, 3, '0');
            // Without a pad character the value is filled with spaces, giving "  7" where the line
            // above gives "007".
            new UserProperty<int>("padded", 0).SetIfChanged_PadLeft(7, 3);
        });
        Assert.Equal(["coin=-999", "coin=5", "level=007", "padded=  7"], rig.Services[0].Calls);
    }

    [Fact]
    public void TheBackendServiceWaitsForItsBridgeAndConvertsValuesToItsThreeKinds()
    {
        using var expectedErrors = LogExpect.Errors("EngineAnalyticsService do not support SetUserProperty", "FirebaseAnalyticsServices do not support valueType: Boolean");
        var backend = new RecordingBackendAnalytics();
        // This backend and the initialise hook below are static and outlive the test, so they are
        // put back in the finally block. The hook hands out a token that the test controls.
        AnalyticsBackends.Backend = backend;
        var bridge = new WaitToken();
        FirebaseAnalyticsService.BackendInitialize = () => bridge;
        try
        {
            using var host = new HeadlessHost();
            using var log = new LogCapture();
            AnalyticsRecorder.Clear();
            var manager = host.Invoke(() =>
            {
                var m = AnalyticsPlacement.Place();
                // Placed second in the list, so the engine service takes part in the same sends as
                // the placed services.
                m.listAnalyticsService.Insert(1, m.AddComponent<EngineAnalyticsService>());
                return m;
            });
            host.RunFrames(3);
            Assert.Equal(InitStatus.Initing, host.Invoke(() => manager.InitStatus));
            // Collection is switched on only after the bridge has finished; until then the manager
            // stays in Initing.
            Assert.False(backend.CollectionEnabled);
            host.Invoke(() => bridge.SetResult());
            Assert.True(host.RunUntil(() => manager.InitStatus == InitStatus.InitSuccess, 10));
            Assert.True(backend.CollectionEnabled);
            Assert.Contains("Enable FirebaseAnalytics", log.Infos);

            host.Invoke(() =>
            {
                AnalyticsManager.LogEvent("none", new List<ParameterObject>());
                AnalyticsManager.LogEvent("one", new List<ParameterObject> { new("f", 1.5f) });
                // Values reach the backend as long, double or string: the int 1 and the long 2
                // both arrive as long, and 0.25 as double.
                AnalyticsManager.LogEvent("many", new List<ParameterObject> { new("i", 1), new("l", 2L), new("d", 0.25), new("s", "t") });
                // A bool fits none of the three kinds, so the event is dropped. In "odd_list" the
                // valid i=1 does not save its event either.
                AnalyticsManager.LogEvent("odd", new ParameterObject("b", true));
                AnalyticsManager.LogEvent("odd_list", new List<ParameterObject> { new("i", 1), new("b", true) });
                AnalyticsManager.SetUserProperty("coin", "5");
            });
            // Takes the raw records instead of AnalyticsKit.Events, because the types of the
            // values matter here and the text form would hide them.
            var received = AnalyticsRecorder.Snapshot().Where(r => r.Service == RecordingBackendAnalytics.Service && !r.IsUserProperty).ToArray();
            Assert.Equal(["none()", "one(f=1.5)", "many(i=1,l=2,d=0.25,s=t)"], received.Select(AnalyticsKit.Text));
            // The float 1.5f was widened to double, which the text "f=1.5" alone would not show.
            Assert.IsType<double>(received[1]["f"]);
            Assert.Equal([typeof(long), typeof(long), typeof(double), typeof(string)], received[2].Parameters.Select(p => p.Value.GetType()));
            Assert.Contains("FirebaseAnalyticsServices do not support valueType: Boolean", log.Errors);
            Assert.Contains("FirebaseAnalyticsServices do not support valueType: Boolean", log.Infos);
            // the engine module takes the same events as dictionaries, drops the odd ones and has no user properties
            Assert.Equal(["none()", "one(f=1.5)", "many(i=1,l=2,d=0.25,s=t)"], AnalyticsKit.Events(RecordingEngineAnalytics.Service));
            Assert.Contains("EngineAnalyticsService do not support SetUserProperty", log.Errors);
            // The engine service's refusal does not keep the property from the backend.
            Assert.Equal(["coin=5"], AnalyticsKit.UserProperties());
            Assert.Contains("[FakeAnalyticsService] LogEvent: many", log.Infos);
            Assert.Contains("[FakeAnalyticsService] SetUserProperty: coin - 5", log.Infos);
        }
        finally
        {
            FirebaseAnalyticsService.BackendInitialize = FirebaseAnalyticsService.DefaultBackendInitialize;
            AnalyticsBackends.Reset();
            AnalyticsRecorder.Clear();
        }
    }

    /// <summary>
    /// Reports follow the order of the presses, 1 and then 0. Button 0 is still down during the
    /// last two frames but is reported once, so holding a button adds nothing.
    /// </summary>
    [Fact]
    public void TheTestComponentReportsEachMousePressWithItsButton()
    {
        using var host = new HeadlessHost();
        using var kit = new AnalyticsKit(host);
        host.Invoke(() => new SceneObject("Test").AddComponent<TestAnalyticsSystem>());
        host.RunFrames(1);
        host.Input.PressPointer(1);
        // Runs a frame while button 1 is down, so the component can notice the press before the
        // release.
        host.RunFrames(1);
        host.Input.ReleasePointer(1);
        host.Input.PressPointer(0);
        host.RunFrames(2);
        Assert.Equal(["Mouse Click(button=1)", "Mouse Click(button=0)"], AnalyticsKit.Events());
    }
}
