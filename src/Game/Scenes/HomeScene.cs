using Engine;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Quandrel;

namespace Game.Scenes;

/// <summary>
/// The home scene "Home": the home panel with the level path and the play button, the toolbar, the refill popup,
/// the popup queue and whatever the features placed on it (<see cref="HomeScreen"/>, <see cref="HomeQueue"/>).
/// </summary>
public static class HomeScene
{
    public const string Name = HomeScreen.SceneName;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        if (!GlobalData.Initialized) new SceneObject("GlobalData").AddComponent<GlobalData>();
        var eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Styles.Canvas("Home", 10);
        var hud = canvas.SceneObject.AddComponent<HUD>();
        hud.canvas = canvas;
        hud.eventSystem = eventSystem;
        var panel = HomeLayout.Build(canvas.Transform);
        panel.SceneObject.AddComponent<Velmo.AdsSystem.KeepAboveBottomBanner>();
        panel.btnPlay!.playScene = GameScene.Name;
        // The toolbar stands on the bottom edge, above the banner home shows.
        HomeLayout.BuildToolbar(canvas.Transform).SceneObject.AddComponent<Velmo.AdsSystem.KeepAboveBottomBanner>();
        // the debug menu's hidden target, at the top between the coin and lives counters
        CheatSystem.ButtonOpenPopupEnableCheat.Place((RectTransform)canvas.Transform, new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -70));
        new SceneObject("AutoShowBannerAds").AddComponent<Velmo.AdsSystem.AutoShowBannerAds>();
        new SceneObject("FirstHomeFrame").AddComponent<FirstHomeFrame>();
        new SceneObject("RecommendSystem").AddComponent<RecommendSystem>();
        foreach (var part in HomeScreen.Parts)
        {
            try { part.Build(canvas.Transform); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        PopupRefillEnergy.Build(canvas.Transform);
        Halvern.Core.Notification.NotificationUI.Ensure();
    }

    /// <summary>Says when home's first frame is drawn, so a start-up run can be timed to it.</summary>
    public sealed class FirstHomeFrame : Component
    {
        public const string Mark = "Home first frame";

        protected override void OnLateUpdate()
        {
            EngineLog.Info(Mark);
            Enabled = false;
        }
    }
}
