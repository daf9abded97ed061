using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Backend;

/// <summary>
/// The 2D drawing that the interface needs from a backend: textured triangles, glyphs and nested clipping rectangles,
/// all in screen pixels. The desktop host installs one; without it the interface lays out and routes input but draws nothing.
/// </summary>
public interface IGraphics2D
{
    /// <summary>Draws triangles (three vertices each); a null texture draws flat colour.</summary>
    void DrawTriangles(UITexture? texture, ReadOnlySpan<UIVertex> vertices);
    /// <summary>Draws one character with its top-left corner at a point; <paramref name="pixelHeight"/> is the line height.</summary>
    void DrawGlyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, Color color);
    /// <summary>Limits drawing to a screen rectangle, inside the current limit.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
    /// <summary>Adds what follows onto the picture (glows, sparks) instead of blending it over; off again with false.</summary>
    void SetAdditive(bool additive) { }
}
