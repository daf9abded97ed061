using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The icons the engine's drawing tests use: a nine-sliced panel, a coin and a gem.</summary>
internal static class TestIcons
{
    [IconDrawings]
    internal static void Define(IconSet icons)
    {
        var c = new Vector2(64, 64);
        icons.Add("panel", p =>
        {
            p.Fill(q => Sdf.Box(q, c, new Vector2(62, 62), 30), _ => new Color(0.48f, 0.29f, 0.12f));
            p.Fill(q => Sdf.Box(q, c, new Vector2(56, 56), 26), _ => new Color(1f, 0.97f, 0.9f));
        }, border: 48);
        icons.Add("coin", p => p.Fill(q => Sdf.Circle(q, c, 58), _ => new Color(1f, 0.8f, 0.2f)));
        icons.Add("gem", p => p.Fill(q => Sdf.Star(q, c, 60, 30), _ => new Color(0.2f, 0.5f, 1f)));
    }
}
