using Engine;
using Velmo.SaveGameSystem;

namespace Velmo.OpenGameSystem;

/// <summary>
/// How often and on how many calendar days the game was started, with the first and latest start (local time,
/// whole seconds), under the "openGame" save node. The start-up flow calls <see cref="IncreaseNumberOfTimeOpenGame"/>
/// once per start.
/// </summary>
public static class OpenGameDI
{
    public const string openGame_key = "openGame";
    public const string numberOfTimeOpenGame_key = "numberOfTimeOpenGame";
    public const string numberOfDayOpenGame_key = "numberOfDayOpenGame";
    public const string lastTimeOpenGame_key = "lastTimeOpenGame";
    public const string firstTimeOpenGame_key = "firstTimeOpenGame";

    public static SGNode OpenGameNode => SaveGame.Default[openGame_key];

    public static int NumberOfTimeOpenGame
    {
        get => OpenGameNode[numberOfTimeOpenGame_key].GetInt(0);
        set => OpenGameNode[numberOfTimeOpenGame_key].SetInt(value);
    }

    public static int NumberOfDayOpenGame
    {
        get => OpenGameNode[numberOfDayOpenGame_key].GetInt(0);
        set => OpenGameNode[numberOfDayOpenGame_key].SetInt(value);
    }

    public static DateTime LastTimeOpenGame
    {
        get => OpenGameNode[lastTimeOpenGame_key].GetDateTime(DateTime.MinValue);
        set => OpenGameNode[lastTimeOpenGame_key].SetDateTime(value);
    }

    public static DateTime FirstTimeOpenGame
    {
        get => OpenGameNode[firstTimeOpenGame_key].GetDateTime(DateTime.MinValue);
        set => OpenGameNode[firstTimeOpenGame_key].SetDateTime(value);
    }

    public static bool IsFirstTimeOpenGameUndefined =>
        !OpenGameNode.TryGetChild(firstTimeOpenGame_key, out var node) || node == null || node.NodeType == NodeType.Undefined;

    // The stored texts hold whole seconds; compare with the same.
    private static DateTime Now
    {
        get
        {
            var now = WallClock.Now;
            return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond));
        }
    }

    public static void IncreaseNumberOfTimeOpenGame()
    {
        NumberOfTimeOpenGame += 1;
        var now = Now;
        // A clock set back to an earlier day counts no day.
        if (now.Date > LastTimeOpenGame.Date) NumberOfDayOpenGame += 1;
        LastTimeOpenGame = now;
        if (IsFirstTimeOpenGameUndefined) FirstTimeOpenGame = now;
    }

    public static bool IsIn24hFromFirstTimeOpenGame() => (Now - FirstTimeOpenGame).TotalHours <= 24;

    /// <summary>Calendar days since the first start: 0 on its day, 1 on the next.</summary>
    public static int GetRetention() => (int)(Now.Date.AddSeconds(1) - FirstTimeOpenGame.Date).TotalDays;
}
