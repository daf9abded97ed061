/*
 * Runs the daily gifts: their saved claims, the popup with its five cells and the home button.
 * DailyRewardDI holds the state, and its UpdateStatus clears the claims on a new calendar day, so
 * it is called before the popup opens, before it is recommended and whenever the home button
 * redraws. A collect saves the claim, pays the reward, redraws the popup so the next gift unlocks,
 * and emits onClaimReward for the home button. The last cell is a loop gift with its own timer,
 * which takes back its claim after an hour. PlaceOnHome registers the button, the popup and its
 * turn in the home queue.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.DailyReward;
using Halvern.Core.Home;
using Halvern.Core.Notification;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.DataTableSystem;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.DailyReward
{
    /// <summary>
    /// Today's five daily gifts under "dailyReward": 1 and 2 open at once, each later one once the one before was
    /// collected; a new calendar day clears them.
    /// </summary>
    public static class DailyRewardDI
    {
        public const string dailyReward_key = "dailyReward";
        /// <summary>
        /// A prefix: the gift's number is added to it, so gift 3 is saved under "claimed3".
        /// </summary>
        public const string claimed_key = "claimed";
        public const string day_key = "day";
        public const string oldTimeFree_key = "oldTimeFree";
        public const string introduct_key = "introduct";
        /// <summary>
        /// The day's reset, the all-taken check and the popup's cell array share this count. The
        /// table needs a row for each id from 1 up to it, as a cell without a row is not drawn.
        /// </summary>
        public const int Cells = 5;
        /// <summary>
        /// Stands in for a date that was never saved. It lies in the past, so a new player's first
        /// UpdateStatus starts a fresh day and the loop gift's hour counts as long over.
        /// </summary>
        public static readonly DateTime DefaultDate = new(2024, 1, 1);

        public static readonly Subject onClaimReward = new();
        /// <summary>The popup opens by itself at most once per run.</summary>
        public static bool CanShowAtHome = true;

        private static SGNode Node => SaveGame.Default[dailyReward_key];

        public static bool IsClaimed(int id) => Node[claimed_key + id.ToString(CultureInfo.InvariantCulture)].GetBool(false);

        public static void SetClaimed(int id, bool value) => Node[claimed_key + id.ToString(CultureInfo.InvariantCulture)].SetBool(value);

        /// <summary>
        /// Gifts 1 and 2 pass without a look at the save; gift 4 asks whether gift 3 was collected.
        /// Only the neighbour is checked, not the whole chain.
        /// </summary>
        public static bool IsPreClaimed(int id) => id < 3 || IsClaimed(id - 1);

        /// <summary>
        /// True once all the gifts are collected. A gift that is still locked counts as left, so
        /// the home button keeps its dot for it.
        /// </summary>
        public static bool IsNoOneClaimable()
        {
            for (int id = 1; id <= Cells; id++) if (!IsClaimed(id)) return false;
            return true;
        }

        public static DateTime Day
        {
            // Kept as a bare date, since only calendar days are compared.
            get => Node[day_key].GetDate(DefaultDate);
            set => Node[day_key].SetDate(value);
        }

        public static DateTime OldTimeFree
        {
            // Keeps the time of day as well, because the loop gift counts the seconds since this
            // moment.
            get => Node[oldTimeFree_key].GetDateTime(DefaultDate);
            set => Node[oldTimeFree_key].SetDateTime(value);
        }

        /// <summary>
        /// True until the popup has introduced itself once; TryShowRecommend clears it for good.
        /// </summary>
        public static bool IsIntroduce
        {
            get => Node[introduct_key].GetBool(true);
            set => Node[introduct_key].SetBool(value);
        }

        /// <summary>
        /// A number that grows with the calendar, for comparing only. 31 December 2024 gives 741150
        /// and 1 January 2025 gives 741151. After a year of 365 days the step is 2, so a difference
        /// between two values is not a count of days.
        /// </summary>
        private static int DayIndex(DateTime d) => d.Year * 366 + d.DayOfYear;

        /// <summary>On a later calendar day than the claims' day, the claims start over.</summary>
        public static void UpdateStatus()
        {
            var today = WallClock.Now;
            // An equal or later saved day changes nothing, so a clock set back does not clear the
            // claims. Any number of missed days leads to one reset.
            if (DayIndex(Day) >= DayIndex(today)) return;
            Day = today.Date;
            ResetDataNewDay();
        }

        public static void ResetDataNewDay()
        {
            // Clears the claims alone. OldTimeFree can stay, as it is read only while the loop
            // gift is claimed, and each collect of that gift sets it anew.
            for (int id = 1; id <= Cells; id++) SetClaimed(id, false);
        }

        internal static void ResetRun() => CanShowAtHome = true;
    }
}

namespace Halvern.Core
{
    /// <summary>One daily gift: its place (1 to 5) and its reward, an item as JSON text.</summary>
    public sealed class DailyRewardRow
    {
        public int id;
        public string reward = "{}";
        /// <summary>
        /// The JSON is parsed at the first read of Reward and kept, so a later change of the reward
        /// text has no effect on this row.
        /// </summary>
        private GameItemData? parsed;

        public GameItemData Reward => parsed ??= GameItemTable.CreateDataInstanceFromJson(reward);

        public void ClaimReward() => InventoryDI.Add(Reward.id, Reward.AmountLong);
    }

    public sealed class DailyRewardTable : SoTableOneId<DailyRewardTable, DailyRewardRow, int>
    {
        public const string MAIN_PATH = "Database/Daily Reward Data";
        protected override string MainPath => MAIN_PATH;
        protected override int GetRowId(DailyRewardRow row) => row.id;
    }

    /// <summary>A daily gift's cell: collected after a finished rewarded ad, locked until the one before it was collected.</summary>
    public class DailyRewardCellUI : Component
    {
        public const string AdsWhere = "popup_daily_reward";
        public const string AdsReason = "daily_reward";

        public AdsButton? btnCollect;
        public SceneObject? tick;
        public SceneObject? nonSelectable;
        public SceneObject? roadMap;
        public Image? icon;
        public Text? txtAmount;
        public Text? txtDay;
        public DailyRewardRow? model;

        protected override void OnFirstRun() => Start();

        /// <summary>
        /// Overridden by the loop cell, which adds its free button on top of this ad button.
        /// </summary>
        protected virtual void Start() => btnCollect?.AddListener(ButtonCollect_OnClick);

        public virtual void UpdateUI(DailyRewardRow row)
        {
            model = row;
            int id = row.id;
            bool locked = !DailyRewardDI.IsPreClaimed(id);
            bool claimed = DailyRewardDI.IsClaimed(id);
            nonSelectable?.SetActive(locked);
            bool collectable = !locked && !claimed;
            btnCollect?.SceneObject.SetActive(collectable);
            // Shown whenever the gift cannot be collected, so a locked cell has its tick on as
            // well; the lock plate stands on the same spot and is drawn over it.
            tick?.SetActive(!collectable);
            roadMap?.SetActive(claimed);
            // An item without an icon falls back to the coin.
            if (icon != null) icon.Sprite = row.Reward.Icon ?? Styles.Sprite("coin");
            if (txtAmount != null) txtAmount.Value = DailyRewardPopup.AmountText(row.Reward);
            if (txtDay != null) txtDay.Value = "Gift " + id.ToString(CultureInfo.InvariantCulture);
        }

        public virtual void ButtonCollect_OnClick()
        {
            if (model == null) return;
            int id = model.id;
            // a second tap before the redraw takes nothing; a locked cell hides its button, so order needs no check here
            if (DailyRewardDI.IsClaimed(id)) return;
            // Saved before the reward is paid: the home button redraws on inventory changes and
            // must already find this gift taken.
            DailyRewardDI.SetClaimed(id, true);
            model.ClaimReward();
            // All the cells are redrawn, not just this one, because this claim may unlock the next
            // gift.
            if (DailyRewardPopup.Initialized) DailyRewardPopup.Instance!.UpdateUI();
            if (id == DailyRewardPopup.LivesRow)
            {
                // The heart needs the home screen's lives icon as its target; off the home screen
                // the reward is still paid and only the flight is left out.
                var lives = PanelHome.Initialized ? PanelHome.Instance!.energyInfo?.lifeIcon : null;
                if (lives != null) NotificationUI.Ensure().MoveOtherItemOnePos(Transform, lives, Styles.Sprite("heart"));
            }
            else RewardFlights.CoinCounter?.PlayEffect();
            // Comes last, when the claim and the inventory are both up to date for the listeners.
            DailyRewardDI.onClaimReward.Emit();
        }
    }

    /// <summary>The loop gift: also free to collect, and open again an hour after each collect.</summary>
    public sealed class DailyRewardCellUI_Loop : DailyRewardCellUI
    {
        public const int ReopenSeconds = Constant.HourToSecond;
        /// <summary>The free button alone (the Collect buttons' size) and beside the ad's Collect.</summary>
        public static readonly Vector2 SoloSize = new(280, 130), PairSize = new(160, 130);

        public UITimeResetUnderOneDay? remainTime;
        public ButtonBase? btnCollectFree;

        /// <summary>
        /// The free button shares the ad button's handler, so both ways pay the same reward and
        /// start the same hour.
        /// </summary>
        protected override void Start()
        {
            base.Start();
            btnCollectFree?.AddEvent(ButtonCollect_OnClick);
        }

        public override void ButtonCollect_OnClick()
        {
            // the loop gift shows no lock: it is open whatever the gift before it
            if (model == null || DailyRewardDI.IsClaimed(model.id)) return;
            // Stamped before the base collect, which redraws this cell. With the old time still in
            // place, that redraw would find the hour over and open the gift again at once. The
            // claimed check above keeps a second tap from restarting the hour.
            DailyRewardDI.OldTimeFree = WallClock.Now;
            base.ButtonCollect_OnClick();
        }

        public override void UpdateUI(DailyRewardRow row)
        {
            base.UpdateUI(row);
            // The base drew this cell like any other gift; its lock and tick are taken off again,
            // since this one is never locked and shows a countdown instead of a tick.
            nonSelectable?.SetActive(false);
            tick?.SetActive(false);
            bool claimed = DailyRewardDI.IsClaimed(row.id);
            btnCollectFree?.SceneObject.SetActive(!claimed);
            if (btnCollectFree != null && btnCollect != null)
            {
                // alone, the free button takes the place and size of the other rows' Collect; beside the ad's it shares them
                bool both = !claimed && btnCollect.SceneObject.ActiveSelf;
                var rect = (RectTransform)btnCollectFree.Transform;
                rect.SizeDelta = both ? PairSize : SoloSize;
                // Beside the ad button the free one stands at 160; alone it moves to 250, where
                // the other rows have their Collect.
                rect.AnchoredPosition = new Vector2(both ? 160 : 250, 0);
            }
            if (!claimed)
            {
                // An open gift has nothing to count down, so the timer is stopped and its label
                // hidden.
                remainTime?.Active(false);
                remainTime?.SceneObject.SetActive(false);
                return;
            }
            double elapsed = (WallClock.Now - DailyRewardDI.OldTimeFree).TotalSeconds;
            if (elapsed >= ReopenSeconds)
            {
                DailyRewardDI.SetClaimed(row.id, false);
                // Draws the cell again as open. The claim was just cleared, so the second pass
                // returns at the unclaimed branch and cannot come back here.
                UpdateUI(row);
                return;
            }
            if (remainTime == null) return;
            remainTime.SceneObject.SetActive(true);
            // Rounded up so the countdown does not finish before the hour is over: with 0.6
            // seconds left it is given 1, where cutting off would give 0.
            remainTime.SetCurrentTime((int)Math.Ceiling(ReopenSeconds - elapsed));
            remainTime.AddOnComplete(() =>
            {
                DailyRewardDI.SetClaimed(row.id, false);
                UpdateUI(row);
            });
            remainTime.Active(true);
        }
    }

    /// <summary>The row of today's five gifts.</summary>
    public sealed class DailyRewardPopup : UIBase<DailyRewardPopup>, IRecommendable
    {
        /// <summary>The row whose gift is unlimited lives: it flies a heart, the others coins.</summary>
        public const int LivesRow = 3;
        public const int FirstOpenLevel = 3;

        public ButtonBase? btnClose;
        public SceneObject? background;
        public RectTransform? content;
        /// <summary>
        /// Index i shows the table row with id i + 1; the last one is the loop gift.
        /// </summary>
        public DailyRewardCellUI[] cells = Array.Empty<DailyRewardCellUI>();

        /// <summary>
        /// Runs when the module is loaded, without a call from the game's code. It only hands over
        /// functions: the button and popup are built when the home screen calls them, and the queue
        /// looks up the popup at its turn, getting null if there is none.
        /// </summary>
        [ModuleInitializer]
        internal static void PlaceOnHome()
        {
            HomeScreen.AddButton("daily_reward", HomeSide.Right, 30, slot => ButtonOpenDailyReward.Build(slot).SceneObject);
            HomeScreen.AddPart("daily_reward", 40, ui => Build(ui));
            HomeQueue.Register("daily_reward", HomeQueue.DailyReward, () => Initialized ? Instance : null);
        }

        public static string AmountText(GameItemData item)
        {
            return RewardText.Amount(item.id, item.AmountLong);
        }

        public override void AddEvent() => btnClose?.AddEvent(() => Close());

        public override void Open()
        {
            // A new day has to clear the old claims before the cells are drawn.
            DailyRewardDI.UpdateStatus();
            Transform.SetAsLastSibling();
            background?.SetActive(true);
            if (content != null)
            {
                content.SceneObject.SetActive(true);
                // A popup reopened during its pop-in would otherwise have two tweens setting its
                // scale.
                Tween.Kill(content);
                content.LocalScale = Vector3.Zero;
                content.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
            }
            base.Open();
            // Opening by hand uses up the run's one automatic showing too.
            DailyRewardDI.CanShowAtHome = false;
            AdsManager.ShowBanner();
        }

        public override void Close()
        {
            base.Close();
            // The counterpart of ShowBanner in Open; closing by another way than this method would
            // leave the banner up.
            AdsManager.HideBanner();
        }

        public override void UpdateUI()
        {
            var table = DailyRewardTable.Main;
            for (int i = 0; i < cells.Length; i++)
            {
                var row = table?.GetRowByIdWithLogI(i + 1);
                // Without a table or a row for this id the cell keeps what it showed before.
                if (row != null) cells[i].UpdateUI(row);
            }
        }

        public void TryShowRecommend(Action onCompleted)
        {
            // a new day's gifts count from the first home visit of that day
            DailyRewardDI.UpdateStatus();
            int level = CampaignDI.LevelSelected;
            // The introduction goes ahead of the daily rule: from level 3 it opens the popup once
            // even if gift 1 is taken or the popup was already shown in this run. After that all
            // three conditions must hold, so a player at level 5 who has collected gift 1 is
            // passed over.
            if (level >= FirstOpenLevel && DailyRewardDI.IsIntroduce)
            {
                DailyRewardDI.IsIntroduce = false;
            }
            else if (!(level >= FirstOpenLevel && DailyRewardDI.CanShowAtHome && !DailyRewardDI.IsClaimed(1)))
            {
                // The queue goes on only when this is called, so the skipped case has to call it
                // too; otherwise it is left to the popup's close action.
                onCompleted();
                return;
            }
            DailyRewardDI.CanShowAtHome = false;
            actionOnClosePopup = onCompleted;
            Open();
        }

        /// <summary>
        /// The list's size and place in Build follow from these two. Five cells and four gaps make
        /// 975 + 80, and 44 of margin brings the height to 1099. The list's centre comes out at
        /// -40, which keeps its top edge at 509.5 and the first cell's centre at 390; with another
        /// number of cells the list grows downward from there.
        /// </summary>
        private const float CellHeight = 195, CellGap = 20;

        public static DailyRewardPopup Build(Transform uiRoot)
        {
            var (popup, panel) = LivePopupKit.Frame<DailyRewardPopup>(uiRoot, "DailyRewardPopup", "Daily Gifts", new Vector2(960, 1380), ButtonStyle.Reward);
            // The frame's hide button is taken over as btnClose, which AddEvent wires to this
            // class's Close, where the banner is hidden as well.
            popup.btnClose = popup.btnTab2Hide;
            popup.btnTab2Hide = null;
            popup.content = (RectTransform)panel.Transform;
            // Looked up by name beside the panel; if it is not found the field stays null and Open
            // skips it.
            popup.background = panel.Transform.Parent!.Find("Dim")?.SceneObject;
            var p = panel.Transform;
            Styles.Label(p, "Come back every day for new gifts!", new Vector2(820, 80), new Vector2(0, 540), FontSizes.Body);
            var cells = new DailyRewardCellUI[DailyRewardDI.Cells];
            // The gifts stand in a list exactly their height, which scrolls only where the window is too short for them.
            var list = UIFactory.CreateScrollView("Gifts", p, new Vector2(840 + 44, CellHeight * cells.Length + CellGap * (cells.Length - 1) + 44),
                new Vector2(0, 390 + CellHeight / 2f + 22 - (CellHeight * cells.Length + CellGap * (cells.Length - 1) + 44) / 2f), CellGap, new Color(0, 0, 0, 0));
            for (int i = 0; i < cells.Length; i++)
                cells[i] = BuildCell(list.Content!, i + 1, Vector2.Zero, loop: i == cells.Length - 1);
            LivePopupKit.Flexible(panel, (RectTransform)list.Transform, CellHeight * 2 + CellGap + 44);
            popup.cells = cells;
            popup.SceneObject.SetActive(true);
            return popup;
        }

        private static DailyRewardCellUI BuildCell(Transform p, int id, Vector2 at, bool loop)
        {
            var row = Styles.Inset(p, new Vector2(840, CellHeight), at, "Cell" + id);
            var le = row.SceneObject.AddComponent<LayoutElement>();
            // Minimum and preferred height are the same, so the layout cannot squeeze a cell when
            // the window is short; the list scrolls instead.
            le.PreferredHeight = le.MinHeight = CellHeight;
            var t = row.Transform;
            var obj = row.SceneObject;
            DailyRewardCellUI cell = loop ? obj.AddComponent<DailyRewardCellUI_Loop>() : obj.AddComponent<DailyRewardCellUI>();
            var road = UIFactory.CreateImage("Collected", t, StyleSprites.Rounded, new Vector2(840, 195), new Color(0.33f, 0.78f, 0.27f, 0.35f));
            // This overlay covers the whole cell, buttons included, so it has to let taps through.
            road.RaycastTarget = false;
            cell.roadMap = road.SceneObject;
            cell.txtDay = Styles.Label(t, "", new Vector2(200, 80), new Vector2(-300, 0), FontSizes.Body, bold: true);
            cell.icon = Styles.Icon(t, "coin", new Vector2(130, 130), new Vector2(-110, 10));
            cell.txtAmount = Styles.Title(t, "", FontSizes.Body, new Vector2(200, 70), new Vector2(20, 0));
            cell.btnCollect = Styles.AdButton<AdsButton>(t, "Collect", ButtonStyle.Primary, new Vector2(280, 130), new Vector2(250, 0), "BtnCollect");
            cell.btnCollect.where = DailyRewardCellUI.AdsWhere;
            cell.btnCollect.reason = DailyRewardCellUI.AdsReason;
            var tick = Styles.Icon(t, "check", new Vector2(110, 110), new Vector2(250, 0));
            cell.tick = tick.SceneObject;
            var shade = UIFactory.CreateImage("Locked", t, StyleSprites.Rounded, new Vector2(840, 195), new Color(0.25f, 0.2f, 0.15f, 0.45f));
            shade.RaycastTarget = false;
            // Made after the tick and on the same spot, so on a locked cell it lies over the tick
            // that UpdateUI leaves on.
            var plate = UIFactory.CreateImage("LockPlate", shade.Transform, Styles.Sprite("circle"), new Vector2(130, 130), Palette.Inset, new Vector2(250, 0));
            plate.RaycastTarget = false;
            Styles.Icon(shade.Transform, "lock", new Vector2(100, 100), new Vector2(250, 0));
            cell.nonSelectable = shade.SceneObject;
            if (cell is DailyRewardCellUI_Loop l)
            {
                // Makes room for the free button: that one is 160 wide around 160 and ends at 240,
                // while the ad button, 150 wide around 330, starts at 255, which leaves a gap of
                // 15.
                cell.btnCollect.Transform.LocalPosition = new Vector3(330, 0, 0);
                ((RectTransform)cell.btnCollect.Transform).SizeDelta = new Vector2(150, 130);
                l.btnCollectFree = Styles.RewardButton(t, "Free", DailyRewardCellUI_Loop.PairSize, new Vector2(160, 0));
                var time = Styles.Label(t, "", new Vector2(300, 80), new Vector2(250, 0), FontSizes.Body, bold: true);
                l.remainTime = time.SceneObject.AddComponent<UITimeResetUnderOneDay>();
                l.remainTime.txtCurrentTime = time;
                // Shares its place with the buttons, so it stays hidden until the gift is claimed
                // and the hour is running.
                time.SceneObject.SetActive(false);
            }
            return cell;
        }
    }

    /// <summary>The daily gifts' home button: a dot while a gift is left, else the time to midnight.</summary>
    public sealed class ButtonOpenDailyReward : Component
    {
        public ButtonBase? button;
        public UITimeResetUnderOneDay? remainTime;
        public SceneObject? noti;
        public SceneObject? timeGroup;
        public SceneObject? freeGroup;
        /// <summary>
        /// Keeps OnEnabled from drawing before OnFirstRun has set the button up; OnFirstRun does
        /// the first draw itself.
        /// </summary>
        private bool started;

        protected override void OnFirstRun()
        {
            started = true;
            button?.AddEvent(() => { if (DailyRewardPopup.Initialized) DailyRewardPopup.Instance!.Open(); });
            // Both subscriptions end with this component, so a destroyed button is not redrawn.
            InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(_ => UpdateUI(), this);
            DailyRewardDI.onClaimReward.SubscribeUntilDestroy(UpdateUI, this);
            UpdateUI();
        }

        protected override void OnEnabled()
        {
            if (started) UpdateUI();
        }

        public void UpdateUI()
        {
            // Comes first, so that claims of a past day are cleared before they are counted.
            DailyRewardDI.UpdateStatus();
            bool allTaken = DailyRewardDI.IsNoOneClaimable();
            timeGroup?.SetActive(allTaken);
            noti?.SetActive(!allTaken);
            freeGroup?.SetActive(!allTaken);
            if (!allTaken || remainTime == null)
            {
                // While a gift is left there is no countdown to midnight, and one still running is
                // stopped.
                remainTime?.Active(false);
                return;
            }
            var now = WallClock.Now;
            // The seconds left in the day: at 23:00, 82800 have passed and 3600 remain.
            remainTime.SetCurrentTime((int)(Constant.DayToSecond - now.TimeOfDay.TotalSeconds));
            // At the end of the countdown the button redraws itself, and the day check at the top
            // can then bring back the dot.
            remainTime.AddOnComplete(UpdateUI);
            remainTime.Active(true);
        }

        public static ButtonOpenDailyReward Build(Transform slot)
        {
            var (root, btn, dot, _) = HomeFeatureButton.Build(slot, "DailyReward", "gift", "Gifts");
            var daily = root.SceneObject.AddComponent<ButtonOpenDailyReward>();
            daily.button = btn;
            daily.noti = dot;
            // The same object as noti, so the dot serves both fields; UpdateUI gives the two equal
            // values and must go on doing so.
            daily.freeGroup = dot;
            var frame = HomeFeatureButton.TimeFrame(root);
            var time = Styles.Title(frame.Transform, "", FontSizes.Small - 8, new Vector2(180, 40));
            daily.remainTime = frame.SceneObject.AddComponent<UITimeResetUnderOneDay>();
            daily.remainTime.txtCurrentTime = time;
            daily.timeGroup = frame.SceneObject;
            return daily;
        }
    }
}
