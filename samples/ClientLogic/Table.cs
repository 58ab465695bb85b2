/*
 * Plays the client's side of the fish table. A connection sets loginWanted, Update sends the login
 * once the packs are loaded, and the answers lead from OnLogin through Join to OnJoin, which
 * builds a fresh tick engine from the server's tick and spawns. From then on Update steps the
 * engine, reports finished bullets and matches the views to it, while OnFrame feeds in broadcasts
 * and answers. Answer handlers take their fields from the shared reply in wire order, and a
 * Request must be followed by its Send before the next Request.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Fish;
using RPC;

namespace ClientState
{
    /// <summary>
    /// Login, the lobby and the fish table over the game-server connection: the fish come from
    /// the server's spawns run through the same tick engine, shots and hits round-trip through
    /// the server, and the coins follow its answers.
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

        /// <summary>
        /// The frame OnFrame is handling. Reading moves its offset, so a handler must take its
        /// fields once and in order, before another frame replaces it.
        /// </summary>
        static Serializer reply;
        static GameObject view;
        static Transform fishLayer;
        static Transform bulletLayer;
        static Transform gun;
        static Text coinsText;
        static Text statusText;
        static GameObject lobby;
        /// <summary>
        /// Keyed by the engine's slot id, not by the fish object, so a fish that takes over a slot
        /// can inherit the view still there.
        /// </summary>
        static readonly Dictionary<int, GameObject> fishViews = new Dictionary<int, GameObject>();
        static readonly Dictionary<int, GameObject> bulletViews = new Dictionary<int, GameObject>();
        /// <summary>
        /// Scratch list for Prune, which collects keys here so that it doesn't change a dictionary
        /// while enumerating it.
        /// </summary>
        static readonly List<int> gone = new List<int>();
        /// <summary>
        /// Spawns that arrive before the first engine exists; OnJoin applies them after those in
        /// its own answer.
        /// </summary>
        static readonly List<int[]> earlySpawns = new List<int[]>();

        // ---- connection ----

        public static void OnConnected()
        {
            // Answers are registered under request + 1, so login's 1001 comes back as 1002;
            // broadcasts keep their own numbers.
            ushort[] ops = new ushort[] {
                TableRules.OpLogin + 1, TableRules.OpJoin + 1, TableRules.OpFire + 1, TableRules.OpHit + 1,
                TableRules.OpSpawn, TableRules.OpKill, TableRules.OpShot };
            PackageGateWay.RegisterOpcodes(ops, "ClientState.Table", "OnFrame");
            // A colon marks an IPv6 address, so just an IPv4 one is sent.
            if (BootMain.mRealIP != null && BootMain.mRealIP.IndexOf(':') < 0)
                NetBase.SendRealIPAddr(BootMain.mRealIP);
            // The lobby and the table are drawn from the pack: log in once it has loaded.
            loginWanted = true;
        }

        /// <summary>
        /// Raised by OnConnected and lowered by Update as it logs in, which gives one login per
        /// connection.
        /// </summary>
        static bool loginWanted;

        public static void OnDisconnected()
        {
            Debug.Log("client logic: connection lost");
            // Before login start-up's own step retries the connection.
            if (Uid == 0)
                return;
            RecounnectEffect.InitReCounnectEffect();
            SetStatus("Reconnecting...");
            // Waits half a second before trying; Reconnect then checks Beging, so it doesn't
            // connect again if the connection is already up.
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
            // After a reconnection the table view still exists, so the seat is requested at once,
            // without the lobby.
            if (Reached)
            {
                Join();
                return;
            }
            Flow.Go("Lobby");
            lobby = ClientMain.AttachUIToCanves("Lobby");
            // A missing lobby costs just the title: Join below is sent either way.
            if (lobby != null)
            {
                Text title = lobby.transform.Find("Title").GetComponent<Text>();
                title.text = "Lobby: player " + Uid + ", taking a seat";
            }
            Join();
        }

        static void Join()
        {
            Serializer s = Request();
            Send(TableRules.OpJoin, s, OnJoin);
        }

        /// <summary>
        /// The answer holds seat, tick and spawn count, then that many spawns of nine integers. The
        /// views are cleared before the engine is replaced, because their keys are slots of the old
        /// one.
        /// </summary>
        static void OnJoin()
        {
            Seat = TableRules.GetInt(reply);
            uint tick = (uint)TableRules.GetInt(reply);
            int count = TableRules.GetInt(reply);
            ClearViews();
            Algo = TableRules.MakeEngine(tick);
            FishPlayer me = Algo.AddPlayer((byte)Seat);
            // The same number that FireAt hands to AddBullet as the shooter.
            me.uid = Uid;
            for (int i = 0; i < count; i++)
                TableRules.Apply(Algo, ReadSpawn());
            // Cleared once applied, so a later join doesn't bring these fish into another engine.
            for (int i = 0; i < earlySpawns.Count; i++)
                TableRules.Apply(Algo, earlySpawns[i]);
            earlySpawns.Clear();
            if (lobby != null)
            {
                Engine.Object.Destroy(lobby);
                lobby = null;
            }
            // The view outlives a reconnection and is built again only if it is missing; the gun
            // is placed each time, since the seat may differ.
            if (view == null)
                BuildView();
            PlaceGun();
            // Read before Reached is set, as it decides below whether this counts as reaching the
            // table or coming back.
            bool first = !Reached;
            Reached = true;
            Flow.Go("Table");
            SetStatus("Seat " + Seat);
            UpdateCoins();
            if (first)
                InitGame.UploadStep("table");
            if (first)
                Debug.Log("table reached: seat " + Seat + ", " + TableRules.AliveCount(Algo) + " fish");
            else
                Debug.Log("client logic: back at the table, seat " + Seat);
        }

        /// <summary>
        /// Reads nine integers from reply into the positions that TableRules.Apply expects,
        /// SpawnTick first and SpawnTicks last.
        /// </summary>
        static int[] ReadSpawn()
        {
            int[] s = new int[TableRules.SpawnFields];
            for (int i = 0; i < s.Length; i++)
                s[i] = TableRules.GetInt(reply);
            return s;
        }

        /// <summary>Every frame routed here by opcode: responses wake their requests, broadcasts change the table.</summary>
        public static void OnFrame(byte[] frame)
        {
            // The opcode is in bytes 4 and 5, low byte first: 78 and 4 give 78 + 4 * 256 = 1102,
            // OpKill. The body starts at byte 6.
            int opcode = frame[4] | frame[5] << 8;
            Serializer s = new Serializer(frame);
            s.m_offset = 6;
            reply = s;
            // Broadcasts answer no request, so they are dealt with before the lookup of a waiting
            // context.
            if (opcode == TableRules.OpSpawn)
            {
                int[] spawn = ReadSpawn();
                if (Algo == null)
                    earlySpawns.Add(spawn);
                else
                    TableRules.Apply(Algo, spawn);
                return;
            }
            if (opcode == TableRules.OpKill)
            {
                // C# evaluates arguments from left to right, so these three reads follow the wire
                // order: fish, seat, coins.
                OnKill(TableRules.GetInt(s), TableRules.GetInt(s), TableRules.GetInt(s));
                return;
            }
            if (opcode == TableRules.OpShot)
                return;
            // Finds the request this answers; without one the frame is dropped. A refused request
            // is logged and its callback never runs, so its handler must not be relied on for
            // clean-up.
            RPCAsyncContext ctx = RPCClient.RPC_OnRespData((ushort)opcode, s);
            if (ctx == null)
                return;
            if (ctx.err != null)
            {
                Debug.LogError("client logic: request " + opcode + " refused: " + ctx.err.msg);
                return;
            }
            // Leads to the callback given to Send, which reads on in reply, the same serializer as
            // s, from where the lookup left its offset.
            ctx.Completed();
        }

        /// <summary>The table as the client logic sees it, for tests and logs: "seat coins kills fish tick hash reconnects".</summary>
        public static string Probe()
        {
            if (Algo == null)
                return "";
            return Seat + " " + Coins + " " + Kills + " " + TableRules.AliveCount(Algo) + " " + Algo.m_tick + " "
                + TableRules.PositionHash(Algo) + " " + Reconnects;
        }

        // ---- the table ----

        public static void Update()
        {
            // All three must hold; the flag stays up until they do, so packs and connection may
            // become ready in either order.
            if (loginWanted && LoginAndLoadingMed.PacksLoaded && NetInterface.Beging)
            {
                loginWanted = false;
                Login();
            }
            if (Algo == null || view == null)
                return;
            // The order matters: the step ends bullets, ReportHits removes them, and SyncViews
            // then draws no view for a bullet that is already finished.
            Algo.Update();
            AimAndFire();
            ReportHits();
            SyncViews();
        }

        /// <summary>The gun follows the pointer (the table's aiming component turns it); a press fires, held it keeps firing at its pace.</summary>
        static void AimAndFire()
        {
            // Sets a flag and fires nothing itself; shots come through RepondMoseClient.rsd, which
            // BuildView points at FireAtPointer.
            if (Input.GetMouseButtonDown(0))
                RepondMoseClient.IsMouseDown = true;
        }

        static void FireAtPointer()
        {
            Vector2 p = QvTool.TransformationInputPos(Input.mousePosition);
            FireAt((int)p.x, (int)p.y, null);
        }

        /// <summary>Fires a bullet towards the point, homing on the fish when one is given; false when no bullet slot is free.</summary>
        public static bool FireAt(int x, int y, FishObject target)
        {
            if (Algo == null || !NetInterface.Beging)
                return false;
            FishPlayer me = Algo.m_self;
            // Slot ids start at 1; 0 means that none is free.
            byte id = me.GetBulletID();
            if (id == 0)
                return false;
            // Set just for the AddBullet call and cleared after it, so the next shot without a
            // target doesn't home on this fish.
            me.locked_fish = target;
            BulletObject bullet = Algo.AddBullet(Uid, id, (short)x, (short)y);
            me.locked_fish = null;
            // Without a bullet nothing is sent or counted. Otherwise the bullet flies at once, and
            // the coins change when OnFired gets the server's balance.
            if (bullet == null)
                return false;
            Serializer s = Request();
            TableRules.PutInt(s, id);
            TableRules.PutInt(s, x);
            TableRules.PutInt(s, y);
            TableRules.PutInt(s, (int)Algo.m_tick);
            Send(TableRules.OpFire, s, OnFired);
            ShotsSent++;
            return true;
        }

        /// <summary>A homing shot at the first fish in view; the tests and the demo script use it.</summary>
        public static bool FireAtFirstFish()
        {
            if (Algo == null)
                return false;
            List<FishObject> list = Algo.m_fish_list;
            for (int i = 0; i < list.Count; i++)
            {
                FishObject f = list[i];
                // Skips fish that are dead or out of view, then aims at the fish's present
                // position, cut to whole numbers.
                if (!f.m_is_dead && f.m_is_visible)
                    return FireAt((int)f.m_x, (int)f.m_y, f);
            }
            return false;
        }

        static void OnFired()
        {
            Coins = TableRules.GetInt(reply);
            UpdateCoins();
        }

        /// <summary>
        /// Runs from the end, so removing a bullet doesn't shift those still to be visited.
        /// </summary>
        static void ReportHits()
        {
            List<BulletObject> bullets = Algo.m_bullet_list;
            for (int i = bullets.Count - 1; i >= 0; i--)
            {
                BulletObject b = bullets[i];
                if (b.is_alive)
                    continue;
                // Sends the player's own hits alone; a bullet that hit nothing, or belongs to
                // someone else, is removed without a request.
                if (b.is_hit && b.m_player == Algo.m_self && b.m_hits.Count > 0)
                {
                    Serializer s = Request();
                    TableRules.PutInt(s, b.id);
                    // The count goes before the ids, so the server knows how many to read: bullet
                    // 3 hitting fish 7 and 9 sends 3, 2, 7, 9.
                    TableRules.PutInt(s, b.m_hits.Count);
                    for (int k = 0; k < b.m_hits.Count; k++)
                        TableRules.PutInt(s, b.m_hits[k]);
                    Send(TableRules.OpHit, s, OnHitAnswered);
                }
                Algo.RemoveBullet(b);
            }
        }

        static void OnHitAnswered()
        {
            // The number is used for the log; fish leave the engine, and Kills rises, in OnKill.
            int killed = TableRules.GetInt(reply);
            Coins = TableRules.GetInt(reply);
            if (killed > 0)
                Debug.Log("client logic: hit, " + killed + " fish caught, coins " + Coins);
            UpdateCoins();
        }

        static void OnKill(int fishId, int seat, int coins)
        {
            // An id outside the slots, or an empty slot, removes nothing, but the seat check below
            // still counts the kill and takes the coins.
            FishObject fish = fishId >= 0 && fishId < Algo.m_fishs.Length ? Algo.m_fishs[fishId] : null;
            if (fish != null)
                Algo.RemoveFish(fish, true);
            if (seat == Seat)
            {
                Kills++;
                // The broadcast carries the new balance, not a gain to add.
                Coins = coins;
                UpdateCoins();
            }
        }

        // ---- drawing ----

        static void BuildView()
        {
            // On failure view stays null, which keeps Update from running the table.
            view = ClientMain.AttachUIToCanves("FishTable");
            if (view == null)
            {
                Debug.LogError("client logic: the table pack has no FishTable");
                return;
            }
            // The children are found by name, so renaming one in the pack's FishTable breaks this
            // lookup.
            fishLayer = view.transform.Find("Fishes");
            bulletLayer = view.transform.Find("Bullets");
            gun = view.transform.Find("Gun");
            coinsText = view.transform.Find("Coins").GetComponent<Text>();
            statusText = view.transform.Find("Status").GetComponent<Text>();
            view.AddComponent<RepondMoseClient>();
            RepondMoseClient.rsd = FireAtPointer;
        }

        /// <summary>The gun of a seat: seats 1 and 2 at the bottom, 3 and 4 at the top, odd ones on the left.</summary>
        static Vector2 CannonPoint()
        {
            float x = Seat == 2 || Seat == 4 ? FishAlgorithm.CANNON_OFFSET_X : -FishAlgorithm.CANNON_OFFSET_X;
            float y = Seat >= 3 ? FishAlgorithm.CANNON_OFFSET_Y : -FishAlgorithm.CANNON_OFFSET_Y;
            return new Vector2(x, y);
        }

        static void PlaceGun()
        {
            ((RectTransform)gun).anchoredPosition = CannonPoint();
            RepondMoseClient.mySite = Seat;
            // Seats count from 1 and the array from 0: seat 3 fills Gun[2].
            RepondMoseClient.Gun[Seat - 1] = gun.gameObject;
        }

        static void SetStatus(string text)
        {
            // There is no text before the view is built, for example when the connection drops
            // after login but before the table.
            if (statusText != null)
                statusText.text = text;
        }

        static void UpdateCoins()
        {
            if (coinsText != null)
                coinsText.text = "Coins " + Coins;
        }

        static void SyncViews()
        {
            List<FishObject> fishes = Algo.m_fish_list;
            for (int i = 0; i < fishes.Count; i++)
            {
                FishObject f = fishes[i];
                GameObject go = ViewOf(fishViews, f.id, "Fish", fishLayer);
                // A template that can't be loaded ends the whole pass, bullets and pruning
                // included; the next frame tries again.
                if (go == null)
                    return;
                // A fish out of sight keeps its view, switched off, until it dies or its slot
                // empties. The kind's remainder below keeps the size index inside the list.
                go.SetActive(f.m_is_visible);
                // Each kind its own size, as the table's fish sizes list them; a slot's next fish may be of another kind.
                ((RectTransform)go.transform).sizeDelta = UpdateTrans.SomeFishSize[f.kind % UpdateTrans.SomeFishSize.Length];
                UpdateTrans.UpdateFishMove(go, f.m_x, f.m_y, f.m_angle, f.mark, f.kind);
            }
            Prune(fishViews, true);
            List<BulletObject> bullets = Algo.m_bullet_list;
            for (int i = 0; i < bullets.Count; i++)
            {
                BulletObject b = bullets[i];
                GameObject go = ViewOf(bulletViews, b.id, "Bullet", bulletLayer);
                if (go == null)
                    return;
                ((RectTransform)go.transform).anchoredPosition = new Vector2(b.x, b.y);
            }
            Prune(bulletViews, false);
        }

        /// <summary>The view of a fish or bullet slot, made from the pack's template on first sight.</summary>
        static GameObject ViewOf(Dictionary<int, GameObject> views, int id, string template, Transform layer)
        {
            if (views.ContainsKey(id))
                return views[id];
            GameObject go = QvResMgr.LoadGameObject(template);
            if (go == null)
                return null;
            // With false the template keeps its local position and scale instead of being adjusted
            // to hold its world position.
            go.transform.SetParent(layer, false);
            views[id] = go;
            return go;
        }

        /// <summary>Destroys the views whose fish or bullet has left play.</summary>
        static void Prune(Dictionary<int, GameObject> views, bool fishes)
        {
            gone.Clear();
            foreach (KeyValuePair<int, GameObject> pair in views)
            {
                bool alive = false;
                if (fishes)
                {
                    // Tests what the slot holds now. The flag must match the dictionary passed in,
                    // because the same number names different slots for fish and bullets.
                    FishObject f = Algo.m_fishs[pair.Key];
                    alive = f != null && !f.m_is_dead;
                }
                else
                {
                    BulletObject b = Algo.m_self.m_bullets[pair.Key];
                    alive = b != null && b.is_alive;
                }
                if (!alive)
                    gone.Add(pair.Key);
            }
            for (int i = 0; i < gone.Count; i++)
            {
                Engine.Object.Destroy(views[gone[i]]);
                views.Remove(gone[i]);
            }
        }

        /// <summary>
        /// Destroys the objects before forgetting them; once the dictionaries are empty, nothing
        /// here could reach them to remove them from the scene.
        /// </summary>
        static void ClearViews()
        {
            foreach (KeyValuePair<int, GameObject> pair in fishViews)
                Engine.Object.Destroy(pair.Value);
            fishViews.Clear();
            foreach (KeyValuePair<int, GameObject> pair in bulletViews)
                Engine.Object.Destroy(pair.Value);
            bulletViews.Clear();
        }
    }
}
