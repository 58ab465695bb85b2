using System.Security.Cryptography;
using System.Text;
using DNS;
using Engine;
using LocalServers;
using ModuleTool;
using ModuleTool.Compiler;


namespace Client.Tests.Shell;

/// <summary>
/// The shell woken in a headless engine with a manual clock, against loopback DNS, file and game
/// servers, with a client logic compiled from tests/ScriptPrograms.
/// </summary>
public sealed class StartupSequenceTests : ShellTest, IAsyncLifetime
{
    /// <summary>
    /// Compiled on first use and shared by the tests of this class, which read the bytes without
    /// changing them; compiling for each test would repeat the same work.
    /// </summary>
    static readonly Lazy<byte[]> s_module = new(() =>
        ModuleFile.Write(ModuleCompiler.Compile(typeof(ScriptPrograms.Startup.Journal).Assembly.Location)));

    /// <summary>
    /// The file list names the module under code/, while its cached copy lies in the data folder
    /// under this bare name.
    /// </summary>
    const string ModuleName = "ClientStateNew.il2vm";
    readonly string m_resources = Directory.CreateTempSubdirectory("shell-res-").FullName;
    readonly DnsServer m_dns = new(System.Net.IPAddress.Loopback);
    readonly GameServer m_game = new();
    FileServer m_files = null!;
    /// <summary>
    /// Taken when the object is built, before InitializeAsync overwrites both settings;
    /// DisposeAsync writes them back.
    /// </summary>
    readonly string m_savedResolvers = DnsSettings.Resolvers;
    readonly string[] m_savedBootHosts = ShellSettings.BootHosts;

    public async Task InitializeAsync()
    {
        m_files = await FileServer.StartAsync();
        // A text query for a boot- name returns the file server's address. Other names, such as
        // other.invalid or no-such-host.test, get NxDomain, which tests use to make the first
        // stage fail.
        m_dns.Script = q => q.Type == RecordType.Text && q.Name.StartsWith("boot-")
            ? new DnsServerReply().AddText(q.Name, m_files.BaseUrl)
            : new DnsServerReply { Code = ReturnCode.NxDomain };
        DnsSettings.Resolvers = m_dns.Endpoint;
        ShellSettings.BootHosts = ["boot-a.test", "boot-b.test"];
        ResetShell();
        WriteResources();
    }

    public async Task DisposeAsync()
    {
        NetBase.Close();
        ResetShell();
        DnsSettings.Resolvers = m_savedResolvers;
        ShellSettings.BootHosts = m_savedBootHosts;
        await m_files.DisposeAsync();
        m_dns.Dispose();
        m_game.Dispose();
        try { Directory.Delete(m_resources, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Start-up keeps its progress in static members of several classes, so this runs both before
    /// and after a test. A class that gains such state needs a line here, or one test's attempt
    /// counts and pending steps reach the next.
    /// </summary>
    static void ResetShell()
    {
        BootMain.ResetForTests();
        PlayerErrorCollector.ResetForTests();
        Configer.mConfigData.Clear();
        ClientMain.MainObjectPool.Clear();
        ClientMain.GameStatePool.Clear();
        NetInterface.Beging = false;
        NetInterface.Reconnect = false;
        NetInterface.instance = null;
        QvGameDownloader.RemoveAll();
        QvResMgr.mObjects.Clear();
        QvResMgr.mGroupList.Clear();
        InitGame.ResetForTests();
        Application.builtInResourcesPath = "";
    }

    /// <summary>The built-in resources start-up needs: the localization table and the templates it puts up.</summary>
    void WriteResources()
    {
        // A row is a key followed by its texts. Wake sets Language to 2, which picks the third
        // field, counting the key: main_check_new reads Checking.
        File.WriteAllText(Path.Combine(m_resources, "laninpack.txt"),
            "main_check_new,检查,Checking,ตรวจ\nmain_net_err,错误,Network error,ผิด\n");
        File.WriteAllText(Path.Combine(m_resources, "UICamera.json"), """
            { "name": "UICamera", "tag": "MainCamera", "components": [ { "type": "Transform" }, { "type": "Camera" } ],
              "children": [ { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(m_resources, "LodingSystem.json"), """
            { "name": "LodingSystem", "components": [ { "type": "RectTransform" } ],
              "children": [ { "name": "LodingPart", "components": [ { "type": "RectTransform" } ],
                "children": [ { "name": "PressText", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] } ] } ] }
            """);
        File.WriteAllText(Path.Combine(m_resources, "TZ_LoadingBGfish.json"), """
            { "name": "TZ_LoadingBGfish", "components": [ { "type": "RectTransform" } ] }
            """);
        Application.builtInResourcesPath = m_resources;
    }

    static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    static byte[] FileList(params (string Path, int Size, string Md5)[] rows) =>
        FileListWriter.Write(rows.Select(r => (r.Path, r.Size, Convert.FromHexString(r.Md5))));

    /// <summary>Serves the configuration, the file list with the module, and the module.</summary>
    void Serve(byte[]? module = null, bool withConfig = true, string extra = "")
    {
        module ??= s_module.Value;
        var md5 = Md5(module);
        // Without the configuration the request for it ends in 404. Passing false does not
        // withdraw one served earlier.
        if (withConfig) m_files.PutDeflated("config/Android_fish", $"ServerList=127.0.0.1:{m_game.Port}\r\nGreeting = hello\r\n" + extra);
        m_files.PutDeflated("list/Android_fish", FileList(("code/" + ModuleName, module.Length, md5)));
        // Contents are served under their MD5, not their name, because the client builds the
        // download address from the hash in the list.
        m_files.Files[md5] = module;
    }

    InitGame Wake(bool review = false)
    {
        Preferences.SetInt("Language", 2);
        var loader = new GameObject(QvResMgr.LocoalResList).AddComponent<QvResLoader>();
        foreach (var name in new[] { "UICamera", "LodingSystem", "TZ_LoadingBGfish" })
            loader.prefabs.Add(Engine.Resources.Load<GameObject>(name)!);
        var main = new GameObject("Main");
        // AddComponent on an active object would wake InitGame at once, before its fields are set.
        // The object stays inactive until they are, and SetActive(true) then starts the sequence.
        main.SetActive(false);
        var init = main.AddComponent<InitGame>();
        init.RootName = "fish";
        init.localServer = false;
        // One day since publishing falls into the review period, 30 days do not; both are counted
        // back from the test's clock.
        init.PublishTime = (review ? Clock.Now.AddDays(-1) : Clock.Now.AddDays(-30)).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        main.SetActive(true);
        return init;
    }

    // Asked only once the module is in: before that the name would find the test process's own copy of the type.
    static string Journal => vm_environment.GetModule("ScriptPrograms") is null ? "" : vm_environment.Invoke("ScriptPrograms.Startup.Journal", "Log") as string ?? "";

    /// <summary>Frames of a tenth of a second until the condition holds (20 s of real time at most).</summary>
    void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still waiting for " + what + "; log: " + string.Join(" | ", Logged(LogType.Log).Concat(Errors)));
            // The engine's clock moves 0.1 s per round while the real pause is 2 ms, so waits
            // measured on it go by quickly; the 20 s limit above is real time.
            Clock.Advance(0.1);
            EngineLoop.Step(0.1f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void FromWakingToALiveConnection()
    {
        // The first attempt finds no configuration: the next one asks the next boot host.
        Serve(withConfig: false);
        var init = Wake();
        Assert.Equal(InitGame.INIT_OBJECT_NAME, init.gameObject.name);
        Assert.NotNull(ClientMain.GetGameObject("UICamera"));
        Assert.NotNull(ClientMain.GetGameObject("Canvas"));
        Assert.Equal("Checking", BootMain.hintText!.text);

        // The configuration is served after this failure is seen, so the first attempt cannot find
        // it by chance. It stops at status 2, the configuration stage.
        Until(() => BootMain.fail_at2 == 0 && PlayerErrorCollector.try_count == 1 && BootMain.mUpdate is not null, "the first attempt to fail");
        Assert.Equal(2, PlayerErrorCollector.status);
        Serve();
        Until(() => Journal.Contains("states;"), "the module to load");

        Assert.Equal(2, PlayerErrorCollector.try_count);
        Assert.Equal(1, BootMain.fail_at2);
        Assert.Equal("Network error", BootMain.hintText!.text);
        // The second attempt moves on to the next boot host. DNS names may end in a dot, and
        // repeated queries for one host count once.
        Assert.Equal(["boot-a.test", "boot-b.test"], m_dns.Queries.Select(q => q.Name.TrimEnd('.')).Distinct());
        Assert.Equal(9, PlayerErrorCollector.status);
        Assert.True(Preferences.HasKey("last_ok"));
        Assert.Equal("hello", Configer.GetString("Greeting", null));
        Assert.Equal("DllEcho;Init;states;", Journal);
        var order = new[] { "解析DNS:boot-b.test", "下载配置:" + m_files.BaseUrl + "config/Android_fish", "加载配置",
            "下载资源列表:" + m_files.BaseUrl + "list/Android_fish", "下载主DLL:" + ModuleName + "->" + m_files.BaseUrl + Md5(s_module.Value) };
        var lines = Logged(LogType.Log).ToList();
        // Takes the last occurrence, as the failed attempt may have logged some of the same steps
        // earlier. A missing line gives -1, which could still pass the order check, so it is
        // tested first.
        var at = order.Select(line => lines.LastIndexOf(line)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, "missing a start-up step: " + string.Join(" | ", lines)));
        Assert.Equal(at.OrderBy(i => i), at);

        // The client logic hands over its main resource group; its progress reaches the script.
        var pack = new byte[50_000];
        m_files.Files[Md5(pack)] = pack;
        var row = new QvDownloadFileInfo { mName = "main.assetbundle", mSize = pack.Length, mMd5 = Md5(pack), mUrl = m_files.BaseUrl + Md5(pack) };
        BootMain.mMainResGroup = QvGameDownloader.AddDownloadGroup(1, [row]);
        // Stands for the hand-over done by the client logic: the group must be set before the step
        // that works on it runs.
        BootMain.mUpdate = BootMain.DownloadMainResUpdate;
        Until(() => NetInterface.Beging && BootMain.mUpdate is null, "the game connection");
        Assert.Contains("progress:", Journal);
        Assert.EndsWith("OnResDownLoadOver;", Journal);
        Assert.Null(BootMain.mMainResGroup);
    }

    [Fact]
    public void ACachedModuleWithTheListedMd5LoadsWithoutADownload()
    {
        Serve();
        var md5 = Md5(s_module.Value);
        // The module is gone from the server, so a download would log a 404; the cached file alone
        // can satisfy the list.
        m_files.Files.TryRemove(md5, out _);
        File.WriteAllBytes(InData(ModuleName), s_module.Value);
        Wake();
        Until(() => Journal.Contains("states;"), "the cached module to load");
        Assert.DoesNotContain(Errors, e => e.Contains("404"));
    }

    [Fact]
    public void ACachedModuleOfAnotherMd5IsDownloadedAgain()
    {
        Serve();
        // These three bytes have another MD5 than the list gives, so the cached file must be
        // replaced and end up equal to the served module.
        File.WriteAllBytes(InData(ModuleName), [1, 2, 3]);
        Wake();
        Until(() => Journal.Contains("states;"), "the module to load");
        Assert.Equal(s_module.Value, File.ReadAllBytes(InData(ModuleName)));
    }

    [Fact]
    public void AModuleThatDoesNotEchoStartsANewAttempt()
    {
        Serve(extra: "Echo=0");
        Wake();
        Until(() => Errors.Contains("加载主DLL失败"), "the refused module");
        var tries = PlayerErrorCollector.try_count;
        // The echo check precedes Init, so a module that does not answer it is dropped before its
        // Init runs.
        Assert.DoesNotContain("Init;", Journal);
        // The configuration store keeps keys a later text does not name: say it again.
        Serve(extra: "Echo=1");
        Until(() => Journal.Contains("states;"), "the next attempt to load it");
        Assert.True(PlayerErrorCollector.try_count > tries);
    }

    [Fact]
    public void InTheReviewPeriodStartUpEndsWithTheReviewEntry()
    {
        Serve();
        Wake(review: true);
        Assert.True(InitGame.IsInLookup);
        Assert.NotNull(GameObject.Find("TZLoginSystem"));
        Assert.Null(BootMain.hintText);
        Until(() => Journal.Contains("states;"), "the module to load");
        // An empty group has nothing to fetch, so the resource step can finish and hand over; in
        // review this ends in OnNetWorkOver.
        BootMain.mMainResGroup = QvGameDownloader.AddDownloadGroup(2, []);
        BootMain.mUpdate = BootMain.DownloadMainResUpdate;
        Until(() => Journal.EndsWith("OnNetWorkOver;"), "the review entry");
    }

    [Fact]
    public void PauseResumeQuitAndEscapeReachTheClientLogicOnceItIsLoaded()
    {
        Serve();
        Wake();
        Until(() => Journal.Contains("states;"), "the module to load");

        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        // Escape stays down for two frames and is released before the third. The journal must show
        // two QuitGame entries between the pause pair and the final quit.
        Input.FeedKey(KeyCode.Escape, true);
        Frame();
        Frame();
        Input.FeedKey(KeyCode.Escape, false);
        Frame();
        EngineLoop.Shutdown();

        Assert.EndsWith("states;pause:1;pause:0;QuitGame;QuitGame;quit;", Journal);
        Assert.Contains("清除", Logged(LogType.Log));
        // ShellTest clears this flag before the test, so finding it set shows that the shutdown
        // reached the downloader.
        Assert.True(HttpDownloader.mCleanup);
    }

    [Fact]
    public void PausingBeforeTheModuleIsLoadedCallsNothing()
    {
        // This host gets NxDomain, so the module cannot arrive and the pause calls find no client
        // logic to pass on to.
        BootMain.mHostList = ["other.invalid"];
        Wake();
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        Frame();
        Assert.DoesNotContain(Errors, e => e.Contains("OnApplicationPause"));
    }

    [Fact]
    public async Task TheErrorReportReachesTheReportServerWithItsMembersInOrder()
    {
        var sink = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        sink.Start();
        try
        {
            // No start-up running: its thread would move the status on while the report is built.
            var host = RoutineHost.Create();
            host.RootName = "fish";
            DelayRun.AttachDelayRun(host.gameObject);
            PlayerErrorCollector.host = "127.0.0.1";
            PlayerErrorCollector.port = ((System.Net.IPEndPoint)sink.LocalEndpoint).Port;
            PlayerErrorCollector.try_count = 3;
            PlayerErrorCollector.last_exception = "boom";
            PlayerErrorCollector.status = 2;
            var sent = new TaskCompletionSource<bool>();
            PlayerErrorCollector.Sent += ok => sent.TrySetResult(ok);
            PlayerErrorCollector.CollectData();
            PlayerErrorCollector.CollectData();
            // Accepting and reading block, so they run on a task while the test thread goes on
            // stepping frames in Until.
            var received = Task.Run(() =>
            {
                using var client = sink.AcceptTcpClient();
                using var inflate = new System.IO.Compression.DeflateStream(client.GetStream(), System.IO.Compression.CompressionMode.Decompress);
                using var reader = new StreamReader(inflate, Encoding.UTF8);
                return reader.ReadToEnd();
            });
            Until(() => received.IsCompleted, "the report");
            Assert.True(await sent.Task.WaitAsync(TimeSpan.FromSeconds(10)));

            var report = (LJsonObject)LJson.Parse(await received)!;
            Assert.Equal(["code", "pack", "status", "plat", "OS", "machine", "build", "install", "last_ok", "try_count", "exception", "startup"], report.GetNames());
            Assert.Equal("fish", report.GetString("pack"));
            Assert.Equal(2, report.GetInt("status"));
            Assert.Equal(3, report.GetInt("try_count"));
            Assert.Equal("boom", report.GetString("exception"));
            Assert.Null(report.GetValue("OS"));
            Assert.Matches("^[0-9A-F]{32}$", report.GetString("machine"));
            Assert.Matches("^[0-9A-F]{8}$", report.GetString("code"));
            Assert.True(PlayerErrorCollector.uploaded);
        }
        finally
        {
            sink.Stop();
        }
    }

    [Fact]
    public async Task AFailedSendLetsALaterRequestSendAgainAfterAPause()
    {
        DelayRun.AttachDelayRun(RoutineHost.Create().gameObject);
        PlayerErrorCollector.host = "127.0.0.1";
        PlayerErrorCollector.port = 1;
        // Long enough that the request right after the failure falls inside it on a busy machine.
        PlayerErrorCollector.RetryPause = TimeSpan.FromSeconds(2);
        try
        {
            var outcome = new TaskCompletionSource<bool>();
            PlayerErrorCollector.Sent += ok => outcome.TrySetResult(ok);
            PlayerErrorCollector.CollectData();
            Until(() => outcome.Task.IsCompleted, "the failed send");
            Assert.False(await outcome.Task);
            Assert.False(PlayerErrorCollector.uploaded);

            PlayerErrorCollector.CollectData();
            Assert.False(PlayerErrorCollector.uploaded);
            Thread.Sleep(2200);
            PlayerErrorCollector.CollectData();
            Assert.True(PlayerErrorCollector.uploaded);
        }
        finally
        {
            PlayerErrorCollector.RetryPause = TimeSpan.FromSeconds(30);
        }
    }

    [Theory]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("127.0.0.1", -1)]
    [InlineData("", 9696)]
    [InlineData(null, 9696)]
    public void ASendToABadHostOrPortOnlyClearsUploaded(string? host, int port)
    {
        // The send's own body, as its pool thread runs it: a throw there would end the process.
        PlayerErrorCollector.host = host!;
        PlayerErrorCollector.port = port;
        PlayerErrorCollector.uploaded = true;
        PlayerErrorCollector.RunClient([1, 2, 3]);
        Assert.False(PlayerErrorCollector.uploaded);
    }

    [Theory]
    [InlineData(10_000, false)]
    [InlineData(10_001, true)]
    public void AnAttemptMoreThanTenSecondsAfterStartUpAsksForTheReport(int elapsed, bool asks)
    {
        // The tick count may wrap, so the subtraction is unchecked. The limit is exclusive: 10,000
        // ms elapsed asks for nothing, 10,001 ms asks for the report.
        BootMain.startupTick = unchecked(Clock.TickCount - elapsed);
        BootMain.mHostList = ["no-such-host.test"];
        // Called directly, the attempt fails on the unknown host before returning, so the flag can
        // be read at once.
        BootMain.DownloadConfigThread();
        Assert.Equal(asks, PlayerErrorCollector.uploaded);
    }

    /// <summary>
    /// The rows go from the earliest stage to later ones. Port 70000 is above the highest port,
    /// 65535, and is refused with the address in the message; HttpPath=missing passes the
    /// configuration stage but makes the request for the file list end in 404 at status 5.
    /// </summary>
    public static TheoryData<string, string?, byte, string> Failures => new()
    {
        // boot host, configuration text, the status where it stops, and what the failure says
        { "other.invalid", null, 1, "" },
        { "boot-a.test", null, 2, "404" },
        { "boot-a.test", "NoServers=1", 3, "ServerList" },
        { "boot-a.test", "ServerList=127.0.0.1:70000", 3, "127.0.0.1:70000" },
        { "boot-a.test", "ServerList=127.0.0.1:7000\nHttpPath=missing", 5, "404" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedAttemptKeepsTheStageItStoppedAtAndItsReason(string host, string? config, byte status, string reason)
    {
        RoutineHost.Create().RootName = "fish";
        if (config is not null) m_files.PutDeflated("config/Android_fish", config);
        BootMain.mHostList = [host];
        BootMain.DownloadConfigThread();
        Assert.Equal(status, PlayerErrorCollector.status);
        Assert.Contains(reason, PlayerErrorCollector.last_exception);
        Assert.Contains(PlayerErrorCollector.last_exception, Errors);
        // The attempt does not handle its own failure: it leaves DownloadConfigFailed in mUpdate
        // for a later BootMain.Update to run.
        Assert.Equal(BootMain.DownloadConfigFailed, BootMain.mUpdate);
    }

    [Fact]
    public void AListWithoutTheModuleIsAFailedAttempt()
    {
        RoutineHost.Create().RootName = "fish";
        m_files.PutDeflated("config/Android_fish", "ServerList=127.0.0.1:7000");
        m_files.PutDeflated("list/Android_fish", FileList(("other.bin", 3, Md5([1, 2, 3]))));
        BootMain.mHostList = ["boot-a.test"];
        BootMain.DownloadConfigThread();
        Assert.Equal(7, PlayerErrorCollector.status);
        Assert.Equal(BootMain.DownloadMainDll, BootMain.mUpdate);
        BootMain.Update();
        Assert.Equal("资源列表中没有主DLL:" + ModuleName, PlayerErrorCollector.last_exception);
        Assert.Contains(PlayerErrorCollector.last_exception, Errors);
        // A new attempt after the pause, not a download.
        Assert.NotNull(BootMain.mUpdate);
        Assert.NotEqual(BootMain.DownloadMainDllUpdate, BootMain.mUpdate);
    }
}
