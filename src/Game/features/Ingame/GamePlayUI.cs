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

        public void OnStartGame()
        {
            PopupLose.Instance?.ResetForNewGame();
            Open();
        }

        public void Open()
        {
            Opening = true;
            boosterOn = true;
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
