/*
 * Turns WAV and Ogg Vorbis files, or float samples, into 16-bit sample arrays, and writes such an
 * array back as WAV bytes. A loader registered at module start resolves a resource path, then goes
 * through LoadWav and FromWav, or through FromOgg and the installed decoder, by file extension.
 * Unreadable files and unsupported WAV data are logged and give null instead of an exception. Each
 * way of making a clip ends in the constructor, which checks channel count and rate.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// A sound: 16-bit PCM samples (interleaved by channel) with a rate. Loaded from WAV files (8, 16, 24 or 32-bit PCM and
/// 32-bit float) or Ogg Vorbis files under the assets folder, or made in code. <c>Resources.Load&lt;AudioClip&gt;("Audio/click")</c> finds
/// "Audio/click.wav".
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        // The array is kept, not copied, so a caller that changes it afterwards changes the clip.
        Name = name; Samples = samples; Channels = channels; Frequency = frequency;
    }

    public string Name { get; set; }
    public short[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>
    /// Seconds, by float division: 22050 frames at 44100 Hz give 0.5.
    /// </summary>
    public float Length => FrameCount / (float)Frequency;

    /// <summary>Backend data (a loaded sound); made on first play.</summary>
    internal object? BackendHandle;

    /// <summary>A clip from mono float samples in -1..1.</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> mono, int frequency)
    {
        var s = new short[mono.Length];
        // Rounds to the nearest step and clamps before the cast, so loud input saturates instead
        // of wrapping: 1.5 becomes 49150 or so, then 32767.
        for (int i = 0; i < mono.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(mono[i] * 32767f), short.MinValue, short.MaxValue);
        return new AudioClip(name, s, 1, frequency);
    }

    public static AudioClip? LoadWav(string path)
    {
        // Only I/O and access failures are caught here; bad content is FromWav's to report.
        try { return FromWav(Path.GetFileNameWithoutExtension(path), RegularFile.ReadAllBytes(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { EngineLog.Error($"Sound file could not be read: {path} ({ex.Message})"); return null; }
    }

    /// <summary>Reads a RIFF WAVE file; null (with an error logged) for anything else.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data)
    {
        // The length test comes first, because the slices after it would throw on fewer than 12
        // bytes.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            EngineLog.Error($"Not a WAV file: {name}");
            return null;
        }
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        // Walks the chunks in whatever order they come, skipping unknown ones, until no 8-byte
        // chunk header fits.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // A size larger than what is left is cut to the remaining bytes, so a truncated file
            // still yields the samples it has and the cast to int cannot overflow.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4)), (uint)(data.Length - pos - 8));
            var body = data.Slice(pos + 8, size);
            // The reads below reach byte 16 of the body; a shorter chunk is passed over and the
            // file then fails the haveFmt test.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE is the extensible format, whose real format code is the first two bytes
                // of the sub-format field at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8)) { pcm = body; haveData = true; }
            // RIFF chunks are padded to an even length: a body of 5 bytes moves on by 8 + 5 + 1 =
            // 14.
            pos += 8 + size + (size & 1);
        }
        // A rate above int.MaxValue turned negative in the cast and is refused here too.
        if (!haveFmt || !haveData || channels < 1 || channels > 2 || rate <= 0 || !(format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits == 32))
        {
            EngineLog.Error($"Unsupported WAV format in {name} (format {format}, {channels} channels, {bits} bits).");
            return null;
        }
        int bytes = bits / 8;
        // Integer division drops a partial sample and then a partial frame: 11 bytes of 16-bit
        // stereo give 5 samples, then 4.
        int count = pcm.Length / bytes / channels * channels;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            var b = pcm.Slice(i * bytes, bytes);
            // All formats are brought to 16 bits. 8-bit samples are unsigned around 128, so 0
            // becomes -32768 and 255 becomes 32512. 24-bit and 32-bit samples keep their top two
            // bytes, which hold the sign.
            samples[i] = format == 3
                ? (short)Math.Clamp((int)(BinaryPrimitives.ReadSingleLittleEndian(b) * 32767f), short.MinValue, short.MaxValue)
                : bits switch
                {
                    8 => (short)((b[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(b),
                    24 => (short)((b[2] << 8) | b[1]),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(b) >> 16),
                };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk and 8 for the
        // data chunk's id and size. The RIFF size leaves out its own first 8 bytes, hence 36 plus
        // the data.
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]); "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)Frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(Frequency * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Samples[i]);
        return b;
    }

    public override string ToString() => Name;

    /// <summary>Decodes an Ogg Vorbis file (on the CPU; no sound device needed).</summary>
    public static AudioClip? FromOgg(string name, byte[] data)
    {
        // Null when no decoders are installed as well as when the data cannot be decoded; both get
        // the same message.
        var decoded = Backend.Decoders.DecodeOgg(data);
        if (decoded is not { } d)
        {
            EngineLog.Error($"Not a readable Ogg Vorbis file: {name}");
            return null;
        }
        return new AudioClip(name, d.samples, d.channels, d.rate);
    }

    /// <summary>
    /// The runtime runs this when the module is initialised, so no start-up code has to call it.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterLoader() => Resources.RegisterLoader<AudioClip>(path =>
    {
        var file = Resources.ResolveFile(path, ".wav", ".ogg");
        if (file == null) return null;
        // Ignores case, so "click.OGG" also takes the Vorbis path; anything else is read as WAV.
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            try { return FromOgg(Path.GetFileNameWithoutExtension(file), RegularFile.ReadAllBytes(file)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { EngineLog.Error($"Sound file could not be read: {file} ({ex.Message})"); return null; }
        }
        return LoadWav(file);
    });
}
