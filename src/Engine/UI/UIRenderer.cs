using Engine.Backend;

namespace Engine.UI;

/// <summary>Draws every canvas, back to front, in the drawing step (after the 3D world).</summary>
internal sealed class UIRenderer : IFrameSystem
{
    private readonly UIDrawContext ctx = new();

    public void Run()
    {
        var g = Platform.Get<IGraphics2D>();
        if (g == null) return;
        UIFrame.Step();
        Canvas.ForceUpdateCanvases();
        DrawAll(g, ctx);
    }

    private static readonly List<Canvas> drawList = new();
    private static readonly List<List<UITraversal.Item>?> itemLists = new();

    internal static void DrawAll(IGraphics2D g, UIDrawContext ctx)
    {
        // Copied: the sorted list is shared with hit tests, which drawing code may run.
        drawList.Clear();
        drawList.AddRange(UITraversal.SortedCanvases());
        itemLists.Clear();
        for (int ci = 0; ci < drawList.Count; ci++)
        {
            var canvas = drawList[ci];
            bool drawn = canvas.EffectiveRenderMode != RenderMode.WorldSpace || canvas.EventCamera != null;
            itemLists.Add(drawn ? UITraversal.Collect(canvas) : null);
        }
        UIOcclusion.MarkCovered(drawList, itemLists);
        for (int ci = 0; ci < drawList.Count; ci++)
        {
            var items = itemLists[ci];
            if (items == null) continue;
            var cam = drawList[ci].EventCamera;
            ctx.Begin(g);
            ctx.Camera = cam;
            int clips = 0;
            for (int ii = 0; ii < items.Count; ii++)
            {
                var it = items[ii];
                switch (it.Op)
                {
                    case UITraversal.OpGraphic:
                        if (!it.Draw || it.Alpha <= 0 || it.Covered) break;
                        var dump = InterfaceDump.Active;
                        dump?.Begin(it.Graphic!, it.Alpha);
                        if (it.FillsScreen) { ctx.FillScreen(((Image)it.Graphic!).DrawColor); break; }
                        ctx.World = it.Graphic!.Transform.LocalToWorldMatrix;
                        ctx.Alpha = it.Alpha;
                        if (dump != null && (it.Holed || it.Trimmed)) dump.SavingClips = 1;
                        if (it.Holed) { DrawAround(ctx, it.Graphic, it.Shown, it.Hole); if (dump != null) dump.SavingClips = 0; break; }
                        if (it.Trimmed) ctx.PushClip(it.Shown);
                        try { it.Graphic.Draw(ctx); } catch (Exception ex) { EngineLog.Exception(ex); }
                        if (it.Trimmed) ctx.PopClip();
                        if (dump != null) dump.SavingClips = 0;
                        break;
                    case 1: ctx.PushClip(it.Clip); clips++; break;
                    case 2: ctx.PopClip(); clips--; break;
                }
            }
            InterfaceDump.Active?.End();
            ctx.Flush();
            ctx.SetAdditive(false);
            while (clips-- > 0) g.PopClip();
        }
        itemLists.Clear();
    }

    /// <summary>A graphic drawn in up to four clipped pieces around a hole (whole pixels, so the pieces never overlap).</summary>
    private static void DrawAround(UIDrawContext ctx, Graphic graphic, Rect shown, Rect hole)
    {
        float x0 = MathF.Floor(shown.XMin), y0 = MathF.Floor(shown.YMin), x1 = MathF.Ceiling(shown.XMax), y1 = MathF.Ceiling(shown.YMax);
        Piece(ctx, graphic, Rect.MinMax(x0, y0, x1, hole.YMin));
        Piece(ctx, graphic, Rect.MinMax(x0, hole.YMax, x1, y1));
        Piece(ctx, graphic, Rect.MinMax(x0, hole.YMin, hole.XMin, hole.YMax));
        Piece(ctx, graphic, Rect.MinMax(hole.XMax, hole.YMin, x1, hole.YMax));
    }

    private static void Piece(UIDrawContext ctx, Graphic graphic, Rect piece)
    {
        if (piece.Width <= 0 || piece.Height <= 0) return;
        ctx.PushClip(piece);
        try { graphic.Draw(ctx); } catch (Exception ex) { EngineLog.Exception(ex); }
        ctx.PopClip();
    }
}

/// <summary>
/// Images wholly under an opaque image drawn after them (a screen-filling panel over a background) are left out of
/// the frame, and one whose covered end spans it is clipped to the part that shows: with software GL every blended
/// pixel costs processor time. Only screen-space canvases, only axis-aligned
/// rectangles, and only the largest few opaque ones are looked at, so the check stays cheap.
/// </summary>
internal static class UIOcclusion
{
    private const int MaxCovers = 12;
    /// <summary>Covers smaller than this share of the screen are not worth their checks.</summary>
    private const float MinCoverShare = 0.02f;

    private static readonly List<Rect> covers = new();

    public static void MarkCovered(List<Canvas> canvases, List<List<UITraversal.Item>?> lists)
    {
        covers.Clear();
        float minArea = MinCoverShare * Screen.Width * Screen.Height;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var items = lists[ci];
            if (items == null) continue;
            bool screenSpace = canvases[ci].EffectiveRenderMode != RenderMode.WorldSpace;
            var cam = canvases[ci].EventCamera;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
            for (int ii = span.Length - 1; ii >= 0; ii--)
            {
                ref var it = ref span[ii];
                // Every mark is this frame's own: one left from a frame when the item was looked at would misdraw it.
                it.Covered = it.FillsScreen = it.Trimmed = it.Holed = false;
                if (!screenSpace || it.Op != UITraversal.OpGraphic || !it.Draw || it.Alpha <= 0) continue;
                if (it.Graphic is not (Image or RawImage) || it.Graphic.RectTransform is not { } rt) continue;
                var world = rt.LocalToWorldMatrix;
                if (covers.Count > 0 && ScreenRect(world, cam, rt.Rect, out var bounds))
                {
                    if (Inside(bounds)) { it.Covered = true; continue; }
                    // A cover across the whole width (or height) of one end leaves one rectangle showing: draw only that.
                    var shown = Uncovered(bounds);
                    if (bounds.Width * bounds.Height - shown.Width * shown.Height >= minArea)
                    {
                        it.Trimmed = true;
                        it.Shown = it.ClipValid ? Intersect(shown, it.Clip) : shown;
                    }
                    // A large cover inside it (a popup's panel over the dim): draw only around it.
                    else if (Hole(bounds, minArea, out var hole))
                    {
                        it.Holed = true;
                        it.Hole = hole;
                        it.Shown = it.ClipValid ? Intersect(bounds, it.Clip) : bounds;
                    }
                }
                if (covers.Count < MaxCovers && it.Alpha >= 1f && it.Graphic is Image image && image.OpaqueRect(out var local)
                    && ScreenRect(world, cam, local, out var cover))
                {
                    if (it.ClipValid) cover = Intersect(cover, it.Clip);
                    if (cover.Width * cover.Height >= minArea) covers.Add(cover);
                    // A flat colour over the whole screen hides all before it: the backend may clear to it.
                    it.FillsScreen = image.Sprite == null && image.Type != ImageType.Filled
                        && cover.XMin <= 0 && cover.YMin <= 0 && cover.XMax >= Screen.Width && cover.YMax >= Screen.Height;
                }
            }
        }
    }

    private static Rect Uncovered(Rect r)
    {
        foreach (var c in covers)
        {
            if (c.XMin <= r.XMin && c.XMax >= r.XMax)
            {
                if (c.YMin <= r.YMin && c.YMax > r.YMin && c.YMax < r.YMax) r = Rect.MinMax(r.XMin, c.YMax, r.XMax, r.YMax);
                else if (c.YMax >= r.YMax && c.YMin < r.YMax && c.YMin > r.YMin) r = Rect.MinMax(r.XMin, r.YMin, r.XMax, c.YMin);
            }
            else if (c.YMin <= r.YMin && c.YMax >= r.YMax)
            {
                if (c.XMin <= r.XMin && c.XMax > r.XMin && c.XMax < r.XMax) r = Rect.MinMax(c.XMax, r.YMin, r.XMax, r.YMax);
                else if (c.XMax >= r.XMax && c.XMin < r.XMax && c.XMin > r.XMin) r = Rect.MinMax(r.XMin, r.YMin, c.XMin, r.YMax);
            }
        }
        return r;
    }

    /// <summary>The largest cover's part inside a rectangle, shrunk to whole pixels, if it is worth drawing around.</summary>
    private static bool Hole(Rect r, float minArea, out Rect hole)
    {
        hole = default;
        float best = 0;
        foreach (var c in covers)
        {
            var h = Rect.MinMax(MathF.Ceiling(MathF.Max(c.XMin, r.XMin)), MathF.Ceiling(MathF.Max(c.YMin, r.YMin)),
                MathF.Floor(MathF.Min(c.XMax, r.XMax)), MathF.Floor(MathF.Min(c.YMax, r.YMax)));
            if (h.Width <= 0 || h.Height <= 0) continue;
            float area = h.Width * h.Height;
            if (area > best) { best = area; hole = h; }
        }
        // Four pieces cost four draws: only for a hole of a good size and share.
        return best >= minArea && best >= 0.1f * r.Width * r.Height;
    }

    private static Rect Intersect(Rect a, Rect b) => Rect.MinMax(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin),
        MathF.Max(MathF.Max(a.XMin, b.XMin), MathF.Min(a.XMax, b.XMax)), MathF.Max(MathF.Max(a.YMin, b.YMin), MathF.Min(a.YMax, b.YMax)));

    private static bool Inside(Rect r)
    {
        foreach (var c in covers)
            if (r.XMin >= c.XMin && r.YMin >= c.YMin && r.XMax <= c.XMax && r.YMax <= c.YMax) return true;
        return false;
    }

    /// <summary>A local rectangle on the screen; false when it is turned or skewed there (no longer axis-aligned).</summary>
    private static bool ScreenRect(in System.Numerics.Matrix4x4 world, Engine.Rendering.Camera? cam, Rect local, out Rect screen)
    {
        var a = Point(world, cam, local.XMin, local.YMin);
        var b = Point(world, cam, local.XMin, local.YMax);
        var c = Point(world, cam, local.XMax, local.YMax);
        var d = Point(world, cam, local.XMax, local.YMin);
        screen = Rect.MinMax(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
        const float eps = 0.5f;
        bool upright = MathF.Abs(a.X - b.X) < eps && MathF.Abs(c.X - d.X) < eps && MathF.Abs(a.Y - d.Y) < eps && MathF.Abs(b.Y - c.Y) < eps;
        bool turned = MathF.Abs(a.Y - b.Y) < eps && MathF.Abs(c.Y - d.Y) < eps && MathF.Abs(a.X - d.X) < eps && MathF.Abs(b.X - c.X) < eps;
        return upright || turned;
    }

    private static System.Numerics.Vector2 Point(in System.Numerics.Matrix4x4 world, Engine.Rendering.Camera? cam, float x, float y) =>
        RectSpace.WorldToScreenPoint(cam, System.Numerics.Vector3.Transform(new System.Numerics.Vector3(x, y, 0), world));
}
