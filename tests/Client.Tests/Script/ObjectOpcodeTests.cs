/*
 * Runs small script bodies on the machine to pin how its opcodes treat objects. Each test declares
 * methods on a ScriptCode, fills any module tables they need, loads the module and then runs the
 * methods through Call. Operands that name a type, field or string are indexes obtained from the
 * ScriptCode, so the bodies are written after those entries exist. In each body the operand of the
 * return equals the number of arguments; locals are not counted.
 */
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.Script;

/// <summary>Strings, switches, arrays, boxing, fields and reference values.</summary>
public class ObjectOpcodeTests : MachineTest
{
    /// <summary>
    /// The element type is kept in DeclaringType, the same shape the module reader expects for an
    /// array.
    /// </summary>
    static vm_type_info ArrayOf(vm_type_info element) =>
        new() { Flags = vm_type_info.FLAG_IMPORT, Name = "[]", DeclaringType = element };

    [Theory]
    [InlineData(vm_opcode.Beq_S, "ab", "ab", 1)]
    [InlineData(vm_opcode.Beq_S, "ab", null, 0)]
    [InlineData(vm_opcode.Beq_S, null, null, 1)]
    [InlineData(vm_opcode.Bne_S, "ab", "ab", 0)]
    [InlineData(vm_opcode.Beq_O, "ab", "ab", 0)]
    [InlineData(vm_opcode.Bne_O, "ab", "ab", 1)]
    public void StringBranchesCompareTextObjectBranchesIdentity(vm_opcode op, string? a, string? b, int taken)
    {
        var c = new ScriptCode();
        // The branch operand counts from the instruction after the branch. Not taken, it runs into
        // Ldc(0) and returns 0; taken, it skips two instructions and returns 1.
        c.Static("F", c.Int, [c.Str, c.Str], null, Arg(0), Arg(1), Op(op, 2), Ldc(0), RetV(2), Ldc(1), RetV(2));
        c.Load();
        // Distinct string objects with equal text.
        Assert.Equal(taken, Call("F", a == null ? null : new string(a.AsSpan()), b == null ? null : new string(b.AsSpan())));
    }

    [Theory]
    [InlineData(vm_opcode.Ceq_S, 1)]
    [InlineData(vm_opcode.Ceq_O, 0)]
    [InlineData(vm_opcode.Cne_S, 0)]
    [InlineData(vm_opcode.Cne_O, 1)]
    public void StringComparisons(vm_opcode op, int expected)
    {
        var c = new ScriptCode();
        c.Static("F", c.Int, [c.Str, c.Str], null, Arg(0), Arg(1), Op(op), RetV(2));
        c.Load();
        // Both strings are made at run time and so are separate objects with the same text.
        // Literals would be interned to one object, and the identity opcodes would then see them
        // as equal.
        Assert.Equal(expected, Call("F", new string('x', 2), new string('x', 2)));
    }

    [Fact]
    public void StringEqualityRefusesOtherObjects()
    {
        var c = new ScriptCode();
        c.Static("F", c.Int, [c.Obj, c.Obj], null, Arg(0), Arg(1), Op(vm_opcode.Ceq_S), RetV(2));
        c.Load();
        // A boxed number is not simply unequal to a string: the text comparison casts its operands
        // and fails.
        Assert.Throws<InvalidCastException>(() => Call("F", "a", 1));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 11)]
    [InlineData(2, 9)]
    [InlineData(-1, 9)]
    [InlineData(int.MinValue, 9)]
    public void SwitchJumpsInsideItsTableAndFallsThroughOutside(int value, int expected)
    {
        var c = new ScriptCode();
        c.Static("F", c.Int, [c.Int], null,
            Arg(0), Op(vm_opcode.Switch, 0, 2), Ldc(9), RetV(1), Ldc(10), RetV(1), Ldc(11), RetV(1));
        // An offset is 12 per instruction, counted from the one after the switch. Entry 0 skips
        // two instructions to Ldc(10), and entry 1 skips four to Ldc(11). With two entries, the
        // value 2 already falls through to Ldc(9), as negative values do.
        c.Module().SwitchTable = [2 * 12, 4 * 12];
        c.Load();
        Assert.Equal(expected, Call("F", value));
    }

    /// <summary>F() = new T[length] filled by Initarr from the binary table.</summary>
    static object? InitArray(Func<ScriptCode, vm_type_info> element, int length, byte[] data, int offset, int bytes, bool nullArray = false)
    {
        var c = new ScriptCode();
        var m = c.Declare("F", c.Obj);
        var e = element(c);
        c.Module().BinaryTable = data;
        // A plain zero in the slot where the array belongs acts as a null reference.
        var make = nullArray ? [Ldc(0)] : new[] { Ldc(length), Op(vm_opcode.Newarr, c.TypeIndex(e)) };
        // The byte count is narrowed to 16 bits, so callers must stay below 65536.
        var init = new vm_instruction_info(vm_opcode.Initarr, c.TypeIndex(e), offset, (ushort)bytes);
        // Initarr uses up the array reference on the stack, so Dup keeps a second one for the
        // return.
        Code(m, [.. make, Op(vm_opcode.Dup), init, RetV(0)]);
        c.Load();
        return Call("F");
    }

    [Fact]
    public void InitarrCopiesWholeLittleEndianElements()
    {
        byte[] data = [1, 0, 0, 0, 2, 0, 0x7F, 0x7F];
        // Six bytes hold one whole int; the two left over are dropped and the other elements stay
        // 0.
        Assert.Equal(new[] { 1, 0, 0 }, InitArray(c => c.Int, 3, data, 0, 6));
        // Each InitArray call loads a module of its own, so the environment is initialised again
        // between calls.
        vm_environment.Init();
        // The second element is built from 02 00 7F 7F with the lowest byte first, which gives
        // 0x7F7F0002.
        Assert.Equal(new[] { 1, 0x7F7F0002 }, InitArray(c => c.Int, 2, data, 0, 8));
        vm_environment.Init();
        Assert.Equal(new byte[] { 2, 0 }, InitArray(c => c.Byte, 2, data, 4, 2));
        vm_environment.Init();
        // Seven bytes are less than one double, so nothing is copied and no error is raised.
        Assert.Equal(new double[2], InitArray(c => c.Double, 2, data, 0, 7));
    }

    [Fact]
    public void InitarrRefusesDataPastTheArrayAndANullArray()
    {
        byte[] data = [1, 0, 0, 0, 2, 0, 0, 0];
        // Eight bytes are two ints but the array has room for one, so the whole copy is refused at
        // run time.
        Assert.Throws<IndexOutOfRangeException>(() => InitArray(c => c.Int, 1, data, 0, 8));
        vm_environment.Init();
        Assert.Throws<NullReferenceException>(() => InitArray(c => c.Int, 1, data, 0, 4, nullArray: true));
    }

    [Fact]
    public void InitarrDataOutsideTheBinaryTableFailsTheInstall()
    {
        var c = new ScriptCode();
        var m = c.Declare("F", c.Obj);
        c.Module().BinaryTable = [1, 2, 3, 4];
        // Offset 2 plus 8 bytes reaches 10 in a table of 4. This is known from the operands alone,
        // so loading fails and F never runs, unlike the array length, which is checked during
        // execution.
        Code(m, Ldc(4), Op(vm_opcode.Newarr, c.TypeIndex(c.Int)), Op(vm_opcode.Dup),
            new vm_instruction_info(vm_opcode.Initarr, c.TypeIndex(c.Int), 2, 8), RetV(0));
        Assert.Null(c.TryLoad());
        // The logged text says that loading the module named code failed.
        Assert.Contains(Errors, e => e.StartsWith("加载模块code失败"));
    }

    [Fact]
    public void ArrayElementsByTypeAndByGeneralAccess()
    {
        var c = new ScriptCode();
        var ints = c.Type(ArrayOf(c.Int));
        var floats = c.Type(ArrayOf(c.Float));
        c.Static("Ref", c.Obj, [ints, c.Int], null, Arg(0), Arg(1), Op(vm_opcode.Ldelem_Ref), RetV(2));
        c.Static("Get", c.Int, [ints, c.Int], null, Arg(0), Arg(1), Op(vm_opcode.Ldelem_Int), RetV(2));
        c.Static("Len", c.Int, [c.Obj], null, Arg(0), Op(vm_opcode.Ldlen), RetV(1));
        // a[i] = v as float, read back widened
        c.Static("Float", c.Double, [floats, c.Double], null,
            Arg(0), Ldc(0), Arg(1), Op(vm_opcode.Stelem_Float), Arg(0), Ldc(0), Op(vm_opcode.Ldelem_Float), RetV(2));
        c.Load();
        int[] a = [5, 6];
        Assert.Equal(6, Call("Ref", a, 1));
        // Ldelem_Ref boxes the element with its own type, so an int array yields an int and not a
        // wider number.
        Assert.IsType<int>(Call("Ref", a, 0));
        Assert.Equal(5, Call("Get", a, 0));
        Assert.Throws<IndexOutOfRangeException>(() => Call("Get", a, -1));
        Assert.Throws<IndexOutOfRangeException>(() => Call("Get", a, 2));
        Assert.Throws<NullReferenceException>(() => Call("Get", null, 0));
        Assert.Equal(2, Call("Len", a));
        Assert.Throws<InvalidCastException>(() => Call("Len", "not an array"));
        // The value is narrowed to a single when stored, and widening it again does not restore
        // 0.1, so the expected value takes the same way.
        Assert.Equal((double)0.1f, Call("Float", new float[1], 0.1));
    }

    [Fact]
    public void BoxingAndUnboxing()
    {
        var c = new ScriptCode();
        c.Static("Unbox", c.Int, [c.Obj], null, Arg(0), Op(vm_opcode.Unbox_Int), RetV(1));
        c.Static("BoxFloat", c.Obj, [c.Double], null, Arg(0), Op(vm_opcode.Box_Float), RetV(1));
        c.Static("BoxBool", c.Obj, [c.Int], null, Arg(0), Op(vm_opcode.Box_Bool), RetV(1));
        c.Static("UnboxLong", c.Long, [c.Obj], null, Arg(0), Op(vm_opcode.Unbox_Long), RetV(1));
        c.Load();
        // An enum based on int unboxes to its number, and Friday is 5. A boxed long is refused
        // below, even though 7 would fit, because unboxing does not convert.
        Assert.Equal(5, Call("Unbox", DayOfWeek.Friday));
        Assert.Equal(7, Call("Unbox", 7));
        Assert.Throws<InvalidCastException>(() => Call("Unbox", 7L));
        // The brackets pass one null argument; a bare null could be taken as the whole argument
        // array.
        Assert.Throws<NullReferenceException>(() => Call("Unbox", [null]));
        Assert.Equal(0.1f, Call("BoxFloat", 0.1));
        // Box_Bool turns the nonzero value 2 into true, so script conditions need not be exactly
        // 1.
        Assert.Equal(true, Call("BoxBool", 2));
        Assert.Equal(-3L, Call("UnboxLong", -3L));
    }

    [Fact]
    public void TextOpcodes()
    {
        var c = new ScriptCode();
        c.Static("Concat", c.Str, [c.Str, c.Str, c.Str], null, Arg(0), Arg(1), Arg(2), Op(vm_opcode.ConcatString, 3), RetV(3));
        c.Static("Length", c.Int, [c.Str], null, Arg(0), Op(vm_opcode.StringLength), RetV(1));
        c.Static("Text", c.Str, [c.Obj], null, Arg(0), Op(vm_opcode.ToString), RetV(1));
        var hello = c.Declare("Hello", c.Str);
        Code(hello, Op(vm_opcode.Ldstr, c.String("你好")), RetV(0));
        c.Load();
        // A null part counts as empty text when joining, while StringLength and ToString below
        // throw on null.
        Assert.Equal("ab", Call("Concat", "a", null, "b"));
        Assert.Equal(3, Call("Length", "abc"));
        Assert.Throws<NullReferenceException>(() => Call("Length", [null]));
        Assert.Throws<NullReferenceException>(() => Call("Text", [null]));
        Assert.Equal("42", Call("Text", 42));
        Assert.Equal("你好", Call("Hello"));
    }

    [Fact]
    public void CastsKeepNullAndRefuseStrangers()
    {
        var c = new ScriptCode();
        c.Static("Cast", c.Obj, [c.Obj], null, Arg(0), Op(vm_opcode.Castclass, 5), RetV(1));
        c.Static("Is", c.Obj, [c.Obj], null, Arg(0), Op(vm_opcode.Isinst, 5), RetV(1));
        c.Load();
        Assert.Equal("s", Call("Cast", "s"));
        Assert.Null(Call("Cast", [null]));
        // The two opcodes differ only on a value of another type: Castclass throws and Isinst
        // yields null. Null itself passes through Castclass unchanged.
        Assert.Throws<InvalidCastException>(() => Call("Cast", 3));
        Assert.Null(Call("Is", 3));
        Assert.Equal("s", Call("Is", "s"));
    }

    // ---- references ----

    [Fact]
    public void ReferencesToLocalsStaticsAndElements()
    {
        var c = new ScriptCode();
        var floats = c.Type(ArrayOf(c.Float));
        var counter = Field("counter", c.Int);
        var holder = Field("holder", c.Obj);
        // The fields must belong to the type before FieldIndex is asked for their positions in the
        // bodies below.
        c.T.StaticFields = [counter, holder];
        var local = c.Declare("Local", c.Int, locals: [c.Int]);
        var stat = c.Declare("Static", c.Int);
        var obj = c.Declare("StaticObject", c.Obj, [c.Obj]);
        var elem = c.Declare("Element", c.Double, [floats, c.Int, c.Double]);
        // Alloc makes the slot first, Ldloca takes a reference to it, and Stind writes through
        // that reference. Reading the slot back directly proves that the reference pointed at the
        // local and not at a copy.
        Code(local, Op(vm_opcode.Alloc, 1), Op(vm_opcode.Ldloca, 0), Ldc(5), Op(vm_opcode.Stind), Op(vm_opcode.Ldloc_0), RetV(0));
        Code(stat, Op(vm_opcode.Ldsflda, c.FieldIndex(counter)), Ldc(5), Op(vm_opcode.Stind), Op(vm_opcode.Ldsfld, c.FieldIndex(counter)), RetV(0));
        // The same steps as for the int field, but with an object, which must come back as the
        // same instance.
        Code(obj, Op(vm_opcode.Ldsflda, c.FieldIndex(holder)), Arg(0), Op(vm_opcode.Stind), Op(vm_opcode.Ldsfld, c.FieldIndex(holder)), RetV(1));
        // a[i] = v through a reference, then a[i] through a reference
        Code(elem, Arg(0), Arg(1), Op(vm_opcode.Ldelema, c.TypeIndex(c.Float)), Arg(2), Op(vm_opcode.Stind),
            Arg(0), Arg(1), Op(vm_opcode.Ldelema, c.TypeIndex(c.Float)), Op(vm_opcode.Ldind), RetV(3));
        c.Load();
        Assert.Equal(5, Call("Local"));
        Assert.Equal(5, Call("Static"));
        var o = new object();
        Assert.Same(o, Call("StaticObject", o));
        // The store goes into a float array, so 1.1 comes back as the widened single, about
        // 1.1000000238.
        Assert.Equal((double)1.1f, Call("Element", new float[2], 1, 1.1));
        // The reference to a missing element is made; using it fails.
        Assert.Throws<IndexOutOfRangeException>(() => Call("Element", new float[2], 2, 1.0));
    }

    /// <summary>
    /// A reference is a plain number with its kind in the low bits and an index above them,
    /// starting at bit 16, or at bit 32 for a static field. Kinds 0 and 99 match nothing and are
    /// not supported. The other rows name a real kind with an index that leads to no valid slot,
    /// field or object.
    /// </summary>
    public static TheoryData<long, Type> ForgedReferences => new()
    {
        { 0L, typeof(NotSupportedException) },
        { 99L, typeof(NotSupportedException) },
        { (long)vm_ref_type.LocV | (0xFFF9L << 16), typeof(IndexOutOfRangeException) },
        { (long)vm_ref_type.LocV | (3L << 16), typeof(IndexOutOfRangeException) },
        { (long)vm_ref_type.LocO | (0L << 16), typeof(IndexOutOfRangeException) },
        { (long)vm_ref_type.FieldV | (9000L << 16), typeof(IndexOutOfRangeException) },
        { (long)vm_ref_type.ArrayInt | (8191L << 16), typeof(NullReferenceException) },
        { (long)vm_ref_type.StaticFieldV | (123456L << 32), typeof(IndexOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(ForgedReferences))]
    public void ForgedReferenceValuesFailCleanly(long reference, Type failure)
    {
        var c = new ScriptCode();
        // The parameter is declared as a long, so the raw number reaches Ldind as if the script
        // had made the reference itself. Store does the same for Stind, since reading and writing
        // must fail alike.
        c.Static("Load", c.Long, [c.Long], null, Arg(0), Op(vm_opcode.Ldind), RetV(1));
        c.Static("Store", c.Void, [c.Long], null, Arg(0), Ldc(7L), Op(vm_opcode.Stind), Op(vm_opcode.Ret, 1));
        c.Load();
        var first = Record.Exception(() => Call("Load", reference));
        // The exact type is compared, and the exception text is the failure message, so a mismatch
        // shows what was thrown instead.
        Assert.True(failure == first?.GetType(), first?.ToString());
        var second = Record.Exception(() => Call("Store", reference));
        Assert.True(failure == second?.GetType(), second?.ToString());
        // Both calls ended in an exception, so the stack is set back to its start before the test
        // finishes.
        vm_thread.Current.RestoreStack(0);
    }
}
