using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.MoneySystem;
using Velmo.RxSystem;
using Velmo.ToastSystem;
using Velmo.WindowSystem;

namespace Halvern.Core.Ingame;

/// <summary>
/// Sells boosters of one kind for coins: multiplier × price, or once by a rewarded ad while the multiplier is 1.
/// After the first purchase of a kind its multiplier is 3. A purchase tells both modes' booster buttons through
/// <see cref="onBought"/> and flies the booster's icon to its button.
/// </summary>
public sealed class PopupBuyBooster : WindowControllerBase<PopupBuyBooster>
{
    public const string Path = "Popup Buy Booster";
    public const string NotEnoughCoin = "Not enough coin";
    public const string AdsWhere = "popup_buy_booster";

    /// <summary>A purchase of a kind; each mode's booster managers pass it on to their buy event.</summary>
    public static readonly Subject<BoosterType> onBought = new();

    /// <summary>The kind sold next.</summary>
    public static BoosterType type = BoosterType.Magnet;

    public Text? txtTitle;
    public Text? txtAmount;
    public Text? txtPrice;
    public Text? txtInfo;
    public Image? icon;
    public ButtonBase? btnBuy;
    public AdsButton? btnAdsBuy;
    public bool isCanBuyMagnetByAds = true;
    public bool isCanBuySwitchByAds = true;
    public bool isCanBuyBalloonByAds = true;

    public override string WindowPath => Path;

    private const float BuyButtonWidth = 380f, BuyButtonsGap = 200f;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        WindowTemplates.Register(Path, Build);
        PlayHooks.OpenBuyBooster = static kind => Open(kind);
        onBought.Subscribe(static kind =>
        {
            switch (kind)
            {
                case BoosterType.Magnet:
                    BoosterMagnetManager.OnBuyBoosterMagnet.Emit();
                    BusJamBoosterMagnetManager.OnBuyBoosterMagnet.Emit();
                    break;
                case BoosterType.Switch:
                    BoosterSwitchManager.OnBuyBoosterSwitch.Emit();
                    BusJamBoosterSwitchManager.OnBuyBoosterSwitch.Emit();
                    break;
                case BoosterType.Balloon:
                    BoosterBalloonManager.OnBuyBoosterBalloon.Emit();
                    BusJamBoosterBalloonManager.OnBuyBoosterBalloon.Emit();
                    break;
            }
        });
    }

    public override void OnAwake()
    {
        btnBuy?.AddListener(Buy);
        // the ads button runs this only after a rewarded ad that ended Finished
        btnAdsBuy?.AddListener(BuyByAds);
    }

    /// <summary>At each box-bottle start: the ad purchase comes back for every kind not bought yet.</summary>
    public void OnStartGame()
    {
        isCanBuyMagnetByAds = BoosterDI.MagnetMulti == 1;
        isCanBuySwitchByAds = BoosterDI.SwitchMulti == 1;
        isCanBuyBalloonByAds = BoosterDI.BalloonMulti == 1;
        UpdateUI();
        if (window is { IsOpeningOrOpened: true }) window.Close();
        if (BoosterSwitchManager.Instance is { state: not BoosterSwitchState.Idle } aiming) aiming.Cancel();
    }

    public bool IsCanBuyByAds(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => isCanBuyMagnetByAds,
        BoosterType.Switch => isCanBuySwitchByAds,
        BoosterType.Balloon => isCanBuyBalloonByAds,
        _ => false,
    };

    private void SetCanBuyByAds(BoosterType kind, bool value)
    {
        switch (kind)
        {
            case BoosterType.Magnet: isCanBuyMagnetByAds = value; break;
            case BoosterType.Switch: isCanBuySwitchByAds = value; break;
            case BoosterType.Balloon: isCanBuyBalloonByAds = value; break;
        }
    }

    /// <summary>Sets the kind sold next and gives the popup, which the caller opens.</summary>
    public static PopupBuyBooster? SetType(BoosterType kind)
    {
        type = kind;
        var popup = GetWindow();
        popup?.UpdateUI();
        return popup;
    }

    public static void Open(BoosterType kind) => SetType(kind)?.SimpleOpen();

    public static long Cost(BoosterType kind) => (long)BoosterDI.Multi(kind) * BoosterDI.Price(kind);

    public override void Window_OnOpen(WindowEventData data) => UpdateUI();

    public void UpdateUI()
    {
        int multi = BoosterDI.Multi(type);
        if (txtTitle != null) txtTitle.Value = Title(type);
        if (txtAmount != null) txtAmount.Value = "x" + multi.ToString(CultureInfo.InvariantCulture);
        if (txtPrice != null) txtPrice.Value = Cost(type).ToString(CultureInfo.InvariantCulture);
        if (txtInfo != null) txtInfo.Value = Info(type);
        if (icon != null) icon.Sprite = Styles.Sprite(IconOf(type));
        bool ads = IsCanBuyByAds(type);
        btnAdsBuy?.SceneObject.SetActive(ads);
        if (btnBuy?.Transform is RectTransform buy) buy.AnchoredPosition = buy.AnchoredPosition with { X = ads ? -BuyButtonsGap : 0 };
    }

    /// <summary>Charges the coins, adds the boosters and raises the kind's multiplier; nothing changes without the coins.</summary>
    public void Buy()
    {
        var kind = type;
        int multi = BoosterDI.Multi(kind);
        var paid = MoneyDI.MinusMoney(GameItemIdDefine.coin, Cost(kind), "buy_booster", kind.ToString());
        if (paid.result != MoneyTransactionResult.Success)
        {
            ShowWarning();
            return;
        }
        // the popup stays open on its raised price, so a second purchase is one tap away
        OnBuySuccess(kind);
    }

    /// <summary>Offers more coins when a purchase cannot be paid; set by the coin offer where it exists.</summary>
    public static Action? OpenMoreCoinHandler;

    public static void ShowWarning()
    {
        OpenMoreCoinHandler?.Invoke();
        ToastMultiple.Show(NotEnoughCoin);
    }

    /// <summary>The one purchase by ad of the shown kind, at the multiplier of 1.</summary>
    public void BuyByAds()
    {
        var kind = type;
        if (!IsCanBuyByAds(kind)) return;
        OnBuySuccess(kind);
    }

    private void OnBuySuccess(BoosterType kind)
    {
        InventoryDI.Add(BoosterDI.ItemId(kind), BoosterDI.Multi(kind));
        onBought.Emit(kind);
        if (Target(kind) is { } button && icon != null) RewardFlights.FlyItem(BoosterDI.ItemId(kind), icon.Transform, button);
        SetCanBuyByAds(kind, false);
        BoosterDI.SetMulti(kind, BoosterDI.RaisedMulti);
        UpdateUI();
    }

    /// <summary>The in-game button of a kind, where its bought icon lands.</summary>
    public static RectTransform? Target(BoosterType kind)
    {
        var ui = GamePlayUI.Instance;
        ButtonBase? button = kind switch
        {
            BoosterType.Magnet => ui?.btnMagnet,
            BoosterType.Switch => ui?.btnSwitch,
            BoosterType.Balloon => ui?.btnBalloon,
            _ => null,
        };
        return button?.Transform as RectTransform;
    }

    public static string Title(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => "Magnet",
        BoosterType.Undo => "Undo",
        BoosterType.Switch => "Switch",
        _ => "Balloon",
    };

    public static string Info(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => "Pulls bottles into a parked box.",
        BoosterType.Undo => "Takes back the last move.",
        BoosterType.Switch => "Swaps the colours of two boxes.",
        _ => "Flies any box to a free slot.",
    };

    public static string IconOf(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => "booster_magnet",
        BoosterType.Undo => "booster_undo",
        BoosterType.Switch => "booster_switch",
        _ => "booster_balloon",
    };

    public static SceneObject Build()
    {
        var w = Styles.PopupWindow(Path, "Magnet", new Vector2(860, 1000));
        var panel = w.Panel.Transform;
        var popup = w.Root.AddComponent<PopupBuyBooster>();
        popup.window = w.Window;
        popup.txtTitle = w.Title;
        Styles.Inset(panel, new Vector2(380, 380), new Vector2(0, 170));
        popup.icon = Styles.Icon(panel, "booster_magnet", new Vector2(300, 300), new Vector2(0, 170));
        popup.txtAmount = Styles.Title(panel, "x1", FontSizes.Heading, new Vector2(200, 90), new Vector2(140, 20));
        popup.txtInfo = Styles.Label(panel, "", new Vector2(760, 110), new Vector2(0, -120));
        popup.btnBuy = Styles.PrimaryButton(panel, "", new Vector2(BuyButtonWidth, 150), new Vector2(0, -330));
        var buy = popup.btnBuy.Transform;
        Styles.Icon(buy, "coin", new Vector2(90, 90), new Vector2(-110, 6));
        popup.txtPrice = buy.Find("Label")!.SceneObject.GetComponent<Text>();
        ((RectTransform)popup.txtPrice!.Transform).Stretch(150, 18, 16, 8);
        var ads = Styles.AdButton<AdsButton>(panel, "Free", ButtonStyle.Reward, new Vector2(BuyButtonWidth, 150), new Vector2(BuyButtonsGap, -330), "BtnAdsBuy");
        ads.where = AdsWhere;
        ads.reason = "booster";
        popup.btnAdsBuy = ads;
        return w.Root;
    }
}
