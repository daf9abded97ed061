/*
 * Covers WindowManager's registry of windows by name: loading from templates, refusing bad names,
 * replacing destroyed windows, counting open ones and running callbacks once after a scene load.
 * Names are lower-cased before lookup, a get or open may load a template, and close and query
 * calls never do. CountedTemplate registers windows under test-only names, so its counter tells a
 * load from a reuse. LogCapture counts the messages, and the wait objects are tested against the
 * states an animated window passes through.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Windows;

public class WindowManagerTests
{
    /// <summary>A template registered under a test-only name; counts the copies made.</summary>
    private sealed class CountedTemplate
    {
        /// <summary>
        /// Goes up once per run of the template, so 0 proves that nothing was loaded and 1 that
        /// later requests reused the copy.
        /// </summary>
        public int Built;
        /// <summary>
        /// The registration goes into the static WindowTemplates and is not undone here, so tests
        /// should not share a name.
        /// </summary>
        public CountedTemplate(string name, FirstAction.WhenType when = FirstAction.WhenType.Start)
        {
            WindowTemplates.Register(name, () =>
            {
                Built++;
                var w = WindowKit.Make(name, keepNull: true, setup: win => win.firstAction.when = when);
                // Handed over inactive, so the window stays hidden until the manager opens it.
                w.SceneObject.SetActive(false);
                return w.SceneObject;
            });
        }
    }

    [Fact]
    public void NamesAreLowerCasedForTheRegistryAndTheTemplatePath()
    {
        var template = new CountedTemplate("Test Overlay All");
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var w = WindowManager.GetWindow("Test Overlay All");
            Assert.NotNull(w);
            Assert.Equal(1, template.Built);
            Assert.True(WindowManager.Instance.DictWindowInstance.ContainsKey("test overlay all"));
            // A third spelling reaches the same entry, and the counter checked next shows that the
            // template did not run again.
            Assert.Same(w, WindowManager.GetWindow("TEST overlay ALL"));
            Assert.Equal(1, template.Built);
            w!.OpenImmediate();
            Assert.Same(w, WindowManager.CloseWindow("test OVERLAY all"));
            Assert.True(w.IsClosed);
        });
    }

    [Fact]
    public void AMissingNameLogsItsNotFoundLinesAndClosingOrAskingNeverLoads()
    {
        using var expectedErrors = LogExpect.Errors("Window <color=red>popup nowhere</color> not found at path: Resources/Window/popup nowhere", "Window not found: popup nowhere");
        var template = new CountedTemplate("Test Never Made");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            // Opening tries to load and logs the missing path, while opening an existing window
            // looks in the registry alone and logs the shorter line.
            Assert.Null(WindowManager.OpenWindow("Popup Nowhere"));
            Assert.Null(WindowManager.OpenExistingWindow("Popup Nowhere"));
            // Unlike "Popup Nowhere", this name does have a template, so null here can only mean
            // that closing does not load it.
            Assert.Null(WindowManager.CloseWindow("Test Never Made"));
            Assert.Null(WindowManager.CloseWindowImmediate("Test Never Made"));
            Assert.False(WindowManager.IsWindowRegistered("Test Never Made"));
            Assert.False(WindowManager.IsWindowOpened("Test Never Made"));
            Assert.Equal(0, WindowManager.CountWindowOpen());
        });
        Assert.Equal(0, template.Built);
        Assert.Equal(1, logs.Count(LogLevel.Error, "Window <color=red>popup nowhere</color> not found at path: Resources/Window/popup nowhere"));
        Assert.Equal(1, logs.Count(LogLevel.Error, "Window not found: popup nowhere"));
        // The total of two shows that the closes and the queries on an unregistered name log no
        // error.
        Assert.Equal(2, logs.CountLevel(LogLevel.Error));
    }

    /// <summary>
    /// The cases cover a step to the parent folder, a slash inside the name, bare dots, a
    /// backslash, an empty name and a blank one.
    /// </summary>
    [Theory]
    [InlineData("../Window/popup a")]
    [InlineData("Toast Default/Toast Single")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("   ")]
    public void ANameThatWouldLeaveTheWindowFolderIsRefusedAndNothingLoads(string name)
    {
        using var expectedErrors = LogExpect.Errors("Window name <color=red>");
        // A template exists under the very path of the first case, so a count of 0 shows that the
        // name was refused and not merely missing.
        var escaped = new CountedTemplate("../Window/popup a");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() => Assert.Null(WindowManager.GetWindow(name)));
        Assert.Equal(0, escaped.Built);
        Assert.Equal(1, logs.Count(LogLevel.Error, $"Window name <color=red>{name.ToLowerInvariant()}</color> is not allowed"));
    }

    [Fact]
    public void ADestroyedWindowIsReplacedByAFreshOneOnTheNextRequest()
    {
        var template = new CountedTemplate("Test Fresh");
        using var host = new HeadlessHost();
        var first = host.Invoke(() => WindowManager.GetWindow("Test Fresh"));
        // Destroys the object at once, without telling the manager; the name must still stop
        // counting as registered.
        host.Invoke(() => EngineObject.DestroyImmediate(first!.SceneObject));
        host.Invoke(() =>
        {
            Assert.False(WindowManager.IsWindowRegistered("test fresh"));
            var second = WindowManager.GetWindow("Test Fresh");
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            // The second argument asks whether this very window holds the name. The destroyed
            // first window and null must both get false, though the name itself is taken.
            Assert.True(WindowManager.IsWindowRegistered("test fresh", second));
            Assert.False(WindowManager.IsWindowRegistered("test fresh", first));
            Assert.False(WindowManager.IsWindowRegistered("test fresh", null));
        });
        Assert.Equal(2, template.Built);
    }

    [Fact]
    public void RegisterWindowRefusesNoWindowNoNameAndALivingEntry()
    {
        using var expectedErrors = LogExpect.Errors("Cannot register window <color=red>popup x</color> because it already exists", "Window name cannot empty", "Window want to register is null");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var a = WindowKit.Make("A");
            var b = WindowKit.Make("B");
            Assert.False(WindowManager.RegisterWindow(null, "x"));
            Assert.False(WindowManager.RegisterWindow(a, ""));
            Assert.True(WindowManager.RegisterWindow(a, "Popup X"));
            // The names differ only in case, so this is the same key; B is refused and A keeps the
            // entry.
            Assert.False(WindowManager.RegisterWindow(b, "POPUP X"));
            Assert.Same(a, WindowManager.GetRegisteredWindow("popup x"));
        });
        Assert.Equal(1, logs.Count(LogLevel.Error, "Window want to register is null"));
        Assert.Equal(1, logs.Count(LogLevel.Error, "Window name cannot empty"));
        Assert.Equal(1, logs.Count(LogLevel.Error, "Cannot register window <color=red>popup x</color> because it already exists"));
    }

    [Fact]
    public void CountWindowOpenCountsOpeningAndOpenedAndCanLeaveOneOut()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var opened = WindowKit.Make("A");
            // The fade needs time, so after Open this window stays in the opening state while the
            // counts are taken.
            var (opening, _) = WindowKit.MakeAnimated<WindowAnimTweenFade>("B");
            var closed = WindowKit.Make("C");
            WindowManager.RegisterWindow(opened, "Popup Opened");
            WindowManager.RegisterWindow(opening, "Popup Opening");
            WindowManager.RegisterWindow(closed, "Popup Closed");
            opened.OpenImmediate();
            opening.Open();
            // All three are registered, but the closed one does not count: one opened and one
            // opening make 2.
            Assert.Equal(2, WindowManager.CountWindowOpen());
            // The named window is left out of the count, whatever its case: 2 - 1 = 1.
            Assert.Equal(1, WindowManager.CountWindowOpen("POPUP opened"));
            Assert.True(WindowManager.IsWindowOpeningOrOpened("popup opening"));
            Assert.False(WindowManager.IsWindowOpened("popup opening"));
        });
    }

    [Fact]
    public void PreLoadLeavesATemplateWindowClosedRegisteredAndSilent()
    {
        new CountedTemplate("Test Preload");
        using var host = new HeadlessHost();
        var w = host.Invoke(() => WindowManager.PreLoadWindow("Test Preload"));
        var log = host.Invoke(() => new EventLog().Watch(w!));
        // The template's first action is set for Start, so a few frames give it the chance to run;
        // a preloaded window must stay closed and raise no event.
        host.RunFrames(3);
        host.Invoke(() =>
        {
            Assert.Equal(WindowState.Closed, w!.WindowState);
            Assert.False(w.SceneObject.ActiveSelf);
            Assert.True(WindowManager.IsWindowRegistered("test preload"));
        });
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void OnceCallbacksRunOnTheFirstLoadOfTheirSceneOnly()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: boom");
        new CountedTemplate("Test Home Popup", FirstAction.WhenType.Created);
        SceneManager.Register("WmTestHome", _ => { });
        SceneManager.Register("WmTestOther", _ => { });
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        int any = 0;
        host.Invoke(() =>
        {
            // Bound to one scene, so it must wait through loads of other scenes; the callbacks
            // below name no scene and run on the next load, whichever it is.
            WindowManager.OpenWindowOnSceneLoaded("Test Home Popup", "WmTestHome");
            // Throws on purpose ahead of the counting callback: the exception must be logged once
            // and must not keep the later callbacks from running.
            WindowManager.RegisterActionOnceOnSceneLoaded(() => throw new InvalidOperationException("boom"));
            WindowManager.RegisterActionOnceOnSceneLoaded(() => any++);
            // Adds 100, so if unregistering failed the total would be 101 instead of 1.
            var dropped = WindowManager.RegisterActionOnceOnSceneLoaded(() => any += 100);
            Assert.True(WindowManager.UnRegisterActionOnceOnSceneLoaded(dropped));
            // The first call already removed the entry, so a second one finds nothing and returns
            // false.
            Assert.False(WindowManager.UnRegisterActionOnceOnSceneLoaded(dropped));
            SceneManager.LoadScene("WmTestOther");
        });
        Assert.Equal(1, any);
        Assert.Equal(1, logs.CountLevel(LogLevel.Exception));
        Assert.False(host.Invoke(() => WindowManager.IsWindowRegistered("test home popup")));
        // A second load of the same scene must not run the callbacks again, which the last check
        // of the counter confirms, and the popup still waits for its own scene.
        host.Invoke(() => SceneManager.LoadScene("WmTestOther"));
        Assert.False(host.Invoke(() => WindowManager.IsWindowRegistered("test home popup")));
        host.Invoke(() => SceneManager.LoadScene("WmTestHome"));
        Assert.True(host.Invoke(() => WindowManager.IsWindowOpeningOrOpened("test home popup")));
        Assert.Equal(1, any);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstKeepsItsRegistry()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var w = WindowKit.Make("A");
            WindowManager.RegisterWindow(w, "Kept");
            var first = WindowManager.Instance;
            // The first manager exists already, since Instance was just read, so this one is the
            // surplus copy.
            new SceneObject("Another").AddComponent<WindowManager>();
        });
        // A frame passes before the managers are counted, so the newcomer has time to remove
        // itself.
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.Single(SceneManager.FindAll<WindowManager>());
            Assert.True(WindowManager.IsWindowRegistered("kept"));
        });
        Assert.Equal(1, logs.Count(LogLevel.Info, "Chỉ có một Window Manager được tồn tại ---> Xóa"));
    }

    [Fact]
    public void WaitObjectsResumeInTheFirstFrameTheirStateHolds()
    {
        using var expectedErrors = LogExpect.Errors("Window to wait is null!");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var (w, _) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenFade>("A"));
        // KeepWaiting is true while the wait goes on. The results below follow this order: opening
        // or opened, opened, closing or closed, closed.
        var waits = host.Invoke(() => new IFrameWait[] { new WaitUntilWindowOpeningOrOpened(w), new WaitUntilWindowOpened(w), new WaitUntilWindowClosingOrClosed(w), new WaitUntilWindowClosed(w) });
        host.Invoke(() => w.Open());
        // Right after Open the state is Opening, which ends the first wait alone.
        Assert.Equal(new[] { false, true, true, true }, host.Invoke(() => waits.Select(x => x.KeepWaiting).ToArray()));
        host.RunSeconds(0.5f);
        // Once the fade has finished, both open waits are over, and the two for closing go on.
        Assert.Equal(new[] { false, false, true, true }, host.Invoke(() => waits.Select(x => x.KeepWaiting).ToArray()));
        host.Invoke(() => w.Close());
        // Closing ends the third wait alone; the open waits hold again because they read the
        // current state and do not remember that they were met.
        Assert.Equal(new[] { true, true, false, true }, host.Invoke(() => waits.Select(x => x.KeepWaiting).ToArray()));
        // A null window is reported when the wait is created, and the constructor does not throw.
        host.Invoke(() => new WaitUntilWindowClosed(null));
        Assert.Equal(1, logs.Count(LogLevel.Error, "Window to wait is null!"));
    }
}
