/*
 * Starts the KillProbe program as a separate process, kills it in the middle of a download or of
 * index writes, and then checks the data folder from this process. The probe reports its progress
 * on standard output, and the tests read those lines to know when to kill it and what must have
 * survived. A real process is needed because a kill gives the probe no chance to clean up.
 */
using System.Diagnostics;
using LocalServers;

namespace Client.Tests.Shell;

/// <summary>A process killed in the middle of cache work: what was on disk before stays whole.</summary>
public sealed class KillTests : ShellTest
{
    static string ProbePath
    {
        get
        {
            // tests/Client.Tests/bin/<Configuration>/<framework>/ -> tests/KillProbe/bin/<Configuration>/<framework>/
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The three steps up from the configuration folder pass bin and Client.Tests and end
            // at tests. The probe must have been built with the same configuration and framework
            // as this assembly.
            var configuration = framework.Parent!;
            var tests = configuration.Parent!.Parent!.Parent!;
            return Path.Combine(tests.FullName, "KillProbe", "bin", configuration.Name, framework.Name, "KillProbe.dll");
        }
    }

    static Process Start(params string[] args)
    {
        // The dotnet command sets this variable to its own path; when it is missing or empty,
        // dotnet is looked up through PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProbePath);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Error output is read and thrown away, since a full pipe would block the probe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    static void Kill(Process process)
    {
        process.Kill(entireProcessTree: true);
        // Waits for the real end, so the probe can no longer write while the test reads its files.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the probe did not end after its kill");
    }

    [Fact]
    public async Task AKillDuringADownloadLeavesTheOldFileIntact()
    {
        await using var server = await FileServer.StartAsync();
        var body = Bytes(300_000, seed: 1);
        var md5 = server.AddByMd5(body);
        File.WriteAllText(InData("pack.bin"), "the copy from before");
        using var probe = Start("download", Data, server.BaseUrl + "stall/" + md5, "pack.bin");
        try
        {
            // The probe reports that it is receiving while the server stalls halfway through the
            // body, so the kill falls inside the transfer.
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
            // Forty reported names let the index be rewritten many times before the kill, which
            // can then fall at any point of a write.
            while (indexed.Count < 40)
            {
                var line = await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.NotNull(line);
                indexed.Add(line["indexed ".Length..]);
            }
        }
        finally
        {
            Kill(probe);
        }
        while (await probe.StandardOutput.ReadLineAsync() is { } more) indexed.Add(more["indexed ".Length..]);

        // The list now also holds names still waiting in the pipe after the kill; they were
        // reported as indexed too, so they must be found as well.
        QvFileMgr.LoadFileList();
        Assert.All(indexed, name => Assert.True(QvFileMgr.mFiles.ContainsKey(name), name + " was indexed before the kill but is gone"));
    }
}
