/*
 * Holds the state of a single fish, bullet or formation and advances it one tick when the table
 * asks. A fish counts m_tick down as it moves and gets its next leg at zero: from the table if it
 * swims freely, from its CombCore if it belongs to a formation, or from m_sub_path if it follows a
 * list of legs. The bool that update returns tells the table whether the object is still in play;
 * the table removes it later. Objects are reused, so whatever Clear leaves behind has to be
 * overwritten by the next spawn.
 */
namespace Fish;

public static partial class TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>
{
    /// <summary>One fish of the table. Pooled: a removed fish is handed out again by a later spawn.</summary>
    public abstract class FishCore
    {
        public TTable m_a;
        public TKind? m_info;
        public int id;
        public byte kind;
        public byte mark;
        public TType m_type;
        public bool m_alive;
        /// <summary>
        /// The tick at which the fish starts to move, and the base of the grace in is_out. The
        /// table pushes it forward by one in each paused tick.
        /// </summary>
        public uint m_time;
        public float m_x;
        public float m_y;
        public float m_angle;
        public float m_speed;
        public float m_d_speed;
        public uint m_speed_tick;
        public float m_av;
        public uint m_av_tick;
        /// <summary>
        /// Ticks left on the current leg. Once the table removes the fish, this holds a clock time
        /// in milliseconds instead, before which a queued fish is not reused.
        /// </summary>
        public uint m_tick;
        public TBody[]? m_bodys;
        public TRand m_rand;
        public TComb? m_comb;
        /// <summary>
        /// Index of the current leg in m_sub_path. Clear must set it back to 0, because a group
        /// spawn does not.
        /// </summary>
        public int m_sub_now;
        public TSub[]? m_sub_path;
        public bool m_is_dead;
        public bool m_is_visible;
        /// <summary>
        /// Scratch value: the squared distance from the centre, written and compared within one
        /// FindLockFish call.
        /// </summary>
        public float m_temp_r;
        public object? tag;

        private protected FishCore(TTable a)
        {
            m_a = a;
            m_rand = new TRand();
        }

        /// <summary>
        /// Called as the last step of removal. Leaving the formation here keeps a reused fish from
        /// being steered by its former comb, and the null m_bodys makes a bullet that still holds
        /// this fish as its target drop the lock. Kind, position and motion keep their old values
        /// until the next spawn.
        /// </summary>
        public void Clear()
        {
            m_type = TypeOf(Normal);
            m_alive = false;
            m_is_dead = false;
            m_time = 0;
            m_bodys = null;
            if (m_comb != null)
            {
                m_comb.Remove((TFish)this);
                m_comb = null;
            }

            m_sub_path = null;
            m_sub_now = 0;
        }

        /// <summary>
        /// Returns false once the fish should leave play. A fish that is still waiting returns true
        /// without moving: with m_time 50, tick 49 does nothing, while tick 50 sets m_alive and
        /// makes the first move in the same call.
        /// </summary>
        public bool update(uint now)
        {
            if (!m_alive)
            {
                if (m_time > now)
                    return true;
                m_alive = true;
                m_a.CameIntoPlay((TFish)this);
            }

            // A fish whose kind has no row has nothing to move or hit with: it leaves play at once.
            if (m_bodys == null)
                return false;

            return KindOf(m_type) switch
            {
                Normal => update_normal(now),
                Comb => update_comb(now),
                Group => update_group(now),
                _ => false,
            };
        }

        /// <summary>
        /// A leg of 3 ticks moves three times, and the third call chooses the next leg after its
        /// move. The counter is unsigned, so a leg has to be at least 1: from 0 it wraps to
        /// 4294967295 instead of ending.
        /// </summary>
        public bool update_normal(uint now)
        {
            MoveAndTurn(withSpeedChange: true);
            m_tick = unchecked(m_tick - 1);
            if (m_tick == 0)
                m_a.CreateNextPath((TFish)this);
            return !is_out(now);
        }

        /// <summary>
        /// Whichever member reaches zero first re-targets the whole formation, which rewrites
        /// m_tick for the others too. Members later in the table's list then take their first step
        /// of the new leg in this same tick. m_comb is set by AddFishComb before the first update.
        /// </summary>
        public bool update_comb(uint now)
        {
            MoveAndTurn(withSpeedChange: true);
            m_tick = unchecked(m_tick - 1);
            if (m_tick == 0)
                m_comb!.CreateNextPath((TFish)this);
            return !is_out(now);
        }

        /// <summary>
        /// There is no screen test here: the fish leaves play only when its legs run out. With
        /// three legs m_sub_now goes 0, 1, 2, and reaching 3 returns false.
        /// </summary>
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

            // The turn gets the same length as the leg, so it lasts until the next leg replaces
            // it.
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

            // The hit circles are updated between the move and the turn, so they see the new
            // position together with the heading the move used.
            var bodys = m_bodys;
            if (bodys != null)
            {
                var self = (TFish)this;
                for (var i = 0; i < bodys.Length; i++)
                    bodys[i].update(self);
            }

            if (withSpeedChange)
                TickMath.StepSpeed(ref m_speed_tick, ref m_speed, m_d_speed);
            TickMath.StepTurn(ref m_av_tick, ref m_angle, m_av);
        }

        /// <summary>
        /// Runs once, when the table places the fish, and has to come after the spawn pose is set.
        /// Later moves continue from the flipped pose.
        /// </summary>
        public void fixup()
        {
            if (!m_a.m_flip)
                return;
            TickMath.FlipPose(ref m_x, ref m_y, ref m_angle);
        }

        // The kind row is read only once the grace is over.
        public bool is_out(uint t) =>
            !TickMath.InGrace(t, m_time) && TickMath.OffScreen(m_x, m_y, m_info!.r, m_a.ScreenWidth, m_a.ScreenHeight);

        public bool is_visible() => TickMath.IsVisible(m_x, m_y, m_a.ScreenWidth, m_a.ScreenHeight);

        public bool can_lock() => TickMath.CanLock(kind, mark);
    }

    /// <summary>A bullet of one seat. Pooled: a freed bullet is handed out again by a later shot.</summary>
    public abstract class BulletCore
    {
        public TTable m_a;
        public int id;
        public byte level;
        public byte kind;
        public uint canon;
        public short r;
        public float x;
        public float y;
        public float angle;
        public float speed;
        /// <summary>
        /// Copied from the seat when the shot is fired, so a later change of the seat's lock does
        /// not redirect a bullet in flight.
        /// </summary>
        public TFish? m_lock_fish;
        public TPlayer? m_player;
        public List<byte> m_hits = new();
        public bool is_alive;
        public bool is_hit;
        public int ticks;
        public object? tag;

        private protected BulletCore(TTable a)
        {
            m_a = a;
        }

        /// <summary>One tick of flight; true while the bullet flies.</summary>
        public bool update(bool tiding)
        {
            // Counted before the flight, so the first tick gives 1; the table compares this with
            // HitDelay. A locked bullet takes the homing path, which does not receive the tiding
            // flag.
            ticks += 1;
            var target = m_lock_fish;
            if (target != null)
                return TickMath.BulletHome(ref x, ref y, ref angle, speed, r, target.m_x, target.m_y, m_a.ScreenWidth, m_a.ScreenHeight);

            return TickMath.BulletFly(ref x, ref y, ref angle, speed, r, tiding, m_a.ScreenWidth, m_a.ScreenHeight);
        }

        public bool IsInScreen() => TickMath.BulletInScreen(x, y, r, m_a.ScreenWidth, m_a.ScreenHeight);

        public void fixup()
        {
            if (!m_a.m_flip)
                return;
            TickMath.FlipPose(ref x, ref y, ref angle);
        }
    }

    /// <summary>A formation: its members share one generator and re-target together.</summary>
    public abstract class CombCore
    {
        public TTable m_a;
        public int m_id;
        public uint m_time;
        /// <summary>
        /// The position in this list is the slot number a member gets at the next re-target, so
        /// shuffling the list deals out the slots anew.
        /// </summary>
        public List<TFish> m_fishs = new();
        public int m_r;
        public int m_step_min;
        public int m_step_max;
        public TRand m_rand = new();

        private protected CombCore(TTable a)
        {
            m_a = a;
        }

        public void Remove(TFish fish) => m_fishs.Remove(fish);

        public void RandomOrder()
        {
            // An empty formation reads no generator.
            if (m_fishs.Count > 0)
                TickDraws.Shuffle(m_fishs, ref m_rand.seed);
        }

        /// <summary>A member's slot around the common target; a rule set may also keep it where its scripts read it.</summary>
        internal virtual void Slot(int r, int idx, out int x, out int y) => TickMath.FormationSlot(r, idx, out x, out y);

        /// <summary>Gives every member the same leg length toward its own slot around one target.</summary>
        public void CreateNextPath(TFish fish)
        {
            var a = m_a;
            var list = m_fishs;
            // With a tide coming, members leave at the table's speed and nothing is drawn from the
            // generator.
            if (a.m_ready_tide)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    list[i].m_tick = 10000;
                    list[i].m_speed = a.m_leave_speed;
                }

                return;
            }

            // The fish that triggered the call supplies the kind ranges, position and heading for
            // the whole formation. The draws run in a fixed order: turn, distance, speed, shuffle,
            // then two per member. Moving one changes the result for every later draw and breaks
            // agreement between peers.
            var k = fish.m_info!;
            var g = m_rand;
            TickDraws.DrawTurn(ref g.seed, k.turn, k.angle_min, k.angle_max, fish.m_x, fish.m_y, fish.m_angle, out var b);
            var s = g.Next(m_step_min, m_step_max);
            var c = g.Next(k.speed_min, k.speed_max);
            // The drawn turn is relative to the heading, so the sum is an absolute direction. From
            // (100, 50) with a sum of 0 and a distance of 300, the target is (400, 50).
            var theta = (double)(b + fish.m_angle);
            var tx = (int)(Math.Cos(theta) * (double)s + (double)fish.m_x);
            var ty = (int)(Math.Sin(theta) * (double)s + (double)fish.m_y);

            RandomOrder();

            var speed = TickMath.Speed2Float(c);
            // All members share this duration, so their legs have one length however far each has
            // to swim: 300 units at speed 1.5 give 200 ticks.
            var ticks = (float)s / speed;
            var legTicks = TickMath.TickOf(ticks);
            for (var idx = 0; idx < list.Count; idx++)
            {
                var m = list[idx];
                Slot(m_r, idx, out var ox, out var oy);
                var dx = (float)unchecked(tx + ox) - m.m_x;
                var dy = (float)unchecked(ty + oy) - m.m_y;
                var heading = TickMath.AngleFromVector((int)dx, (int)dy);

                var v = g.Next(k.av_min, k.av_max);
                // An arc that starts at an angle to its chord has turned through twice that angle
                // at the chord's end, so a member 0.2 off its slot's direction asks for a turn of
                // 0.4.
                var turn = (heading - m.m_angle) + (heading - m.m_angle);
                TickDraws.AimTurn(turn, TickMath.AV2Float(v), ref m.m_av, ref m.m_av_tick);

                m.m_tick = legTicks;
                // The wanted speed comes from the member's own distance to its slot and the shared
                // duration.
                var want = TickDraws.SlotSpeed(dx, dy, ticks, speed);
                var d = g.Next(k.delta_speed_min, k.delta_speed_max);
                TickDraws.ApproachSpeed(want, d, ref m.m_speed, ref m.m_d_speed, ref m.m_speed_tick);
            }
        }
    }
}
