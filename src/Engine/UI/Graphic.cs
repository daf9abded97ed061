using System.Numerics;
using Engine.Backend;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A vertex of the interface in screen pixels (origin top-left, y down), with texture coordinates (v down) and colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
    public UIVertex(Vector2 position, Vector2 uv, Color color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>What a graphic draws into: local-space shapes that the context takes to the screen.</summary>
public sealed class UIDrawContext
{
    private readonly List<UIVertex> verts = new();
    private UITexture? batchTexture;
    internal IGraphics2D? Target;
    internal Matrix4x4 World;
    internal Engine.Rendering.Camera? Camera;
    internal float Alpha = 1f;

    private bool additive;

    internal void Begin(IGraphics2D? target) { Target = target; verts.Clear(); batchTexture = null; additive = false; }

    /// <summary>Switches additive blending for the quads that follow; a graphic that turns it on turns it off when done.</summary>
    public void SetAdditive(bool on)
    {
        if (on == additive) return;
        Flush();
        additive = on;
        Target?.SetAdditive(on);
    }

    public Vector2 ToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local.X, local.Y, 0), World);
        return RectSpace.WorldToScreenPoint(Camera, w);
    }

    /// <summary>Screen pixels per local unit along y (for text sizes).</summary>
    public float ScreenScale
    {
        get
        {
            var a = ToScreen(Vector2.Zero);
            var b = ToScreen(new Vector2(0, 1));
            return Vector2.Distance(a, b);
        }
    }

    private void Use(UITexture? tex)
    {
        if (!ReferenceEquals(tex, batchTexture)) Flush();
        batchTexture = tex;
    }

    /// <summary>Corners bottom-left, top-left, top-right, bottom-right in local space, with their texture coordinates.</summary>
    public void Quad(UITexture? tex, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color c) =>
        QuadInDepth(tex, new Vector3(bl, 0), new Vector3(tl, 0), new Vector3(tr, 0), new Vector3(br, 0), uvBl, uvTl, uvTr, uvBr, c);

    /// <summary>As the flat form, with corners that stand out of the graphic's plane (a turned particle): depth counts where a camera draws the canvas.</summary>
    public void QuadInDepth(UITexture? tex, Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color c)
    {
        if (Target == null) return;
        Use(tex);
        c.A *= Alpha;
        var a = new UIVertex(ToScreenInDepth(bl), uvBl, c);
        var b = new UIVertex(ToScreenInDepth(tl), uvTl, c);
        var cc = new UIVertex(ToScreenInDepth(tr), uvTr, c);
        var d = new UIVertex(ToScreenInDepth(br), uvBr, c);
        verts.Add(a); verts.Add(b); verts.Add(cc);
        verts.Add(a); verts.Add(cc); verts.Add(d);
        InterfaceDump.Active?.NoteQuad(a.Position, b.Position, cc.Position, d.Position, c.A);
    }

    private Vector2 ToScreenInDepth(Vector3 local) => RectSpace.WorldToScreenPoint(Camera, Vector3.Transform(local, World));

    public void Rect(UITexture? tex, Rect r, Rect uv, Color c) =>
        Quad(tex, new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin),
            new(uv.XMin, uv.YMax), new(uv.XMin, uv.YMin), new(uv.XMax, uv.YMin), new(uv.XMax, uv.YMax), c);

    public void Triangle(UITexture? tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color c)
    {
        if (Target == null) return;
        Use(tex);
        c.A *= Alpha;
        verts.Add(new UIVertex(ToScreen(p0), uv0, c));
        verts.Add(new UIVertex(ToScreen(p1), uv1, c));
        verts.Add(new UIVertex(ToScreen(p2), uv2, c));
        if (InterfaceDump.Active is { } dump)
        {
            int n = verts.Count;
            dump.NoteQuad(verts[n - 3].Position, verts[n - 2].Position, verts[n - 1].Position, verts[n - 1].Position, c.A);
        }
    }

    /// <summary>A character whose top-left corner is at a local point; size is the line height in local units.</summary>
    public void Glyph(FontAsset font, int codepoint, Vector2 localTopLeft, float size, Color c)
    {
        if (Target == null) return;
        Flush();
        c.A *= Alpha;
        Target.DrawGlyph(font, codepoint, ToScreen(localTopLeft), size * ScreenScale, c);
    }

    /// <summary>A character's outline, <paramref name="width"/> local units around it, under the character drawn next.</summary>
    public void GlyphOutline(FontAsset font, int codepoint, Vector2 localTopLeft, float size, float width, Color c)
    {
        if (Target == null) return;
        Flush();
        c.A *= Alpha;
        float scale = ScreenScale;
        Target.DrawGlyphOutline(font, codepoint, ToScreen(localTopLeft), size * scale, width * scale, c);
    }

    /// <summary>The whole screen in one opaque colour, over everything drawn before.</summary>
    internal void FillScreen(Color c)
    {
        if (Target == null) return;
        Flush();
        Target.FillRect(new Rect(0, 0, Screen.Width, Screen.Height), c);
    }

    /// <summary>
    /// A flat colour over a local rectangle: a fill of the screen rectangle when it is opaque and upright on the
    /// screen (the backend may clear it), otherwise a quad.
    /// </summary>
    public void FlatRect(Rect r, Color c)
    {
        if (Target == null) return;
        if (!additive && c.A * Alpha >= 1f)
        {
            var a = ToScreen(new(r.XMin, r.YMin)); var b = ToScreen(new(r.XMin, r.YMax));
            var d = ToScreen(new(r.XMax, r.YMax)); var e = ToScreen(new(r.XMax, r.YMin));
            const float eps = 0.01f;
            if (MathF.Abs(a.X - b.X) < eps && MathF.Abs(d.X - e.X) < eps && MathF.Abs(a.Y - e.Y) < eps && MathF.Abs(b.Y - d.Y) < eps)
            {
                Flush();
                Target.FillRect(Engine.Rect.MinMax(MathF.Min(a.X, d.X), MathF.Min(a.Y, d.Y), MathF.Max(a.X, d.X), MathF.Max(a.Y, d.Y)), c);
                return;
            }
        }
        Rect(null, r, new Rect(0, 0, 1, 1), c);
    }

    internal void PushClip(Rect screen) { Flush(); Target?.PushClip(screen); }
    internal void PopClip() { Flush(); Target?.PopClip(); }

    internal void Flush()
    {
        if (Target != null && verts.Count > 0)
        {
            Target.DrawTriangles(batchTexture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts));
        }
        verts.Clear();
    }
}

/// <summary>
/// Base of everything the interface draws. Its rectangle is its object's rect transform; its colour is multiplied by the
/// tint of a selectable and the alpha of the canvas groups above it. Raycast targets take pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;

    public Color Color { get => color; set => color = value; }
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Colour multiplied in by selectables for press and hover feedback.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;
    public Canvas? Canvas => Canvas.Of(SceneObject);

    /// <summary>Draws into the context, in local space.</summary>
    protected internal abstract void Draw(UIDrawContext ctx);

    /// <summary>Whether a local point hits the graphic; the rectangle by default.</summary>
    public virtual bool HitTest(Vector2 localPoint)
    {
        if (RectTransform is not { } rt) return false;
        var r = rt.Rect;
        return localPoint.X >= r.XMin && localPoint.X <= r.XMax && localPoint.Y >= r.YMin && localPoint.Y <= r.YMax;
    }

    /// <summary>The size the graphic would like for itself (layout and size fitters ask).</summary>
    public virtual Vector2 PreferredSize => Vector2.Zero;

    internal Color DrawColor => color * Tint;

    /// <summary>Fades the tint towards a colour over real time (0 seconds: at once).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (duration <= 0) { Tint = target; fade = null; return; }
        fade = (Tint, target, 0f, duration);
    }

    private (Color from, Color to, float t, float duration)? fade;

    internal void AdvanceFade(float dt)
    {
        if (fade is not { } f) return;
        f.t += dt;
        Tint = Color.Lerp(f.from, f.to, f.t / f.duration);
        fade = f.t >= f.duration ? null : f;
    }

    protected internal override void OnEnabled() => UIRegistry.Graphics.Add(this);
    protected internal override void OnDisabled() => UIRegistry.Graphics.Remove(this);
}

/// <summary>Live interface components that need a per-frame step (fades, widgets).</summary>
internal static class UIRegistry
{
    public static readonly HashSet<Graphic> Graphics = new();

    public static void Clear() => Graphics.Clear();
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or flat colour) in a rectangle: simple, nine-sliced, or filled horizontally, vertically or radially.</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: corner 0 bottom-left..3 bottom-right; 180: edge 0 bottom, 1 left, 2 top, 3 right; 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Larger values draw slice borders thinner.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    public bool FillCenter { get; set; } = true;

    public override Vector2 PreferredSize => Sprite == null ? Vector2.Zero : new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);

    /// <summary>Makes the rectangle as large as the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null && RectTransform is { } rt) rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    private UITexture? Tex => Sprite?.Texture;

    private Rect UvRect()
    {
        if (Sprite == null) return new Rect(0, 0, 1, 1);
        var t = Sprite.Texture; var r = Sprite.Rect;
        return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    private Rect DrawRect()
    {
        var r = RectTransform?.Rect ?? default;
        if (!PreserveAspect || Sprite == null || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / r.Height;
        if (ra > sa) { float w = r.Height * sa; return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
        float h = r.Width / sa;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        var c = DrawColor;
        if (c.A <= 0) return;
        var r = DrawRect();
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.HasBorder: DrawSliced(ctx, r, c); break;
            case ImageType.Filled: DrawFilled(ctx, r, c); break;
            case ImageType.Simple when Sprite != null: DrawTrimmed(ctx, r, c); break;
            case ImageType.Simple or ImageType.Sliced when Sprite == null: ctx.FlatRect(r, c); break;
            default: ctx.Rect(Tex, r, UvRect(), c); break;
        }
    }

    /// <summary>A simple sprite over only the part of its rectangle that holds visible pixels (icons have wide clear margins).</summary>
    private void DrawTrimmed(UIDrawContext ctx, Rect r, Color c)
    {
        var s = Sprite!;
        var full = s.Rect;
        var t = s.TightRect;
        if (t == full) { ctx.Rect(Tex, r, UvRect(), c); return; }
        if (t.Width <= 0 || t.Height <= 0 || full.Width <= 0 || full.Height <= 0) return;
        // Sprite pixels run down from the top; the local rectangle runs up.
        float sx = r.Width / full.Width, sy = r.Height / full.Height;
        var part = Engine.Rect.MinMax(r.X + (t.X - full.X) * sx, r.YMax - (t.YMax - full.Y) * sy, r.X + (t.XMax - full.X) * sx, r.YMax - (t.Y - full.Y) * sy);
        var tex = s.Texture;
        ctx.Rect(tex, part, new Rect(t.X / tex.Width, t.Y / tex.Height, t.Width / tex.Width, t.Height / tex.Height), c);
    }

    /// <summary>
    /// The local rectangle this image paints fully opaque (what lies under it there need not be drawn), or false:
    /// a flat colour or an opaque sprite's whole rectangle, a sliced sprite's opaque centre.
    /// </summary>
    internal bool OpaqueRect(out Rect opaque)
    {
        opaque = default;
        if (DrawColor.A < 1f) return false;
        var r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.HasBorder:
            {
                if (!FillCenter || !Sprite.IsOpaque(centerOnly: true)) return false;
                var b = Sprite.Border / Math.Max(0.01f, PixelsPerUnitMultiplier);
                float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
                float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
                opaque = Rect.MinMax(r.XMin + b.X * sx, r.YMin + b.Y * sy, r.XMax - b.Z * sx, r.YMax - b.W * sy);
                return opaque.Width > 0 && opaque.Height > 0;
            }
            case ImageType.Simple:
            case ImageType.Sliced:
                if (Sprite != null && !Sprite.IsOpaque(centerOnly: false)) return false;
                opaque = r;
                return true;
            default:
                return false;
        }
    }

    private void DrawSliced(UIDrawContext ctx, Rect r, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var s = Sprite!;
        var b = s.Border / Math.Max(0.01f, PixelsPerUnitMultiplier);
        // Borders larger than the rectangle shrink in proportion.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        Span<float> px = stackalloc float[] { 0, s.Border.X, s.Rect.Width - s.Border.Z, s.Rect.Width };
        Span<float> py = stackalloc float[] { 0, s.Border.Y, s.Rect.Height - s.Border.W, s.Rect.Height };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                ctx.Quad(s.Texture,
                    new(xs[ix], ys[iy]), new(xs[ix], ys[iy + 1]), new(xs[ix + 1], ys[iy + 1]), new(xs[ix + 1], ys[iy]),
                    s.Uv(px[ix], py[iy]), s.Uv(px[ix], py[iy + 1]), s.Uv(px[ix + 1], py[iy + 1]), s.Uv(px[ix + 1], py[iy]), c);
            }
    }

    private Vector2 UvAt(Rect r, Rect uv, Vector2 p)
    {
        float fx = r.Width == 0 ? 0 : (p.X - r.X) / r.Width;
        float fy = r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height;
        return new Vector2(uv.X + uv.Width * fx, uv.Y + uv.Height * (1 - fy));
    }

    private void DrawFilled(UIDrawContext ctx, Rect r, Color c)
    {
        if (fillAmount <= 0) return;
        var uv = UvRect();
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * fillAmount;
                var part = FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                DrawPart(ctx, r, uv, part, c); break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fillAmount;
                var part = FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                DrawPart(ctx, r, uv, part, c); break;
            }
            default: DrawRadial(ctx, r, uv, c); break;
        }
    }

    private void DrawPart(UIDrawContext ctx, Rect full, Rect uv, Rect part, Color c)
    {
        // A sliced sprite keeps its ends when cut by a linear fill (bars look right at any amount).
        if (Sprite != null && Sprite.HasBorder) { DrawSliced(ctx, part, c); return; }
        var a = UvAt(full, uv, new(part.XMin, part.YMin));
        var b = UvAt(full, uv, new(part.XMax, part.YMax));
        ctx.Quad(Tex, new(part.XMin, part.YMin), new(part.XMin, part.YMax), new(part.XMax, part.YMax), new(part.XMax, part.YMin),
            a, new(a.X, b.Y), b, new(b.X, a.Y), c);
    }

    /// <summary>Centre, start angle (radians, counter-clockwise from +x) and sweep of a radial fill.</summary>
    internal (Vector2 center, float start, float sweep) RadialGeometry(Rect r)
    {
        int o = ((FillOrigin % 4) + 4) % 4;
        float half = MathF.PI / 2;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
            {
                Vector2[] corners = { new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin) };
                // Clockwise from the corner: start on the edge going up/right and sweep inward.
                float[] startCw = { half, 0, -half, MathF.PI };
                return (corners[o], FillClockwise ? startCw[o] : startCw[o] - half, half);
            }
            case FillMethod.Radial180:
            {
                Vector2[] mids = { new(r.Center.X, r.YMin), new(r.XMin, r.Center.Y), new(r.Center.X, r.YMax), new(r.XMax, r.Center.Y) };
                float[] startCw = { MathF.PI, half, 0, -half };
                return (mids[o], FillClockwise ? startCw[o] : startCw[o] - MathF.PI, MathF.PI);
            }
            default:
            {
                // 0 bottom, 1 right, 2 top, 3 left.
                float[] start = { -half, 0, half, MathF.PI };
                return (r.Center, start[o], 2 * MathF.PI);
            }
        }
    }

    private void DrawRadial(UIDrawContext ctx, Rect r, Rect uv, Color c)
    {
        var (center, start, sweep) = RadialGeometry(r);
        float total = sweep * fillAmount;
        bool clockwise = FillClockwise;
        // Radial 90/180 geometry already starts at the proper edge for the direction; sweep the filled part.
        float dir = clockwise ? -1f : 1f;
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * total / (2 * MathF.PI)));
        var prev = EdgePoint(r, center, start);
        for (int i = 1; i <= segments; i++)
        {
            float a = start + dir * total * i / segments;
            var p = EdgePoint(r, center, a);
            ctx.Triangle(Tex, center, prev, p, UvAt(r, uv, center), UvAt(r, uv, prev), UvAt(r, uv, p), c);
            prev = p;
        }
    }

    private static Vector2 EdgePoint(Rect r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }
}

/// <summary>A whole texture (or a part given by <see cref="UvRect"/>) in a rectangle.</summary>
public sealed class RawImage : Graphic
{
    public UITexture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Vector2 PreferredSize => Texture == null ? Vector2.Zero : new Vector2(Texture.Width, Texture.Height);

    protected internal override void Draw(UIDrawContext ctx)
    {
        var c = DrawColor;
        if (c.A <= 0 || RectTransform is not { } rt) return;
        ctx.Rect(Texture, rt.Rect, UvRect, c);
    }
}

/// <summary>Clips the children (drawing and pointer hits) to this object's rectangle. The graphic on the object may be hidden.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The mask's rectangle on the screen (the bounds of its corners).</summary>
    public Rect ScreenRect()
    {
        if (Transform is not RectTransform rt) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var cam = Canvas.Of(SceneObject)?.EventCamera;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = RectSpace.WorldToScreenPoint(cam, c[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}

/// <summary>Clips children to the rectangle without needing a graphic (same as a mask whose graphic is hidden).</summary>
public sealed class RectClip : Component { }
