/*
 * Starts the probe as a child process, kills it partway through a download, an index rewrite or a
 * start-up, then inspects the data folder from the test's own process. Child and test share that
 * folder and the local servers, and the lines the child prints tell the test how far it has got.
 * Kills that must happen sit in a finally block, so a failed assertion leaves no child running.
 * Kill returns only after the child has exited, so the checks that follow see files nobody is
 * still writing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Client.Tests.EndToEnd;
using LocalServers;

namespace Client.Tests.Shell;

/// <summary>A process killed in the middle of cache work: what was on disk before stays whole.</summary>
public sealed class KillTests : ShellTest
{
    static Process Start(params string[] args) => ProbeProcess.Start(args);

    static void Kill(Process process) => ProbeProcess.Kill(process);

    [Fact]
    public async Task AKillDuringADownloadLeavesTheOldFileIntact()
    {
        await using var server = await FileServer.StartAsync();
        var body = Bytes(300_000, seed: 1);
        var md5 = server.AddByMd5(body);
        File.WriteAllText(InData("pack.bin"), "the copy from before");
        // The stall/ route keeps the transfer unfinished, so the kill lands while pack.bin is
        // being replaced.
        using var probe = Start("download", Data, server.BaseUrl + "stall/" + md5, "pack.bin");
        try
        {
            // A probe that ends early yields null here and fails the comparison; one that prints
            // nothing fails after 60 seconds instead of hanging the run.
            Assert.Equal("receiving", await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            Kill(probe);
        }
        Assert.Equal("the copy from before", File.ReadAllText(InData("pack.bin")));

        // The next run fetches it whole.
        var job = HttpDownloader.DownloadFile(server.BaseUrl + md5, InData("pack.bin"));
        WaitDone(job);
        Assert.Equal(body, File.ReadAllBytes(InData("pack.bin")));
    }

    [Fact]
    public async Task AKillWhileTheIndexIsRewrittenLosesNoEntryThatWasIndexed()
    {
        using var probe = Start("index", Data);
        var indexed = new List<string>();
        try
        {
            while (indexed.Count < 40)
            {
                var line = await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.NotNull(line);
                indexed.Add(line["indexed ".Length..]);
            }
        }
        finally
        {
            // Lines printed before the kill may still wait in the pipe; the loop below drains
            // them, and those names must survive as well.
            Kill(probe);
        }
        while (await probe.StandardOutput.ReadLineAsync() is { } more) indexed.Add(more["indexed ".Length..]);

        // Reads into this process the index the killed probe left. The check runs one way: entries
        // beyond the reported names are allowed, a missing one is not.
        QvFileMgr.LoadFileList();
        Assert.All(indexed, name => Assert.True(QvFileMgr.mFiles.ContainsKey(name), name + " was indexed before the kill but is gone"));
    }

    [Fact]
    public async Task AtWakeTheStalePartsOfKilledRunsGo_ALiveTransfersStays()
    {
        await using var server = await FileServer.StartAsync();
        var md5 = server.AddByMd5(Bytes(300_000, seed: 2));
        using var probe = Start("download", Data, server.BaseUrl + "stall/" + md5, "live.bin");
        try
        {
            Assert.Equal("receiving", await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));
            // The one part file at this point belongs to the running probe; its name is kept to
            // tell it from the stale one written next.
            var live = Assert.Single(PartFiles());
            File.WriteAllText(InData("stale.bin.0123456789ab.part"), "from a killed run");
            QvFileMgr.Init(null);
            Assert.Equal([live], PartFiles());
        }
        finally
        {
            Kill(probe);
        }
        // Its process gone, the transfer's file is stale too.
        QvFileMgr.Init(null);
        // The same call that spared the file above must now remove it; the only thing changed is
        // that its process has ended.
        Assert.Empty(PartFiles());
    }

    [Fact]
    public async Task KilledAtRandomMomentsOfASlowedStartUp_TheDataFolderStaysWhole_AndACleanRunReachesTheTable()
    {
        var content = LocalStack.FindContent();
        var listed = Directory.GetFiles(content).ToDictionary(f => Path.GetFileName(f), f => Md5(File.ReadAllBytes(f)));
        await using var stack = await LocalStack.StartAsync(IPAddress.Loopback, content, filePort: 0, reportPort: 0);
        // Slowed file answers stretch the start-up, so that random kills have downloads to
        // interrupt.
        stack.SlowFiles = true;
        stack.Files.SlowPiece = 2048;
        string[] run = ["startup", Data, Path.Combine(FirstRunShell.Repo, "src", "App", "Resources"), stack.Dns.Endpoint,
            stack.Reports.Port.ToString(CultureInfo.InvariantCulture), stack.Files.BaseUrl + "step/"];
        // The fixed seed repeats the same choices and delays in each run, though where a delay
        // lands in the probe's work still depends on the machine.
        var random = new System.Random(28);
        for (var i = 0; i < 20; i++)
        {
            // Half the runs find the files gone (a new install, a cleared cache), so kills land in their downloads too.
            if (random.Next(2) == 0)
                foreach (var name in listed.Keys) File.Delete(InData(name));
            using (var probe = Start(run))
            {
                // Waits 100 to 1499 ms; the upper bound is exclusive.
                await Task.Delay(random.Next(100, 1500));
                if (!probe.HasExited) Kill(probe);
            }
            // Whatever the moment, a listed file under its real name is whole.
            foreach (var (name, md5) in listed)
                if (File.Exists(InData(name))) Assert.Equal(md5, Md5(File.ReadAllBytes(InData(name))));
        }

        // Starts from whatever the twenty rounds left behind, and must end by itself with exit
        // code 0 within 90 seconds.
        var lines = await ProbeProcess.RunAsync(null, TimeSpan.FromSeconds(90), run);
        Assert.Contains(lines, l => l.StartsWith("table reached: seat ", StringComparison.Ordinal));
        Assert.Empty(PartFiles());
        var index = File.ReadAllLines(InData("QvFiles.lst"));
        Assert.NotEmpty(index);
        foreach (var line in index)
        {
            // Fields are separated by '#': field 1 is the MD5, field 2 the length in bytes and
            // field 4 the path of the file.
            var f = line.Split('#');
            Assert.True(File.Exists(f[4]), line);
            Assert.Equal((f[1], long.Parse(f[2], CultureInfo.InvariantCulture)), (Md5(File.ReadAllBytes(f[4])), new FileInfo(f[4]).Length));
        }
        // Inside the loop a listed file could be absent; after the clean run each must exist, or
        // the read throws.
        foreach (var (name, md5) in listed) Assert.Equal(md5, Md5(File.ReadAllBytes(InData(name))));
    }

    /// <summary>
    /// Gives upper-case hex, and the comparison with the index is case-sensitive.
    /// </summary>
    static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));
}
