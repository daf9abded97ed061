using Kq;
using Quandrel;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.Mission
{
    /// <summary>What the running mission counts: boxes or bottles of one colour.</summary>
    public enum MissionKind
    {
        None = 0,
        Box = 1,
        Bottle = 2,
    }

    /// <summary>Counts the running mission's boxes or bottles during a level and adds them to the saved progress on a win.</summary>
    public sealed class MissionManager : SingletonBind<MissionManager>
    {
        public const string mission_key = "mission";
        public const string progress_key = "progress";

        public MissionKind missionKind;
        public ColorType missionColor;
        /// <summary>The in-game count of this level.</summary>
        public int ingameProgress;
        private bool subscribed;

        public static int SavedProgress
        {
            get => SaveGame.Default[mission_key][progress_key].GetInt(0);
            set => SaveGame.Default[mission_key][progress_key].SetInt(value);
        }

        protected override void OnEnabled()
        {
            if (subscribed) return;
            subscribed = true;
            ParkSlot.onReadyToRun.SubscribeUntilDestroy(OnBoxLeaves, this);
        }

        private void OnBoxLeaves(ParkSlot slot)
        {
            if (missionKind == MissionKind.Box && slot.car && slot.car!._ColorType == missionColor) ingameProgress++;
            else if (missionKind == MissionKind.Bottle)
                foreach (var c in slot.customerList)
                    if (c.data.fieldColorType == missionColor) ingameProgress++;
        }

        public void OnStartGame() => ingameProgress = 0;

        public void ClaimProgress()
        {
            if (ingameProgress > 0) SavedProgress += ingameProgress;
        }
    }
}
