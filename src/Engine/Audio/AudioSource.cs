/*
 * Plays clips by keeping a clock of its own beside an optional device voice, so timing works the
 * same with no device. Enabling a source puts it in a shared static list, and AudioSystem.Run
 * passes each listed source the frame's unscaled time through Advance. Advance counts down
 * one-shots, sends changed settings to the voice, and loops or ends the clip. Disabling stops the
 * source and takes it off the list; destroying it disposes its voices.
 */
using Engine.Backend;

namespace Engine.Audio;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays a clip: play, pause, resume, stop, loop, volume, pitch, pan, mute and an output mixer group. Playback time
/// runs on real time (unaffected by the time scale), so a non-looping sound ends after its length even when nothing
/// can be heard; it then reports not playing with its time back at 0.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// The enabled sources, which AudioSystem walks; a source not in here does not advance.
    /// </summary>
    internal static readonly List<AudioSource> live = new();
    private AudioClip? clip;
    private IAudioVoice? voice;
    /// <summary>
    /// The clip the voice was made for; Voice() compares it with the current clip to know when to
    /// make a new one.
    /// </summary>
    private AudioClip? voiceClip;
    /// <summary>
    /// Never both true; both false means stopped.
    /// </summary>
    private bool playing, paused;
    private float time;
    private float volume = 1f, pitch = 1f, pan;
    /// <summary>
    /// What the voice was last told, so Push sends only changes. The start values match no real
    /// setting (volume is never negative, NaN equals nothing), so the first Push sends all three.
    /// </summary>
    private float sentVolume = -1, sentPitch = float.NaN, sentPan = float.NaN;
    /// <summary>
    /// Each entry holds the seconds left and its own volume scale; the voice is null when there was
    /// no device.
    /// </summary>
    private List<(IAudioVoice? voice, float left, float scale)> oneShots = new();

    /// <summary>
    /// A different clip stops playback first, while setting the same one leaves it running. The old
    /// voice stays until the next Play replaces it.
    /// </summary>
    public AudioClip? Clip { get => clip; set { if (!ReferenceEquals(clip, value)) { Stop(); clip = value; } } }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -3f, 3f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool BypassEffects { get; set; }
    public bool BypassListenerEffects { get; set; }
    public bool BypassReverbZones { get; set; }
    public int Priority { get; set; } = 128;
    /// <summary>-1 left .. 1 right.</summary>
    public float PanStereo { get => pan; set => pan = Math.Clamp(value, -1f, 1f); }
    public float SpatialBlend { get; set; }
    public float ReverbZoneMix { get; set; } = 1f;
    public float DopplerLevel { get; set; } = 1f;
    public float Spread { get; set; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool IsPlaying => playing;
    public bool IsPaused => paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => time;
        set => time = clip == null ? 0 : Math.Clamp(value, 0, clip.Length);
    }

    /// <summary>The loudness that reaches the device: volume, mute, mixer groups and the listener.</summary>
    public float EffectiveVolume => Mute ? 0f : volume * (OutputAudioMixerGroup?.EffectiveGain ?? 1f) * AudioListener.Volume;

    private static IAudioBackend? Backend => Platform.Get<IAudioBackend>() is { IsAvailable: true } b ? b : null;

    private IAudioVoice? Voice()
    {
        if (clip == null) return null;
        // A null voice is never reused, so each Play asks again and picks up a device that has
        // become available.
        if (voice != null && ReferenceEquals(voiceClip, clip)) return voice;
        voice?.Dispose();
        voice = Backend?.CreateVoice(clip);
        voiceClip = clip;
        // A new voice knows none of the settings, so forget what the old one was told.
        sentVolume = -1; sentPitch = float.NaN; sentPan = float.NaN;
        return voice;
    }

    /// <summary>Plays from the start (restarting a playing clip).</summary>
    public void Play()
    {
        // The destroyed test keeps a late call from making a voice after OnDestroyed has disposed
        // the last one.
        if (clip == null || IsDestroyed) return;
        var v = Voice();
        // Settings go first so the sound does not start at an old volume; Stop before Play then
        // takes a voice already running back to the start.
        Push(v);
        v?.Stop();
        v?.Play();
        time = 0;
        playing = true;
        paused = false;
    }

    public void Stop()
    {
        voice?.Stop();
        playing = paused = false;
        time = 0;
    }

    public void Pause()
    {
        // A stopped source cannot become paused, so UnPause cannot start it. The time is kept for
        // resuming.
        if (!playing) return;
        voice?.Pause();
        playing = false;
        paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        voice?.Resume();
        paused = false;
        playing = true;
    }

    /// <summary>Plays a clip over whatever this source plays, at a volume scale; it cannot be stopped on its own.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        var v = Backend?.CreateVoice(oneShot);
        v?.SetVolume(EffectiveVolume * volumeScale);
        v?.SetPitch(pitch);
        v?.Play();
        // The time left is fixed from the pitch at the start: a 2 second clip at pitch 2 lasts 1
        // second. The 0.01 floor avoids dividing by zero.
        oneShots.Add((v, oneShot.Length / MathF.Max(0.01f, MathF.Abs(pitch)), volumeScale));
    }

    private void Push(IAudioVoice? v)
    {
        if (v == null) return;
        float vol = EffectiveVolume;
        if (vol != sentVolume) { v.SetVolume(vol); sentVolume = vol; }
        // The voice gets the size of the pitch, at least 0.01, but the raw value is remembered
        // because that is what is compared.
        if (pitch != sentPitch) { v.SetPitch(MathF.Max(0.01f, MathF.Abs(pitch))); sentPitch = pitch; }
        if (pan != sentPan) { v.SetPan(pan); sentPan = pan; }
    }

    internal void Advance(float dt)
    {
        // Runs backwards so that removing an entry does not skip the next one.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left, scale) = oneShots[i];
            left -= dt;
            if (left <= 0) { v?.Dispose(); oneShots.RemoveAt(i); }
            else { v?.SetVolume(EffectiveVolume * scale); oneShots[i] = (v, left, scale); }
        }
        // Comes after the one-shots, which therefore go on while the main clip is stopped or
        // paused.
        if (!playing || clip == null) return;
        Push(voice);
        // A negative pitch also moves time forward: at -2, a step of 0.02 adds 0.04.
        time += dt * MathF.Abs(pitch);
        float len = clip.Length;
        if (time < len) return;
        // The length test keeps an empty clip from a remainder by zero, which would make time NaN;
        // it ends instead.
        if (Loop && len > 0)
        {
            // Keeps the overshoot, so loops do not drift: 2.1 in a 2 second clip becomes 0.1.
            time %= len;
            voice?.Stop();
            voice?.Play();
        }
        else
        {
            voice?.Stop();
            playing = false;
            time = 0;
        }
    }

    protected internal override void OnEnabled()
    {
        live.Add(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisabled()
    {
        live.Remove(this);
        Stop();
    }

    protected internal override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
        foreach (var (v, _, _) in oneShots) v?.Dispose();
        oneShots.Clear();
    }

    protected internal override void OnCloned(Component source)
    {
        // The voice is dropped without disposing it, since it belongs to the source that was
        // copied.
        voice = null; voiceClip = null; playing = paused = false; time = 0;
        sentVolume = -1; sentPitch = float.NaN; sentPan = float.NaN;
        // A new list, not Clear, which would empty the original's list if the copy shares it.
        oneShots = new List<(IAudioVoice? voice, float left, float scale)>();
    }
}

/// <summary>Advances every source's playback on real time once a frame, after the late updates.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    public AudioSystem()
    {
        // These are static and outlive a system, so a new one starts without sources or settings
        // left from before.
        AudioSource.live.Clear();
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;
    }

    public void Run()
    {
        // Holds every source's clock and one-shot countdown where it is until the pause ends.
        if (AudioListener.Pause) return;
        float dt = Clock.UnscaledDeltaTime;
        var list = AudioSource.live;
        for (int i = 0; i < list.Count; i++) list[i].Advance(dt);
    }
}
