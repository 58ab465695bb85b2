using System.Runtime.CompilerServices;

namespace Fish;

/// <summary>
/// The one engine behind both tick rule sets. Each rule set closes these cores over its own public
/// types, which keep their names, fields and members for the scripts, and adds only what differs.
/// The kind-of-fish enumeration is a value type argument, so the JIT compiles a separate copy of
/// the engine for each rule set.
/// </summary>
public static partial class TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>
    where TTable : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.TableCore
    where TFish : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.FishCore
    where TBullet : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.BulletCore
    where TPlayer : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.PlayerCore, new()
    where TComb : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.CombCore
    where TTide : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.TideCore, new()
    where TKind : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.KindCore
    where TBodyInfo : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.BodyInfoCore
    where TBody : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.BodyCore, new()
    where TSub : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.SubPathCore
    where TRand : TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>.RandCore, new()
    where TType : struct, Enum
{
    // The three kinds of fish, by their numbers in both rule sets' enumerations.
    private const int Normal = 0;
    private const int Comb = 1;
    private const int Group = 2;

    private static int KindOf(TType type) => Unsafe.As<TType, int>(ref type);

    private static TType TypeOf(int kind) => Unsafe.As<int, TType>(ref kind);

    /// <summary>A kind row as the server sends it; the scripts fill it.</summary>
    public abstract class KindCore
    {
        public ushort r;
        public byte speed_min;
        public byte speed_max;
        public byte delta_speed_min;
        public byte delta_speed_max;
        public byte angle_min;
        public byte angle_max;
        public byte av_min;
        public byte av_max;
        public ushort step_min;
        public ushort step_max;
        public byte turn;
        public TBodyInfo[]? bodys;
    }

    /// <summary>One hit circle of a kind, relative to the fish's position and heading.</summary>
    public abstract class BodyInfoCore
    {
        public ushort a;
        public ushort d;
        public ushort r;
    }

    /// <summary>A hit circle placed at the fish's position of the last tick.</summary>
    public abstract class BodyCore
    {
        public float angle;
        public float distance;
        public int r;
        public float x;
        public float y;

        public void update(TFish fish) =>
            TickMath.PlaceCircle(angle, distance, fish.m_angle, fish.m_x, fish.m_y, out x, out y);
    }

    /// <summary>One scripted leg of a group fish.</summary>
    public abstract class SubPathCore
    {
        public float speed;
        public float av;
        public ushort time;
    }

    /// <summary>The table's seeded generator; the same seed gives the same draws on every peer.</summary>
    public abstract class RandCore
    {
        public int seed;

        public int Next() => TickDraws.Next(ref seed);

        public int Next(int hi) => TickDraws.Next(ref seed, hi);

        public int Next(int low, int hi) => TickDraws.Next(ref seed, low, hi);

        public float NextFloat() => (float)NextDouble();

        public double NextDouble() => TickDraws.NextDouble(ref seed);
    }

    /// <summary>The table's tide: runs cd × 100 ticks from its start tick.</summary>
    public abstract class TideCore
    {
        public uint ticks;
        public uint cd;
        public float progress;
        public bool is_alive;
        public object? tag;

        /// <summary>Advances the progress; true once the tide has ended.</summary>
        public bool update(uint now) => TickMath.TideStep(ticks, cd, now, out progress);
    }

    /// <summary>A seat of the table. Pooled: a reused player keeps every field; the scripts set them.</summary>
    public abstract class PlayerCore
    {
        public uint uid;
        public string? nick;
        public string? avatar;
        public byte sex;
        public byte site;
        public byte cannon_level;
        public uint cannon;
        public byte cannon_kind;
        public TBullet?[] m_bullets = new TBullet?[256];
        public TFish? locked_fish;
        public bool enable_lock;
        public int next_lock;
        public object? tag;

        /// <summary>The lowest free bullet id from 1 to 255; 0 when every slot is in use.</summary>
        public byte GetBulletID() => TableSlots.FirstFreeId(m_bullets);
    }
}
