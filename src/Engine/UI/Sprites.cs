using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Pixels for the interface: RGBA bytes, row 0 at the top. Either made in memory or read from a PNG file by the
/// drawing backend. Bump <see cref="Version"/> after changing <see cref="Pixels"/> so the backend uploads it again.
/// </summary>
public sealed class UITexture
{
    public UITexture(int width, int height, byte[]? pixels = null, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height; Name = name;
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
    }

    /// <summary>A texture painted by code the first time its pixels are read (when it is first drawn), not before.</summary>
    internal UITexture(int width, int height, Action<byte[]> paint, string name) : this(width, height, (byte[]?)null, name)
    {
        this.paint = paint;
    }

    private UITexture(string file, int width, int height, string name)
    {
        FilePath = file; Width = width; Height = height; Name = name; pixels = Array.Empty<byte>();
    }

    /// <summary>A texture read from an image file by the backend (the size is read from the PNG header).</summary>
    public static UITexture? FromFile(string path)
    {
        if (!File.Exists(path)) return null;
        var head = new byte[24];
        try
        {
            using var f = RegularFile.OpenRead(path);
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Image file could not be read: {path} ({ex.Message})");
            return null;
        }
        if (head[0] != 0x89 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') return null;
        int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        return new UITexture(path, w, h, Path.GetFileNameWithoutExtension(path));
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] pixels;
    private Action<byte[]>? paint;

    public byte[] Pixels
    {
        get
        {
            if (Volatile.Read(ref paint) != null) PaintOnce();
            return pixels;
        }
    }

    /// <summary>Starts the painting on a worker now, so it is done (or nearly) by the time the texture is first drawn.</summary>
    internal void PaintInBackground()
    {
        if (Volatile.Read(ref paint) != null) Task.Run(PaintOnce);
    }

    private void PaintOnce()
    {
        lock (pixels)
        {
            var p = paint;
            if (p == null) return;
            try { p(pixels); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            Volatile.Write(ref paint, null);
        }
    }
    public string? FilePath { get; }
    public int Version { get; set; }
    /// <summary>Smooth (bilinear) sampling; off for pixel art.</summary>
    public bool Smooth { get; set; } = true;

    public static readonly UITexture White = new(1, 1, new byte[] { 255, 255, 255, 255 }, "White");
}

/// <summary>A region of a texture with a border for nine-slicing (left, bottom, right, top in pixels) and a pivot.</summary>
public sealed class Sprite
{
    public Sprite(string name, UITexture texture, Rect rect, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Name = name; Texture = texture; Rect = rect; Border = border; Pivot = pivot ?? new Vector2(0.5f, 0.5f); PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(UITexture texture, string? name = null) =>
        new(name ?? texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height));

    public string Name { get; }
    public UITexture Texture { get; }
    /// <summary>Pixels in the texture, from its top-left corner.</summary>
    public Rect Rect { get; }
    /// <summary>Slicing border: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public bool HasBorder => Border != Vector4.Zero;

    private int opaqueVersion = -1;
    private bool opaqueWhole, opaqueCenter;

    /// <summary>
    /// Whether every pixel is fully opaque, of the whole sprite or only inside its slicing border: what it covers
    /// need not be drawn. False for a texture read from a file, whose pixels only the backend reads.
    /// </summary>
    internal bool IsOpaque(bool centerOnly)
    {
        if (Texture.FilePath != null) return false;
        if (opaqueVersion != Texture.Version)
        {
            var px = Texture.Pixels;
            opaqueWhole = Opaque(px, Rect.X, Rect.Y, Rect.XMax, Rect.YMax);
            opaqueCenter = opaqueWhole || Opaque(px, Rect.X + Border.X, Rect.Y + Border.W, Rect.XMax - Border.Z, Rect.YMax - Border.Y);
            opaqueVersion = Texture.Version;
        }
        return centerOnly ? opaqueCenter : opaqueWhole;
    }

    private bool Opaque(byte[] px, float x0, float y0, float x1, float y1)
    {
        int xa = Math.Max(0, (int)MathF.Floor(x0)), ya = Math.Max(0, (int)MathF.Floor(y0));
        int xb = Math.Min(Texture.Width, (int)MathF.Ceiling(x1)), yb = Math.Min(Texture.Height, (int)MathF.Ceiling(y1));
        if (xb <= xa || yb <= ya || px.Length < Texture.Width * Texture.Height * 4) return false;
        for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
                if (px[(y * Texture.Width + x) * 4 + 3] != 255) return false;
        return true;
    }

    private int tightVersion = -1;
    private Rect tight;

    /// <summary>
    /// The part of <see cref="Rect"/> that holds every pixel that is not fully transparent, with a margin of two
    /// pixels so that smooth sampling at its edge reads only transparent ones: a quad over it draws the same picture
    /// as one over the whole sprite, over less of the screen. The whole rectangle when that cannot be known (a texture
    /// read from a file) or nothing is gained.
    /// </summary>
    internal Rect TightRect
    {
        get
        {
            if (Texture.FilePath != null) return Rect;
            if (tightVersion != Texture.Version)
            {
                tight = Bounds(Texture.Pixels);
                tightVersion = Texture.Version;
            }
            return tight;
        }
    }

    private Rect Bounds(byte[] px)
    {
        int xa = Math.Max(0, (int)MathF.Floor(Rect.X)), ya = Math.Max(0, (int)MathF.Floor(Rect.Y));
        int xb = Math.Min(Texture.Width, (int)MathF.Ceiling(Rect.XMax)), yb = Math.Min(Texture.Height, (int)MathF.Ceiling(Rect.YMax));
        if (xb <= xa || yb <= ya || px.Length < Texture.Width * Texture.Height * 4) return Rect;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = ya; y < yb; y++)
        {
            int row = y * Texture.Width;
            for (int x = xa; x < xb; x++)
            {
                if (px[(row + x) * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        // Wholly transparent: an empty rectangle (nothing to draw).
        if (x1 < 0) return new Rect(Rect.X, Rect.Y, 0, 0);
        const int margin = 2;
        var r = Engine.Rect.MinMax(MathF.Max(Rect.X, x0 - margin), MathF.Max(Rect.Y, y0 - margin), MathF.Min(Rect.XMax, x1 + 1 + margin), MathF.Min(Rect.YMax, y1 + 1 + margin));
        // Not worth a different quad for less than a tenth.
        return r.Width * r.Height > 0.9f * Rect.Width * Rect.Height ? Rect : r;
    }

    /// <summary>Texture coordinates (0..1, v down) of a point given in sprite pixels from the bottom-left corner.</summary>
    public Vector2 Uv(float px, float py) =>
        new((Rect.X + px) / Texture.Width, (Rect.Y + Rect.Height - py) / Texture.Height);
}

/// <summary>
/// Named sprite sets found by name (the icon atlas registers one). Rich-text sprite tags look sprites up here:
/// <c>&lt;sprite="star" index=0&gt;</c> takes sprite 0 of the set "star", or the sprite named "star" of the default set.
/// </summary>
public sealed class SpriteAsset
{
    private static readonly Dictionary<string, SpriteAsset> byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> sprites = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public SpriteAsset(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<Sprite> Sprites => sprites;

    /// <summary>The set that name-only tags use.</summary>
    public static SpriteAsset? Default { get; set; }

    public void Add(Sprite s)
    {
        index[s.Name] = sprites.Count;
        sprites.Add(s);
    }

    public Sprite? Get(int i) => i >= 0 && i < sprites.Count ? sprites[i] : null;
    public Sprite? Get(string name) => index.TryGetValue(name, out var i) ? sprites[i] : null;

    public static void Register(SpriteAsset asset) { lock (byName) byName[asset.Name] = asset; }

    public static SpriteAsset? Find(string name)
    {
        IconAtlas.EnsureRegistered();
        lock (byName) return byName.TryGetValue(name, out var a) ? a : null;
    }

    /// <summary>Resolves a sprite tag: a set name with an index, or a sprite name in the default set.</summary>
    public static Sprite? Resolve(string? assetName, int spriteIndex, string? spriteName)
    {
        IconAtlas.EnsureRegistered();
        if (spriteName != null) return (assetName != null ? Find(assetName)?.Get(spriteName) : null) ?? Default?.Get(spriteName);
        if (assetName != null)
        {
            var a = Find(assetName);
            if (a != null) return a.Get(Math.Max(0, spriteIndex));
            return spriteIndex <= 0 ? Default?.Get(assetName) : null;
        }
        return Default?.Get(spriteIndex);
    }
}

/// <summary>Lets <see cref="Resources"/> find sprites (icon names, or PNG files) and textures (PNG files).</summary>
internal static class SpriteLoaders
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterLoader<UITexture>(path => Resources.ResolveFile(path, ".png") is { } f ? UITexture.FromFile(f) : null);
        Resources.RegisterLoader<Sprite>(path =>
        {
            var name = path.StartsWith("Icons/", StringComparison.Ordinal) ? path[6..] : path;
            if (IconAtlas.Find(name) is { } icon) return icon;
            return Resources.ResolveFile(path, ".png") is { } f && UITexture.FromFile(f) is { } t ? Sprite.Create(t, Path.GetFileNameWithoutExtension(f)) : null;
        });
    }
}
