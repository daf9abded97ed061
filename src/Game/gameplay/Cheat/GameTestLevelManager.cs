using System.Globalization;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The level tester's level manager: builds the stored test level "CustomLevel/Level_" + <see cref="CampaignDI.LevelTest"/>
/// instead of the campaign level, shows its number, colour count and badge, and steps to the next or previous
/// level that exists.
/// </summary>
public sealed class GameTestLevelManager : LevelManager
{
    /// <summary>Next wraps above this number; the search past missing levels wraps above <see cref="SearchWrap"/>.</summary>
    public const int NextWrap = 300;
    public const int SearchWrap = 200;
    public const int SearchTries = 101;

    public Text? txtLevel;
    public Text? txtNumberColor;
    public Text? txtDiff;
    public ButtonBase? btnNext;
    public ButtonBase? btnPrev;

    protected override void OnFirstRun()
    {
        btnNext?.AddEvent(BtnNext_OnClick);
        btnPrev?.AddEvent(BtnPrev_OnClick);
        // the first game may have started before the texts were given
        if (playing != null) UpdateUI(playing);
    }

    public override void OnStartGame()
    {
        int number = CampaignDI.LevelTest;
        var level = ScriptableLevel.LoadCustom(number);
        if (level == null)
        {
            // the board keeps whatever it shows
            EngineLog.Error($"Test level {number} is missing: nothing is built.");
            return;
        }
        Load(level);
        UpdateUI(level);
    }

    public void UpdateUI(ScriptableLevel level)
    {
        int colours = ColorCount(level);
        VelmoRx.RunActionDelay(() =>
        {
            if (this && txtLevel != null) txtLevel.Value = CampaignDI.LevelTest.ToString(CultureInfo.InvariantCulture);
        }, 0.1f, true);
        if (txtNumberColor != null) txtNumberColor.Value = "Color Count: " + colours.ToString(CultureInfo.InvariantCulture);
        if (txtDiff != null) txtDiff.Value = "Diff: " + level.level.i_difficulty_badge.ToString();
    }

    /// <summary>Distinct colours of the level's boxes.</summary>
    public static int ColorCount(ScriptableLevel level) =>
        level.level.o_level.o_bottom_grid.Where(f => f.fieldMechanicType == MechanicType.Color).Select(f => f.fieldColorType).Distinct().Count();

    public void BtnNext_OnClick()
    {
        CampaignDI.LevelTest = Step(CampaignDI.LevelTest, +1, Exists);
        GameManager.Instance?.StartGame();
    }

    public void BtnPrev_OnClick()
    {
        CampaignDI.LevelTest = Step(CampaignDI.LevelTest, -1, Exists);
        GameManager.Instance?.StartGame();
    }

    private static bool Exists(int number) => ScriptableLevel.LoadCustom(number) != null;

    /// <summary>
    /// The next (+1) or previous (-1) test level that exists: the first step wraps above 300 (Next) or below 1 to
    /// 200 (Previous); the search past missing levels goes on the same way, Next wrapping above 200 to 1 and Previous
    /// below 1 to 200; after the tries the last number tried.
    /// </summary>
    public static int Step(int from, int direction, Func<int, bool> exists)
    {
        int n = from + direction;
        if (direction > 0 && n > NextWrap) n = 1;
        if (direction < 0 && n <= 0) n = SearchWrap;
        for (int i = 0; i < SearchTries && !exists(n); i++)
        {
            n += direction;
            // Next wraps above 200 back to 1; Previous searches down, wrapping only below 1
            if (direction > 0 && n > SearchWrap) n = 1;
            if (direction < 0 && n <= 0) n = SearchWrap;
        }
        return n;
    }
}
