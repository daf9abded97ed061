/*
 * Shows a streak of won levels as a balloon rising along a line of milestones, with claimable
 * chests and a home button that opens the popup. The popup's UpdateUI fills the cells from the
 * model, then PlaceBalloon compares WinStreakDI.Progress with OldProgress to choose between
 * standing still, climbing one step or dropping. Cells turn a streak value into a line fill and a
 * balloon height; the balloon runs only its own drop. OldProgress is shared by the popup and the
 * home button, and PlaceBalloon brings it level with Progress, so the same change is not played
 * again on the next refresh.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmo.AdsSystem;

namespace Halvern.Core.WinStreak;

/// <summary>The streak popup's tips.</summary>
public sealed class PopupWinStreakTips : TipsPanel { }

/// <summary>The balloon that climbs the streak's line, or bursts and drops its box when the streak was lost.</summary>
public sealed class WinStreakBalloon : Component
{
    public RectTransform? rectTransform;
    public SceneObject? box;
    public SceneObject? bubble;
    public SceneObject? mainGroup;
    public SceneObject? dropGroup;
    public RectTransform? boxFake;
    public SceneObject? bubbleFake;

    /// <summary>A drop is under way.</summary>
    public bool IsDropping { get; private set; }

    /// <summary>
    /// Undoes what a drop leaves behind: DropTimeline ends with the main group, the fake bubble and
    /// the fake box hidden, so the next refresh has to switch them back for the balloon to be seen
    /// whole.
    /// </summary>
    public void Active()
    {
        SceneObject.SetActive(true);
        mainGroup?.SetActive(true);
        dropGroup?.SetActive(false);
        boxFake?.SceneObject.SetActive(true);
        bubbleFake?.SetActive(true);
    }

    /// <summary>The bubble bursts, the box falls to <paramref name="newLocalPosY"/> and wobbles; input is locked meanwhile.</summary>
    public void Drop(float newLocalPosY, Action? onDrop, Action? onFinish) => StartRoutine(DropTimeline(newLocalPosY, onDrop, onFinish));

    /// <summary>
    /// Runs for about 1.8 real seconds: 0.3 before the burst, 1 for the fall and 0.5 for the
    /// wobble. The waits and the tweens both ignore time scale, so they stay in step when the game
    /// is paused or slowed.
    /// </summary>
    private IEnumerator DropTimeline(float y, Action? onDrop, Action? onFinish)
    {
        IsDropping = true;
        LivePopupKit.Lock(true);
        // The finally block gives the input lock back and clears IsDropping even when onDrop or
        // onFinish throws; without it the screen would stay locked.
        try
        {
            mainGroup?.SetActive(false);
            dropGroup?.SetActive(true);
            // A wobble cut short could have left the box tilted, so each drop starts it upright.
            if (boxFake != null) boxFake.LocalRotation = Quaternion.Identity;
            yield return new WaitRealSeconds(0.3f);
            bubbleFake?.SetActive(false);
            // Called as the fall begins, not as it ends, so that the caller's one-second line
            // animation runs beside the one-second fall.
            onDrop?.Invoke();
            if (rectTransform != null)
            {
                var rect = rectTransform;
                // The rect is set as the tween's target so that Tween.Kill(rect) in the cell's
                // SetBalloon and RunProgress can stop the fall before they move the balloon
                // themselves.
                Tween.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v), y, 1f)
                    .SetEase(Ease.Linear).SetTarget(rect).SetIgnoreTimeScale();
            }
            yield return new WaitRealSeconds(1f);
            if (boxFake != null)
            {
                var fake = boxFake;
                // The box swings between -5 and 5 degrees in four passes of 0.1 seconds. That
                // takes 0.4 seconds, so the box is upright again before the 0.5 second wait ends
                // and hides it.
                Tween.To(() => -5f, r => fake.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r * MathF.PI / 180f), 5f, 0.1f)
                    .SetLoops(4, LoopType.Yoyo).SetIgnoreTimeScale().OnComplete(() => fake.LocalRotation = Quaternion.Identity);
            }
            yield return new WaitRealSeconds(0.5f);
            boxFake?.SceneObject.SetActive(false);
            onFinish?.Invoke();
        }
        finally
        {
            LivePopupKit.Lock(false);
            IsDropping = false;
        }
    }

    public static WinStreakBalloon Build(Transform parent)
    {
        var rect = UIFactory.CreateRect("Balloon", parent, new Vector2(130, 200));
        var balloon = rect.SceneObject.AddComponent<WinStreakBalloon>();
        balloon.rectTransform = rect;
        var main = UIFactory.CreateRect("Main", rect, new Vector2(130, 200));
        balloon.mainGroup = main.SceneObject;
        balloon.bubble = Styles.Icon(main, "booster_balloon", new Vector2(100, 100), new Vector2(0, 50)).SceneObject;
        balloon.box = Styles.Icon(main, LiveIcons.Chests[0], new Vector2(64, 64), new Vector2(0, -8)).SceneObject;
        var drop = UIFactory.CreateRect("Drop", rect, new Vector2(130, 200));
        balloon.dropGroup = drop.SceneObject;
        balloon.bubbleFake = Styles.Icon(drop, "booster_balloon", new Vector2(100, 100), new Vector2(0, 50)).SceneObject;
        balloon.boxFake = (RectTransform)Styles.Icon(drop, LiveIcons.Chests[0], new Vector2(64, 64), new Vector2(0, -8)).Transform;
        drop.SceneObject.SetActive(false);
        // The balloon is parented to the list's content and later to single rows; leaving layout
        // keeps its hand-set position and keeps it from taking up a row.
        rect.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        return balloon;
    }
}

/// <summary>A milestone of the streak popup: its mile, its stretch of the line, its chest and claim.</summary>
public sealed class StreakCellUI : Component
{
    /// <summary>
    /// The line's stretch is exactly as tall as the row, so the stretches of neighbouring rows can
    /// meet as one line; a change here also moves the mile badge and the balloon, which are placed
    /// from LineHeight.
    /// </summary>
    public const float Height = 230;
    /// <summary>Height of the stretch of line a cell draws.</summary>
    public const float LineHeight = Height;

    public ButtonBase? btnClaim;
    public Text? txtMiles;
    public Image? lineDone;
    public SceneObject? tickGroup;
    public SceneObject? noti;
    public Image? imgLevelBg;
    public Sprite? sprReachLevel;
    public Sprite? sprUnreachLevel;
    public Sprite?[] sprChest = new Sprite?[3];
    public Image? imgChest;
    public ButtonBase? btnInfoReward;
    public SceneObject? rewardGroup;
    public RewardCellinShop[] rewardUi = Array.Empty<RewardCellinShop>();
    public WinStreakCellData? model;
    /// <summary>
    /// The milestone below this one, or 0 for the lowest cell. The cell's line covers the miles
    /// from here up to model.Mile.
    /// </summary>
    public int minMile;

    protected override void OnFirstRun()
    {
        btnClaim?.AddEvent(Claim);
        btnInfoReward?.AddEvent(ToggleRewards);
    }

    /// <summary>How far the reward strip's middle stands from the chest card's middle, above it or below.</summary>
    public const float RewardsOffset = 145;

    /// <summary>
    /// Shows or hides the chest's rewards. Shown, the strip stands over the list itself (its last piece, so no cell
    /// draws over it), above the card where the list has room and else below, and the list scrolls to show it whole.
    /// </summary>
    public void ToggleRewards()
    {
        if (rewardGroup == null) return;
        bool show = !rewardGroup.ActiveSelf;
        // Only showing inside a scroll list needs the strip placed by hand. Hiding it, or showing
        // it without a list, falls through to the plain switch at the end.
        if (show && rewardGroup.Transform is RectTransform strip && GetComponentInParent<ScrollRect>() is { Content: { } content } scroll)
        {
            // The strip is placed from the card that holds the chest image, or from the whole cell
            // when there is no chest image.
            var card = (RectTransform)(imgChest?.Transform.Parent ?? Transform);
            // The strip moves out of its card the first time it is shown and stays in the list's
            // content; the cell still reaches it through rewardGroup.
            if (strip.Parent != content)
            {
                strip.SetParent(content, false);
                (strip.SceneObject.GetComponent<LayoutElement>() ?? strip.SceneObject.AddComponent<LayoutElement>()).IgnoreLayout = true;
                // With both anchors on the content's pivot, the strip's anchored position uses the
                // same origin as the content's local points, so the converted middle below can be
                // assigned directly.
                strip.AnchorMin = strip.AnchorMax = content.Pivot;
            }
            strip.SetAsLastSibling();
            // Corners 0 and 2 lie diagonally opposite, so half their sum is the card's centre.
            var c = card.GetWorldCorners();
            var middle = content.InverseTransformPoint((c[0] + c[2]) / 2f);
            // The top edge is measured from the content's pivot: a pivot Y of 1 gives 0, and a
            // pivot Y of 0 gives the full height.
            float half = strip.SizeDelta.Y / 2f, top = (1f - content.Pivot.Y) * content.Rect.Height;
            // The strip's upper edge must stay 8 units below the list's top. With the strip 130
            // high and the top at 0, a card middle at -300 gives -300 + 145 + 65 = -90, so it goes
            // above; a middle at -100 gives 110, so it goes below.
            bool above = middle.Y + RewardsOffset + half <= top - 8f;
            strip.AnchoredPosition = new Vector2(middle.X, middle.Y + (above ? RewardsOffset : -RewardsOffset));
            rewardGroup.SetActive(true);
            Reveal(scroll, strip);
            return;
        }
        rewardGroup.SetActive(show);
    }

    /// <summary>Scrolls the list just enough to show a piece of it whole.</summary>
    private static void Reveal(ScrollRect scroll, RectTransform piece)
    {
        // A content height of zero would make the scale below a division by zero, so there is
        // nothing to scroll then.
        if (scroll.Viewport is not { } view || scroll.Content is not { } content || content.Rect.Height <= 0) return;
        var v = view.GetWorldCorners();
        var p = piece.GetWorldCorners();
        var k = content.GetWorldCorners();
        // World units per unit of the content, needed because the overhang is measured between
        // world corners but the scroll is set in the list's own units.
        float scale = (k[1].Y - k[0].Y) / content.Rect.Height;
        if (scale <= 0) return;
        // Positive when the piece sticks out over the view's top, negative when it sticks out
        // under its bottom, 0 when it fits. The top is tested first, so it wins for a piece that
        // overhangs both ends.
        float up = p[1].Y > v[1].Y ? p[1].Y - v[1].Y : p[0].Y < v[0].Y ? p[0].Y - v[0].Y : 0f;
        // The content moves against the overhang: 50 world units over the top at a scale of 0.5
        // push the list down by 100.
        if (up != 0) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, content.AnchoredPosition.Y - up / scale);
    }

    /// <summary>Which chest a milestone shows: the first up to 30, the third past 60, the second between.</summary>
    public static int ChestIndex(int mile) => mile <= 30 ? 0 : mile > 60 ? 2 : 1;

    /// <summary>The cell's share of the line for a streak value, within 0..1.</summary>
    public float FillFor(int value)
    {
        // Also covers a cell not yet filled by UpdateUI, and a milestone no higher than the one
        // below it, which would divide by zero or less.
        if (model == null || model.Mile <= minMile || value <= minMile) return 0f;
        // The cast comes before the division to keep the fraction. With minMile 10 and Mile 20, a
        // value of 13 gives 0.3, which BalloonY turns into -115 + 69 = -46; a value of 25 is held
        // at 1.
        return Math.Clamp((float)(value - minMile) / (model.Mile - minMile), 0f, 1f);
    }

    /// <summary>The balloon's height on this cell's line for a fill.</summary>
    public static float BalloonY(float fill) => -LineHeight / 2 + fill * LineHeight;

    /// <summary>
    /// The model and minMile must be stored before FillFor is called, as it reads both. The fill
    /// set here is the current progress; PlaceBalloon may then put it back a step to animate the
    /// last win.
    /// </summary>
    public void UpdateUI(WinStreakCellData cell, int minMile)
    {
        model = cell;
        this.minMile = minMile;
        bool claimable = cell.Claimable(), claimed = WinStreakDI.IsClaimed(cell.Mile);
        btnClaim?.SceneObject.SetActive(claimable);
        noti?.SetActive(claimable);
        if (txtMiles != null) txtMiles.Value = cell.Mile.ToString(CultureInfo.InvariantCulture);
        tickGroup?.SetActive(claimed);
        // The badge follows the claim, not the streak: a milestone that is reached but not yet
        // claimed keeps the dark sprite.
        if (imgLevelBg != null) imgLevelBg.Sprite = claimed ? sprReachLevel : sprUnreachLevel;
        if (imgChest != null) imgChest.Sprite = sprChest[ChestIndex(cell.Mile)];
        SetFill(FillFor(WinStreakDI.Progress));
        btnInfoReward?.SceneObject.SetActive(!claimed);
        rewardGroup?.SetActive(false);
        // The slots are fixed in number, so those without a reward are hidden, and rewards beyond
        // the last slot are not drawn.
        for (int i = 0; i < rewardUi.Length; i++)
        {
            bool used = i < cell.rewards.Count;
            rewardUi[i].SceneObject.SetActive(used);
            if (used) rewardUi[i].UpdateUI(cell.rewards[i]);
        }
    }

    public void SetFill(float fill)
    {
        if (lineDone == null) return;
        // A progress run still going would overwrite the fill on its next step, so it is stopped
        // first.
        Tween.Kill(lineDone);
        lineDone.FillAmount = fill;
    }

    /// <summary>The line and the balloon run to a fill over a second.</summary>
    public void RunProgress(WinStreakBalloon? balloon, float fill, Action? onComplete = null)
    {
        // onComplete hangs on the line's tween alone, so it is not called when the cell has no
        // line.
        if (lineDone != null)
        {
            var line = lineDone;
            Tween.Kill(line);
            Tween.To(() => line.FillAmount, v => line.FillAmount = v, fill, 1f).SetTarget(line).SetIgnoreTimeScale().OnComplete(onComplete);
        }
        // The same one-second length keeps the balloon level with the top of the fill. DropBalloon
        // passes null here because the balloon's own timeline moves it then.
        if (balloon?.rectTransform is { } rect)
        {
            Tween.Kill(rect);
            Tween.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v), BalloonY(fill), 1f)
                .SetTarget(rect).SetIgnoreTimeScale();
        }
    }

    /// <summary>The balloon moves under this cell at the height of a fill.</summary>
    public void SetBalloon(WinStreakBalloon balloon, float fill)
    {
        // Requires a balloon whose rectTransform is set, as WinStreakBalloon.Build does. Its tween
        // is stopped before the move, or it would go on writing a height meant for the former
        // cell.
        var rect = balloon.rectTransform!;
        Tween.Kill(rect);
        rect.SetParent(Transform, false);
        rect.SetAsLastSibling();
        // Beside the line, clear of the mile badges the cells below draw over it.
        rect.AnchoredPosition = new Vector2(LineX + 85, BalloonY(fill));
    }

    /// <summary>The line and the balloon jump to the value shown before the last win.</summary>
    public void UpdateFakeProgress(WinStreakBalloon balloon, int value)
    {
        float fill = FillFor(value);
        SetFill(fill);
        SetBalloon(balloon, fill);
    }

    /// <summary>
    /// The fall and the line share one target. For a streak of 0 the fill is 0, so the box lands at
    /// -115, the foot of the cell's line.
    /// </summary>
    public void DropBalloon(WinStreakBalloon balloon, Action? onCompleted)
    {
        float target = FillFor(WinStreakDI.Progress);
        balloon.Drop(BalloonY(target), () => RunProgress(null, target), onCompleted);
    }

    /// <summary>
    /// When the model refuses the claim nothing changes. After a granted one the full redraw swaps
    /// the button for the tick, hides the reward strip and sets the line to the current progress.
    /// </summary>
    public void Claim()
    {
        if (model == null || !model.Claim(Transform)) return;
        UpdateUI(model, minMile);
    }

    /// <summary>
    /// Measured from the row's centre and shared by the line, the mile badge and the balloon, so
    /// the three move together.
    /// </summary>
    public const float LineX = -330;

    public static StreakCellUI Build(Transform parent, int index)
    {
        var rect = LivePopupKit.ListRow(parent, "Cell" + index.ToString(CultureInfo.InvariantCulture), Height);
        var cell = rect.SceneObject.AddComponent<StreakCellUI>();
        var back = UIFactory.CreateImage("LineBack", rect, StyleSprites.Rounded, new Vector2(30, LineHeight), Color.FromBytes(150, 120, 90), new Vector2(LineX, 0));
        back.RaycastTarget = false;
        // The bright line lies stretched over the dark one and is cut by FillAmount, so both keep
        // the same outline at full height.
        cell.lineDone = UIFactory.CreateImage("LineDone", back.Transform, StyleSprites.Rounded, Vector2.Zero, Palette.BarFill);
        ((RectTransform)cell.lineDone.Transform).Stretch();
        cell.lineDone.Type = ImageType.Filled;
        cell.lineDone.FillMethod = FillMethod.Vertical;
        cell.lineDone.FillAmount = 0;
        cell.lineDone.RaycastTarget = false;
        cell.sprReachLevel = Styles.Sprite("button_green");
        cell.sprUnreachLevel = Styles.Sprite("panel_dark");
        // The badge sits at the upper end of the cell's stretch, the point where the fill reaches
        // 1.
        cell.imgLevelBg = UIFactory.CreateImage("Mile", rect, cell.sprUnreachLevel, new Vector2(110, 110), null, new Vector2(LineX, LineHeight / 2));
        cell.imgLevelBg.Type = ImageType.Sliced;
        cell.imgLevelBg.RaycastTarget = false;
        cell.txtMiles = Styles.Title(cell.imgLevelBg.Transform, "", FontSizes.Heading, new Vector2(100, 90));
        var card = Styles.Inset(rect, new Vector2(560, 190), new Vector2(70, 60), "Card");
        for (int i = 0; i < 3; i++) cell.sprChest[i] = Styles.Sprite(LiveIcons.Chests[i]);
        cell.imgChest = UIFactory.CreateImage("Chest", card.Transform, cell.sprChest[0], new Vector2(150, 150), null, new Vector2(-170, 0));
        cell.imgChest.PreserveAspect = true;
        // A fully transparent image, a little larger than the chest, gives the info button its
        // touch area.
        var info = UIFactory.CreateImage("Info", card.Transform, null, new Vector2(170, 170), new Color(0, 0, 0, 0), new Vector2(-170, 0));
        cell.btnInfoReward = info.SceneObject.AddComponent<ButtonBase>();
        cell.btnClaim = Styles.PrimaryButton(card.Transform, "Claim", new Vector2(220, 100), new Vector2(130, 0));
        cell.noti = UIFactory.CreateImage("Noti", card.Transform, Styles.Sprite("circle"), new Vector2(40, 40), Color.FromBytes(230, 40, 40), new Vector2(-100, 60)).SceneObject;
        cell.tickGroup = Styles.Icon(card.Transform, "check", new Vector2(100, 100), new Vector2(130, 0)).SceneObject;
        // Starts 145 below the card's middle, matching RewardsOffset, so the strip has a fitting
        // place even when no scroll list is found.
        var rewards = UIFactory.CreateImage("Rewards", card.Transform, StyleSprites.Rounded, new Vector2(540, 130), new Color(0.2f, 0.15f, 0.3f, 0.92f), new Vector2(0, -145));
        cell.rewardGroup = rewards.SceneObject;
        cell.rewardUi = new RewardCellinShop[4];
        for (int i = 0; i < cell.rewardUi.Length; i++)
        {
            // Four slots 130 apart, at -195, -65, 65 and 195, are centred on the strip.
            var r = UIFactory.CreateRect("Reward", rewards.Transform, new Vector2(120, 120), new Vector2(-195 + 130 * i, 0));
            var ui = r.SceneObject.AddComponent<RewardCellinShop>();
            ui.imgIcon = Styles.Icon(r, "coin", new Vector2(80, 80), new Vector2(0, 15));
            ui.txtAmount = Styles.Title(r, "", FontSizes.Small, new Vector2(130, 44), new Vector2(0, -40));
            cell.rewardUi[i] = ui;
        }
        rewards.SceneObject.SetActive(false);
        cell.btnClaim.SceneObject.SetActive(false);
        cell.tickGroup.SetActive(false);
        cell.noti.SetActive(false);
        return cell;
    }
}

/// <summary>
/// The win streak popup: the milestones up the line with their chests, the balloon at the current streak (climbing
/// for the last win, or dropping when the streak was lost), the join button and the period's time left.
/// </summary>
public sealed class PopupWinStreak : UIBase<PopupWinStreak>, Home.IRecommendable
{
    public WinStreakData model = null!;
    public PopupWinStreakTips? tips;
    public UITimeResetUnderOneDay? lifeTimeUI;
    public ScrollRect? scroll;
    public SceneObject? lockGroup;
    public ButtonBase? btnInfo;
    public ButtonBase? btnPlay;
    public SceneObject? activeGroup;
    public WinStreakBalloon? balloon;
    public ButtonBase? btnPlayNow;
    /// <summary>Top cell first: the highest milestone.</summary>
    public List<StreakCellUI> cells = new();
    public Tween? focusTween;

    /// <summary>The cell the balloon stands under.</summary>
    public StreakCellUI? current;

    /// <summary>
    /// Buttons that are still null are skipped without a message, so Build has to fill the fields
    /// before this runs. Joining only sets the flag; the refresh then swaps the locked group for
    /// the active one.
    /// </summary>
    public override void AddEvent()
    {
        btnPlay?.AddEvent(() =>
        {
            WinStreakDI.IsJoining = true;
            UpdateUI();
        });
        btnPlayNow?.AddEvent(() =>
        {
            WinStreakDI.CanShowButtonPlayNow = false;
            HomeActions.Play();
        });
        btnInfo?.AddEvent(() => tips?.Open());
    }

    public override void Open()
    {
        base.Open();
        AdsManager.ShowBanner();
    }

    public override void Close()
    {
        base.Close();
        AdsManager.HideBanner();
    }

    /// <summary>
    /// Opens for a streak just lost (say OldProgress 5, Progress 0), for a waiting Play Now button,
    /// or once as the introduction when the feature is unlocked. onCompleted is either left to the
    /// popup's closing or called at once, so the caller can go on in both cases.
    /// </summary>
    public void TryShowRecommend(Action onCompleted)
    {
        int progress = WinStreakDI.Progress;
        if (WinStreakDI.IsShowIntro && ((progress == 0 && progress != WinStreakDI.OldProgress) || WinStreakDI.CanShowButtonPlayNow))
        {
            actionOnClosePopup = onCompleted;
            Open();
            return;
        }
        if (!WinStreakDI.IsShowIntro && WinStreakDI.IsFeatureUnlocked())
        {
            actionOnClosePopup = onCompleted;
            WinStreakDI.IsShowIntro = true;
            Open();
            return;
        }
        onCompleted();
    }

    public override void UpdateUI()
    {
        bool joining = WinStreakDI.IsJoining;
        lockGroup?.SetActive(!joining);
        activeGroup?.SetActive(joining);
        btnInfo?.SceneObject.SetActive(joining);
        btnPlayNow?.SceneObject.SetActive(WinStreakDI.CanShowButtonPlayNow);
        balloon?.Active();
        if (lifeTimeUI != null)
        {
            lifeTimeUI.SetCurrentTime(model.GetRemainTimeAsSecond());
            // The period's data is loaded again before the redraw, so an open popup shows the new
            // period; a closed one only gets the data.
            lifeTimeUI.AddOnComplete(() =>
            {
                WinStreakDI.LoadData();
                if (Opening) UpdateUI();
            });
            lifeTimeUI.Active(true);
        }
        // Returning here also leaves CanShowButtonPlayNow untouched, so the button can still
        // appear in the refresh that follows Join.
        if (!joining) return;
        int l = Math.Min(cells.Count, model.Cells.Count);
        // Cells run from the top down and the model from the lowest milestone up, hence the
        // mirrored index. For miles 10, 20 and 30, cell 0 gets 30 with 20 below it and cell 1 gets
        // 20 with 10; the bottom cell, handled after the loop, gets 10 with 0.
        for (int i = 0; i < l - 1; i++) cells[i].UpdateUI(model.Cells[l - 1 - i], model.Cells[l - 2 - i].Mile);
        if (l > 0) cells[l - 1].UpdateUI(model.Cells[0], 0);
        // Comes after the cells are filled, because the balloon's height depends on each cell's
        // model and minMile.
        if (l > 0 && balloon != null) PlaceBalloon(l);
        // Cleared once the button has been set from it, so the next refresh hides Play Now again.
        WinStreakDI.CanShowButtonPlayNow = false;
    }

    private void PlaceBalloon(int l)
    {
        int progress = WinStreakDI.Progress;
        var cell = cells[l - 1];
        int index = 0;
        // Looks for the stretch that holds the streak, its upper mile included: with miles 10, 20
        // and 30, a streak of 20 belongs to index 1 and 21 to index 2. A streak up to the first
        // mile stays in the bottom cell.
        if (progress != 0)
            for (int i = 1; i < l; i++)
                if (model.Cells[i].Mile >= progress && progress > model.Cells[i - 1].Mile)
                {
                    cell = cells[l - 1 - i];
                    index = i;
                    break;
                }
        current = cell;
        if (scroll != null) scroll.VerticalNormalizedPosition = 0;
        cell.SetBalloon(balloon!, cell.FillFor(WinStreakDI.OldProgress));
        // Nothing new to play: the balloon already stands at its height and the list only scrolls
        // to it.
        if (WinStreakDI.OldProgress == progress)
        {
            FocusOn(cell, null);
            return;
        }
        // Only the last step is animated, whatever the gain: from 3 to 6 the line and balloon are
        // set back to 5 and climb to 6. Starting at progress - 1 also keeps the start inside this
        // cell, as crossing from 10 to 11 begins at fill 0.
        if (progress > 0)
        {
            WinStreakDI.OldProgress = progress - 1;
            cell.UpdateFakeProgress(balloon!, progress - 1);
        }
        // The bottom cell needs no scrolling, since the list was just put at its lower end.
        if (index == 0)
        {
            if (progress == 0)
            {
                // A lost streak: the balloon was placed at the old value's height, held within
                // this cell, and falls from there.
                cell.DropBalloon(balloon!, null);
                WinStreakDI.OldProgress = 0;
                return;
            }
            cell.RunProgress(balloon, cell.FillFor(progress));
        }
        else
        {
            // The next higher cell, or the top one itself when the streak is already in it.
            var above = cells[Math.Max(0, l - 2 - index)];
            StartRoutine(ScrollThenClimb(above, cell, progress));
        }
        // Stored without waiting for the animation, so a refresh during the climb does not start
        // it over.
        WinStreakDI.OldProgress = progress;
    }

    private IEnumerator ScrollThenClimb(StreakCellUI above, StreakCellUI cell, int progress)
    {
        // Row positions are read at the end of the frame rather than while UpdateUI is still
        // changing the rows.
        yield return WaitEndOfFrame.Instance;
        // Jumps to the cell above first, so the view glides from there to the balloon's cell, and
        // the climb starts only when that glide is over.
        if (scroll != null) scroll.VerticalNormalizedPosition = Velmo.Extensions.RectTransformExtension.GetVerticalNormalizedPositionAt(scroll, (RectTransform)above.Transform);
        FocusOn(cell, () => cell.RunProgress(balloon, cell.FillFor(progress)));
    }

    private void FocusOn(StreakCellUI cell, Action? then)
    {
        // Without a list there is nothing to wait for, but the follow-up still has to run or the
        // climb would be lost.
        if (scroll == null)
        {
            then?.Invoke();
            return;
        }
        focusTween = LivePopupKit.FocusTween(scroll, (RectTransform)cell.Transform, 1f, focusTween, then);
    }

    public static PopupWinStreak Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupWinStreak>(uiRoot, "PopupWinStreak", "Win Streak", new Vector2(1000, 1720), ButtonStyle.Danger);
        popup.model = WinStreakData.Main;
        var p = panel.Transform;
        popup.lifeTimeUI = LivePopupKit.SecondsCountdown(p, new Vector2(600, 60), new Vector2(0, 740), "Ends in ");
        var active = UIFactory.CreateRect("Active", p, new Vector2(940, 1560), new Vector2(0, -60));
        popup.activeGroup = active.SceneObject;
        popup.btnInfo = Styles.SecondaryButton(p, "?", new Vector2(100, 100), new Vector2(-410, 740));
        popup.scroll = UIFactory.CreateScrollView("Miles", active, new Vector2(940, 1360), new Vector2(0, 60), 0, new Color(0, 0, 0, 0));
        LivePopupKit.Flexible(panel, (RectTransform)popup.scroll.Transform);
        var content = popup.scroll.Content!;
        // One row per milestone at the time of building. UpdateUI takes the smaller of the two
        // counts, so a model that later changes size does not run past either list.
        for (int i = 0; i < popup.model.Cells.Count; i++) popup.cells.Add(StreakCellUI.Build(content, i));
        popup.balloon = WinStreakBalloon.Build(content);
        // Part of the active group, so it stays out of sight until the player has joined, even
        // when its flag is set.
        popup.btnPlayNow = Styles.PrimaryButton(active, "Play Now", Styles.ButtonSize, new Vector2(0, -700));
        var locked = UIFactory.CreateRect("Locked", p, new Vector2(940, 1500), new Vector2(0, -60));
        popup.lockGroup = locked.SceneObject;
        Styles.Icon(locked, LiveIcons.Chests[2], new Vector2(380, 380), new Vector2(0, 350));
        Styles.Label(locked, "Win levels in a row to climb the streak and open its chests. A lost level starts it again.",
            new Vector2(800, 260), new Vector2(0, 0));
        popup.btnPlay = Styles.PrimaryButton(locked, "Join", Styles.ButtonSize, new Vector2(0, -300));
        popup.tips = LivePopupKit.Tips<PopupWinStreakTips>(p, "Win Streak",
            "Every level won in a row lifts the balloon.",
            "Reach a milestone to claim its chest.",
            "Losing a level drops the streak back to zero.");
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>The home screen's streak button: the streak, the change since the last look, a claim dot and the period's time left.</summary>
public sealed class ButtonOpenWinStreak : Component
{
    public WinStreakData model = null!;
    public ButtonBase? btnSelect;
    public UITimeResetUnderOneDay? lifeTimeUI;
    public SceneObject? noti;
    public Text? txtUpValue;
    public Text? txtCurrentStreak;

    protected override void OnFirstRun()
    {
        model ??= WinStreakData.Main;
        SceneObject.SetActive(WinStreakDI.IsFeatureUnlocked());
        // Starts from the old streak so the change can be seen: with 4 before and 5 now it shows
        // 4, plays a gain of 1, and the callback then writes 5. OldProgress is only read here; the
        // popup is what updates it.
        if (txtCurrentStreak != null) txtCurrentStreak.Value = WinStreakDI.OldProgress.ToString(CultureInfo.InvariantCulture);
        RefreshDot();
        if (lifeTimeUI != null)
        {
            lifeTimeUI.SetCurrentTime(model.GetRemainTimeAsSecond());
            lifeTimeUI.Active(true);
        }
        int progress = WinStreakDI.Progress;
        GainLabel.Play(txtUpValue, progress - WinStreakDI.OldProgress, Color.White, () =>
        {
            if (txtCurrentStreak != null) txtCurrentStreak.Value = progress.ToString(CultureInfo.InvariantCulture);
        });
        btnSelect?.AddEvent(Open);
    }

    private void RefreshDot() => noti?.SetActive(model.Claimable());

    private void Open()
    {
        if (!PopupWinStreak.Initialized) return;
        // Chests are claimed inside the popup, so the claim dot is checked again when it closes.
        // This replaces an action left there earlier, such as the one from TryShowRecommend.
        PopupWinStreak.Instance!.actionOnClosePopup = RefreshDot;
        PopupWinStreak.Instance.Open();
    }

    /// <summary>The button in a home side slot.</summary>
    public static ButtonOpenWinStreak Build(Transform slot)
    {
        var (root, select, dot, gain) = HomeFeatureButton.Build(slot, "ButtonOpenWinStreak", "booster_balloon", "Streak");
        var button = root.SceneObject.AddComponent<ButtonOpenWinStreak>();
        (button.btnSelect, button.noti, button.txtUpValue) = (select, dot, gain);
        button.txtCurrentStreak = Styles.Title(select.Transform, "0", FontSizes.Heading, new Vector2(90, 60), new Vector2(50, 26));
        var frame = HomeFeatureButton.TimeFrame(root);
        button.lifeTimeUI = LivePopupKit.SecondsCountdown(frame.Transform, new Vector2(180, 40), Vector2.Zero, "");
        button.lifeTimeUI.txtCurrentTime!.Color = Palette.White;
        return button;
    }
}
