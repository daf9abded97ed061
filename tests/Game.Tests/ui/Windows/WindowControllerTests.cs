/*
 * Tests how components hear a window's events and how a controller type opens and closes its own
 * window. ListeningPart and TestShopController append each callback to a Heard list, which the
 * tests compare in order. The controller's window comes from a template registered when the
 * assembly loads, and Built counts how often that template ran, which tells a fresh load from a
 * reuse.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Windows;

public sealed class ListeningPart : ComponentInsideWindow
{
    public readonly List<string> Heard = new();
    public override void OnAwake() => Heard.Add("awake");
    public override void OnStart() => Heard.Add("start");
    public override void Window_OnOpen(WindowEventData d) => Heard.Add("open" + Who(d));
    public override void Window_OnOpened(WindowEventData d) => Heard.Add("opened" + Who(d));
    public override void Window_OnClose(WindowEventData d) => Heard.Add("close" + Who(d));
    public override void Window_OnClosed(WindowEventData d) => Heard.Add("closed" + Who(d));
    /// <summary>
    /// Event data without a window gives a bare "open", while data from a window gives "open:Win",
    /// so the lists also show which case occurred.
    /// </summary>
    private static string Who(WindowEventData d) => d.window == null ? "" : ":" + d.window.Name;
}

public sealed class TestShopController : WindowControllerBase<TestShopController>
{
    public const string Path = "Test Shop Controller";
    /// <summary>
    /// Static, so it outlives a test; the test that reads it sets it to 0 first.
    /// </summary>
    public static int Built;
    public readonly List<string> Heard = new();
    public override string WindowPath => Path;
    public override void Window_OnOpen(WindowEventData d) => Heard.Add("open");
    public override void Window_OnOpened(WindowEventData d) => Heard.Add("opened");
    public override void Window_OnClose(WindowEventData d) => Heard.Add("close");
    public override void Window_OnClosed(WindowEventData d) => Heard.Add("closed");

    /// <summary>
    /// Runs before other code in this assembly can use the type, so the path is known without any
    /// setup call.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterTemplate() => WindowTemplates.Register(Path, () =>
    {
        Built++;
        var w = WindowKit.Make(Path, keepNull: true);
        // Deactivated before the controller is added, so the controller joins a hidden window and
        // hears nothing until it is opened.
        w.SceneObject.SetActive(false);
        var c = w.SceneObject.AddComponent<TestShopController>();
        c.Reset();
        return w.SceneObject;
    });
}

public class WindowControllerTests
{
    [Fact]
    public void APartUnderAWindowHearsItsEventsInOrderWithTheWindowsData()
    {
        using var host = new HeadlessHost();
        var part = host.Invoke(() =>
        {
            var w = WindowKit.Make("Win");
            var child = UIFactory.CreateRect("Row", w.Transform, new Vector2(10, 10));
            var p = child.SceneObject.AddComponent<ListeningPart>();
            w.OpenImmediate();
            w.CloseImmediate();
            return p;
        });
        host.RunFrames(1);
        // The window closed again before the frame ran, so "start" is absent although a frame has
        // passed.
        Assert.Equal(new[] { "awake", "open:Win", "opened:Win", "close:Win", "closed:Win" }, host.Invoke(() => part.Heard.ToArray()));
        host.Invoke(() => part.SceneObject.Transform.Parent!.SceneObject.GetComponent<Window>()!.OpenImmediate());
        host.RunFrames(1);
        // Start comes in the first frame after reopening, and therefore after that opening's own
        // events.
        Assert.Equal("start", host.Invoke(() => part.Heard[^1]));
    }

    [Fact]
    public void OutsideAnyWindowEnablingAndDisablingStandForOpeningAndClosing()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var p = new SceneObject("Loose").AddComponent<ListeningPart>();
            // Adding the part raised open and opened; disabling it raises close and closed at
            // once, without a frame.
            p.Enabled = false;
            Assert.Null(p.window);
            Assert.Equal(new[] { "awake", "open", "opened", "close", "closed" }, p.Heard);
        });
    }

    [Fact]
    public void TheStaticHelpersWorkByTheControllersNameAndCloseNeverLoads()
    {
        TestShopController.Built = 0;
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // Nothing is loaded yet, so both closes must do nothing, and Built staying at 0 proves
            // it.
            TestShopController.SimpleStaticClose();
            TestShopController.SimpleStaticCloseImmediate();
            Assert.Equal(0, TestShopController.Built);

            var c = TestShopController.SimpleStaticOpenImmediate()!;
            Assert.Equal(1, TestShopController.Built);
            Assert.Equal(new[] { "open", "opened" }, c.Heard);
            Assert.Same(c, TestShopController.GetWindow());
            TestShopController.SimpleStaticCloseImmediate();
            Assert.True(c.Window!.IsClosed);
            // The closed window is still registered, so reopening reuses it and Built stays at 1.
            c.SimpleOpenImmediate();
            Assert.True(WindowManager.IsWindowOpened("test shop controller"));
            Assert.Equal(1, TestShopController.Built);
        });
    }
}
