using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built program (src/App's output) as a user would.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The folder with Shell.dll, from the same configuration as this test build.</summary>
    public static string AppFolder { get; } = FindAppFolder();

    private static string FindAppFolder()
    {
        // tests/Desktop.Tests/bin/<Configuration>/<framework>/
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testBin.Name;
        var configuration = testBin.Parent!.Name;
        var root = testBin;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Shell.slnx")))
            root = root.Parent;
        if (root is null)
            throw new InvalidOperationException("the repository root (Shell.slnx) is not above " + AppContext.BaseDirectory);
        var folder = Path.Combine(root.FullName, "src", "App", "bin", configuration, framework);
        if (!File.Exists(Path.Combine(folder, "Shell.dll")))
            throw new InvalidOperationException("the program is not built: no Shell.dll in " + folder);
        return folder;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>
    /// One virtual screen at a time: xvfb-run -a picks a free display number without reserving it,
    /// so two started together can share one, and the first to finish takes the other's screen away.
    /// </summary>
    private static readonly object VirtualScreen = new();

    public static Result Run(IEnumerable<string> args, bool window, IDictionary<string, string?>? environment = null)
    {
        if (window && XvfbRun is not null)
        {
            lock (VirtualScreen)
                return RunProcess(args, window, environment);
        }
        return RunProcess(args, window, environment);
    }

    private static Result RunProcess(IEnumerable<string> args, bool window, IDictionary<string, string?>? environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppFolder,
        };
        // A virtual screen of its own when there is xvfb-run: no window pops up on a desktop, and
        // the frame is the same size everywhere.
        if (window && XvfbRun is not null)
        {
            start.FileName = XvfbRun;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add(dotnet);
        }
        else
            start.FileName = dotnet;
        start.ArgumentList.Add(Path.Combine(AppFolder, "Shell.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (key, value) in environment)
            {
                if (value is null)
                    start.Environment.Remove(key);
                else
                    start.Environment[key] = value;
            }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A guard against a hung program, not a measure of speed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish: " + string.Join(' ', start.ArgumentList));
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}

/// <summary>A test that opens the program's window; skipped, saying why, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!AppProcess.HasDisplay && AppProcess.XvfbRun is null)
            Skip = "needs a display: DISPLAY is not set and xvfb-run is not installed (apt-get install xvfb xauth; .ci/run does)";
    }
}
