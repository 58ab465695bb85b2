/*
 * Plays one deterministic game against either fish engine and reduces it to comparable text.
 * RuleSet hides the differing class names and signatures, and TableScenario drives the engine
 * through dynamic. Run calls Setup once, then for each tick feeds Inputs, advances the engine and
 * settles Outcomes, adding hashes and snapshots at fixed ticks. The random choices come from one
 * generator shared by those steps, so adding, dropping or reordering a draw changes everything
 * that follows.
 */
using Fish;
using ParvoFish;

namespace Client.Tests.Fish;

/// <summary>The classes of one rule set, for a scenario written once for both.</summary>
internal abstract class RuleSet
{
    public abstract string Name { get; }
    /// <summary>
    /// The return type is dynamic so that one scenario can bind members by name at run time. A
    /// member the scenario uses must therefore exist under the same name in both engines; a
    /// mismatch shows up only when the line runs.
    /// </summary>
    public abstract dynamic Engine();
    public abstract dynamic Kind();
    public abstract dynamic Bodies(int n);
    public abstract dynamic Body();
    public abstract dynamic Legs(int n);
    public abstract dynamic Leg();
    /// <summary>
    /// Cast to the concrete engine because the signatures differ: the second engine takes an extra
    /// argument after time, passed here as 0.
    /// </summary>
    public abstract void BeginGame(dynamic a, uint time, byte scene, int bulletSpeed);
    public abstract float Angle(int hundredths);
    public abstract float Speed(int steps);
    public abstract float Rate(int hundredths);
    public override string ToString() => Name;

    public static readonly RuleSet First = new FirstRules();
    public static readonly RuleSet Second = new SecondRules();

    private sealed class FirstRules : RuleSet
    {
        public override string Name => "Fish";
        public override dynamic Engine() => new FishAlgorithm();
        public override dynamic Kind() => new FishKindInfo();
        public override dynamic Bodies(int n) => new FishBodyInfo[n];
        public override dynamic Body() => new FishBodyInfo();
        public override dynamic Legs(int n) => new GroupSubPath[n];
        public override dynamic Leg() => new GroupSubPath();
        public override void BeginGame(dynamic a, uint time, byte scene, int bulletSpeed) =>
            ((FishAlgorithm)a).BeginGame(time, scene, bulletSpeed);
        public override float Angle(int hundredths) => FishAlgorithm.Angle2Float(hundredths);
        public override float Speed(int steps) => FishAlgorithm.Speed2Float(steps);
        public override float Rate(int hundredths) => FishAlgorithm.AV2Float(hundredths);
    }

    private sealed class SecondRules : RuleSet
    {
        public override string Name => "ParvoFish";
        public override dynamic Engine() => new ParvoFishAlgorithm();
        public override dynamic Kind() => new ParvoFishKindInfo();
        public override dynamic Bodies(int n) => new ParvoFishBodyInfo[n];
        public override dynamic Body() => new ParvoFishBodyInfo();
        public override dynamic Legs(int n) => new ParvoGroupSubPath[n];
        public override dynamic Leg() => new ParvoGroupSubPath();
        public override void BeginGame(dynamic a, uint time, byte scene, int bulletSpeed) =>
            ((ParvoFishAlgorithm)a).BeginGame(time, 0, scene, bulletSpeed);
        public override float Angle(int hundredths) => ParvoFishAlgorithm.Angle2Float(hundredths);
        public override float Speed(int steps) => ParvoFishAlgorithm.Speed2Float(steps);
        public override float Rate(int hundredths) => ParvoFishAlgorithm.AV2Float(hundredths);
    }
}

/// <summary>
/// A busy table played from fixed inputs: free-swimming fish, formations, group fish, four seats
/// firing with automatic and touch locks, hits that remove fish, a tide and a flipped stretch.
/// It yields a hash of the whole world every 250 ticks and a few full snapshots.
/// </summary>
internal sealed class TableScenario
{
    public const uint StartTick = 1000;
    private const int ClockBase = 777_000;

    private readonly RuleSet rules;
    private readonly dynamic a;
    /// <summary>
    /// Must not be zero: the xor-and-shift step in Next maps zero to zero, and each later draw
    /// would be 0.
    /// </summary>
    private uint rng = 0x9E3779B9;

    /// <summary>How often each outcome occurred, to show the run exercised it.</summary>
    public Dictionary<string, int> Seen { get; } = new();

    private void Count(string what) => Seen[what] = Seen.GetValueOrDefault(what) + 1;

    public TableScenario(RuleSet rules)
    {
        this.rules = rules;
        a = rules.Engine();
    }

    public List<string> Run(int ticks, ManualClock clock)
    {
        var lines = new List<string>();
        clock.Now = ClockBase;
        Setup();
        for (var t = 1; t <= ticks; t++)
        {
            var tick = StartTick + (uint)t;
            Inputs(t, tick);
            // The clock is set from t and not incremented, 10 per tick, and before the engine
            // runs, so code that reads the time sees the same value in each run.
            clock.Now = ClockBase + t * 10;
            a.UpdateTo(tick);
            a.Update();
            Outcomes(t);
            if (t % 250 == 0)
                lines.Add($"hash {t} {Hash():x16}");
            // The last tick gets a snapshot too, whatever length was asked for; the || keeps it to
            // one when ticks is itself 3000 or 6500.
            if (t == 3000 || t == 6500 || t == ticks)
                Snapshot(t, lines);
        }

        return lines;
    }

    /// <summary>
    /// Xorshift on 32 bits: bits shifted out are dropped, and the new state is reduced to 0..n-1. n
    /// must be positive. The remainder is taken unsigned, so the result can't be negative.
    /// </summary>
    private int Next(int n)
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (int)(rng % (uint)n);
    }

    /// <summary>
    /// Registers 26 fish kinds before the game begins, then seats four players. Kind values come
    /// from k by different moduli, so the kinds vary without using up random draws. For k = 7: r is
    /// 50, speed runs from 5 to 10, and there are two bodies.
    /// </summary>
    private void Setup()
    {
        for (var k = 0; k < 26; k++)
        {
            var row = rules.Kind();
            row.r = (ushort)(15 + 5 * (k % 8));
            row.speed_min = (byte)(5 + k % 7);
            row.speed_max = (byte)(5 + k % 7 + k % 3 * 5);
            row.delta_speed_min = (byte)(k % 2);
            row.delta_speed_max = (byte)(k % 4 * 3);
            row.angle_min = (byte)10;
            row.angle_max = (byte)(10 + k % 5 * 10);
            row.av_min = (byte)(k % 6 == 0 ? 0 : 30);
            row.av_max = (byte)(k % 6 == 0 ? 0 : 30 + k % 4 * 20);
            row.step_min = (ushort)80;
            row.step_max = (ushort)(80 + k * 10);
            // The remainder applies to k * 7 and not to the sum: k = 9 gives 63 % 60 = 3, so turn
            // is 33.
            row.turn = (byte)(30 + k * 7 % 60);
            var n = 1 + k % 3;
            var bodys = rules.Bodies(n);
            for (var i = 0; i < n; i++)
            {
                var body = rules.Body();
                // Hundredths of a degree, with successive bodies half a turn apart. For k = 7 the
                // two angles are 9100 and 27100, at distances 0 and 45.
                body.a = (ushort)((k * 1300 + i * 18000) % 36000);
                body.d = (ushort)(i * 15 * (k % 4));
                body.r = (ushort)(8 + k % 5 * 3);
                bodys[i] = body;
            }

            row.bodys = bodys;
            a.AddFishKindInfo((byte)k, row);
        }

        rules.BeginGame(a, StartTick, 2, 350);
        for (var s = 1; s <= 4; s++)
        {
            var p = a.AddPlayer((byte)s);
            p.uid = (uint)(100 + s);
            p.cannon_level = (byte)(s * 2 % 7);
            // Automatic locking is on for seats 2 and 3 only; seat 1 gets its lock by touch in
            // Inputs, and seat 4 gets neither there.
            p.enable_lock = s == 2 || s == 3;
        }
    }

    /// <summary>
    /// Searches upward from the wanted id and wraps within 256 slots: from 250, with 250 to 255
    /// taken, the next one tried is 0. Returns -1 when no slot is free. The start must not be
    /// negative, or the remainder would be negative too.
    /// </summary>
    private int FreeId(int from)
    {
        for (var i = 0; i < 256; i++)
        {
            var id = (from + i) % 256;
            if (a.m_fishs[id] == null)
                return id;
        }

        return -1;
    }

    /// <summary>
    /// Picks a start on one of four edges and a heading that points inward, give or take 30
    /// degrees. The left edge adds a full turn before the remainder so the heading stays
    /// non-negative: jitter -1200 gives 34800. The top and bottom edges double along to cover their
    /// greater width. Three draws are made whichever side is chosen.
    /// </summary>
    private (short x, short y, int heading) EdgePoint()
    {
        var side = Next(4);
        var along = Next(5000) - 2500;
        var jitter = Next(6000) - 3000;
        return side switch
        {
            0 => (-6000, (short)along, (36000 + jitter) % 36000),
            1 => (6000, (short)along, 18000 + jitter),
            2 => ((short)(along * 2), -3600, 9000 + jitter),
            _ => ((short)(along * 2), 3600, 27000 + jitter),
        };
    }

    /// <summary>
    /// Feeds the engine its events for tick t, before it advances to that tick. The periods differ
    /// so that spawns, shots and touches fall together in varying combinations.
    /// </summary>
    private void Inputs(int t, uint tick)
    {
        // The limit of 110 holds back only free swimmers; formations and groups are added whatever
        // the count.
        if (t % 6 == 0 && a.m_fish_list.Count < 110)
        {
            var id = FreeId(t * 7);
            var (x, y, heading) = EdgePoint();
            // The second draw happens only when the first is not zero, so the number of draws here
            // depends on the outcome. Mark 3 comes up about once in 12, and mark 1 about once in 8
            // of the rest.
            var mark = Next(12) == 0 ? 3 : Next(8) == 0 ? 1 : 0;
            var turns = Next(3) == 0;
            // The start tick lies between 20 before and 19 after the current one, so some fish are
            // already under way when added and others are still to start.
            a.AddFishNormal((uint)(tick + Next(40) - 20), Next(int.MaxValue), id, (byte)Next(26), (byte)mark, x, y,
                rules.Angle(heading), rules.Speed(10 + Next(20)), 0.001f * Next(3), (byte)Next(30),
                turns ? rules.Rate(Next(60) - 30) : 0f, (ushort)(turns ? Next(100) : 0), (uint)(100 + Next(200)));
        }

        // The formation has to exist before its members, which refer to it by combId. Tick 900
        // gives combId 2. The members share kind and heading and are scattered up to 200 units
        // around one edge point.
        if (t % 450 == 0)
        {
            var combId = t / 450 % 256;
            a.AddComb(combId, tick + 5, Next(int.MaxValue), 40 + Next(60), 100, 300);
            var (x, y, heading) = EdgePoint();
            var kind = (byte)Next(26);
            for (var i = 5 + Next(5); i > 0; i--)
            {
                // Looked up anew for each member, because the fish just added has taken its slot.
                var id = FreeId(Next(256));
                a.AddFishComb((byte)combId, id, kind, (byte)0, (short)(x + Next(400) - 200), (short)(y + Next(400) - 200),
                    rules.Angle(heading), rules.Speed(15), 0f, (byte)0, 0f, (ushort)0, (uint)60);
            }
        }

        if (t % 700 == 350)
        {
            var legs = rules.Legs(3);
            for (var i = 0; i < 3; i++)
            {
                var leg = rules.Leg();
                leg.speed = rules.Speed(20 + Next(20));
                leg.av = rules.Rate(Next(80) - 40);
                leg.time = (ushort)(100 + Next(200));
                legs[i] = leg;
            }

            var (x, y, heading) = EdgePoint();
            a.AddFishGroup(tick - 3, FreeId(Next(256)), (byte)Next(26), (byte)(Next(4) == 0 ? 4 : 0), x, y,
                rules.Angle(heading), legs);
        }

        if (t % 2 == 0)
        {
            // Seats take turns: ticks 2, 4, 6 and 8 give indexes 1, 2, 3 and 0, so each seat gets
            // a chance every 8 ticks. An id of 0 means there is no shot this time.
            var p = a.m_players[t / 2 % 4];
            int id = p.GetBulletID();
            if (id != 0)
                a.AddBullet(p.uid, id, (short)(Next(1136) - 568), (short)(Next(640) - 320));
        }

        if (t % 37 == 0)
        {
            a.m_players[0].locked_fish = a.GetLockFish((short)(Next(1136) - 568), (short)(Next(640) - 320));
            if (a.m_players[0].locked_fish != null)
                Count("touch lock");
        }

        // One-off events, each reached only if the run is long enough: the tide is readied 600
        // ticks before it begins, the game is begun again at 7000 on the engine's own tick, and
        // the table is flipped from 8000 up to 9000.
        switch (t)
        {
            case 5000: a.do_ReadyTide(4f); break;
            case 5600: a.BeginTide(tick, (byte)8); break;
            case 7000: rules.BeginGame(a, a.m_tick, 3, 350); break;
            case 8000: a.m_flip = true; break;
            case 9000: a.m_flip = false; break;
        }
    }

    /// <summary>
    /// Plays the part of the rules outside the engine: settles ended bullets, removes caught and
    /// departed fish, and counts what happened. Bullets and fish are first gathered in separate
    /// lists, because removing one while enumerating the engine's own list would break the
    /// enumeration.
    /// </summary>
    private void Outcomes(int t)
    {
        var ended = new List<dynamic>();
        foreach (var b in a.m_bullet_list)
        {
            if (!b.is_alive)
                ended.Add(b);
        }

        foreach (var b in ended)
        {
            Count(b.is_hit ? "hit" : b.m_lock_fish != null ? "homing end" : "left table");
            // Counted before the catches below, since RemoveFish drops the locks that bullets hold
            // on the removed fish.
            if (b.is_hit && b.m_lock_fish != null)
                Count("locked hit");
            if (b.is_hit)
            {
                foreach (byte id in b.m_hits)
                {
                    var fish = a.m_fishs[id];
                    // An earlier bullet may have taken this fish already, leaving the slot null;
                    // the test then stops before drawing. Otherwise one hit in three is a catch.
                    if (fish != null && Next(3) == 0)
                    {
                        Count("caught");
                        a.RemoveFish(fish, Next(2) == 0);
                    }
                }
            }

            a.RemoveBullet(b);
        }

        // Gathered after the catches, so a fish just removed isn't counted and removed a second
        // time.
        var dead = new List<dynamic>();
        foreach (var f in a.m_fish_list)
        {
            if (f.m_is_dead)
                dead.Add(f);
        }

        foreach (var f in dead)
        {
            Count(f.m_type.ToString() + " out");
            a.RemoveFish(f, true);
        }

        if (t % 5 == 0 && a.CheckLockFish() != null)
            Count("lock change");
    }

    /// <summary>
    /// Folds the world into one number in list order, so a change in the order of fish or bullets
    /// shows up as well as a change in their values. Arguments are dynamic, so the Add overload is
    /// chosen from their run-time types.
    /// </summary>
    private ulong Hash()
    {
        var h = new Fnv();
        h.Add(a.m_tick);
        foreach (var f in a.m_fish_list)
        {
            // The three flags use different bits, so swapping two states can't give the same
            // inputs.
            h.Add(f.id, f.kind, f.mark, (int)f.m_type, f.m_alive ? 1 : 0, f.m_is_dead ? 2 : 0, f.m_is_visible ? 4 : 0);
            h.Add(f.m_x, f.m_y, f.m_angle, f.m_speed, f.m_d_speed, f.m_av);
            h.Add(f.m_tick, f.m_time, f.m_speed_tick, f.m_av_tick, (uint)f.m_rand.seed);
            if (f.m_bodys != null)
            {
                foreach (var body in f.m_bodys)
                    h.Add(body.x, body.y);
            }
        }

        foreach (var b in a.m_bullet_list)
        {
            // -1 stands for no lock, which keeps it apart from a lock on fish 0.
            h.Add(b.id, b.ticks, b.is_alive ? 1 : 0, b.is_hit ? 2 : 0, b.m_lock_fish == null ? -1 : b.m_lock_fish.id);
            h.Add(b.x, b.y, b.angle);
            foreach (byte id in b.m_hits)
                h.Add(id);
        }

        foreach (var comb in a.m_combs)
        {
            if (comb != null)
                h.Add((uint)comb.m_rand.seed);
        }

        foreach (var p in a.m_players)
            h.Add(p.locked_fish == null ? -1 : p.locked_fish.id);
        h.Add(a.m_tide.progress);
        return h.Value;
    }

    private void Snapshot(int t, List<string> lines)
    {
        lines.Add($"snap {t} fish {a.m_fish_list.Count} bullets {a.m_bullet_list.Count}");
        foreach (var f in a.m_fish_list)
            lines.Add($"f {f.id} {f.kind} {Bits(f.m_x)} {Bits(f.m_y)} {Bits(f.m_angle)} {Bits(f.m_speed)} {f.m_tick}");
        foreach (var b in a.m_bullet_list)
            lines.Add($"b {b.m_player.site} {b.id} {Bits(b.x)} {Bits(b.y)} {Bits(b.angle)} {b.ticks}");
    }

    /// <summary>
    /// Prints the exact bits, so 1f is 3f800000 and even a difference in the last bit is visible,
    /// which rounded decimals could hide.
    /// </summary>
    private static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8");

    /// <summary>
    /// A 64-bit FNV-1a hash. Ints and floats are first turned into 32 raw bits, so -0f and 0f hash
    /// differently.
    /// </summary>
    private sealed class Fnv
    {
        public ulong Value { get; private set; } = 14695981039346656037;

        public void Add(params int[] values)
        {
            foreach (var v in values)
                Add(unchecked((uint)v));
        }

        public void Add(params float[] values)
        {
            foreach (var v in values)
                Add(BitConverter.SingleToUInt32Bits(v));
        }

        public void Add(params uint[] values)
        {
            // Resolves to the private single-value overload, which C# prefers over expanding
            // params, so this doesn't call itself.
            foreach (var v in values)
                Add(v);
        }

        private void Add(uint v)
        {
            for (var i = 0; i < 4; i++)
            {
                // The xor comes before the multiplication, and bytes go in lowest first:
                // 0x01020304 is fed as 04, 03, 02, 01. Overflow is meant to wrap at 64 bits.
                Value = unchecked((Value ^ ((v >> (8 * i)) & 0xFF)) * 1099511628211);
            }
        }
    }
}
