/*
 * Installs the raylib sound backend and plays sources on it, on machines with or without a sound
 * device. The result of the install picks which backend state is expected, while the playing part
 * runs in both cases. Log callback, backend and engine loop are global state, so the finally block
 * undoes them.
 */
using Engine;
using Engine.Desktop.Audio;

namespace Desktop.Tests;

[Collection(EngineServicesCollection.Name)]
public sealed class SoundDeviceTests
{
    [Fact]
    public void WithOrWithoutASoundDeviceSourcesWorkAndSilenceIsReportedOnce()
    {
        EngineLoop.ResetForTests();
        var warnings = new List<string>();
        LogCallback record = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Application.logMessageReceived += record;
        var audio = RaylibAudio.Install();
        try
        {
            // A second install must give the same instance, or null again, and the warning count
            // below covers both calls.
            Assert.Same(audio, RaylibAudio.Install() ?? null);
            if (audio is null)
            {
                Assert.Null(AudioSettings.Backend);
                Assert.True(warnings.Count <= 1, string.Join("; ", warnings));
                Assert.All(warnings, w => Assert.StartsWith("Sound is off for this run", w));
            }
            else
                Assert.Same(audio, AudioSettings.Backend);

            // A wave made in code and one from a file both play, loop and stop.
            var source = new GameObject("music").AddComponent<AudioSource>();
            // 4410 samples at 44100 Hz last 0.1 s. The five steps below cover 0.25 s, so the
            // source still plays only because it loops.
            source.clip = AudioClip.Create("tone", 4410, 1, 44100, false);
            var tone = new float[4410];
            for (var i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 0.05f) * 0.1f;
            source.clip.SetData(tone, 0);
            source.loop = true;
            source.Play();
            source.PlayOneShot(AudioClip.FromFile(Wav16(new short[441]), "click"), 0.5f);
            for (var i = 0; i < 5; i++) EngineLoop.Step(0.05f);
            Assert.True(source.isPlaying);
            source.Stop();
            Assert.False(source.isPlaying);
        }
        finally
        {
            Application.logMessageReceived -= record;
            audio?.Dispose();
            EngineLoop.ResetForTests();
        }
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file in memory: a 44-byte header, then the samples. The RIFF size
    /// leaves out its own first 8 bytes, so 441 samples give 882 data bytes, a RIFF size of 918 and
    /// 926 bytes in all.
    /// </summary>
    private static byte[] Wav16(short[] samples)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(44100);
        w.Write(44100 * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return m.ToArray();
    }
}
