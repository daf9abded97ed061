using System.Numerics;
using System.Reflection;

namespace Engine.UI;

/// <summary>Marks a static method <c>void M(IconSet icons)</c> that adds the code-drawn icons of a game to the atlas.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class IconDrawingsAttribute : Attribute { }

/// <summary>The icons handed to the atlas: a name, how it is painted and, for a nine-sliced icon, its border in pixels.</summary>
public sealed class IconSet
{
    internal readonly List<(string name, Action<IconPainter> draw, float border)> items = new();

    public void Add(string name, Action<IconPainter> draw, float border = 0) => items.Add((name, draw, border));
}

/// <summary>
/// Code-drawn icons in one texture, painted when first asked for from every <see cref="IconDrawingsAttribute"/>
/// method. Every icon is a sprite of the set "Icons" (the default set of rich-text sprite tags) and also a
/// one-sprite set of its own name.
/// </summary>
public static class IconAtlas
{
    public const int Cell = 128;
    private const int Columns = 8;
    private const int Bands = 8;
    private static readonly object gate = new();
    private static SpriteAsset? asset;
    private static string[] names = Array.Empty<string>();

    /// <summary>Icon names, in atlas order.</summary>
    public static IReadOnlyList<string> Names { get { EnsureRegistered(); return names; } }

    public static SpriteAsset Asset { get { EnsureRegistered(); return asset!; } }
    public static UITexture Texture => Asset.Sprites[0].Texture;

    public static Sprite Get(string name) => Asset.Get(name) ?? throw new KeyNotFoundException($"No icon named '{name}'.");
    public static Sprite? Find(string name) => Asset.Get(name);

    internal static void EnsureRegistered()
    {
        if (asset != null) return;
        lock (gate)
        {
            if (asset != null) return;
            var set = new IconSet();
            // By assembly, type and method name, whatever order the metadata lists them in. A plain sort: the ordered
            // query it replaces cost the start milliseconds of generic set-up for a handful of methods.
            var methods = new List<MethodInfo>(AssemblyScan.StaticMethodsWith<IconDrawingsAttribute>());
            methods.Sort(static (x, y) =>
            {
                int c = string.CompareOrdinal(x.DeclaringType?.Assembly.GetName().Name, y.DeclaringType?.Assembly.GetName().Name);
                if (c == 0) c = string.CompareOrdinal(x.DeclaringType?.FullName, y.DeclaringType?.FullName);
                return c != 0 ? c : string.CompareOrdinal(x.Name, y.Name);
            });
            foreach (var m in methods)
            {
                // A delegate rather than reflection's invoke, which sets up more for a call made once.
                var define = m.CreateDelegate<Action<IconSet>>();
                try { define(set); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            int rows = Math.Max(1, (set.items.Count + Columns - 1) / Columns);
            var items = set.items.ToArray();
            var tex = new UITexture(Columns * Cell, rows * Cell, px => Paint(items, px, Columns * Cell), "Icons");
            // A window draws the icons in its first frame: paint them while the rest of the scene is built.
            if (!Application.IsHeadless) tex.PaintInBackground();
            var a = new SpriteAsset("Icons");
            for (int i = 0; i < items.Length; i++)
            {
                var (name, _, b) = items[i];
                int ox = (i % Columns) * Cell, oy = (i / Columns) * Cell;
                var border = b > 0 ? new Vector4(b, b, b, b) : Vector4.Zero;
                // One pixel in from the cell edge, so smooth sampling never picks up the next icon.
                var sprite = new Sprite(name, tex, new Rect(ox + 1, oy + 1, Cell - 2, Cell - 2), border);
                a.Add(sprite);
                var own = new SpriteAsset(name);
                own.Add(sprite);
                SpriteAsset.Register(own);
            }
            names = new string[items.Length];
            for (int i = 0; i < items.Length; i++) names[i] = items[i].name;
            if (names.Length == 0) a.Add(new Sprite("white", tex, new Rect(0, 0, 1, 1), Vector4.Zero));
            SpriteAsset.Register(a);
            SpriteAsset.Default ??= a;
            asset = a;
        }
    }

    /// <summary>
    /// Paints every icon into its cell, on several cores: the cells do not overlap. Runs when the atlas is first
    /// drawn, so a run that never draws (headless) never paints.
    /// </summary>
    private static void Paint((string name, Action<IconPainter> draw, float border)[] items, byte[] pixels, int width)
    {
        // Each icon in bands of rows: one slow icon would otherwise hold up the rest. A band replays all of its
        // icon's layers, so the pixels come out as if painted in one go.
        Parallel.For(0, items.Length * Bands, job =>
        {
            int i = job / Bands, band = job % Bands;
            var painter = new IconPainter(pixels, width)
            {
                Origin = new Vector2((i % Columns) * Cell, (i / Columns) * Cell),
                FromRow = band * (Cell / Bands), ToRow = (band + 1) * (Cell / Bands),
            };
            try { items[i].draw(painter); }
            catch (Exception ex) { if (band == 0) EngineLog.Exception(ex); }
        });
    }
}

/// <summary>Paints anti-aliased shapes given by signed distances (negative inside) into one icon cell.</summary>
public sealed class IconPainter
{
    private readonly byte[] px;
    private readonly int width;
    internal Vector2 Origin;
    /// <summary>The rows of the cell this painter fills (a band of it, when icons are painted in parallel).</summary>
    internal int FromRow, ToRow = IconAtlas.Cell;
    internal IconPainter(byte[] pixels, int width) { px = pixels; this.width = width; }

    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color)
    {
        int ox = (int)Origin.X, oy = (int)Origin.Y;
        for (int y = FromRow; y < ToRow; y++)
            for (int x = 0; x < IconAtlas.Cell; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Math.Clamp(0.5f - sdf(q), 0f, 1f);
                if (cov <= 0) continue;
                var col = color(q);
                float a = col.A * cov;
                int i = ((oy + y) * width + ox + x) * 4;
                float da = px[i + 3] / 255f;
                float oa = a + da * (1 - a);
                if (oa <= 0) continue;
                for (int k = 0; k < 3; k++)
                {
                    float src = k == 0 ? col.R : k == 1 ? col.G : col.B;
                    float dst = px[i + k] / 255f;
                    px[i + k] = (byte)Math.Clamp((int)MathF.Round((src * a + dst * da * (1 - a)) / oa * 255f), 0, 255);
                }
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255);
            }
    }
}

/// <summary>Signed distances in pixels (y down) of the shapes the icons are made of.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    }

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1) * MathF.Min(r.X, r.Y);
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>Half a ring: the upper half (y smaller than the centre) or the lower half.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float halfWidth, bool upper)
    {
        float ring = Ring(p, c, r, halfWidth);
        float half = upper ? p.Y - c.Y : c.Y - p.Y;
        return MathF.Max(ring, half);
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, v);
    }

    public static float Heart(Vector2 p, Vector2 c, float size)
    {
        // Two circles and a point below, joined.
        float r = size * 0.52f;
        var l = c + new Vector2(-size * 0.45f, -size * 0.28f);
        var rr = c + new Vector2(size * 0.45f, -size * 0.28f);
        float circles = MathF.Min(Circle(p, l, r), Circle(p, rr, r));
        var tri = new[] { c + new Vector2(-size * 0.93f, -size * 0.12f), c + new Vector2(size * 0.93f, -size * 0.12f), c + new Vector2(0, size * 0.95f) };
        return MathF.Min(circles, Polygon(p, tri));
    }
}
