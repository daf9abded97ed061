/*
 * Stands in for the 3D and interface back ends with versions that draw nothing and add to public
 * counters. The counters only grow here, so a caller that wants the figures of one frame must zero
 * them first.
 */
using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Rendering;
using Engine.UI;

namespace Bench.Gameplay;

/// <summary>A 3D back end that only counts what it is asked to draw, so the engine's draw preparation can be timed headless.</summary>
public sealed class Counting3D : IGraphics3D
{
    public long Draws, Triangles, Sprites, Texts;
    public void BeginView(in CameraView view) { }
    /// <summary>
    /// The index list holds three entries per triangle, so 36 indices add 12.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material) { Draws++; Triangles += mesh.Triangles.Length / 3; }
    public void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, Material material)
    {
        Draws++;
        // The cast makes the multiplication run in 64 bits, so many copies of a large mesh cannot
        // overflow an int. Ten copies of a 12-triangle mesh add 120 triangles but one draw.
        Triangles += worlds.Length * (long)(mesh.Triangles.Length / 3);
    }
    public void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Material> materials)
    {
        Draws++;
        Triangles += worlds.Length * (long)(mesh.Triangles.Length / 3);
    }
    public void DrawOutline(Mesh mesh, in Matrix4x4 world, Color color, float width) { Draws++; Triangles += mesh.Triangles.Length / 3; }
    public void DrawSprite(Vector3 position, float size, float rotation, Color color, Texture? texture, BlendMode blend) => Sprites++;
    public void EndView() { }
    public void DrawScreenText(string text, Vector2 position, float pixelSize, Color color, Vector2 pivot, Color outline) => Texts++;
}

/// <summary>An interface back end that only counts triangles and glyphs.</summary>
public sealed class Counting2D : IGraphics2D
{
    public long Triangles, Glyphs, Clips;
    /// <summary>
    /// Vertices come unindexed, three to a triangle, so 6 vertices add 2.
    /// </summary>
    public void DrawTriangles(UITexture? texture, ReadOnlySpan<UIVertex> vertices) => Triangles += vertices.Length / 3;
    public void DrawGlyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, Color color) => Glyphs++;
    public void PushClip(Rect screenRect) => Clips++;
    public void PopClip() { }
}
