/*
 * Runs KillProbe.dll under the dotnet host and hands its output to the tests. A test that must act
 * while the probe runs calls Start, reads its standard output and ends it with Kill; one that
 * needs just the result calls RunAsync, which does all of this under a time limit.
 */
using System.Diagnostics;

namespace Client.Tests.Shell;

/// <summary>The KillProbe harness as a child process of the tests (tests/KillProbe says what each mode does).</summary>
static class ProbeProcess
{
    static string ProbePath
    {
        get
        {
            // tests/Client.Tests/bin/<Configuration>/<framework>/ -> tests/KillProbe/bin/<Configuration>/<framework>/
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = framework.Parent!;
            // From the configuration folder, the three steps up are bin, Client.Tests and tests.
            var tests = configuration.Parent!.Parent!.Parent!;
            return Path.Combine(tests.FullName, "KillProbe", "bin", configuration.Name, framework.Name, "KillProbe.dll");
        }
    }

    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // An unset or empty variable falls back to the dotnet found on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProbePath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // These are added to the variables inherited from the test process, replacing those of the
        // same name.
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start)!;
        // Error output is read and dropped; left unread, a full pipe would block the probe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    public static Process Start(params string[] args) => Start(null, args);

    public static void Kill(Process process)
    {
        process.Kill(entireProcessTree: true);
        // Kill only requests the end, so the wait is what guarantees the process is gone before
        // files are checked.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the probe did not end after its kill");
    }

    /// <summary>Runs the probe to its end and gives what it printed, line by line.</summary>
    public static async Task<string[]> RunAsync(IReadOnlyDictionary<string, string>? environment, TimeSpan limit, params string[] args)
    {
        using var probe = Start(environment, args);
        // Reading begins before the wait for exit, since a probe blocked on a full output pipe
        // would never exit.
        var output = probe.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await probe.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The kill also closes the pipe, which lets the pending read finish and its text go
            // into the exception.
            Kill(probe);
            throw new TimeoutException($"the probe did not end within {limit.TotalSeconds} s: {await output}");
        }
        Assert.True(probe.ExitCode == 0, $"the probe ended with {probe.ExitCode}: {await output}");
        // Trimming also removes the carriage return of Windows line ends, and blank lines are
        // dropped.
        return (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
