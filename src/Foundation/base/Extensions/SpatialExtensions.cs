/*
 * Converts positions, sizes and rotations between spaces for scroll views, cameras, lines and
 * canvases. A scroll call brings its target into content space, has Normalised turn that into a
 * scroll position, and then assigns it or tweens to it. Canvas mapping parents one shared helper
 * rect to the source canvas and then to the target canvas, so its steps depend on their order. The
 * camera, rotation and point helpers only compute from their arguments and keep no state.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

/// <summary>Scroll a scroll view so that a point of its content sits at a chosen place of the viewport (0 start, 0.5 middle, 1 end).</summary>
public static class ScrollRectExtension
{
    /// <summary>
    /// Climbs from space up to content, scaling, rotating and then offsetting at each level, the
    /// order in which a local transform is composed. Without rotation, a level with scale 2 and
    /// position (10,0,0) turns (3,0,0) into (16,0,0). When space is content itself the point comes
    /// back unchanged; running out of parents throws.
    /// </summary>
    public static Vector3 Transform_LocalPointInAnySpaceInsideContent_To_LocalPointInContentSpace(Transform content, Transform space, Vector3 point)
    {
        var s = space;
        while (s != content)
        {
            point = s.LocalPosition + Vector3.Transform(point * s.LocalScale, s.LocalRotation);
            s = s.Parent ?? throw new ArgumentException("ParentOfLocalPos is not inside content");
        }
        return point;
    }

    /// <summary>
    /// Starts from the target's local position, which is already in its parent's space, so the
    /// target's own scale and rotation play no part. A direct child of content needs no climb.
    /// Passing content itself throws, because the climb starts above it.
    /// </summary>
    public static Vector3 Transform_TargetInAnySpaceInsideContent_To_LocalPointInContentSpace(Transform content, Transform target)
    {
        var point = target.LocalPosition;
        var s = target.Parent ?? throw new ArgumentException("Target is not inside content");
        while (s != content)
        {
            point = s.LocalPosition + Vector3.Transform(point * s.LocalScale, s.LocalRotation);
            s = s.Parent ?? throw new ArgumentException("Target is not inside content");
        }
        return point;
    }

    /// <summary>
    /// Turns a content-local coordinate into a scroll position; axis 0 is horizontal, 1 vertical.
    /// Adding pivot times size measures the point from the content's start edge. With content 1000
    /// long, pivot 0, scale 1, a viewport of 200 and anchor 0.5, x = 500 gives (500 - 100) / 800 =
    /// 0.5. The result is not clamped: x = 0 gives -0.125.
    /// </summary>
    private static float Normalised(ScrollRect scroll, float x, float anchor, int axis)
    {
        var content = scroll.Content!;
        var viewport = scroll.Viewport ?? (RectTransform)scroll.Transform;
        float v = axis == 0 ? viewport.Rect.Width : viewport.Rect.Height;
        float c = axis == 0 ? content.Rect.Width : content.Rect.Height;
        float s = axis == 0 ? content.LocalScale.X : content.LocalScale.Y;
        float p = axis == 0 ? content.Pivot.X : content.Pivot.Y;
        // Content that fits the viewport has nowhere to scroll. Leaving here also keeps the
        // divisor below greater than zero.
        if (v >= c * s) return 0f;
        return (s * (x + p * c) - anchor * v) / (s * c - v);
    }

    private static Vector3 InContent(ScrollRect scroll, Transform target) =>
        Transform_TargetInAnySpaceInsideContent_To_LocalPointInContentSpace(scroll.Content!, target);

    /// <summary>
    /// The Vector2 forms expect a point already in content space, while the Transform forms convert
    /// the target first and throw if it is not inside the content.
    /// </summary>
    public static float CalculateHorizontalNormalizedPos(this ScrollRect scroll, Vector2 point, float anchor = 0.5f) => Normalised(scroll, point.X, anchor, 0);
    public static float CalculateHorizontalNormalizedPos(this ScrollRect scroll, Transform target, float anchor = 0.5f) => Normalised(scroll, InContent(scroll, target).X, anchor, 0);
    public static float CalculateVerticalNormalizedPos(this ScrollRect scroll, Vector2 point, float anchor = 0.5f) => Normalised(scroll, point.Y, anchor, 1);
    public static float CalculateVerticalNormalizedPos(this ScrollRect scroll, Transform target, float anchor = 0.5f) => Normalised(scroll, InContent(scroll, target).Y, anchor, 1);

    /// <summary>
    /// Assigns the unclamped result, so a point near an end can hand the scroll view a value
    /// outside 0 to 1, unlike the tweened forms, which clamp by default.
    /// </summary>
    public static void ScrollHorizontalTo(this ScrollRect scroll, Vector2 point, float anchor = 0.5f) => scroll.HorizontalNormalizedPosition = scroll.CalculateHorizontalNormalizedPos(point, anchor);
    public static void ScrollHorizontalTo(this ScrollRect scroll, Transform target, float anchor = 0.5f) => scroll.HorizontalNormalizedPosition = scroll.CalculateHorizontalNormalizedPos(target, anchor);
    public static void ScrollVerticalTo(this ScrollRect scroll, Vector2 point, float anchor = 0.5f) => scroll.VerticalNormalizedPosition = scroll.CalculateVerticalNormalizedPos(point, anchor);
    public static void ScrollVerticalTo(this ScrollRect scroll, Transform target, float anchor = 0.5f) => scroll.VerticalNormalizedPosition = scroll.CalculateVerticalNormalizedPos(target, anchor);

    public static Tween DoScrollHorizontalTo(this ScrollRect scroll, Vector2 point, float duration, float anchor = 0.5f, bool scrollOutRange = false) =>
        DoScroll(scroll, scroll.CalculateHorizontalNormalizedPos(point, anchor), duration, scrollOutRange, 0);
    public static Tween DoScrollHorizontalTo(this ScrollRect scroll, Transform target, float duration, float anchor = 0.5f, bool scrollOutRange = false) =>
        DoScroll(scroll, scroll.CalculateHorizontalNormalizedPos(target, anchor), duration, scrollOutRange, 0);
    public static Tween DoScrollVerticalTo(this ScrollRect scroll, Vector2 point, float duration, float anchor = 0.5f, bool scrollOutRange = false) =>
        DoScroll(scroll, scroll.CalculateVerticalNormalizedPos(point, anchor), duration, scrollOutRange, 1);
    public static Tween DoScrollVerticalTo(this ScrollRect scroll, Transform target, float duration, float anchor = 0.5f, bool scrollOutRange = false) =>
        DoScroll(scroll, scroll.CalculateVerticalNormalizedPos(target, anchor), duration, scrollOutRange, 1);

    /// <summary>
    /// The end value is worked out once, before the tween starts, so a target that moves or content
    /// that resizes meanwhile does not change where it stops.
    /// </summary>
    private static Tween DoScroll(ScrollRect scroll, float end, float duration, bool scrollOutRange, int axis)
    {
        // Keeps the stop within the content's edges, so -0.125 becomes 0; scrollOutRange lets the
        // anchor be met exactly beyond them.
        if (!scrollOutRange) end = MathX.Clamp01(end);
        return axis == 0
            ? Tween.To(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v, end, duration)
            : Tween.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, end, duration);
    }
}

/// <summary>Camera geometry: the visible size at a distance, the visible width and edges, and the depth of a point.</summary>
public static class CameraExtension
{
    /// <summary>
    /// OrthographicSize is half the visible height, and distance is ignored for such a camera. In
    /// perspective the height is twice the distance times the tangent of half the field of view: 60
    /// degrees at distance 10 gives about 11.55. The sign of distance does not matter.
    /// </summary>
    public static Vector2 GetScreenSizeInWorldCoords(this Camera camera, float distance)
    {
        if (camera.Orthographic)
        {
            if (camera.OrthographicSize <= 0.001f) return Vector2.Zero;
            float h = 2f * camera.OrthographicSize;
            return new Vector2(h * camera.Aspect, h);
        }
        float height = MathF.Abs(distance) * 2f * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        return new Vector2(height * camera.Aspect, height);
    }

    public static float GetWidthCameraInWorldCoords(this Camera camera, float height) => camera.Aspect * height;
    public static float GetHeightCameraInWorldCoords(this Camera camera, float width) => width / camera.Aspect;

    /// <summary>
    /// Half the visible width to the left along world x, at the camera's own y; the camera's
    /// rotation is not considered. With aspect 1.6, height 10 and the camera at x = 0, the edge is
    /// at -8.
    /// </summary>
    public static Vector2 GetLeftLimitPoint(this Camera camera, float height)
    {
        var p = camera.Transform.Position;
        return new Vector2(p.X - camera.Aspect * height * 0.5f, p.Y);
    }

    public static Vector2 GetRightLimitPoint(this Camera camera, float height)
    {
        var p = camera.Transform.Position;
        return new Vector2(p.X + camera.Aspect * height * 0.5f, p.Y);
    }

    /// <summary>The signed distance of a point from the plane through the world origin facing the camera's forward direction.</summary>
    public static float CalculateDeptOfPos(this Camera camera, Vector3 point)
    {
        var f = camera.Transform.Forward;
        // A zero forward vector cannot be normalised, so the plain distance from the world origin
        // is returned instead.
        return f.LengthSquared() == 0 ? point.Length() : Vector3.Dot(point, Vector3.Normalize(f));
    }
}

/// <summary>Rotation helpers.</summary>
public static class QuaternionExtension
{
    /// <summary>
    /// Limits are in degrees, and min must not exceed max or Math.Clamp throws.
    /// </summary>
    public static Quaternion ClampAroundAxisX(this Quaternion q, float min, float max) => Clamp(q, 0, min, max);
    public static Quaternion ClampAroundAxisY(this Quaternion q, float min, float max) => Clamp(q, 1, min, max);
    public static Quaternion ClampAroundAxisZ(this Quaternion q, float min, float max) => Clamp(q, 2, min, max);

    // Not normalised afterwards, as callers feed it straight back into a rotation.
    private static Quaternion Clamp(Quaternion q, int axis, float min, float max)
    {
        // Dividing by W leaves the tangent of half the angle on the axis, which the arc tangent
        // undoes. With X = 0.5 and W = 0.866 the ratio is 0.577, or 60 degrees; a limit of 45
        // writes back tan 22.5, about 0.414.
        var v = new Vector3(q.X, q.Y, q.Z) / q.W;
        float angle = 2f * MathF.Atan(v[axis]) * 180f / MathF.PI;
        angle = Math.Clamp(angle, min, max);
        v[axis] = MathF.Tan(angle * 0.5f * MathF.PI / 180f);
        return new Quaternion(v, 1f);
    }

    /// <summary>
    /// Gives the rotation that, multiplied on the right of from, yields to; swapping the factors
    /// would give a different rotation.
    /// </summary>
    public static Quaternion CalculateOffset(Quaternion from, Quaternion to) => Quaternion.Inverse(from) * to;
}

/// <summary>Point helpers.</summary>
public static class Vector3Extension
{
    /// <summary>
    /// Drops the point at a right angle onto the line: (3,4,0) on a line through the origin along
    /// (2,0,0) gives (3,0,0). The direction may have any length; one near zero gives pointOnLine.
    /// </summary>
    public static Vector3 ProjectPointOnDirection(this Vector3 point, Vector3 pointOnLine, Vector3 direction)
    {
        var v = point - pointOnLine;
        var dir = direction.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(direction);
        return pointOnLine + Vector3.Dot(v, dir) * dir;
    }
}

/// <summary>Maps a point from one canvas to another, keeping its offset from the canvas centre in canvas units.</summary>
public static class CanvasExtension
{
    private static RectTransform? m_rectSyncer;

    private static RectTransform Syncer
    {
        get
        {
            // Made on first use and kept for later calls. The test uses the type's own truth
            // value, and a new helper is built whenever that reads false.
            if (!m_rectSyncer) m_rectSyncer = (RectTransform)new SceneObject("Canvas Extension - Rect Syncer", new RectTransform()).Transform;
            var s = m_rectSyncer!;
            s.Pivot = s.AnchorMin = s.AnchorMax = new Vector2(0.5f, 0.5f);
            return s;
        }
    }

    /// <summary>
    /// Puts the helper at the world point under the source canvas, reads its anchored position,
    /// writes the same numbers under the target canvas and reads the world position there. With
    /// pivot and anchors in the middle, those numbers are the offset from the canvas centre, so 100
    /// units right of one centre becomes 100 units right of the other, whatever the canvases'
    /// scales.
    /// </summary>
    public static Vector3 TransformWorldPoint(RectTransform fromCanvas, RectTransform toCanvas, Vector3 worldPoint)
    {
        var s = Syncer;
        s.SetParent(fromCanvas, false);
        s.Pivot = s.AnchorMin = s.AnchorMax = new Vector2(0.5f, 0.5f);
        s.Position = worldPoint;
        var anchored = s.AnchoredPosition3D;
        s.SetParent(toCanvas, false);
        // Written after the change of parent, since the anchored offset is what must be kept while
        // the world position changes.
        s.AnchoredPosition3D = anchored;
        var result = s.Position;
        // Detached so that the shared helper does not stay in the target canvas's hierarchy
        // between calls.
        s.SetParent(null, false);
        return result;
    }

    /// <summary>
    /// Takes the target canvas first, whereas the three-argument form takes the source first. The
    /// source is the canvas found from the rect; without one the result is zero, with a log line.
    /// </summary>
    public static Vector3 TransformWorldPoint(RectTransform toCanvas, RectTransform from)
    {
        var canvas = from.GetComponentInParent<Canvas>(true);
        if (canvas == null)
        {
            EngineLog.Info("Cannot found canvas of this rect");
            return Vector3.Zero;
        }
        return TransformWorldPoint((RectTransform)canvas.Transform, toCanvas, from.Position);
    }

    public static Vector3 TransformWorldPoint(Canvas toCanvas, RectTransform from) => TransformWorldPoint((RectTransform)toCanvas.Transform, from);

    /// <summary>The root canvas's camera; none for a screen overlay.</summary>
    public static Camera? GetRenderCamera(this Canvas canvas)
    {
        var root = canvas.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera;
    }
}
