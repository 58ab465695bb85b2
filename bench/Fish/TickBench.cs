using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Fish;
using ParvoFish;

namespace Bench.FishTables;

/// <summary>
/// One lockstep tick of a full table: 64 to 4,096 fish circling inside the table and 200 bullets
/// that bounce along a lane above them, so every bullet is tested against every fish each tick
/// and the world stays the same size however long the run. The first rule set is the baseline
/// and the second, which runs the same tick plus its pause test, the peer; each fish count is a
/// group of its own, so the table also shows how a tick grows with the fish.
/// `dotnet run -c Release --project bench -- --filter '*TickBench*' --job short`
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class TickBench
{
    private const int BulletCount = 200;

    [Params(64, 256, 1024, 4096)]
    public int FishCount { get; set; } = 256;

    private FishAlgorithm first = null!;
    private ParvoFishAlgorithm second = null!;

    [GlobalSetup]
    public void Setup()
    {
        first = new FishAlgorithm();
        second = new ParvoFishAlgorithm();
        for (byte k = 0; k < 26; k++)
        {
            first.AddFishKindInfo(k, new FishKindInfo
            {
                r = 30,
                bodys = new[] { new FishBodyInfo { r = 20 }, new FishBodyInfo { a = 0, d = 150, r = 10 } },
            });
            second.AddFishKindInfo(k, new ParvoFishKindInfo
            {
                r = 30,
                bodys = new[] { new ParvoFishBodyInfo { r = 20 }, new ParvoFishBodyInfo { a = 0, d = 150, r = 10 } },
            });
        }

        first.BeginGame(1000, 0, 300);
        second.BeginGame(1000, 0, 0, 300);
        for (byte s = 1; s <= 4; s++)
        {
            first.AddPlayer(s).uid = s;
            second.AddPlayer(s).uid = s;
        }

        // A table has 256 fish ids; past them an id is reused, and the earlier fish stays in the
        // list that every tick walks.
        for (var i = 0; i < FishCount; i++)
        {
            var (x, y) = FishPoint(i);
            first.AddFishNormal(1000, i, i % 256, (byte)(i % 26), 0, x, y, 0f, 1f, 0f, 0, 0.01f, 60000, uint.MaxValue);
            second.AddFishNormal(1000, i, i % 256, (byte)(i % 26), 0, x, y, 0f, 1f, 0f, 0, 0.01f, 60000, uint.MaxValue);
        }

        for (var i = 0; i < BulletCount; i++)
        {
            var uid = (uint)(1 + i % 2);
            var id = 1 + i / 2;
            Lane(first.AddBullet(uid, id, 0, 0)!, i);
            Lane(second.AddBullet(uid, id, 0, 0)!, i);
        }

        // Past the hit delay, so every bullet runs its hit tests.
        first.UpdateTo(first.m_tick + 25);
        second.UpdateTo(second.m_tick + 25);
    }

    // Each fish swims a circle of radius 100 above its start point. Sixteen columns; the rows
    // share the height that sixteen rows of 120 take at 256 fish, so the top row stays below the lane.
    private (short x, short y) FishPoint(int i) => ((short)((i % 16 - 8) * 400), (short)(-12 * 120 + i / 16 * (16 * 120) / (FishCount / 16)));

    private static void Lane(global::Fish.BulletObject b, int i)
    {
        b.x = i * 5 - 500;
        b.y = 290f;
        b.angle = i % 2 == 0 ? 0f : 3.1415927f;
    }

    private static void Lane(global::ParvoFish.BulletObject b, int i)
    {
        b.x = i * 5 - 500;
        b.y = 290f;
        b.angle = i % 2 == 0 ? 0f : 3.1415927f;
    }

    [Benchmark(Baseline = true, Description = "Fish tick, 200 bullets")]
    public uint FishTick()
    {
        var a = first;
        a.UpdateTo(a.m_tick + 1);
        // Keep the fish turning for ever: their turn lasts 60000 ticks.
        if ((a.m_tick & 0x3FFF) == 0)
        {
            foreach (var f in a.m_fish_list)
                f.m_av_tick = 60000;
        }

        return a.m_tick;
    }

    [Benchmark(Description = "ParvoFish tick, 200 bullets")]
    public uint ParvoFishTick()
    {
        var a = second;
        a.UpdateTo(a.m_tick + 1);
        if ((a.m_tick & 0x3FFF) == 0)
        {
            foreach (var f in a.m_fish_list)
                f.m_av_tick = 60000;
        }

        return a.m_tick;
    }

    [GlobalCleanup]
    public void Check()
    {
        // The figures only count when the world kept its size.
        if (first.m_fish_list.Exists(f => f.m_is_dead) || first.m_bullet_list.Exists(b => !b.is_alive))
            throw new InvalidOperationException("the benchmark table lost fish or bullets");
        if (second.m_fish_list.Exists(f => f.m_is_dead) || second.m_bullet_list.Exists(b => !b.is_alive))
            throw new InvalidOperationException("the benchmark table lost fish or bullets");
    }
}
