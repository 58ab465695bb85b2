/*
 * Tests the path of a frame from the server to a script handler, and the notices about connecting
 * and closing. Received frames wait in NetBase.mPackageList until the NetInterface component takes
 * them during EngineLoop.Step; PackageGateWay then looks up the opcode and invokes the registered
 * script class and method. The script class Routes writes what it hears into a text log, which the
 * tests compare. Nearly everything involved is static, so Reset runs before and after every test,
 * and the script module is loaded again for each.
 */
using Engine;
using LocalServers;
using ModuleTool;
using ModuleTool.Compiler;

namespace Client.Tests.Net;

// The component drives the engine, the script machine and the static transport at once, so it
// runs alone, with the script machine's tests.
[Collection("ScriptMachine")]
public sealed class NetworkComponentTests : IDisposable
{
    /// <summary>
    /// Compiling is slow and its result doesn't change, so the module is built once on first use,
    /// and every test loads it from these bytes.
    /// </summary>
    static readonly Lazy<byte[]> s_module = new(() =>
        ModuleFile.Write(ModuleCompiler.Compile(typeof(ScriptPrograms.Net.Routes).Assembly.Location)));

    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    readonly GameServer m_server = new();
    readonly List<(NetLogLevel Level, string Text)> m_log = new();

    public NetworkComponentTests()
    {
        EngineLoop.ResetForTests();
        vm_environment.Init();
        // The environment must be initialised before the load. Tests compare the whole script log,
        // so it has to start empty.
        Assert.NotNull(vm_environment.LoadModule(new MemoryStream(s_module.Value)));
        NetLog.Sink = (level, text) =>
        {
            lock (m_log)
                m_log.Add((level, text));
        };
        Reset();
        // Must follow Reset, which sets mServers to null.
        BootMain.mServers = [new HostAddress { ipaddr = m_server.Host, port = m_server.Port }];
    }

    public void Dispose()
    {
        // Closed before Reset drains the package list, since an open connection could still queue
        // frames behind it.
        NetBase.Close();
        NetBase.OnConnect = null;
        NetBase.OnClose = null;
        Reset();
        NetLog.Sink = NetLog.DefaultSink;
        m_server.Dispose();
        EngineLoop.ResetForTests();
    }

    static void Reset()
    {
        // GetPackage returns null once the queue is empty, so this discards frames left over from
        // an earlier test.
        while (NetBase.GetPackage() != null)
        {
        }
        PackageGateWay.mOpcodeMap.Clear();
        PackageGateWay.UnroutedLog.Reset();
        NetClock.TickCount = () => Environment.TickCount;
        NetInterface.Beging = false;
        NetInterface.Reconnect = false;
        NetInterface.IsSendMessage = false;
        NetInterface.connectCallback = null;
        NetInterface.onDisconnect = null;
        NetInterface.instance = null;
        NetInterface.callback.Clear();
        RecounnectEffect.IsOpened = false;
        BootMain.mServers = null;
        BootMain.mServerIndex = 0;
        ClientMain.MainObjectPool.Clear();
    }

    static string ScriptLog => (string)vm_environment.Invoke("ScriptPrograms.Net.Routes", "Log")!;

    static void Note(string text) => vm_environment.Invoke("ScriptPrograms.Net.Routes", "Note", [text]);

    /// <summary>
    /// Builds a frame as the gateway expects it: four bytes left at zero, the opcode with its low
    /// byte first, then the payload from index 6. Opcode 0x1234 is stored as 0x34, 0x12.
    /// </summary>
    static byte[] Frame(ushort opcode, params byte[] payload) =>
        [0, 0, 0, 0, (byte)opcode, (byte)(opcode >> 8), .. payload];

    string[] Lines(NetLogLevel level)
    {
        // Log lines may come from network threads, so reading takes the same lock as the sink.
        lock (m_log)
            return m_log.Where(l => l.Level == level).Select(l => l.Text).ToArray();
    }

    /// <summary>Runs frames until the condition holds.</summary>
    static void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            // The step comes before the check, so at least one frame runs even if the condition
            // already holds.
            EngineLoop.Step(1f / 60);
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for: " + what);
            Thread.Sleep(2);
        }
    }

    async Task<GameSession> ConnectAsync()
    {
        // The first call creates the network object, which connects by itself; later calls reuse
        // it through Connect, as a reconnect does.
        if (NetInterface.instance == null)
            NetInterface.InitNetObject();
        else
            NetInterface.Connect();
        var session = await m_server.AcceptAsync(Timeout);
        // Accepting on the server side is not enough: the client counts as connected once a frame
        // has set Beging.
        StepUntil(() => NetInterface.Beging, "connected");
        return session;
    }

    [Fact]
    public void RoutesAreAddedKeptReplacedAndRemoved()
    {
        Assert.True(PackageGateWay.RegisterOpcode(100, "A", "a"));
        // RegisterOpcode keeps an existing route and returns false, while RegisterOpcodes below
        // replaces it, taking opcode 100 from A to C.
        Assert.False(PackageGateWay.RegisterOpcode(100, "B", "b"));
        Assert.Equal("A", PackageGateWay.mOpcodeMap[100].mClass);
        PackageGateWay.RegisterOpcodes([100, 101], "C", "c");
        // Opcodes registered together share one route object, so a change made to it through one
        // opcode applies to the others.
        Assert.Same(PackageGateWay.mOpcodeMap[100], PackageGateWay.mOpcodeMap[101]);
        Assert.Equal(("C", "c"), (PackageGateWay.mOpcodeMap[100].mClass, PackageGateWay.mOpcodeMap[100].mMethod));
        Assert.True(PackageGateWay.RemoveOpcode(100));
        Assert.False(PackageGateWay.RemoveOpcode(100));
        Assert.Equal(0x1234u, PackageGateWay.ReadOpcode(Frame(0x1234)));
    }

    [Fact]
    public void FrameWithoutARouteIsLoggedAndDropped()
    {
        PackageGateWay.RegisterOpcode(5, "ScriptPrograms.Net.Routes", "OnFrame");
        PackageGateWay.OnPackage(Frame(1234, 9));
        Assert.Equal(["1234: not find opcode!"], Lines(NetLogLevel.Error));
        Assert.Equal("", ScriptLog);
    }

    [Fact]
    public void AFloodOfFramesWithoutARouteWritesTheFirstLinesThenACountEveryTenSeconds()
    {
        var now = 50_000;
        NetClock.TickCount = () => now;
        // 25 s of a frame every millisecond, then a quiet spell and one more.
        for (var i = 0; i < 25_000; i++, now++)
            PackageGateWay.OnPackage(Frame((ushort)(i % 1000 + 1)));
        now += 10_000;
        PackageGateWay.OnPackage(Frame(7777));
        // The ten lines for opcodes 1 to 10 use up frames 0 to 9. Frames 10 to 10009 make the
        // first count of 10000, and 10009 % 1000 + 1 is opcode 10; the second count ends at frame
        // 20009. The remaining 4990 end at frame 24999, opcode 1000, and are written when 7777
        // arrives after the quiet spell, before its own line.
        string[] expected =
        [
            .. Enumerable.Range(1, 10).Select(op => op + ": not find opcode!"),
            "10000 more frames without a route, the last: 10: not find opcode!",
            "10000 more frames without a route, the last: 10: not find opcode!",
            "4990 more frames without a route, the last: 1000: not find opcode!",
            "7777: not find opcode!",
        ];
        Assert.Equal(expected, Lines(NetLogLevel.Error));
    }

    [Fact]
    public void FailingOrMissingHandlerDoesNotStopTheNextFrame()
    {
        PackageGateWay.RegisterOpcode(1, "ScriptPrograms.Net.Routes", "Fail");
        PackageGateWay.RegisterOpcode(2, "ScriptPrograms.Net.Nowhere", "OnFrame");
        PackageGateWay.RegisterOpcode(3, "ScriptPrograms.Net.Routes", "OnFrame");
        // The first handler throws and the second names a class that doesn't exist. OnPackage must
        // return normally from both, or the third frame would not be handled.
        PackageGateWay.OnPackage(Frame(1));
        PackageGateWay.OnPackage(Frame(2));
        PackageGateWay.OnPackage(Frame(3, 4));
        Assert.Equal("frame:3:1:4;", ScriptLog);
    }

    [Fact]
    public async Task ServerFrameReachesItsScriptHandlerWithThePayload()
    {
        PackageGateWay.RegisterOpcode(100, "ScriptPrograms.Net.Routes", "OnFrame");
        PackageGateWay.RegisterOpcodes([200, 201], "ScriptPrograms.Net.Routes", "OnOther");
        var session = await ConnectAsync();
        Assert.Equal("NetworkObject", Assert.Single(ClientMain.MainObjectPool).Name);
        Assert.Contains("连接服务器: " + m_server.Host + ":" + m_server.Port, Lines(NetLogLevel.Info));

        session.Send(100, [7, 8, 9]);
        session.Send(201, []);
        // Frames are dispatched in the order they were sent, so once the second handler has
        // written, the first has too.
        StepUntil(() => ScriptLog.Length > 0 && ScriptLog.Contains("other"), "dispatch");
        // The log entry holds opcode, payload length and first payload byte: 100, 3 and 7.
        Assert.Equal("frame:100:3:7;other:201;", ScriptLog);
    }

    [Fact]
    public async Task ReconnectTellsTheClientLogicOnceAfterTheConnectCallback()
    {
        NetInterface.connectCallback = () => Note("connect");
        NetInterface.onDisconnect = () => Note("down");
        var first = await ConnectAsync();
        StepUntil(() => ScriptLog == "connect;", "first connect");
        // One more frame shows that a first connection isn't followed by a reconnect notice.
        EngineLoop.Step(1f / 60);
        Assert.Equal("connect;", ScriptLog);

        first.Abort();
        StepUntil(() => !NetInterface.Beging && ScriptLog.EndsWith("down;"), "close notice");
        await ConnectAsync();
        StepUntil(() => ScriptLog.EndsWith("reconnect;"), "reconnect over");
        // Further frames would bring out a notice told twice.
        for (var i = 0; i < 5; i++)
            EngineLoop.Step(1f / 60);
        Assert.Equal("connect;down;connect;reconnect;", ScriptLog);
        Assert.Single(Lines(NetLogLevel.Info), l => l == "Reconnect!");
    }

    [Fact]
    public void ConnectAndCloseBetweenTwoFramesAreBothHeardInOrder()
    {
        NetInterface.connectCallback = () => Note("connect");
        NetInterface.onDisconnect = () => Note("down");
        var component = new GameObject("NetworkObject").AddComponent<NetInterface>();
        // The handlers are called directly, with no socket. Both notices arrive before a frame
        // runs, so they have to be queued; keeping just the latest state would lose the connect.
        component.OnConnect();
        component.OnDisconnect();
        EngineLoop.Step(1f / 60);
        Assert.Equal("connect;down;", ScriptLog);
    }

    [Fact]
    public void AReconnectionIsToldEvenWhenTheConnectCallbackThrows()
    {
        NetInterface.connectCallback = () => throw new InvalidOperationException("client logic failed");
        NetInterface.onDisconnect = () => Note("down");
        var component = new GameObject("NetworkObject").AddComponent<NetInterface>();
        // A close has to come first, so that the connect below counts as a reconnection.
        component.OnDisconnect();
        EngineLoop.Step(1f / 60);
        component.OnConnect();
        // Puts a second notice behind the connect whose callback throws, within the same frame.
        // The expected log shows the reconnect message coming after both notices were handled.
        component.OnDisconnect();
        EngineLoop.Step(1f / 60);
        // The notice behind the failed one still ran, and so did "OnReconnectOver".
        Assert.Equal("down;down;reconnect;", ScriptLog);
        Assert.False(NetInterface.IsSendMessage);
        Assert.Contains(Lines(NetLogLevel.Error), l => l.Contains("client logic failed"));
    }

    [Fact]
    public void FailedConnectRaisesTheCloseNotice()
    {
        // Listening on port 0 and stopping again yields a port that was just free, so connecting
        // to it is refused. The second entry uses the reserved ".invalid" domain, which doesn't
        // resolve. Both kinds of failure must end in onDisconnect.
        var refused = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        refused.Start();
        var port = ((System.Net.IPEndPoint)refused.LocalEndpoint).Port;
        refused.Stop();
        BootMain.mServers = [new HostAddress { ipaddr = "127.0.0.1", port = port }, new HostAddress { ipaddr = "no-such-host.invalid", port = 1 }];
        NetInterface.onDisconnect = () => Note("down");
        NetInterface.InitNetObject();
        StepUntil(() => ScriptLog == "down;", "refused connect heard");
        NetInterface.Connect();
        StepUntil(() => ScriptLog == "down;down;", "unresolvable host heard");
        Assert.False(NetInterface.Beging);
        Assert.True(NetInterface.Reconnect);
    }

    [Fact]
    public async Task FramesWaitWhileDownAndTheIndicatorClosesWhileUp()
    {
        PackageGateWay.RegisterOpcode(7, "ScriptPrograms.Net.Routes", "OnFrame");
        var session = await ConnectAsync();
        // Cleared by hand while the socket stays open, so the next frame arrives and is queued but
        // must not be dispatched.
        NetInterface.Beging = false;
        session.Send(7, [1]);
        var deadline = DateTime.UtcNow + Timeout;
        // Waits without stepping until the frame is in the queue; the empty script log afterwards
        // then shows that the frame was held back, not merely late.
        while (NetBase.mPackageList.Count == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(2);
        RecounnectEffect.IsOpened = true;
        EngineLoop.Step(1f / 60);
        Assert.Equal("", ScriptLog);
        Assert.True(RecounnectEffect.IsOpened);

        NetInterface.Beging = true;
        EngineLoop.Step(1f / 60);
        Assert.Equal("frame:7:1:1;", ScriptLog);
        Assert.False(RecounnectEffect.IsOpened);
        RecounnectEffect.IsOpened = true;
        EngineLoop.Step(1f / 60);
        Assert.False(RecounnectEffect.IsOpened);
    }

    [Fact]
    public void OnePassDispatchesOnlyTheFramesQueuedWhenItBegan()
    {
        PackageGateWay.RegisterOpcode(9, "ScriptPrograms.Net.Routes", "Requeue");
        // Added directly, without InitNetObject, so there is no connection; Beging is set by hand
        // to let dispatching run.
        new GameObject("NetworkObject").AddComponent<NetInterface>();
        NetInterface.Beging = true;
        // The queue object is its own lock.
        lock (NetBase.mPackageList)
        {
            for (var i = 0; i < 3; i++)
                NetBase.mPackageList.Enqueue(Frame(9));
        }
        // Each handled frame comes straight back, as from a server that floods: the pass still ends.
        EngineLoop.Step(1f / 60);
        // Three frames are handled and three put back, so the second step finds three again and
        // the log grows from three entries to six.
        Assert.Equal("r;r;r;", ScriptLog);
        EngineLoop.Step(1f / 60);
        Assert.Equal("r;r;r;r;r;r;", ScriptLog);
    }
}
