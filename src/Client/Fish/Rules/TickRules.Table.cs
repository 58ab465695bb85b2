/*
 * Owns the fish, bullets, seats, formations and pools of a table and turns clock time into ticks.
 * Begin sets the clock; Update runs the ticks due by the local clock, while UpdateTo runs up to a
 * given tick. Each tick moves the fish, then moves and tests the bullets, then advances the tide,
 * and it only marks what has died: RemoveFish and RemoveBullet take objects out. Spawns take a
 * fish from the pool, fill it, place it, and for normal and group fish replay the ticks already
 * missed.
 */
namespace Fish;

public static partial class TickRules<TTable, TFish, TBullet, TPlayer, TComb, TTide, TKind, TBodyInfo, TBody, TSub, TRand, TType>
{
    /// <summary>
    /// The lockstep tick engine of one fish table: every peer computes the same fish, formations,
    /// bullets, hits and tides from the server's kind rows, spawns, seeds and 10 ms ticks.
    /// </summary>
    public abstract partial class TableCore
    {
        public TPlayer? m_self;
        /// <summary>
        /// Seats are numbered from 1, so seat 1 is index 0.
        /// </summary>
        public TPlayer?[] m_players = new TPlayer?[4];
        /// <summary>
        /// Looks fish up by id, while m_fish_list holds them in spawn order. Ticks follow the list,
        /// and that order decides which formation member re-targets first, so peers need the same
        /// order.
        /// </summary>
        public TFish?[] m_fishs = new TFish?[256];
        public Stack<TFish> m_fish_stack = new();
        /// <summary>
        /// Removed fish waiting for their reuse time, in order of removal.
        /// </summary>
        public Queue<TFish> m_fish_deading = new();
        public Stack<TBullet> m_bullet_stack = new();
        public Stack<TPlayer> m_player_stack = new();
        public List<TFish> m_fish_list = new();
        public List<TBullet> m_bullet_list = new();
        public TComb?[] m_combs = new TComb?[256];
        /// <summary>
        /// The number of the last tick started; it is raised before fixed_update runs, so the code
        /// inside sees the tick being computed.
        /// </summary>
        public uint m_tick;
        /// <summary>
        /// Clock time from which due ticks are counted. Zero means the table has not begun, and
        /// Update then runs no ticks.
        /// </summary>
        public int m_begin_time;
        public byte m_scene;
        public int m_playerCount;
        public TTide m_tide = new();
        public bool m_tiding;
        public bool m_ready_tide;
        public float m_leave_speed;
        public bool m_flip;
        public float m_bullet_speed;
        public TKind?[] m_fish_info;

        private protected TableCore(int kinds)
        {
            m_fish_info = new TKind?[kinds];
        }

        // What a rule set keeps in its own static fields, and the objects it makes.
        internal abstract int ScreenWidth { get; }

        internal abstract int ScreenHeight { get; }

        internal abstract int HitDelay { get; }

        internal abstract List<TFish> Selection { get; }

        internal abstract int BulletSize(int lvl);

        internal abstract int NetSize(int lvl);

        internal abstract TFish NewFish();

        internal abstract TBullet NewBullet();

        internal abstract TComb NewComb();

        /// <summary>Puts a new bullet at its seat's cannon.</summary>
        internal abstract void AtCannon(TBullet bullet, byte site);

        /// <summary>Whether this tick falls in a pause, in which nothing moves and spawn ticks move on.</summary>
        internal virtual bool Paused => false;

        /// <summary>A fish whose spawn tick has come starts to move.</summary>
        internal virtual void CameIntoPlay(TFish fish)
        {
        }

        // Clock.

        private protected void Begin(uint time, byte scene, int bullet_speed)
        {
            // Sets the clock and tide flags only; fish, bullets and formations already in the
            // table stay as they are.
            m_tick = time;
            m_begin_time = TickClock.BeginOf(time);
            m_scene = scene;
            m_tiding = false;
            m_ready_tide = false;
            m_bullet_speed = TickMath.Speed2Float(bullet_speed);
        }

        /// <summary>
        /// May run no tick, one or several, depending on how far the clock has moved since the last
        /// call.
        /// </summary>
        public void Update()
        {
            var now = TickClock.Now();
            // Frees at most one fish per call, even before the table has begun. Every fish waits
            // equally long, so checking the head of the queue is enough. The signed difference
            // keeps the comparison right when the millisecond clock wraps.
            if (m_fish_deading.Count > 0 && unchecked(now - (int)m_fish_deading.Peek().m_tick) >= 0)
                m_fish_stack.Push(m_fish_deading.Dequeue());

            if (m_begin_time == 0)
                return;

            for (var n = TickMath.DueTicks(now, m_begin_time, m_tick); n > 0; n--)
            {
                m_tick = unchecked(m_tick + 1);
                fixed_update();
            }
        }

        /// <summary>
        /// From tick 100 to time 103 this runs 101, 102 and 103; a time at or before the current
        /// tick runs nothing.
        /// </summary>
        public void UpdateTo(uint time)
        {
            while (m_tick < time)
            {
                m_tick += 1;
                fixed_update();
            }

            // The start moves only to an earlier time, which makes more ticks due; a later one is
            // ignored, so the table is not held back. A start of 5000 against 4980 becomes 4980,
            // worth two more ticks of 10 ms.
            var c = TickClock.BeginOf(time);
            if (unchecked(m_begin_time - c) >= 0)
                m_begin_time = c;
        }

        public void fixed_update()
        {
            var fishs = m_fish_list;
            // Counted before the loops, so a fish added while they run waits for the next tick.
            var count = fishs.Count;
            if (Paused)
            {
                // Paused: nothing moves, and every spawn tick (so the out-of-play grace too) moves on.
                for (var i = 0; i < count; i++)
                    fishs[i].m_time = unchecked(fishs[i].m_time + 1);
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    var fish = fishs[i];
                    // A dead fish stays in the list until RemoveFish and is not updated again, so
                    // it cannot come back into play.
                    if (fish.m_is_dead)
                        continue;
                    var alive = fish.update(m_tick);
                    fish.m_is_dead = !alive;
                    fish.m_is_visible = alive && fish.is_visible();
                }
            }

            // Runs after the fish have moved, so bullets meet this tick's positions. The pause
            // above holds back only the fish: bullets and the tide go on.
            var bullets = m_bullet_list;
            var gathered = false;
            var delay = HitDelay;
            for (var i = 0; i < bullets.Count; i++)
            {
                var bullet = bullets[i];
                if (!bullet.is_alive)
                    continue;
                var flying = bullet.update(m_tiding);
                bullet.is_alive = flying;
                // With a delay of 3, a bullet's first two ticks only move it and the third is the
                // first that can hit.
                if (!flying || bullet.ticks < delay)
                    continue;
                // The circles are copied once, and only if some bullet needs testing. That is
                // valid for the whole loop because bullets do not change fish positions.
                if (!gathered)
                {
                    GatherCircles();
                    gathered = true;
                }

                if (HitsInTick(bullet))
                {
                    // The bullet stays in the list with its m_hits filled. is_hit tells this end
                    // apart from a bullet whose flight simply ended.
                    bullet.is_alive = false;
                    bullet.is_hit = true;
                    NetInTick(bullet);
                }
            }

            if (m_tiding && m_tide.is_alive)
                m_tide.is_alive = !m_tide.update(m_tick);
        }

        // Kind rows.

        public void AddFishKindInfo(byte kind, TKind info) => m_fish_info[kind] = info;

        /// <summary>
        /// Null when the row was not filled. The row depends on mark as well as kind, so both must
        /// be set before circles are made.
        /// </summary>
        public TKind? GetFishInfo(byte kind, byte mark) => m_fish_info[TickMath.KindRow(kind, mark)];

        /// <summary>
        /// Null and empty mean different things: with null the fish leaves play at its first
        /// update, while an empty array lets it swim without ever being hit.
        /// </summary>
        public TBody[]? CreateBodys(byte kind, byte mark)
        {
            var info = GetFishInfo(kind, mark);
            if (info == null)
                return null;

            // A row filled without circles has none, rather than failing halfway through a spawn.
            var src = info.bodys ?? Array.Empty<TBodyInfo>();
            var bodys = new TBody[src.Length];
            for (var i = 0; i < src.Length; i++)
            {
                // Each fish gets its own objects, since a body holds a position that follows its
                // fish. That position is first set when the fish moves, and hit scans skip a fish
                // until then because m_alive is still false.
                bodys[i] = new TBody
                {
                    angle = TickMath.BodyAngle(src[i].a),
                    distance = TickMath.BodyDistance(src[i].d),
                    r = src[i].r,
                };
            }

            return bodys;
        }

        // Spawns.

        private TFish TakeFish(int type, int id, byte kind, byte mark)
        {
            // A pooled fish still has the m_time, motion and generator state of its last use, so
            // each spawn method has to set what its type reads.
            var fish = m_fish_stack.Count > 0 ? m_fish_stack.Pop() : NewFish();
            fish.m_type = TypeOf(type);
            fish.m_info = GetFishInfo(kind, mark);
            fish.id = id;
            fish.kind = kind;
            fish.mark = mark;
            return fish;
        }

        // The motion a normal or formation spawn starts with, as the server sends it.
        private static void SetMotion(TFish fish, uint ticks, float angle_, float speed_, float delta_speed_,
            byte delta_speed_time_, float av_, ushort av_time_, short x_, short y_)
        {
            fish.m_tick = ticks;
            fish.m_angle = angle_;
            fish.m_speed = speed_;
            fish.m_d_speed = delta_speed_;
            fish.m_speed_tick = delta_speed_time_;
            fish.m_av = av_;
            fish.m_av_tick = av_time_;
            fish.m_x = TickMath.Position(x_);
            fish.m_y = TickMath.Position(y_);
        }

        /// <summary>
        /// The seed starts the fish's own generator, from which CreateNextPath draws its legs, so
        /// peers given the same seed choose the same path.
        /// </summary>
        public TFish AddFishNormal(uint time, int seed, int id, byte kind, byte mark, short x_, short y_, float angle_,
            float speed_, float delta_speed_, byte delta_speed_time_, float av_, ushort av_time_, uint ticks)
        {
            var fish = TakeFish(Normal, id, kind, mark);
            fish.m_rand.seed = seed;
            fish.m_time = time;
            SetMotion(fish, ticks, angle_, speed_, delta_speed_, delta_speed_time_, av_, av_time_, x_, y_);
            Place(fish);
            CatchUp(fish);
            return fish;
        }

        public TFish? AddFishComb(byte comb_id, int id, byte kind, byte mark, short x_, short y_, float angle_,
            float speed_, float delta_speed_, byte delta_speed_time_, float av_, ushort av_time_, uint ticks)
        {
            // Checked before a fish is taken, so a missing formation costs the pool nothing.
            var comb = m_combs[comb_id];
            if (comb == null)
                return null;

            var fish = TakeFish(Comb, id, kind, mark);
            fish.m_comb = comb;
            fish.m_time = comb.m_time;
            SetMotion(fish, ticks, angle_, speed_, delta_speed_, delta_speed_time_, av_, av_time_, x_, y_);
            Place(fish);
            // Members are not caught up on missed ticks here. Running one alone could re-target
            // the formation and draw from the shared generator before the others have joined.
            comb.m_fishs.Add(fish);
            return fish;
        }

        public TFish AddFishGroup(uint time, int id, byte kind, byte mark, short x_, short y_, float angle_, TSub[] sub_path)
        {
            var fish = TakeFish(Group, id, kind, mark);
            fish.m_time = time;
            // The path needs at least one leg. The array is kept, not copied, so it must not be
            // changed while the fish uses it.
            var leg = sub_path[0];
            fish.m_sub_path = sub_path;
            fish.m_tick = leg.time;
            fish.m_speed = leg.speed;
            fish.m_av = leg.av;
            fish.m_av_tick = leg.time;
            fish.m_d_speed = 0f;
            fish.m_speed_tick = 0;
            fish.m_x = TickMath.Position(x_);
            fish.m_y = TickMath.Position(y_);
            fish.m_angle = angle_;
            Place(fish);
            CatchUp(fish);
            return fish;
        }

        // Stores a spawned fish; an id in use is overwritten and its earlier fish stays in the list.
        private void Place(TFish fish)
        {
            // Ids must lie between 0 and 255.
            m_fishs[fish.id] = fish;
            m_fish_list.Add(fish);
            // Has to precede CatchUp: without circles, update returns before moving the fish.
            fish.m_bodys = CreateBodys(fish.kind, fish.mark);
            fish.fixup();
        }

        // Runs a late spawn's missed ticks, up to but not including the current one.
        private void CatchUp(TFish fish)
        {
            // A spawn time of 95 at tick 100 runs 95 to 99; a time at or after the current tick
            // runs nothing.
            for (var t = fish.m_time; t < m_tick; t++)
                fish.update(t);
        }

        /// <summary>Chooses the next leg of a free-swimming fish from its own generator.</summary>
        public void CreateNextPath(TFish fish)
        {
            // Cleared first because a leg without a turn does not write m_av below, and the old
            // turn would carry on into it.
            fish.m_av = 0f;
            fish.m_av_tick = 0;
            fish.m_d_speed = 0f;
            fish.m_speed_tick = 0;
            if (m_ready_tide)
            {
                fish.m_speed = m_leave_speed;
                fish.m_tick = 10000;
                return;
            }

            var k = fish.m_info!;
            var g = fish.m_rand;
            // The turn rate is drawn only when there is a turn, so the number of draws varies with
            // the result. Peers stay in step only if these draws keep their order.
            if (TickDraws.DrawTurn(ref g.seed, k.turn, k.angle_min, k.angle_max, fish.m_x, fish.m_y, fish.m_angle, out var turn))
            {
                var v = g.Next(k.av_min, k.av_max);
                TickDraws.AimTurn(turn, TickMath.AV2Float(v), ref fish.m_av, ref fish.m_av_tick);
            }

            var s = g.Next(k.step_min, k.step_max);
            var c = g.Next(k.speed_min, k.speed_max);
            var d = g.Next(k.delta_speed_min, k.delta_speed_max);
            TickDraws.ApproachSpeed(TickMath.Speed2Float(c), d, ref fish.m_speed, ref fish.m_d_speed, ref fish.m_speed_tick);
            // Uses the speed ApproachSpeed leaves in the fish, not the drawn target speed: 300
            // units at speed 2 give 150 ticks.
            fish.m_tick = TickMath.TickOf((float)s / fish.m_speed);
        }

        // Removal.

        public void RemoveFish(TFish fish, bool delay)
        {
            // A stale fish that is no longer in play must not enter the pool twice.
            if (!TableSlots.Release(m_fishs, fish.id, m_fish_list, fish))
                return;

            fish.m_is_dead = true;
            // Makes a seat locked on this fish let go at its next CheckLockFish.
            fish.m_is_visible = false;
            // Here m_tick becomes a clock time 2000 ms ahead; a fish removed at 5000 can be reused
            // from 7000. It matters only for the queue, as the pool does not read it.
            fish.m_tick = unchecked((uint)(TickClock.Now() + 2000));
            if (delay)
                m_fish_deading.Enqueue(fish);
            else
                m_fish_stack.Push(fish);

            // The object will be reused, so a lock left in place would make the bullet chase
            // whichever fish gets it next.
            var bullets = m_bullet_list;
            for (var i = 0; i < bullets.Count; i++)
            {
                if (bullets[i].m_lock_fish == fish)
                    bullets[i].m_lock_fish = null;
            }

            fish.Clear();
        }

        // Players and seats.

        public TPlayer AddPlayer(byte site)
        {
            // Only the seat number is set on the player here. The first player seated while m_self
            // is null becomes m_self.
            var player = m_player_stack.Count > 0 ? m_player_stack.Pop() : new TPlayer();
            player.site = site;
            TableSlots.Seat(m_players, site - 1, player, ref m_playerCount);
            m_self ??= player;
            return player;
        }

        /// <summary>
        /// The player is pooled only if Unseat reports success, so one object cannot end up in two
        /// seats.
        /// </summary>
        public void RemovePlayer(TPlayer player)
        {
            if (TableSlots.Unseat(m_players, player.site - 1, player, ref m_playerCount))
                m_player_stack.Push(player);
        }

        /// <summary>
        /// Returns null when no seat has this uid, which AddBullet uses to refuse the shot.
        /// </summary>
        public TPlayer? FindPlayer(uint uid)
        {
            var players = m_players;
            for (var i = 0; i < players.Length; i++)
            {
                var p = players[i];
                if (p != null && p.uid == uid)
                    return p;
            }

            return null;
        }
    }
}
