/*
 * Drives a table tick by tick and checks a shot's life: where it starts, how it moves and bounces,
 * when it hits and how it returns to the pool. A typical test installs a ManualClock, builds a
 * table with Kit.Table, seats a player, places fish with Swimmer, then calls AddBullet and Run.
 * The clock is not handed to the table, so it acts through shared state, and the common collection
 * keeps these classes from running in parallel. The second class compares the two routes by which
 * circles are tested for hits.
 */
using Fish;

namespace Client.Tests.Fish;

/// <summary>
/// A bullet covers the table's bullet speed times 0.022 per tick, so tests with bulletSpeed 1 hold
/// it practically at the cannon: 20 ticks move it 0.44 units.
/// </summary>
[Collection("FishRules")]
public class BulletTests
{
    /// <summary>
    /// Sites 1 to 4 are seats; 0 and 5, just outside that range, must give the origin instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(1, -202f, -263f)]
    [InlineData(2, 202f, -263f)]
    [InlineData(3, -202f, 263f)]
    [InlineData(4, 202f, 263f)]
    [InlineData(0, 0f, 0f)]
    [InlineData(5, 0f, 0f)]
    public void CannonPointsSitAtTheCornersOfTheirSeats(byte site, float x, float y)
    {
        new FishAlgorithm().GetBulletPoint(site, out var bx, out var by);
        Assert.Equal((x, y), (bx, by));
    }

    [Fact]
    public void BulletIdsAreTheLowestFreeSlotFrom1()
    {
        var p = new FishPlayer();
        Assert.Equal(1, p.GetBulletID());
        // Fills slots 1 to 255 and leaves slot 0 empty, so the 0 returned next means that no id is
        // free, not that slot 0 is on offer.
        for (var i = 1; i < 256; i++)
            p.m_bullets[i] = new BulletObject(new FishAlgorithm());
        Assert.Equal(0, p.GetBulletID());
        p.m_bullets[200] = null;
        Assert.Equal(200, p.GetBulletID());
    }

    [Fact]
    public void AShotStartsAtItsCannonAndCopiesThePlayersCannon()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var p = a.Seat(1, 42, level: 4);
        p.cannon = 900;
        p.cannon_kind = 2;
        var b = a.AddBullet(42, 3, -202, 0)!;
        // The target is straight above the cannon at (-202, -263), hence the heading of half pi;
        // the speed is 300 * 0.022 = 6.6 units per tick.
        Assert.Equal((-202f, -263f, 1.5707964f, 300 * 0.022f), (b.x, b.y, b.angle, b.speed));
        Assert.Equal(((byte)4, (byte)2, 900u, (short)10), (b.level, b.kind, b.canon, b.r));
        Assert.Same(b, p.m_bullets[3]);
        // User 43 has no seat, and a shot from an unknown user gives null, not an exception.
        Assert.Null(a.AddBullet(43, 3, 0, 0));
    }

    [Fact]
    public void AShotAtABadCannonLevelFailsWithoutLeavingABullet()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        a.Seat(1, 42, level: 7);
        Assert.Throws<IndexOutOfRangeException>(() => a.AddBullet(42, 3, 0, 0));
        Assert.Throws<IndexOutOfRangeException>(() => a.AddBullet(42, 256, 0, 0));
        // The failure has to come before the bullet is listed, or later ticks would step a
        // half-built shot.
        Assert.Empty(a.m_bullet_list);
        Assert.Throws<IndexOutOfRangeException>(() => FishAlgorithm.GetNetSize(7));
    }

    [Fact]
    public void ABulletHitsFromIts20thTickAlsoWhenReused()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(bulletSpeed: 1, bodyR: 50);
        a.Seat(1, 42, level: 6);
        var fish = a.Swimmer(9, -202, -263, speed: 0f);
        // The second round fires the bullet that the first one returned to the pool. Had its tick
        // count survived, it would hit before its 20th tick and fail the check after 19.
        for (var round = 0; round < 2; round++)
        {
            var b = a.AddBullet(42, 1, 0, 0)!;
            a.Run(19);
            Assert.Equal((true, false), (b.is_alive, b.is_hit));
            a.Run(1);
            Assert.Equal((false, true, 20), (b.is_alive, b.is_hit, b.ticks));
            Assert.Equal(new byte[] { 9 }, b.m_hits);
            a.RemoveBullet(b);
        }

        // One pooled bullet after two shots proves the reuse. The fish is still alive because a
        // hit only records its id.
        Assert.Single(a.m_bullet_stack);
        Assert.True(fish.m_alive);
    }

    [Fact]
    public void WithoutATideAStraightBulletBouncesAndAfterOneItLeavesTheTable()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        a.Seat(1, 42);
        var up = a.AddBullet(42, 1, -202, 300)!;
        // From y -263 at 6.6 per tick the bullet meets the limit of 310 after about 87 ticks, so
        // 100 ticks include one bounce and it is heading down again.
        a.Run(100);
        Assert.True(up.is_alive);
        Assert.InRange(up.y, -310f, 310f);
        Assert.Equal(6.2831855f - 1.5707964f, up.angle);

        // Once the tide has begun the lower wall no longer turns the bullet back: it passes -330
        // and ends without a hit.
        a.BeginTide(a.m_tick, 1);
        a.Run(200);
        Assert.Equal((false, false), (up.is_alive, up.is_hit));
        Assert.True(up.y < -330f);
    }

    [Fact]
    public void AVerticalWallReflectsTheHeadingAndAHorizontalOneLeavesItUnwrapped()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(bulletSpeed: 1000);
        var b = new BulletObject(a) { x = 550f, y = 0f, r = 10, speed = 22f, angle = 0f };
        Assert.True(b.update(false));
        // 550 + 22 = 572 is past the limit, so x is set back to 558 and the heading becomes pi
        // minus the old one.
        Assert.Equal((558f, 3.1415927f), (b.x, b.angle));
        var c = new BulletObject(a) { x = 0f, y = -300f, r = 10, speed = 22f, angle = 4.712389f };
        Assert.True(c.update(false));
        Assert.Equal((-310f, 6.2831855f - 4.712389f), (c.y, c.angle));
        var d = new BulletObject(a) { x = 0f, y = 0f, r = 10, speed = 22f, angle = 0f };
        // Starts beyond the horizontal wall with heading 0. The reflection is two pi minus the
        // heading, and the result stays at two pi; wrapping it to 0 would change the value that
        // peers compare.
        d.y = 310.5f;
        d.update(false);
        Assert.Equal(6.2831855f, d.angle);
    }

    [Fact]
    public void AHomingBulletThatReachesItsFishBeforeItMayHitIsLost()
    {
        // Kept as the server computes it: the bullet ends at the fish's centre without a hit test.
        using var clock = new ManualClock();
        var a = Kit.Table(bodyR: 40);
        var p = a.Seat(1, 42);
        // The fish is 23 units from the cannon, which 6.6 per tick covers by the fourth tick, well
        // before hits are allowed at tick 20.
        p.locked_fish = a.Swimmer(9, -202, -240, speed: 0f);
        var b = a.AddBullet(42, 1, 0, 0)!;
        a.Run(5);
        Assert.Equal((false, false), (b.is_alive, b.is_hit));
        Assert.Empty(b.m_hits);
        Assert.True(b.ticks < FishAlgorithm.CANNON_HIT_DELAY);
    }

    [Fact]
    public void ALockedBulletIsTestedAgainstItsFishOnly()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(bulletSpeed: 1, bodyR: 60);
        var p = a.Seat(1, 42);
        a.Seat(2, 43);
        var wide = a.Swimmer(1, -202, -263, speed: 0f);
        var far = a.Swimmer(2, 300, 200, speed: 0f);
        p.locked_fish = far;
        var locked = a.AddBullet(42, 1, 0, 0)!;
        // The lock is copied into the bullet when it is fired, so clearing the player's lock
        // affects the second shot but not the first.
        p.locked_fish = null;
        var free = a.AddBullet(42, 2, 0, 0)!;
        a.Run(20);
        // Both bullets lie on the wide fish at tick 20, yet the locked one flies on because its
        // own fish is far away.
        Assert.Equal((true, false), (locked.is_alive, locked.is_hit));
        Assert.Equal((false, true), (free.is_alive, free.is_hit));
        Assert.Same(far, locked.m_lock_fish);
        Assert.Contains((byte)wide.id, free.m_hits);
    }

    [Fact]
    public void ALockOnAFishWithoutCirclesIsDroppedAtTheHitTest()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(bulletSpeed: 1, bodyR: 60);
        var p = a.Seat(1, 42);
        var gone = a.Swimmer(1, 300, 200, speed: 0f);
        a.Swimmer(2, -202, -263, speed: 0f);
        // Removing the fish takes its circles away while the player can still hold a reference to
        // it as the lock.
        a.RemoveFish(gone, false);
        p.locked_fish = gone;
        var b = a.AddBullet(42, 1, 0, 0)!;
        a.Run(20);
        // The stale lock is cleared and the bullet still hits fish 2 within these 20 ticks, so a
        // dead lock does not cost the shot.
        Assert.Null(b.m_lock_fish);
        Assert.True(b.is_hit);
    }

    [Fact]
    public void TheNetCollectsEveryLiveFishItTouchesOnce()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(bodyR: 5);
        a.AddFishKindInfo(13, Kit.Kind(bodys: new (ushort, ushort, ushort)[] { (0, 0, 5), (0, 50, 5) }));
        var b = new BulletObject(a) { x = 0f, y = 0f, r = 10, level = 6 };
        var near = a.Swimmer(4, 40, 0, speed: 0f, kind: 13);
        // At level 6 the net reaches 50 units: with a body radius of 5, a fish at 55 just touches
        // and one at 56 does not.
        var edge = a.Swimmer(5, 0, 55, speed: 0f);
        a.Swimmer(6, 0, 56, speed: 0f);
        // This fish lies almost at the net's centre but starts at tick 5000, so it is not alive
        // yet and must not be caught.
        var waiting = a.Swimmer(7, 1, 1, speed: 0f, time: 5000);
        a.Run(1);
        a.CheckHitFishs(b);
        Assert.Equal(new[] { (byte)near.id, (byte)edge.id }, b.m_hits);
        Assert.False(waiting.m_alive);
    }

    [Fact]
    public void AStaleBulletWhoseIdWasReusedLeavesTheNewBulletAlone()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var p = a.Seat(1, 42);
        var first = a.AddBullet(42, 5, 0, 0)!;
        // Reusing id 5 puts the second bullet in the player's slot while the first is still on the
        // table.
        var second = a.AddBullet(42, 5, 0, 0)!;
        Assert.NotSame(first, second);

        // Removal empties the slot only if it still holds this very bullet; clearing by id alone
        // would drop the second shot.
        a.RemoveBullet(first);
        Assert.Same(second, p.m_bullets[5]);
        Assert.Equal(new[] { second }, a.m_bullet_list);
        // A repeated removal must do nothing. Pooling the same object twice would hand it to two
        // later shots.
        a.RemoveBullet(first);
        Assert.Single(a.m_bullet_stack);

        a.RemoveBullet(second);
        Assert.Null(p.m_bullets[5]);
        Assert.Empty(a.m_bullet_list);
        Assert.Equal(2, a.m_bullet_stack.Count);
    }
}

[Collection("FishRules")]
public class TickHitTestTests
{
    /// <summary>
    /// HitsInTick and NetInTick read circles gathered once per tick, while CheckHits and
    /// CheckHitFishs work from the table directly; a difference between them would change who
    /// catches what.
    /// </summary>
    [Fact]
    public void TheTicksGatheredHitTestsAgreeWithCheckHitsAndCheckHitFishs()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        // Body counts cycle through 0 to 3, so kinds without circles are covered too.
        for (byte k = 0; k < 26; k++)
        {
            a.AddFishKindInfo(k, Kit.Kind(bodys: Enumerable.Range(0, k % 4)
                .Select(i => ((ushort)(i * 9000), (ushort)(i * 120), (ushort)(5 + k)))
                .ToArray()));
        }

        var rng = new FishRamdon { seed = 31 };
        for (var i = 0; i < 120; i++)
        {
            // Start times lie on both sides of tick 1020, where the run ends, so some fish are
            // still waiting.
            var time = (uint)(1000 + rng.Next(-10, 30));
            a.AddFishNormal(time, i, i, (byte)rng.Next(26), 0, (short)rng.Next(-5000, 5000), (short)rng.Next(-3000, 3000),
                rng.NextFloat() * 6f, rng.NextFloat(), 0f, 0, 0f, 0, 100_000);
        }

        a.Run(20);
        foreach (var f in a.m_fish_list.Where(f => f.id % 7 == 0))
            f.m_is_dead = true;

        // Has to follow the run and the deaths marked above, since the gathered circles would
        // otherwise describe an older state than the direct calls see.
        a.GatherCircles();
        var hits = 0;
        var caught = 0;
        for (var i = 0; i < 3000; i++)
        {
            var x = rng.Next(-600, 600) + rng.NextFloat();
            var y = rng.Next(-340, 340) + rng.NextFloat();
            var level = (byte)rng.Next(0, 6);
            // Each route gets its own bullet because the net tests write into m_hits.
            var viaTick = new BulletObject(a) { x = x, y = y, r = (short)rng.Next(1, 30), level = level };
            var viaCall = new BulletObject(a) { x = x, y = y, r = viaTick.r, level = level };
            var hit = a.HitsInTick(viaTick);
            Assert.Equal(a.CheckHits(viaCall), hit);
            a.CheckHitFishs(viaCall);
            a.NetInTick(viaTick);
            // Compares order as well as content of the caught ids.
            Assert.Equal(viaCall.m_hits, viaTick.m_hits);
            hits += hit ? 1 : 0;
            caught += viaTick.m_hits.Count;
        }

        // Guards against empty agreement: both outcomes must occur often, and nets must catch more
        // fish than there are direct hits.
        Assert.InRange(hits, 100, 2900);
        Assert.True(caught > hits, $"{caught} caught, {hits} hits");
    }
}
