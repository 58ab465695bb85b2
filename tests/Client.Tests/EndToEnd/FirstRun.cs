using System.Net;
using System.Text.RegularExpressions;
using Client.Tests.Shell;
using Engine;
using LocalServers;

namespace Client.Tests.EndToEnd;

/// <summary>
/// The whole first run on loopback: the local stack on free ports (so it never meets an App run
/// on 8018), found through its DNS server's TXT record for the boot host, the App's first scene
/// with its entry component, the engine stepped with the manual clock, and the sample client
/// logic the file server lists.
/// </summary>
public abstract class FirstRun : ShellTest
{
    protected readonly string Content = Directory.CreateTempSubdirectory("shell-content-").FullName;
    protected LocalStack Stack = null!;
    protected readonly List<int> Statuses = new();
    protected readonly List<float> Progress = new();
    protected bool ReconnectShown;
    protected readonly List<string> Hints = new();

    protected FirstRun()
    {
        foreach (var file in Directory.GetFiles(LocalStack.FindContent()))
            File.Copy(file, Path.Combine(Content, Path.GetFileName(file)));
        DNS.DnsClient.DownloadTimeout = TimeSpan.FromSeconds(10);
        // Well past the first scene's publication date: the normal start-up, not the review period's.
        Clock.Now = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Local);
        Stack = LocalStack.StartAsync(IPAddress.Loopback, Content, filePort: 0, reportPort: 0).GetAwaiter().GetResult();
        FirstRunShell.Configure(Stack);
    }

    internal static string Repo => FirstRunShell.Repo;

    protected string ModuleMd5 => Md5Of(LocalStack.ModuleName);

    protected string PackMd5 => Md5Of("table.assetbundle");

    string Md5Of(string name) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(Content, name))));

    /// <summary>Opens the first scene: the entry component wakes and start-up begins.</summary>
    protected void Boot()
    {
        m_logStart = Logged(LogType.Log).Length;
        FirstRunShell.Boot();
    }

    int m_logStart;

    /// <summary>What this run has logged at info level.</summary>
    protected string[] RunLog => Logged(LogType.Log)[m_logStart..];

    /// <summary>Steps frames of 1/60 s until the condition holds, noting the start-up status and the main group's progress.</summary>
    protected void RunUntil(Func<bool> until, string what, int seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!until())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("still waiting for " + what + "; status " + PlayerErrorCollector.status
                    + "; log: " + string.Join(" | ", RunLog.TakeLast(8))
                    + "; errors: " + string.Join(" | ", Errors.Where(e => !e.Contains("IAP") && !e.Contains("mvrolendak")).TakeLast(8)));
            Frame();
            var status = PlayerErrorCollector.status;
            if (Statuses.Count == 0 || Statuses[^1] != status) Statuses.Add(status);
            if (BootMain.mMainResGroup is { mDone: false } group) Progress.Add(group.GetProgress());
            ReconnectShown |= RecounnectEffect.IsOpened;
            if (BootMain.hintText != null && !Hints.Contains(BootMain.hintText.text)) Hints.Add(BootMain.hintText.text);
            Thread.Sleep(1);
        }
    }

    protected void RunFor(TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        RunUntil(() => DateTime.UtcNow > end, "time to pass");
    }

    static readonly Regex Reached = new(@"^table reached: seat (\d), (\d+) fish$");

    protected Match? TableReached => RunLog.Select(l => Reached.Match(l)).FirstOrDefault(m => m.Success);

    protected void RunToTable() => RunUntil(() => TableReached is not null, "the table");

    /// <summary>The client logic's own view of its table.</summary>
    protected sealed record TableProbe(int Seat, int Coins, int Kills, int Fish, uint Tick, int Hash, int Reconnects,
        int FormationFish, int OtherShots, int Catches, int Rounds, bool Tiding);

    protected TableProbe Probe()
    {
        var text = FirstRunShell.Probe();
        Assert.False(string.IsNullOrEmpty(text), "the client logic has no table");
        var p = text!.Split(' ');
        return new TableProbe(int.Parse(p[0]), int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]), uint.Parse(p[4]), int.Parse(p[5]),
            int.Parse(p[6]), int.Parse(p[7]), int.Parse(p[8]), int.Parse(p[9]), int.Parse(p[10]), p[11] == "1");
    }

    /// <summary>Ends a run as a quit would: the connection closed, the scene gone, the shell's state cleared.</summary>
    protected void EndRun()
    {
        NetBase.Close();
        FirstRunShell.AwaitStartupThread();
        EngineLoop.ResetForTests();
        Time.Clock = Clock;
        FirstRunShell.Reset(Stack);
        Statuses.Clear();
        Progress.Clear();
        ReconnectShown = false;
    }

    public override void Dispose()
    {
        NetBase.Close();
        Stack.DisposeAsync().AsTask().GetAwaiter().GetResult();
        FirstRunShell.AwaitStartupThread();
        FirstRunShell.Restore();
        DNS.DnsClient.DownloadTimeout = TimeSpan.FromSeconds(30);
        base.Dispose();
        try { Directory.Delete(Content, recursive: true); } catch (IOException) { }
    }
}
