using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;

namespace Halvern.Core;

/// <summary>Where received rewards fly to once the rewards window closes.</summary>
public static class RewardFlights
{
    /// <summary>Start of the coin flight, in the fly layer's local units (just above the rewards' rows).</summary>
    public static readonly Vector2 CoinStart = new(0, 240);

    /// <summary>Where items other than coins land (the home screen's play button, the in-game booster button); none: they are not flown.</summary>
    public static RectTransform? OtherItemTarget;

    public static void Fly(string id, long amount, Transform from)
    {
        var coins = CurrencyInfo.Current;
        switch (id)
        {
            case "coin":
                coins?.PlayEffectOnePos(CoinStart.X, CoinStart.Y);
                break;
            case "infinity_energy":
                break;
            default:
                if (OtherItemTarget != null) FlyItem(id, from, OtherItemTarget);
                break;
        }
    }

    /// <summary>Drawing order of the fly layer of a scene without a coin counter: over the windows, under a scene change.</summary>
    public const int FlyLayerOrder = 400;
    private static RectTransform? ownLayer;

    /// <summary>One icon of the item flies on the coin counter's fly layer, or on a layer of its own over every window.</summary>
    public static void FlyItem(string id, Transform from, RectTransform to)
    {
        var fly = CurrencyInfo.CoinFlyLayer(CurrencyInfo.Current?.flyEffect?.cellContainer ?? OwnLayer());
        var template = fly.cellTemplate!.GetComponent<Image>()!;
        var coinSprite = template.Sprite;
        template.Sprite = GameItemTable.GetIcon(id) ?? coinSprite;
        fly.Play(from, to, 1, 1, null, null);
        template.Sprite = coinSprite;
    }

    private static RectTransform OwnLayer()
    {
        if (ownLayer != null && !ownLayer.SceneObject.IsDestroyed) return ownLayer;
        var canvas = Styles.Canvas("Item Fly Layer", FlyLayerOrder);
        canvas.Raycasting = false;
        ownLayer = UIFactory.CreateRect("Cells", canvas.Transform, Vector2.Zero);
        ownLayer.Stretch();
        return ownLayer;
    }
}
