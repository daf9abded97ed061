/*
 * Registers a painter callback for each icon name and draws the icon from signed distance shapes.
 * Define walks Names and hands the icon set a callback into Draw, which picks the shapes by name;
 * the coloured buttons share Button. Coordinates lie in a square of 128 units with y growing
 * downwards. A shape covers the points where its distance is negative, and later fills lie over
 * earlier ones, so the order of the Fill calls is part of each picture.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core;

/// <summary>
/// The game's own icons, drawn by code into the icon atlas: coin, gem, heart, the four boosters (magnet, undo,
/// switch, balloon), lock, stars, check, close, buttons, panels and bar pieces.
/// </summary>
public static class GameIcons
{
    /// <summary>Icon names, in atlas order.</summary>
    public static readonly string[] Names =
    {
        "coin", "gem", "heart", "booster_magnet", "booster_undo", "booster_switch", "booster_balloon", "lock",
        "star", "star_empty", "check", "close", "button_green", "button_blue", "button_red", "button_yellow",
        "panel", "panel_dark", "bar_back", "bar_fill", "circle", "white", "plus", "arrow_right", "video", "button_shape",
    };

    /// <summary>Names of the icons made to be nine-sliced, with their border in pixels.</summary>
    private static readonly Dictionary<string, float> sliced = new()
    {
        ["button_green"] = 44, ["button_blue"] = 44, ["button_red"] = 44, ["button_yellow"] = 44, ["button_shape"] = 44,
        ["panel"] = 48, ["panel_dark"] = 48, ["bar_back"] = 40, ["bar_fill"] = 40,
    };

    /// <summary>
    /// A new icon needs its name in Names and a case in Draw: a name without a case gets registered
    /// but paints nothing, and a case whose name is not listed is not reached from here.
    /// </summary>
    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        // The loop variable is new on each pass, so each callback keeps its own name even if it
        // runs after the loop. Names missing from sliced get border 0.
        foreach (var name in Names) icons.Add(name, p => Draw(name, p), sliced.TryGetValue(name, out var b) ? b : 0);
    }

    private static void Draw(string name, IconPainter p)
    {
        // Centre of the 128-unit square, shared by the shapes that sit in the middle.
        var c = new Vector2(64, 64);
        switch (name)
        {
            case "coin":
                // The darker disc of radius 58 goes first; the face of radius 52 then leaves 6
                // units of it showing as a rim.
                p.Fill(q => Sdf.Circle(q, c, 58), q => Color.Hex("#B8860B"));
                // The gradient runs over the whole square, not the disc: the face spans y 12 to
                // 116, so the blend goes from about 0.09 to 0.91 and reaches neither end colour.
                p.Fill(q => Sdf.Circle(q, c, 52), q => Color.Lerp(Color.Hex("#FFE066"), Color.Hex("#F5A623"), q.Y / 128f));
                p.Fill(q => Sdf.Ring(q, c, 38, 5), q => Color.Hex("#D4901A"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(7, 22), 3), q => Color.Hex("#C07A10"));
                p.Fill(q => Sdf.Circle(q, new Vector2(44, 40), 9), q => new Color(1, 1, 1, 0.55f));
                break;
            case "gem":
            {
                // With y downwards, the point at y 118 is the gem's bottom tip and the edge at y
                // 16 its flat top.
                var outer = new[] { new Vector2(64, 118), new Vector2(8, 50), new Vector2(30, 16), new Vector2(98, 16), new Vector2(120, 50) };
                p.Fill(q => Sdf.Polygon(q, outer), q => Color.Hex("#1E6FD9"));
                var inner = new[] { new Vector2(64, 108), new Vector2(18, 50), new Vector2(35, 24), new Vector2(93, 24), new Vector2(110, 50) };
                // Dividing by 110 fits the blend to this polygon, whose lowest point is at y 108:
                // about 0.98 there.
                p.Fill(q => Sdf.Polygon(q, inner), q => Color.Lerp(Color.Hex("#7FD4FF"), Color.Hex("#2F8CF0"), q.Y / 110f));
                // These are the inner polygon's four upper points, so the light band ends exactly
                // at its widest line, y 50. Move both together.
                var top = new[] { new Vector2(18, 50), new Vector2(35, 24), new Vector2(93, 24), new Vector2(110, 50) };
                p.Fill(q => Sdf.Polygon(q, top), q => new Color(1, 1, 1, 0.35f));
                break;
            }
            case "heart":
                p.Fill(q => Sdf.Heart(q, c, 60), q => Color.Hex("#A3122A"));
                p.Fill(q => Sdf.Heart(q, c, 52), q => Color.Lerp(Color.Hex("#FF6B81"), Color.Hex("#E0223F"), q.Y / 128f));
                p.Fill(q => Sdf.Circle(q, new Vector2(42, 42), 9), q => new Color(1, 1, 1, 0.6f));
                break;
            case "booster_magnet":
                // The lower half ring of radius 34 around x 64 comes up at x 30 and 98, which are
                // the centres of the two legs below. The legs reach down to y 62, past the arc's
                // centre at y 58, so no gap shows.
                p.Fill(q => Sdf.Arc(q, new Vector2(64, 58), 34, 16, upper: false), q => Color.Hex("#E53935"));
                p.Fill(q => Sdf.Box(q, new Vector2(30, 38), new Vector2(16, 24), 2), q => Color.Hex("#E53935"));
                p.Fill(q => Sdf.Box(q, new Vector2(98, 38), new Vector2(16, 24), 2), q => Color.Hex("#E53935"));
                // The grey tips span y 11 to 29 and must follow the red legs, which start at y 14,
                // to cover their upper ends.
                p.Fill(q => Sdf.Box(q, new Vector2(30, 20), new Vector2(16, 9), 2), q => Color.Hex("#E0E0E0"));
                p.Fill(q => Sdf.Box(q, new Vector2(98, 20), new Vector2(16, 9), 2), q => Color.Hex("#E0E0E0"));
                break;
            case "booster_undo":
                // Three quarters of a ring, open at the lower left, ending in an arrow head pointing down.
                p.Fill(q => MathF.Max(Sdf.Ring(q, new Vector2(66, 64), 34, 10), (q.X < 66 && q.Y > 64) ? 1 : -1), q => Color.Hex("#8E44AD"));
                // The head is centred on x 32, where the ring's left side lies (66 - 34), and its
                // base at y 58 overlaps the cut at y 64.
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(12, 58), new Vector2(52, 58), new Vector2(32, 90) }), q => Color.Hex("#8E44AD"));
                break;
            case "booster_switch":
                // The shaft ends at x 94 and the head begins at x 88, so they overlap by 6 units.
                // The lower arrow is the same shape mirrored about x 64.
                p.Fill(q => Sdf.Box(q, new Vector2(58, 42), new Vector2(36, 8), 3), q => Color.Hex("#2E9E5B"));
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(88, 20), new Vector2(118, 42), new Vector2(88, 64) }), q => Color.Hex("#2E9E5B"));
                p.Fill(q => Sdf.Box(q, new Vector2(70, 88), new Vector2(36, 8), 3), q => Color.Hex("#F39C12"));
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(40, 66), new Vector2(10, 88), new Vector2(40, 110) }), q => Color.Hex("#F39C12"));
                break;
            case "booster_balloon":
                // The string starts at y 84, inside the balloon that ends at y 96, so it has to be
                // painted first to be hidden there.
                p.Fill(q => Sdf.Box(q, new Vector2(64, 104), new Vector2(2, 20), 1), q => Color.Hex("#555555"));
                // Dividing by 96 brings the blend to its end colour right at the balloon's lowest
                // point, the colour the knot below uses.
                p.Fill(q => Sdf.Ellipse(q, new Vector2(64, 50), new Vector2(38, 46)), q => Color.Lerp(Color.Hex("#FF8AB3"), Color.Hex("#E91E63"), q.Y / 96f));
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(56, 100), new Vector2(72, 100), new Vector2(64, 90) }), q => Color.Hex("#E91E63"));
                p.Fill(q => Sdf.Ellipse(q, new Vector2(50, 34), new Vector2(8, 13)), q => new Color(1, 1, 1, 0.6f));
                break;
            case "lock":
                // The arc's ends at 64 - 26 = 38 and 64 + 26 = 90 are the x centres of the two
                // posts. The body, painted after them from y 56, hides the posts' lower ends at y
                // 72.
                p.Fill(q => Sdf.Arc(q, new Vector2(64, 54), 26, 9, upper: true), q => Color.Hex("#9E9E9E"));
                p.Fill(q => Sdf.Box(q, new Vector2(38, 62), new Vector2(4.5f, 10), 1), q => Color.Hex("#9E9E9E"));
                p.Fill(q => Sdf.Box(q, new Vector2(90, 62), new Vector2(4.5f, 10), 1), q => Color.Hex("#9E9E9E"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 86), new Vector2(40, 30), 8), q => Color.Lerp(Color.Hex("#FFCA28"), Color.Hex("#F57F17"), q.Y / 128f));
                p.Fill(q => Sdf.Circle(q, new Vector2(64, 82), 8), q => Color.Hex("#5D4037"));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 96), new Vector2(3.5f, 9), 2), q => Color.Hex("#5D4037"));
                break;
            case "star":
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 60, 28), q => Color.Hex("#E69500"));
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 50, 23), q => Color.Lerp(Color.Hex("#FFF176"), Color.Hex("#FFB300"), q.Y / 128f));
                break;
            // Same centre and radii as "star", so exchanging one icon for the other moves no edge.
            case "star_empty":
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 60, 28), q => Color.Hex("#6D6D80"));
                p.Fill(q => Sdf.Star(q, new Vector2(64, 68), 50, 23), q => Color.Hex("#A9A9BC"));
                break;
            case "check":
                // Both strokes share the point (54, 94) and the same thickness, which makes the
                // corner join cleanly.
                p.Fill(q => Sdf.Segment(q, new Vector2(26, 66), new Vector2(54, 94), 11), q => Color.Hex("#43A047"));
                p.Fill(q => Sdf.Segment(q, new Vector2(54, 94), new Vector2(104, 34), 11), q => Color.Hex("#43A047"));
                break;
            case "close":
                p.Fill(q => Sdf.Circle(q, c, 56), q => Color.Hex("#B71C1C"));
                p.Fill(q => Sdf.Circle(q, c, 50), q => Color.Lerp(Color.Hex("#FF6E6E"), Color.Hex("#E53935"), q.Y / 128f));
                p.Fill(q => Sdf.Segment(q, new Vector2(44, 44), new Vector2(84, 84), 8), q => Color.White);
                p.Fill(q => Sdf.Segment(q, new Vector2(84, 44), new Vector2(44, 84), 8), q => Color.White);
                break;
            case "button_green": Button(p, "#2E7D32", "#8BE07A", "#3FA845"); break;
            // the buttons' outline in white, for what lights a button and no more of its rectangle
            case "button_shape": p.Fill(q => Sdf.Box(q, new Vector2(64, 68), new Vector2(62, 58), 30), q => Color.White); break;
            case "button_blue": Button(p, "#1A4F9C", "#7CC4FF", "#2F7FE0"); break;
            case "button_red": Button(p, "#9E1B1B", "#FF8A80", "#E53935"); break;
            case "button_yellow": Button(p, "#B26A00", "#FFE082", "#FFB300"); break;
            case "panel":
                // Half sizes 62 and 56 leave a rim of 6 units, and the outer box stays 2 units
                // inside the square.
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 30), q => Color.Hex("#7A4A1F"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(56, 56), 26), q => Color.Lerp(Color.Hex("#FFF8E7"), Color.Hex("#FCE9C5"), q.Y / 128f));
                break;
            case "panel_dark":
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 30), q => Color.Hex("#1B2440"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(57, 57), 26), q => Color.Lerp(Color.Hex("#3A4A7A"), Color.Hex("#2A355C"), q.Y / 128f));
                break;
            case "bar_back":
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 40), q => Color.Hex("#3E2A14"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(57, 57), 36), q => Color.Hex("#6B4E2E"));
                break;
            case "bar_fill":
                p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 40), q => Color.Lerp(Color.Hex("#FFFFFF"), Color.Hex("#D0D0D0"), q.Y / 128f));
                p.Fill(q => Sdf.Box(q, new Vector2(64, 36), new Vector2(44, 12), 12), q => new Color(1, 1, 1, 0.5f));
                break;
            case "circle": p.Fill(q => Sdf.Circle(q, c, 62), q => Color.White); break;
            // A constant negative distance counts as inside everywhere, so the whole square is
            // filled and no edge appears.
            case "white": p.Fill(q => -10, q => Color.White); break;
            case "plus":
                p.Fill(q => Sdf.Circle(q, c, 56), q => Color.Hex("#2E7D32"));
                p.Fill(q => Sdf.Circle(q, c, 50), q => Color.Hex("#4CAF50"));
                p.Fill(q => Sdf.Box(q, c, new Vector2(30, 8), 3), q => Color.White);
                p.Fill(q => Sdf.Box(q, c, new Vector2(8, 30), 3), q => Color.White);
                break;
            case "arrow_right":
                // The shaft runs to x 84, 10 units into the head that starts at x 74.
                p.Fill(q => Sdf.Box(q, new Vector2(50, 64), new Vector2(34, 12), 4), q => Color.White);
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(74, 28), new Vector2(118, 64), new Vector2(74, 100) }), q => Color.White);
                break;
            case "video":
            {
                // A film camera with a play mark: the usual sign that a button plays an ad.
                var edge = Color.Hex("#3B1F6B");
                // Both dark shapes come before both white ones. The white body ends at x 86 and
                // the white lens starts at x 94, so 8 units of the dark colour stay visible
                // between them.
                p.Fill(q => Sdf.Box(q, new Vector2(50, 64), new Vector2(44, 34), 12), q => edge);
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(84, 58), new Vector2(124, 30), new Vector2(124, 98), new Vector2(84, 70) }), q => edge);
                p.Fill(q => Sdf.Box(q, new Vector2(50, 64), new Vector2(36, 26), 8), q => Color.White);
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(94, 60), new Vector2(117, 43), new Vector2(117, 85), new Vector2(94, 68) }), q => Color.White);
                // Painted last, since it lies wholly on the white body.
                p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(38, 46), new Vector2(38, 82), new Vector2(68, 64) }), q => Color.Hex("#E53935"));
                break;
            }
        }
    }

    /// <summary>
    /// Paints a coloured button in three layers: edge, face and gloss. The colours are hex strings
    /// that are parsed inside the colour callbacks.
    /// </summary>
    private static void Button(IconPainter p, string edge, string top, string bottom)
    {
        var c = new Vector2(64, 64);
        // The same box as in "button_shape"; change both together or that outline no longer
        // matches the buttons.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 68), new Vector2(62, 58), 30), q => Color.Hex(edge));
        // Edge and face both start at y 10, but the face ends at y 114 and the edge at y 126,
        // which leaves a lip of 12 units below and 6 at each side. The blend starts at the face's
        // top and reaches the bottom colour at y 100.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 62), new Vector2(56, 52), 26), q => Color.Lerp(Color.Hex(top), Color.Hex(bottom), (q.Y - 10) / 90f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 34), new Vector2(44, 12), 12), q => new Color(1, 1, 1, 0.35f));
        _ = c;
    }
}
