using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ModuleTool.Compiler;

namespace Bench.Script;

/// <summary>
/// Host members that the bridge table does not cover, called by the compiled host call against
/// the reflective one (the baseline of each group): a script loop reading the indexer of an
/// int-to-double dictionary (figures per call), and the client-shaped frame kernel (per run).
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class HostCallBench
{
    public const int Calls = 10_000;
    public const int Frames = 120;

    readonly Dictionary<int, double> mSpeeds = new() { [0] = 1.0, [1] = 1.5, [2] = 2.0, [3] = 2.5 };
    vm_method_script mLookups = null!, mFrame = null!;
    object?[] mLookupArgs = null!, mFrameArgs = null!;

    [GlobalSetup(Targets = [nameof(Reflective), nameof(FrameReflective)])]
    public void SetupReflective() => Setup(compiled: false);

    [GlobalSetup(Targets = [nameof(Compiled), nameof(FrameCompiled)])]
    public void SetupCompiled() => Setup(compiled: true);

    void Setup(bool compiled)
    {
        // As the shell starts the machine: the bridge table registered before any module loads.
        vm_environment.Init();
        vm_proxy.Init();
        var module = ModuleTool.ModuleFile.Write(ModuleCompiler.Compile(typeof(Kernels.HostLookups).Assembly.Location));
        if (vm_environment.LoadModule(new MemoryStream(module)) == null) throw new InvalidOperationException("kernels did not load");
        mLookups = (vm_method_script)vm_environment.GetType("Kernels.HostLookups")!.GetMethod("Run", 2)!;
        mLookupArgs = [mSpeeds, Calls];
        mFrame = (vm_method_script)vm_environment.GetType("Kernels.Frame")!.GetMethod("Run", 1)!;
        mFrameArgs = [Frames];
        // A wrapper of the default invoker sends every host call through reflection.
        vm_method_native.HostInvoker = compiled
            ? vm_method_native.DefaultHostInvoker
            : (m, target, args) => vm_method_native.DefaultHostInvoker(m, target, args);

        var expected = Kernels.HostLookups.Run(mSpeeds, Calls);
        var got = Reflective();
        if (got is not double sum || sum != expected) throw new InvalidOperationException($"the machine gave {got}, natively {expected}");
        if (!Equals(FrameReflective(), Kernels.Frame.Run(Frames))) throw new InvalidOperationException("the frame kernel disagrees");
        var indexer = Enumerable.Range(1, (int)vm_environment.MethodSize - 1).Select(i => vm_environment.Methods[i])
            .OfType<vm_method_native>().Single(m => m.Name == "get_Item" && m.mDeclareType.mNativeType == typeof(Dictionary<int, double>));
        if ((indexer.ReadyCall() != null) != compiled) throw new InvalidOperationException("the indexer was not called the way this job times");

        // The dispatch loop reaches its final JIT tier only after seconds of running; the short
        // job's warm-up alone would time an earlier tier.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(4))
        {
            Reflective();
            FrameReflective();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Indexer")]
    public object? Reflective() => mLookups.Invoke(null, mLookupArgs);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Indexer")]
    public object? Compiled() => mLookups.Invoke(null, mLookupArgs);

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public object? FrameReflective() => mFrame.Invoke(null, mFrameArgs);

    [Benchmark, BenchmarkCategory("Frame")]
    public object? FrameCompiled() => mFrame.Invoke(null, mFrameArgs);
}
