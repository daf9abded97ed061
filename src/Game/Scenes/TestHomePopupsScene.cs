using System.Collections;
using Engine;
using Halvern.Core;
using Halvern.Core.ProfileSystem;
using Halvern.Core.Setting;
using Quandrel;

namespace Game.Scenes;

/// <summary>
/// The home scene with one of its popups opened after the start lock, for pictures: the daily gifts, the profile, the
/// settings, and the new-avatar show of level 5 (on a save that has not seen it yet).
/// </summary>
public static class TestHomePopupsScene
{
    public const string Daily = "TestDailyReward", Profile = "TestProfile", Settings = "TestSettings", UnlockAvatar = "TestUnlockAvatar";

    [SceneBuilder(Daily)]
    public static void BuildDaily(Scene scene) => Build(scene, 4, () => DailyRewardPopup.Instance!.Open());

    [SceneBuilder(Profile)]
    public static void BuildProfile(Scene scene) => Build(scene, 9, () => PopupProfile.Instance!.Open());

    [SceneBuilder(UnlockAvatar)]
    public static void BuildUnlockAvatar(Scene scene) => Build(scene, 5, () => PopupUnlockAvatar.Instance!.AutoCheckAndUnlock(null));

    [SceneBuilder(Settings)]
    public static void BuildSettings(Scene scene) => Build(scene, 2, () => SettingPopupManager.Instance!.Open());

    private static void Build(Scene scene, int level, Action open)
    {
        CampaignDI.SessionLevel = level;
        // the queue keeps quiet in this run, so the picture shows the one popup asked for
        foreach (var member in Halvern.Core.Home.HomeQueue.Members) Halvern.Core.Home.HomeQueue.Unregister(member.Name);
        HomeScene.Build(scene);
        new SceneObject("Opener").AddComponent<Opener>().open = open;
    }

    private sealed class Opener : Component
    {
        public Action? open;

        protected override void OnFirstRun() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitSeconds(1.2f);
            open?.Invoke();
        }
    }
}
