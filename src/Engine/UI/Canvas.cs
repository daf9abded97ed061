using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>Drawing-layer names in back-to-front order; canvases sort by layer, then by their sorting order.</summary>
public static class SortingLayers
{
    private static readonly List<string> names = new() { "Default" };
    public static IReadOnlyList<string> Names => names;

    /// <summary>Adds a layer in front of the existing ones (known names are kept where they are).</summary>
    public static void Add(string name)
    {
        if (!names.Contains(name)) names.Add(name);
    }

    /// <summary>The position of a layer; unknown names count as "Default".</summary>
    public static int IndexOf(string? name)
    {
        int i = name == null ? -1 : names.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}

/// <summary>
/// The drawing root of a piece of interface. A root canvas over the screen (or through a camera) covers the screen:
/// its rectangle is the screen size divided by the scale factor. A nested canvas draws with its parent unless it
/// overrides the sorting. Disabling the component hides (and stops hits on) everything under it.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> all = new();
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private float scaleFactor = 1f;
    internal int enableSerial;
    // What the last traversal found under this canvas, reused each frame; kept here so it goes with the canvas.
    internal readonly List<UITraversal.Item> items = new();
    private static int serialCounter;

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => all;
    internal static List<Canvas> Live => all;

    public RenderMode RenderMode { get => renderMode; set { renderMode = value; UpdateRoot(); } }
    public int SortingOrder { get; set; }
    public string SortingLayerName { get; set; } = "Default";
    public bool OverrideSorting { get; set; }
    /// <summary>The camera of a camera canvas (and the event camera of a world canvas).</summary>
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Whether pointer hits are looked for in this canvas.</summary>
    public bool Raycasting { get; set; } = true;

    public float ScaleFactor
    {
        get => scaleFactor;
        set { scaleFactor = value > 0 ? value : 1f; UpdateRoot(); }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest canvas above this one, enabled or not (null for a root).</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get { var c = this; while (c.ParentCanvas is { } p) c = p; return c; }
    }

    /// <summary>A root, or a nested canvas that overrides the sorting: drawn as its own batch.</summary>
    public bool DrawsSeparately => IsRootCanvas || OverrideSorting;

    /// <summary>The canvas whose sorting decides where this one draws.</summary>
    public Canvas SortingCanvas
    {
        get { var c = this; while (!c.DrawsSeparately && c.ParentCanvas is { } p) c = p; return c; }
    }

    /// <summary>The effective mode of the root (a nested canvas follows its root).</summary>
    public RenderMode EffectiveRenderMode
    {
        get
        {
            var m = RootCanvas.renderMode;
            return m == RenderMode.ScreenSpaceCamera && RootCanvas.WorldCamera == null ? RenderMode.ScreenSpaceOverlay : m;
        }
    }

    /// <summary>
    /// The camera hits and conversions use: none for overlays (and camera canvases without a camera), the world camera
    /// of a camera canvas, and for a world canvas its world camera or else the main camera.
    /// </summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode switch
            {
                RenderMode.ScreenSpaceCamera => root.WorldCamera == null ? null : root.WorldCamera,
                RenderMode.WorldSpace => root.WorldCamera == null ? Camera.Main : root.WorldCamera,
                _ => null,
            };
        }
    }

    // Not fitted here: a canvas made in code is often parented under another one right after it is added.
    // Root canvases are fitted at the start of every frame and by ForceUpdateCanvases.
    protected internal override void OnEnabled()
    {
        enableSerial = ++serialCounter;
        if (!all.Contains(this)) all.Add(this);
    }

    protected internal override void OnDisabled()
    {
        all.Remove(this);
        items.Clear(); // holds no graphic of an object that may be destroyed while the canvas is off
    }

    /// <summary>The canvas above (or on) an object; null when none.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>Fits a screen canvas to the current screen size and scale factor.</summary>
    internal void UpdateRoot()
    {
        if (IsDestroyed || sceneObject == null || !IsRootCanvas || renderMode == RenderMode.WorldSpace) return;
        if (Transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) scaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        var size = new Vector2(Screen.Width / scaleFactor, Screen.Height / scaleFactor);
        var pos = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        var rot = Quaternion.Identity;
        float scale = scaleFactor;
        var cam = renderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        if (cam != null)
        {
            // In front of the camera at the plane distance, as large as the view there.
            float d = MathF.Max(cam.NearClip + 0.01f, PlaneDistance);
            rot = cam.Transform.Rotation;
            pos = cam.Transform.Position + Vector3.Transform(new Vector3(0, 0, d), rot);
            float ppu = cam.PixelsPerUnit(d);
            scale = ppu <= 0 ? scaleFactor : scaleFactor / ppu;
        }
        if (rt.SizeDelta == size && rt.LocalPosition == pos && rt.LocalScale.X == scale && rt.LocalRotation == rot && rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.Zero) return;
        rt.SetRoot(size, pos, scale, rot);
    }

    /// <summary>Brings every canvas up to the screen size and runs pending layout now.</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < all.Count; i++) all[i].UpdateRoot();
        LayoutRebuilder.RunPending();
    }

    internal static void ResetAll() => all.Clear();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a screen canvas: a fixed factor, or a factor that matches a reference resolution by width, height or between.</summary>
public sealed class CanvasScaler : Component
{
    private ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    private Vector2 reference = new(1080, 1920);
    private float match;
    private float constantScale = 1f;

    public ScaleMode UiScaleMode { get => mode; set { mode = value; Refresh(); } }
    /// <summary>Portrait phone reference by default.</summary>
    public Vector2 ReferenceResolution { get => reference; set { reference = value; Refresh(); } }
    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); Refresh(); } }
    public float ScaleFactor { get => constantScale; set { constantScale = value > 0 ? value : 1f; Refresh(); } }

    public float ComputeScaleFactor(int width, int height)
    {
        if (mode == ScaleMode.ConstantPixelSize) return constantScale;
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }

    private void Refresh()
    {
        if (sceneObject != null && IsActiveAndEnabled) GetComponent<Canvas>()?.UpdateRoot();
    }
}

/// <summary>Fades and locks a subtree: alpha multiplies the drawing, interactable gates selectables, blocks-input gates pointer hits.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one are not consulted.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined alpha, interactable and blocking of the groups at and above an object.</summary>
    public static (float alpha, bool interactable, bool blocks) Evaluate(SceneObject obj)
    {
        float a = 1f; bool inter = true, blocks = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            for (int ci = 0, cn = t.SceneObject.Components.Count; ci < cn; ci++) if (t.SceneObject.Components[ci] is var c)
            {
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g.alpha; inter &= g.Interactable; blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
        return (a, inter, blocks);
    }
}
