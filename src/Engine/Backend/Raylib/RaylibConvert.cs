using System.Numerics;

namespace Engine.Backend.Raylib;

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
