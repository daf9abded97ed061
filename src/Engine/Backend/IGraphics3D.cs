using System.Numerics;
using Engine.Rendering;

namespace Engine.Backend;

/// <summary>One camera's view for a drawing backend, in engine coordinates.</summary>
public readonly record struct CameraView(
    Vector3 Position, Quaternion Rotation, bool Orthographic, float OrthographicSize, float FieldOfView,
    float NearClip, float FarClip, CameraClear Clear, Color Background);

/// <summary>
/// The 3D drawing a backend offers (raylib on the desktop; none in the headless host). All positions and matrices
/// are in engine coordinates (left-handed, y up); the backend converts. Calls come only from the draw step.
/// </summary>
public interface IGraphics3D
{
    void BeginView(in CameraView view);
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material);
    /// <summary>The same mesh and material at each of <paramref name="worlds"/> (solids); a backend may draw them in one go.</summary>
    void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, Material material)
    {
        foreach (ref readonly var w in worlds) DrawMesh(mesh, w, material);
    }
    /// <summary>
    /// The same mesh at each of <paramref name="worlds"/>, each copy in its own of <paramref name="materials"/> (solids
    /// that differ only in colour: the same texture, tiling, offset and lighting); a backend may draw them in one go.
    /// </summary>
    void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Material> materials)
    {
        for (int i = 0; i < worlds.Length; i++) DrawMesh(mesh, worlds[i], materials[i]);
    }
    /// <summary>A highlight rim around the mesh, <paramref name="width"/> as a fraction of its size.</summary>
    void DrawOutline(Mesh mesh, in Matrix4x4 world, Color color, float width);
    /// <summary>A square facing the camera (particles): side <paramref name="size"/> in world units, turned by degrees.</summary>
    void DrawSprite(Vector3 position, float size, float rotation, Color color, Texture? texture, BlendMode blend);
    void EndView();
    /// <summary>Frees what the backend keeps of a mesh that will not be drawn again (it is uploaded anew if it is).</summary>
    void ReleaseMesh(Mesh mesh) { }
    /// <summary>Screen text in pixels from the top-left; <paramref name="pivot"/> (0..1) picks the anchored point of its box.</summary>
    void DrawScreenText(string text, Vector2 position, float pixelSize, Color color, Vector2 pivot, Color outline);
}
