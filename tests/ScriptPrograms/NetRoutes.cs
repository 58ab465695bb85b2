using System.Text;

namespace ScriptPrograms.Net
{
    /// <summary>Script handlers for game-server frames: each call is noted in one log text.</summary>
    public static class Routes
    {
        static readonly StringBuilder log = new StringBuilder();

        public static void OnFrame(byte[] frame)
        {
            log.Append("frame:" + (frame[4] | frame[5] << 8) + ":" + (frame.Length - 6));
            if (frame.Length > 6)
                log.Append(":" + frame[6]);
            log.Append(";");
        }

        public static void OnOther(byte[] frame)
        {
            log.Append("other:" + (frame[4] | frame[5] << 8) + ";");
        }

        public static void Fail(byte[] frame)
        {
            throw new System.InvalidOperationException("handler failed");
        }

        /// <summary>Puts the frame back into the receive queue, as a server that never stops sending.</summary>
        public static void Requeue(byte[] frame)
        {
            log.Append("r;");
            NetBase.mPackageList.Enqueue(frame);
        }

        public static void Note(string text)
        {
            log.Append(text + ";");
        }

        public static string Log()
        {
            return log.ToString();
        }

        public static void Clear()
        {
            log.Length = 0;
        }
    }
}

namespace ClientState
{
    /// <summary>The client logic's entry type, as far as the network component calls it.</summary>
    public static partial class ClientStateMain
    {
        public static void OnReconnectOver()
        {
            ScriptPrograms.Net.Routes.Note("reconnect");
        }
    }
}
