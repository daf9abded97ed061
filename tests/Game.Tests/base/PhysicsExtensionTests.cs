/*
 * Tests the physics and animation extensions against velocities, overlaps and weights worked out
 * by hand. Most cases create a body inside a HeadlessHost, make one call and read the velocity
 * back at once, through OnBody; the force-mode and tween cases run frames in between. Tables pair
 * a starting state with the expected result, and Near compares 2D vectors with a small tolerance.
 * Frame length enters the expected numbers, so changing a host's step means recalculating them.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Collision;
using Engine.Hosting;
using Engine.Tweening;
using UI.Extension;

namespace Game.Tests.Base;

public class PhysicsExtensionTests
{
    // Frames of 0.02 s, so that a frame's scaled time and the fixed step are both 0.02 unless a test changes one.
    private const float Frame = 0.02f;

    /// <summary>A kinematic 2D body (nothing moves it between calls) at a position with a velocity, after one frame has set the clocks.</summary>
    private static T OnBody<T>(Vector2 position, Vector2 velocity, Func<Rigidbody2D, T> act, bool kinematic = true)
    {
        using var host = new HeadlessHost(fixedStep: Frame);
        host.RunFrames(1);
        return host.Invoke(() =>
        {
            var body = new SceneObject("body").AddComponent<Rigidbody2D>();
            body.IsKinematic = kinematic;
            body.Position = position;
            body.Velocity = velocity;
            // The result is read before another frame runs, so it shows the effect of the call
            // alone.
            return act(body);
        });
    }

    /// <summary>
    /// A NaN component also fails here, since the comparison with the tolerance is then false.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The push is impulse / mass * (1 - distance / radius): halfway out that is 10 / 2 * 0.5 =
    /// 2.5, and at distance 1 of 4 it is 5 * 0.75 = 3.75 along the diagonal. The lift is upwards /
    /// mass = 3 / 2 = 1.5, does not scale with the force and does not fade, so it is the same at
    /// the centre and halfway out. At the radius and beyond both vanish.
    /// </summary>
    public static TheoryData<string, Vector2, float, float, Vector2> Explosions => new()
    {
        // name, body position, radius, upwards modifier, velocity after an impulse of 10 from (0, 0) on a body of mass 2
        { "halfway out", new Vector2(1, 0), 2f, 0f, new Vector2(2.5f, 0) },
        { "halfway out, with lift", new Vector2(0, -1), 2f, 3f, new Vector2(0, -2.5f + 1.5f) },
        { "diagonal, a quarter out", new Vector2(0.6f, 0.8f), 4f, 0f, new Vector2(0.6f, 0.8f) * 5f * 0.75f },
        { "at the radius", new Vector2(2, 0), 2f, 3f, Vector2.Zero },
        { "beyond the radius", new Vector2(0, 5), 2f, 3f, Vector2.Zero },
        { "at the centre", Vector2.Zero, 2f, 0f, Vector2.Zero },
        { "at the centre, with lift: only the lift", Vector2.Zero, 2f, 3f, new Vector2(0, 1.5f) },
        { "no radius", Vector2.Zero, 0f, 3f, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void AnExplosionPushesAwayFadingToTheRadius(string name, Vector2 position, float radius, float upwards, Vector2 expected)
    {
        var v = OnBody(position, Vector2.Zero, body =>
        {
            body.Mass = 2f;
            // Rows without lift go through the shorter overload, so the table covers both.
            if (upwards == 0f) body.AddExplosionForce(10f, Vector2.Zero, radius, ForceMode2D.Impulse);
            else body.AddExplosionForce(10f, Vector2.Zero, radius, upwards, ForceMode2D.Impulse);
            return body.Velocity;
        }, kinematic: false);
        Near(expected, v);
        Assert.NotNull(name);
    }

    [Fact]
    public void AnExplosionInForceModePushesOverTheNextFrame()
    {
        using var host = new HeadlessHost(fixedStep: Frame);
        var body = host.Invoke(() =>
        {
            var b = new SceneObject("body").AddComponent<Rigidbody2D>();
            b.Position = new Vector2(1, 0);
            // No mode is passed, so this relies on the default being a continuous force, which
            // shows in the velocity only after a physics step.
            b.AddExplosionForce(10f, Vector2.Zero, 2f);
            return b;
        });
        Assert.Equal(Vector2.Zero, host.Invoke(() => body.Velocity));
        host.RunFrames(1);
        // Halfway out the force is 10 * 0.5 = 5, and over 0.02 s it gives 0.1. The figure assumes
        // a body of mass 1 with nothing else, such as gravity, acting on it.
        Near(new Vector2(5f * Frame, 0), host.Invoke(() => body.Velocity));
    }

    /// <summary>
    /// Accelerating adds 10 * 0.02 = 0.2 toward the target; braking also takes off velocity * 2 *
    /// 0.02. Moving away at -5 gives -5 + 0.2 + 0.2 = -4.6. For (3, 3.2) both components are
    /// braked, x to 3.08 and y to 3.072. In the last row 9.95 + 0.2 would be 10.15 and is cut to
    /// 10.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> Follows => new()
    {
        // name, velocity, velocity after one frame; the target is 10 to the right, max speed 10, brake factor 2
        { "standing: no braking", Vector2.Zero, new Vector2(0.2f, 0) },
        { "moving straight away (180 degrees): brakes", new Vector2(-5, 0), new Vector2(-5 + (10 + 10) * Frame, 0) },
        { "30 degrees off: only accelerates", new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)) * 5, new Vector2(MathF.Cos(MathF.PI / 6) * 5 + 0.2f, 2.5f) },
        { "exactly 45 degrees: no braking", new Vector2(3, 3), new Vector2(3.2f, 3) },
        { "46.8 degrees: brakes", new Vector2(3, 3.2f), new Vector2(3 + (10 - 6) * Frame, 3.2f - 6.4f * Frame) },
        { "90 degrees: brakes", new Vector2(0, 5), new Vector2(0.2f, 5 - 10 * Frame) },
        { "never above the max speed", new Vector2(9.95f, 0), new Vector2(10, 0) },
    };

    [Theory]
    [MemberData(nameof(Follows))]
    public void FollowingAcceleratesTowardTheTargetAndBrakesWhenMovingMoreThan45DegreesOff(string name, Vector2 velocity, Vector2 expected)
    {
        var v = OnBody(Vector2.Zero, velocity, body =>
        {
            var target = new SceneObject("target").Transform;
            // The depth of 5 must not matter: the expected velocities follow from x and y alone.
            target.Position = new Vector3(10, 0, 5);
            body.FollowTarget(target, 10f, 2f);
            return body.Velocity;
        });
        Near(expected, v);
        // Checked for each row, not just the one about the limit, with slack for rounding.
        Assert.True(v.Length() <= 10f + 1e-4f, name);
    }

    /// <summary>
    /// Distance is 10 in each row, so the first two radii of 20 contain the target and the others
    /// do not. Steering along its own velocity takes (0, 5) to 5 + 0.2 = 5.2; steering to the
    /// target gives x 0.2 and brakes y to 5 - 5 * 2 * 0.02 = 4.8.
    /// </summary>
    [Theory]
    // restrict radius, velocity, velocity after one frame; the target is 10 to the right, max speed 10, brake factor 2
    [InlineData(20f, 0f, 5f, 0f, 5.2f)] // inside the radius: steers along its own velocity, no braking
    [InlineData(20f, 0f, 0f, 0f, 0f)] // inside, standing: nothing to steer along
    [InlineData(10f, 0f, 5f, 0.2f, 4.8f)] // at the radius (not closer): steers to the target, 90 degrees off, brakes
    [InlineData(5f, 0f, 5f, 0.2f, 4.8f)]
    public void FollowingWithARestrictRadiusKeepsItsCourseNearTheTarget(float radius, float vx, float vy, float ex, float ey)
    {
        var v = OnBody(Vector2.Zero, new Vector2(vx, vy), body =>
        {
            var target = new SceneObject("target").Transform;
            target.Position = new Vector3(10, 0, 0);
            body.FollowTarget(target, 10f, 2f, radius);
            return body.Velocity;
        });
        Near(new Vector2(ex, ey), v);
    }

    /// <summary>
    /// Body and target coincide, so the direction between them has no length and normalising it
    /// would give NaN. The velocity must come through unchanged.
    /// </summary>
    [Fact]
    public void FollowingATargetTheBodyIsOnKeepsItsVelocity() =>
        Near(new Vector2(1, 0), OnBody(new Vector2(3, 4), new Vector2(1, 0), body =>
        {
            var target = new SceneObject("target").Transform;
            target.Position = new Vector3(3, 4, 0);
            body.FollowTarget(target, 10f, 2f);
            return body.Velocity;
        }));

    /// <summary>
    /// Exactly 45 degrees does not count, and a vector without length has no angle and counts as
    /// not apart, which is why a standing body is not braked. The rows with 1.99 and 2.01 lie about
    /// 0.14 degrees on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, false)] // 45
    [InlineData(1f, 0f, -1f, 0f, true)] // 180
    [InlineData(1f, 0f, 0f, 1f, true)] // 90
    [InlineData(0f, 0f, 1f, 0f, false)] // no length
    [InlineData(1f, 0f, 0f, 0f, false)]
    [InlineData(2f, 1.99f, 1f, 0f, false)] // just under 45
    [InlineData(2f, 2.01f, 1f, 0f, true)] // just over
    public void TheBrakingAngleIsAbove45Degrees(float ax, float ay, float bx, float by, bool brakes) =>
        Assert.Equal(brakes, Rigidbody2DExtension.MoreThan45DegreesApart(new Vector2(ax, ay), new Vector2(bx, by)));

    /// <summary>
    /// The step is capped but never overshoots: from 0 toward 2 with a change of 3 the result is 2,
    /// and from 5 toward -5 with a change of 4 it is 1. The x of 7 must survive untouched.
    /// </summary>
    [Theory]
    // velocity y, target, max change, resulting y
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(-1f, -1f, 0.5f, -1f)]
    public void VelocityYMovesTowardItsTargetByAtMostTheChange(float y, float target, float maxChange, float expected) =>
        Near(new Vector2(7, expected), OnBody(Vector2.Zero, new Vector2(7, y), body =>
        {
            body.VelocityYTowards(target, maxChange);
            return body.Velocity;
        }));

    [Fact]
    public void CappedForcesUseTheFramesScaledTimeIn2DAndTheFixedStepIn3D()
    {
        using var host = new HeadlessHost(fixedStep: 1f / 60f);
        host.RunFrames(1);
        var (flat, flatCapped, solid, solidCapped) = host.Invoke(() =>
        {
            // The two clocks are set apart so that a mix-up shows: the frame stays at 1/60 s while
            // the fixed step is 0.05 s. In 2D 60 / 60 = 1, where the fixed step would give 3; in
            // 3D 20 * 0.05 = 1, where the frame time would give 0.33.
            Clock.FixedDeltaTime = 0.05f;
            var b2 = new SceneObject("flat").AddComponent<Rigidbody2D>();
            b2.IsKinematic = true;
            b2.AddForceLimitVelocity(new Vector2(60, 0), 5f);
            var v2 = b2.Velocity;
            // Adds 600 / 60 = 10 to y on top of the earlier x of 1, well over the limit of 5.
            b2.AddForceLimitVelocity(new Vector2(0, 600), 5f);
            var b3 = new SceneObject("solid").AddComponent<Rigidbody>();
            b3.AddForceLimitVelocity(new Vector3(0, 0, 20), 5f);
            var v3 = b3.Velocity;
            b3.AddForceLimitVelocity(new Vector3(0, 0, 200), 5f);
            return (v2, b2.Velocity, v3, b3.Velocity);
        });
        Near(new Vector2(1, 0), flat);
        // (1, 10) is cut back to a speed of 5, keeping its direction.
        Near(new Vector2(1, 10) * (5f / MathF.Sqrt(101)), flatCapped);
        Assert.Equal(new Vector3(0, 0, 1), solid);
        // The second push would bring z to 1 + 200 * 0.05 = 11, which is cut to 5.
        Assert.Equal(new Vector3(0, 0, 5), solidCapped);
    }

    [Fact]
    public void VelocitySettersChangeOneComponent()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var b2 = new SceneObject("flat").AddComponent<Rigidbody2D>();
            b2.Velocity = new Vector2(1, 2);
            // The setters run one after the other on the same body, so each must keep what the
            // previous ones wrote.
            b2.SetVelocityX(5);
            b2.SetVelocityY(-3);
            Assert.Equal(new Vector2(5, -3), b2.Velocity);
            var b3 = new SceneObject("solid").AddComponent<Rigidbody>();
            b3.Velocity = new Vector3(1, 2, 3);
            b3.SetVelocityX(4);
            b3.SetVelocityY(5);
            b3.SetVelocityZ(6);
            Assert.Equal(new Vector3(4, 5, 6), b3.Velocity);
        });
    }

    /// <summary>
    /// Carries no behaviour; it only gives the queries a type to look for.
    /// </summary>
    private sealed class Coin : Component { }

    [Fact]
    public void CircleOverlapsAnswerWithTheComponentsOfTheTouchedColliders()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // Objects are named so that the assertions can tell which one a query found, since a
            // component reports its object's name.
            CircleCollider2D At(string name, float x, bool coin)
            {
                var obj = new SceneObject(name);
                obj.Transform.Position = new Vector3(x, 0, 0);
                if (coin) obj.AddComponent<Coin>();
                return obj.AddComponent<CircleCollider2D>();
            }
            // Made first and centred on the query point, so the single-collider query meets it
            // before either coin.
            At("plain", 0, coin: false);
            At("coin a", 0.5f, coin: true);
            At("coin b", 1f, coin: true);
            At("far coin", 30f, coin: true);

            // The first collider has no coin: the one-collider query says so, the walking one finds the next.
            Assert.Null(Physics2DExtra.OverlapCircle_Component<Coin>(Vector2.Zero, 1f));
            Assert.Equal("coin a", Physics2DExtra.OverlapCircleAll_Component<Coin>(Vector2.Zero, 1f)!.Name);
            Assert.Equal(["coin a", "coin b"], Physics2DExtra.OverlapCircleAll_Components<Coin>(Vector2.Zero, 1f).Select(c => c.Name));
            // The query reaches 0.2 from x = 1.6, so touching coin b at 1 but not coin a at 0.5
            // needs a default collider radius between 0.4 and 0.9.
            Assert.Equal("coin b", Physics2DExtra.OverlapCircle_Component<Coin>(new Vector2(1.6f, 0), 0.2f)!.Name);
            // With nothing touched, the query for one component answers null and the query for
            // several answers an empty collection.
            Assert.Null(Physics2DExtra.OverlapCircleAll_Component<Coin>(new Vector2(10, 0), 1f));
            Assert.Empty(Physics2DExtra.OverlapCircleAll_Components<Coin>(new Vector2(10, 0), 1f));
        });
    }

    [Fact]
    public void LayerWeightTweensRunFromTheCurrentOrAGivenWeight()
    {
        using var host = new HeadlessHost(fixedStep: 0.05f);
        var (anim, halfway) = host.Invoke(() =>
        {
            var a = new SceneObject("a").AddComponent<Animator>();
            a.SetLayerWeight(1, 0.2f);
            // The short form starts from the current weight, here 0.2, and takes the end weight
            // and duration; the longer one on the next line names its start first, so layer 2 runs
            // from 1 to 0 in 0.5 s. Linear easing makes the halfway value predictable.
            a.DoLayerWeight(1, 1f, 1f).SetEase(Ease.Linear);
            a.DoLayerWeight(2, 1f, 0f, 0.5f).SetEase(Ease.Linear);
            return (a, new List<float>());
        });
        // Ten frames of 0.05 s make 0.5 s: layer 1 is at 0.2 + 0.8 * 0.5 = 0.6 and layer 2 has
        // just finished.
        host.RunFrames(10);
        host.Invoke(() => halfway.AddRange([anim.GetLayerWeight(1), anim.GetLayerWeight(2)]));
        // Brings the total to 1.1 s, a little past the longer tween's end, so rounding in the
        // frame times cannot leave it unfinished.
        host.RunFrames(12);
        Assert.Equal(0.6f, halfway[0], 2);
        Assert.Equal(0f, halfway[1], 2);
        Assert.Equal((1f, 0f), host.Invoke(() => (anim.GetLayerWeight(1), anim.GetLayerWeight(2))));
        // The animator is the tweens' target.
        host.Invoke(() =>
        {
            // Started and killed within one call, so no frame may apply it; the weight must still
            // be 1 after five more frames, although the tween was heading for 0.
            anim.DoLayerWeight(1, 0f, 1f);
            Assert.True(Tween.IsTweening(anim));
            Tween.Kill(anim);
        });
        host.RunFrames(5);
        Assert.Equal(1f, host.Invoke(() => anim.GetLayerWeight(1)));
    }
}
