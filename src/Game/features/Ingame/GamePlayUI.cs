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
            new SceneObject("PopupIntroduceBooster").AddComponent<PopupIntroduceBooster>();
            obj.SetActive(true);
            return ui;
        }

        /// <summary>At each box-bottle start: the result popups are reset and the interface opens.</summary>
        public void OnStartGame()
        {
            PopupLose.Instance?.ResetForNewGame();
            if (PopupWin.Instance is { Opening: true } win) win.Close();
            Open();
        }

        /// <summary>At each bus-jam start: the same reset, and play needs no start gate.</summary>
        public void OnStartGameBusJam()
        {
            PopupLose.Instance?.ResetForNewGame();
            if (PopupWin.Instance is { Opening: true } win) win.Close();
            boosterOn = true;
            base.Open();
        }

        public override void Open()
        {
            boosterOn = true;
            base.Open();
            PopupIntroduceBooster.Instance?.OnStartGame();
        }

        public override void UpdateUI()
        {
            if (txtLevel != null) txtLevel.Value = "Level " + CampaignDI.LevelSelected.ToString(CultureInfo.InvariantCulture);
        }

        public void UpdateGameStateGroup(int index) => gameStateGroup = index;

        public void UpdateStateBooster(bool isOn) => boosterOn = isOn;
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
