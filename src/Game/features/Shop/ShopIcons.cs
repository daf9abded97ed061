using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core.Shop;

/// <summary>Icons of the shop: the ad removal (a crossed-out video ad) and the skip ticket.</summary>
public static class ShopIcons
{
    public const string NoAds = "no_ads";
    public const string Ticket = "ticket";

    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        icons.Add(NoAds, DrawNoAds);
        icons.Add(Ticket, DrawTicket);
    }

    private static void DrawNoAds(IconPainter p)
    {
        var c = new Vector2(64, 64);
        // The ad: a screen with a play sign.
        p.Fill(q => Sdf.Box(q, c, new Vector2(40, 30), 9), q => Color.Hex("#1A4F9C"));
        p.Fill(q => Sdf.Box(q, c, new Vector2(35, 25), 7), q => Color.Lerp(Color.Hex("#7CC4FF"), Color.Hex("#2F7FE0"), q.Y / 128f));
        p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(54, 48), new Vector2(80, 64), new Vector2(54, 80) }), q => Color.White);
        // The no sign over it.
        p.Fill(q => Sdf.Ring(q, c, 54, 8), q => Color.Hex("#E53935"));
        p.Fill(q => Sdf.Segment(q, new Vector2(26, 26), new Vector2(102, 102), 8), q => Color.Hex("#E53935"));
    }

    /// <summary>A rounded card with a round notch cut into each short side.</summary>
    private static float Notched(Vector2 q, Vector2 half, float radius, float notch) =>
        MathF.Max(Sdf.Box(q, new Vector2(64, 64), half, radius),
            -MathF.Min(Sdf.Circle(q, new Vector2(6, 64), notch), Sdf.Circle(q, new Vector2(122, 64), notch)));

    private static void DrawTicket(IconPainter p)
    {
        p.Fill(q => Notched(q, new Vector2(58, 36), 8, 12), q => Color.Hex("#B26A00"));
        p.Fill(q => Notched(q, new Vector2(53, 31), 6, 17), q => Color.Lerp(Color.Hex("#FFE082"), Color.Hex("#FFB300"), q.Y / 128f));
        // The tear line and a skip arrow.
        for (int i = 0; i < 4; i++)
        {
            float y = 42 + i * 15;
            p.Fill(q => Sdf.Box(q, new Vector2(92, y), new Vector2(2.5f, 4.5f), 1), q => Color.Hex("#B26A00"));
        }
        p.Fill(q => Sdf.Box(q, new Vector2(46, 64), new Vector2(16, 6), 2), q => Color.Hex("#E65100"));
        p.Fill(q => Sdf.Polygon(q, new[] { new Vector2(58, 48), new Vector2(78, 64), new Vector2(58, 80) }), q => Color.Hex("#E65100"));
    }
}
