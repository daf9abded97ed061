using Engine;
using Engine.Rendering;
using GameItemSystem;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>Persistent holder of the campaign levels and the per-colour looks.</summary>
public sealed class GlobalData : SingletonBindAlive<GlobalData>
{
    /// <summary>
    /// Campaign levels; index = level number − 1. Read from the campaign list, each level's file is parsed when the
    /// level is first asked for (<see cref="GetLevel"/>, <see cref="AllLevels"/>), so starting reads only the one played.
    /// </summary>
    public ScriptableLevel?[] newlLevelData = Array.Empty<ScriptableLevel?>();
    // The list's paths and which entries are still unread, for the array filled from the campaign list only.
    private ScriptableLevel?[]? listed;
    private List<string>? listedPaths;
    private bool[]? unread;
    /// <summary>Box material per colour, index = <see cref="ColorType"/> − 4.</summary>
    public Material[] boxMat = Array.Empty<Material>();
    /// <summary>Bottle material per colour, index = <see cref="ColorType"/> − 4.</summary>
    public Material[] paintMat = Array.Empty<Material>();

    protected override void OnAwake()
    {
        if (newlLevelData.Length == 0)
        {
            listedPaths = CampaignList.Load();
            newlLevelData = listed = new ScriptableLevel?[listedPaths.Count];
            unread = Enumerable.Repeat(true, listedPaths.Count).ToArray();
        }
        if (boxMat.Length == 0) boxMat = Enumerable.Range(0, ColorCount).Select(ArtKit.BoxMaterial).ToArray();
        if (paintMat.Length == 0) paintMat = Enumerable.Range(0, ColorCount).Select(ArtKit.BottleMaterial).ToArray();
    }

    public const string InfinityEnergyId = "infinity_energy";
    private bool subscribed;

    protected override void OnEnabled()
    {
        if (subscribed) return;
        subscribed = true;
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(OnGameItemChanged, this);
    }

    /// <summary>Unlimited-lives items turn into minutes of unlimited lives as they arrive.</summary>
    private static void OnGameItemChanged(OnGameItemChangedData data)
    {
        if (data.id != InfinityEnergyId) return;
        long minutes = InventoryDI.GetDataById(InfinityEnergyId)?.AmountLong ?? 0;
        if (minutes <= 0) return;
        PlayHooks.UnlimitedLivesAdded?.Invoke(minutes);
        InventoryDI.MinusAmount(InfinityEnergyId, minutes);
    }

    /// <summary>Red (4) to DarkBlue (15).</summary>
    public const int ColorCount = 12;

    public Material GetBoxMat(ColorType colorType) => colorType == ColorType.NULL ? boxMat[0] : boxMat[(int)colorType - 4];

    public Material? GetPaintMat(ColorType colorType) => colorType == ColorType.NULL ? null : paintMat[(int)colorType - 4];

    /// <summary>
    /// The campaign level of a number. A list shorter than the number is a content gap: it is reported and the
    /// last level stands in, so play goes on.
    /// </summary>
    public ScriptableLevel? GetLevel(int levelNumber)
    {
        if (newlLevelData.Length == 0)
        {
            EngineLog.Error("The campaign level list is empty.");
            return null;
        }
        int index = levelNumber - 1;
        if (index >= newlLevelData.Length)
        {
            EngineLog.Error($"No campaign level {levelNumber}: the list holds {newlLevelData.Length}; playing the last one.");
            index = newlLevelData.Length - 1;
        }
        if (index < 0) index = 0;
        return LevelAt(index);
    }

    /// <summary>Every campaign level, all read.</summary>
    public ScriptableLevel?[] AllLevels()
    {
        for (int i = 0; i < newlLevelData.Length; i++) LevelAt(i);
        return newlLevelData;
    }

    private ScriptableLevel? LevelAt(int index)
    {
        // Levels handed in whole (tests) replace the listed array and are all there.
        if (ReferenceEquals(newlLevelData, listed) && unread![index])
        {
            unread[index] = false;
            listed![index] = CampaignList.LoadLevel(listedPaths![index]);
        }
        return newlLevelData[index];
    }
}
