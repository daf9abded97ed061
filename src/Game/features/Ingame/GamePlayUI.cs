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
    public sealed class GamePlayUI : UIBase<GamePlayUI>
    {
        /// <summary>Index of the shown game-state group.</summary>
        public int gameStateGroup;
        /// <summary>The booster bars are shown and take taps.</summary>
        public bool boosterOn = true;
        public Text? txtLevel;
        /// <summary>The box-bottle booster bar along the bottom.</summary>
        public CanvasGroup? boosterGroup;
        public ButtonBoosterUndo? btnUndo;
        public ButtonBoosterMagnet? btnMagnet;
        public ButtonBoosterSwitch? btnSwitch;
        public ButtonBoosterBalloon? btnBalloon;
        /// <summary>The aiming hints of the switch and the balloon, each with its close button.</summary>
        public SceneObject? switchGuide, balloonGuide;
        public ButtonBase? btnCloseSwitch, btnCloseBalloon;

        /// <summary>Seconds the booster bar takes to fade in or out.</summary>
        public const float BoosterFade = 0.2f;
        public const float BarBottom = 60f, BarButton = 200f, BarGap = 40f;
        /// <summary>Where the booster bar ends, in canvas units from the bottom (its badges stand a little above).</summary>
        public const float BarTop = BarBottom + BarButton + 30f;

        /// <summary>Where the level banner ends, in canvas units from the top.</summary>
        public const float BannerBottom = BannerTop + BannerHeight;
        private const float BannerTop = 55f, BannerHeight = 130f;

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
            var ribbon = UIFactory.CreateImage("LevelRibbon", rect, IconAtlas.Get("button_blue"), new Vector2(520, BannerHeight));
            var rt = (RectTransform)ribbon.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0, -BannerTop - BannerHeight / 2f);
            ribbon.RaycastTarget = false;
            ui.txtLevel = UIFactory.CreateText("Level", ribbon.Transform, "", 64, Color.White, new Vector2(480, 110), new Vector2(0, 4), bold: true);
            ui.txtLevel.RaycastTarget = false;
            BuildBoosterBar(ui, rect);
            new SceneObject("PopupIntroduceBooster").AddComponent<PopupIntroduceBooster>();
            obj.SetActive(true);
            return ui;
        }

        /// <summary>At each box-bottle start: the result and buy-booster popups are reset and the interface opens.</summary>
        public void OnStartGame()
        {
            PopupLose.Instance?.ResetForNewGame();
            PopupBuyBooster.GetWindow()?.OnStartGame();
            if (PopupWin.Instance is { Opening: true } win) win.Close();
            Open();
        }

        /// <summary>At each bus-jam start: the same reset, and play needs no start gate.</summary>
        public void OnStartGameBusJam()
        {
            PopupLose.Instance?.ResetForNewGame();
            if (PopupWin.Instance is { Opening: true } win) win.Close();
            // the box-bottle bar is not this mode's; the bus-jam boosters bring their own
            boosterGroup?.SceneObject.SetActive(false);
            boosterOn = true;
            base.Open();
        }

        public override void Open()
        {
            boosterGroup?.SceneObject.SetActive(true);
            UpdateStateBooster(true);
            base.Open();
            PopupIntroduceBooster.Instance?.OnStartGame();
        }

        public override void UpdateUI()
        {
            if (txtLevel != null) txtLevel.Value = "Level " + CampaignDI.LevelSelected.ToString(CultureInfo.InvariantCulture);
            UpdateBoosterButtons();
        }

        public void UpdateGameStateGroup(int index) => gameStateGroup = index;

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

        protected override void OnUpdate()
        {
            if (boosterGroup == null) return;
            float target = boosterOn ? 1f : 0f;
            if (boosterGroup.Alpha == target) return;
            float step = Clock.UnscaledDeltaTime / BoosterFade;
            boosterGroup.Alpha = boosterOn ? MathF.Min(1f, boosterGroup.Alpha + step) : MathF.Max(0f, boosterGroup.Alpha - step);
        }

        private static void BuildBoosterBar(GamePlayUI ui, RectTransform root)
        {
            var bar = UIFactory.CreateRect("BoosterBar", root, new Vector2(4 * BarButton + 3 * BarGap, BarButton));
            bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
            bar.AnchoredPosition = new Vector2(0, BarBottom + BarButton / 2f);
            ui.boosterGroup = bar.SceneObject.AddComponent<CanvasGroup>();
            float X(int i) => (i - 1.5f) * (BarButton + BarGap);
            ui.btnUndo = BoosterButtonArt.Undo(bar, new Vector2(X(0), 0));
            ui.btnMagnet = BoosterButtonArt.Build<ButtonBoosterMagnet>(bar, "booster_magnet", new Vector2(X(1), 0));
            ui.btnSwitch = BoosterButtonArt.Build<ButtonBoosterSwitch>(bar, "booster_switch", new Vector2(X(2), 0));
            ui.btnBalloon = BoosterButtonArt.Build<ButtonBoosterBalloon>(bar, "booster_balloon", new Vector2(X(3), 0));
            (ui.switchGuide, ui.btnCloseSwitch) = BoosterButtonArt.Guide(root, "Switch", "Tap two boxes to swap their colours");
            (ui.balloonGuide, ui.btnCloseBalloon) = BoosterButtonArt.Guide(root, "Balloon", "Tap a box to fly it to a slot");
        }
    }

    /// <summary>
    /// The start gate: a moment after the in-game interface opens it checks for something to introduce at this
    /// level, then lets play start.
    /// </summary>
    public sealed class PopupIntroduceBooster : SingletonBind<PopupIntroduceBooster>
    {
        public const float CheckDelay = 1f;
        public const float StartDelay = 0.5f;
        private int generation;

        public void OnStartGame()
        {
            // a restart inside the delays must not open the new game early
            int mine = ++generation;
            VelmoRx.RunActionDelay(() => { if (mine == generation && this) Check(mine); }, CheckDelay, true);
        }

        private void Check(int mine)
        {
            // a booster reaching its level is introduced there and usable from then on
            foreach (var kind in new[] { BoosterType.Magnet, BoosterType.Switch, BoosterType.Balloon })
                if (CampaignDI.LevelSelected == BoosterDI.UnlockLevel(kind) && !BoosterDI.IsIntroduced(kind))
                {
                    BoosterDI.SetIntroduced(kind);
                    GamePlayUI.Instance?.UpdateBoosterButtons();
                }
            VelmoRx.RunActionDelay(() => { if (mine == generation && this) AllowStartGame(); }, StartDelay, true);
        }

        public void AllowStartGame()
        {
            var game = BoxBottleGameManager.Instance;
            if (game == null) return;
            game.IsStart = true;
            if (CampaignDI.LevelSelected == 1) TutorialIngameManager.Instance?.SetBottlePosition();
        }
    }
}
