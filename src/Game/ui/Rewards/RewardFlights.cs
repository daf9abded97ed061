using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Velmo.AudioSystem;

namespace Halvern.Core;

/// <summary>Where received rewards fly to once the rewards window closes.</summary>
public static class RewardFlights
{
    /// <summary>Start of the coin flight, in the fly layer's local units (just above the rewards' rows).</summary>
    public static readonly Vector2 CoinStart = new(0, 240);

    /// <summary>The scene's own coin counter (the home screen's, else the in-game interface's); set by the screens.</summary>
    public static Func<CurrencyInfo?>? SceneCoinCounter;

    /// <summary>Where items other than coins land in this scene (the home screen's play button, the in-game switch button); set by the screens.</summary>
    public static Func<RectTransform?>? SceneOtherItemTarget;

    /// <summary>The lives counter's one-icon effect from a point of the fly layer; set by the screens that have one (home).</summary>
    public static Action<Vector3>? LivesEffect;

    private static RectTransform? otherItemTarget;

    /// <summary>Where items other than coins land: one set here, else the scene's own; none: they are not flown.</summary>
    public static RectTransform? OtherItemTarget
    {
        get => Alive(otherItemTarget) ?? Alive(SceneOtherItemTarget?.Invoke());
        set => otherItemTarget = value;
    }

    /// <summary>The coin counter reward coins fly to: the scene's own, else the latest one shown.</summary>
    public static CurrencyInfo? CoinCounter =>
        SceneCoinCounter?.Invoke() is { } own && !own.SceneObject.IsDestroyed ? own : CurrencyInfo.Current;

    private static RectTransform? Alive(RectTransform? t) => t != null && !t.SceneObject.IsDestroyed ? t : null;

    /// <summary>One reward flies to where it now lives: coins to the coin counter, unlimited lives to the lives counter, anything else to <see cref="OtherItemTarget"/>.</summary>
    public static void Fly(string id, long amount, Transform from, bool soundForItems = false)
    {
        switch (id)
        {
            case "coin":
                CoinCounter?.PlayEffectOnePos(CoinStart.X, CoinStart.Y);
                break;
            case "infinity_energy":
                LivesEffect?.Invoke(new Vector3(CoinStart, 0));
                break;
            default:
                if (OtherItemTarget is { } target) FlyItem(id, from, target);
                if (soundForItems && SoundManager.HasInstance) AudioAsset.PlayIfNotNull(SoundManager.Instance?.claimReward);
                break;
        }
    }

    /// <summary>Drawing order of the items' fly layer: over the windows, under a scene change.</summary>
    public const int FlyLayerOrder = 400;
    private static RectTransform? ownLayer;

    /// <summary>An item's icon reached its target (the item id and the target).</summary>
    public static event Action<string, RectTransform>? ItemLanded;

    /// <summary>One icon of the item flies on a layer of its own over every window (it often starts on one that stays open).</summary>
    public static void FlyItem(string id, Transform from, RectTransform to)
    {
        var fly = CurrencyInfo.CoinFlyLayer(OwnLayer());
        var template = fly.cellTemplate!.GetComponent<Image>()!;
        var coinSprite = template.Sprite;
        template.Sprite = GameItemTable.GetIcon(id) ?? coinSprite;
        fly.Play(from, to, 1, 1, null, () => ItemLanded?.Invoke(id, to));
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
