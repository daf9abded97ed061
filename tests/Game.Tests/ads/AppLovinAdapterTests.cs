/*
 * Tests the AppLovin service against a scripted SDK that records calls and keeps the callbacks it
 * is given. Rig places the service in an AdsRig without scripted networks, and running eight
 * frames brings the manager to its start request. A test then answers with Started, Loaded or
 * PaidImpression, which fire the callbacks from another thread, and drains the host so that the
 * main thread takes the result. Without that answer the service's start stays open, so tests that
 * need an initialised manager send it first.
 */
using Engine;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.AppLovin;
using Velmo.RxSystem;

namespace Game.Tests.Ads;

/// <summary>A mediation SDK the test drives: it records every call and fires the callbacks the test asks for.</summary>
public sealed class ScriptedMediationSdk : IMediationSdk
{
    /// <summary>
    /// Guarded by a lock on the list itself; tests that read it directly take the same lock.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Callbacks are kept in lists without removing duplicates, so a service that registers twice
    /// is also called twice, and a test can notice it.
    /// </summary>
    public readonly List<Action<SdkConfiguration>> Initialized = new();
    public readonly List<(SdkAdFormat format, Action<string, SdkAdInfo> callback)> Paid = new();
    public readonly List<(SdkAdFormat format, SdkAdCallbacks callbacks)> Handlers = new();

    private void Record(string call) { lock (Calls) Calls.Add(call); }
    /// <summary>
    /// Matches the whole recorded text, so a call must be given with its arguments, such as "load
    /// Interstitial unit-1".
    /// </summary>
    public int Count(string call) { lock (Calls) return Calls.Count(c => c == call); }

    public void AddSdkInitializedCallback(Action<SdkConfiguration> callback) { Record("add initialized"); Initialized.Add(callback); }
    public void RemoveSdkInitializedCallback(Action<SdkConfiguration> callback) { Record("remove initialized"); Initialized.Remove(callback); }
    public void SetSdkKey(string sdkKey) => Record("key " + sdkKey);
    /// <summary>
    /// Merely records the request; the start stays unanswered until the test calls Started.
    /// </summary>
    public void InitializeSdk() => Record("initialize");
    public void SetHasUserConsent(bool hasUserConsent) => Record("consent " + hasUserConsent);
    public void AddRevenuePaidCallback(SdkAdFormat format, Action<string, SdkAdInfo> callback) { Record("add paid " + format); Paid.Add((format, callback)); }
    /// <summary>
    /// The pair is compared by format and delegate, so removal needs the same method and target
    /// that were added, and it takes out one entry per call.
    /// </summary>
    public void RemoveRevenuePaidCallback(SdkAdFormat format, Action<string, SdkAdInfo> callback) { Record("remove paid " + format); Paid.Remove((format, callback)); }
    public void AddAdCallbacks(SdkAdFormat format, SdkAdCallbacks callbacks) { Record("add callbacks " + format); Handlers.Add((format, callbacks)); }
    public void RemoveAdCallbacks(SdkAdFormat format, SdkAdCallbacks callbacks) { Record("remove callbacks " + format); Handlers.Remove((format, callbacks)); }
    public void LoadAd(SdkAdFormat format, string adUnitId) => Record($"load {format} {adUnitId}");
    public void ShowAd(SdkAdFormat format, string adUnitId) => Record($"show {format} {adUnitId}");
    /// <summary>
    /// The position is recorded as its number, which lets a test check the exact spot, as in
    /// "create Banner unit-b 2".
    /// </summary>
    public void CreateView(SdkAdFormat format, string adUnitId, SdkViewPosition position) => Record($"create {format} {adUnitId} {(int)position}");
    public void ShowView(SdkAdFormat format, string adUnitId) => Record($"show view {format} {adUnitId}");
    public void HideView(SdkAdFormat format, string adUnitId) => Record($"hide view {format} {adUnitId}");
    public void DestroyView(SdkAdFormat format, string adUnitId) => Record($"destroy view {format} {adUnitId}");

    /// <summary>The SDK reports its start, from its own thread.</summary>
    public void Started(bool success, SdkConsentDialogState consent = SdkConsentDialogState.Applies)
    {
        var config = new SdkConfiguration { isSuccessfullyInitialized = success, consentDialogState = consent };
        // Iterates over a copy, because a callback may remove itself from the list while it is
        // being called.
        foreach (var c in Initialized.ToArray()) RxTestKit.OnOtherThread(() => c(config));
    }

    public void Loaded(SdkAdFormat format, string adUnitId)
    {
        // Passes the unit id to every handler of the format, whichever unit it belongs to, so
        // telling units apart is left to the cells.
        foreach (var (f, h) in Handlers.ToArray())
            if (f == format) RxTestKit.OnOtherThread(() => h.onLoaded?.Invoke(adUnitId));
    }

    /// <summary>A paid impression of one format: the SDK calls that format's revenue callbacks, from its own thread.</summary>
    public void PaidImpression(SdkAdFormat format, SdkAdInfo info)
    {
        foreach (var (f, c) in Paid.ToArray())
            if (f == format) RxTestKit.OnOtherThread(() => c(info.adUnitIdentifier, info));
    }
}

public class AppLovinAdapterTests
{
    /// <summary>
    /// Joins the real service to the scripted SDK inside an AdsRig. It does not wait for
    /// initialisation, since the SDK has to be answered by the test first.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly AdsRig Ads;
        public readonly ScriptedMediationSdk Sdk = new();
        /// <summary>
        /// Assigned in the arrange callback, which the AdsRig constructor runs before it returns,
        /// so it is set once a Rig exists.
        /// </summary>
        public AppLovinAdsService Service = null!;

        public Rig(bool online = true, Action<AppLovinAdsService>? arrange = null)
        {
            Ads = new AdsRig(networks: 0, runUntilInitialized: false, arrange: m =>
            {
                // Has to be set in here: the AdsRig constructor turns reachability on first, and
                // no frame has run yet, so the service sees this value when it starts.
                Application.InternetReachableOverride = online;
                Service = m.SceneObject.AddComponent<AppLovinAdsService>();
                Service.sdk = Sdk;
                Service.sdkKey = "key-from-settings";
                // Runs after the SDK and key are set but before the manager knows the service, so
                // a test can replace placements before anything is started or loaded.
                arrange?.Invoke(Service);
                m.listAdsService.Add(Service);
            });
        }

        /// <summary>
        /// Also restores the reachability override, which the AdsRig saved when it was built.
        /// </summary>
        public void Dispose() => Ads.Dispose();
    }

    [Fact]
    public void TwoStartsBeforeTheSdkAnswersShareOneTokenAndTheKeyIsNeverLogged()
    {
        using var rig = new Rig();
        // By now the manager has asked the service to start, so the single "initialize" below
        // covers the manager's request as well as the two made here.
        rig.Ads.Host.RunFrames(8);
        var first = rig.Ads.Run(() => rig.Service.InitSdk());
        var second = rig.Ads.Run(() => rig.Service.InitSdk());
        Assert.Same(first, second);
        Assert.Equal(1, rig.Sdk.Count("initialize"));
        Assert.Equal(1, rig.Sdk.Count("key key-from-settings"));

        rig.Sdk.Started(true);
        rig.Ads.Host.DrainPosted();
        Assert.True(rig.Ads.Host.RunUntil(() => first.IsFinished, 60));
        Assert.True(first.Result.isSuccess);
        Assert.True(rig.Ads.Host.RunUntil(() => AdsManager.IsInitialized, 60));
        // Searches entries of all levels, so the key may not show up even in an informational
        // line.
        Assert.DoesNotContain(rig.Ads.Log.Entries, e => e.Message.Contains("key-from-settings", StringComparison.Ordinal));
    }

    /// <summary>
    /// Had the failed token been kept, every later InitSdk would return the same failure. The
    /// counts of two show that the new attempt registers its callback and starts the SDK again.
    /// </summary>
    [Fact]
    public void AFailedStartIsForgottenSoTheNextStartAsksTheSdkAgain()
    {
        using var rig = new Rig();
        rig.Ads.Host.RunFrames(8);
        var first = rig.Ads.Run(() => rig.Service.InitSdk());
        rig.Sdk.Started(false);
        rig.Ads.Host.DrainPosted();
        Assert.True(rig.Ads.Host.RunUntil(() => first.IsFinished, 60));
        Assert.False(first.Result.isSuccess);
        var again = rig.Ads.Run(() => rig.Service.InitSdk());
        Assert.NotSame(first, again);
        Assert.Equal(2, rig.Sdk.Count("add initialized"));
        Assert.Equal(2, rig.Sdk.Count("initialize"));
    }

    /// <summary>
    /// Unknown is handled like Applies: the SDK is told the player's answer, which is False here
    /// when none was given. For DoesNotApply nothing is sent, even though the player agreed.
    /// </summary>
    [Theory]
    [InlineData(SdkConsentDialogState.Unknown, false, "consent False")]
    [InlineData(SdkConsentDialogState.Applies, false, "consent False")]
    [InlineData(SdkConsentDialogState.Applies, true, "consent True")]
    [InlineData(SdkConsentDialogState.DoesNotApply, true, null)]
    public void WhereConsentAppliesTheSdkGetsThePlayersAnswerWhichIsNoUntilGiven(SdkConsentDialogState state, bool answered, string? expected)
    {
        using var rig = new Rig();
        // Set before the first frames, so the answer is already there when the SDK reports its
        // start.
        rig.Ads.Run(() => AppLovinAdsService.SetPlayerConsent(answered));
        // The consent is set through a static method and can outlive the rig, so it is put back to
        // false even when an assertion fails.
        try
        {
            rig.Ads.Host.RunFrames(8);
            rig.Sdk.Started(true, state);
            rig.Ads.Host.DrainPosted();
            Assert.True(rig.Ads.Host.RunUntil(() => AdsManager.IsInitialized, 60));
            string[] consents;
            lock (rig.Sdk.Calls) consents = rig.Sdk.Calls.Where(c => c.StartsWith("consent", StringComparison.Ordinal)).ToArray();
            // Compares the whole list of consent calls, so a repeated or contradictory call fails
            // as well as a missing one.
            Assert.Equal(expected == null ? [] : [expected], consents);
        }
        finally { AppLovinAdsService.SetPlayerConsent(false); }
    }

    /// <summary>
    /// The service skips the SDK while offline and starts it once the network is reachable. Revenue
    /// callbacks must not be lost on that later path, nor registered twice by it.
    /// </summary>
    [Fact]
    public void AnOfflineStartStillRegistersTheRevenueCallbacksOnceWhenTheSdkStartsLater()
    {
        using var expectedErrors = LogExpect.Errors("Placement key empty");
        using var rig = new Rig(online: false);
        rig.Ads.Host.RunFrames(8);
        Assert.Equal(0, rig.Sdk.Count("initialize"));
        Application.InternetReachableOverride = true;
        Assert.True(rig.Ads.Host.RunUntil(() => rig.Sdk.Count("initialize") == 1, 300));
        // All six registrations are in place although the SDK has not answered its start yet; this
        // test never calls Started.
        Assert.Equal(6, rig.Sdk.Paid.Count);

        var paid = new List<OnAdsPaidData>();
        using var a = new DisposeAction(rig.Ads.Run(() => AdsManager.Events.OnAdsPaid.Subscribe(paid.Add)));
        // PaidImpression calls each callback registered for Rewarded, so a double registration
        // would give two records and fail the Single check below.
        rig.Sdk.PaidImpression(SdkAdFormat.Rewarded, new SdkAdInfo { adUnitIdentifier = "unit-7", adFormat = "REWARDED", networkName = "Mintegral", revenue = 0.0125 });
        rig.Ads.Host.DrainPosted();
        // Registered once, so one record per impression.
        var d = Assert.Single(paid);
        Assert.Equal(("applovin", "AppLovin", "USD"), (d.adsServiceId, d.adsServiceName, d.currency));
        Assert.Equal(("Mintegral", "unit-7", "REWARDED", 0.0125), (d.adsNetworkName, d.adsUnitId, d.adsFormat, d.revenue));
    }

    /// <summary>
    /// The last row casts 6, a value without a name, to reach the fallback: it logs an error and
    /// uses spot 7, the same as BottomCenter.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.BottomCenter, 7)]
    [InlineData(BannerPosition.TopLeft, 0)]
    [InlineData(BannerPosition.TopCenter, 1)]
    [InlineData((BannerPosition)6, 7)]
    public void BannerPositionsMapToTheSdksSpots(BannerPosition position, int sdk)
    {
        using var expectedErrors = LogExpect.Errors("Not code for banner position: 6");
        // ToSdk is static and needs no rig, so the test captures the log itself.
        using var log = new LogCapture();
        Assert.Equal(sdk, (int)AppLovinAdsService.ToSdk(position));
        Assert.Equal((int)position == 6 ? 1 : 0, log.Count(LogLevel.Error, "Not code for banner position: 6"));
    }

    /// <summary>
    /// The SDK numbers its middle row as centre 3, left 4, right 5, so the spots do not follow
    /// left-to-right order and have to be mapped one by one.
    /// </summary>
    [Theory]
    [InlineData(MRecPosition.CenterLeft, 4)]
    [InlineData(MRecPosition.Centered, 3)]
    [InlineData(MRecPosition.CenterRight, 5)]
    [InlineData(MRecPosition.BottomCenter, 7)]
    public void MRecPositionsMapToTheSdksSpots(MRecPosition position, int sdk) => Assert.Equal(sdk, (int)AppLovinAdsService.ToSdk(position));

    [Fact]
    public void ALoadedCallbackReachesEveryCellOfTheFormatButOnlyTheOwnerOfTheUnitTakesIt()
    {
        using var rig = new Rig(arrange: s =>
        {
            // The placements are replaced before the manager starts, so "one" and "two" are the
            // interstitial units this service has.
            s.interstitial.ClearListPlacement();
            s.interstitial.AddPlacement("one", "unit-1");
            s.interstitial.AddPlacement("two", "unit-2");
        });
        rig.Ads.Host.RunFrames(8);
        rig.Sdk.Started(true);
        rig.Ads.Host.DrainPosted();
        Assert.True(rig.Ads.Host.RunUntil(() => AdsManager.IsInitialized, 60));
        rig.Ads.Run(() => { rig.Service.interstitial.Load("one"); rig.Service.interstitial.Load("two"); });
        Assert.Equal(1, rig.Sdk.Count("load Interstitial unit-1"));
        // Both cells receive "unit-2"; the cell of "unit-1" has to ignore it, or it would claim an
        // ad that was never loaded for it.
        rig.Sdk.Loaded(SdkAdFormat.Interstitial, "unit-2");
        rig.Ads.Host.DrainPosted();
        Assert.False(rig.Ads.Run(() => rig.Service.interstitial.IsReady("one")));
        Assert.True(rig.Ads.Run(() => rig.Service.interstitial.IsReady("two")));
    }

    [Fact]
    public void ABannerIsCreatedAtItsSpotShownWithItsNotificationAndDestroyedBeforeItsCallbacksGo()
    {
        using var expectedErrors = LogExpect.Errors("Placement key empty");
        using var rig = new Rig(arrange: s =>
        {
            s.banner.ClearListPlacement();
            s.banner.AddPlacement("main", "unit-b");
        });
        rig.Ads.Host.RunFrames(8);
        rig.Sdk.Started(true);
        rig.Ads.Host.DrainPosted();
        Assert.True(rig.Ads.Host.RunUntil(() => AdsManager.IsInitialized, 60));
        var shown = new List<string>();
        using var a = new DisposeAction(rig.Ads.Run(() => BannerAdsManager.Events.OnDisplayed.Subscribe(_ => shown.Add("displayed"))));
        var token = rig.Ads.Run(() => AdsManager.Banner.Show("main", BannerPosition.TopRight));
        // The view is created inside Show, before any further frame runs, and TopRight is the
        // SDK's spot 2.
        Assert.Equal(1, rig.Sdk.Count("create Banner unit-b 2"));
        rig.Sdk.Loaded(SdkAdFormat.Banner, "unit-b");
        rig.Ads.Host.DrainPosted();
        // The token finishes after the loaded report has been taken on the main thread. By then
        // the view has been shown once and the displayed event raised once.
        Assert.True(rig.Ads.Host.RunUntil(() => token.IsFinished, 200));
        Assert.Equal(ShowBannerResult.Success, token.Result);
        Assert.Equal(1, rig.Sdk.Count("show view Banner unit-b"));
        Assert.Equal(["displayed"], shown);

        // Destroying must remove the view first and the callbacks second. The last two recorded
        // calls are compared in order, so swapping them fails the test.
        rig.Ads.Run(() => AdsManager.Banner.DestroyAll());
        string[] tail;
        lock (rig.Sdk.Calls) tail = rig.Sdk.Calls.TakeLast(2).ToArray();
        Assert.Equal(["destroy view Banner unit-b", "remove callbacks Banner"], tail);
    }
}
