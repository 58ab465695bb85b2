using System.Globalization;
using Engine;
using Engine.Web;

/// <summary>
/// The entry component: the one scene component through which the engine's calls enter. It wakes
/// every other part, runs the per-frame loop, forwards pause, resume and quit to the client logic,
/// keeps the crash log and knows whether this run is in the review period.
/// </summary>
public sealed class InitGame : Behaviour
{
    public const string INIT_OBJECT_NAME = "InitObject";
    public const float MAX_OUT_RANGE_TIME = 3.0f;

    // Settings stored with the first scene.
    public string RootName = "";
    public string RootShop = "";
    public string PublishTime = "";
    public bool localServer = true;
    public int MaxWaitDays = 5;

    public static GameObject? mInitGameHost;
    public static InitGame? mInstance;
    public static float mProgramStartTime;
    public static bool IsInLookup;
    public static string mDebugLogPath = "";
    public static readonly List<GameObject> inactiveObjects = new();
    public static readonly List<GameObject> disabledObjects = new();
    public static readonly List<GameObject> disinteractableObjects = new();
    public static int hackClickCount;

    /// <summary>When false, a new entry component only becomes the host of routines and does not wake the shell (tests of the parts that run on it).</summary>
    internal static bool WakeServices = true;

    static Action? s_stateRegisters;
    static CrashLog? s_crashLog;

    /// <summary>Raised once the main module has loaded; the client logic registers its game states here.</summary>
    public static event Action? mStateRegisters
    {
        add
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref s_stateRegisters);
                next = (Action?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_stateRegisters, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref s_stateRegisters);
                next = (Action?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_stateRegisters, next, seen) != seen);
        }
    }

    public static InitGame? Instance() => mInstance;

    public static string GetShopSt() => mInstance == null ? "" : mInstance.RootShop;

    public static GameState CreatState(string name, Action<string> enter, Action<string>? leave) =>
        new() { mName = name, OnEnter = enter, OnLeave = leave };

    public static void InitGameState() => Volatile.Read(ref s_stateRegisters)?.Invoke();

    public static ClientType GetClientType() => ClientType.Andriod;

    /// <summary>The normal end of start-up; the client logic has taken over.</summary>
    public static void EndInit()
    {
    }

    protected override void Awake()
    {
        if (!WakeServices)
        {
            mInstance = this;
            mInitGameHost = gameObject;
            return;
        }
        ShellSettings.ApplyEnvironment();
        if (Application.platform == RuntimePlatform.WindowsPlayer) Screen.SetResolution(1136, 640, false);
        if (localServer) BootMain.mHostList = [ShellSettings.LocalServer];

        var table = Resources.Load<TextAsset>("laninpack");
        if (table == null) Debug.LogError("The built-in localization table \"laninpack\" is missing");
        LocalLize.Init(table?.text ?? "");

        mInstance = this;
        InitGameVer();
        mDebugLogPath = Application.persistentDataPath + "/" + ShellFiles.CrashLogName;
        s_crashLog?.Dispose();
        s_crashLog = new CrashLog(mDebugLogPath);
        s_crashLog.Reset();
        mInitGameHost = gameObject;
        mProgramStartTime = Time.realtimeSinceStartup;
        CatchDebugLog();

        vm_environment.Init();
        vm_proxy.Init();
        initApp();
    }

    /// <summary>The second half of waking: the process settings, the host object, the caches, start-up, the store.</summary>
    public void initApp()
    {
        Application.runInBackground = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        gameObject.name = INIT_OBJECT_NAME;
        DontDestroyOnLoad(gameObject);
        QvFileMgr.Init(gameObject);
        QvResMgr.Init();
        BootMain.Startup();
        IAPStore.Init(Debug.LogError, Debug.LogError);
        // The HTTP clients keep the platform's standard chain and host-name validation: no
        // certificate callback that could loosen it is ever installed.
    }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        NativeHandle.NativeClearBadge();
    }

    protected override void Update()
    {
        if (!WakeServices) return;
        BootMain.Update();
        QvFileMgr.Update();
        QvGameDownloader.Update();
        Timer.Update();
        if (Input.GetKey(KeyCode.Escape)) vm_environment.Invoke("ClientState.ClientStateMain", "QuitGame");
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        // Only the client logic's own type counts: before its module is in, nothing is called.
        if (vm_environment.GetType("ClientState.ClientStateMain") is vm_type_script)
            vm_environment.Invoke("ClientState.ClientStateMain", "OnApplicationPause", [pauseStatus]);
        if (!pauseStatus) NativeHandle.NativeClearBadge();
    }

    protected override void OnApplicationQuit() => vm_environment.Invoke("ClientState.ClientStateMain", "OnApplicationQuit");

    protected override void OnDestroy()
    {
        Debug.Log("清除");
        HttpDownloader.Cleanup();
        if (mInstance == this)
        {
            Application.logMessageReceived -= OnDebugLog;
            s_crashLog?.Dispose();
        }
    }

    public void ClearBagge() => NativeHandle.NativeClearBadge();

    /// <summary>Opens a file of the cache and loads a script module from it.</summary>
    public static void LoadDll(string fileName)
    {
        var stream = QvFileMgr.OpenRead(fileName);
        if (stream is null) return;
        vm_environment.LoadModule(stream);
    }

    public static void CleaupObjects()
    {
        Debug.Log(Sizes());
        foreach (var list in new[] { inactiveObjects, disabledObjects, disinteractableObjects })
        {
            for (var i = list.Count - 1; i >= 0; i--)
                if (list[i] == null) list.RemoveAt(i);
        }
        Debug.Log(Sizes());

        static string Sizes() => string.Join("=", inactiveObjects.Count, disabledObjects.Count, disinteractableObjects.Count, hackClickCount);
    }

    /// <summary>Reports a step of the client logic to the step-report server; the answer is not read.</summary>
    public static void UploadStep(string step)
    {
        var request = WebRequest.Get(ShellSettings.StepReportUrl + Uri.EscapeDataString(step ?? ""));
        request.SendWebRequest();
    }

    /// <summary>Appends error and exception entries to the crash log, from whatever thread logged them.</summary>
    public static void OnDebugLog(string message, string stackTrace, LogType type) => s_crashLog?.Write(message, stackTrace, type);

    public static void CatchDebugLog()
    {
        Application.logMessageReceived -= OnDebugLog;
        Application.logMessageReceived += OnDebugLog;
    }

    internal static void ResetForTests()
    {
        mInstance = null;
        mInitGameHost = null;
        IsInLookup = false;
        s_stateRegisters = null;
        inactiveObjects.Clear();
        disabledObjects.Clear();
        disinteractableObjects.Clear();
        hackClickCount = 0;
    }

    /// <summary>The review period: fewer than MaxWaitDays whole days since PublishTime (a date in the future counts too).</summary>
    public void InitGameVer()
    {
        if (!DateTime.TryParse(PublishTime, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var published))
        {
            // No usable publication date: not in review, so the normal start-up runs.
            Debug.LogError("PublishTime is not a date: " + PublishTime);
            IsInLookup = false;
            return;
        }
        var days = (int)(Time.Clock.Now - published).TotalDays;
        IsInLookup = days < MaxWaitDays;
    }
}
