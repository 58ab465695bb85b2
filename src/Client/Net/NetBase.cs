using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

/// <summary>
/// The client's one TCP connection to a game server: connects, sends the hello, cuts the received
/// stream into frames, deciphers and queues them for the main thread, and frames, enciphers and
/// sends requests. The queue object is also the connection's lock.
/// </summary>
public static class NetBase
{
    /// <summary>Size of the receive buffer, and so the largest frame that can be received.</summary>
    public const int DEF_BUFFER_SIZE = 1048576;

    const int HeaderSize = 6;
    // The client frame's length field is 16 bits and counts the header.
    const int MaxPayload = ushort.MaxValue - HeaderSize;

    public static volatile bool mIsConnect;
    public static volatile bool mIsDisconnect;
    public static byte[] mReciveBuffer = new byte[DEF_BUFFER_SIZE];
    public static int mDone;
    public static readonly Queue<byte[]> mPackageList = new();
    public static NetEncrypt? mKey;
    public static uint mTime;
    public static ulong mAddrKey;
    public static volatile Socket? mSocket;

    public static Action? OnConnect;
    public static Action? OnClose;

    /// <summary>
    /// Most frames that may wait in the queue. A server that floods past it while the main thread
    /// is not draining is disconnected rather than allowed to fill the memory.
    /// </summary>
    public static int MaxQueuedFrames = 65536;

    /// <summary>Most bytes that may wait in the queue, for the same reason.</summary>
    public static long MaxQueuedBytes = 64L << 20;

    // Bytes of the frames this layer queued and GetPackage has not handed out yet.
    static long s_queuedBytes;

    // Runs in a receive completion just after it found its socket current: lets a test start a
    // new connection at the worst moment. Null in the program.
    internal static Action? s_afterCurrentCheck;

    /// <summary>One connection's socket with its own receive buffer and held-byte count.</summary>
    internal sealed class Link(Socket sock)
    {
        public readonly Socket Sock = sock;
        public readonly byte[] Buffer = new byte[DEF_BUFFER_SIZE];
        public int Done;
    }

    /// <summary>
    /// Closes any current connection and starts connecting to the host (an address or a name; the
    /// first address found is used). Returns at once: the outcome arrives as <see cref="OnConnect"/>
    /// or, for a failed connect, <see cref="OnClose"/>. A host that cannot be resolved or a socket
    /// that cannot be made ends the attempt with a log line and <see cref="OnClose"/> too.
    /// </summary>
    public static void ConncteToSever(string host, int port, uint time, ulong addrKey)
    {
        Close();
        mTime = time;
        mAddrKey = addrKey;
        mIsDisconnect = false;
        mDone = 0;

        IPEndPoint endPoint;
        Socket sock;
        try
        {
            var address = IPAddress.TryParse(host, out var parsed) ? parsed : FirstAddress(host);
            endPoint = new IPEndPoint(address, port);
            sock = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        }
        catch (Exception e)
        {
            NetLog.Error($"connect {host}:{port} failed: {e.Message}");
            Close();
            // No socket was made, yet the attempt is over: the caller must hear it to try again.
            RaiseClose();
            return;
        }

        // Each connection receives into a buffer of its own, so a late completion of an earlier
        // socket can never write into, or move, the bytes of this one.
        var link = new Link(sock);
        mReciveBuffer = link.Buffer;
        mSocket = sock;
        try
        {
            sock.NoDelay = true;
            var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = link };
            args.Completed += OnIoCompleted;
            if (!sock.ConnectAsync(args))
                ThreadPool.UnsafeQueueUserWorkItem(OnConnectComplate, args, false);
        }
        catch (Exception e)
        {
            NetLog.Error($"connect {host}:{port} failed: {e.Message}");
            CloseFromIo(sock);
        }
    }

    internal static IPAddress FirstAddress(string host)
    {
        var addresses = Dns.GetHostAddresses(host);
        return addresses.Length > 0 ? addresses[0] : throw new SocketException((int)SocketError.HostNotFound);
    }

    /// <summary>Ends the connection; raises <see cref="OnClose"/> when there was a socket. Any thread.</summary>
    public static void Close()
    {
        Socket? sock;
        lock (mPackageList)
        {
            mIsDisconnect = true;
            mIsConnect = false;
            sock = mSocket;
            mSocket = null;
        }
        if (sock == null)
            return;
        SocketClose.Quietly(sock);
        OnClose?.Invoke();
    }

    /// <summary>
    /// Sends one frame with the first <paramref name="size"/> bytes of <paramref name="data"/> as
    /// payload (zero bytes when data is null). Does nothing while not connected; blocks until the
    /// socket has taken the frame.
    /// </summary>
    public static void RPC_Send(ushort opcode, byte[]? data, int size)
    {
        if (!mIsConnect)
            return;
        if (size < 0 || (data != null && size > data.Length))
            throw new ArgumentOutOfRangeException(nameof(size), size, "size must lie within the data");
        // A longer payload cannot be framed: its length would wrap and desynchronise the stream.
        if (size > MaxPayload)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"a frame holds at most {MaxPayload} payload bytes");

        var frame = new byte[size + HeaderSize];
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)(size + HeaderSize));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), opcode);
        if (data != null)
            Buffer.BlockCopy(data, 0, frame, HeaderSize, size);

        lock (mPackageList)
        {
            var sock = mSocket;
            var key = mKey;
            if (!mIsConnect || sock == null || key == null)
                throw new InvalidOperationException("the game-server connection was closed");
            key.encrypt(frame);
            var sent = 0;
            while (sent < frame.Length)
                sent += sock.Send(frame, sent, frame.Length - sent, SocketFlags.None);
        }
    }

    /// <summary>Sends opcode 17 with the four bytes of an IPv4 address in network order.</summary>
    public static void SendRealIPAddr(string address)
    {
        var ip = IPAddress.Parse(address);
        if (ip.AddressFamily != AddressFamily.InterNetwork)
            throw new FormatException("not an IPv4 address: " + address);
        RPC_Send(17, ip.GetAddressBytes(), 4);
    }

    /// <summary>The oldest received frame, or null when none is queued.</summary>
    public static byte[]? GetPackage()
    {
        lock (mPackageList)
        {
            if (mPackageList.Count == 0)
            {
                s_queuedBytes = 0;
                return null;
            }
            var frame = mPackageList.Dequeue();
            s_queuedBytes = Math.Max(0, s_queuedBytes - frame.Length);
            return frame;
        }
    }

    static void OnIoCompleted(object? sender, SocketAsyncEventArgs args)
    {
        if (args.LastOperation == SocketAsyncOperation.Connect)
            OnConnectComplate(args);
        else
            onRecv(args);
    }

    internal static void OnConnectComplate(SocketAsyncEventArgs args)
    {
        var link = (Link)args.UserToken!;
        var sock = link.Sock;
        if (sock != mSocket)
        {
            // An earlier connection's completion: it must not touch the new one.
            args.Dispose();
            return;
        }
        if (args.SocketError != SocketError.Success)
        {
            NetLog.Warning($"connect failed: {args.SocketError}");
            args.Dispose();
            CloseFromIo(sock);
            return;
        }
        try
        {
            if (!BeginRecv(link, args))
                return;
            var key = mAddrKey != 0 ? new NetEncrypt(sock, mTime, mAddrKey) : new NetEncrypt(sock);
            lock (mPackageList)
            {
                if (sock != mSocket)
                    return;
                // Only now may frames go out: after the hello, under this connection's cipher state.
                mKey = key;
                mIsConnect = true;
            }
            OnConnect?.Invoke();
        }
        catch (Exception e)
        {
            NetLog.Error($"connect failed: {e.Message}");
            CloseFromIo(sock);
        }
    }

    /// <summary>Arms one receive into the free part of the buffer; false once the connection is closed.</summary>
    static bool BeginRecv(Link link, SocketAsyncEventArgs args)
    {
        if (!Arm(link, args, out var pending))
            return false;
        if (!pending)
            ThreadPool.UnsafeQueueUserWorkItem(onRecv, args, false);
        return true;
    }

    static bool Arm(Link link, SocketAsyncEventArgs args, out bool pending)
    {
        var sock = link.Sock;
        try
        {
            args.SetBuffer(link.Buffer, link.Done, DEF_BUFFER_SIZE - link.Done);
            pending = sock.ReceiveAsync(args);
            return true;
        }
        catch (Exception e)
        {
            pending = false;
            if (sock == mSocket)
                NetLog.Warning($"receive failed: {e.Message}");
            args.Dispose();
            CloseFromIo(sock);
            return false;
        }
    }

    internal static void onRecv(SocketAsyncEventArgs args)
    {
        var link = (Link)args.UserToken!;
        var sock = link.Sock;
        // Receives that complete at once are handled in this loop rather than by recursion.
        while (true)
        {
            bool more;
            try
            {
                more = args.SocketError == SocketError.Success
                    ? CutFrames(link, args.BytesTransferred)
                    : Ended(link, args.SocketError);
            }
            catch (Exception e)
            {
                NetLog.Error($"receive failed: {e.Message}");
                more = false;
                CloseFromIo(sock);
            }
            if (!more)
            {
                args.Dispose();
                return;
            }
            if (!Arm(link, args, out var pending) || pending)
                return;
        }
    }

    static bool Ended(Link link, SocketError error)
    {
        if (link.Sock == mSocket)
            NetLog.Warning($"receive failed: {error}");
        CloseFromIo(link.Sock);
        return false;
    }

    /// <summary>
    /// Takes <paramref name="received"/> new bytes of the link's buffer and queues every complete
    /// frame now held; false when the connection ended. Touches only the link's own buffer and
    /// count, and queues only while the link is still the current connection.
    /// </summary>
    internal static bool CutFrames(Link link, int received)
    {
        var sock = link.Sock;
        if (sock != mSocket)
            return false;
        if (received <= 0)
        {
            CloseFromIo(sock);
            return false;
        }
        s_afterCurrentCheck?.Invoke();

        var buf = link.Buffer;
        var held = link.Done + received;
        var start = 0;
        while (held - start >= HeaderSize)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(start));
            if (length > held - start)
            {
                if (length > DEF_BUFFER_SIZE)
                {
                    NetLog.Error($"server frame of {length} bytes exceeds {DEF_BUFFER_SIZE}; closing");
                    CloseFromIo(sock);
                    return false;
                }
                break;
            }
            if (length < HeaderSize)
            {
                NetLog.Error($"server frame of {length} bytes is shorter than its header; closing");
                CloseFromIo(sock);
                return false;
            }
            var frame = new byte[length];
            Buffer.BlockCopy(buf, start, frame, 0, length);
            NetEncrypt.Decipher(frame);
            bool flooded;
            lock (mPackageList)
            {
                if (sock != mSocket)
                    return false;
                flooded = mPackageList.Count >= MaxQueuedFrames || s_queuedBytes + length > MaxQueuedBytes;
                if (!flooded)
                {
                    mPackageList.Enqueue(frame);
                    s_queuedBytes += length;
                }
            }
            if (flooded)
            {
                NetLog.Error($"server sent more than {MaxQueuedFrames} frames or {MaxQueuedBytes} bytes that were not taken; closing");
                CloseFromIo(sock);
                return false;
            }
            start += length;
        }

        var rest = held - start;
        if (start > 0 && rest > 0)
            Buffer.BlockCopy(buf, start, buf, 0, rest);
        link.Done = rest;
        lock (mPackageList)
        {
            if (sock == mSocket)
                mDone = rest;
        }
        return true;
    }

    /// <summary>
    /// Closes on behalf of one socket: the connection only while that socket is still the current
    /// one, so a late completion of an earlier socket never closes a newer connection.
    /// </summary>
    static void CloseFromIo(Socket sock)
    {
        bool current;
        lock (mPackageList)
        {
            current = sock == mSocket;
            if (current)
            {
                mIsDisconnect = true;
                mIsConnect = false;
                mSocket = null;
            }
        }
        SocketClose.Quietly(sock);
        if (current)
            RaiseClose();
    }

    static void RaiseClose()
    {
        try
        {
            OnClose?.Invoke();
        }
        catch (Exception e)
        {
            // A socket thread has no caller to hand the failure to.
            NetLog.Error($"close notice failed: {e.Message}");
        }
    }
}
