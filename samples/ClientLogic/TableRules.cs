using System.Collections.Generic;
using Fish;
using RPC;

namespace ClientState
{
    /// <summary>
    /// What the table server and the client logic agree on: the opcodes, the kind rows of the
    /// first rule set, how a spawn is applied and how fish positions are summed up. The server
    /// runs this natively, the client logic in the script machine, over the same tick engine.
    /// </summary>
    public static class TableRules
    {
        // Requests; each response comes as the request's opcode + 1.
        public const ushort OpLogin = 1001;
        public const ushort OpJoin = 1003;
        public const ushort OpFire = 1005;
        public const ushort OpHit = 1007;

        // Broadcasts of the table.
        public const ushort OpSpawn = 1101;
        public const ushort OpKill = 1102;
        public const ushort OpShot = 1103;

        public const byte Scene = 1;
        public const int BulletSpeed = 400;
        public const int KindCount = 26;

        /// <summary>Fields of one spawn, in wire order.</summary>
        public const int SpawnTick = 0, SpawnSeed = 1, SpawnId = 2, SpawnKind = 3, SpawnX = 4, SpawnY = 5,
            SpawnAngle = 6, SpawnSpeed = 7, SpawnTicks = 8, SpawnFields = 9;

        /// <summary>A tick engine begun at the tick with every kind row filled.</summary>
        public static FishAlgorithm MakeEngine(uint tick)
        {
            FishAlgorithm a = new FishAlgorithm();
            for (int k = 0; k < KindCount; k++)
            {
                FishKindInfo info = new FishKindInfo();
                info.r = (ushort)(16 + k);
                info.speed_min = 10;
                info.step_min = 100;
                FishBodyInfo body = new FishBodyInfo();
                body.r = (ushort)(22 + k);
                info.bodys = new FishBodyInfo[] { body };
                a.AddFishKindInfo((byte)k, info);
            }
            a.BeginGame(tick, Scene, BulletSpeed);
            return a;
        }

        /// <summary>The coins a fish of the kind is worth.</summary>
        public static int Reward(int kind)
        {
            return 2 + kind;
        }

        public static FishObject Apply(FishAlgorithm a, int[] s)
        {
            return a.AddFishNormal((uint)s[SpawnTick], s[SpawnSeed], s[SpawnId], (byte)s[SpawnKind], 0,
                (short)s[SpawnX], (short)s[SpawnY], s[SpawnAngle] / 1000f, s[SpawnSpeed] / 1000f, 0f, 0, 0f, 0,
                (uint)s[SpawnTicks]);
        }

        /// <summary>The fish in play with their positions at the engine's tick, summed into one number.</summary>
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
                h = h * 31 + (int)(f.m_x * 16f);
                h = h * 31 + (int)(f.m_y * 16f);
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
    }
}
