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
    /// <summary>
    /// Draws a character's outline, the glyph grown by <paramref name="radius"/> pixels in one colour, meant to lie
    /// under the character drawn after it. Backends that cannot grow a glyph draw it eight times around the point.
    /// </summary>
    void DrawGlyphOutline(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, float radius, Color color) =>
        GlyphOutlines.DrawCopies(this, font, codepoint, topLeft, pixelHeight, radius, color);
    /// <summary>
    /// Paints an upright screen rectangle in one opaque colour, over everything drawn before, inside the current
    /// clip. It covers the pixels whose centres lie inside, as a quad over it would. Backends that can clear part of
    /// the picture do so, which costs next to nothing beside a blended quad.
    /// </summary>
    void FillRect(Rect screenRect, Color color) => ScreenFill.DrawQuad(this, screenRect, color);
    /// <summary>Limits drawing to a screen rectangle, inside the current limit.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
    /// <summary>Adds what follows onto the picture (glows, sparks) instead of blending it over; off again with false.</summary>
    void SetAdditive(bool additive) { }
}

/// <summary>A screen rectangle in one colour as a flat quad, for backends that cannot clear.</summary>
public static class ScreenFill
{
    public static void DrawQuad(IGraphics2D g, Rect r, Color color)
    {
        Span<UIVertex> v = stackalloc UIVertex[6];
        var uv = Vector2.Zero;
        v[0] = new(new(r.XMin, r.YMax), uv, color); v[1] = new(new(r.XMin, r.YMin), uv, color); v[2] = new(new(r.XMax, r.YMin), uv, color);
        v[3] = v[0]; v[4] = v[2]; v[5] = new(new(r.XMax, r.YMax), uv, color);
        g.DrawTriangles(null, v);
    }
}

/// <summary>The outline of a glyph made of copies of it, for backends with no grown glyphs.</summary>
public static class GlyphOutlines
{
    public static void DrawCopies(IGraphics2D g, FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, float radius, Color color)
    {
        float w = radius, d = radius * 0.7071f;
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(w, 0), pixelHeight, color);
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(-w, 0), pixelHeight, color);
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(0, w), pixelHeight, color);
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(0, -w), pixelHeight, color);
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(d, d), pixelHeight, color);
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(-d, d), pixelHeight, color);
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(d, -d), pixelHeight, color);
        g.DrawGlyph(font, codepoint, topLeft + new Vector2(-d, -d), pixelHeight, color);
    }
}
