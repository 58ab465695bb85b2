/*
 * Runs one shared fish table for up to four seats. An accept loop pairs each connection with a
 * Player, Handle answers that player's requests, and a background thread advances the engine and
 * spawns fish. The table exists only after the first join. The loops and handlers meet in the
 * state under m_lock, while frames to other seats are sent after the lock is released. Spawns and
 * catches are also logged, so that FishHashAt can replay them on a fresh engine and give a sum to
 * compare with a client's.
 */
using System.Collections.Concurrent;
using ClientState;
using Fish;
using RPC;

namespace LocalServers;

/// <summary>
/// The game server of a first run: one fish table whose tick engine (the first rule set) is the
/// authority for every fish. It spawns fish from its own seeded generator, answers login, join,
/// fire and hit requests over the RPC encoding and broadcasts spawns and catches to every seat.
/// </summary>
public sealed class TableServer : IDisposable
{
    public const int StartCoins = 1000;
    public const int MaxFish = 24;
    public const int FirstFish = 14;
    const uint FirstTick = 1000;
    const int SpawnEveryTicks = 40;

    readonly GameServer m_server;
    /// <summary>
    /// Guards m_table, m_players, m_spawns, m_kills, m_random, m_nextSpawn and m_nextUid. Spawn
    /// relies on its caller holding it.
    /// </summary>
    readonly object m_lock = new();
    readonly List<Player> m_players = new();
    /// <summary>
    /// Spawn records in tick order. Those of caught fish stay, since the replay in FishHashAt needs
    /// them.
    /// </summary>
    readonly List<int[]> m_spawns = new();
    readonly List<(uint Tick, int Fish)> m_kills = new();
    readonly CancellationTokenSource m_stop = new();
    readonly Random m_random;
    FishAlgorithm? m_table;
    /// <summary>
    /// The earliest tick at which TickLoop may spawn again.
    /// </summary>
    uint m_nextSpawn;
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

    /// <summary>No new fish while set, so a table can be compared at rest.</summary>
    public bool PauseSpawns { get; set; }

    public int Logins { get; private set; }

    public int Sessions { get { lock (m_lock) return m_players.Count(p => p.Session is not null); } }

    /// <summary>The table's tick now, or 0 before the first seat was taken.</summary>
    public uint Tick { get { lock (m_lock) return m_table?.m_tick ?? 0; } }

    sealed class Player
    {
        public GameSession? Session;
        public uint Uid;
        public int Seat;
        public int Coins = StartCoins;
        public readonly HashSet<int> Bullets = new();
    }

    async Task AcceptLoopAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            var player = new Player();
            // Set before the accept is awaited, so that requests arriving while the session is
            // being set up already have this pass's player to go to.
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
                // The player of a failed accept was not yet listed, so it is simply dropped and
                // the next pass makes a new one.
                continue;
            }
            lock (m_lock) m_players.Add(player);
            var session = player.Session;
            _ = session.Closed.ContinueWith(_ => Leave(player), TaskScheduler.Default);
        }
    }

    void Leave(Player player)
    {
        lock (m_lock)
        {
            m_players.Remove(player);
            // Uid 0 means the session ended before a login, so there is no seat to look up.
            // Removing the player frees its seat number for a later Join.
            if (player.Uid != 0 && m_table?.FindPlayer(player.Uid) is { } seat) m_table.RemovePlayer(seat);
        }
    }

    void TickLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Thread.Sleep(10);
            List<(GameSession, byte[])>? sends = null;
            lock (m_lock)
            {
                if (m_table is null) continue;
                m_table.Update();
                // The next spawn is counted from the current tick, so a late one isn't caught up:
                // a spawn at tick 1043 allows the next at 1083.
                if (!PauseSpawns && m_table.m_tick >= m_nextSpawn && TableRules.AliveCount(m_table) < MaxFish)
                {
                    m_nextSpawn = m_table.m_tick + SpawnEveryTicks;
                    var spawn = Spawn(edge: true);
                    sends = new();
                    var payload = Values(spawn);
                    // Only the recipients are collected here; sending waits until the lock is
                    // released, so a slow socket can't stall the table.
                    foreach (var p in m_players)
                        if (p.Session is { } s && p.Seat > 0) sends.Add((s, payload));
                }
            }
            if (sends is not null)
                foreach (var (s, payload) in sends) SendQuietly(s, TableRules.OpSpawn, payload);
        }
    }

    /// <summary>A new fish in the table's engine; under the lock.</summary>
    int[] Spawn(bool edge)
    {
        var a = m_table!;
        var id = 0;
        while (id < 255 && a.m_fishs[id] is not null) id++;
        var left = m_random.Next(2) == 0;
        var x = edge ? (left ? -600 : 600) : m_random.Next(-480, 480);
        // The heading is 0 or pi, turned by up to 0.3 radians either way. With edge set, heading 0
        // goes with x = -600 and pi with x = 600; otherwise x is random.
        var angle = (left ? 0 : Math.PI) + (m_random.NextDouble() - 0.5) * 0.6;
        var s = new int[TableRules.SpawnFields];
        s[TableRules.SpawnTick] = (int)a.m_tick;
        s[TableRules.SpawnSeed] = m_random.Next();
        s[TableRules.SpawnId] = id;
        s[TableRules.SpawnKind] = m_random.Next(TableRules.KindCount);
        // Positions travel as tenths and the angle as thousandths, cut to whole numbers: x = -600
        // becomes -6000 and 0.25 radians becomes 250.
        s[TableRules.SpawnX] = x * 10;
        s[TableRules.SpawnY] = m_random.Next(-250, 250) * 10;
        s[TableRules.SpawnAngle] = (int)(angle * 1000);
        s[TableRules.SpawnSpeed] = m_random.Next(400, 1400);
        s[TableRules.SpawnTicks] = 1500;
        // The engine is fed the same integers that are logged and sent, not the unrounded values
        // above, so the table, its clients and the replay start a fish from equal numbers.
        TableRules.Apply(a, s);
        m_spawns.Add(s);
        return s;
    }

    IEnumerable<ServerFrame>? Handle(Player player, ClientFrame frame)
    {
        switch (frame.Opcode)
        {
            case TableRules.OpLogin: return Login(player, frame);
            case TableRules.OpJoin: return Join(player, frame);
            case TableRules.OpFire: return Fire(player, frame);
            case TableRules.OpHit: return Hit(player, frame);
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

    IEnumerable<ServerFrame> Join(Player player, ClientFrame frame)
    {
        var values = new List<int>();
        lock (m_lock)
        {
            // The first join creates the table and fills it with fish spread over the field
            // instead of at its edges.
            if (m_table is null)
            {
                m_table = TableRules.MakeEngine(FirstTick);
                m_nextSpawn = FirstTick + SpawnEveryTicks;
                for (var i = 0; i < FirstFish; i++) Spawn(edge: false);
            }
            m_table.Update();
            // Seat 0 means not seated yet. A repeated join keeps its seat and just gets a new
            // snapshot.
            if (player.Seat == 0)
            {
                var taken = m_players.Where(p => p != player).Select(p => p.Seat).ToHashSet();
                // The lowest free seat wins: with 1 and 3 taken, the player gets 2.
                player.Seat = Enumerable.Range(1, 4).First(s => !taken.Contains(s));
                var seat = m_table.AddPlayer((byte)player.Seat);
                seat.uid = player.Uid;
            }
            values.Add(player.Seat);
            values.Add((int)m_table.m_tick);
            // A record counts as live only if the fish in its slot also has its spawn tick. If
            // slot 3 was filled at tick 1000 and again at 1200, the fish there has m_time 1200 and
            // the older record is left out.
            var live = m_spawns.Where(s => m_table.m_fishs[s[TableRules.SpawnId]] is { m_is_dead: false } f && f.m_time == (uint)s[TableRules.SpawnTick]).ToList();
            values.Add(live.Count);
            foreach (var s in live) values.AddRange(s);
        }
        return Result(TableRules.OpJoin, frame, values.ToArray());
    }

    IEnumerable<ServerFrame> Fire(Player player, ClientFrame frame)
    {
        var r = Reader(frame);
        var bullet = TableRules.GetInt(r);
        lock (m_lock)
        {
            // A shot costs one coin. The order of the tests matters: a player without a seat or
            // coins records no bullet, so a later hit with it catches nothing, and a bullet id
            // still outstanding isn't charged twice. The reply carries the balance in every case.
            if (player.Seat > 0 && player.Coins > 0 && player.Bullets.Add(bullet)) player.Coins--;
            return Result(TableRules.OpFire, frame, player.Coins);
        }
    }

    /// <summary>A reported hit catches each named fish still in play, if the bullet was fired.</summary>
    IEnumerable<ServerFrame> Hit(Player player, ClientFrame frame)
    {
        var r = Reader(frame);
        var bullet = TableRules.GetInt(r);
        var count = Math.Clamp(TableRules.GetInt(r), 0, 255);
        var caught = new List<int>();
        List<GameSession> peers;
        int coins;
        lock (m_lock)
        {
            // Removing the bullet spends it, so a second report of the same bullet catches nothing
            // and is answered with a count of 0.
            if (player.Bullets.Remove(bullet) && m_table is { } a)
            {
                for (var i = 0; i < count; i++)
                {
                    // Read before the test below, so that a skipped id still moves the reader on
                    // to the next one.
                    var id = TableRules.GetInt(r);
                    if (id is < 0 or > 255 || a.m_fishs[id] is not { m_is_dead: false } fish) continue;
                    player.Coins += TableRules.Reward(fish.kind);
                    a.RemoveFish(fish, false);
                    m_kills.Add((a.m_tick, id));
                    caught.Add(id);
                }
            }
            coins = player.Coins;
            // Includes the player who made the hit, who gets the broadcast as well as the result.
            peers = m_players.Where(p => p.Session is not null && p.Seat > 0).Select(p => p.Session!).ToList();
        }
        foreach (var id in caught)
        {
            // The balance is the one after all catches of this hit, so each broadcast of the hit
            // shows the same total.
            var payload = Values(id, player.Seat, coins);
            foreach (var s in peers) SendQuietly(s, TableRules.OpKill, payload);
        }
        return Result(TableRules.OpHit, frame, caught.Count, coins);
    }

    /// <summary>
    /// The table's fish at <paramref name="tick"/> as its own tick engine computes them from the
    /// spawns and catches so far, summed as the client logic sums its own.
    /// </summary>
    public int FishHashAt(uint tick)
    {
        List<int[]> spawns;
        List<(uint Tick, int Fish)> kills;
        lock (m_lock)
        {
            spawns = m_spawns.ToList();
            kills = m_kills.ToList();
        }
        var a = TableRules.MakeEngine(FirstTick);
        // Shared by both loops below, so each logged catch is replayed at most once.
        var k = 0;
        foreach (var s in spawns)
        {
            var at = (uint)s[TableRules.SpawnTick];
            if (at > tick) break;
            // Catches up to the spawn's tick go first, since the new fish may reuse a slot they
            // freed. With spawns at 1000 and 1080 and a catch at 1050, the fish is removed while
            // the engine stands at 1000, which then advances to 1080.
            for (; k < kills.Count && kills[k].Tick <= at; k++) Kill(a, kills[k].Fish);
            a.UpdateTo(at);
            TableRules.Apply(a, s);
        }
        a.UpdateTo(tick);
        for (; k < kills.Count && kills[k].Tick <= tick; k++) Kill(a, kills[k].Fish);
        return TableRules.PositionHash(a);

        static void Kill(FishAlgorithm a, int id)
        {
            if (a.m_fishs[id] is { } f) a.RemoveFish(f, false);
        }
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
