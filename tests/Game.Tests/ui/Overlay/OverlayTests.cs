/*
 * Covers small interface helpers that depend on state outside their own object: the overlay shared
 * by popups, the interface camera, the safe area, scroll distances and the connection banner. Each
 * test builds its objects in a new HeadlessHost through Invoke, then runs frames or seconds where
 * the helper needs time to react. Several of the inputs are static, such as the overlay count, the
 * simulated device, the reachability override and the default remote config. They outlive a host,
 * so a test sets the count before it starts and puts the others back in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Data;
using Game.Tests.Savegame;
using Halvern.Core;
using Velmo.Extensions;
using Velmo.RemoteConfigSystem;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Overlay;

public class OverlayTests
{
    [Fact]
    public void OverlappingSequencesShareTheOverlayAndTheCountNeverGoesBelowZero()
    {
        using var host = new HeadlessHost();
        // The count is static, so it starts from a known zero; a leftover would shift the counts
        // checked below.
        PopupOverlayAll.showQueueCount = 0;
        bool Open() => host.Invoke(() => WindowManager.IsWindowOpeningOrOpened(PopupOverlayAll.WindowName));
        // Two shows and one hide leave a count of 1, so the overlay has to stay open for the
        // sequence that is still running.
        host.Invoke(() => { PopupOverlayAll.Show(); PopupOverlayAll.Show(); PopupOverlayAll.Hide(); });
        host.RunFrames(2);
        Assert.True(Open());
        Assert.Equal(1, PopupOverlayAll.showQueueCount);
        host.Invoke(PopupOverlayAll.Hide);
        host.RunFrames(2);
        Assert.False(Open());
        // One hide too many. If the count fell to -1, the next Show would only bring it back to 0.
        host.Invoke(PopupOverlayAll.Hide);
        Assert.Equal(0, PopupOverlayAll.showQueueCount);
        // The delayed hide is due at 0.5 s: the overlay is still open after 0.3 s and closed after
        // 0.8 s.
        host.Invoke(() => { PopupOverlayAll.Show(); PopupOverlayAll.HideDelay(0.5f); });
        host.RunSeconds(0.3f);
        Assert.True(Open());
        host.RunSeconds(0.5f);
        Assert.False(Open());
    }

    [Fact]
    public void ACanvasGetsTheInterfaceCameraMadeWithinAFrameAndLogsOnceWhenItNeverComes()
    {
        using var expectedErrors = LogExpect.Errors("Cannot set GUICamera for canvas because GUICamera not exist!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var late = host.Invoke(() => new SceneObject("late canvas", new RectTransform()).AddComponent<Canvas>());
        // The component is added while no GUICamera exists. The camera follows in a later call, so
        // the canvas can get it only if the component keeps looking after it was added.
        host.Invoke(() => late.SceneObject.AddComponent<SetGUICameraForCanvas>());
        host.Invoke(() =>
        {
            var cam = new SceneObject("gui camera");
            cam.AddComponent<Camera>();
            cam.AddComponent<GUICamera>();
        });
        host.RunFrames(1);
        Assert.Same(GUICamera.Instance!.Camera, host.Invoke(() => late.WorldCamera));

        host.Invoke(() => EngineObject.Destroy(GUICamera.Instance!.SceneObject));
        host.RunFrames(1);
        var orphan = host.Invoke(() => new SceneObject("orphan", new RectTransform()).AddComponent<Canvas>());
        host.Invoke(() => orphan.SceneObject.AddComponent<SetGUICameraForCanvas>());
        // With the camera gone, five frames give the component time to repeat itself. It must log
        // the error once and leave the canvas without a camera.
        host.RunFrames(5);
        Assert.Single(log.Errors, e => e == "Cannot set GUICamera for canvas because GUICamera not exist!");
        Assert.Null(host.Invoke(() => orphan.WorldCamera));
    }

    /// <summary>
    /// Anchors are fractions of the screen. In the upright iPhoneX row the panel runs from 0.0419
    /// to 0.9458 of the height and over the full width. In the sideways row it runs from 0.0542 to
    /// 0.9458 of the width, and with conform y off it keeps the full height. With no device the
    /// panel fills the screen, unless the offsets are in use: then it keeps the anchors it was
    /// built with, 0.1, 0.2 to 0.9, 0.8.
    /// </summary>
    public static TheoryData<SafeArea.SimDevice, int, int, bool, bool, Vector2, Vector2> Fits => new()
    {
        // device, width, height, conform y, offsets (use, all sides clear), anchor min, anchor max
        { SafeArea.SimDevice.None, 540, 960, true, false, Vector2.Zero, Vector2.One },
        { SafeArea.SimDevice.None, 540, 960, true, true, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f) },
        { SafeArea.SimDevice.iPhoneX, 540, 960, true, false, new Vector2(0, 0.04187192f), new Vector2(1, 0.04187192f + 0.9039409f) },
        { SafeArea.SimDevice.iPhoneX, 960, 540, false, false, new Vector2(0.05418719f, 0), new Vector2(0.05418719f + 0.8916256f, 1) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ThePanelIsFittedToTheSafeArea(SafeArea.SimDevice device, int width, int height, bool conformY, bool offsets, Vector2 min, Vector2 max)
    {
        using var host = new HeadlessHost(width: width, height: height);
        try
        {
            SafeArea.Sim = device;
            var panel = host.Invoke(() =>
            {
                var rt = UIFactory.CreateRect("Panel", Ui.Canvas(false).Transform, Vector2.Zero);
                // Inactive while it is set up, so the fitting starts with ConformY and the offsets
                // already in place.
                rt.SceneObject.SetActive(false);
                rt.AnchorMin = new Vector2(0.1f, 0.2f);
                rt.AnchorMax = new Vector2(0.9f, 0.8f);
                var fit = rt.SceneObject.AddComponent<SafeArea>();
                fit.ConformY = conformY;
                fit.offsetAnchorConfig.use = offsets;
                rt.SceneObject.SetActive(true);
                return rt;
            });
            host.RunFrames(1);
            var (gotMin, gotMax) = host.Invoke(() => (panel.AnchorMin, panel.AnchorMax));
            Assert.True(Vector2.Distance(min, gotMin) < 1e-4 && Vector2.Distance(max, gotMax) < 1e-4, $"{gotMin} {gotMax}");
        }
        finally { SafeArea.Sim = SafeArea.SimDevice.None; }
    }

    [Fact]
    public void ContentAsLargeAsTheViewScrollsNowhereInsteadOfDividingByZero()
    {
        using var host = new HeadlessHost();
        var (same, taller) = host.Invoke(() =>
        {
            // Builds a view 600 high with content of the given height, so only the content decides
            // how far it can scroll.
            ScrollRect Make(float contentHeight)
            {
                var view = UIFactory.CreateRect("View", Ui.Canvas(false).Transform, new Vector2(400, 600));
                var scroll = view.SceneObject.AddComponent<ScrollRect>();
                scroll.Content = UIFactory.CreateRect("Content", view, new Vector2(400, contentHeight));
                return scroll;
            }
            // Content of 900 in a view of 600 can move 300, so a distance of 150 is 0.5. Content
            // of 600 leaves a range of 0, and the answer is 0 instead of a division by zero.
            return (Make(600).NormalizeScrollDistance(1, 150), Make(900).NormalizeScrollDistance(1, 150));
        });
        Assert.Equal(0f, same);
        Assert.Equal(0.5f, taller, 4);
        // Only the axis is wrong here. Assert.Throws wants the exact type, so Invoke has to hand
        // the exception on unwrapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Invoke(() => Make3()));

        static float Make3() => new SceneObject("v", new RectTransform()).AddComponent<ScrollRect>().NormalizeScrollDistance(3, 1);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheConnectionBannerFollowsReachabilityOnlyWhileTheSettingIsOn(bool enabled, bool shownOffline)
    {
        using var save = new SaveFixture();
        using var host = new HeadlessHost();
        var old = Application.InternetReachableOverride;
        try
        {
            // Replaces only connection_enable and passes the other defaults on as they are, so the
            // rest of the config reads as usual.
            host.Invoke(() => RemoteConfigManager.SetDefaultConfigCollection(
                GameConfigLibrary.defaultConfigForRemoteConfig.Select(kv => kv.Key == "connection_enable" ? new KeyValuePair<string, object?>(kv.Key, enabled) : kv)));
            Application.InternetReachableOverride = true;
            var banner = host.Invoke(() =>
            {
                var ui = new SceneObject("Connection").AddComponent<InternetConnectionUI>();
                ui.mainGroup = new SceneObject("Banner");
                ui.mainGroup.SetActive(false);
                return ui;
            });
            host.RunFrames(2);
            Assert.False(host.Invoke(() => banner.mainGroup!.ActiveSelf));
            // The same banner goes from online to offline and back. It may show only in the middle
            // step, and only with the setting on.
            Application.InternetReachableOverride = false;
            host.RunFrames(2);
            Assert.Equal(shownOffline, host.Invoke(() => banner.mainGroup!.ActiveSelf));
            Application.InternetReachableOverride = true;
            host.RunFrames(2);
            Assert.False(host.Invoke(() => banner.mainGroup!.ActiveSelf));
        }
        finally
        {
            // Both values are static; left changed, they would decide the result of later tests.
            Application.InternetReachableOverride = old;
            RemoteConfigManager.SetDefaultConfigCollection(GameConfigLibrary.defaultConfigForRemoteConfig);
        }
    }
}
