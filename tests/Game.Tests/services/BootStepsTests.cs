/*
 * Checks the boot sequence at three levels: single boot steps run alone, the consent popup with
 * its links, and a whole start from the boot scene to the first playable one. Step and popup tests
 * build an AdsRig and do their work inside rig.Run, then advance its host by seconds or frames and
 * look at the step's running flag, the log or the stored consent. The scene test uses a
 * HeadlessHost instead and only watches windows and scenes. Player consent and the popup's browser
 * are static, so tests that change them restore them in a finally block.
 */
using BootGameSystem;
using Engine;
using Game.Tests.Ads;
using Game.Tests.Reactive;
using GdprSystem;
using Velmo.AdsSystem.AdsServices.AppLovin;
using Velmo.OpenGameSystem;
using Velmo.WindowSystem;

namespace Game.Tests.Services;

public class BootStepsTests
{
    /// <summary>
    /// The rows pin where the target switches: 63 still gives 60 while 64 already gives 75. Above
    /// 240 the result is not simply the nearest listed rate, since 241 drops to 240, 244 stays as
    /// it is and 250.5 becomes 250.
    /// </summary>
    [Theory]
    [InlineData(59.94, 60)]
    [InlineData(63, 60)]
    [InlineData(64, 75)]
    [InlineData(90, 90)]
    [InlineData(100, 120)]
    [InlineData(143.9, 144)]
    [InlineData(170, 180)]
    [InlineData(241, 240)]
    [InlineData(244, 244)]
    [InlineData(250.5, 250)]
    public void TheFrameRateFollowsTheDisplaysRefreshRate(double refresh, int target) => Assert.Equal(target, OptimizeFrameRate.TargetFor(refresh));

    /// <summary>
    /// Puts the step on a scene object of its own and injects the boot before anything runs; the
    /// caller still has to call Run. Pass a boot when the test must read what the step writes to
    /// it, as the consent test does with acceptATT; otherwise a new one is created.
    /// </summary>
    private static T Place<T>(AdsRig rig, BootGame? boot = null) where T : BootAction, new() => rig.Run(() =>
    {
        var step = new SceneObject(typeof(T).Name).AddComponent<T>();
        step.Inject(boot ?? new SceneObject("boot").AddComponent<BootGame>());
        return step;
    });

    [Fact]
    public void WithoutNetworkTheAppOpenStepEndsInTheFrameItStarts()
    {
        using var rig = new AdsRig(networks: 0);
        var step = Place<ShowAOA>(rig);
        Application.InternetReachableOverride = false;
        // No time is advanced after this call, so the step has to finish inside Run itself for the
        // assertion to hold.
        rig.Run(step.Run);
        Assert.False(step.IsRunning);
    }

    [Fact]
    public void WithNoAppOpenAdReadyTheAppOpenStepGivesUpAfterSevenSecondsWithItsLines()
    {
        using var rig = new AdsRig(networks: 0);
        var step = Place<ShowAOA>(rig);
        rig.Run(step.Run);
        // The two waits bracket the limit: still running at 6.5 s, ended by 7.5 s, so a
        // seven-second timeout fits and a much shorter or longer one fails.
        rig.Host.RunSeconds(6.5f);
        Assert.True(step.IsRunning);
        rig.Host.RunSeconds(1f);
        Assert.False(step.IsRunning);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, ShowAOA.TimeoutLine));
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, ShowAOA.DoneLine));
    }

    [Fact]
    public void WithItsOnlyNetworkSwitchedOffTheAppOpenStepEndsAtOnceWithoutWaitingOutItsTimeOut()
    {
        using var rig = new AdsRig(networks: 0, arrange: m =>
        {
            var fake = m.SceneObject.AddComponent<Velmo.AdsSystem.AdsServices.Fake.FakeAdsService>();
            fake.activeMode = Velmo.AdsSystem.AdsServices.Fake.FakeAdsActiveMode.Off;
            m.listAdsService.Add(fake);
        });
        var step = Place<ShowAOA>(rig);
        rig.Run(step.Run);
        rig.Host.RunSeconds(6f); // the rig has no remote configuration: its fetch wait is bounded at 5.25 s
        Assert.False(step.IsRunning);
        // Six seconds lie below the seven-second timeout, so having ended by now already rules it
        // out; the missing timeout line confirms the step left by another path.
        Assert.Equal(0, rig.Log.Count(LogLevel.Info, ShowAOA.TimeoutLine));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void TheConsentStepWaitsForTheAdSdkAtMostItsBoundAndTrackingFollowsOnlyThePlayersAnswer(bool sdkAnswers, bool playerAgreed, bool tracking)
    {
        var sdk = new ScriptedMediationSdk();
        // Initialization is not awaited here, because the scripted SDK stays silent until the test
        // calls Started, and the step must meet it unanswered.
        using var rig = new AdsRig(networks: 0, runUntilInitialized: false, arrange: m =>
        {
            var s = m.SceneObject.AddComponent<AppLovinAdsService>();
            s.sdk = sdk;
            m.listAdsService.Add(s);
        });
        try
        {
            rig.Run(() => AppLovinAdsService.SetPlayerConsent(playerAgreed));
            var boot = rig.Run(() => new SceneObject("boot").AddComponent<BootGame>());
            var step = Place<Ask_ATT_UMP_Via_AppLovin>(rig, boot);
            rig.Run(step.Run);
            rig.Host.RunFrames(8);
            if (sdkAnswers)
            {
                sdk.Started(true);
                rig.Host.DrainPosted();
                Assert.True(rig.Host.RunUntil(() => !step.IsRunning, 120));
            }
            else
            {
                // The eight frames above already used some of the step's time, so 6.8 s leaves
                // room for them under the 7 s bound; another 0.4 s brings the total past it.
                rig.Host.RunSeconds(6.8f);
                Assert.True(step.IsRunning);
                rig.Host.RunSeconds(0.4f);
                Assert.False(step.IsRunning);
            }
            Assert.Equal(tracking, boot.acceptATT);
        }
        finally { AppLovinAdsService.SetPlayerConsent(false); }
    }

    [Fact]
    public void TheFirstStartLoadsThePlaySceneAndEveryLaterOneHome()
    {
        using var rig = new AdsRig(networks: 0);
        var boot = rig.Run(() => new SceneObject("boot").AddComponent<BootGame>());
        rig.Run(() =>
        {
            // The configured scene is Home, yet the first count must still give Game. The counter
            // has to rise before each query, since it is what tells a first start from a later
            // one.
            boot.nextSceneToLoad = "Home";
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            Assert.Equal("Game", LoadNextScene.SceneFor(boot));
            OpenGameDI.IncreaseNumberOfTimeOpenGame();
            Assert.Equal("Home", LoadNextScene.SceneFor(boot));
        });
    }
}

/// <summary>
/// Stands in for the real browser so that no link is launched; it keeps each address in its
/// absolute form for counting.
/// </summary>
public sealed class RecordingBrowser : IBrowserOpener
{
    public readonly List<string> Opened = new();
    public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
}

public class ConsentPopupTests
{
    [Fact]
    public void AFreshSaveHoldsNoAnswerAndASecondOpenHandsBackTheSameTokenWithItsLine()
    {
        using var expectedErrors = LogExpect.Errors("Popup GDPR đang show rồi");
        using var rig = new AdsRig(networks: 0);
        Assert.Equal(GdprStatus.NotDetermined, rig.Run(() => GdprDI.GdprStatus));
        Assert.Equal(0, rig.Run(() => GdprDI.GdprNode[GdprDI.gdprStatus_key].GetInt(0)));
        var first = rig.Run(PopupGDPRManager.OpenStatic);
        var second = rig.Run(PopupGDPRManager.OpenStatic);
        Assert.Same(first, second);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, PopupGDPRManager.AlreadyShownLine));
        var popup = rig.Run(() => WindowManager.GetRegisteredWindow(PopupGDPRManager.WindowName)!.GetComponent<PopupGDPRManager>()!);
        try
        {
            // One click must reach three places: the token both callers hold, the saved status,
            // and the ad service's static consent, which is why the finally block resets it.
            rig.Run(() => popup.buttonAccept!.InvokeOnClick());
            Assert.True(first.Result);
            Assert.Equal(GdprStatus.Authorized, rig.Run(() => GdprDI.GdprStatus));
            Assert.True(AppLovinAdsService.PlayerConsent);
        }
        finally { AppLovinAdsService.SetPlayerConsent(false); }
    }

    [Theory]
    [InlineData("https://boxbottlejam.example/terms", true)]
    [InlineData("http://boxbottlejam.example/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebLinksOpenInTheBrowser(string url, bool opens)
    {
        using var expectedErrors = LogExpect.Errors("Link refused: only http and https addresses open");
        var browser = new RecordingBrowser();
        // The opener is shared static state, so the previous one is kept and put back even if
        // OpenLink throws.
        var old = PopupGDPRManager.Browser;
        PopupGDPRManager.Browser = browser;
        try { PopupGDPRManager.OpenLink(url); }
        finally { PopupGDPRManager.Browser = old; }
        Assert.Equal(opens ? 1 : 0, browser.Opened.Count);
    }

    [Fact]
    public void ThePopupsLinksAreTheGamesOwnFromItsSettings()
    {
        Assert.Equal("https://boxbottlejam.example/terms", ConsentSettings.TermOfServiceUrl);
        Assert.Equal("https://boxbottlejam.example/privacy", ConsentSettings.PrivacyPolicyUrl);
        // The consent step test's waits of 6.8 s and 0.4 s are chosen around this value; changing
        // it means changing them too.
        Assert.Equal(7f, ConsentSettings.SdkStartTimeOut);
    }
}

public class BootSceneTests
{
    [Fact]
    public void TheBootShowsTheLoadingWindowThenTheFirstLevelOnAFirstStartAndHomeOnTheNext()
    {
        // A bare host starts the boot without the services the game places before its first scene: analytics is missing.
        using var expectedErrors = LogExpect.Errors("AnalyticsManager Instance not exist");
        // Created outside the loop so both starts share one save: the second pass reaches Home
        // only because the first was recorded. The order of the expected scenes therefore matters.
        using var save = new Game.Tests.Savegame.SaveFixture();
        foreach (var expected in new[] { Game.Scenes.GameScene.Name, Game.Scenes.HomeScene.Name })
        {
            using var host = new Engine.Hosting.HeadlessHost(Game.Scenes.BootScene.Name);
            // The loading window is awaited first, with a limit of 120, and only then the target
            // scene, with the larger limit of 60 * 15 = 900.
            Assert.True(host.RunUntil(() => Velmo.SceneTransitionerSystem.SceneTransitionerManager.GetRegistered("default")?.Window is { IsOpened: true }, 120), "no loading window");
            Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == expected, 60 * 15), "did not reach " + expected);
            host.SendPauseAndQuit();
        }
    }
}
