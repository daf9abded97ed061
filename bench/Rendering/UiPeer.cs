using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Backend;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench.Rendering;

/// <summary>
/// Passes the interface's drawing on to the real back end and, for one frame, writes down every call (triangles
/// in screen pixels with their colours, glyphs with font, size and colour, clips), so a bare peer can draw the same
/// fill and glyphs. Also counts the blended fill (in screens) and the glyph draws of that frame.
/// </summary>
public sealed class RecordingUi(IGraphics2D inner) : IGraphics2D, IDisposable
{
    private StreamWriter? dump;
    private readonly List<FontAsset> fonts = new();
    public double FillPixels;
    public int Glyphs, Triangles;

    private string? dumpPath;
    private readonly HashSet<UITexture> saved = new();
    private readonly Dictionary<UITexture, string> textureFiles = new();

    public void Record(string path)
    {
        dump = new StreamWriter(path);
        dumpPath = path;
    }

    /// <summary>Writes a texture's pixels beside the dump, so the peer samples the same content.</summary>
    private unsafe string SaveTexture(UITexture t)
    {
        string name = $"{t.Width}x{t.Height}-{saved.Count}";
        if (!saved.Add(t) || t.FilePath != null) return t.FilePath ?? name;
        var file = dumpPath + "." + name + ".png";
        fixed (byte* px = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.ExportImage(img, file);
        }
        return file;
    }

    public void Stop()
    {
        dump?.Dispose();
        dump = null;
    }

    public bool Recording => dump != null;

    public void DrawTriangles(UITexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        inner.DrawTriangles(texture, vertices);
        if (dump == null) return;
        int n = vertices.Length - vertices.Length % 3;
        Triangles += n / 3;
        textureFiles.TryGetValue(texture ?? UITexture.White, out var file);
        if (texture != null && file == null) textureFiles[texture] = file = SaveTexture(texture);
        dump.Write(string.Create(CultureInfo.InvariantCulture, $"tris {n} {texture?.Width ?? 0} {texture?.Height ?? 0} {(texture == null ? "-" : file!.Replace(' ', '?'))}"));
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            dump.Write(string.Create(CultureInfo.InvariantCulture, $" {v.Position.X:F1} {v.Position.Y:F1} {v.Uv.X:F4} {v.Uv.Y:F4} {v.Color.R:F3} {v.Color.G:F3} {v.Color.B:F3} {v.Color.A:F3}"));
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
        dump.WriteLine();
    }

    public void DrawGlyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, global::Engine.Color color)
    {
        inner.DrawGlyph(font, codepoint, topLeft, pixelHeight, color);
        Note(font, codepoint, topLeft, pixelHeight, color);
    }

    public void DrawGlyphOutline(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, float radius, global::Engine.Color color)
    {
        inner.DrawGlyphOutline(font, codepoint, topLeft, pixelHeight, radius, color);
        // The peer draws it as one glyph in the outline's colour.
        Note(font, codepoint, topLeft, pixelHeight, color);
    }

    private void Note(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, global::Engine.Color color)
    {
        if (dump == null) return;
        Glyphs++;
        int f = fonts.IndexOf(font);
        if (f < 0) { f = fonts.Count; fonts.Add(font); dump.WriteLine($"font {f} {font.FilePath}"); }
        dump.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"glyph {f} {codepoint} {topLeft.X:F1} {topLeft.Y:F1} {pixelHeight:F2} {color.R:F3} {color.G:F3} {color.B:F3} {color.A:F3}"));
    }

    public void FillRect(global::Engine.Rect r, global::Engine.Color color)
    {
        inner.FillRect(r, color);
        // A clear, not blended fill: not counted.
        dump?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fill {r.X:F1} {r.Y:F1} {r.Width:F1} {r.Height:F1} {color.R:F3} {color.G:F3} {color.B:F3} {color.A:F3}"));
    }

    private readonly Stack<global::Engine.Rect> clips = new();

    public void PushClip(global::Engine.Rect screenRect)
    {
        clips.Push(screenRect);
        inner.PushClip(screenRect);
        dump?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"clip {screenRect.X:F1} {screenRect.Y:F1} {screenRect.Width:F1} {screenRect.Height:F1}"));
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        inner.PopClip();
        dump?.WriteLine("unclip");
    }

    public void SetAdditive(bool additive) => inner.SetAdditive(additive);

    public void Dispose()
    {
        Stop();
        (inner as IDisposable)?.Dispose();
    }
}

/// <summary>
/// Child mode "peer-ui": a bare Raylib-cs program that draws, every frame, what one recorded interface frame asked
/// for: the same triangles with their colours and texture coordinates on the same textures, and the same glyphs from the same font files at
/// the game's atlas sizes, uncapped, timing each frame.
/// </summary>
public static class UiPeer
{
    private abstract record Op;
    private sealed record Tris(string Texture, Vector2[] P, Vector2[] Uv, Color[] C) : Op;
    private sealed record Glyph(int Font, int Codepoint, Vector2 At, float Size, Color C) : Op;
    private sealed record Clip(int X, int Y, int W, int H) : Op;
    private sealed record Unclip : Op;
    private sealed record Fill(int X, int Y, int W, int H, Color C) : Op;

    public static int Run(string[] args)
    {
        var path = SideBySide.ArgText(args, "--dump", "");
        int warmup = SideBySide.Arg(args, "--warmup", 120), frames = SideBySide.Arg(args, "--frames", 600);
        var size = SideBySide.ArgText(args, "--size", "1080x1920").Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
        var (ops, fontFiles, codepoints, textureNames) = Read(path);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "peer interface");
        RL.SetTargetFPS(0);
        // The interface's triangles wind either way, as in the game: none may be culled.
        Rlgl.DisableBackfaceCulling();
        // The game's two atlas sizes; the nearest larger one draws, as in the game.
        var cps = codepoints.ToArray();
        var fonts = fontFiles.Select(f => new[] { RL.LoadFontEx(f, 40, cps, cps.Length), RL.LoadFontEx(f, 100, cps, cps.Length) }).ToList();
        foreach (var pair in fonts) foreach (var f in pair) RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // The game's textures, written beside the dump by the game run, filtered as the game's.
        var textures = new Dictionary<string, Texture2D>();
        foreach (var name in textureNames)
        {
            if (name.Length == 0) { textures[name] = new Texture2D { Id = Rlgl.GetTextureIdDefault() }; continue; }
            textures[name] = RL.LoadTexture(name.Split(' ', 2)[1].Replace('?', ' '));
            RL.SetTextureFilter(textures[name], TextureFilter.Bilinear);
        }
        var (times, cpu) = BarePeer.TimeFrames(warmup, frames, () =>
        {
            RL.ClearBackground(new Color(24, 26, 38, 255));
            Clip? clip = null;
            foreach (var op in ops)
            {
                switch (op)
                {
                    case Tris t:
                        Rlgl.SetTexture(textures[t.Texture].Id);
                        Rlgl.Begin(DrawMode.Quads);
                        for (int i = 0; i + 2 < t.P.Length; i += 3)
                            for (int k = 0; k < 4; k++)
                            {
                                int j = i + Math.Min(k, 2);
                                Rlgl.Color4ub(t.C[j].R, t.C[j].G, t.C[j].B, t.C[j].A);
                                Rlgl.TexCoord2f(t.Uv[j].X, t.Uv[j].Y);
                                Rlgl.Vertex2f(t.P[j].X, t.P[j].Y);
                            }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                    case Glyph g:
                        RL.DrawTextCodepoint(fonts[g.Font][g.Size <= 40 ? 0 : 1], g.Codepoint, g.At, g.Size, g.C);
                        break;
                    case Clip c: RL.BeginScissorMode(c.X, c.Y, c.W, c.H); clip = c; break;
                    case Unclip: RL.EndScissorMode(); clip = null; break;
                    case Fill f:
                    {
                        // As the game's back end: a clear of the rectangle within the clip in force.
                        int x0 = f.X, y0 = f.Y, x1 = f.X + f.W, y1 = f.Y + f.H;
                        if (clip != null) { x0 = Math.Max(x0, clip.X); y0 = Math.Max(y0, clip.Y); x1 = Math.Min(x1, clip.X + clip.W); y1 = Math.Min(y1, clip.Y + clip.H); }
                        if (x1 <= x0 || y1 <= y0) break;
                        RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                        RL.ClearBackground(f.C);
                        if (clip != null) RL.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
                        else RL.EndScissorMode();
                        break;
                    }
                }
            }
            RL.EndScissorMode();
        });
        foreach (var pair in fonts) foreach (var f in pair) RL.UnloadFont(f);
        foreach (var (name, t) in textures) if (name.Length > 0) RL.UnloadTexture(t);
        RL.CloseWindow();
        int glyphs = ops.Count(o => o is Glyph), tris = ops.OfType<Tris>().Sum(t => t.P.Length / 3);
        Console.WriteLine(FrameStats.Line(times, cpu, $"draws 0 triangles {tris} glyphs {glyphs}"));
        return 0;
    }

    private static (List<Op> ops, List<string> fonts, HashSet<int> codepoints, HashSet<string> textures) Read(string path)
    {
        var ci = CultureInfo.InvariantCulture;
        var ops = new List<Op>();
        var fonts = new List<string>();
        var cps = new HashSet<int>();
        var textures = new HashSet<string>();
        static Color C(string[] p, int at) => new((byte)(float.Parse(p[at], CultureInfo.InvariantCulture) * 255), (byte)(float.Parse(p[at + 1], CultureInfo.InvariantCulture) * 255),
            (byte)(float.Parse(p[at + 2], CultureInfo.InvariantCulture) * 255), (byte)(float.Parse(p[at + 3], CultureInfo.InvariantCulture) * 255));
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (p[0])
            {
                case "font": fonts.Add(string.Join(' ', p[2..])); break;
                case "tris":
                {
                    int n = int.Parse(p[1], ci);
                    var pts = new Vector2[n]; var uvs = new Vector2[n]; var cols = new Color[n];
                    for (int i = 0; i < n; i++)
                    {
                        int at = 5 + i * 8;
                        pts[i] = new Vector2(float.Parse(p[at], ci), float.Parse(p[at + 1], ci));
                        uvs[i] = new Vector2(float.Parse(p[at + 2], ci), float.Parse(p[at + 3], ci));
                        cols[i] = C(p, at + 4);
                    }
                    string tex = p[4] == "-" ? "" : $"{p[2]}x{p[3]} {p[4]}";
                    ops.Add(new Tris(tex, pts, uvs, cols));
                    textures.Add(tex);
                    break;
                }
                case "glyph":
                    ops.Add(new Glyph(int.Parse(p[1], ci), int.Parse(p[2], ci), new Vector2(float.Parse(p[3], ci), float.Parse(p[4], ci)), float.Parse(p[5], ci), C(p, 6)));
                    cps.Add(int.Parse(p[2], ci));
                    break;
                case "clip": ops.Add(new Clip((int)float.Parse(p[1], ci), (int)float.Parse(p[2], ci), (int)MathF.Ceiling(float.Parse(p[3], ci)), (int)MathF.Ceiling(float.Parse(p[4], ci)))); break;
                case "unclip": ops.Add(new Unclip()); break;
                case "fill":
                {
                    float x = float.Parse(p[1], ci), y = float.Parse(p[2], ci);
                    int x0 = (int)MathF.Ceiling(x - 0.5f), y0 = (int)MathF.Ceiling(y - 0.5f);
                    ops.Add(new Fill(x0, y0, (int)MathF.Ceiling(x + float.Parse(p[3], ci) - 0.5f) - x0, (int)MathF.Ceiling(y + float.Parse(p[4], ci) - 0.5f) - y0, C(p, 5)));
                    break;
                }
            }
        }
        return (ops, fonts, cps, textures);
    }
}
