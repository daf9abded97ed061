/*
 * Sells the season pass and puts the pass button on the home screen. Either buy button goes
 * through Buy into BuyTimeline, which waits for the store, runs the matching success callback,
 * closes the popup and redraws the pass popup if that is open. Prices, days left and premium state
 * are read from PomelPassDI and IAPManager, so nothing about the pass is stored here. The home
 * button works apart from the sale: it redraws when enabled and on the signals of the pass popup
 * and PomelPassDI.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmo.IAPSystem;

namespace Halvern.Core.BattlePass;

/// <summary>Sells the season's pass: the standard pass, or the ultimate one that also adds two rows of points.</summary>
public sealed class PopupBuyPomelPass : UIBase<PopupBuyPomelPass>
{
    public ButtonBase? btnBuyPomelPass;
    public ButtonBase? btnBuyPomelPassUltimate;
    public UITimeReset? remainTime;
    public Text? txtPricePomelPass;
    public Text? txtPricePomelPassUltimate;

    /// <summary>
    /// Set for as long as BuyTimeline runs, so a second tap on either offer cannot start another
    /// purchase while the store is still answering.
    /// </summary>
    private bool buying;

    public override void AddEvent()
    {
        btnBuyPomelPass?.AddEvent(ButtonBuyPomelPass_OnClick);
        btnBuyPomelPassUltimate?.AddEvent(ButtonBuyPomelPassUltimate_OnClick);
    }

    public override void UpdateUI()
    {
        if (txtPricePomelPass != null) txtPricePomelPass.Value = IAPManager.GetPriceText(PomelPassDI.IapPomelPass);
        if (txtPricePomelPassUltimate != null) txtPricePomelPassUltimate.Value = IAPManager.GetPriceText(PomelPassDI.IapUltimatePomelPass);
        if (remainTime == null) return;
        // Held at one or more, so the offer shows 1 even when GetRemainDay returns 0 on the last
        // day.
        remainTime.SetDay(Math.Max(PomelPassDI.GetRemainDay(), 1));
        remainTime.Active(true);
    }

    public void ButtonBuyPomelPass_OnClick() => Buy(PomelPassDI.IapPomelPass, PomelPassDI.OnBuyPomelPass);

    public void ButtonBuyPomelPassUltimate_OnClick() => Buy(PomelPassDI.IapUltimatePomelPass, PomelPassDI.OnBuyPomelPassUltimate);

    private void Buy(string productId, Action onSuccess)
    {
        if (buying || PomelPassDI.IsPremium) return;
        StartRoutine(BuyTimeline(productId, onSuccess));
    }

    private IEnumerator BuyTimeline(string productId, Action onSuccess)
    {
        // Raised before the store is called and lowered in the finally, so success, refusal and an
        // exception all leave the buttons usable again.
        buying = true;
        try
        {
            var token = IAPManager.PurchaseProduct(productId, (Dictionary<object, object>?)null, null);
            // A purchase that is already settled is not waited for; otherwise the routine resumes
            // when the token finishes.
            if (!token.IsFinished) yield return token;
            // A failed or cancelled purchase leaves the pass as it was and this popup open.
            if (!token.HasResulted || token.Result is not { success: true }) yield break;
            // The callback must come before the redraw below, because the pass popup reads
            // IsPremium to choose between its buy button and the active label.
            onSuccess();
            Close();
            if (PopupPomelPass.Initialized && PopupPomelPass.Instance!.Opening) PopupPomelPass.Instance.UpdateUI();
        }
        finally
        {
            buying = false;
        }
    }

    public static PopupBuyPomelPass Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupBuyPomelPass>(uiRoot, "PopupBuyPomelPass", "Get the Pass", new Vector2(940, 1260),
            ButtonStyle.Reward, LivePopupKit.PopupOrder + 10);
        var p = panel.Transform;
        popup.remainTime = LivePopupKit.DayCountdown(p, new Vector2(600, 60), new Vector2(0, 470), "Season ends in ");
        (popup.btnBuyPomelPass, popup.txtPricePomelPass) = Offer(p, new Vector2(0, 190), "Pass", LiveIcons.Chests[1],
            "Premium rewards on every row, the bonus chest, 3 lives and up to 8 lives");
        (popup.btnBuyPomelPassUltimate, popup.txtPricePomelPassUltimate) = Offer(p, new Vector2(0, -250), "Ultimate Pass", LiveIcons.Chests[2],
            "Everything in the Pass, and two rows filled at once");
        popup.SceneObject.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Returns the button for AddEvent to wire and its label for UpdateUI to fill; the price stays
    /// blank until UpdateUI has run.
    /// </summary>
    private static (ButtonBase, Text) Offer(Transform panel, Vector2 at, string name, string chest, string text)
    {
        var box = Styles.Inset(panel, new Vector2(840, 400), at, name);
        Styles.Icon(box.Transform, chest, new Vector2(190, 190), new Vector2(-300, 40));
        Styles.Label(box.Transform, name, new Vector2(520, 70), new Vector2(90, 140), FontSizes.Heading, bold: true);
        Styles.Label(box.Transform, text, new Vector2(560, 150), new Vector2(90, 30), FontSizes.Small);
        var buy = Styles.RewardButton(box.Transform, "", new Vector2(340, 120), new Vector2(90, -120));
        // Reuses the button's own label for the price, and creates a title on the button if no
        // child called "Label" with a Text is found, so the caller gets a usable Text either way.
        var price = buy.Transform.Find("Label")?.SceneObject.GetComponent<Text>() ?? Styles.Title(buy.Transform, "", FontSizes.Button);
        return (buy, price);
    }
}

/// <summary>The home screen's pass button: days left, a dot while something can be claimed, and the points gained since the last look.</summary>
public sealed class ButtonOpenPomelPass : Component
{
    public UITimeReset? timer;
    public ButtonBase? btnSelect;
    public SceneObject? noti;
    public SceneObject? frameTime;
    public Text? txtUpValue;

    protected override void OnEnabled()
    {
        // With no season active the button switches its own object off, so it checks again only
        // after something else enables it.
        if (!PomelPassDI.IsActive())
        {
            SceneObject.SetActive(false);
            return;
        }
        RefreshTimer();
        RefreshDot();
    }

    protected override void OnFirstRun()
    {
        btnSelect?.AddEvent(() => PopupPomelPass.Instance?.Open());
        PomelPassDI.onResetPomelPass.SubscribeUntilDestroy(RefreshTimer, this);
        PopupPomelPass.onClosePopup.SubscribeUntilDestroy(RefreshDot, this);
        PopupPomelPass.onClaim.SubscribeUntilDestroy(RefreshDot, this);
        // OldProgressAll catches up when the pass popup has played its opening, so the difference
        // is what the player has not yet seen there: 25 points now against 12 before plays a gain
        // of 13.
        GainLabel.Play(txtUpValue, PomelPassDI.ProgressAll - PomelPassDI.OldProgressAll, Color.White);
    }

    private void RefreshTimer()
    {
        if (timer == null) return;
        timer.SetDay(PomelPassDI.GetRemainDay());
        timer.Active(true);
    }

    private void RefreshDot()
    {
        noti?.SetActive(PomelPassDI.IsAnythingClaimable());
        // The pass popup sets IsFirstShowInfo on its first opening, so the time frame stays hidden
        // until then and appears with the refresh sent by its closing.
        frameTime?.SetActive(PomelPassDI.IsFirstShowInfo);
    }

    /// <summary>The button in a home side slot.</summary>
    public static ButtonOpenPomelPass Build(Transform slot)
    {
        var (root, select, dot, gain) = HomeFeatureButton.Build(slot, "ButtonOpenPomelPass", LiveIcons.Chests[2], "Pass");
        var button = root.SceneObject.AddComponent<ButtonOpenPomelPass>();
        (button.btnSelect, button.noti, button.txtUpValue) = (select, dot, gain);
        var frame = HomeFeatureButton.TimeFrame(root);
        button.frameTime = frame.SceneObject;
        button.timer = LivePopupKit.DayCountdown(frame.Transform, new Vector2(180, 40), Vector2.Zero, "");
        button.timer.timeValue!.Color = Palette.White;
        return button;
    }
}
