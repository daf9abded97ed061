using Engine;
using Engine.Hosting;
using Game.Tests.Reactive;
using Game.Tests.Savegame;
using Tests.Support;
using Velmo.AdsSystem;
using Velmo.RxSystem;

namespace Game.Tests.Ads;

/// <summary>What a scripted network was asked to do, in order ("load interstitial main" ...), with the frame.</summary>
public sealed class NetworkScript
{
    public readonly List<(string call, int frame, float realTime)> Calls = new();
    public readonly List<FullScreenAdsCell> Cells = new();

    public void Record(string call) => Calls.Add((call, Clock.FrameCount, Clock.RealTimeSinceStart));

    public int Count(string call) => Calls.Count(c => c.call == call);
}

internal sealed class ScriptedInterstitialCell(AdsService s, AdsPlacement p, NetworkScript script) : InterstitialAdsCell(s, p)
{
    protected override void ExecuteLoad() => script.Record("load interstitial " + AdsPlacement.name);
    protected override void ExecuteShow() => script.Record("show interstitial " + AdsPlacement.name);
    protected override void ExecuteDestroy() => script.Record("destroy interstitial " + AdsPlacement.name);
}

internal sealed class ScriptedRewardedCell(AdsService s, AdsPlacement p, NetworkScript script) : RewardedAdsCell(s, p)
{
    protected override void ExecuteLoad() => script.Record("load rewarded " + AdsPlacement.name);
    protected override void ExecuteShow() => script.Record("show rewarded " + AdsPlacement.name);
    protected override void ExecuteDestroy() => script.Record("destroy rewarded " + AdsPlacement.name);
}

internal sealed class ScriptedAppOpenCell(AdsService s, AdsPlacement p, NetworkScript script) : AppOpenAdsCell(s, p)
{
    protected override void ExecuteLoad() => script.Record("load appOpen " + AdsPlacement.name);
    protected override void ExecuteShow() => script.Record("show appOpen " + AdsPlacement.name);
    protected override void ExecuteDestroy() => script.Record("destroy appOpen " + AdsPlacement.name);
}

internal sealed class ScriptedInterstitials(NetworkScript script) : InterstitialAdsServiceQuickStart
{
    /// <summary>The network gives up on a show at once, as some SDKs do.</summary>
    public bool failShowAtOnce;

    public override WaitToken<ShowInterstitialResult> Show(string placementName, Dictionary<object, object>? parameters) =>
        failShowAtOnce ? WaitToken<ShowInterstitialResult>.CreateHasResulted(ShowInterstitialResult.Failed) : base.Show(placementName, parameters);

    public override InterstitialAdsCell CreateAdsCell(AdsPlacement placement) => Keep(script, new ScriptedInterstitialCell(AdsService!, placement, script));
    internal static T Keep<T>(NetworkScript script, T cell) where T : FullScreenAdsCell { script.Cells.Add(cell); return cell; }
}

internal sealed class ScriptedRewardeds(NetworkScript script) : RewardedAdsServiceQuickStart
{
    public override RewardedAdsCell CreateAdsCell(AdsPlacement placement) => ScriptedInterstitials.Keep(script, new ScriptedRewardedCell(AdsService!, placement, script));
}

internal sealed class ScriptedAppOpens(NetworkScript script) : AppOpenAdsServiceQuickStart
{
    public override AppOpenAdsCell CreateAdsCell(AdsPlacement placement) => ScriptedInterstitials.Keep(script, new ScriptedAppOpenCell(AdsService!, placement, script));
}

/// <summary>
/// A network the test drives: every format has one placement "main"; the SDK starts with <see cref="StartsWith"/>
/// (null: the test finishes <see cref="PendingStart"/> itself).
/// </summary>
public sealed class ScriptedAdsService : AdsService
{
    public string id = "scripted";
    public bool? StartsWith = true;
    public bool ReStartsWith = true;
    public WaitToken<bool>? PendingStart;
    public readonly NetworkScript Script = new();
    private readonly ScriptedInterstitials interstitial;
    private readonly ScriptedRewardeds rewarded;
    private readonly ScriptedAppOpens appOpen;

    public ScriptedAdsService()
    {
        interstitial = new ScriptedInterstitials(Script);
        rewarded = new ScriptedRewardeds(Script);
        appOpen = new ScriptedAppOpens(Script);
        interstitial.ClearListPlacement(); interstitial.AddPlacement("main", "key-main");
        rewarded.ClearListPlacement(); rewarded.AddPlacement("main", "key-main");
        appOpen.ClearListPlacement(); appOpen.AddPlacement("main", "key-main");
    }

    public override string ServiceId => id;
    public override InterstitialAdsService Interstitial => interstitial;
    public override RewardedAdsService Rewarded => rewarded;
    public override AppOpenAdsService AppOpen => appOpen;

    protected override WaitToken<bool> ExecuteInitialize()
    {
        Script.Record("initialize");
        if (StartsWith is bool b) return WaitToken<bool>.CreateHasResulted(b);
        return PendingStart = new WaitToken<bool>();
    }

    protected override WaitToken<bool> ExecuteReInitialize()
    {
        Script.Record("reinitialize");
        return WaitToken<bool>.CreateHasResulted(ReStartsWith);
    }

    protected override void ExecuteUnInitialize() => Script.Record("uninitialize");

    /// <summary>The newest cell of a format ("interstitial", "rewarded", "appOpen").</summary>
    public T Cell<T>() where T : FullScreenAdsCell => (T)Script.Cells.Last(c => c is T);
}

/// <summary>
/// A headless host with a clean save, the network reachable, and an ads manager over the given scripted networks,
/// run until it is initialised. Reload passes come every <paramref name="interval"/> seconds.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SaveFixture Save = new();
    public readonly LogCapture Log = new();
    public readonly AdsManager Manager;
    public readonly ScriptedAdsService[] Networks;
    public readonly List<string> Phases = new();
    private readonly bool? oldReachable = Application.InternetReachableOverride;
    private readonly List<Disposable?> subscriptions = new();
    private readonly Services.AnalyticsKit analytics;

    public AdsRig(int networks = 1, float interval = 1000f, float step = 1f / 60f, bool runUntilInitialized = true, Action<AdsManager>? arrange = null)
    {
        Application.InternetReachableOverride = true;
        Host = new HeadlessHost(fixedStep: step);
        // Ads report to analytics, which the game places before its first scene.
        analytics = new Services.AnalyticsKit(Host);
        var made = new List<ScriptedAdsService>();
        Manager = Host.Invoke(() =>
        {
            var obj = new SceneObject("ads");
            var m = obj.AddComponent<AdsManager>();
            m.adsCheckingInterval = interval;
            for (int i = 0; i < networks; i++)
            {
                var s = obj.AddComponent<ScriptedAdsService>();
                s.id = "net" + i;
                made.Add(s);
                m.listAdsService.Add(s);
            }
            arrange?.Invoke(m);
            subscriptions.Add(InterstitialAdsManager.PhaseEvents.OnAfterValidate.Subscribe(e => Phases.Add("interstitial validate " + e.validateResult)));
            subscriptions.Add(InterstitialAdsManager.PhaseEvents.OnAfterShow.Subscribe(e => Phases.Add("interstitial show " + e.showResult)));
            subscriptions.Add(RewardedAdsManager.PhaseEvents.OnAfterValidate.Subscribe(e => Phases.Add("rewarded validate " + e.validateResult)));
            subscriptions.Add(RewardedAdsManager.PhaseEvents.OnAfterShow.Subscribe(e => Phases.Add("rewarded show " + e.showResult)));
            subscriptions.Add(AppOpenAdsManager.PhaseEvents.OnAfterValidate.Subscribe(e => Phases.Add("appOpen validate " + e.validateResult)));
            subscriptions.Add(AppOpenAdsManager.PhaseEvents.OnAfterShow.Subscribe(e => Phases.Add("appOpen show " + e.showResult)));
            return m;
        });
        Networks = made.ToArray();
        if (runUntilInitialized) Assert.True(Host.RunUntil(() => AdsManager.IsInitialized, 600));
    }

    public ScriptedAdsService Net => Networks[0];

    public T Run<T>(Func<T> func) => Host.Invoke(func);
    public void Run(Action action) => Host.Invoke(action);

    /// <summary>Runs frames until the first reload pass asked every network for its placements.</summary>
    public void RunFirstPass() => Assert.True(Host.RunUntil(() => Net.Script.Count("load interstitial main") > 0, 600));

    /// <summary>The network reports, from its own thread, that every loading cell loaded; the main thread then takes it.</summary>
    public void NetworkLoadsAll()
    {
        foreach (var n in Networks)
            foreach (var cell in Run(() => n.Script.Cells.Where(c => c.StatusCode == FullScreenAdsCell.Loading).ToArray()))
                RxTestKit.OnOtherThread(cell.SetAdsLoaded);
        Host.DrainPosted();
    }

    /// <summary>A network callback made on the network's own thread, then handed over to the main thread.</summary>
    public void FromNetworkThread(Action callback)
    {
        RxTestKit.OnOtherThread(callback);
        Host.DrainPosted();
    }

    public void Dispose()
    {
        foreach (var s in subscriptions) s?.Dispose();
        Host.Dispose();
        analytics.Dispose();
        Log.Dispose();
        Save.Dispose();
        Application.InternetReachableOverride = oldReachable;
    }
}

/// <summary>
/// The desktop's ad setup with its test network serving, as a debug build has it on its own: a release build keeps
/// the network off, so a test that expects its ads switches it on here.
/// </summary>
public static class TestNetwork
{
    /// <summary>Places the game's ads manager (call on the main thread) with the test network on.</summary>
    public static AdsManager Place()
    {
        var manager = AdsSetup.Place();
        manager.GetComponent<Velmo.AdsSystem.AdsServices.Fake.FakeAdsService>()!.ActiveMode = Velmo.AdsSystem.AdsServices.Fake.FakeAdsActiveMode.On;
        return manager;
    }

    /// <summary>What a child game's environment holds to serve the test network (its run must be scripted).</summary>
    public static readonly IReadOnlyDictionary<string, string?> InChildGame =
        new Dictionary<string, string?> { [global::Game.CommandLine.TestAdsVariable] = "1" };
}
