using Engine;

namespace ClientState
{
    /// <summary>
    /// The client logic's entry type: the shell calls these by name once the module has loaded and
    /// as the application pauses, quits and reconnects.
    /// </summary>
    public static class ClientStateMain
    {
        public const string Version = "sample-1";

        public static bool DllEcho()
        {
            return true;
        }

        public static void Init()
        {
            Debug.Log("client logic " + Version + ": init");
            InitGame.UploadStep("init");
            InitGame.mStateRegisters += RegisterStates;
            NetInterface.connectCallback = Table.OnConnected;
            NetInterface.onDisconnect = Table.OnDisconnected;
            Flow.Start();
        }

        static void RegisterStates()
        {
            Flow.RegisterStates();
        }

        public static void OnResDownLoadOver()
        {
            LoginAndLoadingMed.OnPacksDownloaded();
        }

        public static void OnApplicationPause(bool pause)
        {
            Debug.Log("client logic: pause " + pause);
        }

        public static void OnApplicationQuit()
        {
            Debug.Log("client logic: quit");
        }

        public static void QuitGame()
        {
            Application.Quit();
        }

        public static void OnReconnectOver()
        {
            Table.OnReconnected();
        }

        public static void Loger(string text)
        {
            Debug.LogError("client logic failed: " + text);
        }
    }
}

namespace TZLogic
{
    /// <summary>In the review period start-up hands over here once connected; the sample plays the same table.</summary>
    public static class Main
    {
        public static void OnNetWorkOver()
        {
            Debug.Log("client logic: connected in review");
        }
    }
}
