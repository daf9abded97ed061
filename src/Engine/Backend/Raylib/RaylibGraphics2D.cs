using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace Engine.Backend.Raylib;

/// <summary>The interface's 2D drawing through raylib: textured triangles, font glyphs and scissor clipping.</summary>
internal sealed class RaylibGraphics2D : IGraphics2D, IDisposable
{
    private readonly ConditionalWeakTable<UITexture, UploadedTexture> textures = new();
    private readonly List<UploadedTexture> allTextures = new();
    private readonly Dictionary<(FontAsset, int), Raylib_cs.Font> fonts = new();
    // Fonts drawn from their own packed atlas (not the built-in pixel font), whose glyphs can be grown.
    private readonly HashSet<(FontAsset, int)> packedFonts = new();
    private readonly Dictionary<(FontAsset, int size, int radius), OutlineAtlas> outlines = new();
    private readonly Stack<Rect> clips = new();
    private bool disposed;

    private sealed class UploadedTexture { public Texture2D Texture; public int Version = -1; public bool Loaded; }

    /// <summary>Sizes (line heights in pixels) at which font atlases are made; the nearest larger one draws.</summary>
    internal static readonly int[] AtlasSizes = { 40, 100 };

    private unsafe Texture2D Upload(UITexture tex)
    {
        // Looked up before adding: a lambda that adds to the list would be a new delegate on every draw.
        if (!textures.TryGetValue(tex, out var entry))
        {
            entry = new UploadedTexture();
            textures.Add(tex, entry);
            allTextures.Add(entry);
        }
        if (entry.Loaded && entry.Version == tex.Version) return entry.Texture;
        if (entry.Loaded) RL.UnloadTexture(entry.Texture);
        if (tex.FilePath != null) entry.Texture = RL.LoadTexture(tex.FilePath);
        else
        {
            fixed (byte* p = tex.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = RL.LoadTextureFromImage(img);
            }
        }
        RL.SetTextureFilter(entry.Texture, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        entry.Loaded = true;
        entry.Version = tex.Version;
        return entry.Texture;
    }

    public void DrawTriangles(UITexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        if (disposed || vertices.Length < 3) return;
        uint id = texture == null ? Rlgl.GetTextureIdDefault() : Upload(texture).Id;
        UseShader(texture == null);
        Rlgl.DisableBackfaceCulling();
        int n = vertices.Length - vertices.Length % 3;
        int i = 0;
        // Triangles go out as quads with the last corner repeated: raylib keeps the texture of a batch only while
        // the drawing mode stays the same, and glyphs are drawn as quads.
        while (i < n)
        {
            int chunk = Math.Min(n - i, 3 * 256);
            Rlgl.CheckRenderBatchLimit(chunk / 3 * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = i; k < i + chunk; k += 3)
            {
                Emit(vertices[k]); Emit(vertices[k + 1]); Emit(vertices[k + 2]); Emit(vertices[k + 2]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            i += chunk;
        }
    }

    // Flat colour needs no texture read: the default shader would multiply it by the white texel, so the picture is
    // the same, and the software rasteriser skips the sampling on every pixel of a dim or a plain panel.
    private const string FlatFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader flatShader;
    private bool flatLoaded;

    /// <summary>Whether untextured triangles are drawn with the flat program (false where it did not compile).</summary>
    internal bool HasFlatShader => FlatShader() != 0;

    private unsafe uint FlatShader()
    {
        if (!flatLoaded)
        {
            flatLoaded = true;
            using var fs = FlatFragmentShader.ToUtf8Buffer();
            var s = RL.LoadShaderFromMemory(null, fs.AsPointer());
            if (RL.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) flatShader = s;
        }
        return flatShader.Id;
    }

    /// <summary>
    /// Picks the program for what is drawn next; raylib draws what it holds with the old one first. Set on every draw
    /// rather than remembered, as the rest of the frame (billboards, text in the world) expects the default one.
    /// </summary>
    private unsafe void UseShader(bool flat)
    {
        uint id = flat ? FlatShader() : 0;
        if (id != 0) Rlgl.SetShader(id, flatShader.Locs);
        else UseDefaultShader();
    }

    internal static unsafe void UseDefaultShader() => Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

    public void FillRect(Engine.Rect r, Engine.Color color)
    {
        if (disposed) return;
        if (color.A < 1f || additive)
        {
            ScreenFill.DrawQuad(this, r, color);
            return;
        }
        // The pixels whose centres are inside, as the quad would cover them, within the clip in force.
        int x0 = (int)MathF.Ceiling(r.XMin - 0.5f), y0 = (int)MathF.Ceiling(r.YMin - 0.5f);
        int x1 = (int)MathF.Ceiling(r.XMax - 0.5f), y1 = (int)MathF.Ceiling(r.YMax - 0.5f);
        if (clips.Count > 0)
        {
            var (cx, cy, cw, ch) = ScissorOf(clips.Peek());
            x0 = Math.Max(x0, cx); y0 = Math.Max(y0, cy); x1 = Math.Min(x1, cx + cw); y1 = Math.Min(y1, cy + ch);
        }
        if (x1 <= x0 || y1 <= y0) return;
        // A clear: no shading and no blending. The interface is drawn last, so the depth buffer it also clears is
        // not read again this frame. The whole framebuffer is cleared without a scissor, the fastest way.
        Rlgl.DrawRenderBatchActive();
        bool whole = x0 <= 0 && y0 <= 0 && x1 >= RL.GetRenderWidth() && y1 >= RL.GetRenderHeight();
        if (whole) RL.EndScissorMode();
        else RL.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        RL.ClearBackground(RaylibConvert.ToRl(color));
        Apply();
    }

    private bool additive;

    public void SetAdditive(bool additive)
    {
        if (disposed) return;
        this.additive = additive;
        if (additive) RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        else RL.EndBlendMode();
    }

    private static void Emit(in UIVertex v)
    {
        var c = RaylibConvert.ToRl(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private static int AtlasSize(float pixelHeight)
    {
        foreach (var s in AtlasSizes) if (pixelHeight <= s) return s;
        return AtlasSizes[^1];
    }

    private unsafe Raylib_cs.Font FontFor(FontAsset asset, float pixelHeight)
    {
        int size = AtlasSize(pixelHeight);
        if (fonts.TryGetValue((asset, size), out var f)) return f;
        var packed = asset.Data.Length == 0 ? null : RaylibFontAtlas.Take(asset, size);
        if (packed != null)
        {
            f = new Raylib_cs.Font
            {
                BaseSize = size,
                GlyphCount = packed.Count,
                GlyphPadding = RaylibFontAtlas.Padding,
                Glyphs = packed.Glyphs,
                Recs = packed.Recs,
                Texture = RL.LoadTextureFromImage(packed.Atlas),
            };
            RL.UnloadImage(packed.Atlas);
            if (f.Texture.Id != 0) RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            else
            {
                RL.UnloadFont(f);
                packed = null;
            }
        }
        if (packed == null)
        {
            if (asset.Data.Length > 0) EngineLog.Error($"Font {asset.Name} could not be loaded for drawing; using the built-in pixel font.");
            f = RL.GetFontDefault();
        }
        else packedFonts.Add((asset, size));
        fonts[(asset, size)] = f;
        return f;
    }

    public void DrawGlyph(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, Engine.Color color)
    {
        if (disposed) return;
        var f = FontFor(font, pixelHeight);
        UseDefaultShader();
        RL.DrawTextCodepoint(f, codepoint, Snap(topLeft), pixelHeight, RaylibConvert.ToRl(color));
    }

    /// <summary>Grown glyphs are baked up to this many atlas pixels; wider outlines are drawn as copies.</summary>
    internal const int MaxOutlineRadius = 12;

    public void DrawGlyphOutline(FontAsset font, int codepoint, Vector2 topLeft, float pixelHeight, float radius, Engine.Color color)
    {
        if (disposed) return;
        var f = FontFor(font, pixelHeight);
        int size = AtlasSize(pixelHeight);
        int r = (int)MathF.Round(radius * size / pixelHeight);
        UseDefaultShader();
        if (r >= 1 && r <= MaxOutlineRadius && packedFonts.Contains((font, size)) && Outline(font, size, r, f) is { } grown)
        {
            // One grown glyph stands for eight overlapping copies, which stack to about twice the colour's strength.
            float a = color.A;
            RL.DrawTextCodepoint(grown, codepoint, Snap(topLeft), pixelHeight, RaylibConvert.ToRl(color.WithAlpha(1 - (1 - a) * (1 - a))));
            return;
        }
        // Until its atlas is baked (on a worker), or beyond the baked widths.
        GlyphOutlines.DrawCopies(this, font, codepoint, topLeft, pixelHeight, radius, color);
    }

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X * 2) / 2, MathF.Round(p.Y));

    /// <summary>A font's glyphs grown by a radius, packed into an atlas of their own; baked on a worker on first use.</summary>
    private sealed unsafe class OutlineAtlas
    {
        public Task<(Raylib_cs.Image atlas, IntPtr recs)>? Baking;
        public Raylib_cs.Font Font;
        public bool Ready, Failed;
    }

    // Apart from the caller: a lambda over its parameters would make a closure on every glyph drawn.
    private static unsafe Task<(Raylib_cs.Image atlas, IntPtr recs)> StartBaking(IntPtr glyphs, int count, int size, int radius) =>
        Task.Run(() => GlyphGrowth.Bake((GlyphInfo*)glyphs, count, size, radius));

    private unsafe Raylib_cs.Font? Outline(FontAsset asset, int size, int radius, Raylib_cs.Font source)
    {
        var key = (asset, size, radius);
        if (!outlines.TryGetValue(key, out var o))
        {
            outlines[key] = o = new OutlineAtlas();
            o.Baking = StartBaking((IntPtr)source.Glyphs, source.GlyphCount, size, radius);
        }
        if (o.Ready) return o.Font;
        if (o.Failed || o.Baking is not { IsCompleted: true } baking) return null;
        o.Baking = null;
        if (!baking.IsCompletedSuccessfully) { o.Failed = true; EngineLog.Exception(baking.Exception!); return null; }
        var (atlas, recs) = baking.Result;
        o.Font = source;
        o.Font.Recs = (Rectangle*)recs;
        o.Font.GlyphPadding = GlyphGrowth.PaddingFor(radius);
        o.Font.Texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        if (o.Font.Texture.Id == 0) { o.Failed = true; RL.MemFree(o.Font.Recs); return null; }
        RL.SetTextureFilter(o.Font.Texture, TextureFilter.Bilinear);
        o.Ready = true;
        return o.Font;
    }

    public void PushClip(Rect screenRect)
    {
        clips.Push(screenRect);
        Apply();
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        Apply();
    }

    private void Apply()
    {
        if (clips.Count == 0) { RL.EndScissorMode(); return; }
        var (x, y, w, h) = ScissorOf(clips.Peek());
        RL.BeginScissorMode(x, y, w, h);
    }

    private static (int x, int y, int w, int h) ScissorOf(Engine.Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        return (x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    public unsafe void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!RL.IsWindowReady()) return;
        foreach (var s in allTextures) if (s.Loaded) RL.UnloadTexture(s.Texture);
        if (flatShader.Id != 0) { UseDefaultShader(); RL.UnloadShader(flatShader); }
        var def = RL.GetFontDefault();
        // A grown atlas shares its glyphs with its font: only its texture and rectangles are its own.
        foreach (var o in outlines.Values)
        {
            if (o.Ready) { RL.UnloadTexture(o.Font.Texture); RL.MemFree(o.Font.Recs); }
            else if (o.Baking is { } b && b.Wait(TimeSpan.FromSeconds(5)) && b.IsCompletedSuccessfully) { RL.UnloadImage(b.Result.atlas); RL.MemFree((void*)b.Result.recs); }
        }
        outlines.Clear();
        foreach (var f in fonts.Values) if (f.Texture.Id != def.Texture.Id) RL.UnloadFont(f);
        fonts.Clear();
    }
}
