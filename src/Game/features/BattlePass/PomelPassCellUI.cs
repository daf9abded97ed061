/*
 * Builds, draws and handles taps for one ladder row. Build creates the scene objects in an
 * unreached state; UpdateUI or UpdateData then binds a row and the points left for it, and until
 * that happens the claim handlers do nothing. Claimed flags and premium ownership live in
 * PomelPassDI, while the row keeps only its model, its progress from the last draw and the two
 * button pulses. A claim records its flag there, updates its own side of the row and then emits
 * PopupPomelPass.onClaim.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Halvern.Core.BattlePass;

/// <summary>One row of the pass popup: the level badge, the free and premium rewards with their claim buttons, ticks and lock.</summary>
public sealed class PomelPassCellUI : Component
{
    public const float Height = 200;

    public RewardCellUI[] freeReward = Array.Empty<RewardCellUI>();
    public RewardCellUI[] purchasedReward = Array.Empty<RewardCellUI>();
    public ButtonBase? btnClaimFree;
    public ButtonBase? btnClaimPurchased;
    public ButtonBase? btnOpenPurchasePopup;
    public SceneObject? tickFreeGroup;
    public SceneObject? tickPurchaseGroup;
    public SceneObject? lockPurchaseGroup;
    public SceneObject? frameUnreach;
    public SceneObject? line;
    public Image? progressLine;
    public Text? txtLevel;
    public Sprite? chest;
    public Image? imgLevelBg;
    public Sprite? sprLevelBgUnreach;
    public Sprite? sprLevelBgFinish;
    public PomelPassRow? model;
    /// <summary>This row's share of the points, held to 0..its target.</summary>
    public int progress;
    /// <summary>Drawn as reached; false while the opening animation has not revealed it yet.</summary>
    public bool revealed;

    /// <summary>
    /// These tweens loop without end, so whoever hides a button or destroys the row must kill them;
    /// null means that button is not pulsing.
    /// </summary>
    private Tween? pulseFree, pulsePurchased;

    /// <summary>
    /// Uses the progress stored by the last draw, so the row must be drawn again after points
    /// change. It can be true while revealed is false, because UpdateData stores progress too.
    /// </summary>
    public bool IsFilled => model != null && progress >= model.target;

    protected override void OnFirstRun()
    {
        btnClaimFree?.AddEvent(ClaimFree);
        btnClaimPurchased?.AddEvent(ClaimPurchased);
        btnOpenPurchasePopup?.AddEvent(OpenPurchasePopup);
    }

    private void ShowRewards(PomelPassRow row)
    {
        LivePopupKit.ShowRewards(freeReward, row.reward_free, chest);
        LivePopupKit.ShowRewards(purchasedReward, row.reward_purchased, chest);
    }

    /// <summary>Draws the row as reached or not by <paramref name="remaining"/>, the points past the earlier rows.</summary>
    public void UpdateUI(PomelPassRow row, int remaining)
    {
        model = row;
        revealed = true;
        // With a target of 8, 11 remaining points give 8 (filled), 3 give 3, and -5, when earlier
        // rows are still short, gives 0.
        progress = Math.Clamp(remaining, 0, row.target);
        bool filled = IsFilled, premium = PomelPassDI.IsPremium;
        ShowRewards(row);
        bool freeClaimed = PomelPassDI.IsFreeClaimed(row.id), purchaseClaimed = PomelPassDI.IsPurchaseClaimed(row.id);
        tickFreeGroup?.SetActive(freeClaimed);
        tickPurchaseGroup?.SetActive(purchaseClaimed);
        ShowClaim(btnClaimFree, ref pulseFree, filled && !freeClaimed);
        // The premium button also needs a pass, so a filled row without one shows the lock and
        // keeps this button hidden.
        ShowClaim(btnClaimPurchased, ref pulsePurchased, filled && premium && !purchaseClaimed);
        if (btnOpenPurchasePopup != null) btnOpenPurchasePopup.interactable = !premium;
        lockPurchaseGroup?.SetActive(!premium);
        line?.SetActive(filled);
        frameUnreach?.SetActive(!filled);
        // The line is either full or empty; partial progress within a row is not drawn.
        if (progressLine != null) progressLine.FillAmount = filled ? 1f : 0f;
        if (txtLevel != null) txtLevel.Value = row.id;
        if (imgLevelBg != null) imgLevelBg.Sprite = filled ? sprLevelBgFinish : sprLevelBgUnreach;
    }

    /// <summary>Draws a row the opening animation has not revealed yet; ticks and buttons stay as they are.</summary>
    public void UpdateData(PomelPassRow row, int remaining)
    {
        model = row;
        revealed = false;
        progress = Math.Min(remaining, row.target);
        ShowRewards(row);
        lockPurchaseGroup?.SetActive(!PomelPassDI.IsPremium);
        if (txtLevel != null) txtLevel.Value = row.id;
        if (imgLevelBg != null) imgLevelBg.Sprite = sprLevelBgUnreach;
    }

    /// <summary>The row's line fills from empty over half a second.</summary>
    public void RunProgress()
    {
        if (progressLine == null) return;
        var img = progressLine;
        // Stops an earlier fill on the same image, found through SetTarget below, so that two
        // tweens do not write FillAmount at once.
        Tween.Kill(img);
        img.FillAmount = 0;
        // Ignores the time scale, so the fill still runs while the game is paused. It does not
        // activate the line object; UpdateUI does that for a filled row.
        Tween.To(() => img.FillAmount, v => img.FillAmount = v, 1f, 0.5f).SetTarget(img).SetIgnoreTimeScale();
    }

    /// <summary>
    /// Shows or hides a claim button and restarts its pulse. The tween field is passed by ref so
    /// that the old pulse can be killed and the new one kept for the next call or for OnDestroyed.
    /// </summary>
    private static void ShowClaim(ButtonBase? button, ref Tween? pulse, bool shown)
    {
        if (button == null) return;
        pulse?.Kill();
        pulse = null;
        // A killed pulse can leave the button anywhere between 1 and 1.1 times its size, so the
        // scale is reset before a new one starts.
        button.Transform.LocalScale = Vector3.One;
        button.SceneObject.SetActive(shown);
        if (shown) pulse = button.Transform.TweenScale(1.1f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear).SetIgnoreTimeScale();
    }

    public void ClaimFree()
    {
        // The saved flag is read at the time of the tap, so a second tap after a claim returns
        // here.
        if (model == null || !IsFilled || PomelPassDI.IsFreeClaimed(model.id)) return;
        model.ClaimFreeReward();
        PomelPassDI.SetStatusFreeClaim(model.id, true);
        ClaimFlights.Play(model.reward_free, Transform);
        tickFreeGroup?.SetActive(true);
        ShowClaim(btnClaimFree, ref pulseFree, false);
        // Emitted last, so listeners find the flag saved and this row already showing its tick.
        PopupPomelPass.onClaim.Emit();
    }

    public void ClaimPurchased()
    {
        // Premium is checked again at the tap, since a season reset can take the pass away after
        // the row was drawn.
        if (model == null || !PomelPassDI.IsPremium || !IsFilled || PomelPassDI.IsPurchaseClaimed(model.id)) return;
        model.ClaimPurchasedReward();
        PomelPassDI.SetStatusPurchaseClaim(model.id, true);
        ClaimFlights.Play(model.reward_purchased, Transform);
        tickPurchaseGroup?.SetActive(true);
        ShowClaim(btnClaimPurchased, ref pulsePurchased, false);
        PopupPomelPass.onClaim.Emit();
    }

    public void OpenPurchasePopup()
    {
        // An owned pass, or a popup that has no instance, makes the tap do nothing.
        if (!PomelPassDI.IsPremium) PopupBuyPomelPass.Instance?.Open();
    }

    protected override void OnDestroyed()
    {
        // Without this the endless pulses would go on driving the transforms of destroyed buttons.
        pulseFree?.Kill();
        pulsePurchased?.Kill();
    }

    /// <summary>A row: the free rewards on the left, the badge with the row's id in the middle, the premium rewards on the right.</summary>
    public static PomelPassCellUI Build(Transform parent, int index)
    {
        var rect = LivePopupKit.ListRow(parent, "Row" + index.ToString(CultureInfo.InvariantCulture), Height);
        var cell = rect.SceneObject.AddComponent<PomelPassCellUI>();
        // The two sides are 370 wide and sit 235 either way, covering 50 to 420 on each side; the
        // 110 wide badge fills the gap of 100 and overlaps each by 5.
        var free = Styles.Inset(rect, new Vector2(370, Height - 16), new Vector2(-235, 0), "FreeSide");
        var paid = UIFactory.CreateImage("PremiumSide", rect, StyleSprites.Rounded, new Vector2(370, Height - 16), Color.FromBytes(255, 226, 150), new Vector2(235, 0));
        paid.RaycastTarget = false;
        // The ladder's spine behind the badge: grey while unreached, filled green once reached.
        var spine = UIFactory.CreateImage("Spine", rect, StyleSprites.Rounded, new Vector2(26, Height + 12), Color.FromBytes(150, 120, 90));
        spine.RaycastTarget = false;
        cell.progressLine = UIFactory.CreateImage("Line", spine.Transform, StyleSprites.Rounded, Vector2.Zero, Palette.BarFill);
        ((RectTransform)cell.progressLine.Transform).Stretch();
        cell.progressLine.Type = ImageType.Filled;
        cell.progressLine.FillMethod = FillMethod.Vertical;
        cell.progressLine.FillOrigin = 1;
        cell.progressLine.RaycastTarget = false;
        // The same object as progressLine, so the line shows only when it is active and its
        // FillAmount is above zero.
        cell.line = cell.progressLine.SceneObject;
        cell.sprLevelBgUnreach = Styles.Sprite("panel_dark");
        cell.sprLevelBgFinish = Styles.Sprite("button_yellow");
        cell.imgLevelBg = UIFactory.CreateImage("Badge", rect, cell.sprLevelBgUnreach, new Vector2(110, 110));
        cell.imgLevelBg.Type = ImageType.Sliced;
        cell.imgLevelBg.RaycastTarget = false;
        cell.txtLevel = Styles.Title(cell.imgLevelBg.Transform, "", FontSizes.Heading, new Vector2(100, 90));
        cell.chest = Styles.Sprite(LiveIcons.Chests[0]);
        cell.freeReward = Rewards(free.Transform);
        cell.purchasedReward = Rewards(paid.Transform);
        cell.tickFreeGroup = Tick(free.Transform);
        cell.tickPurchaseGroup = Tick(paid.Transform);
        var lockIcon = Styles.Icon(paid.Transform, "lock", new Vector2(52, 52), new Vector2(162, 62));
        cell.lockPurchaseGroup = lockIcon.SceneObject;
        // Tapping a locked premium side offers the pass.
        cell.btnOpenPurchasePopup = paid.SceneObject.AddComponent<ButtonBase>();
        // Turned back on because the purchase button sits on this image and needs its hits.
        paid.RaycastTarget = true;
        cell.btnClaimFree = Styles.PrimaryButton(free.Transform, "Claim", new Vector2(190, 74), new Vector2(0, -52));
        cell.btnClaimPurchased = Styles.PrimaryButton(paid.Transform, "Claim", new Vector2(190, 74), new Vector2(0, -52));
        var shade = UIFactory.CreateImage("Unreached", rect, StyleSprites.Rounded, new Vector2(860, Height - 16), new Color(0.3f, 0.22f, 0.12f, 0.18f));
        // The shade spans both sides, so taking hits would keep taps from the buttons it covers.
        shade.RaycastTarget = false;
        cell.frameUnreach = shade.SceneObject;
        // Built as an unreached row; the popup draws it from the season's state.
        cell.progressLine.FillAmount = 0;
        // UpdateData leaves the line, ticks and claim buttons alone, so a row drawn only by it
        // relies on these hidden states. The lock and the shade stay visible.
        cell.line.SetActive(false);
        foreach (var hidden in new[] { cell.tickFreeGroup, cell.tickPurchaseGroup, cell.btnClaimFree.SceneObject, cell.btnClaimPurchased.SceneObject })
            hidden.SetActive(false);
        return cell;
    }

    private static RewardCellUI[] Rewards(Transform side)
    {
        var cells = new RewardCellUI[3];
        // All three cells are created at the same offset; LivePopupKit.ShowRewards later receives
        // them as one array with the row's rewards.
        for (int i = 0; i < cells.Length; i++) cells[i] = LivePopupKit.Reward(side, new Vector2(90, 90), new Vector2(0, 35));
        return cells;
    }

    private static SceneObject Tick(Transform side)
    {
        var tick = Styles.Icon(side, "check", new Vector2(90, 90), new Vector2(140, -40));
        return tick.SceneObject;
    }
}
