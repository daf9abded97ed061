using Kq;
using Quandrel;
using Velmo.RxSystem;

namespace Halvern.Core.Mission;

/// <summary>Counts the running mission's boxes or bottles as full boxes leave in a level, and adds the count to the mission on a win.</summary>
public sealed class MissionManager : SingletonBind<MissionManager>
{
    public MissionData Data = null!;
    /// <summary>What the running level has counted.</summary>
    public int progressCount;
    private bool subscribed;

    protected override void OnEnabled()
    {
        Data ??= MissionData.Main;
        if (subscribed) return;
        subscribed = true;
        ParkSlot.onReadyToRun.SubscribeUntilDestroy(OnBoxLeaves, this);
    }

    private void OnBoxLeaves(ParkSlot? slot)
    {
        if (Data.IsLock || !MissionDI.Introduce || MissionDI.CurrentMission >= MissionDI.missionCount) return;
        var car = slot?.car;
        if (car == null) return;
        int colour = MissionDI.MissionTypeIndex;
        if (MissionDI.MissionType == MissionType.Box)
        {
            if ((int)car._ColorType == colour) progressCount++;
        }
        else
        {
            foreach (var bottle in slot!.customerList)
                if ((int)bottle.data.fieldColorType == colour) progressCount++;
        }
    }

    /// <summary>A level of either mode starts: nothing of an earlier level is counted again.</summary>
    public void OnStartGame() => progressCount = 0;

    /// <summary>A won level adds its count to the mission, once.</summary>
    public void ClaimProgress()
    {
        if (progressCount > 0) MissionDI.Progress += progressCount;
        progressCount = 0;
    }
}
