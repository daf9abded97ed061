using Engine.Audio;

namespace Engine.Backend;

/// <summary>What the engine needs from a sound device. Without one (headless, --no-audio, no device) sources still keep time but stay silent.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    /// <summary>A playable voice of a clip, or null when the clip cannot be played.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing instance of a clip on the device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void SetPan(float pan);
}
