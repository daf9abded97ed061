using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.EnergySystem;
using Halvern.Core.Notification;
using Halvern.Core.Piggy;
using Halvern.Core.WinStreak;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.AudioSystem;
using Velmo.RemoteConfigSystem;
using Velmo.RxSystem;

namespace Halvern.Core.Ingame
{
    /// <summary>
    /// The level-won popup: an interstitial, then its content in timed steps, the coin reward (single, or three
    /// times after a finished rewarded ad) with the piggy bank's share, then the next level in place or, past the
    /// configured level, home.
    /// </summary>
    public sealed class PopupWin : UIBase<PopupWin>
    {
        public const int PiggySingle = 25, PiggyTriple = 75;
        public const float Step = 0.2f;
        /// <summary>Where the coin and piggy counters stand beside the panel's top on a landscape screen.</summary>
        public const float WalletsBesideX = 720f, WalletsBesideY = 440f;
        public const string AdsWhere = "popup_win";
        public const string AdsReason = "x3_reward";

        /// <summary>Emitted when a win opens the popup (its open timeline starts).</summary>
        public static readonly Subject onOpened = new();

        public ButtonBase? btnNext;
        public AdsButton? btnNextWithX3;
        public ParticleSystem? winEffect;
        public CurrencyInfo? currencyInfo;
        /// <summary>The piggy bank's widget on the popup; its icon is the second fly target.</summary>
        public PiggyInfo? piggyInfo;
        public Transform? newFeatureIconBg;
        public Image? imgNewFeatureIcon;
        public Image? imgNewFeatureProgress;
        public Text? txtNewFeatureProgressText;
        public Text? txtNewFeatureName;
        public Text? txtReward, txtRewardX3;
        public CanvasGroup? cgTitle, cgFeatureUnlock, cgEmoji, cgButtonX3, cgButtonNext;
        public RectTransform[] titleText = Array.Empty<RectTransform>();
        public NewFeatureUnlockData featureData = new();
        public int rewardAmount = 5;
        public NewFeatureUnlockItem? currentFeatureUnlock;
        public bool canPlayAnimTitle;

        /// <summary>From the win's opening until the popup closes: a second opening is ignored.</summary>
        public bool Showing { get; private set; }
        /// <summary>The content is revealed and input is free: a claim is taken.</summary>
        public bool Revealed { get; private set; }
        private bool claimed;

        public override void AddEvent()
        {
            btnNext?.AddEvent(BtnNext_OnClick);
            // the ads button runs this only after a rewarded ad that ended Finished
            btnNextWithX3?.AddListener(BtnNextWithX3Coin_OnClick);
        }

        public override void Open()
        {
            if (Showing) return;
            Showing = true;
            Revealed = claimed = false;
            onOpened.Emit();
            StartRoutine(OpenTimeline());
        }

        private IEnumerator OpenTimeline()
        {
            GameEnd.LockInput(true);
            if (SoundManager.HasInstance) AudioAsset.PlayIfNotNull(SoundManager.Instance?.popupWin);
            yield return new WaitSeconds(1f);
            yield return LevelExit.Interstitial();
            // the popup's counter is the one coins fly to only while the popup shows
            currencyInfo?.SceneObject.SetActive(true);
            base.Open();
            // played once the popup is on screen, where it can be seen
            winEffect?.Play();
            yield return PlayAnimOpen();
            PlayAnimTitle();
            Revealed = true;
            GameEnd.LockInput(false);
        }

        public override void UpdateUI()
        {
            txtReward?.Value = rewardAmount.ToString(CultureInfo.InvariantCulture);
            txtRewardX3?.Value = (rewardAmount * 3).ToString(CultureInfo.InvariantCulture);
            piggyInfo?.UpdateUI();
        }

        /// <summary>The staged reveal: title, the bar towards the next feature (or the emoji), the two buttons.</summary>
        public IEnumerator PlayAnimOpen()
        {
            currentFeatureUnlock = featureData.GetCurrentFeature();
            foreach (var g in Groups()) if (g != null) g.Alpha = 0f;
            yield return new WaitSeconds(0.2f);
            FadeIn(cgTitle);
            Ting();
            yield return new WaitSeconds(Step);
            Ting();
            if (currentFeatureUnlock is { } feature)
            {
                float from = feature.GetOldRatio(), to = feature.GetRatio();
                imgNewFeatureIcon?.Sprite = Styles.Sprite(feature.Icon);
                txtNewFeatureName?.Value = "Next: " + feature.FeatureName;
                SetBar(from);
                FadeIn(cgFeatureUnlock);
                yield return new WaitSeconds(Step);
                float fill = from;
                Tween.To(() => fill, v => { fill = v; SetBar(v); }, to, 2 * Step).SetTarget(this).OnComplete(() =>
                {
                    SetBar(to);
                    newFeatureIconBg?.TweenScale(1.2f, 0.2f).SetLoops(2, LoopType.Yoyo);
                });
                yield return new WaitSeconds(Step);
            }
            else
            {
                FadeIn(cgEmoji);
                yield return new WaitSeconds(Step);
            }
            FadeIn(cgButtonX3);
            Ting();
            yield return new WaitSeconds(Step);
            FadeIn(cgButtonNext);
            Ting();
        }

        private void SetBar(float ratio)
        {
            imgNewFeatureProgress?.FillAmount = Math.Clamp(ratio, 0f, 1f);
            txtNewFeatureProgressText?.Value = NewFeatureUnlockItem.Percent(ratio);
        }

        private CanvasGroup?[] Groups() => [cgTitle, cgFeatureUnlock, cgEmoji, cgButtonX3, cgButtonNext];

        private static void FadeIn(CanvasGroup? group) => group?.TweenFade(1f, Step);

        private static void Ting()
        {
            if (SoundManager.HasInstance) AudioAsset.PlayIfNotNull(SoundManager.Instance?.tingting);
        }

        /// <summary>The title's words rise one after another, again and again until the popup closes.</summary>
        public void PlayAnimTitle()
        {
            canPlayAnimTitle = true;
            if (titleText.Length > 0) StartRoutine(TitleWave());
        }

        private IEnumerator TitleWave()
        {
            var gap = new WaitSeconds(0.1f);
            do
            {
                foreach (var letter in titleText)
                {
                    letter.TweenAnchorPos(letter.AnchoredPosition with { Y = 50f }, 0.2f).SetLoops(2, LoopType.Yoyo);
                    yield return gap;
                }
            }
            while (canPlayAnimTitle);
        }

        public void BtnNext_OnClick()
        {
            if (!TakeClaim()) return;
            PiggyDI.Progress += PiggySingle;
            InventoryDI.Add(GameItemIdDefine.coin, rewardAmount);
            StartRoutine(ClaimTimeline());
        }

        public void BtnNextWithX3Coin_OnClick()
        {
            if (!TakeClaim()) return;
            PiggyDI.Progress += PiggyTriple;
            InventoryDI.Add(GameItemIdDefine.coin, rewardAmount * 3);
            StartRoutine(ClaimTimeline());
        }

        /// <summary>The claim steps without a payment, for scene bindings.</summary>
        public void ClaimFakeReward()
        {
            if (TakeClaim()) StartRoutine(ClaimTimeline());
        }

        // one payment per win: a second tap, or a tap before the reveal, takes nothing
        private bool TakeClaim()
        {
            if (!Opening || !Revealed || claimed) return false;
            claimed = true;
            return true;
        }

        private IEnumerator ClaimTimeline()
        {
            GameEnd.LockInput(true);
            var fly = NotificationUI.Ensure();
            if (currencyInfo?.coinIcon is { } coin) fly.MoveCash(coin);
            if (piggyInfo?.Icon is { } piggy) fly.MoveCash(piggy);
            yield return new WaitSeconds(1f);
            GameEnd.LockInput(false);
            if (CampaignDI.LevelSelected > GameConfigLibrary.ReturnToHomeAtLevel && LevelExit.HomeAvailable)
            {
                yield return HomeTimeline();
                yield break;
            }
            Close();
            LevelExit.RestartBehindLoading();
        }

        public void BtnHome_OnClick() => StartRoutine(HomeTimeline());

        private IEnumerator HomeTimeline()
        {
            yield return LevelExit.Interstitial();
            Close();
            LevelExit.LoadHome();
        }

        public override void Close()
        {
            Showing = Revealed = false;
            base.Close();
            canPlayAnimTitle = false;
            VelmoRx.RunActionDelay(() => { if (this && !Opening) currencyInfo?.SceneObject.SetActive(false); }, PopupFade.Duration, true);
        }

        /// <summary>A new game drops whatever the popup was doing, and the input lock with it.</summary>
        public void ResetForNewGame()
        {
            if (!Showing && !Opening) return;
            StopAllRoutines();
            if (Opening) Close();
            Showing = Revealed = false;
            canPlayAnimTitle = false;
            GameEnd.LockInput(false);
        }

        public static PopupWin Build(Transform uiRoot)
        {
            var popup = ResultPanel.Build<PopupWin>(uiRoot, "PopupWin", new Vector2(900, 1180), out var panel, out var root);
            var p = panel.Transform;
            // its stars stand inside the panel: no title bar above it
            panel.SceneObject.GetComponent<FitPanelOnScreen>()!.overhang = 0f;
            popup.featureData = NewFeatureUnlockData.Load();

            var title = Stage(p, "Title", new Vector2(0, 380), new Vector2(860, 400));
            popup.cgTitle = title.SceneObject.GetComponent<CanvasGroup>();
            Styles.Icon(title, "star", new Vector2(130, 130), new Vector2(-190, 40));
            Styles.Icon(title, "star", new Vector2(170, 170), new Vector2(0, 70));
            Styles.Icon(title, "star", new Vector2(130, 130), new Vector2(190, 40));
            var words = new List<RectTransform>();
            var parts = new[] { ("Level", 220f), ("Complete!", 380f) };
            const float wordGap = 24f;
            float x = -(parts.Sum(w => w.Item2) + wordGap * (parts.Length - 1)) / 2f;
            foreach (var (word, width) in parts)
            {
                var holder = UIFactory.CreateRect(word, title, new Vector2(width, 110), new Vector2(x + width / 2f, -100));
                var inner = UIFactory.CreateRect("Wave", holder, new Vector2(width, 110));
                Styles.Title(inner, word, FontSizes.Title, new Vector2(width, 110));
                words.Add(inner);
                x += width + wordGap;
            }
            popup.titleText = words.ToArray();

            var feature = Stage(p, "FeatureUnlock", new Vector2(0, 40), new Vector2(800, 220));
            popup.cgFeatureUnlock = feature.SceneObject.GetComponent<CanvasGroup>();
            var bg = Styles.Inset(feature, new Vector2(190, 190), new Vector2(-290, 0), "FeatureIconBg");
            popup.newFeatureIconBg = bg.Transform;
            popup.imgNewFeatureIcon = Styles.Icon(bg.Transform, "star", new Vector2(150, 150));
            popup.txtNewFeatureName = Styles.Label(feature, "", new Vector2(520, 80), new Vector2(110, 50), FontSizes.Body, bold: true);
            popup.imgNewFeatureProgress = Styles.ProgressBar(feature, new Vector2(500, 70), new Vector2(110, -40));
            popup.txtNewFeatureProgressText = Styles.Title(feature, "0%", FontSizes.Small, new Vector2(300, 70), new Vector2(110, -40));

            var emoji = Stage(p, "Emoji", new Vector2(0, 40), new Vector2(800, 220));
            popup.cgEmoji = emoji.SceneObject.GetComponent<CanvasGroup>();
            Styles.Icon(emoji, "heart", new Vector2(170, 170), new Vector2(-220, 0));
            Styles.Label(emoji, "Amazing!", new Vector2(420, 120), new Vector2(90, 0), FontSizes.Heading, bold: true);

            var x3 = Stage(p, "ButtonX3", new Vector2(0, -200), new Vector2(600, 170));
            popup.cgButtonX3 = x3.SceneObject.GetComponent<CanvasGroup>();
            popup.btnNextWithX3 = Styles.AdButton<AdsButton>(x3, "", ButtonStyle.Reward, new Vector2(520, 160), null, "BtnNextWithX3");
            popup.btnNextWithX3.where = AdsWhere;
            popup.btnNextWithX3.reason = AdsReason;
            popup.txtRewardX3 = CoinLabel(popup.btnNextWithX3.Transform, "x3");

            var next = Stage(p, "ButtonNext", new Vector2(0, -390), new Vector2(600, 170));
            popup.cgButtonNext = next.SceneObject.GetComponent<CanvasGroup>();
            popup.btnNext = Styles.PrimaryButton(next, "", new Vector2(420, 150));
            popup.txtReward = CoinLabel(popup.btnNext.Transform, null);

            popup.winEffect = Sparks(root, new Vector2(0, 600));

            // the wallets the coins fly to, above the panel
            popup.currencyInfo = CurrencyInfo.Build(root, new Vector2(-230, 690), root);
            popup.currencyInfo.SceneObject.SetActive(false);
            popup.piggyInfo = PiggyInfo.Build(root, new Vector2(230, 690));
            // a landscape screen is too short to hold them above the panel: they stand beside its top
            var coinRect = (RectTransform)popup.currencyInfo.Transform;
            ShapeAnchors.Add(coinRect, coinRect.AnchorMin, new Vector2(-WalletsBesideX, WalletsBesideY));
            var piggyRect = (RectTransform)popup.piggyInfo.Transform;
            ShapeAnchors.Add(piggyRect, piggyRect.AnchorMin, new Vector2(WalletsBesideX, WalletsBesideY));
            return popup;
        }

        /// <summary>A burst of gold sparks from behind the panel's top edge, seen over the dim around it.</summary>
        internal static ParticleSystem Sparks(RectTransform root, Vector2 position)
        {
            var rect = UIFactory.CreateRect("WinEffect", root, new Vector2(10, 10), position);
            // just above the dim, below the panel: additive sparks would wash out on the cream
            rect.SetSiblingIndex(1);
            var obj = rect.SceneObject;
            obj.SetActive(false);
            var ps = obj.AddComponent<ParticleSystem>();
            // the interface effect stops a system that does not play on awake at its first drawing, which is the
            // popup's opening; a burst at the scene's start is never seen
            ps.PlayOnAwake = true;
            ps.Loop = false;
            ps.Duration = 1.2f;
            ps.RateOverTime = 0f;
            ps.Bursts.Add(new ParticleBurst(0f, 70));
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 40f;
            ps.StartSpeed = new MinMax(700f, 1500f);
            ps.StartLifetime = new MinMax(0.7f, 1.2f);
            ps.StartSize = new MinMax(14f, 30f);
            ps.StartColor = Palette.Gold;
            ps.StartColorB = Color.FromBytes(255, 140, 60);
            obj.AddComponent<UIParticleSystem>().RaycastTarget = false;
            obj.SetActive(true);
            return ps;
        }

        private static RectTransform Stage(Transform parent, string name, Vector2 position, Vector2 size)
        {
            var rect = UIFactory.CreateRect(name, parent, size, position);
            rect.SceneObject.AddComponent<CanvasGroup>();
            return rect;
        }

        private static Text CoinLabel(Transform button, string? prefix)
        {
            Styles.Icon(button, "coin", new Vector2(90, 90), new Vector2(prefix == null ? -90 : -40, 4));
            if (button.Find("Label")?.SceneObject.GetComponent<Text>() is { } label) label.Value = "";
            if (prefix != null) Styles.Title(button, prefix, FontSizes.Button, new Vector2(140, 110), new Vector2(-170, 4));
            return Styles.Title(button, "", FontSizes.Button, new Vector2(160, 110), new Vector2(prefix == null ? 40 : 90, 4));
        }
    }

    /// <summary>
    /// The out-of-moves popup: a revive for 100 coins (200 once one revive was used in the level) or, once per level,
    /// for a rewarded ad; giving up leads to the level-fail screen. A joined win streak shows what it is about to lose.
    /// </summary>
    public sealed class PopupLose : UIBase<PopupLose>
    {
        public const int PriceFirst = Constant.REVIVE_PRICE, PriceLater = 2 * Constant.REVIVE_PRICE;
        /// <summary>Distance of the coin and the ad revive buttons from the middle.</summary>
        public const float ButtonsApart = 200f;
        public const string AdsWhere = "popup_lose";
        public const string AdsReason = "revive";

        public static readonly Subject onOpened = new();

        public ButtonBase? btnKeepPlaying;
        public AdsButton? btnWatch;
        public ButtonBase? btnClose;
        public RectTransform[] boxes = Array.Empty<RectTransform>();
        public Text? txtPrice;
        public SceneObject? normalGroup, winStreakGroup;
        public Text? txtWinStreakLost;
        public bool isCanReviveByAds = true;
        /// <summary>What ended the game, told in the title.</summary>
        public LossCause cause;
        public Text? txtTitle;
        /// <summary>The loss took a life (none is taken while unlimited lives run).</summary>
        public bool lifeTaken = true;

        public const string OutOfSpaceTitle = "Out of Space!", BombTitle = "Bomb Exploded!";

        /// <summary>Offers more coins when a revive cannot be paid; set by the coin offer where it exists.</summary>
        public static Action? OpenMoreCoinHandler;

        public int Price => isCanReviveByAds ? PriceFirst : PriceLater;

        public override void AddEvent()
        {
            btnKeepPlaying?.AddEvent(BtnKeepPlaying);
            // the ads button runs this only after a rewarded ad that ended Finished
            btnWatch?.AddListener(BtnAds_OnClick);
            btnClose?.AddEvent(BtnClose_OnClick);
            StartRoutine(Bob());
        }

        private IEnumerator Bob()
        {
            foreach (var box in boxes)
            {
                box.TweenAnchorPos(box.AnchoredPosition with { Y = 50f }, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
                yield return new WaitSeconds(0.2f);
            }
        }

        /// <summary>At each level start: the ad revive is back and the popup is closed.</summary>
        public void OnStartGame()
        {
            isCanReviveByAds = true;
            ResetForNewGame();
        }

        /// <summary>A new game starts with the popup closed.</summary>
        public void ResetForNewGame()
        {
            if (Opening) Close();
        }

        public override void Open()
        {
            base.Open();
            if (SoundManager.HasInstance) AudioAsset.PlayIfNotNull(SoundManager.Instance?.popupLose);
            onOpened.Emit();
        }

        public override void UpdateUI()
        {
            txtTitle?.Value = cause == LossCause.Bomb ? BombTitle : OutOfSpaceTitle;
            btnWatch?.SceneObject.SetActive(isCanReviveByAds);
            // alone, the coin revive stands in the middle
            if (btnKeepPlaying?.Transform is RectTransform keep) keep.AnchoredPosition = keep.AnchoredPosition with { X = isCanReviveByAds ? -ButtonsApart : 0 };
            txtPrice?.Value = Price.ToString(CultureInfo.InvariantCulture);
            bool streak = WinStreakDI.IsJoining;
            normalGroup?.SetActive(!streak);
            winStreakGroup?.SetActive(streak);
            txtWinStreakLost?.Value = StreakLostText(WinStreakDI.Progress);
        }

        public static string StreakLostText(int progress) =>
            progress == 0 ? "-1" : "-" + progress.ToString(CultureInfo.InvariantCulture);

        public void BtnKeepPlaying()
        {
            if (!Opening) return;
            if (!InventoryDI.MinusAmount(GameItemIdDefine.coin, Price))
            {
                // the lose popup stays; the coin offer opens over it
                if (OpenMoreCoinHandler != null) OpenMoreCoinHandler();
                else Velmo.ToastSystem.ToastMultiple.Show(PopupBuyBooster.NotEnoughCoin);
                return;
            }
            Close();
            OnReviveSuccess();
        }

        public void BtnAds_OnClick()
        {
            if (!Opening) return;
            Close();
            OnReviveSuccess();
            btnWatch?.SceneObject.SetActive(false);
        }

        public void BtnClose_OnClick()
        {
            if (!Opening) return;
            Close();
            PopupLevelFail.Instance?.Open();
        }

        /// <summary>Any revive uses up the ad revive of the level and doubles the next coin price.</summary>
        public void OnReviveSuccess()
        {
            isCanReviveByAds = false;
            StartRoutine(ReviveTimeline());
        }

        private IEnumerator ReviveTimeline()
        {
            var gm = GameManager.Instance;
            if (gm == null) yield break;
            if (gm.gameMode == GameMode.BoxBottle)
            {
                gm.Revive();
                yield return new WaitSeconds(1f);
                Clock.TimeScale = 1f;
                yield break;
            }
            BusJamBoosterSwitchManager.Instance?.Cancel();
            GamePlayUI.Instance?.UpdateStateBooster(false);
            gm.Revive();
            yield return new WaitSeconds(2f);
            Clock.TimeScale = 1f;
            yield return new WaitSeconds(2f);
            GamePlayUI.Instance?.UpdateStateBooster(true);
        }

        public static PopupLose Build(Transform uiRoot)
        {
            var popup = ResultPanel.Build<PopupLose>(uiRoot, "PopupLose", new Vector2(880, 1100), out var panel, out _);
            var p = panel.Transform;
            popup.txtTitle = Styles.TitleBar(panel, OutOfSpaceTitle, ButtonStyle.Danger);
            popup.btnClose = Styles.CloseButton(panel);
            var row = UIFactory.CreateRect("Boxes", p, new Vector2(700, 260), new Vector2(0, 250));
            var colours = new[] { Color.FromBytes(232, 64, 58), Color.FromBytes(84, 200, 70), Color.FromBytes(66, 140, 232) };
            popup.boxes = new RectTransform[colours.Length];
            for (int i = 0; i < colours.Length; i++)
            {
                var holder = UIFactory.CreateRect("Box" + i, row, new Vector2(180, 180), new Vector2((i - 1) * 220, -30));
                var bob = UIFactory.CreateRect("Bob", holder, new Vector2(180, 180));
                UIFactory.CreateImage("Face", bob, StyleSprites.Rounded, new Vector2(170, 150), colours[i]).RaycastTarget = false;
                popup.boxes[i] = bob;
            }

            var normal = UIFactory.CreateRect("Normal", p, new Vector2(800, 200), new Vector2(0, 20));
            popup.normalGroup = normal.SceneObject;
            Styles.Label(normal, "Keep playing with a free Magnet!", new Vector2(760, 160), Vector2.Zero, FontSizes.Body, bold: true);
            var streak = UIFactory.CreateRect("WinStreak", p, new Vector2(800, 200), new Vector2(0, 20));
            popup.winStreakGroup = streak.SceneObject;
            Styles.Label(streak, "Give up and your win streak drops", new Vector2(560, 160), new Vector2(-110, 0), FontSizes.Body, bold: true);
            popup.txtWinStreakLost = Styles.Title(streak, "-1", FontSizes.Title, new Vector2(200, 140), new Vector2(290, 0));
            popup.txtWinStreakLost.Color = Color.FromBytes(232, 64, 58);
            streak.SceneObject.SetActive(false);

            popup.btnKeepPlaying = Styles.PrimaryButton(p, "", new Vector2(380, 160), new Vector2(-ButtonsApart, -330));
            Styles.Icon(popup.btnKeepPlaying.Transform, "coin", new Vector2(90, 90), new Vector2(-100, 4));
            popup.txtPrice = Styles.Title(popup.btnKeepPlaying.Transform, "100", FontSizes.Button, new Vector2(200, 110), new Vector2(45, 4));
            popup.btnWatch = Styles.AdButton<AdsButton>(p, "Free", ButtonStyle.Reward, new Vector2(380, 160), new Vector2(ButtonsApart, -330), "BtnWatch");
            popup.btnWatch.where = AdsWhere;
            popup.btnWatch.reason = AdsReason;
            Styles.Label(p, "Revive", new Vector2(700, 70), new Vector2(0, -200), FontSizes.Small);
            return popup;
        }
    }

    /// <summary>The last screen of a lost level: home, or the level again while a life is left.</summary>
    public sealed class PopupLevelFail : UIBase<PopupLevelFail>
    {
        public ButtonBase? btnClose;
        public ButtonBase? btnReplay;
        /// <summary>The life the loss took: the heart's "-1" and its line, shown only when one was taken.</summary>
        public SceneObject? lifeLostGroup;
        private bool leaving;

        public override void AddEvent()
        {
            btnClose?.AddEvent(BtnClose_OnClick);
            btnReplay?.AddEvent(BtnReplay_OnClick);
        }

        public override void Open()
        {
            leaving = false;
            base.Open();
        }

        public override void UpdateUI() => lifeLostGroup?.SetActive(PopupLose.Instance?.lifeTaken ?? true);

        public void ResetForNewGame()
        {
            if (Opening) Close();
        }

        public void BtnClose_OnClick()
        {
            if (!Opening || leaving) return;
            leaving = true;
            StartRoutine(Leave(home: true));
        }

        public void BtnReplay_OnClick()
        {
            if (!Opening || leaving) return;
            if (EnergyDI.IsNotEnoughCondition())
            {
                if (PopupRefillEnergy.Initialized) PopupRefillEnergy.Instance!.Open();
                return;
            }
            leaving = true;
            StartRoutine(Leave(home: false));
        }

        private IEnumerator Leave(bool home)
        {
            WinStreakDI.ResetProgress();
            yield return LevelExit.Interstitial();
            Close();
            if (home)
            {
                LevelExit.LoadHome();
                yield break;
            }
            PopupLose.Instance?.ResetForNewGame();
            LevelExit.RestartBehindLoading();
        }

        public static PopupLevelFail Build(Transform uiRoot)
        {
            var popup = ResultPanel.Build<PopupLevelFail>(uiRoot, "PopupLevelFail", new Vector2(860, 900), out var panel, out _);
            var p = panel.Transform;
            Styles.TitleBar(panel, "Level Failed", ButtonStyle.Danger);
            Styles.Icon(p, "heart", new Vector2(260, 260), new Vector2(0, 140));
            var lifeLost = UIFactory.CreateRect("LifeLost", p, Vector2.Zero);
            lifeLost.Stretch();
            popup.lifeLostGroup = lifeLost.SceneObject;
            Styles.Title(lifeLost, "-1", FontSizes.Heading, new Vector2(200, 100), new Vector2(0, 140));
            Styles.Label(lifeLost, "You lost a life.", new Vector2(700, 90), new Vector2(0, -60));
            popup.btnClose = Styles.SecondaryButton(p, "Home", new Vector2(340, 150), new Vector2(-190, -290));
            popup.btnReplay = Styles.PrimaryButton(p, "Replay", new Vector2(340, 150), new Vector2(190, -290));
            return popup;
        }
    }

    /// <summary>The result popups in the shared style: a dimmed screen and a panel, over the play interface.</summary>
    internal static class ResultPanel
    {
        public static T Build<T>(Transform uiRoot, string name, Vector2 size, out Image panel, out RectTransform root)
            where T : UIBase<T>, new()
        {
            root = UIFactory.CreateRect(name, uiRoot, Vector2.Zero);
            root.Stretch();
            var obj = root.SceneObject;
            obj.SetActive(false);
            var popup = obj.AddComponent<T>();
            popup.uiName = name;
            popup.canvas = obj.AddComponent<Canvas>();
            popup.canvas.OverrideSorting = true;
            popup.canvas.SortingOrder = 20;
            popup.Group = obj.AddComponent<CanvasGroup>();
            Styles.Dim(root);
            panel = Styles.Panel(root, size, new Vector2(0, 0));
            // a short window lifts the panel clear of the bottom banner
            panel.SceneObject.AddComponent<FitPanelOnScreen>().bottomRoomNow = LivePopupKit.BannerRoom;
            obj.SetActive(true);
            return popup;
        }
    }
}
