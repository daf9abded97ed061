using System.Numerics;
using Engine;
using Engine.UI;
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
        public SceneObject? panel;
        public Button? btnNext;

        public static PopupWin Build()
        {
            var popup = ResultPanel.Build<PopupWin>("PopupWin", "Level Complete!", "star", "Next", "button_green", out var panel, out var button);
            popup.panel = panel;
            popup.btnNext = button;
            button.OnClick.AddListener(popup.BtnNext_OnClick);
            return popup;
        }

        public void Open()
        {
            Opening = true;
            panel?.SetActive(true);
            AnalyticsLogEventLibrary.PopupShow("PopupWin");
            onOpened.Emit();
        }

        public void Close()
        {
            Opening = false;
            panel?.SetActive(false);
        }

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
        public SceneObject? panel;
        public Button? btnRetry;

        public static PopupLose Build()
        {
            var popup = ResultPanel.Build<PopupLose>("PopupLose", "Out of Space!", "heart", "Retry", "button_red", out var panel, out var button);
            popup.panel = panel;
            popup.btnRetry = button;
            button.OnClick.AddListener(popup.BtnRetry_OnClick);
            return popup;
        }

        public void ResetForNewGame() => Close();

        public void Open()
        {
            Opening = true;
            panel?.SetActive(true);
            AnalyticsLogEventLibrary.PopupShow("PopupLose");
            onOpened.Emit();
        }

        public void Close()
        {
            Opening = false;
            panel?.SetActive(false);
        }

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

    /// <summary>The shared look of the result popups: a dimmed screen, a panel with a title, an icon and one button.</summary>
    internal static class ResultPanel
    {
        public static T Build<T>(string name, string title, string icon, string label, string buttonSprite, out SceneObject panelObj, out Button button)
            where T : Component, new()
        {
            var canvas = UIFactory.CreateCanvas(name, 20);
            var popup = canvas.SceneObject.AddComponent<T>();
            var root = UIFactory.CreateRect("Root", canvas.Transform, Vector2.Zero);
            root.Stretch();
            var dim = UIFactory.CreateImage("Dim", root, null, Vector2.Zero, new Color(0.05f, 0.07f, 0.16f, 0.7f));
            ((RectTransform)dim.Transform).Stretch();
            var panel = UIFactory.CreateImage("Panel", root, IconAtlas.Get("panel"), new Vector2(860, 900), null, new Vector2(0, 40));
            var ribbon = UIFactory.CreateImage("Ribbon", panel.Transform, IconAtlas.Get("button_blue"), new Vector2(720, 150), null, new Vector2(0, 440));
            UIFactory.CreateText("Title", ribbon.Transform, title, 66, Color.White, new Vector2(680, 120), new Vector2(0, 6), bold: true);
            var img = UIFactory.CreateImage("Icon", panel.Transform, IconAtlas.Get(icon), new Vector2(300, 300), null, new Vector2(0, 90));
            img.PreserveAspect = true;
            button = UIFactory.CreateButton("Button", panel.Transform, label, IconAtlas.Get(buttonSprite), new Vector2(460, 160), new Vector2(0, -300), 60);
            panelObj = root.SceneObject;
            panelObj.SetActive(false);
            return popup;
        }
    }
}
