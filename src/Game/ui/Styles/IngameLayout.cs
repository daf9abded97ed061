namespace Halvern.Core.Ingame;

/// <summary>Where the in-game interface's bars stand, in canvas units: play keeps the board clear of them.</summary>
public static class IngameLayout
{
    public const float BarBottom = 60f, BarButton = 200f, BarGap = 40f;
    /// <summary>Where the booster bar ends, from the bottom (its badges stand a little above).</summary>
    public const float BarTop = BarBottom + BarButton + 30f;

    /// <summary>Where the level banner ends, from the top.</summary>
    public const float BannerBottom = BannerTop + BannerHeight;
    /// <summary>The level banner's middle, from the top.</summary>
    public const float BannerMiddle = BannerTop + BannerHeight / 2f;
    public const float BannerTop = 55f, BannerHeight = 130f, BannerWidth = 520f;

    /// <summary>
    /// The level banner's middle, from the left, where a landscape box-bottle level puts it: in the top-left corner
    /// beside the no-ads button (which ends 260 units in), so the bottle lines can rise to the window's top.
    /// </summary>
    public const float CornerBannerX = 300f + BannerWidth / 2f;

    /// <summary>
    /// In a landscape window the booster bar stands as a column at the left side, so the board can take the height:
    /// the width kept for it at each side (the board stays centred), from the edge to the board.
    /// </summary>
    public const float SideColumn = BarBottom + BarButton + 40f;
}
