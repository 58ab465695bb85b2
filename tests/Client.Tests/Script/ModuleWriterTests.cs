/*
 * Tests the writer against the reader in both directions: records to bytes to records, and bytes
 * to records to bytes. Sample supplies one module with a wide mix of records and operands, and
 * RecordAssert compares two images by the positions of their types, since a reloaded image
 * consists of new objects. The other tests cover what the writer must refuse, and the debug line
 * table, which DebugLineTable encodes and vm_loader.GetDebugLine reads.
 */
using ModuleWriter;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

public class ModuleWriterTests
{
    /// <summary>A module that uses every record kind and every operand shape the file holds.</summary>
    static vm_module_info Sample()
    {
        var intRef = Import(null, "int");
        var obj = Import(null, "object");
        var list = Import("System.Collections.Generic", "List`1", intRef);
        var arr = Import(null, "[]");
        arr.DeclaringType = intRef;
        var e = Defined("Game", "Kind", intRef);
        e.Flags = vm_type_info.FLAG_ENUM;
        e.StaticFields = [new vm_field_info { Name = "A", Value = 1 }, new vm_field_info { Name = "B", Value = -5 }];
        var c = Defined("Game", "Player", obj);
        c.Fields = [Field("hp", intRef), Field("items", list)];
        c.StaticFields = [Field("count", intRef)];
        // The operands are picked to reach different encodings: Ldarg 0 and Ldarg 9, or Stloc_V 2
        // and 300, where 300 needs two bytes. Of the real constants, 0.5 has an opcode of its own,
        // 1.25 fits a single exactly and Math.PI needs the full double. Initarr takes 3 bytes from
        // offset 1, which ends exactly at the end of the four-byte binary table.
        var run = Method("Run", intRef, vm_method_info.FLAG_VIRTUAL,
            Op(vm_opcode.Alloc_2, 2), Op(vm_opcode.Ldarg, 0), Op(vm_opcode.Ldarg, 9), Op(vm_opcode.Ldloc_0), Op(vm_opcode.Ldloc_3, 3),
            Op(vm_opcode.Ldloc, 7), Op(vm_opcode.Stloc_V, 2), Op(vm_opcode.Stloc_V, 300), Op(vm_opcode.DupStloc_V, 4),
            Op(vm_opcode.Starg_V, 1), Op(vm_opcode.Ldc_M1, -1), Op(vm_opcode.Ldc_0), Op(vm_opcode.Ldc_5, 5), Op(vm_opcode.Ldc_I4, -77),
            vm_instruction_info.Long(vm_opcode.Ldc_I8, 1L << 40), vm_instruction_info.Double(vm_opcode.Ldc_R8, 0.5),
            vm_instruction_info.Double(vm_opcode.Ldc_R8, 1.25), vm_instruction_info.Double(vm_opcode.Ldc_R8, Math.PI),
            Op(vm_opcode.Br, -3), Op(vm_opcode.Blt_U8, 4), Op(vm_opcode.Finally, 2), Op(vm_opcode.Switch, 0, 2),
            new vm_instruction_info(vm_opcode.Initarr, 0, 1, 3), Op(vm_opcode.Call, 1), Op(vm_opcode.Ldfld, 1), Op(vm_opcode.Newarr, 4),
            Op(vm_opcode.Ldstr, 0), Op(vm_opcode.ConcatString, 3), Op(vm_opcode.ConcatString, 9), Op(vm_opcode.Alloc, 4),
            Op(vm_opcode.Alloc, 12), Op(vm_opcode.Add_I4), Op(vm_opcode.Ret_V, 1), Op(vm_opcode.Ret, 5));
        run.Parameters = [intRef, arr];
        run.Locals = [intRef, list];
        run.ExceptionHandlers = [new vm_try_catch_info { TryStart = 1, TryEnd = 3, Type = obj, Handler = 4 }];
        // The lines include repeats, small rises, falls and the jump from 2 to 40, which is more
        // than one instruction can rise in this table.
        run.Debug = DebugLineTable.Encode([0, 0, 1, 1, 3, 2, 2, 40, 0]);
        var stat = Method(".cctor", null, vm_method_info.FLAG_STATIC, Op(vm_opcode.Ret, 0));
        c.Methods = [run, stat];
        // Each type used above has to be listed here, because the writer throws for a reference it
        // cannot turn into a position.
        var m = Module("game", intRef, obj, list, arr, e, c);
        m.StringTable = ["hello"];
        m.SwitchTable = [12, -24];
        m.BinaryTable = [1, 2, 3, 4];
        return m;
    }

    [Fact]
    public void ReadingWhatWasWrittenGivesTheSameRecords()
    {
        var original = Sample();
        var read = vm_loader.LoadModule(new MemoryStream(ModuleFileWriter.WriteUnpacked(original)));
        RecordAssert.Same(original, read);
    }

    [Fact]
    public void WritingWhatWasReadGivesTheSameBytes()
    {
        var bytes = ModuleFileWriter.WriteUnpacked(Sample());
        // The reader folds short file opcodes into general ones, so equal bytes mean that the
        // writer picks the same short forms again. Comparing records alone would not show a
        // different choice.
        Assert.Equal(bytes, ModuleFileWriter.WriteUnpacked(vm_loader.LoadModule(bytes)));
    }

    [Fact]
    public void RuntimeOnlyOpcodesAndLostOperandsAreRefused()
    {
        var c = Defined("N", "C");
        // Call_N exists only at run time and has no file form.
        c.Methods = [Method("M", null, 1, Op(vm_opcode.Call_N, 1))];
        Assert.Throws<ArgumentException>(() => ModuleFileWriter.WriteUnpacked(Module("m", c)));
        // Add_I4 has no operand in the file, so the 5 would be lost without notice if it were not
        // refused.
        c.Methods = [Method("M", null, 1, Op(vm_opcode.Add_I4, 5))];
        Assert.Throws<ArgumentException>(() => ModuleFileWriter.WriteUnpacked(Module("m", c)));
        // This type is used by a field but is missing from the list passed to Module, so it has no
        // index to write.
        var outside = Import(null, "int");
        c.Fields = [Field("f", outside)];
        // The Add_I4 method would throw by itself, so it is removed to leave the field type as the
        // only cause.
        c.Methods = null;
        Assert.Throws<ArgumentException>(() => ModuleFileWriter.WriteUnpacked(Module("m", c)));
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x11 }, new[] { 1, 1, 2 })]
    [InlineData(new byte[] { 0x01, 0xF9 }, new[] { 1, -1 })]
    [InlineData(new byte[0], new[] { 0, 0 })]
    public void DebugLineTableVectors(byte[] debug, int[] lines)
    {
        for (var i = 0; i < lines.Length; i++) Assert.Equal(10 + lines[i], vm_loader.GetDebugLine(debug, 10, i));
    }

    [Fact]
    public void DebugLineEncoderRoundTripsThroughTheReader()
    {
        // The fixed seed repeats the same sequences in each run, so a failure can be reproduced.
        var random = new Random(7);
        for (var round = 0; round < 200; round++)
        {
            var lines = new int[random.Next(1, 120)];
            var line = random.Next(0, 20);
            for (var i = 0; i < lines.Length; i++)
            {
                // One step in eight is a large fall, one a large rise, two keep the line, and the
                // remaining four move it by -9 to 8.
                line += random.Next(8) switch { 0 => -random.Next(1, 600), 1 => random.Next(8, 600), 2 or 3 => 0, _ => random.Next(-9, 9) };
                // The first line is kept at zero or above, and so is the second when the first is
                // 0. Later lines may become negative.
                lines[i] = i == 0 || (i == 1 && lines[0] == 0) ? Math.Max(line, 0) : line;
                // The next step must start from the stored line, which can differ from the one
                // computed above.
                line = lines[i];
            }
            var debug = DebugLineTable.Encode(lines);
            for (var i = 0; i < lines.Length; i++)
            {
                // The table cannot raise one instruction's line by more than 7; later ones are exact.
                var before = i == 0 ? 0 : lines[i - 1];
                Assert.Equal(lines[i] - before > 7 ? before + 7 : lines[i], vm_loader.GetDebugLine(debug, 0, i));
            }
        }
    }
}

/// <summary>Structural comparison of two module images, record by record.</summary>
static class RecordAssert
{
    public static void Same(vm_module_info a, vm_module_info b)
    {
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Time, b.Time);
        Assert.Equal(a.SwitchTable, b.SwitchTable);
        Assert.Equal(a.BinaryTable, b.BinaryTable);
        // The reloaded table may be longer, because the writer adds names after the module's own
        // strings. Only that first part has to match.
        Assert.Equal(a.StringTable, b.StringTable.Take(a.StringTable.Length));
        Assert.Equal(a.Types.Length, b.Types.Length);
        Assert.Equal(a.MethodTable.Length, b.MethodTable.Length);
        Assert.Equal(a.FieldTable.Length, b.FieldTable.Length);
        // Types are compared by position because the two images never share objects. Null gives
        // -1, which is no valid position.
        int Index(vm_module_info m, vm_type_info? t) => t == null ? -1 : Array.IndexOf(m.Types, t);
        // A null list stays null through the query, so an absent list and an empty one do not
        // count as equal.
        void List(vm_type_info?[]? x, vm_type_info?[]? y) =>
            Assert.Equal(x?.Select(t => Index(a, t)), y?.Select(t => Index(b, t)));
        for (var i = 0; i < a.Types.Length; i++)
        {
            vm_type_info x = a.Types[i], y = b.Types[i];
            Assert.Equal((x.Flags, x.Namespace, x.Name), (y.Flags, y.Namespace, y.Name));
            Assert.Equal((Index(a, x.BaseType), Index(a, x.InterfaceType), Index(a, x.DeclaringType)),
                (Index(b, y.BaseType), Index(b, y.InterfaceType), Index(b, y.DeclaringType)));
            List(x.GenericArguments, y.GenericArguments);
            Assert.Equal(x.Fields?.Select(f => (f.Name, Index(a, f.Type), f.Value)), y.Fields?.Select(f => (f.Name, Index(b, f.Type), f.Value)));
            // Enum members are written without a type and read back with the enum as their type,
            // so the type is masked with 0 on both sides. Names and values are still compared.
            Assert.Equal(x.StaticFields?.Select(f => (f.Name, x.IsEnum ? 0 : Index(a, f.Type), f.Value)),
                y.StaticFields?.Select(f => (f.Name, y.IsEnum ? 0 : Index(b, f.Type), f.Value)));
            Assert.Equal(x.Methods?.Length, y.Methods?.Length);
            // The lengths were found equal just above, so one index serves both lists, and absent
            // methods give no rounds.
            for (var k = 0; k < (x.Methods?.Length ?? 0); k++)
            {
                vm_method_info p = x.Methods![k], q = y.Methods![k];
                Assert.Equal((p.File, p.StartLine, p.Name, p.Flags, Index(a, p.ReturnType)), (q.File, q.StartLine, q.Name, q.Flags, Index(b, q.ReturnType)));
                List(p.GenericParameters, q.GenericParameters);
                List(p.Parameters, q.Parameters);
                List(p.Locals, q.Locals);
                Assert.Equal(p.Instructions, q.Instructions);
                Assert.Equal(p.Debug, q.Debug);
                Assert.Equal(p.ExceptionHandlers?.Select(h => (h.TryStart, h.TryEnd, Index(a, h.Type), h.Handler)),
                    q.ExceptionHandlers?.Select(h => (h.TryStart, h.TryEnd, Index(b, h.Type), h.Handler)));
            }
        }
    }
}
