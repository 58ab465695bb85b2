/*
 * Builds one synthetic script module in memory and times two ways of loading it. Setup leaves that
 * module in two forms: unpacked bytes, which Read only parses, and the packed file, which
 * InflateReadAndInstall loads into the environment. The gap between the results covers inflating,
 * environment start-up and installing together.
 */
using BenchmarkDotNet.Attributes;
using ModuleWriter;

namespace Bench.Script;

/// <summary>Reading and installing a module of 2,000 methods (100 classes of 20 methods, 12 records each).</summary>
[MemoryDiagnoser]
public class ScriptModuleLoadBench
{
    byte[] mFile = [];
    byte[] mUnpacked = [];

    [GlobalSetup]
    public void Setup()
    {
        var intRef = new vm_type_info { Flags = vm_type_info.FLAG_IMPORT, Name = "int" };
        var objRef = new vm_type_info { Flags = vm_type_info.FLAG_IMPORT, Name = "object" };
        var types = new List<vm_type_info> { intRef, objRef };
        for (var c = 0; c < 100; c++)
        {
            // Each class derives from the one added before it, so Class0 sits on object and
            // Class99 ends a chain of 100 classes.
            var t = new vm_type_info { Namespace = "Game", Name = "Class" + c, BaseType = c == 0 ? objRef : types[^1] };
            t.Fields = [new vm_field_info { Name = "a" + c, Type = intRef }, new vm_field_info { Name = "b" + c, Type = objRef }];
            t.StaticFields = [new vm_field_info { Name = "s" + c, Type = intRef }];
            // Even-numbered methods are virtual and odd ones static, ten of each per class. Debug
            // encodes twelve entries, as many as there are instructions.
            t.Methods = Enumerable.Range(0, 20).Select(m => new vm_method_info
            {
                Name = "M" + m, File = "Class" + c + ".cs", StartLine = m * 10, ReturnType = intRef,
                Flags = m % 2 == 0 ? vm_method_info.FLAG_VIRTUAL : vm_method_info.FLAG_STATIC,
                Parameters = [intRef, intRef], Locals = [intRef, objRef],
                Instructions =
                [
                    new(vm_opcode.Alloc_2, 2), new(vm_opcode.Ldarg, 1), new(vm_opcode.Ldarg, 2), new(vm_opcode.Add_I4),
                    new(vm_opcode.Stloc_V, 0), new(vm_opcode.Ldloc_0), new(vm_opcode.Ldc_I4, 1000), new(vm_opcode.Blt_I4, 2),
                    new(vm_opcode.Ldc_1, 1), new(vm_opcode.Ret_V, 3), new(vm_opcode.Ldloc_0), new(vm_opcode.Ret_V, 3),
                ],
                Debug = DebugLineTable.Encode([0, 0, 1, 1, 2, 2, 3, 3, 4, 5, 6, 6]),
            }).ToArray();
            types.Add(t);
        }
        var module = new vm_module_info { Name = "bench", Types = types.ToArray() };
        // Both writers take this same module object, so its tables are built first.
        ModuleFileWriter.BuildTables(module);
        mUnpacked = ModuleFileWriter.WriteUnpacked(module);
        mFile = ModuleFileWriter.Write(module);
    }

    [Benchmark(Baseline = true)]
    public int Read() => vm_loader.LoadModule(mUnpacked).MethodTable.Length;

    [Benchmark]
    public vm_module? InflateReadAndInstall()
    {
        // Init runs inside the timed call, so its cost is part of this figure.
        vm_environment.Init();
        return vm_environment.LoadModule(new MemoryStream(mFile));
    }
}
