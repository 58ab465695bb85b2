using System.Diagnostics;
using System.Globalization;
using Jint;
using ModuleTool.Compiler;
using NLua;

namespace Bench.Script;

/// <summary>
/// The interpreter's goals in one run. Each kernel starts in fresh processes, with dynamic PGO on
/// and off; every process runs the kernel natively, in the machine and, where there is a version,
/// in Jint and NLua, in alternating rounds, so a ratio never mixes two processes' speeds. The
/// parent prints each kernel's ratios and how far its processes' speeds spread.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench -- --script-spread [--processes 8] [--kernels Fib,Sieve]
/// [--warm 3] [--rounds 15] [--parallel 1]</c>. BenchmarkDotNet runs each case in a process of its
/// own, which is why this mode has a runner of its own.
/// </remarks>
public static class ScriptSpread
{
    /// <summary>One kernel: its input and the native run; the machine runs the same method of the kernels' module.</summary>
    sealed record Kernel(string Name, string Type, Func<object?[]> Args, Func<object?[], object> Native, bool Peers);

    static readonly Kernel[] Kernels =
    [
        new("Fib", "Kernels.Fib", () => [24], a => global::Kernels.Fib.Run((int)a[0]!), true),
        new("Sieve", "Kernels.Sieve", () => [100_000], a => global::Kernels.Sieve.Run((int)a[0]!), true),
        new("Harmonic", "Kernels.Harmonic", () => [200_000], a => global::Kernels.Harmonic.Run((int)a[0]!), true),
        new("Shapes", "Kernels.Shapes", () => [5_000], a => global::Kernels.Shapes.Run((int)a[0]!), true),
        new("Frame", "Kernels.Frame", () => [120], a => global::Kernels.Frame.Run((int)a[0]!), true),
        new("Vectors", "BridgeKernels.HostCalls", () => [new global::Engine.GameObject("bench").transform, 10_000],
            a => BridgeKernels.HostCalls.Vectors((global::Engine.Transform)a[0]!, (int)a[1]!), false),
        new("Table", "TableKernels.TableFrame", TableSetup.Args, a => TableKernels.TableFrame.Run((Fish.FishAlgorithm)a[0]!, (global::Engine.GameObject)a[1]!, (int)a[2]!), false),
    ];

    /// <summary>Runs this mode when the arguments ask for it; false leaves them to BenchmarkDotNet.</summary>
    public static bool TryRun(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--script-process")
        {
            Child(args[1], Option(args, "--warm", 3.0), (int)Option(args, "--rounds", 15));
            return true;
        }
        if (args.Length >= 2 && args[0] == "--script-count")
        {
            Count(args[1], (int)Option(args, "--runs", 100), args.Contains("--native"), args.Contains("--list"));
            return true;
        }
        if (args.Length >= 1 && args[0] == "--script-spread")
        {
            Parent(args);
            return true;
        }
        return false;
    }

    static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    // ---- one process ----

    /// <summary>Installs the kernel's module and gives its input and its method in the machine.</summary>
    static (Kernel Kernel, object?[] Args, vm_method_script Script, string Module) Load(string name)
    {
        var kernel = Kernels.Single(k => k.Name == name);
        vm_environment.Init();
        vm_proxy.Init();
        var assembly = kernel.Type.StartsWith("Kernels.") ? typeof(global::Kernels.Fib).Assembly
            : kernel.Type.StartsWith("BridgeKernels.") ? typeof(BridgeKernels.HostCalls).Assembly
            : typeof(TableKernels.TableFrame).Assembly;
        var module = ModuleTool.ModuleFile.Write(ModuleCompiler.Compile(assembly.Location));
        var loaded = vm_environment.LoadModule(new MemoryStream(module))?.Name ?? throw new InvalidOperationException("kernels did not load");
        var args = kernel.Args();
        var method = kernel.Name switch { "Vectors" => "Vectors", _ => "Run" };
        return (kernel, args, (vm_method_script)vm_environment.GetType(kernel.Type)!.GetMethod(method, args.Length)!, loaded);
    }

    /// <summary>
    /// Runs one kernel a given number of times without timing it, for an instruction count under a
    /// profiler (callgrind): the difference between two counts of runs is the cost of the runs
    /// alone. <c>--list</c> prints the kernel module's linked records first.
    /// </summary>
    static void Count(string name, int runs, bool native, bool list)
    {
        var (kernel, args, script, module) = Load(name);
        if (list)
        {
            var sb = new System.Text.StringBuilder();
            vm_environment.PrintModule(module, sb);
            Console.Write(sb.ToString());
        }
        object? result = null;
        for (var i = 0; i < runs; i++) result = native ? kernel.Native(args) : script.Invoke(null, args);
        Console.WriteLine($"{name} x{runs}: {result}");
    }

    static void Child(string name, double warmSeconds, int rounds)
    {
        var (kernel, args, script, _) = Load(name);

        var cases = new List<(string Name, Func<object?> Run)>
        {
            ("Native", () => kernel.Native(args)),
            ("Machine", () => script.Invoke(null, args)),
        };
        if (kernel.Peers)
        {
            var js = new Jint.Engine().Execute(ScriptInterpreterBench.JavaScript);
            var lua = new Lua();
            lua.DoString(ScriptInterpreterBench.Lua);
            var function = lua.GetFunction(name.ToLowerInvariant());
            var input = args[0];
            cases.Add(("Jint", () => js.Invoke(name.ToLowerInvariant(), input).ToObject()));
            cases.Add(("Lua", () => function.Call(input)[0]));
        }

        // Every run must agree with the native one before any is timed.
        // (The vector loop moves its transform on from where it stands, so each check starts it at zero.)
        void Reset()
        {
            if (args[0] is global::Engine.Transform t) t.position = global::Engine.Vector3.zero;
        }
        Reset();
        var expected = Convert.ToDouble(cases[0].Run(), CultureInfo.InvariantCulture);
        foreach (var (who, run) in cases.Skip(1))
        {
            Reset();
            var got = Convert.ToDouble(run(), CultureInfo.InvariantCulture);
            if (Math.Abs(got - expected) > 1e-4 * Math.Max(1, Math.Abs(expected)))
                throw new InvalidOperationException($"{name}: {who} gave {got}, natively {expected}");
        }

        // Warm-up in the same alternation as the timing, which also sizes each case's batch to ~20 ms.
        var batch = new int[cases.Count];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < warmSeconds)
        {
            for (var c = 0; c < cases.Count; c++)
            {
                var t = Stopwatch.GetTimestamp();
                cases[c].Run();
                var once = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                batch[c] = Math.Clamp((int)(20 / Math.Max(once, 1e-3)), 1, 100_000);
            }
        }

        var times = new double[cases.Count][];
        var bytes = new long[cases.Count];
        for (var c = 0; c < cases.Count; c++) times[c] = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            for (var c = 0; c < cases.Count; c++)
            {
                var run = cases[c].Run;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                for (var i = 0; i < batch[c]; i++) run();
                times[c][r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds / batch[c];
                if (r == rounds - 1) bytes[c] = (GC.GetAllocatedBytesForCurrentThread() - before) / batch[c];
            }
        }
        Console.WriteLine("LOOP " + LoopAlignment());
        for (var c = 0; c < cases.Count; c++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT {name} {cases[c].Name} {Median(times[c]):R} {bytes[c]}"));
        }
    }

    /// <summary>
    /// Where the dispatch loop's code starts within a 64-byte line (0 or 32; the JIT aligns it to 32),
    /// read from the perf map the parent has the runtime write; -1 when there is none. The loop runs
    /// up to a fifth slower at 32 on this machine's cores, which is a cause of spread of its own.
    /// </summary>
    static int LoopAlignment()
    {
        var map = Path.Combine(Path.GetTempPath(), $"perf-{Environment.ProcessId}.map");
        try
        {
            foreach (var line in File.ReadLines(map))
            {
                if (!line.Contains("vm_thread::Loop(")) continue;
                var address = Convert.ToUInt64(line[..line.IndexOf(' ')], 16);
                return (int)(address % 64);
            }
            return -1;
        }
        catch (IOException)
        {
            return -1;
        }
        finally
        {
            File.Delete(map);
        }
    }

    static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // ---- the parent ----

    sealed record Run(string Kernel, bool Pgo, int Process, Dictionary<string, (double Ms, long Bytes)> Cases, int LoopAt);

    static void Parent(string[] args)
    {
        var processes = (int)Option(args, "--processes", 8);
        var parallel = (int)Option(args, "--parallel", 1);
        var i = Array.IndexOf(args, "--kernels");
        var names = i >= 0 ? args[i + 1].Split(',') : Kernels.Select(k => k.Name).ToArray();
        var passOn = new List<string>();
        foreach (var o in new[] { "--warm", "--rounds" })
        {
            var j = Array.IndexOf(args, o);
            if (j >= 0) passOn.AddRange([o, args[j + 1]]);
        }

        // Kernels and PGO states alternate, so a neighbour's build that slows the machine for a while
        // falls on many kernels a little rather than on one kernel entirely.
        var jobs = new List<(string Kernel, bool Pgo, int Process)>();
        for (var p = 0; p < processes; p++)
            foreach (var pgo in new[] { true, false })
                foreach (var n in names) jobs.Add((n, pgo, p));
        Console.WriteLine($"{jobs.Count} processes, {parallel} at a time; load average {LoadAverage()}");
        var runs = new List<Run>();
        var started = Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            var run = Start(job.Kernel, job.Pgo, job.Process, passOn);
            lock (runs) runs.Add(run);
        });
        Console.WriteLine($"done in {started.Elapsed.TotalSeconds:F0} s; load average {LoadAverage()}");
        Report(runs, names);
    }

    static Run Start(string kernel, bool pgo, int process, List<string> passOn)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under `dotnet bench.dll` the host is dotnet itself and the assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(ScriptSpread).Assembly.Location);
        info.ArgumentList.Add("--script-process");
        info.ArgumentList.Add(kernel);
        foreach (var a in passOn) info.ArgumentList.Add(a);
        info.Environment["DOTNET_TieredPGO"] = pgo ? "1" : "0";
        // The perf map (only) tells the child where the JIT put its loop.
        info.Environment["DOTNET_PerfMapEnabled"] = "3";
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var cases = new Dictionary<string, (double, long)>();
        var loopAt = -1;
        foreach (var line in output.Split('\n'))
        {
            var f = line.Trim().Split(' ');
            if (f.Length == 2 && f[0] == "LOOP") loopAt = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (f.Length >= 5 && f[0] == "RESULT")
                cases[f[2]] = (double.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture));
        }
        if (p.ExitCode != 0 || cases.Count == 0)
            throw new InvalidOperationException($"{kernel} (PGO {(pgo ? "on" : "off")}) failed:\n{output}\n{error.Result}");
        return new Run(kernel, pgo, process, cases, loopAt);
    }

    static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    static void Report(List<Run> runs, string[] names)
    {
        var goals = new List<string>();
        foreach (var pgo in new[] { true, false })
        {
            var state = pgo ? "PGO on" : "PGO off";
            Console.WriteLine();
            Console.WriteLine($"## {state}: medians over processes; spread = slowest process's machine time over the median process's");
            Console.WriteLine("(ratio spread: the same for machine/native; a process slowed by its core or the machine's load slows both runs and keeps its ratio)");
            Console.WriteLine();
            Console.WriteLine("| kernel | native ms | machine ms | machine/native | ratio min-max | spread | ratio spread | machine ms, loop @0 / @32 | Jint/machine | Lua/machine | machine B/run | native B/run |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
            var programRatios = new List<double>();
            foreach (var name in names)
            {
                var rs = runs.Where(r => r.Kernel == name && r.Pgo == pgo).ToList();
                if (rs.Count == 0) continue;
                var ratios = rs.Select(r => r.Cases["Machine"].Ms / r.Cases["Native"].Ms).ToList();
                var machine = rs.Select(r => r.Cases["Machine"].Ms).ToList();
                var spread = machine.Max() / Median(machine) - 1;
                var ratio = Median(ratios);
                string At(int offset) => rs.Where(r => r.LoopAt == offset).Select(r => r.Cases["Machine"].Ms).ToList() is { Count: > 0 } at
                    ? string.Create(CultureInfo.InvariantCulture, $"{Median(at):F3} ({at.Count})") : "-";
                string Peer(string who) => rs[0].Cases.ContainsKey(who) ? Median(rs.Select(r => r.Cases[who].Ms / r.Cases["Machine"].Ms)).ToString("F1") + "x" : "-";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {Median(rs.Select(r => r.Cases["Native"].Ms)):F3} | {Median(machine):F3} | {ratio:F1}x | {ratios.Min():F1}-{ratios.Max():F1}x | {spread:P0} | {ratios.Max() / ratio - 1:P0} | {At(0)} / {At(32)} | {Peer("Jint")} | {Peer("Lua")} | {rs.Max(r => r.Cases["Machine"].Bytes)} | {rs.Max(r => r.Cases["Native"].Bytes)} |"));

                if (rs[0].Cases.ContainsKey("Jint"))
                {
                    programRatios.Add(ratio);
                    Goal(goals, $"{state} {name}: at most 10x native", ratio <= 10, $"{ratio:F1}x");
                    var jint = rs.Min(r => r.Cases["Jint"].Ms / r.Cases["Machine"].Ms);
                    var lua = rs.Min(r => r.Cases["Lua"].Ms / r.Cases["Machine"].Ms);
                    Goal(goals, $"{state} {name}: 10x faster than Jint in every process", jint >= 10, $"{jint:F1}x");
                    Goal(goals, $"{state} {name}: 3x faster than NLua in every process", lua >= 3, $"{lua:F1}x");
                }
                if (name == "Vectors")
                {
                    Goal(goals, $"{state} Vectors: at most 8x native", ratio <= 8, $"{ratio:F1}x");
                    // Both runs box their float result for the harness; the loop itself must add nothing.
                    var b = rs.Max(r => r.Cases["Machine"].Bytes - r.Cases["Native"].Bytes);
                    Goal(goals, $"{state} Vectors: 0 B per run beyond the native run's", b <= 0, $"{b} B");
                }
                Goal(goals, $"{state} {name}: no process over 15% slower than the median", spread <= 0.15, $"{spread:P0}");
            }
            if (programRatios.Count > 0)
            {
                var g = Math.Exp(programRatios.Average(Math.Log));
                Console.WriteLine();
                Console.WriteLine($"geometric mean of the programs' ratios: {g:F1}x");
                Goal(goals, $"{state}: geometric mean at most 6x", g <= 6, $"{g:F1}x");
            }
        }
        Console.WriteLine();
        Console.WriteLine("## goals");
        Console.WriteLine();
        foreach (var g in goals) Console.WriteLine(g);

        Console.WriteLine();
        Console.WriteLine("## each process: machine ms (machine/native), @ where the loop's code starts in its 64-byte line");
        foreach (var pgo in new[] { true, false })
        foreach (var name in names)
        {
            var rs = runs.Where(r => r.Kernel == name && r.Pgo == pgo).OrderBy(r => r.Process);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-9} PGO {(pgo ? "on " : "off")}: {string.Join("  ", rs.Select(r => $"{r.Cases["Machine"].Ms:F3} ({r.Cases["Machine"].Ms / r.Cases["Native"].Ms:F1}x @{r.LoopAt})"))}"));
        }
    }

    static void Goal(List<string> goals, string what, bool met, string value) =>
        goals.Add($"{(met ? "met " : "MISSED")}  {what}: {value}");
}
