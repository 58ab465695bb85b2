using Engine;

namespace KillProbe;

/// <summary>
/// KillProbe download DATA URL NAME: downloads URL into DATA/NAME, prints "receiving" once bytes
/// arrive, then waits to be killed.
/// KillProbe index DATA: indexes new files of DATA one per frame, printing "indexed NAME" after
/// each index write, until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Debug.WriteToConsole = false;
        Application.SetPersistentDataPath(args[1]);
        QvFileMgr.LoadFileList();
        switch (args[0])
        {
            case "download":
                var job = HttpDownloader.DownloadFile(args[2], GamePath.PersitPath + args[3]);
                while (job.mDoneSize == 0 && !job.mIsDone) Thread.Sleep(1);
                Console.WriteLine(job.mIsDone ? "ended" : "receiving");
                Thread.Sleep(Timeout.Infinite);
                return 0;
            case "index":
                var body = new byte[64 * 1024];
                for (var i = 0; ; i++)
                {
                    var name = $"f{i:D5}.bin";
                    File.WriteAllBytes(GamePath.PersitPath + name, body);
                    EngineLoop.Step(1f / 60);
                    QvFileMgr.AddFile(name, true);
                    Console.WriteLine("indexed " + name);
                }
            default:
                return 2;
        }
    }
}
