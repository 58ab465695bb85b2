/*
 * Times a whole client start-up against DNS, file and game servers running in the same process.
 * Setup starts the servers once, publishes the configuration and file list, and puts the compiled
 * module into the local cache. Before each iteration Reset clears the static state that the
 * previous start-up left behind. The benchmark then creates the start-up objects and steps the
 * engine loop until the connection is up, standing in for the client logic at one point.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using DNS;
using Engine;
using LocalServers;
using ModuleTool;
using ModuleTool.Compiler;
using ModuleWriter;

namespace Bench.Shell;

/// <summary>
/// The shell from waking to a live game connection on loopback (DNS, configuration, file list, a
/// cached client logic module of about 1 MB, its load and entry points, the connect). Goal: under
/// 300 ms.
/// </summary>
[MemoryDiagnoser]
public class WakeToConnectedBench
{
    string m_data = null!;
    string m_resources = null!;
    DnsServer m_dns = null!;
    GameServer m_game = null!;
    FileServer m_files = null!;
    byte[] m_module = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        m_data = Directory.CreateTempSubdirectory("wake-bench-").FullName;
        m_resources = Directory.CreateTempSubdirectory("wake-bench-res-").FullName;
        File.WriteAllText(Path.Combine(m_resources, "laninpack.txt"), "main_check_new,a,b,c\nmain_net_err,a,b,c\n");
        // The file names are the keys the benchmark passes to Resources.Load, so a rename has to
        // be made in both places.
        File.WriteAllText(Path.Combine(m_resources, "UICamera.json"),
            """{ "name": "UICamera", "components": [ { "type": "Transform" }, { "type": "Camera" } ], "children": [ { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ] } ] }""");
        File.WriteAllText(Path.Combine(m_resources, "LodingSystem.json"), """{ "name": "LodingSystem", "components": [ { "type": "RectTransform" } ] }""");
        Application.builtInResourcesPath = m_resources;
        Application.SetPersistentDataPath(m_data);

        // The start-up entry points of the test programs, with about 1 MB of strings that do not compress.
        // By path, so the process never loads the programs as host types of the same names.
        var image = ModuleFile.ToRecords(ModuleCompiler.Compile(Path.Combine(AppContext.BaseDirectory, "ScriptPrograms.dll")));
        // A fixed seed gives the same strings on every run. Each 3,000-byte chunk becomes 4,000
        // Base64 characters, so 350 of them add 1,400,000 characters holding 1,050,000 random
        // bytes.
        var random = new System.Random(7);
        var chunk = new byte[3000];
        for (var i = 0; i < 350; i++)
        {
            random.NextBytes(chunk);
            ModuleFileWriter.AddString(image, Convert.ToBase64String(chunk));
        }
        m_module = ModuleFileWriter.Write(image);

        m_files = FileServer.StartAsync().GetAwaiter().GetResult();
        m_game = new GameServer();
        // Text queries are answered with the file server's base URL and other types with NxDomain,
        // so the file server has to be running first.
        m_dns = new DnsServer(System.Net.IPAddress.Loopback)
        {
            Script = q => q.Type == RecordType.Text ? new DnsServerReply().AddText(q.Name, m_files.BaseUrl) : new DnsServerReply { Code = ReturnCode.NxDomain },
        };
        DnsSettings.Resolvers = m_dns.Endpoint;
        ShellSettings.BootHosts = ["boot.bench"];
        var md5 = Convert.ToHexString(MD5.HashData(m_module));
        m_files.PutDeflated("config/Android_fish", $"ServerList=127.0.0.1:{m_game.Port}");
        // The list carries the length and MD5 of the very bytes written to the cache below, so the
        // two must change together.
        m_files.PutDeflated("list/Android_fish", FileListWriter.Write([("ClientStateNew.il2vm", m_module.Length, Convert.FromHexString(md5))]));

        // The module is in the cache, indexed: start-up trusts it without a download.
        File.WriteAllBytes(Path.Combine(m_data, "ClientStateNew.il2vm"), m_module);
        QvFileMgr.LoadFileList();
        QvFileMgr.AddFilePrivate(GamePath.PersitPath + "ClientStateNew.il2vm", "ClientStateNew.il2vm", true);
        QvFileMgr.SaveFileList();
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default invokes the benchmark once per iteration,
    /// so each measured start-up begins from this cleared state.
    /// </summary>
    [IterationSetup]
    public void Reset()
    {
        NetBase.Close();
        EngineLoop.ResetForTests();
        Time.Clock = SystemClock.Instance;
        BootMain.ResetForTests();
        PlayerErrorCollector.ResetForTests();
        InitGame.ResetForTests();
        ClientMain.MainObjectPool.Clear();
        // Left true from the last run, with no update pending, this would end the benchmark's loop
        // before its first frame. A leftover instance would block the hand-over step there.
        NetInterface.Beging = false;
        NetInterface.instance = null;
        Application.builtInResourcesPath = m_resources;
        Application.SetPersistentDataPath(m_data);
    }

    [Benchmark]
    public int WakeToConnected()
    {
        var loader = new GameObject(QvResMgr.LocoalResList).AddComponent<QvResLoader>();
        loader.prefabs.Add(global::Engine.Resources.Load<GameObject>("UICamera")!);
        loader.prefabs.Add(global::Engine.Resources.Load<GameObject>("LodingSystem")!);
        var main = new GameObject("Main");
        // The object stays inactive until the fields of InitGame are set, so the component wakes
        // with its settings in place.
        main.SetActive(false);
        var init = main.AddComponent<InitGame>();
        init.RootName = "fish";
        init.localServer = false;
        init.PublishTime = "2000-01-01 00:00:00";
        main.SetActive(true);
        var frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(NetInterface.Beging && BootMain.mUpdate is null))
        {
            // Holds once the boot steps have finished and the module is loaded, but no group or
            // connection exists yet. Setting the group makes the condition false, and the loop
            // then waits for mUpdate to become null again.
            if (BootMain.mUpdate is null && vm_environment.GetModule("ScriptPrograms") is not null && BootMain.mMainResGroup is null && NetInterface.instance is null)
            {
                // The client logic's part: its main group (nothing to fetch), then the connection.
                BootMain.mMainResGroup = QvGameDownloader.AddDownloadGroup(1, []);
                BootMain.mUpdate = BootMain.DownloadMainResUpdate;
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("start-up did not reach the connection");
            // Frames run back to back with no sleep. The step is told 16 ms have passed whatever
            // the real time, while the deadline above follows the wall clock.
            EngineLoop.Step(0.016f);
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client side closes before the servers it talks to, and the folders go last.
        NetBase.Close();
        m_files.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_dns.Dispose();
        m_game.Dispose();
        Directory.Delete(m_data, recursive: true);
        Directory.Delete(m_resources, recursive: true);
    }
}
