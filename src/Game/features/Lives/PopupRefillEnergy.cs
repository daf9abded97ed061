/*
 * Runs the popup that refills lives by coins or by an ad and, when the level has already ended,
 * offers to play again. Both purchase paths meet in OnRefillSuccess, which adds the lives,
 * redraws, and then decides between showing Play Again, closing, or staying open. UpdateUI credits
 * lives earned by waiting before it shows any number, and the countdown's completion leads back to
 * it. The nested EnergyInfo widget is refreshed along with the popup.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.Ingame;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.ToastSystem;

namespace Halvern.Core.EnergySystem;

/// <summary>Sells the missing lives for coins, or one life for a finished rewarded ad; after a lost level, plays again.</summary>
public sealed class PopupRefillEnergy : UIBase<PopupRefillEnergy>
{
    /// <summary>
    /// Coins per life: with three lives missing, the refill costs 45.
    /// </summary>
    public const int REFILL_PRICE = 15;
    public const string AdsWhere = "popup_refill_energy";
    public const string AdsReason = "refill_life";

    public EnergyInfo? energyInfo;
    public ButtonBase? btnFillByCoin;
    public AdsButton? btnRefillByAds;
    public Text? txtPrice;
    public SceneObject? content;
    public SceneObject? background;
    public UITimeResetUnderOneDay? lifeTime;
    public SceneObject? refillGroup;
    public SceneObject? fullNotiGroup;
    public Text? txtCurrentLife;
    public SceneObject? groupTryAgain;
    public ButtonBase? btnTryAgain;

    /// <summary>Offers more coins when the refill cannot be paid; set by the coin offer where it exists.</summary>
    public static Action? OpenMoreCoinHandler;

    /// <summary>Coins for the lives missing to the maximum.</summary>
    public static int RefillCost() => Math.Max(0, EnergyDI.MaxEnergy - EnergyDI.CurrentLife) * REFILL_PRICE;

    public override void AddEvent()
    {
        btnTryAgain?.AddEvent(BtnTryAgain_OnClick);
        btnFillByCoin?.AddEvent(ButtonFillByCoin_OnClick);
        btnRefillByAds?.AddListener(ButtonFillByAds_OnClick);
    }

    public override void Open()
    {
        base.Open();
        AdsManager.ShowBanner();
    }

    // Play keeps its banner under the board.
    public override void Close()
    {
        base.Close();
        if (!GameManager.Initialized) AdsManager.HideBanner();
    }

    public override void UpdateUI()
    {
        // Runs first, so that the count, the price and the full state below are all read after
        // overdue lives have been credited.
        EnergyDI.AutoCaculateRefillLife();
        if (txtCurrentLife != null) txtCurrentLife.Value = EnergyDI.CurrentLife.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtPrice != null) txtPrice.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", RefillCost());
        UpdateRemainTime();
        // Every refresh returns to the purchase buttons. Code that wants Play Again must therefore
        // call UpdateTryAgainGroup(true) after UpdateUI, as OnRefillSuccess does.
        UpdateTryAgainGroup(false);
    }

    /// <summary>
    /// Swaps the countdown row for the full notice, and stops the timer when lives are full so that
    /// it does not complete needlessly.
    /// </summary>
    public void UpdateRemainTime()
    {
        bool full = EnergyDI.IsFull();
        refillGroup?.SetActive(!full);
        fullNotiGroup?.SetActive(full);
        if (!full && lifeTime != null)
        {
            lifeTime.SetCurrentTime(EnergyInfo.WholeSeconds(EnergyDI.CalculateRemainingTimeToNextReward()));
            lifeTime.AddOnComplete(OnCooldownComplete);
            lifeTime.Active(true);
        }
        else lifeTime?.Active(false);
        energyInfo?.UpdateUINormal();
    }

    /// <summary>
    /// Play Again and the two purchase buttons occupy the same strip of the panel, so exactly one
    /// of the two sets is switched on.
    /// </summary>
    public void UpdateTryAgainGroup(bool status)
    {
        groupTryAgain?.SetActive(status);
        btnFillByCoin?.SceneObject.SetActive(!status);
        btnRefillByAds?.SceneObject.SetActive(!status);
    }

    public void ButtonFillByCoin_OnClick()
    {
        // Counted anew at the click instead of taken from the displayed price, since lives may
        // have changed since the last redraw. The same number sets both the charge and the lives
        // granted: two missing cost 30 coins and add two.
        int missing = EnergyDI.MaxEnergy - EnergyDI.CurrentLife;
        // Full or over the maximum (the pass bundle): nothing to buy, and no coins taken.
        if (missing <= 0) return;
        // Lives are granted only when the deduction succeeds. The cast to long makes the
        // multiplication 64-bit, so it cannot overflow as an int.
        if (InventoryDI.MinusAmount("coin", (long)missing * REFILL_PRICE)) OnRefillSuccess(missing);
        else if (OpenMoreCoinHandler != null) OpenMoreCoinHandler();
        else ToastMultiple.Show("Not enough coin");
    }

    public void ButtonFillByAds_OnClick() => OnRefillSuccess(1);

    public void OnRefillSuccess(int value)
    {
        EnergyDI.ForceAddEnergy(value);
        UpdateUI();
        // After a finished level the popup stays open even with full lives, because the player
        // still needs the Play Again button.
        if (BoxBottleGameManager.Initialized && BoxBottleGameManager.Instance!.IsEnd)
        {
            UpdateTryAgainGroup(true);
            return;
        }
        // Otherwise it closes once nothing is missing. With two lives missing, one ad leaves it
        // open for another purchase.
        if (EnergyDI.IsFull()) Close();
    }

    public void BtnTryAgain_OnClick()
    {
        // The condition is checked at the click, so a restart does not begin without the lives it
        // requires.
        if (EnergyDI.IsNotEnoughCondition()) return;
        StartRoutine(TryAgainTimeline());
    }

    private IEnumerator TryAgainTimeline()
    {
        // The interstitial step must finish before the popup closes and the level restarts. No
        // yield follows it, so closing, resetting the two defeat popups and requesting the restart
        // all happen in one step of the routine.
        yield return LevelExit.Interstitial();
        Close();
        if (PopupLose.Initialized) PopupLose.Instance!.ResetForNewGame();
        if (PopupLevelFail.Initialized) PopupLevelFail.Instance!.ResetForNewGame();
        LevelExit.RestartBehindLoading();
    }

    public void OnCooldownComplete()
    {
        EnergyDI.AutoCaculateRefillLife();
        UpdateUI();
    }

    /// <summary>For scene bindings: costs a life.</summary>
    public void Minus() => EnergyDI.LostEnergy();

    public static PopupRefillEnergy Build(Transform uiRoot)
    {
        var rect = UIFactory.CreateRect("PopupRefillEnergy", uiRoot, Vector2.Zero);
        rect.Stretch();
        var obj = rect.SceneObject;
        // Kept inactive until the fields and child controls are in place, then activated at the
        // end of Build.
        obj.SetActive(false);
        var popup = obj.AddComponent<PopupRefillEnergy>();
        popup.uiName = "PopupRefillEnergy";
        popup.canvas = obj.AddComponent<Canvas>();
        popup.canvas.OverrideSorting = true;
        popup.canvas.SortingOrder = 30;
        popup.Group = obj.AddComponent<CanvasGroup>();
        popup.background = Styles.Dim(rect).SceneObject;
        var panel = Styles.Panel(rect, new Vector2(880, 1080), new Vector2(0, 20));
        popup.content = panel.SceneObject;
        var p = panel.Transform;
        Styles.TitleBar(panel, "More Lives", ButtonStyle.Danger);
        popup.btnTab2Hide = Styles.CloseButton(panel);
        popup.energyInfo = EnergyInfo.Build(p, new Vector2(0, 330), "PopupLivesWidget");

        Styles.Icon(p, "heart", new Vector2(300, 300), new Vector2(0, 80));
        popup.txtCurrentLife = Styles.Title(p, "0", FontSizes.Title + 20, new Vector2(200, 160), new Vector2(0, 90));

        var refill = UIFactory.CreateRect("Refill", p, new Vector2(800, 100), new Vector2(0, -120));
        popup.refillGroup = refill.SceneObject;
        Styles.Label(refill, "Next life in", new Vector2(400, 90), new Vector2(-110, 0));
        var time = Styles.Label(refill, "", new Vector2(260, 90), new Vector2(200, 0), bold: true);
        popup.lifeTime = time.SceneObject.AddComponent<UITimeResetUnderOneDay>();
        popup.lifeTime.txtCurrentTime = time;
        // Shares its position with the countdown row above; UpdateRemainTime shows whichever
        // applies.
        var fullNote = Styles.Label(p, "Your lives are full!", new Vector2(800, 100), new Vector2(0, -120), bold: true);
        popup.fullNotiGroup = fullNote.SceneObject;

        popup.btnFillByCoin = Styles.RewardButton(p, "", new Vector2(380, 160), new Vector2(-200, -330));
        Styles.Icon(popup.btnFillByCoin.Transform, "coin", new Vector2(90, 90), new Vector2(-100, 4));
        popup.txtPrice = Styles.Title(popup.btnFillByCoin.Transform, "0", FontSizes.Button, new Vector2(200, 110), new Vector2(45, 4));
        popup.btnRefillByAds = Styles.AdButton<AdsButton>(p, "+1 Free", ButtonStyle.Primary, new Vector2(380, 160), new Vector2(200, -330), "BtnRefillByAds");
        popup.btnRefillByAds.where = AdsWhere;
        popup.btnRefillByAds.reason = AdsReason;

        var tryAgain = UIFactory.CreateRect("TryAgain", p, new Vector2(800, 180), new Vector2(0, -330));
        popup.groupTryAgain = tryAgain.SceneObject;
        popup.btnTryAgain = Styles.PrimaryButton(tryAgain, "Play Again", new Vector2(520, 160));
        tryAgain.SceneObject.SetActive(false);
        obj.SetActive(true);
        return popup;
    }
}
