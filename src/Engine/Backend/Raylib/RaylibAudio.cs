/*
 * Plays clips by loading each one's samples into raylib once and giving every voice an alias,
 * which shares those samples but keeps its own playback state. The constructor settles whether
 * there is a device, and without one CreateVoice returns null. The loaded sound is cached on the
 * clip and also listed here, so that Dispose can unload it before the device closes. Voices check
 * their owner's disposed flag, so one that outlives the back end does nothing.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// Sound through raylib's audio device. The device is opened only in the desktop host and only when audio is not
/// switched off; when it fails to open (no sound card) everything stays silent, and the sound library's complaints
/// are kept off the console.
/// </summary>
internal sealed partial class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly List<Sound> baseSounds = new();
    private bool disposed;

    public RaylibAudio()
    {
        if (Application.AudioDisabled || Application.IsHeadless) return;
        // Two silencers are needed: the first covers raylib's own log, the second what native
        // libraries write straight to standard error. Both end with this block, so the message
        // below is still seen.
        using (RaylibLog.Quiet(TraceLogLevel.None))
        using (QuietStderr.Begin())
        {
            RL.InitAudioDevice();
            IsAvailable = RL.IsAudioDeviceReady();
        }
        if (!IsAvailable) EngineLog.Info("No audio device: the game runs silent.");
    }

    public bool IsAvailable { get; private set; }

    private unsafe Sound? BaseSound(AudioClip clip)
    {
        if (clip.BackendHandle is Sound s) return s;
        if (clip.Samples.Length == 0) return null;
        Sound made;
        fixed (short* p = clip.Samples)
        {
            // SampleCount takes frames, not single values: one second of stereo at 44100 Hz is
            // 44100 here, though the array holds 88200 shorts.
            var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            made = RL.LoadSoundFromWave(wave);
        }
        // A failed load is not cached, so the next voice asked of this clip tries again.
        if (made.FrameCount == 0) return null;
        clip.BackendHandle = made;
        baseSounds.Add(made);
        return made;
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!IsAvailable || disposed) return null;
        var b = BaseSound(clip);
        if (b == null) return null;
        return new Voice(this, RL.LoadSoundAlias(b.Value));
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudio owner;
        private Sound sound;
        private bool gone;
        public Voice(RaylibAudio owner, Sound s) { this.owner = owner; sound = s; }
        /// <summary>
        /// False once the voice or its owner is disposed; by then the sound or the whole device may
        /// be gone, so no raylib call may follow.
        /// </summary>
        private bool Live => !gone && !owner.disposed;
        public void Play() { if (Live) RL.PlaySound(sound); }
        public void Stop() { if (Live) RL.StopSound(sound); }
        public void Pause() { if (Live) RL.PauseSound(sound); }
        public void Resume() { if (Live) RL.ResumeSound(sound); }
        public void SetVolume(float v) { if (Live) RL.SetSoundVolume(sound, v); }
        public void SetPitch(float p) { if (Live) RL.SetSoundPitch(sound, p); }
        // raylib pans 1 left .. 0 right.
        public void SetPan(float pan) { if (Live) RL.SetSoundPan(sound, 0.5f - pan * 0.5f); }
        public void Dispose()
        {
            if (!Live) { gone = true; return; }
            gone = true;
            RL.StopSound(sound);
            RL.UnloadSoundAlias(sound);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before anything is freed, which turns the remaining voices inert.
        disposed = true;
        if (!IsAvailable) return;
        foreach (var s in baseSounds) RL.UnloadSound(s);
        baseSounds.Clear();
        RL.CloseAudioDevice();
    }

    /// <summary>Points the process's standard error at /dev/null for a moment (ALSA writes there directly).</summary>
    private static partial class QuietStderr
    {
        [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
        [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int fd, int fd2);
        [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);

        public static IDisposable Begin()
        {
            if (!OperatingSystem.IsLinux()) return new Restore(-1);
            try
            {
                int saved = dup(2);
                // Flag 1 opens for writing only.
                int devnull = open("/dev/null", 1);
                if (saved < 0 || devnull < 0) return new Restore(-1);
                // Descriptor 2 now refers to /dev/null by itself, so the extra descriptor can be
                // closed at once. This affects the whole process, other threads included, until
                // Restore runs.
                dup2(devnull, 2);
                close(devnull);
                return new Restore(saved);
            }
            catch (DllNotFoundException) { return new Restore(-1); }
            catch (EntryPointNotFoundException) { return new Restore(-1); }
        }

        private sealed class Restore : IDisposable
        {
            private int saved;
            public Restore(int saved) { this.saved = saved; }
            public void Dispose()
            {
                // Negative means nothing was redirected or it was already put back, so a second
                // Dispose is harmless.
                if (saved < 0) return;
                dup2(saved, 2);
                close(saved);
                saved = -1;
            }
        }
    }
}
