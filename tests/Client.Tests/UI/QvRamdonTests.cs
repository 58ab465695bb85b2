namespace Client.Tests.UI;

public class QvRamdonTests
{
    [Fact]
    public void Seed_zero_gives_the_known_sequence()
    {
        var r = new QvRamdon();
        Assert.Equal(38, r.Next());
        Assert.Equal(2531011, r.seed);
        Assert.Equal(new[] { 7719, 21238, 2437 }, new[] { r.Next(), r.Next(), r.Next() });
    }

    [Fact]
    public void Ranges_draw_once_or_not_at_all()
    {
        var r = new QvRamdon();
        Assert.Equal(5, r.Next(5, 5));
        Assert.Equal(9, r.Next(9, 3));
        Assert.Equal(0, r.seed);
        Assert.Equal(38, r.Next(0));
        r.seed = 0;
        Assert.Equal(38 % 7, r.Next(7));
        r.seed = 0;
        Assert.Equal(10 + 38 % 11, r.Next(10, 20));
        r.seed = 0;
        // A span that wraps to 0 adds the raw draw.
        Assert.Equal(int.MinValue + 38, r.Next(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Float_draws_are_the_masked_seed_scaled()
    {
        var r = new QvRamdon();
        var f = r.NextFloat();
        Assert.Equal((float)(2531011 / 2147483648.0), f);
        // The seed whose next value masks to 0x7fffffc0 or more rounds to exactly 1 as a float.
        r.seed = Before(0x7fffffc0);
        Assert.Equal(1f, r.NextFloat());
        r.seed = Before(0x7fffffff);
        Assert.True(r.NextDouble() < 1.0);
    }

    /// <summary>The seed that steps to <paramref name="next"/>.</summary>
    static int Before(int next)
    {
        // 214013 is odd, so the step is a bijection modulo 2^32; its inverse multiplier:
        uint inv = 1;
        for (var i = 0; i < 5; i++) inv *= 2 - 214013u * inv;
        return unchecked((int)(((uint)next - 2531011u) * inv));
    }
}
