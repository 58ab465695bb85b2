/*
 * Checks the collision shapes and the vector helpers under them, working from single shapes up to
 * a whole fish. Circles and rectangles answer in their own coordinates, ComplexBody places several
 * of them and rejects far points by a bounding circle, and Algorithm.HitTest first turns a world
 * point into the frame of a path's heading. Nothing here steps an engine, so each test stands
 * alone.
 */
using Engine;
using Fish;
using Path = Fish.Path;

namespace Client.Tests.Fish.Paths;

public class BodyTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Theory]
    [InlineData(14.9f, 0f, true)]
    [InlineData(15f, 0f, false)]
    [InlineData(0f, -14.9f, true)]
    public void ACircleIsTouchedInsideTheSumOfTheRadii(float x, float y, bool hit) =>
        Assert.Equal(hit, new CircleBody(10).HitTest(V(x, y), 5));

    /// <summary>
    /// The half sizes are 10 and 5, and the radius 2 widens one axis at a time: a hit needs |x|
    /// &lt; 12 with |y| &lt; 5, or |x| &lt; 10 with |y| &lt; 7. The point (10.5, 5.5) is only 0.7
    /// from the corner, yet it misses.
    /// </summary>
    [Theory]
    [InlineData(11.9f, 0f, true)]
    [InlineData(12f, 0f, false)]
    [InlineData(0f, 6.9f, true)]
    [InlineData(0f, -7f, false)]
    [InlineData(10.5f, 5.5f, false)]
    [InlineData(9.9f, 6.9f, true)]
    [InlineData(11f, 4.9f, true)]
    public void ARectangleGrowsAlongOneAxisAtATimeSoItsCornersStaySquare(float x, float y, bool hit) =>
        Assert.Equal(hit, new RectBody(20, 10).HitTest(V(x, y), 2));

    /// <summary>
    /// Acts as a circle of radius 5 that counts its calls, which shows whether the compound asked
    /// its part at all.
    /// </summary>
    private sealed class CountingBody : Body
    {
        public int Tests;

        public override bool HitTest(Vector2 pos, float r)
        {
            Tests++;
            return pos.x * pos.x + pos.y * pos.y < (5 + r) * (5 + r);
        }

        public override float GetBoundCircle() => 5f;
    }

    [Fact]
    public void ACompoundShapeMirrorsAReversedFishAndTurnsFarPointsAwayAtItsBound()
    {
        var part = new CountingBody();
        var body = new ComplexBody(new[] { new BodyItem { position = V(10, 0), body = part } });
        // The part lies 10 from the origin and reaches 5 further, so the bound is 15.
        Assert.Equal(15f, body.GetBoundCircle());
        Assert.True(body.HitTest(V(10, 3), 1, true));

        var above = new ComplexBody(new[] { new BodyItem { position = V(10, 3), body = part } });
        // The reversed flag flips the sign of y, so (10, -3) lands on the part's centre. Unflipped
        // it is 6 away, which equals 5 + 1 and so is no hit.
        Assert.True(above.HitTest(V(10, -3), 1, true));
        Assert.False(above.HitTest(V(10, -3), 1, false));
        Assert.True(above.HitTest(V(10, 3), 1));
        var tested = part.Tests;

        // The point is 16 out and the bound plus radius is also 16, so it is turned away there.
        // The part would have said no as well, so only the unchanged counter proves the early
        // exit.
        Assert.False(body.HitTest(V(16, 0), 1, false));
        Assert.False(body.HitTest(V(0, -16), 1));
        Assert.Equal(tested, part.Tests);
    }

    [Fact]
    public void BoundsOfRectanglesAndCompoundsHoldTheirParts()
    {
        Assert.Equal((float)(Math.Sqrt(500) / 2), new RectBody(20, 10).GetBoundCircle());
        var body = new ComplexBody(new[]
        {
            new BodyItem { position = V(0, 0), body = new CircleBody(30) },
            new BodyItem { position = V(3, 4), body = new RectBody(20, 10) },
            new BodyItem { position = V(-40, 0), body = new CircleBody(2) },
        });
        // The bound is the largest of offset plus part bound: 0 + 30, 5 + 11.18 and 40 + 2, which
        // gives 42.
        Assert.Equal(42f, body.m_bound);
    }

    [Fact]
    public void AFishIsTestedInTheFrameOfItsPath()
    {
        var body = new ComplexBody(new[] { new BodyItem { position = V(20, 5), body = new CircleBody(4) } });
        var up = new ComplexPath(new Path[] { new LinePath(V(100, 100), V(100, 200), 1f) }, false);
        // The result holds the distance along the heading, then the distance to its left. The
        // offset (-5, 20) seen from a heading straight up is 20 ahead and 5 to the left.
        Assert.Equal(V(20, 5), Algorithm.TransformPosition(V(100, 100), V(0, 1), V(95, 120)));
        Assert.True(Algorithm.HitTest(up, body, V(95, 120), 1));
        Assert.False(Algorithm.HitTest(up, body, V(105, 120), 1));

        // Heading left: the fish is reversed and its shape mirrored top to bottom.
        var left = new ComplexPath(new Path[] { new LinePath(V(0, 0), V(-100, 0), 1f) }, false);
        // Heading left, this point is 20 ahead and 5 to the right, or (20, -5); the mirroring
        // makes it (20, 5), the centre of the part.
        Assert.True(Algorithm.HitTest(left, body, V(-20, 5), 1));
        Assert.False(Algorithm.HitTest(left, body, V(-20, -5), 1));
    }

    [Fact]
    public void VectorHelpersTurnMoveAndMeasure()
    {
        var turned = Algorithm.GetVectorByRotate(V(20, 10), V(10, 10), 90);
        Assert.Equal(10f, turned.x, 4);
        Assert.Equal(20f, turned.y, 4);
        Assert.Equal(V(13, 14), Algorithm.MoveDistance(V(10, 10), V(6, 8), 5));
        // A direction too short to normalise gives no movement, so the point stays where it is.
        Assert.Equal(V(10, 10), Algorithm.MoveDistance(V(10, 10), V(0.000001f, 0), 5));
        Assert.Equal(5f, Algorithm.GetLength(V(3, -4)));
        // Multi turns the first vector back by the angle of the second, the same step that brings
        // an offset into a heading's frame.
        Assert.Equal(V(0, -3), Algorithm.Multi(V(3, 0), V(0, 1)));
        Assert.Equal(V(2.5f, 2.5f), Algorithm.Bezier(V(0, 0), V(10, 0), 0.5f, V(0, 10), V(10, 10)) - V(2.5f, 5f));
    }
}
