using TickDraws = Fish.TickDraws;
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
        // An empty formation reads no generator.
        if (m_fishs.Count > 0)
            TickDraws.Shuffle(m_fishs, ref m_rand.seed);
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
        TickDraws.DrawTurn(ref g.seed, k.turn, k.angle_min, k.angle_max, fish.m_x, fish.m_y, fish.m_angle, out var b);
        var s = g.Next(m_step_min, m_step_max);
        var c = g.Next(k.speed_min, k.speed_max);
        var theta = (double)(b + fish.m_angle);
        var tx = (int)(Math.Cos(theta) * (double)s + (double)fish.m_x);
        var ty = (int)(Math.Sin(theta) * (double)s + (double)fish.m_y);

        RandomOrder();

        var speed = TickMath.Speed2Float(c);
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
            var turn = (heading - m.m_angle) + (heading - m.m_angle);
            TickDraws.AimTurn(turn, TickMath.AV2Float(v), ref m.m_av, ref m.m_av_tick);

            m.m_tick = legTicks;
            var want = TickDraws.SlotSpeed(dx, dy, ticks, speed);
            var d = g.Next(k.delta_speed_min, k.delta_speed_max);
            TickDraws.ApproachSpeed(want, d, ref m.m_speed, ref m.m_d_speed, ref m.m_speed_tick);
        }
    }
}
