/*
 * Creates formations and bullets, tests bullets against fish, keeps the seats' target locks and
 * starts tides. A shot takes its lock, size and cannon from the seat that fires it; hit tests then
 * compare circles, with the bullet's own radius to find a hit and the net's radius to collect the
 * fish caught. Scans rely on the m_alive, m_is_dead and m_is_visible flags that the tick loop and
 * removal maintain. Around a tide, do_ReadyTide sends the fish away and BeginTide ends that state.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fish;

public static partial class TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>
{
    // Formations, bullets, hit tests, target locks and tides.
    public abstract partial class TableCore
    {
        /// <summary>
        /// Has to run before AddFishComb for the same id, which otherwise finds no formation. An id
        /// in use is replaced in the table, but fish already linked to the earlier formation keep
        /// it through m_comb. The id must fit the 256 slots.
        /// </summary>
        public TComb AddComb(int id, uint time, int seed, int r, int step_min, int step_max)
        {
            var comb = NewComb();
            comb.m_id = id;
            comb.m_time = time;
            comb.m_r = r;
            comb.m_step_min = step_min;
            comb.m_step_max = step_max;
            comb.m_rand.seed = seed;
            m_combs[id] = comb;
            return comb;
        }

        /// <summary>
        /// The point (x, y) is where the shot is aimed, not where it starts. An unknown uid returns
        /// null and stores nothing.
        /// </summary>
        public TBullet? AddBullet(uint uid, int id, short x, short y)
        {
            var player = FindPlayer(uid);
            if (player == null)
                return null;

            // The level is checked before anything is stored, so a bad level leaves no half-made
            // bullet flying.
            var size = BulletSize(player.cannon_level);

            TBullet bullet;
            // A reused bullet still carries the hits of its last shot, so they are cleared here;
            // the remaining fields are overwritten below for new and reused bullets alike.
            if (m_bullet_stack.Count > 0)
            {
                bullet = m_bullet_stack.Pop();
                bullet.m_hits.Clear();
            }
            else
            {
                bullet = NewBullet();
            }

            bullet.is_alive = true;
            bullet.is_hit = false;
            bullet.ticks = 0;
            bullet.id = id;
            bullet.m_lock_fish = player.locked_fish;
            bullet.m_player = player;
            player.m_bullets[id] = bullet;
            m_bullet_list.Add(bullet);

            bullet.kind = player.cannon_kind;
            bullet.level = player.cannon_level;
            bullet.canon = player.cannon;
            bullet.r = (short)size;
            // The bullet must be at the cannon before the angle is taken, since the angle runs
            // from there to the aimed point: from (0, -300) toward (0, 0) the vector is (0, 300).
            AtCannon(bullet, player.site);
            bullet.angle = TickMath.AngleFromVector(x - (int)bullet.x, y - (int)bullet.y);
            bullet.speed = m_bullet_speed;
            return bullet;
        }

        /// <summary>
        /// The bullet enters the pool only if Release reports success, so one object is not handed
        /// out for two shots.
        /// </summary>
        public void RemoveBullet(TBullet bullet)
        {
            if (TableSlots.Release(bullet.m_player!.m_bullets, bullet.id, m_bullet_list, bullet))
                m_bullet_stack.Push(bullet);
        }

        /// <summary>
        /// A locked bullet is tested against its target alone and passes through other fish. If the
        /// target has lost its circles, which happens on removal, the lock is dropped and the same
        /// call goes on to test all the fish in play.
        /// </summary>
        public bool CheckHits(TBullet bullet)
        {
            var target = bullet.m_lock_fish;
            if (target != null)
            {
                if (target.m_bodys != null)
                    return IsHitFish(bullet, target);
                bullet.m_lock_fish = null;
            }

            // The hot loop of a tick: every flying bullet against every fish.
            var x = bullet.x;
            var y = bullet.y;
            int reach = bullet.r;
            // The span reads the list's storage directly, so no fish may be added to or removed
            // from the list inside this loop.
            foreach (var fish in CollectionsMarshal.AsSpan(m_fish_list))
            {
                if (!fish.m_is_dead && fish.m_alive && Touches(fish.m_bodys, x, y, reach))
                    return true;
            }

            return false;
        }

        /// <summary>
        /// Looks only at the circles, not at m_is_dead or m_alive; the scans over the whole list
        /// check those flags themselves.
        /// </summary>
        public bool IsHitFish(TBullet bullet, TFish fish) =>
            Touches(fish.m_bodys, bullet.x, bullet.y, bullet.r);

        /// <summary>
        /// Uses the net's radius in place of the bullet's, and appends each touched fish once
        /// however many of its circles meet the net. Ids fit a byte because m_fishs has 256 slots.
        /// </summary>
        public void CheckHitFishs(TBullet bullet)
        {
            var net = NetSize(bullet.level);
            var fishs = m_fish_list;
            for (var i = 0; i < fishs.Count; i++)
            {
                var fish = fishs[i];
                if (!fish.m_is_dead && fish.m_alive && Touches(fish.m_bodys, bullet.x, bullet.y, net))
                    bullet.m_hits.Add((byte)fish.id);
            }
        }

        // True when a circle of radius reach around (x, y) meets one of the hit circles.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Touches(TBody[]? bodys, float x, float y, int reach)
        {
            if (bodys == null)
                return false;
            for (var i = 0; i < bodys.Length; i++)
            {
                var body = bodys[i];
                if (TickMath.Meets(body.x, body.y, body.r, x, y, reach))
                    return true;
            }

            return false;
        }

        /// <summary>Keeps the automatic locks; names the one seat whose lock changed, if any.</summary>
        public TPlayer? CheckLockFish()
        {
            // Returns at the first change, so the seats after it are neither checked nor counted
            // down until the next call.
            var players = m_players;
            for (var i = 0; i < players.Length; i++)
            {
                var p = players[i];
                if (p == null)
                    continue;

                if (p.locked_fish != null)
                {
                    // Removal also clears m_is_visible, so this covers a fish that has left the
                    // table as well as one that swam out of view.
                    if (!p.locked_fish.m_is_visible)
                    {
                        p.locked_fish = null;
                        return p;
                    }

                    continue;
                }

                if (!p.enable_lock)
                    continue;
                if (p.next_lock != 0)
                {
                    p.next_lock -= 1;
                    continue;
                }

                p.locked_fish = FindLockFish();
                if (p.locked_fish != null)
                    return p;
                // After a failed search the next 100 calls only count down, and the one after them
                // searches again.
                p.next_lock = 100;
            }

            return null;
        }

        /// <summary>One of the five lockable fish nearest the centre, picked by the local clock.</summary>
        public TFish? FindLockFish()
        {
            // The list is shared through the rule set, so it is emptied before use and again
            // before returning, which also keeps it from holding on to fish.
            var select = Selection;
            select.Clear();
            var fishs = m_fish_list;
            for (var i = fishs.Count - 1; i >= 0; i--)
            {
                var fish = fishs[i];
                if (!fish.m_is_visible || !fish.can_lock())
                    continue;
                // Squared distance from the origin gives the same order as the distance itself,
                // without a square root.
                fish.m_temp_r = fish.m_x * fish.m_x + fish.m_y * fish.m_y;
                select.Add(fish);
                // A sixth entry pushes out the farthest, so at most five remain: 1, 4, 9, 16, 25
                // followed by 20 drops the 25.
                if (select.Count == 6)
                {
                    var far = 0;
                    for (var j = 1; j < select.Count; j++)
                    {
                        if (select[j].m_temp_r > select[far].m_temp_r)
                            far = j;
                    }

                    select.RemoveAt(far);
                }
            }

            if (select.Count == 0)
                return null;
            // The mask clears the sign bit, because a negative clock value would give a negative
            // index. With five candidates a clock value of 12 picks index 2.
            var pick = select[(TickClock.Now() & 0x7FFFFFFF) % select.Count];
            select.Clear();
            return pick;
        }

        /// <summary>The lockable fish under a touch point: the largest kind first, then the nearest.</summary>
        public TFish? GetLockFish(short x, short y)
        {
            var px = (float)x;
            var py = (float)y;
            TFish? best = null;
            var bestD = 0f;
            var fishs = m_fish_list;
            for (var i = 0; i < fishs.Count; i++)
            {
                var fish = fishs[i];
                if (!fish.m_is_visible || !fish.can_lock() || !Touches(fish.m_bodys, px, py, 100))
                    continue;
                var dx = fish.m_x - px;
                var dy = fish.m_y - py;
                var d = dx * dx + dy * dy;
                // A kind with r 40 at distance 90 beats one with r 30 at distance 5; on a full tie
                // the earlier fish in the list stays. m_info is set here, because only a fish with
                // a kind row has circles to touch.
                if (best == null || fish.m_info!.r > best.m_info!.r || (fish.m_info.r == best.m_info.r && d < bestD))
                {
                    best = fish;
                    bestD = d;
                }
            }

            return best;
        }

        /// <summary>
        /// Clearing m_ready_tide lets fish draw ordinary legs again. When the tide ends, the tick
        /// loop clears m_tide.is_alive but leaves m_tiding set.
        /// </summary>
        public void BeginTide(uint time, byte cd)
        {
            m_tide.ticks = time;
            m_tide.is_alive = true;
            m_tide.cd = cd;
            m_tide.progress = TickMath.TideStart(m_tick, time, cd);
            m_tiding = true;
            m_ready_tide = false;
        }

        /// <summary>Sends every fish away at the leaving speed before a tide.</summary>
        public void do_ReadyTide(float speed)
        {
            // The flag and speed are stored as well as applied, because a fish that picks a new
            // leg later reads them in CreateNextPath.
            m_ready_tide = true;
            m_leave_speed = speed;
            var fishs = m_fish_list;
            for (var i = 0; i < fishs.Count; i++)
            {
                var fish = fishs[i];
                // Without this a speed change in progress would alter the leaving speed. A turn in
                // progress is left to finish.
                fish.m_d_speed = 0f;
                fish.m_speed_tick = 0;
                fish.m_speed = speed;
                // At 10 ms a tick this is 100 seconds without choosing a new leg.
                fish.m_tick = 10000;
            }
        }
    }
}
