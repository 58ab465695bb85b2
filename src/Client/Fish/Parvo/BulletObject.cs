using TickMath = Fish.TickMath;

namespace ParvoFish;

/// <summary>A bullet of one seat. Pooled: a freed bullet is handed out again by a later shot.</summary>
public class BulletObject
{
    public ParvoFishAlgorithm m_a;
    public int id;
    public byte level;
    public byte kind;
    public uint canon;
    public short r;
    public float x;
    public float y;
    public float angle;
    public float speed;
    public ParvoFishObject? m_lock_fish;
    public ParvoFishPlayer? m_player;
    public List<byte> m_hits = new();
    public bool is_alive;
    public bool is_hit;
    public int ticks;
    public object? tag;

    public BulletObject(ParvoFishAlgorithm a)
    {
        m_a = a;
    }

    /// <summary>One tick of flight; true while the bullet flies.</summary>
    public bool update(bool tiding)
    {
        ticks += 1;
        var target = m_lock_fish;
        if (target != null)
        {
            var dx = (int)(target.m_x - x + 0.5f);
            var dy = (int)(target.m_y - y + 0.5f);
            if (unchecked(dx * dx + dy * dy) < 10)
                return false;
            angle = TickMath.AngleFromVector(dx, dy);
            Move();
            return IsInScreen();
        }

        Move();
        if (tiding)
            return IsInScreen();

        var w = (float)(ParvoFishAlgorithm.SCREEN_CX / 2 - r);
        var h = (float)(ParvoFishAlgorithm.SCREEN_CY / 2 - r);
        if (x < -w)
        {
            x = -w;
            angle = TickMath.ReflectX(angle);
        }
        else if (x > w)
        {
            x = w;
            angle = TickMath.ReflectX(angle);
        }

        if (y < -h)
        {
            y = -h;
            angle = TickMath.TwoPi - angle;
        }
        else if (y > h)
        {
            y = h;
            angle = TickMath.TwoPi - angle;
        }

        return true;
    }

    private void Move()
    {
        x = x + (float)(Math.Cos((double)angle) * (double)speed);
        y = y + (float)(Math.Sin((double)angle) * (double)speed);
    }

    public bool IsInScreen()
    {
        var hx = r + ParvoFishAlgorithm.SCREEN_CX / 2;
        var hy = r + ParvoFishAlgorithm.SCREEN_CY / 2;
        return x >= (float)-hx && x <= (float)hx && y >= (float)-hy && y <= (float)hy;
    }

    public void fixup()
    {
        if (!m_a.m_flip)
            return;
        x = -x;
        y = -y;
        angle = TickMath.Flip(angle);
    }
}
