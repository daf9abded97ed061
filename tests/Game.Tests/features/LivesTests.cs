/*
 * Checks the lives kept by the static EnergyDI: spending, timed refill, the maximum and unlimited
 * time. Each test builds a LiveRig at a fixed time and touches game state inside rig.Run. Restart
 * plays the part of closing the game and Clock.Set of the time that passes meanwhile, so the clock
 * is moved after the restart and before the next Run.
 */
using Engine.Hosting;
using Game.Tests.Data;
using Game.Tests.UI;
using Halvern.Core.EnergySystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Features;

public class LivesTests
{
    /// <summary>
    /// Falls on a whole second because the save writes times as text down to the second; a fraction
    /// would be lost over the restart and the comparison with Noon would fail.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 27, 12, 0, 0);


    [Fact]
    public void TheEnergyNodeStartsFullWithItsDefaultsAndKeepsItsValuesOverARestart()
    {
        using var rig = new LiveRig(Noon, level: null);
        rig.Run(() =>
        {
            Assert.Equal(5, EnergyDI.CurrentLife);
            Assert.Equal(DateTime.MinValue, EnergyDI.LastTimeReceived);
            // The default end of unlimited time lies before the rig's clock, which is why
            // IsInfinityEnergy is false on a fresh save.
            Assert.Equal(new DateTime(2024, 1, 1), EnergyDI.InfinityEnergyTime);
            Assert.Equal(0, EnergyDI.StartCountAt);
            Assert.False(EnergyDI.IsImmortal);
            Assert.True(EnergyDI.IsFull());
            Assert.False(EnergyDI.IsInfinityEnergy());
            // The loss has to come before the unlimited time, since a loss during unlimited time
            // costs nothing and the count would stay at 5.
            EnergyDI.LostEnergy();
            EnergyDI.AddInfinityEnergy(20);
        });
        rig.Restart();
        rig.Run(() =>
        {
            // Reads the raw save node, not EnergyDI, to pin the key names and the date format. The
            // fallbacks -1 and "" make a missing key fail the test.
            var node = SaveGame.Default["energy"];
            Assert.Equal(4, node["currentEnergy"].GetInt(-1));
            Assert.Equal("27-12-2026 12:00:00", node["lastTimeReceived"].GetString(""));
            Assert.Equal("27-12-2026 12:20:00", node["infinityTime"].GetString(""));
            Assert.Equal(Noon, EnergyDI.LastTimeReceived);
        });
    }

    [Theory]
    // lives, minutes since the clock started, max -> lives, minutes the clock moves on (null: reset to now)
    [InlineData(4, 75, 5, 5, null)]
    [InlineData(2, 75, 5, 4, 60)]
    [InlineData(2, 29, 5, 2, 0)]
    [InlineData(2, 30, 5, 3, 30)]
    [InlineData(0, 180, 5, 5, null)] // three hours closed: five earned at most
    [InlineData(0, 180, 8, 6, 180)]
    [InlineData(5, 500, 5, 5, null)] // full: the clock rests at now
    [InlineData(3, -45, 5, 3, 0)] // a clock set back gives nothing
    public void LivesComeBackOnePerWholeHalfHourUpToTheMaximum(int lives, int minutesAgo, int max, int expected, int? clockMoved)
    {
        using var rig = new LiveRig(Noon, level: null);
        rig.Run(() =>
        {
            EnergyDI.MaxEnergy = max;
            EnergyDI.CurrentLife = lives;
            var started = Noon.AddMinutes(-minutesAgo);
            EnergyDI.LastTimeReceived = started;
            int changed = 0;
            // Subscribed after the setup assignments, so that only changes made by the refill are
            // counted.
            var sub = EnergyDI.OnLifeChanged.Subscribe(() => changed++);
            EnergyDI.AutoCaculateRefillLife();
            Assert.Equal(expected, EnergyDI.CurrentLife);
            // Zero and null differ: 0 expects the start time untouched, null expects the clock at
            // Noon. With 2 lives and 75 minutes, two whole half hours give 4 lives and move the
            // clock 60 minutes, leaving 15 towards the next life.
            Assert.Equal(clockMoved is { } m ? started.AddMinutes(m) : Noon, EnergyDI.LastTimeReceived);
            // A refill notifies once even when it credits several lives, and not at all when the
            // count stays the same.
            Assert.Equal(expected != lives ? 1 : 0, changed);
            sub?.Dispose();
        });
    }

    [Fact]
    public void LivesEarnedWhileTheGameWasClosedAreCreditedAfterARestartWithThePartPeriodKept()
    {
        using var rig = new LiveRig(Noon, level: null);
        rig.Run(() =>
        {
            EnergyDI.LostEnergy();
            EnergyDI.LostEnergy();
            EnergyDI.LostEnergy();
            Assert.Equal(2, EnergyDI.CurrentLife);
            Assert.Equal(TimeSpan.FromMinutes(30), EnergyDI.CalculateRemainingTimeToNextReward());
        });
        rig.Restart();
        rig.Clock.Set(Noon.AddMinutes(75));
        rig.Run(() =>
        {
            // 30 minutes less the 75 that passed gives -45: the remaining time is not clamped at
            // zero, and nothing is credited until the refill call below.
            Assert.Equal(TimeSpan.FromMinutes(-45), EnergyDI.CalculateRemainingTimeToNextReward());
            EnergyDI.AutoCaculateRefillLife();
            Assert.Equal(4, EnergyDI.CurrentLife);
            Assert.Equal(Noon.AddMinutes(60), EnergyDI.LastTimeReceived);
            Assert.Equal(TimeSpan.FromMinutes(15), EnergyDI.CalculateRemainingTimeToNextReward());
        });
        rig.Restart();
        // The refill clock stood at 12:60, so 135 minutes have passed, enough for four lives. Only
        // one is missing, so the count stops at 5 and the clock is set to now.
        rig.Clock.Set(Noon.AddHours(3).AddMinutes(75));
        rig.Run(() =>
        {
            EnergyDI.AutoCaculateRefillLife();
            Assert.Equal(5, EnergyDI.CurrentLife);
            Assert.Equal(Noon.AddHours(3).AddMinutes(75), EnergyDI.LastTimeReceived);
        });
    }

    [Fact]
    public void AddingLivesKeepsToTheMaximumButThePassBundleGoesOverIt()
    {
        using var rig = new LiveRig(Noon, level: null);
        rig.Run(() =>
        {
            EnergyDI.CurrentLife = 5;
            EnergyDI.ForceAddEnergyAfterBuyUltimatePack();
            Assert.Equal(8, EnergyDI.CurrentLife);
            // From 8, adding one ends at 5, not 9: the clamp also takes away lives held above the
            // maximum.
            EnergyDI.ForceAddEnergy(1); // the season's maximum is back at 5
            Assert.Equal(5, EnergyDI.CurrentLife);
            EnergyDI.CurrentLife = 8;
            EnergyDI.LostEnergy(); // over the maximum counts as full: the refill clock starts
            Assert.Equal(7, EnergyDI.CurrentLife);
            Assert.Equal(Noon, EnergyDI.LastTimeReceived);
        });
    }

    [Fact]
    public void UnlimitedLivesAddToTheTimeLeftAndMakeALossFree()
    {
        using var rig = new LiveRig(Noon, level: null);
        rig.Run(() =>
        {
            EnergyDI.AddInfinityEnergy(20);
            // The second grant extends the end of the first, 20 + 60 = 80 minutes from Noon, where
            // counting from now would give only 60.
            EnergyDI.AddInfinityEnergy(60);
            Assert.Equal(Noon.AddMinutes(80), EnergyDI.InfinityEnergyTime);
            // With no lives left, unlimited time alone has to allow play, and the loss must leave
            // 0, not -1.
            EnergyDI.CurrentLife = 0;
            Assert.False(EnergyDI.IsNotEnoughCondition());
            EnergyDI.LostEnergy();
            Assert.Equal(0, EnergyDI.CurrentLife);
        });
    }
}
