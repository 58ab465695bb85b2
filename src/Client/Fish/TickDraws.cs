namespace Fish;

/// <summary>
/// The seeded generator and the draws of a next leg, which free fish and formations make alike.
/// The order of the draws is part of the lockstep: every peer must take them in the same order.
/// </summary>
internal static class TickDraws
{
    internal static int Next(ref int seed)
    {
        seed = unchecked(seed * 214013 + 2531011);
        return (seed >> 16) & 0x7FFF;
    }

    internal static int Next(ref int seed, int hi)
    {
        var r = Next(ref seed);
        return hi == 0 ? r : r % hi;
    }

    internal static int Next(ref int seed, int low, int hi)
    {
        if (hi <= low)
            return low;
        return low + Next(ref seed) % (hi - low + 1);
    }

    internal static double NextDouble(ref int seed)
    {
        seed = unchecked(seed * 214013 + 2531011);
        return (double)(seed & 0x7FFFFFFF) * (1.0 / 2147483648.0);
    }

    /// <summary>Swaps every member with a drawn one, in list order.</summary>
    internal static void Shuffle<T>(List<T> list, ref int seed)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var j = Next(ref seed) % list.Count;
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Draws whether a leg turns and by how much; a fish facing the centre turns toward it.</summary>
    internal static bool DrawTurn(ref int seed, int chance, int angleMin, int angleMax, float x, float y, float angle,
        out float turn)
    {
        turn = 0f;
        if (Next(ref seed, 100) >= chance)
            return false;

        var u = Next(ref seed, angleMin * 100, angleMax * 100);
        var sign = Next(ref seed);
        turn = TickMath.Angle2Float(u);
        if ((sign & 1) != 0)
            turn = -turn;
        var e = TickMath.AngleFromVector(unchecked(-(int)x), unchecked(-(int)y)) - angle;
        if (Math.Abs((double)e) < TickMath.HalfPiD && Math.Abs(e - turn) > Math.Abs(turn + e))
            turn = -turn;
        return true;
    }

    /// <summary>Turns by turn at the rate av, in ticks capped at 60000; a rate too small turns nothing.</summary>
    internal static void AimTurn(float turn, float rate, ref float av, ref uint avTick)
    {
        if (rate > 1e-6f)
        {
            if (turn < 0f)
                rate = -rate;
            av = rate;
            var n = TickMath.TickOf(turn / rate);
            avTick = n < 60000 ? n : 60000;
        }
    }

    /// <summary>Moves toward the target speed in steps of d; a step count out of 1..255 sets it at once.</summary>
    internal static void ApproachSpeed(float target, int d, ref float speed, ref float dSpeed, ref uint speedTick)
    {
        if (d != 0)
        {
            var diff = target - speed;
            var step = TickMath.DeltaSpeed2Float(diff < 0f ? -d : d);
            dSpeed = step;
            var n = TickMath.TickOf(diff / step);
            speedTick = n;
            if (n < 1 || n > 255)
            {
                dSpeed = 0f;
                speedTick = 0;
                speed = target;
            }
        }
        else
        {
            speed = target;
        }
    }

    /// <summary>The speed that brings a member to its slot in the leg's ticks, at most twice the leg's.</summary>
    internal static float SlotSpeed(float dx, float dy, float ticks, float speed)
    {
        var dist = MathF.Sqrt(dx * dx + dy * dy);
        var want = dist / ticks;
        if (want > speed + speed)
            want = speed + speed;
        return want;
    }
}
