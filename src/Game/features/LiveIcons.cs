/*
 * Registers drawing routines under sprite names, so that screens can ask for mission and chest
 * icons by name. Define pairs each name with a lambda that passes its colours to Box, Bottle or
 * Chest, and those paint layered distance-field shapes, darkest outline first and highlights last.
 * MissionBox and MissionBottle rebuild the same names from a board colour value, so their prefixes
 * and the ones in Define must change together.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quandrel;

namespace Halvern.Core;

/// <summary>Icons of the live features: the mission targets (a box and a bottle per board colour) and three chests.</summary>
public static class LiveIcons
{
    /// <summary>The colours a mission can ask for, by board colour value 4 onwards.</summary>
    public static readonly string[] MissionColours = { "red", "orange", "yellow", "lime", "blue", "purple", "pink" };

    /// <summary>
    /// The board value is shifted by 4 to index the array: 4 gives "mission_box_red" and 10 gives
    /// "mission_box_pink". A value outside 4 to 10 throws an index exception.
    /// </summary>
    public static string MissionBox(int colour) => "mission_box_" + MissionColours[colour - 4];
    public static string MissionBottle(int colour) => "mission_bottle_" + MissionColours[colour - 4];

    /// <summary>Chest sprites from the smallest to the richest.</summary>
    public static readonly string[] Chests = { "chest_wood", "chest_silver", "chest_gold" };

    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        for (int i = 0; i < MissionColours.Length; i++)
        {
            // The palette is asked by the zero-based index, not by the board value. Declaring the
            // colour inside the loop gives each pair of lambdas its own captured copy, whereas the
            // loop variable i is shared and must not be used inside them.
            var colour = ArtKit.PaletteColor(i);
            icons.Add("mission_box_" + MissionColours[i], p => Box(p, colour));
            icons.Add("mission_bottle_" + MissionColours[i], p => Bottle(p, colour));
        }
        icons.Add(Chests[0], p => Chest(p, Color.FromBytes(150, 92, 44), Color.FromBytes(110, 70, 40)));
        icons.Add(Chests[1], p => Chest(p, Color.FromBytes(120, 150, 196), Color.FromBytes(200, 210, 224)));
        icons.Add(Chests[2], p => Chest(p, Color.FromBytes(196, 60, 70), Color.FromBytes(255, 200, 40)));
    }

    /// <summary>
    /// Scales the three channels and forces alpha to 1, so a translucent input comes out opaque. A
    /// factor above 1 brightens, as the chest lid does with 1.15.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, 1f);

    private static void Box(IconPainter p, Color c)
    {
        // The dark base has half-extents 52 by 42 and the face above it 45 by 35, which leaves a
        // 7-unit rim showing as the outline. Swapping the two fills would hide the face.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 74), new Vector2(52, 42), 10), q => Shade(c, 0.55f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 76), new Vector2(45, 35), 7), q => Color.Lerp(c, Shade(c, 0.8f), q.Y / 128f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 44), new Vector2(45, 8), 3), q => Shade(c, 0.7f));
        p.Fill(q => Sdf.Box(q, new Vector2(42, 62), new Vector2(10, 5), 3), q => new Color(1, 1, 1, 0.45f));
    }

    private static void Bottle(IconPainter p, Color c)
    {
        p.Fill(q => Sdf.Box(q, new Vector2(64, 82), new Vector2(30, 40), 14), q => Shade(c, 0.55f));
        // The neck spans y 16 to 52 and the body starts at 42, so the two outlines overlap and
        // read as one silhouette. Smaller y is higher up.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 34), new Vector2(14, 18), 4), q => Shade(c, 0.55f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 83), new Vector2(24, 34), 11), q => Color.Lerp(c, Shade(c, 0.8f), q.Y / 128f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 36), new Vector2(9, 14), 3), q => c);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 14), new Vector2(16, 8), 3), q => Color.FromBytes(240, 240, 235));
        p.Fill(q => Sdf.Box(q, new Vector2(52, 76), new Vector2(5, 20), 4), q => new Color(1, 1, 1, 0.45f));
    }

    private static void Chest(IconPainter p, Color wood, Color trim)
    {
        var edge = Shade(wood, 0.5f);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 82), new Vector2(56, 34), 8), q => edge);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 82), new Vector2(50, 28), 6), q => Color.Lerp(wood, Shade(wood, 0.8f), q.Y / 128f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 42), new Vector2(56, 20), 16), q => edge);
        // The lid lies in the upper half, so its gradient divides by 64 rather than 128 to get a
        // visible change over its short height.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 43), new Vector2(50, 15), 12), q => Color.Lerp(Shade(wood, 1.15f), wood, q.Y / 64f));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 60), new Vector2(56, 5), 2), q => trim);
        p.Fill(q => Sdf.Box(q, new Vector2(26, 72), new Vector2(5, 40), 2), q => trim);
        p.Fill(q => Sdf.Box(q, new Vector2(102, 72), new Vector2(5, 40), 2), q => trim);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 66), new Vector2(12, 14), 4), q => trim);
        p.Fill(q => Sdf.Circle(q, new Vector2(64, 64), 4), q => Shade(trim, 0.4f));
    }
}
