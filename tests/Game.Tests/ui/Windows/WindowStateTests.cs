/*
 * Checks how a window moves between its Null, Opening, Opened, Closing and Closed states, and
 * which events each request fires on the way. Each test creates its own headless host, builds
 * windows with WindowKit inside host.Invoke, and judges the result by the window's state and, in
 * many tests, by an EventLog that holds event names in firing order. Tests of delays and
 * animations leave Invoke and let time pass with RunSeconds, then go back in to read the state.
 * Tests that provoke an error declare its text with LogExpect before the host exists and count the
 * logged entries through LogCapture.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Windows;

public class WindowStateTests
{
    /// <summary>
    /// With no animation component, Open and Close run through both of their states before they
    /// return, so the log can be compared right after each call. A second Open, an OpenImmediate on
    /// an open window and a second Close add no entry.
    /// </summary>
    [Fact]
    public void WithoutAnimationARequestCompletesInTheCallAndRepeatedRequestsChangeNothing()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // Make has already closed the window silently while activating it, so it starts Closed
            // with its object off, and the log attached afterwards starts empty.
            var w = WindowKit.Make("A");
            var log = new EventLog().Watch(w);
            Assert.Equal(WindowState.Closed, w.WindowState);
            Assert.False(w.SceneObject.ActiveSelf);

            // Starts as false so that the check below fails both when onOpen never fires and when
            // it fires before the object is switched on.
            bool activeAtOpen = false;
            w.WindowEvents.onOpen.AddListener(_ => activeAtOpen = w.SceneObject.ActiveSelf);
            w.Open();
            Assert.Equal("open:A opened:A", log.Text);
            Assert.True(activeAtOpen);
            Assert.Equal((WindowState.Opening, WindowState.Opened), (w.PreWindowState, w.WindowState));
            w.Open();
            w.OpenImmediate();
            Assert.Equal("open:A opened:A", log.Text);

            // Starts as true for the mirrored reason: only an onClosed that fires after the object
            // has been switched off can turn it false.
            bool activeAtClosed = true;
            w.WindowEvents.onClosed.AddListener(_ => activeAtClosed = w.SceneObject.ActiveSelf);
            w.Close();
            w.Close();
            Assert.Equal("open:A opened:A close:A closed:A", log.Text);
            Assert.False(activeAtClosed);
            Assert.True(w.IsClosed && w.IsClosingOrClosed && !w.IsOpeningOrOpened);
        });
    }

    /// <summary>
    /// An inactive parent makes the window inactive in the hierarchy whatever its own flag says.
    /// The requested one second is then skipped: both events fire inside the call.
    /// </summary>
    [Fact]
    public void AWindowWhoseObjectIsInactiveInTheHierarchyCompletesAtOnceEvenWithADuration()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var parent = new SceneObject("Parent");
            var (w, _) = WindowKit.MakeAnimated<WindowAnimTweenFade>("A");
            w.Transform.SetParent(parent.Transform, false);
            parent.SetActive(false);
            var log = new EventLog().Watch(w);
            w.OpenInDuration(1f);
            Assert.Equal("open:A opened:A", log.Text);
            // Skipping the animation must still leave the window in its open pose, so the alpha is
            // already 1 here and not at the start of a fade.
            Assert.Equal(1f, w.GetComponent<Engine.UI.CanvasGroup>()!.Alpha);
        });
    }

    /// <summary>
    /// The parameter pair given to one request shows up in both onOpen and onOpened. Silent
    /// requests fire neither the lasting listeners nor the one-shot ones, and they don't use the
    /// one-shot ones up either.
    /// </summary>
    [Fact]
    public void ParametersReachEveryEventOfTheChangeAndSilentRequestsLeaveTheOneShotSlotsForLater()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var w = WindowKit.Make("A");
            var log = new EventLog().Watch(w);
            var once = new List<string>();
            w.WindowEventsOnce.OnOpened += d => once.Add("opened1");
            w.WindowEventsOnce.OnOpened += d => once.Add("opened2");
            w.WindowEventsOnce.OnClosed += d => once.Add("closed");

            // Both one-shot slots are already filled here, so an empty list afterwards proves that
            // the silent open and close passed them by.
            w.OpenSilent();
            w.CloseImmediateSilent();
            Assert.Empty(log.Lines);
            Assert.Empty(once);

            w.OpenWithParameter("reward", 5);
            Assert.Equal("open:A(reward=5) opened:A(reward=5)", log.Text);
            Assert.Equal(new[] { "opened1", "opened2" }, once);
            // The close fires the waiting "closed" handler. The open after it adds nothing,
            // because the OnOpened handlers were spent by OpenWithParameter, so the list ends at
            // three entries.
            w.CloseImmediate();
            w.OpenImmediate();
            Assert.Equal(new[] { "opened1", "opened2", "closed" }, once);
        });
    }

    /// <summary>
    /// The copy gets the new window but holds the same dictionary instance, so a change made to the
    /// map through one is seen through the other. The source data keeps its null window.
    /// </summary>
    [Fact]
    public void CloneEventDataKeepsTheMapAndLeavesTheOriginalAlone()
    {
        var map = new Dictionary<object, object?> { ["k"] = 1 };
        var data = new WindowEventData(null, map);
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var w = WindowKit.Make();
            var copy = WindowEventData.CloneEventData(data, w);
            Assert.Same(w, copy.window);
            Assert.Same(map, copy.parameters);
            Assert.Null(data.window);
        });
    }

    /// <summary>
    /// The delayed open is requested while the window is already open, when an immediate open would
    /// change nothing. It still takes effect, because the state is looked at when the delay ends,
    /// and the close made in the meantime doesn't cancel it.
    /// </summary>
    [Fact]
    public void ADelayedRequestIsJudgedWhenItRuns()
    {
        using var host = new HeadlessHost();
        var w = host.Invoke(() => WindowKit.Make("A"));
        var log = host.Invoke(() => new EventLog().Watch(w));
        host.Invoke(() =>
        {
            w.OpenImmediate();
            w.OpenDelay(1f);
            w.CloseImmediate();
        });
        Assert.Equal("open:A opened:A close:A closed:A", string.Join(" ", log.Lines));
        // 0.9 s is still short of the 1 s delay, so the window must be Closed; the 0.2 s run after
        // this brings the total to 1.1 s and passes it.
        host.RunSeconds(0.9f);
        Assert.Equal(WindowState.Closed, host.Invoke(() => w.WindowState));
        host.RunSeconds(0.2f);
        // The delayed open ran against the closed window and opened it (with its animation-free completion).
        Assert.Equal("open:A opened:A close:A closed:A open:A opened:A", string.Join(" ", log.Lines));
    }

    /// <summary>
    /// The close takes over from Opening directly, without passing through Opened, so
    /// PreWindowState is Opening and "opened:A" never appears in the log.
    /// </summary>
    [Fact]
    public void ACloseDuringAnAnimatedOpenSupersedesItAndTheOpenNeverCompletes()
    {
        using var host = new HeadlessHost();
        var (w, _) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenFade>("A"));
        var log = host.Invoke(() => new EventLog().Watch(w));
        host.Invoke(() => w.Open());
        // Stops inside the fade: the same animation is still Opening after 0.3 s in the real-time
        // test below.
        host.RunSeconds(0.1f);
        host.Invoke(() =>
        {
            Assert.Equal(WindowState.Opening, w.WindowState);
            w.Close();
            Assert.Equal((WindowState.Opening, WindowState.Closing), (w.PreWindowState, w.WindowState));
        });
        // Long enough for the close to finish and for the abandoned open to have reached its end
        // too, so a late "opened" would show up in the log.
        host.RunSeconds(1f);
        Assert.Equal("open:A close:A closed:A", string.Join(" ", log.Lines));
        Assert.Equal(WindowState.Closed, host.Invoke(() => w.WindowState));
        Assert.False(host.Invoke(() => w.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnAnimatedOpenCompletesAfterItsDurationOnRealTime()
    {
        using var host = new HeadlessHost();
        var (w, _) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenFade>("A"));
        host.Invoke(() =>
        {
            // At scale 0 an animation driven by scaled time would never advance. The window still
            // being Opening after 0.3 s and Opened after 0.4 s shows that the fade follows
            // unscaled time.
            Clock.TimeScale = 0f;
            w.Open();
        });
        host.RunSeconds(0.3f);
        Assert.Equal(WindowState.Opening, host.Invoke(() => w.WindowState));
        host.RunSeconds(0.1f);
        Assert.Equal(WindowState.Opened, host.Invoke(() => w.WindowState));
        // The scale is set on the Clock type and not on this host object, so it is put back to
        // normal speed before the test ends.
        host.Invoke(() => Clock.TimeScale = 1f);
    }

    /// <summary>
    /// Created and FirstEnable act while Make activates the object, so the window is Opened as soon
    /// as Make returns. Start waits for the first frame, so the window is still Null until
    /// RunFrames(1).
    /// </summary>
    [Theory]
    [InlineData(FirstAction.WhenType.Created, 0)]
    [InlineData(FirstAction.WhenType.FirstEnable, 0)]
    [InlineData(FirstAction.WhenType.Start, 1)]
    public void TheFirstActionOpensANewWindowByItselfAtItsMoment(FirstAction.WhenType when, int framesBefore)
    {
        using var host = new HeadlessHost();
        // Make runs the setup while the object is inactive, which puts the first action in place
        // before activation can trigger it. With keepNull, Make doesn't set up its own silent
        // close.
        var w = host.Invoke(() => WindowKit.Make("A", keepNull: true, setup: win =>
        {
            win.firstAction.when = when;
            win.firstAction.actionType = FirstAction.ActionType.OpenImmediate;
        }));
        Assert.Equal(framesBefore == 0 ? WindowState.Opened : WindowState.Null, host.Invoke(() => w.WindowState));
        host.RunFrames(1);
        Assert.Equal(WindowState.Opened, host.Invoke(() => w.WindowState));
    }

    /// <summary>
    /// A window in the Null state may show any pose, so its first open has to set the closed pose
    /// before animating. The leftover alpha of 0.5 must drop to 0, and the content must shrink to
    /// 0.9.
    /// </summary>
    [Fact]
    public void TheFirstOpenStartsFromTheClosedPoseAndTheFirstCloseFromTheOpenPose()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var (a, _) = WindowKit.MakeAnimated<WindowAnimTweenFadeAndScaleMirror>("A", keepNull: true);
            var group = a.GetComponent<Engine.UI.CanvasGroup>()!;
            group.Alpha = 0.5f;
            a.Open();
            // Closed pose first (alpha 0), then the fade towards 1 begins.
            Assert.Equal(0f, group.Alpha);
            Assert.Equal(0.9f, WindowKit.ContentOf(a).LocalScale.X, 4);

            var (b, _) = WindowKit.MakeAnimated<WindowAnimTweenFadeAndScaleMirror>("B", keepNull: true);
            var log = new EventLog().Watch(b);
            b.GetComponent<Engine.UI.CanvasGroup>()!.Alpha = 0.2f;
            // Null doesn't count as already closed: this first close runs in full, fires both
            // events and switches the object off.
            b.CloseImmediate();
            Assert.Equal("close:B closed:B", log.Text);
            Assert.False(b.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// Reverse treats a Null window like a closed one, so the first call opens it and the second
    /// closes it.
    /// </summary>
    [Fact]
    public void ReverseOpensWhatIsClosedAndClosesWhatIsOpen()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var w = WindowKit.Make("A", keepNull: true);
            w.Reverse();
            Assert.Equal(WindowState.Opened, w.WindowState);
            w.Reverse();
            Assert.Equal(WindowState.Closed, w.WindowState);
        });
    }

    /// <summary>
    /// With TurnOffCanvas, closing disables the configured canvas and opening enables it again,
    /// while the object stays active throughout.
    /// </summary>
    [Fact]
    public void TurnOffCanvasHidesByTheCanvasAndKeepsTheObjectActive()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var w = WindowKit.Make("A", keepNull: true, setup: win =>
            {
                win.actionWhenClosed.actionType = ActionWhenClosed.ActionType.TurnOffCanvas;
                // Make adds the Canvas before it runs the setup, so GetComponent finds it here.
                win.actionWhenClosed.canvas = win.GetComponent<Engine.UI.Canvas>();
            });
            w.CloseImmediate();
            Assert.True(w.SceneObject.ActiveSelf);
            Assert.False(w.actionWhenClosed.canvas!.Enabled);
            w.OpenImmediate();
            Assert.True(w.actionWhenClosed.canvas.Enabled);
        });
    }

    /// <summary>
    /// A parent passes its events to the listed children that are open. Each event reaches the
    /// parent's listeners first and then the child's before the next event starts, hence "open:P
    /// open:Open opened:P opened:Open". The child's own state stays Opened even when it hears a
    /// close.
    /// </summary>
    [Fact]
    public void OpenChildrenHearTheParentsEventsAndOthersDoNot()
    {
        using var expectedErrors = LogExpect.Errors("Don't drag itself into the listChildWindow");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var parent = WindowKit.Make("P");
            var open = WindowKit.Make("Open");
            var closed = WindowKit.Make("Closed");
            open.OpenImmediateSilent();
            // The list holds an open child, a closed one that must stay out of the log, and the
            // parent itself, which must be refused with an error instead of looping.
            parent.listChildWindow.AddRange(new[] { open, closed, parent });
            var log = new EventLog().Watch(parent).Watch(open).Watch(closed);
            Window? seen = null;
            open.WindowEvents.onOpen.AddListener(d => seen = d.window);

            parent.OpenImmediate();
            parent.CloseImmediate();
            Assert.Equal("open:P open:Open opened:P opened:Open close:P close:Open closed:P closed:Open", log.Text);
            // The child's listener receives data that names the parent, so it can tell a passed-on
            // event from its own.
            Assert.Same(parent, seen);
            Assert.Equal(WindowState.Opened, open.WindowState);
            // The self entry is refused once per event: two requests with two events each make
            // four errors.
            Assert.Equal(4, logs.Count(LogLevel.Error, "Don't drag itself into the listChildWindow"));
        });
    }

    /// <summary>
    /// A child in the middle of its opening animation refuses the parent's close events. OnClose
    /// and OnClosed each log their own error, the child's listeners hear nothing, and its state
    /// stays Opening.
    /// </summary>
    [Fact]
    public void AParentClosingWhileAChildOpensLogsAndLeavesTheChildOpening()
    {
        using var expectedErrors = LogExpect.Errors("Forcing a child window to fire an OnClose event while it is open is unreasonable. And you should not close the parent window while the child window is opening", "Forcing a child window to fire an OnClosed event while it is open is unreasonable. And you should not close the parent window while the child window is opening");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var (child, _) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenFade>("C"));
        host.Invoke(() =>
        {
            var parent = WindowKit.Make("P");
            parent.OpenImmediate();
            // The child is added after the parent has opened, so the parent's close events are the
            // first ones offered to it.
            parent.listChildWindow.Add(child);
            var log = new EventLog().Watch(child);
            child.OpenSilent();
            parent.CloseImmediate();
            Assert.Empty(log.Lines);
            Assert.Equal(WindowState.Opening, child.WindowState);
        });
        Assert.Equal(1, logs.Count(LogLevel.Error, "Forcing a child window to fire an OnClose event while it is open is unreasonable. And you should not close the parent window while the child window is opening"));
        Assert.Equal(1, logs.Count(LogLevel.Error, "Forcing a child window to fire an OnClosed event while it is open is unreasonable. And you should not close the parent window while the child window is opening"));
    }

    /// <summary>
    /// An exception in one listener is logged and doesn't stop the delivery: the one-shot handler
    /// and the open child still hear the event, and the window still reaches Opened.
    /// </summary>
    [Fact]
    public void AThrowingListenerIsLoggedAndTheRestOfTheDeliveryRuns()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: boom");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var w = WindowKit.Make("A");
            var child = WindowKit.Make("C");
            child.OpenImmediateSilent();
            w.listChildWindow.Add(child);
            w.WindowEvents.onOpen.AddListener(_ => throw new InvalidOperationException("boom"));
            bool once = false, childHeard = false;
            w.WindowEventsOnce.OnOpen += _ => once = true;
            child.WindowEvents.onOpen.AddListener(_ => childHeard = true);
            w.OpenImmediate();
            Assert.True(once && childHeard);
            Assert.Equal(WindowState.Opened, w.WindowState);
        });
        Assert.Equal(1, logs.CountLevel(LogLevel.Exception));
    }

    /// <summary>
    /// An avatar stands in for another window: requests made on it act on that window, and that
    /// window's events are fired again by the avatar once it has been initialised.
    /// </summary>
    [Fact]
    public void AnAvatarPassesRequestsOnAndRepeatsTheRepresentedWindowsEvents()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var original = WindowKit.Make("Original");
            var avatarObj = new SceneObject("Avatar");
            // Kept inactive while it is configured, so that activation finds the original window
            // and the first action already set. The Start moment then leaves the first action
            // waiting for a frame, and this test runs none.
            avatarObj.SetActive(false);
            var avatar = avatarObj.AddComponent<WindowAvatar>();
            avatar.originalWindow = original;
            avatar.firstAction.when = FirstAction.WhenType.Start;
            avatarObj.SetActive(true);
            var log = new EventLog().Watch(avatar, "Avatar");

            original.OpenImmediate();
            Assert.Empty(log.Lines); // not initialised before its own first request
            Assert.Same(original.SceneObject, avatar.GetWindowObject());

            // The avatar's first own request initialises it and closes the original, and the
            // avatar fires the events and takes the states of that close. From then on it also
            // repeats changes requested on the original directly, as the open below shows.
            avatar.CloseImmediate();
            Assert.Equal("close:Avatar closed:Avatar", log.Text);
            Assert.Equal(WindowState.Closed, original.WindowState);
            Assert.Equal((WindowState.Closing, WindowState.Closed), (avatar.PreWindowState, avatar.WindowState));
            original.OpenImmediate();
            Assert.Equal("close:Avatar closed:Avatar open:Avatar opened:Avatar", log.Text);
        });
    }

    /// <summary>
    /// Opening a window registers it under its configured name, and names match without regard to
    /// case: "Shop Popup" is found as "shop popup". A taken or empty name is refused with an error.
    /// </summary>
    [Fact]
    public void RegistrationOnOpeningRegistersOnceAndRefusesAnEmptyOrTakenName()
    {
        using var expectedErrors = LogExpect.Errors("Window name <color>SHOP POPUP</color> is already registered with another window", "Window name to register cannot empty");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            Window Configured(string? name) => WindowKit.Make(name ?? "x", setup: w =>
            {
                w.registerConfig.registerWithWindowManager = true;
                w.registerConfig.windowName = name;
            });
            // Opened twice on purpose: the second open must not try to register again, which the
            // zero count at the end of the test confirms.
            var a = Configured("Shop Popup");
            a.OpenImmediate();
            a.CloseImmediate();
            a.OpenImmediate();
            Assert.Same(a, WindowManager.GetRegisteredWindow("shop popup"));

            // Differs from the first name by case alone, so it counts as taken. The refusal
            // doesn't stop the window from opening, and the name still leads to the first window.
            var b = Configured("SHOP POPUP");
            b.OpenImmediate();
            Assert.Equal(WindowState.Opened, b.WindowState);
            Assert.Same(a, WindowManager.GetRegisteredWindow("shop popup"));

            Configured("").OpenImmediate();
        });
        Assert.Equal(1, logs.Count(LogLevel.Error, "Window name <color>SHOP POPUP</color> is already registered with another window"));
        Assert.Equal(1, logs.Count(LogLevel.Error, "Window name to register cannot empty"));
        Assert.Equal(0, logs.Count(LogLevel.Error, "Cannot register window <color=red>shop popup</color> because it already exists"));
    }
}
