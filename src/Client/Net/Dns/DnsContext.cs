using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace DNS;

/// <summary>
/// One query to one resolver over one transport. Completions run on socket threads and write only
/// this context, once: it moves from pending to a result or to an error, and the polling thread
/// reads both through volatile fields, so it sees a complete message.
/// </summary>
public sealed class DnsContext
{
    /// <summary>Receive time-out of every query socket, in milliseconds.</summary>
    public const int QueryTimeout = 5000;

    const int Pending = 0;
    const int Answered = 1;
    const int Failed = 2;

    readonly IPAddress _address;
    readonly int _port;
    readonly ushort _transactionID;
    readonly byte[] _buffer = new byte[4096];
    volatile DnsMessage? _result;
    volatile string? _error;
    int _state;
    volatile Socket? _socket;
    EndPoint? _remotePoint;
    byte[]? _data;
    int _offset;
    int _length;
    int _recved;

    public DnsContext(IPAddress address, int port, ushort transactionID)
    {
        _address = address;
        _port = port;
        _transactionID = transactionID;
    }

    /// <summary>The question an answer must repeat; none means any.</summary>
    internal DnsQuestion? Question { get; set; }

    public DnsMessage? Result => _result;

    public string? Error => _error;

    /// <summary>True once the context can no longer produce a result.</summary>
    internal bool IsFailed => Volatile.Read(ref _state) == Failed;

    public bool SendUDPMessage(byte[] bytes, int offset, int length)
    {
        try
        {
            var sock = new Socket(_address.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = QueryTimeout };
            _socket = sock;
            _remotePoint = new IPEndPoint(_address, _port);
            sock.Connect(_remotePoint);
            sock.Send(bytes, offset, length, SocketFlags.None);
            _ = ReceiveUdpAsync(sock);
            return true;
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return false;
        }
    }

    public bool SendTCPMessage(byte[] bytes, int offset, int length)
    {
        try
        {
            var sock = new Socket(_address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = QueryTimeout,
                SendTimeout = QueryTimeout,
            };
            _socket = sock;
            _remotePoint = new IPEndPoint(_address, _port);
            _data = bytes;
            _offset = offset;
            _length = length;
            _ = RunTcpAsync(sock);
            return true;
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return false;
        }
    }

    async Task ReceiveUdpAsync(Socket sock)
    {
        while (true)
        {
            int n;
            try
            {
                n = await sock.ReceiveAsync(_buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (sock == _socket)
                    Fail(e.Message);
                return;
            }
            if (sock != _socket)
                return;
            // An empty datagram is no answer; anyone can send a datagram, so one that is not
            // the answer to our query is noted and the context keeps listening.
            if (n > 0 && Check(_buffer.AsSpan(0, n), udp: true))
                return;
        }
    }

    async Task RunTcpAsync(Socket sock)
    {
        try
        {
            await sock.ConnectAsync(_remotePoint!).ConfigureAwait(false);
            if (sock != _socket)
                return;
            sock.Send(_data!, _offset, _length, SocketFlags.None);
            _recved = 0;
            var buffer = _buffer;
            while (true)
            {
                var n = await sock.ReceiveAsync(buffer.AsMemory(_recved), SocketFlags.None).ConfigureAwait(false);
                if (sock != _socket)
                    return;
                if (n <= 0)
                {
                    Fail("Disconnect");
                    return;
                }
                _recved += n;
                if (_recved < 2)
                    continue;
                // The answer's own length prefix sizes the read: an honest answer over TCP may
                // hold up to 65,535 bytes.
                var length = BinaryPrimitives.ReadUInt16BigEndian(buffer);
                if (buffer.Length < length + 2)
                {
                    var whole = new byte[length + 2];
                    buffer.AsSpan(0, _recved).CopyTo(whole);
                    buffer = whole;
                }
                if (_recved >= length + 2)
                {
                    Check(buffer.AsSpan(2, length), udp: false);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            if (sock == _socket)
                Fail(e.Message);
        }
    }

    // True when the context is settled (a result or a failure).
    bool Check(ReadOnlySpan<byte> answer, bool udp)
    {
        DnsMessage message;
        try
        {
            message = DnsMessage.Parse(answer);
        }
        catch (FormatException e)
        {
            return Reject(e.Message, udp);
        }
        if (message.TransactionID != _transactionID)
            return Reject("TransactionID error", udp);
        if (Question != null && (message.Questions == null || !Question.Matches(message.Questions)))
            return Reject("Question error", udp);
        switch (message.ReturnCode)
        {
            case ReturnCode.ServerFailure:
            case ReturnCode.Refused:
            case ReturnCode.NotImplemented:
            case ReturnCode.FormatError:
                Fail(message.ReturnCode.ToString());
                return true;
        }
        if (udp && message.Truncated)
        {
            // The whole answer did not fit a datagram: the TCP queries get it.
            Fail("Truncated");
            return true;
        }
        if (Interlocked.CompareExchange(ref _state, Answered, Pending) == Pending)
            _result = message;
        return true;
    }

    bool Reject(string error, bool udp)
    {
        if (udp)
        {
            if (Volatile.Read(ref _state) == Pending)
                _error = error;
            return false;
        }
        Fail(error);
        return true;
    }

    void Fail(string error)
    {
        // The text goes first, so a poll that sees the failure also sees why.
        if (Volatile.Read(ref _state) != Pending)
            return;
        _error = error;
        Interlocked.CompareExchange(ref _state, Failed, Pending);
    }

    public void Close()
    {
        var sock = _socket;
        _socket = null;
        if (sock != null)
            SocketClose.Quietly(sock);
    }
}
