/*
 * Covers sound files and sound playback. Clip tests build small WAV and OGG files in memory, load
 * them, and compare the format, length and samples, or the reason a broken file is refused. Source
 * tests advance playback with simulated frames and read the state back, some with no backend and
 * others with one that records its calls as text. That backend sits in a static setting, which is
 * cleared after each source test.
 */
using System.Buffers.Binary;
using Engine.Tests.Assets;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Integer samples are divided by half their range. 8-bit values are unsigned around 128, so
    /// 255 gives (255 - 128) / 128 = 127/128, while the wider ones are signed and little-endian:
    /// 0x400000 / 0x800000 = 0.5. Format 3 holds floats, which are taken as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F }, new[] { -1f, 0f, 32767f / 32768f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBF }, new[] { 0.5f, -1f })]
    public void WavSamplesOfEachDepthReadAsFloats(int format, int bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromFile(Wav.File(format, 8000, 1, bits, data), "w");
        Assert.Equal(expected.Length, clip.samples);
        var samples = new float[clip.samples];
        Assert.True(clip.GetData(samples, 0));
        Assert.Equal(expected, samples);
        Assert.Equal(".wav", clip.EncodedType);
    }

    [Fact]
    public void AStereoWavKnowsItsLength()
    {
        // The 44,100 values are shared by two channels, so each has 22,050 samples, and 22,050 /
        // 44,100 Hz = 0.5 seconds.
        var clip = AudioClip.FromFile(Wav.Pcm16(44100, 2, new short[44100]), "stereo");
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(22050, clip.samples);
        Assert.Equal(0.5f, clip.length);
    }

    [Fact]
    public void AnOggVorbisClipReadsChannelsRateAndLengthFromItsPages()
    {
        // The last page's granule position is the total sample count per channel: 44,100 / 22,050
        // Hz = 2 seconds. GetData returns false for this clip, so its samples cannot be read this
        // way.
        var clip = AudioClip.FromFile(Ogg(channels: 2, rate: 22050, lastGranule: 44100), "music", ".ogg");
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(2f, clip.length);
        Assert.False(clip.GetData(new float[4], 0));
        Assert.Equal(".ogg", clip.EncodedType);
    }

    /// <summary>
    /// Pairs a part of the expected message with a file that causes it. The slice to 36 bytes keeps
    /// the 12-byte RIFF header and the 24-byte format chunk, and so removes the data chunk
    /// entirely.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "neither a WAV nor an OGG", "MThd...."u8.ToArray() },
        { "cut short", Wav.File(1, 8000, 1, 16, new byte[100], declaredDataSize: 1000) },
        { "not supported", Wav.File(2, 8000, 1, 4, new byte[10]) },
        { "no sound data", Wav.File(1, 8000, 1, 16, [])[..36] },
        { "without Vorbis", Ogg(1, 8000, 10, codec: "opus!!"u8.ToArray()) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void FilesThatAreNotSoundsFailWithTheReason(string reason, byte[] file)
    {
        var e = Assert.Throws<FormatException>(() => AudioClip.FromFile(file, "bad"));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>An identification page and a last page with the given granule position.</summary>
    static byte[] Ogg(int channels, int rate, long lastGranule, byte[]? codec = null)
    {
        // Layout of the Vorbis identification packet: type 1, a six-byte codec name from byte 1, a
        // version left at zero, channels at byte 11 and the rate at byte 12. A replacement codec
        // name should also have six bytes, to stay clear of the later fields.
        var id = new byte[30];
        id[0] = 1;
        (codec ?? "vorbis"u8.ToArray()).CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return [.. Page(0, id), .. Page(lastGranule, new byte[10])];

        // Builds a 27-byte header, a segment table with one entry, then the packet. The packet
        // must be shorter than 255 bytes, because one table entry of 255 means that it continues.
        // Header fields not set here stay zero.
        static byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(page);
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }
    }
}

public sealed class AudioSourceTests : EngineTest
{
    /// <summary>
    /// Numbers are rounded to two decimals, so small float errors do not break the comparison of
    /// calls.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource source, AudioClip clip, float time) => Calls.Add($"play {clip.name} {time:0.##}");
        public void Stop(AudioSource source) => Calls.Add("stop");
        public void SetPaused(AudioSource source, bool paused) => Calls.Add(paused ? "pause" : "resume");
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume:0.##}");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Calls.Add($"shot {clip.name} {volume:0.##}");
    }

    /// <summary>
    /// At 1000 Hz one sample is one millisecond, so 0.25 seconds makes 250 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000, false);

    public override void Dispose()
    {
        AudioSettings.Backend = null;
        base.Dispose();
    }

    [Fact]
    public void HeadlessASourceKeepsItsStateThroughPlayPauseAndTheClipsEnd()
    {
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = Clip("a", 1f);
        Assert.False(source.isPlaying);

        source.Play();
        Assert.True(source.isPlaying);
        for (var i = 0; i < 5; i++) Frame(0.1f);
        // Compared to three decimals because the position is a sum of float steps.
        Assert.Equal(0.5f, source.time, 3);
        source.Pause();
        Assert.False(source.isPlaying);
        for (var i = 0; i < 5; i++) Frame(0.1f);
        Assert.Equal(0.5f, source.time, 3);
        source.UnPause();
        // Six frames take the position from 0.5 past the one-second end, with a frame to spare for
        // rounding.
        for (var i = 0; i < 6; i++) Frame(0.1f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Looping wraps the position: 1.5 seconds into a one-second clip is 0.5.
        for (var i = 0; i < 15; i++) Frame(0.1f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void VolumeIsClamped(float set, float expected)
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.volume = set;
        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void TheBackendHearsPlaysStopsVolumesAndScaledOneShots()
    {
        var backend = new RecordingBackend();
        AudioSettings.Backend = backend;
        var source = new GameObject("fx").AddComponent<AudioSource>();
        source.clip = Clip("loop", 0.25f);
        source.loop = true;
        source.volume = 0.5f;

        source.Play();
        source.PlayOneShot(Clip("click", 0.1f), 0.6f);
        Assert.True(source.isPlaying);
        Assert.Equal(1, source.oneShotCount);
        // The 0.25-second loop wraps within this frame and is played again from the 0.05 left
        // over. The 0.1-second click runs out in the same frame.
        Frame(0.3f);
        source.mute = true;
        source.Stop();
        source.PlayOneShot(null);

        // The volume is reported before the first play. The one-shot is scaled by the source's
        // volume, 0.6 * 0.5 = 0.3, muting is reported as volume 0, and the null one-shot adds no
        // entry.
        Assert.Equal(["volume 0.5", "volume 0.5", "play loop 0", "shot click 0.3", "play loop 0.05", "volume 0", "stop"], backend.Calls);
        Assert.Equal(0, source.oneShotCount);
    }

    [Fact]
    public void StopEndsTheOneShotsSoundingOnASourceWithoutAClip()
    {
        var backend = new RecordingBackend();
        AudioSettings.Backend = backend;
        var source = new GameObject("fx").AddComponent<AudioSource>();
        source.PlayOneShot(Clip("win", 1f));
        source.Stop();
        // The second Stop finds nothing sounding and must not reach the backend again.
        source.Stop();
        Assert.Equal(["shot win 1", "stop"], backend.Calls);
        Assert.Equal(0, source.oneShotCount);
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipWhenTheSourceComesAlive()
    {
        var template = new GameObject("t");
        // The object is inactive while the component is added, so the clip can be assigned before
        // the source comes alive.
        template.SetActive(false);
        var source = template.AddComponent<AudioSource>();
        source.clip = Clip("a", 1f);
        Assert.False(source.isPlaying);
        template.SetActive(true);
        Assert.True(source.isPlaying);
        template.SetActive(false);
        Assert.False(source.isPlaying);
    }
}
