using System.Globalization;

namespace RPC;

/// <summary>A server-side failure of one request.</summary>
public class ErrInfo
{
    /// <summary>Kept by the client logic; nothing here sets it.</summary>
    public static ErrInfo? Last;

    public uint code;
    public string? msg;

    public override string? ToString() => msg;
}

/// <summary>One request waiting for its response.</summary>
public class RPCAsyncContext
{
    public ushort opcode;
    public ushort id;
    public ErrInfo? err;
    /// <summary>Deadline as a value of the millisecond tick counter.</summary>
    public int timeout;
    public Action? Continuation;

    public void onReturn(Action continuation)
    {
        Continuation = continuation;
        RPCClient.RPC_Wait(this);
    }

    public void Completed() => Continuation!();
}

/// <summary>A waiting request with a slot for its decoded result.</summary>
public class RPCAsyncContext<T> : RPCAsyncContext
{
    const int TimeoutMs = 10_000;

    public T? result;

    public RPCAsyncContext(ushort opcode, ushort id)
    {
        // The response to request opcode n comes as opcode n + 1.
        this.opcode = (ushort)(opcode + 1);
        this.id = id;
        timeout = unchecked(NetClock.TickCount() + TimeoutMs);
    }
}

/// <summary>
/// Numbers requests and matches responses with the requests that wait for them; also packs the
/// client error code shown to users. Main thread only.
/// </summary>
public static class RPCClient
{
    const ushort ErrorBit = 0x8000;
    const ushort MaxId = 0x7FFF;

    public static ushort m_id = 1;
    public static List<RPCAsyncContext> m_WaitList = new();

    public static ushort AllocID()
    {
        var id = m_id;
        m_id = m_id >= MaxId ? (ushort)1 : (ushort)(m_id + 1);
        return id;
    }

    public static void RPC_Wait(RPCAsyncContext ctx) => m_WaitList.Add(ctx);

    public static void RPC_Clear() => m_WaitList.Clear();

    /// <summary>
    /// Reads the response header at the serializer's position and returns the context waiting for
    /// it, with the server's error attached, or null. Expired contexts in front of the match are
    /// dropped; the match itself is returned even when its own deadline has passed.
    /// </summary>
    public static RPCAsyncContext? RPC_OnRespData(ushort opcode, Serializer s)
    {
        var id = s.UnpackUShort();
        ErrInfo? err = null;
        if ((id & ErrorBit) != 0)
        {
            err = new ErrInfo { code = s.UnpackUInt() };
            err.msg = Languages.Translate(s.UnpackString());
            id &= unchecked((ushort)~ErrorBit);
        }

        var now = NetClock.TickCount();
        var list = m_WaitList;
        var i = 0;
        while (i < list.Count)
        {
            var ctx = list[i];
            if (ctx.opcode == opcode && ctx.id == id)
            {
                list.RemoveAt(i);
                ctx.err = err;
                return ctx;
            }
            if (unchecked(now - ctx.timeout) >= 0)
                list.RemoveAt(i);
            else
                i++;
        }
        return null;
    }

    public static uint MakeErrorCode(byte platform, byte status, bool has_ok, string machine)
    {
        if (machine.Length < 4)
            throw new ArgumentException("machine code needs 4 hexadecimal digits", nameof(machine));
        var high = uint.Parse(machine.AsSpan(0, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return high << 16 | (has_ok ? 0x800u : 0u) | (uint)platform << 8 | status;
    }

    public static byte ParseErrorCodeStatus(uint code) => (byte)(code & 0xF);

    public static byte ParseErrorCodePlat(uint code) => (byte)((code >> 8) & 7);

    public static bool ParseErrorCodeHasOK(uint code) => (code & 0x800) != 0;

    public static string ParseErrorCodeMachine(uint code) => (code >> 16).ToString("X4", CultureInfo.InvariantCulture);
}
