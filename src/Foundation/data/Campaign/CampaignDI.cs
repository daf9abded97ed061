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

    public static int LevelSelected
    {
        get => SessionLevel ?? Campaign[levelSelected_key].GetInt(1);
        set
        {
            int level = Math.Min(value, MaxLevel);
            if (SessionLevel != null) SessionLevel = level;
            else Campaign[levelSelected_key].SetInt(level);
        }
    }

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
