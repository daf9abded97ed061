using Engine;
using Kq;
using Quandrel;
using Velmo.AnalyticsSystem;
using Velmo.RemoteConfigSystem;
using Velmo.RxSystem;

namespace Halvern.Core.Ingame
{
    /// <summary>The level-won popup; its button plays the next level.</summary>
    public sealed class PopupWin : SingletonBind<PopupWin>
    {
        public bool Opening;
        public static readonly Subject onOpened = new();

        public void Open()
        {
            Opening = true;
            AnalyticsLogEventLibrary.PopupShow("PopupWin");
            onOpened.Emit();
        }

        public void Close() => Opening = false;

        /// <summary>The next-level button: the level was raised on the win, so a new game plays it.</summary>
        public void BtnNext_OnClick()
        {
            if (!Opening) return;
            Close();
            if (CampaignDI.LevelSelected > GameConfigLibrary.ReturnToHomeAtLevel && SceneManager.IsRegistered("Home"))
            {
                SceneManager.LoadScene("Home");
                return;
            }
            GameManager.Instance?.StartGame();
        }
    }

    /// <summary>The out-of-moves popup: offers to play the level again.</summary>
    public sealed class PopupLose : SingletonBind<PopupLose>
    {
        public bool Opening;
        public static readonly Subject onOpened = new();

        public void ResetForNewGame() => Opening = false;

        public void Open()
        {
            Opening = true;
            AnalyticsLogEventLibrary.PopupShow("PopupLose");
            onOpened.Emit();
        }

        public void Close() => Opening = false;

        /// <summary>Retry: the same level from the start.</summary>
        public void BtnRetry_OnClick()
        {
            if (!Opening) return;
            Close();
            GameManager.Instance?.StartGame();
        }

        /// <summary>After a paid or watched revive: play goes on at double speed for a second of game time.</summary>
        public void OnRevived()
        {
            if (!Opening) return;
            Close();
            GameManager.Instance?.Revive();
            VelmoRx.RunActionDelay(() => Clock.TimeScale = 1f, 1f, false);
        }
    }
}
