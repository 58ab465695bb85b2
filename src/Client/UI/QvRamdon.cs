/// <summary>A seeded generator for the scripts: seed = seed x 214013 + 2531011 with 32-bit wrap-around.</summary>
public class QvRamdon
{
    public int seed;

    const double TwoToMinus31 = 1.0 / 2147483648.0;

    int Step() => seed = unchecked(seed * 214013 + 2531011);

    /// <summary>0 to 32767.</summary>
    public int Next() => (Step() >> 16) & 0x7fff;

    public int Next(int hi)
    {
        var r = Next();
        return hi == 0 ? r : r % hi;
    }

    /// <summary>From <paramref name="low"/> to <paramref name="hi"/>, both included; <paramref name="low"/> without a draw when the range is empty.</summary>
    public int Next(int low, int hi)
    {
        if (hi <= low) return low;
        var r = Next();
        var span = unchecked(hi - low + 1);
        return unchecked(span == 0 ? low + r : low + r % span);
    }

    public float NextFloat() => (float)NextDouble();

    public double NextDouble() => (Step() & 0x7fffffff) * TwoToMinus31;
}
