/*
 * Setup compiles the assembly that holds the kernels into a module, loads it into a fresh
 * environment and looks up the script method named by Loop. Native runs that loop as compiled C#,
 * Machine through the script method on the same arguments, and a mismatch between their sums stops
 * the run before timing. BridgeInitBench times the two initialisation calls separately.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using ModuleTool.Compiler;

namespace Bench.Bridge;

/// <summary>
/// Script loops of host calls (bench/Bridge/Kernels) run by the machine with the bridge table
/// registered and by reflection only, against the same loops run natively (the baseline).
/// </summary>
[MemoryDiagnoser]
public class BridgeCallBench
{
    public const int Calls = 10_000;

    [Params("Primitive", "Vectors")]
    public string Loop { get; set; } = "Primitive";

    [Params(true, false)]
    public bool Bridge { get; set; }

    /// <summary>
    /// Eight elements, because the Primitive loop indexes with i &amp; 7.
    /// </summary>
    readonly List<int> mList = [1, 2, 3, 4, 5, 6, 7, 8];
    Transform mTransform = null!;
    vm_method_script mScript = null!;
    object?[] mArgs = null!;

    [GlobalSetup]
    public void Setup()
    {
        mTransform = new GameObject("bench").transform;
        vm_environment.Init();
        if (Bridge) vm_proxy.Init();
        var module = ModuleTool.ModuleFile.Write(ModuleCompiler.Compile(typeof(BridgeKernels.HostCalls).Assembly.Location));
        if (vm_environment.LoadModule(new MemoryStream(module)) == null) throw new InvalidOperationException("kernels did not load");
        // Looked up by name and parameter count; mArgs must match that method's parameter order.
        mScript = (vm_method_script)vm_environment.GetType("BridgeKernels.HostCalls")!.GetMethod(Loop, Loop == "Primitive" ? 3 : 2)!;
        mArgs = Loop == "Primitive" ? [mList, "abcdef", Calls] : [mTransform, Calls];
        // Vectors moves the transform 0.001 per pass, about 10 in 10,000, so both runs must start
        // from zero to agree.
        mTransform.position = Vector3.zero;
        var native = Native();
        mTransform.position = Vector3.zero;
        var machine = Machine();
        // Relative tolerance above 1, absolute below: a native sum of 50,000 allows a difference
        // of 50.
        if (machine is not float f || Math.Abs(f - native) > 1e-3f * Math.Max(1f, Math.Abs(native)))
            throw new InvalidOperationException($"{Loop}: the machine gave {machine}, natively {native}");
    }

    [Benchmark(Baseline = true)]
    public float Native() => Loop == "Primitive"
        ? BridgeKernels.HostCalls.Primitive(mList, "abcdef", Calls)
        : BridgeKernels.HostCalls.Vectors(mTransform, Calls);

    [Benchmark]
    public object? Machine() => mScript.Invoke(null, mArgs);
}

/// <summary>Registering the whole bridge table, against creating the environment it registers into.</summary>
[MemoryDiagnoser]
public class BridgeInitBench
{
    /// <summary>
    /// A new environment per iteration, so ProxyInit does not register over an earlier
    /// registration.
    /// </summary>
    [IterationSetup]
    public void Fresh() => vm_environment.Init();

    [Benchmark(Baseline = true)]
    public void EnvironmentInit() => vm_environment.Init();

    [Benchmark]
    public void ProxyInit() => vm_proxy.Init();
}
