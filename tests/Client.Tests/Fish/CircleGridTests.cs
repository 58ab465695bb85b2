/*
 * Checks that HitCircleSet gives the same answer through its index as a plain scan of the circles.
 * Circles are added first, Index is called with the widest reach to serve, and AnyMeets is queried
 * after that.
 */
using Fish;

namespace Client.Tests.Fish;

public class CircleGridTests
{
    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 0)]
    [InlineData(3, 200)]
    public void TheIndexedTestAgreesWithTheTestOfEveryCircle(int seed, int widest)
    {
        var random = new System.Random(seed);
        var set = new HitCircleSet(8);
        var circles = new List<(float x, float y, int r)>();
        for (var i = 0; i < 400; i++)
        {
            var c = ((float)(random.NextDouble() * 1400 - 700), (float)(random.NextDouble() * 800 - 400), random.Next(0, 60));
            circles.Add(c);
            // The set starts with room for 8 and receives 400, so space is reserved before each
            // Add.
            set.Reserve(1);
            set.Add(c.Item1, c.Item2, c.Item3, i);
        }

        set.Index(widest);
        var met = 0;
        for (var q = 0; q < 5000; q++)
        {
            // Queries range 100 units beyond the circles on each side, which also tries points
            // outside the occupied area.
            var x = (float)(random.NextDouble() * 1600 - 800);
            var y = (float)(random.NextDouble() * 1000 - 500);
            // Reaches up to the indexed width use the grid; wider ones the full scan.
            var reach = random.Next(-widest, widest + 20);
            var expected = circles.Any(c => TickMath.Meets(c.x, c.y, c.r, x, y, reach));
            Assert.Equal(expected, set.AnyMeets(x, y, reach));
            met += expected ? 1 : 0;
        }

        Assert.InRange(met, 50, 4950);
    }

    [Fact]
    public void ACircleOffTheFloatRangeLeavesEveryTestToTheFullScan()
    {
        var set = new HitCircleSet(4);
        // NaN has no place in a grid. The reach of 3 is within the indexed width, yet the finite
        // circle at (5, 5) must still be found.
        set.Add(float.NaN, 0, 10, 0);
        set.Add(5, 5, 10, 1);
        set.Index(10);
        Assert.True(set.AnyMeets(6, 6, 3));
        Assert.False(set.AnyMeets(100, 100, 3));
    }
}
