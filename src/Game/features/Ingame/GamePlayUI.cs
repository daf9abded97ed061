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
    public sealed class GamePlayUI : SingletonBind<GamePlayUI>
    {
        public bool Opening;
        /// <summary>Index of the shown game-state group.</summary>
        public int gameStateGroup;
        /// <summary>The booster bars are shown and take taps.</summary>
        public bool boosterOn = true;
        public Text? txtLevel;

        /// <summary>The in-game interface of the play scene: the level label at the top.</summary>
        public static GamePlayUI Build()
        {
            var canvas = UIFactory.CreateCanvas("GamePlayUI", 5);
            var ui = canvas.SceneObject.AddComponent<GamePlayUI>();
            canvas.SceneObject.AddComponent<PopupIntroduceBooster>();
            var ribbon = UIFactory.CreateImage("LevelRibbon", canvas.Transform, IconAtlas.Get("button_blue"), new Vector2(520, 130));
            var rt = (RectTransform)ribbon.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0, -120);
            ribbon.RaycastTarget = false;
            ui.txtLevel = UIFactory.CreateText("Level", ribbon.Transform, "", 64, Color.White, new Vector2(480, 110), new Vector2(0, 4), bold: true);
            ui.txtLevel.RaycastTarget = false;
            return ui;
        }

        public void OnStartGame()
        {
            PopupLose.Instance?.ResetForNewGame();
            PopupWin.Instance?.Close();
            Open();
        }

        public void Open()
        {
            Opening = true;
            boosterOn = true;
            if (txtLevel != null) txtLevel.Value = "Level " + CampaignDI.LevelSelected.ToString(CultureInfo.InvariantCulture);
            PopupIntroduceBooster.Instance?.OnStartGame();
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
