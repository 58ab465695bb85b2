/*
 * Pins down the arithmetic that the client must share with the server: the random generators, the
 * angle function, the unit conversions and the float to tick conversion. Both rule sets, Fish and
 * ParvoFish, are held to the same sequence and headings. Expected floats are compared exactly, so
 * a change of precision or of the order of operations can fail a test even if the result looks
 * equal.
 */
using Fish;
using ParvoFish;

namespace Client.Tests.Fish;

public class GeneratorTests
{
    [Theory]
    [InlineData(0, new[] { 38, 7719, 21238, 2437, 8855, 11797 })]
    [InlineData(1, new[] { 41, 18467, 6334 })]
    public void BothGeneratorsDrawTheServersSequence(int seed, int[] expected)
    {
        var a = new FishRamdon { seed = seed };
        var b = new ParvoFishRamdon { seed = seed };
        // Both generators step in turn and must agree at each draw, not just at the first.
        foreach (var e in expected)
        {
            Assert.Equal(e, a.Next());
            Assert.Equal(e, b.Next());
        }
    }

    [Fact]
    public void SeedWrapsAroundAt32Bits()
    {
        var g = new FishRamdon { seed = int.MaxValue };
        g.Next();
        // The seed update is a multiply and add in 32 bits that must wrap; in a checked context it
        // would throw for this seed.
        Assert.Equal(unchecked(int.MaxValue * 214013 + 2531011), g.seed);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void EmptyRangeGivesItsMinimumWithoutADraw(int low, int hi)
    {
        var g = new FishRamdon { seed = 99 };
        Assert.Equal(5, g.Next(low, hi));
        Assert.Equal(99, g.seed);
    }

    /// <summary>
    /// The first draw from seed 0 is 38. A bound of 0 returns it whole, 38 % 10 is 8, and 38 % -7
    /// is 3 because the remainder takes the sign of the dividend.
    /// </summary>
    [Theory]
    [InlineData(0, 38)]
    [InlineData(10, 8)]
    [InlineData(-7, 3)]
    public void BoundedDrawIsTheRemainder(int hi, int expected) =>
        Assert.Equal(expected, new FishRamdon().Next(hi));

    /// <summary>
    /// The maximum is included: 10 to 20 has 11 values, and 38 % 11 = 5 gives 15.
    /// </summary>
    [Fact]
    public void RangeDrawAddsTheRemainderToTheMinimum() =>
        Assert.Equal(10 + 38 % 11, new FishRamdon().Next(10, 20));

    [Fact]
    public void FloatDrawsScaleTheLow31BitsOfTheNewSeed()
    {
        // From seed 0 the new seed is the added constant alone, 2531011, and dividing by 2 to the
        // power 31 keeps the result below 1.
        Assert.Equal(2531011 / 2147483648.0, new FishRamdon().NextDouble());
        Assert.Equal((float)(2531011 / 2147483648.0), new ParvoFishRamdon().NextFloat());
        var g = new FishRamdon { seed = 1 };
        Assert.Equal((double)(unchecked(214013 + 2531011) & 0x7FFFFFFF) / 2147483648.0, g.NextDouble());
    }
}

public class ConverterTests
{
    /// <summary>
    /// Length does not matter, (0, 5) gives the same as (0, 1), and the zero vector gives 0 instead
    /// of NaN. Negative y ends in the upper half of the range, as (0, -1) gives three quarters of a
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(0, 1, 1.5707964f)]
    [InlineData(-1, 0, 3.1415927f)]
    [InlineData(0, -1, 4.712389f)]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 5, 1.5707964f)]
    [InlineData(-9, 0, 3.1415927f)]
    [InlineData(3, 4, 0.92729527f)] // asin of the float quotient 0.8f, not the exact angle
    [InlineData(1, -1, 5.4977875f)]
    public void AngleFromVectorGivesAHeadingIn0To2Pi(int x, int y, float expected)
    {
        Assert.Equal(expected, FishAlgorithm.AngleFromVector(x, y));
        Assert.Equal(expected, ParvoFishAlgorithm.AngleFromVector(x, y));
    }

    [Fact]
    public void ServerUnitsConvertInTheirOwnPrecision()
    {
        // Server angles are hundredths of a degree, so 18000 is half a turn.
        Assert.Equal(3.1415927f, FishAlgorithm.Angle2Float(18000));
        Assert.Equal(1.5707964f, FishAlgorithm.Angle2Float(9000));
        Assert.Equal(0.017453292f, FishAlgorithm.AV2Float(100));
        Assert.Equal(1.1f, FishAlgorithm.Speed2Float(50));
        Assert.Equal(0.022f, ParvoFishAlgorithm.Speed2Float(1));
        Assert.Equal(0.00022f, ParvoFishAlgorithm.DeltaSpeed2Float(1));
    }

    /// <summary>
    /// Fractions are cut toward zero. Negative values keep their signed bits, so -2.5 becomes -2,
    /// or 0xFFFFFFFE; -3e9 stops at the lowest int and 5e9 at the highest uint.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2u)]
    [InlineData(-0.5f, 0u)]
    [InlineData(-2.5f, 0xFFFFFFFEu)]
    [InlineData(-3e9f, 0x80000000u)]
    [InlineData(5e9f, 4294967295u)]
    [InlineData(float.PositiveInfinity, 4294967295u)]
    [InlineData(float.NaN, 0u)]
    public void TickConversionKeepsNegativeBitsAndSaturates(float v, uint expected) =>
        Assert.Equal(expected, TickMath.TickOf(v));
}
