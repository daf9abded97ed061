using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The solid meshes under an object that stay put while it lives (a level's ground, say), merged at
/// <see cref="Build"/> into one mesh per material, so a frame draws them in one call each instead of one per piece.
/// The pieces' renderers are switched off once merged and stay off. Moving pieces, see-through ones and outlined
/// ones are left as they are. <see cref="Clear"/>, a new <see cref="Build"/> or destroying the object gives the merged
/// meshes back to the drawing backend.
/// </summary>
public sealed class StaticBatch : Component
{
    // Vertex numbers the backends take in one mesh.
    internal const int MaxVertices = ushort.MaxValue;

    private readonly List<SceneObject> parts = new();
    private readonly List<Mesh> meshes = new();

    /// <summary>The merged meshes now drawn.</summary>
    public IReadOnlyList<Mesh> Meshes => meshes;

    /// <summary>Merges the active, switched-on solid renderers under this object (the previous merge is cleared first).</summary>
    public void Build()
    {
        Clear();
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal)) return;
        var groups = new Dictionary<(Material material, int order, int layer), List<MeshRenderer>>();
        var order = new List<(Material, int, int)>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || r.Material == null || !r.IsActiveAndEnabled || r.Mesh.Vertices.Length > MaxVertices) continue;
            if (r.Material.EffectiveBlend != BlendMode.Opaque || r.ActiveOutline() != null) continue;
            var key = (r.Material, r.SortingOrder, r.SceneObject.Layer);
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<MeshRenderer>(); order.Add(key); }
            list.Add(r);
        }
        foreach (var key in order)
        {
            var b = new MeshBuilder();
            foreach (var r in groups[key])
            {
                if (b.Count + r.Mesh!.Vertices.Length > MaxVertices) { Add(b, key); b = new MeshBuilder(); }
                b.Append(r.Mesh, r.WorldMatrix * toLocal);
                r.Enabled = false;
            }
            Add(b, key);
        }
    }

    private void Add(MeshBuilder b, (Material material, int order, int layer) key)
    {
        if (b.Count == 0) return;
        var mesh = b.Build($"Static {key.material.Name} {meshes.Count}");
        var part = new SceneObject(mesh.Name) { Layer = key.layer };
        part.Transform.SetParent(Transform, false);
        var r = part.AddComponent<MeshRenderer>().Set(mesh, key.material);
        r.SortingOrder = key.order;
        parts.Add(part);
        meshes.Add(mesh);
    }

    /// <summary>Removes the merged meshes and frees the backend's copies of them; the pieces stay switched off.</summary>
    public void Clear()
    {
        // At once, so a build straight after does not take the old merged parts for pieces.
        foreach (var p in parts) DestroyImmediate(p);
        ReleaseMeshes();
    }

    // The parts go with the object.
    protected internal override void OnDestroyed() => ReleaseMeshes();

    private void ReleaseMeshes()
    {
        parts.Clear();
        foreach (var m in meshes) m.Release();
        meshes.Clear();
    }
}
