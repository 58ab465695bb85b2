using System.Collections.Concurrent;
using Engine;

/// <summary>
/// The scene component that owns the game-server connection for the main thread: starts
/// connections, turns the connect and close notices of socket threads into main-thread actions,
/// tells the client logic of a reconnection, and once per frame hands the received frames to
/// <see cref="PackageGateWay"/>.
/// </summary>
public class NetInterface : Behaviour
{
    public const string ObjectName = "NetworkObject";

    public static volatile bool Beging;
    public static volatile bool Reconnect;
    public static volatile bool IsSendMessage;
    public static Action? connectCallback;
    public static Action? onDisconnect;
    public static NetInterface? instance;

    // The notices not yet run, in arrival order: a connect and a close between two frames both
    // reach the client logic, so start-up always hears that an attempt ended.
    public static readonly ConcurrentQueue<Action> callback = new();

    /// <summary>Finds or makes "NetworkObject" and its component, and connects to the next game server.</summary>
    public static void InitNetObject()
    {
        var go = GameObject.Find(ObjectName);
        if (go == null)
        {
            go = new GameObject(ObjectName);
            ClientMain.AddGameObjectInClientMain(go, ObjectName);
        }
        instance = go.GetComponent<NetInterface>() ?? go.AddComponent<NetInterface>();
        var server = BootMain.SelectServer();
        instance.InitNetWork(server.ipaddr, server.port);
    }

    public void InitNetWork(string host, int port)
    {
        NetLog.Info("连接服务器: " + host + ":" + port);
        NetBase.OnConnect = OnConnect;
        NetBase.OnClose = OnDisconnect;
        NetBase.ConncteToSever(host, port, BootMain.GetServerTime(), BootMain.mAddrKey);
    }

    /// <summary>Reconnects to the next game server; the client logic calls it.</summary>
    public static void Connect()
    {
        var net = instance ?? throw new InvalidOperationException("the network object is not made yet");
        var server = BootMain.SelectServer();
        net.InitNetWork(server.ipaddr, server.port);
    }

    /// <summary>On a socket thread.</summary>
    public void OnConnect()
    {
        var reconnected = Reconnect;
        Beging = true;
        Reconnect = false;
        NetLog.Info("连接成功");
        callback.Enqueue(() =>
        {
            try
            {
                connectCallback?.Invoke();
            }
            finally
            {
                // Set here, on the main thread after the connect callback, so "OnReconnectOver"
                // can never run before it, and set even when the callback failed: the client
                // logic still has to hear that it is connected again.
                if (reconnected)
                    IsSendMessage = true;
            }
        });
    }

    /// <summary>On the thread that closed.</summary>
    public void OnDisconnect()
    {
        NetLog.Error("连接断开");
        Beging = false;
        Reconnect = true;
        callback.Enqueue(() => onDisconnect?.Invoke());
    }

    protected override void Update()
    {
        // Only the notices that were there when the frame began.
        for (var n = callback.Count; n > 0 && callback.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                NetLog.Error("network notice failed: " + e.Message);
            }
        }

        if (IsSendMessage)
        {
            IsSendMessage = false;
            NetLog.Info("Reconnect!");
            vm_environment.Invoke("ClientState.ClientStateMain", "OnReconnectOver");
        }

        if (!Beging)
            return;

        if (RecounnectEffect.IsOpened)
            RecounnectEffect.CloseReconnect();

        // The frames queued when the pass began: a server that keeps sending cannot hold the
        // main thread in this loop.
        int queued;
        lock (NetBase.mPackageList)
            queued = NetBase.mPackageList.Count;
        for (; queued > 0 && NetBase.GetPackage() is { } frame; queued--)
            PackageGateWay.OnPackage(frame);
    }
}
