using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Halvern.Core;

/// <summary>The round feature buttons of the home screen: an icon, its name, a claim dot and a gain label.</summary>
public static class HomeFeatureButton
{
    public static (ButtonBase button, SceneObject dot, Text gain) Build(RectTransform root, string icon, string name)
    {
        var bg = UIFactory.CreateImage("Icon", root, Styles.Sprite("circle"), new Vector2(170, 170), Color.FromBytes(255, 248, 231), new Vector2(0, 25));
        var button = bg.SceneObject.AddComponent<ButtonBase>();
        Styles.Icon(bg.Transform, icon, new Vector2(130, 130));
        Styles.Title(root, name, FontSizes.Small, new Vector2(200, 50), new Vector2(0, -55));
        var dot = UIFactory.CreateImage("Noti", bg.Transform, Styles.Sprite("circle"), new Vector2(46, 46), Color.FromBytes(230, 40, 40), new Vector2(62, 62));
        dot.RaycastTarget = false;
        var gain = Styles.Title(root, "", FontSizes.Heading, new Vector2(200, 80));
        gain.RaycastTarget = false;
        return (button, dot.SceneObject, gain);
    }
}

/// <summary>The "+N" / "-N" that pops over a feature button for what changed since the player last looked.</summary>
public static class GainLabel
{
    public static readonly Color Fall = new(1, 0, 0, 1);

    /// <param name="onShown">runs as the label pops in (the button then shows the new value)</param>
    public static void Play(Text? label, int change, Color rise, Action? onShown = null)
    {
        if (label == null) return;
        label.Value = string.Empty;
        if (change == 0) return;
        label.Color = change > 0 ? rise : Fall;
        var rect = (RectTransform)label.Transform;
        rect.LocalScale = Vector3.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        label.Value = (change > 0 ? "+" : "-") + Math.Abs(change).ToString(CultureInfo.InvariantCulture);
        rect.TweenScale(1f, 0.5f).SetDelay(0.5f).SetIgnoreTimeScale().OnStart(onShown).OnComplete(() =>
        {
            rect.TweenAnchorPos(new Vector2(0, 150), 2f).SetIgnoreTimeScale();
            label.TweenFade(0f, 2f).From(1f).SetIgnoreTimeScale();
        });
    }
}
