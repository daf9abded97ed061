/*
 * Checks how lives and feature progress change during a play session. The lives test replaces the
 * shared clock with a fake one and moves it by hand, so refill times and unlimited periods can be
 * compared exactly. Its steps build on each other, each starting from the lives and time the
 * previous one left. The second test triggers a win directly and reads the progress of three
 * features.
 */
using Engine;
using Game.Tests.Gameplay;
using GameItemSystem;
using Halvern.Core.BattlePass;
using Halvern.Core.EnergySystem;
using Halvern.Core.WinStreak;
using Halvern.LuckyWheel;
using Microsoft.Extensions.Time.Testing;
using Quandrel;

namespace Game.Tests.Features;

public class EnergyAndProgressTests
{
    [Fact]
    public void LivesAreLostOneAtATimeNeverBelowZeroAndNotWhileUnlimited()
    {
        var start = new DateTime(2026, 3, 14, 9, 26, 53);
        var clock = new FakeTimeProvider(new DateTimeOffset(start, TimeSpan.Zero));
        // Fixes the local zone to UTC so that local times equal the plain start value on any
        // machine.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        WallClock.Provider = clock;
        try
        {
            using var play = new PlaySession(3);
            play.Host.Invoke(() =>
            {
                Assert.Equal(5, EnergyDI.CurrentLife);
                EnergyDI.LostEnergy();
                Assert.Equal(4, EnergyDI.CurrentLife);
                Assert.Equal(start, EnergyDI.LastTimeReceived); // the refill counts from the first life lost
                clock.Advance(TimeSpan.FromSeconds(90));
                EnergyDI.LostEnergy();
                // The second loss, 90 seconds later, takes lives from 4 to 3 without restarting
                // the refill time.
                Assert.Equal(start, EnergyDI.LastTimeReceived);
                // Adding 3 to 3 would give 6, but lives stop at the full count of 5.
                EnergyDI.ForceAddEnergy(3);
                Assert.Equal(5, EnergyDI.CurrentLife);
                EnergyDI.CurrentLife = 0;
                EnergyDI.LostEnergy();
                Assert.Equal(0, EnergyDI.CurrentLife);
                Assert.True(EnergyDI.IsNotEnoughCondition());

                // an unlimited-lives item becomes minutes of unlimited lives and leaves the inventory
                var now = start.AddSeconds(90);
                InventoryDI.Add(GlobalData.InfinityEnergyId, 30);
                Assert.True(EnergyDI.IsInfinityEnergy());
                // Accepts either a removed inventory entry or one left with amount zero.
                Assert.Equal(0, InventoryDI.GetDataById(GlobalData.InfinityEnergyId)?.AmountLong ?? 0);
                // The item amount is read as minutes: 30 from 09:28:23 ends at 09:58:23, and the
                // next 10 move the end to 10:08:23.
                Assert.Equal(now.AddMinutes(30), EnergyDI.InfinityEnergyTime);
                EnergyDI.AddInfinityEnergy(10); // added to the running period
                Assert.Equal(now.AddMinutes(40), EnergyDI.InfinityEnergyTime);
                EnergyDI.CurrentLife = 2;
                EnergyDI.LostEnergy();
                Assert.Equal(2, EnergyDI.CurrentLife);
                Assert.False(EnergyDI.IsNotEnoughCondition());

                // Stops one second short of the end to show that the end itself is excluded: at
                // exactly 40 minutes the period is over and a loss takes lives from 2 to 1.
                clock.Advance(TimeSpan.FromMinutes(40) - TimeSpan.FromSeconds(1));
                Assert.True(EnergyDI.IsInfinityEnergy()); // one second left
                clock.Advance(TimeSpan.FromSeconds(1));
                Assert.False(EnergyDI.IsInfinityEnergy());
                EnergyDI.LostEnergy();
                Assert.Equal(1, EnergyDI.CurrentLife);
                EnergyDI.AddInfinityEnergy(5); // a period that has ended starts again from now
                // The clock now stands at now plus 40 minutes, so 5 more end at plus 45.
                Assert.Equal(now.AddMinutes(45), EnergyDI.InfinityEnergyTime);
            });
        }
        finally
        {
            // The provider is static, so without the reset later tests would read this stopped
            // clock.
            WallClock.Reset();
        }
    }

    [Fact]
    public void AWinAddsFeatureProgressWithinEachFeatureSLimits()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            // The wheel starts at its target, leaving the win no room to add, while the pass and
            // the joined streak each read 1 afterwards.
            LuckyWheelDI.Progress = LuckyWheelDI.Target;
            WinStreakDI.IsJoining = true;
            BoxBottleGameManager.Instance!.Win();
            Assert.Equal(LuckyWheelDI.Target, LuckyWheelDI.Progress);
            Assert.Equal(1, PomelPassDI.ProgressAll);
            Assert.Equal(1, WinStreakDI.Progress);
        });
    }
}
