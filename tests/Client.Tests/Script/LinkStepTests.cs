/*
 * Checks how loading turns a method's instruction records into the form the interpreter runs, and
 * what happens to code it rejects. The tests assemble methods with ScriptCode, load them, and then
 * either call them or read the linked records in memory through Records(). Faults are met at
 * different levels: an invalid body or a missing member raises only when it is reached by a call,
 * whereas an argument or local number out of range makes the whole module fail to load.
 */
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.Script;

/// <summary>What the link step makes of records, and how it refuses code it cannot trust.</summary>
[Collection("ScriptMachine")]
public unsafe class LinkStepTests : MachineTest
{
    public override void Dispose()
    {
        vm_thread.Current.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>
    /// Points into the method's live instruction memory, so a write through it changes what the
    /// next call executes. It is meaningful only after the module has been loaded.
    /// </summary>
    static vm_instruction* Records(string name) => (vm_instruction*)Find(name).mInstructionStart;

    /// <summary>
    /// Pairs a fragment of the expected message with a body and its handlers. Jump operands count
    /// from the record after the jump: Br 5 in record 0 aims at record 6 of a three-record body,
    /// and Br -3 aims at -2. A lone Ldc runs off the end. In the Brfalse case the jump reaches
    /// record 3 with an empty stack, while falling through reaches it with one value, so the depths
    /// disagree.
    /// </summary>
    public static TheoryData<string, vm_instruction_info[], vm_try_catch_info[]?> Untrusted => new()
    {
        { "跳转目标越界", [Op(vm_opcode.Br, 5), Ldc(0), RetV(0)], null },
        { "跳转目标越界", [Op(vm_opcode.Br, -3), Ldc(0), RetV(0)], null },
        { "跳转目标越界", [Ldc(1), Op(vm_opcode.Brtrue, 1000000000), Ldc(0), RetV(0)], null },
        { "跳转目标越界", [Ldc(0)], null },
        { "跳转目标越界", [Ldc(0), Op(vm_opcode.Switch, 0, 2), Ldc(0), RetV(0)], null },
        { "栈下溢", [Op(vm_opcode.Pop), Ldc(0), RetV(0)], null },
        { "栈下溢", [Op(vm_opcode.Add_I4), RetV(0)], null },
        { "栈下溢", [RetV(0)], null },
        { "栈深度不一致", [Ldc(0), Op(vm_opcode.Brfalse, 1), Ldc(1), Ldc(2), RetV(0)], null },
        { "返回的参数数量不符", [Ldc(0), RetV(1)], null },
        { "返回值与方法不符", [Op(vm_opcode.Ret, 0)], null },
        { "异常处理范围无效", [Ldc(0), RetV(0)], [Try(1, 0, 1, null)] },
        { "异常处理范围无效", [Ldc(0), RetV(0)], [Try(0, 2, 1, null)] },
        { "异常处理范围无效", [Ldc(0), RetV(0)], [Try(0, 1, 7, null)] },
        { "栈深度不一致", [Ldc(0), Ldc(1), Op(vm_opcode.Pop), RetV(0)], [Try(1, 1, 3, null)] },
        // A catch that rethrows from inside the block it protects would catch itself for ever.
        { "异常处理程序位于其保护范围内", [Op(vm_opcode.Nop), Op(vm_opcode.Pop), Op(vm_opcode.Rethrow), Ldc(0), RetV(0)], [Try(0, 3, 1, null)] },
        { "异常处理程序位于其保护范围内", [Op(vm_opcode.Nop), Ldc(0), RetV(0), Op(vm_opcode.Pop), Op(vm_opcode.Rethrow)], [Try(0, 3, 3, null)] },
    };

    [Theory]
    [MemberData(nameof(Untrusted))]
    public void CodeThatCannotBeTrustedLoadsButRaisesWhenCalled(string reason, vm_instruction_info[] code, vm_try_catch_info[]? handlers)
    {
        var c = new ScriptCode();
        var f = c.Static("F", c.Int, [], null, code);
        f.ExceptionHandlers = handlers;
        // A valid neighbour in the same module, which must still return 3 after F has been
        // refused, showing that the rejection is confined to one method.
        c.Static("Fine", c.Int, [], null, Ldc(3), RetV(0));
        // Entries are byte offsets, with 12 bytes to a record: the first moves one record and the
        // second 40, far beyond the four-record body that uses Switch. One bad entry is enough for
        // refusal.
        c.Module().SwitchTable = [12, 12 * 40];
        c.Load();
        var e = Assert.Throws<TypeLoadException>(() => Call("F"));
        Assert.StartsWith("方法校验失败：", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(3, Call("Fine"));
        Assert.Equal(0, vm_thread.Current.SaveStack());
    }

    [Theory]
    [InlineData(vm_opcode.Ldarg, 2)]
    [InlineData(vm_opcode.Starg_V, -1)]
    [InlineData(vm_opcode.Ldloc, 1)]
    [InlineData(vm_opcode.Stloc_V, 5)]
    [InlineData(vm_opcode.Ldloca, 1)]
    public void ArgumentAndLocalNumbersOutsideTheMethodFailTheInstall(vm_opcode op, int number)
    {
        // The method has two arguments and one local, so valid numbers are 0 and 1 for arguments
        // and 0 for the local; Ldarg 2 and Ldloc 1 are the first ones past the end.
        var c = new ScriptCode();
        c.Static("F", c.Int, [c.Int, c.Int], [c.Int], Op(vm_opcode.Alloc, 1), Op(op, number), Ldc(0), RetV(2));
        Assert.Null(c.TryLoad());
        Assert.Contains(Errors, e => e.StartsWith("加载模块code失败：") && e.Contains("越界"));
        // The failed load must not leave the type registered.
        Assert.Null(vm_environment.GetType("Code.T"));
    }

    [Fact]
    public void RecordsWithoutAHandlerRaiseNotSupported()
    {
        var c = new ScriptCode();
        c.Static("F", c.Int, [], null, Op(vm_opcode.Nop), Ldc(0), RetV(0));
        c.Load();
        // Overwrites the opcode, the first byte of the record, after loading, so the link step
        // never sees the value and the interpreter itself has to reject it.
        foreach (var op in new byte[] { (byte)vm_opcode.Ldarga_O, 255 })
        {
            *(byte*)Records("F") = op;
            Assert.Equal("未知opcode:" + op, Assert.Throws<NotSupportedException>(() => Call("F")).Message);
        }
    }

    [Fact]
    public void OperandsAreResolvedAndOpcodesSpecialised()
    {
        var c = new ScriptCode();
        var counter = Field("counter", c.Int);
        var name = Field("name", c.Str);
        c.T.StaticFields = [counter, name];
        // Methods are declared before their code is attached because the bodies need each other's
        // method indexes.
        var nothing = c.Declare("Nothing", c.Void);
        var branch = c.Declare("Branch", c.Int, [c.Int, c.Str], [c.Str, c.Int]);
        Code(nothing, Op(vm_opcode.Ret, 0));
        Code(branch,
            Op(vm_opcode.Alloc_2, 2),                                // 0
            Op(vm_opcode.Call, c.MethodIndex(nothing)),              // 1: a call of an empty method disappears
            Arg(1), Op(vm_opcode.Stloc_V, 0),                        // 2, 3: object local
            Op(vm_opcode.Ldloc_0), Op(vm_opcode.Stsfld, c.FieldIndex(name)), // 4, 5
            Op(vm_opcode.Br, 3),                                     // 6 -> 10
            Ldc(0), Ldc(0), RetV(2),                                 // 7-9
            Op(vm_opcode.Ldsfld, c.FieldIndex(counter)), Arg(0), Op(vm_opcode.Add_I4), RetV(2)); // 10-13
        c.Load();
        var r = Records("Branch");
        // The elided call becomes a Nop and is not removed, so the records after it keep their
        // positions and jump distances stay valid.
        Assert.Equal(vm_opcode.Nop, r[1].opcode);
        Assert.Equal(16, r[2].H4);                              // argument 1 of 2: 8 x (2 - 1) + 8
        // The generic store is replaced by the object form because local 0 is a string.
        Assert.Equal(vm_opcode.Stloc_O, r[3].opcode);
        Assert.Equal(8, r[3].H4);
        Assert.Equal(vm_opcode.Ldloc_o, r[4].opcode);
        Assert.Equal(vm_opcode.Stsfld_O, r[5].opcode);
        // The jump distance of 3 records is now in bytes: 3 x 12 = 36.
        Assert.Equal(36, r[6].I4);
        Assert.Equal(vm_opcode.Ret_V, r[13].opcode);
        Assert.Equal(24, r[13].H4);
        // The branch skips the records that return 0, and the untouched counter adds 0 to the
        // argument, giving 7.
        Assert.Equal(7, Call("Branch", 7, "x"));

        // Linking again changes nothing.
        var before = new Span<byte>(r, 14 * 12).ToArray();
        // Runs the link step again over records that are already linked. Scaling the jump a second
        // time, for example, would turn 36 into 432, so the whole 14 x 12 byte range is compared.
        Find("Branch").Emit(c.Module(), new uint[c.Module().StringTable.Length]);
        Assert.Equal(before, new Span<byte>(r, 14 * 12).ToArray());
    }

    [Fact]
    public void EmptyCallsAreElidedOnlyForPlainCalls()
    {
        var c = new ScriptCode();
        var obj = c.Type(Defined("Code", "O", c.Obj));
        var ctor = c.Declare(".ctor", c.Void, flags: 0, owner: obj);
        var touch = c.Declare("Touch", c.Void, flags: 0, owner: obj);
        var f = c.Declare("F", c.Int);
        Code(ctor, Op(vm_opcode.Ret, 1));
        Code(touch, Op(vm_opcode.Ret, 1));
        Code(f, Op(vm_opcode.Newobj, c.MethodIndex(ctor)), Op(vm_opcode.Dup), Op(vm_opcode.Call, c.MethodIndex(touch)),
            Op(vm_opcode.Callvirt, c.MethodIndex(touch)), Ldc(1), RetV(0));
        c.Load();
        var r = Records("F");
        // Touch does nothing, but the receiver pushed for it must still leave the stack, so the
        // plain call shrinks to a Pop and not a Nop.
        Assert.Equal(vm_opcode.Pop, r[2].opcode);
        // The Callvirt to the same empty method is kept and becomes a direct Call.
        Assert.Equal(vm_opcode.Call, r[3].opcode);
        Assert.Equal(1, Call("F"));
    }

    [Fact]
    public void MissingMembersLinkToErrorsThatRaiseWhenRun()
    {
        var c = new ScriptCode();
        var math = c.Type(Import("System", "Math"));
        var missing = c.Declare("NoSuchMethod", c.Int, [c.Int], owner: math);
        var f = c.Declare("F", c.Int, [c.Int]);
        var ctorCall = c.Declare("G", c.Obj);
        var obj = c.Type(Import("System", "Object"));
        var objCtor = c.Declare(".ctor", c.Void, flags: 0, owner: obj);
        // The missing method is called only on the branch taken for a nonzero argument: Brtrue 2
        // in record 1 leads to record 4. F(0) therefore returns 0, and F(1) raises.
        Code(f, Arg(0), Op(vm_opcode.Brtrue, 2), Ldc(0), RetV(1), Arg(0), Op(vm_opcode.Call, c.MethodIndex(missing)), RetV(1));
        // Calls a host constructor with Call on a pushed value, not through Newobj, which links to
        // an error of its own.
        Code(ctorCall, Ldc(0), Op(vm_opcode.Call, c.MethodIndex(objCtor)), Ldc(0), RetV(0));
        c.Load();
        Assert.Contains(Errors, e => e.StartsWith("方法未找到："));
        Assert.Equal(0, Call("F", 0));
        var missingCall = Assert.Throws<TypeLoadException>(() => Call("F", 1)).Message;
        Assert.StartsWith("方法未找到：", missingCall);
        Assert.Contains("System.Math::NoSuchMethod", missingCall);
        Assert.StartsWith("调用构造函数:", Assert.Throws<TypeLoadException>(() => Call("G")).Message);
    }
}
