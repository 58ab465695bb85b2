/*
 * Records which client entry points were called, in call order, as one text. Each entry method
 * appends a mark through Journal.Note, and Journal.Log returns the marks collected since the last
 * Clear. The log is static, so marks from separate runs in one process run together unless Clear
 * is called between them.
 */
using System.Text;

namespace ScriptPrograms.Startup
{
    /// <summary>What the start-up sequence called of the client logic, in one log text.</summary>
    public static class Journal
    {
        static readonly StringBuilder log = new StringBuilder();

        public static void Note(string text)
        {
            // The semicolon closes each mark, so Init followed by quitting reads "Init;quit;".
            log.Append(text + ";");
        }

        public static string Log()
        {
            return log.ToString();
        }

        public static void Clear()
        {
            // Emptying the builder in place lets the readonly field keep its one instance.
            log.Length = 0;
        }

        /// <summary>The module answers its echo as the configuration says ("Echo=0" refuses).</summary>
        public static bool Echo()
        {
            // Only the exact text "0" refuses; other values count as consent.
            return Configer.GetString("Echo", "1") != "0";
        }
    }
}

namespace ClientState
{
    /// <summary>The client logic's entry points that the start-up sequence and the entry component call.</summary>
    public static partial class ClientStateMain
    {
        public static bool DllEcho()
        {
            ScriptPrograms.Startup.Journal.Note("DllEcho");
            return ScriptPrograms.Startup.Journal.Echo();
        }

        public static void Init()
        {
            ScriptPrograms.Startup.Journal.Note("Init");
            // Init only hooks the callback up; "states" is logged when mStateRegisters is invoked,
            // not here.
            InitGame.mStateRegisters += RegisterStates;
        }

        static void RegisterStates()
        {
            ScriptPrograms.Startup.Journal.Note("states");
        }

        public static void OnResDownLoadOver()
        {
            ScriptPrograms.Startup.Journal.Note("OnResDownLoadOver");
        }

        public static void OnApplicationPause(bool paused)
        {
            ScriptPrograms.Startup.Journal.Note("pause:" + (paused ? "1" : "0"));
        }

        public static void OnApplicationQuit()
        {
            ScriptPrograms.Startup.Journal.Note("quit");
        }

        public static void QuitGame()
        {
            ScriptPrograms.Startup.Journal.Note("QuitGame");
        }
    }

    public static class LoginAndLoadingMed
    {
        public static void UpdateUIPresss(float sub, float all)
        {
            // The cast truncates, so 0.999 logs 99, and sub has no effect on the mark.
            ScriptPrograms.Startup.Journal.Note("progress:" + (int)(all * 100));
        }
    }
}

namespace TZLogic
{
    public static class Main
    {
        public static void OnNetWorkOver()
        {
            ScriptPrograms.Startup.Journal.Note("OnNetWorkOver");
        }
    }
}
