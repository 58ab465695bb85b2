using System.Collections.Generic;
using Engine;
using Engine.UI;
using Fish;
using RPC;

namespace ClientState
{
    /// <summary>
    /// Login, the lobby and the fish table over the game-server connection. The table is the
    /// server's events run through the same tick engine at the same ticks: the client logic runs
    /// its engine by its clock, but never past the last tick the server has vouched for, so every
    /// event is in hand before its tick is computed. Shots, locks and catches are the server's
    /// decisions; the coins follow them.
    /// </summary>
    public static class Table
    {
        /// <summary>
        /// Stays 0 until the first login answer; OnDisconnected takes 0 to mean not yet logged in.
        /// </summary>
        public static uint Uid;
        public static int Seat;
        public static int Coins;
        public static int Kills;
        public static int ShotsSent;
        /// <summary>
        /// Set by the first join and kept across reconnections, so a later login goes straight back
        /// to the table without the lobby.
        /// </summary>
        public static bool Reached;
        public static int Reconnects;
        /// <summary>
        /// Null until the first join, and replaced by a new engine at each later one, so don't hold
        /// on to fish or bullets from it across a join.
        /// </summary>
        public static FishAlgorithm Algo;

        /// <summary>What the table showed: shots of the other seats, catches of any seat, rounds begun.</summary>
        public static int OtherShots;
        public static int Catches;
        public static int Rounds;

        static Serializer reply;
        static GameObject lobby;
        /// <summary>
        /// Raised by OnConnected and lowered by Update as it logs in, which gives one login per
        /// connection.
        /// </summary>
        static bool loginWanted;

        // The server's events in tick order, the next one at head; the last tick the server vouched for.
        static readonly List<int[]> events = new List<int[]>();
        static int head;
        static uint horizon;
        static bool replaying;

        // ---- connection ----

        public static void OnConnected()
        {
            ushort[] ops = new ushort[] {
                TableRules.OpLogin + 1, TableRules.OpJoin + 1, TableRules.OpFire + 1, TableRules.OpLock + 1,
                TableRules.OpEvent, TableRules.OpTick };
            PackageGateWay.RegisterOpcodes(ops, "ClientState.Table", "OnFrame");
            if (BootMain.mRealIP != null && BootMain.mRealIP.IndexOf(':') < 0)
                NetBase.SendRealIPAddr(BootMain.mRealIP);
            // The lobby and the table are drawn from the pack: log in once it has loaded.
            loginWanted = true;
        }

        public static void OnDisconnected()
        {
            Debug.Log("client logic: connection lost");
            // Before login start-up's own step retries the connection.
            if (Uid == 0)
                return;
            RecounnectEffect.InitReCounnectEffect();
            TableView.SetStatus(LocalLize.Text("table_reconnecting"));
            DelayRun.Add(InitGame.mInitGameHost, 0.5f, Reconnect);
        }

        static void Reconnect()
        {
            if (!NetInterface.Beging)
                NetInterface.Connect();
        }

        /// <summary>
        /// Counts and logs; logging in again is left to loginWanted and Update.
        /// </summary>
        public static void OnReconnected()
        {
            Reconnects++;
            Debug.Log("client logic: reconnected");
        }

        // The id of the request being written; one request is written at a time, on the main thread.
        static ushort requestId;

        /// <summary>
        /// Begins a request with its id at the front of the body. The id also stays in requestId
        /// for Send, so a second Request before that Send would pair the answer with the wrong id.
        /// </summary>
        static Serializer Request()
        {
            requestId = RPCClient.AllocID();
            Serializer s = new Serializer();
            s.PackID(requestId);
            return s;
        }

        /// <summary>
        /// Sets up the waiting context and its callback before the bytes go out, so an answer can't
        /// come before there is something to receive it. m_offset is the count of bytes written,
        /// which may be less than the buffer's length.
        /// </summary>
        static void Send(ushort opcode, Serializer s, System.Action done)
        {
            RPCAsyncContext<int> ctx = new RPCAsyncContext<int>(opcode, requestId);
            ctx.onReturn(done);
            NetBase.RPC_Send(opcode, s.m_buffer, s.m_offset);
        }

        static void Login()
        {
            Serializer s = Request();
            // Substring throws if the machine code has fewer than six characters.
            TableRules.PutText(s, "guest-" + ClientMain.GetMachineCode().Substring(0, 6));
            Send(TableRules.OpLogin, s, OnLogin);
        }

        static void OnLogin()
        {
            Uid = (uint)TableRules.GetInt(reply);
            Coins = TableRules.GetInt(reply);
            Debug.Log("client logic: logged in as " + Uid + " with " + Coins + " coins");
            InitGame.UploadStep("login");
            if (Reached)
            {
                Join();
                return;
            }
            Flow.Go("Lobby");
            lobby = ClientMain.AttachUIToCanves("Lobby");
            if (lobby != null)
            {
                lobby.transform.Find("Title").GetComponent<Text>().text = LocalLize.Text("lobby_title");
                lobby.transform.Find("Player").GetComponent<Text>().text =
                    LocalLize.Text("lobby_player") + " " + Uid + " · " + LocalLize.Text("lobby_seating");
            }
            Join();
        }

        static void Join()
        {
            Serializer s = Request();
            Send(TableRules.OpJoin, s, OnJoin);
        }

        /// <summary>
        /// The seat, the server's tick, the round's first tick with its seats, and the round's events:
        /// the table is rebuilt from the round's start and run up to the server's tick.
        /// </summary>
        static void OnJoin()
        {
            Seat = TableRules.GetInt(reply);
            if (Seat == 0)
            {
                Debug.LogError("client logic: the table has no free seat");
                return;
            }
            uint tick = (uint)TableRules.GetInt(reply);
            uint round = (uint)TableRules.GetInt(reply);
            Algo = TableRules.MakeEngine(round);
            // The clock runs from the server's tick now, whatever tick the round began at.
            Algo.m_begin_time = System.Environment.TickCount - (int)tick * 10;
            int seats = TableRules.GetInt(reply);
            for (int i = 0; i < seats; i++)
            {
                FishPlayer p = Algo.AddPlayer((byte)TableRules.GetInt(reply));
                p.uid = (uint)TableRules.GetInt(reply);
                p.chips = (uint)TableRules.GetInt(reply);
                p.cannon_level = 3;
            }
            // Whatever came before this answer is among the round's events.
            events.Clear();
            head = 0;
            int count = TableRules.GetInt(reply);
            for (int i = 0; i < count; i++)
                events.Add(TableRules.GetEvent(reply));
            horizon = tick + TableRules.Lead;
            TableView.Clear();
            replaying = true;
            RunTo(tick);
            replaying = false;
            if (lobby != null)
            {
                Engine.Object.Destroy(lobby);
                lobby = null;
            }
            TableView.Build(Seat);
            bool first = !Reached;
            Reached = true;
            Flow.Go("Table");
            TableView.SetStatus(LocalLize.Text("table_seat") + " " + Seat);
            UpdateCoins();
            if (first)
                InitGame.UploadStep("table");
            if (first)
                Debug.Log("table reached: seat " + Seat + ", " + TableRules.AliveCount(Algo) + " fish");
            else
                Debug.Log("client logic: back at the table, seat " + Seat);
        }

        /// <summary>Every frame routed here by opcode: responses wake their requests, the table's broadcasts queue up.</summary>
        public static void OnFrame(byte[] frame)
        {
            int opcode = frame[4] | frame[5] << 8;
            Serializer s = new Serializer(frame);
            s.m_offset = 6;
            reply = s;
            if (opcode == TableRules.OpEvent)
            {
                int[] ev = TableRules.GetEvent(s);
                if (Algo != null && ev != null)
                    events.Add(ev);
                return;
            }
            if (opcode == TableRules.OpTick)
            {
                horizon = (uint)TableRules.GetInt(s) + TableRules.Lead;
                return;
            }
            RPCAsyncContext ctx = RPCClient.RPC_OnRespData((ushort)opcode, s);
            if (ctx == null)
                return;
            if (ctx.err != null)
            {
                Debug.LogError("client logic: request " + opcode + " refused: " + ctx.err.msg);
                return;
            }
            ctx.Completed();
        }

        /// <summary>
        /// The table as the client logic sees it, for tests and logs: "seat coins kills fish tick hash
        /// reconnects formation-fish other-shots catches rounds tiding".
        /// </summary>
        public static string Probe()
        {
            if (Algo == null)
                return "";
            return Seat + " " + Coins + " " + Kills + " " + TableRules.AliveCount(Algo) + " " + Algo.m_tick + " "
                + TableRules.PositionHash(Algo) + " " + Reconnects + " " + TableRules.FormationCount(Algo) + " "
                + OtherShots + " " + Catches + " " + Rounds + " " + (Algo.m_tiding && Algo.m_tide.is_alive ? 1 : 0);
        }

        // ---- the table ----

        public static void Update()
        {
            if (loginWanted && LoginAndLoadingMed.PacksLoaded && NetInterface.Beging)
            {
                loginWanted = false;
                Login();
            }
            if (Algo == null || !TableView.Built)
                return;
            int due = (System.Environment.TickCount - Algo.m_begin_time) / 10;
            uint target = due > 0 ? (uint)due : 0;
            if (target > horizon)
                target = horizon;
            RunTo(target);
            if (Input.GetMouseButtonDown(0))
                RepondMoseClient.IsMouseDown = true;
            if (Input.GetMouseButtonDown(1))
                LockAtPointer();
            TableView.Sync(Algo);
            FishPlayer me = Algo.m_players[Seat - 1];
            if (me != null && (int)me.chips != Coins)
                UpdateCoins();
        }

        /// <summary>
        /// Runs the table tick by tick up to the tick, each tick followed by what leaves play and
        /// the events due at it; events due at the tick the table stands at come first.
        /// </summary>
        static void RunTo(uint target)
        {
            ApplyDue();
            while (Algo.m_tick < target)
            {
                Algo.UpdateTo(Algo.m_tick + 1);
                TableRules.AfterTick(Algo);
                ApplyDue();
            }
            if (head > 256)
            {
                events.RemoveRange(0, head);
                head = 0;
            }
        }

        static void ApplyDue()
        {
            while (head < events.Count && (uint)events[head][1] <= Algo.m_tick)
            {
                int[] ev = events[head];
                head++;
                if (!replaying)
                    TableView.Before(Algo, ev, Seat);
                TableRules.Apply(Algo, ev);
                if (!replaying)
                    After(ev);
            }
        }

        static void After(int[] ev)
        {
            int kind = ev[0];
            if (kind == TableRules.EvShot)
            {
                if (ev[2] != Seat)
                    OtherShots++;
                TableView.Shot(ev[2], ev[4], ev[5], ev[2] == Seat);
            }
            else if (kind == TableRules.EvKill)
            {
                Catches++;
                if (ev[3] == Seat)
                    Kills++;
            }
            else if (kind == TableRules.EvReadyTide)
                TableView.TideWarning();
            else if (kind == TableRules.EvRound)
                Rounds++;
        }

        /// <summary>The shot callback of the table's aiming component: a shot towards the pointer.</summary>
        public static void Fire()
        {
            Vector2 p = QvTool.TransformationInputPos(Input.mousePosition);
            FireAt((int)p.x, (int)p.y);
        }

        /// <summary>Asks the server for a shot towards the point; it comes back as the table's event for every seat.</summary>
        public static bool FireAt(int x, int y)
        {
            if (Algo == null || !NetInterface.Beging)
                return false;
            Serializer s = Request();
            TableRules.PutInt(s, x);
            TableRules.PutInt(s, y);
            Send(TableRules.OpFire, s, OnFired);
            ShotsSent++;
            return true;
        }

        /// <summary>The coins shown are the table's, which take the shot's cost at the shot's tick.</summary>
        static void OnFired()
        {
        }

        /// <summary>Locks the fish under the pointer for this seat's shots, or lets the lock go when there is none.</summary>
        static void LockAtPointer()
        {
            Vector2 p = QvTool.TransformationInputPos(Input.mousePosition);
            FishObject fish = Algo.GetLockFish((short)p.x, (short)p.y);
            LockOn(fish != null ? fish.id : -1);
        }

        public static void LockOn(int fish)
        {
            if (Algo == null || !NetInterface.Beging)
                return;
            Serializer s = Request();
            TableRules.PutInt(s, fish);
            Send(TableRules.OpLock, s, OnLocked);
        }

        static void OnLocked()
        {
        }

        /// <summary>A shot at the first fish well inside the table, locked on it when it can be locked; the tests use it.</summary>
        public static bool FireAtFirstFish()
        {
            if (Algo == null)
                return false;
            List<FishObject> list = Algo.m_fish_list;
            for (int i = 0; i < list.Count; i++)
            {
                FishObject f = list[i];
                if (f.m_is_dead || !f.m_is_visible || f.m_x < -400 || f.m_x > 400 || f.m_y < -220 || f.m_y > 220)
                    continue;
                if (f.can_lock())
                    LockOn(f.id);
                return FireAt((int)f.m_x, (int)f.m_y);
            }
            return false;
        }

        static void UpdateCoins()
        {
            FishPlayer me = Algo != null && Seat > 0 ? Algo.m_players[Seat - 1] : null;
            if (me != null)
                Coins = (int)me.chips;
            TableView.SetCoins(LocalLize.Text("table_coins") + " " + Coins);
        }
    }
}
