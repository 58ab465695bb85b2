using System.Security.Cryptography;
using Engine;
using LocalServers;
using static LocalServers.HostileFileServer;

namespace Client.Tests.EndToEnd;

/// <summary>
/// The whole start-up on the manual clock against a file server that lies in one way per case.
/// Whatever it sends, nothing is written outside the data folder, the shell's own files stay as
/// they were, no bad module or pack is loaded, the network hint shows, the server is asked a
/// bounded number of times per second and the log names the cause.
/// </summary>
public sealed class HostileServerTests : FirstRun
{
    const double RunSeconds = 12;

    readonly string m_root = Directory.CreateTempSubdirectory("shell-hostile-").FullName;
    readonly string m_data;
    readonly HostileFileServer m_hostile;

    public HostileServerTests()
    {
        // The data folder has a folder of its own around it, so a file written beside it shows.
        m_data = Path.Combine(m_root, "data");
        Directory.CreateDirectory(m_data);
        Application.SetPersistentDataPath(m_data);
        QvFileMgr.LoadFileList();
        m_hostile = new HostileFileServer(Stack);
        // An endless body fails here rather than at the real cap.
        ShellSettings.MaxDownloadBytes = 4 << 20;
    }

    public override void Dispose()
    {
        base.Dispose();
        ShellSettings.MaxDownloadBytes = ShellSettings.DefaultMaxDownloadBytes;
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    enum Stops { BeforeTheModule, BeforeThePacks, Nowhere }

    // The fault, the stage it stops start-up at, and what the log says about it.
    public static TheoryData<string, string, string> Cases => new()
    {
        { WrongModule, nameof(Stops.BeforeTheModule), "主DLL下载失败:ClientStateNew.il2vm (校验失败" },
        { LongModule, nameof(Stops.BeforeTheModule), "主DLL下载失败:ClientStateNew.il2vm (内容超过预期大小" },
        { ModuleNamedLikeAShellFile, nameof(Stops.BeforeTheModule), "壳程序自己的文件不能下载或缓存:prefs.json" },
        { EmptyMd5, nameof(Stops.BeforeTheModule), "资源列表行的MD5无效:files/ClientStateNew.il2vm" },
        { MalformedMd5, nameof(Stops.BeforeTheModule), "资源列表行的MD5无效:files/ClientStateNew.il2vm" },
        { RowBombList, nameof(Stops.BeforeTheModule), "file list of more than 500000 rows" },
        { CorruptList, nameof(Stops.BeforeTheModule), "corrupt deflate stream" },
        { PacksNamedLikeShellFiles, nameof(Stops.BeforeThePacks), "壳程序自己的文件不能下载或缓存:QvFiles.lst" },
        { WrongPack, nameof(Stops.BeforeThePacks), "文件校验失败:table.assetbundle" },
        { LongChunkedPack, nameof(Stops.BeforeThePacks), "内容超过预期大小" },
        { EndlessPack, nameof(Stops.BeforeThePacks), "内容超过下载上限" },
        { PackPathTooLong, nameof(Stops.BeforeThePacks), "路径过长" },
        { TraversalPack, nameof(Stops.BeforeThePacks), "文件名无效:" + TraversalName },
        { GzippedModule, nameof(Stops.Nowhere), "" },
        { LooseServerList, nameof(Stops.Nowhere), "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StartUpStaysSound(string fault, string stops, string cause)
    {
        var stage = Enum.Parse<Stops>(stops);
        File.WriteAllText(Path.Combine(m_data, "device.id"), "the device id from before");
        File.WriteAllText(Path.Combine(m_data, "IAPPending.json"), "[]");
        m_hostile.Play(fault);
        Boot();
        if (stage == Stops.Nowhere)
        {
            RunToTable();
            AssertNothingBadLanded();
            return;
        }
        var start = Time.realtimeSinceStartup;
        RunUntil(() => Time.realtimeSinceStartup - start >= RunSeconds, RunSeconds + " s on the start-up clock");

        Assert.Contains(Errors, e => e.Contains(cause, StringComparison.Ordinal));
        Assert.Contains(LocalLize.Text("main_net_err"), Hints);
        var perSecond = m_hostile.Requests / RunSeconds;
        Assert.True(perSecond <= 2, $"{m_hostile.Requests} requests in {RunSeconds} s");
        Assert.Null(TableReached);
        if (stage == Stops.BeforeTheModule) Assert.DoesNotContain(RunLog, l => l.StartsWith("client logic", StringComparison.Ordinal));
        else Assert.DoesNotContain("client logic: packs downloaded", RunLog);
        AssertNothingBadLanded();
        Assert.Equal("the device id from before", File.ReadAllText(Path.Combine(m_data, "device.id")));
        Assert.Equal("[]", File.ReadAllText(Path.Combine(m_data, "IAPPending.json")));

        if (fault is WrongModule or WrongPack)
        {
            // Once the server tells the truth, the attempts that follow get to the table.
            m_hostile.Clear();
            RunToTable();
            AssertNothingBadLanded();
        }
    }

    /// <summary>Nothing beside the data folder; in it, no made-up body and no listed file without its MD5.</summary>
    void AssertNothingBadLanded()
    {
        Assert.Equal([m_data], Directory.GetFileSystemEntries(m_root));
        var marker = System.Text.Encoding.ASCII.GetBytes(Marker);
        foreach (var file in Directory.GetFiles(m_data, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan().IndexOf(marker) < 0, Path.GetFileName(file) + " holds a body the server made up");
            var content = Path.Combine(Content, Path.GetFileName(file));
            if (File.Exists(content))
                Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(content))), Convert.ToHexString(MD5.HashData(bytes)));
        }
    }
}
