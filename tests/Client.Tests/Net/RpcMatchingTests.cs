/*
 * Tests how RPCClient pairs an incoming response with the context that waits for it, and how
 * client error codes are packed. A context waits under the request's opcode plus one and its call
 * id; RPC_OnRespData walks the wait list, drops expired contexts on the way, and returns the match
 * or null. The wait list, the id counter and the clock are static, so NetworkStateTest resets them
 * around each matching test, and Tick fixes the time.
 */
using RPC;

namespace Client.Tests.Net;

[Collection("Network")]
public class RpcMatchingTests : NetworkStateTest
{
    /// <summary>
    /// Writes the id, then for an error the little-endian code and the message, then one payload
    /// byte, and rewinds so that RPC_OnRespData reads from the start. Passing a code doesn't set
    /// the error bit; the caller puts it in the id.
    /// </summary>
    static Serializer Response(ushort id, uint? code = null, string? message = null, byte rest = 0x42)
    {
        var s = new Serializer(new byte[256]);
        s.PackID(id);
        if (code is { } c)
        {
            s.m_buffer[s.m_offset++] = (byte)c;
            s.m_buffer[s.m_offset++] = (byte)(c >> 8);
            s.m_buffer[s.m_offset++] = (byte)(c >> 16);
            s.m_buffer[s.m_offset++] = (byte)(c >> 24);
            s.Pack(message);
        }
        s.Pack(rest);
        s.m_offset = 0;
        return s;
    }

    static RPCAsyncContext<int> Wait(ushort requestOpcode, ushort id)
    {
        var ctx = new RPCAsyncContext<int>(requestOpcode, id);
        RPCClient.RPC_Wait(ctx);
        return ctx;
    }

    [Fact]
    public void IdsRunFromOneAndWrapAfter0x7FFF()
    {
        Assert.Equal(new ushort[] { 1, 2, 3 }, new[] { RPCClient.AllocID(), RPCClient.AllocID(), RPCClient.AllocID() });
        RPCClient.m_id = 0x7FFE;
        Assert.Equal(new ushort[] { 0x7FFE, 0x7FFF, 1, 2 },
            new[] { RPCClient.AllocID(), RPCClient.AllocID(), RPCClient.AllocID(), RPCClient.AllocID() });
    }

    [Fact]
    public void TypedContextWaitsForTheNextOpcodeTenSecondsAhead()
    {
        Tick = 1000;
        var ctx = new RPCAsyncContext<string>(0x1234, 9);
        Assert.Equal(0x1235, ctx.opcode);
        Assert.Equal(9, ctx.id);
        Assert.Equal(11_000, ctx.timeout);
        Assert.Equal(0, new RPCAsyncContext<bool>(0xFFFF, 1).opcode);
        // The deadline wraps with the tick: int.MaxValue - 5 + 10,000 passes the top by 9,995 and
        // lands on int.MinValue + 9,994.
        Tick = int.MaxValue - 5;
        Assert.Equal(int.MinValue + 9_994, new RPCAsyncContext<object>(1, 1).timeout);
    }

    [Fact]
    public void ResponseWithoutErrorMatchesItsContext()
    {
        Tick = 0;
        var other = Wait(10, 5);
        var ctx = Wait(20, 5);
        var s = Response(5);
        Assert.Same(ctx, RPCClient.RPC_OnRespData(21, s));
        Assert.Null(ctx.err);
        Assert.Equal(2, s.m_offset);
        Assert.Equal(new RPCAsyncContext[] { other }, RPCClient.m_WaitList);
    }

    [Fact]
    public void ErrorBitCarriesCodeAndMessage()
    {
        Tick = 0;
        var ctx = Wait(20, 5);
        // 0x8005 is the error bit 0x8000 over id 5, so it still matches the context waiting with
        // id 5.
        var s = Response(0x8005, 7, "E");
        var got = RPCClient.RPC_OnRespData(21, s);
        Assert.Same(ctx, got);
        Assert.Equal(7u, ctx.err!.code);
        Assert.Equal("E", ctx.err.msg);
        Assert.Equal("E", ctx.err.ToString());
        Assert.Equal(0x42, s.UnpackByte());
        Assert.Empty(RPCClient.m_WaitList);
    }

    [Fact]
    public void ErrorMessageIsTranslatedWithItsArguments()
    {
        Tick = 0;
        Languages.Language = "en";
        Languages.AddString("en", Languages.CreateHashCode("余额不足{0}/{1}"), "Balance {1} below {0}");
        var ctx = Wait(20, 3);
        // \b separates the format from its arguments, so {0} is 100 and {1} is 7. The translation
        // is found by the hash of the bare format and may reorder the arguments.
        RPCClient.RPC_OnRespData(21, Response(0x8003, 0xDEADBEEF, "余额不足{0}/{1}\b100\b7"));
        Assert.Equal(0xDEADBEEFu, ctx.err!.code);
        Assert.Equal("Balance 7 below 100", ctx.err.msg);
    }

    [Fact]
    public void ExpiredContextsInFrontAreDroppedAndAnExpiredMatchIsStillReturned()
    {
        Tick = 0;
        var expiredInFront = Wait(1, 1);
        var live = Wait(3, 1);
        var match = Wait(5, 1);
        var expiredBehind = Wait(7, 1);
        var fresh = new RPCAsyncContext();
        Tick = 20_000;
        live.timeout = 30_000;
        // At tick 20,000 the deadlines of 10,000 have passed. The walk drops the first context,
        // keeps live (30,000) and stops at the match, returning it though expired; the one behind
        // isn't reached and stays.
        Assert.Same(match, RPCClient.RPC_OnRespData(6, Response(1)));
        Assert.Equal(new RPCAsyncContext[] { live, expiredBehind }, RPCClient.m_WaitList);
        Assert.DoesNotContain(expiredInFront, RPCClient.m_WaitList);
        Assert.Equal(0, fresh.timeout);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(12345, true)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    public void ContextWithDeadlineZeroExpiresWheneverTheTickIsNotNegative(int tick, bool dropped)
    {
        RPCClient.RPC_Wait(new RPCAsyncContext());
        // Expiry depends on the sign of tick minus deadline: 0 - 0 counts as expired, -1 - 0
        // doesn't.
        Tick = tick;
        Assert.Null(RPCClient.RPC_OnRespData(2, Response(9)));
        Assert.Equal(dropped ? 0 : 1, RPCClient.m_WaitList.Count);
    }

    [Fact]
    public void DeadlinesSurviveTheTickCounterWrapping()
    {
        Tick = int.MaxValue - 1000;
        // The deadline wraps to int.MinValue + 8,999. At int.MaxValue the wrapped difference is
        // -9,000, so the context stays, where a plain comparison would drop it; at int.MinValue +
        // 9,000 the difference is 1 and it goes.
        var ctx = Wait(1, 1);
        Tick = int.MaxValue;
        Assert.Null(RPCClient.RPC_OnRespData(99, Response(1)));
        Assert.Single(RPCClient.m_WaitList);
        Tick = int.MinValue + 9_000;
        Assert.Null(RPCClient.RPC_OnRespData(99, Response(1)));
        Assert.Empty(RPCClient.m_WaitList);
        Assert.NotNull(ctx);
    }

    [Fact]
    public void UnmatchedResponseReturnsNullAndKeepsTheList()
    {
        Tick = 0;
        var ctx = Wait(20, 5);
        Assert.Null(RPCClient.RPC_OnRespData(21, Response(0x8006, 1, "x")));
        Assert.Null(RPCClient.RPC_OnRespData(23, Response(5)));
        Assert.Equal(new RPCAsyncContext[] { ctx }, RPCClient.m_WaitList);
        RPCClient.RPC_Clear();
        Assert.Empty(RPCClient.m_WaitList);
    }

    [Fact]
    public void OnReturnWaitsAndCompletedRunsTheContinuation()
    {
        Tick = 0;
        var ctx = new RPCAsyncContext<int>(40, RPCClient.AllocID());
        var ran = 0;
        ctx.onReturn(() => ran++);
        Assert.Equal(new RPCAsyncContext[] { ctx }, RPCClient.m_WaitList);
        // The id counter was reset to 1, so Response(1) answers this context. 0x0C is 12, which
        // UnpackInt reads as 6. RPC_OnRespData doesn't run the continuation: the caller sets
        // result first, then calls Completed.
        var s = Response(1, rest: 0x0C);
        var got = (RPCAsyncContext<int>)RPCClient.RPC_OnRespData(41, s)!;
        got.result = s.UnpackInt(1);
        got.Completed();
        Assert.Equal(1, ran);
        Assert.Equal(6, ctx.result);
        Assert.Throws<NullReferenceException>(() => new RPCAsyncContext().Completed());
    }
}

public class ClientErrorCodeTests
{
    [Fact]
    public void CodePacksAndParsesItsParts()
    {
        var code = RPCClient.MakeErrorCode(2, 5, true, "1A2B3C4D");
        // 1A2B is the first four machine digits, 0A is platform 2 plus 8 for hasOk, and 05 is the
        // status.
        Assert.Equal("1A2B0A05", code.ToString("X8"));
        Assert.Equal(5, RPCClient.ParseErrorCodeStatus(code));
        Assert.Equal(2, RPCClient.ParseErrorCodePlat(code));
        Assert.True(RPCClient.ParseErrorCodeHasOK(code));
        Assert.Equal("1A2B", RPCClient.ParseErrorCodeMachine(code));
    }

    [Theory]
    [InlineData(7, 15, false, "ffff", 0xFFFF070Fu)]
    [InlineData(0, 0, false, "0000", 0u)]
    [InlineData(1, 9, true, "00a1", 0x00A10909u)]
    public void CodeOfEachPartInItsBits(byte platform, byte status, bool hasOk, string machine, uint expected)
    {
        var code = RPCClient.MakeErrorCode(platform, status, hasOk, machine);
        Assert.Equal(expected, code);
        Assert.Equal(machine.ToUpperInvariant(), RPCClient.ParseErrorCodeMachine(code));
        Assert.Equal(hasOk, RPCClient.ParseErrorCodeHasOK(code));
    }

    [Fact]
    public void MachineTextMustStartWithFourHexDigits()
    {
        // Assert.Throws wants the exact type, so a derived ArgumentOutOfRangeException, such as
        // Substring throws, would fail here.
        Assert.Throws<ArgumentException>(() => RPCClient.MakeErrorCode(0, 0, false, "1A2"));
        Assert.Throws<FormatException>(() => RPCClient.MakeErrorCode(0, 0, false, "1G2B0000"));
        Assert.Throws<FormatException>(() => RPCClient.MakeErrorCode(0, 0, false, "-1A2"));
    }
}
