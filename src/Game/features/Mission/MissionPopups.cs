/*
 * Draws the mission line in three popups: the list of missions, the reward claim and the one-time
 * introduction. The mission state lives in MissionDI and the goals in MissionData; the views keep
 * no copy of either, so they must be redrawn after a claim or a restart of the line. Each static
 * Build creates the objects and fills the fields, and UpdateUI or SetReward later puts in the
 * values. A claim goes through MissionItemData.ClaimReward, which pays and moves the line on
 * before any view changes. Countdowns call LoadData when they end, then redraw.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Halvern.Core.Notification;
using Velmo.AdsSystem;

namespace Halvern.Core.Mission;

/// <summary>The mission popup's tips.</summary>
public sealed class PopupRushHourTips : TipsPanel { }

/// <summary>One mission of the missions popup's list: its number, its reward, and done, running or locked.</summary>
public sealed class MissionItemView : Component
{
    public const float Height = 150;

    public Text? txtMiles;
    public Image? imgReward;
    public Text? txtReward;
    public SceneObject? lineDone;
    public SceneObject? tickGroup;
    public SceneObject? lockGroup;
    public Image? imgBg;
    public Sprite? sprReachLevel;
    public Sprite? sprUnreachLevel;

    /// <summary>
    /// Done depends on the entry's Index alone: with CurrentMission at 3, entries 0 to 2 show the
    /// line, the tick and the green badge, while entry 3, the running one, and those after it show
    /// the lock and the dark badge.
    /// </summary>
    public void UpdateUI(MissionItemData item)
    {
        int current = MissionDI.CurrentMission;
        bool done = item.Index < current;
        // Index counts from 0, so the first mission reads "1".
        if (txtMiles != null) txtMiles.Value = (item.Index + 1).ToString(CultureInfo.InvariantCulture);
        if (imgReward != null) imgReward.Sprite = item.GetRewardIcon();
        if (txtReward != null) txtReward.Value = item.GetAmountString();
        lineDone?.SetActive(done);
        tickGroup?.SetActive(done);
        lockGroup?.SetActive(item.Index >= current);
        if (imgBg != null) imgBg.Sprite = done ? sprReachLevel : sprUnreachLevel;
    }

    /// <summary>
    /// The texts start empty and the icons are placeholders until UpdateUI is called with the entry
    /// of the same index.
    /// </summary>
    public static MissionItemView Build(Transform parent, int index)
    {
        var rect = LivePopupKit.ListRow(parent, "Mission" + index.ToString(CultureInfo.InvariantCulture), Height);
        var view = rect.SceneObject.AddComponent<MissionItemView>();
        Styles.Inset(rect, new Vector2(840, Height - 14));
        // At 164 high the line is taller than its 150 row, so it reaches towards the done rows
        // next to it. It is made before the badge, which has the same centre.
        var line = UIFactory.CreateImage("LineDone", rect, StyleSprites.Rounded, new Vector2(22, Height + 14), Palette.BarFill, new Vector2(-300, 0));
        line.RaycastTarget = false;
        view.lineDone = line.SceneObject;
        view.sprReachLevel = Styles.Sprite("button_green");
        view.sprUnreachLevel = Styles.Sprite("panel_dark");
        view.imgBg = UIFactory.CreateImage("Badge", rect, view.sprUnreachLevel, new Vector2(100, 100), null, new Vector2(-300, 0));
        view.imgBg.Type = ImageType.Sliced;
        view.imgBg.RaycastTarget = false;
        view.txtMiles = Styles.Title(view.imgBg.Transform, "", FontSizes.Body, new Vector2(90, 80));
        view.imgReward = Styles.Icon(rect, "coin", new Vector2(96, 96), new Vector2(0, 0));
        view.txtReward = Styles.Title(rect, "", FontSizes.Body, new Vector2(200, 70), new Vector2(130, 0));
        view.tickGroup = Styles.Icon(rect, "check", new Vector2(90, 90), new Vector2(320, 0)).SceneObject;
        view.lockGroup = Styles.Icon(rect, "lock", new Vector2(80, 80), new Vector2(320, 0)).SceneObject;
        return view;
    }
}

/// <summary>The parts that show the running mission: its target, goal, progress and reward.</summary>
public sealed class MissionStatusView
{
    public Image? imgMissionIcon;
    public Text? txtMissionValue;
    public Image? imgFill;
    public Text? txtProgress;
    public Image? imgRewardIcon;
    public Text? txtRewardAmount;
    public UITimeResetUnderOneDay? countdown;

    /// <summary>Target, goal and reward of the running mission (progress is drawn by the caller).</summary>
    public void ShowMission(MissionData data)
    {
        // Null only when the data has no entries; the amount is then blank and the goal reads 0.
        var reward = data.GetCurrentReward();
        if (imgRewardIcon != null) imgRewardIcon.Sprite = data.GetRewardIcon();
        if (txtRewardAmount != null) txtRewardAmount.Value = reward?.GetAmountString() ?? string.Empty;
        if (imgMissionIcon != null) imgMissionIcon.Sprite = data.GetTargetIcon();
        if (txtMissionValue != null) txtMissionValue.Value = MissionDI.Target.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>All missions done: a full bar reading goal/goal.</summary>
    public void ShowDone()
    {
        // A claim sets Progress back to 0, so the stored progress can't show a full bar here.
        // Target stays on the last entry once CurrentMission has passed the list, and serves as
        // both numbers.
        int target = MissionDI.Target;
        if (txtProgress != null) txtProgress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", target, target);
        if (imgFill == null) return;
        // A tween left from RunFill would go on writing the fill and, when it completed, replace
        // the text with the stored progress.
        Tween.Kill(imgFill);
        imgFill.FillAmount = 1f;
    }

    /// <summary>The bar runs to the mission's ratio over half a second, then shows "progress/goal".</summary>
    public void RunFill(MissionData data, float from)
    {
        // The text stays blank while the bar moves; only the tween's completion writes it.
        if (txtProgress != null) txtProgress.Value = string.Empty;
        if (imgFill == null) return;
        var fill = imgFill;
        var text = txtProgress;
        // Finds the earlier run through the target set below, so two tweens never drive one bar
        // after a quick redraw.
        Tween.Kill(fill);
        fill.FillAmount = from;
        // The end ratio is read once, now, while the text is read on completion. The ratio has no
        // upper limit: 45 counted towards a goal of 30 gives 1.5. Time scale is ignored, so the
        // bar also runs while the game is paused.
        Tween.To(() => fill.FillAmount, v => fill.FillAmount = v, data.Ratio(), 0.5f).SetTarget(fill).SetIgnoreTimeScale()
            .OnComplete(() => { if (text != null) text.Value = data.RatioString(); });
    }

    /// <summary>The countdown to the line's end; at zero the line may start over and <paramref name="onEnd"/> redraws.</summary>
    public void StartCountdown(MissionData data, Action onEnd)
    {
        if (countdown == null) return;
        countdown.SetCurrentTime(data.GetRemainTimeAsSecond());
        countdown.AddOnComplete(() =>
        {
            // LoadData must come before the redraw, which then reads the restarted line and its
            // new time left. It resets nothing if the data is locked or time still remains.
            data.LoadData();
            onEnd();
        });
        countdown.Active(true);
    }

    /// <summary>The running mission's block: target icon with its goal, the bar, and the reward.</summary>
    public static MissionStatusView Build(Transform parent, Vector2 at, float width)
    {
        var view = new MissionStatusView();
        var box = Styles.Inset(parent, new Vector2(width, 230), at, "Mission");
        var b = box.Transform;
        // The target and the reward stand 110 in from either side. At width 900 they are centred
        // at -340 and 340, and the 480 wide bar fills the gap from -230 to 250.
        float left = -width / 2 + 110;
        view.imgMissionIcon = Styles.Icon(b, "mission_box_blue", new Vector2(150, 150), new Vector2(left, 20));
        view.txtMissionValue = Styles.Title(b, "", FontSizes.Heading, new Vector2(150, 70), new Vector2(left, -70));
        view.imgFill = Styles.ProgressBar(b, new Vector2(width - 420, 70), new Vector2(10, 0));
        view.txtProgress = Styles.Title(b, "", FontSizes.Body, new Vector2(width - 440, 64), new Vector2(10, 0));
        view.imgRewardIcon = Styles.Icon(b, "coin", new Vector2(120, 120), new Vector2(width / 2 - 110, 20));
        view.txtRewardAmount = Styles.Title(b, "", FontSizes.Body, new Vector2(150, 64), new Vector2(width / 2 - 110, -70));
        return view;
    }
}

/// <summary>The missions popup: the running mission, the line's time left, and the 30 missions with what is done.</summary>
public sealed class PopupMissionUI : UIBase<PopupMissionUI>
{
    public PopupRushHourTips? tips;
    public ButtonBase? btnInfo;
    public ScrollRect? scroll;
    /// <summary>
    /// Ordered by mission, so rows[i] shows items[i], although the rows are created from the last
    /// to the first.
    /// </summary>
    public List<MissionItemView> rows = new();
    public MissionStatusView status = new();
    /// <summary>
    /// The latest scroll tween, handed back to FocusTween with the next request.
    /// </summary>
    public Tween? focusTween;

    private static MissionData Data => MissionData.Main;

    public override void AddEvent() => btnInfo?.AddEvent(() => tips?.Open());

    public override void Open()
    {
        base.Open();
        if (MissionDI.FirstShowTutorial)
        {
            // Cleared in the save before the tips open, so they open by themselves on one opening
            // only; later the info button brings them up.
            MissionDI.FirstShowTutorial = false;
            tips?.Open();
        }
        AdsManager.ShowBanner();
    }

    public override void Close()
    {
        base.Close();
        status.countdown?.Active(false);
        AdsManager.HideBanner();
    }

    /// <summary>
    /// Nothing is drawn only if the data is locked and the level is also below the unlock level;
    /// either one alone still draws.
    /// </summary>
    public override void UpdateUI()
    {
        var data = Data;
        if (data.IsLock && !MissionDI.IsFeatureUnlocked()) return;
        // The countdown can end after the popup has closed, so the redraw checks Opening first.
        // When it does redraw, it comes through here again and starts the next countdown.
        status.StartCountdown(data, () => { if (Opening) UpdateUI(); });
        // The rows were created from the entries present at build time, so the loop stops at the
        // shorter list if the data has since been replaced.
        for (int i = 0; i < rows.Count && i < data.items.Count; i++) rows[i].UpdateUI(data.items[i]);
        if (MissionDI.IsFinish()) status.ShowDone();
        else status.RunFill(data, 0f);
        status.ShowMission(data);
        Focus();
    }

    private void Focus()
    {
        if (scroll == null) return;
        // Each scroll starts from the same end of the list, not from where the player left it.
        scroll.VerticalNormalizedPosition = 0;
        int current = MissionDI.CurrentMission;
        // After the last claim CurrentMission is one past the final row, 30 with 30 rows, so there
        // is no row to scroll to.
        if (current < rows.Count) StartRoutine(FocusLater((RectTransform)rows[current].Transform));
    }

    /// <summary>
    /// Waits for the end of the frame before measuring where the row is. The row may be destroyed
    /// during that wait, so it is checked afterwards and not before.
    /// </summary>
    private IEnumerator FocusLater(RectTransform row)
    {
        yield return WaitEndOfFrame.Instance;
        if (scroll != null && !row.SceneObject.IsDestroyed) focusTween = LivePopupKit.FocusTween(scroll, row, 1f, focusTween);
    }

    public static PopupMissionUI Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupMissionUI>(uiRoot, "PopupMissionUI", "Rush Hour", new Vector2(1000, 1700), ButtonStyle.Primary);
        var p = panel.Transform;
        popup.btnInfo = Styles.SecondaryButton(p, "?", new Vector2(100, 100), new Vector2(-410, 730));
        popup.status = MissionStatusView.Build(p, new Vector2(0, 560), 900);
        popup.status.countdown = LivePopupKit.SecondsCountdown(p, new Vector2(600, 60), new Vector2(0, 730), "Ends in ");
        popup.scroll = UIFactory.CreateScrollView("Missions", p, new Vector2(920, 1180), new Vector2(0, -215), 6, new Color(0, 0, 0, 0));
        LivePopupKit.Flexible(panel, (RectTransform)popup.scroll.Transform);
        // Inserting at the front while counting down keeps rows in mission order, which UpdateUI
        // and Focus rely on, though the objects are created in the reverse order.
        var items = Data.items;
        // The first mission at the bottom: the line climbs as missions are done.
        for (int i = items.Count - 1; i >= 0; i--) popup.rows.Insert(0, MissionItemView.Build(popup.scroll.Content!, i));
        popup.tips = LivePopupKit.Tips<PopupRushHourTips>(p, "Rush Hour",
            "Each mission asks for boxes or bottles of one colour.",
            "Win levels: what leaves the slots counts.",
            "Claim a reward for each mission before the time runs out.");
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>The reward of a filled mission: claimed once, or twice over after a finished rewarded ad.</summary>
public sealed class MissionRewardUI : UIBase<MissionRewardUI>
{
    public const string AdsWhere = "popup_mission_reward";
    public const string AdsReason = "x2";

    public CanvasGroup? title;
    public RewardItemView? rewardView;
    public SceneObject? glow;
    public ButtonBase? btnClaim;
    public AdsButton? btnClaimX2;
    /// <summary>
    /// The entry waiting to be claimed; null before SetReward and again as soon as a claim starts.
    /// </summary>
    public MissionItemData? model;

    public override void AddEvent()
    {
        btnClaim?.AddEvent(() => Claim(1));
        btnClaimX2?.AddListener(() => Claim(2));
    }

    /// <summary>
    /// Call this before the popup is used: without an entry both claim buttons do nothing. It
    /// returns the popup so that a call can be chained.
    /// </summary>
    public MissionRewardUI SetReward(MissionItemData entry)
    {
        model = entry;
        rewardView?.UpdateUI(entry.reward, 1);
        // Written after UpdateUI to replace its amount, because unlimited energy is shown in
        // minutes: 30 becomes "30m". The amount shown is the single one, also when the player goes
        // on to claim twice.
        if (rewardView?.txtAmount != null) rewardView.txtAmount.Value = entry.GetAmountString();
        return this;
    }

    public override void Open()
    {
        base.Open();
        StartRoutine(Reveal());
    }

    /// <summary>
    /// Brings the parts in by real time, unaffected by time scale: title at 1 s, reward and glow at
    /// 1.5 s, the double claim at 2 s, the plain claim at 3 s, and input is released at 3.5 s.
    /// </summary>
    private IEnumerator Reveal()
    {
        LivePopupKit.Lock(true);
        btnClaim?.SceneObject.SetActive(false);
        btnClaimX2?.SceneObject.SetActive(false);
        glow?.SetActive(false);
        if (title != null) title.Alpha = 0;
        try
        {
            yield return new WaitRealSeconds(1f);
            title?.TweenFade(1f, 0.2f).SetIgnoreTimeScale();
            yield return new WaitRealSeconds(0.5f);
            rewardView?.SceneObject.SetActive(true);
            rewardView?.PlayEffect();
            glow?.SetActive(true);
            yield return new WaitRealSeconds(0.5f);
            btnClaimX2?.SceneObject.SetActive(true);
            yield return new WaitRealSeconds(1f);
            btnClaim?.SceneObject.SetActive(true);
            yield return new WaitRealSeconds(0.5f);
        }
        finally
        {
            // Being in a finally, the unlock also runs if a step throws or the iterator is
            // disposed midway; otherwise the lock taken above would stay on.
            LivePopupKit.Lock(false);
        }
    }

    /// <summary>
    /// Both buttons end here, with 1 or 2 as the multiplier. ClaimReward pays, clears the progress
    /// and draws the next mission; if it refuses an entry already passed, nothing is animated.
    /// </summary>
    public void Claim(int multi)
    {
        var entry = model;
        // Taken out before paying, so a second press, or the other button, finds null and can't
        // pay again.
        model = null;
        if (entry == null || !entry.ClaimReward(multi)) return;
        Close();
        FlyHome(entry);
        // The reward stays in place for half a second while the flight starts from it. Reveal only
        // switches the reward view on, so it has to be hidden here for the next opening. The
        // slider then shows the mission that ClaimReward has just stored.
        Tween.DelayedCall(0.5f, () =>
        {
            if (title != null) title.Alpha = 0;
            rewardView?.SceneObject.SetActive(false);
            glow?.SetActive(false);
            if (MissionSliderUI.Initialized) MissionSliderUI.Instance!.UpdateUI();
        }, ignoreTimeScale: true);
    }

    /// <summary>
    /// Only the animation: the reward is already paid, so a missing counter or target just means no
    /// flight. Coins and energy fly to their own icons, other items to a shared target.
    /// </summary>
    private void FlyHome(MissionItemData entry)
    {
        if (rewardView == null) return;
        var from = rewardView.Transform;
        switch (entry.reward.id)
        {
            case "coin":
                if (RewardFlights.CoinCounter?.coinIcon is { } coins) NotificationUI.Ensure().MoveCash(coins);
                break;
            case "infinity_energy":
                if (SceneManager.FindFirst<EnergySystem.EnergyInfo>()?.lifeIcon is { } heart)
                    NotificationUI.Ensure().MoveOtherItemOnePos(from, heart, entry.GetRewardIcon());
                break;
            default:
                if (RewardFlights.OtherItemTarget != null) NotificationUI.Ensure().MoveOtherItemOnePos(from, RewardFlights.OtherItemTarget, entry.GetRewardIcon());
                break;
        }
    }

    public static MissionRewardUI Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<MissionRewardUI>(uiRoot, "MissionRewardUI", "Mission Complete", new Vector2(860, 900),
            ButtonStyle.Primary, LivePopupKit.PopupOrder + 10);
        var p = panel.Transform;
        // Hides the frame's close button, leaving the claim buttons as the way on.
        panel.SceneObject.Transform.Find("Close")?.SceneObject.SetActive(false);
        var heading = Styles.Title(p, "Well done!", FontSizes.Title, new Vector2(700, 100), new Vector2(0, 270));
        // Reveal and Claim fade the heading through this group's alpha.
        popup.title = heading.SceneObject.AddComponent<CanvasGroup>();
        var glow = UIFactory.CreateImage("Glow", p, Styles.Sprite("circle"), new Vector2(360, 360), new Color(1f, 0.9f, 0.4f, 0.45f), new Vector2(0, 40));
        glow.RaycastTarget = false;
        popup.glow = glow.SceneObject;
        var view = UIFactory.CreateRect("Reward", p, new Vector2(260, 260), new Vector2(0, 40));
        popup.rewardView = view.SceneObject.AddComponent<RewardItemView>();
        popup.rewardView.icon = Styles.Icon(view, "coin", new Vector2(220, 220));
        popup.rewardView.txtAmount = Styles.Title(view, "", FontSizes.Title, new Vector2(300, 90), new Vector2(0, -150));
        popup.btnClaimX2 = Styles.AdButton<AdsButton>(p, "Claim x2", ButtonStyle.Reward, new Vector2(360, 140), new Vector2(0, -200), "BtnClaimX2");
        popup.btnClaimX2.where = AdsWhere;
        popup.btnClaimX2.reason = AdsReason;
        popup.btnClaim = Styles.PrimaryButton(p, "Claim", new Vector2(300, 120), new Vector2(0, -350));
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>The introduction of the missions, offered once from level 20 by the home queue.</summary>
public sealed class PopupIntroductRushHour : UIBase<PopupIntroductRushHour>, Home.IRecommendable
{
    public Image? imgBoxNeed;
    public UITimeResetUnderOneDay? countdown;
    public ButtonBase? btnJoin;
    public ButtonBase? btnClose;

    /// <summary>
    /// The close button leaves actionOnClosePopup as it is, while the join button clears it before
    /// closing and then starts play.
    /// </summary>
    public override void AddEvent()
    {
        btnClose?.AddEvent(() => Close());
        btnJoin?.AddEvent(() =>
        {
            // Playing now ends the queue.
            actionOnClosePopup = null;
            Close();
            HomeActions.Play();
        });
    }

    /// <summary>
    /// Either opens and keeps onCompleted for the close, or calls it at once, so the queue isn't
    /// held up when there is nothing to offer. The offer needs a selected level of 20 or more and a
    /// save not yet introduced.
    /// </summary>
    public void TryShowRecommend(Action onCompleted)
    {
        if (!MissionDI.Introduce && MissionDI.IsFeatureUnlocked())
        {
            // Set before opening, so the offer isn't repeated. It also lets MissionManager start
            // counting, whether the player then joins or closes.
            MissionDI.Introduce = true;
            actionOnClosePopup = onCompleted;
            Open();
            return;
        }
        onCompleted();
    }

    public override void UpdateUI()
    {
        var data = MissionData.Main;
        if (imgBoxNeed != null) imgBoxNeed.Sprite = data.GetTargetIcon();
        if (countdown == null) return;
        countdown.SetCurrentTime(data.GetRemainTimeAsSecond());
        countdown.AddOnComplete(() =>
        {
            // Restarts an expired line first, so that the redraw picks up the new target icon and
            // time left.
            data.LoadData();
            if (Opening) UpdateUI();
        });
        countdown.Active(true);
    }

    public static PopupIntroductRushHour Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupIntroductRushHour>(uiRoot, "PopupIntroductRushHour", "Rush Hour", new Vector2(860, 1000), ButtonStyle.Primary);
        var p = panel.Transform;
        // Moves the frame's close button into this class's own field and empties the frame's, so
        // that the button is wired in AddEvent.
        popup.btnClose = popup.btnTab2Hide;
        popup.btnTab2Hide = null;
        popup.imgBoxNeed = Styles.Icon(p, "mission_box_blue", new Vector2(260, 260), new Vector2(0, 200));
        Styles.Label(p, "Collect boxes and bottles of a colour in your levels and win rewards!", new Vector2(740, 180), new Vector2(0, -20));
        popup.countdown = LivePopupKit.SecondsCountdown(p, new Vector2(600, 60), new Vector2(0, -150), "Ends in ");
        popup.btnJoin = Styles.PrimaryButton(p, "Play", Styles.ButtonSize, new Vector2(0, -320));
        // Comes last, when the fields that AddEvent and UpdateUI read have been filled.
        popup.SceneObject.SetActive(true);
        return popup;
    }
}
