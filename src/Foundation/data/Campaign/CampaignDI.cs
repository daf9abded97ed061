using Velmo.SaveGameSystem;

namespace Quandrel;

/// <summary>The campaign record: the selected level (1 to 600) and the level shown by the level tester.</summary>
public static class CampaignDI
{
    public const string campaign_key = "campaign";
    public const string levelSelected_key = "levelSelected";
    public const string levelTest_key = "levelTest";
    public const int MaxLevel = 600;

    public static SGNode Campaign => SaveGame.Default[campaign_key];

    /// <summary>
    /// A level chosen for this session only (--level): play starts there and moves on from there in memory,
    /// while the player's saved progress stays as it was. Null: the saved level is played and advanced.
    /// </summary>
    public static int? SessionLevel { get; set; }

    /// <summary>
    /// The level played. A saved value below 1 or that is no whole number is said once (as a value above the campaign
    /// is where the level is looked up) and level 1 is played; the saved value stays until a win moves it on.
    /// </summary>
    public static int LevelSelected
    {
        get
        {
            if (SessionLevel is { } session) return session;
            var node = Campaign[levelSelected_key];
            if (node.NodeType == NodeType.Undefined) return 1;
            int level = node.GetInt(0);
            if (level >= 1) return level;
            var saved = node.NodeType == NodeType.String ? "\"" + node.GetString("") + "\"" : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (saved != reportedLevel)
            {
                reportedLevel = saved;
                Engine.EngineLog.Error($"The saved level {saved} is no campaign level (1 to {MaxLevel}): playing level 1.");
            }
            return 1;
        }
        set
        {
            int level = Math.Min(value, MaxLevel);
            if (SessionLevel != null) SessionLevel = level;
            else Campaign[levelSelected_key].SetInt(level);
        }
    }

    // The unplayable saved level last said, so it is said once and not at every look.
    private static string? reportedLevel;

    /// <summary>A new run says an unplayable saved level again.</summary>
    public static void ResetForNewRuntime() => reportedLevel = null;

    public static int LevelTest
    {
        get => Campaign[levelTest_key].GetInt(1);
        set => Campaign[levelTest_key].SetInt(value);
    }

    public static int LevelCompleted => LevelSelected;
}

/// <summary>The level-1 tutorial's saved flag.</summary>
public static class TutorialDI
{
    public const string tutorial_key = "tutorial";
    public const string isTutorialLevel1Completed_key = "isTutorialLevel1Completed";

    public static bool IsTutorialLevel1Completed
    {
        get => SaveGame.Default[tutorial_key][isTutorialLevel1Completed_key].GetBool(false);
        set => SaveGame.Default[tutorial_key][isTutorialLevel1Completed_key].SetBool(value);
    }
}
