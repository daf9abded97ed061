using System.Numerics;
using Engine.Backend;

namespace Engine.Rendering;

/// <summary>Immediate shapes and text for quick views and debugging: record during the frame, drawn in the draw step.</summary>
public interface IDebugDrawBackend
{
    void Begin3D(Vector3 cameraPosition, Vector3 target, float fovY, bool orthographic);
    void Cube(in Matrix4x4 world, Color color, bool wires);
    void End3D();
    void Text(string text, Vector2 position, float size, Color color);
}

/// <summary>
/// Records simple shapes (boxes in the world, lines of screen text) that are drawn once at this frame's draw step.
/// Recording reuses its buffers, so a steady frame allocates nothing.
/// </summary>
public static class DebugDraw
{
    private struct CubeCmd { public Matrix4x4 World; public Color Color; public bool Wires; }
    private struct TextCmd { public string Text; public Vector2 Pos; public float Size; public Color Color; }

    private static readonly List<CubeCmd> cubes = new();
    private static readonly List<TextCmd> texts = new();
    private static Vector3 camPos = new(0, 10, -10), camTarget = Vector3.Zero;
    private static float camFov = 45f;
    private static bool camOrtho;

    /// <summary>The view the recorded cubes are seen from (engine coordinates).</summary>
    public static void SetCamera(Vector3 position, Vector3 target, float fovY = 45f, bool orthographic = false)
    {
        camPos = position; camTarget = target; camFov = fovY; camOrtho = orthographic;
    }

    public static void Cube(Vector3 center, Vector3 size, Color color, bool wires = false) =>
        Cube(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color, wires);

    public static void Cube(in Matrix4x4 world, Color color, bool wires = false) =>
        cubes.Add(new CubeCmd { World = world, Color = color, Wires = wires });

    /// <summary>Screen text; position in pixels from the top-left corner.</summary>
    public static void Text(string text, Vector2 position, float size, Color color) =>
        texts.Add(new TextCmd { Text = text, Pos = position, Size = size, Color = color });

    public static int PendingCount => cubes.Count + texts.Count;

    internal sealed class Pass : IFrameSystem
    {
        public FramePhase Phase { get; init; }
        public int Order { get; init; }

        public void Run()
        {
            if (Phase == FramePhase.Draw) Flush(Platform.Get<IDebugDrawBackend>());
            else { cubes.Clear(); texts.Clear(); }
        }

        private static void Flush(IDebugDrawBackend? g)
        {
            if (g == null) return;
            if (cubes.Count > 0)
            {
                g.Begin3D(camPos, camTarget, camFov, camOrtho);
                foreach (var c in cubes) g.Cube(c.World, c.Color, c.Wires);
                g.End3D();
            }
            foreach (var t in texts) g.Text(t.Text, t.Pos, t.Size, t.Color);
        }
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        // Drawn above the world (0) and below the interface canvases (100+); cleared at the end of every frame.
        Runtime.RegisterSystem(() => new Pass { Phase = FramePhase.Draw, Order = 50 });
        Runtime.RegisterSystem(() => new Pass { Phase = FramePhase.EndOfFrame, Order = 1000 });
    }
}
