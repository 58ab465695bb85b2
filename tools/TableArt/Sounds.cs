namespace TableArt;

/// <summary>The table's effect sounds, synthesised: 16-bit mono PCM at 22,050 Hz.</summary>
public static class Sounds
{
    const int Rate = 22050;

    /// <summary>A shot: a falling tone over a short burst of noise.</summary>
    public static byte[] Shot()
    {
        var noise = new Random(7);
        return Wave(0.16, t =>
        {
            var f = 900 * Math.Pow(250.0 / 900, t / 0.16);
            var tone = Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sign(Math.Sin(2 * Math.PI * f * 0.5 * t));
            var burst = t < 0.015 ? (noise.NextDouble() * 2 - 1) * (1 - t / 0.015) : 0;
            return 0.5 * tone * Math.Exp(-t * 22) + 0.5 * burst;
        });
    }

    /// <summary>A catch: three rising bell tones.</summary>
    public static byte[] Catch() => Wave(0.5, t =>
    {
        double sum = 0;
        var notes = new[] { (At: 0.0, F: 1046.5), (At: 0.07, F: 1318.5), (At: 0.14, F: 1568.0) };
        foreach (var (at, f) in notes)
        {
            if (t < at) continue;
            var u = t - at;
            sum += (Math.Sin(2 * Math.PI * f * u) + 0.35 * Math.Sin(2 * Math.PI * f * 2.76 * u)) * Math.Exp(-u * 9);
        }
        return 0.3 * sum;
    });

    /// <summary>Coins: metallic pings at seeded moments.</summary>
    public static byte[] Coins()
    {
        var r = new Random(11);
        var pings = Enumerable.Range(0, 6).Select(_ => (At: r.NextDouble() * 0.22, F: 2400 + r.NextDouble() * 900)).ToArray();
        return Wave(0.35, t =>
        {
            double sum = 0;
            foreach (var (at, f) in pings)
                if (t >= at) sum += Math.Sin(2 * Math.PI * f * (t - at)) * Math.Exp(-(t - at) * 30);
            return 0.25 * sum;
        });
    }

    /// <summary>A WAV file of the signal over the time, clipped to [-1, 1] and faded in and out over 2 ms.</summary>
    static byte[] Wave(double seconds, Func<double, double> signal)
    {
        var count = (int)(seconds * Rate);
        using var data = new MemoryStream();
        using var w = new BinaryWriter(data);
        w.Write("RIFF"u8);
        w.Write(36 + count * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(count * 2);
        var fade = Rate / 500;
        for (var i = 0; i < count; i++)
        {
            var v = Math.Clamp(signal((double)i / Rate), -1, 1) * Math.Min(1.0, Math.Min(i, count - 1 - i) / (double)fade);
            w.Write((short)Math.Round(v * 32000));
        }
        w.Flush();
        return data.ToArray();
    }
}
