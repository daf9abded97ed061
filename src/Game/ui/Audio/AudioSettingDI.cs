using Velmo.SaveGameSystem;

namespace Velmo.AudioSystem;

/// <summary>The saved volumes: node "audioSetting" of the default database, one percentage 0..100 per channel (100 when missing).</summary>
public static class AudioSettingDI
{
    public const string audioSetting_key = "audioSetting";

    public static SGNode AudioSettingNode => SaveGame.Default[audioSetting_key]!;

    /// <summary>The saved volume of the channel, 0..1.</summary>
    public static float GetVolume(VolumeType type) =>
        AudioSettingNode[VolumeTypeUtility.ToKeyInSaveGame(type)]!.GetInt(100) / 100f;

    /// <summary>Saves the volume as a whole percentage, limited to 0..100 and rounded toward zero.</summary>
    public static void SetVolume(VolumeType type, float volume)
    {
        float percent = float.IsNaN(volume) ? 0f : Math.Clamp(volume * 100f, 0f, 100f);
        AudioSettingNode[VolumeTypeUtility.ToKeyInSaveGame(type)]!.SetInt((int)percent);
    }
}
