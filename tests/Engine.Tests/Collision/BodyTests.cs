/*
 * Checks how 2D and 3D bodies turn velocity and forces into motion, and which shapes a 2D circle
 * query finds. The body tests create objects inside host.Invoke, run a known number of frames and
 * compare positions or velocities with hand-computed values. The overlap test places its colliders
 * with Shape and compares the hits as one string from Names, so the order of the results is
 * checked as well as their number.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Hosting;

namespace Engine.Tests.Collision;

public class BodyTests
{
    [Fact]
    public void TwoDBodiesMoveByTheFramesScaledTimeAndThreeDBodiesByWholeFixedSteps()
    {
        // Frames of 1/60 s over fixed steps of 0.02 s: a second is 60 frames and 50 fixed steps.
        using var host = new HeadlessHost(fixedStep: 1f / 60f);
        var (flat, solid, still, held) = host.Invoke(() =>
        {
            Clock.FixedDeltaTime = 0.02f;
            var f = new SceneObject("flat").AddComponent<Rigidbody2D>();
            f.Velocity = new Vector2(3, -4);
            var s = new SceneObject("solid").AddComponent<Rigidbody>();
            s.IsKinematic = false;
            s.Velocity = new Vector3(1, 2, 3);
            // The game's bodies only group colliders: kinematic by default, they never move.
            var k = new SceneObject("still").AddComponent<Rigidbody>();
            k.Velocity = Vector3.One;
            var h = new SceneObject("held").AddComponent<Rigidbody2D>();
            h.IsKinematic = true;
            h.Velocity = Vector2.One;
            // A kinematic body ignores the kick: its velocity is still (1, 1) below, and it does
            // not move by that velocity either.
            h.AddForce(Vector2.One, ForceMode2D.Impulse);
            return (f, s, k, h);
        });
        // Half a second of frame time: (3, -4) * 0.5 = (1.5, -2).
        host.RunFrames(30);
        Near(new Vector3(1.5f, -2f, 0), host.Invoke(() => flat.Transform.Position));
        // Rounding decides whether 24 or 25 fixed steps fit in the half second, so the range
        // admits 0.48 and 0.5, and the solid body is compared with the fixed time that really
        // passed.
        float fixedTime = host.Invoke(() => Clock.FixedTime);
        Assert.InRange(fixedTime, 0.48f, 0.501f);
        Near(new Vector3(1, 2, 3) * fixedTime, host.Invoke(() => solid.Transform.Position));
        Assert.Equal(Vector3.Zero, host.Invoke(() => still.Transform.Position));
        Assert.Equal((Vector3.Zero, Vector2.One), host.Invoke(() => (held.Transform.Position, held.Velocity)));

        // Stopped game time stops the 2D bodies too.
        host.Invoke(() => Clock.TimeScale = 0);
        host.RunFrames(10);
        Near(new Vector3(1.5f, -2f, 0), host.Invoke(() => flat.Transform.Position));
    }

    /// <summary>
    /// Positions are sums of many small float steps, so they are compared by distance and not for
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// An impulse adds force / mass at once: 4 / 2 = 2. A plain force adds force / mass * time with
    /// the next frame: 4 / 2 * 0.02 = 0.04.
    /// </summary>
    [Theory]
    // mode, force, mass: the velocity at once, then after one more frame of 0.02 s
    [InlineData(ForceMode2D.Impulse, 4f, 2f, 2f, 2f)]
    [InlineData(ForceMode2D.Force, 4f, 2f, 0f, 0.04f)]
    public void TwoDForcesKickAtOnceOrPushOverTheNextStep(ForceMode2D mode, float force, float mass, float atOnce, float afterAFrame)
    {
        using var host = new HeadlessHost(fixedStep: 0.02f);
        var body = host.Invoke(() =>
        {
            var b = new SceneObject("b").AddComponent<Rigidbody2D>();
            b.Mass = mass;
            b.AddForce(new Vector2(force, 0), mode);
            return b;
        });
        Assert.Equal(atOnce, host.Invoke(() => body.Velocity.X), 5);
        host.RunFrames(1);
        Assert.Equal(afterAFrame, host.Invoke(() => body.Velocity.X), 5);
        // A push lasts one step only.
        host.RunFrames(1);
        Assert.Equal(afterAFrame, host.Invoke(() => body.Velocity.X), 5);
    }

    /// <summary>
    /// With mass 2 and force 4, Force gives 4 / 2 * 0.02 = 0.04 and Acceleration skips the mass, 4
    /// * 0.02 = 0.08. Impulse gives 4 / 2 = 2 and VelocityChange the full 4, both before any step.
    /// The push is along y, so the exact values also show that no gravity is added.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0f, 0.08f)]
    [InlineData(ForceMode.Impulse, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    public void ThreeDForceModesDivideByTheMassOrNotAndActAtOnceOrOnTheNextFixedStep(ForceMode mode, float atOnce, float afterAStep)
    {
        using var host = new HeadlessHost(fixedStep: 0.02f);
        var body = host.Invoke(() =>
        {
            var b = new SceneObject("b").AddComponent<Rigidbody>();
            b.IsKinematic = false;
            b.Mass = 2f;
            b.AddForce(new Vector3(0, 4f, 0), mode);
            return b;
        });
        Assert.Equal(atOnce, host.Invoke(() => body.Velocity.Y), 5);
        // The expected values need exactly one fixed step of 0.02 s in this frame.
        host.RunFrames(1);
        Assert.Equal(afterAStep, host.Invoke(() => body.Velocity.Y), 5);
    }

    /// <summary>
    /// Creates an object with one 2D collider. The transform is set before the collider is added,
    /// and setup runs last, on the finished component. Without a scale the object keeps its default
    /// one.
    /// </summary>
    private static T Shape<T>(string name, Vector2 at, Action<T>? setup = null, float turnDegrees = 0, Vector3? scale = null) where T : Collider2D, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f);
        if (scale is { } s) obj.Transform.LocalScale = s;
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Keeps the order of the hits, so a comparison fails on a wrong order too.
    /// </summary>
    private static string Names(Collider2D[] hits) => string.Join(",", hits.Select(h => h.Name));

    [Fact]
    public void CircleOverlapsFindTouchingShapesInCreationOrder()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var a = Shape<CircleCollider2D>("a", new Vector2(0, 0), c => c.Radius = 1);
            Shape<BoxCollider2D>("b", new Vector2(3, 0), c => c.Size = new Vector2(2, 2));
            // A 4 x 0.2 bar turned 90 degrees stands upright at x = 6: it reaches y = 2 but not x = 5.
            Shape<BoxCollider2D>("bar", new Vector2(6, 0), c => c.Size = new Vector2(4, 0.2f), turnDegrees: 90);
            // Scaled twice: radius 1.
            Shape<CircleCollider2D>("big", new Vector2(0, 10), c => c.Radius = 0.5f, scale: new Vector3(2, 1, 1));
            Shape<CircleCollider2D>("offset", new Vector2(0, -10), c => { c.Radius = 0.5f; c.Offset = new Vector2(2, 0); });
            // Lies within the first query's circle but is inactive, so it must be missing from the
            // results.
            var hidden = Shape<CircleCollider2D>("hidden", new Vector2(1, 0));
            hidden.SceneObject.SetActive(false);
            var layered = Shape<CircleCollider2D>("layered", new Vector2(1, 0));
            layered.SceneObject.Layer = 3;

            // The circle spans x = 0 to 2, so it only just touches b, whose left edge is at 3 - 1
            // = 2.
            Assert.Equal("a,b,layered", Names(Physics2D.OverlapCircleAll(new Vector2(1, 0), 1f)));
            // Mask 1 has only bit 0 set, which keeps the default layer and drops layer 3.
            Assert.Equal("a,b", Names(Physics2D.OverlapCircleAll(new Vector2(1, 0), 1f, layerMask: 1)));
            // Touching edges count.
            Assert.Equal("b", Names(Physics2D.OverlapCircleAll(new Vector2(4.5f, 0), 0.5f)));
            // The circle reaches down to y = 1.9, below the upright bar's top at 2; a bar lying
            // flat would end at y = 0.1.
            Assert.Equal("bar", Names(Physics2D.OverlapCircleAll(new Vector2(6, 2.5f), 0.6f)));
            // Reaches x = 5.8, just short of the bar's left side at 5.9.
            Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(5.5f, 2f), 0.3f));
            // Corners: the nearest point of the box is its corner (4, 1), 0.5 * sqrt 2 away.
            Assert.Equal("b", Names(Physics2D.OverlapCircleAll(new Vector2(4.5f, 1.5f), 0.71f)));
            // The corner is 0.7071 away, so radii of 0.71 and 0.70 bracket it.
            Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(4.5f, 1.5f), 0.70f));
            // The x scale of 2 widens the circle along y too: its top is at 11 and the query
            // reaches down to 10.9. Unscaled, the top would be at 10.5 and be missed.
            Assert.Equal("big", Names(Physics2D.OverlapCircleAll(new Vector2(0, 11.9f), 1f)));
            // The offset moves the centre to x = 2, so the shape ends at 2.5 and the query begins
            // at 2.4.
            Assert.Equal("offset", Names(Physics2D.OverlapCircleAll(new Vector2(2.9f, -10), 0.5f)));
            Assert.Null(Physics2D.OverlapCircle(new Vector2(50, 50), 1f));

            // Switched off and on again, the first collider keeps its place.
            a.Enabled = false;
            Assert.Equal("b", Physics2D.OverlapCircle(new Vector2(1, 0), 1f, layerMask: 1)!.Name);
            a.Enabled = true;
            Assert.Same(a, Physics2D.OverlapCircle(new Vector2(1, 0), 1f));
            Assert.Equal("a,b,layered", Names(Physics2D.OverlapCircleAll(new Vector2(1, 0), 1f)));
        });
    }
}
