/*
 * Pins the binary module format from the reading side: number and string encodings, references
 * between records, printed full names, opcode decoding and the refusal of damaged input. Most
 * tests build records with the fixtures, write them and inspect the reloaded image. Damage is made
 * by patching or cutting the unpacked bytes, or by composing a file by hand with ModuleEncoding.
 * Single instructions go through InstructionDecodeTests.Decode, which splices raw bytes into a
 * one-method module and is shared by all three test classes.
 */
using ModuleWriter;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

public class PrimitiveEncodingTests
{
    /// <summary>
    /// Each byte carries seven bits, lowest group first, and its top bit says that another byte
    /// follows. 128 is therefore 0x80, 0x01: 0 + (1 &lt;&lt; 7).
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, 0u)]
    [InlineData(new byte[] { 0x7F }, 127u)]
    [InlineData(new byte[] { 0x80, 0x01 }, 128u)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, 4294967295u)]
    public void VarUIntVectors(byte[] bytes, uint expected)
    {
        var w = new ModuleEncoding();
        w.WriteVarUInt(expected);
        Assert.Equal(bytes, w.ToArray());
        // The reader has no direct entry point here, so the bytes are decoded as the operand of
        // Ldarg, whose U4 holds the number unchanged.
        Assert.Equal(expected, InstructionDecodeTests.Decode([(byte)vm_opcode_info.Ldarg, .. bytes]).U4);
    }

    /// <summary>
    /// Zigzag puts the sign in bit 0, so small negative numbers stay short: raw = (value &lt;&lt;
    /// 1) ^ (value &gt;&gt; 31). For -2 that is -4 ^ -1 = 3, and int.MinValue takes the largest raw
    /// value, 4294967295.
    /// </summary>
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(1u, -1)]
    [InlineData(2u, 1)]
    [InlineData(3u, -2)]
    [InlineData(4294967295u, -2147483648)]
    public void ZigZagVectors(uint raw, int value)
    {
        var w = new ModuleEncoding();
        w.WriteZigZag(value);
        var expected = new ModuleEncoding();
        expected.WriteVarUInt(raw);
        Assert.Equal(expected.ToArray(), w.ToArray());
    }

    [Fact]
    public void LongVarUIntTakesTheNinthByteWhole()
    {
        var w = new ModuleEncoding();
        w.WriteVarUInt(ulong.MaxValue);
        // Eight bytes with seven bits each give 56 bits, and the ninth gives all eight of its
        // bits, 64 in total. Its top bit is data, so no tenth byte follows.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, w.ToArray());
        var m = Module("m", Defined("N", "C"));
        m.Types[0].Methods = [Method("M", null, 1, vm_instruction_info.Long(vm_opcode.Ldc_I8, -1L), vm_instruction_info.Long(vm_opcode.Ldc_I8, long.MinValue))];
        var code = RoundTrip(m).MethodTable[0].Instructions!;
        Assert.Equal(-1L, code[0].I8);
        Assert.Equal(long.MinValue, code[1].I8);
    }

    [Fact]
    public void ThirtyTwoBitReaderDropsHighBits()
    {
        // Nine bytes into the 32-bit reader: shifts wrap at 32, the ninth byte lands at bit 24.
        var ins = InstructionDecodeTests.Decode((byte)vm_opcode_info.Ldarg, 0x81, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x02);
        // The ninth byte has shift 8 * 7 = 56, and C# masks a 32-bit shift count with 31, which
        // leaves 24. The first byte gives 1 and the 0x80 bytes give nothing, so the result is 1 +
        // 33554432 = 33554433.
        Assert.Equal(1u | (2u << 24), ins.U4);
    }
}

public class ModuleReaderTests
{
    [Fact]
    public void CStringsAreUtf8EndedByZero()
    {
        var w = new ModuleEncoding();
        w.WriteCString("");
        w.WriteCString("加载");
        Assert.Equal(new byte[] { 0, 0xE5, 0x8A, 0xA0, 0xE8, 0xBD, 0xBD, 0 }, w.ToArray());
        var m = Module("模块");
        m.StringTable = ["", "加载", "a\u00e9"];
        var image = RoundTrip(m);
        // The writer adds the names it needs after the strings already present, so existing
        // positions, which Ldstr operands refer to, do not move. Here the module name becomes the
        // fourth entry.
        Assert.Equal(new[] { "", "加载", "a\u00e9", "模块" }, image.StringTable.Cast<string>());
        Assert.Equal("模块", image.Name);

        // Invalid UTF-8 decodes as the platform renders it, and still ends at the 0 byte.
        var bytes = ModuleFileWriter.WriteUnpacked(Module("x"));
        // IndexOf takes the first 0x78 byte in the file, so the module name must hold the first
        // one. A header value containing that byte would make the next line damage something else.
        var at = Array.IndexOf(bytes, (byte)'x');
        bytes[at] = 0xFF;
        Assert.Equal("\uFFFD", vm_loader.LoadModule(bytes).Name);
    }

    [Fact]
    public void UnpackedModulesAboveTheSizeLimitAreRefused()
    {
        var m = Module("big");
        // The table alone fills the limit, so the header and counts push the unpacked size over
        // it.
        m.BinaryTable = new byte[vm_loader.MAX_MODULE_BYTES];
        var packed = ModuleFileWriter.Write(m);
        // The packed bytes are far smaller than the limit, so the refusal has to come from
        // counting inflated bytes and not from the length of the input. The message says that the
        // module file is too large.
        var e = Assert.ThrowsAny<InvalidDataException>(() => vm_loader.LoadModule(new System.IO.Compression.DeflateStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress)));
        Assert.Equal("模块文件过大", e.Message);
    }

    [Fact]
    public void StringAndTypeReferencesUseOneBasedIndexes()
    {
        // Int32 goes first on purpose: a reference to the first record must stay distinct from no
        // reference, which is why the file counts from one and keeps zero for null.
        var intRef = Import("System", "Int32");
        var c = Defined("Game", "Player");
        c.Fields = [Field("hp", intRef), Field("untyped", null)];
        var image = RoundTrip(Module("game", intRef, c));
        Assert.Equal("game", image.Name);
        Assert.Null(image.Types[0].DeclaringType);
        Assert.Same(image.Types[0], image.Types[1].Fields![0].Type);
        Assert.Null(image.Types[1].Fields![1].Type);
        Assert.Equal("Game.Player::hp", image.FieldTable[0].FullName);
        Assert.Null(image.Types[1].BaseType);
    }

    [Fact]
    public void ForwardTypeReferencesResolveToLaterRecords()
    {
        var list = Import("System.Collections.Generic", "List`1");
        var inst = Import("System.Collections.Generic", "List`1");
        var elem = Import(null, "[]");
        var later = Defined("Game", "Item");
        inst.GenericArguments = [later];
        elem.DeclaringType = later;
        // The first two records point at the fourth, so the reader cannot resolve references while
        // it is still creating the records they name.
        var image = RoundTrip(Module("m", inst, elem, list, later));
        Assert.Same(image.Types[3], image.Types[0].GenericArguments![0]);
        // With arguments present the `1 is replaced by the argument list; the bare List`1 below
        // keeps it. An array record holds its element type in DeclaringType and prints it in front
        // of its own name, without the slash used for nested types.
        Assert.Equal("System.Collections.Generic.List<Game.Item>", image.Types[0].FullName);
        Assert.Equal("Game.Item[]", image.Types[1].FullName);
        Assert.Equal("System.Collections.Generic.List`1", image.Types[2].FullName);
    }

    [Fact]
    public void ZeroCountsLeaveListsAbsent()
    {
        var c = Defined("N", "C");
        c.Methods = [Method("Run", null, 1)];
        var image = RoundTrip(Module("m", c));
        var t = image.Types[0];
        Assert.Null(t.GenericArguments);
        Assert.Null(t.Fields);
        Assert.Null(t.StaticFields);
        var m = t.Methods![0];
        Assert.Null(m.Parameters);
        Assert.Null(m.GenericParameters);
        Assert.Null(m.Instructions);
        Assert.Null(m.ExceptionHandlers);
        Assert.Null(m.Locals);
        Assert.Null(m.Debug);
        // A null return type prints as nothing, but the space after it stays. The .ctor in the
        // test of nested names prints without that space.
        Assert.Equal(" N.C::Run()", m.FullName);
    }

    [Fact]
    public void ModuleWithoutTypesReads()
    {
        var image = RoundTrip(Module("empty"));
        Assert.Empty(image.Types);
        Assert.Empty(image.MethodTable);
        Assert.Empty(image.FieldTable);
    }

    [Fact]
    public void EnumFieldsCarryValuesNotTypes()
    {
        var e = Defined("N", "Color", Import("System", "Int32"));
        e.Flags = vm_type_info.FLAG_ENUM;
        // The fields are given no type, because an enum member is stored as a name and a number.
        // The reader sets each member's type to the enum itself, which the last assertion relies
        // on.
        e.StaticFields = [new vm_field_info { Name = "Red", Value = -3 }, new vm_field_info { Name = "Blue", Value = 7 }];
        var image = RoundTrip(Module("m", e, e.BaseType!));
        var f = image.Types[0].StaticFields!;
        Assert.Equal(-3, f[0].Value);
        Assert.Equal(7, f[1].Value);
        Assert.Same(image.Types[0], f[0].Type);
    }

    [Fact]
    public void FullNamesOfNestedGenericAndMethodRecords()
    {
        var outer = Defined("Game", "Outer");
        var inner = Defined(null, "Inner`2");
        inner.DeclaringType = outer;
        var intRef = Import(null, "int");
        var dict = Import("Sys", "Map`2", intRef, inner);
        var byRef = Import(null, "&");
        byRef.DeclaringType = dict;
        var m = Method(".ctor", null, 0);
        m.Parameters = [byRef, intRef];
        var g = Method("Find", intRef, 1);
        g.GenericParameters = [intRef, inner];
        outer.Methods = [m, g];
        var image = RoundTrip(Module("m", outer, inner, intRef, dict, byRef));
        // Inner has no arguments of its own, so its arity mark stays, even where it appears as an
        // argument of Map. Map has two arguments and loses the mark. The by-reference record puts
        // its sign after the type held in DeclaringType.
        Assert.Equal("Game.Outer/Inner`2", image.Types[1].FullName);
        Assert.Equal("Sys.Map<int,Game.Outer/Inner`2>&", image.Types[4].FullName);
        Assert.Equal("Game.Outer::.ctor(Sys.Map<int,Game.Outer/Inner`2>&,int)", image.MethodTable[0].FullName);
        Assert.Equal("int Game.Outer::Find<int,Game.Outer/Inner`2>()", image.MethodTable[1].FullName);
    }

    [Fact]
    public void NameBeginningWithBackQuoteKeepsItWholeInAnInstance()
    {
        // The arity mark is cut only when text stands before the back quote; cutting it here would
        // leave no name at all.
        var t = Import("N", "`1", Import(null, "int"));
        Assert.Equal("N.`1<int>", RoundTrip(Module("m", t, t.GenericArguments![0]!)).Types[0].FullName);
    }

    [Theory]
    [InlineData(254)]
    [InlineData(255)]
    public void UnknownOpcodeFailsTheRead(int opcode)
    {
        // A valid module is written first and only the opcode byte is overwritten, so nothing else
        // can cause the failure. The numbers 254 and 255 lie just above Ret_V3, which is 253, and
        // the message says unknown command.
        var (bytes, at) = InstructionDecodeTests.OneInstruction(Op(vm_opcode.Nop));
        bytes[at] = (byte)opcode;
        var e = Assert.ThrowsAny<Exception>(() => vm_loader.LoadModule(bytes));
        Assert.Equal("未知命令：" + opcode, e.Message);
    }

    [Fact]
    public void WrongMagicFails()
    {
        var bytes = ModuleFileWriter.WriteUnpacked(Module("m"));
        // Flipping one bit of the first byte spoils the magic number that opens the file. The
        // message says that the format is wrong or the version does not match.
        bytes[0] ^= 1;
        Assert.Equal("文件格式错误或版本不匹配", Assert.ThrowsAny<Exception>(() => vm_loader.LoadModule(bytes)).Message);
    }

    [Fact]
    public void ShortBinaryTableIsAFailure()
    {
        var m = Module("m");
        m.BinaryTable = [1, 2, 3, 4];
        var bytes = ModuleFileWriter.WriteUnpacked(m);
        // The binary table ends the file, so cutting two bytes leaves its count at 4 with only two
        // bytes behind it.
        Assert.ThrowsAny<InvalidDataException>(() => vm_loader.LoadModule(bytes[..^2]));
    }

    [Fact]
    public void HugeCountsFailWithoutAllocating()
    {
        var w = new ModuleEncoding();
        w.WriteUInt32(vm_module_info.MAGIC);
        w.WriteUInt32(0);
        w.WriteVarUInt(0);
        w.WriteVarUInt(0);
        // This count announces 4294967295 entries and the file ends right after it. The expected
        // InvalidDataException means the count is rejected as bad data, not met with an
        // out-of-memory failure.
        w.WriteVarUInt(uint.MaxValue);
        Assert.ThrowsAny<InvalidDataException>(() => vm_loader.LoadModule(w.ToArray()));
    }

    [Fact]
    public void CyclicDeclaringTypesFailInsteadOfRecursing()
    {
        var a = Defined(null, "A");
        var b = Defined(null, "B");
        a.DeclaringType = b;
        b.DeclaringType = a;
        // The writer must accept the cycle, since it stores references as indexes; only the reader
        // is expected to refuse it. Following A to B to A without a check would overflow the
        // stack, which .NET cannot catch, and end the whole test run.
        var bytes = ModuleFileWriter.WriteUnpacked(Module("m", a, b));
        Assert.ThrowsAny<InvalidDataException>(() => vm_loader.LoadModule(bytes));
    }

    [Fact]
    public void InitarrByteCountAbove16BitsIsRefused()
    {
        // The last three bytes decode to 4 << 14 = 65536, one more than the ushort field exten can
        // hold. Cutting the value to 16 bits would turn it into 0, so it must be refused.
        var e = Assert.ThrowsAny<InvalidDataException>(() =>
            InstructionDecodeTests.Decode((byte)vm_opcode_info.Initarr, 0, 0, 0x80, 0x80, 0x04));
        Assert.Contains("65536", e.Message);
    }
}

public class InstructionDecodeTests
{
    /// <summary>The unpacked bytes of a one-method module and the position of its one instruction.</summary>
    public static (byte[] Bytes, int At) OneInstruction(vm_instruction_info ins)
    {
        var c = Defined("N", "C");
        c.Methods = [Method("M", null, 1, ins)];
        var bytes = ModuleFileWriter.WriteUnpacked(Module("m", c));
        // After a one-byte instruction: handler, local and debug counts, switch and binary counts.
        return (bytes, bytes.Length - 6);
    }

    public static vm_instruction_info Decode(params byte[] file)
    {
        // The Nop is a one-byte placeholder. The instruction count before it stays 1, so the given
        // bytes must form exactly one instruction; any byte too many or too few would be read as
        // part of the counts that follow.
        var (raw, at) = OneInstruction(Op(vm_opcode.Nop));
        var bytes = raw.ToList();
        bytes.RemoveAt(at);
        bytes.InsertRange(at, file);
        return vm_loader.LoadModule(bytes.ToArray()).MethodTable[0].Instructions![0];
    }

    /// <summary>
    /// Each row gives the bytes in the file, then the runtime opcode and I4 expected from them.
    /// Short forms move their number into I4, so Ldarg_3 becomes Ldarg with 3. Constants and jumps
    /// are zigzag coded (3 gives -2 and 6 gives 3), while indexes are plain (0x80, 0x01 gives 128).
    /// </summary>
    public static TheoryData<byte[], vm_opcode, int> Foldings => new()
    {
        { [(byte)vm_opcode_info.Alloc_1], vm_opcode.Ldc_0, 0 },
        { [(byte)vm_opcode_info.Alloc_2], vm_opcode.Alloc_2, 2 },
        { [(byte)vm_opcode_info.Alloc_4], vm_opcode.Alloc, 4 },
        { [(byte)vm_opcode_info.Ldarg_3], vm_opcode.Ldarg, 3 },
        { [(byte)vm_opcode_info.Ldloc_2], vm_opcode.Ldloc_2, 2 },
        { [(byte)vm_opcode_info.Stloc_1], vm_opcode.Stloc_V, 1 },
        { [(byte)vm_opcode_info.DupStloc_4], vm_opcode.DupStloc_V, 4 },
        { [(byte)vm_opcode_info.Ret_2], vm_opcode.Ret, 2 },
        { [(byte)vm_opcode_info.Ret_V3], vm_opcode.Ret_V, 3 },
        { [(byte)vm_opcode_info.ConcatString_3], vm_opcode.ConcatString, 3 },
        { [(byte)vm_opcode_info.Ldc_M1], vm_opcode.Ldc_M1, -1 },
        { [(byte)vm_opcode_info.Ldc_8], vm_opcode.Ldc_8, 8 },
        { [(byte)vm_opcode_info.Starg, 5], vm_opcode.Starg_V, 5 },
        { [(byte)vm_opcode_info.Ldc_I4, 3], vm_opcode.Ldc_I4, -2 },
        { [(byte)vm_opcode_info.Br, 6], vm_opcode.Br, 3 },
        { [(byte)vm_opcode_info.Callvirt, 0x80, 0x01], vm_opcode.Callvirt, 128 },
    };

    [Theory]
    [MemberData(nameof(Foldings))]
    public void FileOpcodesFoldIntoRuntimeOpcodes(byte[] file, vm_opcode op, int i4)
    {
        var ins = Decode(file);
        Assert.Equal(op, ins.opcode);
        Assert.Equal(i4, ins.I4);
    }

    [Fact]
    public void RealConstantsWiden()
    {
        var r4 = new byte[5];
        r4[0] = (byte)vm_opcode_info.Ldc_R4;
        BitConverter.GetBytes(1.1f).CopyTo(r4, 1);
        var ins = Decode(r4);
        Assert.Equal(vm_opcode.Ldc_R8, ins.opcode);
        // 1.1f is not exactly 1.1, and widening to double keeps the error. The digits show that
        // the constant was stored as a single and not rounded again.
        Assert.Equal(1.100000023841858, ins.R8);
        // Comparing the raw bits also rules out negative zero, which would compare equal as a
        // double.
        Assert.Equal(0UL, Decode((byte)vm_opcode_info.Ldc_R0).U8);
        Assert.Equal(0.5, Decode((byte)vm_opcode_info.Ldc_Rhalf).R8);
        Assert.Equal(-1.0, Decode((byte)vm_opcode_info.Ldc_RM1).R8);
    }

    [Fact]
    public void SwitchAndInitarrCarryTwoAndThreeOperands()
    {
        // These operands are plain numbers: zigzag decoding would turn the 4 into 2. For Initarr,
        // 0xFF, 0x01 gives 127 + 128 = 255, which goes into exten.
        var sw = Decode((byte)vm_opcode_info.Switch, 4, 3);
        Assert.Equal((vm_opcode.Switch, 4, 3), (sw.opcode, sw.I4, sw.H4));
        var init = Decode((byte)vm_opcode_info.Initarr, 1, 2, 0xFF, 0x01);
        Assert.Equal((vm_opcode.Initarr, 1, 2, (ushort)255), (init.opcode, init.I4, init.H4, init.exten));
    }

    [Fact]
    public void OpcodeNumbersMatchTheFileAndRuntimeTables()
    {
        // The two enums number the same operation differently, for example Switch is 77 in the
        // file and 68 at run time, so one cannot be cast to the other. The checked members are
        // spread over both ranges, so inserting or removing a member shifts at least the checked
        // ones after it. The file numbers are part of the format.
        Assert.Equal(38, (int)vm_opcode_info.Call);
        Assert.Equal(77, (int)vm_opcode_info.Switch);
        Assert.Equal(135, (int)vm_opcode_info.Newobj);
        Assert.Equal(186, (int)vm_opcode_info.Stfld);
        Assert.Equal(218, (int)vm_opcode_info.Box_Any);
        Assert.Equal(240, (int)vm_opcode_info.Finally);
        Assert.Equal(253, (int)vm_opcode_info.Ret_V3);
        Assert.Equal(68, (int)vm_opcode.Switch);
        Assert.Equal(126, (int)vm_opcode.Newobj);
        Assert.Equal(169, (int)vm_opcode.Stfld);
        Assert.Equal(197, (int)vm_opcode.Box_Any);
        Assert.Equal(224, (int)vm_opcode.Error);
        Assert.Equal(235, (int)vm_opcode.Ldloc_v);
        Assert.Equal(252, (int)vm_opcode.Invoke);
    }
}
