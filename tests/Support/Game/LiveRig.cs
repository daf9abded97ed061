using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Data;
using Game.Tests.UI;
using Halvern.Core;
using Halvern.Core.BattlePass;
using Halvern.Core.EnergySystem;
using Halvern.Core.Mission;
using Halvern.Core.WinStreak;
using Quandrel;

namespace Game.Tests.Features;

/// <summary>
/// A save folder, a fake wall clock and a headless host for the live features; the features' data go back to the
/// shipped ones at the end (their per-run values start over with every host, as in the game).
/// </summary>
internal sealed class LiveRig : IDisposable
{
    public readonly SaveScope Save = new();
    public readonly FakeClock Clock;
    public HeadlessHost Host = new();
    // The features report to analytics, which the game places before its first scene.
    private Services.AnalyticsKit analytics;

    /// <param name="level">The campaign level played, or null to leave the save's.</param>
    public LiveRig(DateTime now, int? level = 30)
    {
        Clock = new FakeClock(now);
        analytics = new Services.AnalyticsKit(Host);
        Run(() =>
        {
            GameAudio.Place();
            if (level is { } l) CampaignDI.LevelSelected = l;
        });
    }

    public void Run(Action action) => Host.Invoke(action);
    public T Run<T>(Func<T> func) => Host.Invoke(func);

    /// <summary>A canvas with the event system and an input lock, for popups.</summary>
    public Transform Screen()
    {
        var canvas = Styles.Canvas("UI", 10);
        var hud = canvas.SceneObject.AddComponent<HUD>();
        hud.eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        return canvas.Transform;
    }

    /// <summary>The game closes and starts again on the same save: per-run values start over.</summary>
    public void Restart()
    {
        Host.Dispose();
        Save.Restart();
        Host = new HeadlessHost();
        analytics = new Services.AnalyticsKit(Host);
        Run(GameAudio.Place);
    }

    public void Dispose()
    {
        PomelPassTable.SetMain(null);
        MissionData.SetMain(null);
        WinStreakData.SetMain(null);
        Halvern.Core.ProfileSystem.ProfileTable.SetMain(null);
        Host.Dispose();
        analytics.Dispose();
        Clock.Dispose();
        Save.Dispose();
    }
}
