/*
 * Draws the same scene twice in a real window, once through a white texture and once with no
 * texture, and compares the pixels read back. Picture paints a striped ground, runs the given
 * drawing action and returns the screen; Quad supplies the shape under test. The window must be
 * open before the graphics object is created, and it is closed in a finally block so that a failed
 * assertion doesn't leave it open.
 */
using System.Numerics;
using Engine.Backend.Raylib;
using Engine.Rendering;
using Engine.UI;
using Tests.Support;

namespace Engine.Tests.UI;

/// <summary>The raylib back end's cheaper ways of drawing paint exactly the pixels of the plain ways, in a real window.</summary>
public class RaylibDrawTests
{
    private const int W = 160, H = 96;

    [WindowFact]
    public void UntexturedQuadsPaintWhatQuadsOverAWhiteTexturePaint()
    {
        var window = new RaylibWindow();
        try
        {
            Assert.True(window.Open(W, H, "draw test"));
            using var g = new RaylibGraphics2D();
            // Without the flat shader the comparison would not exercise the untextured path it is
            // meant to check.
            Assert.True(g.HasFlatShader);
            var white = new UITexture(1, 1, [255, 255, 255, 255]);
            var colours = new[] { new Engine.Color(0.2f, 0.6f, 0.9f, 0.5f), new Engine.Color(0, 0, 0, 0.35f), new Engine.Color(1, 0.8f, 0.1f, 0.96f) };
            foreach (var c in colours)
            {
                var textured = Picture(window, g, () => Quad(g, white, c));
                Assert.Equal(textured, Picture(window, g, () => Quad(g, null, c)));
                // Guards against an empty success: two pictures in which nothing was drawn would
                // be equal too.
                Assert.NotEqual(Picture(window, g, () => { }), textured);
            }
            // Textured drawing right after takes the default program again.
            var glyph = new Engine.Color(0, 0.3f, 0.7f, 1);
            Assert.Equal(
                Picture(window, g, () => { Quad(g, white, colours[0]); g.DrawGlyph(FontAsset.Regular, 'W', new Vector2(20, 10), 40, glyph); }),
                Picture(window, g, () => { Quad(g, null, colours[0]); g.DrawGlyph(FontAsset.Regular, 'W', new Vector2(20, 10), 40, glyph); }));
        }
        finally { window.Close(); }
    }

    private static void Quad(RaylibGraphics2D g, UITexture? texture, Engine.Color c)
    {
        var uv = new Vector2(0.5f, 0.5f);
        // Two triangles with corners at fractional pixels, so both ways must also agree on which
        // edge pixels are covered.
        Span<UIVertex> v =
        [
            new(new(12.3f, 80.6f), uv, c), new(new(12.3f, 9.2f), uv, c), new(new(140.7f, 9.2f), uv, c),
            new(new(12.3f, 80.6f), uv, c), new(new(140.7f, 9.2f), uv, c), new(new(140.7f, 80.6f), uv, c),
        ];
        g.DrawTriangles(texture, v);
    }

    // A striped ground of opaque fills, so blending over it shows in every channel.
    private static byte[] Picture(RaylibWindow window, RaylibGraphics2D g, Action draw)
    {
        window.BeginDraw(new Engine.Color(30 / 255f, 200 / 255f, 90 / 255f, 1));
        for (int x = 0; x < W; x += 8) g.FillRect(new Rect(x, 0, 4, H), new Engine.Color(220 / 255f, 40 / 255f, 160 / 255f, 1));
        draw();
        // The pixels are read before EndDraw, while the finished frame is still the one being
        // drawn.
        var pixels = window.ReadScreen();
        window.EndDraw();
        return pixels;
    }
}
