using System.Numerics;

namespace Engine.Collision;

/// <summary>
/// A collider in the x-y plane, at its object's pose (position, rotation about z and scale), on the object's layer.
/// Overlap queries find enabled colliders of active objects, triggers included.
/// </summary>
public abstract class Collider2D : Component
{
    // Kept in creation order, so queries answer in the same order however often colliders are switched on and off.
    internal static readonly List<Collider2D> all = new();

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The 2D body this collider belongs to: one on its object or the nearest parent.</summary>
    public Rigidbody2D? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody2D>(includeInactive: true);

    /// <summary>Whether the shape touches or overlaps the circle (world units).</summary>
    public abstract bool OverlapsCircle(Vector2 centre, float radius);

    /// <summary>The world centre and the world lengths of the object's x and y axes.</summary>
    private protected (Vector2 centre, Vector2 axisX, Vector2 axisY) WorldFrame()
    {
        var m = Transform.LocalToWorldMatrix;
        var c = Vector3.Transform(new Vector3(Offset, 0), m);
        return (new Vector2(c.X, c.Y), new Vector2(m.M11, m.M12), new Vector2(m.M21, m.M22));
    }

    protected internal override void OnEnabled()
    {
        if (all.Contains(this)) return;
        int i = all.Count;
        while (i > 0 && all[i - 1].InstanceId > InstanceId) i--;
        all.Insert(i, this);
    }

    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);
}

/// <summary>A circle; its radius grows with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapsCircle(Vector2 centre, float radius)
    {
        var (c, ax, ay) = WorldFrame();
        float r = Radius * MathF.Max(ax.Length(), ay.Length());
        float reach = r + radius;
        return reach >= 0 && Vector2.DistanceSquared(c, centre) <= reach * reach;
    }
}

/// <summary>A rectangle, turned and stretched with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapsCircle(Vector2 centre, float radius)
    {
        if (radius < 0) return false;
        var (c, ax, ay) = WorldFrame();
        float lx = ax.Length(), ly = ay.Length();
        var ux = lx > 1e-12f ? ax / lx : Vector2.UnitX;
        var uy = ly > 1e-12f ? ay / ly : Vector2.UnitY;
        var d = centre - c;
        // The circle's centre in the box's own axes, then the nearest point of the box to it.
        float px = Vector2.Dot(d, ux), py = Vector2.Dot(d, uy);
        float hx = MathF.Abs(Size.X) * 0.5f * lx, hy = MathF.Abs(Size.Y) * 0.5f * ly;
        float nx = px - Math.Clamp(px, -hx, hx), ny = py - Math.Clamp(py, -hy, hy);
        return nx * nx + ny * ny <= radius * radius;
    }
}

/// <summary>Overlap queries against the enabled 2D colliders.</summary>
public static class Physics2D
{
    /// <summary>The first collider (in creation order) on the layers of <paramref name="layerMask"/> that the circle touches; null when none.</summary>
    public static Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = ~0)
    {
        foreach (var c in Collider2D.all)
            if (Hits(c, centre, radius, layerMask)) return c;
        return null;
    }

    /// <summary>Every collider the circle touches, in creation order.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = ~0)
    {
        var list = new List<Collider2D>();
        foreach (var c in Collider2D.all)
            if (Hits(c, centre, radius, layerMask)) list.Add(c);
        return list.ToArray();
    }

    private static bool Hits(Collider2D c, Vector2 centre, float radius, int layerMask) =>
        c.IsActiveAndEnabled && (layerMask & (1 << c.SceneObject.Layer)) != 0 && c.OverlapsCircle(centre, radius);
}
