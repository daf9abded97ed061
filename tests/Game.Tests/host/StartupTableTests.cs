/*
 * Tests the game's start-up steps and the static state around them, with each test building its
 * own HeadlessHost on a SaveScope's data folder. One swaps in recording copies of the steps and
 * compares the run order, one starts a play scene directly and checks its configuration defaults,
 * and one runs two hosts in a row to see that changed statics start over. The step table and scene
 * registry are shared by the whole process, so the first test must put the table back when it
 * ends.
 */
using Engine;
using Engine.Hosting;
using Game.Scenes;
using Game.Tests.UI;
using Halvern.Core.BattlePass;
using Tests.Support;

namespace Game.Tests.Host;

public class StartupTableTests
{
    [Fact]
    public void EveryHostRunsTheGamesTableInItsOrderAroundTheFirstScene()
    {
        Assert.Same(StartupTable.Steps, Startup.Steps);
        // Steps are compared by name below, so two with one name could not be told apart.
        Assert.Equal(StartupTable.Steps.Count, StartupTable.Steps.Select(s => s.Name).Distinct().Count());
        // The table lists its phases in the order they run, so a reader sees start-up top to bottom.
        Assert.Equal(StartupTable.Steps.OrderBy(s => s.Phase).Select(s => s.Name), StartupTable.Steps.Select(s => s.Name));

        var ran = new List<string>();
        const string scene = "startup-table-probe";
        SceneManager.Register(scene, _ => ran.Add("first scene"));
        try
        {
            // Each copy keeps its name and phase, and records the name before calling the
            // untouched step's Run, so a step that throws is still listed.
            Startup.Use(StartupTable.Steps.Select(s => s with { Run = () => { ran.Add(s.Name); s.Run(); } }).ToArray());
            using var save = new SaveScope();
            using var host = new HeadlessHost(scene, dataDir: save.DataDir);
        }
        finally { StartupTable.Install(); }

        // Filtering keeps table order: steps A (before), B (after), C (before) give A, C, "first
        // scene", B.
        var expected = StartupTable.Steps.Where(s => s.Phase == StartupPhase.BeforeFirstScene).Select(s => s.Name)
            .Append("first scene")
            .Concat(StartupTable.Steps.Where(s => s.Phase == StartupPhase.AfterFirstScene).Select(s => s.Name));
        Assert.Equal(expected, ran);
    }

    [Theory]
    [InlineData(GameScene.Name)]
    [InlineData(Velmo.WindowSystem.Demo.DemoWindows.SceneName)]
    public void APlaySceneStartedFirstReadsTheRemoteConfigurationDefaults(string scene)
    {
        // A bare host starts the scene without the services the game places before its first scene: analytics is missing.
        using var expectedErrors = LogExpect.Errors("AnalyticsManager Instance not exist");
        using var save = new SaveScope();
        using var log = new LogCapture(quiet: true);
        using var host = new HeadlessHost(scene, dataDir: save.DataDir);
        host.RunFrames(30);
        Assert.DoesNotContain(log.Entries, e => e.Exception is KeyNotFoundException || e.Message.Contains("has not been declared", StringComparison.Ordinal));
        Assert.Equal(15, host.Invoke(() => Velmo.RemoteConfigSystem.GameConfigLibrary.UnlockBottlePassAtLevel));
    }

    [Fact]
    public void WhatARunChangesInMemoryStartsOverWithTheNextRun()
    {
        using var save = new SaveScope();
        // The block disposes the first host before the second starts, while both use the same data
        // folder, so a value saved to disk would carry over and fail the test.
        using (var first = new HeadlessHost(dataDir: save.DataDir))
        {
            first.Invoke(() =>
            {
                // Each value set here must differ from the one asserted later (2 against 0 for the
                // queue count), or the test would pass without any reset.
                PomelPassDI.UnlockAtLevel = 3;
                Halvern.Core.EnergySystem.EnergyDI.MaxEnergy = PomelPassDI.PremiumMaxEnergy;
                Halvern.Core.WinStreak.WinStreakDI.CanShowButtonPlayNow = false;
                Halvern.Core.DailyReward.DailyRewardDI.CanShowAtHome = false;
                CheatSystem.CheatDI.cheatEnabled = true;
                Halvern.Core.PopupOverlayAll.showQueueCount = 2;
            });
        }
        using var second = new HeadlessHost(dataDir: save.DataDir);
        second.Invoke(() =>
        {
            Assert.Equal(PomelPassDI.DefaultUnlockAtLevel, PomelPassDI.UnlockAtLevel);
            Assert.Equal(Halvern.Core.EnergySystem.EnergyDI.DefaultMaxEnergy, Halvern.Core.EnergySystem.EnergyDI.MaxEnergy);
            Assert.True(Halvern.Core.WinStreak.WinStreakDI.CanShowButtonPlayNow);
            Assert.True(Halvern.Core.DailyReward.DailyRewardDI.CanShowAtHome);
            Assert.False(CheatSystem.CheatDI.cheatEnabled);
            Assert.Equal(0, Halvern.Core.PopupOverlayAll.showQueueCount);
        });
    }
}
