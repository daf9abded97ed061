using Engine;
using Engine.Audio;

namespace Velmo.AudioSystem;

/// <summary>
/// The audio system's entry point, placed once in the first scene and kept across loads: it plays sound assets on
/// pooled sources, routes them to the mixer groups of their audio groups and sets the three channel volumes as mixer
/// parameters in decibels. Without a manager sounds still play, to the default output, and volumes read as 1.
/// </summary>
public class AudioManager : Component
{
    public AudioDatabase? audioDatabase;
    public AudioMixer? audioMixer;

    public static AudioManager? Instance { get; private set; }

    /// <summary>Decibels of the lowest audible volume, of full volume, and of silence.</summary>
    public static float minDb = -30f, maxDb = 0f, zeroDb = -80f;

    public AudioDatabase? AudioDatabase => audioDatabase;

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnUpdate() => AudioSourceControllerPool.Update();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- playing ----

    public static bool ValidateAudioAsset(AudioAsset? asset)
    {
        if (asset == null)
        {
            EngineLog.Error("Cannot play because audio asset is empty!");
            return false;
        }
        if (asset.AudioClip == null)
        {
            EngineLog.Error("Cannot play because audio clip is empty!");
            return false;
        }
        return true;
    }

    /// <summary>Plays the asset on a pooled source; the caller may keep the controller to pause, loop or stop it.</summary>
    public static AudioSourceController? Play(AudioAsset? asset)
    {
        if (!ValidateAudioAsset(asset)) return null;
        var clip = asset!.AudioClip!;
        var controller = AudioSourceControllerPool.GetFromPool();
        controller.SceneObject.Name = "[ASC] " + clip.Name;
        var source = controller.AudioSource!;
        source.Clip = clip;
        source.OutputAudioMixerGroup = GetAudioMixerGroup(asset);
        controller.volumeFactor = asset.VolumeFactor;
        controller.Volume = 1f;
        controller.Play();
        return controller;
    }

    /// <summary>Plays the asset on a given source, leaving its volume as it is.</summary>
    public static void PlayOnAudioSource(AudioAsset? asset, AudioSource source)
    {
        if (!ValidateAudioAsset(asset)) return;
        source.Stop();
        source.Clip = asset!.AudioClip;
        source.OutputAudioMixerGroup = GetAudioMixerGroup(asset);
        source.Play();
    }

    public static AudioGroup? GetAudioGroup(long id)
    {
        var database = Instance?.audioDatabase;
        if (database == null) return null;
        var group = database.GetAudioGroup(id);
        if (group == null) EngineLog.Error("Cannot find audio group with id: " + id);
        return group;
    }

    public static AudioGroup? GetAudioGroup(AudioAsset asset) => GetAudioGroup(asset.AudioGroupId);

    public static AudioMixerGroup? GetAudioMixerGroup(long id) => GetAudioGroup(id)?.AudioMixerGroup;

    public static AudioMixerGroup? GetAudioMixerGroup(AudioAsset asset) => GetAudioMixerGroup(asset.AudioGroupId);

    // ---- volumes ----

    public static void SetVolume(string parameter, float volume) => Instance?.SetAudioMixerVolume(parameter, volume);

    public static float GetVolume(string parameter) => Instance != null ? Instance.GetAudioMixerVolume(parameter) : 1f;

    public static void SetVolume(VolumeType type, float volume) => SetVolume(VolumeTypeUtility.ToFloatFieldInAudioMixer(type), volume);

    public static float GetVolume(VolumeType type) => GetVolume(VolumeTypeUtility.ToFloatFieldInAudioMixer(type));

    /// <summary>Sets the channel's mixer volume and saves it.</summary>
    public static void SetVolumeAndSave(VolumeType type, float volume)
    {
        SetVolume(type, volume);
        AudioSettingDI.SetVolume(type, volume);
    }

    /// <summary>Volume 0..1 to decibels: 0 or less is silence, the rest maps linearly onto −30..0 dB.</summary>
    public static float VolumeToDb(float volume)
    {
        if (!(volume > 0f)) return zeroDb;
        if (volume > 1f) volume = 1f;
        return minDb + volume * (maxDb - minDb);
    }

    /// <summary>Decibels back to a volume 0..1: −30 dB and below read as 0.</summary>
    public static float DbToVolume(float db)
    {
        if (db <= minDb) return 0f;
        float d = Math.Clamp(db, minDb, maxDb) - minDb;
        return Math.Clamp(d / (maxDb - minDb), 0f, 1f);
    }

    public void SetAudioMixerVolume(string parameter, float volume) => audioMixer?.SetFloat(parameter, VolumeToDb(volume));

    public float GetAudioMixerVolume(string parameter)
    {
        if (audioMixer == null || !audioMixer.GetFloat(parameter, out float db))
        {
            EngineLog.Error("Cannot getFloat audio mixer group with name: " + parameter);
            return 1f;
        }
        return DbToVolume(db);
    }
}
