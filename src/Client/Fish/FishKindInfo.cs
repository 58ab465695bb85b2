namespace Fish;

public enum FishObjectType
{
    Normal = 0,
    Comb = 1,
    Group = 2,
}

/// <summary>A kind row as the server sends it; the scripts fill it.</summary>
public class FishKindInfo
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
    public FishBodyInfo[]? bodys;
}

/// <summary>One hit circle of a kind, relative to the fish's position and heading.</summary>
public class FishBodyInfo
{
    public ushort a;
    public ushort d;
    public ushort r;
}

/// <summary>A hit circle placed at the fish's position of the last tick.</summary>
public class FishBodyObject
{
    public float angle;
    public float distance;
    public int r;
    public float x;
    public float y;

    public void update(FishObject fish) =>
        TickMath.PlaceCircle(angle, distance, fish.m_angle, fish.m_x, fish.m_y, out x, out y);
}

/// <summary>One scripted leg of a group fish.</summary>
public class GroupSubPath
{
    public float speed;
    public float av;
    public ushort time;
}

/// <summary>The table's seeded generator; the same seed gives the same draws on every peer.</summary>
public class FishRamdon
{
    public int seed;

    public int Next() => TickDraws.Next(ref seed);

    public int Next(int hi) => TickDraws.Next(ref seed, hi);

    public int Next(int low, int hi) => TickDraws.Next(ref seed, low, hi);

    public float NextFloat() => (float)NextDouble();

    public double NextDouble() => TickDraws.NextDouble(ref seed);
}
