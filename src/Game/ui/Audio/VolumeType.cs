namespace Velmo.AudioSystem;

/// <summary>The three volume channels of the game.</summary>
public enum VolumeType
{
    Music = 0,
    SFX = 1,
    UI = 2,
}

public static class VolumeTypeUtility
{
    // Switches rather than dictionaries keyed by the enum: such a dictionary's comparer is made (and compiled) at run
    // time, on the start's path.

    /// <summary>The exposed mixer parameter of the channel.</summary>
    public static string ToFloatFieldInAudioMixer(VolumeType type) => type switch
    {
        VolumeType.Music => "Music",
        VolumeType.SFX => "SFX",
        VolumeType.UI => "UI",
        _ => throw Missing(type),
    };

    /// <summary>The child key of the channel under "audioSetting".</summary>
    public static string ToKeyInSaveGame(VolumeType type) => type switch
    {
        VolumeType.Music => "musicVolume",
        VolumeType.SFX => "sfxVolume",
        VolumeType.UI => "uiVolume",
        _ => throw Missing(type),
    };

    private static KeyNotFoundException Missing(VolumeType type) => new("Chưa thêm VolumeType vào dict: " + type);
}
