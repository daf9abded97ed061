using System.Collections;
using System.Globalization;
using Engine;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.AppLovin;
using Velmo.AnalyticsSystem;
using Velmo.FacebookSystem;
using Velmo.FirebaseSystem;
using Velmo.OpenGameSystem;
using Velmo.RemoteConfigSystem;
using Velmo.SaveGameSystem;

namespace BootGameSystem;

/// <summary>Switches on the listed objects, in order.</summary>
public class ActiveListGameObject : BootAction
{
    public List<SceneObject?> listGameObject = new();

    protected override IEnumerator Timeline()
    {
        foreach (var obj in listGameObject)
        {
            if (obj == null || obj.IsDestroyed)
            {
                EngineLog.Error("GameObject to active is null at " + Name);
                continue;
            }
            obj.SetActive(true);
        }
        yield break;
    }
}

/// <summary>Matches the frame rate to the display's refresh rate, once the display knows it.</summary>
public class OptimizeFrameRate : BootAction
{
    public static readonly int[] CandidateRates = [30, 60, 75, 90, 120, 140, 144, 160, 165, 180, 200, 240];

    /// <summary>The first candidate at least the refresh rate less 3; above them all, the rate itself (halves to even).</summary>
    public static int TargetFor(double refreshRate)
    {
        foreach (var rate in CandidateRates)
            if (refreshRate <= rate + 3) return rate;
        return (int)MathF.Round((float)refreshRate, MidpointRounding.ToEven);
    }

    protected override IEnumerator Timeline()
    {
        for (int i = 0; i < 5; i++) yield return null;
        double refresh = Screen.RefreshRate;
        if (refresh == 0)
        {
            EngineLog.Error("Refresh Rate is zero, please wait a frame to get refresh rate");
            yield break;
        }
        int target = TargetFor(refresh);
        Application.TargetFrameRate = target;
        EngineLog.Info("1234 Refresh Rate: " + refresh.ToString(CultureInfo.InvariantCulture));
        EngineLog.Info("1234 TargetFrameRate: " + target.ToString(CultureInfo.InvariantCulture));
    }
}

public class IncreaseNumberOfTimeOpenGame : BootAction
{
    protected override IEnumerator Timeline()
    {
        OpenGameDI.IncreaseNumberOfTimeOpenGame();
        yield break;
    }
}

public class LoginSaveGame : BootAction
{
    protected override IEnumerator Timeline()
    {
        SaveGame.Login();
        // The consent the player gave at an earlier start still holds, for the ad network and for tracking.
        AppLovinAdsService.SetPlayerConsent(GdprSystem.GdprDI.GdprStatus == GdprSystem.GdprStatus.Authorized);
        if (BootGame) BootGame.acceptATT = AppLovinAdsService.PlayerConsent;
        yield break;
    }
}

/// <summary>Loads the play scene on the very first start of the game, the next scene on every later one.</summary>
public class LoadNextScene : BootAction
{
    public bool allowSceneActivationAfterLoadDone = true;

    public static string SceneFor(BootGame boot) => OpenGameDI.NumberOfTimeOpenGame == 1 ? boot.nextSceneToFirstLoad : boot.nextSceneToLoad;

    protected override IEnumerator Timeline()
    {
        var transitioner = BootGame!.sceneTransitioner;
        if (!transitioner)
        {
            EngineLog.Error("Boot Game has no scene transitioner");
            yield break;
        }
        transitioner.LoadSceneAsync(SceneFor(BootGame));
        transitioner.AllowSceneActivationAfterLoadDone = allowSceneActivationAfterLoadDone;
    }
}

/// <summary>Moves the loading bar on its own for <see cref="duration"/> seconds while the services start.</summary>
public class RunProgressFake : BootAction
{
    public float duration = 12f;
    public static FrameRoutine? crRunProgressFake;

    internal static void ResetForNewRuntime() => crRunProgressFake = null;

    protected override IEnumerator Timeline()
    {
        var boot = BootGame!;
        boot.StopRoutine(crRunProgressFake);
        crRunProgressFake = boot.StartRoutine(Progress(boot, duration));
        yield break;
    }

    private static IEnumerator Progress(BootGame boot, float duration)
    {
        float t = 0f;
        var bar = boot.sceneTransitioner ? boot.sceneTransitioner.Progressor : null;
        while (t < duration)
        {
            bar?.SetValueAndAnimateValue(t / duration);
            yield return null;
            t += Clock.UnscaledDeltaTime;
        }
        bar?.SetValueAndAnimateValue(1f);
    }
}

public class StopProgressFake : BootAction
{
    protected override IEnumerator Timeline()
    {
        BootGame!.StopRoutine(RunProgressFake.crRunProgressFake);
        yield break;
    }
}

public class SetAllowSceneActivationAfterLoadDone : BootAction
{
    protected override IEnumerator Timeline()
    {
        if (BootGame!.sceneTransitioner) BootGame.sceneTransitioner!.AllowSceneActivationAfterLoadDone = true;
        yield break;
    }
}

/// <summary>Opens the loading window and waits until it shows.</summary>
public class ShowSceneTransitioner : BootAction
{
    protected override IEnumerator Timeline()
    {
        var window = BootGame!.sceneTransitioner ? BootGame.sceneTransitioner.Window : null;
        if (!window) yield break;
        window.Open();
        while (window && !window.IsOpened) yield return null;
    }
}

/// <summary>Brings the features' saved state up to date for this start, then reports the opening.</summary>
public class InitUserData : BootAction
{
    protected override IEnumerator Timeline()
    {
        Halvern.Core.Mission.MissionData.Main.LoadData();
        Halvern.Core.WinStreak.WinStreakDI.LoadData();
        Quandrel.BoosterDI.LoadData();
        Halvern.Core.BattlePass.PomelPassDI.LoadData();
        AnalyticsLogEventLibrary.OpenApp();
        yield break;
    }
}

/// <summary>
/// Starts the mediation SDK, whose start covers its consent flow, and takes the tracking permission from the
/// player's answer. The wait is bounded so start-up never hangs on the SDK.
/// </summary>
public class Ask_ATT_UMP_Via_AppLovin : BootAction
{
    public const float DefaultTimeOut = 7f;
    /// <summary>Seconds the step waits for the SDK start at most (a setting).</summary>
    public float timeOut = DefaultTimeOut;

    protected override IEnumerator Timeline()
    {
        yield return AdsManager.WaitHasInstance();
        var service = AdsManager.GetAdsService<AppLovinAdsService>();
        if (!service)
        {
            EngineLog.Error("AppLovin ads service is null");
            yield break;
        }
        var started = service.InitSdk();
        float start = Clock.RealTimeSinceStart;
        while (!started.IsFinished && Clock.RealTimeSinceStart - start < timeOut) yield return null;
        if (!started.IsFinished) EngineLog.Warning("AppLovin SDK start timed out");
        BootGame!.acceptATT = AppLovinAdsService.PlayerConsent;
    }
}

public class InitAnalytics : BootAction
{
    public override WaitingType DefaultWaitingType => WaitingType.WaitToRunNextAction;

    protected override IEnumerator Timeline()
    {
        var manager = AnalyticsManager.Instance;
        if (manager) yield return manager.GetWaitTokenInit();
    }
}

public class InitFirebase : BootAction
{
    public override WaitingType DefaultWaitingType => WaitingType.WaitToRunNextAction;

    protected override IEnumerator Timeline()
    {
        yield return FirebaseManager.Instance.Initialize();
    }
}

public class InitRemoteConfig : BootAction
{
    public float timeOut = 3f;

    public override WaitingType DefaultWaitingType => WaitingType.WaitToRunNextFlow;

    protected override IEnumerator Timeline()
    {
        yield return RemoteConfigManager.GetWaitTokenFetchConfig(timeOut);
        EngineLog.Info("Game Config Id: " + GameConfigLibrary.gameConfigId);
    }
}

public class SetAttForFacebook : BootAction
{
    protected override IEnumerator Timeline()
    {
        FacebookManager.SetNecessariesForAdsTracking(BootGame!.acceptATT);
        yield break;
    }
}

/// <summary>An app-open ad at start-up when one is ready within <see cref="timeOut"/> seconds.</summary>
public class ShowAOA : BootAction
{
    public const string TimeoutLine = "Show AOA when boot game: timeout";
    public const string DoneLine = "show AOA xong";

    public float timeOut = 7f;

    protected override IEnumerator Timeline()
    {
        if (!Application.InternetReachable) yield break;
        float start = Clock.RealTimeSinceStart;
        var half = new WaitRealSeconds(0.5f);
        while (!(AdsManager.Instance && AdsManager.IsInitialized))
        {
            if (Clock.RealTimeSinceStart - start > timeOut * 0.25f) yield break;
            yield return half;
        }
        yield return RemoteConfigManager.GetWaitTokenFetchConfig(timeOut * 0.75f);
        var appOpen = AdsManager.AppOpen;
        // Every network switched off in this build (the test network in a release build): no ad can come, so the
        // start does not wait out the time-out for one.
        if (!appOpen.IsEnoughConditionShow() || AllNetworksOff()) yield break;
        var tenth = new WaitRealSeconds(0.1f);
        while (true)
        {
            if (appOpen.IsAnyReady())
            {
                yield return appOpen.Show("boot_game", "boot_game");
                EngineLog.Info(DoneLine);
                yield break;
            }
            if (Clock.RealTimeSinceStart - start > timeOut)
            {
                EngineLog.Info(TimeoutLine);
                EngineLog.Info(DoneLine);
                yield break;
            }
            yield return tenth;
        }
    }

    private static bool AllNetworksOff()
    {
        var list = AdsManager.ListAdsService;
        if (list.Count == 0) return false;
        foreach (var s in list)
            if (s && s.Serves) return false;
        return true;
    }
}

/// <summary>
/// A minimal start-up for development scenes in place of <see cref="BootGame"/>: the save login and the mission
/// data, then home after half a second of game time.
/// </summary>
public class BootTest : Component
{
    public const string NextScene = "Home";

    protected override void OnFirstRun() => StartRoutine(Timeline());

    private static IEnumerator Timeline()
    {
        SaveGame.Login();
        Halvern.Core.Mission.MissionData.Main.LoadData();
        yield return new WaitSeconds(0.5f);
        Velmo.SceneTransitionerSystem.SceneTransitioner.Default?.LoadSceneAsync(NextScene);
    }
}
