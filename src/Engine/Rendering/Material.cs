using System.Numerics;
using Engine.Tweening;

namespace Engine.Rendering;

/// <summary>How a material mixes with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Solid, written to depth.</summary>
    Opaque,
    /// <summary>Mixed by alpha, drawn after solids from back to front.</summary>
    Transparent,
    /// <summary>Added to what is behind (glows, sparks), drawn after solids.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a colour, an optional texture with offset and tiling (a moving surface scrolls by its offset),
/// lit or unlit. Materials can be shared by many renderers; change a shared one and all of them change.
/// Colour tweens work on a material directly (it is an <see cref="IColorTarget"/>).
/// </summary>
public sealed class Material : IColorTarget
{
    public Material(Color color, Texture? texture = null, string name = "Material")
    {
        Color = color; Texture = texture; Name = name;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    /// <summary>Added to texture coordinates (after tiling); wraps around.</summary>
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Shown at full colour without light and shade.</summary>
    public bool Unlit { get; set; }
    /// <summary>Solid materials whose colour's alpha falls below 1 draw as <see cref="BlendMode.Transparent"/>.</summary>
    public BlendMode Blend { get; set; }

    /// <summary>The mode drawing uses: solids with a faded colour count as transparent.</summary>
    public BlendMode EffectiveBlend => Blend == BlendMode.Opaque && Color.A < 0.999f ? BlendMode.Transparent : Blend;

    /// <summary>The shader it is drawn with, when it names one: it decides which texture properties it has.</summary>
    public Shader? Shader { get; set; }
    /// <summary>The texture an interface graphic draws with this material (its "_MainTex").</summary>
    public UI.UITexture? MainTexture { get; set; }

    /// <summary>Whether the material has the texture property: its shader's, or only "_MainTex" without a shader.</summary>
    public bool HasProperty(string name) => Shader?.HasProperty(name) ?? name == Shader.MainTexProperty;

    public Material Clone(string? name = null) => new(Color, Texture, name ?? Name)
    {
        TextureOffset = TextureOffset, TextureScale = TextureScale, Unlit = Unlit, Blend = Blend, Shader = Shader, MainTexture = MainTexture,
    };

    public override string ToString() => $"Material {Name} {Color}";
}

/// <summary>An image in memory (rows from the top), uploaded by the drawing backend on first use.</summary>
public sealed class Texture
{
    public Texture(int width, int height, Color[] pixels, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException("A texture needs width x height pixels.");
        Width = width; Height = height; Pixels = pixels; Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    /// <summary>Smooth sampling between pixels, or hard pixels.</summary>
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    /// <summary>Stripes across x (for moving surfaces): <paramref name="stripes"/> pairs of bands.</summary>
    public static Texture Stripes(int size, int stripes, Color a, Color b, string name = "Stripes")
    {
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = (x * stripes * 2 / size) % 2 == 0 ? a : b;
        return new Texture(size, size, px, name);
    }

    /// <summary>A checker board of <paramref name="cells"/> by <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells, Color a, Color b, string name = "Checker")
    {
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b;
        return new Texture(size, size, px, name);
    }

    /// <summary>A soft round spot, white with alpha falling to 0 at the edge (for particles).</summary>
    public static Texture SoftDot(int size = 32, string name = "SoftDot")
    {
        var px = new Color[size * size];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = MathX.Clamp01(1f - d);
                px[y * size + x] = new Color(1, 1, 1, a * a);
            }
        return new Texture(size, size, px, name);
    }
}

/// <summary>
/// A named way of drawing: how it blends and which texture properties a material of it has. Shaders are found by
/// name once registered (the libraries that ship one register it).
/// </summary>
public sealed class Shader
{
    public const string MainTexProperty = "_MainTex";

    private static readonly Dictionary<string, Shader> registered = new(StringComparer.Ordinal);
    private readonly string[] textureProperties;

    public Shader(string name, BlendMode blend, params string[] textureProperties)
    {
        Name = name; Blend = blend; this.textureProperties = textureProperties;
    }

    public string Name { get; }
    public BlendMode Blend { get; }
    public IReadOnlyList<string> TextureProperties => textureProperties;

    public bool HasProperty(string name) => Array.IndexOf(textureProperties, name) >= 0;

    /// <summary>Makes the shader findable by its name (replacing one of the same name); returns it.</summary>
    public static Shader Register(Shader shader)
    {
        lock (registered) registered[shader.Name] = shader;
        return shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (registered) return registered.TryGetValue(name, out var s) ? s : null;
    }

    public override string ToString() => "Shader " + Name;
}
