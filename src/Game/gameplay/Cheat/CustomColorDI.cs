using System.Globalization;
using Velmo.SaveGameSystem;

namespace Quandrel;

/// <summary>
/// The testers' colour remap: each colour of the level may show as another, boxes and bottles alike, until the next
/// box-bottle game starts. Off unless unlocked from the debug frame.
/// </summary>
public static class CustomColorDI
{
    public const string customColor_key = "customColor";

    /// <summary>The remap applies only while this is on; every box-bottle start turns it off.</summary>
    public static bool Unlocked;

    public static SGNode CustomColor => SaveGame.Default[customColor_key];

    private static string Key(int colour) => colour.ToString(CultureInfo.InvariantCulture);

    public static int GetCustomColorIndex(int defaultColorType) =>
        !Unlocked ? defaultColorType : CustomColor[Key(defaultColorType)].GetInt(defaultColorType);

    public static ColorType GetCustomColorIndex(ColorType defaultColorType) => (ColorType)GetCustomColorIndex((int)defaultColorType);

    public static void SetCustomColorIndex(int defaultIndex, int customIndex) => CustomColor[Key(defaultIndex)].SetInt(customIndex);

    public static void DeleteAllData() => CustomColor.DeleteAllChild();
}
