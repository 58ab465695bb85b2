/*
 * Supplies the shared setup of the fish rule tests: a clock the test controls and short builders
 * for kinds, engines, fish and seats. A typical test creates a ManualClock, gets an engine from
 * Table, adds fish with Swimmer and moves time on with Run. Advanced gives the seed to expect
 * after a number of draws, so tests can check how much randomness a rule used.
 */
using Fish;

namespace Client.Tests.Fish;

/// <summary>Holds the millisecond counter at a value the test sets; restores the system's on dispose.</summary>
internal sealed class ManualClock : IDisposable
{
    private readonly Func<int> saved = TickClock.Now;

    public ManualClock(int now = 100_000)
    {
        Now = now;
        // The lambda reads the property at each call, so a later change of Now takes effect at
        // once. The delegate is static, so it stays replaced for all users until Dispose.
        TickClock.Now = () => Now;
    }

    public int Now { get; set; }

    public void Dispose() => TickClock.Now = saved;
}

/// <summary>Small builders for the first rule set.</summary>
internal static class Kit
{
    /// <summary>
    /// A maximum left at 0 makes the range empty, and the generator then returns the minimum
    /// without a draw. Tests rely on this to fix a value and to keep draw counts exact.
    /// </summary>
    public static FishKindInfo Kind(ushort r = 20, byte turn = 0, byte speed = 10, byte speedMax = 0,
        ushort step = 100, ushort stepMax = 0, byte angle = 0, byte angleMax = 0, byte av = 0, byte avMax = 0,
        byte delta = 0, byte deltaMax = 0, params (ushort a, ushort d, ushort r)[] bodys) => new()
    {
        r = r,
        turn = turn,
        speed_min = speed,
        speed_max = speedMax,
        step_min = step,
        step_max = stepMax,
        angle_min = angle,
        angle_max = angleMax,
        av_min = av,
        av_max = avMax,
        delta_speed_min = delta,
        delta_speed_max = deltaMax,
        bodys = bodys.Select(b => new FishBodyInfo { a = b.a, d = b.d, r = b.r }).ToArray(),
    };

    /// <summary>An engine begun at <paramref name="tick"/> with one kind row per kind 0 to 25.</summary>
    public static FishAlgorithm Table(uint tick = 1000, int bulletSpeed = 300, ushort bodyR = 30)
    {
        var a = new FishAlgorithm();
        // Fills kinds 0 to 25, the whole table: adding row 26 throws.
        for (byte k = 0; k < 26; k++)
            a.AddFishKindInfo(k, Kind(r: 20, bodys: (0, 0, bodyR)));
        a.BeginGame(tick, 1, bulletSpeed);
        return a;
    }

    /// <summary>A free-swimming fish on a straight leg of <paramref name="ticks"/> ticks.</summary>
    public static FishObject Swimmer(this FishAlgorithm a, int id, float x, float y, float angle = 0f,
        float speed = 1f, uint? time = null, byte kind = 10, byte mark = 0, uint ticks = 100_000) =>
        a.AddFishNormal(time ?? a.m_tick, 7, id, kind, mark, (short)(x * 10), (short)(y * 10), angle, speed,
            0f, 0, 0f, 0, ticks);

    public static FishPlayer Seat(this FishAlgorithm a, byte site, uint uid, byte level = 0)
    {
        var p = a.AddPlayer(site);
        p.uid = uid;
        p.cannon_level = level;
        return p;
    }

    /// <summary>
    /// Takes a number of ticks to advance, while UpdateTo takes the absolute tick to reach.
    /// </summary>
    public static void Run(this FishAlgorithm a, uint ticks) => a.UpdateTo(a.m_tick + ticks);

    /// <summary>
    /// A draw moves the seed one step whatever its bound, so unbounded draws are enough to predict
    /// the seed after bounded ones.
    /// </summary>
    public static int Advanced(int seed, int draws)
    {
        var g = new FishRamdon { seed = seed };
        for (var i = 0; i < draws; i++)
            g.Next();
        return g.seed;
    }
}
