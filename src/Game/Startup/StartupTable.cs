using Engine;
using static Engine.StartupPhase;

namespace Game;

/// <summary>
/// Everything the game does at start-up, top to bottom, around the first scene. Both hosts run this table (the game
/// and the tests install it), so a test's start is the game's start; nothing else orders start-up.
/// </summary>
public static class StartupTable
{
    /// <summary>
    /// Whether the start places the game's services (audio, backend, analytics, ads, purchases). The game's own run
    /// and the benchmarks do; a test places the ones it uses itself.
    /// </summary>
    internal static bool PlacesServices { get; set; }

    public static readonly IReadOnlyList<StartupStep> Steps =
    [
        // 1. Nothing of an earlier run in this process survives into this one.
        new(BeforeFirstScene, "per-run state", PerRunState.Reset),
        // 2. Currency changes of the data layer count in the user-event history.
        new(BeforeFirstScene, "currency history", static () => Velmo.MoneySystem.MoneyHistory.Sink =
            static (name, amount) => Velmo.UserEventHistorySystem.UEHistory.PlusAmountToday(name, amount)),
        // 3. The remote configuration's built-in values, which the first scene's objects may read as they are made.
        new(BeforeFirstScene, "remote configuration defaults", Velmo.RemoteConfigSystem.GameConfigLibrary.DeclareDefaults),

        // 4. The services, kept across scenes from the first one on.
        new(BeforeFirstScene, "game audio", Service(Halvern.Core.GameAudio.Place)),
        new(BeforeFirstScene, "backend and remote configuration", Service(Velmo.RemoteConfigSystem.ServicePlacement.Place)),
        new(BeforeFirstScene, "analytics", Service(static () => Velmo.AnalyticsSystem.AnalyticsPlacement.Place())),
        new(BeforeFirstScene, "ads", Service(static () => Velmo.AdsSystem.AdsSetup.Place())),
        new(BeforeFirstScene, "purchases", Service(static () => Velmo.IAPSystem.IAPSetup.Place())),

        // -- the first scene loads here; its objects exist, none has started --

        // 5. The reactive runner, which routines and subscriptions of the run live on.
        new(AfterFirstScene, "reactive runner", global::VelmoRx.AutoInitialize),
        // 6. The in-game console in a window, when switched on.
        new(AfterFirstScene, "in-game console", Kq.IngameConsole.PlaceOnStart),
        // 7. The save's cached data folder and device id are read again on first use.
        new(AfterFirstScene, "save platform values", Velmo.SaveGameSystem.SaveGame.InitializeOnLoad),
        // 8. A log of how the run's remote configuration fetch went (on the reactive runner).
        new(AfterFirstScene, "remote configuration fetch watch", Velmo.RemoteConfigSystem.GameConfigLibrary.StartWatchingFetch),
    ];

    /// <summary>Makes this table (and any extra steps after it) the one the hosts run.</summary>
    public static void Install(params StartupStep[] extra) => Engine.Startup.Use(extra.Length == 0 ? Steps : [.. Steps, .. extra]);

    private static Action Service(Action place) => () =>
    {
        if (PlacesServices) place();
    };
}
