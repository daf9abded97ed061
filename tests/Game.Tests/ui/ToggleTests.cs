/*
 * Checks a toggle's state, its events and the views that display it, both with a recording view
 * and with the sprite, fade and two-point views. The builders assemble each toggle on an inactive
 * object and activate it last, so enabling finds the views already in the list. Tests then change
 * the state inside host.Invoke and run frames between calls when a tween has to advance. Animated
 * and immediate updates are separate paths: the first may leave a currentTween running, the second
 * shows the end state at once.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Velmo.ToggleSystem;

namespace Game.Tests.UI;

public class ToggleTests
{
    /// <summary>A view that writes down how it was asked to show the state.</summary>
    private sealed class RecordingView : VToggleTarget
    {
        public readonly List<string> Calls = new();
        public bool Throw;

        public override void UpdateTarget(VToggle toggle)
        {
            // The call is written down before the throw, so even a failing view leaves a trace of
            // having been asked.
            Calls.Add("animated:" + toggle.IsOn);
            if (Throw) throw new InvalidOperationException("broken view");
        }

        public override void UpdateTargetImmediate(VToggle toggle)
        {
            Calls.Add("immediate:" + toggle.IsOn);
            if (Throw) throw new InvalidOperationException("broken view");
        }
    }

    private sealed class Rig
    {
        public VToggle Toggle = null!;
        public RecordingView View = null!;
        public Button? Button;
        public readonly List<bool> Events = new();
    }

    /// <summary>
    /// Builds a toggle that starts off, with its first view in rig.View and further ones reachable
    /// only through listToggleTarget. The button exists only when asked for; otherwise rig.Button
    /// stays null and the "click" setter cannot be used.
    /// </summary>
    private static Rig Build(HeadlessHost host, bool withButton = false, int views = 1) => host.Invoke(() =>
    {
        var rig = new Rig();
        var root = new SceneObject("Toggle");
        // Components are added while the object is inactive, so the enable step runs only after
        // the views and the listener are in place.
        root.SetActive(false);
        if (withButton)
        {
            rig.Button = root.AddComponent<Button>();
        }
        rig.Toggle = root.AddComponent<VToggle>();
        rig.Toggle.Reset();
        for (int i = 0; i < views; i++)
        {
            var v = root.AddComponent<RecordingView>();
            rig.Toggle.listToggleTarget.Add(v);
            if (i == 0) rig.View = v;
        }
        rig.Toggle.OnValueChanged!.AddListener(rig.Events.Add);
        root.SetActive(true);
        // Activation has already made the view show its state, so that call is dropped and tests
        // start from an empty list. Only the first view is cleared; a test that reads another must
        // clear it itself.
        rig.View.Calls.Clear();
        return rig;
    });

    /// <summary>
    /// Each row holds the setter's name as Set knows it, whether an event is expected, and the one
    /// call the view should record when the state goes from off to on.
    /// </summary>
    public static TheoryData<string, bool, string> Setters => new()
    {
        { "IsOn", true, "animated:True" },
        { "SetIsOn", true, "animated:True" },
        { "SetIsOn no event", false, "animated:True" },
        { "SetIsOn no event immediate", false, "immediate:True" },
        { "SetIsOn event immediate", true, "immediate:True" },
        { "SetIsOnSilent", false, "animated:True" },
        { "click", true, "animated:True" },
    };

    /// <summary>
    /// Maps a row's name to the real call. There is no default case, so a name missing here changes
    /// nothing and the test fails on its IsOn check.
    /// </summary>
    private static void Set(Rig rig, string how, bool value)
    {
        switch (how)
        {
            case "IsOn": rig.Toggle.IsOn = value; break;
            case "SetIsOn": rig.Toggle.SetIsOn(value); break;
            case "SetIsOn no event": rig.Toggle.SetIsOn(value, false); break;
            case "SetIsOn no event immediate": rig.Toggle.SetIsOn(value, false, true); break;
            case "SetIsOn event immediate": rig.Toggle.SetIsOn(value, true, true); break;
            case "SetIsOnSilent": rig.Toggle.SetIsOnSilent(value); break;
            // A click carries no value, it only flips the state, so it is sent only when the state
            // differs from the wanted one. Asking for true twice therefore clicks once.
            case "click": if (value != rig.Toggle.IsOn) rig.Button!.Click(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Setters))]
    public void EachSetterStoresTheStateUpdatesTheViewsItsWayAndFiresOnlyWhenAsked(string how, bool fires, string viewCall)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, withButton: true);
        host.Invoke(() =>
        {
            Set(rig, how, true);
            Assert.True(rig.Toggle.IsOn);
            Assert.Equal(new[] { viewCall }, rig.View.Calls);
            // When an event is due it fires exactly once and carries the new state; otherwise the
            // list stays empty.
            Assert.Equal(fires ? new[] { true } : Array.Empty<bool>(), rig.Events);

            // The state it already has: no view update, no event.
            rig.View.Calls.Clear();
            rig.Events.Clear();
            Set(rig, how, true);
            Assert.Empty(rig.View.Calls);
            Assert.Empty(rig.Events);
        });
    }

    [Fact]
    public void ButtonClicksFlipBackAndForthAndDestroyingTheToggleUnhooksTheButton()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, withButton: true);
        host.Invoke(() =>
        {
            rig.Button!.Click();
            rig.Button.Click();
            rig.Button.Click();
            // The toggle starts off, so three clicks give on, off, on.
            Assert.Equal(new[] { true, false, true }, rig.Events);
            // DestroyImmediate takes effect within this Invoke, so the next click already meets a
            // button without its toggle. The count staying at 3 shows that the listener is gone.
            EngineObject.DestroyImmediate(rig.Toggle);
            rig.Button.Click();
            Assert.Equal(3, rig.Events.Count);
        });
    }

    [Fact]
    public void EnablingShowsTheStoredStateAtOnceWithoutAnEvent()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        host.Invoke(() =>
        {
            // The state is set without an event so that Events stays empty to the end. The
            // animated call this makes is cleared below, leaving only what enabling itself does.
            rig.Toggle.SetIsOn(true, false);
            rig.Toggle.SceneObject.SetActive(false);
            rig.View.Calls.Clear();
            rig.Toggle.SceneObject.SetActive(true);
            Assert.Equal(new[] { "immediate:True" }, rig.View.Calls);
            Assert.Empty(rig.Events);
        });
    }

    [Fact]
    public void AThrowingViewIsLoggedAndTheOthersStillUpdate()
    {
        // Declared before the host and so disposed after it, which keeps the expectation in place
        // while the host shuts down.
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: broken view");
        using var host = new HeadlessHost();
        var rig = Build(host, views: 2);
        var logged = new List<LogEntry>();
        // Counts only entries of level Exception, so ordinary log lines do not disturb the final
        // check for a single one.
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Exception) logged.Add(e); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            host.Invoke(() =>
            {
                rig.View.Throw = true;
                // The throwing view is first in the list and this one second, so its recorded call
                // shows that the update went on past the exception. The event must fire as well.
                var second = (RecordingView)rig.Toggle.listToggleTarget[1];
                second.Calls.Clear();
                rig.Toggle.SetIsOn(true);
                Assert.Equal(new[] { "animated:True" }, second.Calls);
                Assert.Equal(new[] { true }, rig.Events);
            });
        }
        finally { EngineLog.MessageLogged -= OnLog; }
        // The handler is removed in the finally block because the event is static and would
        // otherwise keep calling into this test's list.
        Assert.Single(logged);
    }

    [Fact]
    public void SpriteViewShowsTheSpriteOfTheState()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // Both sprites share one texture, so the checks compare the sprite objects themselves
            // and not what they look like.
            var on = Engine.UI.Sprite.Create(UITexture.White, "on");
            var off = Engine.UI.Sprite.Create(UITexture.White, "off");
            var root = new SceneObject("Toggle", new RectTransform());
            root.SetActive(false);
            var image = root.AddComponent<Image>();
            var view = root.AddComponent<VToggleTargetImageChangeSprite>();
            view.image = image; view.onSprite = on; view.offSprite = off;
            var toggle = root.AddComponent<VToggle>();
            toggle.listToggleTarget.Add(view);
            root.SetActive(true);
            // Nothing has set the state yet: activation alone puts the off sprite on the image.
            Assert.Same(off, image.Sprite);
            toggle.IsOn = true;
            Assert.Same(on, image.Sprite);
            toggle.SetIsOn(false, false, true);
            Assert.Same(off, image.Sprite);
        });
    }

    /// <summary>
    /// Builds an off toggle with one fade view over two images, again activating the root last so
    /// that the starting alphas are set by enabling.
    /// </summary>
    private static (VToggle toggle, VToggleTargetImageFade fade, Image offImage, Image onImage) BuildFade(HeadlessHost host) => host.Invoke(() =>
    {
        var root = new SceneObject("Toggle", new RectTransform());
        root.SetActive(false);
        var offImage = Ui.Image("Off", root.Transform, new Vector2(10, 10));
        var onImage = Ui.Image("On", root.Transform, new Vector2(10, 10));
        // Three unequal channels make it visible if the fade ever touches more than the alpha.
        onImage.Color = new Color(0.2f, 0.4f, 0.6f);
        var fade = root.AddComponent<VToggleTargetImageFade>();
        fade.imageOff = offImage; fade.imageOn = onImage;
        var toggle = root.AddComponent<VToggle>();
        toggle.listToggleTarget.Add(fade);
        root.SetActive(true);
        return (toggle, fade, offImage, onImage);
    });

    [Fact]
    public void FadeCrossesTheAlphasOnRealTimeEvenWithTheGameStopped()
    {
        using var host = new HeadlessHost();
        var (toggle, fade, offImage, onImage) = BuildFade(host);
        host.Invoke(() =>
        {
            Assert.Equal((1f, 0f), (offImage.Color.A, onImage.Color.A));
            // With game time at zero, only a tween that runs on real time can make progress in the
            // frames below.
            Clock.TimeScale = 0f;
            toggle.IsOn = true;
            Assert.NotNull(fade.currentTween);
        });
        host.RunFrames(5);
        host.Invoke(() =>
        {
            Assert.InRange(fade.isOnVisualProgress, 0.05f, 0.95f);
            // The two alphas always add up to 1: at a progress of 0.3 the off image stands at 0.7.
            Assert.Equal(1f - fade.isOnVisualProgress, offImage.Color.A, 4);
        });
        host.RunSeconds(0.3f);
        host.Invoke(() =>
        {
            Assert.Equal((0f, 1f), (offImage.Color.A, onImage.Color.A));
            // Only the alpha changes.
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), onImage.Color);
            // A finished fade clears its tween, so null here means that nothing is running.
            Assert.Null(fade.currentTween);
        });
    }

    [Fact]
    public void AFadeReversedHalfWayTakesOnlyThePartOfTheTimeItNeedsBack()
    {
        using var host = new HeadlessHost();
        var (toggle, fade, offImage, _) = BuildFade(host);
        host.Invoke(() => toggle.IsOn = true);
        host.RunFrames(6);
        float progress = 0, duration = 0;
        host.Invoke(() =>
        {
            // Progress is read in the same Invoke as the reversal, so no frame falls between the
            // two and the new tween's duration can be compared with it exactly.
            progress = fade.isOnVisualProgress;
            toggle.IsOn = false;
            duration = fade.currentTween!.Duration;
        });
        Assert.InRange(progress, 0.2f, 0.98f);
        // The way back is as long as the part already covered: reversed at 0.4, the fade needs 0.4
        // of the full transition time.
        Assert.Equal(fade.transitionDuration * progress, duration, 4);
        // Back at 0 within that time (plus the frame a tween waits to start), not the full duration.
        host.RunFrames((int)Math.Ceiling(duration / host.Step) + 1);
        host.Invoke(() =>
        {
            Assert.Equal(0f, fade.isOnVisualProgress, 4);
            Assert.Equal(1f, offImage.Color.A, 4);
        });
    }

    [Fact]
    public void KnobMovesAtOneSpeedAndHalfWayReachesAPointInHalfTheTime()
    {
        using var host = new HeadlessHost();
        var (toggle, view) = host.Invoke(() =>
        {
            var root = new SceneObject("Toggle");
            root.SetActive(false);
            // The end points lie at -50 and 50, so a full travel is 100 units and 0 is exactly
            // half-way.
            var off = new SceneObject("Off"); off.Transform.SetParent(root.Transform, false); off.Transform.LocalPosition = new Vector3(-50, 0, 0);
            var on = new SceneObject("On"); on.Transform.SetParent(root.Transform, false); on.Transform.LocalPosition = new Vector3(50, 0, 0);
            var knob = new SceneObject("Knob"); knob.Transform.SetParent(root.Transform, false);
            var v = root.AddComponent<VToggleTargetTwoPoint>();
            v.targetMove = knob.Transform; v.pointOff = off.Transform; v.pointOn = on.Transform;
            var t = root.AddComponent<VToggle>();
            t.listToggleTarget.Add(v);
            root.SetActive(true);
            return (t, v);
        });
        host.Invoke(() =>
        {
            Assert.Equal(new Vector3(-50, 0, 0), view.targetMove!.LocalPosition);
            Clock.TimeScale = 0f;
            view.targetMove.LocalPosition = Vector3.Zero; // half-way
            toggle.IsOn = true;
            // Duration follows the distance left: 50 of 100 units take half the transition time.
            Assert.Equal(view.transitionDuration / 2, view.currentTween!.Duration, 4);
        });
        // Linear, at the speed of a full travel: 100 units per transition duration.
        host.RunFrames(2);
        float x1 = host.Invoke(() => view.targetMove!.LocalPosition.X);
        host.RunFrames(1);
        float x2 = host.Invoke(() => view.targetMove!.LocalPosition.X);
        Assert.Equal(100f / view.transitionDuration * host.Step, x2 - x1, 2);
        // Three frames have run already. With these, the total is the rounded-up frame count of
        // half a travel plus one for the tween's start: for 9.4 frames, 3 + (10 - 2) = 11.
        host.RunFrames((int)Math.Ceiling(view.transitionDuration / 2 / host.Step) - 2);
        host.Invoke(() =>
        {
            Assert.Equal(new Vector3(50, 0, 0), view.targetMove!.LocalPosition);
            // The immediate path puts the knob on the off point without a frame passing and leaves
            // no tween behind.
            toggle.SetIsOn(false, false, true);
            Assert.Equal(new Vector3(-50, 0, 0), view.targetMove.LocalPosition);
            Assert.Null(view.currentTween);
        });
    }
}
