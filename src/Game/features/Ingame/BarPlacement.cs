using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core.Ingame;

/// <summary>
/// Places a piece of the in-game interface that stays above the bottom banner for the window's shape: the booster
/// bar runs along the bottom in portrait and stands as a column at the left side in landscape, where the board takes
/// the window's height; the aiming hints take the bar's place. The banner's lift still comes on top of the height.
/// </summary>
public sealed class BarPlacement : Component
{
    private struct Place
    {
        public Vector2 Anchor, Position, Size;
        public Vector2[] Children;
        /// <summary>Stands on the bottom, so the bottom banner lifts it; a place at the top is left where it is.</summary>
        public bool Lifted;
    }

    private Place portrait, landscape;
    private RectTransform[] children = [];
    private int shape = -1;

    /// <summary>A row of buttons along the bottom that becomes a column at the left side, the first at the top.</summary>
    public static BarPlacement Bar(RectTransform bar, IReadOnlyList<RectTransform> buttons)
    {
        float step = GamePlayUI.BarButton + GamePlayUI.BarGap;
        float high = buttons.Count * step - GamePlayUI.BarGap;
        var column = new Vector2[buttons.Count];
        for (int i = 0; i < column.Length; i++) column[i] = new Vector2(0, ((column.Length - 1) / 2f - i) * step);
        return Add(bar, buttons, column, new Place
        {
            Anchor = Vector2.Zero,
            Position = new Vector2(GamePlayUI.BarBottom + GamePlayUI.BarButton / 2f, GamePlayUI.BarBottom + high / 2f),
            Size = new Vector2(GamePlayUI.BarButton, high),
            Lifted = true,
        });
    }

    /// <summary>
    /// An aiming hint: at the bottom in portrait; in landscape at the left side level with a four-button column, or
    /// (<paramref name="topInLandscape"/>, for a board as wide as the window leaves it) over the level banner, a little lower so
    /// its close button stays in the window.
    /// </summary>
    public static BarPlacement Hint(RectTransform hint, bool topInLandscape = false) => Add(hint, [], [], topInLandscape
        ? new Place { Anchor = new Vector2(0.5f, 1f), Position = new Vector2(0, -IngameLayout.BannerMiddle - 20f), Size = hint.SizeDelta }
        : new Place
        {
            Anchor = Vector2.Zero,
            Position = new Vector2(GamePlayUI.BarBottom + hint.SizeDelta.X / 2f, GamePlayUI.BarBottom + (4 * (GamePlayUI.BarButton + GamePlayUI.BarGap) - GamePlayUI.BarGap) / 2f),
            Size = hint.SizeDelta,
            Lifted = true,
        });

    private static BarPlacement Add(RectTransform rect, IReadOnlyList<RectTransform> buttons, Vector2[] column, Place wide)
    {
        var p = rect.SceneObject.AddComponent<BarPlacement>();
        p.children = [.. buttons];
        p.portrait = new Place { Anchor = rect.AnchorMin, Position = rect.AnchoredPosition, Size = rect.SizeDelta, Children = [.. buttons.Select(b => b.AnchoredPosition)], Lifted = true };
        wide.Children = column;
        p.landscape = wide;
        p.Apply();
        return p;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (Transform is not RectTransform rect || portrait.Children == null) return;
        bool wide = FitReference.LandscapeNow;
        if (shape == (wide ? 1 : 0)) return;
        shape = wide ? 1 : 0;
        var place = wide ? landscape : portrait;
        rect.AnchorMin = rect.AnchorMax = place.Anchor;
        rect.SizeDelta = place.Size;
        rect.AnchoredPosition = place.Position;
        // the banner's lift comes back on top at the keeper's next late update
        if (GetComponent<Velmo.AdsSystem.KeepAboveBottomBanner>() is { } keep)
        {
            keep.Enabled = place.Lifted;
            keep.BaseY = place.Position.Y;
        }
        for (int i = 0; i < children.Length; i++) children[i].AnchoredPosition = place.Children[i];
    }
}
