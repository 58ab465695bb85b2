using LocalServers;

namespace Client.Tests.Shell;

/// <summary>
/// What a hostile body costs in memory, measured as the peak working set of a child process that
/// reads it (a process of its own, so nothing else of the test run is counted).
/// </summary>
public sealed class PeakMemoryTests : ShellTest, IAsyncLifetime
{
    // A fresh .NET process with the shell's libraries loaded takes some tens of MiB already.
    const long Bound = 256L << 20;

    FileServer m_server = null!;

    public async Task InitializeAsync() => m_server = await FileServer.StartAsync();

    public async Task DisposeAsync() => await m_server.DisposeAsync();

    static long Peak(string[] lines) => long.Parse(lines.Single(l => l.StartsWith("peak ", StringComparison.Ordinal))["peak ".Length..]);

    [Fact]
    public async Task AListThatInflatesToMillionsOfTinyRowsIsRefusedWellUnderTheBound()
    {
        var bomb = HostileFileServer.RowBomb();
        Assert.InRange(bomb.Length, 10_000, 100_000);
        m_server.Files["list/Android_fish"] = bomb;
        var lines = await ProbeProcess.RunAsync(null, TimeSpan.FromSeconds(120), "filelist", Data, m_server.BaseUrl + "list/Android_fish");
        Assert.Contains("refused: file list of more than 500000 rows", lines);
        Assert.True(Peak(lines) < Bound, $"peak working set {Peak(lines) >> 20} MiB");
    }

    [Fact]
    public async Task AnEndlessBodyFailsAtTheCapWellUnderTheBound()
    {
        new HostileFileServer(m_server).Endless("endless");
        var cap = 256 << 20;
        var lines = await ProbeProcess.RunAsync(new Dictionary<string, string> { ["SHELL_MAX_DOWNLOAD_BYTES"] = cap.ToString() },
            TimeSpan.FromSeconds(120), "endless", Data, m_server.BaseUrl + "endless");
        Assert.Contains(lines, l => l.StartsWith("failed: ", StringComparison.Ordinal) && l.Contains($"内容超过下载上限 {cap} 字节"));
        Assert.Empty(Directory.GetFiles(Data));
        Assert.True(Peak(lines) < Bound, $"peak working set {Peak(lines) >> 20} MiB");
    }
}
