/*
 * Checks the demo popups in two ways: by letting the demo scene run on its own timetable, and by
 * calling the demo's button handlers on a bare host. Both tests drive a HeadlessHost, do their
 * scene work inside Invoke and read the outcome back from WindowManager by name. The first lets
 * time pass with RunSeconds, while the second never advances a frame and so sees the popups still
 * opening.
 */
using Engine;
using Engine.Hosting;
using Velmo.ToastSystem;
using Velmo.WindowSystem;
using Velmo.WindowSystem.Demo;

namespace Game.Tests.UI.Windows;

public class DemoWindowsTests
{
    [Fact]
    public void TheDemoSceneOpensPopupAOverThePlaySceneThenStacksItsToasts()
    {
        // A bare host starts the scene without the services the game places before its first scene: analytics is missing.
        using var expectedErrors = LogExpect.Errors("AnalyticsManager Instance not exist");
        using var save = new SaveScope();
        using var host = new HeadlessHost(DemoWindows.SceneName, dataDir: save.DataDir);
        // The extra 0.6 s lets the opening finish; the check below asks for opened, which a popup
        // still opening would fail.
        host.RunSeconds(DemoWindows.OpenAt + 0.6f);
        host.Invoke(() =>
        {
            Assert.NotNull(SceneManager.FindFirst<Quandrel.GameManager>());
            Assert.True(WindowManager.IsWindowOpened("popup a"));
            var a = WindowManager.GetRegisteredWindow("Popup A")!;
            // The popup layer starts at order 55 and reserves 20 places, hence 55 to 74.
            Assert.InRange(a.GetComponent<Engine.UI.Canvas>()!.SortingOrder, 55, 74);
            Assert.Equal(1, a.GetComponent<PopupAController>()!.opened);
        });
        // The clock already stands 0.6 s past OpenAt, so this run ends 0.6 s after the last
        // toast's time.
        host.RunSeconds(DemoWindows.ToastsAt[^1] - DemoWindows.OpenAt);
        host.Invoke(() =>
        {
            Assert.False(WindowManager.IsWindowOpeningOrOpened("popup a"));
            Assert.Equal(3, ToastMultiple.Instance!.m_listViewMessageShowing.Count);
        });
    }

    [Fact]
    public void TheDemoButtonsOpenThePopupsThroughTheManagerAndBComesInFront()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var demo = new SceneObject("Demo").AddComponent<TestWindowSystem>();
            demo.ButtonOpenPopupA_ThroughWindowManager_OnClick();
            var a = WindowManager.GetRegisteredWindow(DemoWindows.PopupA)!;
            Assert.True(a.IsOpening);
            a.GetComponent<PopupAController>()!.btnOpenB!.onClick!.Invoke();
            var b = WindowManager.GetRegisteredWindow(DemoWindows.PopupB)!;
            Assert.True(b.IsOpening);
            Assert.True(b.GetComponent<Engine.UI.Canvas>()!.SortingOrder > a.GetComponent<Engine.UI.Canvas>()!.SortingOrder);
            demo.ButtonOpenPopupB_ThroughWindowManager_OnClick();
            // Asking for B while it is already opening must reuse the registered window, whatever
            // the letter case.
            Assert.Same(b, WindowManager.GetRegisteredWindow("popup b"));
        });
    }
}
