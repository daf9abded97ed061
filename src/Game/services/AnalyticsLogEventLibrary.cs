using Engine;
using Quandrel;

namespace Velmo.AnalyticsSystem;

/// <summary>The game's analytics events. Until the analytics services are in, each event is written to the log.</summary>
public static class AnalyticsLogEventLibrary
{
    /// <summary>Raised with the event name and its parameters, for the analytics services and for tests.</summary>
    public static event Action<string, IReadOnlyList<KeyValuePair<string, string>>>? Logged;

    /// <summary>A game starts: phase "1" for the box-bottle mode, "2" for bus jam.</summary>
    public static void PlayGame(string phase)
    {
        int level = CampaignDI.LevelSelected;
        Log("start_level", ("level", Padded(level)), ("phase", Plain(level) + "_" + phase));
        Log("start_level_" + Padded(level));
    }

    public static void LoseGame() => Log("lose_level", ("level", Padded(CampaignDI.LevelSelected)));

    public static void UseBooster(string boosterName)
    {
        Log("booster_use", ("level", Plain(CampaignDI.LevelSelected)), ("booster_type", boosterName));
        Log("booster_use_" + boosterName);
    }

    public static void PopupShow(string popupName) => Log("popup_show", ("popup_type", popupName));

    private static string Plain(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level as three digits ("007").</summary>
    private static string Padded(int level) => level.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);

    private static void Log(string name, params (string key, string value)[] parameters)
    {
        var list = parameters.Select(p => new KeyValuePair<string, string>(p.key, p.value)).ToList();
        EngineLog.Info("[Analytics] " + name + " " + string.Join(", ", list.Select(p => p.Key + "=" + p.Value)));
        Logged?.Invoke(name, list);
    }
}
