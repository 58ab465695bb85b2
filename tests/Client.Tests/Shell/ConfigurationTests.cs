/*
 * Checks how configuration text and file-list rows become client settings.
 * Configer.ParseConfigFile puts key and value lines into the static mConfigData, and BootMain
 * reads that store to give a file-server address, a server list and a module name, while
 * LoadResList turns rows into the download list. Both classes keep static state, so the
 * constructor and Dispose clear it around each test. The tests feed literal text and rows straight
 * to the parsers; the module-name test also starts a download job, which it stops at once.
 */
using Engine;

namespace Client.Tests.Shell;

/// <summary>The configuration store, the server list, the file-server address and the download list.</summary>
public sealed class ConfigurationTests : ShellTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and removes
    /// what earlier tests left in the statics.
    /// </summary>
    public ConfigurationTests()
    {
        Configer.mConfigData.Clear();
        BootMain.ResetForTests();
    }

    public override void Dispose()
    {
        Configer.mConfigData.Clear();
        BootMain.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void ConfigurationLinesAreKeyAndValueSplitAtTheFirstEqualsSign()
    {
        // "A = 1" is trimmed to A and 1; the blank line, the empty key and the line without a sign
        // add nothing. Url keeps its second equals sign because the split is at the first. The
        // lone \r ends a line too, so "A=2" is read on its own and replaces the 1.
        Configer.ParseConfigFile("A = 1\r\n\r\n=ignored\nno equals here\n Url = http://x/?a=b \rA=2\n");
        Assert.Equal(new Dictionary<string, string> { ["A"] = "2", ["Url"] = "http://x/?a=b" }, Configer.mConfigData);

        // A second parse merges into the store instead of replacing it: A still reads 2
        // afterwards.
        Configer.ParseConfigFile("B=3");
        Assert.Equal("2", Configer.GetString("A", null));
        Assert.Equal(3, Configer.GetInt("B", 0));
        Assert.Equal(7, Configer.GetInt("missing", 7));
        Assert.Null(Configer.GetString("missing", null));
    }

    [Fact]
    public void NumbersReadTheSameInEveryCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the dot as a group separator, so a parse bound to the current culture would
        // read "1.5" as 15.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Configer.ParseConfigFile("Rate=1.5\nBad=abc");
            Assert.Equal(1.5f, Configer.GetFloat("Rate", 0));
            // A malformed number throws, unlike a missing key, which gives the caller's default.
            Assert.Throws<FormatException>(() => Configer.GetInt("Bad", 0));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A bare host gains the scheme, port 8018 and the closing slash; a host with a port keeps its
    /// port; a full URL passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("files.example", "http://files.example:8018/")]
    [InlineData("10.0.0.2:9000", "http://10.0.0.2:9000/")]
    [InlineData("https://cdn.example/fs/", "https://cdn.example/fs/")]
    public void TheFileServerKeyBecomesABaseUrl(string value, string expected)
    {
        // A different base is set first, so the result shows that the configured key wins over it.
        BootMain.mFileServer = "http://dns-base/";
        Configer.ParseConfigFile("FileServer=" + value);
        Assert.Equal(expected, BootMain.GetFileServer());
    }

    [Fact]
    public void WithoutAFileServerKeyTheDnsBaseIsUsedUnchanged()
    {
        BootMain.mFileServer = "http://127.0.0.1:8018/";
        Assert.Equal("http://127.0.0.1:8018/", BootMain.GetFileServer());
        Assert.Equal("ClientStateNew.il2vm", BootMain.GetMainDllName());
        Assert.Equal("Android_", BootMain.GetFSPath());
    }

    [Fact]
    public void TheServerListRotatesThroughItsEntries()
    {
        BootMain.LoadConfig("ServerList= a.example:7001 , 10.0.0.2:7002,127.0.0.1:7003");
        // Four picks from three entries, so the last one shows the wrap back to the first. ToArray
        // runs the lazy query once, in order, which matters because each SelectServer call moves
        // the index on.
        var picked = Enumerable.Range(0, 4).Select(_ => BootMain.SelectServer()).Select(s => (s.ipaddr, s.port)).ToArray();
        Assert.Equal([("a.example", 7001), ("10.0.0.2", 7002), ("127.0.0.1", 7003), ("a.example", 7001)], picked);

        // A shorter list from a later configuration starts again from its first server.
        BootMain.mServerIndex = 2;
        BootMain.LoadConfig("ServerList=b.example:1");
        Assert.Equal("b.example", BootMain.SelectServer().ipaddr);
    }

    /// <summary>
    /// The entry is split at colons: "h:80 :x" gives "h", "80 " and "x", and the second piece is
    /// trimmed before it is parsed. 65535 is the highest port accepted, and a closing colon merely
    /// adds an empty third piece.
    /// </summary>
    [Theory]
    [InlineData("ServerList=h: 80", "h", 80)]           // blanks around the port
    [InlineData("ServerList=h:80 :x", "h", 80)]         // pieces after the port are not read
    [InlineData("ServerList=h:65535:", "h", 65535)]
    public void AServerEntryIsHostColonPort_ThePortTheSecondPiece(string config, string host, int port)
    {
        BootMain.LoadConfig(config);
        var server = Assert.Single(BootMain.mServers!);
        Assert.Equal((host, port), (server.ipaddr, server.port));
    }

    /// <summary>
    /// A port must be plain digits from 1 to 65535, so 0, 65536, a sign or an inner blank fails.
    /// "::1:80" fails because its first piece, the host, is empty. One bad entry fails the whole
    /// list, as the empty one between a:1 and b:2 shows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ServerList=host")]
    [InlineData("ServerList=host:")]
    [InlineData("ServerList=host:port")]
    [InlineData("ServerList=host:0")]
    [InlineData("ServerList=host:65536")]
    [InlineData("ServerList=host:-1")]
    [InlineData("ServerList=host:8 0")]
    [InlineData("ServerList=host:+80")]
    [InlineData("ServerList=:80")]
    [InlineData("ServerList=::1:80")]
    [InlineData("ServerList=[::1]80")]
    [InlineData("ServerList=[::1]:7002")]  // the list has no form for an IPv6 address
    [InlineData("ServerList=a:1,,b:2")]
    public void AMissingOrMalformedServerListFailsTheAttempt(string config)
    {
        BootMain.LoadConfig("ServerList=keep:1");
        var before = BootMain.mServers;
        // Parsing merges, so without this the empty case would still find keep:1 in the store and
        // would not throw.
        Configer.mConfigData.Clear();
        Assert.Throws<FormatException>(() => BootMain.LoadConfig(config));
        // The same list object must remain: a new list may take its place only once every entry
        // has parsed.
        Assert.Same(before, BootMain.mServers);
    }

    [Fact]
    public void FileListRowsBecomeTheDownloadList()
    {
        BootMain.mFileServer = "http://fs/";
        // Columns are path, size and MD5, and further ones are ignored. A row with fewer than
        // three is skipped without an error.
        BootMain.LoadResList([
            ["res/ui/main.assetbundle", "1200", "0123456789ABCDEF0123456789ABCDEF"],
            ["short", "1"],
            ["ClientStateNew.il2vm", "99", "FEDCBA9876543210FEDCBA9876543210", "extra"],
        ]);
        var list = BootMain.mDownloadInfoList!;
        // The name is the last segment of the path, while the URL is built from the MD5.
        Assert.Equal(["main.assetbundle", "ClientStateNew.il2vm"], list.Select(i => i.mName));
        Assert.Equal("http://fs/0123456789ABCDEF0123456789ABCDEF", list[0].mUrl);
        Assert.Equal(1200, list[0].mSize);
        Assert.Equal(7, PlayerErrorCollector.status);
        Assert.Same(list[1], BootMain.GetDownloadFileInfo("ClientStateNew.il2vm"));
        Assert.Null(BootMain.GetDownloadFileInfo("nothing"));
        Assert.Contains("Res NOT FOUND:nothing", Logged(LogType.Log));

        // "00" is no valid MD5 either, yet the row throws instead of being skipped: the size is
        // parsed before the MD5 can refuse the row.
        Assert.Throws<FormatException>(() => BootMain.LoadResList([["a", "big", "00"]]));
    }

    [Fact]
    public void RowsWithoutAWellFormedMd5AreRefused_EachNamedInTheLogUpToTen()
    {
        BootMain.mFileServer = "http://fs/";
        // Empty, 31 digits, 33 digits, a path, and 32 characters ending in a non-hex "g". The MD5
        // becomes part of the URL, so a path in its place would change what is requested.
        string[] bad = ["", "0123456789ABCDEF0123456789ABCDE", "0123456789ABCDEF0123456789ABCDEF0", "../../../../etc/passwd/0123456789", "0123456789abcdef0123456789abcdeg"];
        var rows = bad.Select((md5, i) => new[] { $"bad{i}.bin", "10", md5 }).ToList();
        rows.Add(["good.bin", "10", "0123456789abcdef0123456789abcdef"]);
        rows.AddRange(Enumerable.Range(0, 10).Select(i => new[] { $"more{i}.bin", "10", "" }));
        BootMain.LoadResList(rows);

        Assert.Equal(["good.bin"], BootMain.mDownloadInfoList!.Select(i => i.mName));
        Assert.Equal("http://fs/0123456789abcdef0123456789abcdef", BootMain.mDownloadInfoList![0].mUrl);
        var refused = Errors.Where(e => e.StartsWith("资源列表行的MD5无效:", StringComparison.Ordinal)).ToArray();
        // 5 bad rows plus 10 more make 15 refusals: ten are named and the closing line counts them
        // all.
        Assert.Equal(10, refused.Length);
        Assert.StartsWith("资源列表行的MD5无效:bad0.bin", refused[0]);
        Assert.Contains("资源列表中MD5无效的行共15行", Errors);
    }

    [Theory]
    [InlineData("ClientStateNew.il2vm", true)]
    [InlineData("../evil.il2vm", false)]
    [InlineData("dir/module.il2vm", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\nb", false)]
    [InlineData("prefs.json", false)]
    public void OnlyAPlainModuleNameBecomesAPath(string name, bool plain)
    {
        Configer.mConfigData["ClientDll"] = name;
        // The list holds an entry for every name tried, so a refusal comes from the name check and
        // not from a failed look-up.
        BootMain.mDownloadInfoList = [new QvDownloadFileInfo { mName = name, mMd5 = new string('A', 32), mSize = 10, mUrl = "http://127.0.0.1:9/none" }];
        BootMain.DownloadMainDll();
        if (!plain)
        {
            Assert.Null(BootMain.mDownloadFile);
            Assert.StartsWith("主DLL名称无效:", PlayerErrorCollector.last_exception);
            return;
        }
        var job = BootMain.mDownloadFile!;
        Assert.Equal(InData(name), Path.GetFullPath(job.mPath));
        // Stopping first spares the wait for repeated attempts at an address where no server was
        // started, and no job runs on into the next test.
        job.Stop();
        WaitDone(job);
    }
}
