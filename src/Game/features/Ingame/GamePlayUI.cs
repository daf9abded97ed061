using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kq;
using Quandrel;
using Velmo.RxSystem;

namespace Halvern.Core.Ingame
{
    /// <summary>The in-game interface of the play scene; opening it at a level start runs the start gate.</summary>
    public sealed class GamePlayUI : UIBase<GamePlayUI>, IPlayScreen
    {
        /// <summary>The coin counter, under the settings button; reward coins paid during play fly to it.</summary>
        public CurrencyInfo? currencyInfo;
        /// <summary>Index of the shown game-state group.</summary>
        public int gameStateGroup;
        /// <summary>The booster bars are shown and take taps.</summary>
        public bool boosterOn = true;
        public Text? txtLevel;
        /// <summary>The box-bottle booster bar along the bottom.</summary>
        public CanvasGroup? boosterGroup;
        /// <summary>The rest of the interface: the level banner.</summary>
        public CanvasGroup? gameGroup;
        /// <summary>0 during box-bottle play, 1 during bus-jam play, 2 after a bus-jam win; exactly one is shown.</summary>
        public SceneObject[] gameState = Array.Empty<SceneObject>();
        public ButtonBase? btnRemoveAds;
        public ButtonBoosterUndo? btnUndo;
        public ButtonBoosterMagnet? btnMagnet;
        public ButtonBoosterSwitch? btnSwitch;
        public ButtonBoosterBalloon? btnBalloon;
        /// <summary>The aiming hints of the switch and the balloon, each with its close button.</summary>
        public SceneObject? switchGuide, balloonGuide;
        public ButtonBase? btnCloseSwitch, btnCloseBalloon;

        /// <summary>Opens the remove-ads bundle; set by the bundle where it exists (the button stays hidden without it).</summary>
        public static Action? OpenRemoveAdsHandler;

        /// <summary>Seconds the booster bar takes to fade in or out.</summary>
        public const float BoosterFade = 0.2f;
        public const float BarBottom = IngameLayout.BarBottom, BarButton = IngameLayout.BarButton, BarGap = IngameLayout.BarGap;
        public const float BarTop = IngameLayout.BarTop;
        public const float BannerBottom = IngameLayout.BannerBottom;
        public const float BannerMiddle = IngameLayout.BannerMiddle;

        // what play asks of the in-game interface and the features above it
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void FillPlayHooks()
        {
            PlayHooks.Screen = static () => Instance;
            PlayHooks.LoadPlayerData = LiveFeatures.LoadData;
            PlayHooks.GameStarted = static () => global::Halvern.Core.Mission.MissionManager.Instance?.OnStartGame();
            PlayHooks.GameWon = static () =>
            {
                global::Halvern.LuckyWheel.LuckyWheelDI.AddProgress();
                global::Halvern.Core.BattlePass.PomelPassDI.AddProgress();
                global::Halvern.Core.Mission.MissionManager.Instance?.ClaimProgress();
                global::Halvern.Core.WinStreak.WinStreakDI.AddProgress();
            };
            PlayHooks.LifeLost = static () =>
            {
                // while unlimited lives run no life is taken, and the lose screens say nothing of one
                if (PopupLose.Instance is { } lose) lose.lifeTaken = !global::Halvern.Core.EnergySystem.EnergyDI.IsImmortal && !global::Halvern.Core.EnergySystem.EnergyDI.IsInfinityEnergy();
                global::Halvern.Core.EnergySystem.EnergyDI.LostEnergy();
            };
            PlayHooks.Revived = static () =>
            {
                // the life the loss took comes back; a loss under unlimited lives took none
                if (PopupLose.Instance?.lifeTaken ?? true) global::Halvern.Core.EnergySystem.EnergyDI.ForceAddEnergy(1);
            };
            PlayHooks.UnlimitedLivesAdded = global::Halvern.Core.EnergySystem.EnergyDI.AddInfinityEnergy;
            PlayHooks.OpenWinPopup = static () =>
            {
                if (PopupWin.Instance is not { } popup) return false;
                popup.Open();
                return true;
            };
            PlayHooks.OpenLosePopup = static cause =>
            {
                if (PopupLose.Instance is not { } lose) return;
                lose.cause = cause;
                lose.Open();
            };
        }

        /// <summary>The in-game interface: the level label at the top, on the interface canvas.</summary>
        public static GamePlayUI Build(Transform uiRoot)
        {
            var rect = UIFactory.CreateRect("GamePlayUI", uiRoot, Vector2.Zero);
            rect.Stretch();
            var obj = rect.SceneObject;
            obj.SetActive(false);
            var ui = obj.AddComponent<GamePlayUI>();
            ui.canvas = obj.AddComponent<Canvas>();
            ui.Group = obj.AddComponent<CanvasGroup>();
            var ribbon = UIFactory.CreateImage("LevelRibbon", rect, IconAtlas.Get("button_blue"), new Vector2(IngameLayout.BannerWidth, IngameLayout.BannerHeight));
            var rt = ui.levelBanner = (RectTransform)ribbon.Transform;
            ui.PlaceLevelBanner();
            ribbon.RaycastTarget = false;
            ui.txtLevel = UIFactory.CreateText("Level", ribbon.Transform, "", 64, Color.White, new Vector2(480, 110), new Vector2(0, 4), bold: true);
            ui.txtLevel.RaycastTarget = false;
            ui.gameGroup = ribbon.SceneObject.AddComponent<CanvasGroup>();
            ui.btnRemoveAds = Styles.Button(rect, "No Ads", ButtonStyle.Danger, new Vector2(220, 110), null, "BtnRemoveAds");
            var ads = (RectTransform)ui.btnRemoveAds.Transform;
            ads.AnchorMin = ads.AnchorMax = new Vector2(0f, 1f);
            ads.AnchoredPosition = new Vector2(150, -BannerMiddle);
            ui.btnRemoveAds.SceneObject.AddComponent<CanvasGroup>();
            ui.btnRemoveAds.SceneObject.SetActive(false);
            ui.gameState = new SceneObject[3];
            for (int i = 0; i < ui.gameState.Length; i++)
            {
                var state = UIFactory.CreateRect("GameState" + i, rect, Vector2.Zero);
                state.Stretch();
                ui.gameState[i] = state.SceneObject;
            }
            BuildBoosterBar(ui, rect);
            ui.currencyInfo = BuildCoinCounter(rect);
            PopupIntroduceBooster.Build(uiRoot, IntroduceFeatureList.Load());
            obj.SetActive(true);
            return ui;
        }

        public override void AddEvent()
        {
            if (txtLevel != null) txtLevel.Value = LevelText();
            btnRemoveAds?.AddEvent(() => OpenRemoveAdsHandler?.Invoke());
            Velmo.AdsSystem.AdsManager.ShowBanner();
            Velmo.AdsSystem.AdsDI.onRemoveAdsForeverChanged.SubscribeUntilDestroy(_ => UpdateRemoveAdsButton(), this);
            CheatSystem.CheatDI.onHideGameUI.SubscribeUntilDestroy(OnHideGameUI, this);
            OnHideGameUI();
        }

        private static string LevelText() => "Level " + CampaignDI.LevelSelected.ToString(CultureInfo.InvariantCulture);

        /// <summary>At each box-bottle start: the result and buy-booster popups are reset and the interface opens.</summary>
        public void OnStartGame()
        {
            Open();
            PopupBuyBooster.GetWindow()?.OnStartGame();
            PopupLose.Instance?.OnStartGame();
            PopupLevelFail.Instance?.ResetForNewGame();
            if (PopupWin.Instance is { } win) win.ResetForNewGame();
            UpdateGameStateGroup(0);
            UpdateRemoveAdsButton();
        }

        /// <summary>
        /// At each bus-jam start: the result popups close; the ad revive comes back only at a box-bottle start. The
        /// bus-jam boosters bring their own bar.
        /// </summary>
        public void OnStartGameBusJam()
        {
            PopupLose.Instance?.ResetForNewGame();
            PopupLevelFail.Instance?.ResetForNewGame();
            if (PopupWin.Instance is { } win) win.ResetForNewGame();
            base.Open();
            UpdateStateBooster(true);
        }

        public override void Open()
        {
            UpdateStateBooster(true);
            base.Open();
        }

        public override void UpdateUI()
        {
            if (txtLevel != null) txtLevel.Value = LevelText();
            UpdateBoosterButtons();
            UpdateUIWithMode();
            PopupIntroduceBooster.Instance?.OnStartGame();
        }

        /// <summary>Only the running mode's booster bar is there.</summary>
        public void UpdateUIWithMode()
        {
            var mode = GameManager.Instance?.gameMode ?? GameMode.BoxBottle;
            bool boxBottle = mode == GameMode.BoxBottle;
            boosterGroup?.SceneObject.SetActive(boxBottle);
            if (currencyInfo != null) PlaceCoinCounter(currencyInfo, mode);
            // the counter takes the no-ads button's corner in bus jam
            if (!boxBottle) btnRemoveAds?.SceneObject.SetActive(false);
            UpdateGameStateGroup(1);
        }

        public void UpdateGameStateGroup(int index)
        {
            gameStateGroup = index;
            for (int i = 0; i < gameState.Length; i++) gameState[i]?.SetActive(i == index);
        }

        /// <summary>Offered once the player has seen an interstitial, and only where the bundle exists.</summary>
        public void UpdateRemoveAdsButton() =>
            btnRemoveAds?.SceneObject.SetActive(AnalyticsSystem.TrackingDI.InterDisplayedCount > 0 && OpenRemoveAdsHandler != null
                && !Velmo.AdsSystem.AdsDI.IsRemovedAdsForever()
                && (GameManager.Instance?.gameMode ?? GameMode.BoxBottle) == GameMode.BoxBottle);

        /// <summary>The debug switch hides the play and booster groups.</summary>
        public void OnHideGameUI()
        {
            float alpha = CheatSystem.CheatDI.hideGameUI ? 0f : 1f;
            if (gameGroup != null) gameGroup.Alpha = alpha;
            if (btnRemoveAds?.SceneObject.GetComponent<CanvasGroup>() is { } ads) ads.Alpha = alpha;
            // shown again, the bar fades back in with its own state
            if (boosterGroup != null && CheatSystem.CheatDI.hideGameUI) boosterGroup.Alpha = 0f;
        }

        /// <summary>The booster bar fades to shown or hidden and takes taps only when shown.</summary>
        public void UpdateStateBooster(bool isOn)
        {
            boosterOn = isOn;
            if (boosterGroup != null) boosterGroup.Interactable = boosterGroup.BlocksRaycasts = isOn;
        }

        /// <summary>The button bar refreshed from outside (rewards, the introduction, debug tools).</summary>
        public void UpdateBoosterButtons()
        {
            btnUndo?.UpdateUI();
            btnMagnet?.UpdateUI();
            btnSwitch?.UpdateUI();
            btnBalloon?.UpdateUI();
        }

        /// <summary>The level banner: in the top middle, or in the corner where the board takes the height.</summary>
        public RectTransform? levelBanner;
        private int bannerPlace = -1;

        private void PlaceLevelBanner()
        {
            bool corner = CameraFitManager.BannerInCorner(Screen.Width, Screen.Height);
            if (levelBanner == null || bannerPlace == (corner ? 1 : 0)) return;
            bannerPlace = corner ? 1 : 0;
            levelBanner.AnchorMin = levelBanner.AnchorMax = new Vector2(corner ? 0f : 0.5f, 1f);
            levelBanner.AnchoredPosition = new Vector2(corner ? IngameLayout.CornerBannerX : 0f, -BannerMiddle);
        }

        protected override void OnUpdate()
        {
            PlaceLevelBanner();
            if (boosterGroup == null) return;
            float target = boosterOn && !CheatSystem.CheatDI.hideGameUI ? 1f : 0f;
            if (boosterGroup.Alpha == target) return;
            float step = Clock.UnscaledDeltaTime / BoosterFade;
            boosterGroup.Alpha = target > boosterGroup.Alpha ? MathF.Min(1f, boosterGroup.Alpha + step) : MathF.Max(0f, boosterGroup.Alpha - step);
        }

        /// <summary>Scale of the coin counter against the home screen's one: it shares the top row's corner with the settings button.</summary>
        public const float CoinCounterScale = 0.62f;

        private static CurrencyInfo BuildCoinCounter(RectTransform root)
        {
            var fly = UIFactory.CreateRect("CoinFly", root, Vector2.Zero);
            fly.Stretch();
            var info = CurrencyInfo.Build(root, Vector2.Zero, fly);
            ((RectTransform)info.Transform).LocalScale = new Vector3(CoinCounterScale, CoinCounterScale, 1f);
            PlaceCoinCounter(info, GameMode.BoxBottle);
            fly.Transform.SetAsLastSibling();
            return info;
        }

        /// <summary>
        /// Box-bottle play: right-aligned under the settings button, beside the bottle lines. Bus jam has its road
        /// there, so the counter moves up into the banner's row, in the left corner the no-ads button leaves free.
        /// </summary>
        private static void PlaceCoinCounter(CurrencyInfo info, GameMode mode)
        {
            var rt = (RectTransform)info.Transform;
            float w = rt.SizeDelta.X * CoinCounterScale, h = rt.SizeDelta.Y * CoinCounterScale;
            if (mode == GameMode.BusJam)
            {
                rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
                rt.AnchoredPosition = new Vector2(38 + w / 2f, -BannerMiddle);
                return;
            }
            rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 1f);
            rt.AnchoredPosition = new Vector2(-40 - w / 2f, -(BannerBottom + 30 + h / 2f));
        }

        private static void BuildBoosterBar(GamePlayUI ui, RectTransform root)
        {
            var bar = UIFactory.CreateRect("BoosterBar", root, new Vector2(4 * BarButton + 3 * BarGap, BarButton));
            bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
            bar.AnchoredPosition = new Vector2(0, BarBottom + BarButton / 2f);
            ui.boosterGroup = bar.SceneObject.AddComponent<CanvasGroup>();
            bar.SceneObject.AddComponent<Velmo.AdsSystem.KeepAboveBottomBanner>();
            float X(int i) => (i - 1.5f) * (BarButton + BarGap);
            ui.btnUndo = BoosterButtonArt.Undo(bar, new Vector2(X(0), 0));
            ui.btnMagnet = BoosterButtonArt.Build<ButtonBoosterMagnet>(bar, "booster_magnet", new Vector2(X(1), 0));
            ui.btnSwitch = BoosterButtonArt.Build<ButtonBoosterSwitch>(bar, "booster_switch", new Vector2(X(2), 0));
            ui.btnBalloon = BoosterButtonArt.Build<ButtonBoosterBalloon>(bar, "booster_balloon", new Vector2(X(3), 0));
            BarPlacement.Bar(bar, [(RectTransform)ui.btnUndo.Transform, (RectTransform)ui.btnMagnet.Transform, (RectTransform)ui.btnSwitch.Transform, (RectTransform)ui.btnBalloon.Transform]);
            (ui.switchGuide, ui.btnCloseSwitch) = BoosterButtonArt.Guide(root, "Switch", "Tap two boxes to swap their colours");
            (ui.balloonGuide, ui.btnCloseBalloon) = BoosterButtonArt.Guide(root, "Balloon", "Tap a box to fly it to a slot");
        }
    }

    /// <summary>
    /// Introduces a booster or a board feature the first time the player meets it, and is the gate that lets a level
    /// begin: play starts once the introduction is closed or, with nothing to introduce, half a second after the check.
    /// </summary>
    public sealed class PopupIntroduceBooster : UIBase<PopupIntroduceBooster>
    {
        public const float CheckDelay = 1f;
        public const float StartDelay = 0.5f;
        /// <summary>Scaled seconds of locked input before the popup shows.</summary>
        public const float OpenDelay = 0.5f;
        /// <summary>Real seconds from the flying icon's start to the refresh of its button and the start.</summary>
        public const float FlyDelay = 1f;

        public ButtonBase? btnConfirm;
        public Text? txtTitle;
        public List<IntroduceFeatureInfo> features = new();
        public IntroduceFeatureInfo? currentFeature;
        /// <summary>Where the booster icon starts its flight to the bar.</summary>
        public RectTransform? iconAnchor;
        private int generation;

        public override void AddEvent() => btnConfirm?.AddEvent(Close);

        /// <summary>Runs at each level start of either mode; a restart inside the delays drops the older check.</summary>
        public void OnStartGame()
        {
            int mine = ++generation;
            if (Opening) base.Close();
            VelmoRx.RunActionDelay(() => { if (mine == generation && this) Check(mine); }, CheckDelay, true);
        }

        private void Check(int mine)
        {
            int level = CampaignDI.LevelSelected;
            var mode = GameManager.Instance?.gameMode ?? GameMode.BoxBottle;
            if (mode == GameMode.BoxBottle)
                foreach (var (kind, feature) in Boosters)
                    if (!BoosterDI.IsIntroduced(kind) && level == BoosterDI.UnlockLevel(kind))
                    {
                        BoosterDI.SetIntroduced(kind);
                        GamePlayUI.Instance?.UpdateBoosterButtons();
                        SetFeature(feature).Open();
                        return;
                    }
            foreach (var entry in features)
            {
                // the boosters are tracked by their own flags above
                if (IntroduceFeatureInfo.IsBooster(entry.feature)) continue;
                if (!entry.IsEnoughCondition(level, mode)) continue;
                entry.UnlockFeature();
                SetFeature(entry.feature).Open();
                return;
            }
            VelmoRx.RunActionDelay(() => { if (mine == generation && this) AllowStartGame(); }, StartDelay, true);
        }

        private static readonly (BoosterType kind, FeatureInGame feature)[] Boosters =
        [
            (BoosterType.Magnet, FeatureInGame.BoosterMagnet),
            (BoosterType.Switch, FeatureInGame.BoosterSwitch),
            (BoosterType.Balloon, FeatureInGame.BoosterBalloon),
        ];

        public PopupIntroduceBooster SetFeature(FeatureInGame type)
        {
            currentFeature?.explanation?.SetActive(false);
            currentFeature = features.Find(f => f.feature == type);
            return this;
        }

        public override void Open() => StartRoutine(OpenTimeline(generation));

        private System.Collections.IEnumerator OpenTimeline(int mine)
        {
            GameEnd.LockInput(true);
            yield return new WaitSeconds(OpenDelay);
            GameEnd.LockInput(false);
            if (mine == generation) base.Open();
        }

        public override void UpdateUI()
        {
            foreach (var f in features) f.explanation?.SetActive(f == currentFeature);
            if (txtTitle != null && currentFeature != null)
                txtTitle.Value = IntroduceFeatureInfo.IsBooster(currentFeature.feature) ? "New Booster!" : "New Feature!";
        }

        public override void Close()
        {
            if (!Opening) return;
            base.Close();
            int mine = generation;
            var kind = currentFeature?.feature switch
            {
                FeatureInGame.BoosterMagnet => BoosterType.Magnet,
                FeatureInGame.BoosterSwitch => BoosterType.Switch,
                FeatureInGame.BoosterBalloon => BoosterType.Balloon,
                _ => (BoosterType?)null,
            };
            if (kind is not { } k)
            {
                AllowStartGame();
                return;
            }
            if (PopupBuyBooster.Target(k) is { } button)
                Notification.NotificationUI.Ensure().MoveOtherItemOnePos(iconAnchor != null ? iconAnchor : Transform, button, Styles.Sprite(PopupBuyBooster.IconOf(k)));
            VelmoRx.RunActionDelay(() =>
            {
                if (mine != generation || !this) return;
                GamePlayUI.Instance?.UpdateBoosterButtons();
                AllowStartGame();
            }, FlyDelay, true);
        }

        public void AllowStartGame()
        {
            var gm = GameManager.Instance;
            if (gm is { gameMode: GameMode.BusJam })
            {
                if (BusJamGameManager.Instance is { } busJam) busJam.IsStart = true;
                return;
            }
            var game = BoxBottleGameManager.Instance;
            if (game == null) return;
            game.IsStart = true;
            if (CampaignDI.LevelSelected == 1) TutorialIngameManager.Instance?.SetBottlePosition();
        }

        public static PopupIntroduceBooster Build(Transform uiRoot, List<IntroduceFeatureInfo> features)
        {
            var rect = UIFactory.CreateRect("PopupIntroduceBooster", uiRoot, Vector2.Zero);
            rect.Stretch();
            var obj = rect.SceneObject;
            obj.SetActive(false);
            var popup = obj.AddComponent<PopupIntroduceBooster>();
            popup.uiName = "PopupIntroduceBooster";
            popup.canvas = obj.AddComponent<Canvas>();
            popup.canvas.OverrideSorting = true;
            popup.canvas.SortingOrder = 25;
            popup.Group = obj.AddComponent<CanvasGroup>();
            Styles.Dim(rect);
            var panel = Styles.Panel(rect, new Vector2(860, 960), new Vector2(0, 40));
            popup.txtTitle = Styles.TitleBar(panel, "New Booster!");
            var p = panel.Transform;
            Styles.Inset(p, new Vector2(360, 360), new Vector2(0, 170));
            popup.iconAnchor = UIFactory.CreateRect("IconAnchor", p, new Vector2(10, 10), new Vector2(0, 170));
            foreach (var f in features)
            {
                var group = UIFactory.CreateRect(f.feature.ToString(), p, new Vector2(860, 960));
                Styles.Icon(group, f.icon, new Vector2(280, 280), new Vector2(0, 170));
                Styles.Label(group, f.title, new Vector2(760, 90), new Vector2(0, -60), FontSizes.Heading, bold: true);
                Styles.Label(group, f.text, new Vector2(720, 150), new Vector2(0, -170));
                group.SceneObject.SetActive(false);
                f.explanation = group.SceneObject;
            }
            popup.features = features;
            popup.btnConfirm = Styles.PrimaryButton(p, "Got it!", new Vector2(440, 150), new Vector2(0, -350));
            obj.SetActive(true);
            return popup;
        }
    }
}
