namespace Fish;

/// <summary>
/// The frame-time hit pass: every bullet flies one step and is tested against the fish. The client
/// logic owns the fish and bullets, reads each bullet's ids and netids after a pass, and decides
/// what a hit does.
/// </summary>
public class BYLogic
{
    public static float fishNetRadius = 50f;

    public List<FishInfo> fishlist;
    public List<BulletInfo> bulletlist;
    public int lockMode;

    // The broad phase of the free bullets' scans: the fish's reach circles, rebuilt once a pass.
    private readonly CircleGrid m_grid = new();
    private readonly CircleGrid m_netGrid = new();
    private bool m_gridBuilt;
    private float m_widestBullet;

    public BYLogic(float _fishNetRadius)
    {
        fishlist = new List<FishInfo>();
        bulletlist = new List<BulletInfo>();
        lockMode = 1;
        fishNetRadius = _fishNetRadius;
    }

    public void AddBulletInfo(BulletInfo info)
    {
        bulletlist.Remove(info);
        bulletlist.Add(info);
    }

    public void AddFishInfo(FishInfo info)
    {
        if (!fishlist.Contains(info))
            fishlist.Add(info);
    }

    public void RemoveFishById(ushort id)
    {
        var fishs = fishlist;
        for (var i = 0; i < fishs.Count; i++)
        {
            if (fishs[i].id == id)
            {
                fishs.RemoveAt(i);
                return;
            }
        }
    }

    public void Update(float _deltaTime)
    {
        var bullets = bulletlist;
        var dead = 0;
        var fishs = fishlist;
        for (var i = 0; i < fishs.Count; i++)
        {
            if (!fishs[i].isalive)
                dead++;
        }

        m_widestBullet = 0f;
        for (var b = 0; b < bullets.Count; b++)
            m_widestBullet = MathF.Max(m_widestBullet, MathF.Abs(bullets[b].r));
        m_gridBuilt = false;

        for (var b = bullets.Count - 1; b >= 0; b--)
        {
            var bullet = bullets[b];
            if (!bullet.isalive)
            {
                bullets.RemoveAt(b);
                continue;
            }

            bullet.Update(_deltaTime);
            bullet.ids.Clear();
            bullet.netids.Clear();

            var target = bullet.lockfish;
            if (target != null)
            {
                // A locked bullet is tested against its target only, and never against a fish
                // that the client logic has retired.
                if (target.isalive && target.isCanCollier && (lockMode == 1 ? target.Hit(bullet) : target.HitLockFish(bullet)))
                {
                    bullet.isalive = false;
                    if (bullet.isSelf)
                        bullet.ids.Add(target.id);
                }

                continue;
            }

            if (dead == 0)
            {
                if (!m_gridBuilt)
                    BuildGrid();
                if (m_grid.Usable && m_netGrid.Usable)
                {
                    HitNear(bullet);
                    continue;
                }
            }

            HitFree(bullet, ref dead);
        }
    }

    // A free bullet ends its scan at the first fish it hits; a fish reported since its last
    // rebound is not reported again.
    private void HitFree(BulletInfo bullet, ref int dead)
    {
        var fishs = fishlist;
        for (var i = fishs.Count - 1; i >= 0; i--)
        {
            var fish = fishs[i];
            if (!fish.isalive)
            {
                fishs.RemoveAt(i);
                dead--;
                continue;
            }

            if (fish.isCanCollier && fish.Hit(bullet))
            {
                Report(bullet, fish, default, near: false);
                return;
            }
        }
    }

    // The same scan over only the fish whose reach holds the bullet's cell, still from the last
    // fish to the first. It runs only while no fish in the list is retired, since the full scan
    // removes those as it meets them.
    private void HitNear(BulletInfo bullet)
    {
        var fishs = fishlist;
        var p = bullet.bulletPosition.position;
        var near = m_grid.At(p.x, p.y);
        for (var k = near.Length - 1; k >= 0; k--)
        {
            var fish = fishs[near[k]];
            if (fish.isCanCollier && fish.Hit(bullet))
            {
                var p2 = bullet.bulletPosition.position;
                Report(bullet, fish, m_netGrid.At(p2.x, p2.y), near: true);
                return;
            }
        }
    }

    // A new hit opens the net over every fish of the list in list order, flags regardless; the
    // narrowed pass looks only at the fish of the bullet's cell, which are in that order too.
    private void Report(BulletInfo bullet, FishInfo fish, ReadOnlySpan<int> cell, bool near)
    {
        if (bullet.allhits.Contains(fish.id))
            return;

        var fishs = fishlist;
        var count = near ? cell.Length : fishs.Count;
        for (var j = 0; j < count; j++)
        {
            var other = fishs[near ? cell[j] : j];
            if (other.Hit_Net(bullet))
                bullet.netids.Add(other.id);
        }

        bullet.allhits.Add(fish.id);
        bullet.ids.Add(fish.id);
    }

    // A bullet or its net touches a fish's shape only inside its bound circle in the fish's frame;
    // back in the table's frame that circle is the bound grown by the widest bullet (one grid) or
    // the net (the other), divided by the length of the path's heading. A heading too short to
    // divide by leaves the full scan in charge.
    private void BuildGrid()
    {
        m_gridBuilt = true;
        Enter(m_grid, m_widestBullet);
        Enter(m_netGrid, MathF.Abs(fishNetRadius));
    }

    private void Enter(CircleGrid grid, float widest)
    {
        grid.Clear();
        var fishs = fishlist;
        for (var i = 0; i < fishs.Count; i++)
        {
            var path = fishs[i].complexpath;
            var body = fishs[i].complexbody;
            if (path == null || body == null)
            {
                grid.Add(0f, 0f, 0f);
                continue;
            }

            var d = path.direction;
            var length = MathF.Sqrt(d.x * d.x + d.y * d.y);
            var reach = length >= 0.5f ? (MathF.Abs(body.m_bound) + widest) / length : float.PositiveInfinity;
            grid.Add(path.position.x, path.position.y, reach);
        }

        grid.Build();
    }
}
