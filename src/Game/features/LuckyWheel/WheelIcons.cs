/*
 * Registers two icons as layered shape fills, each taking a shape test and a colour per point,
 * with later fills covering earlier ones.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core;

/// <summary>Icons of the lucky wheel: the needle and the home button's wheel.</summary>
internal static class WheelIcons
{
    public const string Needle = "wheel_needle";
    public const string WheelButton = "wheel_button";

    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        icons.Add(Needle, p =>
        {
            p.Fill(q => Sdf.Polygon(q, [new(64, 122), new(30, 40), new(98, 40)]), q => Color.Hex("#B71C1C"));
            // The disc's diameter, 30 to 98 on X, equals the triangle's base, so the two join
            // without a step.
            p.Fill(q => Sdf.Circle(q, new Vector2(64, 40), 34), q => Color.Hex("#B71C1C"));
            p.Fill(q => Sdf.Circle(q, new Vector2(64, 40), 26), q => Color.Lerp(Color.Hex("#FF8A80"), Color.Hex("#E53935"), q.Y / 80f));
            p.Fill(q => Sdf.Circle(q, new Vector2(64, 40), 9), q => Color.Hex("#FFF8E1"));
        });
        icons.Add(WheelButton, p =>
        {
            var c = new Vector2(64, 64);
            p.Fill(q => Sdf.Circle(q, c, 58), q => Color.Hex("#8D5524"));
            p.Fill(q => Sdf.Circle(q, c, 52), q =>
            {
                var d = q - c;
                // Adding pi makes the angle 0 to 2 pi, cut into eighths. Straight along +Y the
                // angle is pi, giving 8, which the remainder folds back to slice 0; along -Y it
                // gives 4.
                int s = (int)MathF.Floor((MathF.Atan2(d.X, -d.Y) + MathF.PI) / (MathF.PI / 4)) % 8;
                return s % 2 == 0 ? Color.Hex("#FFCA28") : Color.Hex("#EF5350");
            });
            p.Fill(q => Sdf.Circle(q, c, 14), q => Color.Hex("#FFF8E1"));
        });
    }
}
