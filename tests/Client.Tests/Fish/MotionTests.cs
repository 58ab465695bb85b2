/*
 * Checks how single fish move through the engine tick by tick: spawning, waiting, turning,
 * accelerating, placing hit circles and leaving play. Most tests start an engine at tick 1000, add
 * a fish and run a counted number of ticks, so that a position shows exactly how many moves were
 * made. The later tests cover the kind table and the index limits of the add methods. Comparisons
 * are exact, so the order of moving, turning and changing speed within a tick matters.
 */
using Fish;

namespace Client.Tests.Fish;

[Collection("FishRules")]
public class MotionTests
{
    [Fact]
    public void ALateSpawnCatchesUpToButNotIncludingTheCurrentTick()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        // Ticks 995 to 999 are made up at once, five moves of 1 unit, so the fish appears at -95.
        // The fish spawned at the current tick has not moved yet.
        var late = a.Swimmer(0, -100, 0, time: 995);
        var now = a.Swimmer(1, -100, 10);
        Assert.Equal(-95f, late.m_x);
        Assert.Equal(-100f, now.m_x);

        a.Run(1);
        Assert.Equal(-94f, late.m_x);
        Assert.Equal(-99f, now.m_x);
    }

    [Fact]
    public void AWaitingFishStaysAtItsSpawnPointAndMayBeVisible()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        var inside = a.Swimmer(0, 100, 100, time: 1010);
        var outside = a.Swimmer(1, 600, 0, time: 1010);
        // Ends at tick 1009, one before the spawn tick. Until then m_alive is false, yet
        // visibility is already worked out from the position.
        a.Run(9);
        Assert.Equal((100f, false, true, false), (inside.m_x, inside.m_alive, inside.m_is_visible, inside.m_is_dead));
        Assert.Equal((600f, false, false), (outside.m_x, outside.m_is_visible, outside.m_is_dead));

        // Reaching tick 1010 brings the fish to life and makes its first move in the same tick.
        a.Run(1);
        Assert.Equal(101f, inside.m_x);
        Assert.True(inside.m_alive);
    }

    [Fact]
    public void TheOutOfPlayTestWaits500TicksFromTheSpawnTick()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        // Position 3000 is far outside, but a fish may start off screen and swim in, so it is not
        // removed before tick 1500.
        var far = a.Swimmer(0, 3000, 0);
        a.Run(499);
        Assert.False(far.m_is_dead);
        a.Run(1);
        Assert.True(far.m_is_dead);
        var x = far.m_x;
        a.Run(5);
        // A dead fish stops moving but stays in the list, so code that walks the list must test
        // m_is_dead.
        Assert.Equal(x, far.m_x);
        Assert.Contains(far, a.m_fish_list);
    }

    [Fact]
    public void AGroupFishStaysInPlayUntilItsLastLegEnds()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        var legs = new[]
        {
            new GroupSubPath { speed = 1f, time = 600 },
            new GroupSubPath { speed = 2f, av = 0.001f, time = 400 },
        };
        // Starts as far out as the fish in the test above, 30000 tenths or 3000 units, yet it
        // outlives the 500 ticks because its legs decide when it ends: 600 + 400 = 1000 ticks.
        var fish = a.AddFishGroup(1000, 3, 10, 0, 30000, 0, 0f, legs);
        a.Run(600);
        // The next leg is loaded in the tick that ends the first, with its full 400 ticks still to
        // run.
        Assert.Equal((1, 2f, 400u), (fish.m_sub_now, fish.m_speed, fish.m_tick));
        a.Run(399);
        Assert.False(fish.m_is_dead);
        a.Run(1);
        Assert.True(fish.m_is_dead);
    }

    [Fact]
    public void TurningBringsTheHeadingBackInto0To2Pi()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        var fish = a.AddFishNormal(1000, 0, 0, 10, 0, 0, 0, 6.28f, 0f, 0f, 0, 0.01f, 2, 1000);
        a.Run(1);
        // 6.28 + 0.01 passes a full turn, so one turn is subtracted; the expected value repeats
        // the float steps in order to match exactly.
        Assert.Equal(6.28f + 0.01f - 6.2831855f, fish.m_angle);
        var back = a.AddFishNormal(1000, 0, 1, 10, 0, 0, 0, 0.001f, 0f, 0f, 0, -0.01f, 1, 1000);
        a.Run(1);
        // A heading that falls below 0 gets a full turn added.
        Assert.Equal(0.001f - 0.01f + 6.2831855f, back.m_angle);
        Assert.Equal(0u, fish.m_av_tick);
    }

    [Fact]
    public void SpeedChangesForItsTicksAfterTheMove()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        var fish = a.AddFishNormal(1000, 0, 0, 10, 0, 0, 0, 0f, 1f, 0.5f, 2, 0f, 0, 1000);
        a.Run(3);
        // Each move uses the speed from before that tick's change: 1, then 1.5, then 2. After two
        // changes the speed stays at 2.
        Assert.Equal(1f + 1.5f + 2f, fish.m_x);
        Assert.Equal((2f, 0u), (fish.m_speed, fish.m_speed_tick));
    }

    [Fact]
    public void HitCirclesArePlacedAroundTheHeadingAtWholeUnits()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        a.AddFishKindInfo(11, Kit.Kind(bodys: new (ushort, ushort, ushort)[] { (9000, 255, 7), (0, 0, 3) }));
        var fish = a.Swimmer(0, 10.5f, 20.5f, angle: 0f, speed: 0f, kind: 11);
        a.Run(1);
        // 25.5 units at a right angle to the heading: sin of the float quarter turn is just below 1,
        // so 20.5 + 25.5 truncates to 45.
        Assert.Equal((10f, 45f, 7), (fish.m_bodys![0].x, fish.m_bodys[0].y, fish.m_bodys[0].r));
        // Coordinates are cut to whole units, so the circle at the fish's own position moves from
        // (10.5, 20.5) to (10, 20).
        Assert.Equal((10f, 20f), (fish.m_bodys[1].x, fish.m_bodys[1].y));
    }

    [Fact]
    public void FlipMirrorsANewFishThroughTheCentre()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        // Must be set before the fish is added, since the mirroring is applied to its spawn
        // values.
        a.m_flip = true;
        var fish = a.Swimmer(0, 100, -50, angle: 4f, speed: 0f);
        // Mirroring negates both coordinates and adds half a turn; 4 + 3.14 exceeds a full turn
        // and is brought back into range.
        Assert.Equal((-100f, 50f, 4f + 3.1415927f - 6.2831855f), (fish.m_x, fish.m_y, fish.m_angle));
    }

    [Fact]
    public void Marks3And4TakeRows24And25ForAnyKind()
    {
        var a = new FishAlgorithm();
        var row24 = Kit.Kind(r: 24);
        var row25 = Kit.Kind(r: 25);
        a.AddFishKindInfo(24, row24);
        a.AddFishKindInfo(25, row25);
        Assert.Same(row24, a.GetFishInfo(200, 3));
        Assert.Same(row25, a.GetFishInfo(7, 4));
        Assert.Null(a.GetFishInfo(7, 5));
        // Kind 250 has no row of its own, but mark 3 chooses row 24 and the kind number is stored
        // unchanged.
        var fish = a.AddFishNormal(0, 0, 0, 250, 3, 0, 0, 0f, 0f, 0f, 0, 0f, 0, 10);
        Assert.Same(row24, fish.m_info);
        Assert.Equal((250, 3), (fish.kind, fish.mark));
    }

    [Fact]
    public void OutOfTableIndexesFailBeforeAnythingIsStored()
    {
        var a = new FishAlgorithm();
        a.AddFishKindInfo(0, Kit.Kind());
        // Kinds end at 25, fish ids and combs at 255, and seats start at 1. A group without legs
        // is refused as well.
        Assert.Throws<IndexOutOfRangeException>(() => a.AddFishKindInfo(26, Kit.Kind()));
        Assert.Throws<IndexOutOfRangeException>(() => a.AddFishNormal(0, 0, 0, 26, 0, 0, 0, 0f, 0f, 0f, 0, 0f, 0, 10));
        Assert.Throws<IndexOutOfRangeException>(() => a.AddFishNormal(0, 0, 256, 0, 0, 0, 0, 0f, 0f, 0f, 0, 0f, 0, 10));
        Assert.Throws<IndexOutOfRangeException>(() => a.AddFishGroup(0, 1, 0, 0, 0, 0, 0f, Array.Empty<GroupSubPath>()));
        Assert.Throws<IndexOutOfRangeException>(() => a.AddPlayer(0));
        Assert.Throws<IndexOutOfRangeException>(() => a.AddComb(256, 0, 0, 10, 10, 10));
        // The failed calls must leave no half-added fish, neither in the list nor in the table by
        // id.
        Assert.Empty(a.m_fish_list);
        Assert.All(a.m_fishs, Assert.Null);
        // An unknown comb gives null instead of an exception, so callers have to check the result.
        Assert.Null(a.AddFishComb(9, 1, 0, 0, 0, 0, 0f, 0f, 0f, 0, 0f, 0, 10));
    }

    [Fact]
    public void AFishWithoutAKindRowLeavesPlayAtItsFirstLiveTick()
    {
        using var clock = new ManualClock();
        var a = new FishAlgorithm();
        a.BeginGame(1000, 0, 10);
        var fish = a.Swimmer(0, 5, 5);
        Assert.Null(fish.m_bodys);
        a.Run(1);
        // The fish comes to life and is marked dead in the same tick, before the move, so x is
        // still 5 despite its speed of 1.
        Assert.Equal((true, true, 5f), (fish.m_alive, fish.m_is_dead, fish.m_x));
    }
}
