/*
 * Assembles scene objects with their interface components and returns the component a caller is
 * likely to adjust next. Apart from the canvas, everything starts from a plain rectangle, and the
 * button, bar and scroll view are composed from the image and text builders. Inner parts are
 * created with zero size under their parent and then stretched or anchored to it. Nothing is kept
 * between calls.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Builds common interface objects in code: canvases, panels, texts, buttons, bars and scroll views.</summary>
public static class UIFactory
{
    /// <summary>A new object with a rect transform under a parent (or at the root).</summary>
    public static RectTransform CreateRect(string name, Transform? parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        // The rect transform is handed to the constructor so that the cast on the next line holds.
        var so = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)so.Transform;
        if (parent != null) rt.SetParent(parent, false);
        // Written after parenting, so the caller's size and position are the last values set.
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A screen canvas scaled against the 1080x1920 portrait reference (matching the width by default).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0f)
    {
        var so = new SceneObject(name, new RectTransform());
        var canvas = so.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        so.AddComponent<CanvasScaler>().MatchWidthOrHeight = matchWidthOrHeight;
        // Called last, once the sorting order and the scaler are in place.
        canvas.UpdateRoot();
        return canvas;
    }

    public static Image CreateImage(string name, Transform parent, Sprite? sprite, Vector2 size, Color? color = null, Vector2? position = null)
    {
        var rt = CreateRect(name, parent, size, position);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        // A sprite with a border is sliced; otherwise the image keeps its default type. Callers
        // that need another type must set it afterwards, as CreateBar does.
        if (sprite != null && sprite.HasBorder) img.Type = ImageType.Sliced;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string text, float fontSize, Color color, Vector2 size, Vector2? position = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = CreateRect(name, parent, size, position);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text; t.FontSize = fontSize; t.Color = color; t.Alignment = alignment; t.Bold = bold;
        return t;
    }

    /// <summary>A button with a sliced background and a bold label that fills it.</summary>
    public static Button CreateButton(string name, Transform parent, string label, Sprite? background, Vector2 size, Vector2? position = null,
        float fontSize = 48, Color? labelColor = null)
    {
        var img = CreateImage(name, parent, background, size, null, position);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // Zero size is only a placeholder, since the stretch that follows fits the label to the
        // button.
        var t = CreateText("Label", img.Transform, label, fontSize, labelColor ?? Color.White, Vector2.Zero, null, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)t.Transform).Stretch(10, 14, 10, 6);
        t.OutlineWidth = 2.5f;
        t.OutlineColor = new Color(0, 0, 0, 0.35f);
        // Shadow offsets count y up, so -4 drops the shadow below the letters.
        t.ShadowOffset = new Vector2(0, -4);
        t.ShadowColor = new Color(0, 0, 0, 0.3f);
        return b;
    }

    /// <summary>A horizontal bar: a sliced back and a fill image cut by its fill amount.</summary>
    public static Image CreateBar(string name, Transform parent, Sprite? back, Sprite? fill, Vector2 size, float amount, Color fillColor, Vector2? position = null)
    {
        var backImage = CreateImage(name, parent, back, size, null, position);
        var fillImage = CreateImage("Fill", backImage.Transform, fill, Vector2.Zero, fillColor);
        ((RectTransform)fillImage.Transform).Stretch(8, 8, 8, 8);
        // Replaces the sliced type that CreateImage picks for a sprite with a border; the fill
        // method and amount belong to this type.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = amount;
        // Returns the fill, not the back, so the caller can change the amount directly. The back
        // is its parent.
        return fillImage;
    }

    /// <summary>A vertical scroll view: a masked viewport and a content column that grows with its rows.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size, Vector2? position = null, float spacing = 12, Color? background = null, Sprite? backgroundSprite = null)
    {
        // Without a background colour the root image is opaque white, which leaves a given sprite
        // untinted.
        var root = CreateImage(name, parent, backgroundSprite, size, background ?? new Color(1, 1, 1, 1), position);
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        var viewportImg = CreateImage("Viewport", root.Transform, null, Vector2.Zero, Color.White);
        var viewport = (RectTransform)viewportImg.Transform;
        viewport.Stretch(14, 14, 14, 14);
        // The viewport image exists to give the mask its shape and is not shown itself.
        viewportImg.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = CreateRect("Content", viewport, new Vector2(0, 0));
        // Anchored across the viewport's top edge with the pivot at top centre, so the column
        // follows the viewport's width and grows downwards as rows are added.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var col = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        col.Spacing = spacing; col.ChildForceExpandHeight = false; col.Padding = new RectOffset(8, 8, 8, 8);
        // Takes the column's height from its layout group: three rows of 100 with spacing 12 and
        // padding 8 need 300 + 24 + 16 = 340.
        content.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Rows belong under Content, not under the returned object itself, or they are neither
        // stacked nor scrolled.
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        return scroll;
    }
}
