using BenchmarkDotNet.Attributes;

namespace Bench.Script;

/// <summary>
/// Start-up cost of the script machine's environment: the lazy registration it does, against the
/// full registration of every host type of the loaded libraries.
/// </summary>
[MemoryDiagnoser]
public class ScriptEnvironmentBench
{
    [Benchmark(Baseline = true)]
    public uint Init()
    {
        vm_environment.Init();
        return vm_environment.TypeSize;
    }

    [Benchmark]
    public uint InitRegisteringEveryHostType()
    {
        vm_environment.Init();
        vm_environment.RegisterAllHostTypes();
        return vm_environment.TypeSize;
    }
}
