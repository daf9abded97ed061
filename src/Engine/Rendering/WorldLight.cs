using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The one light of the world, as the drawing backend shades lit solids: a base, a sky term for faces turned up,
/// and a sun from above. <see cref="Shade"/> gives the colour a flat face ends up with, so a scene can paint a
/// plain floor as its camera's background instead of filling the whole screen with a floor mesh.
/// </summary>
public static class WorldLight
{
    /// <summary>The sun's direction in engine space: from above, a little from the right and from behind the viewer.</summary>
    public static readonly Vector3 Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));
    public const float Base = 0.42f;
    public const float Sky = 0.18f;
    public const float Sun = 0.5f;

    /// <summary>How bright a face with that (unit) normal is lit.</summary>
    public static float Brightness(Vector3 normal)
    {
        float diffuse = MathF.Max(Vector3.Dot(normal, -Direction), 0f);
        float sky = 0.5f + 0.5f * normal.Y;
        return Base + Sky * sky + Sun * diffuse;
    }

    /// <summary>The colour a lit, untextured face of that colour shows on screen.</summary>
    public static Color Shade(Color albedo, Vector3 normal)
    {
        float light = Brightness(normal);
        return new Color(albedo.R * light, albedo.G * light, albedo.B * light, albedo.A);
    }
}
