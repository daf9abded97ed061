using Engine;
using GameItemSystem;
using Velmo.DataTableSystem;

namespace Halvern.LuckyWheel
{
    /// <summary>The slots' chances in percent, in slot order; a full table sums to 100.</summary>
    public sealed class PercentInfo
    {
        public List<int> percents = new();

        public void SetPercent(int[] values)
        {
            for (int i = 0; i < values.Length && i < percents.Count; i++) percents[i] = values[i];
        }

        public int GetRandomIndex() => GetIndex(Random.Shared.Next(100));

        /// <summary>The slot a roll of 0..99 falls in; what the table leaves uncovered goes to slot 0.</summary>
        public int GetIndex(int roll)
        {
            for (int i = 0; i < percents.Count; i++)
            {
                if (roll < percents[i]) return i;
                roll -= percents[i];
            }
            return 0;
        }
    }

    /// <summary>Both wheels' tables and prizes, and the product a super spin sells.</summary>
    public sealed class LuckyWheelData : DataAsset
    {
        public const string MAIN_PATH = "Database/Lucky Wheel Data";

        public PercentInfo percent = new();
        public PercentInfo superPercent = new();
        public string listGameItemData = "[]";
        public string superSpinData = "[]";
        public string superSpinProductKy = "super_spin";

        private List<GameItemData>? parsedRewards;
        private List<GameItemData>? parsedSuperRewards;

        public LuckyWheelData() : base(nameof(LuckyWheelData)) { }

        /// <summary>The lucky wheel's prizes in slot order, read from their text once.</summary>
        public List<GameItemData> rewards => parsedRewards ??= GameItemTable.CreateListDataInstanceFromJson(listGameItemData);

        public List<GameItemData> SuperReward => parsedSuperRewards ??= GameItemTable.CreateListDataInstanceFromJson(superSpinData);

        public int GetRandomRewardIndex() => percent.GetRandomIndex();
        public int GetRandomSuperRewardIndex() => superPercent.GetRandomIndex();

        public void LoadData() { }
        public void SaveData() { }

        private static LuckyWheelData? main;

        public static LuckyWheelData Main => main ??= TableAssetFile.Load<LuckyWheelData>(MAIN_PATH) ?? Missing();

        public static void SetMain(LuckyWheelData? data) => main = data;

        private static LuckyWheelData Missing()
        {
            EngineLog.Error("Load main table failed!");
            return new LuckyWheelData();
        }
    }
}
