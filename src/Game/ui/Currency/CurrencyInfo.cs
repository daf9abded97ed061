using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Kq;
using Velmo.MoneySystem;

namespace Halvern.Core;

public enum CurrencyType { Coin = 0, Heart = 1, SkipTicket = 2 }

/// <summary>Common base of the header's currency widgets.</summary>
public class CurrencyBase : Component
{
    public CurrencyType Type;
    public string itemId = string.Empty;
}

/// <summary>
/// The coin counter of the header and the in-game interface: shows the balance, blinks when coins change, opens the
/// shop when tapped, and is where reward coins fly to.
/// </summary>
public class CurrencyInfo : CurrencyBase
{
    public ButtonBase? btnCoin;
    public Text? txtCoin;
    public Color defaultColor = Color.White;
    public RectTransform? coinIcon;
    public Tween? fadeTweener;
    public Tween? scaleTweener;
    /// <summary>The five-coin flight to <see cref="coinIcon"/>; its container is the layer the start points are in.</summary>
    public EmissionAndFlyEffectUI? flyEffect;

    public const int CoinsPerEffect = 5;

    /// <summary>The coin counter on screen now (the latest one shown), where reward coins fly to.</summary>
    public static CurrencyInfo? Current { get; private set; }

    /// <summary>Opens the shop or the popup that offers more coins; set by the shop when it exists.</summary>
    public static Action? OpenShopHandler;

    protected override void OnCreated() =>
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(ForceUpdateCoinText, this);

    protected override void OnFirstRun() => btnCoin?.AddEvent(OpenShop);

    protected override void OnEnabled()
    {
        Current = this;
        UpdateCoinText();
    }

    protected override void OnDisabled()
    {
        if (Current == this) Current = null;
    }

    public void ForceUpdateCoinText(OnGameItemChangedData data)
    {
        if (data.id == "coin") UpdateCoinText();
    }

    public void UpdateCoinText()
    {
        if (txtCoin == null) return;
        txtCoin.Value = MoneyFormat.Format(MoneyDI.GetAmount(MoneyType.Coin));
        Blink();
    }

    private void Blink()
    {
        var text = txtCoin!;
        if (fadeTweener != null)
        {
            fadeTweener.Complete();
            scaleTweener?.Kill();
            text.Color = defaultColor;
            text.Transform.LocalScale = Vector3.One;
        }
        fadeTweener = text.TweenColor(new Color(1, 0, 0, 1), 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => text.Color = defaultColor);
        scaleTweener = text.Transform.TweenScale(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo);
    }

    public void OpenShop() => OpenShopHandler?.Invoke();

    public void PlayEffect() => PlayEffectOnePos(0, 0);

    /// <summary>Five coins fly from the local point (x, y) of the fly layer to the coin icon.</summary>
    public void PlayEffectOnePos(float x, float y)
    {
        if (flyEffect?.cellContainer == null || coinIcon == null) return;
        var from = Vector3.Transform(new Vector3(x, y, 0), flyEffect.cellContainer.LocalToWorldMatrix);
        flyEffect.Play(EmissionAndFlyEffectUI.CameraOf(flyEffect.cellContainer), from, coinIcon, CoinsPerEffect, CoinsPerEffect, null, null);
    }

    /// <summary>A coin counter pill (coin icon and balance) with its fly layer, built from the style set.</summary>
    public static CurrencyInfo Build(Transform parent, Vector2 position, RectTransform flyLayer)
    {
        var pill = Styles.Inset(parent, new Vector2(380, 120), position, "CoinCounter");
        pill.Color = Palette.ToastBackground;
        pill.RaycastTarget = true;
        var obj = pill.SceneObject;
        obj.SetActive(false);
        var icon = Styles.Icon(pill.Transform, "coin", new Vector2(130, 130), new Vector2(-150, 0));
        var text = Styles.Title(pill.Transform, "0", FontSizes.Heading, new Vector2(230, 100), new Vector2(45, 0));
        var info = obj.AddComponent<CurrencyInfo>();
        info.Type = CurrencyType.Coin;
        info.itemId = "coin";
        info.txtCoin = text;
        info.defaultColor = text.Color;
        info.coinIcon = (RectTransform)icon.Transform;
        info.btnCoin = obj.AddComponent<ButtonBase>();
        info.flyEffect = CoinFlyLayer(flyLayer);
        obj.SetActive(true);
        return info;
    }

    /// <summary>A fly effect whose cells are coin icons of the style set, on the given layer.</summary>
    public static EmissionAndFlyEffectUI CoinFlyLayer(RectTransform layer, string icon = "coin")
    {
        var existing = layer.SceneObject.GetComponent<EmissionAndFlyEffectUI>();
        if (existing != null) return existing;
        var fly = layer.SceneObject.AddComponent<EmissionAndFlyEffectUI>();
        fly.cellContainer = layer;
        var template = Styles.Icon(layer, icon, new Vector2(110, 110));
        template.SceneObject.Name = "CellTemplate";
        template.SceneObject.SetActive(false);
        fly.cellTemplate = template.SceneObject;
        return fly;
    }
}
