/*
 * Keeps the player's level numbers and the tutorial flag in the default save, each as an entry
 * under a named node. Nothing is cached here, so each read and write goes through the save, and an
 * entry not yet written reads as level 1 or as an unfinished tutorial.
 */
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

    public static int LevelSelected
    {
        get => Campaign[levelSelected_key].GetInt(1);
        // Just the upper end is capped: 750 is stored as 600. PrevLevel and the command line keep
        // their own values at 1 or more before they set them.
        set => Campaign[levelSelected_key].SetInt(Math.Min(value, MaxLevel));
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
