/*
 * Runs hand-written script code through the machine and checks results, exceptions and stack
 * depth, with vm_environment.Fusion on and, in all but the random test, also off. A test sets the
 * flag, declares types and methods in a ScriptCode, fills in the bodies that name table indexes,
 * loads the module, and only then uses Call or Listing. Results must be the same in both modes.
 * The flag may show only in the printed records or in the getter fields of a loaded method, so
 * those checks compare against fusion itself. The flag and the machine's stack outlive a test
 * object, so Dispose resets both.
 */
using System.Text;
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.Script;

/// <summary>Fused records compute what the runs they replace compute, and leave the rest of the code as it was.</summary>
[Collection("ScriptMachine")]
public unsafe class FusionTests : MachineTest
{
    /// <summary>
    /// Read while the test object is built, before a test body changes the flag, so Dispose has the
    /// earlier value to put back.
    /// </summary>
    readonly bool mSaved = vm_environment.Fusion;

    public override void Dispose()
    {
        vm_environment.Fusion = mSaved;
        // A test that stops halfway can leave slots in use. The random test expects a depth of
        // exactly 0, so leftovers would make it fail.
        vm_thread.Current.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>
    /// Walks the loaded records from the start up to, but not including, the end, one SIZE at a
    /// time. Print gets the distance from the start, and the tests expect it as a record number
    /// counted from 0, so the sixth record is VM5.
    /// </summary>
    static string Listing(string name)
    {
        var m = Find(name);
        var sb = new StringBuilder();
        for (var at = m.mInstructionStart; at < m.mInstructionEnd; at += vm_instruction.SIZE)
            ((vm_instruction*)at)->Print(sb, (int)(at - m.mInstructionStart));
        return sb.ToString();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoopOfFusedRunsSumsAsThePlainOneAndTheListingNamesThem(bool fusion)
    {
        vm_environment.Fusion = fusion;
        // Branch operands count from the record after the branch: the Blt at 15 with -11 goes to
        // 16 - 11 = 5, the top of the loop.
        var c = new ScriptCode();
        // int Sum(int n) { int i = 0, s = 0; do { s = s + i; i++; } while (i < n); return s; }
        c.Static("Sum", c.Int, [c.Int], [c.Int, c.Int],
            Op(vm_opcode.Alloc, 2), Ldc(0), Op(vm_opcode.Stloc_V, 0), Ldc(0), Op(vm_opcode.Stloc_V, 1),
            Op(vm_opcode.Ldloc, 1), Op(vm_opcode.Ldloc, 0), Op(vm_opcode.Add_I4), Op(vm_opcode.Stloc_V, 1), // 5-8
            Op(vm_opcode.Ldloc, 0), Ldc(1), Op(vm_opcode.Add_I4), Op(vm_opcode.Stloc_V, 0),                 // 9-12
            Op(vm_opcode.Ldloc, 0), Arg(0), Op(vm_opcode.Blt_I4, -11),                                       // 13-15
            Op(vm_opcode.Ldloc, 1), RetV(1));
        c.Load();
        // The body runs before the test, so 100 adds 0 through 99, which is 4950, and 1 adds only
        // i = 0 before 1 < 1 ends the loop.
        Assert.Equal(4950, Call("Sum", 100));
        Assert.Equal(0, Call("Sum", 1));
        var listing = Listing("Sum");
        if (fusion)
        {
            // The run 5 to 8 is named at its first record and later records keep their numbers, so
            // the next run is still found at VM9 and branch offsets stay valid.
            Assert.Contains("VM5:\tFused.AddLocLocSt", listing);
            // The loop's step and its test are one record; the test's own fused record stays for the entry branch.
            Assert.Contains("VM9:\tFused.IncBrArg.Blt VM5", listing);
            Assert.Contains("VM13:\tFused.BrLocArg.Blt VM5", listing);
            // The run's other records are still there for a branch into them.
            Assert.Contains("VM15:\tBlt.I4 VM5", listing);
        }
        else Assert.DoesNotContain("Fused", listing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOperationReturnedAtOnceGivesWhatThePlainRecordsGive(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        // Both loads come first, so the operation stands at record 2, where the listing checks
        // look for it. The operand of RetV equals the number of arguments, and in instance methods
        // the receiver counts as one.
        foreach (var (name, op) in new[] { ("AddI", vm_opcode.Add_I4), ("SubI", vm_opcode.Sub_I4), ("MulI", vm_opcode.Mul_I4) })
            c.Static(name, c.Int, [c.Int, c.Int], [], Arg(0), Arg(1), Op(op), RetV(2));
        foreach (var (name, op) in new[] { ("AddR", vm_opcode.Add_R), ("SubR", vm_opcode.Sub_R), ("MulR", vm_opcode.Mul_R) })
            c.Static(name, c.Double, [c.Double, c.Double], [], Arg(0), Arg(1), Op(op), RetV(2));
        // A 32-bit operation leaves the high half of its left slot, which the return copies whole.
        c.Static("High", c.Long, [c.Long, c.Int], [], Arg(0), Arg(1), Op(vm_opcode.Add_I4), RetV(2));
        c.Load();
        // Integer results wrap without an exception: MaxValue + 1 is MinValue, MinValue - 1 is
        // MaxValue, and MaxValue * 2 keeps its low 32 bits, which are -2.
        Assert.Equal(int.MinValue, Call("AddI", int.MaxValue, 1));
        Assert.Equal(int.MaxValue, Call("SubI", int.MinValue, 1));
        Assert.Equal(-2, Call("MulI", int.MaxValue, 2));
        Assert.Equal(0.30000000000000004, Call("AddR", 0.1, 0.2));
        Assert.Equal(double.NaN, Call("SubR", double.PositiveInfinity, double.PositiveInfinity));
        Assert.Equal(-0.0, Call("MulR", -1.0, 0.0));
        // Only the low half is added, 5 + 3 = 8, while the 1 in the high half must survive the
        // return.
        Assert.Equal(0x1_0000_0008L, Call("High", 0x1_0000_0005L, 3));
        // A return has no branch target to print.
        Assert.Equal(fusion, Listing("AddI").Contains("VM2:\tFused.AddRet.I4") && !Listing("AddI").Contains("AddRet.I4 VM"));
        Assert.Equal(fusion, Listing("MulR").Contains("VM2:\tFused.MulRet.R"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADoubleLocalAndAConstantInEitherOrderGiveWhatThePlainRecordsGive(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        // The position in this array becomes part of the method name, so L2 is the multiplication,
        // C1 the subtraction and C3 the division in the checks below. Reordering it breaks them.
        var ops = new[] { vm_opcode.Add_R, vm_opcode.Sub_R, vm_opcode.Mul_R, vm_opcode.Div_R };
        for (var k = 0; k < ops.Length; k++)
        {
            // local op 3.0 and 3.0 op local, with the local set from the argument
            c.Static("L" + k, c.Double, [c.Double], [c.Double], Op(vm_opcode.Alloc, 1), Arg(0), Op(vm_opcode.Stloc_V, 0),
                Op(vm_opcode.Ldloc, 0), Ldc(3.0), Op(ops[k]), RetV(1));
            // The constant comes first here, and subtraction and division depend on that order:
            // for -1.5, C1 gives 3.0 - -1.5 = 4.5 where L1 gives -4.5.
            c.Static("C" + k, c.Double, [c.Double], [c.Double], Op(vm_opcode.Alloc, 1), Arg(0), Op(vm_opcode.Stloc_V, 0),
                Ldc(3.0), Op(vm_opcode.Ldloc, 0), Op(ops[k]), RetV(1));
        }
        c.Load();
        double[] left = [-1.5 + 3.0, -1.5 - 3.0, -1.5 * 3.0, -1.5 / 3.0], right = [3.0 + -1.5, 3.0 - -1.5, 3.0 * -1.5, 3.0 / -1.5];
        for (var k = 0; k < ops.Length; k++)
        {
            Assert.Equal(left[k], Call("L" + k, -1.5));
            Assert.Equal(right[k], Call("C" + k, -1.5));
        }
        // Dividing 3.0 by a zero double gives infinity, not an exception.
        Assert.Equal(double.PositiveInfinity, Call("C3", 0.0));
        // Alloc, Arg and Stloc take records 0 to 2, so the run starts at VM3. The second half of
        // the condition rejects a branch target printed after the name, as this record does not
        // branch.
        Assert.Equal(fusion, Listing("L2").Contains("VM3:\tFused.LocMulC.R") && !Listing("L2").Contains("LocMulC.R VM"));
        Assert.Equal(fusion, Listing("C1").Contains("VM3:\tFused.CSubLoc.R"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOperationStoredToAFieldGivesWhatThePlainRecordsGive(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        var p = c.Type(Defined("Code", "P", c.Type(Import("System", "ValueType"))));
        var n = Field("n", c.Int);
        var d = Field("d", c.Double);
        p.Fields = [n, d];
        var ops = new[] { vm_opcode.Add_I4, vm_opcode.Sub_I4, vm_opcode.Add_R, vm_opcode.Sub_R, vm_opcode.Mul_R };
        // FieldIndex builds the tables and closes the ScriptCode to new declarations. ToArray
        // makes the whole Select run here; a lazy sequence would reach Declare too late and throw.
        // Methods 0 and 1 take ints, 2 to 4 doubles.
        var methods = ops.Select((_, k) => k >= 2
            ? c.Declare("S" + k, c.Double, [c.Double, c.Double], [p])
            : c.Declare("S" + k, c.Int, [c.Int, c.Int], [p])).ToArray();
        for (var k = 0; k < ops.Length; k++)
        {
            // p.f = a op b; return p.f;
            var f = c.FieldIndex(k >= 2 ? d : n);
            // The address of p is pushed before the operands, so it lies under the result when
            // Stfld takes both. The operation is record 5 and the store record 6. Reading the
            // field back shows that the value reached the right place.
            Code(methods[k], Op(vm_opcode.Alloc, 1), Op(vm_opcode.Ldloca, 0), Op(vm_opcode.Ldind), Arg(0), Arg(1), Op(ops[k]),
                Op(vm_opcode.Stfld, f), Op(vm_opcode.Ldloc_0), Op(vm_opcode.Ldfld, f), RetV(2));
        }
        c.Load();
        Assert.Equal(int.MinValue, Call("S0", int.MaxValue, 1));
        Assert.Equal(int.MaxValue, Call("S1", int.MinValue, 1));
        Assert.Equal(0.30000000000000004, Call("S2", 0.1, 0.2));
        Assert.Equal(double.NaN, Call("S3", double.PositiveInfinity, double.PositiveInfinity));
        Assert.Equal(-0.0, Call("S4", -1.0, 0.0));
        Assert.Equal(fusion, Listing("S2").Contains("VM5:\tFused.AddStfld.R"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABranchIntoTheMiddleOfAFusedRunRunsTheRestOfIt(bool fusion)
    {
        vm_environment.Fusion = fusion;
        // Brtrue at 3 with operand 2 goes to 4 + 2 = 6, the Stloc. On that path the stack holds
        // only the 3, so starting at the Add would lack an operand; the other path pushes 4 and
        // adds to get 7.
        var c = new ScriptCode();
        // x != 0 stores 3, else 3 + 4; the branch lands on the Stloc that the fused Add/Stloc also covers.
        c.Static("F", c.Int, [c.Int], [c.Int],
            Op(vm_opcode.Alloc, 1), Ldc(3), Arg(0), Op(vm_opcode.Brtrue, 2), Ldc(4),
            Op(vm_opcode.Add_I4), Op(vm_opcode.Stloc_V, 0), Op(vm_opcode.Ldloc, 0), RetV(1));
        c.Load();
        Assert.Equal(3, Call("F", 1));
        Assert.Equal(7, Call("F", 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunIsNotFusedAcrossTheStartOfAProtectedBlock(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        var ints = c.Type(Import(null, "[]"));
        // An array type is described by the name "[]", with its element type in DeclaringType.
        ints.DeclaringType = c.Int;
        var exception = c.Type(Import("System", "Exception"));
        // int F(int i) { var a = new int[3]; try { return a[i]; } catch { return -1; } } with only the load protected
        var f = c.Declare("F", c.Int, [c.Int], [ints, c.Int]);
        Code(f,
            Op(vm_opcode.Alloc, 2), Ldc(3), Op(vm_opcode.Newarr, c.TypeIndex(c.Int)), Op(vm_opcode.Stloc_V, 0),
            Arg(0), Op(vm_opcode.Stloc_V, 1),
            Op(vm_opcode.Ldloc, 0), Op(vm_opcode.Ldloc, 1), Op(vm_opcode.Ldelem_Any, c.TypeIndex(c.Int)), RetV(1), // 6-9
            Op(vm_opcode.Pop), Ldc(-1), RetV(1));
        // Both bounds name record 8 and the end is inclusive, so the block covers the element load
        // alone. The handler starts at 10, where Pop drops the exception before -1 is returned.
        Handlers(f, Try(8, 8, 10, exception));
        c.Load();
        Assert.Equal(0, Call("F", 1));
        Assert.Equal(-1, Call("F", 5));
        // A fused record at 6 would do the load from outside the block, and the exception for
        // index 5 would escape instead of giving -1.
        Assert.DoesNotContain("VM6:\tFused", Listing("F"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABranchToACallFusedWithItsOperandCallsWithWhatTheStackHolds(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        var g = c.Declare("G", c.Int, [c.Int]);
        var f = c.Declare("F", c.Int, [c.Int]);
        // F is declared before this point because its own body needs the index of G, and asking
        // for an index closes the tables.
        Code(g, Arg(0), Ldc(10), Op(vm_opcode.Mul_I4), RetV(1));
        // F(x) { push 5; if (x != 0) goto call; pop; push x - 1; call: return G(top); }: the branch lands on the call itself.
        Code(f, Ldc(5), Arg(0), Op(vm_opcode.Brtrue, 4), Op(vm_opcode.Pop), Arg(0), Ldc(1), Op(vm_opcode.Sub_I4),
            Op(vm_opcode.Call, c.MethodIndex(g)), RetV(1));
        c.Load();
        // For x = 1, Brtrue at 2 jumps to 3 + 4 = 7 and G must get the 5 already on the stack,
        // giving 50. For x = 0 the 5 is popped and x - 1 = -1 is passed, giving -10.
        Assert.Equal(50, Call("F", 1));
        Assert.Equal(-10, Call("F", 0));
        // The run starts at Arg, record 4, and takes in the constant, the Sub and the Call.
        // Subtracting a constant is listed under the same name as adding one.
        Assert.Equal(fusion, Listing("F").Contains("VM4:\tFused.ArgAddCCall"));
    }

    // Base with Speak() (1), Derived and Third overriding it (2, 3), for calls on elements of a Base[].
    static (vm_type_info Basis, vm_type_info Array, vm_method_info Speak) Speakers(ScriptCode c)
    {
        var basis = c.Type(Defined("Code", "Base", c.Obj));
        var derived = c.Type(Defined("Code", "Derived", basis));
        var third = c.Type(Defined("Code", "Third", basis));
        var other = c.Type(Defined("Code", "Other", c.Obj));
        var tiny = c.Type(Defined("Code", "Tiny", c.Obj));
        var array = c.Type(Import(null, "[]"));
        array.DeclaringType = basis;
        // Base: .ctor (slot 0), Speak() (slot 1); Other has another signature in slot 1, Tiny no slot 1 at all.
        var bctor = c.Declare(".ctor", c.Void, flags: 0, owner: basis);
        var speak = c.Declare("Speak", c.Int, flags: vm_method_info.FLAG_VIRTUAL, owner: basis);
        var speak2 = c.Declare("Speak", c.Int, flags: vm_method_info.FLAG_VIRTUAL, owner: derived);
        var speak3 = c.Declare("Speak", c.Int, flags: vm_method_info.FLAG_VIRTUAL, owner: third);
        // Zero fills slot 0 of Other, which pushes Talk into slot 1, where Base has Speak. Talk
        // takes an int and Speak does not, so a call made for Speak must not run it.
        var zero = c.Declare("Zero", c.Int, flags: vm_method_info.FLAG_VIRTUAL, owner: other);
        var talk = c.Declare("Talk", c.Int, [c.Int], flags: vm_method_info.FLAG_VIRTUAL, owner: other);
        var tctor = c.Declare(".ctor", c.Void, flags: 0, owner: tiny);
        // None of these bodies names a table index, so the tables stay open and a caller can still
        // declare its own methods after this helper.
        Code(bctor, Op(vm_opcode.Ret, 1));
        Code(speak, Ldc(1), RetV(1));
        Code(speak2, Ldc(2), RetV(1));
        Code(speak3, Ldc(3), RetV(1));
        Code(zero, Ldc(0), RetV(1));
        Code(talk, Arg(1), RetV(2));
        Code(tctor, Op(vm_opcode.Ret, 1));
        return (basis, array, speak);
    }

    /// <summary>
    /// Looks the types up by name, so the module must be loaded first. Tests depend on the
    /// positions: 0 to 3 alternate Base and Derived, 4 is Other, 5 is Tiny and 6 is null.
    /// </summary>
    static vm_object?[] MixedSpeakers()
    {
        vm_object Make(string type) => vm_object.Create((vm_type_script)vm_environment.GetType(type)!);
        return [Make("Code.Base"), Make("Code.Derived"), Make("Code.Base"), Make("Code.Derived"), Make("Code.Other"), Make("Code.Tiny"), null];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVirtualCallOnAnArrayElementFollowsEachElementsTypeAndRefusesWhatALyingModulePutsThere(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        var (basis, array, speak) = Speakers(c);
        var f = c.Declare("F", c.Int, [array, c.Int], [array, c.Int]);
        // F(a, i) => a[i].Speak(), with the array and the index in locals
        Code(f, Op(vm_opcode.Alloc, 2), Arg(0), Op(vm_opcode.Stloc_V, 0), Arg(1), Op(vm_opcode.Stloc_V, 1),
            Op(vm_opcode.Ldloc, 0), Op(vm_opcode.Ldloc, 1), Op(vm_opcode.Ldelem_Any, c.TypeIndex(basis)),
            Op(vm_opcode.Callvirt, c.MethodIndex(speak)), RetV(2));
        c.Load();
        var mixed = MixedSpeakers();
        // Taken before the failing calls, so that the later comparison shows whether any of them
        // left slots behind.
        var depth = vm_thread.Current.SaveStack();
        Assert.Equal(new object?[] { 1, 2, 1, 2, 2, 1 }, new[] { 0, 1, 2, 3, 1, 0 }.Select(i => Call("F", mixed, i)));
        // The module said Base[]; what the host handed over holds other types, null and a host object.
        Assert.Throws<InvalidProgramException>(() => Call("F", mixed, 4));
        // Tiny has only its constructor, in slot 0, so slot 1 is out of range. Index 7 below gives
        // the same exception for another reason: it is one past the seven elements.
        Assert.Throws<IndexOutOfRangeException>(() => Call("F", mixed, 5));
        Assert.Throws<NullReferenceException>(() => Call("F", mixed, 6));
        Assert.Throws<IndexOutOfRangeException>(() => Call("F", mixed, 7));
        Assert.Throws<InvalidCastException>(() => Call("F", new object[] { "text" }, 0));
        Assert.Equal(depth, vm_thread.Current.SaveStack());
        // The same call site must still find the right method after the refused calls.
        Assert.Equal(1, Call("F", mixed, 0));
        // Copying the arguments to locals takes records 0 to 4, so the run of two local loads,
        // element load and call begins at 5.
        Assert.Equal(fusion, Listing("F").Contains("VM5:\tFused.LdelemRefCallvirt"));
    }

    // A call site remembers the last two receiver types it saw: three in turn keep replacing them.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVirtualCallSiteThatSeesMoreTypesThanItRemembersCallsEachTypesOwnMethod(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        var (basis, array, speak) = Speakers(c);
        var f = c.Declare("F", c.Int, [array, c.Int], [array, c.Int]);
        var r = c.Declare("R", c.Int, [basis]);
        // F(a, i) => a[i].Speak(), the element's fused call; R(o) => o.Speak(), a plain one
        Code(f, Op(vm_opcode.Alloc, 2), Arg(0), Op(vm_opcode.Stloc_V, 0), Arg(1), Op(vm_opcode.Stloc_V, 1),
            Op(vm_opcode.Ldloc, 0), Op(vm_opcode.Ldloc, 1), Op(vm_opcode.Ldelem_Any, c.TypeIndex(basis)),
            Op(vm_opcode.Callvirt, c.MethodIndex(speak)), RetV(2));
        Code(r, Arg(0), Op(vm_opcode.Callvirt, c.MethodIndex(speak)), RetV(1));
        c.Load();
        vm_object Make(string type) => vm_object.Create((vm_type_script)vm_environment.GetType(type)!);
        var three = new vm_object?[] { Make("Code.Base"), Make("Code.Derived"), Make("Code.Third"), Make("Code.Other") };
        // The opening 0, 1, 2 brings in a third type when two are remembered; the later entries
        // mix repeats with returns to a type that was replaced. Index 3, the refused type, is kept
        // out of this list.
        var order = new[] { 0, 1, 2, 0, 2, 1, 1, 0, 2, 2, 0 };
        // Speak returns 1, 2 and 3 for the objects at 0, 1 and 2, hence i + 1.
        var expected = order.Select(i => (object?)(i + 1)).ToArray();
        Assert.Equal(expected, order.Select(i => Call("F", three, i)));
        Assert.Equal(expected, order.Select(i => Call("R", three[i])));
        // A type with another method in the slot is refused at a site that holds two good ones, and leaves them good.
        Assert.Throws<InvalidProgramException>(() => Call("F", three, 3));
        Assert.Throws<InvalidProgramException>(() => Call("R", three[3]));
        // The sequence above ended with 2, 2, 0, so Third and Base are the last two types R saw
        // before the refusal, and both must still answer correctly.
        Assert.Equal(new object?[] { 3, 1 }, new[] { 2, 0 }.Select(i => Call("R", three[i])));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AValuePushedBeforeAnElementCallIsAddedToItAndABranchPastThePushStillCalls(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        var (basis, array, speak) = Speakers(c);
        var g = c.Declare("G", c.Int, [array, c.Int, c.Int], [array, c.Int, c.Int]);
        // G(a, i, near) => (near ? t : 20) + a[i].Speak(), t = 10 in a local; the jump lands past the local's push
        Code(g, Op(vm_opcode.Alloc, 3), Arg(0), Op(vm_opcode.Stloc_V, 0), Arg(1), Op(vm_opcode.Stloc_V, 1), Ldc(10), Op(vm_opcode.Stloc_V, 2),
            Arg(2), Op(vm_opcode.Brtrue, 2), Ldc(20), Op(vm_opcode.Br, 1),                                         // 7-10
            Op(vm_opcode.Ldloc, 2), Op(vm_opcode.Ldloc, 0), Op(vm_opcode.Ldloc, 1), Op(vm_opcode.Ldelem_Any, c.TypeIndex(basis)), // 11-14
            Op(vm_opcode.Callvirt, c.MethodIndex(speak)), Op(vm_opcode.Add_I4), RetV(3));
        c.Load();
        var mixed = MixedSpeakers();
        var depth = vm_thread.Current.SaveStack();
        // With near = 1, Brtrue at 8 goes to 11 and pushes 10, giving 11 and 12. With near = 0, 20
        // is pushed and Br at 10 goes to 12, past the local's push, giving 21 and 22.
        Assert.Equal(new object?[] { 11, 12, 21, 22 }, new[] { (0, 1), (1, 1), (0, 0), (1, 0) }.Select(x => Call("G", mixed, x.Item1, x.Item2)));
        Assert.Throws<InvalidProgramException>(() => Call("G", mixed, 4, 1));
        Assert.Throws<NullReferenceException>(() => Call("G", mixed, 6, 1));
        // When the element call fails, the 10 pushed before it is still on the stack, so unwinding
        // has to drop that slot as well.
        Assert.Equal(depth, vm_thread.Current.SaveStack());
        // Two overlapping fused records are expected: VM11 includes the push of the local, and
        // VM12 starts one later for the branch that lands there. The text spans two lines and so
        // depends on \r\n between records.
        Assert.Equal(fusion, Listing("G").Contains("VM11:\tFused.LocLdelemRefCallvirt\r\nVM12:\tFused.LdelemRefCallvirt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGetterCalledDirectlyOrVirtuallyGivesItsFieldAndFailsAsItsCodeWould(bool fusion)
    {
        vm_environment.Fusion = fusion;
        var c = new ScriptCode();
        var basis = c.Type(Defined("Code", "Base", c.Obj));
        var derived = c.Type(Defined("Code", "Derived", basis));
        var other = c.Type(Defined("Code", "Other", c.Obj));
        var f = Field("f", c.Int);
        var g = Field("g", c.Int);
        var link = Field("link", basis);
        basis.Fields = [f, link];
        derived.Fields = [g];
        var get = c.Declare("Get", c.Int, flags: vm_method_info.FLAG_VIRTUAL, owner: basis);
        var getLink = c.Declare("GetLink", basis, flags: 0, owner: basis);
        var get2 = c.Declare("Get", c.Int, flags: vm_method_info.FLAG_VIRTUAL, owner: derived);
        // Other's getter reads Base.f of itself: a field its objects do not have.
        var lie = c.Declare("Get", c.Int, flags: vm_method_info.FLAG_VIRTUAL, owner: other);
        var square = c.Declare("Square", c.Int, flags: 0, owner: basis);
        var read = c.Declare("Read", c.Int, [basis]);
        var follow = c.Declare("Follow", c.Int, [basis]);
        var area = c.Declare("Area", c.Int, [basis]);
        var add = c.Declare("Add", c.Int, [basis, c.Int], [c.Int]);
        // The declarations are complete by here, since the first FieldIndex closes the tables.
        Code(get, Arg(0), Op(vm_opcode.Ldfld, c.FieldIndex(f)), RetV(1));
        Code(getLink, Arg(0), Op(vm_opcode.Ldfld, c.FieldIndex(link)), RetV(1));
        Code(get2, Arg(0), Op(vm_opcode.Ldfld, c.FieldIndex(g)), RetV(1));
        Code(lie, Arg(0), Op(vm_opcode.Ldfld, c.FieldIndex(f)), RetV(1));
        // Square() => f * f, the int product wrapping
        Code(square, Arg(0), Op(vm_opcode.Ldfld, c.FieldIndex(f)), Arg(0), Op(vm_opcode.Ldfld, c.FieldIndex(f)), Op(vm_opcode.Mul_I4), RetV(1));
        Code(read, Arg(0), Op(vm_opcode.Callvirt, c.MethodIndex(get)), RetV(1));
        Code(area, Arg(0), Op(vm_opcode.Call, c.MethodIndex(square)), RetV(1));
        // Add(o, n) { int s = n; s += o.Get(); return s + 0; }: the getter's add and store run with its call
        Code(add, Op(vm_opcode.Alloc, 1), Arg(1), Op(vm_opcode.Stloc_V, 0), Op(vm_opcode.Ldloc, 0), Arg(0),
            Op(vm_opcode.Callvirt, c.MethodIndex(get)), Op(vm_opcode.Add_I4), Op(vm_opcode.Stloc_V, 0),
            Op(vm_opcode.Ldloc, 0), Ldc(0), Op(vm_opcode.Add_I4), RetV(2));
        // Follow(o) => o.GetLink().Get(), the first call direct
        Code(follow, Arg(0), Op(vm_opcode.Call, c.MethodIndex(getLink)), Op(vm_opcode.Callvirt, c.MethodIndex(get)), RetV(1));
        c.Load();
        vm_object Make(string type, params long[] values)
        {
            // Value fields are numbered from the base type onwards: a Derived made with 6 and 7
            // has f = 6 and g = 7.
            var o = vm_object.Create((vm_type_script)vm_environment.GetType(type)!);
            for (var i = 0; i < values.Length; i++) o.SetValueField(i, values[i]);
            return o;
        }
        var b = Make("Code.Base", 5);
        var d = Make("Code.Derived", 6, 7);
        // Reference fields are numbered apart from value fields, so link is object field 0
        // although it is declared after f.
        b.SetObjectField(0, d);
        // Receivers alternate at one call site: b gives its f, 5, while d runs the override and
        // gives its g, 7, not its f, 6.
        Assert.Equal(new object?[] { 5, 7, 5, 7 }, new[] { b, d, b, d }.Select(o => Call("Read", o)));
        // The link of b is d, whose override returns 7. The link of d was not set, which the next
        // check uses.
        Assert.Equal(7, Call("Follow", b));
        // A null link fails inside Get's call; Other's lying getter fails on the field it lacks.
        Assert.Throws<NullReferenceException>(() => Call("Follow", d));
        Assert.Throws<NullReferenceException>(() => Call("Read", (object?)null));
        Assert.Throws<InvalidOperationException>(() => Call("Read", Make("Code.Other")));
        Assert.Equal(25, Call("Area", b));
        // Each sum is n plus what Get returns: 100 + 5, 100 + 7, and int.MaxValue + 5, which wraps
        // to int.MinValue + 4.
        Assert.Equal(new object?[] { 105, 107, int.MinValue + 4 }, new[] { (b, 100), (d, 100), (b, int.MaxValue) }.Select(x => Call("Add", x.Item1, x.Item2)));
        Assert.Throws<InvalidOperationException>(() => Call("Add", Make("Code.Other"), 1));
        // 65536 squared is 2 to the power 32, whose low 32 bits are 0.
        Assert.Equal(0, Call("Area", Make("Code.Base", 65536)));
        // Only the low half of the slot is the int field.
        Assert.Equal(0x4001_0001, Call("Area", Make("Code.Base", 0x7FFF_FFFF_0000_8001)));
        // Area reaches Square by a direct call, with no lookup through the receiver's type, yet a
        // null receiver and one without the field must still be refused.
        Assert.Throws<NullReferenceException>(() => Call("Area", (object?)null));
        Assert.Throws<InvalidOperationException>(() => Call("Area", Make("Code.Other")));
        // With fusion on all three values must be 0; with it off at least one must differ. The
        // type name is passed because Find searches Code.T by default.
        Assert.Equal(fusion, Find("Get", "Code.Base").mGetValue == 0 && Find("GetLink", "Code.Base").mGetObject == 0
            && Find("Square", "Code.Base").mGetOther == 0);
    }

    // Straight-line code with forward branches only, so every case ends; operands are drawn so that
    // some records name locals, arguments or targets the method does not have.
    static vm_instruction_info[] RandomCode(Random random, ScriptCode c)
    {
        // Alloc makes locals 0 to 3, so 4, drawn once in 200, does not exist. Draws 1 to 9 pick
        // local 2, the array, where an int is mostly expected. Of the rest, even draws give 0, odd
        // multiples of 3 give 1 and the others 3.
        int Local() => random.Next(200) switch { 0 => 4, < 10 => 2, var k => k % 2 == 0 ? 0 : k % 3 == 0 ? 1 : 3 };
        var code = new List<vm_instruction_info> { Op(vm_opcode.Alloc, 4), Ldc(4), Op(vm_opcode.Newarr, c.TypeIndex(c.Int)), Op(vm_opcode.Stloc_V, 2) };
        for (var n = random.Next(4, 24); n > 0; n--)
        {
            // Constants run from -2 to 5 while the array has indexes 0 to 3, so accesses can miss
            // at both ends. Argument 2 is one more than the method has.
            int local = Local(), arg = random.Next(200) == 0 ? 2 : random.Next(2), constant = random.Next(-2, 6);
            // Each fragment consumes what it pushes, so fragments can follow one another in any
            // order. Branch operands of 4 or 8 can skip whole four-record runs, while 1 or 2 can
            // land inside the next fragment, where earlier pushes are missing.
            code.AddRange(random.Next(9) switch
            {
                0 => [Op(vm_opcode.Ldloc, local), Ldc(constant), Op(vm_opcode.Add_I4), Op(vm_opcode.Stloc_V, local)],
                1 => [Op(vm_opcode.Ldloc, local), Op(vm_opcode.Ldloc, Local()), Op(vm_opcode.Add_I4), Op(vm_opcode.Stloc_V, Local())],
                2 => [Op(vm_opcode.Ldloc, 2), Op(vm_opcode.Ldloc, local), Op(vm_opcode.Ldelem_Any, c.TypeIndex(c.Int)), Op(vm_opcode.Stloc_V, Local())],
                3 => [Op(vm_opcode.Ldloc, 2), Op(vm_opcode.Ldloc, local), Ldc(constant), Op(vm_opcode.Stelem_Any, c.TypeIndex(c.Int))],
                4 => [Op(vm_opcode.Ldloc, local), Op(vm_opcode.Ldloc, 2), Op(vm_opcode.Ldlen), Op(vm_opcode.Blt_I4, random.Next(8) == 0 ? 1 : 4 * random.Next(3))],
                5 => [Arg(arg), Ldc(constant), Op(vm_opcode.Bge_I4, random.Next(8) == 0 ? 2 : 4 * random.Next(3))],
                6 => [Arg(arg), Ldc(constant), Op(vm_opcode.Sub_I4), Op(vm_opcode.Stloc_V, local)],
                7 => [Op(vm_opcode.Ldloc, local), Op(vm_opcode.Ldloc, 2), Op(vm_opcode.Ldlen), Op(vm_opcode.Stloc_V, Local())],
                _ => [Ldc(constant), Op(vm_opcode.Stloc_V, local)],
            });
        }
        // A branch goes at most 8 records past the next one, and this tail has 12, so a branch in
        // the last fragment still lands inside the method.
        code.AddRange([Op(vm_opcode.Ldloc, Local()), RetV(2), Ldc(0), RetV(2), Ldc(0), RetV(2), Ldc(0), RetV(2), Ldc(0), RetV(2), Ldc(0), RetV(2)]);
        return [.. code];
    }

    [Fact]
    public void RandomCodeWithFusedRunsReturnsOrFailsCleanly()
    {
        vm_environment.Fusion = true;
        // The fixed seed repeats the same programs on each run. Code and arguments draw from one
        // generator, so an added or removed draw changes everything generated after it.
        var random = new Random(20261227);
        int returned = 0, failed = 0;
        for (var i = 0; i < 1500; i++)
        {
            // Each round loads a module with the same type and method names as the round before,
            // so the environment is set up anew first.
            vm_environment.Init();
            var c = new ScriptCode();
            var ints = c.Type(Import(null, "[]"));
            ints.DeclaringType = c.Int;
            var f = c.Declare("F", c.Int, [c.Int, c.Int], [c.Int, c.Int, ints, c.Int]);
            Code(f, RandomCode(random, c));
            // A null module means that the loader refused the code, which counts as a clean
            // failure.
            if (c.TryLoad() == null)
            {
                failed++;
                continue;
            }
            // Only the four exception types in the filter count as clean failures. Any other
            // exception, a failed assertion included, ends the test.
            try
            {
                Assert.IsType<int>(Call("F", random.Next(-3, 6), random.Next(-3, 6)));
                returned++;
            }
            catch (Exception e) when (e is TypeLoadException or IndexOutOfRangeException or InvalidCastException or NullReferenceException)
            {
                failed++;
            }
            // Checked after returns and exceptions alike: code that fails halfway must not leave
            // slots for the next round.
            Assert.Equal(0, vm_thread.Current.SaveStack());
        }
        // Guards against a generator that drifts to one side: without enough of both outcomes, the
        // loop would prove little.
        Assert.True(returned > 200 && failed > 200, $"returned {returned}, failed {failed}");
    }
}
