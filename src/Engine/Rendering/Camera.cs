using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera does to the picture before drawing.</summary>
public enum CameraClear
{
    /// <summary>Fills with the background colour and clears depth.</summary>
    SolidColor,
    /// <summary>Keeps what earlier cameras drew, clears depth only.</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// Looks along its transform's forward (+z) with its up (+y). Orthographic cameras show <see cref="OrthographicSize"/>
/// world units from the centre to the top edge; perspective ones a vertical <see cref="FieldOfView"/>.
/// Screen points are in pixels from the top-left corner with y down, as the pointer of <see cref="Input"/>.
/// Cameras draw in order of <see cref="Depth"/>, each showing the layers of its <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    internal static readonly List<Camera> all = new();

    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The camera tagged "MainCamera", else the first enabled camera of lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in all) if (c.Tag == "MainCamera" && (best == null || c.Depth < best.Depth)) best = c;
            if (best != null) return best;
            foreach (var c in all) if (best == null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras, in no particular order.</summary>
    public static IReadOnlyList<Camera> AllCameras => all;

    public float Aspect => Screen.Height <= 0 ? 1f : Screen.Width / (float)Screen.Height;

    protected internal override void OnEnabled() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);

    /// <summary>Camera space: x right, y up, z forward (depth).</summary>
    public Vector3 WorldToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>World point to screen pixels (top-left origin, y down); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = WorldToCameraSpace(world);
        float halfH = HalfHeightAt(c.Z);
        float halfW = halfH * Aspect;
        float nx = halfW == 0 ? 0 : c.X / halfW, ny = halfH == 0 ? 0 : c.Y / halfH;
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (1f - ny) * 0.5f * Screen.Height, c.Z);
    }

    /// <summary>Screen pixels (x, y) and a depth z in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / Screen.Width * 2f - 1f, ny = 1f - screen.Y / Screen.Height * 2f;
        float halfH = HalfHeightAt(screen.Z);
        var local = new Vector3(nx * halfH * Aspect, ny * halfH, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen point (pixels, top-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Screen.Width * 2f - 1f, ny = 1f - screen.Y / Screen.Height * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var dir = Vector3.Transform(new Vector3(nx * t * Aspect, ny * t, 1f), rot);
        var d = Vector3.Normalize(dir);
        return new Ray(Transform.Position + dir * NearClip, d);
    }

    /// <summary>Pixels per world unit at a depth (constant for orthographic cameras).</summary>
    public float PixelsPerUnit(float depth)
    {
        float h = HalfHeightAt(depth);
        return h <= 0 ? 0 : Screen.Height / (2f * h);
    }

    private float HalfHeightAt(float depth) =>
        Orthographic ? OrthographicSize : MathF.Max(depth, 1e-5f) * MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Whether a world layer is drawn by this camera.</summary>
    public bool Sees(int layer) => CullingMask.Contains(layer);
}
