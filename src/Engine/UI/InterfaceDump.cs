using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Backend;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Passes the interface's drawing on to the real back end and, while recording, writes down one frame of it:
/// every text (where its glyphs fell on the screen, their size, its words) and every panel (the screen rectangle an
/// image covered, its alpha), and, when asked, every call (triangles in screen pixels with their colours, glyphs
/// with font, size and colour, clips) so a bare peer can draw the same frame. Also counts the blended fill (in
/// screens) and the glyph draws of that frame.
/// </summary>
/// <remarks>
/// Lines: "text X Y W H VX VY VW VH PX A CUT PATH\tWORDS" (the glyphs' bounds, the part inside the clips, the line
/// height in pixels, the alpha, 1 when a clip cut a glyph; tabs and line breaks in WORDS as \t and \n) and
/// "panel X Y W H VX VY VW VH A O PATH" (O: 1 for an image that hides what is under it), in drawing order; with calls also "font", "tris", "glyph", "fill", "clip",
/// "unclip".
/// </remarks>
public sealed class InterfaceDump(IGraphics2D inner, bool calls = false) : IGraphics2D, IDisposable
{
    /// <summary>The dump being recorded this frame, for the drawing code that names what it draws.</summary>
    internal static InterfaceDump? Active;

    private StreamWriter? dump;
    private string? dumpPath;
    private readonly List<FontAsset> fonts = new();
    private readonly HashSet<UITexture> saved = new();
    private readonly Dictionary<UITexture, string> textureFiles = new();
    private readonly Stack<Rect> clips = new();
    public double FillPixels;
    public int Glyphs, Triangles;

    public IGraphics2D Inner => inner;

    public void Record(string path)
    {
        dump = new StreamWriter(path);
        dumpPath = path;
        Active = this;
    }

    public void Stop()
    {
        End();
        dump?.Dispose();
        dump = null;
        if (Active == this) Active = null;
    }

    public bool Recording => dump != null;

    // What is being drawn now: a text or a panel, its glyphs' or quads' bounds, whole and inside the clips.
    private bool open, isText, cut, opaque;
    private string path = "", words = "";
    private float px, alpha;
    private Rect whole, shown;
    private bool any, anyShown;

    /// <summary>A text or a panel starts; what is drawn until the next one (or <see cref="End"/>) is its.</summary>
    internal void Begin(bool text, string name, string? content, bool solid = false)
    {
        End();
        open = true; isText = text; opaque = solid; path = name; words = content ?? ""; px = 0; alpha = 0; any = anyShown = false; shown = default; cut = false;
    }

    internal static string PathOf(SceneObject o)
    {
        var sb = new StringBuilder(o.Name);
        for (var t = o.Transform.Parent; t != null; t = t.Parent) sb.Insert(0, t.SceneObject.Name + "/");
        return sb.Replace(' ', '_').Replace('\t', '_').ToString();
    }

    /// <param name="alpha">The alpha of the canvas groups above it: an image is opaque only where nothing fades it.</param>
    internal void Begin(Graphic g, float alpha) =>
        Begin(g is Text, PathOf(g.SceneObject), (g as Text)?.Value, alpha >= 1f && g is Image image && image.OpaqueRect(out _));

    /// <summary>
    /// Clips pushed on top of the item's own that only save drawing (the parts an opaque image covers anyway): what
    /// is written down is the item as it would show without them.
    /// </summary>
    internal int SavingClips;

    /// <summary>Writes the open text or panel, if anything of it showed.</summary>
    internal void End()
    {
        if (!open) return;
        open = false;
        if (!any || dump == null) return;
        var ci = CultureInfo.InvariantCulture;
        if (isText)
            dump.WriteLine(string.Create(ci, $"text {whole.X:F1} {whole.Y:F1} {whole.Width:F1} {whole.Height:F1} {shown.X:F1} {shown.Y:F1} {shown.Width:F1} {shown.Height:F1} {px:F1} {alpha:F2} {(cut ? 1 : 0)} {path}\t{Escape(words)}"));
        else
            dump.WriteLine(string.Create(ci, $"panel {whole.X:F1} {whole.Y:F1} {whole.Width:F1} {whole.Height:F1} {shown.X:F1} {shown.Y:F1} {shown.Width:F1} {shown.Height:F1} {alpha:F2} {(opaque ? 1 : 0)} {path}"));
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "");

    /// <summary>A screen rectangle drawn for the open item, with its alpha; left out when a clip hides all of it.</summary>
    internal void Note(Rect r, float a, bool glyph = false)
    {
        if (!open || dump == null || r.Width <= 0 || r.Height <= 0) return;
        // The window's own edge does not count as a clip: a text past it is what the checks look for.
        var inClip = clips.Count > SavingClips ? Intersect(r, Grow(clips.ElementAt(SavingClips))) : r;
        if (inClip.Width <= 0.5f || inClip.Height <= 0.5f) return;
        if (inClip.Width < r.Width - 0.5f || inClip.Height < r.Height - 0.5f) cut = true;
        var s = Intersect(inClip, new Rect(0, 0, Screen.Width, Screen.Height));
        whole = any ? Union(whole, inClip) : inClip;
        if (s.Width > 0 && s.Height > 0) { shown = anyShown ? Union(shown, s) : s; anyShown = true; }
        alpha = MathF.Max(alpha, a);
        if (glyph) px = MathF.Max(px, r.Height);
        any = true;
    }

    // A clip cuts what is drawn: the whole of a text is what lies inside its clip, the window's edge aside.
    private static Rect Grow(Rect clip) => Rect.MinMax(clip.XMin <= 0 ? float.MinValue / 4 : clip.XMin, clip.YMin <= 0 ? float.MinValue / 4 : clip.YMin,
        clip.XMax >= Screen.Width ? float.MaxValue / 4 : clip.XMax, clip.YMax >= Screen.Height ? float.MaxValue / 4 : clip.YMax);

    internal void NoteQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float alphaOf) =>
        Note(Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y))), alphaOf);

    private static Rect Union(Rect a, Rect b) => Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        return Rect.MinMax(x0, y0, MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), MathF.Max(y0, MathF.Min(a.YMax, b.YMax)));
    }

    /// <summary>Writes a texture's pixels beside the dump (through the back end's PNG writer), so the peer samples the same content.</summary>
    private string SaveTexture(UITexture t)
    {
        string name = $"{t.Width}x{t.Height}-{saved.Count}";
        if (!saved.Add(t) || t.FilePath != null) return t.FilePath ?? name;
        var file = dumpPath + "." + name + ".png";
        return Decoders.WritePng(t.Pixels, t.Width, t.Height, file) ? file : name;
    }

    public void DrawTriangles(UITexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        inner.DrawTriangles(texture, vertices);
        if (dump == null) return;
        int n = vertices.Length - vertices.Length % 3;
        Triangles += n / 3;
        if (calls)
        {
            textureFiles.TryGetValue(texture ?? UITexture.White, out var file);
            if (texture != null && file == null) textureFiles[texture] = file = SaveTexture(texture);
            dump.Write(string.Create(CultureInfo.InvariantCulture, $"tris {n} {texture?.Width ?? 0} {texture?.Height ?? 0} {(texture == null ? "-" : file!.Replace(' ', '?'))}"));
        }
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            if (calls) dump.Write(string.Create(CultureInfo.InvariantCulture, $" {v.Position.X:F1} {v.Position.Y:F1} {v.Uv.X:F4} {v.Uv.Y:F4} {v.Color.R:F3} {v.Color.G:F3} {v.Color.B:F3} {v.Color.A:F3}"));
            if (i % 3 == 2)
            {
                var a = vertices[i - 2].Position; var b = vertices[i - 1].Position; var c = v.Position;
                float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
                // Within the clip in force: the share of the triangle's bounds inside it (exact for upright quads).
                if (clips.Count > 0)
                {
                    var k = clips.Peek();
                    float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
                    float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
                    float inside = MathF.Max(0, MathF.Min(x1, k.XMax) - MathF.Max(x0, k.XMin)) * MathF.Max(0, MathF.Min(y1, k.YMax) - MathF.Max(y0, k.YMin));
                    float box = (x1 - x0) * (y1 - y0);
                    area = box > 0 ? area * inside / box : 0;
                }
                FillPixels += area;
            }
        }
        if (calls) dump.WriteLine();
    }

    public void DrawGlyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, Color color)
    {
        inner.DrawGlyph(font, codepoint, topLeft, pixelHeight, color);
        Glyph(font, codepoint, topLeft, pixelHeight, color);
    }

    public void DrawGlyphOutline(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, float radius, Color color)
    {
        inner.DrawGlyphOutline(font, codepoint, topLeft, pixelHeight, radius, color);
        // The peer draws it as one glyph in the outline's colour.
        Glyph(font, codepoint, topLeft, pixelHeight, color);
    }

    private void Glyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, Color color)
    {
        if (dump == null) return;
        Glyphs++;
        float width = font.Advance(codepoint, pixelHeight / font.LineHeightPerEm);
        Note(new Rect(topLeft.X, topLeft.Y, width, pixelHeight), color.A, glyph: true);
        if (!calls) return;
        int f = fonts.IndexOf(font);
        if (f < 0) { f = fonts.Count; fonts.Add(font); dump.WriteLine($"font {f} {font.FilePath}"); }
        dump.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"glyph {f} {codepoint} {topLeft.X:F1} {topLeft.Y:F1} {pixelHeight:F2} {color.R:F3} {color.G:F3} {color.B:F3} {color.A:F3}"));
    }

    public void FillRect(Rect r, Color color)
    {
        inner.FillRect(r, color);
        if (dump == null) return;
        Note(r, color.A);
        // A clear, not blended fill: not counted.
        if (calls) dump.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fill {r.X:F1} {r.Y:F1} {r.Width:F1} {r.Height:F1} {color.R:F3} {color.G:F3} {color.B:F3} {color.A:F3}"));
    }

    public void PushClip(Rect screenRect)
    {
        clips.Push(clips.Count > 0 ? Intersect(screenRect, clips.Peek()) : screenRect);
        inner.PushClip(screenRect);
        if (calls) dump?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"clip {screenRect.X:F1} {screenRect.Y:F1} {screenRect.Width:F1} {screenRect.Height:F1}"));
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        inner.PopClip();
        if (calls) dump?.WriteLine("unclip");
    }

    public void SetAdditive(bool additive) => inner.SetAdditive(additive);

    public void Dispose()
    {
        Stop();
        (inner as IDisposable)?.Dispose();
    }
}
