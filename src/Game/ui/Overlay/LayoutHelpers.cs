using System.Numerics;
using Engine;
using Engine.UI;

namespace Velmo.Extensions
{
    /// <summary>Layout helpers: one coordinate at a time, alphas, bounds in another space and centring scroll positions.</summary>
    public static partial class RectTransformExtension
    {
        // Shared corner buffer: main thread only.
        private static readonly Vector3[] corners = new Vector3[4];

        public static RectTransform? RectTransform(this Transform t) => t as RectTransform;
        public static RectTransform? RectTransform(this SceneObject o) => o.Transform as RectTransform;

        public static RectTransform SetAnchorPositionX(this RectTransform rect, float x) { rect.AnchoredPosition = rect.AnchoredPosition with { X = x }; return rect; }
        public static RectTransform SetAnchorPositionY(this RectTransform rect, float y) { rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }; return rect; }

        public static Transform SetPositionX(this Transform t, float x) { t.Position = t.Position with { X = x }; return t; }
        public static Transform SetPositionY(this Transform t, float y) { t.Position = t.Position with { Y = y }; return t; }
        public static Transform SetPositionZ(this Transform t, float z) { t.Position = t.Position with { Z = z }; return t; }
        public static Transform SetPositionXZ(this Transform t, float x, float z) { t.Position = t.Position with { X = x, Z = z }; return t; }
        public static Transform SetLocalPositionZ(this Transform t, float z) { t.LocalPosition = t.LocalPosition with { Z = z }; return t; }
        public static Transform AddLocalPositionZ(this Transform t, float dz) { t.LocalPosition += new Vector3(0, 0, dz); return t; }

        public static Graphic SetAlpha(this Graphic g, float alpha) { g.Color = g.Color with { A = alpha }; return g; }

        /// <summary>The axis-aligned box of a rectangle in another transform's local space (centre and size).</summary>
        public static (Vector3 center, Vector3 size) TransformBoundsTo(this RectTransform? source, Transform target)
        {
            if (source == null) return (Vector3.Zero, Vector3.Zero);
            source.GetWorldCorners(corners);
            var toLocal = target.WorldToLocalMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in corners)
            {
                var p = Vector3.Transform(c, toLocal);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return ((min + max) / 2, max - min);
        }

        /// <summary>
        /// A distance in content units as a fraction of the scrollable length along axis 0 (x), 1 (y) or 2 (depth).
        /// Content no larger than the view cannot scroll: the fraction is then 0.
        /// </summary>
        public static float NormalizeScrollDistance(this ScrollRect scrollView, int axis, float distance)
        {
            var view = scrollView.Viewport ?? (RectTransform)scrollView.Transform;
            var content = scrollView.Content != null ? TransformBoundsTo(scrollView.Content, view).size : Vector3.Zero;
            var viewSize = new Vector3(view.Rect.Width, view.Rect.Height, 0);
            float scrollable = axis switch
            {
                0 => content.X - viewSize.X,
                1 => content.Y - viewSize.Y,
                2 => content.Z - viewSize.Z,
                _ => throw new ArgumentOutOfRangeException(paramName: null, message: "Invalid Vector3 index!"),
            };
            return scrollable == 0 || !float.IsFinite(scrollable) ? 0f : distance / scrollable;
        }

        /// <summary>The vertical scroll position that centres the target in the view, within 0..1.</summary>
        public static float GetVerticalNormalizedPositionAt(this ScrollRect scrollView, RectTransform target)
        {
            var view = scrollView.Viewport ?? (RectTransform)scrollView.Transform;
            float viewCentre = view.Rect.Y + view.Rect.Height / 2;
            float offset = viewCentre - TransformBoundsTo(target, view).center.Y;
            return Math.Clamp(scrollView.VerticalNormalizedPosition - NormalizeScrollDistance(scrollView, 1, offset), 0f, 1f);
        }
    }
}
