using Engine;
using Engine.Audio;

namespace Velmo.AudioSystem;

/// <summary>
/// Drives one pooled sound source. A sound that ends by itself (not looping, not paused) goes back to the pool;
/// a looping or paused one stays out until stopped.
/// </summary>
public class AudioSourceController : Component
{
    public enum State { Stop = 0, Playing = 1, Pausing = 2 }

    public AudioSource? audioSource;
    public State state = State.Stop;
    public float volumeFactor = 1f;

    public AudioSource? AudioSource => audioSource;
    public bool InUse => state != State.Stop;
    public AudioClip? AudioClip => audioSource?.Clip;
    public AudioMixerGroup? OutputAudioMixerGroup => audioSource?.OutputAudioMixerGroup;
    public float AudioClipLength => audioSource?.Clip?.Length ?? 0f;

    public bool Loop
    {
        get => audioSource?.Loop ?? false;
        set { if (audioSource != null) audioSource.Loop = value; }
    }

    /// <summary>0..1 before the factor: the source plays at this times <see cref="volumeFactor"/>.</summary>
    public float Volume
    {
        get => audioSource == null || volumeFactor == 0f ? 0f : Math.Clamp(audioSource.Volume / volumeFactor, 0f, 1f);
        set { if (audioSource != null) audioSource.Volume = Math.Clamp(value, 0f, 1f) * volumeFactor; }
    }

    /// <summary>Starts a stopped or paused sound; a playing one is left alone.</summary>
    public void Play()
    {
        if (state == State.Playing) return;
        state = State.Playing;
        SceneObject.SetActive(true);
        audioSource?.Play();
    }

    public void PlayFromStart()
    {
        state = State.Playing;
        audioSource?.Stop();
        audioSource?.Play();
    }

    public void Pause()
    {
        if (state != State.Playing) return;
        state = State.Pausing;
        audioSource?.Pause();
    }

    public void UnPause()
    {
        if (state != State.Pausing) return;
        state = State.Playing;
        audioSource?.UnPause();
    }

    /// <summary>Stops the sound and gives the source back to the pool.</summary>
    public void Stop()
    {
        state = State.Stop;
        audioSource?.Stop();
        AudioSourceControllerPool.PutInPool(this);
    }

    protected override void OnUpdate()
    {
        if (state != State.Playing || audioSource == null) return;
        if (!audioSource.Loop && !audioSource.IsPlaying && audioSource.Time == 0f) Stop();
    }

    public static void SetAudioSource(AudioSourceController controller, AudioSource source) => controller.audioSource = source;

    /// <summary>The light reset of a source going back to the pool.</summary>
    public static void ResetAudioSource(AudioSourceController controller)
    {
        var s = controller.audioSource;
        if (s == null) return;
        s.Volume = 1f;
        s.Loop = false;
        s.Mute = false;
        s.BypassEffects = false;
        s.BypassListenerEffects = false;
        s.BypassReverbZones = false;
        s.Priority = 128;
        s.Pitch = 1f;
        s.PanStereo = 0f;
        s.SpatialBlend = 0f;
        s.ReverbZoneMix = 1f;
    }
}

/// <summary>Idle sound sources kept for reuse; trimmed to <see cref="maxPool"/> at most once every <see cref="updateInterval"/> seconds.</summary>
public static class AudioSourceControllerPool
{
    public static readonly List<AudioSourceController> listAudioSourceController = new();
    public static int maxPool = 20;
    public static float updateInterval = 10f;
    public static float lastTimeUpdate;

    /// <summary>An idle controller from the pool, or a new one on a new object of the active scene.</summary>
    public static AudioSourceController GetFromPool()
    {
        var list = listAudioSourceController;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            list.RemoveAt(i);
            if (c == null || c.InUse) continue;
            var active = SceneManager.ActiveScene;
            if (!ReferenceEquals(c.SceneObject.Scene, active)) c.SceneObject.MoveToScene(active);
            if (c.audioSource != null)
            {
                // The source plays when its object wakes: no old clip may sound then.
                c.audioSource.Clip = null;
                AudioSystemUtility.ResetAudioSource(c.audioSource);
            }
            c.SceneObject.SetActive(true);
            return c;
        }
        var obj = new SceneObject("[ASC]");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var controller = obj.AddComponent<AudioSourceController>();
        AudioSourceController.SetAudioSource(controller, source);
        return controller;
    }

    /// <summary>Takes back a stopped controller: deactivates its object and resets its source lightly.</summary>
    public static void PutInPool(AudioSourceController controller)
    {
        if (controller == null || controller.state != AudioSourceController.State.Stop) return;
        if (!listAudioSourceController.Contains(controller)) listAudioSourceController.Add(controller);
        controller.SceneObject.SetActive(false);
        AudioSourceController.ResetAudioSource(controller);
    }

    public static void RemoveFromPool(AudioSourceController controller) => listAudioSourceController.Remove(controller);

    /// <summary>Destroys idle sources beyond <see cref="maxPool"/>, the last listed first.</summary>
    public static void ClearPoolIfMaximum()
    {
        var list = listAudioSourceController;
        if (list.Count <= maxPool) return;
        for (int i = list.Count - 1; i >= 0 && list.Count > maxPool; i--)
        {
            var c = list[i];
            if (c != null && c.InUse) continue;
            list.RemoveAt(i);
            if (c != null) EngineObject.Destroy(c.SceneObject);
        }
    }

    /// <summary>The periodic trim; the manager calls it every frame.</summary>
    public static void Update()
    {
        float now = Clock.UnscaledTime;
        if (now - lastTimeUpdate < updateInterval) return;
        lastTimeUpdate = now;
        ClearPoolIfMaximum();
    }

    // Sources of an old run are gone with it.
    internal static void ResetForNewRun()
    {
        listAudioSourceController.Clear();
        lastTimeUpdate = 0f;
    }
}

public static class AudioSystemUtility
{
    /// <summary>Puts a source back to plain 2D playback at full volume, silent and stopped.</summary>
    public static void ResetAudioSource(AudioSource source)
    {
        source.Stop();
        source.OutputAudioMixerGroup = null;
        source.Mute = false;
        source.BypassEffects = false;
        source.BypassListenerEffects = false;
        source.BypassReverbZones = false;
        source.PlayOnAwake = true;
        source.Loop = false;
        source.Priority = 128;
        source.Volume = 1f;
        source.Pitch = 1f;
        source.PanStereo = 0f;
        source.SpatialBlend = 0f;
        source.ReverbZoneMix = 1f;
        source.DopplerLevel = 1f;
        source.Spread = 0f;
        source.RolloffMode = AudioRolloffMode.Logarithmic;
        source.MinDistance = 1f;
        source.MaxDistance = 500f;
    }
}
