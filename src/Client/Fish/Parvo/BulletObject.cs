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
            return TickMath.BulletHome(ref x, ref y, ref angle, speed, r, target.m_x, target.m_y,
                ParvoFishAlgorithm.SCREEN_CX, ParvoFishAlgorithm.SCREEN_CY);
        }

        return TickMath.BulletFly(ref x, ref y, ref angle, speed, r, tiding, ParvoFishAlgorithm.SCREEN_CX, ParvoFishAlgorithm.SCREEN_CY);
    }

    public bool IsInScreen() => TickMath.BulletInScreen(x, y, r, ParvoFishAlgorithm.SCREEN_CX, ParvoFishAlgorithm.SCREEN_CY);

    public void fixup()
    {
        if (!m_a.m_flip)
            return;
        TickMath.FlipPose(ref x, ref y, ref angle);
    }
}
