using System.Numerics;
using Engine.Backend;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// Passes the world's drawing on to the real back end and counts the draw calls of one frame as the raylib back end
/// issues them: copies of a solid mesh are one call, blended copies one each.
/// </summary>
public sealed class CountingWorld(IGraphics3D inner) : IGraphics3D, IDisposable
{
    private bool counting;
    public int Calls;
    /// <summary>Calls by mesh name (its first word), when asked for.</summary>
    public Dictionary<string, int>? ByMesh;

    public void Count(bool on)
    {
        if (on) Calls = 0;
        counting = on;
    }

    private void Add(int n, Mesh? mesh = null)
    {
        if (!counting) return;
        Calls += n;
        if (ByMesh == null) return;
        string name = mesh?.Name.Split(' ')[0] ?? "(other)";
        ByMesh[name] = ByMesh.GetValueOrDefault(name) + n;
    }

    public void BeginView(in CameraView view) => inner.BeginView(view);

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material)
    {
        Add(1, mesh);
        inner.DrawMesh(mesh, world, material);
    }

    public void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, Material material)
    {
        Add(material.EffectiveBlend == BlendMode.Opaque ? 1 : worlds.Length, mesh);
        inner.DrawMeshInstances(mesh, worlds, material);
    }

    public void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Material> materials)
    {
        Add(1, mesh);
        inner.DrawMeshInstances(mesh, worlds, materials);
    }

    public void DrawOutline(Mesh mesh, in Matrix4x4 world, global::Engine.Color color, float width)
    {
        Add(1, mesh);
        inner.DrawOutline(mesh, world, color, width);
    }

    public void DrawSprite(Vector3 position, float size, float rotation, global::Engine.Color color, Texture? texture, BlendMode blend)
    {
        Add(1);
        inner.DrawSprite(position, size, rotation, color, texture, blend);
    }

    public void EndView() => inner.EndView();

    public void ReleaseMesh(Mesh mesh) => inner.ReleaseMesh(mesh);

    public void DrawScreenText(string text, Vector2 position, float pixelSize, global::Engine.Color color, Vector2 pivot, global::Engine.Color outline)
    {
        Add(1);
        inner.DrawScreenText(text, position, pixelSize, color, pivot, outline);
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
