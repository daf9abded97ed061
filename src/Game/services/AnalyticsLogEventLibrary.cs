using Engine;
using Quandrel;

namespace Velmo.AnalyticsSystem;

/// <summary>The game's analytics events. Until the analytics services are in, each event is written to the log.</summary>
public static class AnalyticsLogEventLibrary
{
    /// <summary>Raised with the event name and its parameters, for the analytics services and for tests.</summary>
    public static event Action<string, IReadOnlyList<KeyValuePair<string, string>>>? Logged;

    public static void PlayGame(string mode) =>
        Log("level_start", ("level", Level()), ("mode", mode));

    public static void LoseGame() => Log("level_fail", ("level", Level()));

    public static void UseBooster(string name) => Log("use_booster", ("level", Level()), ("booster", name));

    public static void PopupShow(string popupName) => Log("popup_show", ("popup_type", popupName));

    private static string Level() => CampaignDI.LevelSelected.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Log(string name, params (string key, string value)[] parameters)
    {
        var list = parameters.Select(p => new KeyValuePair<string, string>(p.key, p.value)).ToList();
        EngineLog.Info("[Analytics] " + name + " " + string.Join(", ", list.Select(p => p.Key + "=" + p.Value)));
        Logged?.Invoke(name, list);
    }
}
