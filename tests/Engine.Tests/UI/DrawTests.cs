/*
 * Checks what the interface sends to a graphics backend, using a recorder in place of a screen. A
 * scene test starts a headless host, builds a canvas inside host.Invoke and ends with
 * RecordingGraphics.Draw, which lays the canvases out and runs one draw pass into a new recorder.
 * The assertions then read the order of calls from Ops, and positions and colours from Triangles
 * and Glyphs. The glyph growth and default fill tests need no host or scene. Screen y runs
 * downwards, and at 1080x1920 one canvas unit is one pixel, so expected edges can be worked out
 * from the sizes by hand.
 */
using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records what the interface draws, in screen pixels.</summary>
internal sealed class RecordingGraphics : IGraphics2D
{
    /// <summary>
    /// Holds one entry per DrawTriangles call and one per fill, in drawing order. A null texture
    /// means flat colour. Since fills are kept here too, an index into this list counts them along
    /// with the batches.
    /// </summary>
    public readonly List<(UITexture? tex, UIVertex[] verts)> Triangles = new();
    public readonly List<(int cp, Vector2 pos, float size, Color color)> Glyphs = new();
    /// <summary>
    /// The calls in order, as short strings that tests compare whole. A string must contain no
    /// space, because some tests write the expected list as one line and split it on spaces.
    /// </summary>
    public readonly List<string> Ops = new();

    public void DrawTriangles(UITexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        // The span is valid only during the call, so its vertices are copied before they are kept.
        Triangles.Add((texture, vertices.ToArray()));
        Ops.Add("tris");
    }

    public void DrawGlyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, Color color)
    {
        Glyphs.Add((codepoint, topLeft, pixelHeight, color));
        Ops.Add("glyph:" + char.ConvertFromUtf32(codepoint));
    }

    public void DrawGlyphOutline(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, float radius, Color color) =>
        Ops.Add($"outline:{char.ConvertFromUtf32(codepoint)}:{radius}");

    /// <summary>A fill is noted as such, and its quad kept with the triangles (what it paints).</summary>
    public void FillRect(Rect r, Color color)
    {
        Ops.Add($"fill:{r.X},{r.Y},{r.Width},{r.Height}:{color.R}");
        // The quad goes through a separate recorder because drawing it into this one would add a
        // "tris" entry to Ops, and a fill could no longer be told from an ordinary batch.
        // ScreenFill.DrawQuad sends a single batch, hence Batches[0].
        var quad = new DrawTests.QuadsOnly();
        ScreenFill.DrawQuad(quad, r, color);
        Triangles.Add(quad.Batches[0]);
    }

    public void PushClip(Rect screenRect) => Ops.Add($"clip:{screenRect.X},{screenRect.Y},{screenRect.Width},{screenRect.Height}");
    public void PopClip() => Ops.Add("unclip");

    /// <summary>
    /// Flattens batches and fills alike, so a test that asks what is painted gets the same answer
    /// whether an image became triangles or a fill.
    /// </summary>
    public IEnumerable<UIVertex> AllVertices => Triangles.SelectMany(t => t.verts);

    /// <summary>
    /// Must be called inside host.Invoke, after the scene is complete. What it returns is plain
    /// recorded data, which the tests read once Invoke has finished.
    /// </summary>
    public static RecordingGraphics Draw()
    {
        var g = new RecordingGraphics();
        // These tests run no frames, so the layout has to be brought up to date here; otherwise
        // the draw pass could work from rectangles that were not yet computed.
        Canvas.ForceUpdateCanvases();
        UIRenderer.DrawAll(g, new UIDrawContext());
        return g;
    }
}

public class DrawTests
{
    // A 200x200 image at the centre of a 1080x1920 screen (scale 1): x 440..640, y 860..1060.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 440f, 540f, 860f, 1060f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 590f, 640f, 860f, 1060f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 440f, 640f, 960f, 1060f)]   // from the bottom: the lower half on screen
    [InlineData(FillMethod.Vertical, 1, 0.25f, 440f, 640f, 860f, 910f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 540f, 640f, 860f, 960f)]  // from the top, clockwise: the top-right quarter
    [InlineData(FillMethod.Radial360, 0, 0.5f, 440f, 540f, 860f, 1060f)]  // from the bottom, clockwise: the left half
    [InlineData(FillMethod.Radial90, 0, 1f, 440f, 640f, 860f, 1060f)]
    public void FillsCoverTheExpectedPart(FillMethod method, int origin, float amount, float x0, float x1, float y0, float y1)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            var img = Ui.Image("Fill", c.Transform, new Vector2(200, 200));
            img.Type = ImageType.Filled; img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
            return RecordingGraphics.Draw();
        });
        // Only the bounding box of the painted vertices is compared, not the shape inside it. For
        // example, a horizontal fill from origin 1 with amount 0.25 keeps 50 of 200 pixels at the
        // right edge, x 590..640.
        var v = g.AllVertices.Select(x => x.Position).ToList();
        Assert.NotEmpty(v);
        Assert.Equal(x0, v.Min(p => p.X), 0.5f);
        Assert.Equal(x1, v.Max(p => p.X), 0.5f);
        Assert.Equal(y0, v.Min(p => p.Y), 0.5f);
        Assert.Equal(y1, v.Max(p => p.Y), 0.5f);
    }

    [Fact]
    public void SlicedPanelKeepsItsCornersAndGroupsFadeAndMasksClip()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            var panel = Ui.Image("Panel", c.Transform, new Vector2(600, 300));
            panel.Sprite = IconAtlas.Get("panel");
            panel.Type = ImageType.Sliced;
            var group = panel.SceneObject.AddComponent<CanvasGroup>();
            group.Alpha = 0.5f;
            // The mask clips the children but not the panel that carries it, which is why the
            // expected list has the panel's batch ahead of the clip.
            panel.SceneObject.AddComponent<Mask>();
            var inside = Ui.Image("Inside", panel.Transform, new Vector2(50, 50));
            // The group's alpha multiplies the child's own: 0.5 * 0.8 gives the 0.4 checked below,
            // while the panel itself comes out at 0.5.
            inside.Color = new Color(1, 0, 0, 0.8f);
            return RecordingGraphics.Draw();
        });
        // Nine quads of two triangles for the panel, then the clip, the child and the end of the clip.
        Assert.Equal(new[] { "tris", "clip:240,810,600,300", "tris", "unclip" }, g.Ops);
        Assert.Equal(9 * 6, g.Triangles[0].verts.Length);
        // Nine slices share four distinct x edges. The panel spans 240..840 and its side columns
        // stay 48 pixels wide (240..288 and 792..840), so only the middle column stretches.
        var xs = g.Triangles[0].verts.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 240f, 288f, 792f, 840f }, xs);
        Assert.All(g.Triangles[0].verts, v => Assert.Equal(0.5f, v.Color.A, 0.001f));
        Assert.All(g.Triangles[1].verts, v => Assert.Equal(0.4f, v.Color.A, 0.001f));
    }

    [Fact]
    public void CanvasesDrawBackToFrontAndTextDrawsItsGlyphsWithInlineSprites()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            // The front canvas is created first on purpose: the result then shows that the sorting
            // order, 1 before 5, decides the drawing order and not the order of creation.
            var front = Ui.Canvas("Front", order: 5);
            var t = UIFactory.CreateText("T", front.Transform, "A<sprite=\"coin\" index=0>B", 40, Color.Black, new Vector2(400, 100));
            var back = Ui.Canvas("Back", order: 1);
            // Translucent: an opaque flat colour would be a fill.
            Ui.Image("Back", back.Transform, new Vector2(100, 100)).Color = new Color(1, 1, 1, 0.5f);
            return RecordingGraphics.Draw();
        });
        Assert.Equal(new[] { "tris", "glyph:A", "tris", "glyph:B" }, g.Ops);
        // Entry 0 is the translucent image of the back canvas, so entry 1 is the coin. It splits
        // the text into two glyph runs because it is drawn as triangles from the icon atlas.
        Assert.Same(IconAtlas.Texture, g.Triangles[1].tex);
        // B has to start more than 0.9 of a glyph height to the right of A, a gap that leaves room
        // for the coin.
        Assert.True(g.Glyphs[1].pos.X > g.Glyphs[0].pos.X + g.Glyphs[0].size * 0.9f, "the coin sits between the letters");
    }

    [Fact]
    public void OutlinedTextAsksForEachOutlineOnceAndDrawsShadowsThenOutlinesThenCharacters()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            var t = UIFactory.CreateText("T", c.Transform, "AB", 40, Color.White, new Vector2(400, 100));
            t.OutlineWidth = 3;
            t.ShadowOffset = new Vector2(0, -2);
            return RecordingGraphics.Draw();
        });
        // The first A and B are the shadows, the last two the characters themselves. Finishing
        // each layer for the whole text before the next keeps one letter's outline from covering
        // its neighbour's face.
        Assert.Equal(new[] { "glyph:A", "glyph:B", "outline:A:3", "outline:B:3", "glyph:A", "glyph:B" }, g.Ops);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void AGrownGlyphReachesTheRadiusAlongTheAxesAndNearlyAlongTheDiagonals(int radius)
    {
        const int n = 31, c = 15;
        // A single pixel of coverage 200 in the middle of a 31x31 bitmap. The centre is 15 pixels
        // from each border, so even radius 9 and the pixel checked just beyond it stay inside the
        // array.
        var a = new byte[n * n];
        a[c * n + c] = 200;
        Engine.Backend.Raylib.GlyphGrowth.Grow(a, n, n, radius);
        byte At(int dx, int dy) => a[(c + dy) * n + c + dx];
        // Along an axis the growth must be exact: full coverage at the radius and nothing one
        // pixel further.
        Assert.Equal((200, 200, 0, 0), (At(radius, 0), At(0, -radius), At(radius + 1, 0), At(0, radius + 1)));
        // An octagon: the diagonal reaches about radius / sqrt 2 each way, and never the square's corner.
        int diagonal = Enumerable.Range(0, radius + 1).Last(k => At(k, k) == 200);
        Assert.InRange(diagonal, (int)(radius * 0.6f), Math.Max(1, (int)MathF.Ceiling(radius * 0.75f)));
        // Radius 1 is exempt because its permitted diagonal reach of 1 is already the corner of
        // the square.
        Assert.True(radius == 1 || At(radius, radius) == 0);
    }

    public static TheoryData<string, bool> Covers() => new()
    {
        // what is drawn over a 100x100 image; whether the image is still drawn
        { "opaque", false },
        { "translucent", true },
        { "smaller", true },
        { "turned", true },
        { "faded group", true },
        { "earlier canvas", true },
    };

    /// <summary>
    /// Leaving an image out is allowed only when nothing of it could show. The turned panel is
    /// still big enough to hide the image, yet the image must be drawn, so a rotated cover does not
    /// count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void AnImageWhollyUnderAnOpaqueOneDrawnLaterIsLeftOut(string cover, bool drawn)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas("Main", order: 1);
            var under = Ui.Image("Under", c.Transform, new Vector2(100, 100));
            under.Color = new Color(1, 0, 0, 1);
            var onTop = cover == "earlier canvas" ? Ui.Canvas("Back", order: 0) : c;
            // The smaller panel is taller than the image but only 90 wide, x 495..585 over
            // 490..590, so a strip of 5 pixels shows on either side. Covering one axis is not
            // enough.
            var panel = Ui.Image("Panel", onTop.Transform, cover == "smaller" ? new Vector2(90, 400) : new Vector2(400, 400));
            if (cover == "translucent") panel.Color = new Color(1, 1, 1, 0.9f);
            if (cover == "turned") panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            if (cover == "faded group") panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            return RecordingGraphics.Draw();
        });
        // The red image is the only one whose green is 0, so a vertex with that value proves it
        // was drawn.
        Assert.Equal(drawn, g.AllVertices.Any(v => v.Color.G == 0));
    }

    /// <summary>
    /// The ground is centred 480 units below the middle, so it covers y 960..1920 over the full
    /// width. What remains of the sky is one rectangle, y 0..960, and a single clip around its
    /// ordinary batch is enough.
    /// </summary>
    [Fact]
    public void AnImageWhoseLowerPartIsUnderAnOpaqueBandIsClippedToThePartThatShows()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            // A textured sky (a flat one would be a fill of the screen).
            Ui.FullScreen("Sky", c.Transform).Sprite = Sprite.Create(new UITexture(2, 2, Enumerable.Repeat((byte)255, 16).ToArray()));
            // The lower half of the screen, across its whole width.
            Ui.Image("Ground", c.Transform, new Vector2(1080, 960), new Vector2(0, -480));
            return RecordingGraphics.Draw();
        });
        // The ground, an opaque flat colour, is a fill.
        Assert.Equal(new[] { "clip:0,0,1080,960", "tris", "unclip", "fill:0,960,1080,960:1" }, g.Ops);
    }

    /// <summary>
    /// The expected strings show the conditions for a fill: opaque, untextured and not rotated. A
    /// fill is also cut to its clip, so the full-screen sky under a 500x500 clip becomes the
    /// rectangle 290,710,500,500.
    /// </summary>
    [Theory]
    [InlineData("opaque", "fill:0,0,1080,1920:0.25 tris")]
    [InlineData("narrower", "fill:1,0,1078,1920:0.25 tris")]
    [InlineData("clipped", "clip:290,710,500,500 fill:290,710,500,500:0.25 unclip tris")]
    [InlineData("translucent", "tris")]
    [InlineData("turned", "tris")]
    [InlineData("textured", "tris tris")]
    public void AnOpaqueFlatColourIsAFillOfItsScreenRectangle(string sky, string ops)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            var parent = c.Transform;
            if (sky == "clipped") parent = Ui.Rect("Clip", parent, new Vector2(500, 500)).SceneObject.AddComponent<RectClip>().Transform;
            var img = Ui.FullScreen("Sky", parent);
            img.Color = new Color(0.25f, 0.5f, 1f, sky == "translucent" ? 0.5f : 1f);
            // With stretched anchors the size is relative to the parent: -2 takes one pixel off
            // each side, giving x 1 and width 1078.
            if (sky == "narrower") ((RectTransform)img.Transform).SizeDelta = new Vector2(-2, 0);
            if (sky == "turned") img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            if (sky == "textured") img.Sprite = Sprite.Create(new UITexture(2, 2, Enumerable.Repeat((byte)255, 16).ToArray()));
            // Half transparent, so that the button itself cannot become a fill. Being untextured,
            // it shares a batch with a flat sky drawn as triangles, but needs its own after a
            // textured one.
            Ui.Image("Button", c.Transform, new Vector2(100, 100)).Color = new Color(0, 1, 0, 0.5f);
            return RecordingGraphics.Draw();
        });
        // The sky in its colour, under the button drawn after it (in one batch with a flat quad).
        Assert.Equal(ops.Split(' '), g.Ops);
    }

    [Fact]
    public void AFillOnABackendThatCannotClearIsOneQuadOverItsRectangle()
    {
        // The cast is needed because QuadsOnly does not declare FillRect; the call reaches the
        // default body in the interface.
        var g = new QuadsOnly();
        ((IGraphics2D)g).FillRect(new Rect(0, 0, 1080, 1920), new Color(0.25f, 0.5f, 1f, 1f));
        var v = Assert.Single(g.Batches);
        Assert.Null(v.tex);
        Assert.Equal(6, v.verts.Length);
        Assert.All(v.verts, x => Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), x.Color));
        float area = 0;
        for (int i = 0; i < 6; i += 3)
        {
            var (a, b, c) = (v.verts[i].Position, v.verts[i + 1].Position, v.verts[i + 2].Position);
            // Half the cross product of two edges is a triangle's area. Each half of the quad
            // gives 1,036,800, together 1080 * 1920; the furthest corner, checked afterwards, ties
            // that area to its place.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(1080f * 1920f, area);
        Assert.Equal(new Vector2(1080, 1920), v.verts.Aggregate(Vector2.Zero, (m, x) => Vector2.Max(m, x.Position)));
    }

    /// <summary>
    /// Implements no FillRect or DrawGlyphOutline, so the interface's default bodies apply. Adding
    /// a FillRect here would empty the default fill test of its meaning.
    /// </summary>
    internal sealed class QuadsOnly : IGraphics2D
    {
        public readonly List<(UITexture? tex, UIVertex[] verts)> Batches = new();
        public void DrawTriangles(UITexture? texture, ReadOnlySpan<UIVertex> vertices) => Batches.Add((texture, vertices.ToArray()));
        public void DrawGlyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, Color color) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    /// <summary>A 20x20 texture, clear but for a block of pixels x 8..11, y 5..9 (from the top).</summary>
    private static UITexture Spot(byte alphaElsewhere = 0)
    {
        var px = new byte[20 * 20 * 4];
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
            {
                int i = (y * 20 + x) * 4;
                bool spot = x is >= 8 and <= 11 && y is >= 5 and <= 9;
                // Colour is the same in clear and visible pixels, so only alpha can tell them
                // apart when a sprite is trimmed.
                px[i] = 200; px[i + 1] = 100; px[i + 2] = 50;
                px[i + 3] = spot ? (byte)255 : alphaElsewhere;
            }
        return new UITexture(20, 20, px);
    }

    [Fact]
    public void ASpriteWithClearMarginsDrawsOverOnlyItsVisiblePartWithTheSameMapping()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            Ui.Image("Icon", c.Transform, new Vector2(200, 200)).Sprite = Sprite.Create(Spot());
            return RecordingGraphics.Draw();
        });
        var v = g.AllVertices.ToArray();
        Assert.Equal(6, v.Length);
        float x0 = v.Min(p => p.Position.X), x1 = v.Max(p => p.Position.X), y0 = v.Min(p => p.Position.Y), y1 = v.Max(p => p.Position.Y);
        // Ten screen pixels a texel: the block plus two clear texels around it, x 6..14 and y 3..12.
        Assert.Equal((500f, 580f, 890f, 980f), (x0, x1, y0, y1));
        // Every corner samples the texture where the whole sprite's quad (x 440..640, y 860..1060) would.
        foreach (var p in v)
        {
            // A trimmed quad must also trim its texture coordinates. The left edge at 500 has to
            // give (500 - 440) / 200 = 0.3, which is texel 6 of 20; an untrimmed 0 would squeeze
            // the picture.
            Assert.Equal((p.Position.X - 440) / 200, p.Uv.X, 4);
            Assert.Equal((p.Position.Y - 860) / 200, p.Uv.Y, 4);
        }
    }

    /// <summary>
    /// An alpha of 1 is already enough to prevent trimming, and a wholly clear sprite draws
    /// nothing. The sliced sprite has clear margins but keeps its nine full quads, as its borders
    /// are measured from the whole sprite.
    /// </summary>
    [Theory]
    [InlineData("no clear pixels", 1)]
    [InlineData("all clear", 0)]
    [InlineData("sliced", 9)]
    public void ASpriteIsTrimmedOnlyWhereItsPixelsAreWhollyClear(string sprite, int quads)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            var img = Ui.Image("Icon", c.Transform, new Vector2(200, 200));
            var tex = sprite == "all clear" ? new UITexture(20, 20) : Spot(alphaElsewhere: sprite == "no clear pixels" ? (byte)1 : (byte)0);
            img.Sprite = sprite == "sliced" ? new Sprite("s", tex, new Rect(0, 0, 20, 20), new Vector4(4, 4, 4, 4)) : Sprite.Create(tex);
            img.Type = sprite == "sliced" ? ImageType.Sliced : ImageType.Simple;
            return RecordingGraphics.Draw();
        });
        var v = g.AllVertices.ToArray();
        Assert.Equal(quads * 6, v.Length);
        // Whatever is drawn spans the whole rectangle.
        if (quads > 0) Assert.Equal((440f, 640f, 860f, 1060f), (v.Min(p => p.Position.X), v.Max(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.Y)));
    }

    /// <summary>
    /// The strips above and below take the full width and the side strips only the panel's height,
    /// so the corners belong to one piece each. In the second row the panel spans x 239.75..840.25,
    /// and the side strips end at 240 and start at 840.
    /// </summary>
    [Theory]
    [InlineData(400f, 600f, "clip:0,0,1080,660 tris unclip clip:0,1260,1080,660 tris unclip clip:0,660,340,600 tris unclip clip:740,660,340,600 tris unclip fill:340,660,400,600:1")]
    [InlineData(600.5f, 900.5f, "clip:0,0,1080,510 tris unclip clip:0,1410,1080,510 tris unclip clip:0,510,240,900 tris unclip clip:840,510,240,900 tris unclip fill:239.75,509.75,600.5,900.5:1")]
    [InlineData(200f, 300f, "tris fill:440,810,200,300:1")]
    public void ADimUnderAPopupsOpaquePanelIsDrawnOnlyAroundIt(float w, float h, string ops)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var g = host.Invoke(() =>
        {
            var c = Ui.Canvas();
            Ui.FullScreen("Dim", c.Transform).Color = new Color(0.05f, 0.07f, 0.16f, 0.72f);
            Ui.Image("Panel", c.Transform, new Vector2(w, h));
            return RecordingGraphics.Draw();
        });
        // Whole pixels around the panel (its edges rounded inward), so that no pixel of the dim is drawn twice;
        // a small panel is not worth four pieces.
        Assert.Equal(ops.Split(' '), g.Ops);
    }
}

