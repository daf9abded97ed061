using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Backend;

namespace Engine.Rendering;

/// <summary>Something drawn in the world besides meshes (particle emitters).</summary>
internal interface IWorldDrawable
{
    SceneObject SceneObject { get; }
    bool IsActiveAndEnabled { get; }
    int SortingOrder { get; }
    Vector3 DrawPosition { get; }
    void Draw(IGraphics3D g, Camera camera);
}

/// <summary>
/// Draws the world in the draw step, before the interface canvases: cameras by depth; for each, solid meshes
/// front to back, outlines, then transparent meshes and effects back to front, then world texts.
/// Lists are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class WorldRenderSystem : IFrameSystem
{
    internal static readonly List<IWorldDrawable> drawables = new();

    private struct Item
    {
        public MeshRenderer? Renderer;
        public IWorldDrawable? Effect;
        public Matrix4x4 World;
        public float Depth;
        public int Order;
    }

    private readonly List<Camera> cameras = new();
    private readonly List<Item> solids = new();
    private readonly List<Item> blended = new();
    private readonly List<(WorldText text, float depth)> texts = new();

    /// <summary>
    /// Solids that share a mesh and all of their material but its colour, drawn together: copies in different colours
    /// of one box cost one call, not one per colour.
    /// </summary>
    private sealed class Batch(Mesh mesh)
    {
        public readonly Mesh Mesh = mesh;
        public readonly List<Matrix4x4> Worlds = new();
        public readonly List<Material> Materials = new();
        // Whether the copies this frame wear more than one material.
        public bool Mixed;
        public int LastUsed;
    }

    /// <summary>What a material looks like apart from its colour.</summary>
    private readonly record struct Look(Texture? Texture, bool Unlit, Vector2 Offset, Vector2 Scale)
    {
        public static Look Of(Material m) => new(m.Texture, m.Unlit, m.TextureOffset, m.TextureScale);
    }

    private readonly Dictionary<(Mesh, Look), Batch> batches = new();
    private readonly List<Batch> batchOrder = new();
    // The frame each mesh was last drawn in, so the backend can free meshes no longer drawn (of a level left behind).
    private readonly Dictionary<Mesh, int> drawnAt = new();
    private int frame;

    /// <summary>Frames a mesh goes undrawn before the backend is told to free it.</summary>
    internal const int IdleFrames = 600;

    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<Item> FrontToBack = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<Item> BackToFront = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<(WorldText text, float depth)> TextsBackToFront = static (a, b) => b.depth.CompareTo(a.depth);

    public WorldRenderSystem()
    {
        // Left over from an earlier runtime in the same process.
        Camera.all.Clear(); MeshRenderer.all.Clear(); WorldText.all.Clear(); drawables.Clear();
    }

    public void Run()
    {
        var g = Platform.Get<IGraphics3D>();
        if (g != null) Render(g);
        else ReleaseMeshes(null);
    }

    internal void Render(IGraphics3D g)
    {
        ReleaseMeshes(g);
        if (++frame % IdleFrames == 0) { DropUnusedBatches(); ReleaseIdleMeshes(g); }
        cameras.Clear();
        foreach (var c in Camera.all) if (c.IsActiveAndEnabled) cameras.Add(c);
        cameras.Sort(ByDepth);
        foreach (var cam in cameras) RenderCamera(g, cam);
    }

    private void RenderCamera(IGraphics3D g, Camera cam)
    {
        solids.Clear(); blended.Clear(); texts.Clear();
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        var view = new ViewVolume(cam);
        foreach (var r in MeshRenderer.all)
        {
            if (r.Mesh == null || r.Material == null || !r.IsActiveAndEnabled || !cam.Sees(r.SceneObject.Layer)) continue;
            var world = r.WorldMatrix;
            if (!view.MaySee(r.Mesh.Bounds.Transformed(world)) && r.ActiveOutline() == null) { Culled++; continue; }
            var center = Vector3.Transform(r.Mesh.Bounds.Center, world);
            var item = new Item { Renderer = r, World = world, Depth = Vector3.Dot(center - camPos, camFwd), Order = r.SortingOrder };
            if (r.Material.EffectiveBlend == BlendMode.Opaque) solids.Add(item); else blended.Add(item);
        }
        foreach (var d in drawables)
        {
            if (!d.IsActiveAndEnabled || !cam.Sees(d.SceneObject.Layer)) continue;
            blended.Add(new Item { Effect = d, Depth = Vector3.Dot(d.DrawPosition - camPos, camFwd), Order = d.SortingOrder });
        }
        solids.Sort(FrontToBack);
        blended.Sort(BackToFront);

        var t = cam.Transform;
        g.BeginView(new CameraView(t.Position, t.Rotation, cam.Orthographic, cam.OrthographicSize, cam.FieldOfView,
            cam.NearClip, cam.FarClip, cam.Clear, cam.BackgroundColor));
        DrawSolids(g);
        foreach (var it in solids) DrawOutline(g, it);
        foreach (var it in blended)
        {
            if (it.Effect != null) it.Effect.Draw(g, cam);
            else
            {
                g.DrawMesh(Drawn(it.Renderer!.Mesh!), it.World, it.Renderer.Material!);
                DrawOutline(g, it);
            }
        }
        g.EndView();

        foreach (var wt in WorldText.all)
        {
            if (!wt.IsActiveAndEnabled || string.IsNullOrEmpty(wt.Text) || !cam.Sees(wt.SceneObject.Layer)) continue;
            float depth = cam.WorldToCameraSpace(wt.Transform.Position + wt.Offset).Z;
            if (depth < cam.NearClip || depth > cam.FarClip) continue;
            texts.Add((wt, depth));
        }
        texts.Sort(TextsBackToFront);
        var g2 = texts.Count > 0 ? Platform.Get<IGraphics2D>() : null;
        var font = g2 != null ? FontAsset.BoldFont : null;
        foreach (var (wt, depth) in texts)
        {
            var p = cam.WorldToScreenPoint(wt.Transform.Position + wt.Offset);
            float px = wt.Size * cam.PixelsPerUnit(depth);
            if (px < 1f) continue;
            if (g2 != null && font is { IsValid: true }) DrawWithFont(g2, font, wt, new Vector2(p.X, p.Y), px);
            else g.DrawScreenText(wt.Text, new Vector2(p.X, p.Y), px, wt.Color, wt.Pivot, wt.OutlineColor);
        }
    }

    /// <summary>Meshes left out because they lay wholly outside their camera's view (for benchmarks).</summary>
    internal static int Culled;

    /// <summary>
    /// What a camera can show, to leave out meshes wholly outside it: a box in camera space against the view's
    /// sides at the box's far depth, which is never smaller than at its near depth, so nothing in view is left out.
    /// </summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 position;
        private readonly Matrix4x4 toCamera;
        private readonly bool orthographic;
        private readonly float halfHeight, slope, aspect, near, far;

        public ViewVolume(Camera cam)
        {
            position = cam.Transform.Position;
            toCamera = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(cam.Transform.Rotation));
            orthographic = cam.Orthographic;
            halfHeight = cam.OrthographicSize;
            slope = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
            aspect = cam.Aspect;
            near = cam.NearClip; far = cam.FarClip;
        }

        public bool MaySee(in Bounds world)
        {
            var b = new Bounds(world.Center - position, world.Size).Transformed(toCamera);
            var c = b.Center; var e = b.Extents;
            if (c.Z + e.Z < near || c.Z - e.Z > far) return false;
            float h = orthographic ? halfHeight : (c.Z + e.Z) * slope;
            return MathF.Abs(c.Y) - e.Y <= h && MathF.Abs(c.X) - e.X <= h * aspect;
        }
    }

    /// <summary>
    /// Solids by mesh and look (their material but its colour), each group in the order its nearest member comes front
    /// to back, so the backend can draw a group in one call.
    /// </summary>
    private void DrawSolids(IGraphics3D g)
    {
        foreach (var it in solids)
        {
            var mesh = it.Renderer!.Mesh!;
            var material = it.Renderer.Material!;
            var key = (mesh, Look.Of(material));
            if (!batches.TryGetValue(key, out var b)) batches[key] = b = new Batch(mesh);
            if (b.Worlds.Count == 0) batchOrder.Add(b);
            else if (!ReferenceEquals(material, b.Materials[0])) b.Mixed = true;
            b.Worlds.Add(it.World);
            b.Materials.Add(material);
            b.LastUsed = frame;
        }
        foreach (var b in batchOrder)
        {
            var worlds = CollectionsMarshal.AsSpan(b.Worlds);
            Drawn(b.Mesh);
            if (worlds.Length == 1) g.DrawMesh(b.Mesh, worlds[0], b.Materials[0]);
            else if (!b.Mixed) g.DrawMeshInstances(b.Mesh, worlds, b.Materials[0]);
            else g.DrawMeshInstances(b.Mesh, worlds, CollectionsMarshal.AsSpan(b.Materials));
            b.Worlds.Clear();
            b.Materials.Clear();
            b.Mixed = false;
        }
        batchOrder.Clear();
    }

    /// <summary>Forgets groups of meshes or materials no longer drawn (a scene left), so they can be collected.</summary>
    private void DropUnusedBatches()
    {
        foreach (var (key, b) in batches)
            if (frame - b.LastUsed > IdleFrames) batches.Remove(key);
    }

    private readonly List<Mesh> releasing = new();

    /// <summary>Passes on the meshes released since the last frame (with no backend they are only forgotten).</summary>
    private void ReleaseMeshes(IGraphics3D? g)
    {
        Mesh.TakeReleased(releasing);
        foreach (var m in releasing)
        {
            drawnAt.Remove(m);
            g?.ReleaseMesh(m);
        }
        releasing.Clear();
    }

    private Mesh Drawn(Mesh mesh)
    {
        CollectionsMarshal.GetValueRefOrAddDefault(drawnAt, mesh, out _) = frame;
        return mesh;
    }

    /// <summary>Tells the backend to free meshes not drawn for a while; one drawn again later is uploaded anew.</summary>
    private void ReleaseIdleMeshes(IGraphics3D g)
    {
        foreach (var (mesh, at) in drawnAt)
        {
            if (frame - at <= IdleFrames) continue;
            drawnAt.Remove(mesh);
            g.ReleaseMesh(mesh);
        }
    }

    /// <summary>World text in the interface's font (all the game's characters), outlined for contrast.</summary>
    private static void DrawWithFont(IGraphics2D g2, FontAsset font, WorldText wt, Vector2 at, float lineHeight)
    {
        float em = lineHeight / font.LineHeightPerEm;
        float width = 0;
        foreach (var r in wt.Text.EnumerateRunes()) width += font.Advance(r.Value, em);
        var origin = new Vector2(MathF.Round(at.X - width * wt.Pivot.X), MathF.Round(at.Y - lineHeight * wt.Pivot.Y));
        float o = MathF.Max(1f, MathF.Round(lineHeight / 16f));
        for (int pass = wt.OutlineColor.A > 0f ? 0 : 8; pass <= 8; pass++)
        {
            var shift = pass == 8 ? Vector2.Zero : new Vector2(Offsets[pass].X * o, Offsets[pass].Y * o);
            var color = pass == 8 ? wt.Color : wt.OutlineColor;
            float x = 0;
            foreach (var r in wt.Text.EnumerateRunes())
            {
                g2.DrawGlyph(font, font.DrawnCodepoint(r.Value), origin + shift + new Vector2(x, 0), lineHeight, color);
                x += font.Advance(r.Value, em);
            }
        }
    }

    private static readonly Vector2[] Offsets =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    private void DrawOutline(IGraphics3D g, in Item it)
    {
        var o = it.Renderer!.ActiveOutline();
        if (o != null) g.DrawOutline(Drawn(it.Renderer.Mesh!), it.World, o.Color, o.Width);
    }
}
