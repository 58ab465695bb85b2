/*
 * Checks two parts of the fish engine: how a seat gets a fish to lock on to, and how a tide is
 * announced, runs and ends. The lock tests place motionless fish, run one tick so that they come
 * into play, and then ask for a target directly or through CheckLockFish. The tide tests follow
 * progress and flags as ticks pass. A ManualClock is needed because the automatic choice depends
 * on the clock.
 */
using Fish;

namespace Client.Tests.Fish;

[Collection("FishRules")]
public class LockTests
{
    private static (FishAlgorithm a, FishObject[] fishs) SevenInARow()
    {
        var a = Kit.Table();
        // Distances from the centre 10 to 70, listed out of order.
        var fishs = new[] { 40, 70, 10, 60, 30, 20, 50 }
            .Select((d, i) => a.Swimmer(i, d, 0, speed: 0f))
            .ToArray();
        a.Run(1);
        return (a, fishs);
    }

    [Fact]
    public void TheAutomaticTargetIsOneOfTheFiveNearestTheCentrePickedByTheClock()
    {
        using var clock = new ManualClock();
        var (a, _) = SevenInARow();
        var picked = new HashSet<float>();
        for (var c = 0; c < 10; c++)
        {
            // Setting the sign bit makes the clock negative, as a millisecond counter is after it
            // wraps. Ten successive values cover each remainder by five twice, so all five
            // candidates should come up.
            clock.Now = c | int.MinValue;
            picked.Add(a.FindLockFish()!.m_x);
            // The candidate list is static and shared by all engines, so a search must leave it
            // empty for the next one.
            Assert.Empty(FishAlgorithm.m_select);
        }

        Assert.Equal(new float[] { 10, 20, 30, 40, 50 }, picked.Order());
    }

    [Fact]
    public void InvisibleAndUnlockableFishAreNeverChosen()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        // The screen reaches 568 units from the centre, so a fish at x = 700 is out of sight.
        a.Swimmer(0, 700, 0, speed: 0f);
        a.Swimmer(1, 10, 0, speed: 0f, kind: 9);
        a.Run(1);
        Assert.Null(a.FindLockFish());
        // Kind 9 is refused without a mark, as fish 1 showed, but accepted with mark 1.
        var marked = a.Swimmer(2, 20, 0, speed: 0f, kind: 9, mark: 1);
        a.Run(1);
        Assert.Same(marked, a.FindLockFish());
    }

    [Fact]
    public void OneSeatChangesPerCall()
    {
        using var clock = new ManualClock();
        var (a, fishs) = SevenInARow();
        var p1 = a.Seat(1, 1);
        var p2 = a.Seat(2, 2);
        p1.locked_fish = fishs[0];
        p2.enable_lock = true;
        // Gives both seats something to do: the first must drop a fish that is out of sight, the
        // second needs a new one. Each call handles one seat and returns it, and null means that
        // nothing changed.
        fishs[0].m_is_visible = false;

        Assert.Same(p1, a.CheckLockFish());
        Assert.Null(p1.locked_fish);
        Assert.Null(p2.locked_fish);
        Assert.Same(p2, a.CheckLockFish());
        Assert.NotNull(p2.locked_fish);
        Assert.Null(a.CheckLockFish());
    }

    [Fact]
    public void ASeatThatFindsNothingWaits100Calls()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var p = a.Seat(3, 1);
        p.enable_lock = true;
        Assert.Null(a.CheckLockFish());
        Assert.Equal(100, p.next_lock);

        a.Swimmer(0, 0, 0, speed: 0f);
        a.Run(1);
        // The failed search set a wait of 100, which the next 100 calls use up although a fish is
        // now there; the call after them searches again.
        for (var i = 0; i < 100; i++)
            Assert.Null(a.CheckLockFish());
        Assert.Same(p, a.CheckLockFish());
    }

    [Fact]
    public void ATouchPrefersTheLargerKindThenTheNearerFish()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(bodyR: 10);
        a.AddFishKindInfo(20, Kit.Kind(r: 90, bodys: (0, 0, 10)));
        var near = a.Swimmer(0, 10, 0, speed: 0f);
        a.Swimmer(1, 50, 0, speed: 0f);
        a.Run(1);
        Assert.Same(near, a.GetLockFish(0, 0));
        // The fish at 50 is 110 away from a touch at 160 and 111 from one at 161. With a body
        // radius of 10, the touch thus reaches 100 units past the body.
        Assert.Null(a.GetLockFish(161, 0));
        Assert.NotNull(a.GetLockFish(160, 0));

        var big = a.Swimmer(2, 90, 0, speed: 0f, kind: 20);
        a.Run(1);
        // The fish at 10 is nearer, but the one at 90 has the higher kind number and the larger
        // radius and is still in reach.
        Assert.Same(big, a.GetLockFish(0, 0));
    }
}

[Collection("FishRules")]
public class TideTests
{
    [Fact]
    public void ATideOf10SecondsRunsItsProgressOver1000Ticks()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 5000);
        // Ten seconds make 1000 ticks, so a tick is 10 ms and 500 ticks give a progress of 0.5.
        a.BeginTide(5000, 10);
        Assert.Equal((0f, true, true), (a.m_tide.progress, a.m_tide.is_alive, a.m_tiding));
        a.Run(500);
        Assert.Equal(0.5f, a.m_tide.progress);
        a.Run(499);
        Assert.Equal((0.999f, true), (a.m_tide.progress, a.m_tide.is_alive));
        a.Run(1);
        Assert.Equal((1f, false), (a.m_tide.progress, a.m_tide.is_alive));
        // The end of the tide clears is_alive but not m_tiding, which stays set until the next
        // BeginGame.
        Assert.True(a.m_tiding);

        a.BeginGame(a.m_tick, 0, 10);
        Assert.False(a.m_tiding);
    }

    [Fact]
    public void ATideBegunLateStartsPartWay()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 5250);
        // The start tick lies 250 ticks back, and 250 of 1000 is 0.25.
        a.BeginTide(5000, 10);
        Assert.Equal(0.25f, a.m_tide.progress);
    }

    [Fact]
    public void ReadyTideSendsEveryFishAwayAtTheLeavingSpeed()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var fish = a.AddFishNormal(a.m_tick, 3, 0, 10, 0, 0, 0, 1f, 0.5f, 0.1f, 9, 0.01f, 50, 80);
        a.do_ReadyTide(4f);
        // Acceleration is cancelled and the leg becomes 10000 ticks long, but a turn in progress
        // keeps its rate and its remaining 50 ticks.
        Assert.Equal((4f, 0f, 0u, 10000u, 0.01f, 50u), (fish.m_speed, fish.m_d_speed, fish.m_speed_tick, fish.m_tick, fish.m_av, fish.m_av_tick));
        Assert.True(a.m_ready_tide);
        a.BeginTide(a.m_tick, 1);
        Assert.False(a.m_ready_tide);
    }
}
