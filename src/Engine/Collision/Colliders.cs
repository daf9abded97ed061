using System.Numerics;
using Engine.Rendering;

namespace Engine.Collision;


/// <summary>
/// A box-shaped collider at its object's pose (rotation and scale included), on the object's layer.
/// Ray casts hit enabled colliders of active objects; triggers are hit unless the cast leaves them out.
/// </summary>
public sealed class BoxCollider : Component
{
    internal static readonly List<BoxCollider> all = new();

    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Size of the box in the object's space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider belongs to: a <see cref="Rigidbody"/> on its object or the nearest parent.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>Whether a body owns this collider.</summary>
    public bool HasAttachedBody => AttachedRigidbody != null;

    /// <summary>World box around the collider.</summary>
    public Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Sizes the box to a mesh's bounds.</summary>
    public BoxCollider FitTo(Mesh mesh)
    {
        Center = mesh.Bounds.Center;
        Size = mesh.Bounds.Size;
        return this;
    }

    /// <summary>
    /// Sizes the box to take in <paramref name="basis"/> (in the object's space) and everything drawn now under
    /// <paramref name="drawn"/> (see <see cref="DrawnShapes"/>). A ray then reaches whatever part is shown, however the
    /// parts move, open or come and go; <see cref="DrawnShapes.Distance"/> tells whether it meets one.
    /// </summary>
    public BoxCollider FitToDrawn(Bounds basis, Transform drawn)
    {
        var b = DrawnShapes.Around(drawn, Transform.WorldToLocalMatrix, basis);
        Center = b.Center;
        Size = b.Size;
        return this;
    }

    protected internal override void OnEnabled() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);

    /// <summary>Distance along the ray to the box, with the world hit point and normal; false when missed.</summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), lo = Get(min, i), hi = Get(max, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // Local parameter t maps to the same world point: o + d t is the image of the world ray point.
        var localPoint = o + d * tMin;
        var world = Vector3.Transform(localPoint, Transform.LocalToWorldMatrix);
        float distance = Vector3.Distance(ray.Origin, world);
        if (distance > maxDistance) return false;
        var localNormal = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            2 => new Vector3(0, 0, sign),
            _ => -d,
        };
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(this, world, n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction, distance);
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>
/// What an object draws now: the mesh of each enabled renderer on an active object under it. A box around them
/// all makes a quick first test (<see cref="BoxCollider.FitToDrawn"/>); the triangles themselves then tell whether a
/// ray meets what is shown, so a tap beside a standing lid or over a gap between parts finds nothing.
/// </summary>
public static class DrawnShapes
{
    /// <summary>The box, in the space <paramref name="toSpace"/> maps into, around <paramref name="basis"/> and every drawn part.</summary>
    public static Bounds Around(Transform root, in Matrix4x4 toSpace, Bounds basis)
    {
        var min = basis.Min;
        var max = basis.Max;
        Grow(root, toSpace, ref min, ref max);
        return Engine.Rendering.Bounds.FromMinMax(min, max);
    }

    private static void Grow(Transform t, in Matrix4x4 toSpace, ref Vector3 min, ref Vector3 max)
    {
        if (!t.SceneObject.ActiveSelf) return;
        if (Part(t) is { } r)
        {
            var b = r.Mesh!.Bounds.Transformed(r.WorldMatrix * toSpace);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        for (int i = 0; i < t.ChildCount; i++) Grow(t.GetChild(i), toSpace, ref min, ref max);
    }

    private static MeshRenderer? Part(Transform t) => t.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: not null } r ? r : null;

    /// <summary>
    /// How far along the ray it first meets a triangle drawn under <paramref name="root"/>; null when it meets none
    /// nearer than <paramref name="within"/>. Each part's box is tried first, so only parts on the ray cost more.
    /// </summary>
    public static float? Distance(Transform root, in Ray ray, float within = float.PositiveInfinity)
    {
        float best = within;
        Surface(root, ray, ref best);
        return best < within ? best : null;
    }

    private static void Surface(Transform t, in Ray ray, ref float best)
    {
        if (!t.SceneObject.ActiveSelf) return;
        if (Part(t) is { } r && Distance(r, ray, best) is { } d) best = d;
        for (int i = 0; i < t.ChildCount; i++) Surface(t.GetChild(i), ray, ref best);
    }

    /// <summary>How far along the ray it meets one renderer's mesh, when nearer than <paramref name="within"/>.</summary>
    public static float? Distance(MeshRenderer r, in Ray ray, float within = float.PositiveInfinity)
    {
        if (r.Mesh is not { } mesh) return null;
        float box = float.PositiveInfinity;
        var m = r.WorldMatrix;
        Meet(mesh.Bounds, m, ray, ref box);
        if (box >= within) return null;
        float best = within;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
            if (Triangle(ray, Vector3.Transform(v[tri[i]], m), Vector3.Transform(v[tri[i + 1]], m), Vector3.Transform(v[tri[i + 2]], m)) is { } d && d < best)
                best = d;
        return best < within ? best : null;
    }

    private static float? Triangle(in Ray ray, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return null;
        float inv = 1f / det;
        var s = ray.Origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(ray.Direction, q) * inv;
        if (w < 0 || u + w > 1) return null;
        float t = Vector3.Dot(e2, q) * inv;
        return t > 0 ? t * ray.Direction.Length() : null;
    }

    // the ray against a box posed by a matrix (rotation and scale included), in world distance
    private static void Meet(Bounds box, in Matrix4x4 toWorld, in Ray ray, ref float best)
    {
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        float lo = 0f, hi = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float mn = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z, mx = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < mn || oi > mx) return;
                continue;
            }
            float t1 = (mn - oi) / di, t2 = (mx - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            lo = MathF.Max(lo, t1);
            hi = MathF.Min(hi, t2);
            if (lo > hi) return;
        }
        float distance = Vector3.Distance(ray.Origin, Vector3.Transform(o + d * lo, toWorld));
        if (distance < best) best = distance;
    }
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(BoxCollider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public BoxCollider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    /// <summary>The body owning the collider, or null.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The body's transform when there is a body, else the collider's.</summary>
    public Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;

    /// <summary>The <typeparamref name="T"/> on the owning body's object (or on the collider's object without a body).</summary>
    public T? GetOwner<T>() where T : class => Transform?.SceneObject.GetComponent<T>();
}

/// <summary>Ray casts against the enabled box colliders.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/> among colliders on the layers of
    /// <paramref name="layerMask"/>; triggers count unless <paramref name="hitTriggers"/> is false.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        bool found = false;
        float best = float.PositiveInfinity;
        foreach (var c in BoxCollider.all)
        {
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !hitTriggers)) continue;
            int layer = c.SceneObject.Layer;
            if ((layerMask & (1 << layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out var h) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = true)
    {
        var list = new List<RaycastHit>();
        foreach (var c in BoxCollider.all)
        {
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out var h)) list.Add(h);
        }
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }

    /// <summary>Casts from a camera through a screen point (pixels from the top-left, as the pointer).</summary>
    public static bool RaycastFromScreen(Camera camera, Vector2 screenPoint, out RaycastHit hit, int layerMask = ~0, float maxDistance = float.PositiveInfinity) =>
        Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask);
}
