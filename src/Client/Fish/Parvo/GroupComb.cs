using TickMath = Fish.TickMath;

namespace ParvoFish;

/// <summary>A formation: its members share one generator and re-target together.</summary>
public class GroupComb
{
    public ParvoFishAlgorithm m_a;
    public int m_id;
    public uint m_time;
    public List<ParvoFishObject> m_fishs = new();
    public int m_r;
    public int m_step_min;
    public int m_step_max;
    public ParvoFishRamdon m_rand = new();

    public static int m_temp_x;
    public static int m_temp_y;

    public GroupComb(ParvoFishAlgorithm a)
    {
        m_a = a;
    }

    public void Remove(ParvoFishObject fish) => m_fishs.Remove(fish);

    public void RandomOrder()
    {
        var list = m_fishs;
        for (var i = 0; i < list.Count; i++)
        {
            var j = m_rand.Next() % list.Count;
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Writes the slot offset of a member to the statics <c>m_temp_x</c>, <c>m_temp_y</c>.</summary>
    public void GetFishPos(int r, int idx)
    {
        m_temp_x = 0;
        m_temp_y = 0;
        TickMath.FormationSlot(r, idx, out m_temp_x, out m_temp_y);
    }

    /// <summary>Gives every member the same leg length toward its own slot around one target.</summary>
    public void CreateNextPath(ParvoFishObject fish)
    {
        var a = m_a;
        var list = m_fishs;
        if (a.m_ready_tide)
        {
            for (var i = 0; i < list.Count; i++)
            {
                list[i].m_tick = 10000;
                list[i].m_speed = a.m_leave_speed;
            }

            return;
        }

        var k = fish.m_info!;
        var g = m_rand;
        var b = 0f;
        if (g.Next(100) < k.turn)
        {
            var u = g.Next(k.angle_min * 100, k.angle_max * 100);
            var sign = g.Next();
            var turn = (float)((double)u / 18000 * Math.PI);
            if ((sign & 1) != 0)
                turn = -turn;
            var e = TickMath.AngleFromVector(unchecked(-(int)fish.m_x), unchecked(-(int)fish.m_y)) - fish.m_angle;
            if (Math.Abs((double)e) < TickMath.HalfPiD && Math.Abs(e - turn) > Math.Abs(turn + e))
                turn = -turn;
            b = turn;
        }

        var s = g.Next(m_step_min, m_step_max);
        var c = g.Next(k.speed_min, k.speed_max);
        var theta = (double)(b + fish.m_angle);
        var tx = (int)(Math.Cos(theta) * (double)s + (double)fish.m_x);
        var ty = (int)(Math.Sin(theta) * (double)s + (double)fish.m_y);

        RandomOrder();

        var speed = (float)c * 0.022f;
        var ticks = (float)s / speed;
        var legTicks = TickMath.TickOf(ticks);
        for (var idx = 0; idx < list.Count; idx++)
        {
            var m = list[idx];
            GetFishPos(m_r, idx);
            var ox = m_temp_x;
            var oy = m_temp_y;
            var dx = (float)unchecked(tx + ox) - m.m_x;
            var dy = (float)unchecked(ty + oy) - m.m_y;
            var heading = TickMath.AngleFromVector((int)dx, (int)dy);

            var v = g.Next(k.av_min, k.av_max);
            var av = (float)((double)((float)v * 0.01f) * Math.PI / 180);
            if (av > 1e-6f)
            {
                var turn = (heading - m.m_angle) + (heading - m.m_angle);
                if (turn < 0f)
                    av = -av;
                m.m_av = av;
                var n = TickMath.TickOf(turn / av);
                m.m_av_tick = n < 60000 ? n : 60000;
            }

            var dist = MathF.Sqrt(dx * dx + dy * dy);
            m.m_tick = legTicks;
            var want = dist / ticks;
            if (want > speed + speed)
                want = speed + speed;

            var d = g.Next(k.delta_speed_min, k.delta_speed_max);
            if (d != 0)
            {
                var diff = want - m.m_speed;
                var step = (float)(diff < 0f ? -d : d) * 0.00022f;
                m.m_d_speed = step;
                var n = TickMath.TickOf(diff / step);
                m.m_speed_tick = n;
                if (n < 1 || n > 255)
                {
                    m.m_d_speed = 0f;
                    m.m_speed_tick = 0;
                    m.m_speed = want;
                }
            }
            else
            {
                m.m_speed = want;
            }
        }
    }
}
