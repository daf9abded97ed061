/*
 * Shows the piggy bank on the home screen and sells its break when it is full. Both classes work
 * from PiggyDI: the button animates from OldProgress to Progress, and the popup reads Progress for
 * its bar, texts and buy button. PlaceOnHome registers the button, the popup and the queue entry
 * as the module loads. A tap or the home queue opens the popup, and a completed purchase sets
 * Progress back to 0.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.Home;
using Halvern.Core.Shop;
using Velmo.RxSystem;

namespace Halvern.Core.Piggy;

/// <summary>The piggy bank's home button: the bank's fill, the full mark, and the gain since it last showed.</summary>
public sealed class ButtonOpenPiggyBank : Component
{
    public const float GainDelay = 0.5f;
    public const float FillSeconds = 0.5f;

    public ButtonBase? button;
    public Text? txtProgress;
    public SceneObject? noti;
    public Image? imgProgress;
    public Text? txtUpValue;
    /// <summary>
    /// The running bar animation, kept so that the next update can stop it.
    /// </summary>
    private Tween? fill;

    protected override void OnFirstRun()
    {
        button?.AddEvent(InvokeOnClick);
        // Only coin changes matter, and the subscription ends with this component.
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(d => { if (d.id == "coin") UpdateUI(); }, this);
        UpdateUI();
    }

    public void UpdateUI()
    {
        noti?.SetActive(PiggyDI.IsFull);
        UpdateUIProgress();
    }

    /// <summary>Shows what it showed last, then, when the bank changed, the change and the new fill.</summary>
    public void UpdateUIProgress()
    {
        // With 120 shown last and 160 now, the button first shows 120/700, saves 160, plays a gain
        // of 40, then moves the bar from about 0.17 to 0.23.
        int old = PiggyDI.OldProgress, now = PiggyDI.Progress;
        // Stopped before Show, or the old animation would go on writing its own values over the
        // bar.
        fill?.Kill();
        Show(old);
        if (old == now)
        {
            if (txtUpValue != null) txtUpValue.Value = string.Empty;
            return;
        }
        // Saved before the animation plays, so a second call during it finds the two figures equal
        // and shows the final one without repeating the gain.
        PiggyDI.OldProgress = now;
        // a broken bank shows its fall as "-700", never "+-700"
        GainLabel.Play(txtUpValue, now - old, Palette.Gold, () =>
        {
            if (imgProgress != null)
            {
                // The local gives the tween's two lambdas an image already known not to be null.
                var image = imgProgress;
                // Ignores the time scale, so the bar also fills while game time is stopped.
                fill = Tween.To(() => image.FillAmount, v => image.FillAmount = v, (float)now / PiggyDI.Target, FillSeconds).SetIgnoreTimeScale();
            }
            if (txtProgress != null) txtProgress.Value = PopupPiggyBankManager.ProgressText(now);
        });
    }

    private void Show(int progress)
    {
        if (txtProgress != null) txtProgress.Value = PopupPiggyBankManager.ProgressText(progress);
        // The cast matters: whole-number division would give 0 for anything below 700.
        if (imgProgress != null) imgProgress.FillAmount = (float)progress / PiggyDI.Target;
    }

    public void InvokeOnClick()
    {
        if (PopupPiggyBankManager.Initialized) PopupPiggyBankManager.Instance!.Open();
    }

    /// <summary>The button in a home side slot.</summary>
    public static ButtonOpenPiggyBank Build(Transform slot)
    {
        var (root, button, dot, gain) = HomeFeatureButton.Build(slot, "PiggyBank", "piggy", "");
        var obj = root.SceneObject;
        // the fill bar stands where the caption would
        var bar = Styles.ProgressBar(root, new Vector2(170, 40), new Vector2(0, -70));
        var label = Styles.Title(root, "0/700", FontSizes.Small - 8, new Vector2(160, 40), new Vector2(0, -70));
        var piggy = obj.AddComponent<ButtonOpenPiggyBank>();
        piggy.button = button;
        piggy.noti = dot;
        piggy.txtUpValue = gain;
        piggy.imgProgress = bar;
        piggy.txtProgress = label;
        // The gain label was made before the bar and the figure, so it is moved to the end to be
        // drawn over them.
        gain.Transform.SetAsLastSibling();
        return piggy;
    }
}

/// <summary>Sells the break of a full piggy bank; the home queue offers it once per run when the bank is full.</summary>
public sealed class PopupPiggyBankManager : UIBase<PopupPiggyBankManager>, IRecommendable
{
    public const string Where = "popup_piggy_bank";
    public const string NotiFormat = "Collect {0} coin more to break piggy bank.";

    public Text? txtProgress;
    public Text? txtPrice;
    public ButtonBase? btnClose;
    public ButtonBase? btnBuy;
    public SceneObject? groupBuyGray;
    public Text? txtNoti;
    public Image? imgProgress;
    /// <summary>
    /// Used for both the price text and the purchase, so the price shown is that of the product
    /// bought.
    /// </summary>
    public string productName = "piggy_bank";

    public static string ProgressText(int progress) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress, PiggyDI.Target);

    /// <summary>
    /// 500 coins give 200 more to collect; the lower bound keeps the figure from going below 0.
    /// </summary>
    public static string NotiText(int progress) => string.Format(CultureInfo.InvariantCulture, NotiFormat, Math.Max(0, PiggyDI.Target - progress));

    [ModuleInitializer]
    internal static void PlaceOnHome()
    {
        HomeScreen.AddButton("piggy_bank", HomeSide.Left, 30, slot => ButtonOpenPiggyBank.Build(slot).SceneObject);
        HomeScreen.AddPart("piggy_bank", 30, ui => Build(ui));
        // Looked up each time the queue asks, and null while the scene has no piggy popup.
        HomeQueue.Register("piggy_bank", HomeQueue.PiggyBank, () => Initialized ? Instance : null);
    }

    public override void AddEvent()
    {
        btnBuy?.AddEvent(ButtonBuy_OnClick);
        btnClose?.AddEvent(() => Close());
    }

    public override void Open()
    {
        base.Open();
        AdsHiding.Show();
    }

    public override void Close()
    {
        base.Close();
        // the play scene keeps its banner; the win popup's widget opens this popup there
        if (!Quandrel.GameManager.Initialized) AdsHiding.Hide();
    }

    public override void UpdateUI()
    {
        // Read once so that every element below agrees. At 350 the bar is half full, the buy
        // button is disabled under its gray cover and the note asks for 350 more; at 700 the
        // button works and the cover is hidden.
        int progress = PiggyDI.Progress;
        bool full = progress >= PiggyDI.Target;
        if (txtProgress != null) txtProgress.Value = ProgressText(progress);
        if (imgProgress != null) imgProgress.FillAmount = (float)progress / PiggyDI.Target;
        if (txtPrice != null) txtPrice.Value = ShopPurchase.PriceText(productName);
        if (btnBuy != null) btnBuy.interactable = full;
        groupBuyGray?.SetActive(!full);
        if (txtNoti != null) txtNoti.Value = NotiText(progress);
    }

    /// <summary>Breaks a full bank: the store pays its coins with the purchase, then the bank is emptied.</summary>
    public void ButtonBuy_OnClick()
    {
        // Tested again at the click, so a purchase can't start on a bank that isn't full, whatever
        // state the button is in.
        if (!PiggyDI.IsFull) return;
        ShopPurchase.Buy(productName, Where, "break_piggy_bank", [new ItemClaim(PiggyDI.PiggyReward.id, PiggyDI.PiggyReward.amount)], showRewards: true, () =>
        {
            // Emptied only in the purchase's callback, so a purchase that doesn't complete leaves
            // the coins in the bank. The refresh then shows 0/700 and disables the button in the
            // popup, which this method doesn't close.
            PiggyDI.Progress = 0;
            UpdateUI();
        });
    }

    public void TryShowRecommend(Action onCompleted)
    {
        if (PiggyDI.IsFull && PiggyDI.CanShowAtHome)
        {
            actionOnClosePopup = onCompleted;
            // Cleared only when the popup is really offered, so a bank that fills later in the
            // same run can still be offered. Closing it without buying uses up the run's one
            // offer.
            PiggyDI.CanShowAtHome = false;
            Open();
            return;
        }
        // With nothing to offer, the queue is told at once so that it can go on.
        onCompleted();
    }

    public static PopupPiggyBankManager Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupPiggyBankManager>(uiRoot, "PopupPiggyBank", "Piggy Bank", new Vector2(900, 1100), ButtonStyle.Danger);
        var p = panel.Transform;
        // The frame's close button is taken over so that its click runs this class's Close, which
        // also deals with the banner.
        popup.btnClose = popup.btnTab2Hide;
        popup.btnTab2Hide = null;
        Styles.Icon(p, "piggy", new Vector2(360, 360), new Vector2(0, 220));
        Styles.Label(p, "Every win drops coins in. Break it when it is full!", new Vector2(760, 120), new Vector2(0, -10));
        popup.imgProgress = Styles.ProgressBar(p, new Vector2(700, 80), new Vector2(0, -120));
        popup.txtProgress = Styles.Title(p, "0/700", FontSizes.Body, new Vector2(700, 80), new Vector2(0, -120));
        popup.txtNoti = Styles.Label(p, "", new Vector2(760, 90), new Vector2(0, -220), FontSizes.Small);
        var buy = Styles.RewardButton(p, "", new Vector2(480, 160), new Vector2(0, -380));
        popup.btnBuy = buy;
        // Relies on the reward button having a child named "Label"; if that name changes, this
        // line fails on null.
        popup.txtPrice = buy.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        var gray = UIFactory.CreateImage("Gray", buy.Transform, StyleSprites.Rounded, new Vector2(480, 160), new Color(0.35f, 0.35f, 0.4f, 0.65f));
        // The cover has the button's size and lies over it, so it must let taps through.
        gray.RaycastTarget = false;
        popup.groupBuyGray = gray.SceneObject;
        // Activated last, when every field that AddEvent and UpdateUI use has been set.
        popup.SceneObject.SetActive(true);
        return popup;
    }
}
