using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The start-up sequence: a machine of per-frame steps, each replacing itself, from waking to a
/// live game connection. The network-bound part of each configuration attempt (DNS, the
/// configuration text, the file list) runs on a thread of its own, which hands its result to
/// the main thread by setting the next step.
/// </summary>
public static class BootMain
{
    /// <summary>
    /// Must not be empty: SelectHost takes a remainder by its length.
    /// </summary>
    public static string[] mHostList = ShellSettings.BootHosts;
    public static uint mTimeDiff;
    public static ulong mAddrKey;
    public static string? mRealIP;
    public static HttpDownloadFile? mDownloadFile;
    public static HostAddress[]? mServers;
    /// <summary>
    /// Index of the server SelectServer hands out next, not of the one in use.
    /// </summary>
    public static int mServerIndex;
    public static QvGameDownloadGroup? mMainResGroup;
    /// <summary>
    /// A point in time on the realtimeSinceStartup clock, not a duration.
    /// </summary>
    public static float mDownloadTimeout;
    public static QvDownloadFileInfo[]? mDownloadInfoList;
    /// <summary>
    /// Starts as the address found by DNS; GetFileServer replaces it with the normalised configured
    /// one.
    /// </summary>
    public static string? mFileServer;
    public static Text? hintText;
    public static int startupTick = Time.Clock.TickCount;
    /// <summary>
    /// Counts attempts that began with the status still at 2, meaning the one before stopped while
    /// fetching the configuration text. Each count moves SelectHost to the next host.
    /// </summary>
    public static int fail_at2;
    public static int fail_at4;

    static Action? s_update;

    /// <summary>The current step. The start-up thread's write is a release, the frame's read an acquire.</summary>
    public static Action? mUpdate
    {
        get => Volatile.Read(ref s_update);
        set => Volatile.Write(ref s_update, value);
    }

    /// <summary>Module download time-out, counted from the last bytes that arrived.</summary>
    internal const float DownloadStallSeconds = 20f;

    // Failed attempts back off, doubling from the first pause up to the last, until one succeeds.
    internal const float FirstRetryPause = 0.5f;
    internal const float LastRetryPause = 10f;
    /// <summary>
    /// Zero means no failure since the last success, so the next pause is the first one.
    /// </summary>
    static float s_retryPause;
    static float s_retryAt;
    static int s_lastDoneSize;

    /// <summary>
    /// Needs InitGame.mInitGameHost to be set. The configuration attempt starts before any screen
    /// exists, which works because its steps run later from Update and ChangeHint accepts a missing
    /// text.
    /// </summary>
    public static void Startup()
    {
        var host = InitGame.mInitGameHost!;
        ClientMain.AddGameObjectInClientMain(host, InitGame.INIT_OBJECT_NAME);
        DownloadConfig();
        DelayRun.AttachDelayRun(host);
        AudioManager.Init();

        var camera = QvResMgr.LoadGameObject(ClientMain.UIMainObject);
        if (camera != null)
        {
            ClientMain.AddGameObjectInClientMain(camera, ClientMain.UIMainObject);
            var canvas = camera.transform.Find(ClientMain.CanvesName);
            if (canvas != null) ClientMain.AddGameObjectInClientMain(canvas.gameObject, ClientMain.CanvesName);
        }
        else
        {
            Debug.LogError("The built-in template \"UICamera\" is missing");
        }

        var root = InitGame.mInstance == null ? "" : InitGame.mInstance.RootName;
        // In this mode another screen is shown and hintText is not set; the configuration attempt
        // started above goes on all the same.
        if (InitGame.IsInLookup)
        {
            var review = ClientMain.AttachUIToCanves("TZ_LoadingBG" + root);
            if (review != null) review.name = "TZLoginSystem";
            return;
        }

        var loading = LoadLoadingScreen();
        if (loading == null) return;
        var canvasTransform = ClientMain.GetCanves();
        // Keeping the world placement on reparenting alters the local values, so position and
        // scale are set afterwards.
        if (canvasTransform != null) loading.transform.SetParent(canvasTransform, true);
        loading.transform.localPosition = Vector3.zero;
        loading.transform.localScale = Vector3.one;
        loading.name = "LodingSystem";
        var press = loading.transform.Find("LodingPart/PressText");
        hintText = press == null ? null : press.GetComponent<Text>();
        ChangeHint(LocalLize.Text("main_check_new"));
    }

    /// <summary>The loading screen: from "baseui.assetbundle" in the data folder when it has one, else the built-in one.</summary>
    static GameObject? LoadLoadingScreen()
    {
        GameObject? loading = null;
        var packPath = Path.Combine(Application.persistentDataPath, "baseui.assetbundle");
        if (File.Exists(packPath))
        {
            var bundle = AssetBundle.LoadFromFile(packPath);
            if (bundle != null)
            {
                if (bundle.LoadAsset("LodingSystem") is GameObject template) loading = Engine.Object.Instantiate(template);
                // Passing false frees the bundle but keeps its loaded assets, which the new
                // instance still uses.
                bundle.Unload(false);
            }
        }
        if (loading == null)
        {
            loading = ClientMain.AttachUIToCanves("LodingSystem");
            Debug.LogError("loadingui " + (loading == null ? "null" : loading.ToString()));
        }
        return loading;
    }

    public static void Update() => mUpdate?.Invoke();

    /// <summary>
    /// The unsigned cast keeps the index in range even for a negative counter. With 3 hosts and
    /// fail_at2 at 4 the index is 1.
    /// </summary>
    public static string SelectHost() => mHostList[(int)((uint)fail_at2 % (uint)mHostList.Length)];

    /// <summary>
    /// Hands out the servers in turn: with two of them the index goes 0, 1, 0. Throws until
    /// LoadConfig has stored a list.
    /// </summary>
    public static HostAddress SelectServer()
    {
        var servers = mServers ?? throw new InvalidOperationException("没有游戏服务器");
        // A later configuration may bring a shorter list: start it from its first server.
        if (mServerIndex >= servers.Length) mServerIndex = 0;
        var server = servers[mServerIndex];
        mServerIndex = (mServerIndex + 1) % servers.Length;
        return server;
    }

    public static string? GetFileServer()
    {
        var v = Configer.GetString("FileServer", mFileServer);
        if (v is null) return null;
        if (!v.StartsWith("http", StringComparison.Ordinal))
        {
            if (!v.Contains(':')) v += ":8018";
            v = "http://" + v + "/";
        }
        mFileServer = v;
        return v;
    }

    public static string? GetDnsHost() => Configer.GetString("DnsHost", null);

    public static string GetFSPath() => Configer.GetString("HttpPath", null) ?? GetPlatName() + "_" + RootName;

    public static string GetPlatName() => "Android";

    public static string GetMainDllName() => Configer.GetString("ClientDll", null) ?? "ClientStateNew.il2vm";

    public static string? GetRealIP() => mRealIP;

    /// <summary>
    /// The sum wraps modulo 2^32, so a server clock behind the local one is expressed as a large
    /// mTimeDiff: 4294967295 means one second behind.
    /// </summary>
    public static uint GetServerTime() => unchecked(mTimeDiff + QvTool.UnixTimestamp());

    /// <summary>
    /// Gives null both before a list has arrived and for an unknown name; if names repeat, the
    /// first row wins.
    /// </summary>
    public static QvDownloadFileInfo? GetDownloadFileInfo(string name)
    {
        var list = mDownloadInfoList;
        if (list is null) return null;
        foreach (var info in list)
            if (info.mName == name) return info;
        Debug.Log("Res NOT FOUND:" + name);
        return null;
    }

    public static void ChangeHint(string text)
    {
        if (hintText != null) hintText.text = text;
    }

    static string RootName => InitGame.mInstance == null ? "" : InitGame.mInstance.RootName;

    // ---- Configuration attempt -------------------------------------------------------------

    static Thread? s_attempt;

    public static void DownloadConfig()
    {
        // Cleared before the thread starts; clearing it afterwards could wipe out the step the
        // thread has just set.
        mUpdate = null;
        s_attempt = new Thread(DownloadConfigThread) { IsBackground = true, Name = "start-up" };
        s_attempt.Start();
    }

    /// <summary>
    /// Runs off the main thread, so it touches no screen objects and reports through mUpdate.
    /// PlayerErrorCollector.status records the stage reached and stays there after a failure, for
    /// the next attempt to read.
    /// </summary>
    public static void DownloadConfigThread()
    {
        try
        {
            PlayerErrorCollector.try_count++;
            // Has to be read before the status is set to 1 below, while it still tells where the
            // last attempt stopped.
            if (PlayerErrorCollector.status == 2) fail_at2++;
            if (PlayerErrorCollector.status == 4) fail_at4++;
            // The wrapping subtraction stays right when the tick counter overflows. Data is
            // collected once more than 10 seconds have passed since startupTick.
            if (unchecked(Time.Clock.TickCount - startupTick) > 10000) PlayerErrorCollector.CollectData();

            var host = SelectHost();
            Debug.Log("解析DNS:" + host);
            PlayerErrorCollector.status = 1;
            var baseUrl = DNS.DnsClient.ResolveServer(host);
            // The default for GetFileServer when the configuration has no "FileServer" key.
            mFileServer = baseUrl;

            var url = baseUrl + "config/" + GetPlatName() + "_" + RootName;
            Debug.Log("下载配置:" + url);
            PlayerErrorCollector.status = 2;
            var text = DNS.DnsClient.DownloadConfig(url);

            Debug.Log("加载配置");
            PlayerErrorCollector.status = 3;
            LoadConfig(text);

            // Has to follow LoadConfig, because the "FileServer" and "HttpPath" keys come from the
            // text just parsed.
            url = GetFileServer() + "list/" + GetFSPath();
            Debug.Log("下载资源列表:" + url);
            PlayerErrorCollector.status = 5;
            var rows = DNS.DnsClient.DownloadFileList(url);

            PlayerErrorCollector.status = 6;
            LoadResList(rows);
        }
        catch (Exception e)
        {
            PlayerErrorCollector.last_exception = e.Message;
            Debug.LogError(e.Message);
            // Only the step is set here; the hint on the screen is changed by the main thread when
            // it runs.
            mUpdate = DownloadConfigFailed;
        }
    }

    public static void DownloadConfigFailed()
    {
        mUpdate = null;
        ChangeHint(LocalLize.Text("main_net_err"));
        RetryLater(DownloadConfig);
    }

    /// <summary>A failure on the main thread: recorded and logged as the thread's are, then the hint and a new attempt after the pause.</summary>
    static void AttemptFailed(string reason)
    {
        PlayerErrorCollector.last_exception = reason;
        Debug.LogError(reason);
        DownloadConfigFailed();
    }

    /// <summary>
    /// Starts <paramref name="attempt"/> after the current back-off pause, so a refused server
    /// is not asked again on every frame; the pause doubles with each failure.
    /// </summary>
    static void RetryLater(Action attempt)
    {
        // Successive failures wait 0.5, 1, 2, 4, 8 and then 10 seconds each time.
        s_retryPause = s_retryPause <= 0 ? FirstRetryPause : Math.Min(s_retryPause * 2, LastRetryPause);
        s_retryAt = Time.realtimeSinceStartup + s_retryPause;
        mUpdate = () =>
        {
            if (Time.realtimeSinceStartup < s_retryAt) return;
            // Cleared before the attempt, which sets a step of its own.
            mUpdate = null;
            attempt();
        };
    }

    static void ResetRetryPause() => s_retryPause = 0;

    /// <summary>
    /// mServers is replaced only once every entry has parsed, so a bad entry leaves the earlier
    /// list in use. The keys in Configer are already merged by then.
    /// </summary>
    public static void LoadConfig(string text)
    {
        Configer.ParseConfigFile(text);
        var list = Configer.GetString("ServerList", null) ?? throw new FormatException("配置缺少ServerList");
        // Empty entries are kept, so a trailing comma yields one that ParseServer rejects, failing
        // the whole attempt.
        var entries = list.Split(',', StringSplitOptions.TrimEntries);
        var servers = new HostAddress[entries.Length];
        for (var i = 0; i < entries.Length; i++) servers[i] = ParseServer(entries[i]);
        mServers = servers;
    }

    /// <summary>
    /// "host:port": the host is the first piece between colons, the port the second, an integer
    /// with blanks around it allowed, from 1 to 65535; further pieces are ignored. The list has no
    /// form for an IPv6 address ("[::1]:7002" has an empty second piece).
    /// </summary>
    static HostAddress ParseServer(string entry)
    {
        var pieces = entry.Split(':');
        if (pieces.Length < 2 || pieces[0].Length == 0
            || !int.TryParse(pieces[1], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
            throw new FormatException("服务器地址错误:" + entry);
        return new HostAddress { ipaddr = pieces[0], port = port };
    }

    /// <summary>Refused rows named one by one in the log; past these, only their count.</summary>
    const int RefusedRowsLogged = 10;

    public static void LoadResList(List<string[]> rows)
    {
        var server = GetFileServer();
        var infos = new List<QvDownloadFileInfo>(rows.Count);
        var refused = 0;
        foreach (var row in rows)
        {
            if (row.Length <= 2) continue;
            var path = row[0];
            var md5 = row[2];
            var size = int.Parse(row[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            // The MD5 is the file's URL on the server and the check of its body: without one the row is of no use.
            if (!IsMd5Text(md5))
            {
                if (++refused <= RefusedRowsLogged) Debug.LogError("资源列表行的MD5无效:" + PeerText.Printable(path) + " [" + PeerText.Printable(md5, 40) + "]");
                continue;
            }
            var slash = path.LastIndexOf('/');
            infos.Add(new QvDownloadFileInfo
            {
                mName = slash < 0 ? path : path[(slash + 1)..],
                mSize = size,
                mMd5 = md5,
                mUrl = server + md5,
            });
        }
        if (refused > RefusedRowsLogged) Debug.LogError("资源列表中MD5无效的行共" + refused + "行");
        mDownloadInfoList = infos.ToArray();
        PlayerErrorCollector.status = 7;
        mUpdate = DownloadMainDll;
    }

    // ---- Main module ------------------------------------------------------------------------

    static bool IsMd5Text(string text)
    {
        if (text.Length != 32) return false;
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    public static void DownloadMainDll()
    {
        mUpdate = null;
        var name = GetMainDllName();
        var info = GetDownloadFileInfo(name);
        if (info is null)
        {
            AttemptFailed("资源列表中没有主DLL:" + PeerText.Printable(name));
            return;
        }
        // Not a file of its own in the data folder (a folder in the name, one of the shell's files): never fetched.
        var localPath = QvFileMgr.LocalPathFor(name);
        if (localPath is null)
        {
            AttemptFailed("主DLL名称无效:" + PeerText.Printable(name));
            return;
        }
        Debug.Log("下载主DLL:" + name + "->" + info.mUrl);
        if (QvFileMgr.CheckHaveLocalData(name, info.mMd5))
        {
            PlayerErrorCollector.status = 8;
            bool loaded;
            try
            {
                loaded = LoadMainDll();
                if (!loaded) Debug.LogError("加载主DLL失败");
            }
            catch (Exception e)
            {
                PlayerErrorCollector.last_exception = e.Message;
                Debug.LogError("加载主DLL失败:" + e.Message);
                loaded = false;
            }
            if (!loaded) RetryLater(DownloadConfig);
            return;
        }
        mDownloadFile = HttpDownloader.DownloadFile(info.mUrl, localPath, info.mSize, info.mMd5);
        s_lastDoneSize = -1;
        mDownloadTimeout = Time.realtimeSinceStartup + DownloadStallSeconds;
        mUpdate = DownloadMainDllUpdate;
    }

    public static void DownloadMainDllUpdate()
    {
        var job = mDownloadFile;
        if (job is null)
        {
            DownloadMainDll();
            return;
        }
        if (job.mIsDone)
        {
            mDownloadFile = null;
            MainDllDownloaded(job);
            return;
        }
        var now = Time.realtimeSinceStartup;
        if (job.mDoneSize != s_lastDoneSize)
        {
            // The time-out counts from the last progress, so a large module on a slow line finishes.
            s_lastDoneSize = job.mDoneSize;
            mDownloadTimeout = now + DownloadStallSeconds;
            return;
        }
        if (now < mDownloadTimeout) return;
        Debug.LogError("下载主DLL超时");
        job.Stop();
        // The new job writes the same file: wait until the stopped one has let go of it.
        mUpdate = () =>
        {
            if (!job.mIsDone) return;
            mDownloadFile = null;
            DownloadMainDll();
        };
    }

    /// <summary>
    /// A module download has ended: the module loads only with the listed MD5. Anything else (the
    /// server sent other bytes, too many, or none) is a failed attempt, which pauses before the next
    /// one rather than fetching the module again on the next frame.
    /// </summary>
    static void MainDllDownloaded(HttpDownloadFile job)
    {
        var name = GetMainDllName();
        var info = GetDownloadFileInfo(name);
        if (info is not null && QvFileMgr.CheckHaveLocalData(name, info.mMd5))
        {
            DownloadMainDll();
            return;
        }
        AttemptFailed("主DLL下载失败:" + PeerText.Printable(name) + " (" + (job.FailReason ?? (job.Succeeded ? "MD5不符" : "下载未完成")) + ")");
    }

    /// <summary>
    /// The order matters: the module must be loaded before DllEcho can answer, and Init runs only
    /// after a true answer. A false return or an exception sends DownloadMainDll into a retry.
    /// </summary>
    public static bool LoadMainDll()
    {
        var module = vm_environment.LoadModule(Application.persistentDataPath + "/" + GetMainDllName());
        if (module is null) return false;
        var echo = vm_environment.Invoke("ClientState.ClientStateMain", "DllEcho");
        if (echo is not bool ok) throw new InvalidOperationException("DllEcho没有返回结果");
        if (!ok) return false;
        vm_environment.Invoke("ClientState.ClientStateMain", "Init");
        InitGame.InitGameState();
        // Comes after Init and InitGameState, so a step set during those calls would be dropped
        // here.
        mUpdate = null;
        PlayerErrorCollector.status = 9;
        PlayerErrorCollector.MainDllLoaded();
        ResetRetryPause();
        return true;
    }

    // ---- Main resources and the connection --------------------------------------------------

    public static void DownloadMainResUpdate()
    {
        var group = mMainResGroup;
        if (group is null) return;
        if (!group.mDone)
        {
            vm_environment.Invoke("ClientState.LoginAndLoadingMed", "UpdateUIPresss", [group.GetSubProgress(), group.GetProgress()]);
            return;
        }
        if (group.mFailedFiles.Count > 0)
        {
            MainResFailed(group);
            return;
        }
        ResetRetryPause();
        vm_environment.Invoke("ClientState.ClientStateMain", "OnResDownLoadOver");
        ConnectServer();
    }

    /// <summary>
    /// The main group ended without some of its files: the client logic would load what is not
    /// there. A failed attempt: the hint, and after the pause the same rows as a new group, which
    /// skips those that arrived.
    /// </summary>
    static void MainResFailed(QvGameDownloadGroup group)
    {
        var names = string.Join(",", group.mFailedFiles.Take(RefusedRowsLogged).Select(f => PeerText.Printable(f.mName, 60)));
        PlayerErrorCollector.last_exception = "资源下载失败:" + names;
        Debug.LogError(PlayerErrorCollector.last_exception + (group.mFailedFiles.Count > RefusedRowsLogged ? " (共" + group.mFailedFiles.Count + "个)" : ""));
        ChangeHint(LocalLize.Text("main_net_err"));
        var rows = group.mFiles;
        RetryLater(() =>
        {
            var again = QvGameDownloader.AddDownloadGroup(group.mID, new List<QvDownloadFileInfo>(rows));
            again.mUpdateProgress = group.mUpdateProgress;
            again.mComplated = group.mComplated;
            mMainResGroup = again;
            mUpdate = DownloadMainResUpdate;
        });
    }

    public static void ConnectServer()
    {
        NetInterface.InitNetObject();
        mMainResGroup = null;
        mUpdate = CheckNetworkConnect;
    }

    public static void CheckNetworkConnect()
    {
        if (!NetInterface.Beging)
        {
            // A refused or dropped connection moves on to the next server, after a back-off.
            if (NetBase.mIsDisconnect)
            {
                // Replaces this step for the length of the pause, so one disconnect is not handled
                // again on each frame.
                RetryLater(() =>
                {
                    // Set before Connect, so the polling goes on even if that call throws.
                    mUpdate = CheckNetworkConnect;
                    NetInterface.Connect();
                });
            }
            return;
        }
        mUpdate = null;
        // The connection is up, so a later failure begins again with the shortest pause.
        ResetRetryPause();
        if (InitGame.IsInLookup) vm_environment.Invoke("TZLogic.Main", "OnNetWorkOver");
        else InitGame.EndInit();
    }

    internal static void ResetForTests()
    {
        // An attempt still on its way would write its stage and step into what comes next.
        s_attempt?.Join(TimeSpan.FromSeconds(30));
        s_attempt = null;
        mHostList = ShellSettings.BootHosts;
        mTimeDiff = 0;
        mAddrKey = 0;
        mRealIP = null;
        mDownloadFile = null;
        mServers = null;
        mServerIndex = 0;
        mMainResGroup = null;
        mDownloadTimeout = 0;
        mDownloadInfoList = null;
        mFileServer = null;
        hintText = null;
        startupTick = Time.Clock.TickCount;
        fail_at2 = fail_at4 = 0;
        // Cleared after the join above, so a step left by the finished attempt goes too.
        mUpdate = null;
        s_retryPause = s_retryAt = 0;
    }
}
