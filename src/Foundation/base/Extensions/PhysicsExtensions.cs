using System.Numerics;
using Engine;
using Engine.Collision;

/// <summary>Velocity helpers for 2D bodies: capped forces, explosions and steering toward a target.</summary>
public static class Rigidbody2DExtension
{
    public static void SetVelocityX(this Rigidbody2D body, float x) => body.Velocity = new Vector2(x, body.Velocity.Y);

    public static void SetVelocityY(this Rigidbody2D body, float y) => body.Velocity = new Vector2(body.Velocity.X, y);

    /// <summary>Adds the force over this frame's scaled time and keeps the speed within <paramref name="maxSpeed"/>.</summary>
    public static void AddForceLimitVelocity(this Rigidbody2D body, Vector2 force, float maxSpeed) =>
        body.Velocity = Limit(body.Velocity + force * Clock.DeltaTime, maxSpeed);

    public static void AddExplosionForce(this Rigidbody2D body, float explosionForce, Vector2 centre, float radius, ForceMode2D mode = ForceMode2D.Force) =>
        Explode(body, explosionForce, centre, radius, 0f, mode);

    /// <summary>As the other form, with <paramref name="upwardsModifier"/> added straight up to any push.</summary>
    public static void AddExplosionForce(this Rigidbody2D body, float explosionForce, Vector2 centre, float radius, float upwardsModifier, ForceMode2D mode = ForceMode2D.Force) =>
        Explode(body, explosionForce, centre, radius, upwardsModifier, mode);

    /// <summary>A push away from the centre that fades to nothing at the radius; a body at the centre gets only the upward part.</summary>
    private static void Explode(Rigidbody2D body, float explosionForce, Vector2 centre, float radius, float upwards, ForceMode2D mode)
    {
        var offset = body.Position - centre;
        float d = offset.Length();
        if (d >= radius) return;
        var dir = d <= 1e-5f ? Vector2.Zero : offset / d;
        body.AddForce(dir * explosionForce * (1f - d / radius) + new Vector2(0f, upwards), mode);
    }

    /// <summary>Accelerates toward the target at up to <paramref name="maxFollowSpeed"/>, braking while moving more than 45 degrees off it.</summary>
    public static void FollowTarget(this Rigidbody2D body, Transform target, float maxFollowSpeed, float brakeFactor) =>
        Steer(body, ToTarget(body, target), maxFollowSpeed, brakeFactor);

    /// <summary>As the other form, but within <paramref name="restrictRadius"/> of the target the body keeps steering along its own velocity.</summary>
    public static void FollowTarget(this Rigidbody2D body, Transform target, float maxFollowSpeed, float brakeFactor, float restrictRadius)
    {
        var to = ToTarget(body, target);
        Steer(body, to.Length() < restrictRadius ? body.Velocity : to, maxFollowSpeed, brakeFactor);
    }

    /// <summary>Moves the y velocity toward <paramref name="targetY"/> by at most <paramref name="maxChange"/>; x is kept.</summary>
    public static void VelocityYTowards(this Rigidbody2D body, float targetY, float maxChange)
    {
        var v = body.Velocity;
        float gap = targetY - v.Y;
        body.Velocity = new Vector2(v.X, MathF.Abs(gap) <= maxChange ? targetY : v.Y + MathF.Sign(gap) * maxChange);
    }

    private static Vector2 ToTarget(Rigidbody2D body, Transform target)
    {
        var p = target.Position;
        return new Vector2(p.X, p.Y) - body.Position;
    }

    private static void Steer(Rigidbody2D body, Vector2 steering, float maxFollowSpeed, float brakeFactor)
    {
        var v = body.Velocity;
        float length = steering.Length();
        var dir = length <= 1e-5f ? Vector2.Zero : steering / length;
        var acceleration = dir * maxFollowSpeed;
        if (MoreThan45DegreesApart(v, steering)) acceleration -= v * brakeFactor;
        body.Velocity = Limit(v + acceleration * Clock.DeltaTime, maxFollowSpeed);
    }

    /// <summary>
    /// Whether the angle between the two is above 45 degrees (false when either has no length), compared without
    /// an arc cosine so that exactly 45 degrees does not tip either way on rounding.
    /// </summary>
    internal static bool MoreThan45DegreesApart(Vector2 a, Vector2 b)
    {
        double a2 = (double)a.X * a.X + (double)a.Y * a.Y, b2 = (double)b.X * b.X + (double)b.Y * b.Y;
        if (a2 * b2 < 1e-30) return false;
        double dot = (double)a.X * b.X + (double)a.Y * b.Y;
        return dot <= 0 || 2 * dot * dot < a2 * b2;
    }

    /// <summary>The vector scaled down to <paramref name="maxSpeed"/> when longer (a negative limit counts as 0).</summary>
    internal static Vector2 Limit(Vector2 v, float maxSpeed)
    {
        float max = MathF.Max(0f, maxSpeed), length = v.Length();
        return length > max ? v * (max / length) : v;
    }
}

namespace UI.Extension
{
    /// <summary>Velocity helpers for 3D bodies.</summary>
    public static class Rigidbody3DExtension
    {
        public static void SetVelocityX(this Rigidbody body, float x) => body.Velocity = body.Velocity with { X = x };

        public static void SetVelocityY(this Rigidbody body, float y) => body.Velocity = body.Velocity with { Y = y };

        public static void SetVelocityZ(this Rigidbody body, float z) => body.Velocity = body.Velocity with { Z = z };

        /// <summary>Adds the force over one fixed physics step and keeps the speed within <paramref name="maxSpeed"/>.</summary>
        public static void AddForceLimitVelocity(this Rigidbody body, Vector3 force, float maxSpeed)
        {
            var v = body.Velocity + force * Clock.FixedDeltaTime;
            float max = MathF.Max(0f, maxSpeed), length = v.Length();
            body.Velocity = length > max ? v * (max / length) : v;
        }
    }
}

/// <summary>2D circle overlaps answered as components of the colliders' objects.</summary>
public static class Physics2DExtra
{
    /// <summary>The <typeparamref name="TComp"/> of the first collider the circle touches; null when none touches or it has none.</summary>
    public static TComp? OverlapCircle_Component<TComp>(Vector2 centre, float radius) where TComp : class =>
        Physics2D.OverlapCircle(centre, radius)?.GetComponent<TComp>();

    /// <summary>The first <typeparamref name="TComp"/> among all the colliders the circle touches, in their order.</summary>
    public static TComp? OverlapCircleAll_Component<TComp>(Vector2 centre, float radius) where TComp : class
    {
        foreach (var c in Physics2D.OverlapCircleAll(centre, radius))
            if (c.GetComponent<TComp>() is { } found) return found;
        return null;
    }

    /// <summary>The <typeparamref name="TComp"/> of every touched collider that has one, in their order.</summary>
    public static List<TComp> OverlapCircleAll_Components<TComp>(Vector2 centre, float radius) where TComp : class
    {
        var list = new List<TComp>();
        foreach (var c in Physics2D.OverlapCircleAll(centre, radius))
            if (c.GetComponent<TComp>() is { } found) list.Add(found);
        return list;
    }
}
