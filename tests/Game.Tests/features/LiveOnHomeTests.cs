/*
 * Checks what the home screen does with the stored state of the pass, the win streak and the
 * missions when it starts. Each test fixes the clock and writes that state in beforeLoad, then
 * starts a PlaySession on the home scene and reads the result from the live objects.
 */
using Engine;
using Game.Scenes;
using Game.Tests.Data;
using Game.Tests.Gameplay;
using Halvern.Core.BattlePass;
using Halvern.Core.Home;
using Halvern.Core.Mission;
using Halvern.Core.WinStreak;

namespace Game.Tests.Features;

public class LiveOnHomeTests
{
    /// <summary>
    /// An evening time, so that a stored date and a stored moment differ and cannot be mistaken for
    /// each other.
    /// </summary>
    private static readonly DateTime Now = new(2026, 1, 20, 18, 0, 0);

    [Fact]
    public void AtTheNextHomeStartAnEndedSeasonStartsAgainAndTheFeaturesTakeTheirPlaces()
    {
        // Created before the session, and so disposed after it: the session runs wholly on the
        // fixed time.
        using var clock = new FakeClock(Now);
        using var s = new PlaySession(30, beforeLoad: () =>
        {
            PomelPassDI.IsFirstSeason = false;
            // A start day 20 days back makes the season over. The home start must move it to today
            // and clear the 12 points.
            PomelPassDI.Day = Now.Date.AddDays(-20);
            PomelPassDI.ProgressAll = 12;
            PomelPassDI.Introduce = false;
            WinStreakDI.IsShowIntro = true;
            MissionDI.Introduce = true;
        }, scene: HomeScene.Name);
        s.Host.RunFrames(2);
        s.Host.Invoke(() =>
        {
            Assert.Equal((Now.Date, 0), (PomelPassDI.Day, PomelPassDI.ProgressAll));
            Assert.True(SceneManager.FindFirst<ButtonOpenPomelPass>()!.SceneObject.ActiveSelf);
            Assert.True(SceneManager.FindFirst<ButtonOpenWinStreak>()!.SceneObject.ActiveSelf);
            Assert.True(MissionSliderUI.Instance!.mainGroup!.ActiveSelf);
            Assert.Equal(Now, MissionDI.ActiveTime); // the first line starts at this start
        });
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void ALostStreakOpensItsPopupFromTheHomeQueue()
    {
        using var clock = new FakeClock(Now);
        try
        {
            using var s = new PlaySession(30, beforeLoad: () =>
            {
                WinStreakDI.ActiveTime = Now.AddHours(-1);
                WinStreakDI.IsShowIntro = true;
                WinStreakDI.IsJoining = true;
                WinStreakDI.OldProgress = 5;
                WinStreakDI.CanShowButtonPlayNow = false;
            }, scene: HomeScene.Name);
            // The popup comes from the queue, so the test waits until the queue has started, then
            // gives it two frames.
            Assert.True(s.Host.RunUntil(() => PanelHome.Initialized && PanelHome.Instance!.QueueStarted, 600));
            s.Host.RunFrames(2);
            Assert.True(s.Get(() => PopupWinStreak.Instance!.Opening));
            Assert.True(s.Get(() => PopupWinStreak.Instance!.balloon!.IsDropping));
        }
        finally
        {
            // The flag is static, so it is put back even when an assertion fails; otherwise later
            // tests would start with it off.
            WinStreakDI.CanShowButtonPlayNow = true;
        }
    }
}
