using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.Shop;

namespace Halvern.Core.TicketSystem;

/// <summary>An unlimited pack of skip tickets; its button is the cell's own when none is set.</summary>
public sealed class TicketPackCellUI : AmountPackCell
{
    protected override void OnFirstRun()
    {
        btnClick ??= GetComponent<ButtonBase>();
        base.OnFirstRun();
    }
}

public sealed class TicketPackUI : Component
{
    public List<TicketPackCellUI> cells = new();
}

/// <summary>The skip-ticket counter: blinks when the count changes; its button finds more tickets.</summary>
public sealed class TicketInfo : CurrencyBase
{
    public const string ItemId = "skip_ticket";

    public ButtonBase? btnMore;
    public Text? txtValue;
    public Transform? displayIcon;
    public Action? onOpenRefill;
    public Tween? fadeTweener;
    public Tween? scaleTweener;
    public Color defaultColor = Color.White;

    protected override void OnFirstRun()
    {
        btnMore?.AddEvent(() => onOpenRefill?.Invoke());
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(OnItemChanged, this);
        onOpenRefill ??= OpenRefill;
    }

    protected override void OnEnabled() => UpdateText();

    /// <summary>With the shop open its ticket section comes into view; otherwise the more-tickets popup opens.</summary>
    public static void OpenRefill()
    {
        if (ShopPopup.Initialized && ShopPopup.Instance!.Opening) ShopPopup.Instance.FocusTicket();
        else if (PopupMoreTicket.Initialized) PopupMoreTicket.Instance!.Open();
    }

    private void OnItemChanged(OnGameItemChangedData data)
    {
        if (data.id != ItemId) return;
        UpdateText();
        Blink();
    }

    public void UpdateText()
    {
        if (txtValue != null) txtValue.Value = InventoryDI.GetAmountLong(ItemId).ToString(CultureInfo.InvariantCulture);
    }

    private void Blink()
    {
        if (txtValue == null || fadeTweener is { IsActive: true }) return;
        var text = txtValue;
        fadeTweener = text.TweenColor(new Color(1, 0, 0, 1), 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => text.Color = defaultColor);
        scaleTweener = text.Transform.TweenScale(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>A ticket counter pill (ticket icon and count) with a plus, built from the style set.</summary>
    public static TicketInfo Build(Transform parent, Vector2 position)
    {
        var pill = Styles.Inset(parent, new Vector2(300, 120), position, "TicketCounter");
        pill.Color = Palette.ToastBackground;
        pill.RaycastTarget = true;
        var obj = pill.SceneObject;
        obj.SetActive(false);
        var info = obj.AddComponent<TicketInfo>();
        info.Type = CurrencyType.SkipTicket;
        info.itemId = ItemId;
        info.displayIcon = Styles.Icon(pill.Transform, ShopIcons.Ticket, new Vector2(110, 110), new Vector2(-100, 0)).Transform;
        info.txtValue = Styles.Title(pill.Transform, "0", FontSizes.Heading, new Vector2(140, 100), new Vector2(20, 0));
        info.defaultColor = info.txtValue.Color;
        Styles.Icon(pill.Transform, "plus", new Vector2(70, 70), new Vector2(115, 0));
        info.btnMore = obj.AddComponent<ButtonBase>();
        obj.SetActive(true);
        return info;
    }
}

/// <summary>Sells skip-ticket packs outside the shop.</summary>
public sealed class PopupMoreTicket : UIBase<PopupMoreTicket>
{
    public ButtonBase? buttonClose;
    public TicketPackUI? ticketPack;

    public override void UpdateUI() => ShopLayout.RefreshPrices(this);

    public static PopupMoreTicket Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupMoreTicket>(uiRoot, "PopupMoreTicket", "Skip Tickets", new Vector2(1000, 780));
        popup.buttonClose = popup.btnTab2Hide;
        // no level spends tickets yet, so the text promises nothing they would do
        Styles.Label(panel.Transform, "Collect skip tickets: they are kept in your stock.", new Vector2(820, 90), new Vector2(0, 220));
        popup.ticketPack = ShopPopup.BuildTicketPacks(panel.Transform, new Vector2(0, -70));
        popup.SceneObject.SetActive(true);
        return popup;
    }
}
