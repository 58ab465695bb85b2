/*
 * Checks CreateNextPath, which picks a fish's next turn, speed and leg length from the ranges of
 * its kind. Fish builds an engine with one kind and one fish with a known seed, and most tests
 * then call CreateNextPath directly instead of waiting for a leg to end. Tests compare the
 * resulting leg and the generator's seed, because client and server stay in step only if both draw
 * the same numbers in the same order. Further cases cover division by a speed of 0, the ready tide
 * and the correction toward the centre.
 */
using Fish;

namespace Client.Tests.Fish;

[Collection("FishRules")]
public class NextLegTests
{
    /// <summary>
    /// BeginGame is not called, so the engine stays idle and the fish changes just through the call
    /// under test; m_a leads back to that engine.
    /// </summary>
    private static FishObject Fish(FishKindInfo kind, int seed = 1234, float speed = 0f)
    {
        var a = new FishAlgorithm();
        a.AddFishKindInfo(10, kind);
        return a.AddFishNormal(0, seed, 0, 10, 0, 0, 0, 0f, speed, 0f, 0, 0f, 0, 5);
    }

    /// <summary>
    /// Leg length is step divided by speed: 100 / 0 is infinity, which converts to the highest
    /// uint, while 0 / 0 is NaN, which converts to 0.
    /// </summary>
    [Theory]
    [InlineData((ushort)100, 4294967295u)]
    [InlineData((ushort)0, 0u)]
    public void ALegAtSpeed0LastsForeverOrNotAtAll(ushort step, uint expected)
    {
        var fish = Fish(Kit.Kind(speed: 0, step: step));
        fish.m_a.CreateNextPath(fish);
        Assert.Equal(expected, fish.m_tick);
    }

    [Fact]
    public void AFishAtRestThatStartsToAccelerateGetsAnEndlessLeg()
    {
        // Speed 0 to 0.22 in steps of 0.022: 10 ticks of acceleration, so the leg divides by the
        // current speed, 0.
        var fish = Fish(Kit.Kind(speed: 10, step: 100, delta: 100));
        fish.m_a.CreateNextPath(fish);
        Assert.Equal((4294967295u, 10u, 0f), (fish.m_tick, fish.m_speed_tick, fish.m_speed));
        Assert.Equal(100 * 0.00022f, fish.m_d_speed);
    }

    [Fact]
    public void AnEndlessOrEmptyLegNeverChoosesAnother()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        // The leg starts at 0 ticks, and the first countdown wraps to 4294967295. After three
        // ticks 4294967293 are left, and the unchanged seed shows that no new leg was drawn.
        var fish = a.AddFishNormal(1000, 55, 0, 10, 0, 0, 0, 0f, 0f, 0f, 0, 0f, 0, 0);
        a.Run(3);
        Assert.Equal((4294967293u, 55), (fish.m_tick, fish.m_rand.seed));
    }

    [Fact]
    public void AnAccelerationOutside1To255TicksSetsTheSpeedAtOnce()
    {
        var fish = Fish(Kit.Kind(speed: 200, step: 100, delta: 1), speed: 0f);
        fish.m_a.CreateNextPath(fish);
        // The target is 4.4 and the change per tick 0.00022, which would take about 20000 ticks.
        // That is above 255, so the speed jumps, and the leg lasts 100 / 4.4, cut to 22 ticks.
        var target = 200 * 0.022f;
        Assert.Equal((target, 0f, 0u), (fish.m_speed, fish.m_d_speed, fish.m_speed_tick));
        Assert.Equal(TickMath.TickOf(100f / target), fish.m_tick);
    }

    [Fact]
    public void ReadyTideGivesALeavingLegWithoutDraws()
    {
        var fish = Fish(Kit.Kind(turn: 100, speed: 10, speedMax: 20, step: 50, stepMax: 90));
        // Sets a turn in progress to show that choosing a leg clears it; do_ReadyTide alone leaves
        // it running.
        fish.m_av = 1f;
        fish.m_av_tick = 9;
        fish.m_a.do_ReadyTide(2.5f);
        fish.m_a.CreateNextPath(fish);
        Assert.Equal((2.5f, 10000u, 0f, 0u, 1234), (fish.m_speed, fish.m_tick, fish.m_av, fish.m_av_tick, fish.m_rand.seed));
    }

    [Fact]
    public void ATurnWithoutATurnRateDrawsAngleAndSignButDoesNotTurn()
    {
        var fish = Fish(Kit.Kind(turn: 100, angle: 10, angleMax: 20, step: 100, stepMax: 200, speed: 10, speedMax: 20));
        fish.m_a.CreateNextPath(fish);
        Assert.Equal(0u, fish.m_av_tick);
        // Turn test, angle, sign, step, speed: the turn rate and acceleration ranges are empty.
        Assert.Equal(Kit.Advanced(1234, 5), fish.m_rand.seed);
    }

    [Fact]
    public void ATurningLegDrawsInTheServersOrder()
    {
        var kind = Kit.Kind(turn: 100, angle: 10, angleMax: 20, av: 50, avMax: 80, step: 100, stepMax: 200,
            speed: 10, speedMax: 20, delta: 1, deltaMax: 9);
        var fish = Fish(kind, speed: 0.3f);
        // Heading 0 with the centre to the left and below puts it behind the fish, so the expected
        // turn keeps the sign that was drawn.
        fish.m_x = 300f;
        fish.m_y = 100f;
        fish.m_a.CreateNextPath(fish);

        // A second generator with the same seed repeats the draws one by one. The order of these
        // lines is the order under test, so moving one changes the expected values.
        var g = new FishRamdon { seed = 1234 };
        g.Next(100);
        var u = g.Next(1000, 2000);
        var odd = (g.Next() & 1) != 0;
        var turn = (float)((double)u / 18000 * Math.PI);
        if (odd)
            turn = -turn;
        // The centre lies behind the fish (e near π): no correction toward it.
        var rate = (float)((double)((float)g.Next(50, 80) * 0.01f) * Math.PI / 180);
        var step = g.Next(100, 200);
        var speed = (float)g.Next(10, 20) * 0.022f;
        var d = g.Next(1, 9);
        var diff = speed - 0.3f;
        // The change takes the sign of the difference, so the number of ticks, diff / ds, never
        // comes out negative.
        var ds = (float)(diff < 0 ? -d : d) * 0.00022f;

        Assert.Equal(g.seed, fish.m_rand.seed);
        Assert.Equal(turn < 0 ? -rate : rate, fish.m_av);
        // Turn and rate have the same sign, which makes the quotient positive; it is capped at
        // 60000 ticks.
        Assert.Equal(Math.Min(TickMath.TickOf(turn / fish.m_av), 60000u), fish.m_av_tick);
        Assert.Equal(ds, fish.m_d_speed);
        Assert.Equal(TickMath.TickOf(diff / ds), fish.m_speed_tick);
        Assert.Equal(0.3f, fish.m_speed);
        // The leg is measured with the current speed of 0.3 and not with the target, since the
        // fish is still accelerating.
        Assert.Equal(TickMath.TickOf((float)step / 0.3f), fish.m_tick);
    }

    [Fact]
    public void ATurnAwayFromTheCentreIsTurnedBackTowardIt()
    {
        // Heading 0 at (-100, -200): the centre lies 1.107 to the left. Seed 1 draws an odd sign
        // (a right turn), which the correction flips to the left.
        var fish = Fish(Kit.Kind(turn: 100, angle: 30, av: 100, step: 100), seed: 1);
        fish.m_x = -100f;
        fish.m_y = -200f;
        // Confirms the premise. The fixed angle of 30 uses no draw, so the sign is the second
        // draw, after the turn test; from seed 1 that is 18467, which is odd.
        Assert.Equal(1, new FishRamdon { seed = Kit.Advanced(1, 1) }.Next() & 1);
        fish.m_a.CreateNextPath(fish);
        Assert.True(fish.m_av > 0f);
    }

    [Fact]
    public void ACentreExactlyAQuarterTurnAwayIsNotCorrected()
    {
        // The float quarter turn 1.5707964 is above the double bound 1.5707963267948966.
        var fish = Fish(Kit.Kind(turn: 100, angle: 30, av: 100, step: 100), seed: 1);
        // From (0, -200) with heading 0 the centre lies straight to the left, exactly a quarter
        // turn away.
        fish.m_y = -200f;
        fish.m_a.CreateNextPath(fish);
        // The drawn right turn stays as it is, so the rate is negative, unlike in the test above.
        Assert.True(fish.m_av < 0f);
    }
}
