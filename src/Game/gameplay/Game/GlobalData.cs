using Engine;
using Kq;

namespace Quandrel;

/// <summary>Persistent holder of the campaign levels and the per-colour looks.</summary>
public sealed class GlobalData : SingletonBindAlive<GlobalData>
{
    /// <summary>Campaign levels; index = level number − 1.</summary>
    public ScriptableLevel?[] newlLevelData = Array.Empty<ScriptableLevel?>();
    /// <summary>Box colour per colour, index = <see cref="ColorType"/> − 4.</summary>
    public Color[] boxMat = Array.Empty<Color>();
    /// <summary>Bottle colour per colour, index = <see cref="ColorType"/> − 4.</summary>
    public Color[] paintMat = Array.Empty<Color>();

    protected override void OnAwake()
    {
        if (newlLevelData.Length == 0) newlLevelData = CampaignList.LoadLevels();
        if (boxMat.Length == 0) boxMat = BoardColors.Box;
        if (paintMat.Length == 0) paintMat = BoardColors.Bottle;
    }

    public Color GetBoxMat(ColorType colorType) => colorType == ColorType.NULL ? boxMat[0] : boxMat[(int)colorType - 4];

    public Color? GetPaintMat(ColorType colorType) => colorType == ColorType.NULL ? null : paintMat[(int)colorType - 4];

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
        return newlLevelData[index];
    }
}

/// <summary>The colours of boxes and bottles, index = <see cref="ColorType"/> − 4.</summary>
public static class BoardColors
{
    public static readonly Color[] Box =
    {
        new(0.90f, 0.20f, 0.22f), // Red
        new(0.98f, 0.55f, 0.12f), // Orange
        new(0.99f, 0.85f, 0.15f), // Yellow
        new(0.55f, 0.86f, 0.20f), // Lime
        new(0.20f, 0.52f, 0.95f), // Blue
        new(0.62f, 0.32f, 0.88f), // Purple
        new(0.98f, 0.45f, 0.72f), // Pink
        new(0.58f, 0.60f, 0.64f), // Grey
        new(0.58f, 0.38f, 0.22f), // Brown
        new(0.95f, 0.95f, 0.95f), // White
        new(0.10f, 0.50f, 0.28f), // DarkGreen
        new(0.12f, 0.20f, 0.55f), // DarkBlue
    };

    public static readonly Color[] Bottle = Box;
}
