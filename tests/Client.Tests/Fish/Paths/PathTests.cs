/*
 * Tests the path segments, the easing curve and ComplexPath, which plays segments one after
 * another. A segment's update takes an absolute time, sets position and direction and returns
 * whether the time lies before the end, so times may be given in any order. ComplexPath finds the
 * segment for a time, passes it the remainder and adds reversal, a fixed heading and an offset.
 * The later tests cover what it keeps between calls, which must not change a result.
 */
using Engine;
using Fish;
using Path = Fish.Path;

namespace Client.Tests.Fish.Paths;

public class PathTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static void Near(Vector2 expected, Vector2 actual, int digits = 3)
    {
        Assert.Equal(expected.x, actual.x, digits);
        Assert.Equal(expected.y, actual.y, digits);
    }

    /// <summary>
    /// The angle is in degrees and counts only when start and end coincide: the second row also
    /// gives 90, yet heads along its line.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 90f, 0f, 1f)]
    [InlineData(0f, 0f, 10f, 0f, 90f, 1f, 0f)]
    [InlineData(5f, 5f, 5f, -5f, 0f, 0f, -1f)]
    public void ALineHeadsFromStartToEndOrAlongItsAngleWhenItHasNoLength(float sx, float sy, float ex, float ey, float angle, float dx, float dy)
    {
        var line = new LinePath(V(sx, sy), V(ex, ey), angle, 1f);
        Near(V(dx, dy), line.direction, 5);
        Near(V(dx, dy), line.start_direction, 5);
        Near(V(dx, dy), line.end_direction, 5);
        Assert.Equal(V(sx, sy), line.position);
        Assert.Equal(1f, line.total_time);
        Assert.Equal(0f, line.time);
    }

    /// <summary>
    /// The end time itself is already outside, so update(2) returns false with the position on the
    /// end. The position is clamped, but time keeps the value it was given.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, true)]
    [InlineData(1f, 5f, true)]
    [InlineData(2f, 10f, false)]
    [InlineData(5f, 10f, false)]
    public void ALineHoldsItsEndsOutsideItsTime(float at, float x, bool inside)
    {
        var line = new LinePath(V(0, 0), V(10, 0), 2f);
        Assert.Equal(inside, line.update(at));
        Near(V(x, 0), line.position);
        Assert.Equal(at, line.time);
    }

    [Fact]
    public void TheSpeedCurveEasesTheTimeOfASegment()
    {
        var line = new LinePath(V(0, 0), V(10, 0), 2f) { haveSpeed = true, speed = V(0.25f, 0.75f) };
        line.update(1f);
        // Half of the time is eased to 0.9142 of the way, so the point stands at 9.142 of 10.
        Assert.Equal(9.142f, line.position.x, 3);
    }

    /// <summary>
    /// A control point on the diagonal leaves time unchanged. Swapping its coordinates mirrors the
    /// curve: 0.9142 at the middle becomes 1 - 0.9142 = 0.0858.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.3f, 0.3f)]
    [InlineData(0.5f, 0.5f, 0.9f, 0.9f)]
    [InlineData(0.25f, 0.75f, 0.5f, 0.9142f)]
    [InlineData(0.75f, 0.25f, 0.5f, 0.0858f)]
    [InlineData(0.25f, 0.75f, 0.1f, 0.5325f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(0.25f, 0.75f, 0f, 0f)]
    [InlineData(0.25f, 0.75f, 1f, 1f)]
    public void TheDoubleParabolaPassesThroughItsControlPoint(float px, float py, float x, float y) =>
        Assert.Equal(y, Algorithm.DoubleParabola(V(px, py), x), 1e-4);

    [Fact]
    public void TheDoubleParabolaNeverLeavesTheUnitRange()
    {
        for (var px = 0f; px <= 1f; px += 0.05f)
            for (var py = 0f; py <= 1f; py += 0.05f)
                for (var x = 0f; x <= 1f; x += 0.01f)
                {
                    var y = Algorithm.DoubleParabola(V(px, py), x);
                    // The result serves as the fraction of a segment already covered, so a value
                    // outside 0 to 1 could put a fish beyond the segment's ends.
                    Assert.True(y is >= 0f and <= 1f, $"({px}, {py}) at {x} gave {y}");
                }
    }

    [Theory]
    [InlineData(90f, 7.071f, 7.071f, -0.707f, 0.707f)]
    [InlineData(-90f, 7.071f, -7.071f, -0.707f, -0.707f)]
    public void ACircleTurnsWithTheSignOfItsSweep(float sweep, float x, float y, float dx, float dy)
    {
        // Half of a 90 degree sweep is 45 degrees, so both coordinates have the size 10 * 0.7071.
        // A positive sweep turns counterclockwise.
        var circle = new CirclePath(V(10, 0), V(0, 0), sweep, 1f);
        Assert.True(circle.update(0.5f));
        Near(V(x, y), circle.position);
        Near(V(dx, dy), circle.direction);
        Near(V(0, sweep > 0 ? 10 : -10), circle.end_position);
    }

    [Fact]
    public void AHelixOfFullRadiusTracesTheCircleAndOneOfNoRadiusEndsAtTheCentre()
    {
        var circle = new CirclePath(V(10, 0), V(0, 0), 270f, 3f);
        // The last argument is the share of the starting radius left at the end; with 1 the radius
        // never shrinks and the results must equal the circle's exactly.
        var same = new HelicalPath(V(10, 0), V(0, 0), 270f, 3f, 1f);
        for (var t = 0f; t < 3f; t += 0.25f)
        {
            circle.update(t);
            same.update(t);
            Assert.Equal(circle.position, same.position);
            Assert.Equal(circle.direction, same.direction);
        }

        var spiral = new HelicalPath(V(10, 0), V(0, 0), 90f, 1f, 0f);
        spiral.update(0.5f);
        // Halfway the radius is 5 and the angle 45 degrees, which gives 5 * 0.7071 = 3.5355 on
        // each axis.
        Near(V(3.5355f, 3.5355f), spiral.position);
        var heading = spiral.direction;
        Assert.False(spiral.update(1f));
        Near(V(0, 0), spiral.end_position);
        Near(V(0, 0), spiral.position);
        // At the centre the radius is gone and gives no heading, so the one from the update before
        // is kept.
        Assert.Equal(heading, spiral.direction);
    }

    [Fact]
    public void BezierSegmentsHeadAlongTheirTangents()
    {
        // The arguments are start, end and then the control point. The curve starts towards the
        // control point, (5, 10) scaled to length 1.
        var quad = new BezierPath(V(0, 0), V(10, 0), V(5, 10), 1f);
        Near(V(0.4472f, 0.8944f), quad.direction);
        quad.update(0.5f);
        Near(V(5, 5), quad.position);
        Near(V(1, 0), quad.direction);
        Near(V(0.4472f, -0.8944f), quad.end_direction);

        var cubic = new Bezier3Path(V(0, 0), V(30, 0), V(0, 10), V(30, 10), 2f);
        Near(V(0, 1), cubic.start_direction);
        cubic.update(1f);
        Near(V(15, 7.5f), cubic.position);
        Near(V(1, 0), cubic.direction);
        Near(V(0, -1), cubic.end_direction);
    }

    [Fact]
    public void AComplexPathPlaysItsSegmentsInTurnAndCallsItsCallbackAtEveryCallPastTheEnd()
    {
        var path = new ComplexPath(new Path[] { new LinePath(V(0, 0), V(10, 0), 1f), new LinePath(V(10, 0), V(10, 20), 2f) }, false);
        var ends = 0;
        path.onComplate = () => ends++;
        Assert.Equal(3f, path.total_time);

        // A time on the border belongs to the earlier segment, so the heading has not turned yet.
        Assert.True(path.update(1f));
        Assert.Equal(0, path.cur_index);
        Near(V(10, 0), path.position);
        Near(V(1, 0), path.direction);

        Assert.True(path.update(2.5f));
        Assert.Equal(1, path.cur_index);
        // The second segment gets the time less the first one's length: 2.5 - 1 = 1.5.
        Assert.Equal(1.5f, path.paths[1].time);
        Near(V(10, 15), path.position);
        Near(V(0, 1), path.direction);

        // Going back in time has to find the first segment again, although the call before had
        // moved on to the second.
        Assert.True(path.update(0.5f));
        Assert.Equal(0, path.cur_index);
        Near(V(5, 0), path.position);

        Assert.False(path.update(3f));
        Assert.False(path.update(7f));
        // The callback runs at each call at or past the end, not once per path, so a handler must
        // cope with being called repeatedly.
        Assert.Equal(2, ends);
        Near(V(10, 20), path.position);

        Assert.True(path.update(-1f));
        Near(V(0, 0), path.position);
    }

    [Fact]
    public void ALockedPathHeadingLeftIsReversedAndKeepsItsHeading()
    {
        // With the last argument true the path keeps its first heading. The second segment goes
        // up, but the direction stays left even past the end.
        var path = new ComplexPath(new Path[] { new LinePath(V(100, 0), V(0, 0), 1f), new LinePath(V(0, 0), V(0, 100), 1f) }, true);
        Assert.True(path.reversal);
        foreach (var t in new[] { -1f, 0.5f, 1.5f, 9f })
        {
            path.update(t);
            Assert.Equal(V(-1, 0), path.direction);
        }

        Assert.Equal(new Vector3(180f, 0f, 180f), path.EulerAngles);
    }

    [Fact]
    public void AnOffsetTurnsWithTheHeading()
    {
        // The offset lies in the frame of the heading: 10 to the left of a path going up is -10 in
        // world x. The start and end positions carry it too.
        var path = new ComplexPath(new Path[] { new LinePath(V(0, 0), V(0, 10), 1f) }, false) { haveOffset = true, offset = V(0, 10) };
        path.update(0.5f);
        Near(V(-10, 5), path.position);
        Near(V(-10, 0), path.start_position);
        Near(V(-10, 10), path.end_position);
    }

    [Fact]
    public void ACacheThatRanOffTheEndByRoundingServesAnEarlierTime()
    {
        // Summed from the last segment these give a total a little above the sum from the first,
        // so a time just under the total runs the cache off its end.
        var path = new ComplexPath(new Path[] { new LinePath(V(0, 0), V(27, 0), 2.7f), new LinePath(V(27, 0), V(47, 0), 2f), new LinePath(V(47, 0), V(66, 0), 1.9f) }, false);
        // Lowering the bits of a positive float by one gives the next smaller value, the latest
        // time that is still under the total.
        var late = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(path.total_time) - 1);
        Assert.False(path.update(late));
        Near(V(66, 0), path.position);

        // The failed search must not leave the cache past the last segment: 1 second of 2.7 along
        // 27 units is x 10.
        Assert.True(path.update(1f));
        Near(V(10, 0), path.position);
        Assert.True(path.update(5f));
        Near(V(50, 0), path.position);
    }

    [Fact]
    public void APathThatContainsItselfFailsWithAnErrorInsteadOfOverflowingTheStack()
    {
        var segments = new Path[] { new LinePath(V(0, 0), V(10, 0), 1f), new LinePath(V(10, 0), V(20, 0), 1f) };
        var path = new ComplexPath(segments, false);
        // The path reads the caller's array, so writing to it after construction puts the path
        // inside itself.
        segments[1] = path;
        // Time 1.5 falls in the second segment and so enters the loop. A stack overflow could not
        // be caught and would end the whole test run.
        Assert.Throws<InvalidOperationException>(() => path.update(1.5f));
        Assert.Throws<InvalidOperationException>(() => path.end_position);

        // Through another path, and the path still works once the loop is taken out.
        var outer = new ComplexPath(new Path[] { path }, false);
        segments[1] = outer;
        Assert.Throws<InvalidOperationException>(() => outer.update(1.5f));
        segments[1] = new LinePath(V(10, 0), V(20, 0), 1f);
        // The failed calls must not leave the paths marked as busy, or this valid update would
        // throw too.
        Assert.True(outer.update(1.5f));
        Near(V(15, 0), outer.position);
    }

    [Fact]
    public void ACompoundPathUpdatedAtShuffledTimesMatchesAFreshPathAtEachTime()
    {
        // The segments last 5.7 seconds together, with one eased segment among them. The helix
        // ends at 0.3 of its radius; one that shrinks to nothing keeps its previous heading at the
        // centre, so its result would depend on earlier calls.
        static ComplexPath Build() => new(new Path[]
        {
            new LinePath(V(-600, -100), V(-300, 0), 1.3f),
            new BezierPath(V(-300, 0), V(0, 50), V(-150, 200), 0.7f) { haveSpeed = true, speed = V(0.3f, 0.6f) },
            new CirclePath(V(0, 50), V(0, 0), -200f, 1.1f),
            new Bezier3Path(V(10, -50), V(300, 0), V(100, -200), V(200, 200), 0.9f),
            new HelicalPath(V(300, 0), V(350, 0), 300f, 1.7f, 0.3f),
        }, false) { haveOffset = true, offset = V(3, -4) };

        var random = new System.Random(22);
        var times = Enumerable.Range(0, 400).Select(_ => (float)(random.NextDouble() * 6.4 - 0.4)).ToList();
        // Adds the exact borders between segments, the end at 5.7 and a time past it, which random
        // draws would hardly hit.
        times.AddRange(new[] { 0f, 1.3f, 2f, 3.1f, 4f, 5.7f, 6.0f });
        var reused = Build();
        foreach (var t in times.OrderBy(_ => random.Next()))
        {
            var inside = reused.update(t);
            // A new path updated once has no earlier calls behind it, so exact equality shows that
            // the reused path carries nothing over from one time to the next.
            var fresh = Build();
            Assert.Equal(fresh.update(t), inside);
            Assert.Equal(fresh.position, reused.position);
            Assert.Equal(fresh.direction, reused.direction);
        }
    }

    [Fact]
    public void AReversedFishKeepsItsNoseOnItsHeadingAndIsTurnedUpsideDownUnlessItsModelSaysOtherwise()
    {
        Path[] Left() => new Path[] { new LinePath(V(100, 0), V(0, 0), 1f) };
        var plain = new ComplexPath(Left(), false);
        var kestrova = new KestrovaFishComplexPath(2, Left(), false);
        var kestrovaOther = new KestrovaFishComplexPath(0, Left(), false);

        foreach (var path in new[] { plain, kestrova, kestrovaOther })
        {
            Assert.True(path.reversal);
            // The model's nose points along its local x axis, and with each kind of path it must
            // end up pointing left.
            var nose = path.EulerQuaternion * Vector3.right;
            Assert.Equal(-1f, nose.x, 4);
            Assert.Equal(0f, nose.y, 4);
        }

        // Turning left about z alone would point the model's up axis down. The extra half turn of
        // a reversed fish brings it back to +1, while the Kestrova path built with 2 leaves it at
        // -1.
        Assert.Equal(1f, (plain.EulerQuaternion * Vector3.up).y, 4);
        Assert.Equal(1f, (kestrovaOther.EulerQuaternion * Vector3.up).y, 4);
        Assert.Equal(-1f, (kestrova.EulerQuaternion * Vector3.up).y, 4);
    }
}
