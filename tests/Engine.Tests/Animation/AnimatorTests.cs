/*
 * Tests the Animator by building small scene objects in a headless host, advancing a fixed number
 * of frames and reading back the pose, state name and normalized time. Most tests share
 * LidController, which defines the states, and Make, which puts an animator on a box with a child
 * lid; LidAngle measures the resulting turn. Scene access goes through host.Invoke, while
 * RunFrames moves time on between those calls. With the fixed step, expected values follow from
 * frame counts and clip lengths. Layer weights are checked separately without running frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame sums reach clip ends without rounding: 4
    /// frames make 0.5 s and 2 make 0.25 s.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>A lid hinged on a child "Lid": closed at 0 degrees, open at 100.</summary>
    private static AnimatorController LidController()
    {
        // Idle Close is added first and the tests rely on it being the state that plays when
        // nothing calls Play.
        var c = new AnimatorController();
        c.AddState("Idle Close", AnimationClip.Pose("idle", "Lid", AnimatedProperty.LocalEulerX, Vector3.Zero));
        c.AddState("Open", new AnimationClip("open", 0.5f).AddCurve("Lid", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0, 0, 0.5f, 100)));
        c.AddState("Close", new AnimationClip("close", 0.25f).AddCurve("Lid", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0, 100, 0.25f, 0)));
        // The empty path targets the animator's own object rather than a child, so the looping
        // test reads Y from the animator's transform.
        c.AddState("Spin", new AnimationClip("spin", 1f, loop: true).AddCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 1)));
        return c;
    }

    private static (Animator anim, Transform lid) Make(AnimatorController controller)
    {
        var box = new SceneObject("box");
        var lid = new SceneObject("Lid");
        // The child's name and its place under the box must match the "Lid" path in the clips, or
        // the curves would have no target.
        lid.Transform.SetParent(box.Transform, false);
        var anim = box.AddComponent<Animator>();
        anim.Controller = controller;
        return (anim, lid.Transform);
    }

    private static float LidAngle(Transform lid)
    {
        // Euler read-back folds angles past 90 degrees; measure the turn of the lid's forward instead.
        var fwd = Vector3.Transform(Vector3.UnitZ, lid.LocalRotation);
        // A turn by angle a about X sends forward to (0, -sin a, cos a), so Atan2 of -Y and Z
        // gives a back, including the open angle of 100.
        return MathF.Atan2(-fwd.Y, fwd.Z) * MathX.Rad2Deg;
    }

    [Fact]
    public void StatesPlayOnTheGameClockAndReportTheirEndOnce()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var finished = new List<string>();
        var (anim, lid) = host.Invoke(() =>
        {
            var m = Make(LidController());
            // Subscribed before any frame runs, so the end of the still starting pose is recorded
            // too.
            m.anim.StateFinished += finished.Add;
            return m;
        });
        host.RunFrames(1);
        Assert.Equal("Idle Close", host.Invoke(() => anim.CurrentStateName));
        Assert.Equal(new[] { "Idle Close" }, finished); // a still pose ends at once
        host.Invoke(() => anim.Play("Open"));
        // Two frames are 0.25 s of the 0.5 s clip, which gives half the time and 50 of 100
        // degrees.
        host.RunFrames(2);
        Assert.Equal((50f, 0.5f), host.Invoke(() => (MathF.Round(LidAngle(lid), 3), anim.NormalizedTime)));
        // Five frames in all pass the clip's end by one. The pose must hold at 100, the time must
        // stay at 1, and the end must be reported a single time.
        host.RunFrames(3);
        Assert.Equal((100f, 1f), host.Invoke(() => (MathF.Round(LidAngle(lid), 3), anim.GetCurrentStateInfo().NormalizedTime)));
        Assert.Equal(new[] { "Idle Close", "Open" }, finished);
        host.Invoke(() => anim.Play("Close"));
        host.RunFrames(2);
        Assert.Equal(0f, host.Invoke(() => MathF.Round(LidAngle(lid), 3)));
        Assert.Equal(new[] { "Idle Close", "Open", "Close" }, finished);
    }

    [Fact]
    public void AStoppedAnimatorShowsANormalisedTimeWhenTold()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (anim, lid) = host.Invoke(() => Make(LidController()));
        // Speed 0 stops the clock, so the start time of 0.4 alone sets the pose: 0.4 of 100
        // degrees is 40. Evaluate(0f) applies it without advancing or waiting for a frame.
        host.Invoke(() => { anim.Speed = 0f; anim.Play("Open", 0, 0.4f); anim.Evaluate(0f); });
        Assert.Equal(40f, host.Invoke(() => LidAngle(lid)), 3);
        host.RunFrames(5);
        Assert.Equal(40f, host.Invoke(() => LidAngle(lid)), 3);
        Assert.Equal(0.4f, host.Invoke(() => anim.NormalizedTime), 5);
    }

    [Fact]
    public void CrossFadesBlendTheTwoStates()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (anim, lid) = host.Invoke(() => Make(LidController()));
        host.Invoke(() => anim.Play("Open", 0, 1f));
        // The 0.5 s fade lasts four frames, so the checks after two and four frames see its
        // midpoint and its end.
        host.Invoke(() => anim.CrossFade("Idle Close", 0.5f));
        host.RunFrames(2); // halfway through the fade: between 100 (open, held) and 0
        Assert.Equal(50f, host.Invoke(() => LidAngle(lid)), 3);
        Assert.True(host.Invoke(() => anim.IsInTransition));
        host.RunFrames(2);
        Assert.Equal(0f, host.Invoke(() => LidAngle(lid)), 3);
        Assert.False(host.Invoke(() => anim.IsInTransition));
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("float")]
    [InlineData("exit")]
    public void TransitionsFollowTriggersParametersAndExitTimes(string kind)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (anim, _) = host.Invoke(() =>
        {
            var c = LidController();
            var open = c.Find("Open")!;
            var idle = c.Find("Idle Close")!;
            var t = idle.AddTransition(open);
            // Zero duration switches without a blend, so the state name can be checked right after
            // the frame that meets the condition.
            t.Duration = 0f;
            if (kind == "trigger") t.OnTrigger("Open");
            else if (kind == "float") t.When("speed", ConditionMode.Greater, 0.5f);
            else t.ExitTime = 0f;
            open.AddTransition(c.Find("Close")!).ExitTime = 1f;
            return Make(c);
        });
        host.RunFrames(2);
        if (kind != "exit")
        {
            Assert.Equal("Idle Close", host.Invoke(() => anim.CurrentStateName));
            // 0.3 is below the 0.5 threshold, so the float case must stay idle; in the trigger
            // case this parameter has no transition tied to it.
            host.Invoke(() => { anim.SetFloat("speed", 0.3f); });
            host.RunFrames(1);
            Assert.Equal("Idle Close", host.Invoke(() => anim.CurrentStateName));
            host.Invoke(() => { if (kind == "trigger") anim.SetTrigger("Open"); else anim.SetFloat("speed", 0.8f); });
            host.RunFrames(1);
        }
        Assert.Equal("Open", host.Invoke(() => anim.CurrentStateName));
        host.RunFrames(4); // the open clip ends, then its exit-time transition closes
        Assert.Equal("Close", host.Invoke(() => anim.CurrentStateName));
    }

    [Fact]
    public void ResetTriggersLeaveNoneSetToFireALaterTransition()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (anim, _) = host.Invoke(() =>
        {
            var c = LidController();
            var t = c.Find("Idle Close")!.AddTransition(c.Find("Open")!);
            t.Duration = 0f;
            t.OnTrigger("Open");
            return Make(c);
        });
        host.RunFrames(2);
        // Setting and resetting happen in one call, so no frame can consume the trigger in
        // between. "Other" has no transition and shows that the reset also copes with such a
        // trigger.
        host.Invoke(() =>
        {
            anim.SetTrigger("Open");
            anim.SetTrigger("Other");
            anim.ResetAllTriggers();
        });
        host.RunFrames(2);
        Assert.Equal("Idle Close", host.Invoke(() => anim.CurrentStateName));
        // Setting the trigger again must still work: the reset clears the pending triggers, not
        // the transition.
        host.Invoke(() => anim.SetTrigger("Open"));
        host.RunFrames(1);
        Assert.Equal("Open", host.Invoke(() => anim.CurrentStateName));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void LoopingStatesCountOnAndRunOnTheChosenClock(bool unscaled, float expectedY)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var finished = 0;
        var anim = host.Invoke(() =>
        {
            var a = Make(LidController()).anim;
            a.StateFinished += _ => finished++;
            a.UnscaledTime = unscaled;
            // Spin starts before the first frame, so the still idle pose never plays and cannot
            // raise the finished count.
            a.Play("Spin");
            Clock.TimeScale = 0f;
            return a;
        });
        // Twelve frames are 1.5 s of unscaled time. The one-second loop then reads 1.5 in
        // normalized time, counting whole loops, while Y wraps to 0.5. On the scaled clock,
        // stopped by TimeScale 0, both stay at 0.
        host.RunFrames(12);
        var (y, nt) = host.Invoke(() => (anim.Transform.LocalPosition.Y, anim.NormalizedTime));
        Assert.Equal(expectedY, y, 4);
        Assert.Equal(unscaled ? 1.5f : 0f, nt, 4);
        Assert.Equal(0, finished);
    }
}

public class AnimatorLayerWeightTests
{
    [Fact]
    public void LayerWeightsStartAtOneForTheBaseLayerAndZeroElsewhereAndKeepWhatIsSet()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var anim = new SceneObject("a").AddComponent<Animator>();
            // Layer 7 was never set, and reading it gives 0 instead of failing; the negative index
            // below does the same.
            Assert.Equal((1f, 0f, 0f), (anim.GetLayerWeight(0), anim.GetLayerWeight(1), anim.GetLayerWeight(7)));
            anim.SetLayerWeight(2, 0.25f);
            anim.SetLayerWeight(0, 0.5f);
            Assert.Equal((0.5f, 0f, 0.25f), (anim.GetLayerWeight(0), anim.GetLayerWeight(1), anim.GetLayerWeight(2)));
            Assert.Equal(0f, anim.GetLayerWeight(-1));
            // The copy is changed after cloning and the source must still read 0.25, which shows
            // that the two do not share one weight store.
            var copy = EngineObject.Instantiate(anim.SceneObject).GetComponent<Animator>()!;
            copy.SetLayerWeight(2, 1f);
            Assert.Equal((0.25f, 1f), (anim.GetLayerWeight(2), copy.GetLayerWeight(2)));
        });
    }
}
