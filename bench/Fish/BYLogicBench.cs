using BenchmarkDotNet.Attributes;
using Engine;
using Fish;
using NetTopologySuite.Geometries;
using Path = Fish.Path;

namespace Bench.FishTables;

/// <summary>
/// One frame-time hit pass: 256 path-driven fish with a compound shape (a circle and a
/// rectangle) and 200 free bullets that bounce for ever, so the world keeps its size. The peer
/// runs the same flight and tests every bullet against every fish with NetTopologySuite's
/// distance test on the same shapes, in each fish's frame.
/// `dotnet run -c Release --project bench -- --filter '*BYLogicBench*' --job short`
/// </summary>
[MemoryDiagnoser]
public class BYLogicBench
{
    private const int FishCount = 256;
    private const int BulletCount = 200;
    private const float Frame = 1f / 60f;

    private BYLogic logic = null!;
    private readonly List<FishInfo> fish = new();
    private readonly List<BulletInfo> bullets = new();
    private Geometry shape = null!;
    private readonly GeometryFactory factory = new();
    private readonly BulletPosition peerPosition = new();
    private float peerTime;

    [GlobalSetup]
    public void Setup()
    {
        var body = new ComplexBody(new[]
        {
            new BodyItem { position = new Vector2(0, 0), body = new CircleBody(20) },
            new BodyItem { position = new Vector2(30, 0), body = new RectBody(40, 20) },
        });
        logic = new BYLogic(50);
        for (var i = 0; i < FishCount; i++)
        {
            var x = (i % 16 - 7.5f) * 70f;
            var y = (i / 16 - 7.5f) * 38f;
            var heading = i * 0.7f;
            var to = new Vector2(x + MathF.Cos(heading) * 40f, y + MathF.Sin(heading) * 40f);
            var path = new ComplexPath(new Path[] { new LinePath(new Vector2(x, y), to, 10f) }, false);
            var f = new FishInfo();
            f.SetFishInfo((ushort)i, path, body, 0f, 1f);
            fish.Add(f);
            logic.AddFishInfo(f);
        }

        for (var i = 0; i < BulletCount; i++)
        {
            var a = i * 0.37f;
            var b = new BulletInfo
            {
                startPos = new Vector2((i % 20 - 10) * 50f, (i / 20 - 5) * 60f),
                startDir = new Vector2(MathF.Cos(a), MathF.Sin(a)),
            };
            b.SetBulletInfo(i % 3 == 0, 5f, 900f);
            bullets.Add(b);
            logic.AddBulletInfo(b);
        }

        // The same compound shape for the peer: the circle as a buffered point and the rectangle.
        var circle = factory.CreatePoint(new Coordinate(0, 0)).Buffer(20, 32);
        var rect = factory.CreatePolygon(new[]
        {
            new Coordinate(10, -10), new Coordinate(50, -10), new Coordinate(50, 10), new Coordinate(10, 10), new Coordinate(10, -10),
        });
        shape = circle.Union(rect);
    }

    [Benchmark(Baseline = true, Description = "BYLogic.Update, 256 fish + 200 bullets")]
    public int Pass()
    {
        logic.Update(Frame);
        return logic.bulletlist.Count;
    }

    [Benchmark(Description = "NetTopologySuite IsWithinDistance, same shapes")]
    public int Peer()
    {
        peerTime += Frame;
        var hits = 0;
        var point = factory.CreatePoint(new Coordinate());
        for (var b = 0; b < bullets.Count; b++)
        {
            var bullet = bullets[b];
            Algorithm.GetBulletPosition(peerPosition, bullet.startPos, bullet.startDir, peerTime * bullet.speed);
            for (var i = fish.Count - 1; i >= 0; i--)
            {
                var path = fish[i].complexpath!;
                var local = Algorithm.Multi(peerPosition.position - path.position, path.direction);
                if (path.reversal)
                    local.y = -local.y;
                point.CoordinateSequence.SetX(0, local.x);
                point.CoordinateSequence.SetY(0, local.y);
                point.GeometryChanged();
                if (shape.IsWithinDistance(point, bullet.r))
                {
                    hits++;
                    break;
                }
            }
        }

        return hits;
    }

    [GlobalCleanup]
    public void Check()
    {
        if (logic.bulletlist.Count != BulletCount || logic.fishlist.Count != FishCount)
            throw new InvalidOperationException("the benchmark table lost fish or bullets");
    }
}
