using Engine;
using Engine.Audio;

namespace Velmo.AudioSystem;

/// <summary>Marks a field that holds the id of an audio group, for the authoring group picker.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AudioGroupIdFieldAttribute : Attribute { }

/// <summary>One sound: its clip, the audio group it plays through and a factor on its volume.</summary>
public class AudioAsset : DataAsset
{
    [AudioGroupIdField] public long audioGroupId = -1;
    public AudioClip? audioClip;
    public float volumeFactor = 1f;

    public AudioAsset() : base("AudioAsset") { }

    public AudioAsset(string name, AudioClip? clip, long audioGroupId = -1, float volumeFactor = 1f) : base(name)
    {
        audioClip = clip;
        this.audioGroupId = audioGroupId;
        this.volumeFactor = volumeFactor;
    }

    public long AudioGroupId => audioGroupId;
    public AudioClip? AudioClip => audioClip;
    public float VolumeFactor => volumeFactor;
    /// <summary>Seconds of the clip (0 without one).</summary>
    public float Length => audioClip?.Length ?? 0f;

    public AudioSourceController? Play() => AudioManager.Play(this);

    public void PlayOnAudioSource(AudioSource source) => AudioManager.PlayOnAudioSource(this, source);

    public void SetAudioClip(AudioClip? clip) => audioClip = clip;

    public void SetVolumeForAudioSource(AudioSource source, float volume) =>
        source.Volume = Math.Clamp(volume, 0f, 1f) * volumeFactor;

    public float GetVolumeFromAudioSource(AudioSource source) =>
        volumeFactor == 0f ? 0f : Math.Clamp(source.Volume / volumeFactor, 0f, 1f);

    public static AudioSourceController? PlayIfNotNull(AudioAsset? asset) => asset == null ? null : asset.Play();

    public static void PlayOnAudioSourceIfNotNull(AudioAsset? asset, AudioSource source)
    {
        if (asset != null) asset.PlayOnAudioSource(source);
    }

    public static AudioSourceController? PlayRandomIfNotNull(AudioAssetGroup? group) => group == null ? null : group.PlayRandom();

    public static void PlayRandomOnAudioSourceIfNotNull(AudioAssetGroup? group, AudioSource source)
    {
        if (group != null) group.PlayRandomOnAudioSource(source);
    }
}

/// <summary>A set of interchangeable sounds, one picked at random per play.</summary>
public class AudioAssetGroup : DataAsset
{
    public List<AudioAsset> listAudioAsset = new();

    public AudioAssetGroup() : base("AudioAssetGroup") { }

    public List<AudioAsset> ListAudioAsset => listAudioAsset;
    public int Count => listAudioAsset.Count;

    public AudioAsset? GetRandom()
    {
        if (listAudioAsset.Count == 0)
        {
            EngineLog.Error("List audio asset is empty");
            return null;
        }
        return listAudioAsset[RandomSource.Range(0, listAudioAsset.Count)];
    }

    public AudioSourceController? PlayRandom() => AudioManager.Play(GetRandom());

    public void PlayRandomOnAudioSource(AudioSource source) => AudioManager.PlayOnAudioSource(GetRandom(), source);

    /// <summary>Plays the sound at <paramref name="index"/>; the caller keeps it below <see cref="Count"/>.</summary>
    public AudioSourceController? Play(int index) => AudioManager.Play(listAudioAsset[index]);
}

/// <summary>An audio group: an id, a name and the mixer output its sounds play to.</summary>
public sealed class AudioGroup
{
    public long id;
    public string name = string.Empty;
    public AudioMixerGroup? audioMixerGroup;

    public AudioGroup() { }

    public AudioGroup(long id, string name, AudioMixerGroup? audioMixerGroup)
    {
        this.id = id;
        this.name = name;
        this.audioMixerGroup = audioMixerGroup;
    }

    public long Id => id;
    public string Name => name;
    public AudioMixerGroup? AudioMixerGroup => audioMixerGroup;
}

/// <summary>The audio groups of the game, looked up by id through a map built on the first look-up.</summary>
public class AudioDatabase : DataAsset
{
    /// <summary>The last id given to a group; new groups take the next one, so ids stay unique.</summary>
    public long audioGroupIdSeq = -1;
    public List<AudioGroup> listAudioGroup = new();
    public bool initialized;
    private Dictionary<long, AudioGroup>? dictAudioGroup;

    public AudioDatabase() : base("AudioDatabase") { }

    /// <summary>Adds a group with the next id.</summary>
    public AudioGroup AddAudioGroup(string name, AudioMixerGroup? mixerGroup)
    {
        var group = new AudioGroup(++audioGroupIdSeq, name, mixerGroup);
        listAudioGroup.Add(group);
        if (dictAudioGroup != null) dictAudioGroup[group.id] = group;
        return group;
    }

    public AudioGroup? GetAudioGroup(long id)
    {
        if (!initialized || dictAudioGroup == null)
        {
            dictAudioGroup = new Dictionary<long, AudioGroup>();
            foreach (var g in listAudioGroup) dictAudioGroup.TryAdd(g.id, g);
            initialized = true;
        }
        return dictAudioGroup.TryGetValue(id, out var group) ? group : null;
    }

    public AudioMixerGroup? GetAudioMixerGroup(long id) => GetAudioGroup(id)?.audioMixerGroup;

    public IEnumerable<AudioGroup> GetIEnumerableAudioGroup()
    {
        foreach (var g in listAudioGroup) yield return g;
    }
}
