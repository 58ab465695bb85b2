using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound: its sample format and length and, for WAV files and clips made in code, the samples
/// (interleaved, -1 to 1). An OGG Vorbis clip keeps its file for the audio backend to decode and
/// reads only its length from the headers.
/// </summary>
public sealed class AudioClip : Object
{
    float[]? m_Samples;

    AudioClip(string name, int samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The encoded file the clip came from ("wav" or "ogg" bytes), for the backend; null for clips made in code.</summary>
    public ReadOnlyMemory<byte> EncodedFile { get; private set; }

    /// <summary>The file type of <see cref="EncodedFile"/>: ".wav" or ".ogg".</summary>
    public string EncodedType { get; private set; } = "";

    /// <summary>Changes whenever the samples change, so a backend knows to rebuild its copy.</summary>
    public int Version { get; private set; }

    /// <summary>What the audio backend keeps for this clip.</summary>
    public object? BackendData { get; set; }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name ?? "", lengthSamples, channels, frequency) { m_Samples = new float[(long)lengthSamples * channels] };
    }

    /// <summary>Copies samples out, from <paramref name="offsetSamples"/> frames in; false when the clip holds no samples (OGG).</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (!Range(data, offsetSamples, out var start, out var n)) return false;
        Array.Copy(m_Samples!, start, data, 0, n);
        return true;
    }

    /// <summary>Where frame <paramref name="offsetSamples"/> starts in the samples, and how many of <paramref name="data"/> fit from there.</summary>
    bool Range(float[] data, int offsetSamples, out long start, out int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        (start, count) = (0, 0);
        if (m_Samples is null || offsetSamples < 0) return false;
        start = (long)offsetSamples * channels;
        count = (int)Math.Min(data.Length, Math.Max(0, m_Samples.Length - start));
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (!Range(data, offsetSamples, out var start, out var n)) return false;
        Array.Copy(data, 0, m_Samples!, start, n);
        EncodedFile = default;
        EncodedType = "";
        Version++;
        return true;
    }

    internal float[]? Samples => m_Samples;

    /// <summary>A clip from a WAV (PCM 8, 16, 24 or 32 bits, or 32-bit float) or OGG Vorbis file; <see cref="FormatException"/> when the bytes are neither.</summary>
    public static AudioClip FromFile(byte[] file, string name, string extension = "")
    {
        ArgumentNullException.ThrowIfNull(file);
        var span = file.AsSpan();
        AudioClip clip;
        if (span.StartsWith("RIFF"u8)) clip = ReadWav(span, name);
        else if (span.StartsWith("OggS"u8)) clip = ReadOggVorbis(span, name);
        else throw new FormatException($"'{name}{extension}' is neither a WAV nor an OGG Vorbis file");
        clip.EncodedFile = file;
        clip.EncodedType = span.StartsWith("RIFF"u8) ? ".wav" : ".ogg";
        return clip;
    }

    static AudioClip ReadWav(ReadOnlySpan<byte> d, string name)
    {
        if (d.Length < 12 || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new FormatException($"'{name}' is not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) throw new FormatException($"'{name}': the format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                // The extensible form names the real format in its sub-format's first two bytes.
                if (format == 0xFFFE && size >= 40 && body + 26 <= d.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new FormatException($"'{name}': the data chunk comes before the format chunk");
                if (format != 1 && format != 3) throw new FormatException($"'{name}': WAV format {format} is not supported (PCM or float only)");
                if (format == 1 && bits is not (8 or 16 or 24 or 32) || format == 3 && bits != 32 || rate <= 0)
                    throw new FormatException($"'{name}': {bits}-bit samples at {rate} Hz are not supported");
                if (body + (long)size > d.Length) throw new FormatException($"'{name}': the sound data is cut short");
                var bytesPerFrame = bits / 8 * channels;
                var frames = (int)(size / bytesPerFrame);
                var clip = Create(name, frames, channels, rate, false);
                Decode(d.Slice(body, frames * bytesPerFrame), format, bits, clip.m_Samples!);
                return clip;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new FormatException($"'{name}': the WAV file has no sound data");
    }

    static void Decode(ReadOnlySpan<byte> d, int format, int bits, float[] into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(d.Slice(i * 4, 4)),
                (_, 8) => (d[i] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(d.Slice(i * 2, 2)) / 32768f,
                (_, 24) => ((d[i * 3] | d[i * 3 + 1] << 8 | (sbyte)d[i * 3 + 2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(d.Slice(i * 4, 4)) / 2147483648f,
            };
        }
    }

    /// <summary>Reads channels and rate from the identification header and the length from the last page's granule position.</summary>
    static AudioClip ReadOggVorbis(ReadOnlySpan<byte> d, string name)
    {
        if (d.Length < 27 + 1 + 30) throw new FormatException($"'{name}': the OGG file is cut short");
        var segments = d[26];
        var packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new FormatException($"'{name}' is an OGG file without Vorbis sound");
        int channels = d[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(packet + 12, 4));
        if (channels < 1 || rate <= 0) throw new FormatException($"'{name}': the Vorbis header is not valid");
        long granule = 0;
        for (var i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || !d.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
            if (granule >= 0) break;
        }
        return new AudioClip(name, (int)Math.Clamp(granule, 0, int.MaxValue), channels, rate);
    }
}
