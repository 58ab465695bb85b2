using System.Runtime.CompilerServices;

namespace Fish;

/// <summary>
/// Arithmetic both tick rule sets share with the server. Every step keeps the precision written
/// here, one operation at a time: a peer that differs in one bit drifts away from the table.
/// </summary>
internal static class TickMath
{
    internal const float TwoPi = 6.2831855f;
    internal const float Pi = 3.1415927f;
    internal const double TwoPiD = 6.283185307179586;
    internal const double HalfPiD = 1.5707963267948966;

    /// <summary>A float quotient as an unsigned tick count: negatives keep their signed bit
    /// pattern, the rest saturate at uint.MaxValue, NaN is 0.</summary>
    internal static uint TickOf(float v)
    {
        if (float.IsNaN(v))
            return 0;
        if (v < 0f)
            return v <= -2147483648f ? 0x80000000u : unchecked((uint)(int)v);
        return v >= 4294967296f ? uint.MaxValue : (uint)v;
    }

    internal static float AngleFromVector(int x, int y)
    {
        var n = unchecked(x * x + y * y);
        var l = MathF.Sqrt((float)n);
        if (l < 1e-4f)
            return 0f;
        var s = (float)y / l;
        var a = x >= 1 ? Math.Asin((double)s) : Math.PI - Math.Asin((double)s);
        var f = (float)a;
        if (f < 0f)
            f = f + TwoPi;
        else if ((double)f >= TwoPiD)
            f = f + (-TwoPi);
        return f;
    }

    internal static float Angle2Float(int angle) => (float)((double)angle / 18000 * Math.PI);

    internal static float AV2Float(int av) => (float)((double)((float)av * 0.01f) * Math.PI / 180);

    internal static float Speed2Float(int speed) => (float)speed * 0.022f;

    internal static float DeltaSpeed2Float(int speed) => (float)speed * 0.00022f;

    /// <summary>Heading after a turn step, brought back into [0, 2π).</summary>
    internal static float Turn(float angle, float av)
    {
        var a = angle + av;
        if ((double)a >= TwoPiD)
            a = a + (-TwoPi);
        else if (a < 0f)
            a = a + TwoPi;
        return a;
    }

    /// <summary>Heading reflected off a vertical wall.</summary>
    internal static float ReflectX(float angle)
    {
        var a = (float)(Math.PI - (double)angle);
        if (a < 0f)
            a = a + TwoPi;
        return a;
    }

    internal static float Flip(float angle)
    {
        var a = angle + Pi;
        if (a >= TwoPi)
            a = a - TwoPi;
        return a;
    }

    /// <summary>Slot offset of a formation member around the common target point.</summary>
    internal static void FormationSlot(int r, int idx, out int x, out int y)
    {
        x = 0;
        y = 0;
        int ring;
        int k;
        if (idx >= 1 && idx <= 8)
        {
            ring = r;
            k = idx;
        }
        else if (idx >= 9 && idx <= 16)
        {
            ring = r / 2;
            k = idx - 8;
        }
        else if (idx >= 17 && idx <= 24)
        {
            ring = 3 * r / 4;
            k = idx - 16;
        }
        else if (idx >= 25 && idx <= 32)
        {
            ring = r / 4;
            k = idx - 24;
        }
        else
        {
            return;
        }

        switch (k)
        {
            case 1: x = -ring; break;
            case 2: x = ring; break;
            case 3: y = -ring; break;
            case 4: y = ring; break;
            case 5: x = -ring; y = -ring; break;
            case 6: x = ring; y = ring; break;
            case 7: x = -ring; y = ring; break;
            case 8: x = ring; y = -ring; break;
        }
    }

    /// <summary>The kind row a spawn reads: two marks have rows of their own.</summary>
    internal static int KindRow(byte kind, byte mark) => mark switch
    {
        3 => 24,
        4 => 25,
        _ => kind,
    };

    internal static float BodyAngle(ushort a) => (float)((double)a * Math.PI / 18000);

    internal static float BodyDistance(ushort d) => (float)d / 10f;

    internal static float Position(short v) => (float)v / 10f;

    /// <summary>Whole ticks due since the last computed one; none while the clock is not ahead.</summary>
    internal static int DueTicks(int now, int beginTime, uint tick)
    {
        // Measured from the last computed tick rather than from tick 0, so that a server tick
        // beyond 2^31 ms (about 24.9 days) does not turn the due count negative and stop the clock.
        var ahead = unchecked(now - beginTime - (int)(tick * 10));
        return ahead <= 0 ? 0 : ahead / 10;
    }

    internal static float TideStart(uint tick, uint time, byte cd) =>
        (float)(double)unchecked(tick - time) / (float)(cd * 100);

    /// <summary>Tide progress at a tick; true once the tide has ended.</summary>
    internal static bool TideStep(uint ticks, uint cd, uint now, out float progress)
    {
        var length = unchecked(cd * 100);
        var end = unchecked(ticks + length);
        if (end > now)
        {
            progress = (float)(double)unchecked(now - ticks) / (float)(double)length;
            return false;
        }

        progress = 1f;
        return true;
    }

    /// <summary>One step along a heading; fish and bullets move alike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Move(ref float x, ref float y, float angle, float speed)
    {
        x = x + (float)(Math.Cos((double)angle) * (double)speed);
        y = y + (float)(Math.Sin((double)angle) * (double)speed);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void StepSpeed(ref uint speedTick, ref float speed, float dSpeed)
    {
        if (speedTick != 0)
        {
            speedTick -= 1;
            speed = speed + dSpeed;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void StepTurn(ref uint avTick, ref float angle, float av)
    {
        if (avTick != 0)
        {
            avTick -= 1;
            angle = Turn(angle, av);
        }
    }

    /// <summary>A hit circle's centre at whole units around its fish's position and heading.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PlaceCircle(float angle, float distance, float fishAngle, float fishX, float fishY, out float x, out float y)
    {
        var theta = (double)(fishAngle + angle);
        if (distance == 0f && double.IsFinite(theta))
        {
            // A circle on the fish's centre: a finite sine or cosine times zero adds a signed zero,
            // which changes no sum, so the trigonometry is skipped with the same result.
            x = (float)(int)(double)fishX;
            y = (float)(int)(double)fishY;
            return;
        }

        x = (float)(int)(Math.Cos(theta) * (double)distance + (double)fishX);
        y = (float)(int)(Math.Sin(theta) * (double)distance + (double)fishY);
    }

    /// <summary>The table seen from the opposite side.</summary>
    internal static void FlipPose(ref float x, ref float y, ref float angle)
    {
        x = -x;
        y = -y;
        angle = Flip(angle);
    }

    /// <summary>A fish's first 500 ticks, in which it cannot leave play.</summary>
    internal static bool InGrace(uint t, uint time) => unchecked((int)(t - time)) < 500;

    /// <summary>Wholly beyond the screen by the kind's radius.</summary>
    internal static bool OffScreen(float x, float y, int r, int screenCx, int screenCy)
    {
        var xi = (int)x;
        var yi = (int)y;
        var hx = screenCx / 2;
        var hy = screenCy / 2;
        return xi < -(r + hx) || xi > r + hx || yi < -(r + hy) || yi > r + hy;
    }

    internal static bool IsVisible(float x, float y, int screenCx, int screenCy)
    {
        var xi = (int)x;
        var yi = (int)y;
        var hx = screenCx / 2;
        var hy = screenCy / 2;
        return xi >= -hx && xi <= hx && yi >= -hy && yi <= hy;
    }

    internal static bool CanLock(byte kind, byte mark) => mark != 0 || kind > 9;

    /// <summary>A homing bullet's step toward its fish; false once it is there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool BulletHome(ref float x, ref float y, ref float angle, float speed, int r, float tx, float ty,
        int screenCx, int screenCy)
    {
        var dx = (int)(tx - x + 0.5f);
        var dy = (int)(ty - y + 0.5f);
        if (unchecked(dx * dx + dy * dy) < 10)
            return false;
        angle = AngleFromVector(dx, dy);
        Move(ref x, ref y, angle, speed);
        return BulletInScreen(x, y, r, screenCx, screenCy);
    }

    /// <summary>A free bullet's step: it bounces off the walls, or during a tide flies out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool BulletFly(ref float x, ref float y, ref float angle, float speed, int r, bool tiding,
        int screenCx, int screenCy)
    {
        Move(ref x, ref y, angle, speed);
        if (tiding)
            return BulletInScreen(x, y, r, screenCx, screenCy);

        var w = (float)(screenCx / 2 - r);
        var h = (float)(screenCy / 2 - r);
        if (x < -w)
        {
            x = -w;
            angle = ReflectX(angle);
        }
        else if (x > w)
        {
            x = w;
            angle = ReflectX(angle);
        }

        if (y < -h)
        {
            y = -h;
            angle = TwoPi - angle;
        }
        else if (y > h)
        {
            y = h;
            angle = TwoPi - angle;
        }

        return true;
    }

    internal static bool BulletInScreen(float x, float y, int r, int screenCx, int screenCy)
    {
        var hx = r + screenCx / 2;
        var hy = r + screenCy / 2;
        return x >= (float)-hx && x <= (float)hx && y >= (float)-hy && y <= (float)hy;
    }

    /// <summary>True when a circle of radius reach around (x, y) meets the circle at (cx, cy).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Meets(float cx, float cy, int cr, float x, float y, int reach)
    {
        var r = (float)(reach + cr);
        var dx = cx - x;
        if (dx * dx > r * r)
            return false;
        var dy = cy - y;
        return dx * dx + dy * dy <= r * r;
    }

    internal static void CannonPoint(int site, int offsetX, int offsetY, out float x, out float y)
    {
        switch (site)
        {
            case 1: x = (float)-offsetX; y = (float)-offsetY; break;
            case 2: x = (float)offsetX; y = (float)-offsetY; break;
            case 3: x = (float)-offsetX; y = (float)offsetY; break;
            case 4: x = (float)offsetX; y = (float)offsetY; break;
            default: x = 0f; y = 0f; break;
        }
    }
}

/// <summary>The system's millisecond counter as the tick engines read it; tests replace it.</summary>
internal static class TickClock
{
    internal static Func<int> Now = static () => Environment.TickCount;

    /// <summary>The counter value at which tick 0 would have been, for a table now at tick time.</summary>
    internal static int BeginOf(uint time) => unchecked(Now() - (int)(time * 10));
}

/// <summary>A placed hit circle of a fish in play, copied once per tick for the bullets' tests.</summary>
internal struct HitCircle
{
    public float x;
    public float y;
    public int r;
    public int fish;
}

/// <summary>The hit circles of one tick in list order, and the bullets' scans over them.</summary>
internal struct HitCircleSet
{
    private HitCircle[] m_items;
    private int m_count;

    // The broad phase of AnyMeets: each circle entered with its radius grown by the widest reach
    // a bullet of this tick tests with.
    private readonly CircleGrid m_grid;
    private long m_widest;

    public HitCircleSet(int capacity)
    {
        m_items = new HitCircle[capacity];
        m_count = 0;
        m_grid = new CircleGrid();
        m_widest = -1;
    }

    public void Clear()
    {
        m_count = 0;
        m_widest = -1;
        m_grid.Clear();
    }

    /// <summary>Indexes the gathered circles for tests with reaches up to widest (either sign).</summary>
    public void Index(int widest)
    {
        var reach = Math.Abs((long)widest);
        m_widest = reach;
        foreach (ref readonly var c in m_items.AsSpan(0, m_count))
            m_grid.Add(c.x, c.y, (float)(Math.Abs((long)c.r) + reach));
        m_grid.BuildByCentre();
    }

    /// <summary>Room for more circles, so that a gather never grows the array halfway.</summary>
    public void Reserve(int more)
    {
        if (m_count + more > m_items.Length)
            Array.Resize(ref m_items, Math.Max(m_items.Length * 2, m_count + more));
    }

    public void Add(float x, float y, int r, int fish) =>
        m_items[m_count++] = new HitCircle { x = x, y = y, r = r, fish = fish };

    /// <summary>True when a circle of radius reach around (x, y) meets any gathered circle.</summary>
    public readonly bool AnyMeets(float x, float y, int reach)
    {
        // A reach wider than the one indexed for is tested against every circle.
        if (m_grid.Usable && Math.Abs((long)reach) <= m_widest)
        {
            if (!m_grid.Block(x, y, out var c0, out var c1, out var r0, out var r1))
                return false;
            var items = m_items;
            for (var row = r0; row <= r1; row++)
            {
                for (var col = c0; col <= c1; col++)
                {
                    foreach (var i in m_grid.Cell(col, row))
                    {
                        ref readonly var c = ref items[i];
                        if (TickMath.Meets(c.x, c.y, c.r, x, y, reach))
                            return true;
                    }
                }
            }

            return false;
        }

        foreach (ref readonly var c in m_items.AsSpan(0, m_count))
        {
            if (TickMath.Meets(c.x, c.y, c.r, x, y, reach))
                return true;
        }

        return false;
    }

    /// <summary>The list index of the next fish met from circle at on, or -1; each fish once.</summary>
    public readonly int NextMet(ref int at, ref int last, float x, float y, int reach)
    {
        var circles = m_items.AsSpan(0, m_count);
        while (at < circles.Length)
        {
            ref readonly var c = ref circles[at++];
            if (c.fish == last)
                continue;
            if (TickMath.Meets(c.x, c.y, c.r, x, y, reach))
            {
                last = c.fish;
                return c.fish;
            }
        }

        return -1;
    }
}
