using Engine;
using Halvern.Core.DailyReward;

namespace Game.Tests.Features.Home;

internal static class HomeTestKit
{
    /// <summary>Today's first daily gift already taken, so the daily gifts do not open in the home queue.</summary>
    public static void QuietDailyGifts()
    {
        DailyRewardDI.IsIntroduce = false;
        DailyRewardDI.Day = WallClock.Now.Date;
        DailyRewardDI.SetClaimed(1, true);
    }
}
