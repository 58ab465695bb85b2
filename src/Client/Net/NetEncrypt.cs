using System.Buffers.Binary;
using System.Net.Sockets;

/// <summary>
/// Cipher state of one game-server connection, and the writer of its hello. Client frames are
/// substituted and mixed with a running 16-bit key that each frame's checksum replaces; server
/// frames are only substituted.
/// </summary>
public class NetEncrypt
{
    internal const int HelloMode1Size = 12;
    internal const int HelloMode2Size = 20;

    public Socket? m_sock;
    public ushort m_send_key;

    public static byte[] s_e_keys => NetCipherSettings.Current.Send;
    public static byte[] s_d_keys => NetCipherSettings.Current.Receive;

    /// <summary>Makes the cipher state and sends the mode-1 hello (no address key).</summary>
    public NetEncrypt(Socket sock)
    {
        m_sock = sock;
        var tick = (uint)NetClock.TickCount();
        SendHello(sock, MakeHello(1, NetClock.UnixTime(), tick, 0));
        m_send_key = (ushort)tick;
    }

    /// <summary>Makes the cipher state and sends the mode-2 hello with the caller's time and address key.</summary>
    public NetEncrypt(Socket sock, uint time, ulong addrKey)
    {
        m_sock = sock;
        var tick = (uint)NetClock.TickCount();
        SendHello(sock, MakeHello(2, time, tick, addrKey));
        m_send_key = (ushort)tick;
    }

    internal NetEncrypt(ushort sendKey)
    {
        m_send_key = sendKey;
    }

    internal static byte[] MakeHello(int mode, uint time, uint tick, ulong addrKey)
    {
        var hello = new byte[mode == 2 ? HelloMode2Size : HelloMode1Size];
        hello[0] = 0x56;
        hello[1] = 0x31;
        hello[2] = 0x00;
        hello[3] = (byte)mode;
        BinaryPrimitives.WriteUInt32LittleEndian(hello.AsSpan(4), time);
        BinaryPrimitives.WriteUInt32LittleEndian(hello.AsSpan(8), tick);
        if (mode == 2)
            BinaryPrimitives.WriteUInt64LittleEndian(hello.AsSpan(12), addrKey);
        return hello;
    }

    static void SendHello(Socket sock, byte[] hello)
    {
        var sent = 0;
        while (sent < hello.Length)
            sent += sock.Send(hello, sent, hello.Length - sent, SocketFlags.None);
    }

    /// <summary>Enciphers a client frame in place from byte 4 and writes its checksum at bytes 0-1.</summary>
    public void encrypt(byte[] frame)
    {
        var table = s_e_keys;
        var k = m_send_key;
        var lo = (byte)k;
        var hi = (byte)(k >> 8);
        var sum = 0;
        var i = 4;
        for (; i + 1 < frame.Length; i += 2)
        {
            var p0 = frame[i];
            var p1 = frame[i + 1];
            sum ^= p0 | p1 << 8;
            frame[i] = (byte)(table[p0] ^ lo);
            frame[i + 1] = (byte)(table[p1] ^ hi);
        }
        if (i < frame.Length)
        {
            // An odd last byte folds into the low byte of the checksum.
            var p = frame[i];
            sum ^= p;
            frame[i] = (byte)(table[p] ^ lo);
        }
        m_send_key = (ushort)sum;
        frame[0] = (byte)sum;
        frame[1] = (byte)(sum >> 8);
    }

    /// <summary>Deciphers a received frame in place from byte 4; no key is involved.</summary>
    public void decrypt(byte[] frame) => Decipher(frame);

    internal static void Decipher(byte[] frame)
    {
        var table = s_d_keys;
        for (var i = 4; i < frame.Length; i++)
            frame[i] = table[frame[i]];
    }
}
