/*
 * Finds the built UiProbe.dll, runs it under the dotnet host and, in Run, turns its output into a
 * dictionary. Start returns the live process, which the caller must dispose and may kill; Run
 * builds on it and waits for a normal end.
 */
using System.Diagnostics;

namespace Client.Tests.UI;

/// <summary>Runs tests/UiProbe (built beside this test project) as a child process.</summary>
static class UiProbe
{
    static string Dll()
    {
        // tests/Client.Tests/bin/<Configuration>/<framework>/ -> tests/UiProbe/bin/<Configuration>/<framework>/UiProbe.dll
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Four steps up: configuration, bin, Client.Tests, tests. The probe must be built with the
        // same configuration and framework as these tests.
        var tests = bin.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, "UiProbe", "bin", bin.Parent.Name, bin.Name, "UiProbe.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("UiProbe is not built: " + dll);
        return dll;
    }

    public static Process Start(IDictionary<string, string>? environment, params string[] args)
    {
        // An unset or empty variable falls back to "dotnet" from the search path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll());
        foreach (var a in args) start.ArgumentList.Add(a);
        // These entries are added to the inherited environment and replace variables of the same
        // name.
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    /// <summary>Runs to the end and gives the "name=value" lines it printed.</summary>
    public static Dictionary<string, string> Run(IDictionary<string, string>? environment, params string[] args)
    {
        using var p = Start(environment, args);
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the probe did not end");
        Assert.True(p.ExitCode == 0, "probe failed: " + error);
        // Splitting into at most two parts keeps later equals signs in the value: "a=b=c" gives
        // "a" and "b=c". A line without one, or a repeated name, throws.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.TrimEnd('\r').Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]);
    }
}
