/*
 * Draws the season pass ladder and plays the points gained since the player last saw it. UpdateUI
 * is the hub: GenLevel draws the cells from the old and new totals and picks the current row, then
 * JumpTo scrolls there and OpeningTimeline fills the rows one after another. The timeline moves
 * the progress marker and the lock line along the ladder, and at its end stores the new total as
 * the old one. The bonus chest keeps its own claim logic and is redrawn from both GenLevel and the
 * timeline. Build must have made one cell per table row before any of this runs, since cells and
 * rows are matched by index.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmo.RxSystem;

namespace Halvern.Core.BattlePass;

/// <summary>The pass popup's marker of the row being filled: its fill and "progress/target".</summary>
public sealed class PomelPassProgressItem : Component
{
    public Image? imgProgress;
    public Text? txtProgress;
    public Text? txtTarget;

    /// <summary>
    /// Sets the bar at once, for a plain redraw; FillProgress runs the same bar up from empty
    /// instead.
    /// </summary>
    public void UpdateUI(PomelPassCellUI cell)
    {
        UpdateFillText(cell);
        if (imgProgress != null) imgProgress.FillAmount = Ratio(cell);
    }

    public void FillProgress(PomelPassCellUI cell)
    {
        UpdateFillText(cell);
        if (imgProgress == null) return;
        var img = imgProgress;
        // Kill finds the earlier fill through the target given by SetTarget below. Without it two
        // tweens would write FillAmount in turn.
        Tween.Kill(img);
        img.FillAmount = 0;
        Tween.To(() => img.FillAmount, v => img.FillAmount = v, Ratio(cell), 0.5f).SetTarget(img).SetIgnoreTimeScale();
    }

    /// <summary>
    /// Empties the marker ahead of the row-by-row fill. The running tween is killed first, or it
    /// would write over the zero on its next step; the level text is left alone.
    /// </summary>
    public void ResetFillAmount(int target)
    {
        if (imgProgress != null)
        {
            Tween.Kill(imgProgress);
            imgProgress.FillAmount = 0;
        }
        if (txtProgress != null) txtProgress.Value = "0/" + target.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateFillText(PomelPassCellUI cell)
    {
        // A cell that has no model yet reads as a target of 0 and an empty level id instead of
        // failing.
        int target = cell.model?.target ?? 0;
        if (txtProgress != null) txtProgress.Value = cell.progress.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        if (txtTarget != null) txtTarget.Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", cell.model?.id ?? "");
    }

    public void Active(bool status) => SceneObject.SetActive(status);

    /// <summary>
    /// A missing model or a target of 0 gives an empty bar rather than a division by zero. The cast
    /// comes before the division, so 3 of 10 gives 0.3 and not 0.
    /// </summary>
    private static float Ratio(PomelPassCellUI cell) => cell.model is { target: > 0 } m ? (float)cell.progress / m.target : 0f;
}

/// <summary>The pass popup's tips.</summary>
public sealed class PomelPassTips : TipsPanel { }

/// <summary>The chest past the last row: a premium pass with the whole ladder filled claims it once a season.</summary>
public sealed class PomelPassBonusBank : Component
{
    public ButtonBase? btnClickBonusBank;
    public ButtonBase? btnClaimBonusBank;
    public SceneObject? tickClaimBonus;
    public SceneObject? lockClaimBonus;
    public SceneObject? buttonClaimed;
    public Text? txtBonusRewardDescription;
    /// <summary>
    /// The last blink, kept so that a new one can stop it.
    /// </summary>
    public Tween? fadeTweener;

    public static readonly Color Refusal = new(1, 0, 0, 1);

    protected override void OnFirstRun()
    {
        btnClaimBonusBank?.AddEvent(OnClaim);
        // The whole box is a button too: without premium it leads to the offer, with premium it
        // does the same as the Claim button.
        btnClickBonusBank?.AddEvent(() =>
        {
            if (!PomelPassDI.IsPremium) PopupBuyPomelPass.Instance?.Open();
            else OnClaim();
        });
    }

    public void UpdateUI()
    {
        bool ready = PomelPassDI.IsBonusReady(), claimed = PomelPassDI.IsClaimBonus;
        // The claim button and buttonClaimed are exact opposites. Before the chest is ready
        // buttonClaimed is therefore on but empty, because the tick inside it waits for the claim
        // itself.
        bool claimShown = ready && !claimed;
        btnClaimBonusBank?.SceneObject.SetActive(claimShown);
        buttonClaimed?.SetActive(!claimShown);
        tickClaimBonus?.SetActive(claimed);
        lockClaimBonus?.SetActive(!PomelPassDI.IsPremium);
        txtBonusRewardDescription?.SceneObject.SetActive(!ready);
    }

    /// <summary>
    /// The checks run from final to fixable: an already claimed chest does nothing, a standard
    /// player is sent to the offer, and only then is the claim tried. ClaimBonusReward returning
    /// false means nothing was paid, and the description blinks as the answer.
    /// </summary>
    public void OnClaim()
    {
        if (PomelPassDI.IsClaimBonus) return;
        if (!PomelPassDI.IsPremium)
        {
            PopupBuyPomelPass.Instance?.Open();
            return;
        }
        if (PomelPassDI.ClaimBonusReward())
        {
            UpdateUI();
            return;
        }
        Blink();
    }

    /// <summary>Premium but the ladder is not full: the description blinks red twice.</summary>
    private void Blink()
    {
        if (txtBonusRewardDescription == null) return;
        var text = txtBonusRewardDescription;
        fadeTweener?.Kill();
        // Two yoyo loops of 0.1 seconds go to red and come back. A blink killed halfway can leave
        // the text reddish, and the next one would return to that shade, so completion sets white
        // outright.
        fadeTweener = Tween.To(() => text.Color, c => text.Color = c, Refusal, 0.1f).SetLoops(2, LoopType.Yoyo).SetIgnoreTimeScale()
            .OnComplete(() => text.Color = Color.White);
    }
}

/// <summary>
/// The season pass popup: the ladder of rows with their rewards and claims, the marker of the row being filled, the
/// bonus chest after the last row and the days left. Opened after points were gained, it reveals them row by row.
/// </summary>
public sealed class PopupPomelPass : UIBase<PopupPomelPass>, Home.IRecommendable
{
    public PomelPassTips? tips;
    public PomelPassBonusBank? bonusBank;
    public PomelPassProgressItem? progressView;
    public RectTransform? lineLock;
    public ButtonBase? btnOpenTips;
    public ButtonBase? btnBuyPomelPass;
    public SceneObject? activated;
    public ScrollRect? scroll;
    public UITimeReset? timeReset;
    /// <summary>
    /// Index i shows row i of the pass table; the bonus chest is not among them.
    /// </summary>
    public List<PomelPassCellUI> cells = new();
    public ButtonBase? btnEditorAddPoint;
    public static readonly Subject onClosePopup = new();
    /// <summary>A reward of a row was claimed (the home button's dot follows).</summary>
    public static readonly Subject onClaim = new();
    /// <summary>
    /// The row being filled, counted from the points already shown. GenLevel sets it and
    /// OpeningTimeline moves it on as rows fill.
    /// </summary>
    public int currentIndex;
    /// <summary>
    /// Handed back to FocusTween with each new scroll, so the helper knows the one before.
    /// </summary>
    public Tween? focusTween;

    /// <summary>The opening animation is running.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>
    /// The last started timeline, kept so that UpdateUI can stop it before starting the next.
    /// </summary>
    private FrameRoutine? opening;

    public override void AddEvent()
    {
        btnOpenTips?.AddEvent(ShowTips);
        btnBuyPomelPass?.AddEvent(OpenBuyPopup);
        // A cheat button, shown only while showCheatIngame is on. It redraws at once, so the added
        // progress plays like a normal gain.
        btnEditorAddPoint?.AddEvent(() =>
        {
            PomelPassDI.AddProgress();
            UpdateUI();
        });
    }

    public override void Open()
    {
        // The season check runs before the base class shows the popup, so whatever is drawn from
        // here on reads the checked state.
        UpdateData();
        base.Open();
        if (!PomelPassDI.IsFirstShowInfo)
        {
            // Marked before the tips open, so they come up by themselves a single time. The home
            // button reads the same flag for its time frame.
            PomelPassDI.IsFirstShowInfo = true;
            ShowTips();
        }
    }

    public override void Close()
    {
        // The signal goes out after the base close, and the home button answers it by refreshing
        // its dot.
        base.Close();
        onClosePopup.Emit();
    }

    /// <summary>The season check, then the days left.</summary>
    public void UpdateData()
    {
        PomelPassDI.UpdateStatus();
        if (timeReset == null) return;
        timeReset.SetDay(PomelPassDI.GetRemainDay());
        timeReset.Active(true);
    }

    public override void UpdateUI()
    {
        bool premium = PomelPassDI.IsPremium;
        btnBuyPomelPass?.SceneObject.SetActive(!premium);
        activated?.SetActive(premium);
        btnEditorAddPoint?.SceneObject.SetActive(CheatSystem.CheatDI.showCheatIngame);
        // Has to come before the jump and the timeline, since both start from the currentIndex it
        // works out.
        GenLevel();
        if (scroll != null && currentIndex < cells.Count) StartRoutine(JumpTo(cells[currentIndex]));
        // Two timelines at once would fight over the marker, the lock line and currentIndex, so
        // the earlier one is stopped first.
        if (opening != null) StopRoutine(opening);
        opening = StartRoutine(OpeningTimeline());
    }

    /// <summary>Once the ladder is laid out, the view jumps to centre that row.</summary>
    private IEnumerator JumpTo(PomelPassCellUI cell)
    {
        yield return WaitEndOfFrame.Instance;
        // The cell may have been destroyed during the frame's wait, so it is checked again before
        // its transform is used.
        if (scroll == null || cell.IsDestroyed) yield break;
        scroll.VerticalNormalizedPosition = Velmo.Extensions.RectTransformExtension.GetVerticalNormalizedPositionAt(scroll, (RectTransform)cell.Transform);
    }

    /// <summary>
    /// Spreads the two totals over the rows. With targets 10, 10, 20, 20, 25 points now and 12
    /// before, row 0 was already full and is drawn with UpdateUI; rows 1 and 2 get UpdateData with
    /// 15 and 5 points, and the timeline draws those that have filled. The current row is index 1,
    /// as 12 covers the first 10 but not the next.
    /// </summary>
    public void GenLevel()
    {
        var rows = PomelPassTable.Rows;
        int p = PomelPassDI.ProgressAll, o = PomelPassDI.OldProgressAll;
        int restP = p, restO = o;
        // The shorter of the two lists bounds every loop here, so a table and a ladder of
        // different lengths cannot run past either end.
        int n = Math.Min(rows.Count, cells.Count);
        for (int i = 0; i < n; i++)
        {
            // Exactly 0 left still counts as filled: 10 old points against a target of 10 take the
            // UpdateUI branch, and the search below moves on to the next row in the same way.
            restO -= rows[i].target;
            if (restO < 0) cells[i].UpdateData(rows[i], Math.Max(0, restP));
            else cells[i].UpdateUI(rows[i], Math.Max(0, restP));
            // Goes below zero after the last row the points reach, which is why the cells are
            // given at least 0.
            restP -= rows[i].target;
        }
        btnBuyPomelPass?.SceneObject.SetActive(!PomelPassDI.IsPremium);
        bonusBank?.UpdateUI();
        // The fallback when the old points fill every row: the last row stays current. With no
        // rows it is 0, and the users of currentIndex check it against the cell count.
        currentIndex = Math.Max(0, n - 1);
        int rest = o, total = 0;
        for (int i = 0; i < n; i++) total += rows[i].target;
        for (int i = 0; i < n; i++)
        {
            if (rows[i].target > rest)
            {
                currentIndex = i;
                break;
            }
            rest -= rows[i].target;
        }
        if (progressView != null && n > 0)
        {
            progressView.UpdateUI(cells[currentIndex]);
            // The marker goes away only once the old points exceed the whole ladder: with targets
            // adding up to 60 it still shows at 60 and is hidden at 61.
            progressView.Active(o <= total);
        }
    }

    /// <summary>Puts the lock line under a row, at its foot; hidden from the last row on.</summary>
    public void PlaceLineLock(int index)
    {
        if (lineLock == null) return;
        // A slide still running would pull the line away from the place given below.
        Tween.Kill(lineLock);
        if (index >= cells.Count - 1)
        {
            lineLock.SceneObject.SetActive(false);
            return;
        }
        lineLock.SceneObject.SetActive(true);
        // The parent changes without keeping the world position. The line is anchored to its
        // parent's bottom centre, so the zero position below puts it right on the row's foot.
        lineLock.SetParent(cells[index].Transform, false);
        lineLock.SetAsLastSibling();
        lineLock.AnchoredPosition = Vector2.Zero;
    }

    private IEnumerator OpeningTimeline()
    {
        IsAnimating = true;
        int p = PomelPassDI.ProgressAll, o = PomelPassDI.OldProgressAll;
        int valueChange = p - o;
        // Nothing to reveal: the ladder was already full, no points were gained, or there are no
        // cells. The marker and the lock line are still set, if there is a row to set them on, and
        // the input lock is never taken.
        if (o >= PomelPassDI.maxProgress || valueChange == 0 || currentIndex >= cells.Count || cells.Count == 0)
        {
            if (currentIndex < cells.Count)
            {
                progressView?.FillProgress(cells[currentIndex]);
                PlaceLineLock(currentIndex);
            }
            IsAnimating = false;
            opening = null;
            yield break;
        }
        // Taken just before the try whose finally releases it, so the end of the loop and an
        // exception both let go of it.
        LivePopupKit.Lock(true);
        try
        {
            progressView?.ResetFillAmount(cells[currentIndex].model?.target ?? 0);
            PlaceLineLock(currentIndex);
            var rows = PomelPassTable.Rows;
            // Goes up from the row the old points had reached. A filled row takes a second and a
            // half in three equal waits: the marker fills, the cell is redrawn while the line
            // slides, and the view scrolls. The waits use real seconds, so a paused time scale
            // does not hold the animation.
            for (int i = currentIndex; i < cells.Count && i < rows.Count; i++)
            {
                var cell = cells[i];
                currentIndex = i;
                progressView?.FillProgress(cell);
                if (cell.IsFilled)
                {
                    yield return new WaitRealSeconds(0.5f);
                    SlideLineLockTo(i + 1);
                    // The points used up by the rows below this one, so the cell gets the same
                    // number as in GenLevel: with targets 10, 10, 20 and 25 points, row 1 has 10
                    // before it and is given 15.
                    int before = 0;
                    for (int k = 0; k < i; k++) before += rows[k].target;
                    cell.UpdateUI(rows[i], Math.Max(0, p - before));
                    cell.RunProgress();
                    valueChange -= rows[i].target;
                    yield return new WaitRealSeconds(0.5f);
                    if (scroll != null) focusTween = LivePopupKit.FocusTween(scroll, (RectTransform)cell.Transform, 0.5f, focusTween);
                    yield return new WaitRealSeconds(0.5f);
                    if (valueChange < 0) break;
                }
                else
                {
                    PlaceLineLock(i);
                    valueChange -= rows[i].target;
                    if (valueChange < 0) break;
                }
            }
            yield return WaitEndOfFrame.Instance;
            bonusBank?.UpdateUI();
            // Marks the gain as seen, so the next redraw takes the short way out. A timeline
            // stopped before this line leaves the old total, and the gain plays again. The total
            // read at the start is stored, not the live one, so points added meanwhile still count
            // as new.
            PomelPassDI.OldProgressAll = p;
        }
        finally
        {
            LivePopupKit.Lock(false);
            IsAnimating = false;
            opening = null;
        }
    }

    /// <summary>The lock line moves under the next row and slides to its foot; past the last row it hides.</summary>
    private void SlideLineLockTo(int index)
    {
        if (lineLock == null) return;
        if (index >= cells.Count)
        {
            lineLock.SceneObject.SetActive(false);
            return;
        }
        lineLock.SceneObject.SetActive(true);
        // Keeps the world position on the change of parent, so the line does not jump; the tween
        // then brings it from there to the new row's foot.
        lineLock.SetParent(cells[index].Transform, true);
        lineLock.SetAsLastSibling();
        // Killed by target before the new slide starts, as both would set the same position.
        Tween.Kill(lineLock);
        var rect = lineLock;
        Tween.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y), 0f, 0.5f).SetTarget(rect).SetIgnoreTimeScale();
    }

    public void OpenBuyPopup() => PopupBuyPomelPass.Instance?.Open();

    public void ShowTips() => tips?.Open();

    public void FocusAt(RectTransform rect)
    {
        if (scroll != null) scroll.VerticalNormalizedPosition = Velmo.Extensions.RectTransformExtension.GetVerticalNormalizedPositionAt(scroll, rect);
    }

    /// <summary>
    /// Scrolls over the given time where FocusAt jumps, replacing the stored focusTween with the
    /// new one.
    /// </summary>
    public void FocusAtTween(RectTransform rect, float duration)
    {
        if (scroll != null) focusTween = LivePopupKit.FocusTween(scroll, rect, duration, focusTween);
    }

    /// <summary>The home queue's turn: the pass introduces itself once, when unlocked.</summary>
    public void TryShowRecommend(Action onCompleted)
    {
        // The callback is passed on in either case, to the popup's close action or called at once;
        // dropping it would leave the home queue waiting.
        if (PomelPassDI.IsFeatureUnlocked() && PomelPassDI.Introduce)
        {
            // Cleared before opening, so a later home visit does not introduce the pass again.
            PomelPassDI.Introduce = false;
            actionOnClosePopup = onCompleted;
            Open();
            return;
        }
        onCompleted();
    }

    /// <summary>The popup with one row per row of the pass table.</summary>
    public static PopupPomelPass Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupPomelPass>(uiRoot, "PopupPomelPass", "Season Pass", new Vector2(1000, 1720), ButtonStyle.Reward);
        var p = panel.Transform;
        popup.timeReset = LivePopupKit.DayCountdown(p, new Vector2(600, 60), new Vector2(0, 740), "Ends in ");
        popup.btnOpenTips = Styles.SecondaryButton(p, "?", new Vector2(100, 100), new Vector2(-410, 740));

        // Column heads, the pass offer and the marker of the row being filled.
        Styles.Label(p, "Free", new Vector2(360, 60), new Vector2(-235, 525), FontSizes.Body, bold: true);
        Styles.Label(p, "Premium", new Vector2(360, 60), new Vector2(235, 525), FontSizes.Body, bold: true);
        // The buy button and the "Premium active" label below stand on the same spot; UpdateUI
        // shows one of them according to IsPremium.
        popup.btnBuyPomelPass = Styles.RewardButton(p, "Unlock Premium", new Vector2(400, 110), new Vector2(235, 625));
        var active = Styles.Label(p, "Premium active", new Vector2(400, 70), new Vector2(235, 625), FontSizes.Body, Palette.BarFill, bold: true);
        popup.activated = active.SceneObject;
        var marker = UIFactory.CreateRect("Progress", p, new Vector2(440, 120), new Vector2(-235, 625));
        popup.progressView = marker.SceneObject.AddComponent<PomelPassProgressItem>();
        popup.progressView.imgProgress = Styles.ProgressBar(marker, new Vector2(420, 60), new Vector2(0, -25));
        popup.progressView.txtProgress = Styles.Title(marker, "", FontSizes.Small, new Vector2(400, 56), new Vector2(0, -25));
        popup.progressView.txtTarget = Styles.Label(marker, "", new Vector2(400, 44), new Vector2(0, 32), FontSizes.Small, bold: true);

        popup.scroll = UIFactory.CreateScrollView("Ladder", p, new Vector2(940, 1260), new Vector2(0, -150), 8, new Color(0, 0, 0, 0));
        LivePopupKit.Flexible(panel, (RectTransform)popup.scroll.Transform);
        var content = popup.scroll.Content!;
        var rows = PomelPassTable.Rows;
        // Cells are added in table order, which is what lets GenLevel and the timeline use one
        // index for both. The bonus row is built after them so that it follows the last row.
        for (int i = 0; i < rows.Count; i++) popup.cells.Add(PomelPassCellUI.Build(content, i));
        popup.bonusBank = BuildBonus(content);
        popup.lineLock = BuildLineLock(content);
        popup.btnEditorAddPoint = Styles.SecondaryButton(p, "+1", new Vector2(110, 90), new Vector2(420, -790));
        popup.tips = LivePopupKit.Tips<PomelPassTips>(panel.Transform, "Season Pass",
            "Win levels to earn points and fill the rows.",
            "Each full row gives a free reward to claim.",
            "Unlock Premium for a second reward on every row and a bonus chest at the end.");
        popup.SceneObject.SetActive(true);
        return popup;
    }

    private static RectTransform BuildLineLock(Transform content)
    {
        var rect = UIFactory.CreateRect("LineLock", content, new Vector2(860, 14));
        // Anchored to the bottom centre of whatever row it is put under, so position zero means
        // that row's foot in both PlaceLineLock and SlideLineLockTo.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        var bar = UIFactory.CreateImage("Bar", rect, StyleSprites.Rounded, Vector2.Zero, Color.FromBytes(230, 90, 60));
        ((RectTransform)bar.Transform).Stretch();
        // The bar lies over the rows, so it must not catch taps meant for them.
        bar.RaycastTarget = false;
        Styles.Icon(rect, "lock", new Vector2(64, 64));
        // Left out of the layout, or the line would take up a place of its own in the list and
        // have its position overwritten.
        rect.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Hidden until the opening timeline gives it a row.
        rect.SceneObject.SetActive(false);
        return rect;
    }

    private static PomelPassBonusBank BuildBonus(Transform content)
    {
        var rect = LivePopupKit.ListRow(content, "Bonus", 260);
        var bonus = rect.SceneObject.AddComponent<PomelPassBonusBank>();
        var box = UIFactory.CreateImage("BonusBox", rect, StyleSprites.Rounded, new Vector2(860, 240), Color.FromBytes(255, 214, 120));
        bonus.btnClickBonusBank = box.SceneObject.AddComponent<ButtonBase>();
        Styles.Icon(box.Transform, LiveIcons.Chests[2], new Vector2(180, 180), new Vector2(-320, 0));
        Styles.Label(box.Transform, "Bonus Chest", new Vector2(460, 70), new Vector2(-10, 70), FontSizes.Heading, bold: true);
        bonus.txtBonusRewardDescription = Styles.Label(box.Transform, "Fill every row with Premium to open it", new Vector2(520, 90), new Vector2(20, -20), FontSizes.Small);
        bonus.lockClaimBonus = Styles.Icon(box.Transform, "lock", new Vector2(80, 80), new Vector2(360, 60)).SceneObject;
        // Claim and the "Claimed" holder share one place and size; the bonus bank's UpdateUI keeps
        // exactly one of them on.
        bonus.btnClaimBonusBank = Styles.PrimaryButton(box.Transform, "Claim", new Vector2(240, 100), new Vector2(290, -60));
        var claimed = UIFactory.CreateRect("Claimed", box.Transform, new Vector2(240, 100), new Vector2(290, -60));
        bonus.buttonClaimed = claimed.SceneObject;
        bonus.tickClaimBonus = Styles.Icon(claimed, "check", new Vector2(90, 90)).SceneObject;
        return bonus;
    }
}
