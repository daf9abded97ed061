/*
 * Paints the home screen's icons from code as layered signed-distance shapes. Define registers one
 * painting callback per name, and each callback hands its name to Draw, which picks the shapes.
 * Coordinates suit a 128-unit square with y growing downwards. Later fills cover earlier ones, so
 * the order of the Fill calls within an icon is part of the picture.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core.Home;

/// <summary>Icons of the home screen: the toolbar's tabs, the piggy bank, the settings gear and the daily gift.</summary>
internal static class HomeIcons
{
    /// <summary>
    /// Each name needs a case of the same spelling in Draw: an unmatched one is still registered
    /// but paints nothing. The toolbar asks for home, shop and skin by these strings, so a rename
    /// must reach it too.
    /// </summary>
    public static readonly string[] Names = ["home", "shop", "skin", "piggy", "gear", "gift"];

    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        // Each pass of the loop has its own name variable, so a callback run later still draws its
        // own icon.
        foreach (var name in Names) icons.Add(name, p => Draw(name, p));
    }

    private static void Draw(string name, IconPainter p)
    {
        var c = new Vector2(64, 64);
        switch (name)
        {
            case "home":
                p.Fill(q => Sdf.Polygon(q, [new(64, 10), new(122, 62), new(6, 62)]), q => Color.Hex("#C62828"));
                p.Fill(q => Sdf.Polygon(q, [new(64, 22), new(108, 60), new(20, 60)]), q => Color.Hex("#EF5350"));
                // Dividing by 128 spreads the blend over the whole square, not the shape: at y =
                // 96 the colour is 0.75 of the way to the second.
                p.Fill(q => Sdf.Box(q, new Vector2(64, 88), new Vector2(40, 30), 4), q => Color.Lerp(Color.Hex("#FFF3D6"), Color.Hex("#F2D7A0"), q.Y / 128f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 98), new Vector2(12, 20), 3), q => Color.Hex("#8D5524"));
                break;
            case "shop":
                p.Fill(q => Sdf.Arc(q, new Vector2(64, 48), 22, 6, upper: true), q => Color.Hex("#6D3A10"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 80), new Vector2(48, 38), 10), q => Color.Hex("#B26A00"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 80), new Vector2(42, 32), 8), q => Color.Lerp(Color.Hex("#FFE082"), Color.Hex("#FFB300"), q.Y / 128f));
                p.Fill(q => Sdf.Circle(q, new Vector2(64, 80), 14), q => Color.Hex("#F57F17"));
                break;
            case "skin":
                p.Fill(q => Sdf.Ellipse(q, c, new Vector2(58, 50)), q => Color.Hex("#8D6E63"));
                p.Fill(q => Sdf.Ellipse(q, c, new Vector2(52, 44)), q => Color.Hex("#D7B899"));
                // A pale disc painted over the brown, not a cut-out.
                p.Fill(q => Sdf.Circle(q, new Vector2(84, 84), 12), q => Color.Hex("#F5F0E6"));
                p.Fill(q => Sdf.Circle(q, new Vector2(40, 48), 11), q => Color.Hex("#E53935"));
                p.Fill(q => Sdf.Circle(q, new Vector2(64, 36), 11), q => Color.Hex("#FFB300"));
                p.Fill(q => Sdf.Circle(q, new Vector2(88, 48), 11), q => Color.Hex("#43A047"));
                p.Fill(q => Sdf.Circle(q, new Vector2(40, 78), 11), q => Color.Hex("#1E88E5"));
                break;
            case "piggy":
                // Legs and ear come before the body, whose ellipse hides their inner ends.
                p.Fill(q => Sdf.Box(q, new Vector2(42, 104), new Vector2(9, 14), 4), q => Color.Hex("#D45D8C"));
                p.Fill(q => Sdf.Box(q, new Vector2(86, 104), new Vector2(9, 14), 4), q => Color.Hex("#D45D8C"));
                p.Fill(q => Sdf.Polygon(q, [new(36, 22), new(56, 40), new(30, 46)]), q => Color.Hex("#D45D8C"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(62, 70), new Vector2(52, 40)), q => Color.Hex("#C2185B"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(62, 70), new Vector2(47, 35)), q => Color.Lerp(Color.Hex("#FFB3CF"), Color.Hex("#F06292"), q.Y / 128f));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(110, 72), new Vector2(12, 15)), q => Color.Hex("#EC407A"));
                p.Fill(q => Sdf.Circle(q, new Vector2(84, 58), 5), q => Color.Hex("#4A1A2C"));
                p.Fill(q => Sdf.Box(q, new Vector2(60, 38), new Vector2(14, 3), 2), q => Color.Hex("#7B1040"));
                break;
            case "gift":
                p.Fill(q => Sdf.Box(q, new Vector2(64, 84), new Vector2(46, 36), 6), q => Color.Hex("#6A1B9A"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 84), new Vector2(41, 31), 5), q => Color.Lerp(Color.Hex("#CE93D8"), Color.Hex("#8E24AA"), q.Y / 128f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 46), new Vector2(52, 12), 5), q => Color.Hex("#AB47BC"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 80), new Vector2(9, 44), 2), q => Color.Hex("#FFC428"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(48, 28), new Vector2(16, 10)), q => Color.Hex("#FFC428"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(80, 28), new Vector2(16, 10)), q => Color.Hex("#FFC428"));
                break;
            case "gear":
                p.Fill(q =>
                {
                    var d = q - c;
                    float a = MathF.Atan2(d.Y, d.X);
                    // The cosine of 8a peaks eight times a turn, giving eight teeth. At a = 0 the
                    // radius is 46 + 10 * (1.6 - 0.6) = 56; wherever the cosine is 0.375 or less,
                    // Max holds it at 46, the gap between teeth.
                    float r = 46 + 10 * MathF.Max(0, MathF.Cos(8 * a) * 1.6f - 0.6f);
                    // Negative means inside: a point 50 from the centre gives -6 along a tooth's
                    // middle but 4 in a gap.
                    return d.Length() - MathF.Min(r, 56);
                }, q => Color.Lerp(Color.Hex("#B0BEC5"), Color.Hex("#607D8B"), q.Y / 128f));
                p.Fill(q => Sdf.Circle(q, c, 18), q => Color.Hex("#37474F"));
                break;
        }
    }
}
