using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Rendering;

namespace Tests.Support;

/// <summary>
/// A 3D back end that keeps what the desktop one keeps: every mesh it was asked to draw, until told to free it.
/// It records each frame's draws too.
/// </summary>
public sealed class MeshUploads : IGraphics3D
{
    public readonly HashSet<Mesh> Live = new();
    public readonly List<Mesh> Freed = new();
    /// <summary>Each draw since the last <see cref="Reset"/>: its mesh, how many copies, its material.</summary>
    public readonly List<(Mesh mesh, int copies, Material material)> Draws = new();

    public void Reset() => Draws.Clear();

    public void BeginView(in CameraView view) { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material) { Live.Add(mesh); Draws.Add((mesh, 1, material)); }
    public void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, Material material) { Live.Add(mesh); Draws.Add((mesh, worlds.Length, material)); }
    public void DrawOutline(Mesh mesh, in Matrix4x4 world, Color color, float width) => Live.Add(mesh);
    public void DrawSprite(Vector3 position, float size, float rotation, Color color, Texture? texture, BlendMode blend) { }
    public void EndView() { }
    public void DrawScreenText(string text, Vector2 position, float pixelSize, Color color, Vector2 pivot, Color outline) { }
    public void ReleaseMesh(Mesh mesh) { if (Live.Remove(mesh)) Freed.Add(mesh); }
}
