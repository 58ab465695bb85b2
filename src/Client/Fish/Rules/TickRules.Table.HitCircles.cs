using System.Runtime.InteropServices;

namespace Fish;

public static partial class TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>
{
    // The bullets of a tick test against the fish positions of that same tick, which no bullet
    // changes: the circles of the fish in play are copied once into one flat array, in list order,
    // and every bullet scans that array with the arithmetic of CheckHits and CheckHitFishs.
    public abstract partial class TableCore
    {
        private HitCircleSet m_circles = new(64);

        internal void GatherCircles()
        {
            m_circles.Clear();
            var fishs = CollectionsMarshal.AsSpan(m_fish_list);
            for (var i = 0; i < fishs.Length; i++)
            {
                var fish = fishs[i];
                var bodys = fish.m_bodys;
                if (fish.m_is_dead || !fish.m_alive || bodys == null)
                    continue;
                m_circles.Reserve(bodys.Length);
                for (var j = 0; j < bodys.Length; j++)
                    m_circles.Add(bodys[j].x, bodys[j].y, bodys[j].r, i);
            }

            var widest = 0;
            foreach (var bullet in CollectionsMarshal.AsSpan(m_bullet_list))
                widest = Math.Max(widest, Math.Abs((int)bullet.r));
            m_circles.Index(widest);
        }

        // CheckHits over the gathered circles.
        internal bool HitsInTick(TBullet bullet)
        {
            var target = bullet.m_lock_fish;
            if (target != null)
            {
                if (target.m_bodys != null)
                    return IsHitFish(bullet, target);
                bullet.m_lock_fish = null;
            }

            return m_circles.AnyMeets(bullet.x, bullet.y, bullet.r);
        }

        // CheckHitFishs over the gathered circles: each fish once, in list order.
        internal void NetInTick(TBullet bullet)
        {
            var net = NetSize(bullet.level);
            var x = bullet.x;
            var y = bullet.y;
            var at = 0;
            var last = -1;
            int fish;
            while ((fish = m_circles.NextMet(ref at, ref last, x, y, net)) >= 0)
                bullet.m_hits.Add((byte)m_fish_list[fish].id);
        }
    }
}
