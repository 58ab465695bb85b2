/*
 * Feeds 3000 damaged variants of one feature-rich module to the loader and checks the state it
 * leaves behind. Rich() describes the module, the writer turns it into bytes, and Mutate() damages
 * a copy before each load into a newly initialised environment. A load must either succeed without
 * a failure message or return null with exactly one, leaving no module, script type or
 * instructions behind. Host members resolved along the way may stay in the tables.
 */
using ModuleWriter;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>Thousands of damaged modules: each loads, or fails with one logged error and leaves nothing installed.</summary>
[Collection("ScriptMachine")]
public class MalformedModuleTests : MachineTest
{
    static vm_module_info Rich()
    {
        // Uses many kinds of record in one module, among them a generic and an array type, an
        // enum, an interface, inheritance, locals, a handler and debug lines, so that random
        // damage can land in different parts of the loader.
        var intRef = Import(null, "int");
        var objRef = Import(null, "object");
        var strRef = Import(null, "string");
        var list = Import("System.Collections.Generic", "List`1", intRef);
        var sb = Import("System.Text", "StringBuilder");
        var append = ModuleFixtures.Method("Append", sb, 0);
        append.Parameters = [strRef];
        sb.Methods = [append];
        sb.Fields = [Field("m_ChunkLength", intRef)];
        var arr = Import(null, "[]");
        // An array type keeps its element type in DeclaringType, so this entry stands for int[].
        arr.DeclaringType = intRef;
        var kind = Defined("Game", "Kind", intRef);
        kind.Flags = vm_type_info.FLAG_ENUM;
        kind.StaticFields = [new vm_field_info { Name = "A", Value = 1 }, new vm_field_info { Name = "B", Value = 2 }];
        var cmp = Import("System", "IComparable");
        var a = Defined("Game", "Actor", objRef);
        a.InterfaceType = cmp;
        a.Fields = [Field("hp", intRef), Field("name", strRef), Field("items", list)];
        a.StaticFields = [Field("count", intRef)];
        var compare = ModuleFixtures.Method("CompareTo", intRef, 2, Op(vm_opcode.Ldarg, 1), Op(vm_opcode.Ldfld, 0), Op(vm_opcode.Ret_V, 2));
        compare.Parameters = [objRef];
        compare.Locals = [intRef, strRef];
        compare.ExceptionHandlers = [new vm_try_catch_info { TryStart = 0, TryEnd = 1, Type = objRef, Handler = 2 }];
        compare.Debug = DebugLineTable.Encode([0, 1, 2]);
        // Gathers operands that refer to strings, methods, fields, types, the switch table and the
        // binary table. The body is only loaded and never invoked by the test.
        var run = ModuleFixtures.Method("Run", null, 1,
            Op(vm_opcode.Alloc, 2), Op(vm_opcode.Ldstr, 0), Op(vm_opcode.Call, 0), Op(vm_opcode.Ldsfld, 3), Op(vm_opcode.Switch, 0, 2),
            new vm_instruction_info(vm_opcode.Initarr, 6, 0, 4), Op(vm_opcode.Newarr, 6), Op(vm_opcode.Br, -2), Op(vm_opcode.Ret));
        a.Methods = [compare, run, ModuleFixtures.Method(".cctor", null, 1, Op(vm_opcode.Ret))];
        var b = Defined("Game", "Hero", a);
        b.Fields = [Field("level", intRef)];
        b.Methods = [ModuleFixtures.Method("Run", null, 1, Op(vm_opcode.Nop), Op(vm_opcode.Ret))];
        var m = Module("fuzz", intRef, objRef, strRef, list, sb, arr, kind, cmp, a, b);
        m.StringTable = ["hello"];
        m.SwitchTable = [12, 24];
        m.BinaryTable = [1, 0, 0, 0];
        return m;
    }

    /// <summary>
    /// Returns one damaged variant, chosen among six kinds of damage. When packed is true the bytes
    /// are already deflated and the caller must not deflate them again.
    /// </summary>
    static byte[] Mutate(Random random, byte[] unpacked, out bool packed)
    {
        packed = false;
        // Works on a copy, because the same undamaged bytes are the starting point of each
        // iteration.
        var bytes = unpacked.ToList();
        switch (random.Next(6))
        {
            case 0:
                // Flips one to three bits; hitting the same bit twice restores it, so a variant
                // may equal its source.
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Count)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                // Keeps a prefix that is at least one byte short and may be empty.
                bytes = bytes.Take(random.Next(bytes.Count)).ToList();
                break;
            case 2:
                bytes.InsertRange(random.Next(bytes.Count), Enumerable.Range(0, random.Next(1, 8)).Select(_ => (byte)random.Next(256)));
                break;
            case 3:
            {
                var start = random.Next(bytes.Count);
                // Repeats 1 to 39 bytes in place, cut down where fewer remain before the end.
                var length = Math.Min(random.Next(1, 40), bytes.Count - start);
                bytes.InsertRange(start, bytes.GetRange(start, length));
                break;
            }
            case 4:
            {
                // Replaces one byte with FF and inserts four more after it, leaving the first
                // eight bytes as they were.
                var at = random.Next(8, bytes.Count);
                bytes[at] = 0xFF;
                bytes.InsertRange(at + 1, new byte[] { 0xFF, 0xFF, 0xFF, 0x0F });
                break;
            }
            default:
            {
                // Damages the compressed stream instead of the content, so the failure may already
                // arise while inflating.
                var deflated = ModuleFileWriter.Deflate(unpacked);
                for (var n = random.Next(1, 3); n > 0; n--) deflated[random.Next(deflated.Length)] ^= (byte)(1 << random.Next(8));
                packed = true;
                return deflated;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void DamagedModulesLoadOrFailCleanly()
    {
        var unpacked = ModuleFileWriter.WriteUnpacked(Rich());
        // Parses the undamaged bytes, writes them again and loads the result. Without this proof
        // that the source module is valid, the failures below would say nothing about the damage.
        Assert.NotNull(vm_environment.LoadModule(new MemoryStream(ModuleFileWriter.Write(vm_loader.LoadModule(unpacked)))));
        // The fixed seed makes a failing case number repeatable, but adding or reordering random
        // calls in Mutate changes the cases that follow.
        var random = new Random(20261225);
        int loaded = 0, failed = 0;
        for (var i = 0; i < 3000; i++)
        {
            var bytes = Mutate(random, unpacked, out var packed);
            vm_environment.Init();
            Log.Clear();
            // Taken after Init and before the load, so what is measured below is only what the
            // damaged module added.
            var marks = (vm_environment.TypeSize, vm_environment.MethodSize, vm_environment.FieldSize, vm_environment.InstructionSize);
            var scriptNames = vm_environment.TypesMap.Values.Count(t => t is vm_type_script);

            var module = vm_environment.LoadModule(new MemoryStream(packed ? bytes : ModuleFileWriter.Deflate(bytes)));

            var failures = Errors.Count(e => e.StartsWith("加载模块") && e.Contains("失败："));
            if (module != null)
            {
                loaded++;
                Assert.Equal(0, failures);
                continue;
            }
            failed++;
            Assert.True(failures == 1, $"case {i}: {string.Join(" | ", Errors)}");
            Assert.Empty(vm_environment.Modules);
            // Instruction space must return exactly to its mark, unlike the type, method and field
            // tables, which may have grown.
            Assert.Equal(marks.InstructionSize, vm_environment.InstructionSize);
            Assert.Equal(scriptNames, vm_environment.TypesMap.Values.Count(t => t is vm_type_script));
            for (var t = marks.TypeSize; t < vm_environment.TypeSize; t++)
            {
                var type = Assert.IsAssignableFrom<vm_type_native>(vm_environment.Types[t]);
                // A type left behind must still sit at the index its token names.
                Assert.Equal(t, type.Token);
            }
            for (var m = marks.MethodSize; m < vm_environment.MethodSize; m++) Assert.IsType<vm_method_native>(vm_environment.Methods[m]);
            for (var f = marks.FieldSize; f < vm_environment.FieldSize; f++) Assert.IsType<vm_field_native>(vm_environment.Fields[f]);
        }
        // Keeps the test from passing emptily: if damage were almost always harmless or almost
        // always fatal, one of the two outcomes would hardly be exercised.
        Assert.True(loaded > 100 && failed > 1000, $"loaded {loaded}, failed {failed}");
    }
}
