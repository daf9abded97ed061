using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Halvern.Core.Home;

namespace Halvern.Core;

/// <summary>The feature buttons of the home screen's side columns: the home style's button, a claim dot, a time frame and a gain label.</summary>
public static class HomeFeatureButton
{
    /// <summary>A button filling <paramref name="slot"/>, with its dot on the top-right corner and an empty gain label over it.</summary>
    public static (RectTransform root, ButtonBase button, SceneObject dot, Text gain) Build(Transform slot, string name, string icon, string caption)
    {
        var root = UIFactory.CreateRect(name, slot, new Vector2(HomeScreen.SlotSize, HomeScreen.SlotSize));
        var button = HomeLayout.SideButton(root, icon, caption);
        var dot = UIFactory.CreateImage("Noti", button.Transform, Styles.Sprite("circle"), new Vector2(46, 46), Color.FromBytes(230, 40, 40), new Vector2(78, 78));
        dot.RaycastTarget = false;
        var gain = Styles.Title(root, "", FontSizes.Heading, new Vector2(200, 80));
        gain.RaycastTarget = false;
        return (root, button, dot.SceneObject, gain);
    }

    /// <summary>Where a button's time frame or bar stands, in its slot: along its foot, under the caption.</summary>
    public static readonly Vector2 FramePosition = new(0, -HomeScreen.SlotSize / 2 + 23);
    public const float FrameHeight = 40;

    /// <summary>The small time frame along a feature button's foot (its caption and icon make room).</summary>
    public static Image TimeFrame(Transform root)
    {
        MakeRoomBelow(root);
        return UIFactory.CreateImage("FrameTime", root, StyleSprites.Rounded, new Vector2(180, FrameHeight), Palette.ToastBackground, FramePosition);
    }

    /// <summary>
    /// Lifts a button's caption and shrinks its icon a little so a frame or bar fits along its foot inside the slot,
    /// clear of the caption and of the button below.
    /// </summary>
    public static void MakeRoomBelow(Transform root)
    {
        if (root.Find("Button") is not { } button) return;
        if (button.Find("Icon") is RectTransform icon)
        {
            icon.SizeDelta = new Vector2(100, 100);
            icon.AnchoredPosition = new Vector2(0, 43);
        }
        if (button.Find("Title") is RectTransform caption)
        {
            caption.SizeDelta = new Vector2(HomeScreen.SlotSize + 20, 44);
            caption.AnchoredPosition = new Vector2(0, FramePosition.Y + FrameHeight / 2 + 22);
        }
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
