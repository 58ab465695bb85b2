/*
 * Runs the client's DNS lookups against scripted servers on the loopback and checks which resolver
 * is asked, over which transport, and which result or error text reaches the caller. A test sets a
 * server's Script before it starts the lookup, takes a client from one of the helpers, and
 * afterwards reads the servers' recorded queries. The two servers listen on one port number, on
 * IPv4 and IPv6, because a client has a single port for its resolvers. Later tests cover the
 * lookups built on top, the parsing of resolver lists, and an exchange with an independent DNS
 * server.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using DNS;
using LocalServers;
using ArDns = ARSoft.Tools.Net.Dns;
using ArDomainName = ARSoft.Tools.Net.DomainName;

namespace Client.Tests.Net;

// The start-up downloads' limits are process-wide; the lookups here set nothing process-wide
// (each test's client carries its own waits) but share this collection with those downloads.
[CollectionDefinition("Dns")]
public sealed class DnsCollection;

[Collection("Dns")]
public sealed class DnsLookupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this server's port is already known
    /// when the second one is bound to it.
    /// </summary>
    readonly DnsServer m_first = new();
    readonly DnsServer m_second;

    public DnsLookupTests()
    {
        // The second resolver listens on the IPv6 loopback on the same port: one client port serves both.
        m_second = new DnsServer(IPAddress.IPv6Loopback, m_first.Port);
    }

    /// <summary>
    /// xUnit calls this after each test. IndependentServerIsUnderstood has by then disposed both
    /// servers itself, so DnsServer.Dispose must bear a second call.
    /// </summary>
    public void Dispose()
    {
        m_first.Dispose();
        m_second.Dispose();
    }

    /// <summary>
    /// The port is written once, behind the last address, and holds for the whole list.
    /// </summary>
    string BothServers => "127.0.0.1,[::1]:" + m_first.Port;

    /// <summary>
    /// Makes a new client at each read, with the default waits.
    /// </summary>
    DnsClient Both => new(BothServers);

    DnsClient First => new(m_first.Endpoint);

    // For the answers that fail their context over TCP: with UDP refused the lookup ends once
    // that answer is in, so the long waits cost nothing and hold on a busy machine.
    DnsClient FirstOverTcp()
    {
        // Must come before the lookup: it makes the UDP try fail at once, so the scripted answer
        // is first met over TCP.
        m_first.DisableUdp();
        return new(m_first.Endpoint) { TcpPolls = 30_000 };
    }

    // Waits no refusal or failure code should ever run out: a lookup that spends one shows in its time.
    DnsClient BothLong => new(BothServers) { UdpPolls = 60_000, TcpPolls = 60_000 };

    /// <summary>
    /// In milliseconds, and half of the 60,000 polls in BothLong. A poll lasts about a millisecond
    /// (500 of them are half a second below), so a lookup that spent even one of those waits would
    /// end far above this bound.
    /// </summary>
    const int NoWaitSpent = 30_000;

    static IPAddress Ip(string text) => IPAddress.Parse(text);

    /// <summary>
    /// One word for each recorded query, so a UDP try followed by a TCP retry reads "udp,tcp".
    /// Comparing the string checks number and order together.
    /// </summary>
    static string Transports(DnsServer s) => string.Join(",", s.Queries.Select(q => q.Tcp ? "tcp" : "udp"));

    [Fact]
    public void AnswerOfTheFirstResolverOverUdp()
    {
        // Two records, to show that the addresses come back in the order of the answer.
        m_first.Script = q => new DnsServerReply().Add(RecordType.A, q.Name, Ip("10.0.0.1")).Add(RecordType.A, q.Name, Ip("10.0.0.2"));
        Assert.Equal([Ip("10.0.0.1"), Ip("10.0.0.2")], Both.ResolveIPV4("game.example"));
        Assert.Equal("udp", Transports(m_first));
        Assert.Empty(m_second.Queries);
    }

    [Fact]
    public void SilentFirstResolverGivesWayToTheSecondAfterItsWait()
    {
        m_first.Script = _ => null;
        m_second.Script = q => new DnsServerReply().Add(RecordType.Aaaa, q.Name, Ip("fd00::5"));
        var clock = Stopwatch.StartNew();
        Assert.Equal([Ip("fd00::5")], Both.ResolveIPV6("game.example"));
        // Both keeps the default waits, so this lower bound shows that the silent resolver was
        // given at least a second before the lookup ended.
        Assert.True(clock.ElapsedMilliseconds >= 1000, $"took {clock.ElapsedMilliseconds} ms");
        Assert.Equal("udp", Transports(m_first));
        Assert.Equal("udp", Transports(m_second));
    }

    [Fact]
    public void LateAnswerIsTakenWhileWaitingForTheNext()
    {
        // The first answers only once the second has been asked, however slow the machine.
        m_first.Script = q =>
        {
            // Holds back the first answer. Should the second resolver not be asked within 30
            // seconds, the answer goes out anyway and the check on m_second.Queries decides.
            SpinWait.SpinUntil(() => m_second.Queries.Length > 0, TimeSpan.FromSeconds(30));
            return new DnsServerReply().Add(RecordType.A, q.Name, Ip("10.0.0.9"));
        };
        m_second.Script = _ => null;
        Assert.Equal([Ip("10.0.0.9")], Both.ResolveIPV4("late.example"));
        // The second resolver was asked before the first one's answer came in.
        Assert.Single(m_second.Queries);
        // The late answer came in on the first resolver's UDP query, which must therefore stay
        // open while the second is being asked. No TCP try was needed.
        Assert.DoesNotContain(m_first.Queries, q => q.Tcp);
    }

    [Fact]
    public void ResolversAreAskedOverUdpInOrderThenOverTcpInOrder()
    {
        m_first.Script = _ => null;
        // Only the last of the four steps is answered, so the lookup has to go through the other
        // three first.
        m_second.Script = q => q.Tcp ? new DnsServerReply().Add(RecordType.A, q.Name, Ip("10.0.0.8")) : null;
        // Half a second between the queries orders them; the last wait only ends the test early.
        var client = new DnsClient(BothServers) { UdpPolls = 500, TcpPolls = 500, FinalPolls = 30_000 };
        Assert.Equal([Ip("10.0.0.8")], client.ResolveIPV4("game.example"));
        // Merges the two servers' records by arrival time, since neither server alone can show the
        // order between them.
        var order = m_first.Queries.Select(q => (q.At, "first " + (q.Tcp ? "tcp" : "udp")))
            .Concat(m_second.Queries.Select(q => (q.At, "second " + (q.Tcp ? "tcp" : "udp"))))
            .OrderBy(q => q.At).Select(q => q.Item2);
        Assert.Equal(["first udp", "second udp", "first tcp", "second tcp"], order);
        // Every context of one lookup carries the same id.
        Assert.Single(m_first.Queries.Concat(m_second.Queries).Select(q => q.Id).Distinct());
    }

    [Fact]
    public void TruncatedAnswerFallsBackToTcp()
    {
        // The truncated reply carries no records, so the text can only have come from the TCP
        // answer.
        m_first.Script = q => q.Tcp
            ? new DnsServerReply().AddText(q.Name, "http://files.example/")
            : new DnsServerReply { Truncated = true };
        Assert.Equal(["http://files.example/"], First.ResolveText("boot.example"));
        Assert.Equal("udp,tcp", Transports(m_first));
    }

    [Fact]
    public void TcpAnswerLargerThanADatagramBufferIsReadWhole()
    {
        // Each text is 223 or 224 bytes: 23 or 24 for the address and 200 of filler. Sixty make
        // 13,430 bytes, while each still fits a single TXT string of at most 255. The changing
        // letter makes a lost or shifted piece visible.
        var texts = Enumerable.Range(0, 60).Select(i => $"http://mirror{i}.example/" + new string((char)('a' + i % 26), 200)).ToArray();
        m_first.Script = q =>
        {
            if (!q.Tcp)
                return new DnsServerReply { Truncated = true };
            var reply = new DnsServerReply();
            foreach (var t in texts)
                reply.AddText(q.Name, t);
            return reply;
        };
        Assert.Equal(texts, First.ResolveText("boot.example"));
    }

    [Fact]
    public void RefusedUdpGoesStraightToTcp()
    {
        // A refused datagram never reaches the server's script, so the recorded queries below hold
        // TCP only.
        m_first.DisableUdp();
        m_second.DisableUdp();
        m_first.Script = q => new DnsServerReply().Add(RecordType.A, q.Name, Ip("10.0.0.3"));
        var clock = Stopwatch.StartNew();
        Assert.Equal([Ip("10.0.0.3")], BothLong.ResolveIPV4("game.example"));
        // Both resolvers refused at once: no UDP wait was spent.
        Assert.True(clock.ElapsedMilliseconds < NoWaitSpent, $"took {clock.ElapsedMilliseconds} ms");
        Assert.Equal("tcp", Transports(m_first));
        // The first resolver answers over TCP, so the second is not asked on either transport.
        Assert.Empty(m_second.Queries);
    }

    [Theory]
    [InlineData(ReturnCode.ServerFailure)]
    [InlineData(ReturnCode.Refused)]
    [InlineData(ReturnCode.NotImplemented)]
    [InlineData(ReturnCode.FormatError)]
    public void FailureCodesMoveOnToTheNextResolver(ReturnCode code)
    {
        // The four codes end only this resolver's try. NxDomain is not among them, because it
        // counts as an answer; see NameErrorIsAnAnswerWithoutRecords.
        m_first.Script = _ => new DnsServerReply { Code = code };
        m_second.Script = q => new DnsServerReply().Add(RecordType.A, q.Name, Ip("10.0.0.4"));
        var clock = Stopwatch.StartNew();
        Assert.Equal([Ip("10.0.0.4")], BothLong.ResolveIPV4("game.example"));
        Assert.True(clock.ElapsedMilliseconds < NoWaitSpent, $"took {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void FailureTextOfTheLastErrorReachesTheCaller()
    {
        // The same code comes back over UDP and TCP. Once the last try has failed, the name of the
        // code is appended to "DNS Resolve failed:".
        m_first.Script = _ => new DnsServerReply { Code = ReturnCode.Refused };
        var e = Assert.Throws<IOException>(() => First.ResolveIPV4("game.example"));
        Assert.Equal("DNS Resolve failed:Refused", e.Message);
        Assert.Equal("udp,tcp", Transports(m_first));
    }

    [Fact]
    public void WrongIdIsIgnoredAndTheRightOneTaken()
    {
        // A reply with a foreign id must not end the UDP try. If it did, the lookup would go on to
        // TCP and the transports would read "udp,tcp".
        m_first.Script = q => new DnsServerReply { WrongIdFirst = true }.Add(RecordType.A, q.Name, Ip("10.0.0.6"));
        Assert.Equal([Ip("10.0.0.6")], First.ResolveIPV4("game.example"));
        Assert.Equal("udp", Transports(m_first));
    }

    [Theory]
    [InlineData("id", "TransactionID error")]
    [InlineData("question", "Question error")]
    [InlineData("one label", "DNS label holds a dot")]
    public void AnswersToAnotherQueryAreNeverAccepted(string what, string error)
    {
        // Only the property that the case names is set; the others stay null. In the raw case
        // Bytes(12) is the length of the single label, "game.example" being 12 bytes, while
        // Pointer(12) leads to the question name, which starts right after the 12-byte header.
        m_first.Script = q => new DnsServerReply
        {
            Id = what == "id" ? (ushort)(q.Id + 1) : null,
            Question = what == "question" ? new DnsQuestion("evil.example", RecordType.A) : null,
            // The one label "game.example" is not the two labels of the question.
            Raw = what == "one label"
                ? id => RawDns.Header(id, 0x8180, 1, 1).Bytes(12).Bytes("game.example"u8.ToArray()).Bytes(0).U16(1).U16(1)
                    .Pointer(12).Record(1, 10, 6, 6, 6).ToArray()
                : null,
        }.Add(RecordType.A, q.Name, Ip("10.6.6.6"));
        // Over TCP a reply that does not match the query fails its try with an error, unlike the
        // wrong id over UDP above, which is passed over.
        var e = Assert.Throws<IOException>(() => FirstOverTcp().ResolveIPV4("game.example"));
        Assert.Equal("DNS Resolve failed:" + error, e.Message);
    }

    [Fact]
    public void TcpServerThatClosesEndsWithDisconnect()
    {
        // With UDP refused only the TCP branch runs, and the connection closes without a message.
        m_first.Script = q => q.Tcp ? new DnsServerReply { Close = true } : null;
        var e = Assert.Throws<IOException>(() => FirstOverTcp().ResolveText("boot.example"));
        Assert.Equal("DNS Resolve failed:Disconnect", e.Message);
    }

    [Fact]
    public void SilenceEverywhereIsATimeout()
    {
        m_first.Script = _ => null;
        // Short waits keep the test quick. No try reports an error of its own, so the text is
        // "Timeout".
        var e = Assert.Throws<IOException>(() => new DnsClient(m_first.Endpoint) { UdpPolls = 150, TcpPolls = 150, FinalPolls = 300 }.ResolveText("boot.example"));
        Assert.Equal("DNS Resolve failed:Timeout", e.Message);
    }

    [Fact]
    public void CompressedAnswerOverTcpCountsPointersFromTheMessageStart()
    {
        // TCP puts a two-byte length before the message. The pointer value 12 does not count it,
        // so a parser that counted from the start of the stream would land two bytes off. The two
        // strings of the record are joined into one text.
        m_first.Script = q => q.Tcp
            ? new DnsServerReply
            {
                Raw = id => RawDns.Header(id, 0x8180, 1, 1).Question(q.Name, 16).Pointer(12)
                    .Record(16, RawDns.TextData("http://a/"u8.ToArray(), "b/"u8.ToArray())).ToArray(),
            }
            : new DnsServerReply { Truncated = true };
        Assert.Equal(["http://a/b/"], First.ResolveText("boot.example"));
    }

    [Fact]
    public void PointerLoopInAnAnswerFailsTheLookup()
    {
        m_first.Script = q => new DnsServerReply
        {
            Raw = id =>
            {
                var raw = RawDns.Header(id, 0x8180, 1, 1).Question(q.Name, 1);
                // Position is read before the pointer is written, so the pointer leads to itself.
                return raw.Pointer(raw.Position).Record(1, 1, 2, 3, 4).ToArray();
            },
        };
        var e = Assert.Throws<IOException>(() => FirstOverTcp().ResolveIPV4("loop.example"));
        Assert.Equal("DNS Resolve failed:Domain name could not be parsed. Invalid message?", e.Message);
    }

    [Fact]
    public void NameErrorIsAnAnswerWithoutRecords()
    {
        // A missing name is a valid answer with nothing in it, so the error is "no Result" and not
        // "failed:" with a code.
        m_first.Script = _ => new DnsServerReply { Code = ReturnCode.NxDomain };
        Assert.Equal("DNS Resolve no Result", Assert.Throws<IOException>(() => First.ResolveIPV4("none.example")).Message);
    }

    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:8018/")]
    [InlineData("::1", "http://[::1]:8018/")]
    public void ResolveServerOfAnAddressAsksNobody(string host, string url)
    {
        // A literal address becomes the base URL directly, with port 8018 and, for IPv6, brackets.
        // The client passed in sends nothing.
        Assert.Equal(url, DnsClient.ResolveServer(host, First));
        Assert.Empty(m_first.Queries);
    }

    [Theory]
    [InlineData(new[] { "v=spf1 -all", "ftp://files.example/", "files.example/x" }, "http://boot.example:8018/")]
    [InlineData(new[] { "not a url", "https://cdn.example/game/", "http://second.example/" }, "https://cdn.example/game/")]
    // A text that would break or colour a log line is no base, however well it parses.
    [InlineData(new[] { "http://evil.example/\n[Error] forged line", "http://ok.example/" }, "http://ok.example/")]
    [InlineData(new[] { "http://evil.example/\r", "http://evil.example/\u001b[31m", "http://evil.example/\u2028x", "\thttp://evil.example/" }, "http://boot.example:8018/")]
    public void ResolveServerTakesTheFirstWebAddress(string[] records, string url)
    {
        // The records are tried in order and the first clean http or https address wins. In the
        // second case "not a url" is skipped and the https text is taken before the later http
        // one. When none fits, as in the first case, the host itself is used with port 8018.
        m_first.Script = q =>
        {
            var reply = new DnsServerReply();
            foreach (var r in records)
                reply.AddText(q.Name, r);
            return reply;
        };
        Assert.Equal(url, DnsClient.ResolveServer("boot.example", First));
        Assert.Equal(RecordType.Text, Assert.Single(m_first.Queries).Type);
    }

    [Fact]
    public void ResolveServerWithoutTextRecordsFails()
    {
        // The reply to the text question holds only an address record. The fall-back to the host
        // on port 8018 needs at least one text record, so this fails instead.
        m_first.Script = q => new DnsServerReply().Add(RecordType.A, q.Name, Ip("10.0.0.1"));
        Assert.Equal("DNS Resolve no Result", Assert.Throws<IOException>(() => DnsClient.ResolveServer("boot.example", First)).Message);
    }

    [Fact]
    public void RealIpKeyAndTimeComeFromTheSecondRecord()
    {
        // The 16 bytes of the AAAA address carry three little-endian numbers: the key in bytes 0
        // to 7, the time in 8 to 11 and notused in 12 to 15.
        var layout = new byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(layout, 0x1122334455667788);
        BinaryPrimitives.WriteUInt32LittleEndian(layout.AsSpan(8), 1_700_000_000);
        BinaryPrimitives.WriteUInt32LittleEndian(layout.AsSpan(12), 42);
        m_first.Script = q => new DnsServerReply().Add(RecordType.A, q.Name, Ip("203.0.113.7")).Add(RecordType.Aaaa, q.Name, new IPAddress(layout));
        var info = DnsClient.ResolveRealIP(m_first.Endpoint, "me.example");
        Assert.Equal(Ip("203.0.113.7"), info.ipaddr);
        Assert.Equal(0x1122334455667788UL, info.addrkey);
        Assert.Equal(1_700_000_000u, info.time);
        Assert.Equal(42u, info.notused);
    }

    [Fact]
    public void RealIpFailures()
    {
        // With one record there is nothing to read the key from.
        m_first.Script = q => new DnsServerReply().Add(RecordType.A, q.Name, Ip("203.0.113.7"));
        Assert.Equal("Resolve RealIP failed:", Assert.Throws<IOException>(() => DnsClient.ResolveRealIP(m_first.Endpoint, "me.example")).Message);
        // Two records, but the second is an A record, whose 4 bytes cannot hold the 16-byte
        // layout. This gives a different message from the missing record.
        m_first.Script = q => new DnsServerReply().Add(RecordType.A, q.Name, Ip("203.0.113.7")).Add(RecordType.A, q.Name, Ip("203.0.113.8"));
        Assert.Equal("RealIP error", Assert.Throws<IOException>(() => DnsClient.ResolveRealIP(m_first.Endpoint, "me.example")).Message);
    }

    [Theory]
    [InlineData("127.0.0.1:5353,127.0.0.1", 2, 53)]
    [InlineData("127.0.0.1,[::1]:5300", 2, 5300)]
    [InlineData("::1", 1, 53)]
    public void ResolverListSetsOnePort(string text, int count, int port)
    {
        Assert.Equal(count, DnsSettings.Parse(text, out var p).Count);
        Assert.Equal(port, p);
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1:x")]
    [InlineData("[::1")]
    public void BadResolverListIsRefusedAndKeepsTheOld(string text)
    {
        // Resolvers is static. The setter must refuse a bad list before it stores anything, or the
        // broken value would reach later lookups in the process.
        var before = DnsSettings.Resolvers;
        Assert.Throws<FormatException>(() => DnsSettings.Resolvers = text);
        Assert.Equal(before, DnsSettings.Resolvers);
    }

    [Fact]
    public async Task IndependentServerIsUnderstood()
    {
        // The port number is noted first, then both servers are closed, because the independent
        // server has to bind the same port.
        var port = m_first.Port;
        m_first.Dispose();
        m_second.Dispose();
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        var server = new ArDns.DnsServer(new ArDns.UdpServerTransport(endpoint, 2000), new ArDns.TcpServerTransport(endpoint, 2000, 10));
        server.QueryReceived += (_, e) =>
        {
            var query = (ArDns.DnsMessage)e.Query;
            var response = query.CreateResponseInstance();
            var name = query.Questions[0].Name;
            // The two strings of this record must come back joined as one text.
            response.AnswerRecords.Add(new ArDns.TxtRecord(name, 60, ["http://", "files.example:8018/"]));
            // This record belongs to another name, "other.boot.example". ResolveText still returns
            // its text, as the expected list shows.
            response.AnswerRecords.Add(new ArDns.TxtRecord(ArDomainName.Parse("other." + name), 60, "second"));
            response.ReturnCode = ArDns.ReturnCode.NoError;
            e.Response = response;
            return Task.CompletedTask;
        };
        server.Start();
        try
        {
            // The lookup blocks its thread, so it runs on the pool while the test awaits it.
            var texts = await Task.Run(() => new DnsClient("127.0.0.1:" + port).ResolveText("boot.example"));
            Assert.Equal(["http://files.example:8018/", "second"], texts);
        }
        finally
        {
            // Runs after a failed check too, so that the port is given back.
            server.Stop();
        }
    }
}
