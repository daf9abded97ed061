/*
 * Exercises the window animations: the animator-driven one, the tweened fades and scales, the
 * ping-pong, and the bridge that forwards to another animation. A test builds its window inside
 * Invoke on a HeadlessHost, starts an open or close through the window or directly on the
 * animation, steps frames, then reads the window state, the pose and the completions. A fixed step
 * is set where the exact frame or sampled pose matters.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Windows;

public class WindowAnimTests
{
    /// <summary>An animator-driven window whose "Open" and "Close" states move the content's x from 0 to 100 over one second.</summary>
    private static (Window window, WindowAnimAnimator anim, Animator animator) AnimatorWindow(bool mirrored)
    {
        // Both are assigned inside the setup callback, so the returned tuple is complete only
        // because Make runs that callback before it returns.
        WindowAnimAnimator anim = null!;
        Animator animator = null!;
        var w = WindowKit.Make("A", setup: win =>
        {
            var obj = win.SceneObject;
            // The clips' curves find their target by the name "Content", so this child must carry
            // exactly that name.
            UIFactory.CreateRect("Content", obj.Transform, new Vector2(10, 10));
            animator = obj.AddComponent<Animator>();
            var controller = new AnimatorController();
            controller.AddState("Open", new AnimationClip("open", 1f).AddCurve("Content", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 100)));
            controller.AddState("Close", new AnimationClip("close", 1f).AddCurve("Content", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 100, 1, 0)));
            animator.Controller = controller;
            anim = obj.AddComponent<WindowAnimAnimator>();
            anim.Reset();
            // Set after Reset, so nothing Reset writes can override the caller's choice.
            anim.mirrorOpenToClose = mirrored;
            // Comes last, when the animation component is already on the object; no line here
            // assigns windowAnim by hand, as the bridge test does.
            win.Reset();
        });
        return (w, anim, animator);
    }

    [Fact]
    public void AMirroredCloseInterruptingAnOpenPlaysTheOpenStateBackFromWhereItWas()
    {
        using var host = new HeadlessHost(fixedStep: 0.02f);
        var (w, anim, animator) = host.Invoke(() => AnimatorWindow(mirrored: true));
        var log = host.Invoke(() => new EventLog().Watch(w));
        host.Invoke(() => w.OpenInDuration(1f));
        // Speed 0 means the animator does not advance by itself; the animation component moves
        // lastNormalized and so decides the pose.
        Assert.Equal(0f, host.Invoke(() => animator.Speed));
        // Twenty float steps of 0.02 may sum to just under 0.4; without the slack the run could go
        // one frame further, to 0.42.
        host.RunUntil(() => anim.lastNormalized >= 0.4f - 1e-4f);
        Assert.Equal(0.4f, host.Invoke(() => anim.lastNormalized), 3);
        host.Invoke(() => w.CloseInDuration(0.35f));
        // 0.4 of 0.35 s is 0.14 s: about seven frames of 0.02 s back to 0.
        int frames = 0;
        // The cap of 100 frames turns a close that never ends into a failed range check instead of
        // an endless loop.
        while (host.Invoke(() => w.WindowState) != WindowState.Closed && frames < 100) { host.RunFrames(1); frames++; }
        Assert.InRange(frames, 7, 9); // seven steps, one more for rounding, and the frame the close routine resumes in
        Assert.Equal(0f, host.Invoke(() => anim.lastNormalized));
        // The mirrored close ran the open state backwards and never switched to "Close".
        Assert.Equal("Open", host.Invoke(() => animator.CurrentStateName));
        // There is no "opened" entry, because the interrupted open must not report that it
        // finished.
        Assert.Equal("open:A close:A closed:A", log.Text);
    }

    [Fact]
    public void NotMirroredEachSideStartsFromTheOppositeOfThePoseLastShown()
    {
        using var host = new HeadlessHost(fixedStep: 0.02f);
        var (w, anim, animator) = host.Invoke(() => AnimatorWindow(mirrored: false));
        host.Invoke(() => w.OpenInDuration(0.2f));
        host.RunUntil(() => w.IsOpened);
        Assert.Equal(1f, host.Invoke(() => anim.lastNormalized));
        // The start is one minus the pose last shown: the open ended at 1, so the close begins at
        // 0.
        host.Invoke(() => w.CloseInDuration(1f));
        // From 0, forward on the close state.
        Assert.Equal(("Close", 0f), host.Invoke(() => (animator.CurrentStateName, anim.lastNormalized)));
        host.RunUntil(() => anim.lastNormalized >= 0.3f - 1e-4f);
        host.Invoke(() => w.OpenInDuration(1f));
        // The close stopped at 0.3, so the open starts at 1 - 0.3 = 0.7. The content does not
        // jump: the close clip at 0.3 and the open clip at 0.7 both put x at 70.
        Assert.Equal(("Open", 0.7f), host.Invoke(() => (animator.CurrentStateName, MathF.Round(anim.lastNormalized, 3))));
        host.RunUntil(() => w.IsOpened);
        Assert.Equal(1f, host.Invoke(() => anim.lastNormalized));
    }

    [Fact]
    public void AStepWhoseStartIsItsEndFinishesAtOnceAndDisablingDuringACloseFinishesIt()
    {
        using var host = new HeadlessHost();
        var (w, anim, _) = host.Invoke(() => AnimatorWindow(mirrored: true));
        host.Invoke(() =>
        {
            // The pose is set by hand to fully open while the state says closed, so the open has
            // nothing left to play.
            anim.lastNormalized = 1f;
            w.windowState = WindowState.Closed;
            w.SceneObject.SetActive(true);
            w.Open();
        });
        host.RunFrames(1);
        Assert.Equal(WindowState.Opened, host.Invoke(() => w.WindowState));

        host.Invoke(() => w.Close());
        // Two frames get the close under way but leave it unfinished, as the Closing check
        // confirms.
        host.RunFrames(2);
        host.Invoke(() =>
        {
            Assert.Equal(WindowState.Closing, w.WindowState);
            // No frame runs between this and the checks, so disabling itself must complete the
            // close and put the pose at 0.
            anim.Enabled = false;
            Assert.Equal(WindowState.Closed, w.WindowState);
            Assert.Equal(0f, anim.lastNormalized);
        });
    }

    [Fact]
    public void ATweenCloseDuringATweenOpenRunsOnlyTheCloseCompletion()
    {
        using var host = new HeadlessHost();
        var (w, anim) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenFadeAndScaleMirror>());
        int opened = 0, closed = 0;
        host.Invoke(() =>
        {
            w.SceneObject.SetActive(true);
            // Calls the animation directly rather than the window, so the counters record just the
            // completions passed in here.
            anim.Open(w, 0.3f, true, null, () => opened++);
        });
        host.RunSeconds(0.1f);
        host.Invoke(() => anim.Close(w, 0.3f, true, null, () => closed++));
        host.RunSeconds(1f);
        // The wait of 1 s outlasts both 0.3 s tweens, so an open tween left alive would have
        // raised the first counter.
        Assert.Equal((0, 1), (opened, closed));
        host.Invoke(() =>
        {
            Assert.Null(anim.currentTween);
            Assert.Equal(0f, w.GetComponent<CanvasGroup>()!.Alpha);
            Assert.Equal(0.9f, WindowKit.ContentOf(w).LocalScale.X, 4);
        });
    }

    [Fact]
    public void ScaleUpLeavesByGrowingAndRestartsFromTheSmallSizeAfterAnImmediateClose()
    {
        using var host = new HeadlessHost();
        var (w, anim) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenFadeAndScaleUp>());
        var content = host.Invoke(() => WindowKit.ContentOf(w));
        // The window's first immediate close leaves the content at scale 0, not at the 1.1 where
        // an animated close ends.
        Assert.Equal(0f, host.Invoke(() => content.LocalScale.X));
        host.Invoke(() => w.Open());
        // Read before any frame has run: opening puts the content at its starting size of 0.9 at
        // once.
        Assert.Equal(0.9f, host.Invoke(() => content.LocalScale.X), 4);
        host.RunUntil(() => w.IsOpened);
        Assert.Equal(1f, host.Invoke(() => content.LocalScale.X), 4);
        host.Invoke(() => w.Close());
        host.RunUntil(() => w.IsClosed);
        Assert.Equal(1.1f, host.Invoke(() => content.LocalScale.X), 4);
    }

    [Fact]
    public void PingPongOvershootsWhenOpeningAndSwellsBeforeShrinkingWhenClosing()
    {
        using var host = new HeadlessHost(fixedStep: 0.01f);
        var (w, _) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenPingPong>());
        var content = host.Invoke(() => WindowKit.ContentOf(w));
        Assert.Equal(WindowAnimTweenPingPong.ClosedScale, host.Invoke(() => content.LocalScale.X), 4);

        var scales = new List<float>();
        host.Invoke(() => w.OpenInDuration(1f));
        // One sample per 0.01 s frame gives about a hundred over the second, dense enough to catch
        // the peak to two decimals.
        while (!host.Invoke(() => w.IsOpened)) { host.RunFrames(1); scales.Add(host.Invoke(() => content.LocalScale.X)); }
        // Open curve peak 1.144847 of the way from 0.22146 to 1.
        Assert.Equal(0.22146f + 1.144847f * (1 - 0.22146f), scales.Max(), 2);
        // Searching from the peak onwards matters, since the small sizes at the start are below
        // 0.99 anyway.
        Assert.True(scales.Min() < 1f && scales.Skip(scales.IndexOf(scales.Max())).Min() < 0.99f, "it dips below full size after the peak");
        Assert.Equal(1f, scales[^1], 4);
        Assert.Equal(1f, host.Invoke(() => w.GetComponent<CanvasGroup>()!.Alpha));

        // Both movements peak at about 1.113, so samples kept from the opening could satisfy the
        // closing check by themselves.
        scales.Clear();
        host.Invoke(() => w.CloseInDuration(1f));
        while (!host.Invoke(() => w.IsClosed)) { host.RunFrames(1); scales.Add(host.Invoke(() => content.LocalScale.X)); }
        // The close curve dips to -0.144847: the content swells to 1 + 0.144847 × (1 - 0.22146) first.
        Assert.Equal(1f + 0.144847f * (1 - 0.22146f), scales.Max(), 2);
        Assert.Equal(WindowAnimTweenPingPong.ClosedScale, scales[^1], 4);
    }

    [Fact]
    public void PingPongWithoutACanvasGroupOnlyScales()
    {
        using var host = new HeadlessHost();
        var (w, anim) = host.Invoke(() => WindowKit.MakeAnimated<WindowAnimTweenPingPong>());
        host.Invoke(() =>
        {
            anim.canvasGroup = null;
            // An alpha of 0.5 is neither the open nor the closed value, so finding it unchanged
            // shows that the group was left alone.
            w.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
            w.OpenImmediate();
            Assert.Equal(1f, WindowKit.ContentOf(w).LocalScale.X);
            Assert.Equal(0.5f, w.GetComponent<CanvasGroup>()!.Alpha);
        });
    }

    [Fact]
    public void AMisconfiguredBridgeLogsOnlyShowsOrHidesAndNeverCompletes()
    {
        using var expectedErrors = LogExpect.Errors("behaviourExecuteAnim not implement from IWindowAnim", "behaviourExecuteAnim null");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var w = WindowKit.Make("A", setup: win =>
            {
                var bridge = win.SceneObject.AddComponent<WindowAnimBridge>();
                win.windowAnim = bridge;
            });
            var bridge = (WindowAnimBridge)w.WindowAnim!;
            // The bridge has no target yet: it shows the object and logs, but no completion
            // arrives, so the state stays at Opening.
            w.Open();
            Assert.Equal(WindowState.Opening, w.WindowState);
            Assert.True(w.SceneObject.ActiveSelf);
            // A canvas is a component but no IWindowAnim, which leads to the other error; the
            // close then hides the object and stays at Closing.
            bridge.windowAnim = w.GetComponent<Canvas>();
            w.Close();
            Assert.Equal(WindowState.Closing, w.WindowState);
            Assert.False(w.SceneObject.ActiveSelf);

            var fade = WindowKit.MakeAnimated<WindowAnimTweenFade>("B").anim;
            bridge.windowAnim = fade;
            // With a valid target the call is forwarded. The fade sits on window B, so its effect
            // is read from B's canvas group although A is passed in.
            bridge.OpenImmediate(w, null);
            Assert.Equal(1f, fade.GetComponent<CanvasGroup>()!.Alpha);
        });
        // Two from the window's first, immediate close (open pose, then closed pose), one from the open.
        Assert.Equal(3, logs.Count(LogLevel.Error, "behaviourExecuteAnim null"));
        Assert.Equal(1, logs.Count(LogLevel.Error, "behaviourExecuteAnim not implement from IWindowAnim"));
    }
}
