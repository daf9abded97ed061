using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Halvern.Core.Home;
using Halvern.Core.Offers;
using Halvern.Core.RemoveAds;
using Halvern.Core.TicketSystem;
using Velmo.Extensions;

namespace Halvern.Core.Shop;

/// <summary>
/// The shop: one scrolling column of the starter and ultra packs, the ad removal and the no-ads bundle, then the
/// coin and the skip-ticket packs, with the coin and ticket counters on top; in a wide window the same sections in
/// a grid of columns.
/// </summary>
public sealed class ShopPopup : UIBase<ShopPopup>
{
    public const string PopupName = "ShopPopup";
    public const string StarterPackId = "pack_1";
    public const string UltraPackId = "pack_2";
    public const float FocusDuration = 1f;

    public ScrollRect? scroll;
    /// <summary>Lays the list out in columns in a wide window.</summary>
    public ShopGrid? grid;
    public RectTransform? ticketPack;
    public RectTransform? goldPack;
    public CurrencyInfo? currencyInfo;
    public TicketInfo? ticketInfo;
    public Tween? focusTween;

    public ButtonBase? btnClose;

    public override void AddEvent() => btnClose?.AddEvent(BtnClose_OnClick);

    /// <summary>Opens the shop: through the home toolbar's shop tab where there is one, so the tab follows.</summary>
    public static void Show()
    {
        if (ToolbarManager.Initialized && ToolbarManager.Instance!.currentTab != ToolbarType.Store) ToolbarManager.Instance.OpenStore();
        else if (Initialized) Instance!.Open();
    }

    /// <summary>On the home screen the shop is a tab: closing it goes back to the home tab.</summary>
    public void BtnClose_OnClick()
    {
        if (ToolbarManager.Initialized && ToolbarManager.Instance!.currentTab == ToolbarType.Store) ToolbarManager.Instance.OpenHome();
        else Close();
    }

    public override void UpdateUI() => ShopLayout.RefreshPrices(this);

    public override void Open() => OpenShop();

    /// <summary>Opens the shop at its top; returns it, to focus a section.</summary>
    public ShopPopup OpenShop()
    {
        base.Open();
        focusTween?.Kill();
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
        currencyInfo?.SceneObject.SetActive(true);
        ToolbarOnTop();
        return this;
    }

    /// <summary>The home toolbar stays over the shop, so its tabs lead out of it.</summary>
    private void ToolbarOnTop()
    {
        // the list ends above the toolbar when it stands over the shop, so no row shows under or below it
        if (scroll != null && scroll.SceneObject.GetComponent<Velmo.AdsSystem.KeepAboveBottomBanner>() is { } keep)
            keep.BaseY = ToolbarManager.Initialized ? HomeLayout.ToolbarHeight + 10 : ListBottom;
        if (!ToolbarManager.Initialized || canvas == null) return;
        var toolbar = ToolbarManager.Instance!;
        toolbar.Open();
        var own = toolbar.GetComponent<Canvas>() ?? toolbar.SceneObject.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingOrder = canvas.SortingOrder + 1;
    }

    public ShopPopup FocusAt(RectTransform? target)
    {
        if (scroll == null || target == null) return this;
        var view = scroll;
        float to = view.GetVerticalNormalizedPositionAt(target);
        focusTween?.Kill();
        focusTween = Tween.To(() => view.VerticalNormalizedPosition, v => view.VerticalNormalizedPosition = v, to, FocusDuration)
            .SetEase(Ease.InOutCubic).SetIgnoreTimeScale();
        return this;
    }

    public ShopPopup FocusTicket() => FocusAt(ticketPack);

    public ShopPopup FocusCoin() => FocusAt(goldPack);

    // ---- layout ----

    private const float ColumnWidth = 1000;
    /// <summary>Air above the header and below the list, in reference units.</summary>
    private const float HeaderTop = 45, ListBottom = 30;
    /// <summary>Space between the list's sections, down the column and across the grid's rows.</summary>
    private const float ListSpacing = 28;

    public static ShopPopup Build(Transform uiRoot)
    {
        var rect = UIFactory.CreateRect(PopupName, uiRoot, Vector2.Zero);
        rect.Stretch();
        var obj = rect.SceneObject;
        obj.SetActive(false);
        var popup = obj.AddComponent<ShopPopup>();
        popup.uiName = PopupName;
        popup.canvas = obj.AddComponent<Canvas>();
        popup.canvas.OverrideSorting = true;
        popup.canvas.SortingOrder = 25;
        popup.Group = obj.AddComponent<CanvasGroup>();
        var back = UIFactory.CreateImage("Background", rect, null, Vector2.Zero, Color.FromBytes(118, 178, 236));
        ((RectTransform)back.Transform).Stretch();

        // A column as wide as the reference and as high as the screen: the header on top, the list below it to the bottom.
        var page = UIFactory.CreateRect("Page", rect, new Vector2(Styles.Reference.X, 0));
        page.AnchorMin = new Vector2(0.5f, 0);
        page.AnchorMax = new Vector2(0.5f, 1);
        var header = Styles.Panel(page, new Vector2(960, 290), new Vector2(0, -HeaderTop - 145), "Header");
        var headerRect = (RectTransform)header.Transform;
        headerRect.AnchorMin = headerRect.AnchorMax = new Vector2(0.5f, 1);
        Styles.Title(header.Transform, "Shop", FontSizes.Title + 10, new Vector2(400, 110), new Vector2(0, 70));
        var flyLayer = UIFactory.CreateRect("CoinFly", rect, Vector2.Zero);
        flyLayer.Stretch();
        popup.currencyInfo = CurrencyInfo.Build(header.Transform, new Vector2(-250, -60), flyLayer);
        popup.ticketInfo = TicketInfo.Build(header.Transform, new Vector2(250, -60));
        popup.btnClose = Styles.CloseButton(header);
        var title = (RectTransform)header.Transform.GetChild(0);

        var scroll = UIFactory.CreateScrollView("Scroll", page, new Vector2(ColumnWidth + 40, 1560), new Vector2(0, -150), ListSpacing, new Color(1, 1, 1, 0));
        var scrollRect = (RectTransform)scroll.Transform;
        scrollRect.AnchorMin = new Vector2(0.5f, 0);
        scrollRect.AnchorMax = new Vector2(0.5f, 1);
        scrollRect.OffsetMin = new Vector2(-(ColumnWidth + 40) / 2, ListBottom);
        scrollRect.OffsetMax = new Vector2((ColumnWidth + 40) / 2, -(HeaderTop + 290 + 10));
        // the list ends above the banner's room (and above the home toolbar when it stands over the shop)
        scroll.SceneObject.AddComponent<Velmo.AdsSystem.KeepAboveBottomBanner>();
        popup.scroll = scroll;
        var column = scroll.Content!;

        LimitedCard<ShopStarterPack>(column, StarterPackId, "StarterPack", ButtonStyle.Reward, 5);
        LimitedCard<ShopExtraBundle>(column, UltraPackId, "UltraPack", ButtonStyle.Secondary, 5);
        BuildRemoveAdsCards(column);

        popup.goldPack = ShopLayout.Section(column, "Coins", 900);
        SectionTitle(popup.goldPack, "Coins", 900);
        BuildCoinPacks(popup.goldPack, new Vector2(0, -40));

        popup.ticketPack = ShopLayout.Section(column, "Tickets", 520);
        SectionTitle(popup.ticketPack, "Skip Tickets", 520);
        BuildTicketPacks(popup.ticketPack, new Vector2(0, -40));
        popup.grid = ShopGrid.Add(scroll, ListSpacing);
        var shape = header.SceneObject.AddComponent<ShopHeaderShape>();
        (shape.header, shape.title, shape.list) = (headerRect, title, scrollRect);
        (shape.coins, shape.tickets) = ((RectTransform)popup.currencyInfo.Transform, (RectTransform)popup.ticketInfo.Transform);

        obj.SetActive(true);
        return popup;
    }

    private static void SectionTitle(RectTransform section, string text, float height) =>
        Styles.Title(section, text, FontSizes.Heading, new Vector2(800, 90), new Vector2(0, height / 2 - 50));

    /// <summary>A card for a limited pack: title, its rewards in a row, the price button.</summary>
    private static T LimitedCard<T>(RectTransform column, string id, string name, ButtonStyle colour, int rewards) where T : LimitedPackCell, new()
    {
        var section = ShopLayout.Section(column, name, 520);
        var card = Styles.Panel(section, new Vector2(ColumnWidth - 20, 500), null, name + "Card");
        ((RectTransform)card.Transform).Stretch();
        var cell = section.SceneObject.AddComponent<T>();
        cell.id = id;
        var bar = UIFactory.CreateImage("Ribbon", card.Transform, Styles.Sprite(colour == ButtonStyle.Reward ? "button_yellow" : "button_blue"), new Vector2(700, 120), null, new Vector2(0, 190));
        bar.RaycastTarget = false;
        cell.txtTitle = Styles.Title(bar.Transform, "", FontSizes.Heading, new Vector2(640, 100));
        cell.rewards = ShopLayout.RewardRow(card.Transform, rewards, new Vector2(0, 10));
        cell.btnBuy = ShopLayout.PriceButton<ButtonBase>(card.Transform, new Vector2(360, 130), new Vector2(0, -170), out cell.txtPrice);
        return cell;
    }

    private static void BuildRemoveAdsCards(RectTransform column)
    {
        var noAds = ShopLayout.Section(column, "RemoveAds", 260);
        noAds.SceneObject.AddComponent<RemoveAdsPackCellUI>();
        var card = Styles.Panel(noAds, new Vector2(ColumnWidth - 20, 250), null, "RemoveAdsCard");
        ((RectTransform)card.Transform).Stretch();
        Styles.Icon(card.Transform, ShopIcons.NoAds, new Vector2(140, 140), new Vector2(-380, 0));
        Styles.Label(card.Transform, "Remove Ads", new Vector2(420, 80), new Vector2(-90, 30), FontSizes.Heading, bold: true);
        Styles.Label(card.Transform, "No more breaks between levels", new Vector2(440, 70), new Vector2(-90, -40), FontSizes.Small, Palette.InkSoft);
        var buy = ShopLayout.PriceButton<ButtonBuyRemoveAds>(card.Transform, new Vector2(300, 130), new Vector2(320, 0), out var price);
        buy.txtPrice = price;

        var bundle = ShopLayout.Section(column, "NoAdsBundle", 520);
        bundle.SceneObject.AddComponent<RemoveAdsPackCellUI>();
        var bundleCard = Styles.Panel(bundle, new Vector2(ColumnWidth - 20, 500), null, "NoAdsBundleCard");
        ((RectTransform)bundleCard.Transform).Stretch();
        var bar = UIFactory.CreateImage("Ribbon", bundleCard.Transform, Styles.Sprite("button_red"), new Vector2(700, 120), null, new Vector2(0, 190));
        bar.RaycastTarget = false;
        Styles.Title(bar.Transform, "No Ads Bundle", FontSizes.Heading, new Vector2(640, 100));
        ButtonBuyRemoveAdsBundle.Build(bundleCard.Transform, new Vector2(0, 10), new Vector2(0, -170));
    }

    /// <summary>The six coin packs in two rows of three, shared by the shop and the more-coins popup.</summary>
    public static CoinPackUI BuildCoinPacks(Transform parent, Vector2 centre)
    {
        var grid = UIFactory.CreateRect("CoinPacks", parent, new Vector2(980, 780), centre);
        var packs = grid.SceneObject.AddComponent<CoinPackUI>();
        for (int i = 0; i < 6; i++)
            packs.coins.Add(CoinCell(grid, "coin_pack_" + (i + 1), new Vector2((i % 3 - 1) * 325, 200 - i / 3 * 400), i));
        return packs;
    }

    private static CoinPackCellUI CoinCell(RectTransform parent, string id, Vector2 position, int index)
    {
        var box = Styles.Panel(parent, new Vector2(310, 380), position, "CoinPack" + (index + 1));
        var cell = box.SceneObject.AddComponent<CoinPackCellUI>();
        cell.id = id;
        // Bigger packs show a bigger pile.
        float icon = 120 + index * 12;
        Styles.Icon(box.Transform, "coin", new Vector2(icon, icon), new Vector2(0, 85));
        cell.txtAmount = Styles.Title(box.Transform, "", FontSizes.Heading, new Vector2(280, 80), new Vector2(0, -25));
        cell.btnClick = ShopLayout.PriceButton<ButtonBase>(box.Transform, new Vector2(260, 110), new Vector2(0, -135), out cell.txtPrice);
        return cell;
    }

    /// <summary>The three ticket packs in a row, shared by the shop and the more-tickets popup.</summary>
    public static TicketPackUI BuildTicketPacks(Transform parent, Vector2 centre)
    {
        var row = UIFactory.CreateRect("TicketPacks", parent, new Vector2(980, 380), centre);
        var packs = row.SceneObject.AddComponent<TicketPackUI>();
        for (int i = 0; i < 3; i++)
        {
            var box = Styles.Panel(row, new Vector2(290, 380), new Vector2((i - 1) * 310, 0), "TicketPack" + (i + 1));
            var cell = box.SceneObject.AddComponent<TicketPackCellUI>();
            cell.id = "ticket_pack_" + (i + 1);
            Styles.Icon(box.Transform, ShopIcons.Ticket, new Vector2(120 + i * 15, 120 + i * 15), new Vector2(0, 85));
            cell.txtAmount = Styles.Title(box.Transform, "", FontSizes.Heading, new Vector2(260, 80), new Vector2(0, -25));
            cell.btnClick = ShopLayout.PriceButton<ButtonBase>(box.Transform, new Vector2(250, 110), new Vector2(0, -135), out cell.txtPrice);
            packs.cells.Add(cell);
        }
        return packs;
    }
}

/// <summary>
/// The shop's header by the window's shape: in portrait the title over the coin and ticket counters; in a landscape
/// window, short of height, one strip as wide as the list with the coins, the title and the tickets side by side, so
/// the list below it shows more than one row of cards.
/// </summary>
public sealed class ShopHeaderShape : Component
{
    /// <summary>The header's height and the air above it and below it, in units.</summary>
    public const float PortraitHeight = 290, LandscapeHeight = 150, PortraitTop = 45, LandscapeTop = 20, Gap = 10;

    public RectTransform? header, title, coins, tickets, list;
    private int shape = -1;
    private float width;

    protected override void OnLateUpdate()
    {
        if (header == null || title == null || coins == null || tickets == null || list == null) return;
        bool wide = FitReference.LandscapeNow;
        float listWidth = list.OffsetMax.X - list.OffsetMin.X;
        if (shape == (wide ? 1 : 0) && (!wide || width == listWidth)) return;
        shape = wide ? 1 : 0;
        width = listWidth;
        float high = wide ? LandscapeHeight : PortraitHeight, top = wide ? LandscapeTop : PortraitTop;
        float across = wide ? Math.Max(960f, listWidth - 40f) : 960f;
        header.SizeDelta = new Vector2(across, high);
        header.AnchoredPosition = new Vector2(0, -top - high / 2f);
        title.AnchoredPosition = wide ? Vector2.Zero : new Vector2(0, 70);
        coins.AnchoredPosition = wide ? new Vector2(-across / 2f + 230, 0) : new Vector2(-250, -60);
        tickets.AnchoredPosition = wide ? new Vector2(across / 2f - 260, 0) : new Vector2(250, -60);
        list.OffsetMax = new Vector2(list.OffsetMax.X, -(top + high + Gap));
    }
}
