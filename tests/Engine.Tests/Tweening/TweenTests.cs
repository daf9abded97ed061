/*
 * Checks the tween engine end to end: movement, delays, loops, clocks, sequences, kills, pooling,
 * failing callbacks and allocations. A test creates objects and tweens inside HeadlessHost.Invoke,
 * advances time with RunFrames and then reads the result, again through Invoke when it touches
 * engine objects. Most hosts use a fixed step of 0.125 s, so expected values follow from the frame
 * count: 4 frames are 0.5 s of real time. Ease.Linear is set wherever a value is worked out by
 * hand, because the default ease would bend it.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;
using Tests.Support;

namespace Engine.Tests.Tweening;

/// <summary>
/// A bare colour holder, which shows that colour tweens and kills by target need only the interface
/// and no scene object.
/// </summary>
internal sealed class Swatch : IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

public class TweenTests
{
    // An exact binary step keeps the expected values exact.
    private const float Step = 0.125f;

    private static Transform NewTransform(string name = "t") => new SceneObject(name).Transform;

    /// <summary>
    /// Reads the position through Invoke, as the tests do for other engine state.
    /// </summary>
    private static float X(HeadlessHost h, Transform t) => h.Invoke(() => t.Position.X);

    [Fact]
    public void MoveAdvancesByTheFrameClockAndCompletesOnce()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var log = new List<string>();
        var (t, tw) = host.Invoke(() =>
        {
            var tr = NewTransform();
            var tween = tr.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
                .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));
            return (tr, tween);
        });
        Assert.Equal(0f, X(host, t));
        // 4 frames are 0.5 s of a 1 s move, so X is half of 10.
        host.RunFrames(4);
        Assert.Equal(5f, X(host, t), 4);
        Assert.True(host.Invoke(() => tw.IsActive));
        host.RunFrames(4);
        Assert.Equal(10f, X(host, t), 5);
        // Runs on past the end, so a second completion would show up in the log.
        host.RunFrames(3);
        Assert.False(host.Invoke(() => tw.IsActive));
        Assert.Equal(new[] { "start", "complete" }, log);
    }

    [Fact]
    public void DefaultEaseAppliesWhenNoneIsSet()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        // Sets no ease on purpose; the check below compares with the default ease at half time.
        var t = host.Invoke(() => { var tr = NewTransform(); tr.TweenLocalMoveX(1f, 1f); return tr; });
        host.RunFrames(4);
        Assert.Equal(EaseFunctions.Evaluate(Tween.DefaultEase, 0.5f), host.Invoke(() => t.LocalPosition.X), 4);
    }

    [Theory]
    [InlineData(2f, false, 4, 1f)]     // doubled game time: done in half the frames
    [InlineData(2f, true, 4, 0.5f)]    // real time ignores the scale
    [InlineData(0f, false, 8, 0f)]     // stopped game time freezes scaled tweens
    [InlineData(0f, true, 4, 0.5f)]
    [InlineData(0.5f, false, 8, 0.5f)]
    public void EachTweenRunsOnItsOwnClock(float timeScale, bool unscaled, int frames, float expected)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        float value = 0;
        // The getter supplies the start value 0 and the setter writes each step into the local, so
        // the result can be read without an engine object.
        var tw = host.Invoke(() =>
        {
            Clock.TimeScale = timeScale;
            return Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale(unscaled);
        });
        // With scale 2, 4 frames are 0.5 s real and 1 s game time: the scaled tween reaches 1 and
        // the unscaled one 0.5. At scale 0 the scaled tween stays at 0 but remains active.
        host.RunFrames(frames);
        Assert.Equal(expected, value, 4);
        Assert.Equal(expected < 1f, host.Invoke(() => tw.IsActive));
    }

    [Theory]
    [InlineData(false, 3, 0f)]  // 0.375 s of game time: still waiting
    [InlineData(false, 8, 1f)]  // 1 s: done
    [InlineData(true, 6, 0f)]   // real time: 0.75 s, still waiting
    [InlineData(true, 8, 1f)]
    public void DelayedCallsWaitOnTheirClockUnderAChangedTimeScale(bool realTime, int frames, float calls)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        int called = 0;
        host.Invoke(() =>
        {
            Clock.TimeScale = 2f;
            // Both variants are due after 8 frames: 1 s of real time, or 2 s of game time at scale
            // 2. After 3 frames only 0.75 s of the 2 s game time have passed.
            Tween.DelayedCall(realTime ? 1f : 2f, () => called++, ignoreTimeScale: realTime);
        });
        host.RunFrames(frames);
        Assert.Equal(calls, called);
        // Keeps running well past the due time to show that the call is made once and does not
        // repeat.
        host.RunFrames(20);
        Assert.Equal(1, called);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsReadWhenItBegins()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        bool started = false;
        var t = host.Invoke(() =>
        {
            var tr = NewTransform();
            tr.TweenMoveX(4f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnStart(() => started = true);
            return tr;
        });
        host.RunFrames(1);
        // Moves the object halfway through the two-frame delay. A start value read at creation
        // would pull it back to 0 when the tween begins.
        host.Invoke(() => t.Position = new Vector3(2, 0, 0));
        host.RunFrames(1);
        Assert.True(started);
        Assert.Equal(2f, X(host, t), 4);  // started exactly at the end of the delay, from where it then was
        // Two frames are half of the 0.5 s move, which now runs from 2 to 4, hence 3.
        host.RunFrames(2);
        Assert.Equal(3f, X(host, t), 4);
    }

    /// <summary>
    /// A loop lasts 0.5 s, or 4 frames. Yoyo after 101 frames has finished 25 loops, an odd number,
    /// so it is one quarter into the way back: 0.75. Incremental after 100 frames has added 25
    /// whole steps; Restart after 98 is two frames into its 25th loop, at 0.5. Loops of -1 never
    /// end.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 6, 0.5f, true)]
    [InlineData(LoopType.Restart, 2, 8, 1f, false)]
    [InlineData(LoopType.Yoyo, 2, 5, 0.75f, true)]
    [InlineData(LoopType.Yoyo, 2, 8, 0f, false)]
    [InlineData(LoopType.Incremental, 3, 6, 1.5f, true)]
    [InlineData(LoopType.Incremental, 3, 12, 3f, false)]
    [InlineData(LoopType.Yoyo, -1, 101, 0.75f, true)]
    [InlineData(LoopType.Incremental, -1, 100, 25f, true)]
    [InlineData(LoopType.Restart, -1, 98, 0.5f, true)]
    public void LoopsRestartYoyoAndIncrement(LoopType type, int loops, int frames, float expected, bool active)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        int completes = 0;
        var (t, tw) = host.Invoke(() =>
        {
            var tr = NewTransform();
            return (tr, tr.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++));
        });
        host.RunFrames(frames);
        Assert.Equal(expected, X(host, t), 4);
        Assert.Equal(active, host.Invoke(() => tw.IsActive));
        // Completion belongs to the whole run: it comes once after the last loop, and not at the
        // end of each loop.
        Assert.Equal(active ? 0 : 1, completes);
    }

    // Under a doubled time scale, game-time tweens run twice as fast and real-time ones keep their pace.
    [Theory]
    [InlineData(false, "yoyo", 3, 0.5f)]      // 0.75 s of game time into 0.5 s yoyo loops: on the way back
    [InlineData(true, "yoyo", 3, 0.75f)]      // 0.375 s of real time: still going out
    [InlineData(false, "sequence", 4, 2f)]    // 1 s of game time: both halves done
    [InlineData(true, "sequence", 4, 1f)]     // 0.5 s of real time: only the first half
    [InlineData(false, "kill", 2, 0.25f)]     // killed after 0.5 s of game time (a quarter of 2 s), stays put
    [InlineData(true, "kill", 2, 0.125f)]
    [InlineData(false, "complete", 2, 1f)]    // killed with completion: jumps to the end
    [InlineData(true, "complete", 2, 1f)]
    public void LoopsSequencesAndKillsKeepTheirClockUnderADoubledTimeScale(bool unscaled, string kind, int frames, float expected)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (t, tw) = host.Invoke(() =>
        {
            Clock.TimeScale = 2f;
            var tr = NewTransform();
            Tween tween = kind switch
            {
                "yoyo" => tr.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo),
                "sequence" => Tween.Sequence()
                    .Append(tr.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
                    .Append(tr.TweenMoveX(2f, 0.5f).SetEase(Ease.Linear)),
                _ => tr.TweenMoveX(1f, 2f).SetEase(Ease.Linear),
            };
            // The clock is set on the outermost tween only; for the sequence case it must govern
            // the appended moves too.
            return (tr, tween.SetIgnoreTimeScale(unscaled));
        });
        host.RunFrames(frames);
        if (kind is "kill" or "complete") host.Invoke(() => tw.Kill(complete: kind == "complete"));
        // Four further frames show that a killed tween no longer writes to its target.
        host.RunFrames(kind is "kill" or "complete" ? 4 : 0);
        Assert.Equal(expected, X(host, t), 4);
    }

    [Fact]
    public void KillStopsWhereItIsAndKillWithCompleteJumpsToTheEnd()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        int aDone = 0, bDone = 0, killed = 0;
        var (a, b, ta, tb) = host.Invoke(() =>
        {
            var x = NewTransform("a");
            var y = NewTransform("b");
            var t1 = x.TweenMoveX(1f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++).OnKill(() => killed++);
            var t2 = y.TweenMoveX(1f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++).OnKill(() => killed++);
            return (x, y, t1, t2);
        });
        host.RunFrames(2);
        // Both are a quarter done here. The plain kill leaves a at 0.25, while the completing kill
        // puts b at its end value 1.
        host.Invoke(() => { ta.Kill(); tb.Kill(complete: true); });
        host.RunFrames(4);
        Assert.Equal(0.25f, X(host, a), 4);
        Assert.Equal(1f, X(host, b), 4);
        // A plain kill skips OnComplete and a completing kill runs it, whereas OnKill runs in both
        // cases.
        Assert.Equal((0, 1, 2), (aDone, bDone, killed));

        // A stale handle does nothing to the tween that reuses its pooled state.
        var (c, tc) = host.Invoke(() => { var z = NewTransform("c"); return (z, z.TweenMoveX(1f, 1f).SetEase(Ease.Linear)); });
        // The old handle is used while c's tween is running. If the handle still reached the
        // reused state, c would jump to its end or stop instead of arriving at 0.5.
        host.Invoke(() => { ta.Kill(true); ta.Pause(); });
        host.RunFrames(4);
        Assert.Equal(0.5f, X(host, c), 4);
        Assert.True(host.Invoke(() => tc.IsActive));
    }

    [Fact]
    public void KillByTargetEndsOnlyThatTargetsTweens()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var swatch = new Swatch();
        var (a, b) = host.Invoke(() =>
        {
            var x = NewTransform("a");
            var y = NewTransform("b");
            x.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
            x.TweenScale(2f, 1f).SetEase(Ease.Linear);
            y.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
            Tween.Fade(swatch, 0f, 1f).SetEase(Ease.Linear);
            return (x, y);
        });
        host.RunFrames(4);
        // The kill calls return how many tweens they ended: two on a and one on the swatch, which
        // is matched by the object itself.
        int n = host.Invoke(() => a.KillTweens(complete: true) + Tween.Kill(swatch));
        Assert.Equal(3, n);
        host.RunFrames(2);
        // Transform a was completed to its end values. The swatch stays at alpha 0.5, where the
        // kill met it, and b goes on to 6 frames, or 0.75.
        Assert.Equal((1f, 2f, 0.75f, 0.5f), host.Invoke(() => (a.Position.X, a.LocalScale.Y, b.Position.X, swatch.Color.A)));
        Assert.False(host.Invoke(() => Tween.IsTweening(a)));
        Assert.True(host.Invoke(() => Tween.IsTweening(b)));
    }

    [Fact]
    public void ATweenOfADestroyedObjectEndsSilently()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        int done = 0, killed = 0;
        var tw = host.Invoke(() =>
        {
            var tr = NewTransform();
            var tween = tr.TweenMoveX(1f, 1f).OnComplete(() => done++).OnKill(() => killed++);
            // Destroys the target before the first frame runs, so the tween must notice by itself.
            // It then ends without OnComplete but still reports OnKill once.
            EngineObject.Destroy(tr.SceneObject);
            return tween;
        });
        host.RunFrames(10);
        Assert.False(host.Invoke(() => tw.IsActive));
        Assert.Equal((0, 1), (done, killed));
    }

    [Fact]
    public void SequencesAppendJoinInsertAndCallBackInOrder()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var log = new List<string>();
        var (t, seq) = host.Invoke(() =>
        {
            var tr = NewTransform();
            // The timeline is: X from 0 to 0.5 s with the scale joined at 0, an interval up to
            // 0.75 s, Y from 0.75 to 1.25 s. Insert places items at absolute times without moving
            // the append point, so the total remains 1.25 s and Z spans all of it.
            var s = Tween.Sequence()
                .Append(tr.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")))
                .Join(tr.TweenScale(3f, 0.25f).SetEase(Ease.Linear))
                .AppendInterval(0.25f)
                .Append(tr.TweenMoveY(2f, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("y-start")))
                .InsertCallback(0.25f, () => log.Add("cb@0.25"))
                .Insert(0f, tr.TweenLocalMoveZ(1f, 1.25f).SetEase(Ease.Linear));
            s.OnComplete(() => log.Add("done"));
            return (tr, s);
        });
        Assert.Equal(1.25f, host.Invoke(() => seq.Duration), 5);
        host.RunFrames(2); // 0.25 s
        // At 0.25 s X is half done, the shorter scale is finished, and Z is at 0.25 / 1.25 = 0.2.
        Assert.Equal((0.5f, 3f, 0f, 0.2f), host.Invoke(() => (t.Position.X, t.LocalScale.X, t.Position.Y, t.Position.Z)));
        Assert.Equal(new[] { "cb@0.25" }, log);
        host.RunFrames(4); // 0.75 s: interval over, the second move just began
        // Y is still 0 at the very moment its move begins; Z is at 0.75 / 1.25 = 0.6.
        Assert.Equal((1f, 0f, 0.6f), host.Invoke(() => (t.Position.X, t.Position.Y, t.Position.Z)));
        host.RunFrames(2); // 1.0 s
        Assert.Equal(1f, host.Invoke(() => t.Position.Y), 4);
        host.RunFrames(2);
        Assert.Equal((1f, 2f, 1f), host.Invoke(() => (t.Position.X, t.Position.Y, t.Position.Z)));
        // The callback inserted last fires first, so order follows the time on the timeline and
        // not the order of the calls that built it.
        Assert.Equal(new[] { "cb@0.25", "x", "y-start", "done" }, log);
        Assert.False(host.Invoke(() => seq.IsActive));
    }

    [Theory]
    [InlineData(LoopType.Restart, 5, 0.5f, 0f)]   // second loop: both moves rewound, the first redone halfway
    [InlineData(LoopType.Yoyo, 5, 1f, 1f)]        // playing back: the second move undone halfway
    [InlineData(LoopType.Yoyo, 8, 0f, 0f)]        // back at the start
    public void SequencesLoop(LoopType type, int frames, float x, float y)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var t = host.Invoke(() =>
        {
            var tr = NewTransform();
            Tween.Sequence()
                .Append(tr.TweenMoveX(1f, 0.25f).SetEase(Ease.Linear))
                .Append(tr.TweenMoveY(2f, 0.25f).SetEase(Ease.Linear))
                .SetLoops(2, type);
            return tr;
        });
        // One pass is 0.5 s, or 4 frames, so frame 5 is 0.125 s into the second pass: half of one
        // 0.25 s move. Restart has X at 0.5 again; Yoyo has taken Y back from 2 to 1 with X still
        // at 1.
        host.RunFrames(frames);
        var p = host.Invoke(() => t.Position);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Fact]
    public void KillingASequenceStopsItsTweens()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        int completed = 0;
        var (t, seq) = host.Invoke(() =>
        {
            var tr = NewTransform();
            var s = Tween.Sequence().Append(tr.TweenMoveX(1f, 1f).SetEase(Ease.Linear)).OnComplete(() => completed++);
            return (tr, s);
        });
        host.RunFrames(2);
        host.Invoke(() => seq.Kill());
        host.RunFrames(4);
        Assert.Equal(0.25f, X(host, t), 4);
        Assert.Equal(0, completed);
        // The count drops to 0, so the appended tween ended along with its sequence.
        Assert.Equal(0, host.Invoke(() => Tween.ActiveCount));
    }

    [Fact]
    public void PooledStateFromEndedSequencesIsHandedOutOnlyOnce()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        host.Invoke(() =>
        {
            var tr = NewTransform();
            // One sequence ends by itself after 0.25 s, the other is killed at once, so state
            // comes back to the pool by both routes, from sequences and from their children.
            Tween.Sequence().Append(tr.TweenMoveX(1f, 0.125f)).Append(tr.TweenMoveY(1f, 0.125f));
            var killed = Tween.Sequence().Append(tr.TweenMoveZ(1f, 1f)).Join(tr.TweenScale(2f, 1f));
            killed.Kill();
        });
        host.RunFrames(4);
        var targets = host.Invoke(() =>
        {
            var list = new List<Transform>();
            // Starts several tweens with different targets and end values. If one pooled state
            // were handed out twice, two tweens would share it and some transform would miss its
            // own value i + 1.
            for (int i = 0; i < 8; i++)
            {
                var t = NewTransform("t" + i);
                t.TweenMoveX(i + 1, 0.25f).SetEase(Ease.Linear);
                list.Add(t);
            }
            return list;
        });
        host.RunFrames(3);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (float)i), host.Invoke(() => targets.Select(t => t.Position.X).ToArray()));
    }

    [Fact]
    public void PathsJumpsRotationsAndScalesFollowTheirShapes()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (path, jump, rot, spin) = host.Invoke(() =>
        {
            var p = NewTransform("path");
            // The path is 2 units long and takes 1 s, so it covers half a unit in 0.25 s and
            // reaches the corner at 0.5 s.
            p.TweenPath(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) }, 1f).SetEase(Ease.Linear);
            var j = NewTransform("jump");
            // A single jump peaks halfway: at 0.5 s X is 2 and the height is the full 3.
            j.TweenJump(new Vector3(4, 0, 0), 3f, 1, 1f).SetEase(Ease.Linear);
            var r = NewTransform("rot");
            // From replaces the current rotation as the start, so the halfway point between -5 and
            // 5 degrees is the identity.
            r.TweenLocalRotate(new Vector3(5, 0, 5), 0.5f).From(new Vector3(-5, 0, -5)).SetEase(Ease.Linear);
            var s = NewTransform("spin");
            // Each 0.25 s loop adds another 180 degrees to the last, so the angle keeps growing
            // instead of snapping back.
            s.TweenLocalRotate(new Vector3(0, 0, 180), 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            return (p, j, r, s);
        });
        host.RunFrames(2); // 0.25 s
        Assert.Equal(new Vector3(0.5f, 0, 0), host.Invoke(() => path.Position));
        Assert.True(host.Invoke(() => Quaternion.Dot(rot.LocalRotation, Quaternion.Identity)) > 0.99999f);
        host.RunFrames(2); // 0.5 s
        Assert.Equal(new Vector3(1f, 0, 0), host.Invoke(() => path.Position));
        Assert.Equal((2f, 3f), host.Invoke(() => (jump.Position.X, jump.Position.Y)));
        Assert.True(host.Invoke(() => Quaternion.Dot(rot.LocalRotation, MathX.Euler(5, 0, 5))) > 0.99999f);
        // 0.5 s of 180-degree loops: one full turn, shown as identity.
        Assert.True(MathF.Abs(host.Invoke(() => Quaternion.Dot(spin.LocalRotation, Quaternion.Identity))) > 0.99999f);
        host.RunFrames(1); // 0.625 s: 450 degrees, a quarter turn about z
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared; near 1 means equal orientation.
        Assert.True(MathF.Abs(host.Invoke(() => Quaternion.Dot(spin.LocalRotation, MathX.Euler(0, 0, 90)))) > 0.99999f);
        host.RunFrames(3);
        Assert.Equal(new Vector3(1f, 0, 1f), host.Invoke(() => path.Position));
        Assert.Equal(new Vector3(4f, 0, 0), host.Invoke(() => jump.Position));
    }

    [Fact]
    public void ValuesColoursAndCurvesTween()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var swatch = new Swatch { Color = new Color(0, 0, 0, 1) };
        int count = 0;
        float curved = 0, updates = 0;
        var close = AnimationCurve.FlatKeys((0f, 0f), (0.2f, 0.05f), (0.4286f, -0.144847f), (1f, 1f));
        host.Invoke(() =>
        {
            Tween.To(() => count, v => count = v, 10, 1f).SetEase(Ease.Linear);
            Tween.Color(swatch, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
            // Takes a curve in place of a named ease. The range is 0 to 1, so the tweened value
            // equals the curve's own value, even when that is negative.
            Tween.Value(0f, 1f, 1f, v => curved = v).SetEase(close).OnUpdate(() => updates++);
        });
        host.RunFrames(3); // 0.375
        Assert.Equal(4, count); // 3.75 rounds to 4
        // Channels move on their own: green is 0.375 * 0.5 = 0.1875, and alpha falls from 1 to
        // 0.625.
        Assert.Equal(new Color(0.375f, 0.1875f, 0, 0.625f), swatch.Color);
        Assert.Equal(close.Evaluate(0.375f), curved, 5);
        Assert.True(curved < 0f); // the close curve dips below its start
        Assert.Equal(3, updates);
    }

    [Fact]
    public void VectorColourAndInterfaceTweensReachTheirValuesAndDieWithTheirTarget()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        Vector3 v = Vector3.Zero;
        Color c = Color.Black;
        var (group, rect) = host.Invoke(() =>
        {
            Tween.To(() => v, x => v = x, new Vector3(2, 4, 6), 0.5f).SetEase(Ease.Linear);
            Tween.To(() => c, x => c = x, Color.White, 0.5f).SetEase(Ease.Linear);
            // The object is created with a RectTransform as its transform, which is what makes the
            // cast further down valid.
            var so = new SceneObject("panel", new Engine.UI.RectTransform());
            var g = so.AddComponent<Engine.UI.CanvasGroup>();
            g.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
            var r = (Engine.UI.RectTransform)so.Transform;
            r.TweenAnchorPos(new Vector2(100, 50), 0.5f).SetEase(Ease.Linear);
            return (g, r);
        });
        host.RunFrames(2);
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), c);
        Assert.Equal((0.5f, new Vector2(50, 25)), host.Invoke(() => (group.Alpha, rect.AnchoredPosition)));
        // Only the fade has the group as its target. The anchor move belongs to the rect, so it
        // survives this kill and runs to (100, 50) while alpha stays at 0.5.
        Assert.Equal(1, host.Invoke(() => Tween.Kill(group)));
        host.RunFrames(2);
        Assert.Equal((0.5f, new Vector2(100, 50)), host.Invoke(() => (group.Alpha, rect.AnchoredPosition)));
    }

    [Fact]
    public void AThrowingCallbackEndsOnlyItsTween()
    {
        // Declared before the host, so it is disposed after it and still covers the host's
        // shutdown.
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: boom");
        using var host = new HeadlessHost(fixedStep: Step);
        using var log = new LogCapture();
        float other = 0;
        host.Invoke(() =>
        {
            // Throws on its first update. The tween must end there: if it lived on, the 4 frames
            // would log more than the single exception expected below.
            Tween.Value(0, 1, 1, _ => { }).OnUpdate(() => throw new InvalidOperationException("boom"));
            Tween.Value(0, 1, 1, v => other = v).SetEase(Ease.Linear);
        });
        host.RunFrames(4);
        Assert.Single(log.Messages(LogLevel.Exception));
        Assert.Equal(0.5f, other, 4);
        // Only the second tween is left, and its 0.5 shows that the exception did not cost it a
        // frame.
        Assert.Equal(1, host.Invoke(() => Tween.ActiveCount));
    }

    [Fact]
    public void FiveHundredRunningTweensAllocateNothingPerFrame()
    {
        using var host = new HeadlessHost(fixedStep: 1f / 60f);
        var swatch = new Swatch();
        float value = 0;
        host.Invoke(() =>
        {
            // Mixes the tween kinds evenly, 100 for each remainder of i. They loop without end, so
            // none finishes during the measurement and the count stays at 500; a sequence counts
            // as one, its children not separately.
            for (int i = 0; i < 500; i++)
            {
                var tr = NewTransform("t" + i);
                switch (i % 5)
                {
                    case 0: tr.TweenMove(new Vector3(i, 1, 2), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                    case 1: tr.TweenLocalRotate(new Vector3(0, 0, 180), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental); break;
                    case 2: tr.TweenJump(new Vector3(1, 0, 1), 2f, 2, 0.5f).SetLoops(-1, LoopType.Restart).SetIgnoreTimeScale(); break;
                    case 3:
                        Tween.Sequence().Append(tr.TweenScale(2f, 0.3f)).Join(tr.TweenPath(new[] { Vector3.One, Vector3.UnitX }, 0.4f))
                        .AppendCallback(static () => { }).SetLoops(-1, LoopType.Yoyo); break;
                    default:
                        // Remainder 4 covers both even and odd i (4, 9, 14 and so on), so fades
                        // and getter/setter tweens get 50 each.
                        if (i % 2 == 0) Tween.Fade(swatch, 0f, 0.9f).SetLoops(-1, LoopType.Yoyo);
                        else Tween.To(() => value, v => value = v, 5f, 0.8f).SetLoops(-1, LoopType.Yoyo);
                        break;
                }
            }
        });
        // The counter covers the calling thread only, so both readings and the frames between them
        // run inside one Invoke.
        long allocated = host.Invoke(() =>
        {
            host.RunFrames(30); // warm up
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 300 frames are 5 s, several times the longest loop of 1 s, so the turn from one loop
            // to the next is measured too. One small object per frame would already exceed the
            // limit, which allows about 3 bytes a frame.
            host.RunFrames(300);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(500, host.Invoke(() => Tween.ActiveCount));
        // Only the fixed cost of the run call itself; any per-tween or per-frame allocation would be far above this.
        Assert.True(allocated < 1024, $"allocated {allocated} bytes over 300 frames");
    }
}
