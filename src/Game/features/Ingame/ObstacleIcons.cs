using System.Numerics;
using Engine;
using Engine.UI;
using Quandrel;

namespace Halvern.Core.Ingame;

/// <summary>
/// Icons of the board obstacles for their introductions and the win popup's next-feature bar: a box of the board's
/// palette carrying the obstacle in the colours the board draws it with.
/// </summary>
internal static class ObstacleIcons
{
    public static readonly string[] Names =
        ["obstacle_bomb", "obstacle_cover", "obstacle_curtain", "obstacle_chain", "obstacle_ice", "obstacle_glue", "obstacle_tunnel", "obstacle_bottle_cover"];

    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        foreach (var name in Names) icons.Add(name, p => Draw(name, p));
    }

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>An open box seen from the front, as on the board: a lid band over a body, a dark rim round both.</summary>
    private static void Box(IconPainter p, Vector2 c, Vector2 half, Color color)
    {
        p.Fill(q => Sdf.Box(q, c, half + new Vector2(5), 14), _ => Shade(color, 0.55f));
        p.Fill(q => Sdf.Box(q, c, half, 11), q => Color.Lerp(color, Shade(color, 0.8f), (q.Y - c.Y + half.Y) / (2 * half.Y)));
        float lid = c.Y - half.Y + half.Y * 0.45f;
        p.Fill(q => MathF.Max(Sdf.Box(q, c, half, 11), q.Y - lid), _ => Shade(color, 0.82f));
        p.Fill(q => Sdf.Box(q, new Vector2(c.X - half.X * 0.45f, lid + 10), new Vector2(half.X * 0.25f, 4), 4), _ => new Color(1, 1, 1, 0.45f));
    }

    /// <summary>A white question mark round x 64: its hook of radius r about (64, 60), a stroke of half width w, the dot at y.</summary>
    private static void QuestionMark(IconPainter p, float r, float w, float dotY)
    {
        p.Fill(q => MathF.Max(Sdf.Ring(q, new Vector2(64, 60), r, w), MathF.Min(q.Y - 62, 64 - q.X)), _ => Color.White);
        p.Fill(q => Sdf.Segment(q, new Vector2(62 + r, 64), new Vector2(64, 63 + r), w), _ => Color.White);
        p.Fill(q => Sdf.Segment(q, new Vector2(64, 63 + r), new Vector2(64, 69 + r), w), _ => Color.White);
        p.Fill(q => Sdf.Circle(q, new Vector2(64, dotY), w + 0.5f), _ => Color.White);
    }

    private static void Draw(string name, IconPainter p)
    {
        var red = ArtKit.PaletteColor(0);
        var blue = ArtKit.PaletteColor(4);
        switch (name)
        {
            case "obstacle_bomb":
            {
                // a round black bomb with a lit fuse
                var b = new Vector2(58, 76);
                p.Fill(q => Sdf.Circle(q, b, 44), _ => Color.Hex("#0E0E14"));
                p.Fill(q => Sdf.Circle(q, b, 39), q => Color.Lerp(Shade(ObstacleArt.BombColor, 1.8f), ObstacleArt.BombColor, Vector2.Distance(q, new Vector2(44, 60)) / 60f));
                p.Fill(q => Sdf.Box(q, new Vector2(86, 40), new Vector2(10, 8), 3), _ => Color.Hex("#5A5A66"));
                p.Fill(q => Sdf.Segment(q, new Vector2(90, 34), new Vector2(104, 18), 3.5f), _ => Color.Hex("#C8A060"));
                p.Fill(q => Sdf.Star(q, new Vector2(106, 16), 15, 6), _ => Color.Hex("#FF8A00"));
                p.Fill(q => Sdf.Star(q, new Vector2(106, 16), 8, 3.5f), _ => Color.Hex("#FFEB3B"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(42, 60), new Vector2(9, 13)), _ => new Color(1, 1, 1, 0.35f));
                break;
            }
            case "obstacle_cover":
            {
                // the grey crate that hides a box's colour, with its question mark
                var c = new Vector2(64, 70);
                p.Fill(q => Sdf.Box(q, c, new Vector2(54, 48), 16), _ => Shade(ObstacleArt.CoverColor, 0.55f));
                p.Fill(q => Sdf.Box(q, c, new Vector2(48, 42), 12), q => Color.Lerp(Shade(ObstacleArt.CoverColor, 1.15f), ObstacleArt.CoverColor, (q.Y - 28) / 84f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 36), new Vector2(48, 4), 2), _ => Shade(ObstacleArt.CoverColor, 0.8f));
                QuestionMark(p, 15, 6, 99);
                break;
            }
            case "obstacle_curtain":
            {
                // a red curtain drawn in front of a box, hanging from the golden rod
                Box(p, new Vector2(64, 80), new Vector2(44, 34), blue);
                var rod = ObstacleArt.CurtainRodColor;
                p.Fill(q => Sdf.Box(q, new Vector2(18, 70), new Vector2(4, 50), 3), _ => Shade(rod, 0.8f));
                p.Fill(q => Sdf.Box(q, new Vector2(110, 70), new Vector2(4, 50), 3), _ => Shade(rod, 0.8f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 88), new Vector2(40, 28), 6), q =>
                {
                    // folds: the cloth darkens in soft stripes
                    float fold = 0.5f + 0.5f * MathF.Cos((q.X - 24) / 80f * MathF.PI * 6);
                    return Color.Lerp(ObstacleArt.CurtainColor, Shade(ObstacleArt.CurtainColor, 0.7f), fold);
                });
                p.Fill(q => Sdf.Box(q, new Vector2(64, 22), new Vector2(52, 7), 4), _ => Shade(rod, 0.65f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 21), new Vector2(50, 5), 4), _ => rod);
                break;
            }
            case "obstacle_chain":
            {
                // a box bound by two crossed chains: links seen flat and edge-on, one after the other
                Box(p, new Vector2(64, 66), new Vector2(42, 36), red);
                var dark = Shade(ObstacleArt.ChainColor, 0.7f);
                var steel = Color.Hex("#A4AAB8");
                for (int i = 0; i < 7; i++)
                {
                    float t = 14 + i * 16.7f;
                    bool flat = i % 2 == 0;
                    Link(new Vector2(t, 66), flat ? new Vector2(10, 7) : new Vector2(9, 3), flat);
                    Link(new Vector2(64, t), flat ? new Vector2(7, 10) : new Vector2(3, 9), flat);
                }
                void Link(Vector2 at, Vector2 r, bool open)
                {
                    if (open)
                    {
                        p.Fill(q => MathF.Abs(Sdf.Ellipse(q, at, r)) - 3.6f, _ => dark);
                        p.Fill(q => MathF.Abs(Sdf.Ellipse(q, at, r)) - 2.1f, _ => steel);
                    }
                    else
                    {
                        p.Fill(q => Sdf.Box(q, at, r + new Vector2(1.5f), 3), _ => dark);
                        p.Fill(q => Sdf.Box(q, at, r, 2.5f), _ => steel);
                    }
                }
                break;
            }
            case "obstacle_ice":
            {
                // a box seen through a block of ice, with its shine and a crack
                Box(p, new Vector2(64, 70), new Vector2(38, 32), red);
                var ice = ObstacleArt.IceColor;
                p.Fill(q => Sdf.Box(q, new Vector2(64, 68), new Vector2(52, 46), 11), q => Color.Lerp(ice, ice with { A = 0.5f }, (q.Y - 22) / 92f));
                p.Fill(q => MathF.Abs(Sdf.Box(q, new Vector2(64, 68), new Vector2(52, 46), 11)) - 3f, _ => new Color(0.45f, 0.7f, 0.9f, 1f));
                p.Fill(q => Sdf.Segment(q, new Vector2(28, 46), new Vector2(46, 28), 4), _ => new Color(1, 1, 1, 0.85f));
                p.Fill(q => Sdf.Segment(q, new Vector2(30, 62), new Vector2(40, 52), 3), _ => new Color(1, 1, 1, 0.7f));
                p.Fill(q => Sdf.Segment(q, new Vector2(86, 86), new Vector2(96, 100), 2), _ => new Color(1, 1, 1, 0.8f));
                p.Fill(q => Sdf.Segment(q, new Vector2(86, 86), new Vector2(102, 80), 2), _ => new Color(1, 1, 1, 0.8f));
                break;
            }
            case "obstacle_glue":
            {
                // two boxes side by side, stuck by a pink band across the gap
                Box(p, new Vector2(34, 72), new Vector2(24, 30), red);
                Box(p, new Vector2(94, 72), new Vector2(24, 30), blue);
                var glue = ObstacleArt.GlueColor;
                p.Fill(q => Sdf.Box(q, new Vector2(64, 66), new Vector2(22, 12), 8), _ => Shade(glue, 0.7f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 65), new Vector2(19, 9), 7), _ => glue);
                p.Fill(q => Sdf.Circle(q, new Vector2(56, 84), 5), _ => glue);
                p.Fill(q => Sdf.Box(q, new Vector2(56, 76), new Vector2(3, 8), 2), _ => glue);
                p.Fill(q => Sdf.Box(q, new Vector2(60, 62), new Vector2(10, 2.5f), 2), _ => new Color(1, 1, 1, 0.5f));
                break;
            }
            case "obstacle_bottle_cover":
            {
                // a bottle in the line under its grey sleeve: only the cap shows, and a question mark
                p.Fill(q => Sdf.Box(q, new Vector2(64, 18), new Vector2(14, 9), 4), _ => Shade(ArtKit.PaletteColor(4), 0.6f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 17), new Vector2(11, 6.5f), 3), _ => ArtKit.PaletteColor(4));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 72), new Vector2(36, 48), 14), _ => Shade(ObstacleArt.CoverColor, 0.55f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 72), new Vector2(31, 43), 11), q => Color.Lerp(Shade(ObstacleArt.CoverColor, 1.15f), ObstacleArt.CoverColor, (q.Y - 29) / 86f));
                QuestionMark(p, 13, 5.5f, 96);
                break;
            }
            case "obstacle_tunnel":
            {
                // the tunnel's arched mouth with a box coming out of it
                var body = ObstacleArt.TunnelColor;
                p.Fill(q => MathF.Min(Sdf.Circle(q, new Vector2(64, 62), 56), Sdf.Box(q, new Vector2(64, 94), new Vector2(56, 26), 6)), _ => Shade(body, 0.6f));
                p.Fill(q => MathF.Min(Sdf.Circle(q, new Vector2(64, 62), 51), Sdf.Box(q, new Vector2(64, 94), new Vector2(51, 22), 4)), q => Color.Lerp(Shade(body, 1.3f), body, q.Y / 128f));
                p.Fill(q => MathF.Min(Sdf.Circle(q, new Vector2(64, 68), 34), Sdf.Box(q, new Vector2(64, 96), new Vector2(34, 24), 2)), _ => ObstacleArt.TunnelMouthColor);
                Box(p, new Vector2(64, 98), new Vector2(24, 18), ArtKit.PaletteColor(2));
                break;
            }
        }
    }
}
