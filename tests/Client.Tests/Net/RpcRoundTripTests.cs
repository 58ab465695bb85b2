/*
 * Sends RPC calls through a local server and checks that each reply completes the context that is
 * waiting for it, with either a value or an error. The constructor installs a responder that
 * parses requests with the same Serializer the client writes with, Request registers a context and
 * sends, and the test then finishes each context by hand from the received frames. Connection,
 * wait list and language table are static, so the class shares a collection whose tests do not run
 * in parallel with each other.
 */
using LocalServers;
using RPC;

namespace Client.Tests.Net;

[Collection("Network")]
public class RpcRoundTripTests : TransportTestBase
{
    const ushort Double = 300;

    public RpcRoundTripTests()
    {
        // Doubles a tagged int; a negative one is refused with an error that has an argument.
        Server.Responder = request =>
        {
            var s = new Serializer(request.Payload);
            var id = s.UnpackUShort();
            // The tag keeps the wire type in its top three bits: PackType(1) writes 0x20, and 0x20
            // >> 5 gives back 1, a zigzag int.
            var x = s.UnpackInt(s.UnpackType() >> 5);
            var values = new Serializer(new byte[16]);
            values.PackType(1);
            values.Pack(x * 2);
            var payload = x >= 0
                ? GameFrames.RpcResult(id, values.m_buffer.AsSpan(0, values.m_offset))
                : GameFrames.RpcError(id, 42, "bad {0}\b" + x);
            return [new ServerFrame((ushort)(request.Opcode + 1), payload)];
        };
    }

    static RPCAsyncContext<int> Request(int x)
    {
        var ctx = new RPCAsyncContext<int>(Double, RPCClient.AllocID());
        var s = new Serializer();
        // The id has to come first, because the responder reads two raw bytes before it looks for
        // a tag.
        s.PackID(ctx.id);
        s.PackType(1);
        s.Pack(x);
        NetBase.RPC_Send(Double, s.m_buffer, s.m_offset);
        return ctx;
    }

    [Fact]
    public async Task ResponsesFindTheirRequestsWithResultOrError()
    {
        await ConnectAsync();
        Languages.Language = "en";
        Languages.AddString("en", Languages.CreateHashCode("bad {0}"), "{0} is not allowed");

        var results = new Dictionary<ushort, string>();
        var contexts = new[] { Request(21), Request(-5), Request(1000) };
        foreach (var ctx in contexts)
            ctx.onReturn(() => { });

        foreach (var frame in TakeFrames(3))
        {
            // Bytes 4 and 5, low byte first, form the number used for the lookup, so reading
            // resumes at 6.
            var s = new Serializer(frame) { m_offset = 6 };
            var ctx = (RPCAsyncContext<int>?)RPCClient.RPC_OnRespData((ushort)(frame[4] | frame[5] << 8), s);
            Assert.NotNull(ctx);
            if (ctx.err == null)
                ctx.result = s.UnpackInt(s.UnpackType() >> 5);
            // Results are stored by context id, so the checks below hold in whatever order the
            // replies arrive.
            results[ctx.id] = ctx.err?.ToString() ?? ctx.result.ToString();
            ctx.Completed();
        }

        Assert.Equal("42", results[contexts[0].id]);
        Assert.Equal("-5 is not allowed", results[contexts[1].id]);
        Assert.Equal(42u, contexts[1].err!.code);
        Assert.Equal("2000", results[contexts[2].id]);
        Assert.Empty(RPCClient.m_WaitList);
    }

    [Fact]
    public void DefaultSerializerBuildsInTheSharedBuffer()
    {
        var a = new Serializer();
        var b = new Serializer();
        // Default instances alias one array, so bytes packed through one overwrite those of
        // another.
        Assert.Same(Serializer.m_share_buffer, a.m_buffer);
        Assert.Same(a.m_buffer, b.m_buffer);
        Assert.Equal(65536, a.m_buffer.Length);
        Assert.True(a.HaveData());
    }
}
