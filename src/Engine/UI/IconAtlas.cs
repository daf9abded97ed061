using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The game's own icons, drawn by code into one texture when first asked for: coin, gem, heart, the four boosters
/// (magnet, undo, switch, balloon), lock, stars, check, close, buttons, panels and bar pieces. Every icon is a sprite
/// of the set "Icons" (the default set of rich-text sprite tags) and also a one-sprite set of its own name.
/// </summary>
public static class IconAtlas
{
    public const int Cell = 128;
    private const int Columns = 8;
    private static readonly object gate = new();
    private static SpriteAsset? asset;

    /// <summary>Icon names, in atlas order.</summary>
    public static readonly string[] Names =
    {
        "coin", "gem", "heart", "booster_magnet", "booster_undo", "booster_switch", "booster_balloon", "lock",
        "star", "star_empty", "check", "close", "button_green", "button_blue", "button_red", "button_yellow",
        "panel", "panel_dark", "bar_back", "bar_fill", "circle", "white", "plus", "arrow_right",
    };

    /// <summary>Names of the icons made to be nine-sliced, with their border in pixels.</summary>
    private static readonly Dictionary<string, float> sliced = new()
    {
        ["button_green"] = 44, ["button_blue"] = 44, ["button_red"] = 44, ["button_yellow"] = 44,
        ["panel"] = 48, ["panel_dark"] = 48, ["bar_back"] = 40, ["bar_fill"] = 40,
    };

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
            int rows = (Names.Length + Columns - 1) / Columns;
            var tex = new UITexture(Columns * Cell, rows * Cell, null, "Icons");
            var painter = new Painter(tex);
            var a = new SpriteAsset("Icons");
            for (int i = 0; i < Names.Length; i++)
            {
                int ox = (i % Columns) * Cell, oy = (i / Columns) * Cell;
                painter.Origin = new Vector2(ox, oy);
                Draw(Names[i], painter);
                var border = sliced.TryGetValue(Names[i], out var b) ? new Vector4(b, b, b, b) : Vector4.Zero;
                // One pixel in from the cell edge, so smooth sampling never picks up the next icon.
                var sprite = new Sprite(Names[i], tex, new Rect(ox + 1, oy + 1, Cell - 2, Cell - 2), border);
                a.Add(sprite);
                var own = new SpriteAsset(Names[i]);
                own.Add(sprite);
                SpriteAsset.Register(own);
            }
            SpriteAsset.Register(a);
            SpriteAsset.Default ??= a;
            asset = a;
        }
    }

    private static Color Hex(string h) { Color.TryParseHex(h, out var c); return c; }

    private static void Draw(string name, Painter p)
    {
        var c = new Vector2(64, 64);
        switch (name)
        {
            case "coin":
                p.Fill(q => Sdf.Circle(q, c, 58), q => Hex("#B8860B"));
                p.Fill(q => Sdf.Circle(q, c, 52), q => Color.Lerp(Hex("#FFE066"), Hex("#F5A623"), q.Y / 128f));
                p.Fill(q => Sdf.Ring(q, c, 38, 5), q => Hex("#D4901A"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(7, 22), 3), q => Hex("#C07A10"));
                p.Fill(q => Sdf.Circle(q, new Vector2(44, 40), 9), q => new Color(1, 1, 1, 0.55f));
                break;
            case "gem":
            {
                var outer = new[] { new Vector2(64, 118), new Vector2(8, 50), new Vector2(30, 16), new Vector2(98, 16), new Vector2(120, 50) };
                p.Fill(q => Sdf.Polygon(q, outer), q => Hex("#1E6FD9"));
                var inner = new[] { new Vector2(64, 108), new Vector2(18, 50), new Vector2(35, 24), new Vector2(93, 24), new Vector2(110, 50) };
                p.Fill(q => Sdf.Polygon(q, inner), q => Color.Lerp(Hex("#7FD4FF"), Hex("#2F8CF0"), q.Y / 110f));
                var top = new[] { new Vector2(18, 50), new Vector2(35, 24), new Vector2(93, 24), new Vector2(110, 50) };
                p.Fill(q => Sdf.Polygon(q, top), q => new Color(1, 1, 1, 0.35f));
                break;
            }
            case "heart":
                p.Fill(q => Sdf.Heart(q, c, 60), q => Hex("#A3122A"));
                p.Fill(q => Sdf.Heart(q, c, 52), q => Color.Lerp(Hex("#FF6B81"), Hex("#E0223F"), q.Y / 128f));
                p.Fill(q => Sdf.Circle(q, new Vector2(42, 42), 9), q => new Color(1, 1, 1, 0.6f));
                break;
            case "booster_magnet":
                p.Fill(q => Sdf.Arc(q, new Vector2(64, 58), 34, 16, upper: false), q => Hex("#E53935"));
                p.Fill(q => Sdf.Box(q, new Vector2(30, 38), new Vector2(16, 24), 2), q => Hex("#E53935"));
                p.Fill(q => Sdf.Box(q, new Vector2(98, 38), new Vector2(16, 24), 2), q => Hex("#E53935"));
                p.Fill(q => Sdf.Box(q, new Vector2(30, 20), new Vector2(16, 9), 2), q => Hex("#E0E0E0"));
                p.Fill(q => Sdf.Box(q, new Vector2(98, 20), new Vector2(16, 9), 2), q => Hex("#E0E0E0"));
                break;
            case "booster_undo":
                // Three quarters of a ring, open at the lower left, ending in an arrow head pointing down.
                p.Fill(q => MathF.Max(Sdf.Ring(q, new Vector2(66, 64), 34, 10), (q.X < 66 && q.Y > 64) ? 1 : -1), q => Hex("#8E44AD"));
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(12, 58), new Vector2(52, 58), new Vector2(32, 90) }), q => Hex("#8E44AD"));
                break;
            case "booster_switch":
                p.Fill(q => Sdf.Box(q, new Vector2(58, 42), new Vector2(36, 8), 3), q => Hex("#2E9E5B"));
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(88, 20), new Vector2(118, 42), new Vector2(88, 64) }), q => Hex("#2E9E5B"));
                p.Fill(q => Sdf.Box(q, new Vector2(70, 88), new Vector2(36, 8), 3), q => Hex("#F39C12"));
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(40, 66), new Vector2(10, 88), new Vector2(40, 110) }), q => Hex("#F39C12"));
                break;
            case "booster_balloon":
                p.Fill(q => Sdf.Box(q, new Vector2(64, 104), new Vector2(2, 20), 1), q => Hex("#555555"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(64, 50), new Vector2(38, 46)), q => Color.Lerp(Hex("#FF8AB3"), Hex("#E91E63"), q.Y / 96f));
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(56, 100), new Vector2(72, 100), new Vector2(64, 90) }), q => Hex("#E91E63"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(50, 34), new Vector2(8, 13)), q => new Color(1, 1, 1, 0.6f));
                break;
            case "lock":
                p.Fill(q => Sdf.Arc(q, new Vector2(64, 54), 26, 9, upper: true), q => Hex("#9E9E9E"));
                p.Fill(q => Sdf.Box(q, new Vector2(38, 62), new Vector2(4.5f, 10), 1), q => Hex("#9E9E9E"));
                p.Fill(q => Sdf.Box(q, new Vector2(90, 62), new Vector2(4.5f, 10), 1), q => Hex("#9E9E9E"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 86), new Vector2(40, 30), 8), q => Color.Lerp(Hex("#FFCA28"), Hex("#F57F17"), q.Y / 128f));
                p.Fill(q => Sdf.Circle(q, new Vector2(64, 82), 8), q => Hex("#5D4037"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 96), new Vector2(3.5f, 9), 2), q => Hex("#5D4037"));
                break;
            case "star":
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 60, 28), q => Hex("#E69500"));
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 50, 23), q => Color.Lerp(Hex("#FFF176"), Hex("#FFB300"), q.Y / 128f));
                break;
            case "star_empty":
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 60, 28), q => Hex("#6D6D80"));
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 50, 23), q => Hex("#A9A9BC"));
                break;
            case "check":
                p.Fill(q => Sdf.Segment(q, new Vector2(26, 66), new Vector2(54, 94), 11), q => Hex("#43A047"));
                p.Fill(q => Sdf.Segment(q, new Vector2(54, 94), new Vector2(104, 34), 11), q => Hex("#43A047"));
                break;
            case "close":
                p.Fill(q => Sdf.Circle(q, c, 56), q => Hex("#B71C1C"));
                p.Fill(q => Sdf.Circle(q, c, 50), q => Color.Lerp(Hex("#FF6E6E"), Hex("#E53935"), q.Y / 128f));
                p.Fill(q => Sdf.Segment(q, new Vector2(44, 44), new Vector2(84, 84), 8), q => Color.White);
                p.Fill(q => Sdf.Segment(q, new Vector2(84, 44), new Vector2(44, 84), 8), q => Color.White);
                break;
            case "button_green": Button(p, "#2E7D32", "#8BE07A", "#3FA845"); break;
            case "button_blue": Button(p, "#1A4F9C", "#7CC4FF", "#2F7FE0"); break;
            case "button_red": Button(p, "#9E1B1B", "#FF8A80", "#E53935"); break;
            case "button_yellow": Button(p, "#B26A00", "#FFE082", "#FFB300"); break;
            case "panel":
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 30), q => Hex("#7A4A1F"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(56, 56), 26), q => Color.Lerp(Hex("#FFF8E7"), Hex("#FCE9C5"), q.Y / 128f));
                break;
            case "panel_dark":
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 30), q => Hex("#1B2440"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(57, 57), 26), q => Color.Lerp(Hex("#3A4A7A"), Hex("#2A355C"), q.Y / 128f));
                break;
            case "bar_back":
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 40), q => Hex("#3E2A14"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(57, 57), 36), q => Hex("#6B4E2E"));
                break;
            case "bar_fill":
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 40), q => Color.Lerp(Hex("#FFFFFF"), Hex("#D0D0D0"), q.Y / 128f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 36), new Vector2(44, 12), 12), q => new Color(1, 1, 1, 0.5f));
                break;
            case "circle": p.Fill(q => Sdf.Circle(q, c, 62), q => Color.White); break;
            case "white": p.Fill(q => -10, q => Color.White); break;
            case "plus":
                p.Fill(q => Sdf.Circle(q, c, 56), q => Hex("#2E7D32"));
                p.Fill(q => Sdf.Circle(q, c, 50), q => Hex("#4CAF50"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(30, 8), 3), q => Color.White);
                p.Fill(q => Sdf.Box(q, c, new Vector2(8, 30), 3), q => Color.White);
                break;
            case "arrow_right":
                p.Fill(q => Sdf.Box(q, new Vector2(50, 64), new Vector2(34, 12), 4), q => Color.White);
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(74, 28), new Vector2(118, 64), new Vector2(74, 100) }), q => Color.White);
                break;
        }
    }

    private static void Button(Painter p, string edge, string top, string bottom)
    {
        var c = new Vector2(64, 64);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 68), new Vector2(62, 58), 30), q => Hex(edge));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 62), new Vector2(56, 52), 26), q => Color.Lerp(Hex(top), Hex(bottom), (q.Y - 10) / 90f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 34), new Vector2(44, 12), 12), q => new Color(1, 1, 1, 0.35f));
        _ = c;
    }

    /// <summary>Paints anti-aliased shapes given by signed distances (negative inside) into a texture cell.</summary>
    private sealed class Painter
    {
        private readonly UITexture tex;
        public Vector2 Origin;
        public Painter(UITexture t) { tex = t; }

        public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color)
        {
            var px = tex.Pixels;
            int ox = (int)Origin.X, oy = (int)Origin.Y;
            for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Math.Clamp(0.5f - sdf(q), 0f, 1f);
                if (cov <= 0) continue;
                var col = color(q);
                float a = col.A * cov;
                int i = ((oy + y) * tex.Width + ox + x) * 4;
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
    private static class Sdf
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
}
