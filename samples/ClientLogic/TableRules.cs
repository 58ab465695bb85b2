using System.Collections.Generic;
using Fish;
using RPC;

namespace ClientState
{
    /// <summary>
    /// What the table server and the client logic agree on: the opcodes, the kind rows of the
    /// first rule set, the table's events and how each one changes the tick engine, what leaves
    /// play after a tick, and how fish positions are summed up. The server runs this natively,
    /// the client logic in the script machine, over the same tick engine, so every peer that
    /// applies the same events at the same ticks holds the same table bit for bit.
    /// </summary>
    public static class TableRules
    {
        // Requests; each response comes as the request's opcode + 1.
        public const ushort OpLogin = 1001;
        public const ushort OpJoin = 1003;
        public const ushort OpFire = 1005;
        public const ushort OpLock = 1007;

        // Broadcasts of the table: one event, and the server's tick.
        public const ushort OpEvent = 1101;
        public const ushort OpTick = 1102;

        /// <summary>
        /// Ticks between the server's decision and the tick it takes effect at. After the server's
        /// tick T every event up to T + Lead has been sent, so a peer that has heard of T may run
        /// the table up to T + Lead.
        /// </summary>
        public const int Lead = 10;

        public const byte Scene = 1;
        public const int BulletSpeed = 400;
        public const int KindCount = 26;

        /// <summary>Ticks from the tide's warning to the tide, and the tide's length in seconds.</summary>
        public const int ReadyTicks = 300;
        public const int TideSeconds = 4;

        /// <summary>Speed of the fish leaving before a tide, in speed steps.</summary>
        public const int LeaveSpeed = 150;

        // Events: [kind, tick, fields...]. An event is applied once its tick has been computed.
        /// <summary>[kind, tick, born, seed, id, fish kind, x, y (tenths), angle (0.01 degree), speed (steps), leg ticks]</summary>
        public const int EvSpawn = 1;
        /// <summary>[kind, tick, formation, seed, r, step min, step max, fish kind, angle, speed, leg ticks, count, then id, x, y per member]</summary>
        public const int EvComb = 2;
        /// <summary>[kind, tick, seat, bullet, x, y, coins]</summary>
        public const int EvShot = 3;
        /// <summary>[kind, tick, seat, fish or -1]</summary>
        public const int EvLock = 4;
        /// <summary>[kind, tick, fish, seat, reward, coins]</summary>
        public const int EvKill = 5;
        /// <summary>[kind, tick, leaving speed in steps]</summary>
        public const int EvReadyTide = 6;
        /// <summary>[kind, tick, seconds]</summary>
        public const int EvTide = 7;
        /// <summary>[kind, tick]: the table is cleared and a new round begins</summary>
        public const int EvRound = 8;
        /// <summary>[kind, tick, seat, uid (0: the seat empties), coins]</summary>
        public const int EvSeat = 9;

        public const int SpawnBorn = 2, SpawnSeed = 3, SpawnId = 4, SpawnKind = 5, SpawnX = 6, SpawnY = 7,
            SpawnAngle = 8, SpawnSpeed = 9, SpawnTicks = 10, SpawnFields = 11;

        public const int CombId = 2, CombSeed = 3, CombR = 4, CombStepMin = 5, CombStepMax = 6, CombKind = 7,
            CombAngle = 8, CombSpeed = 9, CombTicks = 10, CombCount = 11, CombMembers = 12;

        /// <summary>A tick engine begun at the tick with every kind row filled.</summary>
        public static FishAlgorithm MakeEngine(uint tick)
        {
            FishAlgorithm a = new FishAlgorithm();
            for (int k = 0; k < KindCount; k++)
                a.AddFishKindInfo((byte)k, KindRow(k));
            a.BeginGame(tick, Scene, BulletSpeed);
            return a;
        }

        /// <summary>The fish's size class: an index into the table's fish sizes, from small to large.</summary>
        public static int SizeOf(int kind)
        {
            return kind % 14;
        }

        /// <summary>Small fish swim fast and turn often, large ones cruise; each has hit circles over its body.</summary>
        static FishKindInfo KindRow(int kind)
        {
            int size = SizeOf(kind);
            Engine.Vector2 extent = UpdateTrans.SomeFishSize[size];
            int w = (int)extent.x;
            int h = (int)extent.y;
            FishKindInfo info = new FishKindInfo();
            info.r = (ushort)(w / 2);
            info.speed_min = (byte)(36 - size * 2);
            info.speed_max = (byte)(info.speed_min + 12);
            info.angle_min = 10;
            info.angle_max = 50;
            info.av_min = 30;
            info.av_max = 90;
            info.step_min = 250;
            info.step_max = 600;
            info.turn = 45;
            int r = h / 2;
            if (w > h * 3 / 2)
            {
                // A long fish: a circle ahead of its middle and one behind it.
                FishBodyInfo front = new FishBodyInfo();
                front.d = (ushort)(w * 10 / 4);
                front.r = (ushort)r;
                FishBodyInfo back = new FishBodyInfo();
                back.a = 18000;
                back.d = (ushort)(w * 10 / 4);
                back.r = (ushort)r;
                info.bodys = new FishBodyInfo[] { front, back };
            }
            else
            {
                FishBodyInfo body = new FishBodyInfo();
                body.r = (ushort)(w > h ? w / 2 : r);
                info.bodys = new FishBodyInfo[] { body };
            }
            return info;
        }

        /// <summary>The coins a fish of the kind is worth.</summary>
        public static int Reward(int kind)
        {
            return 2 + kind;
        }

        /// <summary>Changes the table as the event says; the tick engine has computed the event's tick.</summary>
        public static void Apply(FishAlgorithm a, int[] ev)
        {
            int kind = ev[0];
            if (kind == EvSpawn)
            {
                a.AddFishNormal((uint)ev[SpawnBorn], ev[SpawnSeed], ev[SpawnId], (byte)ev[SpawnKind], 0,
                    (short)ev[SpawnX], (short)ev[SpawnY], FishAlgorithm.Angle2Float(ev[SpawnAngle]),
                    FishAlgorithm.Speed2Float(ev[SpawnSpeed]), 0f, 0, 0f, 0, (uint)ev[SpawnTicks]);
            }
            else if (kind == EvComb)
            {
                a.AddComb(ev[CombId], (uint)ev[1], ev[CombSeed], ev[CombR], ev[CombStepMin], ev[CombStepMax]);
                float angle = FishAlgorithm.Angle2Float(ev[CombAngle]);
                float speed = FishAlgorithm.Speed2Float(ev[CombSpeed]);
                for (int i = 0; i < ev[CombCount]; i++)
                {
                    int at = CombMembers + i * 3;
                    a.AddFishComb((byte)ev[CombId], ev[at], (byte)ev[CombKind], 0, (short)ev[at + 1], (short)ev[at + 2],
                        angle, speed, 0f, 0, 0f, 0, (uint)ev[CombTicks]);
                }
            }
            else if (kind == EvShot)
            {
                FishPlayer p = a.m_players[ev[2] - 1];
                if (p == null)
                    return;
                // The slot's former bullet has ended on every peer by now; it goes before the new one takes its id.
                BulletObject old = p.m_bullets[ev[3]];
                if (old != null)
                    a.RemoveBullet(old);
                a.AddBullet(p.uid, ev[3], (short)ev[4], (short)ev[5]);
                p.chips = (uint)ev[6];
            }
            else if (kind == EvLock)
            {
                FishPlayer p = a.m_players[ev[2] - 1];
                if (p != null)
                    p.locked_fish = ev[3] >= 0 ? a.m_fishs[ev[3]] : null;
            }
            else if (kind == EvKill)
            {
                FishObject fish = a.m_fishs[ev[2]];
                if (fish != null)
                    Remove(a, fish);
                FishPlayer p = a.m_players[ev[3] - 1];
                if (p != null)
                    p.chips = (uint)ev[5];
            }
            else if (kind == EvReadyTide)
            {
                a.do_ReadyTide(FishAlgorithm.Speed2Float(ev[2]));
            }
            else if (kind == EvTide)
            {
                a.BeginTide((uint)ev[1], (byte)ev[2]);
            }
            else if (kind == EvRound)
            {
                List<FishObject> fishes = a.m_fish_list;
                for (int i = fishes.Count - 1; i >= 0; i--)
                    Remove(a, fishes[i]);
                List<BulletObject> bullets = a.m_bullet_list;
                for (int i = bullets.Count - 1; i >= 0; i--)
                    a.RemoveBullet(bullets[i]);
                // A new game at the same tick clears the tide; the clock runs on as it was.
                int begin = a.m_begin_time;
                a.BeginGame((uint)ev[1], Scene, BulletSpeed);
                a.m_begin_time = begin;
            }
            else if (kind == EvSeat)
            {
                int seat = ev[2];
                FishPlayer p = a.m_players[seat - 1];
                if (ev[3] == 0)
                {
                    if (p != null)
                        a.RemovePlayer(p);
                    return;
                }
                p = a.AddPlayer((byte)seat);
                p.uid = (uint)ev[3];
                p.chips = (uint)ev[4];
                p.locked_fish = null;
                p.cannon_level = 3;
            }
        }

        /// <summary>What leaves play after a tick: every fish the tick took out of play.</summary>
        public static void AfterTick(FishAlgorithm a)
        {
            List<FishObject> fishes = a.m_fish_list;
            for (int i = fishes.Count - 1; i >= 0; i--)
            {
                FishObject f = fishes[i];
                if (f.m_is_dead)
                    Remove(a, f);
            }
        }

        /// <summary>Takes a fish out of play, and every seat's lock on it.</summary>
        static void Remove(FishAlgorithm a, FishObject fish)
        {
            for (int s = 0; s < 4; s++)
            {
                FishPlayer p = a.m_players[s];
                if (p != null && p.locked_fish == fish)
                    p.locked_fish = null;
            }
            a.RemoveFish(fish, false);
        }

        /// <summary>The fish in play with their exact positions and headings, summed into one number.</summary>
        public static int PositionHash(FishAlgorithm a)
        {
            int h = 17;
            List<FishObject> list = a.m_fish_list;
            for (int i = 0; i < list.Count; i++)
            {
                FishObject f = list[i];
                if (f.m_is_dead)
                    continue;
                h = h * 31 + f.id;
                h = h * 31 + System.BitConverter.SingleToInt32Bits(f.m_x);
                h = h * 31 + System.BitConverter.SingleToInt32Bits(f.m_y);
                h = h * 31 + System.BitConverter.SingleToInt32Bits(f.m_angle);
            }
            return h;
        }

        public static int AliveCount(FishAlgorithm a)
        {
            int n = 0;
            List<FishObject> list = a.m_fish_list;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].m_is_dead)
                    n++;
            return n;
        }

        /// <summary>Fish of formations in play.</summary>
        public static int FormationCount(FishAlgorithm a)
        {
            int n = 0;
            List<FishObject> list = a.m_fish_list;
            for (int i = 0; i < list.Count; i++)
                if (!list[i].m_is_dead && list[i].m_type == FishObjectType.Comb)
                    n++;
            return n;
        }

        // ---- the RPC encoding: each value a type tag, then the value ----

        public static void PutInt(Serializer s, int v)
        {
            s.PackType(1);
            s.Pack(v);
        }

        public static void PutText(Serializer s, string v)
        {
            s.PackType(5);
            s.Pack(v);
        }

        public static int GetInt(Serializer s)
        {
            return s.UnpackInt(s.UnpackType() >> 5);
        }

        public static string GetText(Serializer s)
        {
            int type = s.UnpackType() >> 5;
            if (type != 5)
            {
                s.Skip(type);
                return "";
            }
            return s.UnpackString();
        }

        /// <summary>An event as its field count and its fields.</summary>
        public static void PutEvent(Serializer s, int[] ev)
        {
            PutInt(s, ev.Length);
            for (int i = 0; i < ev.Length; i++)
                PutInt(s, ev[i]);
        }

        public static int[] GetEvent(Serializer s)
        {
            int n = GetInt(s);
            if (n < 2 || n > 4096)
                return null;
            int[] ev = new int[n];
            for (int i = 0; i < n; i++)
                ev[i] = GetInt(s);
            return ev;
        }
    }
}
