using System.Diagnostics;
using Engine;
using Debug = Engine.Debug;

namespace KillProbe;

/// <summary>
/// KillProbe download DATA URL NAME: downloads URL into DATA/NAME, prints "receiving" once bytes
/// arrive, then waits to be killed.
/// KillProbe index DATA: indexes new files of DATA one per frame, printing "indexed NAME" after
/// each index write, until it is killed.
/// KillProbe startup DATA RESOURCES RESOLVER REPORTPORT STEPURL: the first scene's start-up,
/// headless on the real clock, against the boot host "boot.local" of the resolver; prints the
/// "table reached" line and ends once the client logic sits at its table (exit 1 after 60 s).
/// KillProbe filelist DATA URL: reads the file list at URL; prints its rows or why it was refused.
/// KillProbe endless DATA URL: downloads URL (no size given) into DATA; prints why it failed.
/// The last two then print "peak BYTES", the process's peak working set.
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
            case "startup":
                return StartUp(args[2], args[3], int.Parse(args[4]), args[5]);
            case "filelist":
                try
                {
                    Console.WriteLine("rows " + DNS.DnsClient.DownloadFileList(args[2]).Count);
                }
                catch (InvalidDataException e)
                {
                    Console.WriteLine("refused: " + e.Message);
                }
                return Peak();
            case "endless":
                ShellSettings.ApplyEnvironment();
                var failures = new List<string>();
                Application.logMessageReceived += (message, _, type) =>
                {
                    if (type == LogType.Error) lock (failures) failures.Add(message);
                };
                HttpDownloader.DownloadFile(args[2], GamePath.PersitPath + "endless.bin").WaitDone();
                lock (failures)
                    Console.WriteLine(File.Exists(GamePath.PersitPath + "endless.bin") ? "stored" : "failed: " + string.Join(" | ", failures));
                return Peak();
            default:
                return 2;
        }
    }

    static int Peak()
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine("peak " + self.PeakWorkingSet64);
        return 0;
    }

    static int StartUp(string resources, string resolver, int reportPort, string stepUrl)
    {
        Application.builtInResourcesPath = resources;
        Client.ClientComponents.Register();
        ShellSettings.LocalServer = "boot.local";
        DNS.DnsSettings.Resolvers = resolver;
        ShellSettings.StepReportUrl = stepUrl;
        PlayerErrorCollector.port = reportPort;
        string? reached = null;
        Application.logMessageReceived += (message, _, _) =>
        {
            if (message.StartsWith("table reached", StringComparison.Ordinal)) reached = message;
        };
        SceneManager.LoadScene("FirstScene");
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (reached is null)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) return 1;
            var now = clock.Elapsed;
            EngineLoop.Step((float)(now - last).TotalSeconds);
            last = now;
            Thread.Sleep(2);
        }
        Console.WriteLine(reached);
        // A normal end: the index write that waits for the next frame is made on the way out.
        EngineLoop.Shutdown();
        return 0;
    }
}
