using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;
using Halvern.Core.BattlePass;
using Halvern.Core.Home;
using Halvern.Core.Mission;
using Halvern.Core.WinStreak;

namespace Halvern.Core;

/// <summary>The season pass, missions and win streak: their start-of-run checks and their places on the home screen.</summary>
public static class LiveFeatures
{
    /// <summary>What each feature checks when the player's data is read: the configured unlocks, a period or season that has run out.</summary>
    public static void LoadData()
    {
        PomelPassDI.LoadData();
        LoadPeriods();
    }

    /// <summary>The checks that need only the save: a mission line, streak period or season that has run out starts again.</summary>
    public static void LoadPeriods()
    {
        MissionData.Main.LoadData();
        WinStreakDI.LoadData();
        PomelPassDI.CheckSeason();
    }

    /// <summary>The configured values are read once the scene starts (they are declared after it is built).</summary>
    private sealed class LoadAtStart : Engine.Component
    {
        protected override void OnFirstRun() => LoadData();
    }

    public const float MissionBarY = -300;

    [ModuleInitializer]
    internal static void PlaceOnHome()
    {
        HomeScreen.AddPart("live_features", 0, ui =>
        {
            LoadPeriods();
            ui.SceneObject.AddComponent<LoadAtStart>();
            var bar = MissionSliderUI.Build(ui, Vector2.Zero);
            var rect = (RectTransform)bar.Transform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0, MissionBarY);
            ShapeAnchors.Add(rect, new Vector2(0.5f, 1f), new Vector2(HomeLayout.LandscapeFeatureX, HomeLayout.LandscapeMissionY));
            PopupMissionUI.Build(ui);
            PopupIntroductRushHour.Build(ui);
            MissionRewardUI.Build(ui);
            PopupWinStreak.Build(ui);
            PopupPomelPass.Build(ui);
            PopupBuyPomelPass.Build(ui);
        });
        HomeScreen.AddButton("win_streak", HomeSide.Left, 20, slot => ButtonOpenWinStreak.Build(slot).SceneObject);
        // The home start is also where a season that ran out gives way to the next one (before its button asks).
        HomeScreen.AddButton("season_pass", HomeSide.Right, 20, slot =>
        {
            PomelPassDI.CheckSeason();
            return ButtonOpenPomelPass.Build(slot).SceneObject;
        });
        HomeQueue.Register("win_streak", HomeQueue.WinStreak, () => PopupWinStreak.Initialized ? PopupWinStreak.Instance : null);
        HomeQueue.Register("missions", HomeQueue.FeatureIntroduction, () => PopupIntroductRushHour.Initialized ? PopupIntroductRushHour.Instance : null);
        HomeQueue.Register("season_pass", HomeQueue.SeasonPass, () => PopupPomelPass.Initialized ? PopupPomelPass.Instance : null);
    }
}
