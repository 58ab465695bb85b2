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

    public static string? Xvfb { get; } = FindOnPath("Xvfb");

    /// <summary>Whether a window can be opened here: a display of our own, or Xvfb to make one.</summary>
    public static bool CanOpenWindow => HasDisplay || Xvfb is not null;

    // One virtual screen for the whole test run. xvfb-run per program is not used: its clean-up can
    // fail after the program has ended and then replaces the program's exit code with its own.
    private static readonly Lazy<string> s_display = new(StartVirtualScreen);

    private static string StartVirtualScreen()
    {
        var start = new ProcessStartInfo(Xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free display and writes its number, so parallel runs never collide.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
            throw new InvalidOperationException("Xvfb did not start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
        };
        return ":" + number.Trim();
    }

    /// <summary>The output folder of a test harness under tests/ (built before this project), from the same configuration.</summary>
    public static string HarnessFolder(string project)
    {
        // AppFolder is <root>/src/App/bin/<Configuration>/<framework>.
        var framework = new DirectoryInfo(AppFolder);
        var configuration = framework.Parent!;
        var root = configuration.Parent!.Parent!.Parent!.Parent!;
        return Path.Combine(root.FullName, "tests", project, "bin", configuration.Name, framework.Name);
    }

    public static Result Run(IEnumerable<string> args, bool window, IDictionary<string, string?>? environment = null) =>
        Run(Path.Combine(AppFolder, "Shell.dll"), args, window, environment);

    /// <summary>Runs <paramref name="program"/> (a built .dll) as <see cref="Run(IEnumerable{string}, bool, IDictionary{string, string?}?)"/> runs the program.</summary>
    public static Result Run(string program, IEnumerable<string> args, bool window, IDictionary<string, string?>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = dotnet,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        // A virtual screen of our own when there is Xvfb: no window pops up on a desktop, and the
        // frame is the same size everywhere.
        if (window && Xvfb is not null)
            start.Environment["DISPLAY"] = s_display.Value;
        start.ArgumentList.Add(program);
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
        if (!AppProcess.CanOpenWindow)
            Skip = "needs a display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb; .ci/run does)";
    }
}
