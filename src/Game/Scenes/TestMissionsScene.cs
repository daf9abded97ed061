/*
 * Builds the play scene with the missions and reward popups on a canvas above it, then lets Script
 * stage the mission state. Script writes its values after a short wait and opens the popup last,
 * so the popup opens on the staged state.
 */
using System.Collections;
using Engine;
using Halvern.Core;
using Halvern.Core.Mission;
using Quandrel;

namespace Game.Scenes;

/// <summary>The missions popup over the play scene, four missions into a line, for pictures of it.</summary>
public static class TestMissionsScene
{
    public const string Name = "TestMissions";
    public const float OpenAt = 0.3f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        var layer = Styles.Canvas("Missions", 20);
        PopupMissionUI.Build(layer.Transform);
        MissionRewardUI.Build(layer.Transform);
        layer.SceneObject.AddComponent<Script>();
    }

    private sealed class Script : Component
    {
        protected override void OnFirstRun() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitRealSeconds(OpenAt);
            // Raises the level only when missions would still be locked: if they unlocked at 10,
            // level 3 would become 15 and level 12 would stay.
            if (CampaignDI.LevelSelected < MissionDI.FeatureUnlocked) CampaignDI.LevelSelected = MissionDI.FeatureUnlocked + 5;
            MissionData.Main.LoadData();
            MissionDI.Introduce = true;
            MissionDI.FirstShowTutorial = false;
            // The mission number and the claimed count go together: three claimed, the fourth in
            // progress.
            MissionDI.CurrentMission = 4;
            MissionDI.MissionClaimedCount = 3;
            MissionDI.MissionType = MissionType.Bottle;
            MissionDI.MissionTypeIndex = (int)ColorType.Purple;
            MissionDI.Progress = 11;
            PopupMissionUI.Instance?.Open();
        }
    }
}
