/*
 * Replays a recorded interface frame through raylib to give a baseline for the game's own
 * interface timing. Read turns the dump's lines into an ordered list of operations and gathers the
 * fonts, codepoints and textures they need. Run then opens the window, loads those resources, and
 * hands BarePeer.TimeFrames a callback that draws the whole list. The closing line goes through
 * FrameStats.Line, in the form RenderBench parses.
 */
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
/// Child mode "peer-ui": a bare Raylib-cs program that draws, every frame, what one recorded interface frame asked
/// for: the same triangles with their colours and texture coordinates on the same textures, and the same glyphs from the same font files at
/// the game's atlas sizes, uncapped, timing each frame.
/// </summary>
public static class UiPeer
{
    /// <summary>
    /// One recorded drawing step. The steps are drawn in the order of the dump, since later ones
    /// cover earlier ones and a clip holds until the next Clip or Unclip.
    /// </summary>
    private abstract record Op;
    /// <summary>
    /// P, Uv and C run in parallel, one entry per vertex and three vertices per triangle. Texture
    /// is a key into the loaded textures, empty for untextured triangles.
    /// </summary>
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
        // Fonts and textures are uploaded to the graphics card, so the window and its GL context
        // must exist before they are loaded.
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
            // Untextured triangles use raylib's built-in white texture, which leaves their vertex
            // colours unchanged.
            if (name.Length == 0) { textures[name] = new Texture2D { Id = Rlgl.GetTextureIdDefault() }; continue; }
            // The key is "WxH file": the part after the first space is the path, in which '?'
            // stands for a space because the dump's fields are split at spaces.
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
                                // Each triangle goes out as a quad whose last corner is repeated:
                                // k = 0, 1, 2, 3 picks vertices 0, 1, 2, 2, so the second half of
                                // the quad has no area.
                                int j = i + Math.Min(k, 2);
                                Rlgl.Color4ub(t.C[j].R, t.C[j].G, t.C[j].B, t.C[j].A);
                                Rlgl.TexCoord2f(t.Uv[j].X, t.Uv[j].Y);
                                Rlgl.Vertex2f(t.P[j].X, t.P[j].Y);
                            }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                    case Glyph g:
                        // Sizes up to 40 use the first atlas and larger ones the second, so 40 is
                        // drawn at its own size and 41 is scaled down from 100.
                        RL.DrawTextCodepoint(fonts[g.Font][g.Size <= 40 ? 0 : 1], g.Codepoint, g.At, g.Size, g.C);
                        break;
                    case Clip c: RL.BeginScissorMode(c.X, c.Y, c.W, c.H); clip = c; break;
                    case Unclip: RL.EndScissorMode(); clip = null; break;
                    case Fill f:
                    {
                        // As the game's back end: a clear of the rectangle within the clip in force.
                        int x0 = f.X, y0 = f.Y, x1 = f.X + f.W, y1 = f.Y + f.H;
                        // The scissor set below replaces the one in force instead of narrowing it,
                        // so the overlap is worked out here: a 100x100 fill at 0,0 under a 100x100
                        // clip at 50,50 leaves 50,50 to 100,100.
                        if (clip != null) { x0 = Math.Max(x0, clip.X); y0 = Math.Max(y0, clip.Y); x1 = Math.Min(x1, clip.X + clip.W); y1 = Math.Min(y1, clip.Y + clip.H); }
                        if (x1 <= x0 || y1 <= y0) break;
                        RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                        // A clear honours the scissor but does not blend, so the colour replaces
                        // what was there, alpha included.
                        RL.ClearBackground(f.C);
                        // Puts the recorded clip back for the steps that follow.
                        if (clip != null) RL.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
                        else RL.EndScissorMode();
                        break;
                    }
                }
            }
            // A dump may end with a clip still open; left on, it would confine the next frame's
            // clear to that rectangle.
            RL.EndScissorMode();
        });
        foreach (var pair in fonts) foreach (var f in pair) RL.UnloadFont(f);
        // The built-in texture belongs to raylib and is not unloaded here.
        foreach (var (name, t) in textures) if (name.Length > 0) RL.UnloadTexture(t);
        RL.CloseWindow();
        int glyphs = ops.Count(o => o is Glyph), tris = ops.OfType<Tris>().Sum(t => t.P.Length / 3);
        // The zero keeps the "draws N triangles N" shape that RenderBench's pattern needs to match
        // the line.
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
        // Channels are recorded as 0 to 1 and cut, not rounded, to bytes: 0.5 becomes 127.
        static Color C(string[] p, int at) => new((byte)(float.Parse(p[at], CultureInfo.InvariantCulture) * 255), (byte)(float.Parse(p[at + 1], CultureInfo.InvariantCulture) * 255),
            (byte)(float.Parse(p[at + 2], CultureInfo.InvariantCulture) * 255), (byte)(float.Parse(p[at + 3], CultureInfo.InvariantCulture) * 255));
        foreach (var line in File.ReadLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (p[0])
            {
                // The second field is not read: a font's number is its position among the font
                // lines, which the glyph lines must refer to. Joining the rest restores a path
                // with spaces.
                case "font": fonts.Add(string.Join(' ', p[2..])); break;
                case "tris":
                {
                    int n = int.Parse(p[1], ci);
                    var pts = new Vector2[n]; var uvs = new Vector2[n]; var cols = new Color[n];
                    for (int i = 0; i < n; i++)
                    {
                        // Five fields come before the vertices, and each vertex takes eight: x, y,
                        // u, v and four colour channels. Vertex 1 therefore starts at field 13.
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
                    // Collected over the whole dump, without repeats, because the font atlases are
                    // built with just these characters.
                    cps.Add(int.Parse(p[2], ci));
                    break;
                case "clip": ops.Add(new Clip((int)float.Parse(p[1], ci), (int)float.Parse(p[2], ci), (int)MathF.Ceiling(float.Parse(p[3], ci)), (int)MathF.Ceiling(float.Parse(p[4], ci)))); break;
                case "unclip": ops.Add(new Unclip()); break;
                case "fill":
                {
                    float x = float.Parse(p[1], ci), y = float.Parse(p[2], ci);
                    // Rounds each edge so that a pixel belongs to the fill when its centre does: x
                    // = 10.6 with width 5 covers 11 up to, not including, 16. The size comes from
                    // the rounded edges, so fills that share an edge neither overlap nor leave a
                    // gap.
                    int x0 = (int)MathF.Ceiling(x - 0.5f), y0 = (int)MathF.Ceiling(y - 0.5f);
                    ops.Add(new Fill(x0, y0, (int)MathF.Ceiling(x + float.Parse(p[3], ci) - 0.5f) - x0, (int)MathF.Ceiling(y + float.Parse(p[4], ci) - 0.5f) - y0, C(p, 5)));
                    break;
                }
            }
        }
        return (ops, fonts, cps, textures);
    }
}
