using System.Runtime.InteropServices;

namespace Fish;

// The bullets of a tick test against the fish positions of that same tick, which no bullet
// changes: the circles of the fish in play are copied once into one flat array, in list order,
// and every bullet scans that array with the arithmetic of CheckHits and CheckHitFishs.
public partial class FishAlgorithm
{
    private HitCircle[] m_circles = new HitCircle[64];
    private int m_circle_count;

    internal void GatherCircles()
    {
        var n = 0;
        var fishs = CollectionsMarshal.AsSpan(m_fish_list);
        for (var i = 0; i < fishs.Length; i++)
        {
            var fish = fishs[i];
            var bodys = fish.m_bodys;
            if (fish.m_is_dead || !fish.m_alive || bodys == null)
                continue;
            if (n + bodys.Length > m_circles.Length)
                Array.Resize(ref m_circles, Math.Max(m_circles.Length * 2, n + bodys.Length));
            for (var j = 0; j < bodys.Length; j++)
                m_circles[n++] = new HitCircle { x = bodys[j].x, y = bodys[j].y, r = bodys[j].r, fish = i };
        }

        m_circle_count = n;
    }

    // CheckHits over the gathered circles.
    internal bool HitsInTick(BulletObject bullet)
    {
        var target = bullet.m_lock_fish;
        if (target != null)
        {
            if (target.m_bodys != null)
                return IsHitFish(bullet, target);
            bullet.m_lock_fish = null;
        }

        var x = bullet.x;
        var y = bullet.y;
        int reach = bullet.r;
        foreach (ref readonly var c in m_circles.AsSpan(0, m_circle_count))
        {
            var r = (float)(reach + c.r);
            var dx = c.x - x;
            if (dx * dx > r * r)
                continue;
            var dy = c.y - y;
            if (dx * dx + dy * dy <= r * r)
                return true;
        }

        return false;
    }

    // CheckHitFishs over the gathered circles: each fish once, in list order.
    internal void NetInTick(BulletObject bullet)
    {
        var net = GetNetSize(bullet.level);
        var x = bullet.x;
        var y = bullet.y;
        var last = -1;
        foreach (ref readonly var c in m_circles.AsSpan(0, m_circle_count))
        {
            if (c.fish == last)
                continue;
            var r = (float)(net + c.r);
            var dx = c.x - x;
            if (dx * dx > r * r)
                continue;
            var dy = c.y - y;
            if (dx * dx + dy * dy <= r * r)
            {
                bullet.m_hits.Add((byte)m_fish_list[c.fish].id);
                last = c.fish;
            }
        }
    }
}
