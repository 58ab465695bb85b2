/*
 * Runs single opcodes of the script machine on edge values and pins the results, including those
 * where C# itself would throw or leave the value unspecified. Binary, Unary and Branch each
 * assemble a small function F, load it and call it with boxed arguments, so a case also passes
 * through argument and return conversion. The type parameters decide how the bits of a slot are
 * read on the way in and out, while the opcode decides how they are treated in between. A test
 * that loads F more than once calls vm_environment.Init between the loads.
 */
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.Script;

/// <summary>Arithmetic, bit, conversion, comparison and branch opcodes at their edge values.</summary>
public class ArithmeticOpcodeTests : MachineTest
{
    /// <summary>Installs F(a, b) = a op b over the given types and runs it.</summary>
    static object? Binary(Func<ScriptCode, vm_type_info> type, Func<ScriptCode, vm_type_info> result, vm_opcode op, object a, object b)
    {
        // The types come in as functions because they are taken from this ScriptCode, which does
        // not exist until the helper runs. RetV receives the parameter count, here 2.
        var c = new ScriptCode();
        c.Static("F", result(c), [type(c), type(c)], null, Arg(0), Arg(1), Op(op), RetV(2));
        c.Load();
        return Call("F", a, b);
    }

    static object? Unary(Func<ScriptCode, vm_type_info> type, Func<ScriptCode, vm_type_info> result, vm_opcode op, object a)
    {
        var c = new ScriptCode();
        c.Static("F", result(c), [type(c)], null, Arg(0), Op(op), RetV(1));
        c.Load();
        return Call("F", a);
    }

    /// <summary>
    /// Arithmetic wraps, and nothing here throws: dividing by zero gives 0, the remainder by zero
    /// gives the dividend, and int.MinValue / -1 wraps to itself. Unsigned opcodes read -1 as
    /// 4294967295, so Div_U4 by 2 gives int.MaxValue. Shl has no width of its own: 1 shifted by 33
    /// leaves the low 32 bits empty, hence 0. The 32-bit right shifts use only the low five bits of
    /// the count, so 33 acts as 1 and -8 becomes -4.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Add_I4, int.MaxValue, 1, int.MinValue)]
    [InlineData(vm_opcode.Sub_I4, int.MinValue, 1, int.MaxValue)]
    [InlineData(vm_opcode.Mul_I4, 0x10000, 0x10000, 0)]
    [InlineData(vm_opcode.Div_I4, 7, 0, 0)]
    [InlineData(vm_opcode.Rem_I4, 7, 0, 7)]
    [InlineData(vm_opcode.Div_I4, int.MinValue, -1, int.MinValue)]
    [InlineData(vm_opcode.Rem_I4, int.MinValue, -1, 0)]
    [InlineData(vm_opcode.Div_I4, -7, 2, -3)]
    [InlineData(vm_opcode.Rem_I4, -7, 2, -1)]
    [InlineData(vm_opcode.Div_U4, -1, 2, int.MaxValue)]
    [InlineData(vm_opcode.Div_U4, 5, 0, 0)]
    [InlineData(vm_opcode.Rem_U4, -1, 10, 5)]
    [InlineData(vm_opcode.Rem_U4, 9, 0, 9)]
    [InlineData(vm_opcode.And, 0x0FF0, 0x00FF, 0x00F0)]
    [InlineData(vm_opcode.Or, 0x0F00, 0x00F0, 0x0FF0)]
    [InlineData(vm_opcode.Xor, -1, 0x0F, -16)]
    [InlineData(vm_opcode.Shl, 1, 33, 0)]
    [InlineData(vm_opcode.Shl, 1, 31, int.MinValue)]
    [InlineData(vm_opcode.Shr_I4, -8, 33, -4)]
    [InlineData(vm_opcode.Shr_U4, -8, 33, 0x7FFFFFFC)]
    [InlineData(vm_opcode.Ceq_I4, 3, 3, 1)]
    [InlineData(vm_opcode.Cne_I4, 3, 3, 0)]
    [InlineData(vm_opcode.Cgt_I4, -1, 1, 0)]
    [InlineData(vm_opcode.Cgt_U4, -1, 1, 1)]
    [InlineData(vm_opcode.Clt_U4, -1, 1, 0)]
    [InlineData(vm_opcode.Clt_I4, -1, 1, 1)]
    public void IntOperators(vm_opcode op, int a, int b, int expected) => Assert.Equal(expected, Binary(c => c.Int, c => c.Int, op, a, b));

    /// <summary>
    /// The same rules at 64 bits: 2^32 * 2^32 wraps to 0, and zero divisors give 0 or the dividend.
    /// The shift count is taken modulo 64, so Shl by 65 shifts by one. Shifting long.MinValue right
    /// by 63 gives -1 with sign fill and 1 with zero fill.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Add_I8, long.MaxValue, 1L, long.MinValue)]
    [InlineData(vm_opcode.Mul_I8, 1L << 32, 1L << 32, 0L)]
    [InlineData(vm_opcode.Div_I8, 7L, 0L, 0L)]
    [InlineData(vm_opcode.Rem_I8, 7L, 0L, 7L)]
    [InlineData(vm_opcode.Div_I8, long.MinValue, -1L, long.MinValue)]
    [InlineData(vm_opcode.Rem_I8, long.MinValue, -1L, 0L)]
    [InlineData(vm_opcode.Div_U8, -1L, 2L, long.MaxValue)]
    [InlineData(vm_opcode.Rem_U8, 11L, 0L, 11L)]
    [InlineData(vm_opcode.Shl, 1L, 65L, 2L)]
    [InlineData(vm_opcode.Shr_I8, long.MinValue, 63L, -1L)]
    [InlineData(vm_opcode.Shr_U8, long.MinValue, 63L, 1L)]
    public void LongOperators(vm_opcode op, long a, long b, long expected) => Assert.Equal(expected, Binary(c => c.Long, c => c.Long, op, a, b));

    /// <summary>
    /// The remainder truncates and keeps the sign of the dividend: 5.5 - 2 * 2.0 = 1.5, where
    /// rounding to the nearest quotient would give -0.5. The NaN rows can pass because Assert.Equal
    /// treats two NaN values as equal, unlike the == operator.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Div_R, 1.0, 0.0, double.PositiveInfinity)]
    [InlineData(vm_opcode.Rem_R, 5.5, 2.0, 1.5)]
    [InlineData(vm_opcode.Rem_R, -5.5, 2.0, -1.5)]
    [InlineData(vm_opcode.Rem_R, 1.0, 0.0, double.NaN)]
    [InlineData(vm_opcode.Rem_R, double.PositiveInfinity, 2.0, double.NaN)]
    [InlineData(vm_opcode.Rem_R, 3.0, double.PositiveInfinity, 3.0)]
    [InlineData(vm_opcode.Sub_R, 0.5, 0.25, 0.25)]
    public void DoubleOperators(vm_opcode op, double a, double b, double expected) => Assert.Equal(expected, Binary(c => c.Double, c => c.Double, op, a, b));

    /// <summary>
    /// A NaN operand makes equal, greater and less false, and only not-equal true. Negative and
    /// positive zero compare as equal. The operands are doubles but the result is an int, hence the
    /// separate result type.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Ceq_R, double.NaN, double.NaN, 0)]
    [InlineData(vm_opcode.Cne_R, double.NaN, double.NaN, 1)]
    [InlineData(vm_opcode.Cgt_R, double.NaN, 1.0, 0)]
    [InlineData(vm_opcode.Clt_R, double.NaN, 1.0, 0)]
    [InlineData(vm_opcode.Clt_R, -0.0, 0.0, 0)]
    [InlineData(vm_opcode.Ceq_R, -0.0, 0.0, 1)]
    public void DoubleComparisons(vm_opcode op, double a, double b, int expected) => Assert.Equal(expected, Binary(c => c.Double, c => c.Int, op, a, b));

    /// <summary>F(a, b) = (a op b) ? 1 : 0 with a branch.</summary>
    static object? Branch(Func<ScriptCode, vm_type_info> type, vm_opcode op, object a, object b)
    {
        var c = new ScriptCode();
        // The branch operand counts instructions from the one after the branch. When taken, it
        // skips Ldc(0) and its RetV and lands on Ldc(1), so F returns 1; otherwise it falls
        // through and returns 0.
        c.Static("F", c.Int, [type(c), type(c)], null, Arg(0), Arg(1), Op(op, 2), Ldc(0), RetV(2), Ldc(1), RetV(2));
        c.Load();
        return Call("F", a, b);
    }

    /// <summary>
    /// Only Bne_R is taken when an operand is NaN. This rules out building Bge_R as the negation of
    /// Blt_R: with NaN and 1.0 less-than is false, so its negation would wrongly jump.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Beq_R, double.NaN, double.NaN, 0)]
    [InlineData(vm_opcode.Bge_R, double.NaN, 1.0, 0)]
    [InlineData(vm_opcode.Bgt_R, double.NaN, 1.0, 0)]
    [InlineData(vm_opcode.Ble_R, double.NaN, 1.0, 0)]
    [InlineData(vm_opcode.Blt_R, 1.0, double.NaN, 0)]
    [InlineData(vm_opcode.Bne_R, double.NaN, double.NaN, 1)]
    [InlineData(vm_opcode.Bge_R, 2.0, 2.0, 1)]
    public void FloatBranchesWithNaN(vm_opcode op, double a, double b, int taken) => Assert.Equal(taken, Branch(c => c.Double, op, a, b));

    /// <summary>
    /// Each signed and unsigned pair sees the same bits: -1 is below 0 for Blt_I4 but is 4294967295
    /// for Blt_U4, which therefore does not jump.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Blt_I4, -1, 0, 1)]
    [InlineData(vm_opcode.Blt_U4, -1, 0, 0)]
    [InlineData(vm_opcode.Bge_U4, -1, 0, 1)]
    [InlineData(vm_opcode.Bgt_I4, 0, -1, 1)]
    [InlineData(vm_opcode.Ble_U4, 0, -1, 1)]
    [InlineData(vm_opcode.Bne_I4, 4, 4, 0)]
    [InlineData(vm_opcode.Beq_I4, 4, 4, 1)]
    public void IntBranches(vm_opcode op, int a, int b, int taken) => Assert.Equal(taken, Branch(c => c.Int, op, a, b));

    /// <summary>
    /// 1L &lt;&lt; 32 and 0 have equal low halves, so a comparison of 32 bits would take Beq_I8.
    /// Read as unsigned, long.MinValue is 2^63, one more than long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Blt_I8, -1L, 0L, 1)]
    [InlineData(vm_opcode.Blt_U8, -1L, 0L, 0)]
    [InlineData(vm_opcode.Bgt_U8, long.MinValue, long.MaxValue, 1)]
    [InlineData(vm_opcode.Beq_I8, 1L << 32, 0L, 0)]
    public void LongBranchesCompareWholeSlots(vm_opcode op, long a, long b, int taken) => Assert.Equal(taken, Branch(c => c.Long, op, a, b));

    /// <summary>
    /// Only the low 32 bits count, so 1L &lt;&lt; 32 is false to both opcodes although it is not
    /// zero as a long. A script has to compare a long with zero explicitly.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Brfalse, 1L << 32, 1)]
    [InlineData(vm_opcode.Brtrue, 1L << 32, 0)]
    [InlineData(vm_opcode.Brtrue, -1L, 1)]
    public void BrfalseAndBrtrueTestTheLowHalf(vm_opcode op, long value, int taken)
    {
        var c = new ScriptCode();
        // The parameter is a long so that the upper half of the slot is really filled. The jump
        // skips two instructions, as in Branch, but RetV gets 1 for the single parameter.
        c.Static("F", c.Int, [c.Long], null, Arg(0), Op(op, 2), Ldc(0), RetV(1), Ldc(1), RetV(1));
        c.Load();
        Assert.Equal(taken, Call("F", value));
    }

    /// <summary>
    /// NaN gives 0. For signed targets either infinity gives the minimum, while finite values out
    /// of range clamp to the nearer limit. Narrow targets keep the low bits: 300 - 256 = 44, 200 -
    /// 256 = -56, 40000 - 65536 = -25536. Unsigned targets truncate negatives and wrap, so -1.5
    /// becomes -1 and then all ones, but clamp at the top, as 5e9 does. 1e19 is above long.MaxValue
    /// yet below 2^64, so Conv_R2I8 clamps it and Conv_R2U8 keeps it.
    /// </summary>
    public static TheoryData<vm_opcode, double, object> FloatToInteger => new()
    {
        { vm_opcode.Conv_R2I4, double.PositiveInfinity, int.MinValue },
        { vm_opcode.Conv_R2I4, double.NegativeInfinity, int.MinValue },
        { vm_opcode.Conv_R2I4, double.NaN, 0 },
        { vm_opcode.Conv_R2I4, 3e9, int.MaxValue },
        { vm_opcode.Conv_R2I4, -3e9, int.MinValue },
        { vm_opcode.Conv_R2I4, -2.9, -2 },
        { vm_opcode.Conv_R2I1, 300.0, 44 },
        { vm_opcode.Conv_R2I1, 200.0, -56 },
        { vm_opcode.Conv_R2I2, 40000.0, -25536 },
        { vm_opcode.Conv_R2U1, 300.0, 44 },
        { vm_opcode.Conv_R2U1, double.PositiveInfinity, 255 },
        { vm_opcode.Conv_R2U2, -1.0, 65535 },
        { vm_opcode.Conv_R2I8, double.PositiveInfinity, long.MinValue },
        { vm_opcode.Conv_R2I8, double.NaN, 0L },
        { vm_opcode.Conv_R2I8, 1e19, long.MaxValue },
        { vm_opcode.Conv_R2U4, -1.5, 4294967295u },
        { vm_opcode.Conv_R2U4, double.PositiveInfinity, uint.MaxValue },
        { vm_opcode.Conv_R2U4, double.NaN, 0u },
        { vm_opcode.Conv_R2U4, 5e9, uint.MaxValue },
        { vm_opcode.Conv_R2U8, -1.5, ulong.MaxValue },
        { vm_opcode.Conv_R2U8, double.PositiveInfinity, ulong.MaxValue },
        { vm_opcode.Conv_R2U8, 1e19, 10000000000000000000ul },
    };

    [Theory]
    [MemberData(nameof(FloatToInteger))]
    public void FloatToIntegerConversions(vm_opcode op, double value, object expected)
    {
        // The return type follows the boxed type of the expected value, so that the box coming
        // back has the same type and can compare equal. Conversions to 8 and 16 bits return an
        // int.
        Func<ScriptCode, vm_type_info> result = expected switch
        {
            long => c => c.Long,
            uint => c => c.UInt,
            ulong => c => c.ULong,
            _ => c => c.Int,
        };
        Assert.Equal(expected, Unary(c => c.Double, result, op, value));
    }

    /// <summary>
    /// Narrowing keeps the low bits and then extends them by the target's sign: 0x1FF leaves 0xFF,
    /// which is -1 as a signed byte, and 0x18000 leaves 0x8000, which is -32768. Negating
    /// int.MinValue wraps back to itself.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Conv_I2I1, 0x1FF, -1)]
    [InlineData(vm_opcode.Conv_I2U1, -1, 255)]
    [InlineData(vm_opcode.Conv_I2I2, 0x18000, -32768)]
    [InlineData(vm_opcode.Conv_I2U2, -1, 65535)]
    [InlineData(vm_opcode.Neg_I4, int.MinValue, int.MinValue)]
    [InlineData(vm_opcode.Inc, int.MaxValue, int.MinValue)]
    [InlineData(vm_opcode.Dec, 0, -1)]
    [InlineData(vm_opcode.Not, 0, -1)]
    public void IntUnaryOperators(vm_opcode op, int a, int expected) => Assert.Equal(expected, Unary(c => c.Int, c => c.Int, op, a));

    /// <summary>
    /// The same 32 bits widen in two ways: sign extension keeps -1, zero extension gives 2^32 - 1.
    /// </summary>
    [Theory]
    [InlineData(vm_opcode.Conv_I2I8, -1, -1L)]
    [InlineData(vm_opcode.Conv_U2U8, -1, 4294967295L)]
    public void IntWidening(vm_opcode op, int a, long expected) => Assert.Equal(expected, Unary(c => c.Int, c => c.Long, op, a));

    [Theory]
    [InlineData(vm_opcode.Conv_I42R, -1, -1.0)]
    [InlineData(vm_opcode.Conv_U42R, -1, 4294967295.0)]
    public void IntToDouble(vm_opcode op, int a, double expected) => Assert.Equal(expected, Unary(c => c.Int, c => c.Double, op, a));

    [Fact]
    public void UnsignedLongToDoubleAndCkfinite()
    {
        // The bits of -1L read as unsigned are 2^64 - 1, which a double cannot hold exactly; both
        // sides round to 2^64.
        Assert.Equal(18446744073709551615.0, Unary(c => c.Long, c => c.Double, vm_opcode.Conv_U82R, -1L));
        // Each Unary call loads a new module that defines F again, so the shared environment is
        // reset first.
        vm_environment.Init();
        Assert.Equal(2.5, Unary(c => c.Double, c => c.Double, vm_opcode.Ckfinite, 2.5));
        vm_environment.Init();
        // Assert.Throws accepts only this exact exception type, so the error must reach the caller
        // without a wrapper.
        Assert.Throws<ArithmeticException>(() => Unary(c => c.Double, c => c.Double, vm_opcode.Ckfinite, double.NaN));
    }

    /// <summary>
    /// The sum is the double 0.1, while 0.1f widened to double is about 0.1000000015. Without the
    /// narrowing, the returned value would be a boxed double and not equal the expected float.
    /// </summary>
    [Fact]
    public void FloatResultsAreNarrowedOnTheWayOut()
    {
        // Float and double share the slot as a double; a float result is narrowed by its type.
        Assert.Equal(0.1f, Binary(c => c.Double, c => c.Float, vm_opcode.Add_R, 0.05, 0.05));
    }
}
