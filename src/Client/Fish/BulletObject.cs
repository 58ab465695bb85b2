namespace Fish;

/// <summary>A bullet of one seat. Pooled: a freed bullet is handed out again by a later shot.</summary>
public class BulletObject
{
    public FishAlgorithm m_a;
    public int id;
    public byte level;
    public byte kind;
    public uint canon;
    public short r;
    public float x;
    public float y;
    public float angle;
    public float speed;
    public FishObject? m_lock_fish;
    public FishPlayer? m_player;
    public List<byte> m_hits = new();
    public bool is_alive;
    public bool is_hit;
    public int ticks;
    public object? tag;

    public BulletObject(FishAlgorithm a)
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
                FishAlgorithm.SCREEN_CX, FishAlgorithm.SCREEN_CY);
        }

        return TickMath.BulletFly(ref x, ref y, ref angle, speed, r, tiding, FishAlgorithm.SCREEN_CX, FishAlgorithm.SCREEN_CY);
    }

    public bool IsInScreen() => TickMath.BulletInScreen(x, y, r, FishAlgorithm.SCREEN_CX, FishAlgorithm.SCREEN_CY);

    public void fixup()
    {
        if (!m_a.m_flip)
            return;
        TickMath.FlipPose(ref x, ref y, ref angle);
    }
}
