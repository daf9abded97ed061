/*
 * Checks the audio code from file bytes to effective volume. Wav builds small files in memory,
 * which the theory decodes and sends through ToWav and back; other tests feed in broken files and
 * load the shipped effects. The playback test steps a headless host by 0.1 s a frame and reads the
 * source's position after each action. The mixer test sets decibel values on a chain of groups and
 * reads the gain that reaches a source.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Writes a 44-byte header and then the samples. Format 1 is integer PCM and 3 is IEEE float.
    /// Offsets 28 to 33, the byte rate and block align, stay zero, so the cases also show that
    /// decoding does not depend on them.
    /// </summary>
    private static byte[] Wav(int format, int channels, int bits, int rate, byte[] data)
    {
        var b = new byte[44 + data.Length];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(s[8..]);
        // Length of the format chunk's body, offsets 20 to 35; this is what puts the data chunk at
        // 36.
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    public static IEnumerable<object[]> WavCases()
    {
        // Eight-bit samples are unsigned around 128: 255 gives (255 - 128) << 8 = 32512, and 0
        // gives -128 << 8 = -32768.
        yield return new object[] { Wav(1, 1, 8, 8000, new byte[] { 128, 255, 0 }), 1, new short[] { 0, 127 << 8, -32768 } };
        // Little-endian and interleaved: one frame, with 1 on the left and 0xFFFF = -1 on the
        // right.
        yield return new object[] { Wav(1, 2, 16, 8000, new byte[] { 1, 0, 0xFF, 0xFF }), 2, new short[] { 1, -1 } };
        // Floats scale by 32767 and lose their fraction: 0.5 gives 16383.5, cut to 16383, and -1
        // gives -32767.
        yield return new object[] { Wav(3, 1, 32, 8000, BitConverter.GetBytes(0.5f).Concat(BitConverter.GetBytes(-1f)).ToArray()), 1, new short[] { 16383, -32767 } };
        // The 24-bit value 0x400000 keeps its upper 16 bits, 0x4000.
        yield return new object[] { Wav(1, 1, 24, 8000, new byte[] { 0, 0, 0x40 }), 1, new short[] { 0x4000 } };
    }

    [Theory]
    [MemberData(nameof(WavCases))]
    public void WavFormatsDecodeToSixteenBit(byte[] file, int channels, short[] samples)
    {
        var clip = AudioClip.FromWav("t", file)!;
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(samples, clip.Samples);
        // Samples are already 16-bit here, so writing and reading them again must lose nothing.
        var again = AudioClip.FromWav("t", clip.ToWav())!;
        Assert.Equal(clip.Samples, again.Samples);
        Assert.Equal(clip.Frequency, again.Frequency);
    }

    /// <summary>
    /// The first input is shorter than any header; the second has a valid RIFF tag but the form
    /// type of an AVI file, so checking the first four bytes alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    public void BadFilesAreRefusedWithAnError(byte[] file)
    {
        using var expectedErrors = LogExpect.Errors("Not a WAV file: bad");
        var errors = new List<string>();
        void Log(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        using var host = new HeadlessHost();
        EngineLog.MessageLogged += Log;
        try { Assert.Null(AudioClip.FromWav("bad", file)); host.RunFrames(1); }
        finally { EngineLog.MessageLogged -= Log; }
        // Counted after a further frame, so the refused load and that frame together log exactly
        // one error.
        Assert.Single(errors);
    }

    [Fact]
    public void UnreadableOggIsRefused()
    {
        using var host = new HeadlessHost();
        // The signature is right and only the rest is junk, so the refusal has to come from
        // reading past the first four bytes.
        Assert.Null(AudioClip.FromOgg("bad", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 1, 2, 3, 4 }));
    }

    [Fact]
    public void ShippedEffectsLoadFromAssets()
    {
        using var host = new HeadlessHost();
        foreach (var name in new[] { "button_click", "tingting", "popup_win", "music_loop" })
        {
            var clip = Resources.Load<AudioClip>("Audio/" + name);
            Assert.NotNull(clip);
            // Wide bounds in seconds: they catch an empty clip or a wrong sample rate without
            // tying the test to exact lengths.
            Assert.InRange(clip!.Length, 0.03f, 10f);
        }
        Assert.Null(Resources.Load<AudioClip>("Audio/no_such_sound"));
    }

    [Fact]
    public void PlaybackKeepsRealTimeAndEndsSilentlyWithoutADevice()
    {
        var logged = new List<LogEntry>();
        using var host = new HeadlessHost(fixedStep: 0.1f);
        // Collects entries of every level, since the last assertion allows nothing but Info. The
        // -= in the finally block works because two delegates for the same method on the same list
        // compare equal.
        EngineLog.MessageLogged += logged.Add;
        try
        {
            AudioSource? src = null;
            host.Invoke(() =>
            {
                src = new SceneObject("s").AddComponent<AudioSource>();
                src.Clip = AudioClip.FromFloats("half", new float[11025], 22050); // 0.5 s
                src.Play();
                Clock.TimeScale = 0; // game time stopped: sounds go on
            });
            // Three frames of 0.1 s move the position to 0.3 s although game time stands still.
            host.RunFrames(3);
            Assert.True(host.Invoke(() => src!.IsPlaying));
            Assert.Equal(0.3f, host.Invoke(() => src!.Time), 0.001f);
            host.Invoke(() => src!.Pause());
            // A paused source holds its position however many frames pass.
            host.RunFrames(5);
            Assert.Equal((false, true, 0.3f), host.Invoke(() => (src!.IsPlaying, src.IsPaused, src.Time)));
            host.Invoke(() => src!.UnPause());
            // 0.3 + 0.3 s runs past the 0.5 s clip, so the source stops by itself and its position
            // returns to 0.
            host.RunFrames(3);
            Assert.Equal((false, 0f), host.Invoke(() => (src!.IsPlaying, src.Time)));

            host.Invoke(() => { src!.Loop = true; src.Play(); });
            // 1.2 s of a 0.5 s loop is two full rounds and 0.2 s.
            host.RunFrames(12);
            Assert.True(host.Invoke(() => src!.IsPlaying));
            Assert.Equal(0.2f, host.Invoke(() => src!.Time), 0.001f);
            host.Invoke(() => src!.Play()); // restarts
            Assert.Equal(0f, host.Invoke(() => src!.Time));
            host.Invoke(() => src!.SceneObject.SetActive(false));
            Assert.False(host.Invoke(() => src!.IsPlaying));
            // The time scale is static, so it is set back before the test ends.
            host.Invoke(() => Clock.TimeScale = 1);
        }
        finally { EngineLog.MessageLogged -= logged.Add; }
        Assert.DoesNotContain(logged, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The gain is 10^(dB / 20), and decibels add up along the group chain: -6 and -6 make -12 dB,
    /// or 0.251. At -80 dB the factor is 0.0001, which the tolerance below counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6f, 0f, 0.501f)]
    [InlineData(-6f, -6f, 0.251f)]
    [InlineData(-80f, 0f, 0f)]
    [InlineData(-30f, 0f, 0.0316f)]
    public void MixerParametersInDecibelsScaleTheSources(float sfxDb, float masterDb, float gain)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var mixer = new AudioMixer("Main");
            var sfx = mixer.AddGroup("SFX");
            // UI hangs under SFX, which hangs under Master. The source plays through UI, so it is
            // scaled only by what its ancestors are set to.
            var ui = mixer.AddGroup("UI", sfx);
            mixer.ExposeVolume("SFX", sfx);
            mixer.ExposeVolume("Master", mixer.Master);
            Assert.True(mixer.SetFloat("SFX", sfxDb));
            Assert.True(mixer.SetFloat("Master", masterDb));
            // A name that was not exposed is reported by the return value, for writing and reading
            // alike.
            Assert.False(mixer.SetFloat("Music", 0));
            Assert.False(mixer.GetFloat("Music", out _));
            Assert.True(mixer.GetFloat("SFX", out var back));
            Assert.Equal(sfxDb, back);
            Assert.Equal(new[] { ui }, mixer.FindMatchingGroups("Master/SFX/UI"));

            var src = new SceneObject("s").AddComponent<AudioSource>();
            src.OutputAudioMixerGroup = ui;
            src.Volume = 0.5f;
            Assert.Equal(0.5f * gain, src.EffectiveVolume, 0.002f);
            src.Mute = true;
            Assert.Equal(0f, src.EffectiveVolume);
        });
    }
}
