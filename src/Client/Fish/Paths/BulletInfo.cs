using Engine;

namespace Fish;

/// <summary>Where a bullet is, where it heads, and how many vertical and horizontal walls it has passed.</summary>
public class BulletPosition
{
    public Vector2 position;
    public Vector2 direction;
    public int reboundX;
    public int reboundY;
}

/// <summary>A bullet of the frame-time engine: free flight that bounces at the walls, or homing on a locked fish.</summary>
public class BulletInfo
{
    public bool isSelf;
    public FishInfo? lockfish;
    public float speed;
    public BulletPosition bulletPosition;
    public Vector2 startPos;
    public Vector2 startDir;
    public Vector2 lockfishPos;
    public float totaltime;
    public int lastrebondIndex;
    public List<ushort> allhits;
    public bool isalive;
    public float r;
    public List<ushort> ids;
    public List<ushort> netids;

    public BulletInfo()
    {
        speed = 900f;
        bulletPosition = new BulletPosition();
        allhits = new List<ushort>();
        ids = new List<ushort>();
        netids = new List<ushort>();
        isalive = true;
    }

    public void SetBulletInfo(bool _isSelf, float _r, float _speed)
    {
        isSelf = _isSelf;
        r = _r;
        speed = _speed;
        isalive = true;
        ids.Clear();
        netids.Clear();
        allhits.Clear();
    }

    public void ClearData()
    {
        ids.Clear();
        netids.Clear();
        allhits.Clear();
        lockfish = null;
        lastrebondIndex = 0;
        totaltime = 0f;
    }

    public int GetCurEdjectionTimes() => bulletPosition.reboundX + bulletPosition.reboundY;

    /// <summary>True once the bullet has come as far as the locked fish was, or has passed a wall.</summary>
    public bool OnHitLockLastPos()
    {
        var p = bulletPosition;
        return Reach(p.position, startPos) >= Reach(lockfishPos, startPos) || p.reboundX + p.reboundY > 0;
    }

    public bool Update(float _deltaTime)
    {
        if (!isalive)
            return false;
        totaltime += _deltaTime;
        var s = totaltime * speed;
        var target = lockfish;
        if (target != null && target.isalive && target.IsVisIble() && target.isCanLock)
        {
            var at = new Vector2(target.x, target.y);
            Algorithm.GetBulletPositionByLock(bulletPosition, startPos, at, s);
            startDir = bulletPosition.direction;
            lockfishPos = at;
            if (bulletPosition.reboundX + bulletPosition.reboundY > 0)
                target.isCanLock = false;
        }
        else
        {
            // A lapsed lock flies on along the last direction toward the fish, from the firing point.
            Algorithm.GetBulletPosition(bulletPosition, startPos, startDir, s);
        }

        var walls = bulletPosition.reboundX + bulletPosition.reboundY;
        if (walls != lastrebondIndex)
        {
            allhits.Clear();
            lastrebondIndex = walls;
        }

        return true;
    }

    internal static float Reach(Vector2 a, Vector2 from)
    {
        var d = a - from;
        return d.x * d.x + d.y * d.y;
    }
}
