using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

internal sealed class RaylibDebugDraw : IDebugDrawBackend
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Platform.RegisterDesktop<IDebugDrawBackend>(() => new RaylibDebugDraw());

    public void Begin3D(Vector3 cameraPosition, Vector3 target, float fovY, bool orthographic)
    {
        var cam = new Camera3D(RaylibConvert.ToRl(cameraPosition), RaylibConvert.ToRl(target), new Vector3(0, 1, 0), fovY,
            orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        // The engine's world is left-handed; mirroring z for raylib flips triangle winding, so draw both faces.
        Rlgl.DisableBackfaceCulling();
    }

    public void Cube(in Matrix4x4 world, Color color, bool wires)
    {
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(RaylibConvert.ToRlMatrix(world));
        if (wires) RL.DrawCubeWires(Vector3.Zero, 1, 1, 1, RaylibConvert.ToRl(color));
        else RL.DrawCube(Vector3.Zero, 1, 1, 1, RaylibConvert.ToRl(color));
        Rlgl.PopMatrix();
    }

    public void End3D()
    {
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    public void Text(string text, Vector2 position, float size, Color color) =>
        RL.DrawText(text, (int)position.X, (int)position.Y, (int)size, RaylibConvert.ToRl(color));
}

/// <summary>Conversions between the engine's left-handed world and raylib's right-handed one.</summary>
public static class RaylibConvert
{
    /// <summary>Engine position to raylib position (z mirrored).</summary>
    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>An engine world matrix (row vectors) as a raylib model matrix: mirrored, and transposed for raylib's layout.</summary>
    public static Matrix4x4 ToRlMatrix(in Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
