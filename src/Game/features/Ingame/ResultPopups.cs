using System.Numerics;
using Engine;
using Engine.UI;
using Quandrel;
using Velmo.AudioSystem;
using Velmo.RemoteConfigSystem;
using Velmo.RxSystem;
using Velmo.SceneTransitionerSystem;

namespace Halvern.Core.Ingame
{
    /// <summary>The level-won popup; its button plays the next level.</summary>
    public sealed class PopupWin : UIBase<PopupWin>
    {
        public static readonly Subject onOpened = new();
        public ButtonBase? btnNext;

        public static PopupWin Build(Transform uiRoot)
        {
            var popup = ResultPanel.Build<PopupWin>(uiRoot, "PopupWin", "Level Complete!", "star", "Next", ButtonStyle.Primary, out var button);
            popup.btnNext = button;
            return popup;
        }

        public override void AddEvent() => btnNext?.AddListener(BtnNext_OnClick);

        public override void Open()
        {
            base.Open();
            if (SoundManager.HasInstance) AudioAsset.PlayIfNotNull(SoundManager.Instance?.popupWin);
            onOpened.Emit();
        }

        /// <summary>The next-level button: the level was raised on the win, so a new game plays it.</summary>
        public void BtnNext_OnClick()
        {
            if (!Opening) return;
            Close();
            if (CampaignDI.LevelSelected > GameConfigLibrary.ReturnToHomeAtLevel && SceneManager.IsRegistered("Home"))
            {
                SceneTransitioner.Default?.LoadSceneAsync("Home");
                return;
            }
            GameManager.Instance?.StartGame();
        }
    }

    /// <summary>The out-of-moves popup: offers to play the level again.</summary>
    public sealed class PopupLose : UIBase<PopupLose>
    {
        public static readonly Subject onOpened = new();
        public ButtonBase? btnRetry;

        public static PopupLose Build(Transform uiRoot)
        {
            var popup = ResultPanel.Build<PopupLose>(uiRoot, "PopupLose", "Out of Space!", "heart", "Retry", ButtonStyle.Danger, out var button);
            popup.btnRetry = button;
            return popup;
        }

        public override void AddEvent() => btnRetry?.AddListener(BtnRetry_OnClick);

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

        /// <summary>Retry: the same level from the start.</summary>
        public void BtnRetry_OnClick()
        {
            if (!Opening) return;
            // No life to play with: the refill popup opens over this one and plays again once refilled.
            if (EnergySystem.EnergyDI.IsNotEnoughCondition() && EnergySystem.PopupRefillEnergy.Initialized)
            {
                EnergySystem.PopupRefillEnergy.Instance!.Open();
                return;
            }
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

    /// <summary>The result popups in the shared style: a dimmed screen, a panel with a title bar, an icon and one button.</summary>
    internal static class ResultPanel
    {
        public static T Build<T>(Transform uiRoot, string name, string title, string icon, string label, ButtonStyle style, out ButtonBase button)
            where T : UIBase<T>, new()
        {
            var rect = UIFactory.CreateRect(name, uiRoot, Vector2.Zero);
            rect.Stretch();
            var obj = rect.SceneObject;
            obj.SetActive(false);
            var popup = obj.AddComponent<T>();
            popup.uiName = name;
            popup.canvas = obj.AddComponent<Canvas>();
            popup.canvas.OverrideSorting = true;
            popup.canvas.SortingOrder = 20;
            popup.Group = obj.AddComponent<CanvasGroup>();
            Styles.Dim(rect);
            var panel = Styles.Panel(rect, new Vector2(860, 900), new Vector2(0, 40));
            Styles.TitleBar(panel, title);
            Styles.Icon(panel.Transform, icon, new Vector2(300, 300), new Vector2(0, 90));
            button = Styles.Button(panel.Transform, label, style, new Vector2(460, 160), new Vector2(0, -300), "Button");
            obj.SetActive(true);
            return popup;
        }
    }
}
