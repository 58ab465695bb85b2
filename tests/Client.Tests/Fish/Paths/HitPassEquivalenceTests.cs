/*
 * Compares BYLogic.Update with a simple reference pass over randomly built tables. Build makes the
 * same world twice from one seed, and the test advances one copy with the engine and the other
 * with Reference, applying the same outside changes to both. After each pass the remaining fish,
 * the bullets' reports and the flags must agree, because a difference in one pass carries over
 * into later ones.
 */
using Engine;
using Fish;
using Path = Fish.Path;

namespace Client.Tests.Fish.Paths;

/// <summary>
/// The hit pass narrows each free bullet's scan to the fish near it. Random tables, with retired
/// fish, cleared flags, headings of no length, reversed fish and locks, must give exactly what the
/// plain scan of every fish gives, pass after pass.
/// </summary>
[Collection("FishRules")]
public class HitPassEquivalenceTests
{
    private sealed record World(BYLogic Logic, List<FishInfo> Fish, List<BulletInfo> Bullets);

    /// <summary>
    /// Everything is drawn from one generator in a fixed order, so equal seeds give equal worlds
    /// with separate objects. Adding or moving a draw changes every table after it. Both copies
    /// also write the same value to the static net radius.
    /// </summary>
    private static World Build(int seed)
    {
        var random = new System.Random(seed);
        float F(float lo, float hi) => (float)(lo + random.NextDouble() * (hi - lo));
        var logic = new BYLogic(F(20, 90)) { lockMode = random.Next(2) };
        var fish = new List<FishInfo>();
        for (var i = 0; i < 120; i++)
        {
            var start = new Vector2(F(-700, 700), F(-400, 400));
            var end = start + new Vector2(F(-300, 300), F(-300, 300));
            // Case 0 puts the control point on the start, so its tangent there has no length, and
            // case 1 is a line without length that needs its angle. Each comes up about once in
            // eight.
            Path segment = random.Next(8) switch
            {
                0 => new BezierPath(start, end, start, 5f),
                1 => new LinePath(start, start, F(0, 360), 5f),
                _ => new LinePath(start, end, 5f),
            };
            // ToArray makes the draws here and once; a lazy sequence would draw new parts whenever
            // it was enumerated.
            var items = Enumerable.Range(0, 1 + random.Next(3)).Select(_ => new BodyItem
            {
                position = new Vector2(F(-40, 40), F(-20, 20)),
                body = random.Next(2) == 0 ? new CircleBody(F(5, 30)) : new RectBody(F(10, 60), F(5, 30)),
            }).ToArray();
            var f = new FishInfo();
            // With 120 fish and only 60 possible ids, some fish must share an id. The last two
            // values place the fish up to 5 seconds along its path.
            f.SetFishInfo((ushort)random.Next(60), new ComplexPath(new[] { segment }, random.Next(4) == 0), new ComplexBody(items), 0f, F(0, 5));
            if (random.Next(6) == 0)
                f.isCanCollier = false;
            if (random.Next(10) == 0)
                f.complexbody = null;
            fish.Add(f);
            logic.AddFishInfo(f);
        }

        var bullets = new List<BulletInfo>();
        for (var i = 0; i < 80; i++)
        {
            var a = F(0, 6.3f);
            var b = new BulletInfo
            {
                startPos = new Vector2(F(-560, 560), F(-310, 310)),
                startDir = new Vector2(MathF.Cos(a), MathF.Sin(a)),
                lockfish = random.Next(8) == 0 ? fish[random.Next(fish.Count)] : null,
            };
            b.SetBulletInfo(random.Next(2) == 0, random.Next(5) == 0 ? 0f : F(2, 40), F(300, 1500));
            bullets.Add(b);
            logic.AddBulletInfo(b);
        }

        return new World(logic, fish, bullets);
    }

    // The pass as the plain scan of every fish.
    private static void Reference(BYLogic logic, float dt)
    {
        var bullets = logic.bulletlist;
        var fishs = logic.fishlist;
        for (var b = bullets.Count - 1; b >= 0; b--)
        {
            var bullet = bullets[b];
            if (!bullet.isalive)
            {
                // A dead bullet leaves the list before its results are cleared, so its last ids
                // stay readable.
                bullets.RemoveAt(b);
                continue;
            }

            bullet.Update(dt);
            bullet.ids.Clear();
            bullet.netids.Clear();
            var target = bullet.lockfish;
            if (target != null)
            {
                if (target.isalive && target.isCanCollier && (logic.lockMode == 1 ? target.Hit(bullet) : target.HitLockFish(bullet)))
                {
                    bullet.isalive = false;
                    if (bullet.isSelf)
                        bullet.ids.Add(target.id);
                }

                continue;
            }

            for (var i = fishs.Count - 1; i >= 0; i--)
            {
                var fish = fishs[i];
                if (!fish.isalive)
                {
                    // Dead fish are dropped only as far as the scan gets before a hit breaks it
                    // off. The surviving list therefore depends on the scan order, and the engine
                    // has to match that too.
                    fishs.RemoveAt(i);
                    continue;
                }

                if (!fish.isCanCollier || !fish.Hit(bullet))
                    continue;
                if (!bullet.allhits.Contains(fish.id))
                {
                    // The net is tried on each fish left in the list, including those whose
                    // isCanCollier is false.
                    foreach (var other in fishs)
                    {
                        if (other.Hit_Net(bullet))
                            bullet.netids.Add(other.id);
                    }

                    bullet.allhits.Add(fish.id);
                    bullet.ids.Add(fish.id);
                }

                // The first fish touched ends the scan even when its id was reported before, so an
                // old hit can hide another fish under the bullet.
                break;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheNarrowedPassReportsExactlyWhatThePlainScanReports(int seed)
    {
        var fast = Build(seed);
        var plain = Build(seed);
        var random = new System.Random(seed * 7);
        var hits = 0;
        for (var pass = 0; pass < 150; pass++)
        {
            // Now and then the client logic retires a fish or clears its flags between passes.
            if (random.Next(4) == 0)
            {
                // The fish and the change are drawn once and then applied to both worlds, which
                // keeps them in step.
                var k = random.Next(fast.Fish.Count);
                var retire = random.Next(2) == 0;
                foreach (var w in new[] { fast, plain })
                {
                    if (retire)
                        w.Fish[k].isalive = false;
                    else
                        w.Fish[k].isCanCollier = !w.Fish[k].isCanCollier;
                }
            }

            fast.Logic.Update(1f / 60f);
            Reference(plain.Logic, 1f / 60f);

            // The worlds hold different objects, so fish are compared by their index in the build
            // order.
            Assert.Equal(plain.Logic.fishlist.Select(f => plain.Fish.IndexOf(f)), fast.Logic.fishlist.Select(f => fast.Fish.IndexOf(f)));
            Assert.Equal(plain.Logic.bulletlist.Count, fast.Logic.bulletlist.Count);
            // Goes through the bullets as built, not the engine's list, so those already dropped
            // are compared as well.
            for (var i = 0; i < fast.Bullets.Count; i++)
            {
                Assert.Equal(plain.Bullets[i].ids, fast.Bullets[i].ids);
                Assert.Equal(plain.Bullets[i].netids, fast.Bullets[i].netids);
                Assert.Equal(plain.Bullets[i].isalive, fast.Bullets[i].isalive);
                hits += fast.Bullets[i].ids.Count;
            }

            for (var i = 0; i < fast.Fish.Count; i++)
                Assert.Equal(plain.Fish[i].startHit, fast.Fish[i].startHit);
        }

        // Guards against tables where nothing meets and both passes agree on empty results. The
        // sum counts a report again in each pass in which its list is still filled.
        Assert.True(hits > 50, $"only {hits} hits: the tables test too little");
    }
}
