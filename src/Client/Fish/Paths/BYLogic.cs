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

            HitFree(bullet);
        }
    }

    // A free bullet ends its scan at the first fish it hits; a fish reported since its last
    // rebound is not reported again.
    private void HitFree(BulletInfo bullet)
    {
        var fishs = fishlist;
        for (var i = fishs.Count - 1; i >= 0; i--)
        {
            var fish = fishs[i];
            if (!fish.isalive)
            {
                fishs.RemoveAt(i);
                continue;
            }

            if (!fish.isCanCollier || !fish.Hit(bullet))
                continue;

            if (bullet.allhits.Contains(fish.id))
                return;

            for (var j = 0; j < fishs.Count; j++)
            {
                if (fishs[j].Hit_Net(bullet))
                    bullet.netids.Add(fishs[j].id);
            }

            bullet.allhits.Add(fish.id);
            bullet.ids.Add(fish.id);
            return;
        }
    }
}
