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
}

/// <summary>A placed hit circle of a fish in play, copied once per tick for the bullets' tests.</summary>
internal struct HitCircle
{
    public float x;
    public float y;
    public int r;
    public int fish;
}
