/*
 * Registers icons under string names, each with a callback that paints it on a canvas 128 units
 * wide whose Y grows downwards. A callback stacks fills, each made of a distance shape and a
 * colour function, and later fills cover earlier ones, so their order is part of the drawing. The
 * avatars share one painter, Face, and differ by their colours and by the parity of their index.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core;

/// <summary>Icons of the wheel, the daily gifts and the profile: the needle, the wheel button, the gift box and the avatars.</summary>
internal static class LiveExtrasIcons
{
    public const string Needle = "wheel_needle";
    public const string WheelButton = "wheel_button";
    public const string Gift = "daily_gift";
    /// <summary>
    /// Must not exceed the length of the three colour arrays below, which are read by the same
    /// index.
    /// </summary>
    public const int AvatarCount = 8;

    /// <summary>
    /// Numbers start at 1: Define registers avatar_1 to avatar_8, while the colour arrays start at
    /// 0.
    /// </summary>
    public static string Avatar(int n) => "avatar_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string[] AvatarSkin = ["#FFD7B5", "#F1C27D", "#C68642", "#FFDBAC", "#E0AC69", "#8D5524", "#FFE0BD", "#D9A066"];
    private static readonly string[] AvatarBack = ["#64B5F6", "#F06292", "#81C784", "#FFB74D", "#BA68C8", "#4DD0E1", "#E57373", "#AED581"];
    private static readonly string[] AvatarHair = ["#5D4037", "#212121", "#FBC02D", "#E64A19", "#3E2723", "#424242", "#8D6E63", "#F57F17"];

    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        icons.Add(Needle, p =>
        {
            p.Fill(q => Sdf.Polygon(q, [new(64, 122), new(30, 40), new(98, 40)]), q => Hex("#B71C1C"));
            p.Fill(q => Sdf.Circle(q, new Vector2(64, 40), 34), q => Hex("#B71C1C"));
            p.Fill(q => Sdf.Circle(q, new Vector2(64, 40), 26), q => Color.Lerp(Hex("#FF8A80"), Hex("#E53935"), q.Y / 80f));
            p.Fill(q => Sdf.Circle(q, new Vector2(64, 40), 9), q => Hex("#FFF8E1"));
        });
        icons.Add(WheelButton, p =>
        {
            var c = new Vector2(64, 64);
            p.Fill(q => Sdf.Circle(q, c, 58), q => Hex("#8D5524"));
            p.Fill(q => Sdf.Circle(q, c, 52), q =>
            {
                var d = q - c;
                // The angle runs clockwise from the top; adding pi makes it 0 to 2 pi, and
                // dividing by pi / 4 gives the slot. The remainder folds the exact end, 8, back to
                // 0. An offset of (1, -2) is about 27 degrees, so 207 / 45 gives slot 4, an even
                // one, which is yellow.
                int s = (int)MathF.Floor((MathF.Atan2(d.X, -d.Y) + MathF.PI) / (MathF.PI / 4)) % 8;
                return s % 2 == 0 ? Hex("#FFCA28") : Hex("#EF5350");
            });
            p.Fill(q => Sdf.Circle(q, c, 14), q => Hex("#FFF8E1"));
        });
        icons.Add(Gift, p =>
        {
            p.Fill(q => Sdf.Box(q, new Vector2(64, 80), new Vector2(46, 38), 8), q => Color.Lerp(Hex("#EF5350"), Hex("#C62828"), q.Y / 128f));
            p.Fill(q => Sdf.Box(q, new Vector2(64, 44), new Vector2(52, 14), 6), q => Hex("#E53935"));
            // Painted after the box and the lid so that the ribbon crosses both.
            p.Fill(q => Sdf.Box(q, new Vector2(64, 78), new Vector2(9, 44), 2), q => Hex("#FFD54F"));
            p.Fill(q => Sdf.Ellipse(q, new Vector2(46, 24), new Vector2(18, 11)), q => Hex("#FFC107"));
            p.Fill(q => Sdf.Ellipse(q, new Vector2(82, 24), new Vector2(18, 11)), q => Hex("#FFC107"));
        });
        for (int i = 0; i < AvatarCount; i++)
        {
            // The painters capture this copy. They would all share the loop variable itself and
            // read 8, past the end of the arrays, once the loop is over.
            int n = i;
            icons.Add(Avatar(n + 1), p => Face(p, Hex(AvatarBack[n]), Hex(AvatarSkin[n]), Hex(AvatarHair[n]), n));
        }
    }

    private static void Face(IconPainter p, Color back, Color skin, Color hair, int n)
    {
        var c = new Vector2(64, 64);
        p.Fill(q => Sdf.Circle(q, c, 62), q => Color.Lerp(back, Shade(back, 0.75f), q.Y / 128f));
        // The shoulders come before the head, which covers their upper edge.
        p.Fill(q => Sdf.Ellipse(q, new Vector2(64, 122), new Vector2(44, 30)), q => Hex("#F2F2F2"));
        p.Fill(q => Sdf.Circle(q, new Vector2(64, 58), 34), q => skin);
        // Hair: a cap over the top, longer at the sides for every other face.
        p.Fill(q => Sdf.Arc(q, new Vector2(64, 56), 32, n % 2 == 0 ? 9 : 13, upper: true), q => hair);
        p.Fill(q => Sdf.Circle(q, new Vector2(52, 58), 4.5f), q => Hex("#3E2723"));
        p.Fill(q => Sdf.Circle(q, new Vector2(76, 58), 4.5f), q => Hex("#3E2723"));
        p.Fill(q => Sdf.Arc(q, new Vector2(64, 66), 11, 2.5f, upper: false), q => Hex("#8E2F2F"));
        p.Fill(q => Sdf.Circle(q, new Vector2(44, 70), 5), q => new Color(1f, 0.45f, 0.45f, 0.45f));
        p.Fill(q => Sdf.Circle(q, new Vector2(84, 70), 5), q => new Color(1f, 0.45f, 0.45f, 0.45f));
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Color Hex(string h) { Color.TryParseHex(h, out var c); return c; }
}
