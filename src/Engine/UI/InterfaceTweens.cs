/*
 * Extension methods that build a tween for one property of a canvas group, graphic or rectangle
 * and return it, so the caller can keep configuring it. Each rejects a null target up front, then
 * hands Tween.To a getter and a setter over the live property, with the end value and duration,
 * and registers the component as the tween's target.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tweens of interface parts: group opacity, graphic colour and alpha, rectangle position and size. Each has its part as target.</summary>
public static class InterfaceTweens
{
    /// <summary>Fades a canvas group's opacity.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tween.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);
    }

    public static Tween TweenColor(this Graphic graphic, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(() => graphic.Color, c => graphic.Color = c, color, duration).SetTarget(graphic);
    }

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        // The setter reads the graphic's colour again at each write, so changes made to red, green
        // or blue meanwhile are kept.
        return Tween.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration).SetTarget(graphic);
    }

    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect);
    }

    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, to, duration).SetTarget(rect);
    }
}
