using ClientState;
using Fish;
using RPC;

namespace LocalServers;

/// <summary>
/// The game server of a first run: one fish table whose tick engine (the first rule set) is the
/// authority. It decides every change of the table (spawns, formations, tides, shots, locks,
/// seats and catches) as an event for a tick <see cref="TableRules.Lead"/> ticks ahead, sends the
/// event to every seat and applies it at that tick itself, so every peer holds the same table.
/// Bullets fly in its own engine and the engine's hit pass decides what they net; a scripted
/// player (the bot) takes a seat of its own. One thread runs the table: the sessions only queue
/// their requests, so the events go out in the order of their ticks.
/// </summary>
public sealed class TableServer : IDisposable
{
    public const int StartCoins = 1000;
    public const int MaxFish = 30;
    public const int FirstFish = 14;
    public const int BotSeat = 3;
    public const uint BotUid = 9001;
    const uint FirstTick = 1000;
    const int SpawnEveryTicks = 40;
    const int BeatEveryTicks = 3;
    const int HashTicks = 8192;

    readonly GameServer m_server;
    readonly object m_lock = new();
    readonly List<Player> m_players = new();
    readonly Player?[] m_seats = new Player?[5];
    readonly Queue<(Player Player, ushort Opcode, ClientFrame? Frame)> m_requests = new();
    readonly Queue<int[]> m_due = new();
    readonly List<int[]> m_log = new();
    readonly List<int[]> m_roundSeats = new();
    readonly int[] m_fishUse = new int[256];
    readonly bool[] m_catching = new bool[256];
    readonly int[] m_hashes = new int[HashTicks];
    readonly uint[] m_hashTicks = new uint[HashTicks];
    readonly CancellationTokenSource m_stop = new();
    readonly Random m_random;
    readonly Player m_bot = new() { Uid = BotUid, IsBot = true };
    List<(GameSession Session, ushort Opcode, byte[] Payload)> m_outbox = new();
    FishAlgorithm? m_table;
    GroupComb? m_slots;
    uint m_roundStart;
    uint m_nextSpawn, m_nextFormation, m_nextTide, m_tideAt, m_roundAt, m_lastBeat;
    uint m_botShot, m_botLock;
    int m_tidePhase;
    int m_nextComb;
    int m_pendingSpawns;
    uint m_nextUid = 10001;

    public TableServer(System.Net.IPAddress address, int seed = 20261227)
    {
        m_server = new GameServer(address);
        m_random = new Random(seed);
        _ = Task.Run(AcceptLoopAsync);
        new Thread(TickLoop) { IsBackground = true, Name = "table" }.Start();
    }

    public string Host => m_server.Host;

    public int Port => m_server.Port;

    /// <summary>Drops the next session right after its login has been answered (once).</summary>
    public bool DropAfterLogin { get; set; }

    /// <summary>Ticks from one formation to the next, and from the end of a tide to the next one.</summary>
    public int FormationEvery { get; set; } = 1500;

    public int TideEvery { get; set; } = 9000;

    /// <summary>Whether the bot takes its seat when the table opens.</summary>
    public bool BotPlays { get; set; } = true;

    public int Logins { get; private set; }

    /// <summary>Rounds begun after a tide, catches decided by the hit pass, and shots of every seat.</summary>
    public int Rounds { get { lock (m_lock) return m_roundCount; } }

    public int Catches { get { lock (m_lock) return m_catchCount; } }

    public int Shots { get { lock (m_lock) return m_shotCount; } }

    int m_roundCount, m_catchCount, m_shotCount;

    public int Sessions { get { lock (m_lock) return m_players.Count(p => p.Session is not null); } }

    /// <summary>The table's tick now, or 0 before the first seat was taken.</summary>
    public uint Tick { get { lock (m_lock) return m_table?.m_tick ?? 0; } }

    /// <summary>The next formation comes at the next tick.</summary>
    public void FormationNow() { lock (m_lock) m_nextFormation = 0; }

    /// <summary>The tide's warning comes at the next tick (when no tide runs).</summary>
    public void TideNow() { lock (m_lock) m_nextTide = 0; }

    /// <summary>The sum of the fish positions as the table held them after <paramref name="tick"/>; null when that tick is not kept.</summary>
    public int? FishHashAt(uint tick)
    {
        lock (m_lock)
        {
            var i = (int)(tick % HashTicks);
            return m_hashTicks[i] == tick && tick != 0 ? m_hashes[i] : null;
        }
    }

    sealed class Player
    {
        public GameSession? Session;
        public uint Uid;
        public int Seat;
        public int Coins = StartCoins;
        public bool IsBot;
        public readonly HashSet<int> Shots = new();
    }

    async Task AcceptLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            var player = new Player();
            m_server.Responder = frame => Handle(player, frame);
            try
            {
                player.Session = await m_server.AcceptAsync(TimeSpan.FromDays(1));
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or TimeoutException or System.Net.Sockets.SocketException)
            {
                continue;
            }
            lock (m_lock) m_players.Add(player);
            var session = player.Session;
            _ = session.Closed.ContinueWith(_ => Queue(player, 0, null), TaskScheduler.Default);
        }
    }

    void Queue(Player player, ushort opcode, ClientFrame? frame)
    {
        lock (m_lock) m_requests.Enqueue((player, opcode, frame));
    }

    IEnumerable<ServerFrame>? Handle(Player player, ClientFrame frame)
    {
        switch (frame.Opcode)
        {
            case TableRules.OpLogin: return Login(player, frame);
            case TableRules.OpJoin:
            case TableRules.OpFire:
            case TableRules.OpLock:
                // The table's thread answers: what a request changes is an event in the table's order.
                Queue(player, frame.Opcode, frame);
                return null;
            default: return null; // the real-IP notice and anything else need no answer
        }
    }

    IEnumerable<ServerFrame> Login(Player player, ClientFrame frame)
    {
        var request = Reader(frame);
        TableRules.GetText(request);
        lock (m_lock)
        {
            player.Uid = m_nextUid++;
            Logins++;
        }
        var reply = Result(TableRules.OpLogin, frame, (int)player.Uid, player.Coins);
        if (DropAfterLogin)
        {
            DropAfterLogin = false;
            var session = player.Session;
            // The login may be answered before AcceptLoopAsync has stored the session, so a null
            // one is read again after the delay. The 100 ms give the reply time to go out before
            // the abort.
            _ = Task.Delay(100).ContinueWith(_ => (session ?? player.Session)?.Abort(), TaskScheduler.Default);
        }
        return reply;
    }

    // ---- the table's thread ----

    void TickLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Thread.Sleep(5);
            List<(GameSession Session, ushort Opcode, byte[] Payload)> sends;
            lock (m_lock)
            {
                if (m_table is null)
                    Requests();
                else
                {
                    var due = unchecked(Environment.TickCount - m_table.m_begin_time) / 10;
                    while (due > m_table.m_tick) Step();
                }
                sends = m_outbox;
                m_outbox = new();
            }
            foreach (var (session, opcode, payload) in sends) SendQuietly(session, opcode, payload);
        }
    }

    /// <summary>One tick of the table and what the server decides after it; under the lock.</summary>
    void Step()
    {
        var a = m_table!;
        var t = a.m_tick + 1;
        a.UpdateTo(t);
        DecideCatches(a);
        TableRules.AfterTick(a);
        while (m_due.Count > 0 && (uint)m_due.Peek()[1] <= t) Apply(m_due.Dequeue());
        Keep(t);
        Direct(t);
        if (BotPlays) Bot(t);
        Requests();
        if (t - m_lastBeat >= BeatEveryTicks)
        {
            m_lastBeat = t;
            Broadcast(TableRules.OpTick, Values((int)t));
        }
    }

    /// <summary>Keeps the sum of the fish positions the table holds after the tick.</summary>
    void Keep(uint t)
    {
        var h = (int)(t % HashTicks);
        m_hashTicks[h] = t;
        m_hashes[h] = TableRules.PositionHash(m_table!);
    }

    /// <summary>Every bullet the hit pass ended with a net catches the netted fish it is lucky with.</summary>
    void DecideCatches(FishAlgorithm a)
    {
        var bullets = a.m_bullet_list;
        for (var i = bullets.Count - 1; i >= 0; i--)
        {
            var b = bullets[i];
            if (b.is_alive) continue;
            if (b.is_hit && m_seats[b.m_player!.site] is { } owner)
            {
                foreach (var id in b.m_hits)
                {
                    if (a.m_fishs[id] is not { m_is_dead: false } fish || m_catching[id]) continue;
                    if (m_random.NextDouble() >= CatchChance(fish.kind)) continue;
                    var reward = TableRules.Reward(fish.kind);
                    owner.Coins += reward;
                    m_catching[id] = true;
                    m_catchCount++;
                    Schedule([TableRules.EvKill, 0, id, owner.Seat, reward, owner.Coins]);
                }
            }
            a.RemoveBullet(b);
        }
    }

    static double CatchChance(int kind) => 0.6 - kind * 0.018;

    /// <summary>Applies an event whose tick has come, as every peer does.</summary>
    void Apply(int[] ev)
    {
        Use(ev, -1);
        switch (ev[0])
        {
            case TableRules.EvKill: m_catching[ev[2]] = false; break;
            case TableRules.EvShot: m_seats[ev[2]]?.Shots.Remove(ev[3]); break;
            case TableRules.EvSpawn: m_pendingSpawns--; break;
        }
        TableRules.Apply(m_table!, ev);
        if (ev[0] == TableRules.EvRound)
        {
            // A joiner starts from here: the seats as they are now and the events from this one on.
            m_roundCount++;
            m_roundStart = (uint)ev[1];
            m_log.RemoveRange(0, m_log.IndexOf(ev));
            SnapshotSeats();
        }
    }

    void SnapshotSeats()
    {
        m_roundSeats.Clear();
        foreach (var p in m_table!.m_players)
            if (p is not null) m_roundSeats.Add([p.site, (int)p.uid, (int)p.chips]);
    }

    /// <summary>An event for <see cref="TableRules.Lead"/> ticks ahead, sent to every seat.</summary>
    void Schedule(int[] ev)
    {
        ev[1] = (int)(m_table!.m_tick + TableRules.Lead);
        m_due.Enqueue(ev);
        m_log.Add(ev);
        Use(ev, 1);
        if (ev[0] == TableRules.EvSpawn) m_pendingSpawns++;
        var s = new Serializer(new byte[16 + ev.Length * 6]);
        TableRules.PutEvent(s, ev);
        Broadcast(TableRules.OpEvent, s.m_buffer.AsSpan(0, s.m_offset).ToArray());
    }

    /// <summary>Counts the fish ids an event still to come names, so none is given to another fish meanwhile.</summary>
    void Use(int[] ev, int by)
    {
        switch (ev[0])
        {
            case TableRules.EvSpawn: m_fishUse[ev[TableRules.SpawnId]] += by; break;
            case TableRules.EvKill: m_fishUse[ev[2]] += by; break;
            case TableRules.EvLock when ev[3] >= 0: m_fishUse[ev[3]] += by; break;
            case TableRules.EvComb:
                for (var i = 0; i < ev[TableRules.CombCount]; i++) m_fishUse[ev[TableRules.CombMembers + i * 3]] += by;
                break;
        }
    }

    void Broadcast(ushort opcode, byte[] payload)
    {
        foreach (var p in m_players)
            if (p.Session is { } s && p.Seat > 0) m_outbox.Add((s, opcode, payload));
    }

    int FreeFishId()
    {
        for (var id = 0; id < 256; id++)
            if (m_table!.m_fishs[id] is null && m_fishUse[id] == 0) return id;
        return -1;
    }

    // ---- what comes to the table ----

    void Open()
    {
        var a = m_table = TableRules.MakeEngine(FirstTick);
        m_slots = new GroupComb(a);
        m_roundStart = FirstTick;
        m_nextSpawn = FirstTick + SpawnEveryTicks;
        m_nextFormation = FirstTick + 200;
        m_nextTide = FirstTick + (uint)TideEvery;
        m_lastBeat = FirstTick;
        m_botShot = FirstTick + 30;
        m_botLock = FirstTick + 300;
        // Nobody sits at the table yet: what it opens with is applied at once.
        if (BotPlays)
        {
            m_bot.Seat = BotSeat;
            m_seats[BotSeat] = m_bot;
            Now([TableRules.EvSeat, 0, BotSeat, (int)BotUid, m_bot.Coins]);
        }
        for (var i = 0; i < FirstFish; i++) Now(SpawnEvent(inside: true));
        Keep(FirstTick);
    }

    void Now(int[] ev)
    {
        ev[1] = (int)m_table!.m_tick;
        m_log.Add(ev);
        TableRules.Apply(m_table, ev);
    }

    /// <summary>Regular spawns, a formation every so often, and the tide: its warning, the tide, and the new round.</summary>
    void Direct(uint t)
    {
        switch (m_tidePhase)
        {
            case 0:
                if (t >= m_nextTide)
                {
                    m_tidePhase = 1;
                    m_tideAt = t + TableRules.ReadyTicks;
                    Schedule([TableRules.EvReadyTide, 0, TableRules.LeaveSpeed]);
                    return;
                }
                if (t >= m_nextSpawn && TableRules.AliveCount(m_table!) + m_pendingSpawns < MaxFish && FreeFishId() >= 0)
                {
                    m_nextSpawn = t + SpawnEveryTicks;
                    Schedule(SpawnEvent(inside: false));
                }
                if (t >= m_nextFormation)
                {
                    m_nextFormation = t + (uint)FormationEvery;
                    ScheduleFormation();
                }
                break;
            case 1 when t >= m_tideAt:
                m_tidePhase = 2;
                m_roundAt = t + TableRules.TideSeconds * 100;
                Schedule([TableRules.EvTide, 0, TableRules.TideSeconds]);
                break;
            case 2 when t >= m_roundAt:
                m_tidePhase = 0;
                m_nextTide = t + (uint)TideEvery;
                m_nextSpawn = t + SpawnEveryTicks;
                m_nextFormation = t + (uint)FormationEvery / 2;
                Schedule([TableRules.EvRound, 0]);
                // The new round fills the table again, from a shoal spread over it and a formation.
                for (var i = 0; i < FirstFish && FreeFishId() >= 0; i++) Schedule(SpawnEvent(inside: true));
                ScheduleFormation();
                break;
        }
    }

    /// <summary>
    /// A fish from its own seeded generator: at the table's edge heading in, or (inside) somewhere
    /// on the table, born a while ago so the shoal is spread out. Its id is the lowest free one.
    /// </summary>
    int[] SpawnEvent(bool inside)
    {
        var a = m_table!;
        var at = a.m_tick + TableRules.Lead;
        var left = m_random.Next(2) == 0;
        var kind = Math.Min(m_random.Next(TableRules.KindCount), m_random.Next(TableRules.KindCount));
        var row = a.GetFishInfo((byte)kind, 0)!;
        var heading = (left ? 0 : 18000) + m_random.Next(-3000, 3000);
        var ev = new int[TableRules.SpawnFields];
        ev[0] = TableRules.EvSpawn;
        ev[TableRules.SpawnBorn] = (int)(inside ? at - (uint)m_random.Next(0, 300) : at);
        ev[TableRules.SpawnSeed] = m_random.Next();
        ev[TableRules.SpawnId] = FreeFishId();
        ev[TableRules.SpawnKind] = kind;
        ev[TableRules.SpawnX] = (inside ? m_random.Next(-450, 450) : left ? -620 : 620) * 10;
        ev[TableRules.SpawnY] = m_random.Next(-250, 250) * 10;
        ev[TableRules.SpawnAngle] = (heading + 36000) % 36000;
        ev[TableRules.SpawnSpeed] = m_random.Next(row.speed_min, row.speed_max + 1);
        ev[TableRules.SpawnTicks] = m_random.Next(250, 500);
        return ev;
    }

    /// <summary>A ring or two of small fish around a centre beyond one edge, swimming in as one.</summary>
    void ScheduleFormation()
    {
        var count = m_random.Next(2) == 0 ? 9 : 17;
        var ids = new List<int>();
        for (var id = 0; id < 256 && ids.Count < count; id++)
            if (m_table!.m_fishs[id] is null && m_fishUse[id] == 0) ids.Add(id);
        if (ids.Count < count) return;
        var left = m_random.Next(2) == 0;
        var r = 55 + m_random.Next(20);
        var cx = (left ? -1 : 1) * (568 + r + 60);
        var cy = m_random.Next(-150, 150);
        m_nextComb = m_nextComb % 255 + 1;
        var ev = new int[TableRules.CombMembers + count * 3];
        ev[0] = TableRules.EvComb;
        ev[TableRules.CombId] = m_nextComb;
        ev[TableRules.CombSeed] = m_random.Next();
        ev[TableRules.CombR] = r;
        ev[TableRules.CombStepMin] = 300;
        ev[TableRules.CombStepMax] = 500;
        ev[TableRules.CombKind] = m_random.Next(0, 6);
        ev[TableRules.CombAngle] = left ? 0 : 18000;
        ev[TableRules.CombSpeed] = 30;
        ev[TableRules.CombTicks] = 280;
        ev[TableRules.CombCount] = count;
        for (var i = 0; i < count; i++)
        {
            m_slots!.GetFishPos(r, i, out var ox, out var oy);
            var at = TableRules.CombMembers + i * 3;
            ev[at] = ids[i];
            ev[at + 1] = (cx + ox) * 10;
            ev[at + 2] = (cy + oy) * 10;
        }
        Schedule(ev);
    }

    /// <summary>The bot fires at a fish now and then, homing while it holds a lock, and locks and lets go in turn.</summary>
    void Bot(uint t)
    {
        var a = m_table!;
        if (m_bot.Seat == 0 || a.m_players[BotSeat - 1] is not { } seat) return;
        if (t >= m_botLock)
        {
            m_botLock = t + (uint)m_random.Next(400, 600);
            if (seat.locked_fish is not null) Schedule([TableRules.EvLock, 0, BotSeat, -1]);
            else if (PickFish(a, lockable: true) is { } fish) Schedule([TableRules.EvLock, 0, BotSeat, fish.id]);
        }
        if (t < m_botShot) return;
        m_botShot = t + (uint)m_random.Next(25, 40);
        var target = seat.locked_fish is { m_is_visible: true } held ? held : PickFish(a, lockable: false);
        if (target is null) return;
        if (m_bot.Coins < 10) m_bot.Coins = StartCoins;
        Fire(m_bot, (int)target.m_x, (int)target.m_y);
    }

    FishObject? PickFish(FishAlgorithm a, bool lockable)
    {
        var seen = a.m_fish_list.Where(f => f.m_is_visible && !m_catching[f.id] && (!lockable || f.can_lock())).ToList();
        return seen.Count == 0 ? null : seen[m_random.Next(seen.Count)];
    }

    /// <summary>A shot of the seat towards the point for the lowest bullet id it has free; 0 when it cannot fire.</summary>
    int Fire(Player p, int x, int y)
    {
        if (p.Seat == 0 || p.Coins <= 0) return 0;
        var seat = m_table!.m_players[p.Seat - 1];
        var id = 1;
        while (id < 256 && (seat?.m_bullets[id] is not null || p.Shots.Contains(id))) id++;
        if (id == 256) return 0;
        p.Coins--;
        p.Shots.Add(id);
        m_shotCount++;
        Schedule([TableRules.EvShot, 0, p.Seat, id, Math.Clamp(x, -568, 568), Math.Clamp(y, -320, 320), p.Coins]);
        return id;
    }

    void Requests()
    {
        while (m_requests.TryDequeue(out var r))
        {
            switch (r.Opcode)
            {
                case 0: Leave(r.Player); break;
                case TableRules.OpJoin: Join(r.Player, r.Frame!); break;
                case TableRules.OpFire when m_table is not null:
                {
                    var s = Reader(r.Frame!);
                    var x = TableRules.GetInt(s);
                    var y = TableRules.GetInt(s);
                    var id = Fire(r.Player, x, y);
                    Reply(r.Player, TableRules.OpFire, r.Frame!, id, r.Player.Coins);
                    break;
                }
                case TableRules.OpLock when m_table is not null:
                {
                    var fish = TableRules.GetInt(Reader(r.Frame!));
                    var ok = r.Player.Seat > 0 && (fish == -1 || fish is >= 0 and < 256 && m_table.m_fishs[fish] is { m_is_dead: false } f && f.can_lock());
                    if (ok) Schedule([TableRules.EvLock, 0, r.Player.Seat, fish]);
                    Reply(r.Player, TableRules.OpLock, r.Frame!, ok ? 1 : 0);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Seats the player (again, after a reconnection) and answers with what a peer needs to hold
    /// the same table: its seat, the tick now, this round's first tick, the seats then, and every
    /// event of the round so far, the ones still to come included.
    /// </summary>
    void Join(Player player, ClientFrame frame)
    {
        if (m_table is null) Open();
        var a = m_table!;
        if (player.Seat == 0)
        {
            var free = Enumerable.Range(1, 4).FirstOrDefault(s => m_seats[s] is null);
            if (free == 0)
            {
                Reply(player, TableRules.OpJoin, frame, 0);
                return;
            }
            // Its own seat reaches the player in the answer's events, not also as a broadcast.
            Schedule([TableRules.EvSeat, 0, free, (int)player.Uid, player.Coins]);
            player.Seat = free;
            m_seats[free] = player;
        }
        var s = new Serializer(new byte[64 + m_roundSeats.Count * 24 + m_log.Sum(e => 6 + e.Length * 6)]);
        s.PackID(frame.RequestId);
        TableRules.PutInt(s, player.Seat);
        TableRules.PutInt(s, (int)a.m_tick);
        TableRules.PutInt(s, (int)m_roundStart);
        TableRules.PutInt(s, m_roundSeats.Count);
        foreach (var seat in m_roundSeats)
            foreach (var v in seat) TableRules.PutInt(s, v);
        TableRules.PutInt(s, m_log.Count);
        foreach (var ev in m_log) TableRules.PutEvent(s, ev);
        if (player.Session is { } session)
            m_outbox.Add((session, TableRules.OpJoin + 1, s.m_buffer.AsSpan(0, s.m_offset).ToArray()));
    }

    void Leave(Player player)
    {
        m_players.Remove(player);
        if (player.Seat == 0 || m_seats[player.Seat] != player) return;
        m_seats[player.Seat] = null;
        if (m_table is not null) Schedule([TableRules.EvSeat, 0, player.Seat, 0, 0]);
        player.Seat = 0;
    }

    void Reply(Player player, ushort request, ClientFrame frame, params int[] values)
    {
        if (player.Session is { } session)
            m_outbox.Add((session, (ushort)(request + 1), GameFrames.RpcResult(frame.RequestId, Values(values))));
    }

    static Serializer Reader(ClientFrame frame)
    {
        // Past the request id.
        return new Serializer(frame.Payload) { m_offset = 2 };
    }

    /// <summary>
    /// The answer's opcode is the request's plus one, and the request id is echoed to tie the two
    /// together.
    /// </summary>
    static IEnumerable<ServerFrame> Result(ushort request, ClientFrame frame, params int[] values) =>
        [new ServerFrame((ushort)(request + 1), GameFrames.RpcResult(frame.RequestId, Values(values)))];

    static byte[] Values(params int[] values)
    {
        // Reserves 6 bytes per value plus 16, so 34 for three values; only the bytes written are
        // returned.
        var s = new Serializer(new byte[16 + values.Length * 6]);
        foreach (var v in values) TableRules.PutInt(s, v);
        return s.m_buffer.AsSpan(0, s.m_offset).ToArray();
    }

    static void SendQuietly(GameSession session, ushort opcode, byte[] payload)
    {
        try
        {
            session.Send(opcode, payload);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // That seat has gone; its session's end removes it.
        }
    }

    public void Dispose()
    {
        // Cancelled before the server is disposed, so that the accept loop takes the failing
        // accept as its end and not as a connection to skip.
        m_stop.Cancel();
        m_server.Dispose();
    }
}
