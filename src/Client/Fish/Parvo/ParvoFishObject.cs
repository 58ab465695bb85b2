using TickMath = Fish.TickMath;

namespace ParvoFish;

/// <summary>One fish of the table. Pooled: a removed fish is handed out again by a later spawn.</summary>
public class ParvoFishObject
{
    public ParvoFishAlgorithm m_a;
    public ParvoFishKindInfo? m_info;
    public int id;
    public byte kind;
    public byte mark;
    public ParvoFishObjectType m_type;
    public bool m_alive;
    public uint m_time;
    public float m_x;
    public float m_y;
    public float m_angle;
    public float m_speed;
    public float m_d_speed;
    public uint m_speed_tick;
    public float m_av;
    public uint m_av_tick;
    public uint m_tick;
    public ParvoFishBodyObject[]? m_bodys;
    public ParvoFishRamdon m_rand;
    public GroupComb? m_comb;
    public int m_sub_now;
    public ParvoGroupSubPath[]? m_sub_path;
    public bool m_is_dead;
    public bool m_is_visible;
    public float m_temp_r;
    public object? tag;

    public ParvoFishObject(ParvoFishAlgorithm a)
    {
        m_a = a;
        m_rand = new ParvoFishRamdon();
    }

    public void Clear()
    {
        m_type = ParvoFishObjectType.Normal;
        m_alive = false;
        m_is_dead = false;
        m_time = 0;
        m_bodys = null;
        if (m_comb != null)
        {
            m_comb.Remove(this);
            m_comb = null;
        }

        m_sub_path = null;
        m_sub_now = 0;
    }

    public bool update(uint now)
    {
        if (!m_alive)
        {
            if (m_time > now)
                return true;
            m_alive = true;
            m_a.m_live_list.Add(this);
        }

        // A fish whose kind has no row has nothing to move or hit with: it leaves play at once.
        if (m_bodys == null)
            return false;

        return m_type switch
        {
            ParvoFishObjectType.Normal => update_normal(now),
            ParvoFishObjectType.Comb => update_comb(now),
            ParvoFishObjectType.Group => update_group(now),
            _ => false,
        };
    }

    public bool update_normal(uint now)
    {
        MoveAndTurn(withSpeedChange: true);
        m_tick = unchecked(m_tick - 1);
        if (m_tick == 0)
            m_a.CreateNextPath(this);
        return !is_out(now);
    }

    public bool update_comb(uint now)
    {
        MoveAndTurn(withSpeedChange: true);
        m_tick = unchecked(m_tick - 1);
        if (m_tick == 0)
            m_comb!.CreateNextPath(this);
        return !is_out(now);
    }

    public bool update_group(uint now)
    {
        MoveAndTurn(withSpeedChange: false);
        m_tick = unchecked(m_tick - 1);
        if (m_tick != 0)
            return true;

        m_sub_now += 1;
        var legs = m_sub_path!;
        if (m_sub_now >= legs.Length)
            return false;

        var leg = legs[m_sub_now];
        m_speed = leg.speed;
        m_av = leg.av;
        m_av_tick = leg.time;
        m_tick = leg.time;
        return true;
    }

    // The move uses the speed and heading from before this tick's changes.
    private void MoveAndTurn(bool withSpeedChange)
    {
        TickMath.Move(ref m_x, ref m_y, m_angle, m_speed);

        var bodys = m_bodys;
        if (bodys != null)
        {
            for (var i = 0; i < bodys.Length; i++)
                bodys[i].update(this);
        }

        if (withSpeedChange)
            TickMath.StepSpeed(ref m_speed_tick, ref m_speed, m_d_speed);
        TickMath.StepTurn(ref m_av_tick, ref m_angle, m_av);
    }

    public void fixup()
    {
        if (!m_a.m_flip)
            return;
        TickMath.FlipPose(ref m_x, ref m_y, ref m_angle);
    }

    // The kind row is read only once the grace is over.
    public bool is_out(uint t) =>
        !TickMath.InGrace(t, m_time) && TickMath.OffScreen(m_x, m_y, m_info!.r, ParvoFishAlgorithm.SCREEN_CX, ParvoFishAlgorithm.SCREEN_CY);

    public bool is_visible() => TickMath.IsVisible(m_x, m_y, ParvoFishAlgorithm.SCREEN_CX, ParvoFishAlgorithm.SCREEN_CY);

    public bool can_lock() => TickMath.CanLock(kind, mark);
}
