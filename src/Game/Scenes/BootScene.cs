using BootGameSystem;
using Engine;
using Velmo.SceneTransitionerSystem;

namespace Game.Scenes;

/// <summary>
/// The scene a plain start opens: the loading window over the start-up steps, then the first level on the very first
/// start and home after that. The steps go in the order their needs give:
/// start: save login, open counter, frame rate, the loading window (waited for), the loading bar;
/// then side by side, policy: the ad network's consent step (bounded; only with a mediation SDK), then the tracking
/// flag from the player's answer;
/// and services: backend, analytics (each waited for), remote configuration (waited for before the flow ends);
/// end: the user data, the app-open ad (waited for), the bar's stop and the next scene.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        var obj = new SceneObject("BootGame");
        obj.SetActive(false);
        var boot = obj.AddComponent<BootGame>();
        boot.nextSceneToFirstLoad = GameScene.Name;
        boot.nextSceneToLoad = HomeScene.Name;
        boot.sceneTransitioner = SceneTransitioner.Default;

        Fill(boot.startFlow,
            Step<LoginSaveGame>(obj), Step<IncreaseNumberOfTimeOpenGame>(obj), Step<OptimizeFrameRate>(obj),
            Step<ShowSceneTransitioner>(obj, WaitingType.WaitToRunNextAction), Step<RunProgressFake>(obj, configure: p => p.duration = 2f));
        // The consent step asks the mediation SDK; without one (the desktop) the stored answer stands.
        if (Velmo.AdsSystem.AdsManager.GetAdsService<Velmo.AdsSystem.AdsServices.AppLovin.AppLovinAdsService>())
            Fill(boot.withPolicyFlow, Step<Ask_ATT_UMP_Via_AppLovin>(obj, WaitingType.WaitToRunNextAction, a => a.timeOut = GdprSystem.ConsentSettings.SdkStartTimeOut));
        Fill(boot.withPolicyFlow, Step<SetAttForFacebook>(obj));
        Fill(boot.withoutPolicyFlow,
            Step<InitFirebase>(obj, WaitingType.WaitToRunNextAction), Step<InitAnalytics>(obj, WaitingType.WaitToRunNextAction),
            Step<InitRemoteConfig>(obj, WaitingType.WaitToRunNextFlow));
        Fill(boot.endFlow,
            Step<InitUserData>(obj), Step<ShowAOA>(obj, WaitingType.WaitToRunNextAction), Step<StopProgressFake>(obj), Step<LoadNextScene>(obj));
        obj.SetActive(true);
    }

    public const string TestName = "BootTest";

    /// <summary>The development start: the test boot alone, which goes home.</summary>
    [SceneBuilder(TestName)]
    public static void BuildTest(Scene scene) => new SceneObject("BootTest").AddComponent<BootTest>();

    private static void Fill(BootFlow flow, params BootAction[] steps) => flow.listBootAction.AddRange(steps);

    private static T Step<T>(SceneObject parent, WaitingType waiting = WaitingType.None, Action<T>? configure = null) where T : BootAction, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.Transform.SetParent(parent.Transform, false);
        var step = obj.AddComponent<T>();
        step.waitingType = waiting;
        configure?.Invoke(step);
        return step;
    }
}
