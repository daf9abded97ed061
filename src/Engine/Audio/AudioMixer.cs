namespace Engine.Audio;

/// <summary>An output group of a mixer: its volume in decibels multiplies the sounds routed to it and to its children.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) { AudioMixer = mixer; Name = name; Parent = parent; }

    public string Name { get; }
    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup? Parent { get; }
    /// <summary>Volume in decibels (0 = unchanged, -80 = silent).</summary>
    public float VolumeDb { get; set; }

    /// <summary>The linear gain of this group and the groups above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= AudioMixer.DbToGain(x.VolumeDb);
            return g;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// A mixer: a tree of output groups under "Master" and named exposed parameters, each bound to a group's volume in
/// decibels. Setting an exposed parameter changes the loudness of every source routed through that group.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        return g;
    }

    /// <summary>Binds a parameter name to a group's volume.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) => exposed[parameter] = group;

    /// <summary>Sets an exposed parameter in decibels; false when there is none of that name.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        g.VolumeDb = Math.Clamp(db, -80f, 20f);
        return true;
    }

    public bool GetFloat(string parameter, out float db)
    {
        if (exposed.TryGetValue(parameter, out var g)) { db = g.VolumeDb; return true; }
        db = 0;
        return false;
    }

    /// <summary>Groups whose name, or path from the master ("Master/SFX/UI"), matches.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (var g in groups)
        {
            var path = g.Parent == null ? g.Name : PathOf(g);
            if (g.Name == subPath || path == subPath || path.EndsWith("/" + subPath, StringComparison.Ordinal)) list.Add(g);
        }
        return list.ToArray();
    }

    private static string PathOf(AudioMixerGroup g) => g.Parent == null ? g.Name : PathOf(g.Parent) + "/" + g.Name;

    /// <summary>Decibels to a linear gain; -80 dB and below is silence.</summary>
    public static float DbToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    public static float GainToDb(float gain) => gain <= 0.0001f ? -80f : 20f * MathF.Log10(gain);
}

/// <summary>The listener's overall volume and pause switch.</summary>
public static class AudioListener
{
    private static float volume = 1f;
    public static float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Pauses every source (they resume where they were).</summary>
    public static bool Pause { get; set; }
}
