using GameItemSystem;
using Game.Tests.Gameplay;
using Halvern.Core.BattlePass;
using Halvern.Core.EnergySystem;
using Halvern.Core.WinStreak;
using Halvern.LuckyWheel;
using Quandrel;

namespace Game.Tests.Features;

public class EnergyAndProgressTests
{
    [Fact]
    public void Lives_are_lost_one_at_a_time_never_below_zero_and_not_while_unlimited()
    {
        using var play = new PlaySession(3);
        play.Host.Invoke(() =>
        {
            Assert.Equal(5, EnergyDI.CurrentLife);
            EnergyDI.LostEnergy();
            Assert.Equal(4, EnergyDI.CurrentLife);
            Assert.True((DateTime.Now - EnergyDI.LastTimeReceived).TotalMinutes < 1);
            EnergyDI.ForceAddEnergy(3);
            Assert.Equal(5, EnergyDI.CurrentLife);
            EnergyDI.CurrentLife = 0;
            EnergyDI.LostEnergy();
            Assert.Equal(0, EnergyDI.CurrentLife);
            Assert.True(EnergyDI.IsNotEnoughCondition());

            // an unlimited-lives item becomes minutes of unlimited lives and leaves the inventory
            InventoryDI.Add(GlobalData.InfinityEnergyId, 30);
            Assert.True(EnergyDI.IsInfinityEnergy());
            Assert.Equal(0, InventoryDI.GetDataById(GlobalData.InfinityEnergyId)?.AmountLong ?? 0);
            var end = EnergyDI.InfinityEnergyTime;
            Assert.InRange((end - DateTime.Now).TotalMinutes, 28, 31);
            EnergyDI.AddInfinityEnergy(10);
            Assert.Equal(end.AddMinutes(10), EnergyDI.InfinityEnergyTime);
            EnergyDI.CurrentLife = 2;
            EnergyDI.LostEnergy();
            Assert.Equal(2, EnergyDI.CurrentLife);
            Assert.False(EnergyDI.IsNotEnoughCondition());
        });
    }

    [Fact]
    public void A_win_adds_feature_progress_within_each_feature_s_limits()
    {
        using var play = new PlaySession(20);
        play.WaitForStart();
        play.Host.Invoke(() =>
        {
            LuckyWheelDI.Progress = LuckyWheelDI.Target;
            WinStreakDI.IsJoining = true;
            BoxBottleGameManager.Instance!.Win();
            Assert.Equal(LuckyWheelDI.Target, LuckyWheelDI.Progress);
            Assert.Equal(1, PomelPassDI.ProgressAll);
            Assert.Equal(1, WinStreakDI.Progress);
        });
    }
}
