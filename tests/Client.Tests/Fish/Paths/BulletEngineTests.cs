/*
 * Pins down the arithmetic of bullets and fish on a table reaching from -568 to 568 in x and -320
 * to 320 in y. Some tests call Algorithm, FishInfo or BulletInfo directly; the others put fish and
 * bullets into a BYLogic, step it by elapsed seconds and read the results from the bullet's ids
 * and netids and the fish's flags. Positions follow from speed times total time, so the steps are
 * chosen to land a bullet at a known distance.
 */
using Engine;
using Fish;
using Path = Fish.Path;

namespace Client.Tests.Fish.Paths;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. BYLogic.fishNetRadius is static, so an
/// engine built elsewhere at the same time could change the net radius under a running test.
/// </summary>
[Collection("FishRules")]
public class BulletEngineTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The distance is folded at the bounds, and each fold flips one component and counts one
    /// rebound. With 1800 along x, the bullet overshoots 568 by 1232, which gives -664; that passes
    /// -568 by 96 and folds to -472, after two rebounds and heading right again. Landing exactly on
    /// 568 already counts as a rebound and turns the direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 600f, 536f, 0f, -1f, 0f, 1, 0)]
    [InlineData(0f, 0f, 1f, 0f, 1800f, -472f, 0f, 1f, 0f, 2, 0)]
    [InlineData(0f, 0f, 0f, 1f, 330f, 0f, 310f, 0f, -1f, 0, 1)]
    [InlineData(0f, 0f, 1f, 0f, 568f, 568f, 0f, -1f, 0f, 1, 0)]
    [InlineData(0f, 0f, -1f, 0f, 568f, -568f, 0f, 1f, 0f, 1, 0)]
    [InlineData(0f, 0f, -1f, 0f, 600f, -536f, 0f, 1f, 0f, 1, 0)]
    [InlineData(100f, -300f, 0f, -1f, 100f, 100f, -240f, 0f, 1f, 0, 1)]
    [InlineData(0f, 0f, 0.6f, 0.8f, 1000f, 536f, -160f, -0.6f, -0.8f, 1, 1)]
    public void AFreeBulletFoldsBackAtTheWalls(float px, float py, float dx, float dy, float distance,
        float x, float y, float ex, float ey, int reboundX, int reboundY)
    {
        var bp = new BulletPosition();
        Algorithm.GetBulletPosition(bp, V(px, py), V(dx, dy), distance);
        Assert.Equal(x, bp.position.x, 3);
        Assert.Equal(y, bp.position.y, 3);
        Assert.Equal(V(ex, ey), bp.direction);
        Assert.Equal((reboundX, reboundY), (bp.reboundX, bp.reboundY));
    }

    /// <summary>
    /// Unlike free flight, the position is not folded: 600 units end at x = 600, with the wall at
    /// 568 counted as passed. When start and target coincide there is no direction to take, so the
    /// bullet stays put with a zero direction.
    /// </summary>
    [Fact]
    public void ALockedFlightGoesStraightAndCountsTheWallsItPassed()
    {
        var bp = new BulletPosition();
        Algorithm.GetBulletPositionByLock(bp, V(0, 0), V(100, 0), 600);
        Assert.Equal((V(600, 0), V(1, 0), 1, 0), (bp.position, bp.direction, bp.reboundX, bp.reboundY));
        Algorithm.GetBulletPositionByLock(bp, V(0, 0), V(0, -100), 300);
        Assert.Equal((V(0, -300), 0, 0), (bp.position, bp.reboundX, bp.reboundY));
        Algorithm.GetBulletPositionByLock(bp, V(5, 5), V(5, 5), 300);
        Assert.Equal((V(5, 5), V(0, 0)), (bp.position, bp.direction));
    }

    [Theory]
    [InlineData(568f, 0f, true)]
    [InlineData(568.01f, 0f, false)]
    [InlineData(-568f, -320f, true)]
    [InlineData(0f, 320.01f, false)]
    public void AFishIsVisibleOnTheTableBoundsIncluded(float x, float y, bool visible) =>
        Assert.Equal(visible, new FishInfo { x = x, y = y }.IsVisIble());

    /// <summary>
    /// The path's end is one unit from its start and serves to give the heading; the tests rely on
    /// the fish staying at (x, y). The part offset moves the hit circle away from that position,
    /// which separates reaching a fish from touching its shape.
    /// </summary>
    private static FishInfo Fish(ushort id, float x, float y, float r = 20f, float heading = 0f, Vector2? part = null)
    {
        var to = V(x + MathF.Cos(heading), y + MathF.Sin(heading));
        var path = new ComplexPath(new Path[] { new LinePath(V(x, y), to, 1000f) }, false);
        var body = new ComplexBody(new[] { new BodyItem { position = part ?? V(0, 0), body = new CircleBody(r) } });
        var fish = new FishInfo();
        fish.SetFishInfo(id, path, body, 0f, 0f);
        return fish;
    }

    /// <summary>
    /// At a speed of 900, an update of 0.1 s moves the bullet 90 units.
    /// </summary>
    private static BulletInfo Bullet(Vector2 from, Vector2 dir, bool self = true, FishInfo? target = null)
    {
        var b = new BulletInfo { startPos = from, startDir = dir, lockfish = target };
        b.SetBulletInfo(self, 5f, 900f);
        return b;
    }

    [Fact]
    public void AFreeBulletReportsAFishOncePerRunBetweenReboundsWithTheNetAroundIt()
    {
        var logic = new BYLogic(50);
        var target = Fish(1, 100, 0);
        var sleeping = Fish(2, 130, 0);
        sleeping.isCanCollier = false;
        sleeping.isCanLock = false;
        var far = Fish(3, 400, 0);
        foreach (var f in new[] { target, sleeping, far })
            logic.AddFishInfo(f);
        var bullet = Bullet(V(0, 0), V(1, 0));
        logic.AddBulletInfo(bullet);

        logic.Update(0.1f);
        // At x = 90 the bullet is inside the first circle, which spans 80 to 120. The sleeping
        // fish 40 units away cannot be hit itself but is still caught by the net of radius 50; the
        // one at 400 is out of reach.
        Assert.Equal(new ushort[] { 1 }, bullet.ids);
        Assert.Equal(new ushort[] { 1, 2 }, bullet.netids);
        Assert.True(target.startHit);

        logic.Update(0.01f);
        // At x = 99 the bullet is still inside the fish, yet the lists are emptied by the update
        // and the fish is not reported twice in one run.
        Assert.Empty(bullet.ids);
        Assert.Empty(bullet.netids);

        // Out to the wall at 568 and back: the same fish is reported again after the rebound.
        logic.Update(1036f / 900f - 0.11f);
        // The total distance is now 1036, which folds to 2 * 568 - 1036 = 100, the centre of the
        // fish.
        Assert.Equal(1, bullet.lastrebondIndex);
        Assert.Equal(new ushort[] { 1 }, bullet.ids);
        Assert.True(bullet.isalive);
        Assert.Equal(2, logic.bulletlist.Count + 1);
    }

    [Fact]
    public void OnlyTheOwnPlayersBulletMarksTheFish()
    {
        var logic = new BYLogic(50);
        var fish = Fish(1, 100, 0);
        logic.AddFishInfo(fish);
        var other = Bullet(V(0, 0), V(1, 0), self: false);
        logic.AddBulletInfo(other);
        // The hit is reported in ids whoever fired, but startHit is set for the own player's
        // bullet alone.
        logic.Update(0.1f);
        Assert.Equal(new ushort[] { 1 }, other.ids);
        Assert.False(fish.startHit);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void ALockedBulletEndsOnItsTargetAndReportsItOnlyForTheOwnPlayer(int mode, bool self)
    {
        var logic = new BYLogic(50) { lockMode = mode };
        var target = Fish(7, 200, 100);
        var between = Fish(8, 100, 50);
        logic.AddFishInfo(target);
        logic.AddFishInfo(between);
        var bullet = Bullet(V(0, 0), V(1, 0), self, target);
        logic.AddBulletInfo(bullet);

        logic.Update(0.1f);
        Assert.True(bullet.isalive);
        Assert.Empty(bullet.ids);
        Assert.Equal(V(200, 100), bullet.lockfishPos);

        // The target is about 223.6 units away: 90 units fall short of it, and 225 units after
        // 0.25 s reach it.
        logic.Update(0.15f);
        Assert.False(bullet.isalive);
        Assert.Equal(self ? new ushort[] { 7 } : Array.Empty<ushort>(), bullet.ids);
        Assert.Equal(self, target.startHit);
        Assert.False(between.startHit);

        logic.Update(0.1f);
        Assert.Empty(logic.bulletlist);
    }

    [Fact]
    public void ByReachALockedBulletEndsWhereItsTargetIsWhetherOrNotTheShapesMeet()
    {
        // The hit circle sits at (300, 200), well off the line of flight. After 270 units the
        // target's position is not yet reached; after 306 it is passed, which ends the bullet in
        // mode 0 but not in mode 1, where the shape has to be met.
        foreach (var mode in new[] { 0, 1 })
        {
            var logic = new BYLogic(50) { lockMode = mode };
            var target = Fish(7, 300, 0, r: 10, part: V(0, 200));
            logic.AddFishInfo(target);
            var bullet = Bullet(V(0, 0), V(1, 0), target: target);
            logic.AddBulletInfo(bullet);
            logic.Update(0.3f);
            Assert.True(bullet.isalive);
            logic.Update(0.04f);
            Assert.Equal(mode != 1, !bullet.isalive);
        }
    }

    [Fact]
    public void ALockedBulletThatWouldPassAWallDropsTheLockAndFliesOnStraight()
    {
        var logic = new BYLogic(50);
        var target = Fish(7, 560, 0);
        target.isCanCollier = false;
        logic.AddFishInfo(target);
        var bullet = Bullet(V(0, 0), V(0, 1), target: target);
        logic.AddBulletInfo(bullet);

        logic.Update(600f / 900f);
        // At 600 units the flight has passed the wall at 568, so the fish becomes unlockable and
        // startDir turns from (0, 1) to the line towards the target. This one update still leaves
        // the bullet unfolded at 600.
        Assert.False(target.isCanLock);
        Assert.Equal(V(1, 0), bullet.startDir);
        Assert.Equal(600f, bullet.bulletPosition.position.x, 3);

        logic.Update(0.1f);
        // Now flying free, the bullet folds its whole distance of 690 from the start: 1136 - 690 =
        // 446.
        Assert.Equal(536f - 90f, bullet.bulletPosition.position.x, 3);
        Assert.Equal(V(-1, 0), bullet.bulletPosition.direction);
        Assert.True(bullet.OnHitLockLastPos());
    }

    [Fact]
    public void ARetiredTargetIsNeverHitAndFishWithoutPathOrShapeArePassedOver()
    {
        var logic = new BYLogic(50);
        var retired = Fish(7, 100, 0);
        var bare = new FishInfo { id = 9 };
        var shapeless = Fish(10, 300, 0);
        shapeless.complexbody = null;
        var real = Fish(11, 300, 0);
        logic.AddFishInfo(real);
        logic.AddFishInfo(bare);
        logic.AddFishInfo(shapeless);
        var locked = Bullet(V(0, 0), V(1, 0), target: retired);
        var free = Bullet(V(0, 0), V(1, 0));
        logic.AddBulletInfo(free);
        logic.AddBulletInfo(locked);
        retired.isalive = false;

        // The two steps bring both bullets to 90 and then 297, inside the circles around 300. The
        // locked one has passed its dead target at 100 without ending, and does not report fish 11
        // either.
        logic.Update(0.1f);
        logic.Update(0.23f);
        Assert.True(locked.isalive);
        Assert.Empty(locked.ids);
        Assert.Equal(new ushort[] { 11 }, free.ids);
        Assert.Equal(new ushort[] { 11 }, free.netids);
        Assert.False(bare.HitLockFish(Bullet(V(0, 0), V(1, 0), target: bare)));
    }

    [Fact]
    public void TheListsKeepOneEntryPerObjectAndTheNetRadiusIsTheLastEnginesForAll()
    {
        var first = new BYLogic(50);
        var second = new BYLogic(80);
        Assert.Equal(80f, BYLogic.fishNetRadius);

        var a = Fish(1, 0, 0);
        var b = Fish(1, 10, 0);
        first.AddFishInfo(a);
        first.AddFishInfo(b);
        first.AddFishInfo(a);
        // Identity decides, not the id: two fish with id 1 both stay, and adding the first again
        // changes nothing. Removal by id takes out the first match, and an unknown id is ignored.
        Assert.Equal(new[] { a, b }, first.fishlist);
        first.RemoveFishById(1);
        Assert.Equal(new[] { b }, first.fishlist);
        first.RemoveFishById(5);

        var x = new BulletInfo();
        var y = new BulletInfo();
        second.AddBulletInfo(x);
        second.AddBulletInfo(y);
        second.AddBulletInfo(x);
        // Adding a listed bullet again moves it to the end, whereas a fish keeps its place.
        Assert.Equal(new[] { y, x }, second.bulletlist);
    }

    [Fact]
    public void ABulletIsResetForReuseAndADeadOneDoesNotMove()
    {
        var fish = Fish(3, 50, 0);
        var b = Bullet(V(0, 0), V(1, 0), target: fish);
        b.Update(1f);
        b.allhits.Add(3);
        b.ClearData();
        Assert.Equal((0f, 0, (FishInfo?)null), (b.totaltime, b.lastrebondIndex, b.lockfish));
        Assert.Empty(b.allhits);
        Assert.True(b.isalive);

        b.isalive = false;
        var at = b.bulletPosition.position;
        Assert.False(b.Update(1f));
        Assert.Equal(at, b.bulletPosition.position);
        // SetBulletInfo brings the bullet back to life. ClearData had set its total time to zero,
        // so one second at speed 100 ends at x = 100.
        b.SetBulletInfo(false, 3f, 100f);
        Assert.True(b.Update(1f));
        Assert.Equal(100f, b.bulletPosition.position.x, 3);
    }

    [Fact]
    public void AFishWaitsForItsStartTimeAndFollowsItsPathAfterIt()
    {
        var fish = new FishInfo();
        var path = new ComplexPath(new Path[] { new LinePath(V(0, 0), V(100, 0), 10f) }, false);
        fish.SetFishInfo(4, path, new ComplexBody(Array.Empty<BodyItem>()), 5f, 3f);
        // The path time is the current time minus the start time, 3 - 5 = -2. It stays there at
        // time 4, before the start, and becomes 2 at time 7. FishInfo.Update takes the absolute
        // time, not a step as BulletInfo.Update does.
        Assert.Equal(-2f, path.time);
        Assert.Equal((0f, 0f), (fish.x, fish.y));
        fish.Update(4f);
        Assert.Equal(-2f, path.time);
        fish.Update(7f);
        Assert.Equal((20f, 0f), (fish.x, fish.y));
        // A time that is no time leaves the fish where it was.
        fish.Update(float.NaN);
        Assert.Equal((20f, 0f), (fish.x, fish.y));
        Assert.Equal(2f, path.time);
    }
}
