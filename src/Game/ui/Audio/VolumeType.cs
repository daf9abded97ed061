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
    private static readonly Dictionary<VolumeType, string> mixerFields = new()
    {
        [VolumeType.Music] = "Music",
        [VolumeType.SFX] = "SFX",
        [VolumeType.UI] = "UI",
    };

    private static readonly Dictionary<VolumeType, string> saveKeys = new()
    {
        [VolumeType.Music] = "musicVolume",
        [VolumeType.SFX] = "sfxVolume",
        [VolumeType.UI] = "uiVolume",
    };

    /// <summary>The exposed mixer parameter of the channel.</summary>
    public static string ToFloatFieldInAudioMixer(VolumeType type) => Lookup(mixerFields, type);

    /// <summary>The child key of the channel under "audioSetting".</summary>
    public static string ToKeyInSaveGame(VolumeType type) => Lookup(saveKeys, type);

    private static string Lookup(Dictionary<VolumeType, string> map, VolumeType type) =>
        map.TryGetValue(type, out var value) ? value : throw new KeyNotFoundException("Chưa thêm VolumeType vào dict: " + type);
}
