using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ModuleTool.Compiler;

namespace Bench.Script;

/// <summary>
/// Cost against size: the client-shaped frame kernel (bench/Script/Kernels) over 12, 120 and 1,200
/// frames (1x, 10x, 100x), run natively (the baseline of each size) and by the machine, so the
/// fixed cost of a run and the cost of each frame both stay visible as the work grows.
/// `dotnet run -c Release --project bench -- --filter '*ScriptScalingBench*' --job short`
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class ScriptScalingBench
{
    const int FramesAt1x = 12;

    [Params(1, 10, 100)]
    public int Scale { get; set; } = 1;

    vm_method_script mScript = null!;
    object?[] mArgs = null!;

    int Frames => FramesAt1x * Scale;

    [GlobalSetup]
    public void Setup()
    {
        // As the shell starts the machine: the bridge table registered before any module loads.
        vm_environment.Init();
        vm_proxy.Init();
        var module = ModuleTool.ModuleFile.Write(ModuleCompiler.Compile(typeof(Kernels.Frame).Assembly.Location));
        if (vm_environment.LoadModule(new MemoryStream(module)) == null) throw new InvalidOperationException("kernels did not load");
        mScript = (vm_method_script)vm_environment.GetType("Kernels.Frame")!.GetMethod("Run", 1)!;
        mArgs = [Frames];
        if (!Equals(Machine(), Native())) throw new InvalidOperationException($"{Frames} frames: the machine and the native run disagree");

        // The dispatch loop reaches its final JIT tier only after seconds of running; the short
        // job's warm-up alone would time an earlier tier.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(4)) Machine();
    }

    [Benchmark(Baseline = true)]
    public object Native() => Kernels.Frame.Run(Frames);

    [Benchmark]
    public object? Machine() => mScript.Invoke(null, mArgs);
}
