/*
 * Builds canvases, rects and images for the tests and converts a rect's corners to screen pixels;
 * Image and FullScreen build on Rect, which does the parenting and sizing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for interface trees in tests.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int order = 0, float match = 0f)
    {
        // The RectTransform is passed in at creation, as children are laid out against it.
        var so = new SceneObject(name, new RectTransform());
        var c = so.AddComponent<Canvas>();
        c.SortingOrder = order;
        var s = so.AddComponent<CanvasScaler>();
        s.MatchWidthOrHeight = match;
        // Applies the scaler at once, so the canvas has its size before children are added and
        // measured.
        c.UpdateRoot();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? pos = null)
    {
        var so = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)so.Transform;
        // Parented first, without keeping the world position, so the size and offset set next are
        // relative to the new parent.
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 size, Vector2? pos = null)
    {
        var rt = Rect(name, parent, size, pos);
        return rt.SceneObject.AddComponent<Image>();
    }

    public static Image FullScreen(string name, Transform parent)
    {
        var img = Image(name, parent, Vector2.Zero);
        ((RectTransform)img.Transform).Stretch();
        return img;
    }

    /// <summary>Screen rectangle (y down) of a rect transform on a screen canvas.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        var a = RectSpace.CanvasWorldToScreen(c[1]);
        var b = RectSpace.CanvasWorldToScreen(c[3]);
        // Corners 1 and 3 become the smallest and largest point once y is flipped. The type is
        // written in full because Rect names a method in this class.
        return Engine.Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }
}
