using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's pose, for every camera that sees the
/// object's layer. Solid materials draw with depth; transparent and additive ones after them, back to front,
/// with <see cref="SortingOrder"/> first.
/// </summary>
public sealed class MeshRenderer : Component
{
    internal static readonly List<MeshRenderer> all = new();

    public Mesh? Mesh { get; set; }

    /// <summary>The material drawn; may be shared with other renderers.</summary>
    public Material? Material { get; set; }

    /// <summary>Lower draws first among transparent renderers (and among solids of equal depth).</summary>
    public int SortingOrder { get; set; }

    /// <summary>A pose within the object, applied before the object's own (a pivot offset, say).</summary>
    public Matrix4x4 LocalOffset { get; set; } = Matrix4x4.Identity;

    public Matrix4x4 WorldMatrix => LocalOffset * Transform.LocalToWorldMatrix;

    /// <summary>World box around the drawn mesh (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(WorldMatrix);

    /// <summary>Sets mesh and material in one go.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh; Material = material;
        return this;
    }

    protected internal override void OnEnabled() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);


    /// <summary>The enabled outline on this object or its nearest ancestor, if any.</summary>
    internal Outline? ActiveOutline()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject.GetComponent<Outline>();
            if (o != null && o.IsActiveAndEnabled) return o;
        }
        return null;
    }
}

/// <summary>
/// An outline highlight around every mesh of this object and its children while the component is enabled.
/// Switch it with <see cref="Component.Enabled"/> (or <see cref="SetOn"/>).
/// </summary>
public sealed class Outline : Component
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.35f);
    /// <summary>How far the outline stands out, as a fraction of the mesh size.</summary>
    public float Width { get; set; } = 0.14f;

    public void SetOn(bool on) => Enabled = on;

}

/// <summary>
/// Text placed in the world and drawn facing the screen at the projected point, sized in world units,
/// on top of the world of the cameras that see its layer (farther texts first).
/// </summary>
public sealed class WorldText : Component
{
    internal static readonly List<WorldText> all = new();

    public string Text { get; set; } = string.Empty;
    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn around the letters for contrast (alpha 0 for none).</summary>
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>Which point of the text sits on the position: (0.5, 0.5) is the centre; y runs down.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector3 Offset { get; set; }

    protected internal override void OnEnabled() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);

}
