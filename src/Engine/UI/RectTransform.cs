using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed against its parent rectangle by anchors, a pivot,
/// an anchored position and a size delta. Interface space is y up: anchor (0, 0) is the parent's bottom-left corner.
/// The anchored position is the pivot's offset from the anchor reference point; it is derived from the local position,
/// so moving the transform moves the rectangle, and a change of a parent's rectangle keeps the children's anchored
/// positions. Sibling order is drawing order (later siblings are drawn in front).
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>The parent's rectangle in the parent's space; a parent that is not a rectangle counts as an empty one at its origin.</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
    }

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; int m = BeginChange(); anchorMin = value; EndChange(m); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; int m = BeginChange(); anchorMax = value; EndChange(m); } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; int m = BeginChange(); pivot = value; EndChange(m); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; int m = BeginChange(); sizeDelta = value; EndChange(m); } }

    public Vector2 AnchoredPosition
    {
        get { var lp = LocalPosition; return new Vector2(lp.X, lp.Y) - AnchorReference(); }
        set
        {
            var r = AnchorReference() + value;
            var lp = LocalPosition;
            if (lp.X != r.X || lp.Y != r.Y) LocalPosition = new Vector3(r.X, r.Y, lp.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set { var r = AnchorReference(); LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z); }
    }

    /// <summary>The rectangle in local space (its origin is the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var pr = ParentRect;
            var size = new Vector2(pr.Width * (anchorMax.X - anchorMin.X), pr.Height * (anchorMax.Y - anchorMin.Y)) + sizeDelta;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offMax = OffsetMax;
            SetOffsets(value, offMax);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offMin = OffsetMin;
            SetOffsets(offMin, value);
        }
    }

    private void SetOffsets(Vector2 offMin, Vector2 offMax)
    {
        var size = offMax - offMin;
        var pos = offMin + size * pivot;
        SizeDelta = size;
        AnchoredPosition = pos;
    }

    /// <summary>Stretches to fill the parent, with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        int m = BeginChange(); anchorMin = Vector2.Zero; anchorMax = Vector2.One; EndChange(m);
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
    }

    /// <summary>Sets the size along one axis while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = ParentRect;
        int i = (int)axis;
        float parentLen = i == 0 ? pr.Width : pr.Height;
        float anchored = parentLen * (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y);
        var sd = sizeDelta;
        if (i == 0) sd.X = size - anchored; else sd.Y = size - anchored;
        SizeDelta = sd;
    }

    /// <summary>Places the rectangle against one edge of the parent with an inset and a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var amin = anchorMin; var amax = anchorMax;
        if (axis == 0) { amin.X = anchor; amax.X = anchor; } else { amin.Y = anchor; amax.Y = anchor; }
        if (amin != anchorMin || amax != anchorMax) { int m = BeginChange(); anchorMin = amin; anchorMax = amax; EndChange(m); }
        var sd = sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        SizeDelta = sd;
        var ap = AnchoredPosition;
        float p = axis == 0 ? pivot.X : pivot.Y;
        float v = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) ap.X = v; else ap.Y = v;
        AnchoredPosition = ap;
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    // Changes of this rectangle keep the anchored positions of this rectangle and of every rectangle below it.
    private readonly struct Saved { public readonly RectTransform Rt; public readonly Vector2 Pos; public Saved(RectTransform rt, Vector2 pos) { Rt = rt; Pos = pos; } }
    [ThreadStatic] private static List<Saved>? scratch;

    private int BeginChange()
    {
        var list = scratch ??= new List<Saved>();
        int start = list.Count;
        Collect(this, list);
        return start;
    }

    private void EndChange(int start)
    {
        var list = scratch!;
        for (int i = start; i < list.Count; i++)
        {
            var s = list[i];
            var r = s.Rt.AnchorReference() + s.Pos;
            var lp = s.Rt.LocalPosition;
            if (lp.X != r.X || lp.Y != r.Y) s.Rt.LocalPosition = new Vector3(r.X, r.Y, lp.Z);
        }
        list.RemoveRange(start, list.Count - start);
        LayoutRebuilder.MarkDirty(this);
    }

    private static void Collect(RectTransform rt, List<Saved> list)
    {
        list.Add(new Saved(rt, rt.AnchoredPosition));
        var kids = rt.Children;
        for (int i = 0; i < kids.Count; i++) if (kids[i] is RectTransform crt) Collect(crt, list);
    }

    /// <summary>Sets the root placement of a canvas without disturbing the children (used by canvases and scalers).</summary>
    internal void SetRoot(Vector2 size, Vector3 position, float scale, Quaternion rotation)
    {
        int m = BeginChange(); anchorMin = Vector2.Zero; anchorMax = Vector2.Zero; sizeDelta = size; pivot = new Vector2(0.5f, 0.5f); EndChange(m);
        LocalPosition = position;
        LocalRotation = rotation;
        LocalScale = new Vector3(scale, scale, scale);
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform o)
        {
            anchorMin = o.anchorMin; anchorMax = o.anchorMax; pivot = o.pivot; sizeDelta = o.sizeDelta;
        }
    }

    /// <summary>The rect transform of a scene object (null when it has a plain transform).</summary>
    public static RectTransform? Of(SceneObject obj) => obj.Transform as RectTransform;
}

/// <summary>Conversions between screen points (pixels, origin top-left, y down, as <see cref="Input"/> gives them) and interface rectangles.</summary>
public static class RectSpace
{
    /// <summary>A screen point as a point of the screen-space canvases' world (pixels, origin bottom-left, y up).</summary>
    public static Vector2 ScreenToCanvasWorld(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    public static Vector2 CanvasWorldToScreen(Vector3 world) => new(world.X, Screen.Height - world.Y);

    /// <summary>Converts a screen point into the rectangle's local space; false when the point cannot reach the rectangle's plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = Vector3.Transform(world, rect.WorldToLocalMatrix);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Converts a screen point into a world point on the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (camera != null)
        {
            var ray = camera.ScreenPointToRay(screenPoint);
            var m = rect.LocalToWorldMatrix;
            var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
            var p0 = Vector3.Transform(Vector3.Zero, m);
            float denom = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(denom) < 1e-6f) return false;
            float t = Vector3.Dot(p0 - ray.Origin, normal) / denom;
            if (t < 0) return false;
            worldPoint = ray.Origin + ray.Direction * t;
            return true;
        }
        var w = ScreenToCanvasWorld(screenPoint);
        // The plane of the rectangle, met along the view axis (screen canvases have no depth of their own).
        var mm = rect.LocalToWorldMatrix;
        var n = Vector3.TransformNormal(Vector3.UnitZ, mm);
        var o = Vector3.Transform(Vector3.Zero, mm);
        float z = MathF.Abs(n.Z) < 1e-6f ? o.Z : o.Z - (n.X * (w.X - o.X) + n.Y * (w.Y - o.Y)) / n.Z;
        worldPoint = new Vector3(w.X, w.Y, z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    /// <summary>A world point as a screen point, through a camera or as a screen-space canvas point.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return CanvasWorldToScreen(world);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
