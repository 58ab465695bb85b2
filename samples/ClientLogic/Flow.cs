/*
 * Carries start-up from the module's Init to the running table. Start hooks Update to a host
 * object that survives scene changes; the first Update looks up the real IP, enters the Loading
 * state and queues the main packs, and later ones go to Table.Update. Once start-up reports the
 * download finished, OnPacksDownloaded loads the packs as the group "table" and its callback sets
 * PacksLoaded, which Table.Update waits for before it logs in.
 */
using System.Collections.Generic;
using Engine;

namespace ClientState
{
    /// <summary>The game states and the one per-frame updater of the client logic.</summary>
    public static class Flow
    {
        public static string State = "";
        static GameObject host;
        static bool started;

        /// <summary>Makes the updater; start-up clears its own step after the module's Init, so the first step runs on the next frame.</summary>
        public static void Start()
        {
            host = new GameObject("ClientLogic");
            Engine.Object.DontDestroyOnLoad(host);
            GameRoomUpdate.AttachUpdate(host, Update);
        }

        /// <summary>
        /// Runs through InitGame.mStateRegisters, not from Start. Go reports an error for a state
        /// that has not been registered.
        /// </summary>
        public static void RegisterStates()
        {
            string[] names = new string[] { "Loading", "Lobby", "Table" };
            for (int i = 0; i < names.Length; i++)
            {
                // The lambda needs its own copy per pass: capturing i would make the states share
                // one variable, already 3 and past the array's end when a state is entered.
                string name = names[i];
                ClientMain.AddGameState(InitGame.CreatState(name, from => Entered(name, from), null));
            }
        }

        static void Entered(string state, string from)
        {
            State = state;
            Debug.Log("client logic: state " + from + " -> " + state);
        }

        public static void Go(string state)
        {
            if (!ClientMain.InvokeState(state))
                Debug.LogError("client logic: no state " + state);
        }

        static void Update()
        {
            if (!started)
            {
                // Set before the steps below, so an exception in one of them does not make the
                // next frame run them again.
                started = true;
                RealIP.Lookup();
                Go("Loading");
                LoginAndLoadingMed.StartDownload();
                return;
            }
            Table.Update();
        }
    }

    /// <summary>The real-IP lookup at the resolver the configuration names; start-up goes on without it.</summary>
    public static class RealIP
    {
        public static void Lookup()
        {
            // No configured resolver means no lookup, and BootMain.mRealIP keeps its value.
            string servers = Configer.GetString("RealIPDns", null);
            string name = Configer.GetString("RealIPName", "realip.local");
            if (servers == null)
                return;
            // Failures end here as a log line, so Flow.Update still goes on to Loading and the
            // download.
            try
            {
                DNS.RealIPInfo info = DNS.DnsClient.ResolveRealIP(servers, name);
                BootMain.mRealIP = info.ipaddr.ToString();
                BootMain.mAddrKey = info.addrkey;
                // Stores an offset from the local clock: an answer of 1000 against a local 990
                // gives 10.
                BootMain.mTimeDiff = info.time - QvTool.UnixTimestamp();
                Debug.Log("client logic: real IP " + BootMain.mRealIP);
            }
            catch (System.Exception e)
            {
                Debug.LogError("client logic: real IP lookup failed: " + e.Message);
            }
        }
    }

    /// <summary>The main resource group, its progress, and the pack group it feeds.</summary>
    public static class LoginAndLoadingMed
    {
        public static List<float> Progress = new List<float>();
        public static bool PacksLoaded;

        public static void StartDownload()
        {
            string[] names = Configer.GetString("MainPacks", "table.assetbundle").Split(',');
            List<QvDownloadFileInfo> list = new List<QvDownloadFileInfo>();
            for (int i = 0; i < names.Length; i++)
            {
                // Names are trimmed, so "a, b" asks for "a" and "b"; a name without file info is
                // left out of the group.
                QvDownloadFileInfo info = BootMain.GetDownloadFileInfo(names[i].Trim());
                if (info != null)
                    list.Add(info);
            }
            BootMain.mMainResGroup = QvGameDownloader.AddDownloadGroup(1, list);
            BootMain.mUpdate = BootMain.DownloadMainResUpdate;
        }

        /// <summary>Called by start-up each frame while the main group downloads.</summary>
        public static void UpdateUIPresss(float sub, float total)
        {
            // Adds one entry per call, while the hint shows a truncated percentage: 0.456 reads
            // 45%.
            Progress.Add(total);
            BootMain.ChangeHint("Downloading " + (int)(total * 100f) + "%");
        }

        /// <summary>
        /// Drops the finished download groups, then loads the same configured packs; login stays
        /// held back until OnPacksLoaded runs.
        /// </summary>
        public static void OnPacksDownloaded()
        {
            Progress.Add(1f);
            Debug.Log("client logic: packs downloaded");
            QvGameDownloader.RemoveAll();
            string[] names = Configer.GetString("MainPacks", "table.assetbundle").Split(',');
            QvResMgr.AddGroup("table", names, true);
            QvResMgr.LoadGroup("table", null, OnPacksLoaded);
        }

        static void OnPacksLoaded()
        {
            PacksLoaded = true;
            Debug.Log("client logic: packs loaded");
            InitGame.UploadStep("packs");
        }
    }
}
